using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace TwinTiles.Server;

/// <summary>Tolerant readers of server texts: an absent, empty or "null" text reads as empty or 0.</summary>
public static class QelGsExtension
{
    /// <summary>True for a missing or empty text and for "null" in any letter case.</summary>
    public static bool IsNullOrEmpty(string? text) =>
        string.IsNullOrEmpty(text) || text.Equals("null", StringComparison.OrdinalIgnoreCase);

    /// <summary>The MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string MD5(string? text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty)));

    public static int ToInt(string? text) =>
        !IsNullOrEmpty(text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static long ToLong(string? text) =>
        !IsNullOrEmpty(text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static double ToDouble(string? text) =>
        !IsNullOrEmpty(text) && double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static float ToFloat(string? text) =>
        !IsNullOrEmpty(text) && float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static string Join(string?[]? items, string delimiter) => items == null ? "" : string.Join(delimiter, items.Select(i => i ?? ""));

    public static string Join<T>(List<T> items, string delimiter) => string.Join(delimiter, items.Select(i => i?.ToString() ?? ""));
}
