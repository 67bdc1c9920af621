using System.Globalization;
using Vintoska.Content;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.City;
using Vintoska.Tests.Game;
using Vintoska.World;
using Xunit;

namespace Vintoska.Tests.Presentation;

/// <summary>The ledger panel: opened by its HUD button and the key L, its figures, its chart and its achievements' days, in every language and window.</summary>
public sealed class LedgerPanelTests
{
    private const string Window = "Main Canvas/Ledger/Window";

    public LedgerPanelTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }

    private static string Text(HeadlessHost host, string path) => host.Find(Window + "/" + path).GetComponent<TextLabel>()!.Text;

    private static int Shown(HeadlessHost host, string layer) =>
        host.Find(Window + "/Page1/Chart/Plot/" + layer).Children.Count(c => c.ActiveSelf);

    [Fact]
    public void After_an_hour_of_play_the_ledger_shows_what_was_earned_where_the_rate_comes_from_a_chart_and_the_day_of_each_achievement()
    {
        using var city = new CityRun();
        city.Buy(city.PadWhere(nearWater: false), 1);
        city.Run.Host.FrameSeconds = 0.5f;
        for (int i = 0; i < 7200; i++)
        {
            city.Host.Frame();
            city.Run.Clock.Advance(TimeSpan.FromSeconds(0.5));
        }
        var host = city.Host;
        var gm = city.Gm;
        HudScenes.CloseReminder(city.Run);
        Assert.False(gm.uiOpen);

        host.PressKey(Key.L);
        Assert.True(host.Find("Main Canvas/Ledger").ActiveSelf);
        Assert.True(gm.uiOpen);
        Assert.Equal(LedgerFigures.Duration(gm.playSeconds), Text(host, "Page0/PlayedValue"));
        Assert.StartsWith("1 h ", Text(host, "Page0/PlayedValue"));
        Assert.Equal(Format.StandardFormatting(gm.EarnedInAll), Text(host, "Page0/AllGoldValue"));
        Assert.Equal(Format.StandardFormatting(gm.EarnedFrom(GoldSource.Production)), Text(host, "Page0/SourceProductionValue"));
        Assert.Equal(Format.StandardFormatting(100000), Text(host, "Page0/SourceGiftValue"));
        // One city and one building make the whole rate.
        Assert.Equal("Ashford", Text(host, "Page0/City0Name"));
        Assert.Equal("100 %", Text(host, "Page0/City0Share"));
        Assert.Equal(UIManager.RateText(gm.Rate.GoldPerSecond), Text(host, "Page0/RateValue"));
        Assert.StartsWith(Loc.Tr(city.Record(1).buildingName), Text(host, "Page0/Building0Name"));
        Assert.False(host.Find(Window + "/Page0/Building1Name").ActiveSelf);

        host.PressButton(Window + "/Tab1");
        Assert.True(host.Find(Window + "/Page1").ActiveSelf);
        Assert.False(host.Find(Window + "/Page1/Chart/Empty").ActiveSelf);
        // Over 48 hours the played hour fills the last columns of the three lines.
        int hours = Shown(host, "Lines");
        Assert.InRange(hours, 3 * 4, 3 * LedgerChart.Columns);
        host.PressButton(Window + "/Page1/Days");
        Assert.Contains(host.Find(Window + "/Page1").GetComponentsInChildren<TextLabel>(false), l => l.Text == Format.StandardFormatting(1e6));
        Assert.InRange(Shown(host, "Lines"), 3, hours);

        host.PressButton(Window + "/Tab2");
        string today = city.Run.Clock.Now.ToString("d", Loc.Current.DisplayCulture);
        var unlocked = Enumerable.Range(0, 36).Where(i => Text(host, "Page2/AchievementDay" + i) == today).ToList();
        Assert.NotEmpty(unlocked);
        Assert.Equal(Enumerable.Range(0, unlocked.Count), unlocked);

        host.PressKey(Key.Escape);
        Assert.False(host.Find("Main Canvas/Ledger").ActiveSelf);
        Assert.False(gm.uiOpen);
        // With another panel open the key does nothing.
        host.PressButton("Main Canvas/HudButtons/AchievementsButton");
        host.PressKey(Key.L);
        Assert.False(host.Find("Main Canvas/Ledger").ActiveSelf);
        host.PressKey(Key.Escape);
        host.PressButton("Main Canvas/HudButtons/LedgerButton");
        Assert.True(host.Find("Main Canvas/Ledger").ActiveSelf);
    }

    [Fact]
    public void The_chart_shades_the_time_away_and_marks_a_city_opening()
    {
        long now = 1_799_200_000;
        var history = new List<HistorySample>();
        for (int i = 0; i < 120; i++) history.Add(new HistorySample(now - 40 * 3600 + i * 60, 1000 + i, 10, 100 + i, 0));
        // Back after eight hours away, past the second city's requirement.
        var second = WorldMapScene.Gates.Where(g => g.PopulationRequirement > 0).OrderBy(g => g.PopulationRequirement).First();
        history.Add(new HistorySample(now - 30 * 3600, 5000, 20, second.PopulationRequirement + 1, 0, 8 * 3600));
        var spans = LedgerFigures.AwaySpans(history, now);
        var (from, to) = Assert.Single(spans);
        Assert.Equal(history[119].Time, from);
        Assert.Equal(now - 30 * 3600, to);
        var (time, name) = Assert.Single(LedgerFigures.CityOpenings(history), m => m.Name == second.Name);
        Assert.Equal(now - 30 * 3600, time);
    }

    public static readonly TheoryData<string, int, int> LanguagesAndWindows = new()
    {
        { "en", 700, 900 }, { "de", 700, 900 }, { "fr", 700, 900 }, { "es", 700, 900 },
        { "en", 1600, 720 }, { "de", 1600, 720 }, { "fr", 1600, 720 }, { "es", 1600, 720 },
    };

    private static readonly Lazy<TextMeasure> GameFont = new(Vintoska.Desktop.Rendering.Renderer.MeasureWithoutWindow);

    [Theory]
    [MemberData(nameof(LanguagesAndWindows))]
    public void Every_page_reads_inside_the_window(string language, int width, int height)
    {
        string folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        var start = new DateTime(2026, 12, 17, 18, 4, 0);
        GameRun.Seed(folder, s =>
        {
            s.SetInt("FirstTimePlayed", 1);
            s.SetInt("WelcomeGold", 1);
            s.SetString("Gold", "987654321987654");
            foreach (var key in StoreKeys.EarnedKeys) s.SetString(key, "123456789012345");
            s.SetString(StoreKeys.TimePlayed, "1234567");
            long t0 = new DateTimeOffset(start).ToUnixTimeSeconds() - 14 * 86400;
            var store = (SqliteSettingsStore)s;
            for (long t = t0; t < t0 + 14 * 86400; t += 900)
                if (t % 86400 < 50_000) store.AddSample(new HistorySample(t, (t - t0) * 1e6, (t - t0) * 10.0, (t - t0) * 1000.0, 5));
        });
        var saved = TextMeasure.Current;
        TextMeasure.Current = GameFont.Value;
        try
        {
            int index = Array.IndexOf(GameBoot.CityIds, "HumanCity1") + GameBoot.FirstCityIndex;
            using var run = new GameRun(() => GameBoot.BuildList(GameBoot.SilentClips()), index, now: start, folder: folder,
                services: s => Translations.Install(s.Localisation, language));
            var host = run.Host;
            host.Engine.ScreenWidth = width;
            host.Engine.ScreenHeight = height;
            host.Frame();
            for (int i = 0; i < 4 && run.Gm.uiOpen; i++) host.PressKey(Key.Escape);
            HudScenes.CloseReminder(run);
            host.PressKey(Key.L);
            Assert.True(host.Find("Main Canvas/Ledger").ActiveSelf);
            var screen = new UiRect(0, 0, Screen.Width / Canvas.ScaleFactor, Screen.Height / Canvas.ScaleFactor);
            var faults = new List<string>();
            for (int page = 0; page < 3; page++)
            {
                host.PressButton(Window + "/Tab" + page);
                if (page == 1) host.PressButton(Window + "/Page1/Days");
                host.Frame();
                foreach (var label in host.Find(Window).GetComponentsInChildren<TextLabel>(false))
                {
                    if (string.IsNullOrEmpty(label.Text)) continue;
                    var r = label.RectTransform!.Rect;
                    float size = label.ResolvedFontSize();
                    var m = TextMeasure.Current.Measure(label.Text, size, label.Wrap ? r.Width : float.PositiveInfinity);
                    if (m.X > r.Width + 0.5f || m.Y > r.Height + 0.5f) faults.Add(label.Owner.Path + " \"" + label.Text + "\" does not fit at " + size);
                    if (size * Canvas.ScaleFactor < 10f) faults.Add(label.Owner.Path + " \"" + label.Text + "\" shows at " + size * Canvas.ScaleFactor + " px");
                    if (r.X < screen.X - 0.5f || r.Right > screen.Right + 0.5f || r.Y < screen.Y - 0.5f || r.Bottom > screen.Bottom + 0.5f)
                        faults.Add(label.Owner.Path + " lies outside the window");
                }
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            TextMeasure.Current = saved;
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
