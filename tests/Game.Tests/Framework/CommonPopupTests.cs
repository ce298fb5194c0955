using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Tests.Framework;

public class CommonPopupTests : PopupWorld
{
    private PopupAlert Alert(EAlertMode mode, Dictionary<string, object?>? result = null)
    {
        PopupAlert? made = null;
        Manager.Show<PopupAlert>(p => { made = p; p.SetInfo(mode, "Hello"); }, t => { if (result != null) foreach (var kv in t) result[kv.Key] = kv.Value; }, null, false);
        Assert.True(Host.RunUntil(() => made != null, 1f));
        return made!;
    }

    private static string[] Buttons(PopupAlert a) =>
        a.GetComponentsInChildren<Button>().Select(b => b.gameObject.name).OrderBy(n => n).ToArray();

    [Theory]
    [InlineData(EAlertMode.CLOSE, new[] { "BTN_close", "BTN_ok" })]
    [InlineData(EAlertMode.CONFIRM, new[] { "BTN_cancel", "BTN_close", "BTN_ok" })]
    [InlineData(EAlertMode.RETRY, new[] { "BTN_ok" })]
    [InlineData(EAlertMode.MESSAGE_BOX, new[] { "BTN_close", "BTN_ok" })]
    [InlineData(EAlertMode.PUSH, new[] { "BTN_close", "BTN_ok" })]
    public void The_alert_shows_the_buttons_of_its_mode(EAlertMode mode, string[] buttons) =>
        Assert.Equal(buttons, Buttons(Alert(mode)));

    [Theory]
    [InlineData("BTN_ok", true)]
    [InlineData("BTN_cancel", false)]
    [InlineData("BTN_close", false)]
    public void The_alert_closes_on_any_button_and_tells_which_was_the_main_one(string button, bool chosen)
    {
        var result = new Dictionary<string, object?>();
        var alert = Alert(EAlertMode.CONFIRM, result);
        Host.Click(alert.transform.Find("Background")!.Find(button)!.GetComponent<Button>()!);
        Assert.Empty(Shown);
        Assert.Equal(chosen, result[PopupAlert.ResultKey]);
        Assert.Single(Played);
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
        Assert.Equal(1, SimpleLoading.ShowCount);
        SimpleLoading.Show(true);
        SimpleLoading.Hide(true);
        Assert.False(SimpleLoading.IsShown);
        Assert.Equal(0, SimpleLoading.ShowCount);
    }

    [Fact]
    public void Suspending_the_overlay_lets_touches_through_without_changing_its_count()
    {
        SimpleLoading.Show(true);
        Assert.True(SimpleLoading.IsActive);
        var motion = GameObject.Find("[SIMPLE_LOADING_POPUP]")!.transform.Find("OBJ_motion")!.gameObject;
        SimpleLoading.SetGraphicRaycasterEnabled(false);
        Assert.False(SimpleLoading.IsActive);   // the back key works again meanwhile
        Assert.Equal(1, SimpleLoading.ShowCount);
        Assert.False(motion.activeSelf);
        SimpleLoading.SetGraphicRaycasterEnabled(true);
        Assert.True(SimpleLoading.IsActive);
        Assert.True(motion.activeSelf);
        SimpleLoading.SetGraphicRaycasterEnabled(true);   // one resume too many
        Assert.Equal(0, SimpleLoading.PassCount);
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
        Host.Advance(0.3f);
        Assert.Equal(1f, SimpleLoading.DimAlpha, 3);
        SimpleLoading.Show(true);   // on top of an outstanding show: the curtain stays
        Assert.Equal(1f, SimpleLoading.DimAlpha, 3);
        SimpleLoading.Hide(true);
        Assert.Equal(1f, SimpleLoading.DimAlpha, 3);
        SimpleLoading.Show(true);
        Assert.Equal(0f, SimpleLoading.DimAlpha, 3);
    }

    [Fact]
    public void A_popup_shown_while_the_overlay_is_suspended_takes_the_click()
    {
        SimpleLoading.Show(true);
        var result = new Dictionary<string, object?>();
        var alert = Alert(EAlertMode.CONFIRM, result);
        var ok = alert.transform.Find("Background")!.Find("BTN_ok")!.GetComponent<Button>()!;
        Host.Click(ok);
        Assert.False(alert.isClosed);   // the overlay above takes it
        SimpleLoading.SetGraphicRaycasterEnabled(false);
        Host.Click(ok);
        Assert.Equal(true, result[PopupAlert.ResultKey]);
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
        Assert.Same(a, import.GetSprite("item_coin"));
        Assert.Null(import.GetSprite("item_Coin"));
        Assert.Null(import.GetSprite(null));
    }
}
