/*
 * Checks BuildingCatalogue.Parse on a catalogue built in memory, so the tests do not depend on the
 * balance of the shipped buildings. ValidFile makes one array for each of three cities, and Record
 * fills each with forty records, ten for each people, whose values follow from the city and the
 * index. A fault row changes such a file, mostly through At, and the test turns it into text and
 * compares the whole refusal message. A change to Record's formulas also changes what the
 * valid-file test and several messages must expect.
 */
using System.Text.Json.Nodes;
using Vintoska.Content;
using Vintoska.Core;
using Xunit;

namespace Vintoska.Tests.Core;

/// <summary>The loader's checks, against a generated file that is valid until a test breaks one thing in it.</summary>
public sealed class BuildingCatalogueTests
{
    /// <summary>
    /// Lists the arrays by city: city c uses entry c - 1, here and in Layouts.
    /// </summary>
    private static readonly string[] Arrays = { "buildings", "buildings2", "buildings3" };
    /// <summary>
    /// The order matters: the index divided by ten picks the people, so records 0 to 9 are Human
    /// and 30 to 39 are Elven.
    /// </summary>
    private static readonly string[] Themes = { "Human", "Orc", "Undead", "Elven" };
    /// <summary>
    /// The enum for a city gives the name of the building at each index, from which the record's id
    /// is made.
    /// </summary>
    private static readonly Type[] Layouts = { typeof(Builds), typeof(Builds2), typeof(Builds3) };

    /// <summary>
    /// Pairs each key field with the ending its value must carry. The ending cannot be worked out
    /// from the field's name: buildingsPopulationGrowthKey goes with BuildingPopulationGrowth,
    /// without the s.
    /// </summary>
    private static readonly (string Field, string Suffix)[] Keys =
    {
        ("buildingNameKey", "Name"), ("buildingThemeKey", "Theme"), ("productionTimeKey", "ProductionTime"),
        ("incomeKey", "Income"), ("buildingLevelKey", "Level"), ("buildingPrestigeLevelKey", "PrestigeLevel"),
        ("prestigeMultiplierKey", "PrestigeMultiplier"), ("prestigeIncomeKey", "PrestigeIncome"),
        ("populationGrowthKey", "PopulationGrowth"), ("buildingsPopulationGrowthKey", "BuildingPopulationGrowth"),
        ("buildingUnlockedKey", "Unlocked"),
    };

    /// <summary>
    /// Builds one record that the loader accepts at the given place. For city 2 and index 12 the
    /// people is 12 / 10 = 1, Orc, and the place within the block is 12 % 10 = 2, which gives
    /// purchaseID 2, a base price of 300, a base income of 30 and a production time of 5. Cities
    /// count from 1. A caller may pass its own id to make records clash.
    /// </summary>
    internal static JsonObject Record(int city, int index, string? id = null)
    {
        string theme = Themes[index / 10];
        // Enum.GetName gives null for an index the enum does not define, and the id would then be
        // the bare city number, so the three enums must name all forty indices.
        id ??= Enum.GetName(Layouts[city - 1], index) + city;
        var r = new JsonObject
        {
            ["buildingID"] = id,
            ["buildingName"] = "Kind " + index,
            ["buildingTheme"] = theme,
            ["needsWater"] = index % 10 == 0,
            ["baseIncome"] = 10.0 * (index % 10 + 1),
            ["income"] = 0,
            ["prestigeIncome"] = 0,
            ["multiplier"] = 1.1,
            ["productionTime"] = 3 + index % 10,
            ["basePopulationGrowth"] = 1.5,
            ["populationGrowth"] = 0,
            ["buildingPopulationGrowth"] = 0,
            ["populationGrowthMultiplier"] = 1.03,
            ["unlocked"] = false,
            ["basePrice"] = 100.0 * (index % 10 + 1),
            ["purchaseID"] = index % 10,
            ["buildingLevel"] = 0,
            ["buildingsPrestigeLevel"] = 0,
            ["prestigeUpgradeCost"] = 5000,
            ["prestigeMultiplier"] = 1.3,
        };
        // The keys are built from the final id, so a record with an id passed in still has keys
        // that match it. Index 0 of city 1 gets HumanFishery1LevelHumanCity1 as its level key.
        foreach (var (field, suffix) in Keys) r[field] = id + suffix + theme + "City" + city;
        return r;
    }

