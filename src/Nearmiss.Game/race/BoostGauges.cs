using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Race;

/// <summary>
/// The head-up display's nitrous and turbo gauges: each shows only on a car that has the part,
/// the nitrous gauge the nitrous left and the turbo gauge the boost pressure; a gauge glows while
/// its part works.
/// </summary>
public class BoostGauges : Behaviour
{
    /// <summary>Turbo pressure at a full gauge, the top of the car's scale.</summary>
    public const float FullTurboBoost = 30f;

    public Slider nitrousGauge;
    public Slider turboGauge;
    public Color idleColor = new(0.2f, 0.55f, 1f, 1f);
    public Color burningColor = new(0.55f, 0.85f, 1f, 1f);
    [NonSerialized] public Mobr_CarControllerV3 car;
    [NonSerialized] private Image _nitrousFill, _turboFill;

    protected override void OnEnable() => Zarn_PlayerHandler.OnPlayerSpawned += OnPlayerSpawned;

    protected override void OnDisable() => Zarn_PlayerHandler.OnPlayerSpawned -= OnPlayerSpawned;

    public void OnPlayerSpawned(Zarn_PlayerHandler player) => car = player.GetComponent<Mobr_CarControllerV3>();

    protected override void Start()
    {
        _nitrousFill = FillOf(nitrousGauge);
        _turboFill = FillOf(turboGauge);
        Refresh();
    }

    private static Image FillOf(Slider gauge) => gauge && gauge.fillRect ? gauge.fillRect.GetComponent<Image>() : null;

    protected override void Update() => Refresh();

    private void Refresh()
    {
        bool hasCar = car;
        Show(nitrousGauge, hasCar && car.useNOS);
        Show(turboGauge, hasCar && car.useTurbo);
        if (!hasCar) return;
        if (car.useNOS && nitrousGauge)
        {
            nitrousGauge.SetValueWithoutNotify(Mathf.Clamp01(car.NoS / 100f));
            Tint(_nitrousFill, car.NitrousBurning);
        }
        if (car.useTurbo && turboGauge)
        {
            float boost = Mathf.Clamp01(car.turboBoost / FullTurboBoost);
            turboGauge.SetValueWithoutNotify(boost);
            Tint(_turboFill, boost > 0.8f);
        }
    }

    private void Tint(Image fill, bool working)
    {
        var want = working ? burningColor : idleColor;
        if (fill && fill.color != want) fill.color = want;
    }

    private static void Show(Slider gauge, bool shown)
    {
        if (gauge && gauge.gameObject.activeSelf != shown) gauge.gameObject.SetActive(shown);
    }
}
