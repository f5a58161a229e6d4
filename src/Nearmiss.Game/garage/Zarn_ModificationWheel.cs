/*
 * Sells and fits one wheel from the shared catalogue. Update treats the wheel as owned when the
 * shown car has a saved ownership key or the catalogue marks it unlocked, and OnClick uses that
 * result to choose between fitting and buying.
 */
using System.Globalization;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Garage;

/// <summary>A wheel button: buys the catalogue wheel for the shown car, then fits it on the next tap.</summary>
public class Zarn_ModificationWheel : Zarn_ModificationItem
{
    public int wheelIndex;

    /// <summary>
    /// Index 3 gives "OwnedWheel3" after the car's prefix. Saved purchases hang on this number, so
    /// reordering the catalogue would attach them to other wheels.
    /// </summary>
    protected override string OwnershipSuffix => "OwnedWheel" + wheelIndex.ToString(CultureInfo.InvariantCulture);

    private Zarn_Wheels.Wheels Entry
    {
        get
        {
            var wheels = Zarn_Wheels.Instance.wheels;
            // Gives null for an index outside the catalogue, which callers must check.
            return (uint)wheelIndex < (uint)wheels.Count ? wheels[wheelIndex] : null;
        }
    }

    protected override void Start()
    {
        base.Start();
        var entry = Entry;
        if (entry == null) Log.Warning($"Wheel button {wheelIndex} has no wheel in the catalogue");
        else unlocked = entry.unlocked;
    }

    protected override void Update()
    {
        var entry = Entry;
        string key = OwnershipKey();
        if (entry == null || key == null) return;
        // Recomputed each frame because ownership belongs to the car, and the shown car can
        // change.
        unlocked = Prefs.HasKey(key) || entry.unlocked;
        ShowPrice(entry.price);
    }

    public void OnClick()
    {
        if (unlocked)
        {
            var handler = FindObjectOfType<Zarn_ModHandler>();
            if (handler) handler.ChangeWheels(wheelIndex);
        }
        else BuyWheel();
    }

    public void BuyWheel()
    {
        var entry = Entry;
        // The result is not needed: a successful purchase saves the key, and the next Update finds
        // it and sets unlocked.
        if (entry != null) Buy(entry.price);
    }
}
