using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>
/// The traffic car templates: six kinds of vehicle built from simple shapes, each with wheels,
/// head, brake and indicator lamps, an engine loop, its own top speed and pool count.
/// </summary>
internal static class TrafficCarModels
{
    /// <summary>Body outline, proportions and behaviour of one kind of traffic vehicle.</summary>
    public sealed class Kind
    {
        public string name;
        public float length, width, height;
        public float cabinStart, cabinEnd, cabinHeight;   // along z, as fractions of the length from the rear
        public float bonnetHeight;                         // height of the body below the windows
        public float wheelRadius;
        public float[] axles;                              // wheel z positions, fractions of the length
        public float mass;
        public float topSpeed;                             // world units per second
        public int poolCount;
        public bool boxy;                                  // vans, buses and lorries: flat front
        public Color[] palette;
        public float enginePitch;
    }

    private static readonly Color[] CarPalette =
    {
        Color.Hex("#C8CCD2"), Color.Hex("#1F2B44"), Color.Hex("#7A1F24"), Color.Hex("#EDEDEA"),
        Color.Hex("#2F5D3A"), Color.Hex("#3C3F45"), Color.Hex("#A8652A"), Color.Hex("#2E6FA8"),
    };

    private static readonly Color[] WorkPalette =
    {
        Color.Hex("#F2F2EE"), Color.Hex("#D9B31E"), Color.Hex("#2C4F8F"), Color.Hex("#B33A2E"), Color.Hex("#4A6B3C"),
    };

    // A traffic car settles at 60-90 % of its kind's top speed on a free road, so these cruise at about
    // 55-115 km/h, lorries and buses slowest, a good deal below the cheapest player car. Ten of them keep
    // two or three lanes busy ahead of the player: fewer would leave the road empty, more would close it.
    public static readonly Kind[] Kinds =
    {
        new() { name = "Small Car", length = 3.7f, width = 1.68f, height = 1.45f, cabinStart = 0.18f, cabinEnd = 0.72f, cabinHeight = 0.55f, bonnetHeight = 0.82f,
                wheelRadius = 0.3f, axles = new[] { 0.17f, 0.8f }, mass = 1000f, topSpeed = 33f, poolCount = 2, palette = CarPalette, enginePitch = 1.15f },
        new() { name = "Sedan", length = 4.6f, width = 1.8f, height = 1.45f, cabinStart = 0.24f, cabinEnd = 0.68f, cabinHeight = 0.5f, bonnetHeight = 0.85f,
                wheelRadius = 0.33f, axles = new[] { 0.18f, 0.79f }, mass = 1400f, topSpeed = 35f, poolCount = 2, palette = CarPalette, enginePitch = 1f },
        new() { name = "Estate", length = 4.8f, width = 1.88f, height = 1.7f, cabinStart = 0.08f, cabinEnd = 0.7f, cabinHeight = 0.6f, bonnetHeight = 1.0f,
                wheelRadius = 0.37f, axles = new[] { 0.17f, 0.8f }, mass = 1900f, topSpeed = 34f, poolCount = 2, palette = CarPalette, enginePitch = 0.9f },
        new() { name = "Van", length = 5.4f, width = 2.0f, height = 2.35f, cabinStart = 0.0f, cabinEnd = 0.86f, cabinHeight = 1.35f, bonnetHeight = 1.0f,
                wheelRadius = 0.38f, axles = new[] { 0.15f, 0.8f }, mass = 2600f, topSpeed = 30f, poolCount = 2, boxy = true, palette = WorkPalette, enginePitch = 0.8f },
        new() { name = "Bus", length = 11.5f, width = 2.5f, height = 3.1f, cabinStart = 0.02f, cabinEnd = 0.98f, cabinHeight = 1.1f, bonnetHeight = 1.9f,
                wheelRadius = 0.5f, axles = new[] { 0.16f, 0.8f }, mass = 12000f, topSpeed = 26f, poolCount = 1, boxy = true,
                palette = new[] { Color.Hex("#D8452B"), Color.Hex("#2E7D4F"), Color.Hex("#E8C547") }, enginePitch = 0.6f },
        new() { name = "Lorry", length = 10f, width = 2.5f, height = 3.6f, cabinStart = 0.78f, cabinEnd = 1.0f, cabinHeight = 1.0f, bonnetHeight = 1.9f,
                wheelRadius = 0.52f, axles = new[] { 0.12f, 0.26f, 0.86f }, mass = 14000f, topSpeed = 25f, poolCount = 1, boxy = true, palette = WorkPalette, enginePitch = 0.55f },
    };

