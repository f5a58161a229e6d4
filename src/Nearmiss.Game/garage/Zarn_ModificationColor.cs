using System.Globalization;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Garage;

/// <summary>A paint swatch: buys the colour for the shown car, then paints it on the next tap.</summary>
public class Zarn_ModificationColor : Zarn_ModificationItem
{
    public Color pickedColor = Color.white;
    public int colorPrice;

    protected override string OwnershipSuffix => "OwnedColor" + ColorText(pickedColor);

    /// <summary>"RGBA(1.000, 0.000, 0.000, 1.000)" for red: the colour's part of its ownership key.</summary>
    public static string ColorText(Color c) => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", c.r, c.g, c.b, c.a);

    protected override void Update()
    {
        string key = OwnershipKey();
        if (key == null) return;
        if (colorPrice < 1 && !unlocked)
        {
            Prefs.SetInt(key, 1);
            unlocked = true;
        }
        unlocked = Prefs.HasKey(key);
        ShowPrice(colorPrice);
    }

    public void OnClick()
    {
        if (unlocked)
        {
            var handler = FindObjectOfType<Zarn_ModHandler>();
            if (handler) handler.ChangeChassisColor(pickedColor);
        }
        else BuyColor();
    }

    public void BuyColor() => Buy(colorPrice);
}
