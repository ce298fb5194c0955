using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;

namespace TwinTiles.Play;

/// <summary>
/// The play's surroundings until the play popups, the shop and the lobby exist: plain messages for the result and
/// the failure, a replay question in place of the shop, no offers, and the title scene in place of the map.
/// </summary>
public sealed class PlaceholderPlayFlow : IPlayFlow
{
    /// <summary>Where a finished play goes; the title scene by default.</summary>
    public Action<bool>? OnReturnToLobby { get; set; }
    public List<string> Shown { get; } = new();

    private static InGameController? C => InGameController.Instance;

    public void ShowBonusTimeOffer(ItemPackage? package, float delay, bool adsEnabled, Action<bool, int> closed) => closed(false, 0);
    public void ShowGiveUp(Action<bool> closed) => closed(false);

    public void ShowStageResult(int stage, int playTime, bool luckyBox, ExitGameData exit, List<StageResultRewardData> rewards)
    {
        var stars = new string('*', Math.Clamp(exit.starCount, 0, 3));
        Alert(ProjectExtension.Locale("INGAME_PLACEHOLDER_CLEAR", stage, stars, exit.totalScore), () => C?.GotoWorldmap(false));
    }

    public void ShowStageFail(int stage, List<StageResultRewardData> rewards) =>
        Alert(ProjectExtension.Locale("INGAME_PLACEHOLDER_FAIL", stage), () => C?.GotoWorldmap(false));

    public void ShowItemShop(int stage, Action<bool> closed)
    {
        Shown.Add("shop " + stage);
        AskReplay(stage, closed);
    }

    /// <summary>
    /// Stands in for the pre-stage shop until it exists: asks whether to play the stage again and starts it at once
    /// when the answer is yes; answers whether a play started.
    /// </summary>
    public static void AskReplay(int stage, Action<bool> closed) =>
        SimplePopup.Confirm(ProjectExtension.Locale("INGAME_PLACEHOLDER_RETRY", stage), null, () =>
        {
            if (StartGameDataHandler.CreateStartGameData(stage, false) && StartGameDataHandler.CurStartGameData is { } start)
            {
                InGameDataManager.Instance.currentStage = stage;
                C?.StartGame(start);
                closed(true);
                return;
            }
            closed(false);
        }, () => closed(false));

    public void ShowBonusStageResult(bool isClear, bool isBerry, int coins, int stamina, int peri, int stage, bool luckyBox, Action closed) =>
        Alert(ProjectExtension.Locale(isClear ? "INGAME_PLACEHOLDER_BONUS_CLEAR" : "INGAME_PLACEHOLDER_BONUS_OVER", coins, stamina, peri), closed);

    /// <summary>A question in place of the pause popup: yes goes on, no leaves the stage.</summary>
    public void ShowPause(int stage, EWorldType world, bool isBonusStage, Action resume, Action restart, Action mainMenu)
    {
        Shown.Add("pause " + stage);
        SimplePopup.Confirm(ProjectExtension.Locale("INGAME_PLACEHOLDER_PAUSE"), null, resume, isBonusStage ? mainMenu : restart);
    }

    /// <summary>No purchases yet: the play goes on without the item.</summary>
    public void ShowItemBuy(int subItem, Action<bool> closed) => closed(false);

    public bool CheckRankPopup(int stage, int prevRank) => false;
    public void PlayInterstitial(int placement, Action done) => done();
    public void ShowMessage(string text, Action closed) => Alert(text, closed);
    public void SetLobbyVisible(bool visible) { }

    public void ReturnToLobby(bool fromBonusStage)
    {
        Shown.Add("lobby");
        if (OnReturnToLobby != null)
        {
            OnReturnToLobby(fromBonusStage);
            return;
        }
        var scenes = EngineContext.Current.Scenes;
        if (scenes.IsRegistered(TitleSceneBuilder.SceneName)) scenes.LoadScene(TitleSceneBuilder.SceneName);
    }

    private void Alert(string text, Action closed)
    {
        Shown.Add(text);
        SimplePopup.Alert(text, null, closed);
    }
}
