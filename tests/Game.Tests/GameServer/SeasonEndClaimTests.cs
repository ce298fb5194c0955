using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Content;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// Claims across an always-on event's season end. The client claims with the season it loaded at its log-in and keeps
/// a bought mission past the end, so a claim of what that season promised, made within the time its rule gives, is
/// paid once after the roll-over as before it; a claim naming a season that never promised it is refused.
/// </summary>
public sealed class SeasonEndClaimTests : IDisposable
{
    internal static readonly StaticSheets Sheets = StaticSheets.Load(Path.Combine(LocalServer.ContentFolder, "statics"));

    /// <summary>The first moment of the always-on seasons after those of the tests' day: each event is cut in fourteen days from the same first day.</summary>
    internal static readonly long NextSeasonMs = EventSeasons.Running(Sheets, RelayPackCalls.EventId, GameClock.TestDay.ToUnixTimeMilliseconds())!.EndMs + 1000;

    private const int RelayLevelOne = 170, RelayLevelTwo = 171, TourPack = 40;

    private readonly GameClock _clock = new GameClock(DateTimeOffset.FromUnixTimeMilliseconds(NextSeasonMs) - TimeSpan.FromHours(3)).Stopped();
    private readonly LocalServer _server;
    private readonly RawClient _me;
    private readonly JsonObject _loaded;

    public SeasonEndClaimTests()
    {
        _server = new LocalServer(clock: _clock);
        _me = new RawClient(_server.Url);
        _loaded = (JsonObject)RawClient.Data(_me.Login())["statics"]!["game_event"]!;
    }

    public void Dispose() => _server.Dispose();

    private long Me => long.Parse(_me.UserId!, CultureInfo.InvariantCulture);

    /// <summary>The season of the event's row the client loaded at its log-in, hours before the end.</summary>
    private int Loaded(int eventId) => ((JsonArray)_loaded["data"]!).OfType<JsonObject>().Single(r => r["event_id"]!.GetValue<int>() == eventId)["season"]!.GetValue<int>();

    /// <summary>Puts the game clock at a time from the season's end.</summary>
    private void At(TimeSpan fromEnd) => _clock.Move(TimeSpan.FromMilliseconds(NextSeasonMs - _clock.NowMs) + fromEnd);

    private (long coin, long cash) Wallet()
    {
        var a = _server.Store(s => s.GetAttrs(Me));
        return (a.Coin, a.Cash);
    }

    // ---- the relay pack

    private string? RelayClaim(int season) => RawClient.ErrorCode(_me.Call("relayorupack/reward", ("event_number", season), ("reward_id", 1)));

    private JsonObject? RelayLevel(int season) => (JsonObject?)RawClient.Data(_me.Call("relayorupack", ("event_number", season)))["orupack_user_info_set"]?["70"];

    /// <summary>
    /// Level 1 bought three hours before the end and a top stage cleared an hour on; at the claim's time two more and
    /// the client's flag of the met mission in the season it loaded.
    /// </summary>
    private void MeetRelayMission(TimeSpan claimAt)
    {
        Assert.Null(_server.Buy(_me, RelayLevelOne));
        At(TimeSpan.FromHours(-2));
        _server.RecordPlays(Me, 2, 1);
        At(claimAt);
        _server.RecordPlays(Me, 2, 2);
        Assert.Null(RawClient.ErrorCode(_me.Call("userflag/update", ("key", RelayPackCalls.FlagKey),
            ("value", "{\"en\":\"" + Loaded(RelayPackCalls.EventId) + "\", \"cleared\":\"3\", \"state\":\"1\"}"))));
    }

    public static TheoryData<string, int, double, bool> RelayClaims => new()
    {
        // the claim, the season it names (from the one the client loaded), its time in hours from the season's end, paid
        { "before the end, with the season the level was bought in", 0, -1, true },
        { "after the end, with the season the level was bought in", 0, 2, true },
        { "in the mission's last hour, after the end", 0, 44.5, true },
        { "after the level's mission is over", 0, 45.5, false },
        { "after the end, with the season now running, in which nothing was bought", 1, 2, false },
        { "after the end, with the season before, in which nothing was bought", -1, 2, false },
    };

