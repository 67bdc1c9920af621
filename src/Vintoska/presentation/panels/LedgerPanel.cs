/*
 * Builds the ledger window once and afterwards mostly writes new values into it. Build makes the
 * tabs and calls BuildPages, which creates the page objects and keeps their labels in fields and
 * row lists; the refresh methods fill those labels with what LedgerFigures reads from the game.
 * OnShown and EachFrame drive this: FitWindow rebuilds the pages when the layout flips, Refresh
 * fills everything, and the one-second tick updates only the figures page. The tall flag feeds the
 * sizes every builder uses, so it has to be set before BuildPages runs, and rebuilt pages stay
 * blank until a Refresh.
 */
using System.Globalization;
using Vintoska.Achievements;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The realm's ledger (HUD button, key L): what the player has earned and from where, where the
/// rate comes from, when each achievement came, and a chart of the realm over two days or two
/// weeks. Three pages under tabs; the figures are refreshed every second while it is open.
/// </summary>
public sealed class LedgerPanel : Behaviour
{
    /// <summary>
    /// The width serves both layouts and only the height changes, so the x positions in the
    /// builders are worked out against 1960.
    /// </summary>
    public const float WindowWidth = 1960, WindowHeight = 920;
    /// <summary>The height of the tall layout, for a window taller than wide, where the text is larger.</summary>
    public const float TallHeight = 2000;
    /// <summary>
    /// Where page content starts. The tabs sit at the title bar's height + 6 and are 90 high, so
    /// they end at + 96 and 14 units stay free below them.
    /// </summary>
    private const float Top = Theme.TitleBarHeight + 110;
    // Text of 50 units there: still body text, which shrinks to fit where a language's words are long.
    private const float TallScale = 1.4f;

    /// <summary>True while the pages are laid out for a tall window.</summary>
    public bool tall;
    /// <summary>
    /// The window this component sits on: pages are added under it, and FitWindow measures its
    /// parent. Build sets it before the first BuildPages.
    /// </summary>
    private SceneObject? _window;
    /// <summary>
    /// Scale of text and row heights. It is read while building, so changing tall has no effect on
    /// labels that already exist.
    /// </summary>
    private float K => tall ? TallScale : 1;
    /// <summary>
    /// Height of one text line: 50 units in the wide layout, 70 in the tall one.
    /// </summary>
    private float Row => 50 * K;
    private float TextSize => (Theme.SmallText + 2) * K;

    public static LedgerPanel? Live => SingleInstance.Live(_instance);
    private static LedgerPanel? _instance;

    /// <summary>
    /// The object Open activates, and whose own active flag tells whether the ledger is already
    /// open.
    /// </summary>
    public SceneObject? panel;
    /// <summary>
    /// 0 is the figures, 1 the chart, 2 the achievements; RefreshChart relies on the chart being 1.
    /// A layout change replaces these objects, so a reference kept elsewhere goes stale.
    /// </summary>
    public readonly SceneObject?[] pages = new SceneObject?[3];
    public readonly SceneObject?[] tabs = new SceneObject?[3];
    public SceneObject? spanDays, spanHours;
    /// <summary>
    /// Kept when the pages are rebuilt, so a layout change leaves the player on the same tab.
    /// </summary>
    public int page;
    /// <summary>True: the chart shows 14 days; false: 48 hours.</summary>
    public bool fortnight;

    /// <summary>
    /// Indexed by the numeric value of GoldSource, so the enum's values must run from 0 without
    /// gaps.
    /// </summary>
    private readonly List<(TextLabel Name, TextLabel Value, TextLabel Share)> _sourceRows = new();
    /// <summary>
    /// Slots filled by rank, not tied to a city: the first row holds whichever city earns most at
    /// the moment.
    /// </summary>
    private readonly List<(TextLabel Name, TextLabel Value, TextLabel Share)> _cityRows = new();
    private readonly List<(TextLabel Name, TextLabel Value, TextLabel Share)> _buildingRows = new();
    private readonly List<(TextLabel Name, TextLabel Day)> _achievementRows = new();
    /// <summary>
    /// BuildFigures assigns these together, so a null check on _played answers for the rest.
    /// </summary>
    private TextLabel? _played, _session, _sessionGold, _allGold, _rate;
    private LedgerChart? _chart;
    private double _nextRefresh;

