/*
 * Simulates particles on the CPU and describes their extent to the renderer. Enabling a
 * ParticleSystem puts it in the ParticleSimulation list, whose Step calls Simulate on the listed
 * systems; Simulate spawns what the rate owes, then ages, moves and removes particles. Live
 * particles fill the front of one array, up to count, and both removal there and removal from the
 * list move the last entry into the gap, so order and indices do not last. Settings are changed
 * through small module structs that write to the system's fields, and a later step or spawn picks
 * them up. ParticleSystemRenderer finds its system on demand and reads the same array.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }
public enum ParticleSystemCurveMode { Constant = 0, TwoConstants = 3 }
public enum ParticleSystemGradientMode { Color = 0, TwoColors = 2 }
public enum ParticleSystemShapeType { Sphere = 0, Cone = 4, Box = 5 }
public enum ParticleSystemStopBehavior { StopEmittingAndClear = 0, StopEmitting = 1 }

/// <summary>A number that is either a constant or drawn uniformly between two constants.</summary>
[Serializable]
public struct MinMaxCurve
{
    /// <summary>
    /// A default value is Constant with zero bounds and so evaluates to 0, which is why the
    /// velocity ranges below can be left without an initialiser.
    /// </summary>
    public ParticleSystemCurveMode mode;
    public float constantMin, constantMax;

    public MinMaxCurve(float constant) { mode = ParticleSystemCurveMode.Constant; constantMin = constantMax = constant; }
    public MinMaxCurve(float min, float max) { mode = ParticleSystemCurveMode.TwoConstants; constantMin = min; constantMax = max; }

    /// <summary>
    /// Reading gives the upper bound even when a range is set; writing collapses the range to a
    /// single value. With 2..6 the getter returns 6.
    /// </summary>
    public float constant { get => constantMax; set { constantMin = constantMax = value; mode = ParticleSystemCurveMode.Constant; } }

    /// <summary>The value for a random draw <paramref name="t"/> in 0..1 (or the position along a life for over-lifetime sizes).</summary>
    public float Evaluate(float t) => mode == ParticleSystemCurveMode.Constant ? constantMax : constantMin + (constantMax - constantMin) * t;

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}

/// <summary>A colour that is either constant or drawn between two colours.</summary>
[Serializable]
public struct MinMaxGradient
{
    public ParticleSystemGradientMode mode;
    public Color colorMin, colorMax;

    public MinMaxGradient(Color c) { mode = ParticleSystemGradientMode.Color; colorMin = colorMax = c; }
    public MinMaxGradient(Color min, Color max) { mode = ParticleSystemGradientMode.TwoColors; colorMin = min; colorMax = max; }

    public Color color { get => colorMax; set { colorMin = colorMax = value; mode = ParticleSystemGradientMode.Color; } }

    /// <summary>
    /// In Color mode t is ignored and colorMax is returned; otherwise t = 0 gives colorMin and t =
    /// 1 gives colorMax.
    /// </summary>
    public Color Evaluate(float t) => mode == ParticleSystemGradientMode.Color ? colorMax : Color.Lerp(colorMin, colorMax, t);

    public static implicit operator MinMaxGradient(Color c) => new(c);
}

/// <summary>
/// A CPU particle system: emits at a rate from a cone, sphere or box, moves particles by their
/// speed, gravity and velocity over lifetime, and hands them to its <see cref="ParticleSystemRenderer"/>
/// (camera-facing quads drawn in one batch). Simulates with or without a window.
/// </summary>
public sealed class ParticleSystem : Component
{
    internal struct Particle
    {
        /// <summary>
        /// Both are in the system's simulation space, local or world. The velocity holds the start
        /// speed plus the gravity gathered so far; velocity over lifetime is kept out of it, since
        /// that is worked out anew each step.
        /// </summary>
        public Vector3 position, velocity;
        /// <summary>This particle's draw (0..1 per axis) inside each velocity-over-lifetime range.</summary>
        public Vector3 velocityDraw;
        /// <summary>Velocity of the last step, all contributions included (stretched drawing).</summary>
        public Vector3 current;
        public Color color;
        public float size, age, lifetime;
    }

    // Settings (copied with the object).
    [SerializeField] internal float _duration = 5f;
    [SerializeField] internal bool _loop = true;
    [SerializeField] internal bool _playOnAwake = true;
    /// <summary>
    /// Takes effect only together with _loop, and only when Play starts from the stopped state.
    /// </summary>
    [SerializeField] internal bool _prewarm;
    [SerializeField] internal MinMaxCurve _startLifetime = 5f;
    [SerializeField] internal MinMaxCurve _startSpeed = 5f;
    [SerializeField] internal MinMaxCurve _startSize = 1f;
    [SerializeField] internal MinMaxGradient _startColor = Color.white;
    [SerializeField] internal float _gravityModifier;
    [SerializeField] internal ParticleSystemSimulationSpace _simulationSpace = ParticleSystemSimulationSpace.Local;
    [SerializeField] internal int _maxParticles = 1000;
    [SerializeField] internal float _simulationSpeed = 1f;
    [SerializeField] internal bool _emissionEnabled = true;
    [SerializeField] internal MinMaxCurve _rateOverTime = 10f;
    [SerializeField] internal ParticleSystemShapeType _shapeType = ParticleSystemShapeType.Cone;
    /// <summary>
    /// The angle is in degrees, measured from the +z axis to the cone's side. The radius serves the
    /// sphere and the cone, while _shapeScale serves the box.
    /// </summary>
    [SerializeField] internal float _shapeAngle = 25f, _shapeRadius = 1f;
    [SerializeField] internal Vector3 _shapeScale = Vector3.One;
    [SerializeField] internal bool _shapeEnabled = true;
    [SerializeField] internal bool _velocityEnabled;
    [SerializeField] internal MinMaxCurve _velocityX, _velocityY, _velocityZ;
    [SerializeField] internal ParticleSystemSimulationSpace _velocitySpace = ParticleSystemSimulationSpace.Local;
    [SerializeField] internal bool _colorOverLifetimeEnabled;
    [SerializeField] internal MinMaxGradient _colorOverLifetime = Color.white;
    [SerializeField] internal bool _sizeOverLifetimeEnabled;
    [SerializeField] internal MinMaxCurve _sizeOverLifetime = 1f;

    // Runtime state.
    [NonSerialized] internal Particle[] particles = Array.Empty<Particle>();
    /// <summary>
    /// Live particles are particles[0] to particles[count - 1]. Slots beyond that hold stale data
    /// until Spawn overwrites them, so loops must stop at count and not at the array's length.
    /// </summary>
    [NonSerialized] internal int count;
    /// <summary>
    /// Playing and paused are never both set. A one-shot past its duration is playing but no longer
    /// emitting until its last particle dies.
    /// </summary>
    [NonSerialized] private bool _playing, _emitting, _paused;
    /// <summary>
    /// _time advances only while emitting and is not wrapped for loops. _emitDebt carries the
    /// fraction of a particle that the rate has earned but that has not been spawned yet.
    /// </summary>
    [NonSerialized] private float _time, _emitDebt;
    [NonSerialized] private uint _rng;
    /// <summary>
    /// Index of this system in ParticleSimulation.Active, or -1 while it is not listed; Add and
    /// Remove rely on the two agreeing.
    /// </summary>
    [NonSerialized] internal int simSlot = -1;

    public const float Gravity = 9.81f;

    /// <summary>
    /// Each access makes a new struct, but it holds a reference to this system, so settings written
    /// through a local copy of the module still land here.
    /// </summary>
    public MainModule main => new(this);
    public EmissionModule emission => new(this);
    public ShapeModule shape => new(this);
    public VelocityOverLifetimeModule velocityOverLifetime => new(this);
    public ColorOverLifetimeModule colorOverLifetimeModule => new(this);
    public SizeOverLifetimeModule sizeOverLifetimeModule => new(this);

    // Short forms for the commonest settings, read and written as constants.
    public bool enableEmission { get => _emissionEnabled; set => _emissionEnabled = value; }
    /// <summary>
    /// The setter goes through the implicit conversion and so replaces a range with a constant; the
    /// getter reports a range's upper bound.
    /// </summary>
    public float emissionRate { get => _rateOverTime.constantMax; set => _rateOverTime = value; }
    public float startLifetime { get => _startLifetime.constantMax; set => _startLifetime = value; }
    public float startSpeed { get => _startSpeed.constantMax; set => _startSpeed = value; }
    public float startSize { get => _startSize.constantMax; set => _startSize = value; }
    public Color startColor { get => _startColor.colorMax; set => _startColor = value; }
    public int maxParticles { get => _maxParticles; set => _maxParticles = Math.Max(0, value); }
    public bool loop { get => _loop; set => _loop = value; }
    public bool playOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public float gravityModifier { get => _gravityModifier; set => _gravityModifier = value; }
    public ParticleSystemSimulationSpace simulationSpace { get => _simulationSpace; set => _simulationSpace = value; }

    public bool isPlaying => _playing;
    /// <summary>Playing and still able to emit (not stopped, not past the duration of a one-shot).</summary>
    public bool isEmitting => _playing && _emitting;
    /// <summary>
    /// Stays false after Stop while particles are still in flight, because they live out their
    /// time.
    /// </summary>
    public bool isStopped => !_playing && !_paused && count == 0;
    public bool isPaused => _paused;
    public int particleCount => count;
    public float time => _time;

    protected internal override void Awake()
    {
        if (gameObject.GetComponent<ParticleSystemRenderer>() == null) gameObject.AddComponent<ParticleSystemRenderer>();
        // The multiplication spreads neighbouring ids apart, and the set low bit keeps the seed
        // from being zero, a state in which xorshift would stay forever.
        _rng = (uint)GetInstanceID() * 2654435761u | 1u;
    }

    protected internal override void OnEnable()
    {
        ParticleSimulation.Add(this);
        // The zero clock limits this to a system that has not run yet: re-enabling one that was
        // stopped or has finished does not restart it, since only Play sets the clock back.
        if (_playOnAwake && !_playing && _time == 0f) Play();
    }

    /// <summary>
    /// Only the listing ends here. Particles, clock and play state are kept, so a system that was
    /// playing carries on from the same point when enabled again.
    /// </summary>
    protected internal override void OnDisable() => ParticleSimulation.Remove(this);

    public void Play(bool withChildren = true)
    {
        // Resuming from a pause keeps the clock and the emission remainder; only a start from the
        // stopped state resets them.
        bool fresh = !_playing && !_paused;
        if (fresh) { _time = 0f; _emitDebt = 0f; }
        _playing = true;
        _emitting = true;
        _paused = false;
        // A prewarmed loop starts as if it had already run one whole cycle (rain already falling).
        if (fresh && _prewarm && _loop)
        {
            // The flags above must be set first, since Simulate emits only while playing and
            // emitting. The default duration of 5 takes about 150 steps. Each step is also scaled
            // by the simulation speed, so at speed 2 they cover about 10 seconds of particle
            // motion.
            const float step = 1f / 30f;
            for (float t = 0f; t < _duration; t += step) Simulate(step);
        }
        // Passing false keeps the call to direct children; grandchildren are not reached.
        if (withChildren) ForChildren(static (p, _) => p.Play(false));
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        // Simulate does not need _playing to move particles, so with the default behaviour those
        // in flight keep ageing and falling until they expire.
        _emitting = false;
        _playing = false;
        _paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) count = 0;
        if (withChildren) ForChildren((p, b) => p.Stop(false, b), behavior);
    }

    /// <summary>Freezes the particles where they are until the next <see cref="Play"/>.</summary>
    public void Pause() { if (_playing) { _playing = false; _paused = true; } }

    public void Clear(bool withChildren = true)
    {
        // The array is kept for reuse and the play state is untouched, so a playing system goes on
        // emitting.
        count = 0;
        if (withChildren) ForChildren(static (p, _) => p.Clear(false));
    }

    public bool IsAlive() => _playing || count > 0;

    private void ForChildren(Action<ParticleSystem, ParticleSystemStopBehavior> act, ParticleSystemStopBehavior b = default)
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var p = t.GetChild(i).gameObject.GetComponent<ParticleSystem>();
            if (p != null) act(p, b);
        }
    }

    /// <summary>Emits <paramref name="n"/> particles at once.</summary>
    public void Emit(int n)
    {
        // Works whether or not the system is playing or its emission is enabled. The first refusal
        // means the cap is reached, so further tries would fail as well.
        for (int i = 0; i < n; i++) if (!Spawn()) break;
    }

    /// <summary>Cap after the quality level's share.</summary>
    internal int EffectiveMax => Math.Max(1, (int)(_maxParticles * QualitySettings.particleFraction));

    private float Rand()
    {
        // xorshift32: own stream so particle effects never shift the game's seeded draws.
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        // The top 24 bits divided by 2^24 give 0 up to 16777215/16777216. A float holds each of
        // these exactly, so the result never rounds up to 1.
        return (_rng >> 8) * (1f / 16777216f);
    }

    private bool Spawn()
    {
        int cap = EffectiveMax;
        if (count >= cap) return false;
        // The first spawn allocates the whole cap. If the cap rises later, the array at least
        // doubles but does not pass the larger of the cap and _maxParticles: length 1000, cap 1500
        // and maximum 3000 give 2000. It never shrinks.
        if (particles.Length < cap) Array.Resize(ref particles, Math.Min(Math.Max(cap, particles.Length * 2), Math.Max(cap, _maxParticles)));
        // The reference must be taken after the resize, or it would point into the old array. The
        // slot may hold a dead particle's data, so each field has to be assigned below; a field
        // added to Particle needs a line here too.
        ref var p = ref particles[count++];
        var (pos, dir) = ShapeSample();
        float speed = _startSpeed.Evaluate(Rand());
        var t = transform;
        if (_simulationSpace == ParticleSystemSimulationSpace.World)
        {
            // World particles are placed once from the object's present pose and do not follow it
            // afterwards; local ones keep coordinates relative to the object and move with it.
            p.position = t.TransformPoint(pos);
            p.velocity = t.TransformDirection(dir) * speed;
        }
        else
        {
            p.position = pos;
            p.velocity = dir * speed;
        }
        p.current = p.velocity;
        p.velocityDraw = new Vector3(Rand(), Rand(), Rand());
        p.color = _startColor.Evaluate(Rand());
        p.size = _startSize.Evaluate(Rand());
        // The floor keeps the division by lifetime in Appearance finite, even for a start lifetime
        // of zero or less.
        p.lifetime = MathF.Max(0.01f, _startLifetime.Evaluate(Rand()));
        p.age = 0f;
        return true;
    }

    private (Vector3 pos, Vector3 dir) ShapeSample()
    {
        if (!_shapeEnabled) return (Vector3.Zero, Vector3.UnitZ);
        switch (_shapeType)
        {
            case ParticleSystemShapeType.Sphere:
                {
                    var d = RandomDirection();
                    // The cube root spreads particles evenly through the volume: a draw of 0.125
                    // lands at half the radius, the sphere that holds an eighth of the volume.
                    // They fly straight outward from the centre.
                    return (d * _shapeRadius * MathF.Cbrt(Rand()), d);
                }
            case ParticleSystemShapeType.Box:
                {
                    // The box is centred on the object, so a scale of 10 spans -5 to 5. All its
                    // particles head along +z, whichever way the object is turned to point that.
                    var pos = new Vector3((Rand() - 0.5f) * _shapeScale.X, (Rand() - 0.5f) * _shapeScale.Y, (Rand() - 0.5f) * _shapeScale.Z);
                    return (pos, Vector3.UnitZ);
                }
            default:
                {
                    // A disc of the cone's radius at the base; directions open by the cone angle toward the rim.
                    float a = Rand() * MathF.Tau, r = MathF.Sqrt(Rand());
                    // r already holds the square root of a draw, which fills the disc evenly: 0.25
                    // gives r = 0.5, the circle that holds a quarter of the area.
                    var radial = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                    // The clamp stays short of 90 degrees, where the tangent runs off to infinity.
                    // At 25 degrees the spread is about 0.466, so a rim particle leans 25 degrees
                    // and one halfway out about 13.
                    float spread = MathF.Tan(Math.Clamp(_shapeAngle, 0f, 89f) * Mathf.Deg2Rad);
                    var dir = Vector3.Normalize(new Vector3(radial.X * spread, radial.Y * spread, 1f));
                    return (radial * _shapeRadius, dir);
                }
        }
    }

    private Vector3 RandomDirection()
    {
        // Equal bands of height on a sphere have equal area, so a uniform z with a uniform turn
        // favours no direction; s is the radius of the circle at that height.
        float z = Rand() * 2f - 1f, a = Rand() * MathF.Tau, s = MathF.Sqrt(1f - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> game seconds.</summary>
    internal void Simulate(float dt)
    {
        // Only a pause or an empty step returns early. A stopped system passes on, so that its
        // remaining particles can finish.
        if (dt <= 0f || _paused) return;
        // Scaling here slows or speeds up the clock, emission, ageing and motion together; a speed
        // of 0 holds them all still.
        dt *= _simulationSpeed;
        if (_playing && _emitting)
        {
            _time += dt;
            // The step that reaches the duration emits nothing itself, because the check comes
            // before emission.
            if (!_loop && _time >= _duration) _emitting = false;
            if (_emissionEnabled && _emitting)
            {
                // A rate range is drawn afresh for each step, and a negative rate counts as zero.
                float rate = MathF.Max(0f, _rateOverTime.Evaluate(Rand())) * QualitySettings.particleFraction;
                // At 100 per second and steps of 1/60 the debt becomes 1.67, so one particle is
                // spawned and 0.67 carried; the next step reaches 2.33 and spawns two. Without the
                // carry, low rates would never emit at all.
                _emitDebt += rate * dt;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                // Particles refused at the cap are dropped and not owed: n has already left the
                // debt, and the fraction goes too.
                for (int i = 0; i < n; i++) if (!Spawn()) { _emitDebt = 0f; break; }
            }
        }

        // Already multiplied by dt, this is the change in velocity for one step. It points down in
        // the world, so a local simulation has to turn it into the object's axes.
        var gravity = new Vector3(0f, -Gravity * _gravityModifier * dt, 0f);
        if (_simulationSpace == ParticleSystemSimulationSpace.Local && _gravityModifier != 0f)
            gravity = transform.InverseTransformDirection(gravity);
        bool extraLocal = _velocityEnabled && _velocitySpace == ParticleSystemSimulationSpace.Local;
        var rot = transform.rotation;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // The last live particle fills the gap, and stepping i back makes the loop handle
                // it in this same pass. With five particles and number 1 expiring, number 4 moves
                // to slot 1 and count becomes 4. Without the step back it would miss a step.
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.velocity += gravity;
            // A copy, so that the extra velocity below affects this step's movement without piling
            // up in p.velocity as gravity does.
            var v = p.velocity;
            if (_velocityEnabled)
            {
                // Ranges are read every step, so changing them reaches particles already in flight.
                var d = p.velocityDraw;
                var extra = new Vector3(_velocityX.Evaluate(d.X), _velocityY.Evaluate(d.Y), _velocityZ.Evaluate(d.Z));
                // Conversion is needed only when the range's space differs from the simulation's.
                // It uses the rotation alone, so the object's scale does not change the speed.
                if (extraLocal && _simulationSpace == ParticleSystemSimulationSpace.World) extra = Vector3.Transform(extra, rot);
                else if (!extraLocal && _simulationSpace == ParticleSystemSimulationSpace.Local) extra = Vector3.Transform(extra, Quaternion.Inverse(rot));
                v += extra;
            }
            p.current = v;
            p.position += v * dt;
        }
        // A finished one-shot stops playing once its last particle is gone.
        if (_playing && !_emitting && count == 0) _playing = false;
    }

    /// <summary>Colour and size of particle <paramref name="i"/> now.</summary>
    internal void Appearance(int i, out Color color, out float size)
    {
        ref var p = ref particles[i];
        // Simulate removes a particle once its age reaches its lifetime, so for a live one this
        // runs from 0 to just under 1.
        float life = p.age / p.lifetime;
        color = p.color;
        // Multiplies the start colour, so white leaves it unchanged.
        if (_colorOverLifetimeEnabled) color *= _colorOverLifetime.mode == ParticleSystemGradientMode.Color ? _colorOverLifetime.colorMax : _colorOverLifetime.Evaluate(life);
        size = p.size;
        // A range here is read by position along the life and not by a random draw: size 0.4 with
        // a range from 1 to 0 is 0.2 at half life.
        if (_sizeOverLifetimeEnabled) size *= _sizeOverLifetime.Evaluate(life);
    }

    // ---- modules: thin views that write straight to the system ---------------------------------

    public readonly struct MainModule
    {
        private readonly ParticleSystem _s;
        internal MainModule(ParticleSystem s) => _s = s;
        /// <summary>
        /// The floor also keeps a looping prewarm in Play from running no steps at all.
        /// </summary>
        public float duration { get => _s._duration; set => _s._duration = MathF.Max(0.05f, value); }
        public bool loop { get => _s._loop; set => _s._loop = value; }
        public bool playOnAwake { get => _s._playOnAwake; set => _s._playOnAwake = value; }
        /// <summary>A looping system starts as if one full duration had already played.</summary>
        public bool prewarm { get => _s._prewarm; set => _s._prewarm = value; }
        public MinMaxCurve startLifetime { get => _s._startLifetime; set => _s._startLifetime = value; }
        public MinMaxCurve startSpeed { get => _s._startSpeed; set => _s._startSpeed = value; }
        public MinMaxCurve startSize { get => _s._startSize; set => _s._startSize = value; }
        public MinMaxGradient startColor { get => _s._startColor; set => _s._startColor = value; }
        public float gravityModifier { get => _s._gravityModifier; set => _s._gravityModifier = value; }
        public ParticleSystemSimulationSpace simulationSpace { get => _s._simulationSpace; set => _s._simulationSpace = value; }
        public int maxParticles { get => _s._maxParticles; set => _s._maxParticles = Math.Max(0, value); }
        /// <summary>
        /// Negative speeds become 0, as a negative step would make particles grow younger and run
        /// backwards.
        /// </summary>
        public float simulationSpeed { get => _s._simulationSpeed; set => _s._simulationSpeed = MathF.Max(0f, value); }
    }

    public readonly struct EmissionModule
    {
        private readonly ParticleSystem _s;
        internal EmissionModule(ParticleSystem s) => _s = s;
        /// <summary>
        /// Turning this off stops the rate only. The clock still runs, so a one-shot still comes to
        /// its end, and Emit still works.
        /// </summary>
        public bool enabled { get => _s._emissionEnabled; set => _s._emissionEnabled = value; }
        public MinMaxCurve rateOverTime { get => _s._rateOverTime; set => _s._rateOverTime = value; }
    }

    public readonly struct ShapeModule
    {
        private readonly ParticleSystem _s;
        internal ShapeModule(ParticleSystem s) => _s = s;
        public bool enabled { get => _s._shapeEnabled; set => _s._shapeEnabled = value; }
        public ParticleSystemShapeType shapeType { get => _s._shapeType; set => _s._shapeType = value; }
        /// <summary>
        /// Stored as given; ShapeSample limits it to 0..89 when a particle is spawned.
        /// </summary>
        public float angle { get => _s._shapeAngle; set => _s._shapeAngle = value; }
        public float radius { get => _s._shapeRadius; set => _s._shapeRadius = MathF.Max(0f, value); }
        public Vector3 scale { get => _s._shapeScale; set => _s._shapeScale = value; }
    }

    public readonly struct VelocityOverLifetimeModule
    {
        private readonly ParticleSystem _s;
        internal VelocityOverLifetimeModule(ParticleSystem s) => _s = s;
        public bool enabled { get => _s._velocityEnabled; set => _s._velocityEnabled = value; }
        public MinMaxCurve x { get => _s._velocityX; set => _s._velocityX = value; }
        public MinMaxCurve y { get => _s._velocityY; set => _s._velocityY = value; }
        public MinMaxCurve z { get => _s._velocityZ; set => _s._velocityZ = value; }
        /// <summary>
        /// Names the axes that x, y and z refer to; Simulate converts them when the particles are
        /// simulated in the other space.
        /// </summary>
        public ParticleSystemSimulationSpace space { get => _s._velocitySpace; set => _s._velocitySpace = value; }
    }

    public readonly struct ColorOverLifetimeModule
    {
        private readonly ParticleSystem _s;
        internal ColorOverLifetimeModule(ParticleSystem s) => _s = s;
        public bool enabled { get => _s._colorOverLifetimeEnabled; set => _s._colorOverLifetimeEnabled = value; }
        /// <summary>Two colours run from the first at birth to the second at death.</summary>
        public MinMaxGradient color { get => _s._colorOverLifetime; set => _s._colorOverLifetime = value; }
    }

    public readonly struct SizeOverLifetimeModule
    {
        private readonly ParticleSystem _s;
        internal SizeOverLifetimeModule(ParticleSystem s) => _s = s;
        public bool enabled { get => _s._sizeOverLifetimeEnabled; set => _s._sizeOverLifetimeEnabled = value; }
        /// <summary>Size multiplier; two constants run from the first at birth to the second at death.</summary>
        public MinMaxCurve size { get => _s._sizeOverLifetime; set => _s._sizeOverLifetime = value; }
    }
}

public enum ParticleSystemRenderMode { Billboard = 0, Stretch = 1 }

/// <summary>Draws its object's particle system as camera-facing quads, or streaks along their motion.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public ParticleSystemRenderMode renderMode = ParticleSystemRenderMode.Billboard;
    /// <summary>Stretched particles: length as a multiple of their size.</summary>
    public float lengthScale = 2f;
    /// <summary>Stretched particles: extra length per unit of speed.</summary>
    public float velocityScale;

    [NonSerialized] private ParticleSystem? _system;

    internal ParticleSystem? System
    {
        get
        {
            // Looked up when first needed, because the renderer can be added before its system, as
            // ParticlePresets.Rain does. A destroyed system is looked up again, and the result is
            // null when the object has none.
            if (_system is null || _system.destroyed) _system = gameObject.GetComponent<ParticleSystem>();
            return _system;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var s = System;
            // Starts as a point at the object, so the bounds contain its position even with no
            // particles. Each read walks all live particles, so callers needing it repeatedly
            // should keep the result.
            var b = new Bounds(transform.position, Vector3.Zero);
            if (s == null) return b;
            bool local = s.simulationSpace == ParticleSystemSimulationSpace.Local;
            for (int i = 0; i < s.count; i++)
                b.Encapsulate(local ? transform.TransformPoint(s.particles[i].position) : s.particles[i].position);
            return b;
        }
    }
}

/// <summary>Steps every active particle system once per frame, with or without a window.</summary>
internal static class ParticleSimulation
{
    public static readonly List<ParticleSystem> Active = new(64);

    /// <summary>
    /// The slots must go back to -1 before the list is emptied, or Add would take a surviving
    /// system for one already listed and ignore it.
    /// </summary>
    static ParticleSimulation() => Engine.ResetHooks += () => { foreach (var p in Active) p.simSlot = -1; Active.Clear(); };

    public static void Add(ParticleSystem p)
    {
        Engine.GetOrAddSystem<RenderSystem>();
        // Adding a listed system again does nothing, so it cannot be stepped twice per frame.
        if (p.simSlot >= 0) return;
        p.simSlot = Active.Count;
        Active.Add(p);
    }

    public static void Remove(ParticleSystem p)
    {
        int slot = p.simSlot;
        if (slot < 0) return;
        int last = Active.Count - 1;
        // Filling the gap with the last entry avoids shifting the rest. Removing A from A, B, C
        // puts C in slot 0, and its simSlot must follow, or its own removal would later take out
        // the wrong entry.
        if (slot != last) { Active[slot] = Active[last]; Active[slot].simSlot = slot; }
        Active.RemoveAt(last);
        p.simSlot = -1;
    }

    public static void Step(float dt)
    {
        // The changing order of the list does not matter, since each system steps its own
        // particles with its own random stream.
        for (int i = 0; i < Active.Count; i++) Active[i].Simulate(dt);
    }
}
