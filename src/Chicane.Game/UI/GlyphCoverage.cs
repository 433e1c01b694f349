using System.Buffers.Binary;

namespace Chicane.Game.UI;

/// <summary>
/// The characters the game's fonts can draw, read from their character maps (a TrueType font's <c>cmap</c> table:
/// the full-range map of format 12 where there is one, else the basic-plane map of format 4). The window sets it
/// as a host service from the fonts it draws with; a character counts as drawable when every one of them has it.
/// </summary>
public sealed class GlyphCoverage
{
    private readonly List<(int First, int Last)>[] fonts;

    private GlyphCoverage(List<(int, int)>[] fonts) => this.fonts = fonts;

    /// <summary>The coverage of these font files (each the bytes of a .ttf); a file without a usable map is refused.</summary>
    public static GlyphCoverage FromFonts(params byte[][] fontFiles)
    {
        ArgumentNullException.ThrowIfNull(fontFiles);
        return new GlyphCoverage(fontFiles.Select(ReadRanges).ToArray());
    }

    /// <summary>Whether every font has a glyph for <paramref name="codePoint"/>.</summary>
    public bool Covers(int codePoint)
    {
        foreach (var ranges in fonts)
        {
            // Ranges are sorted and do not overlap: a binary search for the last one starting at or before the code point.
            int lo = 0, hi = ranges.Count - 1, found = -1;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (ranges[mid].First <= codePoint) { found = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            if (found < 0 || ranges[found].Last < codePoint) return false;
        }
        return true;
    }

    private static List<(int, int)> ReadRanges(byte[] font)
    {
        try
        {
            var cmap = FindTable(font, "cmap") ?? throw new InvalidDataException("the font has no character map");
            var count = U16(font, cmap + 2);
            int? format4 = null, format12 = null;
            for (var i = 0; i < count; i++)
            {
                var record = cmap + 4 + 8 * i;
                var (platform, encoding) = (U16(font, record), U16(font, record + 2));
                var at = cmap + (int)U32(font, record + 4);
                var format = U16(font, at);
                // Unicode maps: Windows (3) Unicode BMP (1) or full (10), or the Unicode platform (0).
                var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode) continue;
                if (format == 12) format12 ??= at;
                else if (format == 4) format4 ??= at;
            }
            var ranges = format12 is { } f12 ? Format12(font, f12) : format4 is { } f4 ? Format4(font, f4) : throw new InvalidDataException("the font has no Unicode character map");
            ranges.Sort();
            return Merge(ranges);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("the font's character map is cut short");
        }
    }

    private static List<(int, int)> Format12(byte[] font, int at)
    {
        var groups = (int)U32(font, at + 12);
        var list = new List<(int, int)>(groups);
        for (var g = 0; g < groups; g++)
        {
            var group = at + 16 + 12 * g;
            var (first, last, glyph) = ((int)U32(font, group), (int)U32(font, group + 4), U32(font, group + 8));
            // A group starting on glyph 0 maps its first character to the missing-glyph box.
            if (glyph == 0) first++;
            if (first <= last) list.Add((first, last));
        }
        return list;
    }

    private static List<(int, int)> Format4(byte[] font, int at)
    {
        var segments = U16(font, at + 6) / 2;
        var ends = at + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        var list = new List<(int, int)>();
        for (var s = 0; s < segments; s++)
        {
            var (end, start) = (U16(font, ends + 2 * s), U16(font, starts + 2 * s));
            var delta = (short)U16(font, deltas + 2 * s);
            var offset = U16(font, offsets + 2 * s);
            if (start == 0xFFFF) continue;
            var runStart = -1;
            for (var c = start; c <= end; c++)
            {
                int glyph;
                if (offset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var index = U16(font, offsets + 2 * s + offset + 2 * (c - start));
                    glyph = index == 0 ? 0 : (index + delta) & 0xFFFF;
                }
                if (glyph != 0 && runStart < 0) runStart = c;
                if (glyph == 0 && runStart >= 0) { list.Add((runStart, c - 1)); runStart = -1; }
            }
            if (runStart >= 0) list.Add((runStart, end));
        }
        return list;
    }

    private static List<(int, int)> Merge(List<(int First, int Last)> sorted)
    {
        var merged = new List<(int, int)>(sorted.Count);
        foreach (var (first, last) in sorted)
        {
            if (merged.Count > 0 && merged[^1].Item2 >= first - 1) merged[^1] = (merged[^1].Item1, Math.Max(merged[^1].Item2, last));
            else merged.Add((first, last));
        }
        return merged;
    }

    private static int? FindTable(byte[] font, string tag)
    {
        var tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            if (font[record] == tag[0] && font[record + 1] == tag[1] && font[record + 2] == tag[2] && font[record + 3] == tag[3])
                return (int)U32(font, record + 8);
        }
        return null;
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));
}
