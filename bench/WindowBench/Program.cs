using System.Diagnostics;
using System.Globalization;
using TwinTiles.WindowBench;

// Window measurements that BenchmarkDotNet cannot make: each side runs in its own process, alternating in one
// run under the same X server (bench/window-bench.sh starts one).
//   frames  [--rounds N] [--seconds S] [--warmup S] [--scene play,kitchen,ranking]
//           the game where a player meets it (a play entered from the map, the kitchen, the banana league's ranking
//           on joining) against a bare raylib loop drawing as many quads from as many textures in as many switches over as much of the window
//   startup [--runs N] [--game PATH] [--before PATH]   window, title and the first 10 s of frames, seen from outside;
//           a returning guest's world buttons found by their pixels and clicked, and the map after the click;
//           with --before another build (e.g. the last commit's) by turns; --keep-logs DIR keeps each returning start's game.log;
//           and each round a new guest of this build (its agreements and guest login pressed in the game) clicked the same way
//   memory  [--play S] [--rounds N]    the game's resident memory at the title and after S s of play, against the bare loop
//   shots   [--folder DIR]             pictures of the title, the map, the play, the kitchen and the ranking on the road
var options = ParseOptions(args.Skip(1));
double seconds = Option("seconds", 5), warmup = Option("warmup", 2);
const int Width = 540, Height = 960;

switch (args.FirstOrDefault())
{
    case "--child" when args.ElementAtOrDefault(1) == "shots":
        Shots.Run(options.GetValueOrDefault("scene") ?? "play", options.GetValueOrDefault("folder") ?? "screenshots/bench");
        return 0;
    case "--child" when args.ElementAtOrDefault(1) == "prepare":
        // A guest's first road to the map in this data folder: the next start is a returning player's.
        using (var road = Road.Start(uncapped: false))
        {
            road.ToWorldButtons();
            road.ToMap();
            road.RunFor(1);
        }
        return 0;
    case "--child" when args.ElementAtOrDefault(1) == "guest":
        // A new guest's road to the world buttons, pressed in the game; then frames until the probe ends this process:
        // it clicks the tree world's button through the X server and watches the map come.
        using (var road = Road.Start(uncapped: false))
        {
            road.ToWorldButtons();
            road.RunFor(Option("seconds", 30));
        }
        return 0;
    case "--child" when args.ElementAtOrDefault(1) == "memory":
        var memory = MemoryRun.Run(Option("play", 60));
        Console.WriteLine($"memory {memory.titleKb} {memory.playKb} {memory.managedKb}");
        Console.WriteLine(memory.frame.ToLine());
        return 0;
    case "--child":
        var kind = args.ElementAtOrDefault(1);
        var result = kind switch
        {
            "bare" => BareLoop.Run(Width, Height, warmup, seconds, Matched()),
            "game" => GameLoop.Run(options.GetValueOrDefault("scene") ?? "play", warmup, seconds),
            _ => throw new ArgumentException("--child bare|game|memory"),
        };
        Console.WriteLine(result.ToLine());
        return 0;
    case "frames":
        return Frames((int)Option("rounds", 3), (options.GetValueOrDefault("scene") ?? string.Join(",", GameLoop.Scenes)).Split(','));
    case "startup":
        return Startup((int)Option("runs", 3), options.GetValueOrDefault("game") ?? DefaultGamePath(), options.GetValueOrDefault("before"), options.GetValueOrDefault("keep-logs"));
    case "memory":
        return Memory(Option("play", 60), (int)Option("rounds", 3));
    case "shots":
        return Pictures(options.GetValueOrDefault("folder") ?? "screenshots/bench");
    default:
        Console.Error.WriteLine("usage: WindowBench frames|startup|memory|shots [options]  (see bench/window-bench.sh)");
        return 2;
}

// What a bare child draws: the figures of a game frame it was given, or a full board.
DrawnFrame Matched() => options.ContainsKey("quads")
    ? new DrawnFrame((int)Option("quads", 1), (int)Option("calls", 1), (int)Option("textures", 1), Option("area", 1))
    : BareLoop.Board;

