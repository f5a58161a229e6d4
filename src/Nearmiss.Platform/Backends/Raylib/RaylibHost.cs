using System.Diagnostics;
using System.Runtime.InteropServices;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Nearmiss.Platform.Backends.Raylib;

/// <summary>
/// The game window: 1280x720, resizable, titled "Nearmiss". Owns the renderer, the input source
/// and the clipboard while it is open, paces frames to <see cref="Time.targetFrameRate"/> and
/// closes cleanly when the player closes it.
/// </summary>
public sealed class RaylibHost : IAppHost
{
    private readonly RaylibRenderer _renderer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last, _frameStart;
    private bool _disposed;
    private bool _fullscreen;

    /// <summary>Seconds the last frame took to update, draw and present, before it waited for its turn.</summary>
    internal static double LastWorkSeconds { get; private set; }

    private RaylibHost(bool fullscreen, int width, int height)
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Rl.InitWindow(width, height, "Nearmiss");
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);
        // Frames are paced here, not by the library, so the work of a frame can be told from its wait.
        Rl.SetTargetFPS(0);
        Rl.SetWindowMinSize(320, 180);
        if (fullscreen) Rl.ToggleBorderlessWindowed();
        _fullscreen = fullscreen;
        Screen.fullScreen = fullscreen;
        GlState.DepthLessOrEqual();
        _renderer = new RaylibRenderer();
        Graphics.Backend = _renderer;
        Input.Input.Source = new RaylibInput();
        Clipboard.Device = new RaylibClipboard();
        Application.Headless = false;
        Screen.SetSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        _last = _clock.Elapsed.TotalSeconds;
    }

    /// <summary>Opens the window, or returns null with the reason logged (tools that can do without one).</summary>
    public static RaylibHost? TryCreate(bool fullscreen, int width = 1280, int height = 720)
    {
        var host = TryCreate(fullscreen, out string? problem, width, height);
        if (host == null) Log.Warning($"Could not open the window ({problem})");
        return host;
    }

    /// <summary>Opens the window, or returns null with <paramref name="problem"/> saying why (no display, no OpenGL).</summary>
    public static RaylibHost? TryCreate(bool fullscreen, out string? problem, int width = 1280, int height = 720)
    {
        problem = null;
        if (!DisplayAvailable())
        {
            problem = "DISPLAY and WAYLAND_DISPLAY are not set";
            return null;
        }
        RaylibLog.Route();
        try { return new RaylibHost(fullscreen, width, height); }
        catch (Exception e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>False where a window can't possibly open (a Linux session without a display server).</summary>
    public static bool DisplayAvailable()
        => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public bool CloseRequested => Rl.WindowShouldClose();

    public float BeginFrame()
    {
        _frameStart = _clock.Elapsed.TotalSeconds;
        if (Screen.fullScreen != _fullscreen)
        {
            // The game switched full screen: a borderless window over the monitor, or back.
            Rl.ToggleBorderlessWindowed();
            _fullscreen = Screen.fullScreen;
        }
        Screen.SetSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        Rl.BeginDrawing();
        double now = _clock.Elapsed.TotalSeconds;
        float dt = (float)(now - _last);
        _last = now;
        return dt < 0f ? 0f : dt;
    }

    public void EndFrame()
    {
        Rl.EndDrawing();
        double done = _clock.Elapsed.TotalSeconds;
        LastWorkSeconds = done - _frameStart;
        int fps = Time.targetFrameRate;
        if (fps <= 0) return;
        double wait = _frameStart + 1.0 / fps - done;
        if (wait > 0) Rl.WaitTime(wait);
    }

    /// <summary>Draws the current state once more and saves that picture as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rl.BeginDrawing();
            Rl.ClearBackground(Raylib_cs.Color.Black);
            Engine.GetSystem<RenderSystem>()?.Render();
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            bool ok = Rl.ExportImage(image, path);
            Rl.UnloadImage(image);
            Rl.EndDrawing();
            if (!ok) Log.Error($"Screenshot {path} could not be written");
            return ok;
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot {path} failed: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(Graphics.Backend, _renderer)) Graphics.Backend = null;
        if (Input.Input.Source is RaylibInput) Input.Input.Source = null;
        if (Clipboard.Device is RaylibClipboard) Clipboard.Device = null;
        _renderer.Dispose();
        Rl.CloseWindow();
    }

    private sealed class RaylibClipboard : Clipboard.IClipboard
    {
        public void SetText(string text) => Rl.SetClipboardText(text);
        public string GetText() => Rl.GetClipboardText_();
    }
}

/// <summary>
/// The GL switch rlgl does not expose: a depth test that passes equal depths, so light pools can be
/// drawn over surfaces already drawn. (The window is single-sampled: multisampling every pixel
/// costs a software rasteriser far more than the edge filter the High level uses.)
/// </summary>
internal static unsafe class GlState
{
    private const uint GL_LEQUAL = 0x0203;
    private static delegate* unmanaged<uint, void> _depthFunc;
    private static bool _loaded;

    public static void DepthLessOrEqual()
    {
        if (!_loaded) Load();
        if (_depthFunc != null) _depthFunc(GL_LEQUAL);
    }

    private static void Load()
    {
        _loaded = true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle)) return;
        if (NativeLibrary.TryGetExport(handle, "glDepthFunc", out var f)) _depthFunc = (delegate* unmanaged<uint, void>)f;
    }
}
