using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// Carry-overs at joining on a database whose play records began mid-season (an upgrade): an account made before
/// them may bring, that season, what the former fixed caps took; a newer account, or a season that started after the
/// records began, stands on the records alone. Season 1 of the desktop schedule starts at the first login.
/// </summary>
public sealed class JoinCarryTests : IDisposable
{
    private readonly LocalServer _server = new(configure: o => o.DesktopContestSchedule = true);
    private readonly RawClient _me;

    public JoinCarryTests()
    {
        _me = new RawClient(_server.Url);
        _me.Login();
    }

    public void Dispose() => _server.Dispose();

    private long Id => long.Parse(_me.UserId!, CultureInfo.InvariantCulture);

    /// <summary>The records' script applied some minutes from now, in a start after the one that made the database.</summary>
    private void RecordsBegan(int minutes)
    {
        long at = _server.TrueNowMs + minutes * 60_000L;
        _server.Sql("UPDATE schema_migrations SET applied_ms = @t WHERE version = @v", ("@t", at), ("@v", JoinCarry.RecordsVersion));
        _server.Sql("UPDATE schema_migrations SET applied_ms = @t WHERE version < @v", ("@t", at - 30 * 86_400_000L), ("@v", JoinCarry.RecordsVersion));
    }

    private void AccountMade(int minutes) =>
        _server.Sql("UPDATE users SET created_ms = @t WHERE id = @u", ("@t", _server.GameNowMs + minutes * 60_000L), ("@u", Id));

    private string? CarryWaffles(long plain)
    {
        Assert.Null(RawClient.ErrorCode(_me.Call("waffle/join", ("event_number", 1))));
        var info = new JsonObject { ["i_waffle"] = plain.ToString(CultureInfo.InvariantCulture), ["score"] = "0" };
        return RawClient.ErrorCode(_me.Call("waffle/set/user", ("event_number", 1), ("event_info", info.ToJsonString())));
    }

    [Theory]
    [InlineData(10, -5, 10_000, null)]        // the records began inside the season, after the account was made
    [InlineData(10, -5, 50_001, "1002")]      // beyond the former caps of the five plain-waffle keys
    [InlineData(10, 20, 10_000, "1002")]      // an account made since the records began
    [InlineData(-1440, -2880, 10_000, "1002")] // a season that started after the records began
    [InlineData(null, -5, 1, "1002")]         // a database made with the records: nothing unrecorded
    public void An_account_made_before_records_that_began_mid_season_keeps_the_former_caps_for_that_season(int? beganMinutes, int madeMinutes, long plain, string? error)
    {
        if (beganMinutes is { } began) RecordsBegan(began);
        AccountMade(madeMinutes);
        Assert.Equal(error, CarryWaffles(plain));
        long held = _server.Store(s => s.GetWaffle(Id, 1)!.Plain);
        Assert.Equal(error == null ? plain : 0, held);
    }

    [Fact]
    public void The_former_cap_adds_to_the_recorded_plays_and_an_unrecorded_banana_mission_may_reach_a_round_of_the_stages()
    {
        RecordsBegan(10);
        AccountMade(-5);
        _server.RecordPlays(Id, 2, 2);
        // Two recorded top clears bring six plain waffles above the former caps.
        Assert.Null(CarryWaffles(5 * WaffleCalls.MaxCarriedStock + 6));
        var join = _me.BatchOf(("banana/join", [("event_number", 1)]),
            ("banana/set/user", [("event_number", 1), ("event_info", new JsonObject { ["banana"] = "5000" }.ToJsonString())]));
        Assert.Null(RawClient.ErrorCode(join));
    }
}
