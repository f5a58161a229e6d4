using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>
/// A scene's light and air: ambient light, fog, the two-colour sky and how wet the ground looks.
/// Scene builders set these; they return to their defaults when a scene unloads.
/// </summary>
public static class RenderSettings
{
    public static Color ambientLight;
    public static bool fog;
    public static Color fogColor;
    public static FogMode fogMode;
    public static float fogDensity;
    public static float fogStartDistance;
    public static float fogEndDistance;
    /// <summary>Sky colour straight up.</summary>
    public static Color skyTopColor;
    /// <summary>Sky colour at the horizon (and, darkened, below it).</summary>
    public static Color skyHorizonColor;
    /// <summary>0 dry .. 1 soaked: darker, glossier surfaces that mirror the sky (rain).</summary>
    public static float wetness;
    /// <summary>The directional light used as the sun; the brightest directional light when null.</summary>
    public static Light sun;
    /// <summary>A sky material: its "_Color" paints the top of the sky and "_Color2" the horizon.</summary>
    public static Material skybox;

    static RenderSettings()
    {
        Reset();
        Engine.ResetHooks += Reset;
    }

    public static void Reset()
    {
        ambientLight = new Color(0.35f, 0.37f, 0.42f);
        fog = false;
        fogColor = new Color(0.62f, 0.7f, 0.8f);
        fogMode = FogMode.ExponentialSquared;
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        skyTopColor = new Color(0.24f, 0.45f, 0.78f);
        skyHorizonColor = new Color(0.7f, 0.8f, 0.9f);
        wetness = 0f;
        sun = null;
        skybox = null;
    }

    /// <summary>Fraction of the surface colour that survives the fog at <paramref name="distance"/> (1 = clear).</summary>
    public static float FogFactor(float distance)
    {
        if (!fog) return 1f;
        switch (fogMode)
        {
            case FogMode.Linear:
                float span = fogEndDistance - fogStartDistance;
                return span <= 1e-4f ? (distance < fogEndDistance ? 1f : 0f) : Mathf.Clamp01((fogEndDistance - distance) / span);
            case FogMode.Exponential:
                return Mathf.Clamp01(MathF.Exp(-fogDensity * distance));
            default:
                float d = fogDensity * distance;
                return Mathf.Clamp01(MathF.Exp(-d * d));
        }
    }
}
