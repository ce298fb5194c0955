/*
 * Plays one long road with a new player against a real embedded server, from the title screen to
 * the daily wheel. The steps build on each other: login gives the player id, the start popups do
 * the check-in, and closing them by hand is what later allows the wheel to be opened from its
 * banner. Actions are button clicks wherever possible, and their results are checked in the
 * server's store as well as in the client. Waiting goes through Pump.
 */
using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Daily;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native.Messenger;
using TwinTiles.Framework.Popup;
using TwinTiles.GameServer.Calls;
using TwinTiles.Lobby;
using TwinTiles.Play;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;
using TwinTiles.Tests.Play;
using TwinTiles.Tests.Startup;

namespace TwinTiles.Tests.Social;

/// <summary>
/// A new messenger player on the embedded server, from the title: the seeded mailbox lists, a heart taken and a
/// request answered through the server, then the day's check-in and a spin, each paid once.
/// </summary>
public sealed class MailboxRoadTests : IDisposable
{
    private readonly HeadlessHost _host = new(start: DateTimeOffset.UtcNow);
    private readonly LocalServer _server;

    public MailboxRoadTests()
    {
        QelDebugInitializer.Init();
        // The player must be new on both sides: the server is created for this test, and the saved
        // preferences and the messenger instance are replaced before the title boots.
        _server = new LocalServer();
        Statics.Instance.LoadTablesAndTexts();
        PlayerPrefs.DeleteAll();
        DesktopMessengerSdk.Instance = new DesktopMessengerSdk();
    }

    public void Dispose()
    {
        // Taken down in the reverse order of creation, the server first and the host it was used
        // from last.
        _server.Dispose();
        _host.Dispose();
    }

    private bool Pump(Func<bool> condition, double seconds = 60) => RealPace.Pump(_host, condition, seconds);

    private static PopupManager Popups => PopupManager.Instance;

    /// <summary>
    /// Has a value only after login; before that the id is null and the parse throws.
    /// </summary>
    private long Me => long.Parse(ServerModel.Instance.user_info.id!, CultureInfo.InvariantCulture);

