/*
 * Opens the game on the world map and checks its gates, refusal texts, income steps, camera and
 * the way to and from a city. MapRun seeds a new store, starts the game at the map scene and gives
 * the tests short access to the manager, camera, gates and played sounds. WorldMapTests then taps,
 * drags or scrolls through the host and reads labels, positions and the active scene. A scene
 * change shows only after a frame, so tests run one between the tap and the check. The last two
 * tests start from a CityRun instead, because they concern the map button of a city.
 */
using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.City;
using Vintoska.Tests.Game;
using Vintoska.World;
using Xunit;

namespace Vintoska.Tests.World;

/// <summary>A headless run of the real game opened on the world map, past the first-run pages.</summary>
public sealed class MapRun : IDisposable
{
    public const string Canvas = WorldMapScene.CanvasName;

    public MapRun(double? population = null, bool helpClosed = true)
    {
        // A folder of its own for each run, so no test finds the saved game of another.
        string folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        // The store is filled before the game starts, because the start reads these values. The
        // two flags skip the first-run pages; without the help flag the panel lies over the gates
        // and takes the taps.
        GameRun.Seed(folder, s =>
        {
            s.SetInt("FirstTimePlayed", 1);
            s.SetInt("WelcomeGold", 1);
            if (helpClosed) s.SetInt(WorldMapManager.WorldMapHelpKey, 1);
            // "R" with the invariant culture writes a number that reads back as the same double on
            // any machine. With null no population is stored and the game starts at 0.
            if (population is double p) s.SetString("Population", p.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        });
        Run = new GameRun(() => GameBoot.BuildList(GameBoot.SilentClips()), GameBoot.WorldMapIndex, folder: folder);
    }

    public GameRun Run { get; }
    public HeadlessHost Host => Run.Host;
    public GameManager Gm => Run.Gm;
    /// <summary>
    /// Asked for anew on each use, because a restart replaces the manager and a kept reference
    /// would point to the old one.
    /// </summary>
    public WorldMapManager Map => WorldMapManager.instance!;
    public WorldMapCamera Camera => Host.Find("Main Camera").GetComponent<WorldMapCamera>()!;

    public CityRequirements Gate(string cityId) => Host.Get<CityRequirements>("Gates/" + cityId);

    /// <summary>Taps the middle of a gate's landmark, as a player would.</summary>
    public void TapGate(string cityId) => Host.Tap(Host.ScreenPointOf(Gate(cityId).Owner.Position + new Vector3(0, 12, 0)));

    /// <summary>
    /// Counts what the run's audio has recorded so far, so a test that is after new sounds takes
    /// the difference of two readings.
    /// </summary>
    public int Sounds(string name) => Run.Audio.Played.Count(p => p.Clip == name);

    public string RefusalText => Map.populationCheckText!.Text;
    public bool RefusalShown => Map.populationCheckPanel!.ActiveInHierarchy;

    public void Dispose() => Run.Dispose();
}

public class WorldMapTests
{
    private const string Hud = "Main Canvas";

    /// <summary>
    /// The boundary of a gate: equal to the requirement opens it, one citizen fewer does not and is
    /// told of a shortfall of 1.
    /// </summary>
    [Theory]
    [InlineData(310_000_000.0, "Unlocked!", "HumanCity2")]
    [InlineData(309_999_999.0, "Required Population: 310M", "WorldMap")]
    public void A_gate_opens_at_exactly_its_requirement(double population, string label, string sceneAfterTap)
    {
        using var map = new MapRun(population);
        var gate = map.Gate("HumanCity2");
        Assert.Equal(310_000_000f, gate.populationRequirement);
        Assert.Equal("Highmere", gate.cityNameText!.Text);
        Assert.Equal(label, gate.cityRequirementText!.Text);

        map.TapGate("HumanCity2");
        map.Host.Frame();
        Assert.Equal(sceneAfterTap, map.Host.ActiveScene.Name);
        if (sceneAfterTap == "WorldMap") Assert.Equal("You Need 1 Population to Unlock this City!", map.RefusalText);
    }

