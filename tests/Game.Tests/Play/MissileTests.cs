/*
 * Pins down the timing, paths, sounds and clean-up of the bomb missiles and of the help effects. A
 * test starts a stage, triggers an effect and steps the host frame by frame, either by hand or
 * through Watch, which yields the time at which each named condition came true. Expected moments
 * are given in frames or seconds and paths are checked against curve formulas. Several tests
 * compare the pool counts from before the effect with those after it, so an object that is not
 * returned makes them fail.
 */
using TwinTiles.Board;
using TwinTiles.Play;
using TwinTiles.Play.Effects;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Play;

/// <summary>Bomb missiles counted in frames, and the in-play help's arrival, pictures, sounds and time missile.</summary>
public sealed class MissileTests : EffectTestBase
{
    /// <summary>
    /// One coordinate of a quadratic Bezier curve, worked out here so that the expected heights do
    /// not come from the code under test. For y0 = 0, c = -500, y2 = 200 and t = 0.5 it gives 0 -
    /// 250 + 50 = -200.
    /// </summary>
    private static float BezierY(float t, float y0, float c, float y2) => (1 - t) * (1 - t) * y0 + 2 * (1 - t) * t * c + t * t * y2;

    [Theory]
    [InlineData(false, "Prefabs/InGame/special_move", new[] { 34 })]
    [InlineData(true, "Prefabs/InGame/force_missile_bomb", new int[0])]
    public void A_missile_flies_its_curve_in_51_frames_shaking_its_target_34_frames_in_unless_it_is_a_help_missile(bool help, string path, int[] shakeFrames)
    {
        StartStage();
        var dest = new Vector3(100, 200, 0);
        // The callbacks capture frame, and the loop raises it before each step, so an event during
        // the nth step is recorded as n.
        int frame = 0, arrived = -1;
        var shakes = new List<int>();
        E.PlayBombMissile(() => arrived = frame, () => shakes.Add(frame), Vector3.Zero, dest, help);
        var missile = E.ActiveObjects(path).Single().transform;
        Assert.Same(E.EffectCanvas!.transform, missile.parent);
        // The first step is drawn at once, at t = 1/68 of a curve bent through y = -2.5 x 200.
        Assert.Equal(BezierY(1f / 68, 0, -500, 200), missile.position.Y, 2);
        // The bend's x may lie anywhere from 0 to 100, so only a range can be checked. With the
        // bend at 100 the upper limit is about 2.90 + 0.02 = 2.92, plus a little for rounding.
        Assert.InRange(missile.position.X, 0, 2 * (67f / 68) * (1f / 68) * 100 + 100f / 68 / 68 + 1e-3f);
        var positions = new List<Vector3> { missile.position };
        // Runs past frame 51 so that a late shake would also be caught. Positions are kept only
        // until arrival, because the missile then goes back to its pool; index 0 is the launch and
        // index n the place after n steps, which makes 50 the last.
        while (frame < 60)
        {
            frame++;
            Host.Step();
            if (arrived < 0) positions.Add(missile.position);
        }
        Assert.Equal(shakeFrames, shakes);
        Assert.Equal(51, arrived);
        Assert.Equal((0, 0), Out(path));
        // The last point drawn lies at t = 51/52, just short of the target; the first half dips below the centre line.
        Assert.Equal(BezierY(51f / 52, 0, -500, 200), positions[50].Y, 2);
        // Here y = -1000t(1 - t) + 200t², which stays below zero until t = 5/6; the first 20
        // points lie well before that.
        Assert.True(positions.Take(20).All(p => p.Y < 0));
    }

