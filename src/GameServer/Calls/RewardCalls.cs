using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The one-time rewards of the older reward calls: a tutorial done, the messenger login, a cleared run of stages,
/// the treasures. Each is recorded once, for a condition the server can check where there is one; the shipped
/// sheets hold no reward for them, so they pay nothing: no currency comes from the client's word.
/// </summary>
public static class RewardCalls
{
    public const string Tutorial = "tutorial", Facebook = "facebook", Treasure = "treasure", StageClear = "stageclear";
    /// <summary>The kinds a developer's delete may forget.</summary>
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string>(StringComparer.Ordinal) { Tutorial, Facebook, Treasure, StageClear };
    public const int MaxTutorial = 1000;

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["reward/tutorial"] = new CallDef(ctx =>
        {
            Claim(ctx, Tutorial, ctx.Params.Int("tutorial_id", 1, MaxTutorial), "tutorial_id");
            ReplySet(ctx, Tutorial, "tutorial_reward_set");
        });
        t["reward/tutorial/status"] = new CallDef(ctx => ReplySet(ctx, Tutorial, "tutorial_reward_set"), ReadOnly: true);
        t["screward/facebook"] = new CallDef(MessengerLogin);
        t["reward/facebooklogin"] = t["screward/facebook"];
        t["reward/stageclearallreward"] = new CallDef(StagesCleared);
        t["reward/treasure/status"] = new CallDef(ctx => ReplySet(ctx, Treasure, "treasure_reward_status_set"), ReadOnly: true);
        t["reward/treasure"] = new CallDef(ctx =>
        {
            ctx.Params.Int("treasure_set_id", 1, int.MaxValue);
            ctx.Params.Flag("to_message", false);
            // No treasure sheet ships, so no treasure set can be named.
            throw ApiError.Invalid("treasure_set_id", "no such treasure");
        });
        t["reward/delete"] = new CallDef(ctx =>
        {
            var kind = ctx.Params.Text("key_str", 16);
            if (!Kinds.Contains(kind)) throw ApiError.Invalid("key_str", "not a reward kind");
            ctx.Store.DeleteRewardClaims(ctx.UserId, kind);
        }, Developer: true);
    }

    private static void Claim(CallContext ctx, string kind, long key, string name)
    {
        if (!ctx.Store.InsertRewardClaim(ctx.UserId, kind, key, ctx.NowMs)) throw ApiError.Invalid(name, "rewarded already");
    }

    /// <summary>The claims of a kind as the client's status sets hold them: "id" and "tm".</summary>
    private static void ReplySet(CallContext ctx, string kind, string setName)
    {
        var set = ctx.Reply.EnsureSet(setName);
        foreach (var c in ctx.Store.GetRewardClaims(ctx.UserId, kind))
            set[Records.N(c.Key)] = new JsonObject { ["id"] = Records.N(c.Key), ["tm"] = Records.DateText(c.ClaimedMs) };
    }

    /// <summary>Once, for an account bound to a messenger login rather than a guest's.</summary>
    private static void MessengerLogin(CallContext ctx)
    {
        if (AccountCalls.IsGuestPlatformId(ctx.User!.PlatformId)) throw ApiError.Invalid("user_id", "a guest account");
        Claim(ctx, Facebook, 1, "user_id");
        ReplySet(ctx, Facebook, "facebook_reward_set");
    }

    /// <summary>Once per stage, for a tree-world stage ending an episode whose every stage from the first has stars.</summary>
    private static void StagesCleared(CallContext ctx)
    {
        const int season = 2;
        int stage = ctx.Params.Int("stage_id", 1, StageCalls.MaxStage);
        if (!ctx.Tables.Sheets.Rows("episode_tree").Any(r => GameTables.Number(r, "stage_end") == stage))
            throw ApiError.Invalid("stage_id", "not the last stage of an episode");
        if (stage > StageCalls.MaxRange) throw ApiError.Invalid("stage_id", "too many stages to check");
        ctx.CountStages(stage);
        var starred = ctx.Store.GetStages(ctx.UserId, season, 1, stage).Count(s => s.StarCnt > 0);
        if (starred < stage) throw ApiError.Invalid("stage_id", "not every stage up to it is cleared");
        Claim(ctx, StageClear, stage, "stage_id");
        ReplySet(ctx, StageClear, "stage_clear_reward_set");
    }
}
