using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Server;
using PanType = TwinTiles.Data.Records.CbUserInfo.PanType;

namespace TwinTiles.Events.Cookingbattle;
using Server = TwinTiles.Server.Server;

/// <summary>What the dishes of one cook paid, by kind.</summary>
public readonly record struct DishTotals(int Hats, int Coins, int Hearts, int Strawberries)
{
    public bool PaysMoney => Coins > 0 || Hearts > 0 || Strawberries > 0;
}

// The battle's configuration, the dish draw, the payment of dishes, the wash bands and the mission record.
public partial class CookingBattleEventManager
{
    public enum MoneyType
    {
        None = -1,
        Coin = 0,
        Heart = 1,
        Strawberry = 2,
    }

    public const string UF_KEY_SEASON = "en";
    public const string UF_KEY_GOLD_PAN = "gold";
    public const string UF_KEY_IRON_PAN = "iron";
    public const string UF_KEY_JUNK_PAN = "junk";
    public const string UF_KEY_DISH = "dish";
    public const string UF_KEY_HAT = "hat";
    public const string UF_KEY_COOK_CNT = "cook_cnt";
    public const string UF_KEY_WASH_START = "wash_tm";

    public const string DISH = "dish";
    public const string HAT = "hat";
    public const string WASH_STARTED = "wash_started";
    public const string BOOSTING_SAW = "boosting_saw";

    /// <summary>The wash start that means no wash runs.</summary>
    public static readonly DateTime NoWash = new(1970, 1, 1, 0, 0, 0);
    public const string NoWashText = "1970-01-01 00:00:00";

    private static readonly string[] _moneyTypeNames = { "coin", "heart", "strawberry" };

    public int WashTotalTime { get; private set; } = 7200;
    public int WashTimeBound_low { get; private set; } = 1800;
    public int WashTimeBound_middle { get; private set; } = 3600;
    public int WashTimeBound_high { get; private set; } = 5400;
    public int WashFee_low { get; private set; } = 1;
    public int WashFee_middle1 { get; private set; } = 2;
    public int WashFee_middle2 { get; private set; } = 3;
    public int WashFee_high { get; private set; } = 4;
    public int WashPanRewardCount_low { get; private set; } = 1;
    public int WashPanRewardCount_middle1 { get; private set; } = 1;
    public int WashPanRewardCount_middle2 { get; private set; } = 1;
    public int WashPanRewardCount_high { get; private set; } = 1;
    public int PanAddedGold { get; private set; } = 1;
    public int PanAddedIron { get; private set; } = 1;
    public int PanAddedJunk { get; private set; } = 1;
    public int ImmediatelyCookFeeGold { get; private set; } = 4;
    public int ImmediatelyCookFeeIron { get; private set; } = 3;
    public int ImmediatelyCookFeeJunk { get; private set; } = 2;
    public int ImmediatelyCookRewardCountGold { get; private set; } = 1;
    public int ImmediatelyCookRewardCountIron { get; private set; } = 1;
    public int ImmediatelyCookRewardCountJunk { get; private set; } = 1;
    public int MaxPlate { get; private set; } = 10;
    public int BoostingCount { get; private set; } = 1;
    public int BoostingPan { get; private set; } = 2;
    public string JoinReward { get; private set; } = "3:10:1";
    public int MissionGoalCount { get; private set; } = 5;
    public int EnableJoinReward { get; private set; } = 1;

    /// <summary>The real r of a draw from the lowest to the highest value, both included; tests give a fixed one.</summary>
    public Func<float, float, float> RealDraw { get; set; } = (min, max) => EngineRandom.Range(min, max);
    /// <summary>A whole number from the lowest to the highest, both included.</summary>
    public Func<int, int, int> AmountDraw { get; set; } = (min, max) => EngineRandom.Range(min, max + 1);

    private static CookingBattleDic Sheet => Statics.Instance.cooking_battle;

    /// <summary>Reads the configuration once: a missing key its default, an unreadable scalar 0, a list of the wrong length all its defaults.</summary>
    public void SetStaticData()
    {
        var s = Sheet;
        WashTotalTime = s.WashTotalTime;
        (WashTimeBound_low, WashTimeBound_middle, WashTimeBound_high) = Three(s.WashTimeBound);
        (WashFee_low, WashFee_middle1, WashFee_middle2, WashFee_high) = Four(s.WashFee);
        (WashPanRewardCount_low, WashPanRewardCount_middle1, WashPanRewardCount_middle2, WashPanRewardCount_high) = Four(s.WashPanRewardCount);
        (PanAddedGold, PanAddedIron, PanAddedJunk) = Three(s.PanAddedCount);
        (ImmediatelyCookFeeGold, ImmediatelyCookFeeIron, ImmediatelyCookFeeJunk) = Three(s.ImmediatelyCookFee);
        (ImmediatelyCookRewardCountGold, ImmediatelyCookRewardCountIron, ImmediatelyCookRewardCountJunk) = Three(s.ImmediatelyCookReward);
        MaxPlate = s.MaxPlate;
        BoostingCount = s.BoostingCount;
        BoostingPan = s.BoostingPan;
        JoinReward = s.JoinReward ?? string.Empty;
        MissionGoalCount = s.MissionGoalCount;
        EnableJoinReward = s.EnableJoinReward;
    }

