/*
 * Models engine speed, gears, clutch, nitrous, fuel and heat, stepped from FixedUpdate.
 * SetTorqueCurves first sizes and fills the per-gear speed tables, which EngineStep, Gearbox and
 * Clutch then index by currentGear. EngineStep derives speed and engineRPM from the driven wheels
 * and from the clutchInput left by the step before; Clutch runs later and sets clutchInput from
 * that fresh engineRPM, which closes the loop. Gear changes run as coroutines, with changingGear
 * marking the one under way. RevLimiter, Fuel and EngineHeat work from the same engineRPM.
 */
using System.Collections;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Vehicle;

/// <summary>Engine, gearbox, clutch, boost, fuel and heat, and the engine switches.</summary>
public partial class Mobr_CarControllerV3
{
    // ---- engine and limits ------------------------------------------------------------------

    /// <summary>The driver's inputs are read; cleared to freeze the driver out.</summary>
    public bool canControl = true;
    /// <summary>
    /// While set, Clutch supplies idle throttle and the minimum gas that keeps the car above the
    /// highway floor.
    /// </summary>
    public bool engineRunning;
    /// <summary>With automatic gears, reverse and the pedal swap are left to the driver.</summary>
    public bool semiAutomaticGear;
    /// <summary>
    /// Latch kept by EngineStep; Gearbox engages reverse only while it is set.
    /// </summary>
    [NonSerialized] public bool canGoReverseNow;
    /// <summary>Torque factor over wheel speed (km/h), one curve per gear.</summary>
    [NonSerialized] public AnimationCurve[] engineTorqueCurve = Array.Empty<AnimationCurve>();
    /// <summary>Up-shift reference speed per gear, km/h.</summary>
    public float[] targetSpeedForGear;
    /// <summary>Normalising speed per gear, km/h.</summary>
    public float[] maxSpeedForGear;
    public float engineTorque = 2000f;
    /// <summary>
    /// Idle speed: below it Clutch feeds in idleInput to pull the engine back up. It divides
    /// engineRPM there, so it must not be zero.
    /// </summary>
    public float minEngineRPM = 1000f;
    public float maxEngineRPM = 7000f;
    /// <summary>The raw RPM moves at most this × 100 per step.</summary>
    public float engineInertia = 1f;
    public bool useRevLimiter;
    public bool useClutchMarginAtFirstGear;
    /// <summary>
    /// Road speed in km/h, refreshed by EngineStep; the later parts of the step rely on it.
    /// </summary>
    [NonSerialized] public float speed;
    /// <summary>
    /// Top speed the current torque curves were built for; a difference from maxspeed makes
    /// SetTorqueCurves rebuild them.
    /// </summary>
    [NonSerialized] public float orgMaxSpeed;
    /// <summary>Top speed, km/h: no motor torque above it.</summary>
    public float maxspeed = 220f;
    /// <summary>Highway floor, km/h: below it the car drives itself forward and cannot brake.</summary>
    public float minimumSpeed = 20f;

    // ---- gearbox and clutch -----------------------------------------------------------------

    [NonSerialized] public int currentGear;
    /// <summary>
    /// Must be at least 1; SetTorqueCurves logs an error and puts it back to 1 otherwise.
    /// </summary>
    public int totalGears = 6;
    public float gearShiftingDelay = 0.35f;
    /// <summary>Fraction of the top speed spread over the up-shift speeds.</summary>
    public float gearShiftingThreshold = 0.85f;
    /// <summary>Clutch level when pulling away in first gear at full throttle.</summary>
    public float clutchInertia = 0.25f;
    [NonSerialized] public float orgGearShiftingThreshold;
    /// <summary>
    /// Set from the start of ChangeGear until its delay has passed. Gearbox starts no shift while
    /// it is set, and Clutch opens in the gears above first.
    /// </summary>
    [NonSerialized] public bool changingGear;
    /// <summary>
    /// Holds the car in neutral: the clutch is forced open at once, and direction becomes 0 when
    /// the next gear change ends.
    /// </summary>
    public bool NGear;
    /// <summary>1 forward, -1 reverse, 0 neutral.</summary>
    [NonSerialized] public int direction = 1;
    /// <summary>
    /// Pull-away progress 0..1, raised by throttle and lowered without it in Update; under 0.25 the
    /// first-gear clutch margin applies.
    /// </summary>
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


    // ---- boost --------------------------------------------------------------------------------