    /// <summary>A source's name as the ledger shows it.</summary>
    public static string SourceName(GoldSource source) => source switch
    {
        GoldSource.Production => Loc.Tr("Production"),
        GoldSource.Offline => Loc.Tr("Offline earnings"),
        GoldSource.WorldMap => Loc.Tr("World map"),
        GoldSource.Visitor => Loc.Tr("Visitor"),
        GoldSource.Showcase => Loc.Tr("Showcases"),
        GoldSource.Achievement => Loc.Tr("Achievements"),
        GoldSource.Shop => Loc.Tr("Shop"),
        _ => Loc.Tr("Welcome gift"),
    };

    protected internal override void Created() => _instance = this;

    protected internal override void OnShown()
    {
        // The layout is settled first, because a rebuild would throw away the labels that Refresh
        // has just filled.
        FitWindow();
        Refresh();
        _nextRefresh = GameTime.Elapsed + 1;
    }

    protected internal override void EachFrame()
    {
        // A rebuild leaves the value labels empty, so they are filled in the same frame instead of
        // at the next tick.
        if (FitWindow()) Refresh();
        if (GameTime.Elapsed < _nextRefresh) return;
        // Counted from now and not from the missed due time, so one long frame leads to one
        // refresh and not to a burst of them.
        _nextRefresh = GameTime.Elapsed + 1;
        // The chart and the achievements are left out of the tick; they are redrawn on showing, on
        // a tab change and on a new layout, the chart also on a change of span.
        RefreshFigures();
    }

    /// <summary>Opens the ledger (the HUD button and the key L), on the page it was left at.</summary>
    public void Open()
    {
        // Pressing again while the ledger is open does nothing, not even the click sound; this
        // method does not toggle.
        if (panel == null || panel.ActiveSelf) return;
        AudioManager.instance?.PlaySound(SoundNames.Click3);
        panel.SetActive(true);
        var game = SingleInstance.Live(GameManager.instance);
        // The same flag that ClosePanel.PanelClose sets back to false.
        if (game != null) game.uiOpen = true;
    }

