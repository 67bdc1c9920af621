using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Shop;

/// <summary>One entry of the shop: a product's picture, name, amount and price, and its confirmation panel.</summary>
public sealed class ProductsHolder : Behaviour
{
    public Image? productImage;
    public TextLabel? productNameText;
    public TextLabel? productAmountText;
    public TextLabel? productCostText;
    public SceneObject? purchaseProductCheckPanel;
    public Vector3 position;
    public ProductPurchaseButton? purchaseButton;
    /// <summary>The catalogue's own record, not a copy.</summary>
    public ShopProduct? product;
    public UIVisibilityManager? visibilityManager;

    protected internal override void Created()
    {
        if (visibilityManager != null && purchaseProductCheckPanel != null) visibilityManager.currentObject = purchaseProductCheckPanel;
    }

    public void OpenProductCheckPanel()
    {
        AudioManager.instance?.PlaySound(SoundNames.Click1);
        purchaseProductCheckPanel?.SetActive(true);
    }

    public void CloseProductCheckPanel()
    {
        AudioManager.instance?.PlaySound(SoundNames.Click3);
        CloseCheckPanelQuietly();
    }

    /// <summary>Hides the confirmation panel and its click-away background.</summary>
    public void CloseCheckPanelQuietly()
    {
        if (visibilityManager != null) visibilityManager.Hide();
        else purchaseProductCheckPanel?.SetActive(false);
    }

    private (ShopProduct?, double, double, string?) _shown;

    /// <summary>
    /// True when the record's amount, price or the language differ from what the entry last showed
    /// (and remembers them): the shop redraws an entry only then, not with new strings every frame.
    /// </summary>
    public bool ShowsStale()
    {
        var p = product;
        var now = (p, p?.productAmount ?? 0, p?.productCost ?? 0, Loc.Current.Language);
        if (now == _shown) return false;
        _shown = now;
        return true;
    }

    /// <summary>Picture, name and price from the record; the amount label is the shop's to write.</summary>
    public void RefreshUI()
    {
        var p = product;
        if (p == null) return;
        if (productImage != null) productImage.Sprite = p.productImage;
        if (productNameText != null)
        {
            productNameText.Text = Loc.Tr(p.productName);
            productNameText.RectTransform?.SetSize(474, 60);
            productNameText.MinFontSize = 6;
            productNameText.AutoSize = true;
        }
        if (productCostText != null) productCostText.Text = Format.StandardFormatting(p.productCost) + " " + Loc.Tr("Crystals");
    }
}
