using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;

namespace TwinTiles.Events.Waffle;

using Server = TwinTiles.Server.Server;

public enum WaffleCustomerType
{
    Normal = 0,
    Bonus = 1,
}

/// <summary>One order of a customer: waffles of one topping.</summary>
public sealed class WaffleCustomerOrder
{
    public int waffleType;
    public int targetCount;

    public WaffleCustomerOrder(int waffleType, int targetCount)
    {
        this.waffleType = waffleType;
        this.targetCount = targetCount;
    }

    public WaffleCustomerOrder(JsonObject json) : this(WaffleEventInfo.Int(json["waffleType"]), WaffleEventInfo.Int(json["targetCount"])) { }

    public JsonObject ToJson() => new() { ["waffleType"] = WaffleEventInfo.Text(waffleType), ["targetCount"] = WaffleEventInfo.Text(targetCount) };
}

/// <summary>A seated customer: its seat, its character (4 the bonus one), its orders and when it sat down (local server clock).</summary>
public sealed class WaffleCustomer
{
    public int seatNumber;
    public int characterIndex;
    public List<WaffleCustomerOrder> orderList;
    public DateTime addedDateTime;

    public WaffleCustomer(int seatNumber, int characterIndex, DateTime time, List<WaffleCustomerOrder> orderList)
    {
        this.seatNumber = seatNumber;
        this.characterIndex = characterIndex;
        addedDateTime = time;
        this.orderList = orderList;
    }

    public WaffleCustomer(JsonObject json)
    {
        seatNumber = WaffleEventInfo.Int(json["seatNumber"]);
        characterIndex = WaffleEventInfo.Int(json["characterIndex"]);
        orderList = (json["orderList"] as JsonArray ?? new JsonArray()).OfType<JsonObject>().Select(o => new WaffleCustomerOrder(o)).ToList();
        addedDateTime = WaffleEventInfo.Time(json["addedDateTime"]);
    }

    public WaffleCustomerType CustomerType => characterIndex > 3 ? WaffleCustomerType.Bonus : WaffleCustomerType.Normal;

    private static WaffleEventConfigDic Config => Statics.Instance.waffle_event_config;

    private int Total => orderList.Sum(o => o.targetCount);

    private int? _score, _coin;

    /// <summary>A normal order at its topping's score, a bonus customer's waffles at the bonus score; read once from the sheet.</summary>
    public int ServeScore => _score ??= CustomerType == WaffleCustomerType.Bonus ? Config.VivozWaffleScore * Total
        : orderList.Count == 0 ? 0 : Config.GetWaffleScore(orderList[0].waffleType) * orderList[0].targetCount;

    public int ServeCoin => _coin ??= CustomerType == WaffleCustomerType.Bonus ? Config.VivozWaffleCoin * Total
        : orderList.Count == 0 ? 0 : Config.GetWaffleCoin(orderList[0].waffleType) * orderList[0].targetCount;

    public JsonObject ToJson()
    {
        var orders = new JsonArray();
        foreach (var o in orderList) orders.Add(o.ToJson());
        return new JsonObject
        {
            ["seatNumber"] = WaffleEventInfo.Text(seatNumber),
            ["characterIndex"] = WaffleEventInfo.Text(characterIndex),
            ["orderList"] = orders,
            ["addedDateTime"] = WaffleEventInfo.Text(WaffleEventInfo.Ms(addedDateTime)),
        };
    }
}

/// <summary>
/// The waffle shop's four seats: customers arrive one per interval while a seat is free (catching up after an
/// absence), every fifth one a bonus customer who leaves after its time limit; a serve frees the seat. The state is
/// kept in the WAFFLE_EVENT flag and advances only when the shop asks it to.
/// </summary>
public sealed class WaffleEventInfo
{
    public const int MAX_CUSTOMER_COUNT = 4;
    public const int BONUS_CUSTOMER_APPROACH_COUNT = 4;
    public const int BONUS_CHAR_INDEX = 4;
    public const int NORMAL_WAFFLE_ORDER_COUNT = 1;
    public const int BONUS_WAFFLE_ORDER_COUNT = 2;

    public int season;
    public int normalAddedCount;
    public DateTime customerAddDatetime;
    public List<WaffleCustomer> waffleCustomerList = new();
    private bool _dirty;

