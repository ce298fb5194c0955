using System.Collections;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Offers;

/// <summary>How the desktop stand-in behaves, from content/settings/desktop_ads.json.</summary>
public sealed class DesktopAdSettings
{
    public const string ResourcePath = "settings/desktop_ads";

    /// <summary>Seconds from a request to its fill (or its failure).</summary>
    public float fillSeconds = 1.5f;
    /// <summary>The rewarded advert's countdown before it pays.</summary>
    public float videoSeconds = 5f;
    /// <summary>When set, every request fails with this error text.</summary>
    public string noFillError = string.Empty;
    /// <summary>Whether consent rules apply to the player; null (the default): this machine cannot tell where the player is.</summary>
    public bool? gdprApplies;

    /// <summary>Settings that replace the file for the whole process while set: test runs keep adverts out of other features' roads.</summary>
    public static DesktopAdSettings? Forced { get; set; }

    public static DesktopAdSettings Load() => Forced ?? Resources.Load<DesktopAdSettings>(ResourcePath) ?? new DesktopAdSettings();
}

/// <summary>A test's script for the stand-in: what its next requests and shows do instead of the usual.</summary>
public sealed class DesktopAdScript
{
    public float? fillSeconds;
    /// <summary>Requests fail with this error text.</summary>
    public string? noFillError;
    /// <summary>The reward event comes this many seconds after the close instead of just before it.</summary>
    public float? rewardAfterClose;
    /// <summary>A show fails to play with this error text, then closes.</summary>
    public string? failToPlayError;
    /// <summary>The rewarded advert's countdown.</summary>
    public float? videoSeconds;
}

/// <summary>
/// The desktop's stand-in for an ad SDK (there is none on this platform). A request fills after a set delay, or
/// fails with an error text; a rewarded advert counts down and pays, then closes, unless "Skip" closes it first;
/// an interstitial stays until its close button. The impression comes before the reward. Events are queued and
/// raised from the frame loop, as the SDK delivers them on the main thread.
/// </summary>
public sealed class DesktopAdNetwork : IAdNetwork, IAdConsent
{
    private readonly DesktopAdSettings _settings;
    private readonly HashSet<string> _rewarded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _interstitials = new(StringComparer.Ordinal);
    private readonly List<(double at, Action raise)> _queue = new();
    // A request made again drops the fill still coming from the one before.
    private readonly Dictionary<string, int> _requestNumbers = new(StringComparer.Ordinal);
    private Coroutine? _pump;

    public DesktopAdNetwork(DesktopAdSettings? settings = null) => _settings = settings ?? DesktopAdSettings.Load();

    public DesktopAdScript Script { get; set; } = new();
    public bool IsSdkInitialized { get; private set; }
    /// <summary>The advert on screen, or null.</summary>
    public DesktopAdvert? Showing { get; private set; }
    public int Requests { get; private set; }
    /// <summary>Whether a fill, a failure or an advert's event is still to be raised.</summary>
    public bool HasPending => _queue.Count > 0;

    public event Action<string>? OnInterstitialLoadedEvent;
    public event Action<string, string>? OnInterstitialFailedEvent;
    public event Action<string>? OnInterstitialDismissedEvent;
    public event Action<string>? OnInterstitialShownEvent;
    public event Action<string>? OnRewardedVideoLoadedEvent;
    public event Action<string, string>? OnRewardedVideoFailedEvent;
    public event Action<string>? OnRewardedVideoShownEvent;
    public event Action<string, string>? OnRewardedVideoFailedToPlayEvent;
    public event Action<string, string, float>? OnRewardedVideoReceivedRewardEvent;
    public event Action<string>? OnRewardedVideoClosedEvent;
    // The stand-in never sends the player away.
#pragma warning disable CS0067
    public event Action<string>? OnRewardedVideoLeavingApplicationEvent;
#pragma warning restore CS0067
    public event Action<string, AdImpression>? OnImpressionTrackedEvent;

    public void InitializeSdk(AdSdkConfiguration configuration)
    {
        IsSdkInitialized = true;
        EnsurePump();
    }

