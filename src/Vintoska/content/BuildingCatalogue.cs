/*
 * Turns the building file into a BuildingsDatabase, or throws a ContentException at the first
 * fault it meets. Load fetches the embedded text and hands it to Parse, which checks the outer
 * object and walks the arrays, one per city; ReadRecord then fills and checks one record at a
 * time. The Fields table drives the filling, through ReadValue, and KeyFields drives the check of
 * the store keys. A record's position decides its people and its purchaseID, and the file has to
 * agree. Two dictionaries, made anew in each Parse, carry the taken ids and keys from record to
 * record.
 */
using System.Globalization;
using System.Text.Json;
using Vintoska.Core;

namespace Vintoska.Content;

/// <summary>
/// Reads the building kinds from buildings.json and checks them before any city sees them: a
/// record out of place or a store key used twice would silently mix up saved games.
/// </summary>
public static class BuildingCatalogue
{
    public const string FileName = "buildings.json";
    public const string ResourceName = "Vintoska.content.buildings.json";

    /// <summary>
    /// The order counts: an array's position plus one is its city number, which ends every store
    /// key of its records. Swapping two names would make the shipped keys fail the check.
    /// </summary>
    private static readonly string[] ArrayNames = { "buildings", "buildings2", "buildings3" };
    /// <summary>
    /// The order counts here too: the people is found by dividing a record's index by
    /// KindsPerPeople, and its name becomes part of the store keys.
    /// </summary>
    private static readonly string[] Themes = { "Human", "Orc", "Undead", "Elven" };

    /// <summary>
    /// Decides both which JSON type ReadValue accepts and which .NET type it hands back in the box.
    /// </summary>
    private enum Kind { Text, Flag, Double, Single, Whole }

    /// <summary>
    /// Set unboxes with a cast, and unboxing needs the exact type: a boxed double cast to float
    /// throws InvalidCastException. So the Kind of an entry must match the cast in its Set.
    /// </summary>
    private sealed record Field(string Name, Kind Kind, Action<BuildingData, object> Set);

    /// <summary>Store-key fields and the suffix each one is composed with.</summary>
    private static readonly (string Field, string Suffix, Func<BuildingData, string> Get)[] KeyFields =
    {
        ("buildingNameKey", "Name", b => b.buildingNameKey),
        ("buildingThemeKey", "Theme", b => b.buildingThemeKey),
        ("productionTimeKey", "ProductionTime", b => b.productionTimeKey),
        ("incomeKey", "Income", b => b.incomeKey),
        ("buildingLevelKey", "Level", b => b.buildingLevelKey),
        ("buildingPrestigeLevelKey", "PrestigeLevel", b => b.buildingPrestigeLevelKey),
        ("prestigeMultiplierKey", "PrestigeMultiplier", b => b.prestigeMultiplierKey),
        ("prestigeIncomeKey", "PrestigeIncome", b => b.prestigeIncomeKey),
        ("populationGrowthKey", "PopulationGrowth", b => b.populationGrowthKey),
        ("buildingsPopulationGrowthKey", "BuildingPopulationGrowth", b => b.buildingsPopulationGrowthKey),
        ("buildingUnlockedKey", "Unlocked", b => b.buildingUnlockedKey),
    };

