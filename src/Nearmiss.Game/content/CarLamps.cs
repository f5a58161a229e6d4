using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>
/// The lamps of a player car, each its own object on the visible body: a lens that glows with the
/// lamp's light, the light itself and the lamp component that drives both. Head lamps and high
/// beams throw spot light down the road and brake and reverse lamps a short glow behind; indicators
/// and park lamps light nothing around them, their glowing lens is enough and keeps the light count down.
/// </summary>
internal static class CarLamps
{
    /// <summary>What a car's face carries beyond the lamps every car has.</summary>
    [Flags]
    public enum LampKit { None = 0, HighBeams = 1, ParkLamps = 2, RoundLamps = 4 }

    public static LampKit KitOf(string carName) => carName switch
    {
        "PlayerCar_Sedan" => LampKit.HighBeams,
        "PlayerCar_Coupe" => LampKit.ParkLamps,
        "PlayerCar_Muscle" => LampKit.HighBeams | LampKit.RoundLamps,
        "PlayerCar_GT" => LampKit.HighBeams | LampKit.ParkLamps,
        "PlayerCar_Hyper" => LampKit.ParkLamps,
        _ => LampKit.None,
    };

    // Colours above 1: lamp intensities top out at 1 and the road needs more than that.
    private static readonly Color HeadBeam = new(1.7f, 1.62f, 1.45f);
    private static readonly Color BrakeGlow = new(1f, 0.06f, 0.03f);
    private static readonly Color ReverseGlow = new(0.9f, 0.9f, 0.85f);
    private static readonly Color Amber = new(1f, 0.55f, 0.05f);

    private readonly record struct LensLook(Color body, Color glow);

    private static readonly LensLook HeadLens = new(new Color(0.62f, 0.62f, 0.6f), new Color(1.3f, 1.25f, 1.1f));
    private static readonly LensLook BrakeLens = new(new Color(0.32f, 0.03f, 0.03f), new Color(1.6f, 0.1f, 0.05f));
    private static readonly LensLook ReverseLens = new(new Color(0.55f, 0.55f, 0.55f), new Color(1.3f, 1.3f, 1.25f));
    private static readonly LensLook IndicatorLens = new(new Color(0.45f, 0.22f, 0.04f), new Color(1.5f, 0.48f, 0.02f));
    private static readonly LensLook FrontParkLens = new(new Color(0.5f, 0.5f, 0.5f), new Color(1.2f, 1.2f, 1.15f));

