// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Framework.Util;

namespace TwinTiles.Promo.QELKVR;

/// <summary>Base of the notice popup's view.</summary>
public class PublicNotificationBaseView : MonoBehaviour
{
    /// <summary>
    /// The base does nothing; BasePopupPublicNotification routes its four buttons through its
    /// override.
    /// </summary>
    public virtual void OnButtonClick(Button button) { }
}

/// <summary>
/// The notice popup of the library: shows one notice after another on its own canvas (not on the game's popup
/// stack), scales in and out along a quarter sine, and carries out the action of the notice's button. The host
/// draws the picture and the web page.
/// </summary>
public abstract class BasePopupPublicNotification : PublicNotificationBaseView
{
    public const float DirectDuration = 0.15f;
    public const float IgnoreTodayTickSeconds = 0.25f;

    protected Canvas? _canvas;
    protected CanvasGroup? _group;
    protected Color _blindColor = Color.black;
    protected GameObject? OBJ_Contents;
    protected Image? IMG_Blind;
    protected Image? IMG_Content;
    protected Image? IMG_CheckMark;
    protected Button? BTN_Close;
    protected Button? BTN_FullScreen;
    protected Button? BTN_Action;
    protected Button? BTN_IgnoreToday;
    protected Text? TXT_ActionLabel;
    protected RectTransform? RT_AlignBox;

    /// <summary>
    /// Logical state, not what is on screen: Show sets it before the scale-in and Hide clears it
    /// before the scale-out, so it is already false while the popup is still shrinking.
    /// </summary>
    protected bool _visible;
    /// <summary>
    /// Run by CoHide once the popup is gone and cleared just before that, so one accepted Show
    /// gives at most one call.
    /// </summary>
    protected Action? _doneCallback;
    /// <summary>
    /// Handle of the running scale animation, kept so that a new one can stop it; the tick and
    /// focus-wait coroutines are not tracked here.
    /// </summary>
    protected Coroutine? _animationRoutine;
    /// <summary>
    /// Only read in this class: while false, InitPopup calls InitWebView and CheckData turns web
    /// page notices away.
    /// </summary>
    protected bool _initedWebView;
    /// <summary>
    /// Makes OnButtonClick ignore clicks. It is held from Show to the end of the scale-in, and
    /// again from the first accepted click until the next notice has scaled in.
    /// </summary>
    protected bool _btnLock;
    protected PublicNotificationData? _data;
    protected float _directDuration = DirectDuration;
    /// <summary>
    /// Whether the app was unfocused at the action click or has lost focus since; CoHideUnlessLeft
    /// reads it.
    /// </summary>
    private bool _leftApp;

    protected Func<int, bool>? _isAvailableXpromoFunc;
    protected Action<int, Action?>? _openXpromoAction;
    protected Action<int, Action?>? _openAppAction;
    protected Action<int>? _setIgnoreVisibleToday;
    protected Action? _playButtonSfx;
    protected Action? _playPopupSfx;

