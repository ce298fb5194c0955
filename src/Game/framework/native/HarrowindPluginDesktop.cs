/*
 * Plays the device plugin on a desktop: it acts on a request and posts a JSON answer to
 * HarrowindResponseHandler. The switch in request fills the result itself or hands the work to the
 * scheduler, clipboard or dialog, then Complete or Fail sends the outcome under the action's name.
 * An alert is answered by the dialog's button callback instead. The network state is asked
 * directly through GetNetworkStatus, and RaiseNetworkChange both overrides it and notifies the
 * game.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using P = TwinTiles.Framework.Native.QelNativeStringKeys.Params;

namespace TwinTiles.Framework.Native;

/// <summary>
/// The desktop's own device plugin: answers every request on a later frame through the same
/// message road as the device (a text to "HarrowindResponseHandler"). Alerts are engine dialogs,
/// the clipboard is the system's, local notifications are kept in <see cref="LocalNotificationScheduler"/>.
/// </summary>
public sealed class HarrowindPluginDesktop : HarrowindPluginBase
{
    private readonly DesktopDeviceSettings _settings;
    private readonly NetworkProbe? _probe;
    /// <summary>
    /// Null until RaiseNetworkChange; from then on it outranks the settings and the machine's own
    /// state.
    /// </summary>
    private string? _networkOverride;

    /// <summary>
    /// <paramref name="probe"/> answers the network question from the machine; without one a window asks the
    /// machine's own probe and a headless world its reachability setting.
    /// </summary>
    public HarrowindPluginDesktop(DesktopDeviceSettings? settings = null, NetworkProbe? probe = null)
    {
        _settings = settings ?? DesktopDeviceSettings.Load();
        _probe = probe ?? (EngineContext.Current.Platform.IsHeadless ? null : new NetworkProbe());
    }

    /// <summary>Every request sent, as its parameter text (for tests).</summary>
    public List<string> Sent { get; } = new();

    public override void request(QelNativeCall inCall)
    {
        var text = inCall.getParamString();
        // Recorded before the action is looked at, so unsupported requests are in the list too.
        Sent.Add(text);
        // Text that does not parse to an object is replaced by an empty one, so the cases below
        // use their defaults, such as an empty title, instead of meeting null.
        var data = NativeJson.ParseObject(text) ?? new JsonObject();
        var action = inCall.getAction();
        var result = new JsonObject { [P.status] = "0" };
        switch (action)
        {
            case QelNativeAction.INITIALIZE:
                var platform = EngineContext.Current.Platform;
                result[P.device_name] = platform.DeviceModel;
                result[P.os_version] = platform.OperatingSystem;
                result[P.version_name] = Application.version;
                result[P.carrier] = string.Empty;
                result[P.country] = RegionInfo.CurrentRegion.TwoLetterISORegionName;
                result[P.timezone] = TimeZoneInfo.Local.Id;
                result[P.app_params] = string.Empty;
                result[P.install_referer] = string.Empty;
                break;
            case QelNativeAction.LOCAL_NOTIFICATION_ADD:
                AddNotification(data);
                break;
            case QelNativeAction.LOCAL_NOTIFICATION_CANCEL:
                LocalNotificationScheduler.Instance.Cancel(NativeJson.GetInt(data, P.alarmId));
                break;
            case QelNativeAction.LOCAL_NOTIFICATION_ALL_CANCEL:
                LocalNotificationScheduler.Instance.CancelAll();
                break;
            case QelNativeAction.SHOW_ALERT:
                // The answer waits for the user: the callback builds its own result with the
                // button's number as text. The return skips the shared Complete below, which would
                // otherwise send a second answer at once, with no button in it.
                NativeDialog.Show(NativeJson.GetText(data, P.title) ?? string.Empty, NativeJson.GetText(data, P.message) ?? string.Empty,
                    NativeJson.GetText(data, P.okay) ?? HarrowindNativeExtension.DefaultOkayLabel, NativeJson.GetText(data, P.cancel),
                    button => Complete(action, new JsonObject { [P.status] = "0", ["button"] = button.ToString(CultureInfo.InvariantCulture) }));
                return;   // answered when a button is pressed
            case QelNativeAction.GET_PUSH_ID:
                result[P.registration_id] = QelFcm.DesktopPushService.TokenFor(EngineContext.Current.Platform.DeviceUniqueIdentifier);
                break;
            case QelNativeAction.SET_TEXT_TO_SYSTEM_CLIPBOARD:
                DesktopClipboard.Instance.SetText(NativeJson.GetText(data, P.text) ?? string.Empty);
                break;
            // The permission's name is echoed with the status "0" and no user is asked, in step
            // with GetPermissionGrantStatus.
            case QelNativeAction.REQUEST_PERMISSION:
                result[P.permission] = NativeJson.GetText(data, P.permission) ?? string.Empty;
                break;
            case QelNativeAction.GET_LANGUAGE:
                result[P.language] = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
                break;
            case QelNativeAction.GET_INTENT_DATA:
            case QelNativeAction.GET_SCHEME:
                result[P.value] = string.Empty;
                break;
            case QelNativeAction.GET_STORAGE_SPACE:
                result[P.free_space_mb] = FreeSpaceMb().ToString(CultureInfo.InvariantCulture);
                break;
            // These do no work but need their labels: without them they would reach the default
            // case and be answered as errors.
            case QelNativeAction.ENABLE_SECURE_DISPLAY:   // nothing to hide on a desktop window
            case QelNativeAction.CLEAR_INSTALL_REFERRER:
            case QelNativeAction.CLEAR_SCHEME:
            case QelNativeAction.CLEAR_INTENT_DATA:
                break;
            // An action with no case goes down the error road with code -1, and the return keeps
            // it from being completed as well.
            default:
                Fail(action, -1, "unsupported on this desktop");
                return;
        }
        Complete(action, result);
    }

    private static void AddNotification(JsonObject data)
    {
        // The time is a delay in seconds from the engine clock's present, not a date: 90 at
        // 12:00:00 UTC is due at 12:01:30. A missing or unreadable time counts as 0.
        long seconds = long.TryParse(NativeJson.GetText(data, P.time), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
        var now = EngineContext.Current.Clock.UtcNow;
        LocalNotificationScheduler.Instance.Add(new LocalNotification(NativeJson.GetInt(data, P.alarmId), now.AddSeconds(seconds), seconds,
            NativeJson.GetText(data, P.title) ?? string.Empty, NativeJson.GetText(data, P.message) ?? string.Empty,
            NativeJson.GetInt(data, P.type), NativeJson.GetText(data, P.titleColor) ?? string.Empty, NativeJson.GetText(data, P.msgColor) ?? string.Empty));
    }

    /// <summary>
    /// Whole units of 1,048,576 bytes, rounded down: 5,000,000,000 free bytes give 4768. A drive
    /// that cannot be read gives 0, which a caller cannot tell from a full one.
    /// </summary>
    private static long FreeSpaceMb()
    {
        try { return new DriveInfo(Path.GetPathRoot(Path.GetFullPath(Application.persistentDataPath))!).AvailableFreeSpace / (1024 * 1024); }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>
    /// The answer travels as text to an object and a method found by name; nameof keeps the
    /// method's name right through a rename. The action's name goes along to tell the receiver
    /// which request is answered.
    /// </summary>
    private static void Complete(QelNativeAction action, JsonObject result) =>
        NativeJson.SendLater(HarrowindResponseHandler.ObjectName, nameof(HarrowindResponseHandler.OnHarrowindResponseComplete),
            NativeJson.Answer(action.ToString(), result).ToText());

    private static void Fail(QelNativeAction action, int code, string message) =>
        NativeJson.SendLater(HarrowindResponseHandler.ObjectName, nameof(HarrowindResponseHandler.OnHarrowindResponseError),
            NativeJson.Error(action.ToString(), new JsonObject { [P.code] = code, [P.statusMessage] = message }).ToText());

    /// <summary>Switches the reported network and sends the plugin's unasked network message.</summary>
    public void RaiseNetworkChange(string networkType)
    {
        // Set before the message is sent, so a listener that calls GetNetworkStatus already gets
        // the new type.
        _networkOverride = networkType;
        Complete(QelNativeAction.CHANGED_NETWORK_STATUS, new JsonObject { [P.status] = "0", [P.networkType] = networkType });
    }

    /// <summary>
    /// The first source that applies wins: the override, a fixed type in the settings, the probe,
    /// and the engine's reachability when there is no probe. The setting "auto" matches no fixed
    /// type and so falls through to the last two.
    /// </summary>
    public override string GetNetworkStatus()
    {
        if (_networkOverride != null) return _networkOverride;
        if (_settings.networkType is ENetworkType.WIFI or ENetworkType.MOBILE or ENetworkType.NOT_CONNECTED) return _settings.networkType;
        if (_probe == null)
            return Application.internetReachability switch
            {
                NetworkReachability.ReachableViaLocalAreaNetwork => ENetworkType.WIFI,
                NetworkReachability.ReachableViaCarrierDataNetwork => ENetworkType.MOBILE,
                _ => ENetworkType.NOT_CONNECTED,
            };
        // The probe tells online from offline but not the kind of link, so an online machine is
        // reported as WIFI even on a cable.
        return _probe.IsOnline(EngineContext.Current.Time.realtimeSinceStartupAsDouble) ? ENetworkType.WIFI : ENetworkType.NOT_CONNECTED;
    }

    /// <summary>A desktop program holds every permission it can ask for.</summary>
    public override EPermissionGrantType GetPermissionGrantStatus(string permissionName) => EPermissionGrantType.ALREADY_GRANTED;

    public override string GetAllPermissions() => string.Empty;

    public override void showAppDetail() => Debug.Log("[Harrowind] this desktop has no settings page for the app.");

    public override bool IsInstalled(string packageName) => false;
}
