// The record codec fills the key fields by name.
#pragma warning disable CS0649

using System.Globalization;
using TwinTiles.Server;

namespace TwinTiles.Data.Records;

/// <summary>The highest dish the player has reached for one food type ("id": a kitchen food row).</summary>
[RecordKeys("id type created updated")]
public sealed class UserFood : ServerData
{
    private string? _id; public string? id => _id;
    private string? _type; public string? type => _type;
    private string? _created; public string? created => _created;
    private string? _updated; public string? updated => _updated;
}

/// <summary>The dish now cooking: "start" in Unix seconds, "need_time" in seconds; no "start" means nothing cooks.</summary>
[RecordKeys("id type start need_time")]
public sealed class UserNowCooking : ServerData
{
    private string? _id; public string? id => _id;
    private string? _type; public string? type => _type;
    private string? _start; public string? start => _start;
    private string? _need_time; public string? need_time => _need_time;
}

/// <summary>A product's purchases: "created" lists their moments joined by ",", the latest last.</summary>
[RecordKeys("payment_id cnt created")]
public sealed class PaymentStatsTotal : ServerData
{
    private string? _payment_id; public string? payment_id => _payment_id;
    private string? _cnt; public string? cnt => _cnt;
    private string? _created; public string? created => _created;
}

[RecordKeys("cnt price")]
public sealed class PaymentStatsSpecificTerm : ServerData
{
    private string? _cnt; public string? cnt => _cnt;
    private string? _price; public string? price => _price;

    /// <summary>Raises the client's copy only; nothing sends it.</summary>
    public void AddCnt() => _cnt = (QelGsExtension.ToInt(_cnt) + 1).ToString(CultureInfo.InvariantCulture);

    public void AddPrice(int inPrice) => _price = (QelGsExtension.ToInt(_price) + inPrice).ToString(CultureInfo.InvariantCulture);
}

[RecordKeys("cnt price")]
public sealed class PaymentStatsDaily : ServerData
{
    private string? _cnt; public string? cnt => _cnt;
    private string? _price; public string? price => _price;
}

[RecordKeys("price")]
public sealed class PaymentStatsMonthly : ServerData
{
    private string? _price; public string? price => _price;
}

[RecordKeys("payment_id count total")]
public sealed class PaymentLogWeek : ServerData
{
    private string? _payment_id; public string? payment_id => _payment_id;
    private string? _count; public string? count => _count;
    private string? _total; public string? total => _total;
}

[RecordKeys("package_id cnt tm")]
public sealed class PackageStatus : ServerData
{
    private string? _package_id; public string? package_id => _package_id;
    private string? _cnt; public string? cnt => _cnt;
    private string? _tm; public string? tm => _tm;
}
