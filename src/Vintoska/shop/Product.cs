using Vintoska.Platform;

namespace Vintoska.Shop;

#pragma warning disable CS8981 // the products enumeration keeps its established lower-case name
/// <summary>The shop's products; the value is the index in the catalogue and in the shop's entry list.</summary>
public enum product
{
    BasicGold,
    NoviceGold,
    AdeptGold,
    ModerateGold,
    LordsGold,
    KingsGold,
    TwoHoursWarp,
    FiveHoursWarp,
    TwelveHoursWarp,
    OneDayWarp,
    TwoDaysWarp,
    FiveDaysWarp,
    TwoTimesMultiplier,
    ThreeTimesMultiplier,
    SixTimesMultiplier,
    TwelveTimesMultiplier,
    FifteenTimesMultiplier,
    TwentyTimesMultiplier,
}
#pragma warning restore CS8981

/// <summary>One product of the shop.</summary>
public sealed class ShopProduct
{
    public string productID = "";
    /// <summary>English name, also the translation key.</summary>
    public string productName = "";
    public Sprite? productImage;
    public int purchaseID;
    /// <summary>Gold for instant gold, the factor for a multiplier; a warp's value is rewritten every frame.</summary>
    public double productAmount;
    /// <summary>Price in diamonds.</summary>
    public int productCost;
}

/// <summary>The shop catalogue: exactly eighteen products in <see cref="product"/> order.</summary>
public sealed class ProductsDatabase
{
    public const int ProductCount = 18;

    public sealed class ProductArray : List<ShopProduct>
    {
    }

    public ProductArray product = new();
}