    /// <summary>
    /// Builds a new tree on every call, so a caller may damage the result without touching another
    /// test's file.
    /// </summary>
    internal static JsonObject ValidFile()
    {
        var file = new JsonObject();
        for (int c = 1; c <= 3; c++)
        {
            var array = new JsonArray();
            // Forty is four peoples times ten buildings; the loader refuses an array with 39 or 41
            // records.
            for (int i = 0; i < 40; i++) array.Add(Record(c, i));
            file[Arrays[c - 1]] = array;
        }
        return file;
    }

    /// <summary>
    /// Returns the record that sits in the file, so a field set or removed on it changes the file.
    /// </summary>
    private static JsonObject At(JsonObject file, string array, int index) => (JsonObject)file[array]![index]!;

    [Fact]
    public void A_valid_file_fills_every_field_of_every_record()
    {
        var db = BuildingCatalogue.Parse(ValidFile().ToJsonString(), "fixture.json");
        // Index 12 is the third record of the Orc block. Its values differ from those of the
        // neighbouring records, so a loader that is off by one place or reads the wrong array
        // shows up.
        var orc = db.buildings2[12];
        Assert.Equal("OrcHuntersLodge2", orc.buildingID);
        Assert.Equal("Orc", orc.buildingTheme);
        Assert.Equal(2, orc.purchaseID);
        Assert.Equal(300.0, orc.basePrice);
        Assert.Equal(30.0, orc.baseIncome);
        Assert.Equal(5f, orc.productionTime);
        Assert.Equal(1.5f, orc.basePopulationGrowth);
        Assert.Equal(1.1f, orc.multiplier);
        Assert.Equal(5000.0, orc.prestigeUpgradeCost);
        Assert.Equal("OrcHuntersLodge2UnlockedOrcCity2", orc.buildingUnlockedKey);
        Assert.Equal("OrcHuntersLodge2BuildingPopulationGrowthOrcCity2", orc.buildingsPopulationGrowthKey);
        // Only the first building of each block of ten needs water in the fixture: 30 % 10 is 0,
        // while 31 % 10 is 1.
        Assert.True(db.buildings3[30].needsWater);
        Assert.False(db.buildings3[31].needsWater);
        // Cities are numbered from 1, and ForCity must hand out the list itself, not a copy. A
        // city number past the last gives an empty list and does not throw.
        Assert.Same(db.buildings3, db.ForCity(3));
        Assert.Empty(db.ForCity(4));
    }

