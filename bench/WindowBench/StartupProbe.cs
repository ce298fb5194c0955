using System.Diagnostics;

namespace TwinTiles.WindowBench;

/// <summary>What one start of a program looked like from outside.</summary>
public sealed record StartupResult(string Kind, double WindowAt, double FirstFrameAt, double TitleAt, double LongestFrame,
    int FramesOver50Ms, int Frames, long RssKb, string LongFrames)
{
    public override string ToString() =>
        $"{Kind,-11} window {WindowAt:F3} s, first frame {FirstFrameAt:F3} s, title {TitleAt:F3} s, " +
        $"frames to 10 s {Frames}, longest frame {LongestFrame * 1000:F0} ms, frames over 50 ms {FramesOver50Ms}, RSS {RssKb / 1024} MB" +
        (LongFrames.Length > 0 ? $"\n            frames over 50 ms (ending at s: ms): {LongFrames}" : "");
}

/// <summary>
/// Starts a program and watches its window through the X server: when the window is mapped, every picture
/// it puts on the screen (XDamage), and the first picture that shows the title (a busy title band).
/// </summary>
public static unsafe class StartupProbe
{
    public const double Seconds = 10;

    /// <summary>
    /// Starts the game, clicks the title's Play button once the title shows, and reads the game's resident memory
    /// after <paramref name="playSeconds"/> of play (the first stage, its tile introductions left open).
    /// </summary>
    public static (long titleKb, long playKb) Memory(ProcessStartInfo start, double playSeconds)
    {
        var display = X11.XOpenDisplay(0);
        if (display == 0) throw new InvalidOperationException("no X display (run under xvfb-run)");
        X11.QuietErrors();
        var root = X11.XDefaultRootWindow(display);
        X11.XSelectInput(display, root, X11.SubstructureNotifyMask);
        X11.XSync(display, 0);
        var ev = stackalloc byte[192];
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + start.FileName);
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        if (start.RedirectStandardOutput) process.BeginOutputReadLine();
        if (start.RedirectStandardError) process.BeginErrorReadLine();
        nint window = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 30 && !process.HasExited)
        {
            while (X11.XPending(display) > 0)
            {
                X11.XNextEvent(display, ev);
                if (*(int*)ev == X11.MapNotify && window == 0)
                {
                    var w = *(nint*)(ev + 40);
                    if (X11.WindowName(display, w)?.StartsWith("Twin Tiles", StringComparison.Ordinal) == true) window = w;
                }
            }
            if (window != 0 && ShowsTitle(display, window)) break;
            Thread.Sleep(20);
        }
        // The title's pools are made one a frame over its first seconds (many more on a busy machine).
        Thread.Sleep(12000);
        long titleKb = FrameMeter.ResidentKb(process.Id);
        // The title's Play button, its centre at 28 % up the 540 x 960 window.
        Click(display, window, root, 270, (int)(960 * (1 - 0.28)));
        // A new player meets the first stage's new tiles, one introduction each: their OK button (in the window,
        // 658 pixels down) leads to the next and then to the play.
        for (int i = 0; i < 3; i++)
        {
            Thread.Sleep(3000);
            Click(display, window, root, 270, 658);
        }
        Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, playSeconds - 9)));
        long playKb = process.HasExited ? 0 : FrameMeter.ResidentKb(process.Id);
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        X11.XCloseDisplay(display);
        return (titleKb, playKb);
    }

    /// <summary>A press held for a while (a game that reads the button once a frame must see it down) at a point of the window.</summary>
    private static void Click(nint display, nint window, nint root, int x, int y)
    {
        X11.XTranslateCoordinates(display, window, root, x, y, out int rx, out int ry, out _);
        X11.XTestFakeMotionEvent(display, -1, rx, ry, 0);
        X11.XTestFakeButtonEvent(display, 1, 1, 0);
        X11.XSync(display, 0);
        Thread.Sleep(300);
        X11.XTestFakeButtonEvent(display, 1, 0, 0);
        X11.XSync(display, 0);
    }

    public static StartupResult Run(string kind, ProcessStartInfo start)
    {
        var display = X11.XOpenDisplay(0);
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
        double windowAt = double.NaN, titleAt = double.NaN;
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
                if (ShowsTitle(display, window)) titleAt = frames[^1];
            }
            Thread.Sleep(1);
        }
        long rss = process.HasExited ? 0 : FrameMeter.ResidentKb(process.Id);
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        X11.XCloseDisplay(display);

        // Frames count from the title's first picture: before it the window is still being set up.
        double longest = 0;
        int over = 0;
        var longFrames = new List<string>();
        for (int i = 1; i < frames.Count; i++)
        {
            if (double.IsNaN(titleAt) || frames[i - 1] < titleAt) continue;
            double gap = frames[i] - frames[i - 1];
            longest = Math.Max(longest, gap);
            if (gap <= 0.050) continue;
            over++;
            longFrames.Add(FormattableString.Invariant($"{frames[i]:F2}: {gap * 1000:F0}"));
        }
        return new StartupResult(kind, windowAt, frames.Count > 0 ? frames[0] : double.NaN, titleAt, longest, over, frames.Count, rss, string.Join(", ", longFrames));
    }

    /// <summary>The title band holds the name, the tiles and the background: many colours (a plain fill has one).</summary>
    private static bool ShowsTitle(nint display, nint window)
    {
        var px = X11.ReadPixels(display, window, 60, 200, 420, 300);
        if (px == null) return false;
        var seen = new HashSet<uint>();
        foreach (var p in px) seen.Add((p >> 4) & 0x0F0F0F);
        return seen.Count > 30;
    }
}
