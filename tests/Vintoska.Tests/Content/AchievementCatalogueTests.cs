/*
 * Holds the shipped achievement file to its rules and checks how the loader refuses a damaged one.
 * The first test loads the real catalogue and compares its three lists with their enums and with
 * limits on rewards and thresholds. The fault rows start from the same shipped text, change one
 * thing in its JSON tree and pass the result to AchievementCatalogue.Parse, which must throw a
 * ContentException. The expected messages quote shipped ids, list lengths and one threshold, so an
 * edit to the shipped file can call for an edit here too.
 */
using System.Text.Json.Nodes;
using Vintoska.Achievements;
using Vintoska.Content;
using Xunit;

namespace Vintoska.Tests.Achievements;

public class AchievementCatalogueTests
{
    [Fact]
    public void The_shipped_file_holds_the_three_lists_in_their_index_order_with_rising_thresholds()
    {
        var db = AchievementCatalogue.Load();
        // The comparison is by sequence, so a record that is moved, missing or added fails, and so
        // does an enum member without a record. Enum.GetNames lists the names by value, which ties
        // a record's place in its list to its enum member.
        Assert.Equal(Enum.GetNames<buildAchievement>(), db.buildingAchievements.Select(r => r.id));
        Assert.Equal(Enum.GetNames<IncomeAchievement>(), db.incomeAchievements.Select(r => r.id));
        Assert.Equal(Enum.GetNames<PopulationAchievement>(), db.populationAchievements.Select(r => r.id));
        Assert.All(db.buildingAchievements.Concat(db.incomeAchievements).Concat(db.populationAchievements), r =>
        {
            Assert.NotNull(r.achievementImage);
            // This is stricter than the loader, which takes a reward of 0 and refuses only
            // negative ones.
            Assert.True(r.reward > 0);
        });
        // The first gold threshold lies above the welcome gift: collecting a present is no achievement.
        Assert.True(db.incomeAchievements[0].requiredAmount > 100000);
        // Far enough apart that one payout does not cross two, and reaching into the late game.
        for (int i = 1; i < db.incomeAchievements.Count; i++)
            Assert.True(db.incomeAchievements[i].requiredAmount >= 5 * db.incomeAchievements[i - 1].requiredAmount, db.incomeAchievements[i].id);
        // Population thresholds need only double from one record to the next, where the gold
        // thresholds above must grow fivefold. The loader itself asks only that a threshold be
        // more than the previous one.
        for (int i = 1; i < db.populationAchievements.Count; i++)
            Assert.True(db.populationAchievements[i].requiredAmount >= 2 * db.populationAchievements[i - 1].requiredAmount, db.populationAchievements[i].id);
        Assert.True(db.incomeAchievements[^1].requiredAmount >= 1e24);
        // A gold achievement pays back fewer crystals than a product that can reach it costs, so no purchase buys its own
        // price back: the cheapest (10 crystals, a pouch of 25,000 gold) cannot even move a balance of 1e18 and more.
        Assert.All(db.incomeAchievements, r => Assert.True(r.crystalReward < (r.requiredAmount >= 1e18 ? 20 : 10), r.id));
    }

