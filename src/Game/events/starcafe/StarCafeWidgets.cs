// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Server;
using TwinTiles.Lobby.Start;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Social;
using TwinTiles.Framework.UI.Tableview;

namespace TwinTiles.Events.Starcafe;

using Server = TwinTiles.Server.Server;
using Placement = AdvertiseController.AD_Placement;
using EPlayType = ContestEventBase.EPlayType;

/// <summary>What the star cafe's widgets read: the manager, the play type and the model.</summary>
public abstract class StarCafeWidget : QelUI
{
    /// <summary>
    /// Each of these four is looked up on every read and nothing is cached, so a widget that
    /// refreshes reads the manager, play type and model as they are then.
    /// </summary>
    protected static StarCafeEventManager Manager => GameEventManager.Get<StarCafeEventManager>();
    protected static bool InMission => Manager.CurPlayType == EPlayType.Mission;
    protected static ServerModel Model => ServerModel.Instance;
    protected static StarcafeConfigDic Config => Statics.Instance.starcafe_config;

    /// <summary>
    /// A subclass that overrides this calls the base first, because its own view fields are null
    /// until Bind has run.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        // Widgets nest, so each takes only the buttons whose nearest StarCafeWidget is itself. A
        // button inside a menu cell reports to the cell and not to the menu table as well; without
        // the test one press would run both handlers. Inactive buttons are included because most
        // start hidden and are shown later by a refresh.
        foreach (var b in GetComponentsInChildren<Button>(true))
            if (b.GetComponentInParent<StarCafeWidget>() == this) b.onClick.AddListener(() => OnButtonEvent(b));
    }

    protected static void SetText(Text? t, string text)
    {
        // A template may lack the text; the write is then skipped, so callers need no check of
        // their own.
        if (t != null) t.text = text;
    }

    /// <summary>
    /// Plain invariant digits without group separators, which lets SubtractTokenUI read the shown
    /// count back as a number.
    /// </summary>
    protected static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The menu board: the player's tokens and one order cell per menu type.</summary>
public sealed class UIStarCafeMenuTable : StarCafeWidget
{
    private Text? TXT_Token;
    private readonly List<UIStarCafeMenuCell> _menuList = new();
    /// <summary>
    /// True only after an Init that found three cells; until then RefreshView does nothing.
    /// </summary>
    private bool _inited;
    private PopupStarCafe_Base? _parent;

    public IReadOnlyList<UIStarCafeMenuCell> Cells => _menuList;
    public string TokenText => TXT_Token?.text ?? string.Empty;
    /// <summary>SHOW logs sent for the order advert, one per refresh that shows an ad cell.</summary>
    public int AdShowLogs { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _menuList.Clear();
        // The order in which the cells are found decides their menu: Init gives the first type 1,
        // the second type 2 and the third type 3. Moving cells in the template therefore changes
        // what each one sells.
        _menuList.AddRange(GetComponentsInChildren<UIStarCafeMenuCell>(true));
    }

    public bool Init(PopupStarCafe_Base parent)
    {
        _parent = parent;
        // Any other count leaves no sure match of cell and menu type, so the cells found are
        // hidden, later refreshes are blocked and the caller gets false.
        if (_menuList.Count != 3)
        {
            foreach (var cell in _menuList) cell.gameObject.SetActive(false);
            _inited = false;
            QelDebug.LogError(string.Format("UIStarCafeMenuTable.Init - _menuList' Count is {0}. it should be 3.", _menuList.Count));
            return false;
        }
        for (int i = 0; i < 3; i++) _menuList[i].Init(this, (StarCafeEvent.EMenuType)(i + 1));
        // Set before the refresh, which would otherwise return at once.
        _inited = true;
        RefreshView();
        return true;
    }

    public void RefreshView()
    {
        if (!_inited) return;
        // The cells go first, because each sets its ShowAdBtn here and the advert test below reads
        // it.
        foreach (var cell in _menuList) cell.RefreshView();
        // A mission keeps its own token count, apart from the player's usual one in the model;
        // without mission info it shows 0.
        SetText(TXT_Token, N(InMission ? Manager.UserMissionInfo?.Token ?? 0 : Model.cafe_user_info.token));
        // One log covers the whole board: two cells that both offer the advert still send one
        // SHOW.
        if (_menuList.Any(c => c.ShowAdBtn))
        {
            AdShowLogs++;
            AdvertiseController.SendLogData(Placement.STARCAFE_ORDER_MENU, AdvertiseController.ADX_REWARD_LOG_TYPE.SHOW, -1);
        }
    }

