namespace Nearmiss.Platform.Audio;

/// <summary>The output format and the mixer's clock.</summary>
public static class AudioSettings
{
    public const int outputSampleRate = 44100;

    /// <summary>Seconds of sound the mixer has produced (or advanced through) since the world started.</summary>
    public static double dspTime => AudioMixer.Current?.FramesAdvanced / (double)outputSampleRate ?? 0.0;
}
