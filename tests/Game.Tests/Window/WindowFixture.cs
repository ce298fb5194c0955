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
