using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Vehicle;

/// <summary>
/// A flame out of each exhaust of the player car while its nitrous burns. The emitters are made
/// once when the car spawns and only switched on and off afterwards.
/// </summary>
public class NitrousFlame : Behaviour
{
    /// <summary>Sideways distance of the two exhausts from the car's middle.</summary>
    public float exhaustSpread = 0.38f;
    /// <summary>Height of the exhausts above the bottom of the body.</summary>
    public float exhaustHeight = 0.4f;
    [NonSerialized] public Mobr_CarControllerV3 car;
    [NonSerialized] public readonly List<ParticleSystem> flames = new(2);

    protected override void OnEnable() => Zarn_PlayerHandler.OnPlayerSpawned += OnPlayerSpawned;

    protected override void OnDisable() => Zarn_PlayerHandler.OnPlayerSpawned -= OnPlayerSpawned;

    public void OnPlayerSpawned(Zarn_PlayerHandler player)
    {
        car = player.GetComponent<Mobr_CarControllerV3>();
        flames.Clear();
        if (!car) return;
        var rear = RearOf(car.transform);
        var material = new Material(Shader.Find("Particles/Additive")) { name = "Nitrous Flame" };
        for (int side = -1; side <= 1; side += 2)
            flames.Add(Emitter(car.transform, rear + new Vector3(side * exhaustSpread, 0f, 0f), material));
    }

    protected override void Update()
    {
        bool burning = car && car.NitrousBurning;
        for (int i = 0; i < flames.Count; i++)
        {
            var flame = flames[i];
            if (!flame || flame.enableEmission == burning) continue;
            flame.enableEmission = burning;
        }
    }

    /// <summary>The middle of the car's tail at exhaust height, in the car's own frame, from its body meshes.</summary>
    private Vector3 RearOf(Transform body)
    {
        float minZ = float.MaxValue, minY = float.MaxValue;
        foreach (var filter in body.GetComponentsInChildren<MeshFilter>(true))
        {
            var mesh = filter.sharedMesh;
            if (mesh == null) continue;
            var b = mesh.bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                var local = body.InverseTransformPoint(filter.transform.TransformPoint(corner));
                minZ = MathF.Min(minZ, local.Z);
                minY = MathF.Min(minY, local.Y);
            }
        }
        if (minZ == float.MaxValue) return Vector3.Zero;
        return new Vector3(0f, minY + exhaustHeight, minZ);
    }

    private static ParticleSystem Emitter(Transform body, Vector3 at, Material material)
    {
        var go = new GameObject("Nitrous Flame");
        go.transform.SetParent(body, false);
        go.transform.localPosition = at;
        // Cones emit along their forward axis; the flame goes out behind the car.
        go.transform.localRotation = Quat.Euler(0f, 180f, 0f);
        var system = go.AddComponent<ParticleSystem>();
        var main = system.main;
        main.loop = true;
        main.playOnAwake = true;
        main.duration = 1f;
        main.maxParticles = 90;
        // Carried with the car, so the flame stays a flame at any speed.
        main.simulationSpace = ParticleSystemSimulationSpace.Local;
        main.startLifetime = new MinMaxCurve(0.12f, 0.22f);
        main.startSpeed = new MinMaxCurve(5f, 8f);
        main.startSize = new MinMaxCurve(0.22f, 0.4f);
        main.startColor = new MinMaxGradient(new Color(0.45f, 0.65f, 1f), new Color(1f, 0.6f, 0.2f));
        var emission = system.emission;
        emission.rateOverTime = 360f;
        var shape = system.shape;
        shape.enabled = true;
        shape.shapeType = ParticleSystemShapeType.Cone;
        shape.angle = 7f;
        shape.radius = 0.05f;
        var fade = system.colorOverLifetimeModule;
        fade.enabled = true;
        fade.color = new MinMaxGradient(new Color(1f, 1f, 1f, 1f), new Color(1f, 0.3f, 0.05f, 0f));
        var shrink = system.sizeOverLifetimeModule;
        shrink.enabled = true;
        shrink.size = new MinMaxCurve(1f, 0.3f);
        // The system brings its renderer along.
        (go.GetComponent<ParticleSystemRenderer>() ?? go.AddComponent<ParticleSystemRenderer>()).sharedMaterial = material;
        system.enableEmission = false;
        return system;
    }
}
