/*
 * Drives the main camera's position, tilt and field of view from the player car, plus the audio
 * listener that hangs under it. Spawn and crash events supply the car and end the chase, Update
 * turns a key press into a new view index, and LateUpdate does the moving once the car is known.
 * Each LateUpdate runs the view chosen at the end of the previous one, then stores the positions
 * and the forward step that the next one needs. The view methods therefore rely on LateUpdate
 * having resolved the car first.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.World;

/// <summary>
/// The road scene's main camera: follows the player car in three views, eases in after the scene
/// loads, glides on after a crash, and carries the scene's audio listener level with the car.
/// </summary>
public class Zarn_CarCamera : Behaviour
{
    /// <summary>
    /// The numbers double as the saved view index and are cast straight from cameraSwitchCount, so
    /// renumbering them changes what a stored setting means.
    /// </summary>
    public enum CameraMode { Top = 0, TPS = 1, FPS = 2 }

    /// <summary>Seconds after the load during which the camera only drifts forward.</summary>
    public const float DriftSeconds = 1.5f;
    /// <summary>Seconds after the load from which the top view snaps to its target.</summary>
    public const float ApproachSeconds = 3f;

    public CameraMode cameraMode = CameraMode.Top;
    [NonSerialized] public GameObject audioListener;
    /// <summary>
    /// Index of the requested view, 0 to 2. It runs ahead of cameraMode, which copies it at the end
    /// of LateUpdate.
    /// </summary>
    [NonSerialized] public int cameraSwitchCount;
    [NonSerialized] public Mobr_HoodCamera hoodCam;
    [NonSerialized] public Mobr_WheelCamera tpsCam;
    public float targetFieldOfView = 50f;
    public float topFOV = 48f, tpsFOV = 55f, fpsFOV = 65f;
    /// <summary>Extra degrees of view while the player's nitrous burns; the eased view makes it a short widening.</summary>
    public float boostFOV = 9f;
    /// <summary>Where the player's pick of view is kept between runs and launches.</summary>
    public const string ViewKey = "CameraView";
    [NonSerialized] public Transform playerCar;
    [NonSerialized] public Rigidbody playerRigid;
    [NonSerialized] public bool gameover;
    [NonSerialized] public Camera cam;
    [NonSerialized] public Vector3 targetPosition = new(0f, 0f, 50f);
    [NonSerialized] public Vector3 pastFollowerPosition;
    [NonSerialized] public Vector3 pastTargetPosition;
    public float distance = 8f;
    public float height = 8.5f;
    public float rotation = 30f;
    /// <summary>
    /// Distance the camera moved along z between the last two LateUpdates; after a crash it becomes
    /// the glide step.
    /// </summary>
    [NonSerialized] public float currentT;
    [NonSerialized] public float oldT;
    /// <summary>
    /// Smoothed car speed in km/h, used to set how hard the approach pulls.
    /// </summary>
    [NonSerialized] public float speed;
    public float maxShakeAmount = 0.00025f;
    [NonSerialized] public GameObject mirrors;
    [NonSerialized] private Mobr_CarControllerV3 _followedCar;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        transform.SetPositionAndRotation(new Vector3(2f, 1f, 55f), Quat.Euler(0f, -40f, 0f));

        // The old listener goes at once, before its replacement is added, so the scene does not
        // hold two.
        var existing = GetComponent<AudioListener>();
        if (existing != null) DestroyImmediate(existing);
        audioListener = new GameObject("Audio Listener");
        audioListener.transform.SetParent(transform, false);
        audioListener.AddComponent<AudioListener>();
    }

    protected override void Start()
    {
        var handler = Zarn_GamePlayHandler.Instance;
        if (handler != null && handler.mode == Zarn_GamePlayHandler.Mode.Bomb) distance = 15f;
        int stored = Prefs.GetInt(ViewKey, 0);
        // cameraMode itself is left alone here, so the first followed frame is still the top view
        // and the stored one follows it.
        if (stored is >= 0 and <= 2) cameraSwitchCount = stored;
        else Log.Warning($"Stored camera view {stored} is not a view; using the top view");
    }

    protected override void OnEnable()
    {
        Zarn_PlayerHandler.OnPlayerSpawned += OnPlayerSpawned;
        Zarn_PlayerHandler.OnPlayerDied += OnPlayerCrashed;
    }

    protected override void OnDisable()
    {
        Zarn_PlayerHandler.OnPlayerSpawned -= OnPlayerSpawned;
        Zarn_PlayerHandler.OnPlayerDied -= OnPlayerCrashed;
    }

    /// <summary>Asks for the next view; it takes effect at the end of this frame.</summary>
    public void ChangeCamera()
    {
        cameraSwitchCount++;
        if (cameraSwitchCount > 2) cameraSwitchCount = 0;
        Prefs.SetInt(ViewKey, cameraSwitchCount);
    }

    public void OnPlayerSpawned(Zarn_PlayerHandler player)
    {
        playerCar = player.transform;
        playerRigid = player.GetComponent<Rigidbody>();
        _followedCar = player.GetComponent<Mobr_CarControllerV3>();
        // The true argument includes inactive children, so a camera point is found even on a car
        // that is still waking.
        hoodCam = player.GetComponentInChildren<Mobr_HoodCamera>(true);
        tpsCam = player.GetComponentInChildren<Mobr_WheelCamera>(true);
        var found = GameObject.Find("Mirrors");
        if (found != null) mirrors = found;
    }

    public void OnPlayerCrashed(Zarn_PlayerHandler player) => gameover = true;

    protected override void FixedUpdate()
    {
        // Metres per second times 3.6 gives km/h. With a 0.02 s step each call closes 3% of the
        // gap, so 20 m/s pulls speed gradually toward 72.
        if (playerRigid)
            speed = Mathf.Lerp(speed, playerRigid.velocity.Length() * 3.6f, 1.5f * Time.fixedDeltaTime);
    }

    protected override void Update()
    {
        var settings = Mobr_Settings.Instance;
        if (settings != null && Mobr_CarControllerV3.Pressed(settings, settings.changeCameraKB, settings.changeCameraPad)) ChangeCamera();
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        // Covers a car that was there before the spawn event was heard, or one since destroyed.
        // Following resumes on the next frame.
        if (!EngineObject.Alive(playerCar))
        {
            var controller = FindObjectOfType<Mobr_CarControllerV3>();
            if (controller != null)
            {
                playerCar = controller.transform;
                playerRigid = controller.GetComponent<Rigidbody>();
                _followedCar = controller;
            }
            return;
        }
        var bodyOnCar = playerCar.GetComponent<Rigidbody>();
        if (playerRigid != bodyOnCar) playerRigid = bodyOnCar;
        if (cam == null) cam = GetComponent<Camera>();

        // Drifts at 3 units a second along the road until there is a body to follow and the
        // opening seconds are over.
        if (!playerRigid || Time.timeSinceLevelLoad < DriftSeconds)
        {
            transform.position += Vector3.UnitZ * (3f * dt);
        }
        else
        {
            float wanted = targetFieldOfView;
            if (!gameover && _followedCar && _followedCar.NitrousBurning) wanted += boostFOV;
            // Eases by 3 * dt of the remaining gap: at 0.02 s, a boost from 48 toward 57 degrees
            // adds 0.54 in the first frame.
            cam.fieldOfView = Mathf.Lerp(cam.fieldOfView, wanted, 3f * dt);
            if (gameover)
            {
                // currentT is measured again below, so each frame repeats the step before it. Max
                // keeps the glide from running backwards.
                if (Time.timeScale >= 1f) transform.position += Vector3.UnitZ * MathF.Max(currentT, 0f);
            }
            else
            {
                FollowByMode();
                var props = Zarn_ZarnProperties.Instance;
                if (props != null && props._shakeCamera)
                    targetPosition += GameRandom.Cosmetic.insideUnitSphere * speed * maxShakeAmount;
            }
            cameraMode = cameraSwitchCount is 1 or 2 ? (CameraMode)cameraSwitchCount : CameraMode.Top;
        }

        var camPos = transform.position;
        // Taking x from the car keeps left and right in the sound relative to the car, even when
        // the top view sits on the centre line.
        audioListener.transform.position = new Vector3(playerCar.position.X, camPos.Y, camPos.Z);
        pastFollowerPosition = camPos;
        pastTargetPosition = targetPosition;
        currentT = camPos.Z - oldT;
        oldT = camPos.Z;
    }

    private void FollowByMode()
    {
        switch (cameraMode)
        {
            case CameraMode.Top:
                TOP();
                if (mirrors != null) mirrors.SetActive(false);
                return;
            case CameraMode.TPS when tpsCam != null:
                TPS();
                return;
            case CameraMode.FPS when hoodCam != null:
                FPS();
                if (mirrors != null) mirrors.SetActive(true);
                return;
        }
        // Reached when the view's camera point is missing. Index 1 becomes 3 and 2 becomes 4, and
        // both wrap to 0, the top view. The saved choice is not touched.
        cameraSwitchCount += 2;
        if (cameraSwitchCount > 2) cameraSwitchCount = 0;
    }

    /// <summary>High and behind, on the road's centre line.</summary>
    public void TOP()
    {
        float dt = Time.deltaTime;
        transform.rotation = Quat.Lerp(transform.rotation, Quat.Euler(rotation, 0f, 0f), 2f * dt);
        var car = playerCar.position;
        // Backs off along the freshly turned view direction, then replaces the height. At a
        // settled 30 degrees and distance 8 the camera sits about 6.9 behind the car. While the
        // starting yaw eases out, this also shifts it sideways.
        targetPosition = new Vector3(0f, car.Y, car.Z) - transform.forward * distance;
        targetPosition.Y = height;
        float sinceLoad = Time.timeSinceLevelLoad;
        // The pull grows from zero as the drift ends: at speed 80, 2.5 s after the load, delta is
        // 80 * 0.5 * 1 = 40.
        if (sinceLoad < ApproachSeconds)
            transform.position = SmoothApproach(pastFollowerPosition, pastTargetPosition, targetPosition,
                speed * 0.5f * Mathf.Clamp(sinceLoad - DriftSeconds, 0f, 10f));
        else
            transform.position = targetPosition;
        targetFieldOfView = topFOV;
    }

    /// <summary>Low behind the car, at the car's wheel-camera point.</summary>
    public void TPS()
    {
        transform.rotation = Quat.Lerp(transform.rotation, Quat.Euler(rotation * 0.25f, 0f, 0f), 2f * Time.deltaTime);
        var point = tpsCam.transform.position;
        // Only height and depth come from the wheel-camera point; x comes from the car.
        targetPosition = new Vector3(playerCar.position.X, point.Y, point.Z);
        transform.position = targetPosition;
        targetFieldOfView = tpsFOV;
    }

    /// <summary>On the bonnet.</summary>
    public void FPS()
    {
        transform.rotation = Quat.Lerp(transform.rotation, Quaternion.Identity, 2f * Time.deltaTime);
        var props = Zarn_ZarnProperties.Instance;
        if (props != null && props._tiltCamera && playerRigid)
        {
            // Sideways speed in the camera's frame sets yaw and roll directly: 4 m/s gives 2
            // degrees of yaw and -2 of roll. Pitch keeps its eased value.
            float s = transform.InverseTransformDirection(playerRigid.velocity).X;
            var e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(e.X, 0.5f * s, -0.5f * s);
        }
        targetPosition = hoodCam.transform.position;
        transform.position = targetPosition;
        targetFieldOfView = fpsFOV;
    }

    /// <summary>One step of a frame-rate-independent follow toward a moving target.</summary>
    public Vector3 SmoothApproach(Vector3 pastPosition, Vector3 pastTargetPosition, Vector3 targetPosition, float delta)
    {
        var current = transform.position;
        // Holds still when time is frozen or the pull is zero or not finite. A zero vector counts
        // as a position not yet recorded.
        if (Time.timeScale == 0f || float.IsNaN(delta) || float.IsInfinity(delta) || delta == 0f
            || pastPosition == Vector3.Zero || pastTargetPosition == Vector3.Zero || targetPosition == Vector3.Zero)
            return current;
        // The small addition keeps the division below away from zero.
        float t = Time.deltaTime * delta + 0.00001f;
        var v = (targetPosition - pastTargetPosition) / t;
        var f = pastPosition - pastTargetPosition + v;
        // Exponential decay toward a target moving steadily during the frame. On one axis, with
        // past position 0, target going from 10 to 12 and t = 1: v = 2, f = -8, r = 10 - 8 *
        // 0.368, about 7.06.
        var r = targetPosition - v + f * MathF.Exp(-t);
        if (r == new Vector3(float.NegativeInfinity) || r == new Vector3(float.PositiveInfinity) || r == Vector3.Zero)
            return current;
        return r;
    }
}
