/*
 * Starts real game processes to check what a single process can't show: that equal seeds give
 * equal summaries, and that two copies can't share one profile. The repeat tests start their
 * copies together, each with its own prefs file, then compare the summaries as text. The lock test
 * orders its two copies by waiting for a message from the first before starting the second. Both
 * classes keep their profiles in a uniquely named temporary folder and delete it afterwards.
 */
using System.Text.Json;
using Nearmiss.App;

namespace Nearmiss.Game.Tests;

/// <summary>Headless runs of the built game, several at once on one machine, each on a fresh profile.</summary>
public sealed class AppDeterminismTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nearmiss-repeat-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>The summaries of <paramref name="copies"/> simultaneous runs, without the wall-clock figure.</summary>
    private List<string> Summaries(int copies, string scene, int mode, int seconds, int seed = 7)
    {
        var runs = new List<AppProcess>();
        // The copies are all started before any is waited for, so they overlap. If one fails or
        // times out, the finally block still ends the rest.
        try
        {
            for (int i = 0; i < copies; i++)
                runs.Add(new AppProcess("--headless", "--autopilot", "--summary", "--scene", scene, "--seconds", seconds.ToString(),
                    "--seed", seed.ToString(), "--pref", $"SelectedModeIndex={mode}", "--prefs", Path.Combine(_dir, $"{scene}-{mode}-{i}", "prefs.json")));
            var summaries = new List<string>();
            foreach (var run in runs)
            {
                Assert.Equal(ExitCode.Success, run.Finish());
                var fields = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(run.Output);
                // Wall time differs from run to run, so it has to go before comparing. Remove
                // returns false when the field is absent, which makes the assertion fail if the
                // summary stops carrying it.
                Assert.True(fields.Remove("wallSeconds"));
                summaries.Add(JsonSerializer.Serialize(fields));
            }
            return summaries;
        }
        finally
        {
            foreach (var run in runs) run.Dispose();
        }
    }

    [Theory]
    [InlineData("Highway", 0)]
    [InlineData("Rainy", 1)]
    [InlineData("City Night", 2)]
    [InlineData("Highway", 3)]
    [InlineData("Golf", 0)]
    public void The_same_seed_gives_the_same_summary_figure_for_figure(string scene, int mode)
    {
        var summaries = Summaries(2, scene, mode, 60);
        Assert.Equal(summaries[0], summaries[1]);
        // Two runs that both stopped early could still agree with each other, so the simulated
        // length is checked too.
        Assert.Contains("\"simulatedSeconds\":60", summaries[0]);
    }

    [Fact]
    public void Long_races_sharing_the_machine_repeat_too()
    {
        // Physics reports its pairs in an order that differs between processes; by five minutes
        // of racing that used to show in the figures.
        var summaries = Summaries(3, "City Night", 0, 300, seed: 1);
        // Distinct leaves a single entry only when all three summaries are the same text.
        Assert.Single(summaries.Distinct());
    }
}

/// <summary>Two copies of the game started on one profile.</summary>
public sealed class AppProfileLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nearmiss-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_second_copy_on_a_profile_in_use_refuses_to_start_and_the_first_keeps_its_progress()
    {
        string prefs = Path.Combine(_dir, "prefs.json");
        using var first = new AppProcess("--headless", "--autopilot", "--summary", "--scene", "Highway", "--seconds", "90",
            "--pref", "Currency=100", "--prefs", prefs);
        // The second copy may only start once the first is up and running; started sooner, either
        // one could get the profile first.
        Assert.True(first.WaitForError("signed in"), first.Error);

        using var second = new AppProcess("--headless", "--summary", "--scene", "Highway", "--seconds", "5",
            "--pref", "Currency=999999", "--prefs", prefs);
        Assert.Equal(ExitCode.ProfileInUse, second.Finish());
        Assert.Equal("", second.Output);
        var line = Assert.Single(second.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(prefs, line);
        Assert.Contains("--prefs", line);

        Assert.Equal(ExitCode.Success, first.Finish());
        // Read after the first copy has exited, so its final save is included. No exact amount is
        // expected, only that the refused copy's 999999 did not get in.
        var stored = new Nearmiss.Platform.Storage.FilePrefsStore(prefs).Values;
        Assert.NotEqual(999999, stored["Currency"]);
        // The first copy ran its full length undisturbed: 90 seconds at 60 frames each is 5400.
        Assert.Contains("\"frames\":5400", first.Output);
    }
}
