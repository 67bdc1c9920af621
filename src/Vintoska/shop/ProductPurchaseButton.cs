/*
 * Checks the price when a shop entry's buy button is clicked, then hands an affordable purchase to
 * the shop. A click reaches PurchaseProduct, which tests the pointer and plays the sound, then
 * BuyProduct, which compares the catalogue price with the player's crystals. ShopManager applies
 * the effect and takes the diamonds.
 */
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Shop;

/// <summary>The buy button of a shop entry's confirmation panel: the price check.</summary>
public sealed class ProductPurchaseButton : Behaviour
{
    public GameManager? gameManager;
    public AudioManager? audioManager;
    public ShopManager? shopManager;
    public int id;
    public int fingerID = -1;

    protected internal override void Created() => fingerID = 0;

    protected internal override void BeforeFirstFrame() => FillReferences();

    /// <summary>
    /// Looks up again any manager that is missing or destroyed, so a click never relies on what the
    /// first frame found.
    /// </summary>
    private void FillReferences()
    {
        if (gameManager == null || gameManager.IsDestroyed) gameManager = SingleInstance.Live(GameManager.instance);
        if (audioManager == null || audioManager.IsDestroyed) audioManager = SingleInstance.Live(AudioManager.instance);
        if (shopManager == null || shopManager.IsDestroyed) shopManager = SingleInstance.Live(ShopManager.instance);
    }

    public void PurchaseProduct()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        FillReferences();
        audioManager?.PlaySound(SoundNames.Click2);
        BuyProduct(id);
    }

    public void BuyProduct(int id)
    {
        FillReferences();
        var shop = shopManager;
        var game = gameManager;
        if (shop?.database == null || game == null || id < 0 || id >= shop.database.product.Count) return;
        double price = shop.database.product[id].productCost;
        // Owning exactly the price is enough: 50 crystals buy a product costing 50. A refusal
        // shows the prompt, closes this entry's confirmation and takes nothing.
        if (game.crystals < price)
        {
            shop.ShopProductPurchaseFailed();
            if (id < shop.productsHolder.Count) shop.productsHolder[id].CloseCheckPanelQuietly();
            return;
        }
        if (id >= 0 && id < ProductsDatabase.ProductCount) shop.PurchaseProduct((product)id);
    }
}
