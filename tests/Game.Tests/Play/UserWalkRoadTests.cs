using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Model;
using TwinTiles.Economy;
using TwinTiles.Events.Cookingbattle;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Native.Messenger;
using TwinTiles.Framework.Popup;
using TwinTiles.GameServer.Storage;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Offers;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Social;
using TwinTiles.Tests.GameServer;
using TwinTiles.Tests.Lobby;
using TwinTiles.Tests.Lobby.Start;
using TwinTiles.Tests.Startup;
using TwinTiles.Data.Items;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Play;

/// <summary>
/// A messenger player's walk through the game's own screens against the local server on the desktop schedule,
/// headless at the real pace: stages of both worlds with every contest's gains of a play, the stamina advert that
/// frees a start, the star cafe's doubling advert, a stage under unlimited strawberries, a cooked coin pouch, the
/// ocean's bonus stage and a boast. After each step the server holds the gains the game showed; nothing is refused.
/// </summary>
public sealed class UserWalkRoadTests : RoadTestBase
{
    public UserWalkRoadTests()
    {
        _server.Options.DesktopContestSchedule = true;
        DesktopMessengerSdk.Instance = new DesktopMessengerSdk();
        // Adverts fill and play quickly here; the stand-in is otherwise as shipped.
        AdvertiseController.Layer = new AdLayer(new DesktopAdNetwork(new DesktopAdSettings { fillSeconds = 0.2f, videoSeconds = 0.5f }));
    }

    private long Me => long.Parse(ServerModel.Instance.user_info.id!, CultureInfo.InvariantCulture);
    private AttrRow Wallet() => _server.Store(s => s.GetAttrs(Me));
    private InGameController C => InGameController.Instance!;

    private void Press(Component root, string button) =>
        _host.Click(root.GetComponentsInChildren<Button>().First(b => b.name == button && b.gameObject.activeInHierarchy));

    private string Screen() => "top " + Popups.topPopup?.GetType().Name + (Popups.topPopup is PopupMapInfo m ? " of " + m.StageNum : "")
        + (Popups.topPopup is TwinTiles.Lobby.UI.PopupAlert alert ? " saying \"" + alert.Message + "\"" : "") + ", state " + C.State + ", loading " + TwinTiles.Lobby.UI.SimpleLoading.ShowCount
        + " | " + string.Join(" | ", _host.Context.Application.RecentLogs.Where(l => !l.text.Contains("GlobalStopWatch")).TakeLast(8).Select(l => l.text))
        + " | errors: " + string.Join(" | ", _host.Context.Application.RecentLogs.Where(l => l.text.Contains("1002") || l.text.Contains("rror ") || l.text.Contains("failed")).TakeLast(4).Select(l => l.text))
        + " | server: " + ServerLines(l => l.Contains("Refused") || l.Contains("dropped") || l.Contains(": 10"), 4);

    /// <summary>The server's last log lines that match; the server writes its log on its own threads.</summary>
    private string ServerLines(Func<string, bool> match, int count)
    {
        lock (_server.Log) return string.Join(" | ", _server.Log.Where(match).TakeLast(count));
    }

    private int Refusals()
    {
        lock (_server.Log) return _server.Log.Count(l => l.Contains("Refused") || l.Contains("dropped"));
    }

