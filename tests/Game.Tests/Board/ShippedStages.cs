using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Board;

/// <summary>Stages of the loaded stage sheets picked by what their boards hold, so tests do not hang on stage numbers.</summary>
internal static class ShippedStages
{
    /// <summary>The first stage of the world, from <paramref name="from"/> on, whose decoded board passes the test.</summary>
    public static int First(EWorldType world, Func<StartGameData, bool> test, int from = 1)
    {
        var statics = Statics.Instance;
        var rows = world == EWorldType.FOOD_OCEAN ? statics.stage_ocean.data.Cast<StageRow>() : statics.stage_tree.data;
        foreach (var row in rows.Where(r => r._stage >= from).OrderBy(r => r._stage))
            if (test(StageDataHandler.DecodeAndSetStageData(row._board_data))) return row._stage;
        throw new InvalidOperationException($"No stage of {world} from {from} on fits.");
    }

    public static int First(EWorldType world, GAME_MODE mode, int from = 1) => First(world, s => s.gameMode == mode, from);
}
