using System.Numerics;
using Vintoska.Achievements;
using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Shop;
using Vintoska.World;

namespace Vintoska.Simulate;

/// <summary>
/// A greedy player of the real game on the headless host: it reads the screen's state through
/// the game's own objects and acts only by taps and button presses, as a player would. It collects
/// the gift and the offline earnings, buys the cheapest affordable kind, otherwise upgrades the
/// building with the best income per gold, prestiges buildings at the top level, and moves to each
/// city through the world map as soon as its population allows.
/// </summary>
public sealed class GreedyPlayer
{
    private const string Entries = "City Canvas/ConstructionMenu/Window/List/Content";
    private const string Menu = "City Canvas/ConstructionMenu";
    private const string Panels = "City Canvas/InformationPanels";
    private const int UpgradesPerTurn = 60;
    private const int UpgradeRoundsPerTurn = 6;

    private readonly HeadlessHost _host;
    private readonly Timeline _timeline;
    private readonly Func<double> _playSeconds;

    public GreedyPlayer(HeadlessHost host, Timeline timeline, Func<double> playSeconds)
    {
        _host = host;
        _timeline = timeline;
        _playSeconds = playSeconds;
    }

    /// <summary>The city the player builds in: the newest one it has opened.</summary>
    public static string Home { get; set; } = GameBoot.CityIds[0];

    /// <summary>Cities the player has entered, in order.</summary>
    public static List<string> Entered { get; } = new();

    /// <summary>Writes each missed tap to standard error.</summary>
    public static bool Verbose { get; set; } = Environment.GetEnvironmentVariable("VINTOSKA_SIMULATE_VERBOSE") == "1";

    /// <summary>
    /// The price of what the player would buy next in its city (a kind, a prestige or the best
    /// upgrade), as of its last turn there; infinity when nothing is left to buy.
    /// </summary>
    public static double NextPrice { get; internal set; } = double.PositiveInfinity;

    private bool _boughtProduct;

    /// <summary>The length of the session being played, in seconds of game time; nothing is started in its last minutes that would leave gold unspent.</summary>
    public double SessionSeconds { get; init; } = double.PositiveInfinity;

    private const double TravelCutoffSeconds = 180;

    /// <summary>Levels bought by upgrades.</summary>
    public int LevelsBought { get; private set; }

    /// <summary>Taps that did not do what they were meant to (a covered button, a missed pad).</summary>
    public int Misses { get; private set; }

    private Engine Engine => _host.Engine;
    private static GameManager? Gm => SingleInstance.Live(GameManager.instance);

    /// <summary>One turn: answer what the screen asks, then spend.</summary>
    public void Turn()
    {
        if (Answer()) return;
        var scene = Engine.ActiveScene;
        if (scene.Name == "WorldMap")
        {
            EnterCity(NextCity() ?? Home);
            return;
        }
        if (CityManager.instance is not { IsDestroyed: false } city) return;
        // A city that opens in the last minutes of a session waits for the next one, so no gold is left unspent at the close.
        bool travel = NextCity() != null && Engine.Time.Elapsed < SessionSeconds - TravelCutoffSeconds;
        if (city.cityID != Home || travel)
        {
            GoToMap();
            return;
        }
        NextPrice = NextPurchasePrice(city);
        if (BuyProduct()) return;
        // A new city's kinds are bought in one go, as a player arriving with gold does.
        bool bought = false;
        for (int i = 0; i < BuildingsDatabase.KindsPerPeople && BuyCheapestKind(city); i++) bought = true;
        if (bought) return;
        if (Prestige(city)) return;
        Upgrade(city);
    }

