using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The player's currencies and items while one call changes them: gains, payments that never go below zero,
/// period items, then one write and the changed records in the reply.
/// </summary>
public sealed class Wallet
{
    /// <summary>The client reads every amount as a 32-bit number.</summary>
    public const long MaxAmount = int.MaxValue;
    private const long MinuteMs = 60_000;

    private readonly CallContext _ctx;
    private AttrRow _attrs;
    private long _coinsBefore;
    private bool _attrsChanged;
    private readonly Dictionary<int, ItemRow> _items = new();

    public Wallet(CallContext ctx)
    {
        _ctx = ctx;
        _attrs = ctx.Store.GetAttrs(ctx.UserId);
        _coinsBefore = _attrs.Coin;
    }

    public AttrRow Attrs => _attrs;

    public void SetAttrs(AttrRow a)
    {
        _attrs = a;
        _attrsChanged = true;
    }

    /// <summary>Adds one reward; kinds that are not currencies, stamina or items are left to their own calls.</summary>
    public void Grant(ItemText item)
    {
        if (item.Count <= 0) return;
        var a = _attrs;
        switch (item.Type)
        {
            case ItemText.Peri: SetAttrs(a with { Cash = Add(a.Cash, item.Count) }); break;
            case ItemText.Coin: SetAttrs(a with { Coin = Add(a.Coin, item.Count) }); break;
            case ItemText.Heart: SetAttrs(a with { Heart = Add(a.Heart, item.Count) }); break;
            case ItemText.Strawberry: SetAttrs(a with { Strawberry = Add(a.Strawberry, item.Count) }); break;
            case ItemText.Refill when item.Sub == ItemText.Heart:
                SetAttrs(a with { Heart = Math.Max(a.Heart, _ctx.Tables.HeartMax) });
                break;
            case ItemText.Refill when item.Sub == ItemText.Strawberry:
                SetAttrs(a with { Strawberry = Math.Max(a.Strawberry, _ctx.Tables.StrawberryMax) });
                break;
            case ItemText.Item: GrantItem(item.Sub, item.Count); break;
        }
    }

    /// <summary>Whether the reward would add nothing now: only refills, each of a stamina already at its maximum or above.</summary>
    public bool OnlyFullRefills(IReadOnlyList<ItemText> items) =>
        items.Count > 0 && items.All(i => i.Type == ItemText.Refill && i.Sub switch
        {
            ItemText.Heart => _attrs.Heart >= _ctx.Tables.HeartMax,
            ItemText.Strawberry => _attrs.Strawberry >= _ctx.Tables.StrawberryMax,
            _ => false,
        });

    private void GrantItem(int itemId, long count)
    {
        var def = _ctx.Tables.Item(itemId);
        if (def?.PeriodItem is { } periodId)
        {
            // A period item lengthens the running period of its kind, or starts one now.
            var period = Item(periodId);
            long from = Math.Max(period.ExpireAtMs, _ctx.NowMs);
            _items[periodId] = period with { Count = Math.Max(period.Count, 1), ExpireAtMs = from + def.Value * count * MinuteMs };
            PlayLedger.NotePeriod(_ctx, periodId, period.ExpireAtMs, _items[periodId].ExpireAtMs);
            return;
        }
        var item = Item(itemId);
        _items[itemId] = item with { Count = Add(item.Count, count) };
    }

    /// <summary>Takes the price, or refuses the whole request when the player cannot pay it.</summary>
    public void Pay(long coin, long cash)
    {
        if (coin < 0 || cash < 0) throw ApiError.Invalid("price", "negative");
        if (_attrs.Coin < coin || _attrs.Cash < cash) throw new ApiError(ErrorCodes.NotEnoughCurrency, "not enough currency");
        SetAttrs(_attrs with { Coin = _attrs.Coin - coin, Cash = _attrs.Cash - cash });
    }

    /// <summary>Uses owned items; more than owned is refused.</summary>
    public void UseItem(int itemId, long count)
    {
        var item = Item(itemId);
        if (item.Count < count) throw ApiError.Invalid("items_count_set", $"item {itemId} is not owned in that number");
        _items[itemId] = item with { Count = item.Count - count };
    }

    public ItemRow Item(int itemId) =>
        _items.TryGetValue(itemId, out var i) ? i : _ctx.Store.GetItem(_ctx.UserId, itemId) ?? new ItemRow(itemId, 0, 0);

    public void SetItem(ItemRow item) => _items[item.ItemId] = item;

    /// <summary>Writes what changed and puts the changed records into the reply.</summary>
    public void Save()
    {
        if (_attrsChanged)
        {
            _attrs = _attrs with { UpdatedMs = _ctx.NowMs };
            _ctx.Store.SaveAttrs(_ctx.UserId, _attrs);
            // The coin-collecting daily mission counts what the server added, as the client counts a reply's rise.
            MissionRecords.NoteCoins(_ctx, _attrs.Coin - _coinsBefore);
            _coinsBefore = _attrs.Coin;
            _ctx.Reply.Set("veltis_user_attr", Records.VeltisUserAttr(_attrs));
        }
        foreach (var item in _items.Values)
        {
            _ctx.Store.SaveItem(_ctx.UserId, item);
            _ctx.Reply.SetChild("item_set", Records.N(item.ItemId), Records.Item(item));
        }
    }

    private static long Add(long a, long b) => Math.Min(MaxAmount, a + b);
}
