using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>Base of every picture the GPU samples.</summary>
public abstract class Texture : EngineObject, IReleasable
{
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;

    /// <summary>The backend's GPU copy.</summary>
    internal object? gpu;

    public void Release() => Graphics.ReleaseLater(this);
}

/// <summary>
/// A picture made in code: RGBA pixels, row 0 at the bottom. Pixel changes reach the GPU on
/// <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int _width, _height;
    private Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            Log.Error($"Texture size {width}x{height} is not positive; using 1x1");
            width = Math.Max(1, width); height = Math.Max(1, height);
        }
        _width = width; _height = height;
        _pixels = new Color32[width * height];
        Array.Fill(_pixels, new Color32(255, 255, 255, 255));
        name = "Texture2D";
    }

    public override int width => _width;
    public override int height => _height;

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int version { get; private set; }

    internal Color32[] PixelsRaw => _pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, _width - 1); y = Math.Clamp(y, 0, _height - 1);
        return _pixels[y * _width + x].ToColor();
    }

    /// <summary>Bilinear sample at normalised coordinates (clamped).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = Mathf.Clamp01(u) * (_width - 1), fy = Mathf.Clamp01(v) * (_height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, _width - 1), y1 = Math.Min(y0 + 1, _height - 1);
        float tx = fx - x0, ty = fy - y0;
        var bottom = Color.Lerp(GetPixel(x0, y0), GetPixel(x1, y0), tx);
        var top = Color.Lerp(GetPixel(x0, y1), GetPixel(x1, y1), tx);
        return Color.Lerp(bottom, top, ty);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        _pixels[y * _width + x] = new Color32(c);
    }

    public Color[] GetPixels()
    {
        var result = new Color[_pixels.Length];
        for (int i = 0; i < result.Length; i++) result[i] = _pixels[i].ToColor();
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        if (colors == null || colors.Length != _pixels.Length)
        {
            Log.Error($"SetPixels on '{name}' needs {_pixels.Length} colours, got {colors?.Length ?? 0}");
            return;
        }
        for (int i = 0; i < colors.Length; i++) _pixels[i] = new Color32(colors[i]);
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors == null || colors.Length != _pixels.Length)
        {
            Log.Error($"SetPixels32 on '{name}' needs {_pixels.Length} colours, got {colors?.Length ?? 0}");
            return;
        }
        Array.Copy(colors, _pixels, colors.Length);
    }

    /// <summary>Sends the pixel changes to the GPU (at the next draw).</summary>
    public void Apply() => version++;

    /// <summary>A plain white 1x1 texture shared by untextured draws.</summary>
    public static Texture2D whiteTexture => _white ??= new Texture2D(1, 1) { name = "White" };
    private static Texture2D? _white;
}

/// <summary>An 8-bit RGBA colour as stored in textures.</summary>
public struct Color32
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public Color32(Color c)
    {
        r = ToByte(c.r); g = ToByte(c.g); b = ToByte(c.b); a = ToByte(c.a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static implicit operator Color(Color32 c) => c.ToColor();
    public static implicit operator Color32(Color c) => new(c);
}

/// <summary>
/// A picture a camera draws into (a rear-view mirror); the interface can show it like any texture.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width, _height;

    public RenderTexture(int width, int height, int depth = 24)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        this.depth = depth;
        name = "RenderTexture";
    }

    public override int width => _width;
    public override int height => _height;
    public int depth { get; }

    /// <summary>Changes the size; the GPU target is rebuilt before the next draw.</summary>
    public void SetSize(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        sizeVersion++;
    }

    internal int sizeVersion;

    /// <summary>True once a camera has drawn into it at least once.</summary>
    public bool IsCreated() => gpu != null;
}
