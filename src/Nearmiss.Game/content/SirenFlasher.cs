using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>
/// Flashes a siren bar's red and blue halves in turns, two quick flashes each per half second;
/// each half's light and the glow of its lens go together.
/// </summary>
public class SirenFlasher : Behaviour
{
    public const int LensSlot = 1;
    /// <summary>Seconds for one red and one blue turn.</summary>
    public float period = 0.5f;
    public float brightness = 3f;
    public Light red, blue;

    [NonSerialized] private Material _redLens, _blueLens;
    [NonSerialized] private Color _redGlow, _blueGlow;
    [NonSerialized] private float _clock;

    protected override void Start()
    {
        (_redLens, _redGlow) = OwnLens(red);
        (_blueLens, _blueGlow) = OwnLens(blue);
    }

    protected override void OnEnable() => _clock = 0f;

    private static (Material, Color) OwnLens(Light half)
    {
        var renderer = half ? half.GetComponent<MeshRenderer>() : null;
        if (!renderer || renderer.sharedMaterials.Length <= LensSlot) return (null, default);
        var lens = renderer.materials[LensSlot];
        return (lens, lens.GetColor("_EmissionColor"));
    }

    protected override void Update()
    {
        _clock = (_clock + Time.deltaTime) % period;
        float half = period * 0.5f;
        bool redTurn = _clock < half;
        float inTurn = redTurn ? _clock : _clock - half;
        // Two flashes in a turn: on, a short gap, on again.
        bool lit = inTurn < half * 0.4f || (inTurn >= half * 0.55f && inTurn < half * 0.9f);
        Show(red, _redLens, _redGlow, redTurn && lit);
        Show(blue, _blueLens, _blueGlow, !redTurn && lit);
    }

    private void Show(Light half, Material lens, Color glow, bool on)
    {
        if (half) half.intensity = on ? brightness : 0f;
        if (lens) lens.SetColor("_EmissionColor", on ? glow : glow * 0.08f);
    }
}
