using Nearmiss.Platform.Backends;
using Nearmiss.Platform.Backends.Raylib;

namespace Nearmiss.App;

/// <summary>Opens the game window with its devices.</summary>
internal static class HostFactory
{
    /// <summary>The window host, or null when no window can be opened (the caller runs headless).</summary>
    public static IAppHost CreateWindow(bool fullscreen, bool mute)
    {
        var host = RaylibHost.TryCreate(fullscreen);
        if (host == null) return null;
        // Sound device hook: start the audio output here once it exists, e.g.
        //   if (!mute) RaylibAudioOutput.Start();   (and stop it when the host is disposed)
        _ = mute;
        return host;
    }
}
