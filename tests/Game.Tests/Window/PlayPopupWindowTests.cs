using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.GameServer;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Window;

/// <summary>A play begun through the title's start-up, its world button, the map and its gate against the local server, ended in the window with its popup.</summary>
[Collection("Window")]
public class PlayPopupWindowTests
{
    private readonly WindowFixture _w;
    public PlayPopupWindowTests(WindowFixture w) => _w = w;

    private static PopupManager Popups => PopupManager.Instance;

    private bool Until(Func<bool> condition, double seconds) => _w.Until(condition, seconds);
    private void Click(Button button) => _w.Click(button);

    private static Button ButtonOf(Component popup, string name) =>
        popup.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    private static Button StageButton(int stage) => TwinTiles.Tests.Lobby.MapView.StageButton(stage);
    // A new player's start popups are passed with their own buttons on the way.
    private static bool MapTakesTouches() => TwinTiles.Tests.Lobby.Start.StartPopupsKit.Pass(b => b.onClick.Invoke()) || TwinTiles.Tests.Lobby.MapView.TakesTouches();

    // The play's server, whose log a failure message quotes.
    private LocalServer? _server;

    /// <summary>The game as the program starts it, up to a running play of the tree world's current stage begun from the main scene.</summary>
    private InGameController PlayFromTheTitle(LocalServer server)
    {
        _server = server;
        _w.PassTheTitle(server.Url);
        _w.Frames(10);
        (_titlePixels, _, _) = _w.Host!.CapturePixels();
        var c = InGameController.Instance!;
        var before = c.Engine;
        Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(Until(() => MainSceneMain.Instance != null && QelSceneManager.Instance!.CurrSceneType == ESceneType.MainScene, 20), "no main scene");
        _w.Frames(3);
        var popups = TwinTiles.Lobby.PopupManager.Instance;
        Assert.True(Until(MapTakesTouches, 30), "the map did not come");
        Click(StageButton(1));
        Assert.True(Until(() => popups.topPopup is TwinTiles.Lobby.Map.PopupTreeMapInfo { isAnimatingNow: false }, 20), "no stage-info popup");
        Click(ButtonOf(popups.topPopup!, "BTN_ready"));
        Assert.True(Until(() => popups.topPopup is TwinTiles.Economy.PopupItemShop { isAnimatingNow: false }, 20), "no gate");
        EngineRandom.InitState(2);   // the same board each run
        Click(ButtonOf(popups.topPopup!, "BTN_gameStart"));
        Assert.True(Until(() =>
        {
            // A new player meets the first stage's new tiles before it starts.
            if (popups.topPopup is TwinTiles.Play.UI.PopupNewBlock { isAnimatingNow: false } intro)
                Click(intro.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnOk"));
            return c.Engine != null && c.Engine != before && c.Flow is PlayPopupFlow && c.State == GameProcessState.RUN && c.TouchEnable;
        }, 30), "the play did not start");
        return c;
    }

    private byte[]? _titlePixels;

    /// <summary>Share of the pixels of a region that are as they were on the title.</summary>
    private static double SameAsTitle(byte[] title, byte[] now, int w, Rect r)
    {
        int same = 0, all = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y++)
            for (int x = (int)r.xMin; x < (int)r.xMax; x++, all++)
            {
                int i = (y * w + x) * 4;
                if (Math.Abs(title[i] - now[i]) + Math.Abs(title[i + 1] - now[i + 1]) + Math.Abs(title[i + 2] - now[i + 2]) < 12) same++;
            }
        return same / (double)all;
    }

