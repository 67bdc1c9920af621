using System.Text.Json;
using Vintoska.City;
using Vintoska.Achievements;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Content;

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

    private static readonly string[] FieldNames =
        { "id", "achievementName", "achievementImage", "lockedDescription", "unlockedDescription", "requiredAmount", "reward", "crystalReward" };

    // A building achievement must name its kind; a balance one may only be refused for naming one.
    private static readonly string[] BuildingFields = FieldNames.Append("buildingKind").ToArray();
    private static readonly string[] NoKind = { "buildingKind" };

    private static AchievementDatabase? _shipped;

    /// <summary>The achievements shipped with the game, read once.</summary>
    public static AchievementDatabase Load()
    {
        if (_shipped != null) return _shipped;
        return _shipped = Parse(ContentFile.ReadEmbedded(ResourceName, FileName), FileName);
    }

    /// <summary>Reads and checks an achievement file; any fault throws a <see cref="ContentException"/>.</summary>
    public static AchievementDatabase Parse(string json, string fileName) =>
        ContentLists.Read(json, fileName, "list", Lists.Select(l => l.Name).ToArray(), lists =>
    {
        var db = new AchievementDatabase();
        var targets = new[] { db.buildingAchievements, db.incomeAchievements, db.populationAchievements };
        var owners = new UniqueValues();
        for (int l = 0; l < Lists.Length; l++)
        {
            var (listName, ids) = Lists[l];
            bool building = l == 0;
            foreach (var (index, record) in lists.Records(listName, ids.Length, "id", i => "id \"" + ids[i] + "\"",
                         building ? BuildingFields : FieldNames, building ? Array.Empty<string>() : NoKind))
            {
                var r = ReadRecord(record, building, ids[index], owners);
                if (building && (r.requiredAmount != Math.Floor(r.requiredAmount) || r.requiredAmount < 1 || r.requiredAmount > InformationHolder.MaxLevel))
                    throw new ContentException(record.Fault("requiredAmount", "is "
                        + Show(r.requiredAmount) + ", expected a building level from 1 to " + InformationHolder.MaxLevel));
                // Balance thresholds are offered in order each frame; a rising order keeps the list readable as a ladder.
                if (!building && index > 0 && !(r.requiredAmount > targets[l][index - 1].requiredAmount))
                    throw new ContentException(record.Fault("requiredAmount", "is "
                        + Show(r.requiredAmount) + ", expected more than the previous record's " + Show(targets[l][index - 1].requiredAmount)));
                targets[l].Add(r);
            }
        }
        return db;
    });

    private static AchievementData ReadRecord(ContentObject record, bool building, string expectedId, UniqueValues owners)
    {
        var r = new AchievementData
        {
            id = record.Text("id"),
            achievementName = record.Text("achievementName"),
            lockedDescription = record.Text("lockedDescription"),
            unlockedDescription = record.Text("unlockedDescription"),
        };
        string image = record.Text("achievementImage");
        r.achievementImage = Picture(image) ?? throw new ContentException(record.Fault("achievementImage",
            "is \"" + image + "\", expected \"building:\" and a building kind or \"icon:\" and one of Coin, Gem, Person, Trophy"));
        r.buildingKind = Kind(record, building);
        r.requiredAmount = record.Double("requiredAmount");
        r.reward = record.Double("reward");
        double crystals = record.Double("crystalReward");

        if (r.id != expectedId) throw new ContentException(record.Fault("id", "is \"" + r.id + "\", expected \"" + expectedId + "\""));
        owners.ClaimRecord(record, "id", r.id);
        if (!(r.requiredAmount > 0)) throw new ContentException(record.Fault("requiredAmount", "is " + Show(r.requiredAmount) + ", expected more than 0"));
        if (!(r.reward >= 0)) throw new ContentException(record.Fault("reward", "is " + Show(r.reward) + ", expected 0 or more"));
        if (!(crystals >= 0 && crystals <= 100000 && crystals == Math.Floor(crystals)))
            throw new ContentException(record.Fault("crystalReward", "is " + Show(crystals) + ", expected a whole number from 0 to 100000"));
        r.crystalReward = (int)crystals;
        return r;
    }

    /// <summary>A building achievement names the kind it belongs to; the balance achievements name none.</summary>
    private static int Kind(ContentObject record, bool building)
    {
        if (!record.Has("buildingKind")) return -1;
        if (!building) throw new ContentException(record.Fault("buildingKind", "is given, but only building achievements belong to a building kind"));
        var v = record.Raw("buildingKind");
        string name = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
        if (v.ValueKind != JsonValueKind.String || !Enum.TryParse<Builds>(name, ignoreCase: false, out var kind) || !Enum.IsDefined(kind) || int.TryParse(name, out _))
            throw new ContentException(record.Fault("buildingKind", "is " + name + ", expected a building kind such as " + nameof(Builds.HumanFishery)));
        return (int)kind;
    }

    /// <summary>The picture a record names: a building kind's first look, or one of the HUD's icons.</summary>
    public static Sprite? Picture(string name)
    {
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

    private static string Show(double v) => ContentObject.Show(v);
}
