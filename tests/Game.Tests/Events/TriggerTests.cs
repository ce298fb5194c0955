/*
 * Tests how play actions are counted, first on single triggers and on the manager that routes to
 * them, then on what InGameTriggerUpdater reports. A trigger takes part in routing from Init until
 * Release, and UpdateAction passes an amount to the triggers of that type. PlayReportTests
 * registers one listener for each action type and compares the recorded lines, order included,
 * with what the start, clear and end of a play should send.
 */
using TwinTiles.Board;
using TwinTiles.Events.Core;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Events;

public sealed class TriggerTests : DataTestBase
{
    /// <summary>
    /// The handlers are attached after Init, so the log holds only what later updates raise.
    /// </summary>
    private static (Trigger trigger, List<string> events) Counted(int target, int current, TriggerActionType type = TriggerActionType.CLEAR_STAGE)
    {
        var t = new Trigger();
        t.Init(type, target, current);
        var events = new List<string>();
        t.OnValueChange += () => events.Add("change");
        t.OnSuccess += () => events.Add("success");
        return (t, events);
    }

    /// <summary>
    /// Traced for the second row: 4 + 3 = 7 is capped to 5, so the change is raised first and then
    /// the success, because the value crossed from below the target.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 1, 3, "change")]
    [InlineData(5, 4, 3, 5, "change success")]          // capped at the target, success at the crossing
    [InlineData(5, 5, 2, 5, "")]                        // already at the target: no event
    [InlineData(5, 2, 0, 2, "")]                        // nothing added
    [InlineData(5, 3, -2, 1, "change")]                 // lowered, never a success
    [InlineData(0, 0, 1, 0, "")]                        // target 0: succeeded from the start, never fires
    public void UpdateValue_caps_and_raises_success_once_at_the_crossing(int target, int current, int value, int after, string events)
    {
        var (t, log) = Counted(target, current);
        t.UpdateValue(value, null);
        Assert.Equal(after, t.CurrentValue);
        Assert.Equal(events, string.Join(" ", log));
        // Succeeded follows from the value alone, so it is true for a trigger that began at its
        // target even though no success event was raised.
        Assert.Equal(after >= target, t.Succeeded);
    }

    [Fact]
    public void The_manager_routes_by_type_in_registration_order_and_forgets_released_triggers()
    {
        var order = new List<string>();
        var a = new Trigger();
        a.Init(TriggerActionType.USE_HINT, 10, 0);
        a.OnValueChange += () => order.Add("a");
        var b = new Trigger();
        b.Init(TriggerActionType.USE_HINT, 10, 0);
        b.OnValueChange += () => order.Add("b");
        var other = new Trigger();
        other.Init(TriggerActionType.USE_BOMB, 10, 0);

        TriggerManager.Instance.UpdateAction(TriggerActionType.USE_HINT, 2);
        Assert.Equal("a b", string.Join(" ", order));
        Assert.Equal(0, other.CurrentValue);
        // Only b receives the second update: a stays at 2 while b goes from 2 to 3.
        a.Release();
        TriggerManager.Instance.UpdateAction(TriggerActionType.USE_HINT, 1);
        Assert.Equal((2, 3), (a.CurrentValue, b.CurrentValue));
        TriggerManager.Instance.UpdateAction(TriggerActionType.GIFTHEART, 1); // nobody counts it
    }

    [Fact]
    public void Action_texts_come_from_the_text_table_once_and_unnamed_values_use_their_digits()
    {
        S.LoadTablesAndTexts();
        var m = TriggerManager.Instance;
        // 999 is no defined action type, so the key is built from the number and, having no text,
        // comes back as it is.
        Assert.Equal("TRIGGER_ACTION_999", m.GetTriggerActionDesc(999));
        var text = m.GetTriggerActionDesc(TriggerActionType.CLEAR_STAGE);
        Assert.Equal("Clear stages", text);
        // Same instance, not merely equal text: the second call must return the stored string
        // without building it again.
        Assert.Same(text, m.GetTriggerActionDesc(TriggerActionType.CLEAR_STAGE));
    }
}

/// <summary>What the play's fixed points report, as a listener of every action type sees it.</summary>
public sealed class PlayReportTests : DataTestBase
{
    /// <summary>
    /// One line per report, as "type amount", followed by "@" and the condition when one is given,
    /// such as the stage number.
    /// </summary>
    private readonly List<string> _seen = new();

    public PlayReportTests()
    {
        foreach (var type in Enum.GetValues<TriggerActionType>())
        {
            var t = new Trigger();
            // The target is out of reach, so no listener is capped or succeeds during a test.
            t.Init(type, int.MaxValue, 0);
            // Used as a tap: it records the report and returns the amount unchanged, so counting
            // goes on as usual.
            t.ConditionChecker = (v, c) =>
            {
                _seen.Add(c == null ? $"{type} {v}" : $"{type} {v} @{c}");
                return v;
            };
        }
        // Stands for the blocks removed in a play: 4 and 2, and none of the other animals. Their
        // sum is the 6 expected for REMOVE_ANIMAL.
        InGameTriggerUpdater.RemovedCount = type => type switch { Block.TYPE.ANIMAL_ARI => 4, Block.TYPE.ANIMAL_BLUE => 2, _ => 0 };
    }

