using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// Whether a store product is on sale for the player now, by the server's own records (accepted orders, the relay's
/// and the tour's purchase records, the offers it opened) and its tables: the plain peri packs always; the
/// first-purchase packs (the starter pack, the doubled packs) only to a player who never paid; every offer's packs
/// only while its window runs, to the cohort it serves, within its counts. The client picks the same packs from the
/// same rows; where it keeps its pick for a while (the cohort of an earlier moment of the offer), any pick the
/// player's records gave within the offer's time is taken.
/// </summary>
public static class OfferRules
{
    public const long DayMs = 86_400_000;
    private const long HourMs = 3_600_000;
    /// <summary>An offer popup open when its window closed may still start its purchase.</summary>
    public static readonly TimeSpan WindowGrace = TimeSpan.FromMinutes(10);
    public const int FailureEventId = 6, SaleEventId = 7, InstantEventId = 9, CouponEventId = 10, ChurnEventId = 11;
    public const int TreeOfferEventId = 10201, OceanOfferEventId = 10202;
    public static readonly IReadOnlySet<int> DoubleIds = new HashSet<int> { 49, 50, 51, 52, 53, 54 };
    public static readonly IReadOnlySet<int> SaleIds = new HashSet<int> { 38, 39, 40, 41, 42, 43 };
    public const string FailureKey = "fptpack", ChurnKey = "bonuspack", CouponKey = "special";
    public const string CouponFlagKey = "DISCOUNT_COUPON_START_TIME", ChurnFlagKey = "PREVENT_PU_OFFER_START_TIME";

    /// <summary>A payment row as the offers read it.</summary>
    private sealed record Product(int Id, string Market, string MarketItemId, int StandardId, int EventId, long Price);

    /// <summary>What the checks of one purchase read: the rows of the market, the player's counted orders and pay count.</summary>
    private sealed class View
    {
        public required CallContext Ctx { get; init; }
        public required List<Product> Rows { get; init; }
        public required Dictionary<int, Product> ById { get; init; }
        public required IReadOnlyList<PaymentOrderRow> Orders { get; init; }
        public required long PayCount { get; init; }
        public long Now => Ctx.NowMs;
        /// <summary>The time whose seasons the relay and the tour are sold in: now for a ticket, the ticket's time for its receipt.</summary>
        public required long SeasonAt { get; init; }
        public GameTables Tables => Ctx.Tables;
        public string Market => Ctx.Options.StoreMarket;

        /// <summary>The orders of the products that match.</summary>
        public IEnumerable<PaymentOrderRow> OrdersOf(Func<Product, bool> which) =>
            Orders.Where(o => ById.TryGetValue(o.PaymentId, out var p) && which(p));
    }

    /// <summary>
    /// Why the product is not sold to the player now; null when it is. At the acceptance of a receipt only the
    /// counts are asked again (a window that closed since the ticket still sells what the player paid for), the
    /// relay's and the tour's in the season of the ticket's time.
    /// </summary>
    public static string? Refusal(CallContext ctx, PaymentDef row, bool windows, long seasonAtMs)
    {
        var rows = ctx.Tables.Sheets.Rows("payment").Select(r => new Product((int)GameTables.Number(r, "id"), GameTables.Text(r, "market"),
            GameTables.Text(r, "market_item_id"), (int)GameTables.Number(r, "standard_id"), (int)GameTables.Number(r, "event_id"), GameTables.Number(r, "price"))).ToList();
        var byId = new Dictionary<int, Product>();
        foreach (var r in rows) byId.TryAdd(r.Id, r);
        var v = new View
        {
            Ctx = ctx, SeasonAt = seasonAtMs, Rows = rows.Where(r => r.Market == ctx.Options.StoreMarket).ToList(), ById = byId,
            Orders = ctx.Store.GetPaymentOrders(ctx.UserId), PayCount = ctx.Store.GetAttrs(ctx.UserId).PayCount,
        };
        // The testers' switch that lists every product of the market in the shop.
        if (ctx.Tables.SystemText("aos_payment_show_all") == "1") return null;
        var p = byId[row.Id];
        int sid = p.StandardId;
        if (StarterIds(ctx.Tables).Contains(sid) || DoubleIds.Contains(sid))
            return v.PayCount == 0 ? null : "a first-purchase pack for a player who paid before";
        if (SaleIds.Contains(sid))
            return v.PayCount == 0 ? "the peri sale is not for a player who never paid"
                : windows && !SheetEventRuns(ctx, SaleEventId) ? "the peri sale is not on" : null;
        if (RelayPackCalls.Levels(ctx.Tables).FindIndex(l => l.StandardId == sid) is var level and >= 0) return Relay(v, level, windows);
        if (ctx.Tables.Sheets.Rows("peritour_config").Any(r => GameTables.Number(r, "standard_id") == sid)) return Tour(v, windows);
        if (ctx.Tables.Sheets.Rows("peri_instant_offer").Any(r => GameTables.Number(r, "standard_id") == sid)) return Instant(v, p, windows);
        if (ctx.Tables.Sheets.Rows("time_event_offer").Any(r => GameTables.Number(r, "standard_id") == sid)) return TimeOffer(v, p, windows);
        if (p.MarketItemId.Contains(FailureKey, StringComparison.Ordinal)) return Failure(v, p, windows);
        if (p.MarketItemId.Contains(ChurnKey, StringComparison.Ordinal)) return Churn(v, p, windows);
        if (p.MarketItemId.Contains(CouponKey, StringComparison.Ordinal)) return Coupon(v, p, windows);
        return null;
    }

