/*
 * Counts failures on the top stage for each world and turns them into a timed two-pack offer.
 * ExitGame, reached at the end of a play, loads both records from the user flag, adds points and
 * may set _startOffer. The next Init in the lobby consumes that switch, stamps the offer's opening
 * time and stage, saves and shows the popup. FailurePointData holds one world's state and tells
 * from its stages and clock whether an offer is open; while either world's offer is open, neither
 * gathers points. Records are changed first and then written back together through FlagWrite.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Offers;

/// <summary>One world's failure points: the top stage being failed, since when, and the last offer's stages.</summary>
public sealed class FailurePointData
{
    public int failPoint;
    /// <summary>
    /// Zero means that no failure has been counted since the last reset, so the next one only
    /// starts the record.
    /// </summary>
    public int failStage;
    /// <summary>
    /// The start of the hours not yet turned into points; it moves forward as they are credited.
    /// </summary>
    public string failTime = string.Empty;
    public string offerPopupOpenTime = string.Empty;
    public int offerPopupStage;
    /// <summary>
    /// Set to offerPopupStage on purchase, which ends the offer. A later offer opens at a higher
    /// stage, so the old value then lies below it again.
    /// </summary>
    public int offerPaymentStage;

    /// <summary>The offer opened for this record is neither bought nor run out.</summary>
    public bool isProcessing => offerPaymentStage < offerPopupStage && GetRemainTime() > TimeSpan.Zero;

    /// <summary>
    /// Gives zero when no opening time can be read and a negative span once the offer has run out.
    /// Opened at 10:00 with four hours, it gives 1:30 at 12:30.
    /// </summary>
    public TimeSpan GetRemainTime()
    {
        if (ReadTime(offerPopupOpenTime) is not { } open) return TimeSpan.Zero;
        return TimeSpan.FromHours(FailurePointOfferManager.OfferTimeHour) - (TimeManager.localServerTime - open);
    }

    public static string WriteTime(DateTime t) => OfferJson.WriteTime(t);

    public static DateTime? ReadTime(string? text) => OfferJson.ReadTime(text);

    /// <summary>
    /// Numbers go out as text through N, and Read looks them up by the same keys, so a key must be
    /// renamed in both places or the saved value is lost.
    /// </summary>
    public JsonObject ToJson() => new()
    {
        ["failPoint"] = N(failPoint),
        ["failStage"] = N(failStage),
        ["failTime"] = failTime,
        ["offerPopupOpenTime"] = offerPopupOpenTime,
        ["offerPopupStage"] = N(offerPopupStage),
        ["offerPaymentStage"] = N(offerPaymentStage),
    };

    public void Read(JsonObject o)
    {
        failPoint = OfferJson.Int(o, "failPoint");
        failStage = OfferJson.Int(o, "failStage");
        failTime = OfferJson.Text(o, "failTime");
        offerPopupOpenTime = OfferJson.Text(o, "offerPopupOpenTime");
        offerPopupStage = OfferJson.Int(o, "offerPopupStage");
        offerPaymentStage = OfferJson.Int(o, "offerPaymentStage");
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The failure-point offer (event 6): failures of the top stage, and the hours between them, earn points; enough
/// points open a two-pack offer for some hours at the next lobby start, and the next one only stages later.
/// </summary>
public class FailurePointOfferManager : EventBase, StageEndEvents.IUpdater
{
    public const int EventId = 6;
    public const string MARKET_ITEM_ID_KEY = "fptpack";
    /// <summary>
    /// With the defaults here the first failure earns nothing, and 15 more within the same hour
    /// bring 15 * 4 = 60 points, so the sixteenth failure reaches the opening mark.
    /// </summary>
    public static int DEFAULT_POINT_PER_FAIL = 4;
    public static int DEFAULT_POINT_PER_HOUR = 1;
    public static int DEFAULT_OPEN_POINT = 60;
    public static int DEFAULT_OFFER_STAGE_GAP = 29;
    public static int DEFAULT_OFFER_TIME_HOUR = 4;

    public static int PointPerFail => Statics.Instance.systems.Get("fail_point_offer_point_per_fail", DEFAULT_POINT_PER_FAIL);
    public static int PointPerHour => Statics.Instance.systems.Get("fail_point_point_per_hour", DEFAULT_POINT_PER_HOUR);
    public static int OpenPoint => Statics.Instance.systems.Get("fail_point_open_point", DEFAULT_OPEN_POINT);
    public static int StageGap => Statics.Instance.systems.Get("fail_point_offer_stage_gap", DEFAULT_OFFER_STAGE_GAP);
    public static int OfferTimeHour => Statics.Instance.systems.Get("fail_point_offer_time_hour", DEFAULT_OFFER_TIME_HOUR);

    /// <summary>
    /// Saved under FOOD_TREE, and _dataSeason3 under FOOD_OCEAN. ExitGame picks this one for season
    /// 2 and the other for any other season.
    /// </summary>
    public FailurePointData _dataSeason2 = new();
    public FailurePointData _dataSeason3 = new();
    /// <summary>
    /// Held in memory only: FlagText leaves it out. The points are saved, though, so after a
    /// restart the next counted failure can raise it again.
    /// </summary>
    public bool _startOffer;

    public override int eventId => EventId;

    public override void Initialize()
    {
        base.Initialize();
        StageEndEvents.Register(StageEndEvents.Order.FailurePointOffer, this);
    }

    private bool Running => CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD);

    /// <summary>Both records from the model's flag; a flag that is absent or not an object leaves them as they are.</summary>
    public void Load()
    {
        if (OfferJson.ParseObject(UserFlag.GetFlag(UserFlag.EFlagKey.FAILURE_POINT_OFFER)?.value) is not { } o) return;
        if (o["FOOD_TREE"] is JsonObject tree) _dataSeason2.Read(tree);
        if (o["FOOD_OCEAN"] is JsonObject ocean) _dataSeason3.Read(ocean);
    }

    public string FlagText() => OfferJson.Write(new JsonObject { ["FOOD_TREE"] = _dataSeason2.ToJson(), ["FOOD_OCEAN"] = _dataSeason3.ToJson() });

    private Batch? FlagWrite() => Server.Server.Instance.userflag_update(null, UserFlag.EFlagKey.FAILURE_POINT_OFFER.ToString(), FlagText(), true);

    // ---- the end of a play

    void StageEndEvents.IUpdater.Append(StageEndContext context, JsonArray batch) => ExitGame(batch, context.Season, context.Result, context.Exit);

    public void ExitGame(JsonArray inBatch, int inSeason, EGameResult inResult, ExitGameData inExit)
    {
        if (!Running) return;
        Load();
        var played = inSeason == 2 ? _dataSeason2 : _dataSeason3;
        if (_dataSeason2.isProcessing || _dataSeason3.isProcessing) return;
        int top = ServerModel.Instance.CurrentSeasonUserStage;
        if (inResult == EGameResult.Fail && inExit.stageNum == top)
        {
            var now = TimeManager.localServerTime;
            if (played.failStage == 0)
            {
                played.failStage = inExit.stageNum;
                played.failTime = FailurePointData.WriteTime(now);
            }
            else
            {
                played.failPoint += PointPerFail;
                if (FailurePointData.ReadTime(played.failTime) is { } since)
                {
                    // Only whole hours count, and the clock advances by just those, so the rest
                    // carries over. With failTime at 10:00, a failure at 12:40 adds 2 points by
                    // default and moves failTime to 12:00, leaving 40 minutes for the next one.
                    int hours = (int)((now - since).TotalHours);
                    // If the clock has gone back, the hours are zero or negative, and this check
                    // keeps them from lowering the points.
                    if (PointPerHour * hours >= 1)
                    {
                        played.failPoint += PointPerHour * hours;
                        played.failTime = FailurePointData.WriteTime(since.AddHours(hours));
                    }
                }
            }
            // After an offer at stage 100 with a gap of 29, 129 < top must hold, so the next can
            // come from stage 130 on. Points keep adding up in between.
            if (played.failPoint >= OpenPoint && (played.offerPopupStage == 0 || played.offerPopupStage + StageGap < top)) _startOffer = true;
        }
        else if (inResult == EGameResult.Success && inExit.isLatestStageClear)
        {
            // Clearing the top stage starts the count afresh and cancels an offer still waiting
            // for the lobby. offerPopupStage stays, because the gap is measured from it.
            played.failPoint = 0;
            played.failStage = 0;
            played.failTime = string.Empty;
            played.offerPopupOpenTime = string.Empty;
            _startOffer = false;
        }
        // Joins the play's own batch instead of sending a request, and is written even when
        // neither branch changed anything.
        if (FlagWrite() is { } item) inBatch.Add(item.PublishToJsonClass());
    }

    // ---- the lobby

    public void Init(Action<bool>? inCallback)
    {
        Load();
        if (_startOffer)
        {
            _startOffer = false;
            SetOfferActive(inCallback);
            return;
        }
        // A repeated call only logs a warning and goes on to refresh the icon. The callback gets
        // false only when base.Init refuses.
        if (isInited) QelDebug.LogWarning("[FailurePointOfferManager] already inited");
        else if (base.Init()) isInited = true;
        else
        {
            inCallback?.Invoke(false);
            return;
        }
        CheckIcon();
        inCallback?.Invoke(true);
    }

    private void SetOfferActive(Action<bool>? inCallback)
    {
        var current = GameConfig.worldType == EWorldType.FOOD_TREE ? _dataSeason2 : _dataSeason3;
        foreach (var d in new[] { _dataSeason2, _dataSeason3 })
        {
            // Both worlds start again from zero points. failTime can stay, since a failStage of 0
            // makes the next failure overwrite it.
            d.failPoint = 0;
            d.failStage = 0;
        }
        // These fields must be set before FlagWrite, which serialises the records as they stand.
        current.offerPopupOpenTime = FailurePointData.WriteTime(TimeManager.localServerTime);
        current.offerPopupStage = ServerModel.Instance.CurrentSeasonUserStage;
        var batch = new JsonArray();
        if (FlagWrite() is { } item) batch.Add(item.PublishToJsonClass());
        Server.Server.Instance.batch(ok =>
        {
            if (!ok)
            {
                inCallback?.Invoke(true);
                return;
            }
            CheckIcon();
            ShowFailureOfferPopup(() => inCallback?.Invoke(true));
        }, batch);
    }

    /// <summary>The record whose offer is open: the tree's first, then the ocean's; none.</summary>
    public virtual FailurePointData? GetProcessingData() =>
        _dataSeason2.isProcessing ? _dataSeason2 : _dataSeason3.isProcessing ? _dataSeason3 : null;

    public void CheckIcon()
    {
        if (GetProcessingData() != null) MainUIController.Instance?.AddEvent(EventId, () => ShowFailureOfferPopup(null));
        else MainUIController.Instance?.RemoveEvent(EventId);
    }

    public void ShowFailureOfferPopup(Action? inCallback)
    {
        var data = GetProcessingData();
        if (data == null)
        {
            QelDebug.LogError("[FailurePointOfferManager] ProcessingData is null.");
            MainUIController.Instance?.RemoveEvent(EventId);
            inCallback?.Invoke();
            return;
        }
        // GetProcessingData has already required time left, so this catches only an offer that
        // runs out between the two clock reads.
        if (data.GetRemainTime() <= TimeSpan.Zero)
        {
            OfferPurchase.Alert("FAILURE_OFFER_FINISH");
            MainUIController.Instance?.RemoveEvent(EventId);
            inCallback?.Invoke();
            return;
        }
        if (PopupManager.Instance.Has<PopupFailurePointOffer>())
        {
            inCallback?.Invoke();
            return;
        }
        PopupManager.Instance.Show<PopupFailurePointOffer>(p => p.SetInfo(), param =>
        {
            if (param.TryGetValue(PopupFailurePointOffer.BUY, out var bought) && bought is true)
            {
                SimpleLoading.Show(true);
                data.offerPaymentStage = data.offerPopupStage;
                var batch = new JsonArray();
                if (FlagWrite() is { } item) batch.Add(item.PublishToJsonClass());
                // The result is ignored: either way the loading screen and the icon go and the
                // callback runs, so the caller is not left waiting.
                Server.Server.Instance.batch(_ =>
                {
                    SimpleLoading.Hide(false);
                    MainUIController.Instance?.RemoveEvent(EventId);
                    inCallback?.Invoke();
                }, batch);
                return;
            }
            inCallback?.Invoke();
        });
    }

    /// <summary>The two packs around the average spend, A never cheaper than B; null when the rows cannot make a pair.</summary>
    public virtual List<Payment>? GetOfferPayment()
    {
        var market = PaymentManager.marketType;
        // PickPair relies on this descending order.
        var rows = Statics.Instance.payment.data
            .Where(p => p != null && p.market == market && (p.market_item_id ?? string.Empty).Contains(MARKET_ITEM_ID_KEY, StringComparison.Ordinal))
            .OrderByDescending(p => p.price).ToList();
        if (rows.Count < 2)
        {
            QelDebug.LogErrorFormat("[FailurePointOfferManager] payment data list count is less than 2.(market_item_id_key: {0}, os: {1})", MARKET_ITEM_ID_KEY, market);
            return null;
        }
        return PickPair(rows, Cohort.GetAverageAmount());
    }

    /// <summary>From rows by price descending: the cheapest at or above the average and the dearest below it, or the nearest two.</summary>
    public static List<Payment>? PickPair(IReadOnlyList<Payment> byPriceDescending, int average)
    {
        // With prices 30, 20, 10 and 5 and an average of 12, lower is 10, 5 and upper, once
        // reversed, is 20, 30, so the pair is 20 and 10. An average of 3 leaves lower empty and
        // gives 10 and 5; an average of 50 leaves upper empty and gives 30 and 20. A price equal
        // to the average counts as upper.
        var lower = byPriceDescending.Where(p => p.price < average).ToList();
        var upper = byPriceDescending.Where(p => p.price >= average).Reverse().ToList();
        Payment? a, b;
        if (lower.Count > 0 && upper.Count > 0) (a, b) = (upper[0], lower[0]);
        else if (upper.Count >= 2) (a, b) = (upper[1], upper[0]);
        else if (lower.Count >= 2) (a, b) = (lower[0], lower[1]);
        else (a, b) = (null, null);
        // The two lists hold all the rows between them, so this happens only with fewer than two
        // rows.
        if (a == null || b == null)
        {
            QelDebug.LogErrorFormat("[FailurePointOfferManager] payment data is null: A: {0} / B: {1}", a?.id.ToString(CultureInfo.InvariantCulture) ?? "null",
                b?.id.ToString(CultureInfo.InvariantCulture) ?? "null");
            return null;
        }
        return new List<Payment> { a, b };
    }
}
