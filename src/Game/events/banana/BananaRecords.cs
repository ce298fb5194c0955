using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Server;

namespace TwinTiles.Events.Banana;

/// <summary>
/// A joined player's banana stages of a season: the stages that have yielded bananas ("cleared") and, not stored,
/// the first stage that yields. Kept in the BANANA_L flag with every number written as a string.
/// </summary>
public class BananaUserData
{
    public const string PARAM_SEASON = "en", PARAM_START_STAGE = "start", PARAM_BANANA = "banana", PARAM_CLEARED_STAGE = "cleared";

    public int season;
    public int startStage;
    /// <summary>Stage numbers as text, in the order they were added.</summary>
    public readonly List<string> clearedStages = new();

    public BananaUserData(int season, int startStage)
    {
        this.season = season;
        this.startStage = startStage;
    }

    /// <summary>Adds a stage once; the set keeps its first order.</summary>
    public void AddCleared(string stage)
    {
        if (!clearedStages.Contains(stage)) clearedStages.Add(stage);
    }

    public virtual JsonObject ToJsonObject() => new()
    {
        [PARAM_SEASON] = Text(season),
        [PARAM_CLEARED_STAGE] = string.Join(",", clearedStages),
    };

    public string ToJson() => ToJsonObject().ToJsonString();

    protected static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected static string? Read(JsonObject? o, string key) =>
        o?[key] is JsonValue v ? (v.TryGetValue<string>(out var s) ? s : v.ToJsonString()) : null;

    /// <summary>The record of a flag's text; a missing or broken object reads as season 0 and no stages.</summary>
    public static BananaUserData FromObject(JsonObject? o)
    {
        var data = new BananaUserData(QelGsExtension.ToInt(Read(o, PARAM_SEASON)), 0);
        ReadCleared(o, data);
        return data;
    }

    protected static void ReadCleared(JsonObject? o, BananaUserData data)
    {
        var text = Read(o, PARAM_CLEARED_STAGE);
        if (QelGsExtension.IsNullOrEmpty(text)) return;
        foreach (var s in text!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) data.AddCleared(s);
    }

    /// <summary>The JSON object of a flag's text; null (with a log line) when it is none.</summary>
    public static JsonObject? ParseObject(string? text, string flag)
    {
        if (QelGsExtension.IsNullOrEmpty(text)) return null;
        try
        {
            if (JsonNode.Parse(text!) is JsonObject o) return o;
        }
        catch (System.Text.Json.JsonException)
        {
        }
        QelDebug.LogWarning("[BananaUserData] The " + flag + " flag is not a JSON object; a fresh record takes its place.");
        return null;
    }
}

/// <summary>The pre-join mission of a season: the bananas collected toward the join and the stage they start at (BANANA_M).</summary>
public sealed class BananaMissionData : BananaUserData
{
    public int banana;

    public BananaMissionData(int season, int startStage) : base(season, startStage) { }

    public override JsonObject ToJsonObject() => new()
    {
        [PARAM_SEASON] = Text(season),
        [PARAM_CLEARED_STAGE] = string.Join(",", clearedStages),
        [PARAM_BANANA] = Text(banana),
        [PARAM_START_STAGE] = Text(startStage),
    };

    /// <summary>A missing object reads as banana 0 and start stage 1.</summary>
    public static new BananaMissionData FromObject(JsonObject? o)
    {
        var data = new BananaMissionData(QelGsExtension.ToInt(Read(o, PARAM_SEASON)), o == null ? 1 : QelGsExtension.ToInt(Read(o, PARAM_START_STAGE)))
        {
            banana = QelGsExtension.ToInt(Read(o, PARAM_BANANA)),
        };
        ReadCleared(o, data);
        return data;
    }
}
