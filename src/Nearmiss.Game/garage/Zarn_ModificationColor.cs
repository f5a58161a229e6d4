using System.Globalization;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Garage;

/// <summary>
/// A paint swatch: buys the colour for the shown car, then paints it on the next tap. Free colours
/// and the car's own factory colour are owned from the start.
/// </summary>
public class Zarn_ModificationColor : Zarn_ModificationItem
{
    public const string JustBoughtCaption = "TAP TO PAINT";

    public Color pickedColor = Color.white;
    public int colorPrice;

    /// <summary>The car this swatch was just bought for and not yet painted on.</summary>
    [NonSerialized] private Zarn_ModApplier _boughtFor;

    protected override string OwnershipSuffix => "OwnedColor" + ColorText(pickedColor);

    /// <summary>"RGBA(1.000, 0.000, 0.000, 1.000)" for red: the colour's part of its ownership key.</summary>
    public static string ColorText(Color c) => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", c.r, c.g, c.b, c.a);

    protected override void Update()
    {
        string key = OwnershipKey();
        if (key == null) return;
        var car = KeyOwner;
        if (!Prefs.HasKey(key) && (colorPrice < 1 || IsFactoryPaint(car))) Prefs.SetInt(key, 1);
        unlocked = Prefs.HasKey(key);
        ShowPrice(colorPrice, _boughtFor == car && car ? JustBoughtCaption : null);
    }

    public void OnClick()
    {
        if (unlocked)
        {
            var handler = FindObjectOfType<Zarn_ModHandler>();
            if (handler) handler.ChangeChassisColor(pickedColor);
            _boughtFor = null;
        }
        else BuyColor();
    }

    /// <summary>Buys the colour and says at once that it is owned and that a tap paints it.</summary>
    public void BuyColor()
    {
        if (!Buy(colorPrice)) return;
        unlocked = true;
        _boughtFor = KeyOwner;
        ShowPrice(colorPrice, JustBoughtCaption);
    }

    private bool IsFactoryPaint(Zarn_ModApplier car)
    {
        if (!car) return false;
        var f = car.factoryColor;
        return MathF.Abs(f.r - pickedColor.r) < ShadeTolerance && MathF.Abs(f.g - pickedColor.g) < ShadeTolerance
            && MathF.Abs(f.b - pickedColor.b) < ShadeTolerance && MathF.Abs(f.a - pickedColor.a) < ShadeTolerance;
    }

    // Colours that name the same ownership key count as the same shade.
    private const float ShadeTolerance = 0.0005f;
}
