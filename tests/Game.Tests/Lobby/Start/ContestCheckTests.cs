/*
 * Drives StartingPopupChecker with one contest at a time and compares the names of the popups it
 * opens with an expected string. Each test registers a subclass of the contest's manager whose
 * overrides return fixed answers, then calls Run with that contest's scheduler name. Run writes
 * the name into the scheduler row, executes the chain and joins the recorded names with spaces.
 * The opener installed by the constructor continues at once, so a whole chain finishes inside one
 * Check call. Tests that call Run repeatedly rely on the marks left by the earlier runs.
 */
using TwinTiles.Events.Banana;
using TwinTiles.Events.Cookiehouse;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Cookingbattle;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.Events.Starcafe;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.Start;
using TwinTiles.Social;
using TwinTiles.Events.Waffle;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;
using EState = TwinTiles.Data.Statics.GameEvent.EState;

namespace TwinTiles.Tests.Lobby.Start;

/// <summary>The six contests' start checks: which popup each state, play type and mark leads to, first match winning.</summary>
public sealed class ContestCheckTests : MapTestBase
{
    /// <summary>
    /// Names in opening order; Run clears them first, so each result covers one chain only.
    /// </summary>
    private readonly List<string> _opened = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so this setup precedes every table row. The scene
    /// type must be MainScene because the checker stops elsewhere. The opener calls next before it
    /// returns, which lets one check open a second popup, or the next check start, within the same
    /// call stack.
    /// </summary>
    public ContestCheckTests()
    {
        QelSceneManager.Instance!.CurrSceneType = ESceneType.MainScene;
        Sns.Instance = new TwinTiles.Tests.Play.Popups.FakeMessenger();
        LobbyPopups.Opener = (name, _, next) =>
        {
            _opened.Add(name);
            next();
            return true;
        };
    }

    /// <summary>
    /// Builds an event row whose start and end lie far apart, so the date range does not decide a
    /// case; the state set on the manager does. Row(3) gives id 803, event_id 3 and the name "c3".
    /// </summary>
    private static GameEvent Row(int eventId) => new()
    {
        id = 800 + eventId, event_id = eventId, event_name = "c" + eventId, season = 1, event_world = 9,
        start_at = "2000-01-01 00:00:00", end_at = "2099-12-31 23:59:59",
    };

    /// <summary>
    /// Runs the given scheduler list as a first entry and returns the opened names joined by
    /// spaces, or "" when nothing opened. It resets only the recorded names and the scheduler row,
    /// so daily and one-time marks survive into the next call within a test.
    /// </summary>
    private string Run(string name)
    {
        _opened.Clear();
        // The old row goes first so that exactly one row holds this key when the checker looks it
        // up.
        Statics.Instance.systems.data.RemoveAll(r => r.key == EShedulerKey.WORLDMAP_INIT_SCHEDULER);
        Statics.Instance.systems.data.Add(new Systems { key = EShedulerKey.WORLDMAP_INIT_SCHEDULER, value = name });
        bool done = false;
        new StartingPopupChecker().Check(() => done = true, null, EShedulerKey.WORLDMAP_INIT_SCHEDULER, true);
        // Ending is checked on every run, since an empty result alone could also come from a chain
        // that stalled before opening anything.
        Assert.True(done, "the chain did not go on");
        return string.Join(" ", _opened);
    }

    /// <summary>
    /// Replaces the manager's own answers with plain fields, so a case needs no mission progress or
    /// league data. RewardDone starts as true, which keeps the result popup out of cases that do
    /// not ask for it.
    /// </summary>
    private sealed class Cooking : CookingBattleEventManager
    {
        public bool Joined, Achieved, MainShown, RewardDone = true;
        public EPlayType Play = EPlayType.None;
        public override bool IsNotJoinedUser() => !Joined;
        public override bool CheckAchieveJoinMission() => Achieved;
        public override bool IsShowMainPopupOnce() => MainShown;
        public override bool IsDoneRewardProccess() => RewardDone;
        public override EPlayType CurPlayType => Play;
    }

