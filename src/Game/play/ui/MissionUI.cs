/*
 * Shows what is left of a play's mission, as a live row of cells and as a single block for popups.
 * MissionUI.SetInfo builds one cell per picture and remembers the mode; later counts arrive
 * through SetMissionValue, which finds cells by translating mode and tile type with the same
 * function that built them. SetInfo must therefore run before any count can appear.
 * UIRemainMissionBlock stands apart: it is filled by one SetInfo call and picks its picture with
 * its own table, whose numbers match the cell types.
 */
using TwinTiles.Board;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.UI;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Play.UI;

/// <summary>One mission target in the ocean bar: its picture and the count left, a check mark at 0.</summary>
public sealed class MissionUICell : QelUI
{
    /// <summary>
    /// The numbers are also frame indices of the mission picture: SetMissionImage casts them, so
    /// RAY_2 shows frame 9. Reordering or inserting values changes the pictures, and FrameOf in
    /// UIRemainMissionBlock repeats the same numbers.
    /// </summary>
    public enum TYPE { ALL_CLEAR = 0, BOX = 1, BUBBLE = 2, HIDDEN = 3, OCTOPUS = 4, PAIR_1 = 5, PAIR_2 = 6, PAIR_3 = 7, RAY_1 = 8, RAY_2 = 9, RAY_3 = 10 }

    public const string RES_PATH = "Prefabs/InGame/MissionUICell";
    /// <summary>The cell's size at rest; its pop grows it to full size and back.</summary>
    public const float REST_SCALE = 0.6f;

    public Image? IMG_Check;
    public Text? TXT_count;
    public AbcSprites? ABC_mission;

    /// <summary>
    /// Reads ALL_CLEAR until SetMissionImage has run, as that is the enum's zero value.
    /// </summary>
    public TYPE CellType { get; private set; }

    protected override void Awake() => ViewBinder.Bind(this);

    /// <summary>The cell of a mission target: the fish and rays by their number, one picture for each other mode.</summary>
    public static TYPE GameModeToMissionUIType(GAME_MODE mode, Block.TYPE type) => mode switch
    {
        GAME_MODE.PAIR => type == Block.TYPE.FISH_MISSION_1 ? TYPE.PAIR_1 : type == Block.TYPE.FISH_MISSION_2 ? TYPE.PAIR_2 : TYPE.PAIR_3,
        GAME_MODE.HIDDEN => TYPE.HIDDEN,
        GAME_MODE.BUBBLE => TYPE.BUBBLE,
        GAME_MODE.BOX => TYPE.BOX,
        GAME_MODE.OCTOPUS => TYPE.OCTOPUS,
        GAME_MODE.RAY => type == Block.TYPE.RAY_1 ? TYPE.RAY_1 : type == Block.TYPE.RAY_2 ? TYPE.RAY_2 : TYPE.RAY_3,
        _ => TYPE.ALL_CLEAR,
    };

    /// <summary>
    /// Gives null when the template is not found or carries no MissionUICell, so callers must check
    /// before using the cell.
    /// </summary>
    public static MissionUICell? CreateInstance(RectTransform parent)
    {
        HudTemplates.Register();
        var template = Resources.Load<GameObject>(RES_PATH);
        return template == null ? null : Instantiate(template, parent).GetComponent<MissionUICell>();
    }

    public void SetInfo(TYPE type, int count)
    {
        SetMissionImage(type);
        SetMissionCount(count);
    }

    public void SetMissionImage(TYPE type)
    {
        CellType = type;
        ABC_mission?.GotoAndStop((int)type);
    }

    /// <summary>
    /// Number and check mark exclude each other: 3 shows "3" without the mark, 0 shows the mark and
    /// hides the text. Any count other than 0 is shown as a number.
    /// </summary>
    public void SetMissionCount(int count)
    {
        if (TXT_count != null)
        {
            TXT_count.text = count.ToString();
            TXT_count.enabled = count != 0;
        }
        if (IMG_Check != null) IMG_Check.enabled = count == 0;
    }
}

/// <summary>The row of mission cells in the ocean bar, one per cell type, updated from the published counts.</summary>
public sealed class MissionUI : QelUI
{
    public const string RES_PATH = "Prefabs/InGame/MissionUI";
    /// <summary>
    /// Measured from centre to centre of neighbouring cells, not as the gap between them.
    /// </summary>
    public const float CELL_SPACING = 64f;

    public RectTransform? RT_container;
    /// <summary>
    /// Needed after set-up because a tile type alone does not name a cell; updates combine it with
    /// this mode to find the right one.
    /// </summary>
    private GAME_MODE _gameMode;
    private readonly Dictionary<MissionUICell.TYPE, MissionUICell> _cells = new();

    public IReadOnlyDictionary<MissionUICell.TYPE, MissionUICell> Cells => _cells;

    protected override void Awake() => ViewBinder.Bind(this);

    public static MissionUI? CreateInstance(RectTransform parent)
    {
        HudTemplates.Register();
        var template = Resources.Load<GameObject>(RES_PATH);
        return template == null ? null : Instantiate(template, parent).GetComponent<MissionUI>();
    }

    public void SetInfo(GAME_MODE mode, IReadOnlyDictionary<Block.TYPE, int> missions)
    {
        // Old cells go first: they belong to the previous mode, and a leftover key would make a
        // new target look like a duplicate.
        ClearCells();
        _gameMode = mode;
        foreach (var (type, count) in missions)
        {
            var cellType = MissionUICell.GameModeToMissionUIType(mode, type);
            // One cell per picture: a second target of the same picture adds to the first.
            if (_cells.ContainsKey(cellType))
            {
                // The skipped target changes nothing: the cell already made keeps its count.
                QelDebug.LogWarning(string.Format("[MissionUI::SetInfo] a second target for the cell {0}", cellType));
                continue;
            }
            // Leaves the loop but not the method, so cells made so far are still laid out.
            if (RT_container == null) break;
            var cell = MissionUICell.CreateInstance(RT_container);
            if (cell == null) break;
            cell.SetInfo(cellType, count);
            _cells[cellType] = cell;
        }
        Layout();
    }

