/*
 * Runs purchases, reward claims and progress loads against the local server and compares its
 * records with the game's model. Relay, Reward and ClearTopStage call the server directly, while
 * Load goes through the manager as the game does. A test that prepares progress stores the flag,
 * reads the flags into the model and only then loads. A reward depends on two counts, the stored
 * flag and the clears the server itself took after the purchase, so the order of buying, clearing
 * and claiming matters.
 */
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Offers;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Offers;

/// <summary>The relay pack against the real local server: purchase records, the relay calls and the progress loads.</summary>
public sealed class RelayServerTests : OfferServerTestBase
{
    private static int Season => OrupackManager.GetEventSeasonFromStatic();

    /// <summary>
    /// Asks the server, not the model. The answer is null when the level has no record, and an
    /// empty text for rewarded when it is bought but not yet paid out.
    /// </summary>
    private string? Relay(string standardId, string field) =>
        RawClient.Data(Raw().Call("relayorupack", ("event_number", Season)))["orupack_user_info_set"]?[standardId]?[field]?.GetValue<string>();

    /// <summary>
    /// Gives null when the reward was paid and the error code when it was refused. The level is the
    /// relay's own number, so 1 here belongs to the record "70".
    /// </summary>
    private string? Reward(int level) => RawClient.ErrorCode(Raw().Call("relayorupack/reward", ("event_number", Season), ("reward_id", level)));

    private void StoreFlag(string value) => StoreFlag("OQ_OFFER", value);

    /// <summary>Clears of the tree world's top stage, each against a paid start.</summary>
    private void ClearTopStage(int times)
    {
        // The start goes into the same batch as the result, ahead of it. A refused clear fails
        // here, where its cause is plain, and not later at the reward.
        for (int n = 0; n < times; n++)
            Assert.Null(RawClient.ErrorCode(Raw().BatchOf(RawClient.StartItem,
                ("stageext/attr/set", [("season", 2), ("stage", 1), ("attr_set", "{\"score\":\"10\",\"star_cnt\":\"1\",\"remain_time\":\"5\"}")]))));
    }

    [Fact]
    public void The_statistics_carry_every_purchase_time_latest_last_and_a_relay_level_is_recorded_in_the_reply()
    {
        // Buying the same pack twice makes created a comma-separated list. The times run from year
        // down to second in fixed width, so plain text order is time order; equal texts are
        // allowed because both purchases can fall in one second.
        Assert.True(Buy(1));
        Assert.True(Buy(1));
        var created = Model.payment_stats_total_set["1"].created!.Split(',');
        Assert.Equal(2, created.Length);
        Assert.True(string.CompareOrdinal(created[0], created[1]) <= 0);

        Assert.True(Buy(170));
        // The acceptance's own reply brought the level into the model: the mission counts from it.
        Assert.True(Model.orupack_user_info_set.TryGetValue("70", out var info));
        Assert.Equal("", info!.rewarded);
        // ServerNow is UTC and the mission's start is local, hence the nine hours. The two minutes
        // allow for the time the test itself takes.
        Assert.True((ServerNow.AddHours(9) - info.MissionStartDate).Duration() < TimeSpan.FromMinutes(2));
        Assert.Equal(info.created, Relay("70", "created"));
    }

    [Fact]
    public void Levels_are_sold_only_in_order_and_once()
    {
        Assert.False(Buy(171));         // level 2 before level 1
        Assert.Null(Relay("71", "created"));
        Assert.True(Buy(170));
        Assert.False(Buy(170));         // level 1 again
        Assert.True(Buy(171));
        // Four attempts must leave two records, so a refused purchase leaves no trace. The keys
        // are sorted because their order in the reply is not under test.
        var set = RawClient.Data(Raw().Call("relayorupack", ("event_number", Season)))["orupack_user_info_set"]!.AsObject();
        Assert.Equal(new[] { "70", "71" }, set.Select(p => p.Key).OrderBy(k => k).ToArray());
    }

