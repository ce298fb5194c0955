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

    public string startupKey = DefaultStartupKey;

    /// <summary>The settings of the current world's content folder; the defaults when the file is missing or broken.</summary>
    public static ObjectFileSettings Load()
    {
        var loaded = Resources.Load<ObjectFileSettings>(ResourcePath);
        if (loaded == null || string.IsNullOrEmpty(loaded.startupKey))
        {
            if (loaded != null) QelDebug.LogWarning("[ObjectFileSettings] the start-up key setting is empty; using the built-in default.");
            return new ObjectFileSettings();
        }
        return loaded;
    }

    public override string ToString() => "ObjectFileSettings(startupKey: <hidden>)";
}
