using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>
/// Picks which of several meshes the <see cref="MeshFilter"/> on the same object shows by how far
/// the main camera is from it: the first, finest mesh up close, each lighter one from its distance
/// on. A software rasteriser pays for every vertex and triangle it is given, seen or not, so what
/// the fog or the distance shrinks below a pixel should not be submitted at all. A lighter level
/// gives way to the finer one only <see cref="hysteresis"/> metres nearer than where it took over,
/// so an object waiting on the boundary does not flicker between the two. Chosen once per drawn
/// frame, before any camera draws.
/// </summary>
public sealed class DetailLevels : Component
{
    /// <summary>The meshes, finest first.</summary>
    public Mesh?[] meshes = Array.Empty<Mesh?>();
    /// <summary>Metres from the camera to the nearest point of the object's box from which meshes[i + 1] shows (rising).</summary>
    public float[] distances = Array.Empty<float>();
    /// <summary>How many metres nearer than its distance an object must come before a finer mesh returns.</summary>
    public float hysteresis = 10f;

    [NonSerialized] private int _level;
    [NonSerialized] private MeshFilter? _filter;

    /// <summary>The index of the mesh shown now.</summary>
    public int level => _level;

    /// <summary>Shows the mesh for a viewer at <paramref name="viewer"/>, measured to the finest mesh's box.</summary>
    internal void Choose(Vector3 viewer)
    {
        if (meshes.Length == 0 || meshes[0] is not { } finest) return;
        if (_filter is null || _filter.destroyed) _filter = GetComponent<MeshFilter>();
        if (_filter is null) return;
        float distance = MathF.Sqrt(finest.bounds.Transformed(transform.localToWorldMatrix).SqrDistance(viewer));
        int top = Math.Min(meshes.Length - 1, distances.Length);
        int l = Math.Clamp(_level, 0, top);
        while (l < top && distance > distances[l]) l++;
        while (l > 0 && distance < distances[l - 1] - hysteresis) l--;
        _level = l;
        var mesh = meshes[l];
        if (!ReferenceEquals(_filter.sharedMesh, mesh)) _filter.sharedMesh = mesh;
    }

    protected internal override void OnEnable() => RenderWorld.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(this);
}
