using TwinTiles.Data.Items;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Play.Popups;

/// <summary>
/// What the result and fail popups of a stage share: the cells of the play's rewards, the friends' best scores
/// shown beside the popup while it is open, and the ways on to the map or to a retry.
/// </summary>
public abstract class StageEndPopup : PlayPopup
{
    public const float REWARD_SPACING = 12f;

    public readonly List<RewardCell> rewardCells = new();
    protected UIBestScoreFriends? _uiBestScoreFriends;

    public UIBestScoreFriends? BestScoreFriends => _uiBestScoreFriends;

    protected static InGameController? C => InGameController.Instance;

    /// <summary>One reward cell per reward under <paramref name="parent"/>, in order, in place of the earlier ones.</summary>
    protected void FillRewards(RectTransform? parent, IEnumerable<StageResultRewardData> rewards)
    {
        foreach (var cell in rewardCells) if (cell.IsAlive()) Destroy(cell.gameObject);
        rewardCells.Clear();
        if (parent == null) return;
        foreach (var reward in rewards)
        {
            var cell = RewardCell.CreateInstance(parent);
            if (reward.IsEventReward) cell.SetInfo(ToEventReward(reward));
            else cell.SetInfo(ToItem(reward));
            rewardCells.Add(cell);
        }
        UIRectExtension.ArrangeRow(parent, REWARD_SPACING);
    }

    internal static EventRewardData ToEventReward(StageResultRewardData r) => new(r.EventRewardData.eventType, r.EventRewardData.subId, r.EventRewardData.count);

    internal static ItemIdsData ToItem(StageResultRewardData r) => new(r.ItemIdsData.item_count, r.ItemIdsData.item_type, r.ItemIdsData.item_subId);

    /// <summary>The friends' best scores of the stage, beside the popup until it closes.</summary>
    protected void ShowBestScores(int stageNumber)
    {
        if (transform.parent == null) return;
        _uiBestScoreFriends = UIBestScoreFriends.CreateInstance(transform.parent);
        _uiBestScoreFriends.SetActive(true);
        _uiBestScoreFriends?.SetInfo(stageNumber, viewCamera, sortingOrder);
    }

    protected override void PrevClose()
    {
        base.PrevClose();
        RemoveBestScores();
    }

    // The strip lies beside the popup, not under it: a popup cleared without closing (a scene change) takes it along here.
    protected override void OnDestroy()
    {
        RemoveBestScores();
        base.OnDestroy();
    }

    private void RemoveBestScores()
    {
        if (_uiBestScoreFriends.IsAlive()) Destroy(_uiBestScoreFriends!.gameObject);
        _uiBestScoreFriends = null;
    }

    /// <summary>Closes, then goes back to the map (past the rank change when it applies).</summary>
    protected void CloseToMap()
    {
        CloseNow();
        C?.GotoWorldmap(false);
    }

    /// <summary>Closes, then offers the same stage again through the shop.</summary>
    protected void CloseToRetry()
    {
        CloseNow();
        C?.ShowItemShop();
    }
}
