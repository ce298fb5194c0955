/*
 * Moves a content rectangle inside a view by drag, wheel and normalized position, and drives
 * scroll bars. Pointer handlers place the content at once, while LateUpdate adds spring-back and
 * inertia, measures drag speed and reports changes. Both rest on UpdateBounds, which measures view
 * and content in the view's space, and on CalculateOffset, which turns those bounds into the
 * correction needed. The bounds are shared fields, right only for the content position they were
 * measured at, so UpdateBounds must run before they are read. Scrollbar turns a clamped value and
 * size into handle anchors.
 */
using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>
/// A scroll view: the content moves inside the viewport by drags and the wheel, keeps moving with inertia
/// after a release, and springs back (elastic), stops at the edges (clamped) or runs free (unrestricted).
/// The content is expected to be a child of the viewport.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    public RectTransform? content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back (elastic mode).</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of free movement.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 40f;
    public Scrollbar? horizontalScrollbar { get; set; }
    public Scrollbar? verticalScrollbar { get; set; }
    /// <summary>Raised with the normalized position whenever the content or the bounds change.</summary>
    public ScrollRectEvent onValueChanged { get; set; } = new();

    public Vector2 velocity { get; set; }
    public bool isDragging => _dragging;

    private bool _dragging;
    /// <summary>
    /// Where pointer and content stood when the drag began. OnDrag works from this pair instead of
    /// adding up steps, so the resistance applied in one event does not build up in the next.
    /// </summary>
    private Vector2 _pointerStartLocal, _contentStartPosition;
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until the first report, which forces one onValueChanged even if nothing has moved.
    /// </summary>
    private bool _hasPrev;

    public RectTransform viewRect => viewport.IsAlive() ? viewport! : rectTransform;

    public void StopMovement() => velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !content.IsAlive()) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out _pointerStartLocal);
        _contentStartPosition = content!.anchoredPosition;
        _dragging = true;
    }

    /// <summary>
    /// Leaves velocity alone: the speed LateUpdate measured during the drag is what carries the
    /// content on after release.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !isActiveAndEnabled || !content.IsAlive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // The bounds were measured at the current position, so the argument is the move from
        // there, not from the drag's start. Adding the offset gives the position held at the
        // limits.
        var offset = CalculateOffset(position - content!.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // The offset points back inside, so subtracting moves outwards again by a reduced
            // amount. Pulling 100 units too far in a 100 unit view shows about 35: (1 - 1 / 1.55)
            // * 100.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || !content.IsAlive()) return;
        UpdateBounds();
        // A negative wheel Y moves the content up, which brings its lower part into view.
        var delta = new Vector2(data.scrollDelta.X, -data.scrollDelta.Y);
        // With one axis enabled, the stronger wheel direction drives it: (3, 1) scrolls a vertical
        // list by 3.
        if (vertical && !horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = content!.anchoredPosition + delta * scrollSensitivity;
        // Elastic mode is not corrected here: the wheel may push past the edge, and LateUpdate
        // springs the content back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        velocity = Vector2.Zero;
        SetContentAnchoredPosition(position);
    }

    protected override void OnDisable()
    {
        // Otherwise a view disabled in mid-drag would come back still dragging, which holds off
        // spring and inertia in LateUpdate.
        _dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (!content.IsAlive()) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0 && !_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content!.anchoredPosition;
            var v = velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float pos = axis == 0 ? position.X : position.Y;
                float speed = axis == 0 ? v.X : v.Y;
                // The spring is tested first, so content beyond its limits returns even with
                // inertia off.
                if (movementType == MovementType.Elastic && off != 0)
                {
                    pos = SmoothDamp(pos, pos + off, ref speed, elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of the frame rate: at
                    // 0.135 a speed of 1000 drops to 135 after one second. Speeds under 1 are cut
                    // to zero to end the long tail of the decay.
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    pos += speed * dt;
                }
                else speed = 0;
                if (axis == 0) { position.X = pos; v.X = speed; } else { position.Y = pos; v.Y = speed; }
            }
            velocity = v;
            if (movementType == MovementType.Clamped)
            {
                // Replaces the earlier offset with the correction for the new position, so the
                // scroll bars below receive the overshoot that was just cut off.
                offset = CalculateOffset(position - content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            // _prevPosition still holds the last frame's position, because a move leads to
            // UpdatePrevData further down. Blending smooths the result: at 0.02 seconds per frame
            // the velocity goes 20% of the way to the fresh speed, so one jerky frame does not
            // decide the release speed.
            var fresh = (content!.anchoredPosition - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, fresh, Math.Min(1f, dt * 10));
        }
        UpdateBounds();
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content!.anchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            // Listeners run before UpdatePrevData, so content moved by a listener through
            // normalizedPosition is stored as already seen and causes no second report in the next
            // frame.
            onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
    }

    private void UpdatePrevData()
    {
        _prevPosition = content!.anchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    /// <summary>
    /// Drag, wheel and inertia all write through here, which holds a disabled axis at its current
    /// coordinate.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var cur = content!.anchoredPosition;
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        if (position != cur) content.anchoredPosition = position;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    /// <summary>0 with the content's left edge at the view's left edge, 1 with its right edge at the view's right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the content's bottom at the view's bottom, 1 with its top at the view's top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Gives the share of the hidden length that lies before the view's left or bottom edge. For a
    /// view from 0 to 100 and content from -150 to 250 that is 150 / 300 = 0.5. Elastic overshoot
    /// can take it below 0 or above 1.
    /// </summary>
    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float viewMin = axis == 0 ? _viewBounds.xMin : _viewBounds.yMin, contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin;
        float viewSize = axis == 0 ? _viewBounds.width : _viewBounds.height, contentSize = axis == 0 ? _contentBounds.width : _contentBounds.height;
        // Nothing is hidden, so the division below would be by zero or nearly so. The answer is
        // one of the two ends, chosen by which way the content is displaced.
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Solves the getter's formula for the content's position. In the getter's example, a value of
    /// 1 gives a shift of 0 - 300 + 150 = -150, which lines up the right edges. The position is
    /// written directly, so this also moves a disabled axis, and the value is not clamped.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (!content.IsAlive()) return;
        UpdateBounds();
        float hidden = axis == 0 ? _contentBounds.width - _viewBounds.width : _contentBounds.height - _viewBounds.height;
        float viewMin = axis == 0 ? _viewBounds.xMin : _viewBounds.yMin;
        float contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin;
        float shift = viewMin - value * hidden - contentMin;
        if (MathF.Abs(shift) <= 0.01f) return;
        var p = content!.anchoredPosition;
        // Only this axis stops; leftover speed would carry the content away from the position just
        // set.
        if (axis == 0) { p.X += shift; velocity = new Vector2(0, velocity.Y); }
        else { p.Y += shift; velocity = new Vector2(velocity.X, 0); }
        content.anchoredPosition = p;
        UpdateBounds();
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (horizontalScrollbar.IsAlive())
        {
            // Overshoot shortens the handle: a 100 unit view on 400 units of content gives 0.25,
            // and 20 units past the edge give 0.2. Scrollbar clamps the value, so the handle
            // shrinks against its end.
            horizontalScrollbar!.size = _contentBounds.width > 0 ? Mathf.Clamp01((_viewBounds.width - MathF.Abs(offset.X)) / _contentBounds.width) : 1;
            horizontalScrollbar.value = horizontalNormalizedPosition;
        }
        if (verticalScrollbar.IsAlive())
        {
            verticalScrollbar!.size = _contentBounds.height > 0 ? Mathf.Clamp01((_viewBounds.height - MathF.Abs(offset.Y)) / _contentBounds.height) : 1;
            verticalScrollbar.value = verticalNormalizedPosition;
        }
    }

    /// <summary>The view and the content in the view's space; a content smaller than the view counts as the view's size.</summary>
    private void UpdateBounds()
    {
        _viewBounds = viewRect.rect;
        if (!content.IsAlive()) { _contentBounds = default; return; }
        // System.Numerics transforms row vectors, so the left matrix applies first: content to
        // world, then world to view.
        var m = content!.localToWorldMatrix * viewRect.worldToLocalMatrix;
        var r = content.rect;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        // Sorting the two corners keeps the rectangle valid when a negative scale swaps them. Two
        // corners are enough as long as the content is not rotated against the view.
        var bounds = Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var pivot = content.pivot;
        float excessX = _viewBounds.width - bounds.width, excessY = _viewBounds.height - bounds.height;
        // Pads small content to the view's size, growing away from the pivot: with pivot X 0,
        // content from 0 to 60 in a 100 unit view becomes 0 to 100. The content then rests on its
        // pivot side, not torn between gaps at both edges.
        if (excessX > 0)
        {
            float cx = bounds.center.X - excessX * (pivot.X - 0.5f);
            bounds = new Rect(cx - _viewBounds.width / 2, bounds.y, _viewBounds.width, bounds.height);
        }
        if (excessY > 0)
        {
            float cy = bounds.center.Y - excessY * (pivot.Y - 0.5f);
            bounds = new Rect(bounds.x, cy - _viewBounds.height / 2, bounds.width, _viewBounds.height);
        }
        _contentBounds = bounds;
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to sit inside its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        if (horizontal)
        {
            // Padded content is at least as large as the view, so it cannot leave a real gap on
            // both sides and one correction is enough. For a view from 0 to 100 and content from
            // -150 to 250, a delta of 170 puts the left edge at 20 and gives -20.
            float min = _contentBounds.xMin + delta.X, max = _contentBounds.xMax + delta.X;
            float maxOffset = _viewBounds.xMax - max, minOffset = _viewBounds.xMin - min;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            float min = _contentBounds.yMin + delta.Y, max = _contentBounds.yMax + delta.Y;
            float maxOffset = _viewBounds.yMax - max, minOffset = _viewBounds.yMin - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Resistance grows with the pull: the result keeps the pull's sign and approaches viewSize as
    /// the pull gets larger.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Critically damped spring. The speed is kept by the caller between frames, so a fling runs
    /// into the spring without a jolt. The polynomial approximates the exponential decay, and the
    /// floor on smoothTime avoids a division by zero when elasticity is 0.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Holds when the step passed the target from either side; the result then lands on the
        // target with zero speed instead of swinging around it.
        if (target - current > 0 == output > target) { output = target; speed = (output - target) / dt; }
        return output;
    }

    /// <summary>
    /// Settings are copied and references go through the map. Speed, drag state and onValueChanged
    /// are not copied here, so the copy does not take over a running movement.
    /// </summary>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (ScrollRect)source;
        content = map.Remap(s.content); viewport = map.Remap(s.viewport);
        horizontal = s.horizontal; vertical = s.vertical; movementType = s.movementType; elasticity = s.elasticity;
        inertia = s.inertia; decelerationRate = s.decelerationRate; scrollSensitivity = s.scrollSensitivity;
        horizontalScrollbar = map.Remap(s.horizontalScrollbar); verticalScrollbar = map.Remap(s.verticalScrollbar);
    }
}

/// <summary>A bar whose handle shows which part of a scroll view's content is in view.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Scrollbar : UIBehaviour
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public sealed class ScrollEvent : UIEvent<float> { }

    private float _value, _size = 0.2f;
    private RectTransform? _handleRect;

    public Direction direction { get; set; } = Direction.BottomToTop;
    public ScrollEvent onValueChanged { get; set; } = new();

    public RectTransform? handleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public float value
    {
        get => _value;
        set
        {
            // Clamping before the comparison means a value that stays beyond 1 raises the event
            // once, not on each assignment. The handle is already placed when listeners run.
            value = Mathf.Clamp01(value);
            if (_value == value) return;
            _value = value;
            UpdateVisuals();
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>The handle's share of the bar.</summary>
    public float size
    {
        get => _size;
        set { _size = Mathf.Clamp01(value); UpdateVisuals(); }
    }

    private void UpdateVisuals()
    {
        if (!_handleRect.IsAlive()) return;
        bool reverse = direction is Direction.RightToLeft or Direction.TopToBottom;
        // The handle travels only over the part of the bar it does not fill: value 0.5 and size
        // 0.25 span 0.375 to 0.625.
        float start = (reverse ? 1 - _value : _value) * (1 - _size);
        bool vert = direction is Direction.BottomToTop or Direction.TopToBottom;
        _handleRect!.anchorMin = vert ? new Vector2(0, start) : new Vector2(start, 0);
        _handleRect.anchorMax = vert ? new Vector2(1, start + _size) : new Vector2(start + _size, 1);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Scrollbar)source;
        // Writing the fields directly raises no event and does not move the handle's anchors.
        direction = s.direction; _value = s._value; _size = s._size; _handleRect = map.Remap(s._handleRect);
    }
}
