/*
 * Loads, shows and settles rewarded videos and interstitials through _network, and logs the stages
 * of an ad's life. Init must run first: it hooks up the network's events, and requests are refused
 * before it. A play starts a show routine that waits for a loaded ad, records the placement,
 * reward row and callback in fields, then calls the network. The close or dismiss event starts a
 * second routine, which asks the server for the grant, calls the caller back and clears those
 * fields. Both kinds share _currentAdsType and _currentReward, so these describe one ad at a time.
 */
using System.Collections;
using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Offers;
using Server = TwinTiles.Server.Server;
using Placement = AdvertiseController.AD_Placement;
using AdType = AdvertiseController.Ad_Type;

// Start-up, the requests with their bounded retry, the plays and their grant request, and the log lines.
public sealed partial class AdLayer
{
    /// <summary>
    /// Unforced requests are refused once the count reaches this; a forced request or a show starts
    /// the count afresh.
    /// </summary>
    public const int REWARD_VIDEO_REQUEST_CNT_MAX = 3;
    public const int INTERSTITIAL_VIDEO_REQUEST_CNT_MAX = 3;
    public const string AgeGateTemplate = "Prefabs/PopupAgeGate_Vertical";
    /// <summary>
    /// Ten minutes between a failed load and its retry.
    /// </summary>
    private const float RetrySeconds = 600f;

    private bool _inited;
    private int _rewardVideoRequestCount, _interstitialRequestCount;
    private DateTime _rewardVideoLoadTime, _interstitialLoadTime;
    /// <summary>
    /// Anything but NONE means an ad was handed to the network and is not settled yet; the after-ad
    /// routines set it back once the caller has been told.
    /// </summary>
    private Placement _currentAdsType = Placement.NONE;
    private AdvertiseReward? _currentReward;
    private Action<bool, ItemIdsData>? _onFinishedRewardVideo;
    private Action? _onFinishedInterstitial;
    /// <summary>
    /// _isRewardFromClient is true when the caller named the items itself; then _itemIdsData, not
    /// the reward row, says what is asked of the server and reported back.
    /// </summary>
    private bool _isRewardedRewardVideo, _isOpenedInterstitial, _isRewardFromClient;
    private ItemIdsData _itemIdsData;
    /// <summary>
    /// The last impression the network reported, for either kind; it stays until the next one and
    /// goes out with the 'r' log lines.
    /// </summary>
    private AdImpression? _impressionData;
    private readonly CoroutineStarter _rewardShow = new(), _interstitialShow = new(), _rewardRetry = new(), _interstitialRetry = new();
    /// <summary>A show routine waiting for its ad: a new play of the kind ends it, its overlay and "not watched" to its caller.</summary>
    private sealed class Waiting
    {
        /// <summary>
        /// Tells the replaced caller that its play is over; null when an interstitial's caller
        /// passed no callback.
        /// </summary>
        public Action? end;
        /// <summary>
        /// True while this routine's loading overlay is up, so EndWaiting does not hide one it
        /// never showed.
        /// </summary>
        public bool overlay;
    }

    private Waiting? _waitingReward, _waitingInterstitial;

    public bool IsInited => _inited;
    public int RewardVideoRequestCount => _rewardVideoRequestCount;
    public int InterstitialRequestCount => _interstitialRequestCount;
    /// <summary>An ad is on screen or its end is being handled.</summary>
    public bool IsPlaying => _currentAdsType != Placement.NONE || _waitingReward != null || _waitingInterstitial != null;

    /// <summary>
    /// Load times and their age are both taken from this clock; mixing in server time would skew
    /// the age.
    /// </summary>
    private static DateTime DeviceNow => EngineContext.Current.Clock.UtcNow.UtcDateTime;
    /// <summary>
    /// CoroutineManager must exist before a play, a retry or an after-ad step starts; the ! is no
    /// run-time check.
    /// </summary>
    private static MonoBehaviour Runner => CoroutineManager.Instance!;

