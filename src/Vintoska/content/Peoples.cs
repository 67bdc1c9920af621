using Vintoska.City;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Content;

/// <summary>
/// What makes one people different from the others, in one row: its place among the peoples
/// (which fixes its records' index in every building array), its colours, its light, its folk,
/// its animals, its scenery and the plan of its towns. A fifth people is a fifth row and its looks.
/// </summary>
public sealed record PeopleRow
{
    public required string Name { get; init; }

    /// <summary>0 to 3; a city's building records start at ten times it.</summary>
    public required int Position { get; init; }

    public int Offset => Position * BuildingsPerPeople;

    /// <summary>An empty pad's slab, inlay and corner stones.</summary>
    public required (Color Edge, Color Inlay, Color Corner) Pad { get; init; }

    /// <summary>The grading the sky applies by day and by night.</summary>
    public required DayNightCycle.Grading Light { get; init; }

    public required DayNightCycle.NightLook Night { get; init; }

    internal LandscapePalette Palette { get; init; } = null!;

    public required Func<IReadOnlyList<(string Name, Figure Look)>> Townsfolk { get; init; }

    public required Func<IReadOnlyList<Beast>> Animals { get; init; }

    internal Func<CityLayout, CityPlan, LandscapePalette, GroundSurface, ThemeScenery> Scenery { get; init; } = null!;

    internal Action<TownPlan, int> Plan { get; init; } = null!;

    /// <summary>The people's building kinds in one array.</summary>
    public const int BuildingsPerPeople = 10;
}

/// <summary>The four peoples, in the order of their records in the building arrays.</summary>
public static class Peoples
{
    public static readonly IReadOnlyList<PeopleRow> All = new PeopleRow[]
    {
        new()
        {
            Name = "Human", Position = 0,
            // grey field stone
            Pad = (new Color(150, 144, 132), new Color(196, 188, 170), new Color(120, 114, 104)),
            Light = DayNightCycle.Grading.HumanElven,
            // moonlit blue
            Night = new(new(14, 26, 62), new(52, 76, 128), new(76, 92, 136), new(178, 200, 255), 0.48f, new(250, 150, 92)),
            Palette = LandscapePalette.Human,
            Townsfolk = Presentation.Townsfolk.Human,
            Animals = Presentation.Animals.Human,
            Scenery = (l, p, pal, g) => new HumanScenery(l, p, pal, g),
            Plan = TownPlans.HumanGrid,
        },
        new()
        {
            Name = "Orc", Position = 1,
            // iron round bone with a fire-red mark, on dark earth
            Pad = (new Color(66, 64, 66), new Color(206, 190, 156), new Color(196, 70, 34)),
            Light = DayNightCycle.Grading.Orc,
            // ember-red
            Night = new(new(34, 12, 18), new(104, 40, 28), new(92, 60, 58), new(255, 170, 120), 0.38f, new(255, 112, 48)),
            Palette = LandscapePalette.Orc,
            Townsfolk = Presentation.Townsfolk.Orc,
            Animals = Presentation.Animals.Orc,
            Scenery = (l, p, pal, g) => new OrcScenery(l, p, pal, g),
            Plan = TownPlans.OrcCamp,
        },
        new()
        {
            Name = "Undead", Position = 2,
            // violet stone, a sickly green glow in the corners
            Pad = (new Color(74, 58, 96), new Color(118, 106, 136), new Color(132, 226, 110)),
            Light = DayNightCycle.Grading.Undead,
            // sickly green under violet
            Night = new(new(34, 18, 54), new(58, 84, 62), new(86, 76, 116), new(176, 236, 168), 0.4f, new(176, 108, 196)),
            Palette = LandscapePalette.Undead,
            Townsfolk = Presentation.Townsfolk.Undead,
            // the Undead keep no animals
            Animals = () => Array.Empty<Beast>(),
            Scenery = (l, p, pal, g) => new UndeadScenery(l, p, pal, g),
            Plan = TownPlans.UndeadLanes,
        },
        new()
        {
            Name = "Elven", Position = 3,
            // pale stone rather than white, so it does not glare in the sun
            Pad = (new Color(150, 160, 148), new Color(192, 198, 182), new Color(206, 170, 84)),
            Light = DayNightCycle.Grading.HumanElven,
            // silver-teal
            Night = new(new(8, 26, 40), new(44, 86, 96), new(50, 74, 92), new(188, 226, 232), 0.3f, new(244, 176, 140)),
            Palette = LandscapePalette.Elven,
            Townsfolk = Presentation.Townsfolk.Elven,
            Animals = Presentation.Animals.Elven,
            Scenery = (l, p, pal, g) => new ElvenScenery(l, p, pal, g),
            Plan = TownPlans.ElvenShore,
        },
    };

    /// <summary>The row of a people by its name (a city's theme), or null for a name no people has.</summary>
    public static PeopleRow? Find(string? name)
    {
        foreach (var row in All)
            if (row.Name == name) return row;
        return null;
    }

    /// <summary>The row of a people, the first people's for an unknown name (where a look must be chosen anyway).</summary>
    public static PeopleRow OrFirst(string? name) => Find(name) ?? All[0];
}
