using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>Pictures made once in code for effects that bring none of their own.</summary>
public static class BuiltinTextures
{
    private static Texture2D _soft, _glow;

    static BuiltinTextures() => Engine.ResetHooks += () => { _soft = null; _glow = null; };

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
