using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

/// <summary>
/// How a light uses the quality level's per-pixel budget: Auto lights compete for it by brightness
/// near the camera; ForceVertex lights always light per vertex; ForcePixel lights are per pixel
/// whatever the budget (for fixed reference scenes, not for game content).
/// </summary>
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

    // The light budget's hand-over state: how much of the light is drawn at all and how much of that
    // per pixel, eased toward what this frame's choice wants so a light never pops on or off.
    [NonSerialized] internal float budgetWeight, pixelWeight, importance;
    [NonSerialized] internal int budgetFrame = -1;
    [NonSerialized] internal bool wantsSet, wantsPixel;

    /// <summary>Whether this light reaches objects on <paramref name="layer"/>.</summary>
    public bool Affects(int layer) => (cullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable() => RenderWorld.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(this);
}
