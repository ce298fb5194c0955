/*
 * Checks the board effects of a running play: how long each is held, where it is placed, and that
 * pooled objects return. A table of one-shots drives a shared timing test, while effects with
 * state of their own, such as combo numbers, cursors, the crayon and the dust, have separate
 * tests. Each test of a running effect starts a stage, triggers the effect through E or the
 * controller C, steps Host and compares what is out of the pools. PoolCounts taken before the
 * trigger serves as the baseline for leaks. The last test runs many effects together and tears the
 * play down in the middle of them.
 */
using TwinTiles.Board;
using TwinTiles.Play;
using TwinTiles.Play.Effects;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Play;

/// <summary>The board effects of a running play: hold times on the game clock, placement and every object given back.</summary>
public sealed class BoardEffectTests : EffectTestBase
{
    /// <summary>
    /// A point off the centre on both axes, so an effect left at the origin, or one with a sign
    /// swapped, would not pass for correctly placed.
    /// </summary>
    private static readonly Vector3 At = new(44, 54, 0);
    /// <summary>Each one-shot with the callback it takes (absent for the ones that take none).</summary>
    private static readonly Dictionary<string, Action<GameEffect, Action?>> OneShots = new()
    {
        ["ShowShuffleCenterEffect"] = (e, _) => e.ShowShuffleCenterEffect(),
        ["ShowInvalidSpeedFork"] = (e, _) => e.ShowInvalidSpeedFork(At),
        ["PlayPoisonBlockEffect"] = (e, _) => e.PlayPoisonBlockEffect(At),
        ["PlayPlusEffect"] = (e, _) => e.PlayPlusEffect(At, GameEffect.PLUS_TEXT_COIN),
        ["ShowTimeAreaGlowEffect"] = (e, cb) => e.ShowTimeAreaGlowEffect(cb, At),
        ["ShowRayAppear"] = (e, cb) => e.ShowRayAppear(cb, At, GameEffect.RAY_2_APPEAR),
        ["ShowRayExplode"] = (e, cb) => e.ShowRayExplode(cb, At, GameEffect.RAY_3_EXPLODE),
        ["ShowRayHide"] = (e, cb) => e.ShowRayHide(cb, At, GameEffect.RAY_1_HIDE),
        ["ShowDrawLine"] = (e, cb) => e.ShowDrawLine(cb, new[] { At, 2 * At }),
        ["ShowDrawLineHint"] = (e, cb) => e.ShowDrawLineHint(cb, new[] { At }),
        ["PlayBombAimEffect"] = (e, cb) => e.PlayBombAimEffect(cb, At),
        ["ShowBombCenterSprite"] = (e, _) => e.ShowBombCenterSprite(Vector3.Zero),
        ["PlayBombExplodeEffect"] = (e, cb) => e.PlayBombExplodeEffect(cb, At),
        ["PlayForceBombExplodeEffect"] = (e, cb) => e.PlayForceBombExplodeEffect(cb, At),
        ["PlayReinforceVivozChange"] = (e, cb) => e.PlayReinforceVivozChange(cb, At),
        ["PlayMissionUpdateDotEffect"] = (e, cb) => e.PlayMissionUpdateDotEffect(cb, At, e.Controller!.GameUI),
        ["PlayOceanTimeBonusEffect"] = (e, cb) => e.PlayOceanTimeBonusEffect(cb, At, -At),
        ["PlayAddTimeCountEffect"] = (e, cb) => e.PlayAddTimeCountEffect(cb),
        ["ShowReadyGoEffect"] = (e, cb) => e.ShowReadyGoEffect(cb),
        ["ShowStageEndEffect"] = (e, cb) => e.ShowStageEndEffect(cb, GameResult.TIME_OVER),
        ["ShowBonusReadyGoEffect"] = (e, cb) => e.ShowBonusReadyGoEffect(cb),
        ["ShowBonusStageEndEffect"] = (e, cb) => e.ShowBonusStageEndEffect(cb, GameResult.CLEAR),
        ["ShowPassiveItem"] = (e, cb) => e.ShowPassiveItem(cb, new List<int> { 5 }),
    };

