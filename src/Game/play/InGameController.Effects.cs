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

    public void ShowEffectCoinBlockExplode(Vector3 position) => Fx(e => e.ShowExplode("coin", position));
    public void ShowEffectPeriExplode(Vector3 position) => Fx(e => e.ShowExplode("peri", position));
    public void ShowEffectStrawberryExplode(Vector3 position) => Fx(e => e.ShowExplode("strawberry", position));
    public void ShowEffectHeartExplode(Vector3 position) => Fx(e => e.ShowExplode("heart", position));
    public void ShowEffectLuckyBoxExplode(Vector3 position) => Fx(e => e.ShowExplode("luckybox", position));
    public void ShowEffectTimeBlockExplode(Vector3 position) => Fx(e => e.ShowExplode("time", position));
    public void ShowEffectWeatherBlockExplode(Vector3 position) => Fx(e => e.ShowExplode("weather_clear", position));
    public void ShowEffectAnimalBlockExplode(Vector3 position) => Fx(e => e.ShowExplode("animal", position));
    public void ShowEffectFishBoxExplode(Vector3 position) => Fx(e => e.ShowNamed("box_explode", position));
    public void ShowEffectFishBoxRelease(Vector3 position) => Fx(e => e.ShowNamed("box_release", position));
    public void ShowEffectFish1Explode(Vector3 position) => Fx(e => e.ShowExplode("mission_fish1", position));
    public void ShowEffectFish2Explode(Vector3 position) => Fx(e => e.ShowExplode("mission_fish2", position));
    public void ShowEffectFish3Explode(Vector3 position) => Fx(e => e.ShowExplode("mission_fish3", position));

    private void Ray(Action? done, int ray, string phase, Vector3 position) =>
        Fx(done ?? (() => { }), (e, d) => e.PlayNamed($"ray_{ray}_{phase}_texture", position, d));

    public void PlayRayAppear1(Action? done, Vector3 position) => Ray(done, 1, "appear", position);
    public void PlayRayExplode1(Action? done, Vector3 position) => Ray(done, 1, "explode", position);
    public void PlayRayHide1(Action? done, Vector3 position) => Ray(done, 1, "hide", position);
    public void PlayRayAppear2(Action? done, Vector3 position) => Ray(done, 2, "appear", position);
    public void PlayRayExplode2(Action? done, Vector3 position) => Ray(done, 2, "explode", position);
    public void PlayRayHide2(Action? done, Vector3 position) => Ray(done, 2, "hide", position);
    public void PlayRayAppear3(Action? done, Vector3 position) => Ray(done, 3, "appear", position);
    public void PlayRayExplode3(Action? done, Vector3 position) => Ray(done, 3, "explode", position);
    public void PlayRayHide3(Action? done, Vector3 position) => Ray(done, 3, "hide", position);

    public void PlayPoisonBlockEffect(Vector3 position)
    {
        Fx(e => e.ShowNamed("poisonBlock_texture", position));
        Framework.Sound.SoundManager.Instance.Play("poison_break", "sfx_ingame");
    }

    public void PlayPlusEffect(Vector3 position, string path) =>
        Fx(e => e.ShowNamed(path.StartsWith(ObjectPoolManager.PREFIX, StringComparison.Ordinal) ? path[ObjectPoolManager.PREFIX.Length..] : path, position));

    public void PlayDustEffect(Action? done, int index, Vector3 position) =>
        Fx(done ?? (() => { }), (e, d) => e.PlayNamed("dust_move_texture", position, d));
}
