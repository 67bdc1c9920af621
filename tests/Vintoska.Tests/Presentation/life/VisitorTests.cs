/*
 * Covers the random visitor of a city: when it comes, how long it stays, what it pays and which
 * taps reach it. The first test steps the manager's cycle by hand with scripted random draws,
 * without a city. The others start from Arrived, which runs a city until the visitor is there;
 * those that tap then call Frame to aim the camera and ScreenOf to find the point, in that order,
 * because the point depends on the camera.
 */
using System.Globalization;
using System.Numerics;
using Vintoska.City;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.City;
using Xunit;

namespace Vintoska.Tests.Presentation;

public class VisitorTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the culture is set before every one of them.
    /// </summary>
    public VisitorTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    [Fact]
    public void Waits_and_rewards_stay_inside_their_bounds_over_many_draws()
    {
        var random = new ScriptedRandom();
        // The engine has no scenes. It is there to supply the scripted random source, which is
        // never passed to the manager or the visitor directly.
        using var engine = new Engine(Array.Empty<SceneDefinition>(), new EngineServices { Random = random });
        // The ends of each range first, then a thousand draws of the seeded source.
        random.Enqueue(0, 1, 0.9999999, 0, 1);
        var manager = new RandomEventsManager();
        // The enumerator is advanced by hand, so a thousand steps of waiting and staying cost no
        // simulated time.
        var cycle = manager.SpawnRandomEvent();
        var waits = new List<float>();
        for (int i = 0; i < 1000; i++)
        {
            Assert.True(cycle.MoveNext());
            float s = Assert.IsType<WaitSeconds>(cycle.Current).Seconds;
            // The cycle yields both stays and waits, told apart by length alone. That works
            // because a stay of about a minute lies outside the 10 to 39 s of a wait.
            if (s == RandomEventsManager.StaySeconds) { Assert.True(manager.eventActive); continue; }
            // Cleared at each wait, so a true flag at the next stay must have been set by the
            // cycle itself.
            manager.eventActive = false;
            waits.Add(s);
        }
        Assert.All(waits, w => Assert.True(w >= 10 && w <= 39 && w == MathF.Floor(w), "wait " + w));
        Assert.Contains(10f, waits);
        Assert.Contains(39f, waits);

        random.Enqueue(0, 1, 0.9999999);
        var rewards = new List<double>();
        var o = new SceneObject("Visitor");
        var visitor = o.AddComponent(new RandomEvent());
        for (int i = 0; i < 1000; i++)
        {
            // Each call draws a new reward on the same component, so no new visitor is needed.
            visitor.BeforeFirstFrame();
            rewards.Add(visitor.reward);
        }
        Assert.All(rewards, r => Assert.True(r >= 100 && r <= 999999 && r == Math.Floor(r), "reward " + r));
        Assert.Equal(100, rewards[0]);
        // The queued draw of exactly 1 must land on the top reward, 999999, and not spill over to
        // 1000000.
        Assert.Equal(999999, rewards[1]);
    }

    /// <summary>A city with its visitor just arrived, moved in front of the camera so a tap can reach it.</summary>
    private static (CityRun City, RandomEventsManager Manager, SceneObject Visitor) Arrived()
    {
        var city = new CityRun("OrcCity1");
        var manager = RandomEventsManager.instance!;
        // The longest wait is 39 s, so 45 s leaves some slack for the arrival.
        Assert.True(city.Host.RunUntil(() => manager.eventActive, 45f));
        city.Host.Frame(); // it arrives: the reward is drawn
        var visitor = manager.Visitor!;
        Assert.NotNull(visitor.GetComponentInChildren<BoxCollider>());
        return (city, manager, visitor);
    }

    /// <summary>
    /// The box centre is local to its owner, so it goes through the world matrix before it is
    /// projected. The result holds only for the camera's present position.
    /// </summary>
    private static Vector2 ScreenOf(CityRun city, SceneObject visitor)
    {
        var box = visitor.GetComponentInChildren<BoxCollider>()!;
        return city.Host.ScreenPointOf(Vector3.Transform(box.Center, box.Owner.WorldMatrix));
    }

    /// <summary>
    /// Moves the camera without running a frame. Its height stays, and it is set back along Z by
    /// height / tan 50°, which centres the visitor for a view pitched 50° down: at height 10 the
    /// offset is about 8.39.
    /// </summary>
    private static void Frame(CityRun city, SceneObject visitor)
    {
        var cam = Camera.Main!.Owner;
        var p = visitor.Position;
        cam.Position = new Vector3(p.X, cam.Position.Y, p.Z + cam.Position.Y / MathF.Tan(50f * MathF.PI / 180f));
    }

    [Fact]
    public void A_visitor_left_alone_is_gone_after_a_minute()
    {
        var (city, manager, visitor) = Arrived();
        using var _ = city;
        // The two advances, 59.5 s and 0.6 s, bracket the minute from both sides.
        city.Host.Advance(59.5f);
        Assert.False(visitor.IsDestroyed);
        Assert.True(manager.eventActive);
        city.Host.Advance(0.6f);
        Assert.True(visitor.IsDestroyed);
        Assert.False(manager.eventActive);
        Assert.Null(manager.Visitor);
    }

    [Fact]
    public void A_tap_on_the_visitor_pays_its_reward_with_a_coin_sound_and_the_gold_survives_a_restart()
    {
        var (city, manager, visitor) = Arrived();
        using var _ = city;
        Frame(city, visitor);
        // A small reward that crosses no achievement, so nothing else stores the balance.
        var visit = visitor.GetComponent<RandomEvent>()!;
        Assert.InRange(visit.reward, 100, 999999);
        visit.reward = 150;
        double reward = visit.reward;
        double before = city.Gm.totalGold;
        // Remembering the count lets the later check skip the sounds played before the tap.
        int sounds = city.Run.Audio.Played.Count;
        city.Host.Tap(ScreenOf(city, visitor));

        Assert.True(visitor.IsDestroyed);
        Assert.False(manager.eventActive);
        Assert.Equal(before + reward, city.Gm.totalGold);
        Assert.Contains(city.Run.Audio.Played.Skip(sounds), p => p.Clip == "Coin3");
        Assert.Contains(city.Host.Engine.FindAll<ParticleBurst>(), b => !b.IsDestroyed);
        city.Host.Advance(1.1f);
        Assert.DoesNotContain(city.Host.Engine.FindAll<ParticleBurst>(), b => !b.IsDestroyed);

        // On disk within a second, as a game killed then would find it, and kept by a restart.
        double paid = city.Gm.totalGold;
        city.Host.Advance(1.1f);
        // A second store opened on the same file reads what was really written, not the balance
        // the running game holds in memory.
        using (var disk = new SqliteSettingsStore(city.Run.StorePath))
            Assert.Equal(paid, double.Parse(disk.GetString("Gold", "0"), CultureInfo.InvariantCulture));
        city.Restart();
        // The restart may add gold but must not lose any.
        Assert.True(city.Gm.totalGold >= paid);
    }

    [Fact]
    public void A_tap_that_hits_a_building_first_pays_nothing()
    {
        var (city, manager, visitor) = Arrived();
        using var _ = city;
        int pad = city.PadWhere(nearWater: false);
        city.Buy(pad, 0);
        var building = city.Pads[pad].PlacedBuilding!;
        // Just behind the building, as seen from the camera.
        var p = city.Pads[pad].Owner.Position;
        // The camera stands at a larger Z than its target, so a smaller Z puts the visitor on the
        // far side of the building.
        visitor.Position = new Vector3(p.X, 0, p.Z - 4.8f);
        Frame(city, visitor);
        var at = ScreenOf(city, visitor);
        // Proves the setup first: without a ray that meets the building, an unpaid tap could just
        // be a tap that missed everything.
        Assert.True(Physics.Raycast(Camera.Main!.ScreenPointToRay(at), out var hit));
        Assert.Equal(building, hit.Object);

        double before = city.Gm.totalGold;
        int sounds = city.Run.Audio.Played.Count;
        city.Host.Tap(at);
        Assert.False(visitor.IsDestroyed);
        Assert.True(manager.eventActive);
        Assert.DoesNotContain(city.Run.Audio.Played.Skip(sounds), p => p.Clip == "Coin3");
        Assert.Equal(before, city.Gm.totalGold);
    }

    [Fact]
    public void A_visitor_in_front_of_a_building_takes_the_tap_alone_and_shows_its_payout()
    {
        var (city, manager, visitor) = Arrived();
        using var _ = city;
        int pad = city.PadWhere(nearWater: false);
        city.Buy(pad, 0);
        var building = city.Pads[pad].PlacedBuilding!;
        // In front of the building's middle, inside the reach of its box as seen from the camera.
        var p = city.Pads[pad].Owner.Position;
        var box = building.GetComponent<BoxCollider>()!;
        // A box's face lies at half its depth, so 0.35 of the depth keeps the visitor inside the
        // building's box, on the camera's side.
        visitor.Position = new Vector3(p.X, 0, p.Z + box.Size.Z * 0.35f);
        Frame(city, visitor);
        city.Host.Frame();
        var at = ScreenOf(city, visitor);
        Assert.True(Physics.Raycast(Camera.Main!.ScreenPointToRay(at), out var hit));
        // The ray meets the building first here too, as in the test before, yet this tap must go
        // to the visitor. The nearest hit alone therefore doesn't decide who gets a tap.
        Assert.Equal(building, hit.Object);

        var visit = visitor.GetComponent<RandomEvent>()!;
        visit.reward = 700060;
        // No gold achievement lands in between.
        foreach (var h in Vintoska.Achievements.AchievementManager.instance!.incomeAchievementHolder) h.unlocked = true;
        double before = city.Gm.totalGold;
        city.Host.Tap(at);

        Assert.True(visitor.IsDestroyed);
        Assert.False(manager.eventActive);
        Assert.Equal(before + 700060, city.Gm.totalGold);
        // The building under the same point must not react: its panel stays shut.
        Assert.False(city.Gm.uiOpen);
        Assert.False(city.Host.Find(city.PanelPath(0)).ActiveInHierarchy);
        // 700060 / 1000 is 700.06, so the label has to keep both decimals.
        Assert.Contains(PayoutLabels.Live!.Texts(), t => t.Gold == "+700.06K");
    }
}

