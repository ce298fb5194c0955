using TwinTiles.Board;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Lobby.UI.Banners;
using TwinTiles.Lobby.UI.Web;
using TwinTiles.Offers;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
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
