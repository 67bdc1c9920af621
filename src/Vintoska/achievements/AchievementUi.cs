/*
 * Builds the achievement list and pop-up in code and hands the finished parts to the achievement
 * manager. Attach is the way in: it fills the manager's empty slots with an entry template, the
 * list's grid and the pop-up, and leaves slots that are already set alone. Entry runs when the
 * template is built and wires the card's labels, pictures and bar into its AchievementHolder.
 * FitGrid needs the entries to be in the grid already, since it works out the height from their
 * number. No state is kept here; the objects live in the scene and in the manager's fields.
 */
using System.Numerics;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Achievements;

/// <summary>
/// The achievements list in the HUD's achievements window (a scrolling two-column grid of
/// parchment cards) and the pop-up, on a canvas of its own above every panel.
/// </summary>
public static class AchievementUi
{
    public const string WindowContent = "Main Canvas/Achievements/Window/Content";
    public const string CanvasName = "Achievement Canvas";
    public const float CellWidth = 920f;
    public const float CellHeight = 280f;
    public const float Spacing = 20f;

    /// <summary>Gives the tracker whatever it lacks: the entry template, the list's grid, the pop-up.</summary>
    public static void Attach(AchievementManager manager)
    {
        // The manager's own scene comes first, the engine's active scene is the fallback. With
        // neither, the template is still set, while the grid and the pop-up stay null and a later
        // call can fill them.
        var scene = manager.Owner.Scene ?? Engine.Current?.ActiveScene;
        manager.achievementHolderPrefab ??= new ObjectTemplate("AchievementEntry", Entry);
        if (manager.achievementsGrid == null && scene?.Find(WindowContent) is { } content)
            manager.achievementsGrid = Grid(content);
        if (manager.achievementNotificationManager == null && scene != null)
            manager.achievementNotificationManager = PopUp(scene);
    }

    /// <summary>A scroll area filling the window's content, with the grid as its content.</summary>
    public static SceneObject Grid(SceneObject content)
    {
        var list = content.AddChild("List");
        var lrt = list.AddComponent<RectTransform>().Stretch();
        lrt.ClipChildren = true;
        list.AddComponent(new Image { Color = Color.Clear });
        list.AddComponent<ScrollArea>();
        var gridObj = list.AddChild("Grid");
        var grt = gridObj.AddComponent<RectTransform>();
        // The anchors span the full width but share one vertical position, so the width follows
        // the list and the height comes from SizeDelta.Y alone. It starts at zero and needs the
        // layout or FitGrid to give it a real height.
        grt.AnchorMin = Vector2.Zero;
        grt.AnchorMax = new Vector2(1, 0);
        grt.Pivot = Vector2.Zero;
        grt.SizeDelta = Vector2.Zero;
        var grid = gridObj.AddComponent<NewGridLayoutGroup>();
        grid.cellSize = new Vector2(CellWidth, CellHeight);
        grid.spacing = new Vector2(Spacing, Spacing);
        grid.constraint = NewGridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        grid.FitHeight = true;
        return gridObj;
    }

    /// <summary>Sizes the grid to its rows now, so the list scrolls before the window was ever laid out.</summary>
    public static void FitGrid(SceneObject? gridObj)
    {
        var grid = gridObj?.GetComponent<NewGridLayoutGroup>();
        var rt = gridObj?.GetComponent<RectTransform>();
        if (grid == null || rt == null) return;
        // Rounds up so that a half-filled row counts: 5 entries in 2 columns give (5 + 2 - 1) / 2
        // = 3 rows.
        int rows = (gridObj!.ChildCount + grid.constraintCount - 1) / grid.constraintCount;
        // Each row brings one gap and the last gap is taken off again: 3 rows give 3 * (280 + 20)
        // - 20 = 880. An empty grid would come to -20, which Max turns into 0.
        rt.SizeDelta = new Vector2(0, Math.Max(0, rows * (grid.cellSize.Y + grid.spacing.Y) - grid.spacing.Y));
        grid.SetDirty();
    }