    /// <summary>The local server clock; tests give their own.</summary>
    public Func<DateTime> Now { get; set; } = () => TimeManager.localServerTime;

    /// <summary>A whole number from the first bound up to, not including, the second; tests script it.</summary>
    public Func<int, int, int> Draw { get; set; } = EngineRandom.Range;

    public bool IsDirty => _dirty;
    public bool IsFullNow => waffleCustomerList.Count >= MAX_CUSTOMER_COUNT;

    private static WaffleEventConfigDic Config => Statics.Instance.waffle_event_config;

    public WaffleEventInfo(WaffleEventManager? manager)
    {
        season = manager?.GetEventSeason() ?? 0;
        customerAddDatetime = Now();
    }

    /// <summary>The state of a stored text; a missing number reads as 0. Null (logged) for a text that is no JSON object.</summary>
    public static WaffleEventInfo? Parse(string? text)
    {
        JsonObject? json;
        try
        {
            json = QelGsExtension.IsNullOrEmpty(text) ? null : JsonNode.Parse(text!) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            json = null;
        }
        if (json == null)
        {
            QelDebug.LogWarning("[WaffleEventInfo] the WAFFLE_EVENT flag is not a JSON object; the shop starts anew");
            return null;
        }
        return new WaffleEventInfo(json);
    }

    public WaffleEventInfo(JsonObject json)
    {
        season = Int(json["season"]);
        normalAddedCount = Int(json["normalAddedCount"]);
        customerAddDatetime = Time(json["customerLastAdded"]);
        waffleCustomerList = (json["waffleCustomerList"] as JsonArray ?? new JsonArray()).OfType<JsonObject>().Select(o => new WaffleCustomer(o)).ToList();
    }

    // ---- the stored form: numbers as decimal texts, times as Unix milliseconds of the local clock as they stand

