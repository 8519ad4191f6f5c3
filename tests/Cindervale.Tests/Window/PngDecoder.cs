/*
 * Turns the bytes of a PNG file into RGBA pixels that tests can probe by position or count by
 * colour. Decode walks the chunks, joins the compressed image data, inflates it, then undoes the
 * row filters from top to bottom, as a row may be predicted from the one above. The result is an
 * RgbaImage, whose indexer and counts read one flat pixel array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Cindervale.Tests.Window;

/// <summary>An RGBA picture decoded from a PNG file.</summary>
public sealed class RgbaImage(int width, int height, byte[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Four bytes a pixel, rows top to bottom.</summary>
    public byte[] Pixels { get; } = pixels;

    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            // In a picture 7 wide, pixel (2, 1) starts at byte (1 * 7 + 2) * 4 = 36.
            int i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }

    /// <summary>How many pixels are within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public int Count(int r, int g, int b, int tolerance)
    {
        int n = 0;
        // Alpha, at i + 3, takes no part in the comparison.
        for (int i = 0; i < Pixels.Length; i += 4)
            if (Math.Abs(Pixels[i] - r) <= tolerance && Math.Abs(Pixels[i + 1] - g) <= tolerance && Math.Abs(Pixels[i + 2] - b) <= tolerance)
                n++;
        return n;
    }

    /// <summary>The same count inside a rectangle of the image (pixels, y down).</summary>
    public int Count(int r, int g, int b, int tolerance, (int x, int y, int w, int h) area)
    {
        int n = 0;
        // The far edges are exclusive: an area at x 2 with width 4 covers columns 2 to 5.
        for (int y = area.y; y < area.y + area.h; y++)
            for (int x = area.x; x < area.x + area.w; x++)
            {
                var p = this[x, y];
                if (Math.Abs(p.r - r) <= tolerance && Math.Abs(p.g - g) <= tolerance && Math.Abs(p.b - b) <= tolerance)
                    n++;
            }
        return n;
    }
}

/// <summary>
/// Just enough PNG for the window tests: 8-bit RGB or RGBA, not interlaced, all five row
/// filters. Checksums are not verified; a broken file fails on its structure or its zlib stream.
/// </summary>
public static class PngDecoder
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static RgbaImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");
        // channels stays 0 until an IHDR chunk has been read, which is how its absence is noticed
        // after the loop.
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        bool ended = false;
        while (pos + 8 <= file.Length && !ended)
        {
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos)));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // A chunk is 4 bytes of length, 4 of type, the data and a 4-byte checksum, hence 12
            // beyond the data. Adding as long keeps a length near int.MaxValue from overflowing
            // the sum.
            if (pos + 12 + (long)length > file.Length) throw new InvalidDataException($"chunk {type} is cut short");
            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data));
                    height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]));
                    byte depth = data[8], colorType = data[9], interlace = data[12];
                    if (depth != 8) throw new NotSupportedException($"bit depth {depth}");
                    if (interlace != 0) throw new NotSupportedException("interlaced PNG");
                    channels = colorType switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new NotSupportedException($"colour type {colorType}"),
                    };
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks, so the pieces are
                    // joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            pos += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("no IHDR chunk");

        int stride = width * channels;
        // Each row carries a leading filter byte: 7 RGB pixels give a stride of 21 and take 22
        // bytes here.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("image data is cut short");
                read += n;
            }
        }

        var pixels = new byte[width * height * 4];
        // Zeros stand for the row above the first one; after each row the two buffers swap, so
        // prev holds the last restored row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            Array.Copy(raw, row + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                pixels[o] = cur[x * channels];
                pixels[o + 1] = cur[x * channels + 1];
                pixels[o + 2] = cur[x * channels + 2];
                pixels[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new RgbaImage(width, height, pixels);
    }

    /// <summary>
    /// Restores one row in place, left to right, because each pixel may build on the restored one
    /// before it. bpp is the distance in bytes to the same channel of the left neighbour, which
    /// counts as 0 for the first pixel.
    /// </summary>
    static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            // The casts wrap modulo 256, as the filters require: 250 + 10 gives 4.
            cur[i] = filter switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] + a),
                2 => (byte)(cur[i] + b),
                3 => (byte)(cur[i] + ((a + b) >> 1)),
                4 => (byte)(cur[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"unknown row filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Returns whichever neighbour is nearest to a + b - c, ties going to a, then b. With 10, 20
    /// and 12 the estimate is 18 and the distances are 8, 2 and 6, so b is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
