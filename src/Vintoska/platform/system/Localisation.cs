using System.Globalization;

namespace Vintoska.Platform;

/// <summary>
/// Looks up the current language's text for an English key. A key with no entry in the table
/// is shown in English and reported once, so a missing translation never hides a text.
/// </summary>
public sealed class Localisation
{
    private readonly Dictionary<string, Dictionary<string, string>> _tables = new();
    private readonly HashSet<string> _reported = new();
    private readonly Dictionary<string, string> _sources = new();

    public string Language { get; private set; } = "en";

    /// <summary>The number and date convention of the player, for display.</summary>
    public CultureInfo DisplayCulture { get; set; } = CultureInfo.CurrentCulture;

    public IReadOnlyCollection<string> Languages => _tables.Keys;

    /// <summary>Adds a language's table; <paramref name="source"/> names its file in the messages about it.</summary>
    public void AddTable(string language, Dictionary<string, string> table, string? source = null)
    {
        _tables[language] = table;
        if (source != null) _sources[language] = source;
    }

    public IReadOnlyDictionary<string, string>? Table(string language) =>
        _tables.TryGetValue(language, out var t) ? t : null;

    /// <summary>Chooses a language by code ("de", "fr-FR"); unknown codes fall back to English.</summary>
    public void SetLanguage(string code)
    {
        var lang = code.Split('-', '_')[0].ToLowerInvariant();
        Language = lang == "en" || _tables.ContainsKey(lang) ? lang : "en";
    }

    public string Tr(string key)
    {
        if (Language == "en" || string.IsNullOrEmpty(key)) return key;
        if (_tables.TryGetValue(Language, out var table) && table.TryGetValue(key, out var text)) return text;
        if (_reported.Add(key))
            Log.Write(_sources.TryGetValue(Language, out var file) ? file + " has no text for: " + key : "No " + Language + " text for: " + key);
        return key;
    }
}

/// <summary>The translation of an English text, for game code.</summary>
public static class Loc
{
    private static readonly Localisation Fallback = new();
    public static Localisation Current => Engine.Current?.Services.Localisation ?? Fallback;
    public static string Tr(string key) => Current.Tr(key);
}