    // ---- consent: the dialog comes after the fill delay and closes with either answer ----

    public bool? GdprApplies => _settings.gdprApplies;
    public bool IsConsentDialogReady { get; private set; }
    /// <summary>The player's answer in the dialog; null until one was given.</summary>
    public bool? ConsentGiven { get; private set; }
    public DesktopConsentDialog? ConsentDialog { get; private set; }

    public void LoadConsentDialog() => Raise(Script.fillSeconds ?? _settings.fillSeconds, () => IsConsentDialogReady = true);

    public void ShowConsentDialog()
    {
        if (!IsConsentDialogReady || ConsentDialog.IsAlive()) return;
        IsConsentDialogReady = false;
        ConsentDialog = DesktopConsentDialog.Open(agreed =>
        {
            ConsentDialog = null;
            ConsentGiven = agreed;
        });
    }

    public void LoadRewardedVideoPluginsForAdUnits(string[] adUnitIds) { }
    public void LoadInterstitialPluginsForAdUnits(string[] adUnitIds) { }

    public void RequestRewardedVideo(string adUnitId) =>
        Request(adUnitId, _rewarded, u => OnRewardedVideoLoadedEvent?.Invoke(u), (u, e) => OnRewardedVideoFailedEvent?.Invoke(u, e));

    public bool HasRewardedVideo(string adUnitId) => _rewarded.Contains(adUnitId);

    public void RequestInterstitialAd(string adUnitId) =>
        Request(adUnitId, _interstitials, u => OnInterstitialLoadedEvent?.Invoke(u), (u, e) => OnInterstitialFailedEvent?.Invoke(u, e));

    public bool IsInterstitialReady(string adUnitId) => _interstitials.Contains(adUnitId);

    private void Request(string adUnitId, HashSet<string> loaded, Action<string> filled, Action<string, string> failed)
    {
        Requests++;
        loaded.Remove(adUnitId);
        int number = _requestNumbers[adUnitId] = _requestNumbers.GetValueOrDefault(adUnitId) + 1;
        var error = Script.noFillError ?? (_settings.noFillError.Length > 0 ? _settings.noFillError : null);
        Raise(Script.fillSeconds ?? _settings.fillSeconds, () =>
        {
            if (_requestNumbers[adUnitId] != number) return;
            if (error != null)
            {
                failed(adUnitId, error);
                return;
            }
            loaded.Add(adUnitId);
            filled(adUnitId);
        });
    }

    public void ShowRewardedVideo(string adUnitId)
    {
        if (!_rewarded.Remove(adUnitId) || Script.failToPlayError != null)
        {
            var error = Script.failToPlayError ?? "no video loaded";
            Raise(0, () => OnRewardedVideoFailedToPlayEvent?.Invoke(adUnitId, error));
            Raise(0, () => OnRewardedVideoClosedEvent?.Invoke(adUnitId));
            return;
        }
        Showing = DesktopAdvert.Open(Script.videoSeconds ?? _settings.videoSeconds, rewarded: true, paid =>
        {
            Showing = null;
            if (!paid)
            {
                Raise(0, () => OnRewardedVideoClosedEvent?.Invoke(adUnitId));
                return;
            }
            Raise(0, () => OnImpressionTrackedEvent?.Invoke(adUnitId, Impression(adUnitId, "Rewarded Video")));
            if (Script.rewardAfterClose is { } late)
            {
                Raise(0, () => OnRewardedVideoClosedEvent?.Invoke(adUnitId));
                Raise(late, () => OnRewardedVideoReceivedRewardEvent?.Invoke(adUnitId, "reward", 1f));
                return;
            }
            Raise(0, () => OnRewardedVideoReceivedRewardEvent?.Invoke(adUnitId, "reward", 1f));
            Raise(0, () => OnRewardedVideoClosedEvent?.Invoke(adUnitId));
        });
        Raise(0, () => OnRewardedVideoShownEvent?.Invoke(adUnitId));
    }

