// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Framework.UI.Tableview;
using static TwinTiles.Events.Kitchen.KitchenLook;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;

namespace TwinTiles.Events.Kitchen;

/// <summary>
/// The kitchen: the five ingredient counts, the collection count, the seventeen foods, and for the chosen food its
/// step picture and recipe panel. During the kitchen contest it adds the time left, decorations, the player's
/// rank and forks, and a ranking tab.
/// </summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupKitchen : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupKitchen";

    /// <summary>
    /// None is the value the popup starts with, so the first SetCategory(Food) differs from it and
    /// gets past the early return there.
    /// </summary>
    public enum Category
    {
        None = 0,
        Food = 1,
        Rank = 2,
    }

    public static readonly Color materialColor = new(1f, 0.92f, 0.58f, 1f);
    public static readonly Color materialEmptyColor = new(1f, 0.4f, 0.28f, 1f);

    public Category category = Category.None;
    /// <summary>
    /// Index of the chosen food in the list, or -1 when none is chosen. PrevOpen sets it from the
    /// dish being cooked, Select from a touch; a negative value sends SetFoodDisplay to the home
    /// view.
    /// </summary>
    public int activeIndex = -1;
    /// <summary>
    /// The cell that carries the chosen mark, kept so that Select can clear it.
    /// KitchenItemCell.SetDisplay points it at whichever cell now draws activeIndex, since a
    /// refresh may fill a different cell with that food.
    /// </summary>
    public KitchenItemCell? activeKitchenCell;

    private readonly Text?[] _materialCounts = new Text?[5];
    private readonly GameObject?[] _materialOverCountIcons = new GameObject?[5];

    private KitchenTableView? _kitchenTableView;
    private KitchenRankTableView? _kitchenRankTableView;
    private KitchenStep? _kitchenStep;
    private KitchenRecipe? _kitchenRecipe;
    private GameObject? OBJ_Balloon, OBJ_Flags, OBJ_TimeLeft, OBJ_TitleEffect, OBJ_Category, OBJ_FoodList, OBJ_RankList, OBJ_UserEventInfo, OBJ_ForkCountPlus;
    private Text? TXT_TimeLeft, TXT_UserRank, TXT_UserFork, TXT_CollectionCount;
    private RectTransform? RT_FoodSelected, RT_RankingSelected;
    private Image? IMG_NewCollection;
    private Button? BTN_FoodList, BTN_Ranking, BTN_Howto, BTN_Home, BTN_Collection, BTN_Close;
    /// <summary>
    /// Handle of the running countdown, null when none runs. SetRemainTime and PrevClose stop the
    /// routine through it.
    /// </summary>
    private Coroutine? _remainTimeRoutine;

    public KitchenRecipe? Recipe => _kitchenRecipe;
    public KitchenStep? Step => _kitchenStep;
    public KitchenTableView? FoodTable => _kitchenTableView;
    public KitchenRankTableView? RankTable => _kitchenRankTableView;
    /// <summary>
    /// Here and in the next two accessors k is the ingredient slot, 0 to 4; other values run off
    /// the array. A text missing from the template reads as an empty string.
    /// </summary>
    public string MaterialText(int k) => _materialCounts[k]?.text ?? string.Empty;
    public Color MaterialColor(int k) => _materialCounts[k]?.color ?? Color.clear;
    public bool MaterialCut(int k) => _materialOverCountIcons[k]?.activeSelf == true;
    public string CollectionCountText => TXT_CollectionCount?.text ?? string.Empty;
    public bool CollectionBadgeShown => IMG_NewCollection?.gameObject.activeSelf == true;

    private static KitchenEventManager Contest => GameEventManager.Get<KitchenEventManager>();
    private static KitchenManager Kitchen => KitchenManager.Instance;

    protected override void Awake()
    {
        base.Awake();
        // Slots count from 0 but the template names count from 1, so k = 0 finds OBJ_Spice1. These
        // paths must match the names given in Build; a missing object leaves null, which
        // SetMaterialCount tolerates.
        for (int k = 0; k < 5; k++)
        {
            _materialCounts[k] = transform.Find("Background/OBJ_Materials/OBJ_Spice" + (k + 1) + "/TXT_txtSpiceCount" + (k + 1))?.GetComponent<Text>();
            _materialOverCountIcons[k] = transform.Find("Background/OBJ_Materials/OBJ_Spice" + (k + 1) + "/IMG_spiceCountPlus" + (k + 1))?.gameObject;
        }
        // The argument true includes inactive objects. The ranking list needs it, because Build
        // leaves OBJ_RankList switched off.
        _kitchenTableView = GetComponentInChildren<KitchenTableView>(true);
        _kitchenRankTableView = GetComponentInChildren<KitchenRankTableView>(true);
        _kitchenStep = GetComponentInChildren<KitchenStep>(true);
        _kitchenRecipe = GetComponentInChildren<KitchenRecipe>(true);
        foreach (var b in new[] { BTN_FoodList, BTN_Ranking, BTN_Howto, BTN_Home, BTN_Collection, BTN_Close }) Listen(b);
    }

    /// <summary>
    /// Prepares the whole screen before it opens. The order matters: the panels are hidden and
    /// activeIndex is set first, SetEventUI then decides whether the tab row shows, and SetDisplay
    /// last sizes the step panel against that row and draws the chosen food.
    /// </summary>
    protected override void PrevOpen()
    {
        base.PrevOpen();
        _kitchenRecipe?.gameObject.SetActive(false);
        _kitchenStep?.gameObject.SetActive(false);
        var cooking = ServerModel.Instance.user_now_cooking;
        // With a dish in the pot the popup opens on that dish; a missing record or an empty id
        // means nothing is cooking and gives -1, the home view.
        activeIndex = cooking != null && !QelGsExtension.IsNullOrEmpty(cooking.id) ? Kitchen.GetIndexById(QelGsExtension.ToInt(cooking.id)) : -1;
        Kitchen.init();
        SetCategory(Category.Food);
        SetRemainTime();
        SetEventUI();
        SetDisplay();
    }

    /// <summary>
    /// Stops the countdown, so that it can't go on ticking and later raise the end alert for a
    /// popup that has closed.
    /// </summary>
    protected override void PrevClose()
    {
        base.PrevClose();
        if (_remainTimeRoutine != null) StopCoroutine(_remainTimeRoutine);
        _remainTimeRoutine = null;
    }

    /// <summary>
    /// Switches the tab: list, tab mark, contest line and ranking follow from the one field.
    /// Choosing the current tab again returns at once, so it doesn't ask for the ranking a second
    /// time. The field must be set before the last two calls, as both read it.
    /// </summary>
    public void SetCategory(Category c)
    {
        if (c == category) return;
        category = c;
        OBJ_FoodList?.SetActive(c == Category.Food);
        RT_FoodSelected?.gameObject.SetActive(c == Category.Food);
        OBJ_RankList?.SetActive(c == Category.Rank);
        RT_RankingSelected?.gameObject.SetActive(c == Category.Rank);
        SetUserEventInfo();
        SetRankInfo();
    }

    /// <summary>After a contest finish the screen shows the ranking.</summary>
    public void SetCategoryToRank() => SetCategory(Category.Rank);

    /// <summary>
    /// Starts the countdown, inside the event period only; outside it no routine runs, and so no
    /// end alert can appear. An earlier routine is stopped first, which keeps a repeated call from
    /// leaving two running.
    /// </summary>
    public void SetRemainTime()
    {
        if (!Contest.CheckEventPeriod()) return;
        if (_remainTimeRoutine != null) StopCoroutine(_remainTimeRoutine);
        _remainTimeRoutine = StartCoroutine(Co_CalcRemainEventTime());
    }

    /// <summary>
    /// Rewrites the time left once a second. When it finds the event period over, it closes the
    /// popup, shows the EVENT_END alert and ends. It also ends, without closing anything, if the
    /// contest or the time text is missing.
    /// </summary>
    public IEnumerator Co_CalcRemainEventTime()
    {
        while (true)
        {
            var contest = Contest;
            if (contest == null || TXT_TimeLeft == null) yield break;
            if (!contest.CheckEventPeriod())
            {
                // Cleared before Close, so that a PrevClose reached from that call has no handle
                // left and doesn't try to stop the routine it is running in.
                _remainTimeRoutine = null;
                Close(true, false, false);
                PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale("EVENT_END")));
                yield break;
            }
            // Without an event record the span is zero; an empty formatted text is shown as a
            // dash, so the label isn't left blank.
            var span = contest.gameEvent?.GetRemainTimeSpan(TimeManager.localServerTime) ?? TimeSpan.Zero;
            var text = TimeManager.GetRemainEventTime(span);
            TXT_TimeLeft.text = string.IsNullOrEmpty(text) ? "-" : text;
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>
    /// Shows the contest decorations during the event period. The tab row needs play type Event as
    /// well, so a Mission player sees the decorations but no ranking tab.
    /// </summary>
    public void SetEventUI()
    {
        var contest = Contest;
        bool period = contest.CheckEventPeriod();
        foreach (var o in new[] { OBJ_Balloon, OBJ_Flags, OBJ_TimeLeft, OBJ_TitleEffect }) o?.SetActive(period);
        OBJ_Category?.SetActive(period && contest.CurPlayType == EPlayType.Event);
        // The tab row may just have appeared or gone, and the home height depends on it, so the
        // step panel is measured again. With the recipe panel showing, the step panel has its
        // fixed height and is left alone.
        if (_kitchenRecipe == null || !_kitchenRecipe.gameObject.activeSelf) FitStep(home: true);
    }

    /// <summary>Redraws counts, badge, list and chosen food from the data model; the recipe panel's refresh action.</summary>
    public void SetDisplay()
    {
        // The recipe panel holds this method as its refresh action and may call it after the popup
        // has closed; the call then does nothing.
        if (_isClosed) return;
        for (int k = 0; k < 5; k++) SetMaterialCount(k);
        CheckCollectionNewBadge();
        SetCollectionCount();
        if (_kitchenTableView != null)
        {
            // Bind has to come before Refresh: until the table knows its popup, ResetCell leaves
            // the cells unfilled.
            _kitchenTableView.Bind(this);
            _kitchenTableView.SetTotalCellCount(KitchenManager.MAX_FOOD_COUNT);
            _kitchenTableView.Refresh();
        }
        SetFoodDisplay();
    }

    /// <summary>
    /// Fills one ingredient slot, k from 0 to 4. The number stops at 999 and an icon marks the
    /// rest: 999 shows "999" alone, 1000 shows "999" with the icon. A count below 1 takes the
    /// warning colour.
    /// </summary>
    public void SetMaterialCount(int k)
    {
        int count = KitchenManager.GetMaterialCount(KitchenManager.MATERIAL_KEYS[k]);
        _materialOverCountIcons[k]?.SetActive(count > 999);
        if (_materialCounts[k] is not { } text) return;
        text.text = Math.Min(count, 999).ToString(CultureInfo.InvariantCulture);
        text.color = count < 1 ? materialEmptyColor : materialColor;
    }

    /// <summary>
    /// Gives owned foods over the book's total, such as "3/17" when the total is 17.
    /// </summary>
    public void SetCollectionCount() =>
        SetText(TXT_CollectionCount, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Kitchen.GetOwnedFoodCount(), KitchenManager.COLLECTION_BOOK_ITEM));

    public void CheckCollectionNewBadge() => IMG_NewCollection?.gameObject.SetActive(Kitchen.CheckCollectionNew());

    /// <summary>
    /// Shows the step and recipe panels for activeIndex. The step panel is first switched on and
    /// set to its home view; with no food chosen it stays there, otherwise the food's cooking state
    /// selects the mode and both panels are drawn again with it.
    /// </summary>
    public void SetFoodDisplay()
    {
        _kitchenStep?.gameObject.SetActive(true);
        _kitchenStep?.SetDisplay(KitchenManager.MODE_HOME, activeIndex);
        if (activeIndex < 0)
        {
            _kitchenRecipe?.SetDisplay(KitchenManager.MODE_HOME, activeIndex, SetDisplay);
            FitStep(home: true);
            return;
        }
        FitStep(home: false);
        int type = Kitchen.GetFoodTypeByIndex(activeIndex);
        // A food that isn't the one in the pot gets the normal mode. The one in the pot gets the
        // end mode once CheckIsEnd holds, and the start mode until then. KitchenStep may still
        // turn the normal mode into its end picture for a food at top level.
        int mode = KitchenManager.CheckNowCooking(type)
            ? KitchenManager.CheckIsEnd() ? KitchenManager.MODE_COOKING_END : KitchenManager.MODE_COOKING_START
            : KitchenManager.MODE_COOKING_NOMAL;
        _kitchenStep?.SetDisplay(mode, activeIndex);
        _kitchenRecipe?.SetDisplay(mode, activeIndex, SetDisplay);
    }

    /// <summary>
    /// Returns both panels to the home view but keeps activeIndex and the cell's mark, so the next
    /// SetDisplay brings the chosen food back.
    /// </summary>
    public void OnButtonHome()
    {
        _kitchenStep?.SetDisplay(KitchenManager.MODE_HOME, activeIndex);
        _kitchenRecipe?.SetDisplay(KitchenManager.MODE_HOME, activeIndex, SetDisplay);
        FitStep(home: true);
    }

    /// <summary>
    /// The home view has no recipe panel: the step panel reaches down to the tabs or the food list, so no empty band
    /// is left where the recipe stands once a food is chosen.
    /// </summary>
    private void FitStep(bool home)
    {
        if (_kitchenStep?.transform is not RectTransform rt) return;
        // The home height runs from StepTop to PanelGap above whatever lies below. With tabs it is
        // 702 - 226 - 8 = 468, without them 754 - 226 - 8 = 520. With a food chosen it is 220,
        // which ends at 446, 8 units above the recipe panel at 454. Call this after OBJ_Category
        // has been switched, since the result depends on it.
        float bottom = OBJ_Category != null && OBJ_Category.activeSelf ? CategoryTop : FoodListTop;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, home ? bottom - StepTop - PanelGap : StepHeight);
    }

    /// <summary>A cell was touched: it becomes the chosen food.</summary>
    public void Select(KitchenItemCell cell, int index)
    {
        // The old mark is cleared before the new one is set. In the reverse order, touching the
        // chosen cell again would leave it unmarked.
        activeKitchenCell?.SetChosen(false);
        activeIndex = index;
        activeKitchenCell = cell;
        cell.SetChosen(true);
        SetFoodDisplay();
    }

    /// <summary>
    /// Routes the popup's buttons; presses during the open or close animation are dropped. The last
    /// branch takes whatever the others didn't match, the Foods tab included, so a new button needs
    /// its own branch above it or it will switch to the food list.
    /// </summary>
    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Close)
        {
            MainUIController.Instance?.RefreshBottomUI();
            Close(true, false, false);
        }
        else if (button == BTN_Howto) PopupManager.Instance.Show<PopupKitchenHowto>(null);
        else if (button == BTN_Collection)
            PopupManager.Instance.Show<PopupKitchenCollection>(null, _ =>
            {
                // Looking through the book may change what counts as new, so the badge is checked
                // again when the book closes. By then this popup may be closed or destroyed, hence
                // the test.
                if (this.IsAlive() && !_isClosed) CheckCollectionNewBadge();
            });
        else if (button == BTN_Home) OnButtonHome();
        else if (button == BTN_Ranking) SetCategory(Category.Rank);
        else SetCategory(Category.Food);
    }

    /// <summary>The contest line: rank and forks, in the event period with play type Event, on the food tab only.</summary>
    public void SetUserEventInfo()
    {
        // Hidden first, so the early return below leaves the line off outside the contest.
        OBJ_UserEventInfo?.SetActive(false);
        var contest = Contest;
        if (!contest.CheckEventPeriod() || contest.CurPlayType != EPlayType.Event) return;
        SetText(TXT_UserRank, ProjectExtension.Locale("RANK", contest.GetRank()));
        // The fork count stops at 9999 and the plus mark stands for the rest: 12000 shows "9999"
        // with the mark, 9999 shows it without.
        int fork = contest.GetMyFork();
        SetText(TXT_UserFork, Math.Min(fork, 9999).ToString(CultureInfo.InvariantCulture));
        OBJ_ForkCountPlus?.SetActive(fork > 9999);
        OBJ_UserEventInfo?.SetActive(category == Category.Food);
    }

    /// <summary>
    /// On the ranking tab, puts the panels back to the home view and asks for the group's data. The
    /// list is drawn from the callback, so it can stay as it was until the answer arrives.
    /// </summary>
    public void SetRankInfo()
    {
        if (category != Category.Rank) return;
        OnButtonHome();
        Contest.UpdateGroupInfo(_ => RefreshRankList(), false);
    }

    /// <summary>
    /// Redraws the ranking from the group list the contest now holds; a missing list gives zero
    /// rows. It runs from callbacks, here and in KitchenStep, so the popup may be gone by the time
    /// it is called.
    /// </summary>
    public void RefreshRankList()
    {
        if (_kitchenRankTableView == null || !this.IsAlive()) return;
        _kitchenRankTableView.SetTotalCellCount(Contest.GetRankedGroupList()?.Count ?? 0);
        _kitchenRankTableView.Refresh();
    }

    // ---- the look

    public const float Width = 690, Height = 1160;
    /// <summary>
    /// Six cells of 104 take 624 units, which fits the 650-unit food list. A change here has to be
    /// checked against KitchenTableView.CellsPerLine.
    /// </summary>
    public const float CellWidth = 104, CellHeight = 126;
    // Distances from the body's top edge; the food list stands FoodListHeight over a 14-unit foot.
    private const float StepTop = 226, StepHeight = 220, RecipeTop = 454, CategoryTop = 702, FoodListHeight = 392, PanelGap = 8;
    /// <summary>
    /// Top edge of the food list, measured from the top as the other distances are: 1160 - 14 - 392
    /// = 754.
    /// </summary>
    private const float FoodListTop = Height - 14 - FoodListHeight;

    /// <summary>
    /// Builds the popup's object tree. The object names are a contract: the view fields and the
    /// paths in Awake find their objects by them, so a rename here must be made there too. Contest
    /// parts start inactive, and SetEventUI, SetCategory and SetUserEventInfo switch them on.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupKitchen>("PopupKitchen", Width, Height);
        PopupTemplate.Title(body, "Kitchen");
        PopupTemplate.CloseButton(body, "BTN_Close");
        body.AddChild("BTN_Howto").Anchor(0f, 1f, 72, 72, 24, -24).Image(Ui("ui/button_blue")).Button()
            .AddChild("TXT_q").Stretch().Text("?", 40, Color.white, bold: true);

        // Contest decorations.
        var balloon = body.AddChild("OBJ_Balloon").Anchor(1f, 1f, 56, 72, -100, -14).Active(false);
        balloon.AddChild("IMG_balloon").Stretch().Image(EventArt.Instance.Get("event/mark_on"));
        var flags = body.AddChild("OBJ_Flags").Anchor(0.5f, 1f, 560, 30, 0, -8).Active(false);
        for (int i = 0; i < 7; i++)
            flags.AddChild("IMG_flag" + i).Anchor(0f, 0.5f, 26, 26, 40 + i * 80, 0).Image(ItemArt.Instance.Get(i % 2 == 0 ? "item/star_on" : "item/token"));
        body.AddChild("OBJ_TitleEffect").Anchor(0.5f, 1f, 520, 130, 0, 20).Image(EventArt.Instance.Large("event/burst", 520, 130), Color.white.WithAlpha(0.35f)).Active(false);
        var timeLeft = body.AddChild("OBJ_TimeLeft").Anchor(0f, 1f, 220, 44, 110, -30).Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.35f), ImageType.Sliced).Active(false);
        timeLeft.AddChild("TXT_TimeLeft").Stretch(8, 4, 8, 4).Text("-", 24, Color.white, bold: true);

        // Ingredients.
        var mats = body.AddChild("OBJ_Materials").Anchor(0.5f, 1f, 620, 70, 0, -82).Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.3f), ImageType.Sliced);
        // Slots are 118 wide and 122 apart, starting at 6; the fifth begins at 494 and ends at
        // 612, inside the 620-unit panel.
        for (int k = 0; k < 5; k++)
        {
            var slot = mats.AddChild("OBJ_Spice" + (k + 1)).Anchor(0f, 0.5f, 118, 64, 6 + k * 122, 0);
            slot.AddChild("IMG_icon").Anchor(0f, 0.5f, 52, 52, 4, 0).Image(ItemArt.Instance.Get("item/kitchen_" + KitchenManager.MATERIAL_KEYS[k]));
            slot.AddChild("TXT_txtSpiceCount" + (k + 1)).Anchor(1f, 0.5f, 58, 40, -2, 0).Text("0", 28, materialColor, TextAnchor.MiddleLeft, bold: true).Outline(Color.black.WithAlpha(0.4f), 2);
            slot.AddChild("IMG_spiceCountPlus" + (k + 1)).Anchor(1f, 1f, 22, 22, -6, -4).Image(ItemArt.Instance.Get("item/star_on")).Active(false);
        }

        // The collection book and the contest line.
        var book = body.AddChild("BTN_Collection").Anchor(0f, 1f, 220, 56, 30, -160).Image(Ui("ui/button_green"), type: ImageType.Sliced).Button();
        book.AddChild("TXT_label").Anchor(0f, 0.5f, 100, 40, 20, 0).Text("Book", 26, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        book.AddChild("TXT_CollectionCount").Anchor(1f, 0.5f, 90, 40, -16, 0).Text("0/17", 26, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        book.AddChild("IMG_NewCollection").Anchor(1f, 1f, 30, 30, -4, -4).Image(LobbyArt.Instance.Get("lobby/new")).Active(false);
        var user = body.AddChild("OBJ_UserEventInfo").Anchor(1f, 1f, 300, 56, -30, -160).Image(Ui("ui/panel_inset"), type: ImageType.Sliced).Active(false);
        user.AddChild("TXT_UserRank").Anchor(0f, 0.5f, 130, 40, 16, 0).Text(string.Empty, 26, Brown, bold: true);
        user.AddChild("IMG_fork").Anchor(1f, 0.5f, 36, 36, -110, 0).Image(KitchenArt.Instance.Get("kitchen/fork_badge"));
        user.AddChild("TXT_UserFork").Anchor(1f, 0.5f, 90, 40, -16, 0).Text("0", 26, Brown, bold: true);
        user.AddChild("OBJ_ForkCountPlus").Anchor(1f, 1f, 20, 20, -8, -4).Image(ItemArt.Instance.Get("item/star_on")).Active(false);

        // The step panel starts at its height with a food chosen; FitStep stretches it for the
        // home view.
        KitchenStep.Build(body.AddChild("OBJ_Step").Anchor(0.5f, 1f, 630, StepHeight, 0, -StepTop));
        // The recipe panel covers 454 to 694, leaving 8 units above the tab row at 702. A change
        // of height moves that gap.
        KitchenRecipe.Build(body.AddChild("OBJ_Recipe").Anchor(0.5f, 1f, 630, 240, 0, -RecipeTop));

        // Tabs, then the food list or the ranking.
        var tabs = body.AddChild("OBJ_Category").Anchor(0.5f, 1f, 620, 50, 0, -CategoryTop).Active(false);
        // The tabs are 300 wide and centred at -155 and 155, so 10 units separate them. The last
        // value names the selected mark that SetCategory shows or hides.
        foreach (var (name, label, x, mark) in new[] { ("BTN_FoodList", "Foods", -155f, "RT_FoodSelected"), ("BTN_Ranking", "Ranking", 155f, "RT_RankingSelected") })
        {
            var tab = tabs.AddChild(name).Anchor(0.5f, 0.5f, 300, 56, x, 0).Image(WidgetArt.Instance.Get("widget/tab_off"), type: ImageType.Sliced).Button();
            // The mark covers the whole tab and is added before the label, so that the text is
            // drawn over it.
            tab.AddChild(mark).Stretch().Image(WidgetArt.Instance.Get("widget/tab_on"), type: ImageType.Sliced);
            tab.AddChild("TXT_label").Stretch(8, 6, 8, 6).Text(label, 28, Brown, bold: true);
        }
        var list = body.AddChild("OBJ_FoodList").Anchor(0.5f, 0f, 650, FoodListHeight, 0, 14);
        var view = list.AddChild("TBL_foods").Stretch().Image(Ui("ui/panel_inset"), Color.white.WithAlpha(0.6f), ImageType.Sliced, raycast: true);
        KitchenItemCell.Build(TableTemplate.Scrolling(view).AddChild("Cell").Anchor(0.5f, 0.5f, CellWidth, CellHeight));
        // Added last, when the scrolling content and the template cell exist, because the view's
        // Awake turns to that template through UseContentTemplate.
        view.Go.AddComponent<KitchenTableView>();
        var ranks = body.AddChild("OBJ_RankList").Anchor(0.5f, 0f, 650, 392, 0, 14).Active(false);
        var rankView = ranks.AddChild("TBL_rank").Stretch().Image(Ui("ui/panel_inset"), Color.white.WithAlpha(0.6f), ImageType.Sliced, raycast: true);
        KitchenRankRows.BuildTable(rankView);
        return root;
    }
}