    /// <summary>
    /// The market name is lower-cased into the key: a market "Abc" reads
    /// "mopub_reward_ad_unit_id_abc". The settings file's unit serves when the key gives nothing.
    /// It is looked up at each read, so new statics count from the next use.
    /// </summary>
    public string RewardAdUnitID =>
        S.systems.Get("mopub_reward_ad_unit_id_" + PaymentManager.marketType.ToLowerInvariant(), _settings.rewardVideoAdUnitId) ?? _settings.rewardVideoAdUnitId;

    public string InterstitialAdUnitID =>
        S.systems.Get("mopub_interstitial_ad_unit_id_" + PaymentManager.marketType.ToLowerInvariant(), _settings.interstitialAdUnitId) ?? _settings.interstitialAdUnitId;

    // ---- start-up ----

    public void Init(Action? inCallback)
    {
        // A repeated call must not subscribe the handlers again, or each event would be handled
        // twice; its callback still runs.
        if (_inited) QelDebug.Log("[AdvertiseController] : Already Inited ");
        else
        {
            _inited = true;
            _rewardVideoRequestCount = 0;
            _interstitialRequestCount = 0;
            InitAd();
        }
        // Runs once the SDK's start has been asked for; it is no sign that an ad has loaded.
        inCallback?.Invoke();
    }

    private void InitAd()
    {
        // The handlers are attached before InitializeSdk, so an event raised during start-up
        // already finds them.
        _network.OnInterstitialLoadedEvent += OnInterstitialLoaded;
        _network.OnInterstitialFailedEvent += OnInterstitialFailedEvent;
        _network.OnInterstitialDismissedEvent += OnInterstitialDismissedEvent;
        _network.OnInterstitialShownEvent += OnInterstitialShownEvent;
        _network.OnRewardedVideoLoadedEvent += OnRewardedVideoLoadedEvent;
        _network.OnRewardedVideoFailedEvent += OnRewardedVideoFailedEvent;
        _network.OnRewardedVideoShownEvent += OnRewardedVideoShownEvent;
        _network.OnRewardedVideoFailedToPlayEvent += OnRewardedVideoFailedToPlayEvent;
        _network.OnRewardedVideoReceivedRewardEvent += OnRewardedVideoReceivedRewardEvent;
        _network.OnRewardedVideoClosedEvent += OnRewardedVideoClosedEvent;
        _network.OnRewardedVideoLeavingApplicationEvent += OnRewardedVideoLeavingApplicationEvent;
        _network.OnImpressionTrackedEvent += OnImpressionTrackedEvent;
        InitializeSdk(RewardAdUnitID);
    }

    private void InitializeSdk(string adUnitId)
    {
        _network.InitializeSdk(new AdSdkConfiguration
        {
            adUnitId = adUnitId,
            contentUrl = _settings.contentUrl,
            testDevices = QelBuildSettings.IsDev && _settings.testDeviceId.Length > 0 ? [_settings.testDeviceId] : [],
        });
        _network.LoadRewardedVideoPluginsForAdUnits([RewardAdUnitID]);
        _network.LoadInterstitialPluginsForAdUnits([InterstitialAdUnitID]);
    }

    public void CheckAds()
    {
        if (!EnableSystem) return;
        // Forced, so a count used up by failed loads does not block these requests.
        RequestRewardVideo(true);
        RequestInterstitial(true);
    }

    // ---- requests ----

    public void RequestRewardVideo(bool inForce) => Request(AdType.Reward, inForce);

    public void RequestInterstitial(bool inForce) => Request(AdType.Interstitial, inForce);

