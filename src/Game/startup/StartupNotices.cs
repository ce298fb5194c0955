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
        public readonly List<Task<(string key, string arg)?>> later = new();
    }

    private static Slot S => WorldState.Get<Slot>();

    /// <summary>The message of a damaged database moved aside of which nothing could be read.</summary>
    public const string ProgressUnreadable = "POPUP_PROGRESS_UNREADABLE";
    /// <summary>The message of a damaged database moved aside whose readable rows were kept.</summary>
    public const string ProgressSalvaged = "POPUP_PROGRESS_SALVAGED";
    /// <summary>The message of a device id or messenger account of which neither copy read: a new account starts.</summary>
    public const string ProgressUnbound = "POPUP_PROGRESS_UNBOUND";
    /// <summary>The message of a messenger account of which neither copy read, whose game account the game server found again.</summary>
    public const string ProgressRebound = "POPUP_PROGRESS_REBOUND";

    private static readonly string[] LostProgress = { ProgressUnreadable, ProgressSalvaged, ProgressUnbound };

    public static int PendingCount => S.pending.Count;

    public static void Add(string textKey, params object?[] args) => S.pending.Add((textKey, args));

    /// <summary>A message whose one argument a worker finds out (the game server starting beside the window); none when it finds null.</summary>
    public static void AddWhenKnown(string textKey, Task<string?> arg) =>
        AddWhenKnown(arg.ContinueWith(t => t.IsCompletedSuccessfully && t.Result is { } known ? (textKey, known) : ((string, string)?)null, TaskScheduler.Default));

    /// <summary>A message a worker finds out, text and argument both; none when it finds null.</summary>
    public static void AddWhenKnown(Task<(string key, string arg)?> message) => S.later.Add(message);

    /// <summary>Whether a worker may still bring a message.</summary>
    public static bool IsWaiting => S.later.Any(l => !l.IsCompleted);

    /// <summary>Queues every pending message on the popup stack; each opens when the one before it closes.</summary>
    public static void ShowPending()
    {
        var s = S;
        foreach (var later in s.later)
            if (later.IsCompletedSuccessfully && later.Result is { } known) s.pending.Insert(0, (known.key, new object?[] { known.arg }));
        s.later.RemoveAll(l => l.IsCompleted);
        // Lost progress means a fresh account, which may get the lost one's id: the caches describe the lost one.
        if (s.pending.Any(p => LostProgress.Contains(p.key))) TwinTiles.Data.Model.ServerModelCacheManager.ClearAll();
        foreach (var (key, args) in s.pending)
            SimplePopup.Alert(ProjectExtension.Locale(key, args), inReserve: true);
        s.pending.Clear();
    }
}
