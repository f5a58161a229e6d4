using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Vehicle;

/// <summary>The driver's inputs and what the wheels make of them.</summary>
public partial class Mobr_CarControllerV3
{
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

    /// <summary>Records or replays the player car's inputs; null in a plain run.</summary>
    public static ICarInputTape InputTape;

    /// <summary>Takes the driver's inputs for this frame: from the keyboard, or from a recording in its place.</summary>
    private void TakeInputs()
    {
        var tape = InputTape;
        var actions = tape != null && tape.Replaying ? CarActions.None : Inputs();
        if (tape != null) actions = tape.AtDriverInputs(this, actions);
        if (actions != CarActions.None) Act(actions);
    }

    /// <summary>Keyboard driving (with the game controller's buttons when that scheme is chosen; with on-screen controls only the permanent throttle applies); returns the keys' actions.</summary>
    private CarActions Inputs()
    {
        var s = MobrSettings;
        var actions = CarActions.None;
        if (s.controllerType == Mobr_Settings.ControllerType.Keyboard)
        {
            float vertical = Input.GetAxis(s.verticalInput);
            gasInput = vertical;
            brakeInput = Mathf.Clamp01(-vertical);
            handbrakeInput = Held(s, s.handbrakeKB, s.handbrakePad) ? 1f : 0f;
            steerInput = Input.GetAxis(s.horizontalInput);
            boostInput = Held(s, s.boostKB, s.boostPad) ? 2.5f : 1f;

            if (Pressed(s, s.lowBeamHeadlightsKB, s.lowBeamHeadlightsPad)) actions |= CarActions.LowBeamToggle;
            if (Pressed(s, s.highBeamHeadlightsKB, s.highBeamHeadlightsPad)) actions |= CarActions.HighBeamOn;
            if (Released(s, s.highBeamHeadlightsKB, s.highBeamHeadlightsPad)) actions |= CarActions.HighBeamOff;
            if (Input.GetKeyDown(s.startEngineKB)) actions |= CarActions.EngineToggle;
            if (Pressed(s, s.rightIndicatorKB, s.rightIndicatorPad)) actions |= CarActions.RightIndicator;
            if (Pressed(s, s.leftIndicatorKB, s.leftIndicatorPad)) actions |= CarActions.LeftIndicator;
            if (Pressed(s, s.hazardIndicatorKB, s.hazardIndicatorPad)) actions |= CarActions.Hazard;
            if (Input.GetKeyDown(s.NGear)) actions |= CarActions.NeutralOn;
            if (Input.GetKeyUp(s.NGear)) actions |= CarActions.NeutralOff;
            if (!automaticGear)
            {
                if (Input.GetKeyDown(s.shiftGearUp)) actions |= CarActions.ShiftUp;
                if (Input.GetKeyDown(s.shiftGearDown)) actions |= CarActions.ShiftDown;
            }
        }
        if (permanentGas) gasInput = 1f;
        return actions;
    }

    private void Act(CarActions a)
    {
        if ((a & CarActions.LowBeamToggle) != 0) lowBeamHeadLightsOn = !lowBeamHeadLightsOn;
        if ((a & CarActions.HighBeamOn) != 0) highBeamHeadLightsOn = true;
        if ((a & CarActions.HighBeamOff) != 0) highBeamHeadLightsOn = false;
        if ((a & CarActions.EngineToggle) != 0) KillOrStartEngine();
        if ((a & CarActions.RightIndicator) != 0) ToggleIndicators(IndicatorsOn.Right);
        if ((a & CarActions.LeftIndicator) != 0) ToggleIndicators(IndicatorsOn.Left);
        if ((a & CarActions.Hazard) != 0) ToggleIndicators(IndicatorsOn.All);
        if ((a & CarActions.NeutralOn) != 0) NGear = true;
        if ((a & CarActions.NeutralOff) != 0) NGear = false;
        if ((a & CarActions.ShiftUp) != 0) GearShiftUp();
        if ((a & CarActions.ShiftDown) != 0) GearShiftDown();
    }

    /// <summary>A key, or its controller button while the controller scheme is chosen.</summary>
    public static bool Held(Mobr_Settings s, KeyCode key, KeyCode pad) => Input.GetKey(key) || (s.useGamepadButtons && Input.GetKey(pad));

    public static bool Pressed(Mobr_Settings s, KeyCode key, KeyCode pad) => Input.GetKeyDown(key) || (s.useGamepadButtons && Input.GetKeyDown(pad));

    /// <summary>Let go of both the key and the button.</summary>
    public static bool Released(Mobr_Settings s, KeyCode key, KeyCode pad)
        => (Input.GetKeyUp(key) || (s.useGamepadButtons && Input.GetKeyUp(pad))) && !Held(s, key, pad);

    private void ToggleIndicators(IndicatorsOn state) => indicatorsOn = indicatorsOn == state ? IndicatorsOn.Off : state;

    /// <summary>Re-reads the stored steering choice.</summary>
    public void GetControllerType() => ReadControllerType(MobrSettings);

    /// <summary>
    /// Turns the stored "ControllerType" into the settings. Where the player picks the scheme, a
    /// stored choice sets the driving type and layout (nothing stored leaves the build's own);
    /// otherwise only on-screen driving reads it, as buttons (0) or tilt.
    /// </summary>
    public static void ReadControllerType(Mobr_Settings s)
    {
        if (!s.playerPicksController)
        {
            if (s.controllerType != Mobr_Settings.ControllerType.Mobile) return;
            s.mobileController = Prefs.GetInt(StoredKeys.ControllerType, 0) != 0 ? Mobr_Settings.MobileController.Gyro : Mobr_Settings.MobileController.TouchScreen;
            return;
        }
        if (!Prefs.HasKey(StoredKeys.ControllerType)) return;
        int stored = Prefs.GetInt(StoredKeys.ControllerType, -1);
        switch ((Zarn_Controller_Type.controllerType)stored)
        {
            case Zarn_Controller_Type.controllerType.keypad: OnScreen(s, Mobr_Settings.MobileController.TouchScreen); break;
            case Zarn_Controller_Type.controllerType.accelerometer: OnScreen(s, Mobr_Settings.MobileController.Gyro); break;
            case Zarn_Controller_Type.controllerType.steeringWheel: OnScreen(s, Mobr_Settings.MobileController.SteeringWheel); break;
            case Zarn_Controller_Type.controllerType.gameController: Keys(s, true); break;
            case Zarn_Controller_Type.controllerType.keyboard: Keys(s, false); break;
            default:
                Log.Warning($"Stored ControllerType {stored} is not a control scheme; driving with the keyboard");
                Keys(s, false);
                break;
        }
        // A desktop has no accelerometer: the pointer's offset from the centre stands in for tilt.
        Input.PointerTilt = s.controllerType == Mobr_Settings.ControllerType.Mobile;
    }

    private static void OnScreen(Mobr_Settings s, Mobr_Settings.MobileController layout)
    {
        s.controllerType = Mobr_Settings.ControllerType.Mobile;
        s.mobileController = layout;
        s.useGamepadButtons = false;
    }

    private static void Keys(Mobr_Settings s, bool gamepad)
    {
        s.controllerType = Mobr_Settings.ControllerType.Keyboard;
        s.useGamepadButtons = gamepad;
    }
}
