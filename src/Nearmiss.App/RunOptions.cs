/*
 * Carries the values from Program.BuildCommand to the code that runs the game; a null Scene,
 * Frames, Seconds or path means the option was not given.
 */
namespace Nearmiss.App;

/// <summary>The parsed command line.</summary>
public sealed class RunOptions
{
    public string Scene;
    public bool Headless;
    public int? Frames;
    public double? Seconds;
    /// <summary>
    /// Repeats the default of --seed, as ScreenshotFrame does for its option, so options built in
    /// code start out the same; change both places together.
    /// </summary>
    public int Seed = 1;
    public string PrefsPath;
    public string ScreenshotPath;
    public int ScreenshotFrame = 120;
    public bool Autopilot;
    public string[] Prefs = Array.Empty<string>();
    public bool Summary;
    public bool Fullscreen;
    public bool Mute;
    public bool Offline;
    public bool Demo;
    public string RecordAudioPath;
    public bool Verbose;
    public string ReplayPath;
}
