/*
 * Sets the car up and drives the other halves of the controller from the engine callbacks. Awake
 * links the body, wheels and settings and builds the gear tables; FixedUpdate then runs
 * powertrain, assists and recoveries in a fixed order, while Update reads the driver and handles
 * sound, damage and visuals. The steps exchange results through fields such as speed, engineRPM
 * and clutchInput, so moving a call changes which values are fresh and which are one step old.
 * Static events announce spawned, destroyed and colliding cars to listeners elsewhere.
 */
using System.Collections;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Game.Vehicle;

/// <summary>
/// The component on the root of every drivable car: engine, gearbox, clutch, boost, fuel and heat,
/// steering limits, brakes and assists, and the highway recoveries. Its wheels
/// (<see cref="Mobr_WheelCollider"/>) turn these values into torques each physics step.
/// </summary>
public partial class Mobr_CarControllerV3 : Behaviour
{
    /// <summary>
    /// EngineStep reads engine speed from the front axle for FWD and from the rear axle for the
    /// other three.
    /// </summary>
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

    /// <summary>
    /// Static events outlive the cars, so a reset has to drop the subscribers and the tape, or old
    /// listeners would be called in the next session.
    /// </summary>
    static Mobr_CarControllerV3() => Engine.ResetHooks += () =>
    {
        OnMobrPlayerSpawned = null;
        OnMobrPlayerDestroyed = null;
        OnMobrPlayerCollision = null;
        InputTape = null;
    };

    public const string GearZeroError = "You are trying to set your vehicle gear to 0 or below! Why you trying to do this???";

    // ---- links and layout -------------------------------------------------------------------

    [NonSerialized] public Mobr_Settings MobrSettingsInstance;
    /// <summary>
    /// Found in Awake; without one the component is disabled, and the step methods use it without
    /// checking.
    /// </summary>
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
    /// <summary>
    /// Matched by index with ExtraRearWheelsCollider; entries past the shorter array are ignored.
    /// </summary>
    public Transform[] ExtraRearWheelsTransform = Array.Empty<Transform>();
    public Mobr_WheelCollider[] ExtraRearWheelsCollider = Array.Empty<Mobr_WheelCollider>();
    public bool applyEngineTorqueToExtraRearWheelColliders = true;
    public WheelType _wheelTypeChoise = WheelType.RWD;
    /// <summary>For <see cref="WheelType.BIASED"/>: percentage of the torque sent to the rear axle.</summary>
    public float biasedWheelTorque = 100f;

    // ---- derived inputs ------------------------------------------------------------------------

    public bool AIController { get => externalController; set => externalController = value; }

    public Mobr_Settings MobrSettings
    {
        get
        {
            // Looked up on first use and kept; a missing or destroyed instance is looked up again.
            if (!MobrSettingsInstance) MobrSettingsInstance = Mobr_Settings.Instance;
            return MobrSettingsInstance;
        }
    }

    public bool runEngineAtAwake => MobrSettings.runEngineAtAwake;
    public bool autoReverse => MobrSettings.autoReverse;
    public bool automaticGear => MobrSettings.useAutomaticGear;

    // ---- lifecycle --------------------------------------------------------------------------

