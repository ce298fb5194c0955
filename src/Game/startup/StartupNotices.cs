using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Startup;

/// <summary>
/// Messages found before the first scene (a damaged save moved aside, say), shown one after another on the title
/// so the player learns of them instead of meeting a silent fresh start.
/// </summary>
public static class StartupNotices
{
    private sealed class Slot { public readonly List<(string key, object?[] args)> pending = new(); }

    private static Slot S => WorldState.Get<Slot>();

    public static int PendingCount => S.pending.Count;

    public static void Add(string textKey, params object?[] args) => S.pending.Add((textKey, args));

    /// <summary>Queues every pending message on the popup stack; each opens when the one before it closes.</summary>
    public static void ShowPending()
    {
        var s = S;
        foreach (var (key, args) in s.pending)
            SimplePopup.Alert(ProjectExtension.Locale(key, args), inReserve: true);
        s.pending.Clear();
    }
}
