using System.Collections.Concurrent;
using System.Net;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Startup;

/// <summary>The resumable downloader against a loopback server that answers as each case needs.</summary>
public sealed class ResumableDownloaderTests : IDisposable
{
    private static readonly byte[] Content = Enumerable.Range(0, 25_000).Select(i => (byte)(i * 7)).ToArray();
    private readonly string _dir = Directory.CreateTempSubdirectory("dl-").FullName;
    private readonly ConcurrentQueue<string?> _ranges = new();

    public void Dispose() => Directory.Delete(_dir, true);

    private enum Answer { Honest, IgnoreRange, ShortBy10, NoLength }

    private LoopbackServer Serve(Answer answer) => new(async c =>
    {
        var range = c.Request.Headers["Range"];
        _ranges.Enqueue(range);
        long from = answer != Answer.IgnoreRange && range is { } r && r.StartsWith("bytes=", StringComparison.Ordinal)
            ? long.Parse(r[6..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = Content.AsMemory((int)from);
        if (from > 0)
        {
            c.Response.StatusCode = 206;
            c.Response.AddHeader("Content-Range", $"bytes {from}-{Content.Length - 1}/{Content.Length}");
        }
        if (answer == Answer.NoLength) c.Response.SendChunked = true;
        else c.Response.ContentLength64 = body.Length;
        if (answer == Answer.ShortBy10)
        {
            await c.Response.OutputStream.WriteAsync(body[..^10]);
            await c.Response.OutputStream.FlushAsync();
            c.Response.Abort();
            return;
        }
        await c.Response.OutputStream.WriteAsync(body);
    });

    /// <summary>Runs one download to its completion; the progress records it raised.</summary>
    private (ResumableDownloader.OnCompleteEvent done, List<ResumableDownloader.OnProgressChangedEvent> progress) Run(string url, string folder)
    {
        var d = new ResumableDownloader(url, folder, "bundle");
        var progress = new List<ResumableDownloader.OnProgressChangedEvent>();
        var done = new TaskCompletionSource<ResumableDownloader.OnCompleteEvent>();
        d.ProgressChangedEvent += e => progress.Add(e);
        d.OnComplete += e => done.TrySetResult(e);
        d.StartDownloadAsync();
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)));
        return (done.Task.Result, progress);
    }

    private string Final => Path.Combine(_dir, "bundle");
    private string Temp => Final + ResumableDownloader.TEMPORARY_NAME;

    [Fact]
    public void A_broken_transfer_resumes_from_the_temporary_files_length()
    {
        File.WriteAllBytes(Temp, Content[..1000]);
        using var server = Serve(Answer.Honest);
        var (done, progress) = Run(server.Url + "b", _dir);
        Assert.True(done.Success, done.ToString());
        Assert.Equal("bytes=1000-", Assert.Single(_ranges));
        Assert.All(progress, p => Assert.Equal(25_000, p.TotalBytes));
        Assert.Equal(25_000, progress[^1].Bytes);
        Assert.Equal(Content, File.ReadAllBytes(Final));
        Assert.False(File.Exists(Temp));
    }

    [Fact]
    public void A_file_already_in_place_asks_nothing()
    {
        File.WriteAllBytes(Final, [1, 2, 3]);
        using var server = Serve(Answer.Honest);
        var (done, progress) = Run(server.Url + "b", _dir);
        Assert.True(done.Success);
        Assert.Empty(progress);
        Assert.Empty(_ranges);
    }

    [Fact]
    public void A_body_short_of_its_length_is_a_network_error_that_keeps_what_came()
    {
        using var server = Serve(Answer.ShortBy10);
        var (done, _) = Run(server.Url + "b", _dir);
        Assert.False(done.Success);
        Assert.True(done.IsNetworkError, done.ToString());
        Assert.False(File.Exists(Final));
        Assert.Equal(24_990, new FileInfo(Temp).Length);
    }

    [Fact]
    public void A_body_without_a_length_is_refused_as_unchecked()
    {
        using var server = Serve(Answer.NoLength);
        var (done, _) = Run(server.Url + "b", _dir);
        Assert.True(done.IsNetworkError, done.ToString());
        Assert.False(File.Exists(Final));
    }

    [Fact]
    public void A_whole_file_answer_to_a_range_request_starts_the_file_over()
    {
        File.WriteAllBytes(Temp, Enumerable.Repeat((byte)0xEE, 1000).ToArray());
        using var server = Serve(Answer.IgnoreRange);
        var (done, progress) = Run(server.Url + "b", _dir);
        Assert.True(done.Success, done.ToString());
        Assert.Equal(Content, File.ReadAllBytes(Final));
        Assert.Equal(25_000, progress[^1].TotalBytes);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_not_a_network_error()
    {
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "a file, not a folder");
        using var server = Serve(Answer.Honest);
        var (done, _) = Run(server.Url + "b", blocker);
        Assert.False(done.Success);
        Assert.False(done.IsNetworkError);
        Assert.NotNull(done.exception);
    }

    [Fact]
    public void A_new_start_stops_the_running_worker_and_counts_from_zero()
    {
        var release = new ManualResetEventSlim();
        using var slow = new LoopbackServer(async c =>
        {
            c.Response.ContentLength64 = Content.Length;
            await c.Response.OutputStream.WriteAsync(Content.AsMemory(0, 1000));
            await c.Response.OutputStream.FlushAsync();
            release.Wait(TimeSpan.FromSeconds(20));
        });
        using var host = new HeadlessHost();
        var manager = DownloadManager.Instance;
        manager.StartDownload(slow.Url + "b", _dir, "bundle");
        Assert.True(SpinWait.SpinUntil(() => manager.DownloadedBytes == 1000, 10_000));
        using var honest = Serve(Answer.Honest);
        manager.StartDownload(honest.Url + "b", _dir, "bundle");
        Assert.True(manager.DownloadedBytes is 0 or >= 1000);
        Assert.True(SpinWait.SpinUntil(() => manager.IsDone, 20_000));
        release.Set();
        Assert.True(manager.IsSuccess);
        // The first worker's 1,000 bytes were resumed from, not appended twice.
        Assert.Equal(Content, File.ReadAllBytes(Final));
    }

    /// <summary>A body whose second read hangs until the test lets it go, deaf to cancellation and to its own disposal.</summary>
    private sealed class HangingBody(byte[] first, byte[] rest, ManualResetEventSlim gate) : Stream
    {
        private int _reads;
        public readonly ManualResetEventSlim hanging = new();
        public override int Read(byte[] buffer, int offset, int count)
        {
            switch (_reads++)
            {
                case 0:
                    first.CopyTo(buffer, offset);
                    return first.Length;
                case 1:
                    hanging.Set();
                    gate.Wait(TimeSpan.FromSeconds(30));
                    rest.CopyTo(buffer, offset);
                    return rest.Length;
                default:
                    return 0;
            }
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>The first answer hangs after its first 10 bytes; later ones give the asked range of the 20-byte file honestly.</summary>
    private sealed class HangThenHonest(HangingBody body, byte[] file) : HttpMessageHandler
    {
        public readonly ConcurrentQueue<string?> ranges = new();

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            ranges.Enqueue(request.Headers.Range?.ToString());
            if (ranges.Count == 1)
            {
                var content = new StreamContent(body);
                content.Headers.ContentLength = file.Length;
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
            }
            long from = request.Headers.Range?.Ranges.First().From ?? 0;
            var part = new ByteArrayContent(file[(int)from..]);
            part.Headers.ContentRange = new System.Net.Http.Headers.ContentRangeHeaderValue(from, file.Length - 1, file.Length);
            return new HttpResponseMessage(from > 0 ? HttpStatusCode.PartialContent : HttpStatusCode.OK) { Content = part };
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(Send(request, cancellationToken));
    }

    [Fact]
    public void A_second_start_while_the_first_worker_hangs_past_the_wait_writes_only_once_that_worker_has_ended()
    {
        var file = "0123456789abcdefghij"u8.ToArray();
        var gate = new ManualResetEventSlim();
        var body = new HangingBody(file[..10], "XXXXXXXXXX"u8.ToArray(), gate);
        var handler = new HangThenHonest(body, file);
        using var host = new HeadlessHost();
        var manager = DownloadManager.Instance;
        manager.Client = new HttpClient(handler);
        manager.StopWait = TimeSpan.FromMilliseconds(100);
        manager.StartDownload("http://downloads.test/b", _dir, "bundle");
        Assert.True(body.hanging.Wait(TimeSpan.FromSeconds(10)), "the first worker never hung");
        Assert.True(SpinWait.SpinUntil(() => manager.DownloadedBytes == 10, 10_000));

        manager.StartDownload("http://downloads.test/b", _dir, "bundle");
        // The hanging worker outlived the wait: the new one asks nothing and writes nothing while it runs.
        Assert.False(SpinWait.SpinUntil(() => handler.ranges.Count > 1 || manager.IsDone, 500));
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => manager.IsDone, 20_000));
        Assert.True(manager.IsSuccess);
        Assert.Equal([null, "bytes=10-"], handler.ranges);
        // What the first worker read after it was asked to stop never reached the file.
        Assert.Equal(file, File.ReadAllBytes(Final));
    }
}

