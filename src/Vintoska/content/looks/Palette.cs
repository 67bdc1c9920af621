using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>
/// The colours one people builds with. Every look of that people takes its colours from here,
/// so a city reads as one place: the same stone, wood and roof tones from hut to palace.
/// </summary>
public sealed record Palette
{
    /// <summary>Grass or earth of a building's yard.</summary>
    public required Color Ground { get; init; }
    /// <summary>Trodden paths, paving, sand floors.</summary>
    public required Color Path { get; init; }
    /// <summary>Walls of the modest tiers (plaster, hide, mud, pale boards).</summary>
    public required Color Wall { get; init; }
    public required Color WallAlt { get; init; }
    /// <summary>Walls of the stone tiers.</summary>
    public required Color Stone { get; init; }
    public required Color StoneDark { get; init; }
    public required Color Timber { get; init; }
    public required Color TimberDark { get; init; }
    public required Color Roof { get; init; }
    public required Color RoofAlt { get; init; }
    /// <summary>Edges, frames and finishing bands of the grander tiers.</summary>
    public required Color Trim { get; init; }
    public required Color Gold { get; init; }
    public required Color Banner { get; init; }
    public required Color BannerAlt { get; init; }
    /// <summary>Light of the grandest tier: lamps, magic, embers.</summary>
    public required Color Glow { get; init; }
    /// <summary>Fire of forges, ovens and braziers.</summary>
    public required Color Fire { get; init; }
    public required Color Leaf { get; init; }
    public required Color LeafDark { get; init; }
    /// <summary>Tilled soil.</summary>
    public required Color Soil { get; init; }
    public required Color Crop { get; init; }
    public required Color Water { get; init; }
    public required Color Metal { get; init; }
    public required Color Window { get; init; }
    /// <summary>Awnings, tents, sails.</summary>
    public required Color Cloth { get; init; }
    public required Color Bone { get; init; }

    /// <summary>Warm stone, timber, red and blue roofs, green fields.</summary>
    public static readonly Palette Human = new()
    {
        Ground = Color.Hex(0x6FA049), Path = Color.Hex(0xC2A678),
        Wall = Color.Hex(0xEADBB8), WallAlt = Color.Hex(0xD9C49A),
        Stone = Color.Hex(0xBCA888), StoneDark = Color.Hex(0x8E7B63),
        Timber = Color.Hex(0x8A5C36), TimberDark = Color.Hex(0x5A3A22),
        Roof = Color.Hex(0xB8442E), RoofAlt = Color.Hex(0x3F62A6),
        Trim = Color.Hex(0xF2EBDA), Gold = Color.Hex(0xE8B93A),
        Banner = Color.Hex(0xC0362C), BannerAlt = Color.Hex(0x2F5BB0),
        Glow = Color.Hex(0xFFD77A), Fire = Color.Hex(0xFF8A2A),
        Leaf = Color.Hex(0x5EA03C), LeafDark = Color.Hex(0x3E7D2C),
        Soil = Color.Hex(0x8A643C), Crop = Color.Hex(0xE0C353),
        Water = Color.Hex(0x3F8CC0), Metal = Color.Hex(0x6F757C),
        Window = Color.Hex(0x34394A), Cloth = Color.Hex(0xF1E7CF), Bone = Color.Hex(0xEDE4CC),
    };

