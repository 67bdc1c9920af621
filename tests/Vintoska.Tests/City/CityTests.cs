/*
 * Plays a city in a headless run and checks buying, refusals, prompts, pad selection, model looks
 * and the loading of stored values. Each test opens its own CityRun, which has paged through the
 * tutorial before the first step, and disposes it at the end. Tests that need an earlier session
 * first write its keys into a new folder with GameRun.Seed, then pass that folder to CityRun.
 * Results are read from live game objects and through static access such as
 * ConstructionManager.instance and PlayerPrefsManager.
 */
using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.City;

public class CityTests
{
    /// <summary>
    /// A kind is at once the index of its record in the city's InformationList and the number in
    /// the EntryN and PanelN paths, so changing one of these means changing the paths spelled out
    /// below.
    /// </summary>
    private const int FarmLand = 1;
    private const int Fishery = 0;

    /// <summary>A store left by a session with a farm on pad 3, as the game writes it, plus any tampering.</summary>
    private static string SavedFarm(int level, int dataIndex, Action<ISettingsStore>? tamper = null)
    {
        // The new GUID gives each call its own folder, so no test reads keys stored by another.
        var folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        Tests.Game.GameRun.Seed(folder, s =>
        {
            // A pad's key holds the kind standing on it, here 1 for the farm.
            s.SetInt("HumanCity1Pad3", 1);
            s.SetInt("HumanFarmLand1UnlockedHumanCity1", 1);
            s.SetInt("HumanFarmLand1LevelHumanCity1", level);
            s.SetString("HumanFarmLand1IncomeHumanCity1", "100");
            s.SetInt("HumanFarmLand1DataHumanCity1", dataIndex);
            s.SetString("Gold", "5000");
            // Runs last, so the caller can also replace a value written above.
            tamper?.Invoke(s);
        });
        return folder;
    }

    [Fact]
    public void Buying_on_an_empty_pad_charges_once_pays_every_cycle_and_survives_a_restart()
    {
        using var city = new CityRun();
        Assert.Equal(101000, city.Gm.totalGold);
        // PadWhere gives -1 when no empty pad fits; indexing Pads with that would throw.
        int pad = city.PadWhere(nearWater: false);

        city.TapPad(pad);
        Assert.True(city.Host.Find(CityRun.Menu).ActiveSelf);
        Assert.True(city.Gm.uiOpen);

        // The record is taken before the purchase and read again after it, because buying changes
        // its level and income in place.
        var farm = city.Record(FarmLand);
        double price = farm.CalculateCost(1);
        city.Host.PressButton(CityRun.Entries + "/Entry1/Purchase");
        Assert.True(city.Host.Find(CityRun.Entries + "/Entry1/Confirm").ActiveSelf);
        city.Host.PressButton(CityRun.Entries + "/Entry1/Confirm/Yes");

        Assert.Equal(Math.Round(101000 - price, 2), city.Gm.totalGold);
        Assert.False(city.Host.Find(CityRun.Menu).ActiveSelf);
        Assert.False(city.Gm.uiOpen);
        Assert.NotNull(city.Pads[pad].PlacedBuilding);
        Assert.Equal(1, farm.buildingLevel);
        // The gold field is the income total, while totalGold is the balance. With one building
        // standing, the total is that building's income.
        Assert.Equal(farm.baseIncome, city.Gm.gold);
        Assert.Equal(1, PlayerPrefsManager.GetInt(farm.buildingUnlockedKey, 0));
        Assert.Equal(1, PlayerPrefsManager.GetInt(city.Pads[pad].buildPadKey, -1));
        Assert.Equal("Purchased!", city.Host.Find(CityRun.Entries + "/Entry1/Purchase").GetComponent<Button>()!.Label!.Text);

        double afterBuy = city.Gm.totalGold;
        // Stops 0.2 s short of the first payout. The next 0.3 s ends about 0.1 s past it, and one
        // more full cycle ends about 0.1 s past the second, which makes two payouts in all.
        city.Host.Advance(farm.productionTime - 0.2f);
        Assert.Equal(afterBuy, city.Gm.totalGold);
        city.Host.Advance(0.3f);
        Assert.Equal(afterBuy + farm.income, city.Gm.totalGold);
        city.Host.Advance(farm.productionTime);
        Assert.Equal(afterBuy + 2 * farm.income, city.Gm.totalGold);
        double wallet = city.Gm.totalGold;

        // Restart also collects the offline panel, so the wallet already holds the offline pay:
        // half of what the farm earns in the one second away.
        city.Restart(TimeSpan.FromSeconds(1));
        Assert.NotNull(city.Pads[pad].PlacedBuilding);
        Assert.Equal(1, city.Record(FarmLand).buildingLevel);
        Assert.True(city.Record(FarmLand).unlocked);
        Assert.Equal(wallet + farm.baseIncome / farm.productionTime * 0.5, city.Gm.totalGold, 6);
    }

