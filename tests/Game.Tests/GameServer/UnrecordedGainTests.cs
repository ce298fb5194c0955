/*
 * Runs a local game server on an edited copy of the content folder and checks that gains are
 * refused or sold by what the server has stored, not by what the client claims. The constructor
 * edits the copy, starts the server on it, logs one player in and gives that player two friends.
 * Attempts and Sales then hold the cases by name: a preparation that brings the stored state to
 * the brink, and the one request or purchase under test. The refusal test takes Snapshot between
 * the two and again afterwards, so only the attempt itself can make it differ. Small helpers wrap
 * the calls and return the error code, where null means accepted.
 */
using TwinTiles.GameServer;
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// Requests of the right shape for gains the server has no record of: claims reopened by rewritten flags, sends past
/// the daily limits, mail that has run out, and products that are not on sale for the player. Each is refused and
/// changes nothing; the same products are sold when the server's records say so.
/// </summary>
public sealed class UnrecordedGainTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so it exists before the constructor body edits it. The
    /// edits go to this copy, not to the content folder that FriendSeeds later reads, and Dispose
    /// deletes it.
    /// </summary>
    private readonly string _content = LocalServer.CopyOfContent();
    private readonly LocalServer _server;
    private readonly RawClient _me;
    private readonly long[] _friends;

    /// <summary>
    /// The order matters: the content files are written first, then the server is built on the
    /// folder, then the player logs in, and only then can the friends be added through a call.
    /// </summary>
    public UnrecordedGainTests()
    {
        var statics = Path.Combine(_content, "statics");
        // A time event and both worlds' time-event offers all day; the peri sale's only window long past.
        File.WriteAllText(Path.Combine(statics, "permanent_event.json"), """
            {"version": 9, "data": [
              {"id": 1, "event_id": 10011, "item_ids": "3:103:1", "sub_id": 0, "order": 1, "market": "all", "min_ver": "1.0.0", "max_ver": "999.999.999",
               "start_date": "2025-01-01", "end_date": "2035-12-31", "week_days": "0,1,2,3,4,5,6", "start": "00:00", "end": "23:59:59"},
              {"id": 7, "event_id": 10201, "item_ids": "", "sub_id": 0, "order": 7, "market": "all", "min_ver": "1.0.0", "max_ver": "999.999.999",
               "start_date": "2025-01-01", "end_date": "2035-12-31", "week_days": "0,1,2,3,4,5,6", "start": "00:00", "end": "00:00"},
              {"id": 8, "event_id": 10202, "item_ids": "", "sub_id": 0, "order": 8, "market": "all", "min_ver": "1.0.0", "max_ver": "999.999.999",
               "start_date": "2025-01-01", "end_date": "2035-12-31", "week_days": "0,1,2,3,4,5,6", "start": "00:00", "end": "00:00"}
            ]}
            """);
        var events = JsonNode.Parse(File.ReadAllText(Path.Combine(statics, "game_event.json")))!;
        var rows = events["data"]!.AsArray();
        // ToList finishes the search before the first Remove, because changing the array while it
        // is being enumerated would throw. Rows of other events stay as they are; the row added
        // next becomes the only one with a window for the sale.
        foreach (var row in rows.Where(r => r!["event_id"]!.GetValue<int>() == OfferRules.SaleEventId).ToList()) rows.Remove(row);
        rows.Add(JsonNode.Parse("""
            {"id": 900, "event_id": 7, "event_name": "peri_sale", "banner_order": 1, "season": 1, "condition": 30, "condition_value": "", "event_world": 9,
             "max_stage": 0, "market": "all", "min_ver": "1.0.0", "max_ver": "999.999.999",
             "start_at": "2020-01-20 00:00:00", "entry_at": "", "reward_at": "2020-01-22 23:59:59", "end_at": "2020-01-22 23:59:59"}
            """));
        File.WriteAllText(Path.Combine(statics, "game_event.json"), events.ToJsonString());
        // One of each limited send a day.
        var systems = JsonNode.Parse(File.ReadAllText(Path.Combine(statics, "systems.json")))!;
        // With each of these limits at 1, one accepted send or answer uses up the day, so a case
        // needs a single preparing call before the attempt that must fail. The value is written as
        // a JSON string, not as a number.
        foreach (var row in systems["data"]!.AsArray())
            if (row!["key"]!.GetValue<string>() is DailyLimits.SendHeart or DailyLimits.SendBerry or DailyLimits.RequestHeart or DailyLimits.RequestBerry
                or DailyLimits.AnswerHeart or DailyLimits.AnswerBerry)
                row["value"] = "1";
        File.WriteAllText(Path.Combine(statics, "systems.json"), systems.ToJsonString());

        // Starting at noon keeps the several calls of a case on one calendar day, which Today and
        // the day's counts in Snapshot depend on.
        _server = new LocalServer(contentFolder: _content, clock: GameClock.AtLocalNoon());
        _me = new RawClient(_server.Url);
        _me.Login(platformId: "gainme0001", accessToken: _server.PlatformToken("gainme0001"));
        var ids = FriendSeeds.Load(LocalServer.ContentFolder).Select(s => s.PlatformId);
        // The reply holds the friends as an object rather than an array, so the code goes through
        // its properties and ignores their names.
        var set = (JsonObject)RawClient.Data(_me.Call("friend/list/update", ("friend_added", string.Join(",", ids)), ("friend_removed", ""), ("result_type", "all")))["veltis_friend_set"]!;
        // Entries without a user id are dropped before parsing. Two friends are needed because the
        // limit cases address indexes 0 and 1; with fewer, Send(1, ...) would fail on the index
        // instead of testing a limit.
        _friends = set.Select(p => p.Value?["user_id"]?.GetValue<string>()).OfType<string>().Select(long.Parse).Take(2).ToArray();
    }

    public void Dispose()
    {
        _server.Dispose();
        // The server is disposed first, so that it no longer uses the folder. An IOException while
        // deleting is ignored and leaves the copy behind rather than failing the test.
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    /// <summary>
    /// Valid only after the login in the constructor, since the user id comes from the logged-in
    /// client.
    /// </summary>
    private long Me => long.Parse(_me.UserId!, CultureInfo.InvariantCulture);
    private long NowMs => _server.GameNowMs;
    private DateTime Local => _server.LocalNow;
    private string Today => Local.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Null means the call was accepted, which is why preparations wrap these helpers in
    /// Assert.Null.
    /// </summary>
    private string? Code(JsonObject reply) => RawClient.ErrorCode(reply);

    // ---- the calls

    private string? Flag(string key, string value) => Code(_me.Call("userflag/update", ("key", key), ("value", value)));

    /// <summary>
    /// The extra text is pasted raw before the closing brace, so it must begin with a comma, as in
    /// ,"reward_1":"2026-01-01 10:00:00". Called without it, this rewrites the flag with no reward
    /// column at all, which is how a case makes the flag forget a claim.
    /// </summary>
    private string? Points(string extra = "") => Flag(TimeEventCalls.FlagKey, "{\"date\":\"" + Today + "\",\"point\":\"60\"" + extra + "}");

    private string? Claim(string item, string column) => Code(_me.Call("screward/time/event", ("reward_item", item), ("reward_column", column)));

    /// <summary>Lengthens the running easy mode by the minutes the server computes: to the window's end plus the item's own rest.</summary>
    private string? Settle()
    {
        // Item 103 must already be in the store, or this fails on null. The end is read afresh at
        // each call, so a second settlement is computed from whatever end the first one left.
        long end = _server.Store(s => s.GetItem(Me, 103))!.ExpireAtMs;
        // The cast cuts the sum to whole minutes. At 12:00:00 with 30 minutes left on the item,
        // the window gives 719.98 minutes, the sum is 749.98 and 749 is sent.
        long minutes = (long)((Local.Date.AddHours(23).AddMinutes(59).AddSeconds(59) - Local).TotalMinutes + (end - NowMs) / 60_000.0);
        return Code(_me.Call("screward/time/event/unlimited", ("permanent_event_id", 1), ("add_time", minutes)));
    }

    /// <summary>
    /// The friend is an index into _friends, not a user id. Limit cases send to index 0 and then to
    /// index 1, so the second refusal cannot come from repeating a receiver.
    /// </summary>
    private string? Send(int friend, int mType) => Code(_me.Call("messageext/send", ("receiver_id", _friends[friend]), ("m_type", mType), ("data_set", "")));

    /// <summary>
    /// Writes the mail straight into the store, so it spends none of the sender's daily limit and
    /// its time can be set in the past. The highest id in the mailbox is returned as that of the
    /// new row, which relies on ids growing with each insert.
    /// </summary>
    private long Mail(long sender, int mType, long tm, string items = "") =>
        _server.Store(s => { s.InsertMail(new MailRow(0, Me, sender, tm, mType, "", items, "", "", false)); return s.GetMailbox(Me).Max(m => m.Id); });

    private string? Accept(long id) => Code(_me.Call("messageext/accept", ("msg_id", id), ("data", "")));

    private JsonObject TicketReply(int paymentId) => _me.Call("payment/cash/ticket", ("payment_id", paymentId), ("gift_target_id", ""));

    /// <summary>
    /// Also checks that code and ticket agree: an accepted request must bring a ticket and a
    /// refused one must not. Cases that expect a refusal therefore cover a ticket handed out beside
    /// an error.
    /// </summary>
    private string? Ticket(int paymentId)
    {
        var reply = TicketReply(paymentId);
        if (Code(reply) == null) Assert.NotNull(RawClient.Data(reply)["payment_ticket"]);
        else Assert.Null(RawClient.Data(reply)["payment_ticket"]);
        return Code(reply);
    }

    private string? AcceptReceipt(string ticket, int paymentId) => _server.AcceptReceipt(_me, ticket, paymentId);

    /// <summary>
    /// For preparations that must succeed: a refused request has no ticket, and reading it here
    /// would throw.
    /// </summary>
    private string NewTicket(int paymentId) => RawClient.Data(TicketReply(paymentId))["payment_ticket"]!.GetValue<string>();

    /// <summary>A whole purchase: the ticket, then the store's signed receipt.</summary>
    private void Buy(int paymentId) => Assert.Null(_server.Buy(_me, paymentId));

    /// <summary>Moves the player's latest order back by the days.</summary>
    private void PaidDaysAgo(int days) => _server.Store(s =>
    {
        // Needs at least one order, so a Buy must come first; on an empty list the index throws.
        // It takes the last element as the latest order.
        s.SetPaymentOrderTime(Me, s.GetPaymentOrders(Me)[^1].OrderId, NowMs - days * OfferRules.DayMs);
        return 0;
    });

    /// <summary>
    /// Changes the count alone, without an order. The peri sale case uses it so that the player
    /// counts as having paid and the refusal is left to the sale's window.
    /// </summary>
    private void PayCount(long count) => _server.Store(s => { s.SaveAttrs(Me, s.GetAttrs(Me) with { PayCount = count }); return 0; });

    /// <summary>Everything a gain or a claim would change: the wallet, items, flags, mailboxes, claims, counts, orders and openings.</summary>
    private string Snapshot() => _server.Store(s =>
    {
        // Taken from the server's clock, so that the counts are read under the same day as the
        // calls that raised them.
        var day = ServerClock.DayText(NowMs);
        var kinds = new[] { DailyLimits.SendHeart, DailyLimits.SendBerry, DailyLimits.RequestHeart, DailyLimits.RequestBerry, DailyLimits.AnswerHeart, DailyLimits.AnswerBerry };
        // The state is compared as one text. The attributes' update time is set to 0 so that a
        // write which alters nothing else does not count as a change. Friends' mailboxes and the
        // payment orders enter only by their number, which is enough to show a mail sent or an
        // order added.
        return string.Join("|",
            s.GetAttrs(Me) with { UpdatedMs = 0 }, string.Join(",", s.GetItems(Me)), string.Join(",", s.GetFlags(Me).Select(f => f.Key + f.Value)),
            string.Join(",", s.GetMailbox(Me)), string.Join(",", _friends.Select(f => s.GetMailbox(f).Count)),
            string.Join(",", s.GetRewardClaims(Me, TimeEventCalls.ColumnClaimKind)), string.Join(",", s.GetRewardClaims(Me, TimeEventCalls.SettlementClaimKind)),
            string.Join(",", kinds.Select(k => s.GetGainCount(Me, k, day))), s.GetPaymentOrders(Me).Count,
            string.Join(",", new[] { OfferRules.CouponEventId, OfferRules.ChurnEventId }.SelectMany(e => s.GetOfferOpenings(Me, e))));
    });

    // ---- the attempts

    private const string CouponHandOut = "2026-01-01 00:00:00,1,1";

    /// <summary>
    /// The delegates take the test instance because the table is static while each case runs on its
    /// own instance and server. Names must differ: with this index syntax a repeated name silently
    /// replaces the earlier case.
    /// </summary>
    private static readonly Dictionary<string, (Action<UnrecordedGainTests> before, Func<UnrecordedGainTests, string?> attempt)> Attempts = new()
    {
        ["a time-point column claimed again after the flag lost it"] = (t =>
        {
            // The claim is made once for real, then the second Points writes the flag without the
            // column. The repeated claim must therefore be refused by something other than the
            // flag.
            Assert.Null(t.Points());
            Assert.Null(t.Claim("2:0:100", "reward_1"));
            Assert.Null(t.Points());
        }, t => t.Claim("2:0:100", "reward_1")),
        ["a later column whose earlier one only the flag names"] = (t => Assert.Null(t.Points(",\"reward_1\":\"2026-01-01 10:00:00\"")), t => t.Claim("3:5:1", "reward_2")),
        ["an unlimited item lengthened again after the settlement flag was cleared"] = (t =>
        {
            // The item is stored with 30 minutes left, settled once, and then the TEU flag is
            // deleted. The second Settle sends minutes computed anew from the item's current end,
            // so its refusal has to rest on the settlement already made.
            t._server.Store(s => { s.SaveItem(t.Me, new ItemRow(103, 1, t.NowMs + 30 * 60_000)); return 0; });
            Assert.Null(t.Settle());
            Assert.Null(t.Code(t._me.Call("userflag/del", ("key_list", "TEU"))));
        }, t => t.Settle()),
        ["a heart past the day's limit"] = (t => Assert.Null(t.Send(0, 1)), t => t.Send(1, 1)),
        ["a strawberry past the day's limit"] = (t => Assert.Null(t.Send(0, 1001)), t => t.Send(1, 1001)),
        ["a heart request past the day's limit"] = (t => Assert.Null(t.Send(0, 2)), t => t.Send(1, 2)),
        ["a strawberry request past the day's limit"] = (t => Assert.Null(t.Send(0, 1002)), t => t.Send(1, 1002)),
        ["a heart request answered past the day's limit"] = (t =>
        {
            // The first answer uses up the day's only one. The second request comes from the other
            // friend and is fresh, so neither its sender nor its age can explain the refusal.
            Assert.Null(t.Accept(t.Mail(t._friends[0], 2, t.NowMs)));
            t._mail = t.Mail(t._friends[1], 2, t.NowMs);
        }, t => t.Accept(t._mail)),
        ["a strawberry request answered past the day's limit"] = (t =>
        {
            // The same sequence for the strawberry kind, which has its own limit key and so needs
            // its own case.
            Assert.Null(t.Accept(t.Mail(t._friends[0], 1002, t.NowMs)));
            t._mail = t.Mail(t._friends[1], 1002, t.NowMs);
        }, t => t.Accept(t._mail)),
        ["a gift taken after its days ran out"] = (t => t._mail = t.Mail(0, 51, t.NowMs - 8 * OfferRules.DayMs, "2:0:10"), t => t.Accept(t._mail)),
        ["a friend's heart taken after its days ran out"] = (t => t._mail = t.Mail(t._friends[0], 1, t.NowMs - 8 * OfferRules.DayMs, "5:0:1"), t => t.Accept(t._mail)),
        ["the peri sale's pack while the sale is not on"] = (t => t.PayCount(1), t => t.Ticket(138)),
        ["the peri sale's pack to a player who never paid"] = (_ => { }, t => t.Ticket(138)),
        ["a doubled first-purchase pack bought a second time"] = (t => t.Buy(149), t => t.Ticket(149)),
        ["the starter pack after a purchase"] = (t => t.Buy(1), t => t.Ticket(30)),
        ["a second receipt of a first-purchase pack's other ticket"] = (t =>
        {
            // Both tickets are taken before either receipt, while the player has not bought the
            // pack yet. Each ticket is good when issued, so the rule has to hold again when the
            // second receipt arrives.
            var first = t.NewTicket(150);
            t._secondTicket = t.NewTicket(150);
            Assert.Null(t.AcceptReceipt(first, 150));
        }, t => t.AcceptReceipt(t._secondTicket!, 150)),
        ["an instant pack of another cohort"] = (_ => { }, t => t.Ticket(196)),
        ["an instant pack past its allowance"] = (t => t.Buy(190), t => t.Ticket(190)),
        ["a relay level before the one under it"] = (_ => { }, t => t.Ticket(171)),
        ["a relay level a second time"] = (t => t.Buy(170), t => t.Ticket(170)),
        ["a second tour in the season"] = (t => t.Buy(40), t => t.Ticket(41)),
        ["a coupon pack with no coupon"] = (_ => { }, t => t.Ticket(321)),
        ["a coupon pack the coupon does not offer"] = (t => Assert.Null(t.Flag(OfferRules.CouponFlagKey, CouponHandOut)), t => t.Ticket(322)),
        ["a coupon pack after the coupon was used and its flag written anew"] = (t =>
        {
            // Pack 320 is sold on this same hand-out in Sales. Here 321 is bought first and the
            // identical flag is written again, so what refuses 320 is the earlier use of the
            // coupon, not the flag or the pack.
            Assert.Null(t.Flag(OfferRules.CouponFlagKey, CouponHandOut));
            t.Buy(321);
            Assert.Null(t.Flag(OfferRules.CouponFlagKey, CouponHandOut));
        }, t => t.Ticket(320)),
        ["a churn pack with no offer started"] = (t => { t.Buy(1); t.PaidDaysAgo(40); }, t => t.Ticket(200)),
        ["a churn pack of an offer its flag started too soon after a payment"] = (t =>
        {
            // Writing the flag is itself accepted; it is the ticket that must be refused. The
            // matching sale differs only in moving the order back 40 days before the flag is
            // written.
            t.Buy(1);
            Assert.Null(t.Flag(OfferRules.ChurnFlagKey, "2026-01-01 00:00:00"));
        }, t => t.Ticket(200)),
        ["a time-event pack of another cohort"] = (_ => { }, t => t.Ticket(313)),
        ["a second time-event pack on the same day"] = (t => t.Buy(310), t => t.Ticket(314)),
        ["a failure-point pack away from the player's spend"] = (_ => { }, t => t.Ticket(183)),
        ["a second failure-point pack within the offer's hours"] = (t => t.Buy(180), t => t.Ticket(181)),
    };

    /// <summary>
    /// This and _mail carry a value from a case's preparation to its attempt. They are unset in the
    /// cases that do not use them.
    /// </summary>
    private string? _secondTicket;
    private long _mail;

    public static TheoryData<string, string> AttemptCodes
    {
        // Only names and codes go into the theory data; the test looks the delegates up by name.
        // The code is passed as text because that is the form RawClient.ErrorCode returns.
        get
        {
            var data = new TheoryData<string, string>();
            // A receipt refused for good answers the payment's own code; every other refusal is a parameter's.
            foreach (var name in Attempts.Keys)
                data.Add(name, (name.StartsWith("a second receipt", StringComparison.Ordinal) ? ErrorCodes.PaymentRefused : ErrorCodes.InvalidParameter).ToString(CultureInfo.InvariantCulture));
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(AttemptCodes))]
    public void A_gain_without_a_record_is_refused_and_changes_nothing(string attempt, string code)
    {
        // The snapshot is taken after the preparation, whose own purchases and claims would
        // otherwise show up as changes.
        var (before, act) = Attempts[attempt];
        before(this);
        var kept = Snapshot();
        Assert.Equal(code, act(this));
        Assert.Equal(kept, Snapshot());
        // The refusal and its reason are on the request's one line of the log.
        Assert.True(_server.Logged(l => l.Contains(": " + code + " (", StringComparison.Ordinal)));
        // The log is locked while it is counted, so that no line is added during the enumeration.
        // Exactly one line may carry the code, so a preparation must not have met the same refusal
        // on its way.
        lock (_server.Log) Assert.Single(_server.Log, l => l.Contains(": " + code + " (", StringComparison.Ordinal));
    }

    // ---- the same products when the records hold

    private static readonly Dictionary<string, (Action<UnrecordedGainTests> before, int paymentId)> Sales = new()
    {
        ["a plain peri pack"] = (_ => { }, 2),
        ["the starter pack to a player who never paid"] = (_ => { }, 31),
        ["a doubled pack to a player who never paid"] = (_ => { }, 154),
        ["the first instant pack of the player's cohort"] = (_ => { }, 191),
        ["the cohort's pack an earlier purchase of the season left on the device"] = (t => t.Buy(190), 191),
        ["the relay's next level"] = (t => t.Buy(170), 171),
        ["the season's first tour"] = (_ => { }, 41),
        ["a coupon pack of the coupon the server handed out"] = (t => Assert.Null(t.Flag(OfferRules.CouponFlagKey, CouponHandOut)), 320),
        ["a churn pack of an offer started a month after the last payment"] = (t =>
        {
            // The order has to be moved back before the flag is written, since the offer is judged
            // by how long ago the last payment was. At 40 days it counts as started; with a
            // payment just made, the same flag gives no sale.
            t.Buy(1);
            t.PaidDaysAgo(40);
            Assert.Null(t.Flag(OfferRules.ChurnFlagKey, "2026-01-01 00:00:00"));
        }, 200),
        ["the tree world's time-event pack of the player's cohort"] = (_ => { }, 310),
        ["the ocean world's time-event pack of the player's cohort"] = (_ => { }, 314),
        ["a failure-point pack around the player's spend"] = (_ => { }, 181),
    };

    public static TheoryData<string> SaleNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var name in Sales.Keys) data.Add(name);
            return data;
        }
    }

    /// <summary>
    /// The counterpart of the refusals: it shows that those products are held back by the records
    /// and not simply refused to everyone. Buy asserts that the whole purchase passes, so the test
    /// needs no assertion of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(SaleNames))]
    public void A_product_on_sale_by_the_records_is_sold(string sale)
    {
        var (before, paymentId) = Sales[sale];
        before(this);
        Buy(paymentId);
    }
}
