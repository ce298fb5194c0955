using TwinTiles.Data.Model;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Data.Items;

using Statics = TwinTiles.Data.Statics.Statics;
using ItemRow = TwinTiles.Data.Statics.ServerStatics.Item;
using EItemType = ItemIdsData.EItemType;
using ESubItemType = ItemIdsData.ESubItemType;

/// <summary>
/// Whether a reward can be received or used right now: a stamina refill not while the stamina is full, an
/// unlimited item not while the same kind of period already runs; and the texts of a refused unlimited item.
/// </summary>
public static class ItemAvailabilityChecker
{
    public static bool IsAvailableItem(ItemIdsData itemIdsData)
    {
        switch (itemIdsData.item_type)
        {
            case EItemType.NONE: return false;
            case EItemType.PERI:
            case EItemType.COIN:
            case EItemType.HEART:
            case EItemType.STRAWBERRY: return true;
            case EItemType.ITEM: return IsAvailableItemIdsData(itemIdsData);
            case EItemType.MAX: return IsAvailableMax(itemIdsData);
            default:
                QelDebug.LogWarningFormat("[ItemAvailabilityChecker.IsAvariableItem] Invalid item_type. itemIdsData:{0}", itemIdsData);
                return false;
        }
    }

    public static bool IsAvailableItem(ItemRow? item) => IsAvailableStaticsItem(item);

    /// <summary>A full refill, refused while that stamina is at its maximum.</summary>
    public static bool IsAvailableMax(ItemIdsData itemIdsData)
    {
        if (!Enum.IsDefined(typeof(EItemType), itemIdsData.item_subId))
        {
            QelDebug.LogWarningFormat("[ItemAvailabilityChecker.IsAvailableMax] Not item_subId defined int ItemIdsData.EItemType. itemIdsData:{0}", itemIdsData);
            return false;
        }
        switch ((EItemType)itemIdsData.item_subId)
        {
            case EItemType.HEART: return ServerModel.Instance.HeartSimulator is not { IsMaxCount: true };
            case EItemType.STRAWBERRY: return ServerModel.Instance.BerrySimulator is not { IsMaxCount: true };
            default:
                QelDebug.LogWarningFormat("ItemAvailabilityChecker.IsAvailableMax] Invalid item_subId. itemIdsData:{0}", itemIdsData);
                return false;
        }
    }

    public static bool IsAvailableItemIdsData(ItemIdsData itemIdsData) => IsAvailableStaticsItem(RowOf(itemIdsData.item_subId));

    public static bool IsAvailableStaticsItem(ItemRow? item)
    {
        if (item == null)
        {
            QelDebug.LogWarning("[ItemAvailabilityChecker.IsAvariableStaticsItem] item is null.");
            return false;
        }
        switch (item.type)
        {
            case 1:
            case 2:
            case 3:
                return true;
            case 8:
            case 9:
                if (UnlimitedKindOf(item) is { } kind) return IsAvailableUnlimitedItem(kind);
                break;
        }
        QelDebug.LogWarningFormat("[ItemAvailabilityChecker.IsAvariableItem] Invalid item. id:{0}", item.id);
        return false;
    }

    /// <summary>Whether a period of the unlimited kind may start now: not while one that gives the same already runs.</summary>
    public static bool IsAvailableUnlimitedItem(ESubItemType type) => type switch
    {
        ESubItemType.ITEM_INFINITE_STRAWBERRY =>
            !TimeEventChecker.IsRunningBerryEvent && !GameEventManager.Get<UnlimitedStrawBerryEventManager>().IsRunning,
        ESubItemType.ITEM_INFINITE_HEART => !GameEventManager.Get<UnlimitedHeartEventManager>().IsRunning,
        >= ESubItemType.ITEM_INFINITE_EASY_MODE and <= ESubItemType.ITEM_INFINITE_HINT =>
            !TimeEventChecker.IsPlayingEventWithItemId((int)type) && !RainbowGivesFree((int)type),
        _ => false,
    };

