namespace TwinTiles.Framework.Core;

/// <summary>
/// The device's own local date and time (not the server's): new days of the app controllers and the session's
/// calendar check go by it. It follows the world's clock, so a headless world moves it with its virtual time.
/// </summary>
public static class DeviceTime
{
    private sealed class Slot { public Func<DateTime>? now; }

    /// <summary>Replaces the clock for this world (tests); null goes back to the world's clock.</summary>
    public static Func<DateTime>? Override
    {
        get => WorldState.Get<Slot>().now;
        set => WorldState.Get<Slot>().now = value;
    }

    public static DateTime LocalNow => Override?.Invoke() ?? EngineContext.Current.Clock.UtcNow.ToLocalTime().DateTime;
}
