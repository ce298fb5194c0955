using System.Text.Json.Nodes;

namespace TwinTiles.Server;

/// <summary>One server call made in batch mode: its batch name and its parameters, to be sent inside a batch request.</summary>
public sealed class Batch
{
    /// <summary>"/" + the call's path + "/v" + its version, as "/stageext/attr/set/v1".</summary>
    public string api;
    public string? args;
    /// <summary>A copy of the transport's parameter map when the item was made, so a later call cannot change it.</summary>
    public OrderedDictionary<EServerRequestParameter, object?> argDic;

    public Batch(string inApi, IEnumerable<KeyValuePair<EServerRequestParameter, object?>> dic)
    {
        api = inApi;
        argDic = new OrderedDictionary<EServerRequestParameter, object?>(dic);
    }

    /// <summary>{"args": {wire name: value text, ...}, "api": api}; null values are left out, every value is a JSON string.</summary>
    public JsonObject PublishToJsonClass()
    {
        var argsJson = new JsonObject();
        foreach (var (param, value) in argDic)
            if (value != null) argsJson[ServerRequestManager.WireName(param)] = ServerRequestManager.ValueText(value);
        return new JsonObject { ["args"] = argsJson, ["api"] = api };
    }
}
