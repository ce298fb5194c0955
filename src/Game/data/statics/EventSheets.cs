using System.Globalization;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Util;
using TwinTiles.Startup;

namespace TwinTiles.Data.Statics;

/// <summary>Columns of rows limited by store market and client version.</summary>
public abstract class MarketVersionRow : IMarketChecker, IVersionChecker
{
    /// <summary>Comma list of store markets (blanks and line breaks ignored); "all" for every market.</summary>
    public string? market;
    /// <summary>Lowest client version (major.minor.patch) that has the row.</summary>
    public string? min_ver;
    public string? max_ver;

    public string? GetMarket() => market;
    public string? GetMinClientVersion() => min_ver;
    public string? GetMaxClientVersion() => max_ver;
}

/// <summary>Row of "game_event": one scheduled run of a timed event.</summary>
public sealed class GameEvent : MarketVersionRow, ISData<int>
{
    public enum EState
    {
        NONE = 0,
        BEFORE_START = 1,
        ENTRY = 2,
        PLAYING = 3,
        REWARD = 4,
        AFTER_FINISHING = 5,
    }

    public int id;
    public int event_id;
    /// <summary>A contest uses it as its key in the player's privacy settings.</summary>
    public string? event_name;
    public int banner_order;
    public int season;
    public int condition;
    public string? condition_value;
    public int event_world;
    public int max_stage;
    public string? start_at;
    /// <summary>End of the entry phase; may be empty.</summary>
    public string? entry_at;
    /// <summary>Start of the reward phase; may be empty.</summary>
    public string? reward_at;
    public string? end_at;

    public int GetKeyValue() => id;

    public DateTime StartAt => DateTimeChecker.ParseDateTime(start_at);
    public DateTime EntryAt => DateTimeChecker.ParseDateTime(entry_at);
    public DateTime RewardAt => DateTimeChecker.ParseDateTime(reward_at);
    public DateTime EndAt => DateTimeChecker.ParseDateTime(end_at);

    public bool CheckEventRunning(DateTime now) => StartAt <= now && now <= EndAt;

    /// <summary>Time to the reward phase while before it, else to the end while running; zero outside.</summary>
    public TimeSpan GetRemainTimeSpan(DateTime now) => RemainTarget(now) is { } target ? target - now : TimeSpan.Zero;

    private DateTime? RemainTarget(DateTime now)
    {
        var start = StartAt;
        if (start <= now && now <= RewardAt) return RewardAt;
        if (start <= now && now <= EndAt) return EndAt;
        return null;
    }

    /// <summary>The remaining-time text: days and hours, hours, or minutes, then the "remaining" text; empty when over.</summary>
    public string GetRemainTime(DateTime now)
    {
        if (RemainTarget(now) is not { } target) return string.Empty;
        var span = target - now;
        string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        if (span > TimeSpan.FromDays(1)) return $"{N(span.Days)}{ProjectExtension.Locale("DAY")} {N(span.Hours)}{ProjectExtension.Locale("HOUR_2")} {ProjectExtension.Locale("REMAINING")}";
        if (span > TimeSpan.FromHours(1)) return $"{N(span.Hours)}{ProjectExtension.Locale("HOUR_2")} {ProjectExtension.Locale("REMAINING")}";
        if (span > TimeSpan.Zero) return $"{N(span.Minutes)}{ProjectExtension.Locale("MINUTE")} {ProjectExtension.Locale("REMAINING")}";
        return string.Empty;
    }
}

/// <summary>Row of "permanent_event": a daily or weekly recurring event.</summary>
public sealed class PermanentEvent : MarketVersionRow, IDateChecker, IWeekDayChecker, IDailyTimeChecker, ISData<int>
{
    public int id;
    public int event_id;
    public string? item_ids;
    /// <summary>A row of a sheet of the event's kind (the spot_event row of a spot event).</summary>
    public int sub_id;
    public int order;
    public string? start_date;
    public string? end_date;
    public string? week_days;
    /// <summary>Daily start time.</summary>
    public string? start;
    /// <summary>Daily end time.</summary>
    public string? end;

    public int GetKeyValue() => id;
    public string? GetStartDate() => start_date;
    public string? GetEndDate() => end_date;
    public string? GetWeekDays() => week_days;
    public string? GetDailyStartTime() => start;
    public string? GetDailyEndTime() => end;
}

/// <summary>Row of "spot_event": the messages a spot event sends.</summary>
public sealed class SpotEvent : ISData<int>
{
    public int id;
    /// <summary>Comma list of message ids.</summary>
    public string? message_ids;

