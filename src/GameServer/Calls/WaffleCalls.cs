using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The waffle shop contest: a player joins after the pre-join mission, brings its stock over once, gains toppings
/// and plain waffles from clears and adverts, tops waffles and serves customers for score and coins, climbs in a group
/// of rivals and takes the rank reward once. Counts are bounded by what one clear or one advert gives, the mission's
/// by what the season's recorded clears and adverts gave before the join; a serve's score and coins are recomputed
/// from the sheet and a mismatch is refused.
/// </summary>
public static class WaffleCalls
{
    public const int EventId = 1;
    public const string Sheet = "waffle_event_config";
    public static readonly string[] Toppings = ["ice_cream", "chocolate", "cream", "blueberry"];
    public const string PlainKey = "i_waffle", ScoreKey = "score";
    public const int WaffleAdPlacement = 24, IngredientAdPlacement = 25;
    /// <summary>The former cap of one kind of the mission's stock: a season the play records began within may still hold it.</summary>
    public const long MaxCarriedStock = 10_000;
    /// <summary>The rivals' final scores lie between these.</summary>
    public const long RivalMinScore = 1_500, RivalMaxScore = 12_000;

    private static readonly ContestPhase[] EventPeriod = [ContestPhase.Entry, ContestPhase.Playing];
    private static readonly ContestPhase[] Shown = [ContestPhase.Entry, ContestPhase.Playing, ContestPhase.Reward];

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["waffle/user"] = new CallDef(ctx => ReplyUser(ctx, ContestSchedule.Running(ctx, EventId, Shown)), ReadOnly: true);
        t["waffle/join"] = new CallDef(Join);
        t["waffle/set/user"] = new CallDef(ctx => ContestGroups.BesideStageEnd(ctx, SetUser));
        t["waffle/cook"] = new CallDef(Cook);
        t["waffle/serve"] = new CallDef(Serve);
        t["waffle/group"] = new CallDef(ctx => ReplyGroup(ctx, ContestSchedule.Running(ctx, EventId, Shown)), ReadOnly: true);
        t["waffle/individual/reward"] = new CallDef(IndividualReward);
    }

    // ---- the sheet

    private static string? Config(CallContext ctx, string key)
    {
        foreach (var r in ctx.Tables.Sheets.Rows(Sheet))
            if (GameTables.Text(r, "key") == key) return GameTables.Text(r, "value");
        return null;
    }

    public static long Number(CallContext ctx, string key) =>
        long.TryParse(Config(ctx, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>A comma list of numbers; blank or unreadable entries read as 0 in their place.</summary>
    public static List<long> List(CallContext ctx, string key) =>
        (Config(ctx, key) ?? "").Split(',').Select(p => long.TryParse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0).ToList();

    private static long At(List<long> list, int index) => index >= 0 && index < list.Count ? list[index] : 0;

    /// <summary>The least and the most waffles an order asks for: the sheet's two numbers.</summary>
    private static (long least, long most) Range(CallContext ctx, string key)
    {
        var l = List(ctx, key);
        return (At(l, 0), l.Count > 1 ? l[1] : At(l, 0));
    }

    /// <summary>What serving these orders is worth: one order at its type's price, two (a bonus customer) at the bonus price.</summary>
    public static (long score, long coin) Worth(CallContext ctx, IReadOnlyList<(int type, long count)> orders)
    {
        long total = orders.Sum(o => o.count);
        if (orders.Count == 1)
            return (At(List(ctx, "waffle_score"), orders[0].type) * total, At(List(ctx, "waffle_coin"), orders[0].type) * total);
        return (Number(ctx, "vivoz_waffle_score") * total, Number(ctx, "vivoz_waffle_coin") * total);
    }

    /// <summary>The most one serve can score: the dearest normal order or the largest bonus order.</summary>
    private static long MaxServeScore(CallContext ctx)
    {
        long normal = List(ctx, "waffle_score").DefaultIfEmpty(0).Max() * Range(ctx, "normal_serve_count").most;
        long bonus = Number(ctx, "vivoz_waffle_score") * 2 * Range(ctx, "vivoz_serve_count").most;
        return Math.Max(normal, bonus);
    }

    // ---- the player's row

    private static WaffleRow? Joined(CallContext ctx, ContestSeason season) => ctx.Store.GetWaffle(ctx.UserId, season.Number);

    private static WaffleRow Need(CallContext ctx, ContestSeason season) =>
        Joined(ctx, season) ?? throw ApiError.Invalid("event_number", "not joined");

    private static long Add(long a, long b) => Math.Min(Wallet.MaxAmount, a + b);

    // ---- replies

    private static void Stock(JsonObject o, WaffleRow? row)
    {
        for (int t = 0; t < Toppings.Length; t++)
        {
            o["i_" + Toppings[t]] = Records.N(row?.Toppings[t] ?? 0);
            o["w_" + Toppings[t]] = Records.N(row?.Made[t] ?? 0);
        }
        o[PlainKey] = Records.N(row?.Plain ?? 0);
    }

    private static JsonObject UserRecord(CallContext ctx, ContestSeason season, WaffleRow? row, ContestGroupRow? group)
    {
        var own = new JsonObject
        {
            ["rewarded"] = row is { RewardedMs: > 0 } ? Records.DateText(row.RewardedMs) : StarCafeCalls.NotYet,
            ["current_stage"] = group == null ? "0" : Records.N(group.CriteriaValue),
        };
        Stock(own, row);
        return ContestRecords.Player(ctx, season, group, row != null, ScoreKey, row?.Score ?? 0, row?.ScoreModifiedMs ?? 0, own);
    }

    private static JsonObject RivalRecord(ContestSeason season, ContestGroupRow group, ContestMember m)
    {
        var own = new JsonObject
        {
            ["rewarded"] = StarCafeCalls.NotYet,
            ["current_stage"] = Records.N(group.CriteriaValue),
        };
        Stock(own, null);
        return ContestRecords.Rival(season, group, m, ScoreKey, own);
    }

    private static void ReplyUser(CallContext ctx, ContestSeason season) =>
        ctx.Reply.Set("waffle_user_info", UserRecord(ctx, season, Joined(ctx, season), ContestGroups.Group(ctx, season)));

    /// <summary>The player's group ranked as the client ranks it: score down, the earlier change first.</summary>
    public static List<ContestMember> RankedGroup(CallContext ctx, ContestSeason season, WaffleRow row, ContestGroupRow group) =>
        ContestGroups.RankedWithPlayer(ctx, season, group, row.Score, row.ScoreModifiedMs, RivalMinScore, RivalMaxScore);

    private static void ReplyGroup(CallContext ctx, ContestSeason season)
    {
        var row = Joined(ctx, season);
        var group = ContestGroups.Group(ctx, season);
        ContestRecords.ReplyGroup(ctx, "waffle_user_info", UserRecord(ctx, season, row, group),
            row != null && group != null ? RankedGroup(ctx, season, row, group) : null, m => RivalRecord(season, group!, m));
    }

    private static void Save(CallContext ctx, ContestSeason season, WaffleRow row)
    {
        ctx.Store.SaveWaffle(row);
        ctx.Reply.Set("waffle_user_info", UserRecord(ctx, season, row, ContestGroups.Group(ctx, season)));
    }

    // ---- calls

    /// <summary>Joins in the event period, once; the group is formed with rivals.</summary>
    private static void Join(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, ContestSchedule.JoinPhases(EventId));
        if (Joined(ctx, season) != null) throw ApiError.Invalid("event_number", "already joined");
        var stage = ctx.Store.GetStageInfo(ctx.UserId, 2)?.CurrentStage ?? 1;
        var group = ContestGroups.Join(ctx, season, ContestGroups.CriteriaStage, stage);
        var row = new WaffleRow(ctx.UserId, season.Number, 0, 0, new long[4], 0, new long[4], false, ctx.NowMs, 0);
        ctx.Store.SaveWaffle(row);
        // The join popup shows the join row's first item: that one is the reward.
        var first = ContestGroups.JoinRow(ctx, EventId)?.Split(',').FirstOrDefault()?.Trim();
        ContestGroups.GrantJoinRewards(ctx, (Number(ctx, "enable_join_reward") > 0, first, ContestGroups.JoinReason("waffle")));
        ctx.Reply.Set("waffle_user_info", UserRecord(ctx, season, row, group));
    }

    /// <summary>
    /// Adds gains to the stock. A clear (the one the server took in this request, once a play) names plain waffles
    /// and at most one topping, within what its stage gives; an advert (one the server paid for its placement) names
    /// one kind, within what the advert gives; the mission's form (with score and topped waffles) comes once, after the join.
    /// </summary>
    private static void SetUser(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, EventPeriod);
        var info = ContestGroups.Info(ctx, 600);
        var row = Need(ctx, season);
        var toppings = (long[])row.Toppings.Clone();
        var made = (long[])row.Made.Clone();
        long plain = row.Plain, score = row.Score;
        bool carry = info.ContainsKey(ScoreKey) || info.Any(kv => kv.Key.StartsWith("w_", StringComparison.Ordinal));
        if (carry && row.Carried) throw ApiError.Invalid("event_info", "the mission's stock came over already");
        var ads = List(ctx, "advertise_material_count");
        PlayRow? play = null;
        if (!carry && PlayLedger.TakenHere(ctx).Count > 0)
            play = PlayLedger.Feed(ctx, Records.N(EventId), p => p.Result == PlayLedger.Clear && PlayLedger.InWorld(season, p));
        else if (!carry)
        {
            if (info.Count != 1) throw PlayLedger.Refuse(ctx, "event_info", "an advert brings one kind");
            // An advert watched before the join came over with the mission's stock: it is not paid again.
            PlayLedger.UseAdvert(ctx, info.ContainsKey(PlainKey) ? WaffleAdPlacement : IngredientAdPlacement, "event_info", row.JoinedMs);
        }
        bool top = play?.TopStage == true;
        long clearPlain = top ? Number(ctx, "stage_clear_waffle_count") + (season.PhaseAt(ctx.NowMs) == ContestPhase.Playing ? Number(ctx, "boost_added_waffle_count") : 0) : 0;
        long clearTopping = Number(ctx, top ? "stage_clear_material_count" : "replay_material_count");
        int toppingKeys = 0;
        foreach (var (key, node) in info)
        {
            long n = ContestGroups.InfoCount(node, key);
            int topping = Array.FindIndex(Toppings, t => key == "i_" + t);
            int madeType = Array.FindIndex(Toppings, t => key == "w_" + t);
            long most = carry ? Wallet.MaxAmount
                : key == PlainKey ? (play != null ? clearPlain : At(ads, 4))
                : topping >= 0 ? (play != null ? clearTopping : At(ads, topping))
                : 0;
            if (key == ScoreKey) most = Number(ctx, "join_serve_count") * MaxServeScore(ctx);
            if (topping < 0 && madeType < 0 && key != PlainKey && key != ScoreKey) throw ApiError.Invalid("event_info", "unknown key " + key);
            if (n > most) throw PlayLedger.Refuse(ctx, "event_info", key + " is more than one gain gives");
            if (topping >= 0 && !carry && ++toppingKeys > 1) throw ApiError.Invalid("event_info", "one gain brings one kind of topping");
            if (topping >= 0) toppings[topping] = Add(toppings[topping], n);
            else if (madeType >= 0) made[madeType] = Add(made[madeType], n);
            else if (key == PlainKey) plain = Add(plain, n);
            else score = Add(score, n);
        }
        if (carry) CheckCarry(ctx, season, row, info);
        Save(ctx, season, row with
        {
            Toppings = toppings, Made = made, Plain = plain, Score = score,
            ScoreModifiedMs = score != row.Score ? ctx.NowMs : row.ScoreModifiedMs, Carried = row.Carried || carry,
        });
    }

    /// <summary>
    /// The mission's stock and score at most what the season's recorded clears in the contest's world (and the
    /// adverts the server paid) gave before the join: every plain waffle and topping carried, raw or topped, was
    /// gained, and the score came from serving what was gained and is no longer held.
    /// </summary>
    private static void CheckCarry(CallContext ctx, ContestSeason season, WaffleRow row, JsonObject info)
    {
        long Of(string key) => info.TryGetPropertyValue(key, out var n) ? ContestGroups.InfoCount(n, key) : 0;
        long made = Toppings.Sum(t => Of("w_" + t)), plain = Of(PlainKey), toppings = Toppings.Sum(t => Of("i_" + t));
        var clears = JoinCarry.Clears(JoinCarry.Plays(ctx, season, row.JoinedMs)).ToList();
        long top = clears.Count(p => p.TopStage), replays = clears.Count - top;
        var ads = List(ctx, "advertise_material_count");
        long gainedPlain = top * Number(ctx, "stage_clear_waffle_count")
                           + JoinCarry.Adverts(ctx, season, WaffleAdPlacement, row.JoinedMs) * At(ads, 4);
        long gainedToppings = top * Number(ctx, "stage_clear_material_count") + replays * Number(ctx, "replay_material_count")
                              + JoinCarry.Adverts(ctx, season, IngredientAdPlacement, row.JoinedMs) * Enumerable.Range(0, Toppings.Length).Max(t => At(ads, t));
        JoinCarry.Check(ctx, season, "event_info", "plain waffles", plain + made, gainedPlain, (Toppings.Length + 1) * MaxCarriedStock);
        JoinCarry.Check(ctx, season, "event_info", "toppings", toppings + made, gainedToppings, 2 * Toppings.Length * MaxCarriedStock);
        long served = Math.Max(0, Math.Min(gainedPlain - plain - made, gainedToppings - toppings - made));
        long perWaffle = Math.Max(List(ctx, "waffle_score").DefaultIfEmpty(0).Max(), Number(ctx, "vivoz_waffle_score"));
        JoinCarry.Check(ctx, season, "event_info", "the mission's score", Of(ScoreKey), served * perWaffle, Number(ctx, "join_serve_count") * MaxServeScore(ctx));
    }

    /// <summary>Tops one plain waffle with a topping the player holds.</summary>
    private static void Cook(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, EventPeriod);
        int type = ctx.Params.Int("waffle_type", 0, Toppings.Length - 1);
        var row = Need(ctx, season);
        if (row.Plain < 1 || row.Toppings[type] < 1) throw ApiError.Invalid("waffle_type", "no plain waffle or no such topping");
        var toppings = (long[])row.Toppings.Clone();
        var made = (long[])row.Made.Clone();
        toppings[type]--;
        made[type] = Add(made[type], 1);
        Save(ctx, season, row with { Toppings = toppings, Made = made, Plain = row.Plain - 1 });
    }

    /// <summary>
    /// Serves one customer: one order of a normal customer or two of different types of a bonus one, each count
    /// within the sheet's range and in stock; the score and coins named must be what the sheet makes of it.
    /// </summary>
    private static void Serve(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, EventPeriod);
        var types = RequestParams.ParseJson("waffle_types", ctx.Params.Text("waffle_types", 200, allowEmpty: false)) as JsonObject
                    ?? throw ApiError.Invalid("waffle_types", "not a JSON object");
        long score = ctx.Params.Long("score", 0, Wallet.MaxAmount);
        var reward = ItemText.Parse(ctx.Params.Text("reward", 40));
        if (reward is not { Type: ItemText.Coin, Sub: 0 } coin) throw ApiError.Invalid("reward", "not a coin reward");
        if (types.Count is < 1 or > 2) throw ApiError.Invalid("waffle_types", "one or two orders");
        var (least, most) = Range(ctx, types.Count == 1 ? "normal_serve_count" : "vivoz_serve_count");
        var orders = new List<(int type, long count)>();
        foreach (var (key, node) in types)
        {
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var type) || type >= Toppings.Length)
                throw ApiError.Invalid("waffle_types", "not a topping type");
            long n = ContestGroups.InfoCount(node, "waffle_types");
            if (n < least || n > most) throw ApiError.Invalid("waffle_types", "not a count a customer orders");
            orders.Add((type, n));
        }
        var row = Need(ctx, season);
        var made = (long[])row.Made.Clone();
        foreach (var (type, n) in orders)
        {
            if (made[type] < n) throw ApiError.Invalid("waffle_types", "not that many waffles made");
            made[type] -= n;
        }
        var (worth, coins) = Worth(ctx, orders);
        if (worth != score || coins != coin.Count) throw ApiError.Invalid("score", "not what the order is worth");
        var w = new Wallet(ctx);
        w.Grant(coin);
        w.Save();
        Save(ctx, season, row with { Made = made, Score = Add(row.Score, worth), ScoreModifiedMs = worth > 0 ? ctx.NowMs : row.ScoreModifiedMs });
    }

    /// <summary>The rank reward in the reward phase, once: the individual row of the rank the server computes.</summary>
    private static void IndividualReward(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, ContestPhase.Reward);
        var row = Need(ctx, season);
        int id = ctx.Params.Int("reward_id", 1, int.MaxValue);
        int rank = ctx.Params.Int("rank", 1, 1000);
        var reward = ctx.Tables.Sheets.Rows("event_reward")
                         .FirstOrDefault(r => GameTables.Number(r, "id") == id && GameTables.Number(r, "event_id") == EventId && GameTables.Text(r, "type") == "individual")
                     ?? throw ApiError.Invalid("reward_id", "no such reward");
        if (GameTables.Number(reward, "rank") != rank) throw ApiError.Invalid("reward_id", "not a reward of that rank");
        var group = ContestGroups.Group(ctx, season) ?? throw ApiError.Invalid("event_number", "no group");
        ContestGroups.CheckFinalReward(season, RankedGroup(ctx, season, row, group), ctx.UserId, rank, row.RewardedMs > 0);
        var w = new Wallet(ctx);
        foreach (var item in ItemText.ParseList(GameTables.Text(reward, "item_ids")) ?? new List<ItemText>()) w.Grant(item);
        w.Save();
        Save(ctx, season, row with { RewardedMs = ctx.NowMs });
    }
}