int Frames(int rounds, string[] scenes)
{
    string window = FormattableString.Invariant($"over {seconds:F0} s after {warmup:F0} s of warm-up");
    Console.WriteLine($"CPU a frame: the process's CPU time (every thread) over its frames, {window}, each side in a process of its own under one X server (shared machine: compare pairs, not runs)");
    Console.WriteLine("  board loop: a bare raylib loop drawing a full board (the yardstick of the goal); matched loop: one drawing as many quads from as many textures over as much of the window as the game's last frame (what the engine adds a quad)");
    foreach (var scene in scenes)
    {
        var board = new List<FrameResult>();
        var bare = new List<FrameResult>();
        var game = new List<FrameResult>();
        var ratios = new List<double>();
        var matchedRatios = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            // The first round learns what the game draws; later ones take the sides by turns.
            foreach (var side in r % 2 == 0 ? new[] { "game", "board", "bare" } : new[] { "board", "bare", "game" })
            {
                var res = side switch
                {
                    "game" => RunGame(scene),
                    "board" => RunBare(BareLoop.Board, seconds),
                    _ => RunBare(game[^1].Drawn, seconds),
                };
                (side == "game" ? game : side == "board" ? board : bare).Add(res);
                Console.WriteLine($"{scene} round {r + 1} {(side == "bare" ? "matched" : side),-7}: {res.Fps,7:F1} fps, {res.CpuMsPerFrame,6:F2} ms CPU a frame, {Describe(res)}, RSS {res.RssKb / 1024} MB");
            }
            ratios.Add(game[^1].CpuMsPerFrame / board[^1].CpuMsPerFrame);
            matchedRatios.Add(game[^1].CpuMsPerFrame / bare[^1].CpuMsPerFrame);
        }
        double target = scene == "play" ? 1.5 : 2.0;
        var g = game[^1];
        Console.WriteLine();
        Console.WriteLine($"{scene}: CPU a frame, game {Median(game.Select(x => x.CpuMsPerFrame)):F2} ms (runs {game.Min(x => x.CpuMsPerFrame):F2} to {game.Max(x => x.CpuMsPerFrame):F2}), board loop {Median(board.Select(x => x.CpuMsPerFrame)):F2} ms: " +
                          $"game / board loop {Median(ratios):F2} (rounds {ratios.Min():F2} to {ratios.Max():F2}; target at most {target}: {(Median(ratios) <= target ? "met" : "NOT met")})");
        Console.WriteLine($"{scene}: CPU a frame, matched loop {Median(bare.Select(x => x.CpuMsPerFrame)):F2} ms: game / matched loop {Median(matchedRatios):F2} (rounds {matchedRatios.Min():F2} to {matchedRatios.Max():F2}): what the engine adds to drawing the same quads");
        Console.WriteLine($"{scene}: frames a second {window}, game {Median(game.Select(x => x.Fps)):F1}, board loop {Median(board.Select(x => x.Fps)):F1}: game / board loop {Median(game.Select(x => x.Fps)) / Median(board.Select(x => x.Fps)):F2}");
        Console.WriteLine($"{scene}: the game's last frame: quads built {g.QuadsBuilt}, drawn {g.Drawn.Quads} over {g.Drawn.Screens:F2} window areas (the rest hidden under opaque pictures, left out or cut round them); board loop {BareLoop.Board.Quads} quads over {BareLoop.Board.Screens:F1}");
        Console.WriteLine($"{scene}: RSS at the end of the measured frames, game {Median(game.Select(x => (double)x.RssKb)) / 1024:F0} MB, board loop {Median(board.Select(x => (double)x.RssKb)) / 1024:F0} MB: game / board loop {Median(game.Select(x => (double)x.RssKb)) / Median(board.Select(x => (double)x.RssKb)):F2}");
        var map = Median(game.Select(x => x.MapAfterClick));
        Console.WriteLine($"{scene}: from the click on the world button to a map that takes touches: {map:F3} s (runs {game.Min(x => x.MapAfterClick):F3} to {game.Max(x => x.MapAfterClick):F3}; target at most 0.5 s: {(map <= 0.5 ? "met" : "NOT met")})");
        Console.WriteLine();
    }
    return 0;
}

string Describe(FrameResult r) =>
    $"{r.Drawn.Quads} quads in {r.Drawn.Calls} switches from {r.Drawn.Textures} textures over {r.Drawn.Screens:F1} screens" + (r.QuadsBuilt != r.Drawn.Quads ? $" ({r.QuadsBuilt} built)" : "");

FrameResult RunGame(string scene) => RunChild(GuestStart(new[] { "--child", "game", "--scene", scene, "--seconds", Fmt(seconds), "--warmup", Fmt(warmup) }));

FrameResult RunBare(DrawnFrame match, double s) => RunChild(Start(new[] { "--child", "bare", "--seconds", Fmt(s), "--warmup", Fmt(Math.Min(warmup, s)),
    "--quads", match.Quads.ToString(CultureInfo.InvariantCulture), "--calls", match.Calls.ToString(CultureInfo.InvariantCulture),
    "--textures", match.Textures.ToString(CultureInfo.InvariantCulture), "--area", Fmt(match.Screens) }));