    /// <summary>
    /// Holds run from the call, including any lead-in: ShowPassiveItem has 2.2 s although its
    /// object first appears after 0.7 s. The paths are given without the common prefix P, which the
    /// test adds.
    /// </summary>
    [Theory]
    [InlineData("ShowShuffleCenterEffect", "shuffle", 0.5f, false)]
    [InlineData("ShowInvalidSpeedFork", "InvalidForkTargetIndicator", 0.36f, false)]
    [InlineData("PlayPoisonBlockEffect", "poisonBlock_texture", 5f, false)]
    [InlineData("PlayPlusEffect", "plusText_coin", 1.5f, false)]
    [InlineData("ShowTimeAreaGlowEffect", "time_area_glow", 1f, true)]
    [InlineData("ShowRayAppear", "ray_2_appear_texture", 0.6f, true)]
    [InlineData("ShowRayExplode", "ray_3_explode_texture", 0.6f, true)]
    [InlineData("ShowRayHide", "ray_1_hide_texture", 0.6f, true)]
    [InlineData("ShowDrawLine", "normal_line", 0.2f, true)]
    [InlineData("ShowDrawLineHint", "hint_line", 0.2f, true)]
    [InlineData("PlayBombAimEffect", "aim_point", 1f, true)]
    [InlineData("ShowBombCenterSprite", "bombEffect_texture", 1f, false)]
    [InlineData("PlayBombExplodeEffect", "special_bomb", 0.8f, true)]
    [InlineData("PlayForceBombExplodeEffect", "explode_force_bomb", 0.8f, true)]
    [InlineData("PlayReinforceVivozChange", "change_force_vivoz", 1f, true)]
    [InlineData("PlayMissionUpdateDotEffect", "MissionUpdateDot", 0.8f, true)]
    [InlineData("PlayOceanTimeBonusEffect", "TimeBonusDot", 0.8f, true)]
    [InlineData("PlayAddTimeCountEffect", "effect_count_texture", 3f, true)]
    [InlineData("ShowReadyGoEffect", "ReadyGoClearEffect_Tree", 1.8f, true)]
    [InlineData("ShowStageEndEffect", "ReadyGoClearEffect_Tree", 1.4f, true)]
    [InlineData("ShowBonusReadyGoEffect", "BonusStage/bonusreadygo", 1.5f, true)]
    [InlineData("ShowBonusStageEndEffect", "BonusStage/bonusclear", 1.5f, true)]
    [InlineData("ShowPassiveItem", "easyModeEffect_texture", 2.2f, true)]
    public void An_effect_goes_back_to_its_pool_at_its_hold_time_and_not_before_then_calls_back(string operation, string path, float hold, bool callsBack)
    {
        StartStage();
        var before = PoolCounts();
        int called = 0;
        bool backFirst = false;
        // The callback looks at the pool while it runs, so backFirst is true just when the object
        // had gone back before the caller was told. A caller may start the same effect again from
        // its callback and relies on that order.
        OneShots[operation](E, () =>
        {
            called++;
            backFirst = Out(P + path) == (0, 0);
        });
        Host.Advance(hold - 2 * Frame);
        Assert.True(Out(P + path).pool > 0, "given back early");
        Assert.Equal(0, called);
        Host.Advance(3 * Frame);
        Assert.Equal((0, 0), Out(P + path));
        Assert.Equal(callsBack ? 1 : 0, called);
        // For an effect that takes no callback the flag keeps its starting value, so one
        // comparison covers both kinds.
        Assert.Equal(callsBack, backFirst);
        // Follow-ups (the time bonus dot's glow) end too; nothing stays out of any pool.
        Host.Advance(1.2f);
        Assert.Equal(before, PoolCounts());
    }

    /// <summary>
    /// The NONE row shows that the ocean burst is the fallback, not a choice tied to the ocean
    /// world.
    /// </summary>
    [Theory]
    [InlineData(EWorldType.FOOD_TREE, "tree_pae")]
    [InlineData(EWorldType.FOOD_OCEAN, "ocean_pae")]
    [InlineData(EWorldType.NONE, "ocean_pae")]
    public void An_explosion_takes_the_burst_of_the_world_and_holds_for_its_animation_state(EWorldType world, string burst)
    {
        StartStage();
        GameConfig.worldType = world;
        int called = 0;
        E.ShowBlockExplode(() => called++, At, GameEffect.HEART_EXPLODE);
        var fx = (Animator)E.ActiveObjects(GameEffect.HEART_EXPLODE).Single();
        var particles = E.ActiveObjects(P + burst).Single();
        Near(At, fx.transform.position);
        Near(At, particles.transform.position);
        // The two halves have different parents: the animation goes on the canvas and the
        // particles directly below the effect layer.
        Assert.Same(E.EffectCanvas!.transform, fx.transform.parent);
        Assert.Same(E.transform, particles.transform.parent);
        // The expected hold is read from the animator, so it follows the clip if its length
        // changes. The check after it keeps the time advanced below above zero and the test
        // meaningful.
        float hold = fx.GetCurrentAnimatorStateInfo(0).length;
        Assert.True(hold > 0.1f);
        Host.Advance(hold - 2 * Frame);
        Assert.Equal(0, called);
        Assert.Equal((1, 1), Out(P + burst));
        Host.Advance(3 * Frame);
        Assert.Equal(1, called);
        Assert.Equal((0, 0), Out(P + burst));
        Assert.Equal((0, 0), Out(GameEffect.HEART_EXPLODE));
    }

