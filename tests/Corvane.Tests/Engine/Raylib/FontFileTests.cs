/*
 * Builds tiny font files in memory and checks how FontFile lists, cuts out and reads the faces of
 * a collection. Face gathers the tables of one face from the helpers that write each binary
 * layout, and Collection packs such faces into one file; FontCacheTests builds its fonts with the
 * same two methods. Numbers are written big-endian, as the font format requires. The last tests
 * cover how FontLocator parses fontconfig's answer.
 */
using System.Buffers.Binary;
using System.Text;
using Corvane.Engine;

namespace Corvane.Tests.Engine.Raylib;

public sealed class FontFileTests
{
    /// <summary>A face with a name table and a cmap of format 4 (BMP) or 12 (full range).</summary>
    internal static List<(string Tag, byte[] Data)> Face(string family, int cmapFormat, params (int From, int To)[] ranges)
    {
        // Any format other than 12 gives format 4, whose 16-bit fields cannot hold code points
        // above 0xFFFF.
        var cmap = cmapFormat == 12 ? Format12(ranges) : Format4(ranges);
        // The head table is only a byte pattern that shows a wrong copy. Its 54 bytes are no
        // multiple of 4, so Collection has to pad it.
        return new() { ("cmap", cmap), ("head", Enumerable.Range(0, 54).Select(i => (byte)i).ToArray()), ("name", Name(family)) };
    }

