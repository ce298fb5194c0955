/*
 * Drives the HUD through the controller and reads its views: a test sets the remaining time or
 * item counts, or clicks a button, then compares gauge widths, texts, the alert rate and which
 * objects are active. StartHeld stops the countdown, so that time moves only when a test sets it
 * or starts the timer again; tests that need another world, a bonus stage or a running timer call
 * StartPastPopups themselves. World, items and screen size are set before the play starts its HUD.
 * Flow takes the place of the screens outside the play: its log, the pause callbacks and the
 * purchase hook let a test see and answer them.
 */
using TwinTiles.Board;
using TwinTiles.Framework.Sound;
using TwinTiles.Play;
using TwinTiles.Play.UI;
using TwinTiles.Startup;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Play;

/// <summary>The HUD of headless plays: the time gauges and stars, the low-time alert, the item bar and its placement.</summary>
public sealed class HudTests : HudTestBase
{
    /// <summary>
    /// The cast holds only for an ordinary tree stage. Tests of the ocean, bonus stages or no world
    /// at all go through Hud.TopUI, as this would throw there.
    /// </summary>
    private InGameTreeTopUI Top => (InGameTreeTopUI)Hud.TopUI!;
    private InGameBottomUI Bar => Hud.BottomUI!;

    /// <summary>A shipped tree stage, given 100 s with stars at 30 and 55 s, with the countdown held, so that the test sets the seconds.</summary>
    private GameEngine StartHeld(Action<StartGameData>? setup = null)
    {
        var engine = StartPastPopups(14, s =>
        {
            (s.total_game_sec, s.second_star_sec, s.third_star_sec) = (100, 30, 55);
            // Runs after the star times are set, so a test's own setup can override them.
            setup?.Invoke(s);
        });
        C.StopTimer();
        return engine;
    }

    private static float MusicPitch()
    {
        var sound = SoundManager.Instance;
        // Single throws unless exactly one channel holds a clip of the bgm group, so missing music
        // fails the test too.
        return Enumerable.Range(0, sound.channelCount).Where(i => sound.SlotOf(i)?.groupId == "bgm").Select(i => sound.channels[i].pitch).Single();
    }

    /// <summary>
    /// The name of the picture now showing. The first picture's name ends in "_0", by which the
    /// tests tell a halted animation from a running one.
    /// </summary>
    private string AlertFrame => Hud.ABC_redAlertTop!.GetComponent<Image>()!.sprite!.name;

    [Fact]
    public void The_gauges_follow_the_remaining_time_and_seconds_above_the_total_fill_the_added_gauge()
    {
        StartHeld();
        var normal = Top.RT_normalGauge!;
        var added = Top.RT_addedGauge!;
        Assert.Equal((244f, 0f), (normal.sizeDelta.X, added.sizeDelta.X));
        Assert.False(added.gameObject.activeSelf);
        Assert.Equal("100", Top.TXT_remainTime!.text);

        // remaining seconds -> normal width, added width
        foreach (var (remain, normalWidth, addedWidth) in new[]
        {
            (50f, 122f, 0f),
            (0.2f, 10f, 0f),      // a sliver keeps the gauge's minimum width
            (107.5f, 244f, 122f), // 7.5 extra seconds: the added gauge half full
            (115f, 244f, 244f),
            (140f, 244f, 244f),
            (100.1f, 244f, 10f),
            (0f, 0f, 0f),
            (-0.8f, 0f, 0f),      // a countdown of whole seconds from a part-second passes zero
        })
        {
            C.RemainTime = remain;
            // The normal gauge is 244 wide for 100 s, so 50 s gives 122. The added gauge fills
            // over 15 extra seconds: 7.5 of them give 122, 15 or more give 244. At 100.1 s the
            // share would be about 1.6, which the minimum lifts to 10.
            Assert.Equal((normalWidth, addedWidth), (normal.sizeDelta.X, added.sizeDelta.X), new ApproxPair());
            Assert.Equal(normalWidth > 0, normal.gameObject.activeSelf);
            Assert.Equal(addedWidth > 0, added.gameObject.activeSelf);
            // The text rounds down, so 107.5 reads "107" and 0.2 reads "0". Rounding -0.8 down
            // gives -1, which is held at 0.
            Assert.Equal(Math.Max(0, (int)MathF.Floor(remain)).ToString(), Top.TXT_remainTime.text);
        }
        // Only the width follows the time; the height must come through all the changes untouched.
        Assert.Equal(30f, normal.sizeDelta.Y);
    }

