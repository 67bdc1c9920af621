/*
 * Checks FrameDamage, which turns marked boxes into the rectangles a kept frame must draw again.
 * Each test calls Reset with the screen size, marks boxes directly or through MarkChanges, and
 * then reads Rects or asks Touches. The random test compares the rectangles with the boxes pixel
 * by pixel, while the others use small cases with known answers.
 */
using Vintoska.Desktop.Rendering;
using Xunit;

namespace Vintoska.Tests.Desktop;

/// <summary>What a kept frame draws again: every marked pixel inside one rectangle, nothing twice, and every interface change found.</summary>
public sealed class FrameDamageTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_rectangles_hold_every_marked_box_once_and_nothing_of_the_unmarked_tiles(int seed)
    {
        // The fixed seed makes a failing set of boxes come back on the next run.
        var random = new Random(seed);
        var damage = new FrameDamage();
        damage.Reset(1600, 720);
        var boxes = new List<PixelBox>();
        for (int i = 0; i < 40; i++)
        {
            // Corners start as far out as -50 and sizes run past the right and lower edges, so
            // clipping to the screen is tried too.
            int x = random.Next(-50, 1600), y = random.Next(-50, 720);
            boxes.Add(new PixelBox(x, y, x + random.Next(1, 300), y + random.Next(1, 200)));
        }
        foreach (var b in boxes) damage.Mark(b);

        // Counts for each pixel how many rectangles hold it: 0 is not redrawn, 1 is right, and
        // more would blend see-through draws twice.
        var cover = new int[1600 * 720];
        foreach (var r in damage.Rects)
        {
            // This has to hold before the counting below, which uses the corners as indexes into
            // cover.
            Assert.True(r.X0 >= 0 && r.Y0 >= 0 && r.X1 <= 1600 && r.Y1 <= 720, "a rectangle reaches off the screen: " + r);
            for (int y = r.Y0; y < r.Y1; y++)
                for (int x = r.X0; x < r.X1; x++) cover[y * 1600 + x]++;
        }
        Assert.DoesNotContain(cover, c => c > 1);
        foreach (var b in boxes)
        {
            // Only the part of a box that is on the screen has to be drawn again.
            var on = b.Intersect(new PixelBox(0, 0, 1600, 720));
            for (int y = on.Y0; y < on.Y1; y++)
                for (int x = on.X0; x < on.X1; x++) Assert.True(cover[y * 1600 + x] == 1, "pixel " + x + "," + y + " of " + b + " is not drawn again");
        }
        // Nothing beyond the tiles the boxes touch.
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1600; x++)
            {
                if (cover[y * 1600 + x] == 0) continue;
                // Whole-number division rounds down to the corner of the tile that holds the
                // pixel. A redrawn pixel is allowed if some box touches that tile, even if no box
                // holds the pixel itself.
                var tile = new PixelBox(x / FrameDamage.Tile * FrameDamage.Tile, y / FrameDamage.Tile * FrameDamage.Tile,
                    x / FrameDamage.Tile * FrameDamage.Tile + FrameDamage.Tile, y / FrameDamage.Tile * FrameDamage.Tile + FrameDamage.Tile);
                Assert.Contains(boxes, b => !b.Intersect(tile).IsEmpty);
            }
        // One rectangle for each tile would pass the checks above, so this bound requires that
        // neighbouring tiles are joined.
        Assert.True(damage.Rects.Count < 200, damage.Rects.Count + " rectangles for 40 boxes");
    }

    [Fact]
    public void A_screen_of_a_size_not_a_whole_number_of_tiles_is_covered_to_its_edge()
    {
        var damage = new FrameDamage();
        damage.Reset(1601, 723);
        damage.Mark(new PixelBox(1590, 715, 1700, 800));
        var r = Assert.Single(damage.Rects);
        // The near corner goes down to a tile edge (1590 to 99 × 16 = 1584, 715 to 44 × 16 = 704),
        // and the far corner stops at the screen's edge, not at the end of the tile.
        Assert.Equal(new PixelBox(1584, 704, 1601, 723), r);
    }

    /// <summary>
    /// A 10 by 10 draw at the top of the screen. The cases place draws 100 pixels apart, so each
    /// can be probed without touching its neighbour.
    /// </summary>
    private static DrawKey D(ulong key, int x) => new(key, new PixelBox(x, 0, x + 10, 10));

    /// <summary>
    /// Each row holds the case's name, the draws of this frame, those of the frame before, and the
    /// x of each place that must be marked.
    /// </summary>
    public static readonly TheoryData<string, DrawKey[], DrawKey[], int[]> Changes = new()
    {
        { "the same draws", new[] { D(1, 0), D(2, 100) }, new[] { D(1, 0), D(2, 100) }, Array.Empty<int>() },
        { "a draw changed", new[] { D(1, 0), D(3, 200) }, new[] { D(1, 0), D(2, 100) }, new[] { 100, 200 } },
        { "a draw went", new[] { D(1, 0) }, new[] { D(1, 0), D(2, 100) }, new[] { 100 } },
        { "a draw came", new[] { D(1, 0), D(2, 100), D(4, 300) }, new[] { D(1, 0), D(2, 100) }, new[] { 300 } },
        // A see-through draw painted twice looks other than painted once.
        { "one draw twice, then once", new[] { D(5, 400) }, new[] { D(5, 400), D(5, 400) }, new[] { 400 } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Interface_draws_that_differ_between_two_frames_are_drawn_again_where_they_were_and_are(
        string @case, DrawKey[] now, DrawKey[] before, int[] marked)
    {
        var damage = new FrameDamage();
        damage.Reset(1600, 720);
        damage.MarkChanges(now, before);
        // Probes x = 0, 100, up to 500 just inside each possible draw. Places not listed must stay
        // untouched, so marking too much fails as well.
        for (int x = 0; x < 600; x += 100)
            Assert.True(damage.Touches(new PixelBox(x + 2, 2, x + 8, 8)) == marked.Contains(x), @case + ": the draw at " + x);
    }
}
