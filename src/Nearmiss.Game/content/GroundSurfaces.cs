using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>
/// The shipped ground table. Road colliders without a material read as dry asphalt (entry 0);
/// scenes give their wet road, verges and beaches the matching material from the loaded table.
/// </summary>
internal static class GroundSurfaces
{
    public const int Asphalt = 0, WetAsphalt = 1, Grass = 2, Sand = 3;

    public static Mobr_GroundMaterials Create()
    {
        var table = new Mobr_GroundMaterials { name = "Mobr_GroundMaterials" };
        var skid = VehicleSounds.TyreSkid;
        // Loose ground hisses under a sliding tyre rather than squealing.
        var rush = VehicleSounds.Wind;
        table.frictions = new[]
        {
            Entry("Asphalt", 1f, 1f, 0.25f, 1f, Dust("Tyre Smoke", new Color(0.78f, 0.78f, 0.8f, 0.55f), 0.9f, 1.6f, -0.05f), skid),
            // Standing water: less side grip and a spray that shows at smaller slips.
            Entry("Wet Asphalt", 0.85f, 0.72f, 0.12f, 1f, Dust("Road Spray", new Color(0.82f, 0.88f, 0.95f, 0.45f), 0.5f, 0.7f, 0.6f), skid),
            // Soft ground drags the wheels and throws earth even at small slips.
            Entry("Grass", 0.7f, 0.55f, 0.1f, 6f, Dust("Grass Clods", new Color(0.33f, 0.42f, 0.18f, 0.9f), 0.18f, 0.6f, 1f), rush),
            Entry("Sand", 0.6f, 0.5f, 0.08f, 9f, Dust("Sand Dust", new Color(0.86f, 0.76f, 0.55f, 0.6f), 0.7f, 1.3f, 0.15f), rush),
        };
        return table;
    }

    /// <summary>The scene's tyre-mark builder: one dynamic mesh of darkened, see-through strips.</summary>
    public static GameObject Skidmarks()
    {
        var go = RacingTunables.TemplateRoot("Skidmarks");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().sharedMaterial =
            new Material(Shader.Find("Transparent/Skidmarks")) { name = "Skidmarks", color = new Color(0.08f, 0.08f, 0.08f, 0.85f) };
        go.AddComponent<Mobr_Skidmarks>();
        return go;
    }

    /// <summary>The physics material of a table entry, for a scene's colliders.</summary>
    public static PhysicMaterial Material(int entry) => Mobr_GroundMaterials.instance.frictions[entry].groundMaterial;

    private static Mobr_GroundMaterials.GroundMaterialFrictions Entry(string name, float forward, float sideways, float slip,
        float damp, GameObject particles, AudioClip sound) => new()
        {
            groundMaterial = new PhysicMaterial(name),
            forwardStiffness = forward,
            sidewaysStiffness = sideways,
            slip = slip,
            damp = damp,
            groundParticles = particles,
            groundSound = sound,
        };

    /// <summary>A particle template thrown up behind a slipping tyre; world space so it trails.</summary>
    private static GameObject Dust(string name, Color color, float size, float lifetime, float gravity)
    {
        var go = RacingTunables.TemplateRoot(name);
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.loop = true;
        main.playOnAwake = true;
        main.startLifetime = new MinMaxCurve(lifetime * 0.6f, lifetime);
        main.startSpeed = new MinMaxCurve(0.5f, 2f);
        main.startSize = new MinMaxCurve(size * 0.6f, size);
        main.startColor = new MinMaxGradient(color, new Color(color.r, color.g, color.b, color.a * 0.6f));
        main.gravityModifier = gravity;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        main.maxParticles = 120;
        var emission = ps.emission;
        emission.enabled = false;
        emission.rateOverTime = 40f;
        var shape = ps.shape;
        shape.shapeType = ParticleSystemShapeType.Cone;
        shape.angle = 35f;
        shape.radius = 0.15f;
        var fade = ps.colorOverLifetimeModule;
        fade.enabled = true;
        fade.color = new MinMaxGradient(color, new Color(color.r, color.g, color.b, 0f));
        var grow = ps.sizeOverLifetimeModule;
        grow.enabled = true;
        grow.size = new MinMaxCurve(1f, 2.5f);
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find("Particles/Alpha Blended")) { name = name, color = Color.white };
        return go;
    }
}
