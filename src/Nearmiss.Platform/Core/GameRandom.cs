namespace Nearmiss.Platform.Core;

/// <summary>
/// The game's seeded random source: one seed feeds every draw so runs repeat. The simulation draws
/// from the main stream; what only changes the picture (camera shake, a wobbling gift) draws from
/// <see cref="Cosmetic"/>, whose draws depend on options and frame rate and so must not shift traffic.
/// </summary>
public static class GameRandom
{
    private static readonly RandomStream Main = new(0xD1B54A32D192ED03UL);

    /// <summary>Draws that change only what is seen, never what happens.</summary>
    public static RandomStream Cosmetic { get; } = new(0x8CB92BA72F3D8DD7UL);

    static GameRandom() => InitState(0);

    public static int Seed { get; private set; }

    public static void InitState(int seed)
    {
        Seed = seed;
        Main.Reseed(seed);
        Cosmetic.Reseed(seed);
    }

    /// <summary>Where the simulation's stream stands (a replay starts its run from the same place).</summary>
    public static ulong State { get => Main.State; set => Main.State = value; }

    /// <summary>Uniform in [0, 1].</summary>
    public static float value => Main.value;

    /// <summary>Integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int maxExclusive) => Main.Range(min, maxExclusive);

    /// <summary>Float in [min, max] (both ends included).</summary>
    public static float Range(float min, float max) => Main.Range(min, max);

    public static Vector3 insideUnitSphere => Main.insideUnitSphere;
    public static Vector2 insideUnitCircle => Main.insideUnitCircle;
    public static Vector3 onUnitSphere => Main.onUnitSphere;
}
