/*
 * Exercises the engine's HTTP requests over real sockets against a small loopback server. Each
 * server gets a handler that plays the remote side on a pool thread, while the test thread sends
 * the request and steps frames in SpinReal until the operation is done. Results, headers and files
 * are read only after that wait has succeeded. The cases cover form encoding, error kinds,
 * time-outs and a resumed download.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TwinTiles.Tests;

public class NetRequestTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Status and headers are set before the body, because HttpListener sends them with the first
    /// write. The length is the count of UTF-8 bytes, not of characters. The response is left open
    /// here; LoopbackServer closes it once the handler ends.
    /// </summary>
    private static async Task Write(HttpListenerResponse r, string text, int status = 200)
    {
        r.StatusCode = status;
        r.Headers["x-custom"] = "yes";
        var b = Encoding.UTF8.GetBytes(text);
        r.ContentLength64 = b.Length;
        await r.OutputStream.WriteAsync(b);
    }

    // The request runs on real sockets; pump frames while waiting for the worker.
    private bool SpinReal(NetRequestAsyncOperation op)
    {
        // The limit makes a stuck request fail the test with false instead of hanging the run.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!op.isDone && DateTime.UtcNow < until) { Thread.Sleep(5); _host.Step(); }
        return op.isDone;
    }

    [Fact]
    public void Post_sends_the_form_and_reads_text_and_headers_in_any_case()
    {
        // Written on the server's thread and read after the wait. The handler sets both before it
        // replies, so a finished request means they are filled.
        string? body = null, contentType = null;
        using var server = new LoopbackServer(async c =>
        {
            using var sr = new StreamReader(c.Request.InputStream);
            body = await sr.ReadToEndAsync();
            contentType = c.Request.ContentType;
            await Write(c.Response, "ok!");
        });
        var form = new WWWForm();
        form.AddField("_data", "a b&c");
        form.AddField("_t", "12");
        var req = NetRequest.Post(server.Url + "api", form);
        var op = req.SendWebRequest();
        // No frame has been stepped since sending, so the operation must not count as done yet.
        Assert.False(op.isDone);
        Assert.True(SpinReal(op));
        Assert.Equal(NetRequestResult.Success, req.result);
        Assert.Equal("ok!", req.downloadedText);
        // The ampersand inside the value becomes %26, so it cannot be taken for the separator
        // between the two fields. A space is written as %20, not as a plus.
        Assert.Equal("_data=a%20b%26c&_t=12", body);
        Assert.Equal("application/x-www-form-urlencoded", contentType);
        Assert.Equal("yes", req.GetResponseHeader("X-CUSTOM"));
        Assert.Equal("yes", req.GetResponseHeaders()["X-CUSTOM"]);
        Assert.Equal(200, req.responseCode);
    }

    [Theory]
    [InlineData("abcXYZ019-_.~", "abcXYZ019-_.~")]
    [InlineData("a b&c=d+e/f", "a%20b%26c%3dd%2be%2ff")]
    [InlineData("{\"k\":1}", "%7b%22k%22%3a1%7d")]
    [InlineData("\u00e9\ud55c", "%c3%a9%ed%95%9c")]
    [InlineData("", "")]
    public void EscapeURL_writes_utf8_bytes_in_lower_case_hex_and_decodes_back(string text, string escaped)
    {
        // Each UTF-8 byte is escaped by itself, so the accented letter gives two groups and the
        // Korean one three. Uri.EscapeDataString would write the hex digits in upper case.
        Assert.Equal(escaped, NetRequest.EscapeURL(text));
        Assert.Equal(text, Uri.UnescapeDataString(escaped));
    }

    [Fact]
    public void Http_errors_and_refused_connections_are_reported_apart()
    {
        using var server = new LoopbackServer(c => Write(c.Response, "nope", 404));
        var notFound = NetRequest.Get(server.Url + "missing");
        Assert.True(SpinReal(notFound.SendWebRequest()));
        Assert.Equal(NetRequestResult.ProtocolError, notFound.result);
        Assert.Equal(404, notFound.responseCode);

        // FreePort has closed its own listener again, so nothing is expected to answer on this
        // port.
        var refused = NetRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/");
        Assert.True(SpinReal(refused.SendWebRequest()));
        Assert.Equal(NetRequestResult.ConnectionError, refused.result);
        Assert.False(string.IsNullOrEmpty(refused.error));
    }

    [Fact]
    public void A_time_out_is_a_connection_error_marked_as_timed_out()
    {
        using var server = new LoopbackServer(async c => { await Task.Delay(3000); await Write(c.Response, "late"); });
        var slow = NetRequest.Get(server.Url + "slow");
        // The handler waits 3 seconds before it replies, so the request gives up first.
        slow.timeout = 1;
        Assert.True(SpinReal(slow.SendWebRequest()));
        Assert.Equal(NetRequestResult.ConnectionError, slow.result);
        Assert.True(slow.timedOut);

        var refused = NetRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/");
        Assert.True(SpinReal(refused.SendWebRequest()));
        // A refused connection has the same result value as a time-out; only this flag tells them
        // apart.
        Assert.False(refused.timedOut);
    }

    [Fact]
    public void Download_to_a_file_resumes_with_a_range()
    {
        // The pattern repeats every 251 bytes, and 1200 is not a multiple of 251, so a tail joined
        // at the wrong offset would not match.
        var payload = Enumerable.Range(0, 5000).Select(i => (byte)(i % 251)).ToArray();
        using var server = new LoopbackServer(async c =>
        {
            int start = 0;
            var range = c.Request.Headers["Range"];
            // From bytes=1200- the slice leaves 1200- and the trim leaves 1200. Only an open-ended
            // range can be parsed this way.
            if (range != null && range.StartsWith("bytes=")) start = int.Parse(range[6..].TrimEnd('-'));
            c.Response.StatusCode = start > 0 ? 206 : 200;
            c.Response.ContentLength64 = payload.Length - start;
            await c.Response.OutputStream.WriteAsync(payload.AsMemory(start));
        });
        var file = Path.Combine(_host.Context.Platform.Paths.TemporaryCachePath, "part.bin");
        File.WriteAllBytes(file, payload[..1200]);
        var req = NetRequest.Get(server.Url + "bundle");
        req.downloadPath = file;
        req.appendToFile = true;
        // The start of the range must equal the 1200 bytes already on disk, as the reply is
        // appended straight after them.
        req.SetRequestHeader("Range", "bytes=1200-");
        Assert.True(SpinReal(req.SendWebRequest()));
        Assert.Equal(NetRequestResult.Success, req.result);
        Assert.Equal(206, req.responseCode);
        Assert.Equal(payload, File.ReadAllBytes(file));
        // Counts only what this request received, 5000 - 1200 = 3800, not the length of the whole
        // file.
        Assert.Equal(3800UL, req.downloadedBytes);
    }
}
