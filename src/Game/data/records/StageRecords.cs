using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Data.Records;


using Statics = TwinTiles.Data.Statics.Statics;

/// <summary>The player's result on one stage; the best score is kept.</summary>
[RecordKeys("season score play_time star_cnt cl_rwd_normal cl_rwd_hard cl_rwd_very_hard bonus_stage_reward_level stage_num")]
public sealed class Stage : ServerData
{
    /// <summary>The world's season number (2 tree, 3 ocean).</summary>
    [JsonInclude] internal string? _season; public string? season => _season;
    [JsonInclude] internal string? _score; public string? score => _score;
    [JsonInclude] internal string? _play_time; public string? play_time => _play_time;
    [JsonInclude] internal int _star_cnt; public int star_cnt => _star_cnt;
    [JsonInclude] internal string? _cl_rwd_normal; public string? cl_rwd_normal => _cl_rwd_normal;
    [JsonInclude] internal string? _cl_rwd_hard; public string? cl_rwd_hard => _cl_rwd_hard;
    [JsonInclude] internal string? _cl_rwd_very_hard; public string? cl_rwd_very_hard => _cl_rwd_very_hard;
    [JsonInclude] internal string? _bonus_stage_reward_level; public string? bonus_stage_reward_level => _bonus_stage_reward_level;
    [JsonInclude] internal string? _stage_num; public string? stage_num => _stage_num;

    /// <summary>Server Unix milliseconds at which the stage's three-star reward was taken; above 0 means taken.</summary>
    public double star_rewarded;
    /// <summary>Non-zero when the stage's kitchen material was gathered.</summary>
    public int got_material;

    protected override void DecodeAddtional(JsonObject inJsonClass)
    {
        star_rewarded = inJsonClass.TryGetPropertyValue("star_rewarded", out var s) ? RecordJson.Double(s) : 0;
        got_material = inJsonClass.TryGetPropertyValue("got_material", out var g) ? RecordJson.Int(g) : 0;
    }

    protected override void EncodeAddtional(JsonObject inJsonClass)
    {
        inJsonClass["star_rewarded"] = star_rewarded.ToString("G15", CultureInfo.InvariantCulture);
        inJsonClass["got_material"] = got_material.ToString(CultureInfo.InvariantCulture);
    }

    public void SetStarCnt(int inStarCnt) => _star_cnt = inStarCnt;

    /// <summary>Keeps the best score; a first score counts only above 0.</summary>
    public void SetScore(int inScore)
    {
        if (QelGsExtension.IsNullOrEmpty(_score))
        {
            if (inScore > 0) _score = inScore.ToString(CultureInfo.InvariantCulture);
        }
        else if (QelGsExtension.ToInt(_score) < inScore)
            _score = inScore.ToString(CultureInfo.InvariantCulture);
    }

    public void AddPlayTime(int inCount)
    {
        int played = string.IsNullOrEmpty(_play_time) ? 0 : QelGsExtension.ToInt(_play_time);
        _play_time = (played + inCount).ToString(CultureInfo.InvariantCulture);
    }

    public void DeepCopy(Stage? other)
    {
        if (other == null) return;
        _season = other._season;
        _score = other._score;
        _play_time = other._play_time;
        _star_cnt = other._star_cnt;
        _cl_rwd_normal = other._cl_rwd_normal;
        _cl_rwd_hard = other._cl_rwd_hard;
        _cl_rwd_very_hard = other._cl_rwd_very_hard;
        _bonus_stage_reward_level = other._bonus_stage_reward_level;
        _stage_num = other._stage_num;
        star_rewarded = other.star_rewarded;
        got_material = other.got_material;
    }
}

