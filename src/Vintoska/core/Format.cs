using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Core;

/// <summary>
/// The one way amounts are shown: at most two decimals (truncated, never rounded up) and a unit
/// per factor of a thousand: K, M, B, T, then aa, ab, ... az, ba, ...
/// </summary>
public static class Format
{
    public static int charA = 97;

    public static Dictionary<int, string> units = new()
    {
        { 0, "" },
        { 1, "K" },
        { 2, "M" },
        { 3, "B" },
        { 4, "T" },
    };

    private static readonly Color NegativeGold = Color.FromFloats(0.8301887f, 0.07158418f, 0.03524384f, 1f);
    private static readonly Color NormalGold = Color.FromFloats(0.9019608f, 0.7960784f, 0.7686275f, 1f);

    /// <summary>
    /// 1000 to the power k, read from its decimal text so each is the double nearest the exact
    /// power: the unit of an amount is found by comparing with these, never by a rounded logarithm.
    /// </summary>
    private static readonly double[] Powers = Enumerable.Range(0, 103)
        .Select(k => double.Parse("1E" + (3 * k), System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>An amount for panels, lists and the HUD; anything below 1, or not a number, shows as 0.</summary>
    public static string StandardFormatting(double amount)
    {
        if (!(amount >= 1) || double.IsInfinity(amount)) return "0";
        return Formatting(amount);
    }

    /// <summary>The HUD's gold balance: small and negative amounts are shown as they are and tint the label.</summary>
    public static string TotalIncomeFormatting(double amount)
    {
        // Only tampering makes a balance that is not a number; it shows as nothing rather than "NaN".
        if (!double.IsFinite(amount)) amount = 0;
        if (amount >= 1) return Formatting(amount);

        var game = SingleInstance.Live(GameManager.instance);
        var ui = SingleInstance.Live(UIManager.instance);
        if (game != null && ui != null && ui.totalIncomeText != null)
            ui.totalIncomeText.Color = game.totalGold < 0 ? NegativeGold : NormalGold;

        return amount.ToString("#.##", Loc.Current.DisplayCulture);
    }

    private static string Formatting(double amount)
    {
        int k = 0;
        while (k + 1 < Powers.Length && amount >= Powers[k + 1]) k++;
        double p = Powers[k];

        string suffix = "";
        if (k >= units.Count)
        {
            int n = k - units.Count;
            suffix = new string(new[] { (char)(charA + n / 26), (char)(charA + n % 26) });
        }
        else if (units.TryGetValue(k, out var unit))
        {
            suffix = unit;
        }
        else
        {
            Log.Write("Units does not contain the key: " + k);
        }

        // The division can round up to the next unit's 1000; truncation never shows more than 999.99.
        double value = Math.Min(Math.Floor(amount / p * 100) / 100, 999.99);
        return value.ToString("0.##", Loc.Current.DisplayCulture) + suffix;
    }
}
