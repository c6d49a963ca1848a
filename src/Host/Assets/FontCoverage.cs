using System.Buffers.Binary;

namespace Host.Assets;

/// <summary>
/// Which characters a TrueType or OpenType font has glyphs for, read from its character map. Text is drawn
/// with the first font of a chain that has the character, so a CJK font without Latin letters (and a Latin
/// font without CJK) can share one label; a character no font has shows the last font's missing glyph.
/// </summary>
public sealed class FontCoverage
{
    private readonly (uint First, uint Last)[] ranges;

    private FontCoverage((uint, uint)[] ranges) => this.ranges = ranges;

    public bool Has(int codepoint)
    {
        if (codepoint < 0) return false;
        var c = (uint)codepoint;
        int low = 0, high = ranges.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) / 2;
            if (c < ranges[middle].First) high = middle - 1;
            else if (c > ranges[middle].Last) low = middle + 1;
            else return true;
        }
        return false;
    }

    /// <summary>The coverage of the font file in <paramref name="font"/>; a <see cref="FormatException"/> when it has no usable character map.</summary>
    public static FontCoverage Read(ReadOnlySpan<byte> font)
    {
        var cmap = Table(font, "cmap"u8);
        var count = U16(cmap, 2);
        var best = -1;
        var bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var record = 4 + i * 8;
            var platform = U16(cmap, record);
            var encoding = U16(cmap, record + 2);
            var offset = (int)U32(cmap, record + 4);
            if (offset >= cmap.Length - 2) continue;
            var format = U16(cmap, offset);
            // Full Unicode maps first, then the Basic Multilingual Plane ones.
            var rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => 0,
            };
            if (rank > bestRank) (best, bestRank) = (offset, rank);
        }
        if (best < 0) throw new FormatException("the font has no Unicode character map");
        var subtable = cmap[best..];
        var found = U16(subtable, 0) == 12 ? Format12(subtable) : Format4(subtable);
        found.Sort();
        return new FontCoverage(Merge(found));
    }

    private static List<(uint, uint)> Format4(ReadOnlySpan<byte> map)
    {
        var segments = U16(map, 6) / 2;
        var ends = 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        var found = new List<(uint, uint)>();
        for (var s = 0; s < segments; s++)
        {
            uint first = U16(map, starts + s * 2), last = U16(map, ends + s * 2);
            if (first > last || first == 0xFFFF) continue;
            var delta = U16(map, deltas + s * 2);
            var rangeOffset = U16(map, rangeOffsets + s * 2);
            if (rangeOffset == 0)
            {
                // Every character of the segment maps to (c + delta) mod 65536; only one of them can land on glyph 0.
                found.Add((first, last));
                continue;
            }
            var at = rangeOffsets + s * 2 + rangeOffset;
            for (var c = first; c <= last; c++)
            {
                var slot = at + (int)(c - first) * 2;
                if (slot + 2 > map.Length) break;
                if (U16(map, slot) != 0) found.Add((c, c));
            }
        }
        return found;
    }

    private static List<(uint, uint)> Format12(ReadOnlySpan<byte> map)
    {
        var groups = U32(map, 12);
        var found = new List<(uint, uint)>();
        for (var g = 0L; g < groups; g++)
        {
            var at = 16 + (int)g * 12;
            if (at + 12 > map.Length) break;
            found.Add((U32(map, at), U32(map, at + 4)));
        }
        return found;
    }

    private static (uint, uint)[] Merge(List<(uint First, uint Last)> sorted)
    {
        var merged = new List<(uint First, uint Last)>();
        foreach (var range in sorted)
        {
            if (merged.Count > 0 && range.First <= merged[^1].Last + 1)
                merged[^1] = (merged[^1].First, Math.Max(merged[^1].Last, range.Last));
            else merged.Add(range);
        }
        return [.. merged];
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag)
    {
        if (font.Length < 12) throw new FormatException("too short for a font file");
        var count = U16(font, 4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            if (record + 16 > font.Length) break;
            if (!font.Slice(record, 4).SequenceEqual(tag)) continue;
            var offset = (int)U32(font, record + 8);
            var length = (int)U32(font, record + 12);
            if (offset < 0 || length < 4 || offset + length > font.Length) throw new FormatException("the character map lies outside the file");
            return font.Slice(offset, length);
        }
        throw new FormatException("not a TrueType or OpenType font (no character map)");
    }

    private static ushort U16(ReadOnlySpan<byte> data, int at) =>
        at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2)) : throw new FormatException("the character map is cut short");

    private static uint U32(ReadOnlySpan<byte> data, int at) =>
        at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4)) : throw new FormatException("the character map is cut short");
}
