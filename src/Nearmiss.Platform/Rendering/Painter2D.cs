using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>
/// Screen-space drawing for the interface. Coordinates are window pixels with the origin at the
/// bottom-left and y up, like the pointer. Rotations are degrees, positive counter-clockwise.
/// </summary>
public interface IPainter2D
{
    void FillRect(Rect rect, Color color);

    /// <summary>
    /// A texture (or a part of it, <paramref name="uv"/> = uMin, vMin, uMax, vMax with v up) into
    /// <paramref name="dest"/>, tinted, turned about <paramref name="pivot"/> (0..1 inside dest).
    /// </summary>
    void DrawTexture(Texture texture, Rect dest, Vector4 uv, Color tint, float rotation = 0f, Vector2 pivot = default);

    /// <summary>A line of thickness <paramref name="width"/> pixels.</summary>
    void DrawLine(Vector2 from, Vector2 to, float width, Color color);

    /// <summary>Text whose first line's top-left corner is <paramref name="topLeft"/>; '\n' starts a new line.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, bool bold = false);

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false);

    /// <summary>Distance between the tops of two lines at <paramref name="size"/> pixels.</summary>
    float LineHeight(float size);

    /// <summary>Advance of one character.</summary>
    float CharWidth(char c, float size, bool bold = false);

    /// <summary>Restricts drawing to <paramref name="rect"/> (intersected with the current clip).</summary>
    void PushClip(Rect rect);
    void PopClip();
}

/// <summary>Text metrics and clip bookkeeping shared by the window's painter and the headless one.</summary>
public abstract class Painter2DBase : IPainter2D
{
    private readonly Rect[] _clips = new Rect[32];
    private int _clipDepth;

    protected static FontMetrics Regular => FontMetrics.Regular;
    protected static FontMetrics Bold => FontMetrics.Bold;

    public abstract void FillRect(Rect rect, Color color);
    public abstract void DrawTexture(Texture texture, Rect dest, Vector4 uv, Color tint, float rotation = 0f, Vector2 pivot = default);
    public abstract void DrawLine(Vector2 from, Vector2 to, float width, Color color);
    public abstract void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, bool bold = false);

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        var m = bold ? Bold : Regular;
        float widest = 0f, line = 0f;
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n') { widest = MathF.Max(widest, line); line = 0f; lines++; continue; }
            line += m.Advance(c) * size;
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest, lines * m.LineHeight * size);
    }

    public float LineHeight(float size) => Regular.LineHeight * size;

    public float CharWidth(char c, float size, bool bold = false) => (bold ? Bold : Regular).Advance(c) * size;

    /// <summary>The clip now in force, or null for the whole window.</summary>
    protected Rect? CurrentClip => _clipDepth > 0 ? _clips[_clipDepth - 1] : null;

    public void PushClip(Rect rect)
    {
        if (_clipDepth > 0)
        {
            var c = _clips[_clipDepth - 1];
            float x0 = MathF.Max(c.xMin, rect.xMin), y0 = MathF.Max(c.yMin, rect.yMin);
            float x1 = MathF.Min(c.xMax, rect.xMax), y1 = MathF.Min(c.yMax, rect.yMax);
            rect = Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
        if (_clipDepth == _clips.Length) { Core.Log.Error("Clip rectangles nested too deeply; ignored"); return; }
        _clips[_clipDepth++] = rect;
        ClipChanged();
    }

    public void PopClip()
    {
        if (_clipDepth == 0) { Core.Log.Warning("PopClip without PushClip"); return; }
        _clipDepth--;
        ClipChanged();
    }

    /// <summary>Drops clips left open by a painter that threw mid-frame.</summary>
    protected void ResetClips()
    {
        if (_clipDepth == 0) return;
        _clipDepth = 0;
        ClipChanged();
    }

    protected virtual void ClipChanged() { }
}

/// <summary>Measures like the window's painter and draws nothing (headless runs and tests).</summary>
public sealed class HeadlessPainter : Painter2DBase
{
    public override void FillRect(Rect rect, Color color) { }
    public override void DrawTexture(Texture texture, Rect dest, Vector4 uv, Color tint, float rotation = 0f, Vector2 pivot = default) { }
    public override void DrawLine(Vector2 from, Vector2 to, float width, Color color) { }
    public override void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, bool bold = false) { }
}
