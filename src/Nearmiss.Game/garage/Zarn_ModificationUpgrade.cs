/*
 * Runs one upgrade button, from its price tag to the purchase. Enabling the button picks up the
 * shown car, and Update then keeps the tag in step with that car's levels and extras. A tap goes
 * through OnClick, which re-applies an extra already owned or passes an affordable new one to
 * BuyUpgrade. The change itself is made by Zarn_ModHandler, and the price is taken here
 * afterwards.
 */
using System.Globalization;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Garage;

/// <summary>One upgrade button: a step of speed, handling or brake, or the siren, nitrous or turbo extra.</summary>
public class Zarn_ModificationUpgrade : Behaviour
{
    public enum UpgradeClass { Speed = 0, Handling = 1, Brake = 2, Siren = 3, NOS = 4, Turbo = 5 }

    public UpgradeClass upgradeClass;
    [NonSerialized] public Zarn_ModApplier applier;
    public int upgradePrice;
    [NonSerialized] public bool fullyUpgraded;
    public Text priceLabel;
    [NonSerialized] public Image priceImage;

    /// <summary>
    /// What the label last showed: a price, -2 for the UPGRADED caption, or -1 before the first
    /// write. Prices must therefore not be negative.
    /// </summary>
    [NonSerialized] private int _shown = -1;

    protected override void Awake()
    {
        if (priceLabel && priceLabel.transform.parent) priceImage = priceLabel.transform.parent.GetComponent<Image>();
    }

    /// <summary>
    /// The car is looked up once per enable and then kept, so the button must be enabled again
    /// after the shown car changes.
    /// </summary>
    protected override void OnEnable() => applier = Zarn_ModHandler.ShownApplier();

    protected override void Update()
    {
        if (!applier) return;
        fullyUpgraded = IsFull();
        if (priceImage) priceImage.gameObject.SetActive(!fullyUpgraded);
        int shown = fullyUpgraded ? -2 : upgradePrice;
        if (!priceLabel || shown == _shown) return;
        _shown = shown;
        priceLabel.text = fullyUpgraded ? "UPGRADED" : upgradePrice.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Stepped upgrades are full at the top level, extras as soon as they are bought. An unknown
    /// class counts as full, which keeps it from being sold.
    /// </summary>
    private bool IsFull() => upgradeClass switch
    {
        UpgradeClass.Speed => applier.speedLevel >= Zarn_ModApplier.MaxLevel,
        UpgradeClass.Handling => applier.handlingLevel >= Zarn_ModApplier.MaxLevel,
        UpgradeClass.Brake => applier.brakeLevel >= Zarn_ModApplier.MaxLevel,
        UpgradeClass.Siren => applier.isSirenPurchased,
        UpgradeClass.NOS => applier.isNOSPurchased,
        UpgradeClass.Turbo => applier.isTurboPurchased,
        _ => true,
    };

    public void OnClick()
    {
        if (!applier) return;
        var handler = FindObjectOfType<Zarn_ModHandler>();
        // Worked out afresh, since the stored value dates from the last Update and decides below
        // between re-applying and buying.
        fullyUpgraded = IsFull();
        // An extra already bought is only applied again; the siren's lights switch on or off.
        if (fullyUpgraded && handler)
        {
            if (upgradeClass == UpgradeClass.Siren) handler.UpgradeSiren();
            else if (upgradeClass == UpgradeClass.NOS) handler.UpgradeNOS();
            else if (upgradeClass == UpgradeClass.Turbo) handler.UpgradeTurbo();
        }
        // Uses the state from before the tap, so re-applying an owned extra is never charged.
        if (Wallet.CanAfford(upgradePrice) && !fullyUpgraded) BuyUpgrade();
    }

    public void BuyUpgrade()
    {
        var handler = FindObjectOfType<Zarn_ModHandler>();
        if (!applier || !handler || !Wallet.CanAfford(upgradePrice)) return;
        switch (upgradeClass)
        {
            // Level 4 may still take a step to 5; at 5 the guard fails and the default case
            // returns before any payment.
            case UpgradeClass.Speed when applier.speedLevel <= 4: handler.UpgradeSpeed(); break;
            case UpgradeClass.Handling when applier.handlingLevel <= 4: handler.UpgradeHandling(); break;
            case UpgradeClass.Brake when applier.brakeLevel <= 4: handler.UpgradeBrake(); break;
            case UpgradeClass.Siren when !applier.isSirenPurchased: handler.UpgradeSiren(); break;
            case UpgradeClass.NOS when !applier.isNOSPurchased: handler.UpgradeNOS(); break;
            case UpgradeClass.Turbo when !applier.isTurboPurchased: handler.UpgradeTurbo(); break;
            default: return;
        }
        // Reached only when a case has handed its upgrade to the handler; the balance was checked
        // before the switch.
        Wallet.TrySpend(upgradePrice);
    }
}
