using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Garage;

/// <summary>
/// The window and sound settings of a desktop player, kept across launches: full screen (also
/// switched by F11 or Alt+Enter in any scene) and the master, music and effects volumes. One
/// instance lives across scene loads; it applies the stored choices when it first wakes.
/// </summary>
public class DesktopOptions : Behaviour
{
    public const string FullScreenKey = "FullScreen";
    public const string MasterVolumeKey = "MasterVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";

    public enum Volume { Master = 0, Music = 1, Effects = 2 }

    private static DesktopOptions _instance;

    /// <summary>Fires when full screen or a volume changes, so option buttons can show it.</summary>
    public static event Action Changed;

    static DesktopOptions() => Engine.ResetHooks += () => { _instance = null; Changed = null; };

    /// <summary>Makes sure the one instance exists; every scene calls this as it is built.</summary>
    public static void Spawn()
    {
        if (EngineObject.Alive(_instance)) return;
        new GameObject("Desktop Options").AddComponent<DesktopOptions>();
    }

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(ref _instance, this, immediate: true)) return;
        // A full screen asked for on the command line stands for this launch.
        if (Prefs.GetInt(FullScreenKey) == 1) Screen.fullScreen = true;
        AudioVolumes.master = StoredVolume(Volume.Master);
        AudioVolumes.music = StoredVolume(Volume.Music);
        AudioVolumes.effects = StoredVolume(Volume.Effects);
    }

    protected override void OnDestroy() => PersistentSingleton.Release(ref _instance, this);

    protected override void Update()
    {
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        if (Input.GetKeyDown(KeyCode.F11) || (alt && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))))
            SetFullScreen(!Screen.fullScreen);
    }

    public static void SetFullScreen(bool on)
    {
        Screen.fullScreen = on;
        Prefs.SetInt(FullScreenKey, on ? 1 : 0);
        Changed?.Invoke();
    }

    public static float GetVolume(Volume which) => which switch
    {
        Volume.Music => AudioVolumes.music,
        Volume.Effects => AudioVolumes.effects,
        _ => AudioVolumes.master,
    };

    /// <summary>Heard at once and stored.</summary>
    public static void SetVolume(Volume which, float value)
    {
        switch (which)
        {
            case Volume.Music: AudioVolumes.music = value; break;
            case Volume.Effects: AudioVolumes.effects = value; break;
            default: AudioVolumes.master = value; break;
        }
        Prefs.SetFloat(KeyOf(which), GetVolume(which));
        Changed?.Invoke();
    }

    private static string KeyOf(Volume which) => which switch
    {
        Volume.Music => MusicVolumeKey,
        Volume.Effects => EffectsVolumeKey,
        _ => MasterVolumeKey,
    };

    private static float StoredVolume(Volume which)
    {
        string key = KeyOf(which);
        if (!Prefs.HasKey(key)) return 1f;
        float v = Prefs.GetFloat(key, -1f);
        if (v is >= 0f and <= 1f) return v;
        Log.Warning($"Stored {key} is not a volume between 0 and 1; using full volume");
        return 1f;
    }
}
