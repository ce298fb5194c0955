using System.Runtime.InteropServices;

namespace TwinTiles.Engine;

/// <summary>
/// The C heap of the process (GL driver, raylib, SQLite): pictures decoded and texture staging freed there leave
/// pages it keeps. <see cref="Trim"/> hands the free ones back to the system; a no-op where the C library has no
/// such call (only glibc does).
/// </summary>
public static class NativeHeap
{
    private static volatile bool s_unsupported = !OperatingSystem.IsLinux();
    private static int s_trimming;

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>Trims on a worker (one trim at a time): the heap's lock is held meanwhile, never by the frame loop.</summary>
    public static void TrimSoon()
    {
        if (s_unsupported || Interlocked.Exchange(ref s_trimming, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { Trim(); }
            finally { Volatile.Write(ref s_trimming, 0); }
        }, null);
    }

    public static void Trim()
    {
        if (s_unsupported) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unsupported = true;
        }
    }
}
