/*
 * Checks two properties of the seeded random source: nearby seeds give unrelated sequences, and
 * cosmetic draws use a stream of their own that leaves the main one untouched. The generator is
 * static, so each sequence starts with InitState.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Tests;

public class CoreRandomTests
{
    private static int[] Draws(int seed, int count)
    {
        GameRandom.InitState(seed);
        var draws = new int[count];
        for (int i = 0; i < count; i++) draws[i] = GameRandom.Range(0, 1_000_000);
        return draws;
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(12, 13)]
    [InlineData(0, 1)]
    public void Neighbouring_seeds_do_not_replay_each_other_a_draw_apart(int a, int b)
    {
        var first = Draws(a, 50);
        var second = Draws(b, 50);
        // Neither sequence may be the other shifted by a few draws.
        for (int shift = 0; shift <= 3; shift++)
        {
            // At shift 3 this compares draws 3 to 42 of one seed with draws 0 to 39 of the other,
            // which is why 50 are drawn.
            Assert.NotEqual(first.Skip(shift).Take(40), second.Take(40));
            Assert.NotEqual(second.Skip(shift).Take(40), first.Take(40));
        }
    }

    [Fact]
    public void Cosmetic_draws_never_shift_the_simulation_stream_and_repeat_with_the_seed()
    {
        var plain = Draws(5, 20);
        GameRandom.InitState(5);
        var mixed = new int[20];
        var shakes = new float[20];
        for (int i = 0; i < mixed.Length; i++)
        {
            // A cosmetic draw goes before each simulation draw; with a shared stream, mixed would
            // differ from plain.
            shakes[i] = GameRandom.Cosmetic.insideUnitSphere.X;
            mixed[i] = GameRandom.Range(0, 1_000_000);
        }
        Assert.Equal(plain, mixed);

        GameRandom.InitState(5);
        for (int i = 0; i < shakes.Length; i++) Assert.Equal(shakes[i], GameRandom.Cosmetic.insideUnitSphere.X);
        GameRandom.InitState(5);
        // Draws runs first and reseeds with 5, so both streams are read from their start. The same
        // seed must still give them different numbers.
        Assert.NotEqual(Draws(5, 20), Enumerable.Range(0, 20).Select(_ => GameRandom.Cosmetic.Range(0, 1_000_000)).ToArray());
    }
}
