/*
 * Checks how item uses are counted, stored and reported, and when a daily count starts again from
 * zero. The ledger tests add uses, send them to a test game server whose reply they choose, and
 * then look at both the request received and what PlayerPrefs holds. The daily count tests bind a
 * record to a clock they control and see whether it is kept or expired. All share the play model
 * and preferences that the constructor sets up afresh.
 */
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Play;
using TwinTiles.Tests.Server;

namespace TwinTiles.Tests.Play;

/// <summary>The item ledger and the daily counts against a test game server.</summary>
public sealed class LedgerTests : TransportTestBase
{
    private readonly MemoryPlayModel _model = new() { UserId = "12" };
    /// <summary>
    /// One minute before midnight, so a small step forward crosses into the next day.
    /// </summary>
    private DateTime _now = new(2026, 3, 10, 23, 59, 0);

    public LedgerTests()
    {
        // The lambda reads the field at each call, so a test moves the clock just by assigning
        // _now.
        _model.Clock = () => _now;
        PlayModel.Current = _model;
        PlayerPrefs.DeleteAll();
    }

    /// <summary>
    /// The key ends in the model's user id. The default text tells a missing key from one that
    /// holds an empty string.
    /// </summary>
    private static string Stored => PlayerPrefs.GetString("item_use_data_12", "(none)");

    [Fact]
    public void Two_hints_and_a_fork_are_reported_forks_first_and_a_success_empties_the_store()
    {
        var ledger = new InGameItemUseData();
        ledger.AddHintUseCount(1);
        ledger.AddHintUseCount(1);
        ledger.AddForkUseCount(1);
        Assert.Equal("{\"3\":\"1\",\"1\":\"2\"}", ledger.Serialize().ToJsonString());
        bool? done = null;
        ledger.SendUseItemToServer(7, ok => done = ok);
        Assert.True(PumpUntil(() => done != null));
        Assert.True(done);
        var sent = Game.Received.Single();
        Assert.Equal("{\"3\":\"1\",\"1\":\"2\"}", sent["items_count_set"]);
        Assert.Equal("7", sent["stage"]);
        Assert.False(ledger.HasUsedCount);
        Assert.Equal("", Stored);
    }

    [Fact]
    public void Uses_made_while_a_report_is_in_flight_stay_for_the_next_report()
    {
        var hold = new TaskCompletionSource();
        // The reply waits on the task, so the test can add uses after the server has the request
        // but before the client has its answer.
        Game.Respond = _ => new Reply { Hold = hold.Task, Body = System.Text.Encoding.UTF8.GetBytes("{\"_stm\":1,\"data\":{}}") };
        var ledger = new InGameItemUseData();
        ledger.AddHintUseCount(2);
        bool? done = null;
        ledger.SendUseItemToServer(7, ok => done = ok);
        Assert.True(PumpUntil(() => Game.Count == 1));
        ledger.AddHintUseCount(1);
        ledger.AddBombUseCount(1);
        hold.SetResult();
        Assert.True(PumpUntil(() => done != null));
        // Success takes off only what was sent: 2 + 1 - 2 = 1 hint left, and the bomb was not in
        // the report at all.
        Assert.Equal(1, ledger.HintUseCount);
        Assert.Equal(1, ledger.BombUseCount);
        Assert.Equal(1, InGameItemUseData.LoadFromLocal().HintUseCount);
    }

    [Fact]
    public void A_failed_report_keeps_the_uses_and_they_survive_a_restart()
    {
        Game.Respond = _ => new Reply { Status = 500 };
        var ledger = new InGameItemUseData();
        ledger.AddShuffleUseCount(1);
        bool? done = null;
        ledger.SendUseItemToServer(3, ok => done = ok);
        Assert.True(PumpUntil(() => done != null, 30));
        Assert.False(done);
        // Loading builds a second ledger from PlayerPrefs alone, which stands for the restart.
        var reloaded = InGameItemUseData.LoadFromLocal();
        Assert.Equal(1, reloaded.ShuffleUseCount);
        Assert.Equal("{\"2\":\"1\"}", reloaded.Serialize().ToJsonString());
    }

    /// <summary>
    /// Covers text that is not JSON, JSON that is not an object, and the empty string that a
    /// successful report leaves behind.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void An_unreadable_store_starts_an_empty_ledger(string stored)
    {
        PlayerPrefs.SetString("item_use_data_12", stored);
        Assert.False(InGameItemUseData.LoadFromLocal().HasUsedCount);
    }

    /// <summary>
    /// Marks the time as UTC without shifting it, so the milliseconds carry the same clock reading
    /// as _now.
    /// </summary>
    private double Ms(DateTime t) => (DateTime.SpecifyKind(t, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalMilliseconds;

    [Fact]
    public void A_record_of_today_keeps_its_count_and_is_not_written_back()
    {
        var json = new JsonObject { ["count"] = 10, ["lastUpdated"] = Ms(_now.AddHours(-3)) };
        Assert.Equal(10, BonusBlockDailyCount.Bind(json, true).count);
        // A few frames give an unwanted write the chance to reach the server before the count is
        // checked.
        Host.Steps(5);
        Assert.Equal(0, Game.Count);
    }

    [Fact]
    public void A_record_of_yesterday_reads_as_zero_and_a_fresh_one_is_written_at_once()
    {
        var json = new JsonObject { ["count"] = 10, ["lastUpdated"] = Ms(_now.AddDays(-1)) };
        var record = BonusBlockDailyCount.Bind(json, true);
        Assert.Equal(0, record.count);
        Assert.True(PumpUntil(() => Game.Count == 1));
        var sent = Game.Received.Single();
        Assert.Equal("BONUS_BLOCK_DAILY_COUNT", sent["key"]);
        var value = JsonNode.Parse(sent["value"]!)!.AsObject();
        Assert.Equal("0", value["count"]!.GetValue<string>());
        Assert.Equal(Ms(_now), double.Parse(value["lastUpdated"]!.GetValue<string>()));
    }

    [Fact]
    public void The_day_turns_at_midnight_of_the_local_server_time()
    {
        var record = FreeForkDailyCount.Bind(null, false);
        Assert.False(record.IsExpired);
        // 23:59 plus two minutes is 00:01: the record expires by calendar day, not after 24 hours.
        _now = _now.AddMinutes(2);
        Assert.True(record.IsExpired);
    }
}
