/*
 * Runs the stage validation view over stage sheets and checks its progress text, its CSV report
 * and its button. View builds the screen and points the report into a temporary folder; Check
 * starts the coroutine and steps the host until Checking drops. UseStages replaces the shipped
 * sheets with rows made by Rows when a test needs known boards.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Tools;

namespace TwinTiles.Tests.Tools;

public sealed class StageValidationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Unique for each test instance, so reports cannot mix; Dispose deletes it with all it holds.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tt-validation-" + Guid.NewGuid().ToString("N"));

    public StageValidationTests()
    {
        GameApp.Install(_host.Context);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    private StageValidationTestView View()
    {
        var view = StageValidationTestView.Build();
        view.ReportPath = Path.Combine(_folder, "report.csv");
        _host.Steps(2);
        return view;
    }

    private void Check(StageValidationTestView view)
    {
        view.StartCoroutine(view.Co_CheckTask());
        Assert.True(_host.RunUntil(() => !view.Checking, 30), "the check did not end");
    }

    [Fact]
    public void The_shipped_sheets_all_decode_so_the_report_holds_the_header_only()
    {
        var view = View();
        Assert.True(view.IsInited);
        Assert.True(view._btnCheck!.interactable);
        Check(view);
        // A header without rows means that no board was reported as broken.
        Assert.Equal("World Type,Stage ID\n", File.ReadAllText(view.ReportPath));
        Assert.Equal(string.Format("{0} / {0}", Statics.Instance.stage_ocean.data.Count), view._oceanProgressView.ValueText);
        // The report just written is opened as a document by its full path.
        Assert.Equal(new[] { view.ReportPath }, _host.Context.Platform.OpenedDocuments);
    }

    /// <summary>
    /// Ids and stages both count from 1, so the number given to board is also the stage id in the
    /// report. A count of 0 gives an empty list.
    /// </summary>
    private static List<T> Rows<T>(int count, Func<int, string?> board) where T : StageRow, new() =>
        Enumerable.Range(1, count).Select(i => new T { id = i, stage = i, board_data = board(i) }).ToList();

    [Fact]
    public void Forty_five_rows_report_0_then_30_then_45_and_only_the_broken_board_is_written()
    {
        var view = View();
        // Row 7 is not valid base64 and must be reported; row 8 is empty and must not be, as the
        // report expected below shows.
        view.UseStages(Rows<StageTree>(45, i => i == 7 ? "not*base64" : i == 8 ? "" : "AAEC"), Rows<StageOcean>(0, _ => ""));
        view.StartCoroutine(view.Co_CheckTask());
        var seen = new List<string>();
        Assert.True(_host.RunUntil(() =>
        {
            var text = view._treeProgressView.ValueText;
            // Records the text only when it changes, and ignores it while blank. A value must
            // still be showing when the condition is polled to be seen.
            if (text.Length > 0 && (seen.Count == 0 || seen[^1] != text)) seen.Add(text);
            return !view.Checking;
        }, 30));
        // For 45 rows the text moves at the start, after 30 rows and at the end, not on each row.
        Assert.Equal(new[] { "0 / 45", "30 / 45", "45 / 45" }, seen);
        Assert.Equal(1f, view._treeProgressView.Fill);
        Assert.Equal("0 / 0", view._oceanProgressView.ValueText);
        Assert.Equal("World Type,Stage ID\ntree,7\n", File.ReadAllText(view.ReportPath));
        Assert.True(view._btnCheck!.interactable);
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_logged_and_the_check_can_run_again()
    {
        var view = View();
        view.UseStages(Rows<StageTree>(3, _ => "AAEC"), Rows<StageOcean>(2, _ => "AAEC"));
        // Neither parent folder exists, so writing the file fails.
        view.ReportPath = Path.Combine(_folder, "missing", "folder", "report.csv");
        Check(view);
        Assert.Contains(_host.Context.Application.RecentLogs, l => l.type == LogType.Error && l.text.Contains("could not be written", StringComparison.Ordinal));
        Assert.True(view._btnCheck!.interactable);
        // A failed write must not open a document, unlike the successful run.
        Assert.Empty(_host.Context.Platform.OpenedDocuments);
        view.ReportPath = Path.Combine(_folder, "report.csv");
        Check(view);
        Assert.True(File.Exists(view.ReportPath));
    }
}
