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
using TwinTiles.Lobby.UI;
using TwinTiles.Framework.UI.Tableview;

namespace TwinTiles.Events.Waffle;

using Server = TwinTiles.Server.Server;

/// <summary>The group list of the shop's ranking tab and of the result.</summary>
public sealed class VivozWaffleRankTableView : ContestMemberTableView<VivozWaffleUserCell, WaffleUserInfo>
{
    /// <summary>
    /// The zero-based line last asked for, or -1 while the list has not been scrolled to a player.
    /// </summary>
    public int CenteredLine { get; private set; } = -1;

    public void ScrollToCenter(int line)
    {
        // A player without a rank can arrive here as -1 (rank 0 minus one); the clamp turns that
        // into the first line.
        CenteredLine = Math.Max(0, line);
        LocateCell(CenteredLine, QELBaseTableView.ERangeAnchor.CENTER, 0f, null);
    }
}

/// <summary>A waffle group member: its score, its last change, and the rank's reward when the score reaches the row's condition.</summary>
public sealed class VivozWaffleUserCell : ContestMemberCell<WaffleUserInfo>
{
    private static WaffleEventManager Manager => GameEventManager.Get<WaffleEventManager>();

    /// <summary>
    /// The ranked list is fetched on each call, so a cell follows a changed group. A missing list
    /// or an index outside it gives no row instead of an exception.
    /// </summary>
    protected override WaffleUserInfo? RowAt(int index) => Manager.GetRankedGroupList() is { } list && index >= 0 && index < list.Count ? list[index] : null;
    protected override int ScoreOf(WaffleUserInfo row) => row.score;
    protected override string? ModifiedOf(WaffleUserInfo row) => row.score_modified;
    protected override string NameOf(WaffleUserInfo row) => row.GetNickname();
    protected override bool ShowsMyPicture => Manager.GetPrivacy();
    /// <summary>
    /// The same cell serves the shop's ranking tab and the result, so the presence of the result
    /// popup decides whether the date of the last change is shown.
    /// </summary>
    protected override bool ShowsDate => PopupManager.Instance.Has(typeof(PopupVivozWaffleEventResult));

    /// <summary>
    /// Needs both a reward for the rank and a score that reaches the event's condition: with a
    /// condition of 10, a score of 10 is enough. This differs from IsEligible below, which reads
    /// condition_value and wants a score above it.
    /// </summary>
    protected override bool HasReward(WaffleUserInfo row) =>
        Manager.RewardOf(row.rank) != null && row.score >= (Manager.gameEvent?.condition ?? 0);
}

