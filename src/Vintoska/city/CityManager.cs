/*
 * Holds the state of one city and builds its two lists of entries. On its first frame it turns
 * cityID into a number from 1 to 3, which picks the building array and the pair of lists to fill;
 * cityTheme then picks the records of that array that belong here. The information list is also
 * where saved buildings are restored. Purchases, prompts and BuildingClickHandler later reach the
 * entries by their position in these lists.
 */
using Vintoska.Achievements;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.City;

/// <summary>
/// The controller of one city: which city it is, its two catalogues of the ten building kinds
/// (construction entries and information entries), restoring and saving their state, purchases
/// and the prompt panels.
/// </summary>
public sealed partial class CityManager : Behaviour
{
    public static CityManager? instance;

    public BuildingsDatabase? database;
    /// <summary>
    /// Position in the first array of the building bought last; the next two fields do the same for
    /// the other arrays.
    /// </summary>
    public int buildingToShow;
    public int building2ToShow;
    public int building3ToShow;
    /// <summary>
    /// Must be one of the ids CityNumbers knows, or no list is filled. It selects the array, while
    /// cityTheme selects the records inside it, so the two have to name the same people.
    /// </summary>
    public string cityID = "";
    public string cityTheme = "";
    public ObjectTemplate? constructionHolderPrefab;
    public SceneObject? constructionContentGrid;
    public ObjectTemplate? informationHolderPrefab;
    public SceneObject? informationHolderPanel;
    public SceneObject? buildingRequiresWaterPanel;
    public SceneObject? buildingPurchaseFailedPanel;
    public SceneObject? buildingUpgradeFailedPanel;
    public SceneObject? buildingPrestigeFailedPanel;
    public SceneObject? buildingPrestigeWithDiamondsFailedPanel;
    public SceneObject? buildingLevelFailedPanel;
    /// <summary>
    /// The purchaseID of the building bought last, which a newly placed producer takes as its
    /// record index.
    /// </summary>
    public int elementID;
    public List<ConstructionHolder> constructionHolder = new();
    public List<ConstructionHolder> constructionHolder2 = new();
    public List<ConstructionHolder> constructionHolder3 = new();
    public List<InformationHolder> informationHolder1 = new();
    public List<InformationHolder> informationHolder2 = new();
    public List<InformationHolder> informationHolder3 = new();
    public AchievementManager? achievementManager;

    protected internal override void Created() => SingleInstance.Register(ref instance, this);

    protected internal override void Destroyed()
    {
        // Only the registered city clears the reference, so a duplicate being destroyed does not
        // unregister the live one.
        if (instance == this) instance = null;
    }

    protected internal override void BeforeFirstFrame()
    {
        if (achievementManager == null || achievementManager.IsDestroyed) achievementManager = SingleInstance.Live(AchievementManager.instance);
        if (database == null) return;
        // An unknown id gives 0 and matches no case, leaving the lists empty.
        switch (CityNumbers.Of(cityID))
        {
            case 1: FillConstructionsList1(database); FillInformationList1(database); break;
            case 2: FillConstructionsList2(database); FillInformationList2(database); break;
            case 3: FillConstructionsList3(database); FillInformationList3(database); break;
        }
    }

    /// <summary>The building array of a city number.</summary>
    public BuildingData[] Buildings(int cityNumber, BuildingsDatabase db) => cityNumber switch
    {
        1 => db.buildings,
        2 => db.buildings2,
        3 => db.buildings3,
        _ => Array.Empty<BuildingData>(),
    };

    /// <summary>
    /// Numbers 1 to 3 give the live list itself, so changes show everywhere. Any other number gives
    /// a new empty list, and whatever is added to that is lost.
    /// </summary>
    public List<ConstructionHolder> ConstructionList(int cityNumber) => cityNumber switch
    {
        1 => constructionHolder,
        2 => constructionHolder2,
        3 => constructionHolder3,
        _ => new List<ConstructionHolder>(),
    };

