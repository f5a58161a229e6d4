using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>The look of a lens flare: a glow and a row of ghosts through the screen centre.</summary>
public sealed class Flare : EngineObject
{
    /// <summary>Glow picture; a soft round spot when null.</summary>
    public Texture2D? texture;
    /// <summary>Ghost positions along the line from the light through the centre (0 = at the light).</summary>
    public float[] ghostPositions = { 0.45f, 0.8f, 1.25f, 1.6f };
    public float[] ghostSizes = { 0.18f, 0.1f, 0.26f, 0.08f };
    /// <summary>Glow size as a fraction of the screen height at brightness 1.</summary>
    public float glowSize = 0.35f;
    /// <summary>How strongly the flare shows for a given brightness (lamps are dim lights with bright flares).</summary>
    public float strength = 1f;
}

/// <summary>
/// A glow drawn on the screen over a bright lamp. It fades in when its object is on screen and in
/// front of the camera and out otherwise, at <see cref="fadeSpeed"/> per second.
/// </summary>
public sealed class LensFlare : Behaviour
{
    public float brightness = 1f;
    public Color color = Color.white;
    public float fadeSpeed = 3f;
    public Flare? flare;
    /// <summary>Seen only from in front of its object (a head lamp), not from behind it.</summary>
    public bool directional;
    /// <summary>Depth in front of the camera at which the flare has faded out; 0 shows it whole at any distance.</summary>
    public float fadeDistance;

    /// <summary>Current visibility 0..1 as faded.</summary>
    [NonSerialized] internal float fade;

    protected internal override void OnEnable() => RenderWorld.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(this);

    internal void StepFade(Camera? cam, float dt)
    {
        float target = 0f;
        if (cam != null)
        {
            var vp = cam.WorldToViewportPoint(transform.position);
            bool visible = vp.Z > cam.nearClipPlane && vp.Z < cam.farClipPlane && vp.X is >= 0f and <= 1f && vp.Y is >= 0f and <= 1f;
            if (directional) visible &= Vector3.Dot(transform.forward, cam.transform.position - transform.position) > 0f;
            if (visible) target = fadeDistance > 0f ? Mathf.Clamp01(1f - vp.Z / fadeDistance) : 1f;
        }
        fade = Mathf.MoveTowards(fade, target, MathF.Max(fadeSpeed, 0.01f) * dt);
    }
}
