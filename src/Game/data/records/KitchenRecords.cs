/*
 * Keeps, as records derived from ServerData, the dishes a player has reached or is cooking and the
 * counts and sums of purchases. Numbers and moments are held as text, so readers must convert them
 * before calculating. PaymentStatsSpecificTerm is the one record with methods: they raise its
 * count and price in memory.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using TwinTiles.Server;

namespace TwinTiles.Data.Records;

/// <summary>The highest dish the player has reached for one food type ("id": a kitchen food row).</summary>
[RecordKeys("id type created updated")]
public sealed class UserFood : ServerData
{
    [JsonInclude] internal string? _id; public string? id => _id;
    [JsonInclude] internal string? _type; public string? type => _type;
    [JsonInclude] internal string? _created; public string? created => _created;
    [JsonInclude] internal string? _updated; public string? updated => _updated;
}

/// <summary>The dish now cooking: "start" in Unix seconds, "need_time" in seconds; no "start" means nothing cooks.</summary>
[RecordKeys("id type start need_time")]
public sealed class UserNowCooking : ServerData
{
    [JsonInclude] internal string? _id; public string? id => _id;
    [JsonInclude] internal string? _type; public string? type => _type;
    /// <summary>
    /// The dish is ready at start plus need_time: "1000" and "60" give second 1060. Both are text,
    /// so parse them first, or the plus would join them to "100060".
    /// </summary>
    [JsonInclude] internal string? _start; public string? start => _start;
    [JsonInclude] internal string? _need_time; public string? need_time => _need_time;
}

/// <summary>A product's purchases: "created" lists their moments joined by ",", the latest last.</summary>
[RecordKeys("payment_id cnt created")]
public sealed class PaymentStatsTotal : ServerData
{
    [JsonInclude] internal string? _payment_id; public string? payment_id => _payment_id;
    [JsonInclude] internal string? _cnt; public string? cnt => _cnt;
    /// <summary>
    /// For the last purchase, take the part after the final comma.
    /// </summary>
    [JsonInclude] internal string? _created; public string? created => _created;
}

/// <summary>
/// AddCnt and AddPrice are separate, so a purchase that should show in both values needs both
/// calls.
/// </summary>
[RecordKeys("cnt price")]
public sealed class PaymentStatsSpecificTerm : ServerData
{
    [JsonInclude] internal string? _cnt; public string? cnt => _cnt;
    [JsonInclude] internal string? _price; public string? price => _price;

    /// <summary>Raises the client's copy only; nothing sends it.</summary>
    public void AddCnt() => _cnt = (QelGsExtension.ToInt(_cnt) + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Parses the text, adds and writes it back: "1000" plus 500 becomes "1500".
    /// </summary>
    public void AddPrice(int inPrice) => _price = (QelGsExtension.ToInt(_price) + inPrice).ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Has the same members as PaymentStatsSpecificTerm but no methods to raise them, so additions made
/// there do not show here.
/// </summary>
[RecordKeys("cnt price")]
public sealed class PaymentStatsDaily : ServerData
{
    [JsonInclude] internal string? _cnt; public string? cnt => _cnt;
    [JsonInclude] internal string? _price; public string? price => _price;
}

/// <summary>
/// Carries a sum only, with no count of purchases.
/// </summary>
[RecordKeys("price")]
public sealed class PaymentStatsMonthly : ServerData
{
    [JsonInclude] internal string? _price; public string? price => _price;
}

[RecordKeys("payment_id count total")]
public sealed class PaymentLogWeek : ServerData
{
    [JsonInclude] internal string? _payment_id; public string? payment_id => _payment_id;
    [JsonInclude] internal string? _count; public string? count => _count;
    [JsonInclude] internal string? _total; public string? total => _total;
}

/// <summary>
/// One package per record, linked by package_id; its count and "tm" are unparsed text.
/// </summary>
[RecordKeys("package_id cnt tm")]
public sealed class PackageStatus : ServerData
{
    [JsonInclude] internal string? _package_id; public string? package_id => _package_id;
    [JsonInclude] internal string? _cnt; public string? cnt => _cnt;
    [JsonInclude] internal string? _tm; public string? tm => _tm;
}
