using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using Rlgl = Raylib_cs.Rlgl;

namespace Nearmiss.Platform.Backends.Raylib;

/// <summary>
/// Draws the interface with rlgl in window pixels. Positions come in bottom-left, y-up
/// coordinates and are flipped to raylib's top-left origin here. Glyphs are placed by the shared
/// font metrics, so what is drawn lines up with what the headless painter measured.
/// </summary>
internal sealed unsafe class RaylibPainter : Painter2DBase, IDisposable
{
    private const int RlQuads = 0x0007;
    private static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80, 112 };

    private readonly RaylibUiAtlas.Font?[] _regular = new RaylibUiAtlas.Font?[Sizes.Length];
    private readonly RaylibUiAtlas.Font?[] _bold = new RaylibUiAtlas.Font?[Sizes.Length];
    private readonly bool[] _regularFailed = new bool[Sizes.Length], _boldFailed = new bool[Sizes.Length];
    private int[]? _codepoints;
    private RaylibRenderer _renderer = null!; // set by Begin before each frame's painting
    // Made with the first frame's painting, once the window's GPU context exists.
    private RaylibUiAtlas? _atlas;
    private float _height;
    private bool _scissor;

    public void Begin(RaylibRenderer renderer)
    {
        _renderer = renderer;
        _atlas ??= new RaylibUiAtlas();
        _height = Rl.GetScreenHeight();
        ResetClips();
    }

    public void End()
    {
        ResetClips();
        if (_scissor) { Rl.EndScissorMode(); _scissor = false; }
        Rlgl.DrawRenderBatchActive();
    }

    public override void FillRect(Rect rect, Color color)
    {
        if (rect.width <= 0f || rect.height <= 0f || color.a <= 0f) return;
        Rl.DrawRectangleRec(new Raylib_cs.Rectangle(rect.x, _height - rect.yMax, rect.width, rect.height), RaylibRenderer.ToRl(color));
    }

    public override void DrawLine(Vector2 from, Vector2 to, float width, Color color)
    {
        if (color.a <= 0f) return;
        Rl.DrawLineEx(new Vector2(from.X, _height - from.Y), new Vector2(to.X, _height - to.Y), MathF.Max(width, 0.5f), RaylibRenderer.ToRl(color));
    }

    public override void DrawTexture(Texture texture, Rect dest, Vector4 uv, Color tint, float rotation = 0f, Vector2 pivot = default)
    {
        if (dest.width == 0f || dest.height == 0f || tint.a <= 0f) return;
        uint textureId;
        if (texture is Texture2D sprite && _atlas != null && _atlas.TryRegion(sprite, out var region))
        {
            textureId = _atlas.Texture.Id;
            uv = new Vector4(region.X + uv.X * region.Z, region.Y + uv.Y * region.W, region.X + uv.Z * region.Z, region.Y + uv.W * region.W);
        }
        else textureId = _renderer.TextureOf(texture).Id;
        // Corners in y-up space, turned about the pivot.
        var origin = new Vector2(dest.x + pivot.X * dest.width, dest.y + pivot.Y * dest.height);
        float rad = rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Vector2 Corner(float x, float y)
        {
            float dx = x - origin.X, dy = y - origin.Y;
            return new Vector2(origin.X + dx * cos - dy * sin, _height - (origin.Y + dx * sin + dy * cos));
        }
        var tl = Corner(dest.xMin, dest.yMax);
        var bl = Corner(dest.xMin, dest.yMin);
        var br = Corner(dest.xMax, dest.yMin);
        var tr = Corner(dest.xMax, dest.yMax);
        var c = RaylibRenderer.ToRl(tint);
        Rlgl.Begin(RlQuads);
        // After Begin: a new draw call starts with the default texture.
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public override void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, bool bold = false)
    {
        if (text.IsEmpty || size <= 0f || color.a <= 0f) return;
        var metrics = bold ? Bold : Regular;
        // The font library sizes a font by ascent plus descent, while the measured advances are per
        // em; drawing at that height makes each glyph one em of `size`, matching the layout.
        float glyphSize = metrics.Path == null ? size : size * (metrics.Ascent + metrics.Descent);
        var font = FontFor(glyphSize, bold, metrics);
        var c = RaylibRenderer.ToRl(color);
        float x = topLeft.X, yTop = _height - topLeft.Y;
        float line = metrics.LineHeight * size;
        // Centre the glyph box in the measured line.
        float pad = (line - glyphSize) * 0.5f;
        foreach (char ch in text)
        {
            if (ch == '\n') { x = topLeft.X; yTop += line; continue; }
            if (ch != ' ' && ch != '\t')
                Rl.DrawTextCodepoint(font != null ? _atlas!.For(font, ch) : Rl.GetFontDefault(), ch, new Vector2(x, yTop + pad), glyphSize, c);
            x += metrics.Advance(ch) * size;
        }
    }

    /// <summary>The loaded font for this size, drawn from the atlas; null for the library's own font (no font file, or it failed to load).</summary>
    private RaylibUiAtlas.Font? FontFor(float size, bool bold, FontMetrics metrics)
    {
        if (metrics.Path == null || _atlas == null) return null;
        float want = size * (Rl.GetRenderHeight() / (float)Math.Max(1, Rl.GetScreenHeight()));
        int idx = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= want) { idx = i; break; }
        var cache = bold ? _bold : _regular;
        var failed = bold ? _boldFailed : _regularFailed;
        if (cache[idx] is { } f) return f;
        if (failed[idx]) return null;
        _codepoints ??= Codepoints();
        var loaded = Rl.LoadFontEx(metrics.Path, Sizes[idx], _codepoints, _codepoints.Length);
        if (loaded.Texture.Id == 0)
        {
            Log.Warning($"Font '{metrics.Path}' did not load at {Sizes[idx]} px; text uses the built-in font");
            failed[idx] = true;
            return null;
        }
        Rl.SetTextureFilter(loaded.Texture, Raylib_cs.TextureFilter.Bilinear);
        return cache[idx] = _atlas.Adopt(loaded);
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x00D7 });
        return list.Distinct().ToArray();
    }

    protected override void ClipChanged()
    {
        Rlgl.DrawRenderBatchActive();
        if (_scissor) { Rl.EndScissorMode(); _scissor = false; }
        if (CurrentClip is { } r)
        {
            Rl.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(_height - r.yMax), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
            _scissor = true;
        }
    }

    public void Dispose()
    {
        foreach (var cache in new[] { _regular, _bold })
            foreach (var f in cache)
                if (f != null) Rl.UnloadFont(f.own);
        Array.Clear(_regular);
        Array.Clear(_bold);
        Array.Clear(_regularFailed);
        Array.Clear(_boldFailed);
        _atlas?.Dispose();
        _atlas = null;
    }
}
