using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vintoska.Platform;
using B = Vintoska.Core.StoreKeys.Building;

namespace Vintoska.Core;

/// <summary>
/// A save as one readable JSON file: every key with its type, a format version and a checksum.
/// Export writes the store's values as they stand; import checks a file whole before it replaces
/// anything, so a damaged, foreign or tampered file changes nothing.
/// </summary>
public static class SaveTransfer
{
    public const string GameName = "Vintoska";
    /// <summary>The format written: 2 carries the realm's history beside the values; 1 (values only) is still read.</summary>
    public const int FormatVersion = 2;
    private const int MaxHistory = 200_000;
    public const string ExportFolderName = "exports";
    public const string ImportFolderName = "import";
    private const int MaxValues = 100_000;
    /// <summary>The largest save file read; a real one is well under a megabyte.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    /// <summary>
    /// Counted in UTF-16 chars; ReadValue accepts key lengths from 1 to 256.
    /// </summary>
    private const int MaxKeyLength = 256;

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string ExportFolder(string dataFolder) => Path.Combine(dataFolder, ExportFolderName);
    public static string ImportFolder(string dataFolder) => Path.Combine(dataFolder, ImportFolderName);

    /// <summary>What an export or an import came to: the file it used, or why it failed.</summary>
    public sealed record Result(bool Ok, string? FilePath, string? Error, IReadOnlyList<StoredValue>? Values = null, string? Detail = null, IReadOnlyList<HistorySample>? History = null)
    {
        /// <summary>The error with its detail (the key at fault), as the log gives it.</summary>
        public string? Message => Detail == null ? Error : Error + " " + Detail;
    }

