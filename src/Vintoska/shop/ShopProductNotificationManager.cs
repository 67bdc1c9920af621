using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Shop;

/// <summary>The shop reminder: a pop-up offering one product, with a button that opens the shop and a close button.</summary>
public sealed class ShopProductNotificationManager : Behaviour
{
    public SceneObject? notificationPanel;
    public TextLabel? notificationHeaderText;
    public Image? productImage;
    public TextLabel? productNameText;
    public TextLabel? productAmountText;
    public TextLabel? productCostText;

    public void ShowNotification(ProductsHolder prodHolder, ShopProduct product)
    {
        notificationPanel?.SetActive(true);
        var game = SingleInstance.Live(GameManager.instance);
        if (game != null) game.uiOpen = true;
        if (notificationHeaderText != null) notificationHeaderText.Text = Loc.Tr("A Helping Hand!");
        if (productImage != null) productImage.Sprite = product.productImage;
        if (productNameText != null) productNameText.Text = Loc.Tr(product.productName);
        if (productAmountText != null)
            productAmountText.Text = Loc.Tr("Boost your Cities Production with") + " " + (prodHolder.productAmountText?.Text ?? "") + "!";
        // The price as a plain number here, where the shop entry shows it in the standard format.
        if (productCostText != null)
            productCostText.Text = Loc.Tr("Cost") + ": " + product.productCost.ToString(CultureInfo.InvariantCulture) + " " + Loc.Tr("Crystals");
    }

    /// <summary>The reminder's button: the shop opens in its place.</summary>
    public void OpenShop()
    {
        // Opened while the pointer is still over the reminder, which the shop's tap test asks for.
        var ui = SingleInstance.Live(UIManager.instance);
        ui?.OpenShopPanel();
        Hide();
        var game = SingleInstance.Live(GameManager.instance);
        if (game != null && ui?.shopPanel is { ActiveSelf: true }) game.uiOpen = true;
        AudioManager.instance?.PlaySound(SoundNames.Click2);
    }

    /// <summary>The close button.</summary>
    public void CloseNotification()
    {
        AudioManager.instance?.PlaySound(SoundNames.Click3);
        Hide();
    }

    private void Hide() => notificationPanel?.SetActive(false);

    /// <summary>The panel went (however it was closed): the city takes taps again unless the offline panel still stands.</summary>
    internal void PanelHidden()
    {
        var game = SingleInstance.Live(GameManager.instance);
        if (game != null) game.uiOpen = game.idleCollectionPanel is { IsDestroyed: false, ActiveInHierarchy: true };
    }
}

/// <summary>Sits on the reminder's panel and reports its hiding, whoever hides it.</summary>
public sealed class ShopReminderPanel : Behaviour
{
    public ShopProductNotificationManager? manager;

    protected internal override void OnHidden() => manager?.PanelHidden();
}
