/*
 * Drives the picture cache of the cross-promotion library over real HTTP: UrlImageLoader fetches
 * from a loopback server that counts its requests, and the tests then check callbacks, reference
 * counts, the index and the files in a temporary folder. The first class covers sharing, file
 * names, a failed download and the removal done at start; the second covers a stored file that
 * does not decode. A test that needs an earlier state writes the files and the index before Init,
 * because Init reads and prunes them. Downloaded or decoded pictures arrive while Pump steps host
 * frames, so nothing can be asserted on them before that.
 */
using System.Net;
using System.Text.Json.Nodes;
using TwinTiles.Promo.CrossPromotion;

namespace TwinTiles.Tests.Promo;

public sealed class XPromoImageCacheTests : IDisposable
{
    private readonly HeadlessHost _host = new(start: DateTimeOffset.UtcNow);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "xp-img-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Gate for addresses containing "slow": the server's handler waits on it, which keeps a
    /// download open for as long as a test needs.
    /// </summary>
    private readonly TaskCompletionSource _release = new();
    /// <summary>
    /// Raised through Interlocked because server handlers can run on other threads than the test.
    /// </summary>
    private int _requests;
    private readonly LoopbackServer _pictures;
    /// <summary>
    /// Milliseconds, like the Unix times used here: 24 * 3600 * 1000 = 86,400,000.
    /// </summary>
    private static readonly double Day = 86_400_000;
    private static readonly double Now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public XPromoImageCacheTests()
    {
        // The path steers the reply: "missing" gives a 404 without a body, "slow" waits for the
        // gate before its picture, and other paths get theirs at once.
        _pictures = new LoopbackServer(async c =>
        {
            Interlocked.Increment(ref _requests);
            if (c.Request.Url!.AbsolutePath.Contains("missing")) c.Response.StatusCode = 404;
            else
            {
                if (c.Request.Url.AbsolutePath.Contains("slow")) await _release.Task;
                var png = Png(240, 60, ShadeOf(c.Request.Url.AbsolutePath));
                c.Response.ContentType = "image/png";
                await c.Response.OutputStream.WriteAsync(png);
            }
            c.Response.Close();
        });
    }

