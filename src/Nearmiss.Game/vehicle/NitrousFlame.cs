using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Vehicle;

/// <summary>
/// A flickering flame out of each exhaust of the player car while its nitrous burns. The flames
/// are built once when the car spawns and only shown, hidden and stretched afterwards.
/// </summary>
public class NitrousFlame : Behaviour
{
    /// <summary>Sideways distance of the two exhausts from the car's middle.</summary>
    public float exhaustSpread = 0.38f;
    /// <summary>Height of the exhausts above the lowest point of the car.</summary>
    public float exhaustHeight = 0.4f;
    /// <summary>Length of a flame at rest, metres.</summary>
    public float flameLength = 0.9f;
    /// <summary>Seconds a flame outlives the burn, so a gear change does not blink it out.</summary>
    public float afterglow = 0.3f;
    [NonSerialized] public Mobr_CarControllerV3 car;
    [NonSerialized] public readonly List<GameObject> flames = new(2);
    [NonSerialized] private float _lastBurn = float.NegativeInfinity;

    // Both flames share one mesh and material, made with the first.
    [NonSerialized] private Mesh _mesh;
    [NonSerialized] private Material _material;

    protected override void OnEnable() => Zarn_PlayerHandler.OnPlayerSpawned += OnPlayerSpawned;

    protected override void OnDisable() => Zarn_PlayerHandler.OnPlayerSpawned -= OnPlayerSpawned;

    public void OnPlayerSpawned(Zarn_PlayerHandler player)
    {
        car = player.GetComponent<Mobr_CarControllerV3>();
        flames.Clear();
        if (!car) return;
        var rear = RearOf(car.transform);
        for (int side = -1; side <= 1; side += 2)
            flames.Add(Flame(car.transform, rear + new Vector3(side * exhaustSpread, 0f, 0f)));
    }

    protected override void Update()
    {
        float t = Time.time;
        if (car && car.NitrousBurning) _lastBurn = t;
        bool burning = t - _lastBurn <= afterglow;
        for (int i = 0; i < flames.Count; i++)
        {
            var flame = flames[i];
            if (!flame) continue;
            if (flame.activeSelf != burning) flame.SetActive(burning);
            if (!burning) continue;
            // Two unrelated ripples per flame, so the pair never pulses in step.
            float flicker = 0.85f + 0.12f * MathF.Sin(t * 47f + i * 1.7f) + 0.08f * MathF.Sin(t * 83f + i * 0.6f);
            flame.transform.localScale = new Vector3(1f, 1f, flicker);
        }
    }

    /// <summary>The middle of the car's tail at exhaust height, in the car's own frame, from its meshes.</summary>
    private Vector3 RearOf(Transform body)
    {
        float minZ = float.MaxValue, minY = float.MaxValue;
        // The car may still be waking, so its parts count whether or not they are active yet.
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

    private GameObject Flame(Transform body, Vector3 at)
    {
        _mesh ??= new MeshBuilder()
            // An orange tongue round a blue-white core, both tapering away from the pipe (+z is the pipe).
            .Paint(new Color(1f, 0.5f, 0.12f)).Frustum(new Vector3(0f, 0f, -flameLength * 0.5f), 0.1f, 0.015f, flameLength, -Vector3.UnitZ, 10)
            .Paint(new Color(0.55f, 0.75f, 1f)).Frustum(new Vector3(0f, 0f, -flameLength * 0.25f), 0.055f, 0.01f, flameLength * 0.5f, -Vector3.UnitZ, 10)
            .ToMesh("Nitrous Flame");
        _material ??= new Material(Shader.Find("Unlit/Additive")) { name = "Nitrous Flame" };
        var go = new GameObject("Nitrous Flame");
        go.transform.SetParent(body, false);
        go.transform.localPosition = at;
        go.AddComponent<MeshFilter>().sharedMesh = _mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = _material;
        go.SetActive(false);
        return go;
    }
}
