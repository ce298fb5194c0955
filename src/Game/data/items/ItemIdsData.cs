using System.Globalization;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Util;
using TwinTiles.Startup;
using TwinTiles.Framework.Core;

namespace TwinTiles.Data.Items;

// Inside TwinTiles.Data the name Statics is the namespace; the alias names the holder.
using Statics = TwinTiles.Data.Statics.Statics;

/// <summary>
/// One reward or item written as "type:sub:count"; lists are joined by ",". Every reward, price,
/// package content and mailbox item of the game travels in this form.
/// </summary>
public struct ItemIdsData : IEquatable<ItemIdsData>
{
    public const string ITEM_ID_FORMAT = "{0}:{1}:{2}";

    public enum EItemType
    {
        NONE = 0,
        PERI = 1,
        COIN = 2,
        ITEM = 3,
        HEART = 5,
        STRAWBERRY = 101,
        /// <summary>A full refill of the stamina kind named by the sub id.</summary>
        MAX = 102,
    }

    /// <summary>The sub ids of ITEM; also the id of the item's row in the item sheet.</summary>
    public enum ESubItemType
    {
        NONE = 0,
        ITEM_HINT = 1,
        ITEM_SHUFFLE = 2,
        ITEM_SPEEDFORK = 3,
        ITEM_BOMB = 4,
        ITEM_EASY_MODE = 5,
        ITEM_EASY_COMBO = 6,
        ITEM_TIME_MAGIC = 7,
        ITEM_HINT_CRAYON = 8,
        ITEM_MORE_TIME = 9,
        ITEM_INFINITE_STRAWBERRY_15 = 10,
        ITEM_INFINITE_STRAWBERRY_30 = 11,
        ITEM_INFINITE_STRAWBERRY_60 = 12,
        ITEM_INFINITE_STRAWBERRY_90 = 13,
        ITEM_INFINITE_STRAWBERRY_120 = 14,
        ITEM_INFINITE_STRAWBERRY_180 = 15,
        ITEM_INFINITE_HEART_15 = 16,
        ITEM_INFINITE_HEART_30 = 17,
        ITEM_INFINITE_HEART_60 = 18,
        ITEM_INFINITE_HEART_90 = 19,
        ITEM_INFINITE_HEART_120 = 20,
        ITEM_INFINITE_HEART_180 = 21,
        ITEM_INFINITE_EASY_MODE_15 = 22,
        ITEM_INFINITE_EASY_MODE_30 = 23,
        ITEM_INFINITE_EASY_MODE_60 = 24,
        ITEM_INFINITE_EASY_MODE_90 = 25,
        ITEM_INFINITE_EASY_MODE_120 = 26,
        ITEM_INFINITE_EASY_MODE_180 = 27,
        ITEM_INFINITE_EASY_COMBO_15 = 28,
        ITEM_INFINITE_EASY_COMBO_30 = 29,
        ITEM_INFINITE_EASY_COMBO_60 = 30,
        ITEM_INFINITE_EASY_COMBO_90 = 31,
        ITEM_INFINITE_EASY_COMBO_120 = 32,
        ITEM_INFINITE_EASY_COMBO_180 = 33,
        ITEM_INFINITE_ADD_TIME_15 = 34,
        ITEM_INFINITE_ADD_TIME_30 = 35,
        ITEM_INFINITE_ADD_TIME_60 = 36,
        ITEM_INFINITE_ADD_TIME_90 = 37,
        ITEM_INFINITE_ADD_TIME_120 = 38,
        ITEM_INFINITE_ADD_TIME_180 = 39,
        ITEM_INFINITE_HINT_15 = 40,
        ITEM_INFINITE_HINT_30 = 41,
        ITEM_INFINITE_HINT_60 = 42,
        ITEM_INFINITE_HINT_90 = 43,
        ITEM_INFINITE_HINT_120 = 44,
        ITEM_INFINITE_HINT_180 = 45,
        ITEM_INFINITE_STRAWBERRY_5 = 46,
        ITEM_INFINITE_STRAWBERRY_10 = 47,
        ITEM_INFINITE_HEART_5 = 48,
        ITEM_INFINITE_HEART_10 = 49,
        ITEM_INFINITE_EASY_MODE_5 = 50,
        ITEM_INFINITE_EASY_MODE_10 = 51,
        ITEM_INFINITE_EASY_COMBO_5 = 52,
        ITEM_INFINITE_EASY_COMBO_10 = 53,
        ITEM_INFINITE_ADD_TIME_5 = 54,
        ITEM_INFINITE_ADD_TIME_10 = 55,
        ITEM_INFINITE_HINT_5 = 56,
        ITEM_INFINITE_HINT_10 = 57,
        ITEM_INFINITE_STRAWBERRY = 101,
        ITEM_INFINITE_HEART = 102,
        ITEM_INFINITE_EASY_MODE = 103,
        ITEM_INFINITE_EASY_COMBO = 104,
        ITEM_INFINITE_ADD_TIME = 105,
        ITEM_INFINITE_HINT = 106,
        ITEM_KITCHEN_MAT_1 = 201,
        ITEM_KITCHEN_MAT_2 = 202,
        ITEM_KITCHEN_MAT_3 = 203,
        ITEM_KITCHEN_MAT_4 = 204,
        ITEM_KITCHEN_MAT_5 = 205,
    }

