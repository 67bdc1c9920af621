/*
 * Decodes a PNG file into four bytes per pixel so that tests can compare pixels. Read checks the
 * signature, walks the chunks while verifying each checksum, and joins the compressed data. It
 * then inflates that data, undoes the filter of each row from top to bottom, and widens the pixels
 * to RGBA. Damaged input ends in InvalidDataException and unsupported formats in
 * NotSupportedException, so a caller gets either a whole image or an exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// A small PNG reader for the window test: 8-bit greyscale, grey-alpha, RGB and RGBA images,
/// not interlaced, chunk checksums verified. Pixels come out as RGBA.
/// </summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = MakeCrcTable();

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>
    /// Packs the pixel with red in the highest byte: 1, 2, 3, 4 gives 0x01020304. The coordinates
    /// must lie inside the image, since x equal to Width would address the next row.
    /// </summary>
    public uint Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (uint)(Rgba[i] << 24 | Rgba[i + 1] << 16 | Rgba[i + 2] << 8 | Rgba[i + 3]);
    }

    public static PngImage Read(string path) => Read(File.ReadAllBytes(path));

    public static PngImage Read(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
        bool sawHeader = false, sawEnd = false;
        var data = new MemoryStream();
        // A chunk takes 12 bytes besides its body: four each for length, type and checksum.
        while (pos + 12 <= file.Length && !sawEnd)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos));
            // A length above int.MaxValue turns negative in the cast, hence the first test.
            if (length < 0 || pos + 12 + length > file.Length) throw new InvalidDataException("truncated chunk at " + pos);
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var body = file.AsSpan(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + length));
            // The checksum covers the type and the body but not the length, so the span starts at
            // the type and is four bytes longer than the body.
            if (Crc(file.AsSpan(pos + 4, length + 4)) != crc) throw new InvalidDataException("bad checksum in " + type);
            // Other chunk types are passed over once their checksum has been verified.
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    byte depth = body[8], colour = body[9], interlace = body[12];
                    if (depth != 8 || interlace != 0) throw new NotSupportedException("only 8-bit, non-interlaced PNGs");
                    channels = colour switch
                    {
                        0 => 1,
                        2 => 3,
                        4 => 2,
                        6 => 4,
                        _ => throw new NotSupportedException("colour type " + colour),
                    };
                    sawHeader = true;
                    break;
                case "IDAT":
                    // The IDAT bodies are pieces of one zlib stream, which may be split anywhere,
                    // so they are joined before inflating.
                    data.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
            pos += 12 + length;
        }
        if (!sawHeader || !sawEnd) throw new InvalidDataException("missing IHDR or IEND");
        if (width <= 0 || height <= 0) throw new InvalidDataException("empty image");

        data.Position = 0;
        int stride = width * channels;
        // Each row is preceded by one byte naming its filter, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        using (var z = new ZLibStream(data, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // Read may return fewer bytes than asked for, so the loop goes on until the buffer
                // is full; 0 before then means the stream is too short.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("image data ends early");
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the decoded bytes to the left (one whole pixel back), above,
                // and above left. Those outside the image count as 0, so the rows must be decoded
                // in order.
                int a = i >= channels ? row[i - channels] : 0;
                int b = y > 0 ? up[i] : 0;
                int c = i >= channels && y > 0 ? up[i - channels] : 0;
                int value = filter switch
                {
                    0 => src[i],
                    1 => src[i] + a,
                    2 => src[i] + b,
                    3 => src[i] + (a + b) / 2,
                    4 => src[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException("filter " + filter + " on row " + y),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 = 300 is
                // stored as 44.
                row[i] = (byte)value;
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            var s = pixels.AsSpan(p * channels, channels);
            (byte r, byte g, byte bl, byte al) = channels switch
            {
                1 => (s[0], s[0], s[0], (byte)255),
                2 => (s[0], s[0], s[0], s[1]),
                3 => (s[0], s[1], s[2], (byte)255),
                _ => (s[0], s[1], s[2], s[3]),
            };
            rgba[p * 4] = r; rgba[p * 4 + 1] = g; rgba[p * 4 + 2] = bl; rgba[p * 4 + 3] = al;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. With a = 10, b = 20, c = 12 the estimate is 18,
    /// the distances are 8, 2 and 6, and b is taken. Ties go to a, then b; another order would
    /// decode wrong pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts work out in advance what one byte does to the checksum, so Crc needs a
            // single lookup per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
