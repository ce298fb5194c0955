using System.Numerics;

namespace TwinTiles.Engine;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// Something that changes over time on the frame loop: a value tween, a delayed call or a sequence.
/// Its state is a function of the time since it started, so a sequence can place tweens anywhere on
/// its own time line. Tweens run from the frame after they were made.
/// </summary>
public abstract class Tween
{
    internal int CreatedFrame;
    internal bool InRunner;
    internal bool InSequence;
    private bool _started;
    private int _completedLoops = -1;
    private Action? _onStart, _onUpdate, _onComplete, _onKill, _onStepComplete;

    /// <summary>What the tween works on; tweens whose target is a destroyed engine object end silently.</summary>
    public object? Target { get; internal set; }
    public object? Id { get; set; }
    public float Delay { get; internal set; }
    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }
    /// <summary>How many times it plays; -1 repeats forever.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.OutQuad;
    /// <summary>Runs on real time, not on game time (keeps going while the time scale is 0).</summary>
    public bool IsUnscaled { get; internal set; }
    /// <summary>Seconds since it was started, delay included.</summary>
    public float Elapsed { get; internal set; }
    public bool IsPlaying { get; internal set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsActive { get; private set; } = true;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(1, Loops);

    internal void AddOnStart(Action a) => _onStart += a;
    internal void AddOnUpdate(Action a) => _onUpdate += a;
    internal void AddOnComplete(Action a) => _onComplete += a;
    internal void AddOnKill(Action a) => _onKill += a;
    internal void AddOnStepComplete(Action a) => _onStepComplete += a;

    /// <summary>Takes the values to start from; runs once, when the delay has passed.</summary>
    protected virtual void Capture() { }

    /// <summary>Shows the state at <paramref name="eased"/> progress of a loop (raw progress <paramref name="raw"/>).</summary>
    protected abstract void Apply(float eased, float raw, float loopTime, bool forward);

    /// <summary>Called when a new loop of a restarting tween begins.</summary>
    protected virtual void OnLoopRestart() { }

    internal bool TargetGone => Target is EngineObject eo && !EngineObject.Exists(eo);

    /// <summary>Shows the tween at <paramref name="time"/> seconds since it started and runs the callbacks that passed.</summary>
    internal void Goto(float time)
    {
        if (!IsActive) return;
        if (IsComplete)
        {
            // Only a sequence plays a finished member again (backwards, or on its next loop).
            if (!InSequence || time >= FullDuration) return;
            IsComplete = false;
        }
        if (TargetGone) { Kill(false); return; }
        Elapsed = time;
        if (time < Delay) return;
        if (!_started)
        {
            _started = true;
            Capture();
            Invoke(_onStart);
            if (!IsActive) return;
        }
        float local = time - Delay;
        bool finished = Loops >= 0 && local >= Duration * Math.Max(1, Loops);
        int loop;
        float pos;
        if (finished)
        {
            loop = Math.Max(1, Loops) - 1;
            pos = Duration;
        }
        else if (Duration <= 0f)
        {
            loop = 0;
            pos = 0f;
        }
        else
        {
            loop = (int)MathF.Floor(local / Duration);
            pos = local - loop * Duration;
        }

        // Loops that ended since the last update.
        while (_completedLoops < loop - 1)
        {
            _completedLoops++;
            if (LoopType == LoopType.Restart) OnLoopRestart();
            Invoke(_onStepComplete);
            if (!IsActive) return;
        }

        bool forward = !(LoopType == LoopType.Yoyo && loop % 2 == 1);
        float raw = Duration <= 0f ? 1f : pos / Duration;
        if (!forward) raw = 1f - raw;
        float shown = forward ? pos : Duration - pos;
        Apply(Easing.Evaluate(Ease, raw), raw, shown, forward);
        Invoke(_onUpdate);
        if (!IsActive) return;

        if (finished)
        {
            _completedLoops = loop;
            IsComplete = true;
            Invoke(_onStepComplete);
            Invoke(_onComplete);
            if (!InSequence) Kill(false);
        }
    }

    /// <summary>Back to the start state (sequences rewind their members this way on a new loop).</summary>
    internal void Rewind()
    {
        if (!_started) return;
        Elapsed = 0;
        IsComplete = false;
        _completedLoops = -1;
        OnRewind();
    }

    protected virtual void OnRewind() => Apply(0f, 0f, 0f, true);

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete)
        {
            // An endless tween completes at the end of the loop it is in.
            if (Loops < 0)
                Loops = Duration <= 0f ? 1 : (int)MathF.Floor(Math.Max(0f, Elapsed - Delay) / Duration) + 1;
            Goto(FullDuration);
            if (!IsActive) return;
        }
        IsActive = false;
        OnKilled();
        Invoke(_onKill);
    }

    protected virtual void OnKilled() { }

    /// <summary>Jumps to the end and runs the completion.</summary>
    public void Complete() => Kill(complete: true);

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;

    internal static void Invoke(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>A value carried from where it is now to an end value through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;
    private bool _hasFrom;
    public T EndValue { get; private set; }

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        EndValue = end;
        Duration = Math.Max(0f, duration);
    }

    public T StartValue => _start;

    /// <summary>Starts from <paramref name="from"/> instead of the value found when the tween starts.</summary>
    public ValueTween<T> From(T from)
    {
        _start = from;
        _hasFrom = true;
        return this;
    }

    protected override void Capture()
    {
        if (!_hasFrom) _start = _getter();
    }

    protected override void Apply(float eased, float raw, float loopTime, bool forward) => _setter(_lerp(_start, EndValue, eased));
}

