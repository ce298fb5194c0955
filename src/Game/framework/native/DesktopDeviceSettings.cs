namespace TwinTiles.Framework.Native;

/// <summary>What the desktop stand-ins of the device plugins report, from content/settings/desktop_device.json.</summary>
public sealed class DesktopDeviceSettings
{
    public const string ResourcePath = "settings/desktop_device";

    /// <summary>"auto" (the machine's network state), or a fixed "WIFI", "MOBILE" or "NOT_CONNECTED".</summary>
    public string networkType = "auto";
    /// <summary>Whether the remote push service reports itself available.</summary>
    public bool pushAvailable = true;

    public static DesktopDeviceSettings Load() => Resources.Load<DesktopDeviceSettings>(ResourcePath) ?? new DesktopDeviceSettings();
}