    /// <summary>
    /// The placement checks come before any frame is stepped, so they also show that these effects
    /// are in position as soon as the call returns.
    /// </summary>
    [Fact]
    public void Effects_sit_where_they_are_placed_on_the_canvas_or_below_the_layer()
    {
        StartStage();
        var canvas = E.EffectCanvas!.transform;
        E.PlayPlusEffect(At, GameEffect.PLUS_TEXT_TIME);
        E.PlayBombExplodeEffect(null, At);
        E.PlayPoisonBlockEffect(At);
        E.ShowShuffleCenterEffect();
        E.ShowInvalidSpeedFork(At);
        E.PlayMissionUpdateDotEffect(null, At, C.GameUI);
        Component One(string path) => E.ActiveObjects(path).Single();

        // The plus text stands 30 above the point it is given, and the bomb explosion below is
        // moved by -1 in z.
        Near(At + new Vector3(0, 30, 0), One(GameEffect.PLUS_TEXT_TIME).transform.position);
        Near(At + new Vector3(0, 0, -1), One(GameEffect.BOMB_EXPLODE).transform.position);
        Assert.Equal(new Vector3(2, 2, 2), One(GameEffect.POISON_BLOCK).transform.localScale);
        Near(Vector3.Zero, One(GameEffect.SHUFFLE_EFFECT).transform.position);
        Assert.All(new[] { GameEffect.PLUS_TEXT_TIME, GameEffect.BOMB_EXPLODE, GameEffect.POISON_BLOCK, GameEffect.SHUFFLE_EFFECT },
            p => Assert.Same(canvas, One(p).transform.parent));
        Assert.All(new[] { GameEffect.INVALID_SPEED_FORK, GameEffect.MISSION_UPDATE_DOT }, p => Assert.Same(E.transform, One(p).transform.parent));

        // The fork marker fades in to a faint white and out again.
        var sign = (SpriteRenderer)One(GameEffect.INVALID_SPEED_FORK);
        Assert.Equal(0f, sign.color.a);
        // Half of the marker's 0.36 s hold, where it is brightest at an alpha of 0.35. The next
        // sample, at 0.35 s, is taken just before the marker goes back to its pool.
        Host.Advance(0.18f);
        Assert.Equal(0.35f, sign.color.a, 2);
        Host.Advance(0.17f);
        Assert.True(sign.color.a < 0.05f);
    }

    /// <summary>
    /// Each point takes one dot, so 40 points need 40 objects at once, more than the 30 the pool is
    /// trimmed to.
    /// </summary>
    [Fact]
    public void A_path_line_longer_than_its_pool_grows_the_pool_gives_every_dot_back_and_the_reset_trims_it()
    {
        StartStage();
        var dots = Enumerable.Range(0, 40).Select(i => new Vector3(i * 10, 0, 0)).ToArray();
        int called = 0;
        E.ShowDrawLine(() => called++, dots);
        Assert.Equal((40, 40), Out(GameEffect.LINE_DOT));
        Near(dots, E.ActiveObjects(GameEffect.LINE_DOT).Select(d => d.transform.position));
        Host.Advance(0.2f + Frame);
        Assert.Equal(1, called);
        Assert.Equal((0, 0), Out(GameEffect.LINE_DOT));
        // Growth leaves more objects than the 40 that were needed: 60 are idle once the dots
        // return. They stay until ClearGameObject cuts the pool to 30.
        Assert.Equal(60, Pools.IdleCount(GameEffect.LINE_DOT));
        C.ClearGameObject();
        Assert.Equal(30, Pools.IdleCount(GameEffect.LINE_DOT));
    }

