using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.GameServer.Storage;
using TwinTiles.Lobby.Start;
using TwinTiles.Tests.GameServer;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;

namespace TwinTiles.Tests.Events;

/// <summary>
/// The kitchen contest headless against the local server on its desktop schedule: the mission food joins, contest
/// foods climb past rivals, the reward phase pays the rank once; a player who never joined sees nothing then.
/// </summary>
public sealed class KitchenContestRoadTests : ContestRoadTestBase
{
    private long Uid => long.Parse(Model.user_id!, CultureInfo.InvariantCulture);

    /// <summary>Plenty of coins and ingredients for many early finishes.</summary>
    private void Stock() => Local.Store(s =>
    {
        s.SaveAttrs(Uid, s.GetAttrs(Uid) with { Coin = 100_000 });
        foreach (var m in new[] { 201, 202, 203, 204, 205 }) s.SaveItem(Uid, new ItemRow(m, 999, 0));
        return 0;
    }) ;

    private void Cook(int rowId) => Assert.True(Call(cb => Calls.sckitchen_start_cook(cb, rowId)), ErrorCode);

    /// <summary>Finishes a contest food early as a joined player does: one batch of finish, score and group.</summary>
    private bool FinishJoined(KitchenEventManager k, int index)
    {
        var info = "{\"fork\":\"" + k.GetForkCountByIndex(index) + "\"}";
        var batch = new JsonArray
        {
            Calls.sckitchen_finish_cook(null, "coin", true)!.PublishToJsonClass(),
            Calls.kitchenevent_set_user(null, k.GetEventSeason(), info, true)!.PublishToJsonClass(),
            Calls.kitchenevent_group(null, k.GetEventSeason(), true)!.PublishToJsonClass(),
        };
        return Call(cb => Calls.batch(cb, batch));
    }

    private new KitchenEventManager Start()
    {
        base.Start();
        var k = GameEventManager.Get<KitchenEventManager>();
        Assert.True(k.state == GameEvent.EState.ENTRY, k.state + " " + k.gameEvent?.start_at);
        return k;
    }

    [Fact]
    public void The_mission_food_joins_contest_foods_climb_past_rivals_and_the_reward_phase_pays_the_rank_once()
    {
        var k = Start();
        Assert.True(Sync(k));
        Assert.Equal(EPlayType.Mission, k.CurPlayType);
        Assert.Equal("{\"season\":\"" + k.GetEventSeason() + "\"}", UserFlag.GetFlag(UserFlag.EFlagKey.KITCHEN_EVENT)!.value);
        Assert.True(k.IsEventFood(2));
        Assert.False(k.IsEventFood(0));
        Stock();

        // A contest food that is not the mission scores nothing and does not join.
        Cook(1);
        Assert.True(Call(cb => Calls.sckitchen_finish_cook(cb, "coin")));
        Assert.False(Call(cb => Calls.kitchenevent_join(cb, k.GetEventSeason())));

        Cook(3);                                                                // the mission food
        Assert.True(Call(cb => Calls.sckitchen_finish_cook(cb, "coin")));
        bool joined = false;
        k.RequestJoin(() => joined = true);
        Pump(() => joined, "the join did not end");
        Assert.Equal(EPlayType.Event, k.CurPlayType);
        Assert.Equal(3, k.GetMyFork());
        var group = k.GetRankedGroupList()!;
        Assert.Equal(10, group.Count);
        Assert.Equal(Enumerable.Range(1, 10), group.Select(r => r.rank));

        MoveClock(2);                                                           // the rivals have cooked for two days
        Assert.True(Sync(k));
        int before = k.GetRank();
        Assert.True(before > 1, "rank " + before);
        int best = before;
        for (int i = 0; i < 40 && best >= before; i++)
        {
            Cook(5);
            Assert.True(FinishJoined(k, 4), ErrorCode);
            Assert.True(k.GetRank() <= best);
            best = k.GetRank();
        }
        Assert.True(best < before);
        // A score the server did not see cooked is refused.
        Assert.False(Call(cb => Calls.kitchenevent_set_user(cb, k.GetEventSeason(), "{\"fork\":\"5\"}")));

        MoveClock(5.5);                                                         // the reward phase
        Assert.Equal(GameEvent.EState.REWARD, k.state);
        Assert.False(Sync(k));                                                  // no banner in the reward phase
        Assert.Equal(EPlayType.None, k.CurPlayType);
        int rank = k.GetRank();
        Assert.True(k.CanReceiveIndividualReward());
        var reward = PopupKitchenEventReward.PickReward(rank, _ => 0)!;
        long season = k.GetEventSeason();
        Assert.False(Call(cb => Calls.kitchenevent_individual_reward(cb, season, reward.id, rank + 1)));   // not the rank the server computes
        Assert.True(Call(cb => Calls.kitchenevent_individual_reward(cb, season, reward.id, rank)), ErrorCode);
        Assert.True(k.IsRewardedIndiv());
        Assert.False(Call(cb => Calls.kitchenevent_individual_reward(cb, season, reward.id, rank)));       // once
    }

    [Fact]
    public void A_player_who_never_joined_is_out_in_the_reward_phase_without_a_banner()
    {
        var k = Start();
        var banners = new RecordingBanners();
        ContestEventBase.Banners = banners;
        Assert.True(Sync(k));
        Assert.Equal(EPlayType.Mission, k.CurPlayType);
        Assert.Contains(16, banners.Shown);

        MoveClock(5.5);
        Assert.False(Sync(k));
        Assert.DoesNotContain(16, banners.Shown);
        Assert.Equal(EPlayType.None, k.CurPlayType);
        Assert.True(k.CheckNotJoined);
        Assert.False(Sync(k));                                                  // the marker answers at once
        Assert.Equal(0, k.GetRank());
    }

    private sealed class RecordingBanners : IEventBanners
    {
        public readonly HashSet<int> Shown = new();
        public void AddEvent(int eventId, Action? onTap) => Shown.Add(eventId);
        public void RemoveEvent(int eventId) => Shown.Remove(eventId);
    }
}
