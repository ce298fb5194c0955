/*
 * Follows an asset bundle from its download to the objects loaded from it. ResumableDownloader
 * writes to a temporary file, asks for the rest by a Range header when that file already holds
 * bytes, and gives it the final name once the whole length has come; DownloadManager makes sure
 * that a newer start takes over from a running one. WorldAssetBundleManager turns url paths into
 * version folders, replaces old versions and loads pictures and popups. Both managers are reached
 * through a shared Instance, so those tests build a HeadlessHost first, and the files go to
 * temporary or host-given folders. Downloads finish outside the test's own calls, so the tests
 * wait on conditions with a time limit.
 */
using System.Collections.Concurrent;
using System.Net;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native;
using TwinTiles.Startup;
using TwinTiles.Startup.Bundles;
using TwinTiles.Startup.Popups;

namespace TwinTiles.Tests.Startup;

/// <summary>The resumable downloader against a loopback server that answers as each case needs.</summary>
public sealed class ResumableDownloaderTests : IDisposable
{
    /// <summary>
    /// The pattern repeats only every 256 bytes and 1,000 is no multiple of that, so a part resumed
    /// at the wrong place or written twice shows up when the files are compared.
    /// </summary>
    private static readonly byte[] Content = Enumerable.Range(0, 25_000).Select(i => (byte)(i * 7)).ToArray();
    private readonly string _dir = Directory.CreateTempSubdirectory("dl-").FullName;
    /// <summary>
    /// The Range header of each request in order, null where there was none. The server's handler
    /// fills it while the test runs, hence the concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string?> _ranges = new();

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// How the server treats a request: correctly, with the whole file despite a range, with ten
    /// bytes fewer than it announced, or without announcing a length.
    /// </summary>
    private enum Answer { Honest, IgnoreRange, ShortBy10, NoLength }

    private LoopbackServer Serve(Answer answer) => new(async c =>
    {
        var range = c.Request.Headers["Range"];
        _ranges.Enqueue(range);
        // Understands only the open form the downloader sends: "bytes=1000-" loses its first six
        // characters and the dash and gives 1000. A range with an end would fail to parse.
        long from = answer != Answer.IgnoreRange && range is { } r && r.StartsWith("bytes=", StringComparison.Ordinal)
            ? long.Parse(r[6..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = Content.AsMemory((int)from);
        if (from > 0)
        {
            // For 1000 the header reads "bytes 1000-24999/25000": the last position is inclusive,
            // and the total is that of the whole file, not of the part sent.
            c.Response.StatusCode = 206;
            c.Response.AddHeader("Content-Range", $"bytes {from}-{Content.Length - 1}/{Content.Length}");
        }
        // A chunked answer carries no Content-Length, so the client cannot tell whether the body
        // is complete.
        if (answer == Answer.NoLength) c.Response.SendChunked = true;
        else c.Response.ContentLength64 = body.Length;
        if (answer == Answer.ShortBy10)
        {
            await c.Response.OutputStream.WriteAsync(body[..^10]);
            // The flush sends the bytes on before the abort drops the connection; without it the
            // client might receive fewer than the 24,990 the test counts.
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
        // Both handlers are attached before the start, so no early event is lost.
        d.ProgressChangedEvent += e => progress.Add(e);
        d.OnComplete += e => done.TrySetResult(e);
        d.StartDownloadAsync();
        // A download that never completes fails the test after 30 seconds instead of hanging it.
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)));
        return (done.Task.Result, progress);
    }

    /// <summary>
    /// Both paths must match what the downloader builds from its folder and the name "bundle", as
    /// the tests plant files there to set up a resume or a finished download.
    /// </summary>
    private string Final => Path.Combine(_dir, "bundle");
    private string Temp => Final + ResumableDownloader.TEMPORARY_NAME;

    /// <summary>
    /// With 1,000 bytes in the temporary file a single request asks for "bytes=1000-". Progress is
    /// told against the whole 25,000 bytes, not the 24,000 still to come, and the temporary file is
    /// gone once the final one stands.
    /// </summary>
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

    /// <summary>
    /// The file's presence alone decides. Its three bytes differ from the server's 25,000, yet the
    /// download succeeds without a request or any progress.
    /// </summary>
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

    /// <summary>
    /// The 24,990 bytes that arrived stay under the temporary name, where a later download can
    /// resume, and nothing appears under the final name.
    /// </summary>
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

    /// <summary>
    /// The server sends every byte here, but without an announced length that cannot be confirmed,
    /// so the file does not get its final name.
    /// </summary>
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
        // The planted bytes differ from the real content. If the downloader appended the
        // whole-file answer to them, the result would be 26,000 bytes with a wrong beginning.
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
        // A plain file stands where the folder should be, so the failure comes from the disk. It
        // must arrive as an exception in the completion event, not as a network error.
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
        // Keeps the first server's answer open after 1,000 bytes, so the first worker is still in
        // its transfer when the second start comes.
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
        // Waits until the first 1,000 bytes are counted, so that the second start has something to
        // resume from.
        Assert.True(SpinWait.SpinUntil(() => manager.DownloadedBytes == 1000, 10_000));
        using var honest = Serve(Answer.Honest);
        manager.StartDownload(honest.Url + "b", _dir, "bundle");
        // The new worker may already have picked up the temporary file, so either figure is right:
        // 0 before that, 1,000 or more after it.
        Assert.True(manager.DownloadedBytes is 0 or >= 1000);
        Assert.True(SpinWait.SpinUntil(() => manager.IsDone, 20_000));
        // Lets the first server's handler finish; otherwise it would wait out its 20 seconds.
        release.Set();
        Assert.True(manager.IsSuccess);
        // The first worker's 1,000 bytes were resumed from, not appended twice.
        Assert.Equal(Content, File.ReadAllBytes(Final));
    }

