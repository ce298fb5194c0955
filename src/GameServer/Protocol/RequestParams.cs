using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TwinTiles.GameServer.Protocol;

/// <summary>
/// The parameters of one call, in the order sent. Repeated names are kept (the login sends the device id twice);
/// a name read as one value must then carry the same value each time. Every reader validates and refuses with
/// <see cref="ErrorCodes.InvalidParameter"/>.
/// </summary>
public sealed class RequestParams
{
    public const int MaxParams = 64;
    public const int MaxTextLength = 16 * 1024;
    public const int MaxJsonLength = 64 * 1024;
    public const int MaxDeviceIdLength = 64;

    private readonly List<(string name, string value)> _items;

    public RequestParams(IEnumerable<(string name, string value)> items) => _items = items.ToList();

    public IReadOnlyList<(string name, string value)> Items => _items;

    /// <summary>"a=1&amp;b=x%20y" as the client writes it: names in lower case, values percent-escaped UTF-8.</summary>
    public static RequestParams ParseText(string text)
    {
        var items = new List<(string, string)>();
        foreach (var part in text.Split('&'))
        {
            if (items.Count >= MaxParams) throw ApiError.Invalid("request", "too many parameters");
            int eq = part.IndexOf('=');
            var name = eq < 0 ? part : part[..eq];
            if (!IsName(name)) throw ApiError.Invalid("request", "malformed parameter name");
            var raw = eq < 0 ? string.Empty : part[(eq + 1)..];
            if (raw.Length > MaxJsonLength * 3) throw ApiError.Invalid(name, "too long");
            items.Add((name, Uri.UnescapeDataString(raw)));
        }
        return new RequestParams(items);
    }

    /// <summary>A batch item's "args": every value a JSON string (numbers are accepted as their text).</summary>
    public static RequestParams FromArgs(JsonObject args)
    {
        var items = new List<(string, string)>();
        foreach (var (name, node) in args)
        {
            if (items.Count >= MaxParams) throw ApiError.Invalid("args", "too many parameters");
            if (!IsName(name)) throw ApiError.Invalid("args", "malformed parameter name");
            var value = node switch
            {
                JsonValue v when v.TryGetValue<string>(out var s) => s,
                JsonValue v when v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.ToJsonString(),
                _ => throw ApiError.Invalid(name, "not a text"),
            };
            items.Add((name, value));
        }
        return new RequestParams(items);
    }

    public bool Has(string name) => _items.Any(p => p.name == name);

    /// <summary>The value of a name; repeated names must agree.</summary>
    public string? Optional(string name)
    {
        string? found = null;
        foreach (var (n, v) in _items)
        {
            if (n != name) continue;
            if (found != null && found != v) throw ApiError.Invalid(name, "sent twice with different values");
            found = v;
        }
        return found;
    }

    public string Text(string name, int maxLength = MaxTextLength, bool allowEmpty = true)
    {
        var v = Optional(name) ?? throw ApiError.Invalid(name, "missing");
        if (v.Length > maxLength) throw ApiError.Invalid(name, "too long");
        if (!allowEmpty && v.Length == 0) throw ApiError.Invalid(name, "empty");
        return v;
    }

    public string? OptionalText(string name, int maxLength = MaxTextLength)
    {
        var v = Optional(name);
        if (v != null && v.Length > maxLength) throw ApiError.Invalid(name, "too long");
        return v;
    }

    public long Long(string name, long min, long max) =>
        ParseLong(name, Optional(name) ?? throw ApiError.Invalid(name, "missing"), min, max);

    public long? OptionalLong(string name, long min, long max) =>
        Optional(name) is { } v ? ParseLong(name, v, min, max) : null;

    public int Int(string name, int min, int max) => (int)Long(name, min, max);

    /// <summary>"True" or "False" as the client writes flags; "1" and "0" and any letter case are accepted too.</summary>
    public bool Flag(string name, bool? fallback = null)
    {
        var v = Optional(name);
        if (v == null) return fallback ?? throw ApiError.Invalid(name, "missing");
        if (v.Equals("true", StringComparison.OrdinalIgnoreCase) || v == "1") return true;
        if (v.Equals("false", StringComparison.OrdinalIgnoreCase) || v == "0") return false;
        throw ApiError.Invalid(name, "not a flag");
    }

    /// <summary>A JSON object argument; an empty text is none.</summary>
    public JsonObject? OptionalObject(string name)
    {
        var v = Optional(name);
        if (string.IsNullOrEmpty(v)) return null;
        if (v.Length > MaxJsonLength) throw ApiError.Invalid(name, "too long");
        return ParseJson(name, v) as JsonObject ?? throw ApiError.Invalid(name, "not a JSON object");
    }

    private static readonly JsonDocumentOptions JsonRules = new() { MaxDepth = 16, AllowDuplicateProperties = false };

    /// <summary>A JSON argument, read whole: too deep, malformed, or naming a key twice is refused.</summary>
    public static JsonNode? ParseJson(string name, string text)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: JsonRules);
        }
        catch (JsonException)
        {
            throw ApiError.Invalid(name, "not JSON, or a key given twice");
        }
    }

    /// <summary>JSON text read with the same rules; null when it is not JSON.</summary>
    public static JsonNode? ParseJsonOrNull(string text)
    {
        if (text.Length > MaxJsonLength) return null;
        try
        {
            return JsonNode.Parse(text, documentOptions: JsonRules);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A list argument: elements joined with ","; an empty text is the empty list.</summary>
    public IReadOnlyList<string> List(string name, int maxCount)
    {
        var v = Text(name);
        if (v.Length == 0) return Array.Empty<string>();
        var parts = v.Split(',');
        if (parts.Length > maxCount) throw ApiError.Invalid(name, "too many elements");
        return parts;
    }

    /// <summary>A list of whole numbers within a range.</summary>
    public IReadOnlyList<long> LongList(string name, long min, long max, int maxCount) =>
        List(name, maxCount).Select(p => ParseLong(name, p.Trim(), min, max)).ToList();

    private static long ParseLong(string name, string text, long min, long max)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw ApiError.Invalid(name, "not a whole number");
        if (n < min || n > max) throw ApiError.Invalid(name, "out of range");
        return n;
    }

    private static bool IsName(string name) =>
        name.Length is > 0 and <= 40 && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_');

    /// <summary>Letters, digits and "-", at most 64 characters: the alphabet the client's device ids use.</summary>
    public static bool IsSafeDeviceId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxDeviceIdLength
        && id.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-');
}
