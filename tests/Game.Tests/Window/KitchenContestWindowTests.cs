using TwinTiles.Data.Model;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.GameServer.Storage;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.GameServer;
using static TwinTiles.Tests.Window.WindowKit;

namespace TwinTiles.Tests.Window;

/// <summary>
/// The kitchen contest as a messenger player meets it on the desktop schedule: the start popup, the mission food
/// that joins, a climb past rivals two days on, and the result with its claim in the reward phase.
/// </summary>
[Collection("Window")]
public class KitchenContestWindowTests
{
    private readonly WindowFixture _w;
    public KitchenContestWindowTests(WindowFixture w) => _w = w;

    /// <summary>Cooks the food at the index and finishes it early, through the recipe panel and its popups.</summary>
    private void CookEarly(PopupKitchen kitchen, int index)
    {
        _w.Click(Cell(kitchen, index).SelectButton!);
        _w.Click(ButtonOf(kitchen.Recipe!, "BTN_Start"));
        var start = _w.WaitForPopup<PopupKitchenDone>();
        _w.Click(ButtonOf(start, "BTN_btnSuccess"));
        Assert.True(_w.Until(() => start.isClosed && Idle() && kitchen.Recipe!.Mode == KitchenManager.MODE_COOKING_START, 30), "no cooking");
        _w.Click(ButtonOf(kitchen.Recipe!, "BTN_Coin"));
        var early = _w.WaitForPopup<PopupKitchenDone>();
        _w.Click(ButtonOf(early, "BTN_btnSuccess"));
    }

    private void MoveClock(LocalServer server, double days)
    {
        server.Options.ClockOffset = TimeSpan.FromDays(days);
        bool? ok = null;
        TwinTiles.Server.Server.Instance.sckitchen(r => ok = r);
        Assert.True(_w.Until(() => ok != null, 30));
        _w.Frames(90);
    }

    [SkippableFact]
    public void A_player_joins_with_the_mission_food_climbs_past_rivals_and_claims_the_rank_reward()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer(configure: o => o.DesktopContestSchedule = true);
        _w.PassTheTitleAsMessenger(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);

        // The contest's start popup no longer comes by itself; it is opened as a shipped list that names it would.
        Assert.True(_w.Until(WindowFixture.MapIsUp, 90), "no lobby");
        PopupManager.Instance.Show<PopupKitchenEventStart>(p => p.SetInfo(null));
        // It shows once a run: an earlier test of this window may have seen it already.
        _w.Until(() => PopupManager.Instance.topPopup is PopupKitchenEventStart { isAnimatingNow: false }, 10);
        if (PopupManager.Instance.topPopup is PopupKitchenEventStart start)
        {
            _w.Frames(40);
            _w.Shot("kitchen_contest_start");
            Assert.Contains("Butter Cake", start.DescText);
            // The back key goes on to the kitchen as its one button does.
            _w.Host!.Context.Input.TapKey(KeyCode.Escape);
        }
        else _w.Click(ButtonOf(MainUIController.Instance!.Bottom!, "BTN_kitchen"));
        var kitchen = _w.WaitForPopup<PopupKitchen>();
        _w.Frames(40);
        _w.Shot("kitchen_contest_kitchen");
        var contest = GameEventManager.Get<KitchenEventManager>();
        Assert.Equal(ContestEventBase.EPlayType.Mission, contest.CurPlayType);
        Assert.True(Cell(kitchen, 2).ForkShown);                                       // the mission food scores

