using System.Diagnostics;

namespace TwinTiles.WindowBench;

/// <summary>What one start of a program looked like from outside.</summary>
public sealed record StartupResult(string Kind, double WindowAt, double FirstFrameAt, double SceneAt, double TitleAt, double LongestFrame,
    int FramesOver50Ms, int Frames, long RssKb, string LongFrames, WorldEntry? Entry = null, double Watched = StartupProbe.Seconds)
{
    public override string ToString() =>
        $"{Kind,-11} window {WindowAt:F3} s, first frame {FirstFrameAt:F3} s, first scene picture {SceneAt:F3} s, title {TitleAt:F3} s, " +
        $"frames to {Watched:F1} s {Frames}, longest frame {LongestFrame * 1000:F0} ms, frames over 50 ms {FramesOver50Ms}, RSS at {Watched:F1} s {RssKb / 1024} MB" +
        (Entry != null ? "\n            " + Entry : "") +
        (LongFrames.Length > 0 ? $"\n            frames over 50 ms (ending at s: ms): {LongFrames}" : "");
}

/// <summary>
/// The road from the title to the map seen from outside, in seconds from the process's start: the world buttons
/// seen in place, the click on the tree world's button that the game took (clicks while the start-up still holds
/// the overlay are lost; the probe clicks again), and the map's first picture; with the frames between that click
/// and the map.
/// </summary>
public sealed record WorldEntry(double ButtonsAt, double ClickAt, int Clicks, double MapAt, double ReadyAt, double LongestFrame, int FramesOver50Ms)
{
    public double ClickToMap => MapAt - ClickAt;
    /// <summary>From the click to the map without the loading overlay's busy indicator: the overlay no longer blocks touches.</summary>
    public double ClickToReady => ReadyAt - ClickAt;

    public override string ToString() =>
        $"world buttons {ButtonsAt:F3} s, click taken {ClickAt:F3} s (clicks {Clicks}), map's first picture {MapAt:F3} s, map without the busy indicator {ReadyAt:F3} s: " +
        $"click to map {ClickToMap:F3} s, to the map without the indicator {ClickToReady:F3} s, longest frame from the click to the latter {LongestFrame * 1000:F0} ms, over 50 ms {FramesOver50Ms}";
}

/// <summary>
/// Starts a program and watches its window through the X server: when the window is mapped, every picture
/// it puts on the screen (XDamage), the first picture of a scene (the game's splash: more than a plain fill) and
/// the first that shows the title (a busy title band).
/// </summary>
public static unsafe class StartupProbe
{
    public const double Seconds = 10;
    // The tree world's button, away from its texts, on a window of 540 by 960.
    private const int TreeX = 130, TreeY = 575;

