using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The kitchen: one cooking at a time on the server clock, finished by time or early for coins, the collection
/// claims, and once a local day the daily foods' grant. The server decides every row, time, fee and reward from
/// the kitchen sheet; the client only names the food, the finish kind and the entry.
/// </summary>
public static class KitchenCalls
{
    public const string FinishTime = "time";
    public const string FinishCoin = "coin";
    public const string ConnectReason = "kitchen/connect";
    public const int FirstCollectionRow = 53;
    public const int LastCollectionRow = 58;
    /// <summary>Types from here on are collection entries, not foods.</summary>
    public const int FirstCollectionType = 1000;
    public static readonly IReadOnlySet<string> FinishKinds = new HashSet<string>(StringComparer.Ordinal) { FinishTime, FinishCoin };
    public static readonly int[] Materials = { 201, 202, 203, 204, 205 };

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["sckitchen"] = new CallDef(ReplyKitchen);
        t["sckitchen/start/cook"] = new CallDef(StartCook);
        t["sckitchen/finish/cook"] = new CallDef(FinishCook);
        t["sckitchen/collection/reward"] = new CallDef(CollectionReward);
    }

    /// <summary>One row of the kitchen sheet as the server reads it.</summary>
    public sealed record Food(int Id, int Type, int Level, float Value, int Time, string Need, string Reward);

    public static IReadOnlyDictionary<int, Food> Sheet(GameTables tables)
    {
        var rows = new Dictionary<int, Food>();
        foreach (var r in tables.Sheets.Rows("kitchen_food"))
        {
            var value = float.TryParse(GameTables.Text(r, "value"), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
            var food = new Food((int)GameTables.Number(r, "id"), (int)GameTables.Number(r, "type"), (int)GameTables.Number(r, "level"), value,
                (int)GameTables.Number(r, "time"), GameTables.Text(r, "need"), GameTables.Text(r, "reward"));
            rows.TryAdd(food.Id, food);
        }
        return rows;
    }

    /// <summary>The row a food's next cooking starts from: the one after the owned row when it is the same food, else the food's first row.</summary>
    public static Food? ShownRow(IReadOnlyDictionary<int, Food> sheet, int type, FoodRow? owned)
    {
        if (owned != null && sheet.TryGetValue(owned.RowId + 1, out var next) && next.Type == type) return next;
        return sheet.Values.Where(r => r.Type == type).OrderBy(r => r.Id).FirstOrDefault();
    }

    /// <summary>The early-finish fee: C coins per S seconds left, rounded half to even in single precision, never below C.</summary>
    public static long Fee(long remainSeconds, string? rule)
    {
        var (S, C) = FeeRule(rule);
        float raw = (float)C * remainSeconds / S;
        return Math.Max(C, (long)MathF.Round(raw, MidpointRounding.ToEven));
    }

    /// <summary>"seconds:coins" of the systems value; anything but two positive numbers reads as 600:100.</summary>
    public static (int seconds, int coins) FeeRule(string? rule)
    {
        var parts = (rule ?? string.Empty).Split(':');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) && s > 0 && c > 0)
            return (s, c);
        return (600, 100);
    }

    private static long NowS(CallContext ctx) => ctx.NowMs / 1000;

    private static JsonObject FoodRecord(FoodRow f) => new()
    {
        ["id"] = Records.N(f.RowId),
        ["type"] = Records.N(f.FoodType),
        ["created"] = Records.DateText(f.CreatedMs),
        ["updated"] = Records.DateText(f.UpdatedMs),
    };

    private static JsonObject CookingRecord(CookingRow? c) => c == null
        ? new JsonObject { ["id"] = "", ["type"] = "", ["start"] = "", ["need_time"] = "" }
        : new JsonObject
        {
            ["id"] = Records.N(c.RowId),
            ["type"] = Records.N(c.FoodType),
            ["start"] = Records.N(c.StartS),
            ["need_time"] = Records.N(c.NeedTime),
        };

    /// <summary>The player's kitchen, with the day's grant of the daily foods when it is due: part of the login's answer.</summary>
    internal static void ReplyKitchen(CallContext ctx)
    {
        var foods = ctx.Store.GetFoods(ctx.UserId);
        GrantDaily(ctx, foods);
        var set = ctx.Reply.EnsureSet("user_food_set");
        foreach (var f in foods) set[Records.N(f.FoodType)] = FoodRecord(f);
        ctx.Reply.Set("user_now_cooking", CookingRecord(ctx.Store.GetCooking(ctx.UserId)));
    }

    /// <summary>Once a local day, each owned daily food pays its level's amount: strawberries, random ingredients or hearts.</summary>
    private static void GrantDaily(CallContext ctx, IReadOnlyList<FoodRow> foods)
    {
        long today = ServerClock.DayNumber(ctx.NowMs);
        var daily = foods.Where(f => f.FoodType is 301 or 302 or 303).ToList();
        if (daily.Count == 0 || ctx.Store.GetKitchenConnectDay(ctx.UserId) >= today) return;
        var sheet = Sheet(ctx.Tables);
        var grants = new List<ItemText>();
        foreach (var f in daily)
        {
            int amount = (int)(ShownRow(sheet, f.FoodType, f)?.Value ?? 0);
            if (amount < 1) continue;
            switch (f.FoodType)
            {
                case 301: grants.Add(new ItemText(ItemText.Strawberry, 0, amount)); break;
                case 303: grants.Add(new ItemText(ItemText.Heart, 0, amount)); break;
                default:
                    for (int i = 0; i < amount; i++) grants.Add(new ItemText(ItemText.Item, Materials[Random.Shared.Next(Materials.Length)], 1));
                    break;
            }
        }
        ctx.Store.SaveKitchenConnectDay(ctx.UserId, today);
        if (grants.Count == 0) return;
        var merged = grants.GroupBy(g => (g.Type, g.Sub)).Select(g => new ItemText(g.Key.Type, g.Key.Sub, g.Sum(x => x.Count))).ToList();
        var wallet = new Wallet(ctx);
        foreach (var g in merged) wallet.Grant(g);
        wallet.Save();
        ctx.Reply.Set("reward_list", new JsonArray(new JsonObject
        {
            ["item_ids"] = string.Join(",", merged.Select(g => $"{g.Type}:{g.Sub}:{g.Count}")),
            ["reason"] = ConnectReason,
        }));
    }

    /// <summary>Starts the food's shown row when the pot is empty and the ingredients are there; they are taken now.</summary>
    private static void StartCook(CallContext ctx)
    {
        int foodId = ctx.Params.Int("food_id", 1, FirstCollectionRow - 1);
        var sheet = Sheet(ctx.Tables);
        if (!sheet.TryGetValue(foodId, out var row) || row.Type >= FirstCollectionType) throw ApiError.Invalid("food_id", "not a food");
        if (ctx.Store.GetCooking(ctx.UserId) != null) throw ApiError.Invalid("food_id", "another food is cooking");
        var owned = ctx.Store.GetFoods(ctx.UserId).FirstOrDefault(f => f.FoodType == row.Type);
        if (ShownRow(sheet, row.Type, owned)?.Id != foodId) throw ApiError.Invalid("food_id", "not the food's next row");
        var needs = ItemText.ParseList(row.Need);
        if (string.IsNullOrWhiteSpace(row.Need) || needs == null) throw ApiError.Invalid("food_id", "the food is at its top level");
        var wallet = new Wallet(ctx);
        foreach (var n in needs)
        {
            if (n.Type != ItemText.Item) throw ApiError.Invalid("food_id", "the sheet names a need that is not an ingredient");
            wallet.UseItem(n.Sub, n.Count);
        }
        wallet.Save();
        var cooking = new CookingRow(row.Id, row.Type, NowS(ctx), Math.Max(0, row.Time));
        ctx.Store.SaveCooking(ctx.UserId, cooking);
        ctx.Reply.Set("user_now_cooking", CookingRecord(cooking));
    }

    /// <summary>Serves the pot: by time once it is up, or early for the fee; the cooked row becomes the food's owned row.</summary>
    private static void FinishCook(CallContext ctx)
    {
        var kind = ctx.Params.Text("type", 8);
        if (!FinishKinds.Contains(kind)) throw ApiError.Invalid("type", "not a finish kind");
        var cooking = ctx.Store.GetCooking(ctx.UserId) ?? throw ApiError.Invalid("type", "nothing is cooking");
        long remain = cooking.StartS + cooking.NeedTime - NowS(ctx);
        if (kind == FinishTime && remain > 0) throw ApiError.Invalid("type", "the cooking time is not up");
        if (kind == FinishCoin && remain >= 1)
        {
            var wallet = new Wallet(ctx);
            wallet.Pay(Fee(remain, SystemText(ctx, "kitchen_finish_coin")), 0);
            wallet.Save();
        }
        var before = ctx.Store.GetFoods(ctx.UserId).FirstOrDefault(f => f.FoodType == cooking.FoodType);
        var food = new FoodRow(cooking.FoodType, cooking.RowId, before?.CreatedMs ?? ctx.NowMs, ctx.NowMs);
        ctx.Store.SaveFood(ctx.UserId, food);
        ctx.Store.DeleteCooking(ctx.UserId);
        KitchenContestCalls.NoteFinish(ctx, cooking.FoodType);
        ctx.Reply.SetChild("user_food_set", Records.N(food.FoodType), FoodRecord(food));
        ctx.Reply.Set("user_now_cooking", CookingRecord(null));
    }

    /// <summary>An entry's reward, once, when the player owns its three foods.</summary>
    private static void CollectionReward(CallContext ctx)
    {
        int id = ctx.Params.Int("collection_id", FirstCollectionRow, LastCollectionRow);
        if (!Sheet(ctx.Tables).TryGetValue(id, out var row)) throw ApiError.Invalid("collection_id", "no such entry");
        var foods = ctx.Store.GetFoods(ctx.UserId);
        if (foods.Any(f => f.FoodType == row.Type)) throw ApiError.Invalid("collection_id", "claimed already");
        if (row.Reward == "null" || ItemText.ParseList(row.Reward) is not { } reward) throw ApiError.Invalid("collection_id", "the entry has no reward");
        var types = row.Need.Split(',');
        if (types.Length < 3) throw ApiError.Invalid("collection_id", "the entry lists fewer than three foods");
        foreach (var t in types.Take(3))
        {
            int type = int.TryParse(t.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -1;
            if (type == -1 || foods.All(f => f.FoodType != type)) throw ApiError.Invalid("collection_id", "the entry's foods are not all owned");
        }
        var wallet = new Wallet(ctx);
        foreach (var item in reward) wallet.Grant(item);
        wallet.Save();
        var claimed = new FoodRow(row.Type, row.Id, ctx.NowMs, ctx.NowMs);
        ctx.Store.SaveFood(ctx.UserId, claimed);
        ctx.Reply.SetChild("user_food_set", Records.N(claimed.FoodType), FoodRecord(claimed));
    }

    private static string? SystemText(CallContext ctx, string key)
    {
        foreach (var r in ctx.Tables.Sheets.Rows("systems"))
            if (GameTables.Text(r, "key") == key) return GameTables.Text(r, "value");
        return null;
    }

    /// <summary>A new account's ingredients, so that a new player can cook at once.</summary>
    public static void SeedMaterials(GameStore store, long userId, long count)
    {
        if (count <= 0) return;
        foreach (var m in Materials) store.SaveItem(userId, new ItemRow(m, count, 0));
    }
}
