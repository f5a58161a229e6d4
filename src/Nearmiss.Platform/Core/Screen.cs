namespace Nearmiss.Platform.Core;

/// <summary>The window's drawable size in pixels; headless runs report the reference size.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static float dpi { get; internal set; } = 96f;
    public static bool fullScreen { get; set; }
    /// <summary>Never dim or lock the screen while playing (kept for the game's calls).</summary>
    public static int sleepTimeout { get; set; }

    /// <summary>Backends report the window's size every frame.</summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    static Screen() => Engine.ResetHooks += () => { width = 1280; height = 720; fullScreen = false; };
}

/// <summary>Process-level facts and requests.</summary>
public static class Application
{
    public static bool isPlaying => true;
    public static bool isMobilePlatform => false;
    public static string platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
    public static string version => "1.0";
    public static string productName => "Nearmiss";
    public static bool Headless { get; set; }
    public static bool Muted { get; set; }

    public static int targetFrameRate { get => Time.targetFrameRate; set => Time.targetFrameRate = value; }

    /// <summary>The per-user folder where progress lives.</summary>
    public static string persistentDataPath
    {
        get
        {
            string? cfg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(cfg))
                cfg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(cfg, "nearmiss");
        }
    }

    /// <summary>Ends the main loop after this frame.</summary>
    public static void Quit() => Engine.Quit();
}
