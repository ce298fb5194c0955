/*
 * Checks the engine's timed parts: curves, sprite sequences, particles, animators and skeletal
 * armatures. Apart from the curve tests, which only evaluate values, the classes own a
 * HeadlessHost whose clock moves only when a test calls Step or Advance, so the expected counts
 * and event orders follow from the chosen durations. The usual path is to build objects, start
 * them, advance the host and then read the state. Advances tend to run slightly past a boundary,
 * such as 1.05 s for two half-second passes, so that frame rounding does not decide the result.
 */
namespace TwinTiles.Tests;

public class AnimationCurveTests
{
    /// <summary>
    /// Rebuilds the line from (0, 0) to (1, 10) with the same wrap mode at both ends. The value is
    /// ten times the wrapped time, so an expected result shows directly where the time landed.
    /// </summary>
    private static AnimationCurve Ramp(WrapMode mode) =>
        new(AnimationCurve.Linear(0, 0, 1, 10).keys) { preWrapMode = mode, postWrapMode = mode };

    /// <summary>
    /// Loop takes -0.25 to 0.75, giving 7.5. PingPong mirrors instead: 1.25 runs back to 0.75, 2.25
    /// is 0.25 into the next forward pass, and -0.25 reflects to 0.25.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Default, 1.25f, 10f)]
    [InlineData(WrapMode.Once, 1.25f, 10f)]
    [InlineData(WrapMode.ClampForever, 3.5f, 10f)]
    [InlineData(WrapMode.ClampForever, -2f, 0f)]
    [InlineData(WrapMode.Loop, 1.25f, 2.5f)]
    [InlineData(WrapMode.Loop, -0.25f, 7.5f)]
    [InlineData(WrapMode.PingPong, 1.25f, 7.5f)]
    [InlineData(WrapMode.PingPong, 2.25f, 2.5f)]
    [InlineData(WrapMode.PingPong, -0.25f, 2.5f)]
    public void Wrap_modes_continue_the_curve_outside_its_keys(WrapMode mode, float time, float expected)
    {
        Assert.Equal(expected, Ramp(mode).Evaluate(time), 3);
    }

    [Fact]
    public void Hermite_pieces_follow_the_tangents_and_flat_keys_ease()
    {
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // At t = 0.2 this is 0.12 - 0.016 = 0.104, where a straight line would give 0.2. The
        // midpoint check above could not tell the two apart.
        Assert.Equal(0.104f, ease.Evaluate(0.2f), 3);       // 3t^2 - 2t^3
        var line = AnimationCurve.Polyline((0, 1), (0.5f, 1.5f), (1, 1));
        Assert.Equal(1.25f, line.Evaluate(0.25f), 3);
        Assert.Equal(1.5f, line.Evaluate(0.5f), 3);
        // A curve without keys evaluates to 0, and one with a single key holds that key's value at
        // other times.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1, 4)).Evaluate(9));
    }
}

public class SpriteSequenceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own host
    /// and disposes it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Frames_sort_by_their_numbers_and_play_at_a_rate()
    {
        var tex = new Texture2D(4, 4);
        // Registered out of order on purpose. Plain text order would put coin_10 before coin_2, so
        // the expected order needs the number compared as a number.
        foreach (var n in new[] { "fx/coin_10", "fx/coin_2", "fx/coin_1" })
        {
            var s = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
            s.name = n.Split('/')[1];
            _host.Context.Resources.RegisterSprite(n, () => s);
        }
        var seq = SpriteSequence.FromResources("fx");
        Assert.Equal(new[] { "coin_1", "coin_2", "coin_10" }, seq.Frames.Select(f => f.name));
        Assert.Equal(2, seq.IndexOf("coin_10"));
        // 0.15 s at 10 a second is 1.5, which floors to frame 1. Without looping, 5 s stops at the
        // last index, 2. With looping, 0.45 s is step 4, and 4 modulo 3 frames is 1.
        Assert.Equal(1, seq.FrameAt(0.15f, 10, loop: false));
        Assert.Equal(2, seq.FrameAt(5f, 10, loop: false));
        Assert.Equal(1, seq.FrameAt(0.45f, 10, loop: true));
    }

    /// <summary>
    /// On a 60-frame display, 30 a second holds each picture for 2 frames, and 7 a second needs 60
    /// / 7 = 8.57, which becomes 9. A rate of 0 must not divide: the picture is held for
    /// int.MaxValue frames.
    /// </summary>
    [Theory]
    [InlineData(30, 2)]
    [InlineData(7, 9)]
    [InlineData(60, 1)]
    [InlineData(0, int.MaxValue)]
    public void A_picture_is_held_for_the_display_frames_of_one_step(int rate, int hold)
    {
        Assert.Equal(hold, SpriteSequence.HoldFrames(60, rate));
    }
}

