/*
 * Loads the shipped shop file to pin its contents, then damages a fresh copy in one way per case
 * and checks the refusal. Each row of Faults pairs a short name with a message; the test's switch
 * turns that name into an edit of the JSON tree, and the tree is written back to text for
 * ShopCatalogue.Parse. A new row therefore needs a matching case in the switch, except for json,
 * whose damage is done to the text.
 */
using System.Text.Json.Nodes;
using Vintoska.Content;
using Vintoska.Shop;
using Xunit;

namespace Vintoska.Tests.Shop;

/// <summary>The shop file's checks, against the shipped file with one thing broken.</summary>
public sealed class ShopCatalogueTests
{
    /// <summary>
    /// Parses the embedded resource anew on each call, so one case's edits cannot reach another.
    /// </summary>
    private static JsonObject Shipped()
    {
        using var stream = typeof(ShopCatalogue).Assembly.GetManifestResourceStream(ShopCatalogue.ResourceName)!;
        return JsonNode.Parse(stream)!.AsObject();
    }

    private static JsonArray Products(JsonObject root) => root["product"]!.AsArray();

    [Fact]
    public void The_shipped_file_holds_the_eighteen_products_in_order()
    {
        var db = ShopCatalogue.Load();
        Assert.Equal(18, db.product.Count);
        Assert.All(db.product, (p, i) => Assert.Equal(i, p.purchaseID));
        // Skipping 12 leaves records 12 to 17, the multipliers, whose amounts are pinned in file
        // order.
        Assert.Equal(new double[] { 2, 3, 6, 12, 15, 20 }, db.product.Skip(12).Select(p => p.productAmount));
        Assert.All(db.product, p => Assert.NotNull(p.productImage));
        // Dearer gold is worth more per diamond, or nobody would buy it.
        var gold = db.product.Take(6).ToList();
        for (int i = 1; i < 6; i++)
            Assert.True(gold[i].productAmount / gold[i].productCost > gold[i - 1].productAmount / gold[i - 1].productCost);
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "swap", "product[3] (LordsGold): field \"purchaseID\" is 4, expected 3" },
        { "kind", "product[7] (FiveHoursWarp): field \"kind\" is \"gold\", expected \"warp\"" },
        { "factor", "product[14] (SixTimesMultiplier): field \"productAmount\" is 5, expected 6" },
        { "missing", "product[0] (BasicGold): field \"productCost\" is missing" },
        { "type", "product[2] (AdeptGold): field \"productCost\" is the string \"120\", expected a whole number" },
        { "short", "product has 17 records, expected 18; the first missing record is product[17] (productID \"TwentyTimesMultiplier\")" },
        { "long", "product has 19 records, expected 18; the first extra record is product[18] (productID \"BasicGold\")" },
        { "image", "product[5] (KingsGold): field \"productImage\" is \"Crown\"" },
        { "unknown", "product[1] (NoviceGold): unknown field \"price\"" },
        { "free", "product[9] (OneDayWarp): field \"productCost\" is 0, expected more than 0" },
        { "json", "shop.json: not readable JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_file_is_refused_with_file_record_and_field(string fault, string message)
    {
        var root = Shipped();
        var products = Products(root);
        string json;
        switch (fault)
        {
            // Taking record 3 out moves record 4 into its place, and inserting at 4 puts the
            // removed one behind it, so position 3 now reads purchaseID 4. The node must be
            // removed first because a JsonNode can have only one parent.
            case "swap":
                var r3 = products[3]!;
                products.RemoveAt(3);
                products.Insert(4, r3);
                break;
            case "kind": products[7]!["kind"] = "gold"; break;
            case "factor": products[14]!["productAmount"] = 5; break;
            case "missing": products[0]!.AsObject().Remove("productCost"); break;
            case "type": products[2]!["productCost"] = "120"; break;
            case "short": products.RemoveAt(17); break;
            // DeepClone gives a node without a parent; adding products[0] itself would throw.
            case "long": products.Add(products[0]!.DeepClone()); break;
            case "image": products[5]!["productImage"] = "Crown"; break;
            case "unknown": products[1]!["price"] = 3; break;
            case "free": products[9]!["productCost"] = 0; break;
        }
        // Cutting the last three characters takes the root's closing brace with it, so the text
        // ends too early to parse.
        json = fault == "json" ? root.ToJsonString()[..^3] : root.ToJsonString();
        var e = Assert.Throws<ContentException>(() => ShopCatalogue.Parse(json, ShopCatalogue.FileName));
        Assert.StartsWith("shop.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
