using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.World;

/// <summary>Bounding-box utilities for scene hierarchies.</summary>
public static class Zarn_GetBounds
{
    /// <summary>Centre of the combined world bounds of every renderer under the node, trails and particles excluded.</summary>
    public static Vector3 GetBoundsCenter(Transform obj)
    {
        var renderers = obj.GetComponentsInChildren<Renderer>();
        bool any = false;
        var box = new Bounds(obj.position, Vector3.Zero);
        foreach (var r in renderers)
        {
            if (r is TrailRenderer || r is ParticleSystemRenderer) continue;
            if (!any) { box = r.bounds; any = true; }
            else box.Encapsulate(r.bounds);
        }
        return box.center;
    }
}

/// <summary>Box tests used when placing traffic.</summary>
public static class Zarn_BoundsExtension
{
    /// <summary>True when <paramref name="bounds"/> holds the point of <paramref name="target"/> closest to the node.</summary>
    public static bool ContainBounds(this Transform t, Bounds bounds, Bounds target)
        => bounds.Contains(target.ClosestPoint(t.position));
}
