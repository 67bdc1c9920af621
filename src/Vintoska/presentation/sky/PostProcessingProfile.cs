namespace Vintoska.Presentation;

/// <summary>Glow around bright parts of the picture; intensity on a 0..30 scale.</summary>
public sealed class BloomSettings
{
    public float intensity;
}

/// <summary>Colour grading, each value on a -100..100 scale with 0 neutral.</summary>
public sealed class ColourGradingSettings
{
    public float temperature;
    public float tint;
    public float saturation;
    public float brightness;
}

/// <summary>One people's post-processing values, as the sky sets them for day or night.</summary>
public sealed class PostProcessingProfile
{
    /// <summary>The full bloom intensity that maps onto the renderer's strongest glow.</summary>
    public const float FullBloom = 30f;

    public readonly BloomSettings bloom = new();
    public readonly ColourGradingSettings colourGrading = new();
}