    /// <summary>Adds every lamp of <paramref name="look"/> under <paramref name="body"/>.</summary>
    public static void AddTo(Transform body, PlayerCarModels.CarLook look, float rideHeight)
    {
        var kit = KitOf(look.name);
        var flare = new Flare { name = "Lamp Flare", glowSize = 0.3f };
        float l2 = look.length * 0.5f, w = look.width, y1 = rideHeight + look.bodyHeight;
        float frontY = y1 - 0.2f, rearY = y1 - 0.16f, bumperY = rideHeight + 0.14f, bumperZ = -l2 - 0.102f;
        bool highBeams = (kit & LampKit.HighBeams) != 0, round = (kit & LampKit.RoundLamps) != 0;

        foreach (float side in stackalloc[] { -1f, 1f })
        {
            string s = side < 0 ? "Left" : "Right";
            var front = Quat.Euler(6f, 0f, 0f);
            var back = Quat.Euler(0f, 180f, 0f);

            // Head lamp (outboard) and, on faces that have one, the high beam beside it.
            float headX = highBeams ? w * 0.37f : w * 0.33f, headW = highBeams ? w * 0.14f : w * 0.22f;
            var head = Lamp(body, "Headlight " + s, new Vector3(side * headX, frontY, l2 + 0.02f), front, Mobr_Light.LightType.HeadLight,
                HeadLens, Lens(round, headW, 0.08f), flare);
            Beam(head, HeadBeam, 50f, 90f);
            if (highBeams)
            {
                var high = Lamp(body, "High Beam " + s, new Vector3(side * w * 0.245f, frontY, l2 + 0.02f), Quaternion.Identity,
                    Mobr_Light.LightType.HighBeamHeadLight, HeadLens, Lens(round, round ? w * 0.1f : w * 0.09f, 0.07f), flare);
                Beam(high, HeadBeam, 200f, 45f);
            }

            var brake = Lamp(body, "Brake Light " + s, new Vector3(side * w * 0.33f, rearY, -l2 - 0.05f), back, Mobr_Light.LightType.BrakeLight,
                BrakeLens, Lens(false, w * 0.2f, 0.1f), flare);
            Glow(brake, BrakeGlow, 3f, lights: true);
            // Reverse lamps sit in the bumper, leaving the middle of the tail to a siren bar.
            var reverse = Lamp(body, "Reverse Light " + s, new Vector3(side * w * 0.3f, bumperY, bumperZ), back, Mobr_Light.LightType.ReverseLight,
                ReverseLens, Lens(false, w * 0.1f, 0.06f, 0.02f), flare);
            Glow(reverse, ReverseGlow, 5f, lights: true);

            var frontIndicator = Lamp(body, "Indicator Front " + s, new Vector3(side * w * 0.47f, frontY, l2 - 0.02f), Quaternion.Identity,
                Mobr_Light.LightType.Indicator, IndicatorLens, Lens(false, 0.08f, 0.08f, 0.14f), flare);
            Glow(frontIndicator, Amber, 0f, lights: false);
            var rearIndicator = Lamp(body, "Indicator Rear " + s, new Vector3(side * w * 0.46f, rearY, -l2 - 0.05f), back,
                Mobr_Light.LightType.Indicator, IndicatorLens, Lens(false, 0.1f, 0.11f), flare);
            Glow(rearIndicator, Amber, 0f, lights: false);

            if ((kit & LampKit.ParkLamps) != 0)
            {
                var park = Lamp(body, "Park Light " + s, new Vector3(side * headX, frontY - 0.075f, l2 + 0.02f), Quaternion.Identity,
                    Mobr_Light.LightType.ParkLight, FrontParkLens, Lens(false, headW * 0.9f, 0.025f), flare);
                Glow(park, Color.white, 0f, lights: false);
                // The tail lamp: a strip over the brake lamp, lit whenever the head lamps are.
                var tail = Lamp(body, "Park Light Rear " + s, new Vector3(side * w * 0.33f, rearY + 0.06f, -l2 - 0.055f), back,
                    Mobr_Light.LightType.ParkLight, BrakeLens, Lens(false, w * 0.2f, 0.02f), flare);
                Glow(tail, BrakeGlow, 0f, lights: false);
            }
        }
    }

    private static Mesh Lens(bool round, float width, float height, float depth = 0.05f)
    {
        var b = new MeshBuilder().Paint(Color.white);
        // The lens sits just behind the lamp's origin, so the light shines from its face.
        if (round) b.Cylinder(new Vector3(0f, 0f, -depth * 0.5f), width * 0.5f, depth, Vector3.UnitZ, 14);
        else b.Box(new Vector3(0f, 0f, -depth * 0.5f), new Vector3(width, height, depth));
        return b.ToMesh("Lamp Lens");
    }

    private static Transform Lamp(Transform body, string name, Vector3 at, Quaternion rotation, Mobr_Light.LightType type,
        LensLook lens, Mesh mesh, Flare flare)
    {
        var go = new GameObject(name);
        go.transform.SetParent(body, false);
        go.transform.localPosition = at;
        go.transform.localRotation = rotation;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var material = new Material(Shader.Standard) { name = name + " Lens", color = lens.body };
        material.SetColor("_EmissionColor", lens.glow);
        material.SetFloat("_Glossiness", 0.8f);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        var lamp = go.AddComponent<Mobr_Light>();
        lamp.lightType = type;
        lamp.flare = flare;
        lamp.lens = renderer;
        return go.transform;
    }

    private static void Beam(Transform lamp, Color color, float range, float spot)
    {
        var light = lamp.gameObject.AddComponent<Light>();
        light.type = LightType.Spot;
        light.color = color;
        light.intensity = 0f;
        light.range = range;
        light.spotAngle = spot;
    }

    /// <summary>A small lamp's light: a short point glow, or none at all (it lights no layer) where the lens is enough.</summary>
    private static void Glow(Transform lamp, Color color, float range, bool lights)
    {
        var light = lamp.gameObject.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = color;
        light.intensity = 0f;
        light.range = range;
        if (!lights) light.cullingMask = 0;
    }
}
