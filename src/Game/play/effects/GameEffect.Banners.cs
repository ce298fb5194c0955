/*
 * Runs timed coroutines that take an effect object from a pool, hold it on screen through fixed
 * waits, return it under the same path and then invoke an optional callback. The public entry
 * points start a routine and return at once, so the callback is how a caller learns that the
 * sequence is over. The start of a normal stage chains popups, passive items and the ready/go
 * banner, each step waiting for the one before. Stage banners depend on GameConfig.worldType and
 * the effect camera's size, while item and tile data come from _controller, whose absence is
 * tolerated.
 */
using System.Collections;
using TwinTiles.Board;
using TwinTiles.Events.Kitchen;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;
using TwinTiles.Lobby.Map;
using TwinTiles.Play.UI;
using TwinTiles.Startup;

namespace TwinTiles.Play.Effects;

// The sequences that hold the play up: the start (notices, passive items, ready/go), the end banners, the bonus
// stage's banners and the count-down shown while extra time is added.
public sealed partial class GameEffect
{
    /// <summary>
    /// Sum of the waits in ReadyGoRoutine: 0.15 + 0.4 + 0.5 + 0.75 = 1.8. The routine uses its own
    /// literals, so change both together.
    /// </summary>
    public const float READY_GO_SECONDS = 1.8f;
    /// <summary>
    /// Sum of the waits in EndBannerRoutine: 0.4 + 1.0.
    /// </summary>
    public const float END_BANNER_SECONDS = 1.4f;
    /// <summary>
    /// Sum of the waits in BonusBannerRoutine: 0.3 + 1.2.
    /// </summary>
    public const float BONUS_BANNER_SECONDS = 1.5f;
    /// <summary>
    /// Sum of the waits in PassiveItemRoutine: 0.7 + 1.5. An empty item list takes no time at all.
    /// </summary>
    public const float PASSIVE_SECONDS = 2.2f;

    /// <summary>Positions of one to four passive items: one above two when there are three, two rows of two for four.</summary>
    public static Vector3[] PassiveItemPositions(int count) => Math.Clamp(count, 1, 4) switch
    {
        1 => new[] { Vector3.Zero },
        2 => new[] { new Vector3(-120, 0, 0), new Vector3(120, 0, 0) },
        3 => new[] { new Vector3(0, 140, 0), new Vector3(-120, 0, 0), new Vector3(120, 0, 0) },
        _ => new[] { new Vector3(-120, 140, 0), new Vector3(120, 140, 0), new Vector3(-120, 0, 0), new Vector3(120, 0, 0) },
    };

    /// <summary>The banner of the current world: one object that shows a part at a time.</summary>
    private static string BannerPath => GameConfig.worldType == EWorldType.FOOD_OCEAN ? READY_GO_END_EFFECT_OCEAN : READY_GO_END_EFFECT_TREE;

    /// <summary>Half the height of the effect camera's view, in world units.</summary>
    private float ViewHalfHeight => _effectCamera != null ? _effectCamera.orthographicSize : 420f;

    // --- the start of a normal stage ---

    public void PlayPreInGameEffect(Action? callback) => StartCoroutine(PreInGameRoutine(callback));

    private IEnumerator PreInGameRoutine(Action? callback)
    {
        // One signal serves all four steps. It can be raised before the matching Wait is reached:
        // with no passive items, ShowPassiveItem invokes its callback synchronously. The sequence
        // therefore relies on an early signal being remembered.
        var signal = new WaitForSignal();
        yield return new WaitForSeconds(1f);
        NewBlockPopupManager.ShowNewBlockPopup(() =>
        {
            NewBlockPopupManager.Clear();
            signal.Signal();
        });
        yield return signal.Wait();
        MissionPopupManager.CheckNewMission(signal.Signal);
        yield return signal.Wait();
        MissionPopupManager.CheckMissionDesc(() =>
        {
            MissionPopupManager.Clear();
            signal.Signal();
        });
        yield return signal.Wait();
        ShowPassiveItem(() =>
        {
            // The extra start time is added once the passive items have been shown, or at once if
            // there are none, and in either case before ready/go begins.
            _controller?.AddStartStageTime();
            signal.Signal();
        }, _controller?.EquippedPassiveItem ?? new List<int>());
        yield return signal.Wait();
        // The callback is handed on rather than invoked here, so it fires when the banner ends,
        // 1.8 seconds later.
        StartCoroutine(ReadyGoRoutine(callback));
        SoundManager.Instance.Play("ready_go", "sfx_common");
    }

