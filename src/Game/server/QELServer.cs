/*
 * Turns each server operation into one filled parameter map and one request on the shared
 * ServerRequestManager. An operation converts JSON and list arguments to text, pairs each value
 * with its key, and passes the pairs to Call or CallWithout. Those two helpers clear the manager's
 * map, add the pairs in order and return what RequestAPI gives back. The choice between them
 * decides whether the user id is put first or left to the operation. The class keeps no state of
 * its own, so the manager's map is the only thing that calls share, and it has to be cleared
 * before every fill.
 */
using System.Text.Json.Nodes;
using static TwinTiles.Server.EServerRequestParameter;

namespace TwinTiles.Server;

/// <summary>
/// The catalogue of server calls: one operation per call, named as the call. Each fills the transport's
/// parameter map with the user id and its arguments in wire order and hands the call on: queued (direct)
/// or returned as a batch item (batch mode). JSON arguments travel as their text, lists joined with ",".
/// </summary>
public class QELServer
{
    /// <summary>
    /// Looked up at each use instead of being kept in a field. The steps of one call therefore rely
    /// on Instance giving the same manager from ClearParam through to RequestAPI.
    /// </summary>
    private static ServerRequestManager R => ServerRequestManager.Instance;

    /// <summary>A call that sends the user id first, then the arguments.</summary>
    protected static Batch? Call(ServerRequestManager.Callback? inCallback, EServerMethod api, bool isBatch,
        params (EServerRequestParameter param, object? value)[] args)
    {
        // Clearing comes first because the whole catalogue shares one map: without it, a call such
        // as attend would carry the parameters of whichever call ran before. Nothing else may
        // start a call between here and RequestAPI, as that would clear the map again.
        R.ClearParam();
        // Read at the moment of the call, so the request carries whatever id the manager holds
        // then, null included. An operation that uses this helper must not list USER_ID among its
        // own arguments, or the key would be added twice.
        R.AddParam(USER_ID, R.userId);
        // The order of the tuples is the order of the parameters, so it matters how each operation
        // lists them, whatever the order of its C# parameters. With no tuples the array is empty,
        // not null, and only the user id is added.
        foreach (var (param, value) in args) R.AddParam(param, value);
        // The callback is only passed along; neither helper invokes it. The result is the
        // manager's own, and as its type allows null, a caller outside batch mode must not count
        // on getting an item.
        return R.RequestAPI(inCallback, api, isBatch);
    }

    /// <summary>A call that sends exactly the given parameters (the log-in calls and a few service calls).</summary>
    protected static Batch? CallWithout(ServerRequestManager.Callback? inCallback, EServerMethod api, bool isBatch,
        params (EServerRequestParameter param, object? value)[] args)
    {
        // Needed here even more than in Call: a user id left over from an earlier call would
        // otherwise go out with an operation that is meant to send none.
        R.ClearParam();
        // Values are boxed as object, so a long, a bool or a string reaches AddParam in its own
        // type. Only JSON and lists have been made into text by this point.
        foreach (var (param, value) in args) R.AddParam(param, value);
        // Also reached with an empty argument list, as in veltis_init. The request then goes out
        // on a map that was cleared and not filled again.
        return R.RequestAPI(inCallback, api, isBatch);
    }

    /// <summary>
    /// Serves the operations that place USER_ID themselves because it is not first in their order.
    /// It is evaluated while the argument tuples are built, which is before CallWithout clears the
    /// map.
    /// </summary>
    protected static string? UserId => R.userId;

    /// <summary>A JSON argument as its text; an empty text for none.</summary>
    protected static string JsonText(JsonObject? json) => ServerJson.Text(json);

    /// <summary>A list argument joined with ","; an empty text for none.</summary>
    protected static string ListText(string?[]? list) => QelGsExtension.Join(list, ",");

    /// <summary>
    /// The plainest shape in the catalogue: no arguments, so USER_ID is the only parameter. The map
    /// is filled alike for both values of isBatch, which matters only to RequestAPI.
    /// </summary>
    public virtual Batch? attend(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.ATTEND, isBatch);

    /// <summary>
    /// For example, attend_checkin(cb, 2, true) adds USER_ID, then ATTEND_TYPE with the long 2,
    /// then TO_MESSAGE with the bool true.
    /// </summary>
    public virtual Batch? attend_checkin(ServerRequestManager.Callback? inCallback, long attend_type, bool to_message, bool isBatch = false) =>
        Call(inCallback, EServerMethod.ATTEND_CHECKIN, isBatch, (ATTEND_TYPE, attend_type), (TO_MESSAGE, to_message));

    /// <summary>
    /// Do not confuse batch_list with isBatch: the first is an argument that travels as JSON text,
    /// the second picks how this request itself is handed on. Batch with a capital is the return
    /// type.
    /// </summary>
    public virtual Batch? batch(ServerRequestManager.Callback? inCallback, JsonObject? batch_list, bool isBatch = false) =>
        Call(inCallback, EServerMethod.BATCH, isBatch, (BATCH_LIST, JsonText(batch_list)));

    /// <summary>
    /// A null coupon_code goes to AddParam as null, not as an empty text, because only JSON and
    /// list arguments pass through a converting helper.
    /// </summary>
    public virtual Batch? coupon_use(ServerRequestManager.Callback? inCallback, string? coupon_code, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COUPON_USE, isBatch, (COUPON_CODE, coupon_code));

    /// <summary>
    /// The parameter hides the method of the same name, so episode in the body is the number.
    /// EServerMethod.EPISODE and the bare EPISODE belong to different enums; the bare one comes
    /// from the static using of EServerRequestParameter.
    /// </summary>
    public virtual Batch? episode(ServerRequestManager.Callback? inCallback, long episode, bool isBatch = false) =>
        Call(inCallback, EServerMethod.EPISODE, isBatch, (EPISODE, episode));

    /// <summary>
    /// FRIEND_ID holds one numeric id here, while gamefriend_del fills the same key with a joined
    /// list, so the key alone does not tell the format.
    /// </summary>
    public virtual Batch? episode_accept_help(ServerRequestManager.Callback? inCallback, long episode, long friend_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.EPISODE_ACCEPT_HELP, isBatch, (EPISODE, episode), (FRIEND_ID, friend_id));

    /// <summary>
    /// TYPE is text here but a long in logs_ad and starcafe_order. Do not assume that a key has one
    /// C# type throughout the catalogue.
    /// </summary>
    public virtual Batch? episode_unlock(ServerRequestManager.Callback? inCallback, long episode, string? type, bool isBatch = false) =>
        Call(inCallback, EServerMethod.EPISODE_UNLOCK, isBatch, (EPISODE, episode), (TYPE, type));

    /// <summary>
    /// Takes no episode number, unlike stage_reset, which names its stage, so a caller cannot limit
    /// the request to one episode.
    /// </summary>
    public virtual Batch? episode_reset(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.EPISODE_RESET, isBatch);

    public virtual Batch? friend_list(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.FRIEND_LIST, isBatch);

    /// <summary>
    /// Names no friends, so the request cannot be narrowed to some of them. Single entries are
    /// named through the friend_removed list of friend_list_update.
    /// </summary>
    public virtual Batch? friend_truncate(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.FRIEND_TRUNCATE, isBatch);

    /// <summary>
    /// The whole list is one value: the entries 11 and 12 become the text 11,12. The comma is the
    /// separator, so an entry must not contain one itself.
    /// </summary>
    public virtual Batch? friend_list_set(ServerRequestManager.Callback? inCallback, string?[]? friend_list, bool isBatch = false) =>
        Call(inCallback, EServerMethod.FRIEND_LIST_SET, isBatch, (FRIEND_LIST, ListText(friend_list)));

    /// <summary>
    /// Both lists are handed over on each call, even when only one has entries. With 5 added and
    /// friend_removed null, AddParam receives 5 for FRIEND_ADDED and an empty text for
    /// FRIEND_REMOVED.
    /// </summary>
    public virtual Batch? friend_list_update(ServerRequestManager.Callback? inCallback, string?[]? friend_added, string?[]? friend_removed, string? result_type, bool isBatch = false) =>
        Call(inCallback, EServerMethod.FRIEND_LIST_UPDATE, isBatch, (FRIEND_ADDED, ListText(friend_added)), (FRIEND_REMOVED, ListText(friend_removed)), (RESULT_TYPE, result_type));

    /// <summary>
    /// friend_set is a JSON object and not an id list, so it goes through JsonText; result_type
    /// follows it as given.
    /// </summary>
    public virtual Batch? friend_attr_update(ServerRequestManager.Callback? inCallback, JsonObject? friend_set, string? result_type, bool isBatch = false) =>
        Call(inCallback, EServerMethod.FRIEND_ATTR_UPDATE, isBatch, (FRIEND_SET, JsonText(friend_set)), (RESULT_TYPE, result_type));

    /// <summary>
    /// The friend is named by platform id, a string, where episode_accept_help takes a numeric
    /// friend_id. The two cannot stand in for each other, as they use different keys.
    /// </summary>
    public virtual Batch? friend_invite(ServerRequestManager.Callback? inCallback, string? friend_platform_id, long episode, bool isBatch = false) =>
        Call(inCallback, EServerMethod.FRIEND_INVITE, isBatch, (FRIEND_PLATFORM_ID, friend_platform_id), (EPISODE, episode));

    /// <summary>
    /// Uses the friend key of friend_invite but sends no episode with it.
    /// </summary>
    public virtual Batch? friend_wakeup(ServerRequestManager.Callback? inCallback, string? friend_platform_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.FRIEND_WAKEUP, isBatch, (FRIEND_PLATFORM_ID, friend_platform_id));

    public virtual Batch? gamefriend_list(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.GAMEFRIEND_LIST, isBatch);

    /// <summary>
    /// Singular in name, friend_id is an array. One friend is passed as a list of one entry, which
    /// joins to the bare id with no comma: 7 stays 7.
    /// </summary>
    public virtual Batch? gamefriend_del(ServerRequestManager.Callback? inCallback, string?[]? friend_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.GAMEFRIEND_DEL, isBatch, (FRIEND_ID, ListText(friend_id)));

    /// <summary>
    /// Has the shape of friend_attr_update under a key of its own, GAMEFRIEND_SET. Anyone who
    /// copies one line to make the other has to change both the method value and that key.
    /// </summary>
    public virtual Batch? gamefriend_attr_update(ServerRequestManager.Callback? inCallback, JsonObject? gamefriend_set, string? result_type, bool isBatch = false) =>
        Call(inCallback, EServerMethod.GAMEFRIEND_ATTR_UPDATE, isBatch, (GAMEFRIEND_SET, JsonText(gamefriend_set)), (RESULT_TYPE, result_type));

    /// <summary>
    /// Handles one friend per request, as friend_id is a single long, whereas gamefriend_del can
    /// name several in one go.
    /// </summary>
    public virtual Batch? gamefriend_request(ServerRequestManager.Callback? inCallback, long friend_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.GAMEFRIEND_REQUEST, isBatch, (FRIEND_ID, friend_id));

    /// <summary>
    /// Sends no user id; the platform id and server_pid are the ids it carries. All four keys are
    /// added even when some of the arguments are null.
    /// </summary>
    public virtual Batch? kvr_platform(ServerRequestManager.Callback? inCallback, string? platform, string? platform_id, string? country, string? server_pid, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.KVR_PLATFORM, isBatch, (PLATFORM, platform), (PLATFORM_ID, platform_id), (COUNTRY, country), (SERVER_PID, server_pid));

    /// <summary>
    /// The platform is given once for the whole platform_ids list, so ids from two platforms need
    /// two calls. The ids a1 and a2 travel as a1,a2.
    /// </summary>
    public virtual Batch? kvr_server_pid(ServerRequestManager.Callback? inCallback, string? platform, string?[]? platform_ids, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.KVR_SERVER_PID, isBatch, (PLATFORM, platform), (PLATFORM_IDS, ListText(platform_ids)));

