using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.Data.Records;
using TwinTiles.Framework.Core;
using TwinTiles.Server;

namespace TwinTiles.Data.Model;

/// <summary>The change keys a reply can announce; named as the reply keys.</summary>
public enum EEventListenerKey
{
    item_set = 0,
    veltis_friend_set = 1,
    veltis_user_attr = 2,
    stage_set = 3,
}

/// <summary>
/// The client copy of the player's server state, as far as the transport and its calls use it: the server time,
/// the current error, the account, the stage records and the friends' stage scores. A reply is merged key by key
/// and the changed keys are announced before the transport answers the caller.
/// </summary>
public abstract class QelServerModel : IServerData
{
    public double _stm;
    public UserInfo user_info = new();
    public Dictionary<string, JsonObject> stage_set = new();
    public Dictionary<string, Dictionary<string, JsonObject>> friend_score_set_set = new();

    private readonly List<string> _responseKeyList = new();
    private readonly Dictionary<EEventListenerKey, Action<EEventListenerKey>> _receiveActionDic = new();

    public abstract string? user_id { get; set; }
    public virtual Error? error { get; set; }

    public void AddEventListener(EEventListenerKey key, Action<EEventListenerKey> action) =>
        _receiveActionDic[key] = _receiveActionDic.TryGetValue(key, out var a) ? a + action : action;

    public void RemoveEventListener(EEventListenerKey key, Action<EEventListenerKey> action)
    {
        if (!_receiveActionDic.TryGetValue(key, out var a)) return;
        var rest = a - action;
        if (rest == null) _receiveActionDic.Remove(key);
        else _receiveActionDic[key] = rest;
    }

    /// <summary>False for a text that is not JSON or has no "data" object; otherwise merges, announces and returns true.</summary>
    public virtual bool ParseServerResponse(EServerMethod api, string text)
    {
        _responseKeyList.Clear();
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            QelDebug.LogWarningFormat("[QelServerModel::ParseServerResponse] Api:{0} reply is not JSON.", api);
            return false;
        }
        if (root is not JsonObject envelope || !envelope.TryGetPropertyValue("data", out var dataNode)) return false;
        double stm = ReadNumber(envelope["_stm"]);
        if (stm != 0) _stm = stm;
        if (dataNode is not JsonObject data) return false;

        error = null;
        foreach (var (key, value) in data)
        {
            switch (key)
            {
                case "error":
                    var e = new Error();
                    e.DecodeFromJson(value);
                    error = e;
                    continue;
                case "statics":
                    ServerRequestManager.Instance.ParseStaticData(ServerJson.Text(value));
                    break;
                case "user_info":
                    user_info = new UserInfo();
                    user_info.DecodeFromJson(value);
                    break;
                case "stage_set":
                    MergeSet(stage_set, value);
                    break;
                case "friend_score_set_set":
                    if (value is JsonObject outer)
                        foreach (var (stage, inner) in outer)
                        {
                            if (inner is not JsonObject) continue;
                            if (!friend_score_set_set.TryGetValue(stage, out var scores))
                                friend_score_set_set[stage] = scores = new Dictionary<string, JsonObject>();
                            MergeSet(scores, inner);
                        }
                    break;
                default:
                    continue;
            }
            if (!_responseKeyList.Contains(key)) _responseKeyList.Add(key);
        }
        foreach (var key in _responseKeyList)
            if (Enum.TryParse<EEventListenerKey>(key, out var k) && _receiveActionDic.TryGetValue(k, out var action))
                action(k);
        return true;
    }

    // Children the reply names are replaced by copies of the reply's objects; the others stay.
    private static void MergeSet(Dictionary<string, JsonObject> set, JsonNode? value)
    {
        if (value is not JsonObject obj) return;
        foreach (var (childKey, child) in obj)
            if (child is JsonObject record) set[childKey] = (JsonObject)record.DeepClone();
    }

    private static double ReadNumber(JsonNode? node) => node switch
    {
        JsonValue v when v.TryGetValue<double>(out var d) => d,
        JsonValue v when v.TryGetValue<string>(out var s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
        _ => 0,
    };
}
