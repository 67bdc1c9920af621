using Vintoska.Desktop.Rendering;
using Xunit;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// The interface draws a large shape only outside the opaque shapes drawn over it: the pieces
/// must hold every pixel of the shape that stays in view exactly once and none that is covered,
/// or the dim and shadows would show holes or double up.
/// </summary>
public sealed class PixelBoxTests
{
    public static TheoryData<PixelBox, PixelBox, PixelBox> Cases => new()
    {
        // The dim over the whole window, a panel's body (less its rounded corners) in the middle.
        { new(0, 92, 1600, 720), new(272, 123, 1326, 689), new(291, 104, 1307, 708) },
        // A shadow offset down and right of the body it lies under.
        { new(278, 111, 1333, 716), new(272, 123, 1326, 689), new(291, 104, 1307, 708) },
        // A cover reaching past the shape on every side: nothing is left.
        { new(10, 10, 50, 50), new(0, 0, 60, 60), new(0, 0, 60, 60) },
        // Covers beside the shape: all of it is left.
        { new(10, 10, 50, 50), new(60, 0, 90, 40), new(0, 70, 20, 90) },
        // Square corners (the two boxes are one) over one edge, and an empty tall box.
        { new(0, 0, 40, 30), new(-5, 20, 45, 40), new(0, 0, 0, 0) },
        { new(0, 0, 40, 30), new(10, 0, 30, 30), new(0, 10, 40, 20) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pieces_outside_two_covers_hold_each_uncovered_pixel_once(PixelBox box, PixelBox wide, PixelBox tall)
    {
        Span<PixelBox> pieces = stackalloc PixelBox[PixelBox.MostPieces];
        int n = PixelBox.Outside(box, wide, tall, pieces);

        // Every pixel of the shape's box, one by one (in steps over the big cases, corners kept).
        int step = box.Area > 100_000 ? 3 : 1;
        for (int y = box.Y0; y < box.Y1; y += y + step < box.Y1 ? step : 1)
            for (int x = box.X0; x < box.X1; x += x + step < box.X1 ? step : 1)
            {
                bool covered = Holds(wide, x, y) || Holds(tall, x, y);
                int times = 0;
                for (int i = 0; i < n; i++) if (Holds(pieces[i], x, y)) times++;
                Assert.True(times == (covered ? 0 : 1), "pixel " + x + "," + y + " is in " + times + " pieces, covered: " + covered);
            }
        for (int i = 0; i < n; i++)
        {
            Assert.False(pieces[i].IsEmpty);
            Assert.Equal(pieces[i], pieces[i].Intersect(box));
        }
    }

    [Theory]
    [InlineData(10.2f, 20.7f, 30.5f, 40f, 11, 21, 30, 40)]
    [InlineData(-3.5f, 0f, 4f, 2.99f, -3, 0, 4, 2)]
    public void Inside_keeps_only_whole_pixels_and_around_every_touched_one(float x0, float y0, float x1, float y1, int ix0, int iy0, int ix1, int iy1)
    {
        Assert.Equal(new PixelBox(ix0, iy0, ix1, iy1), PixelBox.Inside(x0, y0, x1, y1));
        var around = PixelBox.Around(x0, y0, x1, y1);
        Assert.True(around.X0 <= x0 && around.Y0 <= y0 && around.X1 >= x1 && around.Y1 >= y1);
        Assert.True(around.X0 > x0 - 1 && around.Y1 < y1 + 1);
    }

    private static bool Holds(PixelBox b, int x, int y) => x >= b.X0 && x < b.X1 && y >= b.Y0 && y < b.Y1;

    public static TheoryData<PixelBox[], PixelBox> LargestCases => new()
    {
        // An open panel's two boxes and a small button: the panel's box with more pixels (the tall one).
        { new PixelBox[] { new(40, 10, 60, 30), new(272, 123, 1326, 689), new(291, 104, 1307, 708) }, new(291, 104, 1307, 708) },
        // A box hanging off the screen counts only its part on it (450 000 pixels of its 780 000), and that part is what is given.
        { new PixelBox[] { new(-400, -100, 900, 500), new(100, 100, 1100, 600) }, new(100, 100, 1100, 600) },
        { new PixelBox[] { new(800, -50, 2000, 800) }, new(800, 0, 1600, 720) },
        // Under an eighth of the screen: not worth cutting the grading for.
        { new PixelBox[] { new(0, 0, 400, 350) }, default },
        // Nothing on the screen at all, or nothing to choose from.
        { new PixelBox[] { new(1700, 0, 2400, 720) }, default },
        { new PixelBox[0], default },
    };

    [Theory]
    [MemberData(nameof(LargestCases))]
    public void The_largest_cover_is_measured_on_the_screen_and_a_small_one_is_not_taken(PixelBox[] boxes, PixelBox expected)
    {
        var screen = new PixelBox(0, 0, 1600, 720);
        Assert.Equal(expected, PixelBox.Largest(boxes.ToList(), screen, screen.Area / 8));
    }
}
