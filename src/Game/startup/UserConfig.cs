using TwinTiles.Framework.Core;

namespace TwinTiles.Startup;

/// <summary>
/// The per-device settings. This holds the values for the running world only; storing them in the
/// user settings file comes with the start-up.
/// </summary>
public sealed class UserConfig
{
    public const string LANGUAGE = "LANGUAGE";

    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    public static UserConfig Instance => WorldState.Get<UserConfig>();

    /// <summary>The value stored under the key, or the type's default when there is none or it has another type.</summary>
    public T? GetKey<T>(string key) => _values.TryGetValue(key, out var v) && v is T t ? t : default;

    public void SetKey<T>(string key, T value) => _values[key] = value;

    public const string DevicePermissionAgreementKey = "DevicePermissionAgreementKey";
    public const string PolicyAgreementKey = "PolicyAgreementKey";

    /// <summary>Both agreements asked again at the next start-up.</summary>
    public void ClearUserAgreement()
    {
        SetKey(DevicePermissionAgreementKey, 0);
        SetKey(PolicyAgreementKey, 0);
    }

    /// <summary>Writes the settings where they are kept; nothing is kept outside the running world yet.</summary>
    public void SaveCachedSetFile() { }
}
