/*
 * Checks the wandering people and animals of a city by running the game headless and reading the
 * result from the scene. Most tests boot a city scene through GameRun, let frames pass until the
 * walkers exist, then step time and compare their positions with the walkable grid or with values
 * captured earlier. The idle test needs no city: it drives an Animator with a CharacterMotion by
 * hand.
 */
using System.Globalization;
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
    public CityLifeTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    /// <summary>
    /// The scene index is the city's place in CityIds plus FirstCityIndex. A misspelt name gives -1
    /// from IndexOf, so it selects the scene before the first city instead of failing here.
    /// </summary>
    private static GameRun OpenCity(string city)
    {
        int index = Array.IndexOf(GameBoot.CityIds, city) + GameBoot.FirstCityIndex;
        return new GameRun(() => GameBoot.BuildList(GameBoot.SilentClips()), index);
    }

    private static List<NPCMovement> Walkers(HeadlessHost host) => host.Engine.FindAll<NPCMovement>().ToList();

    /// <summary>
    /// Counts grandchildren: the root's children are the spawn points, and what stands under a
    /// point is what was spawned there.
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
        // The counter reaches 20 even in UndeadCity2, where nothing stands under the animal
        // points, so it can't serve as a count of animals present.
        Assert.Equal(20, CityManager.instance.animalCount);
        run.Host.Frame(30);
        Assert.Equal(10 + animals, Walkers(run.Host).Count);
    }
}

public class WanderingTests
{
    public WanderingTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    [Fact]
    public void Walkers_stay_on_the_walkable_ground_for_ten_minutes_and_each_reaches_new_destinations()
    {
        int index = Array.IndexOf(GameBoot.CityIds, "OrcCity1") + GameBoot.FirstCityIndex;
        using var run = new GameRun(() => GameBoot.BuildList(GameBoot.SilentClips()), index);
        var host = run.Host;
        host.FrameSeconds = 0.05f;
        host.Frame(25);
        var walkers = host.Engine.FindAll<NPCMovement>().ToList();
        Assert.Equal(30, walkers.Count);
        var grid = NavSurface.Current!;
        // Keyed by walker, with places rounded to whole units in a set, so resting on one spot for
        // many seconds counts once.
        var reached = walkers.ToDictionary(w => w, _ => new HashSet<(int, int)>());
        for (int second = 0; second < 600; second++)
        {
            host.Advance(1f);
            foreach (var w in walkers)
            {
                var p = w.Owner.Position;
                Assert.True(grid.IsWalkable(p, w.agent!.AreaMask), w.Owner.Name + " left the ground at " + p);
                Assert.True(w.isOnNavMesh);
                // Arrival is sampled once a simulated second, so a short stop between samples can
                // be missed. A walker at (4.6, -2.2) adds (5, -2).
                if (w.agent.RemainingDistance <= 0.3f) reached[w].Add(((int)MathF.Round(p.X), (int)MathF.Round(p.Z)));
            }
        }
        foreach (var w in walkers)
            Assert.True(reached[w].Count >= 3, w.Owner.Name + " reached only " + reached[w].Count + " places");
    }

    [Fact]
    public void A_walker_off_the_walkable_ground_neither_moves_nor_changes_its_parameters()
    {
        int index = Array.IndexOf(GameBoot.CityIds, "HumanCity1") + GameBoot.FirstCityIndex;
        using var run = new GameRun(() => GameBoot.BuildList(GameBoot.SilentClips()), index);
        var host = run.Host;
        host.Frame(60);
        var w = host.Engine.FindAll<NPCMovement>().First();
        var animator = w.animator!;
        // Into the middle of a pad, where a building stands.
        var pad = ConstructionManager.instance!.buildPad[0].Owner.Position;
        w.Owner.Position = pad;
        // One frame lets the walker find itself off the ground. The baseline is read only after
        // it, since the loop demands exact equality, the timer included.
        host.Frame();
        var speed = animator.GetFloat("Speed_f");
        var idle = animator.GetFloat("Animation_int");
        float timer = w.timer;
        var dest = w.newPos;
        for (int i = 0; i < 120; i++)
        {
            host.Frame();
            Assert.False(w.isOnNavMesh);
            Assert.Equal(pad, w.Owner.Position);
            Assert.Equal(speed, animator.GetFloat("Speed_f"));
            Assert.Equal(idle, animator.GetFloat("Animation_int"));
            Assert.Equal(timer, w.timer);
            Assert.Equal(dest, w.newPos);
        }
    }

    [Fact]
    public void An_idle_drawn_anew_every_frame_plays_to_its_end_before_another_begins()
    {
        var rig = Townsfolk.Of("Human")[0].Look.Build("test");
        var animator = new Animator { Controller = new CharacterMotion(rig, Gait.Biped, 2.3f) { IdleSeconds = 2f } };
        animator.SetFloat("Speed_f", 0);
        var states = new List<int>();
        for (int i = 0; i < 400; i++)
        {
            // Asks for a different idle on each frame, the harshest case for a clip that must play
            // out.
            animator.SetFloat("Animation_int", i % 3);
            animator.Advance(1f / 60f);
            states.Add(animator.State);
        }
        // 400 frames of 2 s clips: a handful of changes, not hundreds.
        int changes = states.Zip(states.Skip(1)).Count(p => p.First != p.Second);
        // 400 frames at 1/60 s are about 6.7 s, room for three ends of a 2 s clip; following each
        // draw would give up to 399 changes.
        Assert.InRange(changes, 1, 4);
        Assert.All(states, s => Assert.InRange(s, 1, 3));
        animator.SetFloat("Speed_f", 0.55f);
        // A single 0.1 s step must reach Walk, far less than the 2 s an idle lasts.
        animator.Advance(0.1f);
        Assert.Equal(CharacterMotion.Walk, animator.State);
    }
}
