/*
 * Drives an ad network by hand from the developer panel and copies its events and the engine's log
 * messages to the panel's log. Awake reads the ids from the JSON settings; Start subscribes to the
 * network, hooks the log, initializes the SDK when a rewarded unit is configured, and then
 * declares the panel's sections. The ad buttons first pass Ready, then read the ad unit id from
 * the panel and call the network, whose answers come back through the subscribed events. OnDestroy
 * unhooks the log handler.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using TwinTiles.Offers;

namespace TwinTiles.Tools;

/// <summary>The ad and crash-report test ids: settings of developer builds (content/settings/test_scene.json).</summary>
public sealed class TestSceneSettings
{
    /// <summary>
    /// System.Text.Json matches these property names to the file's keys by exact case by default,
    /// so renaming one breaks its link to the settings. A key missing from the file keeps the empty
    /// value given here.
    /// </summary>
    public string[] rewardVideoAdUnitIds { get; set; } = Array.Empty<string>();
    public string[] interstitialAdUnitIds { get; set; } = Array.Empty<string>();
    public string testDeviceId { get; set; } = string.Empty;
    public string contentUrl { get; set; } = string.Empty;
    public string mainActivity { get; set; } = string.Empty;

    public static string SettingsPath => Path.Combine(AppContext.BaseDirectory, "content", "settings", "test_scene.json");

    /// <summary>
    /// Gives an object in each handled case: a missing file, a file holding just the JSON word
    /// null, and unreadable or malformed content all end in default settings. Only the last of
    /// these logs a warning.
    /// </summary>
    public static TestSceneSettings Load(string? path = null)
    {
        try
        {
            var file = path ?? SettingsPath;
            if (File.Exists(file)) return JsonSerializer.Deserialize<TestSceneSettings>(File.ReadAllText(file)) ?? new TestSceneSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning("[Test] the test scene's settings are unreadable: " + e.Message);
        }
        return new TestSceneSettings();
    }
}

/// <summary>
/// The ad and crash-report test scene: tabs of the developer panel that load and show rewarded videos and
/// interstitials by hand through the ad network, and raise test errors; every ad event and log message goes to
/// the panel's log.
/// </summary>
public sealed class Test : MonoBehaviour
{
    /// <summary>
    /// Awake overwrites these three fields from the settings, so values assigned earlier are lost.
    /// Values assigned between Awake and Start are the ones Start uses.
    /// </summary>
    public string[] _rewardVideoAdUnitIds = Array.Empty<string>();
    public string[] _interstitialAdUnitIds = Array.Empty<string>();
    public string _testDeviceId = string.Empty;
    private TestSceneSettings _settings = new();
    private Action<string, string, LogType>? _logHandler;

    /// <summary>The network the tabs drive; the desktop's stand-in unless a test gives another.</summary>
    public IAdNetwork Network { get; set; } = new DesktopAdNetwork();

    protected override void Awake()
    {
        base.Awake();
        _settings = TestSceneSettings.Load();
        _rewardVideoAdUnitIds = _settings.rewardVideoAdUnitIds;
        _interstitialAdUnitIds = _settings.interstitialAdUnitIds;
        _testDeviceId = _settings.testDeviceId;
    }

    protected override void Start()
    {
        base.Start();
        // The event handlers and the button actions keep this captured reference, while Ready and
        // InitializeSdk read the property. Network therefore has to be set before Start and left
        // alone afterwards, or the two would work on different networks.
        var ads = Network;
        // The handlers are attached before the SDK is initialized below, so events raised during
        // initialization also reach the panel.
        ads.OnRewardedVideoLoadedEvent += id => ApiTestEditor.Log(F("[OnRewardedVideoLoadedEvent] adUnitId: {0}", id));
        ads.OnRewardedVideoFailedEvent += (id, error) => ApiTestEditor.Log(F("[OnRewardedVideoFailedEvent] adUnitId: {0}, errorMsg: {1}", id, error));
        ads.OnRewardedVideoShownEvent += id => ApiTestEditor.Log(F("[OnRewardedVideoShownEvent] adUnitId: {0}", id));
        ads.OnRewardedVideoFailedToPlayEvent += (id, error) => ApiTestEditor.Log(F("[OnRewardedVideoFailedToPlayEvent] adUnitId: {0}, errorMsg: {1}", id, error));
        ads.OnRewardedVideoReceivedRewardEvent += (id, label, amount) => ApiTestEditor.Log(F("[OnRewardedVideoReceivedRewardEvent] adUnitId: {0}, label: {1}, amout: {2}", id, label, amount));
        ads.OnRewardedVideoClosedEvent += id => ApiTestEditor.Log(F("[OnRewardedVideoClosedEvent] adUnitId: {0}", id));
        ads.OnRewardedVideoLeavingApplicationEvent += id => ApiTestEditor.Log(F("[OnRewardedVideoLeavingApplicationEvent] adUnitId: {0}", id));
        // The desktop network has no expiry event: its fills never expire.
        // The engine's log event is process-wide: only this world's messages reach the panel, and a failure here stays here.
        var world = EngineContext.CurrentOrNull;
        // Set while a message is being written. A message logged in that time is dropped, because
        // otherwise a panel write that logs something would call this handler again without end.
        bool writing = false;
        _logHandler = (condition, stack, type) =>
        {
            // Drops messages when there was no engine context at Start, when another context is
            // current, or when this component is no longer alive.
            if (writing || world == null || EngineContext.CurrentOrNull != world || !this.IsAlive()) return;
            writing = true;
            // A warning "x" without a stack gives "[Warning]condition: x", then "stacktrace:null"
            // on the next line. The message goes in as an argument, so braces in it are not read
            // as placeholders. An exception is swallowed so that it does not reach the code that
            // logged, and the finally block clears the flag, without which one failure would
            // silence the panel for good.
            try { ApiTestEditor.Log(F("[{2}]condition: {0}\nstacktrace:{1}\n", condition ?? "null", string.IsNullOrEmpty(stack) ? "null" : stack, type.ToString())); }
            catch (Exception) { }
            finally { writing = false; }
        };
        Debug.logMessageReceived += _logHandler;

        // Only the first rewarded unit goes into the SDK configuration. With none configured the
        // SDK is not started here, and the ad buttons stop at Ready until InitializeSdk is called.
        if (_rewardVideoAdUnitIds.Length > 0) InitializeSdk(_rewardVideoAdUnitIds[0]);
        // Runs after the log handler is attached, so the "Init Finished" message can show up in
        // the panel. Both callback arguments are ignored.
        TwinTiles.Framework.Native.HarrowindNativeExtension.Instance.Initialize(_settings.mainActivity, (_, _) => Debug.Log("Init Finished"));

        // The two buttons differ: "Crash" records the text of an exception that is created but not
        // thrown, while "Null Exception" really throws one out of the button's action.
        ApiTestEditor.Begin("Crash Report")
            .SetDataAction("Crash", CallCrashReportException)
            .SetDataAction("Null Exception", RiseExeption)
            .End();
        // The input starts with the configured ids joined by commas, so ids a and b show as "a,b".
        // The actions read the field when pressed, so an edited id takes effect at once.
        ApiTestEditor.Begin("리워드 비디오")
            .SetDataParam("ad_unit_id", string.Join(",", _rewardVideoAdUnitIds), "rewarded ad unit")
            .SetDataAction("광고 로드하기", () =>
            {
                if (!Ready()) return;
                ApiTestEditor.Log("광고 로드하기");
                ads.RequestRewardedVideo(ApiTestEditor.GetInputText("ad_unit_id"));
                ApiTestEditor.Log("광고 로드하기 끝");
            })
            .SetDataAction("광고 보기", () =>
            {
                if (!Ready()) return;
                // Read once, so the availability test and the show call use the same id even if
                // the field changes.
                var id = ApiTestEditor.GetInputText("ad_unit_id");
                if (!ads.HasRewardedVideo(id))
                {
                    ApiTestEditor.Log("광고가 없음");
                    return;
                }
                ApiTestEditor.Log("광고 리스트: " + string.Join(", ", new[] { "reward" }));
                ApiTestEditor.Log("광고 보기 시작");
                ads.ShowRewardedVideo(id);
            })
            .End();
        // Uses the same parameter key as the rewarded section, and GetInputText is given only that
        // key.
        ApiTestEditor.Begin("인터스티셜")
            .SetDataParam("ad_unit_id", string.Join(",", _interstitialAdUnitIds), "interstitial ad unit")
            .SetDataAction("광고 로드하기", () =>
            {
                if (!Ready()) return;
                ApiTestEditor.Log("광고 로드하기");
                ads.RequestInterstitialAd(ApiTestEditor.GetInputText("ad_unit_id"));
                ApiTestEditor.Log("광고 로드하기 끝");
            })
            .SetDataAction("광고 보기", () =>
            {
                if (!Ready()) return;
                var id = ApiTestEditor.GetInputText("ad_unit_id");
                if (!ads.IsInterstitialReady(id))
                {
                    ApiTestEditor.Log("광고가 없음");
                    return;
                }
                ApiTestEditor.Log("광고 보기 시작");
                ads.ShowInterstitialAd(id);
            })
            .End();
        ApiTestEditor.UpdateUI();
    }

    protected override void OnDestroy()
    {
        // The field holds the very delegate that was added, which is what removal needs. It is
        // null when Start did not run. Without this the process-wide log event would keep a
        // reference to the destroyed component.
        if (_logHandler != null) Debug.logMessageReceived -= _logHandler;
        base.OnDestroy();
    }

    /// <summary>
    /// Invariant culture keeps numbers such as the reward amount in the same form on each machine.
    /// </summary>
    private static string F(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// Asks the network itself instead of keeping a local flag, so an initialization made elsewhere
    /// counts too. On refusal it tells the user in the panel's log.
    /// </summary>
    private bool Ready()
    {
        if (Network.IsSdkInitialized) return true;
        ApiTestEditor.Log("SDK를 먼저 초기화하세요 (initialize the SDK first)");
        return false;
    }

    /// <summary>
    /// Relies on the ids that Awake stored. One unit configures the SDK, then the plugins are
    /// loaded for the full rewarded and interstitial lists. An empty test device id gives an empty
    /// device list instead of a list with a blank entry.
    /// </summary>
    public void InitializeSdk(string adUnitId)
    {
        Network.InitializeSdk(new AdSdkConfiguration
        {
            adUnitId = adUnitId, logLevel = "debug", allowLegitimateInterest = true,
            contentUrl = _settings.contentUrl, testDevices = string.IsNullOrEmpty(_testDeviceId) ? [] : [_testDeviceId],
        });
        Network.LoadRewardedVideoPluginsForAdUnits(_rewardVideoAdUnitIds);
        Network.LoadInterstitialPluginsForAdUnits(_interstitialAdUnitIds);
    }

    /// <summary>
    /// The consent step (nothing starts it): when consent rules apply, or the SDK cannot tell, the SDK's consent
    /// dialog is loaded and shown; then the callback runs. A network without a consent part goes to the callback.
    /// </summary>
    public IEnumerator InitializeGDPR(Action? callback)
    {
        // GdprApplies has three states: true and null both lead to the dialog, and only an
        // explicit false skips it.
        if (Network is IAdConsent consent && consent.GdprApplies != false)
        {
            // Loading is asynchronous, so the routine polls once per frame and shows the dialog
            // only when it is ready. The callback is held back until then.
            consent.LoadConsentDialog();
            while (!consent.IsConsentDialogReady) yield return null;
            consent.ShowConsentDialog();
        }
        callback?.Invoke();
    }

    public void RiseExeption()
    {
        // Throws a genuine NullReferenceException from the ToString call; the null-forgiving mark
        // only quiets the compiler.
        object? nothing = null;
        _ = nothing!.ToString();
    }

    /// <summary>A non-fatal report with the message "hello content" to the crash-report file of this machine.</summary>
    public void CallCrashReportException() =>
        TwinTiles.Startup.AppLogCollector.RecordCrash(LogType.Exception, new InvalidOperationException("hello content").ToString());
}
