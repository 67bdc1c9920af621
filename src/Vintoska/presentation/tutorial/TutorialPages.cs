/*
 * Holds the tutorial's content as a table of translation keys and picture choices, and turns each
 * entry into a ready-made but hidden scene object. Build walks the table in order and gives the
 * finished array to the TutorialManager, which from then on decides which page is active by
 * comparing array positions with its tutorialIndex. The buttons call straight back into that
 * manager, so no paging state is kept here. Building pictures come from a static cache shared by
 * all callers, while Keys lists the same English texts for code that needs them without building
 * any page.
 */
using Vintoska.Content;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The tutorial's pages: each a dimmed screen with a window holding pictures of the game's
/// buildings, a title, the lesson, the page number and the Back and Next buttons.
/// </summary>
public static class TutorialPages
{
    /// <summary>One page: its English title and text, and the building looks (kind, tier) or icons it shows.</summary>
    public sealed record Page(string Title, string Text, (int Kind, int Tier)[] Looks, Func<Sprite>[]? IconPictures = null);

    /// <summary>The authored pages, in order. Titles and texts are translation keys.</summary>
    public static readonly IReadOnlyList<Page> Pages = new[]
    {
        new Page("Welcome, founder!",
            "Vintoska is yours to grow. Raise buildings, gather gold and citizens, and turn a handful of pads into a thriving realm.",
            new[] { ((int)Builds.HumanTownHall, 2) }),
        new Page("Build on the pads",
            "Tap an empty build pad to open the construction menu, choose a building and buy it with gold. A fishery must stand next to water.",
            new[] { ((int)Builds.HumanFishery, 0), ((int)Builds.HumanFarmLand, 0) }),
        new Page("Production",
            "Every building works on its own clock. When its ring is full it pays its income in gold and brings new citizens, for as long as the city is on screen.",
            new[] { ((int)Builds.HumanBakery, 0), ((int)Builds.HumanMarket, 0) }),
        new Page("Upgrades and milestones",
            "Tap a building to open its panel and upgrade it. From levels 100, 350, 600 and 800 it earns ×2, ×3, ×4 and ×5, and takes on a grander look.",
            new[] { ((int)Builds.HumanBlacksmith, 0), ((int)Builds.HumanBlacksmith, 1), ((int)Builds.HumanBlacksmith, 2),
                ((int)Builds.HumanBlacksmith, 3), ((int)Builds.HumanBlacksmith, 4) }),
        new Page("Prestige",
            "From level 50 a building can prestige for gold, or at any level for crystals. It starts again at level 1 with a higher income, and its multiplier grows by 2.8 % each time, up to 20 prestiges.",
            new[] { ((int)Builds.HumanTavern, 4) }),
        new Page("The world map",
            "The map button opens the world map. The cities of the Orcs, the Undead and the Elves open one by one as your population grows.",
            new[] { ((int)Builds.OrcHall, 2), ((int)Builds.UndeadTower, 2), ((int)Builds.ElvenEnchantedTree, 2) }),
        new Page("The shop",
            "Spend crystals in the shop on chests of gold, on time warps that pay hours of income at once, and on multipliers that raise every payout for a while.",
            Array.Empty<(int, int)>(), new Func<Sprite>[] { () => Icons.Gem, () => Icons.Hourglass, () => Icons.Coin }),
    };

    /// <summary>The texts of the page buttons.</summary>
    public static readonly string[] ButtonTexts = { "Back", "Next", "Start playing" };

    /// <summary>Every English text the tutorial shows.</summary>
    public static IEnumerable<string> Keys()
    {
        foreach (var p in Pages)
        {
            yield return p.Title;
            yield return p.Text;
        }
        // BuildPage spells these button texts as literals of its own, so a changed wording must be
        // changed in both places or Keys will no longer list what is shown.
        foreach (var b in ButtonTexts) yield return b;
    }

    private const float WindowWidth = 1900f, WindowHeight = 900f;

    /// <summary>
    /// Keyed by (kind, tier) and guarded by locking the dictionary itself; entries are never
    /// removed, so a look keeps one Sprite however often the pages are built.
    /// </summary>
    private static readonly Dictionary<(int, int), Sprite> Pictures = new();

    /// <summary>The picture of a building look, made once per look.</summary>
    public static Sprite Picture(int kind, int tier)
    {
        lock (Pictures)
        {
            if (!Pictures.TryGetValue((kind, tier), out var s))
            {
                // Tiers count from 0 but the name counts from 1, so tier 0 is named "tier 1". The
                // mesh is handed over as a delegate, not as a finished mesh.
                s = new Sprite("Tutorial " + (Builds)kind + " tier " + (tier + 1), mesh: () => BuildingLooks.Mesh(kind, tier));
                Pictures[(kind, tier)] = s;
            }
            return s;
        }
    }

