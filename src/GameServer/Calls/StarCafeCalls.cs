/*
 * Serves the star cafe contest from joining to the final reward. Register fills the call table and
 * hooks in two advert grants, which run when an advert of their placement is granted. Join writes
 * the player's cafe row, which Token, Order, DailyReward and FinalReward then load through Need,
 * so none of them works before it. Clears bring tokens, orders turn these into coins, stamps and
 * mission progress, and the group is ranked on coins. State lives in the store as a cafe row per
 * player and season and a day row per player, season and date; handlers save before ReplyUser,
 * which reads the rows back.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The star cafe contest: a joined player's coins, tokens and stamps per season, orders drawn and paid here, the
/// day's menu missions, the final reward against the group of rivals, and the charity total. Nothing the client
/// asserts is taken on trust: stage tokens are capped, the doubling advert pays once per stage, the join's numbers
/// must fit its order record and its tokens the season's recorded clears, the join pays its row's reward once, and
/// rewards are checked against the server's own state.
/// </summary>
public static class StarCafeCalls
{
    public const int EventId = 20;
    /// <summary>
    /// The stored stamp count stays from 0 to 9: Order sets it to 0 on the tenth stamp, and Join
    /// keeps only the remainder.
    /// </summary>
    public const int StampsPerCoupon = 10;
    public const string CouponReason = "event/starcafe_event/coupon";
    /// <summary>
    /// The refresh and size-up placements act through AdCalls.PlacementGrants, set in Register. The
    /// order and double-token placements have no grant there: Order and Token use up such an advert
    /// themselves as the payment for the call.
    /// </summary>
    public const int OrderAdPlacement = 27, RefreshAdPlacement = 28, SizeUpAdPlacement = 29, DoubleTokenAdPlacement = 30;
    /// <summary>The former cap of the tokens brought into the join: a season the play records began within may still hold it.</summary>
    public const long MaxJoinTokens = 5000;
    /// <summary>The rivals' final coins lie between these.</summary>
    public const long RivalMinCoins = 150, RivalMaxCoins = 2400;
    public const int MinMissions = 2, MaxMissions = 3, MaxMissionGoal = 3;

    /// <summary>
    /// Tokens, coins and missions change only in these phases. Shown adds the reward phase, so
    /// players can still see their standing then, while FinalReward accepts that last phase alone.
    /// </summary>
    private static readonly ContestPhase[] EventPeriod = [ContestPhase.Entry, ContestPhase.Playing];
    private static readonly ContestPhase[] Shown = [ContestPhase.Entry, ContestPhase.Playing, ContestPhase.Reward];

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["starcafe/user"] = new CallDef(ctx => ReplyUser(ctx, ContestSchedule.Running(ctx, EventId, Shown)));
        t["starcafe/join"] = new CallDef(Join);
        t["starcafe/group"] = new CallDef(ctx => ReplyGroup(ctx, ContestSchedule.Running(ctx, EventId, Shown)), ReadOnly: true);
        t["starcafe/token"] = new CallDef(ctx => ContestGroups.BesideStageEnd(ctx, Token));
        t["starcafe/order"] = new CallDef(Order);
        t["starcafe/orderall"] = new CallDef(OrderAll);
        t["starcafe/dailyreward"] = new CallDef(DailyReward);
        t["starcafe/finalreward"] = new CallDef(FinalReward);
        t["starcafe/gettotalheart"] = new CallDef(ctx =>
        {
            var season = ContestSchedule.Running(ctx, EventId, Shown);
            ctx.Reply.Set("cafe_csr", new JsonObject { ["total"] = Records.N(ctx.Store.GetCafeHearts(season.Number)) });
        }, ReadOnly: true);
        // The replacement row starts with zero counts and a zero reward time, so DailyReward
        // treats it as a newly drawn day. Random.Shared is used because the seeded draw in Day
        // would give the same missions again.
        AdCalls.PlacementGrants[RefreshAdPlacement] = (ctx, _) => WithJoined(ctx, (season, _) =>
        {
            var day = Today(ctx);
            ctx.Store.SaveCafeDay(ctx.UserId, new CafeDayRow(season.Number, day, DrawMissions(ctx, Random.Shared), 0));
            ReplyUser(ctx, season);
        });
        // Draws one type 1 row by weight and adds its reward to the player's coins and to the
        // season's charity total. With no such row it adds 0 coins. Join allows for this same
        // bonus through sizeUpMax.
        AdCalls.PlacementGrants[SizeUpAdPlacement] = (ctx, _) => WithJoined(ctx, (season, cafe) =>
        {
            var row = Pick(Sheet(ctx, "starcafe_rewards").Where(r => GameTables.Number(r, "type") == 1), Random.Shared);
            long coins = row == null ? 0 : GameTables.Number(row, "reward");
            ctx.Store.SaveCafe(cafe with { Coin = Math.Min(Wallet.MaxAmount, cafe.Coin + coins), CoinModifiedMs = ctx.NowMs });
            if (coins > 0) ctx.Store.AddCafeHearts(season.Number, coins);
            ReplyUser(ctx, season);
        });
    }

    // ---- the sheets

    private static IEnumerable<JsonObject> Sheet(CallContext ctx, string name) => ctx.Tables.Sheets.Rows(name);

    /// <summary>A starcafe_config value as a whole number; the default when the key is absent.</summary>
    public static long Config(CallContext ctx, string key, long fallback) =>
        Sheet(ctx, "starcafe_config").FirstOrDefault(r => GameTables.Text(r, "key") == key) is { } row ? GameTables.Number(row, "value") : fallback;

    private static List<JsonObject> Menus(CallContext ctx) => Sheet(ctx, "starcafe_menu").ToList();

    /// <summary>Rows by weight, largest first (ties in sheet order); r from 1 to the sum; the first whose running sum reaches r, else the last.</summary>
    public static JsonObject? Pick(IEnumerable<JsonObject> candidates, Random random)
    {
        // OrderByDescending is a stable sort, which is what keeps ties in sheet order. Example:
        // weights 50, 30 and 20 sum to 100; for r = 60 the running sum goes 50, then 80, so the
        // second row is returned.
        var rows = candidates.OrderByDescending(r => GameTables.Number(r, "weight")).ToList();
        if (rows.Count == 0) return null;
        // Negative weights count as zero here and in the loop, so the two sums agree. A row of
        // weight zero can be returned only when the total is zero, where no sum reaches r = 1 and
        // the last row is taken.
        long total = rows.Sum(r => Math.Max(0, GameTables.Number(r, "weight")));
        long r = total <= 0 ? 1 : random.NextInt64(1, total + 1);
        long sum = 0;
        foreach (var row in rows)
        {
            sum += Math.Max(0, GameTables.Number(row, "weight"));
            if (sum >= r) return row;
        }
        return rows[^1];
    }

    // ---- the player's rows

    private static string Today(CallContext ctx) => ServerClock.DayText(ctx.NowMs);

    private static CafeRow? Joined(CallContext ctx, ContestSeason season) => ctx.Store.GetCafe(ctx.UserId, season.Number);

    /// <summary>
    /// For calls that make no sense before joining: it throws where Joined would return null, so
    /// callers can use the row without a check.
    /// </summary>
    private static CafeRow Need(CallContext ctx, ContestSeason season) =>
        Joined(ctx, season) ?? throw ApiError.Invalid("event_number", "not joined");

    /// <summary>An advert's grant for the star cafe: runs only for a player joined in the current season's event period.</summary>
    private static void WithJoined(CallContext ctx, Action<ContestSeason, CafeRow> work)
    {
        // Outside the event period, or for a player who has not joined, the grant does nothing and
        // raises no error, unlike Need.
        if (ContestSchedule.Current(ctx, EventId) is not { } season || !EventPeriod.Contains(season.PhaseAt(ctx.NowMs))) return;
        if (Joined(ctx, season) is { } cafe) work(season, cafe);
    }

    /// <summary>Today's missions: two or three menus each to serve one to three times, drawn once a day.</summary>
    private static string DrawMissions(CallContext ctx, Random random)
    {
        // Repeated ids are removed so that one menu can't fill two missions; Order would otherwise
        // move both with one serving.
        var ids = Menus(ctx).Select(r => GameTables.Number(r, "id")).Where(id => id > 0).Distinct().ToList();
        // The upper bound of Next is exclusive, hence the + 1 here and for the goal below. A sheet
        // with fewer menus than drawn gives fewer missions, and an empty one gives empty text,
        // which DailyReward refuses.
        int n = Math.Min(ids.Count, random.Next(MinMissions, MaxMissions + 1));
        var picked = ids.OrderBy(_ => random.Next()).Take(n);
        // Each mission is written as menu:count:goal, so 12:0:2 means menu 12, served 0 times out
        // of 2. Missions reads this form and Order rewrites it, so the three must change together.
        return string.Join(",", picked.Select(id => $"{Records.N(id)}:0:{Records.N(random.Next(1, MaxMissionGoal + 1))}"));
    }

    /// <summary>
    /// Returns today's row, drawing and saving it at the first need. Callers therefore always get a
    /// row, and a new date brings new missions without any reset step.
    /// </summary>
    private static CafeDayRow Day(CallContext ctx, ContestSeason season)
    {
        var day = Today(ctx);
        if (ctx.Store.GetCafeDay(ctx.UserId, season.Number, day) is { } kept) return kept;
        // The seed comes from player, season and date, so repeating the first draw of a day
        // against the same menus gives the same missions. The mask clears the sign bit and keeps
        // the value within a non-negative int.
        var seed = (int)(ContestGroups.Mix(ctx.UserId, season.Number, long.Parse(day, CultureInfo.InvariantCulture)) & 0x7FFFFFFF);
        var made = new CafeDayRow(season.Number, day, DrawMissions(ctx, new Random(seed)), 0);
        ctx.Store.SaveCafeDay(ctx.UserId, made);
        return made;
    }

    /// <summary>
    /// Entries without exactly three fields are dropped, and a field that can't be read becomes 0
    /// through Num.
    /// </summary>
    private static List<(long menu, long count, long goal)> Missions(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(':'))
            .Where(f => f.Length == 3)
            .Select(f => (Num(f[0]), Num(f[1]), Num(f[2])))
            .ToList();

    /// <summary>
    /// NumberStyles.None takes digits only, so a sign, a space, empty text or a number too large
    /// for a long gives 0 and not an exception.
    /// </summary>
    private static long Num(string s) => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    // ---- replies

    private static JsonObject UserRecord(CallContext ctx, ContestSeason season, CafeRow? cafe, ContestGroupRow? group) =>
        ContestRecords.Player(ctx, season, group, cafe != null, "coin", cafe?.Coin ?? 0, cafe?.CoinModifiedMs ?? 0, new JsonObject
        {
            ["token"] = Records.N(cafe?.Token ?? 0),
            ["stamp"] = Records.N(cafe?.Stamp ?? 0),
            ["rewarded"] = cafe is { RewardedMs: > 0 } ? Records.DateText(cafe.RewardedMs) : NotYet,
        });

    /// <summary>
    /// The text sent for a final reward not yet taken. The daily record uses empty text for the
    /// same state.
    /// </summary>
    public const string NotYet = "0000-00-00 00:00:00";

    private static JsonObject RivalRecord(ContestSeason season, ContestGroupRow group, ContestMember m) =>
        ContestRecords.Rival(season, group, m, "coin", new JsonObject
        {
            ["token"] = "0",
            ["stamp"] = "0",
            ["rewarded"] = NotYet,
        });

    /// <summary>
    /// Reads the cafe row from the store and not from the caller, so a handler must save its
    /// changes before calling this or the reply shows the old values.
    /// </summary>
    private static void ReplyUser(CallContext ctx, ContestSeason season)
    {
        var cafe = Joined(ctx, season);
        ctx.Reply.Set("cafe_user_info", UserRecord(ctx, season, cafe, ContestGroups.Group(ctx, season)));
        if (cafe == null)
        {
            // A player who has not joined gets the date with empty missions, and no day row is
            // drawn for them.
            ctx.Reply.Set("cafe_daily_info", new JsonObject { ["id"] = Records.N(season.Number), ["date"] = Today(ctx), ["rewarded"] = "", ["mission"] = "" });
            return;
        }
        // A read-only call shows today's missions only once they were drawn.
        var day = ctx.Store.GetCafeDay(ctx.UserId, season.Number, Today(ctx)) ?? Day(ctx, season);
        ReplyDay(ctx, day);
    }

    private static void ReplyDay(CallContext ctx, CafeDayRow day) => ctx.Reply.Set("cafe_daily_info", new JsonObject
    {
        ["id"] = Records.N(day.Season),
        ["date"] = day.Day,
        ["rewarded"] = day.RewardedMs > 0 ? Records.DateText(day.RewardedMs) : "",
        ["mission"] = day.Mission,
    });

    /// <summary>The player's group ranked as the client shows it: the player and the rivals at the call's time.</summary>
    public static List<ContestMember> RankedGroup(CallContext ctx, ContestSeason season, CafeRow cafe, ContestGroupRow group) =>
        ContestGroups.RankedWithPlayer(ctx, season, group, cafe.Coin, cafe.CoinModifiedMs, RivalMinCoins, RivalMaxCoins);

    private static void ReplyGroup(CallContext ctx, ContestSeason season)
    {
        var cafe = Joined(ctx, season);
        var group = ContestGroups.Group(ctx, season);
        // Stays empty when the player has not joined or has no group; cafe_user_info is then left
        // out of the reply as well.
        var list = new JsonArray();
        if (cafe != null && group != null)
        {
            var me = UserRecord(ctx, season, cafe, group);
            list = ContestGroups.Records(RankedGroup(ctx, season, cafe, group), me, m => RivalRecord(season, group, m));
            ctx.Reply.Set("cafe_user_info", me);
        }
        ctx.Reply.Set("cafe_user_info_list", list);
    }

    // ---- calls

    private static void Join(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, ContestSchedule.JoinPhases(EventId));
        var data = ContestGroups.Info(ctx, 4096, "event_data");
        if (Joined(ctx, season) != null) throw ApiError.Invalid("event_number", "already joined");
        long coin = Field(data, "coin"), token = Field(data, "token"), stamp = Field(data, "stamp");
        var tallies = (ContestGroups.InfoText(data["cafe_mission"]) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(':')).ToList();
        // Menu ids must be unique in the sheet, because ToDictionary throws on a repeated key.
        var menus = Menus(ctx).ToDictionary(r => GameTables.Number(r, "id"));
        long orders = 0, earned = 0, joinOrders = 0, spent = 0;
        long joinType = Config(ctx, "join_condition_type", 2);
        foreach (var f in tallies)
        {
            if (f.Length != 2) throw ApiError.Invalid("event_data", "an order tally is malformed");
            long id = Num(f[0]), count = Num(f[1]);
            // Entries with a zero count are skipped before the menu lookup, so they add nothing
            // and their id is not checked.
            if (count == 0) continue;
            if (!menus.TryGetValue(id, out var menu)) throw ApiError.Invalid("event_data", "an order of no menu");
            orders += count;
            earned += count * GameTables.Number(menu, "reward");
            spent += count * Config(ctx, "order_token_" + Records.N(GameTables.Number(menu, "type")), 1);
            if (GameTables.Number(menu, "type") == joinType) joinOrders += count;
        }
        // The most one size-up advert can add, or 0 when the sheet has no type 1 row;
        // DefaultIfEmpty keeps Max from throwing on an empty list.
        long sizeUpMax = Sheet(ctx, "starcafe_rewards").Where(r => GameTables.Number(r, "type") == 1).Select(r => GameTables.Number(r, "reward")).DefaultIfEmpty(0).Max();
        if (stamp != orders) throw ApiError.Invalid("event_data", "the stamps do not match the orders");
        // Each order may have been sized up once. Example: 3 orders earning 40 coins, with a
        // largest bonus of 50, allow from 40 to 40 + 3 * 50 = 190 coins.
        if (coin < earned || coin > earned + orders * sizeUpMax) throw ApiError.Invalid("event_data", "the coins do not match the orders");
        if (joinOrders < Config(ctx, "join_condition_goal", 1)) throw ApiError.Invalid("event_data", "the join mission is not met");
        // Spent tokens count too, since they also had to be gathered: 4 held after orders costing
        // 6 is a claim of 10. The older cap is raised by the same spent amount, so it still limits
        // only the tokens held.
        JoinCarry.Check(ctx, season, "event_data", "the tokens held and spent", token + spent, MissionTokens(ctx, season), MaxJoinTokens + spent);

        // The group is chosen by the player's stage; a player with no stage record is placed as at
        // stage 1.
        var stage = ctx.Store.GetStageInfo(ctx.UserId, 2)?.CurrentStage ?? 1;
        var group = ContestGroups.Join(ctx, season, ContestGroups.CriteriaStage, stage);
        // The coin time stays 0 while there are no coins. Only the stamps on the unfinished card
        // are kept, so 23 orders leave 3, within the range Order expects.
        var cafe = new CafeRow(ctx.UserId, season.Number, coin, coin > 0 ? ctx.NowMs : 0, token, (int)(stamp % StampsPerCoupon), 0, false, 0, ctx.NowMs);
        ctx.Store.SaveCafe(cafe);
        GrantJoinReward(ctx);
        ctx.Reply.Set("cafe_user_info", UserRecord(ctx, season, cafe, group));
        ReplyDay(ctx, Day(ctx, season));
    }

    public static readonly string JoinReason = ContestGroups.JoinReason("starcafe_event");

    /// <summary>The join reward the join popup names: the contest's join row, when switched on.</summary>
    private static void GrantJoinReward(CallContext ctx) =>
        ContestGroups.GrantJoinRewards(ctx, (Config(ctx, "enable_join_reward", 1) >= 1, ContestGroups.JoinRow(ctx, EventId), JoinReason));

    /// <summary>
    /// The tokens the pre-join mission can have gathered: a clear of the top stage at most a first clear's most, any
    /// other clear a replay's tokens, each doubled at most once by an advert the server paid; from the season's recorded clears in
    /// the contest's world.
    /// </summary>
    private static long MissionTokens(CallContext ctx, ContestSeason season)
    {
        // Example with the default settings: three clears, one of them a top stage, give 10 + 1 +
        // 1 = 12 tokens. Two paid adverts add 2 * (2 - 1) * 10 = 20, so the limit is 32. Every
        // doubling is counted at the first clear's most, whichever clear it belonged to, which
        // makes this an upper bound and not an exact sum.
        var clears = JoinCarry.Clears(JoinCarry.Plays(ctx, season, ctx.NowMs)).ToList();
        long most = Config(ctx, "token_get_max", 10);
        long replay = ReplayTokens(ctx);
        long tokens = clears.Sum(p => p.TopStage ? most : replay);
        long doubled = Math.Min(clears.Count, JoinCarry.Adverts(ctx, season, DoubleTokenAdPlacement, ctx.NowMs));
        return tokens + doubled * (Config(ctx, "ad_double_token", 2) - 1) * most;
    }

    /// <summary>A replayed stage's tokens, as the contest's help shows them; at least one, as the client never sends fewer.</summary>
    private static long ReplayTokens(CallContext ctx) => Math.Clamp(Config(ctx, "token_get_reclear", 1), 1, int.MaxValue);

    /// <summary>
    /// A missing field is refused by name here, so it is never mistaken for a count of zero.
    /// </summary>
    private static long Field(JsonObject data, string name)
    {
        if (ContestGroups.InfoText(data[name]) == null) throw ApiError.Invalid("event_data", name + " is missing");
        return ContestGroups.InfoCount(data[name], name, Wallet.MaxAmount, "event_data");
    }

    /// <summary>
    /// A clear's tokens, beside the clear the server took, once a play: a top stage's at most a first clear's most,
    /// another stage's a replay's tokens. Alone, the call is the doubling advert's: against an advert of its placement the server
    /// paid, it adds the configured multiple of the last clear's tokens, once.
    /// </summary>
    private static void Token(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, EventPeriod);
        var cafe = Need(ctx, season);
        int count;
        // A play taken in this same request means the tokens belong to that clear; with none, the
        // call can only be the doubling.
        if (PlayLedger.TakenHere(ctx).Count > 0)
        {
            var play = PlayLedger.Feed(ctx, Records.N(EventId), p => p.Result == PlayLedger.Clear);
            count = ctx.Params.Int("count", 1, play.TopStage ? (int)Config(ctx, "token_get_max", 10) : (int)ReplayTokens(ctx));
            // Remembers this clear's tokens as the base for one doubling and reopens it. A later
            // clear overwrites the base, so only the latest clear can be doubled.
            cafe = cafe with { StageTokens = count, Doubled = false };
        }
        else
        {
            // The clear's own tokens were already added, so only the extra part is due: 7 tokens
            // at a multiple of 2 allow up to 7 more, at 3 up to 14. A multiple of 1 leaves nothing
            // and is refused.
            long most = (Config(ctx, "ad_double_token", 2) - 1) * cafe.StageTokens;
            if (cafe.Doubled || most < 1) throw PlayLedger.Refuse(ctx, "count", "no clear's tokens to double");
            count = ctx.Params.Int("count", 1, (int)most);
            // Used up only after the checks above, so a clear already doubled is refused without
            // costing the advert.
            PlayLedger.UseAdvert(ctx, DoubleTokenAdPlacement, "count");
            cafe = cafe with { Doubled = true };
        }
        ctx.Store.SaveCafe(cafe with { Token = Math.Min(Wallet.MaxAmount, cafe.Token + count) });
        ReplyUser(ctx, season);
    }

    private static void Order(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, EventPeriod);
        var cafe = Need(ctx, season);
        int type = ctx.Params.Int("type", 1, 3);
        bool cash = ctx.Params.Flag("cash", false), ad = ctx.Params.Flag("ad", false);
        if (cash && ad) throw ApiError.Invalid("ad", "one way to pay");
        var rows = Menus(ctx).Where(r => GameTables.Number(r, "type") == type).ToList();
        if (rows.Count == 0) throw ApiError.Invalid("type", "no menu of that type");

        // Wallet changes are gathered in w and written by w.Save further down, so a cash price and
        // a coupon's items are saved together.
        var w = new Wallet(ctx);
        if (cash) w.Pay(0, Config(ctx, "order_cash_" + type, 1));
        else if (ad)
        {
            PlayLedger.UseAdvert(ctx, OrderAdPlacement, "ad");
        }
        else
        {
            long price = Config(ctx, "order_token_" + type, 1);
            if (cafe.Token < price) throw new ApiError(ErrorCodes.NotEnoughCurrency, "not enough tokens");
            // Changes only the local copy; the lower token count reaches the store with the coins
            // and the stamp in the single SaveCafe below.
            cafe = cafe with { Token = cafe.Token - price };
        }

        var menu = Pick(rows, Random.Shared)!;
        long menuId = GameTables.Number(menu, "id"), coins = GameTables.Number(menu, "reward");
        int stamp = cafe.Stamp + 1;
        var rewards = new JsonArray();
        // The tenth stamp empties the card and pays the type 2 row's items. When that row is
        // missing or its list is empty, the card is still emptied but reward_list stays empty.
        if (stamp >= StampsPerCoupon)
        {
            stamp = 0;
            var coupon = Sheet(ctx, "starcafe_rewards").FirstOrDefault(r => GameTables.Number(r, "type") == 2);
            var text = coupon == null ? "" : GameTables.Text(coupon, "reward");
            if (ItemText.ParseList(text) is { Count: > 0 } items)
            {
                foreach (var item in items) w.Grant(item);
                rewards.Add(new JsonObject { ["item_ids"] = text, ["reason"] = CouponReason });
            }
        }
        w.Save();
        ctx.Store.SaveCafe(cafe with { Coin = Math.Min(Wallet.MaxAmount, cafe.Coin + coins), CoinModifiedMs = ctx.NowMs, Stamp = stamp });
        // The menu's coins are counted twice on purpose of use: once in the player's own row, for
        // the ranking, and once in the season's total, which starcafe/gettotalheart returns.
        ctx.Store.AddCafeHearts(season.Number, coins);

        var day = Day(ctx, season);
        // Serving menu 12 turns 12:1:3 into 12:2:3. Counts may pass the goal, as DailyReward only
        // asks that they are not below it. The count is read as Item2 below because m.count + 1
        // gives that tuple element no name.
        var moved = Missions(day.Mission).Select(m => m.menu == menuId ? (m.menu, m.count + 1, m.goal) : m);
        ctx.Store.SaveCafeDay(ctx.UserId, day with { Mission = string.Join(",", moved.Select(m => $"{Records.N(m.menu)}:{Records.N(m.Item2)}:{Records.N(m.goal)}")) });

        ctx.Reply.Set("cafe_menu", new JsonObject { ["id"] = Records.N(menuId) });
        ctx.Reply.Set("reward_list", rewards);
        ReplyUser(ctx, season);
    }

    public const int MaxOrdersAtOnce = 10;

    /// <summary>One order per type listed, each paid with tokens as a single order is; the coupons of all of them in one list.</summary>
    private static void OrderAll(CallContext ctx)
    {
        var types = ctx.Params.LongList("types", 1, 3, MaxOrdersAtOnce);
        if (types.Count == 0) throw ApiError.Invalid("types", "missing");
        var outer = ctx.Params;
        var menus = new JsonArray();
        var rewards = new JsonArray();
        try
        {
            foreach (var type in types)
            {
                // Order reads its input from ctx.Params, so each round gets a set holding only the
                // event number and one type. Without the cash and ad flags, Order takes its token
                // branch.
                ctx.Params = new RequestParams([("event_number", outer.Text("event_number", 12)), ("type", Records.N(type))]);
                Order(ctx);
                // Copied because the next Order replaces these reply entries, and because a
                // JsonNode can have only one parent.
                menus.Add(ctx.Reply.Data["cafe_menu"]?.DeepClone());
                foreach (var r in ctx.Reply.Data["reward_list"] as JsonArray ?? []) rewards.Add(r?.DeepClone());
            }
        }
        finally
        {
            // Put back even when an order throws, so later code sees the request's own parameters.
            ctx.Params = outer;
        }
        ctx.Reply.Set("cafe_menu_list", menus);
        // Replaces the list left by the last Order with the coupons of all rounds. The
        // cafe_user_info of that last Order stays, and it already reflects every order made.
        ctx.Reply.Set("reward_list", rewards);
    }

    private static void DailyReward(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, EventPeriod);
        Need(ctx, season);
        var day = Day(ctx, season);
        if (day.RewardedMs > 0) throw ApiError.Invalid("event_number", "today's reward is taken");
        var missions = Missions(day.Mission);
        // The empty case needs its own test, because Any is false on an empty list and would let a
        // day without missions be paid.
        if (missions.Count == 0 || missions.Any(m => m.count < m.goal)) throw ApiError.Invalid("event_number", "today's missions are not met");
        // DayOfWeek runs from 0 for Sunday to 6 for Saturday, so the day column of the type 3 rows
        // must use the same numbering.
        int weekDay = (int)ServerClock.LocalAt(ctx.NowMs).DayOfWeek;
        var row = Sheet(ctx, "starcafe_rewards").FirstOrDefault(r => GameTables.Number(r, "type") == 3 && GameTables.Number(r, "day") == weekDay)
                  ?? throw ApiError.Invalid("event_number", "no reward today");
        var w = new Wallet(ctx);
        foreach (var item in ItemText.ParseList(GameTables.Text(row, "reward")) ?? new List<ItemText>()) w.Grant(item);
        w.Save();
        // The reward time doubles as the taken mark: any value above 0 makes the check at the top
        // refuse a second claim for this day row.
        var paid = day with { RewardedMs = ctx.NowMs };
        ctx.Store.SaveCafeDay(ctx.UserId, paid);
        ReplyDay(ctx, paid);
    }

    private static void FinalReward(CallContext ctx)
    {
        var season = ContestSchedule.Running(ctx, EventId, ContestPhase.Reward);
        var cafe = Need(ctx, season);
        int id = ctx.Params.Int("reward_id", 1, int.MaxValue);
        int rank = ctx.Params.Int("rank", 1, 1000);
        var row = Sheet(ctx, "starcafe_event_reward").FirstOrDefault(r => GameTables.Number(r, "id") == id)
                  ?? throw ApiError.Invalid("reward_id", "no such reward");
        // The client names both the reward row and the rank. They must agree with each other here,
        // before CheckFinalReward is given the rank with the group ranking worked out on the
        // server.
        if (GameTables.Number(row, "rank") != rank) throw ApiError.Invalid("reward_id", "not a reward of that rank");
        var group = ContestGroups.Group(ctx, season) ?? throw ApiError.Invalid("event_number", "no group");
        ContestGroups.CheckFinalReward(season, RankedGroup(ctx, season, cafe, group), ctx.UserId, rank, cafe.RewardedMs > 0);
        var w = new Wallet(ctx);
        foreach (var item in ItemText.ParseList(GameTables.Text(row, "item_ids")) ?? new List<ItemText>()) w.Grant(item);
        w.Save();
        // A reward time above 0 is what the next claim passes to CheckFinalReward as already
        // rewarded, and what UserRecord shows as a date in place of NotYet.
        var paid = cafe with { RewardedMs = ctx.NowMs };
        ctx.Store.SaveCafe(paid);
        ctx.Reply.Set("cafe_user_info", UserRecord(ctx, season, paid, group));
    }
}