/// <summary>The bundle cache: url paths, version folders, unsafe paths, the download popups' figures.</summary>
public sealed class BundleCacheTests : IDisposable
{
    private readonly HeadlessHost _host = new(start: DateTimeOffset.UtcNow);

    public BundleCacheTests()
    {
        QelDebugInitializer.Init();
        Statics.Instance.LoadTablesAndTexts();
        HarrowindNativeExtension.plugin = new HarrowindPluginDesktop(new DesktopDeviceSettings(), new NetworkProbe(() => true, () => true));
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("a/b/7/c", "a/b/", 7, "c")]
    [InlineData("a/b/c", "a/b/", 0, "c")]
    [InlineData("c", "", 0, "c")]
    [InlineData("popup/1/added_popup", "popup/", 1, "added_popup")]
    public void A_url_path_splits_into_folder_version_and_file(string urlPath, string folder, int version, string name)
    {
        string f = string.Empty;
        WorldAssetBundleManager.GetAssetBundleData(urlPath, ref f, out var v, out var n);
        Assert.Equal((folder, version, name), (f, v, n));
    }

    [Theory]
    [InlineData("a/../../x/1/f", false)]
    [InlineData("/etc/1/passwd", false)]
    [InlineData("a//1/f", false)]
    [InlineData("a/./1/f", false)]
    [InlineData("a\\..\\1/f", false)]
    [InlineData("popup/1/added_popup", true)]
    public void Only_plain_segments_make_a_safe_url_path(string urlPath, bool safe) =>
        Assert.Equal(safe, WorldAssetBundleManager.IsSafeUrlPath(urlPath));

