using TwinTiles.Framework.Util;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Board;

public enum GAME_MODE { NONE = 0, ALL_CLEAR = 1, PAIR = 2, HIDDEN = 3, BUBBLE = 4, BOX = 5, OCTOPUS = 6, RAY = 7, BONUS = 101 }

/// <summary>The decoded setup of one play: the stage's times, tiles, covers, mode and missions.</summary>
public sealed class StartGameData
{
    public const int CELL_COUNT = 110;

    public int index;
    public int blockSetCount;
    public int stageNum;
    public int total_game_sec;
    public int second_star_sec;
    public int third_star_sec;
    public List<int> equipedPassiveItem = new();
    public GAME_MODE gameMode = GAME_MODE.ALL_CLEAR;
    public int[] patterns = new int[CELL_COUNT];
    public int[] options = new int[CELL_COUNT];
    public Dictionary<int, int> hiddenPinkys = new();
    public List<int> missionBlockTypeData = new();
    public List<int> missionCountData = new();
    public bool isOutLine;
    public int starCount;
    /// <summary>The start paid no stamina (the world's unlimited window ran): the server records the play only with its result.</summary>
    public bool freeStart;
    private MissionData? _missionData;

    /// <summary>Empty until the board data was decoded; the decode error otherwise.</summary>
    public string? decodeError;
    /// <summary>Whether the board data decoded in full. A half-decoded record must not be played.</summary>
    public bool IsDecoded { get; internal set; }

    public sealed class MissionData
    {
        public GAME_MODE GameMode { get; set; }
        public Dictionary<Block.TYPE, int> SubMissionData { get; set; } = new();
        public int MissionCount => SubMissionData.Values.Sum();
    }

    public void Clear()
    {
        stageNum = total_game_sec = second_star_sec = third_star_sec = index = blockSetCount = 0;
        equipedPassiveItem.Clear();
        Array.Clear(patterns);
        Array.Clear(options);
        hiddenPinkys.Clear();
        missionBlockTypeData.Clear();
        missionCountData.Clear();
        _missionData = null;
        isOutLine = false;
        gameMode = GAME_MODE.ALL_CLEAR;
        starCount = 0;
        freeStart = false;
        decodeError = null;
        IsDecoded = false;
    }

    /// <summary>Takes over everything a decode filled in another record (its lists and arrays too); the decoded one is spent.</summary>
    internal void TakeFrom(StartGameData decoded)
    {
        index = decoded.index;
        blockSetCount = decoded.blockSetCount;
        stageNum = decoded.stageNum;
        total_game_sec = decoded.total_game_sec;
        second_star_sec = decoded.second_star_sec;
        third_star_sec = decoded.third_star_sec;
        equipedPassiveItem = decoded.equipedPassiveItem;
        gameMode = decoded.gameMode;
        patterns = decoded.patterns;
        options = decoded.options;
        hiddenPinkys = decoded.hiddenPinkys;
        missionBlockTypeData = decoded.missionBlockTypeData;
        missionCountData = decoded.missionCountData;
        isOutLine = decoded.isOutLine;
        starCount = decoded.starCount;
        _missionData = null;
        decodeError = decoded.decodeError;
        IsDecoded = decoded.IsDecoded;
    }

    public MissionData GetMissionData() => _missionData ??= new MissionData { GameMode = gameMode, SubMissionData = GetSubMissionData() };

    /// <summary>Mission type to count. Lists of unequal length pair up to the shorter; a repeated type keeps its first count.</summary>
    public Dictionary<Block.TYPE, int> GetSubMissionData()
    {
        var map = new Dictionary<Block.TYPE, int>();
        int n = Math.Min(missionBlockTypeData.Count, missionCountData.Count);
        for (int i = 0; i < n; i++) map.TryAdd((Block.TYPE)missionBlockTypeData[i], missionCountData[i]);
        return map;
    }

    private static readonly HashSet<int> s_existCodes = new(
        Enumerable.Range(1, 8).Concat(new[] { 10, 12 }).Concat(Enumerable.Range(14, 10)).Concat(new[] { 26 })
            .Concat(Enumerable.Range(44, 8)).Concat(Enumerable.Range(54, 3)));

    /// <summary>Cells that hold tiles to clear (locks and most special kinds do not count).</summary>
    public int GetExistBlockCount() => ExistBlockCount(patterns);

    public static int ExistBlockCount(IEnumerable<int> cells) => cells.Count(s_existCodes.Contains);

    public static string GetGameModeString(GAME_MODE mode) => mode is >= GAME_MODE.ALL_CLEAR and <= GAME_MODE.RAY ? mode.ToString() : "";
    public static string GetGameModeTitleKey(GAME_MODE mode) => mode is >= GAME_MODE.ALL_CLEAR and <= GAME_MODE.RAY ? $"MISSION_{mode}_TITLE" : "";
    public static string GetGameModeDescKey(GAME_MODE mode) => mode is >= GAME_MODE.ALL_CLEAR and <= GAME_MODE.RAY ? $"MISSION_{mode}_DESC" : "";
    public static string GetGameModeTitle(GAME_MODE mode) => Localised(GetGameModeTitleKey(mode));
    public static string GetGameModeDesc(GAME_MODE mode) => Localised(GetGameModeDescKey(mode));
    private static string Localised(string key) => key.Length == 0 ? "" : ProjectExtension.Locale(key);
}
