/*
 * Checks what the controller's effect calls take from the object pools, which sound they play and
 * when they call back. Most tests start a stage, invoke a forwarder by name through reflection or
 * the Calls table, then compare Out for a template path with the expected number of objects.
 * Sounds.Since hands over what was played since it was last read, so the order of reads matters.
 * Later tests repeat calls after ClearGameObject and follow timed flights to the mission cell and
 * the clock text.
 */
using TwinTiles.Board;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Play;

/// <summary>The controller's forwarders: the template each visual event takes and the sound it plays.</summary>
public sealed class EffectForwarderTests : EffectTestBase
{
    /// <summary>
    /// Has z 0 and differs from the origin, so the calls that also need a second point can use
    /// multiples of it or its negative.
    /// </summary>
    private static readonly Vector3 At = new(44, 54, 0);

    [Theory]
    [InlineData("ShowEffectBlockExplode", "Prefabs/InGame/explode_normal", null)]
    [InlineData("ShowEffectStrawberryExplode", "Prefabs/InGame/explode_strawberry", null)]
    [InlineData("ShowEffectFishBoxExplode", "Prefabs/InGame/box_explode", "box_explode")]
    [InlineData("ShowEffectFishBoxRelease", "Prefabs/InGame/box_release", "box_release")]
    [InlineData("ShowEffectAnimalBlockExplode", "Prefabs/InGame/explode_animal", null)]
    [InlineData("ShowEffectBubbleExplode", "Prefabs/InGame/explode_bubble", "bubble_explode")]
    [InlineData("ShowEffectCoinBlockExplode", "Prefabs/InGame/explode_coin", null)]
    [InlineData("ShowEffectGlassExplode", "Prefabs/InGame/explode_glass", null)]
    [InlineData("ShowEffectHeartExplode", "Prefabs/InGame/explode_heart", null)]
    [InlineData("ShowEffectIceExplode", "Prefabs/InGame/explode_ice", "breaking_ice_block")]
    [InlineData("ShowEffectInkExplode", "Prefabs/InGame/explode_ink", null)]
    [InlineData("ShowEffectKeyExplode", "Prefabs/InGame/explode_key", "story_keyexplode")]
    [InlineData("ShowEffectKeyLockExplode", "Prefabs/InGame/explode_keyLock", null)]
    [InlineData("ShowEffectLuckyBoxExplode", "Prefabs/InGame/explode_luckybox", null)]
    [InlineData("ShowEffectFish1Explode", "Prefabs/InGame/explode_mission_fish1", null)]
    [InlineData("ShowEffectFish2Explode", "Prefabs/InGame/explode_mission_fish2", null)]
    [InlineData("ShowEffectFish3Explode", "Prefabs/InGame/explode_mission_fish3", null)]
    [InlineData("ShowEffectNinjaExplode", "Prefabs/InGame/explode_ninja", "ninja_explode2")]
    [InlineData("ShowEffectOceanBlockExplode", "Prefabs/InGame/explode_ocean", null)]
    [InlineData("ShowEffectPeriExplode", "Prefabs/InGame/explode_peri", null)]
    [InlineData("ShowEffectRockExplode", "Prefabs/InGame/explode_rock", null)]
    [InlineData("ShowEffectSpeedForkExplode", "Prefabs/InGame/explode_speedFork", "speedfork_use")]
    [InlineData("ShowEffectTableExplode", "Prefabs/InGame/explode_table", null)]
    [InlineData("ShowEffectTimeBlockExplode", "Prefabs/InGame/explode_time", null)]
    [InlineData("ShowEffectVineBlockExplode", "Prefabs/InGame/explode_vine", null)]
    [InlineData("ShowEffectVineKeyExplode", "Prefabs/InGame/explode_vineKey", null)]
    [InlineData("ShowEffectWeatherBlockExplode", "Prefabs/InGame/explode_weather_clear", null)]
    [InlineData("ShowEffectNinjaIn", "Prefabs/InGame/in_ninja", null)]
    [InlineData("ShowEffectNinjaOut", "Prefabs/InGame/out_ninja", null)]
    [InlineData("ShowEffectHiddenVivozFade", "Prefabs/InGame/hidden_vivoz_fade", null)]
    public void A_tile_explosion_forwarder_takes_its_template_plays_its_sound_and_calls_back_once_all_is_given_back(string forwarder, string path, string? sound)
    {
        StartStage();
        // Taken before the call so that the end of the test can show that every pooled object went
        // back.
        var before = PoolCounts();
        // The names in the rows are plain strings, so renaming a forwarder is not caught by the
        // compiler: the lookup gives null and Invoke fails. The parameter types select the
        // overload taking a callback and a position.
        var method = typeof(InGameController).GetMethod(forwarder, new[] { typeof(Action), typeof(Vector3) })!;
        int called = 0;
        method.Invoke(C, new object?[] { (Action)(() => called++), At });

        Assert.Equal((1, 1), Out(path));
        // Besides its own template, each of these explosions takes one tree_pae object, and both
        // must be returned.
        Assert.Equal((1, 1), Out(P + "tree_pae"));
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { "sfx_common/" + sound }, Sounds.Since());
        Assert.True(Host.RunUntil(() => called > 0, 3));
        // Checked in the state where the callback was first seen: by then both objects are back,
        // so a caller may rely on the effect being over.
        Assert.Equal((0, 0), Out(path));
        Assert.Equal((0, 0), Out(P + "tree_pae"));
        // A further second gives a repeated callback time to show up before the count is checked.
        Host.Advance(1f);
        Assert.Equal(1, called);
        Assert.Equal(before, PoolCounts());
    }

    [Theory]
    [InlineData("PlayRayAppear1", "Prefabs/InGame/ray_1_appear_texture")]
    [InlineData("PlayRayExplode1", "Prefabs/InGame/ray_1_explode_texture")]
    [InlineData("PlayRayHide1", "Prefabs/InGame/ray_1_hide_texture")]
    [InlineData("PlayRayAppear2", "Prefabs/InGame/ray_2_appear_texture")]
    [InlineData("PlayRayExplode2", "Prefabs/InGame/ray_2_explode_texture")]
    [InlineData("PlayRayHide2", "Prefabs/InGame/ray_2_hide_texture")]
    [InlineData("PlayRayAppear3", "Prefabs/InGame/ray_3_appear_texture")]
    [InlineData("PlayRayExplode3", "Prefabs/InGame/ray_3_explode_texture")]
    [InlineData("PlayRayHide3", "Prefabs/InGame/ray_3_hide_texture")]
    public void A_ray_forwarder_takes_its_template_silently(string forwarder, string path)
    {
        StartStage();
        var method = typeof(InGameController).GetMethod(forwarder, new[] { typeof(Action), typeof(Vector3) })!;
        int called = 0;
        method.Invoke(C, new object?[] { (Action)(() => called++), At });
        Assert.Equal((1, 1), Out(path));
        // Read straight after the call, before any frame has run, so this covers sounds started by
        // the call itself.
        Assert.Empty(Sounds.Since());
        // All nine ray effects must finish within 0.7 seconds, with the object returned and one
        // callback made.
        Host.Advance(0.7f);
        Assert.Equal((0, 0), Out(path));
        Assert.Equal(1, called);
    }

    /// <summary>
    /// Maps a row's name to a call with suitable arguments, since these methods have differing
    /// signatures. A key must match the string in the InlineData rows exactly, or the lookup
    /// throws. The suffix "(help)" tells apart two calls of PlayBombMissile that differ only in the
    /// last argument, which changes both template and sound. The engine is passed in for
    /// PlayActiveNumBlockEffect, which needs a real tile from the board; the other entries ignore
    /// it.
    /// </summary>
    private static readonly Dictionary<string, Action<InGameController, GameEngine>> Calls = new()
    {
        ["PlayBombAimEffect"] = (c, _) => c.PlayBombAimEffect(null, At),
        ["PlayBombExplodeEffect"] = (c, _) => c.PlayBombExplodeEffect(null, At),
        ["PlayBombMissile"] = (c, _) => c.PlayBombMissile(() => { }, () => { }, Vector3.Zero, At, false),
        ["PlayBombMissile (help)"] = (c, _) => c.PlayBombMissile(() => { }, () => { }, Vector3.Zero, At, true),
        ["ShowBombCenterSprite"] = (c, _) => c.ShowBombCenterSprite(),
        ["PlayStageClearAnim"] = (c, _) => c.PlayStageClearAnim(() => { }),
        ["PlayStageTimeOverAnim"] = (c, _) => c.PlayStageTimeOverAnim(() => { }),
        ["PlayStageNoMatchAnim"] = (c, _) => c.PlayStageNoMatchAnim(() => { }),
        ["ShowDrawLineEffect"] = (c, _) => c.ShowDrawLineEffect(null, new[] { At, 2 * At, 3 * At }),
        ["ShowDrawHintLineEffect"] = (c, _) => c.ShowDrawHintLineEffect(null, new[] { At, 2 * At }),
        ["ShowSelectCursorEffect"] = (c, _) => c.ShowSelectCursorEffect(null, At),
        ["CreateHintCursorEffect"] = (c, _) => c.CreateHintCursorEffect(At, -At),
        ["ShowShuffleCenterSprite"] = (c, _) => c.ShowShuffleCenterSprite(),
        ["ShowInvalidSpeedFork"] = (c, _) => c.ShowInvalidSpeedFork(At),
        ["PlayPoisonBlockEffect"] = (c, _) => c.PlayPoisonBlockEffect(At),
        ["PlayPlusEffect"] = (c, _) => c.PlayPlusEffect(At, "Prefabs/InGame/plusText_coin"),
        ["PlayActiveNumBlockEffect"] = (c, e) => c.PlayActiveNumBlockEffect(e.ExistBlockList[0]),
        ["PlayAddTimeCountDown"] = (c, _) => c.PlayAddTimeCountDown(() => { }),
        ["PlayHintCrayon"] = (c, _) => c.PlayHintCrayon(At, -At),
        ["PlayDustEffect"] = (c, _) => c.PlayDustEffect(null, 0, At),
        ["PlayForceArriveAndPlayEffects"] = (c, _) => c.PlayForceArriveAndPlayEffects(null, ReinforcementManager.Force.VIVOZ_TIME, 5),
        ["PlayForceBombExplodeEffect"] = (c, _) => c.PlayForceBombExplodeEffect(null, At),
        ["PlayReinforceVivozChange"] = (c, _) => c.PlayReinforceVivozChange(() => { }, At),
        ["ShowTimeAreaGlowEffect"] = (c, _) => c.ShowTimeAreaGlowEffect(null, At),
    };

    /// <summary>
    /// What is out one frame after the call (some effects take their object a frame late) and the sounds of that
    /// moment; an end banner's clear sound comes from the effect layer itself.
    /// </summary>
    [Theory]
    [InlineData("PlayBombAimEffect", "aim_point", 1, null)]
    [InlineData("PlayBombExplodeEffect", "special_bomb", 1, null)]
    [InlineData("PlayBombMissile", "special_move", 1, "pang_missile")]
    [InlineData("PlayBombMissile (help)", "force_missile_bomb", 1, null)]
    [InlineData("ShowBombCenterSprite", "bombEffect_texture", 1, null)]
    [InlineData("PlayStageClearAnim", "ReadyGoClearEffect_Tree", 1, "story_stage_clear")]
    [InlineData("PlayStageTimeOverAnim", "ReadyGoClearEffect_Tree", 1, "timeover")]
    [InlineData("PlayStageNoMatchAnim", "ReadyGoClearEffect_Tree", 1, "nomove")]
    [InlineData("ShowDrawLineEffect", "normal_line", 3, null)]
    [InlineData("ShowDrawHintLineEffect", "hint_line", 2, null)]
    [InlineData("ShowSelectCursorEffect", "normal_cursor", 1, null)]
    [InlineData("CreateHintCursorEffect", "hint_auto_cursor", 2, "hint")]
    [InlineData("ShowShuffleCenterSprite", "shuffle", 1, "shuffle")]
    [InlineData("ShowInvalidSpeedFork", "InvalidForkTargetIndicator", 1, "forkalert")]
    [InlineData("PlayPoisonBlockEffect", "poisonBlock_texture", 1, "breaking_bottle")]
    [InlineData("PlayPlusEffect", "plusText_coin", 1, null)]
    [InlineData("PlayActiveNumBlockEffect", "number_pae_active_effect", 1, null)]
    [InlineData("PlayAddTimeCountDown", "effect_count_texture", 1, "bonustime_count")]
    [InlineData("PlayHintCrayon", "eagle_eye_pen", 2, "hint")]
    [InlineData("PlayDustEffect", "dust_move_texture", 1, "oru_combo1")]
    [InlineData("PlayForceArriveAndPlayEffects", "support", 1, "force_arrived")]
    [InlineData("PlayForceBombExplodeEffect", "explode_force_bomb", 1, null)]
    [InlineData("PlayReinforceVivozChange", "change_force_vivoz", 1, null)]
    [InlineData("ShowTimeAreaGlowEffect", "time_area_glow", 1, null)]
    public void A_forwarder_takes_its_template_and_plays_its_sound(string forwarder, string path, int count, string? sound)
    {
        var engine = StartStage();
        Calls[forwarder](C, engine);
        // One frame is enough for effects that take their object late, yet short enough that none
        // has given it back.
        Host.Step();
        Assert.Equal((count, count), Out(P + path));
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { "sfx_common/" + sound }, Sounds.Since());
    }

    /// <summary>
    /// Only the clear and time-over banners have a bonus version; the no-match banner keeps the
    /// normal template even in this mode.
    /// </summary>
    [Theory]
    [InlineData("PlayStageClearAnim", "BonusStage/bonusclear", "story_stage_clear")]
    [InlineData("PlayStageTimeOverAnim", "BonusStage/bonusTimeOver", "timeover")]
    [InlineData("PlayStageNoMatchAnim", "ReadyGoClearEffect_Tree", "nomove")]
    public void The_bonus_stage_ends_with_its_own_banners_and_the_forwarder_plays_the_clear_sound(string forwarder, string path, string sound)
    {
        var engine = StartStage(setup: s => s.gameMode = GAME_MODE.BONUS);
        Calls[forwarder](C, engine);
        // No frame has run yet, so the sound must come from the forwarder itself.
        Assert.Equal(new[] { "sfx_common/" + sound }, Sounds.Since());
        Host.Advance(0.35f);
        Assert.Equal((1, 1), Out(P + path));
        // Nothing new may be heard once the banner is out; a clear sound started by the effect
        // layer too would be played twice.
        Assert.Empty(Sounds.Since());
    }

    [Fact]
    public void The_bonus_stage_starts_with_the_bonus_ready_go_and_its_sound()
    {
        // Stops earlier than StartStage does, so the ready-go banner has yet to appear and can be
        // observed.
        StartUntilEffectLayer(setup: s => s.gameMode = GAME_MODE.BONUS);
        var heard = new List<string>();
        Assert.True(Host.RunUntil(() =>
        {
            // Each read empties the record, so sounds are gathered on every poll; otherwise one
            // played before the banner appeared would be missed.
            heard.AddRange(Sounds.Since());
            return Out(P + "BonusStage/bonusreadygo").pool > 0;
        }, 5));
        Assert.Contains("sfx_common/ready_go", heard);
        // The normal banner must stay unused while the bonus one is showing.
        Assert.Equal((0, 0), Out(P + "ReadyGoClearEffect_Tree"));
        Assert.True(Host.RunUntil(() => C.State == GameProcessState.RUN, 2));
        // By the time play reaches RUN the banner has already been returned.
        Assert.Equal((0, 0), Out(P + "BonusStage/bonusreadygo"));
    }

    [Theory]
    [InlineData("PlayBombMissile", "pang_missile")]
    [InlineData("PlayBombMissile (help)", null)]
    [InlineData("CreateHintCursorEffect", "hint")]
    [InlineData("PlayDustEffect", "oru_combo1")]
    [InlineData("PlayStageTimeOverAnim", "timeover")]
    [InlineData("PlayForceArriveAndPlayEffects", "force_arrived")]
    public void After_the_play_is_torn_down_a_forwarder_plays_only_its_sound(string forwarder, string? sound)
    {
        var engine = StartStage();
        C.ClearGameObject();
        // The baseline is read after the teardown, so changes made by ClearGameObject itself do
        // not count against the forwarder.
        var before = PoolCounts();
        Calls[forwarder](C, engine);
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { "sfx_common/" + sound }, Sounds.Since());
        // Leaves time for effects that take their object a frame late; the pools must still be
        // unchanged after it.
        Host.Advance(1f);
        Assert.Equal(before, PoolCounts());
    }

    [Fact]
    public void An_explosion_after_the_play_is_torn_down_never_calls_back()
    {
        StartStage();
        C.ClearGameObject();
        int called = 0;
        C.ShowEffectIceExplode(() => called++, At);
        Assert.Equal(new[] { "sfx_common/breaking_ice_block" }, Sounds.Since());
        Host.Advance(2f);
        // The callback is dropped, not run early, so code that waits for it after a teardown will
        // wait forever. The sound above is still played.
        Assert.Equal(0, called);
    }

    [Fact]
    public void A_mission_update_for_a_tile_without_a_cell_completes_at_once()
    {
        StartStage();
        int called = 0;
        C.PlayMissionUpdateEffect(() => called++, At, GAME_MODE.ALL_CLEAR, Block.TYPE.NORMAL_GREEN, Block.OPTION.NORMAL, true);
        // No frame has passed, so the callback ran inside the call. Although a dot was asked for,
        // none is taken, as there is no cell to fly to.
        Assert.Equal(1, called);
        Assert.Equal((0, 0), Out(P + "MissionUpdateDot"));
    }

    [Theory]
    [InlineData(true, 1.2f)]
    [InlineData(false, 0.4f)]
    public void A_mission_update_flies_a_dot_to_its_cell_when_asked_and_pops_the_cell_before_calling_back(bool showDot, float seconds)
    {
        // A PAIR stage of the ocean world is needed because its mission panel has a cell for
        // FISH_MISSION_1, which the default stage need not have.
        StartStage(TwinTiles.Tests.Board.ShippedStages.First(EWorldType.FOOD_OCEAN, GAME_MODE.PAIR), EWorldType.FOOD_OCEAN);
        Assert.Equal(GAME_MODE.PAIR, C.StageMode);
        var cell = C.GameUI!.GetMissionUICell(GAME_MODE.PAIR, Block.TYPE.FISH_MISSION_1, Block.OPTION.NORMAL);
        Assert.NotNull(cell);
        int called = 0;
        C.PlayMissionUpdateEffect(() => called++, At, GAME_MODE.PAIR, Block.TYPE.FISH_MISSION_1, Block.OPTION.NORMAL, showDot);
        Assert.Equal(showDot ? (1, 1) : (0, 0), Out(P + "MissionUpdateDot"));
        // Notes when each condition first holds. The half second beyond the expected end lets a
        // second callback be noticed by the count below.
        var t = Watch(seconds + 0.5f,
            ("dot back", () => Out(P + "MissionUpdateDot") == (0, 0)),
            ("popped", () => cell!.transform.localScale.X > 0.95f),
            ("called", () => called > 0));
        // The pop takes 0.4 seconds and the dot's flight 0.8, so the callback comes after 1.2 with
        // a dot and after 0.4 without.
        OnTime(seconds, t["called"], 4);
        Assert.Equal(1, called);
        // The cell swells past 0.95 during the pop and must settle at its resting scale of 0.6.
        Assert.Equal(0.6f, cell!.transform.localScale.X, 3);
        // Without a dot the "dot back" condition holds from the start, so its time would say
        // nothing about a flight.
        if (showDot)
        {
            OnTime(0.8f, t["dot back"]);
            // The cell reacts only after the dot has landed, not while it is on its way.
            Assert.True(t["popped"] > t["dot back"]);
        }
    }

    [Fact]
    public void The_plus_text_takes_the_callers_template_with_or_without_the_common_prefix()
    {
        StartStage();
        C.PlayPlusEffect(At, "plusText_time");
        C.PlayPlusEffect(At, "Prefabs/InGame/plusText_time");
        // Both spellings lead to the same template, so its count is 2; treating the short name as
        // a separate path would leave it at 1.
        Assert.Equal((2, 2), Out(P + "plusText_time"));
    }

    [Fact]
    public void The_ocean_time_bonus_flies_from_the_tile_on_the_board_plane_to_the_remaining_time_text()
    {
        StartStage();
        var text = C.GameUI!.GetRemainTimeTextPos();
        int called = 0;
        // The depth of -7 is there to be dropped: the dot must start at the tile's x and y but
        // with z 0.
        C.PlayOceanBonusTimeEffect(() => called++, new Vector3(30, 40, -7));
        Assert.Equal((1, 1), Out(P + "TimeBonusDot"));
        var dot = E.ActiveObjects(P + "TimeBonusDot")[0];
        Near(new Vector3(30, 40, 0), dot.transform.position);
        // The flight lasts about 0.8 seconds. At 0.78 the dot is within 3 units of the text and
        // has not called back; at 0.83 it has arrived.
        Host.Advance(0.78f);
        Assert.Equal(0, called);
        Assert.True(Vector3.Distance(text, dot.transform.position) < 3f);
        Host.Advance(0.05f);
        Assert.Equal(1, called);
        Assert.Equal((0, 0), Out(P + "TimeBonusDot"));
        // On arrival the dot goes back to its pool and a glow takes its place at the position of
        // the text.
        Assert.Equal((1, 1), Out(P + "time_area_glow"));
        Near(text, E.ActiveObjects(P + "time_area_glow")[0].transform.position);
    }
}
