using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Audio;

/// <summary>
/// Plays a clip, flat (2D) or positioned (3D) relative to the listener. Play state runs on real
/// time, so a game time scale never slows sound; only the listener's pause freezes it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private bool _loop;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private float _spatialBlend;
    [SerializeField] private float _panStereo;
    [SerializeField] private float _minDistance = 1f;
    [SerializeField] private float _maxDistance = 500f;
    [SerializeField] private AudioRolloffMode _rolloffMode = AudioRolloffMode.Logarithmic;
    [SerializeField] private float _dopplerLevel = 1f;
    [SerializeField] private bool _ignoreListenerPause;
    [SerializeField] private bool _ignoreListenerVolume;
    [SerializeField] private bool _mute;
    [SerializeField] private int _priority = 128;
    [SerializeField] private AudioGroup _group = AudioGroup.Effects;

    // Play state: the main clip plus any one-shots laid over it.
    [NonSerialized] internal bool mainPlaying;
    [NonSerialized] internal bool paused;
    [NonSerialized] internal double position;
    [NonSerialized] internal double delayFrames;
    [NonSerialized] internal OneShot[] shots = Array.Empty<OneShot>();
    [NonSerialized] internal int shotCount;
    [NonSerialized] internal bool destroyWhenFinished;

    // Mixer bookkeeping.
    [NonSerialized] internal int mixerSlot = -1;
    [NonSerialized] internal Vector3 lastPosition;
    [NonSerialized] internal Vector3 velocity;
    [NonSerialized] internal long trackedFrame = -2;
    [NonSerialized] internal float gainL, gainR, prevGainL, prevGainR, rate;
    [NonSerialized] internal bool rendered, virtualVoice, freshStart;

    internal struct OneShot
    {
        public AudioClip? clip;
        public double position;
        public float volumeScale;
    }

    private const int MaxOneShots = 16;

    // ---- settings ---------------------------------------------------------------------------

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the current play.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            StopMain();
        }
    }

    /// <summary>0..1.</summary>
    public float volume { get => _volume; set => _volume = Sanitise(value, 0f, 1f, 1f, nameof(volume)); }
    /// <summary>Playback rate: 2 plays an octave up in half the time. 0..3.</summary>
    public float pitch { get => _pitch; set => _pitch = Sanitise(value, 0f, 3f, 1f, nameof(pitch)); }
    public bool loop { get => _loop; set => _loop = value; }
    /// <summary>Start playing each time the source becomes active and enabled.</summary>
    public bool playOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    /// <summary>0 flat (2D), 1 fully positioned (3D).</summary>
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Sanitise(value, 0f, 1f, 0f, nameof(spatialBlend)); }
    /// <summary>Left (-1) to right (1) placement of the flat part of the sound.</summary>
    public float panStereo { get => _panStereo; set => _panStereo = Sanitise(value, -1f, 1f, 0f, nameof(panStereo)); }
    /// <summary>Within this distance a positioned sound plays at full volume.</summary>
    public float minDistance { get => _minDistance; set => _minDistance = Sanitise(value, 0f, float.MaxValue, 1f, nameof(minDistance)); }
    /// <summary>At and beyond this distance a positioned sound is silent.</summary>
    public float maxDistance { get => _maxDistance; set => _maxDistance = Sanitise(value, 0f, float.MaxValue, 500f, nameof(maxDistance)); }
    public AudioRolloffMode rolloffMode { get => _rolloffMode; set => _rolloffMode = value; }
    /// <summary>How strongly relative motion bends the pitch: 0 none, 1 natural, up to 5.</summary>
    public float dopplerLevel { get => _dopplerLevel; set => _dopplerLevel = Sanitise(value, 0f, 5f, 1f, nameof(dopplerLevel)); }
    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> is set.</summary>
    public bool ignoreListenerPause { get => _ignoreListenerPause; set => _ignoreListenerPause = value; }
    /// <summary>Not scaled by <see cref="AudioListener.volume"/>.</summary>
    public bool ignoreListenerVolume { get => _ignoreListenerVolume; set => _ignoreListenerVolume = value; }
    /// <summary>Silent, but keeps playing on.</summary>
    public bool mute { get => _mute; set => _mute = value; }
    /// <summary>Which of the player's volumes applies: music or effects.</summary>
    public AudioGroup group { get => _group; set => _group = value; }
    /// <summary>0 most important .. 256 least; when too many sounds play at once the least important go silent first.</summary>
    public int priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    // ---- state ------------------------------------------------------------------------------

    /// <summary>True while the clip or a one-shot is playing (or waiting for a delayed start), not after Pause.</summary>
    public bool isPlaying => (mainPlaying || shotCount > 0) && !paused;

    /// <summary>Play position of the clip in seconds.</summary>
    public float time
    {
        get => _clip != null ? (float)(position / _clip.frequency) : 0f;
        set
        {
            if (_clip == null) return;
            if (float.IsNaN(value)) { Log.Warning($"AudioSource time NaN ignored on '{name}'"); return; }
            timeSamples = (int)Math.Floor(value * (double)_clip.frequency);
        }
    }

    /// <summary>Play position of the clip in sample frames.</summary>
    public int timeSamples
    {
        get => (int)position;
        set
        {
            if (_clip == null) return;
            position = Math.Clamp(value, 0, _clip.samples - 1);
        }
    }

    // ---- control ----------------------------------------------------------------------------

    /// <summary>Plays the clip from the start (from <see cref="time"/> when it was set while stopped).</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Plays the clip after <paramref name="delay"/> seconds of real time.</summary>
    public void PlayDelayed(float delay)
    {
        if (!CanPlay()) return;
        if (_clip == null) return;
        if (mainPlaying || paused) position = 0;
        mainPlaying = true;
        paused = false;
        freshStart = true;
        delayFrames = float.IsNaN(delay) || delay <= 0f ? 0 : delay * (double)AudioSettings.outputSampleRate;
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source is playing, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) { Log.Warning($"PlayOneShot on '{name}' was given no clip"); return; }
        if (!CanPlay()) return;
        if (shots.Length == 0) shots = new OneShot[4];
        if (shotCount == shots.Length)
        {
            if (shots.Length < MaxOneShots) Array.Resize(ref shots, shots.Length * 2);
            else RemoveShot(0); // the oldest gives way
        }
        shots[shotCount++] = new OneShot { clip = oneShot, volumeScale = float.IsNaN(volumeScale) ? 1f : Math.Max(0f, volumeScale) };
        paused = false;
        freshStart = true;
    }

    public void Stop()
    {
        StopMain();
        for (int i = 0; i < shotCount; i++) shots[i] = default;
        shotCount = 0;
        paused = false;
    }

    public void Pause()
    {
        if (mainPlaying || shotCount > 0) paused = true;
    }

    public void UnPause() => paused = false;

    /// <summary>Plays a clip once at a point in the world on a temporary object that is removed when it ends.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) { Log.Warning("PlayClipAtPoint was given no clip"); return null; }
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.destroyWhenFinished = true;
        source.Play();
        return source;
    }

    // ---- lifecycle --------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        Engine.GetOrAddSystem<AudioMixer>().Register(this);
        if (_playOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioMixer.Current?.Unregister(this);
    }

    // ---- internals --------------------------------------------------------------------------

    internal bool HasVoices => mainPlaying || shotCount > 0;

    internal void StopMain()
    {
        mainPlaying = false;
        position = 0;
        delayFrames = 0;
    }

    internal void RemoveShot(int index)
    {
        shots[index] = shots[shotCount - 1];
        shots[--shotCount] = default;
    }

    private bool CanPlay()
    {
        var go = gameObject;
        if (go == null || destroyed) return false;
        // Objects still being built wake later; their play request stands.
        if (go.deferredActivation || isActiveAndEnabled) return true;
        Log.Warning($"Can not play a disabled audio source ('{go.name}')");
        return false;
    }

    private float Sanitise(float value, float min, float max, float fallback, string what)
    {
        if (float.IsNaN(value))
        {
            Log.Warning($"AudioSource {what} NaN on '{name}'; using {fallback}");
            return fallback;
        }
        return Math.Clamp(value, min, max);
    }
}