    /// <summary>The kind of a reward made of several items; the member name is its text key.</summary>
    public enum EPackageType
    {
        NONE = 0,
        ITEM_ALL = 1,
        PASSIVE_ALL = 2,
        UNLIMITED_ALL = 3,
        KITCHEN_MATERIAL = 4,
    }

    public EItemType item_type;
    public int item_subId;
    public int item_count;

    /// <summary>Reads one item text. Fewer than three parts give the empty item; parts after the third are ignored.</summary>
    public ItemIdsData(string? obj)
    {
        item_type = EItemType.NONE;
        item_subId = 0;
        item_count = 0;
        if (obj == null) return;
        var parts = obj.Split(':');
        if (parts.Length < 3) return;
        // A server text with a part that is not a number must not take its caller down: it reads as no item.
        if (!TryPart(parts[0], out var type) || !TryPart(parts[1], out var sub) || !TryPart(parts[2], out var count))
        {
            QelDebug.LogWarning($"[ItemIdsData] item text is not three numbers, read as no item: {obj}");
            return;
        }
        item_type = (EItemType)type;
        item_subId = sub;
        item_count = count;
    }

    /// <summary>The count comes first.</summary>
    public ItemIdsData(int inCount, int inItemType, int inSubType)
    {
        item_type = (EItemType)inItemType;
        item_subId = inSubType;
        item_count = inCount;
    }

    public ItemIdsData(int inCount, EItemType inItemType, int inSubType) : this(inCount, (int)inItemType, inSubType) { }

    private static bool TryPart(string part, out int value) =>
        int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>One item per comma-separated entry, empty entries included (an empty text gives one empty item).</summary>
    public static ItemIdsData[] ParseItemIDs(string? item_ids)
    {
        var entries = (item_ids ?? string.Empty).Split(',');
        var result = new ItemIdsData[entries.Length];
        for (int i = 0; i < entries.Length; i++) result[i] = new ItemIdsData(entries[i]);
        return result;
    }

    public readonly string GetItemIds() =>
        string.Format(CultureInfo.InvariantCulture, ITEM_ID_FORMAT, (int)item_type, item_subId, item_count);

    public override readonly string ToString() => GetItemIds();

    private readonly ServerStatics.Item? ItemRow => ItemRowOf(item_subId);

    private static ServerStatics.Item? ItemRowOf(int id) => Statics.Instance.item.Find(r => r.id == id);

    /// <summary>The text key of the item's name.</summary>
    public readonly string nameKey => item_type switch
    {
        EItemType.PERI => "PERI",
        EItemType.COIN => "COIN",
        EItemType.HEART => "HEART",
        EItemType.STRAWBERRY => "STRAWBERRY",
        EItemType.ITEM => ItemRow?.name ?? string.Empty,
        EItemType.MAX => item_subId switch { 5 => "ITEM_HEART_PACK", 101 => "ITEM_BERRY_PACK", _ => string.Empty },
        _ => string.Empty,
    };

    public readonly string name => ProjectExtension.Locale(nameKey);

    /// <summary>The visible name of the item's kind, without its duration or amount.</summary>
    public readonly string GetNameWithoutValue()
    {
        var row = ItemRow;
        if (row != null && row.change_to > 0 && ItemRowOf(row.change_to) is { } shown)
            return ProjectExtension.Locale(shown.name);
        return name;
    }