    public List<InformationHolder> InformationList(int cityNumber) => cityNumber switch
    {
        1 => informationHolder1,
        2 => informationHolder2,
        3 => informationHolder3,
        _ => new List<InformationHolder>(),
    };

    /// <summary>This city's number (1-3), 0 for an unknown id.</summary>
    public int CityNumber => CityNumbers.Of(cityID);

    public void FillConstructionsList1(BuildingsDatabase db) => FillConstructionsList(1, db);
    public void FillConstructionsList2(BuildingsDatabase db) => FillConstructionsList(2, db);
    public void FillConstructionsList3(BuildingsDatabase db) => FillConstructionsList(3, db);
    public void FillInformationList1(BuildingsDatabase db) => FillInformationList(1, db);
    public void FillInformationList2(BuildingsDatabase db) => FillInformationList(2, db);
    public void FillInformationList3(BuildingsDatabase db) => FillInformationList(3, db);
    public void SaveData(int building, BuildingsDatabase db) => SaveData(1, building, db);
    public void SaveData2(int building, BuildingsDatabase db) => SaveData(2, building, db);
    public void SaveData3(int building, BuildingsDatabase db) => SaveData(3, building, db);

    /// <summary>
    /// Can be run again: old entries are destroyed and the list emptied first, so a refill leaves
    /// no duplicates.
    /// </summary>
    private void FillConstructionsList(int n, BuildingsDatabase db)
    {
        var list = ConstructionList(n);
        foreach (var entry in list) entry.Owner?.DestroyImmediate();
        list.Clear();
        // Checked after clearing, so a missing template or grid leaves an empty list rather than
        // destroyed entries.
        if (constructionHolderPrefab == null || constructionContentGrid == null) return;
        foreach (var r in Buildings(n, db))
        {
            // Skipped records take no place in the list. Since the lists are read by purchaseID,
            // the records of one theme must carry 0, 1, 2 and so on in array order.
            if (r.buildingTheme != cityTheme) continue;
            var obj = constructionHolderPrefab.Instantiate(constructionContentGrid);
            obj.Name = "Entry" + r.purchaseID;
            var entry = obj.GetComponent<ConstructionHolder>();
            // An instance without the component would stay in the grid as a dead card, so it is
            // removed at once.
            if (entry == null) { obj.DestroyImmediate(); continue; }
            // Ties the confirm button of this card to its record.
            if (entry.purchaseButton != null) entry.purchaseButton.id = r.purchaseID;
            entry.buildingData = r;
            // Needs buildingData, so it comes after the record is assigned.
            entry.RefreshUI();
            list.Add(entry);
        }
    }

    private void FillInformationList(int n, BuildingsDatabase db)
    {
        var list = InformationList(n);
        foreach (var entry in list) entry.Owner?.DestroyImmediate();
        list.Clear();
        if (informationHolderPrefab == null || informationHolderPanel == null) return;
        foreach (var r in Buildings(n, db))
        {
            if (r.buildingTheme != cityTheme) continue;
            var obj = informationHolderPrefab.Instantiate(informationHolderPanel);
            obj.Name = "Panel" + r.purchaseID;
            var entry = obj.GetComponent<InformationHolder>();
            if (entry == null) { obj.DestroyImmediate(); continue; }
            // Decides both the entry's unlocked flag and whether there is saved state to restore
            // below.
            bool u = BuildingStore.IsBought(r);
            entry.buildingData = r;
            entry.unlocked = u;
            // Panels stay hidden until OpenInformationPanel activates one and refreshes it, which
            // also brings in what Restore reads below.
            obj.SetActive(false);
            entry.RefreshUI();
            list.Add(entry);
            // A bought record gets its saved state back; one not bought only has its storage keys
            // composed, from the city's id.
            if (u) BuildingStore.Restore(r);
            else BuildingStore.ComposeKeys(r, cityID);
        }
    }

    private void SaveData(int n, int building, BuildingsDatabase db)
    {
        var array = Buildings(n, db);
        // An index outside the array is ignored without a message.
        if (building >= 0 && building < array.Length) BuildingStore.Save(array[building]);
    }
}
