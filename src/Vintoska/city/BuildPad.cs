using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.City;

/// <summary>
/// A build pad: remembers which building kind stands on it, recreates it when the city loads,
/// shows the look of its level, takes a newly bought building, and opens its construction menu.
/// </summary>
public sealed class BuildPad : Behaviour
{
    public string buildPadKey = "";
    public int padID;
    /// <summary>
    /// Index into the city's building array, with -1 for an empty pad. It is kept in the
    /// preferences under buildPadKey.
    /// </summary>
    public int elementID = -1;
    public bool nearWater;
    public BoxCollider? collider;
    public MeshRenderer? renderer;
    public BuildingUIController? buildingUISelection;
    public SceneObject? placedBuilding;
    public GameManager? gameManager;

    /// <summary>
    /// Treats a destroyed model like a missing one, so callers need a single null check.
    /// </summary>
    public SceneObject? PlacedBuilding => placedBuilding != null && !placedBuilding.IsDestroyed ? placedBuilding : null;

    // The sign last turned to the camera and what its turn was worked out from: it is turned again
    // only once the camera, the sign or what it hangs from has moved, or something else turned it.
    private SceneObject? _sign;
    private Vector3 _signCamera, _signAt;
    private Quaternion _signParentTurn, _signTurn;

    protected internal override void Created()
    {
        // A key that was never stored reads as -1, an empty pad. The upper bound can't be checked
        // yet, because it depends on the city's array; Def does that later.
        elementID = PlayerPrefsManager.GetInt(buildPadKey, -1);
        if (elementID < -1)
        {
            // -1 is the empty marker; the game writes no other negative index.
            Log.Write("Pad " + buildPadKey + " holds building " + elementID + ", which no city has; the pad is empty");
            elementID = -1;
        }
    }

    protected internal override void BeforeFirstFrame()
    {
        // The marker and collider are looked up before SavedBuildings, which switches both off
        // when it places a model. The marker is the renderer on the pad's first child, so that
        // child has to stay in first place.
        if (gameManager == null || gameManager.IsDestroyed) gameManager = SingleInstance.Live(GameManager.instance);
        collider = Owner.GetComponent<BoxCollider>();
        renderer = Owner.ChildCount > 0 ? Owner.GetChild(0).GetComponent<MeshRenderer>() : null;
        if (buildingUISelection != null) buildingUISelection.ClosedButtonPressed += OnCloseRequested;
        if (elementID >= 0) SavedBuildings();
    }

    protected internal override void Destroyed()
    {
        // Pairs with the subscription in BeforeFirstFrame; without it the menu's event would go on
        // holding and calling a destroyed pad.
        if (buildingUISelection != null) buildingUISelection.ClosedButtonPressed -= OnCloseRequested;
    }

    private static CityManager? City => SingleInstance.Live(CityManager.instance);

    private static int Variant => CityNumbers.Of(City?.cityID);

    /// <summary>The record on the pad in the city's list, or null (empty pad or an index outside the list).</summary>
    private BuildingData? Def(int n, BuildingsDatabase? db)
    {
        // Works from the pad's current elementID, so a purchase can't use it for the new building
        // before that field is updated. With no live city the check on the people is passed over
        // and the record is returned.
        if (db == null || elementID < 0) return null;
        var list = n switch { 1 => db.buildings, 2 => db.buildings2, 3 => db.buildings3, _ => null };
        if (list == null || elementID >= list.Length) return null;
        var def = list[elementID];
        // Another people's record is as foreign to this city as an index past the end.
        return City != null && def.buildingTheme != City.cityTheme ? null : def;
    }

    private void SavedBuildings()
    {
        var city = City;
        switch (Variant)
        {
            case 1: PlaceSavedBuilding1(city?.database); break;
            case 2: PlaceSavedBuilding2(city?.database); break;
            case 3: PlaceSavedBuilding3(city?.database); break;
        }
    }

