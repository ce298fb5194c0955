/*
 * Gives UI objects a pressable look and a click event. Pointer handlers and enable changes update
 * the pressed and hovered flags of Selectable, then call ApplyState, which derives the tint or
 * scale from those flags and from whether interaction is allowed. Button adds the click, raising
 * onClick if it is still active and interactable. Interaction depends on the object's own flag and
 * on the canvas groups above it, which call back when their switch changes.
 */
using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>
/// A value type: reading Selectable.colors yields a copy, so changing one colour means copying the
/// block, editing it and assigning it back.
/// </summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;
    /// <summary>
    /// Use this rather than a zeroed struct, whose multiplier of 0 would wipe out every tint.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1,
        fadeDuration = 0.1f,
    };
}

/// <summary>Something the pointer can press; tints its target graphic by state.</summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint, Scale }

    private bool _interactable = true;
    private bool _pressed, _hovered;
    public Transition transition { get; set; } = Transition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic { get; set; }
    /// <summary>Scale of the pressed state with the scale transition.</summary>
    public float pressedScale { get; set; } = 0.94f;
    /// <summary>
    /// The unpressed scale, captured by ApplyState the first time it runs in scale mode; _scaled
    /// records that this has happened.
    /// </summary>
    private Vector3 _restScale = Vector3.One;
    private bool _scaled;

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; ApplyState(); }
    }

    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(gameObject);
    protected bool IsPressed() => _pressed;

    protected override void Awake()
    {
        // A graphic assigned beforehand is kept; otherwise the one on the same object is used, and
        // with none there the tint is skipped.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        // ExecuteEvents skips disabled components, so the matching pointer-up or exit may not
        // arrive. Without this reset the control could come back looking pressed or hovered.
        _pressed = false;
        _hovered = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Cleared without asking IsInteractable, so a control switched off during a press does not
        // stay pressed.
        _pressed = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _hovered = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _hovered = false; ApplyState(); }

    /// <summary>A canvas group above let input through or held it back.</summary>
    internal void OnCanvasGroupChanged() => ApplyState();

    protected void ApplyState()
    {
        bool enabledNow = IsInteractable();
        var tg = targetGraphic;
        if (transition == Transition.ColorTint && tg.IsAlive())
        {
            var cb = colors;
            // Disabled wins over pressed, pressed over hovered: a control held under the pointer
            // takes pressedColor, 0.78 grey by default.
            var c = !enabledNow ? cb.disabledColor : _pressed ? cb.pressedColor : _hovered ? cb.highlightedColor : cb.normalColor;
            tg!.tintColor = c * cb.colorMultiplier;
        }
        else if (transition == Transition.Scale)
        {
            // Captured before the first change, so repeated presses scale from the same base: a
            // rest scale of 1 goes to 0.94 and back to 1 instead of shrinking each time.
            if (!_scaled) { _restScale = transform.localScale; _scaled = true; }
            transform.localScale = _pressed && enabledNow ? _restScale * pressedScale : _restScale;
            // Hover and press are not tinted in this mode; only the disabled state changes the
            // colour.
            if (tg.IsAlive()) tg!.tintColor = enabledNow ? Color.white : colors.disabledColor;
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Selectable)source;
        // Writes the backing field, because the property would run ApplyState before the target
        // graphic is set. The pressed and hovered flags are not copied, so a clone starts in
        // neither state.
        _interactable = s._interactable; transition = s.transition; colors = s.colors; pressedScale = s.pressedScale;
        targetGraphic = map.Remap(s.targetGraphic);
    }
}

/// <summary>A selectable that raises <see cref="onClick"/> when clicked.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }
    public ButtonClickedEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Asked again at the click, since a press may begin while interaction is allowed and end
        // after a group above has been switched off.
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    private bool IsActive() => isActiveAndEnabled;
}
