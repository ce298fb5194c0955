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