    /// <summary>A request of the kind; unforced ones stop after three since the count was last reset.</summary>
    private void Request(AdType kind, bool inForce)
    {
        bool video = kind == AdType.Reward;
        var tag = video ? "[AdvertiseController::RequestRewardVideo]" : "[AdvertiseController::RequestInterstitial]";
        if (!_inited)
        {
            Debug.Log(tag + " AdvertiseController is not initialized.");
            return;
        }
        // A ref to the kind's own field, so the reset and the increment below change the stored
        // count and not a copy.
        ref int count = ref video ? ref _rewardVideoRequestCount : ref _interstitialRequestCount;
        // A forced request leaves the count at 1. If it fails, the unforced retries raise it to 2
        // and then 3, and the one after that is refused, which ends the chain until the next
        // reset.
        if (inForce) count = 0;
        else if (count >= (video ? REWARD_VIDEO_REQUEST_CNT_MAX : INTERSTITIAL_VIDEO_REQUEST_CNT_MAX))
        {
            Debug.Log(tag + " the request fill count is full.");
            return;
        }
        Debug.Log(tag);
        count++;
        // A load is not tied to a placement yet, hence NONE; -1 stands for no reason.
        SendLogData(kind, Placement.NONE, 'l', -1);
        if (video) _network.RequestRewardedVideo(RewardAdUnitID);
        else _network.RequestInterstitialAd(InterstitialAdUnitID);
    }

    private void OnRewardedVideoLoadedEvent(string adUnitId)
    {
        Debug.Log("[AdvertiseController::OnRewardedVideoLoadedEvent]");
        // IsAvailable ends by asking the network for a ready ad, so a fresh load can bring up the
        // mailbox message and the lobby icon; both are checked again here.
        Runner.StartCoroutine(NextFrame(() =>
        {
            Debug.Log("[AdxController] Adx_onAdLoaded");
            _rewardVideoLoadTime = DeviceNow;
            CheckMessageAds(false);
            CheckFloatingIconAds();
            Debug.Log("[AdxController] OnLoadedAsync // OnLoadComplete");
        }));
    }

    private void OnInterstitialLoaded(string adUnitId)
    {
        Debug.Log("[AdvertiseController::OnInterstitialLoaded]");
        // Starts the caching time that IsLoadedInterstitialValid measures.
        _interstitialLoadTime = DeviceNow;
    }

    private void OnRewardedVideoFailedEvent(string adUnitId, string errorMsg)
    {
        Debug.Log("[AdvertiseController::OnRewardedVideoFailedEvent] - adUnitID : " + adUnitId + ", errorMsg : " + errorMsg);
        // Reason 2 goes with a failed load, 3 with a failed play. The placement is that of the ad
        // being played, NONE if there is none.
        SendLogData(AdType.Reward, _currentAdsType, 'f', 2);
        // Unforced, so that the count can end a run of failures.
        _rewardRetry.Start(Runner, Retry(() => RequestRewardVideo(false)));
    }

    private void OnInterstitialFailedEvent(string adUnitId, string errorMsg)
    {
        Debug.Log("[AdvertiseController::OnInterstitialFailedEvent] - adUnitID : " + adUnitId + ", errorMsg : " + errorMsg);
        SendLogData(AdType.Interstitial, _currentAdsType, 'f', 2);
        _interstitialRetry.Start(Runner, Retry(() => RequestInterstitial(false)));
    }

    private static IEnumerator Retry(Action request)
    {
        // Real seconds, so a changed time scale does not stretch or shorten the wait.
        yield return new WaitForSecondsRealtime(RetrySeconds);
        request();
    }

    private static IEnumerator NextFrame(Action then)
    {
        // The one-frame pause lets the network's event return before the action runs.
        yield return null;
        then();
    }

    /// <summary>Whole minutes since the load below "advertise_caching_time", on the device clock.</summary>
    public bool IsLoadedRewardVideoValid() => (int)(DeviceNow - _rewardVideoLoadTime).TotalMinutes < S.systems.Get("advertise_caching_time", 60);

