using System.Text.Json.Serialization;
using TwinTiles.Events.Starcafe;
using TwinTiles.Server;
using TwinTiles.Framework.Core;

namespace TwinTiles.Data.Statics;

/// <summary>A row drawn by weight among rows of one kind.</summary>
public interface IWeightedRow
{
    int Weight { get; }
}

/// <summary>Row of "starcafe_config".</summary>
public sealed class StarcafeConfig : KeyValueRow { }

/// <summary>Row of "starcafe_menu".</summary>
public sealed class StarcafeMenu : ISData<int>
{
    public enum EMenuType { Cookie = 1, Coffee = 2, Cake = 3 }
    public enum EMenuGrade { A = 1, B = 2, C = 3 }

    public int id;
    public int type;
    public int weight;
    /// <summary>Coins earned for the menu.</summary>
    public int reward;
    public int grade;
    public string? name;

    public int GetKeyValue() => id;

    /// <summary>The grade; an unknown grade is logged and counts as C.</summary>
    public EMenuGrade GetGrade()
    {
        if (grade is >= 1 and <= 3) return (EMenuGrade)grade;
        QelDebug.LogError($"StarcafeMenu.GetGradeString - invalid grade. grade: {grade}");
        return EMenuGrade.C;
    }
}

/// <summary>Row of "starcafe_rewards".</summary>
public sealed class StarcafeRewards : ISData<int>, IWeightedRow
{
    public int id;
    /// <summary>1 a size-up reward, 3 a daily menu reward.</summary>
    public int type;
    public int weight;
    /// <summary>The amount, as a whole-number text.</summary>
    public string? reward;
    /// <summary>For type 3, the contest day it belongs to.</summary>
    public int day;

    public int GetKeyValue() => id;
    public int Weight => weight;
    public int RewardAmount => QelGsExtension.ToInt(reward);
}

/// <summary>Row of "starcafe_daily" (kept, not read).</summary>
public sealed class StarcafeDaily : ISData<int>
{
    public int id;
    public int mission_id;
    public int menu_id;
    public int goal;

    public int GetKeyValue() => id;
}

/// <summary>A final-rank reward of a contest, drawn by weight among the rows of its rank.</summary>
public abstract class RankRewardRow : ISData<int>, IWeightedRow
{
    public int id;
    public int rank;
    public string? item_ids;
    public int weight;
    public int send_type;

    public int GetKeyValue() => id;
    public int Weight => weight;
}

/// <summary>Row of "starcafe_event_reward".</summary>
public sealed class StarcafeEventReward : RankRewardRow { }

/// <summary>Row of "waffle_event_config".</summary>
public sealed class WaffleEventConfig : KeyValueRow { }

/// <summary>Row of "cooking_battle": a setting found by its key.</summary>
public sealed class CookingBattle : ISData<int>
{
    public int id;
    public string? key;
    public string? value;

    public int GetKeyValue() => id;
}

/// <summary>Row of "cooking_battle_cook": a dish a pan can cook.</summary>
public sealed class CookingBattleCook : ISData<int>
{
    public int id;
    public int event_world;
    public string? pan;
    public int grade;
    public string? food_name;
    public string? food_name_kor;
    public int min_hat;
    public int max_hat;
    /// <summary>Weight of the dish when a pan's dish is drawn.</summary>
    public double percentage;
    /// <summary>The drawn hat count, set on a copy of the row.</summary>
    [JsonIgnore] public int selectedHatCount;

    public CookingBattleCook() { }

    public CookingBattleCook(CookingBattleCook other)
    {
        id = other.id;
        event_world = other.event_world;
        pan = other.pan;
        grade = other.grade;
        food_name = other.food_name;
        food_name_kor = other.food_name_kor;
        min_hat = other.min_hat;
        max_hat = other.max_hat;
        percentage = other.percentage;
        selectedHatCount = other.selectedHatCount;
    }

    public int GetKeyValue() => id;
}

