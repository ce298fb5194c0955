// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;
using TwinTiles.Framework.UI.Tableview;

namespace TwinTiles.Events.Mission;

/// <summary>The player's goals in three tabs: the daily missions, the challenges and the world's three-star stages.</summary>
[Popup("Prefabs/Popup/PopupAchievement", nameof(Build), sync: false)]
public sealed class PopupAchievement : QelPopup
{
    /// <summary>
    /// The values serve as indexes into both the content boxes and the tab buttons. Reordering them
    /// means reordering the tabs array and the _contentBoxes list in Build as well.
    /// </summary>
    public enum TabType
    {
        DailyMission = 0,
        Challenge = 1,
        Achievement = 2,
    }

    private Button? BTN_Close;
    private Text? TXT_txtRemainText1, TXT_txtRemainText2;
    [SerializeField] private List<PopupAchievementContentBox?> _contentBoxes = new();
    [SerializeField] private PopupAchievementTabButtonGroup? _tabButtonGroup;
    private TabType _shownTab;
    /// <summary>
    /// Lets the first selection through although nothing seems to change: SetInfo stores the wanted
    /// tab in _shownTab before selecting it, so OnTabValueChange would otherwise take it for a
    /// repeat and leave the box hidden.
    /// </summary>
    private bool _firstTabChange = true;