    /// <summary>A body whose second read hangs until the test lets it go, deaf to cancellation and to its own disposal.</summary>
    private sealed class HangingBody(byte[] first, byte[] rest, ManualResetEventSlim gate) : Stream
    {
        /// <summary>
        /// Counts the reads: the first gives the opening bytes, the second hangs, and any later one
        /// returns 0, which ends the stream.
        /// </summary>
        private int _reads;
        /// <summary>
        /// Set just before the wait, so a test can tell that the worker is inside its second read.
        /// </summary>
        public readonly ManualResetEventSlim hanging = new();
        public override int Read(byte[] buffer, int offset, int count)
        {
            switch (_reads++)
            {
                case 0:
                    // The requested count is not looked at, so the reader's buffer must hold the
                    // whole array; the ten-byte parts used here are small enough.
                    first.CopyTo(buffer, offset);
                    return first.Length;
                case 1:
                    hanging.Set();
                    // After 30 seconds the read goes on even if the gate was never opened, so a
                    // failed test does not leave the worker stuck.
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
            // The request was queued just before, so a count of 1 means the first one. This holds
            // as long as two requests do not arrive together.
            if (ranges.Count == 1)
            {
                var content = new StreamContent(body);
                // The stream cannot seek and has no length, so the content could not work one out;
                // the header announces the full 20 bytes by hand.
                content.Headers.ContentLength = file.Length;
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
            }
            // A request without a range starts at 0 and gets status 200. One from 10 gets the last
            // ten bytes, "bytes 10-19/20" and status 206.
            long from = request.Headers.Range?.Ranges.First().From ?? 0;
            var part = new ByteArrayContent(file[(int)from..]);
            part.Headers.ContentRange = new System.Net.Http.Headers.ContentRangeHeaderValue(from, file.Length - 1, file.Length);
            return new HttpResponseMessage(from > 0 ? HttpStatusCode.PartialContent : HttpStatusCode.OK) { Content = part };
        }

        /// <summary>
        /// Takes the same route as Send, so requests are recorded and answered alike whichever way
        /// the client calls.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(Send(request, cancellationToken));
    }

