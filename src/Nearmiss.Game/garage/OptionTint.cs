using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Game.Garage;

/// <summary>The colour a choice button takes while its choice is the active one.</summary>
public static class OptionTint
{
    public static readonly Color Highlight = new(0.667f, 1f, 0f, 1f);
}
