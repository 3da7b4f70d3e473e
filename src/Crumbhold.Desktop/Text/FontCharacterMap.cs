/*
 * Finds a font's character map once and then answers glyph lookups straight from the font's bytes.
 * Read walks the table directory to 'cmap', picks the best Unicode subtable and keeps its offset
 * and format; GlyphIndex uses the format to choose between two binary searches. Bad offsets
 * surface as exceptions from slicing: in Read they give a map without a subtable, in GlyphIndex
 * they give 0. The byte array is held, not copied, so it must not change while the map is in use.
 */
using System.Buffers.Binary;

namespace Crumbhold.Desktop.Text;

/// <summary>
/// A font's character map ('cmap' table): which glyph draws a codepoint, 0 when the font has none.
/// Reads the Unicode subtables of format 12 (every plane) or 4 (the basic plane); the table's bytes are
/// kept and looked up in place, so reading costs nothing at start-up.
/// </summary>
public sealed class FontCharacterMap
{
    private readonly byte[] m_Data;
    private readonly int m_Table; // offset of the chosen subtable, -1 when none
    private readonly int m_Format;

    private FontCharacterMap(byte[] data, int table, int format) { m_Data = data; m_Table = table; m_Format = format; }

    /// <summary>The map of a stand-alone font file; an unreadable one maps nothing.</summary>
    public static FontCharacterMap Read(byte[] font)
    {
        try
        {
            ReadOnlySpan<byte> f = font;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(f.Slice(4));
            for (int i = 0; i < tables; i++)
            {
                var rec = f.Slice(12 + 16 * i, 16);
                if (rec[0] != 'c' || rec[1] != 'm' || rec[2] != 'a' || rec[3] != 'p') continue;
                // The file's offsets are unsigned 32-bit; checked turns one above int.MaxValue
                // into an OverflowException, caught below like other unreadable data.
                int cmap = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8)));
                int count = BinaryPrimitives.ReadUInt16BigEndian(f.Slice(cmap + 2));
                int best = -1, bestFormat = 0, bestRank = 0;
                for (int k = 0; k < count; k++)
                {
                    var sub = f.Slice(cmap + 4 + 8 * k, 8);
                    int platform = BinaryPrimitives.ReadUInt16BigEndian(sub), encoding = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(2));
                    int at = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(sub.Slice(4)));
                    int format = BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at));
                    // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 is the basic
                    // plane and 10 the full range.
                    bool unicode = platform == 0 || platform == 3 && (encoding == 1 || encoding == 10);
                    if (!unicode || format != 4 && format != 12) continue;
                    // Format 12 outranks 4 because it reaches beyond U+FFFF; between equal ranks
                    // the first subtable stays.
                    int rank = format == 12 ? 2 : 1;
                    if (rank > bestRank) { best = at; bestFormat = format; bestRank = rank; }
                }
                return new FontCharacterMap(font, best, bestFormat);
            }
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException or IndexOutOfRangeException) { }
        return new FontCharacterMap(font, -1, 0);
    }

    /// <summary>The glyph of <paramref name="codepoint"/>, 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (m_Table < 0 || codepoint < 0) return 0;
        try { return m_Format == 12 ? Format12(codepoint) : Format4(codepoint); }
        catch (ArgumentOutOfRangeException) { return 0; }
    }

    private int Format12(int cp)
    {
        ReadOnlySpan<byte> t = m_Data.AsSpan(m_Table);
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(t.Slice(12));
        int lo = 0, hi = (int)groups - 1;
        // The search relies on groups sorted by codepoint. A group starting at 0x4E00 with first
        // glyph 100 gives 0x4E02 the glyph 102.
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var g = t.Slice(16 + 12 * mid, 12);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(g), end = BinaryPrimitives.ReadUInt32BigEndian(g.Slice(4));
            if ((uint)cp < start) hi = mid - 1;
            else if ((uint)cp > end) lo = mid + 1;
            else return (int)(BinaryPrimitives.ReadUInt32BigEndian(g.Slice(8)) + ((uint)cp - start));
        }
        return 0;
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        ReadOnlySpan<byte> t = m_Data.AsSpan(m_Table);
        int segments = BinaryPrimitives.ReadUInt16BigEndian(t.Slice(6)) / 2;
        // Four parallel arrays of 16-bit values, with two padding bytes after the ends: 3 segments
        // put them at 14, 22, 28 and 34.
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        int lo = 0, hi = segments - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = BinaryPrimitives.ReadUInt16BigEndian(t.Slice(ends + 2 * mid));
            int start = BinaryPrimitives.ReadUInt16BigEndian(t.Slice(starts + 2 * mid));
            if (cp > end) { lo = mid + 1; continue; }
            if (cp < start) { hi = mid - 1; continue; }
            int delta = BinaryPrimitives.ReadInt16BigEndian(t.Slice(deltas + 2 * mid));
            int range = BinaryPrimitives.ReadUInt16BigEndian(t.Slice(ranges + 2 * mid));
            // Without a range offset the glyph is the codepoint plus delta, modulo 65536: 65 with
            // delta -29 gives 36.
            if (range == 0) return (cp + delta) & 0xFFFF;
            // The offset counts bytes from its own entry: with range 8, the segment's third
            // codepoint is read 12 bytes past that entry.
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(t.Slice(ranges + 2 * mid + range + 2 * (cp - start)));
            // A stored 0 means no glyph and has to stay 0; adding delta would turn it into some
            // other glyph's number.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }
}