    /// <summary>
    /// The only account id in this request is server_pid, because CallWithout adds no user id.
    /// DEL_PLATFORM comes after it.
    /// </summary>
    public virtual Batch? kvr_platform_list(ServerRequestManager.Callback? inCallback, string? server_pid, string? del_platform, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.KVR_PLATFORM_LIST, isBatch, (SERVER_PID, server_pid), (DEL_PLATFORM, del_platform));

    /// <summary>
    /// Sends the keys of kvr_platform without COUNTRY, in the same relative order. The two lines
    /// look alike, so check the method value when editing either of them.
    /// </summary>
    public virtual Batch? kvr_platform_change(ServerRequestManager.Callback? inCallback, string? platform, string? platform_id, string? server_pid, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.KVR_PLATFORM_CHANGE, isBatch, (PLATFORM, platform), (PLATFORM_ID, platform_id), (SERVER_PID, server_pid));

    /// <summary>
    /// Goes through Call, so the member number is sent together with the current user id, unlike
    /// the four kvr operations above, which leave the user id out.
    /// </summary>
    public virtual Batch? kvr_set_member(ServerRequestManager.Callback? inCallback, string? member_no, bool isBatch = false) =>
        Call(inCallback, EServerMethod.KVR_SET_MEMBER, isBatch, (MEMBER_NO, member_no));

    /// <summary>
    /// Offers no argument to choose a person: it concerns the player whose id the manager holds
    /// when the call is made.
    /// </summary>
    public virtual Batch? kvr_gdpr(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.KVR_GDPR, isBatch);

    /// <summary>
    /// ref_date is ready text. No date formatting or time zone handling happens here, so the caller
    /// settles the format. SERVER_PID goes first, in the place where Call would put the user id.
    /// </summary>
    public virtual Batch? kvr_installreferrer(ServerRequestManager.Callback? inCallback, string? server_pid, string? match_on, string? market, string? ref_date, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.KVR_INSTALLREFERRER, isBatch, (SERVER_PID, server_pid), (MATCH_ON, match_on), (MARKET, market), (REF_DATE, ref_date));

    /// <summary>
    /// data is already text, while offline_setData and message_accept fill the same DATA key from a
    /// JsonObject. A caller holding JSON has to turn it into text before calling this one.
    /// </summary>
    public virtual Batch? kvr_sessiontime(ServerRequestManager.Callback? inCallback, string? data, bool isBatch = false) =>
        Call(inCallback, EServerMethod.KVR_SESSIONTIME, isBatch, (DATA, data));

    /// <summary>
    /// Uses CallWithout because a log-in can run before a user id is known. Twelve values go in a
    /// fixed order from V_S to PUSH_AGREE. Ten of them are strings standing side by side, so the
    /// compiler does not notice two swapped arguments; naming the arguments at the call site guards
    /// against that.
    /// </summary>
    public virtual Batch? init(ServerRequestManager.Callback? inCallback, JsonObject? v_s, string? v_a, string? platform_id, string? access_token, string? os, string? device_id, string? device_name, string? ca, string? lang, string? country, string? osver, bool push_agree, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.INIT, isBatch, (V_S, JsonText(v_s)), (V_A, v_a), (PLATFORM_ID, platform_id), (ACCESS_TOKEN, access_token), (OS, os), (DEVICE_ID, device_id), (DEVICE_NAME, device_name), (CA, ca), (LANG, lang), (COUNTRY, country), (OSVER, osver), (PUSH_AGREE, push_agree));

    /// <summary>
    /// A shorter set than init: no V_S, V_A or ACCESS_TOKEN. DEVICE_ID stands before OS here but
    /// after it in init and init_session, so an argument list cannot be copied across unchanged.
    /// </summary>
    public virtual Batch? init_re(ServerRequestManager.Callback? inCallback, string? platform_id, string? device_id, string? os, string? player_id, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.INIT_RE, isBatch, (PLATFORM_ID, platform_id), (DEVICE_ID, device_id), (OS, os), (PLAYER_ID, player_id));

    /// <summary>
    /// Carries the init set without DEVICE_NAME, CA, LANG, COUNTRY and PUSH_AGREE, the rest in the
    /// same relative order. A null v_s still adds V_S, with an empty text.
    /// </summary>
    public virtual Batch? init_session(ServerRequestManager.Callback? inCallback, JsonObject? v_s, string? v_a, string? platform_id, string? access_token, string? os, string? device_id, string? osver, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.INIT_SESSION, isBatch, (V_S, JsonText(v_s)), (V_A, v_a), (PLATFORM_ID, platform_id), (ACCESS_TOKEN, access_token), (OS, os), (DEVICE_ID, device_id), (OSVER, osver));

    /// <summary>
    /// Needs nothing but the platform id, so it can be asked before log-in. The returned Batch is
    /// not the answer to the question, only the item for batch mode.
    /// </summary>
    public virtual Batch? init_exists_platform(ServerRequestManager.Callback? inCallback, string? platform_id, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.INIT_EXISTS_PLATFORM, isBatch, (PLATFORM_ID, platform_id));

    /// <summary>
    /// Changes one property per call. The value is a string for every property, so a number or flag
    /// has to be formatted by the caller.
    /// </summary>
    public virtual Batch? init_profile_update(ServerRequestManager.Callback? inCallback, string? prop_name, string? prop_val, bool isBatch = false) =>
        Call(inCallback, EServerMethod.INIT_PROFILE_UPDATE, isBatch, (PROP_NAME, prop_name), (PROP_VAL, prop_val));

    /// <summary>
    /// Sends the user id, so it belongs after log-in; kvr_installreferrer sends SERVER_PID instead
    /// and has no need of one.
    /// </summary>
    public virtual Batch? init_install_referrer(ServerRequestManager.Callback? inCallback, string? referrer, bool isBatch = false) =>
        Call(inCallback, EServerMethod.INIT_INSTALL_REFERRER, isBatch, (REFERRER, referrer));

    public virtual Batch? item(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.ITEM, isBatch);

    /// <summary>
    /// item_id is a string here, though luckybox and payment_item send ITEM_ID as a long. count is
    /// passed on unchanged, zero and negative numbers included.
    /// </summary>
    public virtual Batch? item_add(ServerRequestManager.Callback? inCallback, string? item_id, long count, bool isBatch = false) =>
        Call(inCallback, EServerMethod.ITEM_ADD, isBatch, (ITEM_ID, item_id), (COUNT, count));

    /// <summary>
    /// Several items fit into one request because their counts travel as one JSON text. STAGE goes
    /// before SEASON here, the reverse of the stageExt calls.
    /// </summary>
    public virtual Batch? item_use(ServerRequestManager.Callback? inCallback, long stage, long season, JsonObject? items_count_set, bool isBatch = false) =>
        Call(inCallback, EServerMethod.ITEM_USE, isBatch, (STAGE, stage), (SEASON, season), (ITEMS_COUNT_SET, JsonText(items_count_set)));

    /// <summary>
    /// The JSON parameter has the method's own name, and in the body item_attr means the parameter.
    /// A null object adds ITEM_ATTR with an empty text, which is not the same as leaving the key
    /// out.
    /// </summary>
    public virtual Batch? item_attr(ServerRequestManager.Callback? inCallback, string? item_id, JsonObject? item_attr, bool isBatch = false) =>
        Call(inCallback, EServerMethod.ITEM_ATTR, isBatch, (ITEM_ID, item_id), (ITEM_ATTR, JsonText(item_attr)));

    /// <summary>
    /// Carries neither an item id nor a count, so unlike item_add it cannot be aimed at one item.
    /// </summary>
    public virtual Batch? item_truncate(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.ITEM_TRUNCATE, isBatch);

    public virtual Batch? kochava_user_set(ServerRequestManager.Callback? inCallback, string? kochava_device_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.KOCHAVA_USER_SET, isBatch, (KOCHAVA_DEVICE_ID, kochava_device_id));

    /// <summary>
    /// The user id goes before the message here, whereas logs_error and logs_warning put MSG first.
    /// vars is a JsonObject and is turned into text on the way.
    /// </summary>
    public virtual Batch? logs_stats(ServerRequestManager.Callback? inCallback, string? msg, JsonObject? vars, bool isBatch = false) =>
        Call(inCallback, EServerMethod.LOGS_STATS, isBatch, (MSG, msg), (VARS, JsonText(vars)));

    /// <summary>
    /// vars is ready text in this call, not a JsonObject, so it skips JsonText. place is a number,
    /// although PLACE is text in logs_advertising_log.
    /// </summary>
    public virtual Batch? logs_ad(ServerRequestManager.Callback? inCallback, string? os, long type, string? evt, long tier, long place, string? vars, bool isBatch = false) =>
        Call(inCallback, EServerMethod.LOGS_AD, isBatch, (OS, os), (TYPE, type), (EVT, evt), (TIER, tier), (PLACE, place), (VARS, vars));

    /// <summary>
    /// Sends the same keys in the same order as logs_stats and logs_action. Only the method value
    /// tells the three apart, so a wrong one would not show in the parameters.
    /// </summary>
    public virtual Batch? logs_notice(ServerRequestManager.Callback? inCallback, string? msg, JsonObject? vars, bool isBatch = false) =>
        Call(inCallback, EServerMethod.LOGS_NOTICE, isBatch, (MSG, msg), (VARS, JsonText(vars)));

    public virtual Batch? logs_action(ServerRequestManager.Callback? inCallback, string? msg, JsonObject? vars, bool isBatch = false) =>
        Call(inCallback, EServerMethod.LOGS_ACTION, isBatch, (MSG, msg), (VARS, JsonText(vars)));

    /// <summary>
    /// MSG goes before USER_ID, an order Call cannot produce because it adds the user id first.
    /// Hence CallWithout with USER_ID listed by hand. Switching to Call would change the order and,
    /// with the tuple left in, add the key twice.
    /// </summary>
    public virtual Batch? logs_error(ServerRequestManager.Callback? inCallback, string? msg, JsonObject? vars, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.LOGS_ERROR, isBatch, (MSG, msg), (USER_ID, UserId), (VARS, JsonText(vars)));

    /// <summary>
    /// Keeps the order of logs_error: MSG, USER_ID, VARS. When no user id is known yet, USER_ID is
    /// still handed to AddParam with null and is not skipped.
    /// </summary>
    public virtual Batch? logs_warning(ServerRequestManager.Callback? inCallback, string? msg, JsonObject? vars, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.LOGS_WARNING, isBatch, (MSG, msg), (USER_ID, UserId), (VARS, JsonText(vars)));

    /// <summary>
    /// The two ids come from the caller, and logs_game_finish takes them as well. Nothing is
    /// remembered here in between, so the caller has to keep them if both records are to match.
    /// </summary>
    public virtual Batch? logs_game_start(ServerRequestManager.Callback? inCallback, string? game_id, string? game_group_id, long value1, long value2, long value3, bool isBatch = false) =>
        Call(inCallback, EServerMethod.LOGS_GAME_START, isBatch, (GAME_ID, game_id), (GAME_GROUP_ID, game_group_id), (VALUE1, value1), (VALUE2, value2), (VALUE3, value3));

    /// <summary>
    /// REASON and PLAYTIME stand between the ids and the three values, so this is not
    /// logs_game_start with keys added at the end. playtime is a bare number, passed on without any
    /// unit conversion.
    /// </summary>
    public virtual Batch? logs_game_finish(ServerRequestManager.Callback? inCallback, string? game_id, string? game_group_id, string? reason, long playtime, long value1, long value2, long value3, bool isBatch = false) =>
        Call(inCallback, EServerMethod.LOGS_GAME_FINISH, isBatch, (GAME_ID, game_id), (GAME_GROUP_ID, game_group_id), (REASON, reason), (PLAYTIME, playtime), (VALUE1, value1), (VALUE2, value2), (VALUE3, value3));

