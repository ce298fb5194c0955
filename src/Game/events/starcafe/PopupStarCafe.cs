// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;
using TwinTiles.Framework.UI.Tableview;

namespace TwinTiles.Events.Starcafe;

using EPlayType = ContestEventBase.EPlayType;

/// <summary>
/// The star cafe's own screen in both play types: the join mission or the group ranking, the time left, the menu
/// board, the stamp gauge and today's menu (and the heart gauge in charity mode). It runs the flow after an order:
/// the completion show, then the join check (mission) or the refresh and the rank climb (event).
/// </summary>
public abstract class PopupStarCafe_Base : QelPopup
{
    public const string BundlePath = "added_popup";
    /// <summary>
    /// The ranking is centred on the player only when it has more rows than this: 5 rows stay as
    /// they are, 6 are centred.
    /// </summary>
    public const int CenteredAbove = 5;

    protected UIStarCafeHeartBar? _uiStarCafeHeartBar;
    protected UIStarCafeMenuTable? _uiStarCafeMenuTable;
    protected UIStarCafeCouponInfo? _uiStarCafeCouponInfo;
    protected UIStarCafeTodayMenu? _uiTodayMenu;
    protected StarCafeEventTableView? _starCafeEventTableView;
    protected Animator? _mickyMotion;
    /// <summary>
    /// The rank the player was last shown, against which CheckRankUpAnim measures a climb; -1 until
    /// SetInfo has run.
    /// </summary>
    private int _prevRank = -1;
    /// <summary>
    /// Kept so that a repeated SetInfo can stop the running routines before it starts new ones.
    /// </summary>
    private Coroutine? _timeRoutine, _balloonRoutine;

    [Bind("IMG_Balloon")] protected Image? MickyBalloon;
    [Bind("BTN_Web")] protected Button? WebButton;
    [Bind("BTN_Detail")] protected Button? DetailBtn;
    [Bind("BTN_Close")] protected Button? CloseBtn;
    [Bind("TXT_TimeLeft")] protected Text? TimeLeftText;
    [Bind("TXT_Balloon")] protected Text? BalloonText;
    [Bind("TXT_EventWorld")] protected Text? EventWorldText;
    [Bind("TXT_JoinMissionDesc1")] protected Text? JoinMissionDesc1Text;
    [Bind("TXT_JoinMissionDesc3")] protected Text? JoinMissionDesc3Text;
    [Bind("TXT_JoinMissionDesc2")] protected Text? JoinMissionDesc2Text;
    [Bind("RT_TableViewTemplate")] protected RectTransform? TableViewTemplateRect;
    [Bind("OBJ_TableView")] protected GameObject? TableViewObj;
    [Bind("OBJ_JoinMission")] protected GameObject? JoinMissionObj;
    [Bind("ABC_MissionIcon")] protected AbcSprites? MissionIconABC;

    private static StarCafeEventManager Manager => GameEventManager.Get<StarCafeEventManager>();
    /// <summary>
    /// Read afresh at each use. After a join the same popup therefore switches from the mission's
    /// behaviour to the event's without being reopened.
    /// </summary>
    private static bool InMission => Manager.CurPlayType == EPlayType.Mission;

    public UIStarCafeMenuTable? MenuTable => _uiStarCafeMenuTable;
    public UIStarCafeCouponInfo? CouponInfo => _uiStarCafeCouponInfo;
    public UIStarCafeTodayMenu? TodayMenu => _uiTodayMenu;
    public UIStarCafeHeartBar? HeartBar => _uiStarCafeHeartBar;
    public StarCafeEventTableView? TableView => _starCafeEventTableView;
    public int PrevRank => _prevRank;
    public bool ShowsRanking => TableViewObj != null && TableViewObj.activeSelf;
    public bool ShowsJoinMission => JoinMissionObj != null && JoinMissionObj.activeSelf;
    public string TimeLeft => TimeLeftText?.text ?? string.Empty;
    /// <summary>
    /// Gives -1 both when the icon is missing and when an invalid condition type has hidden it.
    /// </summary>
    public int MissionIconFrame => MissionIconABC != null && MissionIconABC.gameObject.activeSelf ? MissionIconABC.currentLabel : -1;
    /// <summary>The line the list was last centred on; -1 when it was not.</summary>
    public int CenteredLine { get; private set; } = -1;

