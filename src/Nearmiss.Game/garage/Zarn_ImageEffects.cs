using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Garage;

/// <summary>Applies the high-quality-lights choice to the scene's real-time directional light.</summary>
public class Zarn_ImageEffects : Behaviour
{
    public const string HQLightsKey = "HQLights";

    [NonSerialized] public Zarn_DirectionalLight_RT directionalLightRT;

    protected override void Awake()
    {
        if (!Prefs.HasKey(HQLightsKey)) Prefs.SetInt(HQLightsKey, Zarn_ZarnProperties.Instance._defaultHQLights ? 1 : 0);
        // The light may already be hidden by an earlier choice, so inactive ones count.
        directionalLightRT = FindObjectOfType<Zarn_DirectionalLight_RT>(true);
        Check();
    }

    public void Check()
    {
        if (!directionalLightRT) return;
        int value = Prefs.GetInt(HQLightsKey);
        if (value == 0) directionalLightRT.gameObject.SetActive(false);
        else if (value == 1) directionalLightRT.gameObject.SetActive(true);
    }
}
