/*
 * Moves one pooled car by physics and shows its state through lamps and wheels. Awake builds the
 * body settings and the trigger volume, and must run before the pool calls OnReAligned. From then
 * on OnTriggerStay writes the distance to traffic ahead, FixedUpdate turns it into desired speed,
 * velocity and lane steering, and Update only displays the result. Two repeating timers clear the
 * distance and request lane changes. A collision sets immobilized, which halts steering and lane
 * logic until OnReAligned clears it.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.World;

/// <summary>
/// Drives one computer car: its velocity is steered toward its desired speed every physics step,
/// it slows for traffic inside the volume ahead of it, changes lanes with its indicators, and stops
/// with hazard lights after its first real collision until the pool re-places it.
/// </summary>
public class Zarn_TrafficCar : Behaviour
{
    public enum ChangingLines { Straight = 0, Right = 1, Left = 2 }
    public enum SignalsOn { Off = 0, Right = 1, Left = 2, All = 3 }

    /// <summary>Free-road value of <see cref="distance"/>; also where the car reaches top speed less 10.</summary>
    public const float FreeRoadDistance = 50f;
    public const float SpawnProtectionSeconds = 0.5f;

    [NonSerialized] public Zarn_GamePlayHandler Zarn_GamePlayHandlerInstance;
    [NonSerialized] public Zarn_TrafficPooling Zarn_TrafficPoolingInstance;
    [NonSerialized] public Rigidbody rigid;
    [NonSerialized] public bool immobilized;
    public BoxCollider bodyCollider;
    [NonSerialized] public BoxCollider triggerCollider;
    [NonSerialized] public ChangingLines changingLines = ChangingLines.Straight;
    /// <summary>
    /// Index into the pool's lines, set by the pool on placement; during a lane change it still
    /// names the lane being left.
    /// </summary>
    [NonSerialized] public int currentLine;
    public float maximumSpeed = 10f;
    /// <summary>
    /// Base speed saved in Awake. OnReAligned draws from this and not from maximumSpeed, so
    /// repeated placements don't compound the increase.
    /// </summary>
    [NonSerialized] public float _maximumSpeed = 10f;
    [NonSerialized] public float desiredSpeed;
    /// <summary>
    /// Metres between this car's origin and the other car's, not between bumpers.
    /// </summary>
    [NonSerialized] public float distance;
    [NonSerialized] public Quaternion steeringAngle = Quaternion.Identity;
    public Transform[] wheelModels = Array.Empty<Transform>();
    [NonSerialized] public float wheelRotation;
    public Light[] headLights = Array.Empty<Light>();
    public Light[] brakeLights = Array.Empty<Light>();
    public Light[] signalLights = Array.Empty<Light>();
    [NonSerialized] public bool headlightsOn;
    [NonSerialized] public bool brakingOn;
    [NonSerialized] public SignalsOn signalsOn = SignalsOn.Off;
    [NonSerialized] public float signalTimer;
    /// <summary>
    /// Seconds since the last placement, counted up in Update; collisions are ignored until it
    /// reaches SpawnProtectionSeconds.
    /// </summary>
    [NonSerialized] public float spawnProtection;
    public AudioClip engineSound;
    [NonSerialized] public AudioSource engineSoundSource;

    [NonSerialized] private int _trafficMask;

    public Zarn_GamePlayHandler Zarn_GamePlayHandler
    {
        get
        {
            if (!EngineObject.Alive(Zarn_GamePlayHandlerInstance)) Zarn_GamePlayHandlerInstance = Zarn_GamePlayHandler.Instance;
            return Zarn_GamePlayHandlerInstance;
        }
    }

    public Zarn_TrafficPooling Zarn_TrafficPooling
    {
        get
        {
            if (!EngineObject.Alive(Zarn_TrafficPoolingInstance)) Zarn_TrafficPoolingInstance = Zarn_TrafficPooling.Instance;
            return Zarn_TrafficPoolingInstance;
        }
    }

    /// <summary>
    /// Without a handler this is false, matching the pool, which then places cars as in OneWay.
    /// </summary>
    private bool TwoWayRun => Zarn_GamePlayHandler != null && Zarn_GamePlayHandler.mode == Zarn_GamePlayHandler.Mode.TwoWay;

    protected override void Awake()
    {
        rigid = GetComponent<Rigidbody>();
        rigid.drag = 1f;
        rigid.angularDrag = 4f;
        rigid.maxAngularVelocity = 2.5f;
        // Leaves only movement in x and z and turning about y, so a crash can't lift or roll the
        // car.
        rigid.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;

        // A culling mask of 0 leaves the lamps no layer to light; Update still drives their
        // intensity.
        foreach (var l in GetComponentsInChildren<Light>(true))
        {
            l.renderMode = LightRenderMode.ForceVertex;
            l.cullingMask = 0;
        }

        distance = FreeRoadDistance;
        // Looked up before the trigger volume exists, as that adds a second BoxCollider to the
        // hierarchy which this search could find.
        if (bodyCollider == null) bodyCollider = GetComponentInChildren<BoxCollider>(true);
        BuildTriggerVolume();

        var handler = Zarn_GamePlayHandler;
        headlightsOn = handler != null && (handler.dayOrNight == Zarn_GamePlayHandler.DayOrNight.Night || handler.dayOrNight == Zarn_GamePlayHandler.DayOrNight.Rainy);

        engineSoundSource = Mobr_CreateAudioSource.NewAudioSource(gameObject, "Engine Sound", 2f, 5f, 1f, engineSound, true, true, false);
        engineSoundSource.pitch = 1.5f;

        _maximumSpeed = maximumSpeed;

        var props = Zarn_ZarnProperties.Instance;
        _trafficMask = props != null ? props.trafficCarsLayer : 0;
        // Turns a one-bit mask into its layer number: 256 gives 8. A mask of 0 puts the car on
        // layer 0, and OnTriggerStay then matches nothing, so the car never slows for others.
        int trafficLayer = _trafficMask > 0 ? (int)MathF.Log2(_trafficMask) : 0;
        SetLayerRecursively(transform, trafficLayer);
        int volumeLayer = LayerMask.NameToLayer("TrafficCarVolume");
        // Has to follow the recursive call, which has just put the volume on the traffic layer
        // along with the other children.
        if (volumeLayer >= 0) triggerCollider.gameObject.layer = volumeLayer;
    }

    private void BuildTriggerVolume()
    {
        var bodyNode = bodyCollider.transform;
        var volume = new GameObject("TriggerVolume");
        volume.transform.SetPositionAndRotation(bodyNode.TransformPoint(bodyCollider.center), bodyNode.rotation);
        volume.transform.SetParent(transform, true);
        volume.transform.localScale = bodyNode.localScale;
        triggerCollider = volume.AddComponent<BoxCollider>();
        triggerCollider.isTrigger = true;
        triggerCollider.size = bodyCollider.size;
        triggerCollider.center = bodyCollider.center;
        var body = bodyCollider.size;
        var centre = bodyCollider.center;
        // The volume is four body lengths long and shifted forward so that its rear stays level
        // with the body's. A body 4 long, centred on 0, gives length 16 and centre 6, reaching
        // from -2 to 14.
        float volumeLength = body.Z * 4f;
        triggerCollider.size = new Vector3(body.X * 1.5f, body.Y, volumeLength);
        triggerCollider.center = new Vector3(centre.X, 0f, centre.Z + (volumeLength - body.Z) / 2f);
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayerRecursively(t.GetChild(i), layer);
    }

    protected override void Start()
    {
        InvokeRepeating(nameof(SpeedUp), 4f, 4f);
        // First delay and period are drawn separately, once per car, so that cars don't change
        // lanes in step.
        InvokeRepeating(nameof(ChangeLines), GameRandom.Range(15, 45), GameRandom.Range(15, 45));
        ForceVertexLights(headLights);
        ForceVertexLights(brakeLights);
        ForceVertexLights(signalLights);
    }

    private static void ForceVertexLights(Light[] lights)
    {
        foreach (var l in lights) if (l != null) l.renderMode = LightRenderMode.ForceVertex;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        spawnProtection += dt;
        UpdateSignals(dt);

        float blend = 10f * dt;
        foreach (var l in headLights) l.intensity = Mathf.Lerp(l.intensity, headlightsOn ? 1f : 0f, blend);
        // Brake lamps double as tail lamps: full when braking, 0.3 with headlights on, otherwise
        // dark.
        float brakeTarget = brakingOn ? 1f : headlightsOn ? 0.3f : 0f;
        foreach (var l in brakeLights) l.intensity = Mathf.Lerp(l.intensity, brakeTarget, blend);

        foreach (var wheel in wheelModels)
        {
            wheelRotation += desiredSpeed * 20f * dt;
            wheel.localRotation = Quat.Euler(wheelRotation, 0f, 0f);
        }
    }

    private void UpdateSignals(float dt)
    {
        // One blink lasts a second, lit for the first half. While signals are off the timer runs
        // on unreset, so after a long pause the first frame is dark, resets it, and the next frame
        // lights up.
        signalTimer += dt;
        bool lit = signalTimer < 0.5f;
        foreach (var l in signalLights)
        {
            switch (signalsOn)
            {
                case SignalsOn.Off: l.intensity = 0f; break;
                // The sign of the lamp's local x decides its side; lamps on the other side keep
                // the intensity they had.
                case SignalsOn.Left: if (l.transform.localPosition.X < 0f) l.intensity = lit ? 1f : 0f; break;
                case SignalsOn.Right: if (l.transform.localPosition.X > 0f) l.intensity = lit ? 1f : 0f; break;
                case SignalsOn.All: l.intensity = lit ? 1f : 0f; break;
            }
        }
        if (signalsOn != SignalsOn.Off && signalTimer >= 1f) signalTimer = 0f;
    }

    protected override void FixedUpdate()
    {
        float h = Time.fixedDeltaTime;
        // A crashed car's desired speed decays gradually, losing about 63% in a second. Otherwise
        // the gap sets the share of top speed: 10 or less gives 0, 35 gives half, and the
        // free-road value of 50 gives 0.8.
        if (immobilized) desiredSpeed = Mathf.Lerp(desiredSpeed, 0f, h);
        else desiredSpeed = Mathf.Clamp(maximumSpeed * Mathf.Clamp01((distance - 10f) / 50f), 0f, maximumSpeed);
        brakingOn = distance < FreeRoadDistance;

        bool twoWay = TwoWayRun;
        // Two-way cars keep the heading the pool gave them, since steering toward identity would
        // turn oncoming cars round. Crashed cars keep the angle the impact left.
        if (!immobilized && !twoWay) transform.rotation = Quat.Lerp(transform.rotation, steeringAngle, 3f * h);
        // Blends toward the target instead of setting it, so impacts still show; a step of 0.02 s
        // closes 6% of the gap.
        rigid.velocity = Vec3.Slerp(rigid.velocity, transform.forward * desiredSpeed, 3f * h);
        rigid.angularVelocity = Vec3.Slerp(rigid.angularVelocity, Vector3.Zero, 10f * h);
        if (immobilized || twoWay) return;

        var pool = Zarn_TrafficPooling;
        switch (changingLines)
        {
            case ChangingLines.Straight:
                steeringAngle = Quaternion.Identity;
                break;
            case ChangingLines.Right:
                // No lane on that side drops the request. The comparisons below rely on lines
                // being ordered by rising x.
                if (pool == null || currentLine >= pool.lines.Length - 1) { changingLines = ChangingLines.Straight; break; }
                float right = pool.lines[currentLine + 1].position.X;
                // The turn ends half a unit short of the marker: for a lane at x = 4 the car
                // steers until 3.5. The next step's Straight case then levels the steering.
                if (transform.position.X < right - 0.5f)
                {
                    steeringAngle = Quat.Euler(0f, 5f, 0f);
                    signalsOn = SignalsOn.Right;
                }
                else
                {
                    signalsOn = SignalsOn.Off;
                    currentLine++;
                    changingLines = ChangingLines.Straight;
                }
                break;
            case ChangingLines.Left:
                if (pool == null || currentLine <= 0) { changingLines = ChangingLines.Straight; break; }
                float left = pool.lines[currentLine - 1].position.X;
                if (transform.position.X > left + 0.5f)
                {
                    steeringAngle = Quat.Euler(0f, -5f, 0f);
                    signalsOn = SignalsOn.Left;
                }
                else
                {
                    signalsOn = SignalsOn.Off;
                    currentLine--;
                    changingLines = ChangingLines.Straight;
                }
                break;
        }
    }

    /// <summary>Repeating timer: picks a lane change when driving straight.</summary>
    public void ChangeLines()
    {
        // A change under way is never interrupted. In two-way runs FixedUpdate returns before the
        // lane switch, so a request made here waits unused until the next placement.
        if (changingLines != ChangingLines.Straight) return;
        changingLines = GameRandom.value < 0.5f ? ChangingLines.Left : ChangingLines.Right;
    }

    /// <summary>Repeating timer: the only way the car forgets an obstacle that left its volume.</summary>
    public void SpeedUp() => distance = FreeRoadDistance;

    /// <summary>Sent by the pool after a placement: a fresh start with a new top speed.</summary>
    public void OnReAligned()
    {
        // The pool calls this on hidden cars too, so it touches only state and the body and starts
        // no timers.
        immobilized = false;
        spawnProtection = 0f;
        rigid.velocity = Vector3.Zero;
        rigid.angularVelocity = Vector3.Zero;
        signalsOn = SignalsOn.Off;
        changingLines = ChangingLines.Straight;
        maximumSpeed = GameRandom.Range(_maximumSpeed, 1.5f * _maximumSpeed);
        distance = FreeRoadDistance;
    }

    protected override void OnTriggerStay(Collider other)
    {
        // Other cars' volumes are triggers as well; skipping them makes only solid bodies count as
        // obstacles.
        if (other.isTrigger) return;
        if ((1 << other.gameObject.layer) != _trafficMask) return;
        distance = Vector3.Distance(transform.position, other.transform.position);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Only the first hit after the protection time counts. The grace period keeps a car from
        // being disabled by contact at the spot where it was just placed.
        if (immobilized || spawnProtection < SpawnProtectionSeconds) return;
        immobilized = true;
        signalsOn = SignalsOn.All;
    }
}
