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
    private sealed class Slot
    {
        public readonly List<(string key, object?[] args)> pending = new();
        public readonly List<(string key, Task<string?> arg)> later = new();
    }

    private static Slot S => WorldState.Get<Slot>();

    /// <summary>The message of a damaged database or device id moved aside.</summary>
    public const string ProgressUnreadable = "POPUP_PROGRESS_UNREADABLE";

    public static int PendingCount => S.pending.Count;

    public static void Add(string textKey, params object?[] args) => S.pending.Add((textKey, args));

    /// <summary>A message whose one argument a worker finds out (the game server starting beside the window); none when it finds null.</summary>
    public static void AddWhenKnown(string textKey, Task<string?> arg) => S.later.Add((textKey, arg));

    /// <summary>Whether a worker may still bring a message.</summary>
    public static bool IsWaiting => S.later.Any(l => !l.arg.IsCompleted);

    /// <summary>Queues every pending message on the popup stack; each opens when the one before it closes.</summary>
    public static void ShowPending()
    {
        var s = S;
        foreach (var (key, arg) in s.later)
            if (arg.IsCompletedSuccessfully && arg.Result is { } known) s.pending.Insert(0, (key, new object?[] { known }));
        s.later.RemoveAll(l => l.arg.IsCompleted);
        // Lost progress means a fresh account, which may get the lost one's id: the caches describe the lost one.
        if (s.pending.Any(p => p.key == ProgressUnreadable)) TwinTiles.Data.Model.ServerModelCacheManager.ClearAll();
        foreach (var (key, args) in s.pending)
            SimplePopup.Alert(ProjectExtension.Locale(key, args), inReserve: true);
        s.pending.Clear();
    }
}
