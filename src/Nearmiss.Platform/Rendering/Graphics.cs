using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Rendering;

/// <summary>Where drawing goes: the window's backend, or nowhere in a headless run.</summary>
public static class Graphics
{
    private static readonly List<object> PendingRelease = new();
    private static IRenderBackend? _backend;
    private static readonly HeadlessPainter Measurer = new();

    /// <summary>Set by the window host; null headless (nothing is drawn, cameras still convert).</summary>
    public static IRenderBackend? Backend
    {
        get => _backend;
        set => _backend = value;
    }

    /// <summary>
    /// The painter the interface measures and draws with: the window's while a frame is drawn,
    /// else one that only measures (identical metrics, so layout does not depend on the window).
    /// </summary>
    public static IPainter2D Painter => _activePainter ?? Measurer;

    internal static IPainter2D? _activePainter;

    /// <summary>Frees a destroyed asset's GPU copy at the next frame (GPU calls stay on the draw path).</summary>
    internal static void ReleaseLater(EngineObject asset)
    {
        object? gpu = asset switch
        {
            Mesh m => m.gpu,
            Texture t => t.gpu,
            _ => null,
        };
        if (gpu == null) return;
        if (asset is Mesh mesh) mesh.gpu = null;
        if (asset is Texture tex) tex.gpu = null;
        PendingRelease.Add(gpu);
    }

    internal static void FlushReleases()
    {
        if (PendingRelease.Count == 0) return;
        if (_backend != null)
            for (int i = 0; i < PendingRelease.Count; i++) _backend.Release(PendingRelease[i]);
        PendingRelease.Clear();
    }
}
