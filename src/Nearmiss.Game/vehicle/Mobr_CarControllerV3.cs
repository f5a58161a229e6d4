using System.Collections;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game;

/// <summary>
/// The component on the root of every drivable car: engine, gearbox, clutch, boost, fuel and heat,
/// steering limits, brakes and assists, and the highway recoveries. Its wheels
/// (<see cref="Mobr_WheelCollider"/>) turn these values into torques each physics step.
/// </summary>
public class Mobr_CarControllerV3 : Behaviour
{
    public enum WheelType { FWD = 0, RWD = 1, AWD = 2, BIASED = 3 }
    public enum AudioType { OneSource = 0, TwoSource = 1, ThreeSource = 2, Off = 3 }
    public enum IndicatorsOn { Off = 0, Right = 1, Left = 2, All = 3 }
    public enum SteeringWheelRotateAround { XAxis = 0, YAxis = 1, ZAxis = 2 }

    /// <summary>Raised one frame end after a car became active, unless code outside drives it.</summary>
    public static event Action<Mobr_CarControllerV3> OnMobrPlayerSpawned;
    /// <summary>Raised when a car is destroyed.</summary>
    public static event Action<Mobr_CarControllerV3> OnMobrPlayerDestroyed;
    /// <summary>Raised when a car body hits something.</summary>
    public static event Action<Mobr_CarControllerV3, Collision> OnMobrPlayerCollision;

    static Mobr_CarControllerV3() => Nearmiss.Platform.Core.Engine.ResetHooks += () =>
    {
        OnMobrPlayerSpawned = null;
        OnMobrPlayerDestroyed = null;
        OnMobrPlayerCollision = null;
    };

    public const string GearZeroError = "You are trying to set your vehicle gear to 0 or below! Why you trying to do this???";

    // ---- links and layout -------------------------------------------------------------------

    [NonSerialized] public Mobr_Settings MobrSettingsInstance;
    [NonSerialized] public Rigidbody rigid;
    /// <summary>The car is at rest: wheels skip friction, skid and alignment work.</summary>
    [NonSerialized] public bool isSleeping;
    /// <summary>Driven by code outside the controller: no driver input, no gear changes of its own, no announcement.</summary>
    public bool externalController;

    public Transform FrontLeftWheelTransform;
    public Transform FrontRightWheelTransform;
    public Transform RearLeftWheelTransform;
    public Transform RearRightWheelTransform;
    public Mobr_WheelCollider FrontLeftWheelCollider;
    public Mobr_WheelCollider FrontRightWheelCollider;
    public Mobr_WheelCollider RearLeftWheelCollider;
    public Mobr_WheelCollider RearRightWheelCollider;
    [NonSerialized] public Mobr_WheelCollider[] allWheelColliders = Array.Empty<Mobr_WheelCollider>();
    public Transform[] ExtraRearWheelsTransform = Array.Empty<Transform>();
    public Mobr_WheelCollider[] ExtraRearWheelsCollider = Array.Empty<Mobr_WheelCollider>();
    public bool applyEngineTorqueToExtraRearWheelColliders = true;
    public WheelType _wheelTypeChoise = WheelType.RWD;
    /// <summary>For <see cref="WheelType.BIASED"/>: percentage of the torque sent to the rear axle.</summary>
    public float biasedWheelTorque = 100f;

    // ---- engine and limits ------------------------------------------------------------------

    /// <summary>The driver's inputs are read; cleared to freeze the driver out.</summary>
    public bool canControl = true;
    public bool engineRunning;
    /// <summary>With automatic gears, reverse and the pedal swap are left to the driver.</summary>
    public bool semiAutomaticGear;
    [NonSerialized] public bool canGoReverseNow;
    /// <summary>Torque factor over wheel speed (km/h), one curve per gear.</summary>
    [NonSerialized] public AnimationCurve[] engineTorqueCurve = Array.Empty<AnimationCurve>();
    /// <summary>Up-shift reference speed per gear, km/h.</summary>
    public float[] targetSpeedForGear;
    /// <summary>Normalising speed per gear, km/h.</summary>
    public float[] maxSpeedForGear;
    public float engineTorque = 2000f;
    public float minEngineRPM = 1000f;
    public float maxEngineRPM = 7000f;
    /// <summary>The raw RPM moves at most this × 100 per step.</summary>
    public float engineInertia = 1f;
    public bool useRevLimiter;
    public bool useClutchMarginAtFirstGear;
    [NonSerialized] public float speed;
    [NonSerialized] public float orgMaxSpeed;
    /// <summary>Top speed, km/h: no motor torque above it.</summary>
    public float maxspeed = 220f;
    /// <summary>Highway floor, km/h: below it the car drives itself forward and cannot brake.</summary>
    public float minimumSpeed = 20f;

    // ---- gearbox and clutch -----------------------------------------------------------------

