using BenchmarkDotNet.Attributes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Engine;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Benchmarks;

/// <summary>
/// Frames of the lobby's bars on the headless host while their counters tick: the stamina growing back one unit
/// per interval (its countdown rewritten every second), the other world's stamina beside the bottom bar, and the
/// frame's layout and draw-list building. Two seconds of frames per operation, so every counter ticks in it.
/// </summary>
[MemoryDiagnoser]
public class LobbyBarsBenchmarks
{
    private const int Frames = 120;

    private HeadlessHost _host = null!;

    /// <summary>Without the bars the same frames show what the clock and the stamina counters cost by themselves.</summary>
    [Params(false, true)]
    public bool WithBars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchWorld.Start(now => "\"stage_info_set\":{\"2\":{\"season\":\"2\",\"current_stage\":\"12\",\"current_episode\":\"1\"},\"3\":{\"season\":\"3\",\"current_stage\":\"4\",\"current_episode\":\"1\"}},"
            + "\"veltis_user_attr\":{\"coin\":\"1500\",\"cash\":\"20\",\"strawberry\":\"2\",\"strawberry_last_changed\":\"" + (now - 60000) + "\",\"heart\":\"3\",\"heart_last_changed\":\"" + now + "\"}");
        ServerModel.Instance.ResetSimulator();
        if (WithBars)
        {
            MainUIController.InitInstance(null);
            var ui = MainUIController.Instance ?? throw new InvalidOperationException("no lobby interface");
            ui.gameObject.SetActive(true);
            _host.Steps(10);
            ui.RefreshTopUI();
            ui.RefreshBottomUI();
        }
        // A first pass, so that every text and list the ticks need has been made once.
        for (int i = 0; i < Frames * 3; i++) _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Lobby_frames_with_the_bars_ticking()
    {
        for (int i = 0; i < Frames; i++) _host.Step();
    }
}