    private bool? Download(string url, string urlPath)
    {
        bool? result = null;
        WorldAssetBundleManager.Instance!.Download(ok => result = ok, null, url, urlPath);
        TwinTiles.Tests.Play.RealPace.Pump(_host, () => result != null, 30);
        return result;
    }

    [Fact]
    public void A_path_leaving_the_cache_is_refused_before_anything_is_deleted()
    {
        var outside = Path.Combine(Application.persistentDataPath, "x");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep"), "player data");
        Assert.False(Download("http://127.0.0.1:9/none", "AssetBundles/../../x/1/f"));
        Assert.False(Download("http://127.0.0.1:9/none", "../x/1/f"));
        Assert.True(File.Exists(Path.Combine(outside, "keep")));
    }

    [Fact]
    public void A_new_version_deletes_the_old_one_and_lands_in_its_own_folder()
    {
        var bytes = new byte[3000];
        using var server = new LoopbackServer(async c =>
        {
            c.Response.ContentLength64 = bytes.Length;
            await c.Response.OutputStream.WriteAsync(bytes);
        });
        var old = WorldAssetBundleManager.GetFilePath("popup/3/added_popup");
        Directory.CreateDirectory(Path.GetDirectoryName(old)!);
        File.WriteAllText(old, "version 3");
        Assert.False(WorldAssetBundleManager.HasAssetBundle("popup/4/added_popup"));
        Assert.True(Download(server.Url + "b", "popup/4/added_popup"));
        Assert.False(File.Exists(old));
        Assert.False(Directory.Exists(Path.GetDirectoryName(old)));
        Assert.True(WorldAssetBundleManager.HasAssetBundle("popup/4/added_popup"));
    }

    [Fact]
    public void The_second_row_of_a_shared_folder_is_refused()
    {
        AssetbundleUrl Row(int id, string path) => new() { id = id, path = path, cdn_version = 1, asset_id = "x" + id };
        var missing = WorldAssetBundleManager.MissingRows([Row(1, "a/b/c"), Row(2, "a/b/d"), Row(3, "e/f"), Row(4, "../g/h")]);
        Assert.Equal([1, 3], missing.Select(r => r.id));
    }

    [Fact]
    public void The_alert_tells_the_megabytes_and_the_downloader_the_bytes()
    {
        AssetbundleUrl Row(int size) => new() { size = size };
        Assert.Equal("1.50", PopupDownloadAlert.SizeText([Row(512), Row(1024)]));
        Assert.Equal("0.00", PopupDownloadAlert.SizeText(null));
        Assert.Equal("0.01", PopupDownloadAlert.SizeText([Row(2)]));
        Assert.Equal("1.01", PopupDownloadAlert.SizeText([Row(1030)]));
    }

    [Fact]
    public void A_shipped_bundle_loads_its_popup_and_a_file_of_another_size_does_not()
    {
        var row = Statics.Instance.assetbundle_url.Get(TwinTiles.Lobby.UI.PopupCoupon.BundlePath)!;
        var urlPath = row.GetUrlPath()!;
        var file = WorldAssetBundleManager.GetFilePath(urlPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var shipped = File.ReadAllBytes(Path.Combine(Application.contentPath, "bundles", TwinTiles.Tools.BundlePacker.FileName(row.asset_id!, row.cdn_version)));
        Assert.Equal(row.size, (shipped.Length + 1023) / 1024);

        File.WriteAllBytes(file, shipped.Concat(new byte[4096]).ToArray());
        var cache = WorldAssetBundleManager.Instance!;
        Assert.Null(cache.GetObject<GameObject>(urlPath, "PopupCoupon"));

        File.WriteAllBytes(file, shipped);
        var template = cache.GetObject<GameObject>(urlPath, "PopupCoupon");
        Assert.NotNull(template);
        Assert.NotNull(template!.GetComponent<TwinTiles.Lobby.UI.PopupCoupon>());
        Assert.Same(template, cache.GetObject<GameObject>(urlPath, "PopupCoupon"));
        Assert.NotNull(cache.GetObject<Sprite>(urlPath, "coupon_ticket"));
    }
}
