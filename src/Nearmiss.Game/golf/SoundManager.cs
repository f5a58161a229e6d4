/*
 * Keeps one sound object alive across scenes and routes every request through it. Awake settles
 * which instance survives, and Start then applies the saved switches to the channels. Effects run
 * as coroutines that hold one of a sound's slots for part of the clip, while music is a small
 * state machine in musicState that Pause, Resume and Stop move along. The switches live in Prefs
 * and act by muting the sources, so playback calls need not consult them. Listeners hear of a
 * switch only when its stored value really changes.
 */
using System.Collections;
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Pirn;

/// <summary>
/// The process-wide sound service: one music channel, one effect channel and an optional special
/// effect channel, the player's sound and music switches, and short sounds with a per-sound limit
/// on simultaneous plays whose volume is shared out between them.
/// </summary>
public class SoundManager : Behaviour
{
    [Serializable]
    public class Sound
    {
        public AudioClip clip;
        /// <summary>Plays of this sound currently counted as running.</summary>
        [NonSerialized] public int simultaneousPlayCount;
    }

    public enum PlayingState { Playing = 0, Paused = 1, Stopped = 2 }

    public const string MUSIC_PREF_KEY = "MusicPreference";
    public const string SOUND_PREF_KEY = "SoundPreference";
    public const string MUTE_PREF_KEY = "MutePreference";
    public const int MUSIC_ON = 1, MUSIC_OFF = 0, SOUND_ON = 1, SOUND_OFF = 0, MUTED = 1, UN_MUTED = 0;

    public static SoundManager Instance { get; private set; }
    public static event Action<bool> MusicStatusChanged;
    public static event Action<bool> SoundStatusChanged;

    static SoundManager() => Engine.ResetHooks += () =>
    {
        Instance = null;
        MusicStatusChanged = null;
        SoundStatusChanged = null;
    };

    public int maxSimultaneousSounds = 7;
    public Sound background;
    public Sound button;
    public Sound coin;
    public Sound gameOver;
    public Sound tick;
    public Sound rewarded;
    public Sound unlock;
    public Sound hit;
    public Sound win;
    public AudioSource bgmSource;
    public AudioSource sfxSource;
    public AudioSource specialSfxSource;
    [NonSerialized] public PlayingState musicState = PlayingState.Stopped;

    protected override void Awake()
    {
        // The first service wins; a later one removes itself before doing anything else.
        if (Instance && Instance != this)
        {
            // Immediate destruction keeps the duplicate from reaching Start. Its OnDestroy leaves
            // Instance alone, because that points at the survivor.
            DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        // Writes back the value just read, so the sources get their mute flags and no change event
        // is raised.
        SetMusicOn(!IsMusicOff());
        SetSoundOn(!IsSoundOff());
    }

    public void PlaySound(Sound sound, bool isSpecialSound = false, bool autoScaleVolume = true, float maxVolumeScale = 1f)
        => StartCoroutine(CRPlaySound(sound, isSpecialSound, autoScaleVolume, maxVolumeScale));

    public IEnumerator CRPlaySound(Sound sound, bool isSpecialSound, bool autoScaleVolume, float maxVolumeScale)
    {
        if (sound?.clip == null) yield break;
        // At the limit the request is dropped, not delayed.
        if (sound.simultaneousPlayCount >= maxSimultaneousSounds) yield break;
        sound.simultaneousPlayCount++;
        float volume = maxVolumeScale;
        // The count already includes this play, so overlapping plays start at full, half, then a
        // third of the volume. Those already sounding keep the volume they started with.
        if (autoScaleVolume && sound.simultaneousPlayCount > 0) volume /= sound.simultaneousPlayCount;
        var channel = isSpecialSound && specialSfxSource ? specialSfxSource : sfxSource;
        // A muted channel plays silently; the play still counts.
        if (channel) channel.PlayOneShot(sound.clip, volume);
        // The slot is freed after 70 percent of the clip, so a one-second sound can be counted out
        // while its tail is still heard. The real overlap may thus exceed the limit.
        yield return new WaitForSeconds(sound.clip.length * 0.7f);
        sound.simultaneousPlayCount--;
    }

    public void PlayMusic(Sound music, bool loop = true)
    {
        // Without a clip or a source, nothing changes and musicState keeps its old value.
        if (music?.clip == null || !bgmSource) return;
        bgmSource.clip = music.clip;
        bgmSource.group = AudioGroup.Music;
        bgmSource.loop = loop;
        bgmSource.Play();
        musicState = PlayingState.Playing;
    }

    public void PauseMusic()
    {
        // Only playing music can be paused. If stopped music became Paused here, ResumeMusic would
        // later bring it back.
        if (musicState != PlayingState.Playing) return;
        if (bgmSource) bgmSource.Pause();
        musicState = PlayingState.Paused;
    }

    public void ResumeMusic()
    {
        if (musicState != PlayingState.Paused) return;
        if (bgmSource) bgmSource.UnPause();
        musicState = PlayingState.Playing;
    }

    public void StopMusic()
    {
        if (bgmSource) bgmSource.Stop();
        musicState = PlayingState.Stopped;
    }

    public bool IsMusicOff() => Prefs.GetInt(MUSIC_PREF_KEY, MUSIC_ON) == MUSIC_OFF;

    public bool IsSoundOff() => Prefs.GetInt(SOUND_PREF_KEY, SOUND_ON) == SOUND_OFF;

    public void SetMusicOn(bool isOn)
    {
        int last = Prefs.GetInt(MUSIC_PREF_KEY, MUSIC_ON);
        int now = isOn ? MUSIC_ON : MUSIC_OFF;
        Prefs.SetInt(MUSIC_PREF_KEY, now);
        if (bgmSource) bgmSource.mute = !isOn;
        // The preference and the mute are already in place when listeners run, so they may query
        // IsMusicOff and get the new answer.
        if (last != now) MusicStatusChanged?.Invoke(isOn);
    }

    public void SetSoundOn(bool isOn)
    {
        int last = Prefs.GetInt(SOUND_PREF_KEY, SOUND_ON);
        int now = isOn ? SOUND_ON : SOUND_OFF;
        Prefs.SetInt(SOUND_PREF_KEY, now);
        if (sfxSource) sfxSource.mute = !isOn;
        if (specialSfxSource) specialSfxSource.mute = !isOn;
        if (last != now) SoundStatusChanged?.Invoke(isOn);
    }

    /// <summary>Music stopped at a game over stays stopped when switched back on; the next game restarts it.</summary>
    public void ToggleMusic()
    {
        if (!IsMusicOff())
        {
            // Muting and pausing are both needed: the mute silences music that starts later, and
            // the pause keeps the current track's place.
            SetMusicOn(false);
            PauseMusic();
        }
        else
        {
            SetMusicOn(true);
            ResumeMusic();
        }
    }

    /// <summary>
    /// Off means the new value is on, so passing the off state straight through flips the switch.
    /// </summary>
    public void ToggleSound() => SetSoundOn(IsSoundOff());
}