    /// <summary>What the player buys next: the first it can afford in its order (kind, prestige, upgrade), else the cheapest of them.</summary>
    private static double NextPurchasePrice(CityManager city)
    {
        var gm = Gm;
        if (gm == null) return double.PositiveInfinity;
        double kind = double.PositiveInfinity, prestige = double.PositiveInfinity, upgrade = double.PositiveInfinity, bestWorth = 0;
        for (int k = 0; k < BuildingsDatabase.KindsPerPeople; k++)
        {
            var b = Record(city, k);
            if (b == null) continue;
            if (!b.unlocked)
            {
                if (FreePad(b.needsWater) >= 0) kind = Math.Min(kind, b.CalculateCost(1));
                continue;
            }
            if (b.buildingLevel >= InformationHolder.MaxLevel && b.buildingsPrestigeLevel < InformationHolder.MaxPrestige)
                prestige = Math.Min(prestige, b.CalculatePrestigeCost());
            double w = Worth(b);
            if (w > bestWorth) { bestWorth = w; upgrade = b.CalculateCost(b.buildingLevel); }
        }
        foreach (double p in new[] { kind, prestige, upgrade })
            if (p <= gm.totalGold) return p;
        return Math.Min(kind, Math.Min(prestige, upgrade));
    }

    /// <summary>Achievements unlocked so far, and the gold they paid.</summary>
    public static (int Count, double Gold) Unlocked()
    {
        var tracker = SingleInstance.Live(AchievementManager.instance);
        if (tracker == null) return (0, 0);
        int n = 0;
        double gold = 0;
        foreach (var list in new[] { tracker.buildingAchievementHolder, tracker.incomeAchievementHolder, tracker.populationAchievementHolder })
            foreach (var h in list)
                if (h.unlocked)
                {
                    n++;
                    gold += h.achievement?.reward ?? 0;
                }
        return (n, gold);
    }

    // ---- the shop ----

    private const string ShopList = "Main Canvas/Shop/Window/Content/List";

    /// <summary>
    /// Once a session, when the crystals allow, the product that brings the most gold: a warp (the
    /// realm's rate over its span), instant gold, or a multiplier (the extra payouts of its five minutes).
    /// </summary>
    private bool BuyProduct()
    {
        var gm = Gm;
        var shop = SingleInstance.Live(ShopManager.instance);
        // Not in the first seconds of a session (the offline earnings come first), nor in its last minutes (the gold would wait unspent).
        if (_boughtProduct || gm == null || shop?.database == null || Engine.Time.Elapsed < 10 || Engine.Time.Elapsed > SessionSeconds - TravelCutoffSeconds
            || gm.uiOpen) return false;
        int best = -1;
        double bestGold = 0;
        var rate = RealmRate.Of(gm.buildingsDatabase);
        for (int i = 0; i < ProductsDatabase.ProductCount && i < shop.database.product.Count; i++)
        {
            var p = shop.database.product[i];
            if (p.productCost > gm.crystals) continue;
            var kind = (product)i;
            double gold = kind switch
            {
                >= product.TwoHoursWarp and <= product.FiveDaysWarp => rate.GoldPerSecond * shop.WarpSpan(kind).TotalSeconds,
                >= product.TwoTimesMultiplier => (p.productAmount - 1) * CityIncomePerSecond() * ShopManager.MultiplierSeconds,
                _ => p.productAmount,
            };
            if (gold > bestGold) { bestGold = gold; best = i; }
        }
        if (best < 0) return false;
        _boughtProduct = true;
        var record = shop.database.product[best];
        CloseCityPanels();
        if (!Press("Main Canvas/HudButtons/ShopButton")) return true;
        string entry = ShopList + "/Content/Product" + best;
        RevealProduct(entry);
        var (unlockedBefore, rewardsBefore) = Unlocked();
        double crystalsBefore = gm.crystals, goldBefore = gm.totalGold;
        if (Press(entry) && Press(entry + "/Confirm/Buy") && gm.crystals != crystalsBefore)
        {
            var (unlockedAfter, rewardsAfter) = Unlocked();
            // Crystals the achievements it unlocked paid back, beside its price.
            double back = gm.crystals - (crystalsBefore - record.productCost);
            _timeline.Purchase(_playSeconds(), record.productName, record.productCost, gm.totalGold - goldBefore - (rewardsAfter - rewardsBefore),
                unlockedAfter - unlockedBefore, back);
        }
        _host.PressKey(Key.Escape);
        return true;
    }

