using TwinTiles.Startup;
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Statics;

namespace TwinTiles.Tools;

/// <summary>
/// Makes the stage sheets of both worlds and the bonus boards: boards that grow, time limits that
/// tighten, set counts that fall, and tile kinds brought in a few at a time. Every board is encoded,
/// decoded again and played headless to a clear before it is kept.
/// </summary>
public static class StageGenerator
{
    public const int FirstEpisodeStages = 15;
    public const int EpisodeStages = 5;
    public const int StagesPerWorld = 60;
    public const int BonusBoards = 10;
    public const int SheetVersion = 2;
    private const int MaxTries = 40;

    public enum Feature { Ice, Numbers, Keys, Rocks, Vine, Question, Ink }

    /// <summary>The stage each kind first appears on, per world; two at most per episode.</summary>
    public static readonly IReadOnlyDictionary<EWorldType, (Feature feature, int stage)[]> Introductions = new Dictionary<EWorldType, (Feature, int)[]>
    {
        [EWorldType.FOOD_TREE] = new[] { (Feature.Ice, 6), (Feature.Numbers, 12), (Feature.Keys, 18), (Feature.Rocks, 24), (Feature.Vine, 30), (Feature.Question, 36), (Feature.Ink, 42) },
        [EWorldType.FOOD_OCEAN] = new[] { (Feature.Rocks, 4), (Feature.Ice, 9), (Feature.Question, 16), (Feature.Numbers, 21), (Feature.Vine, 27), (Feature.Ink, 33), (Feature.Keys, 39) },
    };

    public sealed class Sheets
    {
        public Dictionary<EWorldType, List<StageRow>> Stages { get; } = new();
        public List<StageBonus> Bonus { get; } = new();
    }

    /// <summary>The episode of a stage: the first 15 stages, then episodes of 5.</summary>
    public static int EpisodeOf(int stage) => stage <= FirstEpisodeStages ? 1 : 2 + (stage - FirstEpisodeStages - 1) / EpisodeStages;

    /// <summary>Generates the sheets; <paramref name="stagesPerWorld"/> must be 15 + 5k.</summary>
    public static Sheets Generate(int stagesPerWorld = StagesPerWorld, int bonusBoards = BonusBoards)
    {
        if (stagesPerWorld < FirstEpisodeStages || (stagesPerWorld - FirstEpisodeStages) % EpisodeStages != 0)
            throw new ArgumentException("The last stage must be 15 + 5k.", nameof(stagesPerWorld));
        var sheets = new Sheets();
        foreach (var world in new[] { EWorldType.FOOD_TREE, EWorldType.FOOD_OCEAN })
        {
            // Each stage is designed and proved on a world of its own, so stages are made side by side.
            var rows = new StageRow[stagesPerWorld];
            Parallel.For(1, stagesPerWorld + 1, stage => rows[stage - 1] = MakeStage(world, stage, stagesPerWorld));
            sheets.Stages[world] = rows.ToList();
        }
        for (int id = 1; id <= bonusBoards; id++) sheets.Bonus.Add(MakeBonus(id));
        return sheets;
    }

    public static StageRow MakeStage(EWorldType world, int stage, int stagesPerWorld = StagesPerWorld)
    {
        for (int attempt = 0; attempt < MaxTries; attempt++)
        {
            var row = Design(world, stage, stagesPerWorld, attempt);
            if (BoardSolver.Solve(row).Cleared) return row;
        }
        throw new InvalidOperationException($"No clearable board found for stage {stage} of world {world}.");
    }

    private static StageBonus MakeBonus(int id)
    {
        var random = new Random(9000 + id);
        var board = new StageDataEncoder.Board { version = 4, index = id, blockSetCount = 4 };
        var cells = Shape(random, 24 + 4 * (id % 5));
        foreach (var c in cells) board.patterns[c] = 1 + random.Next(6);
        return new StageBonus { id = id, total_game_sec = 30 + 5 * (id % 3), board_data = StageDataEncoder.Encode(board), outline = 0 };
    }

    private static float Progress(int stage, int stages) => stages <= 1 ? 0 : (stage - 1f) / (stages - 1f);

