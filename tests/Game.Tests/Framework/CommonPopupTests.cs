/*
 * Drives the common popups, the loading overlay and a sprite list through the headless UI. A
 * typical test shows a popup, waits until the setup callback has handed over the instance, clicks
 * buttons found by object name, then checks what is still shown and which callbacks ran. Manager,
 * Host and Shown are inherited from PopupWorld. SimplePopup and SimpleLoading are reached through
 * static members, so inside a test the order of the show, hide and suspend calls decides each
 * expected value.
 */
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;
using TwinTiles.Lobby.UI.Web;

namespace TwinTiles.Tests.Framework;

public class CommonPopupTests : PopupWorld
{
    /// <summary>
    /// The instance reaches the test only through the setup callback, which may run on a later
    /// frame, so frames are run until it is set. Buttons can be looked up only after that.
    /// </summary>
    private PopupAlert Alert(EAlertMode mode, Action? closed = null)
    {
        PopupAlert? made = null;
        Manager.Show<PopupAlert>(p => { made = p; p.SetInfo(mode, "Hello"); }, _ => closed?.Invoke(), null, false);
        Assert.True(Host.RunUntil(() => made != null, 1f));
        return made!;
    }

    /// <summary>
    /// Without the include-inactive argument the search skips hidden buttons, so this lists what
    /// the player can see. Sorting makes the comparison independent of the order in the hierarchy.
    /// </summary>
    private static string[] Buttons(Component popup) =>
        popup.GetComponentsInChildren<Button>().Select(b => b.gameObject.name).OrderBy(n => n).ToArray();

    /// <summary>
    /// Also finds inactive buttons. First throws when no button has the name, so a wrong name fails
    /// here and not later as a null.
    /// </summary>
    private static Button ButtonOf(Component popup, string name) =>
        popup.GetComponentsInChildren<Button>(true).First(b => b.gameObject.name == name);

