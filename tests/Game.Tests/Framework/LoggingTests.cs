/*
 * Checks when and how lines reach the engine console through the logging facade, its coloured
 * channels and the shared stopwatch, and how the string formatter fills placeholders. xUnit builds
 * the class anew for each test, so each one starts in a new headless world, and Logs reads the
 * recent lines of that world. Nothing is printed before QelDebugInitializer.Init, so tests that
 * expect lines call it first. The switches belong to the current world, and a newly created host
 * becomes the current one.
 */
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Tests.Framework;

public class LoggingTests : IDisposable
{
    /// <summary>
    /// Built without LoggedHost, because that helper runs Init at once and one test needs the state
    /// before it.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private IReadOnlyList<(LogType type, string text)> Logs => _host.Context.Application.RecentLogs;

    [Fact]
    public void Before_Init_the_facade_is_on_but_silent()
    {
        Assert.True(QelDebugConfig.Active);
        QelDebug.Log("a");
        QelDebug.LogError("b");
        new ColorLog("Tag").Verbose("c");
        Assert.Empty(Logs);
    }

    [Fact]
    public void After_Init_a_DEV_build_writes_every_level_to_the_engine_console()
    {
        QelDebugInitializer.Init();
        QelDebug.Log("[A::B] plain");
        QelDebug.LogWarningFormat("[A::B] warn {0}", 1);
        QelDebug.LogErrorFormat("[A::B] err {0}{1}", 2, "x");
        Assert.Equal(new[]
        {
            (LogType.Log, "[A::B] plain"),
            (LogType.Warning, "[A::B] warn 1"),
            (LogType.Error, "[A::B] err 2x"),
        }, Logs);
    }

    [Fact]
    public void A_SERVICE_build_writes_nothing()
    {
        using var content = new TempContent(("BuildSettings.json", """{ "deploy": "SERVICE" }"""));
        // This host becomes the current world, so the Init below works with its SERVICE setting
        // and not with the setup of _host.
        using var host = content.Host();
        QelDebugInitializer.Init();
        QelDebug.LogError("lost");
        new ColorLog("ServerRequestManager", "338833").ErrorFormat("{0}", "lost");
        GlobalStopWatch.Instance.LogFormat("lost");
        Assert.Empty(host.Context.Application.RecentLogs);
        _host.Context.MakeCurrent();
    }

    [Fact]
    public void Channels_print_plain_after_Init_and_in_colour_markup_when_coloring_is_on()
    {
        QelDebugInitializer.Init();
        var channel = new ColorLog("MoneyTracker", "#FF8811");
        channel.WarningFormat("coin {0}", 5);
        // Switched on between two prints of the same channel: the flag is read at each print, not
        // fixed when the channel is built.
        ColorLogConfig.Coloring = true;
        channel.Verbose("again");
        Assert.Equal(new[]
        {
            (LogType.Warning, "[MoneyTracker] coin 5"),
            (LogType.Log, "<color=#FF8811><b>[MoneyTracker]</b> again</color>"),
        }, Logs);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]    // channel off: silent even with the global switch on
    [InlineData(true, false, false)]    // channel on: silent with the global switch off
    public void Channel_prints_only_when_it_and_the_global_switch_are_on(bool channelOn, bool globalOn, bool prints)
    {
        QelDebugInitializer.Init();
        var channel = new ColorLog("GameEngine", "999933") { Active = channelOn };
        ColorLogConfig.Active = globalOn;
        channel.Verbose("x");
        Assert.Equal(prints ? 1 : 0, Logs.Count);
    }

    [Fact]
    public void Stopwatch_lines_carry_their_markup_and_StopAndLog_stops_it()
    {
        QelDebugInitializer.Init();
        var sw = GlobalStopWatch.Instance;
        Assert.Same(sw, GlobalStopWatch.Instance);
        sw.Start();
        sw.StopAndLogFormat("[Popup][{0}] Async load: {1}ms", "PopupOption", 12);
        var elapsed = sw.GetElapsedTicks();
        // Two milliseconds are many ticks, so equal readings around the sleep mean that the watch
        // has stopped.
        Thread.Sleep(2);
        Assert.Equal(elapsed, sw.GetElapsedTicks());
        Assert.Equal("<color=#FF45F5><b>[GlobalStopWatch]</b> [Popup][PopupOption] Async load: 12ms</color>", Assert.Single(Logs).text);
    }

    [Fact]
    public void A_stopwatch_without_SetInfo_reads_zero()
    {
        // Reflection reaches the non-public constructor, which gives a watch on which this test
        // has not called SetInfo; even after Start it reads zero and does not throw.
        var sw = (GlobalStopWatch)Activator.CreateInstance(typeof(GlobalStopWatch), nonPublic: true)!;
        sw.Start();
        Assert.Equal(0, sw.GetElapsedMilliSecs());
        Assert.Equal(TimeSpan.Zero, sw.GetElapsed());
    }

    [Fact]
    public void Settings_of_one_world_do_not_reach_another()
    {
        QelDebugConfig.Active = false;
        using var other = new HeadlessHost();
        Assert.True(QelDebugConfig.Active);
        _host.Context.MakeCurrent();
        Assert.False(QelDebugConfig.Active);
    }

    private sealed class SelfFormatting
    {
        /// <summary>
        /// Runs while the outer Format call is still filling its text, so a buffer shared by both
        /// calls would lose the leading "[" or mix the two results.
        /// </summary>
        public override string ToString() => StringHelper.Format("<{0}>", "inner");
    }

    [Fact]
    public void StringHelper_formats_and_survives_an_argument_that_formats_through_it()
    {
        Assert.Equal("a 1 b", StringHelper.Format("{0} {1} {2}", "a", 1, "b"));
        Assert.Equal("[<inner>] tail", StringHelper.Format("[{0}] {1}", new SelfFormatting(), "tail"));
    }
}