    [Fact]
    public void A_second_start_while_the_first_worker_hangs_returns_at_once_and_writes_only_once_that_worker_has_ended()
    {
        var file = "0123456789abcdefghij"u8.ToArray();
        var gate = new ManualResetEventSlim();
        // The hanging read ends with X characters in place of the real second half, so anything
        // the stopped worker still wrote would be visible in the file.
        var body = new HangingBody(file[..10], "XXXXXXXXXX"u8.ToArray(), gate);
        var handler = new HangThenHonest(body, file);
        using var host = new HeadlessHost();
        var manager = DownloadManager.Instance;
        // Must be set before the first start, so that both downloads go through the fake handler
        // and no network is used.
        manager.Client = new HttpClient(handler);
        manager.StartDownload("http://downloads.test/b", _dir, "bundle");
        Assert.True(body.hanging.Wait(TimeSpan.FromSeconds(10)), "the first worker never hung");
        Assert.True(SpinWait.SpinUntil(() => manager.DownloadedBytes == 10, 10_000));

        manager.StartDownload("http://downloads.test/b", _dir, "bundle");
        // The start did not wait for the hanging worker, which is still in its read; the new one asks nothing and
        // writes nothing while it runs, and the stopped one's figures are no longer shown.
        Assert.False(gate.IsSet);
        Assert.Equal(0, manager.DownloadedBytes);
        // Watches for half a second that neither a second request nor a completion comes while the
        // old worker is still reading.
        Assert.False(SpinWait.SpinUntil(() => handler.ranges.Count > 1 || manager.IsDone, 500));
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => manager.IsDone, 20_000));
        Assert.True(manager.IsSuccess);
        // The first request had no range. The second asks from 10, since the ten good bytes the
        // first worker wrote were kept in the temporary file.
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
        // Both network questions are answered with true, so the result does not depend on the
        // connection of the machine running the tests.
        HarrowindNativeExtension.plugin = new HarrowindPluginDesktop(new DesktopDeviceSettings(), new NetworkProbe(() => true, () => true));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The segment before the file name is the version only if it is a number, and it is then left
    /// out of the folder: "a/b/7/c" gives "a/b/", 7 and "c". Otherwise the version is 0 and the
    /// segment stays in the folder. The folder keeps its closing slash and is empty for a bare file
    /// name.
    /// </summary>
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

    /// <summary>
    /// A parent or single-dot segment, an empty segment, a leading slash or a backslash is enough
    /// to refuse the whole path.
    /// </summary>
    [Theory]
    [InlineData("a/../../x/1/f", false)]
    [InlineData("/etc/1/passwd", false)]
    [InlineData("a//1/f", false)]
    [InlineData("a/./1/f", false)]
    [InlineData("a\\..\\1/f", false)]
    [InlineData("popup/1/added_popup", true)]
    public void Only_plain_segments_make_a_safe_url_path(string urlPath, bool safe) =>
        Assert.Equal(safe, WorldAssetBundleManager.IsSafeUrlPath(urlPath));