static ProcessStartInfo Start(IEnumerable<string> arguments)
{
    var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in arguments) psi.ArgumentList.Add(a);
    return psi;
}

// A new guest's first start: a data folder and a cache of its own, the GL driver's shader cache where the bare loop's is.
static ProcessStartInfo GuestStart(IEnumerable<string> arguments)
{
    var psi = Start(arguments);
    var home = Path.Combine(Path.GetTempPath(), "tt-bench-" + Guid.NewGuid().ToString("N")[..8]);
    psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
    psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
    psi.Environment["MESA_SHADER_CACHE_DIR"] = MesaShaderCache();
    psi.Environment["TT_BENCH_HOME"] = home;
    return psi;
}

static FrameResult RunChild(ProcessStartInfo psi, Action<string>? other = null)
{
    try
    {
        using var p = Process.Start(psi)!;
        FrameResult? res = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (FrameResult.Parse(line) is { } parsed) res ??= parsed;
            else other?.Invoke(line);
        }
        p.WaitForExit();
        return res ?? throw new InvalidOperationException($"the {string.Join(' ', psi.ArgumentList.Take(2))} run printed no result (exit {p.ExitCode})");
    }
    finally
    {
        if (psi.Environment.TryGetValue("TT_BENCH_HOME", out var home) && home != null)
            try { Directory.Delete(home, true); } catch (IOException) { }
    }
}

