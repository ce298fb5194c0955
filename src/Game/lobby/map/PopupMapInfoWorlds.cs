// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Board;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Lobby.UI;
using TwinTiles.Play.Effects;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Lobby.Map;

/// <summary>The template references both worlds name alike; each world maps the buttons and the reward star itself.</summary>
public abstract class PopupMapInfoViews : PopupMapInfo
{
    /// <summary>
    /// Private to this class: the two worlds and the common code reach these views through the
    /// properties below.
    /// </summary>
    private Image? IMG_star1, IMG_star2, IMG_star3, IMG_outLine, IMG_pae, IMG_option;
    private Text? TXT_stage, TXT_TimeLimit, TXT_BonusTime, TXT_StarRewardCount;
    private GameObject? OBJ_AddTime;
    [Bind] private UIItem? ITEM_star_reward_item;

    protected override Image? Star1_Image => IMG_star1;
    protected override Image? Star2_Image => IMG_star2;
    protected override Image? Star3_Image => IMG_star3;
    protected override Image? OutLine_Image => IMG_outLine;
    protected override Image? PaeGuide => IMG_pae;
    protected override Image? OptionGuide => IMG_option;
    protected override Text? Stage_Text => TXT_stage;
    protected override Text? Time_Text => TXT_TimeLimit;
    protected override Text? BonusTime_Text => TXT_BonusTime;
    protected override Text? StarRewardItemCount => TXT_StarRewardCount;
    protected override GameObject? BonusTimeObject => OBJ_AddTime;
    protected override UIItem? StarRewardItem => ITEM_star_reward_item;
}

/// <summary>The stage-info popup of the tree world: the common part and the number of tiles to clear.</summary>
[Popup("Prefabs/Popup/PopupTreeMapInfo", nameof(Template))]
public sealed class PopupTreeMapInfo : PopupMapInfoViews
{
    private Button? BTN_close, BTN_ready;
    private Image? IMG_star_reward;
    private Text? TXT_MissionCount;

    /// <summary>
    /// The two templates spell the button names differently, and binding goes by name, so the
    /// mapping cannot move up into the shared class.
    /// </summary>
    protected override Button? Close_Button => BTN_close;
    protected override Button? Ready_Button => BTN_ready;
    protected override Image? StarReward => IMG_star_reward;
    /// <summary>
    /// The tree's entry has the key "2" here and in the stage records below. A missing entry gives
    /// null, on which the base SetInfo logs an error and stops.
    /// </summary>
    protected override StageInfo? StageInfo => ServerModel.Instance.stage_info_set.TryGetValue("2", out var s) ? s : null;
    protected override Dictionary<string, Stage>? StageSet => ServerModel.Instance.veltis_stage_set.TryGetValue("2", out var s) ? s : null;

    public string MissionCountText => TXT_MissionCount?.text ?? string.Empty;

