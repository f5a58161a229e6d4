/*
 * Builds a particle object configured for one short burst of stretched sparks and returns it as a
 * template. It is set up idle, neither playing on awake nor emitting, so whoever uses it has to
 * switch the emission on. Each call makes a new object and a new material.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>The spark template a car throws where its body scrapes or hits: a short burst of hot streaks.</summary>
internal static class ContactSparks
{
    public static GameObject Create()
    {
        var go = RacingTunables.TemplateRoot("Contact Sparks");
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.loop = false;
        main.playOnAwake = false;
        // At 500 sparks a second, 0.12 seconds gives about 60, which stays under the cap of 80 set
        // below; raise the cap along with either figure.
        main.duration = 0.12f;
        main.startLifetime = new MinMaxCurve(0.25f, 0.6f);
        main.startSpeed = new MinMaxCurve(4f, 11f);
        main.startSize = new MinMaxCurve(0.05f, 0.1f);
        main.startColor = new MinMaxGradient(new Color(1f, 0.95f, 0.6f, 1f), new Color(1f, 0.55f, 0.12f, 1f));
        main.gravityModifier = 1f;
        // World space leaves flying sparks where they were thrown instead of dragging them along
        // with the moving car.
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        main.maxParticles = 80;
        var emission = ps.emission;
        emission.enabled = false;
        emission.rateOverTime = 500f;
        var shape = ps.shape;
        shape.shapeType = ParticleSystemShapeType.Sphere;
        shape.radius = 0.08f;
        // Sparks cool from white-yellow to dull orange as they fly.
        var cool = ps.colorOverLifetimeModule;
        cool.enabled = true;
        // The end colour has alpha 0, so a spark fades out over its life rather than vanishing at
        // full brightness.
        cool.color = new MinMaxGradient(Color.white, new Color(1f, 0.35f, 0.05f, 0f));
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        renderer.renderMode = ParticleSystemRenderMode.Stretch;
        renderer.velocityScale = 0.05f;
        renderer.lengthScale = 1f;
        renderer.sharedMaterial = new Material(Shader.Find("Particles/Additive")) { name = "Contact Sparks", color = Color.white };
        return go;
    }
}
