using System.Buffers.Binary;
using System.Globalization;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Garage;

/// <summary>
/// Carries one player car's stored modifications: loads them when the car is made (garage and race
/// alike), applies them to the controller and the paint, and writes them back on every change.
/// Keys start with the car's copy name, which the garage and the race share.
/// </summary>
public class Zarn_ModApplier : Behaviour
{
    public const int MaxLevel = 5;

    [NonSerialized] public Mobr_CarControllerV3 carController;
    [NonSerialized] public Color bodyColor;
    public MeshRenderer bodyRenderer;
    public int materialIndex;
    /// <summary>The paint the car comes in; its swatch is owned without paying.</summary>
    public Color factoryColor;
    [NonSerialized] public GameObject selectedWheel;
    [NonSerialized] public int wheelIndex;
    [NonSerialized] public bool isSirenPurchased, isSirenAttached, isNOSPurchased, isTurboPurchased;
    [NonSerialized] public GameObject attachedFrontSiren, attachedRearSiren;
    [NonSerialized] private GameObject _fittedWheel;
    [NonSerialized] private int _speedLevel, _handlingLevel, _brakeLevel;
    [NonSerialized] public float defMaxSpeed, defHandling, defMaxBrake;
    public float maxUpgradeSpeed = 220f;
    public float maxUpgradeHandling = 4f;
    public float maxUpgradeBrake = 4f;

    public int speedLevel { get => _speedLevel; set { if (value <= MaxLevel) _speedLevel = value; } }
    public int handlingLevel { get => _handlingLevel; set { if (value <= MaxLevel) _handlingLevel = value; } }
    public int brakeLevel { get => _brakeLevel; set { if (value <= MaxLevel) _brakeLevel = value; } }

    /// <summary>The car's own key prefix: its copy name.</summary>
    public string KeyPrefix => gameObject.name;

    protected override void Awake()
    {
        carController = GetComponent<Mobr_CarControllerV3>();
        defMaxSpeed = carController.maxspeed;
        defHandling = carController.highwaySteeringHelper;
        defMaxBrake = carController.highwayBrakingHelper;

        string p = KeyPrefix;
        if (Prefs.HasKey(p + "SelectedWheel"))
        {
            wheelIndex = Prefs.GetInt(p + "SelectedWheel");
            var wheels = Zarn_Wheels.Instance.wheels;
            if ((uint)wheelIndex < (uint)wheels.Count) selectedWheel = wheels[wheelIndex].wheel;
            else Log.Warning($"Stored wheel {wheelIndex} of {p} is outside the wheel catalogue; the car keeps its own wheels");
        }

        speedLevel = ClampLevel(Prefs.GetInt(p + "SpeedLevel"), p + "SpeedLevel");
        handlingLevel = ClampLevel(Prefs.GetInt(p + "HandlingLevel"), p + "HandlingLevel");
        brakeLevel = ClampLevel(Prefs.GetInt(p + "BrakeLevel"), p + "BrakeLevel");
        bodyColor = Prefs.HasKey(p + "BodyColor") ? DecodeColor(p + "BodyColor", Prefs.GetString(p + "BodyColor")) : AuthoredPaint();
        isSirenPurchased = Prefs.GetInt(p + "Siren") == 1;
        isSirenAttached = Prefs.GetInt(p + "SirenAttached") == 1;
        isNOSPurchased = Prefs.GetInt(p + "NOS") == 1;
        isTurboPurchased = Prefs.GetInt(p + "Turbo") == 1;
    }

    protected override void OnEnable()
    {
        foreach (var button in FindObjectsOfType<Zarn_ModificationUpgrade>(true)) button.applier = this;
        UpdateStats();
        CheckGroundGap();
    }

    protected override void Update()
    {
        // A car tuned past the upgrade ceiling keeps its own value as the ceiling.
        if (carController.maxspeed > maxUpgradeSpeed) maxUpgradeSpeed = carController.maxspeed;
        if (carController.highwaySteeringHelper > maxUpgradeHandling) maxUpgradeHandling = carController.highwaySteeringHelper;
        if (carController.highwayBrakingHelper > maxUpgradeBrake) maxUpgradeBrake = carController.highwayBrakingHelper;
    }

