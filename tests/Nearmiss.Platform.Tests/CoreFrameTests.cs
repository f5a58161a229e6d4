/*
 * Pins down the order of work inside one engine frame and how time drives it. Components,
 * coroutines and engine systems write to a shared log while a test advances the world by frames of
 * chosen length, and the log is compared with the expected sequence. Frame lengths are picked
 * against the fixed step of 0.02 s, so each test knows how many fixed steps to expect. Other tests
 * cover idle frames, late starts, exceptions and time scaling.
 */
using System.Collections;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Tests;

public class CoreFrameTests
{
    private sealed class FramePhases : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, because Start already writes to it.
        /// </summary>
        public List<string> log;
        protected internal override void Start() { log.Add("Start"); StartCoroutine(Routines()); }
        protected internal override void FixedUpdate() => log.Add("FixedUpdate");
        protected internal override void Update()
        {
            log.Add("Update");
            // Limited to frame 2, the one whose log is compared. The zero delay does not call
            // Timed on the spot: it runs later in the same frame, after the coroutines waiting on
            // null.
            if (Time.frameCount == 2) { Invoke(nameof(Timed), 0f); Destroy(doomed); }
        }
        protected internal override void LateUpdate() => log.Add("LateUpdate");
        private void Timed() => log.Add("Invoke");
        public GameObject doomed;

        private IEnumerator Routines()
        {
            // The helper routines start here so that all three are already waiting at their first
            // yield when the second frame begins.
            StartCoroutine(Fixed());
            StartCoroutine(EndOfFrame());
            while (true) { yield return null; log.Add("yield null"); }
        }

        private IEnumerator Fixed() { while (true) { yield return WaitForFixedUpdate.Instance; log.Add("after fixed step"); } }

