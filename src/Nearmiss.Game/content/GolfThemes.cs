/*
 * Turns hex colour values into the golf scene's theme records, painting one hill picture per
 * theme. All calls Theme for each entry, and Theme uses C to convert the colours, so every call to
 * All paints the pictures again.
 */
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>The colour themes one of which each golf scene draws at start-up.</summary>
internal static class GolfThemes
{
    /// <summary>
    /// Each byte is shifted down, masked and divided by 255: 0x8fc3a0 gives 143, 195 and 160, or
    /// about 0.56, 0.76 and 0.63.
    /// </summary>
    private static Color C(int rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    private static BackgroundGenerator.BackgroundType Theme(string name, int far, int near, float rough, int seed,
        int ground, int falling, float fallingAlpha, int sky, int sky2, int ball, int trail)
    {
        // The pivot is the bottom centre, so the hills stand on the tile's origin, where the
        // backdrop strip begins. The near colour also becomes backgroundColor below.
        var image = GolfArt.Make(GolfArt.Hills("Golf Backdrop " + name, C(far), C(near), rough, seed), 120.9f, new Vector2(0.5f, 0f));
        return new BackgroundGenerator.BackgroundType
        {
            name = name,
            backgroundImage = image,
            backgroundColor = C(near),
            groundColor = C(ground),
            effectFallingColor = C(falling, fallingAlpha),
            skyColor = C(sky),
            skyColor2 = C(sky2),
            ballColor = C(ball),
            trailColor = C(trail, 0.55f),
        };
    }

    public static BackgroundGenerator.BackgroundType[] All() => new[]
    {
        Theme("Meadow", 0x8fc3a0, 0x5e9c6e, 0.3f, 11, 0x3f7d3a, 0xffffff, 0.55f, 0x4f8fd6, 0xcde8f5, 0xffffff, 0xfff3b0),
        Theme("Dusk Dunes", 0xe0a070, 0xc47a4c, 0.1f, 23, 0xd9a55b, 0xffe2b8, 0.5f, 0x5b4a8a, 0xf5a46b, 0xfff6e8, 0xffb36b),
        Theme("Snowfield", 0xc9d6e8, 0x9fb3cf, 0.9f, 37, 0xeef3f8, 0xffffff, 0.9f, 0x7fa3cf, 0xe6eef7, 0xff6b5e, 0xff9f8a),
        Theme("Night Links", 0x2c3e63, 0x1d2a45, 0.6f, 51, 0x26473a, 0xbfd4ff, 0.6f, 0x0b1230, 0x2b3d6e, 0xf7f3c8, 0x9fd0ff),
    };
}
