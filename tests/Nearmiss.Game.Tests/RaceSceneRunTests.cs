/*
 * Runs the app's GameRunner in this process for ten headless seconds on the highway, then checks
 * the exit code, the printed JSON summary and the preferences file it leaves. Engine and log state
 * is static, so Dispose resets it for the tests that follow and deletes the temporary folder.
 */
using System.Text.Json;
using Nearmiss.App;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Tests;

public sealed class RaceSceneRunTests : IDisposable
{
    /// <summary>
    /// A new GUID per test instance keeps preference files from parallel or earlier runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nearmiss-race-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Engine.Reset();
        Log.PrintToConsole = true;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void The_highway_runs_ten_headless_seconds_cleanly_and_keeps_the_run_keys()
    {
        string prefsPath = Path.Combine(_dir, "prefs.json");
        var output = new StringWriter();
        var options = new RunOptions
        {
            Scene = "Highway", Headless = true, Seconds = 10, Summary = true, PrefsPath = prefsPath,
            Prefs = new[] { "SelectedPlayerCarIndex=4" },
        };
        // Filled in by the sceneLoaded handler below, since GameRunner.Run hands back only an exit
        // code. The reference is still readable after the run ends.
        Zarn_GamePlayHandler controller = null;
        int code = GameRunner.Run(options, output, () =>
        {
            Log.PrintToConsole = false;
            SceneManager.sceneLoaded += _ => controller = Zarn_GamePlayHandler.Instance;
        });

        Assert.Equal(0, code);
        var summary = JsonDocument.Parse(output.ToString().Trim()).RootElement;
        Assert.Equal("Highway", summary.GetProperty("scene").GetString());
        Assert.Equal(0, summary.GetProperty("exceptions").GetInt32());
        // Ten seconds is well past the four-second rolling start, so a healthy run must have
        // begun.
        Assert.True(controller.gameStarted);
        Assert.StartsWith("PlayerCar_GT", controller.player.name);

        using var file = JsonDocument.Parse(File.ReadAllText(prefsPath));
        var strings = file.RootElement.GetProperty("strings");
        foreach (var key in new[] { "scoreHighway", "scoreRainy", "scoreCityNight", "scoreHighwayTotal", "scoreRainyTotal", "scoreCityNightTotal" })
            Assert.Equal("0", strings.GetProperty(key).GetString());
    }
}
