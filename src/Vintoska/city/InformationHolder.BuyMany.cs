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

    public void SetBuyCount(int count)
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        if (Array.IndexOf(BuyCounts, count) < 0) return;
        Play("Click1");
        buyCount = count;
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
            double sum = 0;
            for (int i = 0; i < levels; i++) sum += b.CalculateCost(b.buildingLevel + i);
            return (levels, sum);
        }
        double gold = GameManager.instance?.totalGold ?? 0;
        double total = 0;
        int n = 0;
        while (n < room)
        {
            double next = b.CalculateCost(b.buildingLevel + n);
            if (!(total + next <= gold)) break;
            total += next;
            n++;
        }
        // With too little gold for one level, Max still names the next level's price.
        return n == 0 ? (0, b.CalculateCost(b.buildingLevel)) : (n, total);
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
        string count = buyCount == 0 ? Loc.Tr("Max") + " (" + levels.ToString(CultureInfo.InvariantCulture) + ")"
            : "×" + Math.Max(levels, 1).ToString(CultureInfo.InvariantCulture);
        if (upgradeButton?.Label != null)
            upgradeButton.Label.Text = Loc.Tr(_upgradeLabel ?? "Upgrade") + " " + count + ": " + Format.StandardFormatting(price);
        if (holderUpgradeCostText != null)
            holderUpgradeCostText.Text = Loc.Tr("Upgrade Cost") + " " + count + ": " + Format.StandardFormatting(price) + " " + Loc.Tr("Gold");
    }
}
