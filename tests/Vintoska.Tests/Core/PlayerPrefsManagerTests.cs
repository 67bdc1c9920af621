/*
 * Exercises how doubles, dates, the master volume and plain values travel through the static
 * PlayerPrefsManager into the settings store and back. Its calls name no store, so they act on
 * that of the running engine; the constructor starts one on a folder of the test's own. Restart
 * replaces that engine with another on the same folder, which shows what was really persisted.
 * Several tests switch the current culture to prove that stored text does not depend on it, and
 * Dispose puts it back. The captured log is shared static state, cleared before the engine starts
 * so that line counts are exact.
 */
using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Store;

public sealed class PlayerPrefsManagerTests : IDisposable
{
    private readonly StoreFolder _folder = new();
    /// <summary>
    /// Field initializers run before the constructor body and xUnit builds a new instance for each
    /// test case, so this holds the culture from before the test changed it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private Engine _engine;

    public PlayerPrefsManagerTests()
    {
        Log.ClearCaptured();
        _engine = StartEngine();
    }

    /// <summary>
    /// The engine goes before the folder, because its store was opened in there.
    /// </summary>
    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _engine.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// An empty scene list is enough, as only the store matters here. Each call opens the same
    /// folder again, so a later engine sees what an earlier one left.
    /// </summary>
    private Engine StartEngine() =>
        new(Array.Empty<SceneDefinition>(), new EngineServices { Store = _folder.Open(), DataFolder = _folder.Path });

    /// <summary>Quits and starts again on the same file.</summary>
    private void Restart()
    {
        _engine.Dispose();
        _engine = StartEngine();
    }

    /// <summary>
    /// Looked up on each use rather than kept in a field, since Restart swaps the engine and its
    /// services.
    /// </summary>
    private ISettingsStore Store => _engine.Services.Store!;

