using System.Globalization;
using Vintoska.Content;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Tests.Game;

/// <summary>
/// Bought buildings written into a store as any earlier version of the game left them: the
/// key names are spelled out here on purpose, so a change of the stored format shows.
/// </summary>
public static class StoredBuildings
{
    /// <summary>The real building catalogue, for stand-in scenes whose game state must find the stored buildings.</summary>
    public static readonly BuildingsDatabase Catalogue = BuildingCatalogue.Load();

    public static void Bought(ISettingsStore s, string buildingId, string city, double income, float growth, float productionTime, int level = 1)
    {
        s.SetInt(buildingId + "Unlocked" + city, 1);
        s.SetInt(buildingId + "Level" + city, level);
        s.SetString(buildingId + "Income" + city, income.ToString("R", CultureInfo.InvariantCulture));
        s.SetFloat(buildingId + "PopulationGrowth" + city, growth);
        s.SetFloat(buildingId + "ProductionTime" + city, productionTime);
    }

    /// <summary>The same into the running game's store.</summary>
    public static void Bought(string buildingId, string city, double income, float growth, float productionTime) =>
        Bought(Engine.Current!.Services.Store!, buildingId, city, income, growth, productionTime);

    /// <summary>
    /// Rows of "id city income growth seconds", separated by ";": the buildings of a table case.
    /// </summary>
    public static (string Id, string City, double Income, float Growth, float Time)[] Parse(string rows) =>
        rows.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(row =>
        {
            var f = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return (f[0], f[1], double.Parse(f[2], CultureInfo.InvariantCulture), float.Parse(f[3], CultureInfo.InvariantCulture),
                float.Parse(f[4], CultureInfo.InvariantCulture));
        }).ToArray();
}
