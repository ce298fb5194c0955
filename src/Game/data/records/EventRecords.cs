using System.Text.Json.Serialization;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Data.Records;

using Statics = TwinTiles.Data.Statics.Statics;

/// <summary>The rewarded ads watched: "ads" is a comma list of ad reward row ids.</summary>
[RecordKeys("last_updated ads")]
public sealed class AdInfo : ServerData
{
    /// <summary>
    /// RecordKeys names the members without the leading underscore. The field is internal, so code
    /// of the same assembly can set it, while the property gives others read access only.
    /// </summary>
    [JsonInclude] internal string? _last_updated; public string? last_updated => _last_updated;
    [JsonInclude] internal string? _ads; public string? ads => _ads;

    /// <summary>The entries of "ads", empty ones kept; none for an empty text.</summary>
    public List<string> GetAdViewList() => QelGsExtension.IsNullOrEmpty(_ads) ? new List<string>() : _ads!.Split(',').ToList();
}

/// <summary>
/// Both values stay as raw text; nothing in the record takes them apart.
/// </summary>
[RecordKeys("ad_info tier_info")]
public sealed class AdUserInfo : ServerData
{
    [JsonInclude] internal string? _ad_info; public string? ad_info => _ad_info;
    [JsonInclude] internal string? _tier_info; public string? tier_info => _tier_info;
}

[RecordKeys("ad_id")]
public sealed class Ad : ServerData
{
    [JsonInclude] internal string? _ad_id; public string? ad_id => _ad_id;
}

/// <summary>One level of the relay offer, keyed by its payment standard id.</summary>
[RecordKeys("created rewarded")]
public sealed class OrupackUserInfo : ServerData
{
    [JsonInclude] internal string? _created; public string? created => _created;
    [JsonInclude] internal string? _rewarded; public string? rewarded => _rewarded;

    /// <summary>
    /// The 1970 value doubles as the mark for "not read yet", so no separate flag is needed.
    /// </summary>
    private DateTime _missionStartDate = QELCommon.Time1970;

    /// <summary>When the level's mission began: "created" read once, then kept.</summary>
    public DateTime MissionStartDate
    {
        get
        {
            // A "created" that itself reads as 1970 leaves the mark in place, so it is read again
            // at the next access. Other dates are parsed once.
            if (_missionStartDate == QELCommon.Time1970) _missionStartDate = TimeManager.GetParseDate(_created);
            return _missionStartDate;
        }
    }
}

/// <summary>Weekly attendance: "last" the day of the last check-in (days since 1970), "times" the check-ins this week.</summary>
[RecordKeys("last times start")]
public sealed class Attend : ServerData
{
    /// <summary>
    /// A day number held as text, not a date: "19000" stands for 8 January 2022. Convert it before
    /// comparing it with another day.
    /// </summary>
    [JsonInclude] internal string? _last; public string? last => _last;
    [JsonInclude] internal string? _times; public string? times => _times;
    [JsonInclude] internal string? _start; public string? start => _start;
}

/// <summary>The beanstalk: water given, the last reward reached and the day of the last update ("yyyyMMdd").</summary>
[RecordKeys("event_number water reward_level last_rewarded last_updated_day")]
public sealed class BeanUserInfo : ServerData
{
    [JsonInclude] internal int _event_number; public int event_number => _event_number;
    [JsonInclude] internal int _water; public int water => _water;
    [JsonInclude] internal int _reward_level; public int reward_level => _reward_level;
    [JsonInclude] internal string? _last_rewarded; public string? last_rewarded => _last_rewarded;
    /// <summary>
    /// With the year first and fixed widths, the text order is also the day order: "20240105" sorts
    /// before "20240110".
    /// </summary>
    [JsonInclude] internal string? _last_updated_day; public string? last_updated_day => _last_updated_day;
}

/// <summary>The peri tour: its config row, first mission stage (0 before the start) and the mission stages rewarded.</summary>
[RecordKeys("standard_id start_stage reward created updated")]
public sealed class TourUserInfo : ServerData
{
    /// <summary>
    /// The link to the config: GetConfig compares it with the row's standard_id. It is 0 until a
    /// value is set.
    /// </summary>
    [JsonInclude] internal int _standard_id; public int standard_id => _standard_id;
    [JsonInclude] internal int _start_stage; public int start_stage => _start_stage;
    [JsonInclude] internal int _reward; public int reward => _reward;
    [JsonInclude] internal string? _created; public string? created => _created;
    [JsonInclude] internal string? _updated; public string? updated => _updated;

