using System.Globalization;
using JsonObject = System.Text.Json.Nodes.JsonObject;
using TwinTiles.Data.Model;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Social;
using Server = TwinTiles.Server.Server;

/// <summary>The daily counters of limited messages, kept in the player's user flags.</summary>
public static class DailyLimitMsgCntManager
{
    public enum EMSG_TYPE
    {
        SEND_BERRY = 0,
        SEND_HEART = 1,
        REQ_BERRY = 2,
        REQ_HEART = 3,
        ACCEPT_REQ_BERRY = 4,
        ACCEPT_REQ_HEART = 5,
        BOAST = 6,
    }

    private static string GetUserFlagKey(EMSG_TYPE type) => type switch
    {
        EMSG_TYPE.SEND_HEART => "MAX_SEND_HEART",
        EMSG_TYPE.REQ_BERRY => "MAX_REQ_BERRY",
        EMSG_TYPE.REQ_HEART => "MAX_REQ_HEART",
        EMSG_TYPE.ACCEPT_REQ_BERRY => "MAX_SEND_BERRY_FROM_MSG",
        EMSG_TYPE.ACCEPT_REQ_HEART => "MAX_SEND_HEART_FROM_MSG",
        EMSG_TYPE.BOAST => "MAX_BOAST",
        _ => "MAX_SEND_BERRY",
    };

    /// <summary>The counter's flag belongs to an earlier calendar day of the local server time.</summary>
    private static bool IsDayPassed(UserFlag? flag)
    {
        if (flag == null) return false;
        var seconds = QelGsExtension.ToLong(flag.updated);
        var t = TimeManager.GetTimeFromUnixTimeStamp(seconds, false).AddHours(QELCommon.timeZone);
        var now = TimeManager.GetNow();
        return t < now && t.Date != now.Date;
    }

    /// <summary>The batch item that stores the counter raised by one (1 on a new day).</summary>
    public static JsonObject? GetUpdateUserFlagBatch(EMSG_TYPE inType)
    {
        var key = GetUserFlagKey(inType);
        var flag = UserFlag.GetFlag(key);
        int count = IsDayPassed(flag) ? 1 : QelGsExtension.ToInt(flag?.value ?? "0") + 1;
        return Server.Instance.userflag_update(null, key, count.ToString(CultureInfo.InvariantCulture), true)?.PublishToJsonClass();
    }
}

/// <summary>The sender of messenger messages.</summary>
public static class SnsMsgSender
{
    /// <summary>
    /// Boasts the stage score to a friend on the messenger. The desktop has no messenger platform, so the boast
    /// is refused (false) unless one is set.
    /// </summary>
    public static void StageScoreBoast(Action<bool, string?> callback, string? friendPlatformId, string stageNumber)
    {
        var platform = Sns.Instance as ISnsMessenger;
        if (platform == null)
        {
            callback(false, friendPlatformId);
            return;
        }
        platform.StageScoreBoast(callback, friendPlatformId, stageNumber);
    }
}

/// <summary>A social platform that can send messenger messages.</summary>
public interface ISnsMessenger
{
    void StageScoreBoast(Action<bool, string?> callback, string? friendPlatformId, string stageNumber);
}
