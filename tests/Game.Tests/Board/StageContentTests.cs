using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Tools;

namespace TwinTiles.Tests.Board;

/// <summary>Keeps the shipped stage sheets honest: every board decodes, holds known tiles and is cleared headless.</summary>
public class StageContentTests : IDisposable
{
    private static readonly string Folder = StageGenerator.SourceStaticsFolder();
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static readonly HashSet<int> KnownTypes = Enum.GetValues<Block.TYPE>().Select(t => (int)t).ToHashSet();

    public static TheoryData<string, int> Worlds => new() { { "tree", BoardWorldType.FOOD_TREE }, { "ocean", BoardWorldType.FOOD_OCEAN } };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Episodes_are_fifteen_stages_then_fives_and_cover_every_stage(string name, int world)
    {
        var episodes = MemoryStageCatalog.Rows(Folder, "episode_" + name).ToList();
        var stages = MemoryStageCatalog.Load(Folder).Stages(world).ToList();
        Assert.True(stages.Count >= 60);
        Assert.Equal(Enumerable.Range(1, stages.Count), stages.Select(s => s._stage));
        Assert.Equal((1, 15), ((int)episodes[0]["stage_start"]!, (int)episodes[0]["stage_end"]!));
        for (int i = 1; i < episodes.Count; i++)
        {
            Assert.Equal((int)episodes[i - 1]["stage_end"]! + 1, (int)episodes[i]["stage_start"]!);
            Assert.Equal(4, (int)episodes[i]["stage_end"]! - (int)episodes[i]["stage_start"]!);
        }
        Assert.Equal(stages.Count, (int)episodes[^1]["stage_end"]!);
        Assert.All(stages, s => Assert.Equal(StageGenerator.EpisodeOf(s._stage), s._episode));
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Every_stage_decodes_into_known_tiles_and_covers(string name, int world)
    {
        foreach (var s in MemoryStageCatalog.Load(Folder).Stages(world))
        {
            var r = StageDataHandler.DecodeAndSetStageData(s._board_data);
            Assert.True(r.IsDecoded, $"{name} {s._stage}: {r.decodeError}");
            Assert.All(r.patterns, p => Assert.Contains(p, KnownTypes));
            Assert.All(r.options, o => Assert.InRange(o, 0, 3));
            Assert.True(r.GetExistBlockCount() >= 16, $"{name} {s._stage}");
            Assert.True(s._third_star_sec > s._second_star_sec && s._total_game_sec > s._third_star_sec, $"{name} {s._stage}");
        }
    }

    [Fact]
    public void Tile_kinds_come_in_a_few_at_a_time()
    {
        var catalog = MemoryStageCatalog.Load(Folder);
        foreach (var world in new[] { BoardWorldType.FOOD_TREE, BoardWorldType.FOOD_OCEAN })
        {
            var seen = new HashSet<string>();
            foreach (var s in catalog.Stages(world))
            {
                var r = StageDataHandler.DecodeAndSetStageData(s._board_data);
                var kinds = Kinds(r);
                var fresh = kinds.Except(seen).ToList();
                Assert.True(fresh.Count <= 2, $"stage {s._stage} brings {string.Join(", ", fresh)}");
                seen.UnionWith(kinds);
            }
            Assert.Superset(new HashSet<string> { "ice", "vine", "number", "key", "rock", "question", "ink" }, seen);
        }
    }

    private static HashSet<string> Kinds(StartGameData r)
    {
        var k = new HashSet<string>();
        for (int i = 0; i < r.patterns.Length; i++)
        {
            var t = (Block.TYPE)r.patterns[i];
            if (r.options[i] == 1) k.Add("ice");
            if (r.options[i] == 2) k.Add("vine");
            if (t is >= Block.TYPE.NUM_1 and <= Block.TYPE.NUM_9) k.Add("number");
            if (t is Block.TYPE.KEY_1 or Block.TYPE.KEY_2 or Block.TYPE.KEY_3) k.Add("key");
            if (t == Block.TYPE.ROCK) k.Add("rock");
            if (t == Block.TYPE.QUESTION) k.Add("question");
            if (t == Block.TYPE.INK) k.Add("ink");
        }
        return k;
    }

    [Fact]
    public void Every_stage_and_bonus_board_is_cleared_by_the_solver()
    {
        var catalog = MemoryStageCatalog.Load(Folder);
        var jobs = new List<(int world, int stage, bool bonus)>();
        foreach (var world in new[] { BoardWorldType.FOOD_TREE, BoardWorldType.FOOD_OCEAN })
            jobs.AddRange(catalog.Stages(world).Select(s => (world, s._stage, false)));
        Assert.NotEmpty(catalog.Bonus);
        // Each bonus board, played as the bonus of tree stage 1.
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(jobs, job =>
        {
            var r = BoardSolver.Solve(catalog, job.world, job.stage, job.bonus);
            if (!r.Cleared) failures.Add($"world {job.world} stage {job.stage}: {r}");
        });
        Parallel.ForEach(catalog.Bonus, b =>
        {
            var one = new MemoryStageCatalog();
            one.Add(BoardWorldType.FOOD_TREE, catalog.Stages(BoardWorldType.FOOD_TREE).First());
            one.Bonus.Add(b);
            var r = BoardSolver.Solve(one, BoardWorldType.FOOD_TREE, 1, bonus: true);
            if (!r.Cleared || r.Exit!.gameMode != GAME_MODE.BONUS) failures.Add($"bonus {b.id}: {r}");
        });
        Assert.Empty(failures);
    }
}

public class StageGeneratorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(BoardWorldType.FOOD_TREE, 1)]
    [InlineData(BoardWorldType.FOOD_TREE, 18)]
    [InlineData(BoardWorldType.FOOD_OCEAN, 27)]
    [InlineData(BoardWorldType.FOOD_OCEAN, 60)]
    public void The_generator_remakes_the_shipped_stages(int world, int stage)
    {
        var shipped = MemoryStageCatalog.Load(StageGenerator.SourceStaticsFolder()).GetStage(world, stage);
        Assert.Equal(shipped, StageGenerator.MakeStage(world, stage));
    }

    [Fact]
    public void Generated_sheets_are_written_in_the_sheet_format()
    {
        var folder = Path.Combine(Path.GetTempPath(), "stages-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            StageGenerator.Write(StageGenerator.Generate(stagesPerWorld: 15, bonusBoards: 1), folder);
            foreach (var sheet in new[] { "stage_tree", "stage_ocean", "stage_bonus", "episode_tree", "episode_ocean" })
            {
                var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, sheet + ".json")))!;
                Assert.Equal(StageGenerator.SheetVersion, (int)doc["version"]!);
                Assert.NotEmpty(doc["data"]!.AsArray());
            }
            var row = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "stage_tree.json")))!["data"]![0]!.AsObject();
            Assert.Equal(new[] { "id", "episode", "stage", "total_game_sec", "second_star_sec", "third_star_sec", "board_data", "card_set", "outline", "star_achievement" },
                row.Select(kv => kv.Key));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Only_fifteen_plus_fives_of_stages_are_made()
    {
        Assert.Throws<ArgumentException>(() => StageGenerator.Generate(stagesPerWorld: 62));
    }
}