    /// <summary>
    /// Each row holds a label, an edit to the file and a piece of the expected message. Swapping
    /// buildings 0 and 1 puts FarmlandAch where FisheryAch belongs, so the id check reports index
    /// 0. Taking one of the six income records away leaves 5, and the message names index 5 with
    /// the id expected there. The copied Polis record lands at index 5 of a list that should end at
    /// 4. The falling threshold sets 10 after a first record of 250000.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Faults => new()
    {
        { "ids out of order", f => Swap(f["buildingAchievements"]!.AsArray(), 0, 1),
            "achievements.json: buildingAchievements[0] (FarmlandAch): field \"id\" is \"FarmlandAch\", expected \"FisheryAch\"" },
        { "a record missing", f => f["incomeAchievements"]!.AsArray().RemoveAt(5),
            "achievements.json: incomeAchievements has 5 records, expected 6; the first missing record is incomeAchievements[5] (id \"Quadrillionaire\")" },
        { "a record more", f => f["populationAchievements"]!.AsArray().Add(Record(f, "populationAchievements", 1).DeepClone()),
            "achievements.json: populationAchievements has 6 records, expected 5; the first extra record is populationAchievements[5] (id \"Polis\")" },
        { "a building achievement without its kind", f => Record(f, "buildingAchievements", 4).Remove("buildingKind"),
            "achievements.json: buildingAchievements[4] (TownHallAch): field \"buildingKind\" is missing" },
        { "an unknown kind", f => Record(f, "buildingAchievements", 4)["buildingKind"] = "HumanCastle",
            "buildingAchievements[4] (TownHallAch): field \"buildingKind\" is HumanCastle, expected a building kind" },
        { "a kind on a gold achievement", f => Record(f, "incomeAchievements", 1)["buildingKind"] = "HumanFishery",
            "incomeAchievements[1] (TwoMillion): field \"buildingKind\" is given, but only building achievements belong to a building kind" },
        { "a field missing", f => Record(f, "populationAchievements", 2).Remove("reward"),
            "achievements.json: populationAchievements[2] (Cosmopolis): field \"reward\" is missing" },
        { "a level with a fraction", f => Record(f, "buildingAchievements", 3)["requiredAmount"] = 12.5,
            "achievements.json: buildingAchievements[3] (ApothecaryAch): field \"requiredAmount\" is 12.5, expected a building level from 1 to 800" },
        { "a level past the top", f => Record(f, "buildingAchievements", 3)["requiredAmount"] = 801,
            "field \"requiredAmount\" is 801, expected a building level from 1 to 800" },
        { "a falling threshold", f => Record(f, "incomeAchievements", 1)["requiredAmount"] = 10,
            "achievements.json: incomeAchievements[1] (TwoMillion): field \"requiredAmount\" is 10, expected more than the previous record's 250000" },
        { "a negative reward", f => Record(f, "populationAchievements", 0)["reward"] = -1,
            "populationAchievements[0] (Colonia): field \"reward\" is -1, expected 0 or more" },
        { "a reward as text", f => Record(f, "populationAchievements", 0)["reward"] = "100",
            "populationAchievements[0] (Colonia): field \"reward\" is the string \"100\", expected a number" },
        { "an unknown picture", f => Record(f, "buildingAchievements", 0)["achievementImage"] = "building:Castle",
            "buildingAchievements[0] (FisheryAch): field \"achievementImage\" is \"building:Castle\"" },
        { "crystals with a fraction", f => Record(f, "incomeAchievements", 1)["crystalReward"] = 2.5,
            "incomeAchievements[1] (TwoMillion): field \"crystalReward\" is 2.5, expected a whole number from 0 to 100000" },
        { "crystals missing", f => Record(f, "buildingAchievements", 5).Remove("crystalReward"),
            "buildingAchievements[5] (TournamentsAch): field \"crystalReward\" is missing" },
        { "an empty name", f => Record(f, "incomeAchievements", 0)["achievementName"] = " ",
            "incomeAchievements[0] (HundredThousand): field \"achievementName\" is empty" },
        { "an unknown field", f => Record(f, "incomeAchievements", 0)["colour"] = "red",
            "incomeAchievements[0] (HundredThousand): unknown field \"colour\"" },
        { "an unknown list", f => f["productionAchievements"] = new JsonArray(),
            "achievements.json: unknown list \"productionAchievements\"" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_file_is_refused_with_a_message_naming_record_and_field(string what, Action<JsonObject> spoil, string message)
    {
        // The text is parsed anew for each row, because the edits change the tree in place and
        // would otherwise add up from row to row.
        var file = JsonNode.Parse(AchievementRunTests.Shipped())!.AsObject();
        spoil(file);
        // The tree goes back to text first, so the parser reads it as it would read a file.
        var e = Assert.Throws<ContentException>(() => AchievementCatalogue.Parse(file.ToJsonString(), "achievements.json"));
        // Only a part of the message is compared, which lets some rows leave out the file name.
        // Assert.True is used so that a failure shows the row's label and the whole message.
        Assert.True(e.Message.Contains(message), what + ": " + e.Message);
    }

    [Fact]
    public void A_file_that_is_not_json_is_refused_with_its_name()
    {
        // The text breaks off inside an array, so reading the JSON fails before any record can be
        // checked. The message must carry the name given to Parse, which is why a name other than
        // the shipped one is passed.
        var e = Assert.Throws<ContentException>(() => AchievementCatalogue.Parse("{ \"buildingAchievements\": [", "mine.json"));
        Assert.StartsWith("mine.json: not readable JSON", e.Message);
    }

    /// <summary>
    /// Gives the node inside the tree, not a copy, so a row that sets or removes a field changes
    /// the file itself. A wrong list name or index throws here, before the loader is reached.
    /// </summary>
    private static JsonObject Record(JsonObject file, string list, int index) => file[list]![index]!.AsObject();

    /// <summary>
    /// A JsonNode can have only one parent, and assigning one that still sits in an array throws.
    /// Both records are therefore cloned, and both clones are taken before the first write so that
    /// neither is lost.
    /// </summary>
    private static void Swap(JsonArray a, int i, int j)
    {
        var x = a[i]!.DeepClone();
        var y = a[j]!.DeepClone();
        a[i] = y;
        a[j] = x;
    }
}
