using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;

namespace TwinTiles.Play.Popups;

/// <summary>
/// Asks the events named by the systems value "ingame_pause_order", in that order, whether they have something to
/// say in a paused or timed-out play; the asker stops the run when one has. Each run ends with "done".
/// </summary>
public static class IngamePauseInfo
{
    public const string SCHEDULAR_KEY = "ingame_pause_order";
    public const string DONE = "done";

    private sealed class State
    {
        public readonly List<string> infoList = new();
        public Action<string>? callback;
    }

    private static State S => WorldState.Get<State>();

    public static void Check(Action<string> callback)
    {
        var s = S;
        s.callback = callback;
        s.infoList.Clear();
        if (Statics.Instance.systems.ContainsKey(SCHEDULAR_KEY)) s.infoList.AddRange(ParseSortedInfos());
        Next();
    }

    /// <summary>The keys of the systems value without blanks and line breaks, split at commas; empty parts are kept.</summary>
    public static List<string> ParseSortedInfos()
    {
        var text = Statics.Instance.systems.Get(SCHEDULAR_KEY, string.Empty) ?? string.Empty;
        if (text.Length == 0) return new List<string>();
        return text.Replace(" ", "").Replace("\n", "").Replace("\r", "").Split(',').ToList();
    }

    public static void Next()
    {
        var s = S;
        while (s.infoList.Count > 0)
        {
            s.callback?.Invoke(s.infoList[0]);
            // The callback may have stopped the run.
            if (s.infoList.Count > 0) s.infoList.RemoveAt(0);
        }
        s.callback?.Invoke(DONE);
    }

    public static void StopScheduling() => S.infoList.Clear();
}