/// <summary>A kitchen list bound to its popup: the template cell under the content, each shown cell filled by its index.</summary>
public abstract class KitchenListView<TPopup, TCell> : QELVerticalTableView where TPopup : QelPopup where TCell : QELVerticalTableViewCell
{
    /// <summary>
    /// Null until Bind; ResetCell fills nothing while it is.
    /// </summary>
    private TPopup? _popup;

    /// <summary>
    /// Read once, in Awake, so an override must return a value that is ready by then.
    /// </summary>
    protected virtual int CellsPerLine => 1;

    protected override void Awake()
    {
        // The template and the cells per line are set before base.Awake, so that the base table
        // starts with both in place.
        UseContentTemplate<TCell>();
        _cellCountPerLine = CellsPerLine;
        base.Awake();
    }

    public void Bind(TPopup popup) => _popup = popup;

    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell)
    {
        if (cell is TCell c && _popup != null) Fill(c, _popup, minorIndex + majorIndex * cellCountPerLine);
    }

    protected abstract void Fill(TCell cell, TPopup popup, int index);

    public virtual IEnumerable<TCell> ShownCells() => ShownCellsOf<TCell>();
}

/// <summary>The food list: eighteen cells, six a line; the last one is the food not yet released.</summary>
public sealed class KitchenTableView : KitchenListView<PopupKitchen, KitchenItemCell>
{
    protected override int CellsPerLine => 6;

