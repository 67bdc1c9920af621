using System.Collections;
using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.City;

/// <summary>
/// The producer on a placed building: pays its income and citizens at the end of every
/// production cycle, drives the ring and the panel's sliders, and opens the building's panel.
/// </summary>
public sealed class BuildingClickHandler : Behaviour
{
    public int id;
    public string buildingDataKey = "";
    public int buildingDataID = -1;
    public bool isRunning;
    public Image? radialBar;
    public double income;
    public float popGrowth;
    public float waitTime;
    public float counter;
    public BuildPad? buildPad;
    public SceneObject? building;
    public SceneObject? parent;

    private bool _reportedBadIndex;

    protected internal override void BeforeFirstFrame()
    {
        // A new building has no stored index yet and takes CityManager.elementID, which the
        // purchase sets just before construction. It is stored at once, so later loads find the
        // same record whatever was bought last.
        if (PlayerPrefsManager.HasKey(buildingDataKey))
            buildingDataID = PlayerPrefsManager.GetInt(buildingDataKey, -1);
        else
        {
            buildingDataID = CityManager.instance?.elementID ?? 0;
            PlayerPrefsManager.SetInt(buildingDataKey, buildingDataID);
        }
        // Must come before the routine starts, because GenerateIncome reads waitTime for its first
        // wait.
        SetID();
        building = Owner;
        parent = Owner.Parent;
        // BuildPad makes the model its child, so the parent is the pad.
        if (buildPad == null) buildPad = parent?.GetComponent<BuildPad>();
        // A record index the city does not have produces nothing (it would pay every frame).
        if (Entry(Holders()) == null) return;
        DatabaseGenerateIncome();
    }

    private List<InformationHolder>? Holders()
    {
        var city = CityManager.instance;
        if (city == null || city.IsDestroyed) return null;
        int n = city.CityNumber;
        return n == 0 ? null : city.InformationList(n);
    }

    private InformationHolder? Entry(List<InformationHolder>? holder)
    {
        if (holder == null) return null;
        if (buildingDataID < 0 || buildingDataID >= holder.Count)
        {
            // Entry is called several times a frame, so the flag keeps a bad index from filling
            // the log.
            if (!_reportedBadIndex)
            {
                _reportedBadIndex = true;
                Log.Write("Building record " + buildingDataID + " under " + buildingDataKey + " is outside the city's list");
            }
            return null;
        }
        return holder[buildingDataID];
    }

    /// <summary>Reads the record's current figures; looked up every frame so upgrades apply at once.</summary>
    public void SetID()
    {
        var r = Entry(Holders())?.buildingData;
        if (r == null) return;
        id = r.purchaseID;
        waitTime = r.productionTime;
        income = r.income;
        popGrowth = r.populationGrowth;
    }

    public void DatabaseGenerateIncome()
    {
        // Guards against a second routine, which would pay the same building twice per cycle.
        if (isRunning) return;
        isRunning = true;
        StartRoutine(GenerateIncome());
    }

    /// <summary>The endless production cycle: wait one production time, pay, save, chime.</summary>
    public IEnumerator GenerateIncome()
    {
        while (true)
        {
            counter = waitTime;
            yield return new WaitSeconds(waitTime);
            var gm = GameManager.instance;
            if (gm != null)
            {
                double gold = income, citizens = popGrowth;
                if (gm.timerActive)
                {
                    gold = income * gm.multiplierAmount;
                    citizens = gm.multiplierAmount * popGrowth;
                }
                gm.Earn(GoldSource.Production, gold, citizens);
                PayoutLabels.Live?.Show(PayoutPlace, gold, citizens);
            }
            AudioManager.instance?.PlaySound("Coin2");
            counter = waitTime;
        }
    }

    /// <summary>Where the payment's label rises from: just under the production ring.</summary>
    private Vector3 PayoutPlace => (radialBar?.Owner ?? Owner).Position - new Vector3(0, 0.8f, 0);

    protected internal override void EachFrame() => ProductionTimeUI();

    protected internal override void AfterFrame() => SetID();

    public void ProductionTimeUI()
    {
        var holder = Holders();
        if (holder != null) HandleProductionTime(holder);
    }

    public void HandleProductionTime(List<InformationHolder> holder)
    {
        var e = Entry(holder);
        var gm = GameManager.instance;
        if (e?.buildingData == null) return;
        if (e.buildingUpgradeCostSlider != null && gm != null)
        {
            // Measured against what a press buys now (×10, ×100, Max), worked out only while the panel is shown.
            double price = e.Owner.ActiveInHierarchy ? e.NextPurchasePrice() : e.buildingData.CalculateCost(e.buildingData.buildingLevel);
            e.buildingUpgradeCostSlider.Value = (float)(gm.totalGold / price * 100);
        }
        if (counter <= 0)
        {
            if (radialBar != null) radialBar.FillAmount = 0;
            if (e.buildingIncomeSlider != null) e.buildingIncomeSlider.Value = e.buildingIncomeSlider.MinValue;
            if (e.buildingPopulationGrowthSlider != null) e.buildingPopulationGrowthSlider.Value = e.buildingPopulationGrowthSlider.MinValue;
            return;
        }
        counter -= GameTime.Delta;
        float c = counter;
        if (radialBar != null) radialBar.FillAmount = c < 1 ? 1 - c : 0;
        float v = c < 1 ? 100 - 100 * c : 0;
        if (e.buildingIncomeSlider != null) e.buildingIncomeSlider.Value = v;
        if (e.buildingPopulationGrowthSlider != null) e.buildingPopulationGrowthSlider.Value = v;
    }

    public void OnBuildingSelected() => ToggleSelectionUI(id);

    public void ToggleSelectionUI(int id)
    {
        if (GameManager.instance?.uiOpen ?? false) return;
        var holder = Holders();
        if (holder != null) OpenInformationPanel(holder, id);
    }

    public void OpenInformationPanel(List<InformationHolder> holder, int id)
    {
        if (id < 0 || id >= holder.Count) return;
        if (GameManager.instance != null) GameManager.instance.uiOpen = true;
        var entry = holder[id];
        // The ×1/×10/×100/Max choice is one for every panel, kept from the last one set.
        entry.buyCount = InformationHolder.StoredBuyCount();
        entry.Owner.SetActive(true);
        entry.RefreshUI();
        if (buildPad != null) entry.buildPad = buildPad;
    }
}
