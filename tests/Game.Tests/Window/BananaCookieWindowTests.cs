using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Events.Banana;
using TwinTiles.Events.Cookiehouse;
using TwinTiles.Events.Core;
using TwinTiles.GameServer.Storage;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.GameServer;
using TwinTiles.Tests.Lobby.Start;

namespace TwinTiles.Tests.Window;

/// <summary>
/// The banana league and the cookie house as a messenger player meets them on the desktop schedule: the mission
/// achieved joins the league and shows its ranking; the cookie house's teams; five days on, the league's result
/// with its box and the ending's badge, and the cookie house's team result.
/// </summary>
[Collection("Window")]
public class BananaCookieWindowTests
{
    private readonly WindowFixture _w;
    public BananaCookieWindowTests(WindowFixture w) => _w = w;

    private static Button ButtonOf(Component root, string name) =>
        root.GetComponentsInChildren<Button>(true).First(b => b.name == name && b.gameObject.activeInHierarchy);

    /// <summary>Passes every other start popup with its own button until one of the type is on top.</summary>
    private T PassUntil<T>(double seconds = 90) where T : TwinTiles.Framework.Popup.QelPopup
    {
        Assert.True(_w.Until(() => PopupManager.Instance.topPopup is T { isAnimatingNow: false }
                                   || StartPopupsKit.Pass(b => b.onClick.Invoke()), seconds), "no " + typeof(T).Name + "; top is " + PopupManager.Instance.topPopup?.GetType().Name);
        return (T)PopupManager.Instance.topPopup!;
    }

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

    [SkippableFact]
    public void A_player_joins_the_league_from_the_mission_meets_the_cookie_teams_and_sees_both_results_after_five_days()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer(configure: o => o.DesktopContestSchedule = true);
        _w.PassTheTitleAsMessenger(server.Url);
        long uid = long.Parse(ServerModel.Instance.user_id!, CultureInfo.InvariantCulture);
        // The mission was played to the join count before: six bananas of season 1.
        server.Store(s =>
        {
            s.SaveFlag(uid, new FlagRow("BANANA_M", "{\"en\":\"1\",\"cleared\":\"1,2,3\",\"banana\":\"6\",\"start\":\"1\"}", 1));
            s.SaveAttrs(uid, s.GetAttrs(uid) with { Cash = 50 });
            return 0;
        });
        bool? flags = null;
        TwinTiles.Server.Server.Instance.userflag(r => flags = r);
        Assert.True(_w.Until(() => flags != null, 30));
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);

        var mission = PassUntil<PopupBananaContestMission>();
        Assert.Equal(PopupBananaContestMission.Emode.START, mission.Mode);
        _w.Frames(30);
        _w.Shot("banana_mission_start");
        _w.Click(ButtonOf(mission, "BTN_start"));
        var joinReward = _w.WaitForPopup<SimplePopupReward>();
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
        _w.Click(ButtonOf(cookie, "BTN_btnConfirm"));
        Assert.True(_w.Until(WindowFixture.MapIsUp, 90), "the map did not come up");

        // Five days and a half on: both contests pay; the league's result comes from its banner.
        MoveClock(server, 5.5);
        Assert.True(_w.Until(() => league.state == TwinTiles.Data.Statics.GameEvent.EState.REWARD, 30));
        Assert.True(_w.Until(() => TapBanner(EEventId.BANANA_CONTEST) || StartPopupsKit.Pass(b => b.onClick.Invoke()), 60), "no league banner");
        var result = _w.WaitForPopup<PopupBananaContestResult>();
        Assert.True(_w.Until(() => result.Filled, 30));
        _w.Frames(40);
        _w.Shot("banana_result");
        _w.Click(ButtonOf(result, result.ClaimShown ? "BTN_getReward" : "BTN_close"));
        if (result.ClaimShown)
        {
            var prize = _w.WaitForPopup<SimplePopupReward>(40);
            _w.Click(ButtonOf(prize, "BTN_get"));
        }
        var ending = _w.WaitForPopup<PopupBananaContestEnding>();
        _w.Frames(8);
        _w.Shot("banana_ending_animating");
        Assert.False(ending.ConfirmShown);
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
        _w.Click(ButtonOf(team, "BTN_btnConfirm"));
        var mine = _w.WaitForPopup<PopupCookieHouseEventIndividualResult>();
        _w.Frames(30);
        _w.Shot("cookie_individual_result");
        _w.Click(ButtonOf(mine, "BTN_btnConfirm"));
        Assert.True(_w.Until(() => mine.isClosed, 10));
        Assert.True(cookieHouse.IsSawResultIndiv());
    }
}