    [Theory]
    [InlineData(33_000_000_000f, "Required Population: 33B")]
    [InlineData(78_000_000_000f, "Required Population: 78B")]
    [InlineData(2_500_000f, "Required Population: 2.5M")]
    public void A_requirement_reads_and_counts_as_the_round_figure_it_was_given_as(float requirement, string label)
    {
        // 33e9 held in a float is 32 999 999 488: it must neither read as "32.99B" nor open early.
        double exact = double.Parse(label["Required Population: ".Length..^1], System.Globalization.CultureInfo.InvariantCulture)
            * (label.EndsWith('B') ? 1e9 : 1e6);
        // One below the round figure: 32 999 999 999 is already above the 32 999 999 488 that the
        // float holds, so a comparison with the raw float would open the gate early. The 2.5M row
        // is a control, since a float holds that value exactly.
        using var map = new MapRun(exact - 1);
        var gate = map.Gate("OrcCity3");
        // Any gate will do, as its requirement is replaced. The label must be asked for
        // afterwards, because it does not follow the field by itself.
        gate.populationRequirement = requirement;
        gate.ShowRequirement();
        Assert.Equal(label, gate.cityRequirementText!.Text);
        // Called without a tap, so the result rests on the comparison alone and not on where the
        // gate stands on the screen.
        gate.LoadCity();
        Assert.Equal("You Need 1 Population to Unlock this City!", map.RefusalText);

        map.Gm.totalPopulation = exact;
        gate.ShowRequirement();
        Assert.Equal("Unlocked!", gate.cityRequirementText.Text);
    }

    [Fact]
    public void The_first_city_is_open_to_a_new_player_and_its_gate_opens_it()
    {
        using var map = new MapRun();
        // States the starting point: without this check a stored population could be what opens
        // the gate.
        Assert.Equal(0, map.Gm.totalPopulation);
        Assert.Equal("Unlocked!", map.Gate("HumanCity1").cityRequirementText!.Text);
        map.TapGate("HumanCity1");
        map.Host.Frame();
        Assert.Equal("HumanCity1", map.Host.ActiveScene.Name);
    }

    [Theory]
    [InlineData(169_987.375, "12.62")]  // 12.625 short: half to even
    [InlineData(169_992.625, "7.38")]   // 7.375 short
    [InlineData(169_999.5, "0")]        // below one shows as 0
    public void The_refusal_names_the_shortfall_rounded_half_to_even(double population, string shown)
    {
        using var map = new MapRun();
        // Set after the start, so the refusal must work from the present population. The gate asks
        // for 170 000; less 169 987.375 that leaves 12.625, a true tie in binary, which goes to
        // the even 12.62.
        map.Gm.totalPopulation = population;
        map.TapGate("OrcCity1");
        Assert.Equal("WorldMap", map.Host.ActiveScene.Name);
        Assert.True(map.RefusalShown);
        Assert.Equal("You Need " + shown + " Population to Unlock this City!", map.RefusalText);
    }

    [Fact]
    public void The_refusal_is_translated_and_the_labels_are_not()
    {
        using var map = new MapRun();
        // The language changes after the map was built. The refusal is put together at the press
        // and comes out in German, while the name of the city is the same in any language.
        Vintoska.Content.Translations.Install(map.Host.Engine.Services.Localisation, "de");
        map.TapGate("OrcCity1");
        Assert.Equal("Du brauchst 170K Bevölkerung, um diese Stadt freizuschalten!", map.RefusalText);
        Assert.Equal("Grakthar", map.Gate("OrcCity1").cityNameText!.Text);
    }

