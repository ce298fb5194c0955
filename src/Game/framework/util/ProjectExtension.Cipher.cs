namespace TwinTiles.Framework.Util;

/// <summary>Text encryption with the default key.</summary>
public static partial class ProjectExtension
{
    public static string? Encrypt(string? inSource)
    {
        if (string.IsNullOrEmpty(inSource)) return inSource;
        var trimmed = inSource.Trim();
        return trimmed.Length == 0 ? inSource : AES.Encrypt(trimmed);
    }

    /// <summary>Spaces turn back into '+' (Base64 that travelled through a form); null when it does not decrypt.</summary>
    public static string? Decrypt(string? inSource)
    {
        if (string.IsNullOrEmpty(inSource)) return inSource;
        return AES.Decrypt(inSource.Replace(' ', '+'));
    }
}
