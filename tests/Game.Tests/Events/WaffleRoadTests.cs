using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Waffle;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.Start;
using TwinTiles.Play;
using TwinTiles.Tests.GameServer;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;

namespace TwinTiles.Tests.Events;

/// <summary>
/// The waffle shop headless against the local server on its desktop schedule: stage clears bring ingredients, the
/// mission's serves end in the join, joined serves are paid by the server, and the reward phase pays the rank once.
/// </summary>
public sealed class WaffleRoadTests : ContestRoadTestBase
{
    // The game clock never runs ahead of the real one here.
    public WaffleRoadTests() : base(realPace: true) { }

    private void Done(Action<Action> work, string what)
    {
        bool done = false;
        work(() => done = true);
        Pump(() => done, what);
    }

    private void MoveGroupClock(double days) =>
        MoveClock(days, cb => Calls.waffle_group(cb, GameEventManager.Get<WaffleEventManager>().GetEventSeason()));

    private int _stage = 1;

    /// <summary>A clear of the top stage with the events' part of the end batch; the gains the result shows.</summary>
    private StagePlayData ClearTopStage()
    {
        var end = ClearBatch(2, _stage, 3, 20000, 1);
        var data = new StagePlayData();
        StageEndEvents.UpdateEventModel(new StageEndContext
        {
            Exit = new ExitGameData(), Result = EGameResult.Success, PlayData = data, Season = 2, TopClear = true, IsUserCurStage = true,
        }, end);
        Assert.True(Call(cb => Calls.batch(cb, end)), ErrorCode);
        _stage++;
        return data;
    }

    /// <summary>A completed view's grant, as the advert layer asks the server for it before the view's reward is used.</summary>
    private void Watched(int adId) => Assert.True(Call(cb => Calls.ad_reward(cb, adId, null)), ErrorCode);

    private readonly Dictionary<int, int> _watched = new();

    /// <summary>
    /// The missing plain waffles and topping: from the adverts while today's five views of each last (the orders are
    /// drawn, so how many they need varies), then from clears that draw that topping.
    /// </summary>
    private void Restock(WaffleEventManager w, int topping)
    {
        foreach (var (adId, type) in new[] { (124, 4), (125, topping) })
        {
            if (w.GetIngridientCount(type) >= 1) continue;
            if (_watched.GetValueOrDefault(adId) < 5)
            {
                _watched[adId] = _watched.GetValueOrDefault(adId) + 1;
                Watched(adId);
                Done(d => w.ClameIngredientByAd(type, _ => d()), "no ingredient from advert " + adId);
            }
            else
            {
                w.DrawMaterialType = () => topping;
                ClearTopStage();
            }
        }
    }

    /// <summary>Makes the seat's customer's waffles, watching adverts for whatever is missing.</summary>
    private void Prepare(WaffleEventManager w, WaffleCustomer c)
    {
        foreach (var order in c.orderList)
            while (w.GetWaffleCount(order.waffleType) < order.targetCount)
            {
                if (w.GetIngridientCount(4) < 1 || w.GetIngridientCount(order.waffleType) < 1) Restock(w, order.waffleType);
                bool? made = null;
                w.MakeWaffle(order.waffleType, ok => made = ok);
                Pump(() => made != null, "the cook did not end");
                Assert.True(made, ErrorCode);
            }
    }

    private WaffleCustomer Seated(WaffleEventManager w)
    {
        w.UpdateEventInfo();
        if (w.EventInfo!.waffleCustomerList.Count == 0) Done(d => w.AddCustomerByAd(d), "no customer from the advert");
        return w.EventInfo.waffleCustomerList[0];
    }

    private long Uid => long.Parse(Model.user_id!, CultureInfo.InvariantCulture);
    private static int Coins => TwinTiles.Server.QelGsExtension.ToInt(Model.veltis_user_attr.coin);

