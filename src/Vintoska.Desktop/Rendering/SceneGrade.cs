using System.Numerics;
using Vintoska.Platform;
using RColor = Raylib_cs.Color;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// The scene's colour grading (temperature, tint, saturation, brightness) as a linear map on a
/// colour, then clamped: each program applies it where it draws, so no pass over the whole screen
/// grades the frame. Being linear, it grades a blend of two colours as the blend of the graded
/// two, and a gradient by its graded ends.
/// </summary>
internal readonly struct SceneGrade
{
    private static readonly Vector3 LumaWeights = new(0.2126f, 0.7152f, 0.0722f);

    public SceneGrade(Vector3 balance, float saturation, float exposure, float bloom)
    {
        On = true;
        Balance = balance;
        Saturation = saturation;
        Exposure = exposure;
        Bloom = bloom;
    }

    /// <summary>False for the neutral grade: colours pass as they are.</summary>
    public bool On { get; }
    public Vector3 Balance { get; }
    public float Saturation { get; }
    public float Exposure { get; }

    /// <summary>The glow's strength, 0..1: none at 0.</summary>
    public float Bloom { get; }

    public static SceneGrade Neutral => default;

    /// <summary>No grading at all: within half a step of every value's neutral.</summary>
    public static bool IsNeutral(SceneLighting l) =>
        l.Bloom <= 0.001f && MathF.Abs(l.Temperature) < 0.5f && MathF.Abs(l.Tint) < 0.5f
        && MathF.Abs(l.Saturation) < 0.5f && MathF.Abs(l.Brightness) < 0.5f;

    public static SceneGrade Of(SceneLighting l)
    {
        if (IsNeutral(l)) return Neutral;
        float temperature = Math.Clamp(l.Temperature, -100f, 100f) / 100f;
        float tint = Math.Clamp(l.Tint, -100f, 100f) / 100f;
        // Warm pushes red up and blue down; a positive tint leans to magenta (less green).
        var balance = new Vector3(1f + 0.18f * temperature, 1f - 0.14f * tint, 1f - 0.18f * temperature);
        return new SceneGrade(balance,
            Math.Max(0f, 1f + Math.Clamp(l.Saturation, -100f, 100f) / 100f),
            Math.Max(0f, 1f + Math.Clamp(l.Brightness, -100f, 100f) / 100f),
            Math.Clamp(l.Bloom, 0f, 1f));
    }

    /// <summary>The grade without its clamp: what a colour added before the clamp (the glow) becomes.</summary>
    public Vector3 Linear(Vector3 c)
    {
        if (!On) return c;
        c *= Balance;
        float luma = Vector3.Dot(c, LumaWeights);
        return (new Vector3(luma) + (c - new Vector3(luma)) * Saturation) * Exposure;
    }

    public Vector3 Apply(Vector3 c) => Vector3.Clamp(Linear(c), Vector3.Zero, Vector3.One);

    public RColor Apply(RColor c)
    {
        if (!On) return c;
        var g = Apply(new Vector3(c.R, c.G, c.B) / 255f) * 255f;
        return new RColor((byte)MathF.Round(g.X), (byte)MathF.Round(g.Y), (byte)MathF.Round(g.Z), c.A);
    }

    /// <summary>Undoes the grade of an unclamped colour; the grade of nothing (no saturation or exposure) cannot be undone, and is left.</summary>
    public Vector3 Undo(Vector3 y)
    {
        if (!On || Saturation <= 1e-4f || Exposure <= 1e-4f) return y;
        y /= Exposure;
        float luma = Vector3.Dot(y, LumaWeights);
        var b = new Vector3(luma) + (y - new Vector3(luma)) / Saturation;
        return b / Balance;
    }
}
