/*
 * Asks the push plugin to initialise or to give a token, and returns each answer through a
 * callback slot on HarrowindFcmHandler. HarrowindFcmExtension fills the slot and then sends the
 * request; the desktop plugin posts a JSON answer to the handler's object by name on a later
 * frame, and the handler picks the slot by action name. Initialize must come first, as it creates
 * the plugin that GetFcmToken needs. Plugin and factory are kept in WorldState, the callbacks on
 * the handler component.
 */
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Native.QelFcm;

/// <summary>
/// Member names travel in the messages through ToString and are matched with nameof, so renaming
/// one changes the text exchanged with the plugin.
/// </summary>
public enum QelFcmAction { INITIALIZE = 0, GET_FCM_TOKEN = 1 }

/// <summary>
/// The status is text here, unlike the int in the delegate of the same name one namespace up;
/// inside this namespace this one is chosen.
/// </summary>
public delegate void CompleteDelegate(string? inStatus, JsonObject? inResult);

public static class QelFcmStringKeys
{
    public const string version = "11.0.4";

    public static class Params
    {
        public const string action = "action";
        public const string result = "result";
        public const string error = "error";
        public const string statusCode = "status";
        public const string statusMessage = "message";
        public const string registration_id = "registration_id";
        public const string senderId = "senderId";
        public const string main_activity_name = "main_activity_name";
    }
}

/// <summary>One request to the push plugin.</summary>
public class QelAndroidFcmCall
{
    protected readonly QelFcmAction _action;
    public QelAndroidFcmCall(QelFcmAction inAction) => _action = inAction;
    public QelFcmAction getAction() => _action;
    /// <summary>
    /// Builds a new object on each call, so a subclass can add members to its own copy.
    /// </summary>
    public JsonObject makeDefaultParam() => new() { [QelFcmStringKeys.Params.action] = _action.ToString() };
    public virtual string getParamString() => makeDefaultParam().ToText();
}

/// <summary>The same request shape for the other mobile platform.</summary>
public class QelIOSFcmCall : QelAndroidFcmCall
{
    public QelIOSFcmCall(QelFcmAction inAction) : base(inAction) { }
}

/// <summary>An initialise request naming the main activity (kept for the plugin; the bridge sends the plain one).</summary>
public sealed class QelNativeCallInitialize : QelAndroidFcmCall
{
    private readonly JsonObject _data;

    public QelNativeCallInitialize(string mainActivityName) : base(QelFcmAction.INITIALIZE)
    {
        _data = makeDefaultParam();
        _data[QelFcmStringKeys.Params.main_activity_name] = mainActivityName;
    }

    public override string getParamString() => _data.ToText();
}

/// <summary>The push plugin behind <see cref="HarrowindFcmExtension"/>.</summary>
public abstract class HarrowindPluginFcm
{
    public abstract void request(QelAndroidFcmCall inCall);
}

/// <summary>The desktop push plugin: answers on a later frame through "HarrowindFcmHandler".</summary>
public sealed class HarrowindPluginFcmDesktop : HarrowindPluginFcm
{
    /// <summary>
    /// The request texts in the order they were made.
    /// </summary>
    public List<string> Sent { get; } = new();

    public override void request(QelAndroidFcmCall inCall)
    {
        Sent.Add(inCall.getParamString());
        var result = new JsonObject { [QelFcmStringKeys.Params.statusCode] = "0" };
        // Only a token request gets a registration_id, derived from the device identifier; an
        // initialise answer carries the status alone.
        if (inCall.getAction() == QelFcmAction.GET_FCM_TOKEN)
            result[QelFcmStringKeys.Params.registration_id] = DesktopPushService.TokenFor(SystemInfo.deviceUniqueIdentifier);
        // Sent later, so request returns to its caller before any callback runs.
        NativeJson.SendLater(HarrowindFcmHandler.ObjectName, nameof(HarrowindFcmHandler.OnFcmResponseComplete),
            NativeJson.Answer(inCall.getAction().ToString(), result).ToText());
    }
}

