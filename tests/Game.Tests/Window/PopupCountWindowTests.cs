using TwinTiles.Board;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Lobby.UI.Banners;
using TwinTiles.Lobby.UI.Web;
using TwinTiles.Offers;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Social;
using TwinTiles.Tests.GameServer;
using TwinTiles.Tests.Lobby.Start;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Window;

/// <summary>How many screens come over the map by themselves: at a messenger player's logins and after a clear played by hand.</summary>
[Collection("Window")]
public class PopupCountWindowTests
{
    private readonly WindowFixture _w;
    public PopupCountWindowTests(WindowFixture w) => _w = w;

    private static PopupManager Popups => PopupManager.Instance;

    private static Button ButtonOf(Component root, string name) =>
        root.GetComponentsInChildren<Button>(true).First(b => b.name == name && b.gameObject.activeInHierarchy);

    /// <summary>Every screen met until the map takes touches with nothing over it, each named once; each is passed by its own way out.</summary>
    private List<string> MeetUntilTheMap(string shots, Func<object, bool>? handle = null)
    {
        var met = new List<string>();
        object? last = null;
        void Meet(object screen, string name)
        {
            if (ReferenceEquals(screen, last)) return;
            last = screen;
            met.Add(name);
            _w.Frames(20);
            _w.Shot(shots + "_" + met.Count + "_" + name);
        }
        bool Pass()
        {
            if (GameObject.Find(DesktopAdvert.ObjectName) is { } advert)
            {
                Meet(advert, "advert");
                advert.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_close")?.onClick.Invoke();
                return false;
            }
            if (TwinTiles.Promo.QELKVR.PublicNotificationManager.instance.Popup is { IsLocked: false } notice && notice.IsVisible()) Meet(notice, "public notice");
            else if (Popups.topPopup is { isAnimatingNow: false } top)
            {
                Meet(top, top.GetType().Name);
                if (handle != null && handle(top)) return false;
            }
            return StartPopupsKit.Pass(b => b.onClick.Invoke());
        }
        Assert.True(_w.Until(() => Pass() || (MainSceneMain.Instance is { EntriesDone: > 0 } && TwinTiles.Tests.Lobby.MapView.TakesTouches() && Popups.HasNoPopup), 120),
            "the map did not come; met " + string.Join(", ", met) + "; top is " + Popups.topPopup?.GetType().Name);
        return met;
    }

    /// <summary>Ticks the notice's "Hide for today" with a click on its box, then closes it; false for any other popup.</summary>
    private bool HideTheNoticeForToday(object top)
    {
        if (top is not PopupWebImageNotice notice) return false;
        _w.Click(notice.Today!);
        _w.Frames(10);
        _w.Shot("count_notice_hidden_for_today");
        Assert.True(notice.Today!.isOn, "the box did not tick");
        _w.Click(ButtonOf(notice, "BTN_close"));
        return true;
    }

