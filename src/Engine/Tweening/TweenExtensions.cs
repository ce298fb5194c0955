/*
 * Builds and configures tweens through chained extension methods. A shortcut wraps one property in
 * a getter and a setter closure and hands them to Tweens.To or Tweens.Punch, which registers the
 * new tween on the current world's runner. It then stores the component as the tween's target, the
 * key by which KillTweens finds it again. The settings change the tween in place and return the
 * same instance, so they can follow a shortcut in the same expression.
 */
using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>Settings and callbacks of tweens, chained: <c>t.SetEase(Ease.OutBack).OnComplete(...)</c>.</summary>
public static class TweenSettings
{
    /// <summary>
    /// Returning T instead of Tween keeps the concrete type, so a chain can still reach members of
    /// ValueTween or PunchTween after this call. A negative delay is stored as 0.
    /// </summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.Delay = Math.Max(0f, seconds); return t; }
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }
    /// <summary>Plays <paramref name="loops"/> times (-1 forever), restarting or going back and forth.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        // Negative counts collapse to -1 and zero is raised to one play: SetLoops(-5) stores -1,
        // SetLoops(0) stores 1 and SetLoops(3) stores 3.
        t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopType = type;
        return t;
    }
    /// <summary>Runs on real time instead of game time.</summary>
    public static T SetUnscaled<T>(this T t, bool unscaled = true) where T : Tween { t.IsUnscaled = unscaled; return t; }
    /// <summary>
    /// TweenRunner.Kill and IsTweening compare this value with Equals. Setting another target on a
    /// tween made by a shortcut replaces the component, so KillTweens on that component no longer
    /// matches it.
    /// </summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.Id = id; return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.AddOnStart(a); return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.AddOnUpdate(a); return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.AddOnStepComplete(a); return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.AddOnComplete(a); return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.AddOnKill(a); return t; }
}

/// <summary>Tweens of transforms, rectangles, graphics and groups; each tween's target is the component.</summary>
public static class TweenShortcuts
{
    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, to, duration).SetTarget(t);

    /// <summary>
    /// The setter reads the position again on each step and replaces Y alone, so other code or
    /// another tween can move X and Z while this one runs.
    /// </summary>
    public static ValueTween<float> TweenMoveY(this Transform t, float to, float duration) =>
        Tweens.To(() => t.position.Y, y => { var p = t.position; t.position = new Vector3(p.X, y, p.Z); }, to, duration).SetTarget(t);

    public static ValueTween<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, to, duration).SetTarget(t);

    /// <summary>
    /// Works in the parent's space, so the object still follows a moving parent; local X and Z are
    /// read afresh and kept.
    /// </summary>
    public static ValueTween<float> TweenLocalMoveY(this Transform t, float to, float duration) =>
        Tweens.To(() => t.localPosition.Y, y => { var p = t.localPosition; t.localPosition = new Vector3(p.X, y, p.Z); }, to, duration).SetTarget(t);

    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, to, duration).SetTarget(t);

    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to, to, to), duration);

    /// <summary>Swings the scale by <paramref name="punch"/> and back, <paramref name="vibrato"/> times, dying away.</summary>
    public static PunchTween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    public static ValueTween<Vector2> TweenAnchorPos(this RectTransform t, Vector2 to, float duration) =>
        Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, to, duration).SetTarget(t);

    /// <summary>
    /// X is read when the setter runs, not when the tween is made, so a tween of X on the same
    /// rectangle is not overwritten.
    /// </summary>
    public static ValueTween<float> TweenAnchorPosY(this RectTransform t, float to, float duration) =>
        Tweens.To(() => t.anchoredPosition.Y, y => t.anchoredPosition = new Vector2(t.anchoredPosition.X, y), to, duration).SetTarget(t);

    /// <summary>Fades an image, a text or any graphic by its colour's alpha.</summary>
    public static ValueTween<float> TweenFade(this Graphic g, float alpha, float duration) =>
        Tweens.To(() => g.color.a, a => g.color = g.color.WithAlpha(a), alpha, duration).SetTarget(g);

    /// <summary>
    /// Drives all four channels, alpha included. Together with TweenFade on the same graphic, both
    /// write alpha and the one played later in the frame decides it.
    /// </summary>
    public static ValueTween<Color> TweenColor(this Graphic g, Color to, float duration) =>
        Tweens.To(() => g.color, c => g.color = c, to, duration).SetTarget(g);

    /// <summary>
    /// Changes the group's single alpha and leaves the colours of the graphics below it untouched.
    /// </summary>
    public static ValueTween<float> TweenFade(this CanvasGroup g, float alpha, float duration) =>
        Tweens.To(() => g.alpha, a => g.alpha = a, alpha, duration).SetTarget(g);

    public static ValueTween<float> TweenFade(this SpriteRenderer r, float alpha, float duration) =>
        Tweens.To(() => r.color.a, a => r.color = r.color.WithAlpha(a), alpha, duration).SetTarget(r);

    public static ValueTween<Color> TweenColor(this SpriteRenderer r, Color to, float duration) =>
        Tweens.To(() => r.color, c => r.color = c, to, duration).SetTarget(r);

    /// <summary>Kills the tweens of this component.</summary>
    public static int KillTweens(this Component c, bool complete = false) => Tweens.Kill(c, complete);
}