    private static (int, int, int) Three(int[] v) => (v[0], v[1], v[2]);
    private static (int, int, int, int) Four(int[] v) => (v[0], v[1], v[2], v[3]);

    public int GetImmediatelyCookFee(PanType type)
    {
        switch (type)
        {
            case PanType.GOLD: return ImmediatelyCookFeeGold;
            case PanType.IRON: return ImmediatelyCookFeeIron;
            case PanType.JUNK: return ImmediatelyCookFeeJunk;
            default:
                QelDebug.LogWarningFormat("[CookingBattleEventManager : GetImmediatelyCookFee] Call with invalid type. type:{0}", type);
                return -1;
        }
    }

    public int GetImmediatelyCookRewardCount(PanType type)
    {
        switch (type)
        {
            case PanType.GOLD: return ImmediatelyCookRewardCountGold;
            case PanType.IRON: return ImmediatelyCookRewardCountIron;
            case PanType.JUNK: return ImmediatelyCookRewardCountJunk;
            default:
                QelDebug.LogWarningFormat("[CookingBattleEventManager : GetImmediatelyCookRewardCount] Call with invalid type. type:{0}", type);
                return 0;
        }
    }

    /// <summary>The band of an early finish by the remaining seconds: 0 low, 1 middle1, 2 middle2, 3 high.</summary>
    public int WashBand(double remainSeconds) =>
        remainSeconds < WashTimeBound_low ? 0 : remainSeconds < WashTimeBound_middle ? 1 : remainSeconds < WashTimeBound_high ? 2 : 3;

    public int GetCurWashingPeriFee(double remainSeconds) =>
        WashBand(remainSeconds) switch { 0 => WashFee_low, 1 => WashFee_middle1, 2 => WashFee_middle2, _ => WashFee_high };

    public int GetCurWashingRewardCount(double remainSeconds) =>
        WashBand(remainSeconds) switch { 0 => WashPanRewardCount_low, 1 => WashPanRewardCount_middle1, 2 => WashPanRewardCount_middle2, _ => WashPanRewardCount_high };

    public static MoneyType CookNameToMoneyType(string? foodName) => (MoneyType)Array.IndexOf(_moneyTypeNames, foodName);

    /// <summary>
    /// One dish row of the grade for the season's world, drawn by weight: lightest first (stable), r from 1 to the
    /// sum; the first row whose running total reaches r. Weights summing below 1 draw the first row.
    /// </summary>
    public CookingBattleCook? GetTargetCook(PanType type)
    {
        int world = gameEvent?.event_world ?? 0;
        var name = (int)type is >= 0 and <= 2 ? CbUserInfo.GetPanVarName(type) : null;
        var rows = Statics.Instance.cooking_battle_cook.data.Where(r => r.event_world == world && r.pan == name).OrderBy(r => r.percentage).ToList();
        if (rows.Count == 0)
        {
            QelDebug.LogWarning("[PopupVivozCookingBattle : GetAddHatCount] Do not found \"CookingBattleCook list\"");
            return null;
        }
        double sum = rows.Sum(r => r.percentage);
        if (sum < 1) return rows[0];
        float r = RealDraw(1f, (float)sum);
        double running = 0;
        foreach (var row in rows)
        {
            running += row.percentage;
            if (r <= running)
            {
                QelDebug.LogFormat("[PopupVivozCookingBattle : GetAddHatCount] Choosed {0}", row.food_name);
                return row;
            }
        }
        QelDebug.LogWarningFormat("[PopupVivozCookingBattle : GetAddHatCount] Do not found cook by probability. prob:{0}, then return first cook", r);
        return rows[0];
    }

    /// <summary>A drawn dish as its own copy of the row, with its own amount; none when the grade has no row.</summary>
    public CookingBattleCook? DrawDish(PanType type)
    {
        if (GetTargetCook(type) is not { } row) return null;
        return new CookingBattleCook(row) { selectedHatCount = AmountDraw(row.min_hat, row.max_hat) };
    }

    /// <summary>n dishes of the grade, each drawn anew; null when any draw finds no row.</summary>
    public List<CookingBattleCook>? DrawDishes(PanType type, int n)
    {
        var list = new List<CookingBattleCook>(n);
        for (int i = 0; i < n; i++)
        {
            if (DrawDish(type) is not { } dish) return null;
            list.Add(dish);
        }
        return list;
    }

    public static DishTotals Totals(IEnumerable<CookingBattleCook> dishes)
    {
        int hats = 0, coins = 0, hearts = 0, berries = 0;
        foreach (var d in dishes)
        {
            switch (CookNameToMoneyType(d.food_name))
            {
                case MoneyType.Coin: coins += d.selectedHatCount; break;
                case MoneyType.Heart: hearts += d.selectedHatCount; break;
                case MoneyType.Strawberry: berries += d.selectedHatCount; break;
                default: hats += d.selectedHatCount; break;
            }
        }
        return new DishTotals(hats, coins, hearts, berries);
    }