    [Theory]
    [InlineData(EAlertMode.CLOSE, "BTN_btnClose", "Hello")]
    [InlineData(EAlertMode.CONFIRM, "BTN_btnConfirm", "Hello")]
    [InlineData(EAlertMode.RETRY, "BTN_btnRetry", "Hello")]
    [InlineData(EAlertMode.MESSAGE_BOX, "BTN_btnMessageBox", "Hello")]
    [InlineData(EAlertMode.PUSH, "BTN_btnClose", "Hello" + "POPUP_ALERT_COPY_RIGHT")]
    [InlineData((EAlertMode)9, "BTN_btnClose", "Hello")]
    public void The_alert_shows_the_one_button_of_its_mode(EAlertMode mode, string button, string message)
    {
        int closed = 0;
        var alert = Alert(mode, () => closed++);
        Assert.Equal(new[] { button }, Buttons(alert));
        // No text table is loaded here: a key stands for its own text.
        Assert.Equal(message, alert.Message.Replace(ProjectExtension.Locale("POPUP_ALERT_COPY_RIGHT"), "POPUP_ALERT_COPY_RIGHT"));
        Host.Click(ButtonOf(alert, button));
        Assert.Empty(Shown);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// Null when nothing is open or the top popup is of another type.
    /// </summary>
    private SimplePopup? TopSimple => Manager.topPopup as SimplePopup;

    [Fact]
    public void The_simple_alert_and_confirm_fill_their_own_buttons_with_default_labels()
    {
        var answers = new List<string>();
        SimplePopup.Alert("note", null, () => answers.Add("centre"), "");
        // The popup is read right after the call with no frame in between, so SimplePopup.Alert
        // must put it on top before it returns.
        var alert = TopSimple!;
        Assert.Equal(SimplePopup.EButtonType.Alert, alert.alarmType);
        Assert.Equal(new[] { "BTN_center" }, Buttons(alert));
        Assert.Equal(ProjectExtension.Locale(SimplePopup.BT_OK), alert.CenterText);
        Host.Click(ButtonOf(alert, "BTN_center"));
        Assert.Empty(Shown);

        // The first callback belongs to the right button and the second to the left one. The
        // optional labels follow the same order, so "Go" lands on the right and "Stay" on the
        // left.
        SimplePopup.Confirm("sure?", null, () => answers.Add("yes"), () => answers.Add("no"));
        var confirm = TopSimple!;
        Assert.Equal(new[] { "BTN_left", "BTN_right" }, Buttons(confirm));
        Assert.Equal(ProjectExtension.Locale(SimplePopup.BT_YES), confirm.RightText);
        Assert.Equal(ProjectExtension.Locale(SimplePopup.BT_NO), confirm.LeftText);
        Host.Click(ButtonOf(confirm, "BTN_left"));
        SimplePopup.Confirm("sure?", null, () => answers.Add("yes"), () => answers.Add("no"), "Go", "Stay");
        Assert.Equal(("Go", "Stay"), (TopSimple!.RightText, TopSimple.LeftText));
        Host.Click(ButtonOf(TopSimple, "BTN_right"));
        // One entry per click, in click order: the alert, the left button of the first confirm,
        // the right button of the second.
        Assert.Equal(new[] { "centre", "no", "yes" }, answers);
        Assert.Empty(Shown);
    }

    [Fact]
    public void The_back_key_answers_a_simple_alert_and_leaves_a_confirm_waiting()
    {
        var answers = new List<string>();
        SimplePopup.Confirm("sure?", null, () => answers.Add("yes"), () => answers.Add("no"));
        Host.Advance(0.1f);
        // False means the key was not used: the confirm stays on top and no answer is recorded.
        // The "yes" comes only from the click that follows.
        Assert.False(TopSimple!.OnCloseBackButton());
        Assert.NotNull(TopSimple);
        Host.Click(ButtonOf(TopSimple, "BTN_right"));
        SimplePopup.Alert("note", null, () => answers.Add("centre"));
        Host.Advance(0.1f);
        // On an alert the back key does the same as its button: it closes the popup and runs the
        // centre callback.
        Assert.True(TopSimple!.OnCloseBackButton());
        Assert.Empty(Shown);
        Assert.Equal(new[] { "yes", "centre" }, answers);
    }

    [Fact]
    public void A_reserved_simple_alert_waits_behind_an_open_popup_and_comes_at_once_without_one()
    {
        var under = Show<PopA>();
        SimplePopup.Alert("later", inReserve: true);
        Assert.Same(under, Manager.topPopup);
        // Closing the lower popup brings up the reserved alert within the same call; no frame is
        // run before it is read.
        under.Close(true, false, false);
        Assert.Equal("later", TopSimple!.DescText);
        Host.Click(ButtonOf(TopSimple, "BTN_center"));
        SimplePopup.Alert("now", inReserve: true);
        Assert.Equal("now", TopSimple!.DescText);
    }

    /// <summary>
    /// The height grows by (preferred - limit) * factor once the text is over the limit: (300 -
    /// 240) * 0.5 = 30 and (200 - 126) * 1 = 74. At or below the limit nothing is added, so a short
    /// text never shrinks the background.
    /// </summary>
    [Theory]
    [InlineData(300f, 240f, 0.5f, 30f)]
    [InlineData(240f, 240f, 0.5f, 0f)]
    [InlineData(200f, 126f, 1f, 74f)]
    [InlineData(100f, 126f, 1f, 0f)]
    public void A_long_text_grows_the_background(float preferred, float limit, float factor, float added)
    {
        var bg = new GameObject("bg", typeof(RectTransform)).GetComponent<RectTransform>()!;
        bg.sizeDelta = new Vector2(600, 400);
        SimplePopup.GrowBackground(bg, preferred, limit, factor);
        Assert.Equal(400 + added, bg.sizeDelta.Y, 3);
    }

    [Fact]
    public void The_confirm_answers_by_its_buttons_not_by_the_back_key_and_its_customer_button_keeps_it_open()
    {
        var answers = new List<bool>();
        PopupConfirm? made = null;
        // Each confirm reports into the same list, so the order and number of answers can be
        // checked once at the end.
        void Open(PopupConfirm.EConfirmMode mode) =>
            Manager.Show<PopupConfirm>(p => { made = p; p.SetInfo(mode, "Sure?", null, answers.Add); }, null, null, false);
        Open(PopupConfirm.EConfirmMode.CANCEL_OK);
        Assert.True(Host.RunUntil(() => made != null, 1f));
        Assert.Equal(new[] { "BTN_btnCancel", "BTN_btnOk" }, Buttons(made!));
        Host.Click(ButtonOf(made!, "BTN_btnOk"));
        made = null;
        Open(PopupConfirm.EConfirmMode.CUSTOMER_EXIT);
        // The pattern is false for null as well, so one condition waits both for the instance and
        // for the end of its opening animation before the click.
        Assert.True(Host.RunUntil(() => made is { isAnimatingNow: false }, 1f));
        Assert.Equal(new[] { "BTN_btnClose", "BTN_btnCustomer" }, Buttons(made!));
        // The customer button puts a web page on top and leaves the confirm open below it, so the
        // page has to be closed before the confirm is on top again.
        Host.Click(ButtonOf(made!, "BTN_btnCustomer"));
        Assert.True(Host.RunUntil(() => Manager.topPopup is PopupNotice, 1f));
        var page = (PopupNotice)Manager.topPopup!;
        Assert.True(page.IsCS);
        Assert.Equal(CustomerCentre.Url, page.WebView!.Url);
        Assert.False(made!.isClosed);
        page.Close(true, false, false);
        Assert.True(made!.OnCloseBackButton());
        Assert.Empty(Shown);
        made = null;
        // A mode without a case of its own must not leave a popup standing: after a short time
        // nothing is shown, though no button was clicked.
        Open((PopupConfirm.EConfirmMode)7);
        Host.Advance(0.1f);
        Assert.Empty(Shown);
        // OK gives the true. The customer click, the back key and mode 7 together add a single
        // false.
        Assert.Equal(new[] { true, false }, answers);
    }

    /// <summary>
    /// Only WORLD follows the current world: frame 1 for FOOD_TREE, 0 for FOOD_OCEAN. BERRY and
    /// HEART are each tested in the world where WORLD would give the other frame, which shows that
    /// they ignore it.
    /// </summary>
    [Theory]
    [InlineData(PopupLimitMessage.EDISPLAY_MODE.BERRY, EWorldType.FOOD_OCEAN, "ALERT_LIMIT_BERRY", 1)]
    [InlineData(PopupLimitMessage.EDISPLAY_MODE.HEART, EWorldType.FOOD_TREE, "ALERT_LIMIT_HEART", 0)]
    [InlineData(PopupLimitMessage.EDISPLAY_MODE.WORLD, EWorldType.FOOD_TREE, "ALERT_LIMIT_BOAST", 1)]
    [InlineData(PopupLimitMessage.EDISPLAY_MODE.WORLD, EWorldType.FOOD_OCEAN, "ALERT_LIMIT_BOAST", 0)]
    public void The_limit_message_shows_the_text_and_world_picture_of_its_mode(PopupLimitMessage.EDISPLAY_MODE mode, EWorldType world, string key, int frame)
    {
        // SetInfo gets only the mode and the world is read from GameConfig, so it must be set
        // before the popup is shown.
        GameConfig.worldType = world;
        PopupLimitMessage? made = null;
        Manager.Show<PopupLimitMessage>(p => { made = p; p.SetInfo(mode); }, null, null, false);
        Assert.True(Host.RunUntil(() => made != null, 1f));
        Assert.Equal(ProjectExtension.Locale(key), made!.Message);
        Assert.Equal(frame, made.Frame);
        var picture = made.GetComponentsInChildren<Image>(true).First(i => i.name == "ABC_pinkClip").sprite!.name;
        // The picture is painted at the size it is shown: its name carries that size after an '@'.
        Assert.Equal(frame == 0 ? "item/heart" : "item/strawberry", picture.Split('@')[0]);
    }

    [Fact]
    public void The_loading_overlay_nests_and_a_forced_hide_ends_every_level()
    {
        SimpleLoading.Hide(false);   // never made: nothing happens
        Assert.False(SimpleLoading.IsShown);
        SimpleLoading.Show(true);
        SimpleLoading.Show(false);
        SimpleLoading.Hide(false);
        Assert.True(SimpleLoading.IsShown);
        // Two shows less one unforced hide leave one level, so the overlay stays up.
        Assert.Equal(1, SimpleLoading.ShowCount);
        SimpleLoading.Show(true);
        // The count is 2 again at this point; the forced hide takes it to 0 in one call instead of
        // down to 1.
        SimpleLoading.Hide(true);
        Assert.False(SimpleLoading.IsShown);
        Assert.Equal(0, SimpleLoading.ShowCount);
    }

    [Fact]
    public void Suspending_the_overlay_lets_touches_through_without_changing_its_count()
    {
        SimpleLoading.Show(true);
        Assert.True(SimpleLoading.IsActive);
        // Fetched once while the overlay is up and kept, because suspending and resuming switch
        // the active flag of this same object.
        var motion = GameObject.Find("[SIMPLE_LOADING_POPUP]")!.transform.Find("OBJ_motion")!.gameObject;
        // Being shown and being active are separate: suspending hides the indicator and clears
        // IsActive while the show stays counted.
        SimpleLoading.SetGraphicRaycasterEnabled(false);
        Assert.False(SimpleLoading.IsActive);   // the back key works again meanwhile
        Assert.Equal(1, SimpleLoading.ShowCount);
        Assert.False(motion.activeSelf);
        SimpleLoading.SetGraphicRaycasterEnabled(true);
        Assert.True(SimpleLoading.IsActive);
        Assert.True(motion.activeSelf);
        // The suspend count stops at 0. If it went negative, the next suspend could be swallowed.
        SimpleLoading.SetGraphicRaycasterEnabled(true);   // one resume too many
        Assert.Equal(0, SimpleLoading.PassCount);
        // The latest show decides about the indicator, even with an earlier show that wanted it
        // still outstanding.
        SimpleLoading.Show(false);   // without the indicator now, two shows outstanding
        Assert.Equal(SimpleLoading.State.DimmedOnly, SimpleLoading.ShowState);
        Assert.False(motion.activeSelf);
        Assert.Equal(2, SimpleLoading.ShowCount);
    }

    [Fact]
    public void The_curtain_stays_through_a_hide_and_clears_at_the_next_first_show()
    {
        SimpleLoading.Show(false);
        SimpleLoading.Fade(0.2f, 1f);
        // 0.3 seconds is past the 0.2 second fade, so the dim has reached its target of 1.
        Host.Advance(0.3f);
        Assert.Equal(1f, SimpleLoading.DimAlpha, 3);
        SimpleLoading.Show(true);   // on top of an outstanding show: the curtain stays
        Assert.Equal(1f, SimpleLoading.DimAlpha, 3);
        SimpleLoading.Hide(true);
        Assert.Equal(1f, SimpleLoading.DimAlpha, 3);
        // The forced hide brought the count to 0 but left the dim at 1. This show starts again
        // from 0, and that is what resets the dim.
        SimpleLoading.Show(true);
        Assert.Equal(0f, SimpleLoading.DimAlpha, 3);
    }

    [Fact]
    public void A_popup_shown_while_the_overlay_is_suspended_takes_the_click()
    {
        SimpleLoading.Show(true);
        int closed = 0;
        // The alert opens while the overlay still takes touches. Both clicks go to the same
        // button, so only the suspension can explain why the second one lands.
        var alert = Alert(EAlertMode.CONFIRM, () => closed++);
        var ok = ButtonOf(alert, "BTN_btnConfirm");
        Host.Click(ok);
        Assert.False(alert.isClosed);   // the overlay above takes it
        SimpleLoading.SetGraphicRaycasterEnabled(false);
        Host.Click(ok);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Picture_lists_give_the_first_exact_name_or_none()
    {
        var import = new GameObject("icons").AddComponent<SpriteImport>();
        var tex = new Texture2D(4, 4);
        var a = Sprite.Create(tex, new Rect(0, 0, 4, 4), Vector2.Zero);
        a.name = "item_coin";
        var b = Sprite.Create(tex, new Rect(0, 0, 2, 2), Vector2.Zero);
        b.name = "item_coin";
        import.m_Sprites.AddRange(new[] { a, b });
        // Both sprites have the same name, so the first in list order must win. The match is
        // case-sensitive, and a null name gives null instead of an exception.
        Assert.Same(a, import.GetSprite("item_coin"));
        Assert.Null(import.GetSprite("item_Coin"));
        Assert.Null(import.GetSprite(null));
    }
}
