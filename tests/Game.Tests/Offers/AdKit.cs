/*
 * Gives the ad tests an ad network that records instead of acting, plus the table rows, systems
 * values and settings they run on. Commands sent to FakeAdNetwork append a line of text to Asked,
 * so a test reads there which calls came and in which order. Its readiness answers come from two
 * public fields that the test sets itself. AdKit's rows and pairs go into the model through
 * ModelKit, and its settings go to the AdLayer.
 */
using TwinTiles.Offers;
using TwinTiles.Server;

namespace TwinTiles.Tests.Offers;

/// <summary>An ad network that answers readiness as the test sets it and notes what was asked of it.</summary>
public sealed class FakeAdNetwork : IAdNetwork
{
    public bool RewardedReady, InterstitialReady;
    public readonly List<string> Asked = new();

    /// <summary>
    /// Takes effect at once, with no event to wait for. The test devices are joined with commas, so
    /// an empty list leaves "devices:" with nothing after it.
    /// </summary>
    public void InitializeSdk(AdSdkConfiguration configuration)
    {
        IsSdkInitialized = true;
        Asked.Add("init " + configuration.adUnitId + " devices:" + string.Join(",", configuration.testDevices));
    }

    public bool IsSdkInitialized { get; private set; }
    public void LoadRewardedVideoPluginsForAdUnits(string[] adUnitIds) => Asked.Add("plugins video " + string.Join(",", adUnitIds));
    public void LoadInterstitialPluginsForAdUnits(string[] adUnitIds) => Asked.Add("plugins interstitial " + string.Join(",", adUnitIds));
    public void RequestRewardedVideo(string adUnitId) => Asked.Add("request video " + adUnitId);
    /// <summary>
    /// Ignores the unit id and earlier requests: RequestRewardedVideo does not make a video ready,
    /// the test must set RewardedReady.
    /// </summary>
    public bool HasRewardedVideo(string adUnitId) => RewardedReady;
    public void ShowRewardedVideo(string adUnitId) => Asked.Add("show video " + adUnitId);
    public void RequestInterstitialAd(string adUnitId) => Asked.Add("request interstitial " + adUnitId);
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;
    public void ShowInterstitialAd(string adUnitId) => Asked.Add("show interstitial " + adUnitId);

#pragma warning disable CS0067 // the fake raises none of them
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
    public event Action<string>? OnRewardedVideoLeavingApplicationEvent;
    public event Action<string, AdImpression>? OnImpressionTrackedEvent;
#pragma warning restore CS0067
}

/// <summary>Rows and systems values for ad tests.</summary>
public static class AdKit
{
    /// <summary>
    /// The member names become the column names, hence week_days and daily_limit. The default
    /// reward "2:0:100" is 100 coins.
    /// </summary>
    public static object Row(int id, int type, int group = 1, int tier = 0, string history = "0", string weekDays = "0,1,2,3,4,5,6", int rate = 1000,
        int dailyLimit = 3, string itemIds = "2:0:100") => new
    {
        id, type, group, tier, history, week_days = weekDays, rate, daily_limit = dailyLimit, proc_svr = 0, item_ids = itemIds,
    };

    /// <summary>
    /// AdPlaybackTests switches adverts off by leaving out the version key.
    /// </summary>
    public static readonly (string key, string value)[] On =
    {
        ("advertise_enable_min_client_version_google", "1.0.0"),
        ("advertise_enable_list", "message,heart_lack,strawberry_lack,floating_icon,stage_clear,roulette,kitchen_event,rainbow_time"),
    };

    /// <summary>
    /// Builds a new object on every read, so a change to one does not reach the next reader.
    /// </summary>
    public static AdvertiseSettings Settings => new()
    {
        rewardVideoAdUnitId = "0123456789abcdef0123456789abcdef", interstitialAdUnitId = "fedcba9876543210fedcba9876543210",
        testDeviceId = "0123456789ABCDEF0123456789ABCDEF", contentUrl = "http://127.0.0.1/",
    };
}
