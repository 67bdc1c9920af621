using System.Globalization;
using System.Text.Json;

namespace Vintoska.Content;

/// <summary>
/// One JSON object of a content file, read field by field. Its shape is checked when it is made
/// (an object, no unknown field, none given twice, none missing), and every later fault throws a
/// <see cref="ContentException"/> that names the file, the record and the field.
/// </summary>
public readonly struct ContentObject
{
    private readonly JsonElement _element;

    /// <summary>Where this object is, for messages: the file name, then the record's place and id.</summary>
    public string Where { get; }

    public ContentObject(JsonElement element, string where, params string[] fields)
        : this(element, where, fields, Array.Empty<string>())
    {
    }

    /// <param name="element">The object as parsed.</param>
    /// <param name="where">Where it is, for messages.</param>
    /// <param name="fields">Fields that must be given.</param>
    /// <param name="optional">Fields that may be left out.</param>
    public ContentObject(JsonElement element, string where, string[] fields, string[] optional)
    {
        _element = element;
        Where = where;
        if (element.ValueKind != JsonValueKind.Object)
            throw new ContentException(where + ": is " + Describe(element) + ", expected an object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
        {
            if (Array.IndexOf(fields, p.Name) < 0 && Array.IndexOf(optional, p.Name) < 0)
                throw new ContentException(where + ": unknown field \"" + p.Name + "\"");
            if (!seen.Add(p.Name)) throw new ContentException(Fault(p.Name, "is given twice"));
        }
        foreach (var f in fields)
            if (!element.TryGetProperty(f, out _)) throw new ContentException(Fault(f, "is missing"));
    }

    /// <summary>The message of a fault in one field.</summary>
    public string Fault(string field, string what) => Where + ": field \"" + field + "\" " + what;

    public bool Has(string field) => _element.TryGetProperty(field, out _);

    /// <summary>The field's value as it stands, for checks of its own.</summary>
    public JsonElement Raw(string field) => _element.GetProperty(field);

    public string Text(string field)
    {
        var v = _element.GetProperty(field);
        if (v.ValueKind != JsonValueKind.String) throw Wrong(field, v, "a string");
        var s = v.GetString()!;
        if (string.IsNullOrWhiteSpace(s)) throw new ContentException(Fault(field, "is empty"));
        return s;
    }

    public bool Flag(string field)
    {
        var v = _element.GetProperty(field);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(field, v, "true or false"),
        };
    }

    public int Whole(string field)
    {
        var v = _element.GetProperty(field);
        if (v.ValueKind != JsonValueKind.Number) throw Wrong(field, v, "a whole number");
        if (!v.TryGetInt32(out int n)) throw new ContentException(Fault(field, "is " + v.GetRawText() + ", expected a whole number"));
        return n;
    }

    /// <summary>A finite double.</summary>
    public double Double(string field)
    {
        var v = _element.GetProperty(field);
        if (v.ValueKind != JsonValueKind.Number) throw Wrong(field, v, "a number");
        if (!v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new ContentException(Fault(field, "is " + v.GetRawText() + ", out of range"));
        return d;
    }

    /// <summary>A finite single, which a double in range may still overflow.</summary>
    public float Single(string field)
    {
        double d = Double(field);
        if (!float.IsFinite((float)d)) throw new ContentException(Fault(field, "is " + _element.GetProperty(field).GetRawText() + ", out of range"));
        return (float)d;
    }

    /// <summary>A single within a range.</summary>
    public float Number(string field, float min, float max)
    {
        var v = _element.GetProperty(field);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) throw Wrong(field, v, "a number");
        if (!(d >= min && d <= max))
            throw new ContentException(Fault(field, "is " + v.GetRawText() + ", expected " + Show(min) + " to " + Show(max)));
        return (float)d;
    }

    public ContentObject Object(string field, params string[] fields) =>
        new(_element.GetProperty(field), Where + ": \"" + field + "\"", fields);

    private ContentException Wrong(string field, JsonElement v, string expected) =>
        new(Fault(field, "is " + Describe(v) + ", expected " + expected));

    /// <summary>A number as the messages show it: shortest round trip, invariant.</summary>
    public static string Show(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>What a value is, for messages: "the string \"3\"", "the number 4", "null", "an array".</summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "the string " + e.GetRawText(),
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>Reads a whole file as one object with the given fields.</summary>
    public static T Read<T>(string json, string fileName, string[] fields, Func<ContentObject, T> read)
    {
        using var doc = ContentFile.Parse(json, fileName);
        return read(new ContentObject(doc.RootElement, fileName, fields));
    }
}
