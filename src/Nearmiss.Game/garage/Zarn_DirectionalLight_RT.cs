using Nearmiss.Platform.Core;

namespace Nearmiss.Game.Garage;

/// <summary>Marks the road scene's directional light so the options can find it.</summary>
public class Zarn_DirectionalLight_RT : Behaviour
{
}
