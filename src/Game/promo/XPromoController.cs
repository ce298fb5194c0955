using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Startup;

namespace TwinTiles.Promo;

using Manager = CrossPromotion.Manager;

/// <summary>
/// The game's adapter to the cross-promotion library: starts it after the logins for a messenger player (never for
/// a guest), starts its sessions at the first lobby entry and on every return to the app, reports plays and stage
/// clears, opens a promoted app from a banner, and turns completed promotions into reward popups and a refresh of
/// the mailbox counters. Completions that arrive during a play wait for the next lobby entry.
/// </summary>
public sealed class XPromoController : BaseController, IFocusUpdatable
{
    private bool _isActivated;
    private bool _isFirstEnterLobby = true;
    private readonly ColorLog _colorLog = new("XPromoController", "888833");
    private readonly List<int> _pendingPromoIds = new();

    /// <summary>The registered controller of this world, or none.</summary>
    public static XPromoController? Current => AppControllers.Instance?.Controllers.OfType<XPromoController>().FirstOrDefault();

    public bool IsActivated => _isActivated;
    public IReadOnlyList<int> PendingPromoIds => _pendingPromoIds;

    private bool Ready => _isActivated && Manager.IsInitialized;

    public override void InitializeController()
    {
        _colorLog.Active = false;
        _isActivated = false;
        _isFirstEnterLobby = true;
        var sns = Sns.Instance;
        if (sns == null || sns.isGuest) return;
        _isActivated = true;
        // The stand-in of the library's server runs inside the game server this world talks to.
        Manager.ServerHost = TwinTiles.Server.GameServerAddress.Current.Url;
        Manager.Launcher = Desktop.DesktopApps.Launcher;
        Manager.Init(OnInitDone, DeployOf(QelBuildSettings.Deploy), sns.userInfo?.userId, QelBuildSettings.XPROMO_APP_ID,
            QelBuildSettings.CLIENT_VERSION, SystemInfo.deviceUniqueIdentifier, CrossPromotion.ANDROID_MARKET.GOOGLE);
        Manager.AddListener_ShowCompletePopup(OnCompletedPromotion);
        Manager.AddListener_SessionCallback(_ => { });
        var gate = AgeGateManager.Instance;
        Manager.SetAge(gate.IsEnabled ? gate.Age : 0);
        Manager.SetCountryCode("kr");
        Manager.SetTiers(TierOf(ServerModel.Instance));
        // Special offers tied to a stage look at the last stage cleared, also before a clear in this run; the
        // library starts at the title, where no world is chosen yet, so the lobby's entry gives it too.
        if (LastClearedStage() is int stage) Manager.SetCurrentStage(stage);
    }

    public static CrossPromotion.DEPLOY DeployOf(EDeploy deploy) => deploy switch
    {
        EDeploy.SERVICE => CrossPromotion.DEPLOY.SERVICE,
        EDeploy.STAGE => CrossPromotion.DEPLOY.STAGE,
        _ => CrossPromotion.DEPLOY.DEV,
    };

    public static string TierOf(ServerModel model) => model.payment_stats_total_set is { Count: > 0 } ? "PU" : "NPU";

    /// <summary>The last stage cleared in the world played; null before a world is chosen.</summary>
    private static int? LastClearedStage() => GameConfig.worldType is EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN
        ? Math.Max(0, ServerModel.Instance.CurrentSeasonUserStage - 1) : null;

    private void OnInitDone(bool isSuccess)
    {
        _colorLog.Verbose(string.Format(CultureInfo.InvariantCulture, "[Manager.Init] {0}", isSuccess));
        MainUIController.Instance?.SetXPromoBadgeInfo();
    }

    public override void FinalizeController() => _isActivated = false;

    public override void OnEnterLobby()
    {
        if (!Ready) return;
        MainUIController.Instance?.ShowXPromoBadge();
        if (LastClearedStage() is int stage) Manager.SetCurrentStage(stage);
        if (_pendingPromoIds.Count > 0)
        {
            var kept = _pendingPromoIds.ToArray();
            _pendingPromoIds.Clear();
            OnCompletedPromotion(kept);
        }
        if (_isFirstEnterLobby)
        {
            Manager.StartSession();
            _isFirstEnterLobby = false;
        }
        else Manager.SendToServerCompleteXPromo();
    }

    public override void OnLeaveLobby()
    {
        if (Manager.IsInitialized) MainUIController.Instance?.HideXPromoBadge();
    }

    public void OnEnterFocus(float inElapsedTime) { }
    public void OnLeaveFocus() { }

    public void OnStartSession()
    {
        if (Ready) Manager.StartSession();
    }

    public void OnEndSession()
    {
        if (!Ready) return;
        var popups = PopupManager.Instance;
        if (popups.IsShowingXPromoPopup()) popups.CloseXPromoPopup();
        Manager.EndSession();
    }

    public void IncreasePlayCount() => Manager.SendStagePlayEvent(1);

    public void CheckGoalStageClear() => Manager.SendStageClearEvent(LastClearedStage() ?? 0);

    public void OnFailedGame()
    {
        if (!Ready) return;
        IncreasePlayCount();
        Manager.SendToServerCompleteXPromo();
    }

    public void OnClearedGame()
    {
        if (!Ready) return;
        CheckGoalStageClear();
        IncreasePlayCount();
        Manager.SendToServerCompleteXPromo();
    }

    /// <summary>A banner's tap: takes part in its promotion (when it has one and a picture), then opens the promoted app or its store.</summary>
    public void ReqeustXPromoBanner(CrossPromotion.BannerInfo? inBannerInfo, CrossPromotion.RequestType inRequestType, CrossPromotion.Server.Path inPath)
    {
        if (inBannerInfo == null) return;
        int app = inBannerInfo.app_id;
        if (CrossPromotion.Util.IsNullOrEmpty(inBannerInfo.banner_img_url) || inBannerInfo.promo_id == -1)
        {
            Manager.GoToApp(app);
            return;
        }
        SimpleLoading.Show(false);
        SimpleLoading.Fade(0f, 0.5f);
        Manager.RequestUserPromo(_ =>
        {
            SimpleLoading.Hide();
            SimpleLoading.Fade(0f, 0f);
            Manager.GoToApp(app);
        }, inBannerInfo.promo_id.ToString(CultureInfo.InvariantCulture), inRequestType, inPath);
    }

    public void OnCompletedPromotion(int[]? inPromoIds)
    {
        if (inPromoIds == null || inPromoIds.Length == 0 || !Ready) return;
        var main = MainSceneMain.Instance;
        if (InPlay() || main == null)
        {
            // The library has already recorded them as shown: keep them for the next lobby entry.
            foreach (var id in inPromoIds)
                if (!_pendingPromoIds.Contains(id)) _pendingPromoIds.Add(id);
            return;
        }
        main.OnShowCompleteXPromoPopup(inPromoIds);
        SimpleLoading.Show();
        TwinTiles.Server.Server.Instance.messageext_stat(_ =>
        {
            SimpleLoading.Hide();
            MainUIController.Instance?.RefreshTopUI();
        });
    }

    private static bool InPlay() =>
        QelSceneManager.Instance?.CurrSceneType == ESceneType.GameScene
        && TwinTiles.Play.InGameController.Instance is { } play && play.State is TwinTiles.Board.GameProcessState.NONE or TwinTiles.Board.GameProcessState.RUN;
}
