/*
 * Drives the ad test panel and its consent step on a headless host by clicking their controls.
 * Each test adds a Test component to a new object and steps the host so that the panel exists,
 * then reads the outcome from the editor's log text or from the ad network. The EventSystem made
 * in the constructor is there for the clicks.
 */
using TwinTiles.Offers;
using TwinTiles.Tools;

namespace TwinTiles.Tests.Tools;

public sealed class AdTestSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public AdTestSceneTests()
    {
        GameApp.Install(_host.Context);
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>
    /// Test objects are destroyed immediately and before the host goes, since no further step would
    /// run a deferred destroy.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _host.Context.Scenes.ActiveScene.GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<Test>(true)))
            EngineObject.DestroyImmediate(t.gameObject);
        _host.Dispose();
    }

    /// <summary>
    /// The tab is clicked first because the button search skips inactive objects. Single fails on a
    /// missing name as well as on a duplicate one.
    /// </summary>
    private void Press(string tab, string action)
    {
        var root = ApiTestEditor.Instance!.Root!;
        _host.Click(root.GetComponentsInChildren<Toggle>().Single(t => t.name == tab));
        _host.Click(root.GetComponentsInChildren<Button>().Single(b => b.name == action));
    }

    [Fact]
    public void The_rewarded_tab_says_there_is_no_ad_before_a_load_and_writes_the_network_s_events_as_its_lines()
    {
        var test = new GameObject("Test").AddComponent<Test>();
        _host.Steps(2);
        var editor = ApiTestEditor.Instance!;
        Assert.Equal(new[] { "Crash Report", "리워드 비디오", "인터스티셜" }, editor.Tabs.Select(t => t.Id));
        var unit = test._rewardVideoAdUnitIds[0];
        Assert.Matches("^[0-9a-f]{32}$", unit);

        Press("리워드 비디오", "광고 보기");
        Assert.Contains("광고가 없음", editor.LogText);
        Press("리워드 비디오", "광고 로드하기");
        // The test run's ad network fills nothing: the answer is its failure line, as a device without fills gives.
        Assert.True(_host.RunUntil(() => editor.LogText.Contains("Event] adUnitId: " + unit, StringComparison.Ordinal), 30), editor.LogText);
        Assert.Matches(@"\[OnRewardedVideo(Loaded|Failed)Event\] adUnitId: " + unit, editor.LogText);
        // The event line arrives after the action's own two lines, so only the beginning of the
        // log is fixed. The earlier press has left nothing in it.
        Assert.StartsWith("\n광고 로드하기\n광고 로드하기 끝", editor.LogText);

        // A thrown error is caught by the panel and comes back through the log subscription.
        Press("Crash Report", "Null Exception");
        Assert.Contains("[Error]condition: ", editor.LogText);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_consent_step_shows_the_sdk_s_dialog_unless_consent_rules_are_known_not_to_apply_then_goes_on(bool? applies, bool asks)
    {
        var network = new DesktopAdNetwork(new DesktopAdSettings { gdprApplies = applies, fillSeconds = 0.5f, noFillError = "no fill" });
        var test = new GameObject("Test").AddComponent<Test>();
        test.Network = network;
        _host.Steps(2);
        // Three states: null means the callback has not run, false that it ran with no dialog up,
        // true that it ran while the dialog existed.
        bool? dialogAtCallback = null;
        test.StartCoroutine(test.InitializeGDPR(() => dialogAtCallback = network.ConsentDialog != null));
        if (!asks)
        {
            // No step has run since StartCoroutine, so the callback must have been called within
            // that call.
            Assert.False(dialogAtCallback);
            // Another second passes to show that no dialog turns up late.
            _host.Advance(1f);
            Assert.Null(network.ConsentDialog);
            return;
        }
        // The dialog is waited for frame by frame; the step goes on once it is shown.
        _host.Advance(0.3f);
        // Only 0.3 of the 0.5 seconds set as fillSeconds have passed, so the step must still be
        // waiting.
        Assert.Null(dialogAtCallback);
        Assert.True(_host.RunUntil(() => dialogAtCallback != null, 2));
        Assert.True(dialogAtCallback);
        var dialog = network.ConsentDialog!;
        _host.Click(dialog.GetComponentsInChildren<Button>().Single(b => b.name == "BTN_agree"));
        _host.Step();
        Assert.False(dialog.IsAlive());
        Assert.True(network.ConsentGiven);
    }
}
