/*
 * Passes the game's device requests to a plugin and routes the answers back to callbacks.
 * Initialize comes first: it makes the plugin and registers the network listener. Until then
 * requests are dropped without calling their callbacks, and the direct questions give fixed
 * fallbacks. Ask stores the callbacks under the request's action and then sends it; Send is for
 * requests whose answer no caller waits for. The plugin, its factory and the network subscribers
 * sit in one State per world, not in the component.
 */
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using P = TwinTiles.Framework.Native.QelNativeStringKeys.Params;

namespace TwinTiles.Framework.Native;

/// <summary>
/// Facade of the common device plugin: each operation sends one JSON request and, when it takes
/// callbacks, registers them with <see cref="HarrowindResponseHandler"/> before sending.
/// </summary>
public sealed class HarrowindNativeExtension : NamedSingletonBehaviour<HarrowindNativeExtension>
{
    public const string ObjectName = "HarrowindNativeExtension";
    public const string DefaultOkayLabel = "확인";

    public delegate void OnChangedNetworkStatusHandler(string inNetworkType);
    public delegate void NoParamCallback();

    private sealed class State
    {
        public HarrowindPluginBase? plugin;
        public OnChangedNetworkStatusHandler? networkChanged;
        public Func<HarrowindPluginBase> factory = () => new HarrowindPluginDesktop();
    }

    private static State S => WorldState.Get<State>();

    public static new HarrowindNativeExtension Instance => Named(ObjectName);

    /// <summary>Null until <see cref="Initialize"/>.</summary>
    public static HarrowindPluginBase? plugin { get => S.plugin; internal set => S.plugin = value; }

    /// <summary>Makes the plugin on the first <see cref="Initialize"/>; the desktop plugin unless a test sets another.</summary>
    internal static Func<HarrowindPluginBase> PluginFactory { get => S.factory; set => S.factory = value; }

    /// <summary>
    /// Subscribers are kept in the world's State and not with the plugin, so they can be added
    /// before Initialize and stay when the plugin is replaced.
    /// </summary>
    public static event OnChangedNetworkStatusHandler? OnChangedNetworkStatus
    {
        add => S.networkChanged += value;
        remove => S.networkChanged -= value;
    }

    private static HarrowindResponseHandler Handler => HarrowindResponseHandler.Instance;

    /// <summary>
    /// A second call keeps the existing plugin, so a factory changed in between has no effect, but
    /// it registers the handlers and sends the request again.
    /// </summary>
    public void Initialize(string mainActivityClassName, CompleteDelegate? complete)
    {
        S.plugin ??= S.factory();
        // The network message comes unasked and can come many times, so its handler belongs to no
        // request and passes false where the requests with an answer pass true. A message without
        // a network type reaches subscribers as an empty text, not null.
        Handler.AddHandler(QelNativeAction.CHANGED_NETWORK_STATUS, (status, result) =>
        {
            var type = NativeJson.GetText(result, P.networkType);
            S.networkChanged?.Invoke(type ?? string.Empty);
        }, null, false);
        Handler.AddHandler(QelNativeAction.INITIALIZE, complete, null, true);
        S.plugin.request(new QelNativeCallInitialize(mainActivityClassName));
    }

    /// <summary>
    /// The desktop plugin reads the id, time, title, message, type and the two colours from the
    /// request; it makes no use of the counter, image name or sizes.
    /// </summary>
    public void AddLocalNotification(int inId, long inTime, string inTitle, string inMessage, int inCounter, int inType,
        string inBgImageName, string inTitleColor, string inMsgColor, int titleSize, int msgSize)
    {
        if (plugin == null) return;
        Debug.Log(string.Format("[Harrowind] add LocalNotification {0}: {1}", inId, inMessage));
        plugin.request(new QelNativeCallAddLocalNotification(inId, inTime, inTitle, inMessage, inCounter, inType,
            inBgImageName, inTitleColor, inMsgColor, titleSize, msgSize));
    }

    /// <summary>
    /// The desktop plugin cancels by id alone and does not look at the type.
    /// </summary>
    public void CancelLocalNotification(int inId, int inType)
    {
        if (plugin == null) return;
        Debug.Log(string.Format("[Harrowind] cancel LocalNotification {0}: {1}", inId, inType));
        plugin.request(new QelNativeCallCancelLocalNotification(inId, inType));
    }

    public void CancelLocalNotificationAll()
    {
        if (plugin == null) return;
        Debug.Log("[Harrowind] cancel LocalNotification ALL!!");
        plugin.request(new QelNativeCall(QelNativeAction.LOCAL_NOTIFICATION_ALL_CANCEL));
    }

    /// <summary>Nothing to do on this platform.</summary>
    public void RegistAPNSNotification() { }

