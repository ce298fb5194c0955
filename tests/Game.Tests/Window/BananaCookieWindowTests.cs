using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Banana;
using TwinTiles.Events.Cookiehouse;
using TwinTiles.Events.Core;
using TwinTiles.GameServer.Storage;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.GameServer;
using TwinTiles.Tests.Lobby.Start;
using TwinTiles.Lobby.UI.Banners;
using static TwinTiles.Tests.Window.WindowKit;

namespace TwinTiles.Tests.Window;

/// <summary>
/// The banana league and the cookie house as a messenger player meets them on the desktop schedule: the mission
/// achieved joins the league and shows its ranking; the cookie house's teams; five days on, the league's result
/// with its box and the ending's badge, and the cookie house's team result. With the developer's seed, a player who
/// fell in the previous season buys the league chance with peri as the join goes through.
/// </summary>
[Collection("Window")]
public class BananaCookieWindowTests
{
    private readonly WindowFixture _w;
    public BananaCookieWindowTests(WindowFixture w) => _w = w;

    private void MoveClock(LocalServer server, double days)
    {
        server.Options.ClockOffset = TimeSpan.FromDays(days);
        bool? ok = null;
        TwinTiles.Server.Server.Instance.userflag(r => ok = r);
        Assert.True(_w.Until(() => ok != null, 30));
        _w.Frames(90);
    }

    private static bool TapBanner(int eventId)
    {
        if (PopupManager.Instance.topPopup != null || SimpleLoading.IsActive || MainUIController.Instance?._bannerUI is not SlideBannerUI board || !board.Banners.TryGetValue(eventId, out var banner)) return false;
        banner.BannerButton!.onClick.Invoke();
        return true;
    }

    /// <summary>
    /// The title as the program starts it, as the messenger's user. A start in the shared window keeps the model of
    /// the start before; the contests' records of an earlier test would pass for this player's, so they go first.
    /// </summary>
    private void PassTheTitle(LocalServer server)
    {
        _w.Host!.Context.MakeCurrent();
        var m = ServerModel.Instance;
        m.banana_user_info = new();
        m.banana_user_info_list.Clear();
        m.cookie_user_info = new();
        m.cookie_user_info_list.Clear();
        m.cookie_team_info_list.Clear();
        // The managers of the window's last player keep that player's records (a mission of another season would be
        // written over this player's): cleared as a return to the title clears them.
        GameEventManager.Get<BananaContestManager>().Clear();
        GameEventManager.Get<CookieHouseEventManager>().Clear();
        _w.PassTheTitleAsMessenger(server.Url);
        WindowKit.ListedAtStart("banana_contest", "cookie_house");
    }

    /// <summary>The join count's mission bananas of the season.</summary>
    private static int JoinCount => Statics.Instance.banana_contest_config.BananaCountToJoin;

    /// <summary>The season's mission bananas to the join count and 50 peri, as if played before.</summary>
    private void PlayedTheMission(LocalServer server, int season)
    {
        long uid = long.Parse(ServerModel.Instance.user_id!, CultureInfo.InvariantCulture);
        server.Store(s =>
        {
            s.SaveFlag(uid, new FlagRow("BANANA_M", "{\"en\":\"" + season + "\",\"cleared\":\"1,2,3\",\"banana\":\"" + JoinCount + "\",\"start\":\"1\"}", 1));
            s.SaveAttrs(uid, s.GetAttrs(uid) with { Cash = 50 });
            return 0;
        });
        // The three clears the bananas came from, as the server recorded them.
        server.RecordPlays(uid, 2, 3);
        bool? flags = null, attrs = null;
        TwinTiles.Server.Server.Instance.userflag(r => flags = r);
        TwinTiles.Server.Server.Instance.userattrext(r => attrs = r);
        Assert.True(_w.Until(() => flags != null && attrs != null, 30));
    }

