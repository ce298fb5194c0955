// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Board;
using TwinTiles.Events.Core;
using TwinTiles.Events.Starcafe;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Startup;
using TwinTiles.Board.Modes;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Play.Popups;

/// <summary>
/// The description panel that the pause popup and the bonus-time offer share: what a running event would cost the
/// player if the play ended now, asked in the configured order, or else the world's goal (tiles or missions left).
/// </summary>
public abstract class PlayInfoPopup : PlayPopup
{
    /// <summary>
    /// These keys must match the comma-separated parts of the systems value "ingame_pause_order"
    /// exactly, case included; a part that matches none is passed over.
    /// </summary>
    public const string KEY_BANANA = "banana";
    public const string KEY_RAINBOW = "rainbow";
    public const string KEY_BEANSTALK = "beanstalk";
    public const string KEY_STARCAFE = "starcafe";

    protected Text? TXT_TreeDesc, TXT_TreeRemainBlock, TXT_OceanDesc, TXT_BananaDesc, TXT_Banana, TXT_RainbowDesc,
        TXT_BeanstalkDesc, TXT_WaterCount, TXT_StarCafeDesc, TXT_CurrentTokenCount, TXT_NextTokenCount;
    protected RectTransform? RT_Horizontal;
    protected GameObject? OBJ_Tree, OBJ_Ocean, OBJ_Banana, OBJ_Rainbow, OBJ_Beanstalk, OBJ_StarCafe;
    protected AbcSprites? ABC_RBItem1, ABC_RBItem2, ABC_RBItem3, ABC_RBItem4;
    protected AbcSprites? ABC_RBItem1_Dimmed, ABC_RBItem2_Dimmed, ABC_RBItem3_Dimmed, ABC_RBItem4_Dimmed;
    /// <summary>
    /// Serves two purposes: it is shown itself for a single mission, and stays hidden as the master
    /// to copy when there are several.
    /// </summary>
    [Bind("_remainMissionCell")] protected MissionCell? _remainMissionCell;

    /// <summary>
    /// Not assigned in this class; a derived popup must set it before FillInfoPanel. While it is
    /// null the banana, beanstalk and star cafe checks fail, the tree panel shows 0 and the ocean
    /// panel places no missions.
    /// </summary>
    protected InGameController? _inGameCtrl;

    /// <summary>The key of the panel now shown: an event key, "tree" or "ocean"; empty before a fill.</summary>
    public string ShownPanel { get; private set; } = string.Empty;

    /// <summary>The mission cells placed in the ocean panel by the last fill.</summary>
    public IReadOnlyList<MissionCell> MissionCells => _missionCells;
    /// <summary>
    /// Copies owned by this popup; the next ocean fill destroys them. A single mission uses the
    /// template cell and adds nothing here.
    /// </summary>
    private readonly List<MissionCell> _missionCells = new();

    /// <summary>
    /// FillInfoPanel only turns a panel on, so call this first when filling again, or the earlier
    /// panel stays visible too.
    /// </summary>
    protected void HideInfoPanels()
    {
        foreach (var panel in new[] { OBJ_Tree, OBJ_Ocean, OBJ_Banana, OBJ_Rainbow, OBJ_Beanstalk, OBJ_StarCafe }) panel?.SetActive(false);
        ShownPanel = string.Empty;
    }

    /// <summary>The first event that applies in the configured order shows its panel; without one, the world's goal.</summary>
    protected void FillInfoPanel(EWorldType world)
    {
        // Check calls back synchronously, so shown is final when it returns. Take "banana,rainbow"
        // with no bananas but a rainbow event that applies: banana leaves shown false, rainbow
        // sets it true and stops the run, and the closing "done" matches no case and leaves it
        // true.
        bool shown = false;
        IngamePauseInfo.Check(key =>
        {
            switch (key)
            {
                case KEY_BANANA: shown = CheckBanana(); break;
                case KEY_RAINBOW: shown = CheckRainbow(); break;
                case KEY_BEANSTALK: shown = CheckBeanstalk(); break;
                case KEY_STARCAFE: shown = CheckStarCafe(); break;
            }
            // The "done" call still comes after a stopped run, with shown true; without this test
            // it would overwrite ShownPanel with "done".
            if (key != IngamePauseInfo.DONE && shown)
            {
                ShownPanel = key;
                IngamePauseInfo.StopScheduling();
            }
        });
        if (shown) return;
        // Every world but FOOD_OCEAN gets the tree panel.
        if (world == EWorldType.FOOD_OCEAN) FillOceanPanel();
        else FillTreePanel();
    }

