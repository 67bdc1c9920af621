using System.Text.Json;

namespace Vintoska.Content;

/// <summary>
/// The record reader every catalogue uses: a file is an object of named lists, each list a fixed
/// number of records, each record a <see cref="ContentObject"/> named by its place and its id.
/// </summary>
public sealed class ContentLists
{
    private readonly JsonElement _root;
    private readonly string _fileName;
    private readonly string _noun;

    /// <param name="root">The file's parsed root, an object of lists.</param>
    /// <param name="fileName">The file's name, which every message starts with.</param>
    /// <param name="noun">What the file calls its lists in messages ("array", "list").</param>
    /// <param name="listNames">The lists it may hold.</param>
    public ContentLists(JsonElement root, string fileName, string noun, params string[] listNames)
    {
        _root = root;
        _fileName = fileName;
        _noun = noun;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(fileName + ": expected an object with the " + noun + (listNames.Length == 1 ? " " : "s ")
                + string.Join(", ", listNames.Select(n => listNames.Length == 1 ? "\"" + n + "\"" : n)));
        foreach (var p in root.EnumerateObject())
            if (Array.IndexOf(listNames, p.Name) < 0)
                throw new ContentException(fileName + ": unknown " + noun + " \"" + p.Name + "\"");
    }

    /// <summary>
    /// The records of one list, checked for their number; each comes with the fields it must
    /// and may have. <paramref name="expected"/> says which record belongs at a missing index.
    /// </summary>
    public IEnumerable<(int Index, ContentObject Record)> Records(string listName, int count, string idField,
        Func<int, string> expected, string[] fields, string[]? optional = null)
    {
        if (!_root.TryGetProperty(listName, out var array))
            throw new ContentException(_fileName + ": " + _noun + " \"" + listName + "\" is missing");
        if (array.ValueKind != JsonValueKind.Array)
            throw new ContentException(_fileName + ": \"" + listName + "\" is " + ContentObject.Describe(array) + ", expected an array");
        if (array.GetArrayLength() != count)
            throw new ContentException(ContentFile.CountFault(_fileName, listName, array, count, idField, expected));
        return Enumerate(array, listName, idField, fields, optional ?? Array.Empty<string>());
    }

    private IEnumerable<(int, ContentObject)> Enumerate(JsonElement array, string listName, string idField, string[] fields, string[] optional)
    {
        int index = 0;
        foreach (var element in array.EnumerateArray())
        {
            string where = _fileName + ": " + listName + "[" + index + "]";
            // The id first, so every later message can name the record.
            if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty(idField, out var id)
                && id.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(id.GetString()))
                where += " (" + id.GetString() + ")";
            yield return (index, new ContentObject(element, where, fields, optional));
            index++;
        }
    }

    /// <summary>Reads a file of lists; the JSON is parsed and released around <paramref name="read"/>.</summary>
    public static T Read<T>(string json, string fileName, string noun, string[] listNames, Func<ContentLists, T> read)
    {
        using var doc = ContentFile.Parse(json, fileName);
        return read(new ContentLists(doc.RootElement, fileName, noun, listNames));
    }
}

/// <summary>A check across records: a value (an id, a store key, a name) that only one record may use.</summary>
public sealed class UniqueValues
{
    private readonly Dictionary<string, string> _owners = new(StringComparer.Ordinal);

    /// <summary>Records <paramref name="value"/> as used by this record's field, or throws naming the one that used it first.</summary>
    public void Claim(ContentObject record, string field, string value)
    {
        if (_owners.TryGetValue(value, out var owner))
            throw new ContentException(record.Fault(field, "\"" + value + "\" is already used by " + owner));
        _owners[value] = Place(record.Where) + (field == "" ? "" : " field \"" + field + "\"");
    }

    /// <summary>Like <see cref="Claim"/>, naming the first owner by its record alone.</summary>
    public void ClaimRecord(ContentObject record, string field, string value)
    {
        if (_owners.TryGetValue(value, out var owner))
            throw new ContentException(record.Fault(field, "\"" + value + "\" is already used by " + owner));
        _owners[value] = Place(record.Where);
    }

    // Messages name the other record without the file name, which the message already starts with.
    private static string Place(string where)
    {
        int colon = where.IndexOf(": ", StringComparison.Ordinal);
        return colon < 0 ? where : where[(colon + 2)..];
    }
}
