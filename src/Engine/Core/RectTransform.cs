/*
 * Derives a rectangle and a local position from stored anchors, pivot, size and anchored position,
 * measured against the parent's rectangle. Property setters go through Set, which raises the
 * version counter held in the base class; readers call Layout, which recomputes only when its
 * stamp differs from that counter. Layout asks for the parent's rect first, so a stale chain is
 * refreshed from the top down. Without a RectTransform as parent, the parent rectangle counts as
 * zero-sized at the origin. Of the inherited position field, only Z takes part here.
 */
using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors, pivot and size.
/// The anchored position is the stored value; the local position follows from it.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    /// <summary>
    /// The version counter starts at 0, so -1 makes the first read compute the layout.
    /// </summary>
    private int _layoutStamp = -1;
    private Rect _rect;
    /// <summary>
    /// Point in the parent's space from which the anchored position is measured; current only after
    /// Layout has run.
    /// </summary>
    private Vector2 _anchorRef;

    /// <summary>Set by a canvas that sizes its own root rectangle; user sizes are then ignored.</summary>
    internal bool _drivenByCanvas;

    public Vector2 anchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 sizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.X, _anchoredPosition.Y, _localPosition.Z);
        // Z goes through the base setter, since the override would convert X and Y into an
        // anchored position again.
        set { anchoredPosition = new Vector2(value.X, value.Y); base.localPosition = new Vector3(base.localPosition.X, base.localPosition.Y, value.Z); }
    }

    private static void Set(ref Vector2 field, Vector2 value)
    {
        // An equal value returns early because a raised version makes the cached matrices and
        // layouts of all transforms stale.
        if (field == value) return;
        field = value;
        Bump();
    }

    /// <summary>The rectangle in this transform's own space (around the pivot).</summary>
    public Rect rect { get { Layout(); return _rect; } }

    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta.Scale(_pivot);
        set
        {
            // Moves the lower-left corner while the upper-right stays put: the size shrinks by the
            // offset and the position shifts by the share of it beyond the pivot. With pivot 0.5,
            // raising X by 10 takes 10 off the width and moves the position by 5.
            var offset = value - offsetMin;
            sizeDelta = _sizeDelta - offset;
            anchoredPosition = _anchoredPosition + offset.Scale(Vector2.One - _pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta.Scale(Vector2.One - _pivot);
        set
        {
            // Mirror of offsetMin: growth is added to the size, and the position shifts by the
            // pivot's share, so the lower-left corner stays.
            var offset = value - offsetMax;
            sizeDelta = _sizeDelta + offset;
            anchoredPosition = _anchoredPosition + offset.Scale(_pivot);
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            Layout();
            return new Vector3(_anchorRef.X + _anchoredPosition.X, _anchorRef.Y + _anchoredPosition.Y, _localPosition.Z);
        }
        set
        {
            // The anchor point must be current before it is subtracted, or the stored position
            // would be relative to an old parent size.
            Layout();
            anchoredPosition = new Vector2(value.X - _anchorRef.X, value.Y - _anchorRef.Y);
            if (_localPosition.Z != value.Z) { _localPosition.Z = value.Z; Bump(); }
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        int i = (int)axis;
        var sd = _sizeDelta;
        // The final size is the anchor span plus sizeDelta, so the span is taken off. In a parent
        // 800 wide with anchors 0.25 and 0.75 the span is 400, and a size of 300 stores -100.
        float span = i == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDelta = sd;
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>World corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        // The array must have room for four points. The rectangle is in pivot space, so the world
        // matrix alone places it.
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    private Rect ParentRect() => _parent is RectTransform prt ? prt.rect : default;

    private void Layout()
    {
        // Read before computing, so a change made meanwhile leaves the stamp behind and the next
        // read computes again.
        int v = Version;
        if (_layoutStamp == v) return;
        var pr = ParentRect();
        var aMin = new Vector2(pr.x + pr.width * _anchorMin.X, pr.y + pr.height * _anchorMin.Y);
        var aMax = new Vector2(pr.x + pr.width * _anchorMax.X, pr.y + pr.height * _anchorMax.Y);
        var size = aMax - aMin + _sizeDelta;
        // The pivot picks the reference point between the two anchors; when they coincide it is
        // the anchor itself.
        _anchorRef = aMin + (aMax - aMin).Scale(_pivot);
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _layoutStamp = v;
    }

    /// <summary>Sets anchors and pivot to the same point and keeps the given size.</summary>
    public RectTransform Anchor(Vector2 anchorAndPivot, Vector2 size, Vector2 position = default)
    {
        // Equal anchors have no span, so sizeDelta becomes the real size.
        anchorMin = anchorAndPivot;
        anchorMax = anchorAndPivot;
        pivot = anchorAndPivot;
        sizeDelta = size;
        anchoredPosition = position;
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        // With left 10 and right 30 in an 800-wide parent, sizeDelta is -40 and the width 760; the
        // position of -10 then leaves exactly those insets.
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        if (source is RectTransform s)
        {
            _anchorMin = s._anchorMin; _anchorMax = s._anchorMax; _pivot = s._pivot;
            _sizeDelta = s._sizeDelta; _anchoredPosition = s._anchoredPosition;
        }
        // The fields were written past their setters, so one raise here makes any layout already
        // cached stale.
        Bump();
    }
}
