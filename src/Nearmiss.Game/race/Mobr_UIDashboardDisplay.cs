using Nearmiss.Platform.Core;

namespace Nearmiss.Game;

/// <summary>The in-run head-up display.</summary>
public class Mobr_UIDashboardDisplay : Behaviour
{
    public enum DisplayType { Full = 0, Customization = 1, TopButtonsOnly = 2, Off = 3 }

    /// <summary>Stored for the kit; the display looks the same whatever it holds.</summary>
    public DisplayType displayType = DisplayType.Full;

    public void SetDisplayType(DisplayType type) => displayType = type;
}
