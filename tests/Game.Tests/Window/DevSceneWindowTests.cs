/*
 * Opens the developer scenes by name in the shared window and works each through its own controls:
 * the advert panel with its consent dialog, the stage check, the two world maps and the popup
 * shells with the log viewer. Open switches the scene and lets it start, and UnityFind then
 * fetches the scene's view from the active scene, so it has to be called after Open. The context,
 * its platform and its input belong to the fixture and outlive a test, which is why the document
 * opener is reset in a finally block.
 */
using TwinTiles.Lobby.Map;
using TwinTiles.Tools;

namespace TwinTiles.Tests.Window;

[Collection("Window")]
public class DevSceneWindowTests
{
    private readonly WindowFixture _w;
    public DevSceneWindowTests(WindowFixture w) => _w = w;

    /// <summary>
    /// Overlays left by an earlier step are cleared first, so they cannot cover the new scene. An
    /// unknown name fails here with the name as the message, and the three frames let the scene's
    /// components start before a test looks for them.
    /// </summary>
    private void Open(string name)
    {
        var ctx = _w.Host!.Context;
        ctx.MakeCurrent();
        _w.ClearOverlays();
        Assert.True(DevScenes.Open(ctx, name), name);
        _w.Frames(3);
    }

    /// <summary>
    /// Finds active buttons alone, unlike UnityFind, which takes inactive objects in; a name that
    /// is missing or hidden throws.
    /// </summary>
    private static Button ButtonOf(GameObject root, string name) => root.GetComponentsInChildren<Button>().First(b => b.name == name);

    [SkippableFact]
    public void Each_developer_scene_opens_from_its_name_the_panel_drives_the_ad_network_the_check_ends_and_the_maps_lay_out()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        // A name that is not known gives false and no exception, which Open above relies on for
        // its assertion.
        Assert.False(DevScenes.Open(_w.Host!.Context, "no-such-scene"));

        Open(DevScenes.Ads);
        Assert.True(_w.Until(() => ApiTestEditor.Instance?.Root is { activeInHierarchy: true }, 10), "no panel");
        var root = ApiTestEditor.Instance!.Root!;
        _w.Click(root.GetComponentsInChildren<Toggle>().First(t => t.name == "리워드 비디오"));
        _w.Click(ButtonOf(root, "광고 로드하기"));
        // The test run's ad network fills nothing: its failure line is the answer.
        Assert.True(_w.Until(() => ApiTestEditor.Instance!.LogText.Contains("Event] adUnitId: ", StringComparison.Ordinal), 30), ApiTestEditor.Instance!.LogText);
        _w.Frames(10);
        _w.Shot("dev_api_panel");

        // The consent step shows the stand-in network's dialog over the panel and goes on.
        var scene = UnityFind<Test>();
        var network = (TwinTiles.Offers.DesktopAdNetwork)scene.Network;
        bool consentStepDone = false;
        scene.StartCoroutine(scene.InitializeGDPR(() => consentStepDone = true));
        // Both conditions hold before any button of the dialog is clicked, so the consent step
        // calls back without waiting for the player's answer.
        Assert.True(_w.Until(() => consentStepDone && network.ConsentDialog != null, 10), "no consent dialog");
        _w.Frames(10);
        _w.Shot("dev_consent_dialog");
        _w.Click(ButtonOf(network.ConsentDialog!.gameObject, "BTN_notNow"));
        Assert.False(network.ConsentGiven);

        var opened = new List<string>();
        var platform = _w.Host!.Context.Platform;
        // The opener only notes the path in the list, which keeps a viewer from starting and lets
        // the test see what would have been opened.
        platform.DocumentOpener = opened.Add;
        try
        {
            Open(DevScenes.StageValidation);
            var view = UnityFind<StageValidationTestView>();
            // A fresh name for each run keeps reports apart in the temporary folder; it is set
            // before the click that starts the check.
            view.ReportPath = Path.Combine(Path.GetTempPath(), "tt-report-" + Guid.NewGuid().ToString("N") + ".csv");
            Assert.True(_w.Until(() => view._btnCheck!.interactable, 10), "the check never became ready");
            _w.Click(view._btnCheck!);
            // Checking is false before the check begins too, so a report must also exist. On a
            // timeout the picture and both progress texts show where it stopped.
            if (!_w.Until(() => !view.Checking && view.LastReport != null, 60))
            {
                _w.Shot("dev_stage_validation_stuck");
                Assert.Fail($"the check did not end: checking {view.Checking}, tree {view._treeProgressView.ValueText}, ocean {view._oceanProgressView.ValueText}");
            }
            // The heading line alone means that the check listed no stage in either world.
            Assert.Equal("World Type,Stage ID\n", view.LastReport);
            // The finished check opens its report; the test's machine shows no viewer.
            Assert.Equal(view.ReportPath, Assert.Single(opened));
            _w.Frames(10);
            _w.Shot("dev_stage_validation");
            File.Delete(view.ReportPath);
        }
        finally { platform.DocumentOpener = null; }

