using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Native;

/// <summary>A local notification the desktop device plugin holds.</summary>
public sealed record LocalNotification(int Id, DateTimeOffset FireAt, long Seconds, string Title, string Message, int Type,
    string TitleColor, string MessageColor);

/// <summary>
/// The desktop's local notifications, one per id (a new one replaces the old), read by tests and the
/// debug view. This desktop shows no system notifications: it keeps them so they can be checked.
/// </summary>
public sealed class LocalNotificationScheduler
{
    private readonly List<LocalNotification> _items = new();

    public static LocalNotificationScheduler Instance => WorldState.Get<LocalNotificationScheduler>();

    public IReadOnlyList<LocalNotification> Scheduled => _items.OrderBy(n => n.FireAt).ToArray();

    public LocalNotification? Find(int id) => _items.FirstOrDefault(n => n.Id == id);

    public void Add(LocalNotification n)
    {
        _items.RemoveAll(x => x.Id == n.Id);
        _items.Add(n);
    }

    public bool Cancel(int id) => _items.RemoveAll(x => x.Id == id) > 0;

    public void CancelAll() => _items.Clear();
}

/// <summary>A debug panel listing the scheduled local notifications.</summary>
public sealed class LocalNotificationDebugView : TwinTiles.Framework.Util.DebugGuiView
{
    public static LocalNotificationDebugView Open()
    {
        var go = new GameObject("LocalNotificationDebugView");
        DontDestroyOnLoad(go);
        return go.AddComponent<LocalNotificationDebugView>();
    }

    protected override void OnGUI()
    {
        var items = LocalNotificationScheduler.Instance.Scheduled;
        TwinTiles.Framework.Util.DebugGui.Label(new($"Local notifications: {items.Count}"));
        foreach (var n in items)
            TwinTiles.Framework.Util.DebugGui.Label(new($"#{n.Id} at {n.FireAt.ToLocalTime():MM-dd HH:mm:ss} (+{n.Seconds}s) {n.Title}: {n.Message}"));
        if (TwinTiles.Framework.Util.DebugGui.Button(new("close"))) Destroy(gameObject);
    }
}
