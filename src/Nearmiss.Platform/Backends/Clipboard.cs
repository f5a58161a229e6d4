using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Backends;

/// <summary>The system clipboard, where the window provides one; headless runs have none.</summary>
public static class Clipboard
{
    /// <summary>Set by the window backend; null when there is no clipboard.</summary>
    public static Action<string> Backend { get; set; }

    public static bool IsAvailable => Backend != null;

    public static void SetText(string text)
    {
        if (Backend == null || text == null) return;
        try { Backend(text); }
        catch (Exception e) { Log.Warning($"The clipboard could not be set ({e.Message})"); }
    }
}
