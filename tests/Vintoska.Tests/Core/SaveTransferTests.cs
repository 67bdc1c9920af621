/*
 * Checks that a save can be carried from one data folder to another, and that unacceptable files
 * leave the store as it was. The first test goes the whole way through the settings panel: play,
 * export to JSON, copy into the other folder's import folder, confirm, quit and reopen. The others
 * mostly work from the small Sound set, which Export turns into file text without a running game.
 * Refused cuts, edits or rebuilds that text, and each result goes to SaveTransfer.Import against a
 * real SQLite store.
 */
using Vintoska.Presentation;
using System.Globalization;
using System.Text.Json.Nodes;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Tests.City;
using Xunit;

namespace Vintoska.Tests.Store;

/// <summary>A save exported to one file and imported into another data folder, and files that must be refused.</summary>
public sealed class SaveTransferTests : IDisposable
{
    private const string Settings = "Main Canvas/Settings";
    /// <summary>
    /// The confirmation question lies beside this window under Settings, not inside it, so its
    /// paths start from Settings.
    /// </summary>
    private const string Window = Settings + "/Window";
    private readonly StoreFolder _folder = new();

    public SaveTransferTests()
    {
        // The log is static, and the refusal test searches it for its own message, so lines left
        // by other tests must go.
        Log.ClearCaptured();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }

    public void Dispose() => _folder.Dispose();

    private static void OpenSettings(CityRun city) => city.Host.PressButton("Main Canvas/HudButtons/SettingsButton");

    private static string Message(CityRun city) => city.Host.Find(Window + "/SaveMessage").GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Compares the whole store rather than a few values, then starts the game on the imported data
    /// to see that it is playable.
    /// </summary>
    [Fact]
    public void An_export_imported_into_a_fresh_folder_gives_the_same_game()
    {
        string first = Path.Combine(_folder.Path, "first"), second = Path.Combine(_folder.Path, "second");
        IReadOnlyList<StoredValue> exported;
        string file, content;
        double gold;
        using (var city = new CityRun(folder: first))
        {
            // Buying a building and playing on for 40 seconds gives the save more than starting
            // values to carry.
            city.Buy(city.PadWhere(nearWater: false), 1);
            city.Host.Advance(40);
            OpenSettings(city);
            city.Host.PressButton(Window + "/ExportSave");
            // Single throws unless exactly one JSON file was written.
            file = Directory.GetFiles(SaveTransfer.ExportFolder(first), "*.json").Single();
            Assert.Equal("Save exported to\n" + SaveTransferPanel.Broken(file), Message(city));
            // Broken only inserts line breaks so that a long path fits the label. Taking them out
            // must give the path back unchanged.
            Assert.Equal(file, SaveTransferPanel.Broken(file).Replace("\n", ""));
            exported = city.Run.Store.Snapshot();
            content = File.ReadAllText(file);
            gold = city.Gm.totalGold;
        }
        // Guards the later comparison, since two empty snapshots would be equal as well.
        Assert.Contains(exported, v => v.Key == "Gold");

        using var fresh = new CityRun(folder: second);
        Directory.CreateDirectory(SaveTransfer.ImportFolder(second));
        // The file name differs from the exported one, so import cannot depend on it.
        File.WriteAllText(Path.Combine(SaveTransfer.ImportFolder(second), "from-the-other-machine.json"), content);
        OpenSettings(fresh);
        fresh.Host.PressButton(Window + "/ImportSave");
        // Import only raises the question; the save is taken in after Yes, which also asks the
        // engine to quit.
        Assert.True(fresh.Host.Find(Settings + "/ImportConfirm").ActiveInHierarchy);
        fresh.Host.PressButton(Settings + "/ImportConfirm/Yes");
        Assert.True(fresh.Host.Engine.QuitRequested);
        // Play goes on until the window closes; none of it reaches the imported save.
        fresh.Host.Advance(5);
        // The host must end before the database is opened directly below. Whatever shutdown writes
        // must not replace the imported values either.
        fresh.Host.Dispose();

        // Read before the game starts again, because a running game would add changes of its own.
        // The block closes the store before Restart needs it.
        using (var reopened = new SqliteSettingsStore(Path.Combine(second, DataPaths.StoreFileName)))
            Assert.Equal(exported, reopened.Snapshot());

        fresh.Restart();
        var again = fresh;
        Assert.Equal(gold, again.Gm.totalGold, 2);
        Assert.NotNull(again.Pads.Select(p => p.PlacedBuilding).FirstOrDefault(b => b != null));
    }

