namespace Nearmiss.Platform.Core;

/// <summary>
/// One seeded sequence of random draws (splitmix64: fast, full period, good enough for gameplay).
/// Parts whose number of draws depends on options or frame rate draw from a stream of their own,
/// so they never shift the draws of the simulation.
/// </summary>
public sealed class RandomStream
{
    private const ulong Gamma = 0x9E3779B97F4A7C15UL;
    private readonly ulong _salt;
    private ulong _state;

    /// <param name="salt">Tells streams on the same seed apart.</param>
    public RandomStream(ulong salt)
    {
        _salt = salt;
        Reseed(0);
    }

    public void Reseed(int seed)
    {
        // The state walks in steps of the golden gamma, so neighbouring seeds must not start a step
        // apart (seed n would replay seed n + 1 one draw late): scramble the seed into the state.
        _state = Scramble((ulong)(uint)seed + _salt);
    }

    /// <summary>Where the sequence stands; set it back to repeat the draws from there.</summary>
    public ulong State { get => _state; set => _state = value; }

    private static ulong Scramble(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private ulong NextULong() => Scramble(_state += Gamma);

    /// <summary>Uniform in [0, 1].</summary>
    public float value => (float)((NextULong() >> 40) / (double)((1UL << 24) - 1));

    /// <summary>Integer in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(NextULong() % span));
    }

    /// <summary>Float in [min, max] (both ends included).</summary>
    public float Range(float min, float max) => min + (max - min) * value;

    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = insideUnitSphere;
                float l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }
}
