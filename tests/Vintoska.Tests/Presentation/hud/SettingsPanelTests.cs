/*
 * Drives the settings window of a running city and checks the effect of its controls on the live
 * state, on the store and on what a restart reads back. Scale, notation and fullscreen are held in
 * static members that outlast a test's city, so Dispose returns them to their defaults between
 * tests. The theory works from the other end: it seeds a store before the city starts and looks at
 * what start-up makes of the value.
 */
using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.City;
using Vintoska.Tests.Game;
using Xunit;

namespace Vintoska.Tests.Presentation;

/// <summary>The settings in their groups: each one applied the moment it is chosen, stored, and back after a restart.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private const string Window = "Main Canvas/Settings/Window";

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, even when an
    /// assertion fails. Without these resets a scale of 125% or scientific notation would carry
    /// over into whichever test runs next in the process.
    /// </summary>
    public void Dispose()
    {
        Canvas.UserScale = 1;
        Format.notation = NumberNotation.Letters;
        DisplayMode.Request(false);
    }

    [Fact]
    public void The_panel_holds_the_four_groups_with_every_setting()
    {
        using var city = new CityRun();
        city.Host.PressButton("Main Canvas/HudButtons/SettingsButton");
        foreach (var heading in new[] { "SoundHeading", "DisplayHeading", "GameHeading", "SaveHeading" })
            Assert.True(city.Host.Find(Window + "/" + heading).ActiveInHierarchy, heading);
        foreach (var control in new[]
                 {
                     "VolumeSlider", "MusicSlider", "MuteButton", "BackgroundSound/Toggle", "FullscreenToggle", "ScaleDown", "ScaleUp",
                     "Notation_Letters", "Notation_Scientific", "Notation_Engineering", "Language_en", "Buy_1", "Buy_10", "Buy_100", "Buy_Max",
                     "ExportSave", "ImportSave", "ResetProgress", "SaveButton",
                 })
            Assert.NotNull(city.Host.Find(Window + "/" + control).GetComponent<Selectable>());
        // Each notation's button shows the same amount written its way.
        Assert.Equal("12.34aa", city.Host.Find(Window + "/Notation_Letters").Text().Text);
        Assert.Equal("1.23e16", city.Host.Find(Window + "/Notation_Scientific").Text().Text);
        // Both are 12.34 × 10^15: scientific keeps one digit before the point, while engineering
        // keeps the exponent a multiple of three.
        Assert.Equal("12.34e15", city.Host.Find(Window + "/Notation_Engineering").Text().Text);
    }

    [Fact]
    public void Notation_interface_size_buy_choice_and_fullscreen_apply_at_once_and_are_kept_after_a_restart()
    {
        using var city = new CityRun();
        var host = city.Host;
        city.Gm.totalGold = 1.5e18;
        host.PressButton("Main Canvas/HudButtons/SettingsButton");

        host.PressButton(Window + "/Notation_Scientific");
        host.Frame();
        Assert.Equal(NumberNotation.Scientific, Format.notation);
        Assert.Contains("1.5e18", city.Host.Find("Main Canvas/TopBar/Gold/Text").Text().Text);

        // The canvas scale is capped by how much room the window has, so a large window is needed
        // for the full 1.5 ratio to show below.
        host.Engine.ScreenWidth = 3840;
        host.Engine.ScreenHeight = 2160;
        host.Frame();
        float wide = Canvas.ScaleFactor;
        // Three presses lead from 100% to 150% and one press back gives 125%, so the steps are not
        // of equal size.
        for (int i = 0; i < 3; i++) host.PressButton(Window + "/ScaleUp");
        Assert.Equal("150%", host.Find(Window + "/ScaleValue").Text().Text);
        Assert.Equal(wide * 1.5f, Canvas.ScaleFactor, 3);
        // The store holds whole percent while Canvas.UserScale holds a fraction, so the 125 left
        // by the next press comes back as 1.25.
        Assert.Equal(150, city.Run.Store.GetInt(StoreKeys.UiScale, 0));
        host.PressButton(Window + "/ScaleDown");
        Assert.Equal("125%", host.Find(Window + "/ScaleValue").Text().Text);

        host.PressButton(Window + "/Buy_100");
        Assert.Equal(100, InformationHolder.StoredBuyCount());
        host.PressButton(Window + "/FullscreenToggle");
        Assert.True(DisplayMode.Fullscreen);
        Assert.Equal("On", host.Find(Window + "/FullscreenToggle").Text().Text);

        city.Restart(TimeSpan.FromMinutes(1));
        Assert.Equal(NumberNotation.Scientific, Format.notation);
        Assert.Equal(1.25f, Canvas.UserScale, 3);
        Assert.Equal(100, InformationHolder.StoredBuyCount());
        // A building panel opens with the remembered choice.
        int pad = city.PadWhere(false);
        city.Buy(pad, 1);
        city.TapBuilding(pad);
        Assert.Equal(100, city.City.InformationList(city.City.CityNumber)[1].buyCount);
    }

    /// <summary>
    /// The first three rows hold values outside the offered choices and fall back to 100% or
    /// letters. The last row holds a valid notation, which proves that the fallback does not
    /// swallow good values.
    /// </summary>
    [Theory]
    [InlineData(StoreKeys.UiScale, 333, 1f, NumberNotation.Letters)]
    [InlineData(StoreKeys.UiScale, -5, 1f, NumberNotation.Letters)]
    [InlineData(StoreKeys.NumberNotation, 7, 1f, NumberNotation.Letters)]
    [InlineData(StoreKeys.NumberNotation, 2, 1f, NumberNotation.Engineering)]
    public void A_stored_value_that_is_not_offered_reads_as_the_default(string key, int stored, float scale, NumberNotation notation)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        GameRun.Seed(folder, s => s.SetInt(key, stored));
        using var city = new CityRun(folder: folder);
        Assert.Equal(scale, Canvas.UserScale);
        Assert.Equal(notation, Format.notation);
    }
}
