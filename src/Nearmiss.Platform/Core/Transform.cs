/*
 * Keeps a tree of transforms whose local position, rotation and scale are the stored truth, while
 * world values are a cache rebuilt on demand. Local setters store a value and mark the transform
 * and its descendants dirty; world setters first convert into the parent's space and then go
 * through the local ones. Reading a world value calls Refresh, which pulls the parent up to date
 * first and so climbs as far as the nearest clean ancestor. SetParent ties the tree to the engine,
 * moving the object between scenes and refreshing its activation.
 */
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Core;

/// <summary>Placement of a scene object: local position, rotation and scale under an optional parent.</summary>
public sealed class Transform : Component
{
    /// <summary>
    /// One link held at two ends: a transform with this parent must also be in that parent's
    /// children list. SetParent updates both together; changing one alone breaks dirty marking or
    /// world placement.
    /// </summary>
    [NonSerialized] internal Transform? parentRef;
    [NonSerialized] internal readonly List<Transform> children = new();
    [NonSerialized] private Vector3 _localPosition;
    [NonSerialized] private Quaternion _localRotation = Quaternion.Identity;
    [NonSerialized] private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Starts true so the first world read builds the cache. The four fields below are valid only
    /// while this is false, so read them after Refresh.
    /// </summary>
    [NonSerialized] private bool _dirty = true;
    [NonSerialized] private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    [NonSerialized] private Vector3 _worldPosition;
    [NonSerialized] private Quaternion _worldRotation = Quaternion.Identity;
    [NonSerialized] private Vector3 _lossyScale = Vector3.One;

    /// <summary>Bumped on every change of this transform or an ancestor; lets caches spot movement.</summary>
    [NonSerialized] internal int version;

