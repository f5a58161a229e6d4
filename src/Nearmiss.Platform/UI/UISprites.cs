using System.Runtime.CompilerServices;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Platform.UI;

/// <summary>
/// Interface pictures made in code: rounded panels and frames for nine-slicing, discs, and a
/// gloss gradient. Each is white so an image's colour tints it. Slice borders of any sprite are
/// kept here, since sprites themselves carry none.
/// </summary>
public static class UISprites
{
    private sealed class Border { public Vector4 value; }

    private static readonly ConditionalWeakTable<Sprite, Border> Borders = new();
    private static readonly Dictionary<(int, int, int), Sprite> Cache = new();

    static UISprites() => Engine.ResetHooks += Cache.Clear;

    /// <summary>Gives <paramref name="sprite"/> a nine-slice border in its pixels: left, bottom, right, top.</summary>
    public static void SetBorder(Sprite sprite, Vector4 border)
    {
        if (sprite == null) return;
        Borders.AddOrUpdate(sprite, new Border { value = Vector4.Max(border, Vector4.Zero) });
    }

    public static bool TryGetBorder(Sprite sprite, out Vector4 border)
    {
        if (sprite != null && Borders.TryGetValue(sprite, out var b)) { border = b.value; return true; }
        border = Vector4.Zero;
        return false;
    }

    /// <summary>A filled rounded rectangle, sliced so the corners keep <paramref name="radius"/> pixels at any size.</summary>
    public static Sprite RoundedRect(int radius) => Make(0, Math.Clamp(radius, 1, 128), 0);

    /// <summary>Only the outline of a rounded rectangle, <paramref name="thickness"/> pixels wide.</summary>
    public static Sprite RoundedFrame(int radius, int thickness) => Make(1, Math.Clamp(radius, 1, 128), Math.Clamp(thickness, 1, 64));

    /// <summary>A disc of <paramref name="radius"/> pixels (knobs, toggle marks), not sliced.</summary>
    public static Sprite Circle(int radius) => Make(2, Math.Clamp(radius, 1, 256), 0);

    /// <summary>
    /// White at the top fading to clear at the bottom, with soft left and right ends: a gloss laid
    /// over buttons. Sliced across only, so the ends keep their width on any button.
    /// </summary>
    public static Sprite Gloss => Make(3, 1, 0);

    private static Sprite Make(int kind, int radius, int thickness)
    {
        var key = (kind, radius, thickness);
        if (Cache.TryGetValue(key, out var cached) && cached) return cached;
        Sprite sprite = kind switch
        {
            3 => GlossSprite(),
            2 => Shape($"Circle {radius}", radius * 2 + 2, radius * 2 + 2, radius, 0, false),
            _ => Shape(kind == 1 ? $"Rounded Frame {radius}/{thickness}" : $"Rounded Rect {radius}", radius * 2 + 4, radius * 2 + 4, radius, thickness, true),
        };
        Cache[key] = sprite;
        return sprite;
    }

    private static Sprite Shape(string name, int w, int h, int radius, int thickness, bool sliced)
    {
        var t = new Texture2D(w, h) { name = name, wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        float cx = w * 0.5f, cy = h * 0.5f;
        // Half extents of the inner box whose rounded offset is the shape's outline.
        float hx = cx - 1f - radius, hy = cy - 1f - radius;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = MathF.Abs(x + 0.5f - cx) - hx, py = MathF.Abs(y + 0.5f - cy) - hy;
                float outside = MathF.Sqrt(MathF.Max(px, 0f) * MathF.Max(px, 0f) + MathF.Max(py, 0f) * MathF.Max(py, 0f))
                                + MathF.Min(MathF.Max(px, py), 0f) - radius;
                float a = Mathf.Clamp01(0.5f - outside);
                if (thickness > 0) a *= Mathf.Clamp01(outside + thickness + 0.5f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        var sprite = Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
        if (sliced)
        {
            float b = radius + 1f;
            SetBorder(sprite, new Vector4(b, b, b, b));
        }
        return sprite;
    }

    private static Sprite GlossSprite()
    {
        const int h = 64, end = 16, w = end * 2 + 2;
        var t = new Texture2D(w, h) { name = "Gloss", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float k = y / (h - 1f);
                float side = Mathf.Clamp01(Math.Min(x + 0.5f, w - x - 0.5f) / end);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, k * k * 0.9f * Mathf.SmoothStep(0f, 1f, side)));
            }
        t.Apply();
        var sprite = Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
        SetBorder(sprite, new Vector4(end, 0f, end, 0f));
        return sprite;
    }
}

/// <summary>A texture shown as it is (a camera's picture, a generated image) with its own texture rectangle.</summary>
public class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>Part of the texture shown, in 0..1 coordinates (x, y, width, height).</summary>
    public Rect uvRect = new(0f, 0f, 1f, 1f);

    internal override void Draw(UIBatch batch)
    {
        var m = batch.local;
        m.Clear();
        m.AddQuad(rectTransform.rect, new Vector4(uvRect.xMin, uvRect.yMin, uvRect.xMax, uvRect.yMax));
        batch.Draw(transform.localToWorldMatrix, texture, drawColor);
    }
}
