/*
 * Checks what happens when colliders meet: the enter, stay and exit callbacks of triggers and
 * collisions, the velocities and normals they report, how materials combine, and which pairs are
 * kept apart. ContactLog is the probe: added to an object, it turns the callbacks it receives into
 * a list of short words. The tests build a scene with PhysicsTestKit, run steps, then count those
 * words or look at the first and last. The material and layer tests need no log and judge by how
 * far or how high a body got.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Platform.Tests;

using Physics = Nearmiss.Platform.Physics.Physics;

/// <summary>Records every contact callback it receives.</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Collision and trigger words share one list in order of arrival, so the first and last
    /// entries show what began and ended the sequence.
    /// </summary>
    public readonly List<string> events = new();
    /// <summary>
    /// Filled by the two enter callbacks only, so its indexes do not line up with those of events.
    /// </summary>
    public readonly List<Collider> others = new();
    /// <summary>
    /// This and the two fields below are overwritten by each collision enter and hold the latest
    /// one. They keep their defaults when there was none.
    /// </summary>
    public Vector3 enterVelocity;
    public Vector3 enterNormal;
    public int enterContacts;

    protected internal override void OnCollisionEnter(Collision c)
    {
        events.Add("enter");
        others.Add(c.collider);
        enterVelocity = c.relativeVelocity;
        // An enter without contact points yields a zero normal, which makes the normal checks fail
        // with a clear message instead of an index error.
        enterNormal = c.contacts.Length > 0 ? c.contacts[0].normal : Vector3.Zero;
        enterContacts = c.contactCount;
    }

    protected internal override void OnCollisionStay(Collision c) => events.Add("stay");
    protected internal override void OnCollisionExit(Collision c) => events.Add("exit");
    protected internal override void OnTriggerEnter(Collider other) { events.Add("tenter"); others.Add(other); }
    protected internal override void OnTriggerStay(Collider other) => events.Add("tstay");
    protected internal override void OnTriggerExit(Collider other) => events.Add("texit");

    public int Count(string e) => events.Count(x => x == e);
}

public class PhysicsContactTests
{
    [Fact]
    public void Trigger_raises_enter_once_stay_every_overlapping_step_and_exit_once_without_pushing()
    {
        PhysicsTestKit.Reset();
        var gate = new GameObject("Gate");
        gate.transform.position = new Vector3(0f, 0f, 5f);
        var volume = gate.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(4f, 4f, 2f);
        var gateLog = gate.AddComponent<ContactLog>();
        var ball = PhysicsTestKit.Sphere(Vector3.Zero, 0.5f);
        ball.useGravity = false;
        var ballLog = ball.gameObject.AddComponent<ContactLog>();
        ball.velocity = new Vector3(0f, 0f, 10f);   // 0.2 per step: overlaps z in (3.5, 6.5)
        int overlapping = 0;
        for (int i = 0; i < 60; i++)
        {
            PhysicsTestKit.Steps(1);
            float z = ball.position.Z;
            // Counted from positions, independently of the callbacks. The ball's z goes up in
            // steps of 0.2, so 3.6 to 6.4 count, which is 15 steps.
            if (z > 3.5f && z < 6.5f) overlapping++;
        }
        // The speed is unchanged after the crossing, so the volume did not push or slow the ball.
        Assert.Equal(10f, ball.velocity.Z, 4);
        foreach (var log in new[] { gateLog, ballLog })
        {
            Assert.Equal(1, log.Count("tenter"));
            Assert.Equal(1, log.Count("texit"));
            // Two steps of slack, because the steps that raise enter and exit need not raise stay
            // as well.
            Assert.InRange(log.Count("tstay"), overlapping - 2, overlapping);
            Assert.Equal("tenter", log.events[0]);
            Assert.Equal("texit", log.events[^1]);
            Assert.Equal(0, log.Count("enter"));
        }
        Assert.Same(ball.GetComponent<SphereCollider>(), gateLog.others[0]);
        Assert.Same(volume, ballLog.others[0]);
    }

    [Fact]
    public void Collision_reports_the_impact_velocity_before_the_bounce_and_normals_toward_each_side()
    {
        PhysicsTestKit.Reset();
        var ground = PhysicsTestKit.Ground();
        var groundLog = ground.gameObject.AddComponent<ContactLog>();
        var ball = PhysicsTestKit.Sphere(new Vector3(0f, 5.5f, 0f), 0.5f, 2f);
        var ballLog = ball.gameObject.AddComponent<ContactLog>();
        PhysicsTestKit.Seconds(2f);
        // The ball's underside falls 5 units, so it lands at sqrt(2 * 9.81 * 5) = 9.9 after about
        // 1 s. The other second leaves some 49 steps of contact for the stay count.
        float impact = MathF.Sqrt(2f * 9.81f * 5f);
        Assert.Equal(1, ballLog.Count("enter"));
        // The ground (the other party) moves up relative to the falling ball.
        Assert.InRange(ballLog.enterVelocity.Y, impact * 0.9f, impact * 1.1f);
        Assert.True(ballLog.enterNormal.Y > 0.99f, $"normal on the ball {ballLog.enterNormal}");
        Assert.True(ballLog.enterContacts >= 1);
        Assert.Same(ground, ballLog.others[0]);
        // Seen from the ground the signs flip: the ball comes down, and the normal points down.
        Assert.InRange(-groundLog.enterVelocity.Y, impact * 0.9f, impact * 1.1f);
        Assert.True(groundLog.enterNormal.Y < -0.99f);
        Assert.True(ballLog.Count("stay") > 10);

        // Lifting it off ends the contact once.
        ball.useGravity = false;
        ball.velocity = new Vector3(0f, 5f, 0f);
        PhysicsTestKit.Steps(20);
        Assert.Equal(1, ballLog.Count("exit"));
        Assert.Equal(1, groundLog.Count("exit"));
        Assert.Equal("exit", ballLog.events[^1]);
    }

    [Fact]
    public void Fast_sliding_contact_stays_one_contact_without_flickering()
    {
        PhysicsTestKit.Reset();
        PhysicsTestKit.Ground();
        // Starts with its underside exactly at ground level, so contact begins at once and lasts
        // through the loop.
        var box = PhysicsTestKit.Box(new Vector3(0f, 0.75f, 0f), new Vector3(2f, 1.5f, 4.5f), 1200f);
        var log = box.gameObject.AddComponent<ContactLog>();
        for (int i = 0; i < 50; i++)
        {
            // The forward speed is renewed to cancel friction, while Y keeps what the solver gave
            // it. At 25 the box moves 0.5 per step, so the contact points shift every time, yet
            // the pair must still count as the same contact.
            box.velocity = new Vector3(0f, box.velocity.Y, 25f);
            PhysicsTestKit.Steps(1);
        }
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(0, log.Count("exit"));
        Assert.InRange(log.Count("stay"), 45, 50);
    }

    [Fact]
    public void Collision_reaches_behaviours_on_the_body_object_for_a_child_collider()
    {
        PhysicsTestKit.Reset();
        PhysicsTestKit.Ground();
        var car = new GameObject("Car");
        car.transform.position = new Vector3(0f, 2f, 0f);
        car.AddComponent<Rigidbody>();
        var carLog = car.AddComponent<ContactLog>();
        var part = new GameObject("Body");
        part.transform.SetParent(car.transform, false);
        part.AddComponent<BoxCollider>();
        var partLog = part.AddComponent<ContactLog>();
        PhysicsTestKit.Seconds(1.5f);
        // The car has no collider of its own, so its callback can come only from the child's. A
        // count of 1 on both objects shows that each is told, and told just once.
        Assert.Equal(1, carLog.Count("enter"));
        Assert.Equal(1, partLog.Count("enter"));
    }

    [Theory]
    [InlineData(0f, 0f, PhysicMaterialCombine.Average, 20.5f, 21.5f)]    // no friction: 7 m/s for 3 s
    [InlineData(0.6f, 0.6f, PhysicMaterialCombine.Average, 3f, 5f)]     // v^2 / (2 * 0.6 * g) = 4.2 m
    [InlineData(1f, 0f, PhysicMaterialCombine.Maximum, 1.5f, 3f)]       // the larger coefficient, 1: 2.5 m
    [InlineData(1f, 0f, PhysicMaterialCombine.Minimum, 20.5f, 21.5f)]    // the smaller, 0
    public void Materials_combine_into_the_contact_friction(float boxFriction, float groundFriction, PhysicMaterialCombine mode, float minSlide, float maxSlide)
    {
        PhysicsTestKit.Reset();
        var ground = PhysicsTestKit.Ground();
        ground.sharedMaterial = new PhysicMaterial("Road") { dynamicFriction = groundFriction };
        var box = PhysicsTestKit.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, 10f);
        // Only the box names a combine mode. With a plain average the third row would have
        // friction 0.5 and slide about 5 units, outside its limits, so the box's mode has to win.
        box.GetComponent<BoxCollider>().sharedMaterial = new PhysicMaterial("Box") { dynamicFriction = boxFriction, frictionCombine = mode };
        // Lets the box settle first, so that the slide starts from steady contact with z still at
        // 0.
        PhysicsTestKit.Steps(20);
        box.velocity = new Vector3(0f, 0f, 7f);
        PhysicsTestKit.Seconds(3f);
        Assert.InRange(box.position.Z, minSlide, maxSlide);
    }

    [Fact]
    public void Bouncy_material_bounces_and_a_dead_one_does_not()
    {
        PhysicsTestKit.Reset();
        PhysicsTestKit.Ground();
        var bouncy = PhysicsTestKit.Sphere(new Vector3(0f, 3f, 0f), 0.5f);
        // Maximum lets the ball's 1 win whatever the ground contributes.
        bouncy.GetComponent<SphereCollider>().sharedMaterial = new PhysicMaterial { bounciness = 1f, bounceCombine = PhysicMaterialCombine.Maximum };
        var dead = PhysicsTestKit.Sphere(new Vector3(5f, 3f, 0f), 0.5f);
        float bouncyPeak = 0f, deadPeak = 0f;
        // The 2.5 unit fall takes about 0.71 s, or 36 steps. Peaks are recorded only after that,
        // otherwise the starting height of 3 would count as a bounce.
        PhysicsTestKit.Steps(45);   // both have landed
        for (int i = 0; i < 40; i++)
        {
            PhysicsTestKit.Steps(1);
            bouncyPeak = MathF.Max(bouncyPeak, bouncy.position.Y);
            deadPeak = MathF.Max(deadPeak, dead.position.Y);
        }
        Assert.True(bouncyPeak > 1.5f, $"bouncy ball rose to {bouncyPeak}");
        Assert.True(deadPeak < 0.6f, $"dead ball rose to {deadPeak}");
    }

    [Theory]
    [InlineData(false, false)]  // layers touch
    [InlineData(true, false)]   // the layer matrix keeps them apart
    [InlineData(false, true)]   // the pair is ignored
    public void Layer_matrix_and_ignored_pairs_decide_what_touches(bool ignoreLayers, bool ignorePair)
    {
        PhysicsTestKit.Reset();
        var ground = PhysicsTestKit.Ground(layer: 9);
        var box = PhysicsTestKit.Box(new Vector3(0f, 2f, 0f), Vector3.One);
        box.gameObject.layer = 8;
        // Set before the first step, so the box never gets a chance to land.
        if (ignoreLayers) Physics.IgnoreLayerCollision(8, 9);
        if (ignorePair) Physics.IgnoreCollision(box.GetComponent<BoxCollider>(), ground);
        // Asked with the layers swapped, so the matrix must be symmetric. The rows that expect
        // false also fail if a setting from another row outlives Reset.
        Assert.Equal(ignoreLayers, Physics.GetIgnoreLayerCollision(9, 8));
        PhysicsTestKit.Seconds(2f);
        // A box that lands stays at 0.5, while one falling freely for 2 s ends far below -1, so
        // the limit separates the two clearly.
        bool fellThrough = box.position.Y < -1f;
        Assert.Equal(ignoreLayers || ignorePair, fellThrough);
    }
}
