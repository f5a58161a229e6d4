using Nearmiss.Platform.Core;

namespace Nearmiss.App;

/// <summary>
/// What can be known to fail before anything starts: each problem is said in one line and the run
/// ends with a non-zero code instead of running on and reporting success.
/// </summary>
internal static class StartupChecks
{
    /// <summary><see cref="ExitCode.Success"/>, or the code to end with (the reason logged).</summary>
    public static int Run(RunOptions o)
    {
        if (o.ScreenshotPath != null)
        {
            string problem = o.Headless ? "a headless run has no window to take it from" : WriteProblem(o.ScreenshotPath);
            if (problem != null)
            {
                Log.Error($"--screenshot {o.ScreenshotPath} can't be saved: {problem}");
                return ExitCode.BadValue;
            }
        }
        if (!o.Headless && !HostFactory.DisplayAvailable())
        {
            Log.Error(NoDisplayMessage("DISPLAY and WAYLAND_DISPLAY are not set"));
            return ExitCode.NoDisplay;
        }
        return ExitCode.Success;
    }

    public static string NoDisplayMessage(string reason)
        => $"No display was found to open the window on ({reason}); to run without one, add --headless (for example --headless --autopilot --seconds 60 --summary)";

    /// <summary>Null when a file can be written at the path (nothing is left behind), else why not.</summary>
    private static string WriteProblem(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