    /// <summary>
    /// The number appears on the frame after the call, but an old number is removed within the
    /// call, so for one frame none is out.
    /// </summary>
    [Fact]
    public void A_second_combo_link_replaces_the_number_at_once_shows_the_new_one_a_frame_later_for_its_own_hold()
    {
        StartStage();
        E.ShowChainEffect(At, 3, false, false);
        Assert.Equal((0, 0), Out(GameEffect.CHAIN_EFFECT));
        Host.Step();
        var first = (ChainEffect)E.ActiveObjects(GameEffect.CHAIN_EFFECT).Single();
        Assert.Equal(3, first.Combo);
        Assert.Same(E.EffectCanvas!.transform, first.transform.parent);
        Host.Advance(0.3f);

        // Called while the first number still has about half its hold left, to see what becomes of
        // the first one's timer.
        E.ShowChainEffect(-At, 4, true, true);
        Assert.Equal((0, 0), Out(GameEffect.CHAIN_EFFECT));
        Host.Step();
        var second = (ChainEffect)E.ActiveObjects(GameEffect.CHAIN_EFFECT).Single();
        Assert.Equal(4, second.Combo);
        Near(-At, second.transform.position);
        Assert.True(second.bananaImage!.gameObject.activeSelf && second.waterImage!.gameObject.activeSelf);
        // By now the first number's own 0.6 s would have run out. The second is still out, so the
        // earlier timer must not take it away.
        Host.Advance(0.6f - 2 * Frame);
        Assert.Equal((1, 1), Out(GameEffect.CHAIN_EFFECT));
        Host.Advance(3 * Frame);
        Assert.Equal((0, 0), Out(GameEffect.CHAIN_EFFECT));
        // One idle object shows the replaced number was given back once, not again when its old
        // hold ended.
        Assert.Equal(1, Pools.IdleCount(GameEffect.CHAIN_EFFECT));
    }

    /// <summary>
    /// Values outside the range are clamped: 0 becomes 1 and 1500 becomes 999, while 42 passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1500, 999)]
    [InlineData(42, 42)]
    public void The_combo_number_shows_one_to_999(int combo, int shown)
    {
        StartStage();
        E.ShowChainEffect(At, combo, false, true);
        Host.Step();
        var chain = (ChainEffect)E.ActiveObjects(GameEffect.CHAIN_EFFECT).Single();
        Assert.Equal(shown, chain.Combo);
        // The mixed flags tell the two images apart: the third argument controls the banana and
        // the fourth the water.
        Assert.False(chain.bananaImage!.gameObject.activeSelf);
        Assert.True(chain.waterImage!.gameObject.activeSelf);
    }

    /// <summary>
    /// The highlight is still out 1.1 s after the call and gone three frames later, which brackets
    /// its end.
    /// </summary>
    [Fact]
    public void A_number_tile_highlight_lasts_just_over_its_hold_and_a_new_one_ends_the_old()
    {
        var engine = StartStage();
        var first = engine.ExistBlockList[0];
        var other = engine.ExistBlockList[^1];
        E.PlayActiveNumBLockEffect(first);
        Host.Step();
        Near(first.GetPos(), E.ActiveObjects(GameEffect.ACTIVE_NUM_BLOCK).Single().transform.position);
        Host.Advance(1.1f - Frame);
        Assert.Equal((1, 1), Out(GameEffect.ACTIVE_NUM_BLOCK));
        Host.Advance(3 * Frame);
        Assert.Equal((0, 0), Out(GameEffect.ACTIVE_NUM_BLOCK));

        E.PlayActiveNumBLockEffect(first);
        Host.Advance(0.5f);
        // Starts the second highlight halfway through the first. Assert.Single below then shows
        // that the old one has gone and not merely been joined by another.
        E.PlayActiveNumBLockEffect(other);
        Host.Step();
        var shown = E.ActiveObjects(GameEffect.ACTIVE_NUM_BLOCK);
        Near(other.GetPos(), Assert.Single(shown).transform.position);
        Host.Advance(1.2f);
        Assert.Equal((0, 0), Out(GameEffect.ACTIVE_NUM_BLOCK));
    }

