/*
 * Checks that WavRecorder stands in as the mixer's output while recording, still feeds the
 * previous output, and gives it back when disposed. The file is then compared with what the
 * AudioWorld captured. A failed start must return null and change nothing.
 */
using System.Buffers.Binary;
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Tests;

public sealed class AudioRecorderTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own folder, which does not exist yet, so the recorder has to
    /// create it.
    /// </summary>
    private readonly string _path = Path.Combine(Path.GetTempPath(), "nearmiss-rec-" + Guid.NewGuid().ToString("N"), "mix.wav");

    public void Dispose()
    {
        var dir = Path.GetDirectoryName(_path);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void The_recording_holds_what_the_device_got_as_stereo_at_the_mixer_rate_and_hands_the_device_back()
    {
        using var world = new AudioWorld();
        var go = new GameObject("tone");
        var source = go.AddComponent<AudioSource>();
        source.clip = Synth.Tone(Waveform.Sine, 1f, 440f, 0.5f).ToClip("A");
        source.loop = true;
        source.panStereo = -1f;
        source.Play();

        var recorder = WavRecorder.Start(_path);
        Assert.Same(recorder, AudioMixer.Output);
        AudioWorld.Step(0.5f);
        recorder.Dispose();
        Assert.Same(world, AudioMixer.Output);

        var bytes = File.ReadAllBytes(_path);
        var h = bytes.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(h[22..]));
        Assert.Equal(AudioMixer.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(h[24..]));
        // The header takes 44 bytes, with channels at 22, sample rate at 24 and data size at 40.
        // Each captured value becomes two bytes, a stereo pair four.
        int data = BinaryPrimitives.ReadInt32LittleEndian(h[40..]);
        Assert.Equal(bytes.Length - 44, data);
        Assert.Equal(world.Captured.Count * 2, data);
        Assert.InRange(data / 4, AudioMixer.SampleRate / 2 - 800, AudioMixer.SampleRate / 2 + 800);
        // Sample for sample what the device was given, panned hard left.
        double left = 0, right = 0;
        for (int i = 0; i < world.Captured.Count; i++)
        {
            short s = BinaryPrimitives.ReadInt16LittleEndian(h[(44 + i * 2)..]);
            // Allows 1.5 steps of 16-bit rounding.
            Assert.InRange(s / 32767f - world.Captured[i], -1.5f / 32767f, 1.5f / 32767f);
            if (i % 2 == 0) left += s * (double)s; else right += s * (double)s;
        }
        // Compares energies; the added 1 still demands real sound on the left when the right is
        // wholly silent.
        Assert.True(left > 100 * (right + 1));
    }

    [Fact]
    public void A_recording_that_cannot_be_made_is_reported_and_leaves_the_output_alone()
    {
        using var world = new AudioWorld();
        var lines = new List<string>();
        Log.MessageLogged += (_, t) => lines.Add(t);
        // A folder already sitting at the file's path makes opening it for writing fail.
        Directory.CreateDirectory(_path);
        Assert.Null(WavRecorder.Start(_path));
        Assert.Same(world, AudioMixer.Output);
        Assert.Contains(lines, l => l.Contains("Cannot record sound"));
    }
}
