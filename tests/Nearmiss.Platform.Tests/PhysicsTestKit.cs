/*
 * Builds small scenes and advances time for the physics tests. Reset clears the engine, the
 * builders create objects ready to simulate, and Steps or Seconds then run frames of one fixed
 * step. PhysicsRig adds a car: its constructor creates the body and four wheels on child objects,
 * and its methods pass torque, brake and steering on to those wheels.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Platform.Tests;

/// <summary>Small scene builders and stepping for the 3D physics tests.</summary>
internal static class PhysicsTestKit
{
    /// <summary>
    /// The tests count on one frame of this length running exactly one physics step, so the two
    /// must stay equal.
    /// </summary>
    public const float Step = 0.02f;

    public static void Reset() => Engine.Reset();

    public static void Steps(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Step);
    }

    /// <summary>
    /// Rounds instead of truncating, so that a quotient such as 24.9999 still gives 25 steps.
    /// </summary>
    public static void Seconds(float s) => Steps((int)MathF.Round(s / Step));

    public static BoxCollider Ground(float y = 0f, float length = 2000f, float width = 40f, int layer = 0)
    {
        var go = new GameObject("Ground") { layer = layer };
        // The slab is 1 thick and centred half a unit down, which puts its top at y. Along z it
        // starts at -100, so by default it runs to 1900.
        go.transform.position = new Vector3(0f, y - 0.5f, length * 0.5f - 100f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(width, 1f, length);
        return box;
    }

    public static Rigidbody Box(Vector3 position, Vector3 size, float mass = 1f, string name = "Box")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        // The size goes on the collider while the transform keeps scale 1, so local offsets on the
        // body stay in world units.
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static Rigidbody Sphere(Vector3 position, float radius, float mass = 1f, string name = "Ball")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }
}

/// <summary>A plain four-wheeled box car (1,350 kg unless asked), default wheels, no game code.</summary>
internal sealed class PhysicsRig
{
    public readonly Rigidbody body;
    public readonly WheelCollider frontLeft, frontRight, rearLeft, rearRight;
    /// <summary>
    /// Holds the same four wheels as the named fields, in the order front left, front right, rear
    /// left, rear right.
    /// </summary>
    public readonly WheelCollider[] all;

    public PhysicsRig(Vector3 position, float drag = 0f, float mass = 1350f)
    {
        var go = new GameObject("Rig");
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.6f, 4.2f);
        body = go.AddComponent<Rigidbody>();
        body.mass = mass;
        body.drag = drag;
        body.angularDrag = 0.05f;
        frontLeft = Wheel(go, "FL", new Vector3(-0.8f, -0.1f, 1.35f));
        frontRight = Wheel(go, "FR", new Vector3(0.8f, -0.1f, 1.35f));
        rearLeft = Wheel(go, "RL", new Vector3(-0.8f, -0.1f, -1.35f));
        rearRight = Wheel(go, "RR", new Vector3(0.8f, -0.1f, -1.35f));
        all = new[] { frontLeft, frontRight, rearLeft, rearRight };
    }

    private static WheelCollider Wheel(GameObject car, string name, Vector3 local)
    {
        var go = new GameObject(name);
        // Each wheel hangs under the object that carries the Rigidbody, so local is measured from
        // the body's origin.
        go.transform.SetParent(car.transform, false);
        go.transform.localPosition = local;
        return go.AddComponent<WheelCollider>();
    }

    /// <summary>
    /// Uses the length of the whole velocity, so sideways and falling motion count too and the
    /// result is never negative. 10 m/s gives 36.
    /// </summary>
    public float SpeedKmh => body.velocity.Length() * 3.6f;
    /// <summary>
    /// Signed, unlike SpeedKmh: negative when the car rolls backwards.
    /// </summary>
    public float ForwardSpeed => Vector3.Dot(body.velocity, body.transform.forward);

    public void Drive(float rearTorque)
    {
        // Each rear wheel gets the full value, not half of it, so 300 here means 600 on the axle.
        rearLeft.motorTorque = rearTorque;
        rearRight.motorTorque = rearTorque;
    }

    public void Brake(float torque)
    {
        foreach (var w in all) w.brakeTorque = torque;
    }

    public void Steer(float degrees)
    {
        // Both front wheels take the same angle, with no correction for the inner and outer wheel.
        frontLeft.steerAngle = degrees;
        frontRight.steerAngle = degrees;
    }
}
