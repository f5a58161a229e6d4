using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>
/// A ribbon behind a moving object: points are laid as it moves and fade out after
/// <see cref="time"/> seconds, narrowing from <see cref="startWidth"/> to <see cref="endWidth"/>.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    internal struct Point { public Vector3 position; public float born; }

    /// <summary>Seconds a point lives; 0 wipes the trail.</summary>
    public float time = 5f;
    public float startWidth = 1f;
    public float endWidth;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public float minVertexDistance = 0.1f;
    public bool emitting = true;

    [NonSerialized] internal Point[] points = new Point[64];
    // Ring buffer: oldest at head.
    [NonSerialized] internal int head, count;

    public float widthMultiplier { get => startWidth; set { float k = startWidth > 0 ? endWidth / startWidth : 0f; startWidth = value; endWidth = value * k; } }

    public int positionCount => count;

    public Vector3 GetPosition(int index) => points[(head + index) % points.Length].position;

    public void Clear() { head = 0; count = 0; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    internal void Step()
    {
        float now = Time.time;
        if (time <= 0f) { Clear(); return; }
        while (count > 0 && now - points[head].born > time)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        if (!emitting) return;
        // The last point is the tip and follows the object; the others were laid as it moved.
        var pos = transform.position;
        if (count == 0) Append(pos, now);
        if (count == 1) { Append(pos, now); return; }
        ref var tip = ref points[(head + count - 1) % points.Length];
        tip.position = pos;
        tip.born = now;
        var laid = points[(head + count - 2) % points.Length].position;
        if (Vector3.DistanceSquared(laid, pos) >= minVertexDistance * minVertexDistance) Append(pos, now);
    }

    private void Append(Vector3 pos, float now)
    {
        if (count == points.Length) Grow();
        points[(head + count) % points.Length] = new Point { position = pos, born = now };
        count++;
    }

    private void Grow()
    {
        var next = new Point[points.Length * 2];
        for (int i = 0; i < count; i++) next[i] = points[(head + i) % points.Length];
        points = next;
        head = 0;
    }

    public override Bounds bounds
    {
        get
        {
            var b = new Bounds(transform.position, Vector3.Zero);
            for (int i = 0; i < count; i++) b.Encapsulate(GetPosition(i));
            b.Expand(MathF.Max(startWidth, endWidth));
            return b;
        }
    }
}