    // Every authored field of a record, in declaration order; pictures and models are bound in code.
    private static readonly Field[] Fields =
    {
        new("buildingID", Kind.Text, (b, v) => b.buildingID = (string)v),
        new("buildingNameKey", Kind.Text, (b, v) => b.buildingNameKey = (string)v),
        new("buildingName", Kind.Text, (b, v) => b.buildingName = (string)v),
        new("buildingThemeKey", Kind.Text, (b, v) => b.buildingThemeKey = (string)v),
        new("buildingTheme", Kind.Text, (b, v) => b.buildingTheme = (string)v),
        new("needsWater", Kind.Flag, (b, v) => b.needsWater = (bool)v),
        new("baseIncome", Kind.Double, (b, v) => b.baseIncome = (double)v),
        new("incomeKey", Kind.Text, (b, v) => b.incomeKey = (string)v),
        new("income", Kind.Double, (b, v) => b.income = (double)v),
        new("prestigeIncomeKey", Kind.Text, (b, v) => b.prestigeIncomeKey = (string)v),
        new("prestigeIncome", Kind.Double, (b, v) => b.prestigeIncome = (double)v),
        new("multiplier", Kind.Single, (b, v) => b.multiplier = (float)v),
        new("productionTimeKey", Kind.Text, (b, v) => b.productionTimeKey = (string)v),
        new("productionTime", Kind.Single, (b, v) => b.productionTime = (float)v),
        new("basePopulationGrowth", Kind.Single, (b, v) => b.basePopulationGrowth = (float)v),
        new("populationGrowthKey", Kind.Text, (b, v) => b.populationGrowthKey = (string)v),
        new("populationGrowth", Kind.Single, (b, v) => b.populationGrowth = (float)v),
        new("buildingsPopulationGrowthKey", Kind.Text, (b, v) => b.buildingsPopulationGrowthKey = (string)v),
        new("buildingPopulationGrowth", Kind.Single, (b, v) => b.buildingPopulationGrowth = (float)v),
        new("populationGrowthMultiplier", Kind.Single, (b, v) => b.populationGrowthMultiplier = (float)v),
        new("buildingUnlockedKey", Kind.Text, (b, v) => b.buildingUnlockedKey = (string)v),
        new("unlocked", Kind.Flag, (b, v) => b.unlocked = (bool)v),
        new("basePrice", Kind.Double, (b, v) => b.basePrice = (double)v),
        new("purchaseID", Kind.Whole, (b, v) => b.purchaseID = (int)v),
        new("buildingLevelKey", Kind.Text, (b, v) => b.buildingLevelKey = (string)v),
        new("buildingLevel", Kind.Whole, (b, v) => b.buildingLevel = (int)v),
        new("buildingPrestigeLevelKey", Kind.Text, (b, v) => b.buildingPrestigeLevelKey = (string)v),
        new("buildingsPrestigeLevel", Kind.Whole, (b, v) => b.buildingsPrestigeLevel = (int)v),
        new("prestigeUpgradeCost", Kind.Double, (b, v) => b.prestigeUpgradeCost = (double)v),
        new("prestigeMultiplierKey", Kind.Text, (b, v) => b.prestigeMultiplierKey = (string)v),
        new("prestigeMultiplier", Kind.Double, (b, v) => b.prestigeMultiplier = (double)v),
    };

    /// <summary>
    /// Static fields are initialised in the order they are written, so this has to stay below
    /// Fields; above it, Fields would still be null and the class could not be initialised.
    /// </summary>
    private static readonly HashSet<string> FieldNames = Fields.Select(f => f.Name).ToHashSet();

    /// <summary>The building kinds shipped with the game.</summary>
    public static BuildingsDatabase Load()
    {
        // Nothing is cached: each call reads and checks the text again and returns a new database.
        return Parse(ContentFile.ReadEmbedded(ResourceName, FileName), FileName);
    }