    [Theory, MemberData(nameof(RelayClaims))]
    public void A_relay_reward_is_paid_once_with_the_season_its_level_was_bought_in_while_the_mission_runs(string claim, int season, double hours, bool paid)
    {
        MeetRelayMission(TimeSpan.FromHours(hours));
        var before = Wallet();
        int named = Loaded(RelayPackCalls.EventId) + season;
        Assert.True((paid ? null : "1002") == RelayClaim(named), claim);
        Assert.Equal(before.coin + (paid ? 3000 : 0), Wallet().coin);
        if (!paid) return;
        Assert.NotEqual("", RelayLevel(named)!["rewarded"]!.GetValue<string>());
        Assert.Equal("1002", RelayClaim(named));
        Assert.Equal(before.coin + 3000, Wallet().coin);
    }

    [Fact]
    public void After_the_end_the_relay_serves_the_bought_season_s_level_to_its_claim_and_the_new_season_none()
    {
        MeetRelayMission(TimeSpan.FromHours(2));
        int season = Loaded(RelayPackCalls.EventId);
        Assert.Equal(season + 1, EventSeasons.Number(Sheets, RelayPackCalls.EventId, _server.GameNowMs));
        // The client's claim flow reads the bought level of its own season: the mission's start, then its reward.
        Assert.Equal("", RelayLevel(season)!["rewarded"]!.GetValue<string>());
        var reply = RawClient.Data(_me.Call("relayorupack/reward", ("event_number", season), ("reward_id", 1)));
        Assert.NotEqual("", reply["orupack_user_info_set"]!["70"]!["rewarded"]!.GetValue<string>());
        // A new log-in loads the new season, where nothing was bought.
        Assert.Null(RelayLevel(season + 1));
    }

    // ---- the peri tour

    [Fact]
    public void A_tour_bought_hours_before_the_end_pays_a_mission_stage_cleared_after_it_with_the_season_it_was_bought_in()
    {
        Assert.Null(_server.Buy(_me, TourPack));
        At(TimeSpan.FromHours(2));
        int season = Loaded(PeriTourCalls.EventId);
        long cash = Wallet().cash;
        // The first mission stage is the tour's start, the player's first stage; cleared as the newest, beside its claim.
        Assert.Null(RawClient.ErrorCode(_me.BatchOf(RawClient.StartItem, RawClient.ClearItem(1),
            ("stageext/info/set", [("season", 2), ("stage", 2), ("episode", 1)]),
            ("peritour/reward", [("event_number", season), ("reward_id", 1)]))));
        Assert.Equal("1", RawClient.Data(_me.Call("peritour", ("event_number", season)))["tour_user_info"]!["reward"]!.GetValue<string>());
        Assert.Equal(cash + 20, Wallet().cash);
    }

    // ---- a purchase whose receipt comes after the end

    /// <summary>The season a pack's purchase is filed under, by the event's own record of it; null when it is in neither.</summary>
    private bool Filed(int pack, int season) => pack == TourPack
        ? RawClient.Data(_me.Call("peritour", ("event_number", season)))["tour_user_info"] is JsonObject
        : RawClient.Data(_me.Call("relayorupack", ("event_number", season)))["orupack_user_info_set"]?[StandardId(pack)] != null;

    private string StandardId(int pack) => _server.Tables.Payment(pack)!.StandardId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether a purchase's answer counts the pack for the client, as its model reads the answer.</summary>
    private bool Counted(JsonObject answer, int pack) => pack == TourPack
        ? RawClient.Data(answer)["tour_user_info"] is JsonObject
        : RawClient.Data(answer)["orupack_user_info_set"]?[StandardId(pack)] != null;

