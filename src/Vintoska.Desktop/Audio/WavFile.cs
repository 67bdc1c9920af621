using System.Buffers.Binary;
using Vintoska.Platform;

namespace Vintoska.Desktop.Audio;

/// <summary>Mono 16-bit PCM WAV encoding of a clip, for listening to what the synthesizers make (the sound check writes them).</summary>
public static class WavFile
{
    public const int HeaderBytes = 44;

    /// <summary>Writes the WAV image of <paramref name="clip"/> into <paramref name="dest"/>, which must hold <see cref="ByteLength"/> bytes.</summary>
    public static void Encode(AudioClip clip, Span<byte> dest)
    {
        int dataBytes = clip.Samples.Length * 2;
        if (dest.Length < HeaderBytes + dataBytes) throw new ArgumentException("Destination too small", nameof(dest));
        "RIFF"u8.CopyTo(dest);
        BinaryPrimitives.WriteInt32LittleEndian(dest[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(dest[8..]);
        "fmt "u8.CopyTo(dest[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(dest[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(dest[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(dest[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(dest[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(dest[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(dest[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(dest[34..], 16);
        "data"u8.CopyTo(dest[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(dest[40..], dataBytes);
        var data = dest.Slice(HeaderBytes, dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], clip.Samples[i]);
    }

    public static int ByteLength(AudioClip clip) => HeaderBytes + clip.Samples.Length * 2;

    public static byte[] Encode(AudioClip clip)
    {
        var bytes = new byte[ByteLength(clip)];
        Encode(clip, bytes);
        return bytes;
    }

    public static void Write(string path, AudioClip clip) => File.WriteAllBytes(path, Encode(clip));
}