    /// <param name="seconds">how long to watch; with <paramref name="untilReady"/>, until a second after the map is usable</param>
    public static StartupResult Run(string kind, ProcessStartInfo start, bool enterWorld = false, double seconds = Seconds, bool untilReady = false)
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
        double buttonsAt = double.NaN, lastClick = double.NaN, clickAt = double.NaN, mapAt = double.NaN, readyAt = double.NaN;
        int clicks = 0;
        var frames = new List<double>();
        int checkedFrames = 0;
        while (clock.Elapsed.TotalSeconds < seconds && !process.HasExited && !(untilReady && clock.Elapsed.TotalSeconds > readyAt + 1))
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
                // The pointer waits where the tree world's button will be: a press the window sees in the frame
                // that moved the pointer there may miss the button.
                if (colours > 30 && enterWorld && X11.Size(display, window) is (> 0, > 0) size)
                    X11.MoveTo(display, window, size.width * TreeX / 540, size.height * TreeY / 960);
            }
            else if (enterWorld && window != 0 && double.IsNaN(readyAt) && frames.Count > checkedFrames)
            {
                checkedFrames = frames.Count;
                var (w, h) = X11.Size(display, window);
                double now = clock.Elapsed.TotalSeconds;
                if (w > 0 && double.IsNaN(clickAt))
                {
                    bool shown = WorldButtonsShown(display, window, w, h);
                    if (shown && double.IsNaN(buttonsAt))
                    {
                        buttonsAt = frames[^1];
                        Keep(display, window, w, h, kind + "-buttons");
                    }
                    if (!shown && !double.IsNaN(lastClick)) clickAt = lastClick;   // the last click took: the curtain is coming
                    else if (shown && (double.IsNaN(lastClick) || now - lastClick > 0.3))
                    {
                        // The tree world's button, away from its text.
                        X11.Click(display, window, w * TreeX / 540, h * TreeY / 960);
                        lastClick = now;
                        clicks++;
                    }
                }
                else if (w > 0 && double.IsNaN(mapAt) && MapShown(display, window, w, h))
                {
                    mapAt = frames[^1];
                    Keep(display, window, w, h, kind + "-map");
                }
                // Once the map was seen: a greeting popup may dim it, but neither the curtain nor the indicator is up.
                if (w > 0 && !double.IsNaN(mapAt) && double.IsNaN(readyAt) && !Busy(display, window, w, h) && !Dark(display, window, w, h))
                {
                    readyAt = frames[^1];
                    Keep(display, window, w, h, kind + "-map-ready");
                }
            }
            Thread.Sleep(1);
        }
        double watched = clock.Elapsed.TotalSeconds;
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
        WorldEntry? entry = null;
        if (enterWorld)
        {
            double entryLongest = 0;
            int entryOver = 0;
            for (int i = 1; i < frames.Count; i++)
            {
                if (frames[i - 1] < clickAt || frames[i] > readyAt) continue;
                double gap = frames[i] - frames[i - 1];
                entryLongest = Math.Max(entryLongest, gap);
                if (gap > 0.050) entryOver++;
            }
            entry = new WorldEntry(buttonsAt, clickAt, clicks, mapAt, readyAt, double.IsNaN(readyAt) ? double.NaN : entryLongest, entryOver);
        }
        return new StartupResult(kind, windowAt, frames.Count > 0 ? frames[0] : double.NaN, sceneAt, titleAt, longest, over, frames.Count, rss, string.Join(", ", longFrames), entry, watched);
    }

    /// <summary>
    /// Whether each world button is drawn in place: its colour on both sides of its texts, on a row that stays inside
    /// the button while it jumps (the green tree button above the blue ocean one).
    /// </summary>
    private static bool WorldButtonsShown(nint display, nint window, int w, int h)
    {
        bool Green(int r, int g, int b) => g > r + 40 && g > b + 40;
        bool Blue(int r, int g, int b) => b > r + 60 && b > g + 10;
        return Segments(display, window, w, h, 588, Green) && Segments(display, window, w, h, 700, Blue);
    }

    private static bool Segments(nint display, nint window, int w, int h, int y, Func<int, int, int, bool> colour)
    {
        foreach (var (x0, x1) in new[] { (140, 180), (380, 440) })
        {
            var px = X11.ReadPixels(display, window, w * x0 / 540, h * y / 960, Math.Max(1, w * (x1 - x0) / 540), 1);
            if (px == null || Share(px, colour) < 0.95) return false;
        }
        return true;
    }

    /// <summary>The map with its bars: the bottom bar's row of many-coloured buttons over its light band, no dark curtain.</summary>
    private static bool MapShown(nint display, nint window, int w, int h)
    {
        var bar = X11.ReadPixels(display, window, 0, h * 880 / 960, w, h * 60 / 960);
        if (bar == null) return false;
        var seen = new HashSet<uint>();
        long light = 0;
        foreach (var p in bar)
        {
            seen.Add((p >> 4) & 0x0F0F0F);
            if (((p >> 16) & 0xFF) + ((p >> 8) & 0xFF) + (p & 0xFF) > 3 * 150) light++;
        }
        return seen.Count > 60 && light > bar.Length / 3;
    }

    /// <summary>The loading overlay's busy indicator: a ring of white dots round the window's centre.</summary>
    private static bool Busy(nint display, nint window, int w, int h)
    {
        int white = 0;
        for (int i = 0; i < 16; i++)
        {
            double a = i * Math.PI / 8;
            int x = (int)((270 + 31 * Math.Cos(a)) * w / 540), y = (int)((480 + 31 * Math.Sin(a)) * h / 960);
            var px = X11.ReadPixels(display, window, x - 3, y - 3, 7, 7);
            if (px != null && px.Any(p => (p & 0xFF) > 245 && ((p >> 8) & 0xFF) > 245 && ((p >> 16) & 0xFF) > 245)) white++;
        }
        return white >= 5;
    }

    /// <summary>The closed curtain: the middle of the window nearly black.</summary>
    private static bool Dark(nint display, nint window, int w, int h)
    {
        var px = X11.ReadPixels(display, window, 0, h / 2, w, 1);
        return px == null || px.Average(p => (double)(((p >> 16) & 0xFF) + ((p >> 8) & 0xFF) + (p & 0xFF))) < 3 * 30;
    }

    /// <summary>With TT_PROBE_PICTURES set to a folder, the window as the probe saw it at a moment it marked.</summary>
    private static void Keep(nint display, nint window, int w, int h, string name)
    {
        if (Environment.GetEnvironmentVariable("TT_PROBE_PICTURES") is not { Length: > 0 } folder) return;
        var px = X11.ReadPixels(display, window, 0, 0, w, h);
        if (px == null) return;
        var rgba = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++)
        {
            rgba[i * 4] = (byte)(px[i] >> 16);
            rgba[i * 4 + 1] = (byte)(px[i] >> 8);
            rgba[i * 4 + 2] = (byte)px[i];
            rgba[i * 4 + 3] = 255;
        }
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), TwinTiles.Engine.ImageCodec.EncodePng(rgba, w, h));
    }

    private static double Share(uint[] px, Func<int, int, int, bool> test) =>
        px.Count(p => test((int)((p >> 16) & 0xFF), (int)((p >> 8) & 0xFF), (int)(p & 0xFF))) / (double)Math.Max(1, px.Length);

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
