/*
 * Checks the services around the game: atomic file writes, messages sent by method name, the log
 * file, and the opening of documents and web addresses. Tests that write to disk work in a
 * temporary folder with a random name and delete it at the end, so runs do not collide. The
 * opening tests compare the returned bool with the platform's list of opened items, so a refusal
 * must also leave that list empty.
 */
namespace TwinTiles.Tests;

public class AtomicFileTests
{
    [Fact]
    public void A_failed_write_leaves_no_temporary_file_and_keeps_the_target()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tt-atomic-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var target = Path.Combine(dir, "x");
            // This creates the parent folder as well. With a directory in the target's place the
            // final step of the write cannot succeed, which forces the failure.
            Directory.CreateDirectory(target);   // a folder stands where the file should go
            Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(target, "data"));
            // GetFiles does not list the folder x, so only a leftover temporary file could show up
            // here.
            Assert.Empty(Directory.GetFiles(dir));
            Assert.True(Directory.Exists(target));

            var file = Path.Combine(dir, "y.txt");
            AtomicFile.WriteAllText(file, "one");
            AtomicFile.WriteAllText(file, "two");
            Assert.Equal("two", File.ReadAllText(file));
            // The second write replaced y.txt and left nothing beside it.
            Assert.Single(Directory.GetFiles(dir));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class SendMessageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> Got = new();
        // A private handler: messages reach non-public methods too.
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "Reached by name through SendMessage")]
        private void OnAnswer(string text) => Got.Add(text);
        public void Ping() => Got.Add("ping");
        public void Boom(string _) => throw new InvalidOperationException("boom");
    }

    private sealed class Other : MonoBehaviour
    {
        public int Count;
        /// <summary>
        /// Has the same name and parameter as the handler in Receiver, so one message must reach
        /// both components rather than stop at the first.
        /// </summary>
        public void OnAnswer(string _) => Count++;
    }

    [Fact]
    public void Text_messages_reach_every_component_with_the_method()
    {
        var go = new GameObject("Handler");
        var r = go.AddComponent<Receiver>();
        var o = go.AddComponent<Other>();
        // The result says whether a component has the method, not whether the call went well:
        // Nobody gives false, while Boom throws and still gives true.
        Assert.True(GameObject.Find("Handler")!.SendMessage("OnAnswer", "{\"a\":1}"));
        Assert.True(go.SendMessage("Ping"));
        Assert.False(go.SendMessage("Nobody", "x"));
        Assert.Equal(new[] { "{\"a\":1}", "ping" }, r.Got);
        Assert.Equal(1, o.Count);
        Assert.True(go.SendMessage("Boom", "x"));   // the receiver's failure is logged, not thrown
        Assert.Contains(_host.Context.Application.RecentLogs, l => l.text.Contains("boom"));
    }
}

/// <summary>
/// The log file is static state in Debug, and xUnit runs test classes of the same named collection
/// one after another.
/// </summary>
[Collection("LogFile")]
public class LogFileTests
{
    [Fact]
    public void A_new_log_keeps_the_last_run_beside_it_and_writes_plain_text()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tt-log-" + Guid.NewGuid().ToString("N")[..8]);
        var log = Path.Combine(dir, "game.log");
        // A setting for the whole process, so the old value is kept here and put back in the
        // finally block.
        bool console = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        try
        {
            Debug.OpenLogFile(log);
            Debug.Log("<color=#aaaa00><b>[QelSceneManager]</b> Scene Changed : A -> B</color>");
            Debug.LogWarning("a <size=20>big</size> <i>word</i> and a <tag> kept");
            // Other collections' tests log beside this one while the file is open: only this test's own lines are looked for.
            Debug.LogVerbose("[Singleton] a verbose line of this test");
            // The file is closed before it is read, so that the lines are complete on disk.
            Debug.CloseLogFile();
            var first = File.ReadAllText(log);
            Assert.Contains("[QelSceneManager] Scene Changed : A -> B", first);
            // Known style tags are stripped and their text stays, while the unknown tag is kept as
            // written. Warnings carry the [W] mark.
            Assert.Contains("[W] a big word and a <tag> kept", first);
            Assert.DoesNotContain("<color", first);
            Assert.DoesNotContain("a verbose line of this test", first);

            // Opening the same path again moves the earlier log to game.prev.log and starts an
            // empty one, so the old text must be found there unchanged.
            Debug.OpenLogFile(log);   // the next run
            Debug.Log("second run");
            Debug.CloseLogFile();
            Assert.Equal(first, File.ReadAllText(Path.Combine(dir, "game.prev.log")));
            Assert.DoesNotContain("Scene Changed", File.ReadAllText(log));
        }
        finally
        {
            // Also reached when an assertion fails while the log is open; an open file could stop
            // the folder from being deleted on Windows.
            Debug.CloseLogFile();
            Debug.WriteToConsole = console;
            Directory.Delete(dir, true);
        }
    }
}