    /// <summary>The shown count goes down by the price at once; the next refresh writes the model's again.</summary>
    public void SubtractTokenUI(int amount) => SetText(TXT_Token, N(QelGsExtension.ToInt(TXT_Token?.text) - amount));

    /// <summary>
    /// Cells pass this as the callback of their orders, so an order's result reaches the popup
    /// through the table; without a parent popup it is dropped.
    /// </summary>
    public void OnOrderMenu(bool success) => _parent?.OnOrderMenu(success);
}

/// <summary>One order cell: exactly one of its four buttons shows (token, disabled token, peri or advert).</summary>
public sealed class UIStarCafeMenuCell : StarCafeWidget
{
    private Button? BTN_BuyByTokenDisabled, BTN_BuyByToken, BTN_BuyByPeri, BTN_Ad;
    private Text? TXT_PriceTokenDisabled, TXT_PriceToken, TXT_PricePeri;
    private AbcSprites? ABC_ProductImg;
    private bool _inited;
    private UIStarCafeMenuTable? _parent;
    private StarCafeEvent.EMenuType _type;
    /// <summary>
    /// Read from the config once in Init; RefreshView and the order itself use these copies, so
    /// changed prices need a new Init.
    /// </summary>
    private int _priceToken, _pricePeri;

    /// <summary>
    /// Tells the table whether this cell offers the advert; valid only after the cell's own
    /// RefreshView.
    /// </summary>
    public bool ShowAdBtn { get; private set; }

    /// <summary>The name of the one button shown ("" when none).</summary>
    public string ShownButton =>
        new[] { BTN_BuyByTokenDisabled, BTN_BuyByToken, BTN_BuyByPeri, BTN_Ad }.FirstOrDefault(b => b != null && b.gameObject.activeSelf)?.name ?? string.Empty;

    public void Init(UIStarCafeMenuTable parent, StarCafeEvent.EMenuType type)
    {
        _parent = parent;
        _type = type;
        int t = (int)type;
        // A type outside the menu has no price to look up, so the cell loses its picture and all
        // its buttons, and later refreshes leave it that way.
        if (!StarCafeEvent.IsMenuType(t))
        {
            QelDebug.LogError(string.Format("UIStarCafeMenuCell.Init - invalid type! label is {0}", t));
            ABC_ProductImg?.gameObject.SetActive(false);
            _inited = false;
            HideButtons();
            return;
        }
        _inited = true;
        _priceToken = Config.PriceTypeToken(t);
        _pricePeri = Config.PriceTypePeri(t);
        SetText(TXT_PriceToken, N(_priceToken));
        SetText(TXT_PriceTokenDisabled, N(_priceToken));
        SetText(TXT_PricePeri, N(_pricePeri));
        // Menu types start at 1 and the picture's frames at 0, so type 3 shows frame 2.
        ABC_ProductImg?.GotoAndStop(t - 1);
        RefreshView();
    }

    private void HideButtons()
    {
        foreach (var b in new[] { BTN_BuyByTokenDisabled, BTN_BuyByToken, BTN_BuyByPeri, BTN_Ad }) b.SetActive(false);
    }