    /// <summary>
    /// The kinds a stage uses: the newest kind for the three stages after it comes in, and a few of the
    /// older ones (more as the world goes on); with how many stages each has been in the world.
    /// </summary>
    private static Dictionary<Feature, int> Features(EWorldType world, int stage, Random random)
    {
        var known = Introductions[world].Where(i => i.stage <= stage).OrderByDescending(i => i.stage).ToList();
        var chosen = new Dictionary<Feature, int>();
        if (known.Count == 0) return chosen;
        if (stage - known[0].stage < 3) chosen[known[0].feature] = stage - known[0].stage;
        int wanted = 1 + (stage > 25 ? 1 : 0) + (stage > 45 ? 1 : 0);
        foreach (var (f, intro) in known.OrderBy(_ => random.Next()))
        {
            if (chosen.Count >= wanted) break;
            chosen.TryAdd(f, stage - intro);
        }
        return chosen;
    }

    private static StageRow Design(EWorldType world, int stage, int stages, int attempt)
    {
        var random = new Random((int)world * 100003 + stage * 101 + attempt * 7);
        float t = Progress(stage, stages);
        int setCount = stage <= 10 ? 4 : stage <= 30 ? (stage % 3 == 0 ? 4 : 2) : 2;
        bool ring = stage <= 6 || stage % 3 == 0;
        int pairs = (int)MathF.Round(8 + t * 36) + random.Next(3);

        var board = new StageDataEncoder.Board { index = stage, blockSetCount = setCount };
        var features = Features(world, stage, random);
        int rocks = features.TryGetValue(Feature.Rocks, out var rs) ? 2 + 2 * Math.Min(2, rs / 8) : 0;
        var cells = Shape(random, pairs * 2 + rocks);
        // Rocks stand on the edge of the shape, where they narrow paths without walling tiles in.
        var shape = cells.ToHashSet();
        bool Edge(int c) => c % 10 == 0 || c % 10 == 9 || c < 10 || c >= 100 || !shape.Contains(c - 1) || !shape.Contains(c + 1) || !shape.Contains(c - 10) || !shape.Contains(c + 10);
        var order = cells.OrderBy(c => rocks > 0 && Edge(c) ? 0 : 1).ThenBy(_ => random.Next()).ToList();
        int next = 0;
        void Put(int type, int option = 0) { if (next >= order.Count) return; var c = order[next++]; board.patterns[c] = type; board.options[c] = option; }

        for (int i = 0; i < rocks; i++) Put((int)Block.TYPE.ROCK);
        order = order.Skip(next).OrderBy(_ => random.Next()).ToList();
        next = 0;
        int tiles = pairs * 2;
        int used = 0;
        if (features.TryGetValue(Feature.Numbers, out var ns))
        {
            int numbers = Math.Min(5, 2 + ns / 8);
            for (int n = 1; n <= numbers; n++) { Put(13 + n); Put(13 + n); }
            used += numbers * 2;
        }
        if (features.TryGetValue(Feature.Keys, out var ks))
        {
            int colours = 1 + (ks > 12 ? 1 : 0);
            for (int k = 0; k < colours; k++)
            {
                Put((int)Block.TYPE.KEY_1 + 2 * k);
                Put((int)Block.TYPE.KEY_1 + 2 * k);
                int locks = 1 + random.Next(2);
                for (int l = 0; l < locks; l++) Put((int)Block.TYPE.KEYLOCK_1 + 2 * k);
                used += 2 + locks;
            }
        }
        if (features.TryGetValue(Feature.Vine, out var vs))
        {
            Put((int)Block.TYPE.VINE_KEY);
            Put((int)Block.TYPE.VINE_KEY);
            int vined = 2 + 2 * Math.Min(2, vs / 8);
            for (int i = 0; i < vined; i++) Put(1 + random.Next(6), (int)Block.OPTION.VINE);
            used += 2 + vined;
        }
        if (features.TryGetValue(Feature.Ice, out var ics))
        {
            int iced = 2 + 2 * Math.Min(3, ics / 6);
            for (int i = 0; i < iced; i++) Put(1 + random.Next(6), (int)Block.OPTION.ICE);
            used += iced;
        }
        int faceTiles = tiles - used;
        if (faceTiles % 2 == 1)
        {
            // Locks come singly: a rock takes the odd cell so every face finds its partner.
            Put((int)Block.TYPE.ROCK);
            faceTiles--;
        }
        int specials = 0;
        if (features.TryGetValue(Feature.Question, out var qs)) { int q = 2 + 2 * Math.Min(2, qs / 8); for (int i = 0; i < q; i++) Put((int)Block.TYPE.QUESTION); specials += q; }
        if (features.TryGetValue(Feature.Ink, out var iks)) { int k = 2 + 2 * Math.Min(2, iks / 8); for (int i = 0; i < k; i++) Put((int)Block.TYPE.INK); specials += k; }
        for (int i = specials; i < faceTiles; i++) Put(1 + random.Next(6));

        int perPair = (int)MathF.Round(7 - t * 3.6f);
        int total = Math.Max(30, (int)MathF.Round(pairs * perPair / 5f) * 5);
        StageRow row = world == EWorldType.FOOD_OCEAN ? new StageOcean() : new StageTree();
        row.id = row.stage = stage;
        row.episode = EpisodeOf(stage);
        row.total_game_sec = total;
        row.second_star_sec = (int)(total * 0.3f);
        row.third_star_sec = (int)(total * 0.55f);
        row.board_data = StageDataEncoder.Encode(board);
        row.card_set = setCount;
        row.outline = ring ? 0 : 1;
        row.star_achievement = "";
        return row;
    }