    /// <summary>
    /// Runs the host's frames until the callback has come or the limit of 30 is reached. Without a
    /// callback the result stays null, which both Assert.True and Assert.False reject, so silence
    /// is never taken for an answer.
    /// </summary>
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
        // The file is the real evidence: a false result could also come from a failed transfer,
        // but a removal of old versions in that folder would have taken the file with it.
        File.WriteAllText(Path.Combine(outside, "keep"), "player data");
        Assert.False(Download("http://127.0.0.1:9/none", "AssetBundles/../../x/1/f"));
        Assert.False(Download("http://127.0.0.1:9/none", "../x/1/f"));
        Assert.True(File.Exists(Path.Combine(outside, "keep")));
    }

    [Fact]
    public void A_new_version_deletes_the_old_one_and_lands_in_its_own_folder()
    {
        // Plain zero bytes will do, because neither the download nor HasAssetBundle opens the file
        // as a bundle.
        var bytes = new byte[3000];
        using var server = new LoopbackServer(async c =>
        {
            c.Response.ContentLength64 = bytes.Length;
            await c.Response.OutputStream.WriteAsync(bytes);
        });
        var old = WorldAssetBundleManager.GetFilePath("popup/3/added_popup");
        Directory.CreateDirectory(Path.GetDirectoryName(old)!);
        File.WriteAllText(old, "version 3");
        // Version 3 is on disk, but a bundle counts as present only in the version asked for.
        Assert.False(WorldAssetBundleManager.HasAssetBundle("popup/4/added_popup"));
        Assert.True(Download(server.Url + "b", "popup/4/added_popup"));
        // The old version goes together with its folder, so no empty version folder is left
        // behind.
        Assert.False(File.Exists(old));
        Assert.False(Directory.Exists(Path.GetDirectoryName(old)));
        Assert.True(WorldAssetBundleManager.HasAssetBundle("popup/4/added_popup"));
    }

    /// <summary>
    /// Rows 1 and 2 both lie in folder "a/b/", and only the first of them is taken. Row 4 is
    /// dropped because its path climbs out with "..", which leaves 1 and 3.
    /// </summary>
    [Fact]
    public void The_second_row_of_a_shared_folder_is_refused()
    {
        AssetbundleUrl Row(int id, string path) => new() { id = id, path = path, cdn_version = 1, asset_id = "x" + id };
        var missing = WorldAssetBundleManager.MissingRows([Row(1, "a/b/c"), Row(2, "a/b/d"), Row(3, "e/f"), Row(4, "../g/h")]);
        Assert.Equal([1, 3], missing.Select(r => r.id));
    }

    /// <summary>
    /// The rows' sizes are in kilobytes: 512 and 1024 make 1536, divided by 1024 gives 1.50. A
    /// fraction is rounded up, so 2 KB, about 0.002 MB, shows as 0.01 instead of looking like
    /// nothing. No rows at all give 0.00.
    /// </summary>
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
        // The row holds the size in whole kilobytes, rounded up: a file of 1,025 bytes would count
        // as 2. The table must be updated whenever the shipped bundle's size changes.
        Assert.Equal(row.size, (shipped.Length + 1023) / 1024);

        // The 4,096 extra bytes add exactly 4 KB, so the file no longer matches the row's size and
        // the load gives null.
        File.WriteAllBytes(file, shipped.Concat(new byte[4096]).ToArray());
        var cache = WorldAssetBundleManager.Instance!;
        Assert.Null(cache.GetObject<GameObject>(urlPath, "PopupCoupon"));

        // The right file now loads under the same url path, so the earlier refusal was not
        // remembered.
        File.WriteAllBytes(file, shipped);
        var template = cache.GetObject<GameObject>(urlPath, "PopupCoupon");
        Assert.NotNull(template);
        Assert.NotNull(template!.GetComponent<TwinTiles.Lobby.UI.PopupCoupon>());
        // A second request gives the same object, so a caller shares the template with others and
        // must not change it.
        Assert.Same(template, cache.GetObject<GameObject>(urlPath, "PopupCoupon"));
        Assert.NotNull(cache.GetObject<Sprite>(urlPath, "coupon_ticket"));
    }
}

