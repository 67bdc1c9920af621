/*
 * Turns the shop file into a ProductsDatabase whose list order equals the purchaseIDs. Shared runs
 * Load when first asked and remembers the products or the failure; Load and Parse build a new
 * database on each call and let a fault through as a ContentException. ReadRecord holds a record
 * against its position, which fixes its purchaseID, productID and kind and, for a multiplier, its
 * amount.
 */
using System.Globalization;
using System.Text.Json;
using Vintoska.Shop;

namespace Vintoska.Content;

/// <summary>
/// Reads the shop's products from shop.json and checks them: the shop addresses its entries by
/// position, so a record out of place or of the wrong kind would sell one thing and pay another.
/// </summary>
public static class ShopCatalogue
{
    public const string FileName = "shop.json";
    public const string ResourceName = "Vintoska.content.shop.json";

    /// <summary>The kind each position must have.</summary>
    public static string KindOf(int purchaseID) => purchaseID switch
    {
        < 6 => "gold",
        < 12 => "warp",
        _ => "multiplier",
    };

    /// <summary>The factor each multiplier's name promises, in order.</summary>
    public static readonly double[] MultiplierFactors = { 2, 3, 6, 12, 15, 20 };

    private static readonly string[] FieldNames = { "productID", "productName", "productImage", "purchaseID", "kind", "productAmount", "productCost" };

    /// <summary>
    /// Together these hold three states: both unset means not tried yet, _shared set means loaded,
    /// and _failed set means tried and given up.
    /// </summary>
    private static ProductsDatabase? _shared;
    private static bool _failed;

    /// <summary>
    /// The shipped products, loaded once a run and shared by every scene's shop (the records are
    /// live: the warps' amounts follow the income). A faulty file is logged and gives no products,
    /// so the game goes on without a shop rather than stopping.
    /// </summary>
    public static ProductsDatabase? Shared
    {
        get
        {
            // Without the _failed test, a faulty file would be read and logged again at each
            // access. After a failure this returns null for the rest of the run, so callers have
            // to allow for null.
            if (_shared != null || _failed) return _shared;
            try
            {
                _shared = Load();
            }
            catch (ContentException e)
            {
                _failed = true;
                Platform.Log.Write(e.Message);
            }
            return _shared;
        }
    }

    /// <summary>The products shipped with the game.</summary>
    public static ProductsDatabase Load()
    {
        return Parse(ContentFile.ReadEmbedded(ResourceName, FileName), FileName);
    }

