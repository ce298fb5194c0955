using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Starcafe;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.GameServer;
using PopupManager = TwinTiles.Lobby.PopupManager;
using static TwinTiles.Tests.Window.WindowKit;

namespace TwinTiles.Tests.Window;

/// <summary>
/// The star cafe in the window, for a messenger player two days into the season with a dozen tokens from earlier
/// clears: the start popup, the main popup's join mission, a Coffee's completion show and the join, the ranking,
/// an order whose rank climb plays, and in the reward days the result with its claim.
/// </summary>
[Collection("Window")]
public class StarCafeWindowTests
{
    private readonly WindowFixture _w;
    public StarCafeWindowTests(WindowFixture w) => _w = w;

    /// <summary>An order from the cell of the type, through its completion show; the show's screenshot under the name.</summary>
    private void Order(PopupStarCafe main, int type, string? shot)
    {
        _w.Click(ButtonOf(main.MenuTable!.Cells[type - 1], "BTN_BuyByToken"));
        var show = _w.WaitForPopup<PopupStarCafeCompleteOrder>(60);
        Assert.True(_w.Until(() => show.GachaShown, 30), "no machine to tap");
        if (shot != null) _w.Shot(shot + "_machine");
        _w.Click(ButtonOf(show, "BTN_Gacha"));
        Assert.True(_w.Until(() => show.SequenceDone, 30), "the show did not end: " + string.Join(" ", show.Steps));
        _w.Frames(20);
        if (shot != null) _w.Shot(shot);
        Assert.Contains(show.Steps, s => s.StartsWith("stamp ", StringComparison.Ordinal));
        _w.Click(ButtonOf(show, "BTN_Confirm"));
    }

