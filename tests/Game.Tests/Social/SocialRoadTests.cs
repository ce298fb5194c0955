using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Events.Daily;
using TwinTiles.Framework.Native.Messenger;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Core;
using TwinTiles.GameServer.Calls;
using TwinTiles.Play;
using TwinTiles.Lobby;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;
using TwinTiles.Tests.Play;
using TwinTiles.Tests.Startup;

namespace TwinTiles.Tests.Social;

/// <summary>
/// A new messenger player on the embedded server, from the title: the seeded friends in the gift list and on the
/// profile card; a heart, a request, an invitation and a boast, each recorded by the server; the seeded mailbox, a
/// heart taken and a request answered through it, the day's check-in and a spin, each paid once.
/// </summary>
public sealed class SocialRoadTests : RoadTestBase
{

    public SocialRoadTests()
    {
        DesktopMessengerSdk.Instance = new DesktopMessengerSdk();
    }

    private T Top<T>() where T : QelPopup => (Popups.topPopup as T)!;

    private bool Opened<T>() where T : QelPopup => Pump(() => Popups.topPopup is T { isAnimatingNow: false });

    /// <summary>What stands on the screen, for a failed wait.</summary>
    private string Screen() => "top " + Popups.topPopup?.GetType().Name + ", loading " + TwinTiles.Lobby.UI.SimpleLoading.ShowCount
        + " | " + string.Join(" | ", _host.Context.Application.RecentLogs.Where(l => !l.text.Contains("GlobalStopWatch")).TakeLast(8).Select(l => l.text));

    private void Press(Component root, string button) =>
        _host.Click(root.GetComponentsInChildren<Button>().First(b => b.name == button && b.gameObject.activeInHierarchy));

    private long Seed(string nickname) =>
        _server.Store(s => s.FindUserByPlatform(FriendSeeds.Load(LocalServer.ContentFolder).Single(f => f.Nickname == nickname).PlatformId)!.Id);

    /// <summary>No popup and no spinner: a send's reply can come after the server stored it, and its spinner takes taps until then.</summary>
    private void Idle() => Assert.True(Pump(() => Popups.topPopup == null && TwinTiles.Lobby.UI.SimpleLoading.ShowCount == 0), "the lobby did not settle");

    private long Me => long.Parse(ServerModel.Instance.user_info.id!);

