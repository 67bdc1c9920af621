using Vintoska.Presentation;
using Xunit;

namespace Vintoska.Tests.Presentation;

public sealed class GameIconTests
{
    [Theory]
    [InlineData(32)]
    [InlineData(256)]
    public void The_icon_shows_the_building_on_a_tile_with_clear_corners(int size)
    {
        var icon = GameIcon.Render(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        byte Alpha(int x, int y) => icon.Pixels[(y * size + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));

        // The sky changes only from top to bottom, so a pixel unlike its row's edge is the building.
        int drawn = 0, seen = 0;
        for (int y = size / 5; y < size * 4 / 5; y++)
        {
            int edge = (y * size + size / 16) * 4;
            for (int x = size / 5; x < size * 4 / 5; x++, seen++)
            {
                int i = (y * size + x) * 4;
                int diff = Math.Abs(icon.Pixels[i] - icon.Pixels[edge]) + Math.Abs(icon.Pixels[i + 1] - icon.Pixels[edge + 1])
                    + Math.Abs(icon.Pixels[i + 2] - icon.Pixels[edge + 2]);
                if (diff > 24) drawn++;
            }
        }
        Assert.True(drawn > seen / 3, "the building covers only " + drawn + " of the " + seen + " middle pixels");
    }

    [Theory]
    [InlineData(8)]
    [InlineData(4096)]
    public void A_size_outside_16_to_1024_is_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => GameIcon.Render(size));
}
