using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The ledger's chart: gold, the realm's rate and the citizens over the last 48 hours or 14 days
/// on one log scale, the scale's decades labelled in the chosen notation, the time away shaded and
/// each city's opening marked. Drawn from plain rectangles, kept in pools and moved on refresh.
/// </summary>
public sealed class LedgerChart
{
    public const int Columns = 240;
    // The margins around the plot for the labels, and the labels' size: larger in a tall window.
    private readonly float PlotLeft, PlotTop, PlotRight, PlotBottom, MarkTextSize, _k;

    public static readonly Color GoldLine = Theme.Gold;
    public static readonly Color RateLine = new(120, 214, 120);
    public static readonly Color PopulationLine = new(120, 180, 250);
    public static readonly Color AwayKey = new(140, 150, 190, 110);

    private readonly SceneObject _root;
    private readonly SceneObject _plot;
    private readonly float _width, _height;
    private readonly Pool _shades, _grid, _yLabels, _xLabels, _marks, _markLabels, _line;
    private readonly TextLabel _empty;

    public LedgerChart(SceneObject root, float width, float height, float textScale = 1)
    {
        _k = textScale;
        PlotLeft = 190 * _k;
        PlotTop = 70 * _k;
        PlotRight = 30;
        PlotBottom = 64 * _k;
        MarkTextSize = (Theme.SmallText - 4) * _k;
        _root = root;
        _width = width;
        _height = height;
        root.AddComponent(new Image { Color = new Color(20, 12, 6, 150), CornerRadius = 18, RaycastTarget = false });
        _plot = root.AddChild("Plot");
        _plot.AddComponent<RectTransform>().Place(PlotLeft, PlotTop, PlotWidth, PlotHeight);
        _plot.AddComponent(new Image { Color = new Color(0, 0, 0, 70), RaycastTarget = false });
        _shades = new Pool(_plot, "Away", () => new Image { Color = new Color(140, 150, 190, 60), RaycastTarget = false });
        _grid = new Pool(_plot, "Grid", () => new Image { Color = new Color(255, 240, 200, 40), RaycastTarget = false });
        _marks = new Pool(_plot, "CityMark", () => new Image { Color = new Color(255, 220, 150, 170), RaycastTarget = false });
        _line = new Pool(_plot, "Line", () => new Image { Color = Color.White, RaycastTarget = false });
        _yLabels = new Pool(root, "YLabel", () => Label(TextAlign.Right));
        _xLabels = new Pool(root, "XLabel", () => Label(TextAlign.Center));
        _markLabels = new Pool(root, "CityName", () => Label(TextAlign.Center, new Color(255, 226, 160)));
        var empty = UiKit.Label(root, "Empty", Loc.Tr("The chart fills in as you play: a point every minute."), Theme.BodyText);
        empty.Rt().Place(PlotLeft, PlotTop, PlotWidth, PlotHeight);
        _empty = empty.Text();
    }

    private float PlotWidth => _width - PlotLeft - PlotRight;
    private float PlotHeight => _height - PlotTop - PlotBottom;

    private Component Label(TextAlign align, Color? color = null) => new TextLabel
    {
        FontSize = MarkTextSize,
        MinFontSize = (Theme.MinText - 6) * _k,
        AutoSize = true,
        Alignment = align,
        Color = color ?? Theme.TextLight,
        Wrap = false,
    };

    /// <summary>The gold, the rate and the citizens of the span, in that order.</summary>
    private static readonly Func<HistorySample, double>[] Series = { p => p.Gold, p => p.Rate, p => p.Population };
    private static readonly Color[] SeriesColors = { GoldLine, RateLine, PopulationLine };

