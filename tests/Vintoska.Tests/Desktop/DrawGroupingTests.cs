using Vintoska.Desktop.Rendering;
using Xunit;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// The interface draws a canvas grouped by texture and blending: the grouping may move a draw only
/// past draws it does not overlap, or a label would vanish under its button or a rim under a face.
/// </summary>
public sealed class DrawGroupingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void No_draw_moves_past_one_it_overlaps(int seed)
    {
        var rng = new Random(seed);
        int n = 120;
        var boxes = new PixelBox[n];
        var kinds = new int[n];
        for (int i = 0; i < n; i++)
        {
            int x = rng.Next(0, 1500), y = rng.Next(0, 700);
            boxes[i] = new PixelBox(x, y, x + rng.Next(1, 200), y + rng.Next(1, 120));
            kinds[i] = rng.Next(0, 5);
        }
        var order = new int[n];
        DrawGrouping.Arrange(boxes, kinds, order);

        var place = new int[n];
        Array.Fill(place, -1);
        for (int k = 0; k < n; k++)
        {
            Assert.Equal(-1, place[order[k]]);
            place[order[k]] = k;
        }
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (!boxes[i].Intersect(boxes[j]).IsEmpty)
                    Assert.True(place[i] < place[j], "draw " + j + " moved before draw " + i + ", which it overlaps");
    }

    [Fact]
    public void A_row_of_buttons_draws_faces_rims_and_labels_in_a_group_each()
    {
        // Four buttons side by side, each a face (two looks), a rim over it and a label inside.
        var boxes = new List<PixelBox>();
        var kinds = new List<int>();
        for (int b = 0; b < 4; b++)
        {
            int x = b * 100;
            boxes.Add(new PixelBox(x, 0, x + 90, 60)); kinds.Add(b == 0 ? 0 : 1);
            boxes.Add(new PixelBox(x - 2, -2, x + 92, 62)); kinds.Add(2);
            boxes.Add(new PixelBox(x + 20, 15, x + 70, 45)); kinds.Add(3);
        }
        var order = new int[boxes.Count];
        DrawGrouping.Arrange(boxes.ToArray(), kinds.ToArray(), order);

        int switches = 1;
        for (int k = 1; k < order.Length; k++)
            if (kinds[order[k]] != kinds[order[k - 1]]) switches++;
        Assert.Equal(4, switches);
    }
}