    /// <summary>
    /// ResetCellData must come first: SetTouch draws from the popup and index stored by it.
    /// </summary>
    protected override void Fill(KitchenItemCell cell, PopupKitchen popup, int index)
    {
        cell.ResetCellData(popup, index);
        cell.SetTouch();
    }
}

/// <summary>One food of the list: its picture, level or top mark, label and the contest's fork badge.</summary>
[AutoMapping(true)]
public sealed class KitchenItemCell : QELVerticalTableViewCell
{
    /// <summary>
    /// Frame numbers of ABC_bg, in the order in which Build passes the pictures to Frames; the two
    /// must be changed together.
    /// </summary>
    public const int SPECIAL_BG = 0, MAX_BG = 1, NORMAL_BG = 2;
    /// <summary>
    /// These index both LabelTexts and the label's frames in Build. They are separate from
    /// KitchenManager's modes, which SetDisplay translates into them.
    /// </summary>
    public const int COOKING = 0, COMPLETE = 1, POSSIBLE = 2;
    private static readonly string[] LabelTexts = { "Cooking", "Done!", "Cook" };

    private AbcSprites? IMG_food, ABC_bg, ABC_label;
    private Image? IMG_max, IMG_comingSoon, IMG_Complete, IMG_touch;
    private Button? BTN_Select;
    private Text? TXT_txtLevel, TXT_Fork, TXT_labelText;
    private GameObject? OBJ_FoodEvent;
    private PopupKitchen? _popup;
    private int _index;
    /// <summary>
    /// Null when the model has no record for this food; its level then counts as 0.
    /// </summary>
    private KitchenFood? _foodInfo;
    private int _mode;

