using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Physics2D;

/// <summary>A disc of <see cref="radius"/> around the collider's offset.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override void BuildShapes(ShapeBuilder builder) => builder.Circle(offset, _radius);
}

/// <summary>A rectangle of <see cref="size"/> centred on the collider's offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    [NonSerialized] private readonly Vector2[] _corners = new Vector2[4];

    internal override void BuildShapes(ShapeBuilder builder)
    {
        var h = new Vector2(MathF.Abs(_size.X), MathF.Abs(_size.Y)) * 0.5f;
        var o = offset;
        _corners[0] = o + new Vector2(-h.X, -h.Y);
        _corners[1] = o + new Vector2(h.X, -h.Y);
        _corners[2] = o + new Vector2(h.X, h.Y);
        _corners[3] = o + new Vector2(-h.X, h.Y);
        builder.Polygon(_corners);
    }
}

/// <summary>
/// A solid area bounded by one or more closed outlines (paths). Outlines may be concave and may be
/// replaced at any time; the collision shape follows at once.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private List<Vector2[]> _paths = new() { DefaultPath() };

    private static Vector2[] DefaultPath() => new[]
    {
        new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f),
    };

    /// <summary>The first outline. Reading returns a copy; assigning replaces it (and keeps other paths).</summary>
    public Vector2[] points
    {
        get => _paths.Count > 0 ? (Vector2[])_paths[0].Clone() : Array.Empty<Vector2>();
        set
        {
            var copy = value == null ? Array.Empty<Vector2>() : (Vector2[])value.Clone();
            if (_paths.Count == 0) _paths.Add(copy); else _paths[0] = copy;
            ShapeChanged();
        }
    }

    /// <summary>Number of outlines; raising it adds empty paths, lowering it drops the last ones.</summary>
    public int pathCount
    {
        get => _paths.Count;
        set
        {
            if (value < 0) { Log.Warning($"PolygonCollider2D on '{name}': pathCount {value} is negative; kept {_paths.Count}"); return; }
            while (_paths.Count > value) _paths.RemoveAt(_paths.Count - 1);
            while (_paths.Count < value) _paths.Add(Array.Empty<Vector2>());
            ShapeChanged();
        }
    }

    public int GetTotalPointCount()
    {
        int n = 0;
        foreach (var p in _paths) n += p.Length;
        return n;
    }

    /// <summary>A copy of outline <paramref name="index"/>.</summary>
    public Vector2[] GetPath(int index)
    {
        if ((uint)index >= (uint)_paths.Count) throw new ArgumentOutOfRangeException(nameof(index), $"path {index} of {_paths.Count}");
        return (Vector2[])_paths[index].Clone();
    }

    /// <summary>Replaces outline <paramref name="index"/>, adding paths when it lies past the end.</summary>
    public void SetPath(int index, Vector2[] path)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        while (_paths.Count <= index) _paths.Add(Array.Empty<Vector2>());
        _paths[index] = path == null ? Array.Empty<Vector2>() : (Vector2[])path.Clone();
        ShapeChanged();
    }

    internal override void BuildShapes(ShapeBuilder builder)
    {
        var o = offset;
        foreach (var path in _paths)
        {
            if (path.Length == 0) continue;
            if (o == Vector2.Zero) { builder.Polygon(path); continue; }
            var shifted = new Vector2[path.Length];
            for (int i = 0; i < path.Length; i++) shifted[i] = path[i] + o;
            builder.Polygon(shifted);
        }
    }
}

/// <summary>An open line of edges through <see cref="points"/>; it has no inside.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    [SerializeField] private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };

    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set { _points = value == null ? Array.Empty<Vector2>() : (Vector2[])value.Clone(); ShapeChanged(); }
    }

    public int pointCount => _points.Length;

    internal override void BuildShapes(ShapeBuilder builder)
    {
        var o = offset;
        if (o == Vector2.Zero) { builder.Chain(_points, false); return; }
        var shifted = new Vector2[_points.Length];
        for (int i = 0; i < _points.Length; i++) shifted[i] = _points[i] + o;
        builder.Chain(shifted, false);
    }
}
