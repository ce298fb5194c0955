/*
 * Drives the game controller through the play clock, the passive items and the offer of extra
 * time. CountdownTests sets controller state by hand and feeds frames of chosen length, so that
 * each whole second crossed can be predicted. PassiveItemTests changes item rows and kitchen
 * skills before a stage starts, then reads the settings the start produced. BonusTimeOfferTests
 * presets the answer of the popup flow and inspects the offers recorded there.
 */
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Kitchen;
using TwinTiles.Play;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Play;

public sealed class CountdownTests : PlayTestBase
{
    /// <summary>A running countdown past its first frame, which only checks.</summary>
    private void Running(float remain)
    {
        // The reset comes first so that the state and remaining time set next are the ones the
        // timer starts with.
        C.ResetState();
        C.State = GameProcessState.RUN;
        C.RemainTime = remain;
        C.StartTimer();
        Host.Step(0.01f);
    }

    [Fact]
    public void A_play_started_over_a_running_one_takes_its_clock_down_with_it()
    {
        var first = StartStage(1);
        Host.Steps(90);   // the first play's countdown is ticking
        Assert.True(C.IsTimerRunning);
        Assert.True(StartGameDataHandler.CreateStartGameData(1, false));
        // Starts a play while the first one is still ticking, without stopping its timer first.
        C.StartGame(StartGameDataHandler.CurStartGameData!);
        // Every frame crosses a whole second, also the one after the old play's values are torn down.
        for (int i = 0; i < 6; i++) Host.Step(1.5f);
        var second = StartStage(1);
        Assert.NotSame(first, second);
        Host.Steps(150);
        // An exception thrown inside a frame is looked for in the log, since the teardown would
        // otherwise seem to have gone well.
        Assert.DoesNotContain(Host.Context.Application.RecentLogs, l => l.type == LogType.Exception);
        Assert.Single(EngineObject.FindObjectsOfType<GameMain>());
        Assert.True(C.PlayTime.Value >= 1);   // the new play's own clock runs
    }

    [Fact]
    public void A_frame_spanning_several_seconds_costs_exactly_one()
    {
        Running(100);
        Host.Step(3.9f);
        // PlayTime follows the whole elapsed seconds, while RemainTime drops by one per frame that
        // crosses a second: 3.9 seconds give 3 and 99.
        Assert.Equal((3, 99f), (C.PlayTime.Value, C.RemainTime));
        Host.Step(2.7f);
        // 3.9 + 2.7 is 6.6 exactly, so the 0.01 second of the checking frame in Running is not
        // part of CurrentTime.
        Assert.Equal(6.6f, C.CurrentTime, 3);
        Assert.Equal((6, 98f), (C.PlayTime.Value, C.RemainTime));
    }

    [Fact]
    public void The_fraction_before_a_pause_counts_after_the_resume()
    {
        // Raises the cap on a single frame's delta so that the 10.8 second step below arrives
        // whole.
        Host.Context.Time.maximumDeltaTime = 20f;
        Running(100);
        Host.Step(10.8f);
        Assert.Equal(10, C.PlayTime.Value);
        C.StopTimer();
        Host.Advance(30f);
        Assert.Equal(10.8f, C.CurrentTime, 3);
        C.StartTimer();
        Host.Step(0.01f);   // the restarted countdown's first frame only checks
        // The kept 10.8 grows to 10.9 here and to 11.05 with the next step, which crosses the
        // second and takes RemainTime from 99 to 98.
        Host.Step(0.1f);
        Assert.Equal(10, C.PlayTime.Value);
        Host.Step(0.15f);
        Assert.Equal(11, C.PlayTime.Value);
        Assert.Equal(98f, C.RemainTime);
    }

    [Fact]
    public void The_last_second_ends_the_routine_until_the_timer_starts_again()
    {
        Running(1);
        Host.Step(1.0f);
        Assert.Equal(0f, C.RemainTime);
        Assert.False(C.IsTimerRunning);
        // Giving time back does not revive the finished routine; the value stays at 5 until
        // StartTimer is called.
        C.RemainTime = 5;
        Host.Advance(3f);
        Assert.Equal(5f, C.RemainTime);
        C.StartTimer();
        Host.Advance(1.1f);
        Assert.Equal(4f, C.RemainTime);
    }
}

public sealed class PassiveItemTests : PlayTestBase
{
    /// <summary>
    /// Edits the shared row in place, so it must run before the stage start that reads it. The row
    /// has to exist, or the call fails on null.
    /// </summary>
    private static void ItemValue(int subId, int value) => Statics.Instance.item.Find(r => r.id == subId)!.value = value;

    [Fact]
    public void Easy_combo_40_widens_the_window_to_three_and_a_half_seconds_and_time_magic_waits_for_the_start()
    {
        ItemValue(6, 40);
        ItemValue(7, 10);
        TwinTiles.Tests.Events.KitchenKit.Own(KitchenManager.Skills.TimeMagicExtend, 2.7f);
        StartStage(1, s => s.equipedPassiveItem.AddRange(new[] { 6, 7 }));
        Assert.Equal(3.5f, InGameCombo.ValidComboTime, 4);
        // The value 10 plus a skill of 2.7 gives 12, so the fraction of the skill is lost.
        Assert.Equal(12f, C.AddedTime);
    }

