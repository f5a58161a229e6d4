using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Garage;

/// <summary>One steering-method button: stores the choice and shows which one is in use.</summary>
public class Zarn_Controller_Type : Behaviour
{
    /// <summary>The on-screen schemes keep their old numbers; the desktop adds the keyboard and the game controller.</summary>
    public enum controllerType { keypad = 0, accelerometer = 1, steeringWheel = 2, keyboard = 3, gameController = 4 }

    public const string Key = StoredKeys.ControllerType;

    public controllerType _controllerType;
    public Button sprite;
    [NonSerialized] public Color defCol;

    protected override void Start()
    {
        if (!sprite) sprite = GetComponent<Button>();
        if (sprite && sprite.image) defCol = sprite.image.color;
        if (!Prefs.HasKey(Key)) Prefs.SetInt(Key, (int)InUse(Mobr_Settings.Instance));
        Check();
    }

    /// <summary>
    /// The scheme the settings drive with now. Without the player's pick only the on-screen choice
    /// between buttons and tilt is stored, so everything else reads as the buttons.
    /// </summary>
    public static controllerType InUse(Mobr_Settings s)
    {
        if (!s.playerPicksController) return controllerType.keypad;
        if (s.controllerType != Mobr_Settings.ControllerType.Mobile)
            return s.useGamepadButtons ? controllerType.gameController : controllerType.keyboard;
        return s.mobileController switch
        {
            Mobr_Settings.MobileController.Gyro => controllerType.accelerometer,
            Mobr_Settings.MobileController.SteeringWheel => controllerType.steeringWheel,
            _ => controllerType.keypad,
        };
    }

    public void Check()
    {
        if (sprite && sprite.image) sprite.image.color = Prefs.GetInt(Key) == (int)_controllerType ? OptionTint.Highlight : defCol;
        var car = FindObjectOfType<Mobr_CarControllerV3>();
        if (car) car.GetControllerType();
        else Mobr_CarControllerV3.ReadControllerType(Mobr_Settings.Instance);
    }

    public void OnClick()
    {
        Prefs.SetInt(Key, (int)_controllerType);
        foreach (var button in FindObjectsOfType<Zarn_Controller_Type>()) button.Check();
    }
}