    /// <summary>
    /// Both refusals come only after the confirmation is answered with Yes, so each purchase is
    /// pressed through to the end.
    /// </summary>
    [Fact]
    public void A_water_kind_on_a_dry_pad_and_a_kind_too_dear_are_refused_and_change_nothing()
    {
        using var city = new CityRun();
        int dry = city.PadWhere(nearWater: false);
        city.TapPad(dry);
        city.Host.PressButton(CityRun.Entries + "/Entry0/Purchase");
        city.Host.PressButton(CityRun.Entries + "/Entry0/Confirm/Yes");
        Assert.True(city.City.buildingRequiresWaterPanel!.ActiveSelf);
        Assert.Equal(101000, city.Gm.totalGold);
        Assert.Null(city.Pads[dry].PlacedBuilding);
        Assert.False(PlayerPrefsManager.HasKey(city.Record(Fishery).buildingUnlockedKey));
        Assert.Equal(0, city.Record(Fishery).buildingLevel);

        // The first refusal leaves the menu open on the same pad, so this entry is pressed without
        // another tap on the pad.
        city.Host.PressButton(CityRun.Entries + "/Entry5/Purchase");
        city.Host.PressButton(CityRun.Entries + "/Entry5/Confirm/Yes");
        Assert.True(city.City.buildingPurchaseFailedPanel!.ActiveSelf);
        Assert.False(city.Host.Find(CityRun.Entries + "/Entry5/Confirm").ActiveSelf);
        Assert.Equal(101000, city.Gm.totalGold);
        Assert.Equal(0, city.Gm.gold);
        Assert.Null(city.Pads[dry].PlacedBuilding);
        // The fallback is -1 because 0 is a real kind, the fishery.
        Assert.Equal(-1, PlayerPrefsManager.GetInt(city.Pads[dry].buildPadKey, -1));
    }

    /// <summary>
    /// The balance is set straight to the price plus the offset, replacing the gift money. An
    /// offset of 0 must buy and leave 0; an offset of -0.01 must be refused and leave the balance
    /// as it was.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(-0.01, false)]
    public void A_balance_of_exactly_the_price_buys_and_a_cent_less_is_refused(double besidePrice, bool bought)
    {
        using var city = new CityRun();
        int pad = city.PadWhere(nearWater: false);
        double price = city.Record(FarmLand).CalculateCost(1);
        city.Gm.totalGold = price + besidePrice;
        city.Buy(pad, FarmLand);

        Assert.Equal(bought, city.Pads[pad].PlacedBuilding != null);
        Assert.Equal(!bought, city.City.buildingPurchaseFailedPanel!.ActiveSelf);
        Assert.Equal(bought ? 0 : price + besidePrice, city.Gm.totalGold, 6);
    }

    /// <summary>
    /// The counterpart of the dry pad refusal: the same kind goes through once the pad has water.
    /// </summary>
    [Fact]
    public void A_water_kind_is_bought_beside_water()
    {
        using var city = new CityRun();
        int wet = city.PadWhere(nearWater: true);
        city.Buy(wet, Fishery);
        Assert.NotNull(city.Pads[wet].PlacedBuilding);
        Assert.Equal(Math.Round(101000 - city.Record(Fishery).CalculateCost(1), 2), city.Gm.totalGold);
    }

    [Fact]
    public void Prompts_shown_a_second_apart_both_vanish_1_4_seconds_after_the_first()
    {
        using var city = new CityRun();
        city.City.BuildingUpgradeFailed();
        city.Host.Advance(1f);
        city.City.BuildingLevelFailed();
        Assert.True(city.City.buildingUpgradeFailedPanel!.ActiveSelf);
        Assert.True(city.City.buildingLevelFailedPanel!.ActiveSelf);
        // This is 1.3 s after the first prompt. The next step reaches 1.45 s, when the second
        // prompt has been up for only 0.45 s and must still go, so a later prompt does not restart
        // the wait.
        city.Host.Advance(0.3f);
        Assert.True(city.City.buildingLevelFailedPanel.ActiveSelf);
        city.Host.Advance(0.15f);
        Assert.False(city.City.buildingUpgradeFailedPanel.ActiveSelf);
        Assert.False(city.City.buildingLevelFailedPanel.ActiveSelf);
    }

    [Fact]
    public void Taps_while_a_panel_is_open_select_nothing()
    {
        using var city = new CityRun();
        // Both pads are chosen before buying, since PadWhere skips pads with a building and would
        // count differently afterwards.
        int a = city.PadWhere(false), b = city.PadWhere(false, skip: 1);
        city.Buy(a, FarmLand);
        city.TapBuilding(a);
        Assert.True(city.Host.Find(CityRun.Panels + "/Panel1").ActiveSelf);
        Assert.True(city.Gm.uiOpen);
        city.LookAt(city.Pads[b]);
        city.Host.Tap(city.ScreenOf(city.Pads[b]));
        Assert.False(city.Host.Find(CityRun.Menu).ActiveSelf);
        // A hidden menu alone would not prove that the tap was ignored, so the chosen pad is
        // checked too.
        Assert.NotEqual(b, ConstructionManager.instance!.constructionPadID);
    }

