/*
 * A click sets the global quality level, and each button compares that level with its own every
 * frame, so the other buttons repaint without any message between them.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Garage;

/// <summary>One quality-level button: switches the renderer's level and shows the one in force.</summary>
public class Zarn_GraphicsLevel : Behaviour
{
    /// <summary>
    /// These numbers go straight to QualitySettings as level indices, so their order has to match
    /// the configured levels.
    /// </summary>
    public enum graphicsLevel { Low = 0, Medium = 1, High = 2 }

    public graphicsLevel _graphicsLevel;
    public Button button;
    [NonSerialized] public Color defButtonColor;

    protected override void Awake()
    {
        if (!button) button = GetComponent<Button>();
        if (button && button.image) defButtonColor = button.image.color;
    }

    public void OnClick() => QualitySettings.SetQualityLevel((int)_graphicsLevel, true);

    protected override void Update()
    {
        if (!button || !button.image) return;
        button.image.color = QualitySettings.GetQualityLevel() == (int)_graphicsLevel ? OptionTint.Highlight : defButtonColor;
    }
}