    /// <summary>The count of a currency, the item row's value for an item (minutes for an unlimited one), else 0.</summary>
    public readonly int GetValue() => item_type switch
    {
        EItemType.PERI or EItemType.COIN or EItemType.HEART or EItemType.STRAWBERRY => item_count,
        EItemType.ITEM => ItemRow?.value ?? 0,
        _ => 0,
    };

    public readonly string GetAmount(bool addUnit)
    {
        if (IsUnlimitedItem())
            return GetValue().ToString(CultureInfo.InvariantCulture) + (addUnit ? ProjectExtension.Locale("MINUTE") : string.Empty);
        return item_count.ToString(CultureInfo.InvariantCulture) + (addUnit ? ProjectExtension.Locale("UNIT") : string.Empty);
    }

    /// <summary>Decided by the item row of the sub id, whatever the type (except a refill).</summary>
    public readonly bool IsUnlimitedItem() => item_type != EItemType.MAX && ItemRow is { IsUnlimited: true };

    public readonly bool IsPassiveItem() => item_type == EItemType.ITEM && item_subId is >= 5 and <= 8;

    public readonly bool IsTopUIItem() =>
        item_type is EItemType.PERI or EItemType.COIN or EItemType.HEART or EItemType.STRAWBERRY;

    private readonly bool IsInfiniteKind(int kind) =>
        (item_subId >= 10 + 6 * kind && item_subId <= 15 + 6 * kind) || item_subId == 46 + 2 * kind || item_subId == 47 + 2 * kind;

    public readonly bool IsInfiniteStrawberry() => IsInfiniteKind(0);
    public readonly bool IsInfiniteHeart() => IsInfiniteKind(1);
    public readonly bool IsInfiniteEasyMode() => IsInfiniteKind(2);
    public readonly bool IsInfiniteEasyCombo() => IsInfiniteKind(3);
    public readonly bool IsInfiniteAddTime() => IsInfiniteKind(4);
    public readonly bool IsInfiniteHint() => IsInfiniteKind(5);

    private static readonly ESubItemType[] FreeTimeKinds =
    {
        ESubItemType.ITEM_INFINITE_EASY_MODE, ESubItemType.ITEM_INFINITE_EASY_COMBO,
        ESubItemType.ITEM_INFINITE_ADD_TIME, ESubItemType.ITEM_INFINITE_HINT,
    };

    public static bool IsFreeTimeItem(ItemIdsData[]? inItemIdsDatas) => CheckSubItemId(inItemIdsDatas, FreeTimeKinds);

    /// <summary>Whether the items' sub ids account for every entry of the sub types (same lengths required).</summary>
    public static bool CheckSubItemId(ItemIdsData[]? inItemIdsDatas, ESubItemType[]? inSubTypes)
    {
        if (inItemIdsDatas == null || inSubTypes == null || inItemIdsDatas.Length != inSubTypes.Length) return false;
        if (inItemIdsDatas.Length == 0) return true;
        int sum = 0;
        foreach (var item in inItemIdsDatas)
            foreach (var sub in inSubTypes)
                if ((int)sub == item.item_subId) sum++;
        return sum == inSubTypes.Length;
    }

    /// <summary>Whether a stamina reward belongs to the other world and should be shown as this world's.</summary>
    public static bool ShouldItBeConverted(ItemIdsData inItem) => GameConfig.worldType switch
    {
        EWorldType.FOOD_OCEAN => inItem.IsInfiniteStrawberry() || inItem.item_type == EItemType.STRAWBERRY,
        EWorldType.FOOD_TREE => inItem.IsInfiniteHeart() || inItem.item_type == EItemType.HEART,
        _ => false,
    };

    public static ItemIdsData ConvertItemByWrold(ItemIdsData inItem)
    {
        if (!ShouldItBeConverted(inItem)) return inItem;
        var result = inItem;
        if (inItem.item_type == EItemType.HEART) result.item_type = EItemType.STRAWBERRY;
        else if (inItem.item_type == EItemType.STRAWBERRY) result.item_type = EItemType.HEART;
        else if (inItem.item_subId is >= 10 and <= 15) result.item_subId += 6;
        return result;
    }

    public readonly bool Equals(ItemIdsData other) =>
        item_type == other.item_type && item_subId == other.item_subId && item_count == other.item_count;

    public override readonly bool Equals(object? obj) => obj is ItemIdsData other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(item_type, item_subId, item_count);
    public static bool operator ==(ItemIdsData a, ItemIdsData b) => a.Equals(b);
    public static bool operator !=(ItemIdsData a, ItemIdsData b) => !a.Equals(b);
}