    private static bool RainbowGivesFree(int unlimitedKind) =>
        GameEventManager.Get<RainbowTimeManager>().CheckFreeItemAvailable(UnlimitedItemManager.GetPassiveIdFromUnlimited(unlimitedKind));

    /// <summary>The confirmation text before an unlimited item from the mailbox is used; empty when none applies.</summary>
    public static string GetWarningMessageOnUseUnlimitedItem(ItemIdsData itemIdsData) => UnlimitedKindOf(itemIdsData) switch
    {
        ESubItemType.ITEM_INFINITE_STRAWBERRY => ProjectExtension.Locale("POPUP_FREE_ITEM_BERRY_USE_DESC"),
        ESubItemType.ITEM_INFINITE_HEART => ProjectExtension.Locale("POPUP_FREE_ITEM_HEART_USE_DESC"),
        { } kind when FailKey(kind) is { } key => ProjectExtension.Locale(key),
        _ => string.Empty,
    };

    /// <summary>The text shown when an unlimited item cannot be used now; empty when none applies.</summary>
    public static string GetDescOnUseFailUnlimitedItem(ItemIdsData itemIdsData) => UnlimitedKindOf(itemIdsData) switch
    {
        ESubItemType.ITEM_INFINITE_STRAWBERRY => ProjectExtension.Locale("POPUP_FREE_ITEM_BERRY_FAIL_DESC"),
        ESubItemType.ITEM_INFINITE_HEART => ProjectExtension.Locale("POPUP_FREE_ITEM_HEART_FAIL_DESC"),
        { } kind when FailKey(kind) is { } key =>
            RainbowGivesFree((int)kind) ? ProjectExtension.Locale("FREE_ITEM_FAIL_RBT") : ProjectExtension.Locale(key),
        _ => string.Empty,
    };

    private static string? FailKey(ESubItemType kind) => kind switch
    {
        ESubItemType.ITEM_INFINITE_EASY_MODE => "POPUP_FREE_ITEM_EASY_MODE_FAIL_DESC",
        ESubItemType.ITEM_INFINITE_EASY_COMBO => "POPUP_FREE_ITEM_EASY_COMBO_FAIL_DESC",
        ESubItemType.ITEM_INFINITE_ADD_TIME => "POPUP_FREE_ITEM_TIME_MAGIC_FAIL_DESC",
        ESubItemType.ITEM_INFINITE_HINT => "POPUP_FREE_ITEM_HINT_CRAYON_FAIL_DESC",
        _ => null,
    };

    private static ItemRow? RowOf(int id) => Statics.Instance.item.Find(r => r.id == id);

    /// <summary>The unlimited kind of an item reward whose row is an unlimited row; null otherwise.</summary>
    private static ESubItemType? UnlimitedKindOf(ItemIdsData itemIdsData) =>
        itemIdsData.item_type == EItemType.ITEM && RowOf(itemIdsData.item_subId) is { IsUnlimited: true } row ? UnlimitedKindOf(row) : null;

    /// <summary>The kind an unlimited row stands for (type 8: the row it changes to; type 9: its own id), when it names one.</summary>
    private static ESubItemType? UnlimitedKindOf(ItemRow row)
    {
        int kind = row.type == 8 ? row.change_to : row.id;
        return Enum.IsDefined(typeof(ESubItemType), kind) ? (ESubItemType)kind : null;
    }
}

/// <summary>The peri check before a purchase.</summary>
public static class SimpleCheck
{
    /// <summary>True when the player has the peri; otherwise the lack alert, then the cash shop on its peri tab, and false at once.</summary>
    public static bool CheckPeri(int inPrice)
    {
        int peri = ServerModel.Instance.veltis_user_attr.cash.IntValue();
        if (peri >= inPrice) return true;
        var screens = ModelScreens.Current;
        screens.ShowAlert(ProjectExtension.Locale("POPUP_INGAME_PERI_LACK_DESC"), screens.OpenCashShopPeriTab);
        return false;
    }
}
