using TwinTiles.Board;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Play;
using TwinTiles.Tests.GameServer;
using TwinTiles.Tests.Lobby.Start;
using TwinTiles.Lobby.UI.Banners;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Window;

/// <summary>The offers in the window: the relay pack from a messenger player's first lobby to its claimed reward, and the other offers' popups.</summary>
[Collection("Window")]
public class OfferWindowTests
{
    private readonly WindowFixture _w;
    public OfferWindowTests(WindowFixture w) => _w = w;

    private static PopupManager Popups => PopupManager.Instance;

    private static Button ButtonOf(Component popup, string name) => popup.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    private static void ShowsPrice(Component popup, string price) =>
        Assert.Contains(price, popup.GetComponentsInChildren<Text>(true).Where(t => t.gameObject.activeInHierarchy).Select(t => t.text));

    private T Settled<T>(string shot, double seconds = 30) where T : QelPopup
    {
        var popup = _w.WaitForPopup<T>(seconds);
        _w.Frames(30);
        _w.Shot(shot);
        return popup;
    }

    private void Buy(Button buy)
    {
        _w.Click(buy);
        Assert.True(_w.Until(() => NativeDialog.Open.Count == 1, 30), "no store dialog");
        _w.Frames(10);
        _w.Click(NativeDialog.Open[0].OkayButton);
    }

