// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Server;
using TwinTiles.Lobby.UI;
using TwinTiles.Framework.UI.Tableview;

namespace TwinTiles.Events.Starcafe;

using Server = TwinTiles.Server.Server;
using EPlayType = ContestEventBase.EPlayType;

/// <summary>
/// The popups of the star cafe share the manager and the bundle they load from. A popup with a charity variant
/// ("_CSR") is one class bound to its template's parts by name; the two variants differ only in their templates.
/// </summary>
public abstract class StarCafePopup : QelPopup
{
    /// <summary>
    /// A constant rather than a property because the Popup attributes of the derived classes take
    /// it, and attribute arguments must be compile-time constants.
    /// </summary>
    public const string BundlePath = PopupStarCafe_Base.BundlePath;
    protected static StarCafeEventManager Manager => GameEventManager.Get<StarCafeEventManager>();

    /// <summary>
    /// The bound texts are nullable, so a template that lacks a part simply leaves that text out
    /// instead of throwing.
    /// </summary>
    protected static void Set(Text? t, string text)
    {
        if (t != null) t.text = text;
    }

    /// <summary>Offer and contest popups close without the closing animation, with their close callback.</summary>
    protected void CloseNow() => Close(true, false, false);
}

/// <summary>Announces the pre-join mission once a day with the contest's time left.</summary>
public abstract class PopupStarCafeStart_Base : StarCafePopup
{
    protected Animator? charAnim;
    /// <summary>
    /// Handed on by one of three exits: the alert when time runs out, the main popup after the
    /// start button, or the back key.
    /// </summary>
    private Action? _nextPopupCallback;
    private float deltaTime;
    /// <summary>
    /// Latches once the time has run out, so later ticks can neither close the popup again nor
    /// raise a second alert.
    /// </summary>
    private bool _ended;

    [Bind("BTN_StartEvent")] protected Button? StartEventBtn;
    [Bind("TXT_Title")] protected Text? TitleText;
    [Bind("TXT_RemainTime")] protected Text? RemainTimeText;
    [Bind("TXT_Desc")] protected Text? DescText;

    public string Remain => RemainTimeText?.text ?? string.Empty;
    public string Desc => DescText?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        charAnim ??= transform.Find("Background/Rivova")?.GetComponent<Animator>();
        if (charAnim != null) StarCafeLooks.AddRivovaStates(charAnim);
        Listen(StartEventBtn);
    }

    public void SetInfo(Action? next)
    {
        _nextPopupCallback = next;
        charAnim?.Play("lovestore_rivova_normal");
        Set(TitleText, StarCafeEventManager.Locale("POPUP_STARCAFE_START_TITLE"));
        var config = Statics.Instance.starcafe_config;
        // The type's name and the goal joined by a space: a name of "X" and a goal of 5 put "X 5"
        // into the description.
        var condition = StarcafeConfigDic.GetMenuTypeName(config.JoinConditionType) + " " + config.JoinConditionGoal.ToString(CultureInfo.InvariantCulture);
        Set(DescText, StarCafeEventManager.Locale("POPUP_STARCAFE_START_DESC", condition));
        // Fills the time at once instead of after the first second. If the event is already over,
        // this call closes the popup straight away.
        UpdateTime();
    }

    private void UpdateTime()
    {
        if (_ended) return;
        // A missing event counts as one that has ended, through the span of -1 second. A span of
        // exactly zero still counts as running, since only negative spans go on to the close.
        var span = Manager.gameEvent?.GetRemainTimeSpan(TimeManager.localServerTime) ?? TimeSpan.FromSeconds(-1);
        Set(RemainTimeText, TimeManager.GetRemainEventTime(span));
        if (span.TotalSeconds >= 0) return;
        // Set before the close, so an Update that still arrives while the popup goes away returns
        // at the guard above.
        _ended = true;
        CloseNow();
        SimplePopup.Alert(StarCafeEventManager.Locale("POPUP_STARCAFE_EVENT_END"), null, _nextPopupCallback);
    }

    protected override void Update()
    {
        base.Update();
        deltaTime += Time.deltaTime;
        // Refreshes a little more than a second apart: the sum must exceed 1 and is then reset to
        // 0, so any excess is dropped rather than carried over.
        if (deltaTime <= 1f) return;
        deltaTime = 0;
        UpdateTime();
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // An unbound StartEventBtn is null and would equal a null button, so null is ruled out
        // separately.
        if (button != StartEventBtn || button == null) return;
        // The next step waits for the main popup, so this close runs no callback.
        Close(false, false, false);
        Manager.ShowEventPopup(_nextPopupCallback);
    }

    /// <summary>
    /// The next step runs only when the base class accepts the back key; a refusal leaves the popup
    /// and its callback untouched.
    /// </summary>
    public override bool OnCloseBackButton()
    {
        if (!base.OnCloseBackButton()) return false;
        _nextPopupCallback?.Invoke();
        return true;
    }
}

