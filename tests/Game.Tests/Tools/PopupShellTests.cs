/*
 * Opens the developer popup scene and walks through three popups that share one routine: click the
 * launcher button, wait for the popup, check its text, press its own buttons, then close it with
 * the back key. PopupManager.Instance is the shared state, and each round must leave it empty
 * before the next begins.
 */
using TwinTiles.Events.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Social;
using TwinTiles.Tools;

namespace TwinTiles.Tests.Tools;

/// <summary>The popups no flow opens, shown from their developer scene as their templates stand.</summary>
public sealed class PopupShellTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public PopupShellTests() => TwinTiles.Framework.Core.QelDebugInitializer.Init();

    public void Dispose() => _host.Dispose();

    private static PopupManager Popups => PopupManager.Instance;

    [Fact]
    public void Each_shell_opens_from_its_button_with_its_texts_its_buttons_close_nothing_and_the_back_key_closes_it()
    {
        Assert.True(DevScenes.Open(_host.Context, DevScenes.Popups));
        _host.Steps(3);
        var view = _host.Context.Scenes.ActiveScene.GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<PopupShellsTestView>(true)).Single();
        var expected = new (string button, Type popup, string text)[]
        {
            ("BTN_shell1", typeof(PopupEventReward), "Here is your reward for taking part in the event!"),
            ("BTN_shell2", typeof(PopupGiftRequestNoti), "A friend would love a gift from you. Send one from your friends list!"),
            ("BTN_shell3", typeof(PopupKakaoStoryLike), "Like the game's page on the messenger's story and get peri as thanks!"),
        };
        foreach (var (button, type, text) in expected)
        {
            _host.Click(view.GetComponentsInChildren<Button>().Single(b => b.name == button));
            // Waits for the right type and for its animation to finish, so that the buttons are
            // tried on a settled popup. The failure message adds the last six log lines.
            Assert.True(_host.RunUntil(() => Popups.topPopup is { isAnimatingNow: false } top && top.GetType() == type, 5), "no " + type.Name + ": " + string.Join(" | ", _host.Context.Application.RecentLogs.TakeLast(6).Select(l => l.text)));
            var popup = Popups.topPopup!;
            Assert.Contains(popup.GetComponentsInChildren<Text>(true), t => t.text == text);
            // Their buttons only sound; the back key closes them as any popup.
            foreach (var b in popup.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy)) b.onClick.Invoke();
            _host.Steps(2);
            // Comparing the instance, not just the type, also catches a popup that was closed and
            // opened again.
            Assert.Same(popup, Popups.topPopup);
            Assert.True(popup.OnCloseBackButton());
            // The next round relies on an empty popup stack, so the close has to finish first.
            Assert.True(_host.RunUntil(() => Popups.HasNoPopup, 5));
            _host.Steps(2);
        }
    }
}
