using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>
/// The player car templates: a shaped low-poly body with glass, lamps and trim, four sprung
/// wheels with their visual nodes, a rigid body with its collider, the camera and centre-of-mass
/// markers, the car controller with the car's own tuning, and the run handler.
/// </summary>
internal static class PlayerCarModels
{
    public readonly record struct CarLook(
        string name, Color paint, float length, float width, float bodyHeight, float cabinHeight,
        float cabinRear, float cabinFront, float mass, int wheelStyle, BodyKit kit,
        float topSpeed, float handling, float braking, int price, CarTuning tuning);

    /// <summary>Add-on body parts that give each car its own face.</summary>
    [Flags]
    public enum BodyKit
    {
        None = 0, Wing = 1, Stripes = 2, Scoop = 4, Splitter = 8, SideIntakes = 16, RoofLip = 32, RoofRails = 64,
    }

    /// <summary>How a car drives: what sets one apart from the next in the garage.</summary>
    public readonly record struct CarTuning(
        Mobr_CarControllerV3.WheelType layout, float rearBias, float engineTorque, float maxspeed, int gears,
        float maxEngineRPM, float steerAngle, float highSpeedSteerAngle, float brakeTorque, float comHeight);

    public static readonly CarLook[] Catalogue =
    {
        new("PlayerCar_Hatch", new Color(0.8f, 0.12f, 0.1f), 3.9f, 1.75f, 0.62f, 0.58f, -1.75f, 0.45f, 1150f, 0, BodyKit.RoofLip, 180f, 3f, 3f, 0,
            new(Mobr_CarControllerV3.WheelType.FWD, 0f, 1500f, 170f, 5, 6500f, 34f, 16f, 1800f, 0.45f)),
        new("PlayerCar_Sedan", new Color(0.12f, 0.3f, 0.75f), 4.6f, 1.8f, 0.6f, 0.52f, -1.35f, 0.75f, 1400f, 1, BodyKit.None, 205f, 4f, 4f, 15000,
            new(Mobr_CarControllerV3.WheelType.FWD, 0f, 1750f, 190f, 6, 6800f, 30f, 15f, 2200f, 0.45f)),
        new("PlayerCar_Coupe", new Color(0.92f, 0.92f, 0.9f), 4.4f, 1.82f, 0.55f, 0.45f, -1.2f, 0.55f, 1350f, 2, BodyKit.Stripes | BodyKit.Splitter, 230f, 5f, 5f, 30000,
            new(Mobr_CarControllerV3.WheelType.RWD, 100f, 1900f, 210f, 6, 7200f, 30f, 14f, 2200f, 0.42f)),
        new("PlayerCar_Muscle", new Color(0.95f, 0.72f, 0.08f), 4.8f, 1.9f, 0.62f, 0.44f, -1.5f, 0.35f, 1650f, 3, BodyKit.Wing | BodyKit.Stripes | BodyKit.Scoop, 255f, 5f, 5f, 60000,
            new(Mobr_CarControllerV3.WheelType.RWD, 100f, 2500f, 225f, 5, 6000f, 26f, 12f, 2600f, 0.45f)),
        new("PlayerCar_GT", new Color(0.08f, 0.45f, 0.25f), 4.6f, 1.92f, 0.52f, 0.42f, -1.45f, 0.2f, 1450f, 4, BodyKit.Wing | BodyKit.SideIntakes, 285f, 7f, 7f, 120000,
            new(Mobr_CarControllerV3.WheelType.BIASED, 70f, 4400f, 245f, 6, 7500f, 28f, 13f, 2400f, 0.4f)),
        new("PlayerCar_Hyper", new Color(0.45f, 0.12f, 0.7f), 4.5f, 2f, 0.46f, 0.38f, -1.1f, 0.45f, 1300f, 5, BodyKit.Wing | BodyKit.Splitter | BodyKit.SideIntakes, 330f, 9f, 9f, 250000,
            new(Mobr_CarControllerV3.WheelType.AWD, 50f, 2600f, 275f, 7, 8500f, 28f, 12f, 2300f, 0.38f)),
    };

    /// <summary>The bomb-run van: boxy and heavy, with the charge strapped to its roof.</summary>
    public static readonly CarLook BombCar =
        new("PlayerCar_BombVan", new Color(0.95f, 0.45f, 0.08f), 4.9f, 1.95f, 0.8f, 0.95f, -2.3f, 1.2f, 2000f, 0, BodyKit.RoofRails, 170f, 3f, 3f, 0,
            new(Mobr_CarControllerV3.WheelType.RWD, 100f, 2100f, 165f, 5, 5500f, 30f, 15f, 3000f, 0.55f));

