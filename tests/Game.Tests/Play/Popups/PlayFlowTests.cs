/*
 * Drives a running stage through its HUD entry points and checks that an open popup holds the play
 * and that leaving it lets the play go on. The constructor puts a PlayPopupFlow on the shared
 * controller C and switches to the game scene. Each test sets item counts, starts stage 3, opens a
 * popup, waits for it through OpenedOnTop and leaves it by a button or the back key. The timer
 * tests compare RemainTime before and after advancing the host.
 */
using TwinTiles.Board;
using TwinTiles.Framework.Popup;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Play.Popups;

/// <summary>The HUD's pause and item buttons opening the play's own popups through the popup flow.</summary>
public class PlayFlowTests : PlayTestBase
{
    private static TwinTiles.Lobby.PopupManager Popups => TwinTiles.Lobby.PopupManager.Instance;

    public PlayFlowTests()
    {
        C.Flow = new PlayPopupFlow();
        QelSceneManager.Instance!.ChangeSceneType(ESceneType.GameScene);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        _ = AndroidBackKeyManager.Instance;
    }

    /// <summary>
    /// The type pattern fails on a null or differently typed top popup as well as on one still
    /// animating, so the cast below cannot meet any of these once the wait has succeeded.
    /// </summary>
    private T OpenedOnTop<T>() where T : QelPopup
    {
        Assert.True(Host.RunUntil(() => Popups.topPopup is T { isAnimatingNow: false }, 5), typeof(T).Name + " did not open");
        return (T)Popups.topPopup!;
    }

    private void Click(Component root, string name) =>
        Host.Click(root.GetComponentsInChildren<Button>().First(b => b.name == name));

    [Theory]
    [InlineData("continue")]
    [InlineData("back key")]
    public void The_pause_button_opens_the_pause_popup_and_leaving_it_resumes_the_play(string how)
    {
        StartStage(3);
        C.GameUI!.PauseGame();
        var pause = OpenedOnTop<PopupPauseGame>();
        Assert.True(C.IsPaused);
        if (how == "continue") Click(pause, "BTN_Continue");
        else Host.TapKey(KeyCode.Escape);
        Assert.True(Host.RunUntil(() => pause.isClosed && !C.IsPaused, 5), "the play did not resume");
        Assert.Equal(GameProcessState.RUN, C.State);
    }

    [Fact]
    public void An_item_the_player_has_none_of_opens_its_purchase_and_declining_resumes_without_it()
    {
        // With a count of zero the shuffle button leads to the purchase popup instead of
        // shuffling.
        Model.Items[2] = 0;
        StartStage(3);
        C.GameUI!.UseShuffle();
        var buy = OpenedOnTop<PopupInGameBuyItem>();
        Assert.True(C.IsPaused);
        Click(buy, "BTN_cancel");
        Assert.True(Host.RunUntil(() => buy.isClosed && !C.IsPaused, 5), "the play did not resume");
        Assert.Equal(0, Model.Items[2]);
    }
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_stage_timer_stands_while_an_item_purchase_is_open_and_runs_again_once_it_closes(int subItem)
    {
        Model.Items[subItem] = 0;
        StartStage(3);
        void Press()
        {
            if (subItem == 2) C.GameUI!.UseShuffle();
            else if (subItem == 3) C.GameUI!.UseFork();
            else C.GameUI!.UseBomb();
        }
        // Pressed twice before the offer shows: one offer, and its close is the only resume.
        Press();
        Press();
        var buy = OpenedOnTop<PopupInGameBuyItem>();
        float remain = C.RemainTime;
        Host.Advance(6f);
        // The comparison is exact: the timer must not have lost anything during the six seconds
        // advanced above.
        Assert.Equal(remain, C.RemainTime);
        Assert.False(C.IsTimerRunning);
        Click(buy, "BTN_cancel");
        Assert.True(Host.RunUntil(() => buy.isClosed && !C.IsPaused, 5), "the play did not resume");
        // Had the second press queued another offer, it would be on top now. The cast gives null
        // both for an empty stack and for another kind of popup.
        Assert.Null(Popups.topPopup as PopupInGameBuyItem);
        Host.Advance(3f);
        Assert.True(C.RemainTime < remain, "the timer did not run again");
    }

    [Fact]
    public void A_shuffle_that_ends_under_the_pause_popup_leaves_the_timer_standing()
    {
        // One shuffle in stock makes the press below start the shuffle rather than offer a
        // purchase.
        Model.Items[2] = 1;
        StartStage(3);
        C.GameUI!.UseShuffle();
        C.GameUI!.PauseGame();
        var pause = OpenedOnTop<PopupPauseGame>();
        float remain = C.RemainTime;
        // Gives the shuffle time to end while the pause popup is still open; its end must not
        // restart the timer, which waits for the Continue button.
        Host.Advance(6f);
        Assert.Equal(remain, C.RemainTime);
        Click(pause, "BTN_Continue");
        Assert.True(Host.RunUntil(() => pause.isClosed && !C.IsPaused, 5), "the play did not resume");
        Host.Advance(3f);
        Assert.True(C.RemainTime < remain, "the timer did not run again");
    }
}