    /// <summary>One entry: picture on its plate, then name, description and reward, each over a thin rule.</summary>
    public static SceneObject Entry()
    {
        var card = UiKit.Panel(null, "AchievementEntry", UiKit.Style.Dialog);
        card.Rt().Place(0, 0, CellWidth, CellHeight);
        var h = card.AddComponent<AchievementHolder>();

        h.achievementFrame = Strip(card, "Accent", 0, 0, 14, CellHeight, 6);
        // The plate is 180 square and the picture 160, set 10 further in, which leaves an even
        // border of 10.
        h.achievementImageBackground = Strip(card, "ImageBackground", 34, 50, 180, 180, 20);
        var pic = UiKit.Picture(card, "Image", null).At(44, 60, 160, 160);
        h.achievementImage = pic.GetComponent<Image>();

        // The text column starts to the right of the plate, which ends at 214, and keeps 24 free
        // at the card's right edge: 920 - 240 - 24 = 656.
        const float x = 240, w = CellWidth - x - 24;
        h.achievementNameText = Text(card, "Name", x, 14, w, 60, 44, bold: true);
        h.achievementNameFrame = Strip(card, "NameFrame", x, 76, w, 4, 2);
        h.achievementDescriptionText = Text(card, "Description", x, 84, w, 84, Theme.SmallText + 2, bold: false);
        h.achievementDescriptionFrame = Strip(card, "DescriptionFrame", x, 170, w, 4, 2);
        h.achievementRewardText = Text(card, "Reward", x, 176, w, 46, Theme.SmallText + 2, bold: true);
        h.achievementRewardFrame = Strip(card, "RewardFrame", x, 222, w * 0.5f, 4, 2);
        h.achievementProgressText = Text(card, "Progress", x, 228, w * 0.55f, 44, Theme.SmallText, bold: false);
        // Shares its row with the progress text, which ends at 0.55 of the column; the bar runs
        // from 0.58 to the column's end, about 620 to 896.
        h.achievementProgressBar = UiKit.Slider(card, "ProgressBar", 0, 1, Theme.Gold).At(x + w * 0.58f, 240, w * 0.42f, 22).GetComponent<Slider>();
        return card;
    }

    /// <summary>The pop-up at the top of the screen; taps pass through it.</summary>
    public static AchievementNotificationManager PopUp(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, CanvasName, 40);
        var root = canvas.AddChild("AchievementNotification");
        root.AddComponent<RectTransform>().Stretch();
        // The manager sits on the root and not on the panel, so its own object stays active while
        // the pop-up is hidden.
        var n = root.AddComponent<AchievementNotificationManager>();

        var panel = UiKit.Panel(root, "Panel", UiKit.Style.Banner);
        panel.Rt().Anchor(0.5f, 0f, 0, 200, 1400, 300);
        n.notificationHeaderText = Text(panel, "Header", 0, 16, 1400, 70, Theme.TitleText - 8, bold: true);
        n.notificationHeaderText.Color = Theme.TitleGold;
        n.notificationHeaderText.Alignment = TextAlign.Center;
        n.notificationHeaderText.Shadow = true;
        n.achievementImageFrame = Strip(panel, "ImageFrame", 40, 96, 180, 180, 20);
        n.achievementImage = UiKit.Picture(panel, "Image", null).At(50, 106, 160, 160).GetComponent<Image>();
        n.achievementNameText = Text(panel, "Name", 250, 96, 1110, 60, 48, bold: true);
        n.achievementDescriptionText = Text(panel, "Description", 250, 158, 1110, 60, Theme.BodyText, bold: false);
        n.achievementRewardText = Text(panel, "Reward", 250, 220, 1110, 56, Theme.BodyText, bold: true);
        // Has to come after the last child is added: a graphic added later would keep its own
        // raycast setting and could catch taps.
        foreach (var g in panel.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        panel.SetActive(false);
        n.notificationPanel = panel;
        return n;
    }

    private static Image Strip(SceneObject parent, string name, float x, float y, float w, float h, float radius)
    {
        var o = parent.AddChild(name);
        o.AddComponent<RectTransform>().Place(x, y, w, h);
        return o.AddComponent(new Image { Color = Color.White, CornerRadius = radius, RaycastTarget = false });
    }

    private static TextLabel Text(SceneObject parent, string name, float x, float y, float w, float h, float size, bool bold)
    {
        var label = UiKit.Label(parent, name, "", size, TextAlign.Left, bold: bold).At(x, y, w, h).Text();
        // The lower limit must not exceed the label's nominal size, so text set smaller than
        // Theme.MinText uses its own size as the limit.
        label.MinFontSize = Math.Min(size, Theme.MinText);
        return label;
    }
}
