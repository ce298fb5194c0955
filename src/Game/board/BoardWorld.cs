namespace TwinTiles.Board;

/// <summary>
/// The board's process-wide state, kept per world so that tests can run boards side by side: the kind
/// and cover objects, the live-tile bookkeeping, the random source, the running engine and its controller.
/// </summary>
public sealed class BoardWorld
{
    public static BoardWorld Current
    {
        get
        {
            var s = EngineContext.Current.Singletons;
            if (s.TryGetValue(typeof(BoardWorld), out var o)) return (BoardWorld)o;
            var w = new BoardWorld();
            s[typeof(BoardWorld)] = w;
            return w;
        }
    }

    internal readonly BlockTypeRegistry Types = new();
    internal readonly BlockBook Book = new();
    internal readonly BlockPool Pool = new();
    public BoardRandom Random { get; } = new();

    /// <summary>The engine of the running play, or none.</summary>
    public GameEngine? Engine { get; internal set; }
    public IInGameController? Controller { get; set; }
    public IBoardEnvironment Environment { get; set; } = new HeadlessEnvironment();

    /// <summary>The play's state, or NONE without a controller.</summary>
    public GameProcessState State => Controller?.State ?? GameProcessState.NONE;
}

/// <summary>A seedable random source, so a play can be replayed.</summary>
public sealed class BoardRandom
{
    private Random _random = new();

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>Puts a list in uniformly random order in place.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = _random.Next(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