    [Fact]
    public void Clears_bring_ingredients_the_mission_s_serves_join_joined_serves_are_paid_and_the_rank_is_rewarded_once()
    {
        Start();
        var w = GameEventManager.Get<WaffleEventManager>();
        Assert.True(w.state == GameEvent.EState.ENTRY, w.state + " " + w.gameEvent?.start_at);
        Assert.True(Sync(w));
        Assert.Equal(EPlayType.Mission, w.CurPlayType);

        w.DrawMaterialType = () => 1;
        var gains = ClearTopStage().GetRewardList();
        Assert.Contains("event:1:4:3", gains);                                   // three plain waffles and two chocolate toppings
        Assert.Contains("event:1:1:2", gains);
        Assert.Equal((3, 2), (w.GetIngridientCount(4), w.GetIngridientCount(1)));
        var stored = WaffleMissionInfo.Parse(UserFlag.GetFlag(UserFlag.EFlagKey.WAFFLE_MISSION)!.value);
        Assert.Equal((3, 2), (stored.i_waffle, stored.i_chocolate));

        Done(d => w.ShowEventPopup(d), "the shop did not open");
        Assert.Contains("PopupVivozWaffleEvent", Opened);
        long scored = 0;
        for (int i = 0; i < 3; i++)
        {
            var c = Seated(w);
            Prepare(w, c);
            scored += c.ServeScore;
            Assert.Equal(EPlayType.Mission, w.CurPlayType);
            Done(d => w.ServeCustomer(c, d), "the serve did not end");
        }
        // The third serve joined and brought the mission's score and stock over.
        Assert.Equal(EPlayType.Event, w.CurPlayType);
        Assert.Contains("SimplePopupReward", Opened);                          // the join reward
        Assert.Equal(scored, w.GetUserScore());
        Assert.Equal(10, w.GetRankedGroupList()!.Count);
        Assert.Equal(w.MissionInfo!.i_waffle, w.GetIngridientCount(4));

        // Joined: the server pays the serve's coins.
        var joined = Seated(w);
        Prepare(w, joined);
        int before = Coins;
        Done(d => w.ServeCustomer(joined, d), "the joined serve did not end");
        Assert.Equal(before + joined.ServeCoin, Coins);
        Assert.Equal(scored + joined.ServeScore, w.GetUserScore());
        Assert.Null(w.GetCustomer(joined.seatNumber));

        // A serve without the waffles is refused: the customer sits again and nothing is paid.
        var unready = Seated(w);
        Assert.All(unready.orderList, o => Assert.Equal(0, w.GetWaffleCount(o.waffleType)));   // every made waffle was served
        before = Coins;
        long score = w.GetUserScore();
        Done(d => w.ServeCustomer(unready, d), "the refused serve did not end");
        Assert.Same(unready, w.GetCustomer(unready.seatNumber));
        Assert.Equal((before, score), (Coins, (long)w.GetUserScore()));
        // A score the sheet does not give is refused.
        Assert.False(Call(cb => Calls.waffle_serve(cb, w.GetEventSeason(), "{\"0\":\"1\"}", 500, "2:0:5")));

        // A long climb, then the reward phase.
        Local.Store(s => { s.SaveWaffle(s.GetWaffle(Uid, w.GetEventSeason())! with { Score = 50_000, ScoreModifiedMs = 1 }); return 0; });
        MoveGroupClock(5.5);
        Assert.Equal(GameEvent.EState.REWARD, w.state);
        Assert.True(Sync(w));
        Assert.Equal(EPlayType.Event, w.CurPlayType);
        int rank = w.GetRank();
        Assert.Equal(1, rank);
        var reward = w.rewardList!.First(r => r.rank == rank);
        long season = w.GetEventSeason();
        Assert.False(Call(cb => Calls.waffle_individual_reward(cb, season, reward.id, rank + 1)));   // not the rank the server computes
        int peri = TwinTiles.Server.QelGsExtension.ToInt(Model.veltis_user_attr.cash);
        Assert.True(Call(cb => Calls.waffle_individual_reward(cb, season, reward.id, rank)), ErrorCode);
        Assert.Equal(peri + 30, TwinTiles.Server.QelGsExtension.ToInt(Model.veltis_user_attr.cash));
        Assert.True(w.IsRewardedIndiv());
        Assert.False(Call(cb => Calls.waffle_individual_reward(cb, season, reward.id, rank)));       // once
    }

