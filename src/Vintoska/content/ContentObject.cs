/*
 * Gives a settings loader typed access to one JSON object whose field names are settled in
 * advance. Read parses the text, wraps the root and runs the caller's function on it; the
 * constructor checks the names, and Text, Number and Object then fetch values by name.
 */
using System.Globalization;
using System.Text.Json;

namespace Vintoska.Content;

/// <summary>
/// A JSON object of a small settings file, read field by field: every fault throws a
/// <see cref="ContentException"/> that names the file and the field.
/// </summary>
public readonly struct ContentObject
{
    /// <summary>
    /// Belongs to the document that Read disposes, so a ContentObject must not be kept after the
    /// callback returns.
    /// </summary>
    private readonly JsonElement _element;
    private readonly string _where;

    public ContentObject(JsonElement element, string where, params string[] fields)
    {
        _element = element;
        _where = where;
        if (element.ValueKind != JsonValueKind.Object) throw new ContentException(where + ": expected an object");
        foreach (var p in element.EnumerateObject())
            if (Array.IndexOf(fields, p.Name) < 0) throw new ContentException(where + ": unknown field \"" + p.Name + "\"");
        // Once this has passed, GetProperty finds every listed name; asking later for an unlisted
        // one throws KeyNotFoundException instead of a ContentException.
        foreach (var f in fields)
            if (!element.TryGetProperty(f, out _)) throw new ContentException(Fault(f, "is missing"));
    }

    private string Fault(string field, string what) => _where + ": field \"" + field + "\" " + what;

    public string Text(string field)
    {
        var v = _element.GetProperty(field);
        if (v.ValueKind != JsonValueKind.String) throw new ContentException(Fault(field, "is not a string"));
        var s = v.GetString()!;
        if (string.IsNullOrWhiteSpace(s)) throw new ContentException(Fault(field, "is empty"));
        return s;
    }

    public float Number(string field, float min, float max)
    {
        var v = _element.GetProperty(field);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d))
            throw new ContentException(Fault(field, "is not a number"));
        // Both bounds are allowed. The test comes before the narrowing to float.
        if (!(d >= min && d <= max))
            throw new ContentException(Fault(field, "is " + v.GetRawText() + ", expected " + Show(min) + " to " + Show(max)));
        return (float)d;
    }

    /// <summary>
    /// The path grows with each level, so a fault inside "a" of x.json starts with x.json: "a".
    /// </summary>
    public ContentObject Object(string field, params string[] fields) =>
        new(_element.GetProperty(field), _where + ": \"" + field + "\"", fields);

    private static string Show(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a whole file as one object with the given fields.</summary>
    public static T Read<T>(string json, string fileName, string[] fields, Func<ContentObject, T> read)
    {
        using var doc = ContentFile.Parse(json, fileName);
        return read(new ContentObject(doc.RootElement, fileName, fields));
    }
}
