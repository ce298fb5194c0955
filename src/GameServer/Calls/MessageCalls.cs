using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// Messages a player sends to friends who play: stamina gifts and requests, thanks, and the wake-up gifts to
/// friends who have been away. Each lands in the receiver's mailbox; gifts, requests and wake-ups keep their
/// interval per friend here, and gifts and requests their daily limits, whatever the client's own stamps say.
/// </summary>
public static class MessageCalls
{
    public const int MaxReceivers = 50;
    private const long MinuteMs = 60_000;
    private const long DayMs = 24 * 60 * MinuteMs;

    /// <summary>The message kinds a player may send a friend, with the systems interval (minutes) of each kind that has one.</summary>
    private static readonly IReadOnlyDictionary<int, (string key, long minutes)?> FriendKinds = new Dictionary<int, (string, long)?>
    {
        [1] = ("heart_send_interval", 360),       // SEND_HEART
        [2] = ("heart_request_interval", 360),    // REQUEST_HEART
        [1001] = ("berry_send_interval", 360),    // SEND_BERRY
        [1002] = ("berry_request_interval", 360), // REQUEST_BERRY
        [GiftRepay] = null,                       // the thanks for a gift, once per gift received (see Receiver)
    };

    /// <summary>The daily limit of each kind that has one, counted per message sent.</summary>
    private static readonly IReadOnlyDictionary<int, string> DailyKinds = new Dictionary<int, string>
    {
        [1] = DailyLimits.SendHeart,
        [2] = DailyLimits.RequestHeart,
        [1001] = DailyLimits.SendBerry,
        [1002] = DailyLimits.RequestBerry,
    };

    public const int GiftRepay = 1005;
    /// <summary>The kind under which a taken paid gift is kept, beside the message kinds, until it is thanked.</summary>
    public const int GiftKind = 8;

    public const int WakeCoin = 1009;
    public const int WakePeri = 1004;
    /// <summary>The interval kind of the wake-ups, beside the message kinds.</summary>
    private const int WakeKind = 3;

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["messageext/send"] = new CallDef(Send);
        t["friendext/wakeup"] = new CallDef(WakeUp);
    }

    private static void Send(CallContext ctx)
    {
        var ps = ctx.Params;
        int mType = (int)ps.Long("m_type", 1, int.MaxValue);
        var named = ps.LongList("receiver_id", 1, long.MaxValue, MaxReceivers).Distinct().ToList();
        if (named.Count == 1 && named[0] == ctx.UserId && MailboxCalls.IsSelfKind(ctx.Tables, mType))
        {
            MailboxCalls.SendToSelf(ctx, mType);
            return;
        }
        if (named.Count == 1 && named[0] == ctx.UserId && FirstClearGifts.IsKind(ctx.Tables, mType))
        {
            FirstClearGifts.Post(ctx, mType);
            return;
        }
        if (!FriendKinds.TryGetValue(mType, out var interval)) throw ApiError.Invalid("m_type", "not a message a player sends");
        var row = MessageRow(ctx, mType) ?? throw ApiError.Invalid("m_type", "no message row");
        var receivers = named;
        if (receivers.Count == 0) throw ApiError.Invalid("receiver_id", "missing");
        foreach (var receiver in receivers)
        {
            var friend = mType == GiftRepay ? Giver(ctx, receiver) : Friend(ctx, receiver, "receiver_id");
            if (interval is { } i) KeepInterval(ctx, friend.Id, mType, ctx.Tables.SystemNumber(i.key, i.minutes), "receiver_id");
            if (DailyKinds.TryGetValue(mType, out var daily)) DailyLimits.Count(ctx, daily, "m_type");
            ctx.Store.InsertMail(new MailRow(0, friend.Id, ctx.UserId, ctx.NowMs, mType, "", row.itemIds, "", "", false));
        }
    }

    /// <summary>A wake-up gift: peri for a friend away at least the peri days, else coins for one away the coin days.</summary>
    private static void WakeUp(CallContext ctx)
    {
        var friend = Friend(ctx, ctx.Params.Long("friend_id", 1, long.MaxValue), "friend_id");
        long awayMs = ctx.NowMs - friend.SessTm * 1000;
        int mType = awayMs >= ctx.Tables.SystemNumber("days_sleep_user_peri", 30) * DayMs ? WakePeri
            : awayMs >= ctx.Tables.SystemNumber("days_sleep_user_coin", 14) * DayMs ? WakeCoin
            : throw ApiError.Invalid("friend_id", "the friend is not away");
        KeepInterval(ctx, friend.Id, WakeKind, ctx.Tables.SystemNumber("sleep_user_send_interval", 1440), "friend_id");
        var row = MessageRow(ctx, mType);
        ctx.Store.InsertMail(new MailRow(0, friend.Id, ctx.UserId, ctx.NowMs, mType, "", row?.itemIds ?? "", "", "", false));
    }

    /// <summary>
    /// The giver of a paid gift the player took and has not thanked yet, friend or not any more: the thanks carries
    /// coins, so each gift is thanked once.
    /// </summary>
    private static UserRow Giver(CallContext ctx, long userId)
    {
        var user = ctx.Store.GetUser(userId);
        if (user == null || ctx.Store.GetLastSend(userId, ctx.UserId, GiftKind) is not > 0) throw ApiError.Invalid("receiver_id", "no gift of theirs to thank");
        ctx.Store.SaveLastSend(userId, ctx.UserId, GiftKind, 0);
        return user;
    }

    /// <summary>A player linked as the player's messenger friend; the player is not their own friend.</summary>
    private static UserRow Friend(CallContext ctx, long userId, string name)
    {
        if (userId == ctx.UserId) throw ApiError.Invalid(name, "the player's own id");
        var user = ctx.Store.GetUser(userId);
        if (user == null || ctx.Store.GetFriendLink(ctx.UserId, user.PlatformId) == null) throw ApiError.Invalid(name, "not a friend");
        return user;
    }

    private static void KeepInterval(CallContext ctx, long friendId, int kind, long minutes, string name)
    {
        var last = ctx.Store.GetLastSend(ctx.UserId, friendId, kind);
        if (last is { } t && ctx.NowMs < t + minutes * MinuteMs) throw ApiError.Invalid(name, "sent to this friend too recently");
        ctx.Store.SaveLastSend(ctx.UserId, friendId, kind, ctx.NowMs);
    }

    private static (int id, string itemIds)? MessageRow(CallContext ctx, int id)
    {
        foreach (var row in ctx.Tables.Sheets.Rows("message"))
            if (row["id"]?.ToString() == id.ToString(System.Globalization.CultureInfo.InvariantCulture))
                return (id, row["item_ids"]?.ToString() ?? "");
        return null;
    }
}
