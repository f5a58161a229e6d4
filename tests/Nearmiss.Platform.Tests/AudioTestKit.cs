/*
 * Gives audio tests an engine whose mixed sound lands in a list instead of a device. Creating an
 * AudioWorld resets the static engine and makes the object the mixer's output; disposing it undoes
 * that, so two worlds must not overlap. A test builds clips, sources and a listener with the
 * static helpers, advances time with Step, then reads loudness or pitch from what was captured.
 * Both readings empty the list, so each one covers only the sound since the previous reading.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Tests;

/// <summary>A clean world whose mixer output is captured in memory.</summary>
internal sealed class AudioWorld : IDisposable, IAudioSink
{
    /// <summary>
    /// Interleaved stereo: left at even indexes, right at odd ones.
    /// </summary>
    public readonly List<float> Captured = new();

    public AudioWorld(bool capture = true)
    {
        Engine.Reset();
        Log.PrintToConsole = false;
        AudioMixer.Output = capture ? this : null;
    }

    public void Write(ReadOnlySpan<float> stereoFrames)
    {
        // The samples are copied out because a span cannot be kept after the call returns.
        foreach (var f in stereoFrames) Captured.Add(f);
    }

    public void Dispose()
    {
        AudioMixer.Output = null;
        Engine.Reset();
        Log.PrintToConsole = true;
    }

    public static void Step(float seconds, float frame = 1f / 60f)
    {
        // Rounding keeps a quotient such as 59.9999 from being cut to 59 frames.
        int n = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < n; i++) Engine.Frame(frame);
    }

    /// <summary>RMS of the left and right channels over what was captured since the last call.</summary>
    public (float left, float right) TakeRms()
    {
        double l = 0, r = 0;
        int frames = Captured.Count / 2;
        for (int i = 0; i < frames; i++)
        {
            l += Captured[2 * i] * Captured[2 * i];
            r += Captured[2 * i + 1] * Captured[2 * i + 1];
        }
        Captured.Clear();
        return frames == 0 ? (0f, 0f) : ((float)Math.Sqrt(l / frames), (float)Math.Sqrt(r / frames));
    }

    /// <summary>Upward zero crossings per second on the left channel since the last call.</summary>
    public float TakeFrequency()
    {
        // Needs captured frames, since the count is the divisor. It empties the same list as
        // TakeRms, so one stretch of sound can feed only one of the two.
        int frames = Captured.Count / 2, ups = 0;
        for (int i = 1; i < frames; i++)
            if (Captured[2 * (i - 1)] < 0f && Captured[2 * i] >= 0f) ups++;
        Captured.Clear();
        return ups * (float)AudioSettings.outputSampleRate / frames;
    }

    public static AudioClip Sine(float freq, float seconds, float amp = 0.5f, string name = "sine")
    {
        int n = (int)(seconds * AudioSettings.outputSampleRate);
        var data = new float[n];
        // At the default amplitude of 0.5 the RMS is about 0.354, a handy reference before gain or
        // panning.
        for (int i = 0; i < n; i++) data[i] = amp * MathF.Sin(2f * MathF.PI * freq * i / AudioSettings.outputSampleRate);
        return AudioClip.Create(name, data, 1, AudioSettings.outputSampleRate);
    }

    public static AudioSource Source(AudioClip clip, Vector3 at, bool loop = true, float blend = 1f)
    {
        var go = new GameObject("source");
        go.transform.position = at;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.spatialBlend = blend;
        return s;
    }

    public static AudioListener Listener(Vector3 at, float yawDegrees = 0f)
    {
        var go = new GameObject("listener");
        go.transform.position = at;
        // Positive yaw turns +z toward +x, so 90 degrees faces the listener along +x.
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        return go.AddComponent<AudioListener>();
    }
}
