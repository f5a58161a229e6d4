using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>
/// Triangle mesh asset: positions, triangles (clockwise seen from the front), normals, uv and
/// colours, in one or more sub-meshes. Every change bumps <see cref="version"/>, so the GPU copy is
/// rebuilt only when the data changed. Shared by every renderer that references it.
/// </summary>
public sealed class Mesh : EngineObject, ICopyableAsset, IReleasable
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[][] _subMeshes = { Array.Empty<int>() };
    private Bounds _bounds;

    /// <summary>Bumped on every change; the renderer re-uploads when it differs from what it sent.</summary>
    public int version { get; private set; }
    /// <summary>Set by <see cref="MarkDynamic"/>: the data changes often (skid marks, terrain).</summary>
    public bool isDynamic { get; private set; }
    /// <summary>The backend's GPU copy of this mesh.</summary>
    internal object? gpu;

    public Mesh() { name = "Mesh"; }

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { _vertices = value ?? Array.Empty<Vector3>(); Changed(); RecalculateBounds(); }
    }

    public Vector3[] normals { get => (Vector3[])_normals.Clone(); set { _normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] uv { get => (Vector2[])_uv.Clone(); set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    public Color[] colors { get => (Color[])_colors.Clone(); set { _colors = value ?? Array.Empty<Color>(); Changed(); } }

    /// <summary>All sub-meshes' triangles; setting replaces them with one sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            if (_subMeshes.Length == 1) return (int[])_subMeshes[0].Clone();
            int n = 0;
            foreach (var s in _subMeshes) n += s.Length;
            var all = new int[n];
            n = 0;
            foreach (var s in _subMeshes) { s.CopyTo(all, n); n += s.Length; }
            return all;
        }
        set { _subMeshes = new[] { CheckedTriangles(value) }; Changed(); }
    }

    public int subMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == _subMeshes.Length) return;
            var next = new int[n][];
            for (int i = 0; i < n; i++) next[i] = i < _subMeshes.Length ? _subMeshes[i] : Array.Empty<int>();
            _subMeshes = next;
            Changed();
        }
    }

    public Bounds bounds { get => _bounds; set => _bounds = value; }

    // Read-only views the renderer and physics use without copying.
    internal Vector3[] VerticesRaw => _vertices;
    internal Vector3[] NormalsRaw => _normals;
    internal Vector2[] UvRaw => _uv;
    internal Color[] ColorsRaw => _colors;
    internal int[] SubMeshRaw(int i) => _subMeshes[i];

    public int[] GetTriangles(int subMesh)
    {
        if (subMesh < 0 || subMesh >= _subMeshes.Length) { Log.Error($"Mesh '{name}' has no sub-mesh {subMesh}"); return Array.Empty<int>(); }
        return (int[])_subMeshes[subMesh].Clone();
    }

    public void SetTriangles(int[]? tris, int subMesh)
    {
        if (subMesh < 0) { Log.Error($"Sub-mesh index {subMesh} is negative"); return; }
        if (subMesh >= _subMeshes.Length) subMeshCount = subMesh + 1;
        _subMeshes[subMesh] = CheckedTriangles(tris);
        Changed();
    }

    public void SetTriangles(List<int>? tris, int subMesh) => SetTriangles(tris?.ToArray(), subMesh);

    // The list overloads reuse the mesh's arrays when the count is unchanged, so meshes rebuilt
    // every frame (skid marks) do not allocate.
    /// <summary>Copies the positions into <paramref name="into"/>, reusing its storage (no garbage for meshes edited often).</summary>
    public void GetVertices(List<Vector3> into)
    {
        into.Clear();
        into.AddRange(_vertices);
    }

    public void SetVertices(List<Vector3> list) { _vertices = Fill(_vertices, list); Changed(); RecalculateBounds(); }
    public void SetNormals(List<Vector3> list) { _normals = Fill(_normals, list); Changed(); }
    public void SetUVs(int channel, List<Vector2> list) { if (channel == 0) { _uv = Fill(_uv, list); Changed(); } }
    public void SetColors(List<Color> list) { _colors = Fill(_colors, list); Changed(); }

    public void SetTriangles(List<int> tris, int subMesh, bool calculateBounds)
    {
        if (subMesh >= _subMeshes.Length) subMeshCount = subMesh + 1;
        _subMeshes[subMesh] = CheckedTriangles(Fill(_subMeshes[subMesh], tris));
        Changed();
        if (calculateBounds) RecalculateBounds();
    }

    private static T[] Fill<T>(T[] target, List<T> list)
    {
        int n = list?.Count ?? 0;
        if (target.Length != n) target = n == 0 ? Array.Empty<T>() : new T[n];
        list?.CopyTo(target);
        return target;
    }

    private int[] CheckedTriangles(int[]? tris)
    {
        if (tris == null) return Array.Empty<int>();
        if (tris.Length % 3 != 0)
        {
            Log.Error($"Mesh '{name}': triangle list length {tris.Length} is not a multiple of 3; the last {tris.Length % 3} indices are dropped");
            Array.Resize(ref tris, tris.Length - tris.Length % 3);
        }
        return tris;
    }

    /// <summary>Removes all data (keeps the dynamic flag).</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _subMeshes = new[] { Array.Empty<int>() };
        _bounds = default;
        Changed();
    }

    public void MarkDynamic() => isDynamic = true;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 lo = _vertices[0], hi = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            lo = Vector3.Min(lo, _vertices[i]);
            hi = Vector3.Max(hi, _vertices[i]);
        }
        _bounds.SetMinMax(lo, hi);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(n);
        foreach (var tris in _subMeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
                // Clockwise front faces in a left-handed world: (b - a) x (c - a) points outward.
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        Changed();
    }

    /// <summary>Index range check; the renderer skips meshes that fail it.</summary>
    internal bool IndicesValid()
    {
        int count = _vertices.Length;
        foreach (var tris in _subMeshes)
            for (int i = 0; i < tris.Length; i++)
                if ((uint)tris[i] >= (uint)count) return false;
        return true;
    }

    private void Changed() => version++;

    public void CopyFrom(EngineObject source)
    {
        var m = (Mesh)source;
        _vertices = (Vector3[])m._vertices.Clone();
        _normals = (Vector3[])m._normals.Clone();
        _uv = (Vector2[])m._uv.Clone();
        _colors = (Color[])m._colors.Clone();
        _subMeshes = new int[m._subMeshes.Length][];
        for (int i = 0; i < _subMeshes.Length; i++) _subMeshes[i] = (int[])m._subMeshes[i].Clone();
        _bounds = m._bounds;
        isDynamic = m.isDynamic;
        Changed();
    }

    public void Release() => Graphics.ReleaseLater(this);
}