    /// <summary>
    /// After the numeric offer id come three strings, type, show_id and market. Exchanging two of
    /// them compiles, so check their order at the call site.
    /// </summary>
    public virtual Batch? logs_show_specialoffer(ServerRequestManager.Callback? inCallback, long special_offer_id, string? type, string? show_id, string? market, bool isBatch = false) =>
        Call(inCallback, EServerMethod.LOGS_SHOW_SPECIALOFFER, isBatch, (SPECIAL_OFFER_ID, special_offer_id), (TYPE, type), (SHOW_ID, show_id), (MARKET, market));

    /// <summary>
    /// is_tier_change is not worked out from tier: no earlier tier is kept here, so the caller has
    /// to compare the two and pass the result.
    /// </summary>
    public virtual Batch? logs_advertising_log(ServerRequestManager.Callback? inCallback, string? ad_agency, long tier, bool is_tier_change, long ad_type, string? place, string? user_action, bool isBatch = false) =>
        Call(inCallback, EServerMethod.LOGS_ADVERTISING_LOG, isBatch, (AD_AGENCY, ad_agency), (TIER, tier), (IS_TIER_CHANGE, is_tier_change), (AD_TYPE, ad_type), (PLACE, place), (USER_ACTION, user_action));

    /// <summary>
    /// The word from is a contextual keyword of C# queries, so the parameter is written with an at
    /// sign, which is source syntax and not part of its name. FROM needs none, as C# tells upper
    /// and lower case apart.
    /// </summary>
    public virtual Batch? logs_shop_from(ServerRequestManager.Callback? inCallback, string? @from, string? type1, string? type2, bool pay_complete, bool isBatch = false) =>
        Call(inCallback, EServerMethod.LOGS_SHOP_FROM, isBatch, (FROM, @from), (TYPE1, type1), (TYPE2, type2), (PAY_COMPLETE, pay_complete));

    /// <summary>
    /// Eleven slots: four texts, five numbers, then e_type and e_id. All are passed on each time.
    /// An unused text can be null, but the numbers are plain longs, so an unused one needs some
    /// value, such as 0.
    /// </summary>
    public virtual Batch? logs_olap(ServerRequestManager.Callback? inCallback, string? c1, string? c2, string? c3, string? c4, long v1, long v2, long v3, long v4, long v5, string? e_type, long e_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.LOGS_OLAP, isBatch, (C1, c1), (C2, c2), (C3, c3), (C4, c4), (V1, v1), (V2, v2), (V3, v3), (V4, v4), (V5, v5), (E_TYPE, e_type), (E_ID, e_id));

    /// <summary>
    /// Although the method deals with a box, its id goes under the general ITEM_ID key, as a long.
    /// </summary>
    public virtual Batch? luckybox(ServerRequestManager.Callback? inCallback, long item_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.LUCKYBOX, isBatch, (ITEM_ID, item_id));

    public virtual Batch? message_stat(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.MESSAGE_STAT, isBatch);

    /// <summary>
    /// Asks by platform id and leaves the user id out, so the request is not tied to the player who
    /// is logged in.
    /// </summary>
    public virtual Batch? message_statByPlatformID(ServerRequestManager.Callback? inCallback, string? platform_id, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.MESSAGE_STATBYPLATFORMID, isBatch, (PLATFORM_ID, platform_id));

    /// <summary>
    /// reset_stat has no default, so a caller who only wants to read has to pass false; the key is
    /// added for either value. msg_tm is handed on as a raw number.
    /// </summary>
    public virtual Batch? message_list(ServerRequestManager.Callback? inCallback, bool reset_stat, long msg_tm, bool isBatch = false) =>
        Call(inCallback, EServerMethod.MESSAGE_LIST, isBatch, (RESET_STAT, reset_stat), (MSG_TM, msg_tm));

    /// <summary>
    /// One message can name several receivers: 3 and 4 fill RECEIVER_ID with 3,4. They share one
    /// m_type and one data_set, so receivers who need different data need separate calls.
    /// </summary>
    public virtual Batch? message_send(ServerRequestManager.Callback? inCallback, string?[]? receiver_id, long m_type, JsonObject? data_set, bool isBatch = false) =>
        Call(inCallback, EServerMethod.MESSAGE_SEND, isBatch, (RECEIVER_ID, ListText(receiver_id)), (M_TYPE, m_type), (DATA_SET, JsonText(data_set)));

    /// <summary>
    /// Several messages can be named in one request, but there is one data object for all of them.
    /// Messages that need different data have to be sent in separate calls.
    /// </summary>
    public virtual Batch? message_accept(ServerRequestManager.Callback? inCallback, string?[]? msg_id, JsonObject? data, bool isBatch = false) =>
        Call(inCallback, EServerMethod.MESSAGE_ACCEPT, isBatch, (MSG_ID, ListText(msg_id)), (DATA, JsonText(data)));

    /// <summary>
    /// Takes a single id as text and does no joining, although message_accept fills the same MSG_ID
    /// key from an array.
    /// </summary>
    public virtual Batch? message_delete(ServerRequestManager.Callback? inCallback, string? msg_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.MESSAGE_DELETE, isBatch, (MSG_ID, msg_id));

    /// <summary>
    /// Has no id parameter, so it cannot spare or pick out a message; message_delete is the call
    /// that names one.
    /// </summary>
    public virtual Batch? message_truncate(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.MESSAGE_TRUNCATE, isBatch);

    /// <summary>
    /// message is the text of the report and goes under MESSAGE. It has nothing to do with the ids
    /// of the message calls, which use MSG_ID.
    /// </summary>
    public virtual Batch? monitor_report(ServerRequestManager.Callback? inCallback, string? version, string? message, JsonObject? report_data, bool isBatch = false) =>
        Call(inCallback, EServerMethod.MONITOR_REPORT, isBatch, (VERSION, version), (MESSAGE, message), (REPORT_DATA, JsonText(report_data)));

    /// <summary>
    /// LIMIT is the only parameter, with no offset and no user id. A caller who wants more entries
    /// can only raise the limit, not ask for the next part.
    /// </summary>
    public virtual Batch? monitor_list(ServerRequestManager.Callback? inCallback, long limit, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.MONITOR_LIST, isBatch, (LIMIT, limit));

    /// <summary>
    /// ids is a string and not an array, so joining several ids is left to the caller; ListText is
    /// not applied here.
    /// </summary>
    public virtual Batch? monitor_del(ServerRequestManager.Callback? inCallback, string? ids, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.MONITOR_DEL, isBatch, (IDS, ids));

    public virtual Batch? offline(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.OFFLINE, isBatch);

    /// <summary>
    /// The time is text in whatever format the caller gives it, while status passes through as a
    /// bare number.
    /// </summary>
    public virtual Batch? offline_set(ServerRequestManager.Callback? inCallback, string? timestamp, long status, bool isBatch = false) =>
        Call(inCallback, EServerMethod.OFFLINE_SET, isBatch, (TIMESTAMP, timestamp), (STATUS, status));

    public virtual Batch? offline_del(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.OFFLINE_DEL, isBatch);

    /// <summary>
    /// logs is one prepared text in spite of its plural name, so nothing is joined. It comes before
    /// TIMESTAMP, which is also how offline_hb_log begins.
    /// </summary>
    public virtual Batch? offline_validate_log(ServerRequestManager.Callback? inCallback, string? logs, string? timestamp, bool isBatch = false) =>
        Call(inCallback, EServerMethod.OFFLINE_VALIDATE_LOG, isBatch, (LOGS, logs), (TIMESTAMP, timestamp));

    /// <summary>
    /// Sends DATA on its own. offline_hb_log can carry the same key together with logs and a
    /// timestamp, which saves a second request when both are at hand.
    /// </summary>
    public virtual Batch? offline_setData(ServerRequestManager.Callback? inCallback, JsonObject? data, bool isBatch = false) =>
        Call(inCallback, EServerMethod.OFFLINE_SETDATA, isBatch, (DATA, JsonText(data)));

    /// <summary>
    /// Holds two forms of data: data is a JsonObject turned into text under DATA, c_data is already
    /// text under C_DATA. HEART_TM is text here and in userAttr_sync, but a long in
    /// userAttr_heart_sync.
    /// </summary>
    public virtual Batch? offline_hb_log(ServerRequestManager.Callback? inCallback, string? logs, string? timestamp, JsonObject? data, string? c_data, string? heart_tm, bool return_attr, long log_idx, bool isBatch = false) =>
        Call(inCallback, EServerMethod.OFFLINE_HB_LOG, isBatch, (LOGS, logs), (TIMESTAMP, timestamp), (DATA, JsonText(data)), (C_DATA, c_data), (HEART_TM, heart_tm), (RETURN_ATTR, return_attr), (LOG_IDX, log_idx));

    /// <summary>
    /// The key for the gift target is added even when gift_target_id is null, so a purchase for
    /// oneself and a gift have the same set of keys.
    /// </summary>
    public virtual Batch? payment_cash_ticket(ServerRequestManager.Callback? inCallback, long payment_id, string? gift_target_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PAYMENT_CASH_TICKET, isBatch, (PAYMENT_ID, payment_id), (GIFT_TARGET_ID, gift_target_id));

    /// <summary>
    /// payment_ticket has to come from the caller, since nothing in this class remembers a ticket
    /// between calls. payment_enc is passed on untouched, while purchase_data is the one value
    /// serialised here.
    /// </summary>
    public virtual Batch? payment_cash_accept(ServerRequestManager.Callback? inCallback, string? payment_ticket, string? campaign, string? payment_enc, JsonObject? purchase_data, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PAYMENT_CASH_ACCEPT, isBatch, (PAYMENT_TICKET, payment_ticket), (CAMPAIGN, campaign), (PAYMENT_ENC, payment_enc), (PURCHASE_DATA, JsonText(purchase_data)));

    public virtual Batch? payment_cash_status(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PAYMENT_CASH_STATUS, isBatch);

    /// <summary>
    /// Takes two longs just as payment_item does, but sends the first under CASH_ITEM_ID. The
    /// compiler accepts either method with the same arguments, so the choice of method has to be
    /// checked by eye.
    /// </summary>
    public virtual Batch? payment_cash_item(ServerRequestManager.Callback? inCallback, long cash_item_id, long count, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PAYMENT_CASH_ITEM, isBatch, (CASH_ITEM_ID, cash_item_id), (COUNT, count));

    /// <summary>
    /// Item first, count second: payment_item(cb, 3, 10) stands for item 3 and a count of 10. The
    /// reverse compiles as well, because both are longs.
    /// </summary>
    public virtual Batch? payment_item(ServerRequestManager.Callback? inCallback, long item_id, long count, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PAYMENT_ITEM, isBatch, (ITEM_ID, item_id), (COUNT, count));

    public virtual Batch? payment_package_status(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PAYMENT_PACKAGE_STATUS, isBatch);

    /// <summary>
    /// Has the same parameters and keys as scpayment_package, so only the method value separates
    /// the two requests.
    /// </summary>
    public virtual Batch? payment_package(ServerRequestManager.Callback? inCallback, long package_id, string? shop_type, long count, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PAYMENT_PACKAGE, isBatch, (PACKAGE_ID, package_id), (SHOP_TYPE, shop_type), (COUNT, count));

    public virtual Batch? payment_roulette(ServerRequestManager.Callback? inCallback, long roulette_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PAYMENT_ROULETTE, isBatch, (ROULETTE_ID, roulette_id));

    /// <summary>
    /// This call, payment_cash_status and payment_package_status send identical maps holding the
    /// user id alone. A mix-up of their method values would show nowhere else.
    /// </summary>
    public virtual Batch? payment_payment_stat(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PAYMENT_PAYMENT_STAT, isBatch);

    public virtual Batch? payment_payment_reset(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PAYMENT_PAYMENT_RESET, isBatch);

    /// <summary>
    /// receiver_id is a single long here, while message_send fills RECEIVER_ID with joined text.
    /// texts and app_param are serialised one by one, so they travel as two JSON texts and not as
    /// one object.
    /// </summary>
    public virtual Batch? push_send(ServerRequestManager.Callback? inCallback, long receiver_id, long push_id, JsonObject? texts, JsonObject? app_param, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PUSH_SEND, isBatch, (RECEIVER_ID, receiver_id), (PUSH_ID, push_id), (TEXTS, JsonText(texts)), (APP_PARAM, JsonText(app_param)));

