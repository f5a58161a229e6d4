using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>
/// What the shiny cars of each scene reflect: the day sky with its sun, the grey rain sky with a
/// wet road, the city's dark sky strung with street lamps and lit windows, the garage's lamps.
/// Painted once per scene kind and shared.
/// </summary>
internal static class ReflectionCubes
{
    private const int Size = 128;
    private static readonly Dictionary<string, Cubemap> Made = new();

    static ReflectionCubes() => Engine.ResetHooks += Made.Clear;

    public static Cubemap For(RoadTheme theme)
    {
        if (Made.TryGetValue(theme.sceneName, out var cube)) return cube;
        var toSun = -Vector3.Transform(Vector3.UnitZ, Quat.Euler(theme.sunEuler));
        cube = Paint(theme.sceneName, dir =>
        {
            var c = Sky(dir, theme.skyTop, theme.skyHorizon, theme.asphalt);
            float sun = MathF.Pow(MathF.Max(Vector3.Dot(dir, toSun), 0f), 200f) * theme.sunIntensity * 3f;
            c += theme.sunColor * sun;
            if (theme.streetLights) c += CityLights(dir);
            // A wet road mirrors the sky under the horizon.
            if (dir.Y < 0f) c = Color.Lerp(c, Sky(new Vector3(dir.X, -dir.Y, dir.Z), theme.skyTop, theme.skyHorizon, theme.asphalt) * 0.6f, theme.wetness * 0.6f);
            return c;
        });
        Made[theme.sceneName] = cube;
        return cube;
    }

    /// <summary>The garage: a dim room with a light box overhead, orange strips round the walls and the three spot lamps.</summary>
    public static Cubemap Garage(Vector3 keyLight, Vector3 fillLight, Vector3 rimLight)
    {
        const string key = "Garage";
        if (Made.TryGetValue(key, out var cube)) return cube;
        var centre = new Vector3(0f, 0.7f, 0f);
        Vector3 To(Vector3 p) => Vector3.Normalize(p - centre);
        var k = To(keyLight); var f = To(fillLight); var r = To(rimLight);
        cube = Paint(key, dir =>
        {
            var c = dir.Y >= 0f ? Color.Lerp(new Color(0.13f, 0.135f, 0.15f), new Color(0.06f, 0.065f, 0.08f), dir.Y)
                : new Color(0.05f, 0.052f, 0.06f);
            c += Spot(dir, k, new Color(1f, 0.92f, 0.8f), 4f) + Spot(dir, f, new Color(0.7f, 0.8f, 1f), 2.5f) + Spot(dir, r, new Color(1f, 0.75f, 0.45f), 3f);
            // A soft light box over the turntable: what the roof and bonnet mirror.
            if (dir.Y > 0.75f && MathF.Abs(dir.X) < 0.3f && MathF.Abs(dir.Z) < 0.45f) c += new Color(0.95f, 0.93f, 0.88f);
            // The light strips round the walls, broken into bars: what the flanks mirror.
            float elevation = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
            if (MathF.Abs(elevation - 0.26f) < 0.06f && Frac(MathF.Atan2(dir.X, -dir.Z) * 3f) < 0.75f)
                c += new Color(0.98f, 0.62f, 0.1f) * 2f;
            return c;
        });
        Made[key] = cube;
        return cube;
    }

    private static Cubemap Paint(string name, Func<Vector3, Color> colourOf)
    {
        var cube = new Cubemap(Size) { name = name + " Reflection" };
        cube.Paint(colourOf);
        cube.Apply();
        return cube;
    }

    private static Color Sky(Vector3 dir, Color top, Color horizon, Color ground)
    {
        if (dir.Y >= 0f) return Color.Lerp(horizon, top, MathF.Pow(dir.Y, 0.45f));
        return Color.Lerp(horizon * 0.8f, ground * 0.7f, Mathf.Clamp01(-dir.Y * 4f));
    }

    private static Color Spot(Vector3 dir, Vector3 at, Color colour, float strength)
        => colour * (MathF.Pow(MathF.Max(Vector3.Dot(dir, at), 0f), 60f) * strength);

    /// <summary>Rows of lamps high on both sides of the road and scattered windows low down.</summary>
    private static Color CityLights(Vector3 dir)
    {
        var c = new Color(0f, 0f, 0f, 0f);
        float azimuth = MathF.Atan2(dir.X, dir.Z);
        float elevation = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        // Street lamps: soft round spots along two arcs, one each side.
        if (MathF.Abs(dir.X) > 0.3f && elevation is > 0.2f and < 0.85f)
        {
            float along = Frac(azimuth * 2.2f);
            float da = MathF.Min(along, 1f - along) / 0.07f;
            float de = (elevation - (0.52f - 0.25f * MathF.Abs(MathF.Cos(azimuth)))) / 0.06f;
            c += new Color(1f, 0.76f, 0.45f) * (2.4f * MathF.Exp(-(da * da + de * de)));
        }
        // Windows: a dotted band just above the horizon, on the buildings beside the road only.
        if (MathF.Abs(dir.X) > 0.5f && elevation is > 0.02f and < 0.28f)
        {
            float cell = MathF.Floor(azimuth * 14f) * 7.1f + MathF.Floor(elevation * 40f) * 3.3f;
            if (Frac(MathF.Sin(cell) * 43758.5f) > 0.72f) c += new Color(0.95f, 0.8f, 0.5f) * 0.3f;
        }
        return c;
    }

    private static float Frac(float v) => v - MathF.Floor(v);
}
