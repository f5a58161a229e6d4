using Nearmiss.Platform.Core;

namespace Nearmiss.Game.World;

/// <summary>Marks the bonnet camera point inside a player car model.</summary>
public class Mobr_HoodCamera : Behaviour
{
}