    /// <summary>
    /// The cast drops the fraction: with the default 60, an ad loaded 59 minutes 59 seconds ago
    /// counts as 59 and is valid, and at 60 minutes it is not.
    /// </summary>
    public bool IsLoadedInterstitialValid() => (int)(DeviceNow - _interstitialLoadTime).TotalMinutes < S.systems.Get("advertise_caching_time", 60);

    // ---- rewarded videos ----

    public void PlayRewardVideo(Placement adsType, Action<bool, ItemIdsData>? onFinished, Action? onLoadTimeout, Action? onAgeGateNotPassed) =>
        PlayRewardVideo(adsType, null, onFinished, onLoadTimeout, onAgeGateNotPassed);

    /// <summary>
    /// The caller hears onFinished with the result, onLoadTimeout when no ad came in time, or
    /// onAgeGateNotPassed when the popup's answer does not allow the play. itemIds names the items
    /// to grant; null leaves them to the reward row.
    /// </summary>
    public void PlayRewardVideo(Placement adsType, ItemIdsData? itemIds, Action<bool, ItemIdsData>? onFinished, Action? onLoadTimeout, Action? onAgeGateNotPassed)
    {
        if (!EnableSystem)
        {
            // A caller waiting for the end must hear of it.
            Debug.Log("[AdvertiseController::PlayRewardVideo] ads are disabled");
            onFinished?.Invoke(false, default);
            return;
        }
        void PlayStep()
        {
            _isRewardFromClient = itemIds != null;
            _itemIdsData = itemIds ?? default;
            // The earlier waiter must be ended before the new one takes the field; overwritten
            // first, its caller would not be told.
            EndWaiting(ref _waitingReward);
            var waiting = _waitingReward = new Waiting { end = () => onFinished?.Invoke(false, default) };
            _rewardShow.Start(Runner, Co_ShowRewardVideo(waiting, adsType, onFinished, onLoadTimeout));
        }
        var gate = AgeGateManager.Instance;
        // With the gate off or already passed the play starts at once; otherwise PlayStep runs
        // later, from the popup's callback, if the answer allows it.
        if (!gate.IsEnabled || gate.IsPassed)
        {
            PlayStep();
            return;
        }
        gate.ShowPopup(AgeGateTemplate, Vector2.Zero, _ =>
        {
            // The answer can change what IsAvailable says, so the icon is refreshed whether or not
            // the play goes on.
            CheckFloatingIconAds();
            if (gate.IsPassed && gate.Age >= gate.BasisAge) PlayStep();
            else onAgeGateNotPassed?.Invoke();
        });
    }

    /// <summary>Ends a show routine that still waits for its ad: its overlay goes and its caller hears "not watched".</summary>
    private static void EndWaiting(ref Waiting? waiting)
    {
        var ended = waiting;
        // Cleared before the callback runs, so a callback that starts another play does not find
        // and end this same waiter again.
        waiting = null;
        if (ended == null) return;
        if (ended.overlay) SimpleLoading.Hide(false);
        ended.end?.Invoke();
    }

    /// <summary>Waits for a loaded ad of the kind behind the overlay; false after the time-out (the overlay is gone then too).</summary>
    private IEnumerator WaitForLoad(Waiting waiting, bool cacheValid, Func<bool> loaded, Action forceRequest, Action<bool> done)
    {
        // A present ad within the caching time is used at once, with no overlay and no new
        // request.
        if (cacheValid && loaded())
        {
            // The result leaves through done, because an iterator can neither return a value nor
            // take ref or out parameters.
            done(true);
            yield break;
        }
        SimpleLoading.Show(true);
        // Marks the overlay as this waiter's, so a new play that replaces the routine can take it
        // down.
        waiting.overlay = true;
        forceRequest();
        // The loop looks once a second: with 10, the wait is given up when the tenth pause ends,
        // about ten seconds after the request.
        int timeout = S.systems.Get("advertise_load_timeout", 10), waits = 0;
        while (!loaded())
        {
            yield return new WaitForSecondsRealtime(1f);
            if (++waits >= timeout)
            {
                // The flag drops before the hide, so EndWaiting cannot hide the overlay a second
                // time.
                waiting.overlay = false;
                SimpleLoading.Hide(false);
                done(false);
                yield break;
            }
        }
        waiting.overlay = false;
        SimpleLoading.Hide(false);
        done(true);
    }

