/*
 * Drives the same race with and without a ghost and compares the results. Three autopilot runs
 * share one replay folder: the first finds it empty and leaves a run behind, the second races
 * against that run, and the third repeats the second's seed with the ghost switched off. Equal
 * figures from the last two show that the ghost changed nothing, so the order of the runs matters.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Tests;

/// <summary>The best run drives along as a ghost that touches nothing and scores nothing.</summary>
public sealed class GhostCarTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so replays left by other runs
    /// cannot supply a ghost.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nearmiss-ghost-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The values are captured while the world is alive, because Drive disposes of it before
    /// returning.
    /// </summary>
    private sealed record Race(string Figures, GameObject Ghost, string Gap, float GhostZ, float PlayerZ);

    private Race Drive(int seed, bool ghostOn, float seconds)
    {
        using var world = new GameWorld(seed);
        ReplayLibrary.Directory = _dir;
        LaunchOptions.Autopilot = true;
        if (!ghostOn) GhostCar.Enabled = false;
        world.LoadHighway();
        world.Seconds(seconds);
        var ghost = EngineObject.FindObjectOfType<GhostCar>();
        var p = world.Player;
        // Score, distance, near misses, high-speed total, game-over flag and car position go into
        // one string, so a single comparison covers them all.
        var race = new Race($"{p.score} {p.distance} {p.nearMisses} {p.highSpeedTotal} {p.gameOver} {world.Car.transform.position}",
            ghost.Body, ghost.gapLabel.text, ghost.Body ? ghost.Body.transform.position.Z : 0f, world.Car.transform.position.Z);
        if (race.Ghost)
        {
            // Without colliders or rigid bodies the ghost cannot take part in physics. The
            // renderer check makes sure that it is still visible.
            Assert.Empty(race.Ghost.GetComponentsInChildren<Collider>(true));
            Assert.Empty(race.Ghost.GetComponentsInChildren<Rigidbody>(true));
            Assert.NotEmpty(race.Ghost.GetComponentsInChildren<MeshRenderer>(true));
        }
        SceneManager.LoadSceneNow(0);
        world.Frame();
        return race;
    }

    [Fact]
    public void The_ghost_of_the_best_run_drives_along_without_touching_or_scoring()
    {
        var first = Drive(seed: 21, ghostOn: true, seconds: 40f);
        Assert.Null(first.Ghost);

        // Both runs use seed 8 and last 30 seconds, so the ghost is the only intended difference.
        // The recorded run lasted 40 seconds and does not end before them.
        var withGhost = Drive(seed: 8, ghostOn: true, seconds: 30f);
        var without = Drive(seed: 8, ghostOn: false, seconds: 30f);

        Assert.NotNull(withGhost.Ghost);
        Assert.Null(without.Ghost);
        Assert.Equal(without.Figures, withGhost.Figures);
        Assert.True(withGhost.GhostZ > 100f, $"the ghost should have driven on, it is at z {withGhost.GhostZ}");
        // The distance is rounded before its sign is used. A player at 150.4 with the ghost at 120
        // reads "30 m AHEAD", a gap of -12 reads "12 m BEHIND", and 0 counts as ahead.
        int gap = (int)MathF.Round(withGhost.PlayerZ - withGhost.GhostZ);
        Assert.Equal(gap >= 0 ? $"{gap} m AHEAD" : $"{-gap} m BEHIND", withGhost.Gap);
    }
}
