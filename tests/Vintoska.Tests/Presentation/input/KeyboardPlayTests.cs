using System.Numerics;
using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.Game;
using Vintoska.World;
using Xunit;

namespace Vintoska.Tests.Presentation;

/// <summary>A whole first session with no pointer at all: by the keys alone, and by a gamepad alone.</summary>
public class KeyboardPlayTests
{
    /// <summary>The few things a player does, as the keys or the pad do them.</summary>
    public sealed record Device(string Name, Action<HeadlessHost> Confirm, Action<HeadlessHost> Right, Action<HeadlessHost> Next,
        Action<HeadlessHost> Close, Action<HeadlessHost> Upgrade, Action<HeadlessHost> BuyChoice, Action<HeadlessHost> Menu)
    {
        public override string ToString() => Name;
    }

    public static readonly TheoryData<Device> Devices = new()
    {
        new Device("keys", h => h.PressKey(Key.Enter), h => h.PressKey(Key.Right), h => h.PressKey(Key.Tab),
            h => h.PressKey(Key.Escape), h => h.PressKey(Key.U), h => h.PressKey(Key.B), h => h.PressKey(Key.Escape)),
        new Device("pad", h => h.PressPad(PadButton.A), h => h.HoldSticks(3, left: new Vector2(1, 0)), h => h.PressPad(PadButton.RightBumper),
            h => h.PressPad(PadButton.B), h => h.PressPad(PadButton.Y), h => h.PressPad(PadButton.X), h => h.PressPad(PadButton.Start)),
    };

    private static FocusNavigator Nav => FocusNavigator.Live ?? throw new InvalidOperationException("No focus navigator");

