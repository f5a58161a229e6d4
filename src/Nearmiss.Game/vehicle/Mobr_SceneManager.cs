/*
 * Tracks the spawned cars and the current player car, and runs the dashboard mode and slow motion
 * for the scene. Cars reach it through the controller's static spawn and destroy events, which are
 * subscribed only while this component is enabled. Update then checks the player car to choose the
 * dashboard mode, turns the slow-motion key into a time scale and refreshes the camera reference.
 * Other code gets the manager through Instance and can change the player car with SetPlayer or
 * DeRegisterPlayer.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Vehicle;

/// <summary>One per scene: the cars that announced themselves and the current player car.</summary>
public class Mobr_SceneManager : Behaviour
{
    public enum RecordMode { Neutral = 0, Play = 1, Record = 2 }

    private static Mobr_SceneManager instance;

    /// <summary>
    /// A static field outlives a scene, so the engine's reset hook clears it and the next Instance
    /// call searches again.
    /// </summary>
    static Mobr_SceneManager() => Engine.ResetHooks += () => instance = null;

    public Mobr_CarControllerV3 activePlayerVehicle;
    public Mobr_UIDashboardDisplay activePlayerCanvas;
    [NonSerialized] public Camera activeMainCamera;
    /// <summary>Every car that announces itself becomes the player car.</summary>
    public bool registerFirstVehicleAsPlayer = true;
    /// <summary>Hide the display while there is no usable player car.</summary>
    public bool disableUIWhenNoPlayerVehicle;
    public RecordMode recordMode = RecordMode.Neutral;
    [NonSerialized] public float orgTimeScale = 1f;
    [NonSerialized] public List<Mobr_CarControllerV3> allVehicles = new();

    [NonSerialized] public Mobr_Settings MobrSettingsInstance;

    public Mobr_Settings MobrSettings
    {
        get
        {
            if (!MobrSettingsInstance) MobrSettingsInstance = Mobr_Settings.Instance;
            return MobrSettingsInstance;
        }
    }

    /// <summary>The scene's manager; created when the scene has none, so never null.</summary>
    public static Mobr_SceneManager Instance
    {
        get
        {
            // The scene search and the creation run only while no manager is cached.
            if (instance) return instance;
            instance = FindObjectOfType<Mobr_SceneManager>();
            if (!instance) instance = new GameObject("_MobrSceneManager").AddComponent<Mobr_SceneManager>();
            return instance;
        }
    }

    protected override void Awake()
    {
        activePlayerCanvas = FindObjectOfType<Mobr_UIDashboardDisplay>();
        // Read once here, because releasing the slow-motion key returns to this value: 1 drops to
        // 0.2 while held, then goes back to 1.
        orgTimeScale = Time.timeScale;
    }

    // Handlers follow the active state, so a manager switched off and on again keeps tracking cars.
    protected override void OnEnable()
    {
        Mobr_CarControllerV3.OnMobrPlayerSpawned += Mobr_CarControllerV3_OnMobrSpawned;
        Mobr_CarControllerV3.OnMobrPlayerDestroyed += Mobr_CarControllerV3_OnMobrPlayerDestroyed;
    }

    protected override void OnDisable()
    {
        Mobr_CarControllerV3.OnMobrPlayerSpawned -= Mobr_CarControllerV3_OnMobrSpawned;
        Mobr_CarControllerV3.OnMobrPlayerDestroyed -= Mobr_CarControllerV3_OnMobrPlayerDestroyed;
    }

    protected override void Update()
    {
        if (disableUIWhenNoPlayerVehicle && activePlayerCanvas)
        {
            bool usable = activePlayerVehicle && activePlayerVehicle.gameObject.activeInHierarchy && activePlayerVehicle.enabled;
            // A Customization display is left alone while the car is usable, but an unusable car
            // turns even that one off.
            if (!usable) activePlayerCanvas.SetDisplayType(Mobr_UIDashboardDisplay.DisplayType.Off);
            else if (activePlayerCanvas.displayType != Mobr_UIDashboardDisplay.DisplayType.Customization)
                activePlayerCanvas.SetDisplayType(Mobr_UIDashboardDisplay.DisplayType.Full);
        }

        var settings = MobrSettings;
        // Written in each frame the key is held, so it overrides other time-scale changes until
        // the release.
        if (Input.GetKey(settings.slowMotionKB)) Time.timeScale = 0.2f;
        else if (Input.GetKeyUp(settings.slowMotionKB)) Time.timeScale = orgTimeScale;

        activeMainCamera = Camera.main;
    }

    public void SetPlayer(Mobr_CarControllerV3 vehicle) => activePlayerVehicle = vehicle;

    public void SetPlayer(Mobr_CarControllerV3 vehicle, bool isControllable)
    {
        // The car must not be null here, unlike in the one-argument form, which only stores it and
        // leaves its control and engine as they are.
        activePlayerVehicle = vehicle;
        vehicle.canControl = isControllable;
    }

    public void SetPlayer(Mobr_CarControllerV3 vehicle, bool isControllable, bool engineState)
    {
        activePlayerVehicle = vehicle;
        vehicle.canControl = isControllable;
        vehicle.SetEngine(engineState);
    }

    public void DeRegisterPlayer()
    {
        // Control is taken away before the reference is dropped; the car stays in allVehicles.
        if (activePlayerVehicle) activePlayerVehicle.canControl = false;
        activePlayerVehicle = null;
    }

    private void Mobr_CarControllerV3_OnMobrSpawned(Mobr_CarControllerV3 vehicle)
    {
        // A car announced twice is listed once, so the single Remove on its destruction is enough.
        if (!allVehicles.Contains(vehicle)) allVehicles.Add(vehicle);
        if (registerFirstVehicleAsPlayer) SetPlayer(vehicle);
    }

    private void Mobr_CarControllerV3_OnMobrPlayerDestroyed(Mobr_CarControllerV3 vehicle) => allVehicles.Remove(vehicle);
}
