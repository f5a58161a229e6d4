/*
 * Turns sound names into finished audio clips, each made from a synthesis recipe the first time it
 * is asked for. Get looks in Cache, then in Recipes, runs the recipe to obtain a mono float
 * buffer, has ToClip wrap that buffer and stores the clip. GetAll applies Get to a sequence of
 * names. The name constants tie it together, since each serves as the key in both tables and as
 * the name given to the clip. Nothing has to be loaded beforehand, but the first request for a
 * sound carries the whole cost of making it.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Audio;

/// <summary>
/// The game's sounds, synthesised on first use and cached for the life of the process.
/// Looping sounds (engine layers, horn, siren, skid, wind, hiss, music) join end to start seamlessly.
/// </summary>
public static partial class SoundLibrary
{
    // Vehicle loops: engine layers are built to be pitched 0.75..1.75 by engine speed.
    public const string EngineIdle = "engine_idle";
    public const string EngineLow = "engine_low";
    public const string EngineMedium = "engine_medium";
    public const string EngineHigh = "engine_high";
    public const string TrafficEngine = "traffic_engine";
    public const string Horn = "horn";
    public const string PoliceSiren = "police_siren";
    public const string TyreSkid = "tyre_skid";
    public const string Wind = "wind";
    public const string Brake = "brake";
    public const string Reversing = "reversing";
    public const string TurboWhistle = "turbo_whistle";
    public const string NitrousHiss = "nitrous_hiss";

    // Vehicle one-shots.
    public const string EngineStart = "engine_start";
    public const string GearShift1 = "gear_shift_1";
    public const string GearShift2 = "gear_shift_2";
    public const string BlowOff1 = "blow_off_1";
    public const string BlowOff2 = "blow_off_2";
    public const string Crash1 = "crash_1";
    public const string Crash2 = "crash_2";
    public const string Crash3 = "crash_3";
    public const string GlassBreak = "glass_break";
    public const string IndicatorClick = "indicator_click";

    // Game and interface.
    public const string CountdownBeep = "countdown_beep";
    /// <summary>
    /// Made by the same MakeBeep as CountdownBeep, one octave higher (1760 Hz against 880 Hz) and
    /// longer (0.6 s against 0.22 s).
    /// </summary>
    public const string CountdownGo = "countdown_go";
    public const string BombBeep = "bomb_beep";
    public const string NearMiss = "near_miss";
    /// <summary>
    /// Shares MakeWhoosh with NearMiss. The sweep and envelope scale with the length, so 0.28 s
    /// gives the same gesture in about half the time of 0.55 s, and a different seed gives
    /// different noise.
    /// </summary>
    public const string Slide = "slide";
    public const string CountTicks = "count_ticks";
    public const string UiClick = "ui_click";
    public const string Tick = "tick";
    public const string Coin = "coin";
    public const string Rewarded = "rewarded";
    public const string Unlock = "unlock";
    public const string GolfHit = "golf_hit";
    public const string GolfWin = "golf_win";
    public const string GameOver = "game_over";

    // Music loops.
    public const string MusicDrive = "music_drive";
    public const string MusicMenu = "music_menu";
    public const string MusicGolf = "music_golf";

    /// <summary>
    /// These groups suit GetAll. Readonly fixes only the array reference, so a caller that writes
    /// to an element changes the group for everyone.
    /// </summary>
    public static readonly string[] Crashes = { Crash1, Crash2, Crash3 };
    public static readonly string[] GearShifts = { GearShift1, GearShift2 };
    public static readonly string[] BlowOffs = { BlowOff1, BlowOff2 };

    /// <summary>
    /// Holds delegates, not buffers, so building the table synthesises nothing and arguments such
    /// as Idle are read only when a recipe runs. Keys match exactly, including case. The indexer
    /// form means a repeated key would silently replace the earlier recipe instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, Func<float[]>> Recipes = new()
    {
        [EngineIdle] = () => EngineLoop(Idle),
        [EngineLow] = () => EngineLoop(Low),
        [EngineMedium] = () => EngineLoop(Medium),
        [EngineHigh] = () => EngineLoop(High),
        [TrafficEngine] = () => EngineLoop(Traffic),
        [Horn] = MakeHorn,
        [PoliceSiren] = MakeSiren,
        [TyreSkid] = MakeSkid,
        [Wind] = MakeWind,
        [Brake] = MakeBrake,
        [Reversing] = MakeReversing,
        [TurboWhistle] = MakeTurbo,
        [NitrousHiss] = MakeNitrous,
        [EngineStart] = MakeEngineStart,
        [GearShift1] = () => MakeGearShift(1),
        [GearShift2] = () => MakeGearShift(2),
        [BlowOff1] = () => MakeBlowOff(true),
        [BlowOff2] = () => MakeBlowOff(false),
        [Crash1] = () => MakeCrash(1),
        [Crash2] = () => MakeCrash(2),
        [Crash3] = () => MakeCrash(3),
        [GlassBreak] = MakeGlass,
        [IndicatorClick] = MakeIndicator,
        [CountdownBeep] = () => MakeBeep(880f, 0.22f),
        [CountdownGo] = () => MakeBeep(1760f, 0.6f),
        [BombBeep] = MakeBombBeep,
        [NearMiss] = () => MakeWhoosh(0.55f, 11),
        [Slide] = () => MakeWhoosh(0.28f, 12),
        [CountTicks] = MakeCountTicks,
        [UiClick] = MakeUiClick,
        [Tick] = MakeTick,
        [Coin] = MakeCoin,
        [Rewarded] = MakeRewarded,
        [Unlock] = MakeUnlock,
        [GolfHit] = MakeGolfHit,
        [GolfWin] = MakeGolfWin,
        [GameOver] = MakeGameOver,
        [MusicDrive] = MakeDriveMusic,
        [MusicMenu] = MakeMenuMusic,
        [MusicGolf] = MakeGolfMusic,
    };

    /// <summary>
    /// Grows by one entry per sound requested and is never trimmed here. It is a plain Dictionary
    /// used without a lock, so calls to Get must not overlap.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Cache = new();

    /// <summary>Every clip name the library can make.</summary>
    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>The named clip, made once; null (with a warning) for an unknown name.</summary>
    public static AudioClip Get(string name)
    {
        // The null test comes first because Dictionary throws on a null key. The final test uses
        // the clip's own conversion to bool: an entry that tests false falls through, is
        // synthesised again and replaces the old one.
        if (name != null && Cache.TryGetValue(name, out var clip) && clip) return clip;
        // Nothing is stored for a null or unknown name, so every repeat of the request warns
        // again.
        if (name == null || !Recipes.TryGetValue(name, out var recipe))
        {
            Log.Warning($"No sound named '{name}' in the sound library");
            return null;
        }
        // Caching follows synthesis, so a recipe that throws leaves no entry behind and the next
        // request starts afresh.
        clip = recipe().ToClip(name);
        Cache[name] = clip;
        return clip;
    }

    /// <summary>The clips of several names, in order (for clip lists such as crash or gear-shift sounds).</summary>
    public static List<AudioClip> GetAll(IEnumerable<string> names)
    {
        var list = new List<AudioClip>();
        // Unknown names are skipped, so the list can be shorter than the input and positions need
        // not line up. A repeated name appears repeatedly, and a null sequence throws.
        foreach (var n in names) { var c = Get(n); if (c != null) list.Add(c); }
        return list;
    }
}