/// <summary>Row of "kitchen_food": one level of a kitchen dish.</summary>
public sealed class KitchenFood : ISData<int>
{
    public int id;
    public int type;
    public int level;
    public string? name;
    public string? effect;
    public string? effectInfo;
    /// <summary>Collection reward; the text "null" for none.</summary>
    public string? reward;
    public float value;
    public float valueIncrease;
    public int time;
    /// <summary>Item-id list of the materials needed; empty for none.</summary>
    public string? need;

    public int GetKeyValue() => id;
}

/// <summary>Row of "kitchen_event_config".</summary>
public sealed class KitchenEventConfig : KeyValueRow { }

/// <summary>Row of "kitchen_event_reward".</summary>
public sealed class KitchenEventReward : RankRewardRow { }

/// <summary>Row of "banana_contest_config".</summary>
public sealed class BananaContestConfig : KeyValueRow { }

/// <summary>Row of "banana_contest_reward".</summary>
public sealed class BananaContestReward : ISData<int>, IWeightedRow
{
    public int id;
    /// <summary>The league.</summary>
    public int team;
    public string? item_ids;
    /// <summary>1 to 3 the top three ranks, 4 promoted, 5 kept in the league.</summary>
    public int type;
    public int weight;
    public int send_type;

    public int GetKeyValue() => id;
    public int Weight => weight;
}

/// <summary>Weighted draws of the contest reward sheets.</summary>
public static class WeightedDraw
{
    /// <summary>
    /// Rows by weight, largest first (equal weights keep sheet order); r from 1 to the sum of weights
    /// (1 when the sum is 0); the first row whose running sum reaches r, else the last. Null for no rows.
    /// </summary>
    public static T? Pick<T>(IEnumerable<T> candidates) where T : class, IWeightedRow => Pick(candidates, null);

    /// <summary>As <see cref="Pick{T}(IEnumerable{T})"/>; <paramref name="draw"/> (given the sum, gives r) stands in for the random draw.</summary>
    public static T? Pick<T>(IEnumerable<T> candidates, Func<int, int>? draw) where T : class, IWeightedRow
    {
        var rows = candidates.OrderByDescending(r => r.Weight).ToList();
        if (rows.Count == 0) return null;
        int total = rows.Sum(r => r.Weight);
        int r = total <= 0 ? 1 : draw?.Invoke(total) ?? EngineRandom.Range(1, total + 1);
        int sum = 0;
        foreach (var row in rows)
        {
            sum += row.Weight;
            if (sum >= r) return row;
        }
        return rows[^1];
    }
}

/// <summary>Key/value contest settings read through named members with the defaults written in code.</summary>
public abstract class ContestConfigDic<T> : KeyValueDic<T> where T : KeyValueRow, new()
{
    /// <summary>The value as a whole number (0 when not one), or the default when the key is absent.</summary>
    protected int IntOr(string key, int defaultValue) =>
        TryGetValue(key, out var row) ? QelGsExtension.ToInt(row!.value) : defaultValue;

    /// <summary>The value read through the indexer: a missing key is logged and reads as 0.</summary>
    protected int RequiredInt(string key) => QelGsExtension.ToInt(this[key]?.value);

    /// <summary>The comma list read through the indexer; empty and "null" entries skipped. A missing key is logged and gives an empty list.</summary>
    protected List<int> RequiredIntList(string key)
    {
        var list = new List<int>();
        var text = this[key]?.value;
        if (text == null) return list;
        foreach (var entry in text.Split(','))
            if (!QelGsExtension.IsNullOrEmpty(entry)) list.Add(QelGsExtension.ToInt(entry));
        return list;
    }
}

