using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Game.Content;

/// <summary>The game's named physics layers; everything that sets, masks or filters a layer uses these.</summary>
public static class GameLayers
{
    public const int Player = 8;
    /// <summary>Every traffic car part; its mask is the tunables' traffic layer.</summary>
    public const int TrafficCar = 9;
    /// <summary>A traffic car's forward sensing volume.</summary>
    public const int TrafficCarVolume = 10;
    public const int Road = 11;
    /// <summary>The golf course's solid ground, which the ball's grounded probe looks for.</summary>
    public const int Ground = 12;

    public static int Mask(int layer) => 1 << layer;

    /// <summary>Names the layers and lets traffic volumes sense traffic cars and nothing else.</summary>
    public static void Register()
    {
        LayerMask.SetLayerName(Player, "Player");
        LayerMask.SetLayerName(TrafficCar, "TrafficCar");
        LayerMask.SetLayerName(TrafficCarVolume, "TrafficCarVolume");
        LayerMask.SetLayerName(Road, "Road");
        LayerMask.SetLayerName(Ground, "Ground");
        for (int other = 0; other < 32; other++)
            Physics.IgnoreLayerCollision(TrafficCarVolume, other, other != TrafficCar);
    }
}
