/*
 * Compares Format.StandardFormatting with expected texts in letters, scientific and engineering
 * notation. Two generators pair amounts at and around each power with a text built from the
 * exponent, and a table sets the three notations side by side. Digits are cut, never rounded up,
 * so the double just below 1000 reads 999.99. The display culture lives on the shared Loc.Current,
 * so it is swapped before each case and put back by Dispose.
 */
using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Core;

/// <summary>The three notations at every boundary where the written unit or power changes.</summary>
public sealed class NotationTests : IDisposable
{
    private readonly CultureInfo _culture;

    public NotationTests()
    {
        _culture = Loc.Current.DisplayCulture;
        Loc.Current.DisplayCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose() => Loc.Current.DisplayCulture = _culture;

    /// <summary>
    /// Parsing gives the double nearest to the power, where repeated multiplication could drift off
    /// the boundary under test.
    /// </summary>
    private static double Ten(int e) => double.Parse("1E" + e, CultureInfo.InvariantCulture);

    /// <summary>Each power of ten a double holds from 10^3, the double just below it, and twice it.</summary>
    public static IEnumerable<object[]> Scientific()
    {
        for (int e = 3; e <= 308; e++)
        {
            yield return new object[] { Ten(e), "1e" + e };
            // Below 1000 no exponent is written; just below 1e6 the text is 9.99e5.
            yield return new object[] { Math.BitDecrement(Ten(e)), e == 3 ? "999.99" : "9.99e" + (e - 1) };
            // Twice 1e308 would overflow to infinity.
            if (e < 308) yield return new object[] { Ten(e) * 2, "2e" + e };
        }
    }

    /// <summary>Each power of a thousand, the double just below it, and a value inside its span.</summary>
    public static IEnumerable<object[]> Engineering()
    {
        // 3 * 102 is 306, the last multiple of three a double can reach as a power of ten.
        for (int k = 1; k <= 102; k++)
        {
            double power = Ten(3 * k);
            yield return new object[] { power, "1e" + 3 * k };
            yield return new object[] { Math.BitDecrement(power), k == 1 ? "999.99" : "999.99e" + 3 * (k - 1) };
            yield return new object[] { power * 12.345, "12.34e" + 3 * k };
        }
    }

    [Theory]
    [MemberData(nameof(Scientific))]
    public void Scientific_notation_steps_its_power_exactly_at_each_power_of_ten(double amount, string shown) =>
        Assert.Equal(shown, Format.StandardFormatting(amount, NumberNotation.Scientific));

    [Theory]
    [MemberData(nameof(Engineering))]
    public void Engineering_notation_keeps_powers_that_are_multiples_of_three(double amount, string shown) =>
        Assert.Equal(shown, Format.StandardFormatting(amount, NumberNotation.Engineering));

    [Theory]
    // amount, letters, scientific, engineering
    [InlineData(12.3e15, "12.3aa", "1.23e16", "12.3e15")]
    [InlineData(999.99, "999.99", "999.99", "999.99")]
    [InlineData(0.5, "0", "0", "0")]
    [InlineData(1150.0, "1.14K", "1.14e3", "1.14e3")]
    [InlineData(double.MaxValue, "179.76dt", "1.79e308", "179.76e306")]
    public void One_amount_in_each_notation(double amount, string letters, string scientific, string engineering)
    {
        // 1150 reads 1.14K because the double for 1.15 lies slightly under it and the digits are
        // cut.
        Assert.Equal(letters, Format.StandardFormatting(amount, NumberNotation.Letters));
        Assert.Equal(scientific, Format.StandardFormatting(amount, NumberNotation.Scientific));
        Assert.Equal(engineering, Format.StandardFormatting(amount, NumberNotation.Engineering));
    }
}
