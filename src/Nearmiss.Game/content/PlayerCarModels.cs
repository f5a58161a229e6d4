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
        new(name: "PlayerCar_Hatch", paint: new Color(0.8f, 0.12f, 0.1f), price: 0,
            length: 3.9f, width: 1.75f, bodyHeight: 0.62f, cabinHeight: 0.58f, cabinRear: -1.75f, cabinFront: 0.45f,
            mass: 1150f, wheelStyle: 0, kit: BodyKit.RoofLip, topSpeed: 180f, handling: 3f, braking: 3f,
            tuning: new(layout: Mobr_CarControllerV3.WheelType.FWD, rearBias: 0f, engineTorque: 1500f, maxspeed: 170f, gears: 5,
                maxEngineRPM: 6500f, steerAngle: 34f, highSpeedSteerAngle: 16f, brakeTorque: 1800f, comHeight: 0.45f)),
        new(name: "PlayerCar_Sedan", paint: new Color(0.12f, 0.3f, 0.75f), price: 15000,
            length: 4.6f, width: 1.8f, bodyHeight: 0.6f, cabinHeight: 0.52f, cabinRear: -1.35f, cabinFront: 0.75f,
            mass: 1400f, wheelStyle: 1, kit: BodyKit.None, topSpeed: 205f, handling: 4f, braking: 4f,
            tuning: new(layout: Mobr_CarControllerV3.WheelType.FWD, rearBias: 0f, engineTorque: 1750f, maxspeed: 190f, gears: 6,
                maxEngineRPM: 6800f, steerAngle: 30f, highSpeedSteerAngle: 15f, brakeTorque: 2200f, comHeight: 0.45f)),
        new(name: "PlayerCar_Coupe", paint: new Color(0.92f, 0.92f, 0.9f), price: 30000,
            length: 4.4f, width: 1.82f, bodyHeight: 0.55f, cabinHeight: 0.45f, cabinRear: -1.2f, cabinFront: 0.55f,
            mass: 1350f, wheelStyle: 2, kit: BodyKit.Stripes | BodyKit.Splitter, topSpeed: 230f, handling: 5f, braking: 5f,
            tuning: new(layout: Mobr_CarControllerV3.WheelType.RWD, rearBias: 100f, engineTorque: 1900f, maxspeed: 210f, gears: 6,
                maxEngineRPM: 7200f, steerAngle: 30f, highSpeedSteerAngle: 14f, brakeTorque: 2200f, comHeight: 0.42f)),
        new(name: "PlayerCar_Muscle", paint: new Color(0.95f, 0.72f, 0.08f), price: 60000,
            length: 4.8f, width: 1.9f, bodyHeight: 0.62f, cabinHeight: 0.44f, cabinRear: -1.5f, cabinFront: 0.35f,
            mass: 1650f, wheelStyle: 3, kit: BodyKit.Wing | BodyKit.Stripes | BodyKit.Scoop, topSpeed: 255f, handling: 5f, braking: 5f,
            tuning: new(layout: Mobr_CarControllerV3.WheelType.RWD, rearBias: 100f, engineTorque: 2500f, maxspeed: 225f, gears: 5,
                maxEngineRPM: 6000f, steerAngle: 26f, highSpeedSteerAngle: 12f, brakeTorque: 2600f, comHeight: 0.45f)),
        new(name: "PlayerCar_GT", paint: new Color(0.08f, 0.45f, 0.25f), price: 120000,
            length: 4.6f, width: 1.92f, bodyHeight: 0.52f, cabinHeight: 0.42f, cabinRear: -1.45f, cabinFront: 0.2f,
            mass: 1450f, wheelStyle: 4, kit: BodyKit.Wing | BodyKit.SideIntakes, topSpeed: 285f, handling: 7f, braking: 7f,
            tuning: new(layout: Mobr_CarControllerV3.WheelType.BIASED, rearBias: 70f, engineTorque: 4400f, maxspeed: 245f, gears: 6,
                maxEngineRPM: 7500f, steerAngle: 28f, highSpeedSteerAngle: 13f, brakeTorque: 2400f, comHeight: 0.4f)),
        new(name: "PlayerCar_Hyper", paint: new Color(0.45f, 0.12f, 0.7f), price: 250000,
            length: 4.5f, width: 2f, bodyHeight: 0.46f, cabinHeight: 0.38f, cabinRear: -1.1f, cabinFront: 0.45f,
            mass: 1300f, wheelStyle: 5, kit: BodyKit.Wing | BodyKit.Splitter | BodyKit.SideIntakes, topSpeed: 330f, handling: 9f, braking: 9f,
            tuning: new(layout: Mobr_CarControllerV3.WheelType.AWD, rearBias: 50f, engineTorque: 2600f, maxspeed: 275f, gears: 7,
                maxEngineRPM: 8500f, steerAngle: 28f, highSpeedSteerAngle: 12f, brakeTorque: 2300f, comHeight: 0.38f)),
    };

    /// <summary>The bomb-run van: boxy and heavy, with the charge strapped to its roof.</summary>
    public static readonly CarLook BombCar =
        new(name: "PlayerCar_BombVan", paint: new Color(0.95f, 0.45f, 0.08f), price: 0,
            length: 4.9f, width: 1.95f, bodyHeight: 0.8f, cabinHeight: 0.95f, cabinRear: -2.3f, cabinFront: 1.2f,
            mass: 2000f, wheelStyle: 0, kit: BodyKit.RoofRails, topSpeed: 170f, handling: 3f, braking: 3f,
            tuning: new(layout: Mobr_CarControllerV3.WheelType.RWD, rearBias: 100f, engineTorque: 2100f, maxspeed: 165f, gears: 5,
                maxEngineRPM: 5500f, steerAngle: 30f, highSpeedSteerAngle: 15f, brakeTorque: 3000f, comHeight: 0.55f));

    private const float RideHeight = 0.3f;
    private const float SuspensionDistance = 0.3f;
    private const float SpringTarget = 0.8f;
    /// <summary>How far a car settles on its springs at rest.</summary>
    private const float StaticSag = 0.09f;
    private const int PaintSlot = 0, DetailSlot = 1, LampSlot = 2;
    /// <summary>Longest edge of the body mesh, metres.</summary>
    private const float DentDetail = 0.25f;
    /// <summary>How far from the collider's faces a contact point may lie (the bodies sink into each other a little).</summary>
    private const float ContactSlack = 0.1f;
    /// <summary>Widths of the glasshouse and of the roof panel's foot, as shares of the car's.</summary>
    private const float GlassWidth = 0.84f, RoofWidth = 0.8f;

    private static readonly Color Glass = new(0.1f, 0.13f, 0.18f);
    private static readonly Color Trim = new(0.09f, 0.09f, 0.1f);
    private static readonly Color Taillamp = new(0.9f, 0.06f, 0.05f);

    public static GameObject Build(CarLook look)
    {
        var root = RacingTunables.TemplateRoot(look.name);
        root.tag = "Player";
        bool bomb = look.name == BombCar.name;

        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var bodyFilter = body.AddComponent<MeshFilter>();
        body.AddComponent<MeshRenderer>().sharedMaterials = new[]
        {
            new Material(Shader.Find("Paint")) { name = "Paint", color = look.paint },
            new Material(Shader.Standard) { name = "Details" },
            new Material(Shader.Find("Unlit")) { name = "Lamps" },
        };

        var t = look.tuning;
        var com = Node(root.transform, "COM", new Vector3(0f, t.comHeight, 0.05f));
        CarLamps.AddTo(body.transform, look, RideHeight);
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
        // Fine enough that a hit bends the panels around the contact rather than a whole side.
        float dentReach = car.damageRadius + ContactSlack;
        bodyFilter.sharedMesh = MeshSubdivision.Subdivided(BodyMesh(look, bomb), DentDetail, (a, b, c) => CanShowDent(look, dentReach, a, b, c));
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
        car.deformableMeshFilters = new[] { bodyFilter };
        PlayerCarSounds.Fit(car, look.name);
        root.AddComponent<Zarn_PlayerHandler>();
        // Stored upgrades and paint; level 5 adds a fifth to the top speed and two steps of assists.
        var mods = root.AddComponent<Zarn_ModApplier>();
        mods.bodyRenderer = body.GetComponent<MeshRenderer>();
        mods.materialIndex = PaintSlot;
        mods.factoryColor = look.paint;
        mods.maxUpgradeSpeed = t.maxspeed * 1.2f;
        mods.maxUpgradeHandling = MathF.Min(look.handling + 2f, 10f);
        mods.maxUpgradeBrake = MathF.Min(look.braking + 2f, 10f);
        // The charge's warning lamp sits on top of the crate drawn on the roof.
        if (look.name == BombCar.name) BombRig.AddTo(root, new Vector3(0f, RideHeight + look.bodyHeight + look.cabinHeight + 0.42f, -0.4f));
        CarEffects.FitPlayerCar(root);
        return root;
    }

    private static float WheelBase(CarLook look) => look.length * 0.5f - 0.8f;

    /// <summary>
    /// Whether a dent can bend this triangle where a camera sees it. Dents land on the upright faces of
    /// the car's box collider (a hit from straight above or below dents nothing) and reach
    /// <paramref name="reach"/> from the contact, so the middle of the roof and bonnet never bend; faces
    /// that look down (the floor, the undersides of parts resting on others) face away from every camera.
    /// </summary>
    private static bool CanShowDent(CarLook look, float reach, Vector3 a, Vector3 b, Vector3 c)
    {
        var normal = Vector3.Cross(b - a, c - a);
        if (normal.Y < -0.5f * normal.Length()) return false;
        float w2 = look.width * 0.5f, l2 = look.length * 0.5f;
        // Distance to a face's plane is least at a corner.
        float nearest = MathF.Min(Inside(a), MathF.Min(Inside(b), Inside(c)));
        if (nearest >= reach) return false;
        // The glasshouse stands on the body's top and the roof panel lies on the glasshouse: what they cover nobody sees.
        var (beltline, roofline) = Covered(look);
        return !(beltline.Holds(a) && beltline.Holds(b) && beltline.Holds(c)) && !(roofline.Holds(a) && roofline.Holds(b) && roofline.Holds(c));

        float Inside(Vector3 p) => MathF.Min(w2 - MathF.Abs(p.X), l2 - MathF.Abs(p.Z));
    }

    /// <summary>A flat patch at one height: |x| up to a half width, z between two ends.</summary>
    private readonly record struct Patch(float y, float halfWidth, float rear, float front)
    {
        public bool Holds(Vector3 p) => MathF.Abs(p.Y - y) < 0.005f && MathF.Abs(p.X) <= halfWidth && p.Z >= rear && p.Z <= front;
    }

    /// <summary>Where the glasshouse meets the body's top, and where the roof panel meets the glasshouse's.</summary>
    private static (Patch beltline, Patch roofline) Covered(CarLook look)
    {
        var (y1, y2, roofRear, roofFront) = Cabin(look);
        return (new Patch(y1, look.width * GlassWidth * 0.49f, look.cabinRear, look.cabinFront),
            new Patch(y2, look.width * RoofWidth * 0.5f, roofRear, roofFront));
    }

    /// <summary>The glasshouse's heights and its roof's ends: raked screens front and rear.</summary>
    private static (float y1, float y2, float roofRear, float roofFront) Cabin(CarLook look)
    {
        float y1 = RideHeight + look.bodyHeight, y2 = y1 + look.cabinHeight;
        float rake = look.cabinHeight * 0.9f;
        return (y1, y2, look.cabinRear + rake * 0.6f, look.cabinFront - rake);
    }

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
        float y0 = RideHeight;
        var (y1, y2, roofRear, roofFront) = Cabin(look);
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
        Span<Vector2> cabin = stackalloc Vector2[]
        {
            new(look.cabinRear, y1), new(look.cabinFront, y1), new(roofFront, y2), new(roofRear, y2),
        };
        b.SubMesh(DetailSlot).Paint(Glass).Extrude(cabin, w * GlassWidth, Vector3.Zero, 0.05f);
        b.SubMesh(PaintSlot).Paint(Color.white)
            .TaperedBox(new Vector3(0f, y2 + 0.025f, (roofRear + roofFront) * 0.5f), new Vector2(w * RoofWidth, roofFront - roofRear + 0.06f),
                new Vector2(w * 0.76f, roofFront - roofRear), 0.05f, 0f);

        // Bumpers, grille and sills.
        b.SubMesh(DetailSlot).Paint(Trim)
            .BevelledBox(new Vector3(0f, y0 + 0.12f, l2 + 0.02f), new Vector3(w * 0.96f, 0.2f, 0.14f), 0.04f)
            .BevelledBox(new Vector3(0f, y0 + 0.12f, -l2 - 0.02f), new Vector3(w * 0.96f, 0.2f, 0.14f), 0.04f)
            .Box(new Vector3(0f, y0 + 0.3f, l2 + 0.005f), new Vector3(w * 0.42f, 0.12f, 0.04f));

        // The lamps are objects of their own; their lenses sit in a dark panel at the tail so they read against any paint.
        b.SubMesh(DetailSlot).Paint(Trim).Box(new Vector3(0f, y1 - 0.16f, -l2 - 0.005f), new Vector3(w * 0.9f, 0.14f, 0.04f));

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