    /// <summary>
    /// receiver_ids is a string under a key of its own, so the caller joins the ids beforehand.
    /// From PUSH_ID on, the request matches push_send.
    /// </summary>
    public virtual Batch? push_sendMulti(ServerRequestManager.Callback? inCallback, string? receiver_ids, long push_id, JsonObject? texts, JsonObject? app_param, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PUSH_SENDMULTI, isBatch, (RECEIVER_IDS, receiver_ids), (PUSH_ID, push_id), (TEXTS, JsonText(texts)), (APP_PARAM, JsonText(app_param)));

    /// <summary>
    /// Can run before a user id is known, hence CallWithout. Its keys are those of init without
    /// V_S, V_A, ACCESS_TOKEN and PUSH_AGREE, in the same order.
    /// </summary>
    public virtual Batch? register(ServerRequestManager.Callback? inCallback, string? platform_id, string? os, string? device_id, string? device_name, string? ca, string? lang, string? country, string? osver, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.REGISTER, isBatch, (PLATFORM_ID, platform_id), (OS, os), (DEVICE_ID, device_id), (DEVICE_NAME, device_name), (CA, ca), (LANG, lang), (COUNTRY, country), (OSVER, osver));

    /// <summary>
    /// The old platform id comes before the new one. All three arguments are strings, so passing
    /// the first two the wrong way round compiles.
    /// </summary>
    public virtual Batch? register_updatePlatformId(ServerRequestManager.Callback? inCallback, string? old_platform_id, string? platform_id, string? player_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REGISTER_UPDATEPLATFORMID, isBatch, (OLD_PLATFORM_ID, old_platform_id), (PLATFORM_ID, platform_id), (PLAYER_ID, player_id));

    public virtual Batch? register_updatePlayerId(ServerRequestManager.Callback? inCallback, string? player_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REGISTER_UPDATEPLAYERID, isBatch, (PLAYER_ID, player_id));

    /// <summary>
    /// Only the platform id is sent. The request is therefore about the account behind that id,
    /// whoever is logged in at the time.
    /// </summary>
    public virtual Batch? register_un(ServerRequestManager.Callback? inCallback, string? platform_id, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.REGISTER_UN, isBatch, (PLATFORM_ID, platform_id));

    /// <summary>
    /// Sends the wanted state and not a toggle, so repeating the call repeats the same value.
    /// userdataext_msg_block uses this key too, together with STRAWBERRY.
    /// </summary>
    public virtual Batch? register_msg_block(ServerRequestManager.Callback? inCallback, bool msg_blocked, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REGISTER_MSG_BLOCK, isBatch, (MSG_BLOCKED, msg_blocked));

    /// <summary>
    /// The platform's os is an argument and is not looked up here, so the caller has to pass the
    /// one that the token belongs to.
    /// </summary>
    public virtual Batch? register_pushtoken(ServerRequestManager.Callback? inCallback, string? os, string? token, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REGISTER_PUSHTOKEN, isBatch, (OS, os), (TOKEN, token));

    /// <summary>
    /// The two flags point in opposite directions: turning push off is disabled true with
    /// push_agree false. Neither is derived from the other, so the caller keeps them consistent.
    /// </summary>
    public virtual Batch? register_pushtoken_disable(ServerRequestManager.Callback? inCallback, bool disabled, bool push_agree, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REGISTER_PUSHTOKEN_DISABLE, isBatch, (DISABLED, disabled), (PUSH_AGREE, push_agree));

    /// <summary>
    /// The return value is not the issued code, only a batch item or null. A caller has to take the
    /// code from the server's reply.
    /// </summary>
    public virtual Batch? register_issueOTP(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REGISTER_ISSUEOTP, isBatch);

    /// <summary>
    /// Sends the OTP with device and os but no user id, so it can run on a device where nobody is
    /// logged in. otp is a number, so the text 0042 would be held as 42.
    /// </summary>
    public virtual Batch? register_updatePlatformIdByOTP(ServerRequestManager.Callback? inCallback, long otp, string? device_id, string? os, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.REGISTER_UPDATEPLATFORMIDBYOTP, isBatch, (OTP, otp), (DEVICE_ID, device_id), (OS, os));

    /// <summary>
    /// Sends the OTP without device or os. A caller can use it first and then pass the same number
    /// to register_updatePlatformIdByOTP.
    /// </summary>
    public virtual Batch? register_exists_otp(ServerRequestManager.Callback? inCallback, long otp, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.REGISTER_EXISTS_OTP, isBatch, (OTP, otp));

    public virtual Batch? reward_tutorial(ServerRequestManager.Callback? inCallback, long tutorial_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REWARD_TUTORIAL, isBatch, (TUTORIAL_ID, tutorial_id));

    public virtual Batch? reward_tutorial_status(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REWARD_TUTORIAL_STATUS, isBatch);

    /// <summary>
    /// REWARD_USER_ID goes first and USER_ID second, which Call cannot produce, so the current id
    /// is listed by hand. The first id is the caller's argument; the second is read from the
    /// manager.
    /// </summary>
    public virtual Batch? reward_sleepuser(ServerRequestManager.Callback? inCallback, long reward_user_id, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.REWARD_SLEEPUSER, isBatch, (REWARD_USER_ID, reward_user_id), (USER_ID, UserId));

    public virtual Batch? reward_facebookLogin(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REWARD_FACEBOOKLOGIN, isBatch);

    /// <summary>
    /// The key is STAGE_ID, as in stage_fail and stageExt_fail, and not the STAGE that stage and
    /// stage_reset use.
    /// </summary>
    public virtual Batch? reward_stageClearAllReward(ServerRequestManager.Callback? inCallback, long stage_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REWARD_STAGECLEARALLREWARD, isBatch, (STAGE_ID, stage_id));

    /// <summary>
    /// This call, friend_wakeup and reward_invite all send the user id and FRIEND_PLATFORM_ID,
    /// nothing more. Look at the method value first when one of these lines is copied.
    /// </summary>
    public virtual Batch? reward_wakeup(ServerRequestManager.Callback? inCallback, string? friend_platform_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REWARD_WAKEUP, isBatch, (FRIEND_PLATFORM_ID, friend_platform_id));

    public virtual Batch? reward_invite(ServerRequestManager.Callback? inCallback, string? friend_platform_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REWARD_INVITE, isBatch, (FRIEND_PLATFORM_ID, friend_platform_id));

    public virtual Batch? reward_invite_campaign_status(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REWARD_INVITE_CAMPAIGN_STATUS, isBatch);

    public virtual Batch? reward_invite_campaign(ServerRequestManager.Callback? inCallback, long invite_reward_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REWARD_INVITE_CAMPAIGN, isBatch, (INVITE_REWARD_ID, invite_reward_id));

    /// <summary>
    /// INV_CV has to be supplied, while screward_invite_reset takes no argument at all, so the two
    /// resets are not called in the same way.
    /// </summary>
    public virtual Batch? reward_invite_campaign_reset(ServerRequestManager.Callback? inCallback, long inv_cv, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REWARD_INVITE_CAMPAIGN_RESET, isBatch, (INV_CV, inv_cv));

    public virtual Batch? reward_treasure_status(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REWARD_TREASURE_STATUS, isBatch);

    /// <summary>
    /// to_message is only passed on; nothing in this class acts on it. As in attend_checkin, it
    /// stands last and needs an explicit value.
    /// </summary>
    public virtual Batch? reward_treasure(ServerRequestManager.Callback? inCallback, long treasure_set_id, bool to_message, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REWARD_TREASURE, isBatch, (TREASURE_SET_ID, treasure_set_id), (TO_MESSAGE, to_message));

    public virtual Batch? reward_achievement(ServerRequestManager.Callback? inCallback, long achievement_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REWARD_ACHIEVEMENT, isBatch, (ACHIEVEMENT_ID, achievement_id));

    /// <summary>
    /// The entry is named by a text key that goes on unchanged, so the caller has to have the exact
    /// key_str at hand.
    /// </summary>
    public virtual Batch? reward_delete(ServerRequestManager.Callback? inCallback, string? key_str, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REWARD_DELETE, isBatch, (KEY_STR, key_str));

    /// <summary>
    /// One method serves both values of check_left: (7, true) and (7, false) name the same
    /// advertisement and differ in the flag alone, so a call site must not treat it as optional.
    /// </summary>
    public virtual Batch? reward_advertisement(ServerRequestManager.Callback? inCallback, long advertisement_id, bool check_left, bool isBatch = false) =>
        Call(inCallback, EServerMethod.REWARD_ADVERTISEMENT, isBatch, (ADVERTISEMENT_ID, advertisement_id), (CHECK_LEFT, check_left));

    /// <summary>
    /// Three longs in a row, told apart only by position: roulette(cb, 4, 1, 20) sends EVENT_ID 4,
    /// CONDITION 1 and STAGE 20. The event goes under EVENT_ID here, not under the EVENT_NUMBER of
    /// the banana calls.
    /// </summary>
    public virtual Batch? roulette(ServerRequestManager.Callback? inCallback, long event_id, long condition, long stage, bool isBatch = false) =>
        Call(inCallback, EServerMethod.ROULETTE, isBatch, (EVENT_ID, event_id), (CONDITION, condition), (STAGE, stage));

    /// <summary>
    /// RESET is added for false as well as for true, so a request without a reset still states so
    /// explicitly.
    /// </summary>
    public virtual Batch? roulette_interval(ServerRequestManager.Callback? inCallback, bool reset, bool isBatch = false) =>
        Call(inCallback, EServerMethod.ROULETTE_INTERVAL, isBatch, (RESET, reset));

    public virtual Batch? stage_info(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGE_INFO, isBatch);

    public virtual Batch? stage_reset(ServerRequestManager.Callback? inCallback, long stage, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGE_RESET, isBatch, (STAGE, stage));

    /// <summary>
    /// STAGE goes before EPISODE, and FORCE comes last. stage_episode_set leaves STAGE out, while
    /// stageExt_info_set puts SEASON in front.
    /// </summary>
    public virtual Batch? stage_info_set(ServerRequestManager.Callback? inCallback, long stage, long episode, bool force, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGE_INFO_SET, isBatch, (STAGE, stage), (EPISODE, episode), (FORCE, force));

    /// <summary>
    /// A long and a bool cannot be swapped without a compile error, unlike stage and episode in
    /// stage_info_set, which can.
    /// </summary>
    public virtual Batch? stage_episode_set(ServerRequestManager.Callback? inCallback, long episode, bool force, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGE_EPISODE_SET, isBatch, (EPISODE, episode), (FORCE, force));

    /// <summary>
    /// In the body, stage is the long and not this method. For a run of stages, stage_all needs one
    /// request where this would need one per stage.
    /// </summary>
    public virtual Batch? stage(ServerRequestManager.Callback? inCallback, long stage, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGE, isBatch, (STAGE, stage));

    /// <summary>
    /// The range is given by its two ends: (1, 20) sends STAGE_MIN 1 and STAGE_MAX 20. The ends are
    /// not put in order here, so the lower one must be passed first.
    /// </summary>
    public virtual Batch? stage_all(ServerRequestManager.Callback? inCallback, long stage_min, long stage_max, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGE_ALL, isBatch, (STAGE_MIN, stage_min), (STAGE_MAX, stage_max));

    /// <summary>
    /// The JSON is turned into text during the call, so a caller that changes attr_set afterwards
    /// does not alter what was handed to AddParam.
    /// </summary>
    public virtual Batch? stage_attr_set(ServerRequestManager.Callback? inCallback, long stage, JsonObject? attr_set, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGE_ATTR_SET, isBatch, (STAGE, stage), (ATTR_SET, JsonText(attr_set)));

