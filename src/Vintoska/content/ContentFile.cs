using System.Text.Json;

namespace Vintoska.Content;

/// <summary>What every content file's loader starts with: the embedded text, read as JSON, with faults that name the file.</summary>
public static class ContentFile
{
    /// <summary>The text of a content file embedded in the game.</summary>
    public static string ReadEmbedded(string resourceName, string fileName)
    {
        using var stream = typeof(ContentFile).Assembly.GetManifestResourceStream(resourceName)
            ?? throw new ContentException(fileName + ": not found in the game's content (" + resourceName + ")");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The fault of a list with the wrong number of records. It names the first extra record it
    /// found (by index and its <paramref name="idField"/>), or the first one missing (by index and
    /// what <paramref name="expected"/> says belongs there).
    /// </summary>
    public static string CountFault(string fileName, string listName, JsonElement array, int wanted, string idField, Func<int, string> expected)
    {
        int count = array.GetArrayLength();
        string fault = fileName + ": " + listName + " has " + count + " records, expected " + wanted + "; ";
        if (count > wanted)
        {
            var extra = array[wanted];
            string id = extra.ValueKind == JsonValueKind.Object && extra.TryGetProperty(idField, out var v) && v.ValueKind == JsonValueKind.String
                ? " (" + idField + " \"" + v.GetString() + "\")" : "";
            return fault + "the first extra record is " + listName + "[" + wanted + "]" + id;
        }
        return fault + "the first missing record is " + listName + "[" + count + "] (" + expected(count) + ")";
    }

    /// <summary>Parses the text as JSON (comments allowed); text that is not JSON throws a <see cref="ContentException"/>.</summary>
    public static JsonDocument Parse(string json, string fileName)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ContentException(fileName + ": not readable JSON (" + e.Message + ")", e);
        }
    }
}