    public void ShowInterstitialAd(string adUnitId)
    {
        if (!_interstitials.Remove(adUnitId)) return;
        Showing = DesktopAdvert.Open(0f, rewarded: false, _ =>
        {
            Showing = null;
            Raise(0, () => OnImpressionTrackedEvent?.Invoke(adUnitId, Impression(adUnitId, "Fullscreen")));
            Raise(0, () => OnInterstitialDismissedEvent?.Invoke(adUnitId));
        });
        Raise(0, () => OnInterstitialShownEvent?.Invoke(adUnitId));
    }

    private static AdImpression Impression(string adUnitId, string format) => new()
    {
        networkName = "desktop", adGroupName = "stand-in", precision = "undisclosed",
        adUnitName = adUnitId, adUnitFormat = format, country = "KR",
    };

    private static double Now => Time.realtimeSinceStartupAsDouble;

    /// <summary>Queues an event for the frame loop; events of the same moment keep their order.</summary>
    private void Raise(double afterSeconds, Action raise)
    {
        _queue.Add((Now + afterSeconds, raise));
        EnsurePump();
    }

    private void EnsurePump()
    {
        if (_pump == null && CoroutineManager.Instance is { } runner) _pump = runner.StartCoroutine(Pump());
    }

    private IEnumerator Pump()
    {
        while (true)
        {
            yield return null;
            for (int i = 0; i < _queue.Count; i++)
            {
                var (at, raise) = _queue[i];
                if (at > Now) continue;
                _queue.RemoveAt(i--);
                try
                {
                    raise();
                }
                catch (Exception e)
                {
                    Debug.LogError("[DesktopAdNetwork] an event handler failed: " + e.Message);
                }
            }
        }
    }
}

/// <summary>
/// A screen of the stand-in network, above the whole game as an advert network's own screens are: the back key
/// answers the one on top as its own way out does.
/// </summary>
public abstract class DesktopAdScreen : MonoBehaviour
{
    private static DesktopAdScreen? s_top;

    /// <summary>The screen on top, or null when none shows.</summary>
    public static DesktopAdScreen? Top => s_top.IsAlive() ? s_top : null;

    /// <summary>The back key: the screen on top answers it and it is taken; false when no screen shows.</summary>
    public static bool OnBackButton()
    {
        if (Top is not { } top) return false;
        top.Back();
        return true;
    }

    protected void ShowOnTop() => s_top = this;

    /// <summary>The screen's own way out, which the back key takes.</summary>
    protected abstract void Back();

    protected void Leave()
    {
        if (s_top == this) s_top = null;
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (s_top == this) s_top = null;
        base.OnDestroy();
    }
}

/// <summary>The stand-in advert on screen: above everything; a video counts down and has "Skip", an interstitial a close button.</summary>
public sealed class DesktopAdvert : DesktopAdScreen
{
    public const string ObjectName = "[DesktopAdvert]";

    private float _left;
    private bool _rewarded;
    private Action<bool>? _closed;
    private Text? _count;

