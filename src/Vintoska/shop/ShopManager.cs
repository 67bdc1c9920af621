/*
 * Runs a scene's diamond shop, from building its entries to applying a purchase. Created claims
 * the shared instance, then BeforeFirstFrame finds the managers, resumes or hides the multiplier
 * countdown and builds the entries; EachFrame keeps their amounts current. A purchase goes through
 * PurchaseProduct to ProductSelection, which hands it to the gold, warp or multiplier code. The
 * product's enum value doubles as its index in productsHolder, so the catalogue must list products
 * in enum order. Multiplier state lives in the game manager, while the routine counting it down is
 * started here.
 */
using System.Collections;
using Vintoska.Content;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Shop;

/// <summary>The diamond shop of a scene: its list of products, the purchase and the refusal prompt.</summary>
public sealed partial class ShopManager : Behaviour
{
    public const float PromptSeconds = 1.4f;

    public static ShopManager? instance;

    public ProductsDatabase? database;
    public ShopProductNotificationManager? productNotificationManager;
    /// <summary>Index of the last product bought.</summary>
    public int productsToShow;
    public ObjectTemplate? productsHolderPrefab;
    public SceneObject? shopGrid;
    public SceneObject? multiplierUIPanel;
    public TextLabel? multiplierText;
    public SceneObject? diamondsCheckPanel;
    public List<ProductsHolder> productsHolder = new();
    /// <summary>
    /// Whole seconds of the last warp calculated; label updates overwrite it as well as purchases.
    /// </summary>
    public float warppedTime;
    /// <summary>
    /// These spans feed both the amount on a warp's label and the gold it pays, through WarpSpan.
    /// </summary>
    public TimeSpan twoHours = TimeSpan.FromHours(2);
    public TimeSpan fiveHours = TimeSpan.FromHours(5);
    public TimeSpan twelveHours = TimeSpan.FromHours(12);
    public TimeSpan oneDay = TimeSpan.FromDays(1);
    public TimeSpan twoDays = TimeSpan.FromDays(2);
    public TimeSpan fiveDays = TimeSpan.FromDays(5);
    public GameManager? gameManager;
    public AudioManager? audioManager;

    /// <summary>
    /// Set on a duplicate that failed to register, so its later callbacks build no entries and
    /// touch no labels.
    /// </summary>
    private bool _retired;

    protected internal override void Created()
    {
        if (!SingleInstance.Register(ref instance, this))
        {
            _retired = true;
            return;
        }
        // A catalogue assigned beforehand is kept; the shared one only fills a gap.
        database ??= ShopCatalogue.Shared;
    }

    protected internal override void BeforeFirstFrame()
    {
        if (_retired) return;
        if (gameManager == null || gameManager.IsDestroyed) gameManager = SingleInstance.Live(GameManager.instance);
        if (audioManager == null || audioManager.IsDestroyed) audioManager = SingleInstance.Live(AudioManager.instance);
        // BeginTimer leaves elapsedTime alone, so a multiplier already running continues with the
        // time it had left.
        if (gameManager != null && gameManager.timerActive) BeginTimer();
        else
        {
            multiplierUIPanel?.SetActive(false);
            multiplierText?.Owner.SetActive(false);
        }
        FillProductsList();
    }

    protected internal override void EachFrame()
    {
        if (_retired) return;
        ShopProductUIUpdate();
    }

    protected internal override void Destroyed()
    {
        // A retired duplicate must not clear the reference to the shop that did register.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Looks the manager up again when the cached one is missing or destroyed; it can still be
    /// null, so callers check.
    /// </summary>
    private GameManager? Game
    {
        get
        {
            if (gameManager == null || gameManager.IsDestroyed) gameManager = SingleInstance.Live(GameManager.instance);
            return gameManager;
        }
    }

    private void Play(string sound) => (SingleInstance.Live(audioManager) ?? SingleInstance.Live(AudioManager.instance))?.PlaySound(sound);

    /// <summary>Rebuilds the entries from the catalogue; the old ones go at once, so the list never holds stale entries.</summary>
    public void FillProductsList()
    {
        foreach (var old in productsHolder)
            if (old != null && !old.Owner.IsDestroyed) old.Owner.DestroyImmediate();
        productsHolder.Clear();
        // Without a catalogue, template or grid the list stays empty, and the index checks
        // elsewhere turn purchases and reminders into no-ops.
        if (database == null || productsHolderPrefab == null || shopGrid == null) return;
        foreach (var record in database.product)
        {
            var o = productsHolderPrefab.Instantiate(shopGrid);
            o.Name = "Product" + record.purchaseID;
            var holder = o.GetComponent<ProductsHolder>();
            if (holder == null) continue;
            if (holder.purchaseButton != null) holder.purchaseButton.id = record.purchaseID;
            holder.product = record;
            holder.RefreshUI();
            productsHolder.Add(holder);
        }
        ShopUi.FitContent(shopGrid, productsHolder.Count);
    }

    /// <summary>Completes a purchase that passed the price check: the effect first, then the diamonds.</summary>
    public void PurchaseProduct(product prod)
    {
        int i = (int)prod;
        if (i < 0 || i >= productsHolder.Count) return;
        var holder = productsHolder[i];
        var game = Game;
        if (game == null || holder.product == null) return;
        ProductSelection(prod, holder);
        holder.CloseCheckPanelQuietly();
        holder.RefreshUI();
        productsToShow = i;
        game.SpendCrystals(holder.product.productCost);
    }

    /// <summary>Applies the bought product by its kind.</summary>
    public void ProductSelection(product prod, ProductsHolder holder)
    {
        // The ranges compare enum values, so each kind's products must stay contiguous and in
        // order; a value outside all three does nothing.
        switch (prod)
        {
            case >= product.BasicGold and <= product.KingsGold:
                InstantShardsCalculation(holder);
                break;
            case >= product.TwoHoursWarp and <= product.FiveDaysWarp:
                // Paid from the income at this moment, not from the amount on the label: two hours
                // at 1.5 gold a second gives 7200 × 1.5 = 10800.
                TimeWarpCoins(WarpSpan(prod));
                break;
            case >= product.TwoTimesMultiplier and <= product.TwentyTimesMultiplier:
                BeginMultiplier(holder);
                break;
        }
    }

    /// <summary>The duration bought by a warp product.</summary>
    public TimeSpan WarpSpan(product prod) => prod switch
    {
        product.TwoHoursWarp => twoHours,
        product.FiveHoursWarp => fiveHours,
        product.TwelveHoursWarp => twelveHours,
        product.OneDayWarp => oneDay,
        product.TwoDaysWarp => twoDays,
        product.FiveDaysWarp => fiveDays,
        _ => TimeSpan.Zero,
    };

    /// <summary>Not enough diamonds: the prompt shows for a moment.</summary>
    public void ShopProductPurchaseFailed()
    {
        diamondsCheckPanel?.SetActive(true);
        StartRoutine(RefreshPromptPanel());
    }

    public IEnumerator RefreshPromptPanel()
    {
        yield return new WaitSeconds(PromptSeconds);
        diamondsCheckPanel?.SetActive(false);
    }

    /// <summary>The shop reminder for a random product; the first product, the smallest, is never offered.</summary>
    public void ShowShopProductNotification()
    {
        if (_retired || database == null || productNotificationManager == null || productNotificationManager.IsDestroyed) return;
        int index = Rng.Range(1, ProductsDatabase.ProductCount);
        // An index missing from either list means no reminder this time; no second draw is made.
        if (index >= productsHolder.Count || index >= database.product.Count) return;
        productNotificationManager.ShowNotification(productsHolder[index], database.product[index]);
    }
}
