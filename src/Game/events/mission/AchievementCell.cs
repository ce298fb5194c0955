// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Data.Items;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Framework.UI.Tableview;

namespace TwinTiles.Events.Mission;

/// <summary>One row of the achievement popup's lists: a goal, its reward and its claim, try or lock.</summary>
public sealed class AchievementCell : QELVerticalTableViewCell
{
    /// <summary>
    /// SetView shows a different set of views for each of these states; a value outside the four
    /// hides the row and logs a warning.
    /// </summary>
    public enum State
    {
        Locked = 0,
        Challenging = 1,
        Complete = 2,
        Rewarded = 3,
    }

    /// <summary>What one row shows.</summary>
    public sealed class Data
    {
        public State _state;
        /// <summary>
        /// The click handlers pass this number back to the owner of the list, and they also pass -1
        /// when no data has been bound.
        /// </summary>
        public int _index = -1;
        public bool _isNew;
        public ItemIdsData _itemIdsData;
        public string _caption = string.Empty;
        public string _progress = string.Empty;
        /// <summary>
        /// Read only in the Challenging state: true shows the progress text, false shows the try
        /// button instead.
        /// </summary>
        public bool _showProgress;
    }

    private Image? IMG_rewardComplete, IMG_newItem, IMG_unlock;
    private Button? BTN_Reward, BTN_Challenge;
    private Text? TXT_Count, TXT_Mission, TXT_RewardCount;
    private GameObject? OBJ_RewardButton;
    private UIItem? ITEM_rewardItem;

    /// <summary>
    /// The button listeners read these three fields at click time, so a recycled cell reports the
    /// row it shows now without new listeners.
    /// </summary>
    private Data? _data;
    private Action<int>? _onClickReward;
    private Action<int>? _onClickTryChallenge;

    public Data? CellData => _data;

    /// <summary>
    /// Binding has to come first because the listeners attach to the bound buttons. Run it once per
    /// cell: each run adds another pair of listeners, and one click would then be reported twice.
    /// </summary>
    public override void Initialze()
    {
        ViewBinder.Bind(this);
        ITEM_rewardItem ??= transform.Find("ITEM_rewardItem")?.GetComponent<UIItem>();
        BTN_Challenge?.onClick.AddListener(() =>
        {
            OnButtonEvent(BTN_Challenge);
            _onClickTryChallenge?.Invoke(_data?._index ?? -1);
        });
        BTN_Reward?.onClick.AddListener(() =>
        {
            OnButtonEvent(BTN_Reward);
            _onClickReward?.Invoke(_data?._index ?? -1);
        });
    }

    /// <summary>
    /// Fills the cell for one row and can be called again and again as the list recycles it. Null
    /// data hides the cell and leaves the rest untouched.
    /// </summary>
    public void SetView(Data? data, Action<int>? onClickReward, Action<int>? onClickTryChallenge)
    {
        gameObject.SetActive(true);
        if (data == null)
        {
            gameObject.SetActive(false);
            return;
        }
        _data = data;
        _onClickReward = onClickReward;
        _onClickTryChallenge = onClickTryChallenge;
        ITEM_rewardItem?.SetInfo(data._itemIdsData, Array.Empty<UIItem.PostFix>());
        if (TXT_RewardCount != null) TXT_RewardCount.text = "x" + data._itemIdsData.item_count;
        if (TXT_Mission != null) TXT_Mission.text = data._caption;
        IMG_newItem.SetActive(data._isNew);

        // A recycled cell still shows the views of its previous row, so all state views go off
        // before the switch turns on those that belong to the new state.
        TXT_Count.SetActive(false);
        IMG_unlock.SetActive(false);
        IMG_rewardComplete.SetActive(false);
        BTN_Challenge.SetActive(false);
        BTN_Reward.SetActive(false);
        OBJ_RewardButton?.SetActive(false);
        switch (data._state)
        {
            case State.Locked:
                IMG_unlock.SetActive(true);
                break;
            // This guarded case must stand before the plain Challenging case, which takes the rows
            // without a progress text. With _progress "3/10" and _showProgress true the row shows
            // "3/10" and no try button.
            case State.Challenging when data._showProgress:
                TXT_Count.SetActive(true);
                if (TXT_Count != null) TXT_Count.text = data._progress;
                break;
            case State.Challenging:
                BTN_Challenge.SetActive(true);
                break;
            case State.Complete:
                OBJ_RewardButton?.SetActive(true);
                BTN_Reward.SetActive(true);
                break;
            case State.Rewarded:
                IMG_rewardComplete.SetActive(true);
                break;
            // The row was made active at the top, so it has to be hidden again here.
            default:
                QelDebug.LogWarningFormat("[AchievementCell.SetView] Invalid State. state:{0}, id:{1}", data._state, data._index);
                gameObject.SetActive(false);
                break;
        }
    }
}

/// <summary>The recycling list of one tab; its rows come from the content box bound to it.</summary>
public sealed class AchievementTableView : QELVerticalTableView
{
    private PopupAchievementContentBox? _contentBox;

    /// <summary>
    /// Call this before rows are filled, since ResetCell does nothing without a content box. The
    /// template cell is hidden so that it does not appear as a row itself.
    /// </summary>
    public void SetView(PopupAchievementContentBox box)
    {
        _contentBox = box;
        _templateCell ??= transform.Find("Viewport/Content/Cell")?.GetComponent<AchievementCell>();
        if (_templateCell != null) _templateCell.gameObject.SetActive(false);
    }

    /// <summary>
    /// Only majorIndex selects the data; minorIndex plays no part in this list.
    /// </summary>
    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell)
    {
        if (_contentBox != null && cell is AchievementCell c)
            c.SetView(_contentBox.GetData(majorIndex), _contentBox.OnClickReward, _contentBox.OnClickTryChallenge);
    }

    /// <summary>Sets the row count and places the rows.</summary>
    public void Reload(int count)
    {
        // The count goes in first so that the refresh works with the new number of rows.
        SetTotalCellCount(count);
        Refresh();
    }
}
