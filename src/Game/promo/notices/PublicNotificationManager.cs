/*
 * Connects the notice library to the game: a manager object downloads raw bytes in a coroutine,
 * and a static class supplies it with the game's clock, market, player data and promotion calls.
 * Init comes first, since it sets the host and callbacks and clears the loaded flag.
 * CheckPublicNotification then keeps the caller's continuation, loads the documents behind a
 * loading screen if that has not been done, and passes to OpenNotificationPopup, which sets the
 * filters and shows the popup. The continuation and the flag live together in one Slot held by the
 * world state.
 */
using System.Collections;
using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;
using GameDeploy = TwinTiles.Framework.Core.EDeploy;

namespace TwinTiles.Promo.QELKVR;

/// <summary>The game's notice manager: one persistent object that downloads through the engine's web requests.</summary>
public sealed class PublicNotificationManager : BasePublicNotificationManager
{
    public const string GameObjectName = "PublicNotificationData";

    public static PublicNotificationManager instance => KeptComponent<PublicNotificationManager>.Get(GameObjectName);

    /// <summary>
    /// Reports through the callback once on each path: null for a refused address or a failed
    /// request, otherwise the downloaded bytes.
    /// </summary>
    protected override IEnumerator CoDownloadData(Action<DownloadResult?> callback, string url, int timeOutSeconds, EWebRequestHeaderType headerType)
    {
        if (!IsWebAddress(url))
        {
            Debug.LogError("[PublicNotificationManager::CoDownloadData] [Error] not an http(s) address");
            callback(null);
            yield break;
        }
        // Disposed when the coroutine ends, on success or failure, so the bytes are read and
        // handed over before that.
        using var request = NetRequest.Get(url);
        // Any other header type leaves Content-Type unset.
        if (headerType == EWebRequestHeaderType.JSON) request.SetRequestHeader("Content-Type", "application/json");
        else if (headerType == EWebRequestHeaderType.IMAGE) request.SetRequestHeader("Content-Type", "image");
        request.timeout = timeOutSeconds;
        request.SendWebRequest();
        while (!request.isDone) yield return null;
        // An answer with a status of 400 or more counts as a failure even if the transfer itself
        // succeeded.
        if (request.result != NetRequestResult.Success || request.responseCode >= 400)
        {
            // Without an error text from the request, the status stands in, as "HTTP 404".
            var error = request.error ?? ("HTTP " + request.responseCode.ToString(CultureInfo.InvariantCulture));
            Debug.LogError(error);
            Debug.LogError("[PublicNotificationManager::CoDownloadData] [Error] " + error);
            callback(null);
            yield break;
        }
        callback(new DownloadResult(request.downloadedData));
    }
}

/// <summary>
/// Binds the notice library to the game: its clock, build, market, player tier and age, sounds and the
/// cross-promotion library; loads the documents once per start-up and shows the notices of a placement.
/// </summary>
public static class PublicNotificationManagerExt
{
    public const int LoadTimeOutSeconds = 20;
    public const string CountryCode = "kr";

    /// <summary>
    /// Kept in the world state rather than in static fields, so the values belong to the current
    /// world.
    /// </summary>
    private sealed class Slot
    {
        public Action? onNext;
        public bool isDataLoaded;
    }

    private static Slot S => WorldState.Get<Slot>();

    public static bool IsDataLoaded => S.isDataLoaded;

    /// <summary>Once per start-up, after the app controllers are registered.</summary>
    public static void Init()
    {
        // Makes the next CheckPublicNotification load the documents again.
        S.isDataLoaded = false;
        var manager = PublicNotificationManager.instance;
        manager.HostAddress = HostAddress();
        manager.Initialize(InGetCurrentTime, InCheckXpromo, InOpenXpromo);
        manager.OnPlayButtonSfx = PlaySound;
        manager.OnPlayPopupSfx = PlaySound;
    }

    /// <summary>The notice host: the setting's address, else the game server in use (the local one serves the notices).</summary>
    public static string HostAddress()
    {
        var configured = TwinTiles.Server.ApiSpec.Instance.noticeHostUrl;
        // Trimming first avoids a double slash, whether or not the server address ends in one.
        // Reading Url can block while the embedded server is still starting. Without an address
        // the result is just "/notices/", since a null joins as empty text.
        var host = !string.IsNullOrEmpty(configured) ? configured : TwinTiles.Server.GameServerAddress.Current.Url?.TrimEnd('/') + "/notices/";
        return host!.EndsWith('/') ? host : host + "/";
    }

