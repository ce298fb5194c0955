using System.Text;
using TwinTiles.Framework.Util;

namespace TwinTiles.Framework.UI.Urlimage;

/// <summary>
/// The name a picture cache gives a URL's file: the URL's own name (built from its last parts) when that is a plain
/// file name no other URL's file has, else the MD5 of the whole URL, so two pictures never share a file and no URL
/// names a path. Both picture caches pick their names here.
/// </summary>
public static class CacheFileName
{
    public const string Extension = ".bytes";
    /// <summary>Bytes, well under the 255 that file systems allow, so the cache folder's own path never pushes it over.</summary>
    public const int MaxBytes = 128;

    // Characters some file system refuses (the strictest set, so a cache copied between machines stays readable).
    private static readonly char[] Refused = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>Whether a name can be used as it is for a file inside the cache folder, on any file system.</summary>
    public static bool IsPlain([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name)
    {
        if (string.IsNullOrEmpty(name) || Encoding.UTF8.GetByteCount(name) > MaxBytes) return false;
        // Hidden names, "." and ".." and anything with ".." in it are kept out with the separators.
        if (name[0] == '.' || name.Contains("..", StringComparison.Ordinal) || name.IndexOfAny(Refused) >= 0) return false;
        if (name[^1] is '.' or ' ') return false;
        foreach (var c in name)
            if (char.IsControl(c)) return false;
        int dot = name.IndexOf('.');
        return !DeviceNames.Contains(dot < 0 ? name : name[..dot]);
    }

    public static string Hashed(string url) => url.MD5() + Extension;

    /// <summary>
    /// <paramref name="own"/> when it is plain and <paramref name="holderOf"/> (the URL whose file has a name, or none)
    /// gives no other URL for it; else the hash of the URL.
    /// </summary>
    public static string Choose(string url, string own, Func<string, string?> holderOf)
    {
        bool Free(string name) => holderOf(name) is not { } other || string.Equals(other, url, StringComparison.Ordinal);
        if (IsPlain(own) && Free(own)) return own;
        var hashed = Hashed(url);
        // Only another URL's own name can look like this hash; counting on from it always ends, the index being finite.
        for (int i = 1; !Free(hashed); i++) hashed = (url + "#" + i).MD5() + Extension;
        return hashed;
    }
}
