/*
 * Reads big-endian font tables straight from a byte span, for two independent uses: the set of
 * code points the font maps, and its vertical metrics. For coverage, Read hands an empty set to
 * ReadInto, which finds the "cmap" table, picks the best Unicode subtable by score and expands its
 * format 12 groups or format 4 segments. For metrics, FindTable locates "head" and "hhea", and
 * fixed fields are read from them. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Tarnwick.Engine.UI;

/// <summary>The code points a TrueType/OpenType font maps to glyphs, read from its character map.</summary>
public static class FontCoverage
{
    /// <summary>The mapped code points; empty (with a log line) when the file cannot be read.</summary>
    public static HashSet<int> Read(ReadOnlySpan<byte> font)
    {
        var set = new HashSet<int>();
        try
        {
            ReadInto(font, set);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            EngineLog.LogError($"font character map could not be read: {e.Message}");
            // Code points added before the failure are dropped, so a damaged map yields nothing
            // rather than a partial set.
            set.Clear();
        }

        return set;
    }

    /// <summary>Units per em and the horizontal-header ascent and descent (descent negative); (1000, 800, -200) when unreadable.</summary>
    public static (int UnitsPerEm, int Ascent, int Descent) ReadVerticalMetrics(ReadOnlySpan<byte> font)
    {
        try
        {
            var head = FindTable(font, "head");
            var hhea = FindTable(font, "hhea");
            if (head >= 0 && hhea >= 0)
            {
                var upem = U16(font, head + 18);
                // The cast restores the sign: stored 0xFF38 reads as 65336 and becomes -200.
                var asc = (short)U16(font, hhea + 4);
                var desc = (short)U16(font, hhea + 6);
                if (upem > 0 && asc > desc)
                {
                    return (upem, asc, desc);
                }
            }
        }
        catch (ArgumentOutOfRangeException)
        {
        }

        return (1000, 800, -200);
    }

    /// <summary>
    /// Returns the table's offset from the start of the font, or -1 when no record has the
    /// four-character tag. Records are 16 bytes each from byte 12, so record 2 starts at 44 and its
    /// offset field at 52.
    /// </summary>
    private static int FindTable(ReadOnlySpan<byte> f, string tag)
    {
        var numTables = U16(f, 4);
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + i * 16;
            if (f[rec] == tag[0] && f[rec + 1] == tag[1] && f[rec + 2] == tag[2] && f[rec + 3] == tag[3])
            {
                return (int)U32(f, rec + 8);
            }
        }

        return -1;
    }

    /// <summary>
    /// Slice throws ArgumentOutOfRangeException when the field runs past the data; the callers'
    /// catch clauses rely on that.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));

    private static void ReadInto(ReadOnlySpan<byte> f, HashSet<int> set)
    {
        if (f.Length < 12)
        {
            throw new InvalidDataException("too short for a font");
        }

        var numTables = U16(f, 4);
        var cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + i * 16;
            if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p')
            {
                cmap = (int)U32(f, rec + 8);
                break;
            }
        }

        if (cmap < 0)
        {
            throw new InvalidDataException("no character map");
        }

        var count = U16(f, cmap + 2);
        int best = -1, bestScore = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(f, rec);
            var encoding = U16(f, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the font.
            var offset = cmap + (int)U32(f, rec + 4);
            var format = U16(f, offset);
            // Format 12 outranks format 4 because it can reach beyond 0xFFFF. Unsupported
            // combinations score -1 and cannot beat the initial -1; on a tie the earlier record
            // stays.
            var score = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (score > bestScore)
            {
                bestScore = score;
                best = offset;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("no Unicode character map");
        }

        if (U16(f, best) == 12)
        {
            var groups = (int)U32(f, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = best + 16 + g * 12;
                var start = (int)U32(f, at);
                var end = (int)U32(f, at + 4);
                for (var c = start; c <= end && c <= 0x10FFFF; c++)
                {
                    set.Add(c);
                }
            }

            return;
        }

        // This field is twice the segment count, hence the byte length of each parallel array.
        // With 8 there are 4 segments, and the start codes begin at 14 + 8 + 2 = 24, after two
        // padding bytes.
        var segX2 = U16(f, best + 6);
        var ends = best + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(f, ends + s * 2);
            int start = U16(f, starts + s * 2);
            var delta = U16(f, deltas + s * 2);
            int rangeOffset = U16(f, ranges + s * 2);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits, which lets delta act as negative: 65 + 65508 =
                    // 65573 becomes glyph 37.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own array entry: for segment 1, offset 4
                    // and the third character, that is ranges + 2 + 4 + 4.
                    var at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(f, at);
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                // Glyph 0 is the missing-glyph shape, so such a code point counts as unmapped.
                if (glyph != 0)
                {
                    set.Add(c);
                }
            }
        }
    }
}