    /// <summary>
    /// An inactive template of one kind, ready for the traffic pool to copy; <paramref name="lampsLit"/>
    /// makes its lamp lenses glow, for roads where traffic drives with its lights on.
    /// </summary>
    public static GameObject Build(Kind kind, Transform holder, bool lampsLit)
    {
        var root = new GameObject(kind.name);
        root.SetActive(false);
        root.transform.SetParent(holder, false);

        var body = root.AddComponent<Rigidbody>();
        body.mass = kind.mass;
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(kind.width, kind.height - kind.wheelRadius * 0.6f, kind.length);
        box.center = new Vector3(0f, kind.wheelRadius * 0.6f + box.size.Y * 0.5f, 0f);

        var paint = new Material(Shader.Find("Nearmiss/Car Paint")) { name = kind.name + " Paint", color = kind.palette[0] };
        paint.SetFloat("_Glossiness", 0.7f);
        paint.SetColor("_ReflectColor", new Color(0.6f, 0.6f, 0.6f));
        var trim = new Material { name = "Trim" };
        trim.SetFloat("_Glossiness", 0.3f);
        var glass = new Material(Shader.Find("Nearmiss/Reflective Glass")) { name = "Glass", color = new Color(0.07f, 0.09f, 0.11f) };
        glass.SetFloat("_Glossiness", 0.9f);
        var lamps = new Material { name = "Lamps" };
        lamps.SetColor("_EmissionColor", lampsLit ? new Color(0.95f, 0.92f, 0.8f) : new Color(0.25f, 0.22f, 0.18f));
        var tailLamps = new Material { name = "Tail Lamps", color = new Color(0.5f, 0.5f, 0.5f) };
        tailLamps.SetColor("_EmissionColor", lampsLit ? new Color(0.85f, 0.04f, 0.02f) : new Color(0.2f, 0.02f, 0.01f));

        var shell = new GameObject("Body");
        shell.transform.SetParent(root.transform, false);
        shell.AddComponent<MeshFilter>().sharedMesh = BodyMesh(kind);
        shell.AddComponent<MeshRenderer>().sharedMaterials = new[] { paint, trim, glass, lamps, tailLamps };
        shell.AddComponent<TrafficCarPaint>().palette = kind.palette;

        var car = root.AddComponent<Zarn_TrafficCar>();
        car.bodyCollider = box;
        car.maximumSpeed = kind.topSpeed;
        car.engineSound = VehicleSounds.TrafficEngine;
        float front = kind.length * 0.5f, rear = -kind.length * 0.5f;
        float lampY = kind.boxy ? kind.wheelRadius + 0.55f : kind.bonnetHeight - 0.18f;
        car.headLights = new[]
        {
            Lamp(root, "Head Light L", new Vector3(-kind.width * 0.32f, lampY, front + 0.05f), LightType.Spot, new Color(1f, 0.95f, 0.82f), 45f),
            Lamp(root, "Head Light R", new Vector3(kind.width * 0.32f, lampY, front + 0.05f), LightType.Spot, new Color(1f, 0.95f, 0.82f), 45f),
        };
        car.brakeLights = new[]
        {
            Lamp(root, "Brake Light L", new Vector3(-kind.width * 0.36f, lampY + 0.1f, rear - 0.05f), LightType.Point, new Color(1f, 0.08f, 0.04f), 4f),
            Lamp(root, "Brake Light R", new Vector3(kind.width * 0.36f, lampY + 0.1f, rear - 0.05f), LightType.Point, new Color(1f, 0.08f, 0.04f), 4f),
        };
        car.signalLights = new[]
        {
            Lamp(root, "Signal FL", new Vector3(-kind.width * 0.48f, lampY, front), LightType.Point, new Color(1f, 0.55f, 0.05f), 3f),
            Lamp(root, "Signal FR", new Vector3(kind.width * 0.48f, lampY, front), LightType.Point, new Color(1f, 0.55f, 0.05f), 3f),
            Lamp(root, "Signal RL", new Vector3(-kind.width * 0.48f, lampY + 0.1f, rear), LightType.Point, new Color(1f, 0.55f, 0.05f), 3f),
            Lamp(root, "Signal RR", new Vector3(kind.width * 0.48f, lampY + 0.1f, rear), LightType.Point, new Color(1f, 0.55f, 0.05f), 3f),
        };
        foreach (var l in car.signalLights) l.intensity = 0f;
        CarEffects.FitTrafficCar(root, car.headLights);
        return root;
    }

