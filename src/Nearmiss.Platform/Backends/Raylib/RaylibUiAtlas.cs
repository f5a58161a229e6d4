using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nearmiss.Platform.Rendering;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using Rlgl = Raylib_cs.Rlgl;
using RlRect = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace Nearmiss.Platform.Backends.Raylib;

/// <summary>
/// One texture for the interface: the fonts' glyph sheets, the small clamped sprites and a white
/// patch for plain fills share it, so the overlay reaches the GPU in a few draws instead of one for
/// every change of texture. Space is handed out in shelves, each piece framed by a copy of its own
/// edge pixels so filtered reads at its border never take in a neighbour; what does not fit keeps
/// its own texture and is drawn as before.
/// </summary>
internal sealed unsafe class RaylibUiAtlas : IDisposable
{
    public const int Size = 2048;
    /// <summary>Sprites larger than this on either side keep their own texture.</summary>
    public const int LargestSprite = 256;

    private sealed class Slot
    {
        public int x, y, width, height, version;
    }

    private readonly ConditionalWeakTable<Texture2D, Slot> _sprites = new();
    private int _shelfX, _shelfY, _shelfHeight;
    private uint[] _framed = new uint[64 * 64];

    public RlTexture Texture { get; }

    public RaylibUiAtlas()
    {
        var clear = new byte[Size * Size * 4];
        fixed (byte* p = clear)
        {
            uint id = Rlgl.LoadTexture(p, Size, Size, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            Texture = new RlTexture { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        }
        Rl.SetTextureFilter(Texture, Raylib_cs.TextureFilter.Bilinear);
        Rl.SetTextureWrap(Texture, Raylib_cs.TextureWrap.Clamp);
        // Plain fills read the middle of a white patch.
        var white = stackalloc uint[16];
        for (int i = 0; i < 16; i++) white[i] = 0xFFFFFFFF;
        TryPlace(4, 4, out int wx, out int wy);
        UploadFramed((byte*)white, wx, wy, 4, 4);
        Rl.SetShapesTexture(Texture, new RlRect(wx + 1, wy + 1, 2, 2));
    }

    /// <summary>
    /// Where <paramref name="texture"/> lies in the atlas as (u0, v0, u size, v size), placing or
    /// refreshing it first; false when it keeps its own texture (repeating, unfiltered, large, no room).
    /// </summary>
    public bool TryRegion(Texture2D texture, out System.Numerics.Vector4 region)
    {
        region = default;
        if (texture.wrapMode != TextureWrapMode.Clamp || texture.filterMode == FilterMode.Point) return false;
        if (texture.width > LargestSprite || texture.height > LargestSprite) return false;
        if (!_sprites.TryGetValue(texture, out var slot))
        {
            if (!TryPlace(texture.width, texture.height, out int x, out int y)) return false;
            slot = new Slot { x = x, y = y, width = texture.width, height = texture.height, version = texture.version - 1 };
            _sprites.Add(texture, slot);
        }
        if (slot.version != texture.version)
        {
            fixed (Color32* px = texture.PixelsRaw) UploadFramed((byte*)px, slot.x, slot.y, slot.width, slot.height);
            slot.version = texture.version;
        }
        region = new System.Numerics.Vector4(slot.x / (float)Size, slot.y / (float)Size, slot.width / (float)Size, slot.height / (float)Size);
        return true;
    }

    /// <summary>
    /// A font drawn from the atlas. Its glyphs move in one by one as they are first drawn, so only
    /// the letters the interface uses take room; a glyph that finds none is drawn from the font's own sheet.
    /// </summary>
    public sealed class Font
    {
        public readonly RlFont own;
        public RlFont drawn;
        internal Raylib_cs.Image sheet;
        // 0 not tried, 1 in the atlas, 2 no room.
        internal readonly byte[] state;
        // Glyph index of each of the first codepoints, looked up once (-1 not yet), so drawing text
        // does not search the font's glyphs for every letter of every frame.
        internal readonly short[] indexOf = new short[IndexedCodepoints];

        internal Font(RlFont own, RlFont drawn, Raylib_cs.Image sheet)
        {
            this.own = own;
            this.drawn = drawn;
            this.sheet = sheet;
            state = new byte[own.GlyphCount];
            Array.Fill(indexOf, (short)-1);
        }
    }

    private readonly List<Font> _fonts = new();
    private const int IndexedCodepoints = 512;

    public Font Adopt(RlFont own)
    {
        var sheet = Rl.LoadImageFromTexture(own.Texture);
        var recs = (RlRect*)NativeMemory.AllocZeroed((nuint)(Math.Max(own.GlyphCount, 1) * sizeof(RlRect)));
        var drawn = own;
        drawn.Texture = Texture;
        drawn.Recs = recs;
        var font = new Font(own, drawn, sheet);
        _fonts.Add(font);
        return font;
    }

    /// <summary>Which font draws <paramref name="codepoint"/>: the atlas copy, its glyph placed first if need be, or the font's own.</summary>
    public RlFont For(Font font, int codepoint)
    {
        int index;
        if ((uint)codepoint < IndexedCodepoints)
        {
            index = font.indexOf[codepoint];
            if (index < 0) font.indexOf[codepoint] = (short)(index = Rl.GetGlyphIndex(font.own, codepoint));
        }
        else index = Rl.GetGlyphIndex(font.own, codepoint);
        if ((uint)index >= (uint)font.state.Length) return font.own;
        if (font.state[index] == 0) font.state[index] = Place(font, index) ? (byte)1 : (byte)2;
        return font.state[index] == 1 ? font.drawn : font.own;
    }

    private bool Place(Font font, int index)
    {
        // The library reads a glyph's box widened by the sheet's padding on every side.
        var box = font.own.Recs[index];
        int pad = font.own.GlyphPadding;
        var area = new RlRect(box.X - pad, box.Y - pad, box.Width + 2 * pad, box.Height + 2 * pad);
        int w = Math.Max(1, (int)area.Width), h = Math.Max(1, (int)area.Height);
        if (!TryPlace(w, h, out int x, out int y)) return false;
        var glyph = Rl.ImageFromImage(font.sheet, area);
        Rl.ImageFormat(ref glyph, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        UploadFramed((byte*)glyph.Data, x, y, glyph.Width, glyph.Height);
        Rl.UnloadImage(glyph);
        font.drawn.Recs[index] = new RlRect(x + pad, y + pad, box.Width, box.Height);
        return true;
    }

    /// <summary>Room for a piece of this size and its frame: the piece's corner, or false when the atlas is full.</summary>
    private bool TryPlace(int width, int height, out int x, out int y)
    {
        int w = width + 2, h = height + 2;
        x = y = 0;
        if (w > Size || h > Size) return false;
        if (_shelfX + w > Size)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h > Size) return false;
        x = _shelfX + 1;
        y = _shelfY + 1;
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    /// <summary>Writes RGBA pixels at (x, y) with a one-pixel frame copied from their own edges.</summary>
    private void UploadFramed(byte* pixels, int x, int y, int width, int height)
    {
        int w = width + 2, h = height + 2;
        // One buffer, grown as pieces need, so a glyph drawn for the first time mid-race allocates nothing.
        if (_framed.Length < w * h) _framed = new uint[w * h];
        var framed = _framed;
        var source = (uint*)pixels;
        for (int row = 0; row < h; row++)
        {
            int sy = Math.Clamp(row - 1, 0, height - 1);
            for (int col = 0; col < w; col++) framed[row * w + col] = source[sy * width + Math.Clamp(col - 1, 0, width - 1)];
        }
        fixed (uint* p = framed) Rlgl.UpdateTexture(Texture.Id, x - 1, y - 1, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, p);
    }

    public void Dispose()
    {
        foreach (var font in _fonts)
        {
            NativeMemory.Free(font.drawn.Recs);
            Rl.UnloadImage(font.sheet);
        }
        _fonts.Clear();
        Rl.UnloadTexture(Texture);
    }
}
