using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Core;

/// <summary>How large amounts are written: "12.3aa", "1.23e16" or "12.3e15".</summary>
public enum NumberNotation
{
    /// <summary>A unit per factor of a thousand: K, M, B, T, then aa, ab, ...</summary>
    Letters,

    /// <summary>One digit before the point and the power of ten.</summary>
    Scientific,

    /// <summary>Up to three digits before the point and a power of ten that is a multiple of 3.</summary>
    Engineering,
}

/// <summary>
/// The one way amounts are shown: at most two decimals (truncated, never rounded up) and a unit
/// per factor of a thousand: K, M, B, T, then aa, ab, ... az, ba, ... (or, as the player chooses,
/// a power of ten).
/// </summary>
public static class Format
{
    /// <summary>The player's choice of notation; amounts below a thousand are written the same in all.</summary>
    public static NumberNotation notation = NumberNotation.Letters;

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
    public static string StandardFormatting(double amount) => StandardFormatting(amount, notation);

    /// <summary>An amount in a notation of the caller's choice (the settings show each one this way).</summary>
    public static string StandardFormatting(double amount, NumberNotation notation)
    {
        if (!(amount >= 1) || double.IsInfinity(amount)) return "0";
        return Formatting(amount, notation);
    }

    /// <summary>
    /// A number of citizens: a person is counted whole, so below a thousand the count is cut to a
    /// whole number ("20", never "20.83"); from a thousand on it is written as every amount ("20.83K").
    /// The stored count keeps its fractions.
    /// </summary>
    public static string CountFormatting(double count)
    {
        if (!(count >= 1) || double.IsInfinity(count)) return "0";
        return StandardFormatting(count >= 1000 ? count : Math.Floor(count));
    }

    /// <summary>The HUD's gold balance: small and negative amounts are shown as they are and tint the label.</summary>
    public static string TotalIncomeFormatting(double amount)
    {
        // Only tampering makes a balance that is not a number; it shows as nothing rather than "NaN".
        if (!double.IsFinite(amount)) amount = 0;
        if (amount >= 1) return Formatting(amount, notation);

        var game = SingleInstance.Live(GameManager.instance);
        var ui = SingleInstance.Live(UIManager.instance);
        if (game != null && ui != null && ui.totalIncomeText != null)
            ui.totalIncomeText.Color = game.totalGold < 0 ? NegativeGold : NormalGold;

        return amount.ToString("#.##", Loc.Current.DisplayCulture);
    }

    /// <summary>10 to the power e, from its decimal text as <see cref="Powers"/> are.</summary>
    private static readonly double[] TenPowers = Enumerable.Range(0, 309)
        .Select(e => double.Parse("1E" + e, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string Formatting(double amount, NumberNotation notation)
    {
        int k = 0;
        while (k + 1 < Powers.Length && amount >= Powers[k + 1]) k++;
        double p = Powers[k];
        if (k > 0 && notation == NumberNotation.Engineering) return Truncated(amount / p, 999.99) + "e" + 3 * k;
        if (k > 0 && notation == NumberNotation.Scientific)
        {
            int e = 3 * k;
            while (e + 1 < TenPowers.Length && amount >= TenPowers[e + 1]) e++;
            return Truncated(amount / TenPowers[e], 9.99) + "e" + e;
        }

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

        return Truncated(amount / p, 999.99) + suffix;
    }

    // The division can round up to the next unit's 1000 (or the next power's 10); truncation never shows more than the top.
    private static string Truncated(double scaled, double top) =>
        Math.Min(Math.Floor(scaled * 100) / 100, top).ToString("0.##", Loc.Current.DisplayCulture);
}
