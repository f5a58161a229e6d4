using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Game.Race;

/// <summary>Global racing tunables: score thresholds, earnings multipliers, shared effects and clips.</summary>
public sealed class Zarn_ZarnProperties : EngineObject
{
    public const string ResourcePath = "Zarn_Assets/Zarn_ZarnProperties";
    private static readonly ResourceSlot<Zarn_ZarnProperties> Slot = new(ResourcePath);

    public static Zarn_ZarnProperties Instance => Slot.Get();

    /// <summary>km/h; speed score accrues at or above it.</summary>
    public int _minimumSpeedForGainScore;
    /// <summary>km/h; high-speed time accrues at or above it.</summary>
    public int _minimumSpeedForHighSpeed;
    /// <summary>Impact speed in world units per second that ends a run.</summary>
    public int _minimumCollisionForGameOver;
    public Color _defaultBodyColor;
    public bool _defaultHQLights;
    public bool _shakeCamera;
    public bool _tiltCamera;
    /// <summary>Currency per kilometre driven.</summary>
    public int _totalDistanceMoneyMP;
    /// <summary>Currency per near miss.</summary>
    public int _totalNearMissMoneyMP;
    /// <summary>Currency per second at high speed.</summary>
    public int _totalOverspeedMoneyMP;
    /// <summary>Currency per second in the oncoming lanes.</summary>
    public int _totalOppositeDirectionMP;
    public int toolbarSelectedIndex;
    /// <summary>When on, the main menu tops the balance up to 1000000 at each start.</summary>
    public bool _1MMoneyForTesting;
    public List<GameObject> selectablePlayerCars = new();
    public List<GameObject> upgradableWheels = new();
    public GameObject attachableSiren;
    public GameObject explosionEffect;
    public GameObject exhaustGas;
    public List<AudioClip> mainMenuClips = new();
    public List<AudioClip> gameplayClips = new();
    public AudioClip buttonClickAudioClip;
    public AudioClip nearMissAudioClip;
    public AudioClip labelSlideAudioClip;
    public AudioClip countingPointsAudioClip;
    public AudioClip bombTimerAudioClip;
    public AudioClip sirenAudioClip;
    /// <summary>Layer mask holding the single layer of every traffic car part.</summary>
    public int trafficCarsLayer;
}
