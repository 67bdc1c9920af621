/*
 * Checks the building blocks of the interface on their own, without a host or a loaded scene:
 * icons, label colours, buttons and windows. Pieces are built with UiKit, mostly without a parent,
 * and their components are then read or clicked directly. Only the window test builds a canvas,
 * because a window's position depends on it.
 */
using Vintoska.Platform;
using Vintoska.Presentation;
using Xunit;

namespace Vintoska.Tests.Presentation;

public class UiKitTests
{
    [Fact]
    public void Every_icon_is_a_shape_on_a_clear_ground_and_is_made_once()
    {
        foreach (var icon in Icons.All)
        {
            var img = icon.Source!();
            // The second call must return the same image, so an icon is drawn once and then
            // reused.
            Assert.Same(img, icon.Source!());
            int opaque = 0;
            // Pixels take four bytes with alpha last, hence the start at 3. The threshold of 200
            // leaves out soft edges. For a 64 × 64 icon the count must lie above 204 and below
            // 3686.
            for (int i = 3; i < img.Pixels.Length; i += 4) if (img.Pixels[i] > 200) opaque++;
            // Something is drawn, but not a filled square.
            Assert.True(opaque > img.Width * img.Height / 20, icon.Name + " is nearly empty");
            Assert.True(opaque < img.Width * img.Height * 9 / 10, icon.Name + " fills its square");
            // The first and the last pixel must be fully transparent, so the shape stays clear of
            // two opposite corners.
            Assert.Equal(0, img.Pixels[3]);
            Assert.Equal(0, img.Pixels[(img.Width * img.Height - 1) * 4 + 3]);
        }
        Assert.Same(Icons.Coin, Icons.Coin);
    }

    [Fact]
    public void Labels_take_a_colour_that_reads_on_their_panel()
    {
        var parchment = UiKit.Panel(null, "Question", UiKit.Style.Dialog);
        var wood = UiKit.Panel(null, "Window", UiKit.Style.Window);
        // The caller passes no colour; the label takes it from the style of the panel it is put
        // on.
        Assert.Equal(Theme.TextDark, UiKit.Label(parchment, "Text", "Sure?").Text().Color);
        Assert.Equal(Theme.TextLight, UiKit.Label(wood, "Text", "Menu").Text().Color);
        var primary = UiKit.Button(parchment, "Yes", "Yes", UiKit.Style.Primary);
        Assert.Equal(Theme.PrimaryText, primary.Text().Color);
        Assert.Equal("Yes", primary.GetComponent<Button>()!.Label!.Text);
    }

    [Fact]
    public void A_button_runs_its_action_unless_disabled_and_swapping_faces_changes_its_look()
    {
        int clicks = 0;
        var b = UiKit.Button(null, "Buy", "Buy", UiKit.Style.Primary, () => clicks++);
        var button = b.GetComponent<Button>()!;
        button.Click();
        Assert.Equal(1, clicks);
        Assert.Same(UiKit.ButtonSprite(UiKit.Style.Primary), button.TargetGraphic!.Sprite);
        Assert.NotSame(UiKit.ButtonSprite(UiKit.Style.Primary), UiKit.ButtonSprite(UiKit.Style.Disabled));
        var grey = UiKit.Button(null, "Off", "Off", UiKit.Style.Disabled, () => clicks++).GetComponent<Button>()!;
        grey.Click();
        // Both buttons share the counter, so it would read 2 if the disabled one had run its
        // action.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_window_has_its_title_and_a_close_button_in_its_top_right_corner()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        bool closed = false;
        var w = UiKit.Window(canvas, "Window", "Shop", 1000, 600, () => closed = true);
        Assert.Equal("Shop", w.Find("Title")!.Text().Text);
        var r = w.Rt().Rect;
        // Centred across the window, and below the balances' strip.
        var screen = canvas.GetComponent<Canvas>()!.CanvasRect;
        Assert.Equal((screen.Width - 1000) / 2, r.X, 2);
        // Centring in the space under a band of height H gives H + (screen − H − 600) / 2, which
        // is the plain centre moved down by H / 2.
        Assert.Equal((screen.Height - 600) / 2 + Theme.HudBandHeight / 2, r.Y, 2);
        var close = w.Find("Close")!;
        Assert.True(close.Rt().Rect.Right <= r.Right && close.Rt().Rect.Right > r.Right - 60);
        Assert.True(close.Rt().Rect.Y >= r.Y && close.Rt().Rect.Y < r.Y + 60);
        close.GetComponent<Button>()!.Click();
        Assert.True(closed);
    }
}
