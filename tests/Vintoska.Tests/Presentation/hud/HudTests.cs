using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.Game;
using Xunit;

namespace Vintoska.Tests.Presentation;

public class HudTests
{
    private const string Canvas = "Main Canvas";

    private static string Line(GameRun run, string name) => run.Host.Get<TextLabel>(Canvas + "/TopBar/" + name + "/Text").Text;

    [Fact]
    public void The_balances_show_through_the_formatter_and_amounts_below_one_as_zero()
    {
        using var run = HudScenes.Seasoned(s => s.SetString("Diamonds", "0.5"));
        run.Gm.totalGold = 1234567;
        run.Gm.totalPopulation = 42;
        run.Host.Frame();
        Assert.Equal(0.5, run.Gm.crystals);
        Assert.Equal("Crystals: 0", Line(run, "Crystals"));
        Assert.Equal("Gold: 1.23M", Line(run, "Gold"));
        Assert.Equal("Population: 42", Line(run, "Population"));

        run.Gm.crystals = 2500;
        run.Host.Frame();
        Assert.Equal("Crystals: 2.5K", Line(run, "Crystals"));
    }

    [Theory]
    [InlineData(20.83, "Population: 20")]
    [InlineData(999.99, "Population: 999")]
    [InlineData(0.6, "Population: 0")]
    [InlineData(1234.5, "Population: 1.23K")]
    public void The_population_counts_whole_citizens_and_keeps_the_stored_fractions(double population, string shown)
    {
        using var run = HudScenes.Seasoned();
        run.Gm.totalPopulation = population;
        run.Host.Frame();
        Assert.Equal(shown, Line(run, "Population"));
        Assert.Equal(population, run.Gm.totalPopulation);
    }

    [Fact]
    public void The_offline_panel_and_the_welcome_panel_sit_where_the_game_state_looks_for_them()
    {
        using var run = HudScenes.Fresh();
        var canvas = run.Host.Find(Canvas);
        Assert.Same(canvas.GetChild(GameManager.IdlePanelChild), run.Gm.idleCollectionPanel);
        Assert.Same(canvas.GetChild(6).GetChild(2).GetChild(0).GetComponent<TextLabel>(), run.Gm.idleCollectionText);
        Assert.Same(canvas.GetChild(6).GetChild(3).GetComponent<Button>(), run.Gm.idleCollectionButton);
        Assert.Same(canvas.GetChild(GameManager.WelcomePanelChild), run.Gm.welcomePanel);
        Assert.Equal("Tutorial", canvas.GetChild(8).Name);
        Assert.Same(run.Host.Find("UIManager").GetComponent<UIManager>(), run.Gm.uiManager);
    }

    [Theory]
    [InlineData("MenuButton", "MainMenu")]
    [InlineData("AchievementsButton", "Achievements")]
    [InlineData("ShopButton", "Shop")]
    [InlineData("SettingsButton", "Settings")]
    public void A_hud_button_opens_its_panel_and_the_close_button_closes_it(string button, string panel)
    {
        using var run = HudScenes.Seasoned();
        var p = run.Host.Find(Canvas + "/" + panel);
        Assert.False(p.ActiveSelf);

        run.Host.PressButton(Canvas + "/HudButtons/" + button);
        Assert.True(p.ActiveInHierarchy);
        Assert.True(run.Gm.uiOpen);
        Assert.Equal(1, HudScenes.Plays(run, "Click3"));
        Assert.True(run.Host.Find(Canvas + "/" + panel + "/Window/Title").ActiveSelf);

        run.Host.PressButton(Canvas + "/" + panel + "/Window/Close");
        Assert.False(p.ActiveSelf);
        Assert.False(run.Gm.uiOpen);
        Assert.Equal(2, HudScenes.Plays(run, "Click3"));
    }

    [Fact]
    public void Without_the_pointer_over_the_interface_the_panel_buttons_do_nothing()
    {
        using var run = HudScenes.Seasoned();
        var ui = UIManager.instance!;
        // The middle of the screen is open city: no interface there.
        run.Host.Input.PointerPosition = new Vector2(800, 420);
        run.Host.Frame();
        Assert.False(Pointer.IsOverUI(0));
        ui.OpenShopPanel();
        ui.OpenMainMenu();
        ui.OpenSettingsPanel();
        ui.OpenAchievementsPanel();
        ui.QuitGame();
        Assert.False(run.Host.Find(Canvas + "/Shop").ActiveSelf);
        Assert.False(run.Host.Find(Canvas + "/MainMenu").ActiveSelf);
        Assert.False(run.Gm.uiOpen);
        Assert.Equal(0, HudScenes.Plays(run, "Click3"));
        Assert.False(run.Host.Engine.QuitRequested);
    }