    protected override void Awake()
    {
        base.Awake();
        // A field that already has a value is kept. The searches include inactive children, and a
        // part the prefab lacks stays null and is skipped by later calls.
        _uiStarCafeHeartBar ??= GetComponentInChildren<UIStarCafeHeartBar>(true);
        _uiStarCafeMenuTable ??= GetComponentInChildren<UIStarCafeMenuTable>(true);
        _uiStarCafeCouponInfo ??= GetComponentInChildren<UIStarCafeCouponInfo>(true);
        _uiTodayMenu ??= GetComponentInChildren<UIStarCafeTodayMenu>(true);
        _starCafeEventTableView ??= GetComponentInChildren<StarCafeEventTableView>(true);
        _mickyMotion ??= transform.Find("Background/Rivova")?.GetComponent<Animator>();
        if (_mickyMotion != null) StarCafeLooks.AddRivovaStates(_mickyMotion);
        Listen(WebButton);
        Listen(DetailBtn);
        Listen(CloseBtn);
    }

    /// <summary>The whole set-up; after a join it runs again, its routines started afresh.</summary>
    public void SetInfo()
    {
        // Taken before the group info is requested, so the first order afterwards is measured
        // against the rank known at this point.
        _prevRank = Manager.GetRank();
        // Without these stops a second SetInfo would leave two clocks running, and both would
        // close the popup and show the end notice.
        if (_timeRoutine != null) StopCoroutine(_timeRoutine);
        if (_balloonRoutine != null) StopCoroutine(_balloonRoutine);
        _timeRoutine = StartCoroutine(RemainTimeUpdater());
        _balloonRoutine = StartCoroutine(StartMickyBalloon());
        // Init answers whether the heart gauge applies; when it does not, the gauge is hidden.
        if (_uiStarCafeHeartBar != null && !_uiStarCafeHeartBar.Init()) _uiStarCafeHeartBar.gameObject.SetActive(false);
        _uiStarCafeMenuTable?.Init(this);
        _uiStarCafeCouponInfo?.Init();
        _uiTodayMenu?.Init();
        SetLayout();
        // The reply may arrive after the popup has closed, hence the check that it is alive. In
        // the mission the refresh returns at once, as there is no ranking to show.
        Manager.UpdateGroupInfo(_ => { if (this.IsAlive()) RefreshTableView(); }, false);
        // Not awaited on purpose of order: the texts are set up to the first delay before this
        // returns, and only the last reveal comes later.
        _ = InitLocale();
        TrySetMissionIcon();
    }

