/*
 * Checks the tour's arithmetic on its own, then the whole tour with client and server together. A
 * test either buys a pack through the store or writes a tour row straight into the server's
 * storage, which allows past purchase times and rewards already taken. Init then brings the
 * server's record into the client's manager, so stored rows must be in place before it is called.
 * Claims go to the server as raw batches, and their outcome is read from the player's peri, the
 * tour record and the server's log.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Storage;
using TwinTiles.Offers;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Offers;

/// <summary>The peri tour's figures: its mission stages and its bonus.</summary>
public sealed class PeriTourFigureTests
{
    /// <summary>
    /// Stage i is start + i * gap, held at the last stage: from 120 with gap 5 the fourth would be
    /// 135 and becomes 130. The list keeps its full count by repeating the last stage, and a count
    /// of zero gives an empty list.
    /// </summary>
    [Theory]
    [InlineData(120, 5, 5, 130, new[] { 120, 125, 130, 130, 130 })]
    [InlineData(1, 5, 5, 425, new[] { 1, 6, 11, 16, 21 })]
    [InlineData(7, 3, 0, 425, new int[0])]
    public void Mission_stages_step_by_the_gap_and_stand_at_the_last_stage(int start, int gap, int count, int last, int[] stages)
    {
        // Client and server each compute the stages, and a difference would make the client claim
        // at stages the server refuses, so both run on the same rows.
        Assert.Equal(stages, PeriTourOfferManager.MissionStages(start, gap, count, last));
        Assert.Equal(stages, PeriTourCalls.MissionStages(start, gap, count, last));
    }

    /// <summary>
    /// The fraction is cut, not rounded: 250 / 330 is 75.7 percent and gives 75, 500 / 760 is 65.7
    /// and gives 65. An empty pack gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(330, 250, 75)]
    [InlineData(100, 100, 100)]
    [InlineData(760, 500, 65)]
    [InlineData(0, 100, 0)]
    public void The_bonus_is_the_whole_percent_of_the_missions_peri_over_the_packs(int pack, int bonus, int percent) =>
        Assert.Equal(percent, PopupPeriTour.BonusPercent(pack, bonus));
}

/// <summary>The peri tour against the real local server: the purchase record, the reward's checks, the stage marks and the start popup.</summary>
public sealed class PeriTourTests : OfferServerTestBase
{
    private static PeriTourOfferManager Tour => GameEventManager.Get<PeriTourOfferManager>();
    private static int Last => Statics.Instance.GetLastStageNumber(EWorldType.FOOD_TREE);

    /// <summary>
    /// Waits for the callback and for an idle transport, so no reply still under way can change the
    /// model during the asserts.
    /// </summary>
    private void Init()
    {
        bool done = false;
        Tour.Init(() => done = true);
        Pump(() => done && !Transport.IsWaitingForServerResponse());
    }

    /// <summary>
    /// The base constructor copies the server's event rows into the statics, so this is the season
    /// the server itself serves. Stored tours, record reads and claims all use it as their key.
    /// </summary>
    private static int Season => PeriTourOfferManager.GetEventSeasonFromStatic();

    /// <summary>
    /// Asks the server directly, past the client's model; null means the player has no tour in this
    /// season.
    /// </summary>
    private JsonNode? TourRecord() => RawClient.Data(Raw().Call("peritour", ("event_number", Season)))["tour_user_info"];

    /// <summary>A tour stored directly: bought at the given moment (server time) with its start stage and rewards.</summary>
    private void StoreTour(int standardId, int start, int reward, DateTime createdUtc) =>
        Assert.True(Local.Store(s => s.InsertPeriTour(Me, new PeriTourRow(Season, standardId, start, 0, (long)ModelKit.UnixMs(createdUtc), 0))
            && Enumerable.Range(0, reward).All(r => s.AdvancePeriTourReward(Me, Season, r, 0))));

    private long Me => long.Parse(Model.user_info.id!);

    private long Peri() => long.Parse(RawClient.Data(Raw().Call("userattrext"))["veltis_user_attr"]!["cash"]!.GetValue<string>());

    /// <summary>
    /// A batch clearing the tree stage (and opening the next when <paramref name="newest"/>) with the tour's reward
    /// call. The clear stands either way; true when the reward was paid.
    /// </summary>
    private bool ClearAndClaim(int stage, bool newest, int rewardId = 1)
    {
        var attr = new JsonObject { ["star_cnt"] = "1", ["score"] = "100", ["remain_time"] = "30" };
        // The start's stamina first: the server takes a clear against a start of its play.
        var items = new List<TwinTiles.Server.Batch?> { Calls.userattrext_strawberry_decr(null, 1, false, true), Calls.stageExt_attr_set(null, 2, stage, attr, true) };
        // Opening the next stage is what makes the clear count as the newest one. It goes before
        // the reward call, which is judged on the calls ahead of it.
        if (newest) items.Add(Calls.stageExt_info_set(null, 2, stage + 1, 1, true));
        items.Add(Calls.peritour_reward(null, Season, rewardId, true));
        long peri = Peri();
        // A refused reward is dropped without failing the batch, so the batch must show no error
        // and the stars must be stored in either case. Only the change in peri tells whether the
        // reward was paid.
        Assert.Null(RawClient.ErrorCode(Raw().Batch(items.ToArray())));
        Assert.True(Local.Store(s => s.GetStage(Me, 2, stage))!.StarCnt >= 1);
        return Peri() > peri;
    }

    /// <summary>Whether the tour's reward was dropped beside its clear for the reason given.</summary>
    private bool Dropped(string why) => Local.Logged(l => l.Contains("dropped: peritour/reward", StringComparison.Ordinal) && l.Contains(why, StringComparison.Ordinal));

    [Fact]
    public void A_tour_pack_starts_one_tour_a_season_at_the_current_stage_and_its_reply_turns_the_phase_to_mission()
    {
        Init();
        Assert.Null(TourRecord());
        Assert.Equal(PeriTourOfferManager.OfferState.Offer, Tour.CurrentOfferState);
        Assert.Equal(60, Tour.GetPayment()!.standard_id);

        // Init is not called again after the purchase, so the phase and the tour's data can only
        // come from the purchase's own reply.
        Assert.True(Buy(40));
        Assert.Equal(PeriTourOfferManager.OfferState.Mission, Tour.CurrentOfferState);
        var info = Model.tour_user_info;
        Assert.Equal((60, 1, 0), (info.standard_id, info.start_stage, info.reward));
        Assert.True(Tour.IsMissionPlayingNow);
        Assert.Equal(new[] { 1, 6, 11, 16, 21 }, Tour.GetMissionStageList());

        // A second tour pack in the season is not sold.
        Assert.False(Buy(41));
        Assert.Equal("60", TourRecord()!["standard_id"]!.GetValue<string>());
    }

    [Fact]
    public void The_reward_is_paid_only_for_the_open_mission_stage_cleared_as_the_newest_stage_in_time()
    {
        // The first stage stays current until a claim opens the next, so the tour bought on the way starts there.
        Assert.False(ClearAndClaim(1, false));
        Assert.True(Dropped("no tour in that season"));
        Assert.True(Buy(40));
        // The tour bought with payment 40 belongs to reward row 1, so a claim naming row 2 is
        // dropped even at the right stage.
        Assert.False(ClearAndClaim(1, false, rewardId: 2));
        Assert.True(Dropped("not the tour's row"));
        Assert.False(ClearAndClaim(1, false));                        // a replay, not the newest
        Assert.True(Dropped("did not clear the mission stage as the newest stage"));
        long peri = Peri();
        Assert.True(ClearAndClaim(1, true));
        Assert.Equal(peri + 20, Peri());
        Assert.Equal("1", TourRecord()!["reward"]!.GetValue<string>());
        // With one reward taken, the open mission stage is the second of 1, 6, 11, 16, 21, which
        // is 6. Stage 2 is cleared as the newest and still pays nothing.
        Assert.False(ClearAndClaim(2, true));                         // stage 2 is no mission stage
        Assert.Equal("1", TourRecord()!["reward"]!.GetValue<string>());
    }

    /// <summary>
    /// The first case is a tour bought eight days ago with nothing claimed, the second one bought
    /// now with all five rewards taken. Either way the client stays in the mission phase but no
    /// longer counts the mission as playing.
    /// </summary>
    [Theory]
    [InlineData(-8, 0)]
    [InlineData(0, 5)]
    public void A_tour_past_its_time_or_with_every_stage_rewarded_pays_and_marks_nothing(int days, int rewarded)
    {
        StoreTour(60, 1, rewarded, ServerNow.AddDays(days));
        Assert.False(ClearAndClaim(1, true));
        Assert.True(Dropped(rewarded == 0 ? "the tour's time is over" : "every mission stage was rewarded"));
        Assert.Equal(Records.N(rewarded), TourRecord()!["reward"]!.GetValue<string>());
        Init();
        Assert.Equal(PeriTourOfferManager.OfferState.Mission, Tour.CurrentOfferState);
        Assert.False(Tour.IsMissionPlayingNow);
        Assert.False(Tour.IsMissionStage(EWorldType.FOOD_TREE, 1));
    }

    [Fact]
    public void Only_the_unrewarded_mission_stages_of_the_events_world_are_marked_and_claimed()
    {
        // Starting ten below the last stage, the third step lands on it and the remaining two
        // repeat it. Two rewards are taken, so the first two stages are no longer marked and only
        // the last is.
        StoreTour(61, Last - 10, 2, ServerNow);
        Init();
        Assert.Equal(new[] { Last - 10, Last - 5, Last, Last, Last }, Tour.GetMissionStageList());
        Assert.Equal(new[] { false, false, true }, new[] { Last - 10, Last - 5, Last }.Select(s => Tour.IsMissionStage(EWorldType.FOOD_TREE, s)));
        Assert.False(Tour.IsMissionStage(EWorldType.FOOD_OCEAN, Last));

        var play = new StagePlayData();
        var batch = new JsonArray();
        // CheckOfferReward is given a stage but no world, so the world being played is set
        // beforehand.
        GameConfig.worldType = EWorldType.FOOD_TREE;
        Tour.CheckOfferReward(play, batch, Last - 5);
        Assert.Empty(batch);
        Tour.CheckOfferReward(play, batch, Last);
        Assert.Single(batch);
        Assert.Equal(50, play.periTourCount);
        Assert.Contains("/peritour/reward/", batch[0]!.ToJsonString());
    }

    [Fact]
    public void An_expired_missions_result_shows_once_at_the_start_popups()
    {
        // Eight days is past the tour's time, and the one reward taken accounts for the single
        // completed icon below.
        StoreTour(60, 1, 1, ServerNow.AddDays(-8));
        Init();
        Tour.SetFlag(PeriTourOfferManager.PERI_TOUR_MISSION_POPUP_KEY, false);
        int next = 0;
        Tour.OpenOfferPopup(() => next++);
        var popup = Open<PopupPeriTour>();
        Assert.True(popup.MissionShown);
        Assert.False(popup.TimeLeftShown);
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("POPUP_PERI_TOUR_BUTTON_TEXT_FAIL"), popup.PlayText);
        Assert.Equal(new[] { true, false, false, false, false }, popup.icons.Select(i => i.Complete));
        Press(popup, "BTN_Close");
        Pump(() => next == 1);
        Assert.False(Tour.HasFlag(PeriTourOfferManager.PERI_TOUR_MISSION_POPUP_KEY, false));
        Tour.OpenOfferPopup(() => next++);
        // No frames run between the call and this check: with nothing left to show, the callback
        // is run within the call, so the chain of start popups goes on.
        Assert.Equal(2, next);
        Assert.False(Popups.Has<PopupPeriTour>());
    }

    [Fact]
    public void The_offer_opens_once_a_day_at_the_start_popups_and_shows_its_bonus()
    {
        Init();
        int next = 0;
        Tour.OpenOfferPopup(() => next++);
        var popup = Open<PopupPeriTour>();
        Assert.True(popup.OfferShown);
        // The bonus of 100 equals five missions at the 20 peri one claim pays, and against the
        // pack's 100 that is 100 percent.
        Assert.Equal(("100", "100", "100%", "2,500"), (popup.PeriCountText, popup.BonusPeriText, popup.BonusPercentText, popup.PriceText));
        Press(popup, "BTN_Close");
        Pump(() => next == 1);
        Tour.OpenOfferPopup(() => next++);
        Assert.Equal(2, next);
    }

    [Fact]
    public void A_tour_of_fewer_than_five_stages_hides_the_spare_icons()
    {
        // The loaded row is cut to three rewards before Init and the popup read it. The stages are
        // then 1, 6 and 11, and the other icons must be inactive.
        Statics.Instance.peritour_config.data.First(r => r.standard_id == 60).max_reward = 3;
        StoreTour(60, 1, 1, ServerNow);
        Init();
        Tour.OnTouchBanner();
        var popup = Open<PopupPeriTour>();
        Assert.Equal(new[] { "1", "6", "11" }, popup.icons.Where(i => i.gameObject.activeSelf).Select(i => i.StageText));
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("POPUP_PERI_TOUR_BUTTON_TEXT_PLAY"), popup.PlayText);
    }
}