    protected override void Awake()
    {
        var settings = MobrSettings;
        // This sets the step for the whole game, not just this car, and the easing rates in the
        // step methods scale with it.
        if (settings.overrideFixedTimeStep) Time.fixedDeltaTime = settings.fixedTimeStep;
        rigid = GetComponent<Rigidbody>();
        if (rigid == null)
        {
            Log.Error($"{name} has no rigid body; its car controller is disabled");
            // Returning here leaves the wheels, tables and sounds without setup, which is why the
            // component must not run.
            enabled = false;
            return;
        }
        rigid.maxAngularVelocity = settings.maxAngularVelocity;

        // The argument includes wheels on inactive children.
        allWheelColliders = GetComponentsInChildren<Mobr_WheelCollider>(true);
        if (FrontLeftWheelCollider) FrontLeftWheelCollider.wheelModel = FrontLeftWheelTransform;
        if (FrontRightWheelCollider) FrontRightWheelCollider.wheelModel = FrontRightWheelTransform;
        if (RearLeftWheelCollider) RearLeftWheelCollider.wheelModel = RearLeftWheelTransform;
        if (RearRightWheelCollider) RearRightWheelCollider.wheelModel = RearRightWheelTransform;
        for (int i = 0; i < ExtraRearWheelsCollider.Length && i < ExtraRearWheelsTransform.Length; i++)
            if (ExtraRearWheelsCollider[i]) ExtraRearWheelsCollider[i].wheelModel = ExtraRearWheelsTransform[i];

        // Must come before the first physics step, because EngineStep computes steerAngle from
        // this value and overwrites it.
        orgSteerAngle = steerAngle;
        // The first EngineStep divides by a gear's top speed, so the tables are filled here
        // already. This also puts the car in first gear.
        SetTorqueCurves();

        // Cars driven from outside get a running engine whatever the setting, and neither case
        // goes through the cranking delay.
        if (settings.runEngineAtAwake || externalController)
        {
            engineRunning = true;
            fuelInput = 1f;
        }
        EquipChassis();
        if (settings.behaviorType == Mobr_Settings.BehaviorType.Zarn) ApplyZarnBehaviour();
        // Stays null in a scene without a road, which switches off the highway recovery and brake
        // assist.
        roadPooling = FindObjectOfType<Zarn_RoadPooling>();
        SoundsInitialize();
        if (useDamage) DamageInit();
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
        // Taking the maximum raises weak cars to the floor value and leaves stiffer ones as they
        // are; drag below works the same way.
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
        // A shift cut short while the car was inactive would leave the flag set, and Gearbox would
        // then never change gear again.
        changingGear = false;
    }

    protected override void OnDestroy() => OnMobrPlayerDestroyed?.Invoke(this);

    private IEnumerator MobrPlayerSpawned()
    {
        // Waiting until the frame ends gives spawning code time to set externalController, which
        // is read only afterwards.
        yield return WaitForEndOfFrame.Instance;
        if (!externalController) OnMobrPlayerSpawned?.Invoke(this);
    }

    // ---- physics step -------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        // Comes first because a changed top speed or gear count must resize the tables before
        // anything indexes them.
        SetTorqueCurves();
        EngineStep();
        EngineSounds();
        // Runs after EngineStep, whose speed decides the shift, and before Clutch, which can then
        // open for a change begun in this step.
        Gearbox();
        ReversingSound();
        Clutch();
        AntiRollBars();
        DriftVariables();
        RevLimiter();
        TurboSounds();
        NOS();
        CheckRoadWidth();
        if (useFuelConsumption) Fuel();
        if (useEngineHeat) EngineHeat();
        if (steeringHelper) SteerHelper();
        if (tractionHelper) TractionHelper();
        if (ESP) ESPCheck();
        HighwayBrakeAssist();
        // A direct child's local position is already in car space; a marker nested deeper has to
        // be converted.
        if (COM) rigid.centerOfMass = COM.parent == transform ? COM.localPosition : transform.InverseTransformPoint(COM.position);
        // Maps handling level 0..10 to -0.3..1: level 4 gives 0.22, and levels under about 2.3
        // come out negative. SteerHelper has already run, so a new level takes effect in the next
        // step.
        float strength = Mathf.Lerp(-0.3f, 1f, highwaySteeringHelper / 10f);
        steerHelperLinearVelStrength = strength;
        steerHelperAngularVelStrength = strength;
    }

    // ---- frame ----------------------------------------------------------------------------------

    protected override void Update()
    {
        // Inputs come first, so the launch progress below uses this frame's throttle.
        if (canControl && !externalController) TakeInputs();
        Sounds();
        ResetCar();
        if (useDamage) Damage();
        SteeringWheelVisual();
        indicatorTimer += Time.deltaTime;
        // Full throttle reaches 0.25 after a quarter of a second, half throttle after half a
        // second; under 0.1 throttle it falls by 1 per second.
        launched = Mathf.Clamp01(_gasInput >= 0.1f ? launched + _gasInput * Time.deltaTime : launched - Time.deltaTime);
        // A narrower span than the 30 used at the road edges, so this value reaches its limit at
        // 20 degrees.
        verticalAngle = HeadingIndicator(20f, true);
    }

}