    /// <summary>
    /// The number in these names selects the array: 1 reads buildings, 2 reads buildings2 and 3
    /// reads buildings3.
    /// </summary>
    public void PlaceSavedBuilding1(BuildingsDatabase? database) => PlaceSavedBuilding(1, database);
    public void PlaceSavedBuilding2(BuildingsDatabase? database) => PlaceSavedBuilding(2, database);
    public void PlaceSavedBuilding3(BuildingsDatabase? database) => PlaceSavedBuilding(3, database);
    public void ShowBuilding1(BuildingsDatabase? database) => ShowBuilding(1, database);
    public void ShowBuilding2(BuildingsDatabase? database) => ShowBuilding(2, database);
    public void ShowBuilding3(BuildingsDatabase? database) => ShowBuilding(3, database);
    public void UpgradeBuilding1(BuildingsDatabase? database) => UpgradeBuilding(1, database);
    public void UpgradeBuilding2(BuildingsDatabase? database) => UpgradeBuilding(2, database);
    public void UpgradeBuilding3(BuildingsDatabase? database) => UpgradeBuilding(3, database);
    public void Building1Prestiged(BuildingsDatabase? database) => BuildingPrestiged(1, database);
    public void Building2Prestiged(BuildingsDatabase? database) => BuildingPrestiged(2, database);
    public void Building3Prestiged(BuildingsDatabase? database) => BuildingPrestiged(3, database);
    public void OnBuildingPurchased(int building, BuildingsDatabase? database) => OnBuildingPurchased(1, building, database);
    public void OnBuildingPurchased2(int building, BuildingsDatabase? database) => OnBuildingPurchased(2, building, database);
    public void OnBuildingPurchased3(int building, BuildingsDatabase? database) => OnBuildingPurchased(3, building, database);

    private void PlaceSavedBuilding(int n, BuildingsDatabase? database)
    {
        var def = Def(n, database);
        if (def == null)
        {
            // A stored index the city does not have: the pad stays empty and open for building.
            Log.Write("Pad " + buildPadKey + " holds building " + elementID + ", which this city does not have; the pad is empty");
            // Changes the field alone. The stored index stays as it was until a purchase or Clear
            // writes the key.
            elementID = -1;
            return;
        }
        // A record without a template leaves the marker and collider on, and elementID keeps its
        // value.
        if (def.buildingPrefab == null) return;
        placedBuilding = CreateModel(def.buildingPrefab);
        def.unlocked = true;
        if (renderer != null) renderer.Enabled = false;
        if (collider != null) collider.Enabled = false;
        // Clamped as the city's restore does: only tampering stores a level outside the game's range.
        def.buildingLevel = Math.Clamp(PlayerPrefsManager.GetInt(def.buildingLevelKey, 0), 0, InformationHolder.MaxLevel);
        // Comes last because the tier is chosen from the level read just above and shown on the
        // model created earlier.
        ShowBuilding(n, database);
    }

    /// <summary>Makes the model a child of the pad; the template's own placement acts as an offset from the pad.</summary>
    private SceneObject CreateModel(ObjectTemplate template)
    {
        var model = template.Build();
        // The template's placement is read before SetParent, since re-parenting rewrites the local
        // values. The offset is then added along the world axes and does not turn with the pad: an
        // offset of (0, 1, 0) on a pad at (10, 0, 5) gives (10, 1, 5).
        var offset = model.LocalPosition;
        var turn = model.LocalRotation;
        model.SetParent(Owner, true);
        model.Position = Owner.Position + offset;
        model.Rotation = turn * Owner.Rotation;
        return model;
    }

    private void ShowBuilding(int n, BuildingsDatabase? database)
    {
        var model = PlacedBuilding;
        var def = Def(n, database);
        if (model == null || def == null) return;
        ShowTier(model, Tier(def.buildingLevel));
    }

    /// <summary>Hides the tier looks below <paramref name="tier"/> and shows that one; looks above are left alone.</summary>
    private static void ShowTier(SceneObject model, int tier)
    {
        // For tier 3 this hides children 0, 1 and 2 and then shows child 3. Both bounds on the
        // child count let a model with fewer looks pass without an error.
        for (int i = 0; i < tier && i < model.ChildCount; i++) model.GetChild(i).SetActive(false);
        if (tier < model.ChildCount) model.GetChild(tier).SetActive(true);
    }

    protected internal override void AfterFrame()
    {
        HandleBuilding();
        var model = PlacedBuilding;
        var cam = Camera.Main;
        // BuildingTemplates adds five tier looks first and the ring after them, so the ring is
        // child 5. Adding a child before it would turn the wrong object.
        if (model != null && cam != null && model.ChildCount > 5) FaceCamera(model.GetChild(5), cam.Owner.Position);
    }

    private void FaceCamera(SceneObject sign, Vector3 camera)
    {
        var at = sign.Position;
        var parentTurn = sign.Parent?.Rotation ?? Quaternion.Identity;
        // The stored turn is the local rotation read back after the last LookAt, so a difference
        // here means something else has turned the sign since. The comparisons are exact, and the
        // smallest movement leads to a new turn.
        if (sign == _sign && camera == _signCamera && at == _signAt && parentTurn == _signParentTurn && sign.LocalRotation == _signTurn) return;
        sign.LookAt(camera);
        (_sign, _signCamera, _signAt, _signParentTurn, _signTurn) = (sign, camera, at, parentTurn, sign.LocalRotation);
    }

    private void HandleBuilding()
    {
        var db = City?.database;
        switch (Variant)
        {
            case 1: UpgradeBuilding1(db); Building1Prestiged(db); break;
            case 2: UpgradeBuilding2(db); Building2Prestiged(db); break;
            case 3: UpgradeBuilding3(db); Building3Prestiged(db); break;
        }
    }