    /// <summary>From the title as a new messenger player into the ocean's lobby, every start popup closed as a player would.</summary>
    private void EnterTheOcean()
    {
        var title = new TitleDriver(_host);
        title.ToTheWorldButtonsAsMessenger(_server.Url);
        title.Press("BTN_foodOcean");
        Assert.True(Pump(MapTakesTouches), "the map did not come");
        Assert.Equal(EWorldType.FOOD_OCEAN, GameConfig.worldType);
        Assert.True(Pump(() =>
        {
            if (Popups.topPopup is { isAnimatingNow: false } p && p.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name is "BTN_close" or "BTN_Close" or "BTN_btnClose" && b.gameObject.activeInHierarchy) is { } close)
                _host.Click(close);
            return Popups.topPopup == null && MainSceneMain.Instance!.EntriesDone >= 1;
        }), "the lobby entry did not end");
    }

    [Fact]
    public void A_messenger_player_gives_a_heart_asks_invites_and_boasts_and_the_server_records_each()
    {
        EnterTheOcean();

        // The heart: the bottom bar's gift button, then Bartholomew's row.
        _host.Click(GameObject.Find("BTN_giftHeart")!.GetComponent<Button>()!);
        Assert.True(Opened<PopupGiftHeart>(), "no heart list");
        var list = Top<PopupGiftHeart>();
        var rows = list.Table!.ShownCells<GiftCellBase>().Where(c => c.Friend != null).ToList();
        var seen = string.Join("; ", rows.Select(r => r.UserName + " " + r.Area + " " + r.Mark));
        Assert.True(rows.Any(r => r.UserName == "Barth..."), seen);
        // Clementine refuses hearts; Evangeline and Horatio are away and get wake-ups.
        Assert.Equal(GiftCellBase.EMark.Block, rows.Single(r => r.UserName == "Cleme...").Mark);
        Assert.True(rows.Count == 5, seen);
        Assert.Equal(GiftCellBase.EArea.Coin, rows.Single(r => r.UserName == "Evang...").Area);
        Assert.Equal(GiftCellBase.EArea.Peri, rows.Single(r => r.UserName == "Horatio").Area);
        var bart = rows.Single(r => r.UserName == "Barth...");
        long bartId = Seed("Bartholomew");
        _host.Click(bart.SendButton!);
        Assert.True(Pump(() => _server.Store(s => s.GetMailbox(bartId)).Any(m => m.Sender == Me && m.MType == 1)), "no heart in the mailbox");
        Assert.True(Pump(() => bart.Mark == GiftCellBase.EMark.Sended));

        // The profile card from the list shows the friend's comment and stars.
        // The mark turns as the send starts; the batch's spinner takes taps until its reply.
        Assert.True(Pump(() => TwinTiles.Lobby.UI.SimpleLoading.ShowCount == 0), "the heart's reply did not come: " + Screen());
        _host.Click(rows.Single(r => r.UserName == "Horatio").InfoButton!);
        Assert.True(Opened<PopupUserInfoSendBerry>(), "no profile card: " + Screen());
        Assert.Equal("Back soon!", Top<PopupUserInfoSendBerry>().InputFieldComment!.text);
        Press(Top<PopupUserInfoSendBerry>(), "BTN_btnClose");
        Assert.True(Opened<PopupGiftHeart>());
        Press(list, "BTN_Close");
        Assert.True(Pump(() => Popups.topPopup == null));

        // The request, as the cash shop's request cell opens it.
        Popups.Show<PopupStrawberryAndHeartRequest>(null, null, null, false);
        Assert.True(Opened<PopupStrawberryAndHeartRequest>(), "no request list");
        var asked = Top<PopupStrawberryAndHeartRequest>().Table!.ShownCells<StrawberryAndHeartRequestCell>().First();
        long askedId = long.Parse(asked.Friend!.user_id!);
        _host.Click(asked.RequestButton!);
        Assert.True(Pump(() => _server.Store(s => s.GetMailbox(askedId)).Any(m => m.Sender == Me && m.MType == 2)), "no request in the mailbox");
        Popups.CloseAllPopup();
        Idle();

        // The invitation: the bottom bar's add-friend button, then the first friend who does not play.
        var add = GameObject.Find("BTN_addFriend")!.GetComponent<Button>()!;
        var at = _host.ScreenCenterOf(add);
        var hits = new List<RaycastResult>();
        _host.Context.Events.RaycastAll(at, hits);
        string under = string.Join("/", hits.Take(3).Select(h => h.gameObject?.name));
        _host.Click(add);
        Assert.True(Opened<PopupInviteFriend2>(), "no invitations: " + Popups.topPopup?.GetType().Name + " at " + at + " under " + under + " loading " + TwinTiles.Lobby.UI.SimpleLoading.ShowCount
            + " | " + string.Join(" | ", _host.Context.Application.RecentLogs.Where(l => !l.text.Contains("GlobalStopWatch")).TakeLast(8).Select(l => l.text)));
        var invite = Top<PopupInviteFriend2>();
        var guest = invite.Table!.ShownCells<InviteFriendCell>().First();
        var invited = guest.Friend!.platform_id!;
        _host.Click(guest.InviteButton!);
        Assert.True(Pump(() => _server.Store(s => s.GetInvites(Me)).Any(i => i.FriendPlatformId == invited)), "no invitation stored");
        Assert.True(Pump(() => invite.InviteCount == "1"));
        // The first goal (one invitation) is claimed at once.
        Assert.True(Pump(() => _server.Store(s => s.GetInviteRewards(Me)).Contains(1)), "the first reward was not claimed");
        Popups.CloseAllPopup();
        Idle();

        // The boast, as the passed-friends popup opens it after a clear of stage 9.
        long coins = long.Parse(ServerModel.Instance.veltis_user_attr.coin!);
        Popups.Show<PopupBoast>(p => p.SetInfo(9), null, null, false);
        Assert.True(Opened<PopupBoast>());
        var boast = Top<PopupBoast>().Table!.ShownCells<UIBoastItem>().First();
        _host.Click(boast.BoastButton!);
        Assert.True(Pump(() => _server.Store(s => s.GetFlag(Me, "MAX_BOAST"))?.Value == "1"), "the boast was not counted");
        Assert.InRange(_server.Store(s => s.GetAttrs(Me)).Coin, coins + 5, coins + 10);

        // Each message went through the messenger's outbox, unless the quiet hours held it back.
        if (SnsMsgSender.IsAvailableTime())
            Assert.Equal(new[] { "3750", "3746", "3753", "3748" }, DesktopMessengerSdk.Instance.Outbox().Select(o => o["template_id"]!.GetValue<string>()));
    }

    private static MessageBoxCell Row(PopupMessageBox box, int mType) => box.Table!.ShownCells<MessageBoxCell>().First(c => c.Message?.m_type == mType);

    [Fact]
    public void The_seeded_mailbox_pays_a_heart_answers_a_request_and_the_day_checks_in_and_spins_once()
    {
        EnterTheOcean();

        // Two hearts spent elsewhere, so the seeded heart has room.
        _server.Store(s =>
        {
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
        // The seeded seven, and the spot event's gift when the test runs in one of its windows.
        int spot = box.myMsgList.Count(m => m.m_type == (int)EMessageType.SPOT_REWARD);
        Assert.Equal(7, box.myMsgList.Count - spot);
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("POPUP_MESSAGE_BOX_TOP", 6 + spot, 50), box.TopText);

        var before = $"max? {ServerModel.Instance.HeartSimulator?.IsMaxCount} {ServerModel.Instance.HeartSimulator?.Count} world {GameConfig.worldType}";
        _host.Click(Row(box, 1).ShownButton!);
        Assert.True(Pump(() => _server.Store(s => s.GetAttrs(Me)).Heart == 4), $"the heart was not paid: server {_server.Store(s => s.GetAttrs(Me)).Heart}, model {ServerModel.Instance.veltis_user_attr.heart}, {before} top {Popups.topPopup?.GetType().Name} {string.Join("/", Popups.topPopup?.GetComponentsInChildren<Text>().Select(t => t.text) ?? [])} max {ServerModel.Instance.HeartSimulator?.MaxCount} count {ServerModel.Instance.HeartSimulator?.Count}");
        Assert.True(Pump(() => box.myMsgList.All(m => m.m_type != 1)));

        var request = box.myMsgList.First(m => m.m_type == 1002);
        long asker = request.sender;
        _host.Click(Row(box, 1002).ShownButton!);
        Assert.True(Pump(() => _server.Store(s => s.GetMailbox(asker)).Any(m => m.Sender == Me && m.MType == 1001)), "no strawberry for the asker");
        Popups.CloseAllPopup();
        Idle();

        // The start popups checked the day in: once, and not again today.
        Assert.False(AttendanceAssistant.CanReceiveRewards());
        Assert.Equal(1, _server.Store(s => s.GetAttends(Me)).Sum(a => a.Times));

        // The roulette waits on the board: opened from its banner and closed by hand once.
        DailyRouletteManager.Instance.OnClickSlideBanner();
        Assert.True(Pump(() => Popups.topPopup is PopupDailyRoulette { isAnimatingNow: false }), "no roulette");
        _host.Click(Popups.topPopup!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_Close"));
        Assert.True(Pump(() => Popups.topPopup == null), "the roulette stayed");
        // A spin, from the banner (the roulette was closed by hand): the start button, the server's grant, the wheel's stop and the prize.
        Assert.True(DailyRouletteManager.Instance.WasClosePopup);
        Assert.True(DailyRouletteManager.Instance.CanReceiveReward());
        DailyRouletteManager.Instance.OnClickSlideBanner();
        Assert.True(Pump(() => Popups.topPopup is PopupDailyRoulette { isAnimatingNow: false }), "no roulette");
        var wheel = (PopupDailyRoulette)Popups.topPopup!;
        Assert.True(Pump(() => TwinTiles.Lobby.UI.SimpleLoading.ShowCount == 0), "the spinner stayed");
        _host.Click(wheel.GetComponentsInChildren<Button>().First(b => b.name == "BTN_Start"));
        Assert.True(Pump(() => Popups.topPopup is PopupDailyRouletteReward), "no prize; top is " + Popups.topPopup?.GetType().Name + " " + string.Join("/", Popups.topPopup?.GetComponentsInChildren<Text>().Select(t => t.text) ?? []));
        Assert.True(wheel.SelectedAngle < PopupDailyRoulette.StopWithin || wheel.SelectedAngle > 360 - PopupDailyRoulette.StopWithin, $"wheel {wheel.WheelAngle} slot {wheel.SelectedIndex} at {wheel.SelectedAngle}");
        Assert.Equal(1, _server.Store(s => s.GetRoulette(Me))!.RewardCount);
        Assert.False(DailyRouletteManager.IsRewardAvailable());
    }
}
