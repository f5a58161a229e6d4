using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Platform.Services;

/// <summary>
/// Interstitial and rewarded adverts, shown as a short overlay of our own. A rewarded advert
/// watched to its end raises <see cref="RewardedCompleted"/> once; closed early, it raises nothing.
/// Interstitials are brief and rationed. The game never waits on either.
/// </summary>
public static class Adverts
{
    /// <summary>Preference that turns every advert off when it holds 1.</summary>
    public const string OffKey = "AdvertsOff";

    static Adverts() => Engine.ResetHooks += () =>
    {
        RewardedCompleted = null;
        RewardedSeconds = 5f;
        InterstitialSeconds = 2.5f;
        InterstitialGapSeconds = 90f;
        _lastInterstitialAt = float.NegativeInfinity;
    };

    private static float _lastInterstitialAt = float.NegativeInfinity;

    /// <summary>Raised on a later frame each time a rewarded advert was watched to its end.</summary>
    public static event Action? RewardedCompleted;

    public static float RewardedSeconds { get; set; } = 5f;
    public static float InterstitialSeconds { get; set; } = 2.5f;
    /// <summary>Real seconds after an interstitial during which further ones are skipped.</summary>
    public static float InterstitialGapSeconds { get; set; } = 90f;

    public static bool Enabled
    {
        get => Prefs.GetInt(OffKey) != 1;
        set => Prefs.SetInt(OffKey, value ? 0 : 1);
    }

    /// <summary>The advert on screen, or null.</summary>
    public static AdvertPanel? Current => ServicePanels.Find<AdvertPanel>();

    public static void ShowInterstitial()
    {
        if (!Enabled) return;
        ServiceQueue.Post(static () =>
        {
            if (Current != null) return;
            if (Time.unscaledTime - _lastInterstitialAt < InterstitialGapSeconds) return;
            _lastInterstitialAt = Time.unscaledTime;
            new AdvertPanel(AdvertKind.Interstitial, InterstitialSeconds).Open();
        });
    }

    public static void ShowRewarded()
    {
        if (!Enabled) { Log.Info("Adverts are off; the rewarded advert is not shown and earns nothing"); return; }
        ServiceQueue.Post(static () =>
        {
            if (Current != null) { Log.Info("An advert is already showing; the rewarded advert request is dropped"); return; }
            new AdvertPanel(AdvertKind.Rewarded, RewardedSeconds).Open();
        });
    }

    internal static void Completed() => ServiceQueue.Post(static () => ServiceQueue.Raise(RewardedCompleted, "Rewarded advert handler"));
}

public enum AdvertKind { Interstitial, Rewarded }

/// <summary>An advert on screen: counts down in real time, closes itself at the end, or earlier by the player.</summary>
public sealed class AdvertPanel : ServicePanel
{
    private bool _watched;

    internal AdvertPanel(AdvertKind kind, float seconds)
    {
        Kind = kind;
        Duration = MathF.Max(0f, seconds);
    }

    public AdvertKind Kind { get; }
    public float Duration { get; }
    public float Remaining => IsOpen ? MathF.Max(0f, Duration - (Time.unscaledTime - OpenedAt)) : 0f;

    protected internal override void Tick()
    {
        if (Remaining > 0f) return;
        _watched = true;
        Close();
    }

    protected override void OnClosed()
    {
        if (Kind == AdvertKind.Rewarded && _watched) Adverts.Completed();
        else if (Kind == AdvertKind.Rewarded) Log.Info("Rewarded advert closed early; no reward");
    }
}
