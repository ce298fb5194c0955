using System.Diagnostics;
using System.Globalization;
using TwinTiles.WindowBench;

// Window measurements that BenchmarkDotNet cannot make: each side runs in its own process, alternating in one
// run under the same X server (bench/window-bench.sh starts one).
//   frames  [--rounds N] [--seconds S] [--warmup S]   the game's full board against a bare raylib loop
//   startup [--runs N] [--game PATH]                  window, title and the first 10 s of frames, seen from outside
//   memory  [--play S]                                the game's resident memory at the title and after S s of play
var options = ParseOptions(args.Skip(1));
double seconds = Option("seconds", 5), warmup = Option("warmup", 2);
const int Width = 540, Height = 960;

switch (args.FirstOrDefault())
{
    case "--child" when args.ElementAtOrDefault(1) == "memory":
        var (titleKb, playKb, managedKb) = MemoryRun.Run(Option("play", 60));
        Console.WriteLine($"memory {titleKb} {playKb} {managedKb}");
        return 0;
    case "--child":
        var kind = args.ElementAtOrDefault(1);
        var result = kind switch
        {
            "bare" => BareLoop.Run(Width, Height, warmup, seconds),
            "game" => GameLoop.Run(Width, Height, warmup, seconds),
            _ => throw new ArgumentException("--child bare|game"),
        };
        Console.WriteLine(result.ToLine());
        return 0;
    case "frames":
        return Frames((int)Option("rounds", 3));
    case "startup":
        return Startup((int)Option("runs", 3), options.GetValueOrDefault("game") ?? DefaultGamePath());
    case "memory":
        return Memory(Option("play", 60));
    default:
        Console.Error.WriteLine("usage: WindowBench frames|startup [options]  (see bench/window-bench.sh)");
        return 2;
}

int Frames(int rounds)
{
    var bare = new List<FrameResult>();
    var game = new List<FrameResult>();
    for (int r = 0; r < rounds; r++)
        foreach (var kind in new[] { "bare", "game" })
        {
            var res = RunChild(kind);
            (kind == "bare" ? bare : game).Add(res);
            Console.WriteLine($"round {r + 1} {kind,-4}: {res.Fps,7:F1} fps, {res.CpuMsPerFrame,6:F2} ms CPU a frame, {res.Quads} quads, RSS {res.RssKb / 1024} MB");
        }
    double bareFps = Median(bare.Select(b => b.Fps)), gameFps = Median(game.Select(g => g.Fps));
    double bareCpu = Median(bare.Select(b => b.CpuMsPerFrame)), gameCpu = Median(game.Select(g => g.CpuMsPerFrame));
    Console.WriteLine();
    Console.WriteLine($"bare loop : {bareFps:F1} fps, {bareCpu:F2} ms CPU a frame, RSS {Median(bare.Select(b => (double)b.RssKb)) / 1024:F0} MB");
    Console.WriteLine($"game      : {gameFps:F1} fps, {gameCpu:F2} ms CPU a frame, RSS {Median(game.Select(g => (double)g.RssKb)) / 1024:F0} MB");
    double ratio = gameFps / bareFps, cpuRatio = gameCpu / bareCpu;
    Console.WriteLine($"frame rate ratio (game / bare): {ratio:F2}  (target at least 0.4: {(ratio >= 0.4 ? "met" : "NOT met")})");
    Console.WriteLine($"CPU a frame ratio (game / bare): {cpuRatio:F2}  (target at most 2.5: {(cpuRatio <= 2.5 ? "met" : "NOT met")})");
    return 0;
}