    public int GetKeyValue() => id;
}

/// <summary>Row of "events_bk" (kept, not read).</summary>
public sealed class EventsBk : ISData<int>
{
    public int id;
    public string? campaign;
    public int enabled;
    public string? market;
    public int condition_type;
    public int condition_val;
    public int msg_type;
    public string? reward_type_name;
    public string? title;
    public string? msg_name;
    public int limit_per_day;
    public string? item_ids;
    public int max_count;
    public string? start;
    public string? ui_out;
    public string? end;

    public int GetKeyValue() => id;
}

/// <summary>Row of "event_gifts" (kept, not read).</summary>
public sealed class EventGifts : ISData<string>
{
    public string? code;
    public string? campaign;
    public int enabled;
    public int private_info;
    public int type;
    public int msg_type;
    public int ui_order;
    public string? name;
    public string? msg_name;
    public string? reward_type_name;
    public string? table;
    public int weight;
    public int decr_user_weight;
    public int condition_val;
    public int budget;
    public int budget_per_day;
    public string? item_ids;
    public string? expire_at;
    public string? delevery_company;
    public string? extra_info;

    public string GetKeyValue() => code!;
}

/// <summary>Row of "event_grouping" (kept, not read).</summary>
public sealed class EventGrouping : ISData<int>
{
    public int id;
    public int event_id;
    public string? event_name;
    public string? grouping;

    public int GetKeyValue() => id;
}

/// <summary>Row of "event_mission": a contest mission level.</summary>
public sealed class EventMission : ISData<int>
{
    public int id;
    public int event_id;
    /// <summary>1 a stage mission, 2 a rank mission.</summary>
    public int type;
    public int rank;
    public int goal_rank;
    public string? entry_fee;
    public string? item_ids;
    public int send_type;

    public int GetKeyValue() => id;
}

/// <summary>Row of "event_reward".</summary>
public sealed class EventReward : ISData<int>
{
    public int id;
    public int event_id;
    /// <summary>"individual", "team" or "join".</summary>
    public string? type;
    public int rank;
    public string? item_ids;
    public int send_type;

    public int GetKeyValue() => id;
}

/// <summary>Row of "event_burning_time": a key/value setting of the time-point event.</summary>
public sealed class EventBurningTime : ISData<string>
{
    public string? id;
    public string? data;

    public string GetKeyValue() => id!;
    public bool CheckRunning() => false;
}

/// <summary>A row that counts a trigger action up to a target for a reward.</summary>
public interface IMissionChecker
{
    int GetTrigger();
    int GetCount();
    string? GetItemIds();
}

public interface IAchievementChecker
{
    int GetLevel();
}

/// <summary>Row of "daily_mission".</summary>
public sealed class DailyMission : MarketVersionRow, IMissionChecker, ISData<int>
{
    public int id;
    public int order;
    public int trigger;
    public int count;
    public string? item_ids;

    public int GetKeyValue() => id;
    public int GetTrigger() => trigger;
    public int GetCount() => count;
    public string? GetItemIds() => item_ids;
}

/// <summary>Row of "achievement": a level of a challenge mission.</summary>
public sealed class Achievement : MarketVersionRow, IAchievementChecker, IMissionChecker, ISData<int>
{
    public int id;
    public int group;
    public int level;
    public int trigger;
    public int count;
    public string? item_ids;
    public int reset;

    public int GetKeyValue() => id;
    public int GetLevel() => level;
    public int GetTrigger() => trigger;
    public int GetCount() => count;
    public string? GetItemIds() => item_ids;
}

/// <summary>Row of "attend_config".</summary>
public sealed class AttendConfig : KeyValueRow { }

/// <summary>Row of "attend_reward".</summary>
public sealed class AttendReward : ISData<int>
{
    public int id;
    /// <summary>The week type, 1 or 2.</summary>
    public int attend_type;
    /// <summary>Which attendance of the week the reward is for.</summary>
    public int attend_count;
    public string? item_ids;

    public int GetKeyValue() => id;
}

/// <summary>Row of "beanstalk_event_config": one level.</summary>
public sealed class BeanstalkEventConfig : ISData<int>
{
    public int id;
    public int need_water_drops;
    public string? item_ids;

    public int GetKeyValue() => id;
}

/// <summary>Row of "rainbow_time": the item made free at a position.</summary>
public sealed class RainbowTime : ISData<int>
{
    public int order;
    public string? item_id;

