/*
 * Keeps the notices a game can show and picks those that suit one player and placement. The calls
 * go in order: Initialize sets the clock and the host's hooks, LoadData fetches the documents, and
 * after its callback Reset filters the notices into a queue, which is read with
 * PickPublicNotificationData and advanced with NextPublicNotificaionData. The document, its
 * version and the hide-for-today marks are kept in PlayerPrefs, so an unchanged version needs no
 * second data download. The queue and the market's app rows hold what the last successful Reset
 * chose.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;

namespace TwinTiles.Promo.QELKVR;

/// <summary>What a download gave: its text and bytes.</summary>
public sealed class DownloadResult
{
    /// <summary>
    /// Null bytes become an empty array, so callers test only for a missing result or a length of
    /// zero.
    /// </summary>
    public DownloadResult(byte[] bytes) => this.bytes = bytes ?? Array.Empty<byte>();

    public byte[] bytes { get; }
    public string text => System.Text.Encoding.UTF8.GetString(bytes);
}

/// <summary>
/// The public-notice library: loads the two notice documents once after start-up, filters the notices of one
/// placement for this app, market, version, age, country and payment tier, drops those hidden for today and queues
/// the rest in display order. The host app supplies the download.
/// </summary>
public abstract partial class BasePublicNotificationManager : MonoBehaviour
{
    /// <summary>
    /// This key and the next two name values stored on the player's device; renaming one abandons
    /// what is stored under it.
    /// </summary>
    public const string VERSION_KEY = "PUBLIC_NOTIFICATION_VERSION";
    public const string DATA_KEY = "PUBLIC_NOTIFICATION_DATA";
    public const string UNVISIBLE_TODAY_KEY = "PUBLIC_NOTIFICATION_UNVISIBLE_TODAY";
    /// <summary>
    /// Wildcard in the country and tier lists. Those lists are lower-cased when parsed, so it must
    /// stay lower case.
    /// </summary>
    public const string ALL = "all";
    /// <summary>
    /// A notice with this app id is for every app.
    /// </summary>
    public const int ALL_APP_ID = 999;
    public const string VERSION_URL = "version.json";
    public const string DATA_URL = "static.json";

    /// <summary>
    /// Cleared and refilled in place, never replaced, so the read-only properties below are live
    /// views and their contents change with a load or a Reset.
    /// </summary>
    protected readonly Dictionary<int, PublicNotificationData> _publicNotificationDataDic = new();
    protected readonly Queue<PublicNotificationData> _junkRemovedPublicNotificationDataQueue = new();
    protected readonly Dictionary<int, PublicNotificationAppData> _publicNotificationAppDataDic = new();
    protected readonly Dictionary<int, PublicNotificationAppData> _junkRemovedPublicNotificationAppDataDic = new();
    /// <summary>
    /// Maps a notice id, as text, to the date and time at which it was hidden.
    /// </summary>
    protected JsonObject _publicNotificationTodayUnvisibleNode = new();
    /// <summary>
    /// Also decides how CoOpenAppOrMarket opens an app, so that path depends on an earlier Reset.
    /// </summary>
    protected EMarket _lastResetMarket;

    public Func<DateTime>? GetCurrentDateTime;
    public Func<int, bool>? CheckXPromo;
    public Action<int, Action?>? OpenXPromo;
    public Action? OnPlayButtonSfx;
    public Action? OnPlayPopupSfx;
    public EScreenOrientation ScreenOrientation = EScreenOrientation.Portrait;
    public bool logEnable;

    /// <summary>The base address of the notice content host (ends with a slash).</summary>
    public string HostAddress { get; set; } = string.Empty;

    public IReadOnlyDictionary<int, PublicNotificationData> Notices => _publicNotificationDataDic;
    public IReadOnlyCollection<PublicNotificationData> Queue => _junkRemovedPublicNotificationDataQueue;
    public IReadOnlyDictionary<int, PublicNotificationAppData> AppRows => _publicNotificationAppDataDic;
    public IReadOnlyDictionary<int, PublicNotificationAppData> MarketAppRows => _junkRemovedPublicNotificationAppDataDic;
    public EMarket LastResetMarket => _lastResetMarket;
    public bool IsLoading { get; private set; }

    public void Log(string text)
    {
        if (logEnable) Debug.Log(text);
    }

    public void Initialize(Func<DateTime>? getCurrentTime, Func<int, bool>? checkXPromo, Action<int, Action?>? openXPromo)
    {
        ClearLists();
        GetCurrentDateTime = getCurrentTime;
        CheckXPromo = checkXPromo;
        OpenXPromo = openXPromo;
    }

    /// <summary>
    /// Empties the notices, the queue and both app maps. The hide-for-today marks and the picture
    /// index are left alone.
    /// </summary>
    private void ClearLists()
    {
        _publicNotificationDataDic.Clear();
        _junkRemovedPublicNotificationDataQueue.Clear();
        _publicNotificationAppDataDic.Clear();
        _junkRemovedPublicNotificationAppDataDic.Clear();
    }

    /// <summary>The two document addresses of a deploy level.</summary>
    public static (string version, string data) DocumentNames(EDeploy deploy)
    {
        // DEV turns "version.json" into "version_dev.json" and STAGE into "version_stage.json";
        // SERVICE and UNKNOWN keep the plain names.
        string postfix = deploy switch { EDeploy.DEV => "_dev.json", EDeploy.STAGE => "_stage.json", _ => ".json" };
        return (VERSION_URL.Replace(".json", postfix, StringComparison.Ordinal), DATA_URL.Replace(".json", postfix, StringComparison.Ordinal));
    }

    /// <summary>Stops what the manager runs and loads the documents; <paramref name="callback"/> runs once at the end, loaded or not.</summary>
    public void LoadData(Action? callback, EDeploy deploy, int timeOutSeconds)
    {
        StopAllCoroutines();
        // Stopping a coroutine does not clear its handle. Left set, this one would make
        // ShowNotification return at once, as if a popup were still up.
        _coShowPopup = null;
        _coImageDownload = null;
        _coOpeningAppOrMarket = null;
        IsLoading = true;
        StartCoroutine(CoLoadData(callback, deploy, timeOutSeconds));
        _publicNotificationTodayUnvisibleNode = ReadHiddenMarks();
    }

    private static JsonObject ReadHiddenMarks()
    {
        try
        {
            // The default "{}" makes a first run an empty set of marks with no warning. Text that
            // parses to something other than an object falls through to the warning, like text
            // that does not parse.
            if (JsonNode.Parse(PlayerPrefs.GetString(UNVISIBLE_TODAY_KEY, "{}")) is JsonObject o) return o;
        }
        catch (System.Text.Json.JsonException) { }
        Debug.LogWarning("[PublicNotificationManager:LoadData] the hide-for-today marks are unreadable; none are kept");
        return new JsonObject();
    }

    /// <summary>Fetches <paramref name="url"/>; ends by calling back with the result, or with none on failure.</summary>
    protected abstract IEnumerator CoDownloadData(Action<DownloadResult?> callback, string url, int timeOutSeconds, EWebRequestHeaderType headerType);

    /// <summary>
    /// Gets the version, then the data if the version changed, then reads the stored document. The
    /// lists are emptied first, so when either download fails the load ends with no notices.
    /// </summary>
    private IEnumerator CoLoadData(Action? callback, EDeploy deploy, int timeOutSeconds)
    {
        ClearLists();
        var (versionName, dataName) = DocumentNames(deploy);
        Log("[PublicNotificationManager:CoLoadData] 버전 JSON 다운로드");
        DownloadResult? version = null;
        bool done = false;
        yield return CoDownloadData(r => { version = r; done = true; }, HostAddress + versionName, timeOutSeconds, EWebRequestHeaderType.JSON);
        while (!done) yield return null;
        if (version == null || version.bytes.Length == 0)
        {
            Debug.LogError("[public notification] version text is null or empty!");
            End(callback);
            yield break;
        }
        // A version document that does not parse or has no "updated" counts as "0". That equals
        // the default for a device with nothing stored, so there no data is fetched and the list
        // stays empty.
        var newVersion = PublicNotificationCommon.TextOf(ParseObject(version.text)?["updated"]) ?? "0";
        var storedVersion = PlayerPrefs.GetString(VERSION_KEY, "0");
        // Versions are compared as text and only for being different, so a move back to an earlier
        // value also fetches the data.
        if (newVersion != storedVersion)
        {
            Log("[PublicNotificationManager:CoLoadData] 데이터 JSON 다운로드");
            DownloadResult? data = null;
            done = false;
            yield return CoDownloadData(r => { data = r; done = true; }, HostAddress + dataName, timeOutSeconds, EWebRequestHeaderType.JSON);
            while (!done) yield return null;
            if (data == null || data.bytes.Length == 0)
            {
                Debug.LogError("[public notification] public notification data text is null or empty!");
                End(callback);
                yield break;
            }
            // The version is stored only together with its data. After a failed data download the
            // old version remains, and the next load tries again.
            PlayerPrefs.SetString(DATA_KEY, data.text);
            PlayerPrefs.SetString(VERSION_KEY, newVersion);
            PlayerPrefs.Save();
        }
        Log("[PublicNotificationManager:CoLoadData] 저장된 JSON 로드");
        ReadDocument(PlayerPrefs.GetString(DATA_KEY, string.Empty));
        End(callback);
    }

    /// <summary>
    /// Loading is marked as over before the callback, so the callback sees IsLoading as false. An
    /// exception from the host is logged here and does not leave the coroutine.
    /// </summary>
    private void End(Action? callback)
    {
        IsLoading = false;
        try { callback?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Null stands both for text that is not JSON and for JSON whose top level is not an object.
    /// </summary>
    private static JsonObject? ParseObject(string text)
    {
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>The static document into the two maps; a broken document or element is logged and left out.</summary>
    private void ReadDocument(string text)
    {
        // Nothing has been stored yet: no notices and no warning.
        if (string.IsNullOrEmpty(text)) return;
        var doc = ParseObject(text);
        if (doc == null)
        {
            Debug.LogWarning("[PublicNotificationManager:CoLoadData] the stored notice document is not JSON; no notices");
            return;
        }
        foreach (var o in Elements(doc, "notification"))
        {
            var n = new PublicNotificationData(o);
            // The first element with an id wins and later ones are ignored. An element without a
            // readable id gets 0, so of several such elements only the first stays.
            _publicNotificationDataDic.TryAdd(n.id, n);
        }
        foreach (var o in Elements(doc, "app_data"))
        {
            var a = new PublicNotificationAppData(o);
            _publicNotificationAppDataDic.TryAdd(a.id, a);
        }
    }

    /// <summary>
    /// Reads member, then "data", then the list. A missing or differently shaped level gives no
    /// elements, and list entries that are not objects are passed over.
    /// </summary>
    private static IEnumerable<JsonObject> Elements(JsonObject doc, string member) =>
        (doc[member] as JsonObject)?["data"] is JsonArray list ? list.OfType<JsonObject>() : Enumerable.Empty<JsonObject>();

    /// <summary>Fills the queue with the notices of <paramref name="placement"/> that pass every test, in display order.</summary>
    public void Reset(EMarket market, string? clientVersion, string[]? tiers, int age, int appId, int placement, string? countryCode)
    {
        // Returns before anything changes, so the queue and market of the previous Reset stay in
        // force.
        if (tiers == null || tiers.Length == 0)
        {
            Debug.LogError("[PublicNotificationManager.Reset] Tiers is null or empty.");
            return;
        }
        _lastResetMarket = market;
        // With no clock the time is the earliest date, and only notices whose start is also the
        // earliest, such as "min", can pass the date test.
        var now = GetCurrentDateTime?.Invoke() ?? DateTime.MinValue;
        long version = PublicNotificationCommon.ParseVersion(clientVersion);
        // Country and tiers are lower-cased to match the parsed lists, which are compared
        // ordinally.
        var country = (countryCode ?? string.Empty).ToLowerInvariant();
        var playerTiers = new HashSet<string>(tiers.Select(t => (t ?? string.Empty).ToLowerInvariant()), StringComparer.Ordinal);
        // A stable sort: equal orders keep the document's order.
        var passing = _publicNotificationDataDic.Values
            .Where(n => Passes(n, market, now, version, age, appId, placement, country, playerTiers))
            .OrderBy(n => n.order)
            .ToList();
        _junkRemovedPublicNotificationDataQueue.Clear();
        foreach (var n in passing) _junkRemovedPublicNotificationDataQueue.Enqueue(n);
        // Keeps only rows of exactly this market; ALL is a wildcard for notices, not for app rows.
        _junkRemovedPublicNotificationAppDataDic.Clear();
        foreach (var row in _publicNotificationAppDataDic.Values)
            if (row.market == market) _junkRemovedPublicNotificationAppDataDic[row.id] = row;
    }

    /// <summary>
    /// Date and version limits are inclusive: version 1.2.3 is 1002003 and passes 1.2.0 (1002000)
    /// to 1.3.0 (1003000). An empty market, country or tier list admits nobody, for only ALL or
    /// "all" opens it. A country both included and excluded is excluded.
    /// </summary>
    private bool Passes(PublicNotificationData n, EMarket market, DateTime now, long version, int age, int appId, int placement, string country, HashSet<string> playerTiers) =>
        n.placement == placement
        && (n.markets.Contains(EMarket.ALL) || n.markets.Contains(market))
        && IsPublicNotificationVisible(n.id, now)
        && (n.appId == ALL_APP_ID || n.appId == appId)
        && n.startDate <= now && n.endDate >= now
        && n.minVer <= version && version <= n.maxVer
        && age >= n.minAge
        && (n.incCountryCodes.Contains(ALL) || n.incCountryCodes.Contains(country))
        && !n.excCountryCodes.Contains(country)
        && (n.tiers.Contains(ALL) || n.tiers.Overlaps(playerTiers));

    /// <summary>
    /// Looks without removing, so the same notice comes back until NextPublicNotificaionData is
    /// called. Null means the queue is empty.
    /// </summary>
    public PublicNotificationData? PickPublicNotificationData() =>
        _junkRemovedPublicNotificationDataQueue.Count > 0 ? _junkRemovedPublicNotificationDataQueue.Peek() : null;

    public void NextPublicNotificaionData()
    {
        if (_junkRemovedPublicNotificationDataQueue.Count > 0) _junkRemovedPublicNotificationDataQueue.Dequeue();
    }

    /// <summary>
    /// Searches only the rows of the last Reset's market, so it gives null before the first Reset.
    /// </summary>
    public PublicNotificationAppData? GetAppData(int appId) =>
        _junkRemovedPublicNotificationAppDataDic.Values.FirstOrDefault(r => r.app_id == appId);

    /// <summary>Hides the notice for the rest of the host clock's day.</summary>
    public void SetIgnoreVisibleToday(int id)
    {
        if (GetCurrentDateTime == null)
        {
            Debug.LogError("[PublicNotificationManager.SetIgnoreVisibleToday] no clock; the notice is not hidden");
            return;
        }
        // Written to PlayerPrefs at once, so the mark outlives the session. The queue is not
        // touched: the mark counts from the next Reset.
        _publicNotificationTodayUnvisibleNode[id.ToString(CultureInfo.InvariantCulture)] = PublicNotificationCommon.FormatDate(GetCurrentDateTime());
        PlayerPrefs.SetString(UNVISIBLE_TODAY_KEY, _publicNotificationTodayUnvisibleNode.ToJsonString());
        PlayerPrefs.Save();
    }

    /// <summary>Visible without a mark, or when the mark's day is before today; an unreadable mark counts as none.</summary>
    public bool IsPublicNotificationVisible(int id, DateTime now)
    {
        var mark = PublicNotificationCommon.TextOf(_publicNotificationTodayUnvisibleNode[id.ToString(CultureInfo.InvariantCulture)]);
        if (mark == null) return true;
        if (!PublicNotificationCommon.TryParseDate(mark, out var at)) return true;
        // Whole days are compared: a notice hidden at 23:50 can show again at 00:00, ten minutes
        // later. A mark dated after today still hides.
        return at.Date < now.Date;
    }
}
