/*
 * Collects what a simulated run reports and renders it as text. The recording methods stamp
 * calendar time from the clock delegate given to the constructor, while play time, which stands
 * still when the game is closed, comes from the caller. Most of them end in Add, which appends a
 * line of text to Events, and some also keep figures in typed lists or totals. Samples are added
 * directly by the simulation loop. Render reads it all back afterwards, and finds city entries by
 * the wording of their events.
 */
using System.Globalization;
using System.Text;
using Vintoska.Core;
using Vintoska.World;

namespace Vintoska.Simulate;

/// <summary>What happened when in a simulated run, and the balances sampled along the way.</summary>
public sealed class Timeline
{
    public readonly record struct Event(double PlaySeconds, DateTime At, string What);
    /// <summary>
    /// NextPrice is infinite when no price is known; Render does not print it.
    /// </summary>
    public readonly record struct Sample(double PlaySeconds, DateTime At, double Gold, double IncomePerSecond, double IncomeTotal, double Population, double Crystals,
        double NextPrice = double.PositiveInfinity);

    /// <summary>An offline collection: what it paid, for how long away, what an hour in the best city earns, achievements it unlocked.</summary>
    public readonly record struct Collection(DateTime At, double Gold, double AwaySeconds, double BestCityHour, int Unlocked);

    /// <summary>A shop product bought with crystals: its price, the gold it paid, achievements it unlocked, crystals they paid back.</summary>
    public readonly record struct ProductBought(DateTime At, string Name, int Cost, double Gold, int Unlocked, double CrystalsBack);

    public List<Collection> Collections { get; } = new();

    /// <summary>Each time a kind of a people reached a level higher than any of its buildings before: people, kind, when, level.</summary>
    public List<(string People, int Kind, DateTime At, int Level)> LevelRecords { get; } = new();
    /// <summary>
    /// Highest level seen so far for each people and kind, which decides whether Level adds a
    /// record.
    /// </summary>
    private readonly Dictionary<(string, int), int> _topLevel = new();

    public void Level(string people, int kind, int level)
    {
        // Only a strict rise is recorded: levels 3, 5, 5, 4, 6 leave records for 3, 5 and 6. The
        // first report for a pair is recorded whatever its level.
        if (_topLevel.TryGetValue((people, kind), out int top) && top >= level) return;
        _topLevel[(people, kind)] = level;
        LevelRecords.Add((people, kind, _now(), level));
    }

    /// <summary>The level records as tab-separated lines: people, kind, days from the start, level.</summary>
    public string LevelTable(DateTime start) => string.Join("\n", LevelRecords.Select(r =>
        r.People + "\t" + r.Kind + "\t" + (r.At - start).TotalDays.ToString("0.####", CultureInfo.InvariantCulture) + "\t" + r.Level)) + "\n";
    public List<ProductBought> Products { get; } = new();

    /// <summary>
    /// A delegate rather than a fixed time, so each record gets the simulated clock's value at that
    /// moment. The clock must therefore be moved forward before anything is recorded.
    /// </summary>
    private readonly Func<DateTime> _now;

    public Timeline(Func<DateTime> now) => _now = now;

    public List<Event> Events { get; } = new();
    public List<Sample> Samples { get; } = new();
    /// <summary>
    /// Play seconds at the first entry of each city; a missing key means the city was not reached.
    /// </summary>
    public Dictionary<string, double> CityOpenedAt { get; } = new();
    public double OfflineGold { get; private set; }
    public int OfflineCollections { get; private set; }

    private void Add(double play, string what) => Events.Add(new Event(play, _now(), what));

    public void CityOpened(double play, string cityId, double population)
    {
        // TryAdd keeps the first entry's time when a city is reported again, though another event
        // is still appended below.
        CityOpenedAt.TryAdd(cityId, play);
        // First throws when no gate has this id, so the city must be one of the world map's gates.
        var gate = WorldMapScene.Gates.First(g => g.CityId == cityId);
        // Render looks for the opening "city ", the id and the space after it, so a change of this
        // wording must be made there too.
        Add(play, "city " + cityId + " (" + gate.Name + ") entered at population " + Format.StandardFormatting(population));
    }

    public void KindBought(double play, string cityId, string kind) => Add(play, "bought " + kind + " in " + cityId);

    public void Prestiged(double play, string cityId, string kind, int level) => Add(play, "prestige " + level + " of " + kind + " in " + cityId);

    public void Achievement(double play, string name) => Add(play, "achievement \"" + name + "\"");

