using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.content;

/// <summary>
/// The player car templates: a shaped low-poly body with glass, lamps and trim, four wheels, a
/// rigid body with its collider, the car controller and the run handler.
/// </summary>
internal static class PlayerCarModels
{
    public readonly record struct CarLook(
        string name, Color paint, float length, float width, float bodyHeight, float cabinHeight,
        float cabinRear, float cabinFront, float mass, int wheelStyle, bool wing,
        float topSpeed, float handling, float braking, int price);

    public static readonly CarLook[] Catalogue =
    {
        new("PlayerCar_Hatch", new Color(0.8f, 0.12f, 0.1f), 3.9f, 1.75f, 0.62f, 0.58f, -1.75f, 0.45f, 1150f, 0, false, 180f, 3f, 3f, 0),
        new("PlayerCar_Sedan", new Color(0.12f, 0.3f, 0.75f), 4.6f, 1.8f, 0.6f, 0.52f, -1.35f, 0.75f, 1400f, 1, false, 205f, 4f, 4f, 15000),
        new("PlayerCar_Coupe", new Color(0.92f, 0.92f, 0.9f), 4.4f, 1.82f, 0.55f, 0.45f, -1.2f, 0.55f, 1350f, 2, false, 230f, 5f, 5f, 30000),
        new("PlayerCar_Muscle", new Color(0.95f, 0.72f, 0.08f), 4.8f, 1.9f, 0.62f, 0.44f, -1.5f, 0.35f, 1650f, 3, true, 255f, 5f, 5f, 60000),
        new("PlayerCar_GT", new Color(0.08f, 0.45f, 0.25f), 4.6f, 1.92f, 0.52f, 0.42f, -1.45f, 0.2f, 1450f, 4, true, 285f, 7f, 7f, 120000),
        new("PlayerCar_Hyper", new Color(0.45f, 0.12f, 0.7f), 4.5f, 2f, 0.46f, 0.38f, -1.1f, 0.45f, 1300f, 5, true, 330f, 9f, 9f, 250000),
    };

    /// <summary>The bomb-run van: boxy and heavy, with the charge strapped to its roof.</summary>
    public static readonly CarLook BombCar =
        new("PlayerCar_BombVan", new Color(0.95f, 0.45f, 0.08f), 4.9f, 1.95f, 0.8f, 0.95f, -2.3f, 1.2f, 2000f, 0, false, 170f, 3f, 3f, 0);

    private const float RideHeight = 0.3f;
    private const float SuspensionDistance = 0.2f;
    private const int PaintSlot = 0, DetailSlot = 1, LampSlot = 2;

    private static readonly Color Glass = new(0.1f, 0.13f, 0.18f);
    private static readonly Color Trim = new(0.09f, 0.09f, 0.1f);
    private static readonly Color Headlamp = new(1f, 0.96f, 0.85f);
    private static readonly Color Taillamp = new(0.9f, 0.06f, 0.05f);

