using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Audio;

/// <summary>
/// The ears of the scene: positioned sounds are heard from the most recently enabled listener.
/// The static volume and pause act on every source that does not ignore them.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1f;

    static AudioListener() => Engine.ResetHooks += () => { _volume = 1f; pause = false; };

    /// <summary>Master volume, 0..1.</summary>
    public static float volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) { Log.Warning("AudioListener.volume NaN ignored"); return; }
            _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Freezes and silences every source except those that ignore the listener's pause.</summary>
    public static bool pause { get; set; }

    protected internal override void OnEnable() => Engine.GetOrAddSystem<AudioMixer>().AddListener(this);

    protected internal override void OnDisable() => AudioMixer.Current?.RemoveListener(this);
}
