/*
 * Steps the main loop with a constant delta and no real clock, so elapsed time depends only on the
 * number of frames; nothing here waits, draws or asks to close.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Backends.Headless;

/// <summary>No window, no devices: every frame lasts exactly <see cref="FrameSeconds"/> so runs repeat.</summary>
public sealed class HeadlessHost : IAppHost
{
    public HeadlessHost(float frameSeconds = 1f / 60f)
    {
        FrameSeconds = frameSeconds;
        // Set process-wide on construction; Dispose does not reset it.
        Application.Headless = true;
    }

    public float FrameSeconds { get; }
    public bool CloseRequested => false;
    public float BeginFrame() => FrameSeconds;
    public void EndFrame() { }

    public bool SaveScreenshot(string path)
    {
        Log.Warning($"No window in a headless run; screenshot {path} was not taken");
        return false;
    }

    public void Dispose() { }
}
