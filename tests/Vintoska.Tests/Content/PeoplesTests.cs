/*
 * Checks the table of peoples against what depends on it: the building arrays, the city layouts
 * and the night lighting. Positions must run from 0 without gaps, and each row's offset must lead
 * to that people's own block in the arrays of all three cities.
 */
using Vintoska.City;
using Vintoska.Content;
using Xunit;

namespace Vintoska.Tests.Content;

public sealed class PeoplesTests
{
    [Fact]
    public void Each_peoples_row_addresses_its_own_records_in_every_building_array()
    {
        var db = BuildingCatalogue.Load();
        Assert.Equal(Enumerable.Range(0, Peoples.All.Count), Peoples.All.Select(p => p.Position));
        // A people's records are the BuildingsPerPeople entries from Offset on, so reordering an
        // array without moving the offsets fails here.
        foreach (var people in Peoples.All)
            for (int city = 1; city <= 3; city++)
                for (int kind = 0; kind < PeopleRow.BuildingsPerPeople; kind++)
                    Assert.Equal(people.Name, db.ForCity(city)[people.Offset + kind].buildingTheme);
    }

    [Theory]
    [InlineData("HumanCity1", "Human")]
    [InlineData("OrcCity2", "Orc")]
    [InlineData("UndeadCity3", "Undead")]
    [InlineData("ElvenCity1", "Elven")]
    public void A_city_of_each_people_is_laid_out_and_lit_by_that_peoples_row(string cityId, string people)
    {
        var row = Peoples.Find(people)!;
        Assert.Equal(people, CityLayouts.Get(cityId).Theme);
        Assert.Equal(row.Night, Vintoska.Presentation.DayNightCycle.NightOf(people));
        Assert.NotEmpty(row.Townsfolk());
        // Each people's pads have colours of their own.
        Assert.Single(Peoples.All, p => p.Pad == row.Pad);
    }

    [Fact]
    public void A_theme_no_people_has_finds_no_row()
    {
        Assert.Null(Peoples.Find("Dwarf"));
        Assert.Null(Peoples.Find(null));
        // OrFirst returns the first row itself where Find returns null.
        Assert.Same(Peoples.All[0], Peoples.OrFirst("Dwarf"));
    }
}
