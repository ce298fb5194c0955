/*
 * Registers the calls that list, read, write and delete a user's flags, keeping the handlers in
 * the table that Register is given. Calls that take flag names pass each one through Key, which
 * refuses names outside Keys before the store is touched for that name. Reads and updates answer
 * under "user_flag_set", while the deletes add nothing to the reply.
 */
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>The per-user flags: named values the client keeps on the server, mostly JSON text.</summary>
public static class FlagCalls
{
    public const int MaxValueLength = 16 * 1024;

    /// <summary>The closed list of flag names the client uses.</summary>
    public static readonly IReadOnlySet<string> Keys = new HashSet<string>(StringComparer.Ordinal)
    {
        "PURCHASED_PAYMENT_DATA", "BONUS_STAGE_2", "BONUS_STAGE_3", "REINFORCE_LAST_STAGE_TIME_TREE",
        "REINFORCE_LAST_STAGE_TIME_OCEAN", "FB_LIKE_REWARDED", "DAILY_MISSION", "FAILURE_POINT_OFFER", "SPOT_TM",
        "SPOT_EVENT_DATA", "STARTER_PACK_SHOW_DATE_FOOD_TREE", "STARTER_PACK_SHOW_DATE_FOOD_OCEAN",
        "STARTER_PACK_SHOW_COUNT_FOOD_TREE", "STARTER_PACK_SHOW_COUNT_FOOD_OCEAN", "STARTER_PACK_INIT_SHOW_DATE",
        "STARTER_PACK_BUY_DATE", "TIME_POINT_EVENT", "TEU", "TIME_EVENT_REWARD_1", "TIME_EVENT_REWARD_2",
        "TIME_EVENT_REWARD_3", "TIME_EVENT_POINT", "PERI_INSTANT_OFFER", "BONUS_BLOCK_DAILY_COUNT",
        "FREE_FORK_DAILY_COUNT", "DISCOUNT_COUPON_START_TIME", "PREVENT_PU_OFFER_START_TIME", "MAX_REQ_BERRY",
        "MAX_REQ_HEART", "MAX_SEND_BERRY", "MAX_SEND_HEART", "MAX_SEND_BERRY_FROM_MSG", "MAX_SEND_HEART_FROM_MSG",
        "MAX_BOAST", "BANANA_M", "BANANA_L", "TE_OFFER", "TEO_S2", "TEO_S3", "RBT", "KITCHEN_EVENT", "CB_MISSION",
        "WAFFLE_MISSION", "WAFFLE_EVENT", "WAFFLE_TUTORIAL", "OQ_OFFER", "STARCAFE_MISSION", "STARCAFE_EVENT",
    };

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["userflag"] = new CallDef(ctx =>
        {
            var set = ctx.Reply.EnsureSet("user_flag_set");
            foreach (var f in ctx.Store.GetFlags(ctx.UserId)) set[f.Key] = Records.Flag(f);
        }, ReadOnly: true);
        t["userflag/get"] = new CallDef(ctx =>
        {
            var key = Key(ctx.Params.Text("key", 64));
            // Run before the lookup so that a flag with no stored row still answers with the set,
            // just without an entry for the key.
            ctx.Reply.EnsureSet("user_flag_set");
            if (ctx.Store.GetFlag(ctx.UserId, key) is { } f) ctx.Reply.SetChild("user_flag_set", key, Records.Flag(f));
        }, ReadOnly: true);
        t["userflag/update"] = new CallDef(ctx =>
        {
            var key = Key(ctx.Params.Text("key", 64));
            var flag = new FlagRow(key, ctx.Params.Text("value", MaxValueLength), ctx.NowMs / 1000);
            // The stored value has to be read before SaveFlag below replaces it, as
            // NoteMissionFlag takes both the old and the new one.
            if (key == "CB_MISSION") CookingBattleCalls.NoteMissionFlag(ctx, ctx.Store.GetFlag(ctx.UserId, key)?.Value, flag.Value);
            // NoteFlag's result replaces the client's value, so both the saved row and the reply
            // carry what it returned; MaxValueLength was applied only to the text sent.
            flag = flag with { Value = OfferRules.NoteFlag(ctx, key, flag.Value) };
            ctx.Store.SaveFlag(ctx.UserId, flag);
            ctx.Reply.SetChild("user_flag_set", key, Records.Flag(flag));
        });
        t["userflag/del"] = new CallDef(ctx =>
        {
            // Trimming matters because Keys matches exactly: " TEU" would be refused without it.
            foreach (var key in ctx.Params.List("key_list", Keys.Count)) ctx.Store.DeleteFlag(ctx.UserId, Key(key.Trim()));
        });
        t["userflag/truncate"] = new CallDef(ctx => ctx.Store.DeleteAllFlags(ctx.UserId), Developer: true);
    }

    /// <summary>
    /// The match is ordinal, so "TEU" passes and "teu" throws; a new flag must be added to Keys
    /// before clients can use it.
    /// </summary>
    private static string Key(string key) => Keys.Contains(key) ? key : throw ApiError.Invalid("key", "not a flag name");
}
