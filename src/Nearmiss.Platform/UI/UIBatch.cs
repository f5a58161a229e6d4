using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Platform.UI;

/// <summary>
/// A graphic's shapes in its local space, reused frame after frame: axis-aligned textured quads
/// and filled polygons whose texture follows a frame rectangle (radial fills).
/// </summary>
internal sealed class UIMesh
{
    public struct Quad { public Rect rect; public Vector4 uv; }
    public struct Polygon { public int start, count; public Rect frame; public Vector4 uv; }

    public Quad[] quads = new Quad[16];
    public Polygon[] polygons = new Polygon[2];
    public Vector2[] points = new Vector2[16];
    public int quadCount, polygonCount, pointCount;

    public void Clear() { quadCount = 0; polygonCount = 0; pointCount = 0; }

    /// <summary>A rectangle with its texture corners (uMin, vMin, uMax, vMax, v up).</summary>
    public void AddQuad(Rect rect, Vector4 uv)
    {
        if (rect.width <= 0f || rect.height <= 0f) return;
        if (quadCount == quads.Length) Array.Resize(ref quads, quads.Length * 2);
        quads[quadCount++] = new Quad { rect = rect, uv = uv };
    }

    /// <summary>Starts a polygon textured as if <paramref name="frame"/> showed <paramref name="uv"/>.</summary>
    public void BeginPolygon(Rect frame, Vector4 uv)
    {
        if (polygonCount == polygons.Length) Array.Resize(ref polygons, polygons.Length * 2);
        polygons[polygonCount++] = new Polygon { start = pointCount, count = 0, frame = frame, uv = uv };
    }

    public void AddPoint(Vector2 p)
    {
        if (pointCount == points.Length) Array.Resize(ref points, points.Length * 2);
        points[pointCount++] = p;
        polygons[polygonCount - 1].count++;
    }
}

/// <summary>
/// Turns graphics' local shapes into painter calls. Quads become (possibly turned) texture draws;
/// polygons are cut into one-pixel rows, each a textured span, because the painter draws
/// rectangles only.
/// </summary>
internal sealed class UIBatch
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Scratch shapes a graphic fills before <see cref="Draw"/>.</summary>
    public readonly UIMesh local = new();

    private IPainter2D? _painter;
    private Vector2 _offset;
    private Color _shadow;
    private bool _shadowing;

    public void Begin(IPainter2D? painter)
    {
        _painter = painter;
        _shadowing = false;
    }

    /// <summary>Following draws go <paramref name="offset"/> pixels aside in one colour (keeping their alpha).</summary>
    public void BeginShadow(Vector2 offset, Color color)
    {
        _offset = offset;
        _shadow = color;
        _shadowing = true;
    }

    public void EndShadow() => _shadowing = false;

    private Color Shade(Color c) => _shadowing ? new Color(_shadow.r, _shadow.g, _shadow.b, _shadow.a * c.a) : c;

    /// <summary>Draws <see cref="local"/> placed by the object's local-to-world (screen) matrix.</summary>
    public void Draw(in Matrix4x4 world, Texture? texture, Color color)
    {
        color = Shade(color);
        var painter = _painter;
        if (painter == null || color.a <= 0f) return;
        var m = local;
        var axisX = new Vector2(world.M11, world.M12);
        var axisY = new Vector2(world.M21, world.M22);
        float sx = axisX.Length(), sy = axisY.Length();
        if (sx <= 0f || sy <= 0f) return;
        float angle = MathF.Atan2(axisX.Y, axisX.X) * Mathf.Rad2Deg;
        // A mirrored axis shows the texture mirrored.
        bool flipY = axisX.X * axisY.Y - axisX.Y * axisY.X < 0f;
        for (int i = 0; i < m.quadCount; i++) Quad(painter, world, m.quads[i].rect, m.quads[i].uv, sx, sy, angle, flipY, texture, color);
        for (int p = 0; p < m.polygonCount; p++) Polygon(painter, world, m.polygons[p], sx, sy, angle, flipY, texture, color);
    }

    private void Quad(IPainter2D painter, in Matrix4x4 world, Rect r, Vector4 uv, float sx, float sy, float angle, bool flipY, Texture? texture, Color color)
    {
        var c = Vector2.Transform(r.center, world);
        if (_shadowing) c += _offset;
        float w = r.width * sx, h = r.height * sy;
        var dest = new Rect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
        if (flipY) uv = new Vector4(uv.X, uv.W, uv.Z, uv.Y);
        if (texture == null && MathF.Abs(angle) < 0.01f) painter.FillRect(dest, color);
        else painter.DrawTexture(texture ?? Texture2D.whiteTexture, dest, uv, color, angle, Centre);
    }

    private void Polygon(IPainter2D painter, in Matrix4x4 world, in UIMesh.Polygon poly, float sx, float sy, float angle, bool flipY, Texture? texture, Color color)
    {
        if (poly.count < 3) return;
        var pts = local.points.AsSpan(poly.start, poly.count);
        float yMin = float.MaxValue, yMax = float.MinValue;
        foreach (var p in pts) { yMin = MathF.Min(yMin, p.Y); yMax = MathF.Max(yMax, p.Y); }
        float row = 1f / sy;
        Span<float> xs = stackalloc float[16];
        var f = poly.frame;
        for (float y = yMin; y < yMax; y += row)
        {
            float y1 = MathF.Min(y + row, yMax);
            float mid = (y + y1) * 0.5f;
            int n = 0;
            for (int i = 0; i < pts.Length && n < xs.Length; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                if ((a.Y <= mid) == (b.Y <= mid)) continue;
                xs[n++] = a.X + (mid - a.Y) / (b.Y - a.Y) * (b.X - a.X);
            }
            xs[..n].Sort();
            for (int k = 0; k + 1 < n; k += 2)
            {
                var span = Rect.MinMax(xs[k], y, xs[k + 1], y1);
                if (span.width <= 0f) continue;
                Quad(painter, world, span, UvOf(f, poly.uv, span), sx, sy, angle, flipY, texture, color);
            }
        }
    }

    private static Vector4 UvOf(Rect frame, Vector4 uv, Rect part)
    {
        float u0 = (part.xMin - frame.x) / frame.width, u1 = (part.xMax - frame.x) / frame.width;
        float v0 = (part.yMin - frame.y) / frame.height, v1 = (part.yMax - frame.y) / frame.height;
        float du = uv.Z - uv.X, dv = uv.W - uv.Y;
        return new Vector4(uv.X + u0 * du, uv.Y + v0 * dv, uv.X + u1 * du, uv.Y + v1 * dv);
    }

    /// <summary>Draws a line of text; <paramref name="topLeft"/> is in screen pixels (y up).</summary>
    public void Text(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Color color, bool bold)
    {
        color = Shade(color);
        if (_painter == null || color.a <= 0f || pixelSize <= 0f) return;
        _painter.DrawText(text, _shadowing ? topLeft + _offset : topLeft, pixelSize, color, bold);
    }
}