    public void RefreshView()
    {
        // Cleared before any return, so a cell that is not set up or is in a mission cannot keep
        // an old true and cause a SHOW log.
        ShowAdBtn = false;
        // All four go off first and at most one comes back on below, which keeps two ways to pay
        // from showing together.
        HideButtons();
        if (!_inited) return;
        if (InMission)
        {
            // In a mission only the menu type named by the config can be ordered, and only with
            // tokens; exactly the price is enough. Any other case shows the disabled button, and
            // neither peri nor advert is offered.
            bool canOrder = (int)_type == Config.JoinConditionType && (Manager.UserMissionInfo?.Token ?? 0) >= _priceToken;
            (canOrder ? BTN_BuyByToken : BTN_BuyByTokenDisabled).SetActive(true);
            return;
        }
        // The order sets the preference: tokens if they suffice, then the advert, and peri only
        // when no advert is available. With a price of 5, a player with 5 tokens sees the token
        // button; with 4 it is the advert or peri.
        if (Model.cafe_user_info.token >= _priceToken) BTN_BuyByToken.SetActive(true);
        else if (AdvertiseController.IsAvailable(Placement.STARCAFE_ORDER_MENU, false))
        {
            BTN_Ad.SetActive(true);
            ShowAdBtn = true;
        }
        else BTN_BuyByPeri.SetActive(true);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // Held in a local because the popups answer later, and their callbacks use this table.
        // Before Init there is none and presses do nothing.
        var table = _parent;
        if (table == null) return;
        int type = (int)_type;
        if (button == BTN_BuyByToken)
        {
            table.SubtractTokenUI(_priceToken);
            // The two flags say how the order is paid: both false for tokens, the first true for
            // peri, the second true for a watched advert.
            Manager.TryOrderMenu(table.OnOrderMenu, type, false, false);
        }
        else if (button == BTN_BuyByPeri)
            PopupManager.Instance.Show(StarCafeEventManager.IsCSRMode ? typeof(PopupStarCafeOrderByPeri_CSR) : typeof(PopupStarCafeOrderByPeri),
                p => ((PopupStarCafeOrderByPeri_Base)p).SetInfo(type, buy =>
                {
                    // Closing the popup without buying orders nothing.
                    if (buy) Manager.TryOrderMenu(table.OnOrderMenu, type, true, false);
                }));
        else if (button == BTN_Ad)
            PopupManager.Instance.Show(StarCafeEventManager.IsCSRMode ? typeof(PopupStarCafeAdOrderMenu_CSR) : typeof(PopupStarCafeAdOrderMenu),
                p => ((PopupStarCafeAdOrderMenu_Base)p).SetInfo(type, watched =>
                {
                    if (watched) Manager.TryOrderMenu(table.OnOrderMenu, type, false, true);
                }));
    }
}

/// <summary>The stamps toward the coupon: a card holds ten.</summary>
public sealed class UIStarCafeCouponInfo : StarCafeWidget
{
    public const int StampsPerCard = 10;
    private Text? TXT_CouponInfo;
    private GaugeBar? GB_Coupon;

    public string InfoText => TXT_CouponInfo?.text ?? string.Empty;
    public float Ratio => GB_Coupon?.Ratio ?? 0;

    public void Init() => RefreshView();

    public void RefreshView()
    {
        // As with tokens, a mission counts its own stamps, and 0 when there is no mission info.
        int stamps = InMission ? Manager.UserMissionInfo?.Stamp ?? 0 : Model.cafe_user_info.stamp;
        // The cast makes this a float division: 7 stamps fill 0.7 of the gauge, where whole
        // numbers would give 0.
        GB_Coupon?.SetGauge(stamps / (float)StampsPerCard, false, null, null, null);
        SetText(TXT_CouponInfo, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", stamps, StampsPerCard));
    }
}

/// <summary>The charity variant's shared heart gauge toward the campaign's goal.</summary>
public sealed class UIStarCafeHeartBar : StarCafeWidget
{
    public const string COLOR_YELLOW = "FFF070", COLOR_WHITE = "FFFFFF", GAUGE_TEXT_FORMAT = "<color=#{0}>{1}/{2}</color>";
    private Text? TXT_Gauge, TXT_Desc;
    private RectTransform? RT_HeartLight;
    private GameObject? OBJ_MotionBlink;
    private GaugeBar? GB_HeartGauge;

    public string GaugeText => TXT_Gauge?.text ?? string.Empty;
    public string DescText => TXT_Desc?.text ?? string.Empty;
    public bool Blinks => OBJ_MotionBlink != null && OBJ_MotionBlink.activeSelf;

    /// <summary>
    /// Returns false outside the charity mode and leaves the view untouched, so the caller can tell
    /// whether the gauge applies.
    /// </summary>
    public bool Init()
    {
        if (!StarCafeEventManager.IsCSRMode) return false;
        RefreshView();
        return true;
    }

