/*
 * Advances the tweens of a world and offers the factory methods that create them. Tweens builds a
 * tween with its getter, setter and interpolation function and adds it to the runner of the
 * current EngineContext. Update then moves each playing tween forward by the frame's time and
 * afterwards drops those that ended or were detached. Between updates the list may still hold such
 * entries, so its readers check InRunner and IsActive first.
 */
using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>Plays the tweens of one world, once per frame after the updates.</summary>
public sealed class TweenRunner
{
    private readonly EngineContext _ctx;
    private readonly List<Tween> _tweens = new();

    internal TweenRunner(EngineContext ctx) => _ctx = ctx;

    /// <summary>Tweens alive on the runner (members of sequences are counted with their sequence).</summary>
    public int Count => _tweens.Count(t => t.InRunner && t.IsActive);

    /// <summary>
    /// Stamps the frame number that Update compares: a tween added in frame 10 is first advanced in
    /// frame 11, even if it was added before that frame's Update.
    /// </summary>
    internal T Add<T>(T tween) where T : Tween
    {
        tween.CreatedFrame = _ctx.Time.frameCount;
        tween.InRunner = true;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// Only clears the flag. The entry stays in the list until the sweep at the end of Update, so
    /// detaching from a callback does not shift the indexes being walked.
    /// </summary>
    internal void Detach(Tween tween) => tween.InRunner = false;

    internal void Update()
    {
        if (_tweens.Count == 0) return;
        int frame = _ctx.Time.frameCount;
        float dt = _ctx.Time.deltaTime, udt = _ctx.Time.unscaledDeltaTime;
        int count = _tweens.Count;   // tweens made by callbacks start next frame
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            // Flags are tested right before each step, because a callback of an earlier tween in
            // this loop may have killed, paused or detached this one.
            if (!t.InRunner || !t.IsActive || !t.IsPlaying || t.CreatedFrame >= frame) continue;
            // Goto takes a position, not a step: with 0.50 s elapsed and a 0.02 s frame it
            // receives 0.52.
            t.Goto(t.Elapsed + (t.IsUnscaled ? udt : dt));
        }
        // Removal waits until the loop is over, since removing earlier would move later tweens
        // onto indexes already passed.
        _tweens.RemoveAll(static t =>
        {
            if (t.InRunner && t.IsActive) return false;
            t.InRunner = false;
            return true;
        });
    }

    /// <summary>Kills every tween of <paramref name="target"/>, members of sequences included; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Works on a copy, because a callback run by Kill could add a tween and invalidate an
        // enumeration of the live list. IsActive is tested again since an earlier kill in this
        // pass may have ended this entry.
        foreach (var t in Alive().ToList())
        {
            if (!t.IsActive || !Equals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Walks top-level tweens only, so a sequence counts as one here, whereas Kill also matches and
    /// counts members.
    /// </summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens.ToList())
        {
            if (!t.InRunner || !t.IsActive) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Stops at the first match. The IsActive test is needed because Alive yields sequence members
    /// without checking them.
    /// </summary>
    public bool IsTweening(object target) => Alive().Any(t => t.IsActive && Equals(t.Target, target));

    /// <summary>
    /// Yields a sequence before its members, depth first. It reads the live list lazily, so a
    /// caller that may change the list must copy the result first.
    /// </summary>
    private IEnumerable<Tween> Alive()
    {
        foreach (var t in _tweens)
        {
            if (!t.InRunner || !t.IsActive) continue;
            yield return t;
            if (t is Sequence s)
                foreach (var m in Flatten(s)) yield return m;
        }
    }

    private static IEnumerable<Tween> Flatten(Sequence s)
    {
        foreach (var m in s.Members)
        {
            yield return m;
            if (m is Sequence inner)
                foreach (var x in Flatten(inner)) yield return x;
        }
    }
}

/// <summary>Makes tweens on the current world.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on every use, so a tween joins the world that is current when the factory method
    /// is called.
    /// </summary>
    private static TweenRunner R => EngineContext.Current.Tweens;

    /// <summary>
    /// The interpolation must not clamp: an ease such as OutBack passes 1 before settling, and a
    /// clamped function would cut off that overshoot. Vector2.Lerp and Vector3.Lerp do not clamp
    /// either.
    /// </summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        R.Add(new ValueTween<float>(getter, setter, end, duration, Mathf.LerpUnclamped));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        R.Add(new ValueTween<Vector2>(getter, setter, end, duration, Vector2.Lerp));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        R.Add(new ValueTween<Vector3>(getter, setter, end, duration, Vector3.Lerp));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        R.Add(new ValueTween<Color>(getter, setter, end, duration, LerpColor));

    /// <summary>A number going from one value to another, handed to <paramref name="onValue"/> every frame.</summary>
    public static ValueTween<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        // This captured local plays the part of the tweened property. The setter stores the value
        // before calling onValue, so the getter returns the last number handed out.
        float v = from;
        return To(() => v, x => { v = x; onValue(x); }, to, duration).From(from);
    }

    public static PunchTween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        R.Add(new PunchTween(getter, setter, punch, duration, vibrato, elasticity));

    public static Sequence Sequence() => R.Add(new Sequence());

    /// <summary>Calls <paramref name="call"/> after <paramref name="seconds"/>; kill the tween to cancel it.</summary>
    public static IntervalTween DelayedCall(float seconds, Action call)
    {
        var t = R.Add(new IntervalTween(seconds));
        t.AddOnComplete(call);
        return t;
    }

    public static int Kill(object target, bool complete = false) => R.Kill(target, complete);
    public static int KillAll(bool complete = false) => R.KillAll(complete);
    public static bool IsTweening(object target) => R.IsTweening(target);

    /// <summary>
    /// Interpolates each channel without clamping: red from 0.2 to 0.6 gives 0.4 at t 0.5 and 0.64
    /// at t 1.1.
    /// </summary>
    private static Color LerpColor(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