    /// <summary>
    /// Each row holds a label, an edit and the full message, compared letter for letter. Removing
    /// buildings3[17] still reports index 39, because the count is checked before the records, and
    /// 39 is Elven with purchaseID 9. The second HumanFishery1 has keys ending in City2, so only
    /// its id clashes. The oversized numbers are parsed from text because C# has no literal for
    /// 1e400: 1e39 is above the float limit of about 3.4e38 but fits a double, and 1e400 is above
    /// the double limit of about 1.8e308.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Faults => new()
    {
        {
            "purchase id out of order",
            f => At(f, "buildings", 12)["purchaseID"] = 5,
            "buildings.json: buildings[12] (OrcHuntersLodge1): field \"purchaseID\" is 5, expected 2"
        },
        {
            "missing field",
            f => At(f, "buildings2", 3).Remove("basePrice"),
            "buildings.json: buildings2[3] (HumanBlacksmith2): field \"basePrice\" is missing"
        },
        {
            "time written as text",
            f => At(f, "buildings3", 0)["productionTime"] = "3",
            "buildings.json: buildings3[0] (HumanFishery3): field \"productionTime\" is the string \"3\", expected a number"
        },
        {
            "fractional purchase id",
            f => At(f, "buildings", 1)["purchaseID"] = 1.5,
            "buildings.json: buildings[1] (HumanFarmLand1): field \"purchaseID\" is 1.5, expected a whole number"
        },
        {
            "record in another people's block",
            f => At(f, "buildings", 15)["buildingTheme"] = "Human",
            "buildings.json: buildings[15] (OrcCamp1): field \"buildingTheme\" is \"Human\", expected \"Orc\""
        },
        {
            "free building",
            f => At(f, "buildings2", 39)["basePrice"] = 0,
            "buildings.json: buildings2[39] (ElvenEnchantedTree2): field \"basePrice\" is 0, expected more than 0"
        },
        {
            "building that earns nothing",
            f => At(f, "buildings", 20)["baseIncome"] = -4,
            "buildings.json: buildings[20] (UndeadGraveyard1): field \"baseIncome\" is -4, expected more than 0"
        },
        {
            "empty name",
            f => At(f, "buildings", 2)["buildingName"] = " ",
            "buildings.json: buildings[2] (HumanBakery1): field \"buildingName\" is empty"
        },
        {
            "key without its city",
            f => At(f, "buildings", 0)["buildingLevelKey"] = "HumanFishery1Level",
            "buildings.json: buildings[0] (HumanFishery1): field \"buildingLevelKey\" is \"HumanFishery1Level\", expected \"HumanFishery1LevelHumanCity1\""
        },
        {
            // "HumanFishery1" + "PrestigeIncome" and "HumanFishery1Prestige" + "Income" compose the same key.
            "store key shared by two records",
            f => f["buildings"]![1] = Record(1, 1, "HumanFishery1Prestige"),
            "buildings.json: buildings[1] (HumanFishery1Prestige): field \"incomeKey\" \"HumanFishery1PrestigeIncomeHumanCity1\" is already used by buildings[0] (HumanFishery1) field \"prestigeIncomeKey\""
        },
        {
            "id used twice",
            f => f["buildings2"]![0] = Record(2, 0, "HumanFishery1"),
            "buildings.json: buildings2[0] (HumanFishery1): field \"buildingID\" \"HumanFishery1\" is already used by buildings[0] (HumanFishery1)"
        },
        {
            "time beyond a float",
            f => At(f, "buildings", 9)["productionTime"] = JsonNode.Parse("1e39"),
            "buildings.json: buildings[9] (HumanTournaments1): field \"productionTime\" is 1e39, out of range"
        },
        {
            "price beyond a double",
            f => At(f, "buildings", 9)["basePrice"] = JsonNode.Parse("1e400"),
            "buildings.json: buildings[9] (HumanTournaments1): field \"basePrice\" is 1e400, out of range"
        },
        {
            "record missing from an array",
            f => ((JsonArray)f["buildings3"]!).RemoveAt(17),
            "buildings.json: buildings3 has 39 records, expected 40; the first missing record is buildings3[39] (Elven purchaseID 9)"
        },
        {
            "record more in an array",
            f => ((JsonArray)f["buildings2"]!).Add(At(f, "buildings2", 4).DeepClone()),
            "buildings.json: buildings2 has 41 records, expected 40; the first extra record is buildings2[40] (buildingID \"HumanMarket2\")"
        },
        {
            "array missing",
            f => f.Remove("buildings2"),
            "buildings.json: array \"buildings2\" is missing"
        },
        {
            "misspelt field",
            f => { var r = At(f, "buildings", 7); r["basePrize"] = r["basePrice"]!.DeepClone(); r.Remove("basePrice"); },
            "buildings.json: buildings[7] (HumanApothecary1): unknown field \"basePrize\""
        },
        {
            "record without a usable id",
            f => At(f, "buildings", 4)["buildingID"] = 4,
            "buildings.json: buildings[4]: field \"buildingID\" is the number 4, expected a string"
        },
        {
            "progress written into the file",
            f => At(f, "buildings", 5)["buildingLevel"] = 3,
            "buildings.json: buildings[5] (HumanHouses1): field \"buildingLevel\" is 3, expected 0"
        },
        {
            "a building that never finishes a cycle",
            f => At(f, "buildings", 1)["productionTime"] = 0,
            "buildings.json: buildings[1] (HumanFarmLand1): field \"productionTime\" is 0, expected more than 0"
        },
        {
            "a prestige that pays the player",
            f => At(f, "buildings", 2)["prestigeUpgradeCost"] = -5000,
            "buildings.json: buildings[2] (HumanBakery1): field \"prestigeUpgradeCost\" is -5000, expected more than 0"
        },
        {
            "upgrades that get cheaper",
            f => At(f, "buildings", 7)["multiplier"] = 0.5,
            "buildings.json: buildings[7] (HumanApothecary1): field \"multiplier\" is 0.5, expected at least 1"
        },
        {
            "a prestige that lowers the income",
            f => At(f, "buildings2", 3)["prestigeMultiplier"] = 0.5,
            "buildings.json: buildings2[3] (HumanBlacksmith2): field \"prestigeMultiplier\" is 0.5, expected at least 1"
        },
        {
            "a building that drives citizens away",
            f => At(f, "buildings", 15)["basePopulationGrowth"] = -1,
            "buildings.json: buildings[15] (OrcCamp1): field \"basePopulationGrowth\" is -1, expected 0 or more"
        },
        {
            "a kind bought in the file",
            f => At(f, "buildings", 20)["unlocked"] = true,
            "buildings.json: buildings[20] (UndeadGraveyard1): field \"unlocked\" is true, expected false"
        },
        {
            "income earned in the file",
            f => At(f, "buildings", 9)["income"] = 12,
            "buildings.json: buildings[9] (HumanTournaments1): field \"income\" is 12, expected 0"
        },
        {
            "prestige income earned in the file",
            f => At(f, "buildings", 0)["prestigeIncome"] = 3,
            "buildings.json: buildings[0] (HumanFishery1): field \"prestigeIncome\" is 3, expected 0"
        },
        {
            "growth earned in the file",
            f => At(f, "buildings", 12)["populationGrowth"] = 2,
            "buildings.json: buildings[12] (OrcHuntersLodge1): field \"populationGrowth\" is 2, expected 0"
        },
        {
            "building growth earned in the file",
            f => At(f, "buildings3", 0)["buildingPopulationGrowth"] = 2,
            "buildings.json: buildings3[0] (HumanFishery3): field \"buildingPopulationGrowth\" is 2, expected 0"
        },
        {
            "prestiges made in the file",
            f => At(f, "buildings", 5)["buildingsPrestigeLevel"] = 1,
            "buildings.json: buildings[5] (HumanHouses1): field \"buildingsPrestigeLevel\" is 1, expected 0"
        },
    };

