using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// One key (and, where it has one, a pad button) with what it does. <see cref="Run"/> null: the
/// key is served elsewhere (the window's F11), the row only tells the player.
/// </summary>
public sealed record Shortcut(Key? Key, string KeyName, PadButton? Pad, string PadName, string What, Action? Run = null);

/// <summary>
/// Every shortcut of the game in one table: the focus navigator runs the rows and the help page
/// (F1) lists them, so a new shortcut is one more row.
/// </summary>
public static class Shortcuts
{
    public static readonly List<Shortcut> Table = new()
    {
        new(Key.Tab, "Tab / Shift+Tab", PadButton.RightBumper, "LB / RB", "Move the focus"),
        new(null, "Arrow keys", PadButton.Up, "D-pad / left stick", "Move between controls, pads and gates"),
        new(Key.Enter, "Enter / Space", PadButton.A, "A", "Press the focused control"),
        new(Key.Escape, "Escape", PadButton.B, "B", "Close the panel"),
        new(Key.Menu, "Escape", PadButton.Start, "Start", "Open the game menu"),
        new(Key.S, "S", null, "", "Shop", () => ToggleHudPanel(p => p.shopPanel, u => u.OpenShopPanel())),
        new(Key.A, "A", null, "", "Achievements", () => ToggleHudPanel(p => p.achievementPanel, u => u.OpenAchievementsPanel())),
        new(Key.W, "W", null, "", "World map", OpenWorldMap),
        new(Key.B, "B", PadButton.X, "X", "Buy ×1 / ×10 / ×100 / Max", NextBuyCount),
        new(Key.U, "U", PadButton.Y, "Y", "Upgrade the open building; with none open, Buy best", UpgradeOpenBuilding),
        new(Key.L, "L", null, "", "Ledger", () => ToggleHudPanel(p => p.ledgerPanel, u => u.OpenLedgerPanel())),
        new(Key.M, "M", null, "", "Sound off and on", ToggleSound),
        new(null, "Right stick / triggers", null, "Right stick / LT RT", "Move over the city and zoom"),
        new(Key.F11, "F11", null, "", "Fullscreen"),
        new(Key.F1, "F1", PadButton.Back, "Back", "This help", ToggleHelp),
    };

    /// <summary>Runs the rows whose key or pad button went down this frame.</summary>
    public static void RunPressed()
    {
        var ui = UiSystem.Current;
        if (ui == null) return;
        // By index, not over a copy: this runs every frame, and a copy of the table is garbage every frame.
        for (int i = 0; i < Table.Count; i++)
        {
            var row = Table[i];
            if (row.Run == null) continue;
            bool pressed = (row.Key is Key k && Input.KeyPressed(k)) || (row.Pad is PadButton b && Input.PadPressed(b));
            if (pressed) ui.RunAsKeyPress(row.Run);
        }
    }

    /// <summary>A HUD panel's key opens it from the city, and closes it again while it is the topmost panel.</summary>
    private static void ToggleHudPanel(Func<UIManager, SceneObject?> panel, Action<UIManager> open)
    {
        var ui = SingleInstance.Live(UIManager.instance);
        if (ui == null || panel(ui) is not { } p) return;
        var top = EscapeClose.Topmost();
        if (top == null) open(ui);
        else if (Within(top.Owner, p)) EscapeClose.CloseTopmost();
    }

    private static bool Within(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == ancestor) return true;
        return false;
    }

    private static void OpenWorldMap()
    {
        if (EscapeClose.Topmost() != null) return;
        if (SingleInstance.Live(World.WorldMapManager.instance) != null) return;
        SingleInstance.Live(World.ScenesManager.instance)?.WorldMap();
    }

    /// <summary>The open building panel's holder, if a building panel is the topmost panel.</summary>
    private static InformationHolder? OpenHolder()
    {
        var top = EscapeClose.Topmost();
        return top?.Owner.GetComponentInParent<InformationHolder>() ?? top?.Owner.GetComponentInChildren<InformationHolder>();
    }

    /// <summary>The next buy choice: in the open building panel, else the remembered one (with a word on screen).</summary>
    private static void NextBuyCount()
    {
        int now = OpenHolder()?.buyCount ?? InformationHolder.StoredBuyCount();
        int next = InformationHolder.BuyCounts[(Array.IndexOf(InformationHolder.BuyCounts, now) + 1) % InformationHolder.BuyCounts.Length];
        var holder = OpenHolder();
        if (holder != null) holder.SetBuyCount(next);
        else if (EscapeClose.Topmost() == null) BuyChoice.Remember(next);
        // Over another panel (a tutorial page, the shop) the key changes nothing and says nothing.
        else return;
        SoundNotice.Live?.Say(Loc.Tr("Buy") + " " + BuyChoice.Name(next));
    }

    /// <summary>The open building's upgrade; in a city with no panel open, "Buy best".</summary>
    private static void UpgradeOpenBuilding()
    {
        var holder = OpenHolder();
        if (holder?.upgradeButton is { } b)
        {
            UiSystem.Current?.PressByKey(b);
            return;
        }
        var gm = GameManager.instance;
        if (EscapeClose.Topmost() != null || gm == null || gm.uiOpen || SingleInstance.Live(CityManager.instance) is not { } city) return;
        if (BestBuy.BuyBest() > 0) AudioManager.instance?.PlaySound("Click2");
        else city.BuildingUpgradeFailed();
    }

    private static void ToggleSound()
    {
        AudioManager.instance?.MuteAudio();
        SoundNotice.Live?.Show(AudioManager.IsMuted);
    }

    private static void ToggleHelp()
    {
        var help = HelpPage.Live;
        if (help == null) return;
        if (help.Owner.ActiveSelf) EscapeClose.CloseTopmost();
        else if (EscapeClose.Topmost() == null) help.Open();
    }
}
