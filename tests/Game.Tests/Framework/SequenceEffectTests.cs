/*
 * Runs sprite-frame playback, transform effects, camera fitting and particle control inside a
 * headless host and checks what ends up on the image, transform or viewport. xUnit makes a new
 * instance of the test class for each case, so a case gets its own host, disposed when it ends.
 * The Make helpers build a component on a fresh object; the test then gives a command, moves time
 * itself with Step, Steps, Advance or RunUntil, and reads the result. Expected pictures and
 * positions depend on the frame length and play rate, so changing either shifts them.
 */
using TwinTiles.Framework.UI;

namespace TwinTiles.Tests.Framework;

public class AbcSpritesTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    /// <summary>
    /// Field initializers run from top to bottom, so the host exists before the canvas is made.
    /// </summary>
    private readonly Transform _canvas = TableViewFixture.Canvas();
    public void Dispose() => _host.Dispose();

    private static Sprite Frame(string name, int w = 20, int h = 10)
    {
        var s = Sprite.Create(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
        s.name = name;
        return s;
    }

    /// <summary>
    /// The active flag is set before the component is added, so with false the component has not
    /// yet been activated when the test gets it. Without frames it receives two coin frames and one
    /// peri frame; the second is 30 x 30 so that a size change shows.
    /// </summary>
    private (AbcSprites abc, Image image) Make(bool active = true, params Sprite[] frames)
    {
        var node = UiNode.Live("ABC_icon", _canvas).Image(null);
        node.Go.SetActive(active);
        var abc = node.Go.AddComponent<AbcSprites>();
        abc.abcSprites = frames.Length > 0 ? frames : new[] { Frame("shop::coin_0"), Frame("shop::coin_1", 30, 30), Frame("shop::peri_0") };
        return (abc, node.Get<Image>());
    }

    /// <summary>
    /// "big_star_3" loses just "_3", because the last underscore counts and not the first. A double
    /// colon at the very start does not separate, so "::heart_1" gives "::heart", and a name with
    /// neither mark comes back whole.
    /// </summary>
    [Theory]
    [InlineData("shop::coin_0", "coin")]
    [InlineData("shop::peri_12", "peri")]
    [InlineData("big_star_3", "big_star")]
    [InlineData("::heart_1", "::heart")]
    [InlineData("nolabel", "nolabel")]
    public void The_label_sits_between_the_double_colon_and_the_last_underscore(string name, string label)
    {
        Assert.Equal(label, AbcSprites.LabelOf(name));
    }

    [Fact]
    public void Frames_are_picked_by_label_or_whole_name_and_sized_from_the_sprite()
    {
        var (abc, image) = Make();
        abc.adjustScale = 2;
        abc.GotoAndStop("peri");
        Assert.Equal("shop::peri_0", image.sprite!.name);
        abc.GotoAndStop("shop::coin_1");
        Assert.Equal("shop::coin_1", image.sprite!.name);
        // The 30 x 30 frame times an adjustScale of 2 gives 60 x 60.
        Assert.Equal(new Vector2(60, 60), abc.rectTransform!.sizeDelta);
        // A name that matches neither a label nor a frame leaves the picture as it was.
        abc.GotoAndStop("nothing");
        Assert.Equal("shop::coin_1", image.sprite!.name);
    }

    [Fact]
    public void A_pick_before_the_first_activation_waits_for_it()
    {
        var (abc, image) = Make(active: false);
        // The object has not been active yet, so the request is kept and the image stays empty
        // until SetActive(true) carries it out.
        abc.GotoAndStop(0);
        Assert.Null(image.sprite);
        abc.gameObject.SetActive(true);
        Assert.Equal("shop::coin_0", image.sprite!.name);
    }

    [Fact]
    public void An_index_out_of_range_warns_shows_the_first_frame_and_keeps_the_asked_index()
    {
        var (abc, image) = Make();
        // Three frames make 0 to 2 the valid indexes, so 5 falls back to frame 0 on screen while
        // currentLabel still reports 5.
        abc.GotoAndStop(5);
        Assert.Equal("shop::coin_0", image.sprite!.name);
        Assert.Equal(5, abc.currentLabel);
        Assert.Contains(_host.Context.Application.RecentLogs, l => l.text.Contains("[AbcSprites][GotoAndStopWhenReady] Invalid Index."));
    }

    /// <summary>
    /// The holds fit 60 display frames a second divided by the rate: 60 / 30 = 2, 60 / 60 = 1, and
    /// 60 / 7 = 8.57, which is held for 9 whole frames.
    /// </summary>
    [Theory]
    [InlineData(30, 2)]
    [InlineData(7, 9)]
    [InlineData(60, 1)]
    public void Playing_holds_each_frame_for_the_display_frames_of_its_rate(int rate, int hold)
    {
        var (abc, image) = Make();
        abc.frameRate = rate;
        abc.GotoAndPlay(false);
        var shown = new List<string>();
        // The sprite is noted before the step, so the first entry is what GotoAndPlay showed at
        // once and the list covers one pass of the three frames.
        for (int i = 0; i < hold * 3; i++) { shown.Add(image.sprite!.name); _host.Step(); }
        Assert.Equal(Enumerable.Repeat("shop::coin_0", hold).Concat(Enumerable.Repeat("shop::coin_1", hold)).Concat(Enumerable.Repeat("shop::peri_0", hold)), shown);
    }

    [Fact]
    public void A_rate_of_zero_freezes_the_play_until_raised_and_a_label_play_shows_only_its_frames()
    {
        var (abc, image) = Make();
        // Make sets no frameRate, so the play starts at the component's default and stays on frame
        // 0 through ten steps, yet goes on without a new call once the rate is raised.
        abc.GotoAndPlay(true);
        _host.Steps(10);
        Assert.Equal("shop::coin_0", image.sprite!.name);
        abc.frameRate = 60;
        _host.Steps(2);
        Assert.Equal("shop::coin_1", image.sprite!.name);

        abc.GotoAndPlay("coin");
        Assert.Equal("shop::coin_0", image.sprite!.name);
        _host.Steps(3);
        Assert.Equal("shop::coin_1", image.sprite!.name);   // the peri frame costs a frame but shows nothing
    }

    /// <summary>
    /// At a rate of 10 a frame is held for 60 / 10 = 6 display frames, so 1 and 5 steps stop the
    /// play near the start and the end of the first hold. The 20 steps afterwards outlast what
    /// could be left of it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Going_to_a_frame_ends_the_play_wherever_its_hold_stood(int framesPlayed)
    {
        var (abc, image) = Make();
        abc.frameRate = 10;
        abc.GotoAndPlay(true);
        _host.Steps(framesPlayed);
        abc.frameRate = 0;
        abc.GotoAndStop(0);
        _host.Steps(20);
        Assert.Equal("shop::coin_0", image.sprite!.name);
    }

    [Fact]
    public void Playing_while_inactive_does_nothing_and_without_frames_logs()
    {
        var (abc, image) = Make();
        abc.gameObject.SetActive(false);
        // Unlike a GotoAndStop made before the first activation, this request is dropped, so
        // switching the object on again shows nothing.
        abc.GotoAndPlay(true);
        abc.gameObject.SetActive(true);
        _host.Steps(3);
        Assert.Null(image.sprite);
        abc.abcSprites = null;
        abc.GotoAndPlay(true);
        Assert.Contains(_host.Context.Application.RecentLogs, l => l.text.Contains("abc sprite is null!"));
    }
}