    public void ShowAlert(string inTitle, string inMessage, string? inOkayLabel, string? inCancelLabel, NoParamCallback? inOnOkay, NoParamCallback? inOnCancel)
    {
        if (plugin == null) return;
        Debug.Log("[Harrowind] Show alert...");
        var okay = string.IsNullOrEmpty(inOkayLabel) ? DefaultOkayLabel : inOkayLabel;
        var cancel = string.IsNullOrEmpty(inCancelLabel) ? null : inCancelLabel;
        // With neither callback given, null is registered. Otherwise the pressed button's number
        // picks the callback: 0 runs inOnOkay, 1 runs inOnCancel, and another number runs neither.
        CompleteDelegate? complete = inOnOkay == null && inOnCancel == null ? null : (status, result) =>
        {
            switch (NativeJson.GetInt(result, "button"))
            {
                case 0: inOnOkay?.Invoke(); break;
                case 1: inOnCancel?.Invoke(); break;
            }
        };
        Handler.AddHandler(QelNativeAction.SHOW_ALERT, complete, null, true);
        plugin.request(new QelNativeCallShowAlert(inTitle, inMessage, okay, cancel));
    }

    /// <summary>
    /// The callbacks are stored under the call's own action, and the plugin names that action in
    /// its answer, so the two must agree. Without a plugin nothing is registered and neither
    /// callback runs, so a caller must not wait for one before Initialize.
    /// </summary>
    private void Ask(QelNativeCall call, CompleteDelegate? complete, ErrorDelegate? error)
    {
        if (plugin == null) return;
        Handler.AddHandler(call.getAction(), complete, error, true);
        plugin.request(call);
    }

    /// <summary>
    /// The desktop plugin answers these requests too, but no callback is registered here for the
    /// answer.
    /// </summary>
    private void Send(QelNativeCall call) => plugin?.request(call);

    public void GetPushId(CompleteDelegate? complete, ErrorDelegate? error) => Ask(new QelNativeCall(QelNativeAction.GET_PUSH_ID), complete, error);
    public void GetScheme(CompleteDelegate? complete, ErrorDelegate? error) => Ask(new QelNativeCall(QelNativeAction.GET_SCHEME), complete, error);
    public void ClearScheme() => Send(new QelNativeCall(QelNativeAction.CLEAR_SCHEME));

    public void RequestPermission(string permission, CompleteDelegate? complete, ErrorDelegate? error)
    {
        if (plugin == null) return;
        Debug.Log(string.Format("HarrowindNativeExtension::RequestPermission()->permission {0}", permission));
        Ask(new QelNativeCallRequestPermission(permission), complete, error);
    }

    public void SetTextToSystemClipboard(string inText)
    {
        if (plugin == null) return;
        Debug.Log(string.Format("[Harrowind] set Text to System clipboard {0}", inText));
        Send(new QelNativeCallSetTextToSystemClipboard(inText));
    }

    public void EnableSecure(bool isEnable, string imageFileName) => Send(new QelNativeCallEnableSecureDisplay(isEnable, imageFileName));
    public void clearInstallReferrer() => Send(new QelNativeCall(QelNativeAction.CLEAR_INSTALL_REFERRER));
    public void GetLanguage(CompleteDelegate? complete) => Ask(new QelNativeCall(QelNativeAction.GET_LANGUAGE), complete, null);
    public void GetIntentData(CompleteDelegate? complete, ErrorDelegate? error) => Ask(new QelNativeCallGetIntentData(), complete, error);
    public void ClearIntentData() => Send(new QelNativeCall(QelNativeAction.CLEAR_INTENT_DATA));
    public void GetStorageSpace(CompleteDelegate? complete, ErrorDelegate? error) => Ask(new QelNativeCallGetStorageSpace(), complete, error);

    /// <summary>
    /// Asked directly, with no message round trip. Before Initialize the game counts as not
    /// connected, whatever the state of the machine.
    /// </summary>
    public string GetNetworkStatus() => plugin?.GetNetworkStatus() ?? ENetworkType.NOT_CONNECTED;
    public bool IsInstalled(string packageName) => plugin?.IsInstalled(packageName) ?? false;

    /// <summary>
    /// NONE is the reply while there is no plugin; the desktop plugin itself reports
    /// ALREADY_GRANTED for any name.
    /// </summary>
    public EPermissionGrantType CheckPermission(string permission)
    {
        if (plugin == null) return EPermissionGrantType.NONE;
        Debug.Log(string.Format("[Harrowind] Check Permission {0}", permission));
        return plugin.GetPermissionGrantStatus(permission);
    }

    public string CheckAllPermission()
    {
        Debug.Log("[Harrowind] CheckAllPermission");
        return plugin?.GetAllPermissions() ?? string.Empty;
    }

    public void showAppDetail() => plugin?.showAppDetail();
}
