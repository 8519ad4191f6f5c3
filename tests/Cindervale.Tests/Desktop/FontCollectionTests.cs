/*
 * Checks that one face can be cut out of a font collection as a font of its own, and that damaged
 * data is refused. Collection builds a small two-face file in memory, whose table bytes tell which
 * face and table they belong to. The tests extract from it, cut it short or break its offsets, and
 * the last one follows a cut font through FontResolver and FontLibrary to the built-in fallback.
 */
using System.Buffers.Binary;
using Cindervale.Desktop.Text;

namespace Cindervale.Tests.Desktop;

public sealed class FontCollectionTests
{
    // A two-face collection: each face has two tables whose bytes say which face and table they are.
    static byte[] Collection(out int[][] tableOffsets)
    {
        // A face directory is 12 bytes plus 16 for each table, so 44 here. With a 20-byte header
        // the directories start at 20 and 64, and the table data at 108.
        const int faces = 2, tables = 2, dirLength = 12 + 16 * tables;
        int header = 12 + 4 * faces;
        // Space for the header and directories is reserved as zeros and filled in at the end, when
        // the table offsets are known.
        var data = new List<byte>(new byte[header + faces * dirLength]);
        tableOffsets = new int[faces][];
        var buf = new byte[4];
        for (int f = 0; f < faces; f++)
        {
            tableOffsets[f] = new int[tables];
            for (int t = 0; t < tables; t++)
            {
                // The offsets come out as 108 and 116 for the first face, 124 and 132 for the
                // second, with 140 bytes in all.
                tableOffsets[f][t] = data.Count;
                data.AddRange(Enumerable.Repeat((byte)(0x10 * (f + 1) + t), 5 + t)); // odd lengths test the padding
                while (data.Count % 4 != 0) data.Add(0);
            }
        }
        var bytes = data.ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(bytes, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), faces);
        for (int f = 0; f < faces; f++)
        {
            int dir = header + f * dirLength;
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + 4 * f), (uint)dir);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(dir), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(dir + 4), tables);
            for (int t = 0; t < tables; t++)
            {
                var rec = bytes.AsSpan(dir + 12 + 16 * t, 16);
                rec[0] = (byte)'t'; rec[1] = (byte)'b'; rec[2] = (byte)'l'; rec[3] = (byte)('0' + t);
                BinaryPrimitives.WriteUInt32BigEndian(rec[4..], (uint)(0xC0DE00 + f * 16 + t)); // checksum kept as is
                // Counted from the start of the whole collection, so extraction has to write new
                // offsets for the smaller font.
                BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)tableOffsets[f][t]);
                BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)(5 + t));
            }
        }
        return bytes;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ExtractsAFaceAsAStandaloneFont(int face)
    {
        var ttc = Collection(out _);
        Assert.True(FontCollection.IsCollection(ttc));
        Assert.Equal(2, FontCollection.FaceCount(ttc));

        var font = FontCollection.ExtractFace(ttc, face);

        Assert.False(FontCollection.IsCollection(font));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)));
        for (int t = 0; t < 2; t++)
        {
            var rec = font.AsSpan(12 + 16 * t, 16);
            Assert.Equal("tbl" + t, System.Text.Encoding.ASCII.GetString(rec[..4]));
            Assert.Equal((uint)(0xC0DE00 + face * 16 + t), BinaryPrimitives.ReadUInt32BigEndian(rec[4..]));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // Tables must still start on a multiple of four after the move, although their lengths
            // are 5 and 6.
            Assert.Equal(0, offset % 4);
            Assert.Equal(Enumerable.Repeat((byte)(0x10 * (face + 1) + t), 5 + t), font.AsSpan(offset, length).ToArray());
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void AFaceThatIsNotThereIsRefused(int face) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => FontCollection.ExtractFace(Collection(out _), face));

    [Fact]
    public void ASingleFontIsNotACollection()
    {
        var ttf = new byte[64];
        BinaryPrimitives.WriteUInt32BigEndian(ttf, 0x00010000);
        Assert.False(FontCollection.IsCollection(ttf));
        // Index 0 is not the trouble here: data that is no collection gives InvalidDataException,
        // not the out-of-range error of a missing face. Three bytes are too few even to tell the
        // kind.
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(ttf, 0));
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(new byte[3], 0));
    }

    [Fact]
    public void OffsetsOutsideTheFileAreRefused()
    {
        // The second face's last table starts at 132 and is 6 bytes long, so cutting at 134 leaves
        // only two of them.
        var ttc = Collection(out var offsets);
        // a table running past the end
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(ttc.AsSpan(0, offsets[1][1] + 2), 1));
        // a face directory past the end
        var broken = (byte[])ttc.Clone();
        // Byte 16 holds the second face's directory offset, 12 + 4 * 1, which now points 100 bytes
        // past the end.
        BinaryPrimitives.WriteUInt32BigEndian(broken.AsSpan(16), (uint)ttc.Length + 100);
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(broken, 1));
    }

    [Fact]
    public void ACutCopyOfAFontIsRefusedBeforeRaylibReadsIt()
    {
        var font = FontCollection.ExtractFace(Collection(out _), 0);
        FontCollection.CheckSingleFont(font);
        // The font is 44 + 8 + 8 = 60 bytes long and its last table ends at 58. The cuts fall in
        // the 12-byte header, right after it, inside the directory, and one byte before that end.
        int lastTableEnd = font.Length - 2; // the second table is 6 bytes long, padded to 8
        foreach (int cut in new[] { 0, 11, 12, 20, 43, lastTableEnd - 1 })
            Assert.Throws<InvalidDataException>(() => FontCollection.CheckSingleFont(font.AsSpan(0, cut)));
        var notAFont = (byte[])font.Clone();
        notAFont[0] = (byte)'X';
        Assert.Throws<InvalidDataException>(() => FontCollection.CheckSingleFont(notAFont));
    }

    [Fact]
    public void FontconfigNamingACutFontFallsBackAsForAMissingOne()
    {
        var font = FontCollection.ExtractFace(Collection(out _), 0);
        var path = Path.Combine(Path.GetTempPath(), $"cindervale-cut-{Guid.NewGuid():N}.ttf");
        // Dropping 4 of the 60 bytes takes the padding and the last two bytes of the second table.
        File.WriteAllBytes(path, font.AsSpan(0, font.Length - 4).ToArray());
        var log = new Cindervale.Engine.MemoryLogSink();
        Cindervale.Engine.Log.AddSink(log);
        try
        {
            // Answers every pattern alike with path, face index and languages. It claims Korean,
            // so CoversKorean being false shows that the font was really given up.
            string? FakeFcMatch(string pattern, string format) => $"{path}\n0\nen|ko\n";
            var match = FontResolver.Resolve(false, FakeFcMatch);
            Assert.NotNull(match);
            using var fonts = new FontLibrary(match, FontResolver.Resolve(true, FakeFcMatch));
            Assert.False(fonts.CoversKorean);
            Assert.Contains(log.Entries, e => e.Level == Cindervale.Engine.LogLevel.Warning && e.Message.Contains("lies outside the file"));
            Assert.Contains(log.Entries, e => e.Message.Contains("using raylib's built-in font"));
        }
        finally
        {
            // The log is shared by the whole process, so the sink must come off even when an
            // assert fails.
            Cindervale.Engine.Log.RemoveSink(log);
            File.Delete(path);
        }
    }
}
