/*
 * Checks the farm's building panel by driving a simulated city: button presses and screen taps go
 * in, and the building record, the balances, the visible panels and the stored values are read
 * back. Open buys the farm on a pad and taps it, so a test starts at level 1 with the panel
 * showing. Tests then often overwrite the level or the balance directly, to stand just at a limit.
 * While the panel is open the farm's income waits in goldHolder, and Close moves it into gold.
 */
using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.City;

public class BuildingPanelTests
{
    /// <summary>
    /// The building's number, given alike to Buy, Record and PanelPath. The purchase list's Entry1
    /// is the same building, so a change here must reach that path too.
    /// </summary>
    private const int Farm = 1;

    /// <summary>
    /// Returns the record that the running city works with, not a snapshot: tests set its level and
    /// later read the result of a press from the same object. The caller owns the city and disposes
    /// it.
    /// </summary>
    private static (CityRun City, int Pad, BuildingData Farm) Open()
    {
        var city = new CityRun();
        // The checks compare exact balances: the gold and building achievements count as collected, so no reward lands in between.
        foreach (var h in Vintoska.Achievements.AchievementManager.instance!.incomeAchievementHolder) h.unlocked = true;
        foreach (var h in Vintoska.Achievements.AchievementManager.instance!.buildingAchievementHolder) h.unlocked = true;
        int pad = city.PadWhere(false);
        city.Buy(pad, Farm);
        city.TapBuilding(pad);
        Assert.True(city.Host.Find(city.PanelPath(Farm)).ActiveInHierarchy);
        return (city, pad, city.Record(Farm));
    }

    private static string Text(CityRun city, string child) =>
        city.Host.Find(city.PanelPath(Farm) + "/" + child).GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Each row gives a question, a control partly covered by it, and the question that this
    /// control would open. Upgrade opens none, so its row leaves the third value empty and relies
    /// on the level check.
    /// </summary>
    [Theory]
    [InlineData("PrestigeCheck", "PrestigePanel/PayDiamonds", "DiamondCheck")]
    [InlineData("DiamondCheck", "PrestigePanel/PayGold", "PrestigeCheck")]
    [InlineData("DemolishCheck", "Upgrade", "")]
    public void A_question_takes_every_tap_beside_it_so_what_peeks_out_behind_it_stays_shut(string question, string behind, string other)
    {
        var (city, _, farm) = Open();
        using var run = city;
        var path = city.PanelPath(Farm);
        // Level 60 and ample gold give a press that leaks through to Upgrade something to change:
        // the level would become 61 and the check for 60 would fail.
        farm.buildingLevel = 60;
        city.Gm.totalGold = 1e15;
        if (question != "DemolishCheck") city.Host.PressButton(path + "/Prestige");
        city.Host.Find(path + "/" + question).SetActive(true);
        city.Host.Frame();
        // The part of the control behind that shows beside the question (the question is narrower).
        var q = city.Host.Find(path + "/" + question).GetComponent<RectTransform>()!.Compute();
        var b = city.Host.Find(path + "/" + behind).GetComponent<RectTransform>()!.Compute();
        // Takes the middle of the strip that sticks out. With the question from 300 to 500 and the
        // control from 200 to 400, x is 250; with the control from 400 to 600 it is 550. A control
        // lying wholly inside gives a point inside the question, which the next check rejects.
        float x = b.X < q.X ? (b.X + q.X) / 2 : (b.Right + q.Right) / 2;
        Assert.True(x < q.X || x > q.Right, behind + " does not show beside " + question);
        var point = Canvas.CanvasToScreen(new System.Numerics.Vector2(x, b.Center.Y));
        city.Host.Tap(point);
        if (other.Length > 0) Assert.False(city.Host.Find(path + "/" + other).ActiveSelf, "a tap beside " + question + " pressed " + behind);
        Assert.Equal(60, farm.buildingLevel);
        Assert.True(city.Host.Find(path + "/" + question).ActiveSelf);
    }