    /// <summary>From the top stage's stage-info popup: ready, start, pairs to the clear, the result's next. Returns the stage played.</summary>
    private int ClearFromStageInfo()
    {
        var c = InGameController.Instance!;
        bool info = _w.Until(() =>
        {
            // A messenger player passes friends on the way: their rank popups close.
            if (Popups.topPopup is TwinTiles.Play.Popups.PopupRankChange { isAnimatingNow: false } rank
                && rank.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_Close" && b.gameObject.activeInHierarchy) is { } close)
                _w.Click(close);
            if (Popups.topPopup is TwinTiles.Lobby.Map.PopupPassFriendsStage { isAnimatingNow: false } passed)
                _w.Click(ButtonOf(passed, "BTN_btnClose"));
            // The entry's later start popups (the peri tour's offer after the relay's) close.
            TwinTiles.Tests.Lobby.Start.StartPopupsKit.Pass(b => _w.Click(b));
            // The world's first clear of stage 1 tells of its gift in the mailbox before the next stage's popup.
            TwinTiles.Tests.Play.ResultPopupsKit.PassFirstClearMessage(b => _w.Click(b));
            // An entry whose stage refresh failed (a loaded machine) opens no stage popup: the player taps the stage.
            int top = ServerModel.Instance.CurrentSeasonUserStage;
            if (Popups.topPopup == null && TwinTiles.Tests.Lobby.MapView.TakesTouches()
                && TwinTiles.Tests.Lobby.MapView.Marker(top)?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.activeInHierarchy) is { } stage)
                _w.Click(stage);
            // Only top clears count for the relay: a stale stage's popup (a map not yet redrawn) closes and the top is tapped.
            if (Popups.topPopup is TwinTiles.Lobby.Map.PopupTreeMapInfo { isAnimatingNow: false } shown && shown.StageNum != top)
            {
                _w.Click(ButtonOf(shown, "BTN_close"));
                return false;
            }
            return Popups.topPopup is TwinTiles.Lobby.Map.PopupTreeMapInfo { isAnimatingNow: false };
        }, 60);
        if (!info) _w.Shot("relay_no_stage_info");
        Assert.True(info, "no stage-info popup; top is " + Popups.topPopup?.GetType().Name);
        int played = ((TwinTiles.Lobby.Map.PopupTreeMapInfo)Popups.topPopup!).StageNum;
        _w.Click(ButtonOf(Popups.topPopup!, "BTN_ready"));
        Assert.True(_w.Until(() => Popups.topPopup is TwinTiles.Economy.PopupItemShop { isAnimatingNow: false }, 30), "no gate");
        EngineRandom.InitState(2);
        _w.Click(ButtonOf(Popups.topPopup!, "BTN_gameStart"));
        Assert.True(_w.Until(() =>
        {
            if (Popups.topPopup is TwinTiles.Play.UI.PopupNewBlock { isAnimatingNow: false } intro) _w.Click(ButtonOf(intro, "BTN_btnOk"));
            return c.Engine != null && c.State == GameProcessState.RUN && c.TouchEnable;
        }, 30), "the play did not start");
        var engine = c.Engine!;
        Assert.True(_w.Until(() =>
        {
            if (c.State == GameProcessState.RUN && c.TouchEnable && engine.PossibleBlockList.Count > 0 && engine.MatchedBlocks.Count == 0)
            {
                var (a, b) = engine.PossibleBlockList[0];
                engine.MatchBlock(engine.GetBlock(a)!, engine.GetBlock(b)!, engine.FindWay(a, b), GameEngine.BREAK_TYPE.NORMAL);
            }
            return c.State != GameProcessState.RUN;
        }, 120));
        Assert.Equal(GameProcessState.CLEAR, c.State);
        Assert.True(_w.Until(() =>
        {
            TwinTiles.Tests.Play.ResultPopupsKit.PassBeforeResult(b => _w.Click(b));
            return Popups.topPopup is TwinTiles.Play.Popups.PopupStageResult { SequenceDone: true, isAnimatingNow: false };
        }, 60), "no result popup; top is " + Popups.topPopup?.GetType().Name);
        var result = (TwinTiles.Play.Popups.PopupStageResult)Popups.topPopup!;
        var next = result.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.gameObject.activeInHierarchy && b.name is "BTN_Next" or "BTN_World");
        Assert.NotNull(next);
        _w.Click(next!);
        return played;
    }

    [SkippableFact]
    public void A_messenger_player_is_offered_the_relay_pack_buys_it_clears_its_stages_and_claims_the_reward()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitleAsMessenger(server.Url);
        WindowKit.ListedAtStart("relay_orupack");
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(() => Popups.topPopup is PopupOrupackOffer { isAnimatingNow: false } || StartPopupsKit.Pass(b => b.onClick.Invoke()), 90),
            "no relay offer; top is " + Popups.topPopup?.GetType().Name);
        var offer = Settled<PopupOrupackOffer>("relay_offer");
        Assert.Equal("50%", offer.SaleText);
        Assert.Equal("1,200", offer.PriceText);
        Assert.Equal("Relay Pack Step 1", offer.Product!.Title);

        long cash = long.Parse(ServerModel.Instance.veltis_user_attr.cash ?? "0", System.Globalization.CultureInfo.InvariantCulture);
        Buy(ButtonOf(offer, "BTN_Buy"));
        var reward = Settled<SimplePopupReward>("relay_bought");
        Assert.Equal("Relay Pack Step 1", reward.Title);
        Assert.Equal(cash + 60, long.Parse(ServerModel.Instance.veltis_user_attr.cash!, System.Globalization.CultureInfo.InvariantCulture));
        _w.Click(ButtonOf(reward, "BTN_get"));
        var mission = Settled<PopupOrupackMission>("relay_mission");
        var relay = GameEventManager.Get<OrupackManager>();
        Assert.Equal((OrupackManager.EState.MISSION, 0), (relay.UserData!.State, relay.UserData.ClearedStageCnt));
        Assert.True(mission.GoalShown);
        Assert.Matches(@"^(47|48):\d\d:\d\d$", mission.RemainText);

        // Play goes to the top stage; three clears meet the mission.
        _w.Click(ButtonOf(mission, "BTN_Play"));
        // A loaded machine can let a clear land on a stage the server no longer holds as the top: play on until three count.
        var plays = new List<string>();
        for (int i = 0; i < 6 && relay.UserData!.ClearedStageCnt < 3; i++)
            plays.Add(ClearFromStageInfo() + "->" + relay.UserData!.ClearedStageCnt + " top " + ServerModel.Instance.CurrentSeasonUserStage);
        Assert.True(relay.UserData!.ClearedStageCnt >= 3, "relay clears after plays " + string.Join(", ", plays) + " | "
            + string.Join(" | ", _w.Host!.Context.Application.RecentLogs.Where(l => l.type != LogType.Log || l.text.Contains("Orupack") || l.text.Contains("[GameServer]")).TakeLast(25).Select(l => l.text)));

        // Met: the next lobby entry's start popups claim it (or the board's relay banner does).
        bool claimed = false;
        Assert.True(_w.Until(() =>
        {
            var top = Popups.topPopup;
            if (top is SimplePopupReward r && r.Title == "Relay Pack Step 1") return claimed = true;
            if (relay.UserData?.State != OrupackManager.EState.MISSION) return false;
            if (top is TwinTiles.Events.Daily.PopupAttendance) TwinTiles.Tests.Play.ResultPopupsKit.PassNewDaysAttendance(b => _w.Click(b));
            else if (top is TwinTiles.Lobby.Map.PopupTreeMapInfo { isAnimatingNow: false } info) _w.Click(ButtonOf(info, "BTN_close"));
            else if (SimpleLoading.IsActive) return false;
            else if (top is TwinTiles.Play.Popups.PopupRankChange { isAnimatingNow: false } rank
                && rank.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_Close" && b.gameObject.activeInHierarchy) is { } close)
                _w.Click(close);
            else if (top is TwinTiles.Lobby.Map.PopupPassFriendsStage { isAnimatingNow: false } passed) _w.Click(ButtonOf(passed, "BTN_btnClose"));
            else if (top == null && TwinTiles.Tests.Lobby.MapView.TakesTouches()
                && MainUIController.Instance?._bannerUI is SlideBannerUI board && board.Banners.TryGetValue(OrupackManager.EventId, out var banner)
                && relay.CheckMissionAccomplishment())
                banner.BannerButton!.onClick.Invoke();
            return false;
        }, 90), "no relay reward; top is " + Popups.topPopup?.GetType().Name + ", relay " + relay.UserData?.State + " level " + relay.UserData?.Level
            + " cleared " + relay.UserData?.ClearedStageCnt + " met " + relay.CheckMissionAccomplishment() + ", map " + TwinTiles.Tests.Lobby.MapView.TakesTouches()
            + ", spinner " + SimpleLoading.IsActive + " | " + string.Join(" | ", _w.Host!.Context.Application.RecentLogs.Where(l => l.type != LogType.Log || l.text.Contains("Orupack")).TakeLast(10).Select(l => l.text)));
        Assert.True(claimed);
        _w.Frames(30);
        _w.Shot("relay_mission_reward");
        var raw = new RawClient(server.Url, SystemInfo.deviceUniqueIdentifier) { UserId = ServerModel.Instance.user_id };
        var level = RawClient.Data(raw.Call("relayorupack", ("event_number", OrupackManager.GetEventSeasonFromStatic())))["orupack_user_info_set"]!["70"]!;
        Assert.NotEqual("", level["rewarded"]!.GetValue<string>());
        // The friends passed on the way may open over it, as after any play: closed first.
        Assert.True(_w.Until(() =>
        {
            if (Popups.topPopup is TwinTiles.Lobby.Map.PopupPassFriendsStage { isAnimatingNow: false } passed) _w.Click(ButtonOf(passed, "BTN_btnClose"));
            return Popups.topPopup is SimplePopupReward { isAnimatingNow: false };
        }, 30), "no relay prize; top is " + Popups.topPopup?.GetType().Name);
        var prize = _w.WaitForPopup<SimplePopupReward>(10);
        Assert.Single(Popups.popups);
        _w.Click(ButtonOf(prize, "BTN_get"));
        // The friends passed on the way may show first, as after any play.
        Assert.True(_w.Until(() =>
        {
            if (Popups.topPopup is TwinTiles.Lobby.Map.PopupPassFriendsStage { isAnimatingNow: false } passed) _w.Click(ButtonOf(passed, "BTN_btnClose"));
            return Popups.topPopup is PopupOrupackOffer { isAnimatingNow: false };
        }, 30), "no step 2 offer; top is " + Popups.topPopup?.GetType().Name);
        var next = Settled<PopupOrupackOffer>("relay_offer_step2");
        Assert.Equal("Relay Pack Step 2", next.Product!.Title);
        Assert.Equal((OrupackManager.EState.OFFER, 2), (relay.UserData!.State, relay.UserData.Level));
        _w.Click(ButtonOf(next, "BTN_Close"));
        // The entry goes on to its after-play popups and its end once the relay's flow has ended. A popup that came over
        // the offer as it was closed took the tap: the offer is closed once it is on top again.
        Assert.True(_w.Until(() =>
        {
            if (Popups.topPopup is TwinTiles.Lobby.Map.PopupPassFriendsStage { isAnimatingNow: false } passed) _w.Click(ButtonOf(passed, "BTN_btnClose"));
            else if (Popups.topPopup is TwinTiles.Lobby.Map.PopupTreeMapInfo { isAnimatingNow: false } info) _w.Click(ButtonOf(info, "BTN_close"));
            else if (Popups.topPopup == next && !next.isClosed && !next.isAnimatingNow) _w.Click(ButtonOf(next, "BTN_Close"));
            return !relay.IsPopupFlowRunning && (TwinTiles.Tests.Lobby.MapView.TakesTouches() || StartPopupsKit.Pass(b => b.onClick.Invoke()));
        }, 30),
            "the entry did not end; popups " + string.Join(", ", Popups.popups.Select(p => p.GetType().Name + (p.isClosed ? " (closed)" : "")))
            + ", relay flow " + relay.IsPopupFlowRunning + ", map " + TwinTiles.Tests.Lobby.MapView.TakesTouches() + ", spinner " + SimpleLoading.IsActive);

        // The same lobby holds the instant offer of a messenger player: two packs of the cohort, from the board.
        var instant = GameEventManager.Get<PeriInstantOfferManager>();
        Assert.True(instant.IsCurrentOfferPurchasable());
        instant.OnTouchBanner();
        var peri = Settled<PopupPeriInstantOffer>("peri_instant_offer");
        Assert.All(peri.packageList, c => Assert.Equal(PeriInstantOfferManager.EventId, c.payment!.event_id));
        Assert.All(peri.packageList, c => Assert.True(c.BuyShown));
        Popups.Clear();
    }

    [SkippableFact]
    public void The_failure_point_offer_the_starter_pack_and_the_peri_sale_show_their_packs()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(WindowFixture.MapIsUp, 60), "the map did not come");
        Popups.Clear();

        // A failure-point offer opened now in the tree world.
        var failure = GameEventManager.Get<FailurePointOfferManager>();
        failure._dataSeason2 = new FailurePointData
        {
            offerPopupOpenTime = FailurePointData.WriteTime(TwinTiles.Data.Time.TimeManager.localServerTime), offerPopupStage = 1,
        };
        failure.CheckIcon();
        failure.ShowFailureOfferPopup(null);
        var fpt = Settled<PopupFailurePointOffer>("failure_point_offer");
        Assert.Equal((3300, 1100), (fpt.PaymentA!.price, fpt.PaymentB!.price));
        Assert.Equal("20%", fpt.BonusA);
        ShowsPrice(fpt, "3,300");
        ShowsPrice(fpt, "1,100");
        _w.Click(ButtonOf(fpt, "BTN_Close"));
        Assert.True(_w.Until(() => Popups.HasNoPopup, 10));

        // The starter pack of the tree world; leaving asks first.
        PopupManager.Instance.Show<PopupStarterPack>();
        var starter = Settled<PopupStarterPack>("starter_pack");
        Assert.Equal(30, starter.Pack!.standard_id);
        ShowsPrice(starter, "1,200 won");
        _w.Click(ButtonOf(starter, "BTN_Close"));
        var ask = Settled<SimplePopup>("starter_pack_leave");
        _w.Click(ButtonOf(ask, "BTN_left"));
        Assert.True(_w.Until(() => Popups.topPopup is PopupStarterPack, 10));
        Popups.Clear();

        // The peri sale's four packs.
        var sale = GameEventManager.Get<PeriSaleOfferManager>();
        sale.gameEvent = new GameEvent { id = 900, event_id = 7, condition = 30, start_at = "2026-01-01 00:00:00", end_at = "2030-12-22 23:59:59" };
        sale.state = GameEvent.EState.PLAYING;
        try
        {
            sale.OpenPeriSalePopup();
            var popup = Settled<PopupPeriSaleOffer>("peri_sale_offer");
            Assert.Equal(new[] { 3, 0, -1 }, popup.PercentFrames);
            Assert.Equal(4, popup.periOfferList.Count(c => c.gameObject.activeSelf));
            foreach (var cell in popup.periOfferList.Where(c => c.gameObject.activeSelf)) ShowsPrice(cell, cell.payment!.price.ToCommaString());
            _w.Click(ButtonOf(popup, "BTN_Close"));
        }
        finally
        {
            sale.gameEvent = null;
            sale.state = GameEvent.EState.NONE;
        }

        // The churn offer's two seeded packs.
        var churn = PreventPULeaveOfferManager.Instance;
        Assert.True(churn.SetPaymentData() && churn.SetPackageData());
        churn.OpenOfferPopup(null);
        var back = Settled<PopupPreventPUChurnOffer>("churn_offer");
        Assert.Equal(new[] { 3, 6, 6 }, back.PercentFrames);
        _w.Click(ButtonOf(back, "BTN_Close"));
        Assert.True(_w.Until(() => Popups.HasNoPopup, 10));
    }

    /// <summary>The peri tour with its map marks, the time offer and the discount coupon, on a messenger player's tree map.</summary>
    [SkippableFact]
    public void The_tour_is_bought_and_marks_its_stages_and_the_time_offer_and_the_coupon_shop_show_their_packs()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        // A messenger player: guests get no coupon.
        _w.PassTheTitleAsMessenger(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(WindowFixture.MapIsUp, 60), "the map did not come");
        Popups.Clear();

        // The tour and the rainbow time run in the server's season of the day, which ends within two weeks.
        var tour = GameEventManager.Get<PeriTourOfferManager>();
        var now = TwinTiles.Data.Time.TimeManager.localServerTime;
        foreach (var season in new[] { tour.gameEvent, GameEventManager.Get<RainbowTimeManager>().gameEvent })
            Assert.InRange(season!.GetRemainTimeSpan(now).TotalDays, 0, 14);
        Assert.Equal(tour.gameEvent!.season, PeriTourOfferManager.GetEventSeasonFromStatic());

        // The tour's card on the board's offers says what its figures count.
        var board = (SlideBannerUI)MainUIController.Instance!._bannerUI!;
        _w.Click(board.BTN_EventIcon!);
        _w.Frames(40);
        board.SetType(SlideBannerUI.BannerType.Offer);
        _w.Frames(10);
        var card = board.GetComponentsInChildren<BannerPeriTourOffer>().First();
        Assert.Equal(("peri now", "+ on tour"), (card.GetComponentsInChildren<Text>(true).First(t => t.name == "TXT_unitNow").text,
            card.GetComponentsInChildren<Text>(true).First(t => t.name == "TXT_unitTour").text));
        _w.Shot("board_peri_tour_card");
        board.BTN_Dimmed!.onClick.Invoke();
        _w.Frames(40);

        // The tour's offer, bought in the desktop store: the popup turns to the mission.
        tour.OnTouchBanner();
        var offer = Settled<PopupPeriTour>("peri_tour_offer");
        Assert.True(offer.OfferShown);
        // The pack stays the one first offered on this device in the season (another test's player may have had another cohort).
        var pack = tour.GetPayment()!;
        var row = tour.GetPeriTourConfig()!;
        Assert.Equal(PopupPeriTour.BonusPercent(pack.count + pack.count_bonus, PeriTourOfferManager.PeriPerStage(row) * row.max_reward) + "%", offer.BonusPercentText);
        _w.Click(ButtonOf(offer, "BTN_Purchase"));
        Assert.True(_w.Until(() => NativeDialog.Open.Count == 1, 30), "no store dialog");
        _w.Frames(10);
        _w.Click(NativeDialog.Open[0].OkayButton);
        var reward = _w.WaitForPopup<SimplePopupReward>(30);
        _w.Click(ButtonOf(reward, "BTN_get"));
        Assert.True(_w.Until(() => Popups.topPopup is PopupPeriTour { MissionShown: true, isAnimatingNow: false }, 30), "no mission");
        _w.Frames(30);
        _w.Shot("peri_tour_mission");
        var mission = (PopupPeriTour)Popups.topPopup!;
        Assert.Equal(new[] { "1", "6", "11", "16", "21" }, mission.icons.Select(i => i.StageText));
        _w.Click(ButtonOf(mission, "BTN_Close"));
        Assert.True(_w.Until(() => Popups.HasNoPopup, 10));

        // The map marks the open mission stages: the current one with its badge, the locked ones with the tour's picture.
        Assert.True(_w.Until(() => TwinTiles.Tests.Lobby.MapView.Marker(1)?.PeriTourMarkShown == true
            && TwinTiles.Tests.Lobby.MapView.Marker(6) is { } six && six.StageSprite == six.periTourDisabled, 30), "no marks");
        _w.Frames(30);
        _w.Shot("peri_tour_map_marks");

        // The tree world's time offer of the new player's cohort.
        var tree = TimeEventOfferTreeChecker.Instance;
        tree.CheckOffer(null);
        tree.StandardId = 110;
        tree.OpenPopup();
        var time = Settled<PopupTimeEventOffer>("time_event_offer");
        Assert.Equal(("42%", "2,900", " won"), (time.SaleText, time.PriceText, time.WonText));
        var (price, won) = (Pixels.Part(time, "TXT_price").GetComponent<Text>()!, Pixels.Part(time, "TXT_won").GetComponent<Text>()!);
        // Right- and left-aligned in boxes apart: the number and its unit are drawn side by side.
        Assert.True(Pixels.WorldBox(price.rectTransform).xMax <= Pixels.WorldBox(won.rectTransform).xMin, "the unit lies on the price");
        Assert.InRange(price.preferredWidth, 1f, price.rectTransform.rect.width);
        _w.Click(ButtonOf(time, "BTN_btnClose"));
        Assert.True(_w.Until(() => Popups.HasNoPopup, 10));

        // The coupon of the season: its two hand-out popups, then its shop.
        var coupon = DiscountCouponManager.Instance;
        coupon.Init(null);
        bool done = false;
        coupon.CheckAndOpenReceivePopup(() => done = true);
        var receive = Settled<PopupReceiveDiscountCoupon>("coupon_receive");
        Assert.Equal("70", receive.RateText);
        _w.Click(ButtonOf(receive, "BTN_Confirm"));
        _w.Click(ButtonOf(Settled<PopupConfirmDiscountCoupon>("coupon_confirm"), "BTN_Confirm"));
        Assert.True(_w.Until(() => done, 10));
        coupon.OpenOfferPopup();
        var shop = Settled<PopupDiscountCouponShop>("coupon_shop");
        Assert.Equal(5, shop.Speed!.ShownSlots.Count());
        _w.Click(ButtonOf(shop, "BTN_Close"));
        Assert.True(_w.Until(() => Popups.HasNoPopup, 10));
        // The window's later tests start from this model: the coupon is ended and stored so.
        coupon.ClearCouponData(false);
        Assert.True(_w.Until(() => UserFlag.GetFlag(UserFlag.EFlagKey.DISCOUNT_COUPON_START_TIME)?.value?.EndsWith(",2", StringComparison.Ordinal) == true, 20));
    }
}