    [Fact]
    public void A_missile_turns_along_its_path_every_third_step()
    {
        StartStage();
        E.PlayBombMissile(null, null, Vector3.Zero, new Vector3(-150, -200, 0), false);
        var missile = E.ActiveObjects(GameEffect.BOMB_MISSILE).Single().transform;
        Assert.Equal(0f, missile.localEulerAngles.Z);
        Host.Step();
        var p2 = missile.position;
        Assert.Equal(0f, missile.localEulerAngles.Z);
        Host.Step();
        var p3 = missile.position;
        // The angle is taken from the launch point to the third point drawn, not from the second
        // point to the third.
        float expected = GameEffect.GetDegree(Vector3.Zero, p3);
        // Both angles are brought into 0 to 360 first, so that -120 and 240 count as the same
        // direction.
        Assert.Equal((expected + 360) % 360, (missile.localEulerAngles.Z + 360) % 360, 1);
        Assert.NotEqual(p2, p3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 100f, 200f, 0f)]
    [InlineData(30f, 0f, 5f, 30f, -100f, 0f)]
    [InlineData(-80f, 10f, 0f, 120f, 0f, 0f)]
    public void The_curve_bends_between_the_two_xs_mirrored_past_the_targets_height(float sx, float sy, float sz, float dx, float dy, float dz)
    {
        var src = new Vector3(sx, sy, sz);
        var dest = new Vector3(dx, dy, dz);
        // Repeated because the bend's x can differ from call to call, while its y and z must come
        // out the same.
        for (int i = 0; i < 20; i++)
        {
            var c = GameEffect.MissileControlPoint(src, dest);
            Assert.InRange(c.X, Math.Min(sx, dx), Math.Max(sx, dx));
            // Depends on the target's height alone: 200 gives -500, -100 gives 250, and in the
            // third case 0 gives 0 although the source stands at 10. The z, by contrast, is the
            // source's.
            Assert.Equal(-2.5f * dy, c.Y);
            Assert.Equal(sz, c.Z);
        }
        // At t = 0.5 the weights are 0.25, 0.5 and 0.25: x = 25 + 25 = 50 and y = 100.
        Assert.Equal(new Vector3(50, 100, 0), GameEffect.CalculateQuadraticBezierPoint(0.5f, Vector3.Zero, new Vector3(50, 200, 0), new Vector3(100, 0, 0)));
        Assert.Equal(90f, GameEffect.GetDegree(src, src + new Vector3(0, 5, 0)), 3);
    }

    [Fact]
    public void The_bomb_aims_at_its_targets_shakes_them_from_the_middle_of_the_flight_and_breaks_them_all_on_arrival()
    {
        var engine = StartStage();
        var before = PoolCounts();
        int tilesBefore = engine.ExistBlockList.Count;
        C.Bomb();
        // Copied into a list at once, so the tiles' resting places remain known after the aims are
        // gone and the tiles move.
        var aims = E.ActiveObjects(GameEffect.BOMB_AIM).Select(a => a.transform.position).ToList();
        Assert.Equal(C.BombBreakedCount, aims.Count);
        Assert.Equal(aims.Count, Out(GameEffect.BOMB_MISSILE).pool);
        Assert.Equal(aims.Count, Sounds.Since().Count(s => s == "sfx_common/pang_missile"));
        Near(Vector3.Zero, E.ActiveObjects(GameEffect.BOMB_CENTER).Single().transform.position);
        Assert.False(C.IsTimerRunning);
        Assert.False(C.TouchEnable);
        // Pairs each aim with the tile under it; Single fails the test if an aim has no tile or
        // more than one.
        var targets = aims.Select(p => engine.ExistBlockList.Single(b => Vector3.Distance(b.transform.position, p) < 0.01f)).ToList();

        // A living target that stands on none of the recorded aim points must have been moved by
        // the shake; broken tiles are left out by IsAlive.
        bool Shaken() => targets.Any(t => t.IsAlive() && aims.All(p => Vector3.Distance(t.transform.position, p) > 0.01f));
        var t = Watch(1.5f,
            ("shaking", Shaken),
            ("broken", () => engine.ExistBlockList.Count == tilesBefore - aims.Count),
            ("explosions", () => Out(GameEffect.BOMB_EXPLODE).pool == aims.Count),
            ("missiles back", () => Out(GameEffect.BOMB_MISSILE) == (0, 0)),
            ("timer", () => C.IsTimerRunning),
            ("touch", () => C.TouchEnable));
        // The same 34 and 51 frames as for a single missile, so the whole volley shakes and lands
        // together.
        Assert.Equal(34 * Frame, t["shaking"], 3);
        Assert.Equal(51 * Frame, t["broken"], 3);
        Assert.Equal(t["broken"], t["explosions"]);
        Assert.Equal(t["broken"], t["missiles back"]);
        OnTime(t["broken"] + 0.2f, t["timer"]);
        Assert.Equal(t["timer"], t["touch"]);
        Host.Advance(1f);
        Assert.Equal(before, PoolCounts());
    }

    /// <summary>
    /// Looked up anew at each use, so it turns null once the arrival object is no longer active.
    /// </summary>
    private Component? Support => E.ActiveObjects(GameEffect.FORCE_ARRIVE).FirstOrDefault();