    [Fact]
    public void The_fork_frame_follows_the_fork_toggle_with_its_sound_and_hiding_twice_gives_back_once()
    {
        StartStage();
        C.SetForkValue(true);
        Assert.True(C.IsToggleFork);
        Assert.True(E.IsForkSideShown);
        Assert.Contains("sfx_common/speedfork_mode", Sounds.Since());
        var frame = (RectTransform)E.ActiveObjects(GameEffect.FORK_SIDE_EFFECT).Single();
        Assert.Same(E.EffectCanvas!.transform, frame.parent);
        // Anchors from 0 to 1 with zero offsets stretch the frame over the whole canvas, whatever
        // its size.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (frame.anchorMin, frame.anchorMax, frame.offsetMin, frame.offsetMax));
        // Shown again, it stays one frame.
        E.ShowForkSideEffect();
        Assert.Equal((1, 1), Out(GameEffect.FORK_SIDE_EFFECT));

        // Hides the frame directly on the effect layer, so the controller's toggle stays on. The
        // second call must do nothing, or the same object would enter the pool twice and the idle
        // count would be 2.
        E.HideForkSideEffect();
        E.HideForkSideEffect();
        Assert.Equal((0, 0), Out(GameEffect.FORK_SIDE_EFFECT));
        Assert.Equal(1, Pools.IdleCount(GameEffect.FORK_SIDE_EFFECT));
        E.ShowForkSideEffect();
        C.SetForkValue(false);
        Assert.False(E.IsForkSideShown);
        // Covers everything since the sound check above: showing the frame directly is silent, and
        // so is switching the toggle off.
        Assert.DoesNotContain("sfx_common/speedfork_mode", Sounds.Since());
    }

    [Fact]
    public void The_selection_cursor_sits_on_the_board_plane_and_is_given_back_with_its_scale_reset()
    {
        StartStage();
        // The z of -5 is dropped and the cursor lands at z = 0, while x and y are kept.
        C.ShowSelectCursorEffect(new Vector3(10, 20, -5));
        // Kept in a local because E.selectedCursor is null after the hide, and the returned object
        // still has to be inspected.
        var cursor = E.selectedCursor!;
        Near(new Vector3(10, 20, 0), cursor.transform.position);
        Assert.Same(E.EffectCanvas!.transform, cursor.transform.parent);
        // Stands in for a scale left over from an animation; without a reset, the next user of the
        // pooled cursor would get it at 1.3.
        cursor.transform.localScale = new Vector3(1.3f, 1.3f, 1);
        C.HideSelectedCursorEffect();
        Assert.Null(E.selectedCursor);
        Assert.Equal(Vector3.One, cursor.transform.localScale);
        Assert.Equal((0, 0), Out(GameEffect.SELECTED_CURSOR));
        // Hiding with no cursor out is harmless, and the idle count of 2 confirms that nothing was
        // returned twice.
        C.HideSelectedCursorEffect();
        Assert.Equal(2, Pools.IdleCount(GameEffect.SELECTED_CURSOR));
    }

    [Fact]
    public void Hint_cursors_stay_below_the_layer_hide_and_show_together_and_go_back_on_removal()
    {
        StartStage();
        C.ShowHintCursorEffect();   // nothing to show yet
        C.CreateHintCursorEffect(At, -At);
        // Copied to an array before hiding, so the same two objects can be checked while inactive
        // and after removal.
        var cursors = E.ActiveObjects(GameEffect.HINT_CURSOR).ToArray();
        Near(new[] { At, -At }, cursors.Select(c => c.transform.position));
        Assert.All(cursors, c => Assert.Same(E.transform, c.transform.parent));
        C.HideHintCursorEffect();
        Assert.All(cursors, c => Assert.False(c.gameObject.activeSelf));
        C.ShowHintCursorEffect();
        Assert.All(cursors, c => Assert.True(c.gameObject.activeSelf));
        // Hint cursors have no hold time: they stay out until they are removed.
        Host.Advance(5f);
        Assert.Equal((2, 2), Out(GameEffect.HINT_CURSOR));
        C.RemoveHintCursorEffect();
        Assert.Equal((0, 0), Out(GameEffect.HINT_CURSOR));
        Assert.False(E.HasHintCursor);
        C.HideHintCursorEffect();
        Assert.All(cursors, c => Assert.False(c.gameObject.activeSelf));   // idle in the pool
    }

