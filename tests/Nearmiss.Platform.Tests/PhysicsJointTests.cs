/*
 * Checks that a joint holds one body on another, lets it sway and releases it when removed. Rig
 * resets the world and builds the pair used by both tests. They then push or simply wait, and
 * compare the rider's pose with the carrier's.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Platform.Tests;

public class PhysicsJointTests
{
    /// <summary>A heavy carrier pushed sideways and turned, with a light body hung on a joint at its top.</summary>
    private static (Rigidbody carrier, Rigidbody rider, Joint joint) Rig(float softness)
    {
        PhysicsTestKit.Reset();
        var carrier = PhysicsTestKit.Box(new Vector3(0f, 5f, 0f), new Vector3(2f, 1f, 4f), 1000f, "Carrier");
        carrier.useGravity = false;
        var go = new GameObject("Rider");
        // The carrier's top face is at 5 + 0.5, so the rider's origin starts exactly on the mount.
        // The rider has no collider, which leaves the joint as its only support.
        go.transform.position = new Vector3(0f, 5.5f, 0f);
        var rider = go.AddComponent<Rigidbody>();
        rider.mass = 50f;
        // With its mass 1 above the mount, the rider tips when the carrier is shoved sideways.
        rider.centerOfMass = new Vector3(0f, 1f, 0f);
        var joint = go.AddComponent<Joint>();
        joint.connectedBody = carrier;
        joint.angularSoftness = softness;
        return (carrier, rider, joint);
    }

    [Fact]
    public void A_jointed_body_stays_on_its_mount_and_sways_back_to_its_carrier()
    {
        var (carrier, rider, _) = Rig(0.0003f);
        PhysicsTestKit.Steps(1);
        float mostLean = 0f;
        for (int i = 0; i < 100; i++)
        {
            // Shove and turn the carrier every step for a second; the rider lags behind, then follows.
            if (i < 50) { carrier.AddForce(new Vector3(20000f, 0f, 0f)); carrier.AddTorque(new Vector3(0f, 0f, 150f)); }
            PhysicsTestKit.Steps(1);
            // Recomputed from the carrier's current pose, because the mount moves and turns with
            // it.
            var mount = carrier.transform.TransformPoint(new Vector3(0f, 0.5f, 0f));
            Assert.True(Vector3.Distance(mount, rider.transform.position) < 0.02f, $"rider left its mount at step {i}: {Vector3.Distance(mount, rider.transform.position)} carrier w {carrier.angularVelocity} lean {Quat.Angle(carrier.transform.rotation, rider.transform.rotation)}");
            mostLean = MathF.Max(mostLean, Quat.Angle(carrier.transform.rotation, rider.transform.rotation));
        }
        PhysicsTestKit.Seconds(2f);
        // The lower limit proves that the joint gives at all, the upper one that it does not fold
        // over.
        Assert.InRange(mostLean, 0.2f, 15f);
        // Measured against the carrier and not the world, since nothing turns the carrier back.
        Assert.True(Quat.Angle(carrier.transform.rotation, rider.transform.rotation) < 0.5f, "the spring brings the rider back upright");
    }

    [Fact]
    public void A_joint_waits_for_its_bodies_and_lets_go_when_it_is_removed()
    {
        var (carrier, rider, joint) = Rig(0.0003f);
        rider.useGravity = true;
        PhysicsTestKit.Seconds(1f);
        // The limit is below 5.5 because the carrier has no gravity of its own and sinks under the
        // rider's weight, by about 0.23 in a second. A free fall would have ended near 0.6.
        Assert.True(rider.transform.position.Y > 5f, "held up by the carrier");

        EngineObject.DestroyImmediate(joint);
        PhysicsTestKit.Seconds(1f);
        Assert.True(rider.transform.position.Y < 2f, "falls once the joint is gone");
    }
}