    /// <summary>Applies every modification and saves them all.</summary>
    public void UpdateStats()
    {
        carController.maxspeed = Mathf.Lerp(defMaxSpeed, maxUpgradeSpeed, _speedLevel / (float)MaxLevel);
        carController.highwaySteeringHelper = Mathf.Lerp(defHandling, maxUpgradeHandling, _handlingLevel / (float)MaxLevel);
        carController.highwayBrakingHelper = Mathf.Lerp(defMaxBrake, maxUpgradeBrake, _brakeLevel / (float)MaxLevel);

        if (!bodyRenderer) Log.Warning("Missing Body Renderer On ModApllier Component");
        else
        {
            var materials = bodyRenderer.sharedMaterials;
            if ((uint)materialIndex < (uint)materials.Length && materials[materialIndex]) materials[materialIndex].color = bodyColor;
        }

        if (isSirenPurchased && !attachedFrontSiren) CreateSiren();

        carController.useNOS = isNOSPurchased;
        carController.useTurbo = isTurboPurchased;

        string p = KeyPrefix;
        if (selectedWheel)
        {
            // Each fitting leaves the earlier copies behind, so only a new choice is fitted.
            if (_fittedWheel != selectedWheel)
            {
                ChangeWheels(carController, selectedWheel);
                _fittedWheel = selectedWheel;
                float radius = WheelRadius(selectedWheel);
                SetRadius(carController.FrontLeftWheelCollider, radius);
                SetRadius(carController.FrontRightWheelCollider, radius);
                SetRadius(carController.RearLeftWheelCollider, radius);
                SetRadius(carController.RearRightWheelCollider, radius);
            }
            Prefs.SetInt(p + "SelectedWheel", wheelIndex);
        }
        Prefs.SetInt(p + "SpeedLevel", _speedLevel);
        Prefs.SetInt(p + "HandlingLevel", _handlingLevel);
        Prefs.SetInt(p + "BrakeLevel", _brakeLevel);
        Prefs.SetString(p + "BodyColor", EncodeColor(bodyColor));
        Prefs.SetInt(p + "Siren", isSirenPurchased ? 1 : 0);
        Prefs.SetInt(p + "NOS", isNOSPurchased ? 1 : 0);
        Prefs.SetInt(p + "Turbo", isTurboPurchased ? 1 : 0);
    }

    // Unpainted cars keep the colour they were made in, so the garage's cars stay told apart;
    // the tunables' colour is for a car without a paint slot of its own.
    private Color AuthoredPaint()
    {
        var materials = bodyRenderer ? bodyRenderer.sharedMaterials : null;
        if (materials != null && (uint)materialIndex < (uint)materials.Length && materials[materialIndex]) return materials[materialIndex].color;
        return Zarn_ZarnProperties.Instance._defaultBodyColor;
    }

    public const string MissingSirenLampsError = "Vehicle is missing headlights or brakelights! In order to use sirens, you need to create at least two headlights and two brakelights for your vehicles.";

    /// <summary>
    /// Fits the siren: one bar between the head lamps and one, turned round, between the brake
    /// lamps. The bars show as the stored switch says, so a siren switched off stays off.
    /// </summary>
    public void CreateSiren()
    {
        var heads = new List<Mobr_Light>(2);
        var brakes = new List<Mobr_Light>(2);
        foreach (var lamp in GetComponentsInChildren<Mobr_Light>(true))
        {
            if (lamp.lightType == Mobr_Light.LightType.HeadLight) heads.Add(lamp);
            else if (lamp.lightType == Mobr_Light.LightType.BrakeLight) brakes.Add(lamp);
        }
        var template = Zarn_ZarnProperties.Instance.attachableSiren;
        if (heads.Count < 2 || brakes.Count < 2)
        {
            Log.Warning(MissingSirenLampsError);
            return;
        }
        if (!template || !carController.chassis)
        {
            Log.Warning($"{name}: no siren model or no body to carry it; no siren fitted");
            return;
        }
        var body = carController.chassis.transform;
        attachedFrontSiren = SirenGroup("Front Siren Lights", body);
        attachedRearSiren = SirenGroup("Rear Siren Lights", body);
        var front = Instantiate(template, transform.position, transform.rotation);
        var rear = Instantiate(template, transform.position, transform.rotation * Quat.Euler(0f, 180f, 0f));
        front.transform.SetParent(attachedFrontSiren.transform, true);
        rear.transform.SetParent(attachedRearSiren.transform, true);
        PlaceHalves(front, heads);
        PlaceHalves(rear, brakes);
        front.SetActive(true);
        rear.SetActive(true);
        attachedFrontSiren.SetActive(isSirenAttached);
        attachedRearSiren.SetActive(isSirenAttached);
    }

    private static GameObject SirenGroup(string groupName, Transform body)
    {
        var group = new GameObject(groupName);
        group.transform.SetParent(body, false);
        return group;
    }

