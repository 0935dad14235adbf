using System.Buffers.Binary;
using System.Text;

namespace Corvane.Engine;

/// <summary>
/// Reads what the renderer needs from an OpenType/TrueType file: the faces of a collection (.ttc), a face cut out
/// as a stand-alone font (raylib opens single fonts only), and the set of code points a face maps to glyphs.
/// Everything reads from a span, so a memory-mapped file is read in place.
/// </summary>
public static class FontFile
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>Offsets of each face's table directory; a single font has one face at offset 0.</summary>
    public static IReadOnlyList<int> FaceOffsets(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) return new[] { 0 };
        int count = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]));
        if (count <= 0 || 12 + 4L * count > data.Length) throw new InvalidDataException("font collection header is truncated");
        var list = new int[count];
        for (int i = 0; i < count; i++) list[i] = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * i)..]));
        return list;
    }

    /// <summary>
    /// Copies one face of a collection into a stand-alone font: its table directory with offsets rewritten, then
    /// each of its tables (4-byte aligned). A single font comes back unchanged.
    /// </summary>
    public static byte[] ExtractFace(byte[] data, int faceIndex)
    {
        if (!IsCollection(data)) return data;
        using var output = new MemoryStream();
        WriteFace(data, faceIndex, output);
        return output.ToArray();
    }

    /// <summary>
    /// Writes one face of a collection (or a single font whole) to <paramref name="output"/> as a stand-alone font,
    /// table by table from <paramref name="data"/>, without a copy of the face in memory.
    /// </summary>
    public static void WriteFace(ReadOnlySpan<byte> data, int faceIndex, Stream output)
    {
        if (!IsCollection(data))
        {
            if (faceIndex != 0) throw new ArgumentOutOfRangeException(nameof(faceIndex), "a single font has one face");
            output.Write(data);
            return;
        }
        var faces = FaceOffsets(data);
        if (faceIndex < 0 || faceIndex >= faces.Count) throw new ArgumentOutOfRangeException(nameof(faceIndex), $"the collection has {faces.Count} faces");
        var tables = Tables(data, faces[faceIndex]);
        int headerSize = 12 + 16 * tables.Count;
        checked { _ = (int)(headerSize + tables.Sum(t => (t.Length + 3L) & ~3L)); }
        var header = new byte[headerSize];
        data.Slice(faces[faceIndex], 12).CopyTo(header); // sfnt version and search fields
        int at = headerSize;
        for (int i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            var rec = header.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(rec, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)t.Length);
            at += (t.Length + 3) & ~3;
        }
        output.Write(header);
        Span<byte> padding = stackalloc byte[3];
        padding.Clear();
        foreach (var t in tables)
        {
            output.Write(data.Slice(t.Offset, t.Length));
            output.Write(padding[..(((t.Length + 3) & ~3) - t.Length)]);
        }
    }

    /// <summary>The family name of each face (from the name table), for picking the Simplified Chinese face.</summary>
    public static IReadOnlyList<string> FaceNames(ReadOnlySpan<byte> data)
    {
        var names = new List<string>();
        foreach (var offset in FaceOffsets(data))
        {
            var name = Tables(data, offset).FirstOrDefault(t => t.Tag == Tag("name"));
            names.Add(name.Length > 0 ? FamilyName(data.Slice(name.Offset, name.Length)) : "");
        }
        return names;
    }

    /// <summary>
    /// The face's ascender-to-descender height in ems (hhea over head's units per em), 1.0 when unknown. raylib
    /// sizes glyphs by that height, so the renderer scales by it to make a font size mean the em size.
    /// </summary>
    public static float HeightInEms(ReadOnlySpan<byte> data, int faceOffset = 0)
    {
        var tables = Tables(data, faceOffset);
        var head = tables.FirstOrDefault(t => t.Tag == Tag("head"));
        var hhea = tables.FirstOrDefault(t => t.Tag == Tag("hhea"));
        if (head.Length < 20 || hhea.Length < 8) return 1f;
        int upem = BinaryPrimitives.ReadUInt16BigEndian(data[(head.Offset + 18)..]);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea.Offset + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea.Offset + 6)..]);
        if (upem <= 0) return 1f;
        return Math.Clamp((ascender - descender) / (float)upem, 1f, 2f);
    }

    /// <summary>Every code point the face at <paramref name="faceOffset"/> maps to a real glyph (cmap formats 4 and 12).</summary>
    public static HashSet<int> Coverage(ReadOnlySpan<byte> data, int faceOffset = 0)
    {
        var set = new HashSet<int>();
        foreach (var (from, to) in CoverageRanges(data, faceOffset).Ranges)
            for (int cp = from; cp <= to; cp++) set.Add(cp);
        return set;
    }

    /// <summary>The code points the face maps to real glyphs, as runs of consecutive code points (a few kB for a CJK face).</summary>
    public static CodePointRanges CoverageRanges(ReadOnlySpan<byte> data, int faceOffset = 0)
    {
        var set = new CodePointRanges.Builder();
        var cmap = Tables(data, faceOffset).FirstOrDefault(t => t.Tag == Tag("cmap"));
        if (cmap.Length == 0) return set.Build();
        var table = data.Slice(cmap.Offset, cmap.Length);
        int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            var rec = table[(4 + 8 * i)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]));
            if (offset + 2 > table.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(table[offset..]);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) return set.Build();
        var sub = table[best..];
        if (BinaryPrimitives.ReadUInt16BigEndian(sub) == 12) ReadFormat12(sub, set);
        else ReadFormat4(sub, set);
        return set.Build();
    }

    private static void ReadFormat12(ReadOnlySpan<byte> sub, CodePointRanges.Builder set)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        for (int g = 0; g < groups; g++)
        {
            var grp = sub[(16 + 12 * g)..];
            uint start = BinaryPrimitives.ReadUInt32BigEndian(grp), end = BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(grp[8..]);
            if (end > 0x10FFFF || end < start) continue;
            // Only the first code point of a group can map to glyph 0 (the missing glyph).
            set.Add(glyph == 0 ? (int)start + 1 : (int)start, (int)end);
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> sub, CodePointRanges.Builder set)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]);
        int segs = segX2 / 2;
        int endAt = 14, startAt = 16 + segX2, deltaAt = 16 + 2 * segX2, rangeAt = 16 + 3 * segX2;
        for (int s = 0; s < segs; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(endAt + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(startAt + 2 * s)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltaAt + 2 * s)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub[(rangeAt + 2 * s)..]);
            for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (cp + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + 2 * s + rangeOffset + 2 * (cp - start);
                    if (at + 2 > sub.Length) break;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(cp);
            }
        }
    }

    private readonly record struct TableRecord(uint Tag, uint Checksum, int Offset, int Length);

    private static List<TableRecord> Tables(ReadOnlySpan<byte> span, int faceOffset)
    {
        if (faceOffset < 0 || faceOffset + 12 > span.Length) throw new InvalidDataException("font face offset lies outside the file");
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[(faceOffset + 4)..]);
        if (faceOffset + 12 + 16L * count > span.Length) throw new InvalidDataException("font table directory is truncated");
        var list = new List<TableRecord>(count);
        for (int i = 0; i < count; i++)
        {
            var rec = span[(faceOffset + 12 + 16 * i)..];
            var t = new TableRecord(BinaryPrimitives.ReadUInt32BigEndian(rec), BinaryPrimitives.ReadUInt32BigEndian(rec[4..]),
                checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..])), checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..])));
            if (t.Offset < 0 || (long)t.Offset + t.Length > span.Length) throw new InvalidDataException("font table lies outside the file");
            list.Add(t);
        }
        return list;
    }

    private static uint Tag(string s) => BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(s));

    private static string FamilyName(ReadOnlySpan<byte> name)
    {
        if (name.Length < 6) return "";
        int count = BinaryPrimitives.ReadUInt16BigEndian(name[2..]);
        int strings = BinaryPrimitives.ReadUInt16BigEndian(name[4..]);
        string? fallback = null;
        for (int i = 0; i < count && 6 + 12 * (i + 1) <= name.Length; i++)
        {
            var rec = name[(6 + 12 * i)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), nameId = BinaryPrimitives.ReadUInt16BigEndian(rec[6..]);
            int length = BinaryPrimitives.ReadUInt16BigEndian(rec[8..]), offset = BinaryPrimitives.ReadUInt16BigEndian(rec[10..]);
            if (nameId != 1 || strings + offset + length > name.Length) continue;
            var bytes = name.Slice(strings + offset, length);
            if (platform == 3 || platform == 0) return Encoding.BigEndianUnicode.GetString(bytes);
            fallback ??= Encoding.Latin1.GetString(bytes);
        }
        return fallback ?? "";
    }
}
