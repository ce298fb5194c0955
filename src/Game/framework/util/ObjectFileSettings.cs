using TwinTiles.Framework.Core;
namespace TwinTiles.Framework.Util;

/// <summary>
/// Settings of the encrypted object files, read from content/settings/object_files.json.
/// The key text is a secret: it is never logged and never shown by <see cref="ToString"/>.
/// </summary>
public sealed class ObjectFileSettings
{
    public const string ResourcePath = "settings/object_files";
    /// <summary>The built-in default, the same value the shipped settings file holds.</summary>
    public const string DefaultStartupKey = "com.twintiles.puzzle.desktop.userdata";

    /// <summary>The pass string of the user settings file: 22 characters of capitals and "_".</summary>
    public const string DefaultConfigPassString = "TWIN_TILES_USER_CONFIG";

    public string startupKey = DefaultStartupKey;
    public string configPassString = DefaultConfigPassString;

    /// <summary>The settings of the current world's content folder; the defaults when the file is missing or broken.</summary>
    public static ObjectFileSettings Load()
    {
        var loaded = Resources.Load<ObjectFileSettings>(ResourcePath);
        if (loaded == null) return new ObjectFileSettings();
        if (string.IsNullOrEmpty(loaded.startupKey))
        {
            QelDebug.LogWarning("[ObjectFileSettings] the start-up key setting is empty; using the built-in default.");
            loaded.startupKey = DefaultStartupKey;
        }
        if (string.IsNullOrEmpty(loaded.configPassString))
        {
            QelDebug.LogWarning("[ObjectFileSettings] the settings pass string is empty; using the built-in default.");
            loaded.configPassString = DefaultConfigPassString;
        }
        return loaded;
    }

    public override string ToString() => "ObjectFileSettings(startupKey: <hidden>, configPassString: <hidden>)";
}
