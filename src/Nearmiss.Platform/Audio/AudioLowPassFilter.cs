/*
 * Gives the base filter its low-pass settings and design step; Process compares both values with
 * the last prepared pair and redesigns the section only on a difference.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Audio;

/// <summary>Cuts frequencies above <see cref="cutoffFrequency"/>.</summary>
public sealed class AudioLowPassFilter : AudioFilter
{
    [SerializeField] private float _cutoffFrequency = 5000f;
    [SerializeField] private float _lowpassResonanceQ = 1f;

    /// <summary>
    /// The 22000 Hz ceiling keeps the cutoff under 22050, half the 44100 output rate; NaN becomes
    /// 5000.
    /// </summary>
    public float cutoffFrequency { get => _cutoffFrequency; set => _cutoffFrequency = ClampCutoff(value, "Low-pass"); }
    /// <summary>1 (damped) to 10 (a sharp peak at the cutoff).</summary>
    public float lowpassResonanceQ { get => _lowpassResonanceQ; set => _lowpassResonanceQ = ClampQ(value); }

    internal override float Cutoff => _cutoffFrequency;
    internal override float ResonanceQ => _lowpassResonanceQ;
    private protected override void Design(ref Biquad section, float cutoff, float q) => section.SetLowPass(cutoff, q, AudioSettings.outputSampleRate);
}
