/*
 * Drives the client's daily and challenge mission managers against a running local server, so that
 * every paid claim is decided by the server and then read back from the model. The constructor
 * loads the sheets, logs in and starts the time simulator before it initializes the two managers.
 * Each test raises trigger actions, sends the resulting progress with SendMissionBatch, claims
 * through GetReward and steps the host until the callback has run. The plays are also recorded on
 * the server, because a claim needs both the reported progress and the server's own record.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Mission;

namespace TwinTiles.Tests.GameServer;

/// <summary>The mission managers' claims against the real local server, on the shipped sheets.</summary>
public sealed class MissionClaimTests : GameServerTestBase
{
    /// <summary>
    /// Starting at local noon keeps a run far from midnight, where the daily missions change over.
    /// </summary>
    public MissionClaimTests() : base(clock: GameClock.AtLocalNoon())
    {
        Statics.Instance.LoadTablesAndTexts();
        Login();
        Model.timeSimulator!.Start();
        Assert.True(MissionDailyManager.Instance.Init());
        Assert.True(MissionChallengeManager.Instance.Init());
    }

    /// <summary>
    /// Gathers the pending progress writes of the managers into one batch and waits for its single
    /// answer. Answers is emptied at the end, so the next use finds its own answer at index 0
    /// again.
    /// </summary>
    private void SendMissionBatch()
    {
        var batch = new JsonArray();
        _MissionBaseManager.GetUpdateBatches(batch);
        Calls.batch(Note("batch"), batch);
        Settle(1);
        Assert.Equal("batch:True", Answers[0]);
        Answers.Clear();
    }

    private JsonObject ServerFlag() =>
        JsonNode.Parse(RawClient.Data(Raw().Call("userflag/get", ("key", "DAILY_MISSION")))["user_flag_set"]!["DAILY_MISSION"]!["value"]!.GetValue<string>())!.AsObject();

    [Fact]
    public void A_daily_claim_pays_marks_the_mission_and_sends_the_flag_write_asked_for_meanwhile()
    {
        var daily = MissionDailyManager.Instance;
        // The day's three plays: the server's record of them, and the client's count.
        Local.RecordPlays(long.Parse(Model.user_id!, System.Globalization.CultureInfo.InvariantCulture), 2, 3);
        for (int i = 0; i < 3; i++) TriggerManager.Instance.UpdateAction(TriggerActionType.PLAY_STAGE, 1);
        SendMissionBatch();
        int coins = Model.veltis_user_attr.GetMoney(TwinTiles.Data.Records.VeltisUserAttr.MoneyType.Coin);
        var mission = daily.Get(1)!;

        bool? claimed = null, second = null;
        daily.GetReward(mission, ok => claimed = ok);
        // Nothing steps the host between the two claims, so this one is turned down on the client
        // at once while the first is still under way.
        daily.GetReward(mission, ok => second = ok);
        Assert.False(second);                                   // one claim at a time
        TriggerManager.Instance.UpdateAction(TriggerActionType.CLEAR_STAGE, 1);
        var meanwhile = new JsonArray();
        _MissionBaseManager.GetUpdateBatches(meanwhile);
        Assert.DoesNotContain(meanwhile, b => b!["api"]!.GetValue<string>().Contains("userflag", StringComparison.Ordinal));
        Assert.True(daily.IsReservedUpdate);

        // The reserved flag write leaves only after the claim, so the loop also waits for the
        // transport to go idle. Stopping at the claim's answer could read the server's flag before
        // that write.
        var until = DateTime.UtcNow.AddSeconds(20);
        while ((claimed == null || Transport.IsWaitingForServerResponse()) && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            Host.Step(0f);
        }
        Assert.True(claimed);
        Assert.True(mission.Rewarded);
        Assert.False(daily.IsReservedUpdate);
        Assert.Equal(coins + 50, Model.veltis_user_attr.GetMoney(TwinTiles.Data.Records.VeltisUserAttr.MoneyType.Coin));
        var flag = ServerFlag();
        Assert.NotNull(flag["values"]!["1"]!["rewarded"]);
        Assert.Equal("1", flag["values"]!["2"]!["value"]!.GetValue<string>());  // the reserved write came after
        Assert.Equal(daily.Missions[^1], mission);                                // rewarded ones sort last
    }

    [Fact]
    public void A_challenge_claim_moves_to_the_next_level_and_the_last_one_stays_rewarded()
    {
        var challenges = MissionChallengeManager.Instance;
        // The clears the four levels count, in the server's records.
        Local.RecordPlays(long.Parse(Model.user_id!, System.Globalization.CultureInfo.InvariantCulture), 2, 300);
        var mission = challenges.Get(1)!;
        foreach (var (level, count) in new[] { (1, 10), (2, 50), (3, 100), (4, 300) })
        {
            Assert.Equal(level, mission.CurrentLevel);
            // The counts are running totals, so only the missing clears are raised: from a value
            // of 10, level 2 needs 50 - 10 = 40 more.
            TriggerManager.Instance.UpdateAction(TriggerActionType.CLEAR_STAGE, count - mission.CurrentValue);
            Assert.Equal(MissionBase.State.Complete, mission.CurrentState);
            SendMissionBatch();
            bool? ok = null, twice = null;
            challenges.GetReward(mission, x => ok = x);
            challenges.GetReward(mission, x => twice = x);
            Assert.False(twice);
            var until = DateTime.UtcNow.AddSeconds(20);
            while (ok == null && DateTime.UtcNow < until) { Thread.Sleep(1); Host.Step(0f); }
            Assert.True(ok);
        }
        Assert.Equal((4, MissionBase.State.Rewarded), (mission.CurrentLevel, mission.CurrentState));
        bool? after = null;
        // No host step follows, so the refusal of a finished mission must come from the manager
        // itself.
        challenges.GetReward(mission, x => after = x);
        Assert.False(after);
    }
}