public class ParticleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_burst_flies_out_fades_and_dies_and_a_stopped_emitter_ends_when_empty()
    {
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        // With no steady emission and no looping, the burst is the only source of particles, so
        // the count must be exactly 12 and can fall to zero for good.
        ps.emissionRate = 0;
        ps.burstCount = 12;
        ps.loop = false;
        ps.duration = 0.2f;
        ps.startLifetime = 0.5f;
        ps.gravity = new Vector3(0, -10, 0);
        ps.Play();
        _host.Step();
        Assert.Equal(12, ps.particleCount);
        // The burst appears in the first step. A second one gives the particles some age, so that
        // the fade has begun when the alpha is read.
        _host.Step();
        var p = ps.Particles[0];
        var (colour, _) = ps.Look(p);
        Assert.True(colour.a < 1);
        // 0.6 s outlasts both the 0.2 s duration and the 0.5 s lifetime. The system stops playing
        // by itself, with no call to Stop.
        _host.Advance(0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Playing_and_stopping_reach_the_emitters_below()
    {
        var go = new GameObject("fx");
        var parent = go.AddComponent<ParticleSystem>();
        var child = new GameObject("child").WithParent(go.transform).AddComponent<ParticleSystem>();
        // Both are kept from starting by themselves, so only the parent's Play(true) can have
        // started the child.
        parent.playOnAwake = child.playOnAwake = false;
        parent.Play(true);
        _host.Advance(0.5f);
        Assert.True(child.isEmitting);
        // Half a second gives about 5 particles; the range allows one either way for where the
        // frames fall.
        Assert.InRange(child.particleCount, 4, 6);   // 10 a second
        parent.Stop(true);
        Assert.False(child.isEmitting);
        // Stop ends emission at once, and this wait lets the particles already out reach the end
        // of their lives.
        _host.Advance(1.1f);
        Assert.Equal(0, child.particleCount);
    }
}

public class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void States_end_each_pass_and_a_state_that_does_not_loop_holds()
    {
        var animator = new GameObject("a").AddComponent<Animator>();
        var ended = new List<string>();
        animator.stateEnded += ended.Add;
        animator.AddState("idle", 0.5f, loop: true);
        animator.AddState("pop", 0.25f);
        animator.Play("idle");
        // The half-second loop ends at 0.5 and 1.0, so 1.05 s yields two events. Switching to pop
        // 0.05 s into the third pass must not report that unfinished pass.
        _host.Advance(1.05f);
        Assert.Equal(new[] { "idle", "idle" }, ended);
        animator.Play("pop");
        // This is four times the length of pop, yet it may end only once. It stays the current
        // state, with its normalized time at 1 or beyond.
        _host.Advance(1f);
        Assert.Equal(new[] { "idle", "idle", "pop" }, ended);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("pop"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1);
    }

    [Fact]
    public void A_cross_fade_blends_the_weights_over_its_time()
    {
        var animator = new GameObject("a").AddComponent<Animator>();
        // Weights lie between 0 and 1, so -1 shows up a callback that never ran.
        float idleWeight = -1, runWeight = -1;
        animator.AddState("idle", 1, true, (t, w) => idleWeight = w);
        animator.AddState("run", 1, true, (t, w) => runWeight = w);
        animator.Play("idle");
        animator.CrossFade("run", 0.5f);
        Assert.True(animator.IsInTransition);
        // Half of the 0.5 s fade has passed, so each state should weigh about 0.5. One decimal of
        // tolerance absorbs the frame steps.
        _host.Advance(0.25f);
        Assert.Equal(0.5f, runWeight, 1);
        Assert.Equal(0.5f, idleWeight, 1);
        _host.Advance(0.5f);
        Assert.False(animator.IsInTransition);
        Assert.Equal(1f, runWeight);
        // Playing an unknown state leaves the current one in place.
        animator.Play("missing");
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("run"));
    }

    [Fact]
    public void A_copy_of_a_template_keeps_its_states_and_each_moves_the_copy_s_own_parts()
    {
        // A template: the animator and a badge below it, one state scaling the badge, one tilting the animator's own object.
        var template = GameObject.CreateAsset("template", rect: true);
        var animator = template.AddComponent<Animator>();
        var badge = GameObject.CreateUI("badge", template.transform);
        var rt = (RectTransform)badge.transform;
        // This callback captures the template's badge and the next one its animator. A copy that
        // merely shared them would move the template, so instantiating has to point the captured
        // objects at the copy's own parts.
        animator.AddState("pop", 1f, false, (t, _) => rt.localScale = new Vector3(1 + t, 1 + t, 1));
        static void Tilt(Animator a, float t) => a.transform.localEulerAngles = new Vector3(0, 0, 10 * t);
        animator.AddState("tilt", 1f, false, (t, _) => Tilt(animator, t));

        var copy = EngineObject.Instantiate(template);
        var copied = copy.GetComponent<Animator>()!;
        Assert.True(copied.HasState("pop") && copied.HasState("tilt"));
        // Starting at normalized time 0.5 must apply the pose at once, as the host is never
        // advanced here: the scale is 1 + 0.5. The tilt then starts at 1, giving 10 degrees, and
        // leaves the badge's scale alone.
        copied.Play("pop", -1, 0.5f);
        copied.Play("tilt", -1, 1f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), copy.transform.Find("badge")!.localScale);
        Assert.Equal(10f, copy.transform.localEulerAngles.Z, 3);
        // The template itself stays as it was.
        Assert.Equal(Vector3.One, rt.localScale);
        Assert.Equal(0f, template.transform.localEulerAngles.Z);
    }
}