    [NonSerialized] public int currentGear;
    public int totalGears = 6;
    public float gearShiftingDelay = 0.35f;
    /// <summary>Fraction of the top speed spread over the up-shift speeds.</summary>
    public float gearShiftingThreshold = 0.85f;
    /// <summary>Clutch level when pulling away in first gear at full throttle.</summary>
    public float clutchInertia = 0.25f;
    [NonSerialized] public float orgGearShiftingThreshold;
    [NonSerialized] public bool changingGear;
    public bool NGear;
    /// <summary>1 forward, -1 reverse, 0 neutral.</summary>
    [NonSerialized] public int direction = 1;
    [NonSerialized] public float launched;
    public bool autoGenerateGearCurves = true;
    public bool autoGenerateTargetSpeedsForChangingGear = true;

    // ---- fuel and heat ------------------------------------------------------------------------

    public bool useFuelConsumption;
    public float fuelTankCapacity = 62f;
    public float fuelTank = 62f;
    public float fuelConsumptionRate = 0.1f;
    public bool useEngineHeat;
    [NonSerialized] public float engineHeat = 15f;
    public float engineCoolingWaterThreshold = 60f;
    public float engineHeatRate = 1f;
    public float engineCoolRate = 1f;

    // ---- inputs and engine state --------------------------------------------------------------

    [NonSerialized] public float gasInput;
    [NonSerialized] public float brakeInput;
    [NonSerialized] public float steerInput;
    [NonSerialized] public float clutchInput;
    [NonSerialized] public float handbrakeInput;
    [NonSerialized] public float boostInput = 1f;
    [NonSerialized] public bool cutGas;
    [NonSerialized] public float idleInput;
    /// <summary>1 while the engine is supplied with fuel, 0 when stopped.</summary>
    [NonSerialized] public float fuelInput;
    /// <summary>Automatic throttle below the highway floor.</summary>
    [NonSerialized] public float minGasInput;
    /// <summary>Keyboard mode: throttle held at 1.</summary>
    public bool permanentGas;
    [NonSerialized] public float rawEngineRPM;
    [NonSerialized] public float engineRPM;

    // ---- boost --------------------------------------------------------------------------------

    /// <summary>Turbo pressure 0..30, for sound and display only.</summary>
    [NonSerialized] public float turboBoost;
    [NonSerialized] public float NoS = 100f;
    public float NoSConsumption = 25f;
    [NonSerialized] public float NoSRegenerateTime = 10f;
    public bool useNOS;
    public bool useTurbo;

    // ---- steering, brakes and assists ----------------------------------------------------------

    public Transform SteeringWheel;
    [NonSerialized] public Quaternion orgSteeringWheelRot = Quaternion.Identity;
    public SteeringWheelRotateAround steeringWheelRotateAround = SteeringWheelRotateAround.XAxis;
    public float steeringWheelAngleMultiplier = 3f;
    /// <summary>Centre-of-mass marker; the body's centre of mass follows it every step.</summary>
    public Transform COM;
    public float brakeTorque = 5000f;
    /// <summary>Current maximum road-wheel angle, degrees (recomputed every step).</summary>
    public float steerAngle = 20f;
    public float highspeedsteerAngle = 15f;
    public float highspeedsteerAngleAtspeed = 250f;
    public float antiRollFrontHorizontal = 5000f;
    public float antiRollRearHorizontal = 5000f;
    public float antiRollVertical;
    [NonSerialized] public float resetTime;
    [NonSerialized] public float orgSteerAngle;
    /// <summary>Visual body, leaned by the body-lean component.</summary>
    public GameObject chassis;
    public float chassisVerticalLean = 4f;
    public float chassisHorizontalLean = 4f;
    public bool lowBeamHeadLightsOn;
    /// <summary>High beams or horn request.</summary>
    public bool highBeamHeadLightsOn;
    public IndicatorsOn indicatorsOn = IndicatorsOn.Off;
    /// <summary>Indicator blink clock, seconds.</summary>
    [NonSerialized] public float indicatorTimer;
    [NonSerialized] public Transform velocityDirection;
    [NonSerialized] public Transform steeringDirection;
    [NonSerialized] public float velocityAngle;
    [NonSerialized] public float angle;
    [NonSerialized] public float angularVelo;
    [NonSerialized] public float oldRotation;
    public bool ABS;
    public bool TCS;
    public bool ESP;
    public bool steeringHelper = true;
    public bool tractionHelper;
    /// <summary>Forward slip at which a braked wheel is released.</summary>
    public float ABSThreshold = 0.35f;
    public float TCSStrength = 1f;
    /// <summary>Axle side-slip sum that counts as under- or oversteer.</summary>
    public float ESPThreshold = 0.25f;
    public float ESPStrength = 0.25f;
    public float steerHelperLinearVelStrength = 0.1f;
    public float steerHelperAngularVelStrength = 0.1f;
    public float tractionHelperStrength = 0.1f;
    [NonSerialized] public bool ABSAct, TCSAct, ESPAct;
    [NonSerialized] public bool overSteering, underSteering;
    [NonSerialized] public bool driftingNow;
    [NonSerialized] public float driftAngle;
    [NonSerialized] public float frontSlip, rearSlip;
    [NonSerialized] public Zarn_RoadPooling roadPooling;
    /// <summary>Highway brake assist on.</summary>
    public bool useHelpersForHighway = true;
    /// <summary>Upgradable handling level; sets the steering assist strengths.</summary>
    public float highwaySteeringHelper = 4f;
    /// <summary>Upgradable braking level: extra deceleration, m/s² per unit of brake.</summary>
    public float highwayBrakingHelper = 4f;
    /// <summary>Heading deviation, -1..1; the front wheels steer back by 20° per unit.</summary>
    [NonSerialized] public float verticalAngle;
    /// <summary>Heading deviation used at the road edges, -1..1.</summary>
    [NonSerialized] public float roadAngle;