    public int Index => _index;
    public int Mode => _mode;
    public bool Selectable => BTN_Select?.interactable == true;
    public string LevelText => TXT_txtLevel != null && TXT_txtLevel.gameObject.activeSelf ? TXT_txtLevel.text : string.Empty;
    public bool MaxShown => IMG_max?.gameObject.activeSelf == true;
    public bool ComingSoonShown => IMG_comingSoon?.gameObject.activeSelf == true;
    public bool ForkShown => OBJ_FoodEvent?.activeSelf == true;
    public int Background => ABC_bg?.currentLabel ?? -1;
    /// <summary>The label frame shown, -1 for none.</summary>
    public int Label => ABC_label != null && ABC_label.gameObject.activeSelf ? ABC_label.currentLabel : -1;
    public Button? SelectButton => BTN_Select;

    /// <summary>
    /// Binding comes first, as the fields used below it are filled by it. The label starts hidden
    /// until SetDisplay finds something to announce.
    /// </summary>
    public override void Initialze()
    {
        ViewBinder.Bind(this);
        ABC_label?.gameObject.SetActive(false);
        if (BTN_Select != null) BTN_Select.onClick.AddListener(() => OnButtonEvent(BTN_Select));
    }

    public void ResetCellData(PopupKitchen popup, int index)
    {
        _popup = popup;
        _index = index;
    }