    private void RevealProduct(string entryPath)
    {
        var list = Engine.Find(ShopList);
        var entry = Engine.Find(entryPath)?.GetComponent<RectTransform>();
        if (list == null || entry == null) return;
        var listRect = list.GetComponent<RectTransform>()!.Rect;
        _host.Input.PointerPosition = Canvas.CanvasToScreen(listRect.Center);
        for (int i = 0; i < 60; i++)
        {
            var r = entry.Rect;
            if (r.Y >= listRect.Y - 1 && r.Bottom <= listRect.Bottom + 1) return;
            _host.Scroll(r.Y < listRect.Y ? 0.1f : -0.1f);
        }
    }

    // ---- what the screen asks first ----

    private bool Answer()
    {
        var tutorial = Engine.Find("Main Canvas/Tutorial");
        var next = tutorial?.SelfAndDescendants().FirstOrDefault(o => o.Name == "Next" && o.ActiveInHierarchy);
        if (next != null) return Press(next.Path);
        if (SingleInstance.Live(WorldMapManager.instance)?.worldMapHelpPanel is { ActiveInHierarchy: true } help && help.Find("Window/GotIt") is { } gotIt)
            return Press(gotIt.Path);
        var gm = Gm;
        if (gm == null) return false;
        if (gm.welcomePanel is { ActiveInHierarchy: true } welcome && welcome.GetComponentInChildren<Button>() is { } gift)
            return Press(gift.Owner.Path);
        if (gm.idleCollectionPanel is { ActiveInHierarchy: true } && gm.idleCollectionButton != null)
        {
            double before = gm.totalGold, away = gm.IdleSeconds();
            // What an hour played in the best city would earn, beside what an hour away pays.
            double best = GameBoot.CityIds.Max(id => RealmRate.OfCity(gm.buildingsDatabase, id).GoldPerSecond) * 3600;
            var (unlocked, rewards) = Unlocked();
            bool pressed = Press(gm.idleCollectionButton.Owner.Path);
            var (unlockedAfter, rewardsAfter) = Unlocked();
            _timeline.Offline(_playSeconds(), gm.totalGold - before - (rewardsAfter - rewards), away, best, unlockedAfter - unlocked);
            return pressed;
        }
        // Anything else over the middle of a city's view (a reminder, a panel left open) is closed as a player would: Escape.
        if (CityManager.instance is { IsDestroyed: false } && Engine.Ui.TopHit(new Vector2(Engine.ScreenWidth / 2f, Engine.ScreenHeight * 0.55f)) is { } cover
            && !cover.Owner.Path.StartsWith(Panels, StringComparison.Ordinal))
        {
            if (Verbose) Console.Error.WriteLine("\nclosing " + cover.Owner.Path);
            _host.PressKey(Key.Escape);
            return true;
        }
        return false;
    }

    private void Miss(string why)
    {
        Misses++;
        if (Verbose) Console.Error.WriteLine("\nmiss at " + Timeline.Clock(_playSeconds()) + ": " + why);
    }

    private bool Press(string path)
    {
        try
        {
            _host.PressButton(path);
            return true;
        }
        catch (InvalidOperationException e)
        {
            Miss(e.Message);
            // Whatever covers it is most likely a panel left open: Escape closes the topmost one.
            _host.PressKey(Key.Escape);
            return false;
        }
    }

    // ---- travel ----

    /// <summary>The locked-from-the-player city with the lowest requirement that the population now reaches, or null.</summary>
    private static string? NextCity()
    {
        double population = Gm?.totalPopulation ?? 0;
        foreach (var gate in WorldMapScene.Gates.OrderBy(g => g.PopulationRequirement))
            if (!Entered.Contains(gate.CityId) && population >= gate.PopulationRequirement) return gate.CityId;
        return null;
    }

    private void GoToMap()
    {
        CloseCityPanels();
        Press("Main Canvas/HudButtons/WorldMapButton");
    }