    [Fact]
    public void The_fork_count_skill_sets_the_count_itself_and_the_time_skill_extends_the_stage()
    {
        TwinTiles.Tests.Events.KitchenKit.Own(KitchenManager.Skills.ForkComboCountReduce, 8.9f);
        TwinTiles.Tests.Events.KitchenKit.Own(KitchenManager.Skills.StageTimeExtend, 5.5f);
        StartStage(1);
        // The skill value replaces the count instead of being subtracted from it, and 8.9 is cut
        // to 8. The time skill is cut the same way, from 5.5 to 5.
        Assert.Equal(8, InGameCombo.ForkActiveComboCount);
        Assert.Equal(StartGameDataHandler.CurStartGameData!.total_game_sec + 5, C.TotalTime);
    }

    [Fact]
    public void A_bonus_stage_skips_the_passive_items_and_a_later_play_does_not_inherit_them()
    {
        ItemValue(6, 40);
        ItemValue(7, 10);
        TwinTiles.Tests.Events.KitchenKit.Own(KitchenManager.Skills.StageTimeExtend, 5f);
        StartStage(1, s => s.equipedPassiveItem.AddRange(new[] { 6, 7 }));
        // Proves that the first play did change the window; without this the default found after
        // the bonus start would show nothing.
        Assert.Equal(3.5f, InGameCombo.ValidComboTime, 4);

        Assert.True(StartGameDataHandler.CreateStartGameData(20, true));
        var bonus = StartGameDataHandler.CurStartGameData!;
        bonus.gameMode = GAME_MODE.BONUS;
        bonus.equipedPassiveItem.AddRange(new[] { 6, 7 });
        C.StartGame(bonus);
        // The stage number is part of the condition because the earlier play may still report RUN
        // just after StartGame.
        Assert.True(Host.RunUntil(() => C.State == GameProcessState.RUN && C.CurrentStage == 20, 20));
        // The kitchen skill of 5 seconds is still owned here, so a bonus stage leaves out the
        // skill's time as well as the items.
        Assert.Equal(bonus.total_game_sec, C.TotalTime);
        Assert.Equal(0f, C.AddedTime);
        Assert.Equal(InGameCombo.INIT_COMBO_TIME, InGameCombo.ValidComboTime);
        Assert.Equal(InGameCombo.INIT_FORK_ACTIVE_COMBO, InGameCombo.ForkActiveComboCount);
        Assert.False(HintCrayon.isHintCrayonStage);
    }

    [Fact]
    public void The_crayon_item_starts_its_timer_shortened_by_the_skill()
    {
        ItemValue(8, 6);
        TwinTiles.Tests.Events.KitchenKit.Own(KitchenManager.Skills.HintDelayReduce, 2f);
        StartStage(1, s => s.equipedPassiveItem.Add(8));
        Assert.True(HintCrayon.isHintCrayonStage);
        // The item's 6 seconds less the skill's 2.
        Assert.Equal(4f, HintCrayon.HintTime);
    }
}

public sealed class BonusTimeOfferTests : PlayTestBase
{
    [Fact]
    public void Each_paid_extension_offers_the_next_dearer_package_the_dearest_repeats_and_ads_come_only_first()
    {
        var packages = Statics.Instance.item_package.data;
        packages.RemoveAll(p => p.category == 5);
        // The dearer package is added first, so the expected order 90, 91 can only come from the
        // price and not from the table order.
        packages.Add(new ItemPackage { id = 91, category = 5, cash = 9 });
        packages.Add(new ItemPackage { id = 90, category = 5, cash = 3 });
        C.ResetState();
        Flow.BonusTimeAnswer = (true, 10);
        var answers = new List<(bool, int)>();
        for (int i = 0; i < 3; i++)
        {
            C.ShowPopupBonusTime((ok, s) => answers.Add((ok, s)));
            Host.Steps(2);
        }
        Assert.Equal(new[] { 90, 91, 91 }, Flow.BonusTimeOffers.Select(o => o.package!.id));
        Assert.Equal(new[] { true, false, false }, Flow.BonusTimeOffers.Select(o => o.ads));
        Assert.All(answers, a => Assert.Equal((true, 10), a));
        Assert.Equal(3, C.AdditionalTimeUseCountByPeri);
        Assert.Equal(3, C.AdditionalTimeUseCount);
    }

    [Fact]
    public void A_declined_offer_grants_nothing()
    {
        C.ResetState();
        (bool, int)? answer = null;
        C.ShowPopupBonusTime((ok, s) => answer = (ok, s));
        Host.Steps(2);
        Assert.Equal((false, 0), answer);
        Assert.Equal(0, C.AdditionalTimeUseCount);
    }
}