    public override void SetInfo(int stageNum, Action? onClose)
    {
        // The base comes first because it creates the stage data that the tile count is read from.
        base.SetInfo(stageNum, onClose);
        // Without stage data the text is emptied, so that the template's 0 is not taken for a real
        // count.
        SetText(TXT_MissionCount, _startGameData == null ? string.Empty : _startGameData.GetExistBlockCount().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Compares the stage column of the rows and gives null when none matches; DisplayAchievement
    /// then shows no reward.
    /// </summary>
    protected override VeltisStage? GetStaticStage(int stageNumber) => Statics.Instance.stage_tree.Find(r => r.stage == stageNumber);
    protected override bool IsAchievementStage(int inStageNumber) => IsAchievementStageFor(Statics.Instance.stage_tree[inStageNumber], inStageNumber);

    private static GameObject Template() => MapInfoTemplates.Build<PopupTreeMapInfo>(ocean: false);
}

/// <summary>The stage-info popup of the ocean world: the common part and the stage's mission with its tiles.</summary>
[Popup("Prefabs/Popup/PopupOceanMapInfo", nameof(Template))]
public sealed class PopupOceanMapInfo : PopupMapInfoViews
{
    public const string HowToPopup = "PopupOceanMissionHowTo";

    private Button? BTN_Close, BTN_Ready, BTN_btnHowTo;
    private Image? IMG_starReward;
    private Text? TXT_txtGoal;
    private Text? TXT_txtMissionCount1, TXT_txtMissionCount2, TXT_txtMissionCount3;
    private AbcSprites? ABC_missionTile1, ABC_missionTile2, ABC_missionTile3;
    /// <summary>
    /// Index i here and in _missionCounts belongs to the same slot. Both lists are empty until
    /// SetInfo has run, and ShownTiles then gives nothing.
    /// </summary>
    private readonly List<AbcSprites?> _missionTiles = new();
    private readonly List<Text?> _missionCounts = new();

    protected override Button? Close_Button => BTN_Close;
    protected override Button? Ready_Button => BTN_Ready;
    protected override Image? StarReward => IMG_starReward;
    /// <summary>
    /// The ocean's entries have the key "3", in the stage info as in the stage records.
    /// </summary>
    protected override StageInfo? StageInfo => ServerModel.Instance.stage_info_set.TryGetValue("3", out var s) ? s : null;
    protected override Dictionary<string, Stage>? StageSet => ServerModel.Instance.veltis_stage_set.TryGetValue("3", out var s) ? s : null;

    public string GoalText => TXT_txtGoal?.text ?? string.Empty;
    public bool HowToShown => BTN_btnHowTo != null && BTN_btnHowTo.gameObject.activeSelf;

    /// <summary>The shown mission tiles: slot (0 to 2), frame name, count text and position.</summary>
    public IEnumerable<(int slot, string frame, string count, Vector3 position)> ShownTiles =>
        _missionTiles.Select((t, i) => (t, i)).Where(x => x.t != null && x.t.gameObject.activeSelf)
            .Select(x => (x.i, x.t!.GetComponent<Image>()?.sprite?.name ?? string.Empty, _missionCounts[x.i]?.text ?? string.Empty, x.t.transform.localPosition));

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnHowTo);
    }

    public override void SetInfo(int stageNum, Action? onClose)
    {
        // The base creates the stage data and may return early on an error; the steps below look
        // at the data again for themselves.
        base.SetInfo(stageNum, onClose);
        // Cleared before filling, so that a repeated SetInfo does not double the three slots.
        _missionTiles.Clear();
        _missionTiles.AddRange(new[] { ABC_missionTile1, ABC_missionTile2, ABC_missionTile3 });
        _missionCounts.Clear();
        _missionCounts.AddRange(new[] { TXT_txtMissionCount1, TXT_txtMissionCount2, TXT_txtMissionCount3 });
        // No stage data means no mission to show. If the base stopped later, for want of the
        // server's stage info, the data exists and the mission is still filled in.
        if (_startGameData == null) return;
        SetMission(_startGameData.gameMode);
        // A plain all-clear stage goes without the how-to button.
        BTN_btnHowTo?.gameObject.SetActive(_startGameData.gameMode != GAME_MODE.ALL_CLEAR);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // The base handles Close and Ready first and may have closed the popup, so the closed flag
        // is read after it. The null test matters when the how-to button is not bound, since null
        // would then equal it.
        if (button == null || button != BTN_btnHowTo || _isClosed) return;
        // Held in a local, so the how-to gets the stage shown at the press even if the field
        // changes before it is set up.
        var start = _startGameData;
        PopupManager.Instance.Show<PopupOceanMissionHowTo>(p => p.SetInfo(start));
    }

