using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Framework.Core;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Play;

/// <summary>What the play reads of the player's server state: flags, items, stage records, progress and the server clock.</summary>
public interface IPlayModel
{
    string UserId { get; }
    bool IsGuest { get; }
    /// <summary>The text of a user flag, or none.</summary>
    string? GetFlag(string key);
    /// <summary>The owned count of an item by sub-id; 0 without a record.</summary>
    int GetItemCount(int subId);
    /// <summary>The player's record of a stage in a world (the stage set's JSON object), or none.</summary>
    JsonObject? GetStageRecord(EWorldType world, int stage);
    /// <summary>Whether the player's stage records of the world are known at all.</summary>
    bool HasStageRecords(EWorldType world);
    /// <summary>The player's current stage in a world, capped at the world's last stage unless <paramref name="noLimit"/>; -1 for another world.</summary>
    int SeasonUserStage(EWorldType world, bool noLimit);
    /// <summary>The server clock's now as local server time (UTC + 9 h).</summary>
    DateTime Now { get; }
}

/// <summary>The play's model, kept per world, with helpers over it.</summary>
public static class PlayModel
{
    private sealed class Slot { public IPlayModel model = new ServerModelPlayModel(); }

    public static IPlayModel Current
    {
        get => WorldState.Get<Slot>().model;
        set => WorldState.Get<Slot>().model = value;
    }

    public static int GetFlagInt(this IPlayModel model, string key) => QelGsExtension.ToInt(model.GetFlag(key));

    /// <summary>A flag's value parsed as a JSON object; none when empty or not an object.</summary>
    public static JsonObject? GetFlagObject(this IPlayModel model, string key)
    {
        var text = model.GetFlag(key);
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            QelDebug.LogWarningFormat("[PlayModel] flag {0} is not a JSON object.", key);
            return null;
        }
    }

    /// <summary>Now as Unix milliseconds of the local server time.</summary>
    public static double UnixTimeStampNow(this IPlayModel model) =>
        Math.Floor((DateTime.SpecifyKind(model.Now, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalMilliseconds);

    /// <summary>Unix milliseconds back to a date-time; a value too large for a date reads as now.</summary>
    public static DateTime TimeFromUnixTimeStamp(this IPlayModel model, double ms)
    {
        if (double.IsNaN(ms) || ms < 0 || ms > (DateTime.MaxValue - DateTime.UnixEpoch).TotalMilliseconds)
        {
            QelDebug.LogWarningFormat("[PlayModel] time stamp {0} is not a date.", ms);
            return model.Now;
        }
        return DateTime.UnixEpoch.AddMilliseconds(ms);
    }

    /// <summary>An integer field of a stage record (texts read leniently).</summary>
    public static int Int(JsonObject? record, string key) => QelGsExtension.ToInt(Text(record, key));

    public static string Text(JsonObject? record, string key) => record?[key] switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonNode n => n.ToJsonString(),
    };
}

/// <summary>The player's state held in memory, for plays without a server (tests, tools).</summary>
public sealed class MemoryPlayModel : IPlayModel, IStageResults
{
    public string UserId { get; set; } = "";
    public bool IsGuest { get; set; }
    public Dictionary<string, string> Flags { get; } = new();
    public Dictionary<int, int> Items { get; } = new();
    public Dictionary<(EWorldType, int), JsonObject> Stages { get; } = new();
    public Dictionary<EWorldType, int> UserStage { get; } = new() { [EWorldType.FOOD_TREE] = 1, [EWorldType.FOOD_OCEAN] = 1 };
    public Func<int, int> LastStageNumber { get; set; } = season => TwinTiles.Data.Statics.Statics.Instance.GetLastStageNumber(season);
    public Func<DateTime>? Clock { get; set; }

    public string? GetFlag(string key) => Flags.TryGetValue(key, out var v) ? v : null;
    public int GetItemCount(int subId) => Items.TryGetValue(subId, out var n) ? n : 0;
    public JsonObject? GetStageRecord(EWorldType world, int stage) => Stages.TryGetValue((world, stage), out var r) ? r : null;
    public bool HasStageRecords(EWorldType world) => world is EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN;

    public int SeasonUserStage(EWorldType world, bool noLimit)
    {
        if (!UserStage.TryGetValue(world, out var stage))
        {
            QelDebug.LogWarning(string.Format("Invalid worldType. {0}", world));
            return -1;
        }
        if (noLimit) return stage;
        int last = LastStageNumber(GameConfig.WorldTypeToSeason(world));
        return last > 0 ? Math.Min(stage, last) : stage;
    }

    public DateTime Now => Clock?.Invoke() ?? DateTime.UtcNow.AddHours(9);

    // The stage setup reads the same records.
    public bool HasResults(EWorldType world) => HasStageRecords(world);
    public int? GetStarCount(EWorldType world, int stage) => GetStageRecord(world, stage) is { } r ? PlayModel.Int(r, "star_cnt") : null;
    public bool HasGotMaterial(EWorldType world, int stage) => PlayModel.Int(GetStageRecord(world, stage), "got_material") != 0;
}

/// <summary>The player's state as the game's data model holds it after the server's replies.</summary>
public sealed class ServerModelPlayModel : IPlayModel, IStageResults
{
    private static Data.Model.ServerModel M => Data.Model.ServerModel.Instance;

    public string UserId => M.user_info.id ?? "";
    public bool IsGuest => false;
    public string? GetFlag(string key) => Data.Model.UserFlag.GetFlag(key)?.value;
    public int GetItemCount(int subId) => M.item_set.TryGetValue(subId.ToString(), out var item) ? QelGsExtension.ToInt(item.count) : 0;

    public JsonObject? GetStageRecord(EWorldType world, int stage) =>
        M.veltis_stage_set.TryGetValue(((int)world).ToString(), out var set) && set.TryGetValue(stage.ToString(), out var record)
            ? record.EncodeAsJson()
            : null;

    public bool HasStageRecords(EWorldType world) =>
        world is EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN && M.veltis_stage_set.ContainsKey(((int)world).ToString());

    public int SeasonUserStage(EWorldType world, bool noLimit) => M.SeasonUserStage(world, noLimit);

    /// <summary>The server clock; before the first reply has set it, this machine's clock in the server's zone.</summary>
    public DateTime Now
    {
        get
        {
            var now = Data.Time.TimeManager.GetNow();
            return now.Year < 2000 ? DateTime.UtcNow.AddHours(9) : now;
        }
    }

    public bool HasResults(EWorldType world) => HasStageRecords(world);

    // The map asks these of every marker it shows: read the record as it is rather than encode it.
    public int? GetStarCount(EWorldType world, int stage) => Record(world, stage)?.star_cnt;
    public bool HasGotMaterial(EWorldType world, int stage) => Record(world, stage)?.got_material is { } got && got != 0;

    private static Data.Records.Stage? Record(EWorldType world, int stage) =>
        world is EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN
        && M.veltis_stage_set.TryGetValue(world == EWorldType.FOOD_TREE ? "2" : "3", out var set)
        && set.TryGetValue(TwinTiles.Lobby.Map.UIWorldmapStage.NumberText(stage), out var record)
            ? record
            : null;
}
