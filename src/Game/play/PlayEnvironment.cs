/*
 * Connects the board to the running play by forwarding each IBoardEnvironment call to the player
 * model, the sound manager or a static play helper. It keeps no state except the controller, which
 * the give-up popup, the combo timer and the reinforcement check need.
 */
using TwinTiles.Board;
using TwinTiles.Framework.Sound;
using TwinTiles.Play.UI;
using TwinTiles.Startup;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Play;

/// <summary>The board's surroundings in a real play: the player's progress, sound, the give-up popup, combo, score and crayon.</summary>
public sealed class PlayEnvironment : IBoardEnvironment
{
    private readonly InGameController _controller;

    public PlayEnvironment(InGameController controller) => _controller = controller;

    /// <summary>
    /// Passing false asks for the stage capped at the world's last one. The model is looked up on
    /// each call, so replacing PlayModel.Current takes effect at once.
    /// </summary>
    public int SeasonUserStage(EWorldType world) => PlayModel.Current.SeasonUserStage(world, false);
    public void PlaySound(string clip, string group) => SoundManager.Instance.Play(clip, group);
    public void PauseGroup(string group) => SoundManager.Instance.Pause(group);
    public void ResumeGroup(string group) => SoundManager.Instance.Resume(group);
    public void SetPitchOfGroup(float pitch, string group) => SoundManager.Instance.SetPitchOfGroup(pitch, group);
    public void ShowGiveUpPopup(Action<bool> closed) => _controller.Flow.ShowGiveUp(closed);
    public void RegisterStagePopups(StartGameData start) => NewBlockPopupManager.AddNewNormalBlockPopup(start);
    public void AddNewSpecialBlockPopup(Block.TYPE kind) => NewBlockPopupManager.AddNewSpecialBlockPopup(kind);
    public void ClearComboAchieves() => InGameCombo.ClearComboAchieves();
    public void StartComboTimer() => InGameCombo.StartComboTimer(_controller);
    public void UpdateBonusScore(int bombBroken, int animalBroken) => InGameScore.UpdateBonusScore(bombBroken, animalBroken);
    public int GetBonusScore() => InGameScore.GetBonusScore();
    public float GetTotalScore(ExitGameData exit) => InGameScore.GetTotalScore(exit);
    public void CheckReinforcement(GameEngine engine) => ReinforcementManager.CheckReinforcement(_controller, engine);
    /// <summary>
    /// Lengthens the play time that the help thresholds are measured against: with 100 seconds in
    /// total and 20 added, the 20 % mark moves from 20 to 24 seconds.
    /// </summary>
    public void AddReinforcementTotalTime(int seconds) => ReinforcementManager.AddTotalTime(seconds);
    /// <summary>
    /// Reinforcement measures the player's idle time from this moment when deciding on the tile
    /// bomb.
    /// </summary>
    public void UpdateMatchBlockTime(int playTime) => ReinforcementManager.UpdateMatchBlockTime(playTime);
    public bool IsHintCrayonStage => HintCrayon.isHintCrayonStage;
    public void StopHintCrayonTimerLoop() => HintCrayon.StopHintCrayonTimerLoop();
    public void ResetHintCrayon() => HintCrayon.ResetTimerAndEffect();
}
