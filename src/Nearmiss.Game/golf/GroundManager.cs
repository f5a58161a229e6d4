using System.Collections;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics2D;

namespace Nearmiss.Game.Golf;

/// <summary>Records which segment is in play and measures a segment's height range for the camera.</summary>
public class GroundManager : Behaviour
{
    public GameObject groundHolder1;
    public GameObject groundHolder2;
    public int currentGround;
    public PolygonCollider2D holderCollider1;
    public PolygonCollider2D holderCollider2;

    protected override void Start()
    {
        currentGround = 2;
        StartCoroutine(GetPolygonCollder_IEmun());
    }

    public IEnumerator GetPolygonCollder_IEmun()
    {
        yield return new WaitForSeconds(0.1f);
        holderCollider1 = groundHolder1 ? groundHolder1.GetComponent<PolygonCollider2D>() : null;
        if (!holderCollider1) Log.Warning("missing collider1");
        holderCollider2 = groundHolder2 ? groundHolder2.GetComponent<PolygonCollider2D>() : null;
        if (!holderCollider2) Log.Warning("missing collider2");
    }

    /// <summary>Local height halfway between a segment's highest surface point and its lowest hole point; -1 for an unknown index.</summary>
    public float GetCenterY(int groundIndex)
    {
        if (groundIndex != 1 && groundIndex != 2) return -1f;
        var c = groundIndex == 1 ? holderCollider1 : holderCollider2;
        if (!c)
        {
            Log.Warning(groundIndex == 1 ? "missing collider1" : "missing collider2");
            return -1f;
        }
        var points = c.points;
        return (FindYMax(points) + FindYMin(points)) * 0.5f;
    }

    /// <summary>Highest y, ignoring the last two points (a segment's bottom corners).</summary>
    public float FindYMax(Vector2[] points)
    {
        if (points == null || points.Length == 0) return 0f;
        float max = points[0].Y;
        for (int i = 0; i < points.Length - 2; i++) if (points[i].Y > max) max = points[i].Y;
        return max;
    }

    /// <summary>Lowest y, ignoring the last two points.</summary>
    public float FindYMin(Vector2[] points)
    {
        if (points == null || points.Length == 0) return 0f;
        float min = points[0].Y;
        for (int i = 0; i < points.Length - 2; i++) if (points[i].Y < min) min = points[i].Y;
        return min;
    }
}
