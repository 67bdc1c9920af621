/*
 * Damages the store of a played city, restarts the game on it and checks what is loaded, logged,
 * shown and written back. Played sets up the common city; a test then overwrites keys through the
 * store itself, which lets in values that PlayerPrefsManager would refuse. The log is cleared
 * after those writes and before the restart, so the counts cover only the loading and what
 * follows. Restarting with no time away keeps offline earnings out of the figures. The last test
 * needs no restart and reads and writes a probe key directly.
 */
using System.Globalization;
using Vintoska.Achievements;
using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Tests.City;
using Xunit;

namespace Vintoska.Tests.Store;

/// <summary>
/// A store changed from outside between two runs: values that are not finite numbers, negative
/// figures, switches and indices the game never writes. The next run reads sound values, says so
/// once in the log, and never shows, stores or counts a non-number.
/// </summary>
public sealed class TamperedStoreTests
{
    private const int Farm = 1, Bakery = 2;
    public TamperedStoreTests() => Log.ClearCaptured();

    /// <summary>
    /// Asks the current engine each time, so a call made after a restart does not use a store from
    /// before it.
    /// </summary>
    private static ISettingsStore Store(CityRun city) => city.Host.Engine.Services.Store!;

    /// <summary>
    /// The quotes are part of the match, so lines about "GoldIncome" are not counted for "Gold",
    /// nor "Population" for "Pop".
    /// </summary>
    private static int LinesAbout(string key) => Log.Lines.Count(l => l.Contains("\"" + key + "\""));

    /// <summary>A Human city with a Farm Land at level 20 and a Bakery, bought and upgraded by taps.</summary>
    private static (CityRun City, int FarmPad) Played()
    {
        var city = new CityRun();
        // Must cover both purchases and the upgrades, since the loop below ends only when level 20
        // is reached.
        city.Gm.totalGold = 1e9;
        int farmPad = city.PadWhere(false);
        city.Buy(farmPad, Farm);
        // The pad is looked up again because the farm now stands on the first one.
        city.Buy(city.PadWhere(false), Bakery);
        city.TapBuilding(farmPad);
        while (city.Record(Farm).buildingLevel < 20) city.Host.PressButton(city.PanelPath(Farm) + "/Upgrade");
        city.Host.PressButton(city.PanelPath(Farm) + "/Close");
        return (city, farmPad);
    }

    private static string Hud(CityRun city, string name) => city.Host.Get<TextLabel>("Main Canvas/TopBar/" + name + "/Text").Text;

    [Fact]
    public void Wallet_values_that_are_not_finite_read_as_defaults_and_unlock_nothing()
    {
        var (city, farmPad) = Played();
        // A deconstructed tuple cannot be declared with using, so this second variable takes care
        // of disposing the city.
        using var run = city;
        // Taken from the records before the restart, these sums are what the unreadable totals
        // must be rebuilt to.
        double income = city.Record(Farm).income + city.Record(Bakery).income;
        double growth = city.Record(Farm).populationGrowth + city.Record(Bakery).populationGrowth;
        var s = Store(city);
        s.SetString("Gold", "-Infinity");
        s.SetString("Population", "NaN");
        // Looks like an ordinary number but exceeds the range of a double and parses to infinity.
        s.SetString("Diamonds", "1e400");
        s.SetString("GoldIncome", "Infinity");
        s.SetString("Pop", "NaN");
        // Achievements already earned during Played would hide a wrong unlock, so their keys are
        // removed first.
        foreach (var a in AchievementManager.instance!.populationAchievementHolder) s.DeleteKey(a.achievement!.id);
        Log.ClearCaptured();

        city.Restart(TimeSpan.Zero);
        var gm = city.Gm;
        Assert.Equal(0, gm.crystals);
        Assert.Equal(0, gm.totalPopulation);
        Assert.True(double.IsFinite(gm.totalGold) && gm.totalGold >= 0);
        // Totals that cannot be read give way to the stored buildings' sums.
        Assert.Equal(income, gm.gold, 6);
        Assert.Equal(growth, gm.population, 4);
        // Each broken key is reported exactly once, even when it is read again while loading.
        foreach (var key in new[] { "Gold", "Population", "Diamonds", "GoldIncome", "Pop" }) Assert.Equal(1, LinesAbout(key));

        city.Host.Frame(3);
        // A population that is not a number reaches no threshold: nothing unlocked, nothing paid.
        Assert.DoesNotContain(AchievementManager.instance!.populationAchievementHolder, h => h.unlocked);
        Assert.True(gm.totalGold < 1e9);
        foreach (var name in new[] { "Gold", "Population", "Crystals" })
        {
            Assert.DoesNotContain("NaN", Hud(city, name));
            Assert.DoesNotContain("Infinity", Hud(city, name));
            // .NET prints infinity as this sign in many cultures, so looking for the word alone
            // would miss it.
            Assert.DoesNotContain("∞", Hud(city, name));
        }

        // Play on: everything the game writes back is a finite number equal to what it holds.
        city.Host.Advance(12f);
        city.TapBuilding(farmPad);
        city.Host.PressButton(city.PanelPath(Farm) + "/Close");
        foreach (var (key, value) in new[] { ("Gold", gm.totalGold), ("Population", gm.totalPopulation), ("GoldIncome", gm.gold), ("Pop", gm.population) })
        {
            // The fallback "x" is not a number, so a missing key or one of another type makes the
            // parse throw instead of passing unnoticed.
            double stored = double.Parse(Store(city).GetString(key, "x"), NumberStyles.Float, CultureInfo.InvariantCulture);
            Assert.True(double.IsFinite(stored), key);
            Assert.Equal(value, stored);
        }
    }

