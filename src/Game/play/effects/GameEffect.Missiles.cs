/*
 * Flies the bomb and time missiles and plays the in-play help from arrival to result.
 * PlayForceArriveAndPlayEffects freezes the play, shows the support figure and a picture, then
 * hands over to PlayReinforcePerformEffect, which picks the tile change, the bomb or the time
 * missile; the callback passed along is what unfreezes the play. The bomb missile advances by
 * frames along a curve, whereas the time missile uses timed tweens and leaves fading copies
 * behind. Pooled objects go through GetPool and ReturnToPool, but the fading copies are
 * instantiated and destroyed here.
 */
using System.Collections;
using TwinTiles.Framework.Sound;

namespace TwinTiles.Play.Effects;

// The bomb's missiles and the in-play help: the support figure, the help pictures and what each help does on screen.
public sealed partial class GameEffect
{
    /// <summary>Steps of the first half of a missile's curve; the second half speeds up by one step a frame.</summary>
    public const int MISSILE_STEPS = 68;

    /// <summary>
    /// The angle runs counter-clockwise from the positive x axis, between -180 and 180: from (0, 0)
    /// to (0, 10) gives 90. Two equal points give 0.
    /// </summary>
    public static float GetDegree(Vector3 from, Vector3 to) => MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180f / MathF.PI;

    /// <summary>
    /// At t 0 this is p0 and at t 1 it is p2; p1 only pulls the curve and is not passed through. At
    /// t 0.5 the weights are 0.25, 0.5 and 0.25.
    /// </summary>
    public static Vector3 CalculateQuadraticBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    /// <summary>The curve's middle point: anywhere between the two x's, mirrored far below (or above) the target's height.</summary>
    public static Vector3 MissileControlPoint(Vector3 src, Vector3 dest) =>
        new(Math.Abs(src.X - dest.X) < 1e-6f ? src.X : EngineRandom.Range(Math.Min(src.X, dest.X), Math.Max(src.X, dest.X)), dest.Y * -2.5f, src.Z);

    public void PlayBombAimEffect(Action? callback, Vector3 pos) => OneShot(BOMB_AIM, pos, 1f, callback);

    public void ShowBombCenterSprite(Vector3 pos) => OneShot(BOMB_CENTER, pos, 1f, null);

    /// <summary>
    /// The burst stands one unit lower in z than the given position.
    /// </summary>
    public void PlayBombExplodeEffect(Action? callback, Vector3 pos) => OneShot(BOMB_EXPLODE, pos + new Vector3(0, 0, -1), 0.8f, callback);

    public void PlayForceBombExplodeEffect(Action? callback, Vector3 pos) => OneShot(FORCE_BOMB_EXPLODE, pos, 0.8f, callback);

    public void PlayReinforceVivozChange(Action? callback, Vector3 pos) => OneShot(FORCE_CHANGE_VIVOZ, pos, 1f, callback);

    public void PlayBombMissile(Action? callback, Action? shakeCallback, Vector3 src, Vector3 dest, bool isReinforcement) =>
        StartCoroutine(MissileRoutine(callback, shakeCallback, src, dest, isReinforcement));

    /// <summary>
    /// Moves one step a frame, so the flight time follows the frame rate. With 68 steps the fast
    /// half starts at i 35; from there i rises while n falls, and the loop ends after 51 frames.
    /// The last drawn point is at t 51/52, just short of the target.
    /// </summary>
    private IEnumerator MissileRoutine(Action? callback, Action? shakeCallback, Vector3 src, Vector3 dest, bool isReinforcement)
    {
        var path = isReinforcement ? FORCE_BOMB_MISSILE : BOMB_MISSILE;
        var missile = GetPool<Animator>(path);
        PlaceLifted(missile, src);
        // The control height is -2.5 times the target's: a target at y 100 gives -250, and a
        // missile from y 0 passes y -100 at t 0.5. The random x makes flights between the same two
        // points differ.
        var control = MissileControlPoint(src, dest);
        int n = MISSILE_STEPS, i = 1;
        var prev = src;
        bool shook = false;
        while (true)
        {
            var p = CalculateQuadraticBezierPoint(i / (float)n, src, control, dest);
            if (missile != null) missile.transform.position = p;
            // The missile turns every third step, along the line from the last turning point, so
            // its heading follows a longer piece of the curve than a single step.
            if (i % 3 == 0)
            {
                if (missile != null) missile.transform.localEulerAngles = new Vector3(0, 0, GetDegree(prev, p));
                prev = p;
            }
            if (i > n / 2)
            {
                // The shake is signalled once, on the first step of the fast half, and not at all
                // for a reinforcement missile.
                if (!shook)
                {
                    shook = true;
                    if (!isReinforcement) shakeCallback?.Invoke();
                }
                // A smaller n makes i / n grow faster, which is the whole of the acceleration; i
                // must keep rising by one for the end check to hold.
                n--;
            }
            yield return null;
            i++;
            if (i > n)
            {
                // Here the callback comes before the return, so an effect it starts on the same
                // path cannot be handed this missile.
                callback?.Invoke();
                ReturnToPool(path, missile);
                yield break;
            }
        }
    }

