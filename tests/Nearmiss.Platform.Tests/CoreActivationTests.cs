/*
 * Pins down how game objects switch on and off, wake, find each other and sit in the world. Most
 * tests build a small hierarchy in a fresh TestWorld and let Probe components write their
 * callbacks to the shared static Probe.Journal, which is then compared line by line. Because that
 * journal is shared, a test clears it before the part it checks. ReadsPartner records what one
 * component could see of another while waking, which an ordering journal cannot show.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Tests;

public class CoreActivationTests
{
    /// <summary>root / mid / leaf, each with a probe; one action applied; the journal it causes.</summary>
    public static TheoryData<string, string, string[]> HierarchyChanges => new()
    {
        { "deactivate root", "root off", new[] { "leaf.OnDisable", "mid.OnDisable", "root.OnDisable" } },
        { "deactivate mid", "mid off", new[] { "leaf.OnDisable", "mid.OnDisable" } },
        { "reactivate root", "root off,root on", new[] { "leaf.OnDisable", "mid.OnDisable", "root.OnDisable", "root.OnEnable", "mid.OnEnable", "leaf.OnEnable" } },
        { "leaf off stays off when root returns", "leaf off,root off,root on", new[] { "leaf.OnDisable", "mid.OnDisable", "root.OnDisable", "root.OnEnable", "mid.OnEnable" } },
        { "disable one behaviour", "mid disable", new[] { "mid.OnDisable" } },
        { "disabled behaviour stays quiet through a cycle", "mid disable,root off,root on", new[] { "mid.OnDisable", "leaf.OnDisable", "root.OnDisable", "root.OnEnable", "leaf.OnEnable" } },
        { "move under an inactive parent", "spare off,mid under spare", new[] { "leaf.OnDisable", "mid.OnDisable" } },
        { "setting the same state again does nothing", "root on,mid enable", Array.Empty<string>() },
    };

    /// <summary>
    /// Switching off reports children before parents, and switching on reports parents before
    /// children. A behaviour reports only when its own effective state changes: after "leaf
    /// off,root off,root on" the leaf's own switch is still off, so root and mid alone come back.
    /// </summary>
    [Theory]
    [MemberData(nameof(HierarchyChanges))]
    public void Activation_changes_of_a_hierarchy_raise_enable_and_disable(string _, string actions, string[] expected)
    {
        using var world = new TestWorld();
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        // It carries no probe, so switching it off writes nothing and only the move beneath it
        // shows in the journal.
        var spare = new GameObject("spare");
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);
        var objects = new Dictionary<string, GameObject> { ["root"] = root, ["mid"] = mid, ["leaf"] = leaf, ["spare"] = spare };
        var probes = new Dictionary<string, Probe>();
        foreach (var n in new[] { "root", "mid", "leaf" }) probes[n] = objects[n].AddComponent<Probe>();
        // One frame gets waking and starting out of the way, so that after the clear the journal
        // holds only what the actions cause.
        world.Frame();
        Probe.Journal.Clear();

        foreach (var action in actions.Split(','))
        {
            // An action reads as target, verb and optional argument: "mid under spare" gives w[0]
            // = mid, w[1] = under, w[2] = spare.
            var w = action.Split(' ');
            switch (w[1])
            {
                case "off": objects[w[0]].SetActive(false); break;
                case "on": objects[w[0]].SetActive(true); break;
                // This switches the component, not its object, so the children of mid stay active
                // and still report later changes to root.
                case "disable": probes[w[0]].enabled = false; break;
                case "enable": probes[w[0]].enabled = true; break;
                case "under": objects[w[0]].transform.SetParent(objects[w[2]].transform); break;
            }
        }
        Assert.Equal(expected, Probe.Journal);
    }

    [Fact]
    public void Awake_waits_for_the_first_activation_and_runs_once()
    {
        using var world = new TestWorld();
        Probe.Journal.Clear();
        var holder = new GameObject("holder");
        holder.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(holder.transform);
        // Added only after the child hangs under an inactive holder. On an active object the probe
        // would wake inside AddComponent and the empty journal check would fail.
        child.AddComponent<Probe>();
        Assert.Empty(Probe.Journal);
        Assert.False(child.activeInHierarchy);
        // The child's own switch is still on; only its ancestor holds it back. That is why
        // activating the holder is enough to wake it.
        Assert.True(child.activeSelf);

        holder.SetActive(true);
        holder.SetActive(false);
        holder.SetActive(true);
        // The second activation brings OnEnable without a second Awake.
        Assert.Equal(new[] { "child.Awake", "child.OnEnable", "child.OnDisable", "child.OnEnable" }, Probe.Journal);
    }

    private sealed class ReadsPartner : Behaviour
    {
        public ReadsPartner partner;
        public int value = 1;
        /// <summary>
        /// Stays -1 until Awake has run with a partner set, so a wake that came too early is
        /// visible in the result.
        /// </summary>
        public int seenAtAwake = -1;
        protected internal override void Awake() => seenAtAwake = partner != null ? partner.value : -1;
    }

    [Fact]
    public void Objects_made_in_a_deferred_scope_wake_together_at_its_end_in_creation_order()
    {
        using var world = new TestWorld();
        Probe.Journal.Clear();
        ReadsPartner a, b;
        // Without the scope, a would wake inside AddComponent while its partner was still null,
        // and would record -1.
        using (Engine.DeferActivation())
        {
            new GameObject("first").AddComponent<Probe>();
            a = new GameObject("a").AddComponent<ReadsPartner>();
            b = new GameObject("b").AddComponent<ReadsPartner>();
            a.partner = b;
            b.value = 7; // set after creation, before anything woke
            new GameObject("second").AddComponent<Probe>();
            Assert.Empty(Probe.Journal);
        }
        // ReadsPartner writes nothing to the journal, so only the two probes appear, in the order
        // they were created.
        Assert.Equal(new[] { "first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable" }, Probe.Journal);
        // a wakes before b, yet reads 7 and not the initial 1, because waking was held back until
        // b.value had been set.
        Assert.Equal(7, a.seenAtAwake);
    }

    [Fact]
    public void Lookups_find_by_type_tag_and_name_honouring_inactive_objects()
    {
        using var world = new TestWorld();
        var root = new GameObject("Car") { tag = "Player" };
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform);
        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(body.transform);
        var probe = wheel.AddComponent<Probe>();
        var top = root.AddComponent<ReadsPartner>();

        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(top, wheel.GetComponentInParent<ReadsPartner>());
        Assert.Same(wheel, GameObject.Find("Wheel"));
        // A path given to GameObject.Find starts with the root's name, whereas the Transform.Find
        // path below starts beneath the transform it is called on.
        Assert.Same(wheel, GameObject.Find("Car/Body/Wheel"));
        Assert.Same(root, GameObject.FindWithTag("Player"));
        Assert.Same(probe, EngineObject.FindObjectOfType<Probe>());
        Assert.Same(wheel.transform, root.transform.Find("Body/Wheel"));

        // The wheel's own switch stays on, but an inactive parent is enough to hide it from the
        // default lookups.
        body.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Null(GameObject.Find("Wheel"));
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        Assert.Same(probe, EngineObject.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Probe>(true));
        Assert.Empty(root.GetComponentsInChildren<Probe>());
    }

    [Fact]
    public void World_placement_follows_the_parent_and_survives_reparenting()
    {
        using var world = new TestWorld();
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Mathematics.Quat.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        // Passing false keeps the local values as they are, so the child moves with its new parent
        // instead of holding its world place.
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);

        // +90 about y turns +z toward +x; scale 2 doubles the offset.
        AssertClose(new Vector3(12, 0, 0), child.position);
        AssertClose(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        // The inverse undoes the steps in reverse: 12 - 10 = 2 along x, turned back to 2 along z,
        // then halved to 1.
        AssertClose(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));

        // Passing true keeps the world place. With no parent left, the local scale has to take
        // over the parent's 2 and the angle its 90 degrees.
        child.SetParent(null, true);
        AssertClose(new Vector3(12, 0, 0), child.position);
        AssertClose(new Vector3(2, 2, 2), child.localScale);
        Assert.Equal(90f, child.eulerAngles.Y, 3);
    }

    /// <summary>
    /// Compares the distance between the points, not each axis, so small errors on several axes add
    /// up against one tolerance.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Layers_outside_the_table_are_refused_and_named_layers_map_to_masks()
    {
        using var world = new TestWorld();
        LayerMask.SetLayerName(8, "Traffic");
        var go = new GameObject("car") { layer = 8 };
        // A refused layer leaves the earlier value in place and logs an error; it does not throw
        // or clamp.
        go.layer = 40;
        Assert.Equal(8, go.layer);
        Assert.True(world.Logged(LogLevel.Error, "Layer 40"));
        Assert.Equal(8, LayerMask.NameToLayer("Traffic"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
        // A mask holds one bit per layer: Traffic at 8 gives 256 and Default at 0 gives 1,
        // together 257.
        Assert.Equal((1 << 8) | 1, LayerMask.GetMask("Traffic", "Default"));
    }
}
