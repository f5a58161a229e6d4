/*
 * Turns a TrueType font into per-character advances and line metrics, all in ems. The static
 * properties build the regular and bold instances on first use and keep them: each searches the
 * font directories, then the constructor parses the file found. Parsing locates four tables, reads
 * the line metrics, then walks the character map to fill a flat width array that later lookups
 * index directly. A missing or unreadable font leaves the fixed fallback numbers in place.
 */
using System.Buffers.Binary;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Rendering;

/// <summary>
/// Advance widths and line metrics of a TrueType font, read from the file itself so that layout is
/// the same with and without a window. Without a font file, fixed fallback metrics are used.
/// </summary>
public sealed class FontMetrics
{
    private const float FallbackAdvance = 0.55f;
    /// <summary>
    /// One slot per UTF-16 code unit, so any char is a valid index; surrogate halves are looked up
    /// separately.
    /// </summary>
    private readonly float[] _advance = new float[0x10000];

    /// <summary>Path of the font file, or null for the built-in fallback.</summary>
    public string? Path { get; }
    /// <summary>Top of a line to the baseline, in ems.</summary>
    public float Ascent { get; private set; } = 0.8f;
    /// <summary>
    /// Baseline to the bottom of a line, in ems, as a positive number.
    /// </summary>
    public float Descent { get; private set; } = 0.2f;
    /// <summary>Line spacing in ems.</summary>
    public float LineHeight { get; private set; } = 1.15f;

    private FontMetrics(string? path)
    {
        Array.Fill(_advance, FallbackAdvance);
        if (path == null) return;
        try
        {
            Parse(File.ReadAllBytes(path));
            // Set only after parsing succeeds, so a non-null path means the metrics came from that
            // file.
            Path = path;
        }
        catch (Exception e)
        {
            Log.Warning($"Font {path} could not be read ({e.Message}); using the built-in font");
            // Parsing may have failed halfway, so widths and line metrics are all restored rather
            // than left mixed.
            Array.Fill(_advance, FallbackAdvance);
            Ascent = 0.8f; Descent = 0.2f; LineHeight = 1.15f;
        }
    }

    public float Advance(char c) => _advance[c];

    private static FontMetrics? _regular, _bold;
    public static FontMetrics Regular => _regular ??= new FontMetrics(FindFont("DejaVuSans.ttf"));
    /// <summary>
    /// Without a bold file the regular one is measured instead; without either, the null path
    /// selects the fallback metrics.
    /// </summary>
    public static FontMetrics Bold => _bold ??= new FontMetrics(FindFont("DejaVuSans-Bold.ttf") ?? FindFont("DejaVuSans.ttf"));

    private static readonly string[] FontDirs = { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/local/share/fonts", "C:\\Windows\\Fonts" };

    private static string? FindFont(string file)
    {
        foreach (var dir in FontDirs)
        {
            var p = System.IO.Path.Combine(dir, file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private void Parse(byte[] f)
    {
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Table records follow a 12-byte header, 16 bytes each, with the tag first and the
            // file offset at byte 8.
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(f, rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("missing tables");
        float em = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(head + 18));
        short asc = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(hhea + 4));
        short desc = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(hhea + 6));
        short gap = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(hhea + 8));
        int hMetrics = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(hhea + 34));
        Ascent = asc / em;
        // The file stores the descender as negative below the baseline: with em 2000, ascender
        // 1900, descender -500 and gap 0, this gives 0.95, 0.25 and a line height of 1.2.
        Descent = -desc / em;
        LineHeight = (asc - desc + gap) / em;

        float GlyphAdvance(int glyph)
        {
            // Glyphs past the last full metric share its advance: with 3 metrics, glyph 7 reads
            // entry 2.
            int idx = Math.Min(glyph, hMetrics - 1);
            return BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(hmtx + idx * 4)) / em;
        }

        // The Unicode BMP subtable (format 4).
        int sub = -1;
        int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec + 2));
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(off)) != 4) continue;
            if ((platform == 3 && encoding == 1) || platform == 0) { sub = off; break; }
        }
        if (sub < 0) throw new InvalidDataException("no Unicode cmap");
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(sub + 6));
        // Four parallel arrays; the extra 2 skips a padding word after the end codes.
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        float missing = GlyphAdvance(0);
        // Characters no segment covers get the width of glyph 0, the missing-glyph shape.
        Array.Fill(_advance, missing);
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(ends + s * 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(starts + s * 2));
            short delta = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(deltas + s * 2));
            int rangeAt = ranges + s * 2;
            int range = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rangeAt));
            for (int c = start; c <= end && c < 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits; a delta of -29 maps 'A' (65) to glyph 36.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own position in the file, not from
                    // the table start.
                    int at = rangeAt + range + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                _advance[c] = GlyphAdvance(glyph);
            }
        }
    }
}
