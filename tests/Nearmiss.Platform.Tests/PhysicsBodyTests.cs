/*
 * Checks how rigid bodies move, rest and turn: shapes settling on the ground, drag, forces, frozen
 * axes, kinematic motion, centre of mass, child colliders, interpolation and switching a body off
 * and on. Each test first calls PhysicsTestKit.Reset, because the scene lives behind the static
 * Engine and Physics classes and would otherwise carry over. It then builds objects, sets them up
 * before the first step, runs a fixed number of 0.02 s steps and compares the pose or velocity
 * with a value worked out by hand. Ray casts serve as a second witness of where a collider really
 * is.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Platform.Tests;

using Physics = Nearmiss.Platform.Physics.Physics;

public class PhysicsBodyTests
{
    [Theory]
    [InlineData(1f, 0f)]      // cube, upright
    [InlineData(2f, 0f)]      // larger box
    [InlineData(1f, 30f)]     // lands on an edge and topples flat
    public void Dropped_box_comes_to_rest_on_the_ground_at_half_its_height(float size, float tilt)
    {
        PhysicsTestKit.Reset();
        PhysicsTestKit.Ground();
        var box = PhysicsTestKit.Box(new Vector3(0f, 3f, 0f), new Vector3(size), 10f);
        // Tilted before the first step runs, so the fall itself starts from this pose.
        box.transform.rotation = Quat.Euler(0f, 0f, tilt);
        PhysicsTestKit.Seconds(4f);
        // The band is lopsided: a resting box may sink up to 0.02 into the ground but float only
        // 0.01 above it. For size 2 that is 0.98 to 1.01.
        Assert.InRange(box.transform.position.Y, size / 2f - 0.02f, size / 2f + 0.01f);
        Assert.True(box.velocity.Length() < 0.01f);
        // A toppled box may end on any face, so its up axis may point up, down (dot of 1 or -1) or
        // sideways (dot near 0). Balancing on an edge at 45 degrees would give about 0.71 and
        // fail.
        Assert.True(Vector3.Dot(box.transform.up, Vector3.UnitY) is > 0.999f or < -0.999f
                    || MathF.Abs(Vector3.Dot(box.transform.up, Vector3.UnitY)) < 0.01f, "rests on a face");
    }

    [Theory]
    [InlineData("capsule-y", 1f)]       // standing: half its height
    [InlineData("capsule-x", 0.5f)]     // lying: its radius
    [InlineData("capsule-z", 0.5f)]
    [InlineData("turned-box", 2f)]      // a 4 x 1 x 1 child box turned upright: half of 4
    [InlineData("scaled-sphere", 1.5f)] // radius 0.5 on an object scaled 3
    public void Shapes_rest_with_their_true_extent_on_the_ground(string kind, float restHeight)
    {
        PhysicsTestKit.Reset();
        PhysicsTestKit.Ground();
        var go = new GameObject(kind);
        go.transform.position = new Vector3(0f, 4f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        // Without this a standing capsule could tip over, and the height would no longer measure
        // the extent along the chosen axis.
        rb.freezeRotation = true;
        switch (kind)
        {
            case "turned-box":
                var child = new GameObject("Plank");
                // With false the child keeps its local pose, so it sits at the parent's centre and
                // the parent's height equals the plank's half length.
                child.transform.SetParent(go.transform, false);
                child.transform.localRotation = Quat.Euler(0f, 0f, 90f);
                child.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 1f);
                break;
            case "scaled-sphere":
                go.transform.localScale = new Vector3(3f);
                go.AddComponent<SphereCollider>();
                break;
            default:
                var capsule = go.AddComponent<CapsuleCollider>();
                // The last letter picks the axis: 'x' gives 0, 'y' gives 1 and 'z' gives 2. A new
                // kind that reaches this default branch must therefore end in one of those
                // letters.
                capsule.direction = kind[^1] - 'x';
                break;
        }
        PhysicsTestKit.Seconds(3f);
        Assert.InRange(go.transform.position.Y, restHeight - 0.03f, restHeight + 0.01f);
    }

    [Fact]
    public void Child_collider_turns_the_way_its_transform_does()
    {
        PhysicsTestKit.Reset();
        var go = new GameObject("Seesaw");
        go.transform.position = new Vector3(0f, 5f, 0f);
        // Kinematic keeps the seesaw at y 5 during the step, so the heights below depend on the
        // plank's angle alone.
        go.AddComponent<Rigidbody>().isKinematic = true;
        var plank = new GameObject("Plank");
        plank.transform.SetParent(go.transform, false);
        // Turning +30 degrees about z lifts the +x end.
        plank.transform.localRotation = Quat.Euler(0f, 0f, 30f);
        plank.AddComponent<BoxCollider>().size = new Vector3(6f, 0.2f, 1f);
        PhysicsTestKit.Steps(1);
        Assert.True(Physics.Raycast(new Vector3(2f, 20f, 0f), -Vector3.UnitY, out var right, 30f));
        Assert.True(Physics.Raycast(new Vector3(-2f, 20f, 0f), -Vector3.UnitY, out var left, 30f));
        // At x = 2 the plank's middle is at 5 + 2 * tan 30 = 6.15 and its top about 0.12 higher,
        // near 6.27. At x = -2 the top is near 3.96. A rotation applied the wrong way round would
        // swap the two and fail both limits.
        Assert.True(right.point.Y > 5.9f && left.point.Y < 4.1f, $"right end at {right.point.Y}, left at {left.point.Y}");
    }

    [Theory]
    [InlineData(1f, 0f, 50)]
    [InlineData(0.5f, 0f, 100)]
    [InlineData(0f, 2f, 50)]
    public void Drag_divides_velocity_by_one_plus_drag_times_step_every_step(float drag, float angularDrag, int steps)
    {
        PhysicsTestKit.Reset();
        var rb = PhysicsTestKit.Sphere(new Vector3(0f, 50f, 0f), 0.5f);
        // With no gravity and nothing to touch, drag is the only thing that can change the
        // velocities.
        rb.useGravity = false;
        rb.drag = drag;
        rb.angularDrag = angularDrag;
        rb.velocity = new Vector3(10f, 0f, 0f);
        rb.angularVelocity = new Vector3(0f, 3f, 0f);
        PhysicsTestKit.Steps(steps);
        // Drag 1 over 50 steps gives 10 / 1.02^50 = 3.715, while a smooth exponential decay would
        // give 3.679. Three decimals are enough to tell the two apart. With drag 0 the divisor is
        // 1, so that row also proves the velocity is left untouched.
        float linear = 10f / MathF.Pow(1f + drag * PhysicsTestKit.Step, steps);
        float angular = 3f / MathF.Pow(1f + angularDrag * PhysicsTestKit.Step, steps);
        Assert.Equal(linear, rb.velocity.X, 3);
        Assert.Equal(angular, rb.angularVelocity.Y, 3);
    }

    [Fact]
    public void Kinematic_body_ignores_forces_and_hits_but_follows_its_transform_and_moves()
    {
        PhysicsTestKit.Reset();
        var wall = PhysicsTestKit.Box(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f), 5f, "Wall");
        wall.isKinematic = true;
        // Ten times heavier than the wall, so a wall that reacted to hits would be knocked away.
        // The gap of 2 units closes in about 10 steps, well inside the 40 below.
        var ball = PhysicsTestKit.Sphere(new Vector3(-3f, 1f, 0f), 0.5f, 50f);
        ball.useGravity = false;
        ball.velocity = new Vector3(10f, 0f, 0f);
        PhysicsTestKit.Steps(1);
        wall.AddForce(new Vector3(0f, 0f, 1e5f));
        wall.AddTorque(new Vector3(1e5f, 0f, 0f), ForceMode.Impulse);
        PhysicsTestKit.Steps(40);
        // Compared exactly, without a tolerance: gravity, the push, the twist and the hit must all
        // leave the pose untouched.
        Assert.Equal(new Vector3(0f, 1f, 0f), wall.transform.position);
        Assert.Equal(Quaternion.Identity, wall.transform.rotation);
        Assert.True(ball.velocity.X < 0f, "the ball bounced off the wall");

        // Moving its transform moves it, and MovePosition sweeps it there.
        wall.transform.position = new Vector3(0f, 1f, 20f);
        PhysicsTestKit.Steps(1);
        Assert.True(Physics.Raycast(new Vector3(-5f, 1f, 20f), Vector3.UnitX, out var hit, 10f));
        Assert.Same(wall, hit.rigidbody);
        wall.MovePosition(new Vector3(0f, 1f, 21f));
        PhysicsTestKit.Steps(1);
        Assert.Equal(21f, wall.position.Z, 3);
        // Further steps show that the wall stops at the target and does not coast on with the
        // speed of the sweep.
        PhysicsTestKit.Steps(5);
        Assert.Equal(21f, wall.position.Z, 3);
    }

    [Fact]
    public void Frozen_axes_stay_frozen_under_gravity_forces_and_hits()
    {
        PhysicsTestKit.Reset();
        PhysicsTestKit.Ground();
        var car = PhysicsTestKit.Box(new Vector3(0f, 2f, 0f), new Vector3(2f, 1f, 4f), 1000f, "Car");
        // Leaves x, z and yaw free. The car hangs at y 2 with its underside at 1.5, so it is the
        // constraint and not the ground that holds it up.
        car.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        // Comes in from the side, ahead of the car's centre and moving upward, so a hit would try
        // to lift, roll and yaw the car.
        var bumper = PhysicsTestKit.Sphere(new Vector3(-4f, 2.3f, 1.5f), 0.4f, 500f);
        bumper.useGravity = false;
        bumper.velocity = new Vector3(15f, 3f, 0f);
        for (int i = 0; i < 100; i++)
        {
            // The lever (1, 0.5, 2) crossed with this force gives a torque of (500, -2600, 400).
            // The x and z parts must vanish in the frozen axes while the yaw part stays. The pose
            // is checked after every step, so a brief slip cannot hide.
            car.AddForceAtPosition(new Vector3(200f, 500f, 3000f), car.position + new Vector3(1f, 0.5f, 2f));
            PhysicsTestKit.Steps(1);
            Assert.Equal(2f, car.transform.position.Y, 4);
            var up = car.transform.up;
            Assert.True(up.Y > 0.9999f, $"tipped: up={up}");
        }
        // 3000 on 1000 kg is 3 m/s², which over 2 s covers about 6 units, so 1 is a loose lower
        // limit.
        Assert.True(car.transform.position.Z > 1f, "free axes still move");
        Assert.True(MathF.Abs(car.angularVelocity.Y) > 1e-3f || MathF.Abs(Quat.ToEuler(car.rotation).Y) > 0.1f, "yaw is free");
    }

    [Fact]
    public void Forces_in_each_mode_change_velocity_by_the_right_amount()
    {
        PhysicsTestKit.Reset();
        var rb = PhysicsTestKit.Sphere(new Vector3(0f, 50f, 0f), 0.5f, 4f);
        rb.useGravity = false;
        rb.AddForce(new Vector3(8f, 0f, 0f), ForceMode.Impulse);          // 8 / 4 = 2, at once
        Assert.Equal(2f, rb.velocity.X, 4);
        rb.AddForce(new Vector3(0f, 0f, 1f), ForceMode.VelocityChange);   // 1, at once
        Assert.Equal(1f, rb.velocity.Z, 4);
        rb.AddForce(new Vector3(0f, 40f, 0f));                             // 40 / 4 * 0.02 = 0.2, next step
        rb.AddForce(new Vector3(0f, 10f, 0f), ForceMode.Acceleration);    // 10 * 0.02 = 0.2, next step
        // Force and Acceleration wait for the next step, unlike the two instant modes above, so
        // nothing shows in Y yet.
        Assert.Equal(0f, rb.velocity.Y, 4);
        PhysicsTestKit.Steps(1);
        Assert.Equal(0.4f, rb.velocity.Y, 4);
        // A second step adds nothing, which shows that waiting forces are used up by one step.
        PhysicsTestKit.Steps(1);
        Assert.Equal(0.4f, rb.velocity.Y, 4);

        // A push off the centre of mass also spins the body.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 10f), rb.worldCenterOfMass + new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        // The lever (1, 0, 0) crossed with the impulse (0, 0, 10) is (0, -10, 0), hence the
        // negative sign.
        Assert.True(rb.angularVelocity.Y < -1e-3f, "pushing +z at +x turns the body toward -y");
        var p = rb.worldCenterOfMass + Vector3.UnitX;
        Assert.Equal(rb.velocity + Vector3.Cross(rb.angularVelocity, Vector3.UnitX), rb.GetPointVelocity(p));
    }

    [Fact]
    public void Centre_of_mass_moves_the_pivot_but_not_the_object()
    {
        PhysicsTestKit.Reset();
        var rb = PhysicsTestKit.Box(new Vector3(0f, 10f, 0f), new Vector3(2f, 1f, 4f), 100f);
        rb.useGravity = false;
        PhysicsTestKit.Steps(1);
        // Set after a step has run, so the change has to reach a body that is already being
        // simulated.
        rb.centerOfMass = new Vector3(0f, -0.4f, 0.5f);
        Assert.Equal(new Vector3(0f, 10f, 0f), rb.position);
        Assert.Equal(new Vector3(0f, 9.6f, 0.5f), rb.worldCenterOfMass);
        rb.angularVelocity = new Vector3(0f, 1f, 0f);
        PhysicsTestKit.Steps(10);
        // The centre of mass stays put while the object turns about it.
        Assert.True(Vector3.Distance(new Vector3(0f, 9.6f, 0.5f), rb.worldCenterOfMass) < 1e-3f);
        // Ten steps at 1 rad/s turn the body about 0.2 rad. Its origin lies 0.5 from the vertical
        // axis through the centre of mass, so it moves about 0.1, twice the limit.
        Assert.True(Vector3.Distance(new Vector3(0f, 10f, 0f), rb.transform.position) > 0.05f);
    }

    [Fact]
    public void Child_colliders_are_the_body_shapes_and_loose_ones_are_static()
    {
        PhysicsTestKit.Reset();
        PhysicsTestKit.Ground();
        // A body whose only collider sits on a child 1 unit below it.
        var go = new GameObject("Body");
        go.transform.position = new Vector3(0f, 4f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        var child = new GameObject("Foot");
        child.transform.SetParent(go.transform, false);
        child.transform.localPosition = new Vector3(0f, -1f, 0f);
        var foot = child.AddComponent<BoxCollider>();
        // A loose collider with no body above it.
        var post = new GameObject("Post");
        post.transform.position = new Vector3(10f, 1f, 0f);
        var postBox = post.AddComponent<BoxCollider>();
        PhysicsTestKit.Seconds(3f);
        Assert.Same(rb, foot.attachedRigidbody);
        Assert.Null(postBox.attachedRigidbody);
        // The child's box reaches 0.5 below its centre, which is 1 below the body, so the body
        // rests at 1.5. A box wrongly centred on the body would rest at 0.5.
        Assert.InRange(go.transform.position.Y, 1.48f, 1.51f);
        Assert.Equal(new Vector3(10f, 1f, 0f), post.transform.position);

        // A moved static collider is found at its new place.
        post.transform.position = new Vector3(10f, 1f, 30f);
        PhysicsTestKit.Steps(1);
        Assert.False(Physics.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, 3.5f));
        Assert.True(Physics.Raycast(new Vector3(10f, 5f, 30f), -Vector3.UnitY, out var hit, 10f));
        // The ground lies under this ray too, so identity is compared to prove that the post was
        // hit first.
        Assert.Same(postBox, hit.collider);

        // Removing the body hands its collider back to the static world.
        EngineObject.DestroyImmediate(rb);
        PhysicsTestKit.Steps(1);
        Assert.Null(foot.attachedRigidbody);
    }

    [Fact]
    public void Interpolation_draws_between_steps_while_the_step_pose_stays_true()
    {
        PhysicsTestKit.Reset();
        var rb = PhysicsTestKit.Sphere(Vector3.Zero, 0.5f);
        rb.useGravity = false;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.velocity = new Vector3(10f, 0f, 0f);
        // Frames are driven directly because Steps can only advance whole steps, and the blend
        // shows only in between.
        Engine.Frame(0.02f);
        Engine.Frame(0.02f);
        float stepX = rb.position.X;
        Assert.Equal(0.4f, stepX, 3);
        Engine.Frame(0.01f);  // half a step: no physics step this frame
        // Halfway between the last two step poses: 0.2 + 0.5 * (0.4 - 0.2) = 0.3. Drawing runs up
        // to one step behind the simulation.
        Assert.Equal(0.3f, rb.transform.position.X, 3);
        Assert.Equal(stepX, rb.position.X, 4);
        Engine.Frame(0.01f);  // the step runs; the frame draws right at its start
        Assert.Equal(0.6f, rb.position.X, 3);
        Assert.Equal(0.4f, rb.transform.position.X, 3);

        // Game code that moves the transform teleports the body and drops the blend.
        rb.transform.position = new Vector3(0f, 5f, 0f);
        Engine.Frame(0.02f);
        Assert.Equal(5f, rb.position.Y, 3);
        // One step from the new x of 0 adds 0.2. A body still on its old path would be near 0.8.
        Assert.InRange(rb.position.X, 0.15f, 0.25f);
    }

    [Fact]
    public void A_body_switched_off_and_on_keeps_its_shapes_touches_nothing_meanwhile_and_lands_again()
    {
        PhysicsTestKit.Reset();
        PhysicsTestKit.Ground();
        var box = PhysicsTestKit.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        PhysicsTestKit.Seconds(0.5f);
        // Kept to prove later that the very same shape object is reused, not an equal new one.
        var shape = box.GetComponent<BoxCollider>().shapes[0];

        box.gameObject.SetActive(false);
        PhysicsTestKit.Steps(1);
        // Hidden, the box is not there for rays.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f) && hit.collider == box.GetComponent<BoxCollider>());

        // Shown again somewhere else, it falls and lands as before, with the same shape.
        box.transform.position = new Vector3(3f, 4f, 0f);
        box.gameObject.SetActive(true);
        // Read after SetActive, so only the step that brings the body back is measured. That step
        // must allocate nothing on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        PhysicsTestKit.Steps(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(shape, box.GetComponent<BoxCollider>().shapes[0]);
        PhysicsTestKit.Seconds(2f);
        // The third argument is a float and so a tolerance, not a number of decimals as in the
        // checks with an integer.
        Assert.Equal(0.5f, box.position.Y, 0.05f);
        Assert.Equal(3f, box.position.X, 0.05f);
        Assert.True(Physics.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out hit, 10f));
        Assert.Same(box.GetComponent<BoxCollider>(), hit.collider);

        // Destroyed while hidden, it leaves the world and nothing breaks.
        box.gameObject.SetActive(false);
        EngineObject.Destroy(box.gameObject);
        PhysicsTestKit.Steps(2);
        // The ray ends at y 0.6, short of the ground, while the box's top was at 1. Any hit would
        // mean that the box is still there.
        Assert.False(Physics.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out hit, 4.4f));
    }
}