    /// <summary>Dry earth, rough dark wood, bone, hide tents, rust-red banners.</summary>
    public static readonly Palette Orc = new()
    {
        Ground = Color.Hex(0x99744A), Path = Color.Hex(0xB28F62),
        Wall = Color.Hex(0xD2B386), WallAlt = Color.Hex(0x8E6C46),
        Stone = Color.Hex(0x857A6C), StoneDark = Color.Hex(0x5C534A),
        Timber = Color.Hex(0x5A4230), TimberDark = Color.Hex(0x36281D),
        Roof = Color.Hex(0xC7A271), RoofAlt = Color.Hex(0x7A5A3C),
        Trim = Color.Hex(0xE4D7B2), Gold = Color.Hex(0xCF9E38),
        Banner = Color.Hex(0xA23424), BannerAlt = Color.Hex(0x5E2419),
        Glow = Color.Hex(0xFF9B35), Fire = Color.Hex(0xFF7A22),
        Leaf = Color.Hex(0x70803A), LeafDark = Color.Hex(0x4C5A2A),
        Soil = Color.Hex(0x604A30), Crop = Color.Hex(0x8D9A3E),
        Water = Color.Hex(0x4F6B3C), Metal = Color.Hex(0x4D4C4C),
        Window = Color.Hex(0x21180F), Cloth = Color.Hex(0xC7A577), Bone = Color.Hex(0xEAE0C2),
    };

    /// <summary>Grey-purple stone, dark slate, bone white, sickly green glow.</summary>
    public static readonly Palette Undead = new()
    {
        Ground = Color.Hex(0x58535E), Path = Color.Hex(0x716A76),
        Wall = Color.Hex(0x7C7486), WallAlt = Color.Hex(0x918A9A),
        Stone = Color.Hex(0x6E6779), StoneDark = Color.Hex(0x4A4453),
        Timber = Color.Hex(0x54483F), TimberDark = Color.Hex(0x332B29),
        Roof = Color.Hex(0x3B3F4E), RoofAlt = Color.Hex(0x5D3F72),
        Trim = Color.Hex(0xDCD6C6), Gold = Color.Hex(0xB9A052),
        Banner = Color.Hex(0x55306F), BannerAlt = Color.Hex(0x2F5C3C),
        Glow = Color.Hex(0x8CFF5E), Fire = Color.Hex(0xFF6A1E),
        Leaf = Color.Hex(0x626B4C), LeafDark = Color.Hex(0x404634),
        Soil = Color.Hex(0x41383A), Crop = Color.Hex(0x707C4C),
        Water = Color.Hex(0x3E5C50), Metal = Color.Hex(0x5D616B),
        Window = Color.Hex(0x1B1822), Cloth = Color.Hex(0x8C8494), Bone = Color.Hex(0xE4DECE),
    };

    /// <summary>White stone, pale wood, teal and green roofs, gold trims, leafy greens.</summary>
    public static readonly Palette Elven = new()
    {
        Ground = Color.Hex(0x7CBB57), Path = Color.Hex(0xE8DFC6),
        Wall = Color.Hex(0xE9DFC8), WallAlt = Color.Hex(0xD7C7A2),
        Stone = Color.Hex(0xF3F0E6), StoneDark = Color.Hex(0xC9C2AE),
        Timber = Color.Hex(0xD0B384), TimberDark = Color.Hex(0x9E8257),
        Roof = Color.Hex(0x2E9C8F), RoofAlt = Color.Hex(0x4DAA5C),
        Trim = Color.Hex(0xD8B54C), Gold = Color.Hex(0xF2CB52),
        Banner = Color.Hex(0x2E9C8F), BannerAlt = Color.Hex(0xF4F1E8),
        Glow = Color.Hex(0xB6FFF2), Fire = Color.Hex(0xFFC36A),
        Leaf = Color.Hex(0x4FB04A), LeafDark = Color.Hex(0x2E8A46),
        Soil = Color.Hex(0x7C5F3B), Crop = Color.Hex(0xB9D65C),
        Water = Color.Hex(0x4DB3CC), Metal = Color.Hex(0xC9CED3),
        Window = Color.Hex(0x2D5A68), Cloth = Color.Hex(0xF4EFDD), Bone = Color.Hex(0xF4EFDD),
    };

    /// <summary>The palette of a people by its position (Human 0, Orc 1, Undead 2, Elven 3); anything else gets Human's.</summary>
    public static Palette ForPeople(int people) => people switch
    {
        1 => Orc,
        2 => Undead,
        3 => Elven,
        _ => Human,
    };
}
