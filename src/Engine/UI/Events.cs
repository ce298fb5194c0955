/*
 * Provides listener lists for UI code and turns pointer input into events on scene objects.
 * EventSystemCore.Process raycasts at the pointer, takes the first hit and runs press, hover,
 * drag, release and scroll in that order, provided the current EventSystem is enabled.
 * ExecuteEvents finds the handling object and calls its components. One shared PointerEventData
 * carries the pressed, dragged and hovered objects from frame to frame, so the order in which
 * these steps read and clear it matters.
 */
using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>A list of listeners called in the order they were added.</summary>
/// <remarks>
/// Listeners are called from a copy taken when the list last changed, so a listener may add or remove listeners
/// while the event runs, and raising the event every frame allocates nothing.
/// </remarks>
public class UIEvent
{
    private readonly List<Action> _listeners = new();
    /// <summary>
    /// Null means the list has changed since the last copy. The array itself is not modified, so a
    /// running Invoke finishes over the old one: a listener removed meanwhile is still called in
    /// that run, and an added one waits for the next.
    /// </summary>
    private Action[]? _snapshot;
    public void AddListener(Action a) { _listeners.Add(a); _snapshot = null; }
    /// <summary>
    /// Takes off one entry. A listener added twice is called twice and needs two removals; an
    /// unknown one leaves the snapshot valid.
    /// </summary>
    public void RemoveListener(Action a) { if (_listeners.Remove(a)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }
    public int GetListenerCount() => _listeners.Count;
    public void Invoke()
    {
        foreach (var a in _snapshot ??= _listeners.ToArray())
        {
            // Caught per listener, so one that throws is logged and the rest still run.
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <inheritdoc cref="UIEvent"/>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[]? _snapshot;
    public void AddListener(Action<T> a) { _listeners.Add(a); _snapshot = null; }
    public void RemoveListener(Action<T> a) { if (_listeners.Remove(a)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }
    public int GetListenerCount() => _listeners.Count;
    public void Invoke(T value)
    {
        // Builds the copy only when a change has cleared it; later calls reuse the same array.
        foreach (var a in _snapshot ??= _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>
/// Has no members; it is the constraint that limits ExecuteEvents to event interfaces.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
/// <summary>A drag ended over this object.</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }

public struct RaycastResult
{
    public GameObject? gameObject;
    public int sortingOrder;
    public int depth;
    public Vector2 screenPosition;
    /// <summary>
    /// False for a default result, which Process uses when nothing is under the pointer, and for an
    /// object destroyed since the raycast.
    /// </summary>
    public readonly bool isValid => gameObject.IsAlive();
}

/// <summary>
/// EventSystemCore reuses a single instance for its pointer events, so a handler that needs values
/// later must copy them instead of keeping the reference.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    /// <summary>
    /// Set by a press, and cleared by the release or when a drag takes over from a different
    /// pressed object.
    /// </summary>
    public bool eligibleForClick;
    public bool dragging;
    /// <summary>
    /// Set back to true on each press before the potential-drag event goes out, so a handler of
    /// that event can set it to false and have the drag begin without the minimum distance.
    /// </summary>
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;
    public int pointerId;
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

/// <summary>Delivers events to the first object up the tree that handles them.</summary>
public static class ExecuteEvents
{
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> functor) where T : class, IEventSystemHandler
    {
        if (!target.IsAlive()) return false;
        bool any = false;
        // Iterates over a copy because a handler may add or remove components. Every enabled match
        // on the object is called, and the enabled test runs just before each call, so a handler
        // can switch off a later one.
        foreach (var c in target!._components.ToArray())
        {
            if (c is T h && c is Behaviour b && b.isActiveAndEnabled)
            {
                // Set before the call, so the result is true even if the handler throws.
                any = true;
                try { functor(h, data); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        return any;
    }

    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        // Starts at the root itself and returns the nearest object with an enabled handler. For a
        // hit on a label inside a button, looking for a click handler gives the button.
        for (var t = root?.transform; t != null; t = t._parent)
            foreach (var c in t.gameObject._components)
                if (c is T && c is Behaviour b && b.isActiveAndEnabled) return t.gameObject;
        return null;
    }

    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData data, Action<T, PointerEventData> functor) where T : class, IEventSystemHandler
    {
        // The receiver is chosen before anything is called, and the event does not travel further
        // up from it.
        var target = GetEventHandler<T>(root);
        if (target != null) Execute(target, data, functor);
        return target;
    }
}

/// <summary>The scene's switch for UI input; without an enabled one, no pointer events are sent.</summary>
public sealed class EventSystem : Behaviour
{
    public int pixelDragThreshold { get; set; } = 10;
    public bool sendNavigationEvents { get; set; } = true;
    public GameObject? currentSelectedGameObject { get; private set; }

    public static EventSystem? current
    {
        // Reads as null when no world is current, and setting it then does nothing.
        get => EngineContext.CurrentOrNull?.Events.Current;
        set { if (EngineContext.CurrentOrNull is { } c) c.Events.Current = value; }
    }

    /// <summary>
    /// Answers from the hover target stored by Process, without a new raycast.
    /// </summary>
    public bool IsPointerOverGameObject() => EngineContext.Current.Events.HoverTarget.IsAlive();
    public void SetSelectedGameObject(GameObject? go) => currentSelectedGameObject = go;

    public void RaycastAll(PointerEventData data, List<RaycastResult> results) =>
        EngineContext.Current.Events.RaycastAll(data.position, results);

    internal override void InvokeOnEnable()
    {
        var ev = EngineContext.Current.Events;
        // An enabled system already in place keeps its role; this one takes over only when the
        // slot is empty or its holder is inactive.
        if (ev.Current == null || !ev.Current.isActiveAndEnabled) ev.Current = this;
    }

    internal override void InvokeOnDisable()
    {
        var ev = EngineContext.Current.Events;
        // Only the holder clears the slot, so disabling a spare system does not cut off the active
        // one.
        if (ev.Current == this) ev.Current = null;
    }
}

/// <summary>Routes the pointer to the top-most raycast target each frame.</summary>
public sealed class EventSystemCore
{
    private readonly EngineContext _ctx;
    private readonly PointerEventData _data = new();
    private readonly List<RaycastResult> _hits = new();
    private Vector2 _lastPos;

    internal EventSystemCore(EngineContext ctx) => _ctx = ctx;

    public EventSystem? Current { get; set; }
    public GameObject? HoverTarget => _data.pointerEnter;
    public PointerEventData Pointer => _data;

    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        // The caller's list is emptied first. The order of the hits comes from the renderer, and
        // Process relies on the top-most being at index 0.
        results.Clear();
        _ctx.Render.Raycast(screen, results);
    }

    internal void Process()
    {
        var es = Current;
        if (es == null || !es.isActiveAndEnabled) return;
        var input = _ctx.Input;
        var pos = input.PointerPosition;
        _data.Reset();
        _data.delta = pos - _lastPos;
        _data.position = pos;
        _lastPos = pos;

        RaycastAll(pos, _hits);
        var top = _hits.Count > 0 ? _hits[0] : default;
        _data.pointerCurrentRaycast = top;
        var hit = top.gameObject;

        // Press comes first so that the later steps see its objects. Drag is skipped in the press
        // frame, and Release runs after both, so a press and release within one frame can still
        // click.
        if (input.PointerPressedThisFrame) Press(hit, es);
        UpdateHover(hit);
        if (input.PointerHeld && !input.PointerPressedThisFrame) Drag(es);
        if (input.PointerReleasedThisFrame) Release(hit);
        if (input.ScrollDelta != 0 && hit != null)
        {
            _data.scrollDelta = new Vector2(0, input.ScrollDelta);
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit, _data, static (h, d) => h.OnScroll(d));
        }
    }

    private void UpdateHover(GameObject? hit)
    {
        var enter = hit;
        // Hover events are sent only on a change of target, not on each frame the pointer rests on
        // it.
        if (_data.pointerEnter == enter) return;
        // Exit the old chain up to the common parent, then enter the new one.
        var old = _data.pointerEnter;
        var common = CommonRoot(old, enter);
        // Moving from X inside B inside A to C inside A gives A as the common parent: X and B are
        // exited, C is entered, and A gets neither event.
        for (var t = old?.transform; t != null && t.gameObject != common; t = t._parent)
            ExecuteEvents.Execute<IPointerExitHandler>(t.gameObject, _data, static (h, d) => h.OnPointerExit(d));
        // Switched between the two loops, so exit handlers still see the old target and enter
        // handlers already see the new one.
        _data.pointerEnter = enter;
        for (var t = enter?.transform; t != null && t.gameObject != common; t = t._parent)
            ExecuteEvents.Execute<IPointerEnterHandler>(t.gameObject, _data, static (h, d) => h.OnPointerEnter(d));
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        // With nothing on one side there is no shared parent, so the whole chain on the other side
        // is exited or entered.
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t._parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }

    private void Press(GameObject? hit, EventSystem es)
    {
        _data.eligibleForClick = true;
        // A touch can land far from the last position; clearing the delta keeps that jump from
        // reaching press handlers as movement.
        _data.delta = Vector2.Zero;
        _data.dragging = false;
        _data.useDragThreshold = true;
        _data.pressPosition = _data.position;
        _data.pointerPressRaycast = _data.pointerCurrentRaycast;
        // Runs before the press is delivered, so an object gets its enter event ahead of
        // pointer-down. The call in Process then finds the hover target unchanged, if the hit is
        // the same.
        UpdateHover(hit);
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, _data, static (h, d) => h.OnPointerDown(d));
        // An object that handles clicks but not pointer-down becomes the pressed object here, so
        // it can still be clicked.
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = _ctx.Time.unscaledTime;
        if (press != null && press == _data.pointerPress && now - _data.clickTime < 0.3f) _data.clickCount++;
        else _data.clickCount = 1;
        _data.clickTime = now;
        _data.pointerPress = press;
        _data.rawPointerPress = hit;
        // Looked up apart from the pressed object, so a button inside a draggable list gives the
        // button as pressed and the list as dragged.
        _data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (_data.pointerDrag != null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(_data.pointerDrag, _data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Drag(EventSystem es)
    {
        // The dragged object may have been destroyed since the press; the drag then sends nothing
        // more.
        if (_data.pointerDrag == null || !_data.pointerDrag.IsAlive()) return;
        if (!_data.dragging)
        {
            float threshold = es.pixelDragThreshold;
            // Compares squares, which saves a square root. With a threshold of 10, a move of (6,
            // 7) gives 85 against 100 and waits, while (6, 8) gives 100 and begins the drag.
            if (_data.useDragThreshold && (_data.pressPosition - _data.position).LengthSquared() < threshold * threshold) return;
            ExecuteEvents.Execute<IBeginDragHandler>(_data.pointerDrag, _data, static (h, d) => h.OnBeginDrag(d));
            _data.dragging = true;
        }
        // Once another object is being dragged, the pressed one gets its pointer-up and loses the
        // click, so scrolling a list by one of its buttons does not press that button. Clearing
        // pointerPress makes this happen once per drag. If the same object is pressed and dragged,
        // the click stays possible.
        if (_data.pointerPress != _data.pointerDrag && _data.pointerPress != null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(_data.pointerPress, _data, static (h, d) => h.OnPointerUp(d));
            _data.eligibleForClick = false;
            _data.pointerPress = null;
            _data.rawPointerPress = null;
        }
        ExecuteEvents.Execute<IDragHandler>(_data.pointerDrag, _data, static (h, d) => h.OnDrag(d));
    }

    private void Release(GameObject? hit)
    {
        if (_data.pointerPress != null)
            ExecuteEvents.Execute<IPointerUpHandler>(_data.pointerPress, _data, static (h, d) => h.OnPointerUp(d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        // A click needs the handler now under the pointer to be the object that was pressed, so
        // sliding off a button before letting go cancels it.
        if (_data.pointerPress != null && _data.pointerPress == clickHandler && _data.eligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(_data.pointerPress, _data, static (h, d) => h.OnPointerClick(d));
        // Drop goes out before end-drag, while pointerDrag is still set, so the receiver can read
        // which object was dropped on it.
        if (_data.pointerDrag != null && _data.dragging)
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(hit, _data, static (h, d) => h.OnDrop(d));
        if (_data.pointerDrag != null && _data.dragging)
            ExecuteEvents.Execute<IEndDragHandler>(_data.pointerDrag, _data, static (h, d) => h.OnEndDrag(d));
        // Cleared only after the events above, whose handlers and conditions still read these
        // fields.
        _data.eligibleForClick = false;
        _data.pointerPress = null;
        _data.rawPointerPress = null;
        _data.dragging = false;
        _data.pointerDrag = null;
    }
}
