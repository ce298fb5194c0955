/*
 * Drives a guest session through the shared window against a local server: both sound settings are
 * switched off in the options popup, the messenger login is confirmed there and then finished on
 * the title. Across that change of account the user id must differ while both settings stay false.
 * The settings and popups outlive the test, so its finally block resets them even after a failed
 * assert.
 */
using TwinTiles.Data.Model;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Window;

/// <summary>A guest who turned the sound off logs in with the messenger from the options.</summary>
[Collection("Window")]
public class GuestMessengerLoginWindowTests
{
    private readonly WindowFixture _w;
    public GuestMessengerLoginWindowTests(WindowFixture w) => _w = w;

    /// <summary>
    /// Looks through inactive children too, then keeps those active in the hierarchy; First throws
    /// when none matches, so a missing button fails the test at that step.
    /// </summary>
    private static Button ButtonOf(Component root, string name) =>
        root.GetComponentsInChildren<Button>(true).First(b => b.name == name && b.gameObject.activeInHierarchy);

    [SkippableFact]
    public void The_confirm_says_the_guest_s_progress_stays_and_the_messenger_login_keeps_music_and_sound_off()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        try
        {
            using var server = new LocalServer();
            _w.PassTheTitle(server.Url);
            string guest = ServerModel.Instance.user_id!;
            PopupManager.Instance.Show<PopupOption>();
            var options = _w.WaitForPopup<PopupOption>();
            _w.Click(ButtonOf(options, "BTN_bgm"));
            _w.Click(ButtonOf(options, "BTN_sfx"));
            // Checked before the login, so that the same asserts at the end show a value that was
            // kept.
            Assert.False(UserConfig.Instance.GetKey<bool>(UserConfig.KEY_BGM));
            Assert.False(UserConfig.Instance.GetKey<bool>(UserConfig.KEY_SFX));

            _w.Click(ButtonOf(options, "BTN_socialLogin"));
            var confirm = _w.WaitForPopup<PopupConfirm>();
            _w.Frames(20);
            _w.Shot("guest_messenger_login_confirm");
            Assert.Contains("progress stays with the guest", confirm.Message);
            var text = Pixels.Part(confirm, "TXT_txtMessage").GetComponent<Text>()!;
            // The height the message needs must fit its rectangle, with half a unit for rounding;
            // the lower bound of 1 rejects an empty message.
            Assert.InRange(text.preferredHeight, 1f, text.rectTransform.rect.height + 0.5f);
            _w.Click(ButtonOf(confirm, "BTN_btnOk"));

            Assert.True(_w.Until(() => GameObject.Find("BTN_kakaoLogin") is { activeInHierarchy: true }, 60), "no messenger login on the title");
            _w.ClickOnTop(GameObject.Find("BTN_kakaoLogin")!.GetComponent<Button>()!);
            _w.WaitForWorldButtons();
            // A new account: the guest's stays with the guest.
            Assert.NotEqual(guest, ServerModel.Instance.user_id);
            Assert.False(UserConfig.Instance.GetKey<bool>(UserConfig.KEY_BGM), "the music came back on");
            Assert.False(UserConfig.Instance.GetKey<bool>(UserConfig.KEY_SFX), "the sound came back on");
        }
        finally
        {
            // The shared window's later tests start with the sound as shipped.
            if (UserConfig.Instance.IsInitialized)
            {
                // The server is already disposed here, as its using scope ends with the try block.
                UserConfig.Instance.SetKey(UserConfig.KEY_BGM, true);
                UserConfig.Instance.SetKey(UserConfig.KEY_SFX, true);
            }
            PopupManager.Instance.Clear();
        }
    }
}