    public void RefreshView()
    {
        _ = RT_HeartLight;
        int goal = Config.CSRModeGoal, total = Model.cafe_csr.total;
        // Reaching the goal exactly counts; this one flag picks the colour, the blink and the
        // description, so the three agree.
        bool reached = total >= goal;
        // A goal of 0 or less shows a full gauge and avoids dividing by zero. With a goal of 1000,
        // a total of 250 gives 0.25 and 1200 is held at 1.
        GB_HeartGauge?.SetGauge(goal > 0 ? Math.Clamp(total / (float)goal, 0f, 1f) : 1f, false, null, null, null);
        // The shown total stops at the goal: 1200 of 1000 reads as the goal over the goal, in
        // yellow.
        SetText(TXT_Gauge, string.Format(GAUGE_TEXT_FORMAT, reached ? COLOR_YELLOW : COLOR_WHITE, Math.Min(total, goal).ToCommaString(), goal.ToCommaString()));
        OBJ_MotionBlink?.SetActive(reached);
        SetText(TXT_Desc, StarCafeEventManager.Locale(reached ? "POPUP_STARCAFE_CSR_DESC2" : "POPUP_STARCAFE_CSR_DESC1"));
    }
}

/// <summary>Today's menu missions with the day's reward, its claim, a new menu by advert and the time to midnight.</summary>
public sealed class UIStarCafeTodayMenu : StarCafeWidget
{
    private Button? BTN_GetReward, BTN_Disabled, BTN_Refresh;
    private Text? TXT_TimeLeft, TXT_Info;
    private GameObject? OBJ_Event, OBJ_Mission, OBJ_MissionList, OBJ_RewardComplete;
    private UIItem? ITEM_Reward;
    private readonly List<UIStarCafeTodayMenuCell> _uiList = new();

    public enum EState { Mission, Rewarded, CanGet, List }

    public EState State { get; private set; }
    public string TimeLeftText => TXT_TimeLeft?.text ?? string.Empty;
    /// <summary>
    /// Show only hides the text when a state has no message and leaves the old words in it, so a
    /// hidden text must read as empty.
    /// </summary>
    public string InfoText => TXT_Info != null && TXT_Info.gameObject.activeSelf ? TXT_Info.text : string.Empty;
    public IReadOnlyList<UIStarCafeTodayMenuCell> MenuCells => _uiList;
    public int AdShowLogs { get; private set; }
    public int DateChanges { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _uiList.Clear();
        _uiList.AddRange(GetComponentsInChildren<UIStarCafeTodayMenuCell>(true));
    }

    public void Init()
    {
        var m = Manager;
        // Cleared first so that a second Init does not make each tick or date change run twice.
        // This also drops listeners that others added to these two events.
        m.OnChangeRemainTime.RemoveAllListeners();
        m.OnChangeDate.RemoveAllListeners();
        m.OnChangeRemainTime.AddListener(OnChangeRemainTime, this);
        m.OnChangeDate.AddListener(OnChangeDate, this);
        RefreshView();
    }

    public void RefreshView()
    {
        bool mission = InMission;
        OBJ_Event?.SetActive(!mission);
        OBJ_Mission?.SetActive(mission);
        // The mission layout needs none of the daily data, so the rest is skipped and the daily
        // parts keep their last state.
        if (mission)
        {
            State = EState.Mission;
            return;
        }
        if (Manager.GetDailyMenuReward() is { } reward) ITEM_Reward?.SetInfo(reward);
        ITEM_Reward.SetActive(Manager.GetDailyMenuReward() != null);
        // Tested before the missions, so a day already claimed cannot offer its reward again.
        // Missing daily info counts as not yet claimed.
        if (!QelGsExtension.IsNullOrEmpty(Model.cafe_daily_info?.rewarded))
        {
            Show(EState.Rewarded, list: false, complete: true, get: false, disabled: false, "POPUP_STARCAFE_TOMORROW_MISSION");
            return;
        }
        // Must come before the claim test, since it creates the daily mission if there is none and
        // refreshes the list that the test reads.
        RefreshCells();
        // An empty mission list never opens the claim, whatever CanGetReward says.
        if (Manager.DailyMission?.CanGetReward() == true && Manager.DailyMission.MissionList.Count > 0)
        {
            Show(EState.CanGet, list: false, complete: false, get: true, disabled: false, "POPUP_STARCAFE_GET_TODAY_REWARD");
            return;
        }
        Show(EState.List, list: true, complete: false, get: false, disabled: true, null);
        // Comes after Show, which turns the refresh button off. The advert is thus offered, and
        // its SHOW logged, only while missions are still open.
        bool ad = AdvertiseController.IsAvailable(Placement.STARCAFE_REFRESH_TODAY_MENU, false);
        BTN_Refresh.SetActive(ad);
        if (ad)
        {
            AdShowLogs++;
            AdvertiseController.SendLogData(Placement.STARCAFE_REFRESH_TODAY_MENU, AdvertiseController.ADX_REWARD_LOG_TYPE.SHOW, -1);
        }
    }

