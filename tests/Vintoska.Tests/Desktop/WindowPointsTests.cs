using System.Numerics;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.Presentation;
using Xunit;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// Where the window tests click and look in a 1600 x 720 window. They run beside the scene tests
/// and so cannot open a scene themselves; the points are kept here and checked against the
/// game's own layout, so a moved button fails here by name rather than as a missed click.
/// </summary>
public sealed class WindowPointsTests
{
    public const int Width = 1600, Height = 720;

    /// <summary>The tutorial's Next button, the same on every page.</summary>
    public static readonly Vector2 TutorialNext = new(1224, 638);

    /// <summary>Screen rectangle inside the tutorial's page number ("1 / 7"), which is all that changes there from page to page.</summary>
    public static readonly (int X, int Y, int W, int H) TutorialPageNumber = (712, 622, 176, 30);

    [Fact]
    public void The_tutorial_pages_put_next_and_the_page_number_where_the_window_test_expects_them()
    {
        using var run = HudScenes.Fresh();
        run.Host.Engine.ScreenWidth = Width;
        run.Host.Engine.ScreenHeight = Height;
        run.Host.Frame();
        for (int page = 0; page < TutorialPages.Pages.Count; page++)
        {
            var window = "Main Canvas/Tutorial/Page" + page + "/Window/";
            var next = run.Host.Find(window + "Next");
            Assert.True(next.ActiveInHierarchy, "page " + page + " is not the one shown");
            var hit = run.Host.Engine.Ui.TopHit(TutorialNext)?.Owner;
            Assert.True(hit != null && next.SelfAndDescendants().Contains(hit), "a click at " + TutorialNext + " on page " + page + " lands on " + hit?.Path);
            var number = ScreenRect(run.Host.Find(window + "PageNumber"));
            Assert.True(number.X <= TutorialPageNumber.X && number.Y <= TutorialPageNumber.Y
                && number.X + number.W >= TutorialPageNumber.X + TutorialPageNumber.W
                && number.Y + number.H >= TutorialPageNumber.Y + TutorialPageNumber.H,
                "the page number stands at " + number + ", the window test looks at " + TutorialPageNumber);
            run.Host.PressButton(window + "Next");
        }
    }

    private static (float X, float Y, float W, float H) ScreenRect(SceneObject ui)
    {
        var r = ui.GetComponent<RectTransform>()!.Compute();
        var a = Canvas.CanvasToScreen(new Vector2(r.X, r.Y));
        var b = Canvas.CanvasToScreen(new Vector2(r.X + r.Width, r.Y + r.Height));
        return (a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }
}
