using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// Looks along its object's +z. Draws the renderers on its culling mask into the window (or a
/// render texture) inside its viewport rectangle; cameras draw in ascending <see cref="depth"/>.
/// Screen coordinates are pixels with the origin at the bottom-left and y up.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool orthographic;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    public float depth;
    public int cullingMask = -1;
    public RenderTexture? targetTexture;
    /// <summary>Viewport in normalised target coordinates.</summary>
    public Rect rect = new(0, 0, 1, 1);
    [SerializeField] private float _aspect = -1f;

    /// <summary>Width over height; follows the viewport unless set.</summary>
    public float aspect
    {
        get => _aspect > 0f ? _aspect : pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;
        set => _aspect = value > 0f ? value : -1f;
    }

    public void ResetAspect() => _aspect = -1f;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            var list = RenderWorld.Cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].gameObject.tag == "MainCamera") return list[i];
            return null;
        }
    }

    /// <summary>The camera drawing right now (set during each camera's draw).</summary>
    public static Camera? current { get; internal set; }

    public static int allCamerasCount => RenderWorld.Cameras.Count;
    public static Camera[] allCameras => RenderWorld.Cameras.ToArray();

    private int TargetWidth => targetTexture != null ? targetTexture.width : Screen.width;
    private int TargetHeight => targetTexture != null ? targetTexture.height : Screen.height;

    /// <summary>Viewport in target pixels (origin bottom-left).</summary>
    public Rect pixelRect
    {
        get
        {
            var r = NormalisedRect;
            return new Rect(r.x * TargetWidth, r.y * TargetHeight, r.width * TargetWidth, r.height * TargetHeight);
        }
        set
        {
            rect = new Rect(value.x / TargetWidth, value.y / TargetHeight, value.width / TargetWidth, value.height / TargetHeight);
        }
    }

    public int pixelWidth => Math.Max(1, (int)MathF.Round(NormalisedRect.width * TargetWidth));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(NormalisedRect.height * TargetHeight));

    private Rect NormalisedRect
    {
        get
        {
            float x0 = Mathf.Clamp01(rect.x), y0 = Mathf.Clamp01(rect.y);
            float x1 = Mathf.Clamp01(rect.xMax), y1 = Mathf.Clamp01(rect.yMax);
            return Rect.MinMax(x0, y0, MathF.Max(x1, x0), MathF.Max(y1, y0));
        }
    }

    private float TanHalfFov => MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179f) * 0.5f * Mathf.Deg2Rad);

    private float Near => MathF.Max(nearClipPlane, 1e-4f);
    private float Far => MathF.Max(farClipPlane, Near + 1e-3f);

    /// <summary>World to camera space (camera looks along +z), row vectors.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(camToWorld, out var view);
            return view;
        }
    }

    [NonSerialized] private bool _customProjection;
    [NonSerialized] private Matrix4x4 _projection;

    /// <summary>
    /// Camera space to clip space (depth -1 at the near plane, 1 at the far plane), row vectors.
    /// Follows the field of view, clip planes and aspect until set; <see cref="ResetProjectionMatrix"/> goes back to that.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get => _customProjection ? _projection : ProjectionFor(Far);
        set { _projection = value; _customProjection = true; }
    }

    public void ResetProjectionMatrix() => _customProjection = false;

    internal Matrix4x4 ProjectionFor(float far)
    {
        float n = Near, f = MathF.Max(far, n + 1e-3f), a = aspect;
        if (orthographic)
        {
            float h = MathF.Max(orthographicSize, 1e-4f), w = h * a;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float ty = TanHalfFov, tx = ty * a;
        return new Matrix4x4(
            1f / tx, 0, 0, 0,
            0, 1f / ty, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    // ---- conversions ------------------------------------------------------------------------

    /// <summary>Viewport point (0..1 across the viewport) with z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        float nx, ny;
        if (orthographic)
        {
            float h = MathF.Max(orthographicSize, 1e-4f);
            nx = v.X / (h * aspect); ny = v.Y / h;
        }
        else
        {
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            float ty = TanHalfFov;
            nx = v.X / (z * ty * aspect); ny = v.Y / (z * ty);
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        Vector3 local;
        if (orthographic)
        {
            float h = MathF.Max(orthographicSize, 1e-4f);
            local = new Vector3(nx * h * aspect, ny * h, z);
        }
        else
        {
            float ty = TanHalfFov;
            local = new Vector3(nx * z * ty * aspect, ny * z * ty, z);
        }
        var t = transform;
        return t.position + Vector3.Transform(local, t.rotation);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3((screen.X - r.x) / MathF.Max(r.width, 1e-6f), (screen.Y - r.y) / MathF.Max(r.height, 1e-6f), screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, Near));
        var dir = orthographic ? transform.forward : origin - transform.position;
        return new Ray(origin, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    protected internal override void OnEnable() => RenderWorld.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(this);
}
