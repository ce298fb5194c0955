/*
 * Checks which addresses the server binds, which requests it answers and which content files it
 * hands out. The address rules are tried directly on two static checks of GameServerHost:
 * CheckAddress for a URL asked for, and CheckBound for the list of addresses in use after a start.
 * The other tests start a real server and look at its bound addresses or at its answers over HTTP.
 * Those that set environment variables do so before the start and clear them in a finally block,
 * since the variables belong to the whole process.
 */
using System.Net;
using System.Net.Http;
using TwinTiles.GameServer;

namespace TwinTiles.Tests.GameServer;

/// <summary>Runs alone: these tests change the process environment that every server start reads.</summary>
[CollectionDefinition("Process", DisableParallelization = true)]
public sealed class ProcessCollection;

/// <summary>What the server exposes: the addresses it binds, the requests it lets in, the files it hands out.</summary>
[Collection("Process")]
public class ExposureTests
{
    /// <summary>A content folder of its own: the shared settings file, and whatever a test adds.</summary>
    private sealed class TempContent : IDisposable
    {
        public readonly string Folder = Path.Combine(Path.GetTempPath(), "tt-content-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The settings file is copied from the shared content folder, so a server can start on
        /// this one and a test can add files or links without touching the shared one.
        /// </summary>
        public TempContent()
        {
            Directory.CreateDirectory(Folder);
            File.Copy(Path.Combine(LocalServer.ContentFolder, "ApiSpec.json"), Path.Combine(Folder, "ApiSpec.json"));
        }

        /// <summary>
        /// Makes missing subfolders on the way and overwrites a file already there. The path must
        /// be relative, because Path.Combine drops the folder in front of a rooted one.
        /// </summary>
        public string Write(string relative, string text)
        {
            var path = Path.Combine(Folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }

        public void Dispose()
        {
            // Deleting recursively removes the symbolic links a test made, not what they point to.
            // An IOException here is swallowed so that cleaning up does not fail the test.
            try { Directory.Delete(Folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The count is checked first because All is true for an empty list, which would let a server
    /// bound to nothing pass. Uri.Host gives an IPv6 address in brackets, trimmed here before
    /// parsing; a host name instead of an address makes Parse throw, which fails the test as well.
    /// </summary>
    private static bool AllLoopback(GameServerHost host) =>
        host.Addresses.Count > 0 && host.Addresses.All(a => IPAddress.IsLoopback(IPAddress.Parse(new Uri(a).Host.Trim('[', ']'))));

    /// <summary>
    /// Allowing remote addresses lifts the rule on the host only: the ftp URL is refused even with
    /// it, loopback or not.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", false, true)]
    [InlineData("http://localhost:5080", false, true)]
    [InlineData("http://[::1]:5080", false, true)]
    [InlineData("http://loopback:5080", false, true)]    // read as localhost: bound to 127.0.0.1, not every interface
    [InlineData("http://my-pc:5080", false, false)]
    [InlineData("http://0.0.0.0:5080", false, false)]
    [InlineData("http://192.168.1.20:5080", false, false)]
    [InlineData("http://0.0.0.0:5080", true, true)]
    [InlineData("ftp://127.0.0.1:5080", true, false)]
    public void The_server_listens_on_loopback_unless_allowed_otherwise(string url, bool allowRemote, bool ok)
    {
        if (ok) GameServerHost.CheckAddress(url, allowRemote);
        else Assert.Throws<ArgumentException>(() => GameServerHost.CheckAddress(url, allowRemote));
    }

    [Fact]
    public void Loopback_host_names_are_bound_to_the_loopback_address_only()
    {
        var data = Path.Combine(Path.GetTempPath(), "tt-server-" + Guid.NewGuid().ToString("N"));
        // Task.Run starts the host away from the test's synchronization context, so blocking on
        // the result cannot hold up a continuation that needs it. Port 0 lets the system choose a
        // free port, so the real addresses are known only from host.Addresses.
        var host = Task.Run(() => GameServerHost.StartAsync(new GameServerOptions
        {
            Urls = ["http://loopback:0", "http://localhost:0"], DataFolder = data, ContentFolder = LocalServer.ContentFolder,
        }, new SinkLoggerProvider((_, _) => { }))).GetAwaiter().GetResult();
        try
        {
            // One address for each URL given: neither name may be widened into further bindings.
            Assert.Equal(2, host.Addresses.Count);
            Assert.True(AllLoopback(host), string.Join(" ", host.Addresses));
        }
        finally
        {
            // The host is stopped before its data folder is deleted, as it works in that folder
            // until then.
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Three ways ASP.NET Core can be given an endpoint by the environment; the double underscores
    /// stand for the colons of a nested settings key.
    /// </summary>
    [Theory]
    [InlineData("Kestrel__Endpoints__Web__Url", "http://0.0.0.0:0")]
    [InlineData("ASPNETCORE_URLS", "http://0.0.0.0:0")]
    [InlineData("URLS", "http://0.0.0.0:0")]
    public void An_endpoint_from_the_environment_is_not_bound(string variable, string value)
    {
        Environment.SetEnvironmentVariable(variable, value);
        // This setting makes ASP.NET Core prefer the host's URLs to endpoints set on the server
        // itself, so the URLs from the environment are tried where they would count most.
        Environment.SetEnvironmentVariable("ASPNETCORE_PREFERHOSTINGURLS", "true");
        try
        {
            using var local = new LocalServer();
            Assert.True(AllLoopback(local.Host), string.Join(" ", local.Host.Addresses));
        }
        finally
        {
            // Setting null removes the variable; left in place, it would reach every later server
            // start in this process.
            Environment.SetEnvironmentVariable(variable, null);
            Environment.SetEnvironmentVariable("ASPNETCORE_PREFERHOSTINGURLS", null);
        }
    }

    [Fact]
    public void An_endpoint_of_a_settings_file_in_the_content_folder_is_not_bound()
    {
        // Declared before the server, so it is disposed after it: the folder is deleted once the
        // server has stopped using it.
        using var content = new TempContent();
        // Names the outside address in both places a settings file can: a Kestrel endpoint and the
        // urls key.
        content.Write("appsettings.json", "{\"Kestrel\":{\"Endpoints\":{\"Web\":{\"Url\":\"http://0.0.0.0:0\"}}},\"urls\":\"http://0.0.0.0:0\"}");
        using var local = new LocalServer(contentFolder: content.Folder);
        Assert.True(AllLoopback(local.Host), string.Join(" ", local.Host.Addresses));
        // No error code from a log-in shows that the server still works at its own address, not
        // merely that it ignored the file.
        Assert.Null(RawClient.ErrorCode(new RawClient(local.Url).Login()));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", false, true)]
    [InlineData("http://[::1]:5080", false, true)]
    [InlineData("http://0.0.0.0:5080", false, false)]
    [InlineData("http://[::]:5080", false, false)]
    [InlineData("http://localhost:5080", false, false)]   // never bound by name: the name may resolve elsewhere
    [InlineData("http://0.0.0.0:5080", true, true)]
    public void After_the_start_an_address_bound_outside_loopback_stops_the_server(string bound, bool allowRemote, bool ok)
    {
        // The first address is always a loopback one, so the refused cases show that a single
        // address outside is enough, wherever the others are.
        var addresses = new[] { "http://127.0.0.1:5081", bound };
        if (ok) GameServerHost.CheckBound(addresses, allowRemote);
        else Assert.Throws<InvalidOperationException>(() => GameServerHost.CheckBound(addresses, allowRemote));
    }

    [Theory]
    [InlineData(null, null, HttpStatusCode.OK)]
    [InlineData("localhost", null, HttpStatusCode.OK)]
    [InlineData("attacker.example", null, HttpStatusCode.BadRequest)]      // a rebound name of a web page
    [InlineData("192.168.1.20", null, HttpStatusCode.BadRequest)]
    [InlineData(null, "https://attacker.example", HttpStatusCode.Forbidden)]
    [InlineData(null, "null", HttpStatusCode.Forbidden)]                   // a sandboxed page or a file
    public void Only_the_game_s_own_requests_pass_a_loopback_host_name_and_no_browser_origin(string? host, string? origin, HttpStatusCode expected)
    {
        using var local = new LocalServer();
        var client = new RawClient(local.Url);
        using var http = new HttpClient();
        // Each case is tried on a static file by GET and on a call by POST, so the rule must hold
        // for both kinds of request.
        foreach (var post in new[] { false, true })
        {
            using var request = post
                ? new HttpRequestMessage(HttpMethod.Post, local.Url + "init/v1") { Content = new ByteArrayContent(client.Form(new (string, object?)[] { ("v_s", "{}") }, withUser: false).body) }
                : new HttpRequestMessage(HttpMethod.Get, local.Url + "statics/error_msgs.json");
            // ByteArrayContent sets no content type of its own, so the form has to be labelled as
            // one.
            if (post) request.Content!.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
            // Only the header changes; the connection still goes to local.Url. The port is the
            // real one, so a refusal can come only from the name.
            if (host != null) request.Headers.Host = host + ":" + new Uri(local.Url).Port;
            if (origin != null) request.Headers.Add("Origin", origin);
            using var response = http.Send(request);
            Assert.Equal(expected, response.StatusCode);
        }
        // A refused page never made an account.
        if (expected != HttpStatusCode.OK) Assert.Null(local.Store(s => s.FindUserByDevice(client.DeviceId)));
    }

    [SkippableFact]
    public void Content_is_served_from_regular_files_inside_its_folder_never_through_a_link_and_seen_after_a_change()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need rights there");
        using var content = new TempContent();
        var outside = Path.Combine(Path.GetTempPath(), "tt-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            // These two regular files must be served below, which shows that the refusals come
            // from the paths asked for and not from a folder that serves nothing.
            content.Write("images/tile.png", "picture");
            content.Write("locale/en.v1.json", "{}");
            File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret of the player");
            // Both kinds of link are laid: one to a file, and one to a folder through which the
            // same file can be reached.
            File.CreateSymbolicLink(Path.Combine(content.Folder, "images", "linked.png"), Path.Combine(outside, "secret.txt"));
            Directory.CreateSymbolicLink(Path.Combine(content.Folder, "images", "linked"), outside);
            using var local = new LocalServer(contentFolder: content.Folder);
            using var http = new HttpClient();
            HttpStatusCode Get(string path) => http.GetAsync(local.Url + path).GetAwaiter().GetResult().StatusCode;

            Assert.Equal(HttpStatusCode.OK, Get("images/tile.png"));
            Assert.Equal(HttpStatusCode.OK, Get("locale/en.v1.json"));
            // A linked file, a file behind a linked folder, a climb with encoded slashes, a climb
            // with plain ones and a missing file. HttpClient's Uri folds the plain climb before
            // sending, so the server is asked for ApiSpec.json itself, which exists in the folder
            // and still must not be served.
            foreach (var bad in new[] { "images/linked.png", "images/linked/secret.txt", "images/..%2F..%2FApiSpec.json", "statics/../ApiSpec.json", "images/nope.png" })
            {
                using var response = http.GetAsync(local.Url + bad).GetAwaiter().GetResult();
                Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
                // The body is read too, so that an error answer cannot carry the linked file's
                // text.
                Assert.DoesNotContain("secret", response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            }

            // The folder is indexed once; a file added later is found once the change is seen.
            content.Write("images/later/new.png", "new picture");
            // The change is noticed some time after the write, so the file is asked for every 50
            // ms for up to ten seconds.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (Get("images/later/new.png") != HttpStatusCode.OK) 
            {
                Assert.True(DateTime.UtcNow < until, "the added file was never served");
                Thread.Sleep(50);
            }
            // A served file swapped for a link is not served through it.
            File.Delete(Path.Combine(content.Folder, "images", "tile.png"));
            // The link takes a name that was served as a regular file before. There is no waiting
            // loop this time: the first request after the swap must already get NotFound.
            File.CreateSymbolicLink(Path.Combine(content.Folder, "images", "tile.png"), Path.Combine(outside, "secret.txt"));
            Assert.Equal(HttpStatusCode.NotFound, Get("images/tile.png"));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }
}
