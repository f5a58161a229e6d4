using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.UI;

/// <summary>
/// A coloured or textured rectangle: simple, nine-sliced by the sprite's border, or filled
/// (horizontally, vertically or radially) up to <see cref="fillAmount"/>.
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Where filling starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Sliced images leave the centre empty when false (frames).</summary>
    public bool fillCenter = true;
    /// <summary>Fits the sprite inside the rectangle at its own aspect ratio.</summary>
    public bool preserveAspect;
    [SerializeField] private float _fillAmount = 1f;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Mathf.Clamp01(value) : 0f;
    }

    /// <summary>Texture drawn in the rectangle; null draws flat colour.</summary>
    protected virtual object Texture => null;
    /// <summary>Texture region, in 0..1 texture coordinates.</summary>
    protected virtual Rect UvRect => new(0f, 0f, 1f, 1f);
    /// <summary>Nine-slice border in canvas units: left, bottom, right, top.</summary>
    protected virtual Vector4 Border => Vector4.Zero;
    /// <summary>Width over height of the picture, or 0 when it has none.</summary>
    protected virtual float Aspect => 0f;

    internal override void Draw(UIBatch batch)
    {
        var m = batch.local;
        m.Clear();
        BuildMesh(m, drawColor);
        batch.Add(transform.localToWorldMatrix, Texture);
    }

    /// <summary>Fills <paramref name="mesh"/> with this image's geometry in local space.</summary>
    internal void BuildMesh(UIMesh mesh, Color color)
    {
        var r = rectTransform.rect;
        var uv = UvRect;
        if (preserveAspect && Aspect > 0f && type != Type.Sliced) r = FitAspect(r, Aspect);
        switch (type)
        {
            case Type.Sliced when Border != Vector4.Zero:
                Sliced(mesh, r, uv, Border, color);
                break;
            case Type.Filled:
                Filled(mesh, r, uv, color);
                break;
            default:
                mesh.AddQuad(r.position, new Vector2(r.xMax, r.yMax), uv.position, new Vector2(uv.xMax, uv.yMax), color);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width <= 0f || r.height <= 0f) return r;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.center.X - w * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.center.Y - h * 0.5f, r.width, h);
    }

    private void Sliced(UIMesh mesh, Rect r, Rect uv, Vector4 border, Color color)
    {
        // Borders shrink together when the rectangle is smaller than both of them.
        float sx = border.X + border.Z > r.width && border.X + border.Z > 0f ? r.width / (border.X + border.Z) : 1f;
        float sy = border.Y + border.W > r.height && border.Y + border.W > 0f ? r.height / (border.Y + border.W) : 1f;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + border.X * sx, r.xMax - border.Z * sx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + border.Y * sy, r.yMax - border.W * sy, r.yMax };
        var ub = UvBorder(uv, border);
        Span<float> us = stackalloc float[] { uv.xMin, uv.xMin + ub.X, uv.xMax - ub.Z, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.yMin, uv.yMin + ub.Y, uv.yMax - ub.W, uv.yMax };
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            if (i == 1 && j == 1 && !fillCenter) continue;
            mesh.AddQuad(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]),
                new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), color);
        }
    }

    /// <summary>The border in texture coordinates (sprites override with their own pixel size).</summary>
    protected virtual Vector4 UvBorder(Rect uv, Vector4 border) => Vector4.Zero;

    private void Filled(UIMesh mesh, Rect r, Rect uv, Color color)
    {
        float amount = _fillAmount;
        if (amount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * amount;
                float x0 = fillOrigin == (int)OriginHorizontal.Right ? r.xMax - w : r.xMin;
                AddSub(mesh, r, uv, new Rect(x0, r.y, w, r.height), color);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * amount;
                float y0 = fillOrigin == (int)OriginVertical.Top ? r.yMax - h : r.yMin;
                AddSub(mesh, r, uv, new Rect(r.x, y0, r.width, h), color);
                break;
            }
            default:
                Radial(mesh, r, uv, amount, color);
                break;
        }
    }

    private static void AddSub(UIMesh mesh, Rect r, Rect uv, Rect sub, Color color)
        => mesh.AddQuad(sub.position, new Vector2(sub.xMax, sub.yMax), UvAt(r, uv, sub.position), UvAt(r, uv, new Vector2(sub.xMax, sub.yMax)), color);

    private static Vector2 UvAt(Rect r, Rect uv, Vector2 p)
    {
        float u = r.width > 0f ? (p.X - r.x) / r.width : 0f;
        float v = r.height > 0f ? (p.Y - r.y) / r.height : 0f;
        return new Vector2(uv.x + u * uv.width, uv.y + v * uv.height);
    }

    /// <summary>
    /// A pie slice swept from the origin side, measured in the unit square stretched over the
    /// rectangle (so a quarter fill covers exactly a quarter of any rectangle).
    /// </summary>
    private void Radial(UIMesh mesh, Rect r, Rect uv, float amount, Color color)
    {
        float start = fillOrigin switch
        {
            (int)Origin360.Right => 0f,
            (int)Origin360.Top => MathF.PI * 0.5f,
            (int)Origin360.Left => MathF.PI,
            _ => MathF.PI * 1.5f,
        };
        float dir = fillClockwise ? -1f : 1f;
        float sweep = amount * MathF.PI * 2f;
        var centre = r.center;
        var half = r.size * 0.5f;
        int c = mesh.AddVertex(centre, UvAt(r, uv, centre), color);
        int prev = mesh.AddVertex(Edge(start), UvAt(r, uv, Edge(start)), color);

        // Step through the square's corners (at odd multiples of 45 degrees) inside the sweep.
        float travelled = 0f;
        while (travelled < sweep)
        {
            float a = start + dir * travelled;
            float toCorner = NextCorner(a, dir);
            float step = Math.Min(toCorner, sweep - travelled);
            if (step <= 1e-6f) step = Math.Min(MathF.PI * 0.5f, sweep - travelled);
            travelled += step;
            var p = Edge(start + dir * travelled);
            int next = mesh.AddVertex(p, UvAt(r, uv, p), color);
            if (fillClockwise) mesh.AddTriangle(c, prev, next); else mesh.AddTriangle(c, next, prev);
            prev = next;
        }

        Vector2 Edge(float angle)
        {
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float k = 1f / Math.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return centre + d * k * half;
        }
    }

    private static float NextCorner(float angle, float dir)
    {
        const float quarter = MathF.PI * 0.5f, eighth = MathF.PI * 0.25f;
        // Corners sit at 45 + 90k degrees; find the next one in the sweep direction.
        float rel = (angle - eighth) / quarter;
        float target = dir > 0f ? MathF.Floor(rel + 1e-4f) + 1f : MathF.Ceiling(rel - 1e-4f) - 1f;
        return MathF.Abs((target - rel) * quarter);
    }
}
