using TwinTiles.Events.Daily;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Tests.GameServer;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Window;

/// <summary>The seeded mailbox as a new messenger player opens it from the bottom bar, a gift opened, the attendance card and the roulette mid-spin.</summary>
[Collection("Window")]
public class MailboxWindowTests
{
    private readonly WindowFixture _w;
    public MailboxWindowTests(WindowFixture w) => _w = w;

    private static Button ButtonOf(Component root, string name) => root.GetComponentsInChildren<Button>(true).First(b => b.name == name && b.gameObject.activeInHierarchy);

    private static bool MapIsUp() => MainSceneMain.Instance is { EntriesDone: > 0 } && TwinTiles.Tests.Lobby.MapView.TakesTouches();

    /// <summary>Closes what the lobby's entry shows, as a player would, until the map is free.</summary>
    private void CloseEntryPopups() =>
        Assert.True(_w.Until(() =>
        {
            if (PopupManager.Instance.topPopup is { isAnimatingNow: false } p
                && p.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name is "BTN_close" or "BTN_Close" or "BTN_btnClose" && b.gameObject.activeInHierarchy) is { } close)
                _w.Click(close);
            return MapIsUp() && PopupManager.Instance.HasNoPopup;
        }, 60), "the map did not come");

    [SkippableFact]
    public void The_mailbox_shows_every_kind_of_row_and_opens_a_gift()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitleAsMessenger(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        CloseEntryPopups();
        _w.Frames(20);

        _w.Click(ButtonOf(MainUIController.Instance!.Bottom!, "BTN_message"));
        var box = _w.WaitForPopup<PopupMessageBox>();
        _w.Frames(40);
        _w.Shot("mailbox_top");
        var rows = box.Table!.ShownCells<MessageBoxCell>().ToList();
        Assert.True(rows.Count >= 4, "rows: " + rows.Count);
        Assert.Equal((int)EMessageType.PRIVACY_USE_POLICY, rows[0].Message!.m_type);
        Assert.Equal("BTN_confirm", rows[0].ShownButton?.name);

        // The rest of the list.
        box.Table.LocateCell(box.myMsgList.Count - 1, TwinTiles.Framework.UI.QELBaseTableView.ERangeAnchor.BACK, 0, null);
        _w.Frames(40);
        _w.Shot("mailbox_bottom");
        var buttons = box.Table.ShownCells<MessageBoxCell>().Select(c => c.ShownButton?.name).ToHashSet();
        Assert.Contains("BTN_use", buttons);
        Assert.Contains("BTN_periGet", buttons);

        var gift = box.Table.ShownCells<MessageBoxCell>().First(c => c.Message?.m_type == (int)EMessageType.GIFT_ONE_PLUS_ONE);
        _w.Click(gift.ShownButton!);
        var opened = _w.WaitForPopup<PopupReceiveGift>();
        _w.Frames(40);
        _w.Shot("mailbox_gift_opened");
        Assert.True(opened.OkShown);
        _w.Click(ButtonOf(opened, "BTN_btnOk"));
        _w.WaitForPopup<PopupMessageBox>();
        _w.Click(ButtonOf(box, "BTN_btnClose"));
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10));

        // The day's card after the check-in, and the wheel turning.
        bool? checkedIn = null;
        if (AttendanceAssistant.CanReceiveRewards()) AttendanceAssistant.RequestRewardFromSever(ok => checkedIn = ok);
        else checkedIn = true;
        Assert.True(_w.Until(() => checkedIn != null, 20));
        PopupManager.Instance.Show<PopupAttendance>(p => p.SetInfo());
        var card = _w.WaitForPopup<PopupAttendance>();
        _w.Frames(60);
        _w.Shot("attendance_card");
        Assert.Equal(UIAttendanceCell.EBgType.TODAY, card.Cells[card.ShownCount - 1].BgType);
        _w.Click(ButtonOf(card, "BTN_Close"));
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10));

        if (!DailyRouletteManager.Instance.CanReceiveReward()) return;
        DailyRouletteManager.Instance.OpenPopup(null);
        var wheel = _w.WaitForPopup<PopupDailyRoulette>();
        _w.Frames(20);
        _w.Shot("roulette_ready");
        _w.Click(ButtonOf(wheel, "BTN_Start"));
        Assert.True(_w.Until(() => wheel.Spinning && wheel.WheelAngle > 0, 20), "the wheel did not turn");
        _w.Frames(50);
        _w.Shot("roulette_spinning");
        var prize = _w.WaitForPopup<PopupDailyRouletteReward>(30);
        _w.Frames(30);
        _w.Shot("roulette_prize");
        _w.Click(ButtonOf(prize, "BTN_Confirm"));
        Assert.True(_w.Until(() => PopupManager.Instance.HasNoPopup, 10));
        TwinTiles.Data.Model.ServerModelCacheManager.Instance.RemoveFromLocal(TwinTiles.Data.Model.ServerModelCacheManager.VELTIS_FRIEND_SET);
    }
}
