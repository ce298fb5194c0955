using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;

namespace TwinTiles.Economy;

// The store's start-up: the billing plugin, the products, and the purchases the server has not accepted yet.
public partial class PaymentManager
{
    /// <summary>How long a purchase waits for one server answer, and for the store (the player decides there).</summary>
    public static TimeSpan ServerWait { get; set; } = TimeSpan.FromSeconds(90);
    public static TimeSpan StoreWait { get; set; } = TimeSpan.FromMinutes(5);
    /// <summary>The error code of a store wait that ran out.</summary>
    public const int TimeoutErrorCode = -2;

    private readonly PaymentService _paymentService = new();
    private bool _testMode;
    private bool _purchasing;

    public static PaymentManager Instance => WorldState.Get<PaymentManager>();

    public PaymentService Service => _paymentService;

    /// <summary>True while a purchase runs.</summary>
    public static bool IsPurchasing => Instance._purchasing;

    /// <summary>Starts the billing plugin of the build's market.</summary>
    public static void Init(Action<bool>? inCallback, bool inTestMode)
    {
        Instance._testMode = inTestMode;
        Instance._paymentService.Init(inCallback, inTestMode);
    }

    public static void GetProductInfo(Action<bool, Dictionary<string, ProductInfo>, Dictionary<string, PurchaseInfo>>? inCallback, string[]? inItemIds, string[]? inSubsIds) =>
        Instance._paymentService.GetProductInfo(inCallback, inItemIds, inSubsIds, Instance._testMode);

    /// <summary>
    /// The market's product information, then the recovery of purchases the store completed and the server never
    /// accepted. True only when such purchases were found and all were accepted.
    /// </summary>
    public static void CheckUnfinishedPaymentWithGettingProductInfo(Action<bool> inCallback)
    {
        // The sheet's list is already in this build's form.
        var ids = Statics.Instance.payment.GetProductIdListByMarket(marketType).ToArray();
        GetProductInfo((ok, _, _) =>
        {
            Debug.Log("[PROC_UPDATE_INAPP_PRODUCTS] GetProductInfo : " + (ok ? "True" : "False"));
            if (!ok)
            {
                inCallback(false);
                return;
            }
            _ = ProcessUnfinishedPayment(inCallback);
        }, ids, null);
    }

    /// <summary>
    /// Finishes the store's unfinished purchases in order. A receipt accepted, or refused for good, is cleared; one that
    /// cannot be read is kept and passed over; the first acceptance that failed for now stops the round and leaves it and
    /// the rest with the store for a later one.
    /// </summary>
    public static async Task ProcessUnfinishedPayment(Action<bool> inCallback)
    {
        var self = Instance;
        var list = await Wait<UnfinishedPayment[]?>(done => self._paymentService.CheckUnfinishedPayment(done, self._testMode), ServerWait, null);
        if (list == null || list.Length == 0)
        {
            // An answer that was an error or never came says nothing about the store's orders: only a real empty list clears them.
            if (list != null) self._paymentService.ClearCacheAll();
            inCallback(false);
            return;
        }
        bool all = true;
        foreach (var p in list)
        {
            var outcome = await Wait(done => OnResponsedPurchase(done, p.order_id, p.productId, p.ticket, p.campain, p.signed_data, p.signature),
                ServerWait, AcceptOutcome.Failed);
            if (IsSettled(outcome)) self._paymentService.ClearCache(p.order_id);
            if (outcome == AcceptOutcome.Accepted) continue;
            all = false;
            // Only a failure for now stops the round; a refused or unreadable order does not hold the others back.
            if (outcome == AcceptOutcome.Failed) break;
        }
        inCallback(all);
    }

    /// <summary>Waits for a callback's answer, polling every 33 ms; after <paramref name="timeout"/> the answer is <paramref name="onTimeout"/>.</summary>
    private static async Task<T> Wait<T>(Action<Action<T>> start, TimeSpan timeout, T onTimeout)
    {
        bool done = false;
        T value = onTimeout;
        start(v =>
        {
            if (done) return;
            value = v;
            done = true;
        });
        var clock = EngineContext.Current.Clock;
        var until = clock.UtcNow + timeout;
        while (!done)
        {
            if (clock.UtcNow >= until)
            {
                Debug.LogWarning("[PAYMENT] no answer in time; the step ends as failed");
                done = true;
                return onTimeout;
            }
            await EngineTask.Delay(33);
        }
        return value;
    }
}
