/*
 * Tests the picture loader, its index and its cache files against a loopback picture server and
 * temporary folders. UrlImageWorld builds these for each test, and its helpers give the usual
 * path: Loader initialises the shared loader, Seed fills the disk cache, GetImage asks, and Pump
 * steps frames until the answer is there. Downloads and decoding happen off the test thread, while
 * the frames are stepped on it, so most results show only after pumping. The server picks its
 * reply from words in the path, counts requests in Hits and waits DelayMs, which tests raise to
 * keep a download in flight.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Server;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Tests.Framework;

/// <summary>A world with an input event system (answers go only to live screens), a cache folder and a picture server.</summary>
public abstract class UrlImageWorld : IDisposable
{
    /// <summary>
    /// Dir holds the picture cache and Content is the host's content root; as field initialisers
    /// both exist before the constructor body uses them.
    /// </summary>
    protected readonly TempDir Dir = new();
    protected readonly TempDir Content = new();
    protected readonly HeadlessHost Host;
    /// <summary>
    /// Requests by absolute path, with the leading slash and without the host. It is concurrent
    /// because replies overlap each other and the test thread.
    /// </summary>
    protected readonly ConcurrentDictionary<string, int> Hits = new();
    /// <summary>
    /// The handler reads this on each request, so a test can change it after the server has
    /// started.
    /// </summary>
    protected int DelayMs;
    protected LoopbackServer Server { get; }
    /// <summary>
    /// In milliseconds, 86,400,000, the unit of Now.
    /// </summary>
    protected const double Day = 24 * 3600 * 1000.0;

    protected UrlImageWorld()
    {
        Host = LoggedHost.Create(EnginePaths.Temporary(Content));
        // The loader asks the device plugin whether the network is there, as it does once the start-up made the plugin.
        TwinTiles.Framework.Native.HarrowindNativeExtension.plugin = new TwinTiles.Framework.Native.HarrowindPluginDesktop();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<EventSystemAssist>();
        Server = new LoopbackServer(async c =>
        {
            var path = c.Request.Url!.AbsolutePath;
            // Counted before the delay and the reply, so a request the client gives up on, or one
            // answered with 404, is in the count too.
            Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (DelayMs > 0) await Task.Delay(DelayMs);
            // The first matching word wins: missing, then text, then signed. Choose test paths
            // with care, as a path that holds one of these words by chance gets that reply.
            if (path.Contains("missing")) { c.Response.StatusCode = 404; return; }
            // Length modulo 200 plus 20 stays within 20 to 219 and so fits a byte; /x/b/pic.png
            // has 12 characters and gets shade 32.
            var body = path.Contains("text") ? "hello"u8.ToArray() : path.Contains("signed") ? SignedPng(path) : Png(path.Length % 200 + 20);
            c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body);
        });
    }

    public virtual void Dispose()
    {
        // The server and host stop before the folders go, so that less is still writing there when
        // TempDir starts to delete.
        Server.Dispose();
        Host.Dispose();
        Dir.Dispose();
        Content.Dispose();
    }

    protected static byte[] Png(int shade, int size = 4)
    {
        var rgba = new byte[size * size * 4];
        // Only red varies; green, blue and alpha are fixed, so tests tell pictures apart by their
        // red byte.
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = (byte)shade; rgba[i + 1] = 100; rgba[i + 2] = 50; rgba[i + 3] = 255; }
        return ImageCodec.EncodePng(rgba, size, size);
    }

    /// <summary>A PNG another encoder made: bytes after its end that a decoder passes over and an encoder never writes.</summary>
    protected static byte[] SignedPng(string path) => [.. Png(path.Length % 200 + 20), .. "made elsewhere"u8];

    /// <summary>
    /// Taken from the host's clock and not the machine's, as milliseconds since the Unix epoch, the
    /// form in which the index keeps its times.
    /// </summary>
    protected double Now => (Host.Context.Clock.UtcNow - DateTimeOffset.UnixEpoch).TotalMilliseconds;

    protected UrlImageLoader Loader(int memory = 50, int disk = 300)
    {
        // Init takes effect once, so sizes passed here count on a test's first call and later
        // calls change nothing.
        var loader = UrlImageLoader.Instance;
        loader.Init(Dir, memory, 7 * Day, 6_000_000, disk, 10);
        return loader;
    }

    /// <summary>Puts a picture in the disk cache as if it had been downloaded now.</summary>
    protected void Seed(UrlImageLoader loader, string url, int shade = 90, int size = 4)
    {
        // A cached picture needs both halves, the file and its index entry: an entry without a
        // file leads to a new download.
        File.WriteAllBytes(loader.GetPathFromUrl(url), Png(shade, size));
        loader.dataBase!.RegistResource(url, loader.CacheFileNameOf(url), Now);
    }

    protected static GameObject Requester(string name = "cell") => new(name);

    /// <summary>Pumps frames while the worker threads answer.</summary>
    protected bool Pump(Func<bool> until, double seconds = 30)
    {
        // The limit is real time, not host time, because workers need real time to answer; the
        // short sleep leaves them some between frames. The condition is tested once more after the
        // loop, so a predicate with side effects runs an extra time.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!until() && DateTime.UtcNow < end) { Thread.Sleep(5); Host.Step(); }
        return until();
    }
}

/// <summary>
/// Covers file naming, the index, expiry, capacity, blocking and reference counts. Tests that start
/// from a prepared or broken index write it before calling Loader, because Init reads the index and
/// clears out old pictures.
/// </summary>
public class UrlImageLoaderTests : UrlImageWorld
{
    [Theory]
    [InlineData("http://cdn.example/a/b/pic.png", "bpic.png.bytes")]
    [InlineData("http://host/pic.png", "hostpic.png.bytes")]
    [InlineData("a/pic.png", "pic.png.bytes")]              // fewer than three parts: the last alone
    [InlineData("pic.png", "pic.png.bytes")]
    public void A_cache_file_is_named_from_the_url_s_last_two_parts(string url, string name)
    {
        Assert.Equal(name, UrlImageLoader.FileNameOf(url));
        Assert.Equal(name, Loader().CacheFileNameOf(url));
    }

    [Theory]
    [InlineData("http://host/b/pic.png?v=1")]               // a character some file systems refuse
    [InlineData("http://host/b/a:b.png")]
    [InlineData("http://host/x/..")]                        // a hidden name
    [InlineData("http://host//")]                           // nothing left but the extension
    [InlineData("http://host/aux/")]                        // a device name
    public void A_url_whose_own_name_is_no_plain_file_name_is_kept_under_its_hash(string url)
    {
        Assert.Equal(url.MD5() + ".bytes", Loader().CacheFileNameOf(url));
    }

    [Fact]
    public void A_url_whose_own_name_would_be_too_long_is_kept_under_its_hash()
    {
        // The letter b, .png and .bytes add 11 bytes to the run of x, so the name is over the
        // limit by that much.
        var url = "http://host/b/" + new string('x', CacheFileName.MaxBytes) + ".png";
        Assert.Equal(url.MD5() + ".bytes", Loader().CacheFileNameOf(url));
    }

    /// <summary>
    /// A plain name is a single path component: no separator of either kind, no control character,
    /// no dot at the end, not empty. NUL.png.bytes is refused because Windows looks at the part
    /// before the first dot.
    /// </summary>
    [Theory]
    [InlineData("0a1b.bytes", true)]
    [InlineData("bpic.png.bytes", true)]
    [InlineData("../../etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a/b.bytes", false)]
    [InlineData("a\\b.bytes", false)]
    [InlineData("NUL.png.bytes", false)]
    [InlineData("a\u0001.bytes", false)]
    [InlineData("pic.", false)]
    [InlineData("", false)]
    public void Only_a_plain_name_is_used_for_a_cache_file(string name, bool plain) => Assert.Equal(plain, CacheFileName.IsPlain(name));

    [Theory]
    [InlineData(true)]      // the first still downloading when the second is asked for
    [InlineData(false)]     // the first already in the index
    public void Two_urls_with_the_same_last_parts_keep_two_files_the_second_under_its_hash(bool together)
    {
        var loader = Loader();
        // The delay keeps the first download open while the second url is asked for, so the clash
        // has to be noticed before the first is in the index.
        DelayMs = 100;
        // Both end in b/pic.png and so want bpic.png.bytes. The paths are 12 and 13 characters
        // long, which gives shades 32 and 33 and shows a mix-up of the two files.
        string first = Server.Url + "x/b/pic.png", second = Server.Url + "yy/b/pic.png";
        var got = new Dictionary<string, Texture2D?>();
        loader.GetImage(first, Requester(), (u, t) => got[u] = t);
        if (!together) Assert.True(Pump(() => got.Count == 1 && loader.LoadingCount == 0));
        loader.GetImage(second, Requester(), (u, t) => got[u] = t);
        Assert.True(Pump(() => got.Count == 2 && loader.LoadingCount == 0));
        Assert.Equal("bpic.png.bytes", loader.dataBase!.Resources[first].fileName);
        Assert.Equal(second.MD5() + ".bytes", loader.dataBase.Resources[second].fileName);
        // Each file holds its own url's picture (the server shades a picture by its path's length).
        Assert.Equal("/x/b/pic.png".Length % 200 + 20, ImageCodec.Decode(File.ReadAllBytes(loader.GetPathFromUrl(first)))!.Value.rgba[0]);
        Assert.Equal("/yy/b/pic.png".Length % 200 + 20, ImageCodec.Decode(File.ReadAllBytes(loader.GetPathFromUrl(second)))!.Value.rgba[0]);
    }

    [Fact]
    public void A_picture_cached_under_the_old_hashed_name_is_still_read_and_keeps_its_name()
    {
        var loader = Loader();
        // With no network the picture can come only from the file under the hashed name.
        loader.IsOnline = () => false;
        var url = "http://cdn.example/a/b/pic.png";
        var hashed = url.MD5() + ".bytes";
        File.WriteAllBytes(Path.Combine(Dir, hashed), Png(90));
        loader.dataBase!.RegistResource(url, hashed, Now);
        Texture2D? got = null;
        loader.GetImage(url, Requester(), (_, t) => got = t);
        Assert.True(Pump(() => got != null && loader.UploadQueuedCount == 0));
        Assert.Equal(4, got!.width);
        Assert.Equal(hashed, loader.dataBase.Resources[url].fileName);
        // An existing index entry overrides the naming rule, so cached files are neither renamed
        // nor downloaded again.
        Assert.Equal(hashed, loader.CacheFileNameOf(url));
        Assert.False(File.Exists(Path.Combine(Dir, "bpic.png.bytes")));
    }

    [Theory]
    [InlineData("http://host/../../../etc/passwd")]
    [InlineData("http://host/a/..\\..\\evil.png")]
    [InlineData("nohost")]
    public void No_url_names_a_file_outside_the_cache_folder(string url)
    {
        var loader = Loader();
        // GetFullPath resolves the dot segments first, so the parent compared below is the real
        // one. It has to be the cache folder itself, not one above or below it.
        var full = Path.GetFullPath(loader.GetPathFromUrl(url));
        Assert.Equal(Path.GetFullPath(Dir), Path.GetDirectoryName(full));
    }

    [Fact]
    public void An_index_entry_that_names_a_path_is_not_followed()
    {
        // The file lies beside the cache folder, just where ../ plus its name would lead, and it
        // is a real picture, so following the entry would give a texture and fail the test.
        var outside = Path.Combine(Path.GetDirectoryName(Dir.Path)!, "outside-" + Guid.NewGuid().ToString("N")[..6] + ".png");
        File.WriteAllBytes(outside, Png(10));
        try
        {
            var loader = Loader();
            loader.IsOnline = () => false;
            loader.dataBase!.RegistResource("http://host/p.png", "../" + Path.GetFileName(outside), Now);
            Texture2D? got = null; bool called = false;
            loader.GetImage("http://host/p.png", Requester(), (_, t) => { called = true; got = t; });
            // Offline and without a usable entry the answer comes inside GetImage, so nothing is
            // pumped.
            Assert.True(called);
            Assert.Null(got);
            Assert.Contains(Host.Context.Application.RecentLogs, l => l.text.Contains("names a path"));
        }
        finally { File.Delete(outside); }
    }

    [Theory]
    [InlineData("1767225600000.25", 5)]
    [InlineData("1767225600000", 5)]
    [InlineData("12", 4)]
    [InlineData("0.5", 7)]
    [InlineData("True", 6)]
    [InlineData("true", 3)]
    [InlineData("007", 3)]
    [InlineData("http://host/a.png", 3)]
    [InlineData("", 3)]
    public void A_text_takes_the_first_tag_that_gives_it_back(string text, int tag)
    {
        // A typed form is taken only if it prints the same text again. 007 would come back as 7
        // and true as True, so both fall to tag 3, like the address and the empty text.
        Assert.Equal(tag, BinaryJsonNode.TagOf(text));
        var back = BinaryJsonNode.Decode(BinaryJsonNode.Encode(new JsonObject { ["v"] = text }));
        Assert.Equal(text, back["v"]!.GetValue<string>());
    }

    [Fact]
    public void The_index_file_round_trips_and_is_laid_out_as_the_binary_document()
    {
        var path = Path.Combine(Dir, UrlImageDataBase.IndexFileName);
        Assert.Equal(32, UrlImageDataBase.IndexFileName.Length);
        var db = new UrlImageDataBase(path, 7 * Day, 300);
        db.RegistResource("http://host/a.png", "a.bytes", 1767225600000.25);
        db.RegistResource("http://host/b.png", "b.bytes", 1767225600001);
        db.Save();
        // Byte 0 is the kind, bytes 1 to 4 the member count, byte 5 the length of the first key
        // and the key starts at byte 6; here the key is 11 bytes long.
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(2, bytes[0]);                               // an object
        Assert.Equal(2, BitConverter.ToInt32(bytes, 1));         // of two members
        Assert.Equal("resourceDic", System.Text.Encoding.UTF8.GetString(bytes, 6, bytes[5]));

        // A second instance on the same path knows just what the file holds, so the checks below
        // test the saved form and not memory.
        var again = new UrlImageDataBase(path, 7 * Day, 300);
        again.Load();
        Assert.Equal("a.bytes", again.Resources["http://host/a.png"].fileName);
        // Times were registered as numbers but are read back as text, with the fraction kept.
        Assert.Equal("1767225600000.25", again.Resources["http://host/a.png"].created);
        Assert.Equal(2, again.CacheList.Count);
        Assert.Equal("1767225600001", again.CacheList.Single(c => c.url.EndsWith("b.png")).accessTime);
    }

    [Fact]
    public void Saves_written_on_workers_end_with_the_index_of_the_last_one()
    {
        var path = Path.Combine(Dir, UrlImageDataBase.IndexFileName);
        var db = new UrlImageDataBase(path, 7 * Day, 300);
        var saves = new List<Task<string?>>();
        // Saves are started without waiting for the one before, so they may overlap. The file must
        // still end with all 20 entries, even if an earlier save finishes last.
        for (int i = 0; i < 20; i++)
        {
            db.RegistResource($"http://host/p{i}.png", $"p{i}.bytes", Now + i);
            saves.Add(db.SaveInBackground());
        }
        Assert.True(Task.WaitAll(saves.ToArray(), TimeSpan.FromSeconds(30)));
        Assert.All(saves, s => Assert.Null(s.Result));
        var again = new UrlImageDataBase(path, 7 * Day, 300);
        again.Load();
        Assert.Equal(20, again.Resources.Count);
        // No temporary file may be left beside the index once the saves are done.
        Assert.Empty(Directory.GetFiles(Dir, "*.tmp-*"));
    }

    /// <summary>
    /// The second case claims an object of 2,147,483,647 members (255, 255, 255, 127 in
    /// little-endian order) with no data after it, so a reader that relied on the count would fail
    /// badly. The last is an empty file.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 9, 1, 2 })]
    [InlineData(new byte[] { 2, 255, 255, 255, 127 })]
    [InlineData(new byte[] { 1, 2, 0, 0, 0, 3 })]
    [InlineData(new byte[] { })]
    public void A_broken_index_is_logged_and_the_cache_starts_empty(byte[] junk)
    {
        var path = Path.Combine(Dir, UrlImageDataBase.IndexFileName);
        File.WriteAllBytes(path, junk);
        var loader = Loader();
        Assert.Empty(loader.dataBase!.Resources);
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.text.Contains("unreadable picture cache index"));
    }

    [Fact]
    public void At_start_a_picture_a_millisecond_past_seven_days_goes_and_one_of_exactly_seven_days_stays()
    {
        var path = Path.Combine(Dir, UrlImageDataBase.IndexFileName);
        var db = new UrlImageDataBase(path, 7 * Day, 300);
        const string old = "http://host/old.png", edge = "http://host/edge.png";
        // The limit is strict: an entry goes when older than seven days, not at seven days. The
        // edge case needs the host's clock to stand still until Loader runs, so step no frame in
        // between.
        db.RegistResource(old, UrlImageLoader.FileNameOf(old), Now - 7 * Day - 1);
        db.RegistResource(edge, UrlImageLoader.FileNameOf(edge), Now - 7 * Day);
        db.Save();
        File.WriteAllBytes(Path.Combine(Dir, UrlImageLoader.FileNameOf(old)), Png(1));
        File.WriteAllBytes(Path.Combine(Dir, UrlImageLoader.FileNameOf(edge)), Png(2));
        var loader = Loader();
        Assert.False(File.Exists(loader.GetPathFromUrl(old)));
        Assert.True(File.Exists(loader.GetPathFromUrl(edge)));
        Assert.False(loader.dataBase!.Resources.ContainsKey(old));
        Assert.True(loader.dataBase.Resources.ContainsKey(edge));
    }

    [Fact]
    public void Over_capacity_the_least_recently_used_picture_goes()
    {
        var path = Path.Combine(Dir, UrlImageDataBase.IndexFileName);
        var db = new UrlImageDataBase(path, 7 * Day, 300);
        for (int i = 0; i < 301; i++)
        {
            var url = $"http://host/p{i}.png";
            // Times rise with i, from 1000 ms ago for p0 to 700 ms ago for p300. None is near
            // seven days old, so capacity alone removes p0, the oldest of the 301.
            db.RegistResource(url, UrlImageLoader.FileNameOf(url), Now - 1000 + i);
            // One byte is no picture, yet it stays, as the start does not decode what it keeps.
            File.WriteAllBytes(Path.Combine(Dir, UrlImageLoader.FileNameOf(url)), new byte[] { 1 });
        }
        db.Save();
        var loader = Loader();
        Assert.Equal(300, loader.dataBase!.Resources.Count);
        Assert.False(loader.dataBase.Resources.ContainsKey("http://host/p0.png"));
        Assert.False(File.Exists(loader.GetPathFromUrl("http://host/p0.png")));
        Assert.Equal(300, Directory.GetFiles(Dir, "*.bytes").Length);
    }

    [Fact]
    public void Three_requesters_of_one_url_share_one_download_and_each_holds_a_reference()
    {
        var loader = Loader();
        // The delay keeps the first download open while the other two ask, so they have to join
        // it.
        DelayMs = 150;
        var url = Server.Url + "img/face.png";
        var answers = new List<(string who, Texture2D? tex)>();
        foreach (var who in new[] { "a", "b", "c" }) loader.GetImage(url, Requester(who), (_, t) => answers.Add((who, t)));
        Assert.Equal(1, loader.LoadingCount);     // one fetching; the two extra routines found nothing queued and ended
        Assert.True(Pump(() => answers.Count == 3));
        Assert.Equal(1, Hits["/img/face.png"]);
        Assert.All(answers, a => Assert.Same(answers[0].tex, a.tex));
        Assert.Equal(3, loader.RefCount(url));
        Assert.True(File.Exists(loader.GetPathFromUrl(url)));
        Assert.True(Pump(() => loader.LoadingCount == 0));
        Assert.True(File.Exists(Path.Combine(Dir, UrlImageDataBase.IndexFileName)));
    }

    [Fact]
    public void A_downloaded_png_is_kept_on_disk_as_it_came_and_read_back_from_there()
    {
        var loader = Loader();
        var url = Server.Url + "img/signed.png";
        Texture2D? got = null;
        loader.GetImage(url, Requester(), (_, t) => got = t);
        Assert.True(Pump(() => got != null && loader.LoadingCount == 0));
        // Encoding the texture again would lose the bytes after the PNG's end, so equality shows
        // that the reply itself was stored.
        Assert.Equal(SignedPng("/img/signed.png"), File.ReadAllBytes(loader.GetPathFromUrl(url)));
        Assert.Equal(4, got!.width);
    }

    [Fact]
    public void A_web_error_blocks_the_url_until_the_sweep_and_a_time_out_blocks_nothing()
    {
        var loader = Loader();
        var missing = Server.Url + "missing.png";
        int calls = 0;
        loader.GetImage(missing, Requester(), (_, _) => calls++);
        Assert.True(Pump(() => loader.IsBlocked(missing)));
        Assert.Equal(0, calls);                                   // a failed download answers nobody
        Seed(loader, missing);
        // Starts as a real texture, so the null below can only have come from the callback.
        Texture2D? got = Texture2D.whiteTexture;
        loader.GetImage(missing, Requester(), (_, t) => { calls++; got = t; });
        Assert.Equal(1, calls);
        Assert.Null(got);                                         // blocked, even with a cached copy

        // At 30 seconds a frame, 101 minutes take 202 steps; at 60 frames a second they would take
        // 363,600.
        Host.FrameSeconds = 30;
        Host.Advance(101 * 60);
        Assert.True(loader.IsBlocked(missing));                   // the failure plus the period has not passed at this sweep
        Host.Advance(100 * 60);
        Assert.False(loader.IsBlocked(missing));
        Host.FrameSeconds = 1f / 60;

        loader.timeoutSec = 1;
        // The server answers after three seconds and the loader gives up after one, so the request
        // ends by time-out and not by a web error.
        DelayMs = 3000;
        var slow = Server.Url + "slow.png";
        loader.GetImage(slow, Requester(), (_, _) => calls++);
        Assert.True(Pump(() => loader.LoadingCount == 0, 6));
        Assert.False(loader.IsBlocked(slow));
    }

    [Fact]
    public void A_reply_that_is_not_a_picture_is_logged_and_blocked()
    {
        var loader = Loader();
        var url = Server.Url + "text.png";
        loader.GetImage(url, Requester(), (_, _) => { });
        // The status is fine and only the body is wrong, yet the url is blocked as after a web
        // error.
        Assert.True(Pump(() => loader.IsBlocked(url)));
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.text.Contains("not a picture"));
    }

    [Fact]
    public void Offline_a_cached_picture_is_still_served_and_a_new_one_is_answered_with_none()
    {
        var loader = Loader();
        loader.IsOnline = () => false;
        Seed(loader, "http://host/cached.png");
        Texture2D? cached = null, fresh = Texture2D.whiteTexture;
        loader.GetImage("http://host/cached.png", Requester(), (_, t) => cached = t);
        loader.GetImage("http://host/new.png", Requester(), (_, t) => fresh = t);
        // The new picture is refused inside the call, while the cached one needs frames because a
        // worker reads it.
        Assert.Null(fresh);
        Assert.True(Pump(() => cached != null));
        Assert.Equal(4, cached!.width);
        Assert.Equal(0, loader.QueuedCount);
    }

    [Fact]
    public void Requesters_that_are_gone_or_hidden_are_not_answered_and_hold_nothing()
    {
        var loader = Loader();
        Seed(loader, "http://host/a.png");
        var hidden = Requester();
        hidden.SetActive(false);
        bool called = false;
        loader.GetImage("http://host/a.png", hidden, (_, _) => called = true);
        // Waits on the pool, as the callback is expected not to come. The picture is still loaded
        // and pooled, with a count of zero.
        Assert.True(Pump(() => loader.IsPooled("http://host/a.png")));
        Assert.False(called);
        Assert.Equal(0, loader.RefCount("http://host/a.png"));
    }

    [Fact]
    public void Over_capacity_only_textures_nobody_shows_are_destroyed()
    {
        // Room for three textures while five are shown: all five stay, since capacity takes only
        // those with no references left.
        var loader = Loader(memory: 3);
        var textures = new Dictionary<string, Texture2D>();
        for (int i = 0; i < 5; i++)
        {
            var url = $"http://host/p{i}.png";
            Seed(loader, url);
            loader.GetImage(url, Requester(), (u, t) => textures[u] = t!);
        }
        Assert.True(Pump(() => textures.Count == 5));
        loader.GetImage("http://host/p0.png", Requester(), (_, _) => { });   // shown twice, from the pool at once
        Assert.Equal(2, loader.RefCount("http://host/p0.png"));
        // This leaves p0 at 1 and p1 at 0. Only p1 can go, so the pool ends at four, still over
        // its capacity of three.
        loader.ReturnToPool("http://host/p0.png");
        loader.ReturnToPool("http://host/p1.png");
        Host.Step();
        Assert.True(textures["http://host/p0.png"].IsAlive());           // still shown by one
        Assert.False(textures["http://host/p1.png"].IsAlive());
        Assert.Equal(4, loader.PooledCount);
        loader.ReturnToPool("http://host/nope.png");
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.text.Contains("[UrlImageLoader] not contained http://host/nope.png"));
    }

    [Fact]
    public void Init_runs_once()
    {
        var loader = Loader();
        loader.Init(Path.Combine(Dir, "other"), 1, 1, 1, 1, 1);
        Assert.Equal(Dir.Path, loader.cachePath);
    }

    [Fact]
    public void Before_init_nothing_is_asked_and_nothing_answered()
    {
        bool called = false;
        // Uses the shared instance directly, because the Loader helper would initialise it.
        UrlImageLoader.Instance.GetImage("http://host/a.png", Requester(), (_, _) => called = true);
        Assert.False(called);
        Assert.False(UrlImageLoader.Instance.IsLoaderInited());
    }
}

/// <summary>A cached picture is read and decoded away from the frames; the frames only take decoded pictures in, a few at a time.</summary>
public class UrlImageCacheReadTests : UrlImageWorld
{
    /// <summary>
    /// Ids of the threads that decoded, one entry for each decode. Workers add to it while the test
    /// reads it, hence a concurrent bag.
    /// </summary>
    private readonly ConcurrentBag<int> _decodedOn = new();

    private UrlImageLoader WatchedLoader()
    {
        var loader = Loader();
        // Wraps the real decoder, so pictures still come out right while each call is recorded.
        loader.Decoder = bytes =>
        {
            _decodedOn.Add(Environment.CurrentManagedThreadId);
            return ImageCodec.Decode(bytes);
        };
        return loader;
    }

    [Theory]
    [InlineData(true)]     // from the disk cache
    [InlineData(false)]    // from the network
    public void A_picture_is_never_decoded_on_the_thread_that_runs_the_frames(bool cached)
    {
        var loader = WatchedLoader();
        var url = cached ? "http://host/cached.png" : Server.Url + "img/fresh.png";
        if (cached) Seed(loader, url);
        Texture2D? got = null;
        loader.GetImage(url, Requester(), (_, t) => got = t);
        // Holds for the cached picture too: a disk hit is not answered inside GetImage, unlike a
        // pooled one.
        Assert.Null(got);                                          // nothing decoded inside the request
        Assert.True(Pump(() => got != null));
        Assert.Equal(4, got!.width);
        Assert.Single(_decodedOn);
        // The test thread steps the frames through Pump, so its own id is the one that must be
        // missing.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, _decodedOn);
        Assert.Equal(1, loader.RefCount(url));
    }

    [Fact]
    public void Two_requesters_of_a_cached_picture_share_one_read()
    {
        var loader = WatchedLoader();
        Seed(loader, "http://host/a.png");
        var answers = new List<Texture2D?>();
        loader.GetImage("http://host/a.png", Requester("a"), (_, t) => answers.Add(t));
        // No frame is stepped between the two requests, so the second comes before the first is
        // answered and has to join its read.
        loader.GetImage("http://host/a.png", Requester("b"), (_, t) => answers.Add(t));
        Assert.True(Pump(() => answers.Count == 2));
        Assert.Single(_decodedOn);
        Assert.Same(answers[0], answers[1]);
        Assert.Equal(2, loader.RefCount("http://host/a.png"));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]                                       // not a picture at all
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 13, 10, 26, 10, 0, 0 })] // a PNG cut short
    [InlineData(new byte[] { })]
    public void A_damaged_cached_picture_is_logged_dropped_and_fetched_again(byte[] junk)
    {
        var loader = WatchedLoader();
        var url = Server.Url + "img/face.png";
        File.WriteAllBytes(loader.GetPathFromUrl(url), junk);
        loader.dataBase!.RegistResource(url, UrlImageLoader.FileNameOf(url), Now);
        Texture2D? got = null;
        loader.GetImage(url, Requester(), (_, t) => got = t);
        Assert.True(Pump(() => got != null && loader.LoadingCount == 0));
        Assert.Equal(4, got!.width);
        // One request, so the damaged file was given up and the picture was fetched a single time.
        Assert.Equal(1, Hits["/img/face.png"]);
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.text.Contains("cached picture is damaged") && l.text.Contains(url));
        Assert.NotNull(ImageCodec.Decode(File.ReadAllBytes(loader.GetPathFromUrl(url))));   // the fetched picture took its place
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, _decodedOn);
    }

    [Fact]
    public void Offline_a_damaged_cached_picture_is_dropped_and_answered_with_none()
    {
        var loader = WatchedLoader();
        loader.IsOnline = () => false;
        const string url = "http://host/broken.png";
        File.WriteAllBytes(loader.GetPathFromUrl(url), "not a picture"u8.ToArray());
        loader.dataBase!.RegistResource(url, UrlImageLoader.FileNameOf(url), Now);
        bool called = false;
        Texture2D? got = Texture2D.whiteTexture;
        loader.GetImage(url, Requester(), (_, t) => { called = true; got = t; });
        // An unknown url offline is answered at once, but here the damage shows only after a
        // worker has read the file, so frames are needed.
        Assert.True(Pump(() => called));
        Assert.Null(got);
        // File and entry go together; an entry left behind would lead the next request to a file
        // that is gone.
        Assert.False(File.Exists(loader.GetPathFromUrl(url)));
        Assert.False(loader.dataBase.Resources.ContainsKey(url));
        Assert.Equal(0, loader.QueuedCount);
    }

    [Fact]
    public void A_cached_file_gone_from_the_disk_is_fetched_again()
    {
        var loader = WatchedLoader();
        var url = Server.Url + "img/gone.png";
        // An index entry is made but no file is written, so the read fails and the loader has to
        // turn to the server.
        loader.dataBase!.RegistResource(url, UrlImageLoader.FileNameOf(url), Now);
        Texture2D? got = null;
        loader.GetImage(url, Requester(), (_, t) => got = t);
        Assert.True(Pump(() => got != null));
        Assert.Equal(1, Hits["/img/gone.png"]);
    }

    [Fact]
    public void Pictures_decoded_together_are_taken_in_over_several_frames_within_the_budget()
    {
        var loader = Loader();
        // Holds the decoders until all five pictures are asked for, so the results are ready
        // together and the budget has something to limit. The wait ends after 30 seconds, so a
        // failed test leaves no worker stuck.
        var gate = new ManualResetEventSlim();
        int returned = 0;
        loader.Decoder = bytes =>
        {
            gate.Wait(TimeSpan.FromSeconds(30));
            var d = ImageCodec.Decode(bytes);
            Interlocked.Increment(ref returned);
            return d;
        };
        // A 4 by 4 picture takes 4 * 4 * 4 = 64 bytes, so the budget is 128 and five pictures need
        // at least three frames.
        loader.UploadBytesPerFrame = 2 * 4 * 4 * 4;               // two of the 4 by 4 pictures a frame
        var answered = new List<int>();
        int frame = 0;
        for (int i = 0; i < 5; i++)
        {
            var url = $"http://host/p{i}.png";
            Seed(loader, url);
            loader.GetImage(url, Requester(), (_, _) => answered.Add(frame));
        }
        gate.Set();
        // No frame is stepped during this wait, so nothing is taken in until all five decodes have
        // returned.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref returned) == 5, TimeSpan.FromSeconds(30)));
        // The condition runs before each step and raises the number, so answers given in one step
        // share a number that no other step has.
        Assert.True(Pump(() => { frame++; return answered.Count == 5; }));
        Assert.All(answered.GroupBy(f => f), g => Assert.True(g.Count() <= 2));
    }
}
