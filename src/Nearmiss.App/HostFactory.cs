using Nearmiss.Platform.Backends;
using Nearmiss.Platform.Backends.Raylib;

namespace Nearmiss.App;

/// <summary>Opens the game window with its devices.</summary>
internal static class HostFactory
{
    /// <summary>The window host, or null with <paramref name="problem"/> when no window can be opened.</summary>
    public static IAppHost CreateWindow(bool fullscreen, bool mute, out string problem)
    {
        var host = RaylibHost.TryCreate(fullscreen, out problem);
        if (host == null) return null;
        // TryStart logs and returns null when muted or when no sound device opens; the game runs on silently.
        var sound = mute ? null : RaylibAudioOutput.TryStart();
        return sound == null ? host : new HostWithSound(host, sound);
    }

    /// <summary>False where a window can't possibly open, known before anything starts.</summary>
    public static bool DisplayAvailable() => RaylibHost.DisplayAvailable();

    /// <summary>A window whose sound device closes before the window does.</summary>
    private sealed class HostWithSound : IAppHost
    {
        private readonly IAppHost _window;
        private readonly IDisposable _sound;

        public HostWithSound(IAppHost window, IDisposable sound) { _window = window; _sound = sound; }

        public bool CloseRequested => _window.CloseRequested;
        public float BeginFrame() => _window.BeginFrame();
        public void EndFrame() => _window.EndFrame();
        public bool SaveScreenshot(string path) => _window.SaveScreenshot(path);

        public void Dispose()
        {
            _sound.Dispose();
            _window.Dispose();
        }
    }
}
