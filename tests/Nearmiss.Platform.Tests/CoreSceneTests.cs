/*
 * Checks scene changes: immediate loads, loads at the end of the frame, and background loads that
 * build a scene over several frames. Tests register scene builders under an index and a name, ask
 * SceneManager for a load and run frames until it has happened. They then look at which objects,
 * routines and events survived or appeared. Objects marked as persistent outlive a load, and the
 * rest go with their scene.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Tests;

public class CoreSceneTests
{
    /// <summary>A persistent singleton: the first instance survives loads, later ones remove themselves.</summary>
    public sealed class Keeper : Behaviour
    {
        public static Keeper Instance;
        /// <summary>
        /// Set by the scene builder that made the object, so it tells the survivor apart from a
        /// later duplicate.
        /// </summary>
        public string bornIn;

        protected internal override void Awake()
        {
            // Claim gets the static field by reference and fills it in when it is free; a later
            // keeper loses and is removed.
            PersistentSingleton.Claim(ref Instance, this);
        }
    }

    private static void RegisterScenes()
    {
        // The static field outlives a test's world, so it is emptied here to let the first keeper
        // of this test claim it.
        Keeper.Instance = null;
        TestWorld.Scene(0, "Menu", _ =>
        {
            new GameObject("Keeper").AddComponent<Keeper>().bornIn = "Menu";
            new GameObject("menu thing");
        });
        TestWorld.Scene(1, "Road", _ =>
        {
            new GameObject("Keeper").AddComponent<Keeper>().bornIn = "Road";
            new GameObject("road thing");
        });
    }

    [Fact]
    public void A_persistent_object_survives_a_load_and_its_later_duplicate_removes_itself()
    {
        using var world = new TestWorld();
        RegisterScenes();
        // This load takes effect before the call returns, so the keeper can be read on the next
        // line.
        SceneManager.LoadSceneNow(0);
        var first = Keeper.Instance;

        SceneManager.LoadScene("Road");
        Assert.NotNull(GameObject.Find("menu thing")); // loads at the end of the frame
        world.Frames(2);

        Assert.Equal("Road", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("menu thing"));
        Assert.NotNull(GameObject.Find("road thing"));
        Assert.True(first);
        Assert.Same(first, Keeper.Instance);
        Assert.Equal(new[] { "Menu" }, Array.ConvertAll(EngineObject.FindObjectsOfType<Keeper>(true), k => k.bornIn));

        // Reloading the active scene replaces its objects and keeps the keeper again.
        var roadThing = GameObject.Find("road thing");
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
        world.Frames(2);
        // The variable still holds a reference, but a destroyed object converts to false.
        Assert.False(roadThing);
        Assert.NotNull(GameObject.Find("road thing"));
        Assert.Single(EngineObject.FindObjectsOfType<Keeper>(true));
    }

    public sealed class Ticker : Behaviour
    {
        public int ticks;
        /// <summary>
        /// The routine starts in Start and not when the component is added, so a ticker needs
        /// frames before it counts.
        /// </summary>
        protected internal override void Start() => StartCoroutine(Tick());
        private System.Collections.IEnumerator Tick() { while (true) { yield return null; ticks++; } }
    }

    [Fact]
    public void A_load_ends_the_routines_of_the_old_scene_and_keeps_the_persistent_ones()
    {
        using var world = new TestWorld();
        TestWorld.Scene(0, "Menu", _ => new GameObject("scene ticker").AddComponent<Ticker>());
        TestWorld.Scene(1, "Road", _ => { });
        SceneManager.LoadSceneNow(0);
        var kept = world.Add<Ticker>("kept ticker");
        EngineObject.DontDestroyOnLoad(kept);
        var gone = GameObject.Find("scene ticker").GetComponent<Ticker>();
        world.Frames(3);
        SceneManager.LoadScene(1);
        world.Frame();
        // Both counts are taken after the frame that did the load, so ticks from that frame do not
        // matter. The fields of the destroyed ticker can still be read.
        int goneTicks = gone.ticks, keptTicks = kept.ticks;
        world.Frames(3);
        Assert.Equal(goneTicks, gone.ticks);
        Assert.Equal(keptTicks + 3, kept.ticks);
        Assert.Equal(1, Engine.RoutineCount);
    }

    public sealed class LeavesDebris : Behaviour
    {
        /// <summary>
        /// Creates an object in the middle of the scene's teardown, when it could wrongly be tied
        /// to the scene that is going away.
        /// </summary>
        protected internal override void OnDestroy() => new GameObject("debris");
    }

    [Fact]
    public void Objects_made_while_the_old_scene_goes_away_belong_to_the_new_one()
    {
        using var world = new TestWorld();
        TestWorld.Scene(0, "Menu", _ => new GameObject("wreck").AddComponent<LeavesDebris>());
        TestWorld.Scene(1, "Road", _ => { });
        SceneManager.LoadSceneNow(0);
        SceneManager.LoadSceneNow(1);
        var debris = GameObject.Find("debris");
        Assert.NotNull(debris);
        Assert.Same(SceneManager.GetActiveScene(), debris.Scene);
        // Loading Road again must destroy the debris, which proves that it is owned by the scene
        // and does not linger as a persistent object.
        SceneManager.LoadSceneNow(1);
        Assert.False(debris);
    }

    [Fact]
    public void A_background_load_raises_progress_over_several_frames_to_one_then_reports_the_scene()
    {
        using var world = new TestWorld();
        TestWorld.Scene(0, "Menu", _ => new GameObject("menu thing"));
        SceneManager.Register(2, new SceneDefinition("Big", Build));
        SceneManager.LoadSceneNow(0);
        var menuThing = GameObject.Find("menu thing");

        var seen = new List<float>();
        int loadedAtFrame = -1;
        float progressAtEvent = -1;
        // Subscribed after the Menu load, so only the background load is recorded. The -1 would
        // show that the event came without an operation to read.
        SceneManager.sceneLoaded += s => { loadedAtFrame = Time.frameCount; progressAtEvent = op?.progress ?? -1; };
        op = SceneManager.LoadSceneAsync(2);
        // The limit of 100 turns a load that never finishes into a failed assertion instead of an
        // endless loop.
        while (!op.isDone && seen.Count < 100)
        {
            Assert.True(menuThing); // the old scene runs until the new one is ready
            Assert.Null(GameObject.Find("big 0")); // nothing of the new scene shows early
            world.Frame();
            seen.Add(op.progress);
        }

        Assert.True(op.isDone);
        Assert.True(seen.Count >= 4, $"only {seen.Count} frames");
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        // Progress may reach 1 only in the frame that completes the load, so the sample before the
        // last must be lower.
        Assert.True(seen[^2] < 1f);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(Time.frameCount, loadedAtFrame);
        Assert.Equal(1f, progressAtEvent);
        Assert.False(menuThing);
        Assert.NotNull(GameObject.Find("big 3"));
        Assert.Equal("Big", SceneManager.GetActiveScene().name);
        // No time has been added since the switch, because it happened in the frame just run.
        Assert.Equal(0f, Time.timeSinceLevelLoad);
    }

    private static AsyncOperation op;

    /// <summary>
    /// Yields its progress after each object: 0.25, 0.5, 0.75, 1. The objects exist from the first
    /// step on, but must stay hidden from GameObject.Find until the scene is activated.
    /// </summary>
    private static IEnumerable<float> Build(Scene scene)
    {
        for (int i = 0; i < 4; i++)
        {
            new GameObject("big " + i);
            yield return (i + 1) / 4f;
        }
    }

    [Fact]
    public void A_second_background_load_waits_for_the_first()
    {
        using var world = new TestWorld();
        TestWorld.Scene(1, "One", _ => new GameObject("one"));
        TestWorld.Scene(2, "Two", _ => new GameObject("two"));
        var names = new List<string>();
        SceneManager.sceneLoaded += s => names.Add(s.name);
        var a = SceneManager.LoadSceneAsync(1);
        // Requested while the first load is still pending; the order of the events shows that the
        // two are queued and neither replaces the other.
        var b = SceneManager.LoadSceneAsync("Two");
        world.Frames(10);
        Assert.True(a.isDone && b.isDone);
        Assert.Equal(new[] { "One", "Two" }, names);
    }

    [Fact]
    public void Held_activation_waits_at_nine_tenths_until_allowed()
    {
        using var world = new TestWorld();
        TestWorld.Scene(1, "One", _ => new GameObject("one"));
        var a = SceneManager.LoadSceneAsync(1);
        a.allowSceneActivation = false;
        // Five frames are more than this small scene needs, so the operation is held at 0.9 by the
        // flag alone.
        world.Frames(5);
        Assert.Equal(0.9f, a.progress);
        Assert.False(a.isDone);
        a.allowSceneActivation = true;
        world.Frame();
        Assert.True(a.isDone);
    }

    [Fact]
    public void Unknown_scenes_and_failing_builders_are_logged_not_thrown()
    {
        using var world = new TestWorld();
        // Creates an object before it throws: the scene still becomes active and keeps what was
        // built up to then.
        TestWorld.Scene(3, "Broken", _ => { new GameObject("half built"); throw new InvalidOperationException("builder broke"); });
        SceneManager.LoadScene("Nowhere");
        // An unknown index gives a null operation, so there is nothing to wait on.
        Assert.Null(SceneManager.LoadSceneAsync(99));
        Assert.True(world.Logged(LogLevel.Error, "Nowhere"));
        SceneManager.LoadScene(3);
        world.Frame();
        Assert.True(world.Logged(LogLevel.Error, "builder broke"));
        Assert.Equal("Broken", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("half built"));
    }

    [Fact]
    public void Time_since_level_load_restarts_with_each_scene()
    {
        using var world = new TestWorld();
        TestWorld.Scene(0, "Menu", _ => { });
        world.Seconds(1f);
        SceneManager.LoadScene(0);
        world.Frame();
        // The load ended the previous frame and reset the level clock, so it now reads 0.5 s,
        // while Time.time runs on to about 1.5 s.
        world.Seconds(0.5f);
        Assert.Equal(0.5f, Time.timeSinceLevelLoad, 3);
        Assert.True(Time.time > 1.4f);
    }
}