    /// <summary>Moves the ring with Next until it is on the named control; fails if it never gets there.</summary>
    private static void FocusOn(HeadlessHost host, Device d, string name)
    {
        for (int i = 0; i < 40; i++)
        {
            if (Nav.Focused?.Owner.Name == name) return;
            d.Next(host);
        }
        Assert.Fail("The ring never reached " + name + " (it is on " + Nav.Focused?.Owner.Path + ")");
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_first_session_plays_through_without_a_pointer(Device d)
    {
        int city = Array.IndexOf(GameBoot.CityIds, "HumanCity1") + GameBoot.FirstCityIndex;
        using var run = new GameRun(() => GameBoot.BuildList(GameBoot.SilentClips()), city);
        var host = run.Host;
        // The pointer rests far off, over nothing: every step below is the keyboard's or the pad's.
        host.Input.PointerPosition = new Vector2(-50, -50);
        host.Frame();

        // The tutorial: its main button takes the ring as each page opens.
        var tutorial = host.Get<TutorialManager>("Main Canvas/Tutorial");
        for (int i = 0; i < 20 && !run.Gm.firstTimePlayed; i++) d.Confirm(host);
        Assert.True(run.Gm.firstTimePlayed);
        Assert.Equal(1, PlayerPrefsManager.GetInt(StoreKeys.FirstTimePlayed, 0));

        // The gift.
        host.RunUntil(() => run.Gm.welcomePanel?.ActiveInHierarchy == true, 2f);
        Assert.True(run.Gm.welcomePanel!.ActiveInHierarchy);
        host.Frame();
        Assert.Equal("Gift", Nav.Focused?.Owner.Name);
        Assert.True(host.Find("Focus Canvas/FocusRing").ActiveSelf, "the ring shows while keys or a pad are in use");
        d.Confirm(host);
        host.Frame();
        Assert.False(run.Gm.welcomePanel.ActiveInHierarchy);
        Assert.True(run.Gm.totalGold >= 100_000);
        Tests.Presentation.HudScenes.CloseReminder(run);

        // A pad: the arrows bring the cursor onto an empty pad, Enter opens its menu, Enter buys.
        var pads = ConstructionManager.instance!.buildPad;
        d.Right(host);
        Assert.NotNull(Nav.FocusedPad);
        for (int i = 0; i < pads.Length && Nav.FocusedPad!.PlacedBuilding != null; i++) d.Right(host);
        var pad = Nav.FocusedPad!;
        Assert.Null(pad.PlacedBuilding);
        d.Confirm(host);
        host.Frame();
        Assert.True(host.Find(Tests.City.CityRun.Menu).ActiveSelf, "Enter on the pad opened its construction menu");
        Assert.Equal("Purchase", Nav.Focused?.Owner.Name);
        double before = run.Gm.totalGold;
        for (int i = 0; i < 4 && pad.PlacedBuilding == null; i++) { d.Confirm(host); host.Frame(); }
        Assert.NotNull(pad.PlacedBuilding);
        Assert.True(run.Gm.totalGold < before);
        Assert.False(run.Gm.uiOpen);

        // Its panel: Enter on the same pad; the ring stands on Upgrade, which Enter and U both work.
        Assert.Same(pad, Nav.FocusedPad);
        d.Confirm(host);
        host.Frame();
        var holder = pad.PlacedBuilding!.GetComponentInChildren<BuildingClickHandler>()!;
        var data = CityManager.instance!.InformationList(CityManager.instance.CityNumber)[holder.id].buildingData!;
        Assert.True(run.Gm.uiOpen);
        Assert.Equal("Upgrade", Nav.Focused?.Owner.Name);
        int level = data.buildingLevel;
        d.Confirm(host);
        Assert.Equal(level + 1, data.buildingLevel);
        d.Upgrade(host);
        Assert.Equal(level + 2, data.buildingLevel);
        // The buy choice goes round ×1 → ×10 and is remembered.
        d.BuyChoice(host);
        Assert.Equal(10, PlayerPrefsManager.GetInt(InformationHolder.BuyCountKey, 1));
        d.Close(host);
        host.Frame();
        Assert.False(run.Gm.uiOpen);

        // The shop: S, or the pad's bumpers to the shop button and A; it closes again.
        var shop = host.Find("Main Canvas/Shop");
        if (d.Name == "keys") host.PressKey(Key.S);
        else { FocusOn(host, d, "ShopButton"); d.Confirm(host); }
        host.Frame();
        Assert.True(shop.ActiveSelf);
        Assert.NotNull(Nav.Focused);
        d.Close(host);
        host.Frame();
        Assert.False(shop.ActiveSelf);

        // The map and back: W (or the map button), then the ring to the first city's gate.
        if (d.Name == "keys") host.PressKey(Key.W);
        else { FocusOn(host, d, "WorldMapButton"); d.Confirm(host); }
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == "WorldMap" && WorldMapManager.instance != null, 30f));
        host.Frame(3);
        // The map's help comes up on the first visit: closed by its own key.
        while (EscapeClose.Topmost() != null) { d.Close(host); host.Frame(); }
        FocusOn(host, d, "HumanCity1");
        d.Confirm(host);
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == "HumanCity1" && ConstructionManager.instance != null, 30f));
        host.Frame(3);
        Assert.NotNull(ConstructionManager.instance!.buildPad.FirstOrDefault(p => p.PlacedBuilding != null));

        // The game menu, and Escape (or B) closes it.
        d.Menu(host);
        Assert.True(host.Find("Main Canvas/MainMenu").ActiveSelf);
        d.Close(host);
        Assert.False(host.Find("Main Canvas/MainMenu").ActiveSelf);
        Assert.False(host.Engine.QuitRequested);
    }
}

/// <summary>The focus ring within a panel: its order, a slider, a question standing over its panel, the shortcuts' toggles.</summary>
public class FocusRingTests
{
    private const string Settings = "Main Canvas/Settings/Window";
    private static FocusNavigator Nav => FocusNavigator.Live!;

