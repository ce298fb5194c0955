/*
 * Checks the stage sheets as data, then plays them. The data tests load the sheets into the
 * statics, decode each board and compare its tiles, covers, missions and hidden pictures with the
 * rules for its world and mode. The play tests hand the rows to the solver, which must clear them,
 * and the hidden-picture and bubble stages are also followed on a live driver. The last class ties
 * the sheets to the generator, which must remake sampled stages exactly. A headless host is
 * created before the sheets are loaded.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Startup;
using TwinTiles.Tools;
using TwinTiles.Board.Headless;
using TwinTiles.Board.Modes;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Board;

/// <summary>Keeps the shipped stage sheets honest: every board decodes, holds known tiles and is cleared headless.</summary>
public class StageContentTests : IDisposable
{
    private static readonly string Folder = StageGenerator.SourceStaticsFolder();
    private readonly HeadlessHost _host = new();
    private readonly Statics _sheets;
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// sheets are loaded. xUnit builds the class anew for each case, so the sheets are loaded again
    /// each time.
    /// </summary>
    public StageContentTests() => _sheets = StageSheetFiles.LoadInto(Statics.Instance, Folder);

    /// <summary>
    /// The worlds keep their rows in separate sheets; both are read here through the shared row
    /// type and sorted by stage. Several tests rely on that order to find what comes first.
    /// </summary>
    private List<StageRow> Stages(EWorldType world) =>
        (world == EWorldType.FOOD_OCEAN ? _sheets.stage_ocean.data.Cast<StageRow>() : _sheets.stage_tree.data).OrderBy(s => s.stage).ToList();

    /// <summary>
    /// Boards store tiles as plain numbers, so the enum values are kept as ints to compare with
    /// them.
    /// </summary>
    private static readonly HashSet<int> KnownTypes = Enum.GetValues<Block.TYPE>().Select(t => (int)t).ToHashSet();

    public static TheoryData<string, EWorldType> Worlds => new() { { "tree", EWorldType.FOOD_TREE }, { "ocean", EWorldType.FOOD_OCEAN } };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Episodes_are_fifteen_stages_then_fives_and_cover_every_stage(string name, EWorldType world)
    {
        var episodes = (world == EWorldType.FOOD_OCEAN ? _sheets.episode_ocean.data.Cast<EpisodeRow>() : _sheets.episode_tree.data).ToList();
        var stages = Stages(world);
        // 425 is 15 stages plus 82 episodes of five, so it ends on a whole episode.
        Assert.True(stages.Count >= 425, name);
        // Comparing with the full run from 1 catches gaps and duplicates alike.
        Assert.Equal(Enumerable.Range(1, stages.Count), stages.Select(s => s.stage));
        Assert.Equal((1, 15), (episodes[0].StageStart, episodes[0].StageEnd));
        for (int i = 1; i < episodes.Count; i++)
        {
            // Episodes must join without gap or overlap. The first ends at 15, so the second
            // covers 16 to 20, and a difference of 4 means five stages, as both ends count.
            Assert.Equal(episodes[i - 1].StageEnd + 1, episodes[i].StageStart);
            Assert.Equal(4, episodes[i].StageEnd - episodes[i].StageStart);
        }
        Assert.Equal(stages.Count, episodes[^1].StageEnd);
        Assert.All(stages, s => Assert.Equal(StageGenerator.EpisodeOf(s.stage), s.episode));
        // The episode is checked by two routes, the generator's formula and the lookup in the
        // sheets, and both must agree with the row.
        Assert.All(stages, s => Assert.Equal(s.episode, _sheets.GetEpisodeByStage(world, s.stage)!.Id));
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Every_stage_decodes_into_known_tiles_and_covers(string name, EWorldType world)
    {
        foreach (var s in Stages(world))
        {
            var r = StageDataHandler.DecodeAndSetStageData(s._board_data);
            // Checked first, so that a board that fails to decode reports its own error and not a
            // later mismatch.
            Assert.True(r.IsDecoded, $"{name} {s._stage}: {r.decodeError}");
            Assert.All(r.patterns, p => Assert.Contains(p, KnownTypes));
            // 0 is no cover; 1, 2 and 3 are ice, vine and bubble, as Kinds reads them.
            Assert.All(r.options, o => Assert.InRange(o, 0, 3));
            Assert.True(r.GetExistBlockCount() >= 16, $"{name} {s._stage}");
            // The times must rise strictly from second star to third star to the total, so no two
            // limits fall together.
            Assert.True(s._third_star_sec > s._second_star_sec && s._total_game_sec > s._third_star_sec, $"{name} {s._stage}");
        }
    }

    /// <summary>
    /// The names must be spelled as Kinds returns them. The episode test requires the stages to
    /// show at least these, so extra kinds on the boards do not fail it.
    /// </summary>
    private static readonly string[] TreeKinds =
    {
        "ice", "number", "key", "rock", "vine", "question", "ink", "coin", "time", "strawberry", "animal", "table", "kitchen",
        "weatherclear", "ninja", "glass", "poison", "peri", "dust", "luckybox",
    };

    private static readonly string[] OceanKinds =
    {
        "fish", "octopus", "rock", "ice", "heart", "question", "box", "number", "coin", "table", "vine", "time", "glass", "ink",
        "bubble", "poison", "key", "ninja", "dust", "animal", "ray",
    };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Tile_kinds_come_in_two_at_most_an_episode(string name, EWorldType world)
    {
        // Gathers the kinds met so far. The stages are sorted, so the groups come in episode order
        // and a kind counts as new just in the first episode that has it. At two an episode, the
        // twenty tree kinds need at least ten episodes.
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
        // Only the two lists are compared here, and the episode test is what ties them to the
        // boards. Some families come from one world alone, such as peri from the tree and heart
        // from the ocean.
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
            // The equality works both ways: a fish outside its mode fails, and so does a PAIR
            // stage without fish. The checks that follow use the same form.
            Assert.True(kinds.Contains("fish") == (r.gameMode == GAME_MODE.PAIR), where);
            Assert.True(kinds.Contains("box") == (r.gameMode == GAME_MODE.BOX), where);
            Assert.True(kinds.Contains("octopus") == (r.gameMode == GAME_MODE.OCTOPUS), where);
            Assert.True(kinds.Contains("ray") == (r.gameMode == GAME_MODE.RAY), where);
            Assert.True(kinds.Contains("bubble") == (r.gameMode == GAME_MODE.BUBBLE), where);
            // The comparison binds tighter than the equality, so this reads as "has hidden cells"
            // equals "is a HIDDEN stage".
            Assert.True(r.hiddenPinkys.Count > 0 == (r.gameMode == GAME_MODE.HIDDEN), where);
            // Missions ask for exactly what is placed: the fish and rays by kind, every box level, every octopus,
            // every picture, every bubble.
            var missions = r.GetSubMissionData();
            // Boxes of different levels share one mission, stored under the first box type.
            if (r.gameMode is GAME_MODE.BOX) Assert.Equal(Block.TYPE.FISH_BOX_1, Assert.Single(missions).Key);
            if (r.gameMode is GAME_MODE.HIDDEN or GAME_MODE.BUBBLE) Assert.Equal(Block.TYPE.BLANK, Assert.Single(missions).Key);
            // The ocean's stage popups show every stage's goal: a clear-all stage there asks for its tiles.
            if (r.gameMode is GAME_MODE.ALL_CLEAR && world == EWorldType.FOOD_OCEAN)
                Assert.Equal((Block.TYPE.BLANK, r.GetExistBlockCount()), (Assert.Single(missions).Key, Assert.Single(missions).Value));
            // Counts the goal again from the board, by mode. Patterns 45 to 48 are worth 1 to 4,
            // so boxes 45 and 47 ask for 1 + 3 = 4. Hidden cells share their picture's anchor, so
            // distinct anchors count pictures, not cells. Fish, octopuses and rays fall to the
            // last arm, which counts tiles of the mission's own kind.
            foreach (var (kind, count) in missions)
                Assert.Equal(count, r.gameMode switch
                {
                    GAME_MODE.BOX => r.patterns.Sum(p => p is >= 45 and <= 48 ? p - 44 : 0),
                    GAME_MODE.HIDDEN => r.hiddenPinkys.Values.Distinct().Count(),
                    GAME_MODE.BUBBLE => r.options.Count(o => o == (int)Block.OPTION.BUBBLE),
                    GAME_MODE.ALL_CLEAR => r.GetExistBlockCount(),
                    _ => r.patterns.Count(p => p == (int)kind),
                });
            // A clear-all stage of the tree is the one case with no mission.
            Assert.True((missions.Count > 0) == (r.gameMode != GAME_MODE.ALL_CLEAR || world == EWorldType.FOOD_OCEAN), where);
            // Weather tiles wash ink, so without ink on the board the pair would have nothing to
            // change.
            if (kinds.Contains("weatherclear")) Assert.Contains("ink", kinds);
        }
    }

    [Fact]
    public void Each_mission_kind_first_comes_at_the_stage_of_its_tutorial_and_every_mode_ships()
    {
        // TryAdd keeps the first value, and the stages come in ascending order, so each mode ends
        // up with its lowest stage.
        var first = new Dictionary<GAME_MODE, int>();
        foreach (var s in Stages(EWorldType.FOOD_OCEAN))
            first.TryAdd(StageDataHandler.DecodeAndSetStageData(s._board_data).gameMode, s.stage);
        // A mode that no stage uses reads as 0 here. Pairing the mode with the number makes a
        // failure name the mode.
        foreach (var mode in new[] { GAME_MODE.PAIR, GAME_MODE.HIDDEN, GAME_MODE.BUBBLE, GAME_MODE.BOX, GAME_MODE.OCTOPUS, GAME_MODE.RAY })
            Assert.Equal((mode, TwinTiles.Lobby.Map.MissionPopupManager.GetFirstMissionStage(mode)), (mode, first.GetValueOrDefault(mode)));
        Assert.Contains(GAME_MODE.ALL_CLEAR, first.Keys);
        Assert.All(Stages(EWorldType.FOOD_TREE), s => Assert.Equal(GAME_MODE.ALL_CLEAR, StageDataHandler.DecodeAndSetStageData(s._board_data).gameMode));
        Assert.All(_sheets.stage_bonus.data, b => Assert.Equal(GAME_MODE.BONUS, StageDataHandler.DecodeAndSetStageData(b.board_data!).gameMode));
    }

    /// <summary>Kinds that no pair removes, so a picture under one would never be uncovered.</summary>
    private static readonly HashSet<Block.TYPE> Fixed = new()
    {
        Block.TYPE.ROCK, Block.TYPE.GLASS, Block.TYPE.TABLE, Block.TYPE.POISON, Block.TYPE.DUST, Block.TYPE.OCTOPUS,
        Block.TYPE.FISH_BOX_1, Block.TYPE.FISH_BOX_2, Block.TYPE.FISH_BOX_3, Block.TYPE.FISH_BOX_4,
    };

    [Fact]
    public void Hidden_pictures_are_squares_of_tiles_keyed_to_their_top_left_cell()
    {
        foreach (var s in Stages(EWorldType.FOOD_OCEAN))
        {
            var r = StageDataHandler.DecodeAndSetStageData(s._board_data);
            // The data maps each cell to its picture's anchor; grouping by the anchor turns that
            // round into the cells of each picture.
            foreach (var picture in r.hiddenPinkys.GroupBy(kv => kv.Value, kv => kv.Key))
            {
                int anchor = picture.Key, size = GameModeHidden.GetVivozSize(picture.Count());
                // Cells run ten to a row, so anchor 23 with size 2 gives 23, 24, 33 and 34.
                var square = from y in Enumerable.Range(0, size) from x in Enumerable.Range(0, size) select anchor + x + 10 * y;
                // Keeps the square within one row's width. Anchor 28 with size 2 fills columns 8
                // and 9, as 8 + 2 = 10, while anchor 29 would run over into the next row.
                Assert.True(size >= 2 && anchor % 10 + size <= 10, $"stage {s.stage} picture {anchor}");
                Assert.Equal(square.Order(), picture.Order());
                // An empty cell or a fixed tile over a picture would leave part of it that no
                // match can uncover.
                Assert.All(picture, c => Assert.True(r.patterns[c] != 0 && !Fixed.Contains((Block.TYPE)r.patterns[c]), $"stage {s.stage} cell {c}"));
            }
        }
    }

    /// <summary>
    /// Names the families on a board from both arrays, so one covered tile can add two names, for
    /// example ice and number. Ordinary face tiles add none of their own.
    /// </summary>
    private static HashSet<string> Kinds(StartGameData r)
    {
        var k = new HashSet<string>();
        for (int i = 0; i < r.patterns.Length; i++)
        {
            var t = (Block.TYPE)r.patterns[i];
            if (r.options[i] == 1) k.Add("ice");
            if (r.options[i] == 2) k.Add("vine");
            if (r.options[i] == 3) k.Add("bubble");
            // The range arms depend on the enum values of a family being consecutive, so a type
            // inserted inside a range would take that family's name. VINE_KEY shares its name with
            // the vine cover above.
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
        // The tree stages come first and sorted, which makes the first entry tree stage 1, the
        // host stage for the bonus boards below.
        var stages = Stages(EWorldType.FOOD_TREE).Concat(Stages(EWorldType.FOOD_OCEAN)).ToList();
        var bonus = _sheets.stage_bonus.data.ToList();
        // Without this check, an empty bonus sheet would pass unnoticed.
        Assert.NotEmpty(bonus);
        // Solvers on several threads add to this at once, hence a concurrent bag. Collecting
        // failures lets one run report them together.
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
            // A bonus board must also exit in BONUS mode, so clearing the host stage's own board
            // does not count. Exit is read only after the run is known to have cleared.
            if (!r.Cleared || r.Exit!.gameMode != GAME_MODE.BONUS) failures.Add($"bonus {b.id}: {r}");
        });
        Assert.Empty(failures);
    }
}

/// <summary>The hidden-picture and bubble stages as shipped, played through the real board until their mission ends them.</summary>
public class MissionStagePlayTests
{
    public static TheoryData<GAME_MODE, bool> Kinds => new() { { GAME_MODE.HIDDEN, true }, { GAME_MODE.HIDDEN, false }, { GAME_MODE.BUBBLE, true }, { GAME_MODE.BUBBLE, false } };

    /// <summary>The first or the last shipped ocean stage of a mode, with its mission count.</summary>
    private static (StageRow row, int goal) Shipped(GAME_MODE mode, bool first)
    {
        // The host lasts just for this lookup; the test then plays the returned row on a driver of
        // its own.
        using var host = new HeadlessHost();
        var sheets = StageSheetFiles.LoadInto(Statics.Instance, StageGenerator.SourceStaticsFolder());
        var rows = sheets.stage_ocean.data.Cast<StageRow>().OrderBy(s => s.stage)
            .Select(s => (row: s, start: StageDataHandler.DecodeAndSetStageData(s._board_data)))
            .Where(s => s.start.gameMode == mode).Select(s => (s.row, s.start.missionCountData.Sum())).ToList();
        // The rows are sorted by stage, so the ends of the list are the earliest and latest stage
        // of the mode.
        return first ? rows[0] : rows[^1];
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_stage_is_won_by_uncovering_every_picture_or_bursting_every_bubble(GAME_MODE mode, bool first)
    {
        var (row, goal) = Shipped(mode, first);
        // A run can fail through its seed alone, so seeds are tried in turn until one clears the
        // stage. Each try gets a new driver, and the old one is disposed first.
        for (int seed = 1; seed <= BoardSolver.DefaultSeeds; seed++)
        {
            using var driver = new BoardDriver(EWorldType.FOOD_OCEAN, seed);
            Assert.True(driver.Load(row));
            // The pictures lie on the board from its building, one object per picture.
            driver.Begin();
            // Taken before the solver runs so that the same object can be asked afterwards whether
            // its pictures are gone. In a bubble stage the cast gives null, and the branches for
            // that mode do not touch it.
            var hidden = driver.Engine!.GameMode as GameModeHidden;
            if (mode == GAME_MODE.HIDDEN) Assert.Equal(goal, hidden!.HiddenPictures.Count);
            else Assert.Equal(goal, Block.GetBlocks(Block.OPTION.BUBBLE).Count);
            var result = BoardSolver.Run(driver, seed);
            if (!result.Cleared) continue;
            Assert.Equal(mode, result.Exit!.gameMode);
            if (mode == GAME_MODE.HIDDEN)
            {
                Assert.Empty(hidden!.HiddenPictures);
                // One effect per picture shows that each was uncovered and not just dropped when
                // the play ended.
                Assert.Equal(goal, driver.Controller.Effects.Count(e => e == "hidden"));
            }
            else Assert.Empty(Block.GetBlocks(Block.OPTION.BUBBLE));
            // One cleared run is enough, so later seeds are not played.
            return;
        }
        Assert.Fail($"ocean stage {row.stage} was not cleared");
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
    [InlineData(EWorldType.FOOD_OCEAN, 9)]
    [InlineData(EWorldType.FOOD_OCEAN, 27)]
    [InlineData(EWorldType.FOOD_OCEAN, 41)]
    [InlineData(EWorldType.FOOD_OCEAN, 60)]
    [InlineData(EWorldType.FOOD_OCEAN, 13)]
    [InlineData(EWorldType.FOOD_OCEAN, 46)]
    [InlineData(EWorldType.FOOD_OCEAN, 421)]
    [InlineData(EWorldType.FOOD_TREE, 300)]
    public void The_generator_remakes_the_shipped_stages(EWorldType world, int stage)
    {
        // The sampled stages must come out equal in board, times, cards, outline and episode, so
        // making a stage has to be repeatable. A change to the generator that alters its output
        // fails here until the sheets are written again.
        var shipped = StageSheetFiles.LoadInto(Statics.Instance, StageGenerator.SourceStaticsFolder()).GetStage(world, stage)!;
        var made = StageGenerator.MakeStage(world, stage);
        Assert.Equal((shipped._board_data, shipped._total_game_sec, shipped._second_star_sec, shipped._third_star_sec, shipped._card_set, shipped._outline, shipped._episode),
            (made._board_data, made._total_game_sec, made._second_star_sec, made._third_star_sec, made._card_set, made._outline, made._episode));
    }

    [Fact]
    public void Generated_sheets_are_written_in_the_sheet_format()
    {
        // A random suffix keeps runs at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "stages-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // 15 stages make exactly the first episode, the smallest count of the form fifteen
            // plus fives.
            StageGenerator.Write(StageGenerator.Generate(stagesPerWorld: 15, bonusBoards: 1), folder);
            foreach (var sheet in new[] { "stage_tree", "stage_ocean", "stage_bonus", "episode_tree", "episode_ocean" })
            {
                var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, sheet + ".json")))!;
                Assert.Equal(StageGenerator.SheetVersion, (int)doc["version"]!);
                Assert.NotEmpty(doc["data"]!.AsArray());
            }
            var row = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "stage_tree.json")))!["data"]![0]!.AsObject();
            // The comparison covers the order of the keys as well as their names, so moving a
            // column fails too.
            Assert.Equal(new[] { "id", "episode", "stage", "total_game_sec", "second_star_sec", "third_star_sec", "board_data", "card_set", "outline", "star_achievement" },
                row.Select(kv => kv.Key));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Only_fifteen_plus_fives_of_stages_are_made()
    {
        // 62 is 15 + 47, and 47 is not a multiple of five, so the last episode would be
        // incomplete.
        Assert.Throws<ArgumentException>(() => StageGenerator.Generate(stagesPerWorld: 62));
    }
}
