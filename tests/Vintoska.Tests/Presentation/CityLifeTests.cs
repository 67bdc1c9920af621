/*
 * Opens whole city scenes on the headless host and counts the walkers that appear in them. A city
 * id is turned into its place in the game's scene list, frames are run, and the spawned objects
 * are counted under their spawn points and then by their movement component.
 */
using System.Numerics;
using Vintoska.City;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.City;
using Vintoska.Tests.Game;
using Vintoska.World;
using Xunit;

namespace Vintoska.Tests.Presentation;

public class CityLifeTests
{
    private static GameRun OpenCity(string city)
    {
        // The cities stand together in the build list, in the order of CityIds. An id that is not
        // among them gives -1 and so selects the scene before the first city.
        int index = Array.IndexOf(GameBoot.CityIds, city) + GameBoot.FirstCityIndex;
        return new GameRun(() => GameBoot.BuildList(GameBoot.SilentClips()), index);
    }

    private static List<NPCMovement> Walkers(HeadlessHost host) => host.Engine.FindAll<NPCMovement>().ToList();

    /// <summary>
    /// Spawned walkers are children of the spawn points, not of the root, so the count goes one
    /// level down.
    /// </summary>
    private static int Under(HeadlessHost host, string root) =>
        host.Find(root).Children.Sum(point => point.ChildCount);

    [Theory]
    [InlineData("OrcCity1", 20)]
    [InlineData("UndeadCity2", 0)]
    [InlineData("HumanCity3", 20)]
    [InlineData("ElvenCity2", 20)]
    public void After_twenty_frames_a_city_holds_its_townsfolk_and_animals(string cityId, int animals)
    {
        using var run = OpenCity(cityId);
        run.Host.Frame(19);
        Assert.Equal(10, Under(run.Host, "NPC Spawnpoints"));
        Assert.Equal(animals, Under(run.Host, "Animal Spawnpoints"));
        Assert.Equal(10, CityManager.instance!.npcCount);
        // This reads 20 even in the city where no animal stands, so it is not a count of the
        // animals present.
        Assert.Equal(20, CityManager.instance.animalCount);
        run.Host.Frame(30);
        // Thirty more frames must add nobody: 10 + 20 = 30 walkers, or 10 where there are no
        // animals.
        Assert.Equal(10 + animals, Walkers(run.Host).Count);
    }
}