    private static byte[] Format12((int From, int To)[] ranges)
    {
        // A 16-byte header, then 12 bytes per range for first code, last code and first glyph; two
        // ranges take 40 bytes.
        var sub = new byte[16 + 12 * ranges.Length];
        BinaryPrimitives.WriteUInt16BigEndian(sub, 12);
        BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(4), (uint)sub.Length);
        BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(12), (uint)ranges.Length);
        // Glyph 0 stands for a missing character, so numbering starts at 1. The range 0x20 to 0x7E
        // takes glyphs 1 to 95, and the next range starts at 96.
        uint glyph = 1;
        for (int i = 0; i < ranges.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(16 + 12 * i), (uint)ranges[i].From);
            BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(20 + 12 * i), (uint)ranges[i].To);
            BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(24 + 12 * i), glyph);
            glyph += (uint)(ranges[i].To - ranges[i].From + 1);
        }
        return Cmap(3, 10, sub);
    }

    private static byte[] Format4((int From, int To)[] ranges)
    {
        // Format 4 must close with a segment for 0xFFFF, so one is added to the ranges given.
        var segs = ranges.Append((0xFFFF, 0xFFFF)).ToArray();
        int n = segs.Length;
        var sub = new byte[16 + 8 * n];
        BinaryPrimitives.WriteUInt16BigEndian(sub, 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(2), (ushort)sub.Length);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(6), (ushort)(2 * n));
        int glyph = 1;
        for (int i = 0; i < n; i++)
        {
            // Four parallel arrays of n entries: last codes, two padding bytes, first codes,
            // deltas and range offsets. With n = 2 they start at 14, 20, 24 and 28, and the table
            // ends at 32. Range offsets stay zero, which means the glyph is the code plus the
            // delta.
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(14 + 2 * i), (ushort)segs[i].Item2);
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(16 + 2 * n + 2 * i), (ushort)segs[i].Item1);
            // The sum of code and delta wraps at 65536, so the cast may overflow: for 0x9999
            // (39321) and glyph 96 the delta becomes 26311, and 39321 + 26311 - 65536 = 96. The
            // closing segment's delta of 1 sends 0xFFFF to glyph 0.
            short delta = i == n - 1 ? (short)1 : (short)(glyph - segs[i].Item1);
            BinaryPrimitives.WriteInt16BigEndian(sub.AsSpan(16 + 4 * n + 2 * i), delta);
            glyph += segs[i].Item2 - segs[i].Item1 + 1;
        }
        return Cmap(3, 1, sub);
    }

    private static byte[] Cmap(int platform, int encoding, byte[] sub)
    {
        var t = new byte[12 + sub.Length];
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), (ushort)platform);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(6), (ushort)encoding);
        // The subtable follows the 4-byte header and the single 8-byte encoding record, hence
        // offset 12.
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(8), 12);
        sub.CopyTo(t, 12);
        return t;
    }

    private static byte[] Name(string family)
    {
        // Names for platform 3, encoding 1 are stored as big-endian UTF-16. The text starts at 18,
        // after a 6-byte header and one 12-byte record whose name ID 1 marks the family.
        var text = Encoding.BigEndianUnicode.GetBytes(family);
        var t = new byte[6 + 12 + text.Length];
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), 18);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(6), 3);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(14), (ushort)text.Length);
        text.CopyTo(t, 18);
        return t;
    }

    /// <summary>A collection whose faces share nothing but the file; tables are laid out after all directories.</summary>
    internal static byte[] Collection(params List<(string Tag, byte[] Data)>[] faces)
    {
        var ms = new MemoryStream();
        // Sizes are worked out first because directories hold offsets into data written later. Two
        // faces of three tables give a 20-byte header and 2 * 60 bytes of directories, so data
        // starts at 140.
        int dirStart = 12 + 4 * faces.Length;
        int dirsSize = faces.Sum(f => 12 + 16 * f.Count);
        int dataAt = dirStart + dirsSize;
        var header = new byte[dirStart];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(header, 0);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), (uint)faces.Length);
        var dirs = new List<byte[]>();
        var blobs = new MemoryStream();
        int dirAt = dirStart;
        for (int f = 0; f < faces.Length; f++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(12 + 4 * f), (uint)dirAt);
            var dir = new byte[12 + 16 * faces[f].Count];
            BinaryPrimitives.WriteUInt32BigEndian(dir, 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(dir.AsSpan(4), (ushort)faces[f].Count);
            for (int t = 0; t < faces[f].Count; t++)
            {
                var (tag, data) = faces[f][t];
                Encoding.ASCII.GetBytes(tag).CopyTo(dir, 12 + 16 * t);
                // Offsets count from the start of the whole file, not from the face's directory,
                // so cutting a face out means rewriting them.
                BinaryPrimitives.WriteUInt32BigEndian(dir.AsSpan(20 + 16 * t), (uint)(dataAt + blobs.Length));
                // The length leaves out the zero bytes added below, which only bring the next
                // table to a multiple of 4.
                BinaryPrimitives.WriteUInt32BigEndian(dir.AsSpan(24 + 16 * t), (uint)data.Length);
                blobs.Write(data);
                while (blobs.Length % 4 != 0) blobs.WriteByte(0);
            }
            dirs.Add(dir);
            dirAt += dir.Length;
        }
        ms.Write(header);
        foreach (var d in dirs) ms.Write(d);
        ms.Write(blobs.ToArray());
        return ms.ToArray();
    }

    [Fact]
    public void FaceCutOutOfACollectionIsAStandAloneFontWithTheSameTables()
    {
        var jp = Face("Sans CJK JP", 4, (0x20, 0x7E));
        var sc = Face("Sans CJK SC", 12, (0x20, 0x7E), (0x4E00, 0x9FFF));
        var ttc = Collection(jp, sc);
        Assert.True(FontFile.IsCollection(ttc));
        Assert.Equal(new[] { "Sans CJK JP", "Sans CJK SC" }, FontFile.FaceNames(ttc));

        var single = FontFile.ExtractFace(ttc, 1);
        Assert.False(FontFile.IsCollection(single));
        Assert.Equal(new[] { 0 }, FontFile.FaceOffsets(single));
        Assert.Equal(3, BinaryPrimitives.ReadUInt16BigEndian(single.AsSpan(4)));
        for (int t = 0; t < 3; t++)
        {
            // Table records are 16 bytes each after a 12-byte header, with the offset at byte 8
            // and the length at byte 12. The cut must keep the tables in the order of sc.
            var rec = single.AsSpan(12 + 16 * t);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            Assert.Equal(0, offset % 4);
            Assert.Equal(sc[t].Data, single.AsSpan(offset, length).ToArray());
        }
        Assert.Equal(new[] { "Sans CJK SC" }, FontFile.FaceNames(single));
        // The collection has faces 0 and 1, so 2 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => FontFile.ExtractFace(ttc, 2));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    public void CoverageListsMappedCodePointsOnly(int format)
    {
        var font = Collection(Face("X", format, (0x20, 0x7E), (0x9999, 0x99A0)));
        var coverage = FontFile.Coverage(FontFile.ExtractFace(font, 0));
        Assert.Contains('A', coverage);
        Assert.Contains(0x999A, coverage);
        Assert.DoesNotContain(0x1F1ED, coverage); // regional indicator of a flag
        Assert.DoesNotContain(0x4E2D, coverage);
        // 0x20 to 0x7E is 95 code points and 0x9999 to 0x99A0 is 8. Format 4's closing 0xFFFF maps
        // to glyph 0 and must not be counted.
        Assert.Equal(95 + 8, coverage.Count);
    }

    [Fact]
    public void TruncatedCollectionIsRejectedNotReadPastItsEnd()
    {
        var ttc = Collection(Face("X", 4, (0x20, 0x7E)));
        // With one face the directory runs from byte 16 to 76, so a cut at 40 falls inside its
        // first table record.
        Assert.Throws<InvalidDataException>(() => FontFile.ExtractFace(ttc[..40], 0));
    }

    [Theory]
    [InlineData(":file=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc:index=2", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2)]
    [InlineData(":file=/usr/share/fonts/truetype/wqy/wqy-microhei.ttc\n", "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", null)]
    [InlineData(":file=/f/DejaVuSans.ttf:index=0", "/f/DejaVuSans.ttf", 0)]
    public void FontconfigAnswerGivesFileAndFace(string answer, string file, int? index)
    {
        // Without an index part the face stays null, meaning not stated, which differs from an
        // explicit 0; the trailing newline must not end up in the path.
        var choice = FontLocator.ParseFontconfigAnswer(answer)!;
        Assert.Equal((file, index), (choice.Path, choice.FaceIndex));
    }

    /// <summary>
    /// An empty answer is what FontFallbackTests gets from fc-match when no fonts are configured,
    /// so it must give null and not throw.
    /// </summary>
    [Fact]
    public void EmptyFontconfigAnswerGivesNothing() => Assert.Null(FontLocator.ParseFontconfigAnswer(""));
}
