/*
 * Builds the explosion and the siren as object trees made wholly in code. Each public method takes
 * a root from RacingTunables, hangs its parts under it and returns it. The explosion gets two
 * particle systems from Burst, which sets what they share, and then tunes each one's look. The
 * siren gets two lamps from Half, whose returned lights are handed to one flasher on the root. The
 * class keeps no state between calls.
 */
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
        // A negative modifier turns gravity upside down, so the flames rise; the smoke's -0.05
        // makes it drift up far more slowly.
        fireMain.gravityModifier = -0.4f;
        var fireFade = fire.colorOverLifetimeModule;
        fireFade.enabled = true;
        fireFade.color = new MinMaxGradient(new Color(1f, 0.9f, 0.5f, 1f), new Color(0.6f, 0.1f, 0f, 0f));

        // Smoke outlives the fire: its last puffs leave at 0.6 s and live up to 3.5 s, about 4.1 s
        // in all, against 0.3 + 1.1 = 1.4 s for the fireball.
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
        // Fully positional, so the boom fades with the listener's distance from the blast; within
        // minDistance it stays at full volume.
        boom.spatialBlend = 1f;
        boom.minDistance = 10f;
        boom.maxDistance = 400f;
        return root;
    }

    private static ParticleSystem Burst(Transform parent, string name, Shader shader, int count, float seconds)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        // Raised by the same 0.8 as the emitting sphere's radius, so the lowest particles start
        // level with the root and not beneath it.
        go.transform.localPosition = new Vector3(0f, 0.8f, 0f);
        var system = go.AddComponent<ParticleSystem>();
        var main = system.main;
        main.duration = seconds;
        main.loop = false;
        main.playOnAwake = true;
        main.maxParticles = count;
        // Particles already let out stay where they are in the world, even if the root moves
        // afterwards.
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        var emission = system.emission;
        // The rate spreads the whole count over the single pass: 240 in 0.3 s is 800 a second, 60
        // in 0.6 s is 100 a second. The seconds must be above zero, as they are the divisor.
        emission.rateOverTime = count / seconds;
        var shape = system.shape;
        shape.enabled = true;
        shape.shapeType = ParticleSystemShapeType.Sphere;
        shape.radius = 0.8f;
        go.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(shader) { name = name };
        return system;
    }

    /// <summary>
    /// A light bar of two halves, red on the left and blue on the right, each with a light that
    /// reaches the road; fitting moves the halves between the car's head (or brake) lamps. The halves
    /// flash in turns while the bar is shown.
    /// </summary>
    public static GameObject Siren()
    {
        var root = RacingTunables.TemplateRoot("Siren");
        var red = Half(root.transform, "Siren Red", -0.25f, new Color(1f, 0.06f, 0.04f), new Color(0.35f, 0.03f, 0.03f), new Color(2f, 0.1f, 0.06f));
        var blue = Half(root.transform, "Siren Blue", 0.25f, new Color(0.15f, 0.3f, 1f), new Color(0.04f, 0.07f, 0.35f), new Color(0.2f, 0.45f, 2f));
        // One flasher holds both lights, which lets it keep the two halves in step with each
        // other.
        var flasher = root.AddComponent<SirenFlasher>();
        flasher.red = red;
        flasher.blue = blue;
        return root;
    }

    private static Light Half(Transform parent, string name, float x, Color light, Color lens, Color glow)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, 0.7f, 2f);
        // Submesh 0 is the housing and submesh 1 the lens in front of it. The material array below
        // must keep this order, or the lens gets the dark housing paint.
        go.AddComponent<MeshFilter>().sharedMesh = new MeshBuilder()
            .SubMesh(0).Paint(Color.white).BevelledBox(new Vector3(0f, 0f, -0.02f), new Vector3(0.27f, 0.09f, 0.05f), 0.015f)
            .SubMesh(1).Paint(Color.white).Box(new Vector3(0f, 0f, 0.008f), new Vector3(0.23f, 0.06f, 0.02f))
            .ToMesh(name);
        var lensMaterial = new Material(Shader.Standard) { name = name + " Lens", color = lens };
        lensMaterial.SetColor("_EmissionColor", glow);
        go.AddComponent<MeshRenderer>().sharedMaterials = new[] { new Material(Shader.Standard) { name = "Siren Housing", color = new Color(0.08f, 0.08f, 0.09f) }, lensMaterial };
        var lamp = go.AddComponent<Light>();
        lamp.type = LightType.Point;
        lamp.color = light;
        // The lamp starts dark; the light shows only once its intensity is raised through the
        // reference returned here.
        lamp.intensity = 0f;
        lamp.range = 11f;
        return lamp;
    }
}