    /// <summary>
    /// The flag is worded negatively: true says that the heart reward is not offered, false leaves
    /// it on offer. Naming the argument at the call site avoids misreading it.
    /// </summary>
    public virtual Batch? stage_reward_clear(ServerRequestManager.Callback? inCallback, long stage, string? difficulty, bool not_offer_heart_reward, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGE_REWARD_CLEAR, isBatch, (STAGE, stage), (DIFFICULTY, difficulty), (NOT_OFFER_HEART_REWARD, not_offer_heart_reward));

    /// <summary>
    /// The stage goes under STAGE_ID, although stage_attr_set sends its stage with the same
    /// ATTR_SET under STAGE. Making the two alike would change what is sent.
    /// </summary>
    public virtual Batch? stage_fail(ServerRequestManager.Callback? inCallback, long stage_id, JsonObject? attr_set, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGE_FAIL, isBatch, (STAGE_ID, stage_id), (ATTR_SET, JsonText(attr_set)));

    public virtual Batch? stage_friend_stage(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGE_FRIEND_STAGE, isBatch);

    /// <summary>
    /// Names one stage but no friends, so whose scores come back is not decided by the caller.
    /// </summary>
    public virtual Batch? stage_friend_score(ServerRequestManager.Callback? inCallback, long stage, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGE_FRIEND_SCORE, isBatch, (STAGE, stage));

    /// <summary>
    /// Seasons are strings in this array, though the calls for one season take a long, so numbers
    /// have to be formatted first. Seasons 1 and 3 travel as 1,3, and a null array as an empty
    /// text.
    /// </summary>
    public virtual Batch? stageExt_info(ServerRequestManager.Callback? inCallback, string?[]? seasons, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGEEXT_INFO, isBatch, (SEASONS, ListText(seasons)));

    /// <summary>
    /// Wherever a stageExt call sends a season and a stage, the season leads. Both are longs, so a
    /// swap goes unnoticed by the compiler.
    /// </summary>
    public virtual Batch? stageExt_reset(ServerRequestManager.Callback? inCallback, long season, long stage, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGEEXT_RESET, isBatch, (SEASON, season), (STAGE, stage));

    /// <summary>
    /// Three longs come before the flag. For season 2, stage 35, episode 4, the call is (2, 35, 4,
    /// force), and any other order compiles too.
    /// </summary>
    public virtual Batch? stageExt_info_set(ServerRequestManager.Callback? inCallback, long season, long stage, long episode, bool force, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGEEXT_INFO_SET, isBatch, (SEASON, season), (STAGE, stage), (EPISODE, episode), (FORCE, force));

    /// <summary>
    /// The season form of stage_episode_set: SEASON goes in front, and the other two keys follow as
    /// they do there.
    /// </summary>
    public virtual Batch? stageExt_episode_set(ServerRequestManager.Callback? inCallback, long season, long episode, bool force, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGEEXT_EPISODE_SET, isBatch, (SEASON, season), (EPISODE, episode), (FORCE, force));

    /// <summary>
    /// Method values are the operation names in capitals, with underscores only where the name has
    /// them. stageExt therefore gives STAGEEXT, not a form with an underscore in the middle.
    /// </summary>
    public virtual Batch? stageExt(ServerRequestManager.Callback? inCallback, long season, long stage, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGEEXT, isBatch, (SEASON, season), (STAGE, stage));

    /// <summary>
    /// The range lies within one season: (2, 1, 30) sends SEASON 2, STAGE_MIN 1 and STAGE_MAX 30. A
    /// range across two seasons needs two calls.
    /// </summary>
    public virtual Batch? stageExt_all(ServerRequestManager.Callback? inCallback, long season, long stage_min, long stage_max, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGEEXT_ALL, isBatch, (SEASON, season), (STAGE_MIN, stage_min), (STAGE_MAX, stage_max));

    /// <summary>
    /// Meant for stages that do not form a range: 4, 9 and 15 travel as 4,9,15. The season stands
    /// outside the list, so the named stages share one season.
    /// </summary>
    public virtual Batch? stageExt_distinct(ServerRequestManager.Callback? inCallback, long season, string?[]? stages, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGEEXT_DISTINCT, isBatch, (SEASON, season), (STAGES, ListText(stages)));

    public virtual Batch? stageExt_attr_set(ServerRequestManager.Callback? inCallback, long season, long stage, JsonObject? attr_set, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGEEXT_ATTR_SET, isBatch, (SEASON, season), (STAGE, stage), (ATTR_SET, JsonText(attr_set)));

    /// <summary>
    /// One JSON object serves the whole span. The ends go under START_STAGE and END_STAGE, while
    /// stageExt_all uses STAGE_MIN and STAGE_MAX, and veltis_stage_dummy uses STAGE_START and
    /// STAGE_END. The three pairs are separate keys and must not be merged.
    /// </summary>
    public virtual Batch? stageExt_attr_set_multi(ServerRequestManager.Callback? inCallback, long season, long start_stage, long end_stage, JsonObject? attr_set, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGEEXT_ATTR_SET_MULTI, isBatch, (SEASON, season), (START_STAGE, start_stage), (END_STAGE, end_stage), (ATTR_SET, JsonText(attr_set)));

    /// <summary>
    /// Puts SEASON in front of the keys of stage_reward_clear; a change to that call's argument
    /// list usually has to be considered here as well.
    /// </summary>
    public virtual Batch? stageExt_reward_clear(ServerRequestManager.Callback? inCallback, long season, long stage, string? difficulty, bool not_offer_heart_reward, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGEEXT_REWARD_CLEAR, isBatch, (SEASON, season), (STAGE, stage), (DIFFICULTY, difficulty), (NOT_OFFER_HEART_REWARD, not_offer_heart_reward));

    /// <summary>
    /// Pairs SEASON with STAGE_ID, although stageExt_attr_set pairs it with STAGE for the same JSON
    /// argument.
    /// </summary>
    public virtual Batch? stageExt_fail(ServerRequestManager.Callback? inCallback, long season, long stage_id, JsonObject? attr_set, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGEEXT_FAIL, isBatch, (SEASON, season), (STAGE_ID, stage_id), (ATTR_SET, JsonText(attr_set)));

    /// <summary>
    /// Takes several seasons in one request, while stage_friend_stage takes none and
    /// stageExt_friend_score takes exactly one.
    /// </summary>
    public virtual Batch? stageExt_friend_stage(ServerRequestManager.Callback? inCallback, string?[]? seasons, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGEEXT_FRIEND_STAGE, isBatch, (SEASONS, ListText(seasons)));

    public virtual Batch? stageExt_friend_score(ServerRequestManager.Callback? inCallback, long season, long stage, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGEEXT_FRIEND_SCORE, isBatch, (SEASON, season), (STAGE, stage));

    public virtual Batch? stageExt_warm_up(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STAGEEXT_WARM_UP, isBatch);

    /// <summary>
    /// Sends no user id. The three arguments are all strings in the order target, title, message,
    /// so a swap would show only in the message sent.
    /// </summary>
    public virtual Batch? system_send_slack(ServerRequestManager.Callback? inCallback, string? arn, string? title, string? message, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.SYSTEM_SEND_SLACK, isBatch, (ARN, arn), (TITLE, title), (MESSAGE, message));

    public virtual Batch? todo(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.TODO, isBatch);

    public virtual Batch? userAgree(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERAGREE, isBatch);

    /// <summary>
    /// No value goes with the update, only the user id. What is being agreed to can therefore not
    /// be varied by the caller.
    /// </summary>
    public virtual Batch? userAgree_update(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERAGREE_UPDATE, isBatch);

    public virtual Batch? userAgree_delete(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERAGREE_DELETE, isBatch);

    public virtual Batch? userAttr(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERATTR, isBatch);

    /// <summary>
    /// coin and heart are passed on as given; no difference from an earlier amount is worked out
    /// here. heart_tm is text in this call.
    /// </summary>
    public virtual Batch? userAttr_sync(ServerRequestManager.Callback? inCallback, long coin, long heart, string? heart_tm, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERATTR_SYNC, isBatch, (COIN, coin), (HEART, heart), (HEART_TM, heart_tm));

    /// <summary>
    /// The amount goes under HEART_NEW, not HEART, and HEART_TM is a long. A caller that moves here
    /// from userAttr_sync has to convert the time.
    /// </summary>
    public virtual Batch? userAttr_heart_sync(ServerRequestManager.Callback? inCallback, long heart_new, long heart_tm, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERATTR_HEART_SYNC, isBatch, (HEART_NEW, heart_new), (HEART_TM, heart_tm));

    /// <summary>
    /// The direction lies in the method value: count is not negated here, so a caller taking one
    /// heart passes 1.
    /// </summary>
    public virtual Batch? userAttr_heart_decr(ServerRequestManager.Callback? inCallback, long count, bool change_heart_last, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERATTR_HEART_DECR, isBatch, (COUNT, count), (CHANGE_HEART_LAST, change_heart_last));

    public virtual Batch? userAttr_level_set(ServerRequestManager.Callback? inCallback, long level, long exp, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERATTR_LEVEL_SET, isBatch, (LEVEL, level), (EXP, exp));

    /// <summary>
    /// Sends the same LEVEL and EXP keys as userAttr_level_set. Passing a new total here, or an
    /// increment there, therefore raises no error on this side.
    /// </summary>
    public virtual Batch? userAttr_level_inc(ServerRequestManager.Callback? inCallback, long level, long exp, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERATTR_LEVEL_INC, isBatch, (LEVEL, level), (EXP, exp));

    /// <summary>
    /// There is no way to leave one of the three counts out, so a caller who wants to set just one
    /// has to pass the present values of the other two.
    /// </summary>
    public virtual Batch? userAttr_record_set(ServerRequestManager.Callback? inCallback, long win, long lose, long tie, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERATTR_RECORD_SET, isBatch, (WIN, win), (LOSE, lose), (TIE, tie));

    /// <summary>
    /// One more win is (1, 0, 0). The zeros for LOSE and TIE are added like other values and not
    /// dropped.
    /// </summary>
    public virtual Batch? userAttr_record_inc(ServerRequestManager.Callback? inCallback, long win, long lose, long tie, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERATTR_RECORD_INC, isBatch, (WIN, win), (LOSE, lose), (TIE, tie));

    public virtual Batch? userData(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERDATA, isBatch);

    public virtual Batch? userData_set_invite_count(ServerRequestManager.Callback? inCallback, long invite_count, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERDATA_SET_INVITE_COUNT, isBatch, (INVITE_COUNT, invite_count));

    /// <summary>
    /// Sends no time with the session, whereas userdataext_set_session takes one from the caller.
    /// </summary>
    public virtual Batch? userData_set_session(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERDATA_SET_SESSION, isBatch);

    public virtual Batch? userflag(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERFLAG, isBatch);

    /// <summary>
    /// Asks for one flag under KEY. userflag names none, and userflag_del uses a different key,
    /// KEY_LIST, for several.
    /// </summary>
    public virtual Batch? userflag_get(ServerRequestManager.Callback? inCallback, string? key, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERFLAG_GET, isBatch, (KEY, key));

    /// <summary>
    /// Flag values are text. A number or a bool has to be formatted by the caller and read back in
    /// the same form.
    /// </summary>
    public virtual Batch? userflag_update(ServerRequestManager.Callback? inCallback, string? key, string? value, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERFLAG_UPDATE, isBatch, (KEY, key), (VALUE, value));

    /// <summary>
    /// The flags a and b travel as a,b under KEY_LIST. To remove a single flag, pass an array of
    /// one entry; there is no overload for a plain string.
    /// </summary>
    public virtual Batch? userflag_del(ServerRequestManager.Callback? inCallback, string?[]? key_list, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERFLAG_DEL, isBatch, (KEY_LIST, ListText(key_list)));

    public virtual Batch? userflag_truncate(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERFLAG_TRUNCATE, isBatch);

    public virtual Batch? userPlatform(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERPLATFORM, isBatch);

