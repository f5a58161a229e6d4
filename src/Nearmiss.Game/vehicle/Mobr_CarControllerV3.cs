using System.Collections;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Game;

/// <summary>
/// The component on the root of every drivable car: engine state, driver inputs and the car's
/// announcements. Work runs in a fixed order: creation, activation, then per frame the driver
/// inputs and the frame-side helpers; the powertrain and chassis join the physics step.
/// </summary>
public class Mobr_CarControllerV3 : Behaviour
{
    public enum WheelType { FWD = 0, RWD = 1, AWD = 2, BIASED = 3 }
    public enum IndicatorsOn { Off = 0, Right = 1, Left = 2, All = 3 }

    /// <summary>Raised one frame end after a car became active, unless code outside drives it.</summary>
    public static event Action<Mobr_CarControllerV3> OnMobrPlayerSpawned;
    /// <summary>Raised when a car is destroyed.</summary>
    public static event Action<Mobr_CarControllerV3> OnMobrPlayerDestroyed;
    /// <summary>Raised when a car body hits something.</summary>
    public static event Action<Mobr_CarControllerV3, Collision> OnMobrPlayerCollision;

    static Mobr_CarControllerV3() => Engine.ResetHooks += () =>
    {
        OnMobrPlayerSpawned = null;
        OnMobrPlayerDestroyed = null;
        OnMobrPlayerCollision = null;
    };

    // ---- links ------------------------------------------------------------------------------

    [NonSerialized] public Mobr_Settings MobrSettingsInstance;
    [NonSerialized] public Rigidbody rigid;
    /// <summary>Driven by code outside the controller: no driver input, no announcement.</summary>
    public bool externalController;

    // ---- engine -----------------------------------------------------------------------------

    /// <summary>The driver's inputs are read; cleared to freeze the driver out.</summary>
    public bool canControl = true;
    public bool engineRunning;
    [NonSerialized] public int currentGear;
    [NonSerialized] public bool changingGear;
    public bool NGear;

    // ---- inputs -----------------------------------------------------------------------------

    [NonSerialized] public float gasInput;
    [NonSerialized] public float brakeInput;
    [NonSerialized] public float steerInput;
    [NonSerialized] public float handbrakeInput;
    [NonSerialized] public float boostInput = 1f;
    /// <summary>1 while the engine is supplied with fuel, 0 when stopped.</summary>
    [NonSerialized] public float fuelInput;
    /// <summary>Keyboard mode: throttle held at 1.</summary>
    public bool permanentGas;

    // ---- lamps ------------------------------------------------------------------------------

    public bool lowBeamHeadLightsOn;
    /// <summary>High beams or horn request.</summary>
    public bool highBeamHeadLightsOn;
    public IndicatorsOn indicatorsOn = IndicatorsOn.Off;
    /// <summary>Indicator blink clock, seconds.</summary>
    [NonSerialized] public float indicatorTimer;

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

    // ---- lifecycle --------------------------------------------------------------------------

    protected override void Awake()
    {
        var settings = MobrSettings;
        if (settings.overrideFixedTimeStep) Time.fixedDeltaTime = settings.fixedTimeStep;
        rigid = GetComponent<Rigidbody>();
        rigid.maxAngularVelocity = settings.maxAngularVelocity;
        if (settings.runEngineAtAwake || externalController)
        {
            engineRunning = true;
            fuelInput = 1f;
        }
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

    protected override void Update()
    {
        if (canControl && !externalController) Inputs();
        indicatorTimer += Time.deltaTime;
    }

    /// <summary>Keyboard driving; with on-screen controls only the permanent throttle applies.</summary>
    private void Inputs()
    {
        var s = MobrSettings;
        if (s.controllerType == Mobr_Settings.ControllerType.Keyboard)
        {
            float vertical = Input.GetAxis(s.verticalInput);
            gasInput = vertical;
            brakeInput = Math.Clamp(-vertical, 0f, 1f);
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
        }
        if (permanentGas) gasInput = 1f;
    }

    private void ToggleIndicators(IndicatorsOn state) => indicatorsOn = indicatorsOn == state ? IndicatorsOn.Off : state;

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
        yield return new WaitForSeconds(1f);
        engineRunning = true;
        fuelInput = 1f;
        yield return new WaitForSeconds(1f);
    }
}
