/*
 * Runs HTTP requests away from the frame loop and reports their end back on it. A caller creates a
 * request, sets its properties and headers, then sends it once. Sending starts a worker that fills
 * in the response code, headers, body and byte counts, and records a failure as a result with a
 * message instead of throwing. Whatever the outcome, the worker then posts a callback to the main
 * thread of the sending world, which marks the request done and completes the operation. Until
 * that mark is set, only the progress values are meant to be followed, since the worker may still
 * be writing the rest.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace TwinTiles.Engine;

/// <summary>Fields of a form body, sent as application/x-www-form-urlencoded.</summary>
public sealed class WWWForm
{
    private readonly List<(string name, string value)> _fields = new();
    /// <summary>
    /// A null value is stored as an empty string; a repeated name is kept as a further field, in
    /// the order added.
    /// </summary>
    public void AddField(string name, string value) => _fields.Add((name, value ?? string.Empty));
    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public IReadOnlyList<(string name, string value)> Fields => _fields;
    public string ContentType => "application/x-www-form-urlencoded";

    /// <summary>
    /// Encoded afresh on each read. Names and values are escaped separately, so "&amp;" and "="
    /// inside them cannot split a field: "a b" with value "1&amp;2" gives "a%20b=1%262".
    /// </summary>
    public byte[] data => Encoding.UTF8.GetBytes(string.Join("&",
        _fields.Select(f => Uri.EscapeDataString(f.name) + "=" + Uri.EscapeDataString(f.value))));
}

public enum NetRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// One HTTP request run on a worker thread. Completion is seen from the frame loop: <see cref="isDone"/>
/// flips, and the operation's completed event runs, inside a frame of the world that sent it.
/// </summary>
public sealed class NetRequest : IDisposable
{
    /// <summary>
    /// One client serves all requests, so connections are pooled. Its own time-out is off because
    /// each request brings a cancellation token with its own limit; the connect limit applies even
    /// when that is 0. With decompression off, the bytes counted match the length the server
    /// declares.
    /// </summary>
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Null until the request is sent, which is also how a second send is recognised.
    /// </summary>
    private CancellationTokenSource? _cts;
    /// <summary>
    /// Written by the worker while the frame loop reads them, hence the Interlocked access; an
    /// expected length of -1 means the server gave none.
    /// </summary>
    private long _received, _expected = -1;
    private volatile bool _done;

    public string url { get; set; }
    public string method { get; set; }
    /// <summary>Seconds before the request is given up; 0 means none.</summary>
    public int timeout { get; set; }
    public byte[]? uploadData { get; set; }
    public string? uploadContentType { get; set; }
    /// <summary>When set, the body is written to this file (appended when <see cref="appendToFile"/>).</summary>
    public string? downloadPath { get; set; }
    public bool appendToFile { get; set; }

    public bool isDone => _done;
    public NetRequestResult result { get; private set; } = NetRequestResult.InProgress;
    public string? error { get; private set; }
    /// <summary>The request ran out of its time-out (a connection error that says nothing about the address).</summary>
    public bool timedOut { get; private set; }
    public long responseCode { get; private set; }
    /// <summary>
    /// Filled only after the whole body was read into memory; stays empty when the body goes to a
    /// file or the transfer breaks off.
    /// </summary>
    public byte[] downloadedData { get; private set; } = Array.Empty<byte>();
    public string downloadedText => Encoding.UTF8.GetString(downloadedData);
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _received);
    public float downloadProgress
    {
        get
        {
            if (_done) return 1f;
            long exp = Interlocked.Read(ref _expected);
            // With 256 of 1024 bytes received this gives 0.25; an unknown or zero length gives 0
            // until the request is done.
            return exp > 0 ? Math.Clamp(Interlocked.Read(ref _received) / (float)exp, 0f, 1f) : 0f;
        }
    }
    /// <summary>
    /// No partial upload is measured: with a body it stays 0 until the whole request is done, then
    /// jumps to 1.
    /// </summary>
    public float uploadProgress => _done || uploadData == null ? 1f : 0f;

    public NetRequest(string url, string method)
    {
        this.url = url;
        this.method = method;
    }

    public static NetRequest Get(string url) => new(url, "GET");

    /// <summary>
    /// URL escaping of a text: its UTF-8 bytes, with letters, digits and "-_.~" kept and every other byte written
    /// as "%" and two lower-case hexadecimal digits (a space too). Standard percent-decoding reverses it.
    /// </summary>
    public static string EscapeURL(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length + 8);
        foreach (var b in bytes)
        {
            // "and" binds tighter than "or", so this reads as three ranges plus four single
            // characters. "é" is the bytes C3 A9 and becomes "%c3%a9".
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'~')
                sb.Append((char)b);
            else
                sb.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
        }
        return sb.ToString();
    }

    private const string HexDigits = "0123456789abcdef";


    /// <summary>
    /// The form is encoded here, so fields added to it afterwards are not sent.
    /// </summary>
    public static NetRequest Post(string url, WWWForm form)
    {
        var r = new NetRequest(url, "POST") { uploadData = form.data, uploadContentType = form.ContentType };
        return r;
    }

    public static NetRequest Post(string url, byte[] body, string contentType) =>
        new(url, "POST") { uploadData = body, uploadContentType = contentType };

    /// <summary>
    /// Setting a name again, in any letter case, replaces its value. Set headers before sending,
    /// because the worker enumerates this dictionary.
    /// </summary>
    public void SetRequestHeader(string name, string value) => _requestHeaders[name] = value;

    /// <summary>A response header by name, in any letter case; null when absent.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>The response headers, keyed by their names in upper case.</summary>
    public Dictionary<string, string> GetResponseHeaders() =>
        _responseHeaders.ToDictionary(kv => kv.Key.ToUpperInvariant(), kv => kv.Value);

    /// <summary>Starts the request; the returned operation completes on the frame loop of the current world.</summary>
    public NetRequestAsyncOperation SendWebRequest()
    {
        if (_cts != null) throw new InvalidOperationException("A web request can be sent once.");
        var op = new NetRequestAsyncOperation(this);
        // Captured before the worker starts, so completion goes to the world that sent the
        // request.
        var ctx = EngineContext.Current;
        // The countdown starts here and covers the whole exchange, body included.
        _cts = timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeout)) : new CancellationTokenSource();
        var token = _cts.Token;
        _ = Task.Run(async () =>
        {
            try { await RunAsync(token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                // Abort and the time limit cancel the same token; only the flag tells them apart.
                timedOut = !_aborted;
                Fail(NetRequestResult.ConnectionError, _aborted ? "Request aborted" : "Request timeout");
            }
            catch (HttpRequestException e) { Fail(NetRequestResult.ConnectionError, e.Message); }
            catch (IOException e) { Fail(NetRequestResult.DataProcessingError, e.Message); }
            catch (Exception e) { Fail(NetRequestResult.ConnectionError, e.Message); }
            ctx.MainThread.Post(() =>
            {
                // Set before the operation finishes, so whoever that wakes already sees the
                // request as done.
                _done = true;
                op.Finish();
            });
        });
        return op;
    }

    private volatile bool _aborted;

    public void Abort()
    {
        // Raised before cancelling, otherwise the worker could take the abort for a time-out.
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    private void Fail(NetRequestResult r, string message)
    {
        result = r;
        error = message;
    }

    private async Task RunAsync(CancellationToken token)
    {
        using var req = new HttpRequestMessage(new HttpMethod(method), url);
        if (uploadData != null)
        {
            req.Content = new ByteArrayContent(uploadData);
            if (uploadContentType != null) req.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(uploadContentType);
        }
        // Headers that belong to the content are refused by the request's own collection and go to
        // the body's instead; without a body they are dropped.
        foreach (var (k, v) in _requestHeaders)
            if (!req.Headers.TryAddWithoutValidation(k, v))
                req.Content?.Headers.TryAddWithoutValidation(k, v);

        // Returns once the headers are in, so the body can be streamed and its progress followed.
        using var resp = await s_client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        responseCode = (long)resp.StatusCode;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        // Swapped in only when complete, so a reader gets the old set or the full new one.
        _responseHeaders = headers;
        Interlocked.Exchange(ref _expected, resp.Content.Headers.ContentLength ?? -1);

        await using var body = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        Stream sink = downloadPath != null
            ? new FileStream(downloadPath, appendToFile ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read)
            : new MemoryStream();
        await using (sink.ConfigureAwait(false))
        {
            var buf = new byte[64 * 1024];
            int n;
            while ((n = await body.ReadAsync(buf, token).ConfigureAwait(false)) > 0)
            {
                await sink.WriteAsync(buf.AsMemory(0, n), token).ConfigureAwait(false);
                Interlocked.Add(ref _received, n);
            }
            if (sink is MemoryStream ms) downloadedData = ms.ToArray();
        }
        // Judged after the body was stored, so the text of an error reply can be read too.
        if (responseCode >= 400) Fail(NetRequestResult.ProtocolError, $"HTTP/1.1 {responseCode} {resp.ReasonPhrase}");
        else result = NetRequestResult.Success;
    }

    public void Dispose()
    {
        // Releases the token source only; stopping a running request is the task of Abort.
        _cts?.Dispose();
    }
}

/// <summary>A sent web request that routines can wait on.</summary>
public sealed class NetRequestAsyncOperation : AsyncOperation
{
    public NetRequest netRequest { get; }
    internal NetRequestAsyncOperation(NetRequest r) => netRequest = r;
    internal void Finish() => Complete();

    public override bool keepWaiting => !netRequest.isDone;
}