        private IEnumerator EndOfFrame()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                // Reading doomed as a bool tells whether the destroy asked for in Update has been
                // carried out yet.
                log.Add(doomed ? "end of frame (target alive)" : "end of frame (target gone)");
            }
        }
    }

    /// <summary>
    /// Does not override RunsWhenIdle, and the idle test counts on that: its render line must be
    /// missing there.
    /// </summary>
    private sealed class StepCounter : EngineSystem
    {
        public List<string> log;
        public override void FixedStep(float dt) => log.Add("physics step");
        public override void Render() => log.Add("render");
    }

    [Fact]
    public void A_frame_with_two_fixed_steps_runs_its_phases_in_order()
    {
        using var world = new TestWorld();
        var log = new List<string>();
        Engine.AddSystem(new StepCounter { log = log });
        var doomed = new GameObject("doomed");
        var p = world.Add<FramePhases>();
        p.log = log;
        p.doomed = doomed;

        world.Frame(0.02f); // frame 1: one fixed step, Start first
        log.Clear();
        // 0.04 s is two steps of 0.02 s. Each step runs to the end, with FixedUpdate, physics and
        // then the waiting coroutines, before the next begins.
        world.Frame(0.04f); // frame 2: two fixed steps

        Assert.Equal(new[]
        {
            "FixedUpdate", "physics step", "after fixed step",
            "FixedUpdate", "physics step", "after fixed step",
            "Update", "yield null", "Invoke", "LateUpdate", "render",
            "end of frame (target alive)",
        }, log);
        Assert.False(doomed); // destroyed after the end-of-frame routines
    }

    private sealed class IdleDrawer : EngineSystem
    {
        public List<string> log;
        public override bool RunsWhenIdle => true;
        public override void BeginFrame() => log.Add("idle begin");
        public override void Render() => log.Add("idle render");
    }

    [Fact]
    public void An_idle_frame_draws_again_without_time_passing_or_behaviours_running()
    {
        using var world = new TestWorld();
        var log = new List<string>();
        Engine.AddSystem(new StepCounter { log = log });
        Engine.AddSystem(new IdleDrawer { log = log });
        var p = world.Add<FramePhases>();
        p.log = log;
        // Needed even though this test never looks at it, because FramePhases passes it to Destroy
        // on frame 2.
        p.doomed = new GameObject("doomed");
        world.Frame(0.02f);
        // A snapshot of the clock, so one comparison can show that idling changed none of the
        // captured values.
        var before = Time.Capture();
        log.Clear();

        Engine.Idle();
        Engine.Idle();

        Assert.Equal(new[] { "idle begin", "idle render", "idle begin", "idle render" }, log);
        Assert.Equal(before, Time.Capture());
        // A frame skipped nothing: the next one is frame 2 with its usual phases.
        log.Clear();
        world.Frame(0.02f);
        // Still 2 after two idle calls, so idle frames are not counted.
        Assert.Equal(2, Time.frameCount);
        Assert.Contains("Update", log);
    }

    private sealed class Ordered : EngineSystem
    {
        private readonly int _order;
        private readonly string _name;
        private readonly List<string> _log;
        public Ordered(int order, string name, List<string> log) { _order = order; _name = name; _log = log; }
        public override int Order => _order;
        public override void LateFrame() => _log.Add(_name);
    }

    [Fact]
    public void Systems_run_by_order_and_equal_orders_keep_the_order_they_joined_in()
    {
        using var world = new TestWorld();
        var log = new List<string>();
        // Equal orders are added interleaved with others, so an unstable sort could shuffle b1, b2
        // and b3 and fail the test.
        foreach (var (order, name) in new[] { (5, "b1"), (0, "a1"), (5, "b2"), (9, "c"), (0, "a2"), (5, "b3") })
            Engine.AddSystem(new Ordered(order, name, log));
        world.Frame();
        Assert.Equal(new[] { "a1", "a2", "b1", "b2", "b3", "c" }, log);
    }

    [Fact]
    public void Start_runs_once_before_the_first_fixed_update_and_update()
    {
        using var world = new TestWorld();
        Probe.Journal.Clear();
        world.Add<Probe>("a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Probe.Journal);

        // Each 0.02 s frame completes one fixed step, which is why FixedUpdate appears once per
        // frame. Start shows up only in the first.
        world.Frames(2, 0.02f);
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "a.FixedUpdate", "a.Update", "a.LateUpdate",
        }, Probe.Journal);
    }

    [Fact]
    public void An_object_made_during_update_starts_on_the_next_frame()
    {
        using var world = new TestWorld();
        Probe.Journal.Clear();
        var spawner = world.Add<Probe>("spawner");
        spawner.onUpdate = _ => { new GameObject("child").AddComponent<Probe>(); spawner.onUpdate = null; };
        // Shorter than a fixed step, so no FixedUpdate runs here. The child wakes at once during
        // Update but gets no LateUpdate in this frame; its only one comes from the next.
        world.Frame(0.01f);
        world.Frame(0.01f);
        var childLines = Probe.Journal.FindAll(l => l.StartsWith("child."));
        // The second frame completes a fixed step, so the newcomer starts before its first FixedUpdate.
        Assert.Equal(new[] { "child.Awake", "child.OnEnable", "child.Start", "child.FixedUpdate", "child.Update", "child.LateUpdate" }, childLines);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_start_until_enabled()
    {
        using var world = new TestWorld();
        Probe.Journal.Clear();
        var p = world.Add<Probe>("p");
        // Switched off before any frame, so Start is still owed. It has to be postponed, not
        // dropped, until the component is enabled.
        p.enabled = false;
        world.Frame();
        Assert.DoesNotContain("p.Start", Probe.Journal);
        p.enabled = true;
        world.Frame();
        Assert.Single(Probe.Journal.FindAll(l => l == "p.Start"));
        Assert.Contains("p.Update", Probe.Journal);
    }

    private sealed class Thrower : Behaviour
    {
        public int updates;
        protected internal override void Update()
        {
            // Counted before the throw, so calls that fail are included.
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_with_its_object_and_the_frame_goes_on()
    {
        using var world = new TestWorld();
        Probe.Journal.Clear();
        var thrower = world.Add<Thrower>("Exploder");
        world.Add<Probe>("after");
        world.Frames(3);

        // Three updates in three frames show that throwing neither disables the component nor
        // stops later calls to it.
        Assert.Equal(3, thrower.updates);
        Assert.Equal(3, Probe.Journal.FindAll(l => l == "after.LateUpdate").Count);
        Assert.Equal(3, Log.ExceptionCount);
        Assert.True(world.Logged(LogLevel.Error, "Update of Thrower on 'Exploder'"));
        Assert.True(world.Logged(LogLevel.Error, "boom"));
    }

    /// <summary>
    /// With a step of 0.02 s, 0.1 s gives 5 steps and half speed gives 0.05 / 0.02 = 2.5, so 2. The
    /// capped stall gives 0.3333 / 0.02 = 16.7, so 16.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 5, 0.1f)]     // normal: fixed steps follow game time
    [InlineData(0.5f, 0.1f, 2, 0.05f)]  // half speed: half the steps (2.5 rounds down)
    [InlineData(0f, 0.1f, 0, 0f)]       // paused: no steps, game time stands
    [InlineData(1f, 1f, 16, 1f / 3f)]   // a long stall is capped at a third of a second
    public void Time_scale_and_the_delta_cap_drive_game_time_and_fixed_steps(float scale, float frame, int steps, float gameTime)
    {
        using var world = new TestWorld();
        var counter = world.Add<FixedCounter>();
        Time.timeScale = scale;
        world.Frame(frame);
        Assert.Equal(steps, counter.steps);
        Assert.Equal(gameTime, Time.time, 4);
        // Unscaled time takes the whole frame length: neither the scale nor the cap applies, so
        // the stall counts as a full second here.
        Assert.Equal(frame, Time.unscaledTime, 4);
        Assert.Equal(gameTime, Time.deltaTime, 4);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int steps;
        public float fixedDelta;
        /// <summary>
        /// Time.deltaTime is saved during the step because it reads differently once the frame is
        /// over.
        /// </summary>
        protected internal override void FixedUpdate() { steps++; fixedDelta = Time.deltaTime; }
    }

    [Fact]
    public void Fixed_update_sees_the_fixed_delta()
    {
        using var world = new TestWorld();
        var counter = world.Add<FixedCounter>();
        // 0.05 s holds two whole steps and leaves 0.01 s over. Inside the steps the delta reads
        // 0.02, and afterwards it is the frame's 0.05 again.
        world.Frame(0.05f);
        Assert.Equal(2, counter.steps);
        Assert.Equal(0.02f, counter.fixedDelta, 6);
        Assert.Equal(0.05f, Time.deltaTime, 6);
    }
}