    // ---- derived inputs ------------------------------------------------------------------------

    public bool AIController { get => externalController; set => externalController = value; }

    public Mobr_Settings MobrSettings
    {
        get
        {
            if (!MobrSettingsInstance) MobrSettingsInstance = Mobr_Settings.Instance;
            return MobrSettingsInstance;
        }
    }

    public bool runEngineAtAwake => MobrSettings.runEngineAtAwake;
    public bool autoReverse => MobrSettings.autoReverse;
    public bool automaticGear => MobrSettings.useAutomaticGear;

    private bool FullAutomatic => automaticGear && !semiAutomaticGear;

    /// <summary>Throttle as the wheels see it: cut while shifting, topped up below the floor, the brake pedal in automatic reverse.</summary>
    public float _gasInput
    {
        get
        {
            if (fuelInput <= 0.25f || changingGear || cutGas) return 0f;
            if (FullAutomatic && direction != 1) return Mathf.Clamp01(brakeInput);
            return Mathf.Clamp01(gasInput + minGasInput);
        }
        set => gasInput = value;
    }

    /// <summary>Brake as the wheels see it: none at or below the floor, the throttle pedal in automatic reverse.</summary>
    public float _brakeInput
    {
        get
        {
            if (speed <= minimumSpeed) return 0f;
            if (!FullAutomatic) return Mathf.Clamp01(brakeInput);
            if (cutGas) return 0f;
            return direction == 1 ? Mathf.Clamp01(brakeInput) : Mathf.Clamp01(gasInput);
        }
        set => brakeInput = value;
    }

    public float _handbrakeInput
    {
        get => speed >= minimumSpeed ? handbrakeInput : 0f;
        set => handbrakeInput = value;
    }

    public float _boostInput
    {
        get => useNOS && NoS > 5f && _gasInput >= 0.5f ? boostInput : 1f;
        set => boostInput = value;
    }

    /// <summary>Fuel supply; an empty tank stops the engine.</summary>
    public float _fuelInput
    {
        get
        {
            if (fuelTank > 0f) return fuelInput;
            fuelInput = 0f;
            engineRunning = false;
            return 0f;
        }
        set => fuelInput = value;
    }

    public float _steerInput { get => steerInput; set => steerInput = value; }
    public float _verticalAngle { get => verticalAngle; set => verticalAngle = value; }

    // ---- lifecycle --------------------------------------------------------------------------

    protected override void Awake()
    {
        var settings = MobrSettings;
        if (settings.overrideFixedTimeStep) Time.fixedDeltaTime = settings.fixedTimeStep;
        rigid = GetComponent<Rigidbody>();
        if (rigid == null)
        {
            Log.Error($"{name} has no rigid body; its car controller is disabled");
            enabled = false;
            return;
        }
        rigid.maxAngularVelocity = settings.maxAngularVelocity;

        allWheelColliders = GetComponentsInChildren<Mobr_WheelCollider>(true);
        if (FrontLeftWheelCollider) FrontLeftWheelCollider.wheelModel = FrontLeftWheelTransform;
        if (FrontRightWheelCollider) FrontRightWheelCollider.wheelModel = FrontRightWheelTransform;
        if (RearLeftWheelCollider) RearLeftWheelCollider.wheelModel = RearLeftWheelTransform;
        if (RearRightWheelCollider) RearRightWheelCollider.wheelModel = RearRightWheelTransform;
        for (int i = 0; i < ExtraRearWheelsCollider.Length && i < ExtraRearWheelsTransform.Length; i++)
            if (ExtraRearWheelsCollider[i]) ExtraRearWheelsCollider[i].wheelModel = ExtraRearWheelsTransform[i];

        orgSteerAngle = steerAngle;
        SetTorqueCurves();

        if (settings.runEngineAtAwake || externalController)
        {
            engineRunning = true;
            fuelInput = 1f;
        }
        if (settings.behaviorType == Mobr_Settings.BehaviorType.Zarn) ApplyZarnBehaviour();
        roadPooling = FindObjectOfType<Zarn_RoadPooling>();
    }

