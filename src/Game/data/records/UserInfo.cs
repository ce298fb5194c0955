using System.Text.Json.Serialization;

namespace TwinTiles.Data.Records;

/// <summary>
/// The player's account. "id" is the game user id sent with every request and part of local cache names;
/// "device_id" is compared with this device at login; "status" is the account state ("1" normal, "9" banned,
/// "6" deletion pending, dated by "updated").
/// </summary>
[RecordKeys("platform_id id device_id status created updated player_id")]
public sealed class UserInfo : ServerData
{
    [JsonInclude] internal string? _platform_id; public string? platform_id => _platform_id;
    [JsonInclude] internal string? _id; public string? id => _id;
    [JsonInclude] internal string? _device_id; public string? device_id => _device_id;
    [JsonInclude] internal string? _status; public string? status => _status;
    [JsonInclude] internal string? _created; public string? created => _created;
    [JsonInclude] internal string? _updated; public string? updated => _updated;
    [JsonInclude] internal string? _player_id; public string? player_id => _player_id;
}
