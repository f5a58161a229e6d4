using Nearmiss.Platform.Core;

namespace Pirn;

/// <summary>The switch for the online features (leaderboards, achievements, sharing) of a scene's screens.</summary>
public class PremiumFeaturesManager : Behaviour
{
    public bool enablePremiumFeatures = true;

    private static PremiumFeaturesManager _instance;

    static PremiumFeaturesManager() => Engine.ResetHooks += () => _instance = null;

    /// <summary>The scene's switch, or null when the scene has none.</summary>
    public static PremiumFeaturesManager Instance
    {
        get
        {
            if (!_instance) _instance = FindObjectOfType<PremiumFeaturesManager>();
            return _instance;
        }
    }
}