public sealed class StarcafeConfigDic : ContestConfigDic<StarcafeConfig>
{
    public int TokenGetDefault => IntOr("token_get_default", 5);
    public int TokenAdded => IntOr("token_get_added_cnt", 1);
    public int TokenSub => IntOr("token_failed_sub_cnt", 1);
    public int TokenGetMax => IntOr("token_get_max", 10);
    public int TokenGetMin => IntOr("token_get_min", 3);
    public int TokenGetReclear => IntOr("token_get_reclear", 1);
    public int JoinConditionType => IntOr("join_condition_type", 2);
    public int JoinConditionGoal => IntOr("join_condition_goal", 1);
    public bool EnalbleJoinReward => !ContainsKey("enable_join_reward") || IntOr("enable_join_reward", 1) > 0;
    public int CSRModeGoal => IntOr("csr_goal", 10000000);
    public int AdDoubleToken => IntOr("ad_double_token", 2);
    public bool IsCSRMode => ContainsKey("csr_mode") && IntOr("csr_mode", 0) > 0;
    public string? CSRWebPageUrl => TryGetValue("csr_webpage", out var row) ? row!.value : DefaultCsrWebPage;
    public int PriceTypePeri(int type) => IntOr("order_cash_" + type, 1);
    public int PriceTypeToken(int type) => IntOr("order_token_" + type, 1);

    /// <summary>Shown when the sheet names no page for the charity variant.</summary>
    public const string DefaultCsrWebPage = "https://twintiles.example.org/charity";

    /// <summary>The star cafe's name of a menu type; empty for other types.</summary>
    public static string GetMenuTypeName(int type) =>
        type is >= 1 and <= 3 ? StarCafeEventManager.Locale("STARCAFE_TYPE_" + type) : string.Empty;
}

public sealed class StarcafeMenuDic : SDictionary<int, StarcafeMenu> { }

public sealed class StarcafeRewardsDic : SDictionary<int, StarcafeRewards>
{
    public StarcafeRewards? PickSizeUpReward() => WeightedDraw.Pick(data.Where(r => r.type == 1));
}

public sealed class StarcafeDailyDic : SDictionary<int, StarcafeDaily> { }

public sealed class StarcafeEventRewardDic : SDictionary<int, StarcafeEventReward>
{
    public StarcafeEventReward? PickReward(int inRank) => WeightedDraw.Pick(data.Where(r => r.rank == inRank));
}

/// <summary>
/// The waffle shop's settings. They have no defaults: a missing key is logged by the table and reads as
/// 0 (an empty list for the list settings), so a short sheet never stops the contest.
/// </summary>
public sealed class WaffleEventConfigDic : ContestConfigDic<WaffleEventConfig>
{
    public int TopStageWaffleCount => RequiredInt("stage_clear_waffle_count");
    public int TopStageMaterialCount => RequiredInt("stage_clear_material_count");
    public int ReplayMaterialCount => RequiredInt("replay_material_count");
    public bool EnableJoinReward => RequiredInt("enable_join_reward") > 0;
    public List<int> NormalServeCount => RequiredIntList("normal_serve_count");
    public List<int> VivozServeCount => RequiredIntList("vivoz_serve_count");
    public List<int> WaffleScoreList => RequiredIntList("waffle_score");
    public List<int> WaffleCoinList => RequiredIntList("waffle_coin");
    public int VivozWaffleScore => RequiredInt("vivoz_waffle_score");
    public int VivozWaffleCoin => RequiredInt("vivoz_waffle_coin");
    public int BoostAddedWaffleCount => RequiredInt("boost_added_waffle_count");
    public int VivozTimeLimit => RequiredInt("vivoz_time_limit");
    public int CustomerVisitDelay => RequiredInt("customer_visit_delay");
    public List<int> AdvertiseAddedMaterialCount => RequiredIntList("advertise_material_count");
    public int JoinServeCount => RequiredInt("join_serve_count");

    /// <summary>The score of a waffle type (0 is the ice cream); 0 outside the list.</summary>
    public int GetWaffleScore(int waffleType) => EntryOrZero(WaffleScoreList, waffleType);
    public int GetWaffleCoin(int waffleType) => EntryOrZero(WaffleCoinList, waffleType);

    private static int EntryOrZero(List<int> list, int index) => index >= 0 && index < list.Count ? list[index] : 0;
}