    [Fact]
    public void The_upgrade_to_100_doubles_the_income_announces_it_and_shows_the_second_picture()
    {
        var (city, _, farm) = Open();
        using var run = city;
        farm.buildingLevel = 99;
        city.Gm.totalGold = farm.CalculateCost(99) + 5;
        city.Host.PressButton(city.PanelPath(Farm) + "/Upgrade");

        Assert.Equal(100, farm.buildingLevel);
        Assert.Equal(5, city.Gm.totalGold, 6);
        // CalculateIncome leaves the milestone factor out, while farm.income carries it: 2 at
        // level 100.
        Assert.Equal(2 * farm.CalculateIncome(100), farm.income);
        Assert.Equal(farm.income, city.Gm.goldHolder);
        var milestone = city.Host.Find(city.PanelPath(Farm) + "/Milestone");
        Assert.True(milestone.ActiveSelf);
        Assert.Equal("2x Production!", Text(city, "Milestone/Text"));
        Assert.Same(farm.buildingTierImages[1], city.Host.Find(city.PanelPath(Farm) + "/Picture").GetComponent<Image>()!.Sprite);
        Assert.Equal("Level: 100", Text(city, "Level"));
        Assert.Contains(city.Host.Engine.ActiveScene.Roots, r => r.Name == "UpgradeEffect");
        city.Host.Advance(1.5f);
        Assert.False(milestone.ActiveSelf);
        Assert.DoesNotContain(city.Host.Engine.ActiveScene.Roots, r => r.Name == "UpgradeEffect");

        // 100 to 101 keeps the factor and announces nothing.
        city.Gm.totalGold = 1e12;
        city.Host.PressButton(city.PanelPath(Farm) + "/Upgrade");
        Assert.Equal(2 * farm.CalculateIncome(101), farm.income);
        Assert.False(milestone.ActiveSelf);
        Assert.Equal(101, PlayerPrefsManager.GetInt(farm.buildingLevelKey, 0));
    }

    [Fact]
    public void Without_the_gold_an_upgrade_shows_its_prompt_and_changes_nothing()
    {
        var (city, _, farm) = Open();
        using var run = city;
        // One cent short of the price from level 1 to 2, the closest balance in cents that must be
        // refused.
        city.Gm.totalGold = farm.CalculateCost(1) - 0.01;
        double gold = city.Gm.totalGold, income = city.Gm.gold;
        city.Host.PressButton(city.PanelPath(Farm) + "/Upgrade");
        Assert.Equal(1, farm.buildingLevel);
        Assert.Equal(gold, city.Gm.totalGold);
        Assert.Equal(income, city.Gm.gold);
        Assert.True(city.City.buildingUpgradeFailedPanel!.ActiveSelf);
    }

    [Fact]
    public void A_gold_prestige_needs_level_50_and_charges_the_price_it_showed()
    {
        var (city, pad, farm) = Open();
        using var run = city;
        var path = city.PanelPath(Farm);
        farm.buildingLevel = 49;
        city.Gm.totalGold = 1e15;
        city.Host.PressButton(path + "/Prestige");
        Assert.Equal("Prestige to Level: 1\nIncome: +" + (0.3).ToString("P2", Loc.Current.DisplayCulture), Text(city, "PrestigePanel/Reward"));
        // PayGold opens the question and Yes confirms it. The refusal comes after Yes, and it
        // closes the question without charging.
        city.Host.PressButton(path + "/PrestigePanel/PayGold");
        city.Host.PressButton(path + "/PrestigeCheck/Yes");
        Assert.True(city.City.buildingLevelFailedPanel!.ActiveSelf);
        Assert.Equal(49, farm.buildingLevel);
        Assert.Equal(0, farm.buildingsPrestigeLevel);
        Assert.Equal(1e15, city.Gm.totalGold);
        Assert.False(city.Host.Find(path + "/PrestigeCheck").ActiveSelf);

        farm.buildingLevel = 50;
        double price = farm.CalculatePrestigeCost();
        city.Gm.totalGold = price;
        city.Host.PressButton(path + "/PrestigePanel/PayGold");
        city.Host.PressButton(path + "/PrestigeCheck/Yes");
        Assert.Equal(0, city.Gm.totalGold);
        Assert.Equal(1, farm.buildingLevel);
        Assert.Equal(1, farm.buildingsPrestigeLevel);
        // The first prestige multiplies the base by 1.3, so a base of 10 would give 13. The 1.34
        // checked below is the multiplier as it stands afterwards, not the one this income was
        // made with.
        Assert.Equal(Math.Round(farm.baseIncome * 1.3, 2), farm.prestigeIncome);
        Assert.Equal(farm.prestigeIncome, farm.income);
        Assert.Equal(1.34, farm.prestigeMultiplier);
        Assert.False(city.Host.Find(path + "/PrestigePanel").ActiveSelf);
        Assert.Equal(1, PlayerPrefsManager.GetInt(farm.buildingPrestigeLevelKey, 0));
        Assert.Equal(1.34, PlayerPrefsManager.GetDouble(farm.prestigeMultiplierKey, 0));
        city.Host.Frame();
        var model = city.Pads[pad].PlacedBuilding!;
        Assert.True(model.GetChild(0).ActiveSelf);
        for (int i = 1; i < 5; i++) Assert.False(model.GetChild(i).ActiveSelf);
    }

