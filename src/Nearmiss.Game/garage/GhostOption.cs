using Nearmiss.Platform.Core;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Garage;

/// <summary>The Options switch of the ghost car: its button says whether the best run drives along.</summary>
public sealed class GhostOption : Behaviour
{
    public Text label;

    protected override void OnEnable() => Show();

    public void OnClick()
    {
        GhostCar.Enabled = !GhostCar.Enabled;
        Show();
    }

    private void Show()
    {
        if (label) label.text = GhostCar.Enabled ? "GHOST: ON" : "GHOST: OFF";
    }
}
