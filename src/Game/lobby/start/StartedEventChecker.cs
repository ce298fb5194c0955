using TwinTiles.Events.Banana;
using TwinTiles.Events.Cookiehouse;
using TwinTiles.Data.Model;
using TwinTiles.Economy;
using TwinTiles.Events.Beanstalk;
using TwinTiles.Events.Cookingbattle;
using TwinTiles.Events.Core;
using TwinTiles.Events.Daily;
using TwinTiles.Events.Kitchen;
using TwinTiles.Events.Starcafe;
using TwinTiles.Offers;
using TwinTiles.Events.Waffle;

namespace TwinTiles.Lobby.Start;

/// <summary>
/// Brings the live events and offers up to date at each lobby entry and world switch, before the start popups:
/// 22 initialisations in a fixed order, each started only once the one before called back, so that their
/// requests, spinners and popups never overlap. A new checker serves each run.
/// </summary>
public class StartedEventChecker
{
    public delegate void CheckEventMethod();

    private readonly Queue<CheckEventMethod> _checkEventQueue = new();
    private Action? _callback;
    // Continuations coming in while an entry runs: taken by the loop below, so a run that completes at once
    // neither grows the stack nor runs the next entry from inside the previous one.
    private bool _running;
    private int _pending;
    private int _run;
    private readonly double _frameBudgetMs;
    private bool _resumeQueued;

    /// <param name="frameBudgetMs">
    /// When above 0, entries that call back at once go on in the next frame once this much of the frame went to
    /// them: the first entry's managers are made and read in a few frames instead of one long one. The order and
    /// the callbacks stay as they are.
    /// </param>
    /// <param name="alive">
    /// False once the lobby that started the run is gone: the run stops at its next step, since its late callbacks
    /// and its next frame outlive the lobby. None: the run always goes on.
    /// </param>
    public StartedEventChecker(double frameBudgetMs = 0, Func<bool>? alive = null)
    {
        _frameBudgetMs = frameBudgetMs;
        _alive = alive;
    }

    private readonly Func<bool>? _alive;

    /// <summary>True from <see cref="Check"/> until the caller was called back.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Starts the full queue; a run still going is dropped (its late callbacks do nothing).</summary>
    public void Check(Action? inCallback)
    {
        _run++;
        _callback = inCallback;
        _checkEventQueue.Clear();
        foreach (var entry in Entries()) _checkEventQueue.Enqueue(entry);
        IsRunning = true;
        _pending = 0;
        _resumeQueued = false;
        Next();
    }

    /// <summary>
    /// Drops the run: its entries still to come never start and its late callbacks do nothing. A return to the title
    /// calls it, since a run's next frame goes on from a routine that outlives the lobby.
    /// </summary>
    public void Stop()
    {
        _run++;
        _callback = null;
        _checkEventQueue.Clear();
        _pending = 0;
        _resumeQueued = false;
        IsRunning = false;
    }

    /// <summary>The entries in their order; tests put their own.</summary>
    protected virtual IEnumerable<CheckEventMethod> Entries() => new CheckEventMethod[]
    {
        CheckSpotEvent, CheckTimeEvent, CheckStarterPackOffer, CheckPreventPUOffer, CheckCookieHouseEvent,
        CheckVivozWaffleEvent, CheckCookingBattleEvent, CheckBananaContestEvent, CheckFailurePointOffer,
        CheckDiscountCoupon, CheckPeriInstantOffer, CheckUnlimitedEvent, CheckDailyRoulette, CheckPeriSaleOffer,
        CheckRainbowTime, CheckTimeEventOfferTree, CheckTimeEventOfferOcean, CheckKitchenEvent, CheckBeanstalkEvent,
        CheckOrupackOffer, CheckPeriTourOffer, CheckStarCafeEvent,
    };

    /// <summary>Runs the next entry, or calls the caller back once the queue is empty.</summary>
    public void Next()
    {
        _pending++;
        if (_running || _resumeQueued) return;
        Drain();
    }

