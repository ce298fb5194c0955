using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.Promo.CrossPromotion.Static;
using GameRows = TwinTiles.Data.Statics;

namespace TwinTiles.Promo.CrossPromotion;

/// <summary>
/// The library's copy of its server's ten sheets, with the version of each, the source and order indexes, and the
/// local cache "XPromoStatic" (plain JSON) that holds the sheets last received.
/// </summary>
public sealed class Statics
{
    public const string CacheFileName = "XPromoStatic";
    /// <summary>The cache's member naming the server its sheets came from (not a sheet).</summary>
    public const string SourceKey = "_source";

    public readonly OrderedDictionary<string, GameRows.Systems> _systemSet = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, UiText> _uiTextSet = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<int, AppWeights> _appWeightsSet = new();
    public readonly OrderedDictionary<int, App> _appSet = new();
    public readonly OrderedDictionary<int, Xpromo> _xpromoSet = new();
    public readonly OrderedDictionary<int, AppFrequency> _appFrequencySet = new();
    public readonly OrderedDictionary<int, GameRows.ServerStatics.ErrorMsgs> _errMsgSet = new();
    public readonly OrderedDictionary<int, Banner> _bannerSet = new();
    public readonly List<SpecialOffer> _specialOffers = new();
    public readonly List<XpromoOrder> _xpromoOrders = new();
    private readonly OrderedDictionary<int, List<Xpromo>> _xpromoSetBySrcId = new();
    private readonly OrderedDictionary<int, List<XpromoOrder>> _xpromoOrderSetBySrcId = new();
    private bool _xpromoRead;
    /// <summary>What the cache file holds: the sheets of every reply that carried any, merged.</summary>
    private JsonObject? _cached;

    public OrderedDictionary<string, int>? versions { get; private set; }

    /// <summary>The folder of the cache file; the platform's temporary cache folder unless a test sets one.</summary>
    public string CacheFolder { get; set; } = Application.temporaryCachePath;

    public string CachePath => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", CacheFolder, CacheFileName);

    /// <summary>
    /// The server the sheets come from. Their pictures are addresses on that server, so a cache kept from another
    /// one (the local server starts on a new port each run) is not used: every sheet is asked for again.
    /// </summary>
    public string Source { get; set; } = string.Empty;

    /// <summary>Reads a reply's "data" object into the sheets; with <paramref name="save"/> the sheets it carried reach the cache.</summary>
    public void Parse(JsonObject? data, bool save)
    {
        if (data == null) return;
        versions ??= new OrderedDictionary<string, int>(StringComparer.Ordinal);
        var sheets = new List<(string key, JsonObject sheet)>();
        foreach (var (key, node) in data)
        {
            if (node is not JsonObject sheet) continue;
            versions[key] = Util.IntValue(Util.TextOf(sheet["version"]));
            if (sheet["data"] is not JsonArray rows || rows.Count == 0) continue;
            sheets.Add((key, sheet));
            switch (key)
            {
                case "system": _ParseSet(rows, _systemSet, r => r.key); break;
                case "ui_text": _ParseSet(rows, _uiTextSet, r => r.id); break;
                case "app_weight": _ParseSet(rows, _appWeightsSet, r => r.id); break;
                case "app": _ParseSet(rows, _appSet, r => r.id); break;
                case "app_frequency": _ParseSet(rows, _appFrequencySet, r => r.id); break;
                case "error_msgs": _ParseSet(rows, _errMsgSet, r => r.code); break;
                case "banner": _ParseSet(rows, _bannerSet, r => r.id); break;
                case "xpromo":
                    _ParseSet(rows, _xpromoSet, r => r.id);
                    _xpromoRead = true;
                    InitXpromoSetBySrcId();
                    break;
                case "special_offer": _ParseList(rows, _specialOffers); break;
                case "xpromo_order":
                    _ParseList(rows, _xpromoOrders);
                    InitXpromoOrderSetBySrcId();
                    break;
            }
        }
        // A reply without sheets (user promos only) must not wipe the cached tables.
        if (!save || sheets.Count == 0) return;
        _cached ??= new JsonObject();
        foreach (var (key, sheet) in sheets) _cached[key] = sheet.DeepClone();
        _cached[SourceKey] = Source;
        SaveToLocal(_cached);
    }

    private static void _ParseSet<TKey, TRow>(JsonArray rows, OrderedDictionary<TKey, TRow> map, Func<TRow, TKey?> keyOf)
        where TKey : notnull where TRow : class, new()
    {
        map.Clear();
        foreach (var element in rows)
        {
            var row = new TRow();
            if (!Util.DecodeTo(element, row))
                Manager.LogWarning(string.Format(CultureInfo.InvariantCulture, "[CrossPromotion.Statics._ParseSet] Failed to decode. {0}", typeof(TRow).Name));
            // The game's rows (settings, error texts) have no step after the fill.
            (row as StaticBase)?.PostParse();
            var key = keyOf(row);
            // Text-keyed rows that failed to decode have no key.
            if (key is null || (key is string s && s.Length == 0)) continue;
            map[key] = row;
        }
    }

