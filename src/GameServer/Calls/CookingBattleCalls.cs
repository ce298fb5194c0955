using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The cooking battle: a joined player's hats, plates and pans per season, a group of rivals whose hats climb with
/// the server clock, and the rank reward. The dishes are drawn on the device, so the server bounds what a request
/// may change: plates and pans fall only by the dishes cooked, rise only by the grants the configuration allows,
/// hats by at most the dishes times the best dish, and a fee is one the configuration names.
/// </summary>
public static class CookingBattleCalls
{
    public const int EventId = 3;
    /// <summary>The rivals' final hats lie between these.</summary>
    public const long RivalMinHats = 40, RivalMaxHats = 300;
    /// <summary>The former cap of pans brought into the join, per grade: a season the play records began within may still hold it.</summary>
    public const int MaxJoinPans = 999;
    /// <summary>The device's clock may stand this far from the server's when it times a wash.</summary>
    public const long ClockSlackMs = 10_000;
    public const string NoWashText = "1970-01-01 00:00:00";
    public static readonly string[] PanKeys = ["gold_pan", "iron_pan", "junk_pan"];
    /// <summary>The advertised cook's placement of each pan grade.</summary>
    public static readonly int[] CookAdPlacements = [12, 13, 14];
    private static readonly string[] MoneyDishes = ["coin", "heart", "strawberry"];

    private const string JoinedNote = "cookingbattle/joined";
    private const string DishesNote = "cookingbattle/dishes", MoneyUsedNote = "cookingbattle/money-used";
    private const string MissionDishesKind = "cb-mission-dishes";
    private const string PreJoinGoldKind = "cb-prejoin-gold", PreJoinPremiumKind = "cb-prejoin-premium";