    /// <summary>The currency syncs of a cook's money dishes: new totals from the model's values and the last reply's time.</summary>
    public static void AddMoneySyncs(JsonArray batch, DishTotals totals)
    {
        var model = ServerModel.Instance;
        var attr = model.veltis_user_attr;
        if (totals.Coins > 0 || totals.Hearts > 0)
            SimpleBatch.Add(batch, Server.Instance.userAttr_sync(null, QelGsExtension.ToInt(attr.coin) + totals.Coins, QelGsExtension.ToInt(attr.heart) + totals.Hearts,
                model._stm.ToString("F0", CultureInfo.InvariantCulture), true));
        if (totals.Strawberries > 0)
            SimpleBatch.Add(batch, Server.Instance.userattrext_strawberry_sync(null, QelGsExtension.ToInt(attr.strawberry) + totals.Strawberries, (long)model._stm, true));
    }

    /// <summary>A date as the set-user call writes it: yyyy-MM-dd HH:mm:ss.</summary>
    public static string DateText(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>The pre-join progress of one player for one season, kept in the CB_MISSION flag.</summary>
    public sealed class CBMission
    {
        public int season;
        public int goldPan;
        public int ironPan;
        public int junkPan;
        public int dish;
        public int hat;
        public int cookCount;
        public DateTime washStartTime = NoWash;

        /// <summary>A fresh record: no pans or hats, plates at the sheet's max_plate, no wash.</summary>
        public CBMission(int inSeason)
        {
            season = inSeason;
            dish = Statics.Instance.cooking_battle.MaxPlate;
        }

        public CBMission(JsonNode? json) => FromJson(json);

        private CBMission() { }

        public CBMission Copy() => (CBMission)MemberwiseClone();

        public int GetPanCount(PanType type) => type switch
        {
            PanType.GOLD => goldPan,
            PanType.IRON => ironPan,
            PanType.JUNK => junkPan,
            _ => 0,
        };

        public void DecreasePan(PanType type, int count)
        {
            switch (type)
            {
                case PanType.GOLD: goldPan -= count; break;
                case PanType.IRON: ironPan -= count; break;
                case PanType.JUNK: junkPan -= count; break;
            }
        }

        public bool IsWashing => dish < 1;

        /// <summary>The flag's text: the keys in their fixed order, the counters as strings, the wash start in the invariant culture.</summary>
        public string ToJson() => new JsonObject
        {
            [UF_KEY_SEASON] = Text(season),
            [UF_KEY_GOLD_PAN] = Text(goldPan),
            [UF_KEY_IRON_PAN] = Text(ironPan),
            [UF_KEY_JUNK_PAN] = Text(junkPan),
            [UF_KEY_DISH] = Text(dish),
            [UF_KEY_HAT] = Text(hat),
            [UF_KEY_COOK_CNT] = Text(cookCount),
            [UF_KEY_WASH_START] = washStartTime.ToString(CultureInfo.InvariantCulture),
        }.ToJsonString();

        private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

        /// <summary>A value that is no JSON object leaves season 0 (another season's record); missing keys read 0.</summary>
        public void FromJson(JsonNode? json)
        {
            season = goldPan = ironPan = junkPan = dish = hat = cookCount = 0;
            washStartTime = NoWash;
            if (json is not JsonObject o) return;
            season = Int(o, UF_KEY_SEASON);
            goldPan = Int(o, UF_KEY_GOLD_PAN);
            ironPan = Int(o, UF_KEY_IRON_PAN);
            junkPan = Int(o, UF_KEY_JUNK_PAN);
            dish = Int(o, UF_KEY_DISH);
            hat = Int(o, UF_KEY_HAT);
            cookCount = Int(o, UF_KEY_COOK_CNT);
            if (o.ContainsKey(UF_KEY_WASH_START)) washStartTime = ReadWashTime(Str(o[UF_KEY_WASH_START]));
        }

        /// <summary>Invariant first, then the device's culture (older records); unreadable is a wash that ended long ago.</summary>
        public static DateTime ReadWashTime(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return DateTime.MinValue;
            if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) return t;
            if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out t)) return t;
            return DateTime.MinValue;
        }

        private static string? Str(JsonNode? n) => n is JsonValue v ? (v.TryGetValue<string>(out var s) ? s : v.ToJsonString()) : null;
        private static int Int(JsonObject o, string key) => QelGsExtension.ToInt(Str(o[key]));

        public static CBMission Parse(string? text)
        {
            try
            {
                return new CBMission(QelGsExtension.IsNullOrEmpty(text) ? null : JsonNode.Parse(text!));
            }
            catch (System.Text.Json.JsonException)
            {
                QelDebug.LogWarning("[CookingBattleEventManager.CBMission] The CB_MISSION flag is not JSON; read as another season's.");
                return new CBMission();
            }
        }
    }
}
