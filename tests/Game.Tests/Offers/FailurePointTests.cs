/*
 * Checks how failures at a world's top stage gather points until an offer is due, and how the
 * offer's two packs are picked. Most tests set the clock and the top stage, end plays through
 * ExitGame and read the manager's data for world 2. The helper End also gives the flag written by
 * a play back to the model, because the next play reads it; data changed by hand between plays has
 * to be stored the same way. The tests of the pair and of the time texts need no plays.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Offers;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Events;

namespace TwinTiles.Tests.Offers;

/// <summary>The failure points of the tree world's top stage 120, with the shipped defaults, and the pick of the two packs.</summary>
public sealed class FailurePointTests : DataTestBase
{
    private static readonly DateTime Ten = new(2026, 6, 1, 10, 0, 0);
    private readonly FailurePointOfferManager _m;

    /// <summary>
    /// The settings and the event row are laid over the loaded tables, and the manager is fetched
    /// last, when clock, event, top stage and world are in place. The event runs from a day before
    /// Ten to nine days after, so the hours added by the tests stay inside it.
    /// </summary>
    public FailurePointTests()
    {
        S.LoadTablesAndTexts();
        ModelKit.Systems();
        At(Ten);
        EventKit.GameEvents(EventKit.Row(320, EEventId.FAILURE_POINT_OFFER, Ten.AddDays(-1), Ten.AddDays(9)));
        Top(120);
        GameConfig.worldType = EWorldType.FOOD_TREE;
        _m = GameEventManager.Get<FailurePointOfferManager>();
    }

    /// <summary>The clock at a local server time.</summary>
    private static void At(DateTime local) => ModelKit.SetServerTime(DateTime.SpecifyKind(local.AddHours(-9), DateTimeKind.Utc));

    /// <summary>
    /// Sets the top stage of world 2, the same number the tests pass to ExitGame.
    /// </summary>
    private static void Top(int stage) => Assert.True(ModelKit.Reply($"{{\"stage_info_set\":{{\"2\":{{\"current_stage\":\"{stage}\"}}}}}}"));

    private JsonArray End(EGameResult result, int stage, bool topClear = false)
    {
        var batch = new JsonArray();
        // One entry is expected in the batch, and Single throws on none or several. A play that
        // should write nothing therefore has to call ExitGame directly.
        _m.ExitGame(batch, 2, result, new ExitGameData { stageNum = stage, isLatestStageClear = topClear });
        // The flag the batch writes is what the next play reads.
        Store(batch.Single()!["args"]!["value"]!.GetValue<string>());
        return batch;
    }

    private static void Store(string value) =>
        Assert.True(ModelKit.Reply(new JsonObject { ["user_flag_set"] = new JsonObject { ["FAILURE_POINT_OFFER"] = new JsonObject { ["key"] = "FAILURE_POINT_OFFER", ["value"] = value } } }.ToJsonString()));

    /// <summary>
    /// The first failure notes the stage and gives no points; each later one gives 4 while the
    /// clock stands still. Fourteen more make 56, which is not enough, and the sixteenth reaches
    /// 60.
    /// </summary>
    [Fact]
    public void Sixteen_failures_within_the_hour_reach_sixty_points_and_make_the_offer_due()
    {
        End(EGameResult.Fail, 120);
        Assert.Equal((0, 120), (_m._dataSeason2.failPoint, _m._dataSeason2.failStage));
        for (int i = 0; i < 14; i++) End(EGameResult.Fail, 120);
        Assert.Equal(56, _m._dataSeason2.failPoint);
        Assert.False(_m._startOffer);
        End(EGameResult.Fail, 120);
        Assert.Equal(60, _m._dataSeason2.failPoint);
        Assert.True(_m._startOffer);
    }

    /// <summary>
    /// Each whole hour adds one point to the 4 of the failure: 3.5 hours give 4 + 3 = 7. The fail
    /// time moves on by the 3 hours counted, not to the present, so the half hour left over is
    /// kept. At 14:10 one more hour has passed since 13:00, which gives 7 + 4 + 1 = 12.
    /// </summary>
    [Fact]
    public void Whole_hours_since_the_fail_time_add_points_and_move_it_on()
    {
        End(EGameResult.Fail, 120);
        At(Ten.AddHours(3.5));
        End(EGameResult.Fail, 120);
        Assert.Equal(7, _m._dataSeason2.failPoint);
        Assert.Equal(Ten.AddHours(3), FailurePointData.ReadTime(_m._dataSeason2.failTime));
        At(Ten.AddHours(4) + TimeSpan.FromMinutes(10));
        End(EGameResult.Fail, 120);
        Assert.Equal(12, _m._dataSeason2.failPoint);
        Assert.Equal(Ten.AddHours(4), FailurePointData.ReadTime(_m._dataSeason2.failTime));
    }

    [Theory]
    [InlineData(129, false)]
    [InlineData(130, true)]
    public void After_an_offer_at_stage_100_the_next_is_due_only_past_the_stage_gap(int top, bool due)
    {
        Top(top);
        // With 56 points and a fail time of now, the next failure makes exactly 60, so the stage
        // gap alone decides: 129 is 29 stages past the last offer and too near, 130 is 30 past it
        // and enough.
        _m._dataSeason2 = new FailurePointData { failPoint = 56, failStage = top, failTime = FailurePointData.WriteTime(Ten), offerPopupStage = 100, offerPaymentStage = 100 };
        _m.ExitGame(new JsonArray(), 2, EGameResult.Fail, new ExitGameData { stageNum = top });
        Assert.Equal(due, _m._startOffer);
    }

    [Fact]
    public void Lower_stages_retries_and_give_ups_change_nothing_but_write_the_flag_and_a_top_clear_resets()
    {
        End(EGameResult.Fail, 120);
        End(EGameResult.Fail, 120);
        Assert.Single(End(EGameResult.Fail, 119));
        Assert.Single(End(EGameResult.Retry, 120));
        Assert.Single(End(EGameResult.Exit, 120));
        Assert.Equal(4, _m._dataSeason2.failPoint);
        _m._dataSeason2.offerPopupStage = 90;
        // The stage set by hand is stored too, because the play that follows reads the flag. The
        // top clear then empties the points, the stage and the times but keeps 90, which the gap
        // to the next offer is measured from.
        Store(_m.FlagText());
        End(EGameResult.Success, 120, topClear: true);
        Assert.Equal((0, 0, "", "", 90), (_m._dataSeason2.failPoint, _m._dataSeason2.failStage, _m._dataSeason2.failTime, _m._dataSeason2.offerPopupOpenTime, _m._dataSeason2.offerPopupStage));
    }

    [Fact]
    public void While_an_offer_is_open_plays_write_nothing()
    {
        // The open offer lies in the other world's data, yet a failure in world 2 leaves the batch
        // empty. The clock still stands at the opening time, so the full four hours remain.
        _m._dataSeason3 = new FailurePointData { offerPopupOpenTime = FailurePointData.WriteTime(Ten), offerPopupStage = 50 };
        var batch = new JsonArray();
        _m.ExitGame(batch, 2, EGameResult.Fail, new ExitGameData { stageNum = 120 });
        Assert.Empty(batch);
        Assert.Same(_m._dataSeason3, _m.GetProcessingData());
        Assert.Equal(TimeSpan.FromHours(4), _m._dataSeason3.GetRemainTime());
    }

    /// <summary>
    /// The dearer pack comes first. An average of 4000 lies between 5500 and 3300; where one side
    /// has no pack, the two nearest are taken, the cheapest two for 0 and the dearest two for
    /// 20000.
    /// </summary>
    [Theory]
    [InlineData(0, 3300, 1100)]
    [InlineData(4000, 5500, 3300)]
    [InlineData(20000, 11000, 5500)]
    public void The_two_packs_straddle_the_average_spend(int average, int a, int b)
    {
        var rows = new[] { 11000, 5500, 3300, 1100 }.Select((p, i) => new Payment { id = i + 1, price = p }).ToList();
        var pair = FailurePointOfferManager.PickPair(rows, average)!;
        Assert.Equal((a, b), (pair[0].price, pair[1].price));
    }

    [Fact]
    public void The_shipped_packs_make_a_pair_for_a_new_player()
    {
        var pair = _m.GetOfferPayment()!;
        Assert.Equal((3300, 1100), (pair[0].price, pair[1].price));
    }

    [Fact]
    public void Times_are_written_invariant_and_read_invariant_first_then_in_the_device_s_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("ko-KR");
            // An hour after noon, because Korean text marks the afternoon in its own words. The
            // invariant reading cannot take that, so the second check needs the fallback to the
            // current culture.
            var t = new DateTime(2026, 6, 1, 13, 0, 0);
            Assert.Equal(t, FailurePointData.ReadTime(FailurePointData.WriteTime(t)));
            Assert.Equal(t, FailurePointData.ReadTime(t.ToString(CultureInfo.CurrentCulture)));
            Assert.Null(FailurePointData.ReadTime("not a time"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
