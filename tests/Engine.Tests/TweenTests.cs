namespace TwinTiles.Tests;

public class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameSeconds = 0.1f };
    public void Dispose() => _host.Dispose();

    // The first frame of a world has no elapsed time; start every test after it.
    public TweenTests() => _host.Step();

    private static Image MakeImage() => UiNode.Live("img").Image(null).Get<Image>();

    [Fact]
    public void Fade_moves_alpha_on_the_world_clock_and_lands_on_the_end_value()
    {
        var img = MakeImage();
        bool done = false;
        img.DOFade(0f, 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        _host.Steps(5);
        Assert.InRange(img.color.a, 0.45f, 0.55f);
        _host.Steps(6);
        Assert.Equal(0f, img.color.a);
        Assert.True(done);
        Assert.Equal(0, _host.Context.Tweens.Count);
    }

    [Fact]
    public void Kill_stops_where_it_is_unless_asked_to_complete()
    {
        var img = MakeImage();
        img.DOFade(0f, 1f).SetEase(Ease.Linear);
        _host.Steps(3);
        float mid = img.color.a;
        Assert.Equal(1, img.DOKill());
        _host.Steps(3);
        Assert.Equal(mid, img.color.a);

        bool done = false;
        img.DOFade(0.25f, 1f).OnComplete(() => done = true);
        img.DOKill(complete: true);
        Assert.Equal(0.25f, img.color.a);
        Assert.True(done);
    }

    [Fact]
    public void Time_scale_holds_a_scaled_tween_but_not_an_independent_one()
    {
        var scaled = MakeImage();
        var independent = MakeImage();
        scaled.DOFade(0f, 0.5f);
        independent.DOFade(0f, 0.5f).SetUpdate(true);
        Time.timeScale = 0f;
        _host.Steps(6);
        Assert.Equal(1f, scaled.color.a);
        Assert.Equal(0f, independent.color.a);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_quietly()
    {
        var img = MakeImage();
        bool done = false;
        img.DOFade(0f, 1f).OnComplete(() => done = true);
        EngineObject.Destroy(img.gameObject);
        _host.Steps(15);
        Assert.False(done);
        Assert.Equal(0, _host.Context.Tweens.Count);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    public void Eases(Ease ease, float t, float expected) => Assert.Equal(expected, Tween.Evaluate(ease, t), 5);

    [Fact]
    public void Mesh_normals_of_a_flat_quad_face_one_way()
    {
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(-1, -1, 0), new Vector3(1, -1, 0) },
            triangles = new[] { 0, 1, 2, 2, 1, 3 },
        };
        mesh.RecalculateNormals();
        Assert.All(mesh.normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
    }
}

public class EngineRandomTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_seeded_world_repeats_its_draws_and_ranges_hold()
    {
        EngineRandom.InitState(42);
        var first = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 10)).ToArray();
        EngineRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 10)));
        Assert.All(first, v => Assert.InRange(v, 0, 9));
        Assert.Equal(5, EngineRandom.Range(5, 5));
        Assert.InRange(EngineRandom.Range(2f, 3f), 2f, 3f);
    }
}
