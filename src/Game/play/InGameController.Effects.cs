using TwinTiles.Board;

namespace TwinTiles.Play;

// The effect forwarders: each goes to the effect layer; without one, a callback is answered at once so the play goes on.
public sealed partial class InGameController
{
    public void PlayPreInGameEffect(Action done)
    {
        if (_gameEffect != null) _gameEffect.PlayPreInGameEffect(done);
        else done();
    }

    private void Fx(Action<Effects.GameEffect> effect)
    {
        if (_gameEffect != null) effect(_gameEffect);
    }

    private void Fx(Action done, Action<Effects.GameEffect, Action> effect)
    {
        if (_gameEffect != null) effect(_gameEffect, done);
        else done();
    }

    public void ShowDrawLineEffect(Vector3[] dots) => Fx(e => e.ShowDrawLineEffect(dots));
    public void ShowDrawHintLineEffect(Vector3[] dots) => Fx(e => e.ShowDrawHintLineEffect(dots));
    public void ShowSelectCursorEffect(Vector3 position) => Fx(e => e.ShowSelectCursorEffect(position));
    public void HideSelectedCursorEffect() => Fx(e => e.HideSelectedCursorEffect());
    public void ShowHintCursorEffect() => Fx(e => e.ShowHintCursorEffect());
    public void CreateHintCursorEffect(Vector3 first, Vector3 second) => Fx(e => e.CreateHintCursorEffect(first, second));
    public void HideHintCursorEffect() => Fx(e => e.HideHintCursorEffect());
    public void RemoveHintCursorEffect() => Fx(e => e.RemoveHintCursorEffect());
    public void PlayHintCrayon(Vector3 first, Vector3 second) => Fx(e => e.PlayHintCrayon(first, second));
    public void DestroyHintCrayonEffect() => Fx(e => e.DestroyHintCrayonEffect());
    public void ShowShuffleCenterSprite() => Fx(e => e.ShowShuffleCenterSprite());
    public void ShowEffectSpeedForkExplode(Vector3 position) => Fx(e => e.ShowEffectSpeedForkExplode(position));
    public void ShowInvalidSpeedFork(Vector3 position) => Fx(e => e.ShowInvalidSpeedFork(position));
    public void PlayBombAimEffect(Vector3 position) => Fx(e => e.PlayBombAimEffect(position));
    public void ShowBombCenterSprite() => Fx(e => e.ShowBombCenterSprite());
    public void PlayBombExplodeEffect(Vector3 position) => Fx(e => e.PlayBombExplodeEffect(position));
    public void PlayForceBombExplodeEffect(Vector3 position) => Fx(e => e.PlayForceBombExplodeEffect(position));

    public void PlayBombMissile(Action arrived, Action shake, Vector3 from, Vector3 to, bool isForce)
    {
        if (_gameEffect != null) _gameEffect.PlayBombMissile(arrived, shake, from, to, isForce);
        else
        {
            shake();
            arrived();
        }
    }

    public void PlayReinforceVivozChange(Action done, Vector3 position) => Fx(done, (e, d) => e.PlayReinforceVivozChange(d, position));

    public void PlayMissionUpdateEffect(Action arrived, Vector3 position, GAME_MODE mode, Block.TYPE kind, Block.OPTION cover, bool showDotEffect) =>
        Fx(arrived, (e, d) => e.PlayMissionUpdateEffect(d, position));

    public void PlayStageClearAnim(Action done) => Fx(done, (e, d) => e.PlayStageClearAnim(d));
    public void PlayStageTimeOverAnim(Action done) => Fx(done, (e, d) => e.PlayStageTimeOverAnim(d));
    public void PlayStageNoMatchAnim(Action done) => Fx(done, (e, d) => e.PlayStageNoMatchAnim(d));
    public void PlayAddTimeCountDown(Action done) => Fx(done, (e, d) => e.PlayAddTimeCountDown(d));
    public void PlayOceanBonusTimeEffect(Action arrived, Vector3 position) => Fx(arrived, (e, d) => e.PlayOceanBonusTimeEffect(d, position));
    public void PlayActiveNumBlockEffect(Block block) => Fx(e => e.PlayActiveNumBlockEffect(block.transform.position));

    public void ShowEffectBlockExplode(Vector3 position) => Fx(e => e.ShowExplode("normal", position));
    public void ShowEffectOceanBlockExplode(Vector3 position) => Fx(e => e.ShowExplode("ocean", position));
    public void ShowEffectBubbleExplode(Vector3 position) => Fx(e => e.ShowExplode("bubble", position));
    public void ShowEffectIceExplode(Vector3 position) => Fx(e => e.ShowExplode("ice", position));
    public void ShowEffectVineBlockExplode(Vector3 position) => Fx(e => e.ShowExplode("vine", position));
    public void ShowEffectInkExplode(Vector3 position) => Fx(e => e.ShowExplode("ink", position));
    public void ShowEffectKeyExplode(Vector3 position) => Fx(e => e.ShowExplode("key", position));
    public void ShowEffectKeyLockExplode(Vector3 position) => Fx(e => e.ShowExplode("keyLock", position));
    public void ShowEffectVineKeyExplode(Vector3 position) => Fx(e => e.ShowExplode("vineKey", position));
    public void ShowEffectRockExplode(Vector3 position) => Fx(e => e.ShowExplode("rock", position));
    public void ShowEffectGlassExplode(Vector3 position) => Fx(e => e.ShowExplode("glass", position));
    public void ShowEffectTableExplode(Vector3 position) => Fx(e => e.ShowExplode("table", position));
    public void ShowEffectHiddenVivozFade(Vector3 position) => Fx(e => e.ShowNamed("hidden_vivoz_fade", position));
    public void ShowEffectNinjaExplode(Vector3 position) => Fx(e => e.ShowExplode("ninja", position));
    public void ShowEffectNinjaOut(Vector3 position) => Fx(e => e.ShowNamed("out_ninja", position));
    public void ShowEffectNinjaIn(Vector3 position) => Fx(e => e.ShowNamed("in_ninja", position));
}
