/*
 * Pins the arithmetic of BuildingData: which fields each Calculate method reads, whether it works
 * in float or double, and where it rounds. Every test builds its own record, and fields it does
 * not set stay at their defaults, so a changed default can shift the expected amounts as well. The
 * comparisons carry no tolerance, so reordering a multiplication or widening a float can be enough
 * to fail a case.
 */
using Vintoska.Core;
using Xunit;

namespace Vintoska.Tests.Core;

public sealed class BuildingFormulaTests
{
    /// <summary>
    /// The cost is the base price times the multiplier raised to the level: 10 × 1.1^10 is about
    /// 25.937, shown as 25.94. At level 0 the power is 1, which leaves only the rounding to be
    /// seen.
    /// </summary>
    [Theory]
    [InlineData(10.0, 0, 10.0)]
    [InlineData(10.0, 1, 11.0)]
    [InlineData(10.0, 10, 25.94)]
    // The price multiplier is a float: 1.1f widened gives 13780.64 here, a double 1.1 would give 13780.61.
    [InlineData(1.0, 100, 13780.64)]
    // Cents round half to even.
    [InlineData(0.125, 0, 0.12)]
    [InlineData(0.375, 0, 0.38)]
    public void Cost_grows_by_the_float_multiplier_and_rounds_to_even_cents(double basePrice, int level, double expected)
    {
        var b = new BuildingData { basePrice = basePrice };
        Assert.Equal(expected, b.CalculateCost(level));
    }

    [Fact]
    public void Defaults_are_the_single_precision_growth_factors()
    {
        var b = new BuildingData();
        Assert.Equal(1.1f, b.multiplier);
        Assert.Equal(1.03f, b.populationGrowthMultiplier);
        Assert.Equal(1.3, b.prestigeMultiplier);
        Assert.Equal(5, b.buildingTierImages.Length);
    }

    /// <summary>
    /// Seven levels of 0.333 must give 2.331; rounding to cents would make it 2.33 and fail.
    /// </summary>
    [Fact]
    public void Income_is_the_prestige_income_per_level_unrounded()
    {
        var b = new BuildingData { prestigeIncome = 0.333 };
        Assert.Equal(0, b.CalculateIncome(0));
        Assert.Equal(0.333 * 7, b.CalculateIncome(7));
    }

    [Theory]
    [InlineData(2.5f, 0, 0f)]
    [InlineData(0.125f, 1, 0.12f)]
    // In single precision 0.001 × 25 × 100 is exactly 2.5, a tie that goes to 2; a double pipeline gives 0.03.
    [InlineData(0.001f, 25, 0.02f)]
    [InlineData(1.5f, 3, 4.5f)]
    public void Population_growth_rounds_in_single_precision(float perLevel, int level, float expected)
    {
        var b = new BuildingData { buildingPopulationGrowth = perLevel };
        Assert.Equal(expected, b.CalculatePopulationGrowth(level));
    }

    /// <summary>
    /// The exponent is the prestige level and the base is the default prestigeMultiplier: 1000 ×
    /// 1.3² = 1690.
    /// </summary>
    [Theory]
    [InlineData(1234.5678, 0, 1234.57)]
    [InlineData(1000.0, 2, 1690.0)]
    [InlineData(0.125, 0, 0.12)]
    public void Prestige_cost_grows_with_the_prestige_level(double baseCost, int prestigeLevel, double expected)
    {
        var b = new BuildingData { prestigeUpgradeCost = baseCost, buildingsPrestigeLevel = prestigeLevel };
        Assert.Equal(expected, b.CalculatePrestigeCost());
    }

    [Fact]
    public void Prestige_income_is_the_base_income_times_the_multiplier_whatever_the_level()
    {
        // The level 7 and the income 99 are set only to be ignored: 5 × 1.3 = 6.5 uses neither.
        var b = new BuildingData { baseIncome = 5, buildingsPrestigeLevel = 7, prestigeIncome = 99 };
        Assert.Equal(6.5, b.CalculatePrestigeIncome());
        // 5 × 1.3364 = 6.682, so 6.68 shows that the multiplier is read at each call and that this
        // income, unlike CalculateIncome, is rounded.
        b.prestigeMultiplier = 1.3364;
        Assert.Equal(6.68, b.CalculatePrestigeIncome());
    }

    [Theory]
    [InlineData(1f, 1.3f)]
    // 1.3 × 0.35f narrows to 0.45499998f, whose hundredfold in float is exactly 45.5: even gives 0.46.
    [InlineData(0.35f, 0.46f)]
    // 266.5 in float: ties to even give 2.66, not 2.67.
    [InlineData(2.05f, 2.66f)]
    [InlineData(0f, 0f)]
    public void Prestige_growth_is_narrowed_then_rounded_in_single_precision(float basePopulationGrowth, float expected)
    {
        var b = new BuildingData { basePopulationGrowth = basePopulationGrowth };
        Assert.Equal(expected, b.CalculatePrestigePopulationGrowth());
    }

    [Fact]
    public void The_formulas_leave_the_record_unchanged()
    {
        var b = new BuildingData
        {
            basePrice = 10, baseIncome = 5, prestigeIncome = 5, buildingPopulationGrowth = 2, basePopulationGrowth = 2,
            prestigeUpgradeCost = 100, buildingLevel = 3, buildingsPrestigeLevel = 1,
        };
        b.CalculateCost(3); b.CalculateIncome(3); b.CalculatePopulationGrowth(3);
        b.CalculatePrestigeCost(); b.CalculatePrestigeIncome(); b.CalculatePrestigePopulationGrowth();
        // A method that stored its result would show up here: prestigeIncome would turn from 5
        // into 6.5, and buildingPopulationGrowth from 2 into 2.6.
        Assert.Equal((3, 1, 5.0, 2f, 1.3), (b.buildingLevel, b.buildingsPrestigeLevel, b.prestigeIncome, b.buildingPopulationGrowth, b.prestigeMultiplier));
    }
}
