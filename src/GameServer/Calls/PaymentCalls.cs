using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// Real-money purchases: a single-use ticket per purchase of a product on sale for the player (the offers' rules),
/// the acceptance of the store's signed receipt (each order once) and the player's purchase statistics. Receipts,
/// signatures and tickets never reach the log.
/// </summary>
public static class PaymentCalls
{
    /// <summary>
    /// A ticket waits this long for its receipt, on the real clock (a tester's clock offset moves no ticket's age); an
    /// interrupted purchase is finished at a later start within it.
    /// </summary>
    public static readonly TimeSpan TicketLifetime = TimeSpan.FromDays(7);
    public const int MaxTicketLength = 64;
    public const int MaxOrderIdLength = 100;
    /// <summary>What the development path of the game sends in place of a store signature.</summary>
    public const string PlaceholderSignature = "placeholder";

    private static readonly string[] DeploySegments = { "dev", "dev_stable", "stage" };

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["payment/cash/ticket"] = new CallDef(Ticket, InBatch: false);
        t["payment/cash/accept"] = new CallDef(Accept, InBatch: false);
        t["payment/payment/stat"] = new CallDef(Stat, ReadOnly: true);
        t["scpayment/payment/stats/specific/term"] = new CallDef(ctx => Terms(ctx, ctx.Params.LongList("day_before", 0, MaxDays, MaxTerms)), ReadOnly: true);
        t["scpayment/payment/stats/test"] = new CallDef(ctx => Terms(ctx, [ctx.Params.Long("day_before", 0, MaxDays)]), ReadOnly: true, Developer: true);
        t["scpayment/payment/update/test"] = new CallDef(MoveOrder, Developer: true);
        t["scpayment/payment/flush"] = new CallDef(Flush, Developer: true);
        t["payment/payment/reset"] = t["scpayment/payment/flush"];
    }

    private static void Ticket(CallContext ctx)
    {
        int paymentId = ctx.Params.Int("payment_id", 1, 1_000_000);
        var giftText = ctx.Params.Text("gift_target_id", 20);
        long gift = 0;
        if (giftText.Length > 0 && !long.TryParse(giftText, NumberStyles.None, CultureInfo.InvariantCulture, out gift))
            throw ApiError.Invalid("gift_target_id", "not a number");
        if (ctx.Tables.Payment(paymentId) is not { } row || row.Market != ctx.Options.StoreMarket)
            throw ApiError.Invalid("payment_id", "not a product of this market");
        if (OfferRules.Refusal(ctx, row, windows: true, ctx.NowMs) is { } why) throw ApiError.Invalid("payment_id", why);
        ctx.Store.PruneUnusedTickets(ctx.UserId, ctx.RealNowMs - (long)TicketLifetime.TotalMilliseconds);
        var ticket = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        ctx.Store.InsertPaymentTicket(new PaymentTicketRow(ticket, ctx.UserId, row.Id, gift, ctx.RealNowMs, 0, ctx.NowMs));
        ctx.Reply.Set("payment_ticket", ticket);
    }

    private static ApiError Refused(string why) => new(ErrorCodes.PaymentRefused, "purchase refused: " + why);

    private static void Accept(CallContext ctx)
    {
        var ps = ctx.Params;
        var ticketText = ps.Text("payment_ticket", MaxTicketLength);
        ps.Text("campaign", 20);
        ps.Text("payment_enc", 64);
        var data = ps.OptionalObject("purchase_data") ?? throw ApiError.Invalid("purchase_data", "missing");
        var orderId = Text(data, "tid");
        if (orderId.Length is 0 or > MaxOrderIdLength) throw Refused("no order id");

        // An order accepted before is answered as accepted again, and granted nothing more.
        if (ctx.Store.GetPaymentOrder(orderId) is { } done)
        {
            if (done.UserId != ctx.UserId) throw Refused("the order belongs to another player");
            ReplyOrder(ctx, done);
            return;
        }

        if (data["signedData"] is not JsonValue signedNode || !signedNode.TryGetValue<string>(out var signed) || signed == null)
            throw Refused("the receipt is not a text");
        var signature = Text(data, "signature");
        bool placeholder = ctx.Options.AcceptPlaceholderReceipts && signature == PlaceholderSignature;
        if (!placeholder && !ctx.Receipts.Verify(signed, signature)) throw Refused("the receipt's signature does not hold");
        if (RequestParams.ParseJsonOrNull(signed) is not JsonObject receipt) throw Refused("the receipt is not an object");
        if (Text(receipt, "orderId") != orderId) throw Refused("the receipt names another order");
        var payloadTicket = Text(receipt, "developerPayload").Split(';')[0];
        if (payloadTicket != ticketText) throw Refused("the receipt names another ticket");

        var ticket = ctx.Store.GetPaymentTicket(ticketText);
        if (ticket == null || ticket.UserId != ctx.UserId) throw Refused("unknown ticket");
        if (ticket.UsedMs != 0) throw Refused("the ticket was used");
        if (ctx.RealNowMs - ticket.CreatedMs > (long)TicketLifetime.TotalMilliseconds) throw Refused("the ticket has expired");
        if (ctx.Tables.Payment(ticket.PaymentId) is not { } row || row.Market != ctx.Options.StoreMarket) throw Refused("the product is not sold");
        var productId = Text(receipt, "productId");
        if (!SameProduct(row.MarketItemId, productId)) throw Refused("the receipt is for another product");
        // A relay level or a tour belongs to the season its ticket was issued in, however late the store's receipt
        // comes; a ticket older than that record belongs to the season running now.
        long boughtMs = ticket.GameMs > 0 ? ticket.GameMs : ctx.NowMs;
        // Two tickets of a pack sold once take one receipt only.
        if (OfferRules.Refusal(ctx, row, windows: false, boughtMs) is { } why) throw Refused(why);
        if (!ctx.Store.UsePaymentTicket(ticketText, ctx.NowMs)) throw Refused("the ticket was used");

        var w = new Wallet(ctx);
        w.Grant(new ItemText(ItemText.Peri, 0, row.Count + row.CountBonus));
        if (row.ItemPackageId > 0 && ctx.Tables.Package(row.ItemPackageId) is { } package && ItemText.ParseList(package.ItemIds) is { } items)
            foreach (var item in items) w.Grant(item);
        w.SetAttrs(w.Attrs with { PayCount = w.Attrs.PayCount + 1, PayTotal = w.Attrs.PayTotal + row.Won, LastPaidMs = ctx.NowMs });
        w.Save();
        var order = new PaymentOrderRow(orderId, ctx.UserId, row.Id, productId, row.Count + row.CountBonus, row.Won, ctx.Reply.Data.ToJsonString(ReplyData.Json), ctx.NowMs);
        ctx.Store.InsertPaymentOrder(order);
        RelayPackCalls.RecordPurchase(ctx, row.StandardId, boughtMs);
        PeriTourCalls.RecordPurchase(ctx, row.StandardId, boughtMs);
        ctx.Log.LogPurchase(ctx.UserId, row.Id);
    }

    /// <summary>The answer to an order accepted before: the player's currencies and package items as they stand now.</summary>
    private static void ReplyOrder(CallContext ctx, PaymentOrderRow order)
    {
        CurrencyCalls.ReplyAttrs(ctx);
        if (ctx.Tables.Payment(order.PaymentId) is { ItemPackageId: > 0 } row && ctx.Tables.Package(row.ItemPackageId) is { } package
            && ItemText.ParseList(package.ItemIds) is { } items)
            foreach (var item in items.Where(i => i.Type == ItemText.Item))
                if (ctx.Store.GetItem(ctx.UserId, item.Sub) is { } owned)
                    ctx.Reply.SetChild("item_set", Records.N(owned.ItemId), Records.Item(owned));
    }

    /// <summary>The row's product id, or its form for a deploy level (a.b.dev.c for a.b.c).</summary>
    public static bool SameProduct(string rowProductId, string productId)
    {
        if (productId.Length == 0) return false;
        if (productId == rowProductId) return true;
        int dot = rowProductId.LastIndexOf('.');
        if (dot < 0) return false;
        foreach (var level in DeploySegments)
            if (productId == rowProductId[..dot] + "." + level + rowProductId[dot..]) return true;
        return false;
    }

    private static void Stat(CallContext ctx)
    {
        var orders = ctx.Store.GetPaymentOrders(ctx.UserId);
        var total = ctx.Reply.EnsureSet("payment_stats_total_set");
        foreach (var g in orders.GroupBy(o => o.PaymentId))
            total[Records.N(g.Key)] = new JsonObject
            {
                ["payment_id"] = Records.N(g.Key),
                ["cnt"] = Records.N(g.Count()),
                // Every purchase's time, the latest last: the offers count the recent ones.
                ["created"] = string.Join(",", g.OrderBy(o => o.CreatedMs).Select(o => Records.DateText(o.CreatedMs))),
            };
        var localNow = ServerClock.LocalAt(ctx.NowMs);
        var today = orders.Where(o => ServerClock.DayNumber(o.CreatedMs) == ServerClock.DayNumber(ctx.NowMs)).ToList();
        var month = orders.Where(o => ServerClock.LocalAt(o.CreatedMs) is var d && d.Year == localNow.Year && d.Month == localNow.Month);
        ctx.Reply.Set("payment_stats_daily", new JsonObject { ["cnt"] = Records.N(today.Count), ["price"] = Records.N(today.Sum(o => o.Price)) });
        ctx.Reply.Set("payment_stats_monthly", new JsonObject { ["price"] = Records.N(month.Sum(o => o.Price)) });
    }

    public const long MaxDays = 3650;
    public const int MaxTerms = 30;

    /// <summary>For each number of days, the count and price of the purchases within that many days before now.</summary>
    private static void Terms(CallContext ctx, IReadOnlyList<long> days)
    {
        var orders = ctx.Store.GetPaymentOrders(ctx.UserId);
        var set = ctx.Reply.EnsureSet("payment_stats_term_set");
        foreach (var d in days.Distinct())
        {
            var within = orders.Where(o => o.CreatedMs >= ctx.NowMs - d * 86_400_000).ToList();
            set[Records.N(d)] = new JsonObject { ["day_before"] = Records.N(d), ["cnt"] = Records.N(within.Count), ["price"] = Records.N(within.Sum(o => o.Price)) };
        }
    }

    /// <summary>The developer's clock for the offers that count recent purchases: the caller's latest purchase of a payment row gets the time given.</summary>
    private static void MoveOrder(CallContext ctx)
    {
        int paymentId = ctx.Params.Int("id", 1, 1_000_000);
        var text = ctx.Params.Text("pay_time", 32);
        if (!DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
            throw ApiError.Invalid("pay_time", "not a time");
        var order = ctx.Store.GetPaymentOrders(ctx.UserId).LastOrDefault(o => o.PaymentId == paymentId)
                    ?? throw ApiError.Invalid("id", "no purchase of that payment");
        ctx.Store.SetPaymentOrderTime(ctx.UserId, order.OrderId, ServerClock.FromLocal(local));
        Stat(ctx);
    }

    /// <summary>The caller's purchase statistics start over; the accepted orders are kept against a second acceptance.</summary>
    private static void Flush(CallContext ctx)
    {
        ctx.Store.UncountPaymentOrders(ctx.UserId);
        var w = new Wallet(ctx);
        w.SetAttrs(w.Attrs with { PayCount = 0, PayTotal = 0 });
        w.Save();
        Stat(ctx);
    }

    private static string Text(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s ?? "" : "";
}