    /// <summary>
    /// Exactly one of the join mission and the ranking is shown, chosen by the current play type.
    /// </summary>
    private void SetLayout()
    {
        bool mission = InMission;
        JoinMissionObj?.SetActive(mission);
        TableViewObj?.SetActive(!mission);
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        if (_starCafeEventTableView != null && TableViewTemplateRect != null)
        {
            var rt = (RectTransform)_starCafeEventTableView.transform;
            // The template only lends its height to the real list, whose width is kept; it is
            // measured first and hidden afterwards.
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, TableViewTemplateRect.rect.height);
            TableViewTemplateRect.gameObject.SetActive(false);
        }
        _mickyMotion?.Play("lovestore_rivova_normal");
    }

    private async Task InitLocale()
    {
        // Only two names are possible: any world other than FOOD_TREE takes FOOD_OCEAN. With no
        // event row, season 0 is looked up.
        var world = GameConfig.SeasonToWorldType(Manager.gameEvent?.event_world ?? 0) == EWorldType.FOOD_TREE ? "FOOD_TREE" : "FOOD_OCEAN";
        var worldName = ProjectExtension.Locale(world);
        Set(EventWorldText, worldName);
        Set(BalloonText, StarCafeEventManager.Locale("POPUP_STARCAFE_BALLOON_DESC"));
        Set(JoinMissionDesc1Text, StarCafeEventManager.Locale("POPUP_STARCAFE_MISSION_DESC_1", worldName));
        var config = Statics.Instance.starcafe_config;
        Set(JoinMissionDesc2Text, StarCafeEventManager.Locale("POPUP_STARCAFE_MISSION_DESC_2", StarcafeConfigDic.GetMenuTypeName(config.JoinConditionType), config.JoinConditionGoal));
        Set(JoinMissionDesc3Text, StarCafeEventManager.Locale("POPUP_STARCAFE_MISSION_DESC_3"));
        // This line of text is hidden over a short delay and then shown again. The popup can close
        // during the delay, so it is checked before the text is touched.
        JoinMissionDesc2Text.SetActive(false);
        await EngineTask.Delay(10);
        if (this.IsAlive()) JoinMissionDesc2Text.SetActive(true);
    }

    private void TrySetMissionIcon()
    {
        if (!InMission || MissionIconABC == null) return;
        // Condition types count from 1 and icon frames from 0: type 1 gives frame 0 and type 3
        // gives frame 2. Type 0 or 4 falls outside the range, is logged and hides the icon.
        int frame = Statics.Instance.starcafe_config.JoinConditionType - 1;
        if (frame is >= 0 and <= 2)
        {
            MissionIconABC.gameObject.SetActive(true);
            MissionIconABC.GotoAndStop(frame);
            return;
        }
        QelDebug.LogError(string.Format("PopupStarCafe.TryInitMissionIcon - invalid type! label is {0}", frame));
        MissionIconABC.gameObject.SetActive(false);
    }

    /// <summary>
    /// Recomputes the time left from the server's clock on every pass instead of counting down, so
    /// a late tick adds no drift.
    /// </summary>
    private IEnumerator RemainTimeUpdater()
    {
        while (true)
        {
            var row = Manager.gameEvent;
            // A missing event row counts as no time left, so the popup closes on the first pass
            // just as for an event that has ended.
            var remain = row == null ? TimeSpan.Zero : row.RewardAt - ServerModel.Instance.localServerTime;
            if (remain.TotalSeconds <= 0)
            {
                // The popup closes before the notice is shown, and the routine then ends so that
                // neither happens twice.
                Close(true, false, false);
                SimplePopup.Alert(StarCafeEventManager.Locale("POPUP_STARCAFE_EVENT_END"));
                yield break;
            }
            Set(TimeLeftText, TimeManager.GetRemainEventTime(remain));
            yield return new WaitForSeconds(1f);
        }
    }

    private IEnumerator StartMickyBalloon()
    {
        MickyBalloon.SetActive(true);
        yield return new WaitForSeconds(2f);
        MickyBalloon.SetActive(false);
    }

    /// <summary>
    /// Fills the ranking from the server model's user list, which must be up to date by then. It
    /// does nothing while the player is still in the join mission.
    /// </summary>
    public void RefreshTableView()
    {
        if (InMission || _starCafeEventTableView == null) return;
        var list = ServerModel.Instance.cafe_user_info_list;
        if (list == null || list.Count == 0)
        {
            QelDebug.LogError("[PopupStarCafe][RefreshTableView] User list is null!");
            // An empty list hides the table rather than showing a ranking without rows.
            _starCafeEventTableView.gameObject.SetActive(false);
            return;
        }
        _starCafeEventTableView.Show(list.Count);
        // Reset first, so that a short list reports -1 even if an earlier, longer one was centred.
        CenteredLine = -1;
        if (list.Count > CenteredAbove)
        {
            CenteredLine = Math.Max(0, Manager.GetRank() - 1);
            _starCafeEventTableView.LocateCell(CenteredLine, QELBaseTableView.ERangeAnchor.CENTER, 0f, null);
        }
    }

    /// <summary>
    /// Redraws each part from the current data without restarting the clock or the balloon, which
    /// only SetInfo does.
    /// </summary>
    public void RefreshView()
    {
        if (StarCafeEventManager.IsCSRMode) _uiStarCafeHeartBar?.RefreshView();
        _uiStarCafeMenuTable?.RefreshView();
        _uiStarCafeCouponInfo?.RefreshView();
        _uiTodayMenu?.RefreshView();
        // The layout is set before the list is filled, so the ranking's object is already active
        // in the event.
        SetLayout();
        RefreshTableView();
    }

    /// <summary>
    /// A failed order changes nothing on this screen, and no completion show follows.
    /// </summary>
    public void OnOrderMenu(bool success)
    {
        if (success) OnCompleteOrder();
    }

    /// <summary>
    /// The follow-up waits until the completion popup has closed, since it may open popups of its
    /// own. By then this screen may be gone as well, hence the check.
    /// </summary>
    private void OnCompleteOrder() => ShowOnOrderPopup(() =>
    {
        if (!this.IsAlive()) return;
        if (InMission) CheckJoin();
        else
        {
            MainUIController.Instance?.RefreshTopUI();
            RefreshView();
            CheckRankUpAnim();
        }
    });

    public void ShowOnOrderPopup(Action? onEnd)
    {
        // In the mission the ordered menu is taken from the player's mission record, in the event
        // from the server model.
        int menuId = InMission ? Manager.UserMissionInfo?.LastOrderedMenuId ?? 0 : ServerModel.Instance.cafe_menu.id;
        PopupManager.Instance.Show(StarCafeEventManager.IsCSRMode ? typeof(PopupStarCafeCompleteOrder_CSR) : typeof(PopupStarCafeCompleteOrder),
            p => ((PopupStarCafeCompleteOrder_Base)p).SetInfo(menuId), _ => onEnd?.Invoke(), isEnableOpenAnimation: false);
    }

    private void CheckJoin()
    {
        // Nothing is requested until the condition is met; OnRequestJoin continues once the join
        // has been answered.
        if (Manager.IsJoinConditionMet()) Manager.RequestJoin(OnRequestJoin);
    }

    private void OnRequestJoin()
    {
        if (!this.IsAlive()) return;
        // What the join's reply granted, not the table's row: a join the server refused shows nothing.
        if (Statics.Instance.starcafe_config.EnalbleJoinReward && ServerModel.Instance.reward_list?.FirstOrDefault(r => r.reason == JoinRewardReason) is { item_ids: { } granted })
            PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(new ItemIdsData(granted), string.Empty));
        MainUIController.Instance?.RefreshTopUI();
        // A full set-up rather than a refresh: the play type is read again, so the ranking
        // replaces the mission, and the rank baseline starts anew.
        SetInfo();
    }

    /// <summary>The reason the server gives the star cafe's join reward in a reply's reward list.</summary>
    public const string JoinRewardReason = "event/starcafe_event/join";

    private void CheckRankUpAnim()
    {
        int current = Manager.GetRank();
        // A smaller number is a better rank. From 8 to 5 the climb is shown and 5 is stored when
        // that popup closes; from 5 to 8 the new rank is only stored. With no earlier rank (-1) no
        // climb can be found.
        if (current > 0 && current < _prevRank)
        {
            // Copied because the field is overwritten when the rank popup closes, while the popup
            // needs the old rank.
            int prev = _prevRank;
            PopupManager.Instance.Show(StarCafeEventManager.IsCSRMode ? typeof(PopupStarCafeChangeRank_CSR) : typeof(PopupStarCafeChangeRank),
                p => ((PopupStarCafeChangeRank_Base)p).SetInfo(prev), _ => _prevRank = current, isEnableOpenAnimation: false);
        }
        else _prevRank = current;
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == null) return;
        if (button == CloseBtn) Close(true, false, false);
        else if (button == DetailBtn)
        {
            // Remembered so that the ranking is redrawn only if the player changed the privacy
            // setting in the detail popup; the mission has no ranking to redraw.
            bool before = Manager.GetPrivacy();
            PopupManager.Instance.Show<PopupStarCafeDetail>(p => p.PrevState = before, _ =>
            {
                if (this.IsAlive() && Manager.GetPrivacy() != before && !InMission) RefreshTableView();
            });
        }
        else if (button == WebButton)
            SimplePopup.Confirm(StarCafeEventManager.Locale("POPUP_STARCAFE_CSR_WEB_DESC"), null, () => OpenCampaignPage(Statics.Instance.starcafe_config.CSRWebPageUrl));
    }

    /// <summary>The campaign's page in the system browser; only a web address (http or https) is opened.</summary>
    public static bool OpenCampaignPage(string? url)
    {
        // A relative or malformed text fails the parse and another scheme fails the comparison.
        // Uri lower-cases the scheme, so an address written in capitals is accepted too.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            QelDebug.LogWarning("[PopupStarCafe::OpenCampaignPage] the campaign page is not a web address; nothing is opened");
            return false;
        }
        // Opens the parsed form rather than the given text, so what was checked is what the
        // browser receives.
        Application.OpenURL(uri.AbsoluteUri);
        return true;
    }

    protected static void Set(Text? t, string text)
    {
        if (t != null) t.text = text;
    }
}

/// <summary>
/// The plain look. All behaviour is inherited; the variants differ only in the prefab named here.
/// </summary>
[Popup(url_path = BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafe")]
public sealed class PopupStarCafe : PopupStarCafe_Base;

/// <summary>
/// The charity look, with its own prefab. Whether the heart gauge is refreshed depends on the
/// manager's mode, not on this type.
/// </summary>
[Popup(url_path = BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafe_CSR")]
public sealed class PopupStarCafe_CSR : PopupStarCafe_Base;
