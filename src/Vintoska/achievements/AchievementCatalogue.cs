/*
 * Turns the embedded achievements JSON into an AchievementDatabase, or throws at the first fault
 * found, so a caller never receives a partly checked list. Load parses once and hands later
 * callers the same instance. Parse walks the lists in the order of Lists, and ReadRecord builds
 * each record, with Kind and Picture turning names into a building index and a sprite. A record
 * must sit at the position of its enum member and carry that member's name as id, because
 * AchievementManager finds entries by index and stores unlocks by id.
 */
using System.Globalization;
using System.Text.Json;
using Vintoska.City;
using Vintoska.Content;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Achievements;

/// <summary>
/// Reads the achievements from achievements.json and checks them: a list out of order or a key
/// used twice would pay the wrong reward or mark the wrong achievement as done in saved games.
/// </summary>
public static class AchievementCatalogue
{
    public const string FileName = "achievements.json";
    public const string ResourceName = "Vintoska.content.achievements.json";

    /// <summary>The three lists, each with the store keys its records must carry, in order.</summary>
    private static readonly (string Name, string[] Ids)[] Lists =
    {
        ("buildingAchievements", Enum.GetNames<buildAchievement>()),
        ("incomeAchievements", Enum.GetNames<IncomeAchievement>()),
        ("populationAchievements", Enum.GetNames<PopulationAchievement>()),
    };

    /// <summary>
    /// A closed set: a field added to the format must be listed here as well, or ReadRecord refuses
    /// every record that carries it.
    /// </summary>
    private static readonly string[] FieldNames =
        { "id", "achievementName", "achievementImage", "buildingKind", "lockedDescription", "unlockedDescription", "requiredAmount", "reward", "crystalReward" };

    private static AchievementDatabase? _shipped;

    /// <summary>The achievements shipped with the game, read once.</summary>
    public static AchievementDatabase Load()
    {
        if (_shipped != null) return _shipped;
        // The field is set only after Parse succeeds, so a failed load leaves it null and the next
        // call tries again.
        return _shipped = Parse(ContentFile.ReadEmbedded(ResourceName, FileName), FileName);
    }

