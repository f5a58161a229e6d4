using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Content;

/// <summary>Turns the garage's display spot with the shown car on it, and names the shown car.</summary>
public class MainMenuTurntable : Behaviour
{
    /// <summary>Degrees per second, on the real clock so the menu turns whatever the time scale.</summary>
    public float degreesPerSecond = 14f;
    public Transform disc;
    public Text nameLabel;

    [NonSerialized] private float _angle;
    [NonSerialized] private int _namedIndex = -1;

    protected override void Update()
    {
        var menu = Zarn_MainMenuHandler.Instance;
        if (!menu || !menu.carSpawnLocation) return;
        _angle = (_angle + degreesPerSecond * Time.unscaledDeltaTime) % 360f;
        var turn = Quat.Euler(0f, _angle, 0f);
        menu.carSpawnLocation.rotation = turn;
        if (disc) disc.rotation = turn;
        if (menu.currentCar) menu.currentCar.transform.rotation = turn;

        if (nameLabel && menu.carIndex != _namedIndex && (uint)menu.carIndex < (uint)menu.createdCars.Length)
        {
            _namedIndex = menu.carIndex;
            nameLabel.text = DisplayName(Zarn_PlayerCars.Instance.cars[menu.carIndex].playerCar.name);
        }
    }

    /// <summary>"PlayerCar_GT" reads "GT".</summary>
    public static string DisplayName(string templateName)
    {
        int cut = templateName.LastIndexOf('_');
        return (cut >= 0 ? templateName[(cut + 1)..] : templateName).ToUpperInvariant();
    }
}