    // --- the in-play help ---

    public static string ForcePicturePath(ReinforcementManager.Force force) => force switch
    {
        ReinforcementManager.Force.VIVOZ_MODE => FORCE_VIVOZ,
        ReinforcementManager.Force.VIVOZ_BOMB => FORCE_BOMB,
        _ => FORCE_TIME_PLUS,
    };

    /// <summary>
    /// The last arm takes VIVOZ_TIME and any value not named above, as in ForcePicturePath; a new
    /// help needs its own arm in both.
    /// </summary>
    public static string ForceSound(ReinforcementManager.Force force) => force switch
    {
        ReinforcementManager.Force.VIVOZ_MODE => "force_vivoz_start",
        ReinforcementManager.Force.VIVOZ_BOMB => "force_bomb",
        _ => "force_time",
    };

    public void PlayForceArriveAndPlayEffects(Action? callback, ReinforcementManager.Force force, int param) =>
        StartCoroutine(ForceArriveRoutine(callback, force, param));

    /// <summary>
    /// The steps from the start: picture at 1.5 s, sound at 1.9 s, the help itself at 2.4 s,
    /// picture returned at 2.9 s and support figure at 3.9 s. The help runs beside the last two, so
    /// its callback may come before or after them.
    /// </summary>
    private IEnumerator ForceArriveRoutine(Action? callback, ReinforcementManager.Force force, int param)
    {
        var c = _controller;
        // Timer, touch and items are held together, and the callback below releases the same
        // three.
        c?.StopTimer();
        if (c != null) c.TouchEnable = false;
        c?.SetItemLock(true);
        var support = GetPool<Animator>(FORCE_ARRIVE);
        Lift(support);
        if (support != null)
        {
            // Lifting keeps the world size by rewriting the local scale, so the figure's own scale
            // is set after it.
            support.transform.localScale = Vector3.One;
            if (support.transform is RectTransform rt) rt.anchoredPosition = new Vector2(-4.2f, 217f);
        }
        yield return new WaitForSeconds(1.5f);
        var picturePath = ForcePicturePath(force);
        var picture = GetPool<Animator>(picturePath);
        PlaceLifted(picture, Vector3.Zero);
        yield return new WaitForSeconds(0.4f);
        SoundManager.Instance.Play(ForceSound(force), "sfx_common");
        yield return new WaitForSeconds(0.5f);
        PlayReinforcePerformEffect(() =>
        {
            // The controller is read again because seconds have passed. If the play is paused by
            // then, the timer, touch and items are left as they are, but the caller's callback
            // runs either way.
            var ctl = _controller;
            if (ctl != null && !ctl.IsPaused)
            {
                ctl.StartTimer();
                ctl.TouchEnable = true;
                ctl.SetItemLock(false);
            }
            callback?.Invoke();
        }, force, param);
        yield return new WaitForSeconds(0.5f);
        ReturnToPool(picturePath, picture);
        yield return new WaitForSeconds(1f);
        ReturnToPool(FORCE_ARRIVE, support);
    }

    /// <summary>
    /// Each case must see to it that the callback is run, since ForceArriveRoutine unfreezes the
    /// play from it. A new Force value needs a case here for the same reason.
    /// </summary>
    public void PlayReinforcePerformEffect(Action? callback, ReinforcementManager.Force force, int param)
    {
        switch (force)
        {
            case ReinforcementManager.Force.VIVOZ_MODE: PlayReinforceVivoz(callback, param); break;
            case ReinforcementManager.Force.VIVOZ_BOMB: PlayReinforceBomb(callback, param); break;
            case ReinforcementManager.Force.VIVOZ_TIME: PlayReinforceTime(callback, param); break;
        }
    }

    public void PlayReinforceVivoz(Action? callback, int param)
    {
        // The engine is given an empty action in place of null. The count in param and the allowed
        // target types decide which tiles change.
        _controller?.Engine?.ChangeVivozBlockReinforce(callback ?? (() => { }), ReinforcementManager.VivozModeTargetTypes, param);
        SoundManager.Instance.Play("force_vivoz_end", "sfx_common");
    }

    public void PlayReinforceBomb(Action? callback, int param) => _controller?.Engine?.ReinforceVivozBomb(callback ?? (() => { }), param);

