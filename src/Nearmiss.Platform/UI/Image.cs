using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Platform.UI;

/// <summary>
/// A coloured or textured rectangle: simple, nine-sliced by the sprite's border, or filled
/// (horizontally, vertically or radially) up to <see cref="fillAmount"/>. Without a sprite it is
/// a flat rectangle of its colour.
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
    public Sprite? sprite;
    /// <summary>Scales the sprite's slice border down (2 draws corners half as large).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Mathf.Clamp01(value) : 0f;
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        rectTransform.sizeDelta = sprite.rect.size;
    }

    public override Vector2 preferredSize => sprite != null ? sprite.rect.size : base.preferredSize;

    private Vector4 Border
    {
        get
        {
            if (sprite == null || !UISprites.TryGetBorder(sprite, out var b)) return Vector4.Zero;
            float k = pixelsPerUnitMultiplier > 0f && float.IsFinite(pixelsPerUnitMultiplier) ? 1f / pixelsPerUnitMultiplier : 1f;
            return b * k;
        }
    }

    internal override void Draw(UIBatch batch)
    {
        var m = batch.local;
        m.Clear();
        BuildMesh(m);
        batch.Draw(transform.localToWorldMatrix, sprite?.texture, drawColor);
    }

    /// <summary>Fills <paramref name="mesh"/> with this image's geometry in local space.</summary>
    internal void BuildMesh(UIMesh mesh)
    {
        var r = rectTransform.rect;
        var uv = sprite != null ? sprite.uvRect : new Vector4(0f, 0f, 1f, 1f);
        if (preserveAspect && sprite != null && type != Type.Sliced && sprite.rect.height > 0f)
            r = FitAspect(r, sprite.rect.width / sprite.rect.height);
        var border = type == Type.Sliced ? Border : Vector4.Zero;
        switch (type)
        {
            case Type.Sliced when border != Vector4.Zero:
                Sliced(mesh, r, uv, border);
                break;
            case Type.Filled when fillMethod != FillMethod.Radial360 && sprite != null && UISprites.TryGetBorder(sprite, out _):
                // A sliced bar keeps its rounded start; the fill cuts it off at the amount.
                Sliced(mesh, r, uv, Border);
                ClipToFill(mesh, r);
                break;
            case Type.Filled:
                Filled(mesh, r, uv);
                break;
            default:
                mesh.AddQuad(r, uv);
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

    private void Sliced(UIMesh mesh, Rect r, Vector4 uv, Vector4 border)
    {
        // Borders shrink together when the rectangle is smaller than both of them.
        float sx = border.X + border.Z > r.width && border.X + border.Z > 0f ? r.width / (border.X + border.Z) : 1f;
        float sy = border.Y + border.W > r.height && border.Y + border.W > 0f ? r.height / (border.Y + border.W) : 1f;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + border.X * sx, r.xMax - border.Z * sx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + border.Y * sy, r.yMax - border.W * sy, r.yMax };
        // The border in texture coordinates comes from the sprite's own pixels.
        var tex = new Vector2(sprite!.texture.width, sprite.texture.height); // a border comes only from a sprite
        UISprites.TryGetBorder(sprite, out var pb);
        Span<float> us = stackalloc float[] { uv.X, uv.X + pb.X / tex.X, uv.Z - pb.Z / tex.X, uv.Z };
        Span<float> vs = stackalloc float[] { uv.Y, uv.Y + pb.Y / tex.Y, uv.W - pb.W / tex.Y, uv.W };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                mesh.AddQuad(Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), new Vector4(us[i], vs[j], us[i + 1], vs[j + 1]));
            }
    }

    private void Filled(UIMesh mesh, Rect r, Vector4 uv)
    {
        float amount = _fillAmount;
        if (amount <= 0f) return;
        if (fillMethod == FillMethod.Radial360) Radial(mesh, r, uv, amount);
        else
        {
            var part = FillRect(r);
            mesh.AddQuad(part, UvAt(r, uv, part));
        }
    }

    private void ClipToFill(UIMesh mesh, Rect r)
    {
        var keep = FillRect(r);
        int n = 0;
        for (int i = 0; i < mesh.quadCount; i++)
        {
            var q = mesh.quads[i];
            float x0 = Math.Max(q.rect.xMin, keep.xMin), x1 = Math.Min(q.rect.xMax, keep.xMax);
            float y0 = Math.Max(q.rect.yMin, keep.yMin), y1 = Math.Min(q.rect.yMax, keep.yMax);
            if (x1 <= x0 || y1 <= y0) continue;
            var part = Rect.MinMax(x0, y0, x1, y1);
            mesh.quads[n++] = new UIMesh.Quad { rect = part, uv = UvAt(q.rect, q.uv, part) };
        }
        mesh.quadCount = n;
    }

    /// <summary>The part of <paramref name="r"/> a horizontal or vertical fill covers.</summary>
    private Rect FillRect(Rect r)
    {
        float amount = _fillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * amount;
            return new Rect(fillOrigin == (int)OriginHorizontal.Right ? r.xMax - w : r.xMin, r.y, w, r.height);
        }
        float h = r.height * amount;
        return new Rect(r.x, fillOrigin == (int)OriginVertical.Top ? r.yMax - h : r.yMin, r.width, h);
    }

    private static Vector4 UvAt(Rect r, Vector4 uv, Rect part)
    {
        float du = uv.Z - uv.X, dv = uv.W - uv.Y;
        return new Vector4(uv.X + (part.xMin - r.x) / r.width * du, uv.Y + (part.yMin - r.y) / r.height * dv,
            uv.X + (part.xMax - r.x) / r.width * du, uv.Y + (part.yMax - r.y) / r.height * dv);
    }

    /// <summary>
    /// A pie slice swept from the origin side, measured in the unit square stretched over the
    /// rectangle (so a quarter fill covers exactly a quarter of any rectangle). The slice is one
    /// polygon: the centre, then the rim from the start angle through the corners it passes.
    /// </summary>
    private void Radial(UIMesh mesh, Rect r, Vector4 uv, float amount)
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
        if (r.width <= 0f || r.height <= 0f) return;
        mesh.BeginPolygon(r, uv);
        mesh.AddPoint(centre);
        mesh.AddPoint(Edge(start));

        // Step through the square's corners (at odd multiples of 45 degrees) inside the sweep.
        float travelled = 0f;
        while (travelled < sweep)
        {
            float a = start + dir * travelled;
            float toCorner = NextCorner(a, dir);
            float step = Math.Min(toCorner, sweep - travelled);
            if (step <= 1e-6f) step = Math.Min(MathF.PI * 0.5f, sweep - travelled);
            travelled += step;
            mesh.AddPoint(Edge(start + dir * travelled));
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
