using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace TwinTiles.Benchmarks.Load;

/// <summary>
/// Sends the <see cref="LoadClient"/>'s calls with wrk: the players log in and their rounds are made ahead, one
/// file of "path body" lines per wrk thread with the rounds of that thread's players (interleaved, so the calls in
/// flight together are of different players, and each thread sends the client's mix), cycled by a small Lua script. A wrap-around of the list only resends (answered from stored replies).
/// </summary>
internal static partial class Wrk
{
    private const string Script = """
        local n = 0
        function setup(thread)
          n = n + 1
          thread:set("file", prefix .. n)
        end
        local paths, bodies, i = {}, {}, 0
        function init(args)
          for line in io.lines(file) do
            local at = line:find(" ", 1, true)
            paths[#paths + 1] = line:sub(1, at - 1)
            bodies[#bodies + 1] = line:sub(at + 1)
          end
        end
        local headers = { ["Content-Type"] = "application/x-www-form-urlencoded", ["X-Custom-Compress"] = "gzip" }
        function request()
          i = i % #bodies + 1
          return wrk.format("POST", paths[i], headers, bodies[i])
        end
        """;

    /// <summary>Runs the warm-up, then <paramref name="beforeRun"/>, then the measured run.</summary>
    public static async Task<LoadResult> RunAsync(string url, int connections, bool accounts, string apiSpec, LoadClient.Mix calls, double warmup, double seconds,
        Action? beforeRun = null)
    {
        int threads = Math.Min(4, connections);
        var folder = Path.Combine(Path.GetTempPath(), "tt-wrk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var client = new LoadClient(url, connections, apiSpec, calls);
            await client.LogInAsync(accounts);
            // Enough rounds for the game server at a rate well above its own; the bare endpoint reads no state, so its
            // run may wrap around a shorter list.
            int perRound = client.RoundForms(client.Players[0], 0).Count;
            int Rounds(double s) => Math.Max(4, (int)((accounts ? 15_000 * s : 50_000) / perRound / connections));
            // The warm-up has calls of its own, so the measured run sends no call already answered.
            int next = 0;
            if (warmup > 0)
            {
                next = Write(client, folder, "warm", threads, next, Rounds(warmup));
                await Run(url, threads, connections, warmup, Path.Combine(folder, "warm.lua"));
            }
            Write(client, folder, "run", threads, next, Rounds(seconds));
            beforeRun?.Invoke();
            return Parse(await Run(url, threads, connections, seconds, Path.Combine(folder, "run.lua")), seconds);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>Rounds from <paramref name="first"/> on into "{name}1".."{name}N" and the script "{name}.lua"; the next round.</summary>
    private static int Write(LoadClient client, string folder, string name, int threads, int first, int rounds)
    {
        for (int t = 0; t < threads; t++)
        {
            // A thread's own players, their calls of a round interleaved: each thread sends the whole mix.
            var players = client.Players.Where((_, i) => i % threads == t).ToList();
            using var w = new StreamWriter(Path.Combine(folder, name + (t + 1).ToString(CultureInfo.InvariantCulture)));
            for (int round = first; round < first + rounds; round++)
            {
                var forms = players.Select(p => client.RoundForms(p, round)).ToList();
                for (int k = 0; k < forms[0].Count; k++)
                    foreach (var calls in forms)
                        w.WriteLine("/" + calls[k].path + "/v1 " + Encoding.ASCII.GetString(calls[k].body));
            }
        }
        File.WriteAllText(Path.Combine(folder, name + ".lua"), $"prefix = \"{Path.Combine(folder, name)}\"\n" + Script);
        return first + rounds;
    }

    private static async Task<string> Run(string url, int threads, int connections, double seconds, string script)
    {
        var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-t", threads.ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
                     "-d", ((int)Math.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture) + "s", "--latency", "-s", script, url })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("wrk did not start");
        var text = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0) throw new InvalidOperationException("wrk failed: " + await process.StandardError.ReadToEndAsync());
        return text;
    }

    private static LoadResult Parse(string output, double seconds)
    {
        double rate = double.Parse(RateLine().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
        long failures = 0;
        foreach (Match m in ErrorLine().Matches(output)) failures += long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return new LoadResult((long)(rate * seconds), failures, TimeSpan.FromSeconds(seconds), Latency(output, "50"), Latency(output, "99"));
    }

    private static double Latency(string output, string percent)
    {
        var m = Regex.Match(output, @"^\s+" + percent + @"%\s+([0-9.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        double v = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return m.Groups[2].Value switch { "us" => v / 1000, "s" => v * 1000, _ => v };
    }

    [GeneratedRegex(@"Requests/sec:\s+([0-9.]+)")]
    private static partial Regex RateLine();

    [GeneratedRegex(@"(?:Non-2xx or 3xx responses|Socket errors: connect \d+, read \d+, write \d+, timeout)\D*(\d+)")]
    private static partial Regex ErrorLine();
}