    [Fact]
    public void Two_refused_presses_show_the_second_text_and_hide_with_the_first_timer()
    {
        using var map = new MapRun();
        map.TapGate("OrcCity1");
        // The clock is noted right after the first press, so the hiding time is measured from
        // there and not from the second press.
        double first = map.Host.Engine.Time.Elapsed;
        map.Host.Advance(1f);
        map.TapGate("UndeadCity1");
        // The second press replaces the text at once, although the panel is already showing: 2.5M
        // is the shortfall of the second gate for a population of 0.
        Assert.Equal("You Need 2.5M Population to Unlock this City!", map.RefusalText);

        map.Host.RunUntil(() => map.Host.Engine.Time.Elapsed >= first + 1.3, 2f);
        Assert.True(map.RefusalShown);
        map.Host.RunUntil(() => !map.RefusalShown, 1f);
        // The panel goes with the timer of the first press. A timer started anew by the second
        // would hide it only about 2.4 s after the first.
        Assert.InRange(map.Host.Engine.Time.Elapsed - first, 1.3, 1.45);
        Assert.Equal("WorldMap", map.Host.ActiveScene.Name);
    }

    [Fact]
    public void A_requirement_label_stays_while_the_population_passes_it_but_the_gate_opens()
    {
        using var map = new MapRun();
        // Passes the requirement of 170K without asking for the label again. The label keeps its
        // old text over three frames, yet the gate compares with the present population when
        // tapped.
        map.Gm.totalPopulation = 200_000;
        map.Host.Frame(3);
        Assert.Equal("Required Population: 170K", map.Gate("OrcCity1").cityRequirementText!.Text);
        map.TapGate("OrcCity1");
        map.Host.Frame();
        Assert.Equal("OrcCity1", map.Host.ActiveScene.Name);
    }

    [Fact]
    public void A_press_on_a_gate_under_the_help_panel_does_nothing()
    {
        using var map = new MapRun(helpClosed: false);
        Assert.True(map.Host.Find(MapRun.Canvas + "/WorldMapHelp").ActiveSelf);
        // Two gates with different outcomes: the first would open a city and the second would show
        // a refusal. Neither may happen while the panel covers them.
        map.TapGate("HumanCity1");
        map.TapGate("OrcCity1");
        map.Host.Frame();
        Assert.Equal("WorldMap", map.Host.ActiveScene.Name);
        Assert.False(map.RefusalShown);
    }

    [Fact]
    public void The_help_panel_greets_until_it_is_closed_once()
    {
        using var map = new MapRun(helpClosed: false);
        const string help = MapRun.Canvas + "/WorldMapHelp";
        Assert.True(map.Host.Find(help).ActiveSelf);
        Assert.False(map.Map.worldMapHelp);

        // Restarted without closing the panel: having been shown is not enough to make it stay
        // away.
        map.Run.Restart();
        Assert.True(map.Host.Find(help).ActiveSelf);
        map.Host.PressButton(help + "/Window/GotIt");
        Assert.False(map.Host.Find(help).ActiveSelf);
        Assert.Equal(1, map.Sounds("Click1"));
        // Closing writes the flag to the store, and the next restart reads it from there.
        Assert.Equal(1, map.Host.Engine.Services.Store!.GetInt(WorldMapManager.WorldMapHelpKey, 0));

        map.Run.Restart();
        Assert.True(WorldMapManager.instance!.worldMapHelp);
        Assert.False(map.Host.Find(help).ActiveSelf);
    }