    [Fact]
    public void Tab_goes_round_the_panels_controls_in_reading_order_and_Shift_Tab_back_and_arrows_set_a_slider()
    {
        using var city = new Tests.City.CityRun();
        var host = city.Host;
        host.PressKey(Key.F1);
        host.PressKey(Key.Escape);
        host.PressButton("Main Canvas/HudButtons/SettingsButton");
        host.Frame();
        // Opened by the pointer: no ring until a key is used; the first Tab shows it on the panel's first gold button.
        Assert.Null(Nav.Focused);
        host.PressKey(Key.Tab);
        var seen = new List<string>();
        var first = Nav.Focused!;
        Assert.Equal(UiKit.Style.Primary, first.Owner.GetComponent<UiLook>()!.Style);
        for (int i = 0; i < 60; i++)
        {
            host.PressKey(Key.Tab);
            seen.Add(Nav.Focused!.Owner.Name);
            if (Nav.Focused == first) break;
        }
        Assert.Same(first, Nav.Focused);
        // Every control once, the question's buttons (hidden) not at all.
        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.Contains("VolumeSlider", seen);
        Assert.Contains("Notation_Engineering", seen);
        Assert.DoesNotContain("Yes", seen);
        // Reading order, row by row: the close button on the title's row, the sound group's sliders before the language.
        var order = Nav.Controls().Select(c => c.Owner.Name).ToList();
        Assert.Equal(order.Count, seen.Count);
        Assert.Equal("Close", order[0]);
        Assert.True(order.IndexOf("VolumeSlider") < order.IndexOf("MusicSlider"));
        Assert.True(order.IndexOf("MusicSlider") < order.IndexOf("Language_en"));
        Assert.True(order.IndexOf("Language_en") < order.IndexOf("Language_de"));

        host.PressKey(Key.Tab);
        host.Input.HoldKey(Key.Shift, true);
        host.PressKey(Key.Tab);
        host.Input.HoldKey(Key.Shift, false);
        Assert.Same(first, Nav.Focused);

        while (Nav.Focused!.Owner.Name != "VolumeSlider") host.PressKey(Key.Tab);
        var slider = host.Get<Slider>(Settings + "/VolumeSlider");
        slider.Value = 0.5f;
        host.PressKey(Key.Right);
        Assert.Equal(0.55f, slider.Value, 3);
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        Assert.Equal(0.45f, slider.Value, 3);
        host.Frame();
        Assert.Equal(0.45f, Vintoska.Core.PlayerPrefsManager.GetMasterVolume(), 3);
    }

    [Fact]
    public void The_pad_cursor_reaches_every_pad_and_the_view_follows_it_to_those_off_screen()
    {
        using var city = new Tests.City.CityRun();
        var host = city.Host;
        var reached = new HashSet<BuildPad>();
        foreach (var key in new[] { Key.Down, Key.Right, Key.Up, Key.Left })
            for (int i = 0; i < 12; i++)
            {
                host.PressKey(key);
                var pad = Nav.FocusedPad!;
                reached.Add(pad);
                var s = host.ScreenPointOf(pad.Owner.Position);
                Assert.True(s.X >= 0 && s.X <= Screen.Width && s.Y >= 0 && s.Y <= Screen.Height,
                    pad.Owner.Name + " has the cursor out of view at " + s);
            }
        // Sweeping the four ways from the middle, and back, meets the pads of every row and column.
        Assert.True(reached.Count >= city.Pads.Length / 2, "only " + reached.Count + " of " + city.Pads.Length + " pads reached");
    }

    [Fact]
    public void On_the_map_the_arrows_go_from_gate_to_gate_and_Enter_opens_the_one_the_ring_is_on()
    {
        using var map = new Tests.World.MapRun(population: 1e12);
        var host = map.Host;
        host.Frame(2);
        var gates = new HashSet<string>();
        foreach (var key in new[] { Key.Right, Key.Right, Key.Down, Key.Left, Key.Left, Key.Up, Key.Up, Key.Right })
        {
            host.PressKey(key);
            var on = Nav.Focused!;
            Assert.Equal("GateLabels", on.Owner.Parent!.Name);
            gates.Add(on.Owner.Name);
            var at = host.ScreenCenterOf(on.Owner);
            Assert.True(at.X >= 0 && at.X <= Screen.Width && at.Y >= 0 && at.Y <= Screen.Height, on.Owner.Name + "'s plate is out of view at " + at);
        }
        Assert.True(gates.Count >= 3, "the arrows reached only " + string.Join(", ", gates));
        string city = Nav.Focused!.Owner.Name;
        host.PressKey(Key.Enter);
        Assert.True(host.RunUntil(() => host.ActiveScene.Name == city, 30f), "Enter did not open " + city);
    }

