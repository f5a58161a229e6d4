namespace Nearmiss.Platform.Rendering;

/// <summary>
/// Splits long edges at their midpoints until no edge is longer than a limit, so a mesh built from
/// large flat faces gets enough vertices to bend (dents, ripples). Triangles that share an edge
/// share its midpoint, so no cracks open; faces that only touch at a position keep their own
/// vertices, so hard edges stay hard.
/// </summary>
public static class MeshSubdivision
{
    public static Mesh Subdivided(Mesh source, float maxEdge)
    {
        var positions = new List<Vector3>(source.VerticesRaw);
        var normals = source.NormalsRaw.Length == positions.Count ? new List<Vector3>(source.NormalsRaw) : null;
        var uvs = source.UvRaw.Length == positions.Count ? new List<Vector2>(source.UvRaw) : null;
        var colors = source.ColorsRaw.Length == positions.Count ? new List<Color>(source.ColorsRaw) : null;
        var midpoints = new Dictionary<(int, int), int>();
        float limit = maxEdge * maxEdge;

        int Midpoint(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (midpoints.TryGetValue(key, out int m)) return m;
            m = positions.Count;
            positions.Add((positions[a] + positions[b]) * 0.5f);
            if (normals != null)
            {
                var n = normals[a] + normals[b];
                normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : normals[a]);
            }
            uvs?.Add((uvs[a] + uvs[b]) * 0.5f);
            colors?.Add(Color.Lerp(colors[a], colors[b], 0.5f));
            midpoints[key] = m;
            return m;
        }

        // Which edge of the triangle to split: its longest if too long, else one a neighbour already split.
        int EdgeToSplit(int a, int b, int c)
        {
            float ab = (positions[a] - positions[b]).LengthSquared();
            float bc = (positions[b] - positions[c]).LengthSquared();
            float ca = (positions[c] - positions[a]).LengthSquared();
            float longest = MathF.Max(ab, MathF.Max(bc, ca));
            if (longest > limit) return longest == ab ? 0 : longest == bc ? 1 : 2;
            if (midpoints.ContainsKey(a < b ? (a, b) : (b, a))) return 0;
            if (midpoints.ContainsKey(b < c ? (b, c) : (c, b))) return 1;
            if (midpoints.ContainsKey(c < a ? (c, a) : (a, c))) return 2;
            return -1;
        }

        var subMeshes = new List<int>[source.subMeshCount];
        for (int s = 0; s < subMeshes.Length; s++) subMeshes[s] = new List<int>(source.SubMeshRaw(s));
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int s = 0; s < subMeshes.Length; s++)
            {
                var tris = subMeshes[s];
                var next = new List<int>(tris.Count * 2);
                for (int t = 0; t + 2 < tris.Count; t += 3)
                {
                    int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                    switch (EdgeToSplit(a, b, c))
                    {
                        case 0: { int m = Midpoint(a, b); next.AddRange(new[] { a, m, c, m, b, c }); changed = true; break; }
                        case 1: { int m = Midpoint(b, c); next.AddRange(new[] { a, b, m, a, m, c }); changed = true; break; }
                        case 2: { int m = Midpoint(c, a); next.AddRange(new[] { a, b, m, m, b, c }); changed = true; break; }
                        default: next.Add(a); next.Add(b); next.Add(c); break;
                    }
                }
                subMeshes[s] = next;
            }
        }

        var mesh = new Mesh { name = source.name };
        mesh.SetVertices(positions);
        if (normals != null) mesh.SetNormals(normals);
        if (uvs != null) mesh.SetUVs(0, uvs);
        if (colors != null) mesh.SetColors(colors);
        mesh.subMeshCount = subMeshes.Length;
        for (int s = 0; s < subMeshes.Length; s++) mesh.SetTriangles(subMeshes[s], s);
        return mesh;
    }
}