    /// <summary>Gains of the wallet over <paramref name="seconds"/>: (time, gold, population) per step that paid.</summary>
    private static List<(double At, double Gold, double Population)> Accrue(MapRun map, float productionTime, double multiplier, float seconds)
    {
        var gm = map.Gm;
        gm.productionTime = productionTime;
        gm.gold = 10;
        gm.population = 4;
        // With a factor of 1 the timer stays off, so those rows run without a multiplier and not
        // with one that happens to be 1.
        gm.timerActive = multiplier != 1;
        gm.multiplierAmount = multiplier;
        // Let the interval in force settle: one step may still run on the previous one.
        map.Host.Advance(productionTime * 0.5f + 0.1f);
        var gains = new List<(double, double, double)>();
        double end = map.Host.Engine.Time.Elapsed + seconds;
        while (map.Host.Engine.Time.Elapsed < end)
        {
            // Both balances are read before each frame, so a gain belongs to one frame and gets
            // the time at the end of it.
            double g = gm.totalGold, p = gm.totalPopulation;
            map.Host.Frame();
            if (gm.totalGold != g || gm.totalPopulation != p)
                gains.Add((map.Host.Engine.Time.Elapsed, gm.totalGold - g, gm.totalPopulation - p));
        }
        return gains;
    }

    /// <summary>
    /// The interval is half of productionTime. Below 5 s a step pays in full: 5 gives 2.5 s and the
    /// whole 10 gold. From 5 s on it pays half: 15 gives 7.5 s and 5 gold. The multiplier comes on
    /// top, so 15 with a factor of 3 pays 10 × 0.5 × 3 = 15.
    /// </summary>
    [Theory]
    [InlineData(5f, 1.0, 2.5, 10.0, 4.0)]   // quick cycles pay in full
    [InlineData(15f, 1.0, 7.5, 5.0, 2.0)]   // slow cycles pay half
    [InlineData(10f, 1.0, 5.0, 5.0, 2.0)]   // an interval of exactly five seconds counts as slow
    [InlineData(5f, 3.0, 2.5, 30.0, 12.0)]  // the shop multiplier multiplies both
    [InlineData(15f, 3.0, 7.5, 15.0, 6.0)]
    public void The_map_pays_the_aggregate_income_by_the_bands(float productionTime, double multiplier, double interval, double gold, double population)
    {
        using var map = new MapRun();
        int coinsBefore = map.Sounds("Coin2");
        var gains = Accrue(map, productionTime, multiplier, 30f);
        // 30 s at 7.5 s make 4 steps. One more or less is allowed because the window may open at
        // any point of a cycle.
        int expected = (int)(30 / interval);
        Assert.InRange(gains.Count, expected - 1, expected + 1);
        Assert.All(gains, x => Assert.Equal(gold, x.Gold, 9));
        Assert.All(gains, x => Assert.Equal(population, x.Population, 9));
        // Compared to one decimal, since a step lands on a frame and can be a little early or
        // late.
        for (int i = 1; i < gains.Count; i++) Assert.Equal(interval, gains[i].At - gains[i - 1].At, 1);
        // More coins than gains are fine: steps paid during the settling time sound too, but are
        // not in the list.
        Assert.True(map.Sounds("Coin2") - coinsBefore >= gains.Count);
    }

    [Theory]
    [InlineData(0f)]   // nothing bought
    public void Some_intervals_pay_nothing_and_stay_silent(float productionTime)
    {
        using var map = new MapRun();
        double gold = map.Gm.totalGold;
        // Accrue still sets an income of 10 gold and 4 citizens, so it is the productionTime of 0
        // alone that must stop the payments. An interval of 0 must not turn into a payment on each
        // frame.
        var gains = Accrue(map, productionTime, 1.0, 20f);
        Assert.Empty(gains);
        Assert.Equal(gold, map.Gm.totalGold);
        Assert.Equal(0, map.Sounds("Coin2"));
    }

