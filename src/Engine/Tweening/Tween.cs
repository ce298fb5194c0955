namespace TwinTiles.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad }

/// <summary>
/// One animation of a float value over time, run by the world's frame loop. A tween whose target object
/// is destroyed ends quietly. Killed tweens stop where they are unless asked to complete.
/// </summary>
public sealed class Tween
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _endValue;
    private float _startValue;
    private bool _begun;
    private float _elapsed;
    private float _delay;
    private Action? _onComplete;

    public object? target { get; private set; }
    public float duration { get; }
    public Ease ease { get; private set; } = Ease.OutQuad;
    /// <summary>Runs on real time, not scaled by the time scale.</summary>
    public bool isIndependentUpdate { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    internal Tween(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        _getter = getter;
        _setter = setter;
        _endValue = endValue;
        this.duration = Math.Max(0f, duration);
    }

    public Tween SetTarget(object? t) { target = t; return this; }
    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { _delay = Math.Max(0f, seconds); return this; }
    public Tween SetUpdate(bool independentUpdate) { isIndependentUpdate = independentUpdate; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end value and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        IsActive = false;
    }

    public void Complete() => Kill(complete: true);

    /// <summary>Advances by a frame; false once the tween is over.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return false;
        if (target is EngineObject eo && !eo.IsAlive()) { IsActive = false; return false; }
        float dt = isIndependentUpdate ? unscaledDelta : scaledDelta;
        if (_delay > 0f)
        {
            _delay -= dt;
            if (_delay > 0f) return true;
            dt = -_delay;
            _delay = 0f;
        }
        if (!_begun) { _begun = true; _startValue = _getter(); }
        _elapsed += dt;
        if (_elapsed >= duration)
        {
            Finish();
            IsActive = false;
            return false;
        }
        _setter(_startValue + (_endValue - _startValue) * Evaluate(ease, _elapsed / duration));
        return true;
    }

    private void Finish()
    {
        if (!_begun) { _begun = true; _startValue = _getter(); }
        _setter(_endValue);
        IsComplete = true;
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
        _ => t,
    };
}

/// <summary>The tweens of one world.</summary>
public sealed class TweenRunner
{
    private readonly EngineContext _ctx;
    private readonly List<Tween> _tweens = new();

    internal TweenRunner(EngineContext ctx) => _ctx = ctx;

    public int Count => _tweens.Count(t => t.IsActive);

    internal Tween Add(Tween t)
    {
        _tweens.Add(t);
        return t;
    }

    /// <summary>Kills every running tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && ReferenceEquals(t.target, target)) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>Tweens made during this pass start moving on the next frame.</summary>
    internal void Update()
    {
        if (_tweens.Count == 0) return;
        float dt = _ctx.Time.deltaTime, udt = _ctx.Time.unscaledDeltaTime;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            try { _tweens[i].Advance(dt, udt); }
            catch (Exception e) { Debug.LogException(e); _tweens[i].Kill(); }
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }
}

/// <summary>Makes and kills tweens of the current world.</summary>
public static class DOTween
{
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        EngineContext.Current.Tweens.Add(new Tween(getter, setter, endValue, duration));

    public static int Kill(object target, bool complete = false) => EngineContext.Current.Tweens.Kill(target, complete);
}

public static class TweenExtensions
{
    /// <summary>Fades the graphic's alpha to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween DOFade(this Graphic target, float endValue, float duration) =>
        DOTween.To(() => target.color.a, a => target.color = target.color.WithAlpha(a), endValue, duration).SetTarget(target);

    public static Tween DOFade(this CanvasGroup target, float endValue, float duration) =>
        DOTween.To(() => target.alpha, a => target.alpha = a, endValue, duration).SetTarget(target);

    public static int DOKill(this EngineObject target, bool complete = false) => DOTween.Kill(target, complete);
}
