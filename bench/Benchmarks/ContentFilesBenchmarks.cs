using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Http;
using TwinTiles.GameServer.Content;

namespace TwinTiles.Benchmarks;

/// <summary>A picture looked up among many in the game server's content folder: a hit and a miss.</summary>
[MemoryDiagnoser]
public class ContentFilesBenchmarks
{
    private string _folder = "";
    private ContentFiles _files = null!;

    [Params(2_000, 20_000)]
    public int Files;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tt-bench-content-" + Guid.NewGuid().ToString("N"));
        for (int i = 0; i < Files; i++)
        {
            var dir = Path.Combine(_folder, "images", "set" + i / 500);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, $"pic{i}.png"), "x");
        }
        _files = new ContentFiles(_folder);
        _files.Serve("images", "set0/pic0.png");   // the index is made once, before the measurement
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _files.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark]
    public IResult Hit() => _files.Serve("images", "set1/pic700.png");

    [Benchmark]
    public IResult Miss() => _files.Serve("images", "set1/nothing.png");
}