    /// <summary>Redraws the chart for the span of <paramref name="spanSeconds"/> that ends at <paramref name="now"/>.</summary>
    public void Draw(IReadOnlyList<HistorySample> history, long now, long spanSeconds)
    {
        _shades.Begin(); _grid.Begin(); _marks.Begin(); _line.Begin(); _yLabels.Begin(); _xLabels.Begin(); _markLabels.Begin();
        long from = now - spanSeconds;
        float pw = PlotWidth, ph = PlotHeight;
        float X(long t) => (float)((t - from) / (double)spanSeconds * pw);

        // The span's points, with the one before it so a line enters from the left edge.
        int first = 0;
        while (first < history.Count && history[first].Time < from) first++;
        int start = Math.Max(0, first - 1);
        var points = new List<HistorySample>();
        for (int i = start; i < history.Count; i++) if (history[i].Time <= now) points.Add(history[i]);
        _empty.Owner.SetActive(points.Count(p => p.Time >= from) < 2);

        // The log scale: whole decades around every figure above zero.
        double lo = double.MaxValue, hi = 0;
        foreach (var p in points)
            foreach (var f in Series)
            {
                double v = f(p);
                if (v > 0 && double.IsFinite(v)) { lo = Math.Min(lo, v); hi = Math.Max(hi, v); }
            }
        if (hi <= 0) { lo = 1; hi = 1000; }
        int d0 = (int)Math.Floor(Math.Log10(lo)), d1 = (int)Math.Ceiling(Math.Log10(hi));
        if (d1 - d0 < 2) d1 = d0 + 2;
        float Y(double v) => (float)(ph - (Math.Log10(v) - d0) / (d1 - d0) * ph);

        // Decades: a rule and a label each, every second or third one when there are many.
        int step = (d1 - d0 + 7) / 8;
        for (int d = d0; d <= d1; d += step)
        {
            float y = Y(Math.Pow(10, d));
            _grid.Next().Rt().Place(0, y - 1, pw, 2);
            var label = _yLabels.Next();
            label.Rt().Place(0, PlotTop + y - 22 * _k, PlotLeft - 16, 44 * _k);
            label.Text().Text = Format.StandardFormatting(Math.Pow(10, d));
        }

        // The time axis: every 6 hours over two days, every 2 days over a fortnight.
        long tick = spanSeconds <= 2 * 86400 ? 6 * 3600 : 2 * 86400;
        var local = DateTimeOffset.FromUnixTimeSeconds(now).ToLocalTime();
        long offset = (long)local.Offset.TotalSeconds;
        for (long t = (from + offset) / tick * tick - offset; t <= now; t += tick)
        {
            if (t < from) continue;
            float x = X(t);
            _grid.Next().Rt().Place(x - 1, 0, 2, ph);
            var label = _xLabels.Next();
            label.Rt().Place(PlotLeft + x - 110 * _k, PlotTop + ph + 8, 220 * _k, 48 * _k);
            var when = DateTimeOffset.FromUnixTimeSeconds(t).ToLocalTime();
            label.Text().Text = tick < 86400
                ? when.ToString("HH:mm", CultureInfo.CurrentCulture)
                : when.ToString("d MMM", Loc.Current.DisplayCulture);
        }

        // Time away: what the offline collections marked, and gaps too long to be play.
        foreach (var (a, b) in LedgerFigures.AwaySpans(history, now))
        {
            if (b < from || a > now) continue;
            float x0 = Math.Max(0, X(a)), x1 = Math.Min(pw, X(b));
            if (x1 - x0 >= 1) _shades.Next().Rt().Place(x0, 0, x1 - x0, ph);
        }

        // City openings: a thin rule and the city's name above the plot, in the first of two rows with room
        // for it; a name with room in neither is left out (its rule stays).
        var rowEnd = new[] { float.MinValue, float.MinValue };
        foreach (var (time, name) in LedgerFigures.CityOpenings(history))
        {
            if (time < from || time > now) continue;
            float x = X(time);
            _marks.Next().Rt().Place(x - 1.5f, 0, 3, ph);
            float w = TextMeasure.Current.Measure(name, MarkTextSize, float.PositiveInfinity).X + 16;
            // Kept inside the chart at its edges.
            float lx = Math.Clamp(PlotLeft + x - w / 2, 0, _width - w);
            int row = lx >= rowEnd[0] + 10 ? 0 : lx >= rowEnd[1] + 10 ? 1 : -1;
            if (row < 0) continue;
            rowEnd[row] = lx + w;
            var label = _markLabels.Next();
            label.Rt().Place(lx, row == 0 ? 26 * _k : -8 * _k, w, 40 * _k);
            label.Text().Text = name;
        }

        // The three lines: per column the last sample in it, joined to the column before. Across time away the line
        // runs level, as the balances stood still, and steps at the return.
        float colWidth = pw / Columns;
        for (int s = 0; s < Series.Length; s++)
        {
            float? prevY = null;
            int pi = 0;
            for (int c = 0; c < Columns; c++)
            {
                long colEnd = from + (long)((c + 1) * (double)spanSeconds / Columns);
                int last = -1;
                while (pi < points.Count && points[pi].Time <= colEnd) last = pi++;
                if (last < 0)
                {
                    // No sample in this column: the line runs on level from the last one.
                    if (prevY is float level) Place(_line.Next(), c * colWidth, level, level, colWidth, SeriesColors[s]);
                    continue;
                }
                double v = Series[s](points[last]);
                if (!(v > 0)) { prevY = null; continue; }
                float y = Math.Clamp(Y(v), 0, ph);
                bool joined = prevY != null;
                float top = joined ? Math.Min(y, prevY!.Value) : y, bottom = joined ? Math.Max(y, prevY!.Value) : y;
                Place(_line.Next(), c * colWidth, top, bottom, colWidth, SeriesColors[s]);
                prevY = y;
            }
        }
        _shades.End(); _grid.End(); _marks.End(); _line.End(); _yLabels.End(); _xLabels.End(); _markLabels.End();
    }

    private static void Place(SceneObject segment, float x, float top, float bottom, float width, Color color)
    {
        segment.Rt().Place(x, top - 2.5f, width + 0.5f, bottom - top + 5);
        segment.GetComponent<Image>()!.Color = color;
    }

    /// <summary>Objects of one look made once and reused: those not placed in a refresh are hidden.</summary>
    private sealed class Pool
    {
        private readonly SceneObject _parent;
        private readonly string _name;
        private readonly Func<Component> _make;
        private readonly List<SceneObject> _items = new();
        private int _used;

        public Pool(SceneObject parent, string name, Func<Component> make)
        {
            // A layer of its own, so the pools draw in the order they were made whenever their items are.
            _parent = parent.AddChild(name + "s");
            _parent.AddComponent<RectTransform>().Stretch();
            _name = name;
            _make = make;
        }

        public void Begin() => _used = 0;

        public SceneObject Next()
        {
            if (_used == _items.Count)
            {
                var o = _parent.AddChild(_name + _items.Count);
                o.AddComponent<RectTransform>();
                o.AddComponent(_make());
                _items.Add(o);
            }
            var item = _items[_used++];
            item.SetActive(true);
            return item;
        }

        public void End()
        {
            for (int i = _used; i < _items.Count; i++) _items[i].SetActive(false);
        }
    }
}