    /// <summary>The racing game's tuning: the kit's stock assists off, the highway ones on.</summary>
    private void ApplyZarnBehaviour()
    {
        tractionHelper = false;
        ABS = false;
        TCS = false;
        ESP = false;
        steeringHelper = true;
        steerHelperAngularVelStrength = 1f;
        antiRollFrontHorizontal = MathF.Max(antiRollFrontHorizontal, 5000f);
        antiRollRearHorizontal = MathF.Max(antiRollRearHorizontal, 5000f);
        steerAngle = Mathf.Clamp(steerAngle, 10f, 40f);
        rigid.drag = MathF.Max(rigid.drag, 0.025f);
        rigid.angularDrag = MathF.Max(rigid.angularDrag, 5f);
    }

    protected override void OnEnable()
    {
        StartCoroutine(MobrPlayerSpawned());
        currentGear = 0;
        changingGear = false;
    }

    protected override void OnDestroy() => OnMobrPlayerDestroyed?.Invoke(this);

    private IEnumerator MobrPlayerSpawned()
    {
        yield return WaitForEndOfFrame.Instance;
        if (!externalController) OnMobrPlayerSpawned?.Invoke(this);
    }

    // ---- physics step -------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        SetTorqueCurves();
        Engine();
        // Engine sounds follow here, before the gearbox.
        Gearbox();
        Clutch();
        AntiRollBars();
        DriftVariables();
        RevLimiter();
        // Turbo sound here.
        NOS();
        CheckRoadWidth();
        if (useFuelConsumption) Fuel();
        if (useEngineHeat) EngineHeat();
        if (steeringHelper) SteerHelper();
        if (tractionHelper) TractionHelper();
        if (ESP) ESPCheck();
        HighwayBrakeAssist();
        if (COM) rigid.centerOfMass = COM.parent == transform ? COM.localPosition : transform.InverseTransformPoint(COM.position);
        float strength = Mathf.Lerp(-0.3f, 1f, highwaySteeringHelper / 10f);
        steerHelperLinearVelStrength = strength;
        steerHelperAngularVelStrength = strength;
    }

    /// <summary>Gear speeds every step; the torque curves again when the top speed or shift threshold changed.</summary>
    public void SetTorqueCurves()
    {
        if (totalGears < 1)
        {
            Log.Error(GearZeroError);
            totalGears = 1;
        }
        int n = totalGears;
        float v = maxspeed;
        if (maxSpeedForGear == null || maxSpeedForGear.Length != n) maxSpeedForGear = new float[n];
        if (targetSpeedForGear == null || targetSpeedForGear.Length != n - 1) targetSpeedForGear = new float[n - 1];
        for (int i = 0; i < n; i++) maxSpeedForGear[i] = Mathf.Lerp(0f, 1.1f * v, (i + 1) / (float)n);
        if (autoGenerateTargetSpeedsForChangingGear)
            for (int i = 0; i < n - 1; i++)
                targetSpeedForGear[i] = Mathf.Lerp(0f, v * Mathf.Lerp(0f, 1f, gearShiftingThreshold), (i + 1) / (float)n);

        bool stale = orgMaxSpeed != v || orgGearShiftingThreshold != gearShiftingThreshold || engineTorqueCurve.Length != n;
        if (!autoGenerateGearCurves || !stale) return;
        var curves = new AnimationCurve[n];
        for (int i = 0; i < n; i++)
        {
            var c = new AnimationCurve();
            if (i == 0)
            {
                c.AddKey(0f, 2f);
                c.AddKey(maxSpeedForGear[0] / 5f, 2.5f);
                c.AddKey(maxSpeedForGear[0], 0f);
            }
            else
            {
                float top = Mathf.Lerp(0f, v, (i + 1) / (float)n);
                c.AddKey(0f, Mathf.Lerp(1f, 0.05f, (i + 1) / (float)n));
                c.AddKey(Mathf.Lerp(0f, v / 2f, i / (float)n), Mathf.Lerp(1f, 0.5f, i / (float)n));
                c.AddKey(top, 0.15f);
                c.AddKey(2f * top, -3f);
            }
            curves[i] = c;
        }
        engineTorqueCurve = curves;
        orgMaxSpeed = v;
        orgGearShiftingThreshold = gearShiftingThreshold;
        // New curves put the car back in first gear.
        currentGear = 0;
    }

    /// <summary>Up-shift speed of a gear; a one-gear box shifts nowhere, so its own top speed stands in.</summary>
    private float TargetSpeed(int gear) => targetSpeedForGear.Length > 0 ? targetSpeedForGear[gear] : maxSpeedForGear[0];

    private void Engine()
    {
        float step = Time.fixedDeltaTime;
        speed = rigid.velocity.Length() * 3.6f;
        steerAngle = Mathf.Lerp(orgSteerAngle, highspeedsteerAngle, speed / highspeedsteerAngleAtspeed);
        isSleeping = rigid.velocity.Length() < 0.01f && MathF.Abs(steerInput) < 0.01f && MathF.Abs(_gasInput) < 0.01f
                     && rigid.angularVelocity.Length() < 0.01f;

        var left = _wheelTypeChoise == WheelType.FWD ? FrontLeftWheelCollider : RearLeftWheelCollider;
        var right = _wheelTypeChoise == WheelType.FWD ? FrontRightWheelCollider : RearRightWheelCollider;
        float wheelSpeed = left && right ? (left.wheelRPMToSpeed + right.wheelRPMToSpeed) * direction * 0.5f : 0f;
        float wheelShare = Mathf.Lerp(0f, 1f, (1f - clutchInput) * wheelSpeed / maxSpeedForGear[currentGear]);
        float demand = Mathf.Clamp01(wheelShare + _gasInput * clutchInput + idleInput);
        float ceiling = 1.1f * maxEngineRPM;
        rawEngineRPM = Mathf.Clamp(Mathf.MoveTowards(rawEngineRPM, ceiling * demand, engineInertia * 100f), 0f, ceiling);
        rawEngineRPM *= _fuelInput;
        engineRPM = Mathf.Lerp(engineRPM, rawEngineRPM, Mathf.Lerp(5f * step, 50f * step, rawEngineRPM / maxEngineRPM));

        if (autoReverse) canGoReverseNow = true;
        else if (_brakeInput < 0.5f && speed < 5f) canGoReverseNow = true;
        else if (_brakeInput > 0f && ForwardVelocity > 1f) canGoReverseNow = false;
    }

    /// <summary>Velocity along the car's own forward axis, m/s.</summary>
    private float ForwardVelocity => transform.InverseTransformDirection(rigid.velocity).Z;

    private void Gearbox()
    {
        if (externalController || !automaticGear) return;
        float forward = ForwardVelocity;
        if (brakeInput > 0.9f && forward < 1f && canGoReverseNow && !semiAutomaticGear && !changingGear && direction != -1)
            StartCoroutine(ChangeGear(-1));
        else if (brakeInput < 0.1f && forward > -1f && direction == -1 && !changingGear && !semiAutomaticGear)
            StartCoroutine(ChangeGear(0));

        if (currentGear < totalGears - 1 && !changingGear && speed >= 0.9f * TargetSpeed(currentGear)
            && FrontLeftWheelCollider && FrontLeftWheelCollider.wheelCollider.rpm > 0f && !(semiAutomaticGear && direction == -1))
            StartCoroutine(ChangeGear(currentGear + 1));
        if (currentGear > 0 && !changingGear && speed < 0.7f * TargetSpeed(currentGear - 1) && direction != -1)
            StartCoroutine(ChangeGear(currentGear - 1));
    }

    /// <summary>A gear change: clutch open and throttle cut for the shifting delay; -1 engages reverse.</summary>
    public IEnumerator ChangeGear(int gear)
    {
        changingGear = true;
        if (MobrSettings.useTelemetry) Log.Info("Shifted to: " + gear);
        // The shift one-shot belongs here, before the wait.
        yield return new WaitForSeconds(gearShiftingDelay);
        if (gear == -1)
        {
            currentGear = 0;
            direction = NGear ? 0 : -1;
        }
        else
        {
            currentGear = Math.Clamp(gear, 0, totalGears - 1);
            direction = NGear ? 0 : 1;
        }
        changingGear = false;
    }

    public void GearShiftUp()
    {
        if (currentGear >= totalGears - 1 || changingGear) return;
        StartCoroutine(ChangeGear(direction == -1 ? 0 : currentGear + 1));
    }

    public void GearShiftDown() => StartCoroutine(ChangeGear(currentGear - 1));

    private void Clutch()
    {
        float step = Time.fixedDeltaTime;
        if (engineRunning)
        {
            idleInput = Mathf.Lerp(1f, 0f, engineRPM / minEngineRPM);
            minGasInput = Mathf.Clamp(Mathf.Lerp(3f, 0f, speed / minimumSpeed), 0f, 1f);
        }
        else
        {
            idleInput = 0f;
            minGasInput = 0f;
        }

        float target;
        if (currentGear == 0)
        {
            if (useClutchMarginAtFirstGear && launched < 0.25f) target = speed > 0f ? 1f / speed : 1f;
            else
            {
                float rear = RearLeftWheelCollider && RearRightWheelCollider
                    ? (RearLeftWheelCollider.wheelRPMToSpeed + RearRightWheelCollider.wheelRPMToSpeed) * 0.5f : 0f;
                target = Mathf.Lerp(1f, Mathf.Lerp(clutchInertia, 0f, rear / TargetSpeed(0)), MathF.Abs(_gasInput));
            }
        }
        else target = changingGear ? 1f : 0f;

        clutchInput = Mathf.Lerp(clutchInput, target, 5f * step);
        if (cutGas || (speed >= minimumSpeed && handbrakeInput >= 0.1f)) clutchInput = 1f;
        if (NGear) clutchInput = 1f;
        clutchInput = Mathf.Clamp01(clutchInput);
    }

    private void AntiRollBars()
    {
        float fl = Travel(FrontLeftWheelCollider, out bool gFL), fr = Travel(FrontRightWheelCollider, out bool gFR);
        float rl = Travel(RearLeftWheelCollider, out bool gRL), rr = Travel(RearRightWheelCollider, out bool gRR);
        AntiRoll(FrontLeftWheelCollider, gFL, FrontRightWheelCollider, gFR, (fl - fr) * antiRollFrontHorizontal);
        AntiRoll(RearLeftWheelCollider, gRL, RearRightWheelCollider, gRR, (rl - rr) * antiRollRearHorizontal);
        AntiRoll(FrontLeftWheelCollider, gFL, RearLeftWheelCollider, gRL, (fl - rl) * antiRollVertical);
        AntiRoll(FrontRightWheelCollider, gFR, RearRightWheelCollider, gRR, (fr - rr) * antiRollVertical);
    }

    /// <summary>Suspension travel 0 (compressed) .. 1 (extended); 1 in the air.</summary>
    private static float Travel(Mobr_WheelCollider wheel, out bool grounded)
    {
        grounded = false;
        if (!wheel) return 1f;
        var wc = wheel.wheelCollider;
        if (!wc.GetGroundHit(out var hit)) return 1f;
        grounded = true;
        float distance = wc.suspensionDistance;
        if (distance <= 0f) return 1f;
        return (-wheel.transform.InverseTransformPoint(hit.point).Y - wc.radius) / distance;
    }

    private void AntiRoll(Mobr_WheelCollider a, bool groundedA, Mobr_WheelCollider b, bool groundedB, float force)
    {
        if (force == 0f) return;
        if (groundedA) rigid.AddForceAtPosition(a.transform.up * -force, a.transform.position);
        if (groundedB) rigid.AddForceAtPosition(b.transform.up * force, b.transform.position);
    }

    private void DriftVariables()
    {
        float s = 0f;
        if (RearRightWheelCollider && RearRightWheelCollider.wheelCollider.GetGroundHit(out var hit)) s = hit.sidewaysSlip;
        driftingNow = MathF.Abs(s) > 0.25f;
        driftAngle = speed > 10f ? s * 0.75f : 0f;
    }

    internal void RevLimiter()
    {
        if (useRevLimiter && engineRPM >= maxEngineRPM) cutGas = true;
        else if (engineRPM < 0.95f * maxEngineRPM) cutGas = false;
    }

    private void NOS()
    {
        if (!useNOS) return;
        float step = Time.fixedDeltaTime;
        // The nitrous and blow-off sounds start and stop with these two branches.
        if (boostInput > 1.5f && _gasInput >= 0.8f && NoS > 5f)
        {
            NoS -= NoSConsumption * step;
            NoSRegenerateTime = 0f;
        }
        else
        {
            if (NoS < 100f && NoSRegenerateTime > 3f) NoS += NoSConsumption / 1.5f * step;
            NoSRegenerateTime += step;
        }
    }

    /// <summary>Puts a car that stalled or left the road back on it, facing along the road.</summary>
    private void CheckRoadWidth()
    {
        if (!roadPooling || rigid.isKinematic) return;
        var run = Zarn_GamePlayHandler.Instance;
        if (run && !run.gameStarted) return;
        roadAngle = HeadingIndicator(30f, false);
        var p = transform.position;
        if (speed >= 10f && MathF.Abs(p.X) <= 10f && MathF.Abs(p.Y) <= 10f) return;
        rigid.position = new Vector3(0f, 2f, p.Z + 10f);
        rigid.rotation = Quaternion.Identity;
        transform.SetPositionAndRotation(new Vector3(0f, 2f, p.Z + 10f), Quaternion.Identity);
        rigid.angularVelocity = Vector3.Zero;
        rigid.velocity = new Vector3(0f, 0f, minimumSpeed * 0.5f);
    }

    /// <summary>Tilt-and-heading deviation over a span of degrees; negative when the car yaws right.</summary>
    private float HeadingIndicator(float span, bool closedRight)
    {
        var rotation = transform.rotation;
        float a = Quat.Angle(rotation, Quaternion.Identity);
        float yaw = Quat.ToEuler(rotation).Y;
        bool right = closedRight ? yaw >= 0f && yaw <= 180f : yaw > 0f && yaw < 180f;
        return Mathf.Clamp(a / (right ? -span : span), -1f, 1f);
    }

    private void Fuel()
    {
        fuelTank += engineRPM / -10000f * fuelConsumptionRate * Time.fixedDeltaTime;
        fuelTank = Mathf.Clamp(fuelTank, 0f, fuelTankCapacity);
    }

    private void EngineHeat()
    {
        float step = Time.fixedDeltaTime;
        engineHeat += engineRPM / 10000f * engineHeatRate * step;
        if (engineHeat > engineCoolingWaterThreshold) engineHeat -= engineCoolRate * step;
        engineHeat += engineCoolRate / -10f * step;
        engineHeat = Mathf.Clamp(engineHeat, 15f, 120f);
    }

    /// <summary>Turns the car toward where its front wheels point and lets the velocity follow the heading.</summary>
    private void SteerHelper()
    {
        if (!steeringDirection || !velocityDirection)
        {
            if (!steeringDirection) steeringDirection = DirectionNode("Steering Direction", new Vector3(1f, 2f, 0f));
            if (!velocityDirection) velocityDirection = DirectionNode("Velocity Direction", new Vector3(-1f, 2f, 0f));
            return;
        }
        float step = Time.fixedDeltaTime;
        var v = transform.InverseTransformDirection(rigid.velocity);
        velocityAngle = rigid.angularVelocity.Y * Mathf.Clamp(v.Z, -1f, 1f) * 57.29578f;
        velocityDirection.localRotation = Quat.Lerp(velocityDirection.localRotation,
            Quat.AngleAxis(Mathf.Clamp(velocityAngle, -100f, 100f), Vector3.UnitY), 20f * step);
        float steer = FrontLeftWheelCollider ? FrontLeftWheelCollider.wheelCollider.steerAngle : 0f;
        steeringDirection.localRotation = Quat.AngleAxis(steer, Vector3.UnitY);

        // Both nodes hang from the car, so their local turns compare directly.
        float sign = steeringDirection.localRotation.Y > velocityDirection.localRotation.Y ? 1f : -1f;
        float between = Quat.Angle(steeringDirection.rotation, velocityDirection.rotation);
        rigid.AddRelativeTorque(Vector3.UnitY * (steerHelperAngularVelStrength * sign * between * Mathf.Clamp(v.Z, -200f, 200f) / 10000f),
            ForceMode.VelocityChange);

        float yaw = transform.eulerAngles.Y;
        if (MathF.Abs(oldRotation - yaw) < 10f)
        {
            var turn = Quat.AngleAxis((yaw - oldRotation) * steerHelperLinearVelStrength * 0.5f, Vector3.UnitY);
            rigid.velocity = Vector3.Transform(rigid.velocity, turn);
        }
        oldRotation = yaw;
    }

    private Transform DirectionNode(string nodeName, Vector3 localPosition)
    {
        var node = new GameObject(nodeName).transform;
        node.SetParent(transform, false);
        node.localPosition = localPosition;
        node.localScale = new Vector3(0.1f, 0.1f, 3f);
        return node;
    }

    /// <summary>Eases the side grip of a front wheel that steers against a slide.</summary>
    private void TractionHelper()
    {
        var up = transform.up;
        var v = Vec3.Normalized(rigid.velocity - up * Vector3.Dot(rigid.velocity, up));
        angle = -MathF.Asin(Mathf.Clamp(Vector3.Dot(Vector3.Cross(transform.forward, v), up), -1f, 1f));
        angularVelo = rigid.angularVelocity.Y;
        HelpTraction(FrontLeftWheelCollider);
        HelpTraction(FrontRightWheelCollider);
    }

    private void HelpTraction(Mobr_WheelCollider wheel)
    {
        if (!wheel) return;
        wheel.tractionHelpedSidewaysStiffness = angle * wheel.wheelCollider.steerAngle < 0f
            ? 1f - Mathf.Clamp01(tractionHelperStrength * MathF.Abs(angularVelo))
            : 1f;
    }

    private void ESPCheck()
    {
        frontSlip = SideSlip(FrontLeftWheelCollider) + SideSlip(FrontRightWheelCollider);
        rearSlip = SideSlip(RearLeftWheelCollider) + SideSlip(RearRightWheelCollider);
        overSteering = MathF.Abs(frontSlip) >= ESPThreshold;
        underSteering = MathF.Abs(rearSlip) >= ESPThreshold;
        ESPAct = overSteering || underSteering;
    }

    private static float SideSlip(Mobr_WheelCollider wheel)
    {
        if (!wheel) return 0f;
        wheel.wheelCollider.GetGroundHit(out var hit);
        return hit.sidewaysSlip;
    }

    /// <summary>On the highway the brake pedal also slows the car along the road, whatever its heading.</summary>
    private void HighwayBrakeAssist()
    {
        if (!useHelpersForHighway || !roadPooling || speed <= minimumSpeed) return;
        rigid.AddForce(-Vector3.UnitZ * (brakeInput * highwayBrakingHelper), ForceMode.Acceleration);
    }

    // ---- frame ----------------------------------------------------------------------------------

    protected override void Update()
    {
        if (canControl && !externalController) Inputs();
        // Engine and other car sounds follow the inputs here.
        ResetCar();
        SteeringWheelVisual();
        indicatorTimer += Time.deltaTime;
        launched = Mathf.Clamp01(_gasInput >= 0.1f ? launched + _gasInput * Time.deltaTime : launched - Time.deltaTime);
        verticalAngle = HeadingIndicator(20f, true);
    }

    /// <summary>Keyboard driving; with on-screen controls only the permanent throttle applies.</summary>
    private void Inputs()
    {
        var s = MobrSettings;
        if (s.controllerType == Mobr_Settings.ControllerType.Keyboard)
        {
            float vertical = Input.GetAxis(s.verticalInput);
            gasInput = vertical;
            brakeInput = Mathf.Clamp01(-vertical);
            handbrakeInput = Input.GetKey(s.handbrakeKB) ? 1f : 0f;
            steerInput = Input.GetAxis(s.horizontalInput);
            boostInput = Input.GetKey(s.boostKB) ? 2.5f : 1f;

            if (Input.GetKeyDown(s.lowBeamHeadlightsKB)) lowBeamHeadLightsOn = !lowBeamHeadLightsOn;
            if (Input.GetKeyDown(s.highBeamHeadlightsKB)) highBeamHeadLightsOn = true;
            if (Input.GetKeyUp(s.highBeamHeadlightsKB)) highBeamHeadLightsOn = false;
            if (Input.GetKeyDown(s.startEngineKB)) KillOrStartEngine();
            if (Input.GetKeyDown(s.rightIndicatorKB)) ToggleIndicators(IndicatorsOn.Right);
            if (Input.GetKeyDown(s.leftIndicatorKB)) ToggleIndicators(IndicatorsOn.Left);
            if (Input.GetKeyDown(s.hazardIndicatorKB)) ToggleIndicators(IndicatorsOn.All);
            if (Input.GetKeyDown(s.NGear)) NGear = true;
            if (Input.GetKeyUp(s.NGear)) NGear = false;
            if (!automaticGear)
            {
                if (Input.GetKeyDown(s.shiftGearUp)) GearShiftUp();
                if (Input.GetKeyDown(s.shiftGearDown)) GearShiftDown();
            }
        }
        if (permanentGas) gasInput = 1f;
    }

    private void ToggleIndicators(IndicatorsOn state) => indicatorsOn = indicatorsOn == state ? IndicatorsOn.Off : state;

    /// <summary>Rights a car that has lain on its side for three seconds.</summary>
    private void ResetCar()
    {
        if (speed >= 5f || rigid.isKinematic || !MobrSettings.autoReset) return;
        var e = transform.eulerAngles;
        if (e.Z <= 60f || e.Z >= 300f) return;
        resetTime += Time.deltaTime;
        if (resetTime <= 3f) return;
        var upright = Quat.Euler(0f, e.Y, 0f);
        var lifted = transform.position + new Vector3(0f, 3f, 0f);
        rigid.rotation = upright;
        rigid.position = lifted;
        transform.SetPositionAndRotation(lifted, upright);
        resetTime = 0f;
    }

    private void SteeringWheelVisual()
    {
        if (!SteeringWheel) return;
        if (Quat.ToEuler(orgSteeringWheelRot) == Vector3.Zero) orgSteeringWheelRot = SteeringWheel.localRotation;
        float turn = (FrontLeftWheelCollider ? FrontLeftWheelCollider.wheelCollider.steerAngle : 0f) * steeringWheelAngleMultiplier;
        var axis = steeringWheelRotateAround switch
        {
            SteeringWheelRotateAround.YAxis => Vector3.UnitY,
            SteeringWheelRotateAround.ZAxis => Vector3.UnitZ,
            _ => Vector3.UnitX,
        };
        SteeringWheel.localRotation = orgSteeringWheelRot * Quat.AngleAxis(turn, axis);
    }

    // ---- engine operations ------------------------------------------------------------------

    public void StartEngine() => StartCoroutine(StartEngineDelayed());

    public void StartEngine(bool instantStart)
    {
        if (!instantStart) { StartEngine(); return; }
        fuelInput = 1f;
        engineRunning = true;
    }

    public void KillEngine()
    {
        fuelInput = 0f;
        engineRunning = false;
    }

    public void KillOrStartEngine()
    {
        if (engineRunning) KillEngine();
        else StartEngine();
    }

    public void SetEngine(bool state)
    {
        if (state) StartEngine();
        else KillEngine();
    }

    public void SetCanControl(bool state) => canControl = state;

    /// <summary>The engine catches after a second of cranking.</summary>
    public IEnumerator StartEngineDelayed()
    {
        engineRunning = false;
        // The start one-shot plays from here.
        yield return new WaitForSeconds(1f);
        engineRunning = true;
        fuelInput = 1f;
        yield return new WaitForSeconds(1f);
    }

    /// <summary>Re-reads the stored choice between touch buttons and tilt for on-screen driving.</summary>
    public void GetControllerType()
    {
        var s = MobrSettings;
        if (s.controllerType != Mobr_Settings.ControllerType.Mobile) return;
        s.mobileController = Prefs.GetInt("ControllerType", 0) != 0 ? Mobr_Settings.MobileController.Gyro : Mobr_Settings.MobileController.TouchScreen;
    }
}
