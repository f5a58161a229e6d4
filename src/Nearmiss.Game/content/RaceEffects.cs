using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>The effect templates the tunables share: the bomb's explosion and the siren light bar.</summary>
internal static class RaceEffects
{
    /// <summary>A fireball, rolling smoke and a boom; everything plays once when the copy appears.</summary>
    public static GameObject Explosion()
    {
        var root = RacingTunables.TemplateRoot("Explosion");

        var fire = Burst(root.transform, "Fireball", Shader.Find("Particles/Additive"), 240, 0.3f);
        var fireMain = fire.main;
        fireMain.startLifetime = new MinMaxCurve(0.6f, 1.1f);
        fireMain.startSpeed = new MinMaxCurve(1.5f, 5f);
        fireMain.startSize = new MinMaxCurve(1.8f, 3.4f);
        fireMain.startColor = new MinMaxGradient(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.35f, 0.05f));
        fireMain.gravityModifier = -0.4f;
        var fireFade = fire.colorOverLifetimeModule;
        fireFade.enabled = true;
        fireFade.color = new MinMaxGradient(new Color(1f, 0.9f, 0.5f, 1f), new Color(0.6f, 0.1f, 0f, 0f));

        var smoke = Burst(root.transform, "Smoke", Shader.Find("Particles/Alpha"), 60, 0.6f);
        var smokeMain = smoke.main;
        smokeMain.startLifetime = new MinMaxCurve(2f, 3.5f);
        smokeMain.startSpeed = new MinMaxCurve(1.5f, 4f);
        smokeMain.startSize = new MinMaxCurve(2f, 3.5f);
        smokeMain.startColor = new MinMaxGradient(new Color(0.18f, 0.17f, 0.16f, 0.8f), new Color(0.35f, 0.33f, 0.3f, 0.6f));
        smokeMain.gravityModifier = -0.05f;
        var grow = smoke.sizeOverLifetimeModule;
        grow.enabled = true;
        grow.size = new MinMaxCurve(0.6f, 1.8f);
        var smokeFade = smoke.colorOverLifetimeModule;
        smokeFade.enabled = true;
        smokeFade.color = new MinMaxGradient(new Color(1f, 1f, 1f, 1f), new Color(1f, 1f, 1f, 0f));

        var boom = root.AddComponent<AudioSource>();
        boom.clip = RaceSounds.Explosion();
        boom.playOnAwake = true;
        boom.spatialBlend = 1f;
        boom.minDistance = 10f;
        boom.maxDistance = 400f;
        return root;
    }

    private static ParticleSystem Burst(Transform parent, string name, Shader shader, int count, float seconds)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0f, 0.8f, 0f);
        var system = go.AddComponent<ParticleSystem>();
        var main = system.main;
        main.duration = seconds;
        main.loop = false;
        main.playOnAwake = true;
        main.maxParticles = count;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        var emission = system.emission;
        emission.rateOverTime = count / seconds;
        var shape = system.shape;
        shape.enabled = true;
        shape.shapeType = ParticleSystemShapeType.Sphere;
        shape.radius = 0.8f;
        go.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(shader) { name = name };
        return system;
    }

    /// <summary>
    /// Flashers behind the front grille, red left and blue right; the rear copy is the same bar
    /// turned round, so it sits at the tail.
    /// </summary>
    public static GameObject Siren()
    {
        var root = RacingTunables.TemplateRoot("Siren");
        var red = new Color(1f, 0.08f, 0.06f);
        var blue = new Color(0.1f, 0.3f, 1f);
        var bar = new MeshBuilder()
            .Paint(new Color(0.1f, 0.1f, 0.11f)).Box(new Vector3(0f, 0.62f, 2f), new Vector3(0.9f, 0.1f, 0.06f))
            .Paint(red).Box(new Vector3(-0.25f, 0.62f, 2.03f), new Vector3(0.3f, 0.07f, 0.03f))
            .Paint(blue).Box(new Vector3(0.25f, 0.62f, 2.03f), new Vector3(0.3f, 0.07f, 0.03f))
            .ToMesh("Siren Bar");
        root.AddComponent<MeshFilter>().sharedMesh = bar;
        root.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit")) { name = "Siren Lamps" };
        AddFlasher(root.transform, "Siren Red", new Vector3(-0.25f, 0.62f, 2.2f), red);
        AddFlasher(root.transform, "Siren Blue", new Vector3(0.25f, 0.62f, 2.2f), blue);
        return root;
    }

    private static void AddFlasher(Transform parent, string name, Vector3 position, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = color;
        light.intensity = 2f;
        light.range = 8f;
    }
}
