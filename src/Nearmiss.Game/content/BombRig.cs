using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>The bomb car's warning lamp and beeper.</summary>
internal static class BombRig
{
    /// <summary>Puts the bomb's blinking lamp on a car at <paramref name="lampPosition"/> (car space).</summary>
    public static void AddTo(GameObject car, Vector3 lampPosition)
    {
        var rig = new GameObject("Bomb");
        rig.transform.SetParent(car.transform, false);
        rig.transform.localPosition = lampPosition;
        rig.AddComponent<Zarn_Bomb>();
        var lamp = new GameObject("Bomb Light");
        lamp.transform.SetParent(rig.transform, false);
        lamp.transform.localPosition = new Vector3(0f, 0.3f, 0f);
        var light = lamp.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.12f, 0.06f);
        light.range = 8f;
        light.intensity = 0f;
    }
}