    private IEnumerator Co_ShowRewardVideo(Waiting waiting, Placement adsType, Action<bool, ItemIdsData>? onFinished, Action? onLoadTimeout)
    {
        bool ready = false;
        // This routine goes on when the nested wait has ended; ready then holds its answer.
        yield return WaitForLoad(waiting, IsLoadedRewardVideoValid(), () => _network.HasRewardedVideo(RewardAdUnitID), () => RequestRewardVideo(true), r => ready = r);
        // From here on this is no longer a waiter, so a later play does not report "not watched"
        // on its behalf.
        _waitingReward = null;
        if (!ready)
        {
            // Takes the place of onFinished, which is not called on this path.
            onLoadTimeout?.Invoke();
            yield break;
        }
        var reward = GetAdReward(adsType);
        if (reward == null)
        {
            // The row went between the caller's check and the play (a new day): nothing to show or grant.
            Debug.LogWarning("[AdvertiseController::ShowRewardVideo] no reward row for " + adsType);
            onFinished?.Invoke(false, default);
            yield break;
        }
        SoundManager.Instance.PauseAll();
        // The fields are filled before the show, because the network's event handlers and
        // Co_AfterRewardVideo read them.
        _currentAdsType = adsType;
        _currentReward = reward;
        Debug.Log("[AdxController] CurrentReward.id = " + reward.id);
        _onFinishedRewardVideo = onFinished;
        SendLogData(AdType.Reward, adsType, 's', -1);
        ShowRewardVideo();
    }

    private void ShowRewardVideo()
    {
        // Cleared before the show, so a reward event from an earlier video cannot count for this
        // one.
        _isRewardedRewardVideo = false;
        // A show gives the unforced requests their full three again.
        _rewardVideoRequestCount = 0;
        _network.ShowRewardedVideo(RewardAdUnitID);
    }

    private void OnRewardedVideoShownEvent(string adUnitId) => Debug.Log("[AdvertiseController::OnRewardedVideoShownEvent]");

    private void OnRewardedVideoReceivedRewardEvent(string adUnitId, string label, float amount)
    {
        Debug.Log("[AdxController::Adx_onRewardVideoRewarded]");
        // The reward is only noted here; the grant is asked for after the close event.
        _isRewardedRewardVideo = true;
        SendLogData(AdType.Reward, _currentAdsType, 'r', -1);
    }

    private void OnRewardedVideoFailedToPlayEvent(string adUnitId, string errorMsg)
    {
        Debug.Log("[AdvertiseController::OnRewardedVideoFailedToPlayEvent]");
        SendLogData(AdType.Reward, _currentAdsType, 'f', 3);
    }

    private void OnRewardedVideoLeavingApplicationEvent(string adUnitId) { }

    private void OnImpressionTrackedEvent(string adUnitId, AdImpression impression) => _impressionData = impression;

    private void OnRewardedVideoClosedEvent(string adUnitId)
    {
        Debug.Log("[AdvertiseController::OnRewardedVideoClosedEvent]");
        SendLogData(AdType.Reward, _currentAdsType, 'c', -1);
        // The flag goes in by value and is then cleared, so a reward event that arrives after the
        // close sets it anew and Co_AfterRewardVideo can still pick it up.
        Runner.StartCoroutine(Co_AfterRewardVideo(_isRewardedRewardVideo));
        _isRewardedRewardVideo = false;
    }

