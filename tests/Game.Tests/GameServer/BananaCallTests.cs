/*
 * Drives the banana contest's join, stage-end, group and reward calls through a logged-in raw
 * client against a server that belongs to one test. The constructor logs in and records one clear,
 * so a player can join at once with that clear's bananas. The tests send batches through the
 * helpers, read the player's row or group back through further calls, and go to the store for what
 * replies do not show, such as currencies and recorded clears. Later phases are reached by moving
 * the server's clock offset, so the order of calls within a test matters.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// The banana league's calls on the desktop schedule and the shipped sheets: season 1 starts at the first login,
/// condition 3 bananas, the chance costs 10 peri; with the developer's seed a finished season 1 lies before it.
/// </summary>
public sealed class BananaCallTests : IDisposable
{
    private readonly LocalServer _server;
    private readonly RawClient _me;

    /// <summary>
    /// xUnit needs a single public constructor and builds a new instance for each test, so the seed
    /// choice sits in the private overload and no test sees another's server or player.
    /// </summary>
    public BananaCallTests() : this(false) { }

    private BananaCallTests(bool seed)
    {
        _server = new LocalServer(configure: o =>
        {
            o.DesktopContestSchedule = true;
            o.SeedBananaChance = seed;
        });
        _me = new RawClient(_server.Url);
        // The login has to come before the recorded play: Id parses the client's user id, and the
        // play is stored under it.
        _me.Login();
        // The mission's clear: one stage's bananas.
        _server.RecordPlays(Id, 2, 1);
    }

    /// <summary>
    /// Gives a second, independent fixture whose server has the seed. The caller owns it and must
    /// dispose it; the test works through its members, not through this instance's own server and
    /// client.
    /// </summary>
    public static BananaCallTests Seeded() => new(true);

    public void Dispose() => _server.Dispose();

    private static string S(JsonNode? n) => n!.GetValue<string>();
    private static JsonObject D(JsonObject reply) => RawClient.Data(reply);
    private long Id => long.Parse(_me.UserId!, CultureInfo.InvariantCulture);

    /// <summary>
    /// The event_info parameter is itself JSON text with the count as a string: Info(7) gives
    /// {"banana":"7"}.
    /// </summary>
    private static string Info(long bananas) => new JsonObject { ["banana"] = bananas.ToString(CultureInfo.InvariantCulture) }.ToJsonString();

    /// <summary>
    /// Sends the join and the carried bananas as one batch, so a refused count also undoes the
    /// join. Extra pairs such as team_id and fee_info go to the join item and not to the banana
    /// item.
    /// </summary>
    private JsonObject JoinBatch(int season, long bananas, params (string, object)[] join) =>
        _me.BatchOf(("banana/join", new (string, object)[] { ("event_number", season) }.Concat(join).ToArray()), ("banana/set/user", [("event_number", season), ("event_info", Info(bananas))]));

    /// <summary>
    /// Puts the bananas behind a start and a clear of stage 1 in the same batch, the company they
    /// need to be counted.
    /// </summary>
    private JsonObject StageEnd(int season, long bananas) =>
        _me.BatchOf(RawClient.StartItem, RawClient.ClearItem(1), ("banana/set/user", [("event_number", season), ("event_info", Info(bananas))]));

    /// <summary>
    /// A player who has not joined still gets a row back, with an empty user_id; the tests read
    /// that as "no join happened".
    /// </summary>
    private JsonObject User(int season) => (JsonObject)D(_me.Call("banana/user", ("event_number", season)))["banana_user_info"]!;

    private List<JsonObject> Group(int season) =>
        ((JsonArray)D(_me.Call("banana/group", ("event_number", season)))["banana_user_info_list"]!).OfType<JsonObject>().ToList();

    /// <summary>
    /// Writes the balance straight into the store, where peri is the Cash attribute, and leaves the
    /// other attributes as they were. The 0 merely gives the store's function a result.
    /// </summary>
    private void SetPeri(long peri) => _server.Store(s =>
    {
        s.SaveAttrs(Id, s.GetAttrs(Id) with { Cash = peri });
        return 0;
    });

    private long Peri() => _server.Store(s => s.GetAttrs(Id).Cash);

    [Fact]
    public void A_new_player_joins_league1_with_the_mission_bananas_in_a_group_of_every_rival()
    {
        Assert.Equal("", S(User(1)["user_id"]));
        Assert.Equal("1002", RawClient.ErrorCode(JoinBatch(1, JoinCarry.BananasPerPlay(3) + 1)));   // more than the mission's one clear earns
        Assert.Equal("", S(User(1)["user_id"]));                                                       // the whole batch was refused
        var joined = D(JoinBatch(1, 7));
        Assert.Null(joined["error"]);
        var me = (JsonObject)joined["banana_user_info"]!;
        Assert.Equal((_me.UserId, "0", "7"), (S(me["user_id"]), S(me["team_id"]), S(me["banana"])));
        var group = Group(1);
        // The group holds the rivals and the player, hence the one added.
        Assert.Equal(BananaCalls.GroupRivals + 1, group.Count);
        Assert.All(group, m => Assert.Equal(("episode", "0"), (S(m["group_criteria"]), S(m["team_id"]))));
        Assert.Equal("1002", RawClient.ErrorCode(JoinBatch(1, 0)));                                       // once
    }

    /// <summary>The tree world's last stage, from the shipped sheet.</summary>
    private static int LastTreeStage() =>
        ((JsonArray)JsonNode.Parse(File.ReadAllText(Path.Combine(LocalServer.ContentFolder, "statics", "stage_tree.json")))!["data"]!)
        .Max(r => r!["stage"]!.GetValue<int>());

    /// <summary>
    /// Here stages counts the fixture's own clear as well, and -1 stands for a number known only
    /// after the sheet is read: the world's last stage, or that plus one for the yield.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]          // the fixture's one clear
    [InlineData(1, 40, 1)]         // a stage cleared again yields no more
    [InlineData(30, 0, 30)]        // thirty stages: far above the join's six and a board's pairs
    [InlineData(-1, 1, -1)]        // every stage of the world, then the first again after the reset
    public void The_mission_s_bananas_are_taken_whatever_their_total_up_to_what_the_recorded_clears_yield(int stages, int repeats, int yielding)
    {
        int last = LastTreeStage();
        if (stages < 0) stages = last;
        if (yielding < 0) yielding = last + 1;
        // Stage 1 is already cleared by the constructor, so 30 stages means 29 more plays, from
        // stage 2 to stage 30, and 1 means none.
        _server.RecordPlays(Id, 2, stages - 1, firstStage: 2);
        for (int i = 0; i < repeats; i++) _server.RecordPlays(Id, 2, 1);
        long most = yielding * JoinCarry.BananasPerPlay(3);
        // Tries one banana over the limit first. The refusal must leave the player unjoined, or
        // the exact limit could not be joined with afterwards.
        Assert.Equal("1002", RawClient.ErrorCode(JoinBatch(1, most + 1)));
        Assert.Equal("", S(User(1)["user_id"]));
        Assert.Null(RawClient.ErrorCode(JoinBatch(1, most)));
        Assert.Equal(most.ToString(CultureInfo.InvariantCulture), S(User(1)["banana"]));
    }

    [Theory]
    [InlineData(5, true, null)]
    [InlineData(BananaCalls.MaxBananasPerPlay, true, null)]
    [InlineData(BananaCalls.MaxBananasPerPlay + 1, true, null)]                                       // dropped: the stage's record stands
    [InlineData(5, false, "1002")]                                                                     // alone: not beside a stage end
    public void Bananas_come_only_with_a_stage_end_and_no_more_than_a_board_holds(long bananas, bool stageEnd, string? error)
    {
        // Joins with 0 bananas, so whatever the row shows at the end came from the one call under
        // test.
        Assert.Null(RawClient.ErrorCode(JoinBatch(1, 0)));
        var reply = stageEnd ? StageEnd(1, bananas) : _me.Call("banana/set/user", ("event_number", 1), ("event_info", Info(bananas)));
        Assert.Equal(error, RawClient.ErrorCode(reply));
        // Too many bananas beside a stage end are no error: the reply is clean, the count stays 0
        // and the clear is still stored. Without a stage end the call itself fails with 1002.
        bool counted = error == null && bananas <= BananaCalls.MaxBananasPerPlay;
        Assert.Equal(counted ? bananas.ToString(CultureInfo.InvariantCulture) : "0", S(User(1)["banana"]));
        if (stageEnd) Assert.NotNull(_server.Store(s => s.GetStage(Id, 2, 1)));                         // the clear was kept either way
    }

    [Fact]
    public void The_team_id_and_the_fee_travel_together_and_only_after_a_fall()
    {
        // Each half of the chance is refused without the other, and the pair is refused too,
        // because this unseeded player has no earlier season. The last check shows that none of
        // the three left a join behind.
        Assert.Equal("1002", RawClient.ErrorCode(JoinBatch(1, 0, ("team_id", 2))));
        Assert.Equal("1002", RawClient.ErrorCode(JoinBatch(1, 0, ("fee_info", "1:0:10"))));
        Assert.Equal("1002", RawClient.ErrorCode(JoinBatch(1, 0, ("team_id", 2), ("fee_info", "1:0:10"))));   // no previous season to fall from
        Assert.Equal("", S(User(1)["user_id"]));
    }

    [Fact]
    public void Rivals_bananas_grow_with_the_clock_and_a_higher_league_meets_stronger_rivals()
    {
        Assert.Null(RawClient.ErrorCode(JoinBatch(1, 0)));
        // Fetches the group anew on each call, so the total follows the clock offset set just
        // before it. The player's own row is left out, since only the rivals' growth is measured.
        long Sum() => Group(1).Where(m => S(m["user_id"]) != _me.UserId).Sum(m => long.Parse(S(m["banana"]), CultureInfo.InvariantCulture));
        _server.Options.ClockOffset = TimeSpan.FromDays(1);
        long early = Sum();
        _server.Options.ClockOffset = TimeSpan.FromDays(4);
        Assert.True(Sum() > early);
        Assert.True(BananaCalls.RivalBananas(4).max > BananaCalls.RivalBananas(0).max && BananaCalls.RivalBananas(4).min > BananaCalls.RivalBananas(0).min);
    }

    [Fact]
    public void The_final_reward_is_a_row_of_the_player_s_league_and_the_kind_the_server_computes_once()
    {
        Assert.Null(RawClient.ErrorCode(JoinBatch(1, 0)));
        // Three plays at the per-play cap add up to the total that has to beat the rivals further
        // down.
        Assert.Null(RawClient.ErrorCode(StageEnd(1, BananaCalls.MaxBananasPerPlay)));
        Assert.Null(RawClient.ErrorCode(StageEnd(1, BananaCalls.MaxBananasPerPlay)));
        Assert.Null(RawClient.ErrorCode(StageEnd(1, BananaCalls.MaxBananasPerPlay)));
        // The same arguments are paid later in this test; here they fail purely because the clock
        // has not reached the reward phase.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("banana/individual/reward", ("event_number", 1), ("reward_id", 1), ("rank", 1))));  // not the reward phase
        _server.Options.ClockOffset = TimeSpan.FromDays(5.5);
        var group = Group(1);
        // Works out the rank as the server should: counts compared as numbers and not as text,
        // highest first, position plus one. A player missing from the group would give 0 and fail
        // the next check.
        int rank = group.OrderByDescending(m => long.Parse(S(m["banana"]), CultureInfo.InvariantCulture)).ToList().FindIndex(m => S(m["user_id"]) == _me.UserId) + 1;
        Assert.Equal(1, rank);                                                         // 165 bananas lead League1's rivals
        // Read before any claim, so the check after the payment can show that this row leaves the
        // coins alone.
        long coins = _server.Store(s => s.GetAttrs(Id).Coin);
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("banana/individual/reward", ("event_number", 1), ("reward_id", 2), ("rank", 1))));   // type 2 of League1
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("banana/individual/reward", ("event_number", 1), ("reward_id", 6), ("rank", 1))));   // League2's row
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("banana/individual/reward", ("event_number", 1), ("reward_id", 1), ("rank", 2))));   // not the rank
        // Reward id -1 reports the rank without claiming a row. It succeeds but must not mark the
        // season as rewarded, or the real claim below would be refused.
        Assert.Null(RawClient.ErrorCode(_me.Call("banana/individual/reward", ("event_number", 1), ("reward_id", -1), ("rank", 1))));           // the rank report
        Assert.Equal(0, _server.Store(s => s.GetBanana(Id, 1)!.RewardedMs));
        var paid = D(_me.Call("banana/individual/reward", ("event_number", 1), ("reward_id", 1), ("rank", 1)));
        Assert.Null(paid["error"]);
        // The all-zero date is how the reply writes "not rewarded yet".
        Assert.NotEqual("0000-00-00 00:00:00", S(paid["banana_user_info"]!["rewarded"]));
        Assert.Equal(coins, _server.Store(s => s.GetAttrs(Id).Coin));                // row 1 pays 30 peri
        Assert.Equal(30, Peri());
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("banana/individual/reward", ("event_number", 1), ("reward_id", 1), ("rank", 1))));
    }

    [Fact]
    public void With_the_seed_a_falling_league3_player_keeps_the_league_for_the_fee_and_short_peri_fails_the_join()
    {
        using var t = Seeded();
        var me = t._me;
        // Logs in again because the login reply carries the event sheet, whose banana rows are
        // checked next.
        var sheet = (JsonArray)D(me.Login())["statics"]!["game_event"]!["data"]!;
        var banana = sheet.OfType<JsonObject>().Where(r => r["event_id"]!.GetValue<int>() == 13).ToList();
        Assert.Equal(new[] { 1, 2 }, banana.Select(r => r["season"]!.GetValue<int>()));
        Assert.Equal("1", S(banana[1]["condition_value"]));
        var previous = t.User(1);
        // Leagues count from 0 on the wire, so team_id 2 is League3. The 0 bananas are what makes
        // this player fall.
        Assert.Equal((me.UserId, "2", "0"), (S(previous["user_id"]), S(previous["team_id"]), S(previous["banana"])));
        Assert.Equal(BananaCalls.GroupRivals + 1, t.Group(1).Count);

        // One peri short of the fee: the join must fail with its own code, 1008, and leave no row
        // for season 2.
        t.SetPeri(9);
        Assert.Equal("1008", RawClient.ErrorCode(t.JoinBatch(2, 6, ("team_id", 2), ("fee_info", "1:0:10"))));
        Assert.Equal("", S(t.User(2)["user_id"]));
        // The balance is still 9 here, yet the answer is 1002 and not 1008, so a wrong league is
        // refused before the balance counts.
        Assert.Equal("1002", RawClient.ErrorCode(t.JoinBatch(2, 6, ("team_id", 3), ("fee_info", "1:0:10"))));   // not the league played
        Assert.Equal("1002", RawClient.ErrorCode(t.JoinBatch(2, 6, ("team_id", 2), ("fee_info", "1:0:1"))));    // not the fee
        // Exactly the fee, so the join goes through and the balance ends at 0.
        t.SetPeri(10);
        var joined = D(t.JoinBatch(2, 6, ("team_id", 2), ("fee_info", "1:0:10")));
        Assert.Null(joined["error"]);
        Assert.Equal(("2", "6"), (S(joined["banana_user_info"]!["team_id"]), S(joined["banana_user_info"]!["banana"])));
        Assert.Equal(0, t.Peri());
    }

    [Fact]
    public void Without_the_chance_a_falling_player_starts_one_league_down()
    {
        using var t = Seeded();
        t.User(1);
        // With neither team_id nor fee_info the server picks the league itself: from 2 in season 1
        // down to 1 in season 2.
        var joined = D(t.JoinBatch(2, 6));
        Assert.Equal("1", S(joined["banana_user_info"]!["team_id"]));
    }
}
