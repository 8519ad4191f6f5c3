using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.Desktop.Rendering;

/// <summary>
/// The game's icon: its own star block (the darker tail under the rounded face, the gold star),
/// drawn in the palette's colours without a window, at any size, so that the window's icon and
/// the release's PNG files are the same picture. Edges are smoothed by 4x4 samples a pixel.
/// </summary>
public static class BlockIcon
{
    /// <summary>The sizes a desktop's icon theme looks for, pixels.</summary>
    public static readonly int[] ThemeSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    const int Samples = 4;

    readonly record struct Layer(Func<Vector2, bool> inside, (byte r, byte g, byte b, byte a) color);

    /// <summary>An RGBA picture of <paramref name="size"/> x <paramref name="size"/> pixels, rows top to bottom.</summary>
    public static byte[] Rgba(int size)
    {
        if (size < 1 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size));
        var layers = Layers(size);
        var pixels = new byte[size * size * 4];
        Span<float> acc = stackalloc float[4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // premultiplied colour over a clear background, layer by layer
                acc.Clear();
                foreach (var layer in layers)
                {
                    int hits = 0;
                    for (int sy = 0; sy < Samples; sy++)
                        for (int sx = 0; sx < Samples; sx++)
                            if (layer.inside(new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples))) hits++;
                    if (hits == 0) continue;
                    float a = hits / (float)(Samples * Samples) * layer.color.a / 255f;
                    acc[0] = layer.color.r / 255f * a + acc[0] * (1 - a);
                    acc[1] = layer.color.g / 255f * a + acc[1] * (1 - a);
                    acc[2] = layer.color.b / 255f * a + acc[2] * (1 - a);
                    acc[3] = a + acc[3] * (1 - a);
                }
                int i = (y * size + x) * 4;
                float alpha = acc[3];
                pixels[i + 3] = (byte)MathF.Round(alpha * 255);
                if (alpha <= 0) continue;
                for (int c = 0; c < 3; c++) pixels[i + c] = (byte)MathF.Round(Math.Clamp(acc[c] / alpha, 0, 1) * 255);
            }
        }
        return pixels;
    }

    static List<Layer> Layers(int size)
    {
        // the block as its template lays it out (85 wide; the tail 5 below, the face 3 above the middle,
        // the star 64 across, 4 above), y down, scaled to fill the square with a small margin
        const float top = -42.5f, bottom = 45f, height = bottom - top;
        float s = size * 0.96f / height;
        var mid = new Vector2(size / 2f, size / 2f - (top + bottom) / 2f * s);
        Vector2 At(float x, float y) => mid + new Vector2(x, y) * s;
        var mode = ThemeManager.CurrentMode;
        var face = Bytes(mode.BlockColor[Math.Min(20, mode.BlockColor.Length - 1)]);
        var tail = Bytes(mode.BlockTailColor[Math.Min(20, mode.BlockTailColor.Length - 1)]);
        float star = 32 * s;
        var c = At(0, -4);
        return
        [
            new(RoundedRect(At(-42.5f, -35f), At(42.5f, 45f), 0.32f), tail),
            new(RoundedRect(At(-42.5f, -42.5f), At(42.5f, 36.5f), 0.32f), face),
            // the star picture's three layers: the dark rim, the gold, the light top
            new(Star(c + new Vector2(0, star * 0.04f), star), (176, 110, 0, 255)),
            new(Star(c, star * 0.9f), (255, 200, 40, 255)),
            new(Star(c - new Vector2(0, star * 0.08f), star * 0.52f), (255, 234, 140, 217)),
        ];
    }

    static (byte, byte, byte, byte) Bytes(Cindervale.Engine.Color c) =>
        ((byte)MathF.Round(Math.Clamp(c.r, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(c.g, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(c.b, 0, 1) * 255), 255);

    /// <summary>A rectangle whose corner radius is <paramref name="roundness"/> of half its shorter side, as raylib draws it.</summary>
    static Func<Vector2, bool> RoundedRect(Vector2 min, Vector2 max, float roundness)
    {
        float r = roundness * MathF.Min(max.X - min.X, max.Y - min.Y) / 2;
        return p =>
        {
            if (p.X < min.X || p.X > max.X || p.Y < min.Y || p.Y > max.Y) return false;
            float cx = Math.Clamp(p.X, min.X + r, max.X - r), cy = Math.Clamp(p.Y, min.Y + r, max.Y - r);
            float dx = p.X - cx, dy = p.Y - cy;
            return dx * dx + dy * dy <= r * r;
        };
    }

    static Func<Vector2, bool> Star(Vector2 centre, float outer)
    {
        var fan = new Vector2[StarShape.FanPointCount];
        StarShape.Fill(fan, centre, outer, outer * StarShape.DefaultInnerRatio);
        // the outline without the centre and the closing point
        var poly = fan[1..11];
        return p =>
        {
            bool inside = false;
            for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
                if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                    && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                    inside = !inside;
            return inside;
        };
    }

    /// <summary>The picture as a PNG file (8-bit RGBA).</summary>
    public static byte[] Png(int size)
    {
        var rgba = Rgba(size);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < size; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * size * 4, size * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)size);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)size);
        header[8] = 8;  // bits a channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream to, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        to.Write(word);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        to.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        to.Write(word);
    }

    static uint[]? crcTable;

    static uint Crc32(byte[] data)
    {
        var table = crcTable ??= Enumerable.Range(0, 256).Select(n =>
        {
            uint c = (uint)n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            return c;
        }).ToArray();
        uint crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
