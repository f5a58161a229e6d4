/*
 * Checks the geometry that MeshBuilder produces and the behaviour of the Mesh it ends in. Shapes
 * are built into a mesh, then judged from the raw vertex, normal and triangle arrays. Private
 * helpers reduce a mesh to something easy to compare: unmatched edges, total area, or the set of
 * directions its triangles face. The tests share the convention that Cross(b - a, c - a) points
 * out of the visible side of triangle a, b, c. The constructor resets the static engine state,
 * which matters because logging and game objects are global.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Platform.Tests;

public class RenderingMeshTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each row of a theory also starts from a
    /// reset engine.
    /// </summary>
    public RenderingMeshTests() => Engine.Reset();

    /// <summary>
    /// These names must match the cases in Build. A name without a case leaves the builder empty,
    /// and the theory then fails on its triangle count.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "bevelled", "tapered", "cylinder", "frustum", "sphere", "wheel", "wheel-outer", "extrude", "extrude-inset", "dome", "bevelled-open" };

    private static Mesh Build(string shape)
    {
        var b = new MeshBuilder();
        // The profile runs up the left side, over the top and down to the right, with its last
        // edge closing along y = 0. It is not convex: the slope rises from 0.2 to 0.6 at (-1, 1.2)
        // and eases from -0.7 to -0.2 at (1, 1.1), so triangulating it as a plain fan from any
        // corner is not a given.
        Span<Vector2> outline = stackalloc Vector2[] { new(-2, 0), new(-2, 1), new(-1, 1.2f), new(0, 1.8f), new(1, 1.1f), new(2, 0.9f), new(2, 0) };
        switch (shape)
        {
            case "box": b.Box(Vector3.Zero, new Vector3(2, 1, 3)); break;
            case "bevelled": b.BevelledBox(Vector3.Zero, new Vector3(2, 1, 3), 0.2f); break;
            case "tapered": b.TaperedBox(Vector3.Zero, new Vector2(2, 3), new Vector2(1.4f, 1.6f), 1f, -0.3f); break;
            case "cylinder": b.Cylinder(Vector3.Zero, 0.8f, 2f, Vector3.UnitX); break;
            case "frustum": b.Frustum(Vector3.Zero, 1f, 0.3f, 2f, Vector3.UnitY); break;
            case "sphere": b.Sphere(Vector3.Zero, 1f); break;
            case "wheel": b.Wheel(Vector3.Zero, 0.35f, 0.25f, Color.gray); break;
            case "wheel-outer": b.Wheel(Vector3.Zero, 0.35f, 0.25f, Color.gray, outerSide: -1); break;
            case "extrude": b.Extrude(outline, 1.6f, Vector3.Zero); break;
            case "extrude-inset": b.Extrude(outline, 1.6f, Vector3.Zero, 0.1f); break;
            case "dome": b.SphereAbove(new Vector3(0, -20, 0), 45f, 0f, 14, 8); break;
            case "bevelled-open": b.BevelledBox(Vector3.Zero, new Vector3(0.1f, 0.32f, 6f), 0.03f, BoxFaces.Top | BoxFaces.Left, BoxFaces.Ends); break;
        }
        return b.ToMesh(shape);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_shapes_face_outward_with_clockwise_fronts(string shape)
    {
        var mesh = Build(shape);
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        Assert.True(t.Length > 0 && t.Length % 3 == 0);
        // The middle of the bounding box serves as the inside point from which "outward" is
        // judged.
        var centre = mesh.bounds.center;
        int outward = 0, faces = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // The length of this cross product is twice the triangle's area. For the clockwise
            // quad (0,0,0), (0,0,1), (1,0,1) it gives (0, 1, 0), which is up.
            var face = Vector3.Cross(b - a, c - a);
            // A sliver with an area under about 5e-7 has no dependable direction, so it counts
            // neither for nor against the shape.
            if (face.LengthSquared() < 1e-12f) continue;
            faces++;
            // The winding's normal agrees with the stored normals.
            var stored = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, stored) > 0f, $"{shape}: triangle {i / 3} is wound against its normals");
            // A face looks outward when its normal points the same way as the line from the middle
            // to the triangle's centroid.
            if (Vector3.Dot(face, (a + b + c) / 3f - centre) > 0f) outward++;
        }
        // Convex pieces face away from the middle; the wheel's recessed rim and spokes may not.
        Assert.True(outward >= faces * (shape.StartsWith("wheel") ? 0.7f : 0.97f), $"{shape}: only {outward} of {faces} faces look outward");
    }

    [Fact]
    public void A_wheel_built_for_one_side_has_nothing_facing_the_other()
    {
        var both = new MeshBuilder().Wheel(Vector3.Zero, 0.3f, 0.24f, Color.gray, spokes: 5, segments: 12).ToMesh();
        var outer = new MeshBuilder().Wheel(Vector3.Zero, 0.3f, 0.24f, Color.gray, spokes: 5, segments: 12, outerSide: 1).ToMesh();
        // With outerSide 1 the wheel is seen from +x, so no normal may have a negative x beyond
        // rounding error.
        Assert.All(outer.normals, n => Assert.True(n.X > -1e-4f, $"a face looks toward -x ({n})"));
        // Shows that the two-sided wheel does have faces toward -x; without this the check above
        // could pass for a reason unrelated to outerSide.
        Assert.Contains(both.normals, n => n.X < -0.99f);
        Assert.True(outer.triangles.Length < both.triangles.Length * 0.6f);
    }

    /// <summary>A box with a side outline standing on it: flat faces meeting at hard edges, one of them an ear-clipped outline full of slivers.</summary>
    private static Mesh Blocks()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(2f, 0.6f, 4f));
        // The profile's lowest points lie at y = 0.3, the top of the 0.6 high box centred on zero.
        // The corner at (0.6, 0.6) cuts a notch into its underside, which makes the outline
        // concave.
        Span<Vector2> outline = stackalloc Vector2[] { new(-2, 0.3f), new(-1.9f, 0.9f), new(-0.6f, 1.2f), new(0.9f, 1.15f), new(1.8f, 0.8f), new(2, 0.3f), new(0.9f, 0.3f), new(0.6f, 0.6f), new(0.3f, 0.3f) };
        b.Extrude(outline, 1.8f, Vector3.Zero, 0.1f);
        return b.ToMesh("Blocks");
    }

    /// <summary>Directed edges by position whose reverse no triangle has: where bending the mesh would open a crack.</summary>
    private static int OpenEdges(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < t.Length; i += 3)
            for (int e = 0; e < 3; e++)
            {
                // The modulo closes the triangle, giving the edges 0-1, 1-2 and 2-0. Keys are
                // exact positions and not indices, so vertices doubled at a hard edge still count
                // as one point.
                var key = (v[t[i + e]], v[t[i + (e + 1) % 3]]);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        int open = 0;
        // In a closed surface each edge is walked once in both directions by its two neighbours.
        // If A to B occurs twice and B to A once, one edge is open; the reverse direction then
        // adds nothing, as its difference is negative.
        foreach (var (key, count) in edges) open += Math.Max(0, count - edges.GetValueOrDefault((key.Item2, key.Item1)));
        return open;
    }

    private static float LongestEdge(Vector3 a, Vector3 b, Vector3 c) => MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Subdivision_splits_where_asked_keeps_every_face_and_opens_no_crack_along_hard_edges(bool onlyFacesLookingUp)
    {
        var source = Blocks();
        // The source has to be closed to begin with, or an open edge found later could not be put
        // down to the subdivision.
        Assert.Equal(0, OpenEdges(source));
        // The y part of the cross product is twice the triangle's area as seen from above, so
        // vertical and downward faces fall below the threshold.
        Func<Vector3, Vector3, Vector3, bool> upward = (a, b, c) => Vector3.Cross(b - a, c - a).Y > 1e-6f;
        // With null as the filter the edge limit holds for all faces, as the loop below checks.
        var mesh = MeshSubdivision.Subdivided(source, 0.25f, onlyFacesLookingUp ? upward : null);

        // A split edge must be split on both sides, even where the neighbour was not asked for. If
        // one side kept A to B while the other had B to M and M to A, three open edges would be
        // counted.
        Assert.Equal(0, OpenEdges(mesh));
        var v = mesh.vertices;
        var t = mesh.triangles;
        var n = mesh.normals;
        // The area is summed to show that nothing was lost or covered twice; coarsest holds the
        // longest edge among the faces that were not asked for.
        float area = 0f, coarsest = 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            area += face.Length() * 0.5f;
            // Every piece keeps the side it faced and the normal its face had.
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0f);
            // The filter is applied again to the finished pieces, which works because a piece lies
            // in the plane of the face it came from.
            if (!onlyFacesLookingUp || upward(a, b, c)) Assert.True(LongestEdge(a, b, c) <= 0.25f + 1e-4f, $"an edge of {LongestEdge(a, b, c)} m");
            else coarsest = MathF.Max(coarsest, LongestEdge(a, b, c));
        }
        Assert.Equal(SurfaceArea(source), area, 2);
        if (onlyFacesLookingUp) Assert.True(coarsest > 1f, "faces not asked for keep their large triangles");
        // Corners alike in every attribute are shared, and none is left over unused.
        Assert.True(mesh.vertexCount * 1.5f < t.Length / 3f * 3f);
        // A vertex that no triangle uses would leave the set of indices smaller than the vertex
        // count.
        Assert.Equal(mesh.vertexCount, new HashSet<int>(t).Count);
    }

    private static float SurfaceArea(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        float area = 0f;
        for (int i = 0; i < t.Length; i += 3) area += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5f;
        return area;
    }

    /// <summary>The directions the triangles face, each as the signs of its x, y and z ("0+0" is straight up).</summary>
    private static SortedSet<string> Facing(Mesh mesh)
    {
        // The input is a component of a unit normal, so the threshold treats a tilt of less than
        // about 0.006 degrees as none.
        static char Sign(float f) => f > 1e-4f ? '+' : f < -1e-4f ? '-' : '0';
        var v = mesh.vertices;
        var t = mesh.triangles;
        // Ordinal order sorts '+' before '-' before '0' whatever the culture, which keeps joined
        // results stable.
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < t.Length; i += 3)
        {
            // Normalising first makes the sign threshold independent of the triangle's size.
            var n = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            seen.Add($"{Sign(n.X)}{Sign(n.Y)}{Sign(n.Z)}");
        }
        return seen;
    }

    /// <summary>
    /// Columns are shape, faces to build, ends left open, expected directions and triangle count. A
    /// flat face or edge bevel takes two triangles and a corner one, so a whole bevelled box has 12
    /// + 24 + 8 = 44 in 26 directions. Leaving out the right face alone gives 42 triangles and 25
    /// directions, with "+00" missing.
    /// </summary>
    public static TheoryData<string, BoxFaces, BoxFaces, string, int> BoxCases => new()
    {
        { "box", BoxFaces.Top, BoxFaces.None, "0+0", 2 },
        { "box", BoxFaces.All & ~BoxFaces.Bottom, BoxFaces.None, "+00 -00 00+ 00- 0+0", 10 },
        { "tapered", BoxFaces.Sides | BoxFaces.Bottom, BoxFaces.None, "+00 -00 0-0 0++ 0+-", 10 },
        // A rail running on through both ends, seen only from above and from the road on its left:
        // the flat top and left, the bevels either side of the top and the one under the left.
        { "bevelled", BoxFaces.Top | BoxFaces.Left, BoxFaces.Ends, "++0 -+0 --0 -00 0+0", 10 },
        // A block against a wall on its right keeps every bevel, so its outline stays whole.
        { "bevelled", BoxFaces.All & ~BoxFaces.Right, BoxFaces.None, "+++ ++- ++0 +-+ +-- +-0 +0+ +0- -++ -+- -+0 --+ --- --0 -0+ -0- -00 0++ 0+- 0+0 0-+ 0-- 0-0 00+ 00-", 42 },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void Boxes_build_only_the_faces_asked_for(string shape, BoxFaces faces, BoxFaces open, string facing, int triangles)
    {
        var b = new MeshBuilder();
        var size = new Vector3(0.4f, 0.6f, 2f);
        switch (shape)
        {
            case "box": b.Box(Vector3.Zero, size, faces); break;
            // The top is as wide as the base but half as long, so the x sides stay upright ("+00",
            // "-00") while the two ends lean back ("0++", "0+-").
            case "tapered": b.TaperedBox(Vector3.Zero, new Vector2(0.4f, 2f), new Vector2(0.4f, 1f), 0.6f, 0f, faces); break;
            default: b.BevelledBox(Vector3.Zero, size, 0.05f, faces, open); break;
        }
        var mesh = b.ToMesh();
        Assert.Equal(new SortedSet<string>(facing.Split(' '), StringComparer.Ordinal), Facing(mesh));
        // The set of directions cannot show a face built twice; the count does.
        Assert.Equal(triangles, mesh.triangles.Length / 3);
    }

    [Theory]
    [InlineData(Caps.None, "")]
    [InlineData(Caps.Start, "0-0")]
    [InlineData(Caps.End, "0+0")]
    [InlineData(Caps.Both, "0+0 0-0")]
    public void Cylinders_close_only_the_ends_asked_for(Caps caps, string ends)
    {
        var mesh = new MeshBuilder().Cylinder(Vector3.Zero, 0.2f, 2f, Vector3.UnitY, 6, caps).ToMesh();
        // The side walls of an upright cylinder have no y in their normals, so these two codes can
        // come only from the caps.
        var flat = Facing(mesh).Where(f => f is "0+0" or "0-0");
        Assert.Equal(ends, string.Join(' ', flat.Order(StringComparer.Ordinal)));
        // Six segments give six wall quads, or 12 triangles. A six-cornered cap takes 6 - 2 = 4
        // more, so both ends closed make 20.
        Assert.Equal(12 + (caps == Caps.Both ? 8 : caps == Caps.None ? 0 : 4), mesh.triangles.Length / 3);
    }

    [Fact]
    public void A_sphere_sunk_in_the_ground_keeps_what_shows_above_it_and_closes_down_to_it()
    {
        // With radius 45 this sphere spans y from -65 to 25, so less than a third of its height
        // shows above the ground at 0, and the floor of -100 used at the end lies below all of it.
        var centre = new Vector3(3, -20, 1);
        var whole = new MeshBuilder().Sphere(centre, 45f, 14, 8).ToMesh();
        var dome = new MeshBuilder().SphereAbove(centre, 45f, 0f, 14, 8).ToMesh();
        // The lookup compares floats exactly, so Sphere and SphereAbove have to compute identical
        // positions for the same rings and segments.
        var kept = new HashSet<Vector3>(dome.vertices);
        // Every point of the whole sphere above the ground is there, and the lowest ring reaches below it.
        Assert.All(whole.vertices.Where(p => p.Y > 0f), p => Assert.Contains(p, kept));
        Assert.True(dome.bounds.min.Y < 0f);
        Assert.All(dome.vertices, p => Assert.Contains(p, whole.vertices));
        Assert.True(dome.triangles.Length * 2 < whole.triangles.Length, $"{dome.triangles.Length / 3} of {whole.triangles.Length / 3} triangles kept");
        // A floor below the sphere keeps it whole.
        Assert.Equal(whole.triangles.Length, new MeshBuilder().SphereAbove(centre, 45f, -100f, 14, 8).ToMesh().triangles.Length);
    }

    [Fact]
    public void Bounds_follow_vertices_and_transform_into_world()
    {
        var mesh = new Mesh { vertices = new[] { new Vector3(-1, 0, 2), new Vector3(3, 4, -2), new Vector3(0, -1, 0) } };
        Assert.Equal(new Vector3(-1, -1, -2), mesh.bounds.min);
        Assert.Equal(new Vector3(3, 4, 2), mesh.bounds.max);

        var go = new GameObject("m");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.eulerAngles = new Vector3(0, 90, 0);
        // Turning 90 degrees about y sends +z to +x.
        var b = r.bounds;
        // The local box spans x -1..3 and z -2..2. After the turn, world x is local z + 10, giving
        // 8..12, and world z is minus local x, giving -3..1.
        Assert.Equal(new Vector3(8, -1, -3), Round(b.min));
        Assert.Equal(new Vector3(12, 4, 1), Round(b.max));
    }

    /// <summary>
    /// Takes out the small errors that the rotation leaves, so that vectors can be compared for
    /// equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void Recalculated_normals_point_out_of_a_clockwise_quad_and_smooth_shared_vertices()
    {
        // A quad in the x/z plane, clockwise seen from above.
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        mesh.RecalculateNormals();
        foreach (var n in mesh.normals) Assert.Equal(Vector3.UnitY, n);

        // Two faces of a roof ridge share the top vertices: their normals blend.
        var ridge = new Mesh
        {
            vertices = new[] { new Vector3(-1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 1, 1), new Vector3(-1, 0, 1), new Vector3(1, 0, 0), new Vector3(1, 0, 1) },
            triangles = new[] { 0, 2, 1, 0, 3, 2, 1, 5, 4, 1, 2, 5 },
        };
        ridge.RecalculateNormals();
        // Vertex 1 touches one triangle on the left face and two on the right: it leans right but points up.
        var top = ridge.normals[1];
        // The left face's normal runs along (-1, 1, 0) and the right one's along (1, 1, 0). Once
        // the first plus twice the second is (1, 3, 0), or about (0.32, 0.95, 0) at unit length.
        Assert.InRange(top.X, 0.1f, 0.6f);
        Assert.True(top.Y > 0.8f && MathF.Abs(top.Length() - 1f) < 1e-4f);
    }

    [Fact]
    public void Bad_index_data_is_reported_and_kept_out_of_drawing()
    {
        var logs = new List<string>();
        Log.MessageLogged += (_, m) => logs.Add(m);
        var mesh = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        // The fourth index starts a triangle that never completes; it is dropped with a log
        // message and the first three remain.
        mesh.triangles = new[] { 0, 1, 2, 1 };
        Assert.Equal(3, mesh.triangles.Length);
        Assert.Contains(logs, l => l.Contains("not a multiple of 3"));
        Assert.True(mesh.IndicesValid());
        // A whole triangle pointing past the three vertices is stored as given, and IndicesValid
        // is what tells that it cannot be drawn.
        mesh.triangles = new[] { 0, 1, 5 };
        Assert.False(mesh.IndicesValid());
    }

    [Fact]
    public void Every_change_bumps_the_version_and_list_setters_reuse_arrays()
    {
        var mesh = new Mesh();
        mesh.MarkDynamic();
        // Read after MarkDynamic, so that just the three setter calls below are counted.
        int v0 = mesh.version;
        var list = new List<Vector3> { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        mesh.SetVertices(list);
        var raw = mesh.VerticesRaw;
        list[1] = new Vector3(2, 0, 0);
        mesh.SetVertices(list);
        // With an unchanged count the second call fills the same array again; the next line shows
        // that the edited value did arrive in it.
        Assert.Same(raw, mesh.VerticesRaw);
        Assert.Equal(new Vector3(2, 0, 0), mesh.VerticesRaw[1]);
        mesh.SetTriangles(new List<int> { 0, 1, 2 }, 0, true);
        Assert.True(mesh.version >= v0 + 3);
        Assert.True(mesh.isDynamic);
    }

    [Fact]
    public void Filter_mesh_is_an_own_copy_while_copies_of_the_object_share_it()
    {
        var shared = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("Box");
        var go = new GameObject("a");
        var f = go.AddComponent<MeshFilter>();
        f.sharedMesh = shared;
        // The object is copied before the mesh property is read, because that read gives the
        // filter a mesh of its own and ends the sharing.
        var copy = EngineObject.Instantiate(go);
        Assert.Same(shared, copy.GetComponent<MeshFilter>().sharedMesh);

        var own = f.mesh;
        Assert.NotSame(shared, own);
        Assert.Same(own, f.mesh);
        own.vertices = new[] { Vector3.Zero };
        // A box has 24 vertices, four for each of its six faces, and the write to the filter's own
        // mesh must leave them alone.
        Assert.Equal(24, shared.vertexCount);
    }

    [Fact]
    public void Sub_meshes_keep_their_triangles_apart()
    {
        var b = new MeshBuilder();
        b.SubMesh(0).Box(Vector3.Zero, Vector3.One);
        // Index 1 is skipped on purpose: the count follows the highest index used, and the gap
        // reads as an empty list.
        b.SubMesh(2).Box(new Vector3(2, 0, 0), Vector3.One);
        var mesh = b.ToMesh();
        Assert.Equal(3, mesh.subMeshCount);
        Assert.Equal(36, mesh.GetTriangles(0).Length);
        Assert.Empty(mesh.GetTriangles(1));
        Assert.Equal(36, mesh.GetTriangles(2).Length);
        // The second box spans x from 1.5 to 2.5 and the first ends at 0.5, so an index that
        // strayed into the wrong box would show here.
        Assert.All(mesh.GetTriangles(2), i => Assert.True(mesh.vertices[i].X > 1f));
    }
}