    private void UpgradeBuilding(int n, BuildingsDatabase? database)
    {
        var model = PlacedBuilding;
        var def = Def(n, database);
        if (model == null || def == null) return;
        int level = def.buildingLevel;
        // Several levels bought in one press can step over a milestone without stopping on it:
        // the look follows any rise into a higher tier, not only a stop on the threshold.
        if (model == _tierModel && level > _tierLevel && Tier(level) > Tier(_tierLevel)) ShowTier(model, Tier(level));
        else switch (level)
        {
            case 100: ShowTier(model, 1); break;
            case 350: ShowTier(model, 2); break;
            case 600: ShowTier(model, 3); break;
            case 800: ShowTier(model, 4); break;
        }
        (_tierModel, _tierLevel) = (model, level);
    }

    // The model and level the tier step saw last.
    private SceneObject? _tierModel;
    private int _tierLevel;

    private static int Tier(int level) => level >= 800 ? 4 : level >= 600 ? 3 : level >= 350 ? 2 : level >= 100 ? 1 : 0;

    private void BuildingPrestiged(int n, BuildingsDatabase? database)
    {
        var model = PlacedBuilding;
        var def = Def(n, database);
        if (model == null || def == null) return;
        // Level 1 with a prestige level from 1 to 20 marks a building that has started over.
        // ShowTier could not bring the first look back, as it leaves higher looks alone, so
        // BuildingChange hides tiers 1 to 4 itself. A first purchase at prestige 0 does not match.
        if (def.buildingLevel == 1 && def.buildingsPrestigeLevel >= 1 && def.buildingsPrestigeLevel <= 20) BuildingChange(model);
    }

    private static void BuildingChange(SceneObject model)
    {
        if (model.ChildCount > 0) model.GetChild(0).SetActive(true);
        for (int i = 1; i <= 4 && i < model.ChildCount; i++) model.GetChild(i).SetActive(false);
    }

    private void OnBuildingPurchased(int n, int building, BuildingsDatabase? database)
    {
        if (database == null) return;
        var list = n switch { 1 => database.buildings, 2 => database.buildings2, 3 => database.buildings3, _ => null };
        // An index outside the array leaves the pad, its old model and the stored value untouched.
        if (list == null || building < 0 || building >= list.Length) return;
        var def = list[building];
        // The old model goes at once, so that the pad does not hold two models when the new one is
        // attached below.
        PlacedBuilding?.DestroyImmediate();
        placedBuilding = null;
        if (def.buildingPrefab != null)
        {
            placedBuilding = CreateModel(def.buildingPrefab);
            if (placedBuilding.ChildCount > 0) placedBuilding.GetChild(0).SetActive(true);
        }
        elementID = building;
        AudioManager.instance?.PlaySound("PlaceBuilding");
        // Created reads this key on the next load, which is how the building comes back.
        PlayerPrefsManager.SetInt(buildPadKey, elementID);
        if (renderer != null) renderer.Enabled = false;
        if (collider != null) collider.Enabled = false;
        // Closes the construction menu and releases uiOpen, so other panels can open again.
        OnCloseRequested();
    }

    /// <summary>Empties the pad (demolition): the model goes, the marker and the collider come back, -1 is stored.</summary>
    public void Clear()
    {
        // Child 0 carries the marker, so the model is expected as the second child. The building's
        // record, with its level and unlocked flag, is not changed here.
        if (Owner.ChildCount > 1) Owner.GetChild(1).DestroyImmediate();
        placedBuilding = null;
        elementID = -1;
        if (renderer != null) renderer.Enabled = true;
        if (collider != null) collider.Enabled = true;
        PlayerPrefsManager.SetInt(buildPadKey, -1);
    }

    public void OnCloseRequested()
    {
        // Without this reset, neither a pad nor a building could open its panel again, because
        // both refuse while uiOpen is set.
        if (gameManager != null) gameManager.uiOpen = false;
        buildingUISelection?.Owner.SetActive(false);
    }

    public void OnGroundSelected() => ToggleSelectionUI();

    public void ToggleSelectionUI()
    {
        // A panel that is already open blocks this one. A missing game manager counts as nothing
        // open.
        if (GameManager.instance?.uiOpen ?? false) return;
        if (GameManager.instance != null) GameManager.instance.uiOpen = true;
        // Tells the construction manager which pad the menu was opened for, before the menu
        // appears.
        if (ConstructionManager.instance != null) ConstructionManager.instance.constructionPadID = padID;
        if (buildingUISelection != null) buildingUISelection.Owner.SetActive(!buildingUISelection.Owner.ActiveSelf);
    }
}
