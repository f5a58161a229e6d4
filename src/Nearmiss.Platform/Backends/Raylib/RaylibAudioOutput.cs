using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Raylib_cs;

namespace Nearmiss.Platform.Backends.Raylib;

/// <summary>
/// Feeds the mixer to the sound card. The game thread writes each frame's block into a ring; the
/// device's own thread pulls from it through a callback, so a slow frame never stalls the device.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioSink, IDisposable
{
    private static RaylibAudioOutput? _active;

    private readonly AudioRingBuffer _ring = new();
    private AudioStream _stream;

    private RaylibAudioOutput() { }

    /// <summary>Times the device found the queue empty.</summary>
    public long Underruns => _ring.Underruns;
    /// <summary>Frames thrown away because the game ran ahead of the device.</summary>
    public long DroppedFrames => _ring.DroppedFrames;

    /// <summary>
    /// Opens the default audio device and routes the mixer to it. Returns null (after a log line)
    /// when sound is muted or no device is available; the game then runs silent.
    /// </summary>
    public static IDisposable? TryStart()
    {
        if (Application.Muted)
        {
            Log.Info("Sound muted: no audio device opened");
            return null;
        }
        if (_active != null) return _active;
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No audio device available; playing without sound");
                return null;
            }
            var output = new RaylibAudioOutput();
            output._stream = Raylib_cs.Raylib.LoadAudioStream(AudioSettings.outputSampleRate, 32, 2);
            _active = output;
            Raylib_cs.Raylib.SetAudioStreamCallback(output._stream, &Fill);
            Raylib_cs.Raylib.PlayAudioStream(output._stream);
            AudioMixer.Output = output;
            Log.Info($"Audio device open: {AudioSettings.outputSampleRate} Hz stereo");
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio library unavailable ({e.Message}); playing without sound");
            return null;
        }
    }

    /// <summary>Game thread: queues one frame's mix.</summary>
    public void Write(ReadOnlySpan<float> stereoFrames) => _ring.Write(stereoFrames);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frameCount)
    {
        var output = _active;
        var dst = new Span<float>(buffer, (int)frameCount * 2);
        if (output == null) { dst.Clear(); return; }
        output._ring.Read(dst);
    }

    public void Dispose()
    {
        if (_active != this) return;
        if (AudioMixer.Output == this) AudioMixer.Output = null;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
        _active = null;
        if (Underruns > 0 || DroppedFrames > 0) Log.Info($"Audio: {Underruns} underruns, {DroppedFrames} frames dropped");
    }
}
