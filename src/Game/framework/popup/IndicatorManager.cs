using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Framework.Popup;

/// <summary>
/// Toasts: short confirmations shown one at a time, in the order pushed. Each slides in near the top,
/// stays, and slides out; the next starts 1.5 seconds after the one before. Heights are in the toast
/// canvas's units above the screen's centre, on the game's 720 by 1280 reference layout.
/// </summary>
public sealed class IndicatorManager : SingletonBehaviour<IndicatorManager>
{
    public const float INIT_POS_Y = 440f;
    public const float GOAL_POS_Y = 360f;
    public const float INIT_ALPHA = 0f;
    public const float GOAL_ALPHA = 1f;
    public const float TWEEN_TIME = 0.3f;
    public const float WAIT_TIME = 1f;
    public const float DELAY_TIME = 0.2f;
    public const float CLOSE_WAIT = 0.5f;
    public const float EMPTY_PAUSE = 0.25f;

    private UIIndicator? _indicator;
    private CanvasGroup? _canvasGroup;
    private bool _isTweening;
    private readonly LinkedList<string?> _messages = new();
    /// <summary>Notch height in world units of the camera given to <see cref="Init"/>.</summary>
    private float _notchSpace;
    private float _notchInView;

    public bool isTweening => _isTweening;
    public int waitingCount => _messages.Count;
    public UIIndicator? view => _indicator.IsAlive() ? _indicator : null;
    /// <summary>Where the body comes to: the goal height less the notch.</summary>
    public float goalPositionY => GOAL_POS_Y - _notchInView;

    /// <summary>Makes the view for the scene's camera; messages pushed before it show now.</summary>
    public void Init(Camera? camera)
    {
        _notchSpace = camera != null ? QELCommon.GetNotchSpaceY(camera) : 0f;
        _isTweening = false;
        _indicator = ObjectCreator.CreateObj<UIIndicator>(UIIndicator.TemplatePath, null, Vector3.Zero);
        if (_indicator == null)
        {
            QelDebug.LogError("[IndicatorManager : Init] no toast view at " + UIIndicator.TemplatePath + "; toasts are dropped.");
            return;
        }
        _canvasGroup = _indicator.indicator?.GetComponent<CanvasGroup>();
        // The notch comes in the camera's world units; the body moves in canvas units.
        float scale = _indicator.canvas?.scaleFactor ?? 1f;
        _notchInView = camera != null && camera.UnitsPerPixel > 0 ? _notchSpace / camera.UnitsPerPixel / Math.Max(0.01f, scale) : 0f;
        _indicator.gameObject.SetActive(false);
        Show();
    }

    public void PushMessage(string? inMessage)
    {
        _messages.AddLast(inMessage);
        Show();
    }

    public void Show()
    {
        if (_messages.Count == 0 || _isTweening || view == null) return;
        var message = _messages.First!.Value;
        _messages.RemoveFirst();
        if (string.IsNullOrEmpty(message))
        {
            QelDebug.LogWarning("[IndicatorManager : Show] Message is null or empty.");
            _isTweening = true;
            Tweens.DelayedCall(EMPTY_PAUSE, () => { _isTweening = false; Show(); }).SetUnscaled();
            return;
        }
        QelDebug.Log("[IndicatorManager] Show message : " + message);
        _indicator!.gameObject.SetActive(true);
        _indicator.SetInfo(message);
        ShowSequence();
    }

    private RectTransform? Body => _indicator?.indicator?.transform as RectTransform;

    private void ShowSequence()
    {
        _isTweening = true;
        var body = Body;
        body?.TweenAnchorPosY(goalPositionY, TWEEN_TIME).SetUnscaled();
        _canvasGroup?.TweenFade(GOAL_ALPHA, TWEEN_TIME).SetUnscaled();
        Tweens.DelayedCall(WAIT_TIME, CloseSequence).SetUnscaled();
    }

    private void CloseSequence()
    {
        if (view == null) { _isTweening = false; return; }   // the scene took the view with it
        Body?.TweenAnchorPosY(INIT_POS_Y, TWEEN_TIME).SetUnscaled();
        _canvasGroup?.TweenFade(INIT_ALPHA, TWEEN_TIME).SetUnscaled();
        Tweens.DelayedCall(CLOSE_WAIT, () =>
        {
            if (view != null) _indicator!.gameObject.SetActive(false);
            _isTweening = false;
            Show();
        }).SetUnscaled();
    }
}
