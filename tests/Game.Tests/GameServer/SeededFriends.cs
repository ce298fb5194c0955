using System.Text.Json.Nodes;

namespace TwinTiles.Tests.GameServer;

/// <summary>Copies of the game's content whose messenger friends who play stand where a test needs them.</summary>
public static class SeededFriends
{
    /// <summary>A copy of the content with each seed (its object in the seeds file) changed by <paramref name="edit"/>.</summary>
    public static string Content(Action<JsonObject> edit)
    {
        var content = LocalServer.CopyOfContent();
        var file = Path.Combine(content, TwinTiles.GameServer.Calls.FriendSeeds.File);
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        foreach (var seed in root["seeds"]!.AsArray().OfType<JsonObject>()) edit(seed);
        File.WriteAllText(file, root.ToJsonString());
        return content;
    }

    private static readonly Dictionary<string, (int stage, long[] scores)> FirstTreeStages = new()
    {
        ["msgf1001"] = (2, [12400]),
        ["msgf1002"] = (4, [16800, 15100, 17300]),
        ["msgf1003"] = (2, [6200]),
        ["msgf1004"] = (1, []),
        ["msgf1005"] = (3, [15600, 9300]),
    };

    /// <summary>
    /// The friends on a new player's first tree stages, with bests any clear beats: Evangeline on stage 1, Bartholomew
    /// and Dobby on 2, Horatio on 3, Clementine on 4. For the tests of the friends' markers, strip and popups.
    /// </summary>
    public static string OnTheFirstTreeStages() => Content(seed =>
    {
        var (stage, scores) = FirstTreeStages[seed["platform_id"]!.GetValue<string>()];
        seed["tree"] = new JsonObject { ["stage"] = stage, ["scores"] = new JsonArray(scores.Select(s => (JsonNode)s).ToArray()) };
    });
}