    /// <summary>
    /// The bought mission's claim, met as the game meets it and named with the season given: a relay level's top
    /// clears and flag, then its reward; a tour's first mission stage cleared as the newest, beside its reward.
    /// </summary>
    private string? ClaimMission(int pack, int season)
    {
        if (pack == TourPack)
            return RawClient.ErrorCode(_me.BatchOf(RawClient.StartItem, RawClient.ClearItem(1),
                ("stageext/info/set", [("season", 2), ("stage", 2), ("episode", 1)]),
                ("peritour/reward", [("event_number", season), ("reward_id", 1)])));
        var level = RelayPackCalls.Levels(_server.Tables).Single(l => l.StandardId == _server.Tables.Payment(pack)!.StandardId);
        _server.RecordPlays(Me, 2, level.ClearCnt);
        Assert.Null(RawClient.ErrorCode(_me.Call("userflag/update", ("key", RelayPackCalls.FlagKey),
            ("value", "{\"en\":\"" + season + "\", \"cleared\":\"" + level.ClearCnt + "\", \"state\":\"1\"}"))));
        return RawClient.ErrorCode(_me.Call("relayorupack/reward", ("event_number", season), ("reward_id", level.Id)));
    }

    public static TheoryData<string, int[], int, long, long, long> LateReceipts => new()
    {
        // the purchase, the packs bought before its ticket, its pack, the peri it pays, the coins and peri of its mission
        { "relay level 1", [], RelayLevelOne, 60, 3000, 0 },
        { "relay level 2, after level 1", [RelayLevelOne], RelayLevelTwo, 200, 0, 30 },
        { "a peri tour", [], TourPack, 100, 0, 20 },
    };

    [Theory, MemberData(nameof(LateReceipts))]
    public void A_receipt_accepted_after_the_end_is_paid_and_filed_under_its_ticket_s_season_whose_mission_it_then_pays(
        string purchase, int[] before, int pack, long peri, long missionCoins, long missionPeri)
    {
        foreach (var earlier in before) Assert.Null(_server.Buy(_me, earlier));
        var ticket = LocalServer.Ticket(_me, pack);
        Assert.NotNull(ticket);
        // The store's dialog stays open over the end.
        At(TimeSpan.FromHours(1));
        int season = Loaded(RelayPackCalls.EventId);
        Assert.Equal(season + 1, EventSeasons.Number(Sheets, RelayPackCalls.EventId, _server.GameNowMs));
        var paid = Wallet();
        var answer = _server.Accept(_me, ticket!, pack);
        Assert.True(RawClient.ErrorCode(answer) == null, purchase);
        Assert.Equal(paid.cash + peri, Wallet().cash);
        Assert.True(Filed(pack, season), purchase);
        Assert.False(Filed(pack, season + 1), purchase);
        // The client still shows the season it loaded: the answer counts the pack there.
        Assert.True(Counted(answer, pack), purchase);

        At(TimeSpan.FromHours(2));
        var met = Wallet();
        Assert.True(ClaimMission(pack, season) == null, purchase);
        Assert.Equal(met.cash + missionPeri, Wallet().cash);
        // A tour's claim comes with its stage's clear, which pays coins of its own.
        if (pack != TourPack) Assert.Equal(met.coin + missionCoins, Wallet().coin);
    }

    [Theory]
    [InlineData(RelayLevelOne)]
    [InlineData(TourPack)]
    public void A_purchase_finished_at_a_later_start_is_paid_filed_under_its_ticket_s_season_and_not_counted_in_the_season_then_shown(int pack)
    {
        var ticket = LocalServer.Ticket(_me, pack);
        At(TimeSpan.FromHours(2));
        // The next start logs in on the new season, then finishes the purchase the store kept.
        var shown = (JsonObject)RawClient.Data(_me.Login())["statics"]!["game_event"]!;
        int season = Loaded(RelayPackCalls.EventId);
        Assert.Equal(season + 1, ((JsonArray)shown["data"]!).OfType<JsonObject>().Single(r => r["event_id"]!.GetValue<int>() == RelayPackCalls.EventId)["season"]!.GetValue<int>());
        long cash = Wallet().cash;
        var answer = _server.Accept(_me, ticket!, pack);
        Assert.Null(RawClient.ErrorCode(answer));
        Assert.Equal(cash + _server.Tables.Payment(pack)!.Count, Wallet().cash);
        Assert.True(Filed(pack, season));
        // The client on the new season must not count a purchase of the season before: the answer speaks of its own.
        Assert.False(Counted(answer, pack));
        Assert.False(Filed(pack, season + 1));
        Assert.NotNull(LocalServer.Ticket(_me, pack));
    }

