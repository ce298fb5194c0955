using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Engine;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby.Map;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Benchmarks;

/// <summary>
/// Frames of a world map of 1,000 stages scrolled every frame, on the headless host: the scroll view's notice,
/// the strip's check of what is in view, the segments' scroll hook and the navigation bar, plus the frame's
/// layout and draw-list building. Within a view no segment comes or goes; across the strip segments and
/// markers come back from their pools and are relabelled.
/// </summary>
[MemoryDiagnoser]
public class WorldmapBenchmarks
{
    public const int Stages = 1000;
    private const int SweepFrames = 100;

    private HeadlessHost _host = null!;
    private WorldmapList _list = null!;
    private RectTransform _content = null!;
    private float _base;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var ctx = _host.Context;
        GameApp.Install(ctx);
        Statics.Instance.LoadTablesAndTexts();
        GameConfig.worldType = EWorldType.FOOD_TREE;
        var reply = new StringBuilder("{\"data\":{\"stage_info_set\":{\"2\":{\"season\":\"2\",\"current_stage\":\"500\",\"current_episode\":\"33\"}},\"stage_set\":{");
        for (int s = 1; s < 500; s++) reply.Append(s == 1 ? "" : ",").Append($"\"{s}\":{{\"season\":\"2\",\"stage_num\":\"{s}\",\"star_cnt\":\"{1 + s % 3}\",\"got_material\":\"1\"}}");
        reply.Append("}}}");
        ServerModel.Instance.ParseServerResponse(EServerMethod.MAX, reply.ToString());
        ctx.Scenes.Register("Bench", _ => new GameObject("EventSystem").AddComponent<EventSystem>());
        ctx.Scenes.LoadScene("Bench");
        _host.Steps(2);

        var container = ObjectCreator.CreateObj<WorldmapContainer>(WorldmapController.TreeContainerPath, null, Vector3.Zero)!;
        bool loaded = false;
        container.Preload(() => loaded = true);
        if (!_host.RunUntil(() => loaded, 30)) throw new InvalidOperationException("the templates did not load");
        var config = new WorldmapConfig();
        config.Init(container);
        config.worldmapType = EWorldType.FOOD_TREE;
        config.AddStage(container, Stages);
        bool ready = false;
        container.Init(() => ready = true, config, 0);
        if (!_host.RunUntil(() => ready, 30)) throw new InvalidOperationException("the strip was not laid out");
        _list = container.worldmapList!;
        _content = _list.RT_ItemListContentsContainer!;
        if (_list.positionData[^1].endStage != Stages) throw new InvalidOperationException("the strip does not carry 1000 stages");
        _list.MoveMap(500, 0, 0, 0, null);
        _host.Steps(3);
        _base = _content.anchoredPosition.Y;
        // One pass over the sweep, so that every segment and marker it needs has been made once.
        for (int i = 0; i < SweepFrames * 2; i++) Sweep();
        _host.Steps(200);
        Console.WriteLine($"// records: {_list.positionData.Count}, shown: {_list.showItems.Count}, segments made: {_list.pool!.CreatedCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Move(float y)
    {
        _content.anchoredPosition = new Vector2(_content.anchoredPosition.X, y);
        _host.Step();
    }

    /// <summary>One frame of a slow drag inside the view: four units a frame, back and forth over sixty.</summary>
    [Benchmark]
    public void Frame_scrolled_within_the_view()
    {
        _frame++;
        float phase = _frame % 30;
        Move(_base + (phase < 15 ? phase : 30 - phase) * 4f);
    }

    /// <summary>A fling across the strip and back: forty units a frame over some twelve segments, so segments come and go.</summary>
    [Benchmark(OperationsPerInvoke = SweepFrames * 2)]
    public void Frames_scrolled_across_the_strip()
    {
        for (int i = 0; i < SweepFrames * 2; i++) Sweep();
    }

    private int _sweep;

    private void Sweep()
    {
        int i = _sweep++ % (SweepFrames * 2);
        float step = i < SweepFrames ? i : SweepFrames * 2 - i;
        Move(_base - step * 40f);
    }
}