    /// <summary>
    /// Draws the cell for its stored index. The last index is the unreleased food: it can't be
    /// pressed and shows the coming-soon picture alone on the special background. The parts are
    /// switched off one by one because the same cell may have shown a released food before.
    /// </summary>
    public void SetTouch()
    {
        if (_index == KitchenManager.MAX_FOOD_COUNT - 1)
        {
            if (BTN_Select != null) BTN_Select.interactable = false;
            IMG_comingSoon?.gameObject.SetActive(true);
            IMG_food?.gameObject.SetActive(false);
            IMG_touch?.gameObject.SetActive(false);
            ABC_label?.gameObject.SetActive(false);
            TXT_txtLevel?.gameObject.SetActive(false);
            IMG_max?.gameObject.SetActive(false);
            IMG_Complete?.gameObject.SetActive(false);
            OBJ_FoodEvent?.SetActive(false);
            ABC_bg?.GotoAndStop(SPECIAL_BG);
            return;
        }
        // Undoes what the branch above sets, for a cell that held the unreleased food earlier;
        // SetDisplay restores the remaining parts.
        if (BTN_Select != null) BTN_Select.interactable = true;
        IMG_comingSoon?.gameObject.SetActive(false);
        IMG_food?.gameObject.SetActive(true);
        SetDisplay();
    }