    [Fact]
    public void A_tap_beside_a_panel_closes_it_and_works_the_button_under_the_tap()
    {
        using var run = HudScenes.Seasoned();
        run.Host.PressButton(Canvas + "/HudButtons/MenuButton");
        var menu = run.Host.Find(Canvas + "/MainMenu");
        Assert.True(menu.ActiveSelf);
        var bg = run.Host.Find(Canvas + "/MainMenu/InvisibleBG");
        Assert.True(bg.ActiveSelf);
        Assert.Equal(run.Host.Find(Canvas + "/MainMenu/Window").SiblingIndex - 1, bg.SiblingIndex);

        // Beside the window, on nothing: the menu closes and the flag goes with it.
        run.Host.Tap(new Vector2(200, 500));
        Assert.False(menu.ActiveSelf);
        Assert.False(bg.ActiveSelf);
        Assert.False(run.Gm.uiOpen);

        // Beside the window, on the shop button that the dim layer covers: the menu closes and the shop opens.
        run.Host.PressButton(Canvas + "/HudButtons/MenuButton");
        Assert.True(bg.ActiveSelf);
        Log.ClearCaptured();
        var shopButton = run.Host.ScreenCenterOf(run.Host.Find(Canvas + "/HudButtons/ShopButton"));
        Assert.Same(bg, run.Host.Engine.Ui.TopHit(shopButton)!.Owner);
        run.Host.Tap(shopButton);
        Assert.False(menu.ActiveSelf);
        Assert.True(run.Host.Find(Canvas + "/Shop").ActiveSelf);
        Assert.True(run.Gm.uiOpen);
        Assert.Contains("RayCaster Hit: ShopButton", Log.Lines);

        // A tap on the window itself keeps it open.
        run.Host.Tap(run.Host.ScreenCenterOf(run.Host.Find(Canvas + "/Shop/Window")));
        Assert.True(run.Host.Find(Canvas + "/Shop").ActiveSelf);
    }

    [Fact]
    public void On_the_world_map_the_shop_button_takes_the_map_buttons_place()
    {
        using var run = HudScenes.Seasoned();
        var mapPlace = run.Host.Find(Canvas + "/HudButtons/WorldMapButton").Rt().Rect;
        var shopPlace = run.Host.Find(Canvas + "/HudButtons/ShopButton").Rt().Rect;
        Assert.True(run.Host.Find(Canvas + "/HudButtons/WorldMapButton").ActiveSelf);
        Assert.NotEqual(mapPlace, shopPlace);
        Assert.Equal(1, UIManager.instance!.sceneIndex);

        run.Host.PressButton(Canvas + "/HudButtons/WorldMapButton");
        run.Host.Frame();
        Assert.Equal("WorldMap", run.Host.ActiveScene.Name);
        Assert.Equal(13, UIManager.instance!.sceneIndex);
        Assert.False(run.Host.Find(Canvas + "/HudButtons/WorldMapButton").ActiveSelf);
        Assert.Equal(mapPlace, run.Host.Find(Canvas + "/HudButtons/ShopButton").Rt().Rect);
        run.Host.PressButton(Canvas + "/HudButtons/ShopButton");
        Assert.True(run.Host.Find(Canvas + "/Shop").ActiveSelf);

        run.Host.Engine.LoadScene(2);
        run.Host.Frame(2);
        Assert.True(run.Host.Find(Canvas + "/HudButtons/WorldMapButton").ActiveSelf);
        Assert.Equal(shopPlace, run.Host.Find(Canvas + "/HudButtons/ShopButton").Rt().Rect);
    }

    [Fact]
    public void The_settings_panel_drives_the_sound_manager()
    {
        using var run = HudScenes.Seasoned();
        var audio = AudioManager.instance!;
        Assert.Same(run.Host.Get<Slider>(Canvas + "/Settings/Window/VolumeSlider"), audio.audioSlider);
        Assert.Equal(0.8f, audio.audioSlider!.Value, 3);
        Assert.Equal(SoundNames.All.Count, audio.sound.Length);

        run.Host.PressButton(Canvas + "/HudButtons/SettingsButton");
        var slider = run.Host.Find(Canvas + "/Settings/Window/VolumeSlider").Rt().Rect;
        // Drag the handle to a quarter of the bar.
        run.Host.Drag(Vintoska.Platform.Canvas.CanvasToScreen(new Vector2(slider.X + slider.Width * 0.6f, slider.Center.Y)),
            Vintoska.Platform.Canvas.CanvasToScreen(new Vector2(slider.X + slider.Width * 0.25f, slider.Center.Y)), 5);
        Assert.Equal(0.25f, audio.audioSlider.Value, 2);

        var icon = run.Host.Get<Image>(Canvas + "/Settings/Window/MuteButton/Icon");
        Assert.Same(Icons.SoundOn, icon.Sprite);
        run.Host.PressButton(Canvas + "/Settings/Window/MuteButton");
        Assert.Same(Icons.SoundOff, icon.Sprite);
        Assert.Equal(0f, AudioListener.Volume);
        run.Host.PressButton(Canvas + "/Settings/Window/MuteButton");
        Assert.Same(Icons.SoundOn, icon.Sprite);

        run.Host.PressButton(Canvas + "/Settings/Window/SaveButton");
        Assert.False(run.Host.Find(Canvas + "/Settings").ActiveSelf);
        Assert.False(run.Gm.uiOpen);
        Assert.Equal(0.25f, PlayerPrefsManager.GetMasterVolume(), 2);
    }