    private const float RideHeight = 0.3f;
    private const float SuspensionDistance = 0.3f;
    private const float SpringTarget = 0.8f;
    /// <summary>How far a car settles on its springs at rest.</summary>
    private const float StaticSag = 0.09f;
    private const int PaintSlot = 0, DetailSlot = 1, LampSlot = 2;

    private static readonly Color Glass = new(0.1f, 0.13f, 0.18f);
    private static readonly Color Trim = new(0.09f, 0.09f, 0.1f);
    private static readonly Color Headlamp = new(1f, 0.96f, 0.85f);
    private static readonly Color Taillamp = new(0.9f, 0.06f, 0.05f);

    public static GameObject Build(CarLook look)
    {
        var root = RacingTunables.TemplateRoot(look.name);
        root.tag = "Player";
        bool bomb = look.name == BombCar.name;

        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        body.AddComponent<MeshFilter>().sharedMesh = BodyMesh(look, bomb);
        body.AddComponent<MeshRenderer>().sharedMaterials = new[]
        {
            new Material(Shader.Find("Paint")) { name = "Paint", color = look.paint },
            new Material(Shader.Standard) { name = "Details" },
            new Material(Shader.Find("Unlit")) { name = "Lamps" },
        };

        var t = look.tuning;
        var com = Node(root.transform, "COM", new Vector3(0f, t.comHeight, 0.05f));
        AddLamps(root.transform, look);
        AddCameraMarkers(root.transform, look);

        var rigid = root.AddComponent<Rigidbody>();
        rigid.mass = look.mass;
        rigid.interpolation = RigidbodyInterpolation.Interpolate;
        var box = root.AddComponent<BoxCollider>();
        float height = look.bodyHeight + look.cabinHeight;
        box.center = new Vector3(0f, RideHeight + height * 0.5f, 0f);
        box.size = new Vector3(look.width, height, look.length);

        float wheelX = look.width * 0.5f - WheelModels.Width * 0.5f;
        float wheelZ = WheelBase(look);
        var style = WheelModels.Catalogue[look.wheelStyle];
        var fl = AddWheel(root.transform, "FrontLeft", new Vector3(-wheelX, 0f, wheelZ), style, look.mass, out var flModel);
        var fr = AddWheel(root.transform, "FrontRight", new Vector3(wheelX, 0f, wheelZ), style, look.mass, out var frModel);
        var rl = AddWheel(root.transform, "RearLeft", new Vector3(-wheelX, 0f, -wheelZ), style, look.mass, out var rlModel);
        var rr = AddWheel(root.transform, "RearRight", new Vector3(wheelX, 0f, -wheelZ), style, look.mass, out var rrModel);

        // The controller wakes before the handler so the handler sees the engine's start state.
        var car = root.AddComponent<Mobr_CarControllerV3>();
        car.FrontLeftWheelCollider = fl; car.FrontLeftWheelTransform = flModel;
        car.FrontRightWheelCollider = fr; car.FrontRightWheelTransform = frModel;
        car.RearLeftWheelCollider = rl; car.RearLeftWheelTransform = rlModel;
        car.RearRightWheelCollider = rr; car.RearRightWheelTransform = rrModel;
        car.COM = com;
        car.chassis = body;
        car._wheelTypeChoise = t.layout;
        car.biasedWheelTorque = t.rearBias;
        car.engineTorque = t.engineTorque;
        car.maxspeed = t.maxspeed;
        car.totalGears = t.gears;
        car.maxEngineRPM = t.maxEngineRPM;
        car.minEngineRPM = 900f;
        car.steerAngle = t.steerAngle;
        car.highspeedsteerAngle = t.highSpeedSteerAngle;
        car.brakeTorque = t.brakeTorque;
        car.highwaySteeringHelper = look.handling;
        car.highwayBrakingHelper = look.braking;
        root.AddComponent<Zarn_PlayerHandler>();
        // Stored upgrades and paint; level 5 adds a fifth to the top speed and two steps of assists.
        var mods = root.AddComponent<Zarn_ModApplier>();
        mods.bodyRenderer = body.GetComponent<MeshRenderer>();
        mods.materialIndex = PaintSlot;
        mods.maxUpgradeSpeed = t.maxspeed * 1.2f;
        mods.maxUpgradeHandling = MathF.Min(look.handling + 2f, 10f);
        mods.maxUpgradeBrake = MathF.Min(look.braking + 2f, 10f);
        // The charge's warning lamp sits on top of the crate drawn on the roof.
        if (look.name == BombCar.name) BombRig.AddTo(root, new Vector3(0f, RideHeight + look.bodyHeight + look.cabinHeight + 0.42f, -0.4f));
        CarEffects.FitPlayerCar(root);
        return root;
    }

