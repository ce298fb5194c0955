using TwinTiles.Framework.Core;

namespace TwinTiles.Startup.Bundles;

/// <summary>
/// The one download in progress: starts a downloader and keeps what its worker thread reports (the byte counts and
/// the completion record), which the main thread reads once per frame. Each value is published atomically. A worker
/// that does not stop in time is waited for by the next one, so two never write one file.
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

    private ResumableDownloader? _downloader;
    // Workers asked to stop that had not ended within the wait; the next download starts writing after them.
    private readonly List<ResumableDownloader> _stopping = new();
    private ResumableDownloader.OnCompleteEvent? _complete;
    private long _downloadedBytes;
    private long _totalBytes;

    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);
    public long TotalBytes => Interlocked.Read(ref _totalBytes);
    public bool IsDone => Volatile.Read(ref _complete) != null;
    public bool IsSuccess => Volatile.Read(ref _complete) is { Success: true };
    public bool IsNetworkError => Volatile.Read(ref _complete) is { IsNetworkError: true };

    /// <summary>How long a new start waits for the previous worker to stop before leaving it to the next worker to wait.</summary>
    internal TimeSpan StopWait { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>The HTTP client of the downloads; null for the shared one (tests give their own).</summary>
    internal HttpClient? Client { get; set; }

    public void StartDownload(string address, string folder, string fileName)
    {
        // A worker still running would keep appending to the same temporary file: it is stopped first.
        StopRunning();
        Volatile.Write(ref _complete, null);
        Interlocked.Exchange(ref _downloadedBytes, 0);
        Interlocked.Exchange(ref _totalBytes, 0);
        _stopping.RemoveAll(old => !old.IsAlive);
        var d = new ResumableDownloader(address, folder, fileName, Client, _stopping);
        d.OnComplete += OnComplete;
        d.ProgressChangedEvent += OnProgress;
        _downloader = d;
        d.StartDownloadAsync();
    }

    /// <summary>Cancels the downloader and forgets it and its record.</summary>
    public void Clear()
    {
        StopRunning();
        _downloader = null;
        Volatile.Write(ref _complete, null);
    }

    private void StopRunning()
    {
        var old = _downloader;
        if (old == null) return;
        old.OnComplete -= OnComplete;
        old.ProgressChangedEvent -= OnProgress;
        old.CancelDownload();
        if (old.Join(StopWait)) return;
        Debug.LogWarning("[DownloadManager] the previous download has not stopped yet; the next one writes once it has");
        _stopping.Add(old);
    }

    private void OnProgress(ResumableDownloader.OnProgressChangedEvent e)
    {
        Interlocked.Exchange(ref _downloadedBytes, e.Bytes);
        Interlocked.Exchange(ref _totalBytes, e.TotalBytes);
    }

    private void OnComplete(ResumableDownloader.OnCompleteEvent e)
    {
        if (e.exception != null && !e.IsCancelled) Debug.LogError(e.ToString());
        Volatile.Write(ref _complete, e);
    }
}