    [Fact]
    public void Zooming_widens_the_bounds_once_at_520_and_restores_them_above()
    {
        using var map = new MapRun();
        var cam = map.Camera;
        var obj = map.Host.Find("Main Camera");
        Assert.Equal(WorldMapScene.StartHeight, obj.Position.Y);
        Assert.False(cam.boundsIncreased);

        // A scroll of zero must not count as a zoom and leaves the bounds as they were.
        map.Host.Scroll(0f);
        Assert.Equal(WorldMapCamera.DefaultMinBoundary, cam.minBoundary);

        map.Host.Scroll(1f); // 540 → 515
        Assert.Equal(515f, obj.Position.Y, 3);
        Assert.Equal(new Vector3(-518, 10, -376), cam.minBoundary);
        Assert.Equal(new Vector3(582, 130, 354), cam.maxBoundary);
        map.Host.Scroll(1f); // 490: widened already, not again
        // The widening must happen once per crossing of 520. Applied again at 490, the bounds
        // would grow with each further notch.
        Assert.Equal(new Vector3(-518, 10, -376), cam.minBoundary);

        // 100 notches of 25 would go far below the ground; the height stops at 310.
        map.Host.Scroll(100f);
        Assert.Equal(310f, obj.Position.Y, 3);
        map.Host.Frame();
        // The view's half height follows the zoom, so the bounds hold for what is on screen now.
        Assert.Equal(map.Host.Find("Main Camera").GetComponent<Camera>()!.OrthographicSize, map.Camera.halfHeight, 3);

        // 310 + 10 × 25 = 560 crosses 520 in a single step, and the bounds must return to their
        // defaults all the same.
        map.Host.Scroll(-10f); // 560
        Assert.Equal(560f, obj.Position.Y, 3);
        Assert.False(cam.boundsIncreased);
        Assert.Equal(WorldMapCamera.DefaultMaxBoundary, cam.maxBoundary);
        map.Host.Scroll(-10f);
        // Ten more notches would reach 810; the upper stop is 574.
        Assert.Equal(574f, obj.Position.Y, 3);
    }

    [Fact]
    public void A_drag_pans_within_the_bounds_even_with_a_panel_open()
    {
        using var map = new MapRun();
        var cam = map.Camera;
        var obj = map.Host.Find("Main Camera");
        float halfHeight = WorldMapScene.OrthographicSizeFor(1600f / 720f);
        Assert.Equal(halfHeight, cam.halfHeight, 3);
        float halfWidth = halfHeight * 1600f / 720f;
        Assert.Equal(halfWidth, cam.halfWidth, 3);
        // An open panel blocks other input, but panning must go on, so the flag is set before the
        // first drag.
        map.Gm.uiOpen = true;

        var start = obj.Position;
        map.Host.Drag(new Vector2(900, 400), new Vector2(860, 380)); // a short drag left and up
        Assert.True(obj.Position.X > start.X);
        Assert.True(obj.Position.Z > start.Z);
        Assert.Equal(start.Y, obj.Position.Y);

        // The map follows the pointer: a drag to the left and down shows the east and the north.
        // The tilted view sees a deeper strip of ground than its height: the depth is what the bounds hold.
        float depth = halfHeight / MathF.Sin(WorldMapScene.PitchDegrees * MathF.PI / 180f);
        // Two long drags, so that the camera is pushed against the edge even if one does not reach
        // it.
        for (int i = 0; i < 2; i++) map.Host.Drag(new Vector2(1500, 100), new Vector2(100, 700));
        // The edge of the view stops at the boundary, not the camera itself, so its centre stays
        // half a view width inside.
        Assert.Equal(WorldMapCamera.DefaultMaxBoundary.X - halfWidth, obj.Position.X, 3);
        Assert.Equal(WorldMapCamera.DefaultMinBoundary.Z + depth, obj.Position.Z, 2);
        for (int i = 0; i < 2; i++) map.Host.Drag(new Vector2(100, 700), new Vector2(1500, 100));
        Assert.Equal(WorldMapCamera.DefaultMinBoundary.X + halfWidth, obj.Position.X, 3);
        Assert.Equal(WorldMapCamera.DefaultMaxBoundary.Z - depth, obj.Position.Z, 2);
    }

