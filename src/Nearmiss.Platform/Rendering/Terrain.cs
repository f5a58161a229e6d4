using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>
/// Height field and texture-weight (alpha) map of a terrain. Weights are stored [y, x, layer] with
/// y running along world z, as the wheel model reads them.
/// </summary>
public sealed class TerrainData : EngineObject
{
    private float[,] _heights = new float[2, 2];
    private float[,,] _alpha = new float[1, 1, 1] { { { 1f } } };

    public TerrainData() { name = "TerrainData"; layerColors = new[] { new Color(0.35f, 0.5f, 0.25f) }; }

    /// <summary>Width (x), height scale (y) and length (z) in world units.</summary>
    public Vector3 size = new(100, 10, 100);
    /// <summary>Colour each layer paints where its weight is full.</summary>
    public Color[] layerColors;

    public int heightmapResolution => _heights.GetLength(0);
    public int alphamapWidth => _alpha.GetLength(1);
    public int alphamapHeight => _alpha.GetLength(0);
    public int alphamapLayers => _alpha.GetLength(2);
    /// <summary>Bumped on any change so the drawn mesh is rebuilt.</summary>
    internal int version;

    /// <summary>Heights in 0..1 of <see cref="size"/>.y, [z, x].</summary>
    public float[,] GetHeights(int x, int y, int width, int height)
    {
        var r = new float[height, width];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                r[j, i] = _heights[Math.Clamp(y + j, 0, heightmapResolution - 1), Math.Clamp(x + i, 0, heightmapResolution - 1)];
        return r;
    }

    /// <summary>Replaces the whole height field (must be square, at least 2x2).</summary>
    public void SetHeights(int x, int y, float[,] heights)
    {
        if (heights == null || heights.GetLength(0) < 2 || heights.GetLength(0) != heights.GetLength(1))
        {
            Log.Error("Terrain heights must be a square grid of at least 2x2");
            return;
        }
        if (x != 0 || y != 0 || heights.GetLength(0) != heightmapResolution) _heights = (float[,])heights.Clone();
        else Array.Copy(heights, _heights, heights.Length);
        version++;
    }

    public float[,,] GetAlphamaps(int x, int y, int width, int height)
    {
        int layers = alphamapLayers;
        var r = new float[height, width, layers];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                for (int k = 0; k < layers; k++)
                    r[j, i, k] = _alpha[Math.Clamp(y + j, 0, alphamapHeight - 1), Math.Clamp(x + i, 0, alphamapWidth - 1), k];
        return r;
    }

    /// <summary>Writes weights at (x, y); a map starting at 0,0 may also change the map's size.</summary>
    public void SetAlphamaps(int x, int y, float[,,] map)
    {
        if (map == null || map.Length == 0) { Log.Error("Terrain alpha map is empty; kept the old one"); return; }
        if (x == 0 && y == 0 && (map.GetLength(0) >= alphamapHeight && map.GetLength(1) >= alphamapWidth || map.GetLength(2) != alphamapLayers))
            _alpha = (float[,,])map.Clone();
        else
        {
            for (int j = 0; j < map.GetLength(0); j++)
                for (int i = 0; i < map.GetLength(1); i++)
                    for (int k = 0; k < Math.Min(map.GetLength(2), alphamapLayers); k++)
                        if (y + j < alphamapHeight && x + i < alphamapWidth) _alpha[y + j, x + i, k] = map[j, i, k];
        }
        version++;
    }

    internal float Weight(int y, int x, int layer) => _alpha[y, x, layer];

    /// <summary>Height in world units at normalised coordinates (bilinear).</summary>
    public float GetInterpolatedHeight(float u, float v)
    {
        int n = heightmapResolution - 1;
        float fx = Mathf.Clamp01(u) * n, fz = Mathf.Clamp01(v) * n;
        int x0 = Math.Min((int)fx, n - 1), z0 = Math.Min((int)fz, n - 1);
        float tx = fx - x0, tz = fz - z0;
        float h = Mathf.Lerp(Mathf.Lerp(_heights[z0, x0], _heights[z0, x0 + 1], tx), Mathf.Lerp(_heights[z0 + 1, x0], _heights[z0 + 1, x0 + 1], tx), tz);
        return h * size.Y;
    }
}