    // ---- the offers

    /// <summary>The relay sells its levels in order, each once a season.</summary>
    private static string? Relay(View v, int level, bool windows)
    {
        if (EventSeasons.Running(v.Tables.Sheets, RelayPackCalls.EventId, v.SeasonAt) is not { } season) return windows ? "the relay pack is not on" : null;
        return v.Ctx.Store.GetRelayLevels(v.Ctx.UserId, season.Number).Count == level ? null : "not the relay's next level";
    }

    /// <summary>
    /// One tour a season. The client keeps the pack it first offered for the whole season on the device, so any
    /// tour pack is taken.
    /// </summary>
    private static string? Tour(View v, bool windows)
    {
        if (EventSeasons.Running(v.Tables.Sheets, PeriTourCalls.EventId, v.SeasonAt) is not { } season) return windows ? "the peri tour is not on" : null;
        return v.Ctx.Store.GetPeriTour(v.Ctx.UserId, season.Number) == null ? null : "a tour was bought this season";
    }

    /// <summary>The season's upper and lower packs of the player's cohort, each up to the allowance of the event row.</summary>
    private static string? Instant(View v, Product p, bool windows)
    {
        if (EventSeasons.Running(v.Tables.Sheets, InstantEventId, v.Now) is not { } season) return windows ? "the peri instant offer is not on" : null;
        long allowance = 0;
        foreach (var pair in GameTables.Text(season.Template, "condition_value").Split(','))
            if (pair.Split(':') is [var id, var count] && Int(id) == p.StandardId) allowance = Int(count);
        long bought = v.OrdersOf(r => r.StandardId == p.StandardId).Count(o => season.StartMs <= o.CreatedMs && o.CreatedMs <= season.EndMs);
        if (bought >= allowance) return "the pack's allowance of the season is used up";
        if (!windows) return null;
        var rows = v.Tables.Sheets.Rows("peri_instant_offer").Where(r => GameTables.Text(r, "market") == v.Market).ToList();
        bool Offered(int group) =>
            new[] { "upper", "lower" }.Any(place => rows.FirstOrDefault(r => GameTables.Number(r, "cohort_group") == group && GameTables.Text(r, "placement") == place)
                is { } r && GameTables.Number(r, "standard_id") == p.StandardId);
        return Groups(v, season.StartMs).Any(Offered) ? null : "the pack is not for the player's cohort";
    }

