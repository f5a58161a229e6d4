using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Platform.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text label laid out inside its rectangle: word wrap or overflow, line spacing, nine-way
/// alignment, and best fit (the largest size between the limits that fits). The layout is
/// remembered until the text, its settings or the rectangle change, so steady frames do no work.
/// </summary>
public class Text : Graphic
{
    [SerializeField] private string _text = "";
    // A number shown with SetNumber lives here, written in place, so changing values make no strings.
    [SerializeField] private char[] _chars = Array.Empty<char>();
    [SerializeField] private int _charCount;
    [SerializeField] private bool _showingChars;
    [NonSerialized] private int _version;
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    [NonSerialized] private readonly List<Line> _lines = new(4);
    [NonSerialized] private LayoutKey _key;
    [NonSerialized] private bool _laidOut;
    [NonSerialized] private float _usedSize;

    private struct Line { public int start, length; public float width; }

    private record struct LayoutKey(int version, int size, FontStyle style, float width, float height, float spacing,
        HorizontalWrapMode h, VerticalWrapMode v, bool bestFit, int min, int max);

    public string text
    {
        get
        {
            if (_showingChars)
            {
                _text = new string(_chars, 0, _charCount);
                _showingChars = false;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (!_showingChars && value == _text) return;
            _text = value;
            _showingChars = false;
            _version++;
        }
    }

    private ReadOnlySpan<char> Shown => _showingChars ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>
    /// Shows <paramref name="prefix"/> followed by <paramref name="value"/> in a standard numeric
    /// format (invariant culture), without making a string: for labels that change every frame.
    /// </summary>
    public void SetNumber(double value, string format, string? prefix = null)
    {
        Span<char> shown = stackalloc char[64];
        int n = 0;
        if (!string.IsNullOrEmpty(prefix))
        {
            n = Math.Min(prefix.Length, 32);
            prefix.AsSpan(0, n).CopyTo(shown);
        }
        if (!value.TryFormat(shown[n..], out int written, format, System.Globalization.CultureInfo.InvariantCulture)) written = 0;
        n += written;
        if (Shown.SequenceEqual(shown[..n])) return;
        if (_chars.Length < n) _chars = new char[Math.Max(16, n)];
        shown[..n].CopyTo(_chars);
        _charCount = n;
        _showingChars = true;
        _version++;
    }

    /// <summary>The size actually used after best fit.</summary>
    public float fontSizeUsedForBestFit { get { Layout(); return _usedSize; } }

    /// <summary>Width of the widest line and the height of all lines at the current settings.</summary>
    public override Vector2 preferredSize
    {
        get
        {
            var m = Metrics;
            bool bold = fontStyle == FontStyle.Bold;
            float w = 0f;
            int lines = 1, start = 0;
            var s = Shown;
            for (int i = 0; i <= s.Length; i++)
            {
                if (i < s.Length && s[i] != '\n') continue;
                w = Math.Max(w, Width(m, s[start..i], fontSize, bold));
                if (i < s.Length) lines++;
                start = i + 1;
            }
            return new Vector2(w, LineStep(m, fontSize) * (lines - 1) + m.LineHeight(fontSize));
        }
    }

    public float preferredWidth => preferredSize.X;
    public float preferredHeight => preferredSize.Y;

    /// <summary>Number of lines shown (after wrapping and truncation).</summary>
    public int lineCount { get { Layout(); return _lines.Count; } }

    /// <summary>Measures with the window's font metrics; headless measuring uses the same font, so layouts agree.</summary>
    private static IPainter2D Metrics => Graphics.Painter;

    /// <summary>Start and length of a shown line.</summary>
    internal (int start, int length) GetLine(int index) { Layout(); return (_lines[index].start, _lines[index].length); }

    private static float Width(IPainter2D m, ReadOnlySpan<char> s, float size, bool bold) => m.MeasureText(s, size, bold).X;

    private float LineStep(IPainter2D m, float size) => m.LineHeight(size) * (float.IsFinite(lineSpacing) ? lineSpacing : 1f);

    private void Layout()
    {
        var r = rectTransform.rect;
        var m = Metrics;
        var key = new LayoutKey(_version, fontSize, fontStyle, r.width, r.height, lineSpacing, horizontalOverflow,
            verticalOverflow, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize);
        if (_laidOut && key == _key) return;
        _key = key;
        _laidOut = true;
        bool bold = fontStyle == FontStyle.Bold;
        if (resizeTextForBestFit)
        {
            int lo = Math.Max(1, Math.Min(resizeTextMinSize, resizeTextMaxSize));
            int hi = Math.Max(lo, resizeTextMaxSize);
            // Largest size that fits; the smallest is used when nothing fits.
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (Fits(m, mid, r, bold)) lo = mid; else hi = mid - 1;
            }
            _usedSize = lo;
        }
        else _usedSize = Math.Max(1, fontSize);
        Break(m, _usedSize, r.width, bold);
        if (verticalOverflow == VerticalWrapMode.Truncate) Truncate(m, _usedSize, r.height);
    }

