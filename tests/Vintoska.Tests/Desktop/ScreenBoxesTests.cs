using System.Numerics;
using Vintoska.Desktop.Rendering;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Desktop;

/// <summary>Where a box of the world lies on the screen: all of what shows of it, also when it reaches behind the camera.</summary>
public sealed class ScreenBoxesTests
{
    private static (ScreenBoxes Boxes, Camera Camera) LookingDownZ()
    {
        var scene = new Scene("Test", 0);
        var cam = scene.Create("Camera").AddComponent<Camera>();
        cam.Owner.Position = Vector3.Zero;
        var boxes = new ScreenBoxes();
        boxes.Begin(cam, 1600, 720);
        return (boxes, cam);
    }

    public static readonly TheoryData<string, Vector3, Vector3, bool> Cases = new()
    {
        { "in front", new Vector3(-1, -1, -12), new Vector3(1, 1, -10), true },
        // A long river running from behind the camera far into the view: only what lies past the near plane counts.
        { "from behind the camera far ahead", new Vector3(-1, -3, 5), new Vector3(1, -2, -200), true },
        { "wholly behind the camera", new Vector3(-1, -1, 5), new Vector3(1, 1, 10), false },
        { "off to the side", new Vector3(500, -1, -12), new Vector3(502, 1, -10), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_point_of_the_box_that_shows_lies_inside_its_screen_box(string @case, Vector3 min, Vector3 max, bool shows)
    {
        var (boxes, cam) = LookingDownZ();
        var box = boxes.Box(min, max, Matrix4x4.Identity);
        Assert.True(box.IsEmpty != shows, @case + ": " + box);
        if (!shows) return;
        Assert.True(box.Area < 1600L * 720, @case + " covers the whole screen: " + box);
        var random = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var p = new Vector3(Lerp(min.X, max.X), Lerp(min.Y, max.Y), Lerp(min.Z, max.Z));
            var s = cam.WorldToScreen(p);
            if (s.Z < Math.Max(0.01f, cam.Near) || s.X < 0 || s.Y < 0 || s.X >= 1600 || s.Y >= 720) continue;
            Assert.True(s.X >= box.X0 && s.X <= box.X1 && s.Y >= box.Y0 && s.Y <= box.Y1, @case + ": " + s + " outside " + box);
        }

        float Lerp(float a, float b) => a + (b - a) * (float)random.NextDouble();
    }
}