    /// <summary>
    /// The time-event offer of the pack's world while its daily window plays, to the cohort it serves; no second
    /// purchase on a day, and no more in the scheduler's cycle than the weekly limit.
    /// </summary>
    private static string? TimeOffer(View v, Product p, bool windows)
    {
        var offers = v.Tables.Sheets.Rows("time_event_offer").Where(r => GameTables.Text(r, "market") == v.Market).ToList();
        var ids = offers.Select(r => (int)GameTables.Number(r, "standard_id")).ToHashSet();
        int world = (int)(offers.Where(r => GameTables.Number(r, "standard_id") == p.StandardId).Select(r => GameTables.Number(r, "world")).FirstOrDefault());
        var local = Local(v.Now);
        var cycles = v.Tables.Sheets.Rows("permanent_event").Where(r => GameTables.Number(r, "event_id") == (world == 3 ? OceanOfferEventId : TreeOfferEventId)).ToList();
        // At the acceptance the cycle of the ticket counts, even when its window has closed since.
        var row = cycles.FirstOrDefault(r => TimeEventCalls.Window(r, local, WindowGrace) != null)
            ?? (windows ? null : cycles.Where(r => FirstStart(r) <= v.Now).MaxBy(FirstStart));
        if (row == null) return "the time-event offer is not on";
        long first = FirstStart(row);
        var bought = v.OrdersOf(r => ids.Contains(r.StandardId)).Where(o => o.CreatedMs >= first).ToList();
        if (bought.Any(o => ServerClock.DayText(o.CreatedMs) == ServerClock.DayText(v.Now))) return "a time-event offer was bought today";
        if (bought.Count >= v.Tables.SystemNumber("time_event_offer_weekly_limit", 1)) return "the time-event offers of the cycle are used up";
        if (!windows) return null;
        bool Offered(int group) => offers.FirstOrDefault(r => GameTables.Number(r, "world") == world && GameTables.Number(r, "cohort_group") == group)
            is { } r && GameTables.Number(r, "standard_id") == p.StandardId;
        return Groups(v, first).Any(Offered) ? null : "the pack is not for the player's cohort";
    }

    /// <summary>
    /// The failure-point offer while its event runs: one of the two packs around the player's average spend, one
    /// purchase per offer, which lasts the offer's hours.
    /// </summary>
    private static string? Failure(View v, Product p, bool windows)
    {
        long hours = v.Tables.SystemNumber("fail_point_offer_time_hour", 4);
        long from = v.Now - hours * HourMs;
        if (v.OrdersOf(r => r.MarketItemId.Contains(FailureKey, StringComparison.Ordinal)).Any(o => o.CreatedMs > from))
            return "a failure-point offer was bought within its time";
        if (!windows) return null;
        if (!SheetEventRuns(v.Ctx, FailureEventId)) return "the failure-point offer is not on";
        return Times(v, from).Any(t => AroundAverage(v, FailureKey, t).Contains(p.Id)) ? null : "not a pack of the player's offer";
    }

    /// <summary>The churn offer the server started, for its duration, until one of its packs is bought.</summary>
    private static string? Churn(View v, Product p, bool windows)
    {
        if (v.Tables.SystemNumber("prevent_pu_offer_enable", 0) <= 0) return "the churn offer is off";
        if (v.Ctx.Store.GetOfferOpenings(v.Ctx.UserId, ChurnEventId).LastOrDefault() is not { } start) return "no churn offer was started";
        if (v.OrdersOf(r => r.EventId == ChurnEventId).Any(o => o.CreatedMs >= start.OpenedMs)) return "the churn offer was bought";
        if (!windows) return null;
        long end = start.OpenedMs + v.Tables.SystemNumber("prevent_pu_offer_duration_seconds", 86_400) * 1000 + (long)WindowGrace.TotalMilliseconds;
        if (v.Now > end) return "the churn offer has ended";
        return Times(v, start.OpenedMs).Any(t => AroundAverage(v, ChurnKey, t).Contains(p.Id)) ? null : "not a pack of the player's offer";
    }

    /// <summary>The coupon the server handed out, for its hours, until one of its packs is bought.</summary>
    private static string? Coupon(View v, Product p, bool windows)
    {
        if (v.Ctx.Store.GetOfferOpenings(v.Ctx.UserId, CouponEventId).MaxBy(o => o.OpenedMs) is not { } coupon) return "no coupon was handed out";
        if (v.OrdersOf(r => r.MarketItemId.Contains(CouponKey, StringComparison.Ordinal)).Any(o => o.CreatedMs >= coupon.OpenedMs)) return "the coupon was used";
        if (!windows) return null;
        long hours = Int(v.Tables.SystemText("discount_coupon_last_time") ?? "24");
        if (v.Now > coupon.OpenedMs + hours * HourMs + (long)WindowGrace.TotalMilliseconds) return "the coupon has run out";
        return Times(v, coupon.OpenedMs).Any(t => CouponPair(v, t).Contains(p.Id)) ? null : "not a pack of the player's coupon";
    }

