using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The account's platform logins and its moves between devices. A platform id joins an account only with the
/// platform's token for it, and only while no other account holds it; the calls without a user id act only on
/// accounts bound to the requesting device. A one-time number moves an account to another device; it is shown to
/// its player once and kept only as a salted digest.
/// </summary>
public static class PlatformCalls
{
    public const string GuestPlatform = "guest";
    public const string MessengerPlatform = "messenger";
    public static readonly TimeSpan OtpLifetime = TimeSpan.FromMinutes(10);
    public const int OtpDigits = 9;
    private const int MaxIds = 100;

    public static void Register(Dictionary<string, CallDef> t)
    {
        // The session log-in and the registration are the log-in itself; the registration leaves the sheets out.
        t["init/session"] = t["init"];
        t["register"] = new CallDef(ctx =>
        {
            AccountCalls.LogIn(ctx);
            ctx.Reply.SetTruth("registered", true);
        }, NeedsUser: false, InBatch: false);
        // The older form of the message block: the general flag.
        t["register/msg/block"] = t["userdataext/msg/block"];
        t["init/exists/platform"] = new CallDef(ExistsPlatform, NeedsUser: false, InBatch: false, ReadOnly: true);
        t["register/updateplatformid"] = new CallDef(UpdatePlatformId);
        t["register/updateplayerid"] = new CallDef(ctx =>
        {
            ctx.Store.SaveSetting(ctx.UserId, "player_id", SafeId(ctx, "player_id", allowEmpty: true), ctx.NowMs);
            ctx.Reply.Set("user_info", Records.UserInfo(ctx.Store.GetUser(ctx.UserId)!));
        });
        // The number travels once, in this answer: never kept with the answers for resends, never in a batch's.
        t["register/issueotp"] = new CallDef(IssueOtp, InBatch: false, SecretReply: true);
        t["register/updateplatformidbyotp"] = new CallDef(MoveByOtp, NeedsUser: false, InBatch: false);
        t["register/exists/otp"] = new CallDef(ctx => ctx.Reply.SetTruth("registered", FindOtp(ctx) != null), NeedsUser: false, InBatch: false, ReadOnly: true);

        t["userplatform"] = new CallDef(ctx => ctx.Reply.Set("user_platform_list", PlatformList(ctx, ctx.User!)), ReadOnly: true);
        t["userplatform/check"] = new CallDef(Check, ReadOnly: true);
        t["userplatform/add"] = new CallDef(Add);
        t["userplatform/guest"] = new CallDef(ctx =>
        {
            var u = ctx.User!;
            ctx.Reply.Set("user_platform", IsGuest(u.PlatformId) ? Platform(u.Id, GuestPlatform, u.PlatformId) : new JsonObject());
        }, ReadOnly: true);
        t["userplatform/update/user"] = new CallDef(MoveLinks, NeedsUser: false, InBatch: false);
        t["userplatform/delete"] = new CallDef(ctx =>
        {
            ctx.Store.DeletePlatformLinks(ctx.UserId);
            ctx.Reply.Set("user_platform_list", PlatformList(ctx, ctx.User!));
        }, Developer: true);

        t["kvr/platform"] = new CallDef(KvrPlatform, NeedsUser: false, InBatch: false);
        t["kvr/server/pid"] = new CallDef(KvrServerPid, NeedsUser: false, InBatch: false, ReadOnly: true);
        t["kvr/platform/list"] = new CallDef(KvrPlatformList, NeedsUser: false, InBatch: false);
        t["kvr/platform/change"] = new CallDef(KvrPlatformChange, NeedsUser: false, InBatch: false);
        t["kvr/set/member"] = new CallDef(ctx =>
        {
            ctx.Store.SaveSetting(ctx.UserId, "member_no", SafeId(ctx, "member_no", allowEmpty: false), ctx.NowMs);
            ctx.Reply.SetTruth("success", true);
        });
        t["kvr/gdpr"] = new CallDef(ctx =>
        {
            ctx.Store.SaveSetting(ctx.UserId, "gdpr_ms", Records.N(ctx.NowMs), ctx.NowMs);
            ctx.Reply.SetTruth("success", true);
        });
    }

