using K = Vintoska.Core.StoreKeys;

namespace Vintoska.Core;

/// <summary>
/// The wallet's operations. Every change of a balance or of the income totals goes through
/// these, so the cents rule, the stored keys and the income-achievement check sit in one place:
/// a balance is stored the moment it changes, so a quit or a crash right after keeps it.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>
    /// What the realm makes a second now, over every bought building of every city (see
    /// <see cref="RealmRate"/>); the time-based payouts pay from it.
    /// </summary>
    public RealmRate Rate => RealmRate.Of(buildingsDatabase);

    /// <summary>An amount to the cent, halves to the even neighbour, as prices and products are authored.</summary>
    public static double Cents(double amount) => Math.Round(amount * 100, MidpointRounding.ToEven) / 100;

    /// <summary>What a spend (or an offline credit) leaves: the balance to the cent, halves away from zero.</summary>
    public static double BalanceCents(double balance) => Math.Round(balance, 2, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Gold, citizens and crystals earned by playing (a production cycle, the map, the visitor, an
    /// achievement's reward): added as they are and stored. The income achievements are offered
    /// after the frame, as for every gain.
    /// </summary>
    public void Earn(GoldSource source, double coins, double citizens = 0, double gems = 0)
    {
        Tally(source, coins);
        totalGold += coins;
        totalPopulation += citizens;
        crystals += gems;
        StoreBalances(citizens, gems);
    }

    /// <summary>
    /// A one-off payment (a product, a showcase, the offline earnings): added, the income
    /// achievements offered at once, stored. <paramref name="toTheCent"/> rounds the balances after
    /// adding, as the offline collection does.
    /// </summary>
    public void Collect(GoldSource source, double coins, double citizens = 0, bool toTheCent = false)
    {
        double before = totalGold;
        totalGold = toTheCent ? BalanceCents(totalGold + coins) : totalGold + coins;
        totalPopulation = toTheCent ? BalanceCents(totalPopulation + citizens) : totalPopulation + citizens;
        // What the balance really grew by, cents rule included, so the sources add up to it.
        Tally(source, totalGold - before);
        IncomeAchievementCheck();
        StoreBalances(citizens, 0);
    }

    /// <summary>Takes a price from the gold (the caller has checked it is in hand); the balance is kept to the cent and stored.</summary>
    public void Spend(double price)
    {
        sessionSpent += price;
        totalGold = BalanceCents(totalGold - price);
        PlayerPrefsManager.SetDouble(K.Gold, totalGold);
    }

    /// <summary>Takes crystals (the caller has checked they are in hand) and stores the balance.</summary>
    public void SpendCrystals(double cost)
    {
        crystals -= cost;
        PlayerPrefsManager.SetDouble(K.Diamonds, crystals);
    }

    /// <summary>A building's output joins the income totals, which are stored.</summary>
    public void AddOutput(double income, double growth)
    {
        gold += income;
        population += growth;
        StoreIncomeTotals();
    }

    /// <summary>
    /// A building's output leaves the income totals (before an upgrade, a prestige or a
    /// demolition). Never below zero: rounding in the sums must not leave a negative income.
    /// Not stored: the caller stores the totals once the building's new output is known.
    /// </summary>
    public void RemoveOutput(double income, double growth)
    {
        gold = Math.Max(0, gold - income);
        population = Math.Max(0, population - growth);
    }

    /// <summary>Stores the income totals, with output held back while a panel is open counted in.</summary>
    public void StoreIncomeTotals(double heldIncome = 0, double heldGrowth = 0)
    {
        PlayerPrefsManager.SetDouble(K.GoldIncome, gold + heldIncome);
        PlayerPrefsManager.SetDouble(K.Pop, population + heldGrowth);
    }

    // Gold always; citizens and crystals when the payment touched them.
    private void StoreBalances(double citizens, double gems)
    {
        PlayerPrefsManager.SetDouble(K.Gold, totalGold);
        if (citizens != 0) PlayerPrefsManager.SetDouble(K.Population, totalPopulation);
        if (gems != 0) PlayerPrefsManager.SetDouble(K.Diamonds, crystals);
    }
}