        // The numbers are the segments in each shipped map's data; a map that gains or loses a
        // segment needs its number changed here.
        foreach (var (name, segments) in new[] { (DevScenes.WorldmapTree, 125), (DevScenes.WorldmapOcean, 9) })
        {
            // Cleared before the scene opens, so the search for the world type message below sees
            // this scene's lines and not those of an earlier one.
            _w.Host!.Context.Application.ClearRecentLogs();
            Open(name);
            var test = UnityFind<WorldmapTest>();
            Assert.True(_w.Until(() => test.Config != null && test.container!.worldmapList is { } l && l.showItems.Count > 0, 30), "no map in " + name);
            Assert.Equal(segments, test.Config!.mapData.Count);
            _w.Frames(20);
            _w.Shot("dev_" + name);
            // The scene picks its map's world, which the markers read.
            Assert.DoesNotContain(_w.Host.Context.Application.RecentLogs, l => l.text.Contains("Invalid worldType", StringComparison.Ordinal));
            // The strip's end: the closing segment with its ground, side pieces and hurdle.
            test.container!.OnGoTop(0f);
            // showItems holds the segments on show, so the closing one is looked for only after
            // the jump to the strip's end.
            Assert.True(_w.Until(() => test.container.worldmapList!.showItems.Any(r => r.generatedPrefab is UIWorldmapItemLast), 10), "no closing segment in " + name);
            _w.Frames(20);
            _w.Shot("dev_" + name + "_end");
        }
    }

    [SkippableFact]
    public void The_popup_shells_scene_shows_each_shell_and_the_developer_log_opens_over_it()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        Open(DevScenes.Popups);
        var view = UnityFind<PopupShellsTestView>();
        _w.Frames(5);
        _w.Shot("dev_popup_shells");
        var popups = TwinTiles.Lobby.PopupManager.Instance;
        string[] shots = { "dev_shell_event_reward", "dev_shell_gift_request", "dev_shell_story_like" };
        // The buttons count from one and the array from zero: index 0 clicks BTN_shell1 and saves
        // dev_shell_event_reward.
        for (int i = 0; i < shots.Length; i++)
        {
            _w.Click(ButtonOf(view.gameObject, "BTN_shell" + (i + 1)));
            Assert.True(_w.Until(() => popups.topPopup is { isAnimatingNow: false }, 10), "no popup for " + shots[i]);
            _w.Frames(10);
            _w.Shot(shots[i]);
            // Closes the shell by its back handler, which must report that it took the key; the
            // wait for no popup keeps the next round from finding this one still on top.
            Assert.True(popups.topPopup!.OnCloseBackButton());
            Assert.True(_w.Until(() => popups.HasNoPopup, 10));
            _w.Frames(5);
        }

        // The developer log: F12 opens the latest lines over everything.
        var viewer = TwinTiles.Startup.LogsViewer.Create()!;
        Debug.LogWarning("[DevSceneWindowTests] a warning for the log");
        Debug.LogError("[DevSceneWindowTests] an error for the log");
        _w.Frames(3);
        // The key goes in through the engine's input and is seen as frames run, hence the wait for
        // the viewer to open.
        _w.Host!.Context.Input.TapKey(TwinTiles.Startup.LogsViewer.ToggleKey);
        Assert.True(_w.Until(() => viewer.IsOpen, 5));
        _w.Frames(5);
        _w.Shot("dev_log_viewer");
        Assert.Contains("an error for the log", viewer.LinesText);
        _w.Click(viewer.CloseButton!);
        Assert.True(_w.Until(() => !viewer.IsOpen, 5));
    }

    /// <summary>
    /// Looks through every root object of the active scene, inactive children included, and fails
    /// unless exactly one T is there, so a duplicate view is caught as well as a missing one.
    /// </summary>
    private static T UnityFind<T>() where T : Component =>
        Assert.Single(EngineContext.Current.Scenes.ActiveScene.GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<T>(true)));
}
