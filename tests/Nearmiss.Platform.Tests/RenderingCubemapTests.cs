/*
 * Checks that a cubemap maps directions to texels and back the same way. One test paints a cube
 * with a colour computed from the direction and samples it again; the other walks the texels of
 * the six faces and checks where they look. Engine state is reset before and after each case.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Platform.Tests;

public class RenderingCubemapTests : IDisposable
{
    public RenderingCubemapTests() => Engine.Reset();
    public void Dispose() => Engine.Reset();

    /// <summary>
    /// Maps each component from -1..1 to 0..1 so a colour can hold a direction: (0, 0, 1) becomes
    /// (0.5, 0.5, 1).
    /// </summary>
    private static Color Encode(Vector3 d) => new((d.X + 1f) * 0.5f, (d.Y + 1f) * 0.5f, (d.Z + 1f) * 0.5f);

    public static TheoryData<Vector3> Directions => new()
    {
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
        new Vector3(0.6f, 0.5f, -0.62f), new Vector3(-0.3f, -0.9f, 0.3f), new Vector3(0.2f, 0.4f, 0.9f), new Vector3(-0.8f, 0.1f, -0.59f),
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_painted_cube_gives_back_the_colour_painted_for_each_direction(Vector3 direction)
    {
        var cube = new Cubemap(32);
        cube.Paint(Encode);
        var d = Vector3.Normalize(direction);
        var got = cube.Sample(d);
        var want = Encode(d);
        // Nearest texel: within about one texel's turn of the direction asked for.
        Assert.InRange(MathF.Abs(got.r - want.r) + MathF.Abs(got.g - want.g) + MathF.Abs(got.b - want.b), 0f, 0.12f);
    }

    [Fact]
    public void Each_face_holds_the_directions_of_its_own_axis()
    {
        var cube = new Cubemap(4);
        // The order must match the numeric values of CubemapFace, because f indexes both.
        var axes = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        for (int f = 0; f < 6; f++)
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++)
                {
                    var d = Vector3.Normalize(cube.DirectionOf((CubemapFace)f, x, y));
                    // The cosine to a face's axis is lowest at a cube corner, 1/√3 or about 0.577,
                    // so 0.57 accepts the whole face but no direction well inside another.
                    Assert.True(Vector3.Dot(d, axes[f]) >= 0.57f, $"face {(CubemapFace)f} texel {x},{y} looks along {d}");
                }
        // Row 0 of the side faces is their top edge.
        Assert.True(cube.DirectionOf(CubemapFace.PositiveZ, 1, 0).Y > 0f);
        Assert.True(cube.DirectionOf(CubemapFace.PositiveZ, 3, 2).X > 0f);
    }
}
