using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// Coins, peri, the two staminas and items. The syncs carry new totals computed on the device; the stamina's change
/// time is the server's own (the client's counter re-bases on the pair it gets back), so a count takes no unit that
/// did not have the time to grow since it left its maximum.
/// </summary>
public static class CurrencyCalls
{
    private const long DayMs = 24 * 60 * 60 * 1000L;
    private static readonly HashSet<string> ShopTypes = new(StringComparer.Ordinal) { "ingame", "item_shop", "shop" };

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["userattr"] = new CallDef(ctx =>
        {
            var a = ctx.Store.GetAttrs(ctx.UserId);
            ctx.Reply.Set("veltis_user_attr", Records.VeltisUserAttr(a));
            ctx.Reply.Set("user_attr", Records.UserAttr(a));
        }, ReadOnly: true);
        t["userattrext"] = new CallDef(ReplyAttrs, ReadOnly: true);
        t["userattr/sync"] = new CallDef(SyncCoinAndHeart);
        t["userattr/heart/sync"] = new CallDef(ctx => SyncStamina(ctx, heart: true, "heart_new", "heart_tm"));
        t["userattrext/strawberry/sync"] = new CallDef(ctx => SyncStamina(ctx, heart: false, "strawberry_new", "strawberry_last_changed"));
        t["userattr/heart/decr"] = new CallDef(ctx => PayStamina(ctx, heart: true, "change_heart_last"));
        t["userattrext/strawberry/decr"] = new CallDef(ctx => PayStamina(ctx, heart: false, "change_strawberry_last"));
        t["item"] = new CallDef(ReplyAllItems, ReadOnly: true);
        t["item/use"] = new CallDef(UseItems);
        t["item/attr"] = new CallDef(SetItemAttr);
        t["scpayment/package"] = new CallDef(BuyPackage);
        t["item/add"] = new CallDef(AddItem, Developer: true);
        t["item/truncate"] = new CallDef(ctx =>
        {
            ctx.Store.DeleteItems(ctx.UserId);
            ctx.Reply.EnsureSet("item_set");
        }, Developer: true);
        t["userattr/level/set"] = new CallDef(ctx => SaveLevel(ctx, (l, level, exp) => l with { Level = level, Exp = exp }, "level", "exp", MaxLevel, MaxExp));
        t["userattr/level/inc"] = new CallDef(ctx => SaveLevel(ctx, (l, level, exp) => l with { Level = l.Level + level, Exp = l.Exp + exp }, "level", "exp", MaxStep, MaxExpStep));
        t["userattr/record/set"] = new CallDef(ctx => SaveRecord(ctx, (l, w, lo, ti) => l with { Win = w, Lose = lo, Tie = ti }, MaxPlays));
        t["userattr/record/inc"] = new CallDef(ctx => SaveRecord(ctx, (l, w, lo, ti) => l with { Win = l.Win + w, Lose = l.Lose + lo, Tie = l.Tie + ti }, MaxStep));
    }

    private const long MaxLevel = 10_000, MaxExp = 1_000_000_000, MaxPlays = 1_000_000_000, MaxStep = 100, MaxExpStep = 1_000_000;

    /// <summary>The developer's gift of an item of the item sheet to the player's own account.</summary>
    private static void AddItem(CallContext ctx)
    {
        var text = ctx.Params.Text("item_id", 10);
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var itemId) || ctx.Tables.Item(itemId) == null)
            throw ApiError.Invalid("item_id", "not an item of the item sheet");
        var w = new Wallet(ctx);
        w.Grant(new ItemText(ItemText.Item, itemId, ctx.Params.Long("count", 1, 1000)));
        w.Save();
    }

    private static void SaveLevel(CallContext ctx, Func<LevelRow, long, long, LevelRow> apply, string levelName, string expName, long maxLevel, long maxExp)
    {
        long level = ctx.Params.Long(levelName, 0, maxLevel), exp = ctx.Params.Long(expName, 0, maxExp);
        var next = apply(ctx.Store.GetLevel(ctx.UserId), level, exp);
        if (next.Level < 1 || next.Level > MaxLevel || next.Exp > MaxExp) throw ApiError.Invalid(levelName, "out of range");
        ReplyLevel(ctx, next);
    }

    private static void SaveRecord(CallContext ctx, Func<LevelRow, long, long, long, LevelRow> apply, long max)
    {
        var next = apply(ctx.Store.GetLevel(ctx.UserId), ctx.Params.Long("win", 0, max), ctx.Params.Long("lose", 0, max), ctx.Params.Long("tie", 0, max));
        if (Math.Max(next.Win, Math.Max(next.Lose, next.Tie)) > MaxPlays) throw ApiError.Invalid("win", "out of range");
        ReplyLevel(ctx, next);
    }

    /// <summary>Stores the level record and answers it inside the player's attribute record.</summary>
    private static void ReplyLevel(CallContext ctx, LevelRow l)
    {
        ctx.Store.SaveLevel(ctx.UserId, l);
        var attr = Records.UserAttr(ctx.Store.GetAttrs(ctx.UserId));
        attr["level"] = Records.N(l.Level);
        attr["exp"] = Records.N(l.Exp);
        attr["win"] = Records.N(l.Win);
        attr["lose"] = Records.N(l.Lose);
        attr["tie"] = Records.N(l.Tie);
        ctx.Reply.Set("user_attr", attr);
    }

    public static void ReplyAttrs(CallContext ctx) => ctx.Reply.Set("veltis_user_attr", Records.VeltisUserAttr(ctx.Store.GetAttrs(ctx.UserId)));

    public static void ReplyAllItems(CallContext ctx)
    {
        var set = ctx.Reply.EnsureSet("item_set");
        foreach (var item in ctx.Store.GetItems(ctx.UserId)) set[Records.N(item.ItemId)] = Records.Item(item);
    }

    /// <summary>
    /// Device-side gains: the new coin and heart totals. A total rises only by a gain the server can name: a boast
    /// (the batch carries the boast counter) within today's cap, by at most the provoking boast's pay; or a cooking
    /// battle cook's money dishes, by what the dishes it recorded can pay. Any other rise is refused. A copy made
    /// before a later change never lowers what is stored.
    /// </summary>
    private static void SyncCoinAndHeart(CallContext ctx)
    {
        var ps = ctx.Params;
        long coin = ps.Long("coin", 0, Wallet.MaxAmount);
        long heart = ps.Long("heart", 0, Wallet.MaxAmount);
        ChangeTime(ctx, "heart_tm", ps.Text("heart_tm", 32));
        var w = new Wallet(ctx);
        var a = w.Attrs;
        long coinRise = Math.Max(0, coin - a.Coin), heartRise = Math.Max(0, heart - a.Heart);
        long coinAllowed = 0, heartAllowed = 0;
        if (IsBoastBatch(ctx) && coinRise > 0)
        {
            coinAllowed = Math.Max(ctx.Tables.SystemNumber("boast_coin_provoke", 10), ctx.Tables.SystemNumber("boast_coin_normal", 5));
            if (coinRise <= coinAllowed) PlayLedger.TakeBoast(ctx);
        }
        if (CookingBattleCalls.MoneyAllowance(ctx) is { } allowance && (coinRise > coinAllowed || heartRise > 0))
        {
            // The dishes pay coins and hearts out of one allowance.
            if (coinRise + heartRise > allowance)
                throw PlayLedger.Refuse(ctx, "coin", $"a rise of {coinRise} coins and {heartRise} hearts is more than the dishes' {allowance}");
            coinAllowed = heartAllowed = allowance;
            CookingBattleCalls.UseMoneyAllowance(ctx, coinRise + heartRise);
        }
        if (coinRise > coinAllowed || heartRise > heartAllowed)
            throw PlayLedger.Refuse(ctx, coinRise > coinAllowed ? "coin" : "heart", $"a rise of {coinRise} coins and {heartRise} hearts that no gain names");
        // The hearts' change time stays the server's: the dishes' hearts add to a count that keeps growing as it did.
        w.SetAttrs(heart >= a.Heart
            ? a with { Coin = Math.Max(coin, a.Coin), Heart = heart }
            : a with { Coin = Math.Max(coin, a.Coin) });
        w.Save();
    }

    private static bool IsBoastBatch(CallContext ctx) =>
        ctx.Batch.Any(i => i.path == "userflag/update" && i.ps.Optional("key") == "MAX_BOAST");

    /// <summary>How far the client's server clock may run ahead of this one when it counts a grown unit.</summary>
    public const long RegenSkewMs = 60_000;

    /// <summary>
    /// A regenerated count: never above the maximum (or the stored count, when gifts raised it beyond), and risen by
    /// no more units than the regeneration interval grew since the stored change time, which then moves on by those
    /// units (as the client's counter moves it). A count set lower is a drop like a paid start's. The change time is
    /// the server's: the client's is checked and left, so no sync can move it back to grow units again.
    /// </summary>
    private static void SyncStamina(CallContext ctx, bool heart, string countName, string timeName)
    {
        var w = new Wallet(ctx);
        var a = w.Attrs;
        long have = heart ? a.Heart : a.Strawberry, changed = heart ? a.HeartChangedMs : a.StrawberryChangedMs;
        long regenMax = heart ? ctx.Tables.HeartMax : ctx.Tables.StrawberryMax;
        long max = Math.Max(regenMax, have);
        // A cooked strawberry dish may lift the count above the regeneration's maximum, by what its dishes can pay.
        long? dishes = heart ? null : CookingBattleCalls.MoneyAllowance(ctx);
        if (dishes is { } allowance) max = Math.Max(max, have + allowance);
        long count = ctx.Params.Long(countName, 0, max);
        ChangeTime(ctx, timeName, ctx.Params.Text(timeName, 32));
        long tm = changed;
        long rise = count - have;
        long intervalMs = RegenIntervalMs(ctx.Tables, heart);
        bool byDishes = dishes is { } paid && rise > 0 && rise <= paid;
        if (byDishes) CookingBattleCalls.UseMoneyAllowance(ctx, rise);
        if (rise > 0 && !byDishes)
        {
            // Without an interval the counter grows nothing.
            long grown = intervalMs > 0 ? Math.Max(0, ctx.NowMs + RegenSkewMs - changed) / intervalMs : 0;
            if (rise > grown) throw PlayLedger.Refuse(ctx, countName, $"{rise} units cannot grow back in {Math.Max(0, ctx.NowMs - changed) / 1000} s");
            tm = changed + rise * intervalMs;
        }
        if (rise < 0) tm = AfterDrop(ctx, have, changed, regenMax, intervalMs).changedMs;
        w.SetAttrs(heart ? a with { Heart = count, HeartChangedMs = tm } : a with { Strawberry = count, StrawberryChangedMs = tm });
        w.Save();
    }

    /// <summary>
    /// The stored count as it stands now and the change time a drop from it leaves: a count that has grown to the
    /// maximum (or stood there) leaves it now, so its regeneration starts now; one still below it keeps growing from
    /// the time its grown units were reached.
    /// </summary>
    private static (long count, long changedMs) AfterDrop(CallContext ctx, long have, long changed, long regenMax, long intervalMs)
    {
        if (have >= regenMax) return (have, ctx.NowMs);
        long grown = intervalMs > 0 ? Math.Max(0, ctx.NowMs - changed) / intervalMs : 0;
        long now = Math.Min(regenMax, have + grown);
        return now >= regenMax ? (now, ctx.NowMs) : (now, changed + grown * intervalMs);
    }

    /// <summary>The systems' regeneration interval of a stamina in milliseconds; 0 when the row is missing or not a positive number.</summary>
    public static long RegenIntervalMs(GameTables tables, bool heart) =>
        double.TryParse(tables.SystemText(heart ? "heart_time" : "strawberry_time"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0
            ? (long)(s * 1000) : 0;

    /// <summary>
    /// A stage start's stamina, paid from the count as it has grown by now; from a full stamina the regeneration
    /// starts now, whatever the client's flag says (an old change time kept under a full count would grow the paid
    /// units back at once).
    /// </summary>
    private static void PayStamina(CallContext ctx, bool heart, string changeLastName)
    {
        long count = ctx.Params.Long("count", 1, 100);
        ctx.Params.Flag(changeLastName, false);
        var w = new Wallet(ctx);
        var a = w.Attrs;
        long regenMax = heart ? ctx.Tables.HeartMax : ctx.Tables.StrawberryMax;
        var (have, changed) = AfterDrop(ctx, heart ? a.Heart : a.Strawberry, heart ? a.HeartChangedMs : a.StrawberryChangedMs, regenMax, RegenIntervalMs(ctx.Tables, heart));
        if (have < count) throw new ApiError(ErrorCodes.NotEnoughCurrency, heart ? "not enough hearts" : "not enough strawberries");
        PlayLedger.StartPaid(ctx, heart ? 3 : 2);
        w.SetAttrs(heart
            ? a with { Heart = have - count, HeartChangedMs = changed }
            : a with { Strawberry = have - count, StrawberryChangedMs = changed });
        w.Save();
    }

    /// <summary>A time the client stamped: Unix milliseconds, not after a day past the server's clock.</summary>
    private static long ChangeTime(CallContext ctx, string name, string text)
    {
        var digits = text.Contains('.') ? text[..text.IndexOf('.')] : text;
        if (!long.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var ms)
            || ms > ctx.NowMs + DayMs)
            throw ApiError.Invalid(name, "not a time");
        return ms;
    }

    private static void UseItems(CallContext ctx)
    {
        var ps = ctx.Params;
        ps.Long("stage", 1, StageCalls.MaxStage);
        StageCalls.Season(ps);
        var set = ps.OptionalObject("items_count_set") ?? throw ApiError.Invalid("items_count_set", "missing");
        var w = new Wallet(ctx);
        foreach (var (key, node) in set)
        {
            if (!int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var itemId)
                || ctx.Tables.Item(itemId) is not { } def || def.PeriodItem != null)
                throw ApiError.Invalid("items_count_set", "not a usable item");
            var count = RequestParams.FromArgs(new System.Text.Json.Nodes.JsonObject { ["n"] = node?.DeepClone() }).Long("n", 0, 1000);
            if (count > 0) w.UseItem(itemId, count);
            if (itemId == MissionRecords.HintItem) MissionRecords.NoteHints(ctx, count);
        }
        w.Save();
    }

    /// <summary>The client's repair of an unreadable period end: only "expire_at" "0" is taken.</summary>
    private static void SetItemAttr(CallContext ctx)
    {
        int itemId = (int)ctx.Params.Long("item_id", 1, 100_000);
        var attr = ctx.Params.OptionalObject("item_attr") ?? throw ApiError.Invalid("item_attr", "missing");
        if (attr.Count != 1 || attr["expire_at"]?.ToString() != "0") throw ApiError.Invalid("item_attr", "only expire_at 0 is accepted");
        var w = new Wallet(ctx);
        var item = w.Item(itemId);
        if (ctx.Store.GetItem(ctx.UserId, itemId) == null) throw ApiError.Invalid("item_id", "not owned");
        w.SetItem(item with { ExpireAtMs = 0 });
        w.Save();
    }

    /// <summary>A package of the item_package sheet, paid in coins and/or peri as its row prices it.</summary>
    private static void BuyPackage(CallContext ctx)
    {
        var ps = ctx.Params;
        int id = (int)ps.Long("package_id", 1, 1_000_000);
        var shop = ps.Text("shop_type", 20);
        if (!ShopTypes.Contains(shop)) throw ApiError.Invalid("shop_type", "unknown shop");
        long count = ps.Long("count", 1, 10);
        var package = ctx.Tables.Package(id) ?? throw ApiError.Invalid("package_id", "no such package");
        var items = ItemText.ParseList(package.ItemIds);
        if (items == null || (package.Coin <= 0 && package.Cash <= 0)) throw ApiError.Invalid("package_id", "not for sale");
        var w = new Wallet(ctx);
        w.Pay(package.Coin * count, package.Cash * count);
        for (int n = 0; n < count; n++)
            foreach (var item in items) w.Grant(item);
        w.Save();
    }
}
