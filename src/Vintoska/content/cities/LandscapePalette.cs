/*
 * Holds one fixed set of colours and light settings per people, and hands out the right set for a
 * theme name. CitySceneryBuilder looks its palette up through For and bakes the land colours into
 * mesh vertices, while ApplyDaylight copies the sky, sun and fog values onto a CityLayout. The
 * palettes are shared static instances with init-only properties, so a change to one shows in
 * every city that uses it.
 */
using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>The colours of a people's land, and its daylight.</summary>
internal sealed class LandscapePalette
{
    public required string Theme { get; init; }
    public required Color GroundA { get; init; }
    /// <summary>
    /// Mixed with GroundA by low-frequency noise: below 0.3 the ground is pure GroundA, above 0.7
    /// pure GroundB.
    /// </summary>
    public required Color GroundB { get; init; }
    /// <summary>
    /// Fades in from 30 to 140 units outside the town rectangle, so the town itself never shows it.
    /// </summary>
    public required Color GroundFar { get; init; }
    /// <summary>
    /// Starts to tint a triangle when its normal's Y drops below 0.85 (about 32 degrees of slope)
    /// and replaces the ground colour at 0.65 (about 49 degrees).
    /// </summary>
    public required Color Steep { get; init; }
    public required Color Shore { get; init; }
    /// <summary>
    /// Reached 0.6 below the water level at corners near the shore; at 0.3 deep the corner is
    /// halfway between Shore and Bed.
    /// </summary>
    public required Color Bed { get; init; }
    public required Color Water { get; init; }
    public required Color Road { get; init; }
    public required Color Bridge { get; init; }
    public required Color Stone { get; init; }
    public required Color Wood { get; init; }

    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    public required Color Ambient { get; init; }
    public required Color SunColor { get; init; }
    public required Vector3 SunDirection { get; init; }
    public required Color Fog { get; init; }
    /// <summary>
    /// Not required, unlike the colours: a palette that leaves it out gets this default.
    /// </summary>
    public float FogDensity { get; init; } = 0.004f;

    public void ApplyDaylight(CityLayout layout)
    {
        layout.SkyTop = SkyTop;
        layout.SkyHorizon = SkyHorizon;
        layout.Ambient = Ambient;
        layout.SunColor = SunColor;
        // Palettes store the direction at any length, so it is scaled to 1 here: Human's (0.35,
        // -1, -0.55), length about 1.19, becomes roughly (0.29, -0.84, -0.46). A zero vector would
        // give NaN.
        layout.SunDirection = Vector3.Normalize(SunDirection);
        layout.Fog = Fog;
        layout.FogDensity = FogDensity;
    }

    public static LandscapePalette For(string theme) => Peoples.OrFirst(theme).Palette;

    internal static readonly LandscapePalette Human = new()
    {
        Theme = "Human",
        GroundA = Color.Hex(0x6FA84A), GroundB = Color.Hex(0x8DBA55), GroundFar = Color.Hex(0x5E9444),
        Steep = Color.Hex(0x8C8A7C), Shore = Color.Hex(0xC9BC8A), Bed = Color.Hex(0x5C7A62),
        Water = Color.Hex(0x3F86B8, 215), Road = Color.Hex(0xB9A57E), Bridge = Color.Hex(0x9A9486),
        Stone = Color.Hex(0x9C9A92), Wood = Color.Hex(0x7A5634),
        SkyTop = Color.Hex(0x4F93DE), SkyHorizon = Color.Hex(0xCFE4F4), Ambient = Color.Hex(0x7E8796),
        SunColor = Color.Hex(0xFFF2DA), SunDirection = new(0.35f, -1f, -0.55f), Fog = Color.Hex(0xC6DCEE),
        FogDensity = 0.0035f,
    };

    /// <summary>
    /// Its direction has the shallowest downward slope of the four, about 53 degrees against 56 or
    /// 57.
    /// </summary>
    internal static readonly LandscapePalette Orc = new()
    {
        Theme = "Orc",
        // dark scorched earth with olive scrub; roads of pale trodden dust
        GroundA = Color.Hex(0x6A4630), GroundB = Color.Hex(0x6E5A34), GroundFar = Color.Hex(0x5A3C2A),
        Steep = Color.Hex(0x7A4E36), Shore = Color.Hex(0x5E4A32), Bed = Color.Hex(0x3E3222),
        Water = Color.Hex(0x5E6A3A, 225), Road = Color.Hex(0x9A8260), Bridge = Color.Hex(0x5A4A40),
        Stone = Color.Hex(0x7A7270), Wood = Color.Hex(0x5A3E26),
        SkyTop = Color.Hex(0x7FA0C8), SkyHorizon = Color.Hex(0xEBC9A0), Ambient = Color.Hex(0x8C7462),
        SunColor = Color.Hex(0xFFE0B0), SunDirection = new(0.45f, -0.9f, -0.5f), Fog = Color.Hex(0xE0BE96),
        FogDensity = 0.0045f,
    };

    /// <summary>
    /// Has the highest fog density of the four palettes.
    /// </summary>
    internal static readonly LandscapePalette Undead = new()
    {
        Theme = "Undead",
        // grey-green dead grass, violet cobbles, a sickly green light over everything
        GroundA = Color.Hex(0x56604E), GroundB = Color.Hex(0x646A52), GroundFar = Color.Hex(0x444C42),
        Steep = Color.Hex(0x4C4652), Shore = Color.Hex(0x4A4E3C), Bed = Color.Hex(0x1E2A22),
        Water = Color.Hex(0x35583E, 230), Road = Color.Hex(0x5E4E72), Bridge = Color.Hex(0x4A3E58),
        Stone = Color.Hex(0x8A8494), Wood = Color.Hex(0x3E342C),
        SkyTop = Color.Hex(0x463E62), SkyHorizon = Color.Hex(0xA6C49A), Ambient = Color.Hex(0x6E6884),
        SunColor = Color.Hex(0xD4ECC0), SunDirection = new(0.3f, -1f, -0.6f), Fog = Color.Hex(0x8CA48A),
        FogDensity = 0.006f,
    };

    /// <summary>
    /// The only palette whose sun direction has a negative X, so its light crosses the town the
    /// opposite way along that axis.
    /// </summary>
    internal static readonly LandscapePalette Elven = new()
    {
        Theme = "Elven",
        GroundA = Color.Hex(0x3E8A45), GroundB = Color.Hex(0x58A04E), GroundFar = Color.Hex(0x2F7038),
        // paths of pale warm stone, not white, so they do not glare in the sun
        Steep = Color.Hex(0x7E8A80), Shore = Color.Hex(0xC8C0A0), Bed = Color.Hex(0x4E8C86),
        Water = Color.Hex(0x3DA4D0, 205), Road = Color.Hex(0xBDB59C), Bridge = Color.Hex(0xCFC8B4),
        Stone = Color.Hex(0xD2CCBC), Wood = Color.Hex(0x8A6A48),
        SkyTop = Color.Hex(0x4C8EDC), SkyHorizon = Color.Hex(0xCDEBE6), Ambient = Color.Hex(0x7A9490),
        SunColor = Color.Hex(0xFFF6E0), SunDirection = new(-0.35f, -1f, -0.55f), Fog = Color.Hex(0xBFE0DA),
        FogDensity = 0.0038f,
    };
}
