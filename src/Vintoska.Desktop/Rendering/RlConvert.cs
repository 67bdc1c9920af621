using System.Numerics;
using Vintoska.Platform;
using RlColor = Raylib_cs.Color;

namespace Vintoska.Desktop.Rendering;

/// <summary>Conversions between the engine's types and Raylib's.</summary>
internal static class RlConvert
{
    public static RlColor ToRl(this Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Channel-wise product of two colours (a tint over a colour).</summary>
    public static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public static RlColor WithAlpha(RlColor c, float alpha) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * alpha), 0, 255));

    public static Vector3 ToVector(this Color c) => new(c.Rf, c.Gf, c.Bf);

    /// <summary>
    /// System.Numerics matrices are written for row vectors (translation in the last row);
    /// Raylib's native matrix is read for column vectors, so the same memory has to be transposed.
    /// </summary>
    public static Matrix4x4 ToRl(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
