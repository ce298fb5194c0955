using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace TwinTiles.Promo.CrossPromotion;

/// <summary>The library's small helpers: numbers from texts, short amounts, MD5, and records to and from JSON.</summary>
public static class Util
{
    public static int IntValue(string? s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    public static long LongValue(string? s) => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    public static float FloatValue(string? s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
    public static double DoubleValue(string? s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0d;

    public static bool IsNullOrEmpty(string? s) => string.IsNullOrEmpty(s) || s == "null";

    /// <summary>An amount in its short form: hundreds of millions, or tens of thousands from 100,000 on; smaller ones as given.</summary>
    public static string ParseLargeIntValue(string? s)
    {
        long v = LongValue(s);
        if (v >= 100_000_000) return string.Format(CultureInfo.InvariantCulture, "{0}{1}", v / 100_000_000, Manager.GetUIText("XP_HUNDRED_MILLION"));
        if (v >= 100_000) return string.Format(CultureInfo.InvariantCulture, "{0}{1}", v / 10_000, Manager.GetUIText("XP_MILLION"));
        return s ?? string.Empty;
    }

    /// <summary>Centres an icon and a text as one group on a line at <paramref name="centerX"/>, <paramref name="gap"/> apart.</summary>
    public static void FitIconTextPositionX(Image? icon, Text? text, float centerX, float gap)
    {
        var iconRt = icon != null ? (RectTransform)icon.transform : null;
        var textRt = text != null ? (RectTransform)text.transform : null;
        float iconWidth = iconRt != null ? iconRt.rect.width * iconRt.localScale.X : 0f;
        float textWidth = text != null ? text.preferredWidth : 0f;
        if (iconWidth == 0f)
        {
            if (textRt != null) textRt.anchoredPosition = new Vector2(centerX, textRt.anchoredPosition.Y);
            return;
        }
        if (textWidth == 0f)
        {
            iconRt!.anchoredPosition = new Vector2(centerX, iconRt.anchoredPosition.Y);
            return;
        }
        iconRt!.pivot = new Vector2(0, 0.5f);
        iconRt.anchoredPosition = new Vector2(centerX - (iconWidth + textWidth + gap) / 2f, iconRt.anchoredPosition.Y);
        textRt!.pivot = new Vector2(0, 0.5f);
        textRt.anchoredPosition = new Vector2(iconRt.anchoredPosition.X + iconWidth + gap, textRt.anchoredPosition.Y);
    }

    public static string MD5(string s) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(s ?? string.Empty)));

    private static FieldInfo[] FieldsOf(System.Type type)
    {
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        return fields.Length > 0 ? fields : type.GetFields(BindingFlags.NonPublic | BindingFlags.Instance);
    }

    /// <summary>Fills the record's bool, int, float and text fields from the node's same-named members; false for no node or no fields.</summary>
    public static bool DecodeTo(JsonNode? node, object record)
    {
        if (node is not JsonObject o) return false;
        var fields = FieldsOf(record.GetType());
        if (fields.Length == 0) return false;
        foreach (var f in fields.OrderBy(f => f.MetadataToken))
        {
            var text = TextOf(o[f.Name]);
            if (f.FieldType == typeof(string)) f.SetValue(record, text ?? string.Empty);
            else if (f.FieldType == typeof(int)) f.SetValue(record, IntOf(text));
            else if (f.FieldType == typeof(float)) f.SetValue(record, FloatValue(text));
            else if (f.FieldType == typeof(bool)) f.SetValue(record, text is "true" or "True" or "1");
        }
        return true;
    }

    // Numbers may come as "12", 12 or 12.0.
    private static int IntOf(string? text)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d is >= int.MinValue and <= int.MaxValue && d == Math.Floor(d) ? (int)d : 0;
    }

    /// <summary>A member's value as text: strings as they are, numbers and booleans in their JSON form; null when absent.</summary>
    public static string? TextOf(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => node.ToJsonString(),
    };

    /// <summary>One member per field: flags and numbers as JSON values, texts only when not empty or "null".</summary>
    public static JsonObject EncodeToJSONClass(object record)
    {
        var o = new JsonObject();
        foreach (var f in FieldsOf(record.GetType()).OrderBy(f => f.MetadataToken))
        {
            switch (f.GetValue(record))
            {
                case bool b: o[f.Name] = b; break;
                case int i: o[f.Name] = i; break;
                case float fl: o[f.Name] = fl; break;
                case double d: o[f.Name] = d; break;
                case string s when !IsNullOrEmpty(s): o[f.Name] = s; break;
            }
        }
        return o;
    }

    /// <summary>A JSON object from text; null for anything else (never throws).</summary>
    public static JsonObject? ParseObject(string? text)
    {
        if (IsNullOrEmpty(text)) return null;
        try
        {
            return JsonNode.Parse(text!) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>"yyyy-MM-dd HH:mm:ss" (or any invariant date text) as a date-time; false when it does not parse.</summary>
    public static bool TryParseDate(string? text, out DateTime value) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out value);

    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";
}
