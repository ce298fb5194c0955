namespace TwinTiles.Tests.Window;

/// <summary>
/// One real window for every window test (raylib allows one per process). Tests skip when there is no
/// display; ./test.sh runs them under Xvfb.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public RaylibHost? Host { get; }
    public string ShotDir { get; }

    public WindowFixture()
    {
        ShotDir = Path.Combine(FindRepoRoot(), "screenshots");
        Directory.CreateDirectory(ShotDir);
        if (!HasDisplay) return;
        Debug.WriteToConsole = false;
        Host = new RaylibHost(540, 960, "Twin Tiles (test)", EnginePaths.Temporary());
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs window frames on the test thread.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host!.Frame();
    }

    /// <summary>Frames at the window's pace until the condition holds; false after the given real seconds.</summary>
    public bool Until(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Frames(1);
        }
        return true;
    }

    /// <summary>A press and a release on the centre of a control through the window's pointer.</summary>
    public void Click(Component control)
    {
        var p = RectTransformUtility.ScreenCenter((RectTransform)control.transform);
        Host!.PollPointer = false;
        try
        {
            Host.Context.Input.SetPointer(p, true);
            Frames(1);
            Host.Context.Input.SetPointer(p, false);
            Frames(1);
        }
        finally { Host.PollPointer = true; }
    }

    /// <summary>A press, a move over a dozen frames and a release through the window's pointer.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Host!.PollPointer = false;
        try
        {
            Host.Context.Input.SetPointer(from, true);
            Frames(1);
            for (int i = 1; i <= 12; i++)
            {
                Host.Context.Input.SetPointer(Vector2.Lerp(from, to, i / 12f), true);
                Frames(1);
            }
            Host.Context.Input.SetPointer(to, false);
            Frames(1);
        }
        finally { Host.PollPointer = true; }
    }

    public string Shot(string name)
    {
        var path = Path.Combine(ShotDir, name + ".png");
        Host!.Screenshot(path);
        return path;
    }

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TwinTiles.slnx"))) return d.FullName;
        return Path.GetTempPath();
    }

    public void Dispose() => Host?.Dispose();
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

/// <summary>Picture checks shared by the window tests.</summary>
public static class Pixels
{
    /// <summary>How many distinct colours (quantised) a region holds; a blank picture has one.</summary>
    public static int DistinctColours(byte[] rgba, int width, int height, Rect region)
    {
        var seen = new HashSet<int>();
        for (int y = (int)region.yMin; y < (int)region.yMax && y < height; y++)
            for (int x = (int)region.xMin; x < (int)region.xMax && x < width; x++)
            {
                int i = (y * width + x) * 4;
                seen.Add((rgba[i] >> 4) << 8 | (rgba[i + 1] >> 4) << 4 | (rgba[i + 2] >> 4));
            }
        return seen.Count;
    }
}
