using TwinTiles.Board;
using TwinTiles.Framework.Core;
using TwinTiles.Play;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.Map;

/// <summary>
/// When the ocean mission popups appear before a play: the tutorial of a mission kind once, at the first stage of
/// that kind, and the description of the stage's mission before every ocean play but a bonus one.
/// </summary>
public static class MissionPopupManager
{
    public const string KEY = "TUTORIAL";

    private sealed class State { public StartGameData? start; }

    private static State S => WorldState.Get<State>();

    public static StartGameData? StartData => S.start;

    public static void SetStartGameData(StartGameData? inStartGameData) => S.start = inStartGameData;

    public static void Clear() => S.start = null;

    /// <summary>The stage at which a mission kind is introduced; 0 (never) for any other mode.</summary>
    public static int GetFirstMissionStage(GAME_MODE inGameMode) => inGameMode switch
    {
        GAME_MODE.PAIR => 1,
        GAME_MODE.HIDDEN => 13,
        GAME_MODE.BUBBLE => 46,
        GAME_MODE.BOX => 26,
        GAME_MODE.OCTOPUS => 5,
        GAME_MODE.RAY => 421,
        _ => 0,
    };

    /// <summary>The stored mark of a stage's tutorial: the user id, "TUTORIAL" and the stage number.</summary>
    public static string TutorialMark(int stage) => PlayModel.Current.UserId + KEY + stage;

    public static void CheckNewMission(Action inCallback)
    {
        var start = S.start;
        if (start == null || GameConfig.worldType == EWorldType.FOOD_TREE)
        {
            inCallback();
            return;
        }
        int first = GetFirstMissionStage(start.gameMode);
        int current = PlayModel.Current.SeasonUserStage(EWorldType.FOOD_OCEAN, true);
        int stage = start.stageNum;
        if (stage >= current && stage == first && PlayerPrefs.GetInt(TutorialMark(stage)) == 0)
        {
            PlayerPrefs.SetInt(TutorialMark(stage), 1);
            PlayerPrefs.Save();
            ShowPopupMissionTutorial(inCallback);
            return;
        }
        inCallback();
    }

    public static void ShowPopupMissionTutorial(Action inCallback)
    {
        var start = S.start;
        PopupManager.Instance.Show<PopupOceanMissionTutorial>(p => p.SetInfo(start), _ => inCallback());
    }

    public static void CheckMissionDesc(Action inCallback)
    {
        var start = S.start;
        if (start == null || GameConfig.worldType == EWorldType.FOOD_TREE || start.gameMode == GAME_MODE.BONUS)
        {
            inCallback();
            return;
        }
        ShowPopupMissionDesc(inCallback);
    }

    public static void ShowPopupMissionDesc(Action inCallback)
    {
        var start = S.start;
        PopupManager.Instance.Show<PopupOceanMissionDesc>(p => p.SetInfo(start), _ => inCallback());
    }
}
