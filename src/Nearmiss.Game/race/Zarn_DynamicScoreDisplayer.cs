using Nearmiss.Platform.Core;

namespace Nearmiss.Game;

/// <summary>Near-miss pop-ups beside the player car.</summary>
public class Zarn_DynamicScoreDisplayer : Behaviour
{
    /// <summary>Side of the car a near miss happened on.</summary>
    public enum Side { Left = 0, Right = 1, Center = 2 }
}