    /// <summary>
    /// Goes straight to the banner, without the popups and passive items of a normal stage, and
    /// adds the sound that ShowBonusReadyGoEffect leaves out.
    /// </summary>
    public void PlayPreBonusInGameEffect(Action? callback)
    {
        StartCoroutine(BonusBannerRoutine(callback, BONUS_READY_GO));
        SoundManager.Instance.Play("ready_go", "sfx_common");
    }

    public void ShowReadyGoEffect(Action? callback) => StartCoroutine(ReadyGoRoutine(callback));
    public void ShowBonusReadyGoEffect(Action? callback) => StartCoroutine(BonusBannerRoutine(callback, BONUS_READY_GO));

    /// <summary>The world's banner under the effect canvas, above the top of the view.</summary>
    private RectTransform? TakeBanner(string path, float a)
    {
        var banner = GetPool<RectTransform>(path, CanvasOrSelf);
        // A reused banner was left at y = 0 by its last run, so it must be moved up on each take.
        // With a = 420 it starts at y = 840.
        if (banner != null) banner.position = new Vector3(0, 2 * a, 0);
        return banner;
    }

    private IEnumerator ReadyGoRoutine(Action? callback)
    {
        // Read once, because the banner must go back under the path it was taken from even if the
        // world type changes during the waits.
        var path = BannerPath;
        float a = ViewHalfHeight;
        var banner = TakeBanner(path, a);
        banner?.GetComponent<ReadyGoClearEffect>()?.SetDisplay(ReadyGoClearEffect.EType.READY);
        yield return new WaitForSeconds(0.15f);
        // Drops slightly past the centre, then the next tween brings it back to 0. With a = 420
        // the low point is 840 / -12 = -70.
        banner?.transform.TweenMoveY(2 * a / -12, 0.4f);
        yield return new WaitForSeconds(0.4f);
        banner?.transform.TweenMoveY(0, 0.4f);
        yield return new WaitForSeconds(0.5f);
        banner?.GetComponent<ReadyGoClearEffect>()?.SetDisplay(ReadyGoClearEffect.EType.GO);
        yield return new WaitForSeconds(0.75f);
        ReturnToPool(path, banner);
        callback?.Invoke();
    }

    // --- end banners ---

    public void ShowStageEndEffect(Action? callback, GameResult result) => StartCoroutine(EndBannerRoutine(callback, result));

    /// <summary>The part an end banner shows, with its sound: an ocean stage cleared with normal tiles left turns them into bonus time.</summary>
    public static (ReadyGoClearEffect.EType? part, string? sound) EndPart(GameResult result, EWorldType world, bool normalTilesLeft) => result switch
    {
        GameResult.TIME_OVER => (ReadyGoClearEffect.EType.TIME_OVER, null),
        GameResult.NO_MATCH => (ReadyGoClearEffect.EType.NO_MORE_MOVE, null),
        GameResult.CLEAR when !normalTilesLeft || world != EWorldType.FOOD_OCEAN => (ReadyGoClearEffect.EType.STAGE_CLEAR, "story_stage_clear"),
        GameResult.CLEAR => (ReadyGoClearEffect.EType.BONUS_TIME, "bonus_time"),
        _ => (null, null),
    };

    private IEnumerator EndBannerRoutine(Action? callback, GameResult result)
    {
        var path = BannerPath;
        float a = ViewHalfHeight;
        var banner = TakeBanner(path, a);
        var effect = banner?.GetComponent<ReadyGoClearEffect>();
        // A pooled banner may still show the part of its last use.
        effect?.HideAll();
        // Tiles are counted only for a clear, as EndPart ignores them for other results. A missing
        // engine counts as none left, which gives the stage clear banner.
        bool tilesLeft = result == GameResult.CLEAR && (_controller?.Engine?.GetNormalBlock().Count ?? 0) > 0;
        var (part, sound) = EndPart(result, GameConfig.worldType, tilesLeft);
        if (sound != null) SoundManager.Instance.Play(sound, "sfx_common");
        // Must follow HideAll, which would otherwise hide the chosen part. A result without a part
        // shows nothing, yet the waits and the callback still run.
        if (part is { } p) effect?.SetDisplay(p);
        banner?.transform.TweenMoveY(-a / 6, 0.4f);
        yield return new WaitForSeconds(0.4f);
        banner?.transform.TweenMoveY(0, 0.4f);
        yield return new WaitForSeconds(1f);
        ReturnToPool(path, banner);
        callback?.Invoke();
    }

