/*
 * Opens the game's panels at a range of window sizes and checks where things end up on the screen.
 * Resize sets the window, Inside compares a rectangle with its bounds, and Fits combines that with
 * a reachable close control, readable text and corners that do not let taps through to the city.
 * Rectangles are in canvas units while taps and window sizes are in pixels, and Canvas.ScaleFactor
 * converts between the two. Further tests cover the scale formula itself, the sound notice, a
 * question inside a scrolling list and the reach of the world map's camera.
 */
using System.Numerics;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.City;
using Vintoska.Tests.World;
using Vintoska.World;
using Xunit;

namespace Vintoska.Tests.Presentation;

/// <summary>At every window size each panel, its close control and the HUD buttons lie inside the window and read.</summary>
public class WindowSizeTests
{
    /// <summary>
    /// The building kind that is bought, tapped and used to find the panel's path; the three calls
    /// must agree on it.
    /// </summary>
    private const int Farm = 1;
    private const string Hud = "Main Canvas/HudButtons/";

    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 700, 900 }, { 1024, 600 }, { 1280, 1024 }, { 1600, 720 }, { 1920, 1080 }, { 3840, 2160 },
    };

    /// <summary>The sizes again at the interface sizes a player may choose, smallest and largest.</summary>
    public static readonly TheoryData<int, int, int> ScaledSizes = new()
    {
        { 700, 900, 100 }, { 1024, 600, 100 }, { 1280, 1024, 100 }, { 1600, 720, 100 }, { 1920, 1080, 100 }, { 3840, 2160, 100 },
        { 700, 900, 200 }, { 1600, 720, 200 }, { 3840, 2160, 200 }, { 700, 900, 75 }, { 3840, 2160, 75 },
    };

    /// <summary>Smallest text on a panel, in screen pixels, that still reads.</summary>
    private const float ReadablePixels = 10f;

    /// <summary>
    /// The frame is needed after the change, so that the scale and the layout follow the new size
    /// before anything is measured.
    /// </summary>
    private static void Resize(HeadlessHost host, int width, int height)
    {
        host.Engine.ScreenWidth = width;
        host.Engine.ScreenHeight = height;
        host.Frame();
    }

    /// <summary>
    /// The window in canvas units, the same units as the rectangles it is compared with: 1920
    /// pixels at a scale factor of 1.5 are 1280 units.
    /// </summary>
    private static UiRect Screen => new(0, 0, Vintoska.Platform.Screen.Width / Canvas.ScaleFactor, Vintoska.Platform.Screen.Height / Canvas.ScaleFactor);

    /// <summary>
    /// The top argument replaces the window's upper edge, so passing the height of the balances'
    /// band also rejects a panel that reaches up under it. Half a unit of tolerance absorbs
    /// rounding.
    /// </summary>
    private static void Inside(UiRect r, string what, float top = 0)
    {
        var s = Screen;
        const float e = 0.5f;
        Assert.True(r.X >= s.X - e && r.Right <= s.Right + e && r.Y >= top - e && r.Bottom <= s.Bottom + e,
            what + " at " + r + " is not inside the window " + s + (top > 0 ? " below the balances" : ""));
    }

    /// <summary>The window and its close control inside the screen, below the balances, and its texts readable.</summary>
    private static void Fits(HeadlessHost host, string window, string? close, bool belowBalances = false)
    {
        var w = host.Find(window);
        Assert.True(w.ActiveInHierarchy, window + " is not open");
        Inside(w.Rt().Rect, window, belowBalances ? Theme.HudBandHeight : 0);
        if (close != null)
        {
            var c = host.Find(window + "/" + close);
            Assert.True(c.ActiveInHierarchy, close + " of " + window + " is hidden");
            Inside(c.Rt().Rect, window + "/" + close);
            // A tap at its centre reaches it.
            Assert.True(host.Engine.Ui.TopHit(host.ScreenCenterOf(c))?.Owner.Path.StartsWith(c.Path) ?? false, close + " is covered");
        }
        // Passing false leaves out inactive labels, so only text that can be seen now has to be
        // readable.
        foreach (var label in w.GetComponentsInChildren<TextLabel>(false))
        {
            if (string.IsNullOrEmpty(label.Text)) continue;
            float size = label.ResolvedFontSize();
            // The resolved size is in canvas units and has to be scaled to pixels: a size of 20
            // passes at a factor of 0.5, giving exactly 10, and fails at 0.4, giving 8.
            Assert.True(size * Canvas.ScaleFactor >= ReadablePixels,
                label.Owner.Path + " shows at " + (size * Canvas.ScaleFactor).ToString("0.0") + " px");
        }
        // Taps anywhere beside the panel land on the panel's own layers, never on what lies behind it.
        var root = w;
        while (root.Parent != null && root.Parent.GetComponent<Canvas>() == null) root = root.Parent;
        var px2 = new Vector2(Vintoska.Platform.Screen.Width - 2, Vintoska.Platform.Screen.Height - 2);
        // The points lie one or two pixels in from the edges, so they are still inside the window
        // but as far from a centred panel as possible.
        foreach (var corner in new[] { new Vector2(1, 1), new Vector2(px2.X, 1), new Vector2(1, px2.Y), px2 })
        {
            var top = host.Engine.Ui.TopHit(corner);
            Assert.True(top != null && top.Owner.Path.StartsWith(root.Path), "a tap at " + corner + " beside " + window + " reaches " + (top?.Owner.Path ?? "the city"));
        }
    }

    [Theory]
    [MemberData(nameof(ScaledSizes))]
    public void Every_panel_its_close_control_and_the_hud_fit_the_window(int width, int height, int uiScale)
    {
        using var city = new CityRun();
        // The size goes through the stored setting and ApplyStored, as a saved choice does, rather
        // than straight into Canvas.UserScale. The stored number is a percentage, so 75 must come
        // out as 0.75.
        Vintoska.Core.PlayerPrefsManager.SetInt(Vintoska.Core.StoreKeys.UiScale, uiScale);
        DisplaySettings.ApplyStored();
        Assert.Equal(uiScale / 100f, Canvas.UserScale);
        Resize(city.Host, width, height);
        foreach (var b in new[] { "MenuButton", "AchievementsButton", "SettingsButton", "LedgerButton", "ShopButton", "WorldMapButton" })
            Inside(city.Host.Find(Hud + b).Rt().Rect, b);
        foreach (var pill in new[] { "Crystals", "Gold", "Population" })
            Inside(city.Host.Find("Main Canvas/TopBar/" + pill).Rt().Rect, pill);

        int pad = city.PadWhere(false);
        city.TapPad(pad);
        Fits(city.Host, CityRun.Menu + "/Window", "Close", belowBalances: true);
        // Every kind's entry stands across the list's width (the list scrolls only up and down).
        var list = city.Host.Find(CityRun.Menu + "/Window/List").Rt().Rect;
        for (int kind = 0; kind < 10; kind++)
        {
            var entry = city.Host.Find(CityRun.Entries + "/Entry" + kind).Rt().Rect;
            Assert.True(entry.X >= list.X - 0.5f && entry.Right <= list.Right + 0.5f, "entry " + kind + " sticks out of the list");
        }
        city.Host.PressKey(Key.Escape);

        city.Buy(pad, Farm);
        city.TapBuilding(pad);
        Fits(city.Host, city.PanelPath(Farm), "Close", belowBalances: true);
        // The milestone banner and the achievement pop-up stand inside the window, below the balances.
        var milestone = city.Host.Find(city.PanelPath(Farm) + "/Milestone");
        // The banner is switched on by hand, so no milestone has to be earned, and off again so
        // that it cannot cover the checks that follow.
        milestone.SetActive(true);
        Inside(milestone.Rt().Rect, "the milestone banner", Theme.HudBandHeight);
        milestone.SetActive(false);
        var popUp = Vintoska.Achievements.AchievementManager.instance!.achievementNotificationManager!;
        popUp.ShowNotification(Vintoska.Achievements.AchievementManager.instance.incomeAchievementHolder[0].achievement!);
        Inside(popUp.notificationPanel!.Rt().Rect, "the achievement pop-up", Theme.HudBandHeight);
        popUp.notificationPanel.SetActive(false);
        city.Host.PressKey(Key.Escape);

        foreach (var (button, panel) in new[] { ("MenuButton", "MainMenu"), ("AchievementsButton", "Achievements"), ("ShopButton", "Shop"), ("SettingsButton", "Settings"), ("LedgerButton", "Ledger") })
        {
            city.Host.PressButton(Hud + button);
            Fits(city.Host, "Main Canvas/" + panel + "/Window", "Close");
            city.Host.PressKey(Key.Escape);
            // Escape must really have closed the panel, otherwise the next HUD button would be
            // pressed with the old panel still open.
            Assert.False(city.Host.Find("Main Canvas/" + panel).ActiveSelf);
        }

        foreach (var (panel, control) in new[] { ("IdlePanel", "Collect"), ("Welcome", "Gift") })
        {
            var p = city.Host.Find("Main Canvas/" + panel);
            // Neither panel is opened by a HUD button here, so each is activated directly and
            // given a frame to lay itself out. It is checked as a whole, with its Collect or Gift
            // button in the role of the close control.
            p.SetActive(true);
            city.Host.Frame();
            Fits(city.Host, p.Path, control);
            p.SetActive(false);
        }

        city.Host.PressKey(Key.F1);
        Fits(city.Host, "Main Canvas/Help/Window", "Close");
        city.Host.PressKey(Key.Escape);

        city.Host.PressButton(Hud + "MenuButton");
        city.Host.PressButton("Main Canvas/MainMenu/Window/Tutorial");
        // The tutorial's first page is left through Next, so that is the control that must be
        // reachable.
        Fits(city.Host, "Main Canvas/Tutorial/Page0/Window", "Next");
        // The user scale is static and would otherwise carry the last row's 75% or 200% into later
        // tests.
        Canvas.UserScale = 1;
    }

    /// <summary>
    /// Calls the scale formula directly with no scene. The wanted scale is the base size times the
    /// screen's density times the player's choice, and the window caps it at the smaller of width
    /// over minimum width and height over minimum height.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_interface_keeps_its_size_on_the_screen_and_shrinks_only_where_the_panels_would_not_fit(float dpi)
    {
        // A large window shows the interface at its size on the screen, not stretched to the window.
        float at100 = Canvas.ScaleFor(3840, 2160, 1f, dpi);
        Assert.Equal(Canvas.BasePixelsPerUnit * dpi, at100, 4);
        Assert.Equal(Math.Min(at100, 2560 / Canvas.MinimumWidth), Canvas.ScaleFor(2560, 1440, 1f, dpi), 4);
        // The player's size grows and shrinks it, up to where the tallest panel just fits.
        Assert.Equal(at100 * 0.75f, Canvas.ScaleFor(3840, 2160, 0.75f, dpi), 4);
        // Doubling may run into the cap, so the expected value is the smallest of the doubled
        // scale and the two window ratios.
        Assert.Equal(Math.Min(at100 * 2, Math.Min(3840 / Canvas.MinimumWidth, 2160 / Canvas.MinimumHeight)), Canvas.ScaleFor(3840, 2160, 2f, dpi), 4);
        // A window the panels only just fit stays as it is, whatever the size asked for.
        Assert.Equal(720 / Canvas.MinimumHeight, Canvas.ScaleFor(1600, 720, 2f, dpi), 4);
        // The 1600 × 720 window is limited by its height and this one by its width. Neither
        // expected value contains the density, so both rows of the theory must give the same
        // result.
        Assert.Equal(700 / Canvas.MinimumWidth, Canvas.ScaleFor(700, 900, 1f, dpi), 4);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_sound_notice_leaves_every_panel_title_clear_and_stays_inside_the_window(int width, int height)
    {
        using var city = new CityRun();
        Resize(city.Host, width, height);
        var notice = city.Host.Find("Notice Canvas/SoundNotice");
        void Clear(string window, string titleName = "Title")
        {
            // Pressing M brings up the sound notice while the panel is open, which is the moment
            // the two could collide.
            city.Host.PressKey(Key.M);
            Assert.True(notice.ActiveInHierarchy);
            var n = notice.Rt().Rect;
            Inside(n, "the sound notice");
            var title = city.Host.Find(window + "/" + titleName);
            Assert.True(title.ActiveInHierarchy, window + " has no title showing");
            var t = title.Rt().Rect;
            // Two rectangles overlap only when all four comparisons hold. The comparisons are
            // strict, so a notice ending at 300 beside a title starting at 300 counts as clear.
            Assert.False(n.X < t.Right && n.Right > t.X && n.Y < t.Bottom && n.Bottom > t.Y,
                $"at {width}x{height} the notice {n} covers the title of {window} {t}");
            city.Host.PressKey(Key.M);
            // The second press puts the sound back as it was, and waiting just past the notice's
            // showing time lets it go before the next panel is tried.
            city.Host.Advance(SoundNotice.ShowSeconds + 0.1f);
        }

        int pad = city.PadWhere(false);
        city.TapPad(pad);
        Clear(CityRun.Menu + "/Window");
        city.Host.PressKey(Key.Escape);
        city.Buy(pad, Farm);
        city.TapBuilding(pad);
        // A building panel carries its heading in an object called Name, not Title.
        Clear(city.PanelPath(Farm), "Name");
        city.Host.PressKey(Key.Escape);
        foreach (var (button, panel) in new[] { ("AchievementsButton", "Achievements"), ("ShopButton", "Shop"), ("SettingsButton", "Settings") })
        {
            city.Host.PressButton(Hud + button);
            Clear("Main Canvas/" + panel + "/Window");
            city.Host.PressKey(Key.Escape);
        }
        city.Host.PressButton(Hud + "MenuButton");
        city.Host.PressButton("Main Canvas/MainMenu/Window/Tutorial");
        Clear("Main Canvas/Tutorial/Page0/Window");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_question_inside_a_list_entry_closes_on_a_tap_anywhere_in_the_window(int width, int height)
    {
        using var city = new CityRun();
        Resize(city.Host, width, height);
        city.TapPad(city.PadWhere(false));
        city.Host.PressButton(CityRun.Entries + "/Entry0/Purchase");
        var question = city.Host.Find(CityRun.Entries + "/Entry0/Confirm");
        Assert.True(question.ActiveSelf);
        var bg = city.Host.Find(CityRun.Entries + "/Entry0/InvisibleBG").Rt().Rect;
        // The invisible background must span the whole window, although it belongs to an entry of
        // a smaller scrolling list. A background cut to the list would miss the tap in the corner.
        Assert.Equal(Screen, bg);
        // The bottom-left corner lies outside the scrolling list that holds the question.
        city.Host.Tap(new Vector2(2, Vintoska.Platform.Screen.Height - 2));
        Assert.False(question.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_gate_can_be_brought_into_view_at_every_zoom(int width, int height)
    {
        using var map = new MapRun(population: 1e9);
        // The size is set before the scene loads, so the map and its camera start out with this
        // window.
        map.Host.Engine.ScreenWidth = width;
        map.Host.Engine.ScreenHeight = height;
        map.Host.Engine.LoadScene("WorldMap");
        map.Host.Frame(2);
        // Drags start anywhere: a press on a gate or a tap on its plate would open its city.
        foreach (var gate in map.Host.Engine.FindAll<CityRequirements>()) gate.Owner.GetComponent<BoxCollider>()!.Enabled = false;
        foreach (var plate in map.Host.Find(MapRun.Canvas + "/GateLabels").Children) plate.GetComponent<Image>()!.RaycastTarget = false;
        var cam = map.Host.Find("Main Camera");
        var centre = new Vector2(width / 2f, height / 2f);

        foreach (float height3d in new[] { 574f, 540f, 500f, 400f, 310f })
        {
            map.Host.Input.PointerPosition = centre;
            // One unit of scroll lowers the camera by zoomSpeedMouse, so the distance divided by
            // that speed reaches the wanted height. The camera's position is read afresh each
            // time, and the check below fails if a zoom limit stopped it short.
            map.Host.Scroll((cam.Position.Y - height3d) / WorldMapCamera.zoomSpeedMouse);
            Assert.Equal(height3d, cam.Position.Y, 2);
            foreach (var spot in WorldMapScene.Gates)
            {
                var gate = map.Gate(spot.CityId).Owner.Position;
                bool seen = false;
                // Up to 40 drags are allowed, because each covers a limited distance and a far
                // gate needs several. A gate already in view needs none.
                for (int i = 0; i < 40 && !seen; i++)
                {
                    var s = map.Host.ScreenPointOf(gate);
                    float bandPx = Theme.HudBandHeight * Canvas.ScaleFactor;
                    // In view means inside the middle 90% of the width, below the balances' band
                    // and above the lowest 5%. At 1600 × 720 that is x from 80 to 1520 and y down
                    // to 684.
                    seen = s.X >= 0.05f * width && s.X <= 0.95f * width && s.Y >= bandPx && s.Y <= 0.95f * height;
                    if (seen) break;
                    var d = centre - s;
                    // A third of the shorter side keeps the pointer inside the window for the
                    // whole drag: at 700 × 900 it moves at most 233 pixels from the centre, which
                    // is 350 from the nearest edge.
                    float max = Math.Min(width, height) / 3f;
                    if (d.Length() > max) d = Vector2.Normalize(d) * max;
                    // The map follows the pointer, so dragging by the vector from the gate to the
                    // centre carries the gate towards the centre.
                    map.Host.Drag(centre, centre + d, 4);
                }
                Assert.True(seen, spot.Name + " cannot be brought into view at " + width + "x" + height + ", height " + height3d);
            }
        }
    }
}
