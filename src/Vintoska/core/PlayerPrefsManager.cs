using System.Globalization;
using System.Runtime.CompilerServices;
using Vintoska.Platform;

namespace Vintoska.Core;

/// <summary>
/// The one way the game reaches the settings store. Adds doubles (kept as text), date-time text
/// and the master volume. Numbers and dates are always written in the invariant convention, so a
/// change of the user's locale between runs cannot change what a stored balance reads as.
/// </summary>
public static class PlayerPrefsManager
{
    public const float minVolume = 0f;
    public const float maxVolume = 1f;
    public const float defaultVolume = 0.8f;

    private const string DateFormat = "MM/dd/yyyy HH:mm:ss";
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // Unusable stored values already reported, per store, so a value read every frame logs once.
    private static readonly ConditionalWeakTable<ISettingsStore, HashSet<string>> Reported = new();

    private static readonly string NoText = new('\0', 1);

    private static ISettingsStore? Store => Engine.Current?.Services.Store;

    // ---- plain values ----

    public static void SetInt(string key, int value) => Store?.SetInt(key, value);

    public static int GetInt(string key, int defaultValue) => Store?.GetInt(key, defaultValue) ?? defaultValue;

    /// <summary>Stores a float; a value that is not a finite number is never stored (one log line).</summary>
    public static void SetFloat(string key, float value)
    {
        var store = Store;
        if (store == null) return;
        if (float.IsFinite(value)) store.SetFloat(key, value);
        else ReportOnce(store, "set:" + key, "\"" + key + "\" is not stored: " + value.ToString(Invariant) + " is not a finite number");
    }

    /// <summary>The float under <paramref name="key"/>; the default when missing or not a finite number (one log line).</summary>
    public static float GetFloat(string key, float defaultValue)
    {
        var store = Store;
        if (store == null) return defaultValue;
        float value = store.GetFloat(key, defaultValue);
        if (float.IsFinite(value) || !store.HasKey(key)) return value;
        ReportOnce(store, key, "Setting \"" + key + "\" holds " + value.ToString(Invariant) + ", which is not a finite number; it reads as its default");
        return defaultValue;
    }

    /// <summary>
    /// A stored switch (1 on, 0 or missing off). Another value is only made by tampering: it counts
    /// as off, with one log line.
    /// </summary>
    public static bool GetFlag(string key)
    {
        int value = GetInt(key, 0);
        if (value is not (0 or 1) && Store is { } store)
            ReportOnce(store, key, "Setting \"" + key + "\" holds " + value.ToString(Invariant) + ", expected 0 or 1; it counts as 0");
        return value == 1;
    }

    /// <summary>A switch the game stores as the float 0 or 1; any other value counts as on, with one log line.</summary>
    public static bool GetFloatFlag(string key)
    {
        float value = GetFloat(key, 0f);
        if (value is not (0f or 1f) && Store is { } store)
            ReportOnce(store, key, "Setting \"" + key + "\" holds " + value.ToString(Invariant) + ", expected 0 or 1; it counts as 1");
        return value != 0f;
    }

    private static void ReportOnce(ISettingsStore store, string what, string line)
    {
        if (Reported.GetOrCreateValue(store).Add(what)) Log.Write(line);
    }

    public static void SetString(string key, string value) => Store?.SetString(key, value);

    public static string GetString(string key, string value) => Store?.GetString(key, value) ?? value;

    public static bool HasKey(string key) => Store?.HasKey(key) ?? false;

    public static void DeleteKey(string key) => Store?.DeleteKey(key);

    public static void DeleteAll() => Store?.DeleteAll();

    // ---- doubles ----

    /// <summary>Stores a double as text; a value that is not a finite number is never stored (one log line).</summary>
    public static void SetDouble(string key, double value)
    {
        var store = Store;
        if (store == null) return;
        if (double.IsFinite(value)) store.SetString(key, DoubleToString(value));
        else ReportOnce(store, "set:" + key, "\"" + key + "\" is not stored: " + DoubleToString(value) + " is not a finite number");
    }

    /// <summary>
    /// The double under <paramref name="key"/>; <paramref name="value"/> when missing, unreadable or not
    /// a finite number ("NaN", "Infinity", "1e400"), 0 for empty text.
    /// </summary>
    public static double GetDouble(string key, double value)
    {
        var store = Store;
        if (store == null) return value;
        // Missing, or held as another type (the store reports that): the default.
        string text = store.GetString(key, NoText);
        if (ReferenceEquals(text, NoText)) return value;
        double result = StringToDouble(text, out bool readable);
        if (readable && double.IsFinite(result)) return result;
        ReportOnce(store, key, "Setting \"" + key + "\" holds \"" + text + "\", which is not a finite number; it reads as its default");
        return value;
    }

    /// <summary>Shortest of 15 or 17 significant digits that reads back to the identical value.</summary>
    private static string DoubleToString(double value)
    {
        string text = value.ToString("G15", Invariant);
        if (double.TryParse(text, NumberStyles.Float, Invariant, out double back) && back.Equals(value)) return text;
        return value.ToString("G17", Invariant);
    }

    private static double StringToDouble(string? value, out bool readable)
    {
        readable = true;
        if (string.IsNullOrEmpty(value)) return 0;
        // No thousands separators: a comma written under another locale must not be read as one.
        readable = double.TryParse(value, NumberStyles.Float, Invariant, out double result);
        return readable ? result : 0;
    }

    // ---- dates ----

    /// <summary>The date-time text of <paramref name="t"/>, e.g. 12/17/2026 18:04:00.</summary>
    public static string DateToString(DateTime t) => t.ToString(DateFormat, Invariant);

    /// <summary>The date-time in <paramref name="text"/>; <see cref="DateTime.MinValue"/> when missing or unreadable.</summary>
    public static DateTime StringToDate(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return DateTime.MinValue;
        if (DateTime.TryParseExact(text.Trim(), DateFormat, Invariant, DateTimeStyles.None, out var exact)) return exact;
        if (DateTime.TryParse(text, Invariant, DateTimeStyles.AllowWhiteSpaces, out var loose)) return loose;
        Log.Write("Date text \"" + text + "\" is not readable; it is taken as no date");
        return DateTime.MinValue;
    }

    // ---- master volume ----

    /// <summary>Stores the volume when it lies in [minVolume, maxVolume]; anything else, NaN included, is ignored.</summary>
    public static void SetMasterVolume(float volume)
    {
        if (volume >= minVolume && volume <= maxVolume) SetFloat(StoreKeys.MasterVolume, volume);
    }

    public static float GetMasterVolume() => GetFloat(StoreKeys.MasterVolume, defaultVolume);

    /// <summary>The music plays this much of the effects' volume until the player sets its own.</summary>
    public const float defaultMusicShare = 0.7f;

    /// <summary>Stores the music's volume when it lies in [minVolume, maxVolume].</summary>
    public static void SetMusicVolume(float volume)
    {
        if (volume >= minVolume && volume <= maxVolume) SetFloat(StoreKeys.MusicVolume, volume);
    }

    /// <summary>The music's volume; without one of its own, <see cref="defaultMusicShare"/> of the effects'.</summary>
    public static float GetMusicVolume() =>
        HasKey(StoreKeys.MusicVolume) ? GetFloat(StoreKeys.MusicVolume, defaultVolume * defaultMusicShare)
            : Math.Clamp(GetMasterVolume(), minVolume, maxVolume) * defaultMusicShare;
}
