using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Protocol;

namespace TwinTiles.GameServer.Content;

/// <summary>
/// A sheet the server makes for what it serves (the contests' schedule): its version, what its rows are made of
/// beyond that, and how to make them, asked only when no stored copy of the same making is kept.
/// </summary>
public sealed record ServedSheet(long Version, string MadeOf, Func<JsonObject> Build);

/// <summary>
/// The static tables as the client's built-in copy is made from them: one file per sheet in content/statics,
/// each {"version", "data"}. Delivered by versions; read by the server for its own rules (prices, rewards, limits).
/// </summary>
public sealed class StaticSheets
{
    public const string LocaleSheet = "locale";
    public const string ContestGameEventSheet = "game_event";
    public const string BundleSheet = "assetbundle_url";
    private const string LocaleFolderMark = "locale/";
    private const string BundleFolderMark = "bundles/";

    private readonly List<(string key, JsonObject sheet)> _sheets = new();
    // One stored copy per sheet: the newest version asked for.
    private readonly ConcurrentDictionary<string, StoredMember> _stored = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Keys => _sheets.Select(s => s.key).ToList();

    public StaticSheets(IEnumerable<(string key, JsonObject sheet)> sheets) => _sheets.AddRange(sheets);

    /// <summary>Every *.json of the folder in name order; a file that is not a sheet stops the start with its name.</summary>
    public static StaticSheets Load(string staticsFolder)
    {
        var list = new List<(string, JsonObject)>();
        if (Directory.Exists(staticsFolder))
            foreach (var file in Directory.GetFiles(staticsFolder, "*.json").Order(StringComparer.Ordinal))
            {
                JsonNode? node;
                try { node = JsonNode.Parse(File.ReadAllText(file)); }
                catch (JsonException e) { throw new InvalidDataException($"{Path.GetFileName(file)} is not JSON: {e.Message}"); }
                if (node is not JsonObject sheet || !sheet.ContainsKey("version") || !sheet.ContainsKey("data"))
                    throw new InvalidDataException($"{Path.GetFileName(file)} is not a sheet of \"version\" and \"data\".");
                list.Add((Path.GetFileNameWithoutExtension(file), sheet));
            }
        return new StaticSheets(list);
    }

    public JsonObject? Sheet(string key) => _sheets.FirstOrDefault(s => s.key == key).sheet;

    /// <summary>Each sheet's version, as a client holding every sheet sends them.</summary>
    public JsonObject Versions()
    {
        var versions = new JsonObject();
        foreach (var (key, sheet) in _sheets) versions[key] = Version(sheet["version"]);
        return versions;
    }

    /// <summary>The rows of a tabular sheet; empty when the sheet is missing.</summary>
    public IEnumerable<JsonObject> Rows(string key) =>
        Sheet(key)?["data"] is JsonArray rows ? rows.OfType<JsonObject>() : Enumerable.Empty<JsonObject>();

    /// <summary>A sheet version compared as a whole number: a JSON number or numeric text; anything else counts as 0.</summary>
    public static long Version(JsonNode? node) => node switch
    {
        JsonValue v when v.TryGetValue<long>(out var n) => n,
        JsonValue v when v.TryGetValue<double>(out var d) => d == Math.Floor(d) && Math.Abs(d) < 9e15 ? (long)d : 0,
        JsonValue v when v.TryGetValue<string>(out var s) => long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0,
        _ => 0,
    };

    /// <summary>
    /// The sheets to send for the client's saved versions: each sheet the list lacks or holds at another version
    /// ({"0":0} thus asks for all). The text-table sheet points at this server; when that changes its addresses it
    /// is sent as well, so a client cached against another address learns this one. Each sheet is written and
    /// compressed once per version (and address) and then sent as those stored bytes.
    /// </summary>
    public StoredObject Delivery(JsonObject clientVersions, string baseAddress, ServedSheet? gameEvents = null)
    {
        var result = new List<StoredMember>();
        foreach (var (key, kept) in _sheets)
        {
            // The contests' schedule may serve its own game_event sheet.
            var served = key == ContestGameEventSheet ? gameEvents : null;
            long version = served?.Version ?? Version(kept["version"]);
            bool addressed = key is LocaleSheet or BundleSheet;
            bool differs = !clientVersions.TryGetPropertyValue(key, out var v) || Version(v) != version;
            if (!differs && !addressed) continue;
            var madeOf = version.ToString(CultureInfo.InvariantCulture) + "|" + (addressed ? baseAddress : "") + "|" + served?.MadeOf;
            var stored = Stored(key, madeOf, () => served?.Build() ?? kept, baseAddress);
            if (differs || stored.Readdressed) result.Add(stored);
        }
        return new StoredObject(result);
    }

    /// <summary>The stored copy of a sheet made of <paramref name="madeOf"/>, made when the one kept is of anything else.</summary>
    private StoredMember Stored(string key, string madeOf, Func<JsonObject> sheet, string baseAddress)
    {
        if (_stored.TryGetValue(key, out var s) && s.MadeOf == madeOf) return s;
        lock (_stored)
        {
            if (_stored.TryGetValue(key, out s) && s.MadeOf == madeOf) return s;
            var send = sheet();
            bool readdressed = false;
            if (key == LocaleSheet) (send, readdressed) = Readdress(send, baseAddress);
            else if (key == BundleSheet) (send, readdressed) = ReaddressBundles(send, baseAddress);
            s = new StoredMember(key, send, madeOf, readdressed);
            _stored[key] = s;
            return s;
        }
    }

    /// <summary>The bundle sheet with every row's "url" under "bundles/" moved to this server; whether any changed.</summary>
    public static (JsonObject sheet, bool changed) ReaddressBundles(JsonObject sheet, string baseAddress)
    {
        var copy = (JsonObject)sheet.DeepClone();
        bool changed = false;
        if (copy["data"] is JsonArray rows)
            foreach (var row in rows.OfType<JsonObject>())
            {
                if (row["url"] is not JsonValue v || !v.TryGetValue<string>(out var url)) continue;
                int at = url.LastIndexOf(BundleFolderMark, StringComparison.Ordinal);
                if (at < 0) continue;
                var moved = baseAddress + url[at..];
                if (moved == url) continue;
                row["url"] = moved;
                changed = true;
            }
        return (copy, changed);
    }

    /// <summary>The text-table sheet with every address moved to "{base}locale/{file}"; whether any address changed.</summary>
    public static (JsonObject sheet, bool changed) Readdress(JsonObject sheet, string baseAddress)
    {
        var copy = (JsonObject)sheet.DeepClone();
        bool changed = false;
        if (copy["data"] is JsonObject data)
            foreach (var lang in data.Select(p => p.Key).ToList())
            {
                if (data[lang] is not JsonValue v || !v.TryGetValue<string>(out var url)) continue;
                int at = url.LastIndexOf(LocaleFolderMark, StringComparison.Ordinal);
                if (at < 0) continue;
                var moved = baseAddress + url[at..];
                if (moved == url) continue;
                data[lang] = moved;
                changed = true;
            }
        return (copy, changed);
    }
}
