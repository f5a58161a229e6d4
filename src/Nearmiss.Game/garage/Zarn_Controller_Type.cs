using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Garage;

/// <summary>One steering-method button: stores the choice and shows which one is in use.</summary>
public class Zarn_Controller_Type : Behaviour
{
    public enum controllerType { keypad = 0, accelerometer = 1 }

    public const string Key = StoredKeys.ControllerType;

    public controllerType _controllerType;
    public Button sprite;
    [NonSerialized] public Color defCol;

    protected override void Start()
    {
        if (!sprite) sprite = GetComponent<Button>();
        if (sprite && sprite.image) defCol = sprite.image.color;
        if (!Prefs.HasKey(Key)) Prefs.SetInt(Key, (int)controllerType.keypad);
        Check();
    }

    public void Check()
    {
        if (sprite && sprite.image) sprite.image.color = Prefs.GetInt(Key) == (int)_controllerType ? OptionTint.Highlight : defCol;
        var car = FindObjectOfType<Mobr_CarControllerV3>();
        if (car) car.GetControllerType();
    }

    public void OnClick()
    {
        Prefs.SetInt(Key, (int)_controllerType);
        foreach (var button in FindObjectsOfType<Zarn_Controller_Type>()) button.Check();
    }
}
