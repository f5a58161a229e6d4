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
    private const int RingFrames = 16384;          // power of two, ~370 ms
    private const int PrimeFrames = 2048;          // cushion gathered before (re)starting, ~46 ms
    private const int MaxQueuedFrames = 6144;      // beyond this, new frames are dropped to bound latency

    private static RaylibAudioOutput _active;

    private readonly float[] _ring = new float[RingFrames * 2];
    private long _written, _read;   // frame counters; written by the game thread, read by the device thread
    private bool _primed;           // device thread only
    private AudioStream _stream;
    private long _underruns, _dropped;

    private RaylibAudioOutput() { }

    /// <summary>Times the device found the ring empty.</summary>
    public long Underruns => Interlocked.Read(ref _underruns);
    /// <summary>Frames thrown away because the game ran ahead of the device.</summary>
    public long DroppedFrames => _dropped;

    /// <summary>
    /// Opens the default audio device and routes the mixer to it. Returns null (after a log line)
    /// when sound is muted or no device is available; the game then runs silent.
    /// </summary>
    public static IDisposable TryStart()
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
    public void Write(ReadOnlySpan<float> stereoFrames)
    {
        int frames = stereoFrames.Length / 2;
        long written = _written;
        long queued = written - Volatile.Read(ref _read);
        int room = (int)Math.Max(0, MaxQueuedFrames - queued);
        if (frames > room)
        {
            _dropped += frames - room;
            frames = room;
        }
        for (int i = 0; i < frames; i++)
        {
            int at = (int)((written + i) & (RingFrames - 1)) * 2;
            _ring[at] = stereoFrames[2 * i];
            _ring[at + 1] = stereoFrames[2 * i + 1];
        }
        Volatile.Write(ref _written, written + frames);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frameCount)
    {
        var output = _active;
        var dst = new Span<float>(buffer, (int)frameCount * 2);
        if (output == null) { dst.Clear(); return; }
        output.Pull(dst);
    }

    /// <summary>Device thread: copies queued frames out, silence when the game has fallen behind.</summary>
    private void Pull(Span<float> dst)
    {
        int want = dst.Length / 2;
        long read = _read;
        long available = Volatile.Read(ref _written) - read;
        if (!_primed && available < PrimeFrames) { dst.Clear(); return; }
        _primed = true;
        int n = (int)Math.Min(want, available);
        for (int i = 0; i < n; i++)
        {
            int at = (int)((read + i) & (RingFrames - 1)) * 2;
            dst[2 * i] = _ring[at];
            dst[2 * i + 1] = _ring[at + 1];
        }
        if (n < want)
        {
            dst[(2 * n)..].Clear();
            _primed = false; // gather a cushion again before resuming
            Interlocked.Increment(ref _underruns);
        }
        Volatile.Write(ref _read, read + n);
    }

    public void Dispose()
    {
        if (_active != this) return;
        if (AudioMixer.Output == this) AudioMixer.Output = null;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
        _active = null;
        if (_underruns > 0 || _dropped > 0) Log.Info($"Audio: {_underruns} underruns, {_dropped} frames dropped");
    }
}