    private static float WheelBase(CarLook look) => look.length * 0.5f - 0.8f;

    private static Transform Node(Transform parent, string name, Vector3 localPosition)
    {
        var node = new GameObject(name).transform;
        node.SetParent(parent, false);
        node.localPosition = localPosition;
        return node;
    }

    /// <summary>
    /// A physics wheel hung at the top of its travel, springs sized so the car settles with the
    /// tyre touching the ground, and beside it the visual node the controller moves.
    /// </summary>
    private static Mobr_WheelCollider AddWheel(Transform car, string name, Vector3 groundPoint, WheelModels.WheelStyle style,
        float mass, out Transform model)
    {
        float restExtension = SpringTarget * SuspensionDistance - StaticSag;
        var holder = Node(car, name + " Wheel Collider", groundPoint + new Vector3(0f, WheelModels.Radius + restExtension, 0f));
        var wheel = holder.gameObject.AddComponent<WheelCollider>();
        wheel.radius = WheelModels.Radius;
        wheel.suspensionDistance = SuspensionDistance;
        float spring = mass * 9.81f * 0.25f / StaticSag;
        wheel.suspensionSpring = new JointSpring { spring = spring, damper = spring * 0.12f, targetPosition = SpringTarget };
        wheel.forceAppPointDistance = 0.2f;
        var kit = holder.gameObject.AddComponent<Mobr_WheelCollider>();
        kit.camber = 1.5f;

        model = Node(car, name + " Wheel", groundPoint + new Vector3(0f, WheelModels.Radius, 0f));
        WheelModels.AddVisual(model, style);
        return kit;
    }

    /// <summary>Head lamps throw light down the road; tail lamps glow red behind.</summary>
    private static void AddLamps(Transform car, CarLook look)
    {
        float l2 = look.length * 0.5f, w = look.width, y1 = RideHeight + look.bodyHeight;
        var beams = new List<Light>(2);
        foreach (float side in new[] { -1f, 1f })
        {
            var head = Node(car, side < 0 ? "Headlight Left" : "Headlight Right", new Vector3(side * w * 0.33f, y1 - 0.2f, l2 + 0.05f));
            head.localRotation = Quat.Euler(6f, 0f, 0f);
            var beam = head.gameObject.AddComponent<Light>();
            beam.type = LightType.Spot;
            beam.color = Headlamp;
            beam.intensity = 1.4f;
            beam.range = 45f;
            beam.spotAngle = 55f;
            beam.enabled = false;
            beams.Add(beam);

            var tail = Node(car, side < 0 ? "Taillight Left" : "Taillight Right", new Vector3(side * w * 0.35f, y1 - 0.15f, -l2 - 0.08f));
            var glow = tail.gameObject.AddComponent<Light>();
            glow.type = LightType.Point;
            glow.color = Taillamp;
            glow.intensity = 0.6f;
            glow.range = 4f;
        }
        car.gameObject.AddComponent<HeadlampSwitch>().beams = beams.ToArray();
    }

    /// <summary>The bonnet view sits at the driver's eye; the low chase view close behind the tail.</summary>
    private static void AddCameraMarkers(Transform car, CarLook look)
    {
        float y2 = RideHeight + look.bodyHeight + look.cabinHeight;
        Node(car, "Hood Camera", new Vector3(0f, y2 - 0.12f, look.cabinFront - 0.35f)).gameObject.AddComponent<Mobr_HoodCamera>();
        Node(car, "Wheel Camera", new Vector3(0f, y2 + 0.55f, -look.length * 0.5f - 3.6f)).gameObject.AddComponent<Mobr_WheelCamera>();
    }

