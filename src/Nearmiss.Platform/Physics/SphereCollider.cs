/*
 * Builds a single Jitter sphere from the radius, the centre and the scale held in toBody; changing
 * a setting marks the shape dirty.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Physics;

/// <summary>A sphere; a non-uniform scale uses the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set { if (_center == value) return; _center = value; MarkShapeDirty(); }
    }

    public float radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; MarkShapeDirty(); }
    }

    internal override void BuildShapes(in Matrix4x4 toBody, bool forStaticBody)
    {
        var scales = JitterMath.AxisScales(toBody);
        // A negative radius counts as positive, and the floor of 1e-3 keeps a zero radius or scale
        // usable. Radius 0.5 with scales 1, 3 and 2 gives 1.5.
        float r = MathF.Max(MathF.Abs(_radius) * MathF.Max(scales.X, MathF.Max(scales.Y, scales.Z)), 1e-3f);
        var offset = Vector3.Transform(_center, toBody).J();
        AddBuiltShape(new TransformedShape(new SphereShape(r), offset, JMatrix.Identity), offset);
    }
}
