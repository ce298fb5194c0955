/*
 * Tests the waffle contest's manager and its mission record without a shop or a running server.
 * The constructor puts the manager on the first sheet row of event 1 in the PLAYING state, and
 * Joined then feeds it a server record that does or does not belong to the player. That choice
 * decides where counts are read and gains are sent: the server's record after joining, the locally
 * kept WaffleMissionInfo before. The remaining tests cover ranking, missing configuration, and the
 * record's stored form and arithmetic.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Waffle;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;
using EState = TwinTiles.Data.Statics.GameEvent.EState;

namespace TwinTiles.Tests.Events;

/// <summary>The waffle contest's own rules on the shipped sheet: 3 plain waffles and 2 toppings a top clear, 1 topping a replay, 2 more waffles boosted.</summary>
public sealed class WaffleContestTests : PopupTestBase
{
    private readonly WaffleEventManager _w;

    public WaffleContestTests()
    {
        _w = GameEventManager.Get<WaffleEventManager>();
        _w.gameEvent = Statics.Instance.game_event.Find(r => r.event_id == 1);
        _w.state = EState.PLAYING;
        // Fixes the drawn topping to type 2, cream, which is why the expected records gain
        // i_cream.
        _w.DrawMaterialType = () => 2;
        // The player's own id; a waffle record counts as joined only when it carries this id.
        ModelKit.SetUserId("7");
    }

    /// <summary>
    /// An empty user_id in the reply means not joined, although the record still holds a score and
    /// stock. The joined record has 2 plain waffles and 3 cream waffles.
    /// </summary>
    private static void Joined(bool joined) =>
        Assert.True(ModelKit.Reply("{\"waffle_user_info\":{\"user_id\":\"" + (joined ? "7" : "") + "\",\"score\":\"40\",\"i_waffle\":\"2\",\"w_cream\":\"3\"}}"));

    /// <summary>
    /// A joined player sends only the gains, to the contest's own call; before joining, the whole
    /// mission record is saved as a user flag. The boost needs both joining and PLAYING: 3 + 2 = 5
    /// plain waffles there, but 3 in ENTRY or for a player who has not joined. A replay brings one
    /// topping and no waffle.
    /// </summary>
    [Theory]
    [InlineData(true, true, EState.ENTRY, "/waffle/set/user/v1", "{\"i_waffle\":\"3\",\"i_cream\":\"2\"}")]
    [InlineData(true, true, EState.PLAYING, "/waffle/set/user/v1", "{\"i_waffle\":\"5\",\"i_cream\":\"2\"}")]
    [InlineData(true, false, EState.PLAYING, "/waffle/set/user/v1", "{\"i_cream\":\"1\"}")]
    [InlineData(true, false, EState.ENTRY, "/waffle/set/user/v1", "{\"i_cream\":\"1\"}")]
    [InlineData(false, true, EState.PLAYING, "/userflag/update/v1", "{\"season\":\"1\",\"i_ice_cream\":\"0\",\"i_chocolate\":\"0\",\"i_cream\":\"2\",\"i_blueberry\":\"0\",\"i_waffle\":\"3\",\"w_ice_cream\":\"0\",\"w_chocolate\":\"0\",\"w_cream\":\"0\",\"w_blueberry\":\"0\",\"score\":\"0\",\"servedCount\":\"0\"}")]
    [InlineData(false, false, EState.ENTRY, "/userflag/update/v1", "{\"season\":\"1\",\"i_ice_cream\":\"0\",\"i_chocolate\":\"0\",\"i_cream\":\"1\",\"i_blueberry\":\"0\",\"i_waffle\":\"0\",\"w_ice_cream\":\"0\",\"w_chocolate\":\"0\",\"w_cream\":\"0\",\"w_blueberry\":\"0\",\"score\":\"0\",\"servedCount\":\"0\"}")]
    public void A_clear_appends_its_waffles_and_toppings(bool joined, bool top, EState state, string api, string json)
    {
        Joined(joined);
        _w.state = state;
        // The mission record has to be loaded first, since gains made before joining are added to
        // it.
        _w.LoadMissionInfo();
        var batch = new JsonArray();
        _w.CheckEventModel(top, batch);
        var item = Assert.Single(batch);
        Assert.Equal(api, item!["api"]!.GetValue<string>());
        var args = item["args"]!.AsObject();
        // The contest call carries its record under event_info, the flag update under value.
        Assert.Equal(json, (args["event_info"] ?? args["value"])!.GetValue<string>());
        int waffles = top ? 3 + (joined && state == EState.PLAYING ? 2 : 0) : 0;
        Assert.Equal((waffles, top ? 2 : 1, 2), (_w.AddedWaffleCount, _w.AddedMaterialCount, _w.AddedMaterialType));
    }

    [Fact]
    public void With_both_counts_0_nothing_is_sent_yet_the_gains_are_set()
    {
        Joined(true);
        // A replay gives no plain waffles anyway, so setting the replay's topping count to 0
        // leaves nothing to send. The drawn type is still set to 2.
        foreach (var key in new[] { "replay_material_count" }) Statics.Instance.waffle_event_config[key]!.value = "0";
        var batch = new JsonArray();
        _w.CheckEventModel(false, batch);
        Assert.Empty(batch);
        Assert.Equal((0, 0, 2), (_w.AddedWaffleCount, _w.AddedMaterialCount, _w.AddedMaterialType));
    }

    [Theory]
    [InlineData(EState.ENTRY, true)]
    [InlineData(EState.REWARD, false)]
    public void No_gains_outside_the_event_period(EState state, bool joined)
    {
        Joined(joined);
        _w.state = state;
        var batch = new JsonArray();
        _w.CheckEventModel(true, batch);
        // REWARD yields nothing even for a top clear, while a joined player still gains in ENTRY.
        if (state == EState.REWARD) Assert.Empty(batch);
        else Assert.Single(batch);
    }

    /// <summary>
    /// Joining matters differently by phase: in REWARD it separates Event from None, and once the
    /// contest has finished even a joined player gets None.
    /// </summary>
    [Theory]
    [InlineData(EState.ENTRY, false, EPlayType.Mission)]
    [InlineData(EState.PLAYING, true, EPlayType.Event)]
    [InlineData(EState.REWARD, true, EPlayType.Event)]
    [InlineData(EState.REWARD, false, EPlayType.None)]
    [InlineData(EState.AFTER_FINISHING, true, EPlayType.None)]
    [InlineData(EState.BEFORE_START, false, EPlayType.None)]
    public void The_play_type(EState state, bool joined, EPlayType play)
    {
        Joined(joined);
        _w.state = state;
        Assert.Equal(play, _w.CurPlayType);
    }

    [Fact]
    public void Counts_come_from_the_mission_record_before_joining_and_from_the_server_s_record_after()
    {
        Joined(false);
        _w.LoadMissionInfo();
        // Type 4 is the plain waffle and type 1 chocolate; they go into the mission record only.
        _w.MissionInfo!.AddMaterial(4, 6);
        _w.MissionInfo.AddMaterial(1, 2);
        Assert.Equal((6, 2, 0), (_w.GetIngridientCount(4), _w.GetIngridientCount(1), _w.GetWaffleCount(2)));
        Joined(true);
        // After joining, the mission's 6 and 2 no longer count: the server's record gives 2 plain
        // waffles, no chocolate and 3 finished cream waffles.
        Assert.Equal((2, 0, 3), (_w.GetIngridientCount(4), _w.GetIngridientCount(1), _w.GetWaffleCount(2)));
        // Plain waffles are an ingredient, so type 4 has no finished count, although the record
        // holds 2 of them.
        Assert.Equal(0, _w.GetWaffleCount(4));
    }

    /// <summary>
    /// Types 0 to 4 name a field; a number outside that range gives the bare prefix instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(-1, "i_")]
    [InlineData(0, "i_ice_cream")]
    [InlineData(3, "i_blueberry")]
    [InlineData(4, "i_waffle")]
    [InlineData(7, "i_")]
    public void The_record_key_of_a_type(int type, string key) => Assert.Equal(key, WaffleEventManager.GetEventParams(type));

    [Fact]
    public void The_group_ranks_by_score_then_the_earlier_change_and_full_ties_keep_the_server_s_order()
    {
        static string Row(string user, int score, string modified) => $"{{\"user_id\":\"{user}\",\"score\":\"{score}\",\"score_modified\":\"{modified}\"}}";
        Assert.True(ModelKit.Reply("{\"waffle_user_info_list\":[" + string.Join(",", Row("1", 50, "2026-03-10 10:00:00"), Row("2", 90, "2026-03-10 11:00:00"),
            Row("3", 50, "2026-03-10 09:00:00"), Row("4", 50, "2026-03-10 10:00:00"), Row("7", 0, "0000-00-00 00:00:00")) + "]}"));
        // User 2 leads with 90. Of the three with 50, user 3 changed at 09:00 and goes first;
        // users 1 and 4 tie fully and stay in the order sent.
        Assert.Equal(new[] { "2", "3", "1", "4", "7" }, _w.GetRankedGroupList()!.Select(r => r.user_id));
        // Without an argument the rank is the player's own, user 7 in last place; an id outside
        // the group gives 0.
        Assert.Equal(5, _w.GetRank());
        Assert.Equal(0, _w.GetRank("99"));
        Assert.Equal(50, _w.GetScore(3));
        Assert.Equal(0, _w.GetScore(9));
    }

    [Fact]
    public void A_sheet_without_a_key_leaves_the_contest_not_ready_without_an_exception()
    {
        var rows = Statics.Instance.waffle_event_config.data;
        // One missing key is enough: Init must answer false through its callback before it
        // returns.
        rows.RemoveAll(r => r.key == "customer_visit_delay");
        bool? ready = null;
        _w.Init(ok => ready = ok);
        Assert.False(ready);
    }

    [Fact]
    public void The_mission_record_s_stored_form_has_all_twelve_fields_the_event_form_ten()
    {
        // Fields left unset are written as "0", not omitted, and numbers are stored as strings.
        // The event form drops season and servedCount.
        var m = new WaffleMissionInfo(4) { i_ice_cream = 1, i_waffle = 2, w_cream = 3, score = 40, servedCount = 2 };
        Assert.Equal("{\"season\":\"4\",\"i_ice_cream\":\"1\",\"i_chocolate\":\"0\",\"i_cream\":\"0\",\"i_blueberry\":\"0\",\"i_waffle\":\"2\",\"w_ice_cream\":\"0\",\"w_chocolate\":\"0\",\"w_cream\":\"3\",\"w_blueberry\":\"0\",\"score\":\"40\",\"servedCount\":\"2\"}", m.ToJson());
        Assert.Equal("{\"i_ice_cream\":\"1\",\"i_chocolate\":\"0\",\"i_cream\":\"0\",\"i_blueberry\":\"0\",\"i_waffle\":\"2\",\"w_ice_cream\":\"0\",\"w_chocolate\":\"0\",\"w_cream\":\"3\",\"w_blueberry\":\"0\",\"score\":\"40\"}", m.ToEventJson());
        Assert.Equal(m.ToJson(), WaffleMissionInfo.Parse(m.ToJson()).ToJson());
        // Empty or unreadable text parses to a blank record; season 0 marks it as belonging to no
        // season.
        foreach (var empty in new[] { "", "null", "{}", "not json" }) Assert.Equal(0, WaffleMissionInfo.Parse(empty).season);
    }

    /// <summary>
    /// One finished waffle uses up one plain waffle and one topping of its type. When either is
    /// missing, or the type is 4, all the counts stay as they were.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, true)]
    [InlineData(0, 1, 0, false)]                                            // no plain waffle
    [InlineData(1, 0, 0, false)]                                            // no topping
    [InlineData(1, 1, 4, false)]                                            // the plain waffle is no topping
    public void Topping_a_waffle_in_the_mission(int plain, int topping, int type, bool made)
    {
        var m = new WaffleMissionInfo(1) { i_waffle = plain, i_ice_cream = topping };
        m.MakeWaffle(type);
        Assert.Equal(made ? (0, 0, 1) : (plain, topping, 0), (m.i_waffle, m.i_ice_cream, m.w_ice_cream));
    }

    [Fact]
    public void A_serve_short_of_waffles_still_scores_and_counts()
    {
        var m = new WaffleMissionInfo(1) { w_cream = 1, w_blueberry = 3 };
        // Two cream and two blueberry waffles are ordered. Blueberry drops from 3 to 1, but the
        // single cream waffle is too few for its order and is left untouched, not partly taken.
        m.ServeWaffle(new WaffleCustomer(0, 4, DateTime.MinValue, [new WaffleCustomerOrder(2, 2), new WaffleCustomerOrder(3, 2)]));
        Assert.Equal((1, 1, 400, 1), (m.w_cream, m.w_blueberry, m.score, m.servedCount));
    }

    [Fact]
    public void A_season_s_mission_record_is_read_another_season_s_replaced()
    {
        Joined(false);
        // The stored flag belongs to season 1, the same as the first sheet row, so its 9 plain
        // waffles are kept.
        Assert.True(ModelKit.Reply("{\"user_flag_set\":{\"WAFFLE_MISSION\":{\"key\":\"WAFFLE_MISSION\",\"value\":\"{\\\"season\\\":\\\"1\\\",\\\"i_waffle\\\":\\\"9\\\"}\"}}}"));
        _w.LoadMissionInfo();
        Assert.Equal(9, _w.MissionInfo!.i_waffle);
        // The event's second row is season 2. Loading again finds a flag from season 1, so the
        // mission starts over with an empty record for the new season.
        _w.gameEvent = Statics.Instance.game_event.FindAll(r => r.event_id == 1)[1];
        _w.LoadMissionInfo();
        Assert.Equal((2, 0), (_w.MissionInfo!.season, _w.MissionInfo.i_waffle));
    }
}
