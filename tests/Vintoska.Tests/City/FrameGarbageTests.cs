using System.Globalization;
using Xunit;

namespace Vintoska.Tests.City;

/// <summary>A settled city's frames must not feed the collector: its pauses show as stutter in the window.</summary>
public class FrameGarbageTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_built_city_with_a_building_panel_open_allocates_at_most_a_kilobyte_a_frame(bool byKeys)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var city = new CityRun();
            city.Gm.totalGold = 1e30;
            int[] kinds = { 1, 2, 3, 4 };
            int last = -1;
            foreach (int kind in kinds)
            {
                last = city.PadWhere(false);
                city.Buy(last, kind);
            }
            city.TapBuilding(last);
            Assert.Contains(city.Host.Find(CityRun.Panels).SelfAndDescendants(), o => o.Name == "Window" && o.ActiveInHierarchy);
            // Played by the keys, the focus ring and the prompt line are up as well.
            if (byKeys) city.Host.PressKey(Vintoska.Platform.Key.Tab);
            // A minute for every production cycle to come round and the store's first commits.
            city.Host.Frame(3600);

            const int frames = 1200;
            long before = GC.GetAllocatedBytesForCurrentThread();
            city.Host.Frame(frames);
            double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

            Assert.True(perFrame <= 1024, "a frame allocated " + perFrame.ToString("0", CultureInfo.InvariantCulture) + " bytes");
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
