namespace Nearmiss.Platform.Backends;

/// <summary>
/// What the main loop runs on: a window with its devices, or nothing at all. The loop asks for the
/// frame's real delta, runs the engine's frame, then presents.
/// </summary>
public interface IAppHost : IDisposable
{
    /// <summary>True once the player closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Starts a frame and returns the real seconds since the previous one.</summary>
    float BeginFrame();

    /// <summary>Finishes the frame (presents, paces to the target rate).</summary>
    void EndFrame();

    /// <summary>Saves the last presented picture as a PNG; false when there is no picture to save.</summary>
    bool SaveScreenshot(string path);
}
