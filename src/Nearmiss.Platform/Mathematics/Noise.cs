/*
 * Produces a repeatable noise value in 0..1 for a 2D point. Perm is built once, when the type is
 * initialised; Perlin hashes the four corners of the point's unit cell through it, gets a Grad
 * value for each and blends them with Fade weights.
 */
namespace Nearmiss.Platform.Mathematics;

/// <summary>Classic 2D Perlin noise with a fixed permutation so results repeat across runs.</summary>
internal static class Noise
{
    private static readonly int[] Perm = BuildPermutation();

    private static int[] BuildPermutation()
    {
        var p = new int[512];
        var basePerm = new int[256];
        for (int i = 0; i < 256; i++) basePerm[i] = i;
        uint state = 2463534242u;
        for (int i = 255; i > 0; i--)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            int j = (int)(state % (uint)(i + 1));
            (basePerm[i], basePerm[j]) = (basePerm[j], basePerm[i]);
        }
        // Stored twice over so that Perlin's largest index, 255 + 255 + 1 = 511, needs no second
        // wrap.
        for (int i = 0; i < 512; i++) p[i] = basePerm[i & 255];
        return p;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Grad(int hash, float x, float y)
    {
        // The low three bits pick one of eight gradients; hash 5, for example, gives -y + 2x.
        int h = hash & 7;
        float u = h < 4 ? x : y;
        float v = h < 4 ? y : x;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? 2f * v : -2f * v);
    }

    public static float Perlin(float x, float y)
    {
        // The mask repeats the pattern every 256 units and wraps negatives too: floor(-0.5) = -1
        // becomes 255.
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = Mathf.LerpUnclamped(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Mathf.LerpUnclamped(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = Mathf.LerpUnclamped(x1, x2, v); // about [-2, 2] with these gradients
        return Mathf.Clamp01(n * 0.25f + 0.5f);
    }
}
