using TwinTiles.Data.Statics;
using TwinTiles.Startup;
using TwinTiles.Play;
using TwinTiles.Board.Modes;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Board.Headless;

/// <summary>
/// Plays one stage headless on a world of its own: builds the start record as the game does, starts the
/// board, and touches pairs until the play ends. The time offer and the fork are declined, so a clear
/// means the board was cleared by moves and the shuffles the rules give.
/// </summary>
public sealed class BoardDriver : IDisposable
{
    public HeadlessHost Host { get; }
    public HeadlessPlayController Controller { get; }
    public HeadlessEnvironment Env { get; }
    public GameEngine? Engine { get; private set; }
    public StartGameData? Start { get; private set; }

    public BoardDriver(EWorldType world, int seed)
    {
        Host = new HeadlessHost();
        EngineRandom.InitState(seed);
        GameConfig.worldType = world;
        Env = new HeadlessEnvironment();
        var board = BoardWorld.Current;
        board.Environment = Env;
        Controller = new GameObject("Controller").AddComponent<HeadlessPlayController>();
        Controller.EffectSeconds = 0f;
        board.Controller = Controller;
    }

    /// <summary>
    /// Puts the stage's row (and a bonus board) into this world's stage sheets and builds its start record
    /// as the stage popup would; false when it cannot be played.
    /// </summary>
    public bool Load(VeltisStage stage, StageBonus? bonus = null)
    {
        Host.Context.MakeCurrent();
        var statics = Statics.Instance;
        if (stage is StageTree tree) statics.stage_tree.data.Add(tree);
        else if (stage is StageOcean ocean) statics.stage_ocean.data.Add(ocean);
        if (bonus != null) statics.stage_bonus.data.Add(bonus);
        if (!StartGameDataHandler.CreateStartGameData(stage._stage, bonus != null)) return false;
        Start = StartGameDataHandler.CurStartGameData;
        return Start != null;
    }

    /// <summary>Builds the board and plays the start until the board runs.</summary>
    public void Begin(StartGameData? start = null)
    {
        Host.Context.MakeCurrent();
        Start = start ?? Start ?? throw new InvalidOperationException("No start record.");
        Block.Init();
        Controller.Setup(Start);
        Engine = GameEngine.CreateInstance(null, null);
        Engine.SetController(Controller);
        Engine.Init(Start);
        Engine.StartGame();
        Host.RunUntil(() => Controller.State != GameProcessState.NONE, 5);
    }

    /// <summary>Touches a cell's centre: a press and a release, one frame each.</summary>
    public void Tap(int cell)
    {
        var p = Engine!.GetBlockPos(cell);
        var world = Vector3.Transform(p, Engine.MapObject!.transform.localToWorldMatrix);
        var screen = new Vector2(world.X, world.Y);
        Host.PointerDown(screen);
        Host.PointerUp(screen);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>How a headless play ended.</summary>
public sealed record SolveResult(bool Cleared, int Seed, int Moves, int Shuffles, float RemainTime, ExitGameData? Exit);

/// <summary>Finds an order of moves that clears a stage, trying a few seeds.</summary>
public static class BoardSolver
{
    public const int DefaultSeeds = 4;

    /// <summary>Plays a stage (on a bonus board when one is given) with seeds 1, 2, ... until one clears it.</summary>
    public static SolveResult Solve(VeltisStage stage, StageBonus? bonus = null, int seeds = DefaultSeeds)
    {
        var world = stage is StageOcean ? EWorldType.FOOD_OCEAN : EWorldType.FOOD_TREE;
        SolveResult? last = null;
        for (int seed = 1; seed <= seeds; seed++)
        {
            using var driver = new BoardDriver(world, seed);
            if (!driver.Load(stage, bonus)) return new SolveResult(false, seed, 0, 0, 0, null);
            last = Play(driver, seed);
            if (last.Cleared) return last;
        }
        return last!;
    }

    /// <summary>Plays the loaded stage to its end.</summary>
    public static SolveResult Play(BoardDriver driver, int seed)
    {
        driver.Begin();
        return Run(driver, seed);
    }

    /// <summary>Plays a board that has begun to its end.</summary>
    public static SolveResult Run(BoardDriver driver, int seed)
    {
        var engine = driver.Engine!;
        var c = driver.Controller;
        var random = new Random(seed * 7919);
        int moves = 0;
        float limit = driver.Start!.total_game_sec + 60;
        double end = driver.Host.Clock.RealSeconds + limit;
        while (c.Exit == null && driver.Host.Clock.RealSeconds < end)
        {
            if (c.State != GameProcessState.RUN || !c.TouchEnable)
            {
                driver.Host.Step();
                continue;
            }
            var pair = Choose(engine, random);
            if (pair == null)
            {
                driver.Host.Step();
                continue;
            }
            driver.Tap(pair.Value.a);
            driver.Tap(pair.Value.b);
            driver.Host.Step();
            moves++;
        }
        var exit = c.Exit;
        return new SolveResult(exit?.result == GameResult.CLEAR, seed, moves, c.Shuffles, c.RemainTime, exit);
    }

    /// <summary>
    /// A removable pair, preferring those that open the board or serve the mission: keys, melting ice, the
    /// current number, fish and rays, bubbles, tiles over hidden pictures, tiles beside boxes and poison,
    /// tiles over an octopus.
    /// </summary>
    private static (int a, int b)? Choose(GameEngine engine, Random random)
    {
        var exist = engine.ExistBlockList;
        var hidden = engine.GameMode is GameModeHidden h ? h.HiddenIndex.Values.SelectMany(c => c).ToHashSet() : null;
        (int, int)? best = null;
        double bestScore = double.MinValue;
        for (int i = 0; i < exist.Count; i++)
        {
            int ca = engine.IndexOf(exist[i]);
            if (ca < 0 || !exist[i].IsTouchable) continue;
            for (int j = i + 1; j < exist.Count; j++)
            {
                int cb = engine.IndexOf(exist[j]);
                if (cb < 0 || !exist[j].IsTouchable || engine.FindWay(ca, cb) == null) continue;
                double score = Score(engine, exist[i], ca, hidden) + Score(engine, exist[j], cb, hidden) + random.NextDouble();
                if (score > bestScore) { bestScore = score; best = (ca, cb); }
            }
        }
        return best;
    }

    private static double Score(GameEngine engine, Block block, int cell, HashSet<int>? hidden)
    {
        double s = 0;
        if (block.Option == Block.OPTION.BUBBLE) s += 50;
        if (hidden != null && hidden.Contains(cell)) s += 45;
        if (block.IsKeyBlock || block.Type == Block.TYPE.VINE_KEY) s += 100;
        if (block.IsNumber) s += 20;
        if (block.IsOceanMissionBlock) s += 50;
        if (block.IsDispatchNeighborBlock)
            foreach (var n in engine.GetNeighborBlocks(cell))
            {
                if (n is null) continue;
                if (n.Option == Block.OPTION.ICE) s += 30;
                if (n.Type is >= Block.TYPE.FISH_BOX_1 and <= Block.TYPE.FISH_BOX_4) s += 40;
                if (n.Type == Block.TYPE.POISON) s += 25;
            }
        for (int below = cell + engine.Colum; below < engine.Map.Length; below += engine.Colum)
            if (engine.GetBlock(below)?.Type == Block.TYPE.OCTOPUS)
            {
                s += 35;
                break;
            }
        return s;
    }
}
