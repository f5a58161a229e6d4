using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Garage;

/// <summary>
/// An on/off picture option stored under its own key as 1 or 0. A stored value that is neither
/// is left as it is, both by the tint and by a tap.
/// </summary>
public abstract class Zarn_ImageEffectsToggle : Behaviour
{
    [NonSerialized] public Zarn_ImageEffects imageEffects;
    public Button sprite;
    [NonSerialized] public Color defCol;

    /// <summary>The preference this toggle switches.</summary>
    public abstract string Key { get; }

    protected override void Start()
    {
        imageEffects = FindObjectOfType<Zarn_ImageEffects>();
        if (!sprite) sprite = GetComponent<Button>();
        if (sprite && sprite.image) defCol = sprite.image.color;
        Check();
    }

    public void Check()
    {
        int value = Prefs.GetInt(Key);
        if (sprite && sprite.image)
        {
            if (value == 1) sprite.image.color = OptionTint.Highlight;
            else if (value == 0) sprite.image.color = defCol;
        }
        if (imageEffects) imageEffects.Check();
    }

    public void OnClick()
    {
        int value = Prefs.GetInt(Key);
        if (value == 0) Prefs.SetInt(Key, 1);
        else if (value == 1) Prefs.SetInt(Key, 0);
        Check();
    }
}

public class Zarn_ImageEffects_HQLights : Zarn_ImageEffectsToggle
{
    public override string Key => Zarn_ImageEffects.HQLightsKey;
}

public class Zarn_ImageEffects_AO : Zarn_ImageEffectsToggle
{
    public override string Key => "AO";
}

public class Zarn_ImageEffects_Bloom : Zarn_ImageEffectsToggle
{
    public override string Key => "Bloom";
}

public class Zarn_ImageEffects_MotionBlur : Zarn_ImageEffectsToggle
{
    public override string Key => "MotionBlur";
}