    [Fact]
    public void A_returning_player_collects_the_offline_earnings_through_the_panel()
    {
        using var run = HudScenes.Seasoned(s => { s.SetString("Gold", "500"); StoredBuildings.Bought(s, "HumanFishery1", "HumanCity1", 12, 0, 3); });
        run.Restart(TimeSpan.FromMinutes(10));
        var panel = run.Host.Find(Canvas + "/IdlePanel");
        Assert.True(panel.ActiveSelf);
        Assert.True(run.Gm.uiOpen);
        Assert.Contains("1.2K", run.Host.Get<TextLabel>(Canvas + "/IdlePanel/Message/Text").Text);
        // The dim layer keeps taps off the city while the panel is up.
        Assert.True(run.Host.Engine.Ui.TopHit(new Vector2(30, 700)) != null);

        run.Host.PressButton(Canvas + "/IdlePanel/Collect");
        Assert.False(panel.ActiveSelf);
        Assert.Equal(500 + 4 * 600 * 0.5, run.Gm.totalGold);
        // The shop reminder follows; closing it gives the city back.
        Assert.True(run.Gm.uiOpen);
        HudScenes.CloseReminder(run);
        Assert.False(run.Gm.uiOpen);
    }

    [Fact]
    public void A_new_player_collects_the_gift_after_the_tutorial()
    {
        using var run = HudScenes.Fresh();
        Assert.True(run.Host.Find(Canvas + "/Welcome").ActiveSelf);
        Assert.True(run.Host.Find(Canvas + "/Tutorial/Page0").ActiveSelf);
        Assert.Throws<InvalidOperationException>(() => run.Host.PressButton(Canvas + "/Welcome/Gift"));

        for (int i = 0; i < TutorialPages.Pages.Count; i++) run.Host.PressButton(Canvas + "/Tutorial/Page" + i + "/Window/Next");
        run.Host.PressButton(Canvas + "/Welcome/Gift");
        Assert.Equal(101000, run.Gm.totalGold);
        Assert.False(run.Host.Find(Canvas + "/Welcome").ActiveSelf);
        Assert.Equal("Gold: 101K", Line(run, "Gold"));
    }

    [Fact]
    public void Reset_progress_asks_first_then_empties_the_store_and_closes_the_game()
    {
        using var run = HudScenes.Seasoned(s => s.SetString("Gold", "777"));
        // No income: the time away earned nothing and no offline panel stands in the way.
        Assert.False(run.Host.Find(Canvas + "/IdlePanel").ActiveSelf);
        run.Host.PressButton(Canvas + "/HudButtons/MenuButton");
        run.Host.PressButton(Canvas + "/MainMenu/Window/ResetProgress");
        Assert.True(PlayerPrefsManager.HasKey("Gold"));
        run.Host.PressButton(Canvas + "/MainMenu/ResetConfirm/No");
        Assert.False(run.Host.Find(Canvas + "/MainMenu/ResetConfirm").ActiveSelf);
        Assert.True(PlayerPrefsManager.HasKey("Gold"));
        Assert.False(run.Host.Engine.QuitRequested);

        run.Host.PressButton(Canvas + "/MainMenu/Window/ResetProgress");
        run.Host.PressButton(Canvas + "/MainMenu/ResetConfirm/Yes");
        Assert.False(PlayerPrefsManager.HasKey("Gold"));
        Assert.False(PlayerPrefsManager.HasKey("FirstTimePlayed"));
        Assert.True(run.Host.Engine.QuitRequested);
    }

