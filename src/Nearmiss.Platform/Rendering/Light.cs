using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

/// <summary>Whether a light is evaluated per pixel (head lights) or per vertex (cheap fill lights).</summary>
public enum LightRenderMode { Auto = 0, ForcePixel = 1, ForceVertex = 2 }

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light: directional lights shine along the object's +z; point and spot lights fade to nothing
/// at <see cref="range"/>, spot lights inside a cone of <see cref="spotAngle"/> degrees.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Full cone angle in degrees.</summary>
    public float spotAngle = 30f;
    public int cullingMask = -1;
    public LightRenderMode renderMode = LightRenderMode.Auto;
    public LightShadows shadows = LightShadows.None;
    public float shadowStrength = 1f;
    /// <summary>A flare drawn by the light itself (lamps hand theirs to a <see cref="LensFlare"/>).</summary>
    public Flare? flare;

    /// <summary>Whether this light reaches objects on <paramref name="layer"/>.</summary>
    public bool Affects(int layer) => (cullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable() => RenderWorld.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(this);
}
