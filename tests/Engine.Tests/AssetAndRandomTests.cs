/*
 * Runs the engine's resource loading, random draws and stepped template building inside a headless
 * host that each test instance creates and disposes. xUnit makes a new instance for each test, so
 * hosts and counters start fresh. The template tests register an iterator under a path, push it
 * forward with BuildTemplateAhead, and then use the two counters and Resources.Load to tell how
 * far the build got and how often it began.
 */
namespace TwinTiles.Tests;

public class GeneratedTextTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly string _content;

    public GeneratedTextTests()
    {
        _content = Path.Combine(Path.GetTempPath(), "tt-content-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(_content, "Made"));
        File.WriteAllText(Path.Combine(_content, "Made", "plain.txt"), "from file");
        _host = new HeadlessHost(paths: EnginePaths.Temporary(_content));
        // A null answer passes the path on to the files, which is how Made/plain still loads. The
        // length of the content path in the text shows that the source was handed this host's
        // platform.
        ResourceRegistry.RegisterTextSource("Made", (ctx, path) => path == "Made/joined" ? "made:" + ctx.Platform.Paths.ContentPath.Length : null);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_content, true);
    }

    [Fact]
    public void A_text_source_answers_its_paths_and_leaves_the_others_to_the_files()
    {
        var made = Resources.Load<TextAsset>("Made/joined");
        Assert.NotNull(made);
        Assert.Equal("joined", made!.name);
        Assert.Equal("made:" + _content.Length, made.text);
        Assert.Equal("from file", Resources.Load<TextAsset>("Made/plain")!.text);
        Assert.Null(Resources.Load<TextAsset>("Made/none"));
    }
}

public class EngineRandomTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_seeded_world_repeats_its_draws_and_ranges_stay_inside()
    {
        EngineRandom.InitState(42);
        var first = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        EngineRandom.InitState(42);
        var second = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        Assert.Equal(first, second);
        // The upper bound is exclusive, so Range(0, 1000) gives 999 at most; an empty range such
        // as (5, 5) gives its lower bound.
        Assert.All(first, r => Assert.InRange(r, 0, 999));
        Assert.Equal(5, EngineRandom.Range(5, 5));
    }
}

public class SteppedTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _path = "Made/Stepped-" + Guid.NewGuid().ToString("N")[..8];
    /// <summary>
    /// An iterator's body starts at its first MoveNext, so _begun counts builds really started, not
    /// calls to Steps.
    /// </summary>
    private int _begun, _steps;

    public void Dispose() => _host.Dispose();

    // Three parts, one a step, then the root.
    private IEnumerator<GameObject?> Steps(bool failAtSecond = false)
    {
        _begun++;
        var root = GameObject.CreateAsset("Root", rect: false);
        for (int i = 0; i < 3; i++)
        {
            if (failAtSecond && i == 1) throw new InvalidOperationException("no second part");
            new GameObject("Part" + i).transform.SetParent(root.transform, false);
            _steps++;
            // A null means that more is to come; only the last yield hands over the finished root.
            yield return null;
        }
        yield return root;
    }

    [Fact]
    public void Ahead_the_build_goes_a_step_a_share_and_a_load_takes_the_rest_without_a_second_build()
    {
        ResourceRegistry.RegisterTemplateSteps(_path, () => Steps());
        // The callback says whether the share is used up. Always true, it stops the build after
        // one step, and the false result means that work remains.
        Assert.False(Resources.BuildTemplateAhead(_path, () => true));
        Assert.Equal(1, _steps);
        Assert.False(Resources.BuildTemplateAhead(_path, () => true));
        Assert.Equal(2, _steps);

        var root = Resources.Load<GameObject>(_path);
        Assert.NotNull(root);
        Assert.Equal(3, root!.transform.childCount);
        Assert.Equal(1, _begun);
        // The load has run the same iterator to its end, so nothing is left to do and _begun stays
        // at 1.
        Assert.True(Resources.BuildTemplateAhead(_path, () => true));
        Assert.Same(root, Resources.Load<GameObject>(_path));
        Assert.Equal(1, _begun);
    }

    [Fact]
    public void With_a_share_left_the_build_ahead_ends_in_one_call()
    {
        ResourceRegistry.RegisterTemplateSteps(_path, () => Steps());
        Assert.True(Resources.BuildTemplateAhead(_path, () => false));
        Assert.Equal(3, _steps);
        Assert.Equal(3, Resources.Load<GameObject>(_path)!.transform.childCount);
        Assert.Equal(1, _begun);
    }

    [Fact]
    public void A_failing_step_ends_the_build_ahead_and_a_load_finds_no_template()
    {
        ResourceRegistry.RegisterTemplateSteps(_path, () => Steps(failAtSecond: true));
        Assert.False(Resources.BuildTemplateAhead(_path, () => true));
        // The second call meets the exception at i == 1. True here means that the build is over,
        // not that a template exists, as the null load shows.
        Assert.True(Resources.BuildTemplateAhead(_path, () => true));
        Assert.Null(Resources.Load<GameObject>(_path));
    }
}
