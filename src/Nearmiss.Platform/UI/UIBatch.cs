using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.UI;

/// <summary>One corner of interface geometry: position, texture coordinate, colour.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color color;

    public UIVertex(Vector2 position, Vector2 uv, Color color) { this.position = position; this.uv = uv; this.color = color; }
}

/// <summary>Growable vertex and index lists reused frame after frame.</summary>
internal sealed class UIMesh
{
    public UIVertex[] vertices = new UIVertex[256];
    public int[] indices = new int[512];
    public int vertexCount, indexCount;

    public void Clear() { vertexCount = 0; indexCount = 0; }

    public int AddVertex(Vector2 position, Vector2 uv, Color color)
    {
        if (vertexCount == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[vertexCount] = new UIVertex(position, uv, color);
        return vertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (indexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        indices[indexCount++] = a;
        indices[indexCount++] = b;
        indices[indexCount++] = c;
    }

    /// <summary>Quad from its min and max corners with matching texture corners.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        int a = AddVertex(min, uvMin, color);
        int b = AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        int c = AddVertex(max, uvMax, color);
        int d = AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(a, b, c);
        AddTriangle(c, d, a);
    }

    /// <summary>Total area of the triangles (tests and fill checks).</summary>
    public float Area()
    {
        float sum = 0f;
        for (int i = 0; i + 2 < indexCount; i += 3)
        {
            var a = vertices[indices[i]].position;
            var b = vertices[indices[i + 1]].position;
            var c = vertices[indices[i + 2]].position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }
}

/// <summary>
/// Where the interface draws: the window's 2D painter, or a measuring stand-in. Coordinates are
/// window pixels with the origin at the top-left.
/// </summary>
internal interface IUIPainter
{
    /// <summary>Coloured, optionally textured triangles (texture null draws flat colour).</summary>
    void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, object texture);

    /// <summary>One line of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Color color, bool bold);

    ITextMetrics Metrics { get; }
}

/// <summary>Text extents at a given size, in the same units as the size.</summary>
internal interface ITextMetrics
{
    float Width(ReadOnlySpan<char> text, float size, bool bold);
    /// <summary>Distance between baselines of single-spaced lines.</summary>
    float LineHeight(float size);
}

/// <summary>Proportional estimate used when no font is loaded (headless runs and tests).</summary>
internal sealed class EstimatedTextMetrics : ITextMetrics
{
    public static readonly EstimatedTextMetrics Instance = new();

    public float Width(ReadOnlySpan<char> text, float size, bool bold)
    {
        float w = 0f;
        foreach (char c in text) w += Advance(c);
        return w * size * (bold ? 1.06f : 1f);
    }

    public float LineHeight(float size) => size * 1.2f;

    private static float Advance(char c) => c switch
    {
        ' ' or 'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' or 'I' => 0.3f,
        'm' or 'w' or 'M' or 'W' => 0.85f,
        >= 'A' and <= 'Z' => 0.68f,
        >= '0' and <= '9' => 0.58f,
        _ => 0.55f,
    };
}

/// <summary>
/// Collects a frame's interface geometry in canvas order and hands it to the painter, merging
/// neighbours that share a texture into one call. Text flushes the geometry before it so the
/// stacking order holds.
/// </summary>
internal sealed class UIBatch
{
    private readonly UIMesh _out = new();
    private object _texture;
    private IUIPainter _painter;
    private float _screenHeight;

    /// <summary>Scratch mesh a graphic fills in its local space before <see cref="Add"/>.</summary>
    public readonly UIMesh local = new();

    public ITextMetrics Metrics => _painter?.Metrics ?? EstimatedTextMetrics.Instance;

    public void Begin(IUIPainter painter, float screenHeight)
    {
        _painter = painter;
        _screenHeight = screenHeight;
        _out.Clear();
        _texture = null;
    }

    /// <summary>Appends <see cref="local"/>, placed by the object's local-to-world (screen) matrix.</summary>
    public void Add(in Matrix4x4 localToScreen, object texture)
    {
        var m = local;
        if (m.indexCount == 0) return;
        if (!ReferenceEquals(texture, _texture)) { Flush(); _texture = texture; }
        int baseIndex = _out.vertexCount;
        for (int i = 0; i < m.vertexCount; i++)
        {
            var v = m.vertices[i];
            var p = Vector2.Transform(v.position, localToScreen);
            _out.AddVertex(new Vector2(p.X, _screenHeight - p.Y), v.uv, v.color);
        }
        for (int i = 0; i + 2 < m.indexCount; i += 3)
            // Flipping y mirrors the winding; keep triangles facing the viewer.
            _out.AddTriangle(baseIndex + m.indices[i], baseIndex + m.indices[i + 2], baseIndex + m.indices[i + 1]);
    }

    /// <summary>Draws a line of text; <paramref name="topLeft"/> is in screen pixels, origin bottom-left.</summary>
    public void Text(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Color color, bool bold)
    {
        Flush();
        _painter?.DrawText(text, new Vector2(topLeft.X, _screenHeight - topLeft.Y), pixelSize, color, bold);
    }

    public void Flush()
    {
        if (_out.indexCount > 0 && _painter != null)
            _painter.DrawTriangles(_out.vertices.AsSpan(0, _out.vertexCount), _out.indices.AsSpan(0, _out.indexCount), _texture);
        _out.Clear();
    }
}
