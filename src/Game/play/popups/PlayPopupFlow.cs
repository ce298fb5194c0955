using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Startup;

namespace TwinTiles.Play.Popups;

/// <summary>
/// The play's surroundings with its own popups: the bonus-time offer, the give-up popup, the result, fail and
/// bonus-stage result popups, the rank change and the interstitial; a retry goes through the pre-stage shop, and
/// the play hides the world map while it runs and returns to it at its end.
/// </summary>
public sealed class PlayPopupFlow : IPlayFlow
{
    /// <summary>Where a finished play goes; the title scene by default.</summary>
    public Action<bool>? OnReturnToLobby { get; set; }

    private static PopupManager Popups => PopupManager.Instance;
    private static InGameController? C => InGameController.Instance;

    public void ShowBonusTimeOffer(ItemPackage? package, float delay, bool adsEnabled, Action<bool, int> closed) =>
        Popups.Reserve<PopupBonusTime>(p =>
            {
                SoundManager.Instance.Play("bonustime_popup", "sfx_common");
                p.SetInfo(package, delay, adsEnabled);
            },
            param => closed(ProjectExtension.CheckAsBoolean(param, PopupBonusTime.Param.Key.RESULT),
                ProjectExtension.CheckAsInteger(param, PopupBonusTime.Param.Key.ADD_TIME_COUNT, 0)));

    public void ShowGiveUp(Action<bool> closed) =>
        Popups.Show<PopupGiveUp>(p => p.SetInfo(), param => closed(ProjectExtension.CheckAsBoolean(param, PopupGiveUp.Param.Key.RESULT)));

    public void ShowStageResult(int stage, int playTime, bool luckyBox, ExitGameData exit, List<StageResultRewardData> rewards) =>
        Popups.Show<PopupStageResult>(p => p.SetInfo(stage, playTime, luckyBox, exit, rewards));

    public void ShowStageFail(int stage, List<StageResultRewardData> rewards) =>
        Popups.Show<PopupStageFail>(p => p.SetInfo(stage, rewards));

    /// <summary>The pause popup; a popup closed some other way (the back key, a scene change) resumes the play rather than leave it hidden.</summary>
    public void ShowPause(int stage, EWorldType world, bool isBonusStage, Action resume, Action restart, Action mainMenu)
    {
        bool answered = false;
        Action Once(Action a) => () => { answered = true; a(); };
        void Closed(Dictionary<string, object?> _) { if (!answered) resume(); }
        if (isBonusStage) Popups.Show<PopupPauseGameBonusStage>(p => p.SetInfo(Once(resume), Once(mainMenu)), Closed);
        else Popups.Show<PopupPauseGame>(p => p.SetInfo(stage, world, Once(resume), Once(restart)), Closed);
    }

    /// <summary>The purchase of an item the player has none of; true when the bought item is to be used at once.</summary>
    public void ShowItemBuy(int subItem, Action<bool> closed) =>
        Popups.Show<PopupInGameBuyItem>(p => p.SetInfo((TwinTiles.Data.Items.ItemIdsData.ESubItemType)subItem),
            param => closed(ProjectExtension.CheckAsBoolean(param, PopupInGameBuyItem.USE_ITEM)));

    /// <summary>The pre-stage shop for another try; answers whether it started a play.</summary>
    public void ShowItemShop(int stage, Action<bool> closed) =>
        Popups.Reserve<PopupItemShop>(p =>
        {
            // Over the play only the lobby's top bar shows, with the stamina the shop spends.
            MainUIController.Instance?.SetVisibleInGameTopUI(true);
            p.SetInfo(stage, null);
        }, param =>
        {
            MainUIController.Instance?.SetVisibleInGameTopUI(false);
            closed(ProjectExtension.CheckAsBoolean(param, PopupItemShop.GAME_START));
        });

    public void ShowBonusStageResult(bool isClear, bool isBerry, int coins, int stamina, int peri, int stage, bool luckyBox, Action closed) =>
        Popups.Show<PopupBonusStageResult>(p => p.SetInfo(isClear, isBerry, coins, stamina, peri, stage, luckyBox), _ => closed());

    /// <summary>
    /// The rank change when the play moved the player ahead of the friend now just behind: never without the
    /// friends' scores of the stage, and not when the player stood as well or better before the play.
    /// </summary>
    public bool CheckRankPopup(int stage, int prevRank)
    {
        var scores = StageFriendScoreManager.GetStageFriendScore(GameConfig.worldType, stage);
        if (scores == null) return false;
        int mine = scores.MyRank;
        var target = scores.GetWithRank(mine + 1);
        var me = scores.GetWithMe();
        if (target == null || me == null) return false;
        if (prevRank != -1 && mine >= prevRank) return false;
        Popups.Show<PopupRankChange>(p => p.SetInfo(stage, target, me), _ => C?.StartWorldmapReturn(false));
        return true;
    }

    public void PlayInterstitial(int placement, Action done)
    {
        var p = (AdvertiseController.AD_Placement)placement;
        if (AdvertiseController.IsAvailable(p, false)) AdvertiseController.PlayInterstitial(p, done, done);
        else done();
    }

    public void ShowMessage(string text, Action closed) => SimplePopup.Alert(text, null, closed);

    public void SetLobbyVisible(bool visible)
    {
        WorldmapController.Instance?.SetVisible(visible);
        MainSceneMain.ShowLobbyInterface(visible);
    }

    /// <summary>Back to the map, whose entry runs again; without a main scene (a play started elsewhere) the title.</summary>
    public void ReturnToLobby(bool fromBonusStage)
    {
        if (OnReturnToLobby != null)
        {
            OnReturnToLobby(fromBonusStage);
            return;
        }
        if (MainSceneMain.Instance is { } main)
        {
            main.Init(false, fromBonusStage);
            return;
        }
        QelSceneManager.Instance?.LoadScene(ESceneType.TitleScene);
    }
}