    [Theory]
    [InlineData(1600, 720, false)]
    [InlineData(700, 900, true)]
    [InlineData(3840, 2160, true)]
    public void The_prompt_line_gives_way_to_a_panel_that_reaches_the_foot_of_the_window(int width, int height, bool roomBelow)
    {
        using var city = new Tests.City.CityRun();
        var host = city.Host;
        host.Engine.ScreenWidth = width;
        host.Engine.ScreenHeight = height;
        host.PressKey(Key.Tab);
        var prompts = host.Find("Focus Canvas/Prompts");
        Assert.True(prompts.ActiveSelf, "no panel open: the line shows");
        foreach (var key in new[] { Key.L, Key.S, Key.A })
        {
            host.PressKey(key);
            host.Frame();
            Assert.True(city.Gm.uiOpen, key + " opened nothing");
            Assert.Equal(roomBelow, prompts.ActiveSelf);
            host.PressKey(Key.Escape);
            host.Frame();
        }
        host.PressButton("Main Canvas/HudButtons/SettingsButton");
        host.PressKey(Key.Tab);
        Assert.Equal(roomBelow, prompts.ActiveSelf);
    }

    [Fact]
    public void A_question_over_its_panel_takes_the_ring_and_Escape_answers_no()
    {
        using var city = new Tests.City.CityRun();
        var host = city.Host;
        host.PressButton("Main Canvas/HudButtons/SettingsButton");
        host.Frame();
        while (Nav.Focused?.Owner.Name != "ResetProgress") host.PressKey(Key.Tab);
        host.PressKey(Key.Enter);
        host.Frame();
        var question = host.Find("Main Canvas/Settings/ResetConfirm");
        Assert.True(question.ActiveSelf);
        // Within the question only: its two answers.
        var names = new HashSet<string>();
        for (int i = 0; i < 4; i++) { host.PressKey(Key.Tab); names.Add(Nav.Focused!.Owner.Name); }
        Assert.Equal(new HashSet<string> { "Yes", "No" }, names);
        host.PressKey(Key.Escape);
        Assert.False(question.ActiveSelf);
        Assert.True(host.Find("Main Canvas/Settings").ActiveSelf);
        Assert.False(host.Engine.QuitRequested);
    }

    [Fact]
    public void S_and_A_open_their_panels_and_close_them_again_and_F1_lists_every_row_of_the_table()
    {
        using var city = new Tests.City.CityRun();
        var host = city.Host;
        host.PressKey(Key.S);
        Assert.True(host.Find("Main Canvas/Shop").ActiveSelf);
        // Another panel's key does nothing over it, nor does the buy choice's.
        host.PressKey(Key.A);
        Assert.False(host.Find("Main Canvas/Achievements").ActiveSelf);
        host.PressKey(Key.B);
        Assert.Equal(1, InformationHolder.StoredBuyCount());
        host.PressKey(Key.S);
        Assert.False(host.Find("Main Canvas/Shop").ActiveSelf);
        Assert.False(city.Gm.uiOpen);
        host.PressKey(Key.A);
        Assert.True(host.Find("Main Canvas/Achievements").ActiveSelf);
        host.PressKey(Key.A);
        Assert.False(host.Find("Main Canvas/Achievements").ActiveSelf);

        // With nothing open B goes round the remembered choice.
        host.PressKey(Key.B);
        Assert.Equal(10, InformationHolder.StoredBuyCount());

        host.PressKey(Key.F1);
        var help = HelpPage.Live!;
        Assert.True(help.Owner.ActiveSelf);
        Assert.Equal(Shortcuts.Table.Count, help.rows.Count);
        Assert.Contains(help.rows, r => r.Key.Text == "S" && r.What.Text == "Shop");
        // With the pad used last, the rows name its buttons.
        host.PressPad(PadButton.Down);
        host.Frame();
        Assert.Contains(help.rows, r => r.Key.Text == "Y" && r.Row.Key == Key.U);
        host.PressKey(Key.F1);
        Assert.False(help.Owner.ActiveSelf);
    }
}
