using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The friends of the desktop messenger who play, made as accounts of this server when missing at start: their
/// progress and scores in both worlds, their comment, how long they have been away and whether they refuse
/// hearts (content/settings/friend_seeds.json).
/// </summary>
public static class FriendSeeds
{
    public const string File = "settings/friend_seeds.json";
    public const string DevicePrefix = "seed-";

    public sealed record WorldSeed(int Stage, IReadOnlyList<long> Scores);

    public sealed record Seed(string PlatformId, string Nickname, string Comment, WorldSeed Tree, WorldSeed Ocean, int AwayDays = 0, bool BlocksHearts = false);

    public static IReadOnlyList<Seed> Load(string contentFolder, ILogger? log = null)
    {
        var path = Path.Combine(contentFolder, File);
        if (!System.IO.File.Exists(path)) return Array.Empty<Seed>();
        try
        {
            var list = new List<Seed>();
            foreach (var s in (JsonNode.Parse(System.IO.File.ReadAllText(path))?["seeds"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
            {
                var id = s["platform_id"]?.GetValue<string>() ?? "";
                if (id.Length == 0 || id.Length > FriendCalls.MaxIdLength || id.Contains('-')) continue;
                list.Add(new Seed(id, s["nickname"]?.GetValue<string>() ?? "", s["comment"]?.GetValue<string>() ?? "", World(s["tree"]), World(s["ocean"]),
                    Math.Clamp(s["away_days"]?.GetValue<int>() ?? 0, 0, 3650), s["blocks_hearts"]?.GetValue<bool>() ?? false));
            }
            return list;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or IOException)
        {
            log?.LogWarning("The friend seeds at {Path} could not be read ({Message}); no seed accounts are made", path, e.Message);
            return Array.Empty<Seed>();
        }
    }

    private static WorldSeed World(JsonNode? node) => new(
        Math.Clamp(node?["stage"]?.GetValue<int>() ?? 1, 1, StageCalls.MaxStage),
        (node?["scores"] as JsonArray)?.Select(n => Math.Max(0, n?.GetValue<long>() ?? 0)).ToList() ?? new List<long>());

    /// <summary>Makes the seed accounts that are missing; an account already there is left as it is.</summary>
    public static int Ensure(Database db, string contentFolder, long nowMs, GameServerOptions options, ILogger? log = null)
    {
        var seeds = Load(contentFolder, log);
        if (seeds.Count == 0) return 0;
        using var c = db.OpenConnection();
        using var tx = Database.BeginWrite(c);
        var store = new GameStore(c, tx);
        int made = 0;
        foreach (var seed in seeds)
        {
            if (store.FindUserByPlatform(seed.PlatformId) != null) continue;
            long id = store.InsertUser(seed.PlatformId, DevicePrefix + seed.PlatformId, nowMs);
            store.InsertAttrs(id, new AttrRow(options.StartCoin, options.StartCash, 5, nowMs, 5, nowMs, 0, nowMs));
            store.SetMyWord(id, seed.Comment);
            // The last visit dates from the start: a seed away 20 days is a friend to wake with coins, 40 with peri.
            store.SetSessTm(id, nowMs / 1000 - seed.AwayDays * 86400L);
            if (seed.BlocksHearts) store.SetMsgBlocked(id, strawberry: false, blocked: true);
            store.SaveProfile(id, new ProfileRow(seed.Nickname, "", "", 1, 0, "", 0, 1, 0, "", 0, nowMs));
            Progress(store, id, 2, seed.Tree);
            Progress(store, id, 3, seed.Ocean);
            made++;
        }
        tx.Commit();
        if (made > 0) log?.LogInformation("Made {Count} seed friend accounts", made);
        return made;
    }

    /// <summary>Cleared stages with their scores (stars by score), then the current stage opened.</summary>
    private static void Progress(GameStore store, long id, int season, WorldSeed world)
    {
        int current = Math.Max(world.Stage, 1);
        for (int stage = 1; stage < current; stage++)
        {
            long score = stage - 1 < world.Scores.Count ? world.Scores[stage - 1] : 5000;
            int stars = score >= 15000 ? 3 : score >= 10000 ? 2 : 1;
            store.SaveStage(id, new StageRow(season, stage, score, 60, stars, stage, 0, 0, "", "", "", ""));
        }
        store.SaveStage(id, StageRow.Placeholder(season, current));
        int k = season == 2 ? 5 : 0;
        store.SaveStageInfo(id, new StageInfoRow(season, current, Math.Max(0, current - 1 - k) / 15 + 1));
    }
}