    public void ShowPage(int index)
    {
        // Out-of-range values go to the nearest page: -1 gives 0 and 5 gives 2.
        page = Math.Clamp(index, 0, pages.Length - 1);
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i]?.SetActive(i == page);
            if (tabs[i] != null) UiKit.Restyle(tabs[i]!, i == page ? UiKit.Style.Primary : UiKit.Style.Secondary);
        }
        // Has to follow the SetActive calls: RefreshChart returns early while its page is
        // inactive, so refreshing sooner would skip the chart just opened.
        Refresh();
    }

    /// <summary>
    /// Stores the span before redrawing, since RefreshChart reads it from the field. With the chart
    /// page hidden only the choice and the button styles change, and the chart is drawn when its
    /// tab is shown.
    /// </summary>
    public void ShowSpan(bool days)
    {
        fortnight = days;
        if (spanDays != null) UiKit.Restyle(spanDays, days ? UiKit.Style.Primary : UiKit.Style.Secondary);
        if (spanHours != null) UiKit.Restyle(spanHours, days ? UiKit.Style.Secondary : UiKit.Style.Primary);
        RefreshChart();
    }

    public void Refresh()
    {
        RefreshFigures();
        RefreshChart();
        RefreshAchievements();
    }

    private void RefreshFigures()
    {
        var gm = SingleInstance.Live(GameManager.instance);
        // With no live game, or before the pages exist, the labels keep the text they have.
        if (gm == null || _played == null) return;
        _played.Text = LedgerFigures.Duration(LedgerFigures.PlaySeconds(gm));
        _session!.Text = LedgerFigures.Duration(LedgerFigures.SessionSeconds(gm));
        // Both totals are summed before any row is written, because each share needs the complete
        // total: 50 gold out of 200 shows as "25 %".
        double session = 0, all = 0;
        foreach (var source in Enum.GetValues<GoldSource>())
        {
            session += LedgerFigures.EarnedThisSession(gm, source);
            all += LedgerFigures.EarnedFrom(gm, source);
        }
        _sessionGold!.Text = Format.StandardFormatting(session);
        _allGold!.Text = Format.StandardFormatting(all);
        foreach (var source in Enum.GetValues<GoldSource>())
        {
            var (_, value, share) = _sourceRows[(int)source];
            double earned = LedgerFigures.EarnedFrom(gm, source);
            value.Text = Format.StandardFormatting(earned);
            share.Text = LedgerFigures.Percent(earned, all);
        }

        // The total, the city rows and the building rows come from this one list, so their shares
        // refer to the same rate.
        var buildings = LedgerFigures.RateByBuilding(gm.buildingsDatabase);
        double rate = buildings.Sum(b => b.GoldPerSecond);
        _rate!.Text = UIManager.RateText(rate);
        var cities = buildings.GroupBy(b => b.CityId).Select(g => (City: g.Key, Rate: g.Sum(b => b.GoldPerSecond)))
            .Where(c => c.Rate > 0).OrderByDescending(c => c.Rate).ToList();
        // Cities beyond the last slot are not listed, and spare slots are hidden. With two cities
        // at 30 and 10 a second, rows 0 and 1 show 75 % and 25 % and the others disappear.
        for (int i = 0; i < _cityRows.Count; i++)
        {
            var (name, value, share) = _cityRows[i];
            bool shown = i < cities.Count;
            name.Owner.SetActive(shown); value.Owner.SetActive(shown); share.Owner.SetActive(shown);
            if (!shown) continue;
            name.Text = LedgerFigures.CityName(cities[i].City);
            value.Text = UIManager.RateText(cities[i].Rate);
            share.Text = LedgerFigures.Percent(cities[i].Rate, rate);
        }
        // Takes as many as there are rows. Shares are still measured against the whole rate, so
        // those listed need not add up to 100 %.
        var top = buildings.Where(b => b.GoldPerSecond > 0).OrderByDescending(b => b.GoldPerSecond).Take(_buildingRows.Count).ToList();
        for (int i = 0; i < _buildingRows.Count; i++)
        {
            var (name, value, share) = _buildingRows[i];
            bool shown = i < top.Count;
            name.Owner.SetActive(shown); value.Owner.SetActive(shown); share.Owner.SetActive(shown);
            if (!shown) continue;
            name.Text = Loc.Tr(top[i].Name) + " · " + LedgerFigures.CityName(top[i].CityId);
            value.Text = UIManager.RateText(top[i].GoldPerSecond);
            share.Text = LedgerFigures.Percent(top[i].GoldPerSecond, rate);
        }
    }

    private void RefreshChart()
    {
        // Drawing is skipped while the chart's page is inactive; ShowPage refreshes after
        // activating it.
        if (_chart == null || pages[1] is not { ActiveSelf: true }) return;
        var history = LedgerFigures.History();
        // A clock set back since the last sample would leave the chart empty: it then ends at the last sample.
        long now = Math.Max(LedgerFigures.Now(), history.Count > 0 ? history[^1].Time : 0);
        // In seconds: 1,209,600 or 172,800. The second equals Draw's limit for six-hour time
        // marks; the first is above it and gets two-day marks.
        _chart.Draw(history, now, fortnight ? 14 * 86400L : 48 * 3600L);
    }

    /// <summary>
    /// In the descending sort a missing day comes last, so unlocked achievements without a stored
    /// day follow the dated ones. Locked ones all have a null key, and as the sort is stable they
    /// keep the order building, income, population.
    /// </summary>
    private void RefreshAchievements()
    {
        var tracker = SingleInstance.Live(AchievementManager.instance);
        // Without a tracker the list is empty and every row is hidden. Holders with no achievement
        // are dropped here, which is what lets the code below use h.achievement without a check.
        var all = tracker == null ? new List<AchievementHolder>()
            : tracker.buildingAchievementHolder.Concat(tracker.incomeAchievementHolder).Concat(tracker.populationAchievementHolder)
                .Where(h => h.achievement != null).ToList();
        // The unlocked ones first, newest day first; those still to come after them.
        var ordered = all.OrderByDescending(h => h.unlocked).ThenByDescending(h => h.unlocked ? LedgerFigures.AchievementDay(h.achievement!.id) : null).ToList();
        for (int i = 0; i < _achievementRows.Count; i++)
        {
            var (name, day) = _achievementRows[i];
            bool shown = i < ordered.Count;
            name.Owner.SetActive(shown); day.Owner.SetActive(shown);
            if (!shown) continue;
            var h = ordered[i];
            name.Text = Loc.Tr(h.achievement!.achievementName);
            name.Color = h.unlocked ? Theme.TextLight : Theme.TextLight.WithAlpha(120);
            var when = h.unlocked ? LedgerFigures.AchievementDay(h.achievement.id) : null;
            // Three outcomes: locked, unlocked with a known day, and unlocked with no readable
            // day, which shows the word instead of a date.
            day.Text = !h.unlocked ? Loc.Tr("not yet")
                : when is DateTime d ? d.ToString("d", Loc.Current.DisplayCulture) : Loc.Tr("unlocked");
            day.Color = name.Color;
        }
    }

    // ---------------- building ----------------

    /// <summary>Builds the ledger panel under the HUD's canvas; hidden until opened.</summary>
    public static LedgerPanel Build(SceneObject canvas, Func<SceneObject, string, string, (SceneObject, SceneObject)> modalWindow)
    {
        var (panel, window) = modalWindow(canvas, "Ledger", Loc.Tr("Ledger"));
        var ledger = window.AddComponent<LedgerPanel>();
        ledger.panel = panel;
        ledger._window = window;
        string[] tabNames = { Loc.Tr("Gold"), Loc.Tr("Chart"), Loc.Tr("Achievements") };
        for (int i = 0; i < tabNames.Length; i++)
        {
            // A for loop's variable is shared by all its passes, so each handler needs its own
            // copy. Capturing i would make every tab call ShowPage(3), which clamps to the
            // achievements.
            int index = i;
            ledger.tabs[i] = UiKit.Button(window, "Tab" + i, tabNames[i], i == 0 ? UiKit.Style.Primary : UiKit.Style.Secondary, () =>
            {
                AudioManager.instance?.PlaySound(SoundNames.Click1);
                ledger.ShowPage(index);
            }).At(60 + i * 380, Theme.TitleBarHeight + 6, 360, 90);
        }
        // tall is still false here, so the wide layout is built first; FitWindow swaps it on
        // showing if the canvas is high enough.
        ledger.BuildPages();
        return ledger;
    }

    /// <summary>
    /// Picks the layout for the window: a window with room for a tall panel (one taller than wide)
    /// gets the tall one with larger text. True when the layout changed.
    /// </summary>
    public bool FitWindow()
    {
        var canvas = _window?.Parent?.GetComponent<RectTransform>()?.Rect;
        // With no parent rectangle to measure, the current layout stays.
        if (canvas is not UiRect r) return false;
        // Only the height decides: the canvas must be at least 1540 units higher than the HUD
        // band.
        bool wantTall = r.Height - Theme.HudBandHeight - 40 >= 1500;
        // EachFrame calls this every frame, so an unchanged layout must leave here before anything
        // is rebuilt.
        if (wantTall == tall) return false;
        // Set before building, since K, Row and TextSize read it. The caller must then call
        // Refresh to fill the new labels.
        tall = wantTall;
        BuildPages();
        return true;
    }

    /// <summary>Makes the three pages anew for the current layout.</summary>
    private void BuildPages()
    {
        var window = _window!;
        var rt = window.Rt();
        rt.SizeDelta = new System.Numerics.Vector2(WindowWidth, tall ? TallHeight : WindowHeight);
        window.GetComponent<ClearOfBalances>()?.Place();
        // The builders append to these lists. Left uncleared, low indexes would still lead to
        // labels of the replaced pages, and the new rows would stay blank.
        _sourceRows.Clear();
        _cityRows.Clear();
        _buildingRows.Clear();
        _achievementRows.Clear();
        for (int i = 0; i < 3; i++)
        {
            if (pages[i] is { } old)
            {
                // Out of the way at once: the new page takes its name.
                old.Name = "Replaced";
                old.SetActive(false);
                old.Destroy();
            }
            var p = window.AddChild("Page" + i);
            p.AddComponent<RectTransform>().Stretch();
            pages[i] = p;
            p.SetActive(i == page);
        }
        BuildFigures(pages[0]!);
        BuildChart(pages[1]!);
        BuildAchievements(pages[2]!);
        // Runs after BuildChart, which creates the hours button as the chosen one each time; this
        // restores the styles for a remembered 14-day span and draws the chart if its page is
        // active.
        ShowSpan(fortnight);
    }

    /// <summary>
    /// Adds a single-line label, Row high, at a position in the page. It does not move the caller's
    /// y, so each builder steps down by itself.
    /// </summary>
    private TextLabel Text(SceneObject parent, string name, string text, float x, float y, float w, TextAlign align,
        Color? color = null, bool bold = false, float? size = null)
    {
        var o = UiKit.Label(parent, name, text, size ?? TextSize, align, color, bold);
        o.Rt().Place(x, y, w, Row);
        var label = o.Text();
        label.Wrap = false;
        return label;
    }

    /// <summary>
    /// Lays name, value and share side by side. In the wide layout's first column they start at 60,
    /// 450 and 660 and end at 760, which leaves 40 units before the next column at 800.
    /// </summary>
    private (TextLabel, TextLabel, TextLabel) ValueRow(SceneObject page, string name, string label, float x, float y, float nameWidth, float valueWidth)
    {
        var n = Text(page, name + "Name", label, x, y, nameWidth, TextAlign.Left);
        var v = Text(page, name + "Value", "", x + nameWidth, y, valueWidth, TextAlign.Right, Theme.TitleGold, bold: true);
        var s = Text(page, name + "Share", "", x + nameWidth + valueWidth, y, 100 * K, TextAlign.Right, Theme.TextLight.WithAlpha(200));
        return (n, v, s);
    }

    private void BuildFigures(SceneObject page)
    {
        // What was earned; where the rate comes from by city; its five best buildings. Three columns side
        // by side, or in a tall window the first on the left and the other two stacked on the right.
        float nameW = tall ? 480 : 390, valueW = tall ? 280 : 210;
        float x = 60, y = Top;
        // Adds a row at the shared x and y, then moves y down. Only the value label is returned,
        // as the name is not changed afterwards.
        TextLabel Line(string name, string label)
        {
            Text(page, name + "Name", label, x, y, nameW, TextAlign.Left);
            var v = Text(page, name + "Value", "", x + nameW, y, valueW, TextAlign.Right, Theme.TitleGold, bold: true);
            y += Row;
            return v;
        }
        _played = Line("Played", Loc.Tr("Time played"));
        _session = Line("Session", Loc.Tr("This session"));
        _sessionGold = Line("SessionGold", Loc.Tr("Gold this session"));
        _allGold = Line("AllGold", Loc.Tr("Gold in all"));
        y += 14 * K;
        Text(page, "SourcesTitle", Loc.Tr("Gold by source"), x, y, 700 * K, TextAlign.Left, Theme.TitleGold, bold: true);
        y += Row;
        // Rows are added in the enum's numeric order, which is what the index lookup in
        // RefreshFigures depends on.
        foreach (var source in Enum.GetValues<GoldSource>())
        {
            _sourceRows.Add(ValueRow(page, "Source" + source, SourceName(source), x, y, nameW, valueW));
            y += Row - 4 * K;
        }

        // The city column ends at 1390 in the wide layout, short of the buildings at 1440, and at
        // 1900 in the tall one.
        x = tall ? 1010 : 800;
        y = Top;
        float cityName = tall ? 420 : 260, cityValue = tall ? 330 : 230;
        Text(page, "RateName", Loc.Tr("Rate now"), x, y, cityName, TextAlign.Left);
        _rate = Text(page, "RateValue", "", x + cityName, y, cityValue, TextAlign.Right, Theme.RateText, bold: true);
        y += Row + 14 * K;
        Text(page, "CitiesTitle", Loc.Tr("By city"), x, y, 500 * K, TextAlign.Left, Theme.TitleGold, bold: true);
        y += Row;
        // All twelve slots take up space even when hidden, so in the tall layout the buildings
        // below do not move as cities are added.
        for (int i = 0; i < 12; i++)
        {
            _cityRows.Add(ValueRow(page, "City" + i, "", x, y, cityName, cityValue));
            y += Row - 10 * K;
        }

        if (tall) y += 30;
        else
        {
            x = 1440;
            y = Top;
        }
        // Either width brings the right edge to 1900, 60 units inside the window: 1440 + 460 or
        // 1010 + 890.
        float wide = tall ? 890 : 460;
        Text(page, "BuildingsTitle", Loc.Tr("Best buildings"), x, y, wide, TextAlign.Left, Theme.TitleGold, bold: true);
        y += Row;
        for (int i = 0; i < 5; i++)
        {
            // The value width of 0 is only temporary, as the value and share are placed again just
            // below.
            var (n, v, s) = ValueRow(page, "Building" + i, "", x, y, wide, 0);
            // The name on a line of its own, the rate and share under it.
            v.Owner.Rt().Place(x, y + Row - 8 * K, wide - 130 * K, Row);
            s.Owner.Rt().Place(x + wide - 130 * K, y + Row - 8 * K, 130 * K, Row);
            n.FontSize = TextSize - 2 * K;
            _buildingRows.Add((n, v, s));
            // Each building takes two lines and a small gap: 104 units in the wide layout.
            y += 2 * Row + 4 * K;
        }
    }

    private void BuildChart(SceneObject page)
    {
        // The span buttons belong to the page, so they show only with the chart. They start at x
        // 1280 on the tabs' row, clear of the last tab, which ends at 1180.
        spanHours = UiKit.Button(page, "Hours", Loc.Tr("48 hours"), UiKit.Style.Primary, () =>
        {
            AudioManager.instance?.PlaySound(SoundNames.Click1);
            ShowSpan(false);
        }).At(WindowWidth - 60 - 2 * 300 - 20, Theme.TitleBarHeight + 6, 300, 90);
        spanDays = UiKit.Button(page, "Days", Loc.Tr("14 days"), UiKit.Style.Secondary, () =>
        {
            AudioManager.instance?.PlaySound(SoundNames.Click1);
            ShowSpan(true);
        }).At(WindowWidth - 60 - 300, Theme.TitleBarHeight + 6, 300, 90);
        // The key of the three lines and the shading, above the chart: one row, or two in a tall window.
        (string Name, Color Color)[] key =
        {
            (Loc.Tr("Gold"), LedgerChart.GoldLine), (Loc.Tr("Rate a second"), LedgerChart.RateLine),
            (Loc.Tr("Population"), LedgerChart.PopulationLine), (Loc.Tr("Time away"), LedgerChart.AwayKey),
        };
        // In the tall layout i % 2 picks the column and i / 2 the row, so entry 3 lands at x 1020
        // on the second row. In the wide one the entries stand at 200, 640, 1080 and 1520.
        for (int i = 0; i < key.Length; i++)
        {
            float kx = tall ? 200 + i % 2 * 820 : 200 + i * 440, ky = tall ? Top + i / 2 * Row : Top;
            var swatch = page.AddChild("Key" + i);
            // The last entry stands for shading, so its swatch is a tall block where the others
            // are thin strokes like the chart's lines.
            bool away = i == key.Length - 1;
            swatch.AddComponent<RectTransform>().Place(kx, ky + (away ? 6 : 20) * K, 50, (away ? 36 : 10) * K);
            swatch.AddComponent(new Image { Color = key[i].Color, CornerRadius = away ? 0 : 4, RaycastTarget = false });
            Text(page, "KeyName" + i, key[i].Name, kx + 64, ky, tall ? 700 : 370, TextAlign.Left);
        }
        // Starts below the key, which takes two rows in the tall layout and one otherwise; the
        // chart gets the height that remains, less 30.
        float chartTop = Top + (tall ? 2 : 1) * Row + 4;
        var area = page.AddChild("Chart");
        float w = WindowWidth - 80, h = (tall ? TallHeight : WindowHeight) - chartTop - 30;
        area.AddComponent<RectTransform>().Place(40, chartTop, w, h);
        // The chart fixes its size and text scale when constructed, so each layout needs a new
        // one.
        _chart = new LedgerChart(area, w, h, K);
    }

    private void BuildAchievements(SceneObject page)
    {
        // Two columns of eighteen (35 achievements and room for one more), the names long in some languages.
        const int perColumn = 18;
        // In the wide layout rows are 37 apart, closer than Row, so that eighteen take 666 units;
        // the tall one spaces them 68 apart.
        float columnW = 920, nameW = 620, step = tall ? Row - 2 : 37;
        for (int i = 0; i < 36; i++)
        {
            // Fills the first column from top to bottom, then the second: entry 20 is the third
            // row of the second column, at x 980 and y Top + 74 in the wide layout.
            float x = 60 + i / perColumn * columnW, y = Top + i % perColumn * step;
            var name = Text(page, "Achievement" + i, "", x, y, nameW, TextAlign.Left, size: TextSize - 2 * K);
            var day = Text(page, "AchievementDay" + i, "", x + nameW, y, columnW - nameW - 30, TextAlign.Right, size: TextSize - 2 * K);
            _achievementRows.Add((name, day));
        }
    }
}