    /// <summary>Reads and checks a product file; any fault throws a <see cref="ContentException"/>.</summary>
    public static ProductsDatabase Parse(string json, string fileName)
    {
        using (var doc = ContentFile.Parse(json, fileName))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ContentException(fileName + ": expected an object with the array \"product\"");
            foreach (var p in root.EnumerateObject())
                if (p.Name != "product")
                    throw new ContentException(fileName + ": unknown array \"" + p.Name + "\"");
            if (!root.TryGetProperty("product", out var array))
                throw new ContentException(fileName + ": array \"product\" is missing");
            if (array.ValueKind != JsonValueKind.Array)
                throw new ContentException(fileName + ": \"product\" is " + Describe(array) + ", expected an array");
            int count = array.GetArrayLength();
            // ReadRecord relies on this count, as the position picks the expected id, kind and
            // factor. For a list that is too short, the message names the product enum's member at
            // the first missing position.
            if (count != ProductsDatabase.ProductCount)
                throw new ContentException(ContentFile.CountFault(fileName, "product", array, ProductsDatabase.ProductCount, "productID",
                    i => "productID \"" + (product)i + "\""));

            var db = new ProductsDatabase();
            // Despite its name it is keyed by productName; the value says which record took the
            // name first.
            var ids = new Dictionary<string, string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var element in array.EnumerateArray())
            {
                // Adding in file order makes the list position equal the purchaseID, which
                // ReadRecord has checked against the same index.
                db.product.Add(ReadRecord(element, fileName, index, ids));
                index++;
            }
            return db;
        }
    }

    /// <summary>
    /// Reads the values through the local functions below, then compares them with the position.
    /// The productName is entered in ids only when the record has passed.
    /// </summary>
    private static ShopProduct ReadRecord(JsonElement element, string fileName, int index, Dictionary<string, string> ids)
    {
        string where = "product[" + index + "]";
        if (element.ValueKind != JsonValueKind.Object)
            throw new ContentException(fileName + ": " + where + ": is " + Describe(element) + ", expected an object");
        if (element.TryGetProperty("productID", out var idElement) && idElement.ValueKind == JsonValueKind.String
            && !string.IsNullOrWhiteSpace(idElement.GetString()))
            where += " (" + idElement.GetString() + ")";
        string Fault(string field, string what) => fileName + ": " + where + ": field \"" + field + "\" " + what;

        // TryGetProperty gives the last of several equal names, so a repeated field would
        // otherwise hide the earlier value.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
        {
            if (Array.IndexOf(FieldNames, p.Name) < 0)
                throw new ContentException(fileName + ": " + where + ": unknown field \"" + p.Name + "\"");
            if (!seen.Add(p.Name))
                throw new ContentException(fileName + ": " + where + ": field \"" + p.Name + "\" is given twice");
        }
        // Text, Whole and Number go through this, so a missing field is reported as missing before
        // its type is looked at.
        JsonElement Field(string name) =>
            element.TryGetProperty(name, out var v) ? v : throw new ContentException(Fault(name, "is missing"));
        string Text(string name)
        {
            var v = Field(name);
            if (v.ValueKind != JsonValueKind.String) throw new ContentException(Fault(name, "is " + Describe(v) + ", expected a string"));
            var s = v.GetString()!;
            if (string.IsNullOrWhiteSpace(s)) throw new ContentException(Fault(name, "is empty"));
            return s;
        }
        // A fraction such as 4.99 fails here, so a productCost has to be written as a whole
        // number.
        int Whole(string name)
        {
            var v = Field(name);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
                throw new ContentException(Fault(name, "is " + Describe(v) + ", expected a whole number"));
            return n;
        }
        double Number(string name)
        {
            var v = Field(name);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
                throw new ContentException(Fault(name, "is " + Describe(v) + ", expected a number"));
            return d;
        }

        // An initialiser runs from top to bottom, so of several faulty fields the first in this
        // order is reported, and productImage and kind come after these.
        var record = new ShopProduct
        {
            productID = Text("productID"),
            productName = Text("productName"),
            purchaseID = Whole("purchaseID"),
            productAmount = Number("productAmount"),
            productCost = Whole("productCost"),
        };
        string image = Text("productImage");
        string kind = Text("kind");

        if (record.purchaseID != index)
            throw new ContentException(Fault("purchaseID", "is " + record.purchaseID + ", expected " + index));
        // The names of the product enum are thereby part of the file format: renaming or
        // reordering its members makes the shipped file fail here.
        string expectedId = ((product)index).ToString();
        if (record.productID != expectedId)
            throw new ContentException(Fault("productID", "is \"" + record.productID + "\", expected \"" + expectedId + "\""));
        // Positions 0 to 5 must be "gold", 6 to 11 "warp", and those from 12 on "multiplier".
        if (kind != KindOf(index))
            throw new ContentException(Fault("kind", "is \"" + kind + "\", expected \"" + KindOf(index) + "\""));
        if (!ShopIcons.Has(image))
            throw new ContentException(Fault("productImage", "is \"" + image + "\", expected one of " + string.Join(", ", ShopIcons.Names)));
        // The file holds only the icon's name; the record gets what ShopIcons returns for it,
        // after Has has confirmed the name.
        record.productImage = ShopIcons.Get(image);
        if (record.productCost <= 0)
            throw new ContentException(Fault("productCost", "is " + record.productCost + ", expected more than 0"));
        // A warp's amount is not held to a range, only to being a finite number, because it
        // follows the income while the game runs.
        if (kind == "gold" && !(record.productAmount > 0))
            throw new ContentException(Fault("productAmount", "is " + Show(record.productAmount) + ", expected more than 0"));
        // The kind already matches the position, so the index is at least 12 here and the
        // subtraction cannot go below 0. Position 14, for example, takes MultiplierFactors[2] and
        // must have the amount 6. Exact comparison works because the factors are small whole
        // numbers, which a double holds exactly.
        if (kind == "multiplier" && record.productAmount != MultiplierFactors[index - 12])
            throw new ContentException(Fault("productAmount", "is " + Show(record.productAmount) + ", expected " + Show(MultiplierFactors[index - 12])
                + " as the name " + expectedId + " promises"));
        // Only the names need this check, since productID and purchaseID are already tied to the
        // position.
        if (ids.TryGetValue(record.productName, out var owner))
            throw new ContentException(Fault("productName", "\"" + record.productName + "\" is already used by " + owner));
        ids[record.productName] = where;
        return record;
    }

    /// <summary>
    /// Independent of the system's culture, so an amount of 2.5 is logged with a point everywhere.
    /// </summary>
    private static string Show(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// The raw text shows the value as the file has it, quotes included; an array or object is
    /// named without its contents.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "the string " + e.GetRawText(),
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };
}
