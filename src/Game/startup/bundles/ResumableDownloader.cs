using System.Net;
using System.Net.Http.Headers;

namespace TwinTiles.Startup.Bundles;

/// <summary>
/// Fetches one file over HTTP GET on a worker thread of its own, first into "{file}_temp" beside its final place,
/// and resumes a broken transfer with a range request from the temporary file's length. It runs once and raises
/// exactly one completion.
/// </summary>
public sealed class ResumableDownloader
{
    public const string TEMPORARY_NAME = "_temp";
    public const int BufferSize = 64 * 1024;
    public const string ShortBodyMessage = " 파일이 정상적으로 다운 받아지지 않았음.";

    /// <summary>A failure of the HTTP exchange: the caller waits for the network and starts again, resuming.</summary>
    public sealed class NetworkException(string message, Exception? inner = null) : Exception(message, inner);

    public sealed record OnCompleteEvent(string FileName, Exception? exception, bool Success)
    {
        public bool IsNetworkError => exception is NetworkException;
        public bool IsCancelled => exception is OperationCanceledException;
        public override string ToString() => string.Format("{0} - {1}", FileName, exception?.Message);
    }

    public sealed record OnProgressChangedEvent(long Bytes, long TotalBytes);

    public delegate void CompleteEvent(OnCompleteEvent e);
    public delegate void DownloadProgressChanged(OnProgressChangedEvent e);

    private static readonly HttpClient s_client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });

    private readonly HttpClient _client;
    private readonly ResumableDownloader[] _earlier;
    private readonly string _url;
    private readonly string _path;
    private readonly string _fileName;
    private readonly string _fullPath;
    private readonly byte[] _buffer = new byte[BufferSize];
    private readonly CancellationTokenSource _cancel = new();
    private int _bytesRead;
    private long _bytesDownloaded;
    private long _totalBytesToDownload;
    private Thread? _threadStart;

    public event CompleteEvent? OnComplete;
    public event DownloadProgressChanged? ProgressChangedEvent;

    public ResumableDownloader(string url, string path, string fileName) : this(url, path, fileName, null, null) { }

    /// <param name="client">The HTTP client (tests give their own); the shared one otherwise.</param>
    /// <param name="earlier">Downloaders of the same file that were asked to stop and may still be running: this one
    /// touches the file only once they have ended.</param>
    internal ResumableDownloader(string url, string path, string fileName, HttpClient? client, IEnumerable<ResumableDownloader>? earlier)
    {
        _client = client ?? s_client;
        _earlier = earlier?.ToArray() ?? [];
        _url = url;
        _path = path;
        _fileName = fileName;
        _fullPath = _path + "/" + _fileName;
    }

    public string TempPath => _fullPath + TEMPORARY_NAME;
    public bool IsAlive => _threadStart?.IsAlive == true;

    public void StartDownloadAsync()
    {
        _threadStart = new Thread(Run) { IsBackground = true, Name = "ResumableDownloader " + _fileName };
        _threadStart.Start();
    }

    /// <summary>Asks the worker to stop; a blocked read ends because its response is dropped.</summary>
    public void CancelDownload()
    {
        if (IsAlive) _cancel.Cancel();
    }

    /// <summary>Waits for the worker to end (after <see cref="CancelDownload"/>), so nothing appends to the temporary file any more.</summary>
    public bool Join(TimeSpan timeout) => _threadStart == null || _threadStart.Join(timeout);

    /// <summary>Waits for every earlier worker to end; false when this one is cancelled first.</summary>
    private bool WaitForEarlier()
    {
        foreach (var e in _earlier)
            while (!e.Join(TimeSpan.FromMilliseconds(50)))
                if (_cancel.IsCancellationRequested) return false;
        return true;
    }

    private void Run()
    {
        if (!WaitForEarlier())
        {
            Complete(new OperationCanceledException("cancelled while an earlier download of the file was stopping"));
            return;
        }
        if (File.Exists(_fullPath))
        {
            Complete(null);
            return;
        }
        FileStream? file = null;
        HttpResponseMessage? response = null;
        try
        {
            var token = _cancel.Token;
            using var request = new HttpRequestMessage(HttpMethod.Get, _url);
            long start = 0;
            if (File.Exists(TempPath))
            {
                // Opened for writing at its end rather than in append mode, so that a whole-file answer can cut it back.
                file = new FileStream(TempPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                start = file.Seek(0, SeekOrigin.End);
                request.Headers.Range = new RangeHeaderValue(start, null);
            }
            else file = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);
            _bytesDownloaded = start;

            response = Send(_client, request, token) ?? throw new NetworkException("WebRequest.Create - Responce == null \n url : " + _url);
            if (start > 0 && response.StatusCode == HttpStatusCode.OK)
            {
                // The whole file came instead of the rest: it starts over rather than being appended.
                file.SetLength(0);
                start = 0;
                _bytesDownloaded = 0;
            }
            else if (start > 0 && (response.StatusCode != HttpStatusCode.PartialContent || response.Content.Headers.ContentRange?.From != start))
            {
                // A range the server cannot give (the file changed or is already whole): the next attempt starts over.
                file.SetLength(0);
                throw new NetworkException("the range from " + start + " was answered with " + (int)response.StatusCode);
            }
            else if (!response.IsSuccessStatusCode) throw new NetworkException("the server answered " + (int)response.StatusCode);

            // Without an announced length a short body could not be told from a whole one.
            long length = response.Content.Headers.ContentLength ?? throw new NetworkException("the answer announces no length");
            _totalBytesToDownload = _bytesDownloaded + length;

            using var token2 = token.Register(() => response.Dispose());
            var body = ReadBody(response, token);
            while (true)
            {
                try { _bytesRead = body.Read(_buffer, 0, _buffer.Length); }
                catch (Exception e) when (e is IOException or HttpRequestException or ObjectDisposedException)
                {
                    token.ThrowIfCancellationRequested();
                    throw new NetworkException(e.Message, e);
                }
                if (_bytesRead <= 0) break;
                // A worker asked to stop writes nothing more, even a chunk its read brought back after the request.
                token.ThrowIfCancellationRequested();
                file.Write(_buffer, 0, _bytesRead);
                _bytesDownloaded += _bytesRead;
                ProgressChangedEvent?.Invoke(new OnProgressChangedEvent(_bytesDownloaded, _totalBytesToDownload));
            }
            token.ThrowIfCancellationRequested();
            file.Flush();
            if (file.Length < _totalBytesToDownload) throw new NetworkException(ShortBodyMessage);
            file.Dispose();
            file = null;
            File.Move(TempPath, _fullPath);
            response.Dispose();
            response = null;
            Complete(null);
        }
        catch (Exception e)
        {
            Complete(e);
        }
        finally
        {
            try { file?.Flush(); } catch (IOException) { }
            file?.Dispose();
            response?.Dispose();
        }
    }

    private static HttpResponseMessage? Send(HttpClient client, HttpRequestMessage request, CancellationToken token)
    {
        try { return client.Send(request, HttpCompletionOption.ResponseHeadersRead, token); }
        catch (HttpRequestException e) { throw new NetworkException(e.Message, e); }
        catch (TaskCanceledException e) when (!token.IsCancellationRequested) { throw new NetworkException("the request timed out", e); }
    }

    private static Stream ReadBody(HttpResponseMessage response, CancellationToken token)
    {
        try { return response.Content.ReadAsStream(token); }
        catch (Exception e) when (e is IOException or HttpRequestException) { throw new NetworkException(e.Message, e); }
    }

    private void Complete(Exception? e) => OnComplete?.Invoke(new OnCompleteEvent(_fileName, e, e == null));
}
