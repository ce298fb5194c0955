/*
 * Checks the relay offer's rules on a fixed clock with three levels written into the sheets by
 * hand. The constructor sets time and sheets, then opens the event and only then fetches the
 * manager. A test feeds purchases into the model with Bought, puts the player's progress in place
 * with Progress, and reads the result from the manager. Bought comes first where both are used,
 * since the level is worked out from the purchases when Progress refreshes the manager. The last
 * tests drive the popups frame by frame and count their continuations.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Offers;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Events;
using EState = TwinTiles.Offers.OrupackManager.EState;

namespace TwinTiles.Tests.Offers;

/// <summary>The relay pack's level, mission count, end rules and the offer popup's figures, on three levels.</summary>
public sealed class RelayRuleTests : DataTestBase
{
    /// <summary>
    /// 03:00 UTC is 12:00 in local server time, nine hours ahead. Purchase times are written in
    /// local time, so "11:00:00" is one hour old on this clock.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 6, 1, 3, 0, 0, DateTimeKind.Utc);
    private readonly OrupackManager _m;

    public RelayRuleTests()
    {
        ModelKit.SetServerTime(Noon);
        // A level finds its price row through standard_id: level 1 names 70, which is payment row
        // 170. The goals 3, 5 and 8 differ, so a test that picks the wrong level shows up in its
        // clear count.
        ModelKit.Sheets(
            ("orupack_config", new object[]
            {
                new { id = 1, target_world = 2, clear_cnt = 3, item_ids = "2:0:3000", standard_id = 70, limit_time_min = 60, ori_price = 2400 },
                new { id = 2, target_world = 9, clear_cnt = 5, item_ids = "1:0:30", standard_id = 71, limit_time_min = 60, ori_price = 6600 },
                new { id = 3, target_world = 3, clear_cnt = 8, item_ids = "3:16:1", standard_id = 72, limit_time_min = 60, ori_price = 11000 },
            }),
            ("payment", new object[]
            {
                new { id = 170, market = "google", standard_id = 70, price = 1200, market_item_id = "r1" },
                new { id = 171, market = "google", standard_id = 71, price = 3300, market_item_id = "r2" },
                new { id = 172, market = "google", standard_id = 72, price = 5500, market_item_id = "r3" },
            }));
        // The run reaches a day to either side of Noon, so the event is open unless a test sets
        // the state by hand.
        EventKit.GameEvents(EventKit.Row(321, EEventId.ORUPACK_OFER, Local(-24), Local(24)));
        _m = GameEventManager.Get<OrupackManager>();
    }

    /// <summary>
    /// Turns an offset from Noon into local server time: Local(-24) is 12:00 on 31 May.
    /// </summary>
    private static DateTime Local(double hours) => Noon.AddHours(9 + hours);

    /// <summary>
    /// Feeds the records in as a server reply, keyed by standard_id and not by level number. An
    /// empty rewarded text means the reward is still unclaimed. With no levels the set is an empty
    /// object, and the reply must still be accepted.
    /// </summary>
    private static void Bought(params (int standardId, string created, string rewarded)[] levels)
    {
        var set = string.Join(",", levels.Select(l => $"\"{l.standardId}\":{{\"created\":\"{l.created}\",\"rewarded\":\"{l.rewarded}\"}}"));
        Assert.True(ModelKit.Reply("{\"orupack_user_info_set\":{" + set + "}}"));
    }

    /// <summary>
    /// Starts from a new record of season 1, so nothing carries over from an earlier call in the
    /// same test. UpdateUserData works out the level and its offers first; UpdateIsInited then
    /// judges the refreshed data.
    /// </summary>
    private void Progress(EState state, int cleared = 0)
    {
        _m.UserData = new OrupackOffer.OrupackUserData(1) { State = state, ClearedStageCnt = cleared };
        _m.UpdateUserData();
        _m.UpdateIsInited();
    }

    /// <summary>
    /// An offer is for the level after the last one bought, a mission for the last one bought
    /// itself. Two bought therefore gives 3 in OFFER but 2 in MISSION. With none bought a mission
    /// still reads as level 1, the lowest.
    /// </summary>
    [Theory]
    [InlineData(0, EState.OFFER, 1)]
    [InlineData(0, EState.MISSION, 1)]
    [InlineData(2, EState.MISSION, 2)]
    [InlineData(2, EState.OFFER, 3)]
    [InlineData(3, EState.OFFER, 3)]     // capped at the last level
    public void The_level_follows_the_bought_count_and_the_state(int bought, EState state, int level)
    {
        Bought(new[] { (70, "2026-06-01 10:00:00", ""), (71, "2026-06-01 11:00:00", ""), (72, "2026-06-01 11:30:00", "") }.Take(bought).ToArray());
        Progress(state);
        Assert.Equal(level, _m.UserData!.Level);
        Assert.Equal(level, _m.UserData.CurOffer!.Config!.id);
        // At the last level both sides are null, as no offer follows it.
        Assert.Equal(level < 3 ? level + 1 : null, _m.UserData.NextOffer?.Config?.id);
    }

    /// <summary>
    /// The first argument is the target_world of the running level. World 2 runs level 1, which
    /// takes a tree clear and ignores an ocean one; world 9 runs level 2, which takes the ocean
    /// clear.
    /// </summary>
    [Theory]
    [InlineData(2, EWorldType.FOOD_TREE, 1)]
    [InlineData(2, EWorldType.FOOD_OCEAN, 0)]
    [InlineData(9, EWorldType.FOOD_OCEAN, 1)]
    public void A_top_clear_counts_in_the_level_s_world_and_writes_the_flag_in_the_stage_batch(int level2World, EWorldType world, int added)
    {
        // Level 1 (tree) or level 2 (either world) running.
        Bought(level2World == 2 ? new[] { (70, "2026-06-01 11:00:00", "") } : new[] { (70, "2026-06-01 10:00:00", "x"), (71, "2026-06-01 11:00:00", "") });
        // Four clears is already past level 1's goal of 3, so the tree case also shows that
        // counting goes on beyond the goal.
        Progress(EState.MISSION, 4);
        GameConfig.worldType = world;
        var batch = new JsonArray();
        StageEndEvents.UpdateEventModel(new StageEndContext
        {
            Exit = new ExitGameData(), Result = EGameResult.Success, PlayData = new StagePlayData(), Season = (int)world, TopClear = true, IsUserCurStage = true,
        }, batch);
        Assert.Equal(4 + added, _m.UserData!.ClearedStageCnt);
        // An ignored clear must add no flag write at all, so the writes are picked out of the
        // batch and counted. A counted one carries the new total, 4 + 1 = 5, with state 1 for
        // MISSION.
        var flags = batch.Where(b => b!["api"]!.GetValue<string>().StartsWith("/userflag/update", StringComparison.Ordinal)).ToList();
        Assert.Equal(added, flags.Count);
        if (added == 1) Assert.Equal("{\"en\":\"1\", \"cleared\":\"5\", \"state\":\"1\"}", flags[0]!["args"]!["value"]!.GetValue<string>());
    }

    /// <summary>
    /// The deadline is the purchase time plus limit_time_min: 10:00 plus 60 minutes is 11:00, an
    /// hour before the clock. With 1 of 3 clears the time is over; with 3 of 3 the same deadline no
    /// longer counts.
    /// </summary>
    [Fact]
    public void A_mission_ends_at_its_deadline_unless_it_is_met()
    {
        Bought((70, "2026-06-01 10:00:00", ""));   // an hour's mission bought two hours ago
        Progress(EState.MISSION, 1);
        Assert.True(_m.CheckMissionTimeOver());
        Progress(EState.MISSION, 3);
        Assert.False(_m.CheckMissionTimeOver());
        Assert.True(_m.CheckMissionAccomplishment());
        // The one-second check keeps a met mission claimable.
        _m.UpdateRemainTime();
        Assert.Equal(EState.MISSION, _m.UserData!.State);
        Assert.True(_m.isInited);
    }

    [Fact]
    public void A_mission_outlives_the_event_but_an_offer_does_not()
    {
        // The hour runs out at exactly 12:00, the clock's own time, and the unmet mission still
        // leaves the relay on.
        Bought((70, "2026-06-01 11:00:00", ""));
        _m.state = GameEvent.EState.AFTER_FINISHING;
        Progress(EState.MISSION, 1);
        Assert.True(_m.isInited);
        Progress(EState.OFFER);
        Assert.False(_m.isInited);
        Progress(EState.END);
        Assert.False(_m.isInited);
    }

    [Fact]
    public void A_level_without_its_pack_leaves_the_offer_off()
    {
        // Only level 1 keeps a payment row, while the config still names packs 71 and 72. The
        // manager is fetched again after Initalize because _m was set up with the earlier sheet.
        ModelKit.Sheets(("payment", new object[] { new { id = 170, market = "google", standard_id = 70, price = 1200 } }));
        GameEventManager.Initalize();
        var m = GameEventManager.Get<OrupackManager>();
        m.UserData = new OrupackOffer.OrupackUserData(1);
        m.UpdateUserData();
        m.UpdateIsInited();
        Assert.False(m.isInited);
    }

    /// <summary>
    /// The list price is cut to whole hundredths before dividing: 33000 gives 330, and a saving of
    /// 4000 / 330 is 12. A price of 50 has no whole hundredth, so the answer is 0 instead of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(33000, 29000, 12)]
    [InlineData(50, 10, 0)]
    [InlineData(2400, 1200, 50)]
    public void The_sale_percent_is_of_whole_hundredths_of_the_list_price(int origin, int price, int percent) =>
        Assert.Equal(percent, PopupOrupackOffer.SalePercent(origin, price));

    /// <summary>
    /// Both widths fit a base of 35, plus 10 for the comma and 20 for each other character: 35 + 10
    /// + 6 * 20 = 165 and 35 + 10 + 8 * 20 = 205.
    /// </summary>
    [Theory]
    [InlineData("33,000원", 165)]
    [InlineData("2,400 won", 25 + 10 + 8 * 20 + 10)]
    public void The_strike_line_grows_with_the_list_price_text(string text, float width) =>
        Assert.Equal(width, PopupOrupackOffer.ArrowWidthOf(text));

    /// <summary>
    /// The season arrives here as the number 3 but is written back as the text "3", so a rewritten
    /// record is in one form whatever it was read from.
    /// </summary>
    [Fact]
    public void The_progress_reads_numbers_or_strings_and_a_non_object_as_an_empty_offer()
    {
        var a = new OrupackOffer.OrupackUserData(OfferJson.ParseObject("{\"en\":3, \"cleared\":\"2\", \"state\":\"1\"}"));
        Assert.Equal((3, 2, EState.MISSION), (a.Season, a.ClearedStageCnt, a.State));
        var b = new OrupackOffer.OrupackUserData(OfferJson.ParseObject("[1,2]"));
        Assert.Equal((0, 0, EState.OFFER), (b.Season, b.ClearedStageCnt, b.State));
        Assert.Equal("{\"en\":\"3\", \"cleared\":\"2\", \"state\":\"1\"}", a.ToJsonText());
    }

    [Fact]
    public void A_popup_that_closes_itself_for_lack_of_a_level_still_goes_on_once()
    {
        Progress(EState.OFFER);
        // Without a current offer neither popup has anything to show. Each counter must end at
        // exactly 1: 0 would leave the caller waiting, 2 would run its next step twice.
        _m.UserData!.CurOffer = null;
        int offers = 0, missions = 0;
        TwinTiles.Lobby.PopupManager.Instance.Show<PopupOrupackOffer>(p => p.SetInfo(1, () => offers++));
        TwinTiles.Lobby.PopupManager.Instance.Show<PopupOrupackMission>(p => p.SetInfo(1, () => missions++));
        Host.Step(0.1f);
        Assert.Equal((1, 1), (offers, missions));
        Assert.True(TwinTiles.Lobby.PopupManager.Instance.HasNoPopup);
    }

    [Fact]
    public void One_popup_flow_at_a_time_a_second_entry_to_it_goes_on_at_once()
    {
        Progress(EState.OFFER);
        var popups = TwinTiles.Lobby.PopupManager.Instance;
        // Closed popups are left out, as one may still be in the list.
        int Offers() => popups.popups.OfType<PopupOrupackOffer>().Count(p => !p.isClosed);
        int went = 0;
        _m.TryOpenPopup(() => went++);
        Assert.True(Host.RunUntil(() => Offers() == 1, 5));
        _m.OnTouchBanner();
        // Ten frames give a wrongly opened second popup time to appear before the count is
        // checked.
        Host.Steps(10);
        Assert.Equal(1, Offers());
        popups.popups.OfType<PopupOrupackOffer>().First().Close(true, false, false);
        Host.Step();
        Assert.Equal((1, false), (went, _m.IsPopupFlowRunning));

        // The banner's flow runs: the start popups go on without a popup of their own.
        _m.OnTouchBanner();
        Assert.True(Host.RunUntil(() => Offers() == 1, 5));
        // The continuation runs while the banner's popup is still open, so went reaches 2 with one
        // popup showing.
        _m.TryOpenPopup(() => went++);
        Host.Steps(10);
        Assert.Equal((2, 1), (went, Offers()));

        // Popups dropped with their continuations (as at a return to the title) do not keep the relay shut.
        popups.Clear();
        _m.OnTouchBanner();
        Assert.True(Host.RunUntil(() => Offers() == 1, 5));
    }
}
