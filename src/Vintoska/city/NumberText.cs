using System.Globalization;
using Vintoska.Platform;

namespace Vintoska.City;

/// <summary>Numbers written for the player in the player's convention.</summary>
public static class NumberText
{
    /// <summary>A single-precision value in general format: seven significant digits, no trailing zeros, no grouping.</summary>
    public static string General(float value) => value.ToString("G7", Loc.Current.DisplayCulture);

    /// <summary>A share as a percentage with two decimals (0.3 → "30.00 %" in the invariant convention).</summary>
    public static string Percent(double value) => value.ToString("P2", Loc.Current.DisplayCulture);
}
