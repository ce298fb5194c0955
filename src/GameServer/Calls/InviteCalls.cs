using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// Invitations of messenger friends who do not play: one per friend and campaign, at most the systems'
/// "max_invite_friend" a local day, and the current campaign's rewards, each claimed once its goal is reached.
/// </summary>
public static class InviteCalls
{
    private const long MinuteMs = 60_000;

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["screward/invite"] = new CallDef(Invite);
        t["screward/invite/campaign/status"] = new CallDef(ReplyStatus, ReadOnly: true);
        t["screward/invite/campaign"] = new CallDef(Claim);
        // The developer's resets of a campaign: the current one, or the one the older form names.
        t["screward/invite/reset"] = new CallDef(ctx => Reset(ctx, (int)Campaign(ctx)), Developer: true);
        t["screward/invite/update"] = new CallDef(SetCount, Developer: true);
        t["reward/invite/campaign/reset"] = new CallDef(ctx => Reset(ctx, ctx.Params.Int("inv_cv", 1, int.MaxValue)), Developer: true);
    }

    private static long Campaign(CallContext ctx) => ctx.Tables.SystemNumber("invite_campaign_version", 1);

    private static void Invite(CallContext ctx)
    {
        StageCalls.Season(ctx.Params);
        var id = ctx.Params.Text("friend_platform_id", FriendCalls.MaxIdLength, allowEmpty: false);
        if (ctx.Store.GetFriendLink(ctx.UserId, id) == null) throw ApiError.Invalid("friend_platform_id", "not a friend");
        if (!id.Contains('-') || ctx.Store.FindUserByPlatform(id) != null) throw ApiError.Invalid("friend_platform_id", "the friend plays already");
        var invites = ctx.Store.GetInvites(ctx.UserId);
        int campaign = (int)Campaign(ctx);
        long interval = ctx.Tables.SystemNumber("invite_request_interval", 43200) * MinuteMs;
        foreach (var i in invites.Where(i => i.FriendPlatformId == id))
            if (i.Campaign == campaign || ctx.NowMs < i.SentMs + interval) throw ApiError.Invalid("friend_platform_id", "invited already");
        if (TodayCount(ctx, invites) >= ctx.Tables.SystemNumber("max_invite_friend", 30)) throw ApiError.Invalid("friend_platform_id", "no invitations left today");
        ctx.Store.InsertInvite(ctx.UserId, new InviteRow(id, campaign, ctx.NowMs));
        ReplyStatus(ctx);
    }

    /// <summary>"invite_stat" (all and today's invitations) and the rewards already claimed.</summary>
    private static void ReplyStatus(CallContext ctx)
    {
        var invites = ctx.Store.GetInvites(ctx.UserId);
        ctx.Reply.Set("invite_stat", new JsonObject { ["cnt"] = Records.N(invites.Count), ["daily_cnt"] = Records.N(TodayCount(ctx, invites)) });
        var set = ctx.Reply.EnsureSet("invite_reward_id_set");
        foreach (var r in ctx.Store.GetInviteRewards(ctx.UserId)) set[Records.N(r)] = new JsonObject { ["id"] = Records.N(r) };
    }

    /// <summary>Invitations since the start of the server's local day.</summary>
    private static int TodayCount(CallContext ctx, IReadOnlyList<InviteRow> invites)
    {
        long start = ServerClock.DayStart(ctx.NowMs);
        return invites.Count(i => i.SentMs >= start);
    }

    /// <summary>A reward row of the current campaign whose goal the invitations reached, not claimed before.</summary>
    private static void Claim(CallContext ctx)
    {
        int id = (int)ctx.Params.Long("invite_reward_id", 1, int.MaxValue);
        var row = ctx.Tables.Sheets.Rows("invite_reward").FirstOrDefault(r => r["id"]?.ToString() == Records.N(id))
                  ?? throw ApiError.Invalid("invite_reward_id", "no such reward");
        if (Number(row, "campaign_version") != Campaign(ctx)) throw ApiError.Invalid("invite_reward_id", "not of the current campaign");
        if (ctx.Store.GetInvites(ctx.UserId).Count < Number(row, "goal_count")) throw ApiError.Invalid("invite_reward_id", "goal not reached");
        if (ctx.Store.GetInviteRewards(ctx.UserId).Contains(id)) throw ApiError.Invalid("invite_reward_id", "claimed already");
        var items = ItemText.ParseList(row["item_ids"]?.ToString()) ?? throw ApiError.Invalid("invite_reward_id", "the reward has no items");
        var w = new Wallet(ctx);
        foreach (var item in items) w.Grant(item);
        w.Save();
        ctx.Store.InsertInviteReward(ctx.UserId, id, ctx.NowMs);
        ReplyStatus(ctx);
    }

    /// <summary>Forgets the caller's invitations of the campaign and the campaign's rewards the caller claimed.</summary>
    private static void Reset(CallContext ctx, int campaign)
    {
        var rewardIds = ctx.Tables.Sheets.Rows("invite_reward").Where(r => Number(r, "campaign_version") == campaign).Select(r => (int)Number(r, "id"));
        ctx.Store.DeleteInvites(ctx.UserId, campaign, rewardIds.ToList());
        ReplyStatus(ctx);
    }

    public const int MaxTestInvites = 100;
    private const string TestFriendPrefix = "test-invite-";

    /// <summary>
    /// The developer's invitation count of the current campaign: stand-in invitations (of no messenger friend) are
    /// added or taken away until the caller's count is the one asked; real invitations are never removed.
    /// </summary>
    private static void SetCount(CallContext ctx)
    {
        int count = ctx.Params.Int("count", 0, MaxTestInvites);
        int campaign = (int)Campaign(ctx);
        var mine = ctx.Store.GetInvites(ctx.UserId).Where(i => i.Campaign == campaign).ToList();
        var standIns = mine.Where(i => i.FriendPlatformId.StartsWith(TestFriendPrefix, StringComparison.Ordinal)).OrderByDescending(i => i.SentMs).ToList();
        for (int n = mine.Count; n > count && standIns.Count > 0; n--)
        {
            ctx.Store.DeleteInvite(ctx.UserId, standIns[0].FriendPlatformId, campaign);
            standIns.RemoveAt(0);
        }
        var taken = mine.Select(i => i.FriendPlatformId).ToHashSet();
        for (int n = mine.Count, k = 1; n < count; k++)
        {
            var id = TestFriendPrefix + Records.N(k);
            if (taken.Contains(id)) continue;
            ctx.Store.InsertInvite(ctx.UserId, new InviteRow(id, campaign, ctx.NowMs));
            n++;
        }
        ReplyStatus(ctx);
    }

    private static long Number(JsonObject row, string key) =>
        long.TryParse(row[key]?.ToString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
}
