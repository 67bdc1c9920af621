using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.City;

/// <summary>
/// The best-buy mark on the building panel ("Best buy ×10 · pays back in 3 min 20 s" when this
/// building's next levels are the city's best buy) and the "Buy best" control of its row of buy
/// choices.
/// </summary>
public sealed partial class InformationHolder
{
    /// <summary>The mark over the picture, shown only while this building is the best buy; its child "Label" holds the text.</summary>
    public SceneObject? bestBuyBadge;
    public TextLabel? bestBuyText;

    // What the mark was last made from, so the text is made again only when it changes.
    private (bool Shown, int Levels, long Payback, string Language)? _markShown;

    /// <summary>The mark follows the balance and the other buildings while the panel is open.</summary>
    private void RefreshBestBuyMark()
    {
        if (bestBuyBadge == null || buildingData == null) return;
        var pick = BestBuy.InCityThisFrame(Math.Max(buyCount, 1));
        bool shown = pick is { What: BestBuy.Kind.Upgrade } p && ReferenceEquals(p.Record, buildingData);
        int levels = shown ? pick!.Value.Levels : 0;
        long payback = shown ? (long)Math.Ceiling(Math.Min(pick!.Value.PaybackSeconds, 1e12)) : 0;
        var key = (shown, levels, payback, Loc.Current.Language);
        if (_markShown == key) return;
        _markShown = key;
        bestBuyBadge.SetActive(shown);
        if (shown && bestBuyText != null)
            bestBuyText.Text = Loc.Tr("Best buy") + " ×" + levels.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " · " + BestBuy.PaybackText(pick!.Value.PaybackSeconds);
    }

    /// <summary>
    /// One level of this building, bought as a single upgrade is (price, milestones, achievements),
    /// with its new output put in the totals at once: "Buy best" may upgrade a building whose panel
    /// is not the one open. False when the level is not affordable or there is none.
    /// </summary>
    internal bool BuyOneLevelNow(GameManager gm)
    {
        var b = buildingData;
        if (b == null || !b.unlocked || b.buildingLevel >= MaxLevel || !(gm.totalGold >= b.CalculateCost(b.buildingLevel))) return false;
        // Output held by this panel's own earlier upgrades goes in first: the totals hold one held output at a time.
        if (_outputHeld) CommitHeldOutput(gm);
        UpgradeOneLevel(gm, b);
        CommitHeldOutput(gm);
        BuildingStore.Save(b);
        RefreshUI();
        _markShown = null;
        return true;
    }

    /// <summary>Commits what this panel holds (before "Buy best" buys elsewhere).</summary>
    internal void CommitHeld(GameManager gm)
    {
        if (_outputHeld) CommitHeldOutput(gm);
    }

    /// <summary>"Buy best": the best next buys of the city, one step at a time while affordable, at most 100.</summary>
    public void BuyBestPressed()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        int steps = BestBuy.BuyBest();
        if (steps == 0)
        {
            CityManager.instance?.BuildingUpgradeFailed();
            return;
        }
        Play("Click2");
        RefreshUI();
    }
}