[Popup(url_path = BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafeStart")]
public sealed class PopupStarCafeStart : PopupStarCafeStart_Base;

[Popup(url_path = BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafeStart_CSR")]
public sealed class PopupStarCafeStart_CSR : PopupStarCafeStart_Base;

/// <summary>The contest's rules and the switch that shows the player's name and picture to the group.</summary>
[Popup(url_path = StarCafePopup.BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafeDetail")]
public sealed class PopupStarCafeDetail : ContestDetailPopup
{
    /// <summary>
    /// Compared with the server's group_criteria when the unit word is chosen. Only GROUP_STAGE is
    /// tested there, so any other value reads as episodes.
    /// </summary>
    public const string GROUP_STAGE = "current_stage", GROUP_EPISODE = "current_episode";
    private Text? TXT_Title;

    /// <summary>
    /// This popup derives from ContestDetailPopup, not StarCafePopup, so it needs its own accessor.
    /// </summary>
    private static StarCafeEventManager Manager => GameEventManager.Get<StarCafeEventManager>();

    protected override ContestEventBase Contest => Manager;

    // The twelfth text is the switch's label.
    protected override void FillLines()
    {
        var c = Statics.Instance.starcafe_config;
        // Mission play is tested first, so group_criteria matters only outside it.
        string unit = Manager.CurPlayType == EPlayType.Mission ? ProjectExtension.Locale("SECTION")
            : ServerModel.Instance.cafe_user_info.group_criteria == GROUP_STAGE ? ProjectExtension.Locale("STAGE") : ProjectExtension.Locale("EPISODE");
        if (TXT_Title != null) TXT_Title.text = StarCafeEventManager.Locale("POPUP_STARCAFE_DETAIL_TITLE");
        var args = new object?[] { unit, unit, null, c.TokenAdded, c.TokenGetMax, c.TokenGetReclear, null, null, null, null, null, null };
        for (int i = 0; i < args.Length; i++)
        {
            var key = "POPUP_STARCAFE_DETAIL_MSG_" + (i + 1).ToString(CultureInfo.InvariantCulture);
            SetLine(i + 1, args[i] == null ? StarCafeEventManager.Locale(key) : StarCafeEventManager.Locale(key, args[i]!));
        }
    }
}

/// <summary>The player's row climbs the group list after an order raised the rank (<see cref="EventChangeRank"/>).</summary>
public abstract class PopupStarCafeChangeRank_Base : StarCafePopup
{
    /// <summary>
    /// Cloned once per user and hidden after the rows are built; its height sets the spacing of the
    /// rows.
    /// </summary>
    protected UIStarCafeUserCell? _templateCell;
    protected float _cellHeight, _cellHalfHeight;
    protected ScrollRect? _sr;
    /// <summary>
    /// One entry per row in the order of the server's list, each holding the row's object, its user
    /// id and its zero-based place.
    /// </summary>
    protected readonly List<EventChangeRank.ChangeRankUserObject> _list = new();

    [Bind("BTN_close")] protected Button? CloseBtn;
    [Bind("RT_TableView")] protected RectTransform? TableViewRect;
    [Bind("RT_Content")] protected RectTransform? ContentRect;
    [Bind("RT_TableViewTemplate")] protected RectTransform? TableViewTemplateRect;

    /// <summary>The climb's steps as they happened ("start 3", "slide 4", "arrived").</summary>
    public List<string> Steps { get; } = new();
    public IReadOnlyList<EventChangeRank.ChangeRankUserObject> Rows => _list;
    /// <summary>
    /// True from the start of the climb until its end callback, and false if the popup closes
    /// before any climb begins.
    /// </summary>
    public bool Climbing { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _templateCell ??= GetComponentInChildren<UIStarCafeUserCell>(true);
        Listen(CloseBtn);
    }

    /// <summary>
    /// Measures the template, builds one row per user and starts the climb from prevRank, which
    /// counts from 1. The popup closes itself when the climb ends or when there is nothing to
    /// climb.
    /// </summary>
    public void SetInfo(int prevRank)
    {
        _sr = TableViewRect?.GetComponent<ScrollRect>();
        if (_sr != null) _sr.horizontal = false;
        var template = (RectTransform?)_templateCell?.transform;
        _cellHeight = template?.rect.height ?? 0;
        _cellHalfHeight = _cellHeight / 2;
        var list = ServerModel.Instance.cafe_user_info_list;
        // A climb needs a row to start from and a row above it. With prevRank 4 the list must hold
        // at least 4 users, and prevRank 1 is already the top.
        if (list == null || list.Count < prevRank || prevRank <= 1 || list.Count <= 1 || _templateCell == null || ContentRect == null)
        {
            CloseNow();
            return;
        }
        // On false, SetTableView has already closed the popup.
        if (!SetTableView(list)) return;
        // Set before the coroutine starts, so the end callback is the last to write it.
        Climbing = true;
        StartCoroutine(EventChangeRank.Co_Climb(_list, ServerModel.Instance.user_id, prevRank, _cellHeight, ContentRect, _sr, Steps.Add, () =>
        {
            Climbing = false;
            // The close button works during the climb, so the popup may already be gone when the
            // climb ends.
            if (this.IsAlive()) CloseNow();
        }));
    }

    /// <summary>
    /// Rebuilds the rows and sizes the scroll area; returns false after closing the popup when
    /// fewer than two rows result. It relies on the cell heights that SetInfo measured beforehand.
    /// </summary>
    private bool SetTableView(List<CafeUserInfo> list)
    {
        _list.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var cell = EngineObject.Instantiate(_templateCell!, ContentRect!);
            // The template is looked up even when inactive, and a clone takes over that state, so
            // each row is switched on explicitly.
            cell.gameObject.SetActive(true);
            cell.Initialze();
            var rt = (RectTransform)cell.transform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
            // Rows hang down from the top edge, offset by half a cell. With a height of 100, row 0
            // sits at y -50, row 1 at -150 and row 2 at -250.
            rt.localPosition = new Vector3(0, -(_cellHeight * i + _cellHalfHeight), 0);
            cell.SetCellData(list[i]);
            _list.Add(new EventChangeRank.ChangeRankUserObject(cell.gameObject, list[i].user_id, i));
        }
        if (_list.Count < 2)
        {
            CloseNow();
            return false;
        }
        // The content becomes as tall as all its rows together, for example 500 for 5 rows of 100,
        // while its width stays as it was.
        ContentRect!.sizeDelta = new Vector2(ContentRect.sizeDelta.X, _cellHeight * list.Count);
        // The visible window takes its height from the template's placeholder area, so each
        // template decides how many rows show at once.
        if (TableViewRect != null && TableViewTemplateRect != null) TableViewRect.sizeDelta = new Vector2(TableViewRect.sizeDelta.X, TableViewTemplateRect.rect.height);
        _templateCell!.gameObject.SetActive(false);
        return true;
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == CloseBtn && button != null) CloseNow();
    }
}

[Popup(url_path = StarCafePopup.BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafeChangeRank")]
public sealed class PopupStarCafeChangeRank : PopupStarCafeChangeRank_Base;

[Popup(url_path = StarCafePopup.BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafeChangeRank_CSR")]
public sealed class PopupStarCafeChangeRank_CSR : PopupStarCafeChangeRank_Base;

/// <summary>The final rank, its reward when the coins are above the season's minimum, and the claim.</summary>
public abstract class PopupStarCafeResult_Base : StarCafePopup
{
    /// <summary>
    /// The animator speed of the opening box, and the seconds the claim waits before the popup
    /// makes way for the reward popup.
    /// </summary>
    public const float BoxSpeed = 0.8f, BoxSeconds = 1.1f;
    protected Animator? _rewardMotion, _motionRivova;
    protected EventRewardBox? _mainRewardIcon, _motionRewardIcon;
    protected StarCafeEventTableView? _tableView;
    private Action? _nextPopupCallback;
    /// <summary>
    /// Picked once in SetInfo from the rank and reused by the claim; null puts the popup in its
    /// no-reward state.
    /// </summary>
    private StarcafeEventReward? _reward;
    /// <summary>
    /// Set when a claim begins and not cleared again, so further presses, the close button's
    /// included, are ignored while the request and the box animation run.
    /// </summary>
    private bool _claiming;

    [Bind("BTN_Claim")] protected Button? ClaimBtn;
    [Bind("BTN_btnClose")] protected Button? CloseBtn;
    [Bind("TXT_TimeLeft")] protected Text? TimeLeftText;
    [Bind("TXT_Reward")] protected Text? RewardText;
    [Bind("TXT_Coin")] protected Text? CoinText;
    [Bind("TXT_NoReward")] protected Text? NoRewardText;
    [Bind("RT_TableViewTemplate")] protected RectTransform? TableViewTemplateRect;
    [Bind("OBJ_CanGetReward")] protected GameObject? CanGetRewardObj;
    [Bind("OBJ_NoGetReward")] protected GameObject? NoGetRewardObj;

    public bool CanGetReward => CanGetRewardObj != null && CanGetRewardObj.activeSelf;
    public StarcafeEventReward? DrawnReward => _reward;
    public string RivovaState => _motionRivova?.GetCurrentAnimatorStateInfo().name ?? string.Empty;
    public StarCafeEventTableView? TableView => _tableView;
    /// <summary>
    /// The zero-based line the table was scrolled to, or -1 when the list was missing or too short
    /// to need scrolling.
    /// </summary>
    public int CenteredLine { get; private set; } = -1;

    protected override void Awake()
    {
        base.Awake();
        _tableView ??= GetComponentInChildren<StarCafeEventTableView>(true);
        _motionRivova ??= transform.Find("Background/Rivova")?.GetComponent<Animator>();
        _rewardMotion ??= transform.Find("Background/RewardMotion")?.GetComponent<Animator>();
        // The user cells hold reward boxes of their own. Boxes inside a cell are left out, so the
        // name lookups below search only the popup's own.
        var boxes = GetComponentsInChildren<EventRewardBox>(true).Where(b => b.GetComponentInParent<UIStarCafeUserCell>() == null).ToList();
        _mainRewardIcon ??= boxes.FirstOrDefault(b => b.name == "MainRewardIcon");
        _motionRewardIcon ??= boxes.FirstOrDefault(b => b.name == "MotionRewardIcon");
        if (_motionRivova != null) StarCafeLooks.AddRivovaStates(_motionRivova);
        if (_rewardMotion != null) StarCafeLooks.AddBoxStates(_rewardMotion);
        Listen(ClaimBtn);
        Listen(CloseBtn);
    }

    /// <summary>
    /// Gives the table the height of the placeholder area and then hides the placeholder, which
    /// serves only as a measure.
    /// </summary>
    protected override void PrevOpen()
    {
        base.PrevOpen();
        if (_tableView != null && TableViewTemplateRect != null)
        {
            var rt = (RectTransform)_tableView.transform;
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, TableViewTemplateRect.rect.height);
            TableViewTemplateRect.gameObject.SetActive(false);
        }
    }

    public void SetInfo(Action? next)
    {
        _nextPopupCallback = next;
        StartCoroutine(Co_TimeText());
        int rank = Manager.GetRank();
        // One draw: the reward shown is the one claimed.
        _reward = Statics.Instance.starcafe_event_reward.PickReward(rank);
        Set(RewardText, ProjectExtension.Locale("KITCHEN_EVENT_RESULT_REWARD_EXIST", rank));
        Set(NoRewardText, ProjectExtension.Locale("POPUP_BANANA_RESULT_NO_REWARD1"));
        int coins = ServerModel.Instance.cafe_user_info.coin;
        int min = QelGsExtension.ToInt(Manager.gameEvent?.condition_value);
        // The coins must exceed the minimum: with a minimum of 10, 10 coins give no reward and 11
        // do. A rank without a reward row also ends in the no-reward state, however many coins
        // there are.
        bool can = coins > min && _reward != null;
        CanGetRewardObj?.SetActive(can);
        NoGetRewardObj?.SetActive(!can);
        if (can)
        {
            _mainRewardIcon?.SetInfo(rank);
            _motionRewardIcon?.SetInfo(rank);
            Set(CoinText, coins.ToString(CultureInfo.InvariantCulture));
            _motionRivova?.Play("lovestore_rivova_smile");
            SoundManager.Instance?.Play("banana_firework", "sfx_common");
        }
        else _motionRivova?.Play("lovestore_rivova_sad");
        RefreshTableView(rank);
    }

    /// <summary>
    /// Shows one line per user and scrolls to the player in long lists. Without a list only the
    /// table is hidden; the rest of the popup stays usable.
    /// </summary>
    private void RefreshTableView(int rank)
    {
        var list = ServerModel.Instance.cafe_user_info_list;
        if (_tableView == null) return;
        if (list == null || list.Count == 0)
        {
            QelDebug.LogError("[PopupStarCafeResult][RefreshTableView] User list is null!");
            _tableView.gameObject.SetActive(false);
            return;
        }
        _tableView.Show(list.Count);
        if (list.Count > PopupStarCafe_Base.CenteredAbove)
        {
            CenteredLine = Math.Max(0, rank - 1);
            _tableView.LocateCell(CenteredLine, QELBaseTableView.ERangeAnchor.CENTER, 0f, null);
        }
    }

    /// <summary>
    /// Rewrites the time left every second until the event returns an empty text. A missing event
    /// gives an empty text too, so the loop then ends on its first pass with the label cleared.
    /// </summary>
    private IEnumerator Co_TimeText()
    {
        while (true)
        {
            var text = Manager.gameEvent?.GetRemainTime(TimeManager.localServerTime) ?? string.Empty;
            Set(TimeLeftText, text);
            if (string.IsNullOrEmpty(text)) yield break;
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>The back key does nothing: the result ends only by its claim or its close, which hand the next step on.</summary>
    public override bool OnCloseBackButton() => false;

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == null || _claiming) return;
        if (button == ClaimBtn) RequestReward();
        else if (button == CloseBtn)
        {
            // Closing without a claim sends no request, but it still removes the banner and marks
            // the result as seen before the next step runs.
            ContestEventBase.Banners?.RemoveEvent(StarCafeEventManager.EVENT_ID);
            Manager.SawResultIndiv();
            CloseNow();
            _nextPopupCallback?.Invoke();
        }
    }

    private void RequestReward()
    {
        _claiming = true;
        SimpleLoading.Show(true);
        int rank = Manager.GetRank();
        var reward = _reward;
        // Without a drawn reward there is no id to send, so this ends like a refused claim, with
        // the loading overlay taken down first.
        if (reward == null)
        {
            SimpleLoading.Hide(false);
            QelDebug.LogError("PopupStarCafeEventResult.RequestReward - reward is null.");
            Fail();
            return;
        }
        var items = ItemIdsData.ParseItemIDs(reward.item_ids).ToList();
        // Adds the player's coins as one more item, so 150 coins become "2:0:150". The count is
        // read before the request, so the reward popup lists the coins held at the press.
        items.Add(new ItemIdsData(string.Format(CultureInfo.InvariantCulture, "{0}:0:{1}", 2, ServerModel.Instance.cafe_user_info.coin)));
        Server.Instance.starcafe_finalReward(ok =>
        {
            SimpleLoading.Hide(false);
            // The overlay is hidden whatever happened to the popup, but a coroutine or a close
            // needs a popup that still exists.
            if (!this.IsAlive()) return;
            if (!ok) Fail();
            else StartCoroutine(Co_Claimed(items));
        }, Manager.GetEventSeason(), reward.id, rank);
    }

    /// <summary>
    /// Runs after the server accepted the claim: it marks the result as seen, plays the box, then
    /// swaps this popup for the list of items. The next step waits until that list is closed.
    /// </summary>
    private IEnumerator Co_Claimed(List<ItemIdsData> items)
    {
        MainUIController.Instance?.RefreshTopUI();
        Manager.SawResultIndiv();
        if (_rewardMotion != null)
        {
            _rewardMotion.gameObject.SetActive(true);
            _rewardMotion.speed = BoxSpeed;
            _rewardMotion.Play("reward_box_open");
        }
        SoundManager.Instance?.Play("banana_rewardbox", "sfx_common");
        // Leaves the box time to open before the popup disappears.
        yield return new WaitForSeconds(BoxSeconds);
        ContestEventBase.Banners?.RemoveEvent(StarCafeEventManager.EVENT_ID);
        // Nothing yields after this close, so the reward popup is requested in the same step,
        // without relying on the coroutine being resumed.
        CloseNow();
        var next = _nextPopupCallback;
        PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(items, string.Empty), _ =>
        {
            MainUIController.Instance?.RefreshTopUI();
            foreach (var item in items) IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale("GET_ITEM", item.name, item.item_count));
            next?.Invoke();
        });
    }

    /// <summary>
    /// The shared end for a missing reward and a refused claim. The next step still runs, through
    /// the alert's callback, so a failed claim does not stop the chain of popups.
    /// </summary>
    private void Fail()
    {
        ContestEventBase.Banners?.RemoveEvent(StarCafeEventManager.EVENT_ID);
        CloseNow();
        var next = _nextPopupCallback;
        SimplePopup.Alert(ProjectExtension.Locale("FAIL_RECEIVE_REWARD"), null, () => next?.Invoke(), ProjectExtension.Locale("POPUP_COMMON_BT_OK"));
    }
}

[Popup(url_path = StarCafePopup.BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafeResult")]
public sealed class PopupStarCafeResult : PopupStarCafeResult_Base;

[Popup(url_path = StarCafePopup.BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafeResult_CSR")]
public sealed class PopupStarCafeResult_CSR : PopupStarCafeResult_Base;
