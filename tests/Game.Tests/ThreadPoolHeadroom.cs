using System.Runtime.CompilerServices;

namespace TwinTiles.Tests;

/// <summary>
/// Test classes run side by side, many with a local server and its clients: on a loaded machine the pool's slow
/// growth left requests waiting for a thread longer than the game's response timeout.
/// </summary>
internal static class ThreadPoolHeadroom
{
    [ModuleInitializer]
    internal static void Install()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
