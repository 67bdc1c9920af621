/*
 * Drives both amount formatters across every power of 1000 in the range of a double, where an
 * inexact division or logarithm would pick the wrong unit. Boundaries generates the amounts and
 * builds the expected text with Unit, a separate statement of the suffix rule. The constructor and
 * Dispose bracket each case, because the culture they change is reached through the static
 * Loc.Current and outlives the test.
 */
using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Core;

/// <summary>Every unit boundary: the amount just below a power of 1000 keeps the smaller unit, the power itself takes the next.</summary>
public sealed class FormatBoundaryTests : IDisposable
{
    private readonly CultureInfo _culture;

    public FormatBoundaryTests()
    {
        _culture = Loc.Current.DisplayCulture;
        Loc.Current.DisplayCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose() => Loc.Current.DisplayCulture = _culture;

    /// <summary>
    /// After T the suffixes count in base 26 from k = 5: k = 31 gives 26 / 26 = 1 and remainder 0,
    /// so "ba". Index 0 is needed because Boundaries asks for the unit below k = 1.
    /// </summary>
    private static string Unit(int k) => k switch
    {
        0 => "",
        1 => "K",
        2 => "M",
        3 => "B",
        4 => "T",
        _ => new string(new[] { (char)('a' + (k - 5) / 26), (char)('a' + (k - 5) % 26) }),
    };

    /// <summary>For each power 1000^k that a double can hold: the power, the double just below it, and a value inside the unit.</summary>
    public static IEnumerable<object[]> Boundaries()
    {
        // 1000^102 is 1E306; the next power, 1E309, would overflow a double.
        for (int k = 1; k <= 102; k++)
        {
            // Parsing gives the double nearest to the power, whereas repeated multiplication by
            // 1000 would gather rounding errors.
            double power = double.Parse("1E" + (3 * k), CultureInfo.InvariantCulture);
            yield return new object[] { power, "1" + Unit(k) };
            yield return new object[] { Math.BitDecrement(power), "999.99" + Unit(k - 1) };
            yield return new object[] { power * 0.9999999, "999.99" + Unit(k - 1) };
            yield return new object[] { power * 2, "2" + Unit(k) };
        }
    }

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void The_unit_step_is_exact_at_every_boundary(double amount, string shown)
    {
        Assert.Equal(shown, Format.StandardFormatting(amount));
        Assert.Equal(shown, Format.TotalIncomeFormatting(amount));
    }

    [Theory]
    [InlineData(999999999999999.9, "999.99T")]
    [InlineData(999999999999999900.0, "999.99aa")]
    [InlineData(double.MaxValue, "179.76dt")]
    public void Amounts_just_below_a_power_reported_by_players(double amount, string shown) =>
        Assert.Equal(shown, Format.StandardFormatting(amount));

    /// <summary>
    /// NaN fails every ordered comparison, so a plain range check does not catch it. The two
    /// formatters differ here: one falls back to "0", the other to an empty text.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void Nothing_that_is_not_a_number_is_shown_as_such(double amount)
    {
        Assert.Equal("0", Format.StandardFormatting(amount));
        Assert.Equal("", Format.TotalIncomeFormatting(amount));
    }
}
