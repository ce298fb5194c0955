using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;

namespace TwinTiles.Framework.Popup;

/// <summary>
/// Base of every popup: opening with a scale-in, input off while it animates, closing (with an optional
/// scale-out), the dimmed backdrop, sorting order and camera, the back key, the click sound and the close
/// callback with the popup's parameter table. The popup stack makes, orders and removes popups.
/// A template has a canvas on its root, a child "Background" with a canvas group (the body that scales
/// and takes input) and a child "Dimmed" with an image (the full-screen backdrop).
/// </summary>
public class QelPopup : QELBehaviour
{
    public delegate void Callback(Dictionary<string, object?> param);

    public const float OpenSeconds = 0.3f;
    public const float CloseSeconds = 0.2f;

    // The template may set these five.
    [SerializeField] protected bool _isDimmed = true;
    [SerializeField] protected int _usableSortingLayerDepth = 50;
    [SerializeField] protected string _sortingLayer = "Popup";
    [SerializeField] protected string _openSound = "popup_open@sfx_ui";
    [SerializeField] protected string _closeSound = "popup_close@sfx_ui";

    protected Transform? _bg;
    protected Transform? _dimmed;
    protected Image? _dimmedImage;
    protected Callback? _callback;
    protected Dictionary<string, object?>? _param;
    protected Canvas? _canvas;
    protected CanvasGroup? _canvasGroup;
    protected bool _isOpend;
    protected bool _isClosed;
    // A popup can close itself in its creation callback, before the stack opens it and hands it its callback.
    private bool _closeCallsBack = true;
    private bool _lastClosed;
    protected bool _isAnimatingNow = true;
    private Tween? _openTween;

    public QelPopupManager? popupManager { get; set; }

    public int usableSortingLayerDepth => _usableSortingLayerDepth;
    public bool isClosed => _isClosed;
    /// <summary>True from creation until the opening has finished, and again from the start of a close.</summary>
    public bool isAnimatingNow => _isAnimatingNow;

    public int sortingOrder
    {
        get => _canvas.IsAlive() ? _canvas!.sortingOrder : 0;
        set { if (_canvas.IsAlive()) _canvas!.sortingOrder = value; }
    }

    public Camera? viewCamera
    {
        get => _canvas.IsAlive() ? _canvas!.worldCamera : null;
        set { if (_canvas.IsAlive()) _canvas!.worldCamera = value; }
    }

    /// <summary>Popups that add their own creation work call this first.</summary>
    protected override void Awake()
    {
        _bg = transform.Find("Background");
        _dimmed = transform.Find("Dimmed");
        if (_bg == null || _dimmed == null)
            QelDebug.LogErrorFormat("[QelPopup] {0}: the template lacks its \"Background\" or \"Dimmed\" child.", GetType().Name);
        _dimmed?.gameObject.SetActive(_isDimmed);
        _dimmedImage = _dimmed?.GetComponent<Image>();

        _canvas = GetComponent<Canvas>();
        _canvasGroup = _bg?.GetComponent<CanvasGroup>();
        if (_canvas != null) _canvas.sortingLayerName = _sortingLayer;
        // Templates are built in code: named children stand for the references a designer would set.
        ViewBinder.Bind(this);
    }

    /// <summary>Opens once: input off, the hooks, then the scale-in to 1 (or straight to 1) and <see cref="LastOpen"/>.</summary>
    public void Open(Callback? inCallback, Dictionary<string, object?>? inParam, bool isEnableOpenAnimation)
    {
        if (_isOpend) return;
        _isOpend = true;
        _param = inParam ?? new Dictionary<string, object?>();
        if (_isClosed)
        {
            // Closed while it was being made (its work was done at once): whoever opened it still hears of the close.
            if (!_closeCallsBack) return;
            if (!_lastClosed) { _callback = inCallback; return; }
            if (inCallback == null) return;
            try { inCallback(_param); }
            catch (Exception e) { Debug.LogException(e); }
            return;
        }
        SetInteractable(false);
        _callback = inCallback;

        PrevOpen();

        if (isEnableOpenAnimation && _bg.IsAlive())
        {
            // Real time, so that popups still open while the game's clock is stopped.
            _openTween = _bg!.TweenScale(1f, OpenSeconds).SetEase(Ease.InOutQuad).SetUnscaled().OnComplete(LastOpen);
        }
        else
        {
            if (_bg.IsAlive()) _bg!.localScale = Vector3.One;
            LastOpen();
        }
        PlaySound(_openSound);
    }

