/*
 * Builds collision shapes from a mesh whose vertices are first moved into the body's frame. A
 * static, non-convex collider gets one GroundTriangle per triangle of the library's mesh, while
 * the other cases get a single hull over the points. The mesh version seen by the last build is
 * kept, so a later edit shows up through MeshChanged. GroundTriangle replaces the library's ray
 * test with one that tolerates edges and back faces.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Platform.Physics;

/// <summary>
/// A collider made from a mesh: the exact triangles for static ground, the convex hull of its
/// vertices when it moves with a rigidbody (or when <see cref="convex"/> is set).
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private bool _convex;

    [NonSerialized] private int _builtMeshVersion = -1;
    /// <summary>
    /// Keeps the hull warning to once per collider, since shapes can be rebuilt many times.
    /// </summary>
    [NonSerialized] private bool _warnedHull;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set { if (ReferenceEquals(_sharedMesh, value)) return; _sharedMesh = value; MarkShapeDirty(); }
    }

    public bool convex
    {
        get => _convex;
        set { if (_convex == value) return; _convex = value; MarkShapeDirty(); }
    }

    /// <summary>True when the mesh was edited since the shapes were built.</summary>
    internal bool MeshChanged => _sharedMesh != null && _sharedMesh.version != _builtMeshVersion;

    internal override void BuildShapes(in Matrix4x4 toBody, bool forStaticBody)
    {
        var mesh = _sharedMesh;
        if (mesh == null || mesh.destroyed || mesh.vertexCount == 0)
        {
            if (mesh == null) Log.Warning($"Mesh collider on '{name}' has no mesh and collides with nothing");
            _builtMeshVersion = mesh?.version ?? -1;
            return;
        }
        // Recorded before building, so a mesh that fails below does not count as changed until its
        // version moves again.
        _builtMeshVersion = mesh.version;
        var source = mesh.VerticesRaw;
        var points = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++) points[i] = Vector3.Transform(source[i], toBody).J();

        if (!forStaticBody && !_convex && !_warnedHull)
        {
            _warnedHull = true;
            Log.Warning($"Mesh collider on moving '{name}' collides as its convex hull");
        }
        try
        {
            if (_convex || !forStaticBody)
            {
                // The points already carry scale, rotation and position, so the wrapper adds none.
                AddBuiltShape(new TransformedShape(new PointCloudShape(points), JVector.Zero, JMatrix.Identity), JVector.Zero);
                return;
            }
            int count = 0;
            for (int s = 0; s < mesh.subMeshCount; s++) count += mesh.SubMeshRaw(s).Length;
            var indices = new int[count];
            // The total has sized the array; from here count is the write position, which joins
            // the submeshes end to end.
            count = 0;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var tris = mesh.SubMeshRaw(s);
                tris.CopyTo(indices, count);
                count += tris.Length;
            }
            if (count < 3) { Log.Warning($"Mesh collider on '{name}' has no triangles"); return; }
            var triangles = new TriangleMesh(points, indices, true);
            // The index must point into the library's own triangle list, because the ray test
            // looks its corners up there.
            for (int i = 0; i < triangles.Indices.Length; i++) AddBuiltShape(new GroundTriangle(triangles, i), JVector.Zero);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Mesh collider on '{name}' could not use its mesh: {e.Message}");
        }
    }
}

/// <summary>
/// A ground triangle whose ray test includes its edges and works from either side, so a ray
/// straight down a seam between two triangles (a wheel on a road) still finds the ground.
/// </summary>
internal sealed class GroundTriangle : TriangleShape
{
    private const float EdgeTolerance = 1e-5f;

    public GroundTriangle(TriangleMesh mesh, int index) : base(mesh, index) { }

    /// <summary>
    /// Solves for the hit as corner a plus u along e1 and w along e2, at lambda times direction
    /// from the origin. For a = (0,0,0), e1 = (0,0,1), e2 = (1,0,0) and a ray down from (0.25, 1,
    /// 0.25), u and w are 0.25 and lambda is 1. The outputs mean something only when it returns
    /// true.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var t = Mesh.Indices[Index];
        var v = Mesh.Vertices;
        var a = v[t.IndexA];
        var e1 = v[t.IndexB] - a;
        var e2 = v[t.IndexC] - a;
        var p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        // Near zero, the ray runs parallel to the triangle or the triangle has no area, and the
        // division would blow up. Testing the absolute value lets both sides through.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = JVector.Cross(s, e1);
        float w = JVector.Dot(direction, q) * inv;
        if (w < -EdgeTolerance || u + w > 1f + EdgeTolerance) return false;
        lambda = JVector.Dot(e2, q) * inv;
        // A negative lambda puts the plane behind the origin.
        if (lambda < 0f) return false;
        normal = JVector.Normalize(JVector.Cross(e1, e2));
        // Turns the normal against the ray, so a hit from below reports a downward normal on flat
        // ground.
        if (JVector.Dot(normal, direction) > 0f) normal = -normal;
        return true;
    }
}