    /// <summary>
    /// The file has 120 records with 20 fields and 11 keys each, and the message must lead to the
    /// one at fault. The loader has to stop with that fault as its message, since nothing may stand
    /// before or after the expected text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_file_is_refused_naming_file_record_and_field(string fault, Action<JsonObject> breakIt, string message)
    {
        var file = ValidFile();
        breakIt(file);
        // Assert.Throws takes only this exact exception type, so an error let through from the
        // JSON reader or from a number conversion fails the test.
        var e = Assert.Throws<ContentException>(() => BuildingCatalogue.Parse(file.ToJsonString(), "buildings.json"));
        // The texts are compared inside Assert.True so that a failure names the row and prints the
        // message that was really given.
        Assert.True(message == e.Message, fault + ": " + e.Message);
    }

    /// <summary>
    /// The three texts fail in different ways: nothing at all, JSON that breaks off, and sound JSON
    /// whose root is an array instead of an object. Each must end in a ContentException that begins
    /// with the name passed in; the rest of the message is left open.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"buildings\": [")]
    [InlineData("[1, 2, 3]")]
    public void Text_that_is_not_a_building_file_is_refused_with_the_file_name(string text)
    {
        var e = Assert.Throws<ContentException>(() => BuildingCatalogue.Parse(text, "mine.json"));
        Assert.StartsWith("mine.json: ", e.Message);
    }
}