/// <summary>Bridge to the push plugin: one callback slot per action.</summary>
public sealed class HarrowindFcmExtension : Singleton<HarrowindFcmExtension>
{
    private sealed class State
    {
        public HarrowindPluginFcm? plugin;
        public Func<HarrowindPluginFcm> factory = () => new HarrowindPluginFcmDesktop();
    }

    private static State S => WorldState.Get<State>();

    public static HarrowindPluginFcm? plugin => S.plugin;
    /// <summary>
    /// Consulted only while no plugin exists, so a factory set after Initialize does not replace
    /// the plugin in use.
    /// </summary>
    internal static Func<HarrowindPluginFcm> PluginFactory { get => S.factory; set => S.factory = value; }

    public void Initialize(CompleteDelegate? complete)
    {
        // Reading Instance also gives the object the name by which the answer is looked up, so
        // this must come before the request. A second call before the answer replaces the first
        // callback.
        HarrowindFcmHandler.Instance.initComplete = complete;
        // Repeated calls keep the same plugin but still send a new request.
        S.plugin ??= S.factory();
        S.plugin.request(new QelAndroidFcmCall(QelFcmAction.INITIALIZE));
    }

    public void GetFcmToken(CompleteDelegate? complete)
    {
        Debug.Log("[Harrowind] GetFcmToken!");
        // Before Initialize there is no plugin, so this returns without ever calling the callback.
        if (S.plugin == null) return;
        var handler = HarrowindFcmHandler.Instance;
        handler.getFcmTokenComplete = (status, result) =>
        {
            // The slot is emptied before the caller's callback runs, so a callback that asks for a
            // token again can fill it with a new one.
            handler.getFcmTokenComplete = null;
            complete?.Invoke(status, result);
        };
        S.plugin.request(new QelAndroidFcmCall(QelFcmAction.GET_FCM_TOKEN));
    }
}

/// <summary>Receives the push plugin's answers as texts to the object "HarrowindFcmHandler".</summary>
public sealed class HarrowindFcmHandler : NamedSingletonBehaviour<HarrowindFcmHandler>
{
    public const string ObjectName = "HarrowindFcmHandler";

    public CompleteDelegate? initComplete;
    public CompleteDelegate? getFcmTokenComplete;

    public static new HarrowindFcmHandler Instance => Named(ObjectName);

    public void OnFcmResponseComplete(string inRAW)
    {
        var root = NativeJson.ParseObject(inRAW);
        var action = NativeJson.GetText(root, QelFcmStringKeys.Params.action);
        var result = root?[QelFcmStringKeys.Params.result] as JsonObject;
        // An answer without a result object still reaches its callback, with null for both status
        // and result.
        var status = result != null ? NativeJson.GetText(result, QelFcmStringKeys.Params.statusCode) : null;
        // Text that is not a JSON object, or an action not listed here, matches no case and leaves
        // both slots as they were.
        switch (action)
        {
            case nameof(QelFcmAction.INITIALIZE):
                var init = initComplete;
                init?.Invoke(status, result);
                // Cleared only if the slot still holds the callback just run; a different one set
                // during that run stays for its own answer.
                if (initComplete == init) initComplete = null;
                break;
            case nameof(QelFcmAction.GET_FCM_TOKEN):
                var token = getFcmTokenComplete;
                token?.Invoke(status, result);
                // The wrapper from GetFcmToken has already emptied the slot, so this matters for a
                // callback put there directly.
                if (getFcmTokenComplete == token) getFcmTokenComplete = null;
                break;
        }
    }

    /// <summary>Errors only log; a waiting callback stays for a later success answer.</summary>
    public void OnFcmResponseError(string error)
    {
        var root = NativeJson.ParseObject(error);
        var action = NativeJson.GetText(root, QelFcmStringKeys.Params.action);
        var err = root?[QelFcmStringKeys.Params.error] as JsonObject;
        Debug.Log(NativeJson.GetText(err, "status") + " : " + NativeJson.GetText(err, "msg") + " : " + action);
    }

    public static void __OnCompleted(string result) => Instance.OnFcmResponseComplete(result);
    public static void __OnError(string error) => Instance.OnFcmResponseError(error);
}
