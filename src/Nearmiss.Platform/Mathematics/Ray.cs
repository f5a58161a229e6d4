/*
 * Pairs an origin with a direction that the constructor and the setter both normalise, so
 * GetPoint's distance is in world units along the ray.
 */
namespace Nearmiss.Platform.Mathematics;

/// <summary>A half line: origin and unit direction.</summary>
public struct Ray
{
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; _direction = Normalize(direction); }

    public Vector3 origin;
    public Vector3 direction { get => _direction; set => _direction = Normalize(value); }

    public Vector3 GetPoint(float distance) => origin + _direction * distance;

    private static Vector3 Normalize(Vector3 d)
    {
        float len = d.Length();
        // A direction too short to normalise becomes +z, which avoids dividing by zero.
        return len > 1e-12f ? d / len : Vector3.UnitZ;
    }

    public override string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