    [Fact]
    public void The_help_arrival_freezes_the_play_shows_support_and_picture_on_time_and_the_time_missile_adds_its_seconds_once()
    {
        StartStage();
        int called = 0;
        E.PlayForceArriveAndPlayEffects(() => called++, ReinforcementManager.Force.VIVOZ_TIME, 7);
        // Read after the timer has stopped, so a later change in the value comes from the time
        // missile and not from the countdown.
        float remain = C.RemainTime;
        Assert.False(C.IsTimerRunning);
        Assert.False(C.TouchEnable);
        Assert.True(C.IsItemLock.CurrentValue);
        var support = (RectTransform)Support!.transform;
        Assert.Same(E.EffectCanvas!.transform, support.parent);
        Assert.Equal(new Vector2(-4.2f, 217f), support.anchoredPosition);
        Assert.Equal(Vector3.One, support.localScale);

        var heard = new List<string>();
        bool pictured = false;
        var t = Watch(6f,
            ("listening", () => { heard.AddRange(Sounds.Since()); return false; }),
            ("picture", () => pictured |= Out(GameEffect.FORCE_TIME_PLUS).pool > 0),
            ("sound", () => heard.Contains("sfx_common/force_time")),
            ("missile", () => Out(GameEffect.FORCE_TIME_MISSILE).pool > 0),
            ("picture back", () => pictured && Out(GameEffect.FORCE_TIME_PLUS) == (0, 0)),
            ("support back", () => Support == null),
            ("time added", () => C.RemainTime != remain),
            ("pang", () => heard.Contains("sfx_common/pang_use")),
            ("burst", () => Out(GameEffect.FORCE_TIME_PLUS_EFFECT).pool > 0),
            ("called", () => called > 0));
        OnTime(1.5f, t["picture"]);
        OnTime(1.9f, t["sound"], 4);
        OnTime(2.4f, t["missile"], 5);
        Assert.InRange(t["picture back"], 2.9f, 3.0f);
        Assert.InRange(t["support back"], 3.9f, 4.0f);
        // The expected times chain up: missile at 2.4 s, seconds added at 2.4 + 0.9 = 3.3 s,
        // callback at 3.3 + 1.9 = 5.2 s, all inside the 6 s watched.
        OnTime(t["missile"] + 0.9f, t["time added"], 3);
        Assert.Equal(t["time added"], t["pang"]);
        Assert.Equal(t["time added"], t["burst"]);
        OnTime(t["time added"] + 1.9f, t["called"], 2);
        Assert.Equal(remain + 7, C.RemainTime);
        Assert.Equal(1, called);
        Assert.True(C.IsTimerRunning);
        Assert.True(C.TouchEnable);
        Assert.False(C.IsItemLock.CurrentValue);
        Host.Advance(1f);
        Assert.Equal((0, 0), Out(GameEffect.FORCE_TIME_PLUS_EFFECT));
        // Comparing the whole filtered list proves the order and also that neither sound was
        // played twice.
        Assert.Equal(new[] { "sfx_common/force_time", "sfx_common/pang_use" }, heard.Where(h => h.Contains("force") || h.Contains("pang")));
    }

    [Fact]
    public void The_time_missile_bends_through_the_upper_view_and_strikes_the_remaining_time_text()
    {
        StartStage();
        var cam = C.GameMain!.InGameEffectCamera!;
        var text = GameObject.Find("TXT_remainTime")!.transform.position;
        E.PlayReinforceTime(null, 3);
        var missile = E.ActiveObjects(GameEffect.FORCE_TIME_MISSILE).Single().transform;
        Near(Vector3.Zero, missile.position);
        // At 0.6 s of the roughly 0.9 s flight the missile should be at its bend, three quarters
        // up the screen.
        Host.Advance(0.6f);
        Assert.Equal(140f, missile.position.X, 1);
        Assert.Equal(Screen.height * 3 / 4, cam.WorldToScreenPoint(missile.position).Y, 0);
        var last = missile.position;
        // The position is saved before each step, so when the missile has gone back to its pool,
        // last holds the final place it was drawn.
        while (Out(GameEffect.FORCE_TIME_MISSILE).pool > 0)
        {
            last = missile.position;
            Host.Step();
        }
        // It reaches the text within its last frame's step, and the burst stands exactly there.
        Near(text, last, 5f);
        Near(text, E.ActiveObjects(GameEffect.FORCE_TIME_PLUS_EFFECT).Single().transform.position);
    }

    [Fact]
    public void Without_the_remaining_time_text_the_time_missile_strikes_just_under_the_top_of_the_view()
    {
        StartStage();
        // GameObject.Find searches by name, so renaming the text hides it from the lookup and
        // brings out the fallback target.
        GameObject.Find("TXT_remainTime")!.name = "elsewhere";
        var cam = C.GameMain!.InGameEffectCamera!;
        E.PlayReinforceTime(null, 3);
        Host.Advance(0.95f);
        var burst = E.ActiveObjects(GameEffect.FORCE_TIME_PLUS_EFFECT).Single().transform.position;
        Assert.Equal(-39.5f, burst.X, 2);
        Assert.Equal(Screen.height - 15, cam.WorldToScreenPoint(burst).Y, 0);
    }