    // ---- the offers the server opens when the client records them

    /// <summary>
    /// A flag the offers write when they open: the coupon's hand-out ("time,season,1") opens the coupon of the
    /// season running on the server, once, and is stored as the client sent it. The churn offer's start opens one when
    /// the player's orders make it due on the server's clock, and what is stored (and answered) is the server's own
    /// start, or none: the client's moment is a request, so it never shows an offer the server did not open. The value
    /// to store.
    /// </summary>
    public static string NoteFlag(CallContext ctx, string key, string value)
    {
        if (key == CouponFlagKey) NoteCoupon(ctx, value);
        else if (key == ChurnFlagKey) return NoteChurn(ctx);
        return value;
    }

    private static void NoteCoupon(CallContext ctx, string value)
    {
        // The season the client names is its own view; the coupon belongs to the season running on the server.
        var parts = value.Split(',');
        if (parts.Length < 3 || parts[2].Trim() != "1") return;
        if (EventSeasons.Running(ctx.Tables.Sheets, CouponEventId, ctx.NowMs) is not { } season) return;
        ctx.Store.InsertOfferOpening(ctx.UserId, new OfferOpeningRow(CouponEventId, season.Number, ctx.NowMs));
    }

    /// <summary>Opens the churn offer when it is due; the latest opening's start as the client reads it, or "" when none was ever opened.</summary>
    private static string NoteChurn(CallContext ctx)
    {
        var last = ctx.Store.GetOfferOpenings(ctx.UserId, ChurnEventId).LastOrDefault();
        var orders = ctx.Store.GetPaymentOrders(ctx.UserId);
        if (ctx.Tables.SystemNumber("prevent_pu_offer_enable", 0) > 0 && orders.Count > 0)
        {
            long paid = orders.Max(o => o.CreatedMs);
            long due = last == null || last.OpenedMs < paid
                ? paid + ctx.Tables.SystemNumber("prevent_pu_offer_no_payment_interval_seconds", 2_592_000) * 1000
                : last.OpenedMs + ctx.Tables.SystemNumber("prevent_pu_offer_interval_seconds", 2_592_000) * 1000;
            if (due <= ctx.NowMs)
            {
                last = new OfferOpeningRow(ChurnEventId, (last?.Number ?? 0) + 1, ctx.NowMs);
                ctx.Store.InsertOfferOpening(ctx.UserId, last);
            }
        }
        // Whole seconds, as the client's statistics read: the start it shows is at most a second before the server's.
        return last == null ? "" : ServerClock.DateText(last.OpenedMs);
    }

    // ---- the player's spend, as the client's cohort reads the purchase statistics

    /// <summary>The moments from the time to now at which the player's average spend may have changed, and those two.</summary>
    private static IEnumerable<long> Times(View v, long fromMs)
    {
        long window = RecentDays(v.Tables) * DayMs;
        var times = new SortedSet<long> { Math.Min(fromMs, v.Now), v.Now };
        foreach (var o in v.Orders)
            foreach (var t in new[] { o.CreatedMs, o.CreatedMs + window + 1 })
                if (fromMs <= t && t <= v.Now) times.Add(t);
        return times;
    }

    /// <summary>The cohort groups the player had from the time to now.</summary>
    private static IEnumerable<int> Groups(View v, long fromMs) => Times(v, fromMs).Select(t => Group(v.Tables, Average(v, t))).Distinct();

    private static long RecentDays(GameTables tables) => tables.SystemNumber("cohort_recent_days", 180);

    /// <summary>The average spend per 30-day month over the recent days before the time, in the payment sheet's prices.</summary>
    private static long Average(View v, long atMs)
    {
        long days = RecentDays(v.Tables);
        long from = atMs - days * DayMs;
        long total = v.Orders.Where(o => from <= o.CreatedMs && o.CreatedMs <= atMs).Sum(o => v.ById.TryGetValue(o.PaymentId, out var p) ? p.Price : 0);
        return total / (days >= 30 ? days / 30 : 1);
    }

