using TwinTiles.Board;
using TwinTiles.Framework.Sound;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Play.UI;

namespace TwinTiles.Tests.Play;

/// <summary>Plays whose start may pass popups (the ocean's mission notes, tile introductions), and what the HUD sounded.</summary>
public abstract class HudTestBase : PlayTestBase
{
    protected InGameUI Hud => C.GameUI!;

    /// <summary>Presses reach the HUD and popups through an event system, as in the game's scenes.</summary>
    protected HudTestBase()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        // One board a test: the starting board's random tiles are the same on every run.
        EngineRandom.InitState(7);
    }

    /// <summary>
    /// Starts a shipped stage as the shop would and runs until the board takes touches, answering every
    /// message popup and mission tutorial with OK and handing each tile introduction to <paramref name="intro"/> (which closes it).
    /// </summary>
    protected GameEngine StartPastPopups(int stage, Action<StartGameData>? setup = null, Action<PopupNewBlock>? intro = null, bool bonus = false)
    {
        Assert.True(StartGameDataHandler.CreateStartGameData(stage, bonus));
        var start = StartGameDataHandler.CurStartGameData!;
        setup?.Invoke(start);
        InGameDataManager.Instance.currentStage = stage;
        C.StartGame(start);
        var popups = PopupManager.Instance;
        Assert.True(Host.RunUntil(() =>
        {
            switch (popups.topPopup)
            {
                case PopupAlert { isAnimatingNow: false } notice:
                    Host.Click(Ok(notice, "BTN_btnMessageBox"));
                    break;
                case SimplePopup { isAnimatingNow: false } alert:
                    Host.Click(Ok(alert, alert.alarmType == SimplePopup.EButtonType.Alert ? "BTN_center" : "BTN_right"));
                    break;
                case TwinTiles.Lobby.Map.PopupOceanMissionTutorial { ConfirmEnabled: true, isAnimatingNow: false } tutorial:
                    Host.Click(Ok(tutorial, "BTN_btnConfirm"));
                    break;
                case PopupNewBlock { isAnimatingNow: false } block:
                    if (intro != null) intro(block);
                    else Host.Click(Ok(block, "BTN_btnOk"));
                    break;
            }
            return C.Engine != null && C.State == GameProcessState.RUN && C.TouchEnable;
        }, 30), "the play did not start");
        return C.Engine!;
    }

    /// <summary>The tree world cut to one episode of sixty stages, so that every stage is among its last sixty for the hidden help.</summary>
    protected static void TreeWorldOfSixtyStages() =>
        TwinTiles.Data.Statics.Statics.Instance.Parse("{\"episode_tree\":{\"version\":1,\"data\":[{\"id\":1,\"stage_start\":1,\"stage_end\":60,\"market\":\"all\",\"min_ver\":\"1.0.0\",\"max_ver\":\"999.999.999\"}]}}");

    protected static Button Ok(Component popup, string name) => popup.GetComponentsInChildren<Button>().First(b => b.name == name);

    /// <summary>The clips started on the sound manager's channels while an action ran.</summary>
    protected static List<string> Sounds(Action action)
    {
        var sound = SoundManager.Instance;
        int Count(int i) => ((VirtualAudioChannel)sound.channels[i].channel).PlayCount;
        var before = Enumerable.Range(0, sound.channelCount).Select(Count).ToArray();
        action();
        return Enumerable.Range(0, sound.channelCount).Where(i => Count(i) > before[i]).Select(i => sound.SlotOf(i)?.id ?? "?").ToList();
    }
}
