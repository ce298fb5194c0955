using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// Log-in and re-login, the profile and the push settings. An account is bound to the device that made it; a
/// request naming it from another device is refused until a re-login moves it to that device. A log-in names an
/// account by its platform id only with the platform's token for that id; without a platform id it is this
/// device's account.
/// </summary>
public static class AccountCalls
{
    internal const int MaxPlatformIdLength = 80;

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["init"] = new CallDef(Init, NeedsUser: false, InBatch: false);
        t["init/re"] = new CallDef(InitRe, NeedsUser: false, InBatch: false);
        t["userprofile"] = new CallDef(ctx => ReplyProfile(ctx), ReadOnly: true);
        t["userprofile/update"] = new CallDef(UpdateProfile);
        t["userprofile/update/age"] = new CallDef(UpdateAge);
        t["register/un"] = new CallDef(Unregister, NeedsUser: false, InBatch: false);
        t["register/pushtoken"] = new CallDef(ctx =>
        {
            ctx.Params.Text("os", 8);
            ctx.Params.Text("token", 4096);
        }, ReadOnly: true);
        t["register/pushtoken/disable"] = new CallDef(ctx =>
        {
            bool disabled = ctx.Params.Flag("disabled");
            ctx.Params.Flag("push_agree", true);
            ctx.Store.SetPushDisabled(ctx.UserId, disabled);
            ctx.Reply.Set("veltis_user_data", Records.VeltisUserData(ctx.Store.GetUser(ctx.UserId)!));
        });
    }

    /// <summary>
    /// The log-in: the account of the proven platform id, or else the newest of this device, or a new one. The
    /// player's own account held by another device is only shown (the client asks the player, then re-logs in); its
    /// data stays unsent.
    /// </summary>
    private static void Init(CallContext ctx)
    {
        var versions = ParseVersions(ctx.Params.OptionalText("v_s", RequestParams.MaxJsonLength));
        var user = LogIn(ctx);
        // The sheets handed out now fix the always-on seasons the client shows until its next log-in.
        if (user.DeviceId == ctx.DeviceId) ctx.Store.SetLoginGameTime(user.Id, ctx.NowMs);
        var statics = ctx.Tables.Sheets.Delivery(versions, ctx.BaseAddress, ContestSchedule.ServedSheet(ctx));
        if (statics.Count > 0) ctx.Reply.SetStored("statics", statics);
    }

    /// <summary>The account of the log-in (see <see cref="Init"/>), made when missing; its records are answered when it is this device's.</summary>
    internal static UserRow LogIn(CallContext ctx)
    {
        var ps = ctx.Params;
        ps.OptionalText("v_a", 40);
        ps.OptionalText("country", 16);
        ps.OptionalText("os", 8);
        ps.OptionalText("device_name", 200);
        ps.OptionalText("ca", 200);
        ps.OptionalText("lang", 100);
        ps.OptionalText("osver", 100);
        ps.Flag("push_agree", true);
        var platformId = ProvenPlatformId(ctx, out bool takenBack);

        var user = platformId != null ? ctx.Store.FindUserByPlatform(platformId) : ctx.Store.FindUserByDevice(ctx.DeviceId);
        if (user != null && takenBack && user.DeviceId != ctx.DeviceId)
        {
            // Whoever showed the secret the owner's login replaced may hold the old device: it keeps nothing of the account.
            ctx.Store.UpdateUserLogin(user.Id, ctx.DeviceId, user.Status, ctx.NowMs);
            ctx.Log.LogTakenBack(user.Id);
            user = ctx.Store.GetUser(user.Id)!;
        }
        if (user == null)
        {
            user = CreateUser(ctx, platformId ?? NewGuestPlatformId());
            // A new guest's platform's secret, shown with its making, is its proof from then on.
            if (platformId == null && PlatformTokens.SecretOf(ps.OptionalText("access_token", PlatformTokens.MaxTokenLength)) is { } secret)
                ctx.Store.SaveLoginSecretDigest(user.PlatformId, PlatformTokens.Digest(secret), ctx.RealNowMs);
            ctx.Log.LogNewAccount(user.Id);
        }
        else if (user.DeviceId == ctx.DeviceId)
        {
            ctx.Store.TouchSession(user.Id, ctx.NowMs);
            user = ctx.Store.GetUser(user.Id)!;
        }
        ctx.User = user;
        ctx.Reply.Set("user_info", Records.UserInfo(user));
        if (user.DeviceId == ctx.DeviceId) ReplyAccount(ctx, user);
        return user;
    }

    /// <summary>The re-login: moves the account to this device and keeps an account whose deletion was asked for.</summary>
    private static void InitRe(CallContext ctx)
    {
        var ps = ctx.Params;
        ps.OptionalText("os", 8);
        ps.OptionalText("player_id", 80);
        var platformId = ProvenPlatformId(ctx);
        var user = (platformId != null ? ctx.Store.FindUserByPlatform(platformId) : ctx.Store.FindUserByDevice(ctx.DeviceId))
                   ?? throw new ApiError(ErrorCodes.UnknownUser, "unknown user");
        int status = user.Status == UserRow.StatusDeletionRequested ? UserRow.StatusNormal : user.Status;
        ctx.Store.UpdateUserLogin(user.Id, ctx.DeviceId, status, ctx.NowMs);
        user = ctx.Store.GetUser(user.Id)!;
        ctx.User = user;
        ctx.Reply.Set("user_info", Records.UserInfo(user));
        ReplyAccount(ctx, user);
    }

    internal static void ReplyAccount(CallContext ctx, UserRow user)
    {
        ctx.Reply.Set("veltis_user_data", Records.VeltisUserData(user));
        // The age check of the start-up reads the profile before the player's data is fetched.
        var profile = ctx.Store.GetProfile(user.Id);
        ctx.Reply.Set("user_profile", profile == null ? new JsonObject() : Records.Profile(user.Id, profile));
        CurrencyCalls.ReplyAttrs(ctx);
        CurrencyCalls.ReplyAllItems(ctx);
        // The day's first connect: the kitchen's records and the daily foods' grant come with the account.
        KitchenCalls.ReplyKitchen(ctx);
    }

    private static UserRow CreateUser(CallContext ctx, string platformId)
    {
        var s = ctx.Store;
        long id = s.InsertUser(platformId, ctx.DeviceId, ctx.NowMs);
        s.InsertAttrs(id, StartingAttrs(ctx.Options, ctx.Tables, ctx.NowMs));
        foreach (var season in StageCalls.Seasons)
        {
            s.SaveStageInfo(id, new StageInfoRow(season, 1, 1));
            s.SaveStage(id, StageRow.Placeholder(season, 1));
        }
        MailSeeds.Seed(ctx, id, IsGuestPlatformId(platformId));
        KitchenCalls.SeedMaterials(s, id, ctx.Options.StartKitchenMaterials);
        return s.GetUser(id)!;
    }

    /// <summary>A new account's currencies: the starting coins and peri, both staminas full.</summary>
    internal static AttrRow StartingAttrs(GameServerOptions options, GameTables tables, long nowMs) =>
        new(options.StartCoin, options.StartCash, tables.HeartMax, nowMs, tables.StrawberryMax, nowMs, 0, nowMs);

    /// <summary>
    /// Gives every account without a currency row (lost in a salvage) the starting one, so its player logs in and
    /// plays on with every other row that was kept; each is logged. The accounts given one.
    /// </summary>
    public static IReadOnlyList<long> RestoreLostCurrencies(Database db, GameServerOptions options, GameTables tables, long nowMs, ILogger? log = null)
    {
        using var c = db.OpenConnection();
        using var tx = Database.BeginWrite(c);
        var store = new GameStore(c, tx);
        var ids = store.AccountsWithoutAttrs();
        foreach (var id in ids) store.InsertAttrs(id, StartingAttrs(options, tables, nowMs));
        tx.Commit();
        foreach (var id in ids)
            log?.LogWarning("Account {UserId} had lost its currency row (coins, peri, stamina); it was given the starting one and keeps everything else", id);
        return ids;
    }

    /// <summary>A guest's platform id: random, so that nobody can name another guest's account at a re-login.</summary>
    private static string NewGuestPlatformId() => GuestPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public const string GuestPrefix = "guest-";

    /// <summary>A guest's account, known by its platform id.</summary>
    public static bool IsGuestPlatformId(string platformId) => platformId.StartsWith(GuestPrefix, StringComparison.Ordinal);

    /// <summary>The log-in's platform id, refused unless "access_token" proves it; null when none is named.</summary>
    internal static string? ProvenPlatformId(CallContext ctx) => ProvenPlatformId(ctx, out _);

    /// <summary>
    /// As <see cref="ProvenPlatformId(CallContext)"/>; <paramref name="takenBack"/> tells that a signed login replaced
    /// (or dropped) another secret kept for the id, so its account belongs to this device from now on.
    /// </summary>
    internal static string? ProvenPlatformId(CallContext ctx, out bool takenBack)
    {
        takenBack = false;
        var id = ctx.Params.OptionalText("platform_id", MaxPlatformIdLength);
        var token = ctx.Params.OptionalText("access_token", PlatformTokens.MaxTokenLength);
        if (string.IsNullOrEmpty(id)) return null;
        if (!id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':'))
            throw ApiError.Invalid("platform_id", "outside the allowed characters");
        if (!Proves(ctx, id, token, out takenBack)) throw new ApiError(ErrorCodes.RequestRejected, "request rejected: the platform login is not proven");
        return id;
    }

    /// <summary>
    /// A token signed with this server's key within its lifetime, whose secret, when it carries one, is kept for the id
    /// from then on; or the platform's secret of the id: the one whose digest is kept for it, or, while none is kept, any
    /// secret at the making of the id's account (no account holds the id yet). An account without a secret never takes
    /// one on a device id alone. A signed login whose secret is not the one kept (or that carries none while one is kept)
    /// takes the id back (<paramref name="takenBack"/>): the kept secret, maybe a stranger's first claim, proves nothing more.
    /// </summary>
    private static bool Proves(CallContext ctx, string platformId, string? token, out bool takenBack)
    {
        takenBack = false;
        if (PlatformTokens.SecretOf(token) is not { } secret)
        {
            if (!ctx.PlatformTokens.Verify(platformId, token, DateTimeOffset.FromUnixTimeMilliseconds(ctx.RealNowMs), out var carried)) return false;
            var held = ctx.Store.GetLoginSecretDigest(platformId);
            if (carried != null)
            {
                var digest = PlatformTokens.Digest(carried);
                if (held != null && PlatformTokens.SameDigest(held, digest)) return true;
                ctx.Store.SaveLoginSecretDigest(platformId, digest, ctx.RealNowMs);
            }
            else if (held != null) ctx.Store.DeleteLoginSecretDigest(platformId);
            takenBack = held != null;
            return true;
        }
        var shown = PlatformTokens.Digest(secret);
        if (ctx.Store.GetLoginSecretDigest(platformId) is { } kept) return PlatformTokens.SameDigest(kept, shown);
        if (ctx.Store.FindUserByPlatform(platformId) != null || ctx.Store.FindPlatformLinkById(platformId) != null) return false;
        ctx.Store.SaveLoginSecretDigest(platformId, shown, ctx.RealNowMs);
        return true;
    }

    /// <summary>The client's saved sheet versions; none asks for every sheet.</summary>
    private static JsonObject ParseVersions(string? text) =>
        string.IsNullOrEmpty(text) ? new JsonObject()
            : RequestParams.ParseJson("v_s", text) as JsonObject ?? throw ApiError.Invalid("v_s", "not a JSON object");

    private static void ReplyProfile(CallContext ctx)
    {
        var p = ctx.Store.GetProfile(ctx.UserId);
        ctx.Reply.Set("user_profile", p == null ? new JsonObject() : Records.Profile(ctx.UserId, p));
    }

    /// <summary>
    /// The answer of the age check: an age from 0 to the sheet's MAX_AGE and a birthday "yyyyMMdd" or none; the
    /// time of the answer is kept, so the next start knows the check was asked.
    /// </summary>
    private static void UpdateAge(CallContext ctx)
    {
        var ps = ctx.Params;
        int age = ps.Int("age", 0, MaxAge(ctx));
        var birthday = ps.Text("birthday", 8);
        if (birthday.Length > 0 && !DateTime.TryParseExact(birthday, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            throw ApiError.Invalid("birthday", "not a yyyyMMdd date");
        var old = ctx.Store.GetProfile(ctx.UserId) ?? new ProfileRow("", "", "", 1, 0, "", 0, 0, 0, "", 0, ctx.NowMs);
        ctx.Store.SaveProfile(ctx.UserId, old with { Age = age, Birthday = birthday, AgeUpdatedMs = ctx.NowMs, UpdatedMs = ctx.NowMs });
        ReplyProfile(ctx);
    }

    private static int MaxAge(CallContext ctx)
    {
        foreach (var row in ctx.Tables.Sheets.Rows("age_gate"))
            if (row["key"]?.ToString() == "MAX_AGE" && int.TryParse(row["value"]?.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var max))
                return max;
        return 99;
    }

    /// <summary>
    /// The player asks for the account's deletion: only this device's own account, named by its platform id, is
    /// marked; the next log-in asks whether to keep it, and a re-login keeps it.
    /// </summary>
    private static void Unregister(CallContext ctx)
    {
        var platformId = ctx.Params.Text("platform_id", MaxPlatformIdLength, allowEmpty: false);
        var user = ctx.Store.FindUserByPlatform(platformId);
        if (user == null || !string.Equals(user.DeviceId, ctx.DeviceId, StringComparison.Ordinal))
            throw new ApiError(ErrorCodes.InvalidDevice, "not this device's account");
        if (user.Status == UserRow.StatusBanned) throw new ApiError(ErrorCodes.BannedUser, "the account is suspended");
        ctx.Store.SetUserStatus(user.Id, UserRow.StatusDeletionRequested, ctx.NowMs);
        ctx.User = ctx.Store.GetUser(user.Id);
        ctx.Reply.Set("user_info", Records.UserInfo(ctx.User!));
    }

    private static void UpdateProfile(CallContext ctx)
    {
        var ps = ctx.Params;
        var old = ctx.Store.GetProfile(ctx.UserId);
        var p = new ProfileRow(
            ps.Text("name", 200), ps.Text("img_url", 1000), ps.Text("img_url_ex", 1000),
            ps.Int("img_visible", 0, 9), ps.Int("gender", 0, 9), ps.Text("etc", 4000), ps.Int("flag", 0, 1_000_000),
            (old?.ChangedCnt ?? 0) + 1, old?.Age ?? 0, old?.Birthday ?? "", old?.AgeUpdatedMs ?? 0, ctx.NowMs);
        ctx.Store.SaveProfile(ctx.UserId, p);
        ReplyProfile(ctx);
    }
}
