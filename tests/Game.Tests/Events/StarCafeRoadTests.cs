using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Starcafe;
using TwinTiles.Lobby.Start;
using TwinTiles.Play;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Events;

/// <summary>
/// The star cafe headless against the local server on its desktop schedule: a new player's stage tokens and
/// mission order, the join into a group of rivals, event orders and the climb, the reward phase and the final reward.
/// </summary>
public sealed class StarCafeRoadTests : ContestRoadTestBase
{
    // The game clock never runs ahead of the real one here.
    public StarCafeRoadTests() : base(realPace: true) { }

    private void Send(JsonArray batch) => Assert.True(Call(cb => Calls.batch(cb, batch)), ErrorCode);

    private bool Order(StarCafeEventManager cafe, int type)
    {
        bool? served = null;
        cafe.TryOrderMenu(ok => served = ok, type, false, false);
        Pump(() => served != null, "the order did not end");
        return served == true;
    }

    private int _stage = 1;

    /// <summary>A start and a clear of the player's top stage, with the star cafe's parts as the gate and the play add them.</summary>
    private int ClearTopStage(StarCafeEventManager cafe)
    {
        var start = new JsonArray();
        cafe.CheckStageStart(start);
        Send(start);
        var end = ClearBatch(2, _stage, 3, 20000, 1);
        var data = new StagePlayData();
        cafe.AppendStageEnd(new StageEndContext { Exit = new ExitGameData(), Result = EGameResult.Success, PlayData = data, Season = 2, TopClear = true, IsUserCurStage = true }, end);
        Send(end);
        _stage++;
        return data.starCafeTokenCount;
    }

    private void Refresh(StarCafeEventManager cafe)
    {
        bool? ok = null;
        cafe.UpdateGroupInfo(r => ok = r, true);
        Pump(() => ok != null, "no group");
    }

    private void MoveGroupClock(double days) =>
        MoveClock(days, cb => Calls.starcafe_group(cb, GameEventManager.Get<StarCafeEventManager>().GetEventSeason()));

    [Fact]
    public void A_new_player_earns_tokens_serves_the_join_mission_joins_climbs_and_takes_the_final_reward()
    {
        Start();
        var cafe = GameEventManager.Get<StarCafeEventManager>();
        Assert.True(cafe.state == GameEvent.EState.ENTRY, $"{cafe.state} at {TwinTiles.Data.Time.TimeManager.localServerTime:O}: {cafe.gameEvent?.start_at} {cafe.gameEvent?.entry_at}");
        Assert.Equal(1, cafe.GetEventSeason());
        Assert.True(Sync(cafe));
        Assert.Equal(ContestEventBase.EPlayType.Mission, cafe.CurPlayType);
        Assert.Equal(1, cafe.UserMissionInfo!.Season);

        Assert.Equal(5, ClearTopStage(cafe));
        Assert.Equal(6, ClearTopStage(cafe));                                       // the streak of one
        Assert.Equal(11, cafe.UserMissionInfo.Token);
        Assert.True(Order(cafe, 1));                                                  // a cookie is served, but only Coffee counts for the join
        Assert.True(Order(cafe, 2));
        Assert.Equal(2, cafe.UserMissionInfo.Stamp);
        Assert.Contains("\"Stamp\":\"2\"", UserFlag.GetFlag(UserFlag.EFlagKey.STARCAFE_MISSION)!.value);

        Assert.True(Sync(cafe));                                                                   // the join mission is met
        Assert.Equal(new[] { "PopupStarCafe" }, Opened);
        Assert.Equal(ContestEventBase.EPlayType.Event, cafe.CurPlayType);
        Assert.Equal(10, cafe.GetRankedGroupList()!.Count);
        Assert.Equal(11 - 1 - 2, ServerModel.Instance.cafe_user_info.token);
        // The join's reward came in its own reply.
        Assert.Contains(ServerModel.Instance.reward_list, r => r.reason == PopupStarCafe.JoinRewardReason && r.item_ids == "3:10:1");
        Assert.Equal(2, cafe.UserEventInfo!.ContinuousClearCount);

        MoveGroupClock(2);                                                            // two days on, the rivals have climbed
        Refresh(cafe);
        int before = cafe.GetRank();
        for (int i = 0; i < 6; i++) ClearTopStage(cafe);
        int best = before;
        while (ServerModel.Instance.cafe_user_info.token >= 3 && best > 1)
        {
            Assert.True(Order(cafe, 3));
            Assert.True(cafe.GetRank() <= best);
            best = cafe.GetRank();
        }
        Assert.True(best < before || before == 1, $"rank {before} to {best}");

        MoveGroupClock(5.5);
        Assert.Equal(GameEvent.EState.REWARD, cafe.state);
        Assert.Equal(ContestEventBase.EPlayType.Event, cafe.CurPlayType);
        Assert.False(Order(cafe, 3));
        Refresh(cafe);
        int rank = cafe.GetRank();
        var reward = Statics.Instance.starcafe_event_reward.PickReward(rank)!;
        bool? paid = null;
        Calls.starcafe_finalReward(ok => paid = ok, cafe.GetEventSeason(), reward.id, rank);
        Pump(() => paid != null, "no final reward reply");
        Assert.True(paid, ErrorCode);
        Assert.True(cafe.IsRewardedIndiv());
        Assert.True(cafe.IsDoneRewardProccess());
    }
}
