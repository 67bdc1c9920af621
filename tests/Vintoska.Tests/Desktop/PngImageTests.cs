/*
 * Tests PngImage.Read against PNG files built in memory. Encode filters and compresses the rows,
 * and Chunk wraps each part with its length, type and checksum. The checksum is worked out bit by
 * bit here, apart from the reader's table, so a mistake in that table would show. One test
 * compares decoded pixels with the source, and the other damages a finished file.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Xunit;

namespace Vintoska.Tests.Desktop;

public class PngImageTests
{
    /// <summary>Encodes RGBA rows, each row with the given filter, as a PNG (the window test's reader must undo every filter).</summary>
    private static byte[] Encode(int w, int h, byte[] rgba, byte[] filters)
    {
        int stride = w * 4;
        var raw = new byte[(stride + 1) * h];
        for (int y = 0; y < h; y++)
        {
            raw[y * (stride + 1)] = filters[y];
            for (int i = 0; i < stride; i++)
            {
                int x = rgba[y * stride + i];
                // Predictions use the unfiltered source bytes, because the reader has those same
                // values once it has decoded the neighbours.
                int a = i >= 4 ? rgba[y * stride + i - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[(y - 1) * stride + i - 4] : 0;
                int p = a + b - c;
                int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int paeth = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
                int predicted = filters[y] switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => paeth };
                // The difference wraps modulo 256: 5 - 10 is stored as 251, and the reader's 251 +
                // 10 = 261 wraps back to 5.
                raw[y * (stride + 1) + 1 + i] = (byte)(x - predicted);
            }
        }
        var z = new MemoryStream();
        // Disposing the compressor writes its last bytes, so this must happen before z.ToArray.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        // Eight bits per sample and colour type 6 (RGBA); the bytes left at 0 include the one for
        // no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(body);
        uint c = 0xFFFFFFFF;
        foreach (byte b in head.AsSpan(4).ToArray().Concat(body))
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, c ^ 0xFFFFFFFF);
        s.Write(crc);
    }

    [Fact]
    public void Every_row_filter_decodes_to_the_pixels_encoded()
    {
        // Five rows give each of the filters 0 to 4 one row, and the fixed seed repeats the same
        // pixels on every run.
        const int w = 7, h = 5;
        var rgba = new byte[w * h * 4];
        var random = new Random(3);
        random.NextBytes(rgba);
        var png = PngImage.Read(Encode(w, h, rgba, new byte[] { 0, 1, 2, 3, 4 }));
        Assert.Equal((w, h), (png.Width, png.Height));
        Assert.Equal(rgba, png.Rgba);
    }

    [Fact]
    public void A_damaged_file_is_refused_rather_than_read_as_noise()
    {
        var file = Encode(4, 4, new byte[64], new byte[] { 0, 0, 0, 0 });
        // The signature (8 bytes) and the IHDR chunk (12 + 13) end at 33, so byte 40 is the last
        // letter of the "IDAT" type. The checksum covers the type, so the change is caught there.
        file[40] ^= 0x55;
        Assert.Throws<InvalidDataException>(() => PngImage.Read(file));
    }
}
