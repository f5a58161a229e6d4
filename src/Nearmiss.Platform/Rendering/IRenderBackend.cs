using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>Most lights one camera's draw evaluates; the brightest near the camera win.</summary>
public static class LightLimits
{
    public const int MaxLights = 16;
}

/// <summary>What one camera draws with: placement, target, clearing, sky, fog and ambient light.</summary>
public struct CameraFrame
{
    public Camera camera;
    public Matrix4x4 view, projection;
    public Vector3 position;
    /// <summary>Viewport in target pixels, origin bottom-left.</summary>
    public Rect viewport;
    public RenderTexture? target;
    public CameraClearFlags clearFlags;
    public Color background;
    public Color skyTop, skyHorizon, ambient, fogColor;
    public bool fog;
    public FogMode fogMode;
    public float fogDensity, fogStart, fogEnd, wetness;
    public Vector3 sunDirection;
    public Color sunColor;
    public bool orthographic;
}

/// <summary>The lights one camera passes to the shader (world space, colour already times intensity).</summary>
public sealed class LightSet
{
    public readonly Vector3[] position = new Vector3[LightLimits.MaxLights];
    public readonly Vector3[] direction = new Vector3[LightLimits.MaxLights];
    public readonly Vector3[] color = new Vector3[LightLimits.MaxLights];
    public readonly float[] range = new float[LightLimits.MaxLights];
    /// <summary>Cosine of half the cone angle; -1 for point lights.</summary>
    public readonly float[] cosOuter = new float[LightLimits.MaxLights];
    public readonly float[] cosInner = new float[LightLimits.MaxLights];
    public readonly bool[] perPixel = new bool[LightLimits.MaxLights];
    /// <summary>Share of the light evaluated per pixel (the rest per vertex): 0..1, moving while a light changes over.</summary>
    public readonly float[] pixelWeight = new float[LightLimits.MaxLights];
    public readonly Light[] source = new Light[LightLimits.MaxLights];
    public int count;
}

/// <summary>One projector's light pool as the backend needs it.</summary>
public struct ProjectorDraw
{
    public Matrix4x4 viewProjection;
    public Vector3 position;
    public Texture cookie;
    public Color color;
    /// <summary>Darken instead of adding light: the colour multiplies the surface (a blob shadow).</summary>
    public bool darken;
    /// <summary>Where on the target the pool can land (pixels, origin bottom-left); drawing stays inside.</summary>
    public Rect screenArea;
}

/// <summary>A vertex of a batch drawn without lighting: particles, trails, sprites, flares.</summary>
public struct BatchVertex
{
    public Vector3 position;
    public Vector2 uv;
    public Color32 color;

    public BatchVertex(Vector3 p, Vector2 uv, Color32 c) { position = p; this.uv = uv; color = c; }
}

/// <summary>
/// The GPU side of drawing. The render system decides what is drawn and in which order; a backend
/// only turns those calls into GPU work. Matrices are row-vector (v * M) in world units.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Starts a camera: binds its target and viewport, clears and paints the sky.</summary>
    void BeginCamera(in CameraFrame frame, LightSet lights);
    /// <summary>One sub-mesh lit by the lights whose bits are set in <paramref name="lightMask"/>.</summary>
    void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 model, int lightMask);
    /// <summary>World-space triangles (three vertices each), textured and tinted, not lit.</summary>
    void DrawTriangles(Texture? texture, BlendMode blend, BatchVertex[] vertices, int count);
    /// <summary>Adds a projector's light onto one sub-mesh already drawn.</summary>
    void DrawProjected(Mesh mesh, int subMesh, in Matrix4x4 model, in ProjectorDraw projector);
    void EndCamera();
    /// <summary>Screen-space drawing over every camera (interface, flares).</summary>
    IPainter2D BeginOverlay();
    void EndOverlay();
    /// <summary>Frees the GPU copy of a destroyed asset.</summary>
    void Release(object gpu);
}
