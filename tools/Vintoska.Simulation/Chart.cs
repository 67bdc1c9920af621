/*
 * Builds the chart as one SVG string, appended from back to front: background, grid and labels,
 * frame, curves with their legend, then city marks. The samples are scanned first for the time
 * span and the largest value, because the local functions X and Y scale by them. Every curve
 * shares the same logarithmic axis, so gold, income and population can be compared directly.
 */
using System.Globalization;
using System.Text;

namespace Vintoska.Simulate;

/// <summary>Gold, income a second and population over calendar time, on a log scale, as SVG.</summary>
public static class Chart
{
    /// <summary>
    /// The margins leave a plot of 910 by 520; the wide right one holds the legend and the bottom
    /// one the time labels.
    /// </summary>
    private const int Width = 1200, Height = 640, Left = 90, Right = 200, Top = 50, Bottom = 70;

    public static string Svg(Timeline timeline, DateTime start, string title)
    {
        var samples = timeline.Samples;
        var series = new (string Name, string Colour, Func<Timeline.Sample, double> Value)[]
        {
            ("gold", "#d4a017", s => s.Gold),
            ("income / s", "#2e7d32", s => s.IncomePerSecond),
            ("population", "#1565c0", s => s.Population),
        };
        // The last sample sets the span, so samples must be in time order. The floor of one hour
        // keeps X from dividing by zero.
        double hours = Math.Max(1, samples.Count == 0 ? 1 : (samples[^1].At - start).TotalHours);
        double max = 1;
        foreach (var s in samples)
            foreach (var (_, _, value) in series)
                max = Math.Max(max, value(s));
        // Rounds up to whole powers of ten: a maximum of 2,500,000 gives 7 decades. A maximum of 1
        // would give 0, which Y divides by, hence the floor.
        int decades = Math.Max(1, (int)Math.Ceiling(Math.Log10(max)));
        double plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        double X(double h) => Left + plotW * h / hours;
        // SVG's y grows downwards, so the fraction is turned over. With 6 decades, 1000 lands
        // halfway, at 310. Values below 1, zero included, are raised to 1 and lie on the bottom
        // line, since their logarithm would be negative or undefined.
        double Y(double v) => Top + plotH * (1 - Math.Log10(Math.Max(1, v)) / decades);
        // The invariant culture matters here: a decimal comma would be read as a separator in the
        // coordinate lists.
        string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

        var svg = new StringBuilder();
        svg.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"").Append(Width).Append("\" height=\"").Append(Height)
            .Append("\" font-family=\"DejaVu Sans, sans-serif\" font-size=\"13\">\n");
        svg.Append("<rect width=\"100%\" height=\"100%\" fill=\"#fbf7ee\"/>\n");
        svg.Append("<text x=\"").Append(Left).Append("\" y=\"30\" font-size=\"18\" font-weight=\"bold\">").Append(Escape(title)).Append("</text>\n");
        for (int d = 0; d <= decades; d++)
        {
            double y = Y(Math.Pow(10, d));
            svg.Append("<line x1=\"").Append(Left).Append("\" x2=\"").Append(F(Left + plotW)).Append("\" y1=\"").Append(F(y)).Append("\" y2=\"").Append(F(y))
                .Append("\" stroke=\"#ddd\"/>\n");
            svg.Append("<text x=\"").Append(Left - 8).Append("\" y=\"").Append(F(y + 4)).Append("\" text-anchor=\"end\">1e").Append(d).Append("</text>\n");
        }
        // Widens the tick spacing with the span, from an hour to six hours, a day and a week, so
        // labels stay readable. A run of 100 hours gets daily ticks.
        double step = hours <= 12 ? 1 : hours <= 72 ? 6 : hours <= 24 * 14 ? 24 : 24 * 7;
        // The small tolerance keeps a tick that falls on the right edge despite rounding in the
        // span.
        for (double h = 0; h <= hours + 1e-9; h += step)
        {
            double x = X(h);
            svg.Append("<line x1=\"").Append(F(x)).Append("\" x2=\"").Append(F(x)).Append("\" y1=\"").Append(Top).Append("\" y2=\"").Append(F(Top + plotH))
                .Append("\" stroke=\"#eee\"/>\n");
            // Days count from 1: hour 0 is day 1, and the first weekly tick, at hour 168, is day
            // 8.
            string label = step >= 24 ? "day " + F(h / 24 + 1) : F(h) + " h";
            svg.Append("<text x=\"").Append(F(x)).Append("\" y=\"").Append(F(Top + plotH + 20)).Append("\" text-anchor=\"middle\">").Append(label).Append("</text>\n");
        }
        svg.Append("<rect x=\"").Append(Left).Append("\" y=\"").Append(Top).Append("\" width=\"").Append(F(plotW)).Append("\" height=\"").Append(F(plotH))
            .Append("\" fill=\"none\" stroke=\"#888\"/>\n");
        int row = 0;
        foreach (var (name, colour, value) in series)
        {
            svg.Append("<polyline fill=\"none\" stroke=\"").Append(colour).Append("\" stroke-width=\"2\" points=\"");
            foreach (var s in samples) svg.Append(F(X((s.At - start).TotalHours))).Append(',').Append(F(Y(value(s)))).Append(' ');
            svg.Append("\"/>\n");
            // Legend rows sit 24 apart, at 70, 94 and 118, in the order of the series.
            double ly = Top + 20 + row++ * 24;
            svg.Append("<line x1=\"").Append(F(Left + plotW + 20)).Append("\" x2=\"").Append(F(Left + plotW + 50)).Append("\" y1=\"").Append(F(ly)).Append("\" y2=\"")
                .Append(F(ly)).Append("\" stroke=\"").Append(colour).Append("\" stroke-width=\"3\"/>\n");
            svg.Append("<text x=\"").Append(F(Left + plotW + 58)).Append("\" y=\"").Append(F(ly + 4)).Append("\">").Append(name).Append("</text>\n");
        }
        // City openings as marks along the top.
        foreach (var e in timeline.Events.Where(e => e.What.StartsWith("city ", StringComparison.Ordinal)))
        {
            double x = X((e.At - start).TotalHours);
            // The event text reads as "city", a space, then the id; the filter on "city "
            // guarantees this second piece exists.
            string id = e.What.Split(' ')[1];
            svg.Append("<line x1=\"").Append(F(x)).Append("\" x2=\"").Append(F(x)).Append("\" y1=\"").Append(Top).Append("\" y2=\"").Append(F(Top + plotH))
                .Append("\" stroke=\"#b71c1c\" stroke-dasharray=\"3,4\" stroke-opacity=\"0.5\"/>\n");
            // The rotation turns about the text's own anchor, so the id reads upwards beside its
            // line; any other centre would swing it away.
            svg.Append("<text x=\"").Append(F(x + 3)).Append("\" y=\"").Append(F(Top + plotH - 6)).Append("\" font-size=\"11\" fill=\"#b71c1c\" transform=\"rotate(-90 ")
                .Append(F(x + 3)).Append(' ').Append(F(Top + plotH - 6)).Append(")\">").Append(id).Append("</text>\n");
        }
        svg.Append("</svg>\n");
        return svg.ToString();
    }

    /// <summary>
    /// The ampersand must be replaced first, or the ones brought in by the other two replacements
    /// would be escaped again and "&lt;" would end as "&amp;amp;lt;".
    /// </summary>
    private static string Escape(string s) => s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");
}