    /// <summary>
    /// Draws a released food from the model: picture, chosen mark, then level or fork badge by
    /// index, and last the label for its cooking state. Foods 0 to 4 carry no level and may show
    /// forks; from index 5 on, a food shows a level or the top mark and no forks.
    /// </summary>
    public void SetDisplay()
    {
        var kitchen = KitchenManager.Instance;
        _foodInfo = kitchen.GetSelectFoodInfo(_index);
        _mode = kitchen.GetModeThisIndex(_index);
        IMG_food?.GotoAndStop(_index);
        // The mark also needs a non-null activeKitchenCell, so a food preset by PrevOpen isn't
        // marked while no cell has been recorded as chosen.
        bool chosen = _popup != null && _popup.activeKitchenCell != null && _popup.activeIndex == _index;
        IMG_touch?.gameObject.SetActive(chosen);
        // This cell may be a different one from the cell that was touched, so the popup's
        // reference follows the food; Select can then clear the mark that is on screen.
        if (chosen && _popup != null) _popup.activeKitchenCell = this;
        IMG_Complete?.gameObject.SetActive(false);
        int level = _foodInfo?.level ?? 0;
        int type = kitchen.GetFoodTypeByIndex(_index);
        if (_index > 4)
        {
            ABC_bg?.GotoAndStop(SPECIAL_BG);
            IMG_max?.gameObject.SetActive(false);
            OBJ_FoodEvent?.SetActive(false);
            // The top level wins over the other cases and replaces the level text. Below it, a
            // food in the pot shows the level it will reach, so level 2 reads "Lv.3"; one cooked
            // before shows its present level, "Lv.2"; one not yet cooked shows none.
            if (kitchen.CheckMaxLevel(_index, level))
            {
                IMG_max?.gameObject.SetActive(true);
                ABC_bg?.GotoAndStop(MAX_BG);
                TXT_txtLevel?.gameObject.SetActive(false);
            }
            else if (KitchenManager.CheckNowCooking(type)) ShowLevel(level + 1);
            else if (KitchenManager.CheckAlreadyCooked(type)) ShowLevel(level);
            else TXT_txtLevel?.gameObject.SetActive(false);
        }
        else
        {
            IMG_max?.gameObject.SetActive(false);
            TXT_txtLevel?.gameObject.SetActive(false);
            ABC_bg?.GotoAndStop(NORMAL_BG);
            var contest = GameEventManager.Get<KitchenEventManager>();
            // During play type Event these five foods show the fork badge; during Mission, just
            // the food the contest names as the mission; outside the period, none.
            bool fork = contest.CheckEventPeriod()
                        && (contest.CurPlayType == ContestEventBase.EPlayType.Event
                            || (contest.CurPlayType == ContestEventBase.EPlayType.Mission && contest.IsMissionFood(_index)));
            OBJ_FoodEvent?.SetActive(fork);
            if (fork) SetText(TXT_Fork, contest.GetForkCountByIndex(_index).ToString(CultureInfo.InvariantCulture));
        }
        // Runs after the index branches, because a finished dish replaces the background chosen
        // there.
        switch (_mode)
        {
            case KitchenManager.MODE_COOKING_START: ShowLabel(COOKING); break;
            case KitchenManager.MODE_COOKING_END:
                ShowLabel(COMPLETE);
                IMG_Complete?.gameObject.SetActive(true);
                // Puts the plain background for the index back, so a finished dish at top level
                // loses MAX_BG here while IMG_max stays on.
                ABC_bg?.GotoAndStop(_index > 4 ? SPECIAL_BG : NORMAL_BG);
                break;
            default:
                // With no cooking state to report, the label invites the player to cook if
                // CheckPossibleCook allows it and is hidden otherwise.
                if (kitchen.CheckPossibleCook(_index)) ShowLabel(POSSIBLE);
                else ABC_label?.gameObject.SetActive(false);
                break;
        }
    }

    private void ShowLevel(int level)
    {
        TXT_txtLevel?.gameObject.SetActive(true);
        SetText(TXT_txtLevel, string.Format(CultureInfo.InvariantCulture, "Lv.{0}", level));
    }

    /// <summary>
    /// One number picks both the label's frame and its text, so it must be COOKING, COMPLETE or
    /// POSSIBLE.
    /// </summary>
    private void ShowLabel(int label)
    {
        ABC_label?.gameObject.SetActive(true);
        ABC_label?.GotoAndStop(label);
        SetText(TXT_labelText, LabelTexts[label]);
    }

