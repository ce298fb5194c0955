using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Startup;

/// <summary>
/// The per-device settings: sound and mailbox switches, push, the text-table language, the two agreement marks and
/// the game user they belong to. Kept in one AES-encrypted file under the data folder, written after every change.
/// </summary>
public sealed class UserConfig
{
    public const string KEY_USER_ID = "USER_ID";
    public const string KEY_BGM = "BGM";
    public const string KEY_SFX = "SFX";
    public const string KEY_MESSAGE = "MESSAGE";
    public const string KEY_PUSH_ALRAM = "PUSH_ALRAM";
    public const string KEY_PUSH_TOKEN = "PUSH_TOKEN";
    public const string KEY_LANGUAGE = "LANGUAGE";
    public const string DEVICE_PERMISSION_AGREEMENT_KEY = "DevicePermissionAgreementKey";
    public const string POLICY_AGREEMENT_KEY = "PolicyAgreementKey";

    private FileMap? _cachedConfigSet;
    private string? _passString;
    private bool _saveFailureReported;

    public static UserConfig Instance => WorldState.Get<UserConfig>();

    /// <summary>What the last write of the file came to.</summary>
    public FileIOExtension.EReturn LastSaveResult { get; private set; } = FileIOExtension.EReturn.SUCCESS;

    public bool IsInitialized => _cachedConfigSet != null;

    /// <summary>"{data folder}/{MD5 of "UserConfigSet"}.dat".</summary>
    public static string GetConfigSetPath() => string.Format("{0}/{1}", Application.persistentDataPath, ConfigSetFileName);

    /// <summary>The settings file's name in the data folder.</summary>
    public static string ConfigSetFileName => QelGsExtension.MD5("UserConfigSet") + ".dat";

    private string PassString => _passString ??= ObjectFileSettings.Load().configPassString;

    /// <summary>Loads the file, or writes the defaults when there is none or it cannot be read.</summary>
    public void Init()
    {
        if (!LoadConfigSetFromFile()) Reset();
    }

    private bool LoadConfigSetFromFile()
    {
        var path = GetConfigSetPath();
        if (File.Exists(path))
        {
            _cachedConfigSet = FileIOExtension.TryLoadFromFile<FileMap>(path, PassString, out var problem);
            if (_cachedConfigSet != null) return true;
            // Unreadable, or written under another pass string: the defaults replace it at the first save.
            QelDebug.LogWarning("[UserConfig::LoadConfigSetFromFile] the settings file " + path + " could not be read (" + (problem ?? "it holds nothing")
                                + "); the defaults are written and the agreements are asked again");
        }
        else if (_cachedConfigSet != null)
        {
            return true;
        }
        _cachedConfigSet = new FileMap();
        return false;
    }

    /// <summary>The defaults, each stored (and saved) in turn; the agreement marks and other keys stay.</summary>
    public void Reset()
    {
        var userId = ServerModel.HasInstance ? ServerModel.Instance.user_id : null;
        if (!QelGsExtension.IsNullOrEmpty(userId)) SetKey(KEY_USER_ID, userId!);
        SetKey(KEY_BGM, true);
        SetKey(KEY_MESSAGE, true);
        SetKey(KEY_SFX, true);
        SetKey(KEY_PUSH_ALRAM, true);
        SetKey(KEY_PUSH_TOKEN, string.Empty);
        SetKey(KEY_LANGUAGE, string.Empty);
    }

    /// <summary>
    /// Another user's settings are reset to the defaults (with this user's id), but for music and sound: whoever sits
    /// at the machine chose those, and a guest who logs in with the messenger keeps them.
    /// </summary>
    public void Validate()
    {
        var stored = GetKey<string>(KEY_USER_ID);
        var current = ServerModel.HasInstance ? ServerModel.Instance.user_id : null;
        if (string.Equals(stored, current, StringComparison.Ordinal)) return;
        bool? bgm = HasKey<bool>(KEY_BGM) ? GetKey<bool>(KEY_BGM) : null;
        bool? sfx = HasKey<bool>(KEY_SFX) ? GetKey<bool>(KEY_SFX) : null;
        Reset();
        if (bgm is { } music) SetKey(KEY_BGM, music);
        if (sfx is { } effects) SetKey(KEY_SFX, effects);
    }

    /// <summary>The value of type T under the key, or T's default; the maps of different types are separate.</summary>
    public T? GetKey<T>(string key)
    {
        if (_cachedConfigSet == null)
        {
            QelDebug.LogError("Not initialized!");
            return default;
        }
        return _cachedConfigSet.Get<T>(key);
    }

    public bool HasKey<T>(string key) => _cachedConfigSet?.Has<T>(key) ?? false;

    /// <summary>Stores the value in T's map and writes the file at once.</summary>
    public void SetKey<T>(string key, T value)
    {
        if (_cachedConfigSet == null)
        {
            QelDebug.LogError("Not initialized!");
            return;
        }
        _cachedConfigSet.Set<T>(key, value);
        SaveCachedSetFile();
    }

    /// <summary>Writes the file; a failure is logged (once until a save succeeds again) and kept in <see cref="LastSaveResult"/>.</summary>
    public FileIOExtension.EReturn SaveCachedSetFile()
    {
        var result = FileIOExtension.SaveAsFile(_cachedConfigSet, GetConfigSetPath(), PassString);
        LastSaveResult = result;
        if (result is FileIOExtension.EReturn.SUCCESS or FileIOExtension.EReturn.NO_OBJECT)
        {
            _saveFailureReported = false;
            return result;
        }
        if (!_saveFailureReported)
            QelDebug.LogError(string.Format("[UserConfig::SaveCachedSetFile] the settings were not saved ({0}); they hold for this run only", result));
        _saveFailureReported = true;
        return result;
    }

    /// <summary>Both agreements are asked again at the next start-up.</summary>
    public void ClearUserAgreement()
    {
        SetKey(DEVICE_PERMISSION_AGREEMENT_KEY, 0);
        SetKey(POLICY_AGREEMENT_KEY, 0);
    }

    public void Clear()
    {
        if (_cachedConfigSet == null) return;
        _cachedConfigSet.Clear();
        SaveCachedSetFile();
    }
}

/// <summary>The members of the per-user stored values; the key of each is the game user id followed by the name.</summary>
public enum UserPrefKey
{
    TreeTutorialPlayed = 0,
    OceanTutorialPlayed = 1,
    TreeFirstPopup = 2,
    OceanAdded = 3,
    OceanIntroPlayed = 4,
    LastEpisodeTree = 5,
    LastEpisodeOcean = 6,
    RainbowMotionStartLevel = 7,
    RainbowSeason = 8,
}

/// <summary>Per-user integers and flags in the stored preferences; a flag reads true only when stored as exactly 1.</summary>
public static class UserPreference
{
    public static string KeyOf(UserPrefKey key) => (ServerModel.HasInstance ? ServerModel.Instance.user_id : null) + key.ToString();

    public static int GetInt(UserPrefKey key) => PlayerPrefs.GetInt(KeyOf(key), 0);

    public static void SetInt(UserPrefKey key, int value)
    {
        PlayerPrefs.SetInt(KeyOf(key), value);
        PlayerPrefs.Save();
    }

    public static bool GetBool(UserPrefKey key) => GetInt(key) == 1;

    public static void SetBool(UserPrefKey key, bool value) => SetInt(key, value ? 1 : 0);
}