int Startup(int runs, string gamePath, string? beforePath, string? keepLogs)
{
    foreach (var path in new[] { gamePath, beforePath }.OfType<string>())
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"no built game at {path} (dotnet publish src/Game -o artifacts/game)");
            return 2;
        }
    // Each build's runs carry its name: "game" is this build, "before" the one given with --before.
    var builds = beforePath == null ? new[] { ("game", gamePath) } : new[] { ("game", gamePath), ("before", beforePath) };
    var all = new List<StartupResult>();
    for (int r = 0; r < runs; r++)
    {
        all.Add(Report(StartupProbe.Run("bare", Start(new[] { "--child", "bare", "--seconds", Fmt(StartupProbe.Seconds), "--warmup", "0" }))));
        // The builds take turns: which goes first changes every round.
        foreach (var (build, path) in r % 2 == 0 ? builds : builds.Reverse())
        {
            // A first start makes the data folder and the server's database and stops at the agreements; a guest's
            // road to the map (in this harness) logs in and caches the tables, bundles and pictures; the next start is
            // a returning guest's, which clicks its way to the map.
            var home = Path.Combine(Path.GetTempPath(), "tt-startup-" + Guid.NewGuid().ToString("N")[..8]);
            try
            {
                all.Add(Report(StartupProbe.Run(build + "-first", GameStart(path, home))));
                var prepare = Start(new[] { "--child", "prepare" });
                prepare.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
                prepare.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
                prepare.Environment["MESA_SHADER_CACHE_DIR"] = MesaShaderCache();
                prepare.RedirectStandardError = true;
                using (var p = Process.Start(prepare)!)
                {
                    p.StandardOutput.ReadToEnd();
                    p.StandardError.ReadToEnd();
                    p.WaitForExit();
                    if (p.ExitCode != 0) throw new InvalidOperationException($"the guest's first road ended with exit {p.ExitCode}");
                }
                all.Add(Report(StartupProbe.Run(build + "-again", GameStart(path, home), enterWorld: true)));
            }
            finally
            {
                // The returning start's own log (its [Startup] lines name the parts of its long frames).
                var log = Path.Combine(home, "data", "TwinTiles", "logs", "game.log");
                if (keepLogs != null && File.Exists(log))
                {
                    Directory.CreateDirectory(keepLogs);
                    File.Copy(log, Path.Combine(keepLogs, $"{build}-again-{r + 1}.log"), true);
                }
                try { Directory.Delete(home, true); } catch (IOException) { }
            }
        }
        // A new guest of this build: the harness runs the game as the program builds it and presses its agreements and
        // guest login; the probe clicks the world button from outside, as for the returning guest.
        var guest = GuestStart(new[] { "--child", "guest" });
        guest.RedirectStandardError = true;
        try { all.Add(Report(StartupProbe.Run("game-guest", guest, enterWorld: true, seconds: 40, untilReady: true))); }
        finally
        {
            if (guest.Environment.TryGetValue("TT_BENCH_HOME", out var guestHome) && guestHome != null)
                try { Directory.Delete(guestHome, true); } catch (IOException) { }
        }
    }
    Console.WriteLine();
    var baseline = all.Where(s => s.Kind == "bare").ToList();
    double bareWindow = Median(baseline.Select(b => b.WindowAt)), bareFirst = Median(baseline.Select(b => b.FirstFrameAt));
    double bareLongest = Median(baseline.Select(b => b.LongestFrame));
    Console.WriteLine("Times in seconds from the process's start, seen through the X server; medians of the rounds (ranges after them).");
    foreach (var group in all.GroupBy(s => s.Kind))
    {
        double window = Median(group.Select(g => g.WindowAt)), first = Median(group.Select(g => g.FirstFrameAt)), title = Median(group.Select(g => g.TitleAt));
        double longest = Median(group.Select(g => g.LongestFrame)), over = Median(group.Select(g => (double)g.FramesOver50Ms));
        Console.WriteLine($"median {group.Key,-12}: window {window:F3} s (bare {bareWindow:F3}, ratio {window / bareWindow:F2}), first frame {first:F3} s (bare {bareFirst:F3}, ratio {first / bareFirst:F2}), " +
                          $"first scene picture {Median(group.Select(g => g.SceneAt)):F3} s, title {title:F3} s, " +
                          $"longest frame {longest * 1000:F0} ms (bare {bareLongest * 1000:F0}, ratio {longest / bareLongest:F2}), frames over 50 ms from the first frame {over:F0} (bare {Median(baseline.Select(b => (double)b.FramesOver50Ms)):F0}), " +
                          $"RSS at the watch's end {Median(group.Select(g => (double)g.RssKb)) / 1024:F0} MB (watched {Median(group.Select(g => g.Watched)):F1} s)");
        if (group.Key == "bare") continue;
        // A new guest's start is its harness's road through the agreements: only its click to the map is a figure of the game's.
        bool newGuest = group.Key.EndsWith("-guest", StringComparison.Ordinal);
        if (!newGuest) Console.WriteLine($"    {group.Key}: no frame over 50 ms in the first 10 s: {(over == 0 ? "met" : "NOT met")}");
        if (group.All(g => g.Entry == null)) continue;
        var entries = group.Select(g => g.Entry!).ToList();
        double target = newGuest ? 0.7 : 0.5;
        double map = Median(entries.Select(e => e.ClickToMap));
        if (!newGuest)
        {
            double buttons = Median(entries.Select(e => e.ButtonsAt)), afterTitle = Median(group.Select(g => g.Entry!.ButtonsAt - g.TitleAt));
            Console.WriteLine($"    {group.Key}: process start to the world buttons drawn in place {buttons:F3} s ({Range(entries.Select(e => e.ButtonsAt))}; target at most 1.5 s, ratio {buttons / 1.5:F2}: {(buttons <= 1.5 ? "met" : "NOT met")})");
            Console.WriteLine($"    {group.Key}: title to the world buttons {afterTitle:F3} s ({Range(group.Select(g => g.Entry!.ButtonsAt - g.TitleAt))}; target at most 0.5 s, ratio {afterTitle / 0.5:F2}: {(afterTitle <= 0.5 ? "met" : "NOT met")})");
            Console.WriteLine($"    {group.Key}: process start to the click the game took {Median(entries.Select(e => e.ClickAt)):F3} s ({Range(entries.Select(e => e.ClickAt))}), clicks sent {Median(entries.Select(e => (double)e.Clicks)):F0}");
        }
        double ready = Median(entries.Select(e => e.ClickToReady));
        Console.WriteLine($"    {group.Key}: that click to the map's first picture {map:F3} s ({Range(entries.Select(e => e.ClickToMap))})");
        Console.WriteLine($"    {group.Key}: that click to the map without the loading overlay's busy indicator {ready:F3} s ({Range(entries.Select(e => e.ClickToReady))}; target at most {target:F1} s, ratio {ready / target:F2}: {(ready <= target ? "met" : "NOT met")}), " +
                          $"longest frame on the way {Median(entries.Select(e => e.LongestFrame)) * 1000:F0} ms (bare loop's longest in its whole run {bareLongest * 1000:F0}; target at most 50 ms), frames over 50 ms {Median(entries.Select(e => (double)e.FramesOver50Ms)):F0}");
    }
    if (beforePath != null)
    {
        StartupResult[] Of(string kind) => all.Where(s => s.Kind == kind).ToArray();
        double Ratio(Func<StartupResult, double> f) => Median(Of("game-again").Select(f)) / Median(Of("before-again").Select(f));
        Console.WriteLine($"this build / the build before (returning guest): world buttons {Ratio(s => s.Entry!.ButtonsAt):F2}, title {Ratio(s => s.TitleAt):F2}, " +
                          $"click to map {Ratio(s => s.Entry!.ClickToMap):F2}, click to the map without the busy indicator {Ratio(s => s.Entry!.ClickToReady):F2}");
    }
    return 0;

    static StartupResult Report(StartupResult s)
    {
        Console.WriteLine(s);
        return s;
    }

    static ProcessStartInfo GameStart(string path, string home)
    {
        var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        // The GL driver's shader cache stays where the bare loop's is: the start measured is the game's own.
        psi.Environment["MESA_SHADER_CACHE_DIR"] = MesaShaderCache();
        return psi;
    }
}

