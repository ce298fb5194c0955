using TwinTiles.Tests.Framework;
using TwinTiles.Startup;
using TwinTiles.Board;
using TwinTiles.Board.Headless;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Board;

/// <summary>
/// A board built from a small ASCII layout of the playable area, on its own headless world.
/// Tokens: "." empty; "a".."z" a face tile (face 1 for a); a trailing "*" ices, "~" vines, "@" bubbles any tile;
/// "#" rock; "+" table; "G" glass; "P" poison; "D" dust; "O" octopus; "J" ninja; "_" a tile without kind;
/// "k1".."k3" keys; "l1".."l3" locks; "n1".."n9" numbers; "v" the vine key; "?a" a question tile; "!a" an ink
/// tile; "B1".."B4" fish boxes; "F1".."F3" fish pairs; "R1".."R3" rays; "A1".."A7" animals (ari .. blue);
/// "M1".."M5" kitchen materials; "$c" coin, "$p" peri, "$s" strawberry, "$h" heart, "$t" time, "$l" lucky box,
/// "$w" weather clear.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public HeadlessHost Host { get; } = LoggedHost.Create();
    public HeadlessPlayController Controller { get; }
    public HeadlessEnvironment Env { get; }
    public GameEngine Engine { get; private set; } = null!;
    public StartGameData Start { get; private set; } = new();
    /// <summary>Warnings and errors logged while the fixture lives.</summary>
    public List<string> Logs { get; } = new();
    // The log event is global: tests running beside this one on other threads log into it too.
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public BoardFixture(int seed = 1)
    {
        EngineRandom.InitState(seed);
        GameConfig.worldType = EWorldType.FOOD_TREE;
        var world = BoardWorld.Current;
        Env = new HeadlessEnvironment();
        world.Environment = Env;
        Controller = new GameObject("Controller").AddComponent<HeadlessPlayController>();
        Controller.EffectSeconds = 0f;
        world.Controller = Controller;
        NoExtraPairs();
        Controller.UserBonusBlockDailyCount = Controller.BonusBlockDailyLimit;   // no special pairs either
        Debug.logMessageReceived += OnLog;
    }

    private void OnLog(string text, string _, LogType type)
    {
        if (type is LogType.Warning or LogType.Error && Environment.CurrentManagedThreadId == _thread) Logs.Add(text);
    }

    /// <summary>A layout is played as drawn: no animal or kitchen pair is placed at the start.</summary>
    public static void NoExtraPairs()
    {
        var statics = TwinTiles.Data.Statics.Statics.Instance;
        // Stages below the animals' first stage: no pair and no random draw, so seeded layouts stay as they were.
        statics.animal_block_rate.data.Add(new TwinTiles.Data.Statics.AnimalBlockRate { key = "min_stage_tree", value = 1000000 });
        statics.animal_block_rate.data.Add(new TwinTiles.Data.Statics.AnimalBlockRate { key = "min_stage_ocean", value = 1000000 });
        foreach (var key in new[] { "kitchen_material_stage_space_tree", "kitchen_material_stage_space_ocean" })
            statics.systems.data.Add(new TwinTiles.Data.Statics.Systems { key = key, value = "1000000" });
    }

    /// <summary>Parses a layout into a start record and its faces.</summary>
    public static (StartGameData start, int[] faces) Parse(params string[] rows)
    {
        var start = new StartGameData { blockSetCount = 2, total_game_sec = 100, stageNum = 1 };
        var faces = new int[StartGameData.CELL_COUNT];
        for (int y = 0; y < rows.Length; y++)
        {
            var tokens = rows[y].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int x = 0; x < tokens.Length; x++)
            {
                int i = x + y * 10;
                var t = tokens[x];
                (start.patterns[i], start.options[i], faces[i]) = Token(t);
            }
        }
        return (start, faces);
    }

    private static readonly Dictionary<char, Block.TYPE> s_rewards = new()
    {
        ['c'] = Block.TYPE.COIN, ['p'] = Block.TYPE.PERI, ['s'] = Block.TYPE.STRAWBERRY, ['h'] = Block.TYPE.HEART,
        ['t'] = Block.TYPE.TIME, ['l'] = Block.TYPE.LUCKYBOX, ['w'] = Block.TYPE.WEATHERCLEAR,
    };

    private static (int type, int option, int face) Token(string t)
    {
        int option = t.Length > 1 ? t[^1] switch { '*' => 1, '~' => 2, '@' => 3, _ => 0 } : 0;
        var k = option > 0 ? t[..^1] : t;
        int n = k.Length > 1 && char.IsDigit(k[1]) ? k[1] - '0' : 0;
        Block.TYPE Kind(Block.TYPE first) => first + (n - 1);
        switch (k[0])
        {
            case '.': return (0, 0, 0);
            case '_': return (-1, 0, 0);
            case '?': return ((int)Block.TYPE.QUESTION, option, k[1] - 'a' + 1);
            case '!': return ((int)Block.TYPE.INK, option, k[1] - 'a' + 1);
        }
        Block.TYPE? type = k[0] switch
        {
            '#' => Block.TYPE.ROCK,
            '+' => Block.TYPE.TABLE,
            'G' => Block.TYPE.GLASS,
            'P' => Block.TYPE.POISON,
            'D' => Block.TYPE.DUST,
            'O' => Block.TYPE.OCTOPUS,
            'J' => Block.TYPE.NINJA,
            'v' => Block.TYPE.VINE_KEY,
            'k' when n > 0 => Block.TYPE.KEY_1 + 2 * (n - 1),
            'l' when n > 0 => Block.TYPE.KEYLOCK_1 + 2 * (n - 1),
            'n' when n > 0 => Kind(Block.TYPE.NUM_1),
            'B' => Kind(Block.TYPE.FISH_BOX_1),
            'F' => Kind(Block.TYPE.FISH_MISSION_1),
            'R' => Kind(Block.TYPE.RAY_1),
            'A' => Kind(Block.TYPE.ANIMAL_ARI),
            'M' => Kind(Block.TYPE.KITCHEN_MAT_1),
            '$' => s_rewards[k[1]],
            _ => null,
        };
        if (type is { } special) return ((int)special, option, 0);
        return ((int)Block.TYPE.NORMAL_GREEN, option, k[0] - 'a' + 1);
    }

    /// <summary>Builds the board (no ring unless <paramref name="ring"/>) with the layout's faces.</summary>
    public GameEngine Build(bool ring, params string[] rows)
    {
        var (start, faces) = Parse(rows);
        start.isOutLine = !ring;
        return Build(start, faces);
    }

    /// <summary>Builds a wall board under a game mode; <paramref name="missions"/> are (kind, count) pairs.</summary>
    public GameEngine Build(GAME_MODE mode, string[] rows, params (Block.TYPE kind, int count)[] missions)
    {
        var (start, faces) = Parse(rows);
        start.isOutLine = true;
        start.gameMode = mode;
        foreach (var (kind, count) in missions)
        {
            start.missionBlockTypeData.Add((int)kind);
            start.missionCountData.Add(count);
        }
        return Build(start, faces);
    }

    public GameEngine Build(StartGameData start, int[]? faces)
    {
        Start = start;
        Block.Init();
        Controller.Setup(start);
        Engine = GameEngine.CreateInstance(null, null);
        Engine.SetController(Controller);
        // "_" cells hold a tile that has lost its kind: placed as a green tile, then cleared.
        var kindless = new List<int>();
        for (int i = 0; i < start.patterns.Length; i++)
            if (start.patterns[i] == -1) { start.patterns[i] = 1; kindless.Add(i); }
        Engine.FixedFaces = faces;
        Engine.Init(start);
        foreach (var i in kindless) Engine.GetBlock(Engine.CellOfPattern(i))!.Clear();
        return Engine;
    }

    public int Cell(int x, int y) => Engine.CellOfPattern(x + y * 10);
    public Block? At(int x, int y) => Engine.GetBlock(Cell(x, y));

    /// <summary>Starts the play and runs until the board is running.</summary>
    public void Run()
    {
        Engine.StartGame();
        Host.RunUntil(() => Controller.State != GameProcessState.NONE, 5);
    }

    /// <summary>The screen point of a cell's centre (with <paramref name="offset"/> in board units).</summary>
    public Vector2 ScreenOf(int cell, Vector2 offset = default)
    {
        var local = Engine.GetBlockPos(cell) + new Vector3(offset, 0);
        var world = Vector3.Transform(local, Engine.MapObject!.transform.localToWorldMatrix);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>A press and release on a cell, one frame each.</summary>
    public void Tap(int cell, Vector2 offset = default)
    {
        var p = ScreenOf(cell, offset);
        Host.PointerDown(p);
        Host.PointerUp(p);
    }

    /// <summary>Touches two cells of the playable area and runs the frame that removes the pair.</summary>
    public void Match((int x, int y) a, (int x, int y) b)
    {
        Tap(Cell(a.x, a.y));
        Tap(Cell(b.x, b.y));
        Host.Step();
    }

    public int Count(string effect) => Controller.Effects.Count(e => e == effect);

    public void Dispose()
    {
        Debug.logMessageReceived -= OnLog;
        Host.Dispose();
    }
}
