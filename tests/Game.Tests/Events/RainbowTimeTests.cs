/*
 * Drives the rainbow time manager directly, without a popup, against loaded tables, a fake model
 * server and one running row of season 4. Stage ends go in through StageEndEvents, which changes
 * the manager's level and adds the record to the request batch, so both are checked from the same
 * call. The remaining tests set the level or move the server clock and read what the manager
 * derives from it.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Play;
using TwinTiles.Tests.Data;

namespace TwinTiles.Tests.Events;

/// <summary>The rainbow time's level through stage ends, its end record, its advert groups and its end notice.</summary>
public sealed class RainbowTimeTests : DataTestBase
{
    private static readonly DateTime Local = new(2026, 7, 1, 12, 0, 0);

    public RainbowTimeTests()
    {
        S.LoadTablesAndTexts();
        FakeModelServer.Install();
        // The server clock runs nine hours behind local time, so local noon is set as 03:00.
        ModelKit.SetServerTime(Local.AddHours(-9));
        EventKit.GameEvents(EventKit.Row(60, EEventId.RAINBOW_TIME, Local.AddHours(-1), Local.AddHours(1), season: 4));
    }

    private static StageEndContext End(EGameResult result, bool topClear) => new()
    {
        Exit = new ExitGameData(), Result = result, PlayData = new StagePlayData(), Season = 2, TopClear = topClear, IsUserCurStage = topClear,
    };

    /// <summary>
    /// A top clear adds one level up to 4, a clear of an older stage keeps the level, and a failure
    /// or an exit drops it to 0.
    /// </summary>
    [Theory]
    [InlineData(EGameResult.Success, true, 2, 3)]
    [InlineData(EGameResult.Success, false, 2, 2)]
    [InlineData(EGameResult.Success, true, 4, 4)]
    [InlineData(EGameResult.Fail, true, 3, 0)]
    [InlineData(EGameResult.Exit, false, 3, 0)]
    public void A_stage_end_raises_keeps_or_resets_the_level_and_records_it_with_the_stage_ended(EGameResult result, bool topClear, int before, int after)
    {
        var rainbow = GameEventManager.Get<RainbowTimeManager>();
        Assert.Equal(new[] { 5, 6, 7, 8 }, rainbow.ItemList);
        rainbow.SetLevelForTest(before, before);
        var batch = new JsonArray();
        StageEndEvents.UpdateEventModel(End(result, topClear), batch);
        Assert.Equal(after, rainbow.MyLevel);
        // Single also proves that the stage end adds exactly one flag update to the batch.
        var update = batch.Single(n => n!["api"]!.GetValue<string>().StartsWith("/userflag/update", StringComparison.Ordinal))!;
        Assert.Equal($"{{\"en\":\"4\", \"level\":\"{after}\", \"p\":\"0\"}}", update["args"]!["value"]!.GetValue<string>());
    }

    [Fact]
    public void The_advert_groups_come_from_the_four_tier_zero_rows_in_group_order()
    {
        var rainbow = GameEventManager.Get<RainbowTimeManager>();
        rainbow.SetLevelForTest(2, 1);
        Assert.Equal(22, rainbow.GetAdGroup());
        // Level 9 is cut to the highest level, 4, and so gives the fourth group, 24.
        rainbow.SetLevelForTest(9, 1);
        Assert.Equal(24, rainbow.GetAdGroup());
        Assert.Equal(4, rainbow.MyLevel);
    }

    [Fact]
    public void The_end_notice_is_owed_only_when_the_row_ends_while_the_manager_lives()
    {
        var rainbow = GameEventManager.Get<RainbowTimeManager>();
        Assert.True(rainbow.IsShowEndPopup);
        // One second past the row's end, 13:00:01 local; the manager's state is read after a Tick
        // at the new time.
        ModelKit.SetServerTime(Local.AddHours(1).AddSeconds(1).AddHours(-9));
        rainbow.Tick();
        Assert.False(rainbow.IsRunning);
        Assert.False(rainbow.IsShowEndPopup);
    }
}
