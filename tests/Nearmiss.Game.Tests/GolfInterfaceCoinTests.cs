/*
 * Checks a coin's idle bob and then its flight back to the coin keeper, using a coin built by hand
 * in a world that has just the keepers.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics2D;
using Pirn;

namespace Nearmiss.Game.Tests;

public sealed class GolfInterfaceCoinTests
{
    [Fact]
    public void A_coin_bobs_half_a_unit_until_it_flies_off_and_returns_to_the_keeper()
    {
        using var world = new GameWorld();
        GolfInterface.BuildKeepers();
        var go = new GameObject("Coin");
        go.transform.position = new System.Numerics.Vector3(3f, 2f, 0f);
        var collider = go.AddComponent<CircleCollider2D>();
        // Switched off here so that the check after the flight shows the coin turning it on again.
        collider.enabled = false;
        var coin = go.AddComponent<CoinController>();

        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 90; i++)
        {
            world.Frame();
            low = MathF.Min(low, go.transform.position.Y);
            high = MathF.Max(high, go.transform.position.Y);
        }
        // The coin starts at 2 and should swing up to 2.5; the 0.05 bands allow for frames that
        // miss the turning points.
        Assert.InRange(low, 2f - 1e-3f, 2.05f);
        Assert.InRange(high, 2.45f, 2.5f + 1e-3f);

        coin.GoUp();
        float from = go.transform.position.Y;
        // Samples the flight on its way; at 0.55 seconds it must be over.
        world.Seconds(0.25f);
        Assert.InRange(go.transform.position.Y, from + 3f, from + 7f);
        world.Seconds(0.3f);
        Assert.False(go.activeSelf);
        Assert.True(collider.enabled);
        Assert.Equal(System.Numerics.Vector3.Zero, go.transform.position);
        Assert.Same(CoinManager.Instance.transform, go.transform.parent);
        Assert.True(coin.stop);
    }
}
