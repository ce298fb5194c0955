using System.Diagnostics;

namespace TwinTiles.WindowBench;

/// <summary>What one start of a program looked like from outside.</summary>
public sealed record StartupResult(string Kind, double WindowAt, double FirstFrameAt, double SceneAt, double TitleAt, double LongestFrame,
    int FramesOver50Ms, int Frames, long RssKb, string LongFrames)
{
    public override string ToString() =>
        $"{Kind,-11} window {WindowAt:F3} s, first frame {FirstFrameAt:F3} s, first scene picture {SceneAt:F3} s, title {TitleAt:F3} s, " +
        $"frames to 10 s {Frames}, longest frame {LongestFrame * 1000:F0} ms, frames over 50 ms {FramesOver50Ms}, RSS {RssKb / 1024} MB" +
        (LongFrames.Length > 0 ? $"\n            frames over 50 ms (ending at s: ms): {LongFrames}" : "");
}

/// <summary>
/// Starts a program and watches its window through the X server: when the window is mapped, every picture
/// it puts on the screen (XDamage), the first picture of a scene (the game's splash: more than a plain fill) and
/// the first that shows the title (a busy title band).
/// </summary>
public static unsafe class StartupProbe
{
    public const double Seconds = 10;

    public static StartupResult Run(string kind, ProcessStartInfo start)
    {
        // The server may be resetting after the last run's client left: give it a moment.
        var display = X11.XOpenDisplay(0);
        for (int tries = 0; display == 0 && tries < 20; tries++)
        {
            Thread.Sleep(100);
            display = X11.XOpenDisplay(0);
        }
        if (display == 0) throw new InvalidOperationException($"no X display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" (run under xvfb-run)");
        X11.QuietErrors();
        var root = X11.XDefaultRootWindow(display);
        X11.XSelectInput(display, root, X11.SubstructureNotifyMask);
        if (X11.XDamageQueryExtension(display, out int damageBase, out _) == 0) throw new InvalidOperationException("no XDamage on this server");
        X11.XSync(display, 0);

        var ev = stackalloc byte[192];
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + start.FileName);
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        if (start.RedirectStandardOutput) process.BeginOutputReadLine();
        if (start.RedirectStandardError) process.BeginErrorReadLine();

        nint window = 0;
        double windowAt = double.NaN, sceneAt = double.NaN, titleAt = double.NaN;
        var frames = new List<double>();
        int checkedFrames = 0;
        while (clock.Elapsed.TotalSeconds < Seconds && !process.HasExited)
        {
            while (X11.XPending(display) > 0)
            {
                X11.XNextEvent(display, ev);
                int type = *(int*)ev;
                double now = clock.Elapsed.TotalSeconds;
                if (type == X11.MapNotify && window == 0)
                {
                    var w = *(nint*)(ev + 40);
                    if (X11.WindowName(display, w)?.StartsWith("Twin Tiles", StringComparison.Ordinal) == true)
                    {
                        window = w;
                        windowAt = now;
                        X11.XDamageCreate(display, window, X11.DamageReportRawRectangles);
                        X11.XFlush(display);
                    }
                }
                else if (type == damageBase && window != 0 && *(nint*)(ev + 32) == window)
                {
                    // One picture may come as several rectangles; they arrive together.
                    if (frames.Count == 0 || now - frames[^1] > 0.002) frames.Add(now);
                }
            }
            if (window != 0 && double.IsNaN(titleAt) && frames.Count > checkedFrames)
            {
                checkedFrames = frames.Count;
                int colours = BandColours(display, window);
                if (double.IsNaN(sceneAt) && colours > 4) sceneAt = frames[^1];
                if (colours > 30) titleAt = frames[^1];
            }
            Thread.Sleep(1);
        }
        long rss = process.HasExited ? 0 : FrameMeter.ResidentKb(process.Id);
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        X11.XCloseDisplay(display);

        // Frames count from the program's first picture on: the player sees every frame after it.
        double longest = 0;
        int over = 0;
        var longFrames = new List<string>();
        for (int i = 1; i < frames.Count; i++)
        {
            double gap = frames[i] - frames[i - 1];
            longest = Math.Max(longest, gap);
            if (gap <= 0.050) continue;
            over++;
            longFrames.Add(FormattableString.Invariant($"{frames[i]:F2}: {gap * 1000:F0}"));
        }
        return new StartupResult(kind, windowAt, frames.Count > 0 ? frames[0] : double.NaN, sceneAt, titleAt, longest, over, frames.Count, rss, string.Join(", ", longFrames));
    }

    /// <summary>
    /// The colours of the title band: the title's name, tiles and background give many, the splash's picture on its
    /// plain background a few, a plain fill one.
    /// </summary>
    private static int BandColours(nint display, nint window)
    {
        var px = X11.ReadPixels(display, window, 60, 200, 420, 300);
        if (px == null) return 0;
        var seen = new HashSet<uint>();
        foreach (var p in px) seen.Add((p >> 4) & 0x0F0F0F);
        return seen.Count;
    }
}
