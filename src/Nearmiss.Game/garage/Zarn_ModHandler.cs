/*
 * Drives the garage's modification panel from the car that the main menu handler currently shows.
 * Each frame Update fetches that car's controller and applier by the menu's car index, eases the
 * stat bars toward its figures and refreshes the level labels. The button operations work apart
 * from those fields: they look the car up through ShownApplier, change its applier and then call
 * UpdateStats on it. Only BuyProperty takes money here; the upgrade methods leave payment to their
 * caller.
 */
using System.Globalization;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Garage;

/// <summary>
/// The garage's modification panel: stat bars of the shown car, its upgrade levels, the paint,
/// wheel and upgrade categories, and the operations the modification buttons call.
/// </summary>
public class Zarn_ModHandler : Behaviour
{
    public static readonly Color ActiveCategoryColor = new(0.65f, 1f, 0f, 1f);

    [NonSerialized] public Zarn_MainMenuHandler menuHandler;
    [NonSerialized] public Mobr_CarControllerV3 currentCar;
    [NonSerialized] public Zarn_ModApplier currentApplier;
    public GameObject colorClass, wheelClass, upgradesClass;
    public Image bodyPaintButton, rimButton, upgradeButton;
    [NonSerialized] public Color orgButtonColor;
    public Slider speedBar, handlingBar, brakeBar, maxSpeedBar, maxHandlingBar, maxBrakeBar;
    public Text speedUpgradeLevel, handlingUpgradeLevel, brakeUpgradeLevel, sirenUpgradeLevel, nosUpgradeLevel, turboUpgradeLevel;

    /// <summary>
    /// Levels last written to the three labels. They start at -1 so that a first level of 0 still
    /// counts as a change and is written.
    /// </summary>
    [NonSerialized] private int _shownSpeed = -1, _shownHandling = -1, _shownBrake = -1;

    protected override void Awake()
    {
        // Read before any highlight is applied, because CheckButtonColors paints all three
        // category buttons back to this one colour.
        if (bodyPaintButton) orgButtonColor = bodyPaintButton.color;
        menuHandler = Zarn_MainMenuHandler.Instance;
    }

    protected override void Update()
    {
        if (!menuHandler) return;
        int i = menuHandler.carIndex;
        // The unsigned cast rejects both ends with one comparison: -1 becomes 4294967295, which is
        // never below the length. The applier array is read with the same index, so it must be at
        // least as long as the controller array.
        if ((uint)i >= (uint)menuHandler.currentCarControllers.Length) return;
        currentCar = menuHandler.currentCarControllers[i];
        currentApplier = menuHandler.currentModAppliers[i];
        if (!currentCar || !currentApplier) return;

        // Share of the remaining gap closed this frame: at 60 frames a second it is 5/60, about a
        // twelfth.
        float k = 5f * Time.deltaTime;
        // Bars run on fractions of a fixed scale, 350 for speed and 10 for handling and braking,
        // so a top speed of 280 aims at 0.8. The current and maximum bars must share a divisor to
        // stay comparable.
        Ease(speedBar, currentCar.maxspeed / 350f, k);
        Ease(handlingBar, currentCar.highwaySteeringHelper / 10f, k);
        Ease(brakeBar, currentCar.highwayBrakingHelper / 10f, k);
        Ease(maxSpeedBar, currentApplier.maxUpgradeSpeed / 350f, k);
        Ease(maxHandlingBar, currentApplier.maxUpgradeHandling / 10f, k);
        Ease(maxBrakeBar, currentApplier.maxUpgradeBrake / 10f, k);

        // Level labels change only on an upgrade, so they are rebuilt only then.
        ShowLevel(speedUpgradeLevel, currentApplier.speedLevel, ref _shownSpeed);
        ShowLevel(handlingUpgradeLevel, currentApplier.handlingLevel, ref _shownHandling);
        ShowLevel(brakeUpgradeLevel, currentApplier.brakeLevel, ref _shownBrake);
        // The siren reads ON only while its front object is active, so a bought siren that is
        // switched off shows OFF. Nitrous and turbo below show ownership alone.
        if (sirenUpgradeLevel)
            sirenUpgradeLevel.text = currentApplier.isSirenPurchased && currentApplier.attachedFrontSiren && currentApplier.attachedFrontSiren.activeSelf ? "ON" : "OFF";
        if (nosUpgradeLevel) nosUpgradeLevel.text = currentApplier.isNOSPurchased ? "ON" : "OFF";
        if (turboUpgradeLevel) turboUpgradeLevel.text = currentApplier.isTurboPurchased ? "ON" : "OFF";
    }