    [SkippableFact]
    public void A_player_joins_the_league_from_the_mission_meets_the_cookie_teams_and_sees_both_results_after_five_days()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer(configure: o => o.DesktopContestSchedule = true);
        PassTheTitle(server);
        // The mission was played to the join count before, in season 1.
        PlayedTheMission(server, 1);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);

        var mission = _w.PassUntil<PopupBananaContestMission>();
        Assert.Equal(PopupBananaContestMission.Emode.START, mission.Mode);
        _w.Frames(30);
        _w.Shot("banana_mission_start");
        _w.Click(ButtonOf(mission, "BTN_start"));
        var joinReward = _w.WaitForPopup<SimplePopupReward>();
        _w.Frames(30);
        _w.Shot("banana_join_reward");
        // The reward the popup names has arrived with the join: the quarter hour of unlimited strawberries runs.
        Assert.Equal("3:10:1", Assert.Single(joinReward.Row1).Item.GetItemIds());
        Assert.True(TwinTiles.Economy.UnlimitedStaminaPeriods.ItemRunning(TwinTiles.Startup.EWorldType.FOOD_TREE), "the join's unlimited strawberries do not run");
        _w.Click(ButtonOf(joinReward, "BTN_get"));
        var main = _w.WaitForPopup<PopupBananaContestMain>();
        Assert.True(_w.Until(() => main.Filled && main.Table!.ShownCells().Any(), 30), "no ranking");
        var league = GameEventManager.Get<BananaContestManager>();
        Assert.Equal(ContestEventBase.EPlayType.Event, league.CurPlayType);
        Assert.Equal(0, main.MarkedLeague);
        Assert.Equal(21, ServerModel.Instance.banana_user_info_list.Count);
        _w.Frames(40);
        _w.Shot("banana_main");
        _w.Click(ButtonOf(main, "BTN_close"));

        // The cookie house greets once a day; a window that saw it today opens it from its banner.
        Assert.True(_w.Until(() => PopupManager.Instance.topPopup is PopupCookieHouseEvent { isAnimatingNow: false }
                                   || StartPopupsKit.Pass(b => b.onClick.Invoke()) || (WindowFixture.MapIsUp() && TapBanner(EEventId.COOKIE_HOUSE) && false), 90),
            "no cookie house; top is " + PopupManager.Instance.topPopup?.GetType().Name);
        var cookie = (PopupCookieHouseEvent)PopupManager.Instance.topPopup!;
        Assert.True(_w.Until(() => cookie.Table!.ShownCells().Any(), 30), "no cookie members: group " + ServerModel.Instance.cookie_user_info_list.Count
            + ", joined " + !GameEventManager.Get<CookieHouseEventManager>().IsNotJoinedUser() + ", cells " + cookie.Table!.totalCellCount + ", shown " + cookie.Table.gameObject.activeInHierarchy
            + " | " + string.Join(" | ", _w.Host!.Context.Application.RecentLogs.Where(l => l.type != LogType.Log).TakeLast(6).Select(l => l.text)));
        Assert.Equal(4, cookie.Teams.Count(t => t!.CountText.Length > 0));
        _w.Frames(40);
        _w.Shot("cookie_main");
        foreach (var reward in cookie.Rewards) RibbonTitleShowsWhole(cookie, reward!);
        _w.Click(ButtonOf(cookie, "BTN_btnConfirm"));
        Assert.True(_w.Until(WindowFixture.MapIsUp, 90), "the map did not come up");

        // Five days and a half on: both contests pay; the league's result comes from its banner.
        MoveClock(server, 5.5);
        Assert.True(_w.Until(() => league.state == TwinTiles.Data.Statics.GameEvent.EState.REWARD, 30));
        // Notices of other features may come first on their own timers (the day's time events over): read and close them.
        var notices = new List<string>();
        Assert.True(_w.Until(() => !WindowFixture.PassNotice(notices) && (TapBanner(EEventId.BANANA_CONTEST) || StartPopupsKit.Pass(b => b.onClick.Invoke())), 60),
            "no league banner: top " + PopupManager.Instance.topPopup?.GetType().Name + " | notices: " + string.Join(" / ", notices));
        var result = _w.WaitForPopup<PopupBananaContestResult>();
        Assert.True(_w.Until(() => result.Filled, 30));
        _w.Frames(40);
        _w.Shot("banana_result");
        // The back key leaves the result as it is: only its claim or its close goes on.
        _w.Host!.Context.Input.TapKey(KeyCode.Escape);
        _w.Frames(10);
        Assert.Same(result, PopupManager.Instance.topPopup);
        _w.Click(ButtonOf(result, result.ClaimShown ? "BTN_getReward" : "BTN_close"));
        if (result.ClaimShown)
        {
            var prize = _w.WaitForPopup<SimplePopupReward>(40);
            _w.Click(ButtonOf(prize, "BTN_get"));
        }
        var ending = _w.WaitForPopup<PopupBananaContestEnding>();
        // Its confirmation waits for the animation: not there as it opens (eight frames on a slow machine can be the whole animation).
        Assert.False(ending.ConfirmShown);
        _w.Frames(8);
        _w.Shot("banana_ending_animating");
        Assert.True(_w.Until(() => ending.ConfirmShown, 10));
        _w.Shot("banana_ending");
        _w.Click(ButtonOf(ending, "BTN_confirm"));
        Assert.True(_w.Until(() => ending.isClosed, 10));

        var cookieHouse = GameEventManager.Get<CookieHouseEventManager>();
        Assert.True(_w.Until(() => TapBanner(EEventId.COOKIE_HOUSE) || StartPopupsKit.Pass(b => b.onClick.Invoke()), 60), "no cookie banner");
        var team = _w.WaitForPopup<PopupCookieHouseEventTeamResult>();
        Assert.True(_w.Until(() => team.Filled, 30), "the team result was not filled");
        _w.Frames(40);
        _w.Shot("cookie_team_result");
        Assert.Equal(4, team.Table!.ShownCells().Count());
        Assert.Contains(team.Table.ShownCells(), c => c.CookieText != "0");             // the rivals' final totals
        // Neither result answers the back key: each ends by its own buttons.
        _w.Host!.Context.Input.TapKey(KeyCode.Escape);
        _w.Frames(10);
        Assert.Same(team, PopupManager.Instance.topPopup);
        _w.Click(ButtonOf(team, "BTN_btnConfirm"));
        var mine = _w.WaitForPopup<PopupCookieHouseEventIndividualResult>();
        _w.Frames(30);
        _w.Shot("cookie_individual_result");
        _w.Host!.Context.Input.TapKey(KeyCode.Escape);
        _w.Frames(10);
        Assert.Same(mine, PopupManager.Instance.topPopup);
        _w.Click(ButtonOf(mine, "BTN_btnConfirm"));
        Assert.True(_w.Until(() => mine.isClosed, 10));
        Assert.True(cookieHouse.IsSawResultIndiv());
    }

    /// <summary>A shown reward view's title lies whole on its ribbon, and the member list above leaves the ribbon clear.</summary>
    private static void RibbonTitleShowsWhole(PopupCookieHouseEvent cookie, CookieHouseEventTeamReward reward)
    {
        if (!reward.gameObject.activeInHierarchy) return;
        var title = reward.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.activeSelf && t.name is "TXT_txtTeamTitle" or "TXT_txtMissionTitle");
        Assert.Equal(reward.TitleText, title.text);
        var ribbon = Pixels.Part(reward, "IMG_ribbon");
        ShowsWhole(title, ribbon);
        Assert.False(Pixels.WorldBox(ribbon).Overlaps(Pixels.WorldBox(Pixels.Part(cookie, "tableView"))), "the member list lies over the ribbon of " + title.text);
    }

    [SkippableFact]
    public void The_cookie_house_s_team_reward_titles_lie_whole_on_their_ribbons_up_to_a_three_digit_rank()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var ctx = _w.Host!.Context;
        ctx.MakeCurrent();
        _w.ClearOverlays();
        Assert.True(TwinTiles.Tools.DevScenes.Open(ctx, TwinTiles.Tools.DevScenes.Popups));
        _w.Frames(3);
        try
        {
            PopupManager.Instance.Show<PopupCookieHouseEvent>(null);
            var cookie = _w.WaitForPopup<PopupCookieHouseEvent>();
            var views = cookie.Rewards.Select(r => r!).ToList();
            foreach (var rank in new[] { 1, 2, 10, 100, 999 })
            {
                views[0].SetRankInfo(rank, "2:0:100");
                views[1].SetRankInfo(rank + 1, "2:0:50");
                views[2].SetMissionInfo("2:0:10");
                foreach (var view in views) view.SetActive(true);
                _w.Frames(5);
                if (rank is 1 or 999) _w.Shot("cookie_reward_ribbons_rank_" + rank);
                Assert.Equal(ProjectExtension.Locale("COOKIE_HOUSE_TEAM_REWARD_TITLE", rank), views[0].TitleText);
                foreach (var view in views) RibbonTitleShowsWhole(cookie, view);
            }
        }
        finally { _w.ClearOverlays(); }
    }

    private static string TextOf(Component root, string name) => root.GetComponentsInChildren<Text>(true).First(t => t.name == name).text;

    private static long Peri => long.Parse(ServerModel.Instance.veltis_user_attr.cash!, CultureInfo.InvariantCulture);

    [SkippableFact]
    public void With_the_developer_seed_a_player_who_fell_in_league3_buys_the_chance_with_peri_and_joins_league3()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer(configure: o =>
        {
            o.DesktopContestSchedule = true;
            o.SeedBananaChance = true;
        });
        PassTheTitle(server);
        long uid = long.Parse(ServerModel.Instance.user_id!, CultureInfo.InvariantCulture);
        // The seed puts a finished season before the running one; this player's mission of it is played to the join count.
        int season = TwinTiles.GameServer.Calls.ContestSchedule.CalendarNumber(server.Options, server.GameNowMs);
        Assert.Equal(2, season);
        PlayedTheMission(server, season);
        Assert.Equal(50, Peri);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);

        var mission = _w.PassUntil<PopupBananaContestMission>();
        Assert.Equal(PopupBananaContestMission.Emode.START, mission.Mode);
        _w.Click(ButtonOf(mission, "BTN_start"));
        var chance = _w.WaitForPopup<PopupBananaContestChance>();
        var league = GameEventManager.Get<BananaContestManager>();
        int fee = league.RankUpChancePeriFee;
        Assert.Equal(BananaContestManager.ConvertLeagueName(1, true), TextOf(chance, "TXT_from"));
        Assert.Equal(BananaContestManager.ConvertLeagueName(2, true), TextOf(chance, "TXT_to"));
        Assert.Equal(fee.ToString(CultureInfo.InvariantCulture), TextOf(chance, "TXT_periCost"));
        _w.Frames(40);
        _w.Shot("banana_chance");
        _w.Click(ButtonOf(chance, "BTN_buy"));

        // The join takes the fee with the league kept; its reward, then the chance's, then the league's ranking.
        var joinReward = _w.WaitForPopup<SimplePopupReward>();
        Assert.True(_w.Until(() => SimpleLoading.ShowCount == 0, 30));
        _w.Click(ButtonOf(joinReward, "BTN_get"));
        Assert.True(_w.Until(() => joinReward.isClosed, 10));
        var chanceReward = _w.WaitForPopup<SimplePopupReward>();
        _w.Frames(20);
        _w.Shot("banana_chance_reward");
        _w.Click(ButtonOf(chanceReward, "BTN_get"));
        var main = _w.WaitForPopup<PopupBananaContestMain>();
        Assert.True(_w.Until(() => main.Filled && main.Table!.ShownCells().Any(), 30), "no ranking");
        Assert.Equal(BananaContestManager.ELeagueName.League3, league.MyCurLeague);
        Assert.Equal(2, main.MarkedLeague);
        Assert.Equal(ContestEventBase.EPlayType.Event, league.CurPlayType);
        var row = server.Store(s => s.GetBanana(uid, season))!;
        Assert.Equal((2, (long)JoinCount), (row.League, row.Banana));
        Assert.Equal(50 - fee, server.Store(s => s.GetAttrs(uid)).Cash);
        Assert.Equal(50 - fee, Peri);
        _w.Frames(150);                                                                  // past the reward's toast
        _w.Shot("banana_chance_joined");
        _w.Click(ButtonOf(main, "BTN_close"));
        Assert.True(_w.Until(() => main.isClosed, 10));
    }
}
