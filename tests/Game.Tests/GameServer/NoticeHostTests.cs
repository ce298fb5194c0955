/*
 * Exercises the notice documents and pictures the local server hosts under notices/, and the
 * client manager that reads them. Every test has its own server on its own copy of the content
 * folder, so a test can rewrite a seed without touching the shipped one. Most tests fetch over
 * plain HTTP and look at the JSON, bytes or status. The last one hands the fetched texts to a
 * notice manager and checks what it queues for a new player.
 */
using System.Net;
using System.Net.Http;
using System.Text.Json.Nodes;
using TwinTiles.Promo.QELKVR;

namespace TwinTiles.Tests.GameServer;

public sealed class NoticeHostTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the copy exists when the server is
    /// started on it.
    /// </summary>
    private readonly string _content = LocalServer.CopyOfContent();
    private readonly LocalServer _server;
    private readonly HttpClient _http = new();

    public NoticeHostTests() => _server = new LocalServer(contentFolder: _content);

    /// <summary>
    /// The folder is deleted last, after the server that reads from it has stopped.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        Directory.Delete(_content, true);
    }

    /// <summary>
    /// An error status does not throw here, which lets the tests assert on NotFound.
    /// </summary>
    private HttpResponseMessage Get(string path) => _http.GetAsync(_server.Url + path).GetAwaiter().GetResult();
    private string Text(string path) => Get(path).Content.ReadAsStringAsync().GetAwaiter().GetResult();

    [Fact]
    public void Every_deploy_level_gets_the_seed_with_this_server_s_address_and_a_version_that_follows_the_seed()
    {
        foreach (var level in new[] { EDeploy.DEV, EDeploy.STAGE, EDeploy.SERVICE })
        {
            var (version, data) = BasePublicNotificationManager.DocumentNames(level);
            var doc = JsonNode.Parse(Text("notices/" + data))!;
            var first = doc["notification"]!["data"]![0]!;
            Assert.Equal(_server.Url + "notices/images/notice_event.png", (string?)first["view_url"]);
            Assert.NotEmpty(doc["app_data"]!["data"]!.AsArray());
            Assert.False(string.IsNullOrEmpty((string?)JsonNode.Parse(Text("notices/" + version))!["updated"]));
        }
        var before = (string?)JsonNode.Parse(Text("notices/version_dev.json"))!["updated"];
        var seed = Path.Combine(_content, "notices", "static.json");
        File.WriteAllText(seed, File.ReadAllText(seed).Replace("See the news", "Read the news"));
        // The server has kept running since the first read, so the new version must come from the
        // edited file and not from a value fixed at start.
        Assert.NotEqual(before, (string?)JsonNode.Parse(Text("notices/version_dev.json"))!["updated"]);
        // A level's own seed stands in front of the plain one.
        File.WriteAllText(Path.Combine(_content, "notices", "static_stage.json"), "{\"notification\":{\"data\":[]}}");
        Assert.Empty(JsonNode.Parse(Text("notices/static_stage.json"))!["notification"]!["data"]!.AsArray());
        Assert.NotEmpty(JsonNode.Parse(Text("notices/static.json"))!["notification"]!["data"]!.AsArray());
    }

    [Fact]
    public void Every_picture_notice_of_the_seed_has_a_picture_of_its_own_that_the_host_serves()
    {
        var doc = JsonNode.Parse(Text("notices/static.json"))!;
        var urls = doc["notification"]!["data"]!.AsArray().Where(n => (string?)n!["view_type"] == "IMAGE").Select(n => (string)n!["view_url"]!).ToList();
        Assert.NotEmpty(urls);
        // Equal counts before and after Distinct mean that no two notices share a picture.
        Assert.Equal(urls.Count, urls.Distinct().Count());
        foreach (var url in urls)
        {
            var bytes = _http.GetByteArrayAsync(url).GetAwaiter().GetResult();
            // These four bytes open every PNG file, so an error page or an empty body would fail
            // here.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
    }

    /// <summary>
    /// In the second case %2F is an encoded slash, so the path points from the pictures up to
    /// static.json. That document is served at its own path but must not be reachable through the
    /// picture path.
    /// </summary>
    [Theory]
    [InlineData("notices/images/notice_event.png", HttpStatusCode.OK)]
    [InlineData("notices/images/..%2Fstatic.json", HttpStatusCode.NotFound)]
    [InlineData("notices/other.json", HttpStatusCode.NotFound)]
    [InlineData("notices/images/missing.png", HttpStatusCode.NotFound)]
    public void Only_the_documents_and_the_pictures_are_served(string path, HttpStatusCode status) =>
        Assert.Equal(status, Get(path).StatusCode);

    [Fact]
    public void The_seed_shows_notices_at_both_placements_and_filters_some_out_for_a_new_player()
    {
        using var host = new HeadlessHost(start: new DateTimeOffset(2026, 3, 1, 3, 0, 0, TimeSpan.Zero));
        var m = new GameObject("Notices").AddComponent<TwinTiles.Tests.Promo.Notices.TableNoticeManager>();
        m.HostAddress = _server.Url + "notices/";
        // The manager is given 12:00 as local time, which is the host's 03:00 UTC read nine hours
        // ahead.
        m.Initialize(() => new DateTime(2026, 3, 1, 12, 0, 0), _ => true, null);
        var (v, d) = BasePublicNotificationManager.DocumentNames(EDeploy.DEV);
        // The texts are stored under the same addresses the manager builds from HostAddress, so
        // both must match for LoadData to find them.
        m.Put(m.HostAddress + v, Text("notices/" + v));
        m.Put(m.HostAddress + d, Text("notices/" + d));
        bool done = false;
        m.LoadData(() => done = true, EDeploy.DEV, 20);
        Assert.True(host.RunUntil(() => done, 5));
        int[] Placement(int p)
        {
            // Only the placement changes between calls, so a difference in the queue comes from
            // the placement alone.
            m.Reset(EMarket.GOOGLE, "1.0.0", new[] { "NPU" }, 0, 2, p, "kr");
            return m.Queue.Select(n => n.id).ToArray();
        }
        Assert.Equal(new[] { 1, 2 }, Placement(1));
        Assert.Equal(new[] { 3, 4 }, Placement(2));
        // The two placements queue four notices together, so a larger total shows that some were
        // loaded but filtered out for this player.
        Assert.True(m.Notices.Count > 4);
        Assert.Contains(m.Notices.Values, n => n.viewType == EViewType.WEB_PAGE);
        Assert.Contains(m.Notices.Values, n => n.action == EAction.OPEN_APP);
        Assert.Contains(m.Notices.Values, n => n.action == EAction.OPEN_XPROMO);
    }
}
