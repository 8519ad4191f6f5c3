using System.Buffers.Binary;

namespace Cindervale.Desktop.Text;

/// <summary>
/// Pulls one face out of a TrueType/OpenType collection (.ttc/.otc) as a standalone font file,
/// because raylib's loader takes only single fonts.
/// </summary>
public static class FontCollection
{
    const uint TtcTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == TtcTag;

    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) throw new InvalidDataException("not a font collection (no 'ttcf' header)");
        return checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]));
    }

    /// <summary>
    /// A fresh font file holding face <paramref name="index"/>: its table directory followed by
    /// copies of its tables, offsets rewritten. Table data and checksums are unchanged.
    /// </summary>
    /// <exception cref="InvalidDataException">Not a collection, or offsets point outside the file.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The collection has no such face.</exception>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int index)
    {
        int faces = FaceCount(data);
        if (index < 0 || index >= faces)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the collection has {faces} face(s)");
        if (data.Length < 12 + 4 * (long)faces) throw new InvalidDataException("collection header is cut short");

        long faceOffset = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * index)..]);
        if (faceOffset + 12 > data.Length) throw new InvalidDataException($"face {index} starts past the end of the file");
        var face = data[(int)faceOffset..];
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        int dirLength = 12 + 16 * numTables;
        if (dirLength > face.Length) throw new InvalidDataException($"table directory of face {index} is cut short");

        long total = dirLength;
        for (int t = 0; t < numTables; t++)
        {
            var rec = face.Slice(12 + 16 * t, 16);
            long off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (off + len > data.Length)
                throw new InvalidDataException($"table {t} of face {index} lies outside the file");
            total += Align4(len);
        }
        if (total > int.MaxValue) throw new InvalidDataException("face is too large");

        var result = new byte[total];
        face[..dirLength].CopyTo(result);
        long cursor = dirLength;
        for (int t = 0; t < numTables; t++)
        {
            var rec = result.AsSpan(12 + 16 * t, 16);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            data.Slice(off, len).CopyTo(result.AsSpan((int)cursor));
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)cursor);
            cursor += Align4(len);
        }
        return result;
    }

    static long Align4(long n) => (n + 3) & ~3L;

    /// <summary>
    /// Checks that a single font's table directory and every table it points to lie inside the
    /// data. raylib's reader trusts these offsets, so a cut copy of a font would crash it.
    /// </summary>
    /// <exception cref="InvalidDataException">Not a TrueType/OpenType font, or cut short.</exception>
    public static void CheckSingleFont(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException($"the font is only {data.Length} bytes long");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        // 1.0 (TrueType outlines), 'OTTO' (CFF outlines), 'true' (older Apple TrueType)
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565))
            throw new InvalidDataException($"not a TrueType or OpenType font (tag 0x{version:X8})");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (numTables == 0) throw new InvalidDataException("the font has no tables");
        long dirLength = 12 + 16L * numTables;
        if (dirLength > data.Length) throw new InvalidDataException($"the table directory ({numTables} tables) is cut short");
        for (int t = 0; t < numTables; t++)
        {
            var rec = data.Slice(12 + 16 * t, 16);
            long off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (off + len > data.Length)
            {
                var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
                throw new InvalidDataException($"table '{tag}' lies outside the file (the file is cut short at {data.Length} bytes)");
            }
        }
    }
}