    /// <summary>
    /// Two phases share the two positions: the pens for 0.6 s, then cursors that stay with no time
    /// limit.
    /// </summary>
    [Fact]
    public void The_crayon_draws_for_its_pen_time_leaves_cursors_until_destroyed_and_is_removed_one_object_a_frame()
    {
        StartStage();
        E.PlayHintCrayon(At, -At);
        Near(new[] { At, -At }, E.ActiveObjects(GameEffect.HINT_CRAYON_PENCEL).Select(p => p.transform.position));
        Host.Advance(0.6f - 2 * Frame);
        Assert.Equal((2, 2), Out(GameEffect.HINT_CRAYON_PENCEL));
        Assert.Equal((0, 0), Out(GameEffect.HINT_CRAYON_CURSOR));
        Host.Advance(3 * Frame);
        Assert.Equal((0, 0), Out(GameEffect.HINT_CRAYON_PENCEL));
        Near(new[] { At, -At }, E.ActiveObjects(GameEffect.HINT_CRAYON_CURSOR).Select(p => p.transform.position));
        Assert.All(E.ActiveObjects(GameEffect.HINT_CRAYON_CURSOR), c => Assert.Same(E.transform, c.transform.parent));
        Host.Advance(10f);
        Assert.Equal((2, 2), Out(GameEffect.HINT_CRAYON_CURSOR));

        // Removal handles one object a frame in order of creation. The pens use up the first two
        // frames with no visible change, then the cursors go in the third and fourth.
        C.DestroyHintCrayonEffect();
        Host.Steps(2);   // the pens, already given back, are only forgotten
        Assert.Equal((2, 2), Out(GameEffect.HINT_CRAYON_CURSOR));
        Host.Step();
        Assert.Equal((1, 1), Out(GameEffect.HINT_CRAYON_CURSOR));
        Host.Step();
        Assert.Equal((0, 0), Out(GameEffect.HINT_CRAYON_CURSOR));
        Assert.False(E.HasCrayon);
    }

    [Fact]
    public void A_crayon_destroyed_while_drawing_gives_its_pens_back_and_never_leaves_cursors()
    {
        StartStage();
        var before = PoolCounts();
        E.PlayHintCrayon(At, -At);
        // Halfway through the 0.6 s of drawing. The full second that follows passes the moment
        // when the cursors would have come, so a follow-up that was not cancelled would show in
        // the pool counts.
        Host.Advance(0.3f);
        E.DestroyHintCrayonEffect(null);
        Host.Advance(1f);
        Assert.Equal(before, PoolCounts());
        Assert.False(E.HasCrayon);
    }

    /// <summary>
    /// The numbers fit 22 for each column and 27 for each row, plus 3: 12 columns give 12 * 22 + 3
    /// = 267 and 13 rows give 13 * 27 + 3 = 354. The last row swaps the counts, which would expose
    /// mixed-up arguments.
    /// </summary>
    [Theory]
    [InlineData(12, 13, 267, 354)]
    [InlineData(10, 11, 223, 300)]
    [InlineData(13, 12, 289, 327)]
    public void The_dust_walks_within_the_grid_bounds(int columns, int rows, int right, int up) =>
        Assert.Equal((right, up), GameEffect.DustBounds(columns, rows));

    /// <summary>The dust figure out now, if any.</summary>
    private Transform? Dust => E.ActiveObjects(GameEffect.DUST_MOVE).FirstOrDefault()?.transform;

    /// <summary>
    /// The start decides both directions: from x = 0 or the right it walks left, from the left it
    /// walks right; above the middle it moves down, otherwise up. Starting at (88, 0) it therefore
    /// goes left and then up.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, -1, -1)]
    [InlineData(-88f, -100f, 1, 1)]
    [InlineData(88f, 0f, -1, 1)]
    public void The_dust_walks_away_from_its_side_and_toward_the_far_edge_leaving_puffs_then_everything_goes_back(float x, float y, int dx, int dy)
    {
        StartStage();
        var before = PoolCounts();
        E.PlayDustEffect(null, 0, new Vector3(x, y, 0));
        Assert.Null(Dust);
        Host.Step();
        Near(new Vector3(x, y, 0), Dust!.position);
        Assert.Same(E.transform, Dust.parent);
        Host.Advance(0.25f + 0.06f);
        Assert.Equal(Math.Sign(Dust.position.X - x), dx);
        Assert.Equal(y, Dust.position.Y);
        Assert.True(Out(GameEffect.DUST_SMOKE).pool > 0);
        // Along the row to the edge, then one row further on.
        Assert.True(Host.RunUntil(() => Dust.position.Y != y, 3));
        Host.Advance(0.1f);
        Assert.Equal(dy * 54f, Dust.position.Y - y, 1);
        Assert.True(Host.RunUntil(() => Dust == null, 20), "the dust never finished");
        // The puffs outlive the figure, so the pools are compared after they have had 2.1 s to
        // return.
        Host.Advance(2.1f);
        Assert.Equal(before, PoolCounts());
    }