    private void EnterCity(string cityId)
    {
        var gate = Engine.Find("Gates/" + cityId);
        if (gate == null) return;
        var target = gate.Position + new Vector3(0, 12, 0);
        LookAt(target);
        string before = Engine.ActiveScene.Name;
        _host.Tap(_host.ScreenPointOf(target));
        _host.Frame(2);
        if (Engine.ActiveScene.Name == before)
        {
            Miss("the gate of " + cityId + " did not open");
            return;
        }
        if (!Entered.Contains(cityId))
        {
            Entered.Add(cityId);
            _timeline.CityOpened(_playSeconds(), cityId, Gm?.totalPopulation ?? 0);
        }
        Home = cityId;
    }

    /// <summary>Where a screen point's ray meets the ground plane.</summary>
    private static Vector3 Ground(Camera cam, Vector2 screen)
    {
        var ray = cam.ScreenPointToRay(screen);
        if (Math.Abs(ray.Direction.Y) < 1e-5f) return ray.Origin;
        float t = -ray.Origin.Y / ray.Direction.Y;
        return ray.At(t);
    }

    // ---- in a city ----

    private static BuildingData? Record(CityManager city, int kind)
    {
        var list = city.InformationList(city.CityNumber);
        return kind < list.Count ? list[kind].buildingData : null;
    }

    private static BuildPad[] Pads => ConstructionManager.instance?.buildPad ?? Array.Empty<BuildPad>();

    private bool BuyCheapestKind(CityManager city)
    {
        var gm = Gm;
        if (gm == null) return false;
        if (BestBuy.Choose(BestBuy.KindsOf(city), gm.totalGold, BestBuy.FreePadFor) is not { What: BestBuy.Kind.Purchase } pick) return false;
        int best = pick.KindIndex;
        var record = Record(city, best)!;
        int pad = FreePad(record.needsWater);
        CloseCityPanels();
        if (!TapPad(pad)) return true;
        if (!Engine.Find(Menu)!.ActiveInHierarchy)
        {
            var at = _host.ScreenPointOf(Pads[pad].Owner.Position + new Vector3(0, 0.3f, 0));
            Miss("pad " + pad + " did not open the menu (tapped at " + at + ", on top there: " + (Engine.Ui.TopHit(at)?.Owner.Path ?? "the city") + ", ui open " + Gm?.uiOpen + ")");
            return true;
        }
        RevealEntry(best);
        if (Press(Entries + "/Entry" + best + "/Purchase")) Press(Entries + "/Entry" + best + "/Confirm/Yes");
        _host.Frame();
        if (record.unlocked) _timeline.KindBought(_playSeconds(), city.cityID, record.buildingName);
        else Miss(record.buildingName + " was not bought");
        if (Engine.Find(Menu) is { ActiveInHierarchy: true }) _host.PressKey(Key.Escape);
        return true;
    }

    /// <summary>A free pad, by the water when asked, or -1.</summary>
    private static int FreePad(bool water) => BestBuy.FreePad(water);

    /// <summary>Gold a second gained per gold spent by the next level of a building.</summary>
    private static double Worth(BuildingData b) => BestBuy.UpgradeWorth(b);

    /// <summary>
    /// Upgrades the building with the best income per gold, a few buildings a turn. A level that
    /// costs under a thousandth of the wallet is bought without weighing it against the others, as
    /// a player with gold to spare taps on.
    /// </summary>
    private void Upgrade(CityManager city)
    {
        var gm = Gm;
        if (gm == null) return;
        for (int round = 0; round < UpgradeRoundsPerTurn; round++)
        {
            int bestKind = BestBuy.BestUpgrade(BestBuy.KindsOf(city));
            var best = bestKind < 0 ? null : Record(city, bestKind);
            if (best == null || best.CalculateCost(best.buildingLevel) > gm.totalGold) return;
            if (!OpenPanel(city, bestKind)) { Miss("no panel for " + best.buildingName); return; }
            string path = Panels + "/Panel" + bestKind + "/Window";
            for (int i = 0; i < UpgradesPerTurn; i++)
            {
                double cost = best.CalculateCost(best.buildingLevel);
                if (best.buildingLevel >= InformationHolder.MaxLevel || cost > gm.totalGold) break;
                // Stop when another building's next level is now the better buy.
                if (i > 0 && cost * 1000 > gm.totalGold && BetterElsewhere(city, best)) break;
                int level = best.buildingLevel;
                // With gold to spare a press buys ten or a hundred levels, through the panel's selector.
                var holder = city.InformationList(city.CityNumber)[bestKind];
                int count = cost * 1000 > gm.totalGold ? 1
                    : PriceOf(best, 100) * 10 <= gm.totalGold ? 100
                    : PriceOf(best, 10) * 10 <= gm.totalGold ? 10 : 1;
                if (holder.buyCount != count && !Press(path + "/Buy" + count)) break;
                if (!Press(path + "/Upgrade")) break;
                if (best.buildingLevel == level) { Miss("the upgrade of " + best.buildingName + " did nothing"); break; }
                LevelsBought += best.buildingLevel - level;
                _timeline.Level(best.buildingTheme, bestKind, best.buildingLevel);
            }
            Press(path + "/Close");
        }
    }

