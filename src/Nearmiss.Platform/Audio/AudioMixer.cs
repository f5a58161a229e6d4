using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Audio;

/// <summary>
/// The software mixer: after LateUpdate it advances every playing source by the frame's real time
/// and, when an output is attached, mixes them into one stereo block. Without an output, play
/// state, clip time and clip ends advance exactly the same, only nothing is rendered.
/// </summary>
public sealed class AudioMixer : EngineSystem
{
    public const int SampleRate = AudioSettings.outputSampleRate;
    /// <summary>Longest block rendered in one frame; a longer hitch advances silently up to the last part.</summary>
    public const int MaxBlockFrames = 8192;
    /// <summary>Sources mixed at once; beyond this the least important and quietest are advanced silently.</summary>
    public const int MaxRealVoices = 64;

    private const float SpeedOfSound = 343f;
    /// <summary>Faster than this between two frames is a teleport (a pooled object re-placed), not motion.</summary>
    private const float TeleportSpeed = 400f;

    /// <summary>Where the mix goes (the audio device, or a capture in tests); null renders nothing.</summary>
    public static IAudioSink? Output { get; set; }

    internal static AudioMixer? Current { get; private set; }

    private readonly List<AudioSource> _sources = new(256);
    private readonly List<AudioListener> _listeners = new(4);
    private readonly List<AudioFilter> _filterScratch = new(4);
    private readonly float[] _mix = new float[MaxBlockFrames * 2];
    private readonly float[] _voice = new float[MaxBlockFrames * 2];
    private float[] _priorityKeys = new float[64];
    private int[] _priorityItems = new int[64];
    private double _carry;
    private long _frame;
    private AudioListener? _trackedListener;
    private Vector3 _listenerLast, _listenerVelocity;
    private int _skip, _render;
    private int _voiceChannels; // 1 while a source plays only mono clips, else 2

    public AudioMixer() => Current = this;

    public override int Order => 100;

    /// <summary>Sample frames advanced since the mixer started.</summary>
    public long FramesAdvanced { get; private set; }

    /// <summary>Sources currently registered (active and enabled).</summary>
    public int SourceCount => _sources.Count;

    public override void LateFrame() => Advance(Time.unscaledDeltaTime);

    public override void Shutdown()
    {
        _sources.Clear();
        _listeners.Clear();
        if (Current == this) Current = null;
    }

    // ---- registration -----------------------------------------------------------------------

    internal void Register(AudioSource s)
    {
        if (s.mixerSlot >= 0) return;
        s.mixerSlot = _sources.Count;
        _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        int slot = s.mixerSlot;
        if (slot < 0 || slot >= _sources.Count || _sources[slot] != s) return;
        int last = _sources.Count - 1;
        _sources[slot] = _sources[last];
        _sources[slot].mixerSlot = slot;
        _sources.RemoveAt(last);
        s.mixerSlot = -1;
    }

