using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Events.Kitchen;

/// <summary>
/// The kitchen's fixed food layout and every rule that reads the kitchen sheet and the player's kitchen records:
/// rows, levels, skills, cookability, the pot, the collection and the countdown texts. It keeps no state of its
/// own; the player's state lives in the data model and changes only through server replies.
/// </summary>
public sealed class KitchenManager : Singleton<KitchenManager>
{
    public const int MAX_FOOD_COUNT = 18;
    public const int MAX_FOOD_INDEX = 16;
    public const int NORMAL = 5;
    public const int COLLECTION = 53;
    public const int COLLECTION_COUNT = 6;
    public const int COLLECTION_BOOK_ITEM = 17;
    public const int FOOD_ITEM_DELTA = 201;
    public const int MODE_COOKING_NOMAL = 0;
    public const int MODE_COOKING_START = 1;
    public const int MODE_COOKING_END = 2;
    public const int MODE_HOME = 3;

    public enum Skills
    {
        HintCountUp = 101,
        BombCountUp = 102,
        HintDelayReduce = 103,
        TimeMagicExtend = 104,
        EasyComboTimeExtendPercent = 105,
        ClearCoinCountUp = 106,
        StageTimeExtend = 107,
        ForkComboCountReduce = 108,
        VazuziruriTimeExtend = 109,
        End = 110,
    }

    public enum CollectionFoodState
    {
        Incomplete = 0,
        Complete = 1,
        Rewarded = 2,
        RewardEmpty = 3,
    }

    /// <summary>The kitchen foods that strengthen the passive items.</summary>
    public enum ETypeBuffToPassiveItem
    {
        RAINBOW_PAN_CAKE = 103,
        ICING_COOKYE = 104,
        CUSTARD = 105,
    }

    public static readonly string[] MATERIAL_KEYS = { "201", "202", "203", "204", "205" };
    /// <summary>The food types of the kitchen's daily reward.</summary>
    public static readonly string[] DAILY_REWARD_TYPES = { "301", "302", "303" };

    private readonly List<int> _foodID = new() { 1, 2, 3, 4, 5, 6, 9, 12, 19, 23, 29, 36, 39, 42, 45, 47, 51, 53 };
    private readonly List<int> _foodType = new() { 1, 2, 3, 4, 5, 101, 102, 103, 104, 105, 106, 107, 108, 109, 301, 302, 303 };
    private KitchenFoodDic? _foodList;
    private List<string> _dailyRewardList = new();

    private static ServerModel Model => ServerModel.Instance;

    // ---- layout and lookup

    /// <summary>The food type at a food index; 0 (logged) outside the layout.</summary>
    public int GetFoodTypeByIndex(int index)
    {
        if (index >= 0 && index < _foodType.Count) return _foodType[index];
        QelDebug.LogWarningFormat("[KitchenManager.GetFoodTypeByIndex] Index out of range. {0}", index);
        return 0;
    }

    /// <summary>The food index of a type; 0 when absent, so an unknown type shows as the first food.</summary>
    public int GetFoodIndexByType(int type)
    {
        int n = Math.Min(_foodType.Count, MAX_FOOD_COUNT);
        for (int i = 0; i < n; i++)
            if (_foodType[i] == type) return i;
        return 0;
    }

    /// <summary>The food index whose rows hold the id; -1 below 1 and for the collection rows.</summary>
    public int GetIndexById(int id)
    {
        for (int i = 0; i <= MAX_FOOD_INDEX; i++)
            if (_foodID[i] <= id && id < _foodID[i + 1]) return i;
        return -1;
    }

    /// <summary>The food's row count; 0 (logged) outside the layout.</summary>
    public int GetMaxLevelThisIndex(int index)
    {
        if (index >= 0 && index <= MAX_FOOD_INDEX) return _foodID[index + 1] - _foodID[index];
        QelDebug.LogWarningFormat("[KitchenManager.GetMaxLevelThisIndex] Index out of range. {0}", index);
        return 0;
    }

    public bool CheckMaxLevel(int index, int level) => level + 1 == GetMaxLevelThisIndex(index);

    public KitchenFood? GetCollectionFoodInfo(int collectionIndex) => Row(COLLECTION + collectionIndex);

    public void init() => _foodList ??= Statics.Instance.kitchen_food;

