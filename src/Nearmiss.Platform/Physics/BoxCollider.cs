/*
 * Describes a box by local centre and size and turns it into a physics shape. Changing either
 * property marks the shape dirty; assigning an equal value does nothing.
 */
using Jitter2.Collision.Shapes;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Physics;

/// <summary>An oriented box, <see cref="size"/> wide and centred on <see cref="center"/> in local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set { if (_center == value) return; _center = value; MarkShapeDirty(); }
    }

    public Vector3 size
    {
        get => _size;
        set { if (_size == value) return; _size = value; MarkShapeDirty(); }
    }

    /// <summary>
    /// Worked out from the current transform on each read, as an axis-aligned box around the
    /// oriented one.
    /// </summary>
    public override Bounds bounds => new Bounds(_center, _size).Transformed(transform.localToWorldMatrix);

    internal override void BuildShapes(in Matrix4x4 toBody, bool forStaticBody)
    {
        // Negative sizes are mirrored to positive and each side is kept at 0.001 or more, so the
        // shape never has zero thickness.
        var s = Vector3.Max(Vector3.Abs(_size), new Vector3(1e-3f));
        var offset = Vector3.Transform(_center, toBody).J();
        var linear = JitterMath.LinearOf(toBody);
        AddBuiltShape(new TransformedShape(new BoxShape(s.J()), offset, linear), offset);
    }
}