    [Fact]
    public void A_ticket_issued_before_its_game_time_was_kept_files_its_purchase_under_the_season_of_the_acceptance()
    {
        var ticket = LocalServer.Ticket(_me, RelayLevelOne);
        _server.Sql("UPDATE payment_tickets SET game_ms = 0 WHERE ticket = @t", ("@t", ticket!));
        At(TimeSpan.FromHours(1));
        Assert.Null(_server.AcceptReceipt(_me, ticket!, RelayLevelOne));
        int season = Loaded(RelayPackCalls.EventId);
        Assert.False(Filed(RelayLevelOne, season));
        Assert.True(Filed(RelayLevelOne, season + 1));
    }

    // ---- a claim beside a stage end

    public static TheoryData<string, double, int, string> RefusedBesideClear => new()
    {
        // the claim, its time in hours from the season's end, the water sent before it (none when 0), its call
        { "a tour's reward with no tour bought", -1, 0, "peritour/reward" },
        { "a beanstalk reward not reached", -1, 0, "beanstalk/reward" },
        { "the beanstalk's water and reward of the season that ended during the play", 1, 20, "beanstalk/reward" },
    };

    [Theory, MemberData(nameof(RefusedBesideClear))]
    public void A_refused_event_claim_beside_a_stage_clear_is_dropped_alone_and_the_clear_stands(string claim, double hours, int water, string call)
    {
        At(TimeSpan.FromHours(hours));
        // The event number is the season the client loaded.
        int season = Loaded(call == "peritour/reward" ? PeriTourCalls.EventId : BeanstalkCalls.EventId);
        var items = new List<(string, (string, object)[])> { RawClient.StartItem, RawClient.ClearItem(1), ("stageext/info/set", [("season", 2), ("stage", 2), ("episode", 1)]) };
        if (water > 0) items.Add(("beanstalk/update", [("event_number", season), ("water", water)]));
        items.Add((call, [("event_number", season), ("reward_id", 1)]));
        long cash = Wallet().cash;
        Assert.True(RawClient.ErrorCode(_me.BatchOf(items.ToArray())) == null, claim);
        Assert.Equal(1, _server.Store(s => s.GetStage(Me, 2, 1))!.StarCnt);
        Assert.Equal(2, _server.Store(s => s.GetStageInfo(Me, 2))!.CurrentStage);
        Assert.True(_server.Logged(l => l.Contains("beside a stage end was dropped: " + call, StringComparison.Ordinal)), claim);
        // Nothing of the claim was paid or marked.
        Assert.Equal(cash, Wallet().cash);
        Assert.Equal(0, _server.Store(s => s.GetBean(Me, season))?.RewardLevel ?? 0);
        Assert.Null(_server.Store(s => s.GetPeriTour(Me, season)));
    }

    // ---- the discount coupon

    [Fact]
    public void A_coupon_handed_out_hours_before_the_end_sells_its_pack_after_it_within_its_hours()
    {
        Assert.Null(RawClient.ErrorCode(_me.Call("userflag/update", ("key", OfferRules.CouponFlagKey),
            ("value", Records.DateText(_server.GameNowMs) + "," + Loaded(OfferRules.CouponEventId) + ",1"))));
        At(TimeSpan.FromHours(2));
        Assert.Null(_server.Buy(_me, 320));
    }
}
