using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.City;
using Xunit;

namespace Vintoska.Tests.Presentation;

/// <summary>Escape closes the topmost open panel as its close control does, and never ends the game at once.</summary>
public class EscapeKeyTests
{
    private const int Farm = 1;
    private const string Menu = "Main Canvas/MainMenu";

    private static CityRun CityWithFarm(out int pad)
    {
        var city = new CityRun();
        pad = city.PadWhere(false);
        city.Buy(pad, Farm);
        return city;
    }

    [Fact]
    public void With_nothing_open_Escape_opens_the_game_menu_and_closes_it_again_and_Home_is_just_a_key()
    {
        using var city = new CityRun();
        var menu = city.Host.Find(Menu);
        city.Host.PressKey(Key.Home);
        Assert.False(city.Host.Engine.QuitRequested);
        Assert.False(menu.ActiveSelf);

        city.Host.PressKey(Key.Escape);
        Assert.True(menu.ActiveSelf);
        Assert.True(city.Gm.uiOpen);
        Assert.False(city.Host.Engine.QuitRequested);

        city.Host.PressKey(Key.Escape);
        Assert.False(menu.ActiveSelf);
        Assert.False(city.Gm.uiOpen);
        Assert.False(city.Host.Engine.QuitRequested);

        // The menu's "Quit game" is the way out.
        city.Host.PressKey(Key.Escape);
        city.Host.PressButton(Menu + "/Window/Quit");
        Assert.True(city.Host.Engine.QuitRequested);
    }

    [Fact]
    public void Escape_closes_the_building_panel_as_its_close_button_does_and_the_city_runs_on()
    {
        using var city = CityWithFarm(out int pad);
        city.TapBuilding(pad);
        var panel = city.Host.Find(city.PanelPath(Farm));
        Assert.True(panel.ActiveInHierarchy);
        var farm = city.Record(Farm);
        city.Gm.totalGold = 1e9;
        city.Host.PressButton(city.PanelPath(Farm) + "/Upgrade");
        double before = city.Gm.gold;

        // The pointer rests over the city, not the panel: the key still works the close control.
        city.Host.Input.PointerPosition = new System.Numerics.Vector2(5, 700);
        city.Host.PressKey(Key.Escape);
        Assert.False(panel.ActiveInHierarchy);
        Assert.False(city.Gm.uiOpen);
        // Closing the panel hands the upgraded income to the totals, as the close button does.
        Assert.Equal(before + farm.income, city.Gm.gold, 6);
        Assert.False(city.Host.Find(Menu).ActiveSelf);
        Assert.False(city.Host.Engine.QuitRequested);

        double gold = city.Gm.totalGold;
        city.Host.Advance(farm.productionTime + 0.5f);
        Assert.True(city.Gm.totalGold > gold, "the farm went on paying after Escape");
    }

    [Fact]
    public void Escape_closes_a_question_before_the_panel_it_stands_on()
    {
        using var city = CityWithFarm(out int pad);
        city.TapBuilding(pad);
        city.Host.PressButton(city.PanelPath(Farm) + "/Demolish");
        var question = city.Host.Find(city.PanelPath(Farm) + "/DemolishCheck");
        Assert.True(question.ActiveSelf);

        city.Host.PressKey(Key.Escape);
        Assert.False(question.ActiveSelf);
        Assert.True(city.Host.Find(city.PanelPath(Farm)).ActiveInHierarchy);
        Assert.NotNull(city.Pads[pad].PlacedBuilding);

        city.Host.PressKey(Key.Escape);
        Assert.False(city.Host.Find(city.PanelPath(Farm)).ActiveInHierarchy);
    }

    [Fact]
    public void Escape_closes_the_construction_menu()
    {
        using var city = new CityRun();
        city.TapPad(city.PadWhere(false));
        var menu = city.Host.Find(CityRun.Menu);
        Assert.True(menu.ActiveSelf);
        city.Host.PressKey(Key.Escape);
        Assert.False(menu.ActiveSelf);
        Assert.False(city.Gm.uiOpen);
    }

