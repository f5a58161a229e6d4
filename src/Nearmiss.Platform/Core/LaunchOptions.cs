namespace Nearmiss.Platform.Core;

/// <summary>What the command line asked for, readable by the game (autopilot, offline play).</summary>
public static class LaunchOptions
{
    /// <summary>A computer driver for races and scripted shots for golf.</summary>
    public static bool Autopilot { get; set; }
    /// <summary>Keep the player signed out of the game service.</summary>
    public static bool Offline { get; set; }
    public static bool Headless { get; set; }
    /// <summary>Start the main menu's demo race at once.</summary>
    public static bool Demo { get; set; }
    public static int Seed { get; set; }

    internal static void Reset()
    {
        Autopilot = false;
        Offline = false;
        Headless = false;
        Demo = false;
        Seed = 0;
    }
}

/// <summary>
/// The run summary printed at exit: parts of the game add their figures (score, distance, holes...)
/// through <see cref="Contribute"/>, called once when the summary is written.
/// </summary>
public static class RunSummary
{
    public static event Action<IDictionary<string, object>>? Contribute;

    static RunSummary() => Engine.ResetHooks += () => Contribute = null;

    public static void Collect(IDictionary<string, object> into) => Contribute?.Invoke(into);
}
