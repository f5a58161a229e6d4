using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Bench;

/// <summary>Times of day and weathers with tuned lighting.</summary>
public enum Look { Day, Dusk, Night, Rain, Snow }

/// <summary>
/// Sets a scene's sun, ambient light, sky, fog and wetness to one of the tuned looks, so every road
/// scene of a kind reads the same at a glance. Builders may adjust single values afterwards.
/// </summary>
public static class SceneLook
{
    /// <summary>Applies <paramref name="look"/> to the scene being built (or the active one) and its sun.</summary>
    public static void Apply(Look look, Light sun)
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.wetness = 0f;
        if (sun != null)
        {
            sun.type = LightType.Directional;
            RenderSettings.sun = sun;
        }
        switch (look)
        {
            case Look.Dusk:
                Set(sun, new Color(1f, 0.62f, 0.35f), 0.8f, 12f, -60f);
                Air(new Color(0.3f, 0.28f, 0.34f), new Color(0.2f, 0.24f, 0.45f), new Color(0.95f, 0.6f, 0.38f), new Color(0.75f, 0.55f, 0.45f), 0.006f);
                break;
            case Look.Night:
                Set(sun, new Color(0.55f, 0.62f, 0.9f), 0.12f, 35f, 140f);
                Air(new Color(0.05f, 0.06f, 0.09f), new Color(0.005f, 0.01f, 0.03f), new Color(0.07f, 0.08f, 0.13f), new Color(0.06f, 0.07f, 0.11f), 0.012f);
                break;
            case Look.Rain:
                // Overcast: flat grey light from above, a low grey sky, thick spray and soaked roads.
                Set(sun, new Color(0.75f, 0.78f, 0.82f), 0.35f, 70f, -20f);
                Air(new Color(0.34f, 0.36f, 0.4f), new Color(0.32f, 0.35f, 0.4f), new Color(0.55f, 0.57f, 0.6f), new Color(0.5f, 0.52f, 0.56f), 0.016f);
                RenderSettings.wetness = 0.8f;
                break;
            case Look.Snow:
                Set(sun, new Color(0.9f, 0.93f, 1f), 0.6f, 40f, -30f);
                Air(new Color(0.55f, 0.58f, 0.64f), new Color(0.62f, 0.68f, 0.76f), new Color(0.88f, 0.9f, 0.93f), new Color(0.85f, 0.87f, 0.9f), 0.012f);
                RenderSettings.wetness = 0.25f;
                break;
            default:
                Set(sun, new Color(1f, 0.96f, 0.88f), 1.15f, 48f, -35f);
                Air(new Color(0.4f, 0.44f, 0.52f), new Color(0.2f, 0.45f, 0.85f), new Color(0.72f, 0.82f, 0.94f), new Color(0.72f, 0.8f, 0.9f), 0.0045f);
                break;
        }
    }

    private static void Set(Light sun, Color color, float intensity, float elevation, float heading)
    {
        if (sun == null) return;
        sun.color = color;
        sun.intensity = intensity;
        sun.transform.rotation = Quat.Euler(elevation, heading, 0f);
    }

    private static void Air(Color ambient, Color skyTop, Color skyHorizon, Color fog, float density)
    {
        RenderSettings.ambientLight = ambient;
        RenderSettings.skyTopColor = skyTop;
        RenderSettings.skyHorizonColor = skyHorizon;
        RenderSettings.fogColor = fog;
        RenderSettings.fogDensity = density;
    }
}
