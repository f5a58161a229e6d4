/*
 * Checks the calls that a Behaviour makes by method name: timed ones through Invoke,
 * InvokeRepeating and CancelInvoke, and direct ones through SendMessage and BroadcastMessage. A
 * nested Timed behaviour records what reaches it in two lists, and the tests step a TestWorld by
 * frames or seconds and then compare those lists. Game time drives the timed calls, so the
 * expected counts follow from the delay, the rate and the time scale in force.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Tests;

public class CoreInvokeMessageTests
{
    /// <summary>
    /// Its targets are private and are reached only through their names as strings, so renaming one
    /// breaks the tests at run time and not at compile time.
    /// </summary>
    public sealed class Timed : Behaviour
    {
        public readonly List<float> calls = new();
        public readonly List<string> messages = new();
        private void SpeedUp() => calls.Add(Time.time);
        private void ChangeLines() => messages.Add("ChangeLines");
        private void GetNumber(int n) => messages.Add($"{name}:GetNumber {n}");
        private void Animate() => messages.Add($"{name}:Animate");
        private void Explode() => throw new InvalidOperationException("timed call broke");
    }

    /// <summary>
    /// A rate of -1 marks a one-shot call. In the last row the first call lands on the first 0.05 s
    /// frame, yet the next ones come at 1 and 2: the rhythm counts from the due time of 0, not from
    /// the frame that made the first call.
    /// </summary>
    [Theory]
    [InlineData("once", 0.5f, -1f, 3f, new[] { 0.5f })]
    [InlineData("repeating", 0.5f, 1f, 3f, new[] { 0.5f, 1.5f, 2.5f })]
    [InlineData("repeating from zero: first call in the next frame", 0f, 1f, 2.1f, new[] { 0.05f, 1f, 2f })]
    public void Timed_calls_by_name_fire_on_game_time(string _, float delay, float rate, float run, float[] expected)
    {
        using var world = new TestWorld();
        var t = world.Add<Timed>();
        world.Frame(0f); // start the clock at 0
        if (rate < 0) t.Invoke("SpeedUp", delay); else t.InvokeRepeating("SpeedUp", delay, rate);
        world.Seconds(run, 0.05f);
        Assert.Equal(expected.Length, t.calls.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], t.calls[i], 3);
    }

    [Fact]
    public void Cancelling_stops_one_name_or_all_and_pausing_holds_them()
    {
        using var world = new TestWorld();
        var t = world.Add<Timed>();
        t.InvokeRepeating("SpeedUp", 0.1f, 0.1f);
        t.InvokeRepeating("ChangeLines", 0.1f, 0.1f);
        Assert.True(t.IsInvoking("SpeedUp"));

        // With the time scale at 0, a simulated second adds no game time, so calls due at 0.1 s
        // stay pending instead of being dropped.
        Time.timeScale = 0f;
        world.Seconds(1f);
        Assert.Empty(t.calls);

        Time.timeScale = 1f;
        // 0.25 s of game time passes the due times 0.1 and 0.2 but not 0.3, hence two calls.
        world.Seconds(0.25f);
        Assert.Equal(2, t.calls.Count);
        t.CancelInvoke("SpeedUp");
        Assert.False(t.IsInvoking("SpeedUp"));
        Assert.True(t.IsInvoking());
        world.Seconds(0.5f);
        Assert.Equal(2, t.calls.Count);
        // ChangeLines was not cancelled: 0.75 s of game time has passed its due times 0.1 to 0.7,
        // which makes seven.
        Assert.Equal(7, t.messages.Count);
        t.CancelInvoke();
        world.Seconds(0.5f);
        Assert.Equal(7, t.messages.Count);
    }

    [Fact]
    public void A_repeating_call_held_by_an_inactive_object_resumes_its_rhythm()
    {
        using var world = new TestWorld();
        var t = world.Add<Timed>();
        t.InvokeRepeating("SpeedUp", 1f, 1f);
        t.gameObject.SetActive(false);
        world.Seconds(5f);
        Assert.Empty(t.calls);
        t.gameObject.SetActive(true);
        world.Seconds(2.5f);
        // Once on return, then every second; no burst of missed calls.
        Assert.Equal(3, t.calls.Count);
    }

    [Fact]
    public void Unknown_names_and_throwing_calls_are_logged_and_the_frame_goes_on()
    {
        using var world = new TestWorld();
        var t = world.Add<Timed>();
        // The name is looked up when Invoke is called, so the error is there before a frame has
        // run.
        t.Invoke("NoSuchMethod", 0f);
        Assert.True(world.Logged(LogLevel.Error, "Timed.NoSuchMethod couldn't be called"));
        // Explode and SpeedUp fall due in the same frame; the one recorded call shows that the
        // exception did not cost the other its turn.
        t.Invoke("Explode", 0f);
        t.Invoke("SpeedUp", 0f);
        world.Frame();
        Assert.True(world.Logged(LogLevel.Error, "timed call broke"));
        Assert.Single(t.calls);
    }

    [Fact]
    public void Messages_reach_the_object_or_its_whole_active_hierarchy()
    {
        using var world = new TestWorld();
        var root = world.Add<Timed>("root");
        var child = world.Add<Timed>("child");
        var hidden = world.Add<Timed>("hidden");
        child.transform.SetParent(root.transform);
        hidden.transform.SetParent(root.transform);
        hidden.gameObject.SetActive(false);

        root.SendMessage("Animate");
        Assert.Equal(new[] { "root:Animate" }, root.messages);
        Assert.Empty(child.messages);

        root.BroadcastMessage("GetNumber", 4);
        Assert.Equal("root:GetNumber 4", root.messages[^1]);
        Assert.Equal(new[] { "child:GetNumber 4" }, child.messages);
        Assert.Empty(hidden.messages);

        // A message without a receiver stays silent, while a receiver whose parameter does not fit
        // the argument logs an error that names the method.
        root.gameObject.SendMessage("NobodyListens");
        root.SendMessage("GetNumber", "not a number");
        Assert.DoesNotContain(world.Logs, l => l.text.Contains("NobodyListens"));
        Assert.True(world.Logged(LogLevel.Error, "GetNumber"));
    }
}