    public void SetChosen(bool on) => IMG_touch?.gameObject.SetActive(on);

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button != BTN_Select || _popup == null || IMG_food == null) return;
        // SetDisplay put the picture on the frame equal to the food's index, so the current frame
        // is the index to select.
        _popup.Select(this, IMG_food.currentLabel);
    }

    /// <summary>
    /// Builds the template cell. Later children lie over earlier ones, so the chosen mark sits
    /// above the background but behind the food.
    /// </summary>
    internal static void Build(UiNode cell)
    {
        var bg = cell.AddChild("ABC_bg").Stretch(3, 3, 3, 3).Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);
        Frames(bg, Ui("ui/panel_inset"), WidgetArt.Instance.Get("widget/card_me"), WidgetArt.Instance.Get("widget/card"));
        cell.AddChild("IMG_touch").Stretch(-2, -2, -2, -2).Image(Ui("ui/button_orange"), Color.white.WithAlpha(0.55f), ImageType.Sliced).Active(false);
        Food(cell, "IMG_food", 0, 10, 80);
        cell.AddChild("IMG_comingSoon").Anchor(0.5f, 0.5f, 80, 80, 0, 10).Image(KitchenArt.Instance.Get("kitchen/coming_soon")).Active(false);
        cell.AddChild("IMG_Complete").Anchor(1f, 1f, 34, 34, -4, -4).Image(EventArt.Instance.Get("event/done")).Active(false);
        var max = cell.AddChild("IMG_max").Anchor(0.5f, 0f, 70, 28, 0, 4).Image(Ui("ui/button_orange"), type: ImageType.Sliced).Active(false);
        max.AddChild("TXT_max").Stretch().Text("MAX", 20, Color.white, bold: true);
        cell.AddChild("TXT_txtLevel").Anchor(0.5f, 0f, 90, 28, 0, 4).Text(string.Empty, 22, Brown, bold: true).Active(false);
        var label = cell.AddChild("ABC_label").Anchor(0.5f, 1f, 86, 26, 0, -4).Image(Ui("ui/button_orange"), type: ImageType.Sliced);
        Frames(label, Ui("ui/button_orange"), Ui("ui/button_green"), Ui("ui/button_blue"));
        label.AddChild("TXT_labelText").Stretch(2, 2, 2, 2).Text(string.Empty, 18, Color.white, bold: true);
        var fork = ForkBadge(cell, "OBJ_FoodEvent", "TXT_Fork", 0, 4, 0.5f, 0f);
        fork.Go.SetActive(false);
        // A transparent, full-size button added after the pictures, so that a touch anywhere on
        // the cell reaches it.
        cell.AddChild("BTN_Select").Stretch().Image(null, Color.white.WithAlpha(0), raycast: true).Button();
        cell.Go.AddComponent<KitchenItemCell>();
    }
}

/// <summary>The step picture: the food before, during and after the cooking, or the home view without a chosen food.</summary>
[AutoMapping(true)]
public sealed class KitchenStep : QelUI
{
    private GameObject? OBJ_Step1, OBJ_Step2, OBJ_Step3, OBJ_Select, OBJ_Mission, OBJ_Event;
    private AbcSprites? ABC_FoodStep1, ABC_FoodStep2, ABC_FoodStep3, ABC_FoodMission;
    private Text? TXT_LevelStep2, TXT_MissionText;
    private Image? IMG_maxStep3;
    private Button? BTN_EventHowto;

