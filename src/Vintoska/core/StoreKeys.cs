namespace Vintoska.Core;

/// <summary>
/// The names of the game-wide keys in the settings store, each written here once. Saves made by
/// every earlier version use these same names, so none may change.
/// </summary>
public static class StoreKeys
{
    /// <summary>Gold balance (double text); its presence marks a returning player.</summary>
    public const string Gold = "Gold";
    /// <summary>Citizens (double text).</summary>
    public const string Population = "Population";
    /// <summary>Summed per-cycle gold income of the bought buildings (double text).</summary>
    public const string GoldIncome = "GoldIncome";
    /// <summary>Summed per-cycle population growth of the bought buildings (double text).</summary>
    public const string Pop = "Pop";
    /// <summary>Crystal balance (double text); the name is older than the word the player sees.</summary>
    public const string Diamonds = "Diamonds";
    public const string WelcomeGold = "WelcomeGold";
    public const string FirstTimePlayed = "FirstTimePlayed";
    /// <summary>When the game was left (date-time text).</summary>
    public const string IdleDayTime = "IdleDayTime";
    /// <summary>Five days after <see cref="IdleDayTime"/>: the end of the time away that pays.</summary>
    public const string IdleWeekTime = "IdleWeekTime";
    /// <summary>The effects' volume, 0 to 1 (the one volume there was before the music had its own).</summary>
    public const string MasterVolume = "MasterVolume";
    /// <summary>The music's volume, 0 to 1; none: a little under the effects'.</summary>
    public const string MusicVolume = "MusicVolume";
    /// <summary>0 sound on, 1 muted (a float).</summary>
    public const string AudioMuted = "AudioMuted";
    public const string WorldMapHelp = "WorldMapHelp";
    /// <summary>The language chosen in the settings ("en", "de", "fr", "es"); none: the system's.</summary>
    public const string Language = "Language";
    /// <summary>×1, ×10, ×100 or 0 for Max: the last choice of how many levels an upgrade buys.</summary>
    public const string UpgradeBuyCount = "UpgradeBuyCount";
    /// <summary>How large amounts are written: 0 letters, 1 scientific, 2 engineering (an int).</summary>
    public const string NumberNotation = "NumberNotation";
    /// <summary>The interface size the player chose, in percent (75 to 200; an int).</summary>
    public const string UiScale = "UiScale";
    /// <summary>1 once the crystals of achievements unlocked before crystals existed were paid.</summary>
    public const string AchievementCrystals = "AchievementCrystals";

    /// <summary>Seconds played in all (double text), counted by the ledger.</summary>
    public const string TimePlayed = "TimePlayed";

    /// <summary>The gold earned in all from one source (double text), e.g. "EarnedProduction".</summary>
    public static string Earned(GoldSource source) => "Earned" + source;

    /// <summary>Every key of the gold earned by source.</summary>
    public static readonly IReadOnlyList<string> EarnedKeys = Enum.GetValues<GoldSource>().Select(Earned).ToArray();

    /// <summary>The day an achievement was unlocked (yyyy-MM-dd, local), under its id followed by this.</summary>
    public const string UnlockedOnSuffix = "UnlockedOn";

    /// <summary>The double-text balances and totals.</summary>
    public static readonly IReadOnlyList<string> Amounts = new[] { Gold, Population, GoldIncome, Pop, Diamonds };

    /// <summary>The 0-or-1 integer switches.</summary>
    public static readonly IReadOnlyList<string> Flags = new[] { WelcomeGold, FirstTimePlayed, WorldMapHelp };

    /// <summary>
    /// The suffixes of a building's eleven keys: key = buildingID + suffix + cityID. Longest first,
    /// so a key is matched by its whole suffix ("PrestigeLevel" also ends in "Level").
    /// </summary>
    public static class Building
    {
        public const string PopulationGrowthBase = "BuildingPopulationGrowth";
        public const string PrestigeMultiplier = "PrestigeMultiplier";
        public const string PopulationGrowth = "PopulationGrowth";
        public const string PrestigeIncome = "PrestigeIncome";
        public const string ProductionTime = "ProductionTime";
        public const string PrestigeLevel = "PrestigeLevel";
        public const string Unlocked = "Unlocked";
        public const string Income = "Income";
        public const string Level = "Level";
        public const string Theme = "Theme";
        public const string Name = "Name";

        public static readonly IReadOnlyList<string> Suffixes = new[]
        {
            PopulationGrowthBase, PrestigeMultiplier, PopulationGrowth, PrestigeIncome, ProductionTime,
            PrestigeLevel, Unlocked, Income, Level, Theme, Name,
        };
    }
}
