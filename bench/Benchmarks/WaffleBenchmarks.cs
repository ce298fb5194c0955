using System.Globalization;
using BenchmarkDotNet.Attributes;
using TwinTiles.Data.Statics;
using TwinTiles.Engine;
using TwinTiles.Events.Core;
using TwinTiles.Events.Waffle;
using TwinTiles.Lobby;

namespace TwinTiles.Benchmarks;

/// <summary>
/// Steady frames of the open waffle shop: four seated guests (one a bonus guest with its ticking timer), no guest
/// due, the half-second update running. Nothing changes between refreshes, so a frame should allocate nothing.
/// Two seconds of frames per operation.
/// </summary>
[MemoryDiagnoser]
public class WaffleBenchmarks
{
    private const int Frames = 120;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        string N(long n) => n.ToString(CultureInfo.InvariantCulture);
        _host = BenchWorld.Start(now =>
        {
            long local = now + 9 * 3_600_000L;
            string Guest(int seat, int character, string orders) =>
                "{\\\"seatNumber\\\":\\\"" + seat + "\\\",\\\"characterIndex\\\":\\\"" + character + "\\\",\\\"orderList\\\":[" + orders + "],\\\"addedDateTime\\\":\\\"" + N(local) + "\\\"}";
            string Order(int type, int count) => "{\\\"waffleType\\\":\\\"" + type + "\\\",\\\"targetCount\\\":\\\"" + count + "\\\"}";
            var shop = "{\\\"season\\\":\\\"1\\\",\\\"normalAddedCount\\\":\\\"0\\\",\\\"customerLastAdded\\\":\\\"" + N(local + 3_600_000) + "\\\",\\\"waffleCustomerList\\\":["
                       + string.Join(",", Guest(0, 0, Order(0, 1)), Guest(1, 1, Order(1, 2)), Guest(2, 4, Order(2, 2) + "," + Order(3, 3)), Guest(3, 2, Order(3, 1))) + "]}";
            return "\"waffle_user_info\":{\"user_id\":\"\"},\"user_flag_set\":{\"WAFFLE_EVENT\":{\"key\":\"WAFFLE_EVENT\",\"value\":\"" + shop + "\"},"
                   + "\"WAFFLE_MISSION\":{\"key\":\"WAFFLE_MISSION\",\"value\":\"{\\\"season\\\":\\\"1\\\",\\\"i_waffle\\\":\\\"5\\\",\\\"w_ice_cream\\\":\\\"1\\\"}\"}}";
        });
        var waffle = GameEventManager.Get<WaffleEventManager>();
        var row = Statics.Instance.game_event.Find(r => r.event_id == 1)!;
        row.reward_at = DateTime.UtcNow.AddDays(3).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        waffle.gameEvent = row;
        waffle.state = GameEvent.EState.PLAYING;
        waffle.LoadMissionInfo();
        waffle.LoadEventInfo(null);
        PopupManager.Instance.Show<PopupVivozWaffleEvent>(p => p.SetInfo(), null, null, false);
        // A first pass, so that every text the frames need has been made once.
        for (int i = 0; i < Frames * 3; i++) _host.Step();
        if (PopupManager.Instance.topPopup is not PopupVivozWaffleEvent)
            throw new InvalidOperationException("the shop did not open");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Shop_frames()
    {
        for (int i = 0; i < Frames; i++) _host.Step();
    }
}