    /// <summary>
    /// Level 1 needs 3 clears by both counts. A flag of 4 with 2 clears taken is refused, and the
    /// third clear makes the same claim succeed.
    /// </summary>
    [Fact]
    public void A_reward_is_paid_once_for_a_bought_level_whose_stored_count_meets_its_goal()
    {
        Assert.Equal("1002", Reward(1));                         // not bought
        Assert.True(Buy(170));
        StoreFlag("{\"en\":\"" + Season + "\", \"cleared\":\"2\", \"state\":\"1\"}");
        Assert.Equal("1002", Reward(1));                         // 2 of 3
        Assert.Equal("1002", RawClient.ErrorCode(Raw().Call("relayorupack/reward", ("event_number", Season + 1), ("reward_id", 1))));
        StoreFlag("{\"en\":\"" + Season + "\", \"cleared\":\"4\", \"state\":\"1\"}");
        ClearTopStage(2);
        Assert.Equal("1002", Reward(1));                         // the flag says 4, the server took 2 clears since the purchase
        ClearTopStage(1);
        // Coins are read right before the claim, so the difference of 3000 comes from the reward
        // and not from the clears before it.
        var coins = long.Parse(RawClient.Data(Raw().Call("userattrext"))["veltis_user_attr"]!["coin"]!.GetValue<string>());
        Assert.Null(Reward(1));
        Assert.Equal(coins + 3000, long.Parse(RawClient.Data(Raw().Call("userattrext"))["veltis_user_attr"]!["coin"]!.GetValue<string>()));
        Assert.NotEqual("", Relay("70", "rewarded"));
        Assert.Equal("1002", Reward(1));                         // paid already
    }

    /// <summary>
    /// Rebuilds the managers and waits for the state update. The flag is captured inside the
    /// callback because reading it after the wait would also pass if the write landed late; at the
    /// callback it must already equal the progress.
    /// </summary>
    private OrupackManager Load()
    {
        GameEventManager.Initalize();
        var m = GameEventManager.Get<OrupackManager>();
        bool called = false;
        string? flagAtCallback = null;
        m.UpdateState(() =>
        {
            called = true;
            flagAtCallback = UserFlag.GetFlag(UserFlag.EFlagKey.OQ_OFFER)?.value;
        });
        Pump(() => called);
        Assert.Equal(m.UserData?.ToJsonText(), flagAtCallback);
        return m;
    }

    [Fact]
    public void A_first_load_and_a_load_of_another_season_write_a_fresh_offer_before_calling_back()
    {
        var m = Load();
        Assert.Equal("{\"en\":\"" + Season + "\", \"cleared\":\"0\", \"state\":\"0\"}", m.UserData!.ToJsonText());
        Assert.True(m.isInited);

        // Season 0 does not match the running one, so the 5 clears and the mission state are both
        // dropped.
        StoreFlag("{\"en\":\"0\", \"cleared\":\"5\", \"state\":\"1\"}");
        ReadFlags();
        m = Load();
        Assert.Equal((Season, 0, OrupackManager.EState.OFFER), (m.UserData!.Season, m.UserData.ClearedStageCnt, m.UserData.State));
    }

    [Fact]
    public void A_timed_out_mission_ends_at_the_load_and_a_bought_level_stored_as_offered_gets_its_mission_back()
    {
        StoreFlag("{\"en\":\"" + Season + "\", \"cleared\":\"1\", \"state\":\"1\"}");
        ReadFlags();
        // This record goes into the model through a reply. Its deadline passed long ago and 1
        // clear is short of the goal, so the load ends the mission.
        Assert.True(ModelKit.Reply("{\"orupack_user_info_set\":{\"70\":{\"created\":\"2020-01-01 00:00:00\",\"rewarded\":\"\"}}}"));
        var m = Load();
        Assert.Equal(OrupackManager.EState.END, m.UserData!.State);
        Assert.False(m.isInited);

        // Bought, but the write of its mission was lost: the flag says OFFER.
        Model.orupack_user_info_set.Clear();
        Assert.True(Buy(170));
        StoreFlag("{\"en\":\"" + Season + "\", \"cleared\":\"0\", \"state\":\"0\"}");
        ReadFlags();
        m = Load();
        // The purchase record outweighs the stored OFFER. Left as an offer, one bought level would
        // put the player on level 2 and the paid mission would be lost.
        Assert.Equal((OrupackManager.EState.MISSION, 1), (m.UserData!.State, m.UserData.Level));
        Assert.True(m.isInited);
    }

    [Fact]
    public void A_refused_reward_batch_moves_nothing_on_and_the_met_mission_is_offered_again()
    {
        Assert.True(Buy(170));
        // Met on the device, but the server's stored count says otherwise: the reward is refused.
        StoreFlag("{\"en\":\"" + Season + "\", \"cleared\":\"0\", \"state\":\"1\"}");
        ReadFlags();
        var m = Load();
        // Only the manager's copy is raised to the goal; the stored flag still says 0. The device
        // therefore sends the claim and the server refuses it.
        m.UserData!.ClearedStageCnt = 3;
        bool called = false;
        m.GetMissionReward(() => called = true);
        Pump(() => called);
        // The callback must come without a reward popup, and the progress must stay in MISSION so
        // the claim can be made again.
        Assert.False(TwinTiles.Lobby.PopupManager.Instance.Has<TwinTiles.Lobby.UI.SimplePopupReward>());
        Assert.Equal(OrupackManager.EState.MISSION, m.UserData.State);
        Assert.True(m.CheckMissionAccomplishment());
    }
}
