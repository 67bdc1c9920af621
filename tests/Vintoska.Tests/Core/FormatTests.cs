/*
 * Fixes how amounts of gold are written, and how the HUD variant also colours the gold label.
 * StandardFormatting is checked on its text alone, while TotalIncomeFormatting also reaches the
 * GameManager and UIManager instances, which Hud sets up with a label in a marker colour. Those
 * instances and the display culture are static state, so the constructor remembers them and
 * Dispose puts them back after each case.
 */
using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Xunit;

namespace Vintoska.Tests.Core;

public sealed class FormatTests : IDisposable
{
    private static readonly Color Red = Color.FromFloats(0.8301887f, 0.07158418f, 0.03524384f);
    private static readonly Color Normal = new(230, 203, 196, 255);
    /// <summary>
    /// A colour unlike both tints, so a label that still has it was not written to.
    /// </summary>
    private static readonly Color Untouched = new(1, 2, 3, 4);

    private readonly CultureInfo _culture;
    private readonly GameManager? _game;
    private readonly UIManager? _ui;

    public FormatTests()
    {
        _culture = Loc.Current.DisplayCulture;
        Loc.Current.DisplayCulture = CultureInfo.InvariantCulture;
        _game = GameManager.instance;
        _ui = UIManager.instance;
        // Drops lines captured earlier, so that a check for an empty log sees only this test's
        // own.
        Log.ClearCaptured();
    }

    public void Dispose()
    {
        Loc.Current.DisplayCulture = _culture;
        GameManager.instance = _game;
        UIManager.instance = _ui;
    }

    /// <summary>
    /// Digits past the second are cut, never rounded up: 999.999 stays 999.99. 1150 gives 1.14K
    /// because the double nearest to 1.15 lies just below it. Anything under 1, negatives included,
    /// becomes "0".
    /// </summary>
    [Theory]
    [InlineData(0.99, "0")]
    [InlineData(-5.0, "0")]
    [InlineData(1.0, "1")]
    [InlineData(999.999, "999.99")]
    [InlineData(1000.0, "1K")]
    [InlineData(1234.567, "1.23K")]
    [InlineData(1150.0, "1.14K")]
    [InlineData(999999.0, "999.99K")]
    [InlineData(1500000.0, "1.5M")]
    [InlineData(2.5e9, "2.5B")]
    [InlineData(1e12, "1T")]
    [InlineData(1e15, "1aa")]
    [InlineData(2.5e16, "25aa")]
    [InlineData(1e18, "1ab")]
    [InlineData(1e90, "1az")]
    [InlineData(1e93, "1ba")]
    public void Standard_formatting_truncates_to_two_decimals_with_a_unit(double amount, string expected)
    {
        Assert.Equal(expected, Format.StandardFormatting(amount));
    }

    [Fact]
    public void The_decimal_separator_follows_the_players_convention()
    {
        Loc.Current.DisplayCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1,5M", Format.StandardFormatting(1500000));
        Assert.Equal("12,34K", Format.StandardFormatting(12345));
        Assert.Equal(",5", Format.TotalIncomeFormatting(0.5));
    }

    /// <summary>
    /// Makes a game with the given balance and a HUD whose gold label starts in the marker colour,
    /// installs both as the live instances and returns the label. The label sits on an object of
    /// its own, so it can still be read after the HUD's object is destroyed.
    /// </summary>
    private TextLabel Hud(double totalGold)
    {
        var game = new SceneObject("Game").AddComponent<GameManager>();
        game.totalGold = totalGold;
        var ui = new SceneObject("Hud").AddComponent<UIManager>();
        ui.totalIncomeText = new SceneObject("Gold").AddComponent<TextLabel>();
        ui.totalIncomeText.Color = Untouched;
        GameManager.instance = game;
        UIManager.instance = ui;
        return ui.totalIncomeText;
    }

    /// <summary>
    /// Below 1 the amount is rounded rather than cut, so 0.999 becomes "1"; the zero before the
    /// separator is dropped and an exact zero is written as nothing. A balance of 0 counts as
    /// normal, since only a negative one turns the label red.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.5, ".5")]
    [InlineData(0.0, 0.0, "")]
    [InlineData(0.999, 0.999, "1")]
    [InlineData(-12.5, -12.5, "-12.5")]
    [InlineData(-3.333, -3.333, "-3.33")]
    // The colour follows the balance, not the amount shown.
    [InlineData(-3.333, 40.0, "-3.33")]
    public void Hud_gold_below_one_is_written_as_is_and_tints_the_label(double amount, double totalGold, string expected)
    {
        var label = Hud(totalGold);
        Assert.Equal(expected, Format.TotalIncomeFormatting(amount));
        Assert.Equal(totalGold < 0 ? Red : Normal, label.Color);
    }

    [Theory]
    [InlineData(5.0, "5")]
    [InlineData(1150.0, "1.14K")]
    public void Hud_gold_of_one_or_more_leaves_the_colour_alone(double amount, string expected)
    {
        // The balance is negative on purpose: had the colour been set, the label would be red.
        var label = Hud(-1);
        Assert.Equal(expected, Format.TotalIncomeFormatting(amount));
        Assert.Equal(Untouched, label.Color);
    }

    [Fact]
    public void Without_a_live_hud_the_small_amount_is_still_written()
    {
        var label = Hud(-1);
        // The instance is destroyed but the static has not been cleared by the test, so a
        // formatter must cope with a dead HUD as well as with the null one below.
        UIManager.instance!.Owner.DestroyImmediate();
        Assert.Equal("-.25", Format.TotalIncomeFormatting(-0.25));
        Assert.Equal(Untouched, label.Color);

        GameManager.instance = null;
        UIManager.instance = null;
        Assert.Equal(".75", Format.TotalIncomeFormatting(0.75));
        Assert.Empty(Log.Lines);
    }
}
