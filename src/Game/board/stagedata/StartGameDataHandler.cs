namespace TwinTiles.Board;

/// <summary>A stage definition as the play reads it (the stage sheets' rows satisfy it).</summary>
public interface IStageDefinition
{
    int _id { get; }
    int _episode { get; }
    int _stage { get; }
    int _total_game_sec { get; }
    int _second_star_sec { get; }
    int _third_star_sec { get; }
    string _board_data { get; }
    int _card_set { get; }
    int _outline { get; }
}

/// <summary>A board of the bonus stage.</summary>
public interface IStageBonusDefinition
{
    int id { get; }
    int total_game_sec { get; }
    string board_data { get; }
    int outline { get; }
}

/// <summary>A normal stage played on a bonus board: board, time and outline from the bonus row; four tiles a set; no star times.</summary>
public sealed class BonusStageDefinition : IStageDefinition
{
    private readonly IStageDefinition _normal;
    private readonly IStageBonusDefinition _bonus;
    public BonusStageDefinition(IStageDefinition normal, IStageBonusDefinition bonus) { _normal = normal; _bonus = bonus; }
    public int _id => _bonus.id;
    public int _episode => _normal._episode;
    public int _stage => _normal._stage;
    public int _total_game_sec => _bonus.total_game_sec;
    public int _second_star_sec => 0;
    public int _third_star_sec => 0;
    public string _board_data => _bonus.board_data;
    public int _card_set => 4;
    public int _outline => _bonus.outline;
}

/// <summary>Where the stage setup reads the stage sheets, the player's stage records and the systems values.</summary>
public interface IStageCatalog
{
    IStageDefinition? GetStage(int world, int stage);
    IStageBonusDefinition? PickBonus();
    /// <summary>Whether the player's stage records of the world are known at all.</summary>
    bool HasResults(int world);
    /// <summary>The player's stars on the stage, or none without a record.</summary>
    int? GetStarCount(int world, int stage);
    bool HasGotMaterial(int world, int stage);
    int GetSystemsValue(string key, int defaultValue);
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
    public void ClearAllCachedData() => Debug.LogWarning("[StartGameDataHandler] cached data would be cleared");
    public void ShowAlertPopup(string textKey, Action closed) { Alerts++; closed(); }
    public void GotoTitleScene(bool isLogout) => TitleReturns++;
}

/// <summary>Builds the start record of the coming play from a stage number.</summary>
public static class StartGameDataHandler
{
    private sealed class State
    {
        public StartGameData? Current;
        public IStageCatalog? Catalog;
        public IStageRecovery Recovery = new LoggingStageRecovery();
    }

    private static State S
    {
        get
        {
            var s = EngineContext.Current.Singletons;
            if (s.TryGetValue(typeof(State), out var o)) return (State)o;
            var made = new State();
            s[typeof(State)] = made;
            return made;
        }
    }

    public static IStageCatalog? Catalog { get => S.Catalog; set => S.Catalog = value; }
    public static IStageRecovery Recovery { get => S.Recovery; set => S.Recovery = value; }

    public static StartGameData? CurStartGameData
    {
        get
        {
            if (S.Current == null) Debug.LogError("You Must Call First: StartGameDataHandler.CreateStartGameData()");
            return S.Current;
        }
    }

    /// <summary>
    /// Builds the current start record. False when the stage cannot be played: the definitions or the
    /// player's records are missing, or the board data does not decode; the recovery path runs then.
    /// </summary>
    public static bool CreateStartGameData(int stage, bool isBonusMode)
    {
        int world = BoardWorld.Current.Environment.WorldType;
        var catalog = Catalog;
        IStageDefinition? definition = null;
        bool results = false;
        if (world == BoardWorldType.FOOD_TREE || world == BoardWorldType.FOOD_OCEAN)
        {
            definition = catalog?.GetStage(world, stage);
            results = catalog?.HasResults(world) ?? false;
        }
        else Debug.LogError(string.Format("Invalid worldType. {0}", BoardWorldType.Name(world)));

        if (isBonusMode && definition != null)
        {
            var bonus = catalog!.PickBonus();
            definition = bonus == null ? null : new BonusStageDefinition(definition, bonus);
        }
        if (definition == null || !results)
        {
            RetryGameProcess();
            Debug.LogError(definition == null
                ? "[StartGameDataMaker.CreateStartGameData] Static stage data is null"
                : "[StartGameDataMaker.CreateStartGameData] Server stage model data is null");
            return false;
        }

        int? stars = catalog!.GetStarCount(world, definition._stage);
        var record = StageDataHandler.DecodeAndSetStageData(definition._board_data);
        S.Current = record;
        if (!record.IsDecoded)
        {
            // A half-decoded board must not be played: recover as for a broken stage table.
            RetryGameProcess();
            return false;
        }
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
        int world = BoardWorld.Current.Environment.WorldType;
        string key;
        if (world == BoardWorldType.FOOD_OCEAN) key = "kitchen_material_stage_space_ocean";
        else if (world == BoardWorldType.FOOD_TREE) key = "kitchen_material_stage_space_tree";
        else
        {
            Debug.LogError(string.Format("[StartGameDataHandler : IsKitchenStage] Invalid worldType. {0}", BoardWorldType.Name(world)));
            return false;
        }
        int spacing = Math.Max(1, Catalog?.GetSystemsValue(key, 1) ?? 1);
        return stage % spacing == 0;
    }

    public static bool HasKitchenMaterial(int stage)
    {
        int world = BoardWorld.Current.Environment.WorldType;
        if (world != BoardWorldType.FOOD_TREE && world != BoardWorldType.FOOD_OCEAN)
        {
            Debug.LogError(string.Format("[StartGameDataHandler : HasKitchenMaterial] Invalid worldType. {0}", BoardWorldType.Name(world)));
            return false;
        }
        return Catalog?.HasGotMaterial(world, stage) ?? false;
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