/// <summary>A height-field ground painted by its texture-weight map.</summary>
public sealed class Terrain : Behaviour
{
    public TerrainData? terrainData;
    public Material? materialTemplate;

    [NonSerialized] internal Mesh? mesh;
    [NonSerialized] private int _builtVersion = -1;
    [NonSerialized] private TerrainData? _builtData;

    /// <summary>The first active terrain of the loaded scenes, or null.</summary>
    public static Terrain? activeTerrain => RenderWorld.Terrains.Count > 0 ? RenderWorld.Terrains[0] : null;
    public static Terrain[] activeTerrains => RenderWorld.Terrains.ToArray();

    public Vector3 GetPosition() => transform.position;

    /// <summary>Ground height above the terrain's origin at a world point.</summary>
    public float SampleHeight(Vector3 world)
    {
        if (terrainData == null) return 0f;
        var p = world - transform.position;
        return terrainData.GetInterpolatedHeight(p.X / terrainData.size.X, p.Z / terrainData.size.Z);
    }

    /// <summary>
    /// The layer with the greatest weight at a world point (ties go to the later layer); -1 off the
    /// terrain or without data.
    /// </summary>
    public int DominantLayerAt(Vector3 world)
    {
        var d = terrainData;
        if (d == null || d.alphamapLayers == 0) return -1;
        var p = world - transform.position;
        float u = p.X / d.size.X, v = p.Z / d.size.Z;
        if (u < 0f || u > 1f || v < 0f || v > 1f) return -1;
        int x = Math.Min((int)(u * d.alphamapWidth), d.alphamapWidth - 1);
        int y = Math.Min((int)(v * d.alphamapHeight), d.alphamapHeight - 1);
        int best = 0;
        float bestW = float.NegativeInfinity;
        for (int k = 0; k < d.alphamapLayers; k++)
        {
            float w = d.Weight(y, x, k);
            if (w >= bestW) { bestW = w; best = k; }
        }
        return best;
    }

    protected internal override void OnEnable() => RenderWorld.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(this);

    protected internal override void OnDestroy()
    {
        if (mesh) DestroyImmediate(mesh);
    }

    /// <summary>The drawn mesh, rebuilt when the data changed.</summary>
    internal Mesh? DrawMesh()
    {
        var d = terrainData;
        if (d == null) return null;
        if (mesh != null && _builtData == d && _builtVersion == d.version) return mesh;
        mesh ??= new Mesh { name = "Terrain" };
        int n = Math.Min(d.heightmapResolution, 129);
        var verts = new Vector3[n * n];
        var cols = new Color[n * n];
        var uv = new Vector2[n * n];
        var tris = new int[(n - 1) * (n - 1) * 6];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)(n - 1), v = z / (float)(n - 1);
                int i = z * n + x;
                verts[i] = new Vector3(u * d.size.X, d.GetInterpolatedHeight(u, v), v * d.size.Z);
                uv[i] = new Vector2(u, v);
                cols[i] = LayerColour(d, u, v);
            }
        }
        int t = 0;
        for (int z = 0; z < n - 1; z++)
        {
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, e = c + 1;
                // Clockwise seen from above.
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = e;
            }
        }
        mesh.Clear();
        mesh.vertices = verts;
        mesh.uv = uv;
        mesh.colors = cols;
        mesh.triangles = tris;
        mesh.RecalculateNormals();
        _builtData = d;
        _builtVersion = d.version;
        return mesh;
    }

    private static Color LayerColour(TerrainData d, float u, float v)
    {
        int x = Math.Min((int)(u * d.alphamapWidth), d.alphamapWidth - 1);
        int y = Math.Min((int)(v * d.alphamapHeight), d.alphamapHeight - 1);
        var c = new Color(0, 0, 0, 1);
        float total = 0f;
        for (int k = 0; k < d.alphamapLayers; k++)
        {
            float w = d.Weight(y, x, k);
            var lc = d.layerColors != null && k < d.layerColors.Length ? d.layerColors[k] : Color.gray;
            c = new Color(c.r + lc.r * w, c.g + lc.g * w, c.b + lc.b * w, 1f);
            total += w;
        }
        return total > 1e-4f ? new Color(c.r / total, c.g / total, c.b / total, 1f) : Color.gray;
    }
}
