using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>The vehicle settings' templates: a head light's pool on the road and the joint that can carry a car's body.</summary>
internal static class VehicleTemplates
{
    /// <summary>A soft warm pool cast ahead of a head light.</summary>
    public static GameObject LightPool()
    {
        var root = RacingTunables.TemplateRoot("Head Light Pool");
        var pool = root.AddComponent<Projector>();
        pool.nearClipPlane = 0.3f;
        pool.farClipPlane = 40f;
        pool.fieldOfView = 40f;
        pool.aspectRatio = 1.6f;
        pool.material = new Material(Shader.Find("Projector/Additive")) { name = "Head Light Pool", color = new Color(1f, 0.95f, 0.82f) };
        return root;
    }

    /// <summary>
    /// A light body on a sprung mount: it sways a few degrees behind the car's turns and pitch. Its
    /// weight rides on the car, so a car carried this way drives a little heavier.
    /// </summary>
    public static GameObject ChassisJoint()
    {
        var root = RacingTunables.TemplateRoot("Chassis Joint");
        var body = root.AddComponent<Rigidbody>();
        body.mass = 60f;
        body.drag = 0.05f;
        body.angularDrag = 4f;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        var joint = root.AddComponent<Joint>();
        // About two degrees of roll through a brisk lane change, settling within half a second.
        joint.angularSoftness = 0.0003f;
        joint.angularBias = 0.3f;
        return root;
    }
}
