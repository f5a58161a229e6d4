namespace Nearmiss.Platform.Rendering;

/// <summary>
/// Splits long edges at their midpoints until no edge is longer than a limit, so a mesh built from
/// large flat faces gets enough vertices to bend (dents, ripples). Triangles that share an edge
/// share its midpoint; faces that only touch at a position keep their own vertices, so hard edges
/// stay hard, but an edge split on one side is split at the same place on the other, so bending
/// the mesh by position opens no cracks along them either.
/// </summary>
public static class MeshSubdivision
{
    /// <param name="needsDetail">
    /// Which triangles (given by their corners) are split down to the limit; all when null. The others
    /// are split only where a neighbour's split edge meets them, so they bend with it without a crack.
    /// </param>
    public static Mesh Subdivided(Mesh source, float maxEdge, Func<Vector3, Vector3, Vector3, bool>? needsDetail = null)
    {
        var positions = new List<Vector3>(source.VerticesRaw);
        var normals = source.NormalsRaw.Length == positions.Count ? new List<Vector3>(source.NormalsRaw) : null;
        var uvs = source.UvRaw.Length == positions.Count ? new List<Vector2>(source.UvRaw) : null;
        var colors = source.ColorsRaw.Length == positions.Count ? new List<Color>(source.ColorsRaw) : null;
        var midpoints = new Dictionary<(int, int), int>();
        // The same edge split by position, whichever face's vertices it joins.
        var splitEdges = new HashSet<(Vector3, Vector3)>();
        float limit = maxEdge * maxEdge;

        (Vector3, Vector3) Edge(int a, int b)
        {
            Vector3 p = positions[a], q = positions[b];
            bool ordered = p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z <= q.Z)));
            return ordered ? (p, q) : (q, p);
        }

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
            splitEdges.Add(Edge(a, b));
            return m;
        }

        // Which edge of the triangle to split: its longest if too long where detail is wanted, else one split already.
        int EdgeToSplit(int a, int b, int c)
        {
            float ab = (positions[a] - positions[b]).LengthSquared();
            float bc = (positions[b] - positions[c]).LengthSquared();
            float ca = (positions[c] - positions[a]).LengthSquared();
            float longest = MathF.Max(ab, MathF.Max(bc, ca));
            if (longest > limit && (needsDetail == null || needsDetail(positions[a], positions[b], positions[c])))
                return longest == ab ? 0 : longest == bc ? 1 : 2;
            if (splitEdges.Contains(Edge(a, b))) return 0;
            if (splitEdges.Contains(Edge(b, c))) return 1;
            if (splitEdges.Contains(Edge(c, a))) return 2;
            return -1;
        }

        // Corners alike in every attribute become one, so a flat face drawn as separate triangles splits and bends as one.
        var alike = new Dictionary<(Vector3, Vector3, Vector2, Color), int>();
        List<int> Welded(int[] tris)
        {
            var welded = new List<int>(tris.Length);
            foreach (int v in tris)
            {
                var key = (positions[v], normals != null ? normals[v] : Vector3.Zero, uvs != null ? uvs[v] : Vector2.Zero, colors != null ? colors[v] : default);
                if (!alike.TryGetValue(key, out int first)) alike[key] = first = v;
                welded.Add(first);
            }
            return welded;
        }

        // Turns the shared edge of two triangles of one flat face where the other diagonal makes them
        // fatter (the empty-circle rule): slivers from long outlines would otherwise be split into many more.
        void Relax(List<int> tris)
        {
            var owner = new Dictionary<(int, int), int>(tris.Count);
            var turned = new HashSet<int>();
            for (int round = 0; round < 64; round++)
            {
                owner.Clear();
                turned.Clear();
                for (int t = 0; t + 2 < tris.Count; t += 3)
                    for (int e = 0; e < 3; e++) owner[(tris[t + e], tris[t + (e + 1) % 3])] = t;
                bool flipped = false;
                for (int t = 0; t + 2 < tris.Count; t += 3)
                {
                    for (int e = 0; e < 3 && !turned.Contains(t); e++)
                    {
                        int a = tris[t + e], b = tris[t + (e + 1) % 3], c = tris[t + (e + 2) % 3];
                        if (!owner.TryGetValue((b, a), out int u) || u == t || turned.Contains(u) || splitEdges.Contains(Edge(a, b))) continue;
                        int d = tris[u] != a && tris[u] != b ? tris[u] : tris[u + 1] != a && tris[u + 1] != b ? tris[u + 1] : tris[u + 2];
                        Vector3 pa = positions[a], pb = positions[b], pc = positions[c], pd = positions[d];
                        var face = Vector3.Cross(pb - pa, pc - pa);
                        var other = Vector3.Cross(pa - pb, pd - pb);
                        if (Vector3.Dot(face, other) < 0.99999f * face.Length() * other.Length()) continue;
                        if (Angle(pc, pa, pb) + Angle(pd, pa, pb) <= MathF.PI + 1e-4f) continue;
                        // Only across a convex pair, or the new triangles would fold over.
                        if (Vector3.Dot(Vector3.Cross(pd - pa, pc - pa), face) <= 0f || Vector3.Dot(Vector3.Cross(pb - pd, pc - pd), face) <= 0f) continue;
                        tris[t] = a; tris[t + 1] = d; tris[t + 2] = c;
                        tris[u] = d; tris[u + 1] = b; tris[u + 2] = c;
                        turned.Add(t);
                        turned.Add(u);
                        flipped = true;
                    }
                }
                if (!flipped) return;
            }
        }

        var subMeshes = new List<int>[source.subMeshCount];
        for (int s = 0; s < subMeshes.Length; s++)
        {
            subMeshes[s] = Welded(source.SubMeshRaw(s));
            Relax(subMeshes[s]);
        }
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
                Relax(next);
            }
        }

        // Only the corners still in use are kept, in the order first used.
        var kept = new int[positions.Count];
        Array.Fill(kept, -1);
        var keptPositions = new List<Vector3>(positions.Count);
        var keptNormals = normals != null ? new List<Vector3>(positions.Count) : null;
        var keptUvs = uvs != null ? new List<Vector2>(positions.Count) : null;
        var keptColors = colors != null ? new List<Color>(positions.Count) : null;
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i < tris.Count; i++)
            {
                int v = tris[i];
                if (kept[v] < 0)
                {
                    kept[v] = keptPositions.Count;
                    keptPositions.Add(positions[v]);
                    keptNormals?.Add(normals![v]);
                    keptUvs?.Add(uvs![v]);
                    keptColors?.Add(colors![v]);
                }
                tris[i] = kept[v];
            }
        }

        var mesh = new Mesh { name = source.name };
        mesh.SetVertices(keptPositions);
        if (keptNormals != null) mesh.SetNormals(keptNormals);
        if (keptUvs != null) mesh.SetUVs(0, keptUvs);
        if (keptColors != null) mesh.SetColors(keptColors);
        mesh.subMeshCount = subMeshes.Length;
        for (int s = 0; s < subMeshes.Length; s++) mesh.SetTriangles(subMeshes[s], s);
        return mesh;
    }

    /// <summary>The angle at <paramref name="corner"/> between the directions to <paramref name="p"/> and <paramref name="q"/>.</summary>
    private static float Angle(Vector3 corner, Vector3 p, Vector3 q)
    {
        var u = p - corner;
        var v = q - corner;
        return MathF.Atan2(Vector3.Cross(u, v).Length(), Vector3.Dot(u, v));
    }
}