    /// <summary>
    /// Any result other than CLEAR shows the time-over banner.
    /// </summary>
    public void ShowBonusStageEndEffect(Action? callback, GameResult result) =>
        StartCoroutine(BonusBannerRoutine(callback, result == GameResult.CLEAR ? BONUS_CLEAR : BONUS_TIME_OVER));

    private IEnumerator BonusBannerRoutine(Action? callback, string path)
    {
        yield return new WaitForSeconds(0.3f);
        var banner = GetPool<Animator>(path, CanvasOrSelf);
        if (banner != null) banner.transform.localPosition = Vector3.Zero;
        yield return new WaitForSeconds(1.2f);
        ReturnToPool(path, banner);
        callback?.Invoke();
    }

    // --- passive items ---

    public void ShowPassiveItem(Action? callback, List<int> itemList)
    {
        if (itemList.Count == 0)
        {
            callback?.Invoke();
            return;
        }
        // The routine first reads the list after 0.7 seconds, so it gets a copy that later changes
        // by the caller can't affect.
        StartCoroutine(PassiveItemRoutine(callback, new List<int>(itemList)));
    }

    private IEnumerator PassiveItemRoutine(Action? callback, List<int> items)
    {
        yield return new WaitForSeconds(0.7f);
        var positions = PassiveItemPositions(items.Count);
        var dimmed = GetPool<Canvas>(DIMMED);
        if (dimmed != null)
        {
            dimmed.renderMode = RenderMode.ScreenSpaceCamera;
            // Assigned on every take, so a pooled canvas doesn't keep the camera of an earlier
            // use.
            dimmed.worldCamera = _controller?.GameMain?.InGameCamera;
        }
        var recorded = new List<(int id, Animator? fx)>();
        foreach (var id in items)
        {
            // Ids that pass go straight to the _starPassiveFxDatas lookup, so a new PASSIVE_ITEM
            // value needs an entry there too.
            if (!Enum.IsDefined(typeof(PASSIVE_ITEM), id))
            {
                QelDebug.LogError(string.Format("[GameEffect.ShowPassiveItemAsync] Found not passive item. id:{0}", id));
                continue;
            }
            // An item listed twice is shown once: a second take would never be given back.
            if (recorded.Exists(r => r.id == id) || recorded.Count >= positions.Length) continue;
            var fx = GetPool<Animator>(_starPassiveFxDatas[id].path);
            Lift(fx);
            // Recorded even when the pool gave nothing, so that item's position stays empty and
            // the others keep theirs.
            recorded.Add((id, fx));
        }
        for (int k = 0; k < recorded.Count; k++)
        {
            var (id, fx) = recorded[k];
            if (fx == null) continue;
            fx.transform.position = positions[k];
            var food = fx.transform.Find("food_icon");
            if (food != null)
            {
                int type = _starPassiveFxDatas[id].BuffFoodType;
                // A type of -1 hides the icon without asking KitchenManager; any other type needs
                // a food level above 0.
                food.gameObject.SetActive(type != -1 && KitchenManager.Instance.GetHasFoodLevelByType(type) > 0);
            }
        }
        yield return new WaitForSeconds(1.5f);
        ReturnToPool(DIMMED, dimmed);
        foreach (var (id, fx) in recorded) ReturnToPool(_starPassiveFxDatas[id].path, fx);
        callback?.Invoke();
    }

    // --- the count-down while extra time is added ---

    public void PlayAddTimeCountEffect(Action? callback) => StartCoroutine(AddTimeCountRoutine(callback));

    private IEnumerator AddTimeCountRoutine(Action? callback)
    {
        var fx = GetPool<Animator>(ADD_TIME_COUNTDOWN);
        PlaceLifted(fx, Vector3.Zero);
        // Runs beside this routine, so the sound's own waits don't lengthen the 3 seconds.
        StartCoroutine(CountSound());
        yield return new WaitForSeconds(3f);
        ReturnToPool(ADD_TIME_COUNTDOWN, fx);
        callback?.Invoke();
    }

    private static IEnumerator CountSound()
    {
        for (int i = 0; i < 3; i++)
        {
            // No wait before the first sound, so they play at 0, 1 and 2 seconds, inside the 3
            // seconds the effect is shown. A different count needs a matching wait in
            // AddTimeCountRoutine.
            if (i > 0) yield return new WaitForSeconds(1f);
            SoundManager.Instance.Play("bonustime_count", "sfx_common");
        }
    }
}