    [SkippableFact]
    public void A_messenger_player_meets_at_most_four_popups_before_the_first_map_and_at_most_two_at_later_logins()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        try
        {
            // The contests run in their seasons, as the embedded server runs them.
            using var server = new LocalServer(configure: o => o.DesktopContestSchedule = true);
            using var ads = WindowKit.ShippedAdverts(_w);
            _w.PassTheTitleAsMessenger(server.Url);
            _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
            bool hidden = false;
            var first = MeetUntilTheMap("count_messenger_first", top => hidden |= HideTheNoticeForToday(top));
            Assert.True(first.Count <= 4, "met " + string.Join(", ", first));
            Assert.True(hidden, "no notice; met " + string.Join(", ", first));

            // What no longer pops up waits on the board: the contests and the relay pack.
            var board = (SlideBannerUI)MainUIController.Instance!._bannerUI!;
            Assert.True(_w.Until(() => board.HasBanner(2) && board.HasBanner(OrupackManager.EventId), 30), "on the board: " + string.Join(",", board.Banners.Keys));

            // The same day's next start: the notice stays hidden.
            var ctx = _w.Host!.Context;
            _w.TakeFocus();
            GameLauncher.Boot(ctx, null);
            _w.Frames(3);
            _w.WaitForWorldButtons();
            _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
            var again = MeetUntilTheMap("count_messenger_again");
            Assert.True(again.Count <= 2, "met " + string.Join(", ", again));
            Assert.DoesNotContain(nameof(PopupWebImageNotice), again);

            // The next day's start: the day's attendance and the notice again, no more.
            server.Options.ClockOffset = TimeSpan.FromDays(1);
            _w.TakeFocus();
            GameLauncher.Boot(ctx, null);
            _w.Frames(3);
            _w.WaitForWorldButtons();
            _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
            var nextDay = MeetUntilTheMap("count_messenger_next_day");
            Assert.True(nextDay.Count <= 2, "met " + string.Join(", ", nextDay));
        }
        finally { Popups.Clear(); }
    }

    /// <summary>Starts the stage from the popup on top (the next stage's, a first clear brings it) or from its marker, through the gate.</summary>
    private void StartStage(int stage)
    {
        var c = InGameController.Instance!;
        var before = c.Engine;
        Assert.True(_w.Until(() =>
        {
            if (GameObject.Find(DesktopAdvert.ObjectName) is { } advert)
            {
                advert.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_close")?.onClick.Invoke();
                return false;
            }
            switch (Popups.topPopup)
            {
                case TwinTiles.Lobby.Map.PopupMapInfo { isAnimatingNow: false } info when info.StageNum == stage: _w.Click(ButtonOf(info, info is TwinTiles.Lobby.Map.PopupOceanMapInfo ? "BTN_Ready" : "BTN_ready")); break;
                case TwinTiles.Economy.PopupItemShop { isAnimatingNow: false } gate:
                    // The board's extra tiles are drawn as the play starts: the same draw every run.
                    EngineRandom.InitState(stage);
                    _w.Click(ButtonOf(gate, "BTN_gameStart"));
                    break;
                case TwinTiles.Play.UI.PopupNewBlock { isAnimatingNow: false } intro: _w.Click(ButtonOf(intro, "BTN_btnOk")); break;
                case null when MainSceneMain.Instance is { EntriesDone: > 0 } && TwinTiles.Tests.Lobby.MapView.TakesTouches()
                    && TwinTiles.Tests.Lobby.MapView.Marker(stage)?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.activeInHierarchy) is { } marker:
                    _w.Click(marker); break;
                default: StartPopupsKit.Pass(b => _w.Click(b)); break;
            }
            return c.Engine != null && c.Engine != before && c.State == GameProcessState.RUN && c.TouchEnable && Popups.HasNoPopup;
        }, 60), $"stage {stage} did not start; top " + WindowKit.TopPopupText());
    }

    /// <summary>Clears the stage on the board, pair by pair as two touches take them, or with the developer panel's button.</summary>
    private void ClearStage(bool byHand)
    {
        var c = InGameController.Instance!;
        var engine = c.Engine!;
        if (!byHand)
        {
            _w.Click(EngineObject.FindObjectOfType<TwinTiles.Play.UI.InGameBottomUI>()!.BTN_testClear!);
            Assert.True(_w.Until(() => c.State != GameProcessState.RUN, 30), "the panel did not end the play");
        }
        else Assert.True(_w.Until(() =>
        {
            // A slowed window can let the stage's clock run low before the last pairs: the panel clears those.
            if (c.State == GameProcessState.RUN && c.RemainTime < 15) c.ForceClearInGame();
            else if (c.State == GameProcessState.RUN && c.TouchEnable && !c.IsPaused && engine.PossibleBlockList.Count > 0 && engine.MatchedBlocks.Count == 0)
            {
                var (a, b) = engine.PossibleBlockList[0];
                engine.MatchBlock(engine.GetBlock(a)!, engine.GetBlock(b)!, engine.FindWay(a, b), GameEngine.BREAK_TYPE.NORMAL);
            }
            return c.State != GameProcessState.RUN;
        }, 240), "the play did not end");
        Assert.Equal(GameProcessState.CLEAR, c.State);
    }

    /// <summary>
    /// Every screen from the play's end until the map takes touches or the next stage's popup (which a first clear
    /// opens) stands on top, each passed by its own way out, the result by its Next or Map.
    /// </summary>
    private List<string> MeetAfterClear(string shots, int next)
    {
        var c = InGameController.Instance!;
        var met = new List<string>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        object? last = null;
        Assert.True(_w.Until(() =>
        {
            if (GameObject.Find(DesktopAdvert.ObjectName) is { } advert)
            {
                if (!ReferenceEquals(advert, last)) { last = advert; met.Add("advert"); }
                advert.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_close")?.onClick.Invoke();
                return false;
            }
            if (TwinTiles.Promo.QELKVR.PublicNotificationManager.instance.Popup is { IsLocked: false } notice && notice.IsVisible())
            {
                if (!ReferenceEquals(notice, last)) { last = notice; met.Add("public notice"); }
                return StartPopupsKit.Pass(b => _w.Click(b));
            }
            if (Popups.topPopup is not { isAnimatingNow: false } top)
                return c.State == GameProcessState.NONE && Popups.HasNoPopup && MainSceneMain.Instance is { IsEntering: false } && TwinTiles.Tests.Lobby.MapView.TakesTouches();
            if (top is TwinTiles.Lobby.Map.PopupMapInfo info && info.StageNum == next && c.State == GameProcessState.NONE) return true;
            if (!ReferenceEquals(top, last) && !seen.Contains(top))
            {
                last = top;
                seen.Add(top);
                met.Add(top.GetType().Name + (top is SimplePopup alert ? " \"" + alert.DescText + "\"" : ""));
                _w.Frames(20);
                _w.Shot(shots + "_" + met.Count + "_" + top.GetType().Name);
            }
            switch (top)
            {
                case PopupStageResult { SequenceDone: true } result: _w.Click(ButtonOf(result, result.GetComponentsInChildren<Button>().Any(b => b.name == "BTN_Next" && b.gameObject.activeInHierarchy) ? "BTN_Next" : "BTN_World")); break;
                case SimplePopup: TwinTiles.Tests.Play.ResultPopupsKit.PassNotice(b => _w.Click(b)); break;
                case PopupAdRewardOffer offer: _w.Click(ButtonOf(offer, "BTN_Close")); break;
                // The league's join, once its mission is done, is answered by joining: it has no other way out.
                case TwinTiles.Events.Banana.PopupBananaContestMission { StartShown: true } join: _w.Click(ButtonOf(join, "BTN_start")); break;
                default:
                    TwinTiles.Tests.Play.ResultPopupsKit.PassBeforeResult(b => _w.Click(b));
                    StartPopupsKit.Pass(b => _w.Click(b));
                    WalkPass(top);
                    break;
            }
            return false;
        }, 120), "not back on the map; met " + string.Join(", ", met) + "; top is " + WindowKit.TopPopupText());
        return met;
    }

    private static readonly string[] WaysOut = { "BTN_Close", "BTN_close", "BTN_btnClose", "BTN_ok", "BTN_OK", "BTN_Ok", "BTN_btnOk", "BTN_Confirm", "BTN_confirm", "BTN_center" };

    // A popup no kit knows: its first shown way out.
    private void WalkPass(TwinTiles.Framework.Popup.QelPopup top)
    {
        if (Popups.topPopup != top) return;
        var way = WaysOut.Select(n => top.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == n && b.gameObject.activeInHierarchy && b.interactable)).FirstOrDefault(b => b != null);
        if (way != null) _w.Click(way);
    }

    /// <summary>The screens after each of the first three clears: the result and what comes over it or over the map before the next stage's popup.</summary>
    private List<List<string>> FirstThreeClears(string who, bool[] byHand)
    {
        var all = new List<List<string>>();
        for (int stage = 1; stage <= 3; stage++)
        {
            StartStage(stage);
            ClearStage(byHand[stage - 1]);
            var met = MeetAfterClear($"count_{who}_clear{stage}", stage + 1);
            File.AppendAllText(Path.Combine(_w.ShotDir, "count_clears.txt"), $"{who} stage {stage} {(byHand[stage - 1] ? "hand" : "panel")}: {string.Join(", ", met)}\n");
            all.Add(met);
        }
        return all;
    }

    private const string FirstClearMessage = "the first clear's message";

    /// <summary>The screens met after the result, a first clear's message named as such.</summary>
    private static List<string> BesideTheResult(IEnumerable<string> met) => met.Where(m => m != nameof(PopupStageResult)).Select(m =>
        m.StartsWith(nameof(SimplePopup) + " \"", StringComparison.Ordinal) && TwinTiles.Tests.Play.ResultPopupsKit.IsFirstClearMessage(m[(m.IndexOf('"') + 1)..^1]) ? FirstClearMessage : m).ToList();

    private static readonly string Rainbow = nameof(TwinTiles.Events.Core.PopupRainbowTimeResult);

    /// <summary>
    /// Beside the result, on each of the first three clears: the rainbow time's level, which rises with every new stage
    /// cleared, and on the first clear the message that tells of its gifts. Nothing else: the friends stand further on
    /// and beat a clear without items, and the time points, the beanstalk and the banana league give their first
    /// reward or join some clears later.
    /// </summary>
    private static readonly string[][] GuestClears = { [Rainbow, FirstClearMessage], [Rainbow], [Rainbow] };

    /// <summary>
    /// A messenger player's first clear brings four, each by its own rule: the rainbow time's level; the discount
    /// coupon, which the first stage end of its season hands out, with its note of where it is kept; and the first
    /// clear's message.
    /// </summary>
    private static readonly string[][] MessengerClears =
    {
        [Rainbow, nameof(PopupReceiveDiscountCoupon), nameof(PopupConfirmDiscountCoupon), FirstClearMessage], [Rainbow], [Rainbow],
    };

    /// <summary>The start popups of a lobby entry, which the start lists leave to the first entry of a start.</summary>
    private static readonly string[] StartOnly =
    {
        nameof(PopupMessageBoxFull), nameof(TwinTiles.Lobby.Start.PopupStageUpdate), nameof(TwinTiles.Lobby.Start.PopupStageUpdateOcean),
        nameof(PopupWebImageNotice), nameof(TwinTiles.Lobby.Start.PopupTreeTutorial), nameof(TwinTiles.Lobby.Start.PopupTreeWelcome), "public notice",
    };

    // A full mailbox's notice at the start: the player looks into the mailbox and closes it, the notice kept on.
    private static bool LookIntoTheFullMailbox(object top)
    {
        if (top is PopupMessageBoxFull full) ButtonOf(full, "BTN_goMessageBox").onClick.Invoke();
        else if (top is PopupMessageBox box) ButtonOf(box, "BTN_btnClose").onClick.Invoke();
        else return false;
        return true;
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_three_clears_bring_the_result_and_at_most_two_more_but_for_the_messenger_s_first_clear_s_own_four(bool messenger)
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        try
        {
            // A tester's full mailbox: its notice comes at the start, not after every clear.
            using var server = new LocalServer(configure: o =>
            {
                o.DesktopContestSchedule = true;
                o.MailboxFiller = 60;
            });
            using var ads = WindowKit.ShippedAdverts(_w);
            if (messenger) _w.PassTheTitleAsMessenger(server.Url);
            else _w.PassTheTitle(server.Url);
            _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
            var start = MeetUntilTheMap(messenger ? "count_messenger_start" : "count_guest_start", LookIntoTheFullMailbox);
            Assert.Contains(nameof(PopupMessageBoxFull), start);
            // By hand and with the developer panel's clear, as a tester plays them.
            var clears = FirstThreeClears(messenger ? "messenger" : "guest", messenger ? new[] { true, false, true } : new[] { true, true, false });
            var expected = messenger ? MessengerClears : GuestClears;
            for (int i = 0; i < clears.Count; i++)
            {
                var met = clears[i];
                Assert.Contains(nameof(PopupStageResult), met);
                Assert.DoesNotContain(met, m => StartOnly.Contains(m));
                Assert.True(expected[i].SequenceEqual(BesideTheResult(met)), $"clear {i + 1}: met " + string.Join(", ", met));
            }

            // What a later clear brings waits on the board meanwhile: the time points, the beanstalk, the rainbow time,
            // and a messenger player's banana league and coupon (also kept in the mailbox).
            var board = (SlideBannerUI)MainUIController.Instance!._bannerUI!;
            var cards = new List<int> { TwinTiles.Events.Core.TimeEventChecker.FloatingIconId, TwinTiles.Events.Beanstalk.BeanstalkEventManager.EVENT_ID, TwinTiles.Events.Core.RainbowTimeManager.BannerId };
            if (messenger) cards.AddRange([TwinTiles.Events.Core.EEventId.BANANA_CONTEST, DiscountCouponManager.EventId]);
            Assert.True(_w.Until(() => cards.All(board.HasBanner), 30), "on the board: " + string.Join(",", board.Banners.Keys));
            if (messenger)
            {
                Assert.True(TwinTiles.Events.Core.GameEventManager.Get<DiscountCouponManager>().HasCoupon);
                Assert.True(DiscountCouponManager.IsMessageType);
            }
        }
        finally { Popups.Clear(); }
    }

    [SkippableFact]
    public void A_clear_played_by_hand_brings_the_result_and_at_most_two_more_before_the_next_stage()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        try
        {
            using var server = new LocalServer();
            using var ads = WindowKit.ShippedAdverts(_w);
            _w.PassTheTitle(server.Url);
            _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
            MeetUntilTheMap("count_guest_start");
            _w.Click(TwinTiles.Tests.Lobby.MapView.StageButton(1));
            Assert.True(_w.Until(() => Popups.topPopup is TwinTiles.Lobby.Map.PopupTreeMapInfo { isAnimatingNow: false }, 20), "no stage-info popup");
            _w.Click(ButtonOf(Popups.topPopup!, "BTN_ready"));
            Assert.True(_w.Until(() => Popups.topPopup is TwinTiles.Economy.PopupItemShop { isAnimatingNow: false }, 20), "no gate");
            _w.Click(ButtonOf(Popups.topPopup!, "BTN_gameStart"));
            var c = InGameController.Instance!;
            Assert.True(_w.Until(() =>
            {
                if (Popups.topPopup is TwinTiles.Play.UI.PopupNewBlock { isAnimatingNow: false } intro) _w.Click(ButtonOf(intro, "BTN_btnOk"));
                return c.State == GameProcessState.RUN && c.TouchEnable;
            }, 30), "the play did not start");

            // Pair after pair taken off the board as a player's two touches take them, to the clear.
            var engine = c.Engine!;
            Assert.True(_w.Until(() =>
            {
                if (c.State == GameProcessState.RUN && c.TouchEnable && !c.IsPaused && engine.PossibleBlockList.Count > 0 && engine.MatchedBlocks.Count == 0)
                {
                    var (a, b) = engine.PossibleBlockList[0];
                    engine.MatchBlock(engine.GetBlock(a)!, engine.GetBlock(b)!, engine.FindWay(a, b), GameEngine.BREAK_TYPE.NORMAL);
                }
                return c.State != GameProcessState.RUN;
            }, 240), "the play did not end");
            Assert.Equal(GameProcessState.CLEAR, c.State);

            // Every screen from the play's end to the next stage's popup the player's Next opens.
            var met = new List<string>();
            object? last = null;
            Assert.True(_w.Until(() =>
            {
                if (GameObject.Find(DesktopAdvert.ObjectName) is { } advert)
                {
                    if (!ReferenceEquals(advert, last)) { last = advert; met.Add("advert"); }
                    advert.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_close")?.onClick.Invoke();
                    return false;
                }
                if (Popups.topPopup is not { isAnimatingNow: false } top) return false;
                if (top is TwinTiles.Lobby.Map.PopupTreeMapInfo && c.State == GameProcessState.NONE) return true;
                if (!ReferenceEquals(top, last))
                {
                    last = top;
                    met.Add(top.GetType().Name + (top is SimplePopup notice ? " \"" + notice.DescText + "\"" : ""));
                    _w.Frames(20);
                    _w.Shot("count_after_clear_" + met.Count + "_" + top.GetType().Name);
                }
                switch (top)
                {
                    case PopupStageResult { SequenceDone: true } result: _w.Click(ButtonOf(result, "BTN_Next")); break;
                    case SimplePopup: TwinTiles.Tests.Play.ResultPopupsKit.PassNotice(b => _w.Click(b)); break;
                    case PopupAdRewardOffer offer: _w.Click(ButtonOf(offer, "BTN_Close")); break;
                    default: TwinTiles.Tests.Play.ResultPopupsKit.PassBeforeResult(b => _w.Click(b)); break;
                }
                return false;
            }, 120), "not back on the map; met " + string.Join(", ", met) + "; top is " + Popups.topPopup?.GetType().Name);

            Assert.Contains(nameof(PopupStageResult), met);
            // Not counted: the result itself, and a lucky box the player broke on the board with its prize.
            var more = met.Where(n => !n.StartsWith(nameof(PopupStageResult), StringComparison.Ordinal) && !n.StartsWith(nameof(PopupMissionGacha), StringComparison.Ordinal)
                && !(n.StartsWith(nameof(SimplePopupReward), StringComparison.Ordinal) && met.Any(m => m.StartsWith(nameof(PopupMissionGacha), StringComparison.Ordinal)))).ToList();
            Assert.True(more.Count <= 2, "met " + string.Join(", ", met));
        }
        finally { Popups.Clear(); }
    }
}
