/*
 * Checks PngDecoder by a round trip: Encode filters, compresses and wraps known pixels as a PNG
 * file, and the decoded image must give them back. The same encoder makes the damaged files that
 * Decode has to refuse. It has its own Paeth predictor, so the filtered bytes do not come from the
 * code under test.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Cindervale.Tests.Window;

// The window tests trust this decoder for every pixel they check, so each row filter is
// exercised against a file written here with that filter.
public sealed class PngDecoderTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void DecodesEveryRowFilter(int channels)
    {
        const int width = 7, height = 10;
        var source = new byte[width * height * channels];
        var rnd = new Random(channels);
        rnd.NextBytes(source);

        // Ten rows use each of the filters 0 to 4 twice.
        var png = Encode(width, height, channels, source, rowFilter: y => (byte)(y % 5));
        var image = PngDecoder.Decode(png);

        Assert.Equal((width, height), (image.Width, image.Height));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int s = (y * width + x) * channels;
                var expected = (source[s], source[s + 1], source[s + 2], channels == 4 ? source[s + 3] : (byte)255);
                Assert.Equal(expected, image[x, y]);
            }
    }

    [Fact]
    public void RejectsWhatItCannotRead()
    {
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode([1, 2, 3, 4, 5, 6, 7, 8, 9]));
        var png = Encode(2, 2, 3, new byte[12], _ => 0);
        // The last 30 bytes are the 12-byte IEND chunk and 18 bytes of the IDAT chunk, so image
        // data is missing.
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png[..(png.Length - 30)]));
        // The bytes are stored unchanged under an unknown filter number, so the file is sound
        // until Unfilter meets it.
        var badFilter = Encode(2, 2, 3, new byte[12], _ => 9);
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(badFilter));
    }

    static byte[] Encode(int width, int height, int channels, byte[] pixels, Func<int, byte> rowFilter)
    {
        int stride = width * channels;
        var raw = new MemoryStream();
        var prev = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var cur = pixels.AsSpan(y * stride, stride).ToArray();
            byte f = rowFilter(y);
            raw.WriteByte(f);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int predicted = f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => PaethPredictor(a, b, c),
                    _ => 0,
                };
                // The difference wraps modulo 256: 5 - 250 is stored as 11, and the decoder's 11 +
                // 250 wraps back to 5.
                raw.WriteByte((byte)(cur[i] - predicted));
            }
            prev = cur;
        }

        var compressed = new MemoryStream();
        // Disposing the ZLibStream writes its final bytes, so it has to end before compressed is
        // read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());

        var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        // Bytes 10 to 12 stay 0; the decoder takes the last of them as not interlaced.
        ihdr[8] = 8;
        ihdr[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(file, "IHDR", ihdr);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Ties must go to a, then b, as in the decoder, or the two sides could predict different
    /// bytes.
    /// </summary>
    static int PaethPredictor(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the data alone: IHDR announces 13 and takes 25 bytes in the file.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the decoder does not check CRCs
    }
}
