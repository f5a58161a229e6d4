/*
 * Builds a road scene in the engine, runs it until contacts settle, then times single physics
 * steps without running whole engine frames. Setup fills two parallel lists, bodies and their
 * target speeds, which Step reads by the same index. Step writes velocities and wheel torques
 * before it advances the world, so that step acts on them. Bodies near the far end are moved back,
 * so the scene does not run out of road.
 */
using BenchmarkDotNet.Attributes;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Bench;

/// <summary>
/// One 3D physics step of a highway-like scene: 60 boxes driving in lanes on a long ground box,
/// each with a forward sensing trigger, plus a four-wheeled car holding 90 km/h.
/// Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const float Dt = 0.02f;
    private const float RoadLength = 4000f;
    private readonly List<Rigidbody> _boxes = new();
    private readonly List<float> _speeds = new();
    private Rigidbody _car;
    private WheelCollider[] _wheels;
    private PhysicsWorld _world;

    /// <summary>Counts contact callbacks so they cannot be optimised away.</summary>
    private sealed class ContactCounter : Behaviour
    {
        public int count;
        protected internal override void OnCollisionStay(Collision collision) => count += collision.contactCount;
        protected internal override void OnTriggerStay(Collider other) => count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.PrintToConsole = false;
        var ground = new GameObject("Road");
        // Half of the 1 m thickness below zero puts the road surface at y = 0, and the 4000 m
        // length runs from z = -50 to 3950.
        ground.transform.position = new Vector3(0f, -0.5f, RoadLength / 2f - 50f);
        ground.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, RoadLength);

        for (int i = 0; i < 60; i++)
        {
            int lane = i % 6;
            var go = new GameObject("Traffic" + i);
            // Six lanes 5 m apart, with a new row every 25 m through integer division: i = 13 is
            // lane 1, row 2, so x = -7.5 and z = 70.
            go.transform.position = new Vector3(-12.5f + lane * 5f, 0.75f, 20f + (i / 6) * 25f);
            go.AddComponent<BoxCollider>().size = new Vector3(2f, 1.5f, 4.5f);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 1200f;
            rb.drag = 1f;
            rb.angularDrag = 4f;
            var sensor = new GameObject("TriggerVolume");
            sensor.transform.SetParent(go.transform, false);
            var volume = sensor.AddComponent<BoxCollider>();
            volume.isTrigger = true;
            volume.size = new Vector3(3f, 1.5f, 18f);
            // An 18 m box centred at 6.75 runs from -2.25, the body's rear face, to 15.75, which
            // is 13.5 m past its nose.
            volume.center = new Vector3(0f, 0f, 6.75f);
            go.AddComponent<ContactCounter>();
            _boxes.Add(rb);
            // Added together with the body to keep the indices equal. Lanes 0 to 5 aim for 18 to
            // 28 m/s.
            _speeds.Add(18f + lane * 2f);
        }

        var car = new GameObject("Car");
        car.transform.position = new Vector3(15f, 0.8f, 0f);
        car.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.6f, 4.2f);
        _car = car.AddComponent<Rigidbody>();
        _car.mass = 1350f;
        _wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("Wheel" + i);
            w.transform.SetParent(car.transform, false);
            // Wheels 0 and 1 are in front, 2 and 3 at the rear. Step drives indices 2 and 3, so
            // this order matters.
            w.transform.localPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, -0.1f, i < 2 ? 1.35f : -1.35f);
            _wheels[i] = w.AddComponent<WheelCollider>();
        }
        car.AddComponent<ContactCounter>();

        _world = PhysicsWorld.Get();
        // Reach the steady state: everything driving, contacts and pools warmed up.
        for (int i = 0; i < 500; i++) Step();
        int callbacks = 0;
        foreach (var rb in _boxes) callbacks += rb.GetComponent<ContactCounter>().count;
        Console.WriteLine($"// warm-up: {callbacks} contact and trigger callbacks over 500 steps, car at {_car.velocity.Length() * 3.6f:F0} km/h");
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public void Step()
    {
        for (int i = 0; i < _boxes.Count; i++)
        {
            var rb = _boxes[i];
            var v = rb.velocity;
            var target = new Vector3(0f, v.Y, _speeds[i]);
            // Closes 3 * 0.02 = 6% of the gap each step: from rest, a target of 18 m/s adds 1.08
            // m/s. The target keeps v.Y, so vertical motion is left to the physics.
            rb.velocity = v + (target - v) * (3f * Dt);
            if (rb.position.Z > RoadLength - 200f) rb.position = new Vector3(rb.position.X, rb.position.Y, 20f);
        }
        float speed = Vector3.Dot(_car.velocity, _car.transform.forward);
        // 25 m/s is 90 km/h. At 24 m/s the torque is 200, and from 23.5 m/s down it stays clamped
        // at 300.
        float torque = Math.Clamp((25f - speed) * 200f, -300f, 300f);
        _wheels[2].motorTorque = torque;
        _wheels[3].motorTorque = torque;
        if (_car.position.Z > RoadLength - 200f) _car.position = new Vector3(_car.position.X, _car.position.Y, 0f);
        Time.fixedAccumulator = 0f;
        _world.FixedStep(Dt);
    }
}
