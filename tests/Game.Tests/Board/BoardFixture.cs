using TwinTiles.Tests.Framework;
using TwinTiles.Startup;
using TwinTiles.Board;

namespace TwinTiles.Tests.Board;

/// <summary>
/// A board built from a small ASCII layout of the playable area, on its own headless world.
/// Tokens: "." empty; "a".."z" a face tile (face 1 for a); "a*" iced; "a~" vined; "a@" in a bubble;
/// "#" rock; "+" table; "_" a tile without kind; "k1".."k3" keys; "l1".."l3" locks; "n1".."n9" numbers;
/// "v" the vine key; "?a" a question tile; "!a" an ink tile.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public HeadlessHost Host { get; } = LoggedHost.Create();
    public HeadlessPlayController Controller { get; }
    public HeadlessEnvironment Env { get; }
    public GameEngine Engine { get; private set; } = null!;
    public StartGameData Start { get; private set; } = new();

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

    private static (int type, int option, int face) Token(string t)
    {
        switch (t[0])
        {
            case '.': return (0, 0, 0);
            case '#': return ((int)Block.TYPE.ROCK, 0, 0);
            case '+': return ((int)Block.TYPE.TABLE, 0, 0);
            case '_': return (-1, 0, 0);
            case 'v': return ((int)Block.TYPE.VINE_KEY, 0, 0);
            case 'k' when t.Length == 2 && char.IsDigit(t[1]): return ((int)Block.TYPE.KEY_1 + 2 * (t[1] - '1'), 0, 0);
            case 'l' when t.Length == 2 && char.IsDigit(t[1]): return ((int)Block.TYPE.KEYLOCK_1 + 2 * (t[1] - '1'), 0, 0);
            case 'n' when t.Length == 2 && char.IsDigit(t[1]): return (13 + (t[1] - '0'), 0, 0);
            case '?': return ((int)Block.TYPE.QUESTION, 0, t[1] - 'a' + 1);
            case '!': return ((int)Block.TYPE.INK, 0, t[1] - 'a' + 1);
        }
        int face = t[0] - 'a' + 1;
        int option = t.Length > 1 ? t[1] switch { '*' => 1, '~' => 2, '@' => 3, _ => 0 } : 0;
        return ((int)Block.TYPE.NORMAL_GREEN, option, face);
    }

    /// <summary>Builds the board (no ring unless <paramref name="ring"/>) with the layout's faces.</summary>
    public GameEngine Build(bool ring, params string[] rows)
    {
        var (start, faces) = Parse(rows);
        start.isOutLine = !ring;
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

    public void Dispose() => Host.Dispose();
}
