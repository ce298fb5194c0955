/*
 * Enters the lobby through the real main scene and follows its start popups until the entry is
 * counted as done. Scheduler and Enter prepare the list and the player's progress before the scene
 * loads, and Pump then runs the host until a popup or an end state appears. EntriesDone counts
 * completed entries, while IsEntering tells whether one is still waiting. A second class runs the
 * event start queue alone and checks its single callback.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Start;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Lobby.Start;

/// <summary>The lobby entry runs the start popups of the server's list and ends once, also when a popup leads into a stage.</summary>
public sealed class LobbyEntryChainTests : MapTestBase
{
    private static MainSceneMain Main => MainSceneMain.Instance!;

    private void Scheduler(string list)
    {
        Statics.Instance.systems.data.RemoveAll(r => r.key == EShedulerKey.WORLDMAP_INIT_SCHEDULER);
        Statics.Instance.systems.data.Add(new Systems { key = EShedulerKey.WORLDMAP_INIT_SCHEDULER, value = list });
    }

    private void Enter(int stage)
    {
        // Progress comes before the load, because the entry begins with the scene and its checks
        // depend on the player's stage.
        Progress(stage, 1);
        Host.Context.Scenes.LoadScene(MainSceneMain.SceneName);
    }

    [Fact]
    public void A_new_player_s_first_entry_shows_the_tutorial_then_the_welcome_and_ends_after_them()
    {
        Scheduler("tutorial:once,tree_first:once");
        Enter(1);
        Assert.True(Pump(() => Popups.topPopup is PopupTreeTutorial { isAnimatingNow: false }), "no tutorial");
        // The entry may not count as done while a popup of its chain is still open.
        Assert.Equal(0, Main.EntriesDone);
        Host.Click(Popups.topPopup!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnSkip"));
        Assert.True(Pump(() => Popups.topPopup is PopupTreeWelcome { isAnimatingNow: false }), "no welcome");
        Host.Click(Popups.topPopup!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnOk"));
        Assert.True(Pump(() => Main.EntriesDone == 1), "the entry did not end");
        Assert.True(UserPreference.GetBool(UserPrefKey.TreeTutorialPlayed));
        Assert.True(UserPreference.GetBool(UserPrefKey.TreeFirstPopup));
    }

    [Fact]
    public void A_chain_left_for_a_stage_ends_its_entry_and_the_play_s_return_runs_one_entry()
    {
        Scheduler("tutorial:once,tree_first:once");
        Enter(1);
        Assert.True(Pump(() => Popups.topPopup is PopupTreeTutorial { isAnimatingNow: false }), "no tutorial");
        // A stage starts: the scene type changes and every popup closes.
        QelSceneManager.Instance!.ChangeSceneType(ESceneType.GameScene);
        Popups.CloseAllPopup();
        // Leaving for a stage releases the entry without counting it: IsEntering drops,
        // EntriesDone stays 0, and the welcome that was next in the list does not open.
        Assert.True(Pump(() => !Main.IsEntering), "the entry still waits");
        Assert.Equal(0, Main.EntriesDone);
        Assert.True(Popups.HasNoPopup);

        Main.Init(false, false);
        Assert.True(Pump(() => Main.EntriesDone == 1), "the return's entry did not end");
        // Extra steps give a late continuation of the abandoned chain time to show up as a second
        // count or a popup.
        Host.Steps(30);
        Assert.Equal(1, Main.EntriesDone);
        Assert.True(Popups.HasNoPopup);
    }
}

/// <summary>The event start queue on the game's own managers, with nothing running.</summary>
public sealed class StartQueueWorldTests : MapTestBase
{
    [Fact]
    public void With_every_event_and_offer_off_the_queue_runs_through_and_calls_back_once()
    {
        int called = 0;
        new StartedEventChecker().Check(() => called++);
        Assert.True(Host.RunUntil(() => called > 0, 5), "the queue did not end");
        // The counter and these extra steps catch a callback that comes twice, which waiting for
        // the first call alone would miss.
        Host.Steps(10);
        Assert.Equal(1, called);
        Assert.True(Popups.HasNoPopup);
    }
}
