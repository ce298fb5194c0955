using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Startup;

namespace TwinTiles.Board;

/// <summary>The player's stage records of a world, as the stage setup reads them.</summary>
public interface IStageResults
{
    /// <summary>Whether the player's records of the world are known at all.</summary>
    bool HasResults(EWorldType world);
    /// <summary>The player's stars on the stage, or none without a record.</summary>
    int? GetStarCount(EWorldType world, int stage);
    bool HasGotMaterial(EWorldType world, int stage);
}

/// <summary>Records of a player who has played nothing yet (until the data model holds the real ones).</summary>
public sealed class NoStageResults : IStageResults
{
    public Dictionary<(EWorldType world, int stage), int> Stars { get; } = new();
    public bool Known { get; set; } = true;
    public bool HasResults(EWorldType world) => Known;
    public int? GetStarCount(EWorldType world, int stage) => Stars.TryGetValue((world, stage), out var n) ? n : null;
    public bool HasGotMaterial(EWorldType world, int stage) => false;
}

/// <summary>The recovery when stage definitions are missing: drop the caches, tell the player, back to the title.</summary>
public interface IStageRecovery
{
    void ClearAllCachedData();
    void ShowAlertPopup(string textKey, Action closed);
    void GotoTitleScene(bool isLogout);
}

/// <summary>A recovery that only logs (until the popups and the title scene are wired in).</summary>
public sealed class LoggingStageRecovery : IStageRecovery
{
    public int Alerts { get; private set; }
    public int TitleReturns { get; private set; }
    public void ClearAllCachedData() => QelDebug.LogWarning("[StartGameDataHandler] cached data would be cleared");
    public void ShowAlertPopup(string textKey, Action closed) { Alerts++; closed(); }
    public void GotoTitleScene(bool isLogout) => TitleReturns++;
}

/// <summary>Builds the start record of the coming play from a stage number.</summary>
public static class StartGameDataHandler
{
    private sealed class State
    {
        public StartGameData? Current;
        // The game reads the player's records from the data model, as the map does; tests may put their own.
        public IStageResults Results = new Play.ServerModelPlayModel();
        public IStageRecovery Recovery = new LoggingStageRecovery();
    }

    private static State S => WorldState.Get<State>();

    public static IStageResults Results { get => S.Results; set => S.Results = value; }
    public static IStageRecovery Recovery { get => S.Recovery; set => S.Recovery = value; }

    public static StartGameData? CurStartGameData
    {
        get
        {
            if (S.Current == null) QelDebug.LogError("You Must Call First: StartGameDataHandler.CreateStartGameData()");
            return S.Current;
        }
    }

    /// <summary>
    /// Builds the current start record. False when the stage cannot be played: the definitions or the
    /// player's records are missing, or the board data does not decode; the recovery path runs then.
    /// </summary>
    public static bool CreateStartGameData(int stage, bool isBonusMode)
    {
        var world = GameConfig.worldType;
        var statics = Statics.Instance;
        VeltisStage? definition = null;
        bool results = false;
        if (world == EWorldType.FOOD_OCEAN) definition = statics.stage_ocean[stage];
        else if (world == EWorldType.FOOD_TREE) definition = statics.stage_tree[stage];
        else QelDebug.LogError(string.Format("Invalid worldType. {0}", world));
        if (world is EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN) results = Results.HasResults(world);

        if (isBonusMode && definition != null)
        {
            var bonus = statics.stage_bonus.Pick();
            definition = bonus == null ? null : new VeltisStageBonus(definition, bonus);
        }
        if (definition == null || !results)
        {
            RetryGameProcess();
            QelDebug.LogError(definition == null
                ? "[StartGameDataMaker.CreateStartGameData] Static stage data is null"
                : "[StartGameDataMaker.CreateStartGameData] Server stage model data is null");
            return false;
        }

        int? stars = Results.GetStarCount(world, definition._stage);
        // Decoded apart first: a board that does not decode leaves the start record as it was.
        var decoded = StageDataHandler.Decode(definition._board_data, new StartGameData());
        if (!decoded.IsDecoded)
        {
            // A half-decoded board must not be played: recover as for a broken stage table.
            RetryGameProcess();
            return false;
        }
        var record = StageDataHandler.curStartGameData;
        record.TakeFrom(decoded);
        S.Current = record;
        record.blockSetCount = definition._card_set;
        record.stageNum = definition._stage;
        record.total_game_sec = definition._total_game_sec;
        record.second_star_sec = definition._second_star_sec;
        record.third_star_sec = definition._third_star_sec;
        record.isOutLine = definition._outline > 0;
        if (record.gameMode != GAME_MODE.BONUS) record.starCount = stars ?? 0;
        return true;
    }

    public static bool IsKitchenStage(int stage)
    {
        var world = GameConfig.worldType;
        string key;
        if (world == EWorldType.FOOD_OCEAN) key = "kitchen_material_stage_space_ocean";
        else if (world == EWorldType.FOOD_TREE) key = "kitchen_material_stage_space_tree";
        else
        {
            QelDebug.LogError(string.Format("[StartGameDataHandler : IsKitchenStage] Invalid worldType. {0}", world));
            return false;
        }
        int spacing = Math.Max(1, Statics.Instance.systems.Get(key, 1));
        return stage % spacing == 0;
    }

    public static bool HasKitchenMaterial(int stage)
    {
        var world = GameConfig.worldType;
        if (world != EWorldType.FOOD_TREE && world != EWorldType.FOOD_OCEAN)
        {
            QelDebug.LogError(string.Format("[StartGameDataHandler : HasKitchenMaterial] Invalid worldType. {0}", world));
            return false;
        }
        return Results.HasGotMaterial(world, stage);
    }

    public static bool CanGetKitchenMaterial(int stage) => IsKitchenStage(stage) && !HasKitchenMaterial(stage);

    public static void RetryGameProcess()
    {
        ClearAllCachedData();
        ShowAlertPopup();
    }

    public static void ClearAllCachedData() => Recovery.ClearAllCachedData();

    public static void ShowAlertPopup()
    {
        var recovery = Recovery;
        recovery.ShowAlertPopup("POPUP_STAGE_STATIC_NULL_MSG", () => recovery.GotoTitleScene(false));
    }
}

/// <summary>Reads and writes the stage sheets' rows as JSON files (`{"version": N, "data": [rows]}`).</summary>
public static class StageSheetFiles
{
    /// <summary>Fills the current world's stage sheets from a folder of sheet files; a missing sheet stays empty.</summary>
    public static Statics LoadInto(Statics statics, string staticsFolder)
    {
        foreach (var (key, table) in new (string, SVersion)[] { ("stage_tree", statics.stage_tree), ("stage_ocean", statics.stage_ocean), ("stage_bonus", statics.stage_bonus), ("episode_tree", statics.episode_tree), ("episode_ocean", statics.episode_ocean) })
        {
            var path = Path.Combine(staticsFolder, key + ".json");
            if (!File.Exists(path)) continue;
            table.Fill(key, StaticJson.TryParse(File.ReadAllText(path), "StageSheetFiles " + key));
        }
        return statics;
    }
}