/// <summary>The bundle cache's own file work and loads, on temporary data and content folders.</summary>
public sealed class BundleCacheFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("bundle-files-").FullName;
    /// <summary>
    /// Built in the constructor rather than here, because its paths need folders that are made
    /// first.
    /// </summary>
    private readonly HeadlessHost _host;

    public BundleCacheFileTests()
    {
        // The content folder lies two levels down, so that a bundle placed beside it, by way of
        // "..", still falls inside the temporary root and is deleted with it.
        var content = Path.Combine(_root, "app", "content");
        Directory.CreateDirectory(content);
        _host = new HeadlessHost(paths: new EnginePaths(Path.Combine(_root, "data"), Path.Combine(_root, "cache"), content));
        QelDebugInitializer.Init();
    }

    public void Dispose()
    {
        // The host goes first, as it works on folders below the root that is deleted next.
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Looked up at each use, so it is first read after the constructor has built the host.
    /// </summary>
    private static WorldAssetBundleManager Cache => WorldAssetBundleManager.Instance!;

    /// <summary>
    /// Fills four bytes per pixel: each fourth one is the alpha at 255, the others take the shade,
    /// which gives an opaque grey picture.
    /// </summary>
    private static byte[] Png(int w, int h, byte shade) =>
        ImageCodec.EncodePng(Enumerable.Range(0, w * h * 4).Select(i => i % 4 == 3 ? (byte)255 : shade).ToArray(), w, h);

    /// <summary>A bundle of two pictures: a 16 by 8 sheet of two named squares, and a plain 4 by 4 icon.</summary>
    private static byte[] Bundle()
    {
        using var ms = new MemoryStream();
        // The archive must be closed before the bytes are taken, since closing it writes the zip's
        // directory. The last argument keeps the memory stream open past that point.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
        {
            void Add(string name, byte[] bytes)
            {
                // The entry is closed when Add returns; an archive being created allows only one
                // open entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
            // The sheet names two 8 by 8 squares side by side, while the icon names no parts.
            // These are the two cases the sprite sheet test tells apart.
            Add(DesktopBundle.ManifestName, System.Text.Encoding.UTF8.GetBytes("""
                {"format": "twintiles-bundle/1", "assets": [
                  {"name": "sheet", "type": "picture", "file": "sheet.png", "sprites": [{"name": "left", "rect": [0, 0, 8, 8]}, {"name": "right", "rect": [8, 0, 8, 8]}]},
                  {"name": "icon", "type": "picture", "file": "icon.png"}]}
                """));
            Add("sheet.png", Png(16, 8, 90));
            Add("icon.png", Png(4, 4, 200));
        }
        return ms.ToArray();
    }

    /// <summary>The cache as a download of that url path left it: its folder, version and file name.</summary>
    private static void Current(string urlPath)
    {
        // SaveFile and RemoveFiles go by these three fields, so a test has to set them first.
        // "sheets/2/pics" gives "sheets/", 2 and "pics".
        string folder = string.Empty;
        WorldAssetBundleManager.GetAssetBundleData(urlPath, ref folder, out var version, out var name);
        (Cache.path, Cache.version, Cache.fileName) = (folder, version, name);
    }

    [Fact]
    public void Saving_a_bundle_from_memory_replaces_every_older_version_and_removing_files_empties_its_folder_only()
    {
        var old = WorldAssetBundleManager.GetFilePath("sheets/1/pics");
        var other = WorldAssetBundleManager.GetFilePath("other/1/pics");
        foreach (var f in new[] { old, other })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllText(f, "kept until replaced");
        }
        // Before a download names a folder, nothing is written or deleted.
        Assert.False(Cache.SaveFile("sheets/2/pics", [1, 2, 3]));
        // No folder has been named yet, so this must leave the files of both folders alone.
        Cache.RemoveFiles(null);
        Assert.True(File.Exists(old) && File.Exists(other));

        Current("sheets/2/pics");
        // Three arbitrary bytes are accepted: saving does not check that they form a bundle, so a
        // bad one would show only when it is loaded.
        Assert.True(Cache.SaveFile("sheets/2/pics", [1, 2, 3]));
        Assert.False(File.Exists(old));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(WorldAssetBundleManager.GetFilePath("sheets/2/pics")));
        Assert.True(WorldAssetBundleManager.HasAssetBundle("sheets/2/pics"));

        // The text passed does not choose what is deleted. The current folder "sheets/" does, and
        // it goes with all its versions, while "other" stays.
        Cache.RemoveFiles("not read");
        Assert.False(Directory.Exists(Path.Combine(WorldAssetBundleManager.Root, "sheets")));
        Assert.True(File.Exists(other));
    }

    [Theory]
    [InlineData("local/1/pics", true)]
    [InlineData("local/1/none", false)]
    [InlineData("../local/1/pics", false)]
    [InlineData("", false)]
    public void A_bundle_beside_the_program_is_found_by_its_url_path(string urlPath, bool found)
    {
        // This is the folder "local" next to the content folder, one level up from it.
        var beside = Path.Combine(Application.contentPath, "..", "local", "1", "pics");
        Directory.CreateDirectory(Path.GetDirectoryName(beside)!);
        File.WriteAllText(beside, "bundle");
        // A bundle that is not found, an empty path and one that climbs out all give an empty
        // text, not null.
        var path = WorldAssetBundleManager.TryToGetLocalData(urlPath);
        Assert.Equal(found, path.Length > 0);
        if (found) Assert.Equal("bundle", File.ReadAllText(path));
    }

    [Fact]
    public void A_pictures_sheet_gives_its_named_parts_a_plain_picture_itself_and_a_missing_bundle_nothing()
    {
        // With no file on disk the answer is null, whereas an unknown picture in a bundle that is
        // there gives an empty list, as checked further down.
        Assert.Null(Cache.GetSpriteSheetInChildren("sheets/2/pics", "sheet"));
        Current("sheets/2/pics");
        Assert.True(Cache.SaveFile("sheets/2/pics", Bundle()));
        var parts = Cache.GetSpriteSheetInChildren("sheets/2/pics", "sheet")!;
        Assert.Equal(["left", "right"], parts.Select(p => p.name));
        Assert.Equal([new Rect(0, 0, 8, 8), new Rect(8, 0, 8, 8)], parts.Select(p => p.rect));
        // The parts are cut from one picture and differ only in their rectangles, so the texture
        // is shared between them.
        Assert.Same(parts[0].texture, parts[1].texture);
        // A picture without named parts comes back as one sprite covering all of it, here 4 by 4.
        Assert.Equal(new Rect(0, 0, 4, 4), Assert.Single(Cache.GetSpriteSheetInChildren("sheets/2/pics", "icon")!).rect);
        Assert.Empty(Cache.GetSpriteSheetInChildren("sheets/2/pics", "none")!);
        // The parts are made anew at each call.
        Assert.NotSame(parts[0], Cache.GetSpriteSheetInChildren("sheets/2/pics", "sheet")![0]);
    }

    [Fact]
    public void Loading_every_asset_over_frames_caches_them_and_a_loaded_bundle_answers_at_once()
    {
        Current("sheets/2/pics");
        Assert.True(Cache.SaveFile("sheets/2/pics", Bundle()));
        bool done = false;
        Cache.LoadAllAssetsAsync(() => done = true, "sheets/2/pics");
        // The callback must not come from within the call: the first load needs frames, which Pump
        // runs next.
        Assert.False(done);
        Assert.True(TwinTiles.Tests.Play.RealPace.Pump(_host, () => done, 10));
        var icon = Cache.GetObject<Sprite>("sheets/2/pics", "icon");
        Assert.NotNull(icon);
        Assert.Same(icon, Cache.GetObject<Sprite>("sheets/2/pics", "icon"));
        bool again = false;
        Cache.LoadAllAssetsAsync<Sprite>(() => again = true, "sheets/2/pics");
        // Once the bundle is loaded the callback runs before the call returns, so a caller must be
        // ready for both orders.
        Assert.True(again);

        // A bundle that is not there still calls back, after its error line.
        bool missing = false;
        Cache.LoadAllAssetsAsync<Sprite>(() => missing = true, "gone/1/pics");
        Assert.True(TwinTiles.Tests.Play.RealPace.Pump(_host, () => missing, 10));
        // The callback carries no result, so this log line is what tells a missing bundle from a
        // loaded one.
        Assert.Contains(_host.Context.Application.RecentLogs, l => l.text.StartsWith("Fail Load AssetBundle : gone/1/pics", StringComparison.Ordinal));
    }

    [Fact]
    public void Rebinding_gives_each_drawn_picture_the_games_own_of_its_name_inactive_parts_included()
    {
        var own = Sprite.Create(new Texture2D(2, 2) { name = "badge" }, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        _host.Context.Resources.RegisterSprite("badge", () => own);
        // Bears the same name as the game's own picture but is another object, so Assert.Same can
        // tell whether it was exchanged. The name is set on the texture.
        var foreign = Sprite.Create(new Texture2D(2, 2) { name = "badge" }, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var unknown = Sprite.Create(new Texture2D(2, 2) { name = "elsewhere" }, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var root = new GameObject("bundle object");
        var shown = new GameObject("shown").AddComponent<Image>();
        shown.transform.SetParent(root.transform, false);
        shown.sprite = foreign;
        var hidden = new GameObject("hidden").AddComponent<SpriteRenderer>();
        hidden.transform.SetParent(root.transform, false);
        hidden.gameObject.SetActive(false);
        hidden.sprite = foreign;
        var other = new GameObject("other").AddComponent<Image>();
        other.transform.SetParent(root.transform, false);
        other.sprite = unknown;

        // Null is accepted and does nothing.
        WorldAssetBundleManager.RebindShader(null);
        WorldAssetBundleManager.RebindShader(shown);                 // a component: its own object and below
        Assert.Same(own, shown.sprite);
        // The hidden object is a sibling of the shown one, not below it, so the first call did not
        // reach it. Starting from the root does, although the object is inactive.
        Assert.Same(foreign, hidden.sprite);
        WorldAssetBundleManager.RebindShader(root);
        Assert.Same(own, hidden.sprite);
        // No picture named "elsewhere" is registered, so the sprite keeps its own picture instead
        // of being cleared.
        Assert.Same(unknown, other.sprite);
    }
}
