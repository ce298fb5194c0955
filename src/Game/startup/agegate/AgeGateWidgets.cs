using System.Collections;
using TwinTiles.Framework.Core;

namespace TwinTiles.Startup.Agegate;

/// <summary>
/// A set of looks picked by index: every target graphic and every shadow takes the colour at that index. Nothing
/// is coloured until an index is first set.
/// </summary>
public sealed class AgeGateUI_IndexableColors : QELBehaviour
{
    // Carried with the template; the look is picked by the view, never from here.
    [SerializeField] private int _startIndex;

    public int StartIndex => _startIndex;
    [SerializeField] private List<Color> _colors = new();
    [SerializeField] private List<Graphic?> _targets = new();
    [SerializeField] private List<Shadow?> _shadowTargets = new();
    private int _index = -1;

    public int ColorIndex
    {
        get => _index;
        set => SetColorIndex(value);
    }

    /// <summary>The template's colours and what they paint.</summary>
    public void Setup(IEnumerable<Color> colors, IEnumerable<Graphic?> targets, IEnumerable<Shadow?>? shadows = null, int startIndex = 0)
    {
        _startIndex = startIndex;
        _colors = colors.ToList();
        _targets = targets.ToList();
        _shadowTargets = shadows?.ToList() ?? new List<Shadow?>();
    }

    /// <summary>Paints the colour at the index; a negative index, the current one or one past the colours changes nothing.</summary>
    public void SetColorIndex(int index)
    {
        if (index < 0 || index == _index || index >= _colors.Count) return;
        _index = index;
        var color = _colors[index];
        foreach (var g in _targets) if (g != null) g.color = color;
        foreach (var s in _shadowTargets) if (s != null) s.effectColor = color;
    }
}

/// <summary>Presses a button by scaling it up a little while it is held, and back when it is let go or left.</summary>
public sealed class AgeGateUI_ButtonScaler : QELBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] private Button? _button;
    [SerializeField] private bool _animate = true;
    [SerializeField] private float _scale = 1.1f;
    [SerializeField] private float _playTime = 0.1f;
    private Vector3 _orgScale = Vector3.One;
    private bool _isPressed;
    private Coroutine? _scaleCo;

    public bool IsPressed => _isPressed;

    public bool Animate
    {
        get => _animate;
        set => _animate = value;
    }

    protected override void Awake()
    {
        base.Awake();
        _button ??= GetComponent<Button>() ?? GetComponentInChildren<Button>(true);
        // The scale is the press's only look; the colour sets give the enabled and disabled looks.
        if (_button != null) _button.transition = Selectable.Transition.None;
        _orgScale = transform.localScale;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _isPressed = true;
        Play(true);
    }

    public void OnPointerEnter(PointerEventData eventData) => Play(true);
    public void OnPointerExit(PointerEventData eventData) => Play(false);

    public void OnPointerUp(PointerEventData eventData)
    {
        Play(false);
        _isPressed = false;
    }

    private void Play(bool press)
    {
        if (_button == null || !_button.interactable || !_isPressed) return;
        if (!_animate)
        {
            transform.localScale = press ? _orgScale * _scale : _orgScale;
            return;
        }
        if (_scaleCo != null) StopCoroutine(_scaleCo);
        _scaleCo = StartCoroutine(Co_Scale(press ? 1f : _scale, press ? _scale : 1f));
    }

    private IEnumerator Co_Scale(float from, float to)
    {
        for (float t = 0; t < _playTime; t += Time.deltaTime)
        {
            transform.localScale = _orgScale * (from + (to - from) * (t / _playTime));
            yield return null;
        }
        transform.localScale = _orgScale * to;
        _scaleCo = null;
    }
}
