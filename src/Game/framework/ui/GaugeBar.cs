using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.UI;

public enum EScrollDirection { Vertical = 0, Horizontal = 1 }

/// <summary>A fill gauge: the inner picture's width (or height) follows a ratio, at once or animated, with progress callbacks.</summary>
public class GaugeBar : QELBehaviour
{
    public delegate void Callback(float ratio);

    [SerializeField] protected Callback? _triggerCallback;
    [SerializeField] protected Callback? _endCallback;
    [SerializeField] protected Image? _gaugeOuter;
    [SerializeField] protected Image? _gaugeInner;
    [SerializeField] protected EScrollDirection _scrollDir = EScrollDirection.Horizontal;
    [SerializeField] protected float _duration = 1f;
    [SerializeField] protected Text? _gaugeBarText;
    [SerializeField] protected Vector2 _gaugeMargin;
    [SerializeField] protected bool _initOnAwake = true;
    [SerializeField] protected float _innerGaugeMinWidth;
    protected float _innerGaugeMaxWidth;
    protected bool _animating;
    protected float _endRatio;
    protected float _startValue, _endValue;
    protected float _elapsedTime;
    protected RectTransform? _innerGaugeRectTransform;
    protected Vector2 _gaugePos;

    public bool animating => _animating;
    public float fullSize => _innerGaugeMaxWidth;
    /// <summary>The ratio the gauge stands at (or moves to).</summary>
    public float Ratio => _endRatio;

    /// <summary>Sets the pictures and layout before the component wakes (screens built in code).</summary>
    public void Setup(Image? outer, Image? inner, EScrollDirection direction, Text? caption = null, Vector2 margin = default,
        float duration = 1f, float minSize = 0, bool initOnAwake = true)
    {
        _gaugeOuter = outer; _gaugeInner = inner; _scrollDir = direction; _gaugeBarText = caption; _gaugeMargin = margin;
        _duration = duration; _innerGaugeMinWidth = minSize; _initOnAwake = initOnAwake;
    }

    protected override void Awake()
    {
        if (_initOnAwake) Init();
    }

    /// <summary>Takes the full fill size from the gauge's own rectangle less the margin and shows it full.</summary>
    public virtual void Init()
    {
        Measure();
        // A ratio set before the gauge woke (a screen filled before it was shown) stands; only a fresh gauge shows full.
        SetGauge(_ratioSet ? _endRatio : 1, false, null, null, null);
    }

    private bool _ratioSet;

    private void Measure()
    {
        _innerGaugeRectTransform = _gaugeInner.IsAlive() ? _gaugeInner!.rectTransform : null;
        var own = ((RectTransform)base.transform).rect;
        _innerGaugeMaxWidth = _scrollDir == EScrollDirection.Vertical ? own.height - _gaugeMargin.Y : own.width - _gaugeMargin.X;
    }

    private float CurrentSize => _innerGaugeRectTransform == null ? 0
        : _scrollDir == EScrollDirection.Vertical ? _innerGaugeRectTransform.rect.height : _innerGaugeRectTransform.rect.width;

    public void SetGauge(float ratio, bool animated, string? text, Callback? triggerCallback, Callback? endCallback)
    {
        // Set up after it woke (its pictures given later) or measured before its layout: measure now.
        if (_innerGaugeRectTransform == null || _innerGaugeMaxWidth <= 0) Measure();
        _ratioSet = true;
        _endCallback = endCallback;
        _animating = animated;
        _endRatio = Mathf.Clamp01(ratio);
        if (animated)
        {
            _elapsedTime = 0;
            _startValue = CurrentSize;
            _triggerCallback = triggerCallback;
            _endValue = _innerGaugeMaxWidth * _endRatio;
        }
        else
        {
            UpdateGauge(_endRatio);
            _endCallback?.Invoke(_endRatio);
        }
        if (_gaugeBarText.IsAlive()) _gaugeBarText!.text = text ?? string.Empty;
    }

    /// <summary>Stops an animation where it is and drops both callbacks.</summary>
    public void Reset()
    {
        _animating = false;
        _triggerCallback = null;
        _endCallback = null;
    }

    public virtual void UpdateGauge(float ratio)
    {
        if (!_innerGaugeRectTransform.IsAlive()) return;
        float size = _innerGaugeMinWidth + (_innerGaugeMaxWidth - _innerGaugeMinWidth) * Mathf.Clamp01(ratio);
        var axis = _scrollDir == EScrollDirection.Vertical ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal;
        _innerGaugeRectTransform!.SetSizeWithCurrentAnchors(axis, size);
        _gaugePos = _scrollDir == EScrollDirection.Vertical ? new Vector2(_gaugePos.X, size) : new Vector2(size, _gaugePos.Y);
        _triggerCallback?.Invoke(ratio);
    }

    protected override void Update()
    {
        if (!_animating) return;
        float t = _duration > 0 ? Mathf.Clamp01(_elapsedTime / _duration) : 1;
        float v = _startValue + (_endValue - _startValue) * t;
        UpdateGauge(_innerGaugeMaxWidth > 0 ? v / _innerGaugeMaxWidth : 0);
        _elapsedTime += Time.smoothDeltaTime;
        if (_elapsedTime < _duration) return;
        UpdateGauge(_endRatio);
        var end = _endCallback;
        _animating = false;
        _triggerCallback = null;
        _endCallback = null;
        end?.Invoke(_endRatio);
    }
}