    /// <summary>
    /// The condition does the work: each round closes the popup on top if it stands still, because
    /// the lobby brings several one after another.
    /// </summary>
    private void CloseEverything() =>
        Assert.True(Pump(() =>
        {
            // The names form one pattern, so the check for an active button applies to all three
            // of them.
            if (Popups.topPopup is { isAnimatingNow: false } p && p.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name is "BTN_close" or "BTN_Close" or "BTN_btnClose" && b.gameObject.activeInHierarchy) is { } close)
                _host.Click(close);
            // An empty screen alone is not enough, since there may be a gap before or between
            // popups; the lobby must also have finished its entry.
            return Popups.topPopup == null && MainSceneMain.Instance!.EntriesDone >= 1;
        }), "the lobby entry did not end");

    /// <summary>
    /// Finds the first drawn row of a message type, and throws if none is shown.
    /// </summary>
    private MessageBoxCell Row(PopupMessageBox box, int mType) => box.Table!.ShownCells<MessageBoxCell>().First(c => c.Message?.m_type == mType);

    [Fact]
    public void The_seeded_mailbox_pays_a_heart_answers_a_request_and_the_day_checks_in_and_spins_once()
    {
        var title = new TitleDriver(_host);
        title.Boot(_server.Url);
        title.Agree();
        // Either the login button appears or the startup ends without asking, so the button is
        // pressed only if it is there.
        Assert.True(Pump(() => GameObject.Find("BTN_kakaoLogin") is { activeInHierarchy: true } || title.Title is { StartupEnded: true }), "no login");
        if (GameObject.Find("BTN_kakaoLogin") is { activeInHierarchy: true }) title.Press("BTN_kakaoLogin");
        title.WaitForWorldButtons();
        PlayTestBase.SeeAllNewTiles(PlayModel.Current.UserId);
        title.Press("BTN_foodOcean");
        // Start popups can cover the map, so the wait passes them as they come and ends when the
        // map takes touches.
        Assert.True(Pump(() => TwinTiles.Tests.Lobby.Start.StartPopupsKit.Pass(b => _host.Click(b)) || TwinTiles.Tests.Lobby.MapView.TakesTouches()), "the map did not come");
        CloseEverything();

        // Two hearts spent elsewhere, so the seeded heart has room.
        _server.Store(s =>
        {
            // Only the heart count is changed in the copy. The client does not notice a change
            // made in the store, so it has to fetch the attributes and then rebuild its heart
            // counter from them.
            s.SaveAttrs(Me, s.GetAttrs(Me) with { Heart = 3 });
            return 0;
        });
        bool fetched = false;
        TwinTiles.Server.Server.Instance.userattrext(_ => fetched = true);
        Assert.True(Pump(() => fetched));
        ServerModel.Instance.ResetSimulator();
        Assert.True(Pump(() => ServerModel.Instance.HeartSimulator is { Count: 3 }), "the hearts did not follow");

        _host.Click(GameObject.Find("BTN_message")!.GetComponent<Button>()!);
        Assert.True(Pump(() => Popups.topPopup is PopupMessageBox { isAnimatingNow: false }), "no mailbox");
        var box = (PopupMessageBox)Popups.topPopup!;
        _host.Steps(3);
        Assert.Equal(7, box.myMsgList.Count);
        Assert.Equal(ProjectExtensionText("POPUP_MESSAGE_BOX_TOP", 6, 50), box.TopText);

        // Taken before the click, because the rest of the failure text is built after the wait and
        // shows the later state.
        var before = $"max? {ServerModel.Instance.HeartSimulator?.IsMaxCount} {ServerModel.Instance.HeartSimulator?.Count} world {GameConfig.worldType}";
        _host.Click(Row(box, 1).ShownButton!);
        // The three hearts set above plus the one from the mail make 4, read from the server and
        // not from the client's own count.
        Assert.True(Pump(() => _server.Store(s => s.GetAttrs(Me)).Heart == 4), $"the heart was not paid: server {_server.Store(s => s.GetAttrs(Me)).Heart}, model {ServerModel.Instance.veltis_user_attr.heart}, {before} top {Popups.topPopup?.GetType().Name} {string.Join("/", Popups.topPopup?.GetComponentsInChildren<Text>().Select(t => t.text) ?? [])} max {ServerModel.Instance.HeartSimulator?.MaxCount} count {ServerModel.Instance.HeartSimulator?.Count}");
        Assert.True(Pump(() => box.myMsgList.All(m => m.m_type != 1)));

        var request = box.myMsgList.First(m => m.m_type == 1002);
        // Kept before the click, so the sender is known even after the answered message has left
        // the list.
        long asker = request.sender;
        _host.Click(Row(box, 1002).ShownButton!);
        // The answer is looked for in the asker's mailbox: the request of type 1002 comes back as
        // a message of type 1001 sent by this player.
        Assert.True(Pump(() => _server.Store(s => s.GetMailbox(asker)).Any(m => m.Sender == Me && m.MType == 1001)), "no strawberry for the asker");
        Popups.CloseAllPopup();
        Assert.True(Pump(() => Popups.topPopup == null));

        // The start popups checked the day in: once, and not again today.
        Assert.False(AttendanceAssistant.CanReceiveRewards());
        // Adding up the times over all attendance rows catches a second check-in, whether it
        // raised a count or added a row.
        Assert.Equal(1, _server.Store(s => s.GetAttends(Me)).Sum(a => a.Times));

        // A spin, from the banner (the start popup was closed by hand): the start button, the server's grant, the wheel's stop and the prize.
        Assert.True(DailyRouletteManager.Instance.WasClosePopup);
        Assert.True(DailyRouletteManager.Instance.CanReceiveReward());
        DailyRouletteManager.Instance.OnClickSlideBanner();
        Assert.True(Pump(() => Popups.topPopup is PopupDailyRoulette { isAnimatingNow: false }), "no roulette");
        var wheel = (PopupDailyRoulette)Popups.topPopup!;
        _host.Click(wheel.GetComponentsInChildren<Button>().First(b => b.name == "BTN_Start"));
        Assert.True(Pump(() => Popups.topPopup is PopupDailyRouletteReward), "no prize");
        // The chosen slot must stop near the top, and an angle just left of zero reads as almost
        // 360, so both ends of the circle are accepted.
        Assert.True(wheel.SelectedAngle < PopupDailyRoulette.StopWithin || wheel.SelectedAngle > 360 - PopupDailyRoulette.StopWithin, $"wheel {wheel.WheelAngle} slot {wheel.SelectedIndex} at {wheel.SelectedAngle}");
        // The server has counted one spin, and the client must agree that nothing is left for
        // today.
        Assert.Equal(1, _server.Store(s => s.GetRoulette(Me))!.RewardCount);
        Assert.False(DailyRouletteManager.IsRewardAvailable());
    }

    private static string ProjectExtensionText(string key, params object[] args) => TwinTiles.Framework.Util.ProjectExtension.Locale(key, args);
}
