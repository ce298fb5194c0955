using TwinTiles.Startup;
using TwinTiles.Play;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Board.Headless;

/// <summary>
/// The board's surroundings for playing without the play scene: recorded sounds, a
/// give-up popup that answers as told, and no combo, score, help or hint crayon.
/// </summary>
public sealed class HeadlessEnvironment : IBoardEnvironment
{
    public int UserStage { get; set; } = 1;
    /// <summary>The give-up popup's answer (true: take the fork).</summary>
    public bool GiveUpTakesFork { get; set; }
    public int GiveUpPopupCount { get; private set; }
    public List<string> Sounds { get; } = new();
    public List<StartGameData> RegisteredStages { get; } = new();
    public int BonusScore { get; set; }
    /// <summary>Tiles broken by bombs and animal tiles broken, summed over the break steps.</summary>
    public int BombsBroken { get; private set; }
    public int AnimalsBroken { get; private set; }
    /// <summary>Seconds the in-play help was told of.</summary>
    public int ReinforcementTime { get; private set; }
    public float TotalScore { get; set; }

    public int SeasonUserStage(EWorldType world) => UserStage;
    public void PlaySound(string clip, string group) => Sounds.Add(group + "/" + clip);
    public void PauseGroup(string group) => Sounds.Add("pause " + group);
    public void ResumeGroup(string group) => Sounds.Add("resume " + group);
    public void SetPitchOfGroup(float pitch, string group) { }

    public void ShowGiveUpPopup(Action<bool> closed)
    {
        GiveUpPopupCount++;
        EngineContext.Current.Timers.Schedule(0, scaled: true, () => closed(GiveUpTakesFork));
    }

    public void RegisterStagePopups(StartGameData start) => RegisteredStages.Add(start);
    public List<Block.TYPE> NewSpecialBlocks { get; } = new();
    public void AddNewSpecialBlockPopup(Block.TYPE kind) => NewSpecialBlocks.Add(kind);
    public void ClearComboAchieves() { }
    public void StartComboTimer() { }
    public void UpdateBonusScore(int bombBroken, int animalBroken)
    {
        BombsBroken += bombBroken;
        AnimalsBroken += animalBroken;
    }

    public int GetBonusScore() => BonusScore;
    public float GetTotalScore(ExitGameData exit) => TotalScore;
    public void CheckReinforcement(GameEngine engine) { }
    public void AddReinforcementTotalTime(int seconds) => ReinforcementTime += seconds;
    public void UpdateMatchBlockTime(int playTime) { }
    public bool IsHintCrayonStage => false;
    public void StopHintCrayonTimerLoop() { }
    public void ResetHintCrayon() { }
}