    public static GameObject Build(CarLook look)
    {
        var root = RacingTunables.TemplateRoot(look.name);
        root.tag = "Player";

        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        body.AddComponent<MeshFilter>().sharedMesh = BodyMesh(look, look.name == BombCar.name);
        body.AddComponent<MeshRenderer>().sharedMaterials = new[]
        {
            new Material(Shader.Find("Paint")) { name = "Paint", color = look.paint },
            new Material(Shader.Standard) { name = "Details" },
            new Material(Shader.Find("Unlit")) { name = "Lamps" },
        };

        var com = new GameObject("COM");
        com.transform.SetParent(root.transform, false);
        com.transform.localPosition = new Vector3(0f, RideHeight + 0.2f, 0.1f);

        float wheelX = look.width * 0.5f - WheelModels.Width * 0.5f;
        float wheelZ = AxleOffset(look);
        var style = WheelModels.Catalogue[look.wheelStyle];
        AddWheel(root.transform, "FrontLeft", new Vector3(-wheelX, 0f, wheelZ), style);
        AddWheel(root.transform, "FrontRight", new Vector3(wheelX, 0f, wheelZ), style);
        AddWheel(root.transform, "RearLeft", new Vector3(-wheelX, 0f, -wheelZ), style);
        AddWheel(root.transform, "RearRight", new Vector3(wheelX, 0f, -wheelZ), style);

        var rigid = root.AddComponent<Rigidbody>();
        rigid.mass = look.mass;
        var box = root.AddComponent<BoxCollider>();
        float height = look.bodyHeight + look.cabinHeight;
        box.center = new Vector3(0f, RideHeight + height * 0.5f, 0f);
        box.size = new Vector3(look.width, height, look.length);

        // The controller wakes before the handler so the handler sees the engine's start state.
        root.AddComponent<Mobr_CarControllerV3>();
        root.AddComponent<Zarn_PlayerHandler>();
        return root;
    }

    /// <summary>Distance of each axle from the middle of the car.</summary>
    private static float AxleOffset(CarLook look) => look.length * 0.5f - 0.8f;

    private static void AddWheel(Transform car, string name, Vector3 groundPoint, WheelModels.WheelStyle style)
    {
        var node = new GameObject(name + " Wheel");
        node.transform.SetParent(car, false);
        node.transform.localPosition = groundPoint + new Vector3(0f, WheelModels.Radius, 0f);
        WheelModels.AddVisual(node.transform, style);

        // The physics wheel hangs its spring from above the visual wheel, half compressed at rest.
        var physical = new GameObject(name + " WheelCollider");
        physical.transform.SetParent(car, false);
        physical.transform.localPosition = groundPoint + new Vector3(0f, WheelModels.Radius + SuspensionDistance * 0.5f, 0f);
        var wheel = physical.AddComponent<WheelCollider>();
        wheel.radius = WheelModels.Radius;
        wheel.suspensionDistance = SuspensionDistance;
    }

