using TwinTiles.Framework.Core;

namespace TwinTiles.Events.Kitchen;

/// <summary>The kitchen's foods give skills that strengthen the play; a player owns a skill only through a food.</summary>
public sealed class KitchenManager : Singleton<KitchenManager>
{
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
    }

    /// <summary>The food types of the kitchen's daily reward.</summary>
    public static readonly string[] DAILY_REWARD_TYPES = { "301", "302", "303" };

    /// <summary>The kitchen foods that strengthen the passive items.</summary>
    public enum ETypeBuffToPassiveItem
    {
        RAINBOW_PAN_CAKE = 103,
        ICING_COOKYE = 104,
        CUSTARD = 105,
    }

    /// <summary>The level each owned food gives, by food type (set by the kitchen when it knows the foods).</summary>
    public Dictionary<int, int> FoodLevels { get; } = new();

    /// <summary>0 when the player owns no food of the type, else the level the owned food gives.</summary>
    public int GetHasFoodLevelByType(int foodType) => FoodLevels.TryGetValue(foodType, out var level) ? level : 0;

    /// <summary>The first-level dish of a zero-based food number, or none.</summary>
    public Data.Statics.KitchenFood? GetSelectFoodInfo(int index) =>
        index < 0 ? null : Data.Statics.Statics.Instance.kitchen_food.data.Where(f => f.level <= 1).ElementAtOrDefault(index);

    /// <summary>The materials the player owns, by item sub id (set by the kitchen when it knows them).</summary>
    public Dictionary<int, int> Materials { get; } = new();

    public static bool CheckEnoughMaterial(int itemId, int count) => Instance.Materials.GetValueOrDefault(itemId) >= count;

    /// <summary>The values of the skills the player's foods give (set by the kitchen when it knows the foods).</summary>
    public Dictionary<Skills, float> OwnedSkills { get; } = new();

    /// <summary>False when no owned food gives the skill (the value is left as it was).</summary>
    public bool GetSkillValue(Skills skill, out float value)
    {
        if (OwnedSkills.TryGetValue(skill, out var v))
        {
            value = v;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>The owned foods at their levels (their rows of the kitchen sheet), for the item shop's kitchen strip.</summary>
    public List<Data.Statics.KitchenFood> GetSkillFoodList()
    {
        var list = new List<Data.Statics.KitchenFood>();
        foreach (var row in Data.Statics.Statics.Instance.kitchen_food.data)
            if (FoodLevels.TryGetValue(row.type, out var level) && level == row.level) list.Add(row);
        return list;
    }

    /// <summary>The food type's index among the kitchen's food types in sheet order; 0 when absent.</summary>
    public int GetFoodIndexByType(int foodType)
    {
        var types = Data.Statics.Statics.Instance.kitchen_food.data.Select(r => r.type).Distinct().ToList();
        int i = types.IndexOf(foodType);
        return i < 0 ? 0 : i;
    }
}