    public int GetKeyValue() => order;
}

/// <summary>Row of "notice": a picture notice shown at the lobby start.</summary>
public sealed class Notice : MarketVersionRow, IDateTimeChecker, ISData<int>
{
    public int id;
    public int order;
    public string? target_ver;
    public string? start_at;
    public string? end_at;
    public string? web_img_url;
    public string? link_url;

    public int GetKeyValue() => id;
    public string? GetStartDateTime() => start_at;
    public string? GetEndDateTime() => end_at;

    /// <summary>True when the client is older than the notice's target version.</summary>
    public bool CheckWillUpdate(string? clientVersion) => QELCommon.CheckVersion(clientVersion, target_ver) < 0;
}

/// <summary>Row of "slide_ui": the order of an event's banner and icon.</summary>
public sealed class SlideUi : ISData<int>
{
    public int id;
    public int banner_priority;
    public int icon_priority;
    public int icon_duration;

    public int GetKeyValue() => id;
}

public sealed class GameEventDic : SDictionary<int, GameEvent> { }
public sealed class PermanentEventDic : SDictionary<int, PermanentEvent> { }
public sealed class SpotEventDic : SDictionary<int, SpotEvent> { }
public sealed class EventsBkDic : SDictionary<int, EventsBk> { }
public sealed class EventGiftsDic : SDictionary<string, EventGifts> { }
public sealed class EventGroupingDic : SDictionary<int, EventGrouping> { }
public sealed class EventMissionDic : SDictionary<int, EventMission> { }
public sealed class EventRewardDic : SDictionary<int, EventReward> { }
public sealed class EventBurningTimeDic : SDictionary<string, EventBurningTime> { }
public sealed class DailyMissionDic : SDictionary<int, DailyMission> { }
public sealed class AchievementDic : SDictionary<int, Achievement> { }
public sealed class AttendConfigDic : KeyValueDic<AttendConfig>
{
    /// <summary>
    /// The attendance type of the week of <paramref name="today"/>: types 1 and 2 alternate weekly, the week
    /// turning "reset_day" days after the days counted from 1970-01-01.
    /// </summary>
    public int GetAttendType(DateTime today)
    {
        long days = (long)Math.Floor((today.Date - new DateTime(1970, 1, 1)).TotalDays);
        long weeks = (long)Math.Floor((days - Get("reset_day", 3)) / 7d);
        return (int)(((weeks % 2) + 2) % 2) + 1;
    }
}
public sealed class AttendRewardDic : SDictionary<int, AttendReward> { }
public sealed class RouletteDic : SDictionary<int, ServerStatics.Roulette> { }
public sealed class RouletteRewardDic : SDictionary<int, ServerStatics.RouletteReward> { }
public sealed class BeanstalkEventConfigDic : SDictionary<int, BeanstalkEventConfig> { }
public sealed class RainbowTimeDic : SDictionary<int, RainbowTime> { }
public sealed class MessageDic : SDictionary<int, ServerStatics.Message> { }
public sealed class NoticeDic : SDictionary<int, Notice> { }
public sealed class SlideUiDic : SDictionary<int, SlideUi> { }

/// <summary>Rows whose names other records also use, kept apart under this name.</summary>
public static partial class ServerStatics
{
    /// <summary>Row of "roulette": the n-th spin of the day.</summary>
    public sealed class Roulette : ISData<int>
    {
        /// <summary>The spin number of the day (the next spin is the day's count + 1).</summary>
        public int id;
        /// <summary>Minutes after the last spin before this one is available.</summary>
        public int cool_time;
        /// <summary>The reward set of the spin.</summary>
        public int event_id;

        public int GetKeyValue() => id;
    }

    /// <summary>Row of "roulette_reward": one field of a wheel.</summary>
    public sealed class RouletteReward : ISData<int>
    {
        public int id;
        public int event_id;
        /// <summary>Position on the wheel.</summary>
        public int reward_id;
        public int send_type;
        public string? name;
        public string? item_ids;
        public int rate;

        public int GetKeyValue() => id;
    }

    /// <summary>Row of "message": the static part of a mailbox message type.</summary>
    public sealed class Message : ISData<int>
    {
        public int id;
        public int tab_type;
        /// <summary>Days from the message's time to its expiry.</summary>
        public int expiry_date;
        public string? title;
        public string? msg;
        public string? item_ids;
        public int btn_type;
        public string? btn_text;
        public int apply_all_receive;

        public int GetKeyValue() => id;
    }
}
