using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Vehicle;

/// <summary>Lamp switches, indicators and the visual body that leans.</summary>
public partial class Mobr_CarControllerV3
{
    // ---- lamps, indicators and body lean ------------------------------------------------------

    /// <summary>Visual body, leaned by the body-lean component.</summary>
    public GameObject chassis;
    public float chassisVerticalLean = 4f;
    public float chassisHorizontalLean = 4f;
    public bool lowBeamHeadLightsOn;
    /// <summary>High beams or horn request.</summary>
    public bool highBeamHeadLightsOn;
    public IndicatorsOn indicatorsOn = IndicatorsOn.Off;
    /// <summary>Indicator blink clock, seconds.</summary>
    [NonSerialized] public float indicatorTimer;

    /// <summary>A visual body without its lean component gets one.</summary>
    private void EquipChassis()
    {
        if (chassis && !chassis.GetComponent<Mobr_Chassis>()) chassis.AddComponent<Mobr_Chassis>();
    }
}