        long uid = long.Parse(ServerModel.Instance.user_id!, System.Globalization.CultureInfo.InvariantCulture);
        server.Store(s =>
        {
            s.SaveAttrs(uid, s.GetAttrs(uid) with { Coin = 100_000 });
            foreach (var m in new[] { 201, 202, 203, 204, 205 }) s.SaveItem(uid, new ItemRow(m, 999, 0));
            return 0;
        });
        CookEarly(kitchen, 2);
        var done = _w.WaitForPopup<PopupKitchenComplete>();
        Assert.Equal("Mission complete!", done.TitleText);
        _w.Click(ButtonOf(done, "BTN_Confirm"));
        Assert.True(_w.Until(() => done.isClosed && kitchen.category == PopupKitchen.Category.Rank && kitchen.RankTable!.ShownCells().Any(), 30), "no ranking");
        Assert.Equal(ContestEventBase.EPlayType.Event, contest.CurPlayType);
        // The rivals' rows show the portraits the server serves, not the default face.
        var rivals = kitchen.RankTable!.ShownCells().Where(c => !c.IsMe).ToList();
        Assert.NotEmpty(rivals);
        Assert.All(rivals, c => Assert.StartsWith(server.Url + "images/rivals/", c.PictureUrl));
        Assert.True(_w.Until(() => rivals.All(c => c.PictureShown), 30), "the rivals' portraits did not come");
        _w.Frames(40);
        _w.Shot("kitchen_contest_joined");
        _w.Click(ButtonOf(kitchen, "BTN_Close"));
        Assert.True(_w.Until(() => kitchen.isClosed, 30));
        Assert.True(_w.Until(WindowFixture.MapIsUp, 60), "the map did not come back");

        MoveClock(server, 2);
        bool? synced = null;
        contest.Init(ok => synced = ok);
        Assert.True(_w.Until(() => synced != null, 30));
        int before = contest.GetRank();
        Assert.True(before > 2, "rank " + before);
        _w.Click(ButtonOf(MainUIController.Instance!.Bottom!, "BTN_kitchen"));
        kitchen = _w.WaitForPopup<PopupKitchen>();
        PopupKitchenEventChangeRank? climb = null;
        for (int i = 0; i < 40 && climb == null; i++)
        {
            CookEarly(kitchen, 4);
            var complete = _w.WaitForPopup<PopupKitchenComplete>();
            _w.Click(ButtonOf(complete, "BTN_Confirm"));
            Assert.True(_w.Until(() => complete.isClosed && Idle(), 30));
            _w.Frames(5);
            climb = PopupManager.Instance.topPopup as PopupKitchenEventChangeRank;
            if (climb == null) _w.Click(ButtonOf(kitchen, "BTN_FoodList"));
        }
        Assert.NotNull(climb);
        Assert.True(_w.Until(() => climb!.Steps.Any(s => s.StartsWith("slide", StringComparison.Ordinal)), 30), "the climb did not start");
        _w.Shot("kitchen_contest_climb");
        Assert.True(_w.Until(() => climb!.isClosed, 30), "the climb did not end");
        Assert.True(contest.GetRank() < before);
        _w.Click(ButtonOf(kitchen, "BTN_Close"));
        Assert.True(_w.Until(() => kitchen.isClosed, 30));
        Assert.True(_w.Until(WindowFixture.MapIsUp, 60), "the map did not come back");

        MoveClock(server, 5.5);
        Assert.True(_w.Until(() => contest.state == TwinTiles.Data.Statics.GameEvent.EState.REWARD, 30));
        // Five days on, other features' offers or time events may end with a notice of their own: it is read and closed.
        var notices = new List<string>();
        Assert.True(_w.Until(() => !WindowFixture.PassNotice(notices) && WindowFixture.MapIsUp(), 60), "the map did not come back | notices: " + string.Join(" / ", notices));
        _w.Click(ButtonOf(MainUIController.Instance!.Bottom!, "BTN_kitchen"));
        var result = _w.WaitForPopup<PopupKitchenEventReward>();
        _w.Frames(40);
        _w.Shot("kitchen_contest_result");
        Assert.True(result.ClaimShown);
        _w.Click(ButtonOf(result, "BTN_Reward"));
        // The box shakes, then opens, and only then the reward shows.
        Assert.True(_w.Until(() => result.RewardBoxFrame >= 4, 30), "the box did not open");
        Assert.IsNotType<SimplePopupReward>(PopupManager.Instance.topPopup);
        _w.Frames(8);
        _w.Shot("kitchen_contest_reward_open");
        var prize = _w.WaitForPopup<SimplePopupReward>();
        _w.Frames(30);
        _w.Shot("kitchen_contest_reward");
        Assert.Equal(new[] { "open", "reward " + result.Steps[^1][7..] }, result.Steps);
        Assert.True(contest.IsRewardedIndiv() || contest.CurPlayType == ContestEventBase.EPlayType.None);
        _w.Click(ButtonOf(prize, "BTN_get"));
        Assert.True(_w.Until(() => result.isClosed, 30));
    }
}
