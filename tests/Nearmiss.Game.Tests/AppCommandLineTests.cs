/*
 * Checks how command-line arguments become the RunOptions handed to the game, without starting it.
 * Parse builds the real command around a handler that only stores the options it receives, so a
 * test sees both the exit code and what a run would have been given.
 */
using Nearmiss.App;

namespace Nearmiss.Game.Tests;

public class AppCommandLineTests
{
    private static (int code, RunOptions options) Parse(params string[] args)
    {
        // Stays null unless the command calls the handler, so null options mean the arguments were
        // refused before a run.
        RunOptions seen = null;
        var quiet = new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null };
        int code = Program.BuildCommand(o => { seen = o; return 0; }).Parse(args).Invoke(quiet);
        return (code, seen);
    }

    [Fact]
    public void Every_option_reaches_the_run()
    {
        // The pref Name=x=y has a second equals sign and must arrive as one unsplit string.
        var (code, o) = Parse("--scene", "Highway", "--headless", "--frames", "600", "--seconds", "12.5", "--seed", "9",
            "--prefs", "/tmp/p.json", "--screenshot", "/tmp/s.png", "--screenshot-frame", "30", "--autopilot",
            "--pref", "Currency=100", "--pref", "Name=x=y", "--summary", "--fullscreen", "--mute", "--offline", "--verbose", "--demo");
        Assert.Equal(0, code);
        Assert.Equal("Highway", o.Scene);
        Assert.True(o.Headless && o.Autopilot && o.Summary && o.Fullscreen && o.Mute && o.Offline && o.Verbose && o.Demo);
        Assert.Equal((600, 12.5, 9), (o.Frames.Value, o.Seconds.Value, o.Seed));
        Assert.Equal(("/tmp/p.json", "/tmp/s.png", 30), (o.PrefsPath, o.ScreenshotPath, o.ScreenshotFrame));
        Assert.Equal(new[] { "Currency=100", "Name=x=y" }, o.Prefs);
    }

    [Fact]
    public void Defaults_run_the_first_scene_until_closed()
    {
        var (code, o) = Parse();
        Assert.Equal(0, code);
        Assert.Null(o.Scene);
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
        Assert.Equal(1, o.Seed);
        Assert.Equal(120, o.ScreenshotFrame);
        Assert.Empty(o.Prefs);
        Assert.False(o.Headless);
    }

    /// <summary>
    /// Rows cover a zero, a negative, a non-number, blank scene names, and pairs lacking the equals
    /// sign or the key before it. Each must give a non-zero code without reaching the handler.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--seconds", "-1")]
    [InlineData("--screenshot-frame", "0")]
    [InlineData("--warp", "9")]
    [InlineData("--scene", "")]
    [InlineData("--scene", " ")]
    [InlineData("--pref", "Currency")]
    [InlineData("--pref", "=5")]
    public void Bad_values_are_refused_before_anything_runs(string option, string value)
    {
        var (code, o) = Parse(option, value);
        Assert.NotEqual(0, code);
        Assert.Null(o);
    }
}