    /// <summary>
    /// True once DoAction has passed its checks and is about to open something. Show and Hide both
    /// reset it, Hide even when nothing is visible.
    /// </summary>
    public bool IsConfirmButtonClicked { get; set; }
    /// <summary>The manager whose display run shows this popup.</summary>
    public BasePublicNotificationManager? Manager { get; set; }
    public PublicNotificationData? Data => _data;
    public bool IsLocked => _btnLock;
    public bool IsWebViewReady => _initedWebView;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        _canvas = GetComponent<Canvas>();
        _group = GetComponent<CanvasGroup>();
        foreach (var b in new[] { BTN_Close, BTN_FullScreen, BTN_Action, BTN_IgnoreToday })
            if (b != null)
            {
                var button = b;
                button.onClick.AddListener(() => OnButtonClick(button));
            }
    }

    /// <summary>
    /// Delegates may be null, but CheckData then rejects the notices whose action needs them. Empty
    /// or null canvas settings in param leave the canvas's own values in place.
    /// </summary>
    public void InitPopup(PopupCustomParam param, Func<int, bool>? isAvailableXpromo, Action<int, Action?>? openXpromo, Action<int, Action?>? openApp,
        Action<int>? setIgnoreVisibleToday, Action? playButtonSfx, Action? playPopupSfx)
    {
        _isAvailableXpromoFunc = isAvailableXpromo;
        _openXpromoAction = openXpromo;
        _openAppAction = openApp;
        _setIgnoreVisibleToday = setIgnoreVisibleToday;
        _playButtonSfx = playButtonSfx;
        _playPopupSfx = playPopupSfx;
        if (transform is RectTransform rt) rt.anchoredPosition = param.AnchoredPosition;
        if (_canvas != null)
        {
            if (param.CustomCamera != null) _canvas.worldCamera = param.CustomCamera;
            if (!string.IsNullOrEmpty(param.SortingLayerName)) _canvas.sortingLayerName = param.SortingLayerName;
            if (param.SortingOrder is { } order) _canvas.sortingOrder = order;
        }
        // Starts out hidden without going through Hide, so no animation, hide hooks or done
        // callback run.
        gameObject.SetActive(false);
        _visible = false;
        if (!_initedWebView) InitWebView();
    }

    public bool IsVisible() => _visible;

    public void Show(PublicNotificationData? data, Action? doneCallback, bool immediately)
    {
        // A refused notice reports done at once, before Show returns, so a caller chaining notices
        // moves on; the notice already showing and its callback stay untouched.
        if (_visible || !CheckData(data))
        {
            doneCallback?.Invoke();
            return;
        }
        _data = data;
        _doneCallback = doneCallback;
        _visible = true;
        IsConfirmButtonClicked = false;
        // The result is ignored here because SetView calls SetButtons again after the scale-in,
        // and that result decides whether the notice stays.
        SetButtons();
        // CoIgnoreToday turns the tick on and nothing turns it off afterwards, so it is cleared
        // for each notice.
        if (IMG_CheckMark != null) IMG_CheckMark.gameObject.SetActive(false);
        // Must come before RestartAnimation, since a coroutine cannot start on an inactive object.
        gameObject.SetActive(true);
        _btnLock = true;
        SetInput(false);
        RestartAnimation(CoShow(immediately));
    }

    public void Hide(bool immediately)
    {
        IsConfirmButtonClicked = false;
        // A second Hide during the scale-out stops here, so the animation is not restarted.
        if (!_visible) return;
        _visible = false;
        RestartAnimation(CoHide(immediately));
    }

    private void RestartAnimation(IEnumerator routine)
    {
        if (_animationRoutine != null) StopCoroutine(_animationRoutine);
        _animationRoutine = StartCoroutine(routine);
    }

    private void SetInput(bool on)
    {
        if (_group == null) return;
        _group.blocksRaycasts = on;
        _group.interactable = on;
    }

    private void SetLook(float t)
    {
        // t runs from 0 (gone) to 1 (full size). The blind's alpha scales with it: a base alpha of
        // 1 at t = 0.5 gives 0.5.
        if (OBJ_Contents != null) OBJ_Contents.transform.localScale = new Vector3(t, t, 1f);
        if (IMG_Blind != null) IMG_Blind.color = _blindColor.WithAlpha(_blindColor.a * t);
    }

    /// <summary>sin(t / d × π/2) from 0 to 1 over the animation time.</summary>
    public static float Ease(float t, float duration) => duration <= 0f ? 1f : (float)Math.Sin(Math.Min(1f, t / duration) * Math.PI / 2);

    private IEnumerator CoShow(bool immediately)
    {
        _playPopupSfx?.Invoke();
        if (!immediately)
            for (float t = 0f; t < _directDuration; t += Time.deltaTime)
            {
                // The curve is fast at first: with a duration of 0.15, t = 0.05 gives sin(π/6) =
                // 0.5, so half the size is reached after a third of the time.
                SetLook(Ease(t, _directDuration));
                yield return null;
            }
        // The loop ends without drawing t = 1, so the final look is set here; for an immediate
        // show this is the only look set.
        SetLook(1f);
        SetInput(true);
        _btnLock = false;
        // Cleared before SetView, because Hide below stores the handle of its own routine, which a
        // later null would wipe out.
        _animationRoutine = null;
        // A notice whose view cannot be set is skipped (its done callback runs at the end of the hide).
        if (!SetView()) Hide(false);
    }

    private IEnumerator CoHide(bool immediately)
    {
        // Hook order for subclasses: _BeforeHide while the popup is still active, _AfterHide once
        // it is inactive, then the done callback.
        _BeforeHide();
        _playPopupSfx?.Invoke();
        if (!immediately)
            for (float t = 0f; t < _directDuration; t += Time.deltaTime)
            {
                SetLook(1f - Ease(t, _directDuration));
                yield return null;
            }
        SetLook(0f);
        gameObject.SetActive(false);
        // SetView runs only after the next scale-in, so a sprite left here would show the previous
        // picture during it.
        if (IMG_Content != null) IMG_Content.sprite = null;
        _AfterHide();
        _animationRoutine = null;
        // Field and handle are cleared before the call because the callback may call Show for the
        // next notice, which stores new values in both.
        var done = _doneCallback;
        _doneCallback = null;
        done?.Invoke();
    }

    public override void OnButtonClick(Button button)
    {
        if (_btnLock) return;
        if (button == BTN_Close)
        {
            _btnLock = true;
            SetInput(false);
            Hide(false);
        }
        else if (button == BTN_Action || button == BTN_FullScreen)
        {
            _btnLock = true;
            _playButtonSfx?.Invoke();
            SetInput(false);
            // Set before DoAction, so that a focus loss caused by the action itself is recorded
            // and not overwritten.
            _leftApp = !Application.isFocused;
            DoAction(() => StartCoroutine(CoHideUnlessLeft()));
            // The flag is still false when DoAction opened nothing, for example on a bad address
            // or an id of -1; no callback will come then, so the popup hides now.
            if (!IsConfirmButtonClicked) Hide(false);
        }
        else if (button == BTN_IgnoreToday)
        {
            _playButtonSfx?.Invoke();
            _btnLock = true;
            StartCoroutine(CoIgnoreToday());
        }
    }

    // An action that did not leave the app has no return to wait for: the popup goes on with the next notice.
    private IEnumerator CoHideUnlessLeft()
    {
        // Waits a frame so that a focus change caused by the action can arrive before it is
        // tested.
        yield return null;
        if (_visible && !_leftApp && Application.isFocused) Hide(false);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Regaining focus does not clear the flag, so a short trip out still counts as leaving.
        // This class does not hide the popup on return; that takes a call to Hide.
        if (!hasFocus) _leftApp = true;
    }

    private IEnumerator CoIgnoreToday()
    {
        if (IMG_CheckMark != null) IMG_CheckMark.gameObject.SetActive(true);
        yield return new WaitForSeconds(IgnoreTodayTickSeconds);
        SetInput(false);
        // Passes on the notice's id before hiding, since the done callback at the end of the hide
        // may already show another notice.
        if (_data != null) _setIgnoreVisibleToday?.Invoke(_data.id);
        Hide(false);
    }

    /// <summary>Whether the notice can be shown here at all.</summary>
    public bool CheckData(PublicNotificationData? data)
    {
        if (data == null) return false;
        // Web page notices need a ready web view; apart from them only images pass.
        if (data.viewType == EViewType.WEB_PAGE) { if (!_initedWebView) return false; }
        else if (data.viewType != EViewType.IMAGE) return false;
        if (string.IsNullOrEmpty(data.viewUrl)) return false;
        // OPEN_URL is only checked for being non-empty; the address itself is tested in DoAction.
        // OPEN_XPROMO also requires the open-app delegate, although DoAction uses only the
        // promotion one for it.
        return data.action switch
        {
            EAction.NONE => true,
            EAction.OPEN_URL => !string.IsNullOrEmpty(data.actionParam),
            EAction.OPEN_APP => _openAppAction != null && !string.IsNullOrEmpty(data.actionParam),
            EAction.OPEN_XPROMO => _isAvailableXpromoFunc != null && _openXpromoAction != null && _openAppAction != null
                && !string.IsNullOrEmpty(data.actionParam) && _isAvailableXpromoFunc(ActionParamToInt(data)),
            _ => false,
        };
    }

    /// <summary>
    /// Returns -1 for null data, text that is no integer, or overflow: "12" gives 12, while "12a"
    /// and " 12" give -1. Callers treat -1 as no id.
    /// </summary>
    public static int ActionParamToInt(PublicNotificationData? data) =>
        data != null && int.TryParse(data.actionParam, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : -1;

    public bool SetButtons()
    {
        if (_data == null) return false;
        if (TXT_ActionLabel != null) TXT_ActionLabel.text = _data.btLabel;
        // Both buttons go off first, so none is left over from the previous notice when a case
        // below returns early.
        BTN_FullScreen.SetActive(false);
        BTN_Action.SetActive(false);
        switch (_data.action)
        {
            case EAction.OPEN_XPROMO:
                int id = ActionParamToInt(_data);
                // Availability is asked again because it may have changed since CheckData; false
                // makes SetView fail and CoShow hide the notice.
                if (id == -1 || _isAvailableXpromoFunc == null || !_isAvailableXpromoFunc(id)) return false;
                BTN_Action.SetActive(true);
                return true;
            case EAction.OPEN_URL:
            case EAction.OPEN_APP:
                BTN_Action.SetActive(true);
                return true;
            default:
                return true;
        }
    }

    public bool SetView()
    {
        if (_data == null)
        {
            Debug.LogError("[PopupPublicNotification.SetView] Data is null.");
            return false;
        }
        bool ok;
        switch (_data.viewType)
        {
            case EViewType.IMAGE:
                RT_AlignBox.SetActive(false);
                IMG_Content.SetActive(true);
                BTN_FullScreen.SetActive(true);
                ok = SetViewWith_Image();
                break;
            case EViewType.WEB_PAGE:
                RT_AlignBox.SetActive(true);
                IMG_Content.SetActive(false);
                BTN_FullScreen.SetActive(false);
                ok = SetViewWith_WebView();
                break;
            default:
                Debug.LogError(string.Format("[PopupPublicNotification.SetView] Invalid viewType. id:{0}", _data.id));
                return false;
        }
        return ok && SetButtons();
    }

    /// <summary>Carries out the notice's action; only http(s) addresses are opened.</summary>
    public void DoAction(Action? callback)
    {
        // Without a callback the action is not carried out either.
        if (callback == null)
        {
            Debug.Log("callback is null!");
            return;
        }
        if (_data == null) return;
        switch (_data.action)
        {
            case EAction.OPEN_URL:
                if (!BasePublicNotificationManager.IsWebAddress(_data.actionParam))
                {
                    Debug.LogWarning("[PopupPublicNotification.DoAction] not an http(s) address; not opened");
                    return;
                }
                IsConfirmButtonClicked = true;
                BasePublicNotificationManager.Launcher.OpenUrl(_data.actionParam);
                callback();
                break;
            case EAction.OPEN_XPROMO:
            case EAction.OPEN_APP:
                int id = ActionParamToInt(_data);
                var opener = _data.action == EAction.OPEN_XPROMO ? _openXpromoAction : _openAppAction;
                if (id == -1 || opener == null) return;
                IsConfirmButtonClicked = true;
                // The opener decides when to run the callback; until it does, the popup stays up
                // with its buttons locked, unless Hide is called.
                opener(id, callback);
                break;
        }
    }

    protected abstract void _BeforeHide();
    protected abstract void _AfterHide();
    /// <summary>
    /// Returning false from either view setter makes CoShow hide the notice and go on to its done
    /// callback.
    /// </summary>
    protected abstract bool SetViewWith_WebView();
    protected abstract bool SetViewWith_Image();
    /// <summary>
    /// An implementation that supports web pages has to set _initedWebView; until then InitPopup
    /// calls this again each time.
    /// </summary>
    protected abstract void InitWebView();
}