    [Fact]
    public void A_pause_freezes_the_dust_between_steps_until_the_play_resumes()
    {
        StartStage();
        E.PlayDustEffect(null, 0, new Vector3(0, 100, 0));
        Host.Advance(0.5f);
        C.PauseGame(false);
        // The pause takes hold between steps, so a step already begun is given time to end before
        // the position is recorded.
        Host.Advance(0.1f);
        var held = Dust!.position;
        Host.Advance(2f);
        Assert.Equal(held, Dust!.position);
        C.ResumeGame();
        Host.Advance(0.2f);
        Assert.NotEqual(held, Dust!.position);
    }

    /// <summary>
    /// No pooled object is involved: the effect scales the transform it is given. It jumps to 0.6
    /// within the call, peaks near 1 at 0.2 s and is back at 0.6 when the callback comes at about
    /// 0.4 s.
    /// </summary>
    [Fact]
    public void A_mission_cell_pops_from_0_6_to_1_and_back_then_calls_back()
    {
        StartStage();
        var cell = new GameObject("cell").transform;
        int called = 0;
        E.PlayMissionUpdateEffect(() => called++, cell);
        Assert.Equal(new Vector3(0.6f, 0.6f, 0.6f), cell.localScale);
        Host.Advance(0.2f + Frame);
        Assert.InRange(cell.localScale.X, 0.9f, 1f);
        Assert.Equal(0, called);
        Host.Advance(0.2f);
        Assert.Equal(1, called);
        Assert.Equal(new Vector3(0.6f, 0.6f, 0.6f), cell.localScale);
    }

    [Fact]
    public void A_mission_dot_flies_to_its_cell_over_its_hold()
    {
        StartStage();
        var cell = new GameObject("cell").transform;
        cell.position = new Vector3(-100, 300, 0);
        E.PlayMissionUpdateDotEffect(null, At, cell);
        var dot = E.ActiveObjects(GameEffect.MISSION_UPDATE_DOT).Single().transform;
        Near(At, dot.position);
        // Sampled one frame before the 0.8 s hold ends, as the dot returns to its pool at the end.
        // At that point it must be within 2 units of the cell.
        Host.Advance(0.8f - Frame);
        Assert.True(Vector3.Distance(cell.position, dot.position) < 2f);
    }

    /// <summary>
    /// The counter is shared by all the callbacks, so a single one that survives the teardown makes
    /// the test fail.
    /// </summary>
    [Fact]
    public void Tearing_the_play_down_gives_back_every_marker_and_running_effect_and_stops_their_callbacks()
    {
        var engine = StartStage();
        int called = 0;
        C.ShowSelectCursorEffect(At);
        C.CreateHintCursorEffect(At, -At);
        E.ShowForkSideEffect();
        E.PlayHintCrayon(At, -At);
        E.ShowBlockExplode(() => called++, At, GameEffect.ICE_EXPLODE);
        E.PlayBombMissile(() => called++, () => called++, Vector3.Zero, At, false);
        E.ShowStageEndEffect(() => called++, GameResult.NO_MATCH);
        E.PlayDustEffect(null, 0, At);
        E.PlayAddTimeCountEffect(() => called++);
        // Lets effects that begin on a later frame, such as the dust, get going, while the longer
        // ones are still far from their end.
        Host.Advance(0.1f);
        C.ClearGameObject();
        // Longer than the 3 s count-down, so a callback that was still pending would have had time
        // to run.
        Host.Advance(5f);
        Assert.Equal(0, called);
        // PoolTable holds paths without the prefix P, and its count is the size each pool must be
        // back to: nothing out, nothing lost and no growth left over.
        foreach (var (path, _, count) in ObjectPoolManager.PoolTable)
        {
            Assert.Equal(0, Pools.ActiveCount(P + path));
            Assert.Equal(count, Pools.IdleCount(P + path));
        }
    }
}
