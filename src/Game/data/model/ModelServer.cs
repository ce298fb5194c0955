using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Server;

namespace TwinTiles.Data.Model;

using Server = TwinTiles.Server.Server;

/// <summary>
/// What the data model asks of the game server client: whether a request is under way, the hand-over of
/// delivered sheets, and the few calls the model makes itself. A batch-mode call returns its published item.
/// </summary>
public interface IModelServer
{
    /// <summary>True while a request is queued or in flight.</summary>
    bool IsWaitingForServerResponse();

    /// <summary>Hands the text of a reply's "statics" member to the static tables.</summary>
    void ParseStaticData(string inRawJson);

    JsonObject? friend_attr_update(Action<bool>? inCallback, JsonObject friend_set, string result_type, bool isBatch);

    void userflag_update(Action<bool>? inCallback, string key, string value);

    void item_attr(string? item_id, JsonObject item_attr);

    void batch(Action<bool>? inCallback, JsonArray batch_list);

    void userAttr_heart_sync(Action<bool> inCallback, long heart_new, long heart_tm);

    void userattrext_strawberry_sync(Action<bool> inCallback, long strawberry_new, long strawberry_last_changed);
}

/// <summary>The world's server client as the model sees it: the transport and its catalogue, unless a test puts its own.</summary>
public static class ModelServer
{
    private sealed class Holder
    {
        public IModelServer? current;
    }

    public static IModelServer Current
    {
        get => WorldState.Get<Holder>().current ?? Transport.Instance;
        set => WorldState.Get<Holder>().current = value;
    }

    private sealed class Transport : IModelServer
    {
        public static readonly Transport Instance = new();

        private static ServerRequestManager.Callback? Wrap(Action<bool>? callback) => callback == null ? null : ok => callback(ok);

        public bool IsWaitingForServerResponse() => ServerRequestManager.Instance.IsWaitingForServerResponse();

        public void ParseStaticData(string inRawJson) => ServerRequestManager.Instance.ParseStaticData(inRawJson);

        public JsonObject? friend_attr_update(Action<bool>? inCallback, JsonObject friend_set, string result_type, bool isBatch) =>
            Server.Instance.friend_attr_update(Wrap(inCallback), friend_set, result_type, isBatch)?.PublishToJsonClass();

        public void userflag_update(Action<bool>? inCallback, string key, string value) =>
            Server.Instance.userflag_update(Wrap(inCallback), key, value, false);

        public void item_attr(string? item_id, JsonObject item_attr) => Server.Instance.item_attr(null, item_id, item_attr, false);

        public void batch(Action<bool>? inCallback, JsonArray batch_list) => Server.Instance.batch(Wrap(inCallback), batch_list);

        public void userAttr_heart_sync(Action<bool> inCallback, long heart_new, long heart_tm) =>
            Server.Instance.userAttr_heart_sync(Wrap(inCallback), heart_new, heart_tm, false);

        public void userattrext_strawberry_sync(Action<bool> inCallback, long strawberry_new, long strawberry_last_changed) =>
            Server.Instance.userattrext_strawberry_sync(Wrap(inCallback), strawberry_new, strawberry_last_changed, false);
    }
}

/// <summary>The screens the model shows: the loading overlay and the peri-lack path to the cash shop.</summary>
public interface IModelScreens
{
    void ShowLoading(bool showVivoz);

    void HideLoading(bool forceHide);

    /// <summary>The common alert in its close mode with the message; <paramref name="onClose"/> runs when it closes.</summary>
    void ShowAlert(string message, Action onClose);

    /// <summary>The cash shop on its peri tab.</summary>
    void OpenCashShopPeriTab();
}

/// <summary>
/// The world's screens as the model sees them: the ones the game installs at its start (or a test's own); until
/// then the quiet ones.
/// </summary>
public static class ModelScreens
{
    private sealed class Holder
    {
        public IModelScreens? current;
    }

    public static IModelScreens Current
    {
        get => WorldState.Get<Holder>().current ?? QuietModelScreens.Instance;
        set => WorldState.Get<Holder>().current = value;
    }
}

/// <summary>Screens for a world without them (headless): no overlay; an alert is logged and counts as closed at once.</summary>
public sealed class QuietModelScreens : IModelScreens
{
    public static readonly QuietModelScreens Instance = new();

    public void ShowLoading(bool showVivoz) { }

    public void HideLoading(bool forceHide) { }

    public void ShowAlert(string message, Action onClose)
    {
        QelDebug.Log("[ModelScreens] alert without a screen: " + message);
        onClose();
    }

    public void OpenCashShopPeriTab() { }
}