    /// <summary>The group of the cohort row with the smallest amount that reaches the spend; the largest row's when none does.</summary>
    private static int Group(GameTables tables, long amount)
    {
        var rows = tables.Sheets.Rows("cohort").Select(r => (group: (int)GameTables.Number(r, "group"), amount: GameTables.Number(r, "amount")))
            .OrderByDescending(r => r.amount).ToList();
        if (rows.Count == 0) return 0;
        var reaching = rows.Where(r => r.amount >= amount).ToList();
        return reaching.Count == 0 ? rows[0].group : reaching.First(r => r.amount == reaching.Min(x => x.amount)).group;
    }

    /// <summary>The two packs of an offer whose candidates' product ids hold the key, picked around the average spend at the time.</summary>
    private static IReadOnlyList<int> AroundAverage(View v, string key, long atMs)
    {
        var candidates = v.Rows.Where(r => r.MarketItemId.Contains(key, StringComparison.Ordinal)).OrderByDescending(r => r.Price).ToList();
        if (candidates.Count < 2) return [];
        long average = Average(v, atMs);
        var lower = candidates.Where(r => r.Price < average).ToList();
        var upper = candidates.Where(r => r.Price >= average).OrderBy(r => r.Price).ToList();
        if (lower.Count > 0 && upper.Count > 0) return [upper[0].Id, lower[0].Id];
        return lower.Count == 0 ? [upper[1].Id, upper[0].Id] : [lower[0].Id, lower[1].Id];
    }

    /// <summary>The coupon shop's two packs at the time: below the average spend in pairs, or the two cheapest.</summary>
    private static IReadOnlyList<int> CouponPair(View v, long atMs)
    {
        var candidates = v.Rows.Where(r => r.MarketItemId.Contains(CouponKey, StringComparison.Ordinal))
            .OrderByDescending(r => r.Price).ThenBy(r => r.MarketItemId, StringComparer.Ordinal).ToList();
        if (candidates.Count < 2) return [];
        long average = Average(v, atMs);
        var below = candidates.Where(r => r.Price < average).ToList();
        if (below.Count < 2) return [candidates[^2].Id, candidates[^1].Id];
        if (below.Count % 2 == 0) return [below[0].Id, below[1].Id];
        var stem = below[0].MarketItemId[..^1];
        return candidates.FirstOrDefault(r => r.MarketItemId.Contains(stem, StringComparison.Ordinal) && r.Price > below[0].Price) is { } partner
            ? [partner.Id, below[0].Id] : [];
    }

    // ---- sheets and times

    /// <summary>Whether a row of the event in the game_event sheet, for this market, runs now (or closed within the grace).</summary>
    private static bool SheetEventRuns(CallContext ctx, int eventId) =>
        ctx.Tables.Sheets.Rows(ContestSchedule.Sheet).Any(r => GameTables.Number(r, "event_id") == eventId && MissionCalls.ForMarket(ctx, r)
            && ContestSchedule.Time(r, "start_at", out var start) && ContestSchedule.Time(r, "end_at", out var end)
            && start <= ctx.NowMs && ctx.NowMs <= end + (long)WindowGrace.TotalMilliseconds);

    /// <summary>The standard ids of the two starter packs (tree world first), from the systems row.</summary>
    private static IReadOnlySet<int> StarterIds(GameTables tables) =>
        (tables.SystemText("starter_pack_payment_st_id") ?? "30:31").Split(':').Select(Int).Where(i => i > 0).Select(i => (int)i).ToHashSet();

    /// <summary>The first opening of a permanent row: its first date at its daily start, on the game clock.</summary>
    private static long FirstStart(JsonObject row)
    {
        var date = DateTime.TryParse(GameTables.Text(row, "start_date"), CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d.Date : DateTime.MinValue;
        var start = TimeSpan.TryParse(GameTables.Text(row, "start"), CultureInfo.InvariantCulture, out var s) ? s : TimeSpan.Zero;
        return date == DateTime.MinValue ? 0 : ServerClock.FromLocal(date + start);
    }

    private static DateTime Local(long ms) => ServerClock.Local(ms);

    private static long Int(string text) => long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
