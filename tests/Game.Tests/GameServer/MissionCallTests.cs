using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;

namespace TwinTiles.Tests.GameServer;

/// <summary>The mission calls on the shipped sheets: daily mission 1 plays 3 stages for 50 coins; challenge group 1 clears 10, 50, 100, 300 stages.</summary>
public sealed class MissionCallTests : IDisposable
{
    private readonly LocalServer _server = new(clock: GameClock.AtLocalNoon());
    private readonly RawClient _me;

    public MissionCallTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
    }

    public void Dispose() => _server.Dispose();

    private long Coins(RawClient? who = null) => long.Parse(RawClient.Data((who ?? _me).Call("userattrext"))["veltis_user_attr"]!["coin"]!.GetValue<string>(), CultureInfo.InvariantCulture);

    private static string LocalMs(DateTimeOffset utc) =>
        (utc.ToOffset(TimeSpan.FromHours(9)).DateTime - DateTime.UnixEpoch).TotalMilliseconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>The flag's "date" of a time: the server's local wall clock read as milliseconds.</summary>
    public static string LocalMs(long unixMs) => LocalMs(DateTimeOffset.FromUnixTimeMilliseconds(unixMs));

    private DateTimeOffset Now => DateTimeOffset.FromUnixTimeMilliseconds(_server.GameNowMs);

    private void DailyFlag(string values, DateTimeOffset? at = null) =>
        _me.Call("userflag/update", ("key", "DAILY_MISSION"), ("value", "{\"date\":\"" + LocalMs(at ?? Now) + "\",\"values\":" + values + "}"));

    private string? ClaimDaily(int id) => RawClient.ErrorCode(_me.Call("screward/daily/mission", ("daily_mission_id", id)));

    private string? Update(string info) => RawClient.ErrorCode(_me.Call("scachieve/update", ("achieve_info", info)));

    private string? ClaimLevel(int group, int id) => RawClient.ErrorCode(_me.Call("scachieve/reward", ("group", group), ("reward_id", id)));

    private JsonObject? Record(int group) => Record(_me, group);

    private static JsonObject? Record(RawClient who, int group) => RawClient.Data(who.Call("scachieve"))["user_achieve_set"]![group.ToString(CultureInfo.InvariantCulture)] as JsonObject;

    private long Id => long.Parse(_me.UserId!, CultureInfo.InvariantCulture);

    /// <summary>A paid start and a clear of a tree stage with the stars given and the time left that holds them, in one request.</summary>
    private static JsonObject Play(RawClient who, int stars, int stage = 1) => who.BatchOf(RawClient.StartItem, ("stageext/attr/set", [("season", 2), ("stage", stage),
        ("attr_set", RawClient.Object(("score", "100"), ("star_cnt", stars.ToString(CultureInfo.InvariantCulture)),
            ("remain_time", LocalServer.SecondsLeftFor(2, stage, stars).ToString(CultureInfo.InvariantCulture))).ToJsonString())]),
        ("stageext/info/set", [("season", 2), ("stage", stage + 1), ("episode", 1), ("force", false)]));

    /// <summary>A messenger player with the seeded friends (the player's own, all of them).</summary>
    private (RawClient me, List<string> friends) Messenger(string platformId)
    {
        var me = new RawClient(_server.Url);
        me.Login(platformId: platformId, accessToken: _server.PlatformToken(platformId));
        var seeds = FriendSeeds.Load(LocalServer.ContentFolder).Select(f => f.PlatformId).ToList();
        var set = (JsonObject)RawClient.Data(me.Call("friend/list/update", ("friend_added", string.Join(",", seeds)), ("friend_removed", ""), ("result_type", "all")))["veltis_friend_set"]!;
        return (me, set.Select(f => f.Value?["user_id"]?.GetValue<string>()).OfType<string>().ToList());
    }

    [Fact]
    public void A_daily_reward_is_paid_once_for_todays_progress_at_its_count_and_marked_in_the_flag()
    {
        for (int i = 0; i < 3; i++) Assert.Null(RawClient.ErrorCode(Play(_me, 1)));
        long coins = Coins();
        DailyFlag("{\"1\":{\"value\":\"2\"}}");
        Assert.Equal("1002", ClaimDaily(1));                      // 2 of 3
        DailyFlag("{\"1\":{\"value\":\"3\"}}", Now.AddDays(-1));
        Assert.Equal("1002", ClaimDaily(1));                      // yesterday's flag
        Assert.Equal("1002", ClaimDaily(777));                    // no such row
        DailyFlag("{\"1\":{\"value\":\"3\"}}");
        Assert.Null(ClaimDaily(1));
        Assert.Equal(coins + 50, Coins());
        var flag = JsonNode.Parse(RawClient.Data(_me.Call("userflag/get", ("key", "DAILY_MISSION")))["user_flag_set"]!["DAILY_MISSION"]!["value"]!.GetValue<string>())!;
        Assert.NotNull(flag["values"]!["1"]!["rewarded"]);
        Assert.Equal("1002", ClaimDaily(1));                      // twice
        DailyFlag("{\"1\":{\"value\":\"3\"}}");                   // a flag that lost its mark pays nothing more
        Assert.Equal("1002", ClaimDaily(1));
        Assert.Equal(coins + 50, Coins());
    }

    /// <summary>The day's records end at the server's local midnight: the plays of the day before reach no mission of the new day.</summary>
    [Fact]
    public void The_plays_of_the_day_before_count_for_no_daily_mission_of_the_new_day()
    {
        for (int i = 0; i < 3; i++) Assert.Null(RawClient.ErrorCode(Play(_me, 1)));
        string yesterday = _server.Today;
        _server.Options.ClockOffset += TimeSpan.FromHours(13);
        Assert.NotEqual(yesterday, _server.Today);
        DailyFlag("{\"1\":{\"value\":\"3\"},\"2\":{\"value\":\"2\"}}");
        Assert.Equal("1002", ClaimDaily(1));
        Assert.Equal("1002", ClaimDaily(2));
        for (int i = 0; i < 3; i++) Assert.Null(RawClient.ErrorCode(Play(_me, 1)));
        Assert.Null(ClaimDaily(1));
        Assert.Null(ClaimDaily(2));
    }

    /// <summary>A sheet's mission of an action the server keeps no record of (animal tiles removed) is not paid on the flag alone, and says why.</summary>
    [Fact]
    public void A_daily_mission_of_an_action_the_server_does_not_record_is_refused_with_a_log_line()
    {
        var folder = LocalServer.CopyOfContent();
        try
        {
            var path = Path.Combine(folder, "statics", "daily_mission.json");
            var sheet = JsonNode.Parse(File.ReadAllText(path))!;
            sheet["data"]![0]!["trigger"] = 200;
            File.WriteAllText(path, sheet.ToJsonString());
            using var server = new LocalServer(contentFolder: folder, clock: GameClock.AtLocalNoon());
            var me = new RawClient(server.Url);
            me.Login();
            for (int i = 0; i < 3; i++) Assert.Null(RawClient.ErrorCode(Play(me, 1)));
            me.Call("userflag/update", ("key", "DAILY_MISSION"),
                ("value", "{\"date\":\"" + LocalMs(server.GameNowMs) + "\",\"values\":{\"1\":{\"value\":\"3\"}}}"));
            Assert.Equal("1002", RawClient.ErrorCode(me.Call("screward/daily/mission", ("daily_mission_id", 1))));
            Assert.True(server.Logged(l => l.Contains("keeps no record of trigger 200", StringComparison.Ordinal)), "the refusal is not logged");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A player's day through the server's own calls: three paid plays of tree stage 1 (the first with three stars),
    /// two hints used and, for a messenger player, strawberries sent to three friends. The client's flag stands at
    /// every count of the missions the game gives the player from the start; each mission is paid once the server's
    /// records of the day reach it, the coins' on what the day's clears and rewards paid, the all-clear once the
    /// others are done. A guest is given no gift mission, so its all-clear does not wait for one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_honest_day_is_paid_each_daily_mission_once_the_server_s_records_reach_it(bool guest)
    {
        RawClient me;
        var friends = new List<string>();
        if (guest)
        {
            me = new RawClient(_server.Url);
            me.Login();
        }
        else (me, friends) = Messenger("missionday01");
        long id = long.Parse(me.UserId!, CultureInfo.InvariantCulture);
        _server.Store(s =>
        {
            s.SaveItem(id, new TwinTiles.GameServer.Storage.ItemRow(MissionRecords.HintItem, 2, 0));
            return 0;
        });
        string? Claim(int mission) => RawClient.ErrorCode(me.Call("screward/daily/mission", ("daily_mission_id", mission)));
        var given = new[] { (1, 3), (2, 3), (3, 2), (4, 3), (5, 100), (6, 1), (7, 3), (8, 1) }.Where(m => !(guest && m.Item1 == 7)).ToList();
        var values = new JsonObject();
        foreach (var (mission, count) in given)
            values[mission.ToString(CultureInfo.InvariantCulture)] = new JsonObject { ["value"] = count.ToString(CultureInfo.InvariantCulture) };
        me.Call("userflag/update", ("key", "DAILY_MISSION"), ("value", new JsonObject { ["date"] = LocalMs(Now), ["values"] = values }.ToJsonString()));
        foreach (var (mission, _) in given) Assert.Equal("1002", Claim(mission));

        for (int i = 0; i < 3; i++) Assert.Null(RawClient.ErrorCode(Play(me, i == 0 ? 3 : 1)));
        foreach (var mission in new[] { 1, 2, 4, 6 }) Assert.Null(Claim(mission));
        Assert.Equal("1002", Claim(3));                          // the hints are not charged yet
        Assert.Null(RawClient.ErrorCode(me.Call("item/use", ("stage", 1), ("season", 2), ("items_count_set", "{\"1\":\"2\"}"))));
        Assert.Null(Claim(3));
        if (guest) Assert.Equal("1002", Claim(7));               // not a mission the game gives a guest
        else
        {
            Assert.Equal("1002", Claim(8));                      // the gifts are not sent yet
            foreach (var friend in friends.Take(3)) Assert.Null(RawClient.ErrorCode(me.Call("messageext/send", ("receiver_id", friend), ("m_type", 1001), ("data_set", ""))));
            Assert.Null(Claim(7));
        }
        Assert.Null(Claim(8));                                   // the coins' mission is reached by the records, if not claimed
        Assert.Null(Claim(5));                                   // the clears' stars and the rewards so far paid over 100 coins
        foreach (var (mission, _) in given) Assert.Equal("1002", Claim(mission));
    }

    /// <summary>
    /// A messenger player's real plays: tree stages 1 to 17 cleared at three stars after paid starts, strawberries
    /// sent to every friend twice, six hours apart. Each challenge level the client reports is paid once the
    /// server's records of the account reach it, and not before; the animals' group, of which the server keeps no
    /// record, is refused and says so in the log.
    /// </summary>
    [Fact]
    public void Challenge_levels_reached_by_real_plays_are_paid_on_the_server_s_records()
    {
        var (me, friends) = Messenger("challenger01");
        string? Report(int group, int id, long count) => RawClient.ErrorCode(me.Call("scachieve/update",
            ("achieve_info", $"[{{\"group\":\"{group}\",\"count\":\"{count}\",\"id\":\"{id}\"}}]")));
        string? Claim(int group, int id) => RawClient.ErrorCode(me.Call("scachieve/reward", ("group", group), ("reward_id", id)));
        // Level 1 of each group: 10 clears, 5 three-star clears, 20 animals, 500 coins, 10 strawberries sent.
        var firsts = new[] { (1, 1, 10), (2, 5, 5), (3, 9, 20), (4, 13, 500), (5, 17, 10) };
        foreach (var (group, id, count) in firsts)
        {
            Assert.Null(Report(group, id, count));
            Assert.Equal("1002", Claim(group, id));
        }

        for (int stage = 1; stage <= 17; stage++) Assert.Null(RawClient.ErrorCode(Play(me, 3, stage)));
        long coins = Coins(me);
        Assert.Null(Claim(1, 1));
        Assert.Null(Claim(2, 5));
        Assert.Null(Claim(4, 13));                              // 17 first three-star clears paid 30 coins each
        Assert.Equal(coins + 100 + 100, Coins(me));
        Assert.Equal("1002", Claim(5, 17));
        Assert.True(friends.Count >= 5, "the seeds give five friends");
        foreach (var round in new[] { 0, 1 })
        {
            if (round == 1) _server.Options.ClockOffset += TimeSpan.FromHours(6) + TimeSpan.FromMinutes(1);
            foreach (var friend in friends.Take(5)) Assert.Null(RawClient.ErrorCode(me.Call("messageext/send", ("receiver_id", friend), ("m_type", 1001), ("data_set", ""))));
        }
        Assert.Null(Claim(5, 17));
        Assert.Equal("1002", Claim(3, 9));
        Assert.True(_server.Logged(l => l.Contains("keeps no record of trigger 200", StringComparison.Ordinal)), "the refusal is not logged");
        Assert.Equal(new[] { "2", "6", "9", "14", "18" }, firsts.Select(f => Record(me, f.Item1)!["id"]!.GetValue<string>()));
    }

    [Fact]
    public void Challenge_progress_is_stored_for_the_current_level_only_and_bounded_by_its_target()
    {
        Assert.Null(Update("[{\"group\":\"1\",\"count\":\"4\",\"id\":\"1\"},{\"group\":\"1\",\"count\":\"9\",\"id\":\"2\"}]"));
        Assert.Equal(("1", "4", ""), (Record(1)!["id"]!.GetValue<string>(), Record(1)!["count"]!.GetValue<string>(), Record(1)!["received"]!.GetValue<string>()));
        Assert.Null(Update("[{\"group\":\"1\",\"count\":\"4000\",\"id\":\"1\"}]"));
        Assert.Equal("10", Record(1)!["count"]!.GetValue<string>());
        Assert.Equal("1002", Update("[{\"group\":\"1\",\"count\":\"-1\",\"id\":\"1\"}]"));
        Assert.Equal("1002", Update("{\"group\":\"1\"}"));
        Assert.Null(Update("[{\"group\":\"999\",\"count\":\"1\",\"id\":\"1\"}]"));  // no such group: left out
        Assert.Null(Record(999));
    }

    [Fact]
    public void Each_level_is_claimed_once_when_reached_and_the_last_one_stays_received()
    {
        _server.RecordPlays(Id, 2, 300);                          // the clears the levels count
        long coins = Coins();
        Assert.Null(Update("[{\"group\":\"1\",\"count\":\"9\",\"id\":\"1\"}]"));
        Assert.Equal("1002", ClaimLevel(1, 1));                   // 9 of 10
        Assert.Null(Update("[{\"group\":\"1\",\"count\":\"10\",\"id\":\"1\"}]"));
        Assert.Equal("1002", ClaimLevel(1, 2));                   // not the current level
        Assert.Null(ClaimLevel(1, 1));
        Assert.Equal("1002", ClaimLevel(1, 1));                   // twice
        Assert.Equal(("2", "10", ""), (Record(1)!["id"]!.GetValue<string>(), Record(1)!["count"]!.GetValue<string>(), Record(1)!["received"]!.GetValue<string>()));
        foreach (var (id, count) in new[] { (2, 50), (3, 100), (4, 300) })
        {
            Assert.Null(Update($"[{{\"group\":\"1\",\"count\":\"{count}\",\"id\":\"{id}\"}}]"));
            Assert.Null(ClaimLevel(1, id));
        }
        Assert.Equal("4", Record(1)!["id"]!.GetValue<string>());
        Assert.NotEqual("", Record(1)!["received"]!.GetValue<string>());
        Assert.Equal("1002", ClaimLevel(1, 4));
        Assert.Equal(coins + 100 + 200 + 300 + 400, Coins());
        Assert.Null(Update("[{\"group\":\"1\",\"count\":\"1\",\"id\":\"4\"}]"));  // a finished group takes no more
        Assert.Equal("300", Record(1)!["count"]!.GetValue<string>());
    }
}
