/*
 * Stores local position, Euler angles and scale, and derives world values by going up the parent
 * chain. One static version counter covers all transforms: setters raise it on a real change, and
 * each cached world matrix carries the version it was computed at, so a change anywhere makes
 * every cache stale. Angles in degrees are the stored form of rotation; quaternions are converted
 * on the way in and out. Tree changes go through SetParent, which hands the list work to
 * Hierarchy.Reparent and can restore the world values afterwards.
 */
using System.Collections;
using System.Numerics;

namespace TwinTiles.Engine;

/// <summary>Position, rotation and scale of an object, and its place in the tree.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    private static int s_version;
    /// <summary>
    /// Read and raised atomically, so a raise from another thread is not lost.
    /// </summary>
    internal static int Version => Volatile.Read(ref s_version);
    internal static void Bump() => Interlocked.Increment(ref s_version);

    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    internal Vector3 _localPosition;
    /// <summary>
    /// Degrees per axis; localRotation is computed from this on each read.
    /// </summary>
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;

    private Matrix4x4 _world;
    private int _worldStamp = -1;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// Enumerates a copy, so children can be re-parented or removed inside a foreach.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            // Assigning the same value keeps all cached matrices valid.
            if (_localPosition == value) return;
            _localPosition = value;
            Bump();
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localEuler;
        set
        {
            if (_localEuler == value) return;
            _localEuler = value;
            Bump();
        }
    }

    public Quaternion localRotation
    {
        get => Quaternion.CreateFromYawPitchRoll(_localEuler.Y * Mathf.Deg2Rad, _localEuler.X * Mathf.Deg2Rad, _localEuler.Z * Mathf.Deg2Rad);
        set => localEulerAngles = QuaternionToEuler(value);
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            Bump();
        }
    }

    public Matrix4x4 localMatrix
    {
        get
        {
            // Goes through the virtual property, so a RectTransform supplies the position it
            // derives from its anchors.
            var lp = localPosition;
            var m = Matrix4x4.CreateScale(_localScale);
            if (_localEuler != Vector3.Zero) m *= Matrix4x4.CreateFromQuaternion(localRotation);
            // Vectors are rows here, so translation sits in the fourth row. It is added after
            // scale and rotation and is affected by neither.
            m.M41 = m.M41 + lp.X; m.M42 = m.M42 + lp.Y; m.M43 = m.M43 + lp.Z;
            return m;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Taken before the recursion, so a change during the computation leaves an older stamp
            // and forces a new one next time.
            int v = Version;
            if (_worldStamp != v)
            {
                var local = localMatrix;
                // Local comes first because row vectors pass through the left matrix first. A
                // child at X 3 under an unrotated parent at X 10 with scale 2 lands at 3 * 2 + 10
                // = 16.
                _world = _parent == null ? local : local * _parent.localToWorldMatrix;
                _worldStamp = v;
            }
            return _world;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale, yields the identity, so
    /// points then pass through unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get { var m = localToWorldMatrix; return new Vector3(m.M41, m.M42, m.M43); }
        set
        {
            if (_parent == null) { localPosition = value; return; }
            // Brings the world point into the parent's space, then assigns the virtual property,
            // which in a RectTransform ends up as an anchored position.
            localPosition = Vector3.Transform(value, _parent.worldToLocalMatrix);
        }
    }

    public Vector3 eulerAngles
    {
        get
        {
            var e = _localEuler;
            // Sums the angles axis by axis up the chain without wrapping: 200 under a parent at
            // 200 reads 400. The setter subtracts the parent's sum, so the two agree.
            for (var p = _parent; p != null; p = p._parent) e += p._localEuler;
            return e;
        }
        set
        {
            var pe = _parent?.eulerAngles ?? Vector3.Zero;
            localEulerAngles = value - pe;
        }
    }

    public Quaternion rotation
    {
        get => _parent == null ? localRotation : localRotation * _parent.rotation;
        set => localRotation = _parent == null ? value : value * Quaternion.Inverse(_parent.rotation);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies per axis and ignores rotation: 0.5 under a parent of 2 gives 1.
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 right => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, localToWorldMatrix));
    public Vector3 up => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, localToWorldMatrix));

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// TransformNormal skips the translation row, so scale and rotation apply but position does
    /// not.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);
    /// <summary>
    /// Uses rotation alone and normalizes, so the input's length is lost.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Normalize(Vector3.TransformNormal(d, Matrix4x4.CreateFromQuaternion(rotation)));

    public void Translate(Vector3 delta) => localPosition += delta;

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (_destroyed || newParent == _parent) return;
        // Checked before anything changes, since a cycle would make every loop up the parent chain
        // endless.
        if (newParent != null && (newParent == this || newParent.IsChildOf(this)))
            throw new InvalidOperationException("A transform cannot be parented under itself.");

        Vector3 worldPos = default, worldEuler = default, worldScale = default;
        // Must be read before the move, while the old parent chain still defines the world values.
        if (worldPositionStays) { worldPos = position; worldEuler = eulerAngles; worldScale = lossyScale; }

        Hierarchy.Reparent(this, newParent);

        if (worldPositionStays)
        {
            position = worldPos;
            eulerAngles = worldEuler;
            var ps = _parent?.lossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world 2 under a parent of 4 becomes 0.5. An axis
            // where the parent's scale is 0 takes the world value as it is.
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        OnParentChanged();
        // Needed even when no setter raised the version, because the world matrix now depends on
        // another parent.
        Bump();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Hook for subclasses, called once the new parent is set and any world values are restored.
    /// </summary>
    protected virtual void OnParentChanged() { }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        // Roots are ordered by their scene's list; an object without a scene reports 0.
        return gameObject._scene?.IndexOfRoot(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = SiblingList();
        if (list == null) return;
        int cur = list.IndexOf(this);
        // Also guards the clamp below, which would throw on an empty list because its upper bound
        // would be -1.
        if (cur < 0) return;
        index = Math.Clamp(index, 0, list.Count - 1);
        if (cur == index) return;
        list.RemoveAt(cur);
        // The index is the final place, counted after removal: moving A to 1 in A, B, C gives B,
        // A, C.
        list.Insert(index, this);
        Bump();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    /// <summary>
    /// The clamp in SetSiblingIndex turns this into the last valid index.
    /// </summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Returns the live list, so edits by the caller change the real order.
    /// </summary>
    private List<Transform>? SiblingList() => _parent != null ? _parent._children : gameObject._scene?.RootTransforms;

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/BTN_close").</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty segments are skipped, so "/A//B" finds the same object as "A/B".
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        // Works on a copy because each SetParent call takes a child out of the list. World values
        // are kept.
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    internal static Vector3 QuaternionToEuler(Quaternion q)
    {
        // Z-rotation is all 2D needs; keep x and y for mirroring tricks.
        float sinr = 2 * (q.W * q.X + q.Y * q.Z), cosr = 1 - 2 * (q.X * q.X + q.Y * q.Y);
        float x = MathF.Atan2(sinr, cosr);
        float sinp = 2 * (q.W * q.Y - q.Z * q.X);
        // Rounding can push the sine slightly past 1, where Asin gives NaN, so such values become
        // plus or minus 90 degrees.
        float y = MathF.Abs(sinp) >= 1 ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float siny = 2 * (q.W * q.Z + q.X * q.Y), cosy = 1 - 2 * (q.Y * q.Y + q.Z * q.Z);
        // For a quarter turn around Z, with Z and W both about 0.707, the sine term is 1 and the
        // cosine term 0, which gives 90 degrees.
        float z = MathF.Atan2(siny, cosy);
        return new Vector3(x, y, z) * Mathf.Rad2Deg;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        // The source must be a Transform or the cast throws. Parent and children are not copied
        // here, only the local values.
        var s = (Transform)source;
        _localPosition = s._localPosition;
        _localEuler = s._localEuler;
        _localScale = s._localScale;
    }
}
