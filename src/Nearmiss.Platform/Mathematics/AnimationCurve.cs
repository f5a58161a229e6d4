namespace Nearmiss.Platform.Mathematics;

/// <summary>One key of a curve: where it sits and the slopes that leave and enter it.</summary>
[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    /// <summary>Slope arriving at the key (value per unit of time); infinity makes the segment step.</summary>
    public float inTangent;
    /// <summary>Slope leaving the key.</summary>
    public float outTangent;
    // Tangents the curve works out from the neighbouring keys.
    internal bool auto;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; auto = false;
    }

    public override string ToString() => $"({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>
/// A curve through keys sorted by time, interpolated with cubic Hermite segments. Before the first
/// key and after the last it holds the end values.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [Core.SerializeField] private Keyframe[] _keys = Array.Empty<Keyframe>();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = keys;

    /// <summary>A copy of the keys; setting sorts them by time and keeps their tangents.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            var copy = value == null ? Array.Empty<Keyframe>() : (Keyframe[])value.Clone();
            Array.Sort(copy, static (a, b) => a.time.CompareTo(b.time));
            _keys = copy;
        }
    }

    public int length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key with smooth tangents; -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value)
    {
        int i = Insert(new Keyframe(time, value) { auto = true });
        if (i >= 0) SmoothAutoTangents();
        return i;
    }

    /// <summary>Adds a key with the tangents it carries; -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        key.auto = false;
        int i = Insert(key);
        if (i >= 0) SmoothAutoTangents();
        return i;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) return;
        var list = new List<Keyframe>(_keys);
        list.RemoveAt(index);
        _keys = list.ToArray();
        SmoothAutoTangents();
    }

    private int Insert(Keyframe key)
    {
        if (!float.IsFinite(key.time) || !float.IsFinite(key.value)) return -1;
        int at = 0;
        while (at < _keys.Length && _keys[at].time < key.time) at++;
        if (at < _keys.Length && _keys[at].time == key.time) return -1;
        var grown = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, grown, 0, at);
        grown[at] = key;
        Array.Copy(_keys, at, grown, at + 1, _keys.Length - at);
        _keys = grown;
        return at;
    }

    // Slopes from the neighbours, flattened at peaks and valleys and limited so no segment overshoots its keys.
    private void SmoothAutoTangents()
    {
        var k = _keys;
        for (int i = 0; i < k.Length; i++)
        {
            if (!k[i].auto) continue;
            float slope = 0f;
            if (i > 0 && i < k.Length - 1)
            {
                float before = (k[i].value - k[i - 1].value) / (k[i].time - k[i - 1].time);
                float after = (k[i + 1].value - k[i].value) / (k[i + 1].time - k[i].time);
                if (before * after > 0f)
                {
                    slope = (k[i + 1].value - k[i - 1].value) / (k[i + 1].time - k[i - 1].time);
                    float limit = 3f * MathF.Min(MathF.Abs(before), MathF.Abs(after));
                    slope = MathF.CopySign(MathF.Min(MathF.Abs(slope), limit), slope);
                }
            }
            k[i].inTangent = slope;
            k[i].outTangent = slope;
        }
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (float.IsNaN(time) || time <= k[0].time) return k[0].value;
        int last = k.Length - 1;
        if (time >= k[last].time) return k[last].value;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[hi];
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float dt = b.time - a.time;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.value
             + (s3 - 2f * s2 + s) * dt * a.outTangent
             + (-2f * s3 + 3f * s2) * b.value
             + (s3 - s2) * dt * b.inTangent;
    }

    /// <summary>A straight line between two keys (held beyond them).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped ease between two keys with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
}
