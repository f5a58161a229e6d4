/*
 * Pins down what Instantiate copies, shares and leaves behind. The Car component has one field for
 * each case: references inside its hierarchy, references outside it, plain data, and private or
 * non-serialized values. BuildTemplate fills them with values that differ from their defaults, so
 * a field that was not copied is easy to tell from one that was. The remaining tests cover naming,
 * missing templates, inactive templates and placement under a parent.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Tests;

public class CoreCopyTests
{
    /// <summary>An asset-like object that copies must share.</summary>
    public sealed class SharedMesh : EngineObject { }

    /// <summary>
    /// Plain serializable data rather than an engine object, so a copy gets its own instance, down
    /// to the array inside.
    /// </summary>
    [Serializable]
    public sealed class Tuning { public float grip = 1f; public int[] gears = { 1, 2 }; }

    public sealed class Car : Behaviour
    {
        public Transform wheel;          // inside the hierarchy: remapped
        public Car self;                 // the component itself: remapped
        public GameObject road;          // outside: shared
        public SharedMesh mesh;          // asset: shared
        public List<Transform> lamps = new();
        public Tuning tuning = new();
        public AnimationCurve torque = new();
        /// <summary>
        /// Private, but the attribute marks it for copying; the plain private field below it lacks
        /// that mark and starts afresh.
        /// </summary>
        [SerializeField] private int _secret;
        private int _notCopied;
        [NonSerialized] public int runtime;
        /// <summary>
        /// Not being serialized, the count starts at 0 in a copy. The template's own wake is
        /// therefore not carried over, and 1 means the copy itself woke once.
        /// </summary>
        [NonSerialized] public int awakeCount, secretAtAwake;

        public int Secret { get => _secret; set => _secret = value; }
        public int NotCopied { get => _notCopied; set => _notCopied = value; }
        /// <summary>
        /// Saving _secret here shows whether the fields were filled in before Awake or only after
        /// it.
        /// </summary>
        protected internal override void Awake() { awakeCount++; secretAtAwake = _secret; }
    }

    private static (Car car, GameObject root) BuildTemplate(GameObject road, SharedMesh mesh)
    {
        var root = new GameObject("Car_Blue") { tag = "Player", layer = 9 };
        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(root.transform);
        wheel.transform.localPosition = new Vector3(1, 0, 2);
        var lamp = new GameObject("Lamp");
        lamp.transform.SetParent(root.transform);
        // The template wakes here, before its fields are set, so its own secretAtAwake is 0. A
        // copy that reads 42 must have been filled before it woke.
        var car = root.AddComponent<Car>();
        car.wheel = wheel.transform;
        car.self = car;
        car.road = road;
        car.mesh = mesh;
        car.lamps.Add(lamp.transform);
        car.tuning.grip = 2f;
        car.torque.AddKey(0, 1);
        car.Secret = 42;
        car.NotCopied = 5;
        car.runtime = 9;
        return (car, root);
    }

    [Fact]
    public void A_copy_remaps_references_inside_its_hierarchy_and_shares_everything_else()
    {
        using var world = new TestWorld();
        var road = new GameObject("Road");
        var mesh = new SharedMesh();
        var (car, _) = BuildTemplate(road, mesh);

        // Given a component, Instantiate copies the whole object and returns the matching
        // component on the copy.
        var copy = EngineObject.Instantiate(car);

        Assert.NotSame(car, copy);
        Assert.Equal("Car_Blue(Clone)", copy.name);
        Assert.Equal("Wheel", copy.wheel.name);
        Assert.Same(copy.transform, copy.wheel.parent);
        Assert.Same(copy, copy.self);
        Assert.Same(copy.transform.Find("Lamp"), copy.lamps[0]);
        Assert.Same(road, copy.road);
        Assert.Same(mesh, copy.mesh);
        Assert.Equal(new Vector3(1, 0, 2), copy.wheel.localPosition);
        Assert.Equal(("Player", 9), (copy.gameObject.tag, copy.gameObject.layer));
        Assert.Equal(42, copy.Secret);
        // The template holds 5 and 9 in these fields, so the zeros show that neither was carried
        // over.
        Assert.Equal((0, 0), (copy.NotCopied, copy.runtime));
        // Woke once, inside Instantiate, with its fields already copied.
        Assert.Equal((1, 42), (copy.awakeCount, copy.secretAtAwake));

        // Plain data is the copy's own.
        Assert.NotSame(car.tuning, copy.tuning);
        // A shallow copy of Tuning would pass the check above and fail here, because the array
        // would still be shared.
        Assert.NotSame(car.tuning.gears, copy.tuning.gears);
        Assert.NotSame(car.torque, copy.torque);
        // Changing the copy and then reading the template proves they are separate by behaviour,
        // not just by reference.
        copy.tuning.grip = 3f;
        copy.torque.AddKey(1, 2);
        Assert.Equal(2f, car.tuning.grip);
        Assert.Equal(1, car.torque.length);
    }

    [Fact]
    public void A_copy_of_a_copy_adds_the_suffix_again_and_children_keep_their_names()
    {
        using var world = new TestWorld();
        var original = new GameObject("Traffic");
        new GameObject("Body").transform.SetParent(original.transform);
        var copy = EngineObject.Instantiate(original);
        // The suffix goes onto the current name of whatever is copied, even one that already ends
        // in it, and only the top object gets it.
        var copy2 = EngineObject.Instantiate(copy);
        Assert.Equal("Traffic(Clone)", copy.name);
        Assert.Equal("Traffic(Clone)(Clone)", copy2.name);
        Assert.NotNull(copy2.transform.Find("Body"));
    }

    [Fact]
    public void Copying_a_destroyed_or_missing_template_logs_and_gives_null()
    {
        using var world = new TestWorld();
        var gone = new GameObject("gone");
        EngineObject.DestroyImmediate(gone);
        Assert.Null(EngineObject.Instantiate(gone));
        // A bare null gives the compiler nothing to infer the type from, so the type argument is
        // spelled out.
        Assert.Null(EngineObject.Instantiate<GameObject>(null));
        // One error for each refused call; neither throws.
        Assert.Equal(2, world.Count(LogLevel.Error));
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_copy_that_wakes_when_shown()
    {
        using var world = new TestWorld();
        Probe.Journal.Clear();
        var template = new GameObject("Template");
        // Switched off before the probe is added, so the template never wakes and the journal
        // lines at the end can only come from the copy.
        template.SetActive(false);
        template.AddComponent<Probe>();

        var copy = EngineObject.Instantiate(template, new Vector3(0, 0, 50), Quaternion.Identity);
        Assert.False(copy.activeSelf);
        Assert.Empty(Probe.Journal);
        Assert.Equal(new Vector3(0, 0, 50), copy.transform.position);

        copy.SetActive(true);
        Assert.Equal(new[] { "Template(Clone).Awake", "Template(Clone).OnEnable" }, Probe.Journal);
    }

    /// <summary>
    /// The template sits at 10 + 1 = 11 in the world. Under the parent at 100, keeping the local
    /// offset gives 100 + 1 = 101, while keeping the world place gives 11 again.
    /// </summary>
    [Theory]
    [InlineData("no parent: the template's world place", false, false, 11f)]
    [InlineData("under a parent, local offsets kept", true, false, 101f)]
    [InlineData("under a parent, world place kept", true, true, 11f)]
    public void A_copy_of_a_child_template_is_placed_as_asked(string _, bool withParent, bool worldStays, float expectedX)
    {
        using var world = new TestWorld();
        var holder = new GameObject("Holder");
        holder.transform.position = new Vector3(10, 0, 0);
        var template = new GameObject("Cone");
        template.transform.SetParent(holder.transform, false);
        template.transform.localPosition = new Vector3(1, 0, 0);
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(100, 0, 0);

        var copy = withParent
            ? EngineObject.Instantiate(template, parent.transform, worldStays)
            : EngineObject.Instantiate(template);
        Assert.Equal(expectedX, copy.transform.position.X, 4);
        // Without a parent argument the copy stands at the top level; it does not join the
        // template's Holder.
        Assert.Same(withParent ? parent.transform : null, copy.transform.parent);
    }
}
