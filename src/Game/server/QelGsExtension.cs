using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Server;

/// <summary>
/// Helpers for values that come from the server as texts: a missing or malformed value reads as 0,
/// false or an empty text, never as an error.
/// </summary>
public static class QelGsExtension
{
    public static bool IsNullOrEmpty(string? text) =>
        string.IsNullOrEmpty(text) || string.Equals(text, "null", StringComparison.OrdinalIgnoreCase);

    public static int ToInt(string? text) =>
        !IsNullOrEmpty(text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static long ToLong(string? text) =>
        !IsNullOrEmpty(text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static double ToDouble(string? text) =>
        !IsNullOrEmpty(text) && double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static float ToFloat(string? text) =>
        !IsNullOrEmpty(text) && float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string MD5(string? text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty)));

    public static string Join(string?[]? items, string delimiter) => items == null ? "" : string.Join(delimiter, items.Select(i => i ?? ""));

    public static string Join<T>(List<T> items, string delimiter) => string.Join(delimiter, items.Select(i => i?.ToString() ?? ""));

    private static IEnumerable<FieldInfo> Fields(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).OrderBy(f => f.MetadataToken);

    /// <summary>One key per public field (static ones too): flags and numbers as quoted texts, texts as they are.</summary>
    public static JsonObject EncodeToJsonClass(object record)
    {
        var json = new JsonObject();
        foreach (var f in Fields(record.GetType()))
        {
            var v = f.IsStatic ? f.GetValue(null) : f.GetValue(record);
            switch (v)
            {
                case bool b: json[f.Name] = b ? "true" : "false"; break;
                case int i: json[f.Name] = i.ToString(CultureInfo.InvariantCulture); break;
                case float fl: json[f.Name] = fl.ToString(CultureInfo.InvariantCulture); break;
                case double d: json[f.Name] = d.ToString(CultureInfo.InvariantCulture); break;
                case string s: json[f.Name] = s; break;
                case null when f.FieldType == typeof(string): json[f.Name] = ""; break;
            }
        }
        return json;
    }

    /// <summary>Fills the record's public fields from the same-named keys; a missing key reads as the empty value.</summary>
    public static bool DecodeTo<T>(JsonObject? node, ref T record) where T : class
    {
        if (node == null)
        {
            Debug.Log("Not JsonClass!!!");
            return false;
        }
        foreach (var f in Fields(record.GetType()))
        {
            if (f.IsInitOnly || f.IsLiteral) continue;
            var text = JsonText.Of(node[f.Name]) ?? "";
            object? value = f.FieldType switch
            {
                var t when t == typeof(bool) => string.Equals(text, "true", StringComparison.OrdinalIgnoreCase) || text == "1",
                var t when t == typeof(int) => ToInt(text),
                var t when t == typeof(float) => ToFloat(text),
                var t when t == typeof(double) => ToDouble(text),
                var t when t == typeof(string) => text,
                _ => null,
            };
            if (value != null) f.SetValue(f.IsStatic ? null : record, value);
        }
        return true;
    }

    /// <summary>"stage_set" gives "StageSet".</summary>
    public static string ConvertClassString(string text)
    {
        var sb = new StringBuilder(text.Length);
        bool upper = true;
        foreach (var ch in text)
        {
            if (ch == '_') { upper = true; continue; }
            sb.Append(upper ? char.ToUpperInvariant(ch) : ch);
            upper = false;
        }
        return sb.ToString();
    }
}

/// <summary>The account's status.</summary>
public static class EUserStatus
{
    public const int NORMAL = 1;
    public const int UNREGISTERED = 6;
    public const int BLOCKED = 9;
}

public static class NetworkHelper
{
    /// <summary>The native plugin's network status ("WIFI", "MOBILE" or "NOT_CONNECTED"); "NOT_CONNECTED" before the plugin is up.</summary>
    public static Func<string> NetworkStatus { get; set; } = () =>
        TwinTiles.Framework.Native.HarrowindNativeExtension.plugin?.GetNetworkStatus() ?? TwinTiles.Framework.Native.ENetworkType.NOT_CONNECTED;

    public static bool IsOnline() => NetworkStatus() != "NOT_CONNECTED";
}
