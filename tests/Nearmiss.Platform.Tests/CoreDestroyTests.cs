/*
 * Pins down when destroyed objects disappear and how they look afterwards. Destroy only marks its
 * target: the object finishes the frame, gets OnDisable and OnDestroy, and from then on reads as
 * false although the C# reference is still there. DestroyImmediate does the same without waiting
 * for a frame. The tests read this through the bool conversion of engine objects, and through
 * Probe.Journal where the order of callbacks matters.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Tests;

public class CoreDestroyTests
{
    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_then_the_object_reports_itself_gone()
    {
        using var world = new TestWorld();
        Probe.Journal.Clear();
        var victim = world.Add<Probe>("victim");
        var child = new GameObject("child");
        child.transform.SetParent(victim.transform);
        var killer = world.Add<Probe>("killer");
        bool aliveAfterDestroyCall = false;
        killer.onUpdate = _ =>
        {
            EngineObject.Destroy(victim.gameObject);
            aliveAfterDestroyCall = victim && victim.gameObject && !victim.IsDestroyed;
            // Clearing the hook makes the killer act only once; the second frame below must not
            // call Destroy again.
            killer.onUpdate = null;
        };
        world.Frame();

        Assert.True(aliveAfterDestroyCall);
        Assert.False(victim);
        Assert.False(victim.gameObject);
        Assert.False(child);
        Assert.True(victim.IsDestroyed);
        Assert.False(EngineObject.Alive(victim));
        // It still ran its frame, then went.
        Assert.Contains("victim.LateUpdate", Probe.Journal);
        // The prefix "victim.O" also matches OnEnable from the start of its life, so that line is
        // filtered out.
        Assert.Equal(new[] { "victim.OnDisable", "victim.OnDestroy" }, Probe.Journal.FindAll(l => l.StartsWith("victim.O") && l != "victim.OnEnable"));
        Assert.Null(GameObject.Find("victim"));
        world.Frame();
        // Looks only at the lines from OnDestroy onward, since an Update earlier in the journal is
        // expected.
        Assert.DoesNotContain("victim.Update", Probe.Journal.GetRange(Probe.Journal.LastIndexOf("victim.OnDestroy"), Probe.Journal.Count - Probe.Journal.LastIndexOf("victim.OnDestroy")));
    }

    [Fact]
    public void A_delayed_destroy_counts_game_seconds()
    {
        using var world = new TestWorld();
        var go = new GameObject("spark");
        EngineObject.Destroy(go, 0.5f);
        world.Seconds(0.4f);
        Assert.True(go);
        // Paused time must not count: 0.4 s has passed, the paused second adds nothing, and 0.2 s
        // more makes 0.6, past the 0.5 s delay.
        Time.timeScale = 0f;
        world.Seconds(1f);
        Assert.True(go);
        Time.timeScale = 1f;
        world.Seconds(0.2f);
        Assert.False(go);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        using var world = new TestWorld();
        var p = world.Add<Probe>("holder");
        EngineObject.Destroy(p);
        world.Frame();
        Assert.False(p);
        Assert.True(p.gameObject);
        Assert.Null(p.gameObject.GetComponent<Probe>());
    }

    [Fact]
    public void Null_and_destroyed_objects_read_false_and_a_transform_cannot_be_destroyed()
    {
        using var world = new TestWorld();
        GameObject none = null;
        // The conversion to bool accepts a null reference, so callers need no separate null check.
        Assert.False(none);
        var go = new GameObject("kept");
        EngineObject.Destroy(go.transform);
        // A frame has to pass before the check, because a wrongly accepted Destroy would only take
        // effect at its end.
        world.Frame();
        Assert.True(go);
        Assert.True(world.Logged(LogLevel.Error, "Destroying a transform"));
        EngineObject.DestroyImmediate(go);
        Assert.False(go);
    }
}