    private static bool IsGuest(string platformId) => AccountCalls.IsGuestPlatformId(platformId);

    private static JsonObject Platform(long userId, string platform, string platformId) => new()
    {
        ["user_id"] = Records.N(userId),
        ["platform"] = platform,
        ["platform_id"] = platformId,
    };

    /// <summary>The account's log-in platform first, then its further platforms.</summary>
    private static JsonArray PlatformList(CallContext ctx, UserRow u)
    {
        var list = new JsonArray(Platform(u.Id, IsGuest(u.PlatformId) ? GuestPlatform : MessengerPlatform, u.PlatformId));
        foreach (var l in ctx.Store.GetPlatformLinks(u.Id)) list.Add(Platform(u.Id, l.Platform, l.PlatformId));
        return list;
    }

    private static string PlatformName(CallContext ctx)
    {
        var p = ctx.Params.Text("platform", 20, allowEmpty: false);
        return p.All(char.IsAsciiLetterLower) ? p : throw ApiError.Invalid("platform", "not a platform name");
    }

    /// <summary>Letters, digits and "-_.:" as platform ids use them.</summary>
    private static string SafeId(CallContext ctx, string name, bool allowEmpty)
    {
        var v = ctx.Params.Text(name, AccountCalls.MaxPlatformIdLength, allowEmpty);
        return v.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':') ? v : throw ApiError.Invalid(name, "outside the allowed characters");
    }

    /// <summary>The account holding a platform id, as its log-in id or as a further platform.</summary>
    private static long? Holder(GameStore store, string platformId) =>
        store.FindUserByPlatform(platformId)?.Id ?? store.FindPlatformLinkById(platformId)?.UserId;

    /// <summary>A platform id proven by its token (<see cref="AccountCalls.ProvenPlatformId"/>) that no other account holds.</summary>
    private static string ProvenFreeId(CallContext ctx, long forUser)
    {
        var id = AccountCalls.ProvenPlatformId(ctx) ?? throw ApiError.Invalid("platform_id", "empty");
        if (Holder(ctx.Store, id) is { } holder && holder != forUser)
            throw new ApiError(ErrorCodes.RequestRejected, "request rejected: the platform id belongs to another account");
        return id;
    }

    /// <summary>An account named by a call without a user id: it must be bound to the requesting device.</summary>
    private static UserRow DeviceAccount(CallContext ctx, string name)
    {
        var id = ctx.Params.Long(name, 1, long.MaxValue);
        var user = ctx.Store.GetUser(id);
        if (user == null || !string.Equals(user.DeviceId, ctx.DeviceId, StringComparison.Ordinal))
            throw new ApiError(ErrorCodes.InvalidDevice, "not this device's account");
        if (user.Status == UserRow.StatusBanned) throw new ApiError(ErrorCodes.BannedUser, "the account is suspended");
        return user;
    }

    private static void ExistsPlatform(CallContext ctx)
    {
        var id = SafeId(ctx, "platform_id", allowEmpty: false);
        var user = ctx.Store.FindUserByPlatform(id);
        ctx.Reply.SetTruth("registered", user != null);
        // The device id binds the account; it is never shown for a platform id.
        if (user != null)
            ctx.Reply.Set("exist_user", new JsonObject
            {
                ["platform_id"] = user.PlatformId, ["id"] = Records.N(user.Id), ["status"] = Records.N(user.Status),
                ["created"] = Records.DateText(user.CreatedMs),
            });
    }

    /// <summary>Moves the caller's log-in from its current platform id to a proven new one.</summary>
    private static void UpdatePlatformId(CallContext ctx)
    {
        var old = SafeId(ctx, "old_platform_id", allowEmpty: false);
        var user = ctx.User!;
        if (old != user.PlatformId) throw ApiError.Invalid("old_platform_id", "not this account's platform id");
        var playerId = SafeId(ctx, "player_id", allowEmpty: true);
        var id = ProvenFreeId(ctx, user.Id);
        // A further platform of the account that becomes its log-in id is no longer listed twice.
        if (ctx.Store.FindPlatformLinkById(id) is { } link) ctx.Store.DeletePlatformLink(link.Platform, link.PlatformId);
        ctx.Store.SetPlatformId(user.Id, id, ctx.NowMs);
        if (playerId.Length > 0) ctx.Store.SaveSetting(user.Id, "player_id", playerId, ctx.NowMs);
        ctx.Reply.Set("user_info", Records.UserInfo(ctx.Store.GetUser(user.Id)!));
    }

    private static string OtpDigest(string salt, string otp) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(salt + ":" + otp)));

    private static void IssueOtp(CallContext ctx)
    {
        var otp = RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(CultureInfo.InvariantCulture);
        var salt = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // Its lifetime runs on the true clock, like every login proof's.
        ctx.Store.SaveOtp(ctx.UserId, salt, OtpDigest(salt, otp), ctx.RealNowMs + (long)OtpLifetime.TotalMilliseconds);
        ctx.Reply.SetText("otp", otp);
    }

    /// <summary>The account whose live one-time number the request carries.</summary>
    private static long? FindOtp(CallContext ctx)
    {
        var otp = ctx.Params.Long("otp", 0, 999_999_999).ToString(CultureInfo.InvariantCulture);
        foreach (var (userId, salt, digest) in ctx.Store.LiveOtps(ctx.RealNowMs))
            if (CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(OtpDigest(salt, otp)), Encoding.ASCII.GetBytes(digest)))
                return userId;
        return null;
    }

    /// <summary>Moves the account of a live one-time number to this device; the number is used up.</summary>
    private static void MoveByOtp(CallContext ctx)
    {
        ctx.Params.OptionalText("os", 8);
        var userId = FindOtp(ctx) ?? throw new ApiError(ErrorCodes.RequestRejected, "request rejected: no such one-time number");
        var user = ctx.Store.GetUser(userId)!;
        if (user.Status == UserRow.StatusBanned) throw new ApiError(ErrorCodes.BannedUser, "the account is suspended");
        ctx.Store.DeleteOtp(userId);
        ctx.Store.UpdateUserLogin(userId, ctx.DeviceId, user.Status, ctx.NowMs);
        user = ctx.Store.GetUser(userId)!;
        ctx.User = user;
        ctx.Reply.Set("user_info", Records.UserInfo(user));
        AccountCalls.ReplyAccount(ctx, user);
    }

    private static void Check(CallContext ctx)
    {
        PlatformName(ctx);
        var id = SafeId(ctx, "platform_id", allowEmpty: false);
        var holder = Holder(ctx.Store, id);
        ctx.Reply.SetTruth("registered", holder != null);
        if (holder == ctx.UserId) ctx.Reply.Set("user_platform", Platform(ctx.UserId, ctx.Params.Text("platform"), id));
    }

    private static void Add(CallContext ctx)
    {
        var platform = PlatformName(ctx);
        var id = ProvenFreeId(ctx, ctx.UserId);
        if (Holder(ctx.Store, id) == null) ctx.Store.InsertPlatformLink(new PlatformLinkRow(platform, id, ctx.UserId, ctx.NowMs));
        ctx.Reply.Set("user_platform_list", PlatformList(ctx, ctx.User!));
    }

    /// <summary>The further platforms of one of this device's accounts move to another of them.</summary>
    private static void MoveLinks(CallContext ctx)
    {
        var from = DeviceAccount(ctx, "old_user_id");
        var to = DeviceAccount(ctx, "new_user_id");
        if (from.Id == to.Id) throw ApiError.Invalid("new_user_id", "the same account");
        ctx.Store.MovePlatformLinks(from.Id, to.Id);
        ctx.Reply.SetTruth("success", true);
    }

    private static JsonObject ServerPlatformInfo(CallContext ctx, UserRow u) => new()
    {
        ["server_pid"] = Records.N(u.Id),
        ["new_user"] = "0",
        ["country"] = ctx.Store.GetSetting(u.Id, "country") ?? "",
        ["status"] = Records.N(u.Status),
    };

    private static JsonArray KvrList(CallContext ctx, UserRow u)
    {
        var list = new JsonArray();
        foreach (var p in PlatformList(ctx, u))
            list.Add(new JsonObject
            {
                ["platform"] = p!["platform"]!.GetValue<string>(), ["status"] = Records.N(u.Status), ["platform_id"] = p["platform_id"]!.GetValue<string>(),
                ["server_pid"] = Records.N(u.Id), ["country"] = ctx.Store.GetSetting(u.Id, "country") ?? "",
            });
        return list;
    }

    /// <summary>Confirms a platform id of this device's account and keeps its country.</summary>
    private static void KvrPlatform(CallContext ctx)
    {
        PlatformName(ctx);
        var id = SafeId(ctx, "platform_id", allowEmpty: false);
        var country = ctx.Params.Text("country", 16);
        if (!country.All(char.IsAsciiLetter)) throw ApiError.Invalid("country", "not a country code");
        var user = DeviceAccount(ctx, "server_pid");
        if (Holder(ctx.Store, id) != user.Id) throw new ApiError(ErrorCodes.RequestRejected, "request rejected: not this account's platform id");
        if (country.Length > 0) ctx.Store.SaveSetting(user.Id, "country", country, ctx.NowMs);
        ctx.Reply.Set("server_platform_info", ServerPlatformInfo(ctx, user));
    }

    /// <summary>The accounts of known platform ids; unknown ids are left out.</summary>
    private static void KvrServerPid(CallContext ctx)
    {
        PlatformName(ctx);
        var set = ctx.Reply.EnsureSet("server_platform_info_set");
        foreach (var raw in ctx.Params.List("platform_ids", MaxIds))
        {
            var id = raw.Trim();
            if (id.Length == 0 || id.Length > AccountCalls.MaxPlatformIdLength) continue;
            if (Holder(ctx.Store, id) is { } holder && ctx.Store.GetUser(holder) is { } u) set[id] = ServerPlatformInfo(ctx, u);
        }
    }

    /// <summary>The platforms of this device's account; one further platform may be taken off first.</summary>
    private static void KvrPlatformList(CallContext ctx)
    {
        var del = ctx.Params.Text("del_platform", 20);
        var user = DeviceAccount(ctx, "server_pid");
        if (del.Length > 0)
        {
            var link = ctx.Store.GetPlatformLinks(user.Id).FirstOrDefault(l => l.Platform == del)
                       ?? throw ApiError.Invalid("del_platform", "no such platform on this account");
            ctx.Store.DeletePlatformLink(link.Platform, link.PlatformId);
        }
        ctx.Reply.Set("kvr_platform_list", KvrList(ctx, user));
    }

    /// <summary>Binds a proven platform id as one platform of this device's account, in place of that platform's old id.</summary>
    private static void KvrPlatformChange(CallContext ctx)
    {
        var platform = PlatformName(ctx);
        var user = DeviceAccount(ctx, "server_pid");
        var id = ProvenFreeId(ctx, user.Id);
        if (Holder(ctx.Store, id) == null)
        {
            foreach (var old in ctx.Store.GetPlatformLinks(user.Id).Where(l => l.Platform == platform)) ctx.Store.DeletePlatformLink(old.Platform, old.PlatformId);
            ctx.Store.InsertPlatformLink(new PlatformLinkRow(platform, id, user.Id, ctx.NowMs));
        }
        ctx.Reply.Set("kvr_platform_list", KvrList(ctx, user));
    }
}
