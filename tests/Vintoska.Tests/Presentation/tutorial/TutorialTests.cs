/*
 * Drives the tutorial through its real buttons and checks which page shows, which click sounds
 * play and when the tutorial counts as played. HudScenes.Fresh gives a player who has not seen it
 * and HudScenes.Seasoned one who has. Buttons are pressed by scene path, and TutorialManager moves
 * from page to page. Ending a first tutorial sets firstTimePlayed on the game manager and stores
 * FirstTimePlayed, which keeps the tutorial hidden after a restart.
 */
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.Game;
using Xunit;

namespace Vintoska.Tests.Presentation;

public class TutorialTests
{
    /// <summary>
    /// The page number is appended to this path, so pages must be named Page0, Page1 and so on.
    /// </summary>
    private const string Pages = "Main Canvas/Tutorial/Page";

    /// <summary>
    /// ActiveInHierarchy also reads false when the tutorial object above the page is hidden, so
    /// tests that care which of the two was hidden check that object's ActiveSelf as well.
    /// </summary>
    private static bool Shown(GameRun run, int page) => run.Host.Find(Pages + page).ActiveInHierarchy;

    [Fact]
    public void Back_on_the_first_page_is_silent_and_stays()
    {
        using var run = HudScenes.Fresh();
        Assert.True(Shown(run, 0));
        run.Host.PressButton(Pages + "0/Window/Back");
        var tutorial = run.Host.Get<TutorialManager>("Main Canvas/Tutorial");
        // The method is called directly as well as through the button, so the lower bound must
        // hold in the manager itself: the index stays 0 and does not become -1.
        tutorial.PreviousTutorialPanel();
        run.Host.Frame();
        Assert.Equal(0, tutorial.tutorialIndex);
        Assert.True(Shown(run, 0));
        Assert.Equal(0, HudScenes.Plays(run, "Click2"));
    }

    [Fact]
    public void Paging_forward_and_back_shows_one_page_at_a_time_and_finishing_is_stored()
    {
        using var run = HudScenes.Fresh();
        int n = TutorialPages.Pages.Count;
        // The steps below use pages 0 to 2 and then need further pages before the last one.
        Assert.True(n >= 5);
        run.Host.PressButton(Pages + "0/Window/Next");
        run.Host.PressButton(Pages + "1/Window/Next");
        Assert.True(Shown(run, 2));
        // Next plays Click1 and Back plays Click2, so the two counts tell forward from backward
        // steps.
        Assert.Equal(2, HudScenes.Plays(run, "Click1"));
        run.Host.PressButton(Pages + "2/Window/Back");
        Assert.True(Shown(run, 1));
        Assert.False(Shown(run, 2));
        Assert.Equal(1, HudScenes.Plays(run, "Click2"));

        // Page 1 is showing again, so the presses run from page 1 to page n - 2 and end on the
        // last page. With five pages that is 1, 2 and 3, leaving page 4.
        for (int i = 1; i < n - 1; i++) run.Host.PressButton(Pages + i + "/Window/Next");
        Assert.True(Shown(run, n - 1));
        // Reaching the last page is not enough; only its Next sets the stored and the in-memory
        // flag.
        Assert.False(PlayerPrefsManager.HasKey("FirstTimePlayed"));
        Assert.False(run.Gm.firstTimePlayed);

        run.Host.PressButton(Pages + (n - 1) + "/Window/Next");
        for (int i = 0; i < n; i++) Assert.False(Shown(run, i));
        Assert.Equal(1, PlayerPrefsManager.GetInt("FirstTimePlayed", 0));
        Assert.True(run.Gm.firstTimePlayed);
        // The tutorial object stays until the scene ends.
        Assert.True(run.Host.Find("Main Canvas/Tutorial").ActiveSelf);

        // The restart shows that the stored flag alone is enough to hide the tutorial object
        // itself, not just its pages.
        run.Restart(TimeSpan.FromMinutes(1));
        Assert.False(run.Host.Find("Main Canvas/Tutorial").ActiveSelf);
    }

    [Fact]
    public void A_later_scene_hides_the_tutorial_at_once_when_it_was_played()
    {
        using var run = HudScenes.Seasoned();
        Assert.False(run.Host.Find("Main Canvas/Tutorial").ActiveSelf);
        run.Host.Engine.LoadScene(13);
        // The object is looked up again after the load, so this checks the tutorial of the newly
        // loaded scene.
        run.Host.Frame();
        Assert.False(run.Host.Find("Main Canvas/Tutorial").ActiveSelf);
    }