    private void SetMission(GAME_MODE mode)
    {
        foreach (var tile in _missionTiles) tile?.gameObject.SetActive(false);
        // A count has its own active flag besides that of its tile. ShowTile has to turn both on
        // again.
        foreach (var count in _missionCounts) count?.gameObject.SetActive(false);
        // Written before the mission is checked, so the goal stands even when no tile can be
        // shown.
        SetText(TXT_txtGoal, StartGameData.GetGameModeDesc(mode));
        // SetInfo has returned already if this is null.
        var start = _startGameData!;
        var mission = start.GetMissionData();
        if (mission == null || mission.SubMissionData.Count == 0)
        {
            Debug.LogError("[PopupOceanMissionDesc] missionData is null");
            return;
        }
        var label = StartGameData.GetGameModeString(mode);
        var counts = start.missionCountData;
        switch (mode)
        {
            case GAME_MODE.BUBBLE:
            case GAME_MODE.BOX:
            case GAME_MODE.OCTOPUS:
                // A missing count shows as 0 rather than failing.
                ShowTile(0, label, null, counts.Count > 0 ? counts[0] : 0);
                break;
            case GAME_MODE.ALL_CLEAR:
            case GAME_MODE.HIDDEN:
                // These two modes pick their frame by number: 0 and 3 are the places of ALL_CLEAR
                // and HIDDEN in the names of MissionFrames. Changing the order there changes the
                // pictures here.
                ShowTile(0, null, mode == GAME_MODE.ALL_CLEAR ? 0 : 3, counts.Count > 0 ? counts[0] : 0);
                break;
            case GAME_MODE.PAIR:
            case GAME_MODE.RAY:
                // Stops at the shortest of the types, the counts and the three slots. The label
                // joins the mode's string and the tile type, in the form MissionFrames uses for
                // its names, such as "PAIR_" and a number.
                for (int i = 0; i < start.missionBlockTypeData.Count && i < counts.Count && i < _missionTiles.Count; i++)
                    ShowTile(i, label + "_" + start.missionBlockTypeData[i], null, counts[i]);
                break;
        }
        Arrange(counts.Count);
    }

