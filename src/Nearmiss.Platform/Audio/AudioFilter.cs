using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Audio;

/// <summary>A filter on a sound source's object; the mixer runs it over that source's output.</summary>
public abstract class AudioFilter : Behaviour
{
    [NonSerialized] private Biquad _section;
    [NonSerialized] private float _preparedCutoff = -1f, _preparedQ = -1f;

    internal abstract float Cutoff { get; }
    internal abstract float ResonanceQ { get; }
    private protected abstract void Design(ref Biquad section, float cutoff, float q);

    /// <summary>Filters a block of one (mono) or two (interleaved stereo) channels in place.</summary>
    internal void Process(Span<float> block, int channels)
    {
        float c = Cutoff, q = ResonanceQ;
        if (c != _preparedCutoff || q != _preparedQ)
        {
            Design(ref _section, c, q);
            _preparedCutoff = c;
            _preparedQ = q;
        }
        if (channels == 1) _section.ProcessMono(block);
        else _section.ProcessStereo(block);
    }

    protected internal override void OnEnable() => _section.ClearState();

    private protected static float ClampCutoff(float value, string owner)
    {
        if (float.IsNaN(value)) { Log.Warning($"{owner} cutoff NaN ignored; using 5000 Hz"); return 5000f; }
        return Math.Clamp(value, 10f, 22000f);
    }

    private protected static float ClampQ(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 1f, 10f);
}
