using Nearmiss.Platform.Core;

namespace Nearmiss.Game.World;

/// <summary>Marks the low chase camera point inside a player car model.</summary>
public class Mobr_WheelCamera : Behaviour
{
}