    private bool CheckBanana() =>
        _inGameCtrl is { IsBananaStage: true } c && ShowCount(c.PlayData.bananaCount, OBJ_Banana, TXT_BananaDesc, "POPUP_PAUSE_BANANA_DESC", TXT_Banana);

    /// <summary>An event panel of what the play has gathered: shown when it holds at least one.</summary>
    private static bool ShowCount(int count, GameObject? panel, Text? desc, string descKey, Text? countText)
    {
        // With nothing gathered the panel does not apply, and the next configured event is asked.
        if (count < 1) return false;
        panel?.SetActive(true);
        Set(desc, ProjectExtension.Locale(descKey));
        Set(countText, count.ToString());
        return true;
    }

    private bool CheckRainbow()
    {
        var rainbow = GameEventManager.Get<RainbowTimeManager>();
        // Exactly four items are required, which also keeps the fixed indexes below in range. The
        // first item alone decides whether the panel applies; if it is not free, a free later one
        // is not considered.
        if (!rainbow.IsRunning || rainbow.ItemList is not { Count: 4 } items || !rainbow.CheckFreeItemAvailable(items[0])) return false;
        OBJ_Rainbow?.SetActive(true);
        Set(TXT_RainbowDesc, ProjectExtension.Locale("RBT_WARNING"));
        var lit = new[] { ABC_RBItem1, ABC_RBItem2, ABC_RBItem3, ABC_RBItem4 };
        var dimmed = new[] { ABC_RBItem1_Dimmed, ABC_RBItem2_Dimmed, ABC_RBItem3_Dimmed, ABC_RBItem4_Dimmed };
        for (int i = 0; i < 4; i++)
        {
            // The frame is an index into the sprite list that BuildInfoPanels gives each badge.
            // Both badges of a slot get it, then just one is shown: if only the first two items
            // are free, slots 1 and 2 are lit and 3 and 4 dimmed.
            int frame = RainbowTimeManager.GetIndexRainbowItem(items[i]);
            bool free = rainbow.CheckFreeItemAvailable(items[i]);
            lit[i]?.GotoAndStop(frame);
            dimmed[i]?.GotoAndStop(frame);
            lit[i].SetActive(free);
            dimmed[i].SetActive(!free);
        }
        return true;
    }

    private bool CheckBeanstalk() =>
        _inGameCtrl is { IsBeanstalkStage: true } c && ShowCount(c.PlayData.waterDropCount, OBJ_Beanstalk, TXT_BeanstalkDesc, "POPUP_PAUSE_BEANSTALK_DESC", TXT_WaterCount);

    private bool CheckStarCafe()
    {
        var c = _inGameCtrl;
        if (c == null || !c.IsTopStage()) return false;
        var cafe = GameEventManager.Get<StarCafeEventManager>();
        if (!cafe.CheckEventPeriod() || !cafe.CheckTargetWorld()) return false;
        int current = cafe.GetAddedTokenCount(true), next = cafe.GetFailedTokenCount();
        // The panel applies only when the failed count is lower: a current 10 and a next 4 are
        // shown as 10 > 4, while 10 and 10 go on to the next event.
        if (next >= current) return false;
        OBJ_StarCafe?.SetActive(true);
        Set(TXT_StarCafeDesc, StarCafeEventManager.Locale("POPUP_TIME_OVER_STARCAFE_DESC", next));
        Set(TXT_CurrentTokenCount, current.ToString());
        Set(TXT_NextTokenCount, next.ToString());
        return true;
    }

    private void FillTreePanel()
    {
        OBJ_Tree?.SetActive(true);
        ShownPanel = "tree";
        Set(TXT_TreeDesc, ProjectExtension.Locale("POPUP_PAUSE_TREE_DESC"));
        Set(TXT_TreeRemainBlock, (_inGameCtrl?.RemainBlockCount.Value ?? 0).ToString());
    }

