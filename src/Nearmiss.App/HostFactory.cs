using Nearmiss.Platform.Backends;
using Nearmiss.Platform.Core;

namespace Nearmiss.App;

/// <summary>Opens the game window with its devices.</summary>
internal static class HostFactory
{
    public static IAppHost CreateWindow(bool fullscreen, bool mute)
    {
        Log.Warning("No window backend is built yet; running headless");
        return null;
    }
}