    /// <summary>The summed price of a building's next levels.</summary>
    private static double PriceOf(BuildingData b, int levels)
    {
        double sum = 0;
        for (int i = 0; i < levels && b.buildingLevel + i < InformationHolder.MaxLevel; i++) sum += b.CalculateCost(b.buildingLevel + i);
        return sum;
    }

    private static bool BetterElsewhere(CityManager city, BuildingData current)
    {
        double w = Worth(current);
        for (int kind = 0; kind < BuildingsDatabase.KindsPerPeople; kind++)
            if (Record(city, kind) is { } b && b != current && Worth(b) > w) return true;
        return false;
    }

    /// <summary>A building at the top level prestiges with gold when the price is in hand.</summary>
    private bool Prestige(CityManager city)
    {
        var gm = Gm;
        if (gm == null) return false;
        for (int kind = 0; kind < BuildingsDatabase.KindsPerPeople; kind++)
        {
            var b = Record(city, kind);
            if (b == null || !b.unlocked || b.buildingLevel < InformationHolder.MaxLevel) continue;
            if (b.buildingsPrestigeLevel >= InformationHolder.MaxPrestige || b.CalculatePrestigeCost() > gm.totalGold) continue;
            if (!OpenPanel(city, kind)) return true;
            string path = Panels + "/Panel" + kind + "/Window";
            int before = b.buildingsPrestigeLevel;
            if (Press(path + "/Prestige") && Press(path + "/PrestigePanel/PayGold")) Press(path + "/PrestigeCheck/Yes");
            if (b.buildingsPrestigeLevel > before) _timeline.Prestiged(_playSeconds(), city.cityID, b.buildingName, b.buildingsPrestigeLevel);
            if (Engine.Find(path + "/PrestigePanel") is { ActiveInHierarchy: true }) Press(path + "/PrestigePanel/Back");
            Press(path + "/Close");
            return true;
        }
        return false;
    }

    private bool OpenPanel(CityManager city, int kind)
    {
        var pads = Pads;
        var record = Record(city, kind);
        for (int i = 0; i < pads.Length; i++)
        {
            var placed = pads[i].PlacedBuilding;
            if (placed == null || placed.GetComponent<BuildingClickHandler>() is not { } handler) continue;
            if (!ReferenceEquals(Record(city, handler.buildingDataID), record)) continue;
            CloseCityPanels();
            LookAt(pads[i].Owner.Position);
            TapVisiblePart(placed, pads[i].Owner.Position);
            if (Engine.Find(Panels + "/Panel" + kind + "/Window") is { ActiveInHierarchy: true }) return true;
            Miss("the building on pad " + i + " did not open its panel");
            return false;
        }
        return false;
    }

    private bool TapPad(int pad)
    {
        if (pad < 0) return false;
        var target = Pads[pad].Owner;
        LookAt(target.Position);
        TapVisiblePart(target, target.Position + new Vector3(0, 0.3f, 0));
        return true;
    }

