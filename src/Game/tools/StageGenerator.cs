using TwinTiles.Startup;
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Board.Headless;
using TwinTiles.Board.Tiles;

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
    public const int StagesPerWorld = 425;
    /// <summary>Stages over which boards grow to their full size; later episodes rise and fall around it.</summary>
    public const int RampStages = 150;
    public const int BonusBoards = 10;
    public const int SheetVersion = 5;
    private const int MaxTries = 40;

    public enum Feature
    {
        Ice, Numbers, Keys, Rocks, Vine, Question, Ink,
        Coin, Peri, Strawberry, Heart, Time, LuckyBox, WeatherClear, Animal, Kitchen, Ninja,
        Glass, Table, Poison, Dust, FishPair, FishBox, Octopus, Ray, Hidden, Bubble,
    }

    /// <summary>The features that make a stage a mission stage of the ocean world, with their game modes.</summary>
    private static readonly Dictionary<Feature, GAME_MODE> s_modes = new()
    {
        [Feature.FishPair] = GAME_MODE.PAIR, [Feature.FishBox] = GAME_MODE.BOX, [Feature.Octopus] = GAME_MODE.OCTOPUS, [Feature.Ray] = GAME_MODE.RAY,
        [Feature.Hidden] = GAME_MODE.HIDDEN, [Feature.Bubble] = GAME_MODE.BUBBLE,
    };

    /// <summary>The share of ocean stages, once a mission kind is known, that play a mission rather than clearing the board.</summary>
    private const double OceanMissionShare = 0.7;

    /// <summary>The stage each kind first appears on, per world: a new kind every few stages, two at most per episode.</summary>
    public static readonly IReadOnlyDictionary<EWorldType, (Feature feature, int stage)[]> Introductions = new Dictionary<EWorldType, (Feature, int)[]>
    {
        [EWorldType.FOOD_TREE] = new[]
        {
            (Feature.Ice, 6), (Feature.Coin, 11), (Feature.Numbers, 16), (Feature.Time, 19), (Feature.Keys, 21), (Feature.Strawberry, 24),
            (Feature.Rocks, 26), (Feature.Animal, 29), (Feature.Vine, 31), (Feature.Table, 34), (Feature.Question, 36), (Feature.Kitchen, 39),
            (Feature.Ink, 41), (Feature.WeatherClear, 44), (Feature.Ninja, 46), (Feature.Glass, 49), (Feature.Poison, 51), (Feature.Peri, 54),
            (Feature.Dust, 56), (Feature.LuckyBox, 59),
        },
        // The mission kinds come at the stages their tutorials are keyed to (MissionPopupManager.GetFirstMissionStage).
        [EWorldType.FOOD_OCEAN] = new[]
        {
            (Feature.FishPair, 1), (Feature.Octopus, 5), (Feature.Hidden, 13), (Feature.Rocks, 16), (Feature.Ice, 19), (Feature.Heart, 21),
            (Feature.Question, 24), (Feature.FishBox, 26), (Feature.Numbers, 29), (Feature.Coin, 31), (Feature.Table, 34), (Feature.Vine, 36),
            (Feature.Time, 39), (Feature.Glass, 41), (Feature.Ink, 44), (Feature.Bubble, 46), (Feature.Poison, 49), (Feature.Keys, 51),
            (Feature.Ninja, 54), (Feature.Dust, 56), (Feature.Animal, 59), (Feature.Ray, 421),
        },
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
            Parallel.For(1, stagesPerWorld + 1, stage => rows[stage - 1] = MakeStage(world, stage));
            sheets.Stages[world] = rows.ToList();
        }
        for (int id = 1; id <= bonusBoards; id++) sheets.Bonus.Add(MakeBonus(id));
        return sheets;
    }

    public static StageRow MakeStage(EWorldType world, int stage)
    {
        for (int attempt = 0; attempt < MaxTries; attempt++)
        {
            var row = Design(world, stage, attempt);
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

    /// <summary>How far a stage is along the difficulty ramp: 0 to 1 over the first stages, then rising within each episode.</summary>
    private static float Progress(int stage) =>
        stage <= RampStages ? (stage - 1f) / (RampStages - 1f) : 0.8f + 0.2f * ((stage - FirstEpisodeStages - 1) % EpisodeStages) / (EpisodeStages - 1f);

    /// <summary>
    /// The kinds a stage uses: the newest kind for the three stages after it comes in, and a few of the
    /// older ones (more as the world goes on); with how many stages each has been in the world. A stage
    /// plays at most one mission mode.
    /// </summary>
    private static Dictionary<Feature, int> Features(EWorldType world, int stage, Random random)
    {
        var known = Introductions[world].Where(i => i.stage <= stage).OrderByDescending(i => i.stage).ToList();
        var chosen = new Dictionary<Feature, int>();
        if (known.Count == 0) return chosen;
        if (stage - known[0].stage < 3) chosen[known[0].feature] = stage - known[0].stage;
        // Most ocean stages play one of the missions already met; the rest clear the board.
        var missions = known.Where(k => s_modes.ContainsKey(k.feature)).ToList();
        if (!chosen.Keys.Any(s_modes.ContainsKey) && missions.Count > 0 && random.NextDouble() < OceanMissionShare)
        {
            var (f, intro) = missions[random.Next(missions.Count)];
            chosen[f] = stage - intro;
        }
        int wanted = 1 + (stage > 25 ? 1 : 0) + (stage > 45 ? 1 : 0) + (stage > RampStages ? 1 : 0);
        foreach (var (f, intro) in known.OrderBy(_ => random.Next()))
        {
            if (chosen.Count >= wanted) break;
            if (s_modes.ContainsKey(f)) continue;
            chosen.TryAdd(f, stage - intro);
        }
        // A weather clear is only placed where there is ink to wash off.
        if (chosen.ContainsKey(Feature.WeatherClear)) chosen.TryAdd(Feature.Ink, stage - known.First(k => k.feature == Feature.Ink).stage);
        return chosen;
    }

    private static readonly Block.TYPE[] s_rewardKinds = { Block.TYPE.COIN, Block.TYPE.PERI, Block.TYPE.STRAWBERRY, Block.TYPE.HEART, Block.TYPE.TIME, Block.TYPE.LUCKYBOX, Block.TYPE.WEATHERCLEAR };
    private static readonly Feature[] s_rewardFeatures = { Feature.Coin, Feature.Peri, Feature.Strawberry, Feature.Heart, Feature.Time, Feature.LuckyBox, Feature.WeatherClear };

    private static StageRow Design(EWorldType world, int stage, int attempt)
    {
        var random = new Random((int)world * 100003 + stage * 101 + attempt * 7);
        float t = Progress(stage);
        int setCount = stage <= 10 ? 4 : stage <= 30 ? (stage % 3 == 0 ? 4 : 2) : 2;
        bool ring = stage <= 6 || stage % 3 == 0;
        int pairs = (int)MathF.Round(8 + t * 36) + random.Next(3);
        var features = Features(world, stage, random);
        int Age(Feature f) => features.TryGetValue(f, out var a) ? a : -1;
        bool Has(Feature f) => features.ContainsKey(f);
        var mode = features.Keys.Where(s_modes.ContainsKey).Select(f => s_modes[f]).DefaultIfEmpty(GAME_MODE.ALL_CLEAR).First();

        // The tiles of the special kinds, then face tiles up to the stage's size.
        var tokens = new List<(Block.TYPE kind, int option)>();
        void Add(Block.TYPE kind, int count, int option = 0) { for (int i = 0; i < count; i++) tokens.Add((kind, option)); }
        var board = new StageDataEncoder.Board { index = stage, blockSetCount = setCount };
        if (Has(Feature.Numbers))
            for (int n = 1; n <= Math.Min(5, 2 + Age(Feature.Numbers) / 8); n++) Add(BlockTypeNum.GetTypeByNumber(n), 2);
        if (Has(Feature.Keys))
        {
            int colours = 1 + (Age(Feature.Keys) > 12 ? 1 : 0), locks = 0;
            for (int k = 0; k < colours; k++)
            {
                Add(Block.TYPE.KEY_1 + 2 * k, 2);
                int n = 1 + random.Next(2);
                // Locks come singly; the last colour takes one more when the count would leave a face alone.
                if (k == colours - 1 && (locks + n) % 2 == 1) n++;
                Add(Block.TYPE.KEYLOCK_1 + 2 * k, n);
                locks += n;
            }
        }
        if (Has(Feature.Vine))
        {
            Add(Block.TYPE.VINE_KEY, 2);
            for (int i = 0; i < 2 + 2 * Math.Min(2, Age(Feature.Vine) / 8); i++) Add(Colour(random), 1, (int)Block.OPTION.VINE);
        }
        if (Has(Feature.Ice))
            for (int i = 0; i < 2 + 2 * Math.Min(3, Age(Feature.Ice) / 6); i++) Add(Colour(random), 1, (int)Block.OPTION.ICE);
        if (Has(Feature.Bubble))
            for (int i = 0; i < 4 + 2 * Math.Min(3, Age(Feature.Bubble) / 8); i++) Add(Colour(random), 1, (int)Block.OPTION.BUBBLE);
        for (int r = 0; r < s_rewardFeatures.Length; r++)
            if (Has(s_rewardFeatures[r])) Add(s_rewardKinds[r], Age(s_rewardFeatures[r]) > 10 ? 4 : 2);
        if (Has(Feature.Animal)) Add(Block.TYPE.ANIMAL_ARI + random.Next(7), Age(Feature.Animal) > 8 ? 4 : 2);
        if (Has(Feature.Kitchen)) Add(Block.TYPE.KITCHEN_MAT_1 + random.Next(5), 2);
        if (Has(Feature.Ninja)) Add(Block.TYPE.NINJA, 2);
        if (mode is GAME_MODE.PAIR or GAME_MODE.RAY)
        {
            var first = mode == GAME_MODE.PAIR ? Block.TYPE.FISH_MISSION_1 : Block.TYPE.RAY_1;
            int age = Age(mode == GAME_MODE.PAIR ? Feature.FishPair : Feature.Ray);
            // Rays come at the very end of the world, so their kinds follow each other faster than the fish.
            for (int k = 0; k < Math.Min(3, 1 + age / (mode == GAME_MODE.RAY ? 2 : 6)); k++)
            {
                int count = k == 0 && age > 10 ? 4 : 2;
                Add(first + k, count);
                board.missionTypes.Add((int)(first + k));
                board.missionCounts.Add(count);
            }
        }
        if (Has(Feature.Question)) Add(Block.TYPE.QUESTION, 2 + 2 * Math.Min(2, Age(Feature.Question) / 8));
        if (Has(Feature.Ink)) Add(Block.TYPE.INK, 2 + 2 * Math.Min(2, Age(Feature.Ink) / 8));
        int faces = Math.Max(6, pairs * 2 - tokens.Count);
        for (int i = 0; i < faces; i++) tokens.Add((Colour(random), 0));

        // Cells that are not paired tiles: obstacles on the edge and inside, fish boxes, octopuses.
        int rocks = Has(Feature.Rocks) ? 2 + 2 * Math.Min(2, Age(Feature.Rocks) / 8) : 0;
        int glass = Has(Feature.Glass) ? 1 + Math.Min(2, Age(Feature.Glass) / 5) : 0;
        int tables = Has(Feature.Table) ? 1 + Math.Min(2, Age(Feature.Table) / 6) : 0;
        int poison = Has(Feature.Poison) ? 1 + Math.Min(2, Age(Feature.Poison) / 4) : 0;
        int dust = Has(Feature.Dust) ? 2 + Math.Min(2, Age(Feature.Dust) / 2) : 0;
        int boxes = Has(Feature.FishBox) ? 2 + Math.Min(2, Age(Feature.FishBox) / 10) : 0;
        int octopuses = Has(Feature.Octopus) ? 1 + (Age(Feature.Octopus) >= 6 ? 1 : 0) : 0;
        int fixedCells = rocks + glass + tables + poison + dust + boxes + octopuses;
        // The board holds 110 cells: a crowded stage gives up face pairs, never a partner.
        while (tokens.Count + fixedCells > StartGameData.CELL_COUNT && faces >= 2)
        {
            tokens.RemoveRange(tokens.Count - 2, 2);
            faces -= 2;
        }
        var layout = new Layout(random, board, Shape(random, tokens.Count + fixedCells));
        layout.PlaceOctopuses(octopuses);
        layout.PlaceBoxes(boxes, maxLevel: 1 + Math.Min(2, Math.Max(0, Age(Feature.FishBox)) / 8));
        if (Has(Feature.Hidden))
        {
            int age = Age(Feature.Hidden);
            layout.PlaceHidden(1 + Math.Min(2, age / 10), size: age > 15 && random.Next(2) == 0 ? 3 : 2);
        }
        layout.PlaceOnEdge(Block.TYPE.ROCK, rocks);
        layout.PlaceOnEdge(Block.TYPE.GLASS, glass);
        layout.PlaceInside(Block.TYPE.TABLE, tables);
        layout.PlaceInside(Block.TYPE.POISON, poison);
        layout.PlaceInside(Block.TYPE.DUST, dust);
        foreach (var (kind, option) in tokens) layout.Put(kind, option);
        if (mode is GAME_MODE.BOX or GAME_MODE.OCTOPUS or GAME_MODE.HIDDEN or GAME_MODE.BUBBLE)
        {
            // The goal the mission row shows: every box level to knock off, every octopus to raise, every
            // picture to uncover, every bubble to burst.
            int goal = mode switch
            {
                GAME_MODE.OCTOPUS => board.patterns.Count(p => p == (int)Block.TYPE.OCTOPUS),
                GAME_MODE.BOX => board.patterns.Sum(p => p >= (int)Block.TYPE.FISH_BOX_1 && p <= (int)Block.TYPE.FISH_BOX_4 ? 1 + p - (int)Block.TYPE.FISH_BOX_1 : 0),
                GAME_MODE.HIDDEN => board.hidden.Values.Distinct().Count(),
                _ => board.options.Count(o => o == (int)Block.OPTION.BUBBLE),
            };
            var target = mode switch { GAME_MODE.OCTOPUS => Block.TYPE.OCTOPUS, GAME_MODE.BOX => Block.TYPE.FISH_BOX_1, _ => Block.TYPE.BLANK };
            board.missionTypes.Add((int)target);
            board.missionCounts.Add(goal);
        }
        else if (world == EWorldType.FOOD_OCEAN && mode == GAME_MODE.ALL_CLEAR)
        {
            // The ocean's stage popups show every stage's goal: here the tiles to clear.
            board.missionTypes.Add((int)Block.TYPE.BLANK);
            board.missionCounts.Add(StartGameData.ExistBlockCount(board.patterns));
        }
        if (mode != GAME_MODE.ALL_CLEAR || world == EWorldType.FOOD_OCEAN)
        {
            board.version = 3;
            board.gameMode = mode;
        }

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
        row.star_achievement = StarAchievement(world, stage);
        return row;
    }

    /// <summary>
    /// The three-star reward of a stage, or "": every tenth stage of a world (the ocean's five stages later than the
    /// tree's), coins that grow along the map, and 3 peri on every fiftieth.
    /// </summary>
    public static string StarAchievement(EWorldType world, int stage)
    {
        int n = world == EWorldType.FOOD_OCEAN ? stage + 5 : stage;
        if (n % 10 != 0) return "";
        return n % 50 == 0 ? "1:0:3" : "2:0:" + (50 + Math.Min(n / 10, 30) * 10);
    }

    private static Block.TYPE Colour(Random random) => Block.TYPE.NORMAL_GREEN + random.Next(6);

    /// <summary>
    /// Fills the cells of a stage's shape: fixed kinds first where they can do their part (octopuses under
    /// clear columns, boxes among tiles, rocks on the edge), then the tiles in random order.
    /// </summary>
    private sealed class Layout
    {
        private readonly Random _random;
        private readonly HashSet<int> _shape;
        private readonly HashSet<int> _free;
        /// <summary>Cells that must hold tiles: the columns above octopuses and the sides of fish boxes.</summary>
        private readonly HashSet<int> _tilesOnly = new();
        private readonly StageDataEncoder.Board _board;

        public Layout(Random random, StageDataEncoder.Board board, List<int> shape)
        {
            _random = random;
            _board = board;
            _shape = shape.ToHashSet();
            _free = shape.ToHashSet();
        }

        private static IEnumerable<int> Around(int c)
        {
            if (c % 10 > 0) yield return c - 1;
            if (c % 10 < 9) yield return c + 1;
            if (c >= 10) yield return c - 10;
            if (c < 100) yield return c + 10;
        }

        private bool IsEdge(int c) => Around(c).Count(_shape.Contains) < 4;

        private void Set(int cell, Block.TYPE kind, int option = 0)
        {
            _board.patterns[cell] = (int)kind;
            _board.options[cell] = option;
            _free.Remove(cell);
        }

        private List<int> Shuffled(IEnumerable<int> cells) => cells.OrderBy(_ => _random.Next()).ToList();

        /// <summary>Each octopus at the foot of its own column, with only tiles above it.</summary>
        public void PlaceOctopuses(int count)
        {
            var columns = Shuffled(_shape.Select(c => c % 10).Distinct());
            foreach (var x in columns.Take(count))
            {
                int foot = _shape.Where(c => c % 10 == x).Max();
                Set(foot, Block.TYPE.OCTOPUS);
                _tilesOnly.UnionWith(_shape.Where(c => c % 10 == x && c < foot));
            }
        }

        /// <summary>Boxes inside the shape, apart from each other, each with more tiles beside it than levels.</summary>
        public void PlaceBoxes(int count, int maxLevel)
        {
            foreach (var c in Shuffled(_free.Where(c => !IsEdge(c) && !_tilesOnly.Contains(c))))
            {
                if (count == 0) break;
                if (_tilesOnly.Contains(c) || Around(c).Any(n => !_free.Contains(n))) continue;
                int level = 1 + _random.Next(maxLevel);
                Set(c, Block.TYPE.FISH_BOX_1 + (level - 1));
                _tilesOnly.UnionWith(Around(c));
                count--;
            }
        }

        /// <summary>
        /// Square pictures of size x size cells under tiles, apart from each other and from the fixed kinds; each
        /// cell is keyed to the picture's top-left cell. Smaller squares where big ones do not fit.
        /// </summary>
        public void PlaceHidden(int count, int size)
        {
            for (; size >= 2 && count > 0; size--)
                foreach (var anchor in Shuffled(_free.Where(c => c % 10 + size <= 10)))
                {
                    if (count == 0) break;
                    var cells = new List<int>();
                    for (int y = 0; y < size; y++)
                        for (int x = 0; x < size; x++) cells.Add(anchor + x + 10 * y);
                    if (!cells.All(c => _free.Contains(c) && !_tilesOnly.Contains(c))) continue;
                    foreach (var c in cells) _board.hidden[c] = anchor;
                    _tilesOnly.UnionWith(cells);
                    count--;
                }
        }

        public void PlaceOnEdge(Block.TYPE kind, int count) => Place(kind, count, Shuffled(_free.Where(c => !_tilesOnly.Contains(c))).OrderBy(c => IsEdge(c) ? 0 : 1));

        public void PlaceInside(Block.TYPE kind, int count) => Place(kind, count, Shuffled(_free.Where(c => !_tilesOnly.Contains(c))));

        private void Place(Block.TYPE kind, int count, IEnumerable<int> order)
        {
            foreach (var c in order.Take(count).ToList()) Set(c, kind);
        }

        /// <summary>A tile in a random free cell; nothing when the shape is full.</summary>
        public void Put(Block.TYPE kind, int option = 0)
        {
            if (_free.Count == 0) return;
            var cells = _free.ToList();
            cells.Sort();
            Set(cells[_random.Next(cells.Count)], kind, option);
        }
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
