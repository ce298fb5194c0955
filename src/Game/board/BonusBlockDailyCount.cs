using System.Text.Json.Nodes;
using TwinTiles.Play;
using TwinTiles.Server;

namespace TwinTiles.Board;
using Server = TwinTiles.Server.Server;

/// <summary>
/// A count of the day kept in a user flag as {"count", "lastUpdated"}; the day changes at midnight of the local
/// server time, and a record of an earlier day reads as a fresh one.
/// </summary>
public abstract class DailyCountRecord
{
    public int count;
    /// <summary>When the record was started: Unix milliseconds of the local server time.</summary>
    public double lastUpdated;

    protected DailyCountRecord() => lastUpdated = PlayModel.Current.UnixTimeStampNow();

    public bool IsExpired
    {
        get
        {
            var model = PlayModel.Current;
            return model.TimeFromUnixTimeStamp(lastUpdated).Date != model.Now.Date;
        }
    }

    public string ToJsonText() => ServerJson.Text(QelGsExtension.EncodeToJsonClass(this));

    /// <summary>The record for a flag's object: today's, or a fresh one, which with <paramref name="syncForce"/> is sent at once.</summary>
    protected static T Bind<T>(JsonObject? json, bool syncForce, string flag) where T : DailyCountRecord, new()
    {
        var record = new T();
        if (json != null) QelGsExtension.DecodeTo(json, ref record);
        if (!record.IsExpired) return record;
        record = new T();
        if (syncForce) Server.Instance.userflag_update(null, flag, record.ToJsonText());
        return record;
    }
}

/// <summary>Plays of the day in which special tiles were placed; they are limited per day.</summary>
public sealed class BonusBlockDailyCount : DailyCountRecord
{
    public const string FLAG = "BONUS_BLOCK_DAILY_COUNT";

    public static BonusBlockDailyCount Bind(JsonObject? json, bool syncForce) => Bind<BonusBlockDailyCount>(json, syncForce, FLAG);
}
