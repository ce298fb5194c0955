using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The player's own mailbox: the list, taking a message (its reward granted here, never what the client claims;
/// never one that has run out), deleting, and the messages the game sends the player itself (the spot event's
/// gifts, once per row and window).
/// </summary>
public static class MailboxCalls
{
    public const int MaxIds = 100;
    public const int SpotEventId = 10101;

    private const int SendHeart = 1, RequestHeart = 2, GiftByFriend = 8, OnePlusOne = 57, SendBerry = 1001, RequestBerry = 1002;
    private const int WakePeriReward = 1004, WakePeriRepay = 1006, WakeCoinReward = 1009, WakeCoinRepay = 1010;
    /// <summary>The privacy notices: listed and taken however old they are.</summary>
    private static readonly IReadOnlySet<int> Notices = new HashSet<int> { 82020, 82021 };
    private const long DayMs = 86_400_000;
    /// <summary>A mailbox opened shortly before a message ran out may still take it.</summary>
    public static readonly TimeSpan ExpiryGrace = TimeSpan.FromHours(1);

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["messageext/list"] = new CallDef(List, ReadOnly: true);
        t["messageext/accept"] = new CallDef(Accept);
        t["messageext/delete"] = new CallDef(ctx => Delete(ctx, [ctx.Params.Long("msg_id", 1, long.MaxValue)]));
        t["messageext/delete/multi"] = new CallDef(ctx => Delete(ctx, Ids(ctx, "msg_ids")));
        t["messageext/stat"] = new CallDef(ctx => ReplyStat(ctx, ctx.UserId), ReadOnly: true);
        t["messageext/statbyplatformid"] = new CallDef(StatByPlatform, NeedsUser: false, InBatch: false, ReadOnly: true);
        t["messageext/truncate"] = new CallDef(ctx => ctx.Store.DeleteMailbox(ctx.UserId), Developer: true);
    }

    /// <summary>The mailbox counts; a message stays unread until it is taken or deleted, which removes it.</summary>
    private static void ReplyStat(CallContext ctx, long userId)
    {
        var count = Records.N(ctx.Store.GetMailbox(userId).Count);
        ctx.Reply.Set("message_stat", new JsonObject { ["total_cnt"] = count, ["unread_cnt"] = count });
    }

    /// <summary>The counts by platform id, sent without a user id: only for the account of the device asking.</summary>
    private static void StatByPlatform(CallContext ctx)
    {
        var platformId = ctx.Params.Text("platform_id", FriendCalls.MaxIdLength, allowEmpty: false);
        var user = ctx.Store.FindUserByPlatform(platformId);
        if (user == null || user.DeviceId != ctx.DeviceId) throw ApiError.Invalid("platform_id", "not this device's account");
        ReplyStat(ctx, user.Id);
    }

    private static void List(CallContext ctx)
    {
        ctx.Params.OptionalLong("msg_tm", 0, long.MaxValue);
        var set = ctx.Reply.EnsureSet("message_set");
        foreach (var m in ctx.Store.GetMailbox(ctx.UserId)) set[Records.N(m.Id)] = Record(m);
    }

    public static JsonObject Record(MailRow m) => new()
    {
        ["id"] = Records.N(m.Id),
        ["sender"] = Records.N(m.Sender),
        ["tm"] = Records.N(m.Tm),
        ["m_type"] = Records.N(m.MType),
        ["payment_id"] = m.PaymentId,
        ["item_ids"] = m.ItemIds,
        ["title"] = m.Title,
        ["msg_text"] = m.MsgText,
        ["persistent"] = m.Persistent ? "1" : "",
        ["xpromo_id"] = m.XPromoId,
    };

    /// <summary>Takes each named message of the player's: grants what it holds, answers requests and wake-ups, then deletes it.</summary>
    private static void Accept(CallContext ctx)
    {
        var mails = Own(ctx, Ids(ctx, "msg_id"), "msg_id");
        if (mails.FirstOrDefault(m => Expired(ctx.Tables, m, ctx.NowMs - (long)ExpiryGrace.TotalMilliseconds)) is { } old)
            throw ApiError.Invalid("msg_id", "message " + Records.N(old.Id) + " has run out");
        var wallet = new Wallet(ctx);
        foreach (var m in mails)
        {
            switch (m.MType)
            {
                case RequestHeart:
                case RequestBerry:
                    // Answering a request gives the asker the stamina from the player; the player gets nothing.
                    DailyLimits.Count(ctx, m.MType == RequestHeart ? DailyLimits.AnswerHeart : DailyLimits.AnswerBerry, "msg_id");
                    Reply(ctx, m.Sender, m.MType == RequestHeart ? SendHeart : SendBerry);
                    break;
                case GiftByFriend:
                case OnePlusOne:
                    GrantAll(ctx, wallet, m, GiftPackage(ctx, m)?.ItemIds ?? RewardOf(ctx, m));
                    // The giver may now be thanked, once.
                    if (m.Sender != 0) ctx.Store.SaveLastSend(m.Sender, ctx.UserId, MessageCalls.GiftKind, ctx.NowMs);
                    break;
                case WakePeriReward:
                case WakeCoinReward:
                    GrantAll(ctx, wallet, m, RewardOf(ctx, m));
                    Reply(ctx, m.Sender, m.MType == WakePeriReward ? WakePeriRepay : WakeCoinRepay);
                    break;
                default:
                    GrantAll(ctx, wallet, m, RewardOf(ctx, m));
                    break;
            }
            ctx.Store.DeleteMail(m.Id);
        }
        wallet.Save();
    }

    /// <summary>
    /// Whether the message has run out at the time, as the mailbox sees it: a kind the count limit may remove (not
    /// kept for good, no notice, its row keeping it some days) whose sending time plus its row's days has passed.
    /// A kind without a row runs out at once, as the mailbox never lists it.
    /// </summary>
    public static bool Expired(GameTables tables, MailRow m, long atMs)
    {
        if (m.Persistent || Notices.Contains(m.MType)) return false;
        var row = tables.Sheets.Rows("message").FirstOrDefault(r => GameTables.Number(r, "id") == m.MType);
        if (row == null) return true;
        long days = GameTables.Number(row, "expiry_date");
        return days > 0 && m.Tm + days * DayMs <= atMs;
    }

    private static void Delete(CallContext ctx, IReadOnlyList<long> ids)
    {
        foreach (var m in Own(ctx, ids, ids.Count == 1 ? "msg_id" : "msg_ids")) ctx.Store.DeleteMail(m.Id);
    }

    /// <summary>The ids as a JSON array text (["1","2"]) or a comma list.</summary>
    private static IReadOnlyList<long> Ids(CallContext ctx, string name)
    {
        var text = ctx.Params.Text(name).Trim();
        IEnumerable<string> parts;
        if (text.StartsWith('['))
        {
            var array = RequestParams.ParseJson(name, text) as JsonArray ?? throw ApiError.Invalid(name, "not a JSON array");
            parts = array.Select(n => n is JsonValue v ? (v.TryGetValue<string>(out var s) ? s : v.ToJsonString()) : "");
        }
        else parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var ids = new List<long>();
        foreach (var p in parts)
        {
            if (!long.TryParse(p.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id < 1) throw ApiError.Invalid(name, "not a message id");
            ids.Add(id);
        }
        if (ids.Count == 0) throw ApiError.Invalid(name, "missing");
        if (ids.Count > MaxIds) throw ApiError.Invalid(name, "too many elements");
        return ids.Distinct().ToList();
    }

    /// <summary>The player's own messages of those ids; any other id refuses the whole request.</summary>
    private static List<MailRow> Own(CallContext ctx, IReadOnlyList<long> ids, string name)
    {
        var list = new List<MailRow>();
        foreach (var id in ids)
        {
            var m = ctx.Store.GetMail(id);
            if (m == null || m.ReceiverId != ctx.UserId) throw ApiError.Invalid(name, "not a message of the player's");
            list.Add(m);
        }
        return list;
    }

    private static void Reply(CallContext ctx, long to, int mType)
    {
        if (to == 0 || ctx.Store.GetUser(to) == null) return;
        ctx.Store.InsertMail(new MailRow(0, to, ctx.UserId, ctx.NowMs, mType, "", RowItems(ctx.Tables, mType) ?? "", "", "", false));
    }

    /// <summary>A paid gift's package: the payment row with a package by its id, or by the standard id the gift names.</summary>
    public static PackageDef? GiftPackage(CallContext ctx, MailRow m)
    {
        if (!int.TryParse(m.PaymentId, NumberStyles.None, CultureInfo.InvariantCulture, out var paymentId)) return null;
        var payment = ctx.Tables.Payment(paymentId) is { ItemPackageId: > 0 } byId ? byId : PaymentByStandard(ctx.Tables, paymentId);
        return payment == null ? null : ctx.Tables.Package(payment.ItemPackageId);
    }

    private static PaymentDef? PaymentByStandard(GameTables tables, int standardId)
    {
        foreach (var row in tables.Sheets.Rows("payment"))
            if (GameTables.Number(row, "standard_id") == standardId && tables.Payment((int)GameTables.Number(row, "id")) is { } p && p.ItemPackageId > 0) return p;
        return null;
    }

    private static string RewardOf(CallContext ctx, MailRow m) => m.ItemIds.Length > 0 ? m.ItemIds : RowItems(ctx.Tables, m.MType) ?? "";

    /// <summary>
    /// Grants the message's reward. A refill to full while that stamina is full would add nothing and use the
    /// message up: it is refused instead, and the message waits until some stamina is used.
    /// </summary>
    private static void GrantAll(CallContext ctx, Wallet wallet, MailRow m, string itemIds)
    {
        var items = ItemText.ParseList(itemIds) ?? [];
        if (wallet.OnlyFullRefills(items))
            throw ApiError.Invalid("msg_id", "message " + Records.N(m.Id) + " refills a stamina that is full; it stays until some is used");
        foreach (var item in items) wallet.Grant(item);
    }

    /// <summary>The message row's default reward; null when the kind has no row.</summary>
    public static string? RowItems(GameTables tables, int mType)
    {
        foreach (var row in tables.Sheets.Rows("message"))
            if (GameTables.Number(row, "id") == mType) return GameTables.Text(row, "item_ids");
        return null;
    }

    /// <summary>
    /// A message the game sends the player itself: only a kind a spot row names, with that row's reward, while the
    /// row plays, and once per row and window by the server's record.
    /// </summary>
    public static void SendToSelf(CallContext ctx, int mType)
    {
        var rowItems = RowItems(ctx.Tables, mType) ?? throw ApiError.Invalid("m_type", "no message row");
        var data = ctx.Params.Optional("data_set") is { Length: > 0 } text ? RequestParams.ParseJson("data_set", text) as JsonObject : null;
        var items = data?["item_ids"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
        if (items != rowItems) throw ApiError.Invalid("data_set", "item_ids are not the message row's");
        var local = ServerClock.Local(ctx.NowMs);
        foreach (var (rowId, open) in PlayingSpotRows(ctx.Tables, local, mType))
        {
            long openMs = ServerClock.FromLocal(open);
            if (!ctx.Store.InsertSpotGrant(ctx.UserId, rowId, openMs, mType, ctx.NowMs)) continue;
            ctx.Store.InsertMail(new MailRow(0, ctx.UserId, 0, ctx.NowMs, mType, "", rowItems, "", "", false));
            return;
        }
        throw ApiError.Invalid("m_type", "no spot row of the kind is due now");
    }

    /// <summary>The permanent rows of the spot event playing now whose spot row names the kind, with their window's opening.</summary>
    private static IEnumerable<(int rowId, DateTime open)> PlayingSpotRows(GameTables tables, DateTime local, int mType)
    {
        var spots = new Dictionary<long, string>();
        foreach (var row in tables.Sheets.Rows("spot_event")) spots.TryAdd(GameTables.Number(row, "id"), GameTables.Text(row, "message_ids"));
        foreach (var row in tables.Sheets.Rows("permanent_event"))
        {
            if (GameTables.Number(row, "event_id") != SpotEventId) continue;
            if (!spots.TryGetValue(GameTables.Number(row, "sub_id"), out var ids)) continue;
            var kinds = ids.Replace(" ", "").Replace("\n", "").Split(',');
            if (!kinds.Contains(mType.ToString(CultureInfo.InvariantCulture))) continue;
            if (TimeEventCalls.Window(row, local, TimeSpan.Zero) is var (open, _)) yield return ((int)GameTables.Number(row, "id"), open);
        }
    }

    /// <summary>Whether the kind is one the game sends the player itself (a spot row names it).</summary>
    public static bool IsSelfKind(GameTables tables, int mType)
    {
        foreach (var row in tables.Sheets.Rows("spot_event"))
            if (GameTables.Text(row, "message_ids").Replace(" ", "").Replace("\n", "").Split(',').Contains(mType.ToString(CultureInfo.InvariantCulture))) return true;
        return false;
    }
}