    /// <summary>
    /// Hides all three panels before showing the chosen one, so at most one of them stays open;
    /// null closes them all.
    /// </summary>
    public void ChooseClass(GameObject activeClass)
    {
        if (colorClass) colorClass.SetActive(false);
        if (wheelClass) wheelClass.SetActive(false);
        if (upgradesClass) upgradesClass.SetActive(false);
        if (activeClass) activeClass.SetActive(true);
    }

    /// <summary>
    /// Resets all three buttons before highlighting one, so the earlier highlight never lingers;
    /// null leaves none highlighted.
    /// </summary>
    public void CheckButtonColors(Image activeButton)
    {
        if (bodyPaintButton) bodyPaintButton.color = orgButtonColor;
        if (rimButton) rimButton.color = orgButtonColor;
        if (upgradeButton) upgradeButton.color = orgButtonColor;
        if (activeButton) activeButton.color = ActiveCategoryColor;
    }

    public void ChangeChassisColor(Color color)
    {
        var car = ShownApplier();
        if (!car) return;
        // The colour goes in before UpdateStats, so that call already sees the new value.
        car.bodyColor = color;
        car.UpdateStats();
    }

    public void ChangeWheels(int wheelIndex)
    {
        var car = ShownApplier();
        var wheels = Zarn_Wheels.Instance.wheels;
        if (!car) return;
        // An index outside the catalogue changes nothing on the car: with five wheels, 5 and -1
        // are both refused.
        if ((uint)wheelIndex >= (uint)wheels.Count)
        {
            Log.Warning($"No wheel {wheelIndex} in the wheel catalogue; the car keeps its wheels");
            return;
        }
        // Index and wheel object are set together so that they keep naming the same catalogue
        // entry.
        car.wheelIndex = wheelIndex;
        car.selectedWheel = wheels[wheelIndex].wheel;
        car.UpdateStats();
    }

    /// <summary>
    /// Raises the level by one step without charging; BuyUpgrade on the upgrade button takes the
    /// price.
    /// </summary>
    public void UpgradeSpeed() => Upgrade(a => a.speedLevel++);
    public void UpgradeHandling() => Upgrade(a => a.handlingLevel++);
    public void UpgradeBrake() => Upgrade(a => a.brakeLevel++);
    /// <summary>Buys the siren the first time; every call switches its lights on or off.</summary>
    public void UpgradeSiren()
    {
        var car = ShownApplier();
        if (!car) return;
        // Setting the flag again has no effect, so the same method serves the purchase and each
        // later switch of the lights.
        car.isSirenPurchased = true;
        car.UpdateStats();
        car.ToggleSiren();
    }

    /// <summary>
    /// Sets a flag rather than counting, so calling it again for an owned extra only re-applies the
    /// stats.
    /// </summary>
    public void UpgradeNOS() => Upgrade(a => a.isNOSPurchased = true);
    public void UpgradeTurbo() => Upgrade(a => a.isTurboPurchased = true);

    /// <summary>Pays <paramref name="price"/> and records the purchase; false, and nothing recorded, when the balance falls short.</summary>
    public bool BuyProperty(int price, string prefsKey)
    {
        // Payment comes first, so the key is written only for a paid item. The paint and wheel
        // buttons test whether the key exists, not its value.
        if (!Wallet.TrySpend(price)) return false;
        Prefs.SetInt(prefsKey, 1);
        return true;
    }

    /// <summary>The car the buttons act on: in the garage only the shown car is active.</summary>
    public static Zarn_ModApplier ShownApplier() => FindObjectOfType<Zarn_ModApplier>();

    // The level properties ignore a step past the top level; the stats are re-applied either way.
    private static void Upgrade(Action<Zarn_ModApplier> change)
    {
        var car = ShownApplier();
        if (!car) return;
        change(car);
        car.UpdateStats();
    }

    private static void Ease(Slider bar, float target, float k)
    {
        // Starts from the bar's present value each frame, so the movement slows near the target
        // and a change of car slides the bar instead of jumping.
        if (bar) bar.value = Mathf.Lerp(bar.value, target, k);
    }

    private static void ShowLevel(Text label, int level, ref int shown)
    {
        // Each label passes its own remembered level by reference. With no label the memory stays
        // untouched.
        if (!label || level == shown) return;
        shown = level;
        label.text = level.ToString("F0", CultureInfo.InvariantCulture);
    }
}