    private static void _ParseList<TRow>(JsonArray rows, List<TRow> list) where TRow : StaticBase, new()
    {
        list.Clear();
        foreach (var element in rows)
        {
            var row = new TRow();
            Util.DecodeTo(element, row);
            row.PostParse();
            list.Add(row);
        }
    }

    private void InitXpromoSetBySrcId()
    {
        _xpromoSetBySrcId.Clear();
        foreach (var x in _xpromoSet.Values)
        {
            if (!_xpromoSetBySrcId.TryGetValue(x.src_app_id, out var list)) _xpromoSetBySrcId[x.src_app_id] = list = new List<Xpromo>();
            list.Add(x);
        }
    }

    private void InitXpromoOrderSetBySrcId()
    {
        _xpromoOrderSetBySrcId.Clear();
        foreach (var o in _xpromoOrders)
        {
            if (!_xpromoOrderSetBySrcId.TryGetValue(o.src_app_id, out var list)) _xpromoOrderSetBySrcId[o.src_app_id] = list = new List<XpromoOrder>();
            list.Add(o);
        }
    }

    /// <summary>Writes the object as plain JSON; a write that fails is logged and the old file stays.</summary>
    public void SaveToLocal(JsonObject data)
    {
        try
        {
            Directory.CreateDirectory(CacheFolder);
            AtomicFile.WriteAllText(CachePath, data.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Manager.LogWarning("[CrossPromotion.Statics.SaveToLocal] the table cache could not be written: " + e.Message);
        }
    }

    /// <summary>The cached object; null without a file, on any read error or when it is not an object.</summary>
    public JsonObject? LoadFromLocal()
    {
        try
        {
            if (!File.Exists(CachePath)) return null;
            return Util.ParseObject(File.ReadAllText(CachePath, Encoding.UTF8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Fills the tables from the cache; the versions to send, <c>{"0":0}</c> without a cache, null when none was recorded.</summary>
    public string? GetLocalSavedVersions()
    {
        var cached = LoadFromLocal();
        if (cached == null)
        {
            if (File.Exists(CachePath)) Manager.LogWarning("[CrossPromotion.Statics.GetLocalSavedVersions] the table cache is unreadable; starting without it");
            return "{\"0\":0}";
        }
        if ((Util.TextOf(cached[SourceKey]) ?? string.Empty) != Source)
        {
            Manager.LogWarning("[CrossPromotion.Statics.GetLocalSavedVersions] the table cache came from another server; asking for every sheet");
            return "{\"0\":0}";
        }
        _cached = cached;
        Parse(cached, save: false);
        return GetVersions();
    }

    public string? GetVersions()
    {
        if (versions == null || versions.Count == 0) return null;
        var sb = new StringBuilder();
        foreach (var (k, v) in versions) sb.Append(",\"").Append(k).Append("\":").Append(v.ToString(CultureInfo.InvariantCulture));
        sb.Remove(0, 1);
        return "{" + sb + "}";
    }

    public Xpromo? GetXpromo(string? id) => GetXpromo(Util.IntValue(id));

    public Xpromo? GetXpromo(int id) => _xpromoSet.TryGetValue(id, out var x) ? x : null;

    public Xpromo? GetXpromo(DateTime now, int srcAppId, int destAppId, Xpromo.ERequiredKey key, IReadOnlyList<string>? tiers)
    {
        if (!_xpromoRead || !_xpromoSetBySrcId.TryGetValue(srcAppId, out var list)) return null;
        return list.FirstOrDefault(x => x.IsAvailable(srcAppId, destAppId, key, now, tiers));
    }

    public List<Xpromo>? GetXpromos(DateTime now, int srcAppId, int destAppId, Xpromo.ERequiredKey key, IReadOnlyList<string>? tiers) =>
        _xpromoSetBySrcId.TryGetValue(srcAppId, out var list) ? list.Where(x => x.IsAvailable(srcAppId, destAppId, key, now, tiers)).ToList() : null;

    public List<Xpromo>? GetXpromos(int srcAppId) => _xpromoSetBySrcId.TryGetValue(srcAppId, out var list) ? list : null;

    public Xpromo? GetEmptyXpromo(int srcAppId, int destAppId)
    {
        var reference = GetXpromos(srcAppId)?.FirstOrDefault(x => x.dest_app_id == destAppId);
        if (reference == null) return null;
        var empty = new Xpromo();
        empty.CreateEmptyXpromo(reference);
        return empty;
    }

    public App? GetApp(int appId) => _appSet.TryGetValue(appId, out var a) ? a : null;

    public IEnumerable<KeyValuePair<int, List<Xpromo>>> XpromoSetBySrcIdEnumerator => _xpromoSetBySrcId;
    public IEnumerable<KeyValuePair<int, List<XpromoOrder>>> XpromoOrderSetBySrcIdEnumerator => _xpromoOrderSetBySrcId;
}
