using TwinTiles.Framework.Core;

namespace TwinTiles.Startup;

/// <summary>
/// The one download in progress: starts a downloader and keeps what its worker thread reports (the byte counts and
/// the completion record), which the main thread reads once per frame. Each value is published atomically.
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
    private ResumableDownloader.OnCompleteEvent? _complete;
    private long _downloadedBytes;
    private long _totalBytes;

    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);
    public long TotalBytes => Interlocked.Read(ref _totalBytes);
    public bool IsDone => Volatile.Read(ref _complete) != null;
    public bool IsSuccess => Volatile.Read(ref _complete) is { Success: true };
    public bool IsNetworkError => Volatile.Read(ref _complete) is { IsNetworkError: true };

    public void StartDownload(string address, string folder, string fileName)
    {
        // A worker still running would keep appending to the same temporary file: it is stopped first.
        StopRunning();
        Volatile.Write(ref _complete, null);
        Interlocked.Exchange(ref _downloadedBytes, 0);
        Interlocked.Exchange(ref _totalBytes, 0);
        var d = new ResumableDownloader(address, folder, fileName);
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
        if (!old.Join(TimeSpan.FromSeconds(5)))
            Debug.LogError("[DownloadManager] the previous download did not stop in time");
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