public class OpenDocumentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tt-docs-" + Guid.NewGuid().ToString("N"));

    public OpenDocumentTests()
    {
        Directory.CreateDirectory(_folder);
        foreach (var name in new[] { "report.csv", "notes.TXT", "tool.sh", "game.exe" }) File.WriteAllText(Path.Combine(_folder, name), "x");
        // A folder with an accepted extension, to prove that the path must lead to a file.
        Directory.CreateDirectory(Path.Combine(_folder, "folder.csv"));
    }

    /// <summary>
    /// xUnit makes a new instance for each data row, so the folder is built and deleted once per
    /// case.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    [Theory]
    [InlineData("report.csv", true)]
    [InlineData("notes.TXT", true)]
    [InlineData("missing.csv", false)]
    [InlineData("folder.csv", false)]
    [InlineData("tool.sh", false)]
    [InlineData("game.exe", false)]
    public void Only_an_existing_text_document_by_its_full_path_is_opened(string name, bool opened)
    {
        var platform = _host.Context.Platform;
        var path = Path.Combine(_folder, name);
        // The upper-case notes.TXT must pass, so the extension is compared without regard to case.
        // The files tool.sh and game.exe exist and are refused for their kind alone.
        Assert.Equal(opened, platform.OpenDocument(path));
        Assert.Equal(opened ? new[] { path } : Array.Empty<string>(), platform.OpenedDocuments);
    }

    [Fact]
    public void A_relative_path_or_an_address_is_refused()
    {
        var platform = _host.Context.Platform;
        Assert.False(platform.OpenDocument("report.csv"));
        // This is the same file that opens by its full path, so the address form alone causes the
        // refusal.
        Assert.False(platform.OpenDocument(new Uri(Path.Combine(_folder, "report.csv")).AbsoluteUri));
        Assert.False(platform.OpenDocument(""));
        Assert.Empty(platform.OpenedDocuments);
    }
}

public class OpenUrlTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private PlatformServices Platform => _host.Context.Platform;

    [Theory]
    [InlineData("http://127.0.0.1:5080/pages/news.html", true)]
    [InlineData("https://twintiles.example.org/help", true)]
    [InlineData("/pages/news.html", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        Assert.Equal(opened, Platform.OpenURL(url));
        // Each data row gets a fresh host, so the count starts at zero.
        Assert.Equal(opened ? 1 : 0, Platform.OpenedUrls.Count);
    }

    [Fact]
    public void Without_a_program_that_opens_addresses_nothing_opens_and_the_caller_hears_so()
    {
        // The address below is one the other test opens, so the refusal can come only from this
        // switch.
        Platform.HasUrlOpener = false;
        Assert.False(Platform.OpenURL("http://127.0.0.1:5080/pages/news.html"));
        Assert.Empty(Platform.OpenedUrls);
        Assert.Contains(_host.Context.Application.RecentLogs, l => l.text.Contains("no program on this machine opens web addresses", StringComparison.Ordinal));
    }
}
