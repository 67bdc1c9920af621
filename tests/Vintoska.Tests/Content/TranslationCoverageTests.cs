/*
 * Gathers the texts the game can show and checks them against the German, French and Spanish
 * tables. StaticKeys collects what can be known without running: literals found by scanning the
 * sources, building names, hints and tutorial texts. MissesWhileRunning covers texts put together
 * at run time by playing two headless runs on one store and reading the lookup's complaints from
 * the log. Other tests cover the tables' contents, their loading and the choice of language. Log
 * is shared static state, so a test that reads it calls ClearCaptured first.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vintoska.Content;
using Vintoska.Platform;
using Vintoska.Presentation;
using Xunit;

namespace Vintoska.Tests.Presentation;

/// <summary>
/// Every text the game shows has a German, French and Spanish entry: the literals passed to the
/// lookup anywhere in the sources, the building names, the loading hints, the tutorial, and
/// whatever the scenes ask the lookup for while they run (texts built at run time).
/// </summary>
public class TranslationCoverageTests
{
    public static readonly TheoryData<string> Languages = new() { "de", "fr", "es" };

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder until a folder holds Vintoska.slnx; passing the
        // topmost folder without finding it gives null and the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vintoska.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found from " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Matches only a call whose whole argument is one plain string literal: the closing quote must
    /// be followed by the bracket. Loc.Tr("Shop") is found, while a concatenated, interpolated or
    /// verbatim string is not and is left to the playing test. The inner group steps over escaped
    /// characters, so \" does not end the text.
    /// </summary>
    private static readonly Regex TrLiteral = new(@"Loc\.Tr\(\s*""((?:[^""\\]|\\.)*)""\s*\)", RegexOptions.Compiled);

    /// <summary>The keys given as literals to the lookup in src/**/*.cs.</summary>
    public static SortedSet<string> LiteralKeys()
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        var src = Path.Combine(RepoRoot(), "src");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // With forward slashes the bin and obj test works on Windows too; build output there
            // is not source to scan.
            var rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (rel.Contains("/bin/") || rel.Contains("/obj/")) continue;
            // Group 1 is the text without its quotes. Unescape turns the escapes as written in the
            // source into the characters the lookup gets at run time, such as \n into a line
            // break.
            foreach (Match m in TrLiteral.Matches(File.ReadAllText(file)))
                keys.Add(Regex.Unescape(m.Groups[1].Value));
        }
        return keys;
    }

    /// <summary>Every key the game knows before it runs.</summary>
    public static SortedSet<string> StaticKeys()
    {
        var keys = LiteralKeys();
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "src/Vintoska/content/buildings.json"))))
        {
            foreach (var array in doc.RootElement.EnumerateObject())
                foreach (var record in array.Value.EnumerateArray())
                    keys.Add(record.GetProperty("buildingName").GetString()!);
        }
        foreach (var hint in Vintoska.World.StartUpScene.Hints) keys.Add(hint);
        foreach (var k in TutorialPages.Keys()) keys.Add(k);
        return keys;
    }

    private static readonly JsonSerializerOptions Readable = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Report(IEnumerable<string> missing, string language) =>
        "No " + language + " text for:\n" + string.Join("\n", missing.Select(k => JsonSerializer.Serialize(k, Readable) + ": \"\",")) + "\n";

    [Fact]
    public void The_scan_finds_the_keys_it_must()
    {
        // An empty or partial scan would let the coverage test pass with little to look up, so a
        // few known keys are demanded here.
        var keys = StaticKeys();
        Assert.Contains("Crystals", keys);
        Assert.Contains("We've Collected", keys);
        Assert.Contains("Save & Exit", keys);
        Assert.Contains("Fishery", keys);
        Assert.Contains(TutorialPages.Pages[0].Text, keys);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_key_the_game_knows_has_a_text_in_the_table(string language)
    {
        var table = Translations.LoadEmbedded(language);
        Assert.NotNull(table);
        var missing = StaticKeys().Where(k => !table!.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, Report(missing, language));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_shipped_table_gives_each_text_once(string language)
    {
        // The loader keeps the first of two and says so at every start: a table that does it is a table to mend.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "src/Vintoska/" + Translations.FileOf(language))));
        var twice = doc.RootElement.EnumerateObject().GroupBy(e => e.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, language + " gives these texts twice: " + string.Join(", ", twice));
    }

    /// <summary>The premium currency's other names, which the player must not meet: it is called Crystals.</summary>
    private static readonly Regex OtherCurrencyName = new(@"diamond|diamant|gem\b|gems\b|edelstein|joya|gemme", RegexOptions.IgnoreCase);

    [Fact]
    public void The_premium_currency_has_one_name_in_every_text_and_language()
    {
        // The keys are the English texts, so they are searched as well as the three tables. The
        // boundary after gem keeps words such as gemeinsam from matching.
        var wrong = StaticKeys().Where(k => OtherCurrencyName.IsMatch(k)).ToList();
        foreach (var language in new[] { "de", "fr", "es" })
            foreach (var (key, text) in Translations.LoadEmbedded(language)!)
                if (OtherCurrencyName.IsMatch(text)) wrong.Add(language + ": " + text);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.Contains("Pay 70 Crystals", StaticKeys());
        Assert.Equal("Kristalle", Translations.LoadEmbedded("de")!["Crystals"]);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Translations_keep_the_numbers_of_their_english_text(string language)
    {
        var table = Translations.LoadEmbedded(language)!;
        var wrong = new List<string>();
        foreach (var (key, text) in table)
        {
            // Digit runs are compared as sets, so order, repeats and separators do not matter:
            // 1,000 and 1.000 both give 1 and 000. A number changed to a new value does show.
            var expected = Regex.Matches(key, @"\d+").Select(m => m.Value).ToHashSet();
            var found = Regex.Matches(text, @"\d+").Select(m => m.Value).ToHashSet();
            if (!expected.SetEquals(found)) wrong.Add(key + " → " + text);
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    // The game's own build list, made once: loading the content is the slow part.
    private static readonly Lazy<IReadOnlyList<SceneDefinition>> GameScenes =
        new(() => Vintoska.World.GameBoot.BuildList(Vintoska.World.GameBoot.SilentClips()));

    private static IReadOnlyList<SceneDefinition> PlayableScenes() => GameScenes.Value;

    /// <summary>One run of the game shown in <paramref name="language"/> on a store in <paramref name="folder"/>.</summary>
    private static void RunOnce(string folder, string language, DateTime now, Action<HeadlessHost> play)
    {
        // Both runs of a language get the same folder, so the second opens the settings.db the
        // first wrote, with a later clock.
        var services = new EngineServices
        {
            Store = new SqliteSettingsStore(Path.Combine(folder, "settings.db")),
            Clock = new ScriptedClock(now),
            Audio = new SimulatedAudioDevice(),
            DataFolder = folder,
        };
        // Installed before anything is built: panels take their texts when they are made.
        Translations.Install(services.Localisation, language);
        using var host = new HeadlessHost(PlayableScenes(), services);
        host.Start(0);
        host.RunUntil(() => host.ActiveScene.Name != "StartUp", 30f);
        host.Frame(3);
        play(host);
    }

    /// <summary>Plays through what the scenes offer today and returns the texts the lookup had no entry for.</summary>
    private static List<string> MissesWhileRunning(string language)
    {
        Log.ClearCaptured();
        var folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var start = new DateTime(2026, 12, 17, 18, 4, 0);
        try
        {
            RunOnce(folder, language, start, VisitEverything);
            // A returning player sees the offline panel's message.
            RunOnce(folder, language, start.AddHours(2), host => host.PressButton("Main Canvas/IdlePanel/Collect"));
        }
        finally
        {
            // A file still held open must not fail the test or hide an exception from the runs, so
            // the folder may be left behind.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        // For French, the line "content/lang/fr.json has no text for: No such text" is cut down to
        // "No such text". The wording must match what the lookup logs, which the log-once test
        // below pins, or no misses would be found. Distinct folds a text that both runs logged.
        string prefix = Translations.FileOf(language) + " has no text for: ";
        return Log.Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[prefix.Length..]).Distinct().ToList();
    }

    private static void VisitEverything(HeadlessHost host)
    {
        for (int i = 0; i < TutorialPages.Pages.Count; i++) host.PressButton("Main Canvas/Tutorial/Page" + i + "/Window/Next");
        host.PressButton("Main Canvas/Welcome/Gift");
        foreach (var (button, panel) in new[] { ("MenuButton", "MainMenu"), ("AchievementsButton", "Achievements"), ("ShopButton", "Shop"), ("SettingsButton", "Settings") })
        {
            host.PressButton("Main Canvas/HudButtons/" + button);
            host.Frame(2);
            host.PressButton("Main Canvas/" + panel + "/Window/Close");
        }
        host.PressButton("Main Canvas/HudButtons/WorldMapButton");
        host.Frame(3);
        Assert.Equal("WorldMap", host.ActiveScene.Name);
        // One city of each other people, for texts of their own.
        foreach (int city in new[] { 4, 7, 10 })
        {
            // Scene 0 is start-up, so city scenes count from 1 while CityIds counts from 0: scene
            // 4 must be CityIds[3].
            host.Engine.LoadScene(city);
            host.Frame(3);
            Assert.Equal(Vintoska.World.GameBoot.CityIds[city - 1], host.ActiveScene.Name);
        }
        // A bought building of the city on screen, so the time away until the next run earns something to show.
        var record = Vintoska.City.CityManager.instance!.InformationList(1)[0].buildingData!;
        // The fields are set directly rather than through a purchase; Save must come last, since
        // the next run reads them from the store.
        record.unlocked = true;
        record.buildingLevel = 1;
        record.income = 25;
        Vintoska.Core.BuildingStore.Save(record);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_asked_for_while_playing_has_a_text_in_the_table(string language)
    {
        var missing = MissesWhileRunning(language);
        Assert.True(missing.Count == 0, Report(missing, language));
    }

    // ---- loading and choosing ----

    [Fact]
    public void A_malformed_table_is_named_in_the_log_and_its_language_falls_back_to_english()
    {
        Log.ClearCaptured();
        // The text stops after a colon, so even the complete Gold entry before it is lost: Load
        // returns null, not a partial table.
        var bad = new MemoryStream(Encoding.UTF8.GetBytes("{ \"Gold\": \"Gold\", \"Shop\": "));
        Assert.Null(Translations.Load("content/lang/de.json", bad));
        Assert.Contains(Log.Lines, l => l.Contains("content/lang/de.json") && l.Contains("not valid JSON"));

        // No table is installed in this lookup, so asking for German leaves it at en and Tr
        // returns the key itself.
        var loc = new Localisation();
        loc.SetLanguage("de");
        Assert.Equal("en", loc.Language);
        Assert.Equal("Shop", loc.Tr("Shop"));
    }

    [Fact]
    public void Entries_that_are_not_texts_or_come_twice_are_left_out_with_a_line_each()
    {
        Log.ClearCaptured();
        // Three entries are refused: a number, an empty text and the second Gold. The first Gold
        // stays, and the log count of 3 stands for one line each.
        var json = "{ \"Gold\": \"Or\", \"Shop\": 3, \"Menu\": \"\", \"Gold\": \"Orr\" }";
        var table = Translations.Load("content/lang/fr.json", new MemoryStream(Encoding.UTF8.GetBytes(json)))!;
        Assert.Equal("Or", table["Gold"]);
        Assert.False(table.ContainsKey("Shop"));
        Assert.False(table.ContainsKey("Menu"));
        Assert.Equal(3, Log.Lines.Count(l => l.StartsWith("Translations: content/lang/fr.json")));
    }

    /// <summary>
    /// The columns are the option, LANGUAGE, LANG, the culture and the result; the first one given
    /// decides. LANG as C.UTF-8 counts as given, so it yields en even though the culture is German,
    /// and fr-CA is cut to fr.
    /// </summary>
    [Theory]
    [InlineData("de", null, null, "en-US", "de")]
    [InlineData("fr-CA", "es_ES.UTF-8", null, "en-US", "fr")]
    [InlineData(null, "es_ES.UTF-8", "de_DE.UTF-8", "en-US", "es")]
    [InlineData(null, null, "de_DE.UTF-8", "fr-FR", "de")]
    [InlineData(null, null, "C.UTF-8", "de-DE", "en")]
    [InlineData(null, null, null, "fr-FR", "fr")]
    [InlineData(null, null, null, "", "en")]
    [InlineData("", "", "", "", "en")]
    public void The_language_comes_from_the_option_then_the_environment_then_the_culture(
        string? option, string? language, string? lang, string culture, string expected)
    {
        // Stands in for the process environment, so the machine's own settings cannot change the
        // result; names not listed read as null.
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LANG"] = lang };
        string chosen = Translations.ChooseLanguage(option, n => env.GetValueOrDefault(n), CultureInfo.GetCultureInfo(culture));
        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void A_missing_translation_is_logged_once_naming_its_language_file()
    {
        var loc = new Localisation();
        Translations.Install(loc, "fr");
        // Cleared after Install so that the list compared below holds only what the two lookups
        // log.
        Log.ClearCaptured();
        Assert.Equal("No such text", loc.Tr("No such text"));
        Assert.Equal("No such text", loc.Tr("No such text"));
        Assert.Equal(new[] { "content/lang/fr.json has no text for: No such text" }, Log.Lines);
    }

    [Fact]
    public void Installing_with_a_language_switches_the_lookup_and_an_unknown_one_stays_english()
    {
        var loc = new Localisation();
        Translations.Install(loc, "de");
        Assert.Equal("de", loc.Language);
        Assert.Equal(Translations.LoadEmbedded("de")!["Crystals"], loc.Tr("Crystals"));
        Assert.NotEqual("Crystals", loc.Tr("Crystals"));

        Log.ClearCaptured();
        var other = new Localisation();
        Translations.Install(other, "it");
        Assert.Equal("en", other.Language);
        Assert.Contains(Log.Lines, l => l.Contains("\"it\""));
    }
}