    public static DesktopAdvert Open(float seconds, bool rewarded, Action<bool> closed)
    {
        var root = UiNode.Live(ObjectName);
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", 31000, raycast: true);
        root.AddChild("IMG_back").Stretch(-40, -40, -40, -40).Image(null, Color.Hex("#1B1B2F"), raycast: true);
        var card = root.AddChild("IMG_card").Anchor(0.5f, 0.5f, 560, 460).Image(PlaceholderArt.Instance.Get("ui/panel"), type: ImageType.Sliced);
        card.AddChild("TXT_title").Anchor(0.5f, 1f, 500, 80, 0, -64).Text(rewarded ? "Sponsored video" : "Advertisement", 48, PlaceholderArt.Brown, bold: true);
        card.AddChild("IMG_product").Anchor(0.5f, 0.5f, 120, 120, 0, 14).Image(ItemArt.Instance.Large("item/peri", 120));
        card.AddChild("TXT_body").Anchor(0.5f, 0.5f, 500, 60, 0, -84).Text("Your ad could be here.", 30, PlaceholderArt.Brown);
        var ad = root.Go.AddComponent<DesktopAdvert>();
        ad._count = card.AddChild("TXT_count").Anchor(0.5f, 0f, 500, 60, 0, 60).Text(string.Empty, 30, PlaceholderArt.Berry, bold: true).Get<Text>();
        var button = rewarded
            ? root.AddChild("BTN_skip").Anchor(1f, 1f, 150, 70, -100, -70).Image(PlaceholderArt.Instance.Get("ui/button_orange"), type: ImageType.Sliced).Button()
            : root.AddChild("BTN_close").Anchor(1f, 1f, 90, 90, -70, -70).Image(PlaceholderArt.Instance.Get("ui/button_orange"), type: ImageType.Sliced).Button();
        button.AddChild("TXT_label").Stretch(8, 10, 8, 6).Text(rewarded ? "Skip" : "X", 30, Color.white, bold: true);
        button.Get<Button>().onClick.AddListener(() => ad.Finish(false));
        ad._left = seconds;
        ad._rewarded = rewarded;
        ad._closed = closed;
        ad.ShowCount();
        ad.ShowOnTop();
        return ad;
    }

    /// <summary>As its button: an interstitial closes, a video is skipped without its reward.</summary>
    protected override void Back() => Finish(false);

    private void ShowCount()
    {
        if (_count != null) _count.text = _rewarded ? "Reward in " + Math.Max(1, (int)Math.Ceiling(_left)) : string.Empty;
    }

    protected override void Update()
    {
        if (!_rewarded) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) Finish(true);
        else ShowCount();
    }

    private void Finish(bool paid)
    {
        var closed = _closed;
        _closed = null;
        if (closed == null) return;
        Leave();
        closed(paid);
    }
}

/// <summary>The stand-in SDK's consent dialog, above everything: "Agree" or "Not now" answers and closes it.</summary>
public sealed class DesktopConsentDialog : DesktopAdScreen
{
    public const string ObjectName = "[DesktopConsentDialog]";

    private Action<bool>? _answered;

    public static DesktopConsentDialog Open(Action<bool> answered)
    {
        var root = UiNode.Live(ObjectName);
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", 31000, raycast: true);
        root.AddChild("IMG_back").Stretch(-40, -40, -40, -40).Image(null, Color.Hex("#1B1B2F").WithAlpha(0.85f), raycast: true);
        var card = root.AddChild("IMG_card").Anchor(0.5f, 0.5f, 600, 560).Image(PlaceholderArt.Instance.Get("ui/panel"), type: ImageType.Sliced);
        card.AddChild("TXT_title").Anchor(0.5f, 1f, 540, 80, 0, -64).Text("Your privacy", 48, PlaceholderArt.Brown, bold: true);
        card.AddChild("TXT_body").Anchor(0.5f, 0.5f, 520, 220, 0, 40)
            .Text("We and our ad partners use data from this device to show adverts that suit you.", 28, PlaceholderArt.Brown);
        var dialog = root.Go.AddComponent<DesktopConsentDialog>();
        dialog._answered = answered;
        dialog.ShowOnTop();
        foreach (var (name, label, art, x, agreed) in new[] { ("BTN_agree", "Agree", "ui/button_green", 130f, true), ("BTN_notNow", "Not now", "ui/button_orange", -130f, false) })
        {
            var button = card.AddChild(name).Anchor(0.5f, 0f, 220, 90, x, 80).Image(PlaceholderArt.Instance.Get(art), type: ImageType.Sliced).Button();
            button.AddChild("TXT_label").Stretch(8, 10, 8, 6).Text(label, 32, Color.white, bold: true);
            button.Get<Button>().onClick.AddListener(() => dialog.Answer(agreed));
        }
        return dialog;
    }

    /// <summary>"Not now": the answer that shares nothing.</summary>
    protected override void Back() => Answer(false);

    private void Answer(bool agreed)
    {
        var answered = _answered;
        _answered = null;
        if (answered == null) return;
        Leave();
        answered(agreed);
    }
}