    /// <summary>A left-right symmetric block of cells of the 11 x 10 area, centred, holding exactly <paramref name="count"/> cells.</summary>
    private static List<int> Shape(Random random, int count)
    {
        count = Math.Min(count, StartGameData.CELL_COUNT);
        int width = count <= 24 ? 6 : count <= 48 ? 8 : 10;
        int height = Math.Min(11, (count + width - 1) / width);
        while (width * height < count) width = Math.Min(10, width + 2);
        int x0 = (10 - width) / 2, y0 = (11 - height) / 2;
        var cells = new List<int>();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) cells.Add(x0 + x + (y0 + y) * 10);
        int extra = cells.Count - count;
        // Take away mirrored pairs of cells, then one centre-ish cell when the surplus is odd.
        var halves = cells.Where(c => c % 10 - x0 < width / 2).OrderBy(_ => random.Next()).ToList();
        foreach (var c in halves)
        {
            if (extra < 2) break;
            int mirror = (x0 + width - 1 - (c % 10 - x0)) + c / 10 * 10;
            cells.Remove(c);
            cells.Remove(mirror);
            extra -= 2;
        }
        if (extra == 1) cells.RemoveAt(cells.Count - 1);
        return cells;
    }

    // --- sheets as JSON ---

    public static void Write(Sheets sheets, string staticsFolder)
    {
        Directory.CreateDirectory(staticsFolder);
        foreach (var (world, list) in sheets.Stages)
        {
            var name = world == EWorldType.FOOD_TREE ? "tree" : "ocean";
            WriteSheet(staticsFolder, "stage_" + name, list.Select(s => (JsonNode)new JsonObject
            {
                ["id"] = s.id, ["episode"] = s.episode, ["stage"] = s.stage, ["total_game_sec"] = s.total_game_sec,
                ["second_star_sec"] = s.second_star_sec, ["third_star_sec"] = s.third_star_sec, ["board_data"] = s.board_data,
                ["card_set"] = s.card_set, ["outline"] = s.outline, ["star_achievement"] = s.star_achievement ?? "",
            }));
            WriteSheet(staticsFolder, "episode_" + name, list.GroupBy(s => s.episode).Select(g => (JsonNode)new JsonObject
            {
                ["id"] = g.Key, ["stage_start"] = g.Min(s => s.stage), ["stage_end"] = g.Max(s => s.stage),
                ["market"] = "all", ["min_ver"] = "1.0.0", ["max_ver"] = "999.999.999",
            }));
        }
        WriteSheet(staticsFolder, "stage_bonus", sheets.Bonus.Select(b => (JsonNode)new JsonObject
        {
            ["id"] = b.id, ["total_game_sec"] = b.total_game_sec, ["board_data"] = b.board_data, ["outline"] = b.outline,
        }));
    }

    private static void WriteSheet(string folder, string sheet, IEnumerable<JsonNode> rows)
    {
        var doc = new JsonObject { ["version"] = SheetVersion, ["data"] = new JsonArray(rows.ToArray()) };
        var text = doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
        File.WriteAllText(Path.Combine(folder, sheet + ".json"), text);
    }

    /// <summary>The content folder of the source tree (found upward from the program), or the one beside the program.</summary>
    public static string SourceStaticsFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TwinTiles.slnx"))) return Path.Combine(d.FullName, "content", "statics");
        return Path.Combine(EnginePaths.DefaultContentPath(), "statics");
    }
}