    private void FillOceanPanel()
    {
        OBJ_Ocean?.SetActive(true);
        ShownPanel = "ocean";
        Set(TXT_OceanDesc, ProjectExtension.Locale("POPUP_PAUSE_OCEAN_DESC"));
        // Cells of an earlier fill go: an offer that starts again shows each mission once.
        foreach (var old in _missionCells) if (old.IsAlive()) Destroy(old.gameObject);
        // Emptied as well, so that MissionCells does not list destroyed cells when this fill adds
        // none.
        _missionCells.Clear();
        var cell = _remainMissionCell;
        // Another mode, or no engine, matches no case and leaves the template cell as it was.
        switch (_inGameCtrl?.Engine?.GameMode)
        {
            case GameModeSingleMission single:
                cell?.gameObject.SetActive(true);
                // BLANK is passed because a single mission gives just a count, with no tile type.
                cell?.SetInfo(single.Mode, single.MissionRemained, Block.TYPE.BLANK);
                break;
            case GameModeMultipleMission multiple:
                cell?.gameObject.SetActive(false);
                if (cell != null && RT_Horizontal != null)
                {
                    foreach (var (type, count) in multiple.MissionRemained)
                    {
                        var copy = Instantiate(cell.gameObject).GetComponent<MissionCell>()!;
                        copy.transform.SetParent(RT_Horizontal, false);
                        // The copy comes from a hidden master and so starts inactive. Activating
                        // it before SetInfo lets its Awake find the icon and text; otherwise
                        // SetInfo would store the values but draw nothing.
                        copy.gameObject.SetActive(true);
                        copy.SetInfo(multiple.Mode, count, type);
                        _missionCells.Add(copy);
                    }
                    UIRectExtension.ArrangeRow(RT_Horizontal, 16);
                }
                break;
        }
    }

    protected static void Set(Text? text, string value) => SetText(text, value);

    // ---- template ----

