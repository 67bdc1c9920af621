namespace Vintoska.Core;

/// <summary>
/// The building kinds of all cities: one array per city number, each of four blocks of ten
/// (Human, Orc, Undead, Elven), a record's offset in its block being its purchaseID.
/// </summary>
public sealed class BuildingsDatabase
{
    public const int RecordsPerArray = 40;
    public const int KindsPerPeople = 10;

    public BuildingData[] buildings = new BuildingData[RecordsPerArray];
    public BuildingData[] buildings2 = new BuildingData[RecordsPerArray];
    public BuildingData[] buildings3 = new BuildingData[RecordsPerArray];

    /// <summary>The array of a city number (1, 2 or 3); anything else has no buildings.</summary>
    public BuildingData[] ForCity(int cityNumber) => cityNumber switch
    {
        1 => buildings,
        2 => buildings2,
        3 => buildings3,
        _ => Array.Empty<BuildingData>(),
    };
}
