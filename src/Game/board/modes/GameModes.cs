/*
 * Holds the win and loss rules for each kind of play. IsSucceed and IsFailed are worked out when
 * asked, from the engine's state and the live-tile lists behind Block.GetBlocks, so removing a
 * tile from those lists is enough to bring a win nearer. CheckMission is separate: it tests a tile
 * against the mode's targets and reports progress through the engine. The hidden-picture mode
 * differs, as it keeps its own map of covered cells, and there CheckMission is what shrinks that
 * map.
 */
using TwinTiles.Board.Tiles;

namespace TwinTiles.Board.Modes;

/// <summary>The rules of one play: when it is won and lost, and which removed tiles advance the mission.</summary>
public abstract partial class GameModeBase
{
    protected readonly GameEngine _engine;
    public bool SpecialBlockCreated;

    protected GameModeBase(GameEngine engine) => _engine = engine;

    public abstract GAME_MODE Mode { get; }
    public abstract bool IsSucceed { get; }

    /// <summary>Lost when the time is up, or when no pair can be made.</summary>
    public virtual bool IsFailed => (_engine.Controller?.RemainTime ?? 0) <= 0 || _engine.IsNoMatch;

    /// <summary>
    /// The kind and cover are those the tile had before a change; the tile itself may already carry
    /// the new ones, as it does when Block.ChangeBlocksType calls.
    /// </summary>
    public virtual void CheckMission(Block block, Block.TYPE kind, Block.OPTION cover) { }

    /// <summary>
    /// Reads the tile's position at the moment of the call, so it has to run before the tile is
    /// moved or pooled.
    /// </summary>
    protected void Advance(Block block, Block.TYPE kind, Block.OPTION cover, bool dots) =>
        _engine.DispatchMissionCountChanged(Mode, kind, cover, block.transform.position, dots);
}

public abstract class GameModeSingleMission : GameModeBase
{
    protected GameModeSingleMission(GameEngine engine) : base(engine) { }
    public abstract int MissionRemained { get; }
    public override bool IsSucceed => MissionRemained < 1;

    /// <summary>Whether a tile, as it is now, advances the mission; and whether its effect flies with dots.</summary>
    protected virtual bool IsTarget(Block block) => false;
    protected virtual bool ShowDots => true;

    public override void CheckMission(Block block, Block.TYPE kind, Block.OPTION cover)
    {
        // The test reads the tile's present state, while the kind and cover passed in only travel
        // on to the listeners. A tile already cleared reads as BLANK with a NORMAL cover and
        // matches no specific target.
        if (IsTarget(block)) Advance(block, kind, cover, ShowDots);
    }
}

public abstract class GameModeMultipleMission : GameModeBase
{
    protected readonly Dictionary<Block.TYPE, int> _missionData;
    protected abstract Block.TYPE[] Targets { get; }

    /// <summary>
    /// The table is copied because MissionRemained overwrites its counts, which would otherwise
    /// change the caller's stage data.
    /// </summary>
    protected GameModeMultipleMission(GameEngine engine, Dictionary<Block.TYPE, int> missions) : base(engine) =>
        _missionData = new Dictionary<Block.TYPE, int>(missions);

    /// <summary>The live tiles of each asked-for target kind; other keys keep their stage count.</summary>
    public Dictionary<Block.TYPE, int> MissionRemained
    {
        get
        {
            // Walks the target array rather than the dictionary, whose entries are being written.
            // A target the stage did not ask for is not added, and the caller gets the same
            // dictionary on each read, not a snapshot.
            foreach (var t in Targets)
                if (_missionData.ContainsKey(t)) _missionData[t] = Block.GetBlocks(t).Count;
            return _missionData;
        }
    }

    public override bool IsSucceed
    {
        get
        {
            // Asked every frame: a plain loop, no boxed enumerator.
            int left = 0;
            // Counts of 2, 0 and 1 add up to 3, so the play goes on; an empty table adds up to 0
            // and counts as won.
            foreach (var count in MissionRemained.Values) left += count;
            return left < 1;
        }
    }

    public override void CheckMission(Block block, Block.TYPE kind, Block.OPTION cover)
    {
        if (Array.IndexOf(Targets, block.Type) >= 0) Advance(block, kind, cover, true);
    }
}

