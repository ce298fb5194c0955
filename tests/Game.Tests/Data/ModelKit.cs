using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Util;
using TwinTiles.Server;
using TwinTiles.Social;

namespace TwinTiles.Tests.Data;

/// <summary>Ways for tests to put the world's model into a state: through replies, as the server would.</summary>
public static class ModelKit
{
    /// <summary>Merges {"data": data} (and "_stm" when given).</summary>
    public static bool Reply(string dataJson, double? stm = null)
    {
        var text = stm is { } t
            ? $"{{\"_stm\":{t.ToString(CultureInfo.InvariantCulture)},\"data\":{dataJson}}}"
            : $"{{\"data\":{dataJson}}}";
        return ServerModel.Instance.ParseServerResponse(EServerMethod.MAX, text);
    }

    public static void SetUserId(string id) => ServerModel.Instance.user_info.DecodeFromJson(new JsonObject { ["id"] = id });

    public static double UnixMs(DateTime utc) => (utc - QELCommon.Time1970).TotalMilliseconds;

    /// <summary>Puts the server clock at the moment (UTC) now: a reply's time and one tick.</summary>
    public static void SetServerTime(DateTime utc)
    {
        var model = ServerModel.Instance;
        model._stm = UnixMs(utc);
        model.timeSimulator!.Simulate();
    }

    /// <summary>A delivery of sheets: each (key, rows) as {"version": 1, "data": rows}.</summary>
    public static void Sheets(params (string key, object[] rows)[] sheets)
    {
        var delivery = new JsonObject();
        foreach (var (key, rows) in sheets)
        {
            var data = new JsonArray();
            foreach (var row in rows) data.Add(System.Text.Json.JsonSerializer.SerializeToNode(row));
            delivery[key] = new JsonObject { ["version"] = 1, ["data"] = data };
        }
        TwinTiles.Data.Statics.Statics.Instance.Parse(delivery.ToJsonString());
    }

    /// <summary>The systems sheet from name/value pairs.</summary>
    public static void Systems(params (string key, string value)[] values) =>
        Sheets(("systems", values.Select(v => (object)new { v.key, v.value }).ToArray()));
}

/// <summary>A server client that records the model's calls and answers them when told.</summary>
public sealed class FakeModelServer : IModelServer
{
    public bool Busy;
    /// <summary>Asked in place of <see cref="Busy"/> when set (a test may fail the check).</summary>
    public Func<bool>? BusyCheck;
    /// <summary>Runs with the call's name before the call is taken (a test may fail the call).</summary>
    public Action<string>? OnCall;
    public readonly List<string> Calls = new();
    public readonly List<string> Statics = new();
    public readonly List<Action<bool>> Pending = new();
    /// <summary>Answer every call at once with this result; null keeps the callbacks pending.</summary>
    public bool? AnswerAtOnce;

    public static FakeModelServer Install()
    {
        var fake = new FakeModelServer();
        ModelServer.Current = fake;
        return fake;
    }

    public bool IsWaitingForServerResponse() => BusyCheck?.Invoke() ?? Busy;

    public void ParseStaticData(string inRawJson) => Statics.Add(inRawJson);

    private void Take(Action<bool>? callback, string call)
    {
        OnCall?.Invoke(call.Split(' ')[0]);
        Calls.Add(call);
        if (callback == null) return;
        if (AnswerAtOnce is { } ok) callback(ok);
        else Pending.Add(callback);
    }

    public JsonObject? friend_attr_update(Action<bool>? inCallback, JsonObject friend_set, string result_type, bool isBatch)
    {
        var call = $"friend_attr_update {friend_set.ToJsonString()} {result_type}";
        if (isBatch)
        {
            Calls.Add("batch item " + call);
            return new JsonObject { ["api"] = "/friend/attr/update/v1", ["args"] = new JsonObject { ["friend_set"] = friend_set.ToJsonString() } };
        }
        Take(inCallback, call);
        return null;
    }

    public void userflag_update(Action<bool>? inCallback, string key, string value) => Take(inCallback, $"userflag_update {key} {value}");
    public void item_attr(string? item_id, JsonObject item_attr) => Take(null, $"item_attr {item_id} {item_attr.ToJsonString()}");
    public void batch(Action<bool>? inCallback, JsonArray batch_list) => Take(inCallback, $"batch {batch_list.ToJsonString()}");
    public void userAttr_heart_sync(Action<bool> inCallback, long heart_new, long heart_tm) => Take(inCallback, $"heart_sync {heart_new} {heart_tm}");

    public void userattrext_strawberry_sync(Action<bool> inCallback, long strawberry_new, long strawberry_last_changed) =>
        Take(inCallback, $"strawberry_sync {strawberry_new} {strawberry_last_changed}");

    /// <summary>Answers every pending call.</summary>
    public void AnswerAll(bool ok)
    {
        var pending = Pending.ToArray();
        Pending.Clear();
        foreach (var callback in pending) callback(ok);
    }
}

/// <summary>Screens that note what the model shows.</summary>
public sealed class FakeScreens : IModelScreens
{
    public readonly List<string> Shown = new();
    public Action? CloseAlert;

    public static FakeScreens Install()
    {
        var fake = new FakeScreens();
        ModelScreens.Current = fake;
        return fake;
    }

    public void ShowLoading(bool showVivoz) => Shown.Add("loading on");
    public void HideLoading(bool forceHide) => Shown.Add("loading off");

    public void ShowAlert(string message, Action onClose)
    {
        Shown.Add("alert " + message);
        CloseAlert = onClose;
    }

    public void OpenCashShopPeriTab() => Shown.Add("cash shop peri");
}

/// <summary>A messenger with the friends the test names.</summary>
public sealed class FakeSns : SnsDataBase
{
    public FakeSns() => userInfo = new() { nickName = "Me" };
    public Dictionary<string, SnsFriend> Players => appFriends;
    public Dictionary<string, SnsFriend> Others => noAppFriends;
    public override bool isGuest => false;

    public override SnsFriend? GetFriend(string? platformId) =>
        platformId == null ? null : Players.GetValueOrDefault(platformId) ?? Others.GetValueOrDefault(platformId);

    public static FakeSns Install()
    {
        var fake = new FakeSns();
        Sns.Instance = fake;
        return fake;
    }
}
