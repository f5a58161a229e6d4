using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.World;

/// <summary>
/// The pool of light a head lamp throws on the road: on while its lamp is, tinted by the lamp,
/// faint by day, and longer and narrower for a lamp of longer range.
/// </summary>
public class Zarn_HeadlightProjector : Behaviour
{
    public const float DayTint = 0.05f, NightTint = 0.25f;

    public Zarn_GamePlayHandler gpHandler;
    public Projector projector;
    public Light headlight;

    protected override void Start()
    {
        gpHandler = Zarn_GamePlayHandler.Instance;
        projector = GetComponent<Projector>();
        headlight = GetComponentInParent<Light>();
        // A lamp set to cast its own pool keeps that one; two pools would light the road twice.
        var lamp = headlight != null ? headlight.GetComponent<Mobr_Light>() : null;
        if (lamp != null && lamp.projector != null && lamp.projector != projector)
        {
            Destroy(gameObject);
            return;
        }
        // Its own copy: every lamp tints its pool on its own.
        if (projector != null && projector.material != null) projector.material = new Material(projector.material);
    }

    protected override void Update()
    {
        if (projector == null || headlight == null) return;
        if (!headlight.isActiveAndEnabled || headlight.intensity <= 0f)
        {
            if (projector.enabled) projector.enabled = false;
            return;
        }
        if (!projector.enabled) projector.enabled = true;
        float tint = gpHandler != null && gpHandler.dayOrNight == Zarn_GamePlayHandler.DayOrNight.Day ? DayTint : NightTint;
        if (projector.material != null) projector.material.color = headlight.color * (headlight.intensity * tint);
        float t = Mathf.Clamp01((headlight.range - 50f) / 150f);
        projector.farClipPlane = Mathf.Lerp(10f, 40f, t);
        projector.fieldOfView = Mathf.Lerp(40f, 30f, t);
    }
}
