using TwinTiles.Framework.Core;

namespace TwinTiles.Events.Core;

/// <summary>
/// Which time events play now, as the time events report it: the passive items they hand out (5 easy mode,
/// 6 easy combo, 7 time magic, 8 hint crayon) and the strawberry events.
/// </summary>
public static class TimeEventChecker
{
    private sealed class State
    {
        public readonly HashSet<int> playingItems = new();
        public bool berryEventPlaying;
        public bool unlimitedBerryEventRunning;
    }

    private static State S => WorldState.Get<State>();

    /// <summary>Marks the time event of a passive item (5 to 8) as playing or not.</summary>
    public static void SetItemEventPlaying(int passiveItemId, bool playing)
    {
        if (playing) S.playingItems.Add(passiveItemId);
        else S.playingItems.Remove(passiveItemId);
    }

    public static void SetBerryEvents(bool berryEventPlaying, bool unlimitedBerryEventRunning)
    {
        S.berryEventPlaying = berryEventPlaying;
        S.unlimitedBerryEventRunning = unlimitedBerryEventRunning;
    }

    /// <summary>True when the time event giving the item (5 or 103, 6 or 104, 7 or 105, 8 or 106) plays now.</summary>
    public static bool IsPlayingEventWithItemId(int itemId) => itemId switch
    {
        >= 5 and <= 8 => S.playingItems.Contains(itemId),
        >= 103 and <= 106 => S.playingItems.Contains(itemId - 98),
        _ => false,
    };

    /// <summary>A strawberry time event plays and no unlimited-strawberry time event runs.</summary>
    public static bool IsRunningBerryEvent => S.berryEventPlaying && !S.unlimitedBerryEventRunning;

    /// <summary>The ids of the time events playing now, as the time-point popups see them.</summary>
    public static int[] GetPlayingTimeEvents() => Timepoint.TimePointEvents.Playing().Select(e => e.id).ToArray();

    /// <summary>The end of today's window of each playing time event.</summary>
    public static Dictionary<int, DateTime> GetEndDateTimes()
    {
        var ends = new Dictionary<int, DateTime>();
        foreach (var (id, endAt) in Timepoint.TimePointEvents.Playing()) ends.TryAdd(id, endAt);
        return ends;
    }

    /// <summary>Grants the unlimited items of the playing time events; nothing is granted yet, so false at once.</summary>
    public static void ReceiveUnlimitedRewards(Action<bool>? inCallback) => inCallback?.Invoke(false);
}

/// <summary>Rainbow time: while it plays, the passive items unlocked at the player's rainbow level are free.</summary>
public sealed class RainbowTimeManager : EventBase
{
    private readonly HashSet<int> _freeItems = new();

    public bool IsRunning => CheckEventRunning(Data.Statics.GameEvent.EState.PLAYING, Data.Statics.GameEvent.EState.PLAYING);

    /// <summary>The passive items the player's current rainbow level gives free.</summary>
    public void SetFreeItems(IEnumerable<int> passiveItemIds)
    {
        _freeItems.Clear();
        _freeItems.UnionWith(passiveItemIds);
    }

    public bool CheckFreeItemAvailable(int passiveItemId) => IsRunning && _freeItems.Contains(passiveItemId);

    /// <summary>The item sub ids of the event's positions, in order; none until the event has its rows.</summary>
    public List<int>? ItemList { get; set; }

    /// <summary>The player's clear-streak level now, and as it was when the play started.</summary>
    public int MyLevel { get; set; }
    public int PrevMyLevel { get; set; }

    /// <summary>The icon frame of an item: 6 gives 1, 7 gives 3, 8 gives 2, any other 0.</summary>
    public static int GetIndexRainbowItem(int subId) => subId switch { 6 => 1, 7 => 3, 8 => 2, _ => 0 };

    public const int EventId = 15;

    /// <summary>While rainbow time runs its slide icon is on the board; otherwise it goes. Calls back once.</summary>
    public void RefreshBannerIcon(Action? inCallback)
    {
        var ui = Lobby.UI.MainUIController.Instance;
        if (IsRunning) ui?.AddSlideIcon(EventId);
        else ui?.RemoveSlideIcon(EventId);
        inCallback?.Invoke();
    }

    public void RemoveSlideUI() => Lobby.UI.MainUIController.Instance?.RemoveEvent(EventId);
}
