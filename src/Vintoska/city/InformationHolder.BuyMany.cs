using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.City;

/// <summary>
/// Buying several levels at once: ×1, ×10, ×100 or as many as the gold allows. Each level is
/// bought exactly as a single upgrade would be (price, rounding, milestones), so the totals and
/// the announcements stay what ten single presses would give.
/// </summary>
public sealed partial class InformationHolder
{
    /// <summary>The selector's choices; 0 is "Max".</summary>
    public static readonly int[] BuyCounts = { 1, 10, 100, 0 };

    /// <summary>Levels a press buys: 1, 10, 100, or 0 for as many as the gold allows.</summary>
    public int buyCount = 1;

    /// <summary>The selector's buttons, in the order of <see cref="BuyCounts"/>.</summary>
    public Button[] buyCountButtons = Array.Empty<Button>();

    /// <summary>The store key of the last choice, kept for every panel and the next start.</summary>
    public const string BuyCountKey = StoreKeys.UpgradeBuyCount;

    /// <summary>The stored choice, or ×1 when none (or a value that is not a choice) is stored.</summary>
    public static int StoredBuyCount()
    {
        int stored = PlayerPrefsManager.GetInt(BuyCountKey, 1);
        return Array.IndexOf(BuyCounts, stored) >= 0 ? stored : 1;
    }

    public void SetBuyCount(int count)
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        if (Array.IndexOf(BuyCounts, count) < 0) return;
        Play("Click1");
        buyCount = count;
        PlayerPrefsManager.SetInt(BuyCountKey, count);
        RefreshUI();
    }

    /// <summary>How many levels a press would buy now, and their summed price (0 levels: none affordable or at the top).</summary>
    public (int Levels, double Price) PlannedPurchase()
    {
        var b = buildingData;
        if (b == null || b.buildingLevel >= MaxLevel) return (0, 0);
        int room = MaxLevel - b.buildingLevel;
        if (buyCount > 0)
        {
            int levels = Math.Min(buyCount, room);
            return (levels, PriceOf(b, levels));
        }
        int n = AffordableLevels(b, GameManager.instance?.totalGold ?? 0, room);
        // With too little gold for one level, Max still names the next level's price.
        return n == 0 ? (0, b.CalculateCost(b.buildingLevel)) : (n, PriceOf(b, n));
    }

    /// <summary>
    /// The summed price of the next levels, added in cents as each single upgrade charges them:
    /// summed as doubles, ten prices can come to a hair over the balance that ten presses accept.
    /// </summary>
    public static double PriceOf(BuildingData b, int levels)
    {
        double cents = 0;
        for (int i = 0; i < levels; i++) cents += Math.Round(b.CalculateCost(b.buildingLevel + i) * 100, MidpointRounding.AwayFromZero);
        return cents / 100;
    }

    /// <summary>How many of the next levels (up to <paramref name="most"/>) a balance pays for, charged one by one as single upgrades are.</summary>
    public static int AffordableLevels(BuildingData b, double gold, int most)
    {
        int n = 0;
        while (n < most)
        {
            double price = b.CalculateCost(b.buildingLevel + n);
            if (!(gold >= price)) break;
            gold = Math.Round(gold - price, 2, MidpointRounding.AwayFromZero);
            n++;
        }
        return n;
    }

    /// <summary>The upgrade control's caption and the cost line for the chosen count.</summary>
    private void RefreshBuyCount()
    {
        var b = buildingData;
        if (b == null) return;
        for (int i = 0; i < buyCountButtons.Length && i < BuyCounts.Length; i++)
            UiKit.Restyle(buyCountButtons[i].Owner, BuyCounts[i] == buyCount ? UiKit.Style.Primary : UiKit.Style.Secondary);
        if (buyCount == 1 || b.buildingLevel >= MaxLevel) return;
        var (levels, price) = PlannedPurchase();
        if (buyCount == 0 && levels == 0)
        {
            // Nothing to buy yet: say what one more level costs, and the control waits for the gold.
            if (upgradeButton != null)
            {
                upgradeButton.Interactable = false;
                if (upgradeButton.Label != null) upgradeButton.Label.Text = Loc.Tr("Next level") + ": " + Format.StandardFormatting(price);
            }
            if (holderUpgradeCostText != null)
                holderUpgradeCostText.Text = Loc.Tr("Upgrade Cost") + ": " + Format.StandardFormatting(price) + " " + Loc.Tr("Gold");
            _maxCountedAt = GameManager.instance?.totalGold ?? 0;
            return;
        }
        if (upgradeButton != null) upgradeButton.Interactable = true;
        _maxCountedAt = GameManager.instance?.totalGold ?? 0;
        string count = buyCount == 0 ? Loc.Tr("Max") + " (" + levels.ToString(CultureInfo.InvariantCulture) + ")"
            : "×" + Math.Max(levels, 1).ToString(CultureInfo.InvariantCulture);
        if (upgradeButton?.Label != null)
            upgradeButton.Label.Text = Loc.Tr(_upgradeLabel ?? "Upgrade") + " " + count + ": " + Format.StandardFormatting(price);
        if (holderUpgradeCostText != null)
            holderUpgradeCostText.Text = Loc.Tr("Upgrade Cost") + " " + count + ": " + Format.StandardFormatting(price) + " " + Loc.Tr("Gold");
    }

    // The balance Max last counted its levels from.
    private double _maxCountedAt = double.NaN;

    /// <summary>Max counts again as the balance changes while the panel is open.</summary>
    protected internal override void EachFrame()
    {
        RefreshBestBuyMark();
        if (buyCount != 0 || buildingData == null) return;
        double gold = GameManager.instance?.totalGold ?? 0;
        if (gold != _maxCountedAt) RefreshBuyCount();
    }

    /// <summary>The price the "Next Upgrade" bar measures the balance against: what a press buys now.</summary>
    public double NextPurchasePrice()
    {
        var b = buildingData;
        if (b == null) return 0;
        if (buyCount == 1 || b.buildingLevel >= MaxLevel) return b.CalculateCost(b.buildingLevel);
        return PlannedPurchase().Price;
    }
}
