using System.Text.Json.Nodes;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The player's messenger friends: the list the messenger reports (kept as links), and each link's gift, request and
/// invitation times and friendship points, which only the player may change and only for their own friends.
/// </summary>
public static class FriendCalls
{
    public const int MaxFriends = 1000;
    public const int MaxIdLength = 80;
    private const long MaxCount = 1_000_000;
    private const long MaxPoints = 1_000_000_000;
    private const long DriftMs = 60_000;

    public static readonly IReadOnlySet<string> ResultTypes = new HashSet<string>(StringComparer.Ordinal) { "all", "changed" };

    /// <summary>The link fields a client writes; the others of the record (ids, user data) are the server's.</summary>
    private static readonly string[] Stamps =
        ["invite_send_tm", "heart_send_tm", "berry_send_tm", "sleep_user_send_tm", "heart_request_tm", "berry_request_tm", "friendship_updated_tm"];

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["friend/list"] = new CallDef(ctx => ReplyLinks(ctx, ctx.Store.GetFriendLinks(ctx.UserId)));
        t["friend/list/update"] = new CallDef(UpdateList);
        t["friend/attr/update"] = new CallDef(UpdateAttrs);
        t["friend/truncate"] = new CallDef(ctx =>
        {
            ctx.Store.DeleteFriendLinks(ctx.UserId);
            ctx.Reply.EnsureSet("veltis_friend_set");
        }, Developer: true);
        // The whole list at once: the links not in it go, as a list update with those removed.
        t["friend/list/set"] = new CallDef(UpdateList).WithParams((ctx, ps) =>
        {
            var listed = Ids(ctx, "friend_list");
            var gone = ctx.Store.GetFriendLinks(ctx.UserId).Select(l => l.FriendPlatformId).Where(id => !listed.Contains(id));
            return Args(ctx, ("friend_added", string.Join(",", listed)), ("friend_removed", string.Join(",", gone)), ("result_type", "all"));
        });
        t["gamefriend/list"] = new CallDef(ReplyGameFriends, ReadOnly: true);
        t["gamefriend/del"] = new CallDef(ctx =>
        {
            foreach (var id in ctx.Params.LongList("friend_id", 1, long.MaxValue, MaxFriends).Distinct())
                ctx.Store.DeleteFriendLink(ctx.UserId, GameFriend(ctx, id, "friend_id").PlatformId);
            ReplyGameFriends(ctx);
        });
        // A game friend is a linked friend who plays, named by game user id: the record goes to that link.
        t["gamefriend/attr/update"] = new CallDef(UpdateAttrs).WithParams((ctx, ps) =>
        {
            var set = ps.OptionalObject("gamefriend_set") ?? throw ApiError.Invalid("gamefriend_set", "missing");
            if (set.Count > MaxFriends) throw ApiError.Invalid("gamefriend_set", "too many friends");
            var byPlatform = new JsonObject();
            foreach (var (key, value) in set)
            {
                var id = long.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
                byPlatform[GameFriend(ctx, id, "gamefriend_set").PlatformId] = value?.DeepClone();
            }
            return Args(ctx, ("friend_set", byPlatform.ToJsonString()), ("result_type", ps.OptionalText("result_type", 16) ?? ""));
        });
        // A request links the player to another who plays, on the player's side only, as the messenger's list would.
        t["gamefriend/request"] = new CallDef(UpdateList).WithParams((ctx, ps) =>
        {
            var other = ctx.Store.GetUser(ps.Long("friend_id", 1, long.MaxValue));
            if (other == null || other.Id == ctx.UserId) throw ApiError.Invalid("friend_id", "not another player");
            return Args(ctx, ("friend_added", other.PlatformId), ("friend_removed", ""), ("result_type", "changed"));
        });
    }

    private static RequestParams Args(CallContext ctx, params (string, string)[] args) =>
        new(args.Prepend(("user_id", Records.N(ctx.UserId))));

    /// <summary>The account of a game user linked as the player's friend.</summary>
    public static UserRow GameFriend(CallContext ctx, long userId, string name)
    {
        var user = userId > 0 ? ctx.Store.GetUser(userId) : null;
        if (user == null || user.Id == ctx.UserId || ctx.Store.GetFriendLink(ctx.UserId, user.PlatformId) == null)
            throw ApiError.Invalid(name, "not a friend who plays");
        return user;
    }

    /// <summary>"gamefriend_set": the player's linked friends who play, by game user id.</summary>
    private static void ReplyGameFriends(CallContext ctx)
    {
        var set = ctx.Reply.EnsureSet("gamefriend_set");
        foreach (var link in ctx.Store.GetFriendLinks(ctx.UserId))
            if (ctx.Store.FindUserByPlatform(link.FriendPlatformId) is { } player)
                set[Records.N(player.Id)] = new JsonObject { ["friend_id"] = Records.N(player.Id) };
    }

    private static void UpdateList(CallContext ctx)
    {
        var ps = ctx.Params;
        var added = Ids(ctx, "friend_added");
        var removed = Ids(ctx, "friend_removed");
        var type = ResultType(ps);
        var store = ctx.Store;
        var changed = new List<FriendLinkRow>();
        foreach (var id in removed) store.DeleteFriendLink(ctx.UserId, id);
        foreach (var id in added)
        {
            var link = store.GetFriendLink(ctx.UserId, id);
            if (link == null)
            {
                link = FriendLinkRow.New(id);
                store.SaveFriendLink(ctx.UserId, link);
            }
            changed.Add(link);
        }
        if (store.GetFriendLinks(ctx.UserId).Count > MaxFriends) throw ApiError.Invalid("friend_added", "too many friends");
        ReplyLinks(ctx, type == "all" ? store.GetFriendLinks(ctx.UserId) : changed);
    }

    private static void UpdateAttrs(CallContext ctx)
    {
        var ps = ctx.Params;
        var set = ps.OptionalObject("friend_set") ?? throw ApiError.Invalid("friend_set", "missing");
        var type = ResultType(ps);
        if (set.Count > MaxFriends) throw ApiError.Invalid("friend_set", "too many friends");
        var store = ctx.Store;
        var updates = new List<FriendLinkRow>();
        foreach (var (id, value) in set)
        {
            var link = store.GetFriendLink(ctx.UserId, id) ?? throw ApiError.Invalid("friend_set", "names a player who is not a friend");
            if (value is not JsonObject record) throw ApiError.Invalid("friend_set", "a friend's record is not an object");
            updates.Add(Apply(link, FriendshipFields(record), ctx.NowMs));
        }
        foreach (var link in updates) store.SaveFriendLink(ctx.UserId, link);
        ReplyLinks(ctx, type == "all" ? store.GetFriendLinks(ctx.UserId) : updates);
    }

    /// <summary>Only the fields a client writes are read; the echoed ids and user data are the server's and ignored.</summary>
    private static RequestParams FriendshipFields(JsonObject record)
    {
        var fields = new JsonObject();
        foreach (var name in Stamps.Concat(["inv_cv", "invite_cnt", "friendship_point"]))
            if (record[name] is JsonValue v) fields[name] = v.DeepClone();
        return RequestParams.FromArgs(fields);
    }

    /// <summary>
    /// The friendship fields the record carries, each within its range. The client stamps its local clock (the
    /// server's plus nine hours); a stamp ahead of that, beyond a minute of drift, is refused.
    /// </summary>
    private static FriendLinkRow Apply(FriendLinkRow link, RequestParams a, long nowMs)
    {
        long latest = nowMs + (long)ServerClock.LocalOffset.TotalMilliseconds + DriftMs;
        long Stamp(string name, long old) => a.OptionalLong(name, 0, latest) ?? old;
        return link with
        {
            InvCv = (int)(a.OptionalLong("inv_cv", 0, MaxCount) ?? link.InvCv),
            InviteCnt = (int)(a.OptionalLong("invite_cnt", 0, MaxCount) ?? link.InviteCnt),
            InviteSendTm = Stamp(Stamps[0], link.InviteSendTm),
            HeartSendTm = Stamp(Stamps[1], link.HeartSendTm),
            BerrySendTm = Stamp(Stamps[2], link.BerrySendTm),
            SleepUserSendTm = Stamp(Stamps[3], link.SleepUserSendTm),
            HeartRequestTm = Stamp(Stamps[4], link.HeartRequestTm),
            BerryRequestTm = Stamp(Stamps[5], link.BerryRequestTm),
            FriendshipUpdatedTm = Stamp(Stamps[6], link.FriendshipUpdatedTm),
            FriendshipPoint = a.OptionalLong("friendship_point", 0, MaxPoints) ?? link.FriendshipPoint,
        };
    }

    private static string ResultType(RequestParams ps)
    {
        var type = ps.OptionalText("result_type", 16) ?? "all";
        if (type.Length == 0) type = "all";
        return ResultTypes.Contains(type) ? type : throw ApiError.Invalid("result_type", "not a result type");
    }

    /// <summary>A list of platform ids: each of the allowed characters, none the player's own; repeats count once.</summary>
    private static IReadOnlyList<string> Ids(CallContext ctx, string name)
    {
        var ids = new List<string>();
        var own = ctx.User!.PlatformId;
        foreach (var raw in ctx.Params.List(name, MaxFriends))
        {
            var id = raw.Trim();
            if (id.Length == 0 || id.Length > MaxIdLength || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':'))
                throw ApiError.Invalid(name, "not a platform id");
            if (id == own) throw ApiError.Invalid(name, "the player's own id");
            if (!ids.Contains(id)) ids.Add(id);
        }
        return ids;
    }

    /// <summary>"veltis_friend_set": each link under its platform id; a friend who plays also carries the game user id and user data.</summary>
    private static void ReplyLinks(CallContext ctx, IEnumerable<FriendLinkRow> links)
    {
        var set = ctx.Reply.EnsureSet("veltis_friend_set");
        foreach (var link in links)
        {
            var record = new JsonObject();
            var player = ctx.Store.FindUserByPlatform(link.FriendPlatformId);
            if (player != null) record["user_id"] = Records.N(player.Id);
            record["inv_cv"] = Records.N(link.InvCv);
            record["invite_cnt"] = Records.N(link.InviteCnt);
            if (player != null) record["veltis_user_data"] = Records.VeltisUserData(player);
            record["player_id"] = "";
            record["invite_send_tm"] = Records.N(link.InviteSendTm);
            record["heart_send_tm"] = Records.N(link.HeartSendTm);
            record["berry_send_tm"] = Records.N(link.BerrySendTm);
            record["sleep_user_send_tm"] = Records.N(link.SleepUserSendTm);
            record["heart_request_tm"] = Records.N(link.HeartRequestTm);
            record["berry_request_tm"] = Records.N(link.BerryRequestTm);
            record["friendship_point"] = Records.N(link.FriendshipPoint);
            record["friendship_updated_tm"] = Records.N(link.FriendshipUpdatedTm);
            set[link.FriendPlatformId] = record;
        }
    }
}
