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

/// <summary>
/// The managed heap keeps the regions its collections free for the next allocations; a game that has settled
/// (a scene built, a play running) allocates little, so when it keeps much more than it holds, that goes back.
/// </summary>
public static class ManagedHeap
{
    /// <summary>Below this committed size nothing is worth a collection's pause.</summary>
    public const long KeepBytes = 64L << 20;
    /// <summary>What the heap may keep beyond what it held after its last collection before it gives it back.</summary>
    public const long SpareBytes = 32L << 20;

    /// <summary>
    /// A compacting collection that hands the free regions back, when the heap keeps over <see cref="KeepBytes"/>
    /// and over <see cref="SpareBytes"/> more than it held after its last collection; true when one ran. It blocks
    /// (tens of milliseconds): hosts call it between frames, seldom.
    /// </summary>
    public static bool GiveBack()
    {
        var info = GC.GetGCMemoryInfo();
        long held = info.HeapSizeBytes - info.FragmentedBytes;
        if (info.TotalCommittedBytes < KeepBytes || info.TotalCommittedBytes - held < SpareBytes) return false;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return true;
    }
}