    /// <summary>The six panels, centred at <paramref name="y"/> of the body, all hidden.</summary>
    protected static void BuildInfoPanels(UiNode body, float y)
    {
        var brown = PlaceholderArt.Brown;
        UiNode Panel(string name)
        {
            // All panels lie on the same spot, as one is shown at a time; their names are those of
            // the fields they bind to.
            var p = body.AddChild(name).Anchor(0.5f, 0.5f, 520, 250, 0, y).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
            p.Go.SetActive(false);
            return p;
        }
        // The description fills the top; the icons and counts stand in a row below it, each count starting at its left.
        UiNode Desc(UiNode panel, string name) => panel.AddChild(name).Anchor(0.5f, 1f, 480, 90, 0, -20).Text(string.Empty, 26, brown);
        // The box is 160 wide and placed by its centre, hence the 80 added to the left edge: a
        // left of -104 gives a centre of -24.
        UiNode Count(UiNode panel, string name, float left = 0) => panel.AddChild(name).Anchor(0.5f, 0f, 160, 80, left + 80, 40).Text(string.Empty, 44, brown, TextAnchor.MiddleLeft, bold: true);
        UiNode Icon(UiNode panel, string sprite, float x = -50) => panel.AddChild("IMG_icon").Anchor(0.5f, 0f, 80, 80, x, 40).Image(ItemArt.Instance.Get(sprite));

        var tree = Panel("OBJ_Tree");
        Desc(tree, "TXT_TreeDesc");
        tree.AddChild("IMG_tile").Anchor(0.5f, 0f, 64, 78, -50, 41).Image(BoardArt.Get(BoardArt.MinimapName((int)EWorldType.FOOD_TREE, "1")));
        Count(tree, "TXT_TreeRemainBlock");

        var ocean = Panel("OBJ_Ocean");
        Desc(ocean, "TXT_OceanDesc");
        var row = ocean.AddChild("RT_Horizontal").Anchor(0.5f, 0f, 480, 110, 0, 26);
        MissionCell.Build(row, "_remainMissionCell");

        var banana = Panel("OBJ_Banana");
        Desc(banana, "TXT_BananaDesc");
        Icon(banana, "item/banana");
        Count(banana, "TXT_Banana");

        var rainbow = Panel("OBJ_Rainbow");
        Desc(rainbow, "TXT_RainbowDesc");
        for (int i = 1; i <= 4; i++)
        {
            // Gives -165, -55, 55 and 165, a row centred on the panel.
            float x = -165 + (i - 1) * 110;
            // Each slot holds a lit and a dimmed badge on top of each other, such as ABC_RBItem2
            // and ABC_RBItem2_Dimmed; CheckRainbow shows one of them.
            foreach (var suffix in new[] { "", "_Dimmed" })
            {
                var badge = rainbow.AddChild("ABC_RBItem" + i + suffix).Anchor(0.5f, 0f, 84, 84, x, 38)
                    .Image(ItemArt.Instance.Get("item/passive"), suffix.Length > 0 ? Color.white.WithAlpha(0.35f) : null);
                // Keep this order: the index from GetIndexRainbowItem picks the picture from this
                // list.
                badge.Add<AbcSprites>(a => a.abcSprites = new[] { "item/passive", "item/time", "item/hint", "item/shuffle" }.Select(n => (Sprite?)ItemArt.Instance.Get(n)).ToArray());
            }
        }

        var beanstalk = Panel("OBJ_Beanstalk");
        Desc(beanstalk, "TXT_BeanstalkDesc");
        Icon(beanstalk, "item/drop");
        Count(beanstalk, "TXT_WaterCount");

        var cafe = Panel("OBJ_StarCafe");
        Desc(cafe, "TXT_StarCafeDesc");
        // The row runs from left to right: icon -190 to -110, current count from -104, arrow -30
        // to 30, icon 30 to 110, next count from 116.
        Icon(cafe, "item/token", -150);
        Count(cafe, "TXT_CurrentTokenCount", -104);
        cafe.AddChild("TXT_arrow").Anchor(0.5f, 0f, 60, 80, 0, 40).Text(">", 44, brown, bold: true);
        Icon(cafe, "item/token", 70);
        Count(cafe, "TXT_NextTokenCount", 116);
    }
}

/// <summary>One mission of the ocean world: the tile (or the mode's picture) and how many are left.</summary>
public sealed class MissionCell : MonoBehaviour
{
    private Image? _icon;
    private Text? _count;

    public GAME_MODE Mode { get; private set; }
    public Block.TYPE TileType { get; private set; }
    public int Count { get; private set; }

    /// <summary>
    /// Finds the children by the names Build gives them; a missing one stays null and SetInfo skips
    /// it.
    /// </summary>
    protected override void Awake()
    {
        _icon = transform.Find("IMG_icon")?.GetComponent<Image>();
        _count = transform.Find("TXT_count")?.GetComponent<Text>();
    }

    public void SetInfo(GAME_MODE mode, int count, Block.TYPE tileType)
    {
        Mode = mode;
        Count = count;
        TileType = tileType;
        if (_count != null) _count.text = count.ToString();
        // BLANK takes the ocean world's general tile; other types use their number as the sprite
        // name.
        if (_icon != null)
            _icon.sprite = tileType == Block.TYPE.BLANK
                ? BoardArt.Get(BoardArt.MinimapName((int)EWorldType.FOOD_OCEAN, "1"))
                : ResourcesManager.Instance.GetMinimapInfoSprite(((int)tileType).ToString(), false);
    }

    internal static UiNode Build(UiNode parent, string name)
    {
        var cell = parent.AddChild(name).Anchor(0.5f, 0.5f, 110, 110);
        cell.AddChild("IMG_icon").Anchor(0.5f, 1f, 56, 68, 0, -4).Image(BoardArt.Get(BoardArt.MinimapName((int)EWorldType.FOOD_OCEAN, "1")));
        cell.AddChild("TXT_count").Anchor(0.5f, 0f, 110, 34, 0, 4).Text(string.Empty, 28, PlaceholderArt.Brown, bold: true);
        // Added after the children, since Awake looks them up and runs at once when the object is
        // active.
        cell.Go.AddComponent<MissionCell>();
        return cell;
    }
}
