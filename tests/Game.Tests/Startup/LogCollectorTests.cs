/*
 * Checks which reports AppLogCollector makes of a logged message (crash record, webhook message,
 * monitor report) and what it writes to its crash report file. Collector builds one on the
 * headless host, and Twice puts the same message to its Decide two times, so the counts tell which
 * reports are held back on repetition. The tests that read the file delete it first, because its
 * path is shared and an earlier record would spoil the result.
 */
using TwinTiles.Framework.Core;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Startup;

/// <summary>Which reports the log collector makes of a message, by build and repetition.</summary>
public sealed class LogCollectorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LogCollectorTests() => QelDebugInitializer.Init();

    public void Dispose() => _host.Dispose();

    private static AppLogCollector Collector()
    {
        var c = new GameObject("collector").AddComponent<AppLogCollector>();
        c.Initialize(true, true, true, false, false);
        return c;
    }

    /// <summary>(crash records, webhook messages, monitor reports) of the same message logged twice.</summary>
    private static (int, int, int) Twice(bool service, string? message, string? stack = "at Game.Tick()", bool userKnown = true, LogType type = LogType.Error)
    {
        // One collector takes both rounds, so a count of 1 means the repeat was held back, 2 that
        // it was reported again and 0 that this kind of report was not made.
        var c = Collector();
        int crash = 0, hook = 0, monitor = 0;
        for (int i = 0; i < 2; i++)
        {
            var d = c.Decide(message, stack, type, service, userKnown);
            crash += d.CrashRecord ? 1 : 0;
            hook += d.Webhook ? 1 : 0;
            monitor += d.Monitor ? 1 : 0;
        }
        return (crash, hook, monitor);
    }

    /// <summary>
    /// The last three numbers are crash, webhook and monitor. For example, "boom" outside the
    /// service build from a known user gives 2, 1, 2: only the webhook drops the repeat. In the
    /// service build it gives 2, 0, 1.
    /// </summary>
    [Theory]
    [InlineData(true, "boom", true, 2, 0, 1)]
    [InlineData(false, "boom", true, 2, 1, 2)]
    [InlineData(false, "boom", false, 2, 1, 0)]
    [InlineData(true, "boom", false, 2, 0, 0)]
    [InlineData(false, "KakaoGameSDK object disabled", true, 2, 0, 0)]
    [InlineData(true, "KakaoGameSDK object disabled", true, 2, 0, 1)]
    public void A_repeated_error_is_reported_as_its_build_says(bool service, string message, bool userKnown, int crash, int hook, int monitor) =>
        Assert.Equal((crash, hook, monitor), Twice(service, message, userKnown: userKnown));

    [Fact]
    public void A_warning_is_never_reported() => Assert.Equal((0, 0, 0), Twice(false, "careful", type: LogType.Warning));

    [Fact]
    public void A_null_message_is_known_by_its_stack_trace()
    {
        Assert.Equal("at Game.Tick()", AppLogCollector.ReportId(null, "at Game.Tick()"));
        Assert.Equal(string.Empty, AppLogCollector.ReportId(null, null));
        // The default stack of Twice stands in as the identity here, so a null message still
        // counts as a repeat and the webhook gets it once.
        Assert.Equal((2, 1, 2), Twice(false, null));
    }

    [Theory]
    [InlineData("", "[LogCollectorTests] a plain error")]
    [InlineData("at Game.Tick()", "at Game.Tick()")]
    public void A_crash_record_carries_the_stack_trace_or_else_the_error_s_text(string stack, string recorded)
    {
        var file = AppLogCollector.CrashReportPath;
        if (File.Exists(file)) File.Delete(file);
        Collector().OnApplicationLog("[LogCollectorTests] a plain error", stack, LogType.Error);
        // Each record is one line of JSON, and Single also fails if the error was written twice.
        var record = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllLines(file).Single())!;
        Assert.Equal(recorded, record["message"]!.GetValue<string>());
        Assert.Equal("Error", record["type"]!.GetValue<string>());
    }

    [Fact]
    public void Reporting_off_makes_no_record_at_all()
    {
        var c = Collector();
        c.EnableRemoteReport(true);
        // Reporting is switched on first so that switching it off has something to undo.
        c.EnableRemoteReport(false);
        var file = AppLogCollector.CrashReportPath;
        if (File.Exists(file)) File.Delete(file);
        Debug.LogError("[LogCollectorTests] after reporting was switched off");
        // Two frames pass before the file is looked for, the same wait that is enough for the
        // record further down.
        _host.Steps(2);
        Assert.False(File.Exists(file));

        c.EnableRemoteReport(true);
        Debug.LogError("[LogCollectorTests] while reporting is on");
        _host.Steps(2);
        Assert.True(File.Exists(file));
        c.EnableRemoteReport(false);
    }
}