    private bool Fits(IPainter2D m, float size, Rect r, bool bold)
    {
        Break(m, size, r.width, bold);
        float height = LineStep(m, size) * (_lines.Count - 1) + m.LineHeight(size);
        if (height > r.height + 0.01f) return false;
        for (int i = 0; i < _lines.Count; i++) if (_lines[i].width > r.width + 0.01f) return false;
        return true;
    }

    private void Truncate(IPainter2D m, float size, float height)
    {
        float step = LineStep(m, size);
        int keep = _lines.Count;
        while (keep > 1 && step * (keep - 1) + m.LineHeight(size) > height + 0.01f) keep--;
        // A rectangle too short for even one line shows nothing.
        if (m.LineHeight(size) > height + 0.01f) keep = 0;
        _lines.RemoveRange(keep, _lines.Count - keep);
    }

    /// <summary>Splits the text into lines at newlines and, when wrapping, at spaces (or inside long words).</summary>
    private void Break(IPainter2D m, float size, float maxWidth, bool bold)
    {
        _lines.Clear();
        var s = Shown;
        if (s.Length == 0) return;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap && maxWidth > 0f;
        int lineStart = 0;
        while (lineStart <= s.Length)
        {
            int nl = s[lineStart..].IndexOf('\n');
            int end = nl < 0 ? s.Length : lineStart + nl;
            if (!wrap) AddLine(m, s, lineStart, end, size, bold);
            else WrapParagraph(m, s, lineStart, end, size, maxWidth, bold);
            if (nl < 0) break;
            lineStart = end + 1;
        }
    }

    private void WrapParagraph(IPainter2D m, ReadOnlySpan<char> s, int start, int end, float size, float maxWidth, bool bold)
    {
        if (start == end) { AddLine(m, s, start, end, size, bold); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            int lastFit = -1;
            int i = lineStart;
            // Grow the line word by word while it fits.
            while (i < end)
            {
                int space = s[i..end].IndexOf(' ');
                int wordEnd = space < 0 ? end : i + space;
                if (Width(m, s[lineStart..wordEnd], size, bold) > maxWidth) break;
                lastFit = wordEnd;
                i = wordEnd + 1;
                if (space < 0) break;
            }
            if (lastFit < 0)
            {
                // A word longer than the line breaks between letters.
                int cut = lineStart + 1;
                while (cut < end && s[cut] != ' ' && Width(m, s[lineStart..(cut + 1)], size, bold) <= maxWidth) cut++;
                lastFit = cut;
            }
            AddLine(m, s, lineStart, lastFit, size, bold);
            lineStart = lastFit;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
    }

    private void AddLine(IPainter2D m, ReadOnlySpan<char> s, int start, int end, float size, bool bold)
        => _lines.Add(new Line { start = start, length = end - start, width = Width(m, s[start..end], size, bold) });

    internal override void Draw(UIBatch batch)
    {
        if (Shown.Length == 0) return;
        Layout();
        if (_lines.Count == 0) return;
        var m = Metrics;
        var r = rectTransform.rect;
        float size = _usedSize;
        float step = LineStep(m, size);
        float block = step * (_lines.Count - 1) + m.LineHeight(size);
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch { 0 => r.yMax, 1 => r.center.Y + block * 0.5f, _ => r.yMin + block };
        var world = transform.localToWorldMatrix;
        float scale = transform.lossyScale.Y;
        var colour = drawColor;
        bool bold = fontStyle == FontStyle.Bold;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            float x = col switch { 0 => r.xMin, 1 => r.center.X - line.width * 0.5f, _ => r.xMax - line.width };
            var p = Vector2.Transform(new Vector2(x, top - step * i), world);
            batch.Text(Shown.Slice(line.start, line.length), p, size * scale, colour, bold);
        }
    }
}