    public virtual void LastOpen()
    {
        _openTween = null;
        SetInteractable(true);
        PostOpen();
        _isAnimatingNow = false;
    }

    /// <summary>Closes once: input off, the hooks, the scale-out (or none), then the stack removes the popup and the close callback runs.</summary>
    public void Close(bool isEnableCallback, bool isEnableAnimation, bool isCancelNext)
    {
        if (_isClosed) return;
        SetInteractable(false);
        if (!isEnableCallback) _callback = null;
        _closeCallsBack = isEnableCallback;
        _isClosed = true;
        _isAnimatingNow = true;
        // An opening still under way must not switch input back on after this.
        _openTween?.Kill();
        _openTween = null;

        PrevClose();

        if (isEnableAnimation && _bg.IsAlive())
            _bg!.TweenScale(0f, CloseSeconds).SetEase(Ease.InBack).SetUnscaled().OnComplete(() => LastClose(isCancelNext));
        else
            LastClose(isCancelNext);
        PlaySound(_closeSound);
    }

    private void LastClose(bool isCancelNext)
    {
        _lastClosed = true;
        PostClose();
        if (popupManager.IsAlive()) popupManager!.Remove(this, isCancelNext);
        var callback = _callback;
        _callback = null;
        if (callback == null) return;
        try { callback(_param ?? new Dictionary<string, object?>()); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public virtual void Exit() => Close(true, false, false);

    /// <summary>The back key: taken (and the popup closed) unless it is still animating.</summary>
    public virtual bool OnCloseBackButton()
    {
        if (_isAnimatingNow) return false;
        Exit();
        return true;
    }

    protected virtual void PrevOpen() { }
    protected virtual void PostOpen() { }
    protected virtual void PrevClose() { }
    protected virtual void PostClose() { }

    /// <summary>The stack tells every popup already shown that another is being made.</summary>
    public virtual void OnOtherPopupCreating() { }

    /// <summary>The stack tells every remaining popup that one was removed.</summary>
    public virtual void OnOtherPopupDestorying() { }

    /// <summary>Plays a sound text of clip and group joined by "@"; anything else plays nothing.</summary>
    public void PlaySound(string? inClipAtGroup)
    {
        if (string.IsNullOrEmpty(inClipAtGroup)) return;
        var parts = inClipAtGroup.Split('@');
        if (parts.Length != 2 || parts[0].Length == 0 || parts[1].Length == 0) return;
        PlaySound(parts[0], parts[1]);
    }

    /// <summary>Opening and closing are silent unless a popup gives this a body.</summary>
    public virtual void PlaySound(string inClipId, string inGroupId) { }

    public virtual void OnButtonEvent(Button? button)
    {
        if (!_isAnimatingNow) UiSound.PlayClick();
    }

    public virtual void OnToggleEvent(Toggle? toggle)
    {
        if (!_isAnimatingNow) UiSound.PlayClick();
    }

    /// <summary>The backdrop's alpha, keeping its colour; the stack shows it at 0.8.</summary>
    public void ShowDimmed(float alpha)
    {
        if (!_dimmedImage.IsAlive())
        {
            QelDebug.LogError("[QelPopup] dimmed image is null");
            return;
        }
        _dimmedImage!.color = _dimmedImage.color.WithAlpha(alpha);
    }

    public void HideDimmed() => ShowDimmed(0f);

    private void SetInteractable(bool value)
    {
        if (_canvasGroup.IsAlive()) _canvasGroup!.interactable = value;
    }

    /// <summary>Wires a button of the popup to <see cref="OnButtonEvent"/>.</summary>
    protected void Listen(Button? button)
    {
        if (button == null) return;
        button.onClick.AddListener(() => OnButtonEvent(button));
    }
}