    /// <summary>Turbo pressure 0..30, for sound and display only.</summary>
    [NonSerialized] public float turboBoost;
    /// <summary>
    /// Nitrous left, on a scale of 100; burning needs more than 5.
    /// </summary>
    [NonSerialized] public float NoS = 100f;
    public float NoSConsumption = 25f;
    /// <summary>
    /// Seconds since nitrous last burned. Starting above 3 lets a new car refill without the wait.
    /// </summary>
    [NonSerialized] public float NoSRegenerateTime = 10f;
    public bool useNOS;
    public bool useTurbo;

    /// <summary>Gear speeds every step; the torque curves again when the top speed or shift threshold changed.</summary>
    public void SetTorqueCurves()
    {
        // The tables below divide by the gear count and index gear 0, so a count under 1 cannot go
        // through.
        if (totalGears < 1)
        {
            Log.Error(GearZeroError);
            totalGears = 1;
        }
        int n = totalGears;
        float v = maxspeed;
        if (maxSpeedForGear == null || maxSpeedForGear.Length != n) maxSpeedForGear = new float[n];
        if (targetSpeedForGear == null || targetSpeedForGear.Length != n - 1) targetSpeedForGear = new float[n - 1];
        // Spreads 110% of the top speed evenly: 220 km/h over 6 gears gives 40.3 for the first and
        // 242 for the last.
        for (int i = 0; i < n; i++) maxSpeedForGear[i] = Mathf.Lerp(0f, 1.1f * v, (i + 1) / (float)n);
        // There is one up-shift speed fewer than gears, as the last gear has nothing above it.
        // With 220 km/h and a threshold of 0.85, 187 is spread over 6 steps: 31.2 for the first
        // gear, 155.8 for the fifth. When switched off, hand-set values stay, provided the array
        // already has the right length.
        if (autoGenerateTargetSpeedsForChangingGear)
            for (int i = 0; i < n - 1; i++)
                targetSpeedForGear[i] = Mathf.Lerp(0f, v * Mathf.Lerp(0f, 1f, gearShiftingThreshold), (i + 1) / (float)n);

        // The empty initial curve array makes the first call count as stale, so Awake gets curves
        // without a special case.
        bool stale = orgMaxSpeed != v || orgGearShiftingThreshold != gearShiftingThreshold || engineTorqueCurve.Length != n;
        if (!autoGenerateGearCurves || !stale) return;
        var curves = new AnimationCurve[n];
        for (int i = 0; i < n; i++)
        {
            var c = new AnimationCurve();
            if (i == 0)
            {
                // First gear pulls hardest: factor 2 at rest, 2.5 at a fifth of its speed range,
                // and nothing at the end of it (8.1 and 40.3 km/h in the example above).
                c.AddKey(0f, 2f);
                c.AddKey(maxSpeedForGear[0] / 5f, 2.5f);
                c.AddKey(maxSpeedForGear[0], 0f);
            }
            else
            {
                // Higher gears start weaker and peak later. For second gear at 220 km/h and 6
                // gears: 0.68 at rest, 0.92 at 18.3 km/h, 0.15 at 73.3 and -3 at 146.7, so
                // overrunning the gear turns the factor negative.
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

    /// <summary>Engine speed from the driven wheels, the clutch and the throttle; the steering limit for the speed.</summary>
    private void EngineStep()
    {
        float step = Time.fixedDeltaTime;
        speed = rigid.velocity.Length() * 3.6f;
        // The steering lock narrows with speed: with 20 degrees at rest and 15 at 250 km/h, it is
        // 17.5 at 125 km/h.
        steerAngle = Mathf.Lerp(orgSteerAngle, highspeedsteerAngle, speed / highspeedsteerAngleAtspeed);
        isSleeping = rigid.velocity.Length() < 0.01f && MathF.Abs(steerInput) < 0.01f && MathF.Abs(_gasInput) < 0.01f
                     && rigid.angularVelocity.Length() < 0.01f;

        var left = _wheelTypeChoise == WheelType.FWD ? FrontLeftWheelCollider : RearLeftWheelCollider;
        var right = _wheelTypeChoise == WheelType.FWD ? FrontRightWheelCollider : RearRightWheelCollider;
        // Multiplying by direction makes the value positive when the wheels turn the way the gear
        // drives, reverse included, and zero in neutral.
        float wheelSpeed = left && right ? (left.wheelRPMToSpeed + right.wheelRPMToSpeed) * direction * 0.5f : 0f;
        float wheelShare = Mathf.Lerp(0f, 1f, (1f - clutchInput) * wheelSpeed / maxSpeedForGear[currentGear]);
        // With the clutch closed (0) the wheels set the engine speed; with it open (1) the
        // throttle does. Idle throttle comes on top in both cases.
        float demand = Mathf.Clamp01(wheelShare + _gasInput * clutchInput + idleInput);
        float ceiling = 1.1f * maxEngineRPM;
        // At the default inertia of 1 the raw value moves 100 RPM per step, so reaching 7700 from
        // rest takes 77 steps.
        rawEngineRPM = Mathf.Clamp(Mathf.MoveTowards(rawEngineRPM, ceiling * demand, engineInertia * 100f), 0f, ceiling);
        // A fuel input of 0 drops the raw value to 0 in a single step; engineRPM below still eases
        // down.
        rawEngineRPM *= _fuelInput;
        // Follows the raw value faster at high revs. With a 0.02 s step it closes 10% of the gap
        // near zero RPM and the whole gap at maxEngineRPM.
        engineRPM = Mathf.Lerp(engineRPM, rawEngineRPM, Mathf.Lerp(5f * step, 50f * step, rawEngineRPM / maxEngineRPM));

        // Without autoReverse the driver must ease the brake below half at under 5 km/h before
        // reverse is allowed, and braking while rolling forward faster than 1 m/s withdraws it. In
        // any other state the latch keeps its value, so stopping on a held brake does not run on
        // into reverse.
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
        // Holding the brake almost fully near standstill asks for reverse; releasing it while not
        // rolling back faster than 1 m/s returns to first gear.
        if (brakeInput > 0.9f && forward < 1f && canGoReverseNow && !semiAutomaticGear && !changingGear && direction != -1)
            StartCoroutine(ChangeGear(-1));
        else if (brakeInput < 0.1f && forward > -1f && direction == -1 && !changingGear && !semiAutomaticGear)
            StartCoroutine(ChangeGear(0));

        // Shifts up at 90% of the gear's up-shift speed. The wheel must turn forward, or backing
        // up quickly would climb through the gears.
        if (currentGear < totalGears - 1 && !changingGear && speed >= 0.9f * TargetSpeed(currentGear)
            && FrontLeftWheelCollider && FrontLeftWheelCollider.wheelCollider.rpm > 0f && !(semiAutomaticGear && direction == -1))
            StartCoroutine(ChangeGear(currentGear + 1));
        // Shifts down at 70% of the lower gear's up-shift speed. With 31.2 km/h, first changes to
        // second at 28.1 and second back to first under 21.8; that gap keeps the box from hunting.
        if (currentGear > 0 && !changingGear && speed < 0.7f * TargetSpeed(currentGear - 1) && direction != -1)
            StartCoroutine(ChangeGear(currentGear - 1));
    }

    /// <summary>A gear change: clutch open and throttle cut for the shifting delay; -1 engages reverse.</summary>
    public IEnumerator ChangeGear(int gear)
    {
        // Set before the wait, so that Gearbox and GearShiftUp see the change as soon as it
        // begins.
        changingGear = true;
        if (MobrSettings.useTelemetry) Log.Info("Shifted to: " + gear);
        GearShiftSound();
        yield return new WaitForSeconds(gearShiftingDelay);
        if (gear == -1)
        {
            currentGear = 0;
            direction = NGear ? 0 : -1;
        }
        else
        {
            // Clamping lets callers pass currentGear plus or minus one. Only exactly -1 means
            // reverse, which the branch above handles.
            currentGear = Math.Clamp(gear, 0, totalGears - 1);
            direction = NGear ? 0 : 1;
        }
        changingGear = false;
    }

    public void GearShiftUp()
    {
        if (currentGear >= totalGears - 1 || changingGear) return;
        // Out of reverse the next gear up is first; currentGear is already 0 there, so adding one
        // would skip it.
        StartCoroutine(ChangeGear(direction == -1 ? 0 : currentGear + 1));
    }

    /// <summary>
    /// From first gear this passes -1, which ChangeGear takes as reverse.
    /// </summary>
    public void GearShiftDown() => StartCoroutine(ChangeGear(currentGear - 1));

    private void Clutch()
    {
        float step = Time.fixedDeltaTime;
        if (engineRunning)
        {
            // Idle throttle fades as the engine picks up: 0.75 at a quarter of minEngineRPM, 0
            // once it is reached.
            idleInput = Mathf.Lerp(1f, 0f, engineRPM / minEngineRPM);
            // Clamping a ramp that starts at 3 holds full gas up to two thirds of the floor. With
            // 20 km/h it is 1 until 13.3, 0.6 at 16 and 0 at 20.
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
            // The margin closes the clutch as the car gathers speed: a target of 1 up to 1 km/h,
            // 0.25 at 4. Standing still is split off to avoid dividing by zero, and targets above
            // 1 are cut by the final clamp.
            if (useClutchMarginAtFirstGear && launched < 0.25f) target = speed > 0f ? 1f / speed : 1f;
            else
            {
                float rear = RearLeftWheelCollider && RearRightWheelCollider
                    ? (RearLeftWheelCollider.wheelRPMToSpeed + RearRightWheelCollider.wheelRPMToSpeed) * 0.5f : 0f;
                // Without throttle the clutch opens fully, so a stopped car does not drag the
                // engine down. Full throttle at rest aims for clutchInertia and closes further as
                // the rear wheels near the up-shift speed; half throttle at rest with 0.25 gives
                // 0.625.
                target = Mathf.Lerp(1f, Mathf.Lerp(clutchInertia, 0f, rear / TargetSpeed(0)), MathF.Abs(_gasInput));
            }
        }
        else target = changingGear ? 1f : 0f;

        clutchInput = Mathf.Lerp(clutchInput, target, 5f * step);
        // These cases skip the easing: a rev cut, a handbrake at or above the floor speed, and
        // neutral free the engine within the step.
        if (cutGas || (speed >= minimumSpeed && handbrakeInput >= 0.1f)) clutchInput = 1f;
        if (NGear) clutchInput = 1f;
        clutchInput = Mathf.Clamp01(clutchInput);
    }

    internal void RevLimiter()
    {
        // The gap between the two limits keeps the cut from flickering: with 7000 RPM it starts
        // there and ends under 6650. Clutch has already run, so the cut opens it in the next step.
        if (useRevLimiter && engineRPM >= maxEngineRPM) cutGas = true;
        else if (engineRPM < 0.95f * maxEngineRPM) cutGas = false;
    }

    /// <summary>Nitrous is being spent this step: bought, asked for, throttle open and some left.</summary>
    public bool NitrousBurning => useNOS && boostInput > 1.5f && _gasInput >= 0.8f && NoS > 5f;

    private void NOS()
    {
        if (!useNOS) return;
        float step = Time.fixedDeltaTime;
        bool boosting = NitrousBurning;
        if (boosting)
        {
            NoS -= NoSConsumption * step;
            NoSRegenerateTime = 0f;
        }
        else
        {
            // Refilling waits 3 seconds after the last burn and runs at two thirds of the spending
            // rate: 16.7 per second against 25.
            if (NoS < 100f && NoSRegenerateTime > 3f) NoS += NoSConsumption / 1.5f * step;
            NoSRegenerateTime += step;
        }
        NitrousSound(boosting);
    }

    private void Fuel()
    {
        // At 5000 RPM and a rate of 0.1 this burns 0.05 units a second, so a tank of 62 lasts
        // about 20 minutes.
        fuelTank += engineRPM / -10000f * fuelConsumptionRate * Time.fixedDeltaTime;
        fuelTank = Mathf.Clamp(fuelTank, 0f, fuelTankCapacity);
    }

    private void EngineHeat()
    {
        float step = Time.fixedDeltaTime;
        engineHeat += engineRPM / 10000f * engineHeatRate * step;
        // With all rates at 1, 5000 RPM adds 0.5 a second against a constant loss of 0.1. Past the
        // threshold another 1 is taken off, so the heat hovers around it.
        if (engineHeat > engineCoolingWaterThreshold) engineHeat -= engineCoolRate * step;
        engineHeat += engineCoolRate / -10f * step;
        engineHeat = Mathf.Clamp(engineHeat, 15f, 120f);
    }

    // ---- engine operations ------------------------------------------------------------------

    public void StartEngine() => StartCoroutine(StartEngineDelayed());

    public void StartEngine(bool instantStart)
    {
        // The instant path skips the cranking sound and delay; the other hands over to the
        // coroutine.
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

    /// <summary>
    /// Sets only the flag; Update then stops calling TakeInputs, and values already read are not
    /// reset here.
    /// </summary>
    public void SetCanControl(bool state) => canControl = state;

    /// <summary>The engine catches after a second of cranking.</summary>
    public IEnumerator StartEngineDelayed()
    {
        // Cleared first, so Clutch gives no idle or minimum gas while the engine cranks.
        engineRunning = false;
        EngineStartSound();
        yield return new WaitForSeconds(1f);
        engineRunning = true;
        fuelInput = 1f;
        // Code that waits for this coroutine resumes a second after the engine has caught.
        yield return new WaitForSeconds(1f);
    }
}