    /// <summary>Reads and checks an achievement file; any fault throws a <see cref="ContentException"/>.</summary>
    public static AchievementDatabase Parse(string json, string fileName)
    {
        // The document is disposed on return; the records outlive it because they hold strings,
        // numbers and sprites, not JsonElements.
        using (var doc = ContentFile.Parse(json, fileName))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ContentException(fileName + ": expected an object with the lists " + string.Join(", ", Lists.Select(l => l.Name)));
            // Runs before the lists are looked up, so a misspelt list is reported under the name
            // it has in the file, not merely as a missing one.
            foreach (var p in root.EnumerateObject())
                if (!Lists.Any(l => l.Name == p.Name))
                    throw new ContentException(fileName + ": unknown list \"" + p.Name + "\"");

            var db = new AchievementDatabase();
            // Must stay in the same order as Lists, since one index l picks from both; position 0
            // is also taken to be the building list in the checks below.
            var targets = new[] { db.buildingAchievements, db.incomeAchievements, db.populationAchievements };
            // Shared by all three lists, so a key used in one list cannot be used again in
            // another.
            var owners = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int l = 0; l < Lists.Length; l++)
            {
                var (listName, ids) = Lists[l];
                if (!root.TryGetProperty(listName, out var array))
                    throw new ContentException(fileName + ": list \"" + listName + "\" is missing");
                if (array.ValueKind != JsonValueKind.Array)
                    throw new ContentException(fileName + ": \"" + listName + "\" is not an array");
                // Equal lengths keep ids[index] in range below and leave no enum member without a
                // record.
                if (array.GetArrayLength() != ids.Length)
                    throw new ContentException(ContentFile.CountFault(fileName, listName, array, ids.Length, "id", i => "id \"" + ids[i] + "\""));
                int index = 0;
                foreach (var element in array.EnumerateArray())
                {
                    var r = ReadRecord(element, fileName, listName, index, ids[index], owners);
                    // Building thresholds are compared with whole levels, so 2.5 fails the
                    // Math.Floor test and 0 fails the lower bound.
                    if (l == 0 && (r.requiredAmount != Math.Floor(r.requiredAmount) || r.requiredAmount < 1 || r.requiredAmount > InformationHolder.MaxLevel))
                        throw new ContentException(fileName + ": " + listName + "[" + index + "] (" + r.id + "): field \"requiredAmount\" is "
                            + Show(r.requiredAmount) + ", expected a building level from 1 to " + InformationHolder.MaxLevel);
                    // Balance thresholds are offered in order each frame; a rising order keeps the list readable as a ladder.
                    if (l > 0 && index > 0 && !(r.requiredAmount > targets[l][index - 1].requiredAmount))
                        throw new ContentException(fileName + ": " + listName + "[" + index + "] (" + r.id + "): field \"requiredAmount\" is "
                            + Show(r.requiredAmount) + ", expected more than the previous record's " + Show(targets[l][index - 1].requiredAmount));
                    targets[l].Add(r);
                    index++;
                }
            }
            return db;
        }
    }

    private static AchievementData ReadRecord(JsonElement element, string fileName, string listName, int index, string expectedId,
        Dictionary<string, string> owners)
    {
        string where = listName + "[" + index + "]";
        if (element.ValueKind != JsonValueKind.Object)
            throw new ContentException(fileName + ": " + where + ": is not an object");
        // Adds the id to the location when there is a readable one, giving for example
        // incomeAchievements[1] (TwoMillion). A bad id is only skipped here; Text("id") reports it
        // later.
        if (element.TryGetProperty("id", out var idElement) && idElement.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(idElement.GetString()))
            where += " (" + idElement.GetString() + ")";
        string Fault(string field, string what) => fileName + ": " + where + ": field \"" + field + "\" " + what;

        // JsonDocument keeps repeated properties and TryGetProperty returns the last of them, so
        // without this set an earlier value would be dropped silently.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
        {
            if (Array.IndexOf(FieldNames, p.Name) < 0)
                throw new ContentException(fileName + ": " + where + ": unknown field \"" + p.Name + "\"");
            if (!seen.Add(p.Name))
                throw new ContentException(Fault(p.Name, "is given twice"));
        }

        string Text(string field)
        {
            if (!element.TryGetProperty(field, out var v)) throw new ContentException(Fault(field, "is missing"));
            if (v.ValueKind != JsonValueKind.String) throw new ContentException(Fault(field, "is not a string"));
            var s = v.GetString()!;
            if (string.IsNullOrWhiteSpace(s)) throw new ContentException(Fault(field, "is empty"));
            return s;
        }

        double Number(string field)
        {
            if (!element.TryGetProperty(field, out var v)) throw new ContentException(Fault(field, "is missing"));
            if (v.ValueKind != JsonValueKind.Number) throw new ContentException(Fault(field, "is not a number"));
            // A literal such as 1e999 is valid JSON but too large for a double and can come back
            // as infinity, hence the IsFinite test.
            if (!v.TryGetDouble(out double d) || !double.IsFinite(d)) throw new ContentException(Fault(field, "is " + v.GetRawText() + ", out of range"));
            return d;
        }

        var r = new AchievementData
        {
            id = Text("id"),
            achievementName = Text("achievementName"),
            lockedDescription = Text("lockedDescription"),
            unlockedDescription = Text("unlockedDescription"),
        };
        string image = Text("achievementImage");
        // A null picture stops the load here, so a record that gets through has a sprite to show.
        r.achievementImage = Picture(image) ?? throw new ContentException(Fault("achievementImage",
            "is \"" + image + "\", expected \"building:\" and a building kind or \"icon:\" and one of Coin, Gem, Person, Trophy"));
        r.buildingKind = Kind(element, listName, Fault);
        r.requiredAmount = Number("requiredAmount");
        r.reward = Number("reward");
        double crystals = Number("crystalReward");

        // Compares with the enum name for this position, so two swapped records are caught even
        // though both ids are valid.
        if (r.id != expectedId) throw new ContentException(Fault("id", "is \"" + r.id + "\", expected \"" + expectedId + "\""));
        // The id already equals its expected name at this point, so this fires only when two of
        // the enums share a member name.
        if (owners.TryGetValue(r.id, out var owner)) throw new ContentException(Fault("id", "\"" + r.id + "\" is already used by " + owner));
        owners[r.id] = where;
        if (!(r.requiredAmount > 0)) throw new ContentException(Fault("requiredAmount", "is " + Show(r.requiredAmount) + ", expected more than 0"));
        if (!(r.reward >= 0)) throw new ContentException(Fault("reward", "is " + Show(r.reward) + ", expected 0 or more"));
        // The range and whole-number tests make the int cast below exact: 20 passes, while 12.5,
        // -1 and 100001 are refused.
        if (!(crystals >= 0 && crystals <= 100000 && crystals == Math.Floor(crystals)))
            throw new ContentException(Fault("crystalReward", "is " + Show(crystals) + ", expected a whole number from 0 to 100000"));
        r.crystalReward = (int)crystals;
        return r;
    }

    /// <summary>A building achievement names the kind it belongs to; the balance achievements name none.</summary>
    private static int Kind(JsonElement element, string listName, Func<string, string, string> fault)
    {
        // Tied to the name of the first entry in Lists; rename both together, or building records
        // are refused for having a kind.
        bool building = listName == "buildingAchievements";
        if (!element.TryGetProperty("buildingKind", out var v))
        {
            if (building) throw new ContentException(fault("buildingKind", "is missing"));
            // With -1, AchievementManager.KindRecords finds no building records for the entry.
            return -1;
        }
        if (!building) throw new ContentException(fault("buildingKind", "is given, but only building achievements belong to a building kind"));
        string name = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
        // Enum.TryParse also accepts digits, so "3" could pass as the member with value 3; the
        // int.TryParse test refuses it and keeps the file to names.
        if (v.ValueKind != JsonValueKind.String || !Enum.TryParse<Builds>(name, ignoreCase: false, out var kind) || !Enum.IsDefined(kind) || int.TryParse(name, out _))
            throw new ContentException(fault("buildingKind", "is " + name + ", expected a building kind such as " + nameof(Builds.HumanFishery)));
        return (int)kind;
    }

    /// <summary>The picture a record names: a building kind's first look, or one of the HUD's icons.</summary>
    public static Sprite? Picture(string name)
    {
        // An unknown kind after the prefix falls through to the switch, matches no icon and gives
        // null, which ReadRecord reports as a fault.
        if (name.StartsWith("building:", StringComparison.Ordinal)
            && Enum.TryParse<Builds>(name["building:".Length..], ignoreCase: false, out var kind) && Enum.IsDefined(kind))
            return BuildingTemplates.Picture((int)kind, 0);
        return name switch
        {
            "icon:Coin" => Icons.Coin,
            "icon:Gem" => Icons.Gem,
            "icon:Person" => Icons.Person,
            "icon:Trophy" => Icons.Trophy,
            _ => null,
        };
    }

    /// <summary>
    /// Round-trip format in the invariant culture, so a message shows 2.5 with a point on every
    /// machine.
    /// </summary>
    private static string Show(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
