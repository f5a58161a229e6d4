using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>
/// Takes every draw and shows nothing: with it a headless frame still runs the render system's whole
/// submission (culling, lights, detail levels, the overlay), timed or checked apart from any rasteriser.
/// </summary>
public class NullRenderBackend : IRenderBackend
{
    private readonly HeadlessPainter _painter = new();

    public virtual void BeginCamera(in CameraFrame frame, LightSet lights) { }
    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 model, int lightMask) { }
    public void DrawTriangles(Texture? texture, BlendMode blend, BatchVertex[] vertices, int count) { }
    public void DrawProjected(Mesh mesh, int subMesh, in Matrix4x4 model, in ProjectorDraw projector) { }
    public void EndCamera() { }
    public IPainter2D BeginOverlay() => _painter;
    public void EndOverlay() { }
    public void Release(object gpu) { }
}