FrameResult RunChild(string kind)
{
    var psi = new ProcessStartInfo(Environment.ProcessPath!)
    {
        RedirectStandardOutput = true,
        UseShellExecute = false,
    };
    foreach (var a in new[] { "--child", kind, "--seconds", Fmt(seconds), "--warmup", Fmt(warmup) }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    FrameResult? res = null;
    string? line;
    while ((line = p.StandardOutput.ReadLine()) != null) res ??= FrameResult.Parse(line);
    p.WaitForExit();
    return res ?? throw new InvalidOperationException($"the {kind} run printed no result (exit {p.ExitCode})");
}

int Startup(int runs, string gamePath)
{
    if (!File.Exists(gamePath))
    {
        Console.Error.WriteLine($"no built game at {gamePath} (dotnet publish src/Game -o artifacts/game)");
        return 2;
    }
    var all = new List<StartupResult>();
    for (int r = 0; r < runs; r++)
    {
        var bare = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "--child", "bare", "--seconds", Fmt(StartupProbe.Seconds), "--warmup", "0" }) bare.ArgumentList.Add(a);
        all.Add(Report(StartupProbe.Run("bare", bare)));

        // A first start makes the data folder and the server's database; the next start finds them.
        var home = Path.Combine(Path.GetTempPath(), "tt-startup-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            foreach (var kind in new[] { "game-first", "game-again" })
            {
                var psi = new ProcessStartInfo(gamePath) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
                psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
                // The GL driver's shader cache stays where the bare loop's is: the start measured is the game's own.
                psi.Environment["MESA_SHADER_CACHE_DIR"] = MesaShaderCache();
                all.Add(Report(StartupProbe.Run(kind, psi)));
            }
        }
        finally
        {
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }
    Console.WriteLine();
    foreach (var group in all.GroupBy(s => s.Kind))
        Console.WriteLine($"median {group.Key,-11}: window {Median(group.Select(g => g.WindowAt)):F3} s, first scene picture {Median(group.Select(g => g.SceneAt)):F3} s, " +
                          $"title {Median(group.Select(g => g.TitleAt)):F3} s, " +
                          $"longest frame {Median(group.Select(g => g.LongestFrame)) * 1000:F0} ms, frames over 50 ms {Median(group.Select(g => (double)g.FramesOver50Ms)):F0}, " +
                          $"RSS at 10 s {Median(group.Select(g => (double)g.RssKb)) / 1024:F0} MB");
    return 0;

    static StartupResult Report(StartupResult s)
    {
        Console.WriteLine(s);
        return s;
    }
}

int Memory(double playSeconds)
{
    var home = Path.Combine(Path.GetTempPath(), "tt-memory-" + Guid.NewGuid().ToString("N")[..8]);
    try
    {
        // The game in a process of its own, with a data folder of its own: a new guest's first start.
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "--child", "memory", "--play", Fmt(playSeconds) }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        using (var game = Process.Start(psi)!)
        {
            string? memory = null, row;
            while ((row = game.StandardOutput.ReadLine()) != null)
            {
                if (row.StartsWith("memory ", StringComparison.Ordinal)) memory = row;
                else if (row.StartsWith("resident by kind", StringComparison.Ordinal)) Console.WriteLine(row);
            }
            game.WaitForExit();
            if (memory == null) throw new InvalidOperationException($"the game's run printed no memory (exit {game.ExitCode})");
            var kb = memory.Split(' ').Skip(1).Select(long.Parse).ToArray();
            Console.WriteLine($"game RSS: {kb[0] / 1024} MB at the title, {kb[1] / 1024} MB after {playSeconds:F0} s of play (managed heap then {kb[2] / 1024} MB)");
        }
        var bare = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "--child", "bare", "--seconds", Fmt(Math.Min(playSeconds, 20)), "--warmup", "0" }) bare.ArgumentList.Add(a);
        using var p = Process.Start(bare)!;
        FrameResult? res = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null) res ??= FrameResult.Parse(line);
        p.WaitForExit();
        if (res != null) Console.WriteLine($"bare loop RSS: {res.RssKb / 1024} MB");
        return 0;
    }
    finally
    {
        try { Directory.Delete(home, true); } catch (IOException) { }
    }
}

static string MesaShaderCache() =>
    Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR") is { Length: > 0 } set ? set
    : Path.Combine(Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } c ? c
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache"), "mesa_shader_cache");

static double Median(IEnumerable<double> values)
{
    var v = values.OrderBy(x => x).ToArray();
    return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

static string Fmt(double d) => d.ToString(CultureInfo.InvariantCulture);

static Dictionary<string, string> ParseOptions(IEnumerable<string> rest)
{
    var list = rest.ToList();
    var d = new Dictionary<string, string>();
    for (int i = 0; i < list.Count; i++)
        if (list[i].StartsWith("--", StringComparison.Ordinal) && i + 1 < list.Count) d[list[i][2..]] = list[++i];
    return d;
}

double Option(string name, double fallback) =>
    options.TryGetValue(name, out var s) && double.TryParse(s, CultureInfo.InvariantCulture, out var v) ? v : fallback;

static string DefaultGamePath()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "TwinTiles.slnx")))
            return Path.Combine(d.FullName, "artifacts", "game", "TwinTiles");
    return "TwinTiles";
}
