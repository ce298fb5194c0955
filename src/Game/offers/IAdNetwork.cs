using TwinTiles.Server;

namespace TwinTiles.Offers;

/// <summary>What the ad network is started with: the rewarded ad unit and the one mediated network's settings.</summary>
public sealed class AdSdkConfiguration
{
    public string adUnitId = string.Empty;
    public string logLevel = "debug";
    public bool allowLegitimateInterest = true;
    /// <summary>The mediated network's "contentUrl".</summary>
    public string contentUrl = string.Empty;
    /// <summary>The mediated network's "testDevices"; empty outside developer builds.</summary>
    public string[] testDevices = [];
}

/// <summary>
/// The advertising SDK as the game uses it: start-up, per ad unit a request, a readiness query and a show, and
/// its twelve events. Implementations raise the events on the main thread, from the frame loop.
/// </summary>
public interface IAdNetwork
{
    void InitializeSdk(AdSdkConfiguration configuration);
    bool IsSdkInitialized { get; }
    void LoadRewardedVideoPluginsForAdUnits(string[] adUnitIds);
    void LoadInterstitialPluginsForAdUnits(string[] adUnitIds);

    void RequestRewardedVideo(string adUnitId);
    bool HasRewardedVideo(string adUnitId);
    void ShowRewardedVideo(string adUnitId);

    void RequestInterstitialAd(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitialAd(string adUnitId);

    event Action<string>? OnInterstitialLoadedEvent;
    /// <summary>Ad unit, error text.</summary>
    event Action<string, string>? OnInterstitialFailedEvent;
    event Action<string>? OnInterstitialDismissedEvent;
    event Action<string>? OnInterstitialShownEvent;
    event Action<string>? OnRewardedVideoLoadedEvent;
    /// <summary>Ad unit, error text.</summary>
    event Action<string, string>? OnRewardedVideoFailedEvent;
    event Action<string>? OnRewardedVideoShownEvent;
    /// <summary>Ad unit, error text.</summary>
    event Action<string, string>? OnRewardedVideoFailedToPlayEvent;
    /// <summary>Ad unit, reward label, amount.</summary>
    event Action<string, string, float>? OnRewardedVideoReceivedRewardEvent;
    event Action<string>? OnRewardedVideoClosedEvent;
    event Action<string>? OnRewardedVideoLeavingApplicationEvent;
    event Action<string, AdImpression>? OnImpressionTrackedEvent;
}

/// <summary>The ad SDK's consent part: whether consent rules apply to the player, and the SDK's consent dialog.</summary>
public interface IAdConsent
{
    /// <summary>Whether consent rules apply to this player; null when the SDK cannot tell.</summary>
    bool? GdprApplies { get; }
    /// <summary>Asks for the dialog; <see cref="IsConsentDialogReady"/> turns true when it has come.</summary>
    void LoadConsentDialog();
    bool IsConsentDialogReady { get; }
    void ShowConsentDialog();
}
