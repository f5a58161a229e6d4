/*
 * Checks ray casts and overlap queries: layer masks, trigger handling, reach and the variants that
 * fill a buffer. Lane resets the world and lines up three unit boxes along +x, and the tests query
 * them from known points. No step is run, so the queries must see colliders as soon as they are
 * created and placed.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Platform.Tests;

using Physics = Nearmiss.Platform.Physics.Physics;

public class PhysicsQueryTests
{
    // Along +x from the origin: a trigger on layer 8 at x=3, a solid box on layer 8 at x=6, a solid box on layer 9 at x=9.
    private static (BoxCollider trigger, BoxCollider near, BoxCollider far) Lane()
    {
        PhysicsTestKit.Reset();
        BoxCollider Make(string name, float x, int layer, bool trigger)
        {
            var go = new GameObject(name) { layer = layer };
            go.transform.position = new Vector3(x, 0f, 0f);
            var b = go.AddComponent<BoxCollider>();
            b.isTrigger = trigger;
            return b;
        }
        // Boxes of the default size reach 0.5 either side of their centre, so the near faces are
        // at 2.5, 5.5 and 8.5.
        return (Make("Trigger", 3f, 8, true), Make("Near", 6f, 8, false), Make("Far", 9f, 9, false));
    }

    [Theory]
    [InlineData(1 << 8, QueryTriggerInteraction.Ignore, "Near", 5.5f)]
    [InlineData(1 << 8, QueryTriggerInteraction.Collide, "Trigger", 2.5f)]
    [InlineData(1 << 8, QueryTriggerInteraction.UseGlobal, "Trigger", 2.5f)]
    [InlineData(1 << 9, QueryTriggerInteraction.Collide, "Far", 8.5f)]
    [InlineData((1 << 8) | (1 << 9), QueryTriggerInteraction.Ignore, "Near", 5.5f)]
    [InlineData(1 << 10, QueryTriggerInteraction.Collide, null, 0f)]
    public void Ray_hits_the_nearest_collider_on_its_mask_and_triggers_only_when_asked(int mask, QueryTriggerInteraction q, string expected, float distance)
    {
        Lane();
        bool hit = Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var info, 100f, mask, q);
        // A null name marks a row that expects a miss, for which there is no hit data to compare.
        Assert.Equal(expected != null, hit);
        if (!hit) return;
        Assert.Equal(expected, info.collider.name);
        Assert.Equal(distance, info.distance, 3);
        Assert.Equal(new Vector3(distance, 0f, 0f), info.point);
        Assert.True(info.normal.X < -0.99f, "normal faces the ray");
        Assert.Same(info.collider.transform, info.transform);
    }

    [Fact]
    public void Ray_stops_at_its_length_and_ignores_a_collider_it_starts_inside()
    {
        var (_, near, _) = Lane();
        // The ray ends at 5, half a unit before the near box, and the trigger in between is
        // ignored.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 5f, 1 << 8, QueryTriggerInteraction.Ignore));
        // Starts at the centre of the near box. The mask ~0 admits all layers, so the far box is
        // left to be hit.
        Assert.True(Physics.Raycast(new Vector3(6f, 0f, 0f), Vector3.UnitX, out var hit, 100f, ~0, QueryTriggerInteraction.Ignore));
        Assert.NotSame(near, hit.collider);
        // A zero direction counts as a miss and must not throw.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _, 100f));
    }

    [Fact]
    public void RaycastAll_and_overlaps_find_every_collider_in_reach_by_mask()
    {
        Lane();
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, ~0, QueryTriggerInteraction.Collide);
        // Names are sorted first, so the test does not depend on the order in which hits are
        // returned.
        Assert.Equal(new[] { "Far", "Near", "Trigger" }, all.Select(h => h.collider.name).OrderBy(n => n));
        var buffer = new RaycastHit[8];
        // A length of 7 reaches the faces at 2.5 and 5.5 but not 8.5. The return value is the
        // number of hits, not the size of the buffer.
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, buffer, 7f, ~0, QueryTriggerInteraction.Collide));

        // From 4.5 the trigger and the near box are both exactly 1 away, so radius 1.2 touches
        // both and 0.9 neither.
        Assert.Equal(new[] { "Near", "Trigger" }, Physics.OverlapSphere(new Vector3(4.5f, 0f, 0f), 1.2f).Select(c => c.name).OrderBy(n => n));
        Assert.Empty(Physics.OverlapSphere(new Vector3(4.5f, 0f, 0f), 0.9f));
        Assert.Equal(new[] { "Near" }, Physics.OverlapSphere(new Vector3(4.5f, 0f, 0f), 1.2f, ~0, QueryTriggerInteraction.Ignore).Select(c => c.name));
        var found = new Collider[4];
        Assert.Equal(1, Physics.OverlapBoxNonAlloc(new Vector3(9f, 0f, 0f), new Vector3(0.6f), found, Quaternion.Identity, 1 << 9));
        Assert.Equal("Far", found[0].name);
        // Same place as above but with the other layer's bit, so the mask alone empties the
        // result.
        Assert.Empty(Physics.OverlapBox(new Vector3(9f, 0f, 0f), new Vector3(0.6f), Quaternion.Identity, 1 << 8));
    }
}