    /// <summary>
    /// Sets every part that differs between the daily states, so nothing is left over from the
    /// state before.
    /// </summary>
    private void Show(EState state, bool list, bool complete, bool get, bool disabled, string? infoKey)
    {
        State = state;
        OBJ_MissionList?.SetActive(list);
        OBJ_RewardComplete?.SetActive(complete);
        BTN_GetReward.SetActive(get);
        BTN_Disabled.SetActive(disabled);
        BTN_Refresh.SetActive(false);
        TXT_Info.SetActive(infoKey != null);
        if (infoKey != null) SetText(TXT_Info, StarCafeEventManager.Locale(infoKey));
    }

    private void RefreshCells()
    {
        // A newly made daily mission is stored in the manager, so RefreshView reads this same one
        // right after.
        var daily = Manager.DailyMission ??= new StarCafeDailyMission();
        daily.RefreshList();
        // With five missions and three cells, the first two missions are dropped and the cells
        // show the third to the fifth.
        var list = daily.MissionList;
        // More missions than cells: the last ones stay.
        if (list.Count > _uiList.Count) list.RemoveRange(0, list.Count - _uiList.Count);
        // Cell and mission share an index; with two missions and three cells, the third cell is
        // hidden and not filled.
        for (int i = 0; i < _uiList.Count; i++)
        {
            _uiList[i].gameObject.SetActive(i < list.Count);
            if (i < list.Count) _uiList[i].SetInfo(list[i]);
        }
    }

    public void OnChangeRemainTime(float seconds) => SetText(TXT_TimeLeft, TimeManager.GetRemainTimeString(seconds, true));

    public void OnChangeDate(float seconds)
    {
        DateChanges++;
        OnChangeRemainTime(seconds);
        // The refresh is handed to the manager as a callback and not called here, so the manager
        // decides when it runs.
        Manager.OnChangeDateCallback(RefreshView);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_GetReward) ClaimReward();
        else if (button == BTN_Refresh)
            PopupManager.Instance.Show<PopupStarCafeAdRefreshMission>(p => p.SetInfo(watched =>
            {
                // An advert that was not watched to its reward sends no request.
                if (!watched) return;
                SimpleLoading.Show(true);
                Server.Instance.starcafe_user(_ =>
                {
                    // Hidden before the alive test, so the loading cover also goes away when the
                    // widget was destroyed during the request. The request's result is not looked
                    // at; the view is redrawn from the model either way.
                    SimpleLoading.Hide(false);
                    if (this.IsAlive()) RefreshView();
                }, Manager.GetEventSeason());
            }));
    }

    /// <summary>The day's reward: its popup only after a successful claim; a refused claim tells so and refreshes from the model.</summary>
    private void ClaimReward()
    {
        // Taken before the request, so the popup shows the reward that was on offer when the
        // button was pressed, whatever the manager returns after the claim.
        var reward = Manager.GetDailyMenuReward();
        SimpleLoading.Show(true);
        Server.Instance.starcafe_dailyReward(ok =>
        {
            SimpleLoading.Hide(false);
            // Every outcome ends here. The top bar is refreshed even if this widget is gone by
            // then; only its own refresh needs it alive.
            void Done()
            {
                MainUIController.Instance?.RefreshTopUI();
                if (this.IsAlive()) RefreshView();
            }
            // Three outcomes: a claim with a known reward shows the popup and then refreshes, a
            // refused one alerts first, and a claim without a known reward refreshes directly.
            if (ok && reward is { } item) PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(item, string.Empty), _ => Done());
            else if (!ok) SimplePopup.Alert(ProjectExtension.Locale("FAIL_RECEIVE_REWARD"), null, Done);
            else Done();
        }, Manager.GetEventSeason());
    }
}

