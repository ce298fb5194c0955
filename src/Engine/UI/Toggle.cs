/*
 * Clicks and code alike change the state through Set, which stores the value, shows or hides the
 * graphic, and raises onValueChanged only when asked to. Enabling the component or assigning a
 * graphic reapplies the stored state without raising the event.
 */
namespace TwinTiles.Engine;

/// <summary>A selectable that flips <see cref="isOn"/> when clicked; its <see cref="graphic"/> shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public sealed class ToggleEvent : UIEvent<bool> { }
    public ToggleEvent onValueChanged { get; set; } = new();

    /// <summary>The check mark, drawn only while the toggle is on.</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set { _graphic = value; ShowGraphic(); }
    }

    private Graphic? _graphic;
    private bool _isOn;

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        // Writing the current value again ends here, so a listener that sets the same value back
        // cannot loop.
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        // Raised last, so listeners already see the new state and graphic.
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (_graphic.IsAlive()) _graphic!.enabled = _isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Toggle)source;
        _isOn = s._isOn;
        // Remapped because a plain copy would leave the clone switching the source's check mark.
        _graphic = map.Remap(s._graphic);
    }
}
