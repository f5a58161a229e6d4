/*
 * Holds the clamped settings of a high-pass filter; the base class reads them for each block and
 * calls Design only when one has changed, so a setter takes effect at the next block.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Audio;

/// <summary>Cuts frequencies below <see cref="cutoffFrequency"/>.</summary>
public sealed class AudioHighPassFilter : AudioFilter
{
    [SerializeField] private float _cutoffFrequency = 5000f;
    [SerializeField] private float _highpassResonanceQ = 1f;

    public float cutoffFrequency { get => _cutoffFrequency; set => _cutoffFrequency = ClampCutoff(value, "High-pass"); }
    /// <summary>1 (damped) to 10 (a sharp peak at the cutoff).</summary>
    public float highpassResonanceQ { get => _highpassResonanceQ; set => _highpassResonanceQ = ClampQ(value); }

    internal override float Cutoff => _cutoffFrequency;
    internal override float ResonanceQ => _highpassResonanceQ;
    /// <summary>
    /// Designed for the output rate, not the clip's, because the mixer filters a voice after
    /// resampling it.
    /// </summary>
    private protected override void Design(ref Biquad section, float cutoff, float q) => section.SetHighPass(cutoff, q, AudioSettings.outputSampleRate);
}
