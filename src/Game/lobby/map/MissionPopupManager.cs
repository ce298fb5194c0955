using TwinTiles.Board;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.Map;

/// <summary>
/// The mission notices before an ocean stage: the tutorial of a mission the first time its first stage is played,
/// and the description of the stage's mission. Until the lobby's own mission popups come, both are plain messages.
/// </summary>
public static class MissionPopupManager
{
    public const string TUTORIAL_KEY = "NEW_MISSION_";

    private sealed class State { public StartGameData? start; }

    private static State S => WorldState.Get<State>();

    public static StartGameData? StartData => S.start;

    public static void SetStartGameData(StartGameData start) => S.start = start;

    public static void Clear() => S.start = null;

    /// <summary>The first stage of each mission mode (0 for modes without a tutorial).</summary>
    public static int FirstStageOf(GAME_MODE mode) => mode switch
    {
        GAME_MODE.PAIR => 1,
        GAME_MODE.HIDDEN => 13,
        GAME_MODE.BUBBLE => 46,
        GAME_MODE.BOX => 26,
        GAME_MODE.OCTOPUS => 5,
        GAME_MODE.RAY => 421,
        _ => 0,
    };

    private static string TutorialKey(int stage) => PlayModel.Current.UserId + TUTORIAL_KEY + stage;

    public static void CheckNewMission(Action callback)
    {
        var start = S.start;
        if (start == null || GameConfig.worldType == EWorldType.FOOD_TREE || start.stageNum != FirstStageOf(start.gameMode)
            || start.stageNum < PlayModel.Current.SeasonUserStage(EWorldType.FOOD_OCEAN, false) || PlayerPrefs.GetInt(TutorialKey(start.stageNum)) != 0)
        {
            callback();
            return;
        }
        PlayerPrefs.SetInt(TutorialKey(start.stageNum), 1);
        PlayerPrefs.Save();
        Show("MISSION_TUTORIAL_" + (int)start.gameMode, callback);
    }

    public static void CheckMissionDesc(Action callback)
    {
        var start = S.start;
        if (start == null || GameConfig.worldType == EWorldType.FOOD_TREE || start.gameMode == GAME_MODE.BONUS)
        {
            callback();
            return;
        }
        Show("MISSION_DESC_" + (int)start.gameMode, callback, start.GetMissionData().MissionCount);
    }

    private static void Show(string key, Action closed, params object[] args) =>
        PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.MESSAGE_BOX, ProjectExtension.Locale(key, args)), _ => closed());
}