    public static void PlaySound() => TwinTiles.Framework.Sound.SoundManager.Instance.Play("button", "sfx_common");

    /// <summary>
    /// Two enums share the name EDeploy: the game's, aliased GameDeploy, and the library's, which
    /// is returned. Levels not listed become UNKNOWN.
    /// </summary>
    public static EDeploy ChangeDeploy(GameDeploy deploy) => deploy switch
    {
        GameDeploy.DEV or GameDeploy.DEV_STABLE => EDeploy.DEV,
        GameDeploy.STAGE => EDeploy.STAGE,
        GameDeploy.SERVICE => EDeploy.SERVICE,
        _ => EDeploy.UNKNOWN,
    };

    /// <summary>The library's market of a build; the desktop's stand-in store counts as the Google build.</summary>
    public static EMarket GetMarketType(QelPaymentSettings.MARKET market) => market switch
    {
        QelPaymentSettings.MARKET.GOOGLE or QelPaymentSettings.MARKET.DESKTOP => EMarket.GOOGLE,
        QelPaymentSettings.MARKET.ONESTORE => EMarket.ONESTORE,
        QelPaymentSettings.MARKET.APPLE => EMarket.APPLE,
        _ => EMarket.UNKNOWN,
    };

    /// <summary>The start-popup step of a placement: loads the documents the first time, then shows the placement's notices.</summary>
    public static void CheckPublicNotification(Action? onNext, int placement)
    {
        // Stored before either path, as the popup's callback reads it from the slot. There is room
        // for one continuation, so a later call replaces it.
        S.onNext = onNext;
        if (S.isDataLoaded)
        {
            OpenNotificationPopup(placement);
            return;
        }
        SimpleLoading.Show(true);
        PublicNotificationManager.instance.LoadData(() =>
        {
            SimpleLoading.Hide(false);
            // The callback carries no result, so the flag says that the load has ended, not what
            // it brought. Later placements then skip straight to the popup until Init clears it.
            S.isDataLoaded = true;
            OpenNotificationPopup(placement);
        }, ChangeDeploy(QelBuildSettings.Deploy), LoadTimeOutSeconds);
    }

    public static void OpenNotificationPopup(int placement)
    {
        var manager = PublicNotificationManager.instance;
        manager.Reset(GetMarketType(QelPaymentSettings.Market), QelBuildSettings.CLIENT_VERSION, new[] { GetUserPaymentTier() },
            AgeGateManager.Instance.Age, QelBuildSettings.XPROMO_APP_ID, placement, CountryCode);
        // The continuation is looked up when the callback runs, not when the popup opens; a null
        // one is skipped.
        manager.ShowNotification<PopupPublicNotification>(() => S.onNext?.Invoke(), null);
    }

    /// <summary>
    /// "PU" needs at least one entry in the payment statistics; a null or empty set gives "NPU".
    /// </summary>
    public static string GetUserPaymentTier() => ServerModel.Instance.payment_stats_total_set is { Count: > 0 } ? "PU" : "NPU";

    public static DateTime InGetCurrentTime() => TwinTiles.Data.Time.TimeManager.localServerTime;

    public static bool InCheckXpromo(int xpromoId) => CrossPromotion.Manager.IsAvailableXPromotion_V2(xpromoId);

    public static void InOpenXpromo(int xpromoId, Action? doneCallback)
    {
        CrossPromotion.Manager.RequestUserPromo(ok =>
        {
            // The app opens only if the request succeeded and the promotion has a row. The done
            // callback runs in either case, so the caller is not left waiting after a refusal.
            if (ok && CrossPromotion.Manager.GetXpromo(xpromoId) is { } row) CrossPromotion.Manager.GoToApp(row.DestAppId);
            doneCallback?.Invoke();
        }, xpromoId.ToString(CultureInfo.InvariantCulture), CrossPromotion.RequestType.Normal, CrossPromotion.Server.Path.Notice);
    }
}
