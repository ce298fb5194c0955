/*
 * Gives buttons a held look in three independent ways: swapping two child objects, scaling the
 * button, or shifting its caption children. Each component handles the same four pointer events
 * and keeps its own flag for a finger that went down on it. Sliding off restores the resting look
 * but leaves that flag set, so sliding back on while still holding brings the held look back;
 * releasing clears it. The scaler and the caption mover record the resting scale and heights once,
 * in Awake and Start, and work from those values.
 */
using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.UI;

/// <summary>Shows a "pressed" child instead of the "normal" one while a finger holds the button.</summary>
public class ButtonChildSwap : QELBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public GameObject? normal;
    public GameObject? press;
    private bool _isDown;

    protected override void Awake() => ShowNormal();

    public void OnPointerDown(PointerEventData eventData) { _isDown = true; ShowPress(); }
    public void OnPointerUp(PointerEventData eventData) { _isDown = false; ShowNormal(); }
    public void OnPointerEnter(PointerEventData eventData) { if (_isDown) ShowPress(); else ShowNormal(); }
    public void OnPointerExit(PointerEventData eventData) => ShowNormal();

    public void ShowNormal()
    {
        if (normal.IsAlive()) normal!.SetActive(true);
        if (press.IsAlive()) press!.SetActive(false);
    }

    public void ShowPress()
    {
        if (normal.IsAlive()) normal!.SetActive(false);
        if (press.IsAlive()) press!.SetActive(true);
    }
}

/// <summary>Shrinks a button while it is held: tweened on press and release, snapped back when the finger slides off.</summary>
public class ButtonScaler : QELBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private const float Duration = 0.1f;

    private Button? _button;
    private bool _isPressed;
    public float buttonScale = 0.9f;
    public bool useScaleAnim = true;
    private Button? _thisButton;
    private Vector3 _originScale;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        // Turns off the Button's own tint or sprite change so that it does not play on top of the
        // scaling.
        if (_button.IsAlive()) _button!.transition = Selectable.Transition.None;
        _thisButton = _button;
        // Press scales are computed from this value, not from the current scale, so repeated
        // presses do not compound: 1 goes to 0.9 each time, not on to 0.81.
        _originScale = transform.localScale;
    }

    public void OnPointerDown(PointerEventData eventData) { _isPressed = true; PressStep(); }
    public void OnPointerEnter(PointerEventData eventData) => PressStep();
    public void OnPointerExit(PointerEventData eventData) => LeaveStep();
    /// <summary>
    /// ReleaseStep must run before the flag is cleared: Acts needs _isPressed, so the other order
    /// would leave the button shrunk.
    /// </summary>
    public void OnPointerUp(PointerEventData eventData) { ReleaseStep(); _isPressed = false; }

    /// <summary>
    /// Without a live Button the press still acts; with one, a button that is not interactable
    /// ignores it.
    /// </summary>
    private bool Acts => _isPressed && (!_thisButton.IsAlive() || _thisButton!.interactable);

    private void PressStep()
    {
        if (!Acts) return;
        ScaleTo(_originScale * buttonScale, useScaleAnim);
    }

    private void ReleaseStep()
    {
        if (!Acts) return;
        ScaleTo(_originScale, useScaleAnim);
    }

    private void LeaveStep()
    {
        if (!Acts) return;
        ScaleTo(_originScale, animated: false);
    }

    private void ScaleTo(Vector3 scale, bool animated)
    {
        var t = transform;
        // A tween still running from the last step would go on writing the scale and undo the snap
        // or compete with the new tween.
        t.KillTweens(complete: false);
        if (animated) t.TweenScale(scale, Duration);
        else t.localScale = scale;
    }
}

/// <summary>Moves the button's caption children ("TXT_" in the name) down by <see cref="deltaPosY"/> while it is held.</summary>
public class ButtonTextController : QELBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public float deltaPosY;
    private Transform? _trThis;
    private readonly List<Transform> _trChildList = new();
    /// <summary>
    /// World heights, index for index with _trChildList; both lists must grow together.
    /// </summary>
    private readonly List<float> _originTxtPosYList = new();
    private bool _isPressed;

    protected override void Start()
    {
        _trThis = transform;
        foreach (var child in _trThis)
        {
            if (!child.name.Contains("TXT_", StringComparison.Ordinal)) continue;
            _trChildList.Add(child);
            _originTxtPosYList.Add(child.position.Y);
        }
    }

    public void OnPointerDown(PointerEventData eventData) { _isPressed = true; Move(); }
    public void OnPointerUp(PointerEventData eventData) { MoveBack(); _isPressed = false; }
    public void OnPointerEnter(PointerEventData eventData) => Move();
    public void OnPointerExit(PointerEventData eventData) => MoveBack();

    private void Move()
    {
        if (!_isPressed) return;
        PlaceAll(deltaPosY);
    }

    private void MoveBack() => PlaceAll(0);

    private void PlaceAll(float shift)
    {
        for (int i = 0; i < _trChildList.Count; i++)
        {
            var t = _trChildList[i];
            if (!t.IsAlive()) continue;
            t.KillTweens(complete: false);
            var p = t.position;
            // The shift is added to the recorded height, not the current one, so repeated calls do
            // not add up: 50 with a shift of -4 gives 46 however often it runs.
            t.position = new Vector3(p.X, _originTxtPosYList[i] + shift, p.Z);
        }
    }
}