    private static readonly ContestPhase[] EventPeriod = [ContestPhase.Entry, ContestPhase.Playing];
    private static readonly ContestPhase[] Shown = [ContestPhase.Entry, ContestPhase.Playing, ContestPhase.Reward];

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["cookingbattle/user"] = new CallDef(ctx => ReplyUser(ctx, ContestSchedule.Running(ctx, EventId, Shown)), ReadOnly: true);
        t["cookingbattle/join"] = new CallDef(Join);
        t["cookingbattle/group"] = new CallDef(ctx => ReplyGroup(ctx, ContestSchedule.Running(ctx, EventId, Shown)), ReadOnly: true);
        t["cookingbattle/set/user"] = new CallDef(ctx => ContestGroups.BesideStageEnd(ctx, SetUser));
        t["cookingbattle/individual/reward"] = new CallDef(IndividualReward);
    }

    // ---- the configuration, read as the client reads it

    /// <summary>The battle's settings from the cooking_battle sheet with the client's built-in defaults.</summary>
    public sealed record Config(int WashTotalTime, int[] WashBounds, int[] WashFees, int[] WashRewards, int[] PanAdded, int[] CookFees, int[] CookRewards,
        int MaxPlate, int BoostingCount, int BoostingPan, string JoinReward, int MissionGoal, int EnableJoinReward);

    public static Config ReadConfig(CallContext ctx)
    {
        var rows = ctx.Tables.Sheets.Rows("cooking_battle").ToList();
        string? Value(string key) => rows.FirstOrDefault(r => GameTables.Text(r, "key") == key) is { } r ? GameTables.Text(r, "value") : null;
        int Int(string key, int d) => Value(key) is { } v ? Parse(v) : d;
        int[] Ints(string key, params int[] d)
        {
            var parts = (Value(key) ?? string.Join(",", d)).Split(',');
            return parts.Length == d.Length ? parts.Select(Parse).ToArray() : d;
        }
        return new Config(Int("wash_total_time", 7200), Ints("wash_time_bound", 1800, 3600, 5400), Ints("wash_fee", 1, 2, 3, 4),
            Ints("wash_pan_reward_count", 1, 1, 1, 1), Ints("pan_added_count", 1, 1, 1), Ints("immediately_cook_fee", 4, 3, 2),
            Ints("immediately_cook_reward", 1, 1, 1), Int("max_plate", 10), Int("boosting_count", 1), Int("boosting_pan", 2),
            Value("join_reward") ?? "3:10:1", Int("mission_goal_count", 5), Int("enable_join_reward", 1));
    }

    private static int Parse(string text) => int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static int WashBand(Config c, double remainSeconds) =>
        remainSeconds < c.WashBounds[0] ? 0 : remainSeconds < c.WashBounds[1] ? 1 : remainSeconds < c.WashBounds[2] ? 2 : 3;

    /// <summary>The largest amount one dish may pay: of the hat dishes, or of the money dishes.</summary>
    public static long LargestAmount(CallContext ctx, bool money) =>
        ctx.Tables.Sheets.Rows("cooking_battle_cook")
            .Where(r => MoneyDishes.Contains(GameTables.Text(r, "food_name")) == money)
            .Select(r => GameTables.Number(r, "max_hat")).DefaultIfEmpty(0).Max();

    // ---- rows and replies

    private static CookingBattleRow? Joined(CallContext ctx, ContestSeason season) =>
        ctx.Store.GetCookingBattle(ctx.UserId, season.Number) is { JoinedMs: > 0 } row ? row : null;

    private static string Moment(long ms) => ms > 0 ? Records.DateText(ms) : StarCafeCalls.NotYet;

    private static JsonObject UserRecord(CallContext ctx, ContestSeason season, CookingBattleRow? row, ContestGroupRow? group)
    {
        bool joined = row is { JoinedMs: > 0 };
        return ContestRecords.Player(ctx, season, group, joined, "hat", row?.Hat ?? 0, row?.HatModifiedMs ?? 0, new JsonObject
        {
            ["dish"] = Records.N(joined ? row!.Dish : 0),
            ["gold_pan"] = Records.N(joined ? row!.GoldPan : 0),
            ["iron_pan"] = Records.N(joined ? row!.IronPan : 0),
            ["junk_pan"] = Records.N(joined ? row!.JunkPan : 0),
            ["wash_started"] = joined && row!.WashStartedMs > 0 ? Records.DateText(row.WashStartedMs) : NoWashText,
            ["rewarded"] = joined ? Moment(row!.RewardedMs) : StarCafeCalls.NotYet,
            ["boosting_saw"] = joined ? Moment(row!.BoostingSawMs) : StarCafeCalls.NotYet,
        });
    }

    private static JsonObject RivalRecord(ContestSeason season, ContestGroupRow group, ContestMember m) =>
        ContestRecords.Rival(season, group, m, "hat", new JsonObject
        {
            ["dish"] = "0",
            ["gold_pan"] = "0",
            ["iron_pan"] = "0",
            ["junk_pan"] = "0",
            ["wash_started"] = NoWashText,
            ["rewarded"] = StarCafeCalls.NotYet,
            ["boosting_saw"] = StarCafeCalls.NotYet,
        });

    private static void ReplyUser(CallContext ctx, ContestSeason season) =>
        ctx.Reply.Set("cb_user_info", UserRecord(ctx, season, ctx.Store.GetCookingBattle(ctx.UserId, season.Number), ContestGroups.Group(ctx, season)));

    /// <summary>The player's group ranked as the client ranks it: hats down, the earlier change first.</summary>
    public static List<ContestMember> RankedGroup(CallContext ctx, ContestSeason season, CookingBattleRow row, ContestGroupRow group) =>
        ContestGroups.RankedWithPlayer(ctx, season, group, row.Hat, row.HatModifiedMs, RivalMinHats, RivalMaxHats);

    private static void ReplyGroup(CallContext ctx, ContestSeason season)
    {
        var row = Joined(ctx, season);
        var group = ContestGroups.Group(ctx, season);
        ContestRecords.ReplyGroup(ctx, "cb_user_info", UserRecord(ctx, season, row, group),
            row != null && group != null ? RankedGroup(ctx, season, row, group) : null, m => RivalRecord(season, group!, m));
    }

    // ---- calls

    /// <summary>Joins once a season in the event period; the batch's set-user that follows brings the mission's totals.</summary>
    private static void Join(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, ContestSchedule.JoinPhases(EventId));
        var held = ctx.Store.GetCookingBattle(ctx.UserId, season.Number);
        if (held is { JoinedMs: > 0 }) throw ApiError.Invalid("event_number", "already joined");
        var c = ReadConfig(ctx);
        var stage = ctx.Store.GetStageInfo(ctx.UserId, 2)?.CurrentStage ?? 1;
        var group = ContestGroups.Join(ctx, season, ContestGroups.CriteriaStage, stage);
        var row = new CookingBattleRow(ctx.UserId, season.Number, 0, 0, c.MaxPlate, 0, 0, 0, 0, 0, ctx.NowMs, 0);
        ctx.Store.SaveCookingBattle(row);
        ContestGroups.GrantJoinRewards(ctx, (c.EnableJoinReward >= 1, c.JoinReward, ContestGroups.JoinReason("cookingbattle")));
        ctx.BatchNotes[JoinedNote] = 1;
        ctx.Reply.Set("cb_user_info", UserRecord(ctx, season, row, group));
    }

    private static int Count(JsonObject info, string key, int max) => (int)ContestGroups.InfoCount(info[key], key, max);

    /// <summary>A local server time text of the wash start; 0 for the 1970 start that means none.</summary>
    private static long WashMs(JsonObject info)
    {
        var text = ContestGroups.InfoText(info["wash_started"]) ?? "";
        if (text == NoWashText) return 0;
        if (!DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
            throw ApiError.Invalid("event_info", "wash_started is not a time");
        return ServerClock.FromLocal(local);
    }

    private static void SetUser(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, EventPeriod);
        var info = ContestGroups.Info(ctx, 600);
        long cash = ctx.Params.Long("cash", 0, 1000);
        var c = ReadConfig(ctx);
        if (cash > 0 && !c.CookFees.Contains((int)cash) && !c.WashFees.Contains((int)cash)) throw ApiError.Invalid("cash", "not a fee of the battle");
        var row = Joined(ctx, season);
        if (row == null)
        {
            // Before joining only the pre-join cook's or wash's fee travels here.
            if (info.Count > 0) throw ApiError.Invalid("event_number", "not joined");
            Charge(ctx, cash);
            NotePreJoinFee(ctx, c, season, cash);
            ReplyUser(ctx, season);
            return;
        }
        var updated = ctx.BatchNotes.Remove(JoinedNote) ? JoinTotals(ctx, c, season, row, info) : Apply(ctx, c, row, info, cash);
        Charge(ctx, cash);
        ctx.Store.SaveCookingBattle(updated);
        ctx.Reply.Set("cb_user_info", UserRecord(ctx, season, updated, ContestGroups.Group(ctx, season)));
    }

    /// <summary>
    /// A pre-join fee the server charged: a premium cook (a dish without a pan) or an early wash, each with its gold
    /// pans, counted for the season so that the join's totals can stand on them.
    /// </summary>
    private static void NotePreJoinFee(CallContext ctx, Config c, ContestSeason season, long cash)
    {
        if (cash <= 0) return;
        var gold = Enumerable.Range(0, 3).Where(g => c.CookFees[g] == cash).Select(g => c.CookRewards[g])
            .Concat(Enumerable.Range(0, 4).Where(b => c.WashFees[b] == cash).Select(b => c.WashRewards[b])).DefaultIfEmpty(0).Max();
        Count(ctx, PreJoinGoldKind, season, Math.Max(0, gold));
        if (c.CookFees.Contains((int)cash)) Count(ctx, PreJoinPremiumKind, season, 1);
    }

    private static void Count(CallContext ctx, string kind, ContestSeason season, long n)
    {
        long held = ctx.Store.GetGainCount(ctx.UserId, kind, Records.N(season.Number));
        if (n > 0) ctx.Store.SaveGainCount(ctx.UserId, kind, Records.N(season.Number), Math.Min(Wallet.MaxAmount, held + n));
    }

    /// <summary>
    /// The pans a pre-join mission can hold and cook, from the season's recorded results in the contest's world: a
    /// clear's gold or iron pans, a failure's junk pans, and the gold pans of the fees the server charged before the
    /// join; a dish used a pan, or a premium cook's fee.
    /// </summary>
    private static (long pans, long dishes) MissionPans(CallContext ctx, Config c, ContestSeason season, long untilMs)
    {
        var plays = JoinCarry.Plays(ctx, season, untilMs);
        long clears = JoinCarry.Clears(plays).Count(), fails = plays.Count(p => p.Result == PlayLedger.Fail);
        long pans = clears * Math.Max(c.PanAdded[0], c.PanAdded[1]) + fails * c.PanAdded[2]
                    + ctx.Store.GetGainCount(ctx.UserId, PreJoinGoldKind, Records.N(season.Number));
        return (pans, pans + ctx.Store.GetGainCount(ctx.UserId, PreJoinPremiumKind, Records.N(season.Number)));
    }

    private static void Charge(CallContext ctx, long cash)
    {
        if (cash <= 0) return;
        var w = new Wallet(ctx);
        w.Pay(0, cash);
        w.Save();
    }

    /// <summary>The mission's pans, hats, plates and wash, each within what a pre-join mission can hold.</summary>
    private static CookingBattleRow JoinTotals(CallContext ctx, Config c, ContestSeason season, CookingBattleRow row, JsonObject info)
    {
        long maxHats = (Math.Max(c.MissionGoal, 1) - 1L + c.MaxPlate) * LargestAmount(ctx, money: false);
        var hatText = ContestGroups.InfoText(info["hat"]) ?? "0";
        if (!long.TryParse(hatText, NumberStyles.None, CultureInfo.InvariantCulture, out var hat) || hat > maxHats)
            throw ApiError.Invalid("event_info", "more hats than the mission can cook");
        int dish = info.ContainsKey("dish") ? Count(info, "dish", c.MaxPlate) : c.MaxPlate;
        long wash = info.ContainsKey("wash_started") ? WashMs(info) : 0;
        if (wash > ctx.NowMs + ClockSlackMs) throw ApiError.Invalid("event_info", "the wash starts in the future");
        var joined = row with
        {
            Hat = hat, HatModifiedMs = hat > 0 ? ctx.NowMs : 0, Dish = dish, WashStartedMs = dish < 1 ? wash : 0,
            GoldPan = info.ContainsKey("gold_pan") ? Count(info, "gold_pan", MaxJoinPans) : 0,
            IronPan = info.ContainsKey("iron_pan") ? Count(info, "iron_pan", MaxJoinPans) : 0,
            JunkPan = info.ContainsKey("junk_pan") ? Count(info, "junk_pan", MaxJoinPans) : 0,
        };
        var (pans, dishes) = MissionPans(ctx, c, season, row.JoinedMs);
        long held = (long)joined.GoldPan + joined.IronPan + joined.JunkPan;
        JoinCarry.Check(ctx, season, "event_info", "pans", held, pans, 3L * MaxJoinPans);
        JoinCarry.Check(ctx, season, "event_info", "hats", hat, Math.Max(0, dishes - held) * LargestAmount(ctx, money: false), maxHats);
        return joined;
    }

    /// <summary>
    /// A cook, a wash, a stage's pans or the boosting notice: only the keys present change. Plates fall by the
    /// dishes cooked or return to full after the wash ended or its fee; pans fall by the dishes and rise by a
    /// stage result's pans (with the boost), a premium cook's or a paid wash's gold pans.
    /// </summary>
    private static CookingBattleRow Apply(CallContext ctx, Config c, CookingBattleRow row, JsonObject info, long cash)
    {
        int[] held = [row.GoldPan, row.IronPan, row.JunkPan];
        int[] pans = (int[])held.Clone();
        for (int g = 0; g < 3; g++)
            if (info.ContainsKey(PanKeys[g])) pans[g] = Count(info, PanKeys[g], int.MaxValue);
        int dish = info.ContainsKey("dish") ? Count(info, "dish", c.MaxPlate) : row.Dish;
        int plateDrop = Math.Max(0, row.Dish - dish);
        int panDrop = Enumerable.Range(0, 3).Sum(g => Math.Max(0, held[g] - pans[g]));
        double remain = row.WashStartedMs > 0 ? (row.WashStartedMs + c.WashTotalTime * 1000L - ctx.NowMs) / 1000.0 : 0;
        bool washPaid = false, washEnded = false;
        int goldGrant = 0;

        if (dish > row.Dish)
        {
            // Full plates again: the wash ran out (the device may count a little ahead), or the player paid its band's fee.
            if (dish != c.MaxPlate || row.Dish >= 1) throw ApiError.Invalid("event_info", "plates rise only by a wash");
            washEnded = remain * 1000 <= ClockSlackMs;
            if (!washEnded)
            {
                var fees = new[] { remain - ClockSlackMs / 1000.0, remain, remain + ClockSlackMs / 1000.0 }.Select(r => WashBand(c, r)).Distinct().ToList();
                var band = fees.FirstOrDefault(b => c.WashFees[b] == cash, -1);
                if (band < 0) throw ApiError.Invalid("cash", "the wash is not over and its fee is not paid");
                washPaid = true;
                goldGrant += c.WashRewards[band];
            }
        }

        int dishes;
        bool premium = false;
        if (plateDrop > 0)
        {
            premium = panDrop == 0 && plateDrop == 1 && cash > 0 && c.CookFees.Contains((int)cash);
            if (!premium && panDrop != plateDrop) throw ApiError.Invalid("event_info", "the plates and pans used do not match");
            if (premium)
                goldGrant += Enumerable.Range(0, 3).Where(g => c.CookFees[g] == cash).Select(g => c.CookRewards[g]).DefaultIfEmpty(0).Max();
            dishes = plateDrop;
        }
        else
        {
            // An advertised cook: one pan and no plate, only while the plates are washed, against an advert of its pan's placement.
            if (panDrop > 1 || (panDrop == 1 && row.Dish >= 1)) throw ApiError.Invalid("event_info", "pans used without plates");
            if (panDrop == 1) PlayLedger.UseAdvert(ctx, CookAdPlacements[Enumerable.Range(0, 3).First(g => pans[g] < held[g])], "event_info");
            dishes = panDrop;
        }
        if (cash > 0 && !premium && !washPaid) throw ApiError.Invalid("cash", "a fee for nothing");

        // Rises: the pans of the stage result the server took in this request (once a play: gold for a top stage's
        // clear, iron for another clear, junk for a failure, the boost on a clear), or the gold of a premium cook or a paid wash.
        bool stage = plateDrop == 0 && panDrop == 0 && cash == 0 && dish <= row.Dish;
        bool rises = Enumerable.Range(0, 3).Any(g => pans[g] > held[g]);
        var play = stage && rises ? PlayLedger.Feed(ctx, Records.N(EventId), _ => true) : null;
        int playGrade = play == null ? -1 : play.Result == PlayLedger.Clear ? (play.TopStage ? 0 : 1) : 2;
        bool boosted = row.BoostingSawMs > 0 && play?.Result == PlayLedger.Clear;
        int boostGrade = c.BoostingPan switch { 1 => 0, 3 => 2, _ => 1 };
        for (int g = 0; g < 3; g++)
        {
            int allowed = (g == playGrade ? c.PanAdded[g] : 0) + (boosted && g == boostGrade ? c.BoostingCount : 0) + (g == 0 ? goldGrant : 0);
            if (pans[g] > held[g] + allowed) throw PlayLedger.Refuse(ctx, "event_info", PanKeys[g] + " rose beyond the grants");
        }

        long hat = 0;
        if (info.ContainsKey("hat"))
        {
            var text = ContestGroups.InfoText(info["hat"]) ?? "";
            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out hat) || hat > dishes * LargestAmount(ctx, money: false))
                throw ApiError.Invalid("event_info", "more hats than the dishes pay");
        }

        long wash = row.WashStartedMs;
        if (dish >= 1) wash = 0;
        else if (info.ContainsKey("wash_started"))
        {
            long asked = WashMs(info);
            if (plateDrop > 0 && asked > 0 && Math.Abs(asked - ctx.NowMs) > 60_000) throw ApiError.Invalid("event_info", "the wash starts at another time");
            if (plateDrop > 0 && asked > 0) wash = asked;
        }
        else if (plateDrop > 0) wash = ctx.NowMs;

        long saw = row.BoostingSawMs;
        if (info.ContainsKey("boosting_saw"))
        {
            if (saw > 0) throw ApiError.Invalid("event_info", "the boosting notice was seen already");
            saw = ctx.NowMs;
        }

        if (dishes > 0) ctx.BatchNotes[DishesNote] = ctx.BatchNotes.GetValueOrDefault(DishesNote) + dishes;
        return row with
        {
            Dish = dish, GoldPan = pans[0], IronPan = pans[1], JunkPan = pans[2], WashStartedMs = wash, BoostingSawMs = saw,
            Hat = Math.Min(Wallet.MaxAmount, row.Hat + hat), HatModifiedMs = hat > 0 ? ctx.NowMs : row.HatModifiedMs,
        };
    }

    /// <summary>
    /// The mission's flag write of a pre-join cook: its new dishes of the running season count for the batch's
    /// currency syncs, no more in a season than the mission can cook before its join (a flag the client rewrites
    /// never counts them again).
    /// </summary>
    public static void NoteMissionFlag(CallContext ctx, string? oldValue, string newValue)
    {
        static (long season, long cooked) Read(string? text)
        {
            if (RequestParams.ParseJsonOrNull(text ?? "") is not JsonObject o) return (0, 0);
            long N(string k) => long.TryParse(ContestGroups.InfoText(o[k]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
            return (N("en"), N("cook_cnt"));
        }
        var (oldSeason, oldCooked) = Read(oldValue);
        var (season, cooked) = Read(newValue);
        long dishes = cooked - (oldSeason == season ? oldCooked : 0);
        if (dishes <= 0 || ContestSchedule.Current(ctx, EventId) is not { } running || running.Number != season) return;
        var c = ReadConfig(ctx);
        dishes = PlayLedger.CountUpTo(ctx, MissionDishesKind, Records.N(season), dishes, Math.Max(c.MissionGoal, 1) - 1L + c.MaxPlate);
        if (dishes > 0) ctx.BatchNotes[DishesNote] = ctx.BatchNotes.GetValueOrDefault(DishesNote) + dishes;
    }

    /// <summary>
    /// How far the currency syncs of this batch may still raise the totals: the dishes it cooked times the best money
    /// dish, less what its syncs took already (a dish pays coins, hearts or strawberries, not each); null when the
    /// batch cooked nothing (the syncs keep their own rules).
    /// </summary>
    public static long? MoneyAllowance(CallContext ctx) =>
        ctx.BatchNotes.TryGetValue(DishesNote, out var dishes) && dishes > 0
            ? Math.Max(0, dishes * LargestAmount(ctx, money: true) - ctx.BatchNotes.GetValueOrDefault(MoneyUsedNote)) : null;

    /// <summary>A currency sync of this batch took so much of the dishes' pay.</summary>
    public static void UseMoneyAllowance(CallContext ctx, long used)
    {
        if (used > 0) ctx.BatchNotes[MoneyUsedNote] = ctx.BatchNotes.GetValueOrDefault(MoneyUsedNote) + used;
    }

    /// <summary>The rank reward in the reward phase, once: the rank the server computes, hats at least the season's condition.</summary>
    private static void IndividualReward(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, ContestPhase.Reward);
        var row = Joined(ctx, season) ?? throw ApiError.Invalid("event_number", "not joined");
        int rank = ctx.Params.Int("rank", 1, 1000);
        var group = ContestGroups.Group(ctx, season) ?? throw ApiError.Invalid("event_number", "no group");
        ContestGroups.CheckFinalReward(season, RankedGroup(ctx, season, row, group), ctx.UserId, rank, row.RewardedMs > 0);
        if (row.Hat < GameTables.Number(season.Row, "condition")) throw ApiError.Invalid("rank", "fewer hats than the season's condition");
        var reward = ctx.Tables.Sheets.Rows("event_reward").FirstOrDefault(r =>
                         GameTables.Number(r, "event_id") == EventId && GameTables.Text(r, "type") == "individual" && GameTables.Number(r, "rank") == rank)
                     ?? throw ApiError.Invalid("rank", "no reward at that rank");
        var w = new Wallet(ctx);
        var items = ItemText.ParseList(GameTables.Text(reward, "item_ids")) ?? new List<ItemText>();
        foreach (var item in items) w.Grant(item);
        w.Save();
        var paid = row with { RewardedMs = ctx.NowMs };
        ctx.Store.SaveCookingBattle(paid);
        ctx.Reply.Set("cb_user_info", UserRecord(ctx, season, paid, group));
    }
}
