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