public class SkeletalStandInTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a new tree on each call, so tests do not share it. Both armatures have an animation
    /// called coin, which is what lets a nested sparkle follow its parent when coin plays.
    /// </summary>
    private static SkeletalData Data() => new()
    {
        name = "reward",
        armatures =
        {
            new SkeletalArmatureData
            {
                name = "reward",
                slots =
                {
                    new SkeletalSlotData { name = "icon", displays = { new SkeletalDisplayData { name = "coin" }, new SkeletalDisplayData { name = "peri" } } },
                    new SkeletalSlotData { name = "sparkle", displays = { new SkeletalDisplayData { name = "sparkle", type = "armature", armature = "sparkle" } } },
                },
                animations =
                {
                    new SkeletalAnimationData { name = "coin", duration = 0.5f, playTimes = 2, events = { new SkeletalFrameEventData { time = 0.25f, name = "hit" } } },
                },
            },
            new SkeletalArmatureData
            {
                name = "sparkle",
                animations = { new SkeletalAnimationData { name = "coin", duration = 0.2f, playTimes = 0 }, new SkeletalAnimationData { name = "twinkle", duration = 0.3f, playTimes = 0 } },
            },
        },
    };

    [Fact]
    public void Animations_play_their_counts_and_raise_loop_complete_and_frame_events()
    {
        var factory = SkeletalFactory.factory;
        factory.LoadData(Data(), isUGUI: true);
        var arm = factory.BuildArmatureComponent("reward", "reward", isUGUI: true)!;
        var events = new List<string>();
        ArmatureEventListener listener = (type, e) => events.Add(type + ":" + e.name);
        arm.AddEventListener(ArmatureEventType.LOOP_COMPLETE, listener);
        arm.AddEventListener(ArmatureEventType.FRAME_EVENT, listener);
        arm.AddEventListener(ArmatureEventType.COMPLETE, listener);
        // A play count of -1 uses the count from the data, 2 here. The hits fall at 0.25 and 0.75
        // s and the loop ends at 0.5 and 1.0 s, with complete raised after the last loopComplete.
        arm.animation!.GotoAndPlayByTime("coin", 0, -1);
        _host.Advance(1.2f);
        Assert.Equal(new[] { "frameEvent:hit", "loopComplete:", "frameEvent:hit", "loopComplete:", "complete:" }, events);
        Assert.True(arm.animation.isCompleted);
        // The finished animation rests at its end, 0.5, and does not wrap back to 0.
        Assert.Equal(0.5f, arm.animation.currentTime, 3);

        events.Clear();
        // An explicit count of 1 overrides the 2 in the data, so 0.6 s is enough to complete.
        // Removing the listener for frame events alone silences the hit but keeps the other two.
        arm.animation.GotoAndPlayByTime("coin", 0, 1);
        arm.RemoveEventListener(ArmatureEventType.FRAME_EVENT, listener);
        _host.Advance(0.6f);
        Assert.Equal(new[] { "loopComplete:", "complete:" }, events);
    }

    [Fact]
    public void Slots_hold_pictures_and_nested_armatures_that_follow_the_parent_until_told_otherwise()
    {
        var factory = SkeletalFactory.factory;
        factory.LoadData(Data(), isUGUI: true);
        var arm = factory.BuildArmatureComponent("reward", "reward", isUGUI: true)!;
        var icon = arm.armature!.GetSlot("icon")!;
        Assert.Equal(2, icon.displayList.Count);
        Assert.True(((GameObject)icon.display!).activeSelf);
        Assert.NotNull(((GameObject)icon.display).GetComponent<ArmatureUIDisplay>());
        // A display of type armature is listed as an Armature, while the icon's picture is a
        // GameObject.
        var nested = (Armature)arm.armature.GetSlot("sparkle")!.displayList[0];
        arm.animation!.Play("coin");
        Assert.Equal("coin", nested.animation.lastAnimationName);
        // With inheritance off, the parent's next Play must leave twinkle running, although the
        // nested armature has a coin animation it could switch to.
        nested.inheritAnimation = false;
        nested.animation.GotoAndPlayByTime("twinkle", 0, -1);
        arm.animation.Play("coin");
        Assert.Equal("twinkle", nested.animation.lastAnimationName);
        var other = GameObject.CreateUI("badge");
        // Assigning a display from outside moves it under the slot's node, so it will travel with
        // the slot.
        icon.display = other;
        Assert.Same(icon.node.transform, other.transform.parent);
        Assert.Null(factory.BuildArmatureComponent("nope", "reward"));
    }
}

public class ParticleActivationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_emitter_that_plays_on_awake_bursts_afresh_on_each_activation_and_deactivation_clears_it()
    {
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        // These settings come after AddComponent, so the automatic start has to wait until the
        // first step to pick them up.
        ps.emissionRate = 0;
        ps.burstCount = 6;
        ps.loop = false;
        // Five seconds is far longer than the test runs, so a count of 0 after deactivation can
        // only come from clearing, not from particles dying of age.
        ps.startLifetime = 5f;
        _host.Step();
        Assert.Equal(6, ps.particleCount);
        go.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        // Activation starts a new run without a call to Play. The count is 6 again, not 12,
        // because nothing was left from the first burst.
        go.SetActive(true);
        _host.Step();
        Assert.Equal(6, ps.particleCount);
    }
}