    [SkippableFact]
    public void A_play_begun_from_the_title_shows_the_board_and_its_bars_with_nothing_of_the_title_left()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        var c = PlayFromTheTitle(server);
        _w.Frames(30);
        _w.Shot("play_from_the_title");
        var (rgba, w, h) = _w.Host!.CapturePixels();
        Assert.Null(GameObject.Find("BTN_foodTree"));
        Assert.Null(GameObject.Find("TXT_version"));
        Assert.Equal(MainSceneMain.SceneName, SceneManager.GetActiveScene().name);
        // The title's name band, its world buttons and its version corner are all drawn over now.
        Assert.True(SameAsTitle(_titlePixels!, rgba, w, new Rect(60, 240, 420, 200)) < 0.2, "the title's name shows through");
        Assert.True(SameAsTitle(_titlePixels!, rgba, w, new Rect(170, 620, 200, 90)) < 0.2, "the title's world buttons show through");
        Assert.True(SameAsTitle(_titlePixels!, rgba, w, new Rect(440, 925, 90, 30)) < 0.5, "the version label shows through");
        // The top bar, the board's tiles and the item bar carry their art.
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(20, 80, 500, 110)) > 20, "no top bar");
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(60, 260, 420, 380)) > 10, "no board");
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(20, 790, 500, 120)) > 20, "no item bar");
        c.StopTimer();
        Popups.Clear();
        c.ClearGameObject();
        c.ClearGameMain();
    }

    /// <summary>
    /// Back on the map: after a first clear the next stage's popup waits there (after the world's first-clear message
    /// when stage 1 was cleared), else the map takes touches again.
    /// </summary>
    private void BackOnTheMap(InGameController c, int? nextStagePopup)
    {
        Assert.True(Until(() => !TwinTiles.Tests.Play.ResultPopupsKit.PassFirstClearMessage(Click) && !TwinTiles.Tests.Play.ResultPopupsKit.PassNewDaysAttendance(Click) && c.State == GameProcessState.NONE && c.GameMain == null
            && (nextStagePopup is { } next ? Popups.topPopup is TwinTiles.Lobby.Map.PopupTreeMapInfo { isAnimatingNow: false } p && p.StageNum == next : MapTakesTouches()), 30), "not back on the map");
        Assert.Equal(MainSceneMain.SceneName, SceneManager.GetActiveScene().name);
        Assert.Equal(ESceneType.MainScene, QelSceneManager.Instance!.CurrSceneType);
        Assert.True(TwinTiles.Lobby.Map.WorldmapController.Instance!.select!.gameObject.activeSelf);
        if (nextStagePopup == null) Assert.Null(Popups.topPopup);
        Popups.Clear();
    }

    /// <summary>Every pair taken in turn until the stage is cleared, then the popups before the result passed; the result, still.</summary>
    private PopupStageResult ClearToTheResult(InGameController c)
    {
        var engine = c.Engine!;
        Assert.True(Until(() =>
        {
            if (c.State == GameProcessState.RUN && c.TouchEnable && engine.PossibleBlockList.Count > 0 && engine.MatchedBlocks.Count == 0)
            {
                var (a, b) = engine.PossibleBlockList[0];
                engine.MatchBlock(engine.GetBlock(a)!, engine.GetBlock(b)!, engine.FindWay(a, b), GameEngine.BREAK_TYPE.NORMAL);
            }
            return c.State != GameProcessState.RUN;
        }, 120));
        Assert.Equal(GameProcessState.CLEAR, c.State);
        Assert.True(Until(() =>
        {
            TwinTiles.Tests.Play.ResultPopupsKit.PassBeforeResult(b => Click(b));
            return Popups.topPopup is PopupStageResult { SequenceDone: true, isAnimatingNow: false };
        }, 30), "no result popup; top is " + Popups.topPopup?.GetType().Name
            + (Popups.topPopup is TwinTiles.Lobby.UI.SimplePopup notice ? " saying \"" + notice.DescText + "\"" : "") + "; the server saw:\n" + string.Join("\n", _server?.Log.ToArray() ?? Array.Empty<string>()));
        var result = (PopupStageResult)Popups.topPopup!;
        return result;
    }

    [SkippableFact]
    public void A_cleared_stage_shows_its_result_with_the_stars_earned_and_next_returns_to_the_map_at_the_next_stage()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        var c = PlayFromTheTitle(server);
        var since = DateTime.UtcNow;
        Until(() => DateTime.UtcNow - since > TimeSpan.FromSeconds(2.5), 3);   // a player looks before the first pair
        var result = ClearToTheResult(c);
        _w.Frames(20);
        _w.Shot("play_result_stars");
        Assert.InRange(result.StarsLit, 1, 3);
        Assert.NotEqual("0:00", result.ClearTimeText);
        var (rgba, w, h) = _w.Host!.CapturePixels();
        // The stars' band and the score panel carry the art, not a flat fill.
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(70, 130, 400, 170)) > 20);
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(70, 340, 400, 160)) > 10);

        Click(ButtonOf(result, "BTN_Next"));
        BackOnTheMap(c, 2);
    }

    [SkippableFact]
    public void A_first_clear_shows_its_result_and_at_most_two_more_and_its_watched_advert_is_followed_by_no_other()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        try
        {
            using var server = new LocalServer();
            // Inside the server's life: the adverts settle on this server before it goes.
            using var ads = TwinTiles.Tests.Window.WindowKit.ShippedAdverts(_w);
            var c = PlayFromTheTitle(server);
            // The developer panel's clear, as a tester presses it.
            Click(EngineObject.FindObjectOfType<TwinTiles.Play.UI.InGameBottomUI>()!.BTN_testClear!);

            // Every screen up to the next stage's popup on the map, each named once; the offered advert is watched.
            var met = new List<string>();
            var adverts = new List<string>();
            object? last = null, lastAdvert = null;
            bool watched = false;
            Assert.True(Until(() =>
            {
                if (GameObject.Find(TwinTiles.Offers.DesktopAdvert.ObjectName) is { } advert)
                {
                    if (!ReferenceEquals(advert, lastAdvert)) { lastAdvert = advert; adverts.Add(advert.GetComponentsInChildren<Button>().Any(b => b.name == "BTN_skip") ? "rewarded" : "interstitial"); }
                    // An interstitial would be closed by its button; the rewarded one counts down by itself.
                    advert.GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "BTN_close")?.onClick.Invoke();
                    return false;
                }
                if (Popups.topPopup is not { isAnimatingNow: false } top) return false;
                if (top is TwinTiles.Lobby.Map.PopupTreeMapInfo && c.State == GameProcessState.NONE) return true;
                // The world's first clear tells once of its gift in the mailbox: a first clear's own, not a clear's.
                if (top is TwinTiles.Lobby.UI.SimplePopup notice && TwinTiles.Tests.Play.ResultPopupsKit.IsFirstClearMessage(notice.DescText))
                {
                    TwinTiles.Tests.Play.ResultPopupsKit.PassFirstClearMessage(b => Click(b));
                    return false;
                }
                if (!ReferenceEquals(top, last)) { last = top; met.Add(top.GetType().Name); }
                switch (top)
                {
                    case PopupStageResult { SequenceDone: true } result: Click(ButtonOf(result, "BTN_Next")); break;
                    case TwinTiles.Offers.PopupAdRewardOffer offer when !watched: watched = true; Click(ButtonOf(offer, "BTN_btnWatchAd")); break;
                    case TwinTiles.Offers.PopupAdGetReward box when !box.IsOpening: Click(ButtonOf(box, "BTN_btnConfirm")); break;
                    default: TwinTiles.Tests.Play.ResultPopupsKit.PassBeforeResult(b => Click(b)); break;
                }
                return false;
            }, 120), "not back on the map; met " + string.Join(", ", met) + "; top is " + Popups.topPopup?.GetType().Name);

            Assert.Contains(nameof(PopupStageResult), met);
            // Not counted: what the player's own choice to watch opened (the advert's reward), and the lucky box the
            // player broke on the board with its prize.
            var offered = met.Distinct().Where(n => n is not (nameof(PopupStageResult) or nameof(TwinTiles.Offers.PopupAdGetReward)
                or nameof(TwinTiles.Offers.PopupAdMonetizationRewardReceive) or nameof(PopupMissionGacha) or nameof(TwinTiles.Lobby.UI.SimplePopupReward))).ToList();
            Assert.True(offered.Count <= 2, "met " + string.Join(", ", met));
            Assert.DoesNotContain("interstitial", adverts);
            Assert.True(!watched || adverts.SequenceEqual(new[] { "rewarded" }), "adverts: " + string.Join(", ", adverts));
        }
        finally { Popups.Clear(); }
    }

    [SkippableFact]
    public void A_clear_with_seven_rewards_shows_them_all_inside_the_result_s_panel()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        var c = PlayFromTheTitle(server);
        // Seven kinds of event rewards gathered in the play (cookies, three pans, cafe tokens, bananas, water drops),
        // besides what the board and the clear add. Items are the board's own: the server takes no more than its tiles give.
        var data = c.PlayData;
        (data.cookieCount, data.goldPanCount, data.ironPanCount, data.junkPanCount, data.starCafeTokenCount, data.bananaCount, data.waterDropCount) = (1, 1, 2, 1, 3, 2, 1);
        var result = ClearToTheResult(c);
        _w.Frames(20);
        _w.Shot("play_result_seven_rewards");
        Assert.True(result.rewardCells.Count >= 7, "rewards: " + result.rewardCells.Count);
        var panel = Pixels.WorldBox(Pixels.Part(result, "IMG_panel"));
        foreach (var cell in result.rewardCells)
        {
            var box = Pixels.WorldBox((RectTransform)cell.transform);
            Assert.True(box.xMin >= panel.xMin && box.xMax <= panel.xMax && box.yMin >= panel.yMin && box.yMax <= panel.yMax, cell.IconName + " at " + box + " outside " + panel);
        }
        // None over another, and none over the scores or the buttons.
        var boxes = result.rewardCells.Select(r => Pixels.WorldBox((RectTransform)r.transform)).ToList();
        var others = new[] { "IMG_scores", "BTN_Retry", "BTN_Next" }.Select(n => Pixels.WorldBox(Pixels.Part(result, n))).ToList();
        for (int i = 0; i < boxes.Count; i++)
            foreach (var other in boxes.Skip(i + 1).Concat(others))
                Assert.False(Overlap(boxes[i], other), boxes[i] + " over " + other);
        Click(ButtonOf(result, "BTN_Next"));
        BackOnTheMap(c, 2);
    }

    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    [SkippableFact]
    public void A_play_out_of_time_offers_seconds_and_once_declined_shows_its_fail_popup_whose_close_returns_to_the_map()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        var c = PlayFromTheTitle(server);
        c.RemainTime = 0.2f;

        Assert.True(Until(() => Popups.topPopup is PopupBonusTime { isAnimatingNow: false } o && (
            ButtonOf(o, "BTN_btnBuy").gameObject.activeInHierarchy || ButtonOf(o, "BTN_btnWatchAd").gameObject.activeInHierarchy), 10), "no offer of seconds");
        var offer = (PopupBonusTime)Popups.topPopup!;
        _w.Frames(5);
        _w.Shot("play_bonus_time");
        Click(ButtonOf(offer, "BTN_Close"));

        Assert.True(Until(() => Popups.topPopup is PopupStageFail { isAnimatingNow: false }, 30), "no fail popup");
        Assert.Equal(GameProcessState.FAIL, c.State);
        var fail = (PopupStageFail)Popups.topPopup!;
        _w.Frames(20);
        _w.Shot("play_fail");
        var (rgba, w, h) = _w.Host!.CapturePixels();
        Assert.True(Pixels.DistinctColours(rgba, w, h, new Rect(70, 250, 400, 400)) > 20);

        Click(ButtonOf(fail, "BTN_Close"));
        BackOnTheMap(c, null);
    }

    /// <summary>Shows a popup as the play does, waits until it is still, and takes its picture.</summary>
    private T Shoot<T>(string name, Action<T>? fill, Func<T, bool>? settled = null) where T : QelPopup
    {
        T? made = null;
        Popups.Show<T>(p => { made = p; fill?.Invoke(p); });
        Assert.True(Until(() => made is { isAnimatingNow: false } && (settled?.Invoke(made) ?? true), 10), name + " did not settle");
        _w.Frames(30);
        _w.Shot(name);
        return made!;
    }

    [SkippableFact]
    public void Every_other_popup_of_a_play_is_drawn_over_the_play()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        var c = PlayFromTheTitle(server);
        int stage = c.CurrentStage;

        c.PauseGame(true);
        Shoot<PopupPauseGame>("play_pause", p => p.SetInfo(stage, EWorldType.FOOD_TREE, c.ResumeGame, null));
        Popups.Clear();
        Shoot<PopupInGameBuyItem>("play_buy_item", p => p.SetInfo(ItemIdsData.ESubItemType.ITEM_SPEEDFORK));
        Popups.Clear();
        Shoot<PopupInGameBuyItem>("play_buy_bomb", p => p.SetInfo(ItemIdsData.ESubItemType.ITEM_BOMB));
        Popups.Clear();
        Shoot<PopupInGamePeriLack>("play_peri_lack", null);
        Popups.Clear();
        c.ResumeGame();
        _w.Frames(5);
        Shoot<PopupGiveUp>("play_give_up", p => p.SetInfo());
        Popups.Clear();

        c.ClearGameObject();
        Shoot<PopupStageFail>("play_fail_rewards", p => p.SetInfo(stage,
            new[] { "event:3:gold_pan:1", "event:3:iron_pan:2", "event:3:junk_pan:1" }.Select(r => new StageResultRewardData(r)).ToList()));
        Popups.Clear();
        Shoot<PopupStageAchievementResult>("play_achievement", null);
        Popups.Clear();
        Shoot<PopupMissionGacha>("play_lucky_box", p => p.SetInfo(stage, null, PopupMissionGacha.IngameType.Normal));
        Popups.Clear();
        Shoot<PopupBonusStageInfo>("play_bonus_stage_info", p => p.SetInfo(2, 20));
        Popups.Clear();
        Shoot<PopupBonusStageResult>("play_bonus_stage_result", p => p.SetInfo(true, true, 120, 3, 2, 20, false), p => p.ButtonsEnabled);
        Popups.Clear();

        // A friend just overtaken on this stage; the player and the messenger go back as they were for the next test.
        var (player, messenger) = (PlayModel.Current, Sns.Instance);
        try
        {
            var model = new MemoryPlayModel { UserId = "12" };
            model.Stages[(EWorldType.FOOD_TREE, stage)] = new JsonObject { ["score"] = "12450", ["star_cnt"] = "3" };
            PlayModel.Current = model;
            Assert.True(ModelKit.Reply("{\"veltis_friend_set\":{\"p100\":{\"user_id\":\"100\"}},"
                + $"\"friend_score_set_set\":{{\"{stage}\":{{\"100\":{{\"user_id\":\"100\",\"score\":\"9800\"}}}}}}}}"));
            ServerModel.Instance.RefreshFriendsData();
            // The stage's friends' scores as its stage-info popup fetched them, and the play's better score.
            TwinTiles.Lobby.Map.StageFriendScoreManager.Init();
            Assert.True(TwinTiles.Lobby.Map.StageFriendScoreManager.TryUpdateFromServerModel(EWorldType.FOOD_TREE, stage));
            TwinTiles.Lobby.Map.StageFriendScoreManager.UpdateMyScore(EWorldType.FOOD_TREE, stage, 12450);
            var sns = new TwinTiles.Tests.Play.Popups.FakeMessenger();
            sns.Friends["p100"] = new SnsFriend { userid = "p100", nickname = "Bartholomew" };
            Sns.Instance = sns;
            Assert.True(new PlayPopupFlow().CheckRankPopup(stage, -1));
            Assert.True(Until(() => Popups.topPopup is PopupRankChange { Ranking: false, isAnimatingNow: false }, 10), "no rank change");
            _w.Frames(30);
            _w.Shot("play_rank_change");
            Popups.Clear();
        }
        finally
        {
            (PlayModel.Current, Sns.Instance) = (player, messenger);
            c.ClearGameMain();
        }
    }
}