    private IEnumerator Co_AfterRewardVideo(bool completed)
    {
        yield return null;
        // With no ad to settle there is nobody to tell or pay; this just asks for the next video
        // if none is ready.
        if (_currentAdsType == Placement.NONE || _currentReward == null)
        {
            if (!_network.HasRewardedVideo(RewardAdUnitID)) RequestRewardVideo(true);
            yield break;
        }
        // Row and callback are taken into locals before the waits below, which fixes here what is
        // paid and who is told.
        var row = _currentReward;
        var onFinished = _onFinishedRewardVideo;
        SimpleLoading.Show(true);
        if (!completed)
        {
            // A reward event just after the close still counts.
            yield return new WaitForSecondsRealtime(1f);
            completed = _isRewardedRewardVideo;
        }
        SoundManager.Instance.ResumeAll();
        Debug.Log("[AdxController] OnFinishedAync // isCompleted = " + (completed ? "True" : "False"));
        var reward = default(ItemIdsData);
        if (completed)
        {
            // A watched message is used up: its stored window is dropped, and CheckMessageAds may
            // then open a new one.
            if (_currentAdsType == Placement.MESSAGE) CheckMessageAds(true);
            bool answered = false, granted = false;
            // The server decides on the grant. Item ids go along when the caller named them;
            // otherwise null is sent and the row's id alone names the reward.
            Server.Instance.ad_reward(ok => { answered = true; granted = ok; }, row.id, _isRewardFromClient ? _itemIdsData.GetItemIds() : null);
            while (!answered) yield return null;
            // A refused grant is not reported as paid: the error policy has told the player.
            if (granted) reward = _isRewardFromClient ? _itemIdsData : new ItemIdsData(row.item_ids);
            else completed = false;
        }
        // The finally block runs even if the caller's callback throws; without it IsPlaying would
        // stay true and the overlay would stay up.
        try
        {
            // IsPlaying is still true during this call, as the fields are cleared after it.
            onFinished?.Invoke(completed, reward);
        }
        finally
        {
            _currentAdsType = Placement.NONE;
            _currentReward = null;
            _onFinishedRewardVideo = null;
            SimpleLoading.Hide(false);
            if (!_network.HasRewardedVideo(RewardAdUnitID)) RequestRewardVideo(true);
        }
    }

    // ---- interstitials ----

    public void PlayInterstitial(Placement adsType, Action? onFinished, Action? onLoadTimeout)
    {
        if (!EnableSystem)
        {
            // With ads disabled the caller goes on at once, just as after an ad.
            onFinished?.Invoke();
            return;
        }
        EndWaiting(ref _waitingInterstitial);
        var waiting = _waitingInterstitial = new Waiting { end = onFinished };
        _interstitialShow.Start(Runner, Co_ShowInterstitial(waiting, adsType, onFinished, onLoadTimeout));
    }

    private IEnumerator Co_ShowInterstitial(Waiting waiting, Placement adsType, Action? onFinished, Action? onLoadTimeout)
    {
        // Without a started SDK no ad can come, so the play counts as finished and the caller is
        // not held up.
        if (!_network.IsSdkInitialized)
        {
            QelDebug.Log("[AdvertiseController::ShowInterstitial] initialise the ad SDK first.");
            // Cleared before the callback, so a play started from it does not call the same
            // onFinished once more.
            _waitingInterstitial = null;
            onFinished?.Invoke();
            yield break;
        }
        yield return null;
        bool ready = false;
        yield return WaitForLoad(waiting, IsLoadedInterstitialValid(), () => _network.IsInterstitialReady(InterstitialAdUnitID), () => RequestInterstitial(true), r => ready = r);
        _waitingInterstitial = null;
        if (!ready)
        {
            onLoadTimeout?.Invoke();
            yield break;
        }
        SoundManager.Instance.PauseAll();
        _currentAdsType = adsType;
        // Null is allowed here, unlike for a video: an interstitial with no reward row is still
        // shown and pays nothing.
        _currentReward = GetAdReward(adsType);
        Debug.Log("[AdxController] CurrentReward.id = " + _currentReward?.id);
        _onFinishedInterstitial = onFinished;
        ShowInterstitial();
    }