    /// <summary>
    /// Sends the same map as userPlatform_add: user id, PLATFORM, PLATFORM_ID. With the wrong
    /// method value, a check would become an add and nothing else would differ.
    /// </summary>
    public virtual Batch? userPlatform_check(ServerRequestManager.Callback? inCallback, string? platform, string? platform_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERPLATFORM_CHECK, isBatch, (PLATFORM, platform), (PLATFORM_ID, platform_id));

    public virtual Batch? userPlatform_add(ServerRequestManager.Callback? inCallback, string? platform, string? platform_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERPLATFORM_ADD, isBatch, (PLATFORM, platform), (PLATFORM_ID, platform_id));

    public virtual Batch? userPlatform_guest(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERPLATFORM_GUEST, isBatch);

    /// <summary>
    /// Both users are arguments, so the current user id is not added. The old id comes first; the
    /// two are longs, and swapping them would send each under the other's key.
    /// </summary>
    public virtual Batch? userPlatform_update_user(ServerRequestManager.Callback? inCallback, long old_user_id, long new_user_id, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.USERPLATFORM_UPDATE_USER, isBatch, (OLD_USER_ID, old_user_id), (NEW_USER_ID, new_user_id));

    public virtual Batch? userPlatform_delete(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERPLATFORM_DELETE, isBatch);

    public virtual Batch? userProfile(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERPROFILE, isBatch);

    /// <summary>
    /// user_ids is text joined by the caller. The current user is not added to it, so a caller who
    /// also wants that profile has to put its id into the list.
    /// </summary>
    public virtual Batch? userProfile_multi(ServerRequestManager.Callback? inCallback, string? user_ids, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.USERPROFILE_MULTI, isBatch, (USER_IDS, user_ids));

    /// <summary>
    /// There is no partial form: all seven fields go each time, and one left null is passed on as
    /// null. img_visible and flag are longs in spite of their names, so a bool does not fit.
    /// </summary>
    public virtual Batch? userProfile_update(ServerRequestManager.Callback? inCallback, string? name, string? img_url, string? img_url_ex, long img_visible, long gender, string? etc, long flag, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERPROFILE_UPDATE, isBatch, (NAME, name), (IMG_URL, img_url), (IMG_URL_EX, img_url_ex), (IMG_VISIBLE, img_visible), (GENDER, gender), (ETC, etc), (FLAG, flag));

    /// <summary>
    /// age and birthday are not checked against each other, and neither is worked out from the
    /// other. The caller supplies a matching pair, with the birthday as text.
    /// </summary>
    public virtual Batch? userProfile_update_age(ServerRequestManager.Callback? inCallback, long age, string? birthday, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERPROFILE_UPDATE_AGE, isBatch, (AGE, age), (BIRTHDAY, birthday));

    public virtual Batch? userProfile_delete(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERPROFILE_DELETE, isBatch);

    public virtual Batch? ad_user(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.AD_USER, isBatch);

    /// <summary>
    /// item_ids is one string, as in scroulette_reward, so an array held by the caller has to be
    /// joined first.
    /// </summary>
    public virtual Batch? ad_reward(ServerRequestManager.Callback? inCallback, long ad_id, string? item_ids, bool isBatch = false) =>
        Call(inCallback, EServerMethod.AD_REWARD, isBatch, (AD_ID, ad_id), (ITEM_IDS, item_ids));

    /// <summary>
    /// Two longs of different meaning stand side by side: ad_init(cb, 3, 40) sends TIER 3 and
    /// HISTORY 40.
    /// </summary>
    public virtual Batch? ad_init(ServerRequestManager.Callback? inCallback, long tier, long history, bool isBatch = false) =>
        Call(inCallback, EServerMethod.AD_INIT, isBatch, (TIER, tier), (HISTORY, history));

    public virtual Batch? ad_test(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.AD_TEST, isBatch);

    /// <summary>
    /// The class remembers no current event, so each of the banana calls has to be given its
    /// event_number again.
    /// </summary>
    public virtual Batch? banana_user(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.BANANA_USER, isBatch, (EVENT_NUMBER, event_number));

    /// <summary>
    /// event_info is passed on as opaque text. The set_user calls of cookiehouse, kitchenevent and
    /// waffle have this same shape; the one of cookingbattle adds CASH.
    /// </summary>
    public virtual Batch? banana_set_user(ServerRequestManager.Callback? inCallback, long event_number, string? event_info, bool isBatch = false) =>
        Call(inCallback, EServerMethod.BANANA_SET_USER, isBatch, (EVENT_NUMBER, event_number), (EVENT_INFO, event_info));

    public virtual Batch? banana_group(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.BANANA_GROUP, isBatch, (EVENT_NUMBER, event_number));

    /// <summary>
    /// Example: (3, 12, 1) sends event 3, reward 12 and rank 1. The cookiehouse and cookingbattle
    /// counterparts take no reward_id, so a copied call has to lose an argument.
    /// </summary>
    public virtual Batch? banana_individual_reward(ServerRequestManager.Callback? inCallback, long event_number, long reward_id, long rank, bool isBatch = false) =>
        Call(inCallback, EServerMethod.BANANA_INDIVIDUAL_REWARD, isBatch, (EVENT_NUMBER, event_number), (REWARD_ID, reward_id), (RANK, rank));

    /// <summary>
    /// Joining states the team and the fee in the same request, TEAM_ID before FEE_INFO. The join
    /// calls of cookiehouse and waffle send the event number alone.
    /// </summary>
    public virtual Batch? banana_join(ServerRequestManager.Callback? inCallback, long event_number, long team_id, string? fee_info, bool isBatch = false) =>
        Call(inCallback, EServerMethod.BANANA_JOIN, isBatch, (EVENT_NUMBER, event_number), (TEAM_ID, team_id), (FEE_INFO, fee_info));

    /// <summary>
    /// The count follows the event number directly, while cookiehouse_dummy has a team_id between
    /// the two.
    /// </summary>
    public virtual Batch? banana_dummy(ServerRequestManager.Callback? inCallback, long event_number, long dummy_count, bool isBatch = false) =>
        Call(inCallback, EServerMethod.BANANA_DUMMY, isBatch, (EVENT_NUMBER, event_number), (DUMMY_COUNT, dummy_count));

