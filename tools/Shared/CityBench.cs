using System.Numerics;
using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.World;

namespace Vintoska.Benchmarks;

/// <summary>
/// The benches' cities, made through the game's own code so they follow its looks and layouts:
/// a returning player's first city (tutorial and gift already seen, plenty of gold), and the same
/// city with a building bought on every pad, each raised to the top level (tier 5), and a
/// building's panel open. <c>frame</c> runs (and, with a window, draws) one frame.
/// </summary>
public static class CityBench
{
    /// <summary>A fresh data folder whose store holds a returning player with <paramref name="gold"/>.</summary>
    public static string SeedStore(string gold = "1E+300")
    {
        string data = Path.Combine(Path.GetTempPath(), "vintoska-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        using var store = new SqliteSettingsStore(Path.Combine(data, DataPaths.StoreFileName));
        store.SetInt(StoreKeys.FirstTimePlayed, 1);
        store.SetInt(StoreKeys.WelcomeGold, 1);
        store.SetString(StoreKeys.Gold, gold);
        store.Commit();
        return data;
    }

    /// <summary>Runs frames until the first city is loaded and takes the offline earnings if they are offered.</summary>
    public static int ReachFirstCity(Engine engine, Action frame)
    {
        int frames = 0;
        while (engine.ActiveScene.BuildIndex != GameBoot.FirstCityIndex && frames < 3000)
        {
            frame();
            frames++;
        }
        if (engine.ActiveScene.BuildIndex != GameBoot.FirstCityIndex)
            throw new InvalidOperationException("the first city did not load in " + frames + " frames");
        for (int i = 0; i < 30; i++) frame();
        var gm = GameManager.instance;
        if (gm?.idleCollectionPanel is { ActiveInHierarchy: true } && gm.idleCollectionButton != null)
        {
            Tap(engine, frame, Center(gm.idleCollectionButton.Owner));
            for (int i = 0; i < 30; i++) frame();
        }
        // Collecting brings up the shop's reminder; the player closes it.
        foreach (var reminder in engine.FindAll<Vintoska.Shop.ShopProductNotificationManager>().ToList())
            if (reminder.notificationPanel is { ActiveInHierarchy: true }) reminder.CloseNotification();
        for (int i = 0; i < 10; i++) frame();
        return frames;
    }

    /// <summary>
    /// Buys a building on every pad (the people's kinds in turn, those that need water on the
    /// pads by the water) and raises every bought kind to <paramref name="level"/>. Returns the pads built.
    /// </summary>
    public static int BuildEveryPad(Engine engine, Action frame, int level = InformationHolder.MaxLevel)
    {
        var city = CityManager.instance ?? throw new InvalidOperationException("no city is loaded");
        var site = ConstructionManager.instance ?? throw new InvalidOperationException("the city has no pads");
        var db = city.database ?? throw new InvalidOperationException("the city has no buildings");
        int n = city.CityNumber;
        var records = city.Buildings(n, db);
        var kinds = records.Where(r => r.buildingTheme == city.cityTheme).Select(r => Array.IndexOf(records, r)).ToList();
        int built = 0, next = 0;
        for (int p = 0; p < site.buildPad.Length; p++)
        {
            var pad = site.buildPad[p];
            if (pad.PlacedBuilding != null) { built++; continue; }
            site.constructionPadID = p;
            for (int tries = 0; tries < kinds.Count && pad.PlacedBuilding == null; tries++)
            {
                var r = records[kinds[next % kinds.Count]];
                next++;
                if (r.needsWater && !pad.nearWater) continue;
                switch (n)
                {
                    case 1: city.PurchaseBuilding(kinds[(next - 1) % kinds.Count]); break;
                    case 2: city.PurchaseBuilding2(kinds[(next - 1) % kinds.Count]); break;
                    default: city.PurchaseBuilding3(kinds[(next - 1) % kinds.Count]); break;
                }
            }
            frame();
            if (pad.PlacedBuilding != null) built++;
        }
        foreach (var holder in city.InformationList(n))
        {
            var b = holder.buildingData;
            if (b == null || !b.unlocked) continue;
            b.buildingLevel = level;
            PlayerPrefsManager.SetInt(b.buildingLevelKey, level);
            holder.RefreshUI();
        }
        // The pads show a level's look in the frame after it is reached.
        for (int i = 0; i < 10; i++) frame();
        return built;
    }

    /// <summary>
    /// Brings the visitor now unless one is about (the game sends it at random times), then runs a
    /// few frames; returns the walkers in the city (townsfolk, animals and the visitor).
    /// </summary>
    public static int CallVisitor(Action frame)
    {
        var manager = RandomEventsManager.instance;
        if (manager is { eventActive: false, randomNPCPrefab: not null } && manager.spawnpoints.Length > 0)
        {
            manager.eventActive = true;
            CharacterSpawning.MakeCopy(manager.randomNPCPrefab, manager.spawnpoints[0]);
        }
        for (int i = 0; i < 10; i++) frame();
        return Engine.Current?.FindAll<NPCMovement>().Count() ?? 0;
    }

    /// <summary>Taps the building nearest the middle of the screen, which opens its panel; true when a panel came up.</summary>
    public static bool OpenBuildingPanel(Engine engine, Action frame)
    {
        var cam = Camera.Main;
        var site = ConstructionManager.instance;
        if (cam == null || site == null) return false;
        var middle = new Vector2(engine.ScreenWidth / 2f, engine.ScreenHeight / 2f);
        var building = site.buildPad.Select(p => p.PlacedBuilding).OfType<SceneObject>()
            .Select(b => (b, s: cam.WorldToScreen(Vector3.Transform(b.GetComponent<BoxCollider>()?.Center ?? Vector3.Zero, b.WorldMatrix))))
            .Where(x => x.s.Z > 0)
            .OrderBy(x => Vector2.Distance(new Vector2(x.s.X, x.s.Y), middle))
            .FirstOrDefault();
        if (building.b == null) return false;
        Tap(engine, frame, new Vector2(building.s.X, building.s.Y));
        for (int i = 0; i < 30; i++) frame();
        return engine.Find("City Canvas/InformationPanels") is { } panels
            && panels.SelfAndDescendants().Any(o => o.Name == "Window" && o.ActiveInHierarchy);
    }

    /// <summary>A press in one frame and the release in the next, as a player's click.</summary>
    public static void Tap(Engine engine, Action frame, Vector2 at)
    {
        engine.Input.PointerPosition = at;
        engine.Input.PointerPressed = true;
        engine.Input.PointerHeld = true;
        frame();
        engine.Input.PointerHeld = false;
        engine.Input.PointerReleased = true;
        frame();
    }

    private static Vector2 Center(SceneObject ui) =>
        Canvas.CanvasToScreen(ui.GetComponent<RectTransform>()!.Rect.Center);

    public static void DeleteData(string data)
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