    public void Dispose()
    {
        // The gate opens first, so a handler still waiting on it can finish before its server
        // goes. TrySetResult is needed because a test may have opened it already, and SetResult
        // would then throw.
        _release.TrySetResult();
        _pictures.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Fills the four channels of each pixel with the same byte, so reading one channel back is
    /// enough to tell which picture it is.
    /// </summary>
    private static byte[] Png(int w, int h, byte shade = 200) => ImageCodec.EncodePng(Enumerable.Repeat(shade, w * h * 4).ToArray(), w, h);

    /// <summary>The server's pictures differ by their path's length.</summary>
    private static byte ShadeOf(string path) => (byte)(100 + path.Length % 100);

    /// <summary>
    /// Goes through the name recorded in the index, not one derived from the address, so it finds
    /// the file under a hashed name too. Needs an index entry for the address; without one the
    /// lookup fails.
    /// </summary>
    private byte StoredShade(UrlImageLoader loader, string url) => ImageCodec.Decode(File.ReadAllBytes(Path.Combine(_folder, loader.Index!.RecordedFileName(url)!)))!.Value.rgba[0];

    private void WriteIndex(params (string url, string fileName, double created)[] entries)
    {
        // File.WriteAllText does not create folders, and at this point the loader has not run yet.
        Directory.CreateDirectory(_folder);
        // Built just to learn where the index file belongs; nothing is stored through it.
        var index = new TwinTiles.Promo.CrossPromotion.UrlImage.DataBase(_folder, 7 * Day, 350);
        // Times are written as strings of whole milliseconds. The access time repeats the creation
        // time, so an entry looks unused since it was stored.
        File.WriteAllText(index.SAVE_PATH, new JsonObject
        {
            ["resourceDic"] = new JsonArray(entries.Select(e => (JsonNode)new JsonObject { ["url"] = e.url, ["fileName"] = e.fileName, ["created"] = ((long)e.created).ToString() }).ToArray()),
            ["cacheList"] = new JsonArray(entries.Select(e => (JsonNode)new JsonObject { ["url"] = e.url, ["accessTime"] = ((long)e.created).ToString() }).ToArray()),
        }.ToJsonString());
    }

    private UrlImageLoader Loader(double now)
    {
        var loader = UrlImageLoader.it;
        // The clock has to be set before Init, which already judges the age of stored pictures by
        // it.
        loader.Clock = () => now;
        loader.Init(_folder, null, null, 7 * Day, 150, 350);
        return loader;
    }

    private bool Pump(Func<bool> condition, double seconds = 30) => TwinTiles.Tests.Promo.XPromoKit.Pump(_host, condition, seconds);

    [Fact]
    public void Two_requests_before_the_download_ends_share_one_texture_and_one_reference()
    {
        var loader = Loader(Now);
        var url = _pictures.Url + "slow/banner.png";
        var got = new List<Texture2D>();
        // Both requests go out while the gate is closed, so the second is certain to find the
        // first still under way.
        loader.GetImage(url, (_, t) => got.Add(t), false);
        loader.GetImage(url, (_, t) => got.Add(t), false);
        _release.SetResult();
        // Waits for the queue and the download to end as well as for both callbacks, so the file
        // and the count are settled when they are checked.
        Assert.True(Pump(() => got.Count == 2 && !loader.IsDownloading && loader.QueuedCount == 0));
        Assert.Same(got[0], got[1]);
        // Two callbacks but one reference: requests answered by the same download count once.
        Assert.Equal(1, loader.RefCount(url));
        Assert.True(File.Exists(loader.GetPathFromUrl(url)));
        // A later request is served from memory.
        loader.GetImage(url, (_, t) => got.Add(t), false);
        // No frame runs in between, so the callback must have come inside GetImage itself. This
        // time the request does add a reference, 1 to 2.
        Assert.Equal(3, got.Count);
        Assert.Equal(2, loader.RefCount(url));
        // Four returns against two references: the count stops at 0 and does not go to -2.
        for (int i = 0; i < 4; i++) loader.ReturnToPool(url);
        Assert.Equal(0, loader.RefCount(url));
    }

    [Fact]
    public void A_missing_picture_stores_nothing_calls_nobody_and_lets_the_next_download_run()
    {
        var loader = Loader(Now);
        var calls = new List<string>();
        loader.GetImage(_pictures.Url + "a/missing.png", (u, _) => calls.Add(u), false);
        loader.GetImage(_pictures.Url + "b/found.png", (u, _) => calls.Add(u), false);
        // The missing picture is asked for first. If its failure had called back, it would be the
        // entry in calls; if it had blocked the queue, the second picture would never arrive and
        // Pump would return false.
        Assert.True(Pump(() => calls.Count == 1));
        Assert.Equal(_pictures.Url + "b/found.png", calls[0]);
        Assert.False(File.Exists(loader.GetPathFromUrl(_pictures.Url + "a/missing.png")));
    }

    [Theory]
    [InlineData("http://cdn.example/x/banner/a1.png", "a1.pngbanner.bytes")]
    [InlineData("http://host/a1.png", "a1.pnghost.bytes")]
    [InlineData("a/b/a1.png", "a1.png.bytes")]              // fewer than four parts: the last alone
    [InlineData("a1.png", "a1.png.bytes")]
    public void A_picture_file_is_named_from_the_last_part_then_the_second_to_last(string url, string name)
    {
        Assert.Equal(name, UrlImageLoader.GetFileNameFromUrl(url));
        // FileNameFor also takes account of what is already stored; with nothing recorded for the
        // address it agrees with the static derivation.
        Assert.Equal(name, Loader(Now).FileNameFor(url));
    }

    /// <summary>
    /// In these addresses the last part holds a question mark or is "..", or the second to last is
    /// "..". The name then comes from the MD5 of the whole address, so no piece of the address
    /// reaches the path.
    /// </summary>
    [Theory]
    [InlineData("http://host/banner/a1.png?v=1")]
    [InlineData("http://host/x/..")]
    [InlineData("http://host/banner/../../outside")]
    public void An_address_whose_own_name_is_no_plain_file_name_is_stored_under_its_hash(string url)
    {
        Assert.Equal(TwinTiles.Promo.CrossPromotion.Util.MD5(url) + ".bytes", Loader(Now).FileNameFor(url));
    }

    [Fact]
    public void Two_addresses_with_the_same_last_parts_keep_two_files_the_second_under_its_hash()
    {
        var loader = Loader(Now);
        // Both end in banner/a1.png and would share one derived name. The extra letter makes the
        // paths 16 and 17 characters long, so the server sends shades 116 and 117 and a mix-up of
        // the files would show.
        string first = _pictures.Url + "x/banner/a1.png", second = _pictures.Url + "yy/banner/a1.png";
        var got = new Dictionary<string, Texture2D>();
        // Order matters: the address asked for first gets the plain name, the later one has to
        // give way.
        loader.GetImage(first, (u, t) => got[u] = t, false);
        loader.GetImage(second, (u, t) => got[u] = t, false);
        Assert.True(Pump(() => got.Count == 2 && !loader.IsDownloading && loader.QueuedCount == 0));
        Assert.Equal("a1.pngbanner.bytes", loader.Index!.RecordedFileName(first));
        Assert.Equal(TwinTiles.Promo.CrossPromotion.Util.MD5(second) + ".bytes", loader.Index.RecordedFileName(second));
        Assert.Equal(ShadeOf("/x/banner/a1.png"), StoredShade(loader, first));
        Assert.Equal(ShadeOf("/yy/banner/a1.png"), StoredShade(loader, second));
    }

    [Fact]
    public void A_picture_stored_under_the_old_hashed_name_is_still_read_and_keeps_its_name()
    {
        var url = "http://cdn.example/x/banner/a1.png";
        var hashed = TwinTiles.Promo.CrossPromotion.Util.MD5(url) + ".bytes";
        // A day old, well inside the seven days, so Init keeps the entry.
        WriteIndex((url, hashed, Now - Day));
        // ShadeOf yields 100 to 199, so 77 can only come from this file and proves below that it
        // was not replaced.
        File.WriteAllBytes(Path.Combine(_folder, hashed), Png(240, 60, 77));
        var loader = Loader(Now);
        Texture2D? got = null;
        loader.GetImage(url, (_, t) => got = t, false);
        Assert.True(Pump(() => got != null));
        Assert.Equal(0, _requests);
        Assert.Equal(240, got!.width);
        Assert.Equal(hashed, loader.Index!.RecordedFileName(url));
        Assert.Equal(77, StoredShade(loader, url));
        Assert.False(File.Exists(Path.Combine(_folder, "a1.pngbanner.bytes")));
    }

    [Fact]
    public void The_start_removes_pictures_older_than_a_week_and_the_one_used_longest_ago_past_350()
    {
        Directory.CreateDirectory(_folder);
        var resources = new JsonArray();
        var caches = new JsonArray();
        var png = Png(240, 60);
        // The number is the second-to-last part and so enters the file name: number 5 is stored as
        // "p.png5.bytes", and no two entries share a file.
        string UrlOf(int i) => "http://pictures/" + i + "/p.png";
        // One entry more than the limit of 350, so that exactly one has to leave by count.
        for (int i = 0; i < 351; i++)
        {
            var url = UrlOf(i);
            File.WriteAllBytes(Path.Combine(_folder, UrlImageLoader.GetFileNameFromUrl(url)), png);
            // Stored a day ago, each used at its own time; number 0 the longest ago.
            resources.Add(new JsonObject { ["url"] = url, ["fileName"] = UrlImageLoader.GetFileNameFromUrl(url), ["created"] = ((long)(Now - Day)).ToString() });
            caches.Add(new JsonObject { ["url"] = url, ["accessTime"] = ((long)(Now - Day + i * 1000)).ToString() });
        }
        // One stored eight days ago and not used since, and one whose index entry names a path outside the folder.
        var old = "http://pictures/old/p.png";
        File.WriteAllBytes(Path.Combine(_folder, UrlImageLoader.GetFileNameFromUrl(old)), png);
        resources.Add(new JsonObject { ["url"] = old, ["fileName"] = UrlImageLoader.GetFileNameFromUrl(old), ["created"] = ((long)(Now - 8 * Day)).ToString() });
        // Created now, so its age gives no reason to drop it; what sets it apart is the file name
        // that climbs out of the folder.
        resources.Add(new JsonObject { ["url"] = "http://pictures/evil/p.png", ["fileName"] = "../../outside.bytes", ["created"] = ((long)Now).ToString() });
        var index = new TwinTiles.Promo.CrossPromotion.UrlImage.DataBase(_folder, 7 * Day, 350);
        File.WriteAllText(index.SAVE_PATH, new JsonObject { ["resourceDic"] = resources, ["cacheList"] = caches }.ToJsonString());

        // Init does the removal, so the files can be checked right after it. The eight-day-old
        // picture leaves by age; number 0 leaves by count, 351 - 1 = 350, and number 1 surviving
        // shows that the count took no more than that.
        var loader = Loader(Now);
        Assert.False(File.Exists(Path.Combine(_folder, UrlImageLoader.GetFileNameFromUrl(UrlOf(0)))));
        Assert.False(File.Exists(Path.Combine(_folder, UrlImageLoader.GetFileNameFromUrl(old))));
        Assert.True(File.Exists(Path.Combine(_folder, UrlImageLoader.GetFileNameFromUrl(UrlOf(1)))));
        Assert.False(loader.Index!.IsStored(UrlOf(0)));
        Assert.True(loader.Index.IsStored(UrlOf(350)));

        // A stored picture comes from the disk without a download; a bad index entry is never read.
        Texture2D? got = null;
        loader.GetImage(UrlOf(5), (_, t) => got = t, false);
        Assert.True(Pump(() => got != null));                 // read and decoded on a worker
        Assert.Equal(0, _requests);
        // The callback would set got to null, so got still holding the earlier picture shows that
        // it has not been called when GetImage returns.
        loader.GetImage("http://pictures/evil/p.png", (_, t) => got = null, false);
        Assert.NotNull(got);
    }
}

/// <summary>
/// Starts from a file that is present and indexed but unreadable. Its server sends the same picture
/// for any path, so the request count and the picture's width are enough to show where the answer
/// came from.
/// </summary>
public sealed class XPromoStoredPictureTests : IDisposable
{
    private readonly HeadlessHost _host = new(start: DateTimeOffset.UtcNow);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "xp-img-" + Guid.NewGuid().ToString("N"));
    private int _requests;
    private readonly LoopbackServer _pictures;