    // The bar's two halves go to the two lamps, a quarter metre either side of the bar's middle.
    private static void PlaceHalves(GameObject bar, List<Mobr_Light> lamps)
    {
        var halves = bar.GetComponentsInChildren<MeshRenderer>(true);
        for (int i = 0; i < 2 && i < halves.Length; i++)
        {
            var piece = halves[i].transform;
            bool right = piece.localPosition.X >= 0f;
            piece.position = lamps[i].transform.position;
            var p = piece.localPosition;
            piece.localPosition = new Vector3(right ? 0.25f : -0.25f, p.Y, p.Z);
        }
    }

    /// <summary>Switches a fitted siren on or off and stores the choice.</summary>
    public void ToggleSiren()
    {
        if (!isSirenPurchased || !attachedFrontSiren) return;
        isSirenAttached = !isSirenAttached;
        attachedFrontSiren.SetActive(isSirenAttached);
        if (attachedRearSiren) attachedRearSiren.SetActive(isSirenAttached);
        Prefs.SetInt(KeyPrefix + "SirenAttached", isSirenAttached ? 1 : 0);
    }

    public void ChangeWheels(Mobr_CarControllerV3 car, GameObject wheel) => Mobr_Customization.ChangeWheels(car, wheel);

    /// <summary>Largest half extent of the wheel model's drawn parts (trails and particles aside).</summary>
    private static float WheelRadius(GameObject wheel)
    {
        bool any = false;
        var bounds = new Bounds();
        foreach (var r in wheel.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!any) { bounds = r.bounds; any = true; }
            else bounds.Encapsulate(r.bounds);
        }
        var e = bounds.extents;
        return MathF.Max(e.X, MathF.Max(e.Y, e.Z));
    }

    private static void SetRadius(Mobr_WheelCollider wheel, float radius)
    {
        if (wheel && wheel.wheelCollider != null && radius > 0f) wheel.wheelCollider.radius = radius;
    }

    /// <summary>Sets the car down on whatever lies under its first wheel, then wakes it.</summary>
    public void CheckGroundGap()
    {
        var wheel = GetComponentInChildren<WheelCollider>();
        if (wheel)
        {
            var node = wheel.transform.position;
            float gap = transform.position.Y - node.Y;
            if (GroundBelow(node, out var hit))
            {
                var p = transform.position;
                transform.position = new Vector3(p.X, hit.Y + gap + wheel.radius + wheel.suspensionDistance * 0.5f, p.Z);
            }
        }
        carController.isSleeping = false;
    }

    // The ray starts inside the car's own body, so the car's own colliders are skipped.
    private bool GroundBelow(Vector3 from, out Vector3 point)
    {
        point = default;
        float nearest = float.PositiveInfinity;
        var own = carController.rigid;
        foreach (var hit in Physics.RaycastAll(from, -Vector3.UnitY, 10f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            if (hit.collider.attachedRigidbody == own && own) continue;
            if (hit.distance < nearest) { nearest = hit.distance; point = hit.point; }
        }
        return nearest < float.PositiveInfinity;
    }

    private static int ClampLevel(int stored, string key)
    {
        if (stored is >= 0 and <= MaxLevel) return stored;
        Log.Warning($"Stored upgrade level {stored} under '{key}' is outside 0..{MaxLevel}; clamped");
        return Math.Clamp(stored, 0, MaxLevel);
    }

    // ---- stored colour: tag byte 0, then r, g, b, a as little-endian 32-bit floats, Base64 ----

    public static string EncodeColor(Color c)
    {
        Span<byte> bytes = stackalloc byte[17];
        bytes[0] = 0;
        BinaryPrimitives.WriteSingleLittleEndian(bytes[1..], c.r);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[5..], c.g);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[9..], c.b);
        BinaryPrimitives.WriteSingleLittleEndian(bytes[13..], c.a);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>Reads a stored colour; anything damaged reads as clear black, with a log line.</summary>
    public static Color DecodeColor(string key, string text)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text ?? ""); }
        catch (FormatException)
        {
            Log.Warning("Corrupt preference file for " + key);
            return new Color(0f, 0f, 0f, 0f);
        }
        if (bytes.Length == 0 || (bytes.Length - 1) % 4 != 0)
        {
            Log.Warning("Corrupt preference file for " + key);
            return new Color(0f, 0f, 0f, 0f);
        }
        if (bytes[0] != 0)
        {
            Log.Warning(key + " is not a " + TagName(bytes[0]) + " array");
            return new Color(0f, 0f, 0f, 0f);
        }
        if (bytes.Length < 17) return new Color(0f, 0f, 0f, 0f);
        return new Color(
            BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(1)),
            BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(5)),
            BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(9)),
            BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(13)));
    }

    private static string TagName(byte tag) => tag switch
    {
        0 => "float",
        1 => "int32",
        2 => "bool",
        _ => "tag " + tag.ToString(CultureInfo.InvariantCulture),
    };
}
