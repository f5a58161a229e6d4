/*
 * Sizes and places one library capsule from a centre, radius, height and axis number. A setter
 * given a new value marks the shape dirty, which queues the collider with the world once it is
 * awake. BuildShapes then works in the body's frame, taking scale, rotation and position from the
 * matrix it receives.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Physics;

/// <summary>A capsule along a local axis (<see cref="direction"/> 0 = x, 1 = y, 2 = z); height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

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

    public float height
    {
        get => _height;
        set { if (_height == value) return; _height = value; MarkShapeDirty(); }
    }

    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) { Log.Warning($"Capsule direction {value} on '{name}' is not 0, 1 or 2; kept {_direction}"); return; }
            if (_direction == value) return;
            _direction = value;
            MarkShapeDirty();
        }
    }

    internal override void BuildShapes(in Matrix4x4 toBody, bool forStaticBody)
    {
        var s = JitterMath.AxisScales(toBody);
        float along = _direction == 0 ? s.X : _direction == 1 ? s.Y : s.Z;
        // The cross-section must stay round, so uneven scale across the axis uses the larger of
        // the two.
        float across = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = MathF.Max(MathF.Abs(_radius) * across, 1e-3f);
        // The library takes the length without caps. With default sizes, direction 1 and scale (1,
        // 2, 3), r is 1.5 and length is 4 - 3 = 1; a height below 2r gives 0, a sphere.
        float length = MathF.Max(MathF.Abs(_height) * along - 2f * r, 0f);
        // The library's capsule runs along y; turn it onto the chosen axis (either way round is the same capsule).
        var axis = _direction switch
        {
            0 => JMatrix.CreateRotationZ(MathF.PI / 2f),
            2 => JMatrix.CreateRotationX(MathF.PI / 2f),
            _ => JMatrix.Identity,
        };
        // The axis turn applies first, then the collider's own rotation; the order matters.
        var linear = JMatrix.Multiply(JitterMath.RotationOf(toBody), axis);
        var offset = Vector3.Transform(_center, toBody).J();
        AddBuiltShape(new TransformedShape(new CapsuleShape(r, length), offset, linear), offset);
    }
}
