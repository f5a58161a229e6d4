using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Audio;

/// <summary>
/// A sound asset: float PCM frames (interleaved when stereo) at a sample rate. Shared, never copied
/// by object copies; the mixer resamples it to the output rate.
/// </summary>
public sealed class AudioClip : EngineObject
{
    [NonSerialized] internal float[] data = Array.Empty<float>();

    private AudioClip() { }

    /// <summary>Number of sample frames (one frame holds one sample per channel).</summary>
    public int samples { get; private set; }
    public int channels { get; private set; } = 1;
    public int frequency { get; private set; } = AudioSettings.outputSampleRate;
    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>An empty (silent) clip of the given size, filled later with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "A clip needs at least one sample frame");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Clips are mono or stereo");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Sample rate must be 1000..192000 Hz");
        return new AudioClip
        {
            name = name ?? "",
            samples = lengthSamples,
            channels = channels,
            frequency = frequency,
            data = new float[lengthSamples * channels],
        };
    }

    /// <summary>A clip holding <paramref name="pcm"/> (interleaved when stereo); the array is copied.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> pcm, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Clips are mono or stereo");
        var clip = Create(name, Math.Max(1, pcm.Length / channels), channels, frequency);
        pcm[..Math.Min(pcm.Length, clip.data.Length)].CopyTo(clip.data);
        return clip;
    }

    /// <summary>Copies interleaved samples into the clip from frame <paramref name="offsetSamples"/>; extra data is dropped.</summary>
    public bool SetData(ReadOnlySpan<float> pcm, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= samples)
        {
            Log.Error($"SetData offset {offsetSamples} is outside clip '{name}' ({samples} frames)");
            return false;
        }
        int start = offsetSamples * channels;
        int count = Math.Min(pcm.Length, data.Length - start);
        pcm[..count].CopyTo(data.AsSpan(start));
        return true;
    }

    /// <summary>Copies interleaved samples out of the clip from frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(Span<float> into, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= samples)
        {
            Log.Error($"GetData offset {offsetSamples} is outside clip '{name}' ({samples} frames)");
            return false;
        }
        int start = offsetSamples * channels;
        int count = Math.Min(into.Length, data.Length - start);
        data.AsSpan(start, count).CopyTo(into);
        return true;
    }
}