    private static Mesh BodyMesh(CarLook look, bool bombCharge)
    {
        var b = new MeshBuilder();
        float l2 = look.length * 0.5f, w = look.width;
        float y0 = RideHeight, y1 = RideHeight + look.bodyHeight, y2 = y1 + look.cabinHeight;
        float wz = AxleOffset(look), arch = WheelModels.Radius + 0.1f;
        // Low cars keep a strip of body above the arch.
        float archTop = MathF.Min(WheelModels.Radius + arch * 0.9f, y1 - 0.1f);
        float archShoulder = WheelModels.Radius + (archTop - WheelModels.Radius) * 0.65f;

        // Side profile (z, y) of the lower body with the two wheel arches cut out of its sill.
        Span<Vector2> side = stackalloc Vector2[]
        {
            new(l2 - 0.35f, y0), new(l2, y0 + 0.1f), new(l2, y1 - 0.22f), new(l2 - 0.12f, y1 - 0.08f), new(l2 - 0.45f, y1),
            new(-l2 + 0.2f, y1), new(-l2, y1 - 0.12f), new(-l2, y0 + 0.08f), new(-l2 + 0.25f, y0),
            new(-wz - arch, y0), new(-wz - arch * 0.8f, archShoulder), new(-wz, archTop),
            new(-wz + arch * 0.8f, archShoulder), new(-wz + arch, y0),
            new(wz - arch, y0), new(wz - arch * 0.8f, archShoulder), new(wz, archTop),
            new(wz + arch * 0.8f, archShoulder), new(wz + arch, y0),
        };
        b.SubMesh(PaintSlot).Paint(Color.white).Extrude(side, w, Vector3.Zero, 0.12f);

        // Glasshouse with raked screens, then the roof panel over it.
        float rake = look.cabinHeight * 0.9f;
        float roofRear = look.cabinRear + rake * 0.6f, roofFront = look.cabinFront - rake;
        Span<Vector2> cabin = stackalloc Vector2[]
        {
            new(look.cabinRear, y1), new(look.cabinFront, y1), new(roofFront, y2), new(roofRear, y2),
        };
        b.SubMesh(DetailSlot).Paint(Glass).Extrude(cabin, w * 0.84f, Vector3.Zero, 0.05f);
        b.SubMesh(PaintSlot).Paint(Color.white)
            .TaperedBox(new Vector3(0f, y2 + 0.025f, (roofRear + roofFront) * 0.5f), new Vector2(w * 0.8f, roofFront - roofRear + 0.06f),
                new Vector2(w * 0.76f, roofFront - roofRear), 0.05f, 0f);

        // Bumpers, grille and sills.
        b.SubMesh(DetailSlot).Paint(Trim)
            .BevelledBox(new Vector3(0f, y0 + 0.12f, l2 + 0.02f), new Vector3(w * 0.96f, 0.2f, 0.14f), 0.04f)
            .BevelledBox(new Vector3(0f, y0 + 0.12f, -l2 - 0.02f), new Vector3(w * 0.96f, 0.2f, 0.14f), 0.04f)
            .Box(new Vector3(0f, y0 + 0.3f, l2 + 0.005f), new Vector3(w * 0.42f, 0.12f, 0.04f));

        // Lamps.
        float lampY = y1 - 0.2f;
        b.SubMesh(LampSlot).Paint(Headlamp)
            .Box(new Vector3(-w * 0.33f, lampY, l2 - 0.03f), new Vector3(w * 0.22f, 0.08f, 0.08f))
            .Box(new Vector3(w * 0.33f, lampY, l2 - 0.03f), new Vector3(w * 0.22f, 0.08f, 0.08f));
        // Tail lamps sit in a dark panel so they read against any paint.
        b.SubMesh(DetailSlot).Paint(Trim).Box(new Vector3(0f, y1 - 0.16f, -l2 - 0.005f), new Vector3(w * 0.9f, 0.14f, 0.04f));
        b.SubMesh(LampSlot).Paint(Taillamp)
            .Box(new Vector3(-w * 0.33f, y1 - 0.16f, -l2 - 0.02f), new Vector3(w * 0.22f, 0.1f, 0.04f))
            .Box(new Vector3(w * 0.33f, y1 - 0.16f, -l2 - 0.02f), new Vector3(w * 0.22f, 0.1f, 0.04f));

        if (look.wing)
        {
            float wingY = y1 + 0.2f, wingZ = -l2 + 0.25f;
            b.SubMesh(DetailSlot).Paint(Trim)
                .TaperedBox(new Vector3(0f, wingY, wingZ), new Vector2(w * 0.9f, 0.3f), new Vector2(w * 0.9f, 0.22f), 0.04f, -0.03f)
                .Box(new Vector3(-w * 0.3f, (wingY + y1) * 0.5f, wingZ), new Vector3(0.05f, wingY - y1, 0.1f))
                .Box(new Vector3(w * 0.3f, (wingY + y1) * 0.5f, wingZ), new Vector3(0.05f, wingY - y1, 0.1f));
        }

        if (bombCharge)
        {
            // The charge: a strapped crate with a warning lamp.
            b.SubMesh(DetailSlot).Paint(new Color(0.25f, 0.22f, 0.18f))
                .BevelledBox(new Vector3(0f, y2 + 0.2f, -0.4f), new Vector3(0.9f, 0.32f, 0.7f), 0.04f)
                .Paint(Trim).Box(new Vector3(0f, y2 + 0.2f, -0.4f), new Vector3(0.94f, 0.06f, 0.74f));
            b.SubMesh(LampSlot).Paint(Taillamp).Sphere(new Vector3(0f, y2 + 0.42f, -0.4f), 0.09f);
        }
        return b.ToMesh(look.name);
    }
}
