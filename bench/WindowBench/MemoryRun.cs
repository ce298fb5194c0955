namespace TwinTiles.WindowBench;

/// <summary>
/// A new guest's first play (<see cref="Road"/>): its resident memory is read at the title and after the play has
/// run a while, with what the play's last frame drew.
/// </summary>
public static class MemoryRun
{
    public static (long titleKb, long playKb, long managedKb, FrameResult frame) Run(double playSeconds)
    {
        using var road = Road.Start(uncapped: false);
        var host = road.Host;
        road.ToWorldButtons();
        // The title's pools are made one a frame over its first seconds.
        road.RunFor(12);
        long titleKb = FrameMeter.ResidentKb(Environment.ProcessId);
        road.ToMap();
        road.ToPlay();
        var meter = new FrameMeter(0, playSeconds);
        while (!host.ShouldClose && meter.Tick()) host.Frame();
        long playKb = FrameMeter.ResidentKb(Environment.ProcessId);
        var list = host.Context.Render.Shown;
        var frame = meter.Result("memory", DrawnFrame.Of(list, host.Context.Screen.Width, host.Context.Screen.Height), host.Context.Render.List.QuadCount, road.MapAfterClick);
        Console.WriteLine("resident by kind: the play " + meter.Allocations());
        var uploads = host.Renderer.Uploads.ToList();
        Console.WriteLine($"resident by kind: textures {uploads.Count}, {uploads.Sum(u => (long)u.bytes) >> 20} MB uploaded, {uploads.Where(u => u.texelsHeld).Sum(u => (long)u.bytes) >> 20} MB of them also held as texels; " +
                          $"largest {string.Join(", ", uploads.Take(6).Select(u => $"{u.name} {u.width}x{u.height}{(u.texelsHeld ? " held" : "")}"))}");
        Console.WriteLine($"resident by kind: managed heap committed {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MB; {ResidentByMapping()}");
        // What of it is the managed heap (after a full collection), the rest being native: raylib, GL and the runtime.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine($"resident by kind: after a full collection the managed heap holds {gc.HeapSizeBytes >> 20} MB, {gc.FragmentedBytes >> 20} MB of it free; by generation (size, free) " +
                          string.Join(", ", Enumerable.Range(0, gc.GenerationInfo.Length).Select(g => $"{g}: {gc.GenerationInfo[g].SizeAfterBytes >> 20}/{gc.GenerationInfo[g].FragmentationAfterBytes >> 20} MB")));
        // What the runtime would give back if asked: a compacting collection that also returns the free regions.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Console.WriteLine($"resident by kind: after an aggressive collection ({clock.Elapsed.TotalMilliseconds:F0} ms) RSS {FrameMeter.ResidentKb(Environment.ProcessId) >> 10} MB, managed heap committed {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MB; {ResidentByMapping()}");
        return (titleKb, playKb, GC.GetGCMemoryInfo().HeapSizeBytes / 1024, frame);
    }

    /// <summary>The process's resident memory by mapping (/proc/self/smaps), the largest first: anonymous, the native heap, libraries.</summary>
    private static string ResidentByMapping()
    {
        var kb = new Dictionary<string, long>();
        string? mapping = null;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 5 && parts[0].Contains('-') && !parts[0].EndsWith(':'))
                mapping = parts.Length >= 6 ? Path.GetFileName(parts[5]) : "anonymous";
            else if (parts[0] == "Rss:" && mapping != null)
                kb[mapping] = kb.GetValueOrDefault(mapping) + long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        return string.Join(", ", kb.OrderByDescending(k => k.Value).Take(8).Select(k => $"{k.Key} {k.Value >> 10} MB"));
    }
}