    [Fact]
    public void Escape_closes_a_tutorial_page_as_its_close_control_does_and_nothing_opens_beneath_it()
    {
        var run = new CityRun();
        using (run)
        {
            var tutorial = run.Host.Get<TutorialManager>("Main Canvas/Tutorial");
            run.Host.PressButton(Menu.Replace("MainMenu", "HudButtons/MenuButton"));
            run.Host.PressButton(Menu + "/Window/Tutorial");
            Assert.True(tutorial.tutorialInstructions[0].ActiveInHierarchy);

            run.Host.PressKey(Key.Escape);
            Assert.False(tutorial.tutorialInstructions[0].ActiveInHierarchy);
            Assert.False(run.Host.Find(Menu).ActiveSelf);
            Assert.False(run.Host.Engine.QuitRequested);
        }
    }

    [Fact]
    public void M_switches_the_sound_off_and_on_wherever_the_pointer_is()
    {
        using var city = new CityRun();
        city.Host.Input.PointerPosition = new System.Numerics.Vector2(800, 500);
        Assert.False(AudioManager.IsMuted);
        city.Host.PressKey(Key.M);
        Assert.True(AudioManager.IsMuted);
        Assert.Equal(0f, AudioListener.Volume);
        city.Host.PressKey(Key.M);
        Assert.False(AudioManager.IsMuted);
    }

    [Fact]
    public void M_says_for_a_moment_that_the_sound_is_off_or_on_over_an_open_panel()
    {
        using var city = new CityRun();
        int pad = city.PadWhere(nearWater: false);
        city.TapPad(pad);
        Assert.True(city.Host.Find(CityRun.Menu).ActiveInHierarchy);
        var notice = city.Host.Find("Notice Canvas/SoundNotice");
        city.Host.PressKey(Key.M);
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal("Sound off", city.Host.Find("Notice Canvas/SoundNotice/Text").Text().Text);
        city.Host.Advance(0.8f);
        city.Host.PressKey(Key.M);
        Assert.Equal("Sound on", city.Host.Find("Notice Canvas/SoundNotice/Text").Text().Text);
        // The second press started the moment again.
        city.Host.Advance(1.0f);
        Assert.True(notice.ActiveInHierarchy);
        city.Host.Advance(0.6f);
        Assert.False(notice.ActiveInHierarchy);
        // The menu is still open: the key closed nothing.
        Assert.True(city.Host.Find(CityRun.Menu).ActiveInHierarchy);
    }

    [Fact]
    public void An_open_panel_dims_the_city_around_the_balances_and_leaves_the_balances_clear()
    {
        using var city = new CityRun();
        city.Host.PressButton("Main Canvas/HudButtons/SettingsButton");
        city.Host.Frame();
        var ui = UIManager.instance!;
        var bar = ui.totalIncomeText!.Owner.Parent!.GetComponent<RectTransform>()!.Rect;
        var top = city.Host.Find("Main Canvas/Settings").GetComponentsInChildren<Image>()
            .Where(i => i.Owner.ActiveInHierarchy && i.Color.A >= Theme.Backdrop.A && i.Owner.GetComponent<RectTransform>() is { } rt)
            .Select(i => i.Owner.GetComponent<RectTransform>()!.Rect).ToList();
        bool Dimmed(System.Numerics.Vector2 p) => top.Any(r => r.Contains(p));
        // The city just under a balance, between two balances, and beside the last.
        Assert.True(Dimmed(new System.Numerics.Vector2(bar.Center.X, bar.Bottom + 8)), "under the gold");
        Assert.True(Dimmed(new System.Numerics.Vector2(bar.X - 8, bar.Center.Y)), "between the balances");
        Assert.True(Dimmed(new System.Numerics.Vector2(bar.Center.X, Theme.HudBandHeight + 20)), "below the band");
        Assert.False(Dimmed(bar.Center), "the gold itself stays clear");
    }
}

