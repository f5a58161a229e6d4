using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>Pictures made once in code for effects that bring none of their own.</summary>
public static class BuiltinTextures
{
    private static Texture2D? _soft, _glow, _blob;

    static BuiltinTextures() => Engine.ResetHooks += () => { _soft = null; _glow = null; _blob = null; };

    /// <summary>A solid round patch with a soft rim: contact shadows under vehicles.</summary>
    public static Texture2D Blob => _blob ??= MakeBlob();

    private static Texture2D MakeBlob()
    {
        const int size = 64;
        var t = new Texture2D(size, size) { name = "Blob", wrapMode = TextureWrapMode.Clamp };
        float half = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - half) * (x - half) + (y - half) * (y - half)) / half;
                // Full strength inside 55% of the radius, easing to nothing at the rim.
                float e = Mathf.Clamp01((d - 0.55f) / 0.45f);
                float a = 1f - e * e * (3f - 2f * e);
                t.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(a)));
            }
        t.Apply();
        return t;
    }

    /// <summary>A round spot fading smoothly to transparent: particles, light pools.</summary>
    public static Texture2D SoftCircle => _soft ??= Radial("Soft Circle", 64, 2f);

    /// <summary>A bright core with a wide halo: lens flares.</summary>
    public static Texture2D Glow => _glow ??= Radial("Glow", 128, 4f);

    private static Texture2D Radial(string name, int size, float falloff)
    {
        var t = new Texture2D(size, size) { name = name, wrapMode = TextureWrapMode.Clamp };
        float half = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - half) * (x - half) + (y - half) * (y - half)) / half;
                float a = Mathf.Clamp01(1f - d);
                a = MathF.Pow(a, falloff) * 0.85f + (d < 0.12f ? 0.15f * (1f - d / 0.12f) : 0f);
                t.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(a)));
            }
        }
        t.Apply();
        return t;
    }
}