    private void ShowInterstitial()
    {
        // Lets one dismissal through for each show; a repeated event finds the flag down and is
        // ignored.
        _isOpenedInterstitial = true;
        _interstitialRequestCount = 0;
        SendLogData(AdType.Interstitial, _currentAdsType, 's', -1);
        _network.ShowInterstitialAd(InterstitialAdUnitID);
    }

    /// <summary>
    /// An interstitial logs 'c' when shown and 'r' when dismissed, whereas a video logs 'c' at its
    /// close and 'r' at its reward.
    /// </summary>
    private void OnInterstitialShownEvent(string adUnitId) => SendLogData(AdType.Interstitial, _currentAdsType, 'c', -1);

    private void OnInterstitialDismissedEvent(string adUnitId)
    {
        Debug.Log("[AdvertiseController::OnInterstitialDismissedEvent]");
        if (!_isOpenedInterstitial) return;
        SendLogData(AdType.Interstitial, _currentAdsType, 'r', -1);
        _isOpenedInterstitial = false;
        Runner.StartCoroutine(Co_AfterInterstitial());
    }

    private IEnumerator Co_AfterInterstitial()
    {
        yield return null;
        if (_currentAdsType != Placement.NONE)
        {
            var onFinished = _onFinishedInterstitial;
            SimpleLoading.Show(true);
            SoundManager.Instance.ResumeAll();
            if (_currentReward is { } row)
            {
                bool answered = false;
                // Either answer ends the wait: onFinished carries no result, so a refusal is not
                // passed on.
                Server.Instance.ad_reward(_ => answered = true, row.id, null);
                while (!answered) yield return null;
            }
            try
            {
                onFinished?.Invoke();
            }
            finally
            {
                _currentAdsType = Placement.NONE;
                _currentReward = null;
                _onFinishedInterstitial = null;
                SimpleLoading.Hide(false);
            }
        }
        // Reached with or without an ad to settle, so the next play has a chance to find one
        // loaded.
        if (!_network.IsInterstitialReady(InterstitialAdUnitID)) RequestInterstitial(true);
    }

    // ---- logs ----

    public void SendLogData(AdType type, Placement placement, char state, int reason)
    {
        // A load's retry outlives a return to the title: with no session its line would name nobody's account, or an
        // account another device took meanwhile.
        if (string.IsNullOrEmpty(ServerRequestManager.Instance.userId))
        {
            Debug.Log("[AdvertiseController::SendLogData] no session: ad log " + state + " not sent.");
            return;
        }
        LogCall(type, placement, state, reason, false);
    }

    /// <summary>
    /// Makes the same line as SendLogData but with isBatch set, and hands it back as JSON, or null
    /// when no batch results. There is no session check here.
    /// </summary>
    public JsonObject? GetLogDataBatchCall(AdType type, Placement placement, char state, int reason) =>
        LogCall(type, placement, state, reason, true)?.PublishToJsonClass();

    /// <summary>'r' carries the impression, 'f' the reason, both with "place"; the others no "vars" and no "place" for -1.</summary>
    private Batch? LogCall(AdType type, Placement placement, char state, int reason, bool isBatch)
    {
        long tier = QelGsExtension.ToInt(ServerModel.Instance.tier_info.tier);
        var evt = state.ToString();
        // For example, 'f' with reason 2 sends the reason, while 's' with -1 takes the last case,
        // which passes no reason on.
        return state switch
        {
            'r' => Server.Instance.logs_ad(null, (long)type, evt, tier, (long)placement, _impressionData, isBatch),
            'f' => Server.Instance.logs_ad(null, (long)type, evt, tier, (long)placement, reason, isBatch),
            _ => Server.Instance.logs_ad(null, (long)type, evt, tier, (long)placement, isBatch),
        };
    }
}
