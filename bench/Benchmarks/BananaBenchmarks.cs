using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using TwinTiles.Data.Statics;
using TwinTiles.Engine;
using TwinTiles.Events.Banana;
using TwinTiles.Events.Core;
using TwinTiles.Lobby;

namespace TwinTiles.Benchmarks;

/// <summary>
/// The banana league's main popup over a full group of 21 rows (medals, "-" for rows below the minimum, league
/// arrows): its steady frames, which redraw nothing between refreshes (two seconds of frames per operation), and
/// the group's ranking, the sort every rank lookup of the popup and its rows runs.
/// </summary>
[MemoryDiagnoser]
public class BananaBenchmarks
{
    private const int Frames = 120;
    private const int Rows = 21;

    private HeadlessHost _host = null!;
    private BananaContestManager _league = null!;

    /// <summary>The group is in the model already: the refresh answers at once, with no server.</summary>
    private sealed class HeldGroupLeague : BananaContestManager
    {
        public override void UpdateGroupInfo(Action<bool>? inCallback, bool forceUpdate) => inCallback?.Invoke(true);
    }

    [GlobalSetup]
    public void Setup()
    {
        var list = new StringBuilder();
        for (int i = 1; i <= Rows; i++)
        {
            if (i > 1) list.Append(',');
            // The last rows have too few bananas for a rank.
            list.Append(CultureInfo.InvariantCulture, $"{{\"user_id\":\"{i}\",\"team_id\":\"2\",\"banana\":{Math.Max(0, 60 - 3 * i)},\"banana_modified\":\"2026-03-10 10:{i:00}:00\",\"nickname\":\"Picker {i}\"}}");
        }
        _host = BenchWorld.Start(_ => "\"user_info\":{\"id\":\"7\"},\"banana_user_info_list\":[" + list + "]," +
            "\"banana_user_info\":{\"user_id\":\"7\",\"team_id\":\"2\",\"banana\":39,\"banana_modified\":\"2026-03-10 10:07:00\",\"rewarded\":\"\"}");
        _league = new HeldGroupLeague();
        GameEventManager.Set<BananaContestManager>(_league);
        _league.gameEvent = Statics.Instance.game_event.Find(r => r.event_id == EEventId.BANANA_CONTEST);
        _league.state = GameEvent.EState.PLAYING;
        PopupManager.Instance.Show<PopupBananaContestMain>(p => p.SetInfo(false, null), null, null, false);
        // A first pass, so that every text and row the frames need has been made once.
        for (int i = 0; i < Frames * 3; i++) _host.Step();
        if (PopupManager.Instance.topPopup is not PopupBananaContestMain { Filled: true })
            throw new InvalidOperationException("the league's main popup did not fill");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Main_popup_frames()
    {
        for (int i = 0; i < Frames; i++) _host.Step();
    }

    [Benchmark]
    public int Group_ranking() => _league.GetRank();
}