    internal void AddListener(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>Advances (and, with an output, mixes) <paramref name="seconds"/> of sound.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0f)) return;
        _carry += seconds * (double)SampleRate;
        int frames = (int)_carry;
        _carry -= frames;
        if (frames <= 0) return;
        _frame++;
        FramesAdvanced += frames;

        var sink = Output;
        _render = sink == null ? 0 : Math.Min(frames, MaxBlockFrames);
        _skip = frames - _render;

        var listener = _listeners.Count > 0 ? _listeners[^1] : null;
        Vector3 lpos = Vector3.Zero;
        Quaternion lrot = Quaternion.Identity;
        if (listener != null)
        {
            lpos = listener.transform.position;
            lrot = listener.transform.rotation;
        }
        TrackListener(listener, lpos, seconds);
        var toListener = Quaternion.Conjugate(lrot);

        // Pass 1: gains, rates and which sources are worth rendering.
        int candidates = 0;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            s.virtualVoice = true;
            if (!s.HasVoices || Frozen(s)) { s.rendered = false; continue; }
            Prepare(s, lpos, toListener, seconds);
            if (_render > 0 && (s.gainL > 0f || s.gainR > 0f || s.rendered))
            {
                s.virtualVoice = false;
                EnsurePriorityCapacity(candidates + 1);
                _priorityKeys[candidates] = s.priority + (1f - Math.Min(1f, Math.Max(s.gainL, s.gainR))) * 0.999f;
                _priorityItems[candidates] = i;
                candidates++;
            }
        }
        if (candidates > MaxRealVoices)
        {
            Array.Sort(_priorityKeys, _priorityItems, 0, candidates);
            for (int c = MaxRealVoices; c < candidates; c++) _sources[_priorityItems[c]].virtualVoice = true;
        }

        // Pass 2: run the voices.
        if (_render > 0) Array.Clear(_mix, 0, _render * 2);
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.HasVoices || Frozen(s)) continue;
            RunSource(s);
            if (!s.HasVoices && s.destroyWhenFinished) EngineObject.Destroy(s.gameObject);
        }

        if (sink != null)
        {
            SoftClip(_mix.AsSpan(0, _render * 2));
            sink.Write(_mix.AsSpan(0, _render * 2));
        }
    }

    private static bool Frozen(AudioSource s) => s.paused || (AudioListener.pause && !s.ignoreListenerPause);

    private void TrackListener(AudioListener? listener, Vector3 pos, float seconds)
    {
        if (listener != _trackedListener)
        {
            _trackedListener = listener;
            _listenerVelocity = Vector3.Zero;
        }
        else _listenerVelocity = MotionVelocity(_listenerVelocity, pos - _listenerLast, seconds);
        _listenerLast = pos;
    }

    private static Vector3 MotionVelocity(Vector3 previous, Vector3 moved, float seconds)
    {
        var raw = moved / seconds;
        if (raw.LengthSquared() > TeleportSpeed * TeleportSpeed) return Vector3.Zero;
        // Halfway toward the new reading keeps frame-time jitter out of the Doppler pitch.
        return (previous + raw) * 0.5f;
    }

    private void Prepare(AudioSource s, Vector3 lpos, Quaternion toListener, float seconds)
    {
        float gain = s.volume * AudioVolumes.Gain(s.group);
        if (!s.ignoreListenerVolume) gain *= AudioListener.volume;
        if (s.mute) gain = 0f;
        float pan = s.panStereo;
        float doppler = 1f;
        float blend = s.spatialBlend;
        if (blend > 0f)
        {
            var spos = s.transform.position;
            if (s.trackedFrame == _frame - 1) s.velocity = MotionVelocity(s.velocity, spos - s.lastPosition, seconds);
            else s.velocity = Vector3.Zero;
            s.trackedFrame = _frame;
            s.lastPosition = spos;

            var offset = spos - lpos;
            float dist = offset.Length();
            float att = Attenuation(s.rolloffMode, s.minDistance, s.maxDistance, dist);
            gain *= 1f + (att - 1f) * blend;
            float side = 0f;
            if (dist > 1e-4f) side = Vector3.Transform(offset, toListener).X / dist;
            pan += (side - pan) * blend;
            if (s.dopplerLevel > 0f && dist > 1e-4f)
            {
                var dir = -offset / dist; // source toward listener
                float level = s.dopplerLevel * blend;
                float vs = Math.Clamp(Vector3.Dot(s.velocity, dir) * level, -SpeedOfSound * 0.5f, SpeedOfSound * 0.5f);
                float vl = Math.Clamp(Vector3.Dot(_listenerVelocity, dir) * level, -SpeedOfSound * 0.5f, SpeedOfSound * 0.5f);
                doppler = (SpeedOfSound - vl) / (SpeedOfSound - vs);
            }
        }
        // Balance: the centre keeps both channels at full level.
        s.gainL = gain * (pan > 0f ? 1f - pan : 1f);
        s.gainR = gain * (pan < 0f ? 1f + pan : 1f);
        s.rate = s.pitch * doppler;
    }

    /// <summary>Volume factor of a positioned sound at <paramref name="distance"/>.</summary>
    internal static float Attenuation(AudioRolloffMode mode, float min, float max, float distance)
    {
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        if (mode == AudioRolloffMode.Linear) return 1f - (distance - min) / (max - min);
        if (min <= 0f) return 0f;
        // Inverse distance, shifted and stretched so it lands on silence at the maximum distance.
        float floor = min / max;
        return (min / distance - floor) / (1f - floor);
    }

    private void RunSource(AudioSource s)
    {
        bool render = !s.virtualVoice && _render > 0;
        _voiceChannels = 1;
        if (s.mainPlaying && s.clip != null && s.clip.channels == 2) _voiceChannels = 2;
        for (int k = 0; k < s.shotCount; k++) if (s.shots[k].clip is { channels: 2 }) _voiceChannels = 2;
        if (render) Array.Clear(_voice, 0, _render * _voiceChannels);

        if (s.mainPlaying)
        {
            var clip = s.clip;
            int start = 0;
            if (s.delayFrames > 0)
            {
                int total = _skip + _render;
                double d = Math.Min(s.delayFrames, total);
                s.delayFrames -= d;
                start = (int)Math.Ceiling(d);
                if (s.delayFrames < 1e-9) s.delayFrames = 0;
            }
            if (clip == null) s.StopMain();
            else if (start < _skip + _render)
            {
                double pos = s.position;
                bool ended = RunVoice(clip, ref pos, s.rate * clip.frequency / SampleRate, s.loop, start, 1f, render);
                if (ended) s.StopMain();
                else s.position = pos;
            }
        }
        for (int k = s.shotCount - 1; k >= 0; k--)
        {
            ref var shot = ref s.shots[k];
            var clip = shot.clip;
            if (clip == null || RunVoice(clip, ref shot.position, s.rate * clip.frequency / SampleRate, false, 0, shot.volumeScale, render))
                s.RemoveShot(k);
        }

        bool fresh = s.freshStart;
        s.freshStart = false;
        if (!render) { s.rendered = false; return; }
        ApplyFilters(s, _voice.AsSpan(0, _render * _voiceChannels), _voiceChannels);
        float gl = s.gainL, gr = s.gainR;
        // Ramp over the block so volume changes never click; a sound that was silent fades in
        // from nothing, unless it has just started and its clip brings its own attack.
        float pl = s.prevGainL, pr = s.prevGainR;
        if (!s.rendered) pl = pr = 0f;
        if (fresh) { pl = gl; pr = gr; }
        float inv = 1f / _render;
        float dl = (gl - pl) * inv, dr = (gr - pr) * inv;
        var mix = _mix;
        var voice = _voice;
        if (_voiceChannels == 1)
        {
            for (int i = 0, j = 0; i < _render; i++, j += 2)
            {
                float v = voice[i];
                mix[j] += v * (pl + dl * i);
                mix[j + 1] += v * (pr + dr * i);
            }
        }
        else
        {
            for (int i = 0, j = 0; i < _render; i++, j += 2)
            {
                mix[j] += voice[j] * (pl + dl * i);
                mix[j + 1] += voice[j + 1] * (pr + dr * i);
            }
        }
        s.prevGainL = gl;
        s.prevGainR = gr;
        // Once faded to nothing the source is skipped until it is heard again.
        s.rendered = gl > 0f || gr > 0f;
    }

    private void ApplyFilters(AudioSource s, Span<float> block, int channels)
    {
        s.gameObject.GetComponents(_filterScratch);
        for (int i = 0; i < _filterScratch.Count; i++)
        {
            var f = _filterScratch[i];
            if (f.enabled && f.enabledCalled) f.Process(block, channels);
        }
        _filterScratch.Clear();
    }

    /// <summary>
    /// Runs one voice from block frame <paramref name="start"/> to the block's end: the part before
    /// the rendered window only advances. Returns true when a non-looping clip reached its end.
    /// </summary>
    private bool RunVoice(AudioClip clip, ref double pos, double step, bool loop, int start, float scale, bool render)
    {
        if (step <= 0) return false; // pitch 0 holds the voice where it is, silent
        int total = _skip + _render;
        if (start < _skip)
        {
            if (Advance(clip, ref pos, step, loop, _skip - start, 0, scale, false)) return true;
            start = _skip;
        }
        if (start >= total) return false;
        return Advance(clip, ref pos, step, loop, total - start, (start - _skip) * _voiceChannels, scale, render);
    }

    private bool Advance(AudioClip clip, ref double pos, double step, bool loop, int frames, int dstOffset, float scale, bool render)
    {
        int len = clip.samples;
        int done = 0;
        while (done < frames)
        {
            if (pos >= len)
            {
                if (!loop) return true;
                pos %= len;
            }
            // The same arithmetic whether rendering or not, so both reach the clip's end on the same frame.
            double toEnd = (len - pos) / step;
            int k = frames - done;
            if (toEnd < k) k = Math.Max(1, (int)Math.Ceiling(toEnd));
            if (render) Resample(clip, pos, step, k, loop, dstOffset + done * _voiceChannels, scale);
            pos += step * k;
            done += k;
        }
        if (pos >= len)
        {
            if (!loop) return true;
            pos %= len;
        }
        return false;
    }

    private void Resample(AudioClip clip, double pos, double step, int frames, bool loop, int dst, float scale)
    {
        var d = clip.data;
        var voice = _voice;
        int last = clip.samples - 1;
        int wrap = loop ? 0 : last;
        double p = pos;
        if (clip.channels == 1)
        {
            bool stereoOut = _voiceChannels == 2;
            for (int i = 0; i < frames; i++, p += step)
            {
                int i0 = (int)p;
                if (i0 > last) i0 = last;
                int i1 = i0 < last ? i0 + 1 : wrap;
                float a = d[i0];
                float v = (a + (d[i1] - a) * (float)(p - i0)) * scale;
                if (stereoOut)
                {
                    voice[dst] += v;
                    voice[dst + 1] += v;
                    dst += 2;
                }
                else voice[dst++] += v;
            }
        }
        else
        {
            for (int i = 0; i < frames; i++, p += step, dst += 2)
            {
                int i0 = (int)p;
                if (i0 > last) i0 = last;
                int i1 = i0 < last ? i0 + 1 : wrap;
                float f = (float)(p - i0);
                int a = i0 * 2, b = i1 * 2;
                voice[dst] += (d[a] + (d[b] - d[a]) * f) * scale;
                voice[dst + 1] += (d[a + 1] + (d[b + 1] - d[a + 1]) * f) * scale;
            }
        }
    }

    /// <summary>Leaves quiet material alone and bends peaks smoothly under full scale instead of clipping.</summary>
    private static void SoftClip(Span<float> mix)
    {
        const float knee = 0.8f, room = 1f - knee;
        for (int i = 0; i < mix.Length; i++)
        {
            float x = mix[i];
            float a = MathF.Abs(x);
            if (a <= knee) continue;
            float y = knee + room * MathF.Tanh((a - knee) / room);
            mix[i] = x < 0f ? -y : y;
        }
    }

    private void EnsurePriorityCapacity(int n)
    {
        if (n <= _priorityKeys.Length) return;
        Array.Resize(ref _priorityKeys, _priorityKeys.Length * 2);
        Array.Resize(ref _priorityItems, _priorityItems.Length * 2);
    }
}
