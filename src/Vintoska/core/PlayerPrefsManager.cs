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

    private const string MasterVolumeKey = "MasterVolume";
    private const string DateFormat = "MM/dd/yyyy HH:mm:ss";
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // Unreadable double texts already reported, per store, so a value read every frame logs once.
    private static readonly ConditionalWeakTable<ISettingsStore, HashSet<string>> ReportedDoubles = new();

    private static ISettingsStore? Store => Engine.Current?.Services.Store;

    // ---- plain values ----

    public static void SetInt(string key, int value) => Store?.SetInt(key, value);

    public static int GetInt(string key, int defaultValue) => Store?.GetInt(key, defaultValue) ?? defaultValue;

    public static void SetFloat(string key, float value) => Store?.SetFloat(key, value);

    public static float GetFloat(string key, float defaultValue) => Store?.GetFloat(key, defaultValue) ?? defaultValue;

    public static void SetString(string key, string value) => Store?.SetString(key, value);

    public static string GetString(string key, string value) => Store?.GetString(key, value) ?? value;

    public static bool HasKey(string key) => Store?.HasKey(key) ?? false;

    public static void DeleteKey(string key) => Store?.DeleteKey(key);

    public static void DeleteAll() => Store?.DeleteAll();

    // ---- doubles ----

    public static void SetDouble(string key, double value) => SetString(key, DoubleToString(value));

    /// <summary>The double under <paramref name="key"/>; <paramref name="value"/> when missing or unreadable, 0 for empty text.</summary>
    public static double GetDouble(string key, double value)
    {
        var store = Store;
        if (store == null) return value;
        string text = store.GetString(key, DoubleToString(value));
        double result = StringToDouble(text, out bool readable);
        if (readable) return result;

        var reported = ReportedDoubles.GetOrCreateValue(store);
        if (reported.Add(key))
            Log.Write("Setting \"" + key + "\" holds \"" + text + "\", which is not a number; " + DoubleToString(value) + " is used");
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
        if (volume >= minVolume && volume <= maxVolume) SetFloat(MasterVolumeKey, volume);
    }

    public static float GetMasterVolume() => GetFloat(MasterVolumeKey, defaultVolume);
}
