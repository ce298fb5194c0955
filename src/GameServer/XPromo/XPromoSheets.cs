/*
 * Reads the cross-promotion tables from disk once and serves them as typed lookups and as JSON
 * answers. Load parses the files into a dictionary keyed by sheet name, and Rows and Version read
 * from it. A sheet that failed to load is absent there, so it shows as version 0 with no rows
 * rather than as an error. Text is the base reader for cells: Int and Date parse what it returns,
 * and Answer uses it to find picture paths.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace TwinTiles.GameServer.XPromo;

/// <summary>
/// The cross-promotion server's ten sheets, read from content/xpromo/{name}.json ({"version": n, "data": [rows]}).
/// Sheet dates are UTC texts. Picture paths starting with "/" are answered as addresses on the asking host.
/// </summary>
public sealed class XPromoSheets
{
    public const string Folder = "xpromo";

    public static readonly string[] Names =
        { "system", "ui_text", "app_weight", "app", "app_frequency", "error_msgs", "banner", "xpromo", "special_offer", "xpromo_order" };

    private static readonly HashSet<string> PictureFields = new(StringComparer.Ordinal)
        { "url", "banner_1", "banner_2", "banner_url", "reward_icon", "app_icon", "cash_img_url", "heart_img_url" };

    private readonly Dictionary<string, JsonObject> _sheets = new(StringComparer.Ordinal);

    /// <summary>
    /// Copies the entries into its own dictionary, but the JsonObjects stay shared with the caller,
    /// so changing one later changes the sheet here.
    /// </summary>
    public XPromoSheets(IReadOnlyDictionary<string, JsonObject> sheets)
    {
        foreach (var (k, v) in sheets) _sheets[k] = v;
    }

    public static XPromoSheets Load(string contentFolder, ILogger? log = null)
    {
        var sheets = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var name in Names)
        {
            var file = System.IO.Path.Combine(contentFolder, Folder, name + ".json");
            try
            {
                // File.Exists comes first so that a missing file is logged and not thrown. Only
                // JSON errors are caught below; a file that exists but cannot be read still stops
                // the load.
                if (File.Exists(file) && JsonNode.Parse(File.ReadAllText(file)) is JsonObject o && o["data"] is JsonArray) sheets[name] = o;
                else log?.LogWarning("The cross-promotion sheet {Name} is missing or not a sheet", name);
            }
            catch (System.Text.Json.JsonException e)
            {
                log?.LogWarning("The cross-promotion sheet {Name} is unreadable: {Why}", name, e.Message);
            }
        }
        return new XPromoSheets(sheets);
    }

    public int Version(string name) => _sheets.TryGetValue(name, out var s) ? Int(s, "version") : 0;

    public IEnumerable<JsonObject> Rows(string name) =>
        _sheets.TryGetValue(name, out var s) && s["data"] is JsonArray a ? a.OfType<JsonObject>() : Enumerable.Empty<JsonObject>();

    /// <summary>A sheet as answered: its version and rows, pictures made absolute on <paramref name="baseAddress"/>.</summary>
    public JsonObject Answer(string name, string baseAddress)
    {
        var rows = new JsonArray();
        foreach (var row in Rows(name))
        {
            // A JsonNode can have only one parent, so adding the loaded row itself would throw.
            // The clone also keeps one host's address out of the stored sheet.
            var copy = (JsonObject)row.DeepClone();
            // With base "host/", "/img/a.png" becomes "host/img/a.png". A lone "/", a path
            // starting with "//" and a full address stay as they are.
            foreach (var field in PictureFields)
                if (Text(copy, field) is { Length: > 1 } path && path[0] == '/' && path[1] != '/') copy[field] = baseAddress.TrimEnd('/') + path;
            rows.Add(copy);
        }
        return new JsonObject { ["version"] = Version(name), ["data"] = rows };
    }

    /// <summary>
    /// The first row wins when ids repeat. A row without a readable id counts as 0, so asking for 0
    /// can match it.
    /// </summary>
    public JsonObject? Xpromo(int id) => Rows("xpromo").FirstOrDefault(r => Int(r, "id") == id);
    public JsonObject? App(int id) => Rows("app").FirstOrDefault(r => Int(r, "id") == id);
    public string? SystemValue(string key) => Rows("system").Where(r => Text(r, "key") == key).Select(r => Text(r, "value")).FirstOrDefault();

    public static string Text(JsonObject row, string key) => row[key] switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => string.Empty,
    };

    /// <summary>
    /// Accepts both 7 and "7", since Text turns numbers into their JSON text. Missing, fractional
    /// or overflowing values give 0.
    /// </summary>
    public static int Int(JsonObject row, string key) =>
        int.TryParse(Text(row, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>A sheet date (UTC text) as Unix milliseconds; null when it does not parse.</summary>
    public static long? Date(JsonObject row, string key) =>
        DateTime.TryParse(Text(row, key), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d)
            ? new DateTimeOffset(d, TimeSpan.Zero).ToUnixTimeMilliseconds()
            : null;
}
