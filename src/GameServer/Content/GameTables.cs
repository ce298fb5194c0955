using System.Globalization;
using System.Text.Json.Nodes;

namespace TwinTiles.GameServer.Content;

/// <summary>An item text "type:sub:count" as rewards, prices and packages write it.</summary>
public readonly record struct ItemText(int Type, int Sub, long Count)
{
    public const int Peri = 1;
    public const int Coin = 2;
    public const int Item = 3;
    public const int Heart = 5;
    public const int Strawberry = 101;
    /// <summary>A full refill of the stamina named by the sub id.</summary>
    public const int Refill = 102;

    /// <summary>Null for a text that is not three whole numbers joined by colons.</summary>
    public static ItemText? Parse(string? text)
    {
        var parts = (text ?? "").Trim().Split(':');
        if (parts.Length != 3) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var type)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var sub)
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var count))
            return null;
        return new ItemText(type, sub, count);
    }

    /// <summary>A comma list of item texts; null when any entry is malformed. Blank entries are skipped.</summary>
    public static List<ItemText>? ParseList(string? text)
    {
        var list = new List<ItemText>();
        foreach (var part in (text ?? "").Split(','))
        {
            if (part.Trim().Length == 0) continue;
            if (Parse(part) is not { } item) return null;
            list.Add(item);
        }
        return list;
    }
}

public sealed record ItemDef(int Id, int Type, int ChangeTo, long Value)
{
    /// <summary>A period item: its running time lies on the item its row names (type 8) or on itself (type 9).</summary>
    public int? PeriodItem => Type switch { 8 => ChangeTo, 9 => Id, _ => null };
}

public sealed record PackageDef(int Id, string ItemIds, long Coin, long Cash);

/// <summary>A store product: the peri it gives, the package that comes with it and its price in won.</summary>
public sealed record PaymentDef(int Id, string Market, string MarketItemId, int StandardId, long Count, long CountBonus, int ItemPackageId, long Won);

/// <summary>The rows of the static tables that the server's own rules read.</summary>
public sealed class GameTables
{
    private readonly StaticSheets _sheets;
    private readonly Dictionary<string, string> _systems = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ItemDef> _items = new();
    private readonly Dictionary<int, PackageDef> _packages = new();
    private readonly Dictionary<int, PaymentDef> _payments = new();
    private readonly List<(int season, int sub, string itemIds)> _stageRewards = new();

    public GameTables(StaticSheets sheets)
    {
        _sheets = sheets;
        foreach (var row in sheets.Rows("systems"))
            if (Text(row, "key") is { Length: > 0 } key) _systems.TryAdd(key, Text(row, "value"));
        foreach (var row in sheets.Rows("item"))
            _items.TryAdd((int)Number(row, "id"), new ItemDef((int)Number(row, "id"), (int)Number(row, "type"), (int)Number(row, "change_to"), Number(row, "value")));
        foreach (var row in sheets.Rows("item_package"))
            _packages.TryAdd((int)Number(row, "id"), new PackageDef((int)Number(row, "id"), Text(row, "item_ids"), Number(row, "coin"), Number(row, "cash")));
        foreach (var row in sheets.Rows("payment"))
            _payments.TryAdd((int)Number(row, "id"), new PaymentDef((int)Number(row, "id"), Text(row, "market"), Text(row, "market_item_id"),
                (int)Number(row, "standard_id"), Number(row, "count"), Number(row, "count_bonus"), (int)Number(row, "item_package_id"), Number(row, "won")));
        foreach (var row in sheets.Rows("stage_reward"))
            _stageRewards.Add(((int)Number(row, "season"), (int)Number(row, "category_sub"), Text(row, "item_ids")));
    }

    public StaticSheets Sheets => _sheets;

    public long SystemNumber(string key, long fallback) =>
        _systems.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? (long)d : fallback;

    /// <summary>A systems value as text; null when the table has none.</summary>
    public string? SystemText(string key) => _systems.TryGetValue(key, out var v) ? v : null;

    public long HeartMax => SystemNumber("heart_max", 5);
    public long StrawberryMax => SystemNumber("strawberry_max", 5);

    public ItemDef? Item(int id) => _items.GetValueOrDefault(id);
    public PackageDef? Package(int id) => _packages.GetValueOrDefault(id);
    public PaymentDef? Payment(int id) => _payments.GetValueOrDefault(id);

    /// <summary>
    /// The clear rewards for raising a stage from <paramref name="prev"/> to <paramref name="current"/> stars, as the
    /// client shows them: the star row (current alone from 0, else prev + current + 1), then the first-clear row.
    /// </summary>
    public List<ItemText> StageClearReward(int season, int prev, int current)
    {
        var list = new List<ItemText>();
        if (current <= prev) return list;
        int sub = prev == 0 ? current : prev + current + 1;
        AddReward(list, season, sub);
        if (prev < 1) AddReward(list, season, 100);
        return list;
    }

    private void AddReward(List<ItemText> list, int season, int sub)
    {
        var row = _stageRewards.FirstOrDefault(r => r.season == season && r.sub == sub);
        if (row.itemIds != null && ItemText.ParseList(row.itemIds) is { } items) list.AddRange(items);
    }

    /// <summary>A sheet cell as text: a string as it stands, a number in its JSON form, nothing as "".</summary>
    public static string Text(JsonObject row, string name) => row[name] switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v => v.ToJsonString(),
        _ => "",
    };

    /// <summary>A sheet cell as a whole number; 0 when it is none.</summary>
    public static long Number(JsonObject row, string name) =>
        double.TryParse(Text(row, name), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? (long)d : 0;
}