/// <summary>A value that swings around where it started and comes back to it (a punch).</summary>
public sealed class PunchTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector3 _start;

    internal PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        _getter = getter;
        _setter = setter;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Mathf.Clamp01(elasticity);
        Duration = Math.Max(0f, duration);
        Ease = Ease.Linear;
    }

    protected override void Capture() => _start = _getter();

    protected override void Apply(float eased, float raw, float loopTime, bool forward)
    {
        if (raw >= 1f || raw <= 0f) { _setter(_start); return; }
        float wave = MathF.Sin(raw * _vibrato * MathF.PI);
        if (wave < 0) wave *= _elasticity;
        _setter(_start + _punch * (wave * (1f - raw)));
    }
}

/// <summary>Nothing but time: a delayed call, or a pause inside a sequence.</summary>
public sealed class IntervalTween : Tween
{
    internal IntervalTween(float seconds)
    {
        Duration = Math.Max(0f, seconds);
        Ease = Ease.Linear;
    }

    protected override void Apply(float eased, float raw, float loopTime, bool forward) { }
}

/// <summary>Tweens and calls placed on one time line, played as one tween.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween tween)> _items = new();
    private readonly List<(float at, Action call)> _calls = new();
    private float _lastAppendAt;
    private float _lastTime = -1f;

    internal Sequence() => Ease = Ease.Linear;

    /// <summary>Places a tween after everything placed so far.</summary>
    public Sequence Append(Tween t) => Insert(Duration, t);

    /// <summary>Places a tween at the start of the last appended one, so that both run together.</summary>
    public Sequence Join(Tween t)
    {
        float at = _lastAppendAt;
        Insert(at, t);
        _lastAppendAt = at;
        return this;
    }

    /// <summary>Places a tween at <paramref name="at"/> seconds of the sequence.</summary>
    public Sequence Insert(float at, Tween t)
    {
        if (!Adopt(t)) return this;
        at = Math.Max(0f, at);
        _items.Add((at, t));
        _lastAppendAt = at;
        Duration = Math.Max(Duration, at + t.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action call) => InsertCallback(Duration, call);

    public Sequence InsertCallback(float at, Action call)
    {
        _calls.Add((Math.Max(0f, at), call));
        Duration = Math.Max(Duration, at);
        return this;
    }

    private bool Adopt(Tween t)
    {
        if (t == this || t.InSequence || !t.IsActive)
        {
            Debug.LogWarning("[Sequence] a tween can join one sequence once, while it is alive.");
            return false;
        }
        if (t.Loops < 0)
        {
            Debug.LogWarning("[Sequence] an endless tween inside a sequence plays once.");
            t.Loops = 1;
        }
        t.InSequence = true;
        if (t.InRunner) EngineContext.CurrentOrNull?.Tweens.Detach(t);
        return true;
    }

    protected override void Apply(float eased, float raw, float loopTime, bool forward)
    {
        float time = loopTime;
        foreach (var (at, tween) in _items)
        {
            if (!tween.IsActive) continue;
            float local = time - at;
            if (local < 0f)
            {
                if (tween.Elapsed > 0f) tween.Goto(0f);
                continue;
            }
            tween.Goto(Math.Min(local, tween.FullDuration));
        }
        if (forward)
        {
            foreach (var (at, call) in _calls)
                if (at <= time && at > _lastTime) Invoke(call);
        }
        _lastTime = time;
    }

    protected override void OnLoopRestart()
    {
        // Play out the loop that ended, then rewind for the next one.
        Apply(1f, 1f, Duration, true);
        RewindMembers();
    }

    protected override void OnRewind() => RewindMembers();

    private void RewindMembers()
    {
        _lastTime = -1f;
        for (int i = _items.Count - 1; i >= 0; i--) _items[i].tween.Rewind();
    }

    protected override void OnKilled()
    {
        foreach (var (_, tween) in _items) tween.Kill(false);
    }

    internal IEnumerable<Tween> Members => _items.Select(i => i.tween);
}
