namespace TwinTiles.Engine;

/// <summary>One named state of an <see cref="Animator"/>: how long a pass lasts and whether it repeats.</summary>
public sealed class AnimatorState
{
    public string name { get; }
    public float length { get; }
    public bool loop { get; }
    /// <summary>Shows the state at a normalized time (0..1 per pass) with a blend weight (0..1 while fading in).</summary>
    public Action<float, float>? sample { get; set; }

    public AnimatorState(string name, float length, bool loop = false, Action<float, float>? sample = null)
    {
        this.name = name;
        this.length = Math.Max(0f, length);
        this.loop = loop;
        this.sample = sample;
    }
}

/// <summary>What an animator shows: the state, its normalized time (passes done plus the part of the current one) and length.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    public readonly float normalizedTime, length;
    public readonly bool loop;

    internal AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
    {
        this.name = name; this.normalizedTime = normalizedTime; this.length = length; this.loop = loop;
    }

    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Plays named states with lengths: <see cref="Play"/> jumps to a state, <see cref="CrossFade"/> blends
/// into it over a time. Every pass that ends raises <see cref="stateEnded"/> with the state's name; a state
/// that does not loop then holds its last frame.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private AnimatorState? _current, _previous;
    private float _time, _previousTime, _fade, _fadeTime;
    private int _passesReported;

    public float speed { get; set; } = 1f;
    /// <summary>Raised with the state's name each time one of its passes ends.</summary>
    public event Action<string>? stateEnded;

    public AnimatorState AddState(string name, float length, bool loop = false, Action<float, float>? sample = null)
    {
        var s = new AnimatorState(name, length, loop, sample);
        _states[name] = s;
        return s;
    }

    public bool HasState(string name) => _states.ContainsKey(name);
    public IEnumerable<string> StateNames => _states.Keys;
    public bool IsInTransition => _previous != null;

    /// <summary>Jumps to a state at a normalized time; an unknown name logs a warning and changes nothing.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!TryGet(stateName, out var s)) return;
        _previous = null;
        Enter(s, normalizedTime);
        Sample();
    }

    /// <summary>Blends from the state shown now into another over <paramref name="fadeSeconds"/>.</summary>
    public void CrossFade(string stateName, float fadeSeconds, int layer = -1, float normalizedTime = 0f)
    {
        if (!TryGet(stateName, out var s)) return;
        if (_current != null && fadeSeconds > 0)
        {
            _previous = _current;
            _previousTime = _time;
            _fadeTime = fadeSeconds;
            _fade = 0;
        }
        else _previous = null;
        Enter(s, normalizedTime);
        Sample();
    }

    private bool TryGet(string name, out AnimatorState state)
    {
        if (_states.TryGetValue(name ?? string.Empty, out state!)) return true;
        Debug.LogWarning($"[Animator] {this.name} has no state '{name}'.");
        return false;
    }

    private void Enter(AnimatorState s, float normalizedTime)
    {
        _current = s;
        _time = Math.Max(0, normalizedTime) * s.length;
        _passesReported = s.length > 0 ? (int)MathF.Floor(_time / s.length) : 0;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0) =>
        _current == null ? default : new AnimatorStateInfo(_current.name, Normalized(_current, _time), _current.length, _current.loop);

    private static float Normalized(AnimatorState s, float time) => s.length > 0 ? time / s.length : 1f;

    protected override void Update()
    {
        if (_current == null) return;
        float dt = Time.deltaTime * speed;
        if (dt <= 0) return;
        var s = _current;
        if (!s.loop && s.length > 0 && _time >= s.length && _previous == null) return;   // holding the last frame
        _time += dt;
        if (_previous != null)
        {
            _previousTime += dt;
            _fade += dt;
            if (_fade >= _fadeTime) _previous = null;
        }
        int passes = s.length > 0 ? (int)MathF.Floor(_time / s.length) : 1;
        if (!s.loop) passes = Math.Min(passes, 1);
        Sample();
        while (_passesReported < passes && _current == s)
        {
            _passesReported++;
            stateEnded?.Invoke(s.name);
        }
    }

    private void Sample()
    {
        if (_current == null) return;
        float weight = _previous == null ? 1f : Mathf.Clamp01(_fade / _fadeTime);
        if (_previous != null) SampleState(_previous, _previousTime, 1f - weight);
        SampleState(_current, _time, weight);
    }

    /// <summary>
    /// A copy carries the original's states, each drawing on the copy's own parts: a state's picture closes over the
    /// objects of the tree it was made in, and those are exchanged for their copies.
    /// </summary>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var src = (Animator)source;
        speed = src.speed;
        foreach (var s in src._states.Values)
            _states[s.name] = new AnimatorState(s.name, s.length, s.loop, Cloner.Rebind(s.sample, map));
    }

    private static void SampleState(AnimatorState s, float time, float weight)
    {
        if (s.sample == null) return;
        float n = s.length <= 0 ? 1f : s.loop ? time / s.length - MathF.Floor(time / s.length) : Mathf.Clamp01(time / s.length);
        try { s.sample(n, weight); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
