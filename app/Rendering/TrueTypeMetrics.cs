/*
 * Turns a codepoint into a pen advance by reading the font's bytes in place. The constructor walks
 * the table directory once, picks a character map and keeps absolute offsets into the file; read
 * failures there become InvalidDataException. Advance then goes through GlyphIndex and divides the
 * stored advance by the units per font size. The byte array is kept, not copied, so it must not
 * change while the object is in use.
 */
using System.Buffers.Binary;

namespace Halvora.App.Rendering;

/// <summary>
/// Horizontal advances read straight from a TrueType file's character map and metrics tables, as
/// fractions of the font size, so texts can be measured without a window and at any size without
/// rounding. The font size is the height from descender to ascender, as raylib's rasteriser sizes fonts.
/// Reads format 4 and 12 character maps; a malformed file is rejected with what was wrong.
/// </summary>
internal sealed class TrueTypeMetrics
{
    private readonly byte[] _file;
    private readonly int _cmap;
    private readonly int _cmapFormat;
    private readonly int _hmtx;
    private readonly int _metricCount;
    private readonly float _unitsPerSize;

    public TrueTypeMetrics(byte[] file, string name)
    {
        _file = file;
        try
        {
            int tables = U16(4);
            int hhea = -1, hmtx = -1, cmap = -1;
            for (int i = 0; i < tables; i++)
            {
                // Directory records are 16 bytes each after a 12-byte header, with the table's
                // offset 8 bytes in: record 2 starts at 44 and its offset is read at 52.
                int record = 12 + (i * 16);
                int offset = checked((int)U32(record + 8));
                switch (System.Text.Encoding.ASCII.GetString(file, record, 4))
                {
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                }
            }

            if (hhea < 0 || hmtx < 0 || cmap < 0)
            {
                throw new InvalidDataException("an hhea, hmtx or cmap table is missing");
            }

            // Both values are signed and the descender is normally negative, so 1900 and -500 give
            // 2400 units. Without the casts, -500 would read as 65036.
            _unitsPerSize = (short)U16(hhea + 4) - (short)U16(hhea + 6);
            _metricCount = U16(hhea + 34);
            _hmtx = hmtx;
            (_cmap, _cmapFormat) = FindUnicodeMap(cmap);
            if (_unitsPerSize <= 0 || _metricCount == 0)
            {
                throw new InvalidDataException("the ascent-to-descent height or the number of metrics is not positive");
            }
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException($"the font '{name}' is cut short or malformed", e);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"the font '{name}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The glyph of <paramref name="codepoint"/>; 0 (the missing-glyph box) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_cmapFormat == 12)
        {
            int groups = checked((int)U32(_cmap + 12));
            for (int i = 0; i < groups; i++)
            {
                int g = _cmap + 16 + (i * 12);
                uint start = U32(g), end = U32(g + 4);
                if (codepoint >= start && codepoint <= end)
                {
                    // Glyphs run on consecutively within a group: start 65 with first glyph 36
                    // maps codepoint 67 to 38.
                    return (int)(U32(g + 8) + (uint)codepoint - start);
                }
            }

            return 0;
        }

        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        int segments = U16(_cmap + 6) / 2;
        int ends = _cmap + 14;
        // The extra 2 skips the padding word between the end codes and the start codes.
        int starts = ends + (segments * 2) + 2;
        int deltas = starts + (segments * 2);
        int ranges = deltas + (segments * 2);
        for (int i = 0; i < segments; i++)
        {
            // Segments are sorted by end code, so the first one ending at or after the codepoint
            // decides; if it starts later, the codepoint lies in a gap and has no glyph.
            if (codepoint > U16(ends + (i * 2)))
            {
                continue;
            }

            int start = U16(starts + (i * 2));
            if (codepoint < start)
            {
                return 0;
            }

            int delta = (short)U16(deltas + (i * 2));
            int rangeAt = ranges + (i * 2);
            int range = U16(rangeAt);
            if (range == 0)
            {
                // The sum wraps modulo 65536: codepoint 65 with delta -29 gives glyph 36.
                return (codepoint + delta) & 0xFFFF;
            }

            // The range value is a byte distance counted from its own position in the file, not
            // from the start of the table.
            int glyph = U16(rangeAt + range + ((codepoint - start) * 2));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }

    /// <summary>How far the pen moves after the glyph of <paramref name="codepoint"/>, per unit of font size.</summary>
    public float Advance(int codepoint)
    {
        int glyph = GlyphIndex(codepoint);
        // Glyphs past the last metric share its advance: with 3 metrics, glyph 7 uses entry 2.
        // Entries are 4 bytes, advance first.
        int metric = Math.Min(glyph, _metricCount - 1);
        return U16(_hmtx + (metric * 4)) / _unitsPerSize;
    }

    private (int Offset, int Format) FindUnicodeMap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + (i * 8);
            int platform = U16(record), encoding = U16(record + 2);
            int offset = cmap + checked((int)U32(record + 4));
            int format = U16(offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            // Format 12 wins over format 4 in either order, as it also reaches codepoints above
            // 0xFFFF; between equal formats the later record wins.
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = offset;
                bestFormat = format;
            }
        }

        return best >= 0 ? (best, bestFormat) : throw new InvalidDataException("no Unicode character map of format 4 or 12");
    }

    /// <summary>
    /// Font data is big-endian. AsSpan throws when the range leaves the file, which the constructor
    /// relies on to detect a truncated font.
    /// </summary>
    private int U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(_file.AsSpan(offset, 2));

    private uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(_file.AsSpan(offset, 4));
}