    internal static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);

    internal static long Ms(DateTime t) => (long)Math.Floor((t - QELCommon.Time1970).TotalMilliseconds);

    internal static long Long(JsonNode? node) => node is JsonValue v
        ? v.TryGetValue<long>(out var n) ? n
        : v.TryGetValue<double>(out var d) ? (long)d
        : v.TryGetValue<string>(out var s) ? QelGsExtension.ToLong(s) : 0
        : 0;

    internal static int Int(JsonNode? node) => (int)Long(node);

    internal static DateTime Time(JsonNode? node) => QELCommon.Time1970.AddMilliseconds(Long(node));

    public JsonObject ToJsonObject()
    {
        _dirty = false;
        var list = new JsonArray();
        foreach (var c in waffleCustomerList) list.Add(c.ToJson());
        return new JsonObject
        {
            ["season"] = Text(season),
            ["normalAddedCount"] = Text(normalAddedCount),
            ["customerLastAdded"] = Text(Ms(customerAddDatetime)),
            ["waffleCustomerList"] = list,
        };
    }

    public string ToJson() => ToJsonObject().ToJsonString();

    // ---- the rules

    /// <summary>A bonus customer may leave, then customers arrive; a change is saved at once.</summary>
    public void UpdateCustomer()
    {
        CheckBonusExpired();
        CheckAddCustomer();
        if (_dirty) UpdateUserFlag(null);
    }

    /// <summary>The first bonus customer leaves once its limit lies before now; leaving a full shop restarts the wait from that moment.</summary>
    public void CheckBonusExpired()
    {
        WaffleCustomer? bonus = null;
        foreach (var c in waffleCustomerList)
            if (c.CustomerType == WaffleCustomerType.Bonus)
            {
                bonus = c;
                break;
            }
        if (bonus == null) return;
        var leaves = bonus.addedDateTime.AddMinutes(Config.VivozTimeLimit);
        if (leaves >= Now()) return;
        if (IsFullNow) customerAddDatetime = leaves.AddMinutes(Config.CustomerVisitDelay);
        waffleCustomerList.Remove(bonus);
        _dirty = true;
    }

    /// <summary>One customer per passed interval while a seat is free; the next arrival moves on by one interval per customer.</summary>
    public void CheckAddCustomer()
    {
        int delay = Math.Max(1, Config.CustomerVisitDelay);
        while (!IsFullNow && Now() >= customerAddDatetime)
        {
            AddCustomer();
            customerAddDatetime = customerAddDatetime.AddMinutes(delay);
            _dirty = true;
        }
    }

    public void AddCustomer()
    {
        int seat = GetEmptySeat();
        if (seat < 0) return;
        bool bonus = normalAddedCount > BONUS_CUSTOMER_APPROACH_COUNT - 1;
        int character = bonus ? BONUS_CHAR_INDEX : GetCharacterIndex();
        waffleCustomerList.Add(new WaffleCustomer(seat, character, Now(), GetOrderList(bonus)));
        normalAddedCount = bonus ? 0 : normalAddedCount + 1;
    }

    public void AddCustomerByAd(Action? callback)
    {
        AddCustomer();
        customerAddDatetime = Now().AddMinutes(Config.CustomerVisitDelay);
        UpdateUserFlag(callback);
    }

    private T Pick<T>(List<T> from) => from[Math.Clamp(Draw(0, from.Count), 0, from.Count - 1)];

    /// <summary>A free seat drawn uniformly; -1 when all are taken.</summary>
    public int GetEmptySeat()
    {
        var free = Enumerable.Range(0, MAX_CUSTOMER_COUNT).Where(s => waffleCustomerList.All(c => c.seatNumber != s)).ToList();
        return free.Count == 0 ? -1 : Pick(free);
    }

    /// <summary>A normal character no seated customer has, drawn uniformly.</summary>
    public int GetCharacterIndex()
    {
        var free = Enumerable.Range(0, BONUS_CHAR_INDEX).Where(i => waffleCustomerList.All(c => c.characterIndex != i)).ToList();
        return free.Count == 0 ? 0 : Pick(free);
    }

    /// <summary>One order for a normal customer, two of different toppings for a bonus one; counts from the sheet's least to most.</summary>
    public List<WaffleCustomerOrder> GetOrderList(bool isBonus)
    {
        var range = isBonus ? Config.VivozServeCount : Config.NormalServeCount;
        int least = range.Count > 0 ? range[0] : 1;
        int most = range.Count > 1 ? range[1] : least;
        var orders = new List<WaffleCustomerOrder>();
        int n = isBonus ? BONUS_WAFFLE_ORDER_COUNT : NORMAL_WAFFLE_ORDER_COUNT;
        while (orders.Count < n)
        {
            int type = Draw(0, 4);
            if (orders.Any(o => o.waffleType == type)) continue;
            orders.Add(new WaffleCustomerOrder(type, Draw(least, most + 1)));
        }
        return orders;
    }

    public WaffleCustomer? GetCustomer(int seatNumber)
    {
        foreach (var c in waffleCustomerList)
            if (c.seatNumber == seatNumber) return c;
        return null;
    }

    /// <summary>The customer leaves; freeing a full shop restarts the wait for the next one from now.</summary>
    public void Serve(int seatNumber)
    {
        var customer = GetCustomer(seatNumber);
        if (customer == null)
        {
            QelDebug.LogFormat("[WaffleEventInfo] : Seatnumber {0} is empty.", seatNumber);
            return;
        }
        if (IsFullNow) customerAddDatetime = Now().AddMinutes(Config.CustomerVisitDelay);
        waffleCustomerList.Remove(customer);
        _dirty = true;
    }

    /// <summary>A serve the server refused: the customer takes its seat again when the seat is still free.</summary>
    public void Restore(WaffleCustomer customer)
    {
        if (GetCustomer(customer.seatNumber) != null || IsFullNow) return;
        waffleCustomerList.Add(customer);
        _dirty = true;
    }

    public void GetUpdateBatch(JsonArray inJsonCalls)
    {
        if (!_dirty) return;
        if (Server.Instance.userflag_update(null, UserFlag.EFlagKey.WAFFLE_EVENT.ToString(), ToJson(), true) is { } item)
            inJsonCalls.Add(item.PublishToJsonClass());
    }

    public void UpdateUserFlag(Action? callback)
    {
        SimpleLoading.Show(false);
        Server.Instance.userflag_update(_ =>
        {
            SimpleLoading.Hide(false);
            callback?.Invoke();
        }, UserFlag.EFlagKey.WAFFLE_EVENT.ToString(), ToJson());
    }

    public void Clear()
    {
        waffleCustomerList.Clear();
    }
}
