/*
 * Checks the easing curves as plain functions, then the tweens that use them on a headless clock.
 * Tween tests run at 0.1 s a frame unless they change it, so a count of steps gives the elapsed
 * time and, with a linear ease, the exact value expected. Where tweens are made before the host's
 * first Step, that Step leaves them at their start and each later one adds a frame's time. Several
 * tests end by checking that the host's tween count is back to zero, which shows that finished or
 * killed tweens are let go.
 */
namespace TwinTiles.Tests;

public class EasingTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is checked at both ends without a change
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory, MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // The end values are compared exactly, so a finished tween lands on its target. Times
        // outside 0 to 1 are held at the nearer end.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// The In and Out rows at 0.5 add up to 1, as mirrored curves must: 0.25 + 0.75 for quad, 0.125
    /// + 0.875 for cubic, and -0.0876975 + 1.0876975 for back, which leaves the 0 to 1 range.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void Known_points_of_the_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    public static TheoryData<Ease, Ease> InOutPairs => new()
    {
        { Ease.InQuad, Ease.OutQuad }, { Ease.InCubic, Ease.OutCubic }, { Ease.InBack, Ease.OutBack },
        { Ease.InElastic, Ease.OutElastic }, { Ease.InBounce, Ease.OutBounce },
    };

    /// <summary>
    /// An In curve is its Out curve turned half round: in(t) = 1 - out(1 - t). For quad at 0.05
    /// that is 0.0025 = 1 - 0.9975. The loop starts at 0.05 so that its ten samples avoid both
    /// ends.
    /// </summary>
    [Theory, MemberData(nameof(InOutPairs))]
    public void In_curves_mirror_out_curves(Ease inEase, Ease outEase)
    {
        for (float t = 0.05f; t < 1f; t += 0.1f)
            Assert.Equal(1f - Easing.Evaluate(outEase, 1f - t), Easing.Evaluate(inEase, t), 4);
    }

    [Theory]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void In_out_curves_are_point_symmetric_about_the_middle(Ease ease)
    {
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 4);
        // Only the first half is walked, since each sample is added to its mirror in the second
        // half: InOutQuad gives 0.125 at 0.25 and 0.875 at 0.75.
        for (float t = 0.05f; t < 0.5f; t += 0.1f)
            Assert.Equal(1f, Easing.Evaluate(ease, t) + Easing.Evaluate(ease, 1f - t), 4);
    }

    [Fact]
    public void Back_and_elastic_overshoot_while_bounce_stays_inside()
    {
        // The points 0.01 to 0.99 leave out the ends, where the curves are exactly 0 and 1 and
        // could not show an overshoot.
        var samples = Enumerable.Range(1, 99).Select(i => i / 100f).ToArray();
        Assert.Contains(samples, t => Easing.Evaluate(Ease.OutBack, t) > 1f);
        Assert.Contains(samples, t => Easing.Evaluate(Ease.OutElastic, t) > 1f);
        Assert.Contains(samples, t => Easing.Evaluate(Ease.InElastic, t) < 0f);
        Assert.All(samples, t => Assert.InRange(Easing.Evaluate(Ease.OutBounce, t), 0f, 1f));
    }
}

