using System.Diagnostics;
using System.Globalization;

namespace TwinTiles.WindowBench;

/// <summary>
/// What one child run measured: frames a second, CPU of every thread per frame, and resident memory; and what its
/// last frame drew: quads, texture switches (draw calls), distinct textures and the area covered (in screens), with
/// the quads built beside those drawn (a picture under an opaque full-window one is not drawn).
/// </summary>
public sealed record FrameResult(string Kind, int Frames, double Seconds, double CpuMs, long RssKb, DrawnFrame Drawn, int QuadsBuilt, double MapAfterClick = double.NaN)
{
    public double Fps => Frames / Seconds;
    public double CpuMsPerFrame => CpuMs / Math.Max(1, Frames);

    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"RESULT kind={Kind} frames={Frames} seconds={Seconds:F3} cpu_ms={CpuMs:F1} rss_kb={RssKb} quads={Drawn.Quads} calls={Drawn.Calls} textures={Drawn.Textures} area={Drawn.Screens:F3} built={QuadsBuilt} map_s={MapAfterClick:F3}");

    public static FrameResult? Parse(string line)
    {
        if (!line.StartsWith("RESULT ", StringComparison.Ordinal)) return null;
        var f = line[7..].Split(' ').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var c = CultureInfo.InvariantCulture;
        return new FrameResult(f["kind"], int.Parse(f["frames"], c), double.Parse(f["seconds"], c), double.Parse(f["cpu_ms"], c),
            long.Parse(f["rss_kb"], c), new DrawnFrame(int.Parse(f["quads"], c), int.Parse(f["calls"], c), int.Parse(f["textures"], c), double.Parse(f["area"], c)),
            int.Parse(f["built"], c), double.Parse(f["map_s"], c));
    }
}

/// <summary>What a frame drew: quads, draw calls (texture switches), distinct textures and the area covered, in screens.</summary>
public sealed record DrawnFrame(int Quads, int Calls, int Textures, double Screens)
{
    /// <summary>The part of a render list the window draws: from the last opaque full-window quad on.</summary>
    public static DrawnFrame Of(TwinTiles.Engine.RenderList list, int width, int height)
    {
        var start = list.FindDrawStart(width, height);
        var vertices = list.Vertices;
        var textures = new HashSet<TwinTiles.Engine.Texture2D>();
        int quads = 0, calls = 0;
        double area = 0;
        for (int ci = start.Command; ci < list.Commands.Count; ci++)
        {
            var cmd = list.Commands[ci];
            if (cmd.Kind != TwinTiles.Engine.DrawKind.Quads) continue;
            int first = ci == start.Command ? start.Vertex : cmd.First;
            if (first >= cmd.First + cmd.Count) continue;
            calls++;
            textures.Add(cmd.Texture!);
            for (int v = first; v < cmd.First + cmd.Count; v += 4)
            {
                quads++;
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                for (int k = 0; k < 4; k++)
                {
                    var p = vertices[v + k];
                    x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
                }
                area += Math.Max(0, Math.Min(x1, width) - Math.Max(x0, 0)) * (double)Math.Max(0, Math.Min(y1, height) - Math.Max(y0, 0));
            }
        }
        return new DrawnFrame(quads, calls, textures.Count, area / ((double)width * height));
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

    public FrameResult Result(string kind, DrawnFrame drawn, int quadsBuilt, double mapAfterClick = double.NaN)
    {
        double elapsed = _clock.Elapsed.TotalSeconds - _startAt;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart;
        return new FrameResult(kind, _frames, elapsed, cpu.TotalMilliseconds, ResidentKb(Environment.ProcessId), drawn, quadsBuilt, mapAfterClick);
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
