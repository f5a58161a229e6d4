using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

public enum CubemapFace { PositiveX = 0, NegativeX = 1, PositiveY = 2, NegativeY = 3, PositiveZ = 4, NegativeZ = 5 }

/// <summary>
/// Six square faces looked up by world direction: what shiny surfaces reflect. Faces follow the
/// GPU's cube layout, so a texel's direction is the one the GPU samples it for.
/// </summary>
public sealed class Cubemap : Texture
{
    private readonly int _size;
    private readonly Color32[] _pixels;

    public Cubemap(int size)
    {
        if (size < 1)
        {
            Log.Error($"Cube map size {size} is not positive; using 1");
            size = 1;
        }
        _size = size;
        _pixels = new Color32[6 * size * size];
        name = "Cubemap";
    }

    public override int width => _size;
    public override int height => _size;

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int version { get; private set; }

    /// <summary>All six faces in face order, rows in upload order.</summary>
    internal Color32[] PixelsRaw => _pixels;

    public void SetPixel(CubemapFace face, int x, int y, Color c)
    {
        if ((uint)x >= (uint)_size || (uint)y >= (uint)_size) return;
        _pixels[((int)face * _size + y) * _size + x] = new Color32(c);
    }

    public Color GetPixel(CubemapFace face, int x, int y)
    {
        x = Math.Clamp(x, 0, _size - 1); y = Math.Clamp(y, 0, _size - 1);
        return _pixels[((int)face * _size + y) * _size + x].ToColor();
    }

    /// <summary>The direction the centre of one texel stands for (not normalised).</summary>
    public Vector3 DirectionOf(CubemapFace face, int x, int y)
    {
        float s = (x + 0.5f) / _size * 2f - 1f, t = (y + 0.5f) / _size * 2f - 1f;
        return face switch
        {
            CubemapFace.PositiveX => new Vector3(1f, -t, -s),
            CubemapFace.NegativeX => new Vector3(-1f, -t, s),
            CubemapFace.PositiveY => new Vector3(s, 1f, t),
            CubemapFace.NegativeY => new Vector3(s, -1f, -t),
            CubemapFace.PositiveZ => new Vector3(s, -t, 1f),
            _ => new Vector3(-s, -t, -1f),
        };
    }

    /// <summary>The colour stored for a direction (nearest texel), as the GPU would pick it.</summary>
    public Color Sample(Vector3 direction)
    {
        float ax = MathF.Abs(direction.X), ay = MathF.Abs(direction.Y), az = MathF.Abs(direction.Z);
        CubemapFace face;
        float s, t, major;
        if (ax >= ay && ax >= az)
        {
            major = ax;
            face = direction.X >= 0f ? CubemapFace.PositiveX : CubemapFace.NegativeX;
            s = direction.X >= 0f ? -direction.Z : direction.Z;
            t = -direction.Y;
        }
        else if (ay >= az)
        {
            major = ay;
            face = direction.Y >= 0f ? CubemapFace.PositiveY : CubemapFace.NegativeY;
            s = direction.X;
            t = direction.Y >= 0f ? direction.Z : -direction.Z;
        }
        else
        {
            major = az;
            face = direction.Z >= 0f ? CubemapFace.PositiveZ : CubemapFace.NegativeZ;
            s = direction.Z >= 0f ? direction.X : -direction.X;
            t = -direction.Y;
        }
        if (major <= 0f) return Color.black;
        int x = (int)MathF.Floor((s / major + 1f) * 0.5f * _size);
        int y = (int)MathF.Floor((t / major + 1f) * 0.5f * _size);
        return GetPixel(face, x, y);
    }

    /// <summary>Paints every texel with the colour <paramref name="colourOf"/> gives its (normalised) direction.</summary>
    public void Paint(Func<Vector3, Color> colourOf)
    {
        for (int f = 0; f < 6; f++)
            for (int y = 0; y < _size; y++)
                for (int x = 0; x < _size; x++)
                    SetPixel((CubemapFace)f, x, y, colourOf(Vector3.Normalize(DirectionOf((CubemapFace)f, x, y))));
    }

    /// <summary>Sends the pixel changes to the GPU (at the next draw).</summary>
    public void Apply() => version++;
}