    /// <summary>
    /// Searches the sheet at each call and keeps nothing. The result is null when no row has this
    /// id, so callers must handle that.
    /// </summary>
    public TwinTiles.Data.Statics.PeritourConfig? GetConfig() => Statics.Instance.peritour_config.Find(r => r.standard_id == _standard_id);

    /// <summary>
    /// With a max_reward of 3, a reward of 3 or more is complete and 2 is not. Without a config row
    /// the tour is not complete, whatever the reward.
    /// </summary>
    public bool IsComplete() => GetConfig() is { } row && _reward >= row.max_reward;

    /// <summary>"created" (read strictly) plus the config's time limit; a "created" that does not read ends the tour at 1970.</summary>
    public DateTime GetMissionEndTime()
    {
        // No "created" at all gives 1970 straight away, with no warning and without adding the
        // time limit.
        if (_created == null) return QELCommon.Time1970;
        if (!DateTexts.TryReadStrict(_created, out var start))
        {
            // Unreadable text is logged, then goes on with 1970 as the start. A limit of 30
            // minutes then gives 00:30 on 1 January 1970, which is still long past, so the tour
            // counts as expired instead of throwing.
            QelDebug.LogWarning($"[ServerDatas.TourUserInfo] created is not a date-time: '{_created}'; the tour counts as ended");
            start = QELCommon.Time1970;
        }
        // A start at 10:00 with a limit of 90 minutes ends at 11:30. Without a config row 0
        // minutes are added, so the end equals the start.
        return start.AddMinutes(GetConfig()?.limit_time_min ?? 0);
    }

    /// <summary>Past the mission end (at the end itself it still runs).</summary>
    public bool IsTimeExpired() => TimeManager.localServerTime > GetMissionEndTime();

    /// <summary>
    /// Both tests are needed: a finished tour stops before its time is up, and an unfinished one
    /// stops when it runs out. A tour without a config row is never complete, but it expires as
    /// soon as the clock passes its start.
    /// </summary>
    public bool IsMissionPlayingNow() => !IsComplete() && !IsTimeExpired();
}

/// <summary>
/// The tree and ocean values come in pairs (point, stage, failed), while "bought" is a single value
/// for both. All are kept as text, unlike the integers of the tour and the beanstalk, so convert
/// them before calculating.
/// </summary>
[RecordKeys("event_number user_id point_tree point_ocean stage_tree stage_ocean failed_tree failed_ocean bought")]
public sealed class FpoUserInfo : ServerData
{
    [JsonInclude] internal string? _event_number; public string? event_number => _event_number;
    [JsonInclude] internal string? _user_id; public string? user_id => _user_id;
    [JsonInclude] internal string? _point_tree; public string? point_tree => _point_tree;
    [JsonInclude] internal string? _point_ocean; public string? point_ocean => _point_ocean;
    [JsonInclude] internal string? _stage_tree; public string? stage_tree => _stage_tree;
    [JsonInclude] internal string? _stage_ocean; public string? stage_ocean => _stage_ocean;
    [JsonInclude] internal string? _failed_tree; public string? failed_tree => _failed_tree;
    [JsonInclude] internal string? _failed_ocean; public string? failed_ocean => _failed_ocean;
    [JsonInclude] internal string? _bought; public string? bought => _bought;
}

/// <summary>
/// Has one grade and one "bought" per record, all as text, with no split by tree and ocean as in
/// FpoUserInfo.
/// </summary>
[RecordKeys("event_number user_id grade bought")]
public sealed class PpcUserInfo : ServerData
{
    [JsonInclude] internal string? _event_number; public string? event_number => _event_number;
    [JsonInclude] internal string? _user_id; public string? user_id => _user_id;
    [JsonInclude] internal string? _grade; public string? grade => _grade;
    [JsonInclude] internal string? _bought; public string? bought => _bought;
}

/// <summary>The daily roulette: the last reward's Unix seconds and the rewards taken.</summary>
[RecordKeys("last_reward reward_count")]
public sealed class Roulette : ServerData
{
    /// <summary>
    /// Counted in seconds, whereas the friend and message stamps are in milliseconds; do not
    /// compare the two without converting.
    /// </summary>
    [JsonInclude] internal string? _last_reward; public string? last_reward => _last_reward;
    [JsonInclude] internal string? _reward_count; public string? reward_count => _reward_count;
}

