using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Vehicle;

/// <summary>
/// One mesh for every tyre mark in the scene: a ring of sections, each joined to the previous
/// section of its mark. Old sections are overwritten in place; the mesh is rebuilt only in frames
/// that added a section, always at the ring's full size.
/// </summary>
public class Mobr_Skidmarks : Behaviour
{
    public struct markSection
    {
        public Vector3 pos;
        public Vector3 normal;
        public Vector4 tangent;
        public Vector3 posl;
        public Vector3 posr;
        public float intensity;
        /// <summary>Section before this one in the same mark; -1 where a mark starts.</summary>
        public int lastIndex;
    }

    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    public float minDistance = 0.1f;
    public int indexShift;
    [NonSerialized] public int numMarks;
    [NonSerialized] public markSection[] skidmarks;
    [NonSerialized] public bool updated;

    [NonSerialized] private Mesh _mesh;
    [NonSerialized] private bool _placed;
    [NonSerialized] private List<Vector3> _vertices, _normals;
    [NonSerialized] private List<Color> _colors;
    [NonSerialized] private List<Vector2> _uvs;
    [NonSerialized] private List<int> _triangles;

    protected override void Awake()
    {
        if (maxMarks < 1)
        {
            Log.Warning($"Skid marks need room for at least one section; {maxMarks} changed to 1024");
            maxMarks = 1024;
        }
        skidmarks = new markSection[maxMarks];
        for (int i = 0; i < maxMarks; i++) skidmarks[i].lastIndex = -1;
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        if (filter.sharedMesh == null) filter.sharedMesh = new Mesh { name = "Skidmarks" };
        _mesh = filter.sharedMesh;
        _mesh.MarkDynamic();
        int vertices = maxMarks * 4;
        _vertices = new List<Vector3>(vertices);
        _normals = new List<Vector3>(vertices);
        _colors = new List<Color>(vertices);
        _uvs = new List<Vector2>(vertices);
        _triangles = new List<int>(maxMarks * 6);
    }

    /// <summary>Adds a section and returns its index, to pass back as the next section's predecessor; -1 for a negative intensity.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        intensity = MathF.Min(intensity, 1f);
        if (intensity < 0f) return -1;
        ref var c = ref skidmarks[numMarks % maxMarks];
        c.pos = pos + normal * groundOffset;
        c.normal = normal;
        c.intensity = intensity;
        c.lastIndex = lastIndex;
        if (lastIndex != -1)
        {
            ref var p = ref skidmarks[lastIndex % maxMarks];
            var x = Vec3.Normalized(Vector3.Cross(c.pos - p.pos, normal));
            var half = x * (markWidth * 0.5f);
            c.posl = c.pos + half;
            c.posr = c.pos - half;
            c.tangent = new Vector4(x, 1f);
            if (p.lastIndex == -1)
            {
                // A mark's first piece has no length: it starts at this section.
                p.tangent = c.tangent;
                p.posl = c.pos + half;
                p.posr = c.pos - half;
            }
        }
        updated = true;
        return numMarks++;
    }

    protected override void LateUpdate()
    {
        if (!_placed)
        {
            _placed = true;
            if (transform.position != Vector3.Zero) transform.position = Vector3.Zero;
        }
        if (!updated) return;
        updated = false;
        Rebuild();
    }

    private void Rebuild()
    {
        _vertices.Clear(); _normals.Clear(); _colors.Clear(); _uvs.Clear(); _triangles.Clear();
        int sections = Math.Min(numMarks, maxMarks);
        // Absolute index of the oldest section still in the ring.
        int oldest = numMarks - maxMarks;
        int k = 0;
        for (int i = 0; i < sections; i++)
        {
            ref readonly var c = ref skidmarks[i];
            // Draw only sections whose predecessor is still in the ring.
            if (c.lastIndex == -1 || c.lastIndex < oldest) continue;
            ref readonly var p = ref skidmarks[c.lastIndex % maxMarks];
            _vertices.Add(p.posl); _vertices.Add(p.posr); _vertices.Add(c.posl); _vertices.Add(c.posr);
            _normals.Add(p.normal); _normals.Add(p.normal); _normals.Add(c.normal); _normals.Add(c.normal);
            _colors.Add(new Color(0f, 0f, 0f, p.intensity)); _colors.Add(new Color(0f, 0f, 0f, p.intensity));
            _colors.Add(new Color(0f, 0f, 0f, c.intensity)); _colors.Add(new Color(0f, 0f, 0f, c.intensity));
            _uvs.Add(new Vector2(0f, 0f)); _uvs.Add(new Vector2(1f, 0f)); _uvs.Add(new Vector2(0f, 1f)); _uvs.Add(new Vector2(1f, 1f));
            int v = k * 4;
            _triangles.Add(v); _triangles.Add(v + 2); _triangles.Add(v + 1);
            _triangles.Add(v + 2); _triangles.Add(v + 3); _triangles.Add(v + 1);
            k++;
        }
        // The mesh always holds room for the whole ring (the unused rest as empty triangles), so
        // the list setters reuse its arrays and the ring fills without allocating.
        for (int i = k * 4; i < maxMarks * 4; i++)
        {
            _vertices.Add(Vector3.Zero); _normals.Add(Vector3.UnitY); _colors.Add(default); _uvs.Add(Vector2.Zero);
        }
        for (int i = k * 6; i < maxMarks * 6; i++) _triangles.Add(0);
        // Triangles go first so they never index past a shrunken vertex list.
        _mesh.SetTriangles(_triangles, 0, false);
        _mesh.SetVertices(_vertices);
        _mesh.SetNormals(_normals);
        _mesh.SetColors(_colors);
        _mesh.SetUVs(0, _uvs);
    }
}