static string Range(IEnumerable<double> values)
{
    var v = values.Where(x => !double.IsNaN(x)).ToArray();
    int unseen = values.Count(double.IsNaN);
    return v.Length == 0 ? "none seen" : FormattableString.Invariant($"{v.Min():F3} to {v.Max():F3}") + (unseen > 0 ? $", {unseen} runs did not see it" : "");
}

// A new guest's road in pictures, the play's and the kitchen's each from a first start of its own.
int Pictures(string folder)
{
    foreach (var scene in GameLoop.Scenes)
    {
        var psi = GuestStart(new[] { "--child", "shots", "--scene", scene, "--folder", Path.GetFullPath(folder) });
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Console.WriteLine($"{scene}: pictures in {folder} (exit {p.ExitCode})");
        }
        finally
        {
            if (psi.Environment.TryGetValue("TT_BENCH_HOME", out var home) && home != null)
                try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }
    return 0;
}

int Memory(double playSeconds, int rounds)
{
    Console.WriteLine($"RSS: the process's resident memory (VmRSS). Game at the title: 12 s after a new guest's world buttons showed; game after the play: " +
                      $"after {playSeconds:F0} s of the first stage's play, from its first frame; bare loop: after {Math.Min(playSeconds, 20):F0} s of drawing what the play's last frame drew. " +
                      "Each in a process of its own, by turns (shared machine: compare pairs, not runs)");
    var title = new List<double>();
    var play = new List<double>();
    var bare = new List<double>();
    var heap = new List<double>();
    var ratios = new List<double>();
    for (int r = 0; r < rounds; r++)
    {
        // The game in a process of its own, with a data folder of its own: a new guest's first start.
        string? memory = null;
        var game = RunChild(GuestStart(new[] { "--child", "memory", "--play", Fmt(playSeconds) }), row =>
        {
            if (row.StartsWith("memory ", StringComparison.Ordinal)) memory = row;
            else if (row.StartsWith("resident by kind", StringComparison.Ordinal)) Console.WriteLine($"round {r + 1} {row}");
        });
        if (memory == null) throw new InvalidOperationException("the game's run printed no memory");
        var kb = memory.Split(' ').Skip(1).Select(long.Parse).ToArray();
        // The yardstick draws what the play's last frame drew.
        var loop = RunBare(game.Drawn, Math.Min(playSeconds, 20));
        title.Add(kb[0] / 1024.0);
        play.Add(kb[1] / 1024.0);
        heap.Add(kb[2] / 1024.0);
        bare.Add(loop.RssKb / 1024.0);
        ratios.Add((double)kb[1] / loop.RssKb);
        Console.WriteLine($"round {r + 1}: game RSS {kb[0] / 1024} MB at the title, {kb[1] / 1024} MB after the play (managed heap after the run's closing collections {kb[2] / 1024} MB); " +
                          $"bare loop RSS ({Describe(loop)}) {loop.RssKb / 1024} MB; game after the play / bare loop {ratios[^1]:F2}");
    }
    Console.WriteLine();
    string Range(List<double> v) => FormattableString.Invariant($"{Median(v):F0} MB (rounds {v.Min():F0} to {v.Max():F0})");
    Console.WriteLine($"game RSS at the title {Range(title)}, after {playSeconds:F0} s of play {Range(play)}; bare loop {Range(bare)}");
    Console.WriteLine($"memory after the play, game / bare loop: {Median(ratios):F2} (rounds {ratios.Min():F2} to {ratios.Max():F2}; target at most 2: {(Median(ratios) <= 2 ? "met" : "NOT met")}); " +
                      $"game at the title / bare loop {Median(title) / Median(bare):F2}");
    return 0;
}

static string MesaShaderCache() =>
    Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR") is { Length: > 0 } set ? set
    : Path.Combine(Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } c ? c
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache"), "mesa_shader_cache");

static double Median(IEnumerable<double> values)
{
    // A moment a run never saw (NaN) is left out; the ranges say how many runs saw it.
    var v = values.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToArray();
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
