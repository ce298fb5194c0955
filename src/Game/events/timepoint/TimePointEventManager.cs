using TwinTiles.Data.Items;
using TwinTiles.Events.Core;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Events.Timepoint;

/// <summary>The time-point event as the end of a play asks it: the rewards the points reached, shown one after another.</summary>
public sealed class TimePointEventManager : EventBase
{
    /// <summary>Rewards reached and not shown yet; the event fills it when its reward batch is answered.</summary>
    public List<ItemIdsData> RewardedItems { get; } = new();

    /// <summary>
    /// Shows the pending rewards one after another; after the last calls back true and then false. With nothing
    /// pending it calls back false at once.
    /// </summary>
    public void ShowRewardedItems(Action<bool> callback)
    {
        if (RewardedItems.Count == 0)
        {
            callback(false);
            return;
        }
        var items = RewardedItems.ToList();
        RewardedItems.Clear();
        ShowNext(items, 0, callback);
    }

    private static void ShowNext(List<ItemIdsData> items, int index, Action<bool> callback)
    {
        if (index >= items.Count)
        {
            callback(true);
            callback(false);
            return;
        }
        PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(items[index], null), _ => ShowNext(items, index + 1, callback));
    }
}