    /// <summary>
    /// Comparing bits is stricter than ==, which treats -0.0 and 0.0 as equal, and it also catches
    /// a last-digit rounding error.
    /// </summary>
    private static void AssertSameBits(double expected, double actual) =>
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected), BitConverter.DoubleToInt64Bits(actual));

    [Fact]
    public void A_missing_double_reads_exactly_its_default()
    {
        AssertSameBits(5, PlayerPrefsManager.GetDouble("Gold", 5));
        AssertSameBits(0.1, PlayerPrefsManager.GetDouble("Gold", 0.1));
        // Two reads with different defaults came first, so this shows that reading a missing key
        // does not create it.
        Assert.False(PlayerPrefsManager.HasKey("Gold"));
    }

    /// <summary>
    /// The cases include the largest finite double, the smallest positive one and negative zero,
    /// whose sign == would not miss. None equals the default of 5, so a lost value cannot pass as a
    /// stored one.
    /// </summary>
    [Theory]
    [InlineData(0.1)]
    [InlineData(1e300)]
    [InlineData(-2.5e-7)]
    [InlineData(1.0 / 3.0)]
    [InlineData(123456789.12345679)]
    [InlineData(double.MaxValue)]
    [InlineData(double.Epsilon)]
    [InlineData(-0.0)]
    public void Doubles_read_back_bit_identical_also_after_a_restart(double value)
    {
        PlayerPrefsManager.SetDouble("Gold", value);
        AssertSameBits(value, PlayerPrefsManager.GetDouble("Gold", 5));
        Restart();
        AssertSameBits(value, PlayerPrefsManager.GetDouble("Gold", 5));
    }

    /// <summary>
    /// Text stays short where that reads back exactly, so 0.1 is not written as
    /// 0.10000000000000001, while one third needs 17 significant digits.
    /// </summary>
    [Theory]
    [InlineData(1000.0, "1000")]
    [InlineData(0.1, "0.1")]
    [InlineData(123.45, "123.45")]
    [InlineData(1e15, "1E+15")]
    [InlineData(1e-5, "1E-05")]
    [InlineData(-2.5e-7, "-2.5E-07")]
    [InlineData(0.0, "0")]
    [InlineData(1.0 / 3.0, "0.33333333333333331")]
    [InlineData(1234567.5, "1234567.5")]
    public void Doubles_are_stored_as_invariant_round_trip_text(double value, string text)
    {
        // German writes a decimal comma, so formatting by the current culture would give "123,45"
        // and fail. The text is then read straight from the store, past the parsing in GetDouble.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        PlayerPrefsManager.SetDouble("Gold", value);
        Assert.Equal(text, Store.GetString("Gold", "missing"));
    }

    /// <summary>
    /// The pairs differ in decimal sign and date order, and ar-SA also uses another default
    /// calendar, under which 2026 would be a different year.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-US", "de-DE")]
    [InlineData("fr-FR", "ar-SA")]
    public void A_locale_change_between_runs_keeps_doubles_and_dates(string written, string read)
    {
        var when = new DateTime(2026, 12, 17, 18, 4, 0);
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(written);
        PlayerPrefsManager.SetDouble("Gold", 1234567.89);
        PlayerPrefsManager.SetDouble("Pop", 0.1);
        PlayerPrefsManager.SetString("IdleDayTime", PlayerPrefsManager.DateToString(when));
        Restart();

        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(read);
        AssertSameBits(1234567.89, PlayerPrefsManager.GetDouble("Gold", 0));
        AssertSameBits(0.1, PlayerPrefsManager.GetDouble("Pop", 0));
        Assert.Equal(when, PlayerPrefsManager.StringToDate(PlayerPrefsManager.GetString("IdleDayTime", "")));
        // A value that fell back to its default for being unreadable would have left a line here.
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// Empty text counts as a stored value, unlike a missing key: with a default of -1 the result
    /// is still 0.
    /// </summary>
    [Theory]
    [InlineData(5.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void Empty_text_reads_as_the_double_zero_whatever_the_default(double defaultValue)
    {
        PlayerPrefsManager.SetString("Gold", "");
        AssertSameBits(0, PlayerPrefsManager.GetDouble("Gold", defaultValue));
    }

    /// <summary>
    /// A comma is accepted neither as decimal sign nor as group separator, so "1,000" is not read
    /// as 1000.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("0,1")]
    [InlineData("1,000")]
    [InlineData("12.5.3")]
    public void Unreadable_double_text_gives_the_default_and_one_log_line(string text)
    {
        PlayerPrefsManager.SetString("Gold", text);
        // The value is read on every frame to show that the default comes back each time while the
        // log gets a single line in all.
        for (int frame = 0; frame < 50; frame++)
        {
            _engine.Step(1 / 60f);
            AssertSameBits(7.5, PlayerPrefsManager.GetDouble("Gold", 7.5));
        }
        Log.Flush();
        Assert.Single(Log.Lines);
        Assert.Contains("\"Gold\"", Log.Lines[0]);
        // The tampered text is left for a later write to replace, not destroyed by a read.
        Assert.Equal(text, Store.GetString("Gold", ""));
    }

    /// <summary>
    /// The stored type must match: the integer 12 is not widened to 12.0, and the read gives 3 and
    /// logs the mismatch.
    /// </summary>
    [Fact]
    public void A_double_key_holding_another_type_reads_as_the_default()
    {
        PlayerPrefsManager.SetInt("Gold", 12);
        AssertSameBits(3, PlayerPrefsManager.GetDouble("Gold", 3));
        Assert.Single(Log.Lines);
    }

    [Fact]
    public void Master_volume_defaults_to_0_8()
    {
        Assert.Equal(0.8f, PlayerPrefsManager.GetMasterVolume());
        Assert.Equal(0.8f, PlayerPrefsManager.defaultVolume);
        Assert.Equal(0f, PlayerPrefsManager.minVolume);
        Assert.Equal(1f, PlayerPrefsManager.maxVolume);
    }

    /// <summary>
    /// 0.5 is stored first, so a refused value shows up as 0.5 kept. Nothing is clamped: 1.0001
    /// does not become 1. Both ends of the range are accepted. NaN fails every ordered comparison,
    /// so a check for "below minimum or above maximum" alone would let it in.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f)]
    [InlineData(0.0f, 0.0f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(1.0001f, 0.5f)]
    [InlineData(-0.1f, 0.5f)]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(float.PositiveInfinity, 0.5f)]
    public void Master_volume_stores_only_values_in_range(float volume, float expected)
    {
        PlayerPrefsManager.SetMasterVolume(0.5f);
        PlayerPrefsManager.SetMasterVolume(volume);
        Restart();
        Assert.Equal(expected, PlayerPrefsManager.GetMasterVolume());
    }

    [Fact]
    public void An_out_of_range_volume_on_a_fresh_store_writes_nothing()
    {
        PlayerPrefsManager.SetMasterVolume(1.5f);
        Assert.False(PlayerPrefsManager.HasKey("MasterVolume"));
    }

    [Fact]
    public void Plain_values_delete_and_delete_all_reach_the_same_table()
    {
        PlayerPrefsManager.SetInt("WelcomeGold", 1);
        PlayerPrefsManager.SetFloat("AudioMuted", 1f);
        PlayerPrefsManager.SetString("b1NameHumanCity1", "Town Hall");
        PlayerPrefsManager.SetDouble("Gold", 10);
        Restart();
        // Written through PlayerPrefsManager but read from the store itself, which shows that both
        // use the same entries.
        Assert.Equal(1, Store.GetInt("WelcomeGold", 0));
        Assert.Equal(1f, PlayerPrefsManager.GetFloat("AudioMuted", 0f));
        Assert.Equal("Town Hall", PlayerPrefsManager.GetString("b1NameHumanCity1", ""));

        PlayerPrefsManager.DeleteKey("WelcomeGold");
        Assert.Equal(0, PlayerPrefsManager.GetInt("WelcomeGold", 0));
        Assert.True(PlayerPrefsManager.HasKey("Gold"));
        PlayerPrefsManager.DeleteAll();
        Assert.False(PlayerPrefsManager.HasKey("Gold"));
        // The second restart shows that the deletion reached the file and not just the running
        // engine.
        Restart();
        Assert.False(PlayerPrefsManager.HasKey("Gold"));
        Assert.False(PlayerPrefsManager.HasKey("b1NameHumanCity1"));
    }

    [Fact]
    public void Without_an_engine_reads_give_defaults_and_writes_do_nothing()
    {
        _engine.Dispose();
        Assert.Null(Engine.Current);
        PlayerPrefsManager.SetDouble("Gold", 99);
        PlayerPrefsManager.SetInt("Level", 3);
        PlayerPrefsManager.DeleteAll();
        PlayerPrefsManager.SetMasterVolume(0.2f);
        AssertSameBits(4, PlayerPrefsManager.GetDouble("Gold", 4));
        Assert.Equal(-1, PlayerPrefsManager.GetInt("Level", -1));
        Assert.Equal("d", PlayerPrefsManager.GetString("Name", "d"));
        Assert.False(PlayerPrefsManager.HasKey("Gold"));
        Assert.Equal(0.8f, PlayerPrefsManager.GetMasterVolume());

        // A new engine on the same folder proves that the writes made without one were dropped,
        // not held back for later.
        _engine = StartEngine();
        Assert.False(PlayerPrefsManager.HasKey("Gold"));
    }

    [Fact]
    public void Dates_are_written_in_the_invariant_form_whatever_the_locale()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("12/17/2026 18:04:00", PlayerPrefsManager.DateToString(new DateTime(2026, 12, 17, 18, 4, 0)));
        // Single-digit parts show the zero padding and that the month comes first. A "/" in a
        // custom .NET format stands for the culture's date separator, which is a dot in German.
        Assert.Equal("01/02/2027 03:05:09", PlayerPrefsManager.DateToString(new DateTime(2027, 1, 2, 3, 5, 9)));
    }

    [Theory]
    [InlineData("12/17/2026 18:04:00", 2026, 12, 17, 18, 4, 0)]
    [InlineData("  12/17/2026 18:04:00 ", 2026, 12, 17, 18, 4, 0)]
    [InlineData("12/17/2026 6:04:00 PM", 2026, 12, 17, 18, 4, 0)]
    [InlineData("2026-12-17T18:04:00", 2026, 12, 17, 18, 4, 0)]
    [InlineData("12/17/2026", 2026, 12, 17, 0, 0, 0)]
    public void Date_text_is_read_leniently(string text, int y, int mo, int d, int h, int mi, int s)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), PlayerPrefsManager.StringToDate(text));
    }

    /// <summary>
    /// Failure is reported as DateTime.MinValue, not as an exception, so callers have to test for
    /// it. The dotted text puts 17 where the month is expected.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("yesterday-ish")]
    [InlineData("17.12.2026 18:04:00")]
    [InlineData("13/45/2026 25:61:00")]
    public void Missing_or_unreadable_date_text_is_no_date(string text)
    {
        Assert.Equal(DateTime.MinValue, PlayerPrefsManager.StringToDate(text));
    }
}
