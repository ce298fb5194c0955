/*
 * Fades scroll bars through the alpha of a CanvasGroup, in two components that share no state.
 * QELScrollBarExtention is driven by its list: the table view calls Show on each update that finds
 * the content moved, and its own Update turns that into alpha. QELScrollBarHandler is driven by
 * pointer events, which only set a wait time that its Update reads to raise or lower the alpha.
 */
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Framework.UI.Tableview;

/// <summary>Shows a scroll bar while its list moves: a fixed step of alpha per frame in and out.</summary>
public class QELScrollBarExtention : QELBehaviour
{
    [SerializeField] protected float _showTime = 0.1f;
    protected bool _animated;
    protected float _currentShowTime;
    protected CanvasGroup? _canvasGroup;

    public bool animated => _animated;
    public float alpha => _canvasGroup.IsAlive() ? _canvasGroup!.alpha : 0;

    protected override void Awake() => _canvasGroup = GetComponent<CanvasGroup>();

    public void Show()
    {
        _animated = true;
        // Restarts the countdown, so a list that keeps moving holds the bar visible.
        _currentShowTime = _showTime;
    }

    protected override void Update()
    {
        _currentShowTime -= Time.smoothDeltaTime;
        if (_currentShowTime <= 0 && gameObject.activeSelf) _animated = false;
        if (!_canvasGroup.IsAlive()) return;
        // The step ignores frame time, while the countdown does not. From alpha 0 with 0.1 s to
        // show and 0.03 s frames, three updates raise it to 0.3 and the fourth starts lowering it.
        _canvasGroup!.alpha = Mathf.Clamp01(_canvasGroup.alpha + (_animated ? 0.1f : -0.1f));
    }
}

/// <summary>Fades the scroll bars of a scroll view in while a finger is on it and out a little after it lifts.</summary>
public class QELScrollBarHandler : QELBehaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    [SerializeField] protected float _hanledAlphaValuePerSec = 5f;
    [SerializeField] protected float _maxAlpha = 1f;
    [SerializeField] protected float _minAlpha;
    [SerializeField] protected float _waitingTime = 0.2f;
    [SerializeField] protected List<CanvasGroup> _scrollBars = new();
    protected float _currentAlpha;
    protected float _curWaitingTime;
    protected Vector2 _contentPosition;

    public float currentAlpha => _currentAlpha;

    protected override void Awake()
    {
        // Groups set beforehand take precedence; the scroll view's own bars are looked up only for
        // an empty list.
        if (_scrollBars.Count == 0)
        {
            var sr = GetComponent<ScrollRect>();
            foreach (var bar in new Component?[] { sr?.verticalScrollbar, sr?.horizontalScrollbar })
            {
                var group = bar.IsAlive() ? bar.GetOrAddComponent<CanvasGroup>() : null;
                if (group != null) _scrollBars.Add(group);
            }
        }
        _currentAlpha = _minAlpha;
        Apply();
    }

    public void OnPointerDown(PointerEventData eventData) => _curWaitingTime = _waitingTime;
    public void OnDrag(PointerEventData eventData) => _curWaitingTime = _waitingTime;
    /// <summary>
    /// Ends the wait at once, so the fade out starts at the next Update.
    /// </summary>
    public void OnPointerUp(PointerEventData eventData) => _curWaitingTime = 0;

    protected override void Update()
    {
        float dt = Time.smoothDeltaTime;
        if (_curWaitingTime > 0 && _currentAlpha < _maxAlpha)
        {
            _currentAlpha = Math.Min(_maxAlpha, _currentAlpha + _hanledAlphaValuePerSec * dt);
            Apply();
        }
        // The wait runs down only at full alpha, which Math.Min reaches exactly. A finger held
        // still therefore also lets the bars fade once it expires.
        if (_currentAlpha == _maxAlpha) _curWaitingTime -= dt;
        if (_curWaitingTime <= 0 && _currentAlpha > _minAlpha)
        {
            _currentAlpha = Math.Max(_minAlpha, _currentAlpha - _hanledAlphaValuePerSec * dt);
            Apply();
        }
    }

    private void Apply()
    {
        foreach (var g in _scrollBars)
            if (g.IsAlive()) g.alpha = _currentAlpha;
    }
}
