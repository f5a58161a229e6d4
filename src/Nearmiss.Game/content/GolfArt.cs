using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>Pictures of the golf scene, painted in code: ball, arrows, flag and the backdrop hills.</summary>
internal static class GolfArt
{
    public static Texture2D Disc(int size)
    {
        var t = new Texture2D(size, size) { name = "Golf Disc", filterMode = FilterMode.Bilinear };
        float half = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - half) * (x - half) + (y - half) * (y - half)) / half;
                float a = Mathf.Clamp01((1f - d) * half * 0.7f);
                // A soft highlight towards the top left so the ball reads as round.
                float lx = (x - half * 0.6f) / half, ly = (y - half * 1.4f) / half;
                float shine = Mathf.Clamp01(1f - MathF.Sqrt(lx * lx + ly * ly) * 1.6f) * 0.35f;
                float shade = 0.78f + 0.22f * Mathf.Clamp01(y / (float)size) + shine;
                t.SetPixel(x, y, new Color(MathF.Min(1f, shade), MathF.Min(1f, shade), MathF.Min(1f, shade), a));
            }
        t.Apply();
        return t;
    }

    public static Texture2D Solid(string name)
    {
        var t = new Texture2D(4, 4) { name = name };
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, Color.white);
        t.Apply();
        return t;
    }

    /// <summary>A triangle pointing toward +x (or -x when <paramref name="left"/>).</summary>
    public static Texture2D Triangle(int size, bool left)
    {
        var t = new Texture2D(size, size) { name = "Golf Triangle" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = left ? 1f - x / (float)(size - 1) : x / (float)(size - 1);
                float v = MathF.Abs(y / (float)(size - 1) - 0.5f) * 2f;
                float edge = (1f - u) - v;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Mathf.Clamp01(edge * size * 0.5f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>A pennant flag with a pole at its left edge.</summary>
    public static Texture2D Flag(Color cloth)
    {
        const int w = 64, h = 128;
        var t = new Texture2D(w, h) { name = "Golf Flag" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Color c = new(0, 0, 0, 0);
                if (x < 4) c = new Color(0.95f, 0.95f, 0.92f, 1f);
                else if (y > h - 44 && y < h - 4)
                {
                    float v = MathF.Abs((y - (h - 24)) / 20f);
                    if ((x - 4) / (float)(w - 4) < 1f - v) c = cloth;
                }
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A backdrop strip: far and near silhouettes over a transparent sky. Its bottom rows have the
    /// near colour, so a strip of that colour continues it downwards.
    /// </summary>
    public static Texture2D Hills(string name, Color far, Color near, float roughness, int seed)
    {
        const int w = 1024, h = 256;
        var t = new Texture2D(w, h) { name = name, wrapMode = TextureWrapMode.Clamp };
        var rng = new Random(seed);
        float p1 = (float)rng.NextDouble() * 6f, p2 = (float)rng.NextDouble() * 6f, p3 = (float)rng.NextDouble() * 6f;
        var pixels = new Color[w * h];
        for (int x = 0; x < w; x++)
        {
            // Whole periods across the strip, so a mirrored neighbour meets it edge to edge.
            float u = x / (float)w * MathF.PI * 2f;
            float farH = 0.58f + 0.14f * MathF.Sin(u * 2f + p1) + 0.07f * MathF.Sin(u * 5f + p2) * roughness
                         + 0.05f * roughness * MathF.Abs(MathF.Sin(u * 11f + p3));
            float nearH = 0.34f + 0.1f * MathF.Sin(u * 3f + p2) + 0.04f * MathF.Sin(u * 7f + p1);
            for (int y = 0; y < h; y++)
            {
                float v = y / (float)(h - 1);
                // Edges are a pixel of coverage wide, so the outline stays smooth when magnified.
                float nearCover = Mathf.Clamp01((nearH - v) * h + 0.5f);
                float farCover = Mathf.Clamp01((farH - v) * h + 0.5f);
                var farColor = Color.Lerp(far, near, 0.15f * Mathf.Clamp01((farH - v) / farH));
                var c = Color.Lerp(farColor, near, nearCover);
                c.a = MathF.Max(nearCover, farCover);
                pixels[y * w + x] = c;
            }
        }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    public static Sprite Make(Texture2D t, float worldWidth, Vector2 pivot)
        => Sprite.Create(t, new Rect(0, 0, t.width, t.height), pivot, t.width / worldWidth);
}
