using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>
/// Casts its material's colour (and texture, when it has one) along its +z onto the surfaces in
/// its frustum: the light pool of a head light on the road. Surfaces on <see cref="ignoreLayers"/>
/// are left alone.
/// </summary>
public sealed class Projector : Behaviour
{
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 100f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float aspectRatio = 1f;
    public bool orthographic;
    public float orthographicSize = 10f;
    public Material? material;
    public int ignoreLayers;

    protected internal override void OnEnable() => RenderWorld.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(this);

    /// <summary>World to the projector's clip space (row vectors).</summary>
    internal Matrix4x4 ViewProjection()
    {
        var t = transform;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position), out var view);
        float n = MathF.Max(nearClipPlane, 1e-3f), f = MathF.Max(farClipPlane, n + 1e-3f);
        Matrix4x4 proj;
        if (orthographic)
        {
            float h = MathF.Max(orthographicSize, 1e-3f), w = h * aspectRatio;
            proj = new Matrix4x4(1f / w, 0, 0, 0, 0, 1f / h, 0, 0, 0, 0, 2f / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
        }
        else
        {
            float ty = MathF.Tan(Math.Clamp(fieldOfView, 1f, 170f) * 0.5f * Mathf.Deg2Rad), tx = ty * aspectRatio;
            proj = new Matrix4x4(1f / tx, 0, 0, 0, 0, 1f / ty, 0, 0, 0, 0, (f + n) / (f - n), 1, 0, 0, -2f * f * n / (f - n), 0);
        }
        return view * proj;
    }

    /// <summary>World box around the frustum, for picking the surfaces it reaches.</summary>
    internal Bounds FrustumBounds()
    {
        var t = transform;
        float f = MathF.Max(farClipPlane, 0.01f);
        float hy = orthographic ? orthographicSize : f * MathF.Tan(Math.Clamp(fieldOfView, 1f, 170f) * 0.5f * Mathf.Deg2Rad);
        float hx = hy * aspectRatio;
        var b = new Bounds(t.position, Vector3.Zero);
        for (int i = 0; i < 4; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -hx : hx, (i & 2) == 0 ? -hy : hy, f);
            b.Encapsulate(t.position + Vector3.Transform(local, t.rotation));
            if (orthographic) b.Encapsulate(t.position + Vector3.Transform(local with { Z = 0 }, t.rotation));
        }
        return b;
    }
}
