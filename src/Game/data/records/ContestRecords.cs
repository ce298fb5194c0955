using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using TwinTiles.Events.Banana;
using TwinTiles.Events.Cookiehouse;
using TwinTiles.Data.Model;
using TwinTiles.Data.Time;
using TwinTiles.Events.Cookingbattle;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.Events.Starcafe;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Events.Waffle;

namespace TwinTiles.Data.Records;


/// <summary>The contests' moment texts ("0000-00-00 00:00:00" in the server's local time) and member names.</summary>
public static class ContestMoment
{
    public const string NotYet = "0000-00-00 00:00:00";

    /// <summary>An empty text, "null" and the all-zero moment all mean that the thing has not happened yet.</summary>
    public static bool IsSet(string? moment) => !QelGsExtension.IsNullOrEmpty(moment) && moment != NotYet;

    /// <summary>
    /// The shown name of a group member: the player's messenger nickname when the player agreed to show it,
    /// another member's "name", else the server's "nickname" or the default name; shortened to the limit.
    /// </summary>
    internal static string DisplayName<TManager>(string? userId, string? name, string? nickname, int limit)
        where TManager : ContestEventBase, new()
    {
        var me = ServerModel.Instance.user_id;
        if (!string.IsNullOrEmpty(me) && userId == me)
        {
            if (GameEventManager.Get<TManager>().GetPrivacy()) return (Sns.Instance?.userInfo?.nickName).Short(limit);
        }
        else if (!QelGsExtension.IsNullOrEmpty(name))
            return name.Short(limit);
        return QelGsExtension.IsNullOrEmpty(nickname) ? ProjectExtension.Locale("COMPETE_EVENT_DEFAULT_MY_NAME") : nickname.Short(limit);
    }
}

/// <summary>One member of a contest group: the keys every contest's member record has, and its place in the group.</summary>
public abstract class ContestMemberInfo : ServerData
{
    [JsonInclude] internal string? _event_number; public string? event_number => _event_number;
    [JsonInclude] internal string? _group_id; public string? group_id => _group_id;
    /// <summary>The member's game user id.</summary>
    [JsonInclude] internal string? _user_id; public string? user_id => _user_id;
    /// <summary>"current_stage" for grouping by stage, any other value for grouping by episode.</summary>
    [JsonInclude] internal string? _group_criteria; public string? group_criteria => _group_criteria;
    [JsonInclude] internal string? _group_criteria_value; public string? group_criteria_value => _group_criteria_value;
    /// <summary>When the member claimed the individual reward (a moment text).</summary>
    [JsonInclude] internal string? _rewarded; public string? rewarded => _rewarded;
    [JsonInclude] internal string? _nickname; public string? nickname => _nickname;
    [JsonInclude] internal string? _profile_url; public string? profile_url => _profile_url;
    [JsonInclude] internal string? _name; public string? name => _name;

    /// <summary>1-based place in the group, set by the contest after sorting; neither decoded nor encoded.</summary>
    public int rank;

    protected string DisplayName<TManager>(int limit) where TManager : ContestEventBase, new() =>
        ContestMoment.DisplayName<TManager>(_user_id, _name, _nickname, limit);
}

/// <summary>A member of a banana league group; the score is "banana", and "group_criteria_value" is the episode whose first stage bananas start at.</summary>
[RecordKeys("event_number group_id team_id user_id team group_criteria group_criteria_value banana banana_modified current_stage rewarded nickname profile_url name")]
public sealed class BananaUserInfo : ContestMemberInfo
{
    /// <summary>The member's league, an integer text.</summary>
    [JsonInclude] internal string? _team_id; public string? team_id => _team_id;
    [JsonInclude] internal string? _team; public string? team => _team;
    [JsonInclude] internal int _banana; public int banana => _banana;
    [JsonInclude] internal string? _banana_modified; public string? banana_modified => _banana_modified;
    [JsonInclude] internal string? _current_stage; public string? current_stage => _current_stage;