    public KitchenFoodDic FoodList
    {
        get
        {
            init();
            return _foodList!;
        }
    }

    /// <summary>A row of the sheet by id; null (logged) when the sheet lacks it.</summary>
    private KitchenFood? Row(int id)
    {
        if (FoodList.TryGetValue(id, out var row) && row != null) return row;
        QelDebug.LogWarningFormat("[KitchenManager] No kitchen_food row {0}.", id);
        return null;
    }

    private static UserFood? Owned(int type) =>
        Model.user_food_set != null && Model.user_food_set.TryGetValue(type.ToString(CultureInfo.InvariantCulture), out var f) ? f : null;

    // ---- levels and skills

    /// <summary>The row the next cooking starts from, or the top row; null (logged) for an index outside 0 to 16.</summary>
    public KitchenFood? GetSelectFoodInfo(int index)
    {
        if (index < 0 || index > MAX_FOOD_INDEX)
        {
            QelDebug.LogWarningFormat("[KitchenManager.GetSelectFoodInfo] Index out of range. {0}", index);
            return null;
        }
        int type = _foodType[index];
        int level = 0;
        if (Owned(type) is { } owned && FoodList.TryGetValue(QelGsExtension.ToInt(owned.id) + 1, out var next) && next != null && next.type == type)
            level = next.level;
        return Row(_foodID[index] + level);
    }

    public int GetHasFoodLevelByType(int type)
    {
        if (Owned(type) is not { } owned) return 0;
        var rows = FoodList.data.Where(r => r.type == type).OrderBy(r => r.level).ToList();
        if (rows.Count == 1) return rows[0].level;
        int id = QelGsExtension.ToInt(owned.id);
        int i = rows.FindIndex(r => r.id == id);
        if (i < 0)
        {
            QelDebug.LogWarning("[KitchenManager.GetHasFoodLevelByType] No match id.");
            return 0;
        }
        return rows[Math.Min(i + 1, rows.Count - 1)].level;
    }

    /// <summary>The skill's value at the player's level; false (value untouched) when no owned food gives it.</summary>
    public bool GetSkillValue(Skills skill, out float value)
    {
        value = 0;
        if (EffectiveRow((int)skill) is not { } row) return false;
        value = row.value;
        return true;
    }

    private KitchenFood? EffectiveRow(int type)
    {
        if (Owned(type) is not { } owned) return null;
        int id = QelGsExtension.ToInt(owned.id);
        if (FoodList.TryGetValue(id + 1, out var next) && next != null && next.type == type) id++;
        return Row(id);
    }

    /// <summary>The effective rows of the owned skill foods, types 101 to 109 in order.</summary>
    public List<KitchenFood> GetSkillFoodList()
    {
        var list = new List<KitchenFood>();
        for (int t = (int)Skills.HintCountUp; t < (int)Skills.End; t++)
            if (EffectiveRow(t) is { } row) list.Add(row);
        return list;
    }

    // ---- cooking and materials

    public static bool CheckNowCooking(int type) => Model.user_now_cooking?.type == type.ToString(CultureInfo.InvariantCulture);

    public static bool CheckAlreadyCooked(int type) => Owned(type) != null;

    public int GetModeThisIndex(int index)
    {
        var cooking = Model.user_now_cooking;
        if (QelGsExtension.IsNullOrEmpty(cooking?.type) || cooking!.type != GetFoodTypeByIndex(index).ToString(CultureInfo.InvariantCulture))
            return MODE_COOKING_NOMAL;
        return CheckIsEnd() ? MODE_COOKING_END : MODE_COOKING_START;
    }

    public bool CheckPossibleCook(int index)
    {
        if (GetSelectFoodInfo(index) is not { } row) return false;
        var needs = ItemIdsData.ParseItemIDs(row.need);
        if (!QelGsExtension.IsNullOrEmpty(Model.user_now_cooking?.type) || Model.item_set == null) return false;
        foreach (var n in needs)
        {
            if (!Model.item_set.TryGetValue(n.item_subId.ToString(CultureInfo.InvariantCulture), out var item) || item == null) return false;
            if (QelGsExtension.ToInt(item.count) < n.item_count) return false;
        }
        return true;
    }

