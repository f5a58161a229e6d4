using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.World;

/// <summary>A flare that glows in its lamp's colour and as bright as the lamp; off on the lowest quality.</summary>
public class Zarn_LensFlare : Behaviour
{
    /// <summary>Lamp intensity that gives a flare of brightness 1.</summary>
    public const float IntensityPerBrightness = 15f;

    public Light parentLight;
    public LensFlare flare;

    protected override void Awake()
    {
        parentLight = GetComponentInParent<Light>();
        flare = GetComponent<LensFlare>();
    }

    protected override void Update()
    {
        if (parentLight == null || flare == null) return;
        bool wanted = QualitySettings.GetQualityLevel() > 0;
        if (flare.enabled != wanted) flare.enabled = wanted;
        flare.color = parentLight.color;
        // A switched-off lamp shines no flare, whatever intensity it was left at.
        flare.brightness = parentLight.isActiveAndEnabled ? parentLight.intensity / IntensityPerBrightness : 0f;
    }
}