    private void Drain()
    {
        if (_alive != null && !_alive())
        {
            if (IsRunning) Framework.Core.QelDebug.Log("[StartedEventChecker] the lobby is gone: the run stops.");
            Stop();
            return;
        }
        _running = true;
        int run = _run;
        long from = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            while (_pending > 0 && run == _run)
            {
                if (_frameBudgetMs > 0 && _checkEventQueue.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(from).TotalMilliseconds >= _frameBudgetMs
                    && Framework.Core.CoroutineManager.Instance is { } frames)
                {
                    _resumeQueued = true;
                    frames.StartCoroutine(ResumeNextFrame(run));
                    return;
                }
                _pending--;
                if (_checkEventQueue.Count > 0)
                {
                    _checkEventQueue.Dequeue()();
                    continue;
                }
                if (!IsRunning) continue;
                IsRunning = false;
                var callback = _callback;
                _callback = null;
                callback?.Invoke();
            }
        }
        finally
        {
            _running = false;
        }
        // A Check from inside an entry started a new run: carry it on here.
        if (run != _run && _pending > 0)
        {
            _pending--;
            Next();
        }
    }

    private System.Collections.IEnumerator ResumeNextFrame(int run)
    {
        yield return null;
        if (run != _run) yield break;
        _resumeQueued = false;
        if (!_running && _pending > 0) Drain();
    }

    /// <summary>A completion that goes on once only: a second call of the same entry's callback is dropped.</summary>
    protected Action Once()
    {
        int run = _run;
        bool done = false;
        return () =>
        {
            if (done || run != _run) return;
            done = true;
            Next();
        };
    }

    private Action<bool> OnceFlag()
    {
        var next = Once();
        return _ => next();
    }

    protected virtual void CheckSpotEvent() => SpotEventChecker.CheckSpotEvent(OnceFlag());

    protected virtual void CheckTimeEvent() => TimeEventChecker.ReceiveUnlimitedRewards(OnceFlag());

    protected virtual void CheckStarterPackOffer()
    {
        var next = Once();
        ServerModel.Instance.CheckStarterPack(offered =>
        {
            if (!offered || !PopupStarterPack.HasPack() || !LobbyPopups.Open("PopupStarterPack", null, next)) next();
        });
    }

    protected virtual void CheckPreventPUOffer() => PreventPULeaveOfferManager.Instance.Init(OnceFlag());

    protected virtual void CheckCookieHouseEvent() => GameEventManager.Get<CookieHouseEventManager>().Init(OnceFlag());

    protected virtual void CheckVivozWaffleEvent() => GameEventManager.Get<WaffleEventManager>().Init(OnceFlag());

    protected virtual void CheckCookingBattleEvent() => GameEventManager.Get<CookingBattleEventManager>().Init(OnceFlag());

    protected virtual void CheckBananaContestEvent() => GameEventManager.Get<BananaContestManager>().Init(OnceFlag());

    protected virtual void CheckFailurePointOffer() => GameEventManager.Get<FailurePointOfferManager>().Init(OnceFlag());

    protected virtual void CheckDiscountCoupon() => DiscountCouponManager.Instance.Init(OnceFlag());

    protected virtual void CheckPeriInstantOffer() => GameEventManager.Get<PeriInstantOfferManager>().Init(OnceFlag());

    protected virtual void CheckUnlimitedEvent()
    {
        GameEventManager.Get<UnlimitedStrawBerryEventManager>();
        GameEventManager.Get<UnlimitedHeartEventManager>();
        Once()();
    }

    protected virtual void CheckDailyRoulette() => DailyRouletteManager.Instance.CheckEvent(OnceFlag());

    protected virtual void CheckPeriSaleOffer() => GameEventManager.Get<PeriSaleOfferManager>().Init(OnceFlag());

    protected virtual void CheckRainbowTime() => GameEventManager.Get<RainbowTimeManager>().RefreshBannerIcon(Once());

    protected virtual void CheckTimeEventOfferTree() => TimeEventOfferTreeChecker.Instance.CheckOffer(Once());

    protected virtual void CheckTimeEventOfferOcean() => TimeEventOfferOceanChecker.Instance.CheckOffer(Once());

    protected virtual void CheckKitchenEvent() => GameEventManager.Get<KitchenEventManager>().Init(OnceFlag());

    protected virtual void CheckBeanstalkEvent() => GameEventManager.Get<BeanstalkEventManager>().Init(Once());

    protected virtual void CheckOrupackOffer() => GameEventManager.Get<OrupackManager>().UpdateState(Once());

    protected virtual void CheckPeriTourOffer() => GameEventManager.Get<PeriTourOfferManager>().Init(Once());

    protected virtual void CheckStarCafeEvent() => GameEventManager.Get<StarCafeEventManager>().Init(OnceFlag());
}
