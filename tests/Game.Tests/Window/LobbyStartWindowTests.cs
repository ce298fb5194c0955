using TwinTiles.Events.Banana;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Start;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;
using TwinTiles.Tests.Lobby.Start;
using TwinTiles.Lobby.UI.Banners;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;
using PopupManager = TwinTiles.Lobby.PopupManager;
using static TwinTiles.Tests.Window.WindowKit;

namespace TwinTiles.Tests.Window;

/// <summary>A new player's first lobby entry with its start popups, and the slide board over the map.</summary>
[Collection("Window")]
public class LobbyStartWindowTests
{
    private readonly WindowFixture _w;
    public LobbyStartWindowTests(WindowFixture w) => _w = w;

    private sealed class ShownBanana : BananaContestManager
    {
        public override int GetRank() => 2;
        public override int GetBananaCount() => 12000;
        public override bool IsNotJoinedUser() => false;
        public override EPlayType CurPlayType => EPlayType.Event;
    }

    [SkippableFact]
    public void A_new_player_is_greeted_by_the_tutorial_then_the_welcome_and_the_board_shows_the_running_events()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        // The earlier test's lobby may still write its player's flags (an assigned time offer) as it goes, where this
        // server's first start sends none: a new guest has none.
        TwinTiles.Data.Model.ServerModel.Instance.user_flag_set.Clear();
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);

        var tutorial = _w.WaitForPopup<PopupTreeTutorial>(90);
        _w.Frames(30);
        Assert.True(tutorial.BalloonShown);
        _w.Shot("start_tutorial_balloon");
        _w.Click(ButtonOf(tutorial, "BTN_btnLearn"));
        _w.Frames(20);
        _w.Shot("start_tutorial_page");
        // Through the pages to the last one, which heads itself with a ribbon of its own.
        Assert.True(_w.Until(() =>
        {
            if (tutorial.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_btnNext" && b.gameObject.activeInHierarchy) is not { } next) return true;
            _w.Click(next);
            return false;
        }, 20), "the pages did not end");
        _w.Frames(20);
        _w.Shot("start_tutorial_complete");
        var ribbons = tutorial.GetComponentsInChildren<Image>().Where(i => i.name == "IMG_ribbon").ToList();
        Assert.Single(ribbons);
        Assert.False(string.IsNullOrWhiteSpace(ribbons[0].GetComponentInChildren<Text>()!.text));
        _w.Click(ButtonOf(tutorial, "BTN_btnComplete"));

        var welcome = _w.WaitForPopup<PopupTreeWelcome>(60);
        _w.Frames(30);
        _w.Shot("start_welcome");
        _w.Click(ButtonOf(welcome, "BTN_btnOk"));
        Assert.True(_w.Until(() => StartPopupsKit.Pass(b => b.onClick.Invoke())
            || (MainSceneMain.Instance is { EntriesDone: > 0 } && TwinTiles.Tests.Lobby.MapView.TakesTouches()), 60), "the entry did not end");
        Assert.True(PopupManager.Instance.HasNoPopup);

        // The board with the events that run for a new player, a contest from a fake manager and an offer.
        var ui = MainUIController.Instance!;
        var board = (SlideBannerUI)ui._bannerUI!;
        var banana = new ShownBanana { gameEvent = new GameEvent { id = 999, event_id = 13, season = 1, event_world = 9, start_at = "2000-01-01 00:00:00", end_at = "2099-12-31 23:59:59" }, state = GameEvent.EState.PLAYING };
        GameEventManager.Set<BananaContestManager>(banana);
        TwinTiles.Tests.Events.EventKit.PermanentEvents(TwinTiles.Tests.Events.EventKit.Permanent(1, 10012));
        ui.AddEvent(13, null);
        ui.AddEvent(10012, null);
        ui.AddEvent(14, null);
        OrupackSample();
        ui.AddEvent(18, null);
        _w.Frames(20);
        Assert.True(board.BTN_EventIcon!.gameObject.activeInHierarchy);
        Assert.True(_w.Until(() => board.Icons.Values.Any(i => i.gameObject.activeSelf), 20), "no icon on the opener");
        _w.Shot("board_opener_icon");

        _w.Click(board.BTN_EventIcon);
        _w.Frames(40);
        board.SetType(SlideBannerUI.BannerType.Event);
        _w.Frames(10);
        Assert.True(board.IsOpened);
        Assert.False(board.OBJ_EventEmpty!.activeSelf);
        _w.Shot("board_events");
        NoEmptyPlates(board);
        _w.Click(board.BTN_Offer!);
        _w.Frames(10);
        Assert.Equal(SlideBannerUI.BannerType.Offer, board.CurrentType);
        _w.Shot("board_offers");
        NoEmptyPlates(board);
        // A tap on the dim beside the panel closes it.
        board.BTN_Dimmed!.onClick.Invoke();
        _w.Frames(40);
        Assert.False(board.IsOpened);
    }

    [SkippableFact]
    public void A_new_guest_s_first_start_meets_the_tutorial_and_at_most_three_more_popups_on_the_way_to_the_map_and_logs_no_error()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var errors = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            // With the stack's first lines, so that an error from an earlier test's leftovers names its source.
            if (AppLogCollector.IsReportable(type)) lock (errors) errors.Add(text + "\n" + string.Join("\n", (stack ?? "").Split('\n').Take(6)));
        }
        var crashes = AppLogCollector.CrashReportPath;
        if (File.Exists(crashes)) File.Delete(crashes);
        Debug.logMessageReceived += OnLog;
        try
        {
            using var server = new LocalServer();
            // Inside the server's life: the adverts settle on this server before it goes.
            using var ads = ShippedAdverts(_w);
            // The shared window's model may keep an earlier test's player's flags (a bought relay pack) where this
            // server's first start sends none: a new guest has none.
            TwinTiles.Data.Model.ServerModel.Instance.user_flag_set.Clear();
            _w.PassTheTitle(server.Url);
            // A guest has no friends: the tester's seeded mailbox may still hold a friend's gift, which is no guest's.
            var mail = TwinTiles.Data.Model.ServerModel.Instance.message_set;
            foreach (var key in mail.Where(m => m.Value.IsGiftFromFriend()).Select(m => m.Key).ToList()) mail.Remove(key);
            _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);

            // Every screen that comes over the map on the way, each named once: popups, public notices, adverts.
            var met = new List<string>();
            object? last = null;
            void Meet(object screen, string name)
            {
                if (ReferenceEquals(screen, last)) return;
                last = screen;
                met.Add(name);
                _w.Frames(20);
                _w.Shot("first_start_" + met.Count + "_" + name);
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
                else if (PopupManager.Instance.topPopup is { isAnimatingNow: false } top) Meet(top, top.GetType().Name);
                return StartPopupsKit.Pass(b => b.onClick.Invoke());
            }
            Assert.True(_w.Until(() => Pass() || (MainSceneMain.Instance is { EntriesDone: > 0 } && TwinTiles.Tests.Lobby.MapView.TakesTouches() && PopupManager.Instance.HasNoPopup), 120),
                "the map did not come; met " + string.Join(", ", met) + "; top is " + PopupManager.Instance.topPopup?.GetType().Name);
            _w.Frames(30);
            _w.Shot("first_start_map");
            // What no longer pops up on the way waits on the board: the roulette, the beanstalk and the peri tour.
            var board = (SlideBannerUI)MainUIController.Instance!._bannerUI!;
            int[] waiting = { TwinTiles.Events.Daily.DailyRouletteManager.EventId, TwinTiles.Events.Beanstalk.BeanstalkEventManager.EVENT_ID, PeriTourOfferManager.EventId };
            Assert.True(_w.Until(() => waiting.All(board.HasBanner), 30), "on the board: " + string.Join(",", board.Banners.Keys));

            Assert.Equal(nameof(PopupTreeTutorial), met.FirstOrDefault());
            Assert.True(met.Count <= 4, "met " + string.Join(", ", met));
            Assert.Contains(nameof(PopupTreeWelcome), met);
            lock (errors) Assert.True(errors.Count == 0, string.Join("\n", errors.Take(10)));
            Assert.False(File.Exists(crashes), "crash records: " + (File.Exists(crashes) ? File.ReadAllText(crashes) : ""));
            lock (server.Log) Assert.Empty(server.Errors);
        }
        finally { Debug.logMessageReceived -= OnLog; }
    }

    /// <summary>No shown card of the board has a title, a ribbon or a pill with nothing on it.</summary>
    private static void NoEmptyPlates(SlideBannerUI board)
    {
        var empty = new List<string>();
        foreach (var banner in board.Banners.Values.Where(b => b.gameObject.activeInHierarchy))
        {
            foreach (var t in banner.GetComponentsInChildren<Text>().Where(t => t.name.StartsWith("TXT_Title", StringComparison.Ordinal) && string.IsNullOrWhiteSpace(t.text)))
                empty.Add(banner.name + ": " + t.name);
            foreach (var plate in banner.GetComponentsInChildren<Image>().Where(i => i.name is "IMG_percent" or "OBJ_TimeBG" or "OBJ_TimeLeft"))
                if (!plate.GetComponentsInChildren<Text>().Any(t => !string.IsNullOrWhiteSpace(t.text)))
                    empty.Add(banner.name + ": " + plate.name);
        }
        Assert.Empty(empty);
    }

    private static void OrupackSample()
    {
        var relay = GameEventManager.Get<TwinTiles.Offers.OrupackManager>();
        relay.UserData = new TwinTiles.Offers.OrupackOffer.OrupackUserData(1) { State = TwinTiles.Offers.OrupackManager.EState.MISSION, ClearedStageCnt = 1 };
        relay.UpdateUserData();
    }
}