    /// <summary>Adds the pages under <paramref name="holder"/> and hands them to the tutorial.</summary>
    public static void Build(SceneObject holder, TutorialManager tutorial)
    {
        var pages = new SceneObject[Pages.Count];
        for (int i = 0; i < Pages.Count; i++)
            pages[i] = BuildPage(holder, tutorial, i);
        // Assigned only once every slot is filled. The order must stay that of Pages, because the
        // manager shows slot tutorialIndex and treats an index equal to the array's length as
        // finished.
        tutorial.tutorialInstructions = pages;
    }

    private static SceneObject BuildPage(SceneObject holder, TutorialManager tutorial, int index)
    {
        var page = Pages[index];
        var root = UiKit.Backdrop(holder, "Page" + index);
        var w = UiKit.Window(root, "Window", Loc.Tr(page.Title), WindowWidth, WindowHeight, tutorial.Skip);

        // AddPictures repeats this 720 by 560 size in its own constants, so the two must change
        // together.
        var frame = UiKit.Panel(w, "PictureFrame", UiKit.Style.Card).At(60, 160, 720, 560);
        AddPictures(frame, page);

        UiKit.Label(w, "Text", Loc.Tr(page.Text), Theme.BodyText + 4, TextAlign.Left).At(840, 170, 1000, 550);

        bool first = index == 0, last = index == Pages.Count - 1;
        // The first page's Back keeps its handler despite the disabled style; a call there is
        // harmless because PreviousTutorialPanel returns at index 0.
        UiKit.Button(w, "Back", Loc.Tr("Back"), first ? UiKit.Style.Disabled : UiKit.Style.Secondary, tutorial.PreviousTutorialPanel)
            .At(60, 756, 380, 110);
        UiKit.Label(w, "PageNumber", (index + 1) + " / " + Pages.Count, Theme.SmallText, TextAlign.Center, Theme.TextMuted)
            .At(WindowWidth / 2 - 150, 780, 300, 60);
        // The last page uses the same handler: with seven pages the index goes from 6 to 7, which
        // equals the array's length, so the manager records the tutorial as played and hides every
        // page.
        UiKit.Button(w, "Next", Loc.Tr(last ? "Start playing" : "Next"), UiKit.Style.Primary, tutorial.NextTutorialPanel)
            .At(WindowWidth - 60 - 460, 756, 460, 110);
        // Its close control skips the rest, and Escape works it; nothing beneath the page reacts.
        UiKit.ClosesOnEscape(root, w.Find("Close"));
        // Pages start hidden; the manager's ShowCurrentPage activates the current one.
        root.SetActive(false);
        return root;
    }

    private static void AddPictures(SceneObject frame, Page page)
    {
        var sprites = new List<Sprite>();
        foreach (var (kind, tier) in page.Looks) sprites.Add(Picture(kind, tier));
        if (page.IconPictures != null)
            foreach (var icon in page.IconPictures) sprites.Add(icon());
        // Without this exit an empty page would give zero columns and the row count below would
        // divide by zero.
        if (sprites.Count == 0) return;

        // One picture fills the frame; more share it in rows of up to three.
        const float inner = 24f, width = 720 - 2 * inner, height = 560 - 2 * inner;
        int columns = Math.Min(3, sprites.Count);
        // Division rounded up: five pictures in three columns give (5 + 2) / 3 = 2 rows.
        int rows = (sprites.Count + columns - 1) / columns;
        // The tighter direction sets the square cell: five pictures get min(672 / 3, 512 / 2) =
        // 224, a single one min(672, 512) = 512.
        float cell = Math.Min(width / columns, height / rows);
        for (int i = 0; i < sprites.Count; i++)
        {
            int row = i / columns, col = i % columns;
            // The last row may be short, and its own width centres it: with five pictures row 1
            // holds 2, is 448 wide and starts at x = 24 + 112 = 136.
            int inRow = Math.Min(columns, sprites.Count - row * columns);
            float rowWidth = inRow * cell;
            float x = inner + (width - rowWidth) / 2 + col * cell;
            float y = inner + (height - rows * cell) / 2 + row * cell;
            float pad = sprites.Count == 1 ? 0 : 10;
            UiKit.Picture(frame, "Picture" + i, sprites[i]).At(x + pad, y + pad, cell - 2 * pad, cell - 2 * pad);
        }
    }
}