    /// <summary>
    /// Taps a part of an object's collider that the ray reaches first (a tall neighbour may stand in
    /// front of its middle); the fallback point when no part shows.
    /// </summary>
    private void TapVisiblePart(SceneObject target, Vector3 fallback)
    {
        var cam = Camera.Main;
        var col = target.GetComponent<BoxCollider>();
        if (cam != null && col != null)
        {
            var half = col.Size * 0.5f;
            foreach (var (fx, fy, fz) in Probes)
            {
                var world = Vector3.Transform(col.Center + new Vector3(half.X * fx, half.Y * fy, half.Z * fz), target.WorldMatrix);
                var screen = _host.ScreenPointOf(world);
                if (Physics.Raycast(cam.ScreenPointToRay(screen), out var hit) && hit.Collider.Owner == target)
                {
                    _host.Tap(screen);
                    // What the tap opens on its release is laid out in the next frame.
                    _host.Frame();
                    return;
                }
            }
        }
        _host.Tap(_host.ScreenPointOf(fallback));
        _host.Frame();
    }

    private static readonly (float X, float Y, float Z)[] Probes =
    {
        (0, 0, 0), (0, 1, 0), (0, 1, 0.7f), (-0.6f, 1, 0.6f), (0.6f, 1, 0.6f), (-0.7f, 1, 0), (0.7f, 1, 0), (0, 1, -0.6f), (0, 0.5f, 0.9f),
    };

    /// <summary>Moves the city camera so a point sits in the middle of the view, as a drag would; the camera keeps its own bounds.</summary>
    private void LookAt(Vector3 point)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var centre = new Vector2(Engine.ScreenWidth / 2f, Engine.ScreenHeight * 0.55f);
        for (int i = 0; i < 2; i++)
        {
            var offset = Ground(cam, _host.ScreenPointOf(point)) - Ground(cam, centre);
            cam.Owner.Position += new Vector3(offset.X, 0, offset.Z);
            _host.Frame();
        }
    }

    private void RevealEntry(int kind)
    {
        var list = Engine.Find(Menu + "/Window/List");
        var entry = Engine.Find(Entries + "/Entry" + kind)?.GetComponent<RectTransform>();
        if (list == null || entry == null) return;
        var listRect = list.GetComponent<RectTransform>()!.Rect;
        _host.Input.PointerPosition = Canvas.CanvasToScreen(listRect.Center);
        for (int i = 0; i < 40; i++)
        {
            var r = entry.Rect;
            if (r.Y >= listRect.Y - 1 && r.Bottom <= listRect.Bottom + 1) return;
            _host.Scroll(r.Y < listRect.Y ? 0.1f : -0.1f);
        }
    }

    private void CloseCityPanels()
    {
        var panels = Engine.Find(Panels);

        if (panels == null) return;
        for (int i = 0; i < panels.ChildCount; i++)
        {
            var window = panels.GetChild(i).Find("Window");
            if (window is { ActiveInHierarchy: true } && window.Find("Close") is { } close)
            {
                Press(close.Path);
                if (window.ActiveInHierarchy) Miss(window.Path + " stayed open after its close control");
            }
        }
    }

    // ---- what the timeline records ----

    /// <summary>Achievements unlocked since the last look.</summary>
    public void NoteAchievements(HashSet<string> seen)
    {
        var tracker = SingleInstance.Live(AchievementManager.instance);
        if (tracker == null) return;
        foreach (var list in new[] { tracker.buildingAchievementHolder, tracker.incomeAchievementHolder, tracker.populationAchievementHolder })
            foreach (var h in list)
                if (h.unlocked && h.achievement != null && seen.Add(h.achievement.id))
                    _timeline.Achievement(_playSeconds(), h.achievement.achievementName);
    }

    /// <summary>Gold a second of the buildings of the city on screen.</summary>
    public static double CityIncomePerSecond()
    {
        if (CityManager.instance is not { IsDestroyed: false } city) return 0;
        double sum = 0;
        for (int kind = 0; kind < BuildingsDatabase.KindsPerPeople; kind++)
            if (Record(city, kind) is { unlocked: true, productionTime: > 0 } b) sum += b.income / b.productionTime;
        return sum;
    }
}