    /// <summary>
    /// The fixed time makes the same values give the same text on every run.
    /// </summary>
    private static string Export(IReadOnlyList<StoredValue> values) => SaveTransfer.Serialize(values, new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// Holds text, integer and float entries, with doubles kept as text. It must itself be
    /// importable, or the refusals below would prove nothing about the one thing changed.
    /// </summary>
    private static readonly StoredValue[] Sound =
    {
        StoredValue.OfText("Gold", "123456.78"),
        StoredValue.OfInt("WelcomeGold", 1),
        StoredValue.OfFloat("MasterVolume", 0.5f),
        StoredValue.OfInt("HumanFarm1LevelHumanCity1", 120),
        StoredValue.OfText("HumanFarm1IncomeHumanCity1", "4400.5"),
        StoredValue.OfText("HumanFarm1NameHumanCity1", "Farm Land"),
        StoredValue.OfInt("HumanCity1Pad3", 1),
    };

    public static TheoryData<string, string> Refused()
    {
        // The replacements below depend on the exact spacing of this text. One that matched
        // nothing would leave a sound file, and the refusal test would then fail.
        string good = Export(Sound);
        // 923456.78 is still valid JSON and a plausible amount, yet it counts as damage, so the
        // file must carry a check on its contents. A wrong game or format gets its own message
        // instead of the one for damage.
        var data = new TheoryData<string, string>
        {
            { good[..(good.Length / 2)], "The save file is damaged." },
            { good.Replace("123456.78", "923456.78"), "The save file is damaged." },
            { good.Replace("\"format\": 2", "\"format\": 3"), "The save file is of an unknown version." },
            { good.Replace("\"game\": \"Vintoska\"", "\"game\": \"Other\""), "The file is not a save of this game." },
            { "[]", "The save file is damaged." },
        };
        // Swaps out the entry with the same key, or adds one, and exports again. The file is then
        // intact in itself, and only the rule for that value can refuse it.
        void OutOfRange(StoredValue bad)
        {
            var values = Sound.Where(v => v.Key != bad.Key).Append(bad).ToList();
            data.Add(Export(values), "The save file holds a value out of range: " + bad.Key);
        }
        OutOfRange(StoredValue.OfText("Gold", "NaN"));
        OutOfRange(StoredValue.OfText("Gold", "-5"));
        OutOfRange(StoredValue.OfText("Gold", "1e400"));
        // The number is fine but the kind is wrong, as Gold is kept as text. The message is the
        // same as for a bad amount.
        OutOfRange(StoredValue.OfInt("Gold", 5));
        // Sound holds level 120 under this key, which passes; 801 does not.
        OutOfRange(StoredValue.OfInt("HumanFarm1LevelHumanCity1", 801));
        OutOfRange(StoredValue.OfInt("HumanFarm1PrestigeLevelHumanCity1", 21));
        OutOfRange(StoredValue.OfInt("WelcomeGold", 2));
        OutOfRange(StoredValue.OfFloat("MasterVolume", 1.5f));
        OutOfRange(StoredValue.OfFloat("HumanFarm1ProductionTimeHumanCity1", float.PositiveInfinity));
        OutOfRange(StoredValue.OfFloat("HumanFarm1PopulationGrowthHumanCity1", -1f));
        // Finite but beyond anything play reaches, or outside the city's pads.
        OutOfRange(StoredValue.OfText("Gold", "1e300"));
        OutOfRange(StoredValue.OfText("GoldIncome", "1.7e308"));
        OutOfRange(StoredValue.OfText("Diamonds", "1e300"));
        OutOfRange(StoredValue.OfText("HumanFarmLand1IncomeHumanCity1", "1e300"));
        OutOfRange(StoredValue.OfText("HumanFarmLand1PrestigeMultiplierHumanCity1", "1e300"));
        // Production is income divided by cycle time, so a tiny positive cycle would inflate it as
        // surely as a huge income. Half a second is already too short.
        OutOfRange(StoredValue.OfFloat("HumanFarmLand1ProductionTimeHumanCity1", 1e-30f));
        OutOfRange(StoredValue.OfFloat("HumanFarmLand1ProductionTimeHumanCity1", 0.5f));
        OutOfRange(StoredValue.OfFloat("HumanFarmLand1PopulationGrowthHumanCity1", 3.4e38f));
        OutOfRange(StoredValue.OfInt("HumanCity1Pad999", 1));
        // Pad numbers with a leading zero are refused, so one pad cannot appear under two keys.
        OutOfRange(StoredValue.OfInt("HumanCity1Pad07", 1));
        OutOfRange(StoredValue.OfInt("HumanCity1Pad3", 40));
        OutOfRange(StoredValue.OfText("HumanCity1Pad3", "1"));
        return data;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_foreign_or_tampered_file_is_refused_and_changes_nothing(string text, string error)
    {
        string data = _folder.Path;
        using var store = new SqliteSettingsStore(Path.Combine(data, DataPaths.StoreFileName));
        // These values differ from those in the files, so even a partial import would show in the
        // snapshot.
        store.SetString("Gold", "5");
        store.SetInt("HumanFarm1LevelHumanCity1", 3);
        store.Commit();
        var before = store.Snapshot();
        Directory.CreateDirectory(SaveTransfer.ImportFolder(data));
        File.WriteAllText(Path.Combine(SaveTransfer.ImportFolder(data), "save.json"), text);

        var result = SaveTransfer.Import(store, data);

        Assert.False(result.Ok);
        Assert.Equal(error, result.Message);
        // Refusal covers the file as a whole: a single bad value keeps the sound ones out too.
        Assert.Equal(before, store.Snapshot());
        // The game carries on with this store after a refusal, so it must not be left sealed.
        Assert.False(store.IsSealed);
        Assert.Contains(Log.Lines, l => l.Contains("was not imported: " + error, StringComparison.Ordinal));
    }

    [Fact]
    public void A_sound_file_is_read_back_value_for_value_and_the_file_is_readable_json()
    {
        string text = Export(Sound);
        var doc = JsonNode.Parse(text)!;
        Assert.Equal("Vintoska", (string?)doc["game"]);
        Assert.Equal(2, (int?)doc["format"]);
        Assert.Equal(Sound.Length, doc["values"]!.AsArray().Count);

        var result = SaveTransfer.Parse(text);
        Assert.True(result.Ok, result.Error);
        // Parse returns the values in ordinal key order, whatever order they were given in, so the
        // expected list is sorted the same way.
        Assert.Equal(Sound.OrderBy(v => v.Key, StringComparer.Ordinal), result.Values);
    }

    [Fact]
    public void The_settings_panel_says_where_to_put_a_save_and_refuses_a_damaged_one_there()
    {
        using var city = new CityRun(folder: Path.Combine(_folder.Path, "game"));
        OpenSettings(city);
        city.Host.PressButton(Window + "/ImportSave");
        string folder = SaveTransfer.ImportFolder(city.Run.Folder);
        Assert.Equal("Put a save file in " + folder + " and press Import again.", Message(city));
        // With no file to import there is nothing to confirm, so the question stays closed.
        Assert.False(city.Host.Find(Settings + "/ImportConfirm").ActiveInHierarchy);

        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "broken.json"), "{ \"game\": \"Vintoska\", ");
        double gold = city.Gm.totalGold;
        city.Host.PressButton(Window + "/ImportSave");
        city.Host.PressButton(Settings + "/ImportConfirm/Yes");
        Assert.Equal("The save file is damaged. Nothing was changed.", Message(city));
        // A successful import asks the engine to quit; a refused one must let play go on.
        Assert.False(city.Host.Engine.QuitRequested);
        Assert.Equal(gold, city.Gm.totalGold);
        // The default of -1 could not pass for the wallet, so this proves that the stored amount
        // is still there.
        Assert.Equal(gold, PlayerPrefsManager.GetDouble("Gold", -1));
    }
}
