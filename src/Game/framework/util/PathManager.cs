namespace TwinTiles.Framework.Util;

/// <summary>The two storage roots of the current world.</summary>
public static class PathManager
{
    /// <summary>The private, persistent data folder.</summary>
    public static string localSavePath => Application.persistentDataPath;

    /// <summary>The read-only shipped asset folder, as a URL.</summary>
    public static string streamingAssetPath => ToUrl(Application.contentPath);

    internal static string ToUrl(string platformPath) =>
        platformPath.Contains("://", StringComparison.Ordinal) ? platformPath : "file://" + platformPath;
}