public class EffectorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A one-second move by (10, 0, 0) whose linear m_Velocity makes progress equal to elapsed
    /// time. Side curves held at 1 add no bend, because the offset follows the curve value minus 1;
    /// sideY replaces the Y curve to produce one.
    /// </summary>
    private static LCEffectEX Move(WrapMode loop, AnimationCurve? sideY = null) => new()
    {
        m_EffectType = EffectTypeEX.Move,
        m_LoopType = loop,
        m_Velocity = AnimationCurve.Linear(0, 0, 1, 1),
        m_VelocityX = AnimationCurve.Constant(0, 1, 1),
        m_VelocityY = sideY ?? AnimationCurve.Constant(0, 1, 1),
        m_VelocityZ = AnimationCurve.Constant(0, 1, 1),
        m_EffectTime = 1,
        m_EndValue = new Vector3(10, 0, 0),
        m_UseStartValue = true,
    };

    /// <summary>
    /// Frames of 0.05 s make a one-second effect last about 20 frames, so position checks need a
    /// tolerance of about a frame's travel, 0.5 units.
    /// </summary>
    private Effector Make(params LCEffectEX[] effects)
    {
        var go = new GameObject("fx");
        var fx = go.AddComponent<Effector>();
        fx.m_EffectTypes = effects;
        _host.FrameSeconds = 0.05f;
        return fx;
    }

    [Fact]
    public void A_move_runs_straight_and_a_side_curve_bends_it_at_mid_pass()
    {
        var straight = Make(Move(WrapMode.ClampForever));
        straight.StartEffect(0);
        _host.Steps(2);
        _host.Advance(0.5f);
        var mid = straight.transform.localPosition;
        Assert.InRange(mid.X, 4, 6);
        Assert.Equal(0, mid.Y, 4);
        Assert.Equal(0, mid.Z, 4);

        var bent = Make(Move(WrapMode.ClampForever, AnimationCurve.Polyline((0, 1), (0.5f, 1.5f), (1, 1))));
        bool done = false;
        bent.callback = () => done = true;
        bent.StartEffect(0);
        _host.Step();                                   // waits a frame, then shows progress 0
        // Progress 0 has already been shown, so ten frames of 0.05 s bring the effect exactly to
        // the middle, where the side curve peaks at 1.5.
        _host.Advance(0.5f);
        var p = bent.transform.localPosition;
        Assert.Equal(5, p.X, 3);
        Assert.Equal(5, p.Z, 3);                        // (1.5 - 1) x (d x (0, 1, 0)) = (0, 0, 5)
        _host.Advance(1f);
        Assert.True(done);
        Assert.Equal(new Vector3(10, 0, 0), bent.transform.localPosition);   // clamp-forever ends on the end value
    }

    [Fact]
    public void A_once_effect_ends_on_its_start_value_before_the_callback()
    {
        var fx = Make(Move(WrapMode.Once));
        bool done = false;
        fx.callback = () => done = true;
        fx.StartEffect(0);
        // The run stops as soon as the callback has fired, so the position read next shows that
        // the return to the start value came no later than that frame.
        _host.RunUntil(() => done, 3);
        Assert.Equal(Vector3.Zero, fx.transform.localPosition);
        Assert.False(fx.m_EffectStarted);
    }

    [Fact]
    public void A_ping_pong_effect_calls_back_each_pass_and_turns_round()
    {
        var fx = Make(Move(WrapMode.PingPong));
        int loops = 0;
        fx.loopCallback = () => loops++;
        fx.StartEffect(0);
        // One pass takes a second, so 1.6 s is one full pass and about 0.6 of the way back, near X
        // = 4. Two more seconds end passes two and three.
        _host.Advance(1.6f);
        Assert.Equal(1, loops);
        Assert.InRange(fx.transform.localPosition.X, 3, 5);   // coming back
        _host.Advance(2f);
        Assert.Equal(3, loops);
        fx.StopEffect();
        var stopped = fx.transform.localPosition;
        _host.Advance(0.5f);
        Assert.Equal(stopped, fx.transform.localPosition);
    }

    [Fact]
    public void Starting_every_effect_leaves_the_last_running_and_bad_indexes_are_ignored()
    {
        var rotate = new LCEffectEX { m_EffectType = EffectTypeEX.Rotate, m_LoopType = WrapMode.ClampForever, m_Velocity = AnimationCurve.Linear(0, 0, 1, 1),
            m_VelocityX = AnimationCurve.Constant(0, 1, 1), m_VelocityY = AnimationCurve.Constant(0, 1, 1), m_VelocityZ = AnimationCurve.Constant(0, 1, 1),
            m_EffectTime = 0.5f, m_EndValue = new Vector3(0, 0, 90) };
        var fx = Make(Move(WrapMode.ClampForever), rotate);
        fx.StartEffect(7);
        fx.SetEndValue(9, 1, 1, 1);
        // Starting an effect replaces the one before it, so the move never gets anywhere and the
        // rotation, the last in the array, reaches 90 degrees within its 0.5 s. Indexes 7 and 9
        // lie outside the two effects and change nothing.
        fx.StartEffectAll();
        _host.Advance(1f);
        Assert.Equal(90, fx.transform.localEulerAngles.Z, 2);
        Assert.Equal(Vector3.Zero, fx.transform.localPosition);
    }
}

