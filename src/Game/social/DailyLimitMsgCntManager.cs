using System.Text.Json.Nodes;
using System.Globalization;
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

    private static (string key, int fallback) GetSystemKeyValue(EMSG_TYPE type) => type switch
    {
        EMSG_TYPE.SEND_HEART => ("max_send_heart", DefaultLimit),
        EMSG_TYPE.REQ_BERRY => ("max_request_berry", DefaultLimit),
        EMSG_TYPE.REQ_HEART => ("max_request_heart", DefaultLimit),
        EMSG_TYPE.ACCEPT_REQ_BERRY => ("max_send_berry_from_msg", DefaultLimit),
        EMSG_TYPE.ACCEPT_REQ_HEART => ("max_send_heart_from_msg", DefaultLimit),
        EMSG_TYPE.BOAST => ("max_boast", DefaultLimit),
        _ => ("max_send_berry", DefaultLimit),
    };

    public const int DefaultLimit = 50;

    /// <summary>Today's count of the kind has reached its systems limit; a counter of an earlier day counts nothing.</summary>
    public static bool IsDailyLimited(EMSG_TYPE inType)
    {
        var flag = UserFlag.GetFlag(GetUserFlagKey(inType));
        if (IsDayPassed(flag)) return false;
        var (key, fallback) = GetSystemKeyValue(inType);
        int limit = TwinTiles.Data.Statics.Statics.Instance.systems.Get(key, fallback);
        return QelGsExtension.ToInt(flag?.value ?? "0") >= limit;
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