/// <summary>
/// The contest's end: the group with the player's row in view, and the reward to claim when the score is above the
/// row's minimum and the rank has one; a claim the server refuses closes with an alert and leaves the result unseen.
/// </summary>
[Popup(TemplatePath)]
public sealed class PopupVivozWaffleEventResult : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupVivozWaffleEventResult";
    public const float RewardMotionSpeed = 0.8f, PresentSeconds = 2f;
    /// <summary>
    /// Groups with more rows than this are scrolled to the player; shorter ones stay at the top.
    /// </summary>
    public const int CenteredAbove = 5;

    private Button? BTN_Claim, BTN_Confirm;
    private Text? TXT_RemainTime, TXT_NoReward, TXT_Bottom;
    private GameObject? OBJ_CanGetReward, OBJ_NoGetReward;
    private VivozWaffleRankTableView? _tableView;
    private RectTransform? _tableViewTemplate;
    private Animator? _rewardMotion;
    private EventRewardBox? _mainRewardIcon, _motionRewardIcon;
    private Action? _nextPopupCallback;
    private Coroutine? _timer;

    public bool CanGetReward => OBJ_CanGetReward != null && OBJ_CanGetReward.activeSelf;
    public string BottomText => TXT_Bottom?.text ?? string.Empty;
    public VivozWaffleRankTableView? Table => _tableView;
    /// <summary>
    /// Notes which way a claim went: "failed" for a refusal, "rewardBox" once the presentation
    /// starts.
    /// </summary>
    public List<string> Steps { get; } = new();

    private static WaffleEventManager Manager => GameEventManager.Get<WaffleEventManager>();

    protected override void Awake()
    {
        base.Awake();
        _tableView = GetComponentInChildren<VivozWaffleRankTableView>(true);
        _tableViewTemplate = transform.Find("Background/_tableViewTemplate") as RectTransform;
        // The animator and the second reward box sit on the same object, so activating
        // _rewardMotion in Co_Present brings up both.
        _rewardMotion = transform.Find("Background/OBJ_CanGetReward/_rewardMotion")?.GetComponent<Animator>();
        _mainRewardIcon = transform.Find("Background/OBJ_CanGetReward/_mainRewardIcon")?.GetComponent<EventRewardBox>();
        _motionRewardIcon = transform.Find("Background/OBJ_CanGetReward/_rewardMotion")?.GetComponent<EventRewardBox>();
        Listen(BTN_Claim);
        Listen(BTN_Confirm);
    }

    /// <summary>The back key does nothing: the result ends only by its claim or its confirm, which mark it seen.</summary>
    public override bool OnCloseBackButton() => false;

    /// <summary>
    /// Fills the result from the manager's current state: countdown, texts, the reward or no-reward
    /// half, then the list. The callback is kept until a confirm or a claim ends the popup.
    /// </summary>
    public void SetInfo(Action? nextPopupCallback)
    {
        _nextPopupCallback = nextPopupCallback;
        var m = Manager;
        _timer = StartCoroutine(Co_RemainTime());
        if (TXT_Bottom != null) TXT_Bottom.text = ProjectExtension.Locale("POPUP_WAFFLE_NOCANDY_MSG", m.gameEvent?.condition ?? 0);
        if (TXT_NoReward != null) TXT_NoReward.text = ProjectExtension.Locale("POPUP_BANANA_RESULT_NO_REWARD1");
        int myRank = m.GetRank();
        // Both tests must pass. With a condition_value of "10", a score of 10 shows the no-reward
        // half and 11 shows the reward, provided the rank has one.
        bool can = IsEligible(m.GetUserScore(), m.gameEvent?.condition_value) && m.RewardOf(myRank) != null;
        OBJ_CanGetReward?.SetActive(can);
        OBJ_NoGetReward?.SetActive(!can);
        if (can)
        {
            // The resting box and the one in the opening animation are filled alike, so the reward
            // does not change when the motion starts.
            _mainRewardIcon?.SetInfo(myRank);
            _motionRewardIcon?.SetInfo(myRank);
            SoundManager.Instance?.Play("banana_firework", "sfx_common");
        }
        UpdateListitem(myRank);
    }

    /// <summary>A reward is for a score above the row's minimum; a value that is not a number counts as 0.</summary>
    public static bool IsEligible(int score, string? conditionValue) =>
        score > (int.TryParse(conditionValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0);

    private void UpdateListitem(int myRank)
    {
        if (_tableView == null) return;
        if (_tableViewTemplate != null)
        {
            var rt = (RectTransform)_tableView.transform;
            // Only the height comes from the template; the list keeps its own width.
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, _tableViewTemplate.rect.height);
        }
        var list = Manager.GetRankedGroupList();
        // Covers both a missing and an empty list; the table is hidden, and the rest of the result
        // stays usable.
        if (list is not { Count: > 0 })
        {
            _tableView.gameObject.SetActive(false);
            QelDebug.LogWarning("[PopupVivozWaffleEventResult][UpdateListitem] User list is null!");
            return;
        }
        _tableView.gameObject.SetActive(true);
        _tableView.SetTotalCellCount(list.Count);
        _tableView.Refresh();
        if (list.Count > CenteredAbove) _tableView.ScrollToCenter(myRank - 1);
    }

    /// <summary>
    /// Updates the countdown each second. The text is written before it is tested, so an empty one
    /// clears the label and then ends the loop.
    /// </summary>
    private IEnumerator Co_RemainTime()
    {
        while (TXT_RemainTime != null)
        {
            var text = Manager.gameEvent?.GetRemainTime(TimeManager.localServerTime) ?? string.Empty;
            TXT_RemainTime.text = text;
            if (string.IsNullOrEmpty(text)) yield break;
            yield return new WaitForSeconds(1f);
        }
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Claim) RequestReward();
        else if (button == BTN_Confirm)
        {
            // The banner is removed and the result marked seen before closing, so both are settled
            // by the time the next popup runs.
            ContestEventBase.Banners?.RemoveEvent(EEventId.VIVOZ_WAFFLE);
            Manager.SawResultIndiv();
            var next = _nextPopupCallback;
            Close(true, false, false);
            next?.Invoke();
        }
    }

    /// <summary>
    /// Asks the server for the rank's reward and presents it only after the server agrees. Without
    /// a reward for the rank, nothing is sent and the popup stays open.
    /// </summary>
    public void RequestReward()
    {
        var m = Manager;
        int rank = m.GetRank(ServerModel.Instance.user_id);
        var reward = m.RewardOf(rank);
        if (reward == null) return;
        // Only the first entry is presented, so "a,b" shows "a"; the claim itself goes by the
        // reward's id. Missing item ids give an empty text.
        var first = reward.item_ids?.Split(',').FirstOrDefault() ?? string.Empty;
        SimpleLoading.Show(false);
        Server.Instance.waffle_individual_reward(ok =>
        {
            SimpleLoading.Hide(false);
            // The answer may arrive after the popup is gone. The loading cover is hidden before
            // this test, so it comes down either way.
            if (!this.IsAlive()) return;
            if (ok)
            {
                MainUIController.Instance?.RefreshTopUI();
                // Marked seen before the presentation, so the claim is recorded even if the
                // animation is cut short.
                m.SawResultIndiv();
                StartCoroutine(Co_Present(first));
                return;
            }
            Steps.Add("failed");
            ContestEventBase.Banners?.RemoveEvent(EEventId.VIVOZ_WAFFLE);
            var next = _nextPopupCallback;
            Close(true, false, false);
            // The next popup waits for the alert's callback, so the two do not open together.
            SimplePopup.Alert(ProjectExtension.Locale("FAIL_RECEIVE_REWARD"), null, () => next?.Invoke(), ProjectExtension.Locale("POPUP_COMMON_BT_OK"));
        }, m.GetEventSeason(), reward.id, rank);
    }

    /// <summary>
    /// Plays the box opening for PresentSeconds, closes this popup, then shows the reward in one of
    /// its own. The caller's callback is passed along to that popup, which keeps the order result,
    /// reward, next popup.
    /// </summary>
    private IEnumerator Co_Present(string itemIds)
    {
        if (_rewardMotion != null)
        {
            _rewardMotion.gameObject.SetActive(true);
            _rewardMotion.speed = RewardMotionSpeed;
            _rewardMotion.Play("rewardBox");
        }
        Steps.Add("rewardBox");
        SoundManager.Instance?.Play("banana_rewardbox", "sfx_common");
        yield return new WaitForSeconds(PresentSeconds);
        ContestEventBase.Banners?.RemoveEvent(EEventId.VIVOZ_WAFFLE);
        var next = _nextPopupCallback;
        Close(true, false, false);
        var item = new ItemIdsData(itemIds);
        PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(item, ""), _ =>
        {
            MainUIController.Instance?.RefreshTopUI();
            IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale("GET_ITEM", item.name, item.item_count));
            next?.Invoke();
        });
    }

    /// <summary>
    /// Stops the countdown, which otherwise runs until the remaining time is empty or its label is
    /// gone.
    /// </summary>
    protected override void PrevClose()
    {
        base.PrevClose();
        if (_timer != null) StopCoroutine(_timer);
        _timer = null;
    }
}

/// <summary>The player's row climbing the group after the shop's ranking tab found a better rank; the rows passed slide down.</summary>
[Popup(TemplatePath)]
public sealed class PopupVivozWaffleEventChangeRank : ContestChangeRankPopup<VivozWaffleUserCell, WaffleUserInfo>
{
    public const string TemplatePath = "Prefabs/Popup/PopupVivozWaffleEventChangeRank";

    /// <summary>
    /// Supplies the same ranked list that the cells read, so positions in the climb match the rows
    /// shown.
    /// </summary>
    protected override List<WaffleUserInfo>? Group() => GameEventManager.Get<WaffleEventManager>().GetRankedGroupList();
}
