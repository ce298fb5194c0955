using TwinTiles.Framework.Core;
using TwinTiles.Board.Headless;
using TwinTiles.Board.Tiles;
namespace TwinTiles.Board;

/// <summary>
/// The board's process-wide state, kept per world so that tests can run boards side by side: the kind
/// and cover objects, the live-tile bookkeeping, the running engine and its controller.
/// </summary>
public sealed class BoardWorld
{
    public static BoardWorld Current => WorldState.Get<BoardWorld>();

    internal readonly BlockTypeRegistry Types = new();
    internal readonly BlockBook Book = new();
    internal readonly BlockPool Pool = new();

    /// <summary>The engine of the running play, or none.</summary>
    public GameEngine? Engine { get; internal set; }
    public IInGameController? Controller { get; set; }
    public IBoardEnvironment Environment { get; set; } = new HeadlessEnvironment();

    /// <summary>The play's state, or NONE without a controller.</summary>
    public GameProcessState State => Controller?.State ?? GameProcessState.NONE;
}

/// <summary>Random orders drawn from the world's engine generator, so a seeded play can be replayed.</summary>
public static class BoardRandom
{
    /// <summary>Puts a list in uniformly random order in place.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = EngineRandom.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
