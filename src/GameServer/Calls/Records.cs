using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The reply records in the client's key order. Every value is a JSON string, as the client's record family reads
/// and writes them; times are Unix milliseconds unless the record says otherwise.
/// </summary>
public static class Records
{
    public static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"yyyy-MM-dd HH:mm:ss" in the server's local time.</summary>
    public static string DateText(long unixMs) => ServerClock.DateText(unixMs);

    public static JsonObject UserInfo(UserRow u) => new()
    {
        ["platform_id"] = u.PlatformId,
        ["id"] = N(u.Id),
        ["device_id"] = u.DeviceId,
        ["status"] = N(u.Status),
        ["created"] = DateText(u.CreatedMs),
        ["updated"] = DateText(u.UpdatedMs),
        ["player_id"] = "",
    };

    public static JsonObject VeltisUserData(UserRow u) => new()
    {
        ["sess_tm"] = N(u.SessTm),
        ["msg_blocked"] = N(u.MsgBlocked),
        ["msg_blocked_strawberry"] = N(u.MsgBlockedStrawberry),
        ["my_word"] = u.MyWord,
        ["push_disabled"] = N(u.PushDisabled),
    };

    /// <summary>The currencies record; the strawberry pair is what the tree world's counter reads.</summary>
    public static JsonObject VeltisUserAttr(AttrRow a)
    {
        var o = UserAttr(a);
        o["strawberry"] = N(a.Strawberry);
        o["strawberry_last_changed"] = N(a.StrawberryChangedMs);
        return o;
    }

    public static JsonObject UserAttr(AttrRow a) => new()
    {
        ["coin"] = N(a.Coin),
        ["cash"] = N(a.Cash),
        ["heart"] = N(a.Heart),
        ["heart_last_changed"] = N(a.HeartChangedMs),
        ["level"] = "1",
        ["exp"] = "0",
        ["win"] = "0",
        ["lose"] = "0",
        ["tie"] = "0",
        ["pay_count"] = N(a.PayCount),
        ["pay_total"] = N(a.PayTotal),
        ["last_paid"] = a.LastPaidMs > 0 ? DateText(a.LastPaidMs) : "",
        ["updated"] = DateText(a.UpdatedMs),
    };

    public static JsonObject Item(ItemRow i) => new()
    {
        ["count"] = N(i.Count),
        ["item_id"] = N(i.ItemId),
        ["expire_at"] = N(i.ExpireAtMs),
    };

    public static JsonObject StageInfo(StageInfoRow info, long[] starCounts) => new()
    {
        ["season"] = N(info.Season),
        ["current_stage"] = N(info.CurrentStage),
        ["current_episode"] = N(info.CurrentEpisode),
        ["star1_cnt"] = N(starCounts[1]),
        ["star2_cnt"] = N(starCounts[2]),
        ["star3_cnt"] = N(starCounts[3]),
        ["star4_cnt"] = N(starCounts[4]),
        ["star5_cnt"] = N(starCounts[5]),
    };

    /// <summary>A friend's place in one world: the friend's game user id, then the stage info's fields.</summary>
    public static JsonObject FriendStage(long userId, StageInfoRow info, long[] starCounts)
    {
        var o = new JsonObject { ["user_id"] = N(userId) };
        foreach (var (key, value) in StageInfo(info, starCounts)) o[key] = value!.DeepClone();
        return o;
    }

    public static JsonObject Stage(StageRow s) => new()
    {
        ["season"] = N(s.Season),
        ["score"] = N(s.Score),
        ["play_time"] = N(s.PlayTime),
        ["star_cnt"] = N(s.StarCnt),
        ["cl_rwd_normal"] = s.ClRwdNormal,
        ["cl_rwd_hard"] = s.ClRwdHard,
        ["cl_rwd_very_hard"] = s.ClRwdVeryHard,
        ["bonus_stage_reward_level"] = s.BonusStageRewardLevel,
        ["stage_num"] = N(s.StageNum),
        ["star_rewarded"] = N(s.StarRewarded),
        ["got_material"] = N(s.GotMaterial),
    };

    /// <summary>A flag with its value as text and the time of its last write in Unix seconds.</summary>
    public static JsonObject Flag(FlagRow f) => new()
    {
        ["key"] = f.Key,
        ["value"] = f.Value,
        ["updated"] = N(f.UpdatedS),
    };

    public static JsonObject Profile(long userId, ProfileRow p) => new()
    {
        ["name"] = p.Name,
        ["img_url"] = p.ImgUrl,
        ["img_url_ex"] = p.ImgUrlEx,
        ["img_visible"] = N(p.ImgVisible),
        ["changed_cnt"] = N(p.ChangedCnt),
        ["gender"] = N(p.Gender),
        ["etc"] = p.Etc,
        ["flag"] = N(p.Flag),
        ["age"] = N(p.Age),
        ["birthday"] = p.Birthday,
        ["age_updated"] = p.AgeUpdatedMs > 0 ? DateText(p.AgeUpdatedMs) : "",
        ["id"] = N(userId),
        ["updated"] = DateText(p.UpdatedMs),
        ["my_word"] = "",
    };
}
