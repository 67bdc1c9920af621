using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.World;

namespace Vintoska.Presentation;

/// <summary>
/// What the ledger panel shows, read from the game's state and the store: the figures, the rate
/// split by city and by building, and the history made ready for the chart.
/// </summary>
public static class LedgerFigures
{
    /// <summary>One building's share of the realm's rate.</summary>
    public readonly record struct BuildingRate(string CityId, string Name, double GoldPerSecond);

    public static double PlaySeconds(GameManager gm) => gm.playSeconds;

    public static double SessionSeconds(GameManager gm) => gm.sessionSeconds;

    public static double EarnedFrom(GameManager gm, GoldSource source) => gm.EarnedFrom(source);

    public static double EarnedThisSession(GameManager gm, GoldSource source) => gm.EarnedThisSession(source);

    /// <summary>Now on the game's clock, in Unix seconds, as the samples are stamped.</summary>
    public static long Now() => new DateTimeOffset(Clock.Now).ToUnixTimeSeconds();

    /// <summary>The history, oldest first.</summary>
    public static IReadOnlyList<HistorySample> History() => GameManager.History;

    /// <summary>
    /// The spans of time away, oldest first: what an offline collection marked, and any gap between
    /// two samples longer than twice the spacing the history keeps at that age (the game was closed).
    /// </summary>
    public static List<(long From, long To)> AwaySpans(IReadOnlyList<HistorySample> history, long now)
    {
        var spans = new List<(long, long)>();
        for (int i = 0; i < history.Count; i++)
        {
            long t = history[i].Time;
            long from = history[i].AwaySeconds > 0 ? t - history[i].AwaySeconds : t;
            if (i > 0 && t - history[i - 1].Time > 2 * Spacing(now - history[i - 1].Time)) from = Math.Min(from, history[i - 1].Time);
            if (from < t) spans.Add((Math.Max(from, i > 0 ? history[i - 1].Time : from), t));
        }
        return spans;
    }

    /// <summary>The spacing of the history's samples at an age: a minute for two days, a quarter hour for a month, an hour beyond.</summary>
    private static long Spacing(long age) =>
        age <= (long)SqliteSettingsStore.HistoryFull.TotalSeconds ? 60
        : age <= (long)SqliteSettingsStore.HistoryQuarterHours.TotalSeconds ? 900 : 3600;

    /// <summary>The day an achievement was unlocked, or null (locked, or unlocked before days were kept).</summary>
    public static DateTime? AchievementDay(string id)
    {
        string text = PlayerPrefsManager.GetString(id + StoreKeys.UnlockedOnSuffix, "");
        return DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;
    }

    /// <summary>
    /// When each city's gate opened within the history: the first sample whose citizens reach its
    /// requirement after one that did not. The first city is open from the start and has no mark.
    /// </summary>
    public static IReadOnlyList<(long Time, string Name)> CityOpenings(IReadOnlyList<HistorySample> history)
    {
        var marks = new List<(long, string)>();
        foreach (var gate in WorldMapScene.Gates)
        {
            if (gate.PopulationRequirement <= 0) continue;
            for (int i = 1; i < history.Count; i++)
                if (history[i].Population >= gate.PopulationRequirement && history[i - 1].Population < gate.PopulationRequirement)
                {
                    marks.Add((history[i].Time, gate.Name));
                    break;
                }
        }
        marks.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return marks;
    }

    /// <summary>Every bought building's gold a second, read from the store as the realm's rate is.</summary>
    public static List<BuildingRate> RateByBuilding(BuildingsDatabase? db)
    {
        var list = new List<BuildingRate>();
        if (db == null) return list;
        for (int n = 1; n <= 3; n++)
            foreach (var r in db.ForCity(n))
            {
                if (r == null || !BuildingStore.IsBought(r)) continue;
                list.Add(new BuildingRate(r.buildingTheme + "City" + n, r.buildingName, RealmRate.OfBuilding(r).Gold));
            }
        return list;
    }

    /// <summary>The player's name of a city ("Ashford"), else its id.</summary>
    public static string CityName(string cityId) => WorldMapScene.Gates.FirstOrDefault(g => g.CityId == cityId)?.Name ?? cityId;

    /// <summary>A span of time as "2 d 3 h", "3 h 20 min" or "4 min 5 s".</summary>
    public static string Duration(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        long s = (long)seconds;
        long d = s / 86400, h = s / 3600 % 24, m = s / 60 % 60, sec = s % 60;
        string D(long v) => Loc.Tr("{0} d").Replace("{0}", v.ToString(CultureInfo.CurrentCulture));
        string H(long v) => Loc.Tr("{0} h").Replace("{0}", v.ToString(CultureInfo.CurrentCulture));
        string M(long v) => Loc.Tr("{0} min").Replace("{0}", v.ToString(CultureInfo.CurrentCulture));
        string S(long v) => Loc.Tr("{0} s").Replace("{0}", v.ToString(CultureInfo.CurrentCulture));
        if (d > 0) return D(d) + " " + H(h);
        if (h > 0) return H(h) + " " + M(m);
        return m > 0 ? M(m) + " " + S(sec) : S(sec);
    }

    /// <summary>A share as a whole percentage ("42 %"), "<1 %" for a sliver.</summary>
    public static string Percent(double part, double whole)
    {
        if (!(whole > 0) || !(part > 0)) return "0 %";
        double p = part / whole * 100;
        return p < 1 ? "<1 %" : Math.Round(p).ToString("0", CultureInfo.CurrentCulture) + " %";
    }
}
