/*
 * Exercises the chained builder that fills the API test editor's tabs, and the panel made from
 * them. A tab is opened with Begin, given parameters and actions, and closed with End; UpdateUI
 * then builds the controls that the later tests measure and click. Misuse is reported as an error
 * log and not as an exception, so the tests read the host's recent logs and check which tabs
 * remain. The tests reach the editor through the static ApiTestEditor.Instance.
 */
using TwinTiles.Tools;

namespace TwinTiles.Tests.Tools;

public sealed class ApiTestEditorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ApiTestEditorTests() => new GameObject("EventSystem").AddComponent<EventSystem>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Evaluated anew on each enumeration, so it also sees errors logged after an earlier read.
    /// </summary>
    private IEnumerable<string> Errors => _host.Context.Application.RecentLogs.Where(l => l.type == LogType.Error).Select(l => l.text);

    /// <summary>
    /// Each row holds a label for the failure message, the misuse, the exact error text and the ids
    /// of the finished tabs left afterwards. "begin twice" leaves none because neither tab was
    /// ended, while "param twice" still leaves A, since a refused call does not stop the chain.
    /// </summary>
    public static TheoryData<string, Action, string, string[]> Refusals => new()
    {
        { "begin twice", () => { ApiTestEditor.Begin("A"); ApiTestEditor.Begin("B"); }, "[TestEditor][TabDataBegin][id: A] tab data to write is already began.", new string[0] },
        { "begin a finished id", () => { ApiTestEditor.Begin("A").End(); ApiTestEditor.Begin("A").End(); }, "[TestEditor][TabDataBegin][id: A] tab data already exists.", new[] { "A" } },
        { "no id", () => ApiTestEditor.Begin("").SetDataParam("k", "v", "d").End(), "[TabData][SetParam][id: ] id is null.", new[] { "" } },
        { "param before begin", () => ApiTestEditor.Begin("A").End().SetDataParam("k", "v", "d"), "[TestEditor][SetParam] tab data is null. need to begin.", new[] { "A" } },
        { "param without key", () => ApiTestEditor.Begin("A").SetDataParam("", "v", "d").End(), "[TabData][SetParam][id: A] key is null.", new[] { "A" } },
        { "param twice", () => ApiTestEditor.Begin("A").SetDataParam("k", "1", "").SetDataParam("k", "2", "").End(), "[TabData][SetParam][id: A] key is already exist.", new[] { "A" } },
        { "action before begin", () => ApiTestEditor.Begin("A").End().SetDataAction("go", () => { }), "[TestEditor][SetAction] tab data is null. need to begin.", new[] { "A" } },
        { "action without key", () => ApiTestEditor.Begin("A").SetDataAction(null, () => { }).End(), "[TabData][SetAction][id: A] key is null.", new[] { "A" } },
        { "action without action", () => ApiTestEditor.Begin("A").SetDataAction("go", null).End(), "[TabData][SetAction][id: A] action is null.", new[] { "A" } },
        { "action twice", () => ApiTestEditor.Begin("A").SetDataAction("go", () => { }).SetDataAction("go", () => { }).End(), "[TabData][SetAction][id: A] key is already exist.", new[] { "A" } },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_builder_refuses_misuse_with_its_error_and_keeps_what_it_had(string why, Action misuse, string error, string[] tabs)
    {
        misuse();
        Assert.True(Errors.Contains(error), why + ": " + string.Join(" | ", Errors));
        // Compares the whole list in order, so an extra tab fails as surely as a lost one. A null
        // id is compared as an empty string.
        Assert.Equal(tabs, ApiTestEditor.Instance!.Tabs.Select(t => t.Id ?? ""));
    }

    [Fact]
    public void A_refused_second_begin_leaves_the_first_tab_open_and_a_twice_added_key_keeps_its_first_value()
    {
        var editor = ApiTestEditor.Begin("first").SetDataParam("k", "one", "");
        // The second begin is refused, so this parameter goes to the tab still open, "first",
        // where the key k exists already and is refused too.
        editor.DataBegin("second").SetDataParam("k", "two", "");
        Assert.Equal("first", editor.Writing!.Id);
        // The first End closes "first"; the second has no open tab to close and must not add
        // another entry.
        editor.End().End();
        Assert.Equal("one", Assert.Single(Assert.Single(editor.Tabs)._params).Param);
    }

    [Fact]
    public void Three_tabs_make_a_bar_of_600_and_four_inputs_a_list_of_400_with_their_defaults()
    {
        foreach (var id in new[] { "one", "two", "three" })
        {
            var tab = ApiTestEditor.Begin(id);
            // Only "two" gets four inputs, so the list height checked below shows which tab is
            // selected.
            for (int i = 0; i < (id == "two" ? 4 : 1); i++) tab.SetDataParam("p" + i, "default" + i, "hint");
            tab.SetDataAction("act", () => { }).End();
        }
        // The controls are built from the finished tabs here, so this must come before any size is
        // read.
        ApiTestEditor.UpdateUI();
        var editor = ApiTestEditor.Instance!;
        // Three tabs make 600, which is 200 for each.
        Assert.Equal(600f, editor.TabContent!.sizeDelta.X);
        editor.OnClickTab("two");
        // Four inputs make 400, or 100 each; the single action likewise gives the button list 100.
        Assert.Equal(400f, editor.InputContent!.sizeDelta.Y);
        Assert.Equal(100f, editor.ButtonContent!.sizeDelta.Y);
        Assert.Equal("default2", ApiTestEditor.GetInputText("p2"));
        Assert.Equal("", ApiTestEditor.GetInputText("missing"));
    }

    [Fact]
    public void A_press_clears_the_log_writes_each_line_after_an_empty_first_line_and_catches_what_the_action_throws()
    {
        ApiTestEditor.Begin("tab")
            .SetDataAction("write", () => { ApiTestEditor.Log("a"); ApiTestEditor.Log("b"); })
            .SetDataAction("throw", () => throw new InvalidOperationException("boom"))
            .End();
        ApiTestEditor.UpdateUI();
        var editor = ApiTestEditor.Instance!;
        // Written before the presses so that its absence from the log afterwards proves the
        // clearing.
        ApiTestEditor.Log("old");
        var tabToggle = editor.Root!.GetComponentsInChildren<Toggle>().Single(t => t.name == "tab");
        _host.Click(tabToggle);
        // Fetched after the tab is clicked, because the search leaves out inactive buttons.
        var buttons = editor.Root.GetComponentsInChildren<Button>();
        _host.Click(buttons.Single(b => b.name == "write"));
        Assert.Equal("\na\nb", editor.LogText);
        _host.Click(buttons.Single(b => b.name == "throw"));
        // The throwing action leaves the panel's log cleared and empty; its message is found among
        // the host's error logs instead.
        Assert.Equal("", editor.LogText);
        Assert.Contains(Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }
}