    /// <summary>
    /// The rows pair up so that one changed input flips the outcome. A player who has not joined
    /// sees the mission until it is achieved; a joined one sees the main popup until it was shown
    /// once; in REWARD the result appears only while the reward process is not done. Before the
    /// start nothing opens, even with both later marks still false.
    /// </summary>
    [Theory]
    [InlineData(EState.PLAYING, false, false, EPlayType.Mission, false, true, "PopupVivozCookingBattleMission")]
    [InlineData(EState.PLAYING, false, true, EPlayType.Mission, false, true, "")]
    [InlineData(EState.PLAYING, true, false, EPlayType.Event, false, true, "PopupVivozCookingBattle")]
    [InlineData(EState.PLAYING, true, false, EPlayType.Event, true, true, "")]
    [InlineData(EState.REWARD, true, false, EPlayType.Event, true, false, "PopupVivozCookingBattleResult")]
    [InlineData(EState.REWARD, true, false, EPlayType.Event, true, true, "")]
    [InlineData(EState.BEFORE_START, true, false, EPlayType.Event, false, false, "")]
    public void Cooking_battle(EState state, bool joined, bool achieved, EPlayType play, bool mainShown, bool rewardDone, string popup)
    {
        GameEventManager.Set<CookingBattleEventManager>(new Cooking
        {
            gameEvent = Row(3), state = state, Joined = joined, Achieved = achieved, Play = play, MainShown = mainShown, RewardDone = rewardDone,
        });
        Assert.Equal(popup, Run("cooking_battle"));
    }

    [Fact]
    public void The_cooking_battle_mission_shows_once()
    {
        // One manager and one set of inputs serve both runs, so only what the first run stored can
        // make the second one empty.
        GameEventManager.Set<CookingBattleEventManager>(new Cooking { gameEvent = Row(3), state = EState.PLAYING, Play = EPlayType.Mission });
        Assert.Equal("PopupVivozCookingBattleMission", Run("cooking_battle"));
        Assert.Equal("", Run("cooking_battle"));
    }

    [Fact]
    public void A_guest_skips_every_contest_check()
    {
        // The cooking battle below has the same setup that opens its mission in the test above, so
        // the platform is what empties the result here. Run still demands that the chain ends: a
        // skipped check must pass control on.
        Sns.SetPlatform(Sns.Platform.STANDALONE);
        GameEventManager.Set<CookingBattleEventManager>(new Cooking { gameEvent = Row(3), state = EState.PLAYING, Play = EPlayType.Mission });
        Assert.Equal("", Run("cooking_battle,cookie_house,vivoz_waffle,banana_contest,kitchen_event,starcafe_event,public_notice_1"));
    }

    /// <summary>
    /// The two reward flags are separate because the reward stage has two results, and a test can
    /// settle one while the other is open.
    /// </summary>
    private sealed class Cookie : CookieHouseEventManager
    {
        public bool Joined, TeamRewarded, IndivRewarded;
        public int Cookies;
        public override bool IsNotJoinedUser() => !Joined;
        public override int GetMyCookie() => Cookies;
        public override bool IsRewardedTeam() => TeamRewarded;
        public override bool IsRewardedIndiv() => IndivRewarded;
    }

    /// <summary>
    /// In ENTRY a player who has not joined gets two popups in one run: closing the start popup
    /// leads on to the main one. Once PLAYING begins, the same player gets only the blocked popup.
    /// A joined player with 5 cookies gets the main popup.
    /// </summary>
    [Theory]
    [InlineData(EState.ENTRY, false, 0, "PopupCookieHouseEventStart PopupCookieHouseEvent")]
    [InlineData(EState.PLAYING, false, 0, "PopupCookieHouseEventBlocked")]
    [InlineData(EState.REWARD, true, 0, "PopupCookieHouseEventTeamResult")]
    [InlineData(EState.PLAYING, true, 5, "PopupCookieHouseEvent")]
    public void Cookie_house(EState state, bool joined, int cookies, string popup)
    {
        GameEventManager.Set<CookieHouseEventManager>(new Cookie { gameEvent = Row(2), state = state, Joined = joined, Cookies = cookies });
        Assert.Equal(popup, Run("cookie_house"));
    }

    [Fact]
    public void The_cookie_house_team_result_comes_before_the_individual_one()
    {
        // The same object stays registered through all three runs, so changing its fields between
        // runs is enough to move the check on: team result, then individual result, then nothing.
        var cookie = new Cookie { gameEvent = Row(2), state = EState.REWARD, Joined = true };
        GameEventManager.Set<CookieHouseEventManager>(cookie);
        Assert.Equal("PopupCookieHouseEventTeamResult", Run("cookie_house"));
        cookie.TeamRewarded = true;
        Assert.Equal("PopupCookieHouseEventIndividualResult", Run("cookie_house"));
        cookie.IndivRewarded = true;
        Assert.Equal("", Run("cookie_house"));
    }

    /// <summary>
    /// Tutorial starts as true, so a case must ask for the tutorial explicitly by passing false.
    /// </summary>
    private sealed class Waffle : WaffleEventManager
    {
        public bool Joined, Tutorial = true;
        public EPlayType Play = EPlayType.None;
        public override bool IsNotJoinedUser() => !Joined;
        public override bool IsTutorialPlayed() => Tutorial;
        public override EPlayType CurPlayType => Play;
    }