    private static Mesh BodyMesh(CarLook look, bool bombCharge)
    {
        var b = new MeshBuilder();
        float l2 = look.length * 0.5f, w = look.width;
        float y0 = RideHeight, y1 = RideHeight + look.bodyHeight, y2 = y1 + look.cabinHeight;
        float wz = WheelBase(look), arch = WheelModels.Radius + 0.1f;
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

        var kit = look.kit;
        if ((kit & BodyKit.Wing) != 0)
        {
            float wingY = y1 + 0.2f, wingZ = -l2 + 0.25f;
            b.SubMesh(DetailSlot).Paint(Trim)
                .TaperedBox(new Vector3(0f, wingY, wingZ), new Vector2(w * 0.9f, 0.3f), new Vector2(w * 0.9f, 0.22f), 0.04f, -0.03f)
                .Box(new Vector3(-w * 0.3f, (wingY + y1) * 0.5f, wingZ), new Vector3(0.05f, wingY - y1, 0.1f))
                .Box(new Vector3(w * 0.3f, (wingY + y1) * 0.5f, wingZ), new Vector3(0.05f, wingY - y1, 0.1f));
        }

        if ((kit & BodyKit.Stripes) != 0)
        {
            // Twin stripes over bonnet, roof and boot, in the dark trim so they read on any paint.
            float sx = w * 0.09f;
            b.SubMesh(DetailSlot).Paint(Trim);
            foreach (float x in new[] { -sx, sx })
            {
                b.Box(new Vector3(x, y1 + 0.006f, (l2 - 0.45f + look.cabinFront) * 0.5f), new Vector3(w * 0.07f, 0.012f, l2 - 0.45f - look.cabinFront));
                b.Box(new Vector3(x, y2 + 0.052f, (roofRear + roofFront) * 0.5f), new Vector3(w * 0.07f, 0.012f, roofFront - roofRear));
                b.Box(new Vector3(x, y1 + 0.006f, (-l2 + 0.2f + look.cabinRear) * 0.5f), new Vector3(w * 0.07f, 0.012f, look.cabinRear + l2 - 0.2f));
            }
        }
        if ((kit & BodyKit.Scoop) != 0)
        {
            float z = (l2 - 0.45f + look.cabinFront) * 0.5f;
            b.SubMesh(PaintSlot).Paint(Color.white)
                .TaperedBox(new Vector3(0f, y1 + 0.06f, z), new Vector2(w * 0.34f, 0.9f), new Vector2(w * 0.28f, 0.7f), 0.12f, -0.08f);
            b.SubMesh(DetailSlot).Paint(Trim).Box(new Vector3(0f, y1 + 0.12f, z + 0.36f), new Vector3(w * 0.24f, 0.07f, 0.03f));
        }
        if ((kit & BodyKit.Splitter) != 0)
        {
            b.SubMesh(DetailSlot).Paint(Trim)
                .Box(new Vector3(0f, y0 + 0.02f, l2 + 0.08f), new Vector3(w * 0.98f, 0.04f, 0.22f))
                .Box(new Vector3(0f, y0 + 0.03f, -l2 - 0.06f), new Vector3(w * 0.7f, 0.06f, 0.16f));
        }
        if ((kit & BodyKit.SideIntakes) != 0)
        {
            // Dark intakes ahead of the rear arches.
            float z = -wz + arch + 0.35f;
            foreach (float flank in new[] { -1f, 1f })
                b.SubMesh(DetailSlot).Paint(Trim)
                    .TaperedBox(new Vector3(flank * (w * 0.5f + 0.005f), (y0 + y1) * 0.5f, z), new Vector2(0.03f, 0.55f), new Vector2(0.03f, 0.3f),
                        look.bodyHeight * 0.45f, 0.1f);
        }
        if ((kit & BodyKit.RoofLip) != 0)
        {
            b.SubMesh(PaintSlot).Paint(Color.white)
                .TaperedBox(new Vector3(0f, y2 + 0.03f, roofRear - 0.08f), new Vector2(w * 0.74f, 0.22f), new Vector2(w * 0.7f, 0.16f), 0.04f, -0.04f);
        }
        if ((kit & BodyKit.RoofRails) != 0)
        {
            b.SubMesh(DetailSlot).Paint(new Color(0.6f, 0.62f, 0.65f));
            foreach (float flank in new[] { -1f, 1f })
                b.Box(new Vector3(flank * w * 0.36f, y2 + 0.09f, (roofRear + roofFront) * 0.5f), new Vector3(0.05f, 0.05f, roofFront - roofRear - 0.1f));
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