public class CameraFitTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The picture is 0.6 as wide as it is high. A 1080 x 1920 screen has ratio 0.5625, so the
    /// height shrinks to 0.5625 / 0.6 = 0.9375 and y is half the rest, 0.03125. At 1536 x 2048 the
    /// ratio is 0.75, so the width becomes 0.6 / 0.75 = 0.8 with x = 0.1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 0.03125f, 1f, 0.9375f)]
    [InlineData(1536, 2048, 0.1f, 0f, 0.8f, 1f)]
    [InlineData(600, 1000, 0f, 0f, 1f, 1f)]
    public void The_viewport_keeps_a_six_tenths_picture(int w, int h, float x, float y, float vw, float vh)
    {
        _host.SetScreenSize(w, h);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.gameObject.AddComponent<CameraManager>();
        _host.Step();
        Assert.Equal(x, cam.rect.x, 5);
        Assert.Equal(y, cam.rect.y, 5);
        Assert.Equal(vw, cam.rect.width, 5);
        Assert.Equal(vh, cam.rect.height, 5);
    }

    [Fact]
    public void A_particle_controller_plays_its_system_while_active()
    {
        var go = new GameObject("dust");
        // The object is switched off while it is put together, so the controller has its
        // ParticleSystem before its first activation. With playOnAwake off, the emission has to
        // come from the controller.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        go.AddComponent<ParticleController>().ParticleSystem = ps;
        go.SetActive(true);
        Assert.True(ps.isEmitting);
        go.SetActive(false);
        Assert.False(ps.isEmitting);
    }
}