    /// <summary>The cells side by side, centred in the container.</summary>
    private void Layout()
    {
        int i = 0, n = _cells.Count;
        foreach (var cell in _cells.Values)
        {
            var rt = (RectTransform)cell.transform;
            // Offsets are counted from the middle of the row: three cells stand at -64, 0 and 64,
            // two at -32 and 32, and a single one at 0.
            rt.anchoredPosition = new Vector2((i - (n - 1) / 2f) * CELL_SPACING, 0);
            i++;
        }
    }

    public void ClearCells()
    {
        // A cell may already have been destroyed elsewhere, so only living ones are destroyed
        // here; the table is emptied in either case.
        foreach (var cell in _cells.Values)
            if (cell.IsAlive()) Destroy(cell.gameObject);
        _cells.Clear();
    }

    /// <summary>
    /// Takes an untyped value because a mission publishes either a table of counts per tile type or
    /// one number. Null and other types match no case and leave the cells unchanged.
    /// </summary>
    public void SetMissionValue(object? value)
    {
        switch (value)
        {
            case IReadOnlyDictionary<Block.TYPE, int> table: SetMissionValueMultiple(table); break;
            case int n: SetMissionValueSingle(n); break;
        }
    }

    /// <summary>
    /// Updates only what the table names: types without a cell are passed over, and cells the table
    /// does not mention keep their last count.
    /// </summary>
    public void SetMissionValueMultiple(IReadOnlyDictionary<Block.TYPE, int>? table)
    {
        if (table == null) return;
        foreach (var (type, count) in table)
        {
            QelDebug.LogWarning("[MissionUI::SetMissionValueMultiple] set.Key = " + type + ", set.Value = " + count);
            if (_cells.TryGetValue(MissionUICell.GameModeToMissionUIType(_gameMode, type), out var cell)) cell.SetMissionCount(count);
        }
    }

    /// <summary>
    /// Writes the same number to every cell, since a lone count carries no tile type to choose one
    /// by.
    /// </summary>
    public void SetMissionValueSingle(int n)
    {
        QelDebug.LogWarning("[MissionUI::SetMissionValueSingle] value = " + n);
        foreach (var cell in _cells.Values) cell.SetMissionCount(n);
    }

    /// <summary>
    /// Looks up with the caller's mode, not the stored one, so a different mode can miss and give
    /// null. The option plays no part in the choice.
    /// </summary>
    public MissionUICell? GetMissionUICell(GAME_MODE mode, Block.TYPE type, Block.OPTION option) =>
        _cells.TryGetValue(MissionUICell.GameModeToMissionUIType(mode, type), out var cell) ? cell : null;
}

/// <summary>A mission's picture and count in the pause and bonus-time popups, built from the game mode's remaining counts.</summary>
public sealed class UIRemainMissionBlock : QelUI
{
    public const string RES_PATH = "Prefabs/InGame/UIRemainMissionBlock";

    public Text? TXT_MissionCount;
    public AbcSprites? ABC_MissionTile;

    protected override void Awake() => ViewBinder.Bind(this);

    /// <summary>
    /// Null when the template or its component is missing, as with the other two views.
    /// </summary>
    public static UIRemainMissionBlock? CreateInstance(RectTransform parent)
    {
        HudTemplates.Register();
        var template = Resources.Load<GameObject>(RES_PATH);
        return template == null ? null : Instantiate(template, parent).GetComponent<UIRemainMissionBlock>();
    }

    /// <summary>The picture frame of a mode and target: null keeps the template's frame, -1 hides the picture.</summary>
    public static int? FrameOf(GAME_MODE mode, Block.TYPE type) => mode switch
    {
        GAME_MODE.ALL_CLEAR => 0,
        GAME_MODE.PAIR => type switch { Block.TYPE.FISH_MISSION_3 => 7, Block.TYPE.FISH_MISSION_2 => 6, Block.TYPE.FISH_MISSION_1 => 5, _ => -1 },
        GAME_MODE.HIDDEN => 3,
        GAME_MODE.BUBBLE => 2,
        GAME_MODE.BOX => 1,
        GAME_MODE.OCTOPUS => 4,
        GAME_MODE.RAY => type switch { Block.TYPE.RAY_3 => 10, Block.TYPE.RAY_2 => 9, Block.TYPE.RAY_1 => 8, _ => -1 },
        _ => null,
    };

    public void SetInfo(GAME_MODE mode, int count, Block.TYPE type)
    {
        // Written before the picture is chosen, so the count shows even when the picture is hidden
        // or missing. A count of 0 appears as "0" here, with no check mark.
        if (TXT_MissionCount != null) TXT_MissionCount.text = count.ToString();
        if (ABC_MissionTile == null) return;
        var frame = FrameOf(mode, type);
        // Reached when a PAIR or RAY mission comes with a type outside its three targets; the
        // mission row would show the third picture for the same input.
        if (frame == -1)
        {
            ABC_MissionTile.gameObject.SetActive(false);
            return;
        }
        // Switched on again because an earlier call on the same block may have hidden it.
        ABC_MissionTile.gameObject.SetActive(true);
        if (frame is { } f) ABC_MissionTile.GotoAndStop(f);
        // Sized after the frame is chosen, so the size follows the picture now shown.
        ABC_MissionTile.SetNativeSize();
    }
}
