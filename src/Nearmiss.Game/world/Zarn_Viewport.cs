using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.World;

/// <summary>Keeps an interface element on screen beside the player car, a metre to its right (or left).</summary>
public class Zarn_Viewport : Behaviour
{
    public Transform target;
    public bool leftSide;

    protected override void LateUpdate()
    {
        if (target == null)
        {
            var car = FindObjectOfType<Mobr_CarControllerV3>();
            if (car != null) target = car.transform;
            return;
        }
        var cam = Camera.main;
        if (cam == null) return;
        var p = target.position;
        var screen = cam.WorldToScreenPoint(new Vector3(p.X + (leftSide ? -1f : 1f), p.Y, p.Z));
        // A point behind the camera (the bonnet view) lands nowhere sensible: stay where it last was.
        if (screen.Z <= cam.nearClipPlane) return;
        transform.position = new Vector3(screen.X, screen.Y, 0f);
    }
}