    public string GetNickName() => DisplayName<BananaContestManager>(7);
}

/// <summary>A member of a star cafe group; the score is "coin".</summary>
[RecordKeys("user_id event_number group_id group_criteria group_criteria_value nickname token coin coin_modified stamp rewarded profile_url name")]
public sealed class CafeUserInfo : ContestMemberInfo
{
    [JsonInclude] internal int _token; public int token => _token;
    [JsonInclude] internal int _coin; public int coin => _coin;
    [JsonInclude] internal string? _coin_modified; public string? coin_modified => _coin_modified;
    [JsonInclude] internal int _stamp; public int stamp => _stamp;

    public string GetNickname() => DisplayName<StarCafeEventManager>(12);

    public DateTime GetScoreModifiedDate() => TimeManager.GetParseDate(_coin_modified);
}

/// <summary>A member of a cooking battle group; the score is "hat".</summary>
[RecordKeys("event_number group_id user_id nickname group_criteria group_criteria_value hat hat_modified dish gold_pan iron_pan junk_pan wash_started rewarded boosting_saw profile_url name")]
public sealed class CbUserInfo : ContestMemberInfo
{
    public enum PanType
    {
        GOLD = 0,
        IRON = 1,
        JUNK = 2,
    }

    /// <summary>The keys under which the battle writes each pan count into its update.</summary>
    private static readonly string[] _panVarNames = { "gold_pan", "iron_pan", "junk_pan" };

    [JsonInclude] internal int _hat; public int hat => _hat;
    [JsonInclude] internal string? _hat_modified; public string? hat_modified => _hat_modified;
    [JsonInclude] internal int _dish; public int dish => _dish;
    [JsonInclude] internal int _gold_pan; public int gold_pan => _gold_pan;
    [JsonInclude] internal int _iron_pan; public int iron_pan => _iron_pan;
    [JsonInclude] internal int _junk_pan; public int junk_pan => _junk_pan;
    /// <summary>When washing began; the washing notification is timed from it.</summary>
    [JsonInclude] internal string? _wash_started; public string? wash_started => _wash_started;
    /// <summary>When the boost was taken; not yet means the battle is not boosted.</summary>
    [JsonInclude] internal string? _boosting_saw; public string? boosting_saw => _boosting_saw;

    public string GetNickName() => DisplayName<CookingBattleEventManager>(7);

    public int GetPanCount(PanType type)
    {
        switch (type)
        {
            case PanType.GOLD: return _gold_pan;
            case PanType.IRON: return _iron_pan;
            case PanType.JUNK: return _junk_pan;
            default:
                QelDebug.LogWarning(string.Format("[CbUserInfo : GetPanCount] Call with invalid type. type:{0}", type));
                return 0;
        }
    }

    public static string GetPanVarName(PanType type) => _panVarNames[(int)type];
}

/// <summary>A member of a kitchen contest group; the score is "fork" (an integer text).</summary>
[RecordKeys("event_number group_id user_id group_criteria group_criteria_value fork fork_modified current_stage rewarded nickname profile_url name")]
public sealed class KeUserInfo : ContestMemberInfo
{
    [JsonInclude] internal string? _fork; public string? fork => _fork;
    [JsonInclude] internal string? _fork_modified; public string? fork_modified => _fork_modified;
    [JsonInclude] internal string? _current_stage; public string? current_stage => _current_stage;

    public string GetNickName() => DisplayName<KitchenEventManager>(7);
}

