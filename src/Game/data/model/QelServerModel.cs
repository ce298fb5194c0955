/*
 * Merges the game server's JSON replies into typed fields and tells subscribers which keys came
 * in. ParseServerResponse checks the envelope and takes the server time, then handles "error" and
 * "statics" itself and looks up the other members of "data" in KeyTable, whose ModelKey writes the
 * value into the model. Names merged without an exception collect in _responseKeyList; once the
 * loop ends, each goes through Dispatch, to the interface listeners and then the actions, and on
 * to PostParseServerResponse. Clear resets the fields through the same table and drops the
 * interface listeners, so these must register again afterwards, while actions stay registered.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Server;

namespace TwinTiles.Data.Model;

using Monitor = TwinTiles.Data.Records.Monitor;

/// <summary>The change keys that can be announced; the member names are the reply keys.</summary>
public enum EEventListenerKey
{
    /// <summary>
    /// Subscribers are stored under the member's ToString() and a reply's key is turned back with
    /// Enum.TryParse, so a member spelled differently from its reply key would compile but would
    /// not be told of replies. To make another key observable, add a member with exactly the key's
    /// spelling.
    /// </summary>
    item_set = 0,
    veltis_friend_set = 1,
    veltis_user_attr = 2,
    stage_set = 3,
}

/// <summary>A subscriber to announced keys.</summary>
public interface IServerModelListener
{
    /// <summary>
    /// Runs after the whole reply is merged, so fields of other keys in the same reply are already
    /// up to date. An exception thrown here is logged by Notify and does not reach the transport or
    /// the other subscribers.
    /// </summary>
    void ReceiveEvent(EEventListenerKey inKey);
}

/// <summary>
/// The client copy of the player's server state: one field per key a reply's "data" object can carry, named as
/// the key. A reply is merged key by key; only when every key is merged are the merged keys announced, in the
/// reply's order, and only after that does the transport call the caller back. A reply replaces the record
/// objects of the keys it carries, so readers fetch a field again rather than keep a record.
/// </summary>
public abstract class QelServerModel : IServerData
{
    /// <summary>Server time of the last reply that carried a non-zero "_stm", Unix milliseconds; never reset by <see cref="Clear"/>.</summary>
    public double _stm;

    /// <summary>
    /// Set back to null once a reply's "data" proves to be an object, then filled if that reply has
    /// an "error" member. A reply rejected earlier leaves the former error in place.
    /// </summary>
    private Error? _error;

    /// <summary>The keys merged from the reply now being parsed, each once, in order of first appearance.</summary>
    protected readonly List<string> _responseKeyList = new();

    /// <summary>
    /// Interface listeners by key name, in registration order. A list is made at the first
    /// registration for its key and may later be empty.
    /// </summary>
    protected readonly Dictionary<string, List<IServerModelListener>> _receiverDic = new();
    /// <summary>
    /// One combined delegate per key name. Unlike the listeners above, these entries survive Clear,
    /// so an owner that goes away has to remove its action itself.
    /// </summary>
    protected readonly Dictionary<string, Action<EEventListenerKey>> _receiveActionDic = new();

    // ---- one field per reply key ----

    public AdInfo ad_info = new();
    public AgreePerDevice agree_per_device = new();
    public AgreePerUser agree_per_user = new();
    public Attend attend = new();
    public bool attend_checkin;
    public Dictionary<string, Attend> attend_set = new();
    public BananaUserInfo banana_user_info = new();
    public List<BananaUserInfo> banana_user_info_list = new();
    public BeanUserInfo bean_user_info = new();
    public CafeCsr cafe_csr = new();
    public CafeDailyInfo cafe_daily_info = new();
    public CafeMenu cafe_menu = new();
    public List<CafeMenu> cafe_menu_list = new();
    public CafeUserInfo cafe_user_info = new();
    public List<CafeUserInfo> cafe_user_info_list = new();
    public CbUserInfo cb_user_info = new();
    public List<CbUserInfo> cb_user_info_list = new();
    public List<CookieTeamInfo> cookie_team_info_list = new();
    public CookieUserInfo cookie_user_info = new();
    public List<CookieUserInfo> cookie_user_info_list = new();
    public CouponResult coupon_result = new();
    public Dictionary<string, Episode> episode_set = new();
    public ExistAttr exist_attr = new();
    public Dictionary<string, ExistItem> exist_item_set = new();
    public ExistStage exist_stage = new();
    public ExistUser exist_user = new();
    public string? fail_reason;
    public Dictionary<string, Dictionary<string, FriendScore>> friend_score_set_set = new();
    public Dictionary<string, Friend> friend_set = new();
    public Dictionary<string, FriendStage> friend_stage_set = new();
    /// <summary>
    /// The outer key is the friend's platform id and the inner key the season as text:
    /// ServerModel.GetFriendStage("p1", 2) reads ["p1"]["2"].
    /// </summary>
    public Dictionary<string, Dictionary<string, FriendStage>> friend_stage_set_set = new();
    public Dictionary<string, GameRsc> game_rsc_set = new();
    public GameStatus game_status = new();
    public Dictionary<string, Gamefriend> gamefriend_set = new();
    public InviteReward invite_reward = new();
    public List<InviteRewardId> invite_reward_id_list = new();
    public Dictionary<string, InviteRewardId> invite_reward_id_set = new();
    public InviteStat invite_stat = new();
    public List<Item> item_list = new();
    public Dictionary<string, Item> item_set = new();
    public KeUserInfo ke_user_info = new();
    public List<KeUserInfo> ke_user_info_list = new();
    public List<KvrPlatform> kvr_platform_list = new();
    public string? left;
    public LuckyboxReward luckybox_reward = new();
    /// <summary>
    /// Order matters: ServerModel.GetMaintenance returns the first entry that is enabled.
    /// </summary>
    public List<Maintenance> maintenance_list = new();
    public Message message = new();
    public Dictionary<string, Message> message_set = new();
    public MessageStat message_stat = new();
    public List<Monitor> monitor_list = new();
    public string? notice;
    public OfflineHistory offline_history = new();
    public Dictionary<string, OrupackUserInfo> orupack_user_info_set = new();
    public string? otp;
    public PackageStatus package_status = new();
    public List<PackageStatus> package_status_list = new();
    public string? payment_enc;
    public List<PaymentLogWeek> payment_log_week_list = new();
    public PaymentStatsDaily payment_stats_daily = new();
    public PaymentStatsMonthly payment_stats_monthly = new();
    public Dictionary<string, PaymentStatsSpecificTerm> payment_stats_specific_term_set = new();
    public Dictionary<string, PaymentStatsTotal> payment_stats_total_set = new();
    public string? payment_ticket;
    public PlatformType platform_type = new();
    public PlayerRemoveResp player_remove_resp = new();
    public bool registered;
    public ReportResult report_result = new();
    public string? result;
    public bool reward_destroyed;
    public string? reward_detail;
    public List<Reward> reward_list = new();
    public Roulette roulette = new();
    public RouletteInterval roulette_interval = new();
    public RouletteReward roulette_reward = new();
    public ServerPlatformInfo server_platform_info = new();
    public Dictionary<string, ServerPlatformInfo> server_platform_info_set = new();
    public Dictionary<string, SlotInfo> slot_info_set = new();
    public List<StageClearAllReward> stage_clear_all_reward_list = new();
    public StageInfo stage_info = new();
    /// <summary>
    /// Keyed by season text; ServerModel reads "2" for the tree world and "3" for the ocean world,
    /// and takes a missing entry as an empty record.
    /// </summary>
    public Dictionary<string, StageInfo> stage_info_set = new();
    /// <summary>
    /// Keyed by stage id, with both worlds mixed. ServerModel sorts the records into a map per
    /// season when this key is announced, so those maps lag behind this field until then.
    /// </summary>
    public Dictionary<string, Stage> stage_set = new();
    public bool success;
    public TierInfo tier_info = new();
    public Todo todo = new();
    public TourUserInfo tour_user_info = new();
    public Dictionary<string, TreasureRewardStatus> treasure_reward_status_set = new();
    public Dictionary<string, TutorialRewardStatus> tutorial_reward_status_set = new();
    public Dictionary<string, UserAchieve> user_achieve_set = new();
    public UserAttr user_attr = new();
    public UserData user_data = new();
    public string? user_detail;
    public Dictionary<string, UserFlag> user_flag_set = new();
    public Dictionary<string, UserFood> user_food_set = new();
    /// <summary>
    /// ServerModel takes user_id from this record's id, so the account id follows this key as soon
    /// as it merges, before any subscriber is told.
    /// </summary>
    public UserInfo user_info = new();
    public UserNowCooking user_now_cooking = new();
    public UserPlatform user_platform = new();
    public List<UserPlatform> user_platform_list = new();
    public UserProfile user_profile = new();
    public Dictionary<string, UserProfile> user_profile_set = new();
    /// <summary>
    /// Keyed by platform id. On the key's announcement ServerModel fills an empty platform_id in a
    /// record from its key here and rebuilds its index by game user id, leaving out friends without
    /// one.
    /// </summary>
    public Dictionary<string, VeltisFriend> veltis_friend_set = new();
    public VeltisUserAttr veltis_user_attr = new();
    public VeltisUserData veltis_user_data = new();
    public WaffleUserInfo waffle_user_info = new();
    public List<WaffleUserInfo> waffle_user_info_list = new();
    public string? warm_up_result;

    // ---- the key table ----

    private static ModelKey RecordOf<T>(string name) where T : ServerData, new() => new RecordKey<T>(name);
    /// <summary>
    /// These helpers hide the generic kinds behind ModelKey so that one array can hold them all.
    /// The kind and type argument in the table have to agree with the field declared above: a List
    /// field goes with ListOf, a Dictionary with SetOf, a Dictionary of Dictionaries with
    /// SetOfSetsOf.
    /// </summary>
    private static ModelKey ListOf<T>(string name) where T : ServerData, new() => new ListKey<T>(name);
    private static ModelKey SetOf<T>(string name) where T : ServerData, new() => new SetKey<T>(name);
    private static ModelKey SetOfSetsOf<T>(string name) where T : ServerData, new() => new SetOfSetsKey<T>(name);
    private static ModelKey TextOf(string name) => new TextKey(name);
    private static ModelKey TruthOf(string name) => new TruthKey(name);

    /// <summary>Every reply key the merge knows besides "error" and "statics", with its kind and record type.</summary>
    public static IReadOnlyList<ModelKey> KeyTable { get; } = BindKeys(
        RecordOf<AdInfo>("ad_info"),
        RecordOf<AgreePerDevice>("agree_per_device"),
        RecordOf<AgreePerUser>("agree_per_user"),
        RecordOf<Attend>("attend"),
        TruthOf("attend_checkin"),
        SetOf<Attend>("attend_set"),
        RecordOf<BananaUserInfo>("banana_user_info"),
        ListOf<BananaUserInfo>("banana_user_info_list"),
        RecordOf<BeanUserInfo>("bean_user_info"),
        RecordOf<CafeCsr>("cafe_csr"),
        RecordOf<CafeDailyInfo>("cafe_daily_info"),
        RecordOf<CafeMenu>("cafe_menu"),
        ListOf<CafeMenu>("cafe_menu_list"),
        RecordOf<CafeUserInfo>("cafe_user_info"),
        ListOf<CafeUserInfo>("cafe_user_info_list"),
        RecordOf<CbUserInfo>("cb_user_info"),
        ListOf<CbUserInfo>("cb_user_info_list"),
        ListOf<CookieTeamInfo>("cookie_team_info_list"),
        RecordOf<CookieUserInfo>("cookie_user_info"),
        ListOf<CookieUserInfo>("cookie_user_info_list"),
        RecordOf<CouponResult>("coupon_result"),
        SetOf<Episode>("episode_set"),
        RecordOf<ExistAttr>("exist_attr"),
        SetOf<ExistItem>("exist_item_set"),
        RecordOf<ExistStage>("exist_stage"),
        RecordOf<ExistUser>("exist_user"),
        TextOf("fail_reason"),
        SetOfSetsOf<FriendScore>("friend_score_set_set"),
        SetOf<Friend>("friend_set"),
        SetOf<FriendStage>("friend_stage_set"),
        SetOfSetsOf<FriendStage>("friend_stage_set_set"),
        SetOf<GameRsc>("game_rsc_set"),
        RecordOf<GameStatus>("game_status"),
        SetOf<Gamefriend>("gamefriend_set"),
        RecordOf<InviteReward>("invite_reward"),
        ListOf<InviteRewardId>("invite_reward_id_list"),
        SetOf<InviteRewardId>("invite_reward_id_set"),
        RecordOf<InviteStat>("invite_stat"),
        ListOf<Item>("item_list"),
        SetOf<Item>("item_set"),
        RecordOf<KeUserInfo>("ke_user_info"),
        ListOf<KeUserInfo>("ke_user_info_list"),
        ListOf<KvrPlatform>("kvr_platform_list"),
        TextOf("left"),
        RecordOf<LuckyboxReward>("luckybox_reward"),
        ListOf<Maintenance>("maintenance_list"),
        RecordOf<Message>("message"),
        SetOf<Message>("message_set"),
        RecordOf<MessageStat>("message_stat"),
        ListOf<Monitor>("monitor_list"),
        TextOf("notice"),
        RecordOf<OfflineHistory>("offline_history"),
        SetOf<OrupackUserInfo>("orupack_user_info_set"),
        TextOf("otp"),
        RecordOf<PackageStatus>("package_status"),
        ListOf<PackageStatus>("package_status_list"),
        TextOf("payment_enc"),
        ListOf<PaymentLogWeek>("payment_log_week_list"),
        RecordOf<PaymentStatsDaily>("payment_stats_daily"),
        RecordOf<PaymentStatsMonthly>("payment_stats_monthly"),
        SetOf<PaymentStatsSpecificTerm>("payment_stats_specific_term_set"),
        SetOf<PaymentStatsTotal>("payment_stats_total_set"),
        TextOf("payment_ticket"),
        RecordOf<PlatformType>("platform_type"),
        RecordOf<PlayerRemoveResp>("player_remove_resp"),
        TruthOf("registered"),
        RecordOf<ReportResult>("report_result"),
        TextOf("result"),
        TruthOf("reward_destroyed"),
        TextOf("reward_detail"),
        ListOf<Reward>("reward_list"),
        RecordOf<Roulette>("roulette"),
        RecordOf<RouletteInterval>("roulette_interval"),
        RecordOf<RouletteReward>("roulette_reward"),
        RecordOf<ServerPlatformInfo>("server_platform_info"),
        SetOf<ServerPlatformInfo>("server_platform_info_set"),
        SetOf<SlotInfo>("slot_info_set"),
        ListOf<StageClearAllReward>("stage_clear_all_reward_list"),
        RecordOf<StageInfo>("stage_info"),
        SetOf<StageInfo>("stage_info_set"),
        SetOf<Stage>("stage_set"),
        TruthOf("success"),
        RecordOf<TierInfo>("tier_info"),
        RecordOf<Todo>("todo"),
        RecordOf<TourUserInfo>("tour_user_info"),
        SetOf<TreasureRewardStatus>("treasure_reward_status_set"),
        SetOf<TutorialRewardStatus>("tutorial_reward_status_set"),
        SetOf<UserAchieve>("user_achieve_set"),
        RecordOf<UserAttr>("user_attr"),
        RecordOf<UserData>("user_data"),
        TextOf("user_detail"),
        SetOf<UserFlag>("user_flag_set"),
        SetOf<UserFood>("user_food_set"),
        RecordOf<UserInfo>("user_info"),
        RecordOf<UserNowCooking>("user_now_cooking"),
        RecordOf<UserPlatform>("user_platform"),
        ListOf<UserPlatform>("user_platform_list"),
        RecordOf<UserProfile>("user_profile"),
        SetOf<UserProfile>("user_profile_set"),
        SetOf<VeltisFriend>("veltis_friend_set"),
        RecordOf<VeltisUserAttr>("veltis_user_attr"),
        RecordOf<VeltisUserData>("veltis_user_data"),
        RecordOf<WaffleUserInfo>("waffle_user_info"),
        ListOf<WaffleUserInfo>("waffle_user_info_list"),
        TextOf("warm_up_result")
 );

    /// <summary>
    /// Static initialisers run in textual order, so this has to stay below KeyTable, or it would
    /// read null. ToDictionary throws on a repeated name, so a key listed twice in the table stops
    /// the class from initialising rather than shadowing the first.
    /// </summary>
    private static readonly Dictionary<string, ModelKey> s_keyByName = KeyTable.ToDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>
    /// Binds each key before the table is published, so FindKey, merging and Clear meet only bound
    /// keys. The type passed is this base class, where the reply fields are declared, and not the
    /// subclass in use.
    /// </summary>
    private static ModelKey[] BindKeys(params ModelKey[] keys)
    {
        foreach (var key in keys) key.Bind(typeof(QelServerModel));
        return keys;
    }

    /// <summary>The key of a name, matched exactly; null for "error", "statics" and unknown names.</summary>
    public static ModelKey? FindKey(string? name) => name != null && s_keyByName.TryGetValue(name, out var k) ? k : null;

    protected QelServerModel()
    {
        // This virtual call reaches the subclass's override before the subclass's constructor body
        // has run. C# runs field initialisers first, so ServerModel's dictionaries exist by now,
        // but its timeSimulator is still null, which is why its Clear uses "?.". An override may
        // rely on initialised fields only.
        Clear();
    }

    /// <summary>
    /// Left to the subclass because the id need not be stored apart: ServerModel reads it from
    /// user_info and ignores sets.
    /// </summary>
    public abstract string? user_id { get; set; }

    /// <summary>The error of the last reply that carried a "data" object; null when it had none.</summary>
    public virtual Error? error
    {
        get => _error;
        set => _error = value;
    }

    /// <summary>
    /// Merges a reply and announces its keys. False, changing nothing, for a text that is not JSON or has no
    /// "data" member; false after taking a new "_stm" when "data" is not an object.
    /// </summary>
    public virtual bool ParseServerResponse(EServerMethod api, string inResponse)
    {
        // Emptied before any check, so a rejected reply leaves no names of the previous one
        // behind.
        _responseKeyList.Clear();
        // Text that fails to parse gives null and a JSON array is no JsonObject, so both stop
        // here. A "data" member that is JSON null does pass, since the member exists; it is turned
        // away further down, after "_stm" is read.
        if (ParseEnvelope(inResponse) is not JsonObject root || !root.TryGetPropertyValue("data", out var dataNode))
        {
            QelDebug.LogWarning("[QelServerModel::ParseServerResponse] the reply is not a JSON object with \"data\"; nothing merged");
            return false;
        }
        // Taken before the merge, so code run by merging or by subscribers already sees the new
        // time. The invariant culture keeps "." as the decimal point on every device. A missing,
        // unreadable or zero value keeps the earlier time: after 1700000000000, a reply with
        // "_stm": 0 still leaves 1700000000000.
        if (root.TryGetPropertyValue("_stm", out var stmNode)
            && double.TryParse(RecordJson.Text(stmNode), NumberStyles.Float, CultureInfo.InvariantCulture, out var stm) && stm != 0)
            _stm = stm;
        if (dataNode is not JsonObject data)
        {
            QelDebug.LogWarning("[QelServerModel::ParseServerResponse] \"data\" is not an object; nothing merged");
            return false;
        }

        // Goes through the virtual property, so a subclass that overrides it also sees the reset.
        error = null;
        foreach (var (name, value) in data)
        {
            switch (name)
            {
                // The "continue" moves on to the next member of "data", so "error" is not added to
                // the announced names. Readers look at the property after the call instead.
                case "error":
                    var e = new Error();
                    e.DecodeFromJson(value);
                    error = e;
                    continue;
                case "statics":
                    // JSON null arrives as a null node and is passed on as an empty text. After a
                    // successful hand-over the name is recorded, so PostParseServerResponse is
                    // called for "statics", though no enum member exists to subscribe to it.
                    if (!Guard(name, () => ModelServer.Current.ParseStaticData(value?.ToJsonString() ?? string.Empty))) continue;
                    break;
                default:
                    // An unknown name is passed over without a log entry, so the server may send
                    // members this table does not list.
                    if (FindKey(name) is not { } key) continue;
                    // A value that fails to decode is logged and skipped; the rest of the reply still merges.
                    if (!Guard(name, () => key.Merge(this, value))) continue;
                    break;
            }
            // Reached only by names that merged; each "continue" above skips it. A key whose value
            // failed is therefore not announced, and its subscribers are not told of a change.
            if (!_responseKeyList.Contains(name)) _responseKeyList.Add(name);
        }

        // A nested merge started by a subscriber must not change the list being announced.
        foreach (var name in _responseKeyList.ToArray())
        {
            // Announcement and hook alternate by key. For a reply with stage_set and then item_set
            // the order is: subscribers of stage_set, hook for stage_set, subscribers of item_set,
            // hook for item_set.
            Dispatch(name);
            PostParseServerResponse(name);
        }
        // True says that the envelope was accepted, not that the request succeeded: the reply may
        // have set the error, or single keys may have been skipped.
        return true;
    }

    /// <summary>
    /// Turns an exception into false, which keeps the name out of the announcement while the loop
    /// goes on with the next key. It does not roll back what the action did before it threw.
    /// </summary>
    private static bool Guard(string name, Action merge)
    {
        try
        {
            merge();
            return true;
        }
        catch (Exception e)
        {
            QelDebug.LogError($"[QelServerModel::ParseServerResponse] \"{name}\" not merged: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    // Repeated member names are refused here, before any key merges.
    private static JsonNode? ParseEnvelope(string? text) => StaticJson.TryParse(text, "QelServerModel::ParseServerResponse");

    /// <summary>Per-key hook after the key's announcement.</summary>
    public virtual void PostParseServerResponse(string inKey) { }

    /// <summary>Announces the key as a reply would: interface subscribers in registration order, then the actions.</summary>
    public void Dispatch(EEventListenerKey inKey) => Dispatch(inKey.ToString());

    /// <summary>
    /// Takes the reply's own name, so any merged key can be passed in; one without subscribers
    /// falls through both lookups and nothing happens.
    /// </summary>
    private void Dispatch(string name)
    {
        if (_receiverDic.TryGetValue(name, out var listeners) && Enum.TryParse<EEventListenerKey>(name, out var key))
        {
            int i = 0;
            // An index with Count read anew each round, because a subscriber may register another
            // for the same key while being told; foreach would throw on the changed list. A
            // listener appended this way is told in the same pass.
            while (i < listeners.Count)
            {
                var listener = listeners[i];
                // Engine objects that are no longer alive are dropped here, at the next
                // announcement, so they need not have unsubscribed. The index stays put after a
                // removal because the next entry slides into the slot: in [A, dead, C], index 1 is
                // removed and C is then read at index 1.
                if (listener == null || (listener is EngineObject obj && !obj.IsAlive()))
                {
                    listeners.RemoveAt(i);
                    continue;
                }
                Notify(name, () => listener.ReceiveEvent(key));
                i++;
            }
        }
        // Calling the combined delegate directly would stop at the first exception, so its parts
        // are called one by one through Notify. Delegates are immutable: an action added by one of
        // these parts waits for the next announcement, while one added by an interface listener
        // above is already included.
        if (_receiveActionDic.TryGetValue(name, out var action) && Enum.TryParse<EEventListenerKey>(name, out var k))
            foreach (var part in action.GetInvocationList().Cast<Action<EEventListenerKey>>())
                Notify(name, () => part(k));
    }

    // One failing subscriber is logged; the others are still told.
    private static void Notify(string name, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            QelDebug.LogError($"[QelServerModel::Dispatch] a subscriber of \"{name}\" failed: {e.GetType().Name}: {e.Message}");
        }
    }

    public void AddEventListener(IServerModelListener inListener, EEventListenerKey inKey)
    {
        var name = inKey.ToString();
        if (!_receiverDic.TryGetValue(name, out var list)) _receiverDic[name] = list = new List<IServerModelListener>();
        // Registering a listener twice for one key has no effect, so it is told once and keeps its
        // first place in the order.
        if (!list.Contains(inListener)) list.Add(inListener);
    }

    public void RemoveEventListener(IServerModelListener inListener)
    {
        // Covers all keys the listener was registered for; where it is not listed, Remove does
        // nothing.
        foreach (var list in _receiverDic.Values) list.Remove(inListener);
    }

    public void RemoveEventListener(IServerModelListener inListener, EEventListenerKey inKey)
    {
        if (_receiverDic.TryGetValue(inKey.ToString(), out var list)) list.Remove(inListener);
    }

    /// <summary>Combines the action into the key's entry; an entry starts as a no-op, so later removals never empty it.</summary>
    public void AddEventListener(EEventListenerKey inKey, Action<EEventListenerKey> inAction)
    {
        var name = inKey.ToString();
        // Actions are not checked for repeats, unlike listeners: one added twice runs twice per
        // announcement and needs two removals.
        var entry = _receiveActionDic.TryGetValue(name, out var a) ? a : static _ => { };
        _receiveActionDic[name] = entry + inAction;
    }

    public void RemoveEventListener(EEventListenerKey inKey, Action<EEventListenerKey> inAction)
    {
        var name = inKey.ToString();
        // Subtraction takes out the last equal delegate, meaning same method and same target, so
        // callers must keep the delegate they added; a second lambda with the same text does not
        // match. With no match the entry stays as it was. The initial no-op remains, so the result
        // is not null.
        if (_receiveActionDic.TryGetValue(name, out var a)) _receiveActionDic[name] = (a - inAction)!;
    }

    /// <summary>Empties the interface subscribers; the action subscribers stay.</summary>
    public void RemoveAllListeners() => _receiverDic.Clear();

    /// <summary>Resets every reply field and removes the interface subscribers; "_stm", the error and the actions stay.</summary>
    public virtual void Clear()
    {
        // The table decides what is reset. A new reply field therefore needs its KeyTable entry as
        // well as its declaration, or it would be neither merged nor cleared.
        foreach (var key in KeyTable) key.Clear(this);
        // Drops the lists from the dictionary without emptying them, so an announcement already
        // looping over one still reaches its remaining listeners.
        RemoveAllListeners();
    }
}
