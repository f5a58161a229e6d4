using System.Globalization;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Garage;

/// <summary>
/// What the paint and wheel buttons share: a price tag that shows the price until the item is
/// owned by the shown car, the ownership key, and the purchase.
/// </summary>
public abstract class Zarn_ModificationItem : Behaviour
{
    public bool unlocked;
    public Text priceLabel;
    public Image priceImage;

    [NonSerialized] private Zarn_ModApplier _keyOwner;
    [NonSerialized] private string _key;
    [NonSerialized] private int _shownPrice = int.MinValue;

    /// <summary>The part of the ownership key after the car's prefix.</summary>
    protected abstract string OwnershipSuffix { get; }

    protected override void Start()
    {
        priceLabel = GetComponentInChildren<Text>(true);
        if (priceLabel && priceLabel.transform.parent) priceImage = priceLabel.transform.parent.GetComponent<Image>();
    }

    /// <summary>The car the last <see cref="OwnershipKey"/> was made for.</summary>
    protected Zarn_ModApplier KeyOwner => _keyOwner;

    /// <summary>The shown car's ownership key for this item (made once per car, not per frame).</summary>
    protected string OwnershipKey()
    {
        var car = Zarn_ModHandler.ShownApplier();
        if (!car) return null;
        if (car != _keyOwner)
        {
            _keyOwner = car;
            _key = car.KeyPrefix + OwnershipSuffix;
        }
        return _key;
    }

    /// <summary>The price until the item is owned; then the tag hides, unless <paramref name="ownedCaption"/> has something to say.</summary>
    protected void ShowPrice(int price, string ownedCaption = null)
    {
        if (priceImage) priceImage.gameObject.SetActive(!unlocked || ownedCaption != null);
        if (!priceLabel) return;
        if (unlocked)
        {
            priceLabel.text = ownedCaption ?? "UNLOCKED";
            _shownPrice = int.MinValue;
        }
        else if (price != _shownPrice)
        {
            _shownPrice = price;
            priceLabel.text = price.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Buys the item for the shown car when the balance covers <paramref name="price"/>; true when bought.</summary>
    protected bool Buy(int price)
    {
        string key = OwnershipKey();
        var handler = FindObjectOfType<Zarn_ModHandler>();
        if (key == null || !handler) return false;
        return handler.BuyProperty(price, key);
    }
}