    /// <summary>Whatever comes on its own between the steps: start popups, notices, an advert's reward box, an interstitial.</summary>
    private bool PassOthers()
    {
        CheckBoasts();
        // A contest's mission met by the plays joins the contest, as the player would.
        if (Popups.topPopup is TwinTiles.Events.Banana.PopupBananaContestMission { isAnimatingNow: false, StartShown: true } mission) Press(mission, "BTN_start");
        if (Popups.topPopup is TwinTiles.Lobby.UI.SimplePopupReward { isAnimatingNow: false } reward) Press(reward, "BTN_get");
        if (Popups.topPopup is TwinTiles.Events.Starcafe.PopupStarCafeAdRewardToken { isAnimatingNow: false } tokens) Press(tokens, "BTN_Confirm");
        if (Popups.topPopup is TwinTiles.Play.Popups.PopupStageAchievementResult { isAnimatingNow: false } stars) Press(stars, "BTN_Close");
        // An offer the lack of stamina brings is declined.
        if (Popups.topPopup is PopupStarterPack { isAnimatingNow: false } offer) Press(offer, "BTN_Close");
        PassedFriends();
        StartPopupsKit.Pass(b => _host.Click(b));
        ResultPopupsKit.PassNotice(b => _host.Click(b));
        if (Popups.topPopup is PopupAdGetReward { isAnimatingNow: false, IsOpening: false } box) Press(box, "BTN_btnConfirm");
        if (GameObject.Find(DesktopAdvert.ObjectName) is { } advert && advert.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_close") is { } close)
            _host.Click(close);
        return false;
    }

    /// <summary>The map with nothing over it; a stage's information the lobby opened on its own is closed.</summary>
    private void Idle(string what) =>
        Assert.True(Pump(() =>
        {
            if (PassOthers() || RankChange()) return false;
            if (Popups.topPopup is PopupMapInfo { isAnimatingNow: false } info) Press(info, info is PopupOceanMapInfo ? "BTN_Close" : "BTN_close");
            return Popups.topPopup == null && MapView.TakesTouches();
        }), what + ": " + Screen());

    /// <summary>
    /// Presses the gate's start until the play runs (a press the gate takes while busy is pressed again); the
    /// server's holdings just before the first press.
    /// </summary>
    private Held StartAtTheGate()
    {
        var gate = (PopupItemShop)Popups.topPopup!;
        var before = BeforePlay();
        var pressed = DateTime.MinValue;
        Assert.True(Pump(() =>
        {
            if (PassOthers()) return false;
            if (Popups.topPopup is PopupItemShop { isAnimatingNow: false } shop && shop.StartStep is not ("batch" or "started") && DateTime.UtcNow - pressed > TimeSpan.FromSeconds(3))
            {
                Press(shop, "BTN_gameStart");
                pressed = DateTime.UtcNow;
            }
            return gate.StartStep == "started" || C.State == GameProcessState.RUN || Popups.topPopup is PopupAdFreeBerryOrHeart;
        }), "no start at the gate: " + Screen());
        return before;
    }

    /// <summary>From the title as a new messenger player, to the world buttons; the account exists from here on.</summary>
    private TitleDriver ToTheWorldButtons()
    {
        var title = new TitleDriver(_host);
        title.ToTheWorldButtonsAsMessenger(_server.Url);
        return title;
    }

    /// <summary>The contests of season 1 joined on an earlier visit: the banana league, the star cafe, the waffle shop, the cooking battle and the cookie house.</summary>
    private void JoinedTheContests()
    {
        var raw = Raw();
        void Ok(JsonObject reply) => Assert.True(RawClient.ErrorCode(reply) == null, reply.ToJsonString());
        // The clear of that visit that earned the Latte's tokens, as the server recorded it.
        _server.RecordPlays(Me, 2, 1);
        Ok(raw.BatchOf(("banana/join", [("event_number", 1)]), ("banana/set/user", [("event_number", 1), ("event_info", "{\"banana\":\"0\"}")])));
        Ok(raw.Call("starcafe/join", ("event_number", 1), ("event_data", "{\"coin\":\"60\",\"token\":\"0\",\"stamp\":\"1\",\"cafe_mission\":\"4:1\"}")));
        Ok(raw.Call("waffle/join", ("event_number", 1)));
        Ok(raw.BatchOf(("cookingbattle/join", [("event_number", 1)]),
            ("cookingbattle/set/user", [("event_number", 1), ("event_info", "{\"gold_pan\":\"0\",\"iron_pan\":\"0\",\"junk_pan\":\"0\",\"hat\":\"0\",\"dish\":\"10\"}"), ("cash", 0)])));
        Ok(raw.Call("cookiehouse/join", ("event_number", 1)));
        // The star cafe's and the cooking battle's join rewards are quarters of an hour of unlimited strawberries, used up on that visit.
        _server.Store(s =>
        {
            s.SaveItem(Me, new ItemRow(101, 1, 0));
            return 0;
        });
    }

    /// <summary>What one play's end put on the server: the wallet and the five contests' rows.</summary>
    private sealed record Held(AttrRow Wallet, long Bananas, long Tokens, long Plain, long[] Toppings, int Gold, int Iron, long Cookies, long Material);

    private Held Read() => _server.Store(s => new Held(s.GetAttrs(Me), s.GetBanana(Me, 1)?.Banana ?? 0, s.GetCafe(Me, 1)?.Token ?? 0,
        s.GetWaffle(Me, 1)?.Plain ?? 0, s.GetWaffle(Me, 1)?.Toppings ?? new long[4], s.GetCookingBattle(Me, 1)?.GoldPan ?? 0,
        s.GetCookingBattle(Me, 1)?.IronPan ?? 0, s.GetCookie(Me, 1)?.Cookie ?? 0, s.GetItems(Me).Where(i => i.ItemId is >= 201 and <= 205).Sum(i => i.Count)));

    /// <summary>
    /// To the stage's information (the result's way on opens it, or a touch of its marker on the settled map) and
    /// through the gate into a play, with the server's holdings just before; a friend overtaken on the way is boasted to once.
    /// </summary>
    private Held StartFromTheGate(EWorldType world, int stage)
    {
        var touched = DateTime.MinValue;
        Assert.True(Pump(() =>
        {
            if (PassOthers() || RankChange()) return false;
            if (Popups.topPopup is PopupMapInfo { isAnimatingNow: false } info)
            {
                if (info.StageNum == stage) return true;
                Press(info, info is PopupOceanMapInfo ? "BTN_Close" : "BTN_close");
                return false;
            }
            if (Popups.topPopup == null && MapView.TakesTouches() && DateTime.UtcNow - touched > TimeSpan.FromSeconds(3))
            {
                Touch(world, stage);
                touched = DateTime.UtcNow;
            }
            return false;
        }), "no stage-info of " + stage + ": " + Screen());
        // A boast's pay comes before the play, so the play's own gains are counted alone.
        Assert.True(Pump(() =>
        {
            CheckBoasts();
            return !_rankBoastPending && !_boastPending;
        }), "a boast did not pay: " + Screen());
        var pressed = DateTime.MinValue;
        Assert.True(Pump(() =>
        {
            if (PassOthers()) return false;
            if (Popups.topPopup is PopupMapInfo { isAnimatingNow: false } shown && shown.StageNum == stage && DateTime.UtcNow - pressed > TimeSpan.FromSeconds(3))
            {
                Press(shown, shown is PopupOceanMapInfo ? "BTN_Ready" : "BTN_ready");
                pressed = DateTime.UtcNow;
            }
            return Popups.topPopup is PopupItemShop { isAnimatingNow: false };
        }), "no gate: " + Screen());
        return StartAtTheGate();
    }

    /// <summary>
    /// Runs the play to its clear, taking the first pair on offer every frame (or, for a stage with a mission, with the
    /// developer panel's clear of this build), and waits for the result.
    /// </summary>
    private PopupStageResult ClearThePlay(bool panel = false)
    {
        Assert.True(Pump(() =>
        {
            // The play's greetings: its new tiles, its mission.
            if (Popups.topPopup is { isAnimatingNow: false } top
                && top.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name is "BTN_btnOk" or "BTN_btnConfirm" or "BTN_Screen" && b.interactable) is { } way)
                _host.Click(way);
            return C.State == GameProcessState.RUN && C.TouchEnable && Popups.HasNoPopup;
        }), "no play: " + Screen());
        Assert.True(Pump(() =>
        {
            var engine = C.Engine!;
            if (C.State == GameProcessState.RUN && C.TouchEnable && !C.IsPaused && panel
                && GameObject.Find("BTN_testClear")?.GetComponent<Button>() is { } clear && clear.gameObject.activeInHierarchy)
                _host.Click(clear);
            else if (C.State == GameProcessState.RUN && C.TouchEnable && !C.IsPaused && engine.PossibleBlockList.Count > 0)
            {
                var (a, b) = engine.PossibleBlockList[0];
                engine.MatchBlock(engine.GetBlock(a)!, engine.GetBlock(b)!, engine.FindWay(a, b), GameEngine.BREAK_TYPE.NORMAL);
            }
            return C.State != GameProcessState.RUN;
        }, 120), "the play did not end: " + Screen());
        Assert.Equal(GameProcessState.CLEAR, C.State);
        _luckyBox = 0;
        Assert.True(Pump(() => LuckyBox() || ResultPopupsKit.PassBeforeResult(b => _host.Click(b)) || ResultPopupsKit.PassNotice(b => _host.Click(b)) || PassOthers()
                               || OfferOfTheClear() || Popups.topPopup is PopupStageResult { SequenceDone: true, isAnimatingNow: false }), "no result: " + Screen());
        // An interstitial after the result's follow-ups stands over it until closed.
        Assert.True(Pump(() => PassOthers() || GameObject.Find(DesktopAdvert.ObjectName) == null), "an advert stayed: " + Screen());
        return (PopupStageResult)Popups.topPopup!;
    }

