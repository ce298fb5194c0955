using TwinTiles.Data.Statics;
using TwinTiles.Startup;

namespace TwinTiles.Play;

/// <summary>Implemented by the board engine, the effect layer and the HUD: each is handed the running controller.</summary>
public interface IInGameObject
{
    void SetController(InGameController controller);
}

/// <summary>
/// What the play opens around itself: the play popups, the pre-stage shop, the lobby it hides and returns to,
/// and the adverts. Each answer comes through its callback.
/// </summary>
public interface IPlayFlow
{
    /// <summary>The bonus-time offer; answers (paid with premium currency, seconds granted).</summary>
    void ShowBonusTimeOffer(ItemPackage? package, float delay, bool adsEnabled, Action<bool, int> closed);
    /// <summary>The give-up popup; answers true when the player takes a fork.</summary>
    void ShowGiveUp(Action<bool> closed);
    void ShowStageResult(int stage, int playTime, bool luckyBox, ExitGameData exit, List<StageResultRewardData> rewards);
    void ShowStageFail(int stage, List<StageResultRewardData> rewards);
    /// <summary>The pre-stage shop for a retry; answers true when it started a new play.</summary>
    void ShowItemShop(int stage, Action<bool> closed);
    void ShowBonusStageResult(bool isClear, bool isBerry, int coins, int stamina, int peri, int stage, bool luckyBox, Action closed);
    /// <summary>The rank-change popup when the play moved the player ahead of a friend; true when it was shown (its close returns to the map).</summary>
    bool CheckRankPopup(int stage, int prevRank);
    /// <summary>Plays the interstitial advert of a placement when one is available, then calls back.</summary>
    void PlayInterstitial(int placement, Action done);
    /// <summary>
    /// The pause popup of a play that waits hidden: continue resumes it, restart leaves it for a new try; a bonus
    /// stage offers continue and the main menu instead.
    /// </summary>
    void ShowPause(int stage, EWorldType world, bool isBonusStage, Action resume, Action restart, Action mainMenu);
    /// <summary>The in-play purchase of an item the player has none of (sub-item 2 shuffle, 3 fork, 4 bomb); answers true when the bought item is to be used at once.</summary>
    void ShowItemBuy(int subItem, Action<bool> closed);
    /// <summary>A one-button message.</summary>
    void ShowMessage(string text, Action closed);
    void SetLobbyVisible(bool visible);
    /// <summary>Rebuilds the lobby and runs its return sequence (the title until the map exists).</summary>
    void ReturnToLobby(bool fromBonusStage);
}
