namespace Nearmiss.Platform.Core;

/// <summary>The game's single seeded random source; every random draw goes through it so runs repeat.</summary>
public static class GameRandom
{
    private static ulong _state = 0x9E3779B97F4A7C15UL;

    static GameRandom() => InitState(0);

    public static int Seed { get; private set; }

    public static void InitState(int seed)
    {
        Seed = seed;
        // The state walks in steps of the golden gamma, so neighbouring seeds must not start a step
        // apart (seed n would replay seed n + 1 one draw late): scramble the seed into the state.
        _state = Scramble((ulong)(uint)seed + 0xD1B54A32D192ED03UL);
    }

    private static ulong Scramble(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static ulong NextULong()
    {
        // splitmix64: fast, full period, good enough for gameplay.
        return Scramble(_state += 0x9E3779B97F4A7C15UL);
    }

    /// <summary>Uniform in [0, 1].</summary>
    public static float value => (float)((NextULong() >> 40) / (double)((1UL << 24) - 1));

    /// <summary>Integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(NextULong() % span));
    }

    /// <summary>Float in [min, max] (both ends included).</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    public static Vector3 insideUnitSphere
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

    public static Vector2 insideUnitCircle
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

    public static Vector3 onUnitSphere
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
