/*
 * Gives names to the positions in the 40-record building arrays, one enum per city number. No
 * member has an explicit value, so declaration order alone sets the index: inserting, removing or
 * moving a name shifts those after it onto other records. The three enums keep the same kind at
 * the same position, though some spellings differ.
 */
namespace Vintoska.Core;

/// <summary>Index layout of the first cities' building array.</summary>
public enum Builds
{
    HumanFishery, HumanFarmLand, HumanBakery, HumanBlacksmith, HumanMarket,
    HumanHouses, HumanTavern, HumanApothecary, HumanTownHall, HumanTournaments,
    /// <summary>
    /// The second block starts at 10, so OrcHuntersLodge is 12: 12 / 10 gives block 1 and 12 % 10
    /// gives offset 2, the record's purchaseID.
    /// </summary>
    OrcSkeletonFarm, OrcSwampPatch, OrcHuntersLodge, OrcLumberyard, OrcBlacksmith,
    OrcCamp, OrcBoarPens, OrcFightingPit, OrcTower, OrcHall,
    UndeadGraveyard, UndeadLavaPillar, UndeadBlacksmith, UndeadPunishments, UndeadCrypt,
    UndeadWizardTower, UndeadWitchesTower, UndeadRuins, UndeadStoneCircle, UndeadTower,
    ElvenTreeFarm, ElvenFarmland, ElvenGardens, ElvenWinery, ElvenHouses,
    /// <summary>
    /// The last name is 39, which matches RecordsPerArray - 1; a further name would index past the
    /// array.
    /// </summary>
    ElvenStables, ElvenPractiseRange, ElvenTowers, ElvenLibrary, ElvenEnchantedTree,
}

/// <summary>Index layout of the second cities' building array.</summary>
public enum Builds2
{
    HumanFishery, HumanFarmLand, HumanBakery, HumanBlacksmith, HumanMarket,
    HumanHouses, HumanTavern, HumanApothecary, HumanTownHall, HumanTournaments,
    OrcSkeletonFarm, OrcSwampPatch, OrcHuntersLodge, OrcLumberyard, OrcBlacksmith,
    OrcCamp, OrcBoarPens, OrcFightingPit, OrcTower, OrcHall,
    UndeadGraveyard, UndeadLavaPillar, UndeadBlacksmith, UndeadPunishments, UndeadCrypt,
    UndeadWizardTower, UndeadWitchesTower, UndeadRuins, UndeadStoneCircle, UndeadTower,
    /// <summary>
    /// Index 31 is ElvenFarmLand here but ElvenFarmland in Builds, so match kinds across the enums
    /// by number, not by name.
    /// </summary>
    ElvenTreeFarm, ElvenFarmLand, ElvenGardens, ElvenWinery, ElvenHouses,
    ElvenStables, ElvenPractiseRange, ElvenTower, ElvenLibrary, ElvenEnchantedTree,
}

/// <summary>Index layout of the third cities' building array.</summary>
public enum Builds3
{
    HumanFishery, HumanFarmLand, HumanBakery, HumanBlacksmith, HumanMarket,
    HumanHouses, HumanTavern, HumanApothecary, HumanTownHall, HumanTournaments,
    OrcSkeletonFarm, OrcSwampPatch, OrcHuntersLodge, OrcLumberyard, OrcBlacksmith,
    OrcCamp, OrcBoarPens, OrcFightingPit, OrcTower, OrcHall,
    UndeadGraveyard, UndeadLavaPillars, UndeadBlacksmith, UndeadPunishments, UndeadCrypt,
    UndeadWizardsTower, UndeadWitchesTower, UndeadRuins, UndeadStoneCircle, UndeadTower,
    ElvenTreeFarm, ElvenFarmLand, ElvenGardens, ElvenWinery, ElvenHouses,
    ElvenStables, ElvenPractiseRange, ElvenTower, ElvenLibrary, ElvenEnchantedTree,
}