/// <summary>A position in one world: the current stage and episode and the world's stages finished with one to five stars.</summary>
public abstract class WorldPositionRecord : ServerData
{
    [JsonInclude] internal string? _season; public string? season => _season;
    [JsonInclude] internal string? _current_stage; public string? current_stage => _current_stage;
    [JsonInclude] internal string? _current_episode; public string? current_episode => _current_episode;
    [JsonInclude] internal string? _star1_cnt; public string? star1_cnt => _star1_cnt;
    [JsonInclude] internal string? _star2_cnt; public string? star2_cnt => _star2_cnt;
    [JsonInclude] internal string? _star3_cnt; public string? star3_cnt => _star3_cnt;
    [JsonInclude] internal string? _star4_cnt; public string? star4_cnt => _star4_cnt;
    [JsonInclude] internal string? _star5_cnt; public string? star5_cnt => _star5_cnt;
}

/// <summary>The player's position in one world.</summary>
[RecordKeys(KeyList)]
public class StageInfo : WorldPositionRecord
{
    internal const string KeyList = "season current_stage current_episode star1_cnt star2_cnt star3_cnt star4_cnt star5_cnt";
}

[RecordKeys(KeyList)]
public sealed class StageInfoS2 : StageInfo { }

/// <summary>An owned item; an unlimited item's period ends at "expire_at" (Unix milliseconds).</summary>
[RecordKeys("count item_id")]
public sealed class Item : ServerData
{
    [JsonInclude] internal string? _count; public string? count => _count;
    [JsonInclude] internal string? _item_id; public string? item_id => _item_id;

    /// <summary>"0" or absent when the item has no period.</summary>
    public string? expire_at;

    /// <summary>The end of the period; 1970-01-01 when there is none, so the period reads as ended.</summary>
    public DateTime ExpireAtDateTime { get; set; } = QELCommon.Time1970;

    protected override void DecodeAddtional(JsonObject inJsonClass)
    {
        expire_at = TextOrNull(inJsonClass, "expire_at");
        ExpireAtDateTime = QELCommon.Time1970;
        if (QelGsExtension.IsNullOrEmpty(expire_at)) return;
        try
        {
            ExpireAtDateTime = QELCommon.Time1970.AddMilliseconds(QelGsExtension.ToDouble(expire_at));
        }
        catch (ArgumentOutOfRangeException)
        {
            // An end past the calendar is reset here and on the server, so the period reads as ended everywhere.
            QelDebug.LogWarning($"[ServerDatas.Item] expire_at {expire_at} of item {_item_id} is outside the dates; reset to 0");
            expire_at = "0";
            ModelServer.Current.item_attr(_item_id, new JsonObject { ["expire_at"] = "0" });
        }
    }

    protected override void EncodeAddtional(JsonObject inJsonClass) => SetAlways(inJsonClass, "expire_at", expire_at, "0");

    /// <summary>The unlimited flag of the item's row in the item sheet; false without a row.</summary>
    public bool IsUnlimitedItem
    {
        get
        {
            int id = QelGsExtension.ToInt(_item_id);
            return Statics.Instance.item.Find(r => r.id == id) is { IsUnlimited: true };
        }
    }
}

[RecordKeys("friends invite_count modified complete unlock_start_tm unlock_method complete_tm")]
public sealed class Episode : ServerData
{
    [JsonInclude] internal string? _friends; public string? friends => _friends;
    [JsonInclude] internal string? _invite_count; public string? invite_count => _invite_count;
    [JsonInclude] internal string? _modified; public string? modified => _modified;
    [JsonInclude] internal string? _complete; public string? complete => _complete;
    [JsonInclude] internal string? _unlock_start_tm; public string? unlock_start_tm => _unlock_start_tm;
    [JsonInclude] internal string? _unlock_method; public string? unlock_method => _unlock_method;
    [JsonInclude] internal string? _complete_tm; public string? complete_tm => _complete_tm;
}

[RecordKeys("stage_id")]
public sealed class StageClearAllReward : ServerData
{
    [JsonInclude] internal string? _stage_id; public string? stage_id => _stage_id;
}
