using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace TwinTiles.Tests.Server;

/// <summary>One request as the game server sees it after reversing the scrambling.</summary>
public sealed record ReceivedRequest(
    string Path,
    int KeyIndex,
    string ParamText,
    IReadOnlyList<(string name, string value)> Params,
    bool TagMatches,
    string? CompressHeader,
    string Body)
{
    public string? this[string name] => Params.FirstOrDefault(p => p.name == name).value;
    public string Names => string.Join(",", Params.Select(p => p.name));

    /// <summary>The items of a batch request: each call's name without its version, with its arguments.</summary>
    public List<(string api, JsonObject args)> BatchItems() =>
        JsonNode.Parse(this["batch_list"]!)!.AsArray().Select(i => (i!["api"]!.GetValue<string>().Split("/v")[0].TrimStart('/'), i["args"]!.AsObject())).ToList();
}

/// <summary>How the test server answers one request.</summary>
public sealed class Reply
{
    public int Status = 200;
    /// <summary>Null sends no content type at all.</summary>
    public string? ContentType = "application/json";
    public byte[] Body = Array.Empty<byte>();
    /// <summary>When set, the answer waits for it.</summary>
    public Task? Hold;

    public static Reply Json(string json) => new() { Body = Encoding.UTF8.GetBytes(json) };

    public static Reply Gzip(string json)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest)) gz.Write(Encoding.UTF8.GetBytes(json));
        return new Reply { ContentType = "custom/gzip; charset=utf-8", Body = ms.ToArray() };
    }

    /// <summary>A reply with an empty data object.</summary>
    public static Reply Ok() => Json("{\"_stm\":1767225600000,\"data\":{}}");
}

/// <summary>
/// A game server on loopback that reads requests the way the real one does: the key named by "_t" unscrambles
/// "_data", and "_c" is checked against the MD5 of the result.
/// </summary>
public sealed class TestGameServer : IDisposable
{
    private readonly LoopbackServer _server;
    private readonly string[] _keys;
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private readonly CancellationTokenSource _closing = new();

    public Func<ReceivedRequest, Reply> Respond { get; set; } = _ => Reply.Ok();
    public string Url => _server.Url;
    public int Count => _received.Count;
    public ReceivedRequest[] Received => _received.ToArray();
    /// <summary>Answers whose body has been fully written.</summary>
    public int Answered;

    public TestGameServer(string[] keys)
    {
        _keys = keys;
        _server = new LoopbackServer(Handle);
    }

    private async Task Handle(HttpListenerContext c)
    {
        using var reader = new StreamReader(c.Request.InputStream);
        var body = await reader.ReadToEndAsync();
        var request = Decode(c.Request.Url!.AbsolutePath.TrimStart('/'), body, c.Request.Headers["X-Custom-Compress"], _keys);
        _received.Enqueue(request);
        var reply = Respond(request);
        if (reply.Hold != null)
        {
            try { await reply.Hold.WaitAsync(_closing.Token); }
            catch (OperationCanceledException) { return; }
        }
        c.Response.StatusCode = reply.Status;
        if (reply.ContentType != null) c.Response.ContentType = reply.ContentType;
        c.Response.ContentLength64 = reply.Body.Length;
        try
        {
            await c.Response.OutputStream.WriteAsync(reply.Body);
            Interlocked.Increment(ref Answered);
        }
        catch (HttpListenerException) { }
        catch (IOException) { }
    }

    public static ReceivedRequest Decode(string path, string body, string? compressHeader, string[] keys)
    {
        var fields = body.Split('&').Select(f => f.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0]), p => p.Length > 1 ? Uri.UnescapeDataString(p[1]) : "");
        int keyIdx = int.Parse(fields["_t"]["v1_".Length..]);
        var scrambled = Encoding.UTF8.GetString(Convert.FromBase64String(fields["_data"]));
        var key = keys[keyIdx];
        var text = new string(scrambled.Select((ch, i) => (char)(ch ^ key[i % key.Length])).ToArray());
        var tag = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)))[..8];
        var ps = text.Split('&').Select(p => p.Split('=', 2)).Select(p => (p[0], Uri.UnescapeDataString(p.Length > 1 ? p[1] : ""))).ToList();
        return new ReceivedRequest(path, keyIdx, text, ps, tag == fields["_c"], compressHeader, body);
    }

    public void Dispose()
    {
        _closing.Cancel();
        _server.Dispose();
    }
}
