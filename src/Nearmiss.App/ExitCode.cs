namespace Nearmiss.App;

/// <summary>The process exit codes, so scripts can tell failures apart.</summary>
public static class ExitCode
{
    public const int Success = 0;
    /// <summary>A bad option value, a --pref the profile can't take, or a screenshot that could not be saved.</summary>
    public const int BadValue = 1;
    public const int UnknownScene = 2;
    /// <summary>Another running game holds the profile.</summary>
    public const int ProfileInUse = 3;
    /// <summary>No display to open the window on, and no --headless.</summary>
    public const int NoDisplay = 4;
    /// <summary>The --replay recording is damaged, edited, or from another build or car catalogue.</summary>
    public const int BadRecording = 5;
}
