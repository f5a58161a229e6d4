using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Rendering;

/// <summary>Ready-made particle effects shared by scenes.</summary>
public static class ParticlePresets
{
    /// <summary>
    /// Falling rain streaks on <paramref name="go"/> (turned so its +z points down), emitted over a box of
    /// <paramref name="area"/> and simulated in world space so they fall past a moving camera.
    /// </summary>
    public static ParticleSystem Rain(GameObject go, Vector3 area, MinMaxCurve speed)
    {
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.startLifetime = 1.1f;
        main.startSpeed = speed;
        main.startSize = 0.03f;
        main.startColor = new Color(0.72f, 0.76f, 0.85f, 0.45f);
        main.maxParticles = 4000;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        var emission = ps.emission;
        emission.rateOverTime = 3000f;
        var shape = ps.shape;
        shape.shapeType = ParticleSystemShapeType.Box;
        shape.scale = area;
        renderer.renderMode = ParticleSystemRenderMode.Stretch;
        renderer.lengthScale = 1f;
        renderer.velocityScale = 0.04f;
        renderer.sharedMaterial = new Material(Shader.Find("Particles/Alpha Blended")) { name = "Rain" };
        return ps;
    }
}
