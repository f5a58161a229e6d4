/*
 * Checks how coroutines start, wait, nest and stop. Test routines yield a wait object, another
 * routine or null, while a TestWorld advances frames; counters and string lists then show when
 * each routine resumed. A routine belongs to the behaviour that started it, so several tests
 * change that behaviour's object to see whether the routine ends.
 */
using System.Collections;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Tests;

public class CoreRoutineTests
{
    public sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();
        public Coroutine Run(IEnumerator r) => StartCoroutine(r);
    }

    /// <summary>
    /// Adds its word only after the instruction has let it resume, so a missing entry means it is
    /// still waiting. A null instruction waits for the next frame.
    /// </summary>
    private static IEnumerator Wait(object instruction, List<string> log, string done)
    {
        yield return instruction;
        log.Add(done);
    }

    /// <summary>
    /// The columns are the case name, a factory for the wait, the time scale, and whether the
    /// routine should have resumed after one second. A factory is used so that the wait is created
    /// inside the test, after the world and the time scale are set.
    /// </summary>
    public static TheoryData<string, Func<object>, float, bool> Waits => new()
    {
        { "game seconds, running", () => new WaitForSeconds(0.5f), 1f, true },
        { "game seconds, paused", () => new WaitForSeconds(0.5f), 0f, false },
        { "real seconds, running", () => new WaitForSecondsRealtime(0.5f), 1f, true },
        { "real seconds, paused", () => new WaitForSecondsRealtime(0.5f), 0f, true },
        { "next frame, paused", () => null, 0f, true },
        { "fixed step, running", () => WaitForFixedUpdate.Instance, 1f, true },
        { "fixed step, paused", () => WaitForFixedUpdate.Instance, 0f, false },
        { "end of frame, paused", () => WaitForEndOfFrame.Instance, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Game_waits_stop_at_time_scale_zero_and_real_waits_go_on(string _, Func<object> wait, float timeScale, bool resumes)
    {
        using var world = new TestWorld();
        var r = world.Add<Runner>();
        Time.timeScale = timeScale;
        r.Run(Wait(wait(), r.log, "done"));
        // One second is twice the longest wait in the table, so a routine still waiting is held by
        // the time scale and not by a short run.
        world.Seconds(1f);
        Assert.Equal(resumes, r.log.Contains("done"));
    }

    [Fact]
    public void Second_waits_resume_on_the_first_frame_past_their_time()
    {
        using var world = new TestWorld();
        var r = world.Add<Runner>();
        float resumedAt = -1;
        IEnumerator Timed() { yield return new WaitForSeconds(0.1f); resumedAt = Time.time; }
        r.Run(Timed());
        // Four frames of 0.025 s reach 0.1 s, so the routine resumes in the fourth; the other six
        // show that it is not late by chance of the run ending.
        world.Frames(10, 0.025f);
        Assert.Equal(0.1f, resumedAt, 4);
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait_and_then_once_per_frame()
    {
        using var world = new TestWorld();
        var r = world.Add<Runner>();
        int ticks = 0;
        // The count goes up before the yield, so the start itself gives 1 and three frames make 4.
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        r.Run(Count());
        Assert.Equal(1, ticks);
        world.Frames(3);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Nested_routines_and_conditions_resume_their_caller()
    {
        using var world = new TestWorld();
        var r = world.Add<Runner>();
        bool gate = false;
        IEnumerator Inner() { r.log.Add("inner start"); yield return null; r.log.Add("inner end"); }
        IEnumerator Other() { yield return new WaitForSeconds(0.05f); r.log.Add("other end"); }
        // Waits in three ways: on a bare enumerator, on the handle of a started coroutine, and on
        // a condition. Each must finish before the next line is logged.
        IEnumerator Outer()
        {
            yield return Inner();
            r.log.Add("after inner");
            yield return r.StartCoroutine(Other());
            r.log.Add("after other");
            yield return new WaitUntil(() => gate);
            r.log.Add("after gate");
        }
        r.Run(Outer());
        // Ten frames are enough for both inner routines; after that only the closed gate holds
        // Outer back.
        world.Frames(10);
        Assert.Equal(new[] { "inner start", "inner end", "after inner", "other end", "after other" }, r.log);
        gate = true;
        world.Frame();
        Assert.Equal("after gate", r.log[^1]);
    }

    [Fact]
    public void A_routine_can_wait_for_a_background_load()
    {
        using var world = new TestWorld();
        TestWorld.Scene(1, "Next", _ => new GameObject("next thing"));
        var r = world.Add<Runner>();
        r.gameObject.SetActive(true);
        // The load removes the old scene's objects along with their routines, so the runner must
        // persist or Load would never get past its yield.
        EngineObject.DontDestroyOnLoad(r.gameObject);
        bool loaded = false;
        IEnumerator Load() { yield return SceneManager.LoadSceneAsync(1); loaded = GameObject.Find("next thing") != null; }
        r.Run(Load());
        world.Frames(10);
        Assert.True(loaded);
    }

    // Ticks after two frames, the change, and four more frames (with the object active again after two).
    public static TheoryData<string, Action<Runner>, int> Stops => new()
    {
        { "object deactivated", r => r.gameObject.SetActive(false), 2 },
        { "parent deactivated", r => r.transform.parent.gameObject.SetActive(false), 2 },
        { "behaviour disabled (routines carry on)", r => r.enabled = false, 6 },
        { "stop all", r => r.StopAllCoroutines(), 2 },
        { "object destroyed (at the end of the next frame)", r => EngineObject.Destroy(r.gameObject), 3 },
        { "component destroyed (at the end of the next frame)", r => EngineObject.Destroy(r), 3 },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Routines_stop_when_their_object_goes_inactive_or_is_stopped(string _, Action<Runner> act, int expectedTicks)
    {
        using var world = new TestWorld();
        var parent = new GameObject("parent");
        var r = world.Add<Runner>();
        r.transform.SetParent(parent.transform);
        int ticks = 0;
        // The yield comes before the count, so ticks equals the frames lived through and the start
        // adds nothing.
        IEnumerator Count() { while (true) { yield return null; ticks++; } }
        r.Run(Count());
        world.Frames(2);
        act(r);
        world.Frames(2);
        // A destroyed behaviour converts to false although the reference is not null; this guard
        // keeps the two destroy cases from touching it.
        if (r) r.gameObject.SetActive(true);
        parent.SetActive(true);
        world.Frames(2);
        Assert.Equal(expectedTicks, ticks);
    }

    [Fact]
    public void Stopping_one_routine_by_handle_or_by_name_leaves_the_others()
    {
        using var world = new TestWorld();
        var r = world.Add<NamedRoutines>();
        var a = r.StartCoroutine(r.Tick("a"));
        r.StartCoroutine(nameof(NamedRoutines.Beat));
        r.StartCoroutine(r.Tick("c"));
        world.Frame();
        r.StopCoroutine(a);
        r.StopCoroutine(nameof(NamedRoutines.Beat));
        world.Frames(2);
        // The first frame gives one entry to each routine in the order they were started; the next
        // two belong to "c" alone.
        Assert.Equal(new[] { "a", "beat", "c", "c", "c" }, r.log);
        Assert.True(a.IsFinished);
    }

    private sealed class NamedRoutines : Behaviour
    {
        public readonly List<string> log = new();
        public IEnumerator Tick(string name) { while (true) { yield return null; log.Add(name); } }
        public IEnumerator Beat() { while (true) { yield return null; log.Add("beat"); } }
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused_with_an_error()
    {
        using var world = new TestWorld();
        var r = world.Add<Runner>();
        r.gameObject.SetActive(false);
        // The refusal shows as a null handle, so a caller that keeps the handle must expect null
        // here.
        Assert.Null(r.Run(Wait(null, r.log, "done")));
        Assert.True(world.Logged(LogLevel.Error, "is inactive"));
    }

    [Fact]
    public void An_exception_inside_a_routine_ends_only_that_routine()
    {
        using var world = new TestWorld();
        var r = world.Add<Runner>();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        int good = 0;
        IEnumerator Good() { while (true) { yield return null; good++; } }
        // Bad starts before Good and throws in the first frame; Good must still get its turn in
        // that frame and the two after it.
        r.Run(Bad());
        r.Run(Good());
        world.Frames(3);
        Assert.Equal(3, good);
        Assert.True(world.Logged(LogLevel.Error, "routine broke"));
        // The broken routine has left the engine's count, so only Good remains.
        Assert.Equal(1, Engine.RoutineCount);
    }
}
