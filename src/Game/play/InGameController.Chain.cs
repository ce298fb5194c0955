/*
 * Handles one removed pair: ShowChainEffect raises the combo, then uses the new count for the free
 * fork callback, the event counters, the combo effect and the sound. The two event checks add to
 * PlayData while they test, and their results tell the effect which gains to show. The clip choice
 * is a static function kept apart from the playback, so it depends on its arguments alone.
 */
using TwinTiles.Board;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Sound;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Play;

// The chain handler: each removed pair is a combo link, with the free fork, the event gains, the effect and its sound.
public sealed partial class InGameController
{
    public void ShowChainEffect(Action inCallback, Block inBlock, bool isAnimalBlock)
    {
        InGameCombo.IncreaseCombo();
        HintCrayon.ResetTimerAndEffect();
        int links = InGameCombo.GetCurCombo();
        int every = InGameCombo.ForkActiveComboCount;
        // The zero test must come before the modulo, which would throw on zero. With a count of 4,
        // links 4 and 8 pass if enough fork-breakable tiles remain.
        if (links > 0 && every != 0 && links % every == 0 && CheckActiveItemAvailable(true)) inCallback();
        bool banana = CheckBananaEventCombo(links);
        bool water = CheckBeanstalkEventCombo(links);
        if (_gameEffect != null && inBlock.IsAlive())
        {
            var p = inBlock.transform.position;
            _gameEffect.ShowChainEffect(new Vector3(Math.Clamp(p.X, -135f, 135f), p.Y, p.Z), links, banana, water);
        }
        PlayBlockExplodeSound((int)inBlock.Type, links, isAnimalBlock);
    }

    /// <summary>
    /// Adds to the count when it succeeds, so a second call for the same link would count twice.
    /// </summary>
    public bool CheckBananaEventCombo(int combo)
    {
        var gains = StageEndEvents.Gains;
        if (!IsBananaStage || gains == null || combo < gains.BananaMinCombo) return false;
        PlayData.bananaCount++;
        return true;
    }

    public bool CheckBeanstalkEventCombo(int combo)
    {
        var gains = StageEndEvents.Gains;
        if (!IsBeanstalkStage || gains == null || combo < gains.BeanstalkMinCombo) return false;
        PlayData.waterDropCount++;
        return true;
    }

    /// <summary>The clip of a link: "oru_combo" 1-5 for animals, "combo" 1 to the fork count + 1 for others.</summary>
    public static string? BlockExplodeClip(int inBlockType, int inCombo, bool isAnimalBlock, int forkActiveComboCount)
    {
        if (inBlockType is >= 49 and <= 51 or >= 54 and <= 56) return null;
        if (isAnimalBlock)
        {
            int n = inCombo > 0 && inCombo % 5 == 0 ? 5 : inCombo % 5;
            return "oru_combo" + n;
        }
        int a = forkActiveComboCount + 1;
        // With a fork count of 4, a is 5: links 1 to 5 give combo1 to combo5, and link 6 gives
        // combo1 again.
        int m = inCombo >= a && inCombo % a == 0 ? a : inCombo % a;
        return "combo" + m;
    }

    public void PlayBlockExplodeSound(int inBlockType, int inCombo, bool isAnimalBlock)
    {
        var clip = BlockExplodeClip(inBlockType, inCombo, isAnimalBlock, InGameCombo.ForkActiveComboCount);
        if (clip != null) SoundManager.Instance.Play(clip, isAnimalBlock ? "sfx_common" : "sfx_ingame");
    }
}
