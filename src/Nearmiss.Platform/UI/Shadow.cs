using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.UI;

/// <summary>Draws the graphic on its object once more underneath, offset and in one colour (drop shadow).</summary>
public class Shadow : Behaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Offset in canvas units; y up, so (2, -2) falls to the lower right.</summary>
    public Vector2 effectDistance = new(1f, -1f);
}

/// <summary>A shadow in all four diagonal directions: an outline around text or shapes.</summary>
public class Outline : Shadow
{
}