/// <summary>One of today's menu missions: the menu's small picture and its count toward the goal.</summary>
public sealed class UIStarCafeTodayMenuCell : StarCafeWidget
{
    public const string COLOR_NORMAL = "6D3A0C", COLOR_ACHIEVED = "F9717E", ITEM_NAME_FORMAT = "item_{0}_s", ACHIEVE_STATE_FORMAT = "<color=#{0}>{1}/{2}</color>";
    private Text? TXT_Info;
    private AbcSprites? ABC_Icon;

    public string InfoText => TXT_Info?.text ?? string.Empty;

    public void SetInfo(StarCafeEvent.DailyMission mission)
    {
        // The frame is chosen by name: menu id 2 gives item_2_s.
        ABC_Icon?.GotoAndStop(string.Format(CultureInfo.InvariantCulture, ITEM_NAME_FORMAT, mission.MenuId));
        bool done = mission.Count >= mission.Goal;
        // The count stops at the goal, so 5 of 3 reads 3/3 in the achieved colour.
        SetText(TXT_Info, string.Format(CultureInfo.InvariantCulture, ACHIEVE_STATE_FORMAT, done ? COLOR_ACHIEVED : COLOR_NORMAL, Math.Min(mission.Count, mission.Goal), mission.Goal));
    }
}

/// <summary>The group list of the star cafe's main, result and rank-change popups: one member row per line.</summary>
public sealed class StarCafeEventTableView : QELVerticalTableView
{
    protected override void Awake()
    {
        base.Awake();
        _cellSpace = new Vector2(0, 6);
        // Found by a fixed path, so renaming these template objects leaves the list without a row
        // template. The template itself is hidden because it is only the pattern for the rows.
        _templateCell = transform.Find("Viewport/Content/Cell")?.GetComponent<QELBaseTableViewCell>();
        if (_templateCell != null) _templateCell.gameObject.SetActive(false);
    }

    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell)
    {
        if (cell is UIStarCafeUserCell row) row.ResetCellData(minorIndex + majorIndex * Math.Max(1, cellCountPerLine));
    }

    public IEnumerable<UIStarCafeUserCell> ShownRows() =>
        GetEnabledTableViewCell().OrderBy(l => l.Key).SelectMany(l => l.Value).OfType<UIStarCafeUserCell>();

    public void Show(int count)
    {
        // Activated first, because an object that starts inactive runs Awake only now, and Awake
        // sets the template the rows need.
        gameObject.SetActive(true);
        SetTotalCellCount(count);
        Refresh();
    }
}

/// <summary>A star cafe group member: coins are the score; the reward shows for ranks with a reward row at the row's minimum.</summary>
public sealed class UIStarCafeUserCell : ContestMemberCell<CafeUserInfo>
{
    private static StarCafeEventManager Manager => GameEventManager.Get<StarCafeEventManager>();

    /// <summary>
    /// A missing list or an index outside it gives null and no exception, as the list can be
    /// shorter than the rows asked for.
    /// </summary>
    protected override CafeUserInfo? RowAt(int index) => Manager.GetRankedGroupList() is { } list && index >= 0 && index < list.Count ? list[index] : null;
    protected override int ScoreOf(CafeUserInfo row) => row.coin;
    protected override string? ModifiedOf(CafeUserInfo row) => row.coin_modified;
    protected override string NameOf(CafeUserInfo row) => row.GetNickname();
    protected override bool ShowsMyPicture => Manager.GetPrivacy();
    /// <summary>
    /// The date belongs to the result popups, so it depends on whether one of them is open and not
    /// on the row.
    /// </summary>
    protected override bool ShowsDate => PopupManager.Instance.Has(typeof(PopupStarCafeResult)) || PopupManager.Instance.Has(typeof(PopupStarCafeResult_CSR));

    /// <summary>
    /// Both must hold: with a minimum of 50, a rewarded rank with 49 coins shows no reward. Without
    /// a game event the minimum is 0.
    /// </summary>
    protected override bool HasReward(CafeUserInfo row) =>
        Statics.Instance.starcafe_event_reward.PickReward(row.rank) != null && row.coin >= (Manager.gameEvent?.condition ?? 0);
}
