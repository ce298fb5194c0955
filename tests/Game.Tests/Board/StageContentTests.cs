using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Startup;
using TwinTiles.Tools;

namespace TwinTiles.Tests.Board;

/// <summary>Keeps the shipped stage sheets honest: every board decodes, holds known tiles and is cleared headless.</summary>
public class StageContentTests : IDisposable
{
    private static readonly string Folder = StageGenerator.SourceStaticsFolder();
    private readonly HeadlessHost _host = new();
    private readonly Statics _sheets;
    public void Dispose() => _host.Dispose();

    public StageContentTests() => _sheets = StageSheetFiles.LoadInto(Statics.Instance, Folder);

    private List<StageRow> Stages(EWorldType world) =>
        (world == EWorldType.FOOD_OCEAN ? _sheets.stage_ocean.data.Cast<StageRow>() : _sheets.stage_tree.data).OrderBy(s => s.stage).ToList();

    private static readonly HashSet<int> KnownTypes = Enum.GetValues<Block.TYPE>().Select(t => (int)t).ToHashSet();

    public static TheoryData<string, EWorldType> Worlds => new() { { "tree", EWorldType.FOOD_TREE }, { "ocean", EWorldType.FOOD_OCEAN } };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Episodes_are_fifteen_stages_then_fives_and_cover_every_stage(string name, EWorldType world)
    {
        var episodes = (world == EWorldType.FOOD_OCEAN ? _sheets.episode_ocean.data.Cast<EpisodeRow>() : _sheets.episode_tree.data).ToList();
        var stages = Stages(world);
        Assert.True(stages.Count >= 60, name);
        Assert.Equal(Enumerable.Range(1, stages.Count), stages.Select(s => s.stage));
        Assert.Equal((1, 15), (episodes[0].StageStart, episodes[0].StageEnd));
        for (int i = 1; i < episodes.Count; i++)
        {
            Assert.Equal(episodes[i - 1].StageEnd + 1, episodes[i].StageStart);
            Assert.Equal(4, episodes[i].StageEnd - episodes[i].StageStart);
        }
        Assert.Equal(stages.Count, episodes[^1].StageEnd);
        Assert.All(stages, s => Assert.Equal(StageGenerator.EpisodeOf(s.stage), s.episode));
        Assert.All(stages, s => Assert.Equal(s.episode, _sheets.GetEpisodeByStage(world, s.stage)!.Id));
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Every_stage_decodes_into_known_tiles_and_covers(string name, EWorldType world)
    {
        foreach (var s in Stages(world))
        {
            var r = StageDataHandler.DecodeAndSetStageData(s._board_data);
            Assert.True(r.IsDecoded, $"{name} {s._stage}: {r.decodeError}");
            Assert.All(r.patterns, p => Assert.Contains(p, KnownTypes));
            Assert.All(r.options, o => Assert.InRange(o, 0, 3));
            Assert.True(r.GetExistBlockCount() >= 16, $"{name} {s._stage}");
            Assert.True(s._third_star_sec > s._second_star_sec && s._total_game_sec > s._third_star_sec, $"{name} {s._stage}");
        }
    }

    private static readonly string[] TreeKinds =
    {
        "ice", "number", "key", "rock", "vine", "question", "ink", "coin", "time", "strawberry", "animal", "table", "kitchen",
        "weatherclear", "ninja", "glass", "poison", "peri", "dust", "luckybox",
    };

    private static readonly string[] OceanKinds =
    {
        "rock", "fish", "ice", "heart", "box", "question", "number", "coin", "octopus", "table", "vine", "time", "ray", "glass",
        "ink", "poison", "key", "ninja", "dust", "animal",
    };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Tile_kinds_come_in_two_at_most_an_episode(string name, EWorldType world)
    {
        var seen = new HashSet<string>();
        foreach (var episode in Stages(world).GroupBy(s => s.episode))
        {
            var kinds = episode.SelectMany(s => Kinds(StageDataHandler.DecodeAndSetStageData(s._board_data))).ToHashSet();
            var fresh = kinds.Except(seen).ToList();
            Assert.True(fresh.Count <= 2, $"{name} episode {episode.Key} brings {string.Join(", ", fresh)}");
            seen.UnionWith(kinds);
        }
        Assert.Superset(new HashSet<string>(world == EWorldType.FOOD_TREE ? TreeKinds : OceanKinds), seen);
    }

    [Fact]
    public void Between_them_the_worlds_bring_every_tile_family()
    {
        var all = new HashSet<string>(TreeKinds.Concat(OceanKinds));
        Assert.Superset(new HashSet<string>
        {
            "number", "key", "vine", "coin", "peri", "strawberry", "heart", "time", "luckybox", "weatherclear", "animal", "kitchen",
            "ninja", "box", "fish", "ray", "octopus", "rock", "glass", "table", "poison", "dust",
        }, all);
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Mission_tiles_stand_only_on_stages_of_their_mode(string name, EWorldType world)
    {
        foreach (var s in Stages(world))
        {
            var r = StageDataHandler.DecodeAndSetStageData(s._board_data);
            var kinds = Kinds(r);
            var where = $"{name} {s.stage}";
            Assert.True(kinds.Contains("fish") == (r.gameMode == GAME_MODE.PAIR), where);
            Assert.True(kinds.Contains("box") == (r.gameMode == GAME_MODE.BOX), where);
            Assert.True(kinds.Contains("octopus") == (r.gameMode == GAME_MODE.OCTOPUS), where);
            Assert.True(kinds.Contains("ray") == (r.gameMode == GAME_MODE.RAY), where);
            // Missions ask for exactly what is placed: the fish and rays by kind, every box level, every octopus.
            var missions = r.GetSubMissionData();
            if (r.gameMode is GAME_MODE.BOX) Assert.Equal(TwinTiles.Board.Block.TYPE.FISH_BOX_1, Assert.Single(missions).Key);
            foreach (var (kind, count) in missions)
                Assert.Equal(count, r.gameMode == GAME_MODE.BOX
                    ? r.patterns.Sum(p => p is >= 45 and <= 48 ? p - 44 : 0)
                    : r.patterns.Count(p => p == (int)kind));
            Assert.True((missions.Count > 0) == (r.gameMode is GAME_MODE.PAIR or GAME_MODE.RAY or GAME_MODE.BOX or GAME_MODE.OCTOPUS), where);
            if (kinds.Contains("weatherclear")) Assert.Contains("ink", kinds);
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
            var kind = t switch
            {
                >= Block.TYPE.NUM_1 and <= Block.TYPE.NUM_9 => "number",
                >= Block.TYPE.KEY_1 and <= Block.TYPE.KEYLOCK_3 => "key",
                Block.TYPE.VINE_KEY => "vine",
                Block.TYPE.ROCK => "rock",
                Block.TYPE.GLASS => "glass",
                Block.TYPE.TABLE => "table",
                Block.TYPE.POISON => "poison",
                Block.TYPE.DUST => "dust",
                Block.TYPE.QUESTION => "question",
                Block.TYPE.INK => "ink",
                Block.TYPE.COIN => "coin",
                Block.TYPE.PERI => "peri",
                Block.TYPE.STRAWBERRY => "strawberry",
                Block.TYPE.HEART => "heart",
                Block.TYPE.TIME => "time",
                Block.TYPE.LUCKYBOX => "luckybox",
                Block.TYPE.WEATHERCLEAR => "weatherclear",
                >= Block.TYPE.ANIMAL_ARI and <= Block.TYPE.ANIMAL_BLUE => "animal",
                >= Block.TYPE.KITCHEN_MAT_1 and <= Block.TYPE.KITCHEN_MAT_5 => "kitchen",
                Block.TYPE.NINJA => "ninja",
                >= Block.TYPE.FISH_BOX_1 and <= Block.TYPE.FISH_BOX_4 => "box",
                >= Block.TYPE.FISH_MISSION_1 and <= Block.TYPE.FISH_MISSION_3 => "fish",
                >= Block.TYPE.RAY_1 and <= Block.TYPE.RAY_3 => "ray",
                Block.TYPE.OCTOPUS => "octopus",
                _ => null,
            };
            if (kind != null) k.Add(kind);
        }
        return k;
    }

    [Fact]
    public void Every_stage_and_bonus_board_is_cleared_by_the_solver()
    {
        var stages = Stages(EWorldType.FOOD_TREE).Concat(Stages(EWorldType.FOOD_OCEAN)).ToList();
        var bonus = _sheets.stage_bonus.data.ToList();
        Assert.NotEmpty(bonus);
        var failures = new ConcurrentBag<string>();
        // Each stage on a world of its own, so they play side by side.
        Parallel.ForEach(stages, s =>
        {
            var r = BoardSolver.Solve(s);
            if (!r.Cleared) failures.Add($"{s.WorldType} stage {s.stage}: {r}");
        });
        // Each bonus board, played as the bonus of tree stage 1.
        Parallel.ForEach(bonus, b =>
        {
            var r = BoardSolver.Solve(stages[0], b);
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
    [InlineData(EWorldType.FOOD_TREE, 1)]
    [InlineData(EWorldType.FOOD_TREE, 18)]
    [InlineData(EWorldType.FOOD_TREE, 44)]
    [InlineData(EWorldType.FOOD_OCEAN, 27)]
    [InlineData(EWorldType.FOOD_OCEAN, 41)]
    [InlineData(EWorldType.FOOD_OCEAN, 60)]
    public void The_generator_remakes_the_shipped_stages(EWorldType world, int stage)
    {
        var shipped = StageSheetFiles.LoadInto(Statics.Instance, StageGenerator.SourceStaticsFolder()).GetStage(world, stage)!;
        var made = StageGenerator.MakeStage(world, stage);
        Assert.Equal((shipped._board_data, shipped._total_game_sec, shipped._second_star_sec, shipped._third_star_sec, shipped._card_set, shipped._outline, shipped._episode),
            (made._board_data, made._total_game_sec, made._second_star_sec, made._third_star_sec, made._card_set, made._outline, made._episode));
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
