using System.Diagnostics;
using System.Globalization;

namespace TwinTiles.WindowBench;

/// <summary>What one child run measured: frames a second, CPU of every thread per frame, and resident memory.</summary>
public sealed record FrameResult(string Kind, int Frames, double Seconds, double CpuMs, long RssKb, int Quads)
{
    public double Fps => Frames / Seconds;
    public double CpuMsPerFrame => CpuMs / Math.Max(1, Frames);

    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"RESULT kind={Kind} frames={Frames} seconds={Seconds:F3} cpu_ms={CpuMs:F1} rss_kb={RssKb} quads={Quads}");

    public static FrameResult? Parse(string line)
    {
        if (!line.StartsWith("RESULT ", StringComparison.Ordinal)) return null;
        var f = line[7..].Split(' ').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var c = CultureInfo.InvariantCulture;
        return new FrameResult(f["kind"], int.Parse(f["frames"], c), double.Parse(f["seconds"], c), double.Parse(f["cpu_ms"], c),
            long.Parse(f["rss_kb"], c), int.Parse(f["quads"], c));
    }
}

/// <summary>Counts frames, wall time and process CPU over a window of a loop.</summary>
public sealed class FrameMeter
{
    private readonly double _warmup, _seconds;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _cpuAtStart;
    private double _startAt;
    private int _frames;
    private bool _measuring;

    public FrameMeter(double warmupSeconds, double seconds)
    {
        _warmup = warmupSeconds;
        _seconds = seconds;
    }

    /// <summary>Call once a frame; false when the measured window is over.</summary>
    public bool Tick()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (!_measuring)
        {
            if (now < _warmup) return true;
            _measuring = true;
            _startAt = now;
            _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            return true;
        }
        _frames++;
        return now - _startAt < _seconds;
    }

    public FrameResult Result(string kind, int quads)
    {
        double elapsed = _clock.Elapsed.TotalSeconds - _startAt;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart;
        return new FrameResult(kind, _frames, elapsed, cpu.TotalMilliseconds, ResidentKb(Environment.ProcessId), quads);
    }

    /// <summary>VmRSS of a process from /proc, 0 where there is none.</summary>
    public static long ResidentKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
