/*
 * Models messenger friends, their gifts and invitations, mailbox messages, and the smaller friend,
 * invitation and message counts. VeltisFriend keeps a stamp per action: SetTime writes it,
 * GetRemainTime adds the interval from the systems sheet, and CheckAvailable turns the rest into
 * yes or no. Its Status combines that answer with the messenger's friend list and the last login.
 * Message derives its expiry from its type, through InitExpireTime, on decoding and again on
 * reading. Both add members beyond their RecordKeys through the DecodeAddtional and
 * EncodeAddtional overrides, which must stay in step.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Offers;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup;

namespace TwinTiles.Data.Records;


using Statics = TwinTiles.Data.Statics.Statics;

/// <summary>
/// A messenger friend who plays (or may be invited): the friend's ids, nested user data, and the local-time
/// stamps (Unix milliseconds of the game's local time) of the player's last gift, request and invitation,
/// with the friendship points between the two.
/// </summary>
[RecordKeys("user_id inv_cv invite_cnt veltis_user_data player_id")]
public sealed class VeltisFriend : ServerData
{
    /// <summary>
    /// ComputeStatus picks the value. DENY means no reachable or an unwilling friend, NORMAL and
    /// SLEEP a friend with a user id, INVITE and INVITE_SENDED one without. NONE is only the
    /// starting value of the field; ComputeStatus does not return it.
    /// </summary>
    public enum FriendStatus
    {
        NONE = 0,
        NORMAL = 1,
        SLEEP = 2,
        DENY = 3,
        INVITE = 4,
        INVITE_SENDED = 5,
    }

    /// <summary>
    /// A new action needs an entry in IntervalOf, StampOf and SetTime. Without an interval it would
    /// count as possible at once, and without a SetTime case it would never be stamped.
    /// </summary>
    public enum ActionType
    {
        NONE = 0,
        SEND_BERRY = 1,
        SEND_HEART = 2,
        SEND_SLEEP_USER = 3,
        REQUEST_BERRY = 4,
        REQUEST_HEART = 5,
        INVITE_FRIEND = 6,
    }

    /// <summary>A time or point text equal to this counts as not set when the record is written.</summary>
    private const string _emptyValue = "0";

    /// <summary>The game user id; null while the friend does not play.</summary>
    [JsonInclude] internal string? _user_id; public string? user_id => _user_id;
    /// <summary>
    /// The campaign version of the last invitation. While it equals the current version,
    /// CheckAvailable refuses another one.
    /// </summary>
    [JsonInclude] internal string? _inv_cv; public string? inv_cv => _inv_cv;
    [JsonInclude] internal string? _invite_cnt; public string? invite_cnt => _invite_cnt;
    /// <summary>
    /// Separate from UserData, which DecodeAddtional fills from the JSON object under the same key,
    /// not from this text.
    /// </summary>
    [JsonInclude] internal string? _veltis_user_data; public string? veltis_user_data => _veltis_user_data;
    [JsonInclude] internal string? _player_id; public string? player_id => _player_id;

    /// <summary>The messenger platform id; the model sets it from the set key when the reply leaves it out.</summary>
    public string? platform_id;
    public string? invite_send_tm;
    public string? heart_send_tm;
    public string? berry_send_tm;
    public string? sleep_user_send_tm;
    public string? heart_request_tm;
    public string? berry_request_tm;
    /// <summary>
    /// A number of points, not a time, though it is read and written in the same loop as the
    /// stamps.
    /// </summary>
    public string? friendship_point;
    public string? friendship_updated_tm;
    private VeltisUserData? _userData;
    /// <summary>
    /// Holds the last answer of Status but is no cache: it is overwritten at each read.
    /// </summary>
    private FriendStatus _status;

    /// <summary>
    /// Null until a decoded object brings the nested user data, so check it before use.
    /// </summary>
    public VeltisUserData? UserData => _userData;

    /// <summary>
    /// The order must match the cases of Stamp: index 0 is invite_send_tm, 6 friendship_point and 7
    /// friendship_updated_tm. Changing one side alone would store values under the wrong names.
    /// </summary>
    private static readonly string[] StampKeys =
    {
        "invite_send_tm", "heart_send_tm", "berry_send_tm", "sleep_user_send_tm",
        "heart_request_tm", "berry_request_tm", "friendship_point", "friendship_updated_tm",
    };

    /// <summary>
    /// Returns a reference, so the same lookup serves for reading in the encoder and for assigning
    /// in the decoder.
    /// </summary>
    private ref string? Stamp(int i)
    {
        switch (i)
        {
            case 0: return ref invite_send_tm;
            case 1: return ref heart_send_tm;
            case 2: return ref berry_send_tm;
            case 3: return ref sleep_user_send_tm;
            case 4: return ref heart_request_tm;
            case 5: return ref berry_request_tm;
            case 6: return ref friendship_point;
            // Takes index 7 and any other. A ninth key needs its own case, or it would overwrite
            // friendship_updated_tm.
            default: return ref friendship_updated_tm;
        }
    }

    protected override void DecodeAddtional(JsonObject inJsonClass)
    {
        // A fresh object is filled, so nothing of the earlier user data survives. When the member
        // is missing or not an object, the earlier data stays.
        if (inJsonClass["veltis_user_data"] is JsonObject data)
        {
            _userData = new VeltisUserData();
            _userData.DecodeFromJson(data);
        }
        // A key that is absent leaves its field as it was, so a partial reply does not wipe the
        // stamps set by SetTime.
        for (int i = 0; i < StampKeys.Length; i++)
            if (inJsonClass.TryGetPropertyValue(StampKeys[i], out var node)) Stamp(i) = RecordJson.Text(node);
    }

    protected override void EncodeAddtional(JsonObject inJsonClass)
    {
        for (int i = 0; i < StampKeys.Length; i++)
        {
            var value = Stamp(i);
            // Null, empty and "0" are left out, for friendship points too; the reader then finds
            // no key and keeps its own value.
            if (!QelGsExtension.IsNullOrEmpty(value) && value != _emptyValue) inJsonClass[StampKeys[i]] = value;
        }
        // Assigning by key replaces whatever already stands under it, so the nested object wins
        // over the plain text.
        if (_userData != null) inJsonClass["veltis_user_data"] = _userData.EncodeAsJson();
    }

    /// <summary>
    /// Computed anew at each read, because blocks, logins and elapsed time can change it without a
    /// change to this record.
    /// </summary>
    public FriendStatus Status
    {
        get
        {
            _status = ComputeStatus();
            return _status;
        }
    }

    /// <summary>
    /// The order matters: the checks for DENY come first, so a blocked friend is never offered as a
    /// player to gift or a person to invite.
    /// </summary>
    private FriendStatus ComputeStatus()
    {
        if (string.IsNullOrEmpty(platform_id)) return FriendStatus.DENY;
        var friend = Sns.Instance?.GetFriend(platform_id);
        if (friend == null || friend.messageBlocked) return FriendStatus.DENY;
        // This block belongs to a season, so the same friend can be denied in one season and not
        // in another.
        if (_userData != null && _userData.IsMessageBlocked(GameConfig.Season)) return FriendStatus.DENY;
        if (_user_id != null) return IsSleepUser() ? FriendStatus.SLEEP : FriendStatus.NORMAL;
        // INVITE_SENDED covers every refusal of CheckAvailable, such as a platform id without "-",
        // not only an invitation still waiting.
        return CheckAvailable(ActionType.INVITE_FRIEND) ? FriendStatus.INVITE : FriendStatus.INVITE_SENDED;
    }

    /// <summary>An empty user id counts as installed.</summary>
    public bool IsInstalled() => _user_id != null;

    /// <summary>
    /// Needs _userData to be set; the callers test that first. Uses server time, not the local time
    /// of the action stamps.
    /// </summary>
    private double MillisecondsSinceLogin => TimeManager.GetUnixTimeStampServerNow() - _userData!.GetLastLoginTimeStamp();

    /// <summary>Not logged in for longer than the coin sleep days (minutes, strictly).</summary>
    public bool IsSleepUser()
    {
        // Without user data or a session time there is no login to measure from, so the friend
        // counts as awake.
        if (_userData == null || QelGsExtension.IsNullOrEmpty(_userData.sess_tm)) return false;
        int days = Statics.Instance.systems["days_sleep_user_coin"]?.intValue ?? 0;
        // Days become minutes: 7 days are 10080, and exactly 10080 minutes is not yet asleep.
        return MillisecondsSinceLogin / 60000 > days * 1440.0;
    }

    /// <summary>
    /// Unlike IsSleepUser, the limit itself counts: with 7 days, 604800 seconds are enough. Without
    /// user data the answer is false.
    /// </summary>
    public bool IsPeriSleepUser() =>
        _userData != null && MillisecondsSinceLogin / 1000 >= Statics.Instance.systems.Get("days_sleep_user_peri", 0) * 86400.0;

    /// <summary>
    /// Reads the same days setting as IsSleepUser, but a friend exactly at the limit already counts
    /// here.
    /// </summary>
    public bool IsCoinSleepUser() =>
        _userData != null && MillisecondsSinceLogin / 1000 >= Statics.Instance.systems.Get("days_sleep_user_coin", 0) * 86400.0;

    /// <summary>
    /// The systems key and the fallback in minutes: 360 is six hours, 1440 one day and 43200 thirty
    /// days. A value in the systems sheet takes the place of the fallback.
    /// </summary>
    private static (string key, int defaultMinutes)? IntervalOf(ActionType type) => type switch
    {
        ActionType.SEND_BERRY => ("berry_send_interval", 360),
        ActionType.SEND_HEART => ("heart_send_interval", 360),
        ActionType.SEND_SLEEP_USER => ("sleep_user_send_interval", 1440),
        ActionType.REQUEST_BERRY => ("berry_request_interval", 360),
        ActionType.REQUEST_HEART => ("heart_request_interval", 360),
        ActionType.INVITE_FRIEND => ("invite_request_interval", 43200),
        _ => null,
    };

    private string? StampOf(ActionType type) => type switch
    {
        ActionType.SEND_BERRY => berry_send_tm,
        ActionType.SEND_HEART => heart_send_tm,
        ActionType.SEND_SLEEP_USER => sleep_user_send_tm,
        ActionType.REQUEST_BERRY => berry_request_tm,
        ActionType.REQUEST_HEART => heart_request_tm,
        ActionType.INVITE_FRIEND => invite_send_tm,
        _ => null,
    };

    /// <summary>Time until the action is possible again (zero or negative: possible now).</summary>
    public TimeSpan GetRemainTime(ActionType type)
    {
        // An action without an interval, such as NONE, gets the smallest time span, which
        // CheckAvailable reads as possible now.
        if (IntervalOf(type) is not { } interval) return TimeSpan.MinValue;
        // The interval is turned from minutes into milliseconds to match the stamp: 360 minutes
        // add 21600000, so 1700000000000 falls due at 1700021600000.
        double due = StampOf(type).DoubleValue() + Statics.Instance.systems.Get(interval.key, interval.defaultMinutes) * 60000.0;
        return TimeManager.GetTimeFromUnixTimeStamp(due, true) - TimeManager.GetNow();
    }

    public bool CheckAvailable(ActionType type)
    {
        // An invitation has conditions besides the waiting time: the friend must not play yet, the
        // platform id must contain "-", and the current campaign must not have been used. Moving
        // the campaign from "1" to "2" lifts the last condition, but the interval still applies.
        if (type == ActionType.INVITE_FRIEND
            && (!QelGsExtension.IsNullOrEmpty(_user_id) || string.IsNullOrEmpty(platform_id) || !platform_id.Contains('-')
                || _inv_cv == InviteCampaignVersion))
            return false;
        return GetRemainTime(type).TotalSeconds <= 0;
    }

    /// <summary>
    /// Kept as text because it is compared with and copied to _inv_cv; "1" is used when the systems
    /// sheet has no value.
    /// </summary>
    private static string? InviteCampaignVersion => Statics.Instance.systems.Get("invite_campaign_version", "1");

    /// <summary>
    /// Whole milliseconds; the cast drops any fraction. The invariant culture keeps the text the
    /// same on every device language.
    /// </summary>
    private static string NowStamp => ((long)TimeManager.GetUnixTimeStampNow()).ToString(CultureInfo.InvariantCulture);

    /// <summary>Stamps the action with the local time now.</summary>
    public void SetTime(ActionType type)
    {
        var now = NowStamp;
        switch (type)
        {
            case ActionType.SEND_BERRY: berry_send_tm = now; break;
            case ActionType.SEND_HEART: heart_send_tm = now; break;
            case ActionType.SEND_SLEEP_USER: sleep_user_send_tm = now; break;
            case ActionType.REQUEST_BERRY: berry_request_tm = now; break;
            case ActionType.REQUEST_HEART: heart_request_tm = now; break;
            case ActionType.INVITE_FRIEND:
                // The version must be stored along with the time, since CheckAvailable tests both.
                // The counter goes up by one, so "3" becomes "4".
                _inv_cv = InviteCampaignVersion;
                _invite_cnt = (_invite_cnt.IntValue() + 1).ToString(CultureInfo.InvariantCulture);
                invite_send_tm = now;
                break;
        }
    }

    /// <summary>A friend who plays and whom the messenger lists among the app friends.</summary>
    public bool IsAvailableGift() =>
        !QelGsExtension.IsNullOrEmpty(_user_id) && platform_id != null && Sns.Instance?.appFriends.ContainsKey(platform_id) == true;

    /// <summary>
    /// Falls back to the localized unknown-user text when the platform id, the messenger, the
    /// friend or the nickname is missing.
    /// </summary>
    public string NickName =>
        (platform_id == null ? null : Sns.Instance?.GetFriend(platform_id))?.nickname ?? ProjectExtension.Locale("UNKNOWN_USER");

    public int CurrentTreeStage => CurrentStageOf(2);
    public int CurrentOceanStage => CurrentStageOf(3);
    /// <summary>
    /// Any world type other than FOOD_OCEAN gives the tree stage.
    /// </summary>
    public int CurrentStageByCurSeason => GameConfig.worldType == EWorldType.FOOD_OCEAN ? CurrentOceanStage : CurrentTreeStage;

    private int CurrentStageOf(int season)
    {
        int stage = QelGsExtension.ToInt(ServerModel.Instance.GetFriendStage(platform_id, season)?.current_stage);
        // A position that reads as 0 is given as stage 1, so callers do not get a stage 0.
        return stage == 0 ? 1 : stage;
    }

    /// <summary>
    /// Also renews the update time, so adding points restarts the wait that
    /// NeedChangeFriendshipPoint measures.
    /// </summary>
    public void IncreaseFriendshipPoint(int inPoint)
    {
        friendship_point = (friendship_point.IntValue() + inPoint).ToString(CultureInfo.InvariantCulture);
        friendship_updated_tm = NowStamp;
    }

    /// <summary>
    /// The ratio is the share that remains, not the share taken away. The cast drops the fraction:
    /// 10 points at 0.75 give 7. The new stamp keeps the next decrease from following at once.
    /// </summary>
    public void DecreaseFriendshipPoint(float inRatio)
    {
        friendship_point = ((int)(friendship_point.IntValue() * inRatio)).ToString(CultureInfo.InvariantCulture);
        friendship_updated_tm = NowStamp;
    }

    /// <summary>Never changed, or unchanged for longer than the decrease days.</summary>
    public bool NeedChangeFriendshipPoint()
    {
        if (QelGsExtension.IsNullOrEmpty(friendship_updated_tm)) return true;
        // Both times come from the local clock in milliseconds. With 7 days the limit is 10080
        // minutes, and only more than that asks for a change.
        double minutes = (TimeManager.GetUnixTimeStampNow() - friendship_updated_tm.DoubleValue()) / 60000;
        return minutes > Statics.Instance.systems.Get("friendship_point_decrease_days", 7) * 1440.0;
    }
}

/// <summary>One mailbox message; its expiry comes from the message sheet's days for its type (coupons and ads have their own).</summary>
[RecordKeys("id sender tm m_type")]
public sealed class Message : ServerData
{
    [JsonInclude] internal string? _id; public string? id => _id;
    /// <summary>The sender's game user id; 0 for messages from the game.</summary>
    [JsonInclude] internal int _sender; public int sender => _sender;
    /// <summary>Sending time, Unix milliseconds (UTC).</summary>
    [JsonInclude] internal string? _tm; public string? tm => _tm;
    /// <summary>
    /// Used in two ways: as an EMessageType and as the id of the row in the message sheet.
    /// </summary>
    [JsonInclude] internal int _m_type; public int m_type => _m_type;

    /// <summary>
    /// This and the five texts after it are not among the RecordKeys; the two overrides below carry
    /// them, so a new one must be added to both.
    /// </summary>
    public string? payment_id;
    /// <summary>The reward as an item-id list.</summary>
    public string? item_ids;
    public string? title;
    public string? msg_text;
    public string? xpromo_id;
    public string? persistent;
    private VeltisDateTime? _expireTime;

    protected override void DecodeAddtional(JsonObject inJsonClass)
    {
        payment_id = Guarded(inJsonClass, "payment_id", payment_id);
        item_ids = Guarded(inJsonClass, "item_ids", item_ids);
        title = Guarded(inJsonClass, "title", title);
        msg_text = Guarded(inJsonClass, "msg_text", msg_text);
        xpromo_id = Guarded(inJsonClass, "xpromo_id", xpromo_id);
        persistent = Guarded(inJsonClass, "persistent", persistent);
        // Works from _m_type and _tm, so both must be set before this call.
        InitExpireTime();
    }

    protected override void EncodeAddtional(JsonObject inJsonClass)
    {
        SetAlways(inJsonClass, "payment_id", payment_id, "0");
        SetAlways(inJsonClass, "item_ids", item_ids, "0");
        SetAlways(inJsonClass, "title", title, "0");
        SetAlways(inJsonClass, "msg_text", msg_text, "0");
        SetAlways(inJsonClass, "xpromo_id", xpromo_id, string.Empty);
        SetAlways(inJsonClass, "persistent", persistent, string.Empty);
    }

    /// <summary>
    /// Coupon and advertising expiries are fetched again at each call, so a changed date is picked
    /// up. For other types the first result is kept.
    /// </summary>
    private void InitExpireTime()
    {
        switch ((EMessageType)_m_type)
        {
            case EMessageType.COUPON:
                _expireTime = new VeltisDateTime();
                _expireTime.SetLocal(DiscountCouponManager.Instance.GetExpiryDate(), QELCommon.timeZone);
                return;
            case EMessageType.ADVERTISE:
                _expireTime = AdvertiseController.MessageExpiryTime;
                return;
        }
        if (_expireTime != null) return;
        // Set before the row is looked up, so ExpireTime has an object to return even when the row
        // is missing. It also means that the error is logged once per record, as later calls
        // return early.
        _expireTime = new VeltisDateTime();
        var row = Statics.Instance.message.Find(r => r.id == _m_type);
        if (row == null)
        {
            QelDebug.LogError(string.Format("[ServerDatas.Message.InitExpireTime] Do not found statics data. id:{0}, m_type:{1}", _id, _m_type));
            return;
        }
        // The sending time must be set first, because the days are added to it: sent on 1 March
        // with 7 days, the message expires on 8 March.
        _expireTime.SetWithUnixTime(_tm, true, QELCommon.timeZone, true);
        _expireTime.AddDays(row.expiry_date);
    }

    public VeltisDateTime ExpireTime
    {
        get
        {
            // Refreshes coupon and advertising dates, and builds the expiry of a message that was
            // never decoded.
            InitExpireTime();
            return _expireTime!;
        }
    }

    /// <summary>The expiry (UTC) is at or before the server's now.</summary>
    public bool IsExpired => ExpireTime.UTC <= TimeManager.GetUtcNow();

    public bool IsGiftFromFriend() => (EMessageType)_m_type == EMessageType.GIFT_BY_FRIEND;

    public bool IsSleepComeBackByMe() =>
        (EMessageType)_m_type is EMessageType.SLEEP_WAKE_PERI_REPAY or EMessageType.SLEEP_WAKE_COIN_REPAY;

    public bool IsSleepReceivedReward() =>
        (EMessageType)_m_type is EMessageType.SLEEP_WAKE_PERI_REWARD or EMessageType.SLEEP_WAKE_COIN_REWARD;
}

/// <summary>
/// Resembles VeltisFriend in its keys, but user_data stays plain text and there are no action
/// stamps.
/// </summary>
[RecordKeys("user_id inv_cv invite_cnt user_data player_id")]
public sealed class Friend : ServerData
{
    [JsonInclude] internal string? _user_id; public string? user_id => _user_id;
    [JsonInclude] internal string? _inv_cv; public string? inv_cv => _inv_cv;
    [JsonInclude] internal string? _invite_cnt; public string? invite_cnt => _invite_cnt;
    [JsonInclude] internal string? _user_data; public string? user_data => _user_data;
    [JsonInclude] internal string? _player_id; public string? player_id => _player_id;
}

[RecordKeys("friend_id")]
public sealed class Gamefriend : ServerData
{
    [JsonInclude] internal string? _friend_id; public string? friend_id => _friend_id;
}

/// <summary>A friend's score on a stage.</summary>
[RecordKeys("user_id score")]
public sealed class FriendScore : ServerData
{
    [JsonInclude] internal string? _user_id; public string? user_id => _user_id;
    [JsonInclude] internal string? _score; public string? score => _score;
}

/// <summary>A friend's position in one world.</summary>
[RecordKeys(KeyList)]
public class FriendStage : WorldPositionRecord
{
    /// <summary>
    /// A constant because attribute arguments must be constant. FriendStageS2 uses it too, so a key
    /// added here applies to both types.
    /// </summary>
    internal const string KeyList = "user_id season current_stage current_episode star1_cnt star2_cnt star3_cnt star4_cnt star5_cnt";

    [JsonInclude] internal string? _user_id; public string? user_id => _user_id;
}

/// <summary>
/// Adds no members; it only gives a second set of friend positions its own type.
/// </summary>
[RecordKeys(KeyList)]
public sealed class FriendStageS2 : FriendStage { }

[RecordKeys("id invite_count item_ids")]
public sealed class InviteReward : ServerData
{
    [JsonInclude] internal string? _id; public string? id => _id;
    [JsonInclude] internal string? _invite_count; public string? invite_count => _invite_count;
    [JsonInclude] internal string? _item_ids; public string? item_ids => _item_ids;
}

/// <summary>Its presence in the set keyed by id: that invitation-campaign reward was taken.</summary>
[RecordKeys("id")]
public sealed class InviteRewardId : ServerData
{
    [JsonInclude] internal string? _id; public string? id => _id;
}

/// <summary>Invited friends in all and today.</summary>
[RecordKeys("cnt daily_cnt")]
public sealed class InviteStat : ServerData
{
    [JsonInclude] internal string? _cnt; public string? cnt => _cnt;
    [JsonInclude] internal string? _daily_cnt; public string? daily_cnt => _daily_cnt;
}

/// <summary>
/// Both counts are text; convert them before comparing or adding.
/// </summary>
[RecordKeys("total_cnt unread_cnt")]
public sealed class MessageStat : ServerData
{
    [JsonInclude] internal string? _total_cnt; public string? total_cnt => _total_cnt;
    [JsonInclude] internal string? _unread_cnt; public string? unread_cnt => _unread_cnt;
}
