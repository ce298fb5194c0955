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
        Assert.All(first, r => Assert.InRange(r, 0, 999));
        Assert.Equal(5, EngineRandom.Range(5, 5));
    }
}
