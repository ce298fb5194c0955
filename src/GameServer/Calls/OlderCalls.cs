using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The older forms of the reward and payment calls, served by the newer forms' own routines: the same entry where
/// the wire is the same, else a thin adapter that turns the older parameters into the newer ones. Registered last,
/// from the entries the families made.
/// </summary>
public static class OlderCalls
{
    public static void Register(Dictionary<string, CallDef> t)
    {
        t["payment/package"] = t["scpayment/package"];
        t["payment/cash/item"] = Adapt(t["scpayment/package"], ctx =>
            [("package_id", Records.N(ctx.Params.Long("cash_item_id", 1, 1_000_000))), ("shop_type", "shop")]);
        t["payment/item"] = Adapt(t["scpayment/package"], ctx =>
        {
            var item = ItemText.Parse("3:" + Records.N(ctx.Params.Long("item_id", 1, 100_000)) + ":1")!.Value;
            var package = ctx.Tables.Sheets.Rows("item_package").FirstOrDefault(r => ItemText.Parse(GameTables.Text(r, "item_ids")) == item)
                          ?? throw ApiError.Invalid("item_id", "no package sells the item alone");
            return [("package_id", Records.N(GameTables.Number(package, "id"))), ("shop_type", "item_shop")];
        });
        // The older spin names its wheel and leaves the draw to the server: drawn here by the wheel's rates,
        // then granted by the daily spin's own rules (the day's count, the cool time, the item on the wheel).
        t["payment/roulette"] = Adapt(t["scroulette/reward"], ctx =>
        {
            long id = ctx.Params.Long("roulette_id", 1, int.MaxValue);
            var spin = ctx.Tables.Sheets.Rows("roulette").FirstOrDefault(r => GameTables.Number(r, "id") == id)
                       ?? throw ApiError.Invalid("roulette_id", "no such spin");
            var wheel = ctx.Tables.Sheets.Rows("roulette_reward").Where(r => GameTables.Number(r, "event_id") == GameTables.Number(spin, "event_id")).ToList();
            long total = wheel.Sum(r => Math.Max(0, GameTables.Number(r, "rate")));
            if (total <= 0) throw ApiError.Invalid("roulette_id", "the wheel is empty");
            long draw = Random.Shared.NextInt64(total);
            var row = wheel.First(r => (draw -= Math.Max(0, GameTables.Number(r, "rate"))) < 0);
            return [("item_ids", GameTables.Text(row, "item_ids"))];
        });
        t["payment/cash/status"] = new CallDef(ctx =>
        {
            CurrencyCalls.ReplyAttrs(ctx);
            t["payment/payment/stat"].Handler(ctx);
        }, ReadOnly: true);
        t["payment/package/status"] = new CallDef(ctx =>
        {
            CurrencyCalls.ReplyAttrs(ctx);
            CurrencyCalls.ReplyAllItems(ctx);
        }, ReadOnly: true);

        // The older invitation knew one world; the newer form only checks that a world is named.
        t["reward/invite"] = Adapt(t["screward/invite"], _ => [("season", "2")]);
        t["reward/invite/campaign/status"] = t["screward/invite/campaign/status"];
        t["reward/invite/campaign"] = t["screward/invite/campaign"];
        t["reward/achievement"] = Adapt(t["scachieve/reward"], ctx =>
        {
            long id = ctx.Params.Long("achievement_id", 1, int.MaxValue);
            var row = ctx.Tables.Sheets.Rows("achievement").FirstOrDefault(r => GameTables.Number(r, "id") == id)
                      ?? throw ApiError.Invalid("achievement_id", "no such achievement");
            return [("group", Records.N(GameTables.Number(row, "group"))), ("reward_id", Records.N(id))];
        });
        var adReward = Adapt(t["ad/reward"], ctx => [("ad_id", Records.N(ctx.Params.Long("advertisement_id", 1, int.MaxValue)))]);
        var adUser = t["ad/user"];
        // check_left asks only how many views are left today: the day's views, nothing granted.
        t["reward/advertisement"] = new CallDef(ctx =>
        {
            ctx.Params.Long("advertisement_id", 1, int.MaxValue);
            (ctx.Params.Flag("check_left") ? adUser : adReward).Handler(ctx);
        });
        // The older come-back reward takes the wake-up gifts that friend sent, as the mailbox takes them.
        t["reward/sleepuser"] = Adapt(t["messageext/accept"], ctx =>
        {
            long from = ctx.Params.Long("reward_user_id", 1, long.MaxValue);
            var ids = ctx.Store.GetMailbox(ctx.UserId).Where(m => m.Sender == from && m.MType is MessageCalls.WakePeri or MessageCalls.WakeCoin).Select(m => m.Id).ToList();
            if (ids.Count == 0) throw ApiError.Invalid("reward_user_id", "no wake-up gift of theirs");
            return [("msg_id", string.Join(",", ids)), ("data", "")];
        });
        // The same older wake-up as friend/wakeup: the friend by platform id, a friend who plays.
        t["reward/wakeup"] = t["friend/wakeup"];
    }

    /// <summary>The call's routine run with the older form's parameters and the newer names it needs added.</summary>
    public static CallDef Adapt(CallDef newer, Func<CallContext, (string name, string value)[]> added) =>
        newer.WithParams((ctx, ps) => new RequestParams(ps.Items.Concat(added(ctx))));
}