    public Transform? parent
    {
        get => parentRef;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentRef != null) t = t.parentRef;
            return t;
        }
    }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalizing on write keeps the stored rotation at unit length, so repeated small turns don't
    /// build up rounding error.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => Quat.ToEuler(_localRotation); set => localRotation = Quat.Euler(value); }

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            // The new local position depends only on the parent's matrix, not on this transform's
            // own rotation or scale.
            if (parentRef == null) localPosition = value;
            else localPosition = Vector3.Transform(value, parentRef.worldToLocalMatrix);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent * local, so the parent's part is undone on the left. With a
            // parent turned 90 degrees about Y and a requested 120 about Y, the local rotation
            // becomes 30.
            if (parentRef == null) localRotation = value;
            else localRotation = Quaternion.Inverse(parentRef.rotation) * value;
        }
    }

    public Vector3 eulerAngles { get => Quat.ToEuler(rotation); set => rotation = Quat.Euler(value); }
    public Vector3 lossyScale { get { Refresh(); return _lossyScale; } }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Quat.LookRotation(value); }
    /// <summary>
    /// Setting this replaces the whole rotation with the one taking the X axis to the value; the
    /// previous roll isn't kept.
    /// </summary>
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = Quat.FromToRotation(Vector3.UnitX, value); }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); set => rotation = Quat.FromToRotation(Vector3.UnitY, value); }

    /// <summary>Row-vector matrix (v * M) from local to world space.</summary>
    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, vectors scale and
    /// rotation. For a root at (5,0,0) with scale 2 and no rotation, (1,0,0) gives (7,0,0), (1,0,0)
    /// and (2,0,0) respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public void Translate(Vector3 delta, bool worldSpace = false)
        => position += worldSpace ? delta : TransformDirection(delta);

    public void Translate(float x, float y, float z, bool worldSpace = false) => Translate(new Vector3(x, y, z), worldSpace);

    /// <summary>Rotates by Euler degrees about local axes (or world axes when asked).</summary>
    public void Rotate(Vector3 eulers, bool worldSpace = false)
    {
        var q = Quat.Euler(eulers);
        // Multiplying on the left turns about world axes, on the right about the transform's own
        // axes.
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(float x, float y, float z, bool worldSpace = false) => Rotate(new Vector3(x, y, z), worldSpace);

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        // The offset from the pivot is turned, then the object itself by the same angle, so it
        // keeps its facing relative to the pivot. Turning 180 degrees about Y around the origin
        // takes (2,0,0) to (-2,0,0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        // A target closer than about a millionth of a unit gives no usable direction, so the
        // rotation is left as it is.
        if (d.LengthSquared() > 1e-12f) rotation = Quat.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parentRef) return;
        // Walking up from the new parent also catches parenting to itself. A cycle would make root
        // and Refresh run without end.
        for (var p = newParent; p != null; p = p.parentRef)
            if (p == this) { Log.Error($"Cannot parent {name} under its own descendant"); return; }

        // World values must be read before the links change, because afterwards they would be
        // computed under the new parent.
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        parentRef?.children.Remove(this);
        parentRef = newParent;
        newParent?.children.Add(this);
        if (newParent != null && gameObject.scene != newParent.gameObject.scene)
            Engine.MoveToScene(gameObject, newParent.gameObject.scene);

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Division undoes the product Refresh forms: world scale 2 under a parent scale of 4
            // stores 0.5. A zero parent axis can't be divided out, so the world value is stored
            // unchanged.
            _localScale = new Vector3(ps.X != 0 ? ws.X / ps.X : ws.X, ps.Y != 0 ? ws.Y / ps.Y : ws.Y, ps.Z != 0 ? ws.Z / ps.Z : ws.Z);
        }
        // Needed even after the setters above, since the scale was written straight to its field,
        // and when world placement isn't kept nothing else has marked the cache stale.
        MarkDirty();
        Engine.RefreshActivation(this);
    }

    public void SetAsLastSibling()
    {
        if (parentRef == null) return;
        parentRef.children.Remove(this);
        parentRef.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parentRef == null) return;
        parentRef.children.Remove(this);
        parentRef.children.Insert(0, this);
    }

    public void SetSiblingIndex(int index)
    {
        if (parentRef == null) return;
        parentRef.children.Remove(this);
        // Count is read after the removal, so the index is the final place. Among three siblings,
        // 9 is clamped to 2, the last slot.
        parentRef.children.Insert(Math.Clamp(index, 0, parentRef.children.Count), this);
    }

    public int GetSiblingIndex() => parentRef?.children.IndexOf(this) ?? 0;

    /// <summary>Child by name, or a slash-separated path of names; null when absent.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Only direct children are searched at each level, and the first match in sibling
            // order wins.
            foreach (var c in t.children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parentRef) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Each SetParent call removes the child from this list, which is what ends the loop.
    /// </summary>
    public void DetachChildren()
    {
        while (children.Count > 0) children[^1].SetParent(null, true);
    }

    private void MarkDirty()
    {
        version++;
        // A dirty transform always has dirty descendants, so there is nothing more to mark.
        if (_dirty) return;
        _dirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // With row vectors the leftmost matrix applies first: scale, then rotation, then
        // translation, and after those the parent's matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (parentRef == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Reading the parent's properties refreshes it too, so a clean transform has clean
            // ancestors. The early return in MarkDirty relies on this.
            _localToWorld = local * parentRef.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(parentRef.rotation * _localRotation);
            var ps = parentRef.lossyScale;
            // Multiplied axis by axis, ignoring rotation between the levels; under a rotated,
            // unevenly scaled parent it only approximates what the matrix does.
            _lossyScale = new Vector3(ps.X * _localScale.X, ps.Y * _localScale.Y, ps.Z * _localScale.Z);
        }
        _worldPosition = new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
        _dirty = false;
    }

    /// <summary>Sets local values without the usual checks (used when copying hierarchies).</summary>
    internal void CopyLocalFrom(Transform src)
    {
        // Writing the fields directly marks the subtree once instead of three times. Parent and
        // children are not copied.
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        MarkDirty();
    }
}