    private static Light Lamp(GameObject car, string name, Vector3 at, LightType type, Color color, float range)
    {
        var go = new GameObject(name);
        go.transform.SetParent(car.transform, false);
        go.transform.localPosition = at;
        if (at.Z < 0f) go.transform.localRotation = Quat.Euler(0f, 180f, 0f);
        else go.transform.localRotation = Quat.Euler(6f, 0f, 0f);
        var l = go.AddComponent<Light>();
        l.type = type;
        l.color = color;
        l.range = range;
        l.spotAngle = 70f;
        l.intensity = 0f;
        return l;
    }

    /// <summary>Lower body, cabin with glass, bumpers, front and rear lamp lenses in five sub-meshes.</summary>
    private static Mesh BodyMesh(Kind k)
    {
        var b = new MeshBuilder();
        float halfL = k.length * 0.5f;
        float floor = k.wheelRadius * 0.55f;
        float cabinZ0 = -halfL + k.cabinStart * k.length;
        float cabinZ1 = -halfL + k.cabinEnd * k.length;

        b.SubMesh(0).Paint(Color.white);
        if (k.boxy)
        {
            b.BevelledBox(new Vector3(0f, (floor + k.bonnetHeight) * 0.5f, 0f), new Vector3(k.width, k.bonnetHeight - floor, k.length), 0.08f);
            if (k.name == "Lorry")
            {
                // Cargo box behind the cab, slightly taller and wider.
                float boxLen = k.length * 0.74f;
                b.BevelledBox(new Vector3(0f, (k.bonnetHeight + k.height) * 0.5f - 0.05f, -halfL + boxLen * 0.5f + 0.1f), new Vector3(k.width + 0.04f, k.height - k.bonnetHeight + 0.1f, boxLen), 0.05f);
                b.BevelledBox(new Vector3(0f, k.bonnetHeight + k.cabinHeight * 0.5f, (cabinZ0 + cabinZ1) * 0.5f), new Vector3(k.width * 0.96f, k.cabinHeight, cabinZ1 - cabinZ0), 0.12f);
            }
            else
            {
                b.BevelledBox(new Vector3(0f, k.bonnetHeight + k.cabinHeight * 0.5f, (cabinZ0 + cabinZ1) * 0.5f), new Vector3(k.width * 0.98f, k.cabinHeight, cabinZ1 - cabinZ0), 0.12f);
            }
        }
        else
        {
            Span<Vector2> profile = stackalloc Vector2[]
            {
                new(-halfL, floor), new(-halfL - 0.02f, k.bonnetHeight - 0.1f), new(-halfL + 0.25f, k.bonnetHeight),
                new(cabinZ1, k.bonnetHeight + 0.02f), new(halfL - 0.3f, k.bonnetHeight - 0.08f), new(halfL, k.bonnetHeight - 0.3f), new(halfL, floor),
            };
            b.Extrude(profile, k.width, Vector3.Zero, 0.07f);
            b.TaperedBox(new Vector3(0f, k.bonnetHeight + k.cabinHeight, (cabinZ0 + cabinZ1) * 0.5f - 0.05f),
                new Vector2(k.width * 0.86f, (cabinZ1 - cabinZ0) * 0.8f), new Vector2(k.width * 0.8f, (cabinZ1 - cabinZ0) * 0.62f), 0.05f, -0.05f);
        }

        b.SubMesh(1).Paint(new Color(0.07f, 0.07f, 0.08f));
        b.BevelledBox(new Vector3(0f, floor + 0.15f, halfL - 0.05f), new Vector3(k.width * 1.01f, 0.26f, 0.16f), 0.05f);
        b.BevelledBox(new Vector3(0f, floor + 0.15f, -halfL + 0.05f), new Vector3(k.width * 1.01f, 0.26f, 0.16f), 0.05f);
        b.Paint(new Color(0.04f, 0.04f, 0.04f)).Box(new Vector3(0f, floor * 0.8f, 0f), new Vector3(k.width * 0.92f, 0.12f, k.length * 0.92f));
        // Traffic wheels are seen small and in passing, their inner faces never: a plain hub and twelve sides, outer faces only.
        // They are part of the body, as a plain wheel looks the same turning or not.
        foreach (float axle in k.axles)
            foreach (float s in stackalloc[] { -1f, 1f })
                b.Paint(new Color(0.06f, 0.06f, 0.06f)).Wheel(new Vector3(s * (k.width * 0.5f - k.wheelRadius * 0.35f), k.wheelRadius, -halfL + axle * k.length),
                    k.wheelRadius, k.wheelRadius * 0.8f, new Color(0.7f, 0.71f, 0.73f), spokes: 0, segments: 12, outerSide: (int)s);

        b.SubMesh(2).Paint(Color.white);
        float glassBottom = k.bonnetHeight + 0.04f;
        float glassTop = k.boxy ? k.bonnetHeight + k.cabinHeight * 0.85f : k.bonnetHeight + k.cabinHeight - 0.02f;
        float glassZ0 = cabinZ0 + 0.08f, glassZ1 = cabinZ1 - (k.boxy ? 0.02f : 0.12f);
        if (k.boxy)
        {
            // Windscreen and a band of side windows.
            b.Box(new Vector3(0f, (glassBottom + glassTop) * 0.5f, glassZ1 + 0.01f), new Vector3(k.width * 0.86f, glassTop - glassBottom, 0.04f));
            b.Box(new Vector3(0f, (glassBottom + glassTop) * 0.5f + 0.05f, (glassZ0 + glassZ1) * 0.5f), new Vector3(k.width * 1.0f, (glassTop - glassBottom) * 0.7f, (glassZ1 - glassZ0) * 0.96f));
        }
        else
        {
            b.TaperedBox(new Vector3(0f, glassBottom, (cabinZ0 + cabinZ1) * 0.5f - 0.05f),
                new Vector2(k.width * 0.9f, cabinZ1 - cabinZ0), new Vector2(k.width * 0.82f, (cabinZ1 - cabinZ0) * 0.66f), glassTop - glassBottom, -0.05f);
        }

        b.SubMesh(3);
        float lampY = k.boxy ? k.wheelRadius + 0.55f : k.bonnetHeight - 0.18f;
        foreach (float s in new[] { -1f, 1f })
        {
            b.SubMesh(3).Paint(new Color(1f, 0.97f, 0.85f)).BevelledBox(new Vector3(s * k.width * 0.32f, lampY, halfL + 0.01f), new Vector3(k.width * 0.22f, 0.13f, 0.06f), 0.02f);
            b.Paint(new Color(1f, 0.55f, 0.08f)).Box(new Vector3(s * k.width * 0.48f, lampY, halfL - 0.05f), new Vector3(0.05f, 0.08f, 0.14f));
            b.SubMesh(4).Paint(new Color(0.85f, 0.06f, 0.04f)).BevelledBox(new Vector3(s * k.width * 0.36f, lampY + 0.1f, -halfL - 0.01f), new Vector3(k.width * 0.2f, 0.14f, 0.06f), 0.02f);
        }
        return b.ToMesh(k.name);
    }
}

/// <summary>Gives each traffic car copy its own body colour from its kind's palette.</summary>
public class TrafficCarPaint : Behaviour
{
    public Color[] palette = Array.Empty<Color>();

    protected override void Awake()
    {
        if (palette.Length == 0) return;
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        // The first material is the body paint; an instance keeps the colour to this copy.
        var mats = r.materials;
        mats[0].color = palette[GameRandom.Range(0, palette.Length)];
        r.materials = mats;
        // The copy's own paint and glass are the ones that take the scene's reflections.
        var reflections = GetComponent<Zarn_ReflectiveShaderSwitcher>();
        if (reflections != null) reflections.reflectiveMaterials = CarEffects.ReflectiveOf(mats);
    }
}