    [Fact]
    public void A_diamond_prestige_works_at_level_1_for_70_diamonds()
    {
        var (city, _, farm) = Open();
        using var run = city;
        var path = city.PanelPath(Farm);
        // One diamond short. The farm stays at level 1 in this test, since the limit of level 50
        // applies to paying with gold.
        city.Gm.crystals = 69;
        city.Host.PressButton(path + "/Prestige");
        city.Host.PressButton(path + "/PrestigePanel/PayDiamonds");
        city.Host.PressButton(path + "/DiamondCheck/Yes");
        Assert.True(city.City.buildingPrestigeWithDiamondsFailedPanel!.ActiveSelf);
        Assert.Equal(0, farm.buildingsPrestigeLevel);

        city.Gm.crystals = 70;
        city.Host.PressButton(path + "/PrestigePanel/PayDiamonds");
        city.Host.PressButton(path + "/DiamondCheck/Yes");
        Assert.Equal(0, city.Gm.crystals);
        Assert.Equal(1, farm.buildingsPrestigeLevel);
        // The fallback of -1 differs from the expected 0, so a balance that was not stored cannot
        // pass.
        Assert.Equal(0, PlayerPrefsManager.GetDouble("Diamonds", -1));
    }

    [Fact]
    public void Demolishing_frees_the_pad_and_the_kind_can_be_bought_again_elsewhere()
    {
        var (city, pad, farm) = Open();
        using var run = city;
        var path = city.PanelPath(Farm);
        city.Host.PressButton(path + "/Demolish");
        city.Host.PressButton(path + "/DemolishCheck/Yes");
        Assert.Null(city.Pads[pad].PlacedBuilding);
        Assert.True(city.Pads[pad].collider!.Enabled);
        // The stored value -1 marks an empty pad; the fallback 5 tells it apart from a missing
        // key.
        Assert.Equal(-1, PlayerPrefsManager.GetInt(city.Pads[pad].buildPadKey, 5));
        Assert.False(farm.unlocked);
        Assert.Equal(0, farm.buildingLevel);
        Assert.Equal(0, PlayerPrefsManager.GetInt(farm.buildingUnlockedKey, 1));
        Assert.Equal(0, city.Gm.gold);
        Assert.False(city.Gm.uiOpen);
        city.Host.Frame();
        Assert.Equal("Purchase", city.Host.Find(CityRun.Entries + "/Entry1/Purchase").GetComponent<Button>()!.Label!.Text);

        int other = city.PadWhere(false, skip: 1);
        Assert.NotEqual(pad, other);
        double gold = city.Gm.totalGold;
        city.Buy(other, Farm);
        Assert.NotNull(city.Pads[other].PlacedBuilding);
        Assert.Equal(Math.Round(gold - farm.CalculateCost(1), 2), city.Gm.totalGold);
        Assert.Equal(farm.baseIncome, city.Gm.gold);

        // The restart rebuilds the city from stored values, which shows that both the clearing of
        // the old pad and the new placement were saved.
        city.Restart(TimeSpan.FromSeconds(1));
        Assert.Null(city.Pads[pad].PlacedBuilding);
        Assert.NotNull(city.Pads[other].PlacedBuilding);
    }

    [Fact]
    public void Closing_the_panel_twice_adds_the_held_income_once()
    {
        var (city, _, farm) = Open();
        using var run = city;
        var path = city.PanelPath(Farm);
        city.Gm.totalGold = 1e9;
        city.Host.PressButton(path + "/Upgrade");
        city.Host.PressButton(path + "/Upgrade");
        // Two upgrades lead from level 1 to 3. The holder equals the income at level 3, not the
        // sum of the incomes passed on the way.
        Assert.Equal(farm.CalculateIncome(3), city.Gm.goldHolder);
        city.Host.PressButton(path + "/Close");
        Assert.Equal(farm.income, city.Gm.gold);
        Assert.Equal(0, city.Gm.goldHolder);
        // Brings the closed panel back without a tap on the building, so that Close runs a second
        // time with the holder at 0.
        city.Host.Find(city.PanelPath(Farm)).Parent!.SetActive(true);
        city.Host.PressButton(path + "/Close");
        Assert.Equal(farm.income, city.Gm.gold);
        Assert.Equal(farm.income, PlayerPrefsManager.GetDouble("GoldIncome", 0));
    }

    [Fact]
    public void An_upgrade_is_charged_in_the_store_at_once_as_its_level_is_stored()
    {
        var (city, _, farm) = Open();
        using var run = city;
        city.Gm.Earn(GoldSource.Production, 1e6);
        // The price must be read before the press: afterwards the level is 2 and the same call
        // would give the next price.
        double before = city.Gm.totalGold, price = farm.CalculateCost(farm.buildingLevel);
        city.Host.PressButton(city.PanelPath(Farm) + "/Upgrade");
        Assert.Equal(2, farm.buildingLevel);
        Assert.Equal(GameManager.BalanceCents(before - price), PlayerPrefsManager.GetDouble("Gold", -1));

        city.Restart(TimeSpan.Zero);
        // The record is fetched anew, as farm was taken from the city before the restart.
        Assert.Equal(2, city.Record(Farm).buildingLevel);
    }
}