    /// <summary>
    /// With play type Event, an unplayed tutorial wins over boosting and is followed by the main
    /// popup. With the tutorial played, PLAYING leads to boosting and ENTRY to the main popup. None
    /// opens nothing, although the event is running.
    /// </summary>
    [Theory]
    [InlineData(EPlayType.Event, false, EState.PLAYING, "PopupVivozWaffleEventTutorial PopupVivozWaffleEvent")]
    [InlineData(EPlayType.Event, true, EState.PLAYING, "PopupVivozWaffleEventBoosting")]
    [InlineData(EPlayType.Event, true, EState.ENTRY, "PopupVivozWaffleEvent")]
    [InlineData(EPlayType.Mission, true, EState.PLAYING, "PopupVivozWaffleEventMission")]
    [InlineData(EPlayType.None, true, EState.PLAYING, "")]
    public void Waffle_shop(EPlayType play, bool tutorial, EState state, string popup)
    {
        // Joined follows from the play type, so a row cannot describe a joined player who is still
        // on the mission.
        GameEventManager.Set<WaffleEventManager>(new Waffle { gameEvent = Row(1), state = state, Joined = play == EPlayType.Event, Tutorial = tutorial, Play = play });
        Assert.Equal(popup, Run("vivoz_waffle"));
    }

    private sealed class Banana : BananaContestManager
    {
        public bool Joined, InitShown, RewardDone = true;
        public EPlayType Play = EPlayType.None;
        public override bool IsNotJoinedUser() => !Joined;
        public override bool IsDoneRewardProccess() => RewardDone;
        public override EPlayType CurPlayType => Play;
        /// <summary>
        /// Answers within the call, so the chain does not wait for a league reply and Run can
        /// expect it to have ended. A null callback is ignored.
        /// </summary>
        public override void CheckInitLeague(Action<bool>? inCallback) => inCallback?.Invoke(InitShown);
    }

    /// <summary>
    /// The first two rows differ only in initShown: when the league check reports true, the mission
    /// popup is left out. The last two differ only in state: the main popup opens while PLAYING and
    /// not in REWARD.
    /// </summary>
    [Theory]
    [InlineData(false, false, EPlayType.Mission, EState.PLAYING, "PopupBananaContestMission")]
    [InlineData(true, false, EPlayType.Mission, EState.PLAYING, "")]
    [InlineData(false, true, EPlayType.Event, EState.PLAYING, "PopupBananaContestMain")]
    [InlineData(false, true, EPlayType.Event, EState.REWARD, "")]
    public void Banana_league(bool initShown, bool joined, EPlayType play, EState state, string popup)
    {
        GameEventManager.Set<BananaContestManager>(new Banana { gameEvent = Row(13), state = state, Joined = joined, InitShown = initShown, Play = play });
        Assert.Equal(popup, Run("banana_contest"));
    }

    private sealed class Kitchen : KitchenEventManager
    {
        public EPlayType Play = EPlayType.None;
        public override EPlayType CurPlayType => Play;
    }

    [Fact]
    public void The_kitchen_contest_opens_its_start_then_its_main_once_a_day()
    {
        var kitchen = new Kitchen { gameEvent = Row(16), state = EState.PLAYING, Play = EPlayType.Mission };
        GameEventManager.Set<KitchenEventManager>(kitchen);
        Assert.Equal("PopupKitchenEventStart", Run("kitchen_event"));
        // The play type stays Mission throughout; between the first two runs the test changes only
        // this flag, and the run then opens the main popup instead of the start. The third run,
        // with nothing changed, opens neither.
        kitchen.SetFlag(StartingPopupChecker.CACHE_CHECK_KITCHEN_START_MISSION, false);
        Assert.Equal("PopupKitchen", Run("kitchen_event"));
        Assert.Equal("", Run("kitchen_event"));
    }

    private sealed class Cafe : StarCafeEventManager
    {
        public bool Joined;
        public override bool IsNotJoinedUser() => !Joined;
    }

    [Fact]
    public void The_star_cafe_start_comes_once_a_day_and_then_its_main_at_every_run()
    {
        var cafe = new Cafe { gameEvent = Row(20), state = EState.PLAYING };
        GameEventManager.Set<StarCafeEventManager>(cafe);
        Assert.Equal("PopupStarCafeStart", Run("starcafe_event"));
        Assert.Equal("PopupStarCafe", Run("starcafe_event"));
        Assert.Equal("PopupStarCafe", Run("starcafe_event"));
        // Until here the player has not joined, and the main popup may repeat on each run. Joining
        // brings in the once-a-day limit, which the earlier runs have already used up.
        cafe.Joined = true;
        Assert.Equal("", Run("starcafe_event"));      // the main popup was shown today
    }
}
