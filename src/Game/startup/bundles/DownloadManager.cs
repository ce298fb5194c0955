using TwinTiles.Framework.Core;

namespace TwinTiles.Startup.Bundles;

/// <summary>
/// The one download in progress: starts a downloader and keeps what its worker thread reports (the byte counts and
/// the completion record), which the main thread reads once per frame. Each value is published atomically. A stopped
/// worker is never waited for on the main thread: the next worker waits for it before touching the file, so two never
/// write one file, and what a stopped worker still reports is dropped.
/// </summary>
public sealed class DownloadManager
{
    private sealed class Slot { public DownloadManager? instance; }

    public static DownloadManager Instance
    {
        get
        {
            var slot = WorldState.Get<Slot>();
            return slot.instance ??= new DownloadManager();
        }
    }

    // Held only to switch the current worker and to publish its reports, never while a worker is waited for.
    private readonly object _reports = new();
    private ResumableDownloader? _downloader;
    // Workers asked to stop that may still run; the next download starts writing after them.
    private readonly List<ResumableDownloader> _stopping = new();
    private ResumableDownloader.OnCompleteEvent? _complete;
    private long _downloadedBytes;
    private long _totalBytes;

    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);
    public long TotalBytes => Interlocked.Read(ref _totalBytes);
    public bool IsDone => Volatile.Read(ref _complete) != null;
    public bool IsSuccess => Volatile.Read(ref _complete) is { Success: true };
    public bool IsNetworkError => Volatile.Read(ref _complete) is { IsNetworkError: true };

    /// <summary>The HTTP client of the downloads; null for the shared one (tests give their own).</summary>
    internal HttpClient? Client { get; set; }

    public void StartDownload(string address, string folder, string fileName)
    {
        // A worker still running would keep appending to the same temporary file: it is stopped first.
        StopRunning();
        _stopping.RemoveAll(old => !old.IsAlive);
        var d = new ResumableDownloader(address, folder, fileName, Client, _stopping);
        d.OnComplete += e => OnComplete(d, e);
        d.ProgressChangedEvent += e => OnProgress(d, e);
        lock (_reports)
        {
            _downloader = d;
            Volatile.Write(ref _complete, null);
            Interlocked.Exchange(ref _downloadedBytes, 0);
            Interlocked.Exchange(ref _totalBytes, 0);
        }
        d.StartDownloadAsync();
    }

    /// <summary>Cancels the downloader and forgets it and its record.</summary>
    public void Clear()
    {
        StopRunning();
        lock (_reports)
        {
            _downloader = null;
            Volatile.Write(ref _complete, null);
        }
    }

    private void StopRunning()
    {
        var old = _downloader;
        if (old == null) return;
        old.CancelDownload();
        if (old.IsAlive) _stopping.Add(old);
    }

    private void OnProgress(ResumableDownloader d, ResumableDownloader.OnProgressChangedEvent e)
    {
        lock (_reports)
        {
            if (!ReferenceEquals(_downloader, d)) return;
            Interlocked.Exchange(ref _downloadedBytes, e.Bytes);
            Interlocked.Exchange(ref _totalBytes, e.TotalBytes);
        }
    }

    private void OnComplete(ResumableDownloader d, ResumableDownloader.OnCompleteEvent e)
    {
        lock (_reports)
        {
            // A stopped worker may still report once it ends: only the current one's report is kept.
            if (!ReferenceEquals(_downloader, d)) return;
            Volatile.Write(ref _complete, e);
        }
        if (e.exception != null && !e.IsCancelled) Debug.LogError(e.ToString());
    }
}