    [Fact]
    public void Every_gate_leads_to_its_city_and_shows_clear_of_the_hud_at_the_start()
    {
        using var map = new MapRun();
        var gates = map.Host.Engine.FindAll<CityRequirements>().ToList();
        Assert.Equal(GameBoot.CityIds.Length, gates.Count);
        foreach (var gate in gates)
        {
            // A gate is named after its city's scene, so the index it loads can be checked against
            // the engine's own list of scenes.
            Assert.Equal(map.Host.Engine.SceneIndexOf(gate.Owner.Name), gate.cityIndex);
            // The same point that TapGate aims at, so a gate that passes here can be tapped in the
            // other tests.
            var p = map.Host.ScreenPointOf(gate.Owner.Position + new Vector3(0, 12, 0));
            Assert.InRange(p.X, 0, 1600);
            Assert.InRange(p.Y, 0, 720);
            // Nothing of the interface may lie over the point, and the ray through it must meet
            // this gate before any other object; otherwise a tap would go elsewhere.
            Assert.True(map.Host.Engine.Ui.TopHit(p) == null, gate.Owner.Name + " is covered at " + p);
            Assert.True(Physics.Raycast(Vintoska.Platform.Camera.Main!.ScreenPointToRay(p), out var hit) && hit.Object == gate.Owner);
        }
        // Within each people the cities ask for more citizens one after another.
        for (int people = 0; people < 4; people++)
            for (int k = 1; k < 3; k++)
                Assert.True(map.Gate(GameBoot.CityIds[3 * people + k]).populationRequirement > map.Gate(GameBoot.CityIds[3 * people + k - 1]).populationRequirement);
    }

    [Fact]
    public void The_map_button_of_a_city_opens_the_map_where_the_shop_takes_its_place()
    {
        using var city = new CityRun();
        // Measured while the button is still shown, since on the map it is hidden and the shop
        // button must have exactly this rectangle.
        var mapPlace = city.Host.Find(Hud + "/HudButtons/WorldMapButton").Rt().Rect;
        int clicks = city.Run.Audio.Played.Count(p => p.Clip == "Click1");
        city.Host.PressButton(Hud + "/HudButtons/WorldMapButton");
        city.Host.Frame();
        Assert.Equal("WorldMap", city.Host.ActiveScene.Name);
        Assert.True(city.Run.Audio.Played.Count(p => p.Clip == "Click1") > clicks);
        Assert.NotNull(WorldMapManager.instance);

        Assert.False(city.Host.Find(Hud + "/HudButtons/WorldMapButton").ActiveSelf);
        Assert.Equal(mapPlace, city.Host.Find(Hud + "/HudButtons/ShopButton").Rt().Rect);

        // This is the first visit to the map, so the help panel is open and would swallow the tap
        // on the gate.
        city.Host.PressButton(MapRun.Canvas + "/WorldMapHelp/Window/Close");
        city.Host.Tap(city.Host.ScreenPointOf(city.Host.Find("Gates/HumanCity1").Position + new Vector3(0, 12, 0)));
        city.Host.Frame();
        Assert.Equal("HumanCity1", city.Host.ActiveScene.Name);
        Assert.True(city.Host.Find(Hud + "/HudButtons/WorldMapButton").ActiveSelf);
    }

    [Fact]
    public void The_map_button_does_nothing_unless_the_first_pointer_is_on_it()
    {
        using var city = new CityRun();
        // A press that the interface does not see (the pointer is elsewhere): no sound, no scene change.
        city.Host.Input.PointerPosition = new Vector2(800, 360);
        // Makes sure of the condition under test: with the pointer over the interface the call
        // below would be accepted.
        Assert.False(Pointer.IsOverUI(0));
        int clicks = city.Run.Audio.Played.Count(p => p.Clip == "Click1");
        // Called directly, so the handler's own check is what refuses. Two frames follow to give a
        // scene change, had one been asked for, the time to show.
        ScenesManager.instance!.WorldMap();
        city.Host.Frame(2);
        Assert.Equal("HumanCity1", city.Host.ActiveScene.Name);
        Assert.Equal(clicks, city.Run.Audio.Played.Count(p => p.Clip == "Click1"));
    }
}