    /// <summary>
    /// Number of the step picture showing, 1 to 3, or 0 when none is, as in the home view.
    /// </summary>
    public int ShownStep => OBJ_Step1?.activeSelf == true ? 1 : OBJ_Step2?.activeSelf == true ? 2 : OBJ_Step3?.activeSelf == true ? 3 : 0;
    public bool MaxShown => IMG_maxStep3?.gameObject.activeSelf == true;
    public bool HomeShown => OBJ_Select?.activeSelf == true || OBJ_Mission?.activeSelf == true || OBJ_Event?.activeSelf == true;
    public string LevelText => TXT_LevelStep2 != null && TXT_LevelStep2.gameObject.activeSelf ? TXT_LevelStep2.text : string.Empty;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        if (BTN_EventHowto != null) BTN_EventHowto.onClick.AddListener(() => OnButtonEvent(BTN_EventHowto));
    }

    /// <summary>
    /// Shows one picture for the mode: step 1 before cooking, 2 during, 3 after, or a home view.
    /// The popup may pass index -1 with the home mode; no food is then looked up and no food frame
    /// is set from the index.
    /// </summary>
    public void SetDisplay(int mode, int index)
    {
        var kitchen = KitchenManager.Instance;
        var contest = GameEventManager.Get<KitchenEventManager>();
        bool period = contest.CheckEventPeriod();
        var food = index >= 0 ? kitchen.GetSelectFoodInfo(index) : null;
        // A food at top level has nothing left to cook, so it shows the finished picture. The
        // change stays in this method; the recipe panel still gets the mode the popup chose.
        if (mode == KitchenManager.MODE_COOKING_NOMAL && food != null && kitchen.CheckMaxLevel(index, food.level)) mode = KitchenManager.MODE_COOKING_END;
        OBJ_Step1?.SetActive(mode == KitchenManager.MODE_COOKING_NOMAL);
        OBJ_Step2?.SetActive(mode == KitchenManager.MODE_COOKING_START);
        OBJ_Step3?.SetActive(mode == KitchenManager.MODE_COOKING_END);
        IMG_maxStep3?.gameObject.SetActive(false);
        bool home = mode == KitchenManager.MODE_HOME;
        // Exactly one home view is meant for each contest state: the plain invitation outside the
        // period, the mission or the event view for those play types, and the invitation again for
        // a period with play type None.
        OBJ_Select?.SetActive(home && !period);
        OBJ_Mission?.SetActive(home && period && contest.CurPlayType == ContestEventBase.EPlayType.Mission);
        OBJ_Event?.SetActive(home && period && contest.CurPlayType == ContestEventBase.EPlayType.Event);
        if (home && period && contest.CurPlayType == ContestEventBase.EPlayType.None) OBJ_Select?.SetActive(true);
        // Filled in whatever the mode, so the mission view is ready when the player goes back to
        // the home view.
        if (period && contest.CurPlayType == ContestEventBase.EPlayType.Mission)
        {
            int mission = kitchen.GetIndexById(contest.GetMissionFoodID());
            // An unknown mission food gives a negative index; the picture then falls back to frame
            // 0 and the name to an empty text.
            ABC_FoodMission?.GotoAndStop(Math.Max(mission, 0));
            var name = mission >= 0 ? kitchen.GetSelectFoodInfo(mission)?.name : null;
            var text = ProjectExtension.Locale(name ?? string.Empty);
            SetText(TXT_MissionText, ProjectExtension.Locale("KITCHEN_EVENT_MISSION_BALLOON", text, QELCommon.Josa(text, ProjectExtension.Locale("KR_EUL"), false)));
        }
        switch (mode)
        {
            case KitchenManager.MODE_COOKING_START:
                TXT_LevelStep2?.gameObject.SetActive(index > 5);
                // Shows the level the dish will reach, as the list does: level 2 in the pot reads
                // "LV.3", and a missing record counts as level 0.
                if (index > 5) SetText(TXT_LevelStep2, string.Format(CultureInfo.InvariantCulture, "LV.{0}", (food?.level ?? 0) + 1));
                ABC_FoodStep2?.GotoAndStop(index);
                break;
            case KitchenManager.MODE_COOKING_END:
                // The end mode covers two cases, a dish just finished and a food at top level. The
                // MAX mark tells them apart, and foods 0 to 4 don't get it.
                if (index > 4 && food != null && kitchen.CheckMaxLevel(index, food.level)) IMG_maxStep3?.gameObject.SetActive(true);
                ABC_FoodStep3?.GotoAndStop(index);
                break;
            case KitchenManager.MODE_COOKING_NOMAL:
                ABC_FoodStep1?.GotoAndStop(index);
                break;
        }
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button != BTN_EventHowto) return;
        var contest = GameEventManager.Get<KitchenEventManager>();
        // When the detail popup closes, the ranking is redrawn from the data the contest holds
        // then. The kitchen is looked up at that moment, since it may have closed meanwhile.
        PopupManager.Instance.Show<PopupKitchenEventDetail>(p => p.SetInfo(contest.GetPrivacy()), _ =>
        {
            if (PopupManager.Instance.GetPopup<PopupKitchen>() is { } kitchen) kitchen.RefreshRankList();
        });
    }

    /// <summary>
    /// Builds the three step pictures and three home views on top of one another in the same panel.
    /// SetDisplay switches between them, so a new view has to be switched there as well.
    /// </summary>
    internal static void Build(UiNode step)
    {
        step.Image(Ui("ui/panel_inset"), type: ImageType.Sliced);
        var s1 = step.AddChild("OBJ_Step1").Stretch();
        s1.AddChild("IMG_plate").Anchor(0.5f, 0.5f, 200, 200, 0, 0).Image(EventArt.Instance.Large("event/mark", 200), Color.white.WithAlpha(0.6f));
        Food(s1, "ABC_FoodStep1", 0, 6, 180);
        var s2 = step.AddChild("OBJ_Step2").Stretch().Active(false);
        s2.AddChild("IMG_pot").Anchor(0.5f, 0.5f, 200, 200, -90, -10).Image(KitchenArt.Instance.Large("kitchen/pot", 200));
        Food(s2, "ABC_FoodStep2", 110, 10, 130);
        s2.AddChild("TXT_LevelStep2").Anchor(0.5f, 0f, 160, 40, 110, 22).Text(string.Empty, 28, Brown, bold: true).Active(false);
        var s3 = step.AddChild("OBJ_Step3").Stretch().Active(false);
        s3.AddChild("IMG_burst").Anchor(0.5f, 0.5f, 260, 260, 0, 0).Image(EventArt.Instance.Large("event/burst", 260), Color.white.WithAlpha(0.8f));
        Food(s3, "ABC_FoodStep3", 0, 6, 180);
        var max = s3.AddChild("IMG_maxStep3").Anchor(0.5f, 0f, 110, 40, 0, 18).Image(Ui("ui/button_orange"), type: ImageType.Sliced).Active(false);
        max.AddChild("TXT_max").Stretch().Text("MAX", 28, Color.white, bold: true);
        var select = step.AddChild("OBJ_Select").Stretch().Active(false);
        select.AddChild("IMG_pot").Anchor(0.5f, 0.5f, 160, 160, 0, 20).Image(KitchenArt.Instance.Large("kitchen/pot", 160));
        select.AddChild("TXT_select").Anchor(0.5f, 0f, 560, 50, 0, 22).Text("Pick a food below to cook", 30, Brown, bold: true);
        var mission = step.AddChild("OBJ_Mission").Stretch().Active(false);
        Food(mission, "ABC_FoodMission", -190, 0, 150);
        mission.AddChild("TXT_MissionText").Anchor(0.5f, 0.5f, 360, 160, 110, 0).Text(string.Empty, 28, Brown, bold: true);
        var evt = step.AddChild("OBJ_Event").Stretch().Active(false);
        evt.AddChild("IMG_fork").Anchor(0.5f, 0.5f, 130, 130, -150, 10).Image(KitchenArt.Instance.Large("kitchen/fork_badge", 130));
        evt.AddChild("TXT_event").Anchor(0.5f, 0.5f, 330, 120, 90, 30).Text("Cook contest foods to score forks!", 28, Brown, bold: true);
        Pill(evt, "BTN_EventHowto", "Contest", "ui/button_blue", 90, -70, 200, 64);
        // Added after the children, so the named objects exist when Awake binds the fields to
        // them.
        step.Go.AddComponent<KitchenStep>();
    }
}
