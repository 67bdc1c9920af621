namespace Vintoska.Achievements;

/// <summary>The achievement catalogue: building, income and population lists; a record's position is its index.</summary>
public sealed class AchievementDatabase
{
    public List<AchievementData> buildingAchievements = new();
    public List<AchievementData> incomeAchievements = new();
    public List<AchievementData> populationAchievements = new();
}

/// <summary>Indices of the building achievements.</summary>
public enum buildAchievement
{
    FisheryAch, FarmlandAch, HousesAch, ApothecaryAch, TownHallAch, TournamentsAch,
    LumberyardAch, OrcBlacksmithAch, OrcCampAch, BoarPenAch, FightingPitAch, OrcTowerAch,
    GraveyardAch, UndeadBlacksmithAch, CryptAch, RuinsAch, StoneCircleAch, UndeadTowerAch,
    GardensAch, WineryAch, StablesAch, PractiseRangeAch, LibraryAch, EnchantedTreeAch,
}

/// <summary>Indices of the gold-balance achievements.</summary>
public enum IncomeAchievement
{
    HundredThousand, TwoMillion, MultiBillion, Trillionaire, MultiTrillionaire, Quadrillionaire,
}

/// <summary>Indices of the population achievements.</summary>
public enum PopulationAchievement
{
    Colonia, Polis, Cosmopolis, Megapolis, Metropolis,
}
