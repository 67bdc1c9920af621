/*
 * Measures the text of labels in each supported language with the game's real font and fails when
 * one overflows its box or shrinks too far. The first test covers the whole main canvas with large
 * balances; the second opens the construction menu and a building panel and forces their longest
 * optional texts to show. Both swap the static TextMeasure.Current for the real measure and
 * restore it in a finally block, since other tests share it. Offending labels are gathered in a
 * list, so one run reports them together.
 */
using Vintoska.Content;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Xunit;

namespace Vintoska.Tests.Presentation;

/// <summary>Every text of the HUD, its panels and the tutorial fits its box in every language, at a readable size.</summary>
public class TextFitTests
{
    // The face the game really draws with on this machine, as fontconfig gives it.
    private static readonly Lazy<TextMeasure> GameFont = new(Vintoska.Desktop.Rendering.Renderer.MeasureWithoutWindow);

    public static readonly TheoryData<string> Languages = new() { "en", "de", "fr", "es" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_label_fits_at_a_readable_size(string language)
    {
        var saved = TextMeasure.Current;
        TextMeasure.Current = GameFont.Value;
        try
        {
            // The invariant culture keeps number formatting the same on each machine, so a text's
            // width depends only on the language under test.
            var services = new EngineServices { Localisation = { DisplayCulture = System.Globalization.CultureInfo.InvariantCulture } };
            Translations.Install(services.Localisation, language);
            using var host = new HeadlessHost(HudScenes.BuildList(), services);
            host.Start(1);
            host.Frame();
            var game = GameManager.instance!;
            // Long balances and a long offline message.
            game.totalGold = 987_654_321_987_654;
            game.crystals = 987_654_321;
            game.totalPopulation = 987_654_321_987;
            game.gold = 123_456_789;
            game.population = 98_765;
            game.lastPlayTime = game.currentTime.AddHours(-30);
            game.lastWeekPlayTime = game.lastPlayTime.AddDays(5);
            game.IdleCollectionDisplay();
            host.Frame();

            var tooBig = new List<string>();
            // Passing true includes inactive objects, so closed panels are measured without having
            // to be opened.
            foreach (var label in host.Find("Main Canvas").GetComponentsInChildren<TextLabel>(true))
            {
                if (string.IsNullOrEmpty(label.Text)) continue;
                var r = label.RectTransform!.Rect;
                float size = label.ResolvedFontSize();
                // A wrapping label is measured at its box's width, so overflow shows up as height.
                // A single-line label gets unlimited width, so its full length can be compared
                // with the box.
                var m = TextMeasure.Current.Measure(label.Text, size, label.Wrap ? r.Width : float.PositiveInfinity);
                // Half a unit absorbs rounding. A label that fits must also stay readable: below a
                // design size of 52 it may not shrink under the smaller of its own size and
                // Theme.SmallText, and from 52 up it may not drop under 52, so a title of 60 may
                // resolve to 52 but not to 50.
                if (m.X > r.Width + 0.5f || m.Y > r.Height + 0.5f)
                    tooBig.Add(label.Owner.Path + " \"" + label.Text + "\" at " + size + ": " + m + " in " + r.Width + " × " + r.Height);
                else if (size < Math.Min(label.FontSize, Theme.SmallText) - 0.01f && label.FontSize < 52)
                    tooBig.Add(label.Owner.Path + " \"" + label.Text + "\" shrinks to " + size);
                else if (label.FontSize >= 52 && size < 52 - 0.01f)
                    tooBig.Add(label.Owner.Path + " title \"" + label.Text + "\" shrinks to " + size);
            }
            Assert.True(tooBig.Count == 0, string.Join("\n", tooBig));
        }
        finally { TextMeasure.Current = saved; }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_label_of_the_construction_menu_and_a_building_panel_fits(string language)
    {
        var saved = TextMeasure.Current;
        TextMeasure.Current = GameFont.Value;
        try
        {
            // The callback installs the language on the services the city is given, so no text has
            // to be changed afterwards.
            using var city = new Vintoska.Tests.City.CityRun(services: s =>
            {
                s.Localisation.DisplayCulture = System.Globalization.CultureInfo.InvariantCulture;
                Translations.Install(s.Localisation, language);
            });
            int pad = city.PadWhere(nearWater: false);
            city.TapPad(pad);
            // Every entry's badge as it would show on some pad.
            foreach (var badge in city.Host.Find(Vintoska.Tests.City.CityRun.Entries).SelfAndDescendants().Where(o => o.Name == "NeedsWater"))
                badge.SetActive(true);
            // And every entry's best-buy mark with the longest payback it writes in minutes and hours.
            foreach (var mark in city.Host.Find(Vintoska.Tests.City.CityRun.Entries).SelfAndDescendants().Where(o => o.Name == "BestBuy"))
            {
                mark.SetActive(true);
                // 23 × 3600 + 59 × 60 is 86340 seconds, one minute short of a full day.
                mark.Find("Label")!.GetComponent<TextLabel>()!.Text = Loc.Tr("Best buy") + ": " + Vintoska.City.BestBuy.PaybackText(23 * 3600 + 59 * 60);
            }
            city.Host.Frame();
            // The menu has to be measured before Escape closes it and the building panel takes
            // over.
            var tooBig = Spills(city.Host.Find(Vintoska.Tests.City.CityRun.Menu));
            city.Host.PressKey(Key.Escape);

            city.Buy(pad, 1);
            city.TapBuilding(pad);
            city.Host.Frame();
            var panelMark = city.Host.Find(city.PanelPath(1)).SelfAndDescendants().First(o => o.Name == "BestBuy");
            panelMark.SetActive(true);
            // The panel's mark also names an amount, so it is tested with ×100 in front of the
            // payback time.
            panelMark.Find("Label")!.GetComponent<TextLabel>()!.Text = Loc.Tr("Best buy") + " ×100 · " + Vintoska.City.BestBuy.PaybackText(23 * 3600 + 59 * 60);
            city.Host.Frame();
            tooBig.AddRange(Spills(city.Host.Find(city.PanelPath(1))));
            // The prestige offer and the questions it and demolition ask.
            city.Host.PressButton(city.PanelPath(1) + "/Prestige");
            tooBig.AddRange(Spills(city.Host.Find(city.PanelPath(1) + "/PrestigePanel")));
            // ToList fixes the set of questions before the loop starts changing the objects it
            // came from.
            foreach (var question in city.Host.Find(city.PanelPath(1)).SelfAndDescendants().Where(o => o.Name.Contains("Check")).ToList())
                question.SetActive(true);
            city.Host.Frame();
            tooBig.AddRange(Spills(city.Host.Find(city.PanelPath(1))));
            Assert.True(tooBig.Count == 0, string.Join("\n", tooBig));
        }
        finally { TextMeasure.Current = saved; }
    }

    /// <summary>
    /// Every label under the root, shown or not, that spills out of its box (a single line may use
    /// its leading, which holds no ink) or shrinks to under four fifths of the small text.
    /// </summary>
    private static List<string> Spills(SceneObject root)
    {
        var tooBig = new List<string>();
        foreach (var label in root.GetComponentsInChildren<TextLabel>(true))
        {
            if (string.IsNullOrEmpty(label.Text)) continue;
            var r = label.RectTransform!.Rect;
            float size = label.ResolvedFontSize();
            var m = TextMeasure.Current.Measure(label.Text, size, label.Wrap ? r.Width : float.PositiveInfinity);
            // The leading is taken off once, however many lines there are. With a size of 20 and a
            // line height of 26 it is 6, so text measured 46 high still passes in a box 40 high.
            float leading = TextMeasure.Current.LineHeight(size) - size;
            // The floor here is looser than in the HUD test: were Theme.SmallText 20, a label
            // designed at 30 could shrink to 16.
            if (m.X > r.Width + 0.5f || m.Y - leading > r.Height + 0.5f)
                tooBig.Add(label.Owner.Path + " \"" + label.Text + "\" at " + size + ": " + m + " in " + r.Width + " × " + r.Height);
            else if (size < 0.8f * Math.Min(label.FontSize, Theme.SmallText) - 0.01f)
                tooBig.Add(label.Owner.Path + " \"" + label.Text + "\" shrinks to " + size);
        }
        return tooBig;
    }
}
