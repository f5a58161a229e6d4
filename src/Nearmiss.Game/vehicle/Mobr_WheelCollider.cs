/*
 * Runs one wheel of a car in two loops. Awake finds the car, the terrain weights, the skid-mark
 * mesh, the sound source and one particle slot per ground entry. Each physics step then writes
 * motor torque, steering and brakes to the physics wheel, and unless the car sleeps goes on to
 * grip, slip with its marks, and sound. Each rendered frame places the visible wheel from the
 * suspension and the wheel's rpm. The car controller holds the shared inputs and assist settings,
 * and the wheel reports back through its TCSAct and ABSAct flags.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Vehicle;

/// <summary>
/// Adapts one physics wheel to its car: drive, steering and brake torque from the controller,
/// tyre grip from the ground under it, skid marks, the skid sound, ground particles and the
/// visual wheel that follows suspension, spin and steering.
/// </summary>
public class Mobr_WheelCollider : Behaviour
{
    [NonSerialized] public Mobr_Settings MobrSettingsInstance;
    [NonSerialized] public Mobr_GroundMaterials MobrGroundMaterialsInstance;
    [NonSerialized] private WheelCollider _wheelCollider;
    [NonSerialized] public Mobr_CarControllerV3 carController;
    [NonSerialized] public Rigidbody rigid;
    [NonSerialized] public List<Mobr_WheelCollider> allWheelColliders = new();
    public Transform wheelModel;
    [NonSerialized] public float wheelRotation;
    /// <summary>Camber angle, degrees; the right side tilts positive about forward.</summary>
    public float camber;
    /// <summary>
    /// Wheel speed used to read the gear's torque curve. FixedUpdate refreshes it before the drive
    /// torque, which depends on it.
    /// </summary>
    [NonSerialized] public float wheelRPMToSpeed;
    [NonSerialized] public Mobr_Skidmarks skidmarks;
    /// <summary>Slip above which marks are laid and the skid sound plays.</summary>
    public float startSlipValue = 0.25f;
    /// <summary>
    /// Index of this wheel's newest mark section, handed back to link the next one; -1 means no
    /// mark is being drawn.
    /// </summary>
    [NonSerialized] public int lastSkidmark = -1;
    [NonSerialized] public float wheelSlipAmountForward;
    [NonSerialized] public float wheelSlipAmountSideways;
    [NonSerialized] public float totalSlip;
    [NonSerialized] public WheelFrictionCurve forwardFrictionCurve;
    [NonSerialized] public WheelFrictionCurve sidewaysFrictionCurve;
    [NonSerialized] public AudioSource audioSource;
    [NonSerialized] public AudioClip audioClip;
    [NonSerialized] public List<ParticleSystem> allWheelParticles = new();
    [NonSerialized] public ParticleSystem.EmissionModule emission;
    /// <summary>Sideways grip multiplier written by the traction assist.</summary>
    [NonSerialized] public float tractionHelpedSidewaysStiffness = 1f;
    [NonSerialized] public TerrainData mTerrainData;
    [NonSerialized] public int alphamapWidth;
    [NonSerialized] public int alphamapHeight;
    [NonSerialized] public float[,,] mSplatmapData;
    [NonSerialized] public float mNumTextures;
    /// <summary>
    /// Suspension position as a fraction of the travel: 1 puts the wheel at the collider's centre,
    /// 0 a full travel below it.
    /// </summary>
    [NonSerialized] public float compression;

    [NonSerialized] private Terrain _terrain;
    /// <summary>
    /// False until the first physics step after enabling, which sets the starting rpm.
    /// </summary>
    [NonSerialized] private bool _rolling;

    public const string SkidSoundName = "Skid Sound AudioSource";

    public Mobr_Settings MobrSettings
    {
        get
        {
            if (!MobrSettingsInstance) MobrSettingsInstance = Mobr_Settings.Instance;
            return MobrSettingsInstance;
        }
    }

    public Mobr_GroundMaterials MobrGroundMaterials
    {
        get
        {
            if (!MobrGroundMaterialsInstance) MobrGroundMaterialsInstance = Mobr_GroundMaterials.instance;
            return MobrGroundMaterialsInstance;
        }
    }

    public WheelCollider wheelCollider
    {
        get
        {
            if (_wheelCollider == null) _wheelCollider = GetComponent<WheelCollider>();
            return _wheelCollider;
        }
    }

    private bool IsFront => carController && (this == carController.FrontLeftWheelCollider || this == carController.FrontRightWheelCollider);
    /// <summary>
    /// A wheel that is none of the car's four named wheels is neither front nor rear, which decides
    /// its share of drive and brake torque.
    /// </summary>
    private bool IsRear => carController && (this == carController.RearLeftWheelCollider || this == carController.RearRightWheelCollider);

    // ---- creation ---------------------------------------------------------------------------

    protected override void Awake()
    {
        carController = GetComponentInParent<Mobr_CarControllerV3>();
        // The later steps use the car and the physics wheel without checking them, so a wheel
        // lacking either is switched off before anything else is set up.
        if (!carController || wheelCollider == null)
        {
            Log.Error($"{name} needs a car controller above it and a physics wheel beside it; this wheel is disabled");
            enabled = false;
            return;
        }
        rigid = carController.GetComponent<Rigidbody>();
        foreach (var other in GetComponentsInChildren<Mobr_WheelCollider>(true))
            if (other != this) allWheelColliders.Add(other);
        GetTerrainData();

        var settings = MobrSettings;
        if (!settings.dontUseSkidmarks)
        {
            // The scene is searched first, so marks created by one wheel are found by the next
            // instead of being created again.
            skidmarks = FindObjectOfType<Mobr_Skidmarks>();
            if (!skidmarks && settings.skidmarksManager)
            {
                var made = Instantiate(settings.skidmarksManager, Vector3.Zero, Quaternion.Identity);
                made.SetActive(true);
                skidmarks = made.GetComponent<Mobr_Skidmarks>();
            }
        }

        // Applied once, e.g. a body of 1500 gives wheels of 100; a later change of body mass does
        // not reach the wheel.
        if (settings.useFixedWheelColliders && rigid) wheelCollider.mass = rigid.mass / 15f;

        // The curves stay in fields after shaping, because Frictions later changes only their
        // stiffness and writes the whole curve back in each step.
        forwardFrictionCurve = wheelCollider.forwardFriction;
        sidewaysFrictionCurve = wheelCollider.sidewaysFriction;
        if (settings.behaviorType == Mobr_Settings.BehaviorType.Zarn)
        {
            forwardFrictionCurve = SetFrictionCurves(forwardFrictionCurve, 0.25f, 2f, 2f, 2f);
            sidewaysFrictionCurve = SetFrictionCurves(sidewaysFrictionCurve, 0.25f, 2f, 2f, 2f);
            // Values outside 0.15 to 1 are pulled to the nearer end: 0.05 becomes 0.15, while 0.4
            // stays.
            wheelCollider.forceAppPointDistance = Mathf.Clamp(wheelCollider.forceAppPointDistance, 0.15f, 1f);
        }
        wheelCollider.forwardFriction = forwardFrictionCurve;
        wheelCollider.sidewaysFriction = sidewaysFrictionCurve;

        var car = carController.gameObject;
        if (!settings.useSharedAudioSources)
        {
            audioSource = Mobr_CreateAudioSource.NewAudioSource(car, SkidSoundName, 5f, 50f, 0f, audioClip, true, true, false);
            // An unshared source is moved to its wheel, so the skid is heard from there.
            audioSource.transform.position = transform.position;
        }
        else
        {
            // The first wheel creates the source under the car's holder object and the others find
            // it by this name, so the path must match what NewAudioSource builds.
            var shared = car.transform.Find(Mobr_CreateAudioSource.HolderName + "/" + SkidSoundName);
            audioSource = shared ? shared.GetComponent<AudioSource>()
                : Mobr_CreateAudioSource.NewAudioSource(car, SkidSoundName, 5f, 50f, 0f, audioClip, true, true, false);
        }

        if (!settings.dontUseAnyParticleEffects && MobrGroundMaterials)
        {
            foreach (var ground in MobrGroundMaterials.frictions)
            {
                ParticleSystem ps = null;
                if (ground?.groundParticles)
                {
                    var copy = Instantiate(ground.groundParticles, transform.position, transform.rotation, transform);
                    copy.transform.localPosition = Vector3.Zero;
                    copy.transform.localRotation = Quaternion.Identity;
                    copy.SetActive(true);
                    ps = copy.GetComponent<ParticleSystem>();
                    // Emission starts switched off; Frictions turns it on once the wheel slips on
                    // this ground.
                    if (ps != null) { emission = ps.emission; emission.enabled = false; }
                }
                // Keep the slot even without particles so an index is always its ground entry.
                allWheelParticles.Add(ps);
            }
        }
    }

    /// <summary>A copy of the curve with new shape values; the stiffness stays.</summary>
    public WheelFrictionCurve SetFrictionCurves(WheelFrictionCurve curve, float extremumSlip, float extremumValue,
        float asymptoteSlip, float asymptoteValue)
    {
        curve.extremumSlip = extremumSlip;
        curve.extremumValue = extremumValue;
        curve.asymptoteSlip = asymptoteSlip;
        curve.asymptoteValue = asymptoteValue;
        return curve;
    }

    /// <summary>
    /// Reads the whole weight map once, since fetching it per step would be costly. Without an
    /// active terrain the fields stay empty and the ground lookup skips the weight map. Call it
    /// again after the active terrain changes.
    /// </summary>
    public void GetTerrainData()
    {
        _terrain = Terrain.activeTerrain;
        if (_terrain == null || _terrain.terrainData == null) return;
        mTerrainData = _terrain.terrainData;
        alphamapWidth = mTerrainData.alphamapWidth;
        alphamapHeight = mTerrainData.alphamapHeight;
        mSplatmapData = mTerrainData.GetAlphamaps(0, 0, alphamapWidth, alphamapHeight);
        int cells = alphamapWidth * alphamapHeight;
        // Layer count from the array size: 512 x 512 cells and 1048576 values give 4. An empty map
        // gives 0, which turns the weight lookup off.
        mNumTextures = cells > 0 ? mSplatmapData.Length / (float)cells : 0f;
    }

    // ---- physics step -----------------------------------------------------------------------

    protected override void OnEnable() => _rolling = false;

    protected override void FixedUpdate()
    {
        var car = carController;
        if (!car || !car.enabled) return;
        var wc = wheelCollider;
        if (!_rolling)
        {
            // A car placed on the road already moving starts with its wheels turning at road speed,
            // rather than losing a tenth of its speed spinning them up.
            _rolling = true;
            // Forward ground speed at the wheel, turned into rpm: 20 m/s on a 0.35 m radius is
            // 57.1 rad/s, about 546 rpm. Sideways motion does not count.
            float along = Vector3.Dot(rigid.GetPointVelocity(transform.position), transform.forward);
            wc.rpm = along / wc.radius * (60f / (2f * MathF.PI));
        }
        wheelRPMToSpeed = wc.rpm * wc.radius / 2.9f * rigid.transform.lossyScale.Y;

        DriveTorque(car);
        if (this == car.FrontLeftWheelCollider || this == car.FrontRightWheelCollider) ApplySteering();
        Brakes(car);

        // A sleeping car still gets its torques and steering above, but its grip, marks and sound
        // are left as they were.
        if (car.isSleeping) return;
        // This runs before SkidMarks measures the slip, so its particles react to the slip of the
        // previous step, while Audio below uses the fresh value and the clip chosen here.
        Frictions();
        SkidMarks();
        Audio();
    }

    private void DriveTorque(Mobr_CarControllerV3 car)
    {
        float torque = car.engineTorque;
        switch (car._wheelTypeChoise)
        {
            case Mobr_CarControllerV3.WheelType.FWD:
                if (IsFront) ApplyMotorTorque(torque);
                break;
            case Mobr_CarControllerV3.WheelType.RWD:
                if (IsRear) ApplyMotorTorque(torque);
                break;
            case Mobr_CarControllerV3.WheelType.AWD:
                // Half goes to each wheel that runs this, including any beyond the four named
                // ones.
                ApplyMotorTorque(torque * 0.5f);
                break;
            case Mobr_CarControllerV3.WheelType.BIASED:
                // biasedWheelTorque is the rear share in percent. With torque 400 and 60 percent,
                // each front wheel gets 400 * 40 / 100 * 0.5 = 80 and each rear wheel 120,
                // together 400.
                if (IsFront) ApplyMotorTorque(torque * (100f - car.biasedWheelTorque) / 100f * 0.5f);
                else if (IsRear) ApplyMotorTorque(torque * car.biasedWheelTorque / 100f * 0.5f);
                break;
        }
        // ApplyMotorTorque sets the torque and does not add to it, so for an extra wheel under AWD
        // the full value replaces the half given above.
        if (car.applyEngineTorqueToExtraRearWheelColliders && car.ExtraRearWheelsCollider != null
            && Array.IndexOf(car.ExtraRearWheelsCollider, this) >= 0)
            ApplyMotorTorque(torque);
    }

    /// <summary>Drive torque through traction control, the speed limit, clutch, throttle, boost and the gear's curve.</summary>
    public void ApplyMotorTorque(float torque)
    {
        var car = carController;
        var wc = wheelCollider;
        if (car.TCS)
        {
            // Below 100 rpm traction control stays out, so slip while pulling away does not cut
            // the drive.
            if (MathF.Abs(wc.rpm) >= 100f)
            {
                wc.GetGroundHit(out var hit);
                float s = hit.forwardSlip;
                if (s > 0.25f)
                {
                    car.TCSAct = true;
                    // The cut grows with slip: torque 400, slip 0.5 and strength 0.5 take away 100
                    // and leave 300. The clamp limits the cut to the engine torque.
                    torque -= Mathf.Clamp(s * torque * car.TCSStrength, 0f, car.engineTorque);
                }
                else
                {
                    car.TCSAct = false;
                    // The upper bound of 0 means this can only lower a forward torque. Slip from 0
                    // to 0.25 changes nothing, while slip -0.4 with torque 400 and strength 0.5
                    // gives 320.
                    torque += Mathf.Clamp(s * torque * car.TCSStrength, -car.engineTorque, 0f);
                }
            }
            else car.TCSAct = false;
        }
        // Over the limit the drive is cut completely and returns once the speed has dropped again;
        // nothing brakes the car here.
        if (car.speed > car.maxspeed || !car.engineRunning) torque = 0f;
        // currentGear must be a valid index, so there has to be a curve for each gear the car can
        // select.
        var curve = car.engineTorqueCurve[car.currentGear];
        // The factors multiply, so zero throttle, zero boost or a fully pressed clutch removes all
        // drive. Direction appears twice: at -1 it turns a backward wheel speed positive for the
        // curve lookup and then makes the resulting torque negative.
        wc.motorTorque = car._boostInput * torque * (1f - car.clutchInput) * car._gasInput
                         * curve.Evaluate(wheelRPMToSpeed * car.direction) * car.direction;
    }

    /// <summary>Driver's steer plus the heading correction, held inside the road at its edges.</summary>
    public void ApplySteering()
    {
        var car = carController;
        // With steerInput 0.5, steerAngle 40 and verticalAngle 0.1 this gives 20 + 2 = 22 degrees.
        // The correction is added outside the driver's range, so the sum can exceed steerAngle.
        float angle = car.steerInput * car.steerAngle + car.verticalAngle * 20f;
        var road = car.roadPooling;
        if (road)
        {
            float x = car.transform.position.X, w = road.roadWidth;
            // Beyond an edge only steering toward negative angles (at x > w) or positive ones (at
            // x < -w) is kept: past w, 22 becomes 0 and -15 stays. The road's own angle is added
            // after the clamp, so the car can still follow a bend.
            if (x > w) angle = Mathf.Clamp(angle, -car.steerAngle, 0f) + car.roadAngle * 20f;
            else if (x < -w) angle = Mathf.Clamp(angle, 0f, car.steerAngle) + car.roadAngle * 20f;
        }
        wheelCollider.steerAngle = angle;
    }

    private void Brakes(Mobr_CarControllerV3 car)
    {
        float handbrake = car._handbrakeInput;
        bool front = IsFront, rear = IsRear;
        if (handbrake <= 0.1f)
        {
            float full = car.brakeTorque * Mathf.Clamp01(car._brakeInput);
            // Only the front wheels get the full pedal torque: 2000 at half pedal gives 1000 in
            // front and 500 on the others.
            ApplyBrakeTorque(front ? full : full * 0.5f);
        }
        else if (rear) ApplyBrakeTorque(car.brakeTorque * 1.5f * handbrake);

        // A handbrake pulled to half or more keeps stability control out, so it cannot overwrite
        // the handbrake torque set above.
        if (!car.ESP || handbrake >= 0.5f) return;
        // Stability control brakes one side to turn the car. The sign of the slip picks it:
        // understeering with frontSlip 0.3 and strength 1000 gives the right rear wheel 300 and
        // the left 0. The later call wins, because brake torque is set and not summed.
        float strength = car.brakeTorque * car.ESPStrength;
        if (car.underSteering)
        {
            if (this == car.RearLeftWheelCollider) ApplyBrakeTorque(strength * MathF.Max(-car.frontSlip, 0f));
            else if (this == car.RearRightWheelCollider) ApplyBrakeTorque(strength * MathF.Max(car.frontSlip, 0f));
        }
        if (car.overSteering)
        {
            if (this == car.FrontLeftWheelCollider) ApplyBrakeTorque(strength * MathF.Max(-car.rearSlip, 0f));
            else if (this == car.FrontRightWheelCollider) ApplyBrakeTorque(strength * MathF.Max(car.rearSlip, 0f));
        }
    }

    /// <summary>Brake torque through the anti-lock step: a slipping wheel is released for this step.</summary>
    public void ApplyBrakeTorque(float brake)
    {
        var car = carController;
        var wc = wheelCollider;
        if (car.ABS && car._handbrakeInput <= 0.1f)
        {
            wc.GetGroundHit(out var hit);
            // The brake value is a torque, so the clamp acts almost as a switch: 1000 counts as 1
            // and 0 as 0. With a threshold of 0.35, slip 0.5 under braking releases the wheel,
            // while slip 0.2 does not.
            if (MathF.Abs(hit.forwardSlip) * Mathf.Clamp01(brake) >= car.ABSThreshold)
            {
                car.ABSAct = true;
                wc.brakeTorque = 0f;
                return;
            }
            car.ABSAct = false;
        }
        wc.brakeTorque = brake;
    }

    // ---- ground ------------------------------------------------------------------------------

    public void Frictions()
    {
        var table = MobrGroundMaterials;
        // Without ground entries the wheel keeps the friction it was given in Awake.
        if (!table || table.frictions.Length == 0) return;
        int g = GetGroundMaterialIndex();
        var ground = table.frictions[g];
        // A handbrake past 0.7 cuts the rear wheels' sideways grip to 70 percent, which lets the
        // tail slide out.
        float h = IsRear && carController._handbrakeInput > 0.7f ? 0.7f : 1f;
        forwardFrictionCurve.stiffness = ground.forwardStiffness;
        sidewaysFrictionCurve.stiffness = h * ground.sidewaysStiffness * tractionHelpedSidewaysStiffness;
        var wc = wheelCollider;
        wc.forwardFriction = forwardFrictionCurve;
        wc.sidewaysFriction = sidewaysFrictionCurve;
        wc.wheelDampingRate = ground.damp;
        audioClip = ground.groundSound;

        if (MobrSettings.dontUseAnyParticleEffects) return;
        bool slipping = wheelSlipAmountSideways > ground.slip || wheelSlipAmountForward > ground.slip;
        for (int i = 0; i < allWheelParticles.Count; i++)
        {
            var ps = allWheelParticles[i];
            if (ps == null) continue;
            emission = ps.emission;
            // Runs over each slot, so the particles of the ground just left are switched off as
            // those of the new one start.
            emission.enabled = slipping && i == g;
        }
    }

    /// <summary>Index of the ground entry under the wheel; 0 in the air or on unlisted ground.</summary>
    public int GetGroundMaterialIndex()
    {
        if (!wheelCollider.GetGroundHit(out var hit) || hit.collider == null) return 0;
        var table = MobrGroundMaterials;
        if (!table) return 0;
        var material = hit.collider.sharedMaterial;
        // A material listed in the table wins; the terrain weights are consulted only for the
        // unlisted terrain material.
        int found = table.IndexOf(material);
        if (found >= 0) return found;

        int result = 0;
        if (table.useTerrainSplatMapForGroundFrictions && material != null && material == table.terrainPhysicMaterial
            && mTerrainData != null && mNumTextures > 0)
        {
            var p = ConvertToSplatMapCoordinate(transform.position);
            int x = (int)p.X, z = (int)p.Z;
            // Off the map there is no texture to read.
            if (x >= 0 && z >= 0 && x < alphamapWidth && z < alphamapHeight)
                for (int k = 0; k < (int)mNumTextures; k++)
                    if (mSplatmapData[z, x, k] > 0f) result = k;
        }
        return result;
    }

    /// <summary>World position to texture-weight map cells (x across, z along).</summary>
    public Vector3 ConvertToSplatMapCoordinate(Vector3 playerPos)
    {
        if (_terrain == null || mTerrainData == null) return Vector3.Zero;
        var origin = _terrain.GetPosition();
        var size = mTerrainData.size;
        // Scales the offset from the terrain's corner: with origin -500, size 1000 and 512 cells,
        // X = 0 gives cell 256. A point off the terrain gives values outside the map, which the
        // caller has to check.
        return new Vector3((playerPos.X - origin.X) / size.X * alphamapWidth, 0f, (playerPos.Z - origin.Z) / size.Z * alphamapHeight);
    }

    public void SkidMarks()
    {
        wheelCollider.GetGroundHit(out var hit);
        wheelSlipAmountSideways = MathF.Abs(hit.sidewaysSlip);
        wheelSlipAmountForward = MathF.Abs(hit.forwardSlip);
        totalSlip = wheelSlipAmountSideways + wheelSlipAmountForward;
        // The slip is stored before this exit because the particles and the skid sound need it
        // even when no marks are drawn.
        if (!skidmarks) return;
        if ((wheelSlipAmountSideways > startSlipValue || wheelSlipAmountForward > startSlipValue) && rigid.velocity.Length() > 1f)
        {
            // The mark is placed two physics steps ahead of the contact point along the motion: at
            // 30 m/s with a 0.02 s step that is 1.2 m.
            var at = hit.point + 2f * rigid.velocity * Time.fixedDeltaTime;
            lastSkidmark = skidmarks.AddSkidMark(at, hit.normal, 0.5f * wheelSlipAmountForward + 0.5f * wheelSlipAmountSideways, lastSkidmark);
        }
        else lastSkidmark = -1;
    }

    public void Audio()
    {
        if (!audioSource) return;
        // On a shared source only the hardest-sliding wheel goes on; otherwise the wheels would
        // pull the volume to different values in the same step.
        if (MobrSettings.useSharedAudioSources && isSkidding()) return;
        float step = Time.fixedDeltaTime;
        // Compares the sum of both slips, while marks test each one alone, so 0.15 + 0.15 sounds
        // at a threshold of 0.25 but leaves no mark.
        if (totalSlip > startSlipValue)
        {
            if (audioSource.clip != audioClip) audioSource.clip = audioClip;
            if (!audioSource.isPlaying) audioSource.Play();
            if (rigid.velocity.Length() > 1f)
            {
                // The target is the slip above the threshold: 0.75 over 0.25 aims at volume 0.5.
                // With a 0.02 s step a tenth of the gap closes per step, which avoids clicks.
                // Pitch falls with volume, to 0.9 at volume 0.5.
                audioSource.volume = Mathf.Lerp(audioSource.volume, Mathf.Lerp(0f, 1f, totalSlip - startSlipValue), 5f * step);
                audioSource.pitch = Mathf.Lerp(1f, 0.8f, audioSource.volume);
            }
            else audioSource.volume = Mathf.Lerp(audioSource.volume, 0f, 5f * step);
        }
        else
        {
            audioSource.volume = Mathf.Lerp(audioSource.volume, 0f, 5f * step);
            // The source stops only once it has nearly faded out, so the sound does not break off
            // audibly.
            if (audioSource.volume <= 0.05f && audioSource.isPlaying) audioSource.Stop();
        }
    }

    /// <summary>Another wheel slides harder, so it drives the shared sound.</summary>
    public bool isSkidding()
    {
        for (int i = 0; i < allWheelColliders.Count; i++)
            if (allWheelColliders[i].totalSlip > totalSlip) return true;
        return false;
    }

    // ---- visual wheel -------------------------------------------------------------------------

    protected override void Update()
    {
        var car = carController;
        if (!car || !car.enabled || car.isSleeping) return;
        WheelAlign();
    }

    public void WheelAlign()
    {
        if (!wheelModel)
        {
            Log.Error(name + " wheel of the " + carController.name + " is missing wheel model. This wheel is disabled");
            // Disabling the component also ends its physics step, so a wheel without a model gets
            // no further drive, steering or brake updates.
            enabled = false;
            return;
        }
        var wc = wheelCollider;
        var t = transform;
        var up = t.up;
        var origin = t.TransformPoint(wc.center);
        float travel = wc.suspensionDistance;
        float target = travel;
        if (wc.GetGroundHit(out var hit))
            target = travel > 0f ? 1f - (Vector3.Dot(origin - hit.point, up) - wc.radius * t.lossyScale.Y) / travel : 1f;
        // Closes most of the gap per frame, about 83 percent at 60 frames per second, which
        // smooths bumps. Example target: radius 0.35, travel 0.2 and ground 0.45 below the centre
        // give 1 - 0.1 / 0.2 = 0.5.
        compression = Mathf.Lerp(compression, target, 50f * Time.deltaTime);

        // At compression 0.5 and travel 0.2 the model sits 0.1 below the collider's centre, along
        // the world's vertical.
        wheelModel.position = new Vector3(origin.X, origin.Y + (compression - 1f) * travel, origin.Z);
        // One rpm is 6 degrees per second, so 600 rpm turns the model 60 degrees in a sixtieth of
        // a second. The remainder keeps the angle small, so precision does not fade on a long
        // drive.
        wheelRotation = (wheelRotation + wc.rpm * 6f * Time.deltaTime) % 360f;
        var rotation = t.rotation;
        wheelModel.rotation = rotation * Quat.Euler(wheelRotation, wc.steerAngle, rotation.Z);

        float side = t.localPosition.X > 0f ? camber : -camber;
        // Replaces the whole local rotation, so any other turn given to this object is lost each
        // frame. It comes after the model is placed, so a changed camber shows one frame later.
        t.localRotation = Quat.AngleAxis(side, Vector3.UnitZ);
    }
}
