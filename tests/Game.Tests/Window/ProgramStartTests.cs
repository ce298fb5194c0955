/*
 * Starts the built executable as a child process and judges it by its exit code and by what it
 * prints. The tests go through RunGame, which gives the child fresh data and cache folders, lets
 * the test change its environment and gathers both output streams until a text appears, the
 * process ends or time runs out. An exit code comes back only if the process ended by itself; a
 * null code means it was stopped. The folders are deleted afterwards, so a test has to judge by
 * the returned output.
 */
using System.Diagnostics;
using System.Text;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Window;

/// <summary>The built game started as a user starts it, in its own process, with its own data folders.</summary>
[Collection("Window")]
public class ProgramStartTests
{
    /// <summary>Runs the game until <paramref name="until"/> shows in its output (then stops it) or it ends; its exit code and output.</summary>
    private static (int? code, string output) RunGame(Action<IDictionary<string, string?>> environment, string? until, TimeSpan limit,
        Action<string>? prepareDataFolder = null)
    {
        var home = Path.Combine(Path.GetTempPath(), "tt-program-" + Guid.NewGuid().ToString("N")[..8]);
        // Runs before the process starts, so whatever it puts there is already in place when the
        // game first looks for its data.
        prepareDataFolder?.Invoke(Path.Combine(home, "data", "TwinTiles"));
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "TwinTiles.exe" : "TwinTiles"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        // Comes after the two folder settings, so a test can remove or replace any variable the
        // child would inherit.
        environment(psi.Environment);
        var output = new StringBuilder();
        var seen = new ManualResetEventSlim();
        void Take(string? line)
        {
            // A null line marks the end of a stream.
            if (line == null) return;
            // The two streams are read independently and their handlers may overlap; StringBuilder
            // does not allow that without a lock.
            lock (output) output.AppendLine(line);
            if (until != null && line.Contains(until)) seen.Set();
        }
        try
        {
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, e) => Take(e.Data);
            p.ErrorDataReceived += (_, e) => Take(e.Data);
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            int? code = null;
            var clock = Stopwatch.StartNew();
            while (!p.HasExited && !seen.IsSet && clock.Elapsed < limit) Thread.Sleep(20);
            if (p.HasExited)
            {
                // The process has already ended here. This overload also waits until the
                // redirected streams are read to their end, without which the last lines could be
                // missing.
                p.WaitForExit();
                code = p.ExitCode;
            }
            else
            {
                // Reached when the text was seen or the limit passed; the code stays null in both
                // cases.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            lock (output) return (code, output.ToString());
        }
        finally
        {
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(null, "needs a display")]
    [InlineData(":9999", "could not open its window")]   // named, but no server answers there
    public void Without_a_display_to_open_its_window_on_the_game_says_how_to_run_it_and_ends_with_an_error_code(string? display, string says)
    {
        var (code, output) = RunGame(env =>
        {
            // Removed in both cases, so that a Wayland session on the test machine cannot supply
            // the window.
            env.Remove("WAYLAND_DISPLAY");
            if (display == null) env.Remove("DISPLAY");
            else env["DISPLAY"] = display;
        }, null, TimeSpan.FromSeconds(60));

        // A run stopped at the limit has a null code, which equals no exit code, so a hanging game
        // fails here too.
        Assert.True(code == GameLauncher.ExitNoDisplay, $"exit code {code}:\n{output}");
        Assert.Contains(says, output);
        Assert.Contains(WindowStart.VirtualScreenHint, output);
    }

    [SkippableTheory]
    [InlineData("device-id", "a folder")]
    [InlineData("server/game.db", "a folder")]
    [InlineData("settings", "a folder")]
    [InlineData("prefs.json", "a socket")]
    public void Something_that_is_no_file_where_a_data_file_should_be_is_named_with_what_to_do_and_the_game_ends_with_its_own_exit_code(string file, string kind)
    {
        Skip.If(kind == "a socket" && !OperatingSystem.IsLinux(), "file kinds are read on Linux");
        string? path = null;
        System.Net.Sockets.Socket? socket = null;
        // The file's own exit code is expected although DISPLAY is gone, so the data files must be
        // reported ahead of a missing display.
        var (code, output) = RunGame(env => env.Remove("DISPLAY"), null, TimeSpan.FromSeconds(60), data =>
        {
            path = Path.Combine(data, file == "settings" ? UserConfig.ConfigSetFileName : file);
            if (kind == "a folder")
            {
                Directory.CreateDirectory(path);
                return;
            }
            Directory.CreateDirectory(data);
            // Open while the game runs: closing it takes its file away.
            socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
        });
        socket?.Dispose();

        Assert.True(code == GameLauncher.ExitUnusableFile, $"exit code {code}:\n{output}");
        Assert.Contains(path + " is " + kind, output);
        Assert.Contains("Move it away", output);
        // Lines of a .NET stack trace begin this way: the player must get the message, not an
        // exception dump.
        Assert.DoesNotContain("   at ", output);
    }

    [SkippableFact]
    public void On_a_machine_without_a_sound_card_the_game_opens_no_sound_device_and_prints_none_of_alsas_errors()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        Skip.If(WindowStart.HasSoundCard(), "this machine has a sound card");

        // Until the title has made the play's pools, long after the sound device opened.
        var (code, output) = RunGame(env => env.Remove("ALSA_CONFIG_PATH"), "Load ingame resources", TimeSpan.FromSeconds(60));

        // Null shows that the game did not end by itself. A timeout gives null as well, so the
        // next line checks that the awaited text really came.
        Assert.Null(code);
        Assert.Contains("Load ingame resources", output);
        Assert.DoesNotContain("ALSA lib", output);
        Assert.DoesNotContain("no audio device", output);
    }
}
