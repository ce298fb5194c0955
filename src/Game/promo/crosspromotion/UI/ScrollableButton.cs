namespace TwinTiles.Promo.CrossPromotion.UI;

/// <summary>
/// A button inside a scrolling list that still clicks after a small drag: a press that ends in a drag gives the
/// click only when the button moved less than <see cref="distance"/> along the list's axis. One press never
/// gives two clicks.
/// </summary>
public class ScrollableButton : Button, IDropHandler
{
    public float distance = 50f;
    public bool horizontal;
    public bool vertical;
    private RectTransform? _rT;
    private float prvPos;
    private bool invoked;

    /// <summary>The button's place along its axis, in the units of the list it scrolls in.</summary>
    private float AxisPosition()
    {
        _rT ??= transform as RectTransform;
        var frame = GetComponentInParent<ScrollRect>()?.transform;
        var p = frame != null ? frame.InverseTransformPoint(transform.position) : transform.position;
        return vertical ? p.Y : horizontal ? p.X : 0f;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        invoked = false;
        prvPos = AxisPosition();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (invoked) return;
        invoked = true;
        base.OnPointerClick(eventData);
        Debug.Log("OnPointerClick");
    }

    public void OnDrop(PointerEventData eventData)
    {
        if (invoked) return;
        invoked = true;
        if (eventData.dragging && Math.Abs(AxisPosition() - prvPos) < distance) base.OnPointerClick(eventData);
    }
}