    /// <summary>
    /// A label takes precedence over a frame number, and the callers give one of the two. With
    /// neither, the picture would stay as it is. The count is written even if the tile is not
    /// bound.
    /// </summary>
    private void ShowTile(int slot, string? label, int? frame, int count)
    {
        var tile = _missionTiles[slot];
        var text = _missionCounts[slot];
        if (tile != null)
        {
            tile.gameObject.SetActive(true);
            if (label != null) tile.GotoAndStop(label);
            else if (frame is { } f) tile.GotoAndStop(f);
        }
        if (text != null)
        {
            text.gameObject.SetActive(true);
            text.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Two tiles sit centred between the three slots; one sits in the middle slot.</summary>
    private void Arrange(int count)
    {
        // The positions below need all three tiles, so with one missing they stay where they are.
        if (_missionTiles.Count < 3 || _missionTiles.Any(t => t == null)) return;
        // The tiles are taken to stand at the template's places, x = -154, -24 and 106. Two tiles
        // then move to -89 and 41, and a single one to -24. Three tiles do not move.
        var p = _missionTiles.Select(t => t!.transform.localPosition).ToArray();
        if (count == 2)
        {
            _missionTiles[0]!.transform.localPosition = (p[0] + p[1]) / 2;
            _missionTiles[1]!.transform.localPosition = (p[1] + p[2]) / 2;
        }
        else if (count == 1) _missionTiles[0]!.transform.localPosition = p[1];
    }

    protected override VeltisStage? GetStaticStage(int stageNumber) => Statics.Instance.stage_ocean.Find(r => r.stage == stageNumber);
    protected override bool IsAchievementStage(int inStageNumber) => IsAchievementStageFor(Statics.Instance.stage_ocean[inStageNumber], inStageNumber);

    private static GameObject Template() => MapInfoTemplates.Build<PopupOceanMapInfo>(ocean: true);
}

/// <summary>The stage-info popups' templates: one layout, with the tree's tile count or the ocean's mission row.</summary>
internal static class MapInfoTemplates
{
    /// <summary>
    /// DisplayMinimap reads the cell size from the IMG_pae image, so a change here carries over to
    /// the miniature's grid. The cells cover 360 by 374.
    /// </summary>
    public const float CellWidth = 36f, CellHeight = 34f;

    /// <summary>
    /// The flag must match T: it selects the child names, down to their capital letters, that the
    /// world's view fields are bound to. The wrong flag would leave the buttons and the reward
    /// unbound.
    /// </summary>
    public static GameObject Build<T>(bool ocean) where T : PopupMapInfo
    {
        var art = PlaceholderArt.Instance;
        var brown = PlaceholderArt.Brown;
        var (root, body) = PopupTemplate.Create<T>(typeof(T).Name, 620, 1000);
        PopupTemplate.Title(body, ocean ? "Ocean stage" : "Tree stage");
        PopupTemplate.CloseButton(body, ocean ? "BTN_Close" : "BTN_close");
        body.AddChild("IMG_badge").Anchor(0.5f, 1f, 130, 96, 0, -70).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        body.AddChild("TXT_stage").Anchor(0.5f, 1f, 130, 90, 0, -72).Text("1", 60, brown, bold: true).Outline(Color.white, 2);

        // The stars already earned over their empty backgrounds.
        for (int i = 1; i <= 3; i++)
        {
            // The stars stand at x = -72, 0 and 72. The middle one is 10 higher, at -176 instead
            // of -186, which gives a slight arch.
            float x = (i - 2) * 72, y = -186 + (i == 2 ? 10 : 0);
            body.AddChild("IMG_starBG" + i).Anchor(0.5f, 1f, 64, 64, x, y).Image(ItemArt.Instance.Get("item/star_off"));
            // Added after its background at the same place, so it covers the empty star, and
            // hiding it brings the empty one into view.
            body.AddChild("IMG_star" + i).Anchor(0.5f, 1f, 64, 64, x, y).Image(ItemArt.Instance.Get("item/star_on"));
        }

        var time = body.AddChild("OBJ_time").Anchor(0.5f, 1f, 300, 50, -40, -262);
        time.AddChild("IMG_clock").Anchor(0f, 0.5f, 44, 44, 0, 0).Image(ItemArt.Instance.Get("item/time"));
        time.AddChild("TXT_TimeLimit").Anchor(0f, 0.5f, 140, 50, 52, 0).Text("00:00", 36, brown, TextAnchor.MiddleLeft, bold: true);
        // A separate object, so that SetInfo can hide the bonus as a whole. The plus sign is a
        // text of its own, and SetInfo writes just the number.
        var add = body.AddChild("OBJ_AddTime").Anchor(0.5f, 1f, 120, 44, 110, -262);
        add.AddChild("IMG_addBack").Stretch().Image(art.Get("ui/button_blue"), type: ImageType.Sliced);
        add.AddChild("TXT_plus").Anchor(0f, 0.5f, 30, 40, 6, 0).Text("+", 30, Color.white, bold: true);
        add.AddChild("TXT_BonusTime").Anchor(0f, 0.5f, 80, 40, 30, 0).Text("0", 28, Color.white, TextAnchor.MiddleLeft, bold: true);

        // The miniature: the board's 11 rows by 10 columns from the top-left cell's template image.
        var board = body.AddChild("OBJ_minimap").Anchor(0.5f, 1f, Columns * CellWidth + 24, Rows * CellHeight + 24, 0, -306);
        board.AddChild("IMG_boardBack").Stretch().Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        // The board is 24 larger than the grid both ways. This holder takes up the margin of 12 on
        // each side, so the cells inside can be placed without it.
        var cells = board.AddChild("OBJ_cells").Anchor(0f, 1f, Columns * CellWidth, Rows * CellHeight, 12, -12);
        // The pivot is in the middle, so half a cell to the right and down, 18 and -17, puts the
        // image exactly in the top-left cell. DisplayMinimap steps from there by whole cells.
        cells.AddChild("IMG_pae").Anchor(0f, 1f, CellWidth, CellHeight, CellWidth / 2, -CellHeight / 2).Pivot(0.5f, 0.5f).Image(BoardArt.Get(BoardArt.MinimapName(2, "1")));
        // Added after the tile template and at the same place. It serves as the pattern for the
        // covers.
        cells.AddChild("IMG_option").Anchor(0f, 1f, CellWidth, CellHeight, CellWidth / 2, -CellHeight / 2).Pivot(0.5f, 0.5f).Image(BoardArt.Get("option_1"));
        // A ring round the miniature: a filled frame would shade the cells it tells of.
        var outline = board.AddChild("IMG_outLine").Stretch(-6, -6, -6, -6).Image(WidgetArt.Instance.Get("widget/gauge_frame"), Color.white.WithAlpha(0.5f), ImageType.Sliced);
        outline.Go.GetComponent<Image>()!.fillCenter = false;

        // Below the miniature: -306 - 374 - 40 = -720. It is worked out from the rows, so a taller
        // grid pushes this line down.
        float rowY = -306 - Rows * CellHeight - 40;
        if (ocean)
        {
            body.AddChild("TXT_txtGoal").Anchor(0.5f, 1f, 520, 40, 0, rowY).Text(string.Empty, 24, brown, bold: true);
            // One array serves all three tiles, since a tile just picks from it. The banner
            // instead adds its frames when they are first used.
            var frames = MissionFrames();
            for (int i = 1; i <= 3; i++)
            {
                // The slots are 130 apart. The tile is shifted 24 to the left to make room for the
                // count on its right.
                float x = (i - 2) * 130;
                var tile = body.AddChild("ABC_missionTile" + i).Anchor(0.5f, 1f, 64, 64, x - 24, rowY - 56).Image(frames[0]);
                var abc = tile.Go.AddComponent<AbcSprites>();
                abc.maintainSize = true;
                abc.abcSprites = frames;
                tile.AddChild("TXT_txtMissionCount" + i).Anchor(1f, 0.5f, 70, 40, 70, 0).Text("0", 28, brown, TextAnchor.MiddleLeft, bold: true);
            }
            var howTo = body.AddChild("BTN_btnHowTo").Anchor(1f, 1f, 56, 56, -34, rowY + 4).Image(art.Get("ui/button_blue"), type: ImageType.Sliced).Button();
            howTo.AddChild("TXT_label").Stretch().Text("?", 32, Color.white, bold: true);
        }
        else
        {
            // The tree has one goal, so a single face and a number do; SetInfo writes the number
            // of tiles.
            body.AddChild("IMG_tile").Anchor(0.5f, 1f, 50, 60, -50, rowY - 20).Image(art.Get("tile/face_1"));
            body.AddChild("TXT_MissionCount").Anchor(0.5f, 1f, 120, 50, 30, rowY - 20).Text("0", 34, brown, TextAnchor.MiddleLeft, bold: true);
        }

        // The star reward still owed on this stage.
        var reward = body.AddChild(ocean ? "IMG_starReward" : "IMG_star_reward").Anchor(1f, 1f, 120, 130, -26, -150).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        reward.AddChild("IMG_threeStars").Anchor(0.5f, 1f, 90, 30, 0, -6).Image(ItemArt.Instance.Large("item/star_strip", 90, 30));
        // The unknown item is shown until DisplayAchievement sets the real reward.
        reward.AddChild("ITEM_star_reward_item").Anchor(0.5f, 0.5f, 56, 56, 0, -4).Image(ItemArt.Instance.Get("item/unknown")).Add<UIItem>();
        reward.AddChild("TXT_StarRewardCount").Anchor(0.5f, 0f, 110, 34, 0, 4).Text("0", 26, brown, bold: true);

        PopupTemplate.Button(body, ocean ? "BTN_Ready" : "BTN_ready", "Play", "ui/button_green", 0, 40, 320, 110);
        return root;
    }

    /// <summary>
    /// Taken from the popup, so that the drawn board and the loop over the cells cannot differ in
    /// size.
    /// </summary>
    private const int Rows = PopupMapInfo.Rows, Columns = PopupMapInfo.Columns;

    /// <summary>The mission tiles by label: frame 0 all-clear, 3 hidden, then the pair fish and the rays by tile type.</summary>
    private static Sprite?[] MissionFrames()
    {
        // The position in this list has two uses: it is the number of the icon loaded below, and
        // the frame number by which the ocean popup picks ALL_CLEAR and HIDDEN. The pair and ray
        // names take their numbers from the enum, so the labels built from the stage's tile types
        // match them.
        string[] names =
        {
            "ALL_CLEAR", "BOX", "BUBBLE", "HIDDEN", "OCTOPUS",
            "PAIR_" + (int)Block.TYPE.FISH_MISSION_1, "PAIR_" + (int)Block.TYPE.FISH_MISSION_2, "PAIR_" + (int)Block.TYPE.FISH_MISSION_3,
            "RAY_" + (int)Block.TYPE.RAY_1, "RAY_" + (int)Block.TYPE.RAY_2, "RAY_" + (int)Block.TYPE.RAY_3,
        };
        var frames = new Sprite?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var icon = PlayArt.Get("hud_mission_" + i);
            // A new sprite over the same texture carries the label as its name, so the icon handed
            // out by PlayArt keeps its own. Size, pivot, scale and border are copied to make it
            // look the same.
            var named = Sprite.Create(icon.texture, icon.rect, icon.normalizedPivot, icon.pixelsPerUnit, icon.border);
            // ShownTiles reports this name as the frame, and the tiles are asked for by the same
            // labels.
            named.name = names[i];
            frames[i] = named;
        }
        return frames;
    }
}
