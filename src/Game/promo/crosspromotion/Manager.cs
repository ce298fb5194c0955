/*
 * Runs cross-promotion between apps through static calls that act on one instance held in the
 * current world's state. Init asks the server for the tables, then for the player's user promos,
 * and only then reports success to its listener. Replies pass through ParseServerResponse, which
 * refreshes the tables and the model that the other methods read. Progress events raise the values
 * of matching records and place those that reach their goal in per-type pools;
 * SendToServerCompleteXPromo asks the server to complete the pooled records, and completed ones
 * are then handed to the popup listener once. Calls made before Init find no instance and do
 * nothing or return a default.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Promo.CrossPromotion.Server;
using TwinTiles.Promo.CrossPromotion.Static;

namespace TwinTiles.Promo.CrossPromotion;

/// <summary>
/// The library's facade, one instance per world used through static operations: start-up (tables, then the
/// player's user promos), sessions, the progress reports made when this app is the destination, completion, cancel
/// and value requests, the list of completions already handed out and the reward-shown mark. Banners, offers and
/// launching are in the other part.
/// </summary>
public sealed partial class Manager
{
    public delegate void InitCallback(bool isSuccess);
    public delegate void ShowCompletePopup(int[] successPromoIds);
    public delegate void SessionCallback(bool isExistCompletePromo);

    public const int USER_PROMO_REQUEST_SUCCESS_STATUS = 1;
    public const int USER_PROMO_COMPLETE_SUCCESS_STATUS = 2;
    public const int USER_PROMO_CANCEL_STATUS = 3;
    public const string JOIN_DELEMITER = "x";
    public const char SEPARATOR_CHAR = 'x';
    public const bool XPROMO_BANNER_ENABLE = true;
    public const string URL_POSTFIX = ".json";
    public const string KEY_SHOWED_PROMO_LIST = "ShowedPromoList";
    public const string KEY_DATA = "data";
    public const string KEY_STM = "_stm";
    public const string KEY_XPROMOL_SET = "xpromo_set";
    /// <summary>
    /// Written into the same value field that holds progress, so a record marked this way no longer
    /// carries its real count.
    /// </summary>
    public const int SHOWED_WAS_REWARDED_VALUE = 999;

    /// <summary>
    /// The host sits beside the instance rather than in it, so it can be set before Init and
    /// survives ForgetForTests.
    /// </summary>
    private sealed class Slot { public Manager? instance; public string? serverHost; }
    /// <summary>
    /// Looked up on each access, so a change of world changes which instance the static methods act
    /// on.
    /// </summary>
    private static Slot S => WorldState.Get<Slot>();
    /// <summary>
    /// Null until Init or InitForTests has run; callers must test it, as most static methods do by
    /// pattern.
    /// </summary>
    private static Manager? _singleton => S.instance;

    /// <summary>
    /// Holds the callback of the latest Init call, and is invoked from OnGetStaticDone or the user
    /// promo reply that follows it.
    /// </summary>
    public InitCallback? OnInit;
    public ShowCompletePopup? OnShowCompletePopup;
    public SessionCallback? OnSessionCallback;
    public Model? model;
    public Statics? statics;
    /// <summary>
    /// Records that reached their goal, by user promo id, one pool per progress type.
    /// ApplyXPromoValue adds an id once, and its presence there stops stage and install progress
    /// from being counted again. Entries stay after completion, so readers must check the status as
    /// well.
    /// </summary>
    public readonly Dictionary<Type, OrderedDictionary<string, UserPromo>> userPromoSetByType = new()
    {
        [Type.INSTALL] = new(StringComparer.Ordinal),
        [Type.STAGE_CLEAR] = new(StringComparer.Ordinal),
        [Type.STAGE_PLAY] = new(StringComparer.Ordinal),
    };
    /// <summary>
    /// Null means no request can be sent; the request methods then return without invoking their
    /// callback.
    /// </summary>
    private Request? _serverRequest;
    private string? _platformId;
    /// <summary>
    /// The same number is returned by MyAppId when there is no instance, so the two must be changed
    /// together.
    /// </summary>
    private int _appId = 6;
    private string _clientVersion = string.Empty;
    private DEPLOY _deploy;
    private ANDROID_MARKET _market;
    /// <summary>
    /// Remembered so that OnSessionDone can report the stage again against user promos that arrived
    /// since.
    /// </summary>
    private int _currentStage;
    private string _countryCode = string.Empty;
    private int _age;
    private string _tiersStr = string.Empty;
    private string[]? _tiers;
    /// <summary>
    /// True only after both the tables and the user promos have arrived; a failure at either step
    /// sets it to false.
    /// </summary>
    private bool isInitDone;
    /// <summary>
    /// Null means not loaded yet, while an empty list means loaded with nothing handed out.
    /// RegistShowedPromo keeps the stored preference in step with it.
    /// </summary>
    private List<string>? _showPromoReward;
    private readonly StringBuilder _promoSB = new();
    private Dictionary<int, Dictionary<string, List<int>>>? _xpromoTargetDic;

    /// <summary>
    /// The host the library's server runs on when the game's own local server carries it (embedded or standalone);
    /// null keeps the addresses of the settings.
    /// </summary>
    public static string? ServerHost
    {
        // Init reads this through BaseAddress to set the tables' source, so a host set afterwards
        // does not alter that source until the next Init.
        get => S.serverHost;
        set => S.serverHost = value;
    }

    /// <summary>The desktop counts as the phone build; the library has no iOS form here.</summary>
    public static bool IsIOS => false;
    public static bool IsAndroid => true;

    public static void Log(string text) => Debug.Log(text);
    public static void LogWarning(string text) => Debug.LogWarning(text);
    public static void LogError(string text) => Debug.LogError(text);

    /// <summary>The base address of a deploy level: the local host's path when set, else the settings' address.</summary>
    public static string BaseAddress(DEPLOY deploy)
    {
        // The service path has a capital E and the other levels a small one, which matters on a
        // host that tells case apart.
        var path = deploy == DEPLOY.SERVICE ? "xpromo2Entry/" : "xpromo2entry/";
        // Trimming lets the host be given with or without a trailing slash and still yields
        // exactly one before the path.
        if (ServerHost is { } host) return host.TrimEnd('/') + "/" + path;
        var spec = TwinTiles.Server.ApiSpec.Instance;
        // Any level other than STAGE and SERVICE falls to the development address, and a missing
        // setting gives empty text instead of null.
        return (deploy switch
        {
            DEPLOY.STAGE => spec.xpromoStageServerUrl,
            DEPLOY.SERVICE => spec.xpromoServiceServerUrl,
            _ => spec.xpromoDevServerUrl,
        }) ?? string.Empty;
    }

    // ---- start-up and context ----

    public static void Init(InitCallback? onInit, DEPLOY deploy, string? platformId, int appId, string? clientVersion, string? deviceId, ANDROID_MARKET aos_market)
    {
        UrlImageLoader.it.Init(null, null, null, 604_800_000d, 150, 350);
        // A repeated Init reuses the instance, so the pools, the age, country and tiers, and the
        // list of handed-out ids carry over, while the model and tables are replaced with empty
        // ones below.
        var m = S.instance ??= new Manager();
        m.OnInit = onInit;
        m._deploy = deploy;
        m._appId = appId;
        m._platformId = platformId;
        if (IsAndroid) m._market = aos_market;
        m.model = new Model();
        m.statics = new Statics { Source = BaseAddress(deploy) };
        m._clientVersion = clientVersion ?? string.Empty;
        m._currentStage = 0;
        // The transport is built only when none is alive. A later Init therefore keeps the
        // existing object together with the device id it was first given.
        if (!m._serverRequest.IsAlive())
        {
            var go = new GameObject(Request.GameObjectName);
            // The transport must outlive scene changes, since replies and later requests depend on
            // it.
            EngineObject.DontDestroyOnLoad(go);
            m._serverRequest = go.AddComponent<Request>();
            m._serverRequest.Initialize(deviceId ?? string.Empty, ParseServerResponse);
        }
        // Must come before any completion check: CheckExistCompleteXPromotion creates an empty
        // list if none exists, and loading would then return early and ignore the stored ids.
        m.LoadShowedPromoList();
        // Begins the chain that ends in OnInit, so Init itself returns before the outcome is
        // known.
        GetStatics(m.OnGetStaticDone, m.statics.GetLocalSavedVersions());
        Log("CrossPromotion::Manager::Init()->크프 라이브러리가 초기화 되었습니다. v2.0.1(01.12)");
    }

    /// <summary>
    /// A started library without a server (tests): the tables and user promos from the given objects, with the
    /// context given; no request can be sent.
    /// </summary>
    internal static void InitForTests(int appId, JsonObject? data, JsonObject? xpromoSet = null, bool initDone = true, string clientVersion = "1.0.0")
    {
        var m = S.instance ??= new Manager();
        m._appId = appId;
        m._clientVersion = clientVersion;
        m._platformId = "tester";
        m.statics = new Statics();
        m.model = new Model();
        m.LoadShowedPromoList();
        m.statics.Parse(data, save: false);
        m.model.Parse(xpromoSet);
        m.isInitDone = initDone;
    }

    /// <summary>The session's completion without its refresh (tests without a server).</summary>
    internal static void StartSessionForTests() => _singleton?.OnSessionDone();

    /// <summary>Forgets the instance as a new process would; stored preferences stay (tests).</summary>
    internal static void ForgetForTests() => S.instance = null;

    /// <summary>The transport, for tests that point it elsewhere.</summary>
    internal static Request? Transport => _singleton?._serverRequest;

    /// <summary>
    /// Second step of start-up. Each failure branch answers OnInit with false and stops; otherwise
    /// the answer waits for the user promo reply.
    /// </summary>
    private void OnGetStaticDone(bool isSuccess)
    {
        if (!isSuccess)
        {
            isInitDone = false;
            OnInit?.Invoke(false);
            return;
        }
        // A start-up that cannot ask for the user promos must still answer its listener.
        if (Util.IsNullOrEmpty(_platformId) || GetSystemValue(CSystemID.ENABLE_GET_ALL_USER_PROMO_V2) == null)
        {
            LogWarning(string.Format(CultureInfo.InvariantCulture, "Manager::GetAllUserPromo()-> _platformID is {0}", Util.IsNullOrEmpty(_platformId) ? (_platformId == null ? "null" : "empty.") : "set; the tables lack the v2 switch"));
            isInitDone = false;
            OnInit?.Invoke(false);
            return;
        }
        GetAllUserPromo(ok =>
        {
            // Set before the listener runs, so a listener that reads IsInitialized sees the
            // outcome it is being told.
            isInitDone = ok;
            OnInit?.Invoke(ok);
        });
    }

    public static bool IsInitialized => _singleton is { isInitDone: true };

    /// <summary>
    /// Has no effect before Init, because there is no instance to hold the value; the caller must
    /// set it afterwards.
    /// </summary>
    public static void SetAge(int age)
    {
        if (_singleton is { } m) m._age = age;
    }

    public static void SetCountryCode(string? countryCode)
    {
        // Stored in lower case, so "KR" becomes "kr"; the invariant form keeps the result the same
        // under any system language.
        if (_singleton is { } m) m._countryCode = string.IsNullOrEmpty(countryCode) ? string.Empty : countryCode.ToLowerInvariant();
    }

    public static void SetTiers(string? tiers)
    {
        if (_singleton is not { } m) return;
        if (string.IsNullOrEmpty(tiers))
        {
            m._tiers = null;
            return;
        }
        m._tiersStr = tiers;
        // Split at commas without trimming, so "a,b" gives "a" and "b", while "a, b" would keep
        // the space in the second tier.
        m._tiers = tiers.Split(',');
    }

    /// <summary>
    /// There is one listener, not a list: a new callback replaces the earlier one and null removes
    /// it.
    /// </summary>
    public static void AddListener_ShowCompletePopup(ShowCompletePopup? callback)
    {
        if (_singleton is { } m) m.OnShowCompletePopup = callback;
    }

    public static void AddListener_SessionCallback(SessionCallback? callback)
    {
        if (_singleton is { } m) m.OnSessionCallback = callback;
    }

    /// <summary>
    /// This and the following properties fall back to fixed defaults, so they can be read before
    /// Init.
    /// </summary>
    public static DEPLOY Deploy => _singleton?._deploy ?? DEPLOY.DEV;
    public static ANDROID_MARKET Market => _singleton?._market ?? ANDROID_MARKET.GOOGLE;
    public static int MyAppId => _singleton?._appId ?? 6;
    public static string ClientVersion => _singleton?._clientVersion ?? string.Empty;
    public static int Age => _singleton?._age ?? 0;
    public static string CountryCode => _singleton?._countryCode ?? string.Empty;
    public static IReadOnlyList<string>? Tiers => _singleton?._tiers;
    public static string TiersText => _singleton?._tiersStr ?? string.Empty;
    /// <summary>The stage last reported as cleared.</summary>
    public static int CurrentStage => _singleton?._currentStage ?? 0;

    /// <summary>The running version against a target: 1 for no target, 0 without a running version, else -1, 0 or 1.</summary>
    public static int CompareVersion(string? targetVersion)
    {
        if (string.IsNullOrEmpty(targetVersion)) return 1;
        // An unknown running version counts as equal to the target here, whereas the two-text
        // overload would answer -1 for an empty left side.
        if (Util.IsNullOrEmpty(ClientVersion)) return 0;
        return ComparePartsOf(ClientVersion, targetVersion);
    }

    /// <summary>Two version texts: 0 when both empty, -1 when only the left one is, 1 when only the right one is; else part by part.</summary>
    public static int CompareVersion(string? l, string? r)
    {
        bool le = string.IsNullOrEmpty(l), re = string.IsNullOrEmpty(r);
        if (le && re) return 0;
        if (le) return -1;
        if (re) return 1;
        return ComparePartsOf(l!, r!);
    }

    /// <summary>
    /// Compares the first three dot-separated parts as numbers, the first difference deciding.
    /// "1.10.0" against "1.9.0" gives 1 because 10 exceeds 9, and "1.2" against "1.2.0" gives 0
    /// because a missing part counts as zero. A fourth part is ignored.
    /// </summary>
    private static int ComparePartsOf(string l, string r)
    {
        var a = l.Split('.');
        var b = r.Split('.');
        for (int i = 0; i < 3; i++)
        {
            float x = i < a.Length ? Util.FloatValue(a[i]) : 0f;
            float y = i < b.Length ? Util.FloatValue(b[i]) : 0f;
            if (x < y) return -1;
            if (x > y) return 1;
        }
        return 0;
    }

    // ---- the reply envelope ----

    public static bool ParseServerResponse(JsonObject? o)
    {
        // A null reply is the only one reported as failure; a reply without a data member still
        // returns true.
        if (o == null) return false;
        // The server clock is taken from the reply first, because expiry and availability checks
        // compare against TimeManager.
        if (o.ContainsKey(KEY_STM))
        {
            TimeManager.serverTimeStamp = Util.DoubleValue(Util.TextOf(o[KEY_STM]));
            TimeManager.OnServerTmChanged();
        }
        if (!o.ContainsKey(KEY_DATA)) return true;
        var data = o[KEY_DATA] as JsonObject;
        // Tables are parsed before user promos, whose promo_id values refer to rows in them. A
        // data member that is not an object reaches Parse as null.
        _singleton?.statics?.Parse(data, save: true);
        // A reply without this member leaves the user promos already held as they are.
        if (data?[KEY_XPROMOL_SET] is JsonObject set) _singleton?.model?.Parse(set);
        return true;
    }

    // ---- session ----

    public static void StartSession()
    {
        if (_singleton is not { } m) return;
        // The refresh result is ignored, so a failed refresh still leads to OnSessionDone, working
        // on the records already in the model. Without a transport or platform id no callback
        // comes and the session step does not run.
        GetAllUserPromo(_ => m.OnSessionDone());
    }

    public static void EndSession() { }

    /// <summary>
    /// Reports install and the last known stage first, so that the pools are filled before
    /// completion is requested.
    /// </summary>
    private void OnSessionDone()
    {
        SendInstallEvent();
        SendStageClearEvent(_currentStage);
        // With a completion request under way the listener hears false now, and the popup follows
        // from OnCompleteDone once the reply is in.
        if (SendToServerCompleteXPromo())
        {
            OnSessionCallback?.Invoke(false);
            return;
        }
        var ids = CheckExistCompleteXPromotion().Select(p => p.promo_id).ToArray();
        if (OnSessionCallback == null) return;
        OnSessionCallback(true);
        OnShowCompletePopup?.Invoke(ids);
    }

    // ---- progress, this app as destination ----

    public static bool SendInstallEvent() => ApplyXPromoValue(Type.INSTALL, 1);

    public static bool SendStageClearEvent(int currentStage)
    {
        if (_singleton is not { } m) return false;
        // Stored before progress is applied, so the stage is remembered even if no model exists
        // yet or no promo matches.
        m._currentStage = currentStage;
        return ApplyXPromoValue(Type.STAGE_CLEAR, currentStage);
    }

    /// <summary>
    /// The count is an amount to add to the stored progress, not a running total.
    /// </summary>
    public static bool SendStagePlayEvent(int playCnt) => ApplyXPromoValue(Type.STAGE_PLAY, playCnt);

    public static Xpromo.ERequiredKey TypeToRequiredKey(Type type)
    {
        // The cast relies on these three members having the same numbers in both enums;
        // renumbering either one would match events to the wrong promos. UpdateUserPromoSetByType
        // holds the reverse mapping by name.
        if (type is Type.INSTALL or Type.STAGE_CLEAR or Type.STAGE_PLAY) return (Xpromo.ERequiredKey)(int)type;
        LogError(string.Format(CultureInfo.InvariantCulture, "[CrossPromotion.TypeToRequiredKey] Found Invalid Type. {0}", type));
        return Xpromo.ERequiredKey.MAX;
    }

    private static bool AnyPool(Manager m) => m.userPromoSetByType.Values.Any(p => p.Count > 0);

    /// <summary>
    /// Applies one progress event to the user promos whose destination is this app and whose key
    /// matches. The result says whether any pool of any type has entries, not whether this event
    /// reached a goal.
    /// </summary>
    private static bool ApplyXPromoValue(Type type, int value)
    {
        if (_singleton is not { model: { } model } m) return false;
        var key = TypeToRequiredKey(type);
        var now = TimeManager.GetUtcNow();
        var cancels = new List<string>();
        // The indexer throws for a type without a pool, so a new progress type needs an entry in
        // userPromoSetByType as well as a case below.
        var pool = m.userPromoSetByType[type];
        // Works on a copy, since raising a value sends a request in mid-loop and a parsed reply
        // may alter the model's set.
        foreach (var p in model.userPromoSet.Values.ToList())
        {
            var x = GetXpromo(p.promo_id);
            if (x == null || x.DestAppId != m._appId || x.RequiredKey != key || !x.IsAvailableDate(now)) continue;
            // A running version that the promo does not accept gains no progress; the record is
            // collected for cancelling instead.
            if (!x.IsAvailableDestVersion())
            {
                if (p.id != null) cancels.Add(p.id);
                continue;
            }
            if (CheckExpried(p.expired) || p.Status != Status.progressing || p.id == null) continue;
            switch (type)
            {
                case Type.STAGE_PLAY:
                    // Plays add up across calls, and each is recorded even below the goal. With a
                    // goal of 5 and a stored 3, a count of 2 gives 5 and the record enters the
                    // pool.
                    var record = m.IncreaseUserPromoValue(p, value) ?? p;
                    if (record.Value >= x.RequiredValue && !pool.ContainsKey(p.id)) pool[p.id] = record;
                    break;
                case Type.STAGE_CLEAR:
                    // The stage itself is compared with the goal, not the stored value. For a goal
                    // of 10, stage 9 changes nothing, while stage 12 adds 12 to the stored value
                    // and pools the record; later clears find the id in the pool and add nothing.
                    if (value >= x.RequiredValue && !pool.ContainsKey(p.id)) pool[p.id] = m.IncreaseUserPromoValue(p, value) ?? p;
                    break;
                case Type.INSTALL:
                    // Install has no goal to compare: the first event adds 1 and pools the record,
                    // and repeats are stopped by the pool check.
                    if (!pool.ContainsKey(p.id)) pool[p.id] = m.IncreaseUserPromoValue(p, 1) ?? p;
                    break;
            }
        }
        // Sent once after the loop, so that all outdated records go in a single request.
        if (cancels.Count > 0) RequestCancelUserPromos(null, cancels.ToArray());
        return AnyPool(m);
    }

    /// <summary>
    /// Adds to the model's own record, found by id, and sends the change at once. Returns null when
    /// the record is not progressing or the model lacks it, in which case callers pool the record
    /// they already have.
    /// </summary>
    private UserPromo? IncreaseUserPromoValue(UserPromo userPromo, int promoValue)
    {
        if (userPromo.Status != Status.progressing || model?.GetUserPromo(userPromo.id) is not { } record) return null;
        record.SetValue(promoValue + record.Value);
        UpdateUserPromoVals(null);
        return record;
    }

    /// <summary>
    /// Asks the server to complete the pooled records. False means there was nothing to ask for,
    /// which lets OnSessionDone hand out completed promos straight away.
    /// </summary>
    public static bool SendToServerCompleteXPromo()
    {
        if (_singleton is not { } m || !AnyPool(m)) return false;
        var ids = new List<string>();
        foreach (var type in new[] { Type.INSTALL, Type.STAGE_CLEAR, Type.STAGE_PLAY })
            foreach (var p in m.userPromoSetByType[type].Values)
            {
                var x = GetXpromo(p.promo_id);
                // Finished records remain in the pools, so the status check keeps them from being
                // requested again.
                if (x == null || p.Status == Status.complete || x.DestAppId != m._appId || p.id == null) continue;
                ids.Add(p.id);
            }
        if (ids.Count == 0) return false;
        // The success flag is dropped because OnCompleteDone reads the outcome from the record
        // statuses in the model; after a failure, unfinished records are simply not listed.
        RequestChangeUserPromosStatus(_ => m.OnCompleteDone(), Request.API.requestCompleteUserPromos, ids.ToArray());
        return true;
    }

    /// <summary>
    /// Puts the completed records back into the pools so that their status excludes them from the
    /// next request, then tells the listener. The array may be empty, so the listener must accept
    /// that.
    /// </summary>
    private void OnCompleteDone()
    {
        var done = CheckExistCompleteXPromotion();
        foreach (var p in done) UpdateUserPromoSetByType(p);
        OnShowCompletePopup?.Invoke(done.Select(p => p.promo_id).ToArray());
    }

    private void UpdateUserPromoSetByType(UserPromo p)
    {
        var x = GetXpromo(p.promo_id);
        Type? type = x?.RequiredKey switch
        {
            Xpromo.ERequiredKey.install => Type.INSTALL,
            Xpromo.ERequiredKey.goal_stage => Type.STAGE_CLEAR,
            Xpromo.ERequiredKey.play_count => Type.STAGE_PLAY,
            _ => null,
        };
        if (type == null)
        {
            LogWarning(string.Format(CultureInfo.InvariantCulture, "[CrossPromotion.Manager.UpdateUserPromoSetByType] Do not found PromoPool. rqre_key : {0}", x?.rqre_key));
            return;
        }
        var pool = userPromoSetByType[type.Value];
        // Only replaces an entry that is already pooled, so a completed promo for which this app
        // is the source is not added.
        if (p.id != null && pool.ContainsKey(p.id)) pool[p.id] = p;
    }

    /// <summary>Completed records of this app not yet handed out; each is recorded as handed out at once.</summary>
    private List<UserPromo> CheckExistCompleteXPromotion()
    {
        var list = new List<UserPromo>();
        if (model == null) return list;
        var now = TimeManager.GetUtcNow();
        _showPromoReward ??= new List<string>();
        foreach (var p in model.userPromoSet.Values)
        {
            // A record without an id is skipped because the id is what the handed-out list
            // remembers.
            if (p.Status != Status.complete || CheckExpried(p.expired) || p.ShowedWasRewarded || p.id == null) continue;
            var x = GetXpromo(p.promo_id);
            // Both sides qualify: the app that sent the player and the app that received them can
            // each show the completion.
            if (x == null || !x.IsAvailableDate(now) || (x.SrcAppId != _appId && x.DestAppId != _appId)) continue;
            // The list is restored from preferences, so a completion shown in an earlier run is
            // not shown again.
            if (_showPromoReward.Contains(p.id)) continue;
            list.Add(p);
            RegistShowedPromo(p.id);
        }
        return list;
    }

    /// <summary>
    /// Requires the list to be loaded. The whole list is rewritten each time, for instance as
    /// [12,15]; ids are written without quotes, so they must be numbers for the text to be read
    /// back as JSON.
    /// </summary>
    private void RegistShowedPromo(string id)
    {
        _showPromoReward!.Add(id);
        _promoSB.Clear();
        _promoSB.Append('[').AppendJoin(',', _showPromoReward).Append(']');
        PlayerPrefs.SetString(KEY_SHOWED_PROMO_LIST, _promoSB.ToString());
        // Saved at once so that a sudden exit does not cause the same completion to be handed out
        // twice.
        PlayerPrefs.Save();
    }

    private void LoadShowedPromoList()
    {
        // Loaded once per instance; a second Init keeps the list in memory.
        if (_showPromoReward != null) return;
        _showPromoReward = new List<string>();
        JsonArray? list = null;
        try
        {
            // Valid JSON that is not an array becomes null through the cast and is treated like a
            // damaged list.
            list = System.Text.Json.Nodes.JsonNode.Parse(PlayerPrefs.GetString(KEY_SHOWED_PROMO_LIST, string.Empty)) as JsonArray;
        }
        catch (System.Text.Json.JsonException)
        {
            // A damaged list counts as none.
        }
        // Nothing usable was stored, so the key is removed and the list stays empty.
        if (list == null || list.Count == 0)
        {
            PlayerPrefs.DeleteKey(KEY_SHOWED_PROMO_LIST);
            return;
        }
        foreach (var e in list)
            if (Util.TextOf(e) is { Length: > 0 } id) _showPromoReward.Add(id);
    }

    /// <summary>The ids already handed out (tests).</summary>
    internal static IReadOnlyList<string> ShowedPromoIds => _singleton?._showPromoReward ?? new List<string>();

    // ---- requests ----

    private OrderedDictionary<Request.Parameter, object?> Params() => new();

    /// <summary>
    /// Several parameters carry parallel comma-separated lists in which equal positions describe
    /// the same promo, so an item left out of one list must be left out of the others.
    /// </summary>
    private static string Join(IEnumerable<string> items) => string.Join(",", items);

    public static void GetStatics(Request.Callback? inCallback, string? static_versions)
    {
        // Without a transport the call returns silently, and a caller waiting for the callback
        // gets no answer.
        if (_singleton is not { _serverRequest: { } r } m) return;
        var ps = m.Params();
        ps[Request.Parameter.static_versions] = static_versions;
        ps[Request.Parameter.app_id] = m._appId;
        ps[Request.Parameter.c_v] = m._clientVersion;
        r.RequestAPI(inCallback, Request.API.getStatics, ps);
    }

    /// <summary>
    /// Returns true when the id is missing, after logging which operation was stopped. Callers then
    /// return without invoking their callback.
    /// </summary>
    private bool PlatformIdMissing(string operation)
    {
        if (!Util.IsNullOrEmpty(_platformId)) return false;
        LogWarning(string.Format(CultureInfo.InvariantCulture, "Manager::{0}()-> _platformID is {1}", operation, _platformId == null ? "null" : "empty."));
        return true;
    }

    public static void GetAllUserPromo(Request.Callback? inCallback)
    {
        if (_singleton is not { _serverRequest: { } r } m || m.PlatformIdMissing("GetAllUserPromo")) return;
        var ps = m.Params();
        ps[Request.Parameter.platform_id] = m._platformId;
        ps[Request.Parameter.app_id] = m._appId;
        ps[Request.Parameter.c_v] = m._clientVersion;
        r.RequestAPI(inCallback, Request.API.getAllUserPromo, ps);
    }

    /// <summary>
    /// Checks that the promo is available, then requests it; an install promo also brings along the
    /// stage promos between the same two apps. An unknown or unavailable promo answers false
    /// without a request.
    /// </summary>
    public static void RequestUserPromo(Request.Callback? inCallback, string? xpromo_id, RequestType requestType, TwinTiles.Promo.CrossPromotion.Server.Path path)
    {
        if (_singleton is not { } m) return;
        var x = GetXpromo(xpromo_id);
        var now = TimeManager.GetUtcNow();
        // The promo's own destination and key are handed back to it, so these two do not narrow
        // the choice; the source app, time and tiers do.
        if (x == null || !x.IsAvailable(m._appId, x.DestAppId, x.RequiredKey, now, m._tiers))
        {
            inCallback?.Invoke(false);
            return;
        }
        var ids = new List<int>();
        var types = new List<RequestType>();
        if (x.RequiredKey == Xpromo.ERequiredKey.install)
            foreach (var g in m.statics!.GetXpromos(now, x.SrcAppId, x.DestAppId, Xpromo.ERequiredKey.goal_stage, m._tiers) ?? new List<Xpromo>())
            {
                ids.Add(g.Id);
                types.Add(GetSpecialOfferStatic(g.Id) != null ? RequestType.SpOffer : RequestType.Normal);
            }
        // The requested promo goes last, and the path choice below depends on that. Install promo
        // 7 with stage promos 8 and 9 gives ids 8, 9, 7 and paths Auto, Auto and the caller's
        // path.
        ids.Add(x.Id);
        types.Add(requestType);
        var paths = ids.Select((_, i) => i == ids.Count - 1 ? path : TwinTiles.Promo.CrossPromotion.Server.Path.Auto).ToArray();
        RequestUserPromos(ok => inCallback?.Invoke(ok), ids.ToArray(), types.ToArray(), paths);
    }

    /// <summary>
    /// The three arrays are matched by position and must have equal lengths, which is not checked
    /// here.
    /// </summary>
    public static void RequestUserPromos(Request.Callback? inCallback, int[] xpromo_ids, RequestType[] types, TwinTiles.Promo.CrossPromotion.Server.Path[] paths)
    {
        if (_singleton is not { _serverRequest: { } r } m || m.PlatformIdMissing("RequestUserPromos")) return;
        var ps = m.Params();
        ps[Request.Parameter.platform_id] = m._platformId;
        ps[Request.Parameter.xpromo_ids] = Join(xpromo_ids.Select(i => i.ToString(CultureInfo.InvariantCulture)));
        // An id that is not in the tables is sent with app id 0, which keeps the lists aligned.
        ps[Request.Parameter.app_ids] = Join(xpromo_ids.Select(i => (GetXpromo(i)?.SrcAppId ?? 0).ToString(CultureInfo.InvariantCulture)));
        ps[Request.Parameter.types] = Join(types.Select(t => ((int)t).ToString(CultureInfo.InvariantCulture)));
        ps[Request.Parameter.paths] = Join(paths.Select(p => ((int)p).ToString(CultureInfo.InvariantCulture)));
        ps[Request.Parameter.app_id] = m._appId;
        ps[Request.Parameter.c_v] = m._clientVersion;
        ps[Request.Parameter.tier] = m._tiersStr;
        r.RequestAPI(inCallback, Request.API.requestUserPromos, ps);
    }

    public static void RequestCompleteUserPromos(Request.Callback? inCallback, string[] user_promo_ids) =>
        RequestChangeUserPromosStatus(inCallback, Request.API.requestCompleteUserPromos, user_promo_ids);

    public static void RequestCancelUserPromos(Request.Callback? inCallback, string[] user_promo_ids) =>
        RequestChangeUserPromosStatus(inCallback, Request.API.requestCancelUserPromos, user_promo_ids);

    /// <summary>
    /// Shared by completion and cancelling. Ids unknown to the model, or whose promo is not in the
    /// tables, are dropped from all three lists together.
    /// </summary>
    public static void RequestChangeUserPromosStatus(Request.Callback? inCallback, Request.API api, string[] user_promo_ids)
    {
        if (_singleton is not { _serverRequest: { } r, model: { } model } m || m.PlatformIdMissing("RequestChangeUserPromosStatus")) return;
        var ids = new List<string>();
        var xids = new List<string>();
        var apps = new List<string>();
        foreach (var id in user_promo_ids)
        {
            var p = model.GetUserPromo(id);
            var x = p == null ? null : GetXpromo(p.promo_id);
            if (p == null || x == null) continue;
            ids.Add(id);
            xids.Add(x.Id.ToString(CultureInfo.InvariantCulture));
            // Completion is sent under the destination app, cancelling under the source app. For a
            // promo from app 6 to app 9 that is 9 when completing and 6 when cancelling.
            apps.Add((api == Request.API.requestCompleteUserPromos ? x.DestAppId : x.SrcAppId).ToString(CultureInfo.InvariantCulture));
        }
        var ps = m.Params();
        ps[Request.Parameter.platform_id] = m._platformId;
        ps[Request.Parameter.user_promo_ids] = Join(ids);
        ps[Request.Parameter.xpromo_ids] = Join(xids);
        ps[Request.Parameter.app_ids] = Join(apps);
        ps[Request.Parameter.app_id] = m._appId;
        ps[Request.Parameter.c_v] = m._clientVersion;
        r.RequestAPI(inCallback, api, ps);
    }

    /// <summary>
    /// Sends the values of all unexpired records flagged as changed, so one call may also carry
    /// changes made earlier to other records.
    /// </summary>
    public static void UpdateUserPromoVals(Request.Callback? inCallback)
    {
        if (_singleton is not { _serverRequest: { } r, model: { } model } m) return;
        var ids = new List<string>();
        var xids = new List<string>();
        var apps = new List<string>();
        var vals = new List<string>();
        foreach (var p in model.userPromoSet.Values)
        {
            if (!p.valueChanged || CheckExpried(p.expired) || p.id == null) continue;
            var x = GetXpromo(p.promo_id);
            if (x == null) continue;
            ids.Add(p.id);
            xids.Add(x.Id.ToString(CultureInfo.InvariantCulture));
            apps.Add(x.DestAppId.ToString(CultureInfo.InvariantCulture));
            vals.Add(p.Value.ToString(CultureInfo.InvariantCulture));
        }
        // Nothing to send counts as success, and is answered before the platform id is checked.
        if (ids.Count == 0)
        {
            inCallback?.Invoke(true);
            return;
        }
        if (m.PlatformIdMissing("UpdateUserPromoVals")) return;
        var ps = m.Params();
        ps[Request.Parameter.platform_id] = m._platformId;
        ps[Request.Parameter.user_promo_ids] = Join(ids);
        ps[Request.Parameter.xpromo_ids] = Join(xids);
        ps[Request.Parameter.app_ids] = Join(apps);
        ps[Request.Parameter.vals] = Join(vals);
        ps[Request.Parameter.app_id] = m._appId;
        ps[Request.Parameter.c_v] = m._clientVersion;
        r.RequestAPI(inCallback, Request.API.updateUserPromoVals, ps);
    }

    public static void UpdateUserPromoTypes(Request.Callback? inCallback, string[] user_xpromo_ids)
    {
        if (_singleton is not { _serverRequest: { } r, model: { } model } m || m.PlatformIdMissing("UpdateUserPromoTypes")) return;
        // The ids are looked up as user promo ids despite the parameter's name, and unknown ones
        // are left out.
        var known = user_xpromo_ids.Select(model.GetUserPromo).Where(p => p?.id != null).ToList();
        var ps = m.Params();
        ps[Request.Parameter.platform_id] = m._platformId;
        ps[Request.Parameter.user_promo_ids] = Join(known.Select(p => p!.id!));
        ps[Request.Parameter.xpromo_ids] = Join(known.Select(p => p!.promo_id.ToString(CultureInfo.InvariantCulture)));
        // The app id and type are the same for each record but are repeated, so that these lists
        // match the ids in length.
        ps[Request.Parameter.app_ids] = Join(known.Select(_ => m._appId.ToString(CultureInfo.InvariantCulture)));
        ps[Request.Parameter.types] = Join(known.Select(_ => ((int)RequestType.Change_Normal_To_SpOffer).ToString(CultureInfo.InvariantCulture)));
        ps[Request.Parameter.app_id] = m._appId;
        ps[Request.Parameter.c_v] = m._clientVersion;
        r.RequestAPI(inCallback, Request.API.updateUserPromoTypes, ps);
    }

    public static void SendXPromoRewardConfirmDone(UserPromo? userPromo)
    {
        if (userPromo != null) SendXPromoRewardConfirmDone(new List<UserPromo> { userPromo });
    }

    public static void SendXPromoRewardConfirmDone(List<UserPromo>? xpupList)
    {
        // Needs loaded tables: with none, a missing promo could not be told from one that belongs
        // to another app, and the test below would mark it.
        if (_singleton is not { model: { } model, statics: { } st } || st._xpromoSet.Count == 0 || xpupList == null || xpupList.Count == 0) return;
        foreach (var p in xpupList)
        {
            // Works on the model's record rather than the object passed in, because
            // UpdateUserPromoVals reads the model. Records already marked are skipped.
            if (model.GetUserPromo(p.id) is not { } record || record.ShowedWasRewarded) continue;
            var x = GetXpromo(record.promo_id);
            // Only the source app marks the reward as shown. A promo no longer in the tables is
            // marked as well, though UpdateUserPromoVals leaves it out of the request.
            if (x == null || x.SrcAppId == MyAppId) record.SetValue(SHOWED_WAS_REWARDED_VALUE);
        }
        // Sent once after the loop, so that all marks travel together.
        UpdateUserPromoVals(null);
    }

    // ---- lookups ----

    public static UserPromo? GetUserPromo(int xpromoId) =>
        _singleton?.model is { } model && model.userPromoSetByXPromoID.TryGetValue(xpromoId, out var p) ? p : null;

    public static UserPromo? GetUserPromoWithUserPromoId(string? id) => _singleton?.model?.GetUserPromo(id);
    public static UserPromo? GetUserPromoWithUserPromoId(int id) => _singleton?.model?.GetUserPromo(id);
    /// <summary>
    /// Zero stands both for an unknown record and for one without progress.
    /// </summary>
    public static int GetUserPromoValue(string? userPromoID) => GetUserPromoWithUserPromoId(userPromoID)?.Value ?? 0;

    /// <summary>
    /// Returns null before Init as well as for an unknown id, so callers treat both as a promo to
    /// skip.
    /// </summary>
    public static Xpromo? GetXpromo(int id) => _singleton?.statics?.GetXpromo(id);
    public static Xpromo? GetXpromo(string? id) => _singleton?.statics?.GetXpromo(id);
    public static App? GetXpromoApp(int appId) => _singleton?.statics?.GetApp(appId);

    public static TwinTiles.Data.Statics.Systems? GetSystemValue(string inKey) =>
        _singleton?.statics is { } st && st._systemSet.TryGetValue(inKey, out var row) ? row : null;

    /// <summary>
    /// A missing text shows its own key, so the interface still gets something to display.
    /// </summary>
    public static string GetUIText(string key) =>
        _singleton?.statics is { } st && st._uiTextSet.TryGetValue(key, out var row) ? row.text : key;

    /// <summary>Whether a server-local date text lies in the past; a text that does not parse counts as past.</summary>
    public static bool CheckExpried(string? dateStringLocal)
    {
        // A record without a date does not expire, unlike one whose date cannot be read.
        if (Util.IsNullOrEmpty(dateStringLocal)) return false;
        if (!Util.TryParseDate(dateStringLocal, out var d)) return true;
        // The text is in the server's local time, so it is compared with that clock and not the
        // device's. A date equal to the current moment has not expired yet.
        return d < TimeManager.GetServerLocalNow();
    }

    public static Model? UserPromos => _singleton?.model;
    public static Statics? Tables => _singleton?.statics;
}