    public static bool CheckEnoughMaterial(int itemId, int count)
    {
        if (Model.item_set == null || !Model.item_set.TryGetValue(itemId.ToString(CultureInfo.InvariantCulture), out var item) || item == null)
            return count <= 0;
        return QelGsExtension.ToInt(item.count) >= count;
    }

    /// <summary>The owned count of a material; 0 when the player never had it.</summary>
    public static int GetMaterialCount(string itemId) =>
        Model.item_set != null && Model.item_set.TryGetValue(itemId, out var item) && item != null ? QelGsExtension.ToInt(item.count) : 0;

    public static bool CheckIsEnd()
    {
        var c = Model.user_now_cooking;
        if (c == null || QelGsExtension.IsNullOrEmpty(c.start) || QelGsExtension.IsNullOrEmpty(c.need_time)) return false;
        return TimeManager.GetTotalSecondsServerTime() >= (long)QelGsExtension.ToInt(c.start) + QelGsExtension.ToInt(c.need_time);
    }

    public static int GetCurrentCookingLeftTime()
    {
        var c = Model.user_now_cooking;
        if (c == null || QelGsExtension.IsNullOrEmpty(c.start)) return 0;
        return (int)((long)QelGsExtension.ToInt(c.start) + QelGsExtension.ToInt(c.need_time) - TimeManager.GetTotalSecondsServerTime());
    }

    public KitchenFood? GetNowCookingFoodInfo()
    {
        var c = Model.user_now_cooking;
        if (c == null || QelGsExtension.IsNullOrEmpty(c.id) || _foodList == null) return null;
        int id = QelGsExtension.ToInt(c.id);
        return _foodList.Find(r => r.id == id);
    }

    // ---- collection

    public CollectionFoodState GetCollectionFoodState(int i)
    {
        var row = GetCollectionFoodInfo(i);
        if (row == null || row.reward == "null" || Model.user_food_set == null) return CollectionFoodState.RewardEmpty;
        if (Owned(row.type) != null) return CollectionFoodState.Rewarded;
        var parts = (row.need ?? string.Empty).Split(',');
        if (parts.Length < 3)
        {
            QelDebug.LogWarningFormat("[KitchenManager.GetCollectionFoodState] Collection row {0} lists fewer than three foods.", row.id);
            return CollectionFoodState.RewardEmpty;
        }
        for (int k = 0; k < 3; k++)
        {
            int t = QelGsExtension.ToInt(parts[k].Trim());
            if (t == -1) return CollectionFoodState.RewardEmpty;
            if (Owned(t) == null) return CollectionFoodState.Incomplete;
        }
        return CollectionFoodState.Complete;
    }

    public bool CheckCollectionNew()
    {
        for (int i = 0; i < COLLECTION_COUNT; i++)
            if (GetCollectionFoodState(i) == CollectionFoodState.Complete) return true;
        return false;
    }

    /// <summary>
    /// How many of the layout's foods the player owns. The claimed collection entries share the set, and six of
    /// them exist, so the foods are counted by the layout's types rather than by subtracting entry types.
    /// </summary>
    public int GetOwnedFoodCount()
    {
        if (Model.user_food_set == null) return 0;
        int n = 0;
        foreach (var t in _foodType)
            if (Owned(t) != null) n++;
        return n;
    }

    // ---- texts

    public static string GetTimeBySec(int seconds) => TimeManager.TimeSpanToHangul(TimeSpan.FromSeconds(seconds));

    public static string GetTimeExcludeZero(int seconds)
    {
        if (seconds < 0) return string.Empty;
        int h = seconds / 3600, m = seconds % 3600 / 60, s = seconds % 60;
        string H() => ProjectExtension.Locale("TIME_HOUR", h);
        string M() => ProjectExtension.Locale("TIME_MINUTE", m);
        string S() => ProjectExtension.Locale("TIME_SECOND", s);
        if (seconds < 3600)
        {
            if (m == 0) return S();
            return s == 0 ? M() : M() + S();
        }
        if (m == 0) return H();
        return s == 0 ? H() + M() : H() + M() + S();
    }

    // ---- daily reward list

    public void InitRewardList() => _dailyRewardList = new List<string>();
    public void setDailyRewardList(string text) => _dailyRewardList.Add(text);
    public List<string> getDailyRewardList() => _dailyRewardList;
}