    public XPromoStoredPictureTests()
    {
        _pictures = new LoopbackServer(async c =>
        {
            Interlocked.Increment(ref _requests);
            var png = ImageCodec.EncodePng(Enumerable.Repeat((byte)90, 240 * 60 * 4).ToArray(), 240, 60);
            await c.Response.OutputStream.WriteAsync(png);
            c.Response.Close();
        });
    }

    public void Dispose()
    {
        _pictures.Dispose();
        _host.Dispose();
        // A missing folder or a file still held open raises an IOException, which is swallowed so
        // that cleaning up cannot fail the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void A_damaged_stored_picture_is_logged_and_downloaded_again_and_nothing_is_answered_inside_the_request()
    {
        var url = _pictures.Url + "banner/a.png";
        Directory.CreateDirectory(_folder);
        // Seven bytes of text, which no PNG decoder accepts, under the name the loader expects for
        // this address.
        File.WriteAllBytes(Path.Combine(_folder, UrlImageLoader.GetFileNameFromUrl(url)), "damaged"u8.ToArray());
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var index = new TwinTiles.Promo.CrossPromotion.UrlImage.DataBase(_folder, 7 * 86_400_000d, 350);
        // Stored and used just now, so Init has no reason of age or count to remove the entry, and
        // the request really meets the damaged file.
        File.WriteAllText(index.SAVE_PATH, new JsonObject
        {
            ["resourceDic"] = new JsonArray(new JsonObject { ["url"] = url, ["fileName"] = UrlImageLoader.GetFileNameFromUrl(url), ["created"] = now.ToString() }),
            ["cacheList"] = new JsonArray(new JsonObject { ["url"] = url, ["accessTime"] = now.ToString() }),
        }.ToJsonString());
        var loader = UrlImageLoader.it;
        loader.Clock = () => now;
        loader.Init(_folder, null, null, 7 * 86_400_000d, 150, 350);
        Texture2D? got = null;
        loader.GetImage(url, (_, t) => got = t, false);
        // No frame has run since the request, so a callback made inside GetImage would be caught
        // here.
        Assert.Null(got);
        // Also waits for the download to end, so that the new file is complete when it is decoded
        // below.
        Assert.True(XPromoKit.Pump(_host, () => got != null && !loader.IsDownloading));
        Assert.Equal(1, _requests);
        Assert.Equal(240, got!.width);
        Assert.Contains(_host.Context.Application.RecentLogs, l => l.text.Contains("a stored picture is damaged"));
        // The same path now decodes, so the download has replaced the damaged bytes and a later
        // start can use them.
        Assert.NotNull(ImageCodec.Decode(File.ReadAllBytes(loader.GetPathFromUrl(url))));
    }
}