    [Fact]
    public void The_reset_question_must_be_answered_before_the_menu_closes()
    {
        using var run = HudScenes.Seasoned();
        run.Host.PressButton(Canvas + "/HudButtons/MenuButton");
        run.Host.PressButton(Canvas + "/MainMenu/Window/ResetProgress");
        run.Host.Tap(new Vector2(60, 600));
        Assert.True(run.Host.Find(Canvas + "/MainMenu/ResetConfirm").ActiveInHierarchy);
        Assert.Throws<InvalidOperationException>(() => run.Host.PressButton(Canvas + "/MainMenu/Window/Close"));
        run.Host.PressButton(Canvas + "/MainMenu/ResetConfirm/No");
        run.Host.PressButton(Canvas + "/MainMenu/Window/Close");
        Assert.False(run.Host.Find(Canvas + "/MainMenu").ActiveSelf);
        Assert.True(PlayerPrefsManager.HasKey("FirstTimePlayed"));
    }

    [Fact]
    public void Quit_in_the_menu_ends_the_game()
    {
        using var run = HudScenes.Seasoned();
        run.Host.PressButton(Canvas + "/HudButtons/MenuButton");
        run.Host.PressButton(Canvas + "/MainMenu/Window/Quit");
        Assert.True(run.Host.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(1600, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 800)]
    public void The_balances_stay_clear_of_the_hud_buttons_in_any_window(int width, int height)
    {
        using var run = HudScenes.Seasoned();
        run.Host.Engine.ScreenWidth = width;
        run.Host.Engine.ScreenHeight = height;
        run.Host.Frame();
        var menu = run.Host.Find(Canvas + "/HudButtons/MenuButton").Rt().Rect;
        float? previousRight = null;
        foreach (var name in new[] { "Crystals", "Gold", "Population" })
        {
            var pill = run.Host.Find(Canvas + "/TopBar/" + name).Rt().Rect;
            // Boxes that touch read as one bar: a clear gap parts them.
            if (previousRight is float right) Assert.True(pill.X - right >= 4f, name + " sits " + (pill.X - right) + " px from the balance before it");
            else Assert.True(pill.X >= 0, name + " starts off the window");
            Assert.True(pill.Right < menu.X, name + " runs under the menu button");
            Assert.True(pill.Width <= 590.01f);
            previousRight = pill.Right;
        }
        if (width == 1600) Assert.Equal(590f, run.Host.Find(Canvas + "/TopBar/Gold").Rt().Rect.Width, 2);
    }

    [Fact]
    public void A_second_hud_in_the_same_scene_steps_aside()
    {
        using var run = HudScenes.Seasoned();
        var first = UIManager.instance;
        var extra = run.Host.ActiveScene.Create("UIManager2").AddComponent<UIManager>();
        run.Host.Frame();
        Assert.Same(first, UIManager.instance);
        Assert.True(extra.IsDestroyed);
    }

    [Fact]
    public void Under_the_gold_and_the_citizens_the_HUD_shows_the_realms_rate_a_second()
    {
        using var city = new Vintoska.Tests.City.CityRun();
        var gold = city.Host.Find(Canvas + "/TopBar/Gold/Rate").Text();
        var citizens = city.Host.Find(Canvas + "/TopBar/Population/Rate").Text();
        city.Host.Advance(0.3f);
        Assert.Equal("", gold.Text);

        city.Buy(city.PadWhere(nearWater: false), 1);
        city.Host.Advance(0.3f);
        var rate = city.Gm.Rate;
        Assert.True(rate.GoldPerSecond > 0);
        Assert.Equal("+" + Format.StandardFormatting(rate.GoldPerSecond) + "/s", gold.Text);
        Assert.Equal(UIManager.RateText(rate.CitizensPerSecond), citizens.Text);
        Assert.NotEqual("+0/s", citizens.Text);
        // Both lines sit inside their balance's pill, under its amount.
        var pill = city.Host.Find(Canvas + "/TopBar/Gold").GetComponent<RectTransform>()!.Rect;
        var amount = city.Host.Find(Canvas + "/TopBar/Gold/Text").GetComponent<RectTransform>()!.Rect;
        var line = gold.RectTransform!.Rect;
        Assert.True(line.Y >= amount.Y + amount.Height / 2 && line.Bottom <= pill.Bottom + 0.5f, line + " in " + pill);
    }

    [Theory]
    [InlineData(1243000, "+1.24M/s")]
    [InlineData(3100, "+3.1K/s")]
    [InlineData(2 / 6.0, "+0.33/s")]
    [InlineData(0.001, "+0.01/s")]
    [InlineData(0, "")]
    [InlineData(double.NaN, "")]
    public void The_rate_reads_as_an_amount_a_second(double perSecond, string text)
    {
        Assert.Equal(text, UIManager.RateText(perSecond));
    }
}

