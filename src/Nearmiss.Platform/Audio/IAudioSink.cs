namespace Nearmiss.Platform.Audio;

/// <summary>Receives the mixer's output: interleaved stereo float frames at 44100 Hz, once per frame.</summary>
public interface IAudioSink
{
    void Write(ReadOnlySpan<float> stereoFrames);
}
