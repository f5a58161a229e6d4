using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.UI;

/// <summary>
/// The rectangle of an interface object. Every object keeps its plain <see cref="Transform"/>; this
/// component sits beside it and drives the transform's local x and y from the anchors, pivot and
/// anchored position, measured in the parent rectangle (canvas units; a root canvas maps them to
/// screen pixels, so world positions of interface objects are screen pixels, origin bottom-left).
/// Rotation, scale and z stay the transform's own. Moving the transform directly is picked up: the
/// anchored position follows it. Placement members of the transform are forwarded for convenience.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    // The local x/y last written; a difference means someone moved the transform directly.
    [NonSerialized] private Vector2 _written;
    [NonSerialized] private bool _bound;

    public Vector2 anchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; Apply(); } }
    public Vector2 anchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; Apply(); } }
    public Vector2 pivot { get => _pivot; set { Sync(); _pivot = value; Apply(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; Apply(); } }

    /// <summary>Offset of the pivot from the anchors' reference point, in parent units.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Apply(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - offsetMin;
            _sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - offsetMax;
            _sizeDelta += offset;
            anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>The rectangle in this object's local space (the pivot is the origin).</summary>
    public Rect rect => RectIn(ParentRect());

    public Vector3 position { get { Realign(); return transform.position; } set => transform.position = value; }
    public Vector3 localPosition { get => transform.localPosition; set => transform.localPosition = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }
    public Quaternion localRotation { get => transform.localRotation; set => transform.localRotation = value; }
    public Vector3 eulerAngles { get => transform.eulerAngles; set => transform.eulerAngles = value; }
    public Vector3 localEulerAngles { get => transform.localEulerAngles; set => transform.localEulerAngles = value; }
    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }
    public Transform? parent => transform.parent;

    /// <summary>The parent's rectangle, or null when the parent has none.</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var p = ParentRect();
        int i = (int)axis;
        var sd = _sizeDelta;
        float parentSize = i == 0 ? p.width : p.height;
        float span = i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y;
        if (i == 0) sd.X = size - parentSize * span; else sd.Y = size - parentSize * span;
        sizeDelta = sd;
    }

    /// <summary>Sets anchors and offsets so the rectangle fills its parent, inset by <paramref name="inset"/>.</summary>
    public void Stretch(float inset = 0f)
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = new Vector2(-2f * inset, -2f * inset);
        Apply();
    }

    /// <summary>Corners in world space (screen pixels): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) { Log.Error("GetWorldCorners needs an array of four"); return; }
        Realign();
        GetLocalCorners(corners);
        var m = transform.localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) { Log.Error("GetLocalCorners needs an array of four"); return; }
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Converts a screen point to this rectangle's local space; false when it cannot (degenerate scale).</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        Realign();
        return ToLocal(screen, out local);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out var l) && rect.Contains(l);

    /// <summary>Hit test right after a layout pass, which already placed every rectangle.</summary>
    internal bool ContainsLaidOut(Vector2 screen) => ToLocal(screen, out var l) && rect.Contains(l);

    private bool ToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var inv)) { local = default; return false; }
        var p = Vector3.Transform(new Vector3(screen.X, screen.Y, 0f), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    // ---- layout ----------------------------------------------------------------------------

    internal Rect RectIn(in Rect parent)
    {
        var size = parent.size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private Rect ParentRect()
    {
        var p = transform.parent;
        if (p == null) return default;
        var prt = p.gameObject.GetComponent<RectTransform>();
        return prt != null ? prt.rect : default;
    }

    private Vector2 AnchorReference(in Rect parent)
    {
        var aMin = parent.position + parent.size * _anchorMin;
        var aMax = parent.position + parent.size * _anchorMax;
        return aMin + (aMax - aMin) * _pivot;
    }

    private static Vector2 LocalXY(Transform t)
    {
        var lp = t.localPosition;
        return new Vector2(lp.X, lp.Y);
    }

    /// <summary>Takes in a direct move of the transform since the last write.</summary>
    private void Sync()
    {
        if (!_bound || gameObjectRef == null) return;
        var local = LocalXY(transform);
        if (local != _written) _anchoredPosition = local - AnchorReference(ParentRect());
        _written = local;
    }

    private void Apply() => Apply(ParentRect());

    /// <summary>Places the transform for the given parent rectangle; returns this rectangle.</summary>
    internal Rect Apply(in Rect parent)
    {
        if (gameObjectRef == null) return RectIn(parent);
        var t = transform;
        if (_bound)
        {
            var local = LocalXY(t);
            if (local != _written) _anchoredPosition = local - AnchorReference(parent);
        }
        var want = AnchorReference(parent) + _anchoredPosition;
        var lp = t.localPosition;
        if (lp.X != want.X || lp.Y != want.Y) t.localPosition = new Vector3(want.X, want.Y, lp.Z);
        _written = want;
        _bound = true;
        return RectIn(parent);
    }

    /// <summary>Brings this rectangle and its ancestors in line with their parents now.</summary>
    internal void Realign()
    {
        var p = transform.parent;
        var prt = p?.gameObject.GetComponent<RectTransform>();
        if (prt != null) prt.Realign();
        Apply();
    }

    /// <summary>A root canvas fixes its own rectangle to the screen.</summary>
    internal void SetAsScreen(Vector2 centre, Vector2 size)
    {
        Sync();
        _anchorMin = _anchorMax = _pivot = new Vector2(0.5f, 0.5f);
        _anchoredPosition = centre;
        _sizeDelta = size;
        Apply(default);
    }
}

/// <summary>Screen and rectangle conversions for game code.</summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        return rect != null && rect.ScreenPointToLocal(screenPoint, out localPoint);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
        => rect != null && rect.ContainsScreenPoint(screenPoint);
}
