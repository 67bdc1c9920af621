using System.Globalization;
using Vintoska.Content;
using Vintoska.World;

namespace Vintoska.Simulate;

/// <summary>
/// The balance figures of a run, one "BALANCE name value" line each, for a script to read: what
/// time away pays beside time played, when each city opens, whether gold always has a use, how
/// achievements and crystals flow. Each condition the economy is tuned to also gets an "ok." line
/// (1 met, 0 not).
/// </summary>
public static class Balance
{
    /// <summary>Gold at a calendar hour must stay below this many times the price of the next thing bought.</summary>
    public const double GoldUseLimit = 20;

    /// <summary>No single payout may unlock more than this many achievements.</summary>
    public const int AchievementsAtOnce = 2;

    public static IEnumerable<string> Lines(Timeline t, DateTime start, Simulation.Profile profile)
    {
        var lines = new List<string>();
        void Add(string name, double value) => lines.Add("BALANCE " + name + " " + Number(value));
        double Days(DateTime at) => (at - start).TotalDays;
        int days = (int)Math.Ceiling(profile.Hours / 24);

        // Time away beside time played: what an hour in the best city earns over what an hour away paid.
        double minRatio = double.PositiveInfinity;
        for (int i = 0; i < t.Collections.Count; i++)
        {
            var c = t.Collections[i];
            double awayHour = c.AwaySeconds > 0 ? c.Gold / (c.AwaySeconds / 3600) : 0;
            double ratio = awayHour > 0 ? c.BestCityHour / awayHour : double.PositiveInfinity;
            if (awayHour > 0) minRatio = Math.Min(minRatio, ratio);
            Add("offline.ratio." + (i + 1), ratio);
        }
        Add("offline.collections", t.Collections.Count);
        Add("offline.ratio.min", minRatio);
        int offlineAtOnce = t.Collections.Count == 0 ? 0 : t.Collections.Max(c => c.Unlocked);
        Add("offline.achievements_at_once.max", offlineAtOnce);

        // Cities: each later than the one before, the last within 10 to 21 days.
        var gates = WorldMapScene.Gates.OrderBy(g => g.PopulationRequirement).ToList();
        double previous = -1, last = double.NaN;
        bool inOrder = true, missing = false;
        int reached = 0;
        foreach (var gate in gates)
        {
            var opened = t.Events.FirstOrDefault(e => e.What.StartsWith("city " + gate.CityId + " ", StringComparison.Ordinal));
            if (opened.What == null)
            {
                lines.Add("BALANCE city." + gate.CityId + ".day none");
                missing = true;
                continue;
            }
            // A city reached after one that was not is out of order.
            if (missing) inOrder = false;
            double d = Days(opened.At);
            Add("city." + gate.CityId + ".day", d);
            // The first city is open from the start; every later one strictly after the one before.
            if (reached > 0 && !(d > previous)) inOrder = false;
            previous = d;
            last = d;
            reached++;
        }
        Add("cities.reached", reached);
        Add("cities.last.day", last);

        // Gold always has a use: the balance at each calendar hour beside the price of what is bought next.
        double worst = 0;
        int worstHour = 0;
        foreach (var s in t.Samples)
        {
            double r = s.Gold <= 0 ? 0 : s.Gold / s.NextPrice;
            if (double.IsNaN(r)) r = 0;
            if (r > worst)
            {
                worst = r;
                worstHour = (int)Math.Round((s.At - start).TotalHours);
            }
        }
        Add("gold.over_next_price.max", worst);
        Add("gold.over_next_price.max_hour", worstHour);

        // Achievements: none in heaps, and still coming in the second week.
        var unlocks = t.Events.Where(e => e.What.StartsWith("achievement ", StringComparison.Ordinal)).ToList();
        Add("achievements.unlocked", unlocks.Count);
        Add("achievements.last.day", unlocks.Count == 0 ? double.NaN : Days(unlocks[^1].At));
        int secondWeek = unlocks.Count(e => Days(e.At) >= 7);
        Add("achievements.after_day_7", secondWeek);

        // Crystals: something bought every day, nothing that pays back its own price.
        var boughtDays = t.Products.Select(p => (int)Math.Floor(Days(p.At))).Distinct().Count();
        Add("crystals.products_bought", t.Products.Count);
        Add("crystals.days_with_purchase", boughtDays);
        Add("crystals.days", days);
        double payback = t.Products.Count == 0 ? 0 : t.Products.Max(p => p.CrystalsBack / Math.Max(1, p.Cost));
        Add("crystals.payback.max", payback);
        int productAtOnce = t.Products.Count == 0 ? 0 : t.Products.Max(p => p.Unlocked);
        Add("crystals.product_achievements_at_once.max", productAtOnce);
        int showcaseAtOnce = ShowcaseAtOnce(500000);
        Add("showcase.achievements_at_once.max", showcaseAtOnce);

        bool Ok(string name, bool met)
        {
            Add("ok." + name, met ? 1 : 0);
            return met;
        }
        bool all = Ok("hour_played_beats_hour_away", minRatio > 1)
            // A short run need not reach them all, only in order.
            & Ok("cities_in_order", inOrder && (profile.Hours < 24 * 10 ? reached > 0 : reached == gates.Count))
            & (profile.Hours < 24 * 10 || Ok("last_city_in_10_to_21_days", last >= 10 && last <= 21))
            & Ok("gold_has_a_use", worst < GoldUseLimit)
            & Ok("achievements_not_in_heaps", Math.Max(offlineAtOnce, Math.Max(productAtOnce, showcaseAtOnce)) <= AchievementsAtOnce)
            & (profile.Hours < 24 * 8 || Ok("achievements_in_second_week", secondWeek > 0))
            & Ok("crystals_buy_every_day", boughtDays >= days)
            & Ok("no_crystal_loop", payback < 1);
        Add("ok.all", all ? 1 : 0);
        return lines;
    }

    /// <summary>
    /// The most gold-balance achievements a fixed payment can unlock at once, their own rewards
    /// counted: started just below each threshold in turn.
    /// </summary>
    public static int ShowcaseAtOnce(double payment)
    {
        var income = AchievementCatalogue.Load().incomeAchievements.OrderBy(a => a.requiredAmount).ToList();
        int most = 0;
        for (int i = 0; i < income.Count; i++)
        {
            double balance = income[i].requiredAmount * (1 - 1e-9) + payment;
            int n = 0;
            for (int j = i; j < income.Count && balance >= income[j].requiredAmount; j++)
            {
                n++;
                balance += income[j].reward;
            }
            most = Math.Max(most, n);
        }
        return most;
    }

    private static string Number(double v) =>
        double.IsPositiveInfinity(v) ? "inf" : double.IsNaN(v) ? "none" : v.ToString("0.####", CultureInfo.InvariantCulture);
}