    [Fact]
    public void A_building_whose_stored_figures_are_broken_is_rebuilt_from_its_levels()
    {
        var (city, farmPad) = Played();
        using var run = city;
        var farm = city.Record(Farm);
        var s = Store(city);
        // The levels stay sound, 2 for prestige and 20 for the building, because every figure
        // broken below is rebuilt from them.
        s.SetInt(farm.buildingPrestigeLevelKey, 2);
        s.SetString(farm.incomeKey, "NaN");
        s.SetString(farm.prestigeIncomeKey, "-5");
        s.SetString(farm.prestigeMultiplierKey, "Infinity");
        s.SetFloat(farm.populationGrowthKey, float.NaN);
        s.SetFloat(farm.buildingsPopulationGrowthKey, -1f);
        // A finite, positive number that is still no real cycle, so testing for finiteness alone
        // would accept it.
        s.SetFloat(farm.productionTimeKey, 1e9f);
        Log.ClearCaptured();

        city.Restart(TimeSpan.Zero);
        farm = city.Record(Farm);
        Assert.Equal(20, farm.buildingLevel);
        Assert.Equal(2, farm.buildingsPrestigeLevel);
        // At prestige level 2 this field holds 1.38, while the income and growth below are worked
        // out with 1.34. The two factors must not be swapped.
        Assert.Equal(1.38, farm.prestigeMultiplier);
        Assert.Equal(Math.Round(farm.baseIncome * 1.34, 2), farm.prestigeIncome);
        // Income grows in proportion to level: the rounded prestige income times 20.
        Assert.Equal(farm.prestigeIncome * 20, farm.income, 6);
        Assert.Equal(MathF.Round(1.34f * farm.basePopulationGrowth, 2), farm.buildingPopulationGrowth, 3);
        Assert.Equal(farm.buildingPopulationGrowth * 20, farm.populationGrowth, 2);
        Assert.Equal(6f, farm.productionTime);
        // The start of the line is matched, which keeps "income of" apart from "prestige income
        // of". Each figure gets one line of its own.
        foreach (var what in new[] { "income of", "prestige income of", "prestige multiplier of", "population growth of", "population growth base of", "production time of" })
            Assert.Single(Log.Lines, l => l.StartsWith("Stored " + what + " " + farm.buildingID));

        // It pays its rebuilt income on its authored cycle.
        city.Host.Advance(0.5f);
        double gold = city.Gm.totalGold;
        // Slightly longer than the 6-second cycle, so at least one payout falls within it. The
        // check below is a lower bound because the Bakery may pay too.
        city.Host.Advance(6.2f);
        Assert.True(city.Gm.totalGold - gold >= farm.income - 1e-6);
        Assert.NotNull(city.Pads[farmPad].PlacedBuilding);
    }

    [Fact]
    public void Switches_and_indices_the_game_never_writes_are_logged_and_read_as_off_or_empty()
    {
        var (city, _) = Played();
        using var run = city;
        var s = Store(city);
        int emptyPad = city.PadWhere(false);
        string padKey = city.Pads[emptyPad].buildPadKey;
        s.SetInt(padKey, -7);
        s.SetInt("Colonia", 5);
        s.SetInt(city.Record(3).buildingUnlockedKey, 3);
        s.SetFloat("AudioMuted", 0.5f);
        Log.ClearCaptured();

        city.Restart(TimeSpan.Zero);
        city.Host.Frame();
        Assert.Null(city.Pads[emptyPad].PlacedBuilding);
        // An element of -1 marks a pad with nothing on it; the stored -7 is not carried over.
        Assert.Equal(-1, city.Pads[emptyPad].elementID);
        Assert.Single(Log.Lines, l => l.Contains(padKey) && l.Contains("-7"));
        Assert.False(city.Record(3).unlocked);
        Assert.Equal(1, LinesAbout(city.Record(3).buildingUnlockedKey));
        Assert.Equal(1, LinesAbout("Colonia"));
        Assert.Equal(1, LinesAbout("AudioMuted"));
        // Unlike the other switches here, a mute value of 0.5 ends up as on.
        Assert.True(Vintoska.Presentation.AudioManager.IsMuted);

        // The achievement still unlocks, and then holds what the game writes.
        city.Gm.totalPopulation = AchievementManager.instance!.populationAchievementHolder[0].achievement!.requiredAmount;
        city.Host.Frame();
        Assert.True(AchievementManager.instance!.populationAchievementHolder[0].unlocked);
        // The first population achievement is stored under this key, so unlocking it replaces the
        // broken 5 with 1.
        Assert.Equal(1, PlayerPrefsManager.GetInt("Colonia", 0));
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e400")]
    [InlineData("-1e400")]
    public void A_double_that_is_not_finite_reads_as_the_default_and_is_never_written(string text)
    {
        using var city = new CityRun();
        var s = Store(city);
        s.SetString("Probe", text);
        Log.ClearCaptured();
        Assert.Equal(7, PlayerPrefsManager.GetDouble("Probe", 7));
        // Read twice so that the count below shows the complaint is not repeated.
        Assert.Equal(7, PlayerPrefsManager.GetDouble("Probe", 7));
        Assert.Equal(1, LinesAbout("Probe"));

        // Parsing "1e400" yields infinity rather than an exception, so every case hands a
        // non-finite number to the setters. Both ignore it: the old text stays, and no new key
        // appears.
        PlayerPrefsManager.SetDouble("Probe", double.Parse(text, CultureInfo.InvariantCulture));
        PlayerPrefsManager.SetFloat("ProbeFloat", float.Parse(text, CultureInfo.InvariantCulture));
        Assert.Equal(text, s.GetString("Probe", ""));
        Assert.False(s.HasKey("ProbeFloat"));
    }
}