    /// <summary>Reads and checks a building file; any fault throws a <see cref="ContentException"/>.</summary>
    public static BuildingsDatabase Parse(string json, string fileName)
    {
        // The JSON elements are valid only until the document is disposed at the end of this
        // block. The records keep strings, numbers and flags taken out of it, not elements, so the
        // database can outlive it.
        using (var doc = ContentFile.Parse(json, fileName))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ContentException(fileName + ": expected an object with the arrays " + string.Join(", ", ArrayNames));
            // Runs before the search for missing arrays, so a misspelt name is reported as
            // unknown, with the spelling that was found, rather than as an absent array.
            foreach (var p in root.EnumerateObject())
                if (Array.IndexOf(ArrayNames, p.Name) < 0)
                    throw new ContentException(fileName + ": unknown array \"" + p.Name + "\"");

            var db = new BuildingsDatabase();
            // Made outside the loop over the arrays, so that a key or id used in one city's array
            // is also refused in another's. The values say where the first use was, for the
            // message.
            var keyOwners = new Dictionary<string, string>(StringComparer.Ordinal);
            var idOwners = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int a = 0; a < ArrayNames.Length; a++)
            {
                string arrayName = ArrayNames[a];
                if (!root.TryGetProperty(arrayName, out var array))
                    throw new ContentException(fileName + ": array \"" + arrayName + "\" is missing");
                if (array.ValueKind != JsonValueKind.Array)
                    throw new ContentException(fileName + ": \"" + arrayName + "\" is " + Describe(array) + ", expected an array");
                int count = array.GetArrayLength();
                // The exact count is settled before any record is read, so the index below stays
                // within RecordsPerArray. CountFault asks for the people and purchaseID only when
                // records are missing, with the index of the first one.
                if (count != BuildingsDatabase.RecordsPerArray)
                    throw new ContentException(ContentFile.CountFault(fileName, arrayName, array, BuildingsDatabase.RecordsPerArray, "buildingID",
                        i => Themes[i / BuildingsDatabase.KindsPerPeople] + " purchaseID " + i % BuildingsDatabase.KindsPerPeople));

                // City numbers start at 1 while the arrays are counted from 0, so "buildings2", at
                // position 1, fills city 2.
                var records = db.ForCity(a + 1);
                int index = 0;
                foreach (var element in array.EnumerateArray())
                {
                    records[index] = ReadRecord(element, fileName, arrayName, index, a + 1, keyOwners, idOwners);
                    index++;
                }
            }
            return db;
        }
    }

    /// <summary>
    /// Works in stages that build on each other: the shape of the object, the field values, the
    /// agreement with the position, the ranges, the untouched progress, and last the id and the
    /// keys. The record's id and keys are added to the two dictionaries, which the following
    /// records are checked against.
    /// </summary>
    private static BuildingData ReadRecord(JsonElement element, string fileName, string arrayName, int index, int cityNumber,
        Dictionary<string, string> keyOwners, Dictionary<string, string> idOwners)
    {
        string where = arrayName + "[" + index + "]";
        if (element.ValueKind != JsonValueKind.Object)
            throw new ContentException(fileName + ": " + where + ": is " + Describe(element) + ", expected an object");

        // The id first, so every later message can name the record.
        if (element.TryGetProperty("buildingID", out var idElement) && idElement.ValueKind == JsonValueKind.String
            && !string.IsNullOrWhiteSpace(idElement.GetString()))
            where += " (" + idElement.GetString() + ")";
        // Also passed on to ReadValue and the Require methods, so their messages name the same
        // file and record without knowing either.
        string Fault(string field, string what) => fileName + ": " + where + ": field \"" + field + "\" " + what;

        // JSON text may repeat a name, and TryGetProperty would then quietly give the last value.
        // With this loop refusing unknown and repeated names, and the next one refusing missing
        // names, a record has each field of the table exactly once.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
        {
            if (!FieldNames.Contains(p.Name))
                throw new ContentException(fileName + ": " + where + ": unknown field \"" + p.Name + "\"");
            if (!seen.Add(p.Name))
                throw new ContentException(fileName + ": " + where + ": field \"" + p.Name + "\" is given twice");
        }

        var b = new BuildingData();
        // Goes through the table rather than the JSON, so the order of fields in the file does not
        // matter, and of several faulty fields the first in table order is reported.
        foreach (var field in Fields)
        {
            if (!element.TryGetProperty(field.Name, out var value))
                throw new ContentException(Fault(field.Name, "is missing"));
            field.Set(b, ReadValue(value, field, Fault));
        }

        // The whole part of the division gives the people, the remainder the place within it: the
        // record at index KindsPerPeople is the first Orc one, with purchaseID 0, and the one
        // before it is the last Human one.
        string theme = Themes[index / BuildingsDatabase.KindsPerPeople];
        int purchaseID = index % BuildingsDatabase.KindsPerPeople;
        // Must come before the keys are composed, since the id is the first part of each one.
        if (string.IsNullOrWhiteSpace(b.buildingID)) throw new ContentException(Fault("buildingID", "is empty"));
        if (string.IsNullOrWhiteSpace(b.buildingName)) throw new ContentException(Fault("buildingName", "is empty"));
        if (b.buildingTheme != theme)
            throw new ContentException(Fault("buildingTheme", "is \"" + b.buildingTheme + "\", expected \"" + theme + "\""));
        // The file states the number although the position already gives it, so a record that was
        // moved or inserted shows up here instead of taking over another's place.
        if (b.purchaseID != purchaseID)
            throw new ContentException(Fault("purchaseID", "is " + b.purchaseID + ", expected " + purchaseID));

        // These run on the converted values. A productionTime of 1e-50 is more than 0 in the file
        // but becomes 0 as a float, and is refused.
        RequirePositive(b.basePrice, "basePrice", Fault);
        RequirePositive(b.baseIncome, "baseIncome", Fault);
        RequirePositive(b.productionTime, "productionTime", Fault);
        RequirePositive(b.prestigeUpgradeCost, "prestigeUpgradeCost", Fault);
        // Written as a negated comparison, so that NaN, for which every such comparison is false,
        // would be refused as well. Show takes a double, so a float is shown widened: 0.9 in the
        // file appears as 0.8999999761581421 in the message.
        if (!(b.multiplier >= 1f)) throw new ContentException(Fault("multiplier", "is " + Show(b.multiplier) + ", expected at least 1"));
        if (!(b.prestigeMultiplier >= 1.0)) throw new ContentException(Fault("prestigeMultiplier", "is " + Show(b.prestigeMultiplier) + ", expected at least 1"));
        if (!(b.basePopulationGrowth >= 0f)) throw new ContentException(Fault("basePopulationGrowth", "is " + Show(b.basePopulationGrowth) + ", expected 0 or more"));

        // A kind starts unbought; the store, not the file, holds progress.
        if (b.unlocked) throw new ContentException(Fault("unlocked", "is true, expected false"));
        RequireZero(b.income, "income", Fault);
        RequireZero(b.prestigeIncome, "prestigeIncome", Fault);
        RequireZero(b.populationGrowth, "populationGrowth", Fault);
        RequireZero(b.buildingPopulationGrowth, "buildingPopulationGrowth", Fault);
        // The whole-number levels widen to double without loss, so the same check serves them.
        RequireZero(b.buildingLevel, "buildingLevel", Fault);
        RequireZero(b.buildingsPrestigeLevel, "buildingsPrestigeLevel", Fault);

        // The comparison is ordinal, so ids that differ only in case count as different.
        if (idOwners.TryGetValue(b.buildingID, out var idOwner))
            throw new ContentException(Fault("buildingID", "\"" + b.buildingID + "\" is already used by " + idOwner));
        idOwners[b.buildingID] = where;

        // The city loader reads the unlocked key before composing any, so the file must already hold the composed keys.
        string cityID = theme + "City" + cityNumber;
        // With the id "Mill" in the second array's Orc part, cityID is "OrcCity2" and the expected
        // incomeKey is "MillIncomeOrcCity2". The comparison is exact, including case.
        foreach (var (name, suffix, get) in KeyFields)
        {
            string key = get(b);
            string expected = b.buildingID + suffix + cityID;
            if (key != expected)
                throw new ContentException(Fault(name, "is \"" + key + "\", expected \"" + expected + "\""));
            // Distinct ids do not make the keys distinct. In one city, "Mill" with the suffix
            // "PrestigeIncome" and "MillPrestige" with the suffix "Income" give the same key, and
            // the two buildings would share a stored value.
            if (keyOwners.TryGetValue(key, out var owner))
                throw new ContentException(Fault(name, "\"" + key + "\" is already used by " + owner));
            keyOwners[key] = where + " field \"" + name + "\"";
        }
        return b;
    }

    /// <summary>
    /// Returns the value boxed as the type the field's Set expects. A value of the wrong JSON type
    /// breaks out of the switch to the common message at the end; a number that does not fit throws
    /// at once with its own message.
    /// </summary>
    private static object ReadValue(JsonElement value, Field field, Func<string, string, string> fault)
    {
        switch (field.Kind)
        {
            case Kind.Text:
                if (value.ValueKind != JsonValueKind.String) break;
                return value.GetString()!;
            case Kind.Flag:
                if (value.ValueKind == JsonValueKind.True) return true;
                if (value.ValueKind == JsonValueKind.False) return false;
                break;
            case Kind.Whole:
                if (value.ValueKind != JsonValueKind.Number) break;
                // Refuses fractions such as 1.5 as well as numbers beyond the int range, such as
                // 3000000000.
                if (!value.TryGetInt32(out int whole))
                    throw new ContentException(fault(field.Name, "is " + value.GetRawText() + ", expected a whole number"));
                return whole;
            case Kind.Double:
            case Kind.Single:
                if (value.ValueKind != JsonValueKind.Number) break;
                // A number can fit a double and still be too big for a float: 1e39 is finite as a
                // double but turns into infinity when narrowed, so Single fields are tested after
                // the cast too.
                if (!value.TryGetDouble(out double d) || !double.IsFinite(d) || (field.Kind == Kind.Single && !float.IsFinite((float)d)))
                    throw new ContentException(fault(field.Name, "is " + value.GetRawText() + ", out of range"));
                // Has its own return because a conditional expression over float and double would
                // yield a double, and the cast in Set would then throw.
                if (field.Kind == Kind.Single) return (float)d;
                return d;
        }
        // Only reached for a wrong JSON type; Double and Single share the last wording.
        string expected = field.Kind switch
        {
            Kind.Text => "a string",
            Kind.Flag => "true or false",
            Kind.Whole => "a whole number",
            _ => "a number",
        };
        throw new ContentException(fault(field.Name, "is " + Describe(value) + ", expected " + expected));
    }

    /// <summary>
    /// Float arguments widen to double exactly, so the widening cannot change the outcome.
    /// </summary>
    private static void RequirePositive(double v, string field, Func<string, string, string> fault)
    {
        if (!(v > 0)) throw new ContentException(fault(field, "is " + Show(v) + ", expected more than 0"));
    }

    /// <summary>
    /// Negative values are refused too; a written -0 passes, since it equals 0.
    /// </summary>
    private static void RequireZero(double v, string field, Func<string, string, string> fault)
    {
        if (v != 0) throw new ContentException(fault(field, "is " + Show(v) + ", expected 0"));
    }

    /// <summary>
    /// The invariant culture keeps the decimal point in the messages the same on every system, and
    /// "R" gives digits that read back as the same value.
    /// </summary>
    private static string Show(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Raw text keeps a string's quotes, so the string "5" can be told from the number 5. Arrays
    /// and objects are only named, which keeps the message short.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "the string " + e.GetRawText(),
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };
}
