using System.Numerics;
using Vintoska.Content;
using Vintoska.Platform;
using Vintoska.World;
using Xunit;

namespace Vintoska.Tests.City;

public class CityViewTests
{
    public static TheoryData<string> Cities => new(GameBoot.CityIds);

    /// <summary>Every pad of a freshly opened city is in the window, clear of the balance bar and the HUD buttons.</summary>
    [Theory, MemberData(nameof(Cities))]
    public void The_opening_view_shows_every_pad_clear_of_the_hud(string id)
    {
        using var city = new CityRun(id);
        var cam = Camera.Main!;
        float pitch = -2 * MathF.Asin(cam.Owner.Rotation.X) * 180 / MathF.PI;
        Assert.InRange(pitch, 45f, 55f);
        // the pose's own projection is the camera's
        var probe = city.Pads[0].Owner.Position + new Vector3(3, 1, -2);
        var byCamera = cam.WorldToScreen(probe);
        var byPose = CityCameraPose.Project(cam.Owner.Position, cam.Owner.Rotation, probe, 1600, 720, cam.FieldOfView);
        Assert.Equal(byCamera.X, byPose.X, 1);
        Assert.Equal(byCamera.Y, byPose.Y, 1);

        var hud = HudControls(city);

        foreach (var pad in city.Pads)
        {
            var corners = new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) }
                .Select(c => cam.WorldToScreen(pad.Owner.Position + new Vector3(c.Item1 * 4, 0, c.Item2 * 4)))
                .Select(s => new Vector2(s.X, s.Y)).ToArray();
            var min = corners.Aggregate(Vector2.Min); var max = corners.Aggregate(Vector2.Max);
            Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= 1600 && max.Y <= 720, $"{id}: {pad.Owner.Name} is cut by the window: {min} - {max}");
            foreach (var (name, r) in hud)
                Assert.False(min.X < r.X + r.Width && max.X > r.X && min.Y < r.Y + r.Height && max.Y > r.Y,
                    $"{id}: {pad.Owner.Name} ({min} - {max}) lies under {name} ({r.X}, {r.Y}, {r.Width} x {r.Height})");
            // a pad is big enough on screen to read a building on it
            Assert.True(max.X - min.X > 90, $"{id}: {pad.Owner.Name} is only {max.X - min.X} px wide");
        }
    }

    /// <summary>
    /// At every window shape the size tests use, the opening view of every city keeps every pad,
    /// with a building standing on it, clear of every HUD control (the HUD is laid out by the game at that size; the view is the
    /// one the city opens with there). Whether each pad is inside the window is checked for the
    /// landscape shapes below.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presentation.WindowSizeTests.Sizes), MemberType = typeof(Presentation.WindowSizeTests))]
    public void At_every_window_shape_every_pad_opens_clear_of_every_hud_control(int width, int height)
    {
        using var city = new CityRun();
        city.Host.Engine.ScreenWidth = width;
        city.Host.Engine.ScreenHeight = height;
        city.Host.Frame();
        var hud = HudControls(city);

        foreach (var id in GameBoot.CityIds)
        {
            var layout = CityLayouts.Get(id);
            var pose = CityCameraPose.For(layout, width, height);
            foreach (var pad in layout.Pads)
            {
                // The pad, and the building on it as tall as the framing allows for at its back edge.
                var corners = new[] { (-4, 0f, -4), (4, 0f, -4), (-4, 0f, 4), (4, 0f, 4), (-4, CityCameraPose.BuildingTop, -4), (4, CityCameraPose.BuildingTop, -4) }
                    .Select(c => CityCameraPose.Project(pose.Position, pose.Rotation, pad.Position + new Vector3(c.Item1, c.Item2, c.Item3), width, height))
                    .ToArray();
                var min = corners.Aggregate(Vector2.Min); var max = corners.Aggregate(Vector2.Max);
                foreach (var (name, r) in hud)
                    Assert.False(min.X < r.X + r.Width && max.X > r.X && min.Y < r.Y + r.Height && max.Y > r.Y,
                        $"{id} at {width}x{height}: a pad ({min} - {max}) lies under {name} ({r.X}, {r.Y}, {r.Width} x {r.Height})");
            }
        }
    }

    /// <summary>The balance bar and every HUD button, the showcase button whether or not it shows just now, in screen pixels.</summary>
    private static List<(string Name, UiRect Rect)> HudControls(CityRun city)
    {
        var hud = new List<(string Name, UiRect Rect)>();
        foreach (var name in new[] { "Main Canvas/TopBar", "Main Canvas/HudButtons" })
            foreach (var o in city.Host.Engine.Find(name)!.SelfAndDescendants())
                if (o.GetComponent<Button>() != null || o.Name == "TopBar")
                    hud.Add((o.Path, ScreenRect(o.GetComponent<RectTransform>()!.Rect)));
        Assert.True(hud.Count >= 5, "found " + hud.Count + " HUD pieces");
        return hud;
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 1024)]
    public void Other_window_shapes_still_open_on_every_pad(int width, int height)
    {
        foreach (var id in GameBoot.CityIds)
        {
            var layout = CityLayouts.Get(id);
            var pose = CityCameraPose.For(layout, width, height);
            foreach (var pad in layout.Pads)
                foreach (var (dx, dz) in new[] { (-4, -4), (4, -4), (-4, 4), (4, 4) })
                {
                    var s = CityCameraPose.Project(pose.Position, pose.Rotation, pad.Position + new Vector3(dx, 0, dz), width, height);
                    Assert.True(s.X >= 0 && s.Y >= 0 && s.X <= width && s.Y <= height, $"{id} at {width}x{height}: a pad corner at {s}");
                }
        }
    }

    [Fact]
    public void The_opening_pose_is_the_one_a_return_from_the_map_can_ask_for()
    {
        using var city = new CityRun("ElvenCity1");
        var cam = Camera.Main!.Owner;
        var opened = cam.Position;
        // Both position and field of view are disturbed, because framing the city has to restore
        // the two of them.
        cam.Position += new Vector3(9, 0, -20);
        Camera.Main.FieldOfView = 30;
        CityScene.FrameCity(cam, CityLayouts.Get("ElvenCity1"));
        Assert.Equal(opened, cam.Position);
        Assert.Equal(CityCameraPose.FieldOfView, Camera.Main.FieldOfView);
    }

    private static UiRect ScreenRect(UiRect canvas)
    {
        // Both corners are converted and the size is taken from their difference, so any scaling
        // between canvas and screen is included in width and height.
        var a = Canvas.CanvasToScreen(new Vector2(canvas.X, canvas.Y));
        var b = Canvas.CanvasToScreen(new Vector2(canvas.X + canvas.Width, canvas.Y + canvas.Height));
        return new UiRect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }
}