    public TabType ShownTab => _shownTab;
    /// <summary>
    /// Gives null for a tab beyond the list as well as for an empty slot, so callers use the
    /// null-conditional operator.
    /// </summary>
    public PopupAchievementContentBox? Box(TabType tab) => (int)tab < _contentBoxes.Count ? _contentBoxes[(int)tab] : null;
    public PopupAchievementTabButtonGroup? Tabs => _tabButtonGroup;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Close);
        if (TXT_txtRemainText1 != null) TXT_txtRemainText1.text = ProjectExtension.Locale("POPUP_ACHIEVEMENT_DAILY_DESC_1");
        if (TXT_txtRemainText2 != null) TXT_txtRemainText2.text = ProjectExtension.Locale("POPUP_ACHIEVEMENT_DAILY_DESC_2");
        // This listener is what shows a box when SetInfo assigns SelectedIndex, so it has to be
        // attached before SetInfo runs.
        _tabButtonGroup?.OnValueChange.AddListener(OnTabValueChange);
    }

    /// <summary>
    /// Prepares the popup for its opening tab. Each box gets its owner and is hidden, then
    /// selecting the tab shows one box through OnTabValueChange. Last come the two checks that may
    /// talk to the server: the stars of the current world and the daily all-clear mission.
    /// </summary>
    public void SetInfo(TabType tab)
    {
        foreach (var box in _contentBoxes)
        {
            if (box == null) continue;
            box.SetView(this);
            box.Hide();
        }
        _shownTab = tab;
        if (_tabButtonGroup != null) _tabButtonGroup.SelectedIndex = (int)tab;
        CheckStar3Achievement();
        MissionDailyManager.Instance.CheckAllMissionClear();
    }

    /// <summary>
    /// Loads the achievement set of the current world behind the loading overlay, and refreshes the
    /// new marks once it has arrived, since the third tab's mark depends on that set.
    /// </summary>
    public void CheckStar3Achievement()
    {
        SimpleLoading.Show(false);
        var achievements = AchievementManager.Instance;
        achievements.Init();
        achievements.InitAchievementSet(GameConfig.worldType, () =>
        {
            // The overlay comes down before the popup is checked: the player may have closed the
            // popup during the load, and the overlay must not stay up because of that.
            SimpleLoading.Hide(false);
            if (this.IsAlive()) RefreshNewIcons();
        });
    }

    /// <summary>
    /// Asks the three managers rather than the boxes, so the marks are right for tabs whose box has
    /// not been shown yet. The third tab counts only the current world.
    /// </summary>
    public void RefreshNewIcons()
    {
        _tabButtonGroup?.SetNewIconVisible((int)TabType.DailyMission, MissionDailyManager.Instance.HasRewardBeReceived());
        _tabButtonGroup?.SetNewIconVisible((int)TabType.Challenge, MissionChallengeManager.Instance.HasRewardBeReceived());
        _tabButtonGroup?.SetNewIconVisible((int)TabType.Achievement, AchievementManager.Instance.GetHasRewardBeReceived(GameConfig.worldType));
    }

    /// <summary>
    /// Sets one tab's mark from a result the caller already has, and redraws the lobby's bottom bar
    /// with it, which RefreshNewIcons does not do.
    /// </summary>
    public void OnChangeHasNewIcon(TabType tab, bool hasNew)
    {
        _tabButtonGroup?.SetNewIconVisible((int)tab, hasNew);
        MainUIController.Instance?.RefreshBottomUI();
    }

    private void OnTabValueChange()
    {
        if (_tabButtonGroup == null) return;
        var selected = (TabType)_tabButtonGroup.SelectedIndex;
        // Selecting the open tab again does nothing, which spares its box a needless hide and
        // show.
        if (selected == _shownTab && !_firstTabChange) return;
        _firstTabChange = false;
        // _shownTab still names the old tab here and the new one two lines later, so the order of
        // hide, assign and show matters. On the first change both are usually the same box, which
        // is hidden and then shown.
        Box(_shownTab)?.Hide();
        _shownTab = selected;
        Box(_shownTab)?.Show();
        RefreshNewIcons();
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_Close) Close(true, false, false);
    }

    public void Refresh() { }

    public void TryChallengeStage(Achievement achievement) { }

    // ---- the look

    public const float ListWidth = 620, ListHeight = 700, CellWidth = 600, CellHeight = 132;

    private static Sprite Ui(string name) => PlaceholderArt.Instance.Get(name);

    /// <summary>
    /// Builds one tab button holding two full-size looks, one for the selected state and one for
    /// the unselected, plus a new mark that starts hidden. The outer image is fully transparent and
    /// is there to catch the taps.
    /// </summary>
    private static PopupAchievementTabButton Tab(UiNode body, string name, string label, float x)
    {
        var b = body.AddChild(name).Anchor(0.5f, 1f, 200, 84, x, -100).Image(null, Color.white.WithAlpha(0), raycast: true).Button();
        var on = b.AddChild("OBJ_on").Stretch().Image(Ui("ui/button_orange"), type: ImageType.Sliced);
        on.AddChild("TXT_label").Stretch(8, 8, 8, 8).Text(label, 30, Color.white, bold: true);
        var off = b.AddChild("OBJ_off").Stretch().Image(Ui("ui/panel_inset"), type: ImageType.Sliced);
        off.AddChild("TXT_label").Stretch(8, 8, 8, 8).Text(label, 30, PlaceholderArt.Brown, bold: true);
        var mark = b.AddChild("IMG_new").Anchor(1f, 1f, 40, 40, -6, -2).Image(LobbyArt.Instance.Get("lobby/new")).Active(false);
        var tab = b.Go.AddComponent<PopupAchievementTabButton>();
        tab.Setup(on.Go, off.Go, b.Get<Button>(), false);
        tab.SetNewIcons(new[] { mark.Go });
        return tab;
    }

    /// <summary>
    /// Builds one tab's content: a list with its cell template, and the box component T on top. The
    /// pivot sits on the upper edge, so a box grows downwards from top: -206 with a height of 840
    /// ends at -1046.
    /// </summary>
    private static T Box<T>(UiNode body, string name, float top, float height) where T : PopupAchievementContentBox
    {
        var box = body.AddChild(name).Anchor(0.5f, 1f, ListWidth, height, 0, top).Pivot(0.5f, 1f);
        var view = box.AddChild("TBL_list").Stretch().Image(null, Color.white.WithAlpha(0), raycast: true);
        BuildCell(TableTemplate.Scrolling(view).AddChild("Cell").Anchor(0.5f, 0.5f, CellWidth, CellHeight));
        view.Go.AddComponent<AchievementTableView>();
        return box.Go.AddComponent<T>();
    }

    /// <summary>
    /// Lays out the template of one list row. The count, both buttons, the done mark and the lock
    /// share the right end of the cell and overlap, and none is switched off here, so the row's
    /// state has to decide which of them show.
    /// </summary>
    private static void BuildCell(UiNode cell)
    {
        var brown = PlaceholderArt.Brown;
        cell.AddChild("IMG_bg").Stretch(0, 4, 0, 4).Image(Ui("ui/panel_inset"), type: ImageType.Sliced, raycast: true);
        cell.AddChild("IMG_itemBg").Anchor(0f, 0.5f, 104, 104, 24, 0).Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.25f), ImageType.Sliced);
        cell.AddChild("ITEM_rewardItem").Anchor(0f, 0.5f, 72, 72, 40, 10).Image(ItemArt.Instance.Get(ItemArt.StandInName)).Add<UIItem>();
        cell.AddChild("TXT_RewardCount").Anchor(0f, 0.5f, 104, 34, 24, -34).Text(string.Empty, 24, brown, bold: true);
        cell.AddChild("TXT_Mission").Anchor(0f, 0.5f, 236, 110, 148, 0).Text(string.Empty, 26, brown, TextAnchor.MiddleLeft, bold: true);
        cell.AddChild("TXT_Count").Anchor(1f, 0.5f, 170, 80, -20, 0).Text(string.Empty, 30, Color.Hex("#1971C2"), bold: true);
        cell.AddChild("OBJ_RewardButton").Anchor(1f, 0.5f, 164, 92, -18, 0).Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.15f), ImageType.Sliced);
        var reward = cell.AddChild("BTN_Reward").Anchor(1f, 0.5f, 150, 80, -25, 0).Image(Ui("ui/button_green"), type: ImageType.Sliced).Button();
        reward.AddChild("TXT_label").Stretch(8, 10, 8, 8).Text("Get", 32, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        // Takes exactly the same rectangle as BTN_Reward, so only one of the two buttons should be
        // visible in a row.
        var tryButton = cell.AddChild("BTN_Challenge").Anchor(1f, 0.5f, 150, 80, -25, 0).Image(Ui("ui/button_blue"), type: ImageType.Sliced).Button();
        tryButton.AddChild("TXT_label").Stretch(8, 10, 8, 8).Text("Play", 32, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        cell.AddChild("IMG_rewardComplete").Anchor(1f, 0.5f, 72, 72, -64, 0).Image(EventArt.Instance.Get("event/done"));
        cell.AddChild("IMG_unlock").Anchor(1f, 0.5f, 68, 68, -66, 0).Image(EventArt.Instance.Get("event/lock"));
        cell.AddChild("IMG_newItem").Anchor(0f, 1f, 34, 34, 8, -8).Image(LobbyArt.Instance.Get("lobby/new"));
        cell.Go.AddComponent<AchievementCell>();
    }

    /// <summary>
    /// Named in the Popup attribute as the builder of the view. It creates the tabs, the shared
    /// background and the three boxes, then hands the boxes and the tab group to the popup.
    /// </summary>
    private static GameObject Build()
    {
        var brown = PlaceholderArt.Brown;
        var (root, body) = PopupTemplate.Create<PopupAchievement>("PopupAchievement", 680, 1100);
        PopupTemplate.Title(body, "Missions");
        PopupTemplate.CloseButton(body, "BTN_Close");
        // Tabs are 200 wide and 210 apart, which leaves gaps of 10. Their order must follow
        // TabType.
        var tabs = new[]
        {
            Tab(body, "BTN_tabDaily", "Daily", -210),
            Tab(body, "BTN_tabChallenge", "Challenge", 0),
            Tab(body, "BTN_tab3Star", "3 Stars", 210),
        };
        var group = body.Go.AddComponent<PopupAchievementTabButtonGroup>();
        group.Setup(tabs);

        // Reaches 10 beyond the tall boxes at both ends: it runs from -196 to -1056, they run from
        // -206 to -1046.
        body.AddChild("IMG_listBg").Anchor(0.5f, 1f, ListWidth + 30, 860, 0, -196).Pivot(0.5f, 1f)
            .Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.35f), ImageType.Sliced);
        // This box is 120 shorter than the other two, 720 against 840, to leave room for the
        // countdown strip below its list.
        var daily = Box<PopupAchievementDailyMissionContentBox>(body, "BOX_daily", -206, 720);
        // The strip is a child of the daily box, not of the body, so it belongs to that tab alone.
        // Its two description texts start empty and are filled with localised text in Awake.
        var timer = UiNode.Live("OBJ_remain", body.Go.transform.Find("BOX_daily"));
        timer.Anchor(0.5f, 0f, ListWidth, 100, 0, -112).Image(Ui("ui/panel_inset"), Color.Hex("#FFF3BF"), ImageType.Sliced);
        timer.AddChild("TXT_txtRemainText1").Anchor(0.5f, 0.5f, 300, 44, -66, 20).Text(string.Empty, 26, brown, TextAnchor.MiddleRight, bold: true);
        timer.AddChild("TXT_remainTime").Anchor(0.5f, 0.5f, 200, 50, 198, 20).Text(string.Empty, 36, Color.Hex("#E8590C"), TextAnchor.MiddleLeft, bold: true);
        timer.AddChild("TXT_txtRemainText2").Anchor(0.5f, 0.5f, 580, 36, 0, -24).Text(string.Empty, 22, brown);
        var challenge = Box<PopupAchievementChallengeContentBox>(body, "BOX_challenge", -206, 840);
        var star3 = Box<PopupAchievement3StarContentBox>(body, "BOX_star3", -206, 840);
        var popup = root.Go.GetComponent<PopupAchievement>()!;
        popup._contentBoxes = new List<PopupAchievementContentBox?> { daily, challenge, star3 };
        popup._tabButtonGroup = group;
        return root;
    }
}

