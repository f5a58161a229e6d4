using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;

namespace Nearmiss.Game.Vehicle;

/// <summary>Kit-wide vehicle settings, shared by every kit component.</summary>
public sealed class Mobr_Settings : EngineObject
{
    public const string ResourcePath = "Mobr Assets/Mobr_Settings";
    private static readonly ResourceSlot<Mobr_Settings> Slot = new(ResourcePath);

    public static Mobr_Settings Instance => Slot.Get();

    public enum BehaviorType { Zarn = 0, Custom = 1 }
    public enum ControllerType { Keyboard = 0, Mobile = 1, Custom = 2 }
    public enum Units { KMH = 0, MPH = 1 }
    public enum UIType { UI = 0, NGUI = 1, None = 2 }
    public enum MobileController { TouchScreen = 0, Gyro = 1, SteeringWheel = 2 }

    public string MobrVersion = "1.0";

    public bool overrideFixedTimeStep = true;
    /// <summary>Physics step length in seconds.</summary>
    public float fixedTimeStep = 0.02f;
    /// <summary>Cap of a car body's angular velocity, rad/s.</summary>
    public float maxAngularVelocity = 6f;
    public BehaviorType behaviorType = BehaviorType.Zarn;
    /// <summary>Wheel mass is the body mass divided by 15.</summary>
    public bool useFixedWheelColliders = true;
    public ControllerType controllerType = ControllerType.Keyboard;

    public string verticalInput = "Vertical";
    public string horizontalInput = "Horizontal";
    public KeyCode handbrakeKB = KeyCode.Space;
    public KeyCode startEngineKB = KeyCode.I;
    public KeyCode lowBeamHeadlightsKB = KeyCode.L;
    public KeyCode highBeamHeadlightsKB = KeyCode.K;
    public KeyCode rightIndicatorKB = KeyCode.E;
    public KeyCode leftIndicatorKB = KeyCode.Q;
    public KeyCode hazardIndicatorKB = KeyCode.Z;
    public KeyCode shiftGearUp = KeyCode.LeftShift;
    public KeyCode shiftGearDown = KeyCode.LeftControl;
    public KeyCode NGear = KeyCode.N;
    public KeyCode boostKB = KeyCode.F;
    public KeyCode slowMotionKB = KeyCode.G;
    public KeyCode changeCameraKB = KeyCode.C;
    public KeyCode recordKB = KeyCode.R;
    public KeyCode playbackKB = KeyCode.P;
    public KeyCode lookBackKB = KeyCode.B;

    /// <summary>
    /// The player picks the steering in the options, keyboard and on-screen schemes alike, and the
    /// stored choice decides <see cref="controllerType"/>; otherwise the build's type stands.
    /// </summary>
    public bool playerPicksController;
    /// <summary>Game controller buttons, read while the controller scheme is chosen.</summary>
    public bool useGamepadButtons;
    public KeyCode handbrakePad = KeyCode.JoystickButton0;
    public KeyCode highBeamHeadlightsPad = KeyCode.JoystickButton1;
    public KeyCode boostPad = KeyCode.JoystickButton2;
    public KeyCode changeCameraPad = KeyCode.JoystickButton3;
    public KeyCode leftIndicatorPad = KeyCode.JoystickButton4;
    public KeyCode rightIndicatorPad = KeyCode.JoystickButton5;
    public KeyCode hazardIndicatorPad = KeyCode.JoystickButton6;
    public KeyCode pausePad = KeyCode.JoystickButton7;
    public KeyCode lowBeamHeadlightsPad = KeyCode.JoystickButton9;

    public bool useAutomaticGear = true;
    public bool runEngineAtAwake = true;
    public bool autoReverse = true;
    public bool autoReset = true;
    /// <summary>Collision sparks.</summary>
    public GameObject contactParticles;
    public Units units = Units.KMH;
    public UIType uiType = UIType.UI;
    /// <summary>Print gear changes.</summary>
    public bool useTelemetry;
    public MobileController mobileController = MobileController.TouchScreen;
    /// <summary>Rise rate of a held on-screen button, per second.</summary>
    public float UIButtonSensitivity = 3f;
    /// <summary>Fall rate of a released on-screen button, per second.</summary>
    public float UIButtonGravity = 5f;
    public float gyroSensitivity = 2f;
    public GameObject skidmarksManager;
    public bool dontUseAnyParticleEffects;
    public bool dontUseSkidmarks;
    public List<AudioClip> gearShiftingClips = new();
    public List<AudioClip> crashClips = new();
    public AudioClip reversingClip;
    public AudioClip windClip;
    public AudioClip brakeClip;
    public AudioClip NOSClip;
    public AudioClip turboClip;
    public List<AudioClip> blowoutClip = new();
    /// <summary>Wheels share one skid sound.</summary>
    public bool useSharedAudioSources = true;
    public float maxGearShiftingSoundVolume = 0.25f;
    public float maxCrashSoundVolume = 1f;
    public float maxWindSoundVolume = 0.1f;
    public float maxBrakeSoundVolume = 0.1f;

    /// <summary>Head lights cast a light pool through a projector of their own.</summary>
    public bool useLightProjectorForLightingEffect;
    /// <summary>Lamps light per vertex (cheap) instead of per pixel.</summary>
    public bool useLightsAsVertexLights;
    /// <summary>Light-pool template copied under a head light.</summary>
    public GameObject projector;
    /// <summary>Layers the light pools leave alone (the car's own body).</summary>
    public int projectorIgnoreLayer;
    /// <summary>Click of the indicators.</summary>
    public AudioClip indicatorClip;
    /// <summary>The visible body leans by a computed tilt instead of riding on a joint.</summary>
    public bool dontUseChassisJoint;
    /// <summary>Joint template that carries the visible body.</summary>
    public GameObject chassisJoint;
}
