using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The HUD of a scene and the panels it opens, on the canvas "Main Canvas". Its children, in
/// this order (other parts find some by index): 0 the balances, 1 the HUD buttons (with the
/// rewarded-advert slot), 2 the main menu, 3 the achievements, 4 the shop, 5 the settings, 6 the
/// offline earnings, 7 the welcome gift, 8 the tutorial, 9 the shop reminder.
/// </summary>
public sealed record Hud(
    SceneObject Canvas,
    UIManager Manager,
    AudioManager Audio,
    TutorialManager Tutorial,
    SceneObject TopBar,
    SceneObject Buttons,
    SceneObject MainMenu,
    SceneObject Achievements,
    SceneObject Shop,
    SceneObject Settings,
    SceneObject IdlePanel,
    SceneObject WelcomePanel,
    SceneObject RewardedAdvert)
{
    public const string CanvasName = GameManager.MainCanvasName;
    public const int SortOrder = 10;

    private const float Margin = 24f;
    private const float HudButtonSize = 150f;
    private const float HudButtonStep = 170f;

    /// <summary>Builds the HUD, its panels, the tutorial and the scene's sound manager (unless the scene has one).</summary>
    public static Hud Build(Scene scene)
    {
        // The interface size and the notation the player chose, before anything is laid out or written.
        DisplaySettings.ApplyStored();
        var canvas = UiKit.Canvas(scene, CanvasName, SortOrder);
        var managerObj = scene.Create("UIManager");
        var ui = managerObj.AddComponent<UIManager>();
        var audio = FindOrCreateAudio(scene);
        FindOrCreateScenesManager(scene);

        var topBar = BuildTopBar(canvas, ui);
        var buttons = BuildButtons(canvas, ui);
        // Beneath every panel: drawn with the HUD buttons, before the panels.
        UnsavedNotice.Build(buttons);
        var tutorialHolder = new SceneObject("Tutorial");
        var tutorial = tutorialHolder.AddComponent<TutorialManager>();
        var menu = BuildMainMenu(canvas, ui, tutorial);
        var achievements = BuildListPanel(canvas, "Achievements", Loc.Tr("Achievements"));
        var shop = BuildListPanel(canvas, "Shop", Loc.Tr("Shop"));
        var settings = BuildSettings(canvas, audio);
        var idle = BuildIdlePanel(canvas);
        var welcome = BuildWelcomePanel(canvas);
        var advert = BuildAdvertSlot(buttons);
        tutorialHolder.SetParent(canvas, false);
        tutorialHolder.AddComponent<RectTransform>().Stretch();
        TutorialPages.Build(tutorialHolder, tutorial);
        Vintoska.Shop.ShopUi.Attach(scene, shop.Find("Window/Content")!, buttons);
        RestoreNotice.Build(canvas);
        SoundNotice.Build(scene);
        // After every indexed child of the canvas, so the order others rely on stays.
        var ledger = LedgerPanel.Build(canvas, (c, name, title) =>
        {
            var (p, w, _) = ModalWindow(c, name, title, LedgerPanel.WindowWidth, LedgerPanel.WindowHeight);
            return (p, w);
        });
        ui.ledgerPanel = ledger.panel;
        // Last on the canvas: the help page stands over every other HUD panel.
        BuildHelp(canvas);
        FocusNavigator.Build(scene);

        ui.mainMenuPanel = menu;
        ui.achievementPanel = achievements;
        ui.shopPanel = shop;
        ui.settingsPanel = settings;
        ui.rewardedAdvertButton = advert;

        var game = SingleInstance.Live(GameManager.instance);
        if (game != null) game.welcomePanel = welcome;

        return new Hud(canvas, ui, audio, tutorial, topBar, buttons, menu, achievements, shop, settings, idle, welcome, advert);
    }

    // ---------------- 0: balances ----------------

    private static SceneObject BuildTopBar(SceneObject canvas, UIManager ui)
    {
        // The bar spans the width left of the HUD buttons; the balances narrow in a narrow window.
        var bar = canvas.AddChild("TopBar");
        var rt = bar.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(Margin, 20);
        rt.SizeDelta = new Vector2(-Margin - Theme.HudButtonColumn, 104);
        bar.AddComponent(new RowLayoutGroup { cellWidth = 590, spacing = 20 });
        ui.crystalsText = Balance(bar, "Crystals", 0, Icons.Gem, Theme.TextLight);
        ui.totalIncomeText = Balance(bar, "Gold", 1, Icons.Coin, Theme.HudGoldText);
        ui.totalPopulationText = Balance(bar, "Population", 2, Icons.Person, Theme.TextLight);
        ui.goldRateText = Rate(ui.totalIncomeText);
        ui.populationRateText = Rate(ui.totalPopulationText);
        return bar;
    }

    private static TextLabel Balance(SceneObject bar, string name, int slot, Sprite icon, Color color)
    {
        const float width = 590f, height = 104f;
        var pill = UiKit.Panel(bar, name, UiKit.Style.Bar).At(slot * (width + 20), 0, width, height);
        UiKit.Picture(pill, "Icon", icon).At(14, 8, 88, 88);
        var text = UiKit.Label(pill, "Text", "", Theme.HudText, TextAlign.Left, color, bold: true);
        text.Rt().Stretch(112, 6, 18, 6);
        var label = text.Text();
        label.Shadow = true;
        return label;
    }

    /// <summary>The realm's rate ("+1.24M/s") in small type under a balance, which moves up to make room while it shows.</summary>
    private static TextLabel Rate(TextLabel balance)
    {
        var pill = balance.Owner.Parent!;
        var rate = UiKit.Label(pill, "Rate", "", Theme.SmallText - 4, TextAlign.Left, Theme.RateText, bold: true);
        // In the pill's upper part: a tall panel's window may reach over the pill's lower edge.
        rate.Rt().Stretch(114, 50, 18, 20);
        var label = rate.Text();
        label.Shadow = true;
        return label;
    }

    // ---------------- 1: HUD buttons ----------------

    private static SceneObject BuildButtons(SceneObject canvas, UIManager ui)
    {
        var holder = canvas.AddChild("HudButtons");
        holder.AddComponent<RectTransform>().Stretch();
        HudButton(holder, "MenuButton", Icons.Menu, ui.OpenMainMenu).Anchored(1, 0, -Margin, Margin, HudButtonSize, HudButtonSize);
        HudButton(holder, "AchievementsButton", Icons.Trophy, ui.OpenAchievementsPanel)
            .Anchored(1, 0, -Margin, Margin + HudButtonStep, HudButtonSize, HudButtonSize);
        HudButton(holder, "SettingsButton", Icons.Gear, ui.OpenSettingsPanel)
            .Anchored(1, 0, -Margin, Margin + 2 * HudButtonStep, HudButtonSize, HudButtonSize);
        HudButton(holder, "LedgerButton", Icons.Ledger, ui.OpenLedgerPanel)
            .Anchored(1, 0, -Margin, Margin + 3 * HudButtonStep, HudButtonSize, HudButtonSize);
        // The shop stands just above the map button; on the map it takes the map button's place.
        ui.shopButton = HudButton(holder, "ShopButton", Icons.Shop, ui.OpenShopPanel)
            .Anchored(1, 1, -Margin, -Margin - HudButtonStep, HudButtonSize, HudButtonSize);
        ui.worldMapButton = HudButton(holder, "WorldMapButton", Icons.Map, OpenWorldMap)
            .Anchored(1, 1, -Margin, -Margin, HudButtonSize, HudButtonSize);
        return holder;
    }

    private static SceneObject HudButton(SceneObject parent, string name, Sprite icon, Action onClick) =>
        UiKit.IconButton(parent, name, icon, onClick);

    /// <summary>The map button goes through the scene's scene changer, which the HUD makes if the scene has none.</summary>
    private static void OpenWorldMap() => SingleInstance.Live(World.ScenesManager.instance)?.WorldMap();

    private static void FindOrCreateScenesManager(Scene scene)
    {
        foreach (var root in scene.Roots)
            if (root.GetComponent<World.ScenesManager>() != null) return;
        scene.Create("ScenesManager").AddComponent<World.ScenesManager>();
    }

    // ---------------- 2: main menu ----------------

    private static SceneObject BuildMainMenu(SceneObject canvas, UIManager ui, TutorialManager tutorial)
    {
        var (panel, window, close) = ModalWindow(canvas, "MainMenu", Loc.Tr("Menu"), 1000, 840);
        const float w = 660f, h = 120f, x = (1000 - w) / 2;
        UiKit.Button(window, "Resume", Loc.Tr("Resume"), UiKit.Style.Primary, close.PanelClose).At(x, 170, w, h);
        UiKit.Button(window, "Tutorial", Loc.Tr("Show the tutorial"), UiKit.Style.Secondary, () =>
        {
            close.PanelClose();
            tutorial.Replay();
        }).At(x, 320, w, h);
        UiKit.Button(window, "Quit", Loc.Tr("Quit game"), UiKit.Style.Secondary, ui.QuitGame).At(x, 470, w, h);

        var confirm = BuildResetQuestion(panel);
        UiKit.Button(window, "ResetProgress", Loc.Tr("Reset progress"), UiKit.Style.Danger, () =>
        {
            AudioManager.instance?.PlaySound(SoundNames.Click2);
            confirm.SetActive(true);
        }).At(x, 650, w, h);
        return panel;
    }

    /// <summary>"Reset all progress?" over <paramref name="panel"/>: Reset wipes the save and closes the game, Cancel (or Escape) goes back.</summary>
    private static SceneObject BuildResetQuestion(SceneObject panel)
    {
        var confirm = UiKit.Panel(panel, "ResetConfirm", UiKit.Style.Dialog).Anchored(0.5f, 0.5f, 0, 0, 1240, 560);
        UiKit.AddDim(confirm);
        UiKit.Label(confirm, "Question", Loc.Tr("Reset all progress? Every building, coin and crystal is lost, and the game closes to start afresh."),
            Theme.BodyText + 4).At(60, 50, 1120, 260);
        UiKit.Button(confirm, "Yes", Loc.Tr("Reset"), UiKit.Style.Danger, () =>
        {
            // The balances in memory would be written back by play; closing makes the reset stick.
            SingleInstance.Live(GameManager.instance)?.ResetPreferences();
            Application.Quit();
        }).At(110, 370, 460, 120);
        var no = UiKit.Button(confirm, "No", Loc.Tr("Cancel"), UiKit.Style.Secondary, () =>
        {
            AudioManager.instance?.PlaySound(SoundNames.Click2);
            confirm.SetActive(false);
        }).At(670, 370, 460, 120);
        UiKit.ClosesOnEscape(confirm, no);
        confirm.SetActive(false);
        return confirm;
    }

    // ---------------- 3, 4: achievements and shop ----------------

    private static SceneObject BuildListPanel(SceneObject canvas, string name, string title)
    {
        var (panel, window, _) = ModalWindow(canvas, name, title, 1960, 900);
        var content = window.AddChild("Content");
        content.AddComponent<RectTransform>().Stretch(40, Theme.TitleBarHeight + 20, 40, 40);
        return panel;
    }

    // ---------------- 5: settings ----------------

    /// <summary>
    /// The settings in four groups: Sound (the two volumes, the mute, the background sound) and
    /// Game (the language, the buy choice) on the left, Display (fullscreen, the interface size,
    /// the notation) and Save (export, import, reset) on the right; the maker's pages below.
    /// </summary>
    private static SceneObject BuildSettings(SceneObject canvas, AudioManager audio)
    {
        const float width = 1900, left = 60, right = 1000;
        var (panel, window, _) = ModalWindow(canvas, "Settings", Loc.Tr("Settings"), width, 1000);

        Heading(window, "SoundHeading", Loc.Tr("Sound"), left, 146);
        // Two volumes, each named on its left: the effects' (the volume there always was) and the music's.
        UiKit.Label(window, "VolumeLabel", Loc.Tr("Effects"), Theme.BodyText, TextAlign.Left).At(left, 214, 250, 72);
        var slider = UiKit.Slider(window, "VolumeSlider", 0, 1, Theme.Gold, draggable: true).At(320, 226, 420, 48);
        UiKit.Label(window, "MusicLabel", Loc.Tr("Music"), Theme.BodyText, TextAlign.Left).At(left, 298, 250, 72);
        var music = UiKit.Slider(window, "MusicSlider", 0, 1, Theme.Gold, draggable: true).At(320, 310, 420, 48);
        var mute = UiKit.IconButton(window, "MuteButton", Icons.SoundOn, audio.MuteAudio).At(780, 206, 130, 130);
        UiKit.Label(window, "SoundLabel", Loc.Tr("Mute"), Theme.SmallText - 4, TextAlign.Center).At(750, 338, 190, 44);
        BackgroundSound.Build(window).At(left, 392, 820, 72);

        Heading(window, "GameHeading", Loc.Tr("Game"), left, 492);
        BuildLanguageRow(window, left, 552);

        Heading(window, "DisplayHeading", Loc.Tr("Display"), right, 146);
        DisplaySettings.Build(window, right, 214, 730);

        Heading(window, "SaveHeading", Loc.Tr("Save"), right, 580);
        // One row each: the longest names (French, German) need the column's width.
        // The message takes the room between the pages' buttons and "Save & Exit": a path needs width.
        SaveTransferPanel.Build(panel, window, new UiRect(right, 644, 840, 76), new UiRect(right, 728, 840, 76), new UiRect(850, 880, 580, 104));
        var reset = BuildResetQuestion(panel);
        UiKit.Button(window, "ResetProgress", Loc.Tr("Reset progress"), UiKit.Style.Danger, () =>
        {
            AudioManager.instance?.PlaySound(SoundNames.Click2);
            reset.SetActive(true);
        }).At(right, 812, 840, 76);
        // Saving closes the panel; the open-panel flag goes with it (ModalPanel).
        UiKit.Button(window, "SaveButton", Loc.Tr("Save & Exit"), UiKit.Style.Primary, audio.SaveAndExit).At(right + 440, 894, 400, 86);

        // The maker's pages: one row of icon buttons.
        UiKit.Label(window, "LinksLabel", Loc.Tr("Our pages"), Theme.SmallText, TextAlign.Left).At(left, 892, 300, 72);
        var links = window.AddComponent<WebsiteLinks>();
        (string Name, Sprite Icon, Action Open)[] pages =
        {
            ("WebsiteLink", LinkIcons.Website, links.WebsiteLink),
            ("FacebookLink", LinkIcons.Social, links.FacebookLink),
            ("TwitterLink", LinkIcons.Microblog, links.TwitterLink),
            ("YoutubeLink", LinkIcons.Video, links.YoutubeLink),
        };
        for (int i = 0; i < pages.Length; i++)
            UiKit.IconButton(window, pages[i].Name, pages[i].Icon, pages[i].Open).At(380 + i * 120, 880, 96, 96);

        // Last, so it stands over every control of the panel.
        BuildNoBrowserNotice(window, links);

        audio.audioSlider = slider.GetComponent<Slider>();
        audio.musicSlider = music.GetComponent<Slider>();
        audio.muteButton = mute.Find("Icon")!.GetComponent<Image>();
        audio.unMuteImage = Icons.SoundOn;
        audio.muteImage = Icons.SoundOff;
        audio.settingsPanel = panel;
        return panel;
    }

    private static void Heading(SceneObject window, string name, string text, float x, float y)
    {
        var h = UiKit.Label(window, name, text, Theme.BodyText + 4, TextAlign.Left, Theme.TitleGold, bold: true).At(x, y, 840, 64);
        h.Text().Shadow = true;
    }

    /// <summary>The language row: each language named in itself, the one in use in gold.</summary>
    private static void BuildLanguageRow(SceneObject window, float x, float y)
    {
        UiKit.Label(window, "LanguageLabel", Loc.Tr("Language"), Theme.SmallText, TextAlign.Left).At(x, y, 360, 60);
        var choice = window.AddComponent<LanguageChoice>();
        var choices = Content.Translations.Choices;
        choice.buttons = new SceneObject[choices.Length];
        for (int i = 0; i < choices.Length; i++)
        {
            string code = choices[i].Code;
            choice.buttons[i] = UiKit.Button(window, "Language_" + code, choices[i].Name, UiKit.Style.Secondary, () => choice.Choose(code))
                .At(x + i * 205, y + 66, 196, 80);
        }
    }

    /// <summary>Over the settings: no browser opened the page; the address, whole, with a button that copies it.</summary>
    private static void BuildNoBrowserNotice(SceneObject window, WebsiteLinks links)
    {
        var notice = UiKit.Panel(window, "NoBrowser", UiKit.Style.Dialog).Anchored(0.5f, 0.5f, 0, 0, 1120, 520);
        UiKit.AddDim(notice);
        links.noBrowserText = UiKit.Label(notice, "Text", "", Theme.BodyText, TextAlign.Center, Theme.TextDark).At(50, 40, 1020, 280).Text();
        var copy = UiKit.Button(notice, "Copy", Loc.Tr("Copy address"), UiKit.Style.Primary, links.CopyAddress).At(90, 360, 500, 120);
        links.copyLabel = copy.GetComponent<Button>()!.Label;
        var ok = UiKit.Button(notice, "Close", Loc.Tr("Close"), UiKit.Style.Secondary, links.CloseNoBrowser).At(650, 360, 380, 120);
        UiKit.ClosesOnEscape(notice, ok);
        links.noBrowserPanel = notice;
        notice.SetActive(false);
    }

    private static AudioManager FindOrCreateAudio(Scene scene)
    {
        AudioManager? existing = null;
        foreach (var root in scene.Roots)
            if (root.GetComponent<AudioManager>() is { } found) { existing = found; break; }
        var audio = existing ?? scene.Create("AudioManager").AddComponent<AudioManager>();
        if (audio.sound.Length == 0)
            audio.sound = SoundNames.StandardTable(Engine.Current?.Services.Clips ?? new ClipLibrary());
        return audio;
    }

    // ---------------- help ----------------

    private static SceneObject BuildHelp(SceneObject canvas)
    {
        float height = 190 + Shortcuts.Table.Count * 54;
        var (panel, window, _) = ModalWindow(canvas, "Help", Loc.Tr("Keys and buttons"), 1800, height);
        HelpPage.Fill(window, 1800);
        return panel;
    }

    // ---------------- 6: offline earnings ----------------

    /// <summary>
    /// Child 0 the frame (dim, shadow, body, title), 1 the decoration, 2 the message holder whose
    /// child 0 is the message, 3 the collect button (the game state wires it itself), 4 the
    /// showcase button that pays a third more instead.
    /// </summary>
    private static SceneObject BuildIdlePanel(SceneObject canvas)
    {
        var panel = DialogPanel(canvas, "IdlePanel", Loc.Tr("Welcome back!"), 1440, 780);
        UiKit.Picture(panel, "Icon", Icons.Hourglass).At(80, 190, 260, 260);
        var holder = panel.AddChild("Message");
        holder.AddComponent<RectTransform>().Place(380, 170, 980, 400);
        UiKit.Label(holder, "Text", "", Theme.BodyText + 6, TextAlign.Left);
        var collect = UiKit.Button(panel, "Collect", Loc.Tr("Collect"), UiKit.Style.Primary).At(190, 610, 500, 130);
        UiKit.ClosesOnEscape(panel, collect);
        var advert = UiKit.Button(panel, "Showcase", Loc.Tr("Watch for +33%"), UiKit.Style.Secondary).At(750, 610, 500, 130);
        UiKit.Picture(advert, "Icon", Icons.Coin).At(14, 20, 90, 90);
        advert.Find("Label")!.Rt().Stretch(110, 8, 14, 12);
        advert.AddComponent<Vintoska.Shop.IdleCollectionAdvert>();
        panel.SetActive(false);
        return panel;
    }

    // ---------------- 7: welcome ----------------

    private static SceneObject BuildWelcomePanel(SceneObject canvas)
    {
        var panel = DialogPanel(canvas, "Welcome", Loc.Tr("Welcome to Vintoska!"), 1440, 780);
        UiKit.Picture(panel, "Icon", Icons.Gift).At(80, 190, 260, 260);
        var holder = panel.AddChild("Message");
        holder.AddComponent<RectTransform>().Place(380, 170, 980, 400);
        UiKit.Label(holder, "Text", Loc.Tr("A realm of your own awaits. Take this gift of 100,000 gold to found your first city!"),
            Theme.BodyText + 6, TextAlign.Left);
        var gift = UiKit.Button(panel, "Gift", Loc.Tr("Collect gift"), UiKit.Style.Primary, () =>
        {
            AudioManager.instance?.PlaySound(SoundNames.Click1);
            SingleInstance.Live(GameManager.instance)?.GameWelcome();
        }).At(470, 610, 500, 130);
        UiKit.ClosesOnEscape(panel, gift);
        panel.SetActive(false);
        return panel;
    }

    // ---------------- 8: rewarded advert ----------------

    /// <summary>
    /// The slot the HUD shows and hides by the advert rules, holding the gold showcase button:
    /// greyed until a showcase is ready.
    /// </summary>
    private static SceneObject BuildAdvertSlot(SceneObject hudButtons)
    {
        // Among the HUD buttons, so every panel draws over it.
        var slot = hudButtons.AddChild("RewardedAdvert");
        // Small enough to stay clear of every city's pads in the opening view.
        slot.AddComponent<RectTransform>().Place(Margin, 160, 390, 116);
        var button = UiKit.Button(slot, "Button", Loc.Tr("Free gold"), UiKit.Style.Primary).At(0, 0, 390, 116);
        UiKit.Picture(button, "Icon", Icons.Coin).At(12, 15, 86, 86);
        button.Find("Label")!.Rt().Stretch(102, 8, 12, 12);
        button.AddComponent<Vintoska.Shop.RewardedAdvert>();
        return slot;
    }

    // ---------------- shared pieces ----------------

    /// <summary>
    /// A HUD panel: a dimmed full-screen holder (shown by the HUD button, closed by its
    /// ClosePanel) with a window that closes on a tap beside it.
    /// </summary>
    private static (SceneObject Panel, SceneObject Window, ClosePanel Close) ModalWindow(SceneObject canvas, string name, string title,
        float width, float height)
    {
        var panel = canvas.AddChild(name);
        panel.AddComponent<RectTransform>().Stretch();
        UiKit.Shade(panel);
        var close = panel.AddComponent<ClosePanel>();
        panel.AddComponent<ModalPanel>();
        var window = UiKit.Window(panel, "Window", title, width, height, close.PanelClose);
        window.AddComponent<UiRaycaster>();
        window.AddComponent<UIVisibilityManager>().currentObject = panel;
        panel.SetActive(false);
        return (panel, window, close);
    }

    /// <summary>A message panel centred on the screen, dimming everything behind it; child 0 is its frame with the title.</summary>
    private static SceneObject DialogPanel(SceneObject canvas, string name, string title, float width, float height)
    {
        var panel = canvas.AddChild(name);
        panel.AddComponent<RectTransform>().Anchor(0.5f, 0.5f, 0, 0, width, height);
        panel.AddComponent(new Image { Color = Color.Clear });
        panel.AddComponent(new UiLook { Style = UiKit.Style.Window, TextColor = Theme.TextLight });
        var frame = new SceneObject("Frame");
        frame.SetParent(panel, false);
        frame.AddComponent<RectTransform>().Stretch();
        UiKit.AddDim(panel);
        UiKit.AddFrame(frame, UiKit.Style.Window).Name = "Plate";
        var t = UiKit.Label(frame, "Title", title, Theme.TitleText, TextAlign.Center, Theme.TitleGold, bold: true).At(60, 24, width - 120, 100);
        t.Text().Shadow = true;
        var rule = frame.AddChild("Rule");
        rule.AddComponent<RectTransform>().Place(60, 132, width - 120, 4);
        rule.AddComponent(new Image { Color = Theme.Gold.WithAlpha(170), CornerRadius = 2, RaycastTarget = false });
        return panel;
    }
}