/// <summary>The popup's tabs; none is selected at first, so the first selection shows its box.</summary>
public sealed class PopupAchievementTabButtonGroup : CheckButtonGroup
{
    /// <summary>
    /// Runs parallel to the group's own buttons: one that is not a PopupAchievementTabButton is
    /// kept as null, so that the later indexes still match TabType.
    /// </summary>
    private readonly List<PopupAchievementTabButton?> _cbtns = new();

    protected override void Awake()
    {
        base.Awake();
        _cbtns.Clear();
        foreach (var b in CheckButtonsEnumerator) _cbtns.Add(b as PopupAchievementTabButton);
    }

    public void SetNewIconVisible(int index, bool visible)
    {
        // An index out of range or an empty slot is ignored, so marks can be set without checking
        // how many tabs exist.
        if (index >= 0 && index < _cbtns.Count) _cbtns[index]?.SetNewIconVisible(visible);
    }

    public bool IsNewIconVisible(int index) => index >= 0 && index < _cbtns.Count && _cbtns[index]?.IsNewIconVisible == true;
}

/// <summary>A tab with its new mark.</summary>
public sealed class PopupAchievementTabButton : CheckButton
{
    [SerializeField] private List<GameObject?> _newIcons = new();

    public void SetNewIcons(IEnumerable<GameObject> icons) => _newIcons = icons.Cast<GameObject?>().ToList();

    public void SetNewIconVisible(bool visible)
    {
        foreach (var icon in _newIcons) icon?.SetActive(visible);
    }

    /// <summary>
    /// Looks at each icon's own active flag, so the answer stays true while a parent of the icon is
    /// hidden. A tab without icons gives false.
    /// </summary>
    public bool IsNewIconVisible => _newIcons.Any(i => i != null && i.activeSelf);
}