    /// <summary>Leaves the result by one of its buttons once it takes presses; an advert over it is closed first.</summary>
    private void Leave(PopupStageResult result, string button)
    {
        var pressed = DateTime.MinValue;
        Assert.True(Pump(() =>
        {
            PassOthers();
            if (result.isClosed) return true;
            if (GameObject.Find(DesktopAdvert.ObjectName) == null && Popups.topPopup == result && !result.isAnimatingNow && DateTime.UtcNow - pressed > TimeSpan.FromSeconds(2)
                && result.GetComponentsInChildren<Button>().FirstOrDefault(b => (b.name == button || b.name == "BTN_World") && b.gameObject.activeInHierarchy && b.interactable) is { } b)
            {
                _host.Click(b);
                pressed = DateTime.UtcNow;
            }
            return false;
        }), "the result stayed: " + Screen());
    }

    /// <summary>The passed friends' boast was made; its pay is awaited while pending.</summary>
    private bool _boasted, _boastPending;

    /// <summary>The friends the clear passed: one boast from their list the first time, closed after; always false.</summary>
    private void PassedFriends()
    {
        if (Popups.topPopup is PopupBoast { isAnimatingNow: false } list)
        {
            var cell = list.Table?.ShownCells<UIBoastItem>().FirstOrDefault(c => c.BoastButton is { } b && b.gameObject.activeInHierarchy);
            if (!_boasted && cell != null && !_rankBoastPending)
            {
                _boasted = _boastPending = true;
                _host.Click(cell.BoastButton!);
            }
            else if (TwinTiles.Lobby.UI.SimpleLoading.ShowCount == 0 && !_boastPending) Press(list, "BTN_btnClose");
            return;
        }
        if (Popups.topPopup is not PopupPassFriendsStage { isAnimatingNow: false } passed) return;
        var shown = passed.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy && b.interactable).ToList();
        if (!_boasted && !_rankBoastPending && shown.FirstOrDefault(b => b.name == "BTN_btnBoast") is { } boast) _host.Click(boast);
        else if (_boasted && shown.FirstOrDefault(b => b.name == "BTN_btnClose") is { } close) _host.Click(close);
    }

    private long Boasts() => _server.Store(s => s.GetGainCount(Me, TwinTiles.GameServer.Calls.PlayLedger.BoastKind, _server.Today));

    /// <summary>
    /// A boast's pay, as soon as the server counted it (its batch named the new coin total); other gains may come
    /// in between, so the amounts are the server tests' to check.
    /// </summary>
    private void CheckBoasts()
    {
        if (!_rankBoastPending && !_boastPending) return;
        long counted = Boasts();
        if (_rankBoastPending && counted >= 1 && TwinTiles.Lobby.UI.SimpleLoading.ShowCount == 0) _rankBoastPending = false;
        if (_boastPending && counted >= (_rankBoasted ? 2 : 1) && TwinTiles.Lobby.UI.SimpleLoading.ShowCount == 0) _boastPending = false;
    }

    /// <summary>Every boast of the walk paid, and the server counted each once.</summary>
    private void BoastsCounted(int boasts)
    {
        Assert.True(Pump(() =>
        {
            CheckBoasts();
            return !_rankBoastPending && !_boastPending;
        }), "a boast did not pay: " + Screen());
        Assert.Equal(boasts, Boasts());
        Assert.Equal(Wallet().Coin, long.Parse(ServerModel.Instance.veltis_user_attr.coin!, CultureInfo.InvariantCulture));
    }

    /// <summary>The rank change's boast was made; its pay is awaited while pending.</summary>
    private bool _rankBoasted, _rankBoastPending;

    /// <summary>The friend-overtaken popup: boasted from once (its batch raises the coins), closed after; always false.</summary>
    private bool RankChange()
    {
        if (Popups.topPopup is not PopupRankChange { isAnimatingNow: false } rank) return false;
        var buttons = rank.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy && b.interactable).ToList();
        if (!_rankBoasted && buttons.FirstOrDefault(b => b.name == "BTN_ToFriends") is { } boast)
        {
            _rankBoasted = _rankBoastPending = true;
            _host.Click(boast);
        }
        else if ((_rankBoasted || !rank.BoastOffered) && TwinTiles.Lobby.UI.SimpleLoading.ShowCount == 0 && buttons.FirstOrDefault(b => b.name == "BTN_Close") is { } close)
            _host.Click(close);
        return false;
    }

    /// <summary>The stamina the play's lucky box paid; its prize comes after the clear's own gains.</summary>
    private long _luckyBox;
    private AttrRow? _luckyBoxFrom;

    /// <summary>The lucky box found in the play: opened, and its prize on the server within the box's table; always false.</summary>
    private bool LuckyBox()
    {
        if (_luckyBoxFrom == null && Popups.topPopup is PopupMissionGacha { isAnimatingNow: false } box
            && box.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_luckyBox" && b.interactable) is { } tap)
        {
            _luckyBoxFrom = Wallet();
            _host.Click(tap);
        }
        else if (_luckyBoxFrom is { } from && Popups.topPopup is TwinTiles.Lobby.UI.SimplePopupReward { isAnimatingNow: false } prize)
        {
            var now = Wallet();
            _luckyBox = now.Strawberry - from.Strawberry + now.Heart - from.Heart;
            Assert.True(_luckyBox is >= 1 and <= 10, $"the lucky box paid {_luckyBox}: {prize.Title} / {prize.Desc} " + Screen());
            _luckyBoxFrom = null;
            Press(prize, "BTN_get");
        }
        return false;
    }

    /// <summary>The coins the clear's advert paid, once watched; 0 before.</summary>
    private long _clearAdvertCoins;
    private bool _clearAdvertOffered;

    /// <summary>The clear's advert offer: watched the first time it comes (its coins noted), declined after; always false.</summary>
    private bool OfferOfTheClear()
    {
        if (Popups.topPopup is not PopupAdRewardOffer { isAnimatingNow: false } offer) return false;
        if (_clearAdvertOffered)
        {
            Press(offer, "BTN_btnClose");
            return false;
        }
        _clearAdvertOffered = true;
        _clearAdvertCoins = new ItemIdsData(offer.RewardData!.item_ids).item_count;
        Press(offer, "BTN_btnWatchAd");
        return false;
    }

    /// <summary>Opens a stage's information as a touch of its marker does.</summary>
    private static void Touch(EWorldType world, int stage) => WorldmapController.Instance!.ShowPopupMapInfo(world, stage, null, false);

    /// <summary>The time points' rewards claimed before a play.</summary>
    private int _timeLevel;

    /// <summary>The server's holdings before a play, and the time points' claims so far.</summary>
    private Held BeforePlay()
    {
        _timeLevel = TwinTiles.Events.Timepoint.TimePointEventManager.RewardedLevel;
        return Read();
    }

    /// <summary>
    /// The amount of an item type the result lists, with what the play's end claimed by their own calls: the
    /// beanstalk's levels the play reached and the time points' rewards.
    /// </summary>
    private long Of(IEnumerable<StageResultRewardData> rewards, int type)
    {
        long listed = rewards.Where(r => !r.IsEventReward && r.ItemIdsData.item_type == type).Sum(r => (long)r.ItemIdsData.item_count);
        var levels = TwinTiles.Data.Statics.Statics.Instance.beanstalk_event_config;
        foreach (var id in GameEventManager.Get<TwinTiles.Events.Beanstalk.BeanstalkEventManager>().RewardedIds)
            if (levels.TryGetValue(id, out var level) && level != null)
                foreach (var item in (level.item_ids ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => new ItemIdsData(t)))
                    if ((int)item.item_type == type) listed += item.item_count;
        for (int i = _timeLevel; i < TwinTiles.Events.Timepoint.TimePointEventManager.RewardedLevel; i++)
            if (TwinTiles.Events.Timepoint.TimePointEventManager.GetReward(i) is var reward && (int)reward.item_type == type) listed += reward.item_count;
        return listed;
    }

    private static long OfEvent(IEnumerable<StageResultRewardData> rewards, int eventType, string? sub = null) =>
        rewards.Where(r => r.IsEventReward && r.EventRewardData.eventType == eventType && (sub == null || r.EventRewardData.subId == sub))
            .Sum(r => (long)r.EventRewardData.count);

    /// <summary>
    /// Checks that a play's end brought the server what its result shows: coins, peri, hearts and strawberries (less
    /// the stamina its start paid), kitchen material, and the contests' bananas, tokens, waffles, pans and cookie.
    /// </summary>
    private void GainsArrived(Held before, long staminaPaid, bool ocean)
    {
        var rewards = C.PlayData.GetRewardList().Select(r => new StageResultRewardData(r)).ToList();
        var after = Read();
        long advert = _clearAdvertCoins;
        _clearAdvertCoins = 0;
        Assert.True(before.Wallet.Coin + Of(rewards, 2) + advert == after.Wallet.Coin, $"coins {before.Wallet.Coin} + {Of(rewards, 2)} + advert {advert} != {after.Wallet.Coin}: "
            + string.Join(",", C.PlayData.GetRewardList()) + " | " + ServerLines(l => l.Contains("paid") || l.Contains("batch") || l.Contains("/"), 12));
        Assert.Equal(before.Wallet.Cash + Of(rewards, 1), after.Wallet.Cash);
        Assert.Equal(before.Wallet.Heart + Of(rewards, 5) - (ocean ? staminaPaid - _luckyBox : 0), after.Wallet.Heart);
        Assert.Equal(before.Wallet.Strawberry + Of(rewards, 101) - (ocean ? 0 : staminaPaid - _luckyBox), after.Wallet.Strawberry);
        Assert.Equal(before.Material + rewards.Where(r => !r.IsEventReward && (int)r.ItemIdsData.item_type == 3 && r.ItemIdsData.item_subId is >= 201 and <= 205)
            .Sum(r => (long)r.ItemIdsData.item_count), after.Material);
        if (ocean) return;
        Assert.Equal(before.Bananas + OfEvent(rewards, 13), after.Bananas);
        Assert.Equal(before.Tokens + OfEvent(rewards, 20), after.Tokens);
        Assert.Equal(before.Plain + OfEvent(rewards, 1, "4"), after.Plain);
        Assert.Equal(before.Toppings.Sum() + rewards.Where(r => r.IsEventReward && r.EventRewardData.eventType == 1 && r.EventRewardData.subId != "4").Sum(r => (long)r.EventRewardData.count),
            after.Toppings.Sum());
        Assert.Equal(before.Gold + OfEvent(rewards, 3, "gold_pan"), after.Gold);
        Assert.Equal(before.Iron + OfEvent(rewards, 3, "iron_pan"), after.Iron);
        Assert.Equal(before.Cookies + OfEvent(rewards, 2), after.Cookies);
    }

    private void SetStamina(long? strawberries = null, long? hearts = null)
    {
        _server.Store(s =>
        {
            var a = s.GetAttrs(Me);
            s.SaveAttrs(Me, a with { Strawberry = strawberries ?? a.Strawberry, Heart = hearts ?? a.Heart });
            return 0;
        });
        bool fetched = false;
        TwinTiles.Server.Server.Instance.userattrext(_ => fetched = true);
        Assert.True(Pump(() => fetched));
        ServerModel.Instance.ResetSimulator();
    }

    [Fact]
    public void A_player_walks_the_tree_world_with_the_contests_the_adverts_unlimited_strawberries_and_a_cooked_dish_and_every_gain_arrives()
    {
        var title = ToTheWorldButtons();
        JoinedTheContests();
        title.Press("BTN_foodTree");
        Idle("the tree's lobby did not settle");
        var refusedBefore = Refusals();

        // Five stages paid with strawberries, every contest fed by each clear; Next leads to the next stage's gate.
        for (int stage = 1; stage <= 5; stage++)
        {
            var before = StartFromTheGate(EWorldType.FOOD_TREE, stage);
            var result = ClearThePlay();
            GainsArrived(before, 1, ocean: false);
            Assert.Equal(stage, _server.Store(s => s.GetStageInfo(Me, 2))!.CurrentStage - 1);
            // The free reward advert waits on the board's advert icon: it no longer comes over a clear's popups.
            if (stage == 1) Assert.False(_clearAdvertOffered, "an advert offer came over the clear");
            if (stage < 5) Leave(result, "BTN_Next");
            else
            {
                // The star cafe's doubling advert on the result: the server pays it once, against the advert it paid.
                long tokens = Read().Tokens;
                int shown = (int)OfEvent(C.PlayData.GetRewardList().Select(r => new StageResultRewardData(r)), 20);
                Assert.True(shown > 0, "no star cafe tokens to double");
                Assert.True(Pump(() => result.GetComponentsInChildren<Button>().Any(b => b.name == "BTN_StarCafeEventAd" && b.gameObject.activeInHierarchy)), "no doubling button: " + Screen());
                // The result's interstitial may still be on its way: the button is pressed again while it stays.
                var pressed = DateTime.MinValue;
                Assert.True(Pump(() =>
                {
                    PassOthers();
                    if (Read().Tokens > tokens) return true;
                    if (GameObject.Find(DesktopAdvert.ObjectName) == null && TwinTiles.Lobby.UI.SimpleLoading.ShowCount == 0 && DateTime.UtcNow - pressed > TimeSpan.FromSeconds(3)
                        && result.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_StarCafeEventAd" && b.gameObject.activeInHierarchy && b.interactable) is { } ad)
                    {
                        _host.Click(ad);
                        pressed = DateTime.UtcNow;
                    }
                    return false;
                }), "the doubled tokens did not arrive: " + Screen());
                Assert.Equal(tokens + (TwinTiles.Data.Statics.Statics.Instance.starcafe_config.AdDoubleToken - 1) * shown, Read().Tokens);
                Assert.True(Pump(() => PassOthers() || Popups.topPopup is PopupStageResult { isAnimatingNow: false }), "the token popup stayed: " + Screen());
                Leave(result, "BTN_Next");
            }
        }

        // No strawberries left: the gate offers the advert that frees a start; its strawberry pays the start.
        SetStamina(strawberries: 0);
        StartFromTheGate(EWorldType.FOOD_TREE, 6);
        Assert.True(Pump(() => Popups.topPopup is PopupAdFreeBerryOrHeart { isAnimatingNow: false }), "no stamina advert: " + Screen());
        Press(Popups.topPopup!, "BTN_btnWatchAd");
        Assert.True(Pump(() => PassOthers() || Popups.topPopup is PopupItemShop { isAnimatingNow: false }), "the advert did not come back to the gate: " + Screen());
        Assert.Equal(1, Wallet().Strawberry);
        var paid = StartAtTheGate();
        var sixth = ClearThePlay();
        GainsArrived(paid with { Wallet = paid.Wallet }, 1, ocean: false);
        Leave(sixth, "BTN_Next");

        // An hour of unlimited strawberries, as the cash shop sells it: the gate pays nothing and the server takes the clear.
        Assert.True(Pump(() => PassOthers() || RankChange() || (Popups.topPopup is PopupMapInfo { isAnimatingNow: false } info && info.StageNum == 7)), "no stage-info of 7: " + Screen());
        Press(Popups.topPopup!, "BTN_close");
        _server.Store(s =>
        {
            s.SaveItem(Me, new ItemRow(101, 1, _server.GameNowMs + 3_600_000));
            return 0;
        });
        bool items = false;
        TwinTiles.Server.Server.Instance.item(_ => items = true);
        Assert.True(Pump(() => items && PopupItemShop.IsUnlimited(TwinTiles.Startup.EWorldType.FOOD_TREE)), "the unlimited hour is not seen");
        var free = StartFromTheGate(EWorldType.FOOD_TREE, 7);
        var seventh = ClearThePlay();
        GainsArrived(free, 0, ocean: false);
        Leave(seventh, "BTN_Next");

        // A cooked coin pouch: the battle's popup, a gold pan of the clears, the server's coins raised by the pouch's coins.
        Idle("the lobby did not settle before the cook");
        var cb = GameEventManager.Get<CookingBattleEventManager>();
        cb.RealDraw = (min, max) => 40f;                           // the gold pan's draw falls on the coin pouch
        cb.TouchBanner();
        // The lobby's start-popup ways would close the battle's popup: it is waited for alone.
        Assert.True(Pump(() => Popups.topPopup is PopupVivozCookingBattle { isAnimatingNow: false }), "no cooking popup: " + Screen());
        var main = (PopupVivozCookingBattle)Popups.topPopup!;
        long coins = Wallet().Coin;
        int gold = Read().Gold;
        Assert.True(gold > 0, "no gold pan from the clears");
        Press(main, "BTN_btnCook_gold");
        Assert.True(Pump(() => Popups.topPopup is PopupVivozCookingBattleFinishCook { isAnimatingNow: false }), "no dish: " + Screen());
        Press(Popups.topPopup!, "BTN_btnConfirm");
        Assert.True(Pump(() => Wallet().Coin > coins), "the pouch's coins did not arrive: " + Screen());
        Assert.InRange(Wallet().Coin - coins, 30, 60);
        Assert.Equal(Wallet().Coin, long.Parse(ServerModel.Instance.veltis_user_attr.coin!, CultureInfo.InvariantCulture));
        Assert.Equal(gold - 1, Read().Gold);

        Assert.True(_rankBoasted && _boasted, "no rank change or no passed friends to boast to");
        BoastsCounted(2);
        Assert.Equal(refusedBefore, Refusals());
    }

    [Fact]
    public void A_player_walks_five_ocean_stages_to_the_bonus_stage_and_boasts_and_every_gain_arrives()
    {
        var title = ToTheWorldButtons();
        // The ocean's first ten stages were played on earlier visits.
        _server.Store(s =>
        {
            for (int n = 1; n <= 10; n++) s.SaveStage(Me, StageRow.Placeholder(3, n) with { StarCnt = 3, Score = 1000, PlayTime = 1 });
            s.SaveStageInfo(Me, new StageInfoRow(3, 11, 1));
            return 0;
        });
        bool fetched = false;
        TwinTiles.Server.Server.Instance.stageExt_info(_ => fetched = true, new[] { "2", "3" });
        Assert.True(Pump(() => fetched));
        title.Press("BTN_foodOcean");
        Idle("the ocean's lobby did not settle");
        var refusedBefore = Refusals();

        for (int stage = 11; stage <= 14; stage++)
        {
            var before = StartFromTheGate(EWorldType.FOOD_OCEAN, stage);
            var result = ClearThePlay(panel: true);
            GainsArrived(before, 1, ocean: true);
            Leave(result, "BTN_Next");
        }

        // The marker reaches the episode's last stage: the map offers its bonus stage, with no gate and no stamina, paid once.
        Assert.True(Pump(() => PassOthers() || RankChange() || Popups.topPopup is PopupBonusStageInfo { isAnimatingNow: false }), "no bonus offer: " + Screen());
        var bonusBefore = Wallet();
        Press(Popups.topPopup!, "BTN_btnStart");
        Assert.True(Pump(() => C.State == GameProcessState.RUN && C.TouchEnable), "no bonus play: " + Screen());
        Assert.True(Pump(() =>
        {
            var engine = C.Engine!;
            if (C.State == GameProcessState.RUN && C.TouchEnable && !C.IsPaused && engine.PossibleBlockList.Count > 0)
            {
                var (a, b) = engine.PossibleBlockList[0];
                engine.MatchBlock(engine.GetBlock(a)!, engine.GetBlock(b)!, engine.FindWay(a, b), GameEngine.BREAK_TYPE.NORMAL);
            }
            return Popups.topPopup is PopupBonusStageResult { isAnimatingNow: false };
        }, 120), "no bonus result: " + Screen());
        var data = C.PlayData;
        long clearBonus = TwinTiles.Data.Statics.Statics.Instance.systems.Get("bonus_mode_clear_bonus", 2);
        Assert.True(Pump(() => Wallet().Coin == bonusBefore.Coin + data.coinCount), "the bonus coins did not arrive: " + Screen());
        Assert.Equal(bonusBefore.Heart + data.heartCount + clearBonus, Wallet().Heart);
        Assert.Equal(bonusBefore.Cash + data.periCount, Wallet().Cash);
        Assert.Equal("15", _server.Store(s => s.GetFlag(Me, "BONUS_STAGE_3"))!.Value);
        var bonusResult = (PopupBonusStageResult)Popups.topPopup!;
        Assert.True(Pump(() => PassOthers() || LuckyBox() || bonusResult.isClosed || (bonusResult.ButtonsEnabled && Click(bonusResult, "BTN_btnWorld"))), "the bonus result stayed: " + Screen());

        // Then the episode's last stage itself.
        var last = StartFromTheGate(EWorldType.FOOD_OCEAN, 15);
        var fifteenth = ClearThePlay(panel: true);
        GainsArrived(last, 1, ocean: true);
        Leave(fifteenth, "BTN_Next");

        // A boast to the friends the clears passed, as the passed-friends popup opens the list.
        Idle("the lobby did not settle before the boast");
        Popups.Show<PopupBoast>(p => p.SetInfo(15), null, null, false);
        Assert.True(Pump(() => PassOthers() || (_boasted && Popups.topPopup == null)), "no boast: " + Screen());
        // A friend overtaken on the way is boasted to as well.
        BoastsCounted(_rankBoasted ? 2 : 1);
        Assert.Equal(refusedBefore, Refusals());
    }

    private bool Click(Component root, string button)
    {
        Press(root, button);
        return false;
    }
}