    public void Offline(double play, double gold, double awaySeconds, double bestCityHour, int unlocked)
    {
        // The total, the count, the detailed list and the event are updated together, so that the
        // closing line of Render agrees with the events above it.
        OfflineGold += gold;
        OfflineCollections++;
        Collections.Add(new Collection(_now(), gold, awaySeconds, bestCityHour, unlocked));
        Add(play, "offline earnings collected: " + Format.StandardFormatting(gold) + " for " + Clock(awaySeconds)
            + (unlocked > 0 ? ", " + unlocked + " achievements" : ""));
    }

    public void Purchase(double play, string name, int cost, double gold, int unlocked, double crystalsBack)
    {
        Products.Add(new ProductBought(_now(), name, cost, gold, unlocked, crystalsBack));
        Add(play, "bought \"" + name + "\" for " + cost + " crystals: " + Format.StandardFormatting(gold) + " gold"
            + (unlocked > 0 ? ", " + unlocked + " achievements paying back " + crystalsBack + " crystals" : ""));
    }

    /// <summary>
    /// Text that begins with "city " would be left out of the event table, because Render takes it
    /// for a city entry.
    /// </summary>
    public void Note(double play, string what) => Add(play, what);

    public static string Clock(double seconds)
    {
        // Hours run past 24 instead of turning into days, and fractions of a second are dropped:
        // 90061.9 seconds gives 25:01:01.
        var t = TimeSpan.FromSeconds(seconds);
        return ((int)t.TotalHours).ToString("00", CultureInfo.InvariantCulture) + ":" + t.Minutes.ToString("00", CultureInfo.InvariantCulture)
            + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Zero and negative amounts both print as 0 and never reach the formatter.
    /// </summary>
    private static string Amount(double v) => v <= 0 ? "0" : Format.StandardFormatting(v);

    /// <summary>The timeline as plain-text tables: cities, first purchases and other events, then the hourly balances.</summary>
    public string Render(DateTime start)
    {
        var s = new StringBuilder();
        string Day(DateTime at)
        {
            // Days are counted in 24-hour spans from the start, not from midnight. With a start at
            // 08:00, 07:30 the next morning is 23.5 hours in and still day 1; day 2 begins at
            // 08:00.
            var d = at - start;
            return "day " + ((int)d.TotalDays + 1).ToString(CultureInfo.InvariantCulture) + " " + at.ToString("HH:mm", CultureInfo.InvariantCulture);
        }

        s.AppendLine("Cities (play time when entered, calendar time)");
        s.AppendLine("  city          name          requires    play      calendar");
        foreach (var gate in WorldMapScene.Gates.OrderBy(g => g.PopulationRequirement))
        {
            // The space after the id keeps a city whose id begins with another's from matching.
            // Without a match this is a default event, which is not printed because the dictionary
            // decides whether the city was reached.
            var opened = Events.FirstOrDefault(e => e.What.StartsWith("city " + gate.CityId + " ", StringComparison.Ordinal));
            bool open = CityOpenedAt.ContainsKey(gate.CityId);
            s.Append("  ").Append(gate.CityId.PadRight(13)).Append(' ').Append(gate.Name.PadRight(13)).Append(' ')
                .Append(Amount(gate.PopulationRequirement).PadLeft(9)).Append("   ")
                .AppendLine(open ? Clock(opened.PlaySeconds) + "  " + Day(opened.At) : "not reached");
        }

        s.AppendLine();
        s.AppendLine("Events (play time, calendar time)");
        // City entries have their own table above, which shows just the first for each city, so
        // repeated entries appear in neither.
        foreach (var e in Events.Where(e => !e.What.StartsWith("city ", StringComparison.Ordinal)))
            s.Append("  ").Append(Clock(e.PlaySeconds)).Append("  ").Append(Day(e.At).PadRight(12)).Append("  ").AppendLine(e.What);

        s.AppendLine();
        s.AppendLine("Hourly (calendar)");
        s.AppendLine("  hour  play      gold        income/s    income total  population  crystals");
        foreach (var p in Samples)
        {
            // Samples normally fall on whole hours, but the closing one of a run may not: 2.75
            // hours after the start is shown as hour 3.
            int hour = (int)Math.Round((p.At - start).TotalHours);
            s.Append("  ").Append(hour.ToString(CultureInfo.InvariantCulture).PadLeft(4)).Append("  ").Append(Clock(p.PlaySeconds)).Append("  ")
                .Append(Amount(p.Gold).PadLeft(10)).Append("  ").Append(Amount(p.IncomePerSecond).PadLeft(10)).Append("  ")
                .Append(Amount(p.IncomeTotal).PadLeft(12)).Append("  ").Append(Amount(p.Population).PadLeft(10)).Append("  ")
                .AppendLine(Amount(p.Crystals).PadLeft(8));
        }
        s.Append("Offline earnings: ").Append(OfflineCollections).Append(" collections, ").AppendLine(Amount(OfflineGold));
        return s.ToString();
    }
}
