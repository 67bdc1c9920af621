/*
 * Stores colours as bytes but computes in floats from 0 to 1, with ToByte rounding and clamping
 * each result.
 */
namespace Vintoska.Platform;

/// <summary>An RGBA colour with 8 bits a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static Color Hex(uint rgb, byte a = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public float Rf => R / 255f;
    public float Gf => G / 255f;
    public float Bf => B / 255f;
    public float Af => A / 255f;

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// Channels saturate separately: 200, 100, 50 doubled gives 255, 200, 100. Alpha is kept.
    /// </summary>
    public Color Scale(float k) => new(ToByte(Rf * k), ToByte(Gf * k), ToByte(Bf * k), A);

    /// <summary>
    /// A t outside 0 to 1 extrapolates, until ToByte clamps the channel.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => FromFloats(
        a.Rf + (b.Rf - a.Rf) * t, a.Gf + (b.Gf - a.Gf) * t, a.Bf + (b.Bf - a.Bf) * t, a.Af + (b.Af - a.Af) * t);

    /// <summary>
    /// Halves round to even: 0.5 becomes 127.5, then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// White at zero alpha, so a Lerp to White changes alpha alone.
    /// </summary>
    public static readonly Color Clear = new(255, 255, 255, 0);
}