    public void PlayReinforceTime(Action? callback, int param) => StartCoroutine(TimeMissileRoutine(callback, param));

    /// <summary>The time missile's bend and its target: a point in the upper view, then the remaining-time text (or the top of the view).</summary>
    public (Vector3 waypoint, Vector3 target) TimeMissilePoints()
    {
        var cam = _effectCamera;
        // The screen height in pixels, a quarter and a half of it, measured from the middle of the view.
        float unitsPerPixel = cam != null ? cam.UnitsPerPixel : 1f;
        float centreY = cam != null ? cam.transform.position.Y : 0f;
        int h = Screen.height;
        // With a screen 1280 high, one unit per pixel and the view centred at 0, the bend lies at
        // y 320 and the fallback target at y 640 - 15 = 625.
        var waypoint = new Vector3(140, centreY + h / 4 * unitsPerPixel, 0);
        // The text is found by its object name, so renaming it sends the missile to the fallback
        // point.
        var text = GameObject.Find("TXT_remainTime");
        var target = text != null ? text.transform.position : new Vector3(-39.5f, centreY + (h / 2 - 15) * unitsPerPixel, 0);
        return (waypoint, target);
    }

    /// <summary>
    /// Reaches the bend in 0.5 s, rests there until 0.7 s and hits the target at 0.9 s. The seconds
    /// are added only on the hit, so the clock changes when the missile lands, and the callback
    /// follows at 2.8 s, near the end of the electric burst.
    /// </summary>
    private IEnumerator TimeMissileRoutine(Action? callback, int seconds)
    {
        var missile = GetPool<Animator>(FORCE_TIME_MISSILE);
        PlaceLifted(missile, Vector3.Zero);
        var (waypoint, target) = TimeMissilePoints();
        if (missile != null) StartCoroutine(FadeVivozTimeMissile(missile));
        missile?.transform.TweenMove(waypoint, 0.5f);
        yield return new WaitForSeconds(0.7f);
        missile?.transform.KillTweens();
        missile?.transform.TweenMove(target, 0.2f);
        yield return new WaitForSeconds(0.2f);
        SoundManager.Instance.Play("pang_use", "sfx_common");
        if (_controller != null) _controller.RemainTime += seconds;
        StartCoroutine(PlayReinforceTimeElectric(target));
        ReturnToPool(FORCE_TIME_MISSILE, missile);
        yield return new WaitForSeconds(1.9f);
        callback?.Invoke();
    }

    private IEnumerator PlayReinforceTimeElectric(Vector3 at)
    {
        var burst = GetPool<Animator>(FORCE_TIME_PLUS_EFFECT);
        PlaceLifted(burst, at);
        yield return new WaitForSeconds(2f);
        ReturnToPool(FORCE_TIME_PLUS_EFFECT, burst);
    }

    /// <summary>Copies of the missile left where it stood every fifth frame, each fading and then destroyed.</summary>
    private IEnumerator FadeVivozTimeMissile(Animator missile)
    {
        var prev = Vector3.Zero;
        int i = 0;
        var go = missile.gameObject;
        // The loop ends only when the missile is no longer active, so it relies on the missile
        // being switched off once it is back in the pool.
        while (go.activeInHierarchy)
        {
            if (i % 5 == 0)
            {
                var p = missile.transform.position;
                // The missile is turned before it is copied, so each copy keeps the heading it had
                // at that spot.
                missile.transform.localEulerAngles = new Vector3(0, 0, GetDegree(prev, p));
                prev = p;
                var copy = Instantiate(go, go.transform.parent);
                copy.transform.position = p;
                copy.transform.rotation = go.transform.rotation;
                copy.transform.localScale = go.transform.localScale;
                StartCoroutine(FadeMissileAsync(copy));
            }
            i++;
            yield return null;
        }
    }

    /// <summary>
    /// The copies are not in the active list, so ClearAllEffect does not reach them and each must
    /// remove itself here.
    /// </summary>
    private IEnumerator FadeMissileAsync(GameObject copy)
    {
        // The copy keeps its look still; only the fade changes it.
        if (copy.GetComponent<Animator>() is { } animator) animator.enabled = false;
        // Sprites and interface graphics are separate component types, so both are searched and
        // faded.
        foreach (var sr in copy.GetComponentsInChildren<SpriteRenderer>()) sr.TweenColor(new Color(1, 1, 1, 0), 0.5f);
        foreach (var g in copy.GetComponentsInChildren<Graphic>()) g.TweenColor(new Color(1, 1, 1, 0), 0.5f);
        yield return new WaitForSeconds(0.5f);
        // The copy may have been destroyed with its parent during the wait.
        if (copy.IsAlive()) Destroy(copy);
    }
}
