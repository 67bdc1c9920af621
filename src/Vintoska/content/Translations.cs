using System.Globalization;
using System.Text;
using System.Text.Json;
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>
/// The game's translation tables (German, French, Spanish), embedded as flat JSON objects from
/// English text to translated text, and the choice of language: the --lang option, else the
/// user's locale, else English. A table that cannot be read is left out with a log line that
/// names its file, and its language falls back to English.
/// </summary>
public static class Translations
{
    /// <summary>The languages with a table, besides English.</summary>
    public static readonly string[] Languages = { "de", "fr", "es" };

    /// <summary>The choices of the settings, each named in its own language (shown as written).</summary>
    public static readonly (string Code, string Name)[] Choices =
    {
        ("en", "English"), ("de", "Deutsch"), ("fr", "Français"), ("es", "Español"),
    };

    /// <summary>
    /// Loads the tables into <paramref name="loc"/> and picks the language: the option of this run,
    /// else the one chosen in the settings (<paramref name="stored"/>), else the system's.
    /// </summary>
    public static void Install(Localisation loc, string? language, string? stored = null)
    {
        if (string.IsNullOrWhiteSpace(language) && Choices.Any(c => c.Code == stored)) language = stored;
        foreach (var code in Languages)
        {
            var table = LoadEmbedded(code);
            if (table != null) loc.AddTable(code, table, FileOf(code));
        }
        string chosen = ChooseLanguage(language, Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);
        if (chosen != "en" && loc.Table(chosen) == null)
        {
            Log.Write("No texts for the language \"" + chosen + "\"; the game is shown in English");
            chosen = "en";
        }
        loc.SetLanguage(chosen);
    }

    /// <summary>File name of a language's table inside the content folder.</summary>
    public static string FileOf(string code) => "content/lang/" + code + ".json";

    /// <summary>The table of a language as shipped in the assembly, or null (with a log line) when it cannot be read.</summary>
    public static Dictionary<string, string>? LoadEmbedded(string code)
    {
        var asm = typeof(Translations).Assembly;
        using var stream = asm.GetManifestResourceStream("Vintoska.content.lang." + code + ".json");
        if (stream == null)
        {
            Log.Write("Translations: " + FileOf(code) + " is missing from the game; " + code + " texts are shown in English");
            return null;
        }
        return Load(FileOf(code), stream);
    }

    /// <summary>
    /// Reads a table. Malformed JSON drops the whole table; an entry whose text is not a
    /// non-empty string, or a key given twice, is left out. Each fault is one log line naming the file.
    /// </summary>
    public static Dictionary<string, string>? Load(string fileName, Stream stream)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(stream, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Write("Translations: " + fileName + " is not valid JSON (line " + (e.LineNumber + 1) + "); its texts are shown in English");
            return null;
        }
        catch (Exception e) when (e is IOException or DecoderFallbackException)
        {
            Log.Write("Translations: " + fileName + " could not be read (" + e.Message + "); its texts are shown in English");
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Write("Translations: " + fileName + " must be one object of English text to translation; its texts are shown in English");
                return null;
            }
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(entry.Value.GetString()))
                {
                    Log.Write("Translations: " + fileName + ": the text for \"" + entry.Name + "\" is not a text; it is shown in English");
                    continue;
                }
                if (!table.TryAdd(entry.Name, entry.Value.GetString()!))
                    Log.Write("Translations: " + fileName + ": \"" + entry.Name + "\" is given twice; the first text is used");
            }
            return table;
        }
    }

    /// <summary>
    /// The language to show: the option when given, else the first of LANGUAGE, LC_ALL,
    /// LC_MESSAGES and LANG that names one, else the user's interface culture. "C" and "POSIX"
    /// mean English. The result is a two-letter code.
    /// </summary>
    public static string ChooseLanguage(string? option, Func<string, string?> environment, CultureInfo uiCulture)
    {
        if (Code(option) is { } fromOption) return fromOption;
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // LANGUAGE may list several, in order of preference.
            if (Code(value.Split(':')[0]) is { } fromEnv) return fromEnv;
        }
        return Code(uiCulture.Name) ?? Code(uiCulture.TwoLetterISOLanguageName) ?? "en";
    }

    /// <summary>"de_DE.UTF-8", "fr-CA", "es" → the language code; null for nothing usable.</summary>
    private static string? Code(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        int cut = t.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) t = t[..cut];
        if (t is "C" or "POSIX") return "en";
        var lang = t.Split('-', '_')[0].ToLowerInvariant();
        if (lang.Length < 2 || lang.Length > 3 || !lang.All(char.IsAsciiLetterLower)) return null;
        return lang == "iv" ? null : lang;
    }
}