    /// <summary>
    /// Compares both widths with a tolerance of 0.01, since they come from float division.
    /// </summary>
    private sealed class ApproxPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode((float, float) p) => 0;
    }

    [Theory]
    [InlineData(EWorldType.FOOD_TREE, 244f)]
    [InlineData(EWorldType.FOOD_OCEAN, 200f)]
    public void Stars_sit_at_their_seconds_share_of_the_full_gauge_and_the_first_at_five(EWorldType world, float width)
    {
        GameConfig.worldType = world;
        // The second star gets the later time here, the reverse of StartHeld, so swapped stars
        // would show. On the 244 gauge, 40 of 60 s lies at about 162.7 and 20 s at about 81.3.
        StartPastPopups(14, s => (s.total_game_sec, s.second_star_sec, s.third_star_sec) = (60, 40, 20));
        var top = Hud.TopUI!;
        Assert.Equal(new Vector3(5, top.Star1!.transform.localPosition.Y, 0), top.Star1.transform.localPosition);
        Assert.Equal(40f / 60f * width, top.Star2!.transform.localPosition.X, 3);
        Assert.Equal(20f / 60f * width, top.Star3!.transform.localPosition.X, 3);
        Assert.Equal(top.Star1.transform.localPosition.Y, top.Star2.transform.localPosition.Y);
        Assert.Equal(0f, top.Star3.transform.localPosition.Z);
    }

    [Fact]
    public void A_star_that_dims_sounds_once_and_the_start_with_all_stars_lit_is_silent()
    {
        SoundManager.Instance.StartUp();
        // The whole start runs inside the recording, as the stars are first lit there. Other clips
        // may sound, so only the star's clip is ruled out.
        var played = Sounds(() => StartHeld());
        Assert.DoesNotContain("story_star", played);
        Assert.All(new[] { Top._star1!, Top._star2!, Top._star3! }, s => Assert.True(s.OBJ_Star!.activeSelf && !s.OBJ_StarDimmed!.activeSelf));

        // The third star needs 55 s left, the second 30 s.
        Assert.Empty(Sounds(() => C.RemainTime = 55));
        // The limit itself still counts as reached: at 55 the star stays lit, just below it dims.
        Assert.Equal(new[] { "story_star" }, Sounds(() => C.RemainTime = 54.5f));
        Assert.True(Top._star3!.OBJ_StarDimmed!.activeSelf && !Top._star3.OBJ_Star!.activeSelf);
        Assert.True(Top._star2!.OBJ_Star!.activeSelf);
        Assert.Empty(Sounds(() => C.RemainTime = 40));
        // Going from 40 to 29 passes only the second star's 30 s, so one sound is due.
        Assert.Equal(new[] { "story_star" }, Sounds(() => C.RemainTime = 29));
        // This form of Single wants the star's clip exactly once but lets other clips sound beside
        // it, as zero also lies within the alert's seconds.
        Assert.Single(Sounds(() => C.RemainTime = 0), "story_star");
        Assert.True(Top._star1!.OBJ_StarDimmed!.activeSelf);
        // Seconds bought back light a star again without a sound.
        Assert.DoesNotContain("story_star", Sounds(() => C.RemainTime = 60));
        Assert.True(Top._star3.OBJ_Star.activeSelf);
    }

    [Fact]
    public void The_alert_starts_at_five_seconds_raises_the_music_and_pulses_faster_to_the_end()
    {
        // The sound manager is started before the play, so that the play's music is on a channel
        // when its pitch is read.
        SoundManager.Instance.StartUp();
        StartHeld();
        Assert.Equal(1f, MusicPitch());
        C.RemainTime = 7;
        C.StartTimer();
        Host.Step(0.01f);   // the countdown's first frame only checks

        Host.Advance(1f);
        // The countdown takes off whole seconds, so the exact comparison with 6 holds. One second
        // above the limit nothing may have started yet.
        Assert.Equal(6f, C.RemainTime);
        Assert.Equal(0, Hud.AlertRate);
        Assert.Equal(1f, MusicPitch());

        // seconds left -> pictures a second, as the last five seconds run out
        foreach (var (left, rate) in new[] { (5f, 2), (4f, 4), (3f, 7), (2f, 9), (1f, 12) })
        {
            // Each pass lets one more second run out, from 6 to 5 on the first. Every one must
            // bring a new rate and one alert sound.
            var played = Sounds(() => Host.Advance(1f));
            Assert.Equal(left, C.RemainTime);
            Assert.Equal(rate, Hud.AlertRate);
            Assert.Equal(rate, Hud.ABC_redAlertBottom!.FrameRate);
            Assert.Single(played, "alert");
            // The pitch is the same 1.2 at every step, so it must not be multiplied again each
            // second.
            Assert.Equal(1.2f, MusicPitch());
        }
        // The loop ends with one second left, so the rate for zero is asked of the function
        // directly.
        Assert.Equal(15, InGameUI.AlertFrameRate(0));
        // The frames run: within a second at 12 a second the picture moves on.
        var first = AlertFrame;
        // At 12 pictures a second one lasts about 0.08 s, so half a second is ample.
        Assert.True(Host.RunUntil(() => AlertFrame != first, 0.5f));
    }

    [Fact]
    public void Pausing_stops_the_frames_and_resuming_restarts_them_at_the_rate_without_a_sound()
    {
        SoundManager.Instance.StartUp();
        StartHeld();
        // Jumping straight to 3 s must start the alert as well, without passing through 5, and at
        // the rate for 3.
        Assert.Contains("alert", Sounds(() => C.RemainTime = 3));
        Assert.Equal(7, Hud.AlertRate);

        Hud.PauseGame();
        Assert.Equal("pause 14", Flow.Log[^1]);
        Assert.True(Hud.IsAlertStopped);
        Assert.Equal(0, Hud.AlertRate);
        // A pause puts the first picture back and does not freeze the current one. The second that
        // passes below shows that it stays there.
        Assert.EndsWith("_0", AlertFrame);
        Host.Advance(1f);
        Assert.EndsWith("_0", AlertFrame);

        // The callback is the one the HUD handed over when it paused, so this takes the same way
        // back as the pause popup.
        var played = Sounds(() => Flow.Pause!.Value.resume());
        Assert.DoesNotContain("alert", played);
        Assert.False(Hud.IsAlertStopped);
        Assert.Equal(7, Hud.AlertRate);
        Assert.True(Host.RunUntil(() => !AlertFrame.EndsWith("_0"), 1f));
    }

    [Fact]
    public void After_bonus_seconds_the_alert_stays_off_for_the_rest_of_the_play_even_across_a_pause()
    {
        SoundManager.Instance.StartUp();
        StartHeld();
        // Called before the time gets low: from here on the low seconds must bring no sound, no
        // raised pitch and no running pictures.
        Hud.AddedTime();
        Assert.DoesNotContain("alert", Sounds(() => C.RemainTime = 5));
        Assert.Equal(1f, MusicPitch());
        C.RemainTime = 3;
        Assert.Equal(0, Hud.AlertRate);

        // Resuming normally restarts the alert by the seconds left, so it is a second way in that
        // has to stay shut.
        Hud.PauseGame();
        Flow.Pause!.Value.resume();
        Assert.Equal(0, Hud.AlertRate);
        Host.Advance(1f);
        Assert.EndsWith("_0", AlertFrame);
    }

    [Fact]
    public void A_play_that_ends_holds_the_alert_off()
    {
        StartHeld();
        C.RemainTime = 2;
        Assert.Equal(9, Hud.AlertRate);
        // The alert is already running at this point. The later change to 1 s would raise the rate
        // to 12 if the stop did not last.
        Hud.StopAlert();
        Assert.Equal(0, Hud.AlertRate);
        C.RemainTime = 1;
        Assert.Equal(0, Hud.AlertRate);
    }

    [Fact]
    public void The_item_bar_shows_counts_buy_marks_and_locks_as_the_items_stand()
    {
        (Model.Items[1], Model.Items[2], Model.Items[3], Model.Items[4]) = (3, 1, 0, 2);
        // The items are keyed 1 for the hint, 2 for the shuffle, 3 for the fork and 4 for the
        // bomb, and are filled in before the start so that the bar's first state shows them.
        var engine = StartHeld();
        Assert.Equal(("3", "1", "0", "2"), (Bar.TXT_hintCount!.text, Bar.TXT_shuffleCount!.text, Bar.TXT_forkCount!.text, Bar.TXT_bombCount!.text));
        // The hint's count always shows; the others only while some are left, with a buy mark in their place.
        Assert.Equal((true, true, false, true), (Bar.OBJ_HintCountBg!.activeSelf, Bar.OBJ_ShuffleCountBg!.activeSelf, Bar.OBJ_ForkCountBg!.activeSelf, Bar.OBJ_BombCountBg!.activeSelf));
        Assert.Equal((false, false, true, false), (Bar.IMG_hintPlus!.gameObject.activeSelf, Bar.IMG_shufflePlus!.gameObject.activeSelf, Bar.IMG_forkPlus!.gameObject.activeSelf, Bar.IMG_bombPlus!.gameObject.activeSelf));
        Assert.True(Bar.BTN_hint!.gameObject.activeSelf && Bar.BTN_hint.interactable);
        Assert.False(Bar.IMG_hintLock!.gameObject.activeSelf);
        Assert.True(Bar.BTN_bomb!.gameObject.activeSelf);
        Assert.False(Bar.IMG_bombLock!.gameObject.activeSelf);

        // Two hints reach the play's limit: the hint locks with one still owned.
        Host.Click(Bar.BTN_hint);
        Assert.True(C.IsToggleHint.Value);
        Assert.Equal(("2", 1), (Bar.TXT_hintCount.text, C.HintUseCount));
        // The hint is put out by hand, and the wait below keeps the next press from being dropped
        // as a double tap.
        C.IsToggleHint.Value = false;
        Host.Advance(0.2f);
        Host.Click(Bar.BTN_hint);
        Assert.Equal(("1", 2), (Bar.TXT_hintCount.text, C.HintUseCount));
        Assert.True(Bar.IMG_hintLock.gameObject.activeSelf);
        Assert.False(Bar.BTN_hint.gameObject.activeSelf);
        Assert.False(Bar.IMG_hintPlus.gameObject.activeSelf);

        // A board with nothing a bomb would break locks the bomb.
        foreach (var b in engine.ExistBlockList.ToArray()) engine.RemoveBlock(b, GameEngine.BREAK_TYPE.NORMAL, true);
        // Asks for the refresh itself, so that the check does not depend on a removal updating the
        // bar.
        Hud.RefreshBottomUI();
        Assert.True(Bar.IMG_bombLock.gameObject.activeSelf);
        Assert.False(Bar.BTN_bomb.gameObject.activeSelf);
    }

    [Fact]
    public void Without_hints_the_hint_is_locked_and_never_offered_for_sale()
    {
        Model.Items[1] = 0;
        StartHeld();
        Assert.Equal("0", Bar.TXT_hintCount!.text);
        // The hint differs from the other items at zero: its count stays in view and a lock takes
        // the button's place, with no buy mark.
        Assert.True(Bar.OBJ_HintCountBg!.activeSelf);
        Assert.True(Bar.IMG_hintLock!.gameObject.activeSelf);
        Assert.False(Bar.BTN_hint!.gameObject.activeSelf);
        Assert.False(Bar.BTN_hint.interactable);
        Assert.False(Bar.IMG_hintPlus!.gameObject.activeSelf);
    }

    [Fact]
    public void The_item_lock_disables_the_four_buttons_and_leaves_them_in_view()
    {
        // Two hints are owned, so when the click below does nothing, the lock is the reason and
        // not an empty stock.
        Model.Items[1] = 2;
        StartHeld();
        var buttons = new[] { Bar.BTN_hint!, Bar.BTN_fork!, Bar.BTN_shuffle!, Bar.BTN_bomb! };
        C.SetItemLock(true);
        // The lock switches off the button component, not its object, so the button takes no press
        // but is still drawn.
        Assert.All(buttons, b => Assert.False(b.enabled));
        Assert.All(buttons, b => Assert.True(b.gameObject.activeSelf));
        Host.Click(Bar.BTN_hint!);
        Assert.False(C.IsToggleHint.Value);
        C.SetItemLock(false);
        Assert.All(buttons, b => Assert.True(b.enabled));
    }

    [Fact]
    public void With_no_forks_the_fork_opens_the_purchase_with_the_play_paused_and_a_purchase_is_used_at_once()
    {
        Model.Items[3] = 0;
        StartPastPopups(14);
        var during = new List<(bool paused, bool timer)>();
        // Runs while the purchase is open, and so catches the pause and the stopped timer. Both
        // are undone again by the time the click returns.
        Flow.OnItemBuy = _ => during.Add((C.IsPaused, C.IsTimerRunning));

        Host.Click(Bar.BTN_fork!);
        Assert.Equal("buy 3", Flow.Log[^1]);
        Assert.Equal((true, false), during.Single());
        Assert.False(C.IsPaused);
        Assert.True(C.IsTimerRunning);
        Assert.False(C.IsToggleFork);

        // Bought: the popup adds the fork and asks for its use.
        Flow.OnItemBuy = _ => Model.Items[3] = 1;
        // Makes the purchase ask for the item's use. The one fork bought is then spent at once,
        // which is why the count reads 0 afterwards.
        Flow.ItemBuyUses = true;
        Host.Advance(0.2f);
        Host.Click(Bar.BTN_fork!);
        Assert.True(C.IsToggleFork);
        Assert.Equal(1, C.ItemUseData.ForkUseCount);
        Assert.Equal("0", Bar.TXT_forkCount!.text);
        Assert.False(C.IsPaused);
    }

    /// <summary>
    /// The expected lift is 300 times what the screen's width to height lacks to 9:16, or 0.5625.
    /// For 1080 by 2400 that is 0.1125 * 300 = 33.75, for 600 by 1200 it is 0.0625 * 300 = 18.75.
    /// At 9:16 and wider the bar stays put.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 33.75f)]
    [InlineData(600, 1200, 18.75f)]
    [InlineData(540, 960, 0f)]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1536, 2048, 0f)]
    public void A_screen_narrower_than_nine_by_sixteen_lifts_the_item_bar(int width, int height, float lift)
    {
        Host.SetScreenSize(width, height);
        StartHeld();
        var root = Bar.RT_root!;
        // The resting height is read from the prefab, since the bar in the play has already been
        // lifted.
        float rest = Resources.Load<GameObject>(InGameUI.RES_PATH)!.GetComponent<InGameUI>()!._bottomUI!.RT_root!.anchoredPosition.Y;
        // The lift is in world units: the canvas units moved times the canvas's scale.
        Assert.Equal(lift, (root.anchoredPosition.Y - rest) * root.lossyScale.Y, 2);
    }

    [Theory]
    [InlineData(EWorldType.FOOD_TREE, false)]
    [InlineData(EWorldType.FOOD_OCEAN, false)]
    [InlineData(EWorldType.FOOD_OCEAN, true)]
    public void The_counters_stand_inside_the_bar_apart_and_their_icons_clear_of_the_pill_s_round_ends(EWorldType world, bool bonus)
    {
        GameConfig.worldType = world;
        StartPastPopups(bonus ? 20 : 14, bonus: bonus);
        var top = Hud.TopUI!;
        var root = Window.Pixels.Part(top, "RT_root");
        var bar = Window.Pixels.WorldBox(root);
        // The world size of one canvas unit, so that the margins of 8 and 4 below mean the same at
        // any canvas scale.
        float unit = bar.width / root.rect.width;
        var boxes = top.GetComponentsInChildren<RectTransform>(true).Where(r => r.name is "IMG_TXT_remainBlockBox" or "IMG_TXT_possibleCountBox").ToList();
        // Without this the loops below would pass on an empty list, for instance after the boxes
        // are renamed.
        Assert.NotEmpty(boxes);
        var gauge = Window.Pixels.WorldBox(Window.Pixels.Part(top, "IMG_gaugeBack"));
        foreach (var box in boxes)
        {
            var b = Window.Pixels.WorldBox(box);
            // Off the bar's own border.
            Assert.True(b.xMin >= bar.xMin + 8 * unit && b.xMax <= bar.xMax - 8 * unit, $"{box.name} {b} against the bar {bar}");
            Assert.False(b.Overlaps(gauge), $"{box.name} {b} over the gauge {gauge}");
            // The pill's ends are round to about half its height: the icon starts past the curve's deepest part.
            var icon = Window.Pixels.WorldBox(Window.Pixels.Part(box, "IMG_icon"));
            Assert.True(icon.xMin >= b.xMin + b.height * 0.2f, $"{box.name}: icon {icon} in the round end of {b}");
        }
        // Sorted from left to right, so comparing each box with the one before it is enough to
        // show that none touch.
        var ordered = boxes.Select(Window.Pixels.WorldBox).OrderBy(b => b.xMin).ToList();
        for (int i = 1; i < ordered.Count; i++) Assert.True(ordered[i].xMin >= ordered[i - 1].xMax + 4 * unit, $"{ordered[i - 1]} and {ordered[i]} touch");
    }

    [Theory]
    [InlineData(EWorldType.FOOD_TREE, false)]
    [InlineData(EWorldType.FOOD_OCEAN, false)]
    [InlineData(EWorldType.FOOD_OCEAN, true)]
    public void The_frame_board_bars_and_every_pooled_effect_show_no_stand_in_picture(EWorldType world, bool bonus)
    {
        GameConfig.worldType = world;
        StartPastPopups(bonus ? 20 : 14, bonus: bonus);
        Assert.Empty(Popups.PlayPicturesTests.StandIns(C.GameMain!.gameObject));
        // The pool has a root object of its own and is searched separately, which also reaches
        // effects that have not been shown.
        Assert.Empty(Popups.PlayPicturesTests.StandIns(ObjectPoolManager.Instance.gameObject));
    }

    [Fact]
    public void The_developer_texts_show_the_help_points_on_the_newest_stage_and_a_note_on_older_ones()
    {
        TreeWorldOfSixtyStages();
        Model.UserStage[EWorldType.FOOD_TREE] = 14;
        // The first part is the stage the record belongs to, here the same as the stage played and
        // the player's progress.
        Model.Flags[ReinforcementManager.FlagKey(EWorldType.FOOD_TREE)] = "14:0:61";
        StartHeld();
        Assert.Equal(("point: 110", "level: 1"), (Bar.TXT_reinforcementScore!.text, Bar.TXT_reinforcementLevel!.text));
        Hud.SetVivozAlertText();
        Assert.Equal(("핑키모드", "20%확률에 실패"), (Bar.TXT_reinforcementScore.text, Bar.TXT_reinforcementLevel.text));

        // The progress moves on to 15 while stage 14 is still being played. The refresh must then
        // replace the points with the note, whose Korean text says that this is not the topmost
        // stage.
        Model.UserStage[EWorldType.FOOD_TREE] = 15;
        Hud.RefreshBottomUI();
        Assert.Equal(("지원군", "최상단 아님"), (Bar.TXT_reinforcementScore.text, Bar.TXT_reinforcementLevel.text));
    }

    [Fact]
    public void The_pause_button_pauses_once_for_a_double_tap_and_only_while_the_play_runs()
    {
        StartHeld();
        C.StartTimer();
        var pause = Top.BTN_pause!;
        Host.Click(pause);
        // Comes with no time in between, so it counts as the second half of a double tap.
        Host.Click(pause);
        Assert.Single(Flow.Log, l => l.StartsWith("pause"));
        Assert.Equal((14, false), (Flow.Pause!.Value.stage, Flow.Pause.Value.bonus));
        Assert.True(C.IsPaused);
        Assert.False(C.IsTimerRunning);
        Flow.Pause.Value.resume();
        Assert.False(C.IsPaused);

        C.TouchEnable = false;
        // Waits out the double-tap guard, so that only the closed touch can stop the next press.
        // The direct call after it tests the other condition, a play that is no longer running.
        Host.Advance(0.2f);
        Host.Click(pause);
        C.TouchEnable = true;
        C.State = GameProcessState.CLEAR;
        Hud.ShowPausePopup();
        Assert.Single(Flow.Log, l => l.StartsWith("pause"));
    }

    [Theory]
    [InlineData(false, GameResult.RETRY, "shop 14")]
    [InlineData(true, GameResult.QUIT, "map False")]
    public void Restart_and_main_menu_leave_the_play_with_its_whole_seconds_and_no_score(bool mainMenu, GameResult result, string next)
    {
        StartHeld();
        C.RemainTime = 42.7f;
        Hud.PauseGame();
        var (_, _, _, restart, menu) = Flow.Pause!.Value;
        (mainMenu ? menu : restart)();
        // The state changes within the callback itself, before the server has answered; the next
        // screen has to be pumped for.
        Assert.Equal(GameProcessState.FAIL, C.State);
        Assert.True(Pump(() => Flow.Log.Contains(next)), string.Join(", ", Flow.Log));
        var exit = C.ExitData!;
        // The 42.7 seconds are cut to 42, not rounded to 43.
        Assert.Equal((14, 42, 0, result), (exit.stageNum, exit.remainTime, exit.totalScore, exit.result));
        // The two ways out differ in the mode they report: the main menu passes on the stage's
        // mode, a restart sends NONE.
        Assert.Equal(mainMenu ? GAME_MODE.ALL_CLEAR : GAME_MODE.NONE, exit.gameMode);
    }

    [Fact]
    public void A_bonus_stage_has_the_bonus_bars_without_stars_or_added_gauge_and_its_pause_offers_the_bonus_popup()
    {
        var engine = StartPastPopups(15, bonus: true);
        Assert.Equal(GAME_MODE.BONUS, C.StageMode);
        var top = Assert.IsType<InGameTreeBonusTopUI>(Hud.TopUI);
        Assert.Equal(new GaugeStar?[] { null, null, null }, new[] { top.Star1, top.Star2, top.Star3 });
        Assert.Null(top.AddedGauge);
        Assert.False(Bar.gameObject.activeSelf);
        Assert.NotNull(Hud.BonusBottomUI);
        Assert.Same(C, Hud.BonusBottomUI!.Controller);

        C.StopTimer();
        var gauge = top.RT_normalGauge!;
        var image = gauge.GetComponent<Image>()!;
        C.RemainTime = C.TotalTime / 2f;
        // Half the time gives 243, so the full bonus gauge is 486 wide. One hundredth would be
        // 4.86, which the bonus gauge's own minimum lifts to 25.
        Assert.Equal(243f, gauge.sizeDelta.X, 2);
        C.RemainTime = C.TotalTime * 0.01f;
        Assert.Equal(25f, gauge.sizeDelta.X, 2);
        // The bonus bar hides its gauge by its picture, the object stays.
        C.RemainTime = 0;
        Assert.False(image.enabled);
        Assert.True(gauge.gameObject.activeSelf);
        C.RemainTime = 30;
        Assert.True(image.enabled);
        Assert.Equal(engine.ExistBlockList.Count.ToString(), top.TXT_remainBlock!.text);

        Hud.PauseGame();
        Assert.True(Flow.Pause!.Value.bonus);
    }

    [Fact]
    public void The_remaining_time_text_is_where_the_time_missile_aims_and_a_world_without_a_bar_plays_on_without_one()
    {
        StartHeld();
        Assert.Equal(Top.TXT_remainTime!.transform.position, Hud.GetRemainTimeTextPos());
        Assert.Equal("TXT_remainTime", Top.TXT_remainTime.name);

        // Takes down the first play before the second one starts in the same test.
        C.ClearGameObject();
        // The world is changed in the setup, after the stage's data was made for the tree world,
        // so that only the HUD meets the invalid world.
        StartPastPopups(14, _ => GameConfig.worldType = EWorldType.NONE);
        Assert.Null(Hud.TopUI);
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.text == "Invalid worldType. NONE");
        // Without a top bar there is no text to aim at, and a point far below the board is given
        // instead of an exception.
        Assert.Equal(new Vector3(0, -5000, 0), Hud.GetRemainTimeTextPos());
        Assert.Null(Hud.GetMissionUICell(GAME_MODE.PAIR, Block.TYPE.FISH_MISSION_1, Block.OPTION.NORMAL));
        Hud.ShowPausePopup();
        Assert.DoesNotContain(Flow.Log, l => l.StartsWith("pause"));
        C.RemainTime = 3;
        // The alert belongs to the HUD and not to the top bar, so it still runs at the rate for 3
        // s.
        Assert.Equal(7, Hud.AlertRate);
    }

    [Fact]
    public void The_developer_panel_takes_ten_seconds_and_ends_the_play_cleared_or_failed()
    {
        StartHeld();
        Assert.True(Bar.OBJ_test!.activeSelf);
        C.RemainTime = 50;
        Host.Click(Bar.BTN_testTime!);
        Assert.Equal(40f, C.RemainTime);
        Host.Click(Bar.BTN_testTime!);
        Assert.Equal(40f, C.RemainTime);   // a second press within 100 ms is dropped
        Host.Advance(0.2f);
        Host.Click(Bar.BTN_testFail!);
        // The fail button also empties the clock, from 40 s to 0.
        Assert.Equal((GameProcessState.FAIL, 0f), (C.State, C.RemainTime));
    }

    [Theory]
    [InlineData(2, "shuffle")]
    [InlineData(3, "fork")]
    [InlineData(4, "bomb")]
    public void An_item_press_uses_one_when_owned_and_offers_the_purchase_when_not(int subItem, string item)
    {
        // Exactly one is owned, so the first press uses it up and the second meets an empty stock.
        Model.Items[subItem] = 1;
        StartPastPopups(14);
        Button Press() => item switch { "shuffle" => Bar.BTN_shuffle!, "fork" => Bar.BTN_fork!, _ => Bar.BTN_bomb! };
        int Used() => item switch { "shuffle" => C.ItemUseData.ShuffleUseCount, "fork" => C.ItemUseData.ForkUseCount, _ => C.ItemUseData.BombUseCount };
        var plus = item switch { "shuffle" => Bar.IMG_shufflePlus!, "fork" => Bar.IMG_forkPlus!, _ => Bar.IMG_bombPlus! };

        Assert.False(plus.gameObject.activeSelf);
        Host.Click(Press());
        Assert.Equal(1, Used());
        // The buy mark appears as soon as the last one is used, without a purchase being offered
        // yet.
        Assert.True(plus.gameObject.activeSelf);
        Assert.DoesNotContain(Flow.Log, l => l.StartsWith("buy"));

        // None left: a cancelled purchase only resumes the play. (A fork in hand is put down first.)
        if (item == "fork") C.SetForkValue(false);
        // The item's effect holds touches and the item bar for a while, and a press during that
        // time would not reach the purchase.
        Assert.True(Host.RunUntil(() => C.TouchEnable && !C.IsItemLock.CurrentValue && !C.IsToggleFork, 10));
        Host.Advance(0.2f);
        Host.Click(Press());
        Assert.Equal("buy " + subItem, Flow.Log[^1]);
        // The cancelled purchase must not count as a use, so the number stays at one.
        Assert.Equal(1, Used());
        Assert.False(C.IsPaused);
    }
}