    [SkippableFact]
    public void A_player_serves_the_join_mission_joins_climbs_the_group_and_claims_the_final_reward()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer(configure: o => o.DesktopContestSchedule = true);
        _w.PassTheTitleAsMessenger(server.Url);                         // the season opens now ...
        WindowKit.ListedAtStart("starcafe_event");
        server.Options.ClockOffset = TimeSpan.FromDays(2);              // ... and the player comes back two days in
        var cafe = GameEventManager.Get<StarCafeEventManager>();
        // Tokens as three cleared top stages gave them; the server recorded those plays.
        server.RecordPlays(long.Parse(TwinTiles.Data.Model.ServerModel.Instance.user_id!, System.Globalization.CultureInfo.InvariantCulture), 2, 3);
        cafe.UserMissionInfo = new StarCafeMissionInfo(cafe.GetEventSeason()) { Token = 30 };
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);

        var start = _w.PassUntil<PopupStarCafeStart>();
        _w.Frames(30);
        _w.Shot("starcafe_start");
        Assert.Contains("Coffee 1", start.Desc);
        _w.Click(ButtonOf(start, "BTN_StartEvent"));

        var main = _w.WaitForPopup<PopupStarCafe>();
        _w.Frames(40);
        _w.Shot("starcafe_main_mission");
        Assert.True(main.ShowsJoinMission);
        Assert.Equal(new[] { "BTN_BuyByTokenDisabled", "BTN_BuyByToken", "BTN_BuyByTokenDisabled" }, main.MenuTable!.Cells.Select(c => c.ShownButton));
        // The host's words fit her balloon, which keeps off the time box; each dish stands clear of its price buttons.
        var words = Pixels.Part(main, "TXT_Balloon").GetComponent<Text>()!;
        Assert.InRange(words.preferredHeight, 1f, words.rectTransform.rect.height + 0.5f);
        Assert.False(Pixels.WorldBox(Pixels.Part(main, "IMG_Balloon")).Overlaps(Pixels.WorldBox(Pixels.Part(main, "TimeBox"))), "the balloon lies on the time box");
        foreach (var cell in main.MenuTable!.Cells)
            Assert.False(Pixels.WorldBox(Pixels.Part(cell, "ABC_ProductImg")).Overlaps(Pixels.WorldBox(Pixels.Part(cell, cell.ShownButton!))), cell.name + ": the dish lies on its button");

        Order(main, 2, "starcafe_order_done");
        // The join's reward, then the ranking in place of the join mission.
        var reward = _w.WaitForPopup<SimplePopupReward>(60);
        Assert.Contains(TwinTiles.Data.Model.ServerModel.Instance.reward_list, r => r.reason == PopupStarCafe.JoinRewardReason && r.item_ids == "3:10:1");
        _w.Frames(30);
        _w.Shot("starcafe_join_reward");
        _w.Click(ButtonOf(reward, "BTN_get"));
        Assert.True(_w.Until(() => PopupManager.Instance.topPopup == main && main.ShowsRanking && main.TableView!.ShownRows().Count() >= 5, 60), "no ranking");
        _w.Frames(40);
        _w.Shot("starcafe_main_event");
        Assert.Equal(ContestEventBase.EPlayType.Event, cafe.CurPlayType);

        bool climbed = false;
        for (int i = 0; i < 3 && !climbed; i++)
        {
            Order(main, 3, null);
            if (!_w.Until(() => PopupManager.Instance.topPopup is PopupStarCafeChangeRank, 5)) continue;
            var climb = (PopupStarCafeChangeRank)PopupManager.Instance.topPopup!;
            Assert.True(_w.Until(() => climb.Steps.Any(s => s.StartsWith("slide", StringComparison.Ordinal)), 30), "no slide");
            _w.Shot("starcafe_climb");
            Assert.True(_w.Until(() => climb.isClosed || !climb.IsAlive(), 30), "the climb did not end");
            climbed = true;
        }
        Assert.True(climbed, "no order climbed the group; rank " + cafe.GetRank());
        // Cookies until the coins pass the reward's minimum: each order's dish, and so its coins, is the server's draw.
        Assert.True(_w.Until(() => PopupManager.Instance.topPopup == main, 30), "the climb did not come back to the cafe");
        int min = TwinTiles.Server.QelGsExtension.ToInt(cafe.gameEvent?.condition_value);
        for (int i = 0; i < 12 && TwinTiles.Data.Model.ServerModel.Instance.cafe_user_info.coin <= min; i++)
        {
            Order(main, 1, null);
            Assert.True(_w.Until(() => PopupManager.Instance.topPopup == main, 30), "the order did not come back to the cafe");
        }
        Assert.True(TwinTiles.Data.Model.ServerModel.Instance.cafe_user_info.coin > min, "coins " + TwinTiles.Data.Model.ServerModel.Instance.cafe_user_info.coin);
        _w.Click(ButtonOf(main, "BTN_Close"));
        Assert.True(_w.Until(WindowFixture.MapIsUp, 90), "the start popups did not end; top is " + PopupManager.Instance.topPopup?.GetType().Name);

        server.Options.ClockOffset = TimeSpan.FromDays(5.5);
        bool? refreshed = null;
        cafe.UpdateGroupInfo(ok => refreshed = ok, true);
        Assert.True(_w.Until(() => refreshed != null && cafe.state == TwinTiles.Data.Statics.GameEvent.EState.REWARD, 30), "no reward phase: " + cafe.state);
        // On its reward days the board's card says no more that orders are served.
        var board = (TwinTiles.Lobby.UI.Banners.SlideBannerUI)TwinTiles.Lobby.UI.MainUIController.Instance!._bannerUI!;
        _w.Click(board.BTN_EventIcon!);
        Assert.True(_w.Until(() => board.Banners.TryGetValue(StarCafeEventManager.EVENT_ID, out var b) && b.gameObject.activeInHierarchy, 20), "no star cafe card");
        var card = board.Banners[StarCafeEventManager.EVENT_ID];
        card.Refresh();
        _w.Frames(40);
        _w.Shot("starcafe_board_reward_days");
        var desc = Pixels.Part(card, "TXT_Desc").GetComponent<Text>()!.text;
        Assert.DoesNotContain("Serve", desc, StringComparison.OrdinalIgnoreCase);
        _w.Host!.Context.Input.TapKey(KeyCode.Escape);
        _w.Frames(20);
        typeof(StarCafeEventManager).GetMethod("OnTouchBanner", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(cafe, null);
        var result = _w.WaitPassingNotices<PopupStarCafeResult>();
        _w.Frames(40);
        _w.Shot("starcafe_result");
        Assert.True(result.CanGetReward);
        // The back key does not close the result: the claim is the way on.
        _w.Host!.Context.Input.TapKey(KeyCode.Escape);
        _w.Frames(10);
        Assert.Same(result, PopupManager.Instance.topPopup);
        _w.Click(ButtonOf(result, "BTN_Claim"));
        var paid = _w.WaitForPopup<SimplePopupReward>(60);
        _w.Frames(30);
        _w.Shot("starcafe_claimed");
        Assert.True(cafe.IsRewardedIndiv());
        _w.Click(ButtonOf(paid, "BTN_get"));
    }

    [SkippableFact]
    public void The_charity_form_shows_its_heart_gauge_and_the_rules_show_the_privacy_switch()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer(configure: o => o.DesktopContestSchedule = true);
        _w.PassTheTitleAsMessenger(server.Url);
        WindowKit.ListedAtStart("starcafe_event");
        var config = Statics.Instance.starcafe_config;
        config.data.RemoveAll(r => r.key == "csr_mode");
        config.data.Add(new StarcafeConfig { key = "csr_mode", value = "1" });
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);

        var start = _w.PassUntil<PopupStarCafeStart_CSR>();
        _w.Click(ButtonOf(start, "BTN_StartEvent"));
        var main = _w.WaitForPopup<PopupStarCafe_CSR>();
        _w.Frames(40);
        _w.Shot("starcafe_csr_main");
        Assert.True(main.HeartBar!.gameObject.activeSelf);
        Assert.Equal("<color=#FFFFFF>0/10,000,000</color>", main.HeartBar.GaugeText);
        _w.Click(ButtonOf(main, "BTN_Detail"));
        var detail = _w.WaitForPopup<PopupStarCafeDetail>();
        _w.Frames(30);
        _w.Shot("starcafe_detail");
        Assert.False(detail.Checked);                                    // no group to be shown to before the join
        _w.Click(ButtonOf(detail, "BTN_btnClose"));
        _w.WaitForPopup<PopupStarCafe_CSR>();
        _w.Click(ButtonOf(main, "BTN_Close"));
        Assert.True(_w.Until(WindowFixture.MapIsUp, 90), "the start popups did not end");
        config.data.RemoveAll(r => r.key == "csr_mode");
    }
}