public sealed class GameModeAllClear : GameModeSingleMission
{
    public GameModeAllClear(GameEngine engine) : base(engine) { }
    public override GAME_MODE Mode => GAME_MODE.ALL_CLEAR;
    /// <summary>
    /// Depends on ExistBlockList, which Block.ChangeBlocksType also edits: a tile turned into a
    /// kind that is not a valid exist type stops holding up the win.
    /// </summary>
    public override int MissionRemained => _engine.ExistBlockList.Count;
    protected override bool IsTarget(Block block) => true;
    protected override bool ShowDots => false;
}

public sealed class GameModePair : GameModeMultipleMission
{
    public static readonly Block.TYPE[] TARGET = { Block.TYPE.FISH_MISSION_1, Block.TYPE.FISH_MISSION_2, Block.TYPE.FISH_MISSION_3 };
    public GameModePair(GameEngine engine, Dictionary<Block.TYPE, int> missions) : base(engine, missions) { }
    public override GAME_MODE Mode => GAME_MODE.PAIR;
    protected override Block.TYPE[] Targets => TARGET;
}

public sealed class GameModeRay : GameModeMultipleMission
{
    public static readonly Block.TYPE[] TARGET = { Block.TYPE.RAY_1, Block.TYPE.RAY_2, Block.TYPE.RAY_3 };
    public GameModeRay(GameEngine engine, Dictionary<Block.TYPE, int> missions) : base(engine, missions) { }
    public override GAME_MODE Mode => GAME_MODE.RAY;
    protected override Block.TYPE[] Targets => TARGET;
}

public sealed class GameModeBubble : GameModeSingleMission
{
    public const Block.OPTION TARGET = Block.OPTION.BUBBLE;
    public GameModeBubble(GameEngine engine) : base(engine) { }
    public override GAME_MODE Mode => GAME_MODE.BUBBLE;
    public override int MissionRemained => Block.GetBlocks(TARGET).Count;
    protected override bool IsTarget(Block block) => block.Option == TARGET;
    protected override bool ShowDots => false;
}

public sealed class GameModeBox : GameModeSingleMission
{
    public static readonly Block.TYPE[] TARGET = { Block.TYPE.FISH_BOX_1, Block.TYPE.FISH_BOX_2, Block.TYPE.FISH_BOX_3, Block.TYPE.FISH_BOX_4 };
    public GameModeBox(GameEngine engine) : base(engine) { }
    public override GAME_MODE Mode => GAME_MODE.BOX;

    /// <summary>
    /// Each box weighs as much as its number, so turning a FISH_BOX_3 into a FISH_BOX_2 lowers the
    /// total by one. One FISH_BOX_4 and two FISH_BOX_1 give 4 + 2 = 6.
    /// </summary>
    public override int MissionRemained =>
        Block.GetBlocks(Block.TYPE.FISH_BOX_1).Count + 2 * Block.GetBlocks(Block.TYPE.FISH_BOX_2).Count
        + 3 * Block.GetBlocks(Block.TYPE.FISH_BOX_3).Count + 4 * Block.GetBlocks(Block.TYPE.FISH_BOX_4).Count;

    protected override bool IsTarget(Block block) => Array.IndexOf(TARGET, block.Type) >= 0;
}

public sealed class GameModeOctopus : GameModeSingleMission
{
    public const Block.TYPE TARGET = Block.TYPE.OCTOPUS;
    public GameModeOctopus(GameEngine engine) : base(engine) { }
    public override GAME_MODE Mode => GAME_MODE.OCTOPUS;
    public override int MissionRemained => Block.GetBlocks(TARGET).Count;
    protected override bool IsTarget(Block block) => block.Type == TARGET;
}

/// <summary>The bonus stage: won when no tile or no pair is left; lost only when the time runs out.</summary>
public sealed partial class GameModeBonus : GameModeBase
{
    public GameModeBonus(GameEngine engine) : base(engine) { }
    public override GAME_MODE Mode => GAME_MODE.BONUS;
    /// <summary>
    /// Running out of pairs is a win here even with tiles left on the board.
    /// </summary>
    public override bool IsSucceed => _engine.ExistBlockList.Count == 0 || _engine.PossibleBlockList.Count == 0;
}

/// <summary>Hidden pictures under the tiles: each is uncovered when all the cells over it are empty.</summary>
public sealed class GameModeHidden : GameModeSingleMission
{
    public const string VIVOZ_RES_PATH = "Prefabs/InGame/HiddenVivoz";
    public const int DEFAULT_VIVOZ_SIZE = 4;
    /// <summary>
    /// Maps a picture's anchor cell to the cells that still cover it. An entry goes away once its
    /// list is empty, so the entry count is the number of pictures left.
    /// </summary>
    private readonly Dictionary<int, List<int>> _hiddenIndex = new();
    private readonly Dictionary<int, GameObject> _hiddenPinkys = new();

