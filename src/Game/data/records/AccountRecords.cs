/*
 * Holds account data exchanged with the server as typed records: profile, message settings,
 * platform links, agreement times, maintenance windows and small call results. A record lists its
 * JSON keys in RecordKeys and keeps a keyed value in an underscored internal field behind a
 * read-only property, nearly always as text, so callers convert numbers and times themselves.
 * UserProfile and VeltisUserData add their own step to decoding by overriding DecodeAddtional.
 * Maintenance carries the time logic: GetStatus checks the switch, parses the texts and hands them
 * to CheckStatus, which compares the start with TimeManager.localServerTime.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Data.Records;


/// <summary>The profile shown to others; "etc" is a JSON object whose event-name keys with the value 1 show the messenger nickname to that contest's group.</summary>
[RecordKeys("name img_url img_url_ex img_visible changed_cnt gender etc flag age birthday age_updated")]
public sealed class UserProfile : ServerData
{
    /// <summary>
    /// The property name without the underscore is the JSON key, so a new value needs its field,
    /// its property and its entry in RecordKeys together. JsonInclude lets System.Text.Json see the
    /// non-public field; code outside the assembly can only read the value through the property.
    /// </summary>
    [JsonInclude] internal string? _name; public string? name => _name;
    [JsonInclude] internal string? _img_url; public string? img_url => _img_url;
    [JsonInclude] internal string? _img_url_ex; public string? img_url_ex => _img_url_ex;
    [JsonInclude] internal string? _img_visible; public string? img_visible => _img_visible;
    [JsonInclude] internal string? _changed_cnt; public string? changed_cnt => _changed_cnt;
    [JsonInclude] internal string? _gender; public string? gender => _gender;
    [JsonInclude] internal string? _etc; public string? etc => _etc;
    [JsonInclude] internal string? _flag; public string? flag => _flag;
    [JsonInclude] internal string? _age; public string? age => _age;
    [JsonInclude] internal string? _birthday; public string? birthday => _birthday;
    [JsonInclude] internal string? _age_updated; public string? age_updated => _age_updated;

    /// <summary>Null while the player has no profile.</summary>
    public string? id;
    /// <summary>
    /// Like id and my_word, this is not in RecordKeys: it is filled by DecodeAddtional and written
    /// by EncodeAddtional, and other code can assign it directly.
    /// </summary>
    public string? updated;
    public string? my_word;

    /// <summary>
    /// Reads the three values that RecordKeys leaves out. A key handled here must also be handled
    /// in EncodeAddtional, or it is lost when the record is encoded and decoded again.
    /// </summary>
    protected override void DecodeAddtional(JsonObject inJsonClass)
    {
        id = TextOrNull(inJsonClass, "id");
        updated = TextOrNull(inJsonClass, "updated");
        // Emoji are stripped while decoding, so readers of my_word and a later encode both see the
        // stripped text, not the text as received.
        my_word = ProjectExtension.RemoveEmoji(PlainText(inJsonClass, "my_word"));
    }

    /// <summary>
    /// Counterpart of DecodeAddtional: the same three keys, which the RecordKeys list does not
    /// cover.
    /// </summary>
    protected override void EncodeAddtional(JsonObject inJsonClass)
    {
        SetAlways(inJsonClass, "id", id, "0");
        SetAlways(inJsonClass, "updated", updated, "0");
        SetAlways(inJsonClass, "my_word", my_word, "0");
    }
}

/// <summary>The player's session and message settings as "user_data" carries them (not read by the game).</summary>
[RecordKeys("sess_tm msg_blocked gift_bogo_cv bogo_cv attend_type invite_count push_disabled")]
public sealed class UserData : ServerData
{
    /// <summary>
    /// Unix seconds as text; GetLastLoginTimeStamp multiplies by 1000, so "1700000000" becomes
    /// 1700000000000.
    /// </summary>
    [JsonInclude] internal string? _sess_tm; public string? sess_tm => _sess_tm;
    [JsonInclude] internal string? _msg_blocked; public string? msg_blocked => _msg_blocked;
    [JsonInclude] internal string? _gift_bogo_cv; public string? gift_bogo_cv => _gift_bogo_cv;
    [JsonInclude] internal string? _bogo_cv; public string? bogo_cv => _bogo_cv;
    [JsonInclude] internal string? _attend_type; public string? attend_type => _attend_type;
    [JsonInclude] internal string? _invite_count; public string? invite_count => _invite_count;
    [JsonInclude] internal string? _push_disabled; public string? push_disabled => _push_disabled;

    /// <summary>
    /// Only the exact text "1" counts as disabled; null, an empty text or "true" all leave push on.
    /// </summary>
    public bool IsPushDisabled() => _push_disabled == "1";

    /// <summary>The last login in Unix milliseconds.</summary>
    public double GetLastLoginTimeStamp() => QelGsExtension.ToDouble(_sess_tm) * 1000;

    /// <summary>
    /// Changes this object only and makes no server call. The flag is stored as the text "1" or "0"
    /// to match the field, whereas VeltisUserData holds its flag of the same name as an int.
    /// </summary>
    public void SetMsgBlocked(bool blocked) => _msg_blocked = blocked ? "1" : "0";
}

/// <summary>A user's message settings and last session: the player's own, and nested in every friend.</summary>
[RecordKeys("sess_tm msg_blocked msg_blocked_strawberry my_word gift_bogo_cv bogo_cv attend_type invite_count push_disabled")]
public sealed class VeltisUserData : ServerData
{
    /// <summary>Last login, Unix seconds.</summary>
    [JsonInclude] internal string? _sess_tm; public string? sess_tm => _sess_tm;
    /// <summary>Non-zero: messages blocked outside the tree world.</summary>
    [JsonInclude] internal int _msg_blocked; public int msg_blocked => _msg_blocked;
    /// <summary>Non-zero: messages blocked in the tree world.</summary>
    [JsonInclude] internal int _msg_blocked_strawberry; public int msg_blocked_strawberry => _msg_blocked_strawberry;
    /// <summary>
    /// After decoding this holds the text without emoji, because DecodeAddtional replaces it.
    /// </summary>
    [JsonInclude] internal string? _my_word; public string? my_word => _my_word;
    [JsonInclude] internal string? _gift_bogo_cv; public string? gift_bogo_cv => _gift_bogo_cv;
    [JsonInclude] internal string? _bogo_cv; public string? bogo_cv => _bogo_cv;
    [JsonInclude] internal string? _attend_type; public string? attend_type => _attend_type;
    [JsonInclude] internal string? _invite_count; public string? invite_count => _invite_count;
    [JsonInclude] internal string? _push_disabled; public string? push_disabled => _push_disabled;

    /// <summary>
    /// Here my_word is a listed key, unlike in UserProfile, so this step reworks the field instead
    /// of reading the JSON. It relies on the listed keys being decoded first; run earlier, it would
    /// strip an old value and the new one would keep its emoji.
    /// </summary>
    protected override void DecodeAddtional(JsonObject inJsonClass) => _my_word = ProjectExtension.RemoveEmoji(_my_word);

    /// <summary>Season 2 (the tree world) reads its own flag; every other season the general one.</summary>
    public bool IsMessageBlocked(int season) => (season == 2 ? _msg_blocked_strawberry : _msg_blocked) != 0;

    /// <summary>
    /// Same rule as in UserData: anything but the exact text "1", null included, means push is not
    /// disabled.
    /// </summary>
    public bool IsPushDisabled() => _push_disabled == "1";

    /// <summary>The last login in Unix milliseconds.</summary>
    public double GetLastLoginTimeStamp() => QelGsExtension.ToDouble(_sess_tm) * 1000;

    /// <summary>
    /// Replaces the local value only, without checking it; null is accepted and the server is not
    /// told.
    /// </summary>
    public void SetGiftBogoCV(string? value) => _gift_bogo_cv = value;
}

[RecordKeys("user_id platform platform_id")]
public sealed class UserPlatform : ServerData
{
    [JsonInclude] internal string? _user_id; public string? user_id => _user_id;
    [JsonInclude] internal string? _platform; public string? platform => _platform;
    [JsonInclude] internal string? _platform_id; public string? platform_id => _platform_id;
}

[RecordKeys("code")]
public sealed class PlatformType : ServerData
{
    [JsonInclude] internal string? _code; public string? code => _code;
}

/// <summary>
/// new_user and status stay text, so they must be compared as text or converted; neither can be
/// tested as a bool.
/// </summary>
[RecordKeys("server_pid new_user country status")]
public sealed class ServerPlatformInfo : ServerData
{
    [JsonInclude] internal string? _server_pid; public string? server_pid => _server_pid;
    [JsonInclude] internal string? _new_user; public string? new_user => _new_user;
    [JsonInclude] internal string? _country; public string? country => _country;
    [JsonInclude] internal string? _status; public string? status => _status;
}

[RecordKeys("id platform status platform_id server_pid old_server_pid country created updated")]
public sealed class KvrPlatform : ServerData
{
    [JsonInclude] internal string? _id; public string? id => _id;
    [JsonInclude] internal string? _platform; public string? platform => _platform;
    [JsonInclude] internal string? _status; public string? status => _status;
    [JsonInclude] internal string? _platform_id; public string? platform_id => _platform_id;
    [JsonInclude] internal string? _server_pid; public string? server_pid => _server_pid;
    [JsonInclude] internal string? _old_server_pid; public string? old_server_pid => _old_server_pid;
    [JsonInclude] internal string? _country; public string? country => _country;
    [JsonInclude] internal string? _created; public string? created => _created;
    [JsonInclude] internal string? _updated; public string? updated => _updated;
}

/// <summary>Agreement times of the device.</summary>
[RecordKeys("device_id access_right_tm created")]
public sealed class AgreePerDevice : ServerData
{
    [JsonInclude] internal string? _device_id; public string? device_id => _device_id;
    [JsonInclude] internal string? _access_right_tm; public string? access_right_tm => _access_right_tm;
    [JsonInclude] internal string? _created; public string? created => _created;
}

/// <summary>Agreement times of the user.</summary>
[RecordKeys("id personal_info_tm terms_of_use_tm updated")]
public sealed class AgreePerUser : ServerData
{
    [JsonInclude] internal string? _id; public string? id => _id;
    [JsonInclude] internal string? _personal_info_tm; public string? personal_info_tm => _personal_info_tm;
    [JsonInclude] internal string? _terms_of_use_tm; public string? terms_of_use_tm => _terms_of_use_tm;
    [JsonInclude] internal string? _updated; public string? updated => _updated;
}

[RecordKeys("platform_id id device_id status created")]
public sealed class ExistUser : ServerData
{
    [JsonInclude] internal string? _platform_id; public string? platform_id => _platform_id;
    [JsonInclude] internal string? _id; public string? id => _id;
    [JsonInclude] internal string? _device_id; public string? device_id => _device_id;
    [JsonInclude] internal string? _status; public string? status => _status;
    [JsonInclude] internal string? _created; public string? created => _created;
}

/// <summary>
/// Of the listed keys only play_count is declared here; the currency and level values are left to
/// the CurrencyAttrRecord base.
/// </summary>
[RecordKeys("coin heart heart_last_changed level exp win lose tie play_count pay_total last_paid updated cash")]
public sealed class ExistAttr : CurrencyAttrRecord
{
    [JsonInclude] internal string? _play_count; public string? play_count => _play_count;
}

[RecordKeys("current_stage current_episode")]
public sealed class ExistStage : ServerData
{
    [JsonInclude] internal string? _current_stage; public string? current_stage => _current_stage;
    [JsonInclude] internal string? _current_episode; public string? current_episode => _current_episode;
}

/// <summary>
/// Convert count before comparing or adding: as text, "10" sorts before "9".
/// </summary>
[RecordKeys("count item_id")]
public sealed class ExistItem : ServerData
{
    [JsonInclude] internal string? _count; public string? count => _count;
    [JsonInclude] internal string? _item_id; public string? item_id => _item_id;
}

/// <summary>A maintenance window: "start" a date text, "duration" and "pre_alert_time" in minutes.</summary>
[RecordKeys("id enabled msg pre_alert_time start duration")]
public sealed class Maintenance : ServerData
{
    /// <summary>
    /// Worked out on the client by GetStatus and CheckStatus; it is not one of the record's keys.
    /// </summary>
    public enum EStatus
    {
        /// <summary>
        /// Also the answer when the window is switched off or its numbers cannot be read.
        /// </summary>
        NONE = 0,
        PRE_ALERT = 1,
        MAINTENANCE = 2,
    }

    [JsonInclude] internal string? _id; public string? id => _id;
    /// <summary>
    /// IsEnabled decides what this means: "1", "2" and "-1" are on, while "0", "true", an empty
    /// text and null are off.
    /// </summary>
    [JsonInclude] internal string? _enabled; public string? enabled => _enabled;
    [JsonInclude] internal string? _msg; public string? msg => _msg;
    /// <summary>
    /// Parsed as a double and its fraction counts: "0.5" gives a pre-alert of 30 seconds.
    /// </summary>
    [JsonInclude] internal string? _pre_alert_time; public string? pre_alert_time => _pre_alert_time;
    [JsonInclude] internal string? _start; public string? start => _start;
    /// <summary>
    /// Parsed as a double, but CheckStatus cuts the fraction, so "30.9" works as 30 minutes.
    /// </summary>
    [JsonInclude] internal string? _duration; public string? duration => _duration;

    /// <summary>"enabled" read strictly as a whole number that is not 0; a text that is no number is off.</summary>
    public bool IsEnabled() =>
        !QelGsExtension.IsNullOrEmpty(_enabled)
        && int.TryParse(_enabled, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v != 0;

    /// <summary>
    /// Works out the state anew on each call, so the result changes as server time passes and
    /// should not be kept for long.
    /// </summary>
    public EStatus GetStatus()
    {
        if (!IsEnabled()) return EStatus.NONE;
        // Both numbers must parse, even when only one would matter for the current moment: a
        // window already running but without pre_alert_time still gives NONE. Invariant culture
        // keeps the decimal point the same on every device.
        if (!double.TryParse(_duration, NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes)
            || !double.TryParse(_pre_alert_time, NumberStyles.Float, CultureInfo.InvariantCulture, out var preAlert))
            return EStatus.NONE;
        return CheckStatus(TimeManager.GetParseDate(_start), minutes, preAlert);
    }

    /// <summary>Pre-alert while the start is ahead within the pre-alert minutes; maintenance from the start for the duration (whole minutes).</summary>
    public static EStatus CheckStatus(DateTime inStartDate, double inDurationMinutes, double inPreAlertMinutes)
    {
        try
        {
            // Positive while the start is still ahead, zero or negative once it is reached.
            var d = inStartDate - TimeManager.localServerTime;
            // Compared in seconds so that part minutes count. With a pre-alert of 15 minutes the
            // limit is 900: a start 10 minutes ahead (600) gives PRE_ALERT, one 20 minutes ahead
            // (1200) gives NONE.
            if (d.TotalMinutes > 0) return d.TotalSeconds <= inPreAlertMinutes * 60 ? EStatus.PRE_ALERT : EStatus.NONE;
            // Both casts cut toward zero. With a duration of 30, a start 30.5 minutes ago becomes
            // -30 and still gives MAINTENANCE; 31 minutes ago gives -31 and NONE. The checked
            // context makes a duration that is NaN or too large for an int throw instead of
            // turning into an arbitrary number.
            return checked((int)d.TotalMinutes >= -(int)inDurationMinutes) ? EStatus.MAINTENANCE : EStatus.NONE;
        }
        catch (Exception e) when (e is OverflowException or ArgumentException)
        {
            // A duration that does not fit an int ends here and counts as no maintenance, so a bad
            // number does not reach the caller as an exception.
            return EStatus.NONE;
        }
    }
}

/// <summary>
/// Shares its simple name with System.Threading.Monitor. Inside this namespace the name means this
/// record; a file that imports both namespaces has to qualify it.
/// </summary>
[RecordKeys("user_id c_ver day hashed_msg message count created")]
public sealed class Monitor : ServerData
{
    [JsonInclude] internal string? _user_id; public string? user_id => _user_id;
    [JsonInclude] internal string? _c_ver; public string? c_ver => _c_ver;
    [JsonInclude] internal string? _day; public string? day => _day;
    [JsonInclude] internal string? _hashed_msg; public string? hashed_msg => _hashed_msg;
    [JsonInclude] internal string? _message; public string? message => _message;
    [JsonInclude] internal string? _count; public string? count => _count;
    [JsonInclude] internal string? _created; public string? created => _created;
}

/// <summary>
/// The timestamp stays text and nothing here converts it, so the reader has to parse it before
/// doing any date arithmetic.
/// </summary>
[RecordKeys("timestamp status")]
public sealed class OfflineHistory : ServerData
{
    [JsonInclude] internal string? _timestamp; public string? timestamp => _timestamp;
    [JsonInclude] internal string? _status; public string? status => _status;
}

/// <summary>The answer of the player-removal call.</summary>
[RecordKeys("success http_code")]
public sealed class PlayerRemoveResp : ServerData
{
    [JsonInclude] internal string? _success; public string? success => _success;
    [JsonInclude] internal string? _http_code; public string? http_code => _http_code;
}

/// <summary>
/// Both values are text, so a caller has to compare success with a text; a missing value is null.
/// </summary>
[RecordKeys("result success")]
public sealed class ReportResult : ServerData
{
    [JsonInclude] internal string? _result; public string? result => _result;
    [JsonInclude] internal string? _success; public string? success => _success;
}

[RecordKeys("id url crc")]
public sealed class GameRsc : ServerData
{
    [JsonInclude] internal string? _id; public string? id => _id;
    [JsonInclude] internal string? _url; public string? url => _url;
    [JsonInclude] internal string? _crc; public string? crc => _crc;
}

/// <summary>
/// Neither field has a default, so both are null until decoding fills them.
/// </summary>
[RecordKeys("ok play")]
public sealed class GameStatus : ServerData
{
    [JsonInclude] internal string? _ok; public string? ok => _ok;
    [JsonInclude] internal string? _play; public string? play => _play;
}