    public virtual Batch? beanstalk(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.BEANSTALK, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? beanstalk_update(ServerRequestManager.Callback? inCallback, long event_number, long water, bool isBatch = false) =>
        Call(inCallback, EServerMethod.BEANSTALK_UPDATE, isBatch, (EVENT_NUMBER, event_number), (WATER, water));

    /// <summary>
    /// Sends an event and a reward but no rank. peritour_reward and relayorupack_reward are built
    /// the same way.
    /// </summary>
    public virtual Batch? beanstalk_reward(ServerRequestManager.Callback? inCallback, long event_number, long reward_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.BEANSTALK_REWARD, isBatch, (EVENT_NUMBER, event_number), (REWARD_ID, reward_id));

    public virtual Batch? cookiehouse_user(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COOKIEHOUSE_USER, isBatch, (EVENT_NUMBER, event_number));

    /// <summary>
    /// Neither a team nor a fee is stated on joining. The fee has its own call,
    /// cookiehouse_pay_fee, which the caller has to make separately.
    /// </summary>
    public virtual Batch? cookiehouse_join(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COOKIEHOUSE_JOIN, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? cookiehouse_group(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COOKIEHOUSE_GROUP, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? cookiehouse_set_user(ServerRequestManager.Callback? inCallback, long event_number, string? event_info, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COOKIEHOUSE_SET_USER, isBatch, (EVENT_NUMBER, event_number), (EVENT_INFO, event_info));

    /// <summary>
    /// mission is an extra flag that cookiehouse_team_reward lacks; the event number and rank
    /// before it are the same keys in both calls.
    /// </summary>
    public virtual Batch? cookiehouse_individual_reward(ServerRequestManager.Callback? inCallback, long event_number, long rank, bool mission, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COOKIEHOUSE_INDIVIDUAL_REWARD, isBatch, (EVENT_NUMBER, event_number), (RANK, rank), (MISSION, mission));

    public virtual Batch? cookiehouse_team_reward(ServerRequestManager.Callback? inCallback, long event_number, long rank, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COOKIEHOUSE_TEAM_REWARD, isBatch, (EVENT_NUMBER, event_number), (RANK, rank));

    /// <summary>
    /// fee_info is an array joined here, so entries a and b become a,b. banana_join fills the same
    /// FEE_INFO key with text that the caller has prepared.
    /// </summary>
    public virtual Batch? cookiehouse_pay_fee(ServerRequestManager.Callback? inCallback, long event_number, string?[]? fee_info, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COOKIEHOUSE_PAY_FEE, isBatch, (EVENT_NUMBER, event_number), (FEE_INFO, ListText(fee_info)));

    /// <summary>
    /// Event, team, count: (1, 2, 10) asks for ten dummies in team 2 of event 1. All three are
    /// longs, so nothing but the order protects them.
    /// </summary>
    public virtual Batch? cookiehouse_dummy(ServerRequestManager.Callback? inCallback, long event_number, long team_id, long dummy_count, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COOKIEHOUSE_DUMMY, isBatch, (EVENT_NUMBER, event_number), (TEAM_ID, team_id), (DUMMY_COUNT, dummy_count));

    /// <summary>
    /// The forcing lies in the method value. There is no FORCE flag to pass, unlike in
    /// stage_info_set.
    /// </summary>
    public virtual Batch? cookiehouse_reward_force(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COOKIEHOUSE_REWARD_FORCE, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? cookingbattle_user(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COOKINGBATTLE_USER, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? cookingbattle_join(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COOKINGBATTLE_JOIN, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? cookingbattle_group(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COOKINGBATTLE_GROUP, isBatch, (EVENT_NUMBER, event_number));

    /// <summary>
    /// CASH comes last and is a long here, while starcafe_order sends a bool under the same key.
    /// </summary>
    public virtual Batch? cookingbattle_set_user(ServerRequestManager.Callback? inCallback, long event_number, string? event_info, long cash, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COOKINGBATTLE_SET_USER, isBatch, (EVENT_NUMBER, event_number), (EVENT_INFO, event_info), (CASH, cash));

    /// <summary>
    /// Carries the same keys as cookiehouse_team_reward, an event number and a rank, although this
    /// one is an individual reward.
    /// </summary>
    public virtual Batch? cookingbattle_individual_reward(ServerRequestManager.Callback? inCallback, long event_number, long rank, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COOKINGBATTLE_INDIVIDUAL_REWARD, isBatch, (EVENT_NUMBER, event_number), (RANK, rank));

    public virtual Batch? cookingbattle_dummy(ServerRequestManager.Callback? inCallback, long event_number, long dummy_count, bool isBatch = false) =>
        Call(inCallback, EServerMethod.COOKINGBATTLE_DUMMY, isBatch, (EVENT_NUMBER, event_number), (DUMMY_COUNT, dummy_count));

    public virtual Batch? friendext_list(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.FRIENDEXT_LIST, isBatch);

    /// <summary>
    /// friend_id is a string here, but gamefriend_request passes a long under the same FRIEND_ID
    /// key.
    /// </summary>
    public virtual Batch? friendext_wakeup(ServerRequestManager.Callback? inCallback, string? friend_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.FRIENDEXT_WAKEUP, isBatch, (FRIEND_ID, friend_id));

    public virtual Batch? kitchenevent_user(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.KITCHENEVENT_USER, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? kitchenevent_set_user(ServerRequestManager.Callback? inCallback, long event_number, string? event_info, bool isBatch = false) =>
        Call(inCallback, EServerMethod.KITCHENEVENT_SET_USER, isBatch, (EVENT_NUMBER, event_number), (EVENT_INFO, event_info));

    public virtual Batch? kitchenevent_group(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.KITCHENEVENT_GROUP, isBatch, (EVENT_NUMBER, event_number));

    /// <summary>
    /// Shares its layout of event, reward and rank with banana_individual_reward,
    /// waffle_individual_reward and starcafe_finalReward. A key changed in one of them does not
    /// change in the others.
    /// </summary>
    public virtual Batch? kitchenevent_individual_reward(ServerRequestManager.Callback? inCallback, long event_number, long reward_id, long rank, bool isBatch = false) =>
        Call(inCallback, EServerMethod.KITCHENEVENT_INDIVIDUAL_REWARD, isBatch, (EVENT_NUMBER, event_number), (REWARD_ID, reward_id), (RANK, rank));

    public virtual Batch? kitchenevent_join(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.KITCHENEVENT_JOIN, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? kitchenevent_dummy(ServerRequestManager.Callback? inCallback, long event_number, long dummy_count, bool isBatch = false) =>
        Call(inCallback, EServerMethod.KITCHENEVENT_DUMMY, isBatch, (EVENT_NUMBER, event_number), (DUMMY_COUNT, dummy_count));

    public virtual Batch? messageext_stat(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.MESSAGEEXT_STAT, isBatch);

    /// <summary>
    /// Leaves the user id out, as message_statByPlatformID does. The messageext calls repeat the
    /// message calls under their own method values, so a change in one group should be checked
    /// against the other.
    /// </summary>
    public virtual Batch? messageext_statByPlatformID(ServerRequestManager.Callback? inCallback, string? platform_id, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.MESSAGEEXT_STATBYPLATFORMID, isBatch, (PLATFORM_ID, platform_id));

    public virtual Batch? messageext_list(ServerRequestManager.Callback? inCallback, bool reset_stat, long msg_tm, bool isBatch = false) =>
        Call(inCallback, EServerMethod.MESSAGEEXT_LIST, isBatch, (RESET_STAT, reset_stat), (MSG_TM, msg_tm));

    /// <summary>
    /// Its parameters match message_send exactly. The compiler accepts either with the same
    /// arguments, so the name is the only guide to the right one.
    /// </summary>
    public virtual Batch? messageext_send(ServerRequestManager.Callback? inCallback, string?[]? receiver_id, long m_type, JsonObject? data_set, bool isBatch = false) =>
        Call(inCallback, EServerMethod.MESSAGEEXT_SEND, isBatch, (RECEIVER_ID, ListText(receiver_id)), (M_TYPE, m_type), (DATA_SET, JsonText(data_set)));

    /// <summary>
    /// With msg_id holding 8 and 9 and data null, AddParam receives 8,9 for MSG_ID and an empty
    /// text for DATA.
    /// </summary>
    public virtual Batch? messageext_accept(ServerRequestManager.Callback? inCallback, string?[]? msg_id, JsonObject? data, bool isBatch = false) =>
        Call(inCallback, EServerMethod.MESSAGEEXT_ACCEPT, isBatch, (MSG_ID, ListText(msg_id)), (DATA, JsonText(data)));

    public virtual Batch? messageext_delete(ServerRequestManager.Callback? inCallback, string? msg_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.MESSAGEEXT_DELETE, isBatch, (MSG_ID, msg_id));

    /// <summary>
    /// Sends several ids under MSG_IDS, where messageext_delete sends one under MSG_ID. A single id
    /// can go either way, since a list of one entry joins to the bare id.
    /// </summary>
    public virtual Batch? messageext_delete_multi(ServerRequestManager.Callback? inCallback, string?[]? msg_ids, bool isBatch = false) =>
        Call(inCallback, EServerMethod.MESSAGEEXT_DELETE_MULTI, isBatch, (MSG_IDS, ListText(msg_ids)));

    public virtual Batch? messageext_truncate(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.MESSAGEEXT_TRUNCATE, isBatch);

    public virtual Batch? peritour(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PERITOUR, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? peritour_reward(ServerRequestManager.Callback? inCallback, long event_number, long reward_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PERITOUR_REWARD, isBatch, (EVENT_NUMBER, event_number), (REWARD_ID, reward_id));

    /// <summary>
    /// Its map is the same as that of peritour and peritour_delete, so a query, a reset and a
    /// delete differ in the method value alone. Check that value first when these lines are copied
    /// for a new event.
    /// </summary>
    public virtual Batch? peritour_reset(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PERITOUR_RESET, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? peritour_delete(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.PERITOUR_DELETE, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? relayorupack(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.RELAYORUPACK, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? relayorupack_reward(ServerRequestManager.Callback? inCallback, long event_number, long reward_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.RELAYORUPACK_REWARD, isBatch, (EVENT_NUMBER, event_number), (REWARD_ID, reward_id));

    /// <summary>
    /// LEVEL is also the key of userAttr_level_set. Here the EVENT_NUMBER in front of it ties the
    /// level to one event.
    /// </summary>
    public virtual Batch? relayorupack_levelSet(ServerRequestManager.Callback? inCallback, long event_number, long level, bool isBatch = false) =>
        Call(inCallback, EServerMethod.RELAYORUPACK_LEVELSET, isBatch, (EVENT_NUMBER, event_number), (LEVEL, level));

    public virtual Batch? relayorupack_delete(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.RELAYORUPACK_DELETE, isBatch, (EVENT_NUMBER, event_number));

    /// <summary>
    /// Sends no parameters at all, not even the user id. CallWithout is still needed, because its
    /// clearing removes what the previous call left in the map.
    /// </summary>
    public virtual Batch? veltis_maintenance(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.VELTIS_MAINTENANCE, isBatch);

    public virtual Batch? veltis_init(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.VELTIS_INIT, isBatch);

    /// <summary>
    /// Among the veltis calls this is the one that goes through Call and sends the user id first.
    /// The others list their keys exactly.
    /// </summary>
    public virtual Batch? veltis_stage_dummy(ServerRequestManager.Callback? inCallback, long season, long stage_start, long stage_end, JsonObject? attr_set, bool isBatch = false) =>
        Call(inCallback, EServerMethod.VELTIS_STAGE_DUMMY, isBatch, (SEASON, season), (STAGE_START, stage_start), (STAGE_END, stage_end), (ATTR_SET, JsonText(attr_set)));

    /// <summary>
    /// EVENT_ID and EVENT_NUMBER are two separate values, and both are sent. The request holds
    /// exactly the six keys listed, with no user id in front.
    /// </summary>
    public virtual Batch? veltis_event_log(ServerRequestManager.Callback? inCallback, long event_id, long event_number, long action, string? sub_key, long count, string? etc, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.VELTIS_EVENT_LOG, isBatch, (EVENT_ID, event_id), (EVENT_NUMBER, event_number), (ACTION, action), (SUB_KEY, sub_key), (COUNT, count), (ETC, etc));

    /// <summary>
    /// mode is a number and not a bool, so a caller cannot pass true for on and is not held to two
    /// states.
    /// </summary>
    public virtual Batch? veltis_test_mode(ServerRequestManager.Callback? inCallback, long mode, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.VELTIS_TEST_MODE, isBatch, (MODE, mode));

    public virtual Batch? scachieve(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCACHIEVE, isBatch);

    /// <summary>
    /// achieve_info is a string, so no JSON conversion happens here. A caller that holds a
    /// JsonObject has to turn it into text itself.
    /// </summary>
    public virtual Batch? scachieve_update(ServerRequestManager.Callback? inCallback, string? achieve_info, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCACHIEVE_UPDATE, isBatch, (ACHIEVE_INFO, achieve_info));

    /// <summary>
    /// The word group is a keyword only inside C# queries, so it needs no at sign here. GROUP goes
    /// before REWARD_ID.
    /// </summary>
    public virtual Batch? scachieve_reward(ServerRequestManager.Callback? inCallback, long group, long reward_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCACHIEVE_REWARD, isBatch, (GROUP, group), (REWARD_ID, reward_id));

    /// <summary>
    /// Names a group and no reward, so a request cannot be narrowed to one reward within the group.
    /// </summary>
    public virtual Batch? scachieve_delete(ServerRequestManager.Callback? inCallback, long group, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCACHIEVE_DELETE, isBatch, (GROUP, group));

    public virtual Batch? scattend(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCATTEND, isBatch);

    /// <summary>
    /// Has the arguments of attend_checkin in the same order; the method value alone sends it to
    /// the other attendance call.
    /// </summary>
    public virtual Batch? scattend_checkin(ServerRequestManager.Callback? inCallback, long attend_type, bool to_message, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCATTEND_CHECKIN, isBatch, (ATTEND_TYPE, attend_type), (TO_MESSAGE, to_message));

    public virtual Batch? sckitchen(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCKITCHEN, isBatch);

    public virtual Batch? sckitchen_start_cook(ServerRequestManager.Callback? inCallback, long food_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCKITCHEN_START_COOK, isBatch, (FOOD_ID, food_id));

    /// <summary>
    /// No food_id goes with the finish; the dish was named in sckitchen_start_cook. type is text
    /// and is passed on as given.
    /// </summary>
    public virtual Batch? sckitchen_finish_cook(ServerRequestManager.Callback? inCallback, string? type, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCKITCHEN_FINISH_COOK, isBatch, (TYPE, type));

    public virtual Batch? sckitchen_collection_reward(ServerRequestManager.Callback? inCallback, long collection_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCKITCHEN_COLLECTION_REWARD, isBatch, (COLLECTION_ID, collection_id));

    /// <summary>
    /// Names one food, whereas sckitchen_truncate takes no argument and so cannot be limited to
    /// one.
    /// </summary>
    public virtual Batch? sckitchen_del(ServerRequestManager.Callback? inCallback, long food_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCKITCHEN_DEL, isBatch, (FOOD_ID, food_id));

    public virtual Batch? sckitchen_truncate(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCKITCHEN_TRUNCATE, isBatch);

    /// <summary>
    /// Matches monitor_report key for key: VERSION, MESSAGE and REPORT_DATA after the user id. A
    /// null report_data becomes an empty text.
    /// </summary>
    public virtual Batch? scmonitor_report(ServerRequestManager.Callback? inCallback, string? version, string? message, JsonObject? report_data, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCMONITOR_REPORT, isBatch, (VERSION, version), (MESSAGE, message), (REPORT_DATA, JsonText(report_data)));

    /// <summary>
    /// Drops the user id that scmonitor_report sends, so the list is not asked for on behalf of one
    /// player.
    /// </summary>
    public virtual Batch? scmonitor_list(ServerRequestManager.Callback? inCallback, long limit, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.SCMONITOR_LIST, isBatch, (LIMIT, limit));

    public virtual Batch? scmonitor_del(ServerRequestManager.Callback? inCallback, string? ids, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.SCMONITOR_DEL, isBatch, (IDS, ids));

    public virtual Batch? scpayment_package(ServerRequestManager.Callback? inCallback, long package_id, string? shop_type, long count, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCPAYMENT_PACKAGE, isBatch, (PACKAGE_ID, package_id), (SHOP_TYPE, shop_type), (COUNT, count));

    /// <summary>
    /// day_before is an array of texts here, so days 1 and 7 travel as 1,7.
    /// scpayment_payment_stats_test sends a single long under the same DAY_BEFORE key.
    /// </summary>
    public virtual Batch? scpayment_payment_stats_specific_term(ServerRequestManager.Callback? inCallback, string?[]? day_before, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCPAYMENT_PAYMENT_STATS_SPECIFIC_TERM, isBatch, (DAY_BEFORE, ListText(day_before)));

    public virtual Batch? scpayment_payment_stats_test(ServerRequestManager.Callback? inCallback, long day_before, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCPAYMENT_PAYMENT_STATS_TEST, isBatch, (DAY_BEFORE, day_before));

    /// <summary>
    /// pay_time is text in the caller's own format; no date is parsed or checked before it is
    /// passed on.
    /// </summary>
    public virtual Batch? scpayment_payment_update_test(ServerRequestManager.Callback? inCallback, long id, string? pay_time, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCPAYMENT_PAYMENT_UPDATE_TEST, isBatch, (ID, id), (PAY_TIME, pay_time));

    public virtual Batch? scpayment_payment_flush(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCPAYMENT_PAYMENT_FLUSH, isBatch);

    /// <summary>
    /// Puts SEASON before the friend key. reward_invite takes the friend alone, so its arguments do
    /// not fit here.
    /// </summary>
    public virtual Batch? screward_invite(ServerRequestManager.Callback? inCallback, long season, string? friend_platform_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCREWARD_INVITE, isBatch, (SEASON, season), (FRIEND_PLATFORM_ID, friend_platform_id));

    public virtual Batch? screward_invite_campaign_status(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCREWARD_INVITE_CAMPAIGN_STATUS, isBatch);

    public virtual Batch? screward_invite_campaign(ServerRequestManager.Callback? inCallback, long invite_reward_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCREWARD_INVITE_CAMPAIGN, isBatch, (INVITE_REWARD_ID, invite_reward_id));

    public virtual Batch? screward_invite_reset(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCREWARD_INVITE_RESET, isBatch);

    public virtual Batch? screward_stage_star(ServerRequestManager.Callback? inCallback, long season, long stage, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCREWARD_STAGE_STAR, isBatch, (SEASON, season), (STAGE, stage));

    /// <summary>
    /// Extends the season and stage of screward_stage_star by a REWARD text. The caller states the
    /// reward; it is not looked up from the stage here.
    /// </summary>
    public virtual Batch? screward_bonus_stage(ServerRequestManager.Callback? inCallback, long season, long stage, string? reward, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCREWARD_BONUS_STAGE, isBatch, (SEASON, season), (STAGE, stage), (REWARD, reward));

    /// <summary>
    /// The item goes before the column. Both are strings, so a swap shows only in the request.
    /// </summary>
    public virtual Batch? screward_time_event(ServerRequestManager.Callback? inCallback, string? reward_item, string? reward_column, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCREWARD_TIME_EVENT, isBatch, (REWARD_ITEM, reward_item), (REWARD_COLUMN, reward_column));

    /// <summary>
    /// add_time is a bare number with no unit conversion here. PERMANENT_EVENT_ID is a key of its
    /// own, separate from EVENT_ID and EVENT_NUMBER.
    /// </summary>
    public virtual Batch? screward_time_event_unlimited(ServerRequestManager.Callback? inCallback, long permanent_event_id, long add_time, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCREWARD_TIME_EVENT_UNLIMITED, isBatch, (PERMANENT_EVENT_ID, permanent_event_id), (ADD_TIME, add_time));

    public virtual Batch? screward_facebook(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCREWARD_FACEBOOK, isBatch);

    public virtual Batch? screward_daily_mission(ServerRequestManager.Callback? inCallback, long daily_mission_id, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCREWARD_DAILY_MISSION, isBatch, (DAILY_MISSION_ID, daily_mission_id));

    /// <summary>
    /// COUNT is a general key, also used by item_add and the payment calls. What it counts follows
    /// from the method, so a search for the key alone does not find the invite updates.
    /// </summary>
    public virtual Batch? screward_invite_update(ServerRequestManager.Callback? inCallback, long count, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCREWARD_INVITE_UPDATE, isBatch, (COUNT, count));

    public virtual Batch? scroulette(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCROULETTE, isBatch);

    /// <summary>
    /// Several ids have to be joined by the caller, because item_ids is a string and ListText is
    /// not applied.
    /// </summary>
    public virtual Batch? scroulette_reward(ServerRequestManager.Callback? inCallback, string? item_ids, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCROULETTE_REWARD, isBatch, (ITEM_IDS, item_ids));

    /// <summary>
    /// Nothing here counts rewards or recalls the last one: both values are kept by the caller and
    /// passed in.
    /// </summary>
    public virtual Batch? scroulette_update(ServerRequestManager.Callback? inCallback, string? last_reward, long reward_count, bool isBatch = false) =>
        Call(inCallback, EServerMethod.SCROULETTE_UPDATE, isBatch, (LAST_REWARD, last_reward), (REWARD_COUNT, reward_count));

    public virtual Batch? starcafe_user(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STARCAFE_USER, isBatch, (EVENT_NUMBER, event_number));

    /// <summary>
    /// Sends event_data with the join itself, whereas the joins of cookiehouse, cookingbattle,
    /// kitchenevent and waffle send nothing beyond the event number.
    /// </summary>
    public virtual Batch? starcafe_join(ServerRequestManager.Callback? inCallback, long event_number, string? event_data, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STARCAFE_JOIN, isBatch, (EVENT_NUMBER, event_number), (EVENT_DATA, event_data));

    public virtual Batch? starcafe_group(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STARCAFE_GROUP, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? starcafe_token(ServerRequestManager.Callback? inCallback, long event_number, long count, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STARCAFE_TOKEN, isBatch, (EVENT_NUMBER, event_number), (COUNT, count));

    /// <summary>
    /// cash and ad are separate flags and are not made exclusive here, so the caller chooses among
    /// four combinations. For example, (5, 2, false, true) sends event 5, TYPE 2, CASH false and AD
    /// true.
    /// </summary>
    public virtual Batch? starcafe_order(ServerRequestManager.Callback? inCallback, long event_number, long type, bool cash, bool ad, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STARCAFE_ORDER, isBatch, (EVENT_NUMBER, event_number), (TYPE, type), (CASH, cash), (AD, ad));

    /// <summary>
    /// types is ready text under TYPES, not TYPE. CASH and AD are not sent, so those flags can be
    /// stated only through starcafe_order.
    /// </summary>
    public virtual Batch? starcafe_orderAll(ServerRequestManager.Callback? inCallback, long event_number, string? types, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STARCAFE_ORDERALL, isBatch, (EVENT_NUMBER, event_number), (TYPES, types));

    public virtual Batch? starcafe_dailyReward(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STARCAFE_DAILYREWARD, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? starcafe_finalReward(ServerRequestManager.Callback? inCallback, long event_number, long reward_id, long rank, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STARCAFE_FINALREWARD, isBatch, (EVENT_NUMBER, event_number), (REWARD_ID, reward_id), (RANK, rank));

    public virtual Batch? starcafe_getTotalHeart(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STARCAFE_GETTOTALHEART, isBatch, (EVENT_NUMBER, event_number));

    /// <summary>
    /// Sends the event and the amount without a user id, although starcafe_getTotalHeart does send
    /// one. Changing this to Call would put an extra key in front.
    /// </summary>
    public virtual Batch? starcafe_addHeart(ServerRequestManager.Callback? inCallback, long event_number, long heart, bool isBatch = false) =>
        CallWithout(inCallback, EServerMethod.STARCAFE_ADDHEART, isBatch, (EVENT_NUMBER, event_number), (HEART, heart));

    public virtual Batch? starcafe_delete(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STARCAFE_DELETE, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? starcafe_dummy(ServerRequestManager.Callback? inCallback, long event_number, long dummy_count, bool isBatch = false) =>
        Call(inCallback, EServerMethod.STARCAFE_DUMMY, isBatch, (EVENT_NUMBER, event_number), (DUMMY_COUNT, dummy_count));

    public virtual Batch? userattrext(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERATTREXT, isBatch);

    /// <summary>
    /// Follows the pattern of userAttr_heart_sync, the new amount first, but under its own keys
    /// STRAWBERRY_NEW and STRAWBERRY_LAST_CHANGED. Both arguments are longs.
    /// </summary>
    public virtual Batch? userattrext_strawberry_sync(ServerRequestManager.Callback? inCallback, long strawberry_new, long strawberry_last_changed, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERATTREXT_STRAWBERRY_SYNC, isBatch, (STRAWBERRY_NEW, strawberry_new), (STRAWBERRY_LAST_CHANGED, strawberry_last_changed));

    /// <summary>
    /// COUNT is shared with userAttr_heart_decr, but the flag is not: it goes under
    /// CHANGE_STRAWBERRY_LAST, not CHANGE_HEART_LAST.
    /// </summary>
    public virtual Batch? userattrext_strawberry_decr(ServerRequestManager.Callback? inCallback, long count, bool change_strawberry_last, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERATTREXT_STRAWBERRY_DECR, isBatch, (COUNT, count), (CHANGE_STRAWBERRY_LAST, change_strawberry_last));

    public virtual Batch? userdataext(ServerRequestManager.Callback? inCallback, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERDATAEXT, isBatch);

    /// <summary>
    /// Both flags are sent each time. A caller changing one of them has to pass the present state
    /// of the other, as there is no way to leave it out.
    /// </summary>
    public virtual Batch? userdataext_msg_block(ServerRequestManager.Callback? inCallback, bool msg_blocked, bool strawberry, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERDATAEXT_MSG_BLOCK, isBatch, (MSG_BLOCKED, msg_blocked), (STRAWBERRY, strawberry));

    /// <summary>
    /// The text is handed on unmodified. Trimming or a length limit, if wanted, has to be applied
    /// before the call.
    /// </summary>
    public virtual Batch? userdataext_set_my_word(ServerRequestManager.Callback? inCallback, string? my_word, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERDATAEXT_SET_MY_WORD, isBatch, (MY_WORD, my_word));

    /// <summary>
    /// The field is chosen by text, so a misspelt name still compiles. userdataext_set_my_word
    /// avoids that for its own value by fixing the target in the method.
    /// </summary>
    public virtual Batch? userdataext_set(ServerRequestManager.Callback? inCallback, string? field, string? val, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERDATAEXT_SET, isBatch, (FIELD, field), (VAL, val));

    /// <summary>
    /// time is a string, so the caller decides the format as well as the moment it stands for.
    /// </summary>
    public virtual Batch? userdataext_set_session(ServerRequestManager.Callback? inCallback, string? time, bool isBatch = false) =>
        Call(inCallback, EServerMethod.USERDATAEXT_SET_SESSION, isBatch, (TIME, time));

    public virtual Batch? waffle_user(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.WAFFLE_USER, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? waffle_join(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.WAFFLE_JOIN, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? waffle_group(ServerRequestManager.Callback? inCallback, long event_number, bool isBatch = false) =>
        Call(inCallback, EServerMethod.WAFFLE_GROUP, isBatch, (EVENT_NUMBER, event_number));

    public virtual Batch? waffle_set_user(ServerRequestManager.Callback? inCallback, long event_number, string? event_info, bool isBatch = false) =>
        Call(inCallback, EServerMethod.WAFFLE_SET_USER, isBatch, (EVENT_NUMBER, event_number), (EVENT_INFO, event_info));

    /// <summary>
    /// waffle_types is one text for possibly several types, prepared by the caller, while
    /// waffle_cook sends a single number under WAFFLE_TYPE. SCORE and REWARD come from the caller
    /// too and are not worked out from the types.
    /// </summary>
    public virtual Batch? waffle_serve(ServerRequestManager.Callback? inCallback, long event_number, string? waffle_types, long score, string? reward, bool isBatch = false) =>
        Call(inCallback, EServerMethod.WAFFLE_SERVE, isBatch, (EVENT_NUMBER, event_number), (WAFFLE_TYPES, waffle_types), (SCORE, score), (REWARD, reward));

    public virtual Batch? waffle_cook(ServerRequestManager.Callback? inCallback, long event_number, long waffle_type, bool isBatch = false) =>
        Call(inCallback, EServerMethod.WAFFLE_COOK, isBatch, (EVENT_NUMBER, event_number), (WAFFLE_TYPE, waffle_type));

    public virtual Batch? waffle_individual_reward(ServerRequestManager.Callback? inCallback, long event_number, long reward_id, long rank, bool isBatch = false) =>
        Call(inCallback, EServerMethod.WAFFLE_INDIVIDUAL_REWARD, isBatch, (EVENT_NUMBER, event_number), (REWARD_ID, reward_id), (RANK, rank));

    /// <summary>
    /// Has the same layout as the dummy calls of banana, cookingbattle, kitchenevent and starcafe:
    /// event number, then count. (6, 25) asks for 25 in event 6.
    /// </summary>
    public virtual Batch? waffle_dummy(ServerRequestManager.Callback? inCallback, long event_number, long dummy_count, bool isBatch = false) =>
        Call(inCallback, EServerMethod.WAFFLE_DUMMY, isBatch, (EVENT_NUMBER, event_number), (DUMMY_COUNT, dummy_count));
}
