using System.Diagnostics;
using System.Runtime;
using System.Text;

namespace TwinTiles.Engine;

/// <summary>
/// The window game's start in its log: when the window, the first frame and each scene came, counted from the
/// process's start, and every frame of the first seconds that ran long, with its parts and the calls that took it.
/// Off unless the game's launcher turns it on (tests and tools leave it off).
/// </summary>
public static class StartupTrace
{
    public const double WatchSeconds = 10;
    public const double LongFrameMs = 50;
    /// <summary>A single hook, routine step or posted piece of work this long is named in its frame's line.</summary>
    public const double SlowCallMs = 4;

    private static readonly Stopwatch s_sinceStart = new();
    private static double s_startOffset;
    private static volatile bool s_on;
    private static long s_frameStart, s_partStart;
    private static readonly StringBuilder s_parts = new();
    private static readonly List<(string what, double ms)> s_slow = new();
    private static int s_frames;
    private static TimeSpan s_frameJit;
    private static double s_watchUntil = WatchSeconds;
    private static double s_longFrameMs = LongFrameMs;

    /// <summary>Whether frames are being watched now (on, and within the first seconds or a window asked for).</summary>
    public static bool Watching => s_on && Seconds < s_watchUntil;

    /// <summary>Seconds since the process started.</summary>
    public static double Seconds => s_startOffset + s_sinceStart.Elapsed.TotalSeconds;

    /// <summary>The thread that called <see cref="Begin"/>.</summary>
    public static int MainThread { get; private set; }

    /// <summary>Starts the trace; the process's own start time is the zero.</summary>
    public static void Begin()
    {
        MainThread = Environment.CurrentManagedThreadId;
        try { s_startOffset = Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { s_startOffset = 0; }
        s_sinceStart.Restart();
        s_on = true;
        Mark("the launcher runs");
    }

    public static void End() => s_on = false;

    /// <summary>Watches the frames of the next <paramref name="seconds"/> as the start's are watched (a measuring tool's look at a later road).</summary>
    public static void WatchFor(double seconds, double longFrameMs = LongFrameMs)
    {
        s_longFrameMs = longFrameMs;
        if (!s_on)
        {
            MainThread = Environment.CurrentManagedThreadId;
            s_sinceStart.Restart();
            s_on = true;
        }
        s_watchUntil = Seconds + seconds;
    }

    /// <summary>A moment of the start ("window open"), logged with its time; any thread.</summary>
    public static void Mark(string what)
    {
        // With the JIT's work so far: how much of the start went to compiling, on this thread and on all.
        if (s_on) Debug.Log(FormattableString.Invariant($"[Startup] {Seconds:F3} s {what} (jit so far {JitInfo.GetCompiledMethodCount()} methods in {JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms, {JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F0} ms of them on this thread)"));
    }

    /// <summary>Work of <paramref name="what"/> timed from <paramref name="startedAt"/> (a <see cref="Stopwatch"/> timestamp); any thread.</summary>
    public static void Done(string what, long startedAt)
    {
        if (s_on) Mark(FormattableString.Invariant($"{what} done ({Ms(startedAt):F0} ms)"));
    }

    internal static void BeginFrame()
    {
        if (!Watching) return;
        s_frameStart = s_partStart = Stopwatch.GetTimestamp();
        s_frameJit = JitInfo.GetCompilationTime(currentThread: true);
        s_parts.Clear();
        s_slow.Clear();
        if (s_frames++ == 0) Mark("first frame");
    }

    /// <summary>Ends the part of the frame named <paramref name="part"/> (main thread).</summary>
    public static void Part(string part)
    {
        if (!Watching || s_frameStart == 0) return;
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(s_partStart, now).TotalMilliseconds;
        s_partStart = now;
        if (ms >= 1) s_parts.Append(FormattableString.Invariant($" {part} {ms:F0}"));
    }

    /// <summary>A timestamp for <see cref="Call"/>, 0 when frames are not watched.</summary>
    internal static long CallStart() => s_on && s_frameStart != 0 ? Stopwatch.GetTimestamp() : 0;

    /// <summary>One call of the frame (main thread): named in the frame's line when it was slow.</summary>
    internal static void Call(long startedAt, object what, string kind)
    {
        if (startedAt == 0) return;
        double ms = Ms(startedAt);
        if (ms >= SlowCallMs) s_slow.Add(($"{kind} {Name(what)}", ms));
    }

    /// <summary>Ends a frame begun by the frame loop, after the host has shown it.</summary>
    public static void EndFrame()
    {
        if (!s_on || s_frameStart == 0) return;
        double ms = Ms(s_frameStart);
        s_frameStart = 0;
        if (ms >= s_longFrameMs)
        {
            var line = new StringBuilder(FormattableString.Invariant($"[Startup] {Seconds:F3} s long frame {ms:F0} ms:"));
            line.Append(s_parts);
            line.Append(FormattableString.Invariant($" jit {(JitInfo.GetCompilationTime(currentThread: true) - s_frameJit).TotalMilliseconds:F0}"));
            foreach (var (what, callMs) in s_slow.OrderByDescending(s => s.ms).Take(6))
                line.Append(FormattableString.Invariant($"; {what} {callMs:F0}"));
            Debug.Log(line.ToString());
        }
        if (Seconds >= s_watchUntil) Mark(FormattableString.Invariant($"{s_frames} frames watched"));
    }

    private static double Ms(long startedAt) => Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds;

    // Routines are compiler-made classes ("<Run>d__4" in a type): the method's name and its type's say what ran.
    private static string Name(object what)
    {
        if (what is string named) return named;
        var type = what as Type ?? what.GetType();
        // An async method's continuation: the box's last type argument is the method's own state machine.
        if (type.IsGenericType && type.Name.StartsWith("AsyncStateMachineBox", StringComparison.Ordinal)) type = type.GetGenericArguments()[^1];
        var name = type.Name;
        // A lambda's class ("<>c", "<>c__DisplayClass5_0") is named by the type it was written in.
        if (name.StartsWith("<>c", StringComparison.Ordinal) && type.DeclaringType is { } writtenIn) return Name(writtenIn) + " (a lambda)";
        if (name.StartsWith('<') && name.IndexOf('>') is > 1 and var end)
            return (type.DeclaringType?.Name is { } owner ? owner + "." : "") + name[1..end];
        return name;
    }
}
