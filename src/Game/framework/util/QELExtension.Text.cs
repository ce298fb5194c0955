using System.Globalization;
using System.Reflection;
using System.Text;

namespace TwinTiles.Framework.Util;

/// <summary>
/// Small helpers the whole game calls. Parsers never fail: 0, false or the empty text stand for a missing or
/// malformed value. Scene-object setters do nothing for a missing or destroyed object.
/// </summary>
public static partial class QELExtension
{
    private const NumberStyles IntegerStyle = NumberStyles.Integer;
    private const NumberStyles RealStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    public static int IntValue(this string? o) =>
        int.TryParse(o, IntegerStyle, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static float FloatValue(this string? o) =>
        float.TryParse(o, RealStyle, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    public static double DoubleValue(this string? o) =>
        double.TryParse(o, RealStyle, CultureInfo.InvariantCulture, out var v) ? v : 0d;

    /// <summary>True only for "True" in any letter case.</summary>
    public static bool BoolValue(this string? o) => bool.TryParse(o, out var v) && v;

    /// <summary>True for null, the empty text and the text "null" (lower case only).</summary>
    public static bool IsNullOrEmpty(this string? str) => string.IsNullOrEmpty(str) || str == "null";

    /// <summary>The text without emoji and invisible characters, cut to <paramref name="length"/> - 2 characters and "..." when longer.</summary>
    public static string Short(this string? o, int length)
    {
        var text = StripInvisible(o);
        return text.Length > length ? text[..Math.Max(0, length - 2)] + "..." : text;
    }

    /// <summary>Drops every character of the categories C (controls, formats, surrogates, private, unassigned) and Me.</summary>
    private static string StripInvisible(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            var cat = char.GetUnicodeCategory(ch);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.EnclosingMark) continue;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    public static string ToCommaString(this int inValue) => inValue.ToString("#,##0", CultureInfo.InvariantCulture);

    /// <summary>The MD5 digest of the UTF-8 bytes as 32 lower-case hex digits (a checksum, not a secret).</summary>
    public static string MD5(this string? strToEncrypt) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt ?? string.Empty)));

    public static string Escape(this string? inSource) => Uri.EscapeDataString(inSource ?? string.Empty);

    public static string Unescape(this string? inSource) => Uri.UnescapeDataString(inSource ?? string.Empty);

    /// <summary>Printable ASCII kept; every other character written as \uXXXX in lower-case hex.</summary>
    public static string UTF8(this string? str)
    {
        if (string.IsNullOrEmpty(str)) return string.Empty;
        var sb = new StringBuilder(str.Length);
        foreach (var ch in str)
        {
            if (ch >= 32 && ch <= 126) sb.Append(ch);
            else sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The text passed through the platform's default encoding; well-formed text comes back unchanged.</summary>
    public static string Unicode(this string? o)
    {
        if (string.IsNullOrEmpty(o)) return string.Empty;
        var bytes = Encoding.Convert(Encoding.Unicode, Encoding.Default, Encoding.Unicode.GetBytes(o));
        return Encoding.Default.GetString(bytes);
    }

    /// <summary>Snake case to Pascal case: item_shop_cell gives ItemShopCell.</summary>
    public static string ConvertClassString(this string? inValue)
    {
        if (string.IsNullOrEmpty(inValue)) return string.Empty;
        var sb = new StringBuilder(inValue.Length);
        sb.Append(char.ToUpperInvariant(inValue[0]));
        bool upper = false;
        for (int i = 1; i < inValue.Length; i++)
        {
            var ch = inValue[i];
            if (ch == '_') { upper = true; continue; }
            sb.Append(upper ? char.ToUpperInvariant(ch) : ch);
            upper = false;
        }
        return sb.ToString();
    }

    public static string Join(this IEnumerable<object?>? list, string delemiter) =>
        list == null ? string.Empty : string.Join(delemiter, list);

    public static string Join(this string?[]? arr, string delemiter) =>
        arr == null ? string.Empty : string.Join(delemiter, arr);

    /// <summary>The object's text and a line per public field, "name:value".</summary>
    public static string Obj2String(this object? o)
    {
        if (o == null) return string.Empty;
        var sb = new StringBuilder();
        sb.Append(o).Append('\n');
        foreach (var f in PublicFields(o))
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1}", f.Name, f.GetValue(o)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Two tab-separated lines: the public field names, then their values.</summary>
    public static string ToStringTab(this object? o)
    {
        if (o == null) return string.Empty;
        var fields = PublicFields(o);
        var sb = new StringBuilder();
        foreach (var f in fields) sb.Append(f.Name).Append('\t');
        sb.Append('\n');
        foreach (var f in fields) sb.Append(f.GetValue(o)).Append('\t');
        sb.Append('\n');
        return sb.ToString();
    }

    private static FieldInfo[] PublicFields(object o) => o.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance);
}