    private static ExitGameData Exit(int stars) => new() { stageNum = 12, starCount = stars, totalScore = 3400 };

    /// <summary>
    /// COLLECT_STAR carries the gain, so 2 to 3 reports 1 and 0 to 3 reports 3. The three-star
    /// actions need a new third star: 3 to 3 reports nothing, and 1 to 2 only the star gained.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "COLLECT_STAR 1|CLEAR_STAGE_3STAR 1 @12|CLEAR_STAGE_TREE_3STAR 1 @12")]
    [InlineData(3, 3, "")]
    [InlineData(0, 3, "COLLECT_STAR 3|CLEAR_STAGE_3STAR 1 @12|CLEAR_STAGE_TREE_3STAR 1 @12")]
    [InlineData(1, 2, "COLLECT_STAR 1")]
    public void A_clear_reports_the_stars_gained_and_the_three_star_actions_only_when_three_are_new(int oldStars, int newStars, string starActions)
    {
        GameConfig.worldType = EWorldType.FOOD_TREE;
        InGameTriggerUpdater.UpdateAtGameClear(Exit(newStars), oldStars, newStars);
        var expected = new List<string>
        {
            "REMOVE_ARI 4", "REMOVE_LUCY 0", "REMOVE_ORU 0", "REMOVE_VIVOZ 0", "REMOVE_MICKY 0", "REMOVE_MONGI 0", "REMOVE_BLUE 2", "REMOVE_ANIMAL 6",
        };
        // The star lines are split because they are sent at two places: the gain before the score,
        // the three-star actions after the stage clears.
        var stars = starActions.Length == 0 ? Array.Empty<string>() : starActions.Split('|');
        if (stars.Length > 0 && stars[0].StartsWith("COLLECT_STAR", StringComparison.Ordinal)) expected.Add(stars[0]);
        expected.AddRange(new[] { "ACHIEVE_SCORE 3400", "CLEAR_STAGE 1", "CLEAR_STAGE_TREE 1" });
        expected.AddRange(stars.Where(s => !s.StartsWith("COLLECT_STAR", StringComparison.Ordinal)));
        Assert.Equal(expected, _seen);
    }

    [Fact]
    public void The_end_of_a_play_reports_its_combos_and_each_equipped_easy_item_once()
    {
        // The combo counts are reported even when they are 0, and the three ids lead to only two
        // item reports.
        InGameTriggerUpdater.UpdateAtGameEnd(new[] { 5, 7, 6 });
        Assert.Equal(new[] { "COMBO5 0", "COMBO10 0", "USE_EASYMODE 1", "USE_EASYCOMBO 1" }, _seen);
    }

    /// <summary>
    /// A start the server records nothing of (an unlimited window's) reports no play, nor does a retry or a quit
    /// report its combos: the server counts such a play only with its result, and no combo of a play without one.
    /// </summary>
    [Fact]
    public void A_play_the_server_records_only_with_its_result_counts_then_and_its_combos_only_with_a_result()
    {
        // With countedAtResult the start stays silent; UpdatePlayStage later sends the two play
        // reports that the start would have sent.
        InGameTriggerUpdater.UpdateAtGameStart(EWorldType.FOOD_TREE, countedAtResult: true);
        InGameTriggerUpdater.UpdateAtGameEnd(new[] { 5 }, resultSent: false);
        Assert.Equal(new[] { "USE_EASYMODE 1" }, _seen);
        InGameTriggerUpdater.UpdatePlayStage(EWorldType.FOOD_TREE);
        Assert.Equal(new[] { "USE_EASYMODE 1", "PLAY_STAGE 1", "PLAY_STAGE_TREE 1" }, _seen);
    }

    [Fact]
    public void Start_and_bonus_clear_follow_the_world()
    {
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        InGameTriggerUpdater.UpdateAtGameStart(EWorldType.FOOD_OCEAN);
        InGameTriggerUpdater.UpdateAtBonusGameClear();
        Assert.Equal(new[] { "PLAY_STAGE 1", "PLAY_STAGE_OCEAN 1" }, _seen.Take(2));
        // Nine lines are skipped: two from the start and seven for the single animals. A bonus
        // clear then reports the total and the stage, but no stars and no score.
        Assert.Equal(new[] { "REMOVE_ANIMAL 6", "CLEAR_STAGE 1", "CLEAR_STAGE_OCEAN 1" }, _seen.Skip(9));
    }
}
