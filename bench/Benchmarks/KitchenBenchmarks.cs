using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using TwinTiles.Data.Statics;
using TwinTiles.Engine;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.Lobby;

namespace TwinTiles.Benchmarks;

/// <summary>
/// Steady frames of the kitchen screen (nothing cooking, the food list shown) and of the contest's result popup over
/// a ranked group of 50 rows. Neither redraws anything between refreshes, so a frame should allocate nothing.
/// Two seconds of frames per operation.
/// </summary>
[MemoryDiagnoser]
public class KitchenBenchmarks
{
    private const int Frames = 120;
    private const int Rows = 50;

    private HeadlessHost _host = null!;

    /// <summary>False: the kitchen screen; true: the result popup with its 50-row ranking.</summary>
    [Params(false, true)]
    public bool Ranking { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var list = new StringBuilder();
        for (int i = 1; i <= Rows; i++)
        {
            if (i > 1) list.Append(',');
            list.Append(CultureInfo.InvariantCulture, $"{{\"user_id\":\"{i}\",\"fork\":\"{200 - i}\",\"fork_modified\":\"2026-03-10 10:00:00\",\"nickname\":\"Cook {i}\",\"rewarded\":\"0000-00-00 00:00:00\"}}");
        }
        _host = BenchWorld.Start(_ => "\"ke_user_info_list\":[" + list + "]," +
            "\"ke_user_info\":{\"user_id\":\"7\",\"fork\":\"193\",\"rewarded\":\"0000-00-00 00:00:00\"},\"item_set\":{\"201\":{\"item_id\":\"201\",\"count\":\"12\"}}");
        if (Ranking)
        {
            var contest = GameEventManager.Get<KitchenEventManager>();
            contest.gameEvent = Statics.Instance.game_event.Find(r => r.event_id == 16);
            contest.state = GameEvent.EState.REWARD;
            PopupManager.Instance.Show<PopupKitchenEventReward>(p => p.SetInfo(), null, null, false);
        }
        else PopupManager.Instance.Show<PopupKitchen>(null, null, null, false);
        // A first pass, so that every text and list the frames need has been made once.
        for (int i = 0; i < Frames * 3; i++) _host.Step();
        if (PopupManager.Instance.topPopup is not (PopupKitchen or PopupKitchenEventReward))
            throw new InvalidOperationException("the kitchen popup did not open");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Kitchen_frames()
    {
        for (int i = 0; i < Frames; i++) _host.Step();
    }
}