    /// <summary>The fading copies the time missile leaves behind it (the pooled missile itself not counted).</summary>
    private int TrailCopies() =>
        E.EffectCanvas!.transform.Count(t => t.name.StartsWith("force_missile_time", StringComparison.Ordinal) && !E.ActiveObjects(GameEffect.FORCE_TIME_MISSILE).Contains(t.GetComponent<Animator>()));

    [Fact]
    public void The_time_missiles_trail_fades_away_stops_with_the_missile_and_starts_afresh_for_the_next()
    {
        StartStage();
        E.PlayReinforceTime(null, 3);
        Host.Advance(0.5f);
        int early = TrailCopies();
        Assert.InRange(early, 3, 7);   // one copy every fifth frame, each gone half a second after it is made
        // 0.5 + 0.45 = 0.95 s, just past the end of the flight. The next 0.6 s outlasts the half
        // second a copy lives, so even the last one must be gone.
        Host.Advance(0.45f);
        Assert.Equal((0, 0), Out(GameEffect.FORCE_TIME_MISSILE));
        Host.Advance(0.6f);
        Assert.Equal(0, TrailCopies());
        // A further second shows that no new copies appear once the missile has landed.
        Host.Advance(1f);
        Assert.Equal(0, TrailCopies());

        E.PlayReinforceTime(null, 3);
        Host.Advance(0.2f);
        Assert.True(TrailCopies() > 0);
    }

    [Theory]
    [InlineData(ReinforcementManager.Force.VIVOZ_MODE, "Prefabs/InGame/forceVivoz_texture", "force_vivoz_start", "force_vivoz_end")]
    [InlineData(ReinforcementManager.Force.VIVOZ_BOMB, "Prefabs/InGame/forceBomb_texture", "force_bomb", "pang_use")]
    [InlineData(ReinforcementManager.Force.VIVOZ_TIME, "Prefabs/InGame/forceTime_texture", "force_time", "pang_use")]
    public void Each_help_shows_its_picture_plays_its_sounds_and_leaves_nothing_out(ReinforcementManager.Force force, string picture, string announce, string then)
    {
        StartStage();
        var before = PoolCounts();
        int called = 0;
        E.PlayForceArriveAndPlayEffects(() => called++, force, 4);
        var heard = new List<string>();
        var t = Watch(7f,
            ("picture", () => Out(picture).pool > 0),
            ("sounds", () => { heard.AddRange(Sounds.Since()); return false; }),
            ("called", () => called > 0));
        OnTime(1.5f, t["picture"]);
        Assert.True(t.ContainsKey("called"));
        int first = heard.IndexOf("sfx_common/" + announce);
        // Holds only if both sounds were heard and the announcement came first. With indexes 0 and
        // 3 the range is 0 to 2; a missing sound has index -1 and falls outside or leaves no valid
        // range.
        Assert.InRange(first, 0, heard.IndexOf("sfx_common/" + then) - 1);
        Host.Advance(2f);
        // Tiles a help breaks go back to the tile pool; every effect object is back in its own.
        static bool NotTiles(KeyValuePair<string, (int, int)> kv) => kv.Key != ObjectPoolManager.PREFIX + "Block";
        Assert.Equal(before.Where(NotTiles), PoolCounts().Where(NotTiles));
        Assert.True(C.TouchEnable);
        Assert.False(C.IsItemLock.CurrentValue);
    }

    [Fact]
    public void A_help_that_completes_while_the_play_is_paused_restarts_nothing_but_still_calls_back()
    {
        StartStage();
        int called = 0;
        E.PlayForceArriveAndPlayEffects(() => called++, ReinforcementManager.Force.VIVOZ_TIME, 2);
        Host.Advance(3f);
        // Paused at 3 s, after the missile's start but before the callback due at about 5.2 s, so
        // the help completes during the pause. Timer, touch and item lock must then stay as they
        // were.
        C.PauseGame(false);
        Assert.True(Host.RunUntil(() => called > 0, 4));
        Assert.False(C.IsTimerRunning);
        Assert.False(C.TouchEnable);
        Assert.True(C.IsItemLock.CurrentValue);
    }

    [Fact]
    public void A_help_of_no_known_kind_performs_nothing_and_never_completes()
    {
        StartStage();
        var before = PoolCounts();
        int called = 0;
        // The cast makes a value for which the effect has no performance. Its callback is not
        // called, so a caller that waits for it to resume play would go on waiting.
        E.PlayReinforcePerformEffect(() => called++, (ReinforcementManager.Force)9, 3);
        Host.Advance(3f);
        Assert.Equal(0, called);
        Assert.Equal(before, PoolCounts());
    }
}