    [Fact]
    public void Tapping_pad_A_then_B_makes_B_the_construction_pad()
    {
        using var city = new CityRun();
        int a = city.PadWhere(false), b = city.PadWhere(false, skip: 1);
        city.TapPad(a);
        Assert.Equal(a, ConstructionManager.instance!.constructionPadID);
        // The menu has to be closed first, because a tap on the city selects nothing while a panel
        // is open.
        city.Host.PressButton(CityRun.Menu + "/Window/Close");
        Assert.False(city.Gm.uiOpen);
        city.TapPad(b);
        Assert.Equal(b, ConstructionManager.instance.constructionPadID);
        Assert.True(city.Host.Find(CityRun.Menu).ActiveSelf);
    }

    [Fact]
    public void The_model_moves_to_the_next_look_at_each_milestone()
    {
        using var city = new CityRun();
        int pad = city.PadWhere(false);
        city.Buy(pad, FarmLand);
        var farm = city.Record(FarmLand);
        var model = city.Pads[pad].PlacedBuilding!;
        city.TapBuilding(pad);
        int[] thresholds = { 100, 350, 600, 800 };
        for (int t = 0; t < thresholds.Length; t++)
        {
            // Starting one level short lets a single upgrade cross the milestone. In the first
            // round the level goes from 99 to 100, child 1 of the model is shown and child 0 is
            // hidden.
            farm.buildingLevel = thresholds[t] - 1;
            // The balance is refilled every round so that the price can never be what stops the
            // upgrade.
            city.Gm.totalGold = 1e300;
            city.Host.PressButton(city.PanelPath(FarmLand) + "/Upgrade");
            Assert.Equal(thresholds[t], farm.buildingLevel);
            Assert.True(model.GetChild(t + 1).ActiveSelf);
            for (int i = 0; i <= t; i++) Assert.False(model.GetChild(i).ActiveSelf);
        }
        // Level 800 is the top, so there is nothing left to buy.
        Assert.False(city.Host.Find(city.PanelPath(FarmLand) + "/Upgrade").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void A_stored_pad_index_outside_the_city_leaves_the_pad_empty_with_a_log_line()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        Tests.Game.GameRun.Seed(folder, s => { s.SetInt("HumanCity1Pad0", 57); s.SetInt("HumanCity1Pad1", 12); s.SetString("Gold", "50000"); });
        // Cleared before the run is built, because the bad index is logged while the city loads.
        Log.ClearCaptured();
        using var city = new CityRun(folder: folder, collectGift: false);
        Assert.Null(city.Pads[0].PlacedBuilding);
        Assert.Null(city.Pads[1].PlacedBuilding);
        Assert.True(city.Pads[0].collider!.Enabled);
        Assert.Contains(Log.Lines, l => l.Contains("HumanCity1Pad0"));
        // The pad must still be usable: its collider takes the tap and a farm can be bought there.
        city.Buy(0, FarmLand);
        Assert.NotNull(city.Pads[0].PlacedBuilding);
    }

    [Fact]
    public void A_stored_record_index_outside_the_city_produces_nothing_and_logs_once()
    {
        var folder = SavedFarm(level: 3, dataIndex: 42);
        Log.ClearCaptured();
        using var city = new CityRun(folder: folder, collectGift: false);
        Assert.NotNull(city.Pads[3].PlacedBuilding);
        double gold = city.Gm.totalGold;
        // Farms run on a 6 s cycle in the tampered values test below, so 20 s would cover three
        // payouts.
        city.Host.Advance(20f);
        Assert.Equal(gold, city.Gm.totalGold);
        Assert.DoesNotContain(city.Run.Audio.Played, p => p.Clip == "Coin2");
        // Exactly one line in all that time shows that the message is not repeated with each frame
        // or cycle.
        Assert.Single(Log.Lines, l => l.Contains("HumanFarmLand1DataHumanCity1"));
    }

    [Fact]
    public void Tampered_building_values_are_put_back_in_range()
    {
        var folder = SavedFarm(level: 5000, dataIndex: 1, s => s.SetFloat("HumanFarmLand1ProductionTimeHumanCity1", 0f));
        using var city = new CityRun(folder: folder, collectGift: false);
        var farm = city.Record(1);
        Assert.Equal(6f, farm.productionTime);
        Assert.Equal(800, farm.buildingLevel);
        // The stored income of 100 is far below what level 800 pays: it is rebuilt from the level.
        Assert.Equal(farm.CalculateIncome(800) * 5, farm.income);
        double gold = city.Gm.totalGold;
        // 5 s stays inside the restored 6 s cycle; the next 1.1 s passes its end once. A
        // production time left at 0 would break the first check.
        city.Host.Advance(5f);
        Assert.Equal(gold, city.Gm.totalGold);
        city.Host.Advance(1.1f);
        // One payout of the rebuilt income, and the gold achievements it passes pay their few percent.
        Assert.InRange(city.Gm.totalGold, gold + farm.income, gold + farm.income * 1.1);
    }
}