public class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameSeconds = 0.1f };
    public void Dispose() => _host.Dispose();

    private static Transform MakeObject(string name = "obj") => new GameObject(name).transform;

    [Fact]
    public void A_move_follows_its_curve_on_the_clock_and_completes_once()
    {
        var t = MakeObject();
        int completes = 0;
        var tween = t.TweenLocalMove(new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        _host.Step();   // tweens start on the frame after they were made
        Assert.Equal(0f, t.localPosition.X, 3);
        // Five frames are 0.5 s of a 1 s move, so half of 100. The ten after that run well past
        // the end, where the value must hold and OnComplete must not run again.
        _host.Steps(5);
        Assert.Equal(50f, t.localPosition.X, 3);
        _host.Steps(10);
        Assert.Equal(100f, t.localPosition.X, 3);
        Assert.Equal(1, completes);
        Assert.False(tween.IsActive);
        Assert.Equal(0, _host.Context.Tweens.Count);
    }

    [Fact]
    public void A_tween_starts_from_the_value_found_when_its_delay_ends()
    {
        var t = MakeObject();
        _host.Step();
        // The tween is made after a Step, so the very next frame already counts 0.1 s towards the
        // delay.
        t.TweenScale(2f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        _host.Steps(3);
        t.localScale = new Vector3(4, 4, 4);   // changed during the delay
        _host.Steps(3);                        // 0.6 s: 0.1 s into the tween
        // The start value is read when the delay ends, so it is 4 and not 1: a tenth of the way
        // from 4 to 2 is 3.8.
        Assert.Equal(3.8f, t.localScale.X, 3);
        _host.Advance(1f);
        Assert.Equal(2f, t.localScale.X, 3);
    }

    [Fact]
    public void Scaled_tweens_stop_with_the_time_scale_and_unscaled_ones_go_on()
    {
        var a = MakeObject("a");
        var b = MakeObject("b");
        a.TweenLocalMoveY(10, 1f).SetEase(Ease.Linear);
        b.TweenLocalMoveY(10, 1f).SetEase(Ease.Linear).SetUnscaled();
        _host.Step();
        // The scale drops to zero only after both tweens have had their first frame; in the next
        // 0.5 s only b moves.
        Time.timeScale = 0f;
        _host.Steps(5);
        Assert.Equal(0f, a.localPosition.Y, 3);
        Assert.Equal(5f, b.localPosition.Y, 3);
    }

    [Fact]
    public void Loops_restart_or_go_back_and_forth()
    {
        var a = MakeObject("a");
        var b = MakeObject("b");
        int steps = 0, completes = 0;
        a.TweenLocalMoveY(10, 0.5f).SetEase(Ease.Linear).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => completes++);
        b.TweenLocalMoveY(10, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        _host.Step();
        _host.Steps(7);   // 0.7 s: second loop, 0.2 s in
        // 0.2 s into a 0.5 s loop is 40 percent. The restarting loop has gone from 0 to 4, while
        // the yoyo is on its way back from 10 and stands at 6.
        Assert.Equal(4f, a.localPosition.Y, 3);
        Assert.Equal(6f, b.localPosition.Y, 3);
        _host.Advance(2f);
        Assert.Equal(10f, a.localPosition.Y, 3);
        // Two yoyo loops make one trip out and back, so b ends where it began. On a the last loop
        // counts as a step too, which makes three steps and one completion.
        Assert.Equal(0f, b.localPosition.Y, 3);
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Endless_loops_run_until_killed_and_complete_at_the_end_of_their_loop()
    {
        var t = MakeObject();
        bool done = false;
        // A loop count of -1 means no end, so OnComplete can only run through the completing Kill
        // below.
        var tween = t.TweenLocalMoveY(10, 1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => done = true);
        _host.Step();
        _host.Advance(5.3f);
        Assert.True(tween.IsActive);
        // After 5.3 s the sixth loop is 0.3 s in, which is 3 of 10. Kill with complete then jumps
        // to the end of that loop, 10.
        Assert.Equal(3f, t.localPosition.Y, 2);
        tween.Kill(complete: true);
        Assert.True(done);
        Assert.Equal(10f, t.localPosition.Y, 3);
    }

    [Fact]
    public void A_sequence_plays_appended_joined_and_inserted_parts_on_one_time_line()
    {
        var a = MakeObject("a");
        var b = MakeObject("b");
        var log = new List<string>();
        // Join starts b together with the part appended before it. The time line is a from 0 to 1
        // s, b from 0 to 0.5 s, a pause to 1.5 s, the callback there, and a's way back from 1.5 to
        // 2 s.
        var seq = Tweens.Sequence()
            .Append(a.TweenLocalMoveY(10, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
            .Join(b.TweenLocalMoveY(20, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("b")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("call"))
            .Append(a.TweenLocalMoveY(0, 0.5f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("seq"));
        Assert.Equal(2f, seq.Duration, 3);
        _host.Step();
        _host.Steps(5);
        Assert.Equal(5f, a.localPosition.Y, 3);
        Assert.Equal(20f, b.localPosition.Y, 3);
        Assert.Equal(new[] { "b" }, log);
        _host.Steps(10);   // 1.5 s
        Assert.Equal(new[] { "b", "a", "call" }, log);
        // At 1.5 s the last move is only at its start, so a still reads 10.
        Assert.Equal(10f, a.localPosition.Y, 3);
        _host.Advance(1f);
        Assert.Equal(0f, a.localPosition.Y, 3);
        Assert.Equal(new[] { "b", "a", "call", "seq" }, log);
        Assert.Equal(0, _host.Context.Tweens.Count);
    }

    [Fact]
    public void A_restarting_sequence_rewinds_its_members_each_loop()
    {
        var t = MakeObject();
        int calls = 0;
        // The callback sits at the end of each 0.5 s pass, so one call has come by 0.7 s and three
        // by the end. Without a rewind the second pass would start from 10 and the value could not
        // be 4.
        Tweens.Sequence().Append(t.TweenLocalMoveY(10, 0.5f).SetEase(Ease.Linear)).AppendCallback(() => calls++).SetLoops(3);
        _host.Step();
        _host.Steps(7);   // 0.7 s: second loop, 0.2 s in
        Assert.Equal(4f, t.localPosition.Y, 3);
        Assert.Equal(1, calls);
        _host.Advance(1f);
        Assert.Equal(10f, t.localPosition.Y, 3);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Kill_completes_on_request_and_otherwise_stops_where_it_is()
    {
        var a = MakeObject("a");
        var b = MakeObject("b");
        int aDone = 0, bDone = 0, bKilled = 0;
        var ta = a.TweenLocalMoveY(10, 1f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        var tb = b.TweenLocalMoveY(10, 1f).SetEase(Ease.Linear).OnComplete(() => bDone++).OnKill(() => bKilled++);
        _host.Step();
        _host.Steps(3);
        // The completing kill puts a at 10 and runs OnComplete; the plain one leaves b at its 0.3
        // s value of 3 and runs only OnKill. The second kill of tb must do nothing, so OnKill
        // counts once.
        ta.Kill(complete: true);
        tb.Kill();
        tb.Kill();
        _host.Steps(3);
        Assert.Equal(10f, a.localPosition.Y, 3);
        Assert.Equal(3f, b.localPosition.Y, 3);
        Assert.Equal((1, 0, 1), (aDone, bDone, bKilled));
    }

    [Fact]
    public void Killing_by_target_reaches_into_sequences_and_a_destroyed_target_ends_its_tweens()
    {
        var a = MakeObject("a");
        var b = MakeObject("b");
        Tweens.Sequence().Append(a.TweenLocalMoveY(10, 1f)).Join(b.TweenLocalMoveY(10, 1f));
        var lone = a.TweenScale(3f, 1f);
        bool completed = false;
        b.TweenScale(5f, 1f).OnComplete(() => completed = true);
        _host.Steps(3);
        Assert.True(Tweens.IsTweening(a));
        // Two tweens act on a: the member inside the sequence and the lone scale.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Assert.False(lone.IsActive);
        float aY = a.localPosition.Y;
        // Destroying b must end its scale tween without OnComplete. The sequence still held b's
        // move, so the zero count below shows that it went as well.
        EngineObject.Destroy(b.gameObject);
        _host.Advance(2f);
        Assert.Equal(aY, a.localPosition.Y);
        Assert.False(completed);
        Assert.Equal(0, _host.Context.Tweens.Count);
    }

    [Fact]
    public void A_punch_swings_and_comes_back_to_where_it_started()
    {
        var t = MakeObject();
        // Frames of 0.01 s give enough samples to catch the peaks of a 0.5 s punch; at 0.1 s there
        // would be only five.
        _host.FrameSeconds = 0.01f;
        t.TweenPunchScale(new Vector3(0.2f, 0.2f, 0), 0.5f, vibrato: 4);
        _host.Step();
        // The starting bounds lie outside the range a punch of 0.2 around 1 should reach, so the
        // first sample replaces both.
        float max = 0, min = 2;
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            max = MathF.Max(max, t.localScale.X);
            min = MathF.Min(min, t.localScale.X);
        }
        Assert.True(max > 1.1f);
        Assert.True(min < 0.95f);
        // The scale must be exactly one again, with no remainder from the swing.
        Assert.Equal(Vector3.One, t.localScale);
    }

    [Fact]
    public void Fades_and_colours_of_images_texts_and_groups()
    {
        var img = UiNode.Live("img").Image(null, Color.red).Get<Image>();
        var txt = UiNode.Live("txt").Text("hi", 20, Color.white).Get<Text>();
        var group = UiNode.Live("group").Add<CanvasGroup>().Get<CanvasGroup>();
        img.TweenFade(0f, 1f).SetEase(Ease.Linear);
        txt.TweenColor(Color.black, 1f).SetEase(Ease.Linear);
        group.TweenFade(0.5f, 1f).SetEase(Ease.Linear);
        _host.Step();
        _host.Steps(5);
        // All three are half way. The fade changes only alpha, so red stays at 1, and the group
        // goes from 1 towards 0.5 and reads 0.75.
        Assert.Equal(0.5f, img.color.a, 3);
        Assert.Equal(1f, img.color.r, 3);
        Assert.Equal(0.5f, txt.color.g, 3);
        Assert.Equal(0.75f, group.alpha, 3);
    }

    [Fact]
    public void Value_tweens_and_delayed_calls()
    {
        var seen = new List<float>();
        bool called = false;
        _host.Step();
        Tweens.Value(10, 20, 0.2f, v => seen.Add(v)).SetEase(Ease.Linear);
        var cancelled = Tweens.DelayedCall(0.3f, () => Assert.Fail("cancelled call ran"));
        Tweens.DelayedCall(0.3f, () => called = true);
        // Killed before a frame has passed, although the four frames below run to 0.4 s, past its
        // 0.3 s.
        cancelled.Kill();
        _host.Steps(4);
        // Exactly two values arrive, at 0.1 and 0.2 s: the start value 10 is not reported, and
        // nothing comes after the end. Rounding takes out the float error of summed frame times.
        Assert.Equal(new[] { 15f, 20f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.True(called);
    }
}