    /// <summary>Removes exports that a full disk or a kill cut short (never a finished one).</summary>
    public static void ClearLeftovers(string dataFolder)
    {
        string folder = ExportFolder(dataFolder);
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var partial in Directory.EnumerateFiles(folder, "*.json.partial")) File.Delete(partial);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Unfinished exports in " + folder + " cannot be removed: " + e.Message);
        }
    }

    // ---- export ----

    /// <summary>Writes the store's values to a new file in the export folder.</summary>
    public static Result Export(SqliteSettingsStore store, string dataFolder, DateTime nowUtc)
    {
        string folder = ExportFolder(dataFolder);
        string path = Path.Combine(folder, "vintoska-save-" + nowUtc.ToLocalTime().ToString("yyyyMMdd-HHmmss", Invariant) + ".json");
        string temp = path + ".partial";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(temp, Serialize(store.Snapshot(), nowUtc, store.History), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            return new Result(true, path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            Log.Write("The save could not be exported to " + path + ": " + e.Message);
            return new Result(false, path, "The save could not be written.");
        }
    }

    public static string Serialize(IReadOnlyList<StoredValue> values, DateTime nowUtc, IReadOnlyList<HistorySample>? history = null, int format = FormatVersion)
    {
        history ??= Array.Empty<HistorySample>();
        var sorted = values.OrderBy(v => v.Key, StringComparer.Ordinal).ToList();
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("game", GameName);
            w.WriteNumber("format", format);
            w.WriteString("exported", nowUtc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", Invariant));
            w.WriteStartArray("values");
            foreach (var v in sorted)
            {
                w.WriteStartObject();
                w.WriteString("key", v.Key);
                switch (v.Type)
                {
                    case StoredType.Int: w.WriteString("type", "int"); w.WriteNumber("value", v.Int); break;
                    // A float that is not finite cannot be a JSON number; it is written as text and refused on import.
                    case StoredType.Float when float.IsFinite(v.Float): w.WriteString("type", "float"); w.WriteNumber("value", v.Float); break;
                    case StoredType.Float: w.WriteString("type", "float"); w.WriteString("value", v.Float.ToString(Invariant)); break;
                    default: w.WriteString("type", "text"); w.WriteString("value", v.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (format >= 2)
            {
                // One short array a sample: time, seconds away, gold, rate, population, crystals.
                w.WriteStartArray("history");
                foreach (var h in history)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(h.Time);
                    w.WriteNumberValue(h.AwaySeconds);
                    w.WriteNumberValue(h.Gold);
                    w.WriteNumberValue(h.Rate);
                    w.WriteNumberValue(h.Population);
                    w.WriteNumberValue(h.Crystals);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
            }
            w.WriteString("checksum", format >= 2 ? Checksum(sorted, history) : Checksum(sorted));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>SHA-256 over one line per value (key, type, value in the invariant form), keys in order.</summary>
    private static string Checksum(IEnumerable<StoredValue> sorted)
    {
        // An int 1 under "WelcomeGold" adds the line WelcomeGold, U+001F, int, U+001F, 1, newline.
        // A change to the separators, type words or number forms gives other hashes, so files
        // exported earlier would be refused as damaged unless FormatVersion handling changes too.
        var text = new StringBuilder();
        foreach (var v in sorted)
        {
            text.Append(v.Key).Append('\u001f');
            switch (v.Type)
            {
                case StoredType.Int: text.Append("int\u001f").Append(v.Int.ToString(Invariant)); break;
                // The round-trip form gives the same text for the float in the store and for the
                // one read back from JSON, which keeps both hashes equal.
                case StoredType.Float: text.Append("float\u001f").Append(v.Float.ToString("R", Invariant)); break;
                default: text.Append("text\u001f").Append(v.Text); break;
            }
            text.Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>The version-2 checksum: the values' lines, then one line a history sample.</summary>
    private static string Checksum(IEnumerable<StoredValue> sorted, IEnumerable<HistorySample> history)
    {
        var text = new StringBuilder(Checksum(sorted)).Append('\n');
        foreach (var h in history)
            text.Append(h.Time.ToString(Invariant)).Append('\u001f').Append(h.AwaySeconds.ToString(Invariant)).Append('\u001f')
                .Append(h.Gold.ToString("R", Invariant)).Append('\u001f').Append(h.Rate.ToString("R", Invariant)).Append('\u001f')
                .Append(h.Population.ToString("R", Invariant)).Append('\u001f').Append(h.Crystals.ToString("R", Invariant)).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    // ---- import ----

    /// <summary>The newest .json file in the import folder, or null.</summary>
    public static string? FindImportFile(string dataFolder)
    {
        string folder = ImportFolder(dataFolder);
        try
        {
            // A missing folder is an ordinary case and returns null without a log line.
            if (!Directory.Exists(folder)) return null;
            // Newest means last write time, not the date in the name or in the JSON. The
            // enumeration is lazy and runs at FirstOrDefault, so its errors still fall inside this
            // try.
            return new DirectoryInfo(folder).EnumerateFiles("*.json")
                .OrderByDescending(f => f.LastWriteTimeUtc).Select(f => f.FullName).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("The import folder " + folder + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads and checks the newest import file and, when it is sound, replaces the store with it.</summary>
    public static Result Import(SqliteSettingsStore store, string dataFolder)
    {
        string? path = FindImportFile(dataFolder);
        if (path == null) return new Result(false, null, "No save file was found in the import folder.");
        var read = ReadFile(path);
        if (!read.Ok)
        {
            Log.Write("The save " + path + " was not imported: " + read.Message);
            return read;
        }
        if (!store.ReplaceAllAndSeal(read.Values!, read.History ?? Array.Empty<HistorySample>()))
            return new Result(false, path, "The save could not be written.");
        Log.Write("The save " + path + " was imported: " + read.Values!.Count + " values");
        return read;
    }

    public static Result ReadFile(string path)
    {
        string json;
        try
        {
            // Only a regular file, and never more than the limit, whatever the file claims.
            json = SafeFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("The save " + path + " cannot be read: " + e.Message);
            return new Result(false, path, "The save file cannot be read.");
        }
        var parsed = Parse(json);
        return parsed with { FilePath = path };
    }

    /// <summary>Checks a save text whole: shape, version, checksum and every value's range.</summary>
    public static Result Parse(string json)
    {
        const string damaged = "The save file is damaged.";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException) { return Fail(damaged); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail(damaged);
            if (!root.TryGetProperty("game", out var game) || game.ValueKind != JsonValueKind.String || game.GetString() != GameName)
                return Fail("The file is not a save of this game.");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version))
                return Fail(damaged);
            if (version is not (1 or FormatVersion)) return Fail("The save file is of an unknown version.");
            if (!root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxValues)
                return Fail(damaged);
            if (!root.TryGetProperty("checksum", out var sum) || sum.ValueKind != JsonValueKind.String) return Fail(damaged);

            var values = new List<StoredValue>();
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in list.EnumerateArray())
            {
                var v = ReadValue(item);
                if (v is not StoredValue value || !keys.Add(value.Key)) return Fail(damaged);
                values.Add(value);
            }
            values.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            var history = new List<HistorySample>();
            if (version >= 2)
            {
                if (!root.TryGetProperty("history", out var rows) || rows.ValueKind != JsonValueKind.Array || rows.GetArrayLength() > MaxHistory)
                    return Fail(damaged);
                foreach (var row in rows.EnumerateArray())
                {
                    if (ReadSample(row) is not HistorySample h) return Fail(damaged);
                    history.Add(h);
                }
            }
            string expected = version >= 2 ? Checksum(values, history) : Checksum(values);
            if (!string.Equals(expected, sum.GetString(), StringComparison.OrdinalIgnoreCase)) return Fail(damaged);
            foreach (var v in values)
                if (!InRange(v)) return new Result(false, null, "The save file holds a value out of range:", Detail: v.Key);
            foreach (var h in history)
                if (!InRange(h)) return new Result(false, null, "The save file holds a value out of range:", Detail: "history " + h.Time.ToString(Invariant));
            return new Result(true, null, null, values, History: history);
        }
    }

    private static Result Fail(string error) => new(false, null, error);

    private static HistorySample? ReadSample(JsonElement row)
    {
        if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() != 6) return null;
        var e = row.EnumerateArray().ToArray();
        if (e.Any(x => x.ValueKind != JsonValueKind.Number)) return null;
        if (!e[0].TryGetInt64(out long t) || !e[1].TryGetInt32(out int away)) return null;
        if (!e[2].TryGetDouble(out double g) || !e[3].TryGetDouble(out double r) || !e[4].TryGetDouble(out double p) || !e[5].TryGetDouble(out double c)) return null;
        return new HistorySample(t, g, r, p, c, away);
    }

    /// <summary>A sample the game could have taken: from 2000 to 2200, amounts within the balances' ceilings.</summary>
    public static bool InRange(HistorySample h)
    {
        static bool Amount(double v, double ceiling) => double.IsFinite(v) && v >= 0 && v <= ceiling;
        return h.Time is >= 946_684_800 and <= 7_258_118_400 && h.AwaySeconds >= 0
            && Amount(h.Gold, StoreLimits.Gold) && Amount(h.Rate, StoreLimits.GoldIncome) && Amount(h.Population, StoreLimits.Population)
            && Amount(h.Crystals, StoreLimits.Crystals);
    }

    private static StoredValue? ReadValue(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return null;
        if (!item.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String) return null;
        if (!item.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) return null;
        if (!item.TryGetProperty("value", out var v)) return null;
        string key = k.GetString()!;
        if (key.Length == 0 || key.Length > MaxKeyLength) return null;
        switch (t.GetString())
        {
            case "int":
                // A fraction such as 1.5, or 3000000000, which exceeds an int, gives null and so
                // refuses the file.
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? StoredValue.OfInt(key, i) : null;
            case "float":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f)) return StoredValue.OfFloat(key, f);
                // Non-finite floats are written as text; they are read so the checksum holds, and refused by range.
                if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, Invariant, out float g))
                    return StoredValue.OfFloat(key, g);
                return null;
            case "text":
                return v.ValueKind == JsonValueKind.String ? StoredValue.OfText(key, v.GetString()!) : null;
            default:
                return null;
        }
    }

    // ---- ranges of the values the game writes ----

    /// <summary>Whether a value lies where the game itself could have put it.</summary>
    public static bool InRange(StoredValue v)
    {
        if (v.Type == StoredType.Float && !float.IsFinite(v.Float)) return false;
        if (StoreKeys.Amounts.Contains(v.Key)) return IsAmount(v, StoreLimits.CeilingOf(v.Key)!.Value);
        if (StoreKeys.EarnedKeys.Contains(v.Key)) return IsAmount(v, StoreLimits.Gold);
        if (v.Key == StoreKeys.TimePlayed) return IsAmount(v, StoreLimits.TimePlayed);
        if (PadIndex(v.Key) is var (city, pad))
            return pad < Content.CityLayouts.Get(city).Pads.Count && v.Type == StoredType.Int
                && v.Int is >= -1 and < BuildingsDatabase.RecordsPerArray;
        if (StoreKeys.Flags.Contains(v.Key)) return v.Type == StoredType.Int && v.Int is 0 or 1;
        if (v.Key is StoreKeys.MasterVolume or StoreKeys.MusicVolume) return v.Type == StoredType.Float && v.Float is >= 0 and <= 1;
        if (v.Key == StoreKeys.AudioMuted) return v.Type == StoredType.Float;
        string? suffix = BuildingSuffix(v.Key);
        return suffix switch
        {
            null => true,
            B.Income or B.PrestigeIncome => IsAmount(v, StoreLimits.BuildingIncome),
            B.PrestigeMultiplier => IsAmount(v, BuildingData.PrestigeMultiplierAfter(City.InformationHolder.MaxPrestige) * 1.1),
            B.Level => v.Type == StoredType.Int && v.Int is >= 0 and <= City.InformationHolder.MaxLevel,
            B.PrestigeLevel => v.Type == StoredType.Int && v.Int is >= 0 and <= City.InformationHolder.MaxPrestige,
            B.Unlocked => v.Type == StoredType.Int && v.Int is 0 or 1,
            B.ProductionTime => IsProductionTime(v),
            B.PopulationGrowth or B.PopulationGrowthBase => v.Type == StoredType.Float && v.Float >= 0 && v.Float <= StoreLimits.BuildingGrowth,
            _ => v.Type == StoredType.Text,
        };
    }

    /// <summary>A double kept as text: empty, or a finite amount from zero to <paramref name="ceiling"/>.</summary>
    private static bool IsAmount(StoredValue v, double ceiling)
    {
        if (v.Type != StoredType.Text) return false;
        if (v.Text.Length == 0) return true;
        return double.TryParse(v.Text, NumberStyles.Float, Invariant, out double d) && double.IsFinite(d) && d >= 0 && d <= ceiling;
    }

    /// <summary>A cycle the game could have stored: near the building's authored one (any positive one for a building not shipped).</summary>
    private static bool IsProductionTime(StoredValue v)
    {
        if (v.Type != StoredType.Float || !(v.Float > 0)) return false;
        return AuthoredTime(v.Key) is not float authored || BuildingData.UsableProductionTime(v.Float, authored).Equals(v.Float);
    }

    /// <summary>The city and pad number of a pad key (city id + "Pad" + number, as the game writes it), or null.</summary>
    private static (string City, int Pad)? PadIndex(string key)
    {
        foreach (var city in World.GameBoot.CityIds)
        {
            if (!key.StartsWith(city + "Pad", StringComparison.Ordinal)) continue;
            string digits = key[(city.Length + 3)..];
            if (digits.Length == 0 || digits.Length > 6 || !digits.All(char.IsAsciiDigit)) return null;
            int n = int.Parse(digits, Invariant);
            // "Pad07" is not a name the game writes: it counts as outside the pads.
            return (city, n.ToString(Invariant) == digits ? n : int.MaxValue);
        }
        return null;
    }

    private static Dictionary<string, float>? _authoredTimes;

    /// <summary>The authored production time of the building a production-time key belongs to, or null for an unknown building.</summary>
    private static float? AuthoredTime(string key)
    {
        if (_authoredTimes == null)
        {
            var times = new Dictionary<string, float>(StringComparer.Ordinal);
            var db = Content.BuildingCatalogue.Load();
            for (int n = 1; n <= 3; n++)
                foreach (var r in db.ForCity(n))
                    if (r != null) times[r.buildingID] = r.productionTime;
            _authoredTimes = times;
        }
        foreach (var city in World.GameBoot.CityIds)
        {
            if (!key.EndsWith(B.ProductionTime + city, StringComparison.Ordinal)) continue;
            string id = key[..^(B.ProductionTime.Length + city.Length)];
            return _authoredTimes.TryGetValue(id, out float t) ? t : null;
        }
        return null;
    }

    /// <summary>The building-key suffix of a key made of id + suffix + city, or null for other keys.</summary>
    private static string? BuildingSuffix(string key)
    {
        foreach (var city in World.GameBoot.CityIds)
        {
            if (!key.EndsWith(city, StringComparison.Ordinal)) continue;
            string stem = key[..^city.Length];
            foreach (var suffix in StoreKeys.Building.Suffixes)
                if (stem.Length > suffix.Length && stem.EndsWith(suffix, StringComparison.Ordinal)) return suffix;
        }
        return null;
    }
}