    public GameModeHidden(GameEngine engine, Dictionary<int, int> hiddenPinkys) : base(engine)
    {
        foreach (var (id, anchorId) in hiddenPinkys)
        {
            // The input maps each covered cell to its picture's anchor, and this groups it the
            // other way round. Ids count ten to a row: with 12 columns, id 23 (row 2, column 3)
            // becomes 23 + 4 + 12 + 1 = 40, which is row 3, column 4. With IsOutline set, ids are
            // used unchanged.
            int anchor = GetMapIndexByBlockId(anchorId);
            if (!_hiddenIndex.TryGetValue(anchor, out var cells)) _hiddenIndex[anchor] = cells = new List<int>();
            cells.Add(GetMapIndexByBlockId(id));
        }
        DrawHiddenPinkys();
    }

    public override GAME_MODE Mode => GAME_MODE.HIDDEN;
    public override int MissionRemained => _hiddenIndex.Count;
    public IReadOnlyDictionary<int, List<int>> HiddenIndex => _hiddenIndex;
    public IReadOnlyDictionary<int, GameObject> HiddenPictures => _hiddenPinkys;

    /// <summary>A pattern id as a grid cell: one row and one column further in on a ring board.</summary>
    public int GetMapIndexByBlockId(int id) => _engine.IsOutline ? id : id + id / 10 * 2 + _engine.Colum + 1;

    /// <summary>
    /// Side length of a square picture, rounded down: 16 cells give 4, and 10 cells give 3.
    /// </summary>
    public static int GetVivozSize(int cellCount) => (int)Math.Sqrt(cellCount);

    private void DrawHiddenPinkys()
    {
        foreach (var (anchor, cells) in _hiddenIndex)
        {
            int size = GetVivozSize(cells.Count);
            var template = Resources.Load<GameObject>(VIVOZ_RES_PATH);
            // Without the prefab an empty object takes its place, so the mission can still be
            // counted and finished.
            var go = template != null ? EngineObject.Instantiate(template, _engine.transform) : new GameObject("HiddenVivoz");
            if (template == null) go.transform.SetParent(_engine.transform, false);
            go.name = anchor.ToString();
            go.transform.localScale = new Vector3(size * 0.25f, size * 0.25f, 0);
            var p = _engine.GetBlockPos(anchor);
            // Moves from the centre of the anchor cell, taken as the top left one, to the centre
            // of the square. For size 4 that is 88 - 22 = 66 to the right and 108 - 27 = 81 down.
            go.transform.localPosition = new Vector3(p.X + size * Block.WIDTH * 0.5f - Block.HALF_WIDTH, p.Y - size * Block.HEIGHT * 0.5f + Block.HALF_HEIGHT, 0);
            _hiddenPinkys[anchor] = go;
        }
    }

    /// <summary>
    /// The tile passed in is ignored and all covered cells are looked at again, so the engine must
    /// have emptied a cell before this call for it to count.
    /// </summary>
    public override void CheckMission(Block block, Block.TYPE kind, Block.OPTION cover) => CheckHidden();

    private void CheckHidden()
    {
        var uncovered = new List<int>();
        foreach (var (anchor, cells) in _hiddenIndex)
        {
            // A cell seen empty is dropped for good, so a tile that later lands there does not
            // cover the picture again.
            cells.RemoveAll(c => _engine.GetBlock(c) is null);
            if (cells.Count == 0) uncovered.Add(anchor);
        }
        foreach (var anchor in uncovered)
        {
            // Removed after the loop above, so the map is not changed while it is being walked,
            // and before the dispatch, so listeners already read the lower MissionRemained.
            _hiddenIndex.Remove(anchor);
            if (!_hiddenPinkys.Remove(anchor, out var picture)) continue;
            // Taken before the picture is destroyed, as both the fade effect and the mission event
            // need it.
            var pos = picture.transform.position;
            _engine.Controller?.ShowEffectHiddenVivozFade(pos);
            _engine.DispatchMissionCountChanged(Mode, Block.TYPE.BLANK, Block.OPTION.NORMAL, pos, true);
            EngineObject.Destroy(picture);
        }
    }
}
