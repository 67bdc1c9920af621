/*
 * Turns an audio clip into a greyscale PNG without an imaging library. Write runs a windowed FFT
 * around each column's moment, stores the strongest level of each frequency band in decibels, and
 * scales the whole picture to the loudest cell. That scaling needs the overall maximum, so pixels
 * are made only after all columns are analysed. WritePng then wraps the rows in the PNG container,
 * using Chunk and Crc32 for its framing.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Vintoska.Desktop.Audio;
using Vintoska.Platform;

namespace Vintoska.SoundCheck;

/// <summary>A spectrogram as a greyscale PNG: time to the right, frequency up on a log scale from 40 Hz, 60 dB of range.</summary>
internal static class Spectrogram
{
    private const int Size = 2048, Height = 256;

    public static void Write(string path, AudioClip clip)
    {
        var x = AudioMeter.ToFloat(clip.Samples);
        int sr = clip.SampleRate;
        // About 100 columns a second for short clips, one column per 50 ms for pieces.
        int hop = clip.Length > 10 ? sr / 20 : Math.Max(64, sr / 200);
        // At least one column, so a clip shorter than one hop still gives a valid image.
        int width = Math.Max(1, x.Length / hop);
        var db = new double[width, Height];
        var re = new double[Size];
        var im = new double[Size];
        double top = -1e9;
        double fLow = 40, fHigh = sr / 2.0;
        for (int col = 0; col < width; col++)
        {
            int centre = col * hop;
            for (int i = 0; i < Size; i++)
            {
                int j = centre - Size / 2 + i;
                // The Hann window fades the block to zero at its edges, so the cut does not smear
                // energy across the bins. Positions before or after the clip count as silence.
                re[i] = j >= 0 && j < x.Length ? x[j] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Size)) : 0;
                im[i] = 0;
            }
            AudioMeter.Fft(re, im);
            for (int row = 0; row < Height; row++)
            {
                double f0 = fLow * Math.Pow(fHigh / fLow, (double)row / Height), f1 = fLow * Math.Pow(fHigh / fLow, (double)(row + 1) / Height);
                // Low rows are narrower than one bin, so at least one is read and neighbouring
                // rows may repeat it. At 44100 Hz, row 0 spans 40 to 41 Hz and reads bin 1 alone.
                int b0 = (int)(f0 * Size / sr), b1 = Math.Max(b0 + 1, (int)(f1 * Size / sr));
                double p = 0;
                for (int b = b0; b < b1 && b < Size / 2; b++) p = Math.Max(p, re[b] * re[b] + im[b] * im[b]);
                // The tiny offset keeps silence finite, at -200 dB.
                double v = 10 * Math.Log10(p + 1e-20);
                db[col, row] = v;
                top = Math.Max(top, v);
            }
        }
        var pixels = new byte[Height * (width + 1)];
        for (int row = 0; row < Height; row++)
        {
            // PNG stores the top line first, so row 0, the lowest band, goes to the last line.
            int line = (Height - 1 - row) * (width + 1);
            pixels[line] = 0; // filter: none
            // The loudest cell becomes 255, 30 dB below it 127, and 60 dB or more below it 0.
            for (int col = 0; col < width; col++)
                pixels[line + 1 + col] = (byte)Math.Clamp(255 * (db[col, row] - top + 60) / 60, 0, 255);
        }
        WritePng(path, width, Height, pixels);
    }

    private static void WritePng(string path, int width, int height, byte[] rows)
    {
        using var file = File.Create(path);
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The last three bytes stay 0: deflate compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 0; // greyscale
        Chunk(file, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // The stream must be disposed before ToArray, as that writes out the end of the
            // compressed data.
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(rows);
            Chunk(file, "IDAT", packed.ToArray());
        }
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. The type must be
    /// four ASCII characters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