/// <summary>A member of a waffle shop group: score, ingredients held and waffles made.</summary>
[RecordKeys("event_number group_id user_id group_criteria group_criteria_value score score_modified rewarded profile_url name current_stage nickname i_ice_cream i_chocolate i_cream i_blueberry i_waffle w_ice_cream w_chocolate w_cream w_blueberry")]
public sealed class WaffleUserInfo : ContestMemberInfo
{
    [JsonInclude] internal int _score; public int score => _score;
    [JsonInclude] internal string? _score_modified; public string? score_modified => _score_modified;
    [JsonInclude] internal int _current_stage; public int current_stage => _current_stage;
    [JsonInclude] internal int _i_ice_cream; public int i_ice_cream => _i_ice_cream;
    [JsonInclude] internal int _i_chocolate; public int i_chocolate => _i_chocolate;
    [JsonInclude] internal int _i_cream; public int i_cream => _i_cream;
    [JsonInclude] internal int _i_blueberry; public int i_blueberry => _i_blueberry;
    [JsonInclude] internal int _i_waffle; public int i_waffle => _i_waffle;
    [JsonInclude] internal int _w_ice_cream; public int w_ice_cream => _w_ice_cream;
    [JsonInclude] internal int _w_chocolate; public int w_chocolate => _w_chocolate;
    [JsonInclude] internal int _w_cream; public int w_cream => _w_cream;
    [JsonInclude] internal int _w_blueberry; public int w_blueberry => _w_blueberry;

    public string GetNickname() => DisplayName<WaffleEventManager>(7);

    public DateTime GetScoreModifiedDate() => TimeManager.GetParseDate(_score_modified);
}

/// <summary>The waffle member keys without "i_waffle", all as text; no reply key holds it.</summary>
[RecordKeys("event_number group_id user_id group_criteria group_criteria_value score score_modified rewarded profile_url name current_stage nickname i_ice_cream i_chocolate i_cream i_blueberry w_ice_cream w_chocolate w_cream w_blueberry")]
public sealed class Waffle2UserInfo : ServerData
{
    [JsonInclude] internal string? _event_number; public string? event_number => _event_number;
    [JsonInclude] internal string? _group_id; public string? group_id => _group_id;
    [JsonInclude] internal string? _user_id; public string? user_id => _user_id;
    [JsonInclude] internal string? _group_criteria; public string? group_criteria => _group_criteria;
    [JsonInclude] internal string? _group_criteria_value; public string? group_criteria_value => _group_criteria_value;
    [JsonInclude] internal string? _score; public string? score => _score;
    [JsonInclude] internal string? _score_modified; public string? score_modified => _score_modified;
    [JsonInclude] internal string? _rewarded; public string? rewarded => _rewarded;
    [JsonInclude] internal string? _profile_url; public string? profile_url => _profile_url;
    [JsonInclude] internal string? _name; public string? name => _name;
    [JsonInclude] internal string? _current_stage; public string? current_stage => _current_stage;
    [JsonInclude] internal string? _nickname; public string? nickname => _nickname;
    [JsonInclude] internal string? _i_ice_cream; public string? i_ice_cream => _i_ice_cream;
    [JsonInclude] internal string? _i_chocolate; public string? i_chocolate => _i_chocolate;
    [JsonInclude] internal string? _i_cream; public string? i_cream => _i_cream;
    [JsonInclude] internal string? _i_blueberry; public string? i_blueberry => _i_blueberry;
    [JsonInclude] internal string? _w_ice_cream; public string? w_ice_cream => _w_ice_cream;
    [JsonInclude] internal string? _w_chocolate; public string? w_chocolate => _w_chocolate;
    [JsonInclude] internal string? _w_cream; public string? w_cream => _w_cream;
    [JsonInclude] internal string? _w_blueberry; public string? w_blueberry => _w_blueberry;
}

