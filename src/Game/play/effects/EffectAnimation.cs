namespace TwinTiles.Play.Effects;

/// <summary>One moving part of an effect: a child whose scale, alpha, turn and rise follow the pass of the effect's state.</summary>
[Serializable]
public sealed class EffectLayer
{
    public Transform? Target;
    public float ScaleFrom = 1f, ScaleTo = 1f;
    public float AlphaFrom = 1f, AlphaTo = 1f;
    /// <summary>Degrees turned over the layer's window.</summary>
    public float Spin;
    /// <summary>How far the layer moves from where it stands over its window.</summary>
    public Vector2 Move;
    /// <summary>The part of the pass (0..1) the layer moves in; before it the layer shows its start, after it its end.</summary>
    public float Start, End = 1f;
    public Ease Curve = Ease.OutQuad;
    /// <summary>Goes there and back within its window (pulses).</summary>
    public bool PingPong;
}

/// <summary>
/// The look of a pooled effect: it gives its <see cref="Animator"/> one state of <see cref="Length"/> seconds and
/// plays it from the start each time the object is activated, so an effect taken from a pool plays by itself.
/// Every frame of the state moves the layers; a state that does not loop holds its last frame.
/// </summary>
public sealed class EffectAnimation : MonoBehaviour
{
    public const string STATE = "play";

    public float Length = 0.5f;
    public bool Loop;
    public List<EffectLayer> Layers = new();

    private Animator? _animator;
    private SpriteRenderer?[] _sprites = Array.Empty<SpriteRenderer?>();
    private Graphic?[] _graphics = Array.Empty<Graphic?>();
    private Color[] _colours = Array.Empty<Color>();
    private Vector3[] _positions = Array.Empty<Vector3>();

    public Animator? Animator => _animator;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();
        int n = Layers.Count;
        _sprites = new SpriteRenderer?[n];
        _graphics = new Graphic?[n];
        _colours = new Color[n];
        _positions = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var t = Layers[i].Target;
            if (t == null) continue;
            _sprites[i] = t.GetComponent<SpriteRenderer>();
            _graphics[i] = t.GetComponent<Graphic>();
            _colours[i] = _sprites[i]?.color ?? _graphics[i]?.color ?? Color.white;
            _positions[i] = t.localPosition;
        }
        _animator.AddState(STATE, Length, Loop, Sample);
    }

    protected override void OnEnable() => _animator?.Play(STATE);

    /// <summary>Shows the effect at a normalized time of its pass (0..1).</summary>
    public void Sample(float n, float weight)
    {
        for (int i = 0; i < Layers.Count; i++)
        {
            var l = Layers[i];
            var t = l.Target;
            if (t == null) continue;
            float span = l.End - l.Start;
            float raw = span > 0 ? Mathf.Clamp01((n - l.Start) / span) : (n >= l.Start ? 1f : 0f);
            if (l.PingPong) raw = 1f - MathF.Abs(2f * raw - 1f);
            float e = Easing.Evaluate(l.Curve, raw);
            float s = l.ScaleFrom + (l.ScaleTo - l.ScaleFrom) * e;
            t.localScale = new Vector3(s, s, 1f);
            if (l.Spin != 0) t.localEulerAngles = new Vector3(0, 0, l.Spin * e);
            if (l.Move != Vector2.Zero) t.localPosition = _positions[i] + new Vector3(l.Move.X * e, l.Move.Y * e, 0);
            float a = l.AlphaFrom + (l.AlphaTo - l.AlphaFrom) * e;
            var c = _colours[i];
            c = c.WithAlpha(c.a * Mathf.Clamp01(a));
            if (_sprites[i] is { } sr) sr.color = c;
            else if (_graphics[i] is { } g) g.color = c;
        }
    }
}

/// <summary>The count-down shown while extra time is added: its number steps down once a second, popping each time.</summary>
public sealed class CountdownLook : MonoBehaviour
{
    public Text? Label;
    public int From = 3;
    public float StepSeconds = 1f;

    private static readonly string[] s_numbers = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private Animator? _animator;
    private int _shown = -1;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();
        _animator.AddState(EffectAnimation.STATE, From * StepSeconds, false, Sample);
    }

    protected override void OnEnable()
    {
        _shown = -1;
        _animator?.Play(EffectAnimation.STATE);
    }

    private void Sample(float n, float weight)
    {
        float steps = n * From;
        int number = Math.Clamp(From - (int)MathF.Floor(steps), 1, From);
        if (Label == null) return;
        if (number != _shown)
        {
            _shown = number;
            Label.text = number < s_numbers.Length ? s_numbers[number] : number.ToString();
        }
        float part = Mathf.Clamp01((steps - MathF.Floor(steps)) * 4f);
        float s = 1.6f - 0.6f * Easing.Evaluate(Ease.OutBack, part);
        Label.transform.localScale = new Vector3(s, s, 1);
        Label.color = Label.color.WithAlpha(n >= 1f ? 0f : 1f);
    }
}
