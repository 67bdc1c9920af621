using System.Globalization;
using Vintoska.Platform;

namespace Vintoska.Core;

/// <summary>
/// Ceilings of the stored balances and totals, far above anything play reaches (the richest
/// building pays under 1e21 a cycle at level 800 with twenty prestiges, all 120 together under
/// 1e23), so only a tampered store or save meets them.
/// </summary>
public static class StoreLimits
{
    public const double Gold = 1e50;
    public const double Population = 1e40;
    public const double Crystals = 1e12;
    public const double GoldIncome = 1e35;
    public const double Pop = 1e25;
    /// <summary>One building's income or prestige income.</summary>
    public const double BuildingIncome = 1e30;
    /// <summary>One building's population growth (a single-precision figure).</summary>
    public const double BuildingGrowth = 1e20;
    /// <summary>Seconds played: a thousand years.</summary>
    public const double TimePlayed = 3.2e10;

    /// <summary>The ceiling of a game-wide amount key, or null for other keys.</summary>
    public static double? CeilingOf(string key) => key switch
    {
        StoreKeys.Gold => Gold,
        StoreKeys.Population => Population,
        StoreKeys.Diamonds => Crystals,
        StoreKeys.GoldIncome => GoldIncome,
        StoreKeys.Pop => Pop,
        _ => null,
    };

    /// <summary>A stored balance held to its ceiling, with a log line when it was above.</summary>
    public static double Balance(string key, double value)
    {
        double ceiling = CeilingOf(key) ?? double.MaxValue;
        if (value <= ceiling) return value;
        Log.Write("Setting \"" + key + "\" holds " + value.ToString(CultureInfo.InvariantCulture) + ", beyond anything play reaches; "
            + ceiling.ToString(CultureInfo.InvariantCulture) + " is used");
        return ceiling;
    }
}