/// <summary>A member of a cookie house group; the score is "cookie" (an integer text).</summary>
[RecordKeys("event_number group_id team_id user_id team group_criteria group_criteria_value cookie cookie_modified mission current_stage rewarded team_rewarded nickname profile_url name")]
public sealed class CookieUserInfo : ContestMemberInfo
{
    /// <summary>Matches the "team_id" of a team.</summary>
    [JsonInclude] internal string? _team_id; public string? team_id => _team_id;
    [JsonInclude] internal string? _team; public string? team => _team;
    [JsonInclude] internal string? _cookie; public string? cookie => _cookie;
    [JsonInclude] internal string? _cookie_modified; public string? cookie_modified => _cookie_modified;
    /// <summary>The member's mission row id; below 1 none, -1 still to be chosen.</summary>
    [JsonInclude] internal string? _mission; public string? mission => _mission;
    [JsonInclude] internal string? _current_stage; public string? current_stage => _current_stage;
    [JsonInclude] internal string? _team_rewarded; public string? team_rewarded => _team_rewarded;

    public string GetNickName() => DisplayName<CookieHouseEventManager>(7);

    public DateTime GetCookieModifiedDate() => TimeManager.GetParseDate(_cookie_modified);
}

/// <summary>A team of the cookie house.</summary>
[RecordKeys("name team_id cookie cookie_modified")]
public sealed class CookieTeamInfo : ServerData
{
    [JsonInclude] internal string? _name; public string? name => _name;
    [JsonInclude] internal string? _team_id; public string? team_id => _team_id;
    [JsonInclude] internal string? _cookie; public string? cookie => _cookie;
    [JsonInclude] internal string? _cookie_modified; public string? cookie_modified => _cookie_modified;

    public int rank;
}

[RecordKeys("cookie_user_info_list team_info_list")]
public sealed class CookieGroupInfo : ServerData
{
    [JsonInclude] internal string? _cookie_user_info_list; public string? cookie_user_info_list => _cookie_user_info_list;
    [JsonInclude] internal string? _team_info_list; public string? team_info_list => _team_info_list;
}

[RecordKeys("name")]
public sealed class TeamInfo : ServerData
{
    [JsonInclude] internal string? _name; public string? name => _name;
}

/// <summary>A menu id of the star cafe's menu sheet.</summary>
[RecordKeys("id")]
public sealed class CafeMenu : ServerData
{
    [JsonInclude] internal int _id; public int id => _id;
}

/// <summary>Today's menu missions of the star cafe: "mission" is a comma list of menu id, count and goal joined by ":".</summary>
[RecordKeys("id date rewarded mission")]
public sealed class CafeDailyInfo : ServerData
{
    [JsonInclude] internal string? _id; public string? id => _id;
    [JsonInclude] internal string? _date; public string? date => _date;
    [JsonInclude] internal string? _rewarded; public string? rewarded => _rewarded;
    [JsonInclude] internal string? _mission; public string? mission => _mission;
}

/// <summary>The running total of the star cafe's charity variant.</summary>
[RecordKeys("total")]
public sealed class CafeCsr : ServerData
{
    [JsonInclude] internal int _total; public int total => _total;
}

/// <summary>The player's ad tier and tier-history number (integer texts).</summary>
[RecordKeys("last_updated tier")]
public sealed class TierInfo : ServerData
{
    [JsonInclude] internal string? _last_updated; public string? last_updated => _last_updated;
    [JsonInclude] internal string? _tier; public string? tier => _tier;
    [JsonInclude] internal string? _history; public string? history => _history;

    protected override void DecodeAddtional(JsonObject inJsonClass) =>
        _history = inJsonClass.TryGetPropertyValue("history", out var node) ? RecordJson.Text(node) : "0";

    protected override void EncodeAddtional(JsonObject inJsonClass) => SetIfNotEmpty(inJsonClass, "history", _history);
}

[RecordKeys("status slot_num quillfolk_id tm mktm")]
public sealed class SlotInfo : ServerData
{
    [JsonInclude] internal string? _status; public string? status => _status;
    [JsonInclude] internal string? _slot_num; public string? slot_num => _slot_num;
    [JsonInclude] internal string? _quillfolk_id; public string? quillfolk_id => _quillfolk_id;
    [JsonInclude] internal string? _tm; public string? tm => _tm;
    [JsonInclude] internal string? _mktm; public string? mktm => _mktm;
}
