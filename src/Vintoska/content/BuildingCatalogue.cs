/*
 * Turns the building JSON into a BuildingsDatabase with one array of records per city, and stops
 * with a ContentException at a faulty record. Parse walks the three arrays and passes each record
 * to ReadRecord, which fills a BuildingData through the Fields table and then checks it. A
 * record's position decides which theme and purchaseID it must carry, and its ID, theme and city
 * decide its store keys. Adding a field to the file therefore means adding it to Fields, and a
 * store key also needs an entry in KeyFields.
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
    /// The order sets the city number: the array at position 0 belongs to city 1, the next to city
    /// 2, and so on. That number is part of each store key.
    /// </summary>
    private static readonly string[] ArrayNames = { "buildings", "buildings2", "buildings3" };
    /// <summary>
    /// The order of Peoples.All matters, because a record's index picks its theme from here.
    /// Reordering the peoples makes an unchanged file fail the theme check.
    /// </summary>
    private static readonly string[] Themes = Peoples.All.Select(p => p.Name).ToArray();

    /// <summary>
    /// Selects the reader for a field and with it the type of the boxed value. It must agree with
    /// the cast in the field's setter: a double boxed under Kind.Double can't be unboxed with
    /// (float), and would throw an InvalidCastException.
    /// </summary>
    private enum Kind { Text, Flag, Double, Single, Whole }

    /// <summary>
    /// One row of the table: the JSON name, how to read the value, and the setter that unboxes it
    /// into the record.
    /// </summary>
    private sealed record Field(string Name, Kind Kind, Action<BuildingData, object> Set);

    /// <summary>Store-key fields and the suffix each one is composed with.</summary>
    private static readonly (string Field, string Suffix, Func<BuildingData, string> Get)[] KeyFields =
    {
        ("buildingNameKey", StoreKeys.Building.Name, b => b.buildingNameKey),
        ("buildingThemeKey", StoreKeys.Building.Theme, b => b.buildingThemeKey),
        ("productionTimeKey", StoreKeys.Building.ProductionTime, b => b.productionTimeKey),
        ("incomeKey", StoreKeys.Building.Income, b => b.incomeKey),
        ("buildingLevelKey", StoreKeys.Building.Level, b => b.buildingLevelKey),
        ("buildingPrestigeLevelKey", StoreKeys.Building.PrestigeLevel, b => b.buildingPrestigeLevelKey),
        ("prestigeMultiplierKey", StoreKeys.Building.PrestigeMultiplier, b => b.prestigeMultiplierKey),
        ("prestigeIncomeKey", StoreKeys.Building.PrestigeIncome, b => b.prestigeIncomeKey),
        ("populationGrowthKey", StoreKeys.Building.PopulationGrowth, b => b.populationGrowthKey),
        ("buildingsPopulationGrowthKey", StoreKeys.Building.PopulationGrowthBase, b => b.buildingsPopulationGrowthKey),
        ("buildingUnlockedKey", StoreKeys.Building.Unlocked, b => b.buildingUnlockedKey),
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
    /// Has to stay below Fields. Static initializers run from top to bottom, so above it Fields
    /// would still be null and the type would fail to initialize.
    /// </summary>
    private static readonly string[] FieldNames = Fields.Select(f => f.Name).ToArray();

    /// <summary>The building kinds shipped with the game.</summary>
    public static BuildingsDatabase Load()
    {
        // Nothing is cached, so each call parses again and fills new BuildingData objects.
        return Parse(ContentFile.ReadEmbedded(ResourceName, FileName), FileName);
    }

    /// <summary>Reads and checks a building file; any fault throws a <see cref="ContentException"/>.</summary>
    public static BuildingsDatabase Parse(string json, string fileName) => ContentLists.Read(json, fileName, "array", ArrayNames, lists =>
    {
        var db = new BuildingsDatabase();
        // Both sets are created once, outside the loop, so a duplicate is found across the three
        // cities and not just within one array. Keys and IDs are tracked apart, so an ID is not
        // compared with a key.
        var keys = new UniqueValues();
        var ids = new UniqueValues();
        for (int a = 0; a < ArrayNames.Length; a++)
        {
            // ForCity counts from 1. The records are written straight into the array it returns,
            // so that must be the database's own array and not a copy.
            var records = db.ForCity(a + 1);
            // The lambda describes the record expected at a position: index 0 is the first theme
            // with purchaseID 0, and index KindsPerPeople is the second theme, again with
            // purchaseID 0.
            foreach (var (index, record) in lists.Records(ArrayNames[a], BuildingsDatabase.RecordsPerArray, "buildingID",
                         i => Themes[i / BuildingsDatabase.KindsPerPeople] + " purchaseID " + i % BuildingsDatabase.KindsPerPeople, FieldNames))
                records[index] = ReadRecord(record, index, a + 1, keys, ids);
        }
        return db;
    });

    /// <summary>
    /// Fills the whole record first and checks it afterwards, so the checks can compare fields
    /// whatever their order in the table. The first failed check throws, and nothing is returned
    /// for that record.
    /// </summary>
    private static BuildingData ReadRecord(ContentObject r, int index, int cityNumber, UniqueValues keys, UniqueValues ids)
    {
        var b = new BuildingData();
        foreach (var field in Fields)
        {
            // The arms share no type but object, so each value is boxed as it was read, and an int
            // stays an int for its setter. The last arm takes whatever is left, so a new Kind
            // without its own arm would be read as a single.
            object value = field.Kind switch
            {
                Kind.Text => r.Text(field.Name),
                Kind.Flag => r.Flag(field.Name),
                Kind.Whole => r.Whole(field.Name),
                Kind.Double => r.Double(field.Name),
                _ => r.Single(field.Name),
            };
            field.Set(b, value);
        }

        // Records lie in blocks of KindsPerPeople, one block per theme. The quotient gives the
        // block and the remainder the place within it, which must equal the purchaseID.
        string theme = Themes[index / BuildingsDatabase.KindsPerPeople];
        int purchaseID = index % BuildingsDatabase.KindsPerPeople;
        // A blank ID is refused before the keys are checked, because the ID is the start of each
        // one.
        if (string.IsNullOrWhiteSpace(b.buildingID)) throw new ContentException(r.Fault("buildingID", "is empty"));
        if (string.IsNullOrWhiteSpace(b.buildingName)) throw new ContentException(r.Fault("buildingName", "is empty"));
        if (b.buildingTheme != theme)
            throw new ContentException(r.Fault("buildingTheme", "is \"" + b.buildingTheme + "\", expected \"" + theme + "\""));
        if (b.purchaseID != purchaseID)
            throw new ContentException(r.Fault("purchaseID", "is " + b.purchaseID + ", expected " + purchaseID));

        RequirePositive(b.basePrice, "basePrice", r);
        RequirePositive(b.baseIncome, "baseIncome", r);
        RequirePositive(b.productionTime, "productionTime", r);
        RequirePositive(b.prestigeUpgradeCost, "prestigeUpgradeCost", r);
        // Written as a negated comparison so that NaN is refused too; "multiplier < 1" would let
        // it through. Exactly 1 is accepted.
        if (!(b.multiplier >= 1f)) throw new ContentException(r.Fault("multiplier", "is " + Show(b.multiplier) + ", expected at least 1"));
        if (!(b.prestigeMultiplier >= 1.0)) throw new ContentException(r.Fault("prestigeMultiplier", "is " + Show(b.prestigeMultiplier) + ", expected at least 1"));
        if (!(b.basePopulationGrowth >= 0f)) throw new ContentException(r.Fault("basePopulationGrowth", "is " + Show(b.basePopulationGrowth) + ", expected 0 or more"));

        // A kind starts unbought; the store, not the file, holds progress.
        if (b.unlocked) throw new ContentException(r.Fault("unlocked", "is true, expected false"));
        // These values change as the player builds, so a file that sets one would give a kind
        // progress before it is bought.
        RequireZero(b.income, "income", r);
        RequireZero(b.prestigeIncome, "prestigeIncome", r);
        RequireZero(b.populationGrowth, "populationGrowth", r);
        RequireZero(b.buildingPopulationGrowth, "buildingPopulationGrowth", r);
        RequireZero(b.buildingLevel, "buildingLevel", r);
        RequireZero(b.buildingsPrestigeLevel, "buildingsPrestigeLevel", r);

        // Claimed in the set shared by the three arrays, so the same kind needs a different ID in
        // each city.
        ids.ClaimRecord(r, "buildingID", b.buildingID);

        // The city loader reads the unlocked key before composing any, so the file must already hold the composed keys.
        string cityID = theme + "City" + cityNumber;
        // Each key must equal ID, suffix and cityID joined without separators. For a theme "T" in
        // the second array, cityID is "TCity2".
        foreach (var (name, suffix, get) in KeyFields)
        {
            string key = get(b);
            string expected = b.buildingID + suffix + cityID;
            if (key != expected)
                throw new ContentException(r.Fault(name, "is \"" + key + "\", expected \"" + expected + "\""));
            // Matching the composed form doesn't prove a key unique, since the parts have no
            // separator: ID "AY" with suffix "X" and ID "A" with suffix "YX" both start with
            // "AYX".
            keys.Claim(r, name, key);
        }
        return b;
    }

    /// <summary>
    /// Refuses 0, negative numbers and NaN, for which "v &gt; 0" is false. Single values widen to
    /// double without loss.
    /// </summary>
    private static void RequirePositive(double v, string field, ContentObject r)
    {
        if (!(v > 0)) throw new ContentException(r.Fault(field, "is " + Show(v) + ", expected more than 0"));
    }

    /// <summary>
    /// The comparison is exact, with no tolerance, and NaN fails it as well. Whole numbers such as
    /// the level pass through as doubles.
    /// </summary>
    private static void RequireZero(double v, string field, ContentObject r)
    {
        if (v != 0) throw new ContentException(r.Fault(field, "is " + Show(v) + ", expected 0"));
    }

    private static string Show(double v) => ContentObject.Show(v);
}
