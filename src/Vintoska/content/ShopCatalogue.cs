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
    public static ProductsDatabase Parse(string json, string fileName) => ContentLists.Read(json, fileName, "array", new[] { "product" }, lists =>
    {
        var db = new ProductsDatabase();
        var names = new UniqueValues();
        foreach (var (index, record) in lists.Records("product", ProductsDatabase.ProductCount, "productID",
                     i => "productID \"" + (product)i + "\"", FieldNames))
            db.product.Add(ReadRecord(record, index, names));
        return db;
    });

    private static ShopProduct ReadRecord(ContentObject r, int index, UniqueValues names)
    {
        var record = new ShopProduct
        {
            productID = r.Text("productID"),
            productName = r.Text("productName"),
            purchaseID = r.Whole("purchaseID"),
            productAmount = r.Double("productAmount"),
            productCost = r.Whole("productCost"),
        };
        string image = r.Text("productImage");
        string kind = r.Text("kind");

        if (record.purchaseID != index)
            throw new ContentException(r.Fault("purchaseID", "is " + record.purchaseID + ", expected " + index));
        string expectedId = ((product)index).ToString();
        if (record.productID != expectedId)
            throw new ContentException(r.Fault("productID", "is \"" + record.productID + "\", expected \"" + expectedId + "\""));
        if (kind != KindOf(index))
            throw new ContentException(r.Fault("kind", "is \"" + kind + "\", expected \"" + KindOf(index) + "\""));
        if (!ShopIcons.Has(image))
            throw new ContentException(r.Fault("productImage", "is \"" + image + "\", expected one of " + string.Join(", ", ShopIcons.Names)));
        record.productImage = ShopIcons.Get(image);
        if (record.productCost <= 0)
            throw new ContentException(r.Fault("productCost", "is " + record.productCost + ", expected more than 0"));
        if (kind == "gold" && !(record.productAmount > 0))
            throw new ContentException(r.Fault("productAmount", "is " + Show(record.productAmount) + ", expected more than 0"));
        if (kind == "multiplier" && record.productAmount != MultiplierFactors[index - 12])
            throw new ContentException(r.Fault("productAmount", "is " + Show(record.productAmount) + ", expected " + Show(MultiplierFactors[index - 12])
                + " as the name " + expectedId + " promises"));
        names.ClaimRecord(r, "productName", record.productName);
        return record;
    }

    private static string Show(double v) => ContentObject.Show(v);
}