public sealed class CookingBattleDic : SDictionary<int, CookingBattle>
{
    /// <summary>The value of the first row with the key, or the default when no row has it.</summary>
    public string? GetValue(string key, string? defaultValue) => Find(r => r.key == key) is { } row ? row.value : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        Find(r => r.key == key) is { } row ? QelGsExtension.ToInt(row.value) : defaultValue;

    /// <summary>A comma list of exactly <paramref name="defaults"/>.Length whole numbers; any other count gives the defaults.</summary>
    public int[] GetInts(string key, params int[] defaults)
    {
        var text = GetValue(key, null);
        if (text == null) return defaults;
        var parts = text.Split(',');
        return parts.Length == defaults.Length ? parts.Select(p => QelGsExtension.ToInt(p.Trim())).ToArray() : defaults;
    }

    public int WashTotalTime => GetInt("wash_total_time", 7200);
    public int[] WashTimeBound => GetInts("wash_time_bound", 1800, 3600, 5400);
    public int[] WashFee => GetInts("wash_fee", 1, 2, 3, 4);
    public int[] WashPanRewardCount => GetInts("wash_pan_reward_count", 1, 1, 1, 1);
    public int[] PanAddedCount => GetInts("pan_added_count", 1, 1, 1);
    public int[] ImmediatelyCookFee => GetInts("immediately_cook_fee", 4, 3, 2);
    public int[] ImmediatelyCookReward => GetInts("immediately_cook_reward", 1, 1, 1);
    public int MaxPlate => GetInt("max_plate", 10);
    public int BoostingCount => GetInt("boosting_count", 1);
    public int BoostingPan => GetInt("boosting_pan", 2);
    public string? JoinReward => GetValue("join_reward", "3:10:1");
    public int MissionGoalCount => GetInt("mission_goal_count", 5);
    public int EnableJoinReward => GetInt("enable_join_reward", 1);
}

public sealed class CookingBattleCookDic : SDictionary<int, CookingBattleCook> { }
public sealed class KitchenFoodDic : SDictionary<int, KitchenFood> { }

public sealed class KitchenEventConfigDic : ContestConfigDic<KitchenEventConfig>
{
    /// <summary>The dish of the kitchen contest's mission; a missing key is logged and reads as 0.</summary>
    public int MissionFoodId => RequiredInt("mission_food_id");

    /// <summary>The forks of the n-th step (n from 1); 0 when absent.</summary>
    public int ForkCount(int n) => IntOr("fork_count_" + n, 0);

    /// <summary>The weights of the material counts an ad may give (separated by blanks); missing is logged and gives none.</summary>
    public List<int> AdBonusIngredientRate =>
        (this["ad_bonus_ingredient_rate"]?.value ?? string.Empty)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(QelGsExtension.ToInt).ToList();
}

public sealed class KitchenEventRewardDic : SDictionary<int, KitchenEventReward> { }

/// <summary>The banana league's settings, read with the typed readers and their defaults.</summary>
public sealed class BananaContestConfigDic : KeyValueDic<BananaContestConfig>
{
    public int EpisodeNumGrouping => Get("episode_num_grouping", 3);
    public int BananaCountToJoin => Get("join_count", 6);
    public int MinCombo => Get("min_combo", 3);
    public string? JoinReward => Get("join_reward", "3:10:1");
    public string? RankUpChanceReward => Get("rankup_chance_reward", "3:10:1");
    public int League0RankUp => Get("team0_rank_up", 12);
    public int League1RankUp => Get("team1_rank_up", 12);
    public int League1Stay => Get("team1_rank_stay", 21);
    public int League2RankUp => Get("team2_rank_up", 12);
    public int League2Stay => Get("team2_rank_stay", 21);
    public int League3RankUp => Get("team3_rank_up", 10);
    public int League3Stay => Get("team3_rank_stay", 18);
    public int League4Stay => Get("team4_rank_stay", 12);
    public int EnableJoinReward => Get("enable_join_reward", 1);
    public int RankUpChancePeriFee => Get("rankup_chance_peri_fee", 10);
}

public sealed class BananaContestRewardDic : SDictionary<int, BananaContestReward> { }