[RecordKeys("play_time last_chk today")]
public sealed class RouletteInterval : ServerData
{
    [JsonInclude] internal string? _play_time; public string? play_time => _play_time;
    [JsonInclude] internal string? _last_chk; public string? last_chk => _last_chk;
    [JsonInclude] internal string? _today; public string? today => _today;
}

/// <summary>
/// Has the same two members as LuckyboxReward and TreasureReward but shares no base with them
/// beyond ServerData, so a change meant for all three must be made in each.
/// </summary>
[RecordKeys("id item_ids")]
public sealed class RouletteReward : ServerData
{
    [JsonInclude] internal string? _id; public string? id => _id;
    [JsonInclude] internal string? _item_ids; public string? item_ids => _item_ids;
}

[RecordKeys("id item_ids")]
public sealed class LuckyboxReward : ServerData
{
    [JsonInclude] internal string? _id; public string? id => _id;
    [JsonInclude] internal string? _item_ids; public string? item_ids => _item_ids;
}

[RecordKeys("id item_ids")]
public sealed class TreasureReward : ServerData
{
    [JsonInclude] internal string? _id; public string? id => _id;
    [JsonInclude] internal string? _item_ids; public string? item_ids => _item_ids;
}

/// <summary>
/// Has the same shape as TutorialRewardStatus. The separate type keeps the two kinds of status
/// apart.
/// </summary>
[RecordKeys("id tm")]
public sealed class TreasureRewardStatus : ServerData
{
    [JsonInclude] internal string? _id; public string? id => _id;
    [JsonInclude] internal string? _tm; public string? tm => _tm;
}

[RecordKeys("id tm")]
public sealed class TutorialRewardStatus : ServerData
{
    [JsonInclude] internal string? _id; public string? id => _id;
    [JsonInclude] internal string? _tm; public string? tm => _tm;
}

/// <summary>A challenge's progress: the achievement row reached and the count.</summary>
[RecordKeys("id count received")]
public sealed class UserAchieve : ServerData
{
    /// <summary>
    /// Id and count are integers and start at 0, while "received" stays text and can be null.
    /// </summary>
    [JsonInclude] internal int _id; public int id => _id;
    [JsonInclude] internal int _count; public int count => _count;
    [JsonInclude] internal string? _received; public string? received => _received;
}

/// <summary>A reward granted by a call; "reason" tells which call granted it.</summary>
[RecordKeys("item_ids reason")]
public sealed class Reward : ServerData
{
    [JsonInclude] internal string? _item_ids; public string? item_ids => _item_ids;
    [JsonInclude] internal string? _reason; public string? reason => _reason;
}

/// <summary>The result of a coupon; "result" is one of the codes of <see cref="CouponResultID"/> as text.</summary>
[RecordKeys("result msg reward count event_id")]
public sealed class CouponResult : ServerData
{
    /// <summary>
    /// The codes are integers but "result" is text, so one side must be converted first: "200"
    /// matches SUCCESS only after parsing.
    /// </summary>
    public static class CouponResultID
    {
        public const int SUCCESS = 200;
        public const int ERROR_NOT_FOUND = 400;
        public const int ERROR_WRONG_NO = 501;
        public const int ERROR_USED = 502;
        public const int ERROR_EXPIRED = 503;
        public const int ERROR_PARAM = 504;
        public const int ERROR_ABUSING = 505;
    }

    [JsonInclude] internal string? _result; public string? result => _result;
    [JsonInclude] internal string? _msg; public string? msg => _msg;
    [JsonInclude] internal string? _reward; public string? reward => _reward;
    /// <summary>
    /// Text like the result, so it can be null and needs parsing before use as a number.
    /// </summary>
    [JsonInclude] internal string? _count; public string? count => _count;
    [JsonInclude] internal string? _event_id; public string? event_id => _event_id;
}

/// <summary>
/// "data" is handed on as it came; the record does not interpret it.
/// </summary>
[RecordKeys("id title data")]
public sealed class Todo : ServerData
{
    [JsonInclude] internal string? _id; public string? id => _id;
    [JsonInclude] internal string? _title; public string? title => _title;
    [JsonInclude] internal string? _data; public string? data => _data;
}