    [Fact]
    public void The_menu_shows_the_tutorial_again()
    {
        using var run = HudScenes.Seasoned();
        run.Host.PressButton("Main Canvas/HudButtons/MenuButton");
        run.Host.PressButton("Main Canvas/MainMenu/Window/Tutorial");
        Assert.False(run.Host.Find("Main Canvas/MainMenu").ActiveSelf);
        // The menu gives up its hold on the city when it closes, and the replayed tutorial does
        // not set uiOpen.
        Assert.False(run.Gm.uiOpen);
        Assert.True(Shown(run, 0));
        run.Host.PressButton(Pages + "0/Window/Next");
        Assert.True(Shown(run, 1));
    }

    /// <summary>
    /// Builds a scene with a game manager and a bare three-page tutorial. The Next buttons sit
    /// straight under their pages, so their paths have no Window part. The yield break makes the
    /// method an iterator with no steps, and its body runs only when the sequence is enumerated.
    /// </summary>
    private static IEnumerable<float> ThreePages(Scene scene)
    {
        var gm = scene.Create("GameManager");
        gm.AddComponent<GameManager>();
        var canvas = UiKit.Canvas(scene, "Main Canvas", 10);
        var holder = canvas.AddChild("Tutorial");
        holder.AddComponent<RectTransform>().Stretch();
        var t = holder.AddComponent<TutorialManager>();
        var pages = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            pages[i] = UiKit.Backdrop(holder, "Page" + i);
            UiKit.Button(pages[i], "Next", "Next", UiKit.Style.Primary, t.NextTutorialPanel);
        }
        // The handlers above are bound to t before it has its pages, so the array has to be set
        // before a button is pressed.
        t.tutorialInstructions = pages;
        yield break;
    }

    /// <summary>
    /// The last page must follow from the array given to the manager: three pages here, while the
    /// built-in list has at least five.
    /// </summary>
    [Fact]
    public void With_three_pages_the_third_next_stores_the_flag_and_hides_every_page()
    {
        using var run = new GameRun(() => new[] { new SceneDefinition("Three", ThreePages) });
        run.Host.PressButton(Pages + "0/Next");
        run.Host.PressButton(Pages + "1/Next");
        Assert.False(PlayerPrefsManager.HasKey("FirstTimePlayed"));
        run.Host.PressButton(Pages + "2/Next");
        Assert.Equal(1, PlayerPrefsManager.GetInt("FirstTimePlayed", 0));
        for (int i = 0; i < 3; i++) Assert.False(Shown(run, i));
    }

    /// <summary>
    /// The first run is disposed before the second starts, since both would otherwise share the
    /// static PlayerPrefsManager. Closing a first tutorial early must count as playing it, hence
    /// the restart at the end.
    /// </summary>
    [Fact]
    public void The_replayed_tutorial_closes_with_Escape_and_its_close_control_skips_a_first_one_for_good()
    {
        using (var run = HudScenes.Seasoned())
        {
            run.Host.PressButton("Main Canvas/HudButtons/MenuButton");
            run.Host.PressButton("Main Canvas/MainMenu/Window/Tutorial");
            run.Host.PressButton(Pages + "0/Window/Next");
            Assert.True(Shown(run, 1));
            run.Host.PressKey(Key.Escape);
            for (int i = 0; i < TutorialPages.Pages.Count; i++) Assert.False(Shown(run, i));
            // The key closed the tutorial only; the menu did not open beneath it.
            Assert.False(run.Host.Find("Main Canvas/MainMenu").ActiveSelf);
        }

        using var fresh = HudScenes.Fresh();
        Assert.True(Shown(fresh, 0));
        fresh.Host.PressButton(Pages + "0/Window/Close");
        for (int i = 0; i < TutorialPages.Pages.Count; i++) Assert.False(Shown(fresh, i));
        Assert.Equal(1, PlayerPrefsManager.GetInt("FirstTimePlayed", 0));
        Assert.True(fresh.Gm.firstTimePlayed);
        fresh.Restart(TimeSpan.FromMinutes(1));
        Assert.False(fresh.Host.Find("Main Canvas/Tutorial").ActiveSelf);
    }
}