    [Fact]
    public void A_refused_join_shows_no_join_reward_keeps_the_mission_saved_and_the_next_serve_joins()
    {
        Start();
        var w = GameEventManager.Get<WaffleEventManager>();
        Assert.True(Sync(w));
        Done(d => w.ShowEventPopup(d), "the shop did not open");
        // A mission score no three serves can reach: the server refuses the carried stock, and with it the join.
        w.MissionInfo!.servedCount = 2;
        w.MissionInfo.score = 1_000_000;
        var c = Seated(w);
        Prepare(w, c);
        Done(d => w.ServeCustomer(c, d), "the serve did not end");
        Assert.Equal(EPlayType.Mission, w.CurPlayType);
        Assert.DoesNotContain("SimplePopupReward", Opened);
        var stored = WaffleMissionInfo.Parse(UserFlag.GetFlag(UserFlag.EFlagKey.WAFFLE_MISSION)!.value);
        Assert.Equal(3, stored.servedCount);

        w.MissionInfo.score = 10;
        var next = Seated(w);
        Prepare(w, next);
        Done(d => w.ServeCustomer(next, d), "the second serve did not end");
        Assert.Equal(EPlayType.Event, w.CurPlayType);
        Assert.Contains("SimplePopupReward", Opened);
        Assert.Equal(10 + next.ServeScore, w.GetUserScore());
    }

    /// <summary>The stock of one kind the server holds for the player: the joined record, or the mission's stored flag.</summary>
    private long ServerStock(WaffleEventManager w, int type)
    {
        if (w.CurPlayType == EPlayType.Event)
        {
            var row = Local.Store(s => s.GetWaffle(Uid, w.GetEventSeason()))!;
            return type == 4 ? row.Plain : row.Toppings[type];
        }
        var flag = Local.Store(s => s.GetFlag(Uid, "WAFFLE_MISSION"));
        return flag == null ? 0 : WaffleMissionInfo.Parse(flag.Value).Topping(type);
    }

    /// <summary>Watches the advert (or only claims, unwatched) and returns what the game names and what the server gained.</summary>
    private (string? named, string paid) AdvertGain(WaffleEventManager w, int type, bool watched)
    {
        long before = ServerStock(w, type);
        if (watched)
        {
            int adId = type == 4 ? 124 : 125;
            _watched[adId] = _watched.GetValueOrDefault(adId) + 1;
            Watched(adId);
        }
        int? gained = null;
        w.ClameIngredientByAd(type, n => gained = n);
        Pump(() => gained != null, "the advert's grant did not end");
        long paid = ServerStock(w, type) - before;
        return (gained > 0 ? WaffleEventManager.AdGainText(type, gained.Value) : null,
            paid > 0 ? WaffleEventManager.AdGainText(type, (int)paid) : "nothing");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void An_advert_s_toppings_are_named_as_the_server_paid_them_before_and_after_the_join(int type)
    {
        Start();
        var w = GameEventManager.Get<WaffleEventManager>();
        Assert.True(Sync(w));
        Done(d => w.ShowEventPopup(d), "the shop did not open");
        Assert.Equal(EPlayType.Mission, w.CurPlayType);
        var (named, paid) = AdvertGain(w, type, watched: true);
        Assert.Equal(ProjectExtension.Locale("GET_ITEM", ProjectExtension.Locale("VIVOZ_WAFFLE_INGREDIENT_" + type), w.GetAdRewardCount(type)), paid);
        Assert.Equal(paid, named);

        // One more serve joins; then the server's record takes the advert.
        w.MissionInfo!.servedCount = 2;
        var c = Seated(w);
        Prepare(w, c);
        Done(d => w.ServeCustomer(c, d), "the serve did not end");
        Assert.Equal(EPlayType.Event, w.CurPlayType);
        (named, paid) = AdvertGain(w, type, watched: true);
        Assert.NotEqual("nothing", paid);
        Assert.Equal(paid, named);
        // An advert the server never paid for is refused: nothing arrives and nothing is named.
        (named, paid) = AdvertGain(w, type, watched: false);
        Assert.Equal("nothing", paid);
        Assert.Null(named);
    }
}
