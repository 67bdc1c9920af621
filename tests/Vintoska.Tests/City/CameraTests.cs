using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Tests.City;
using Vintoska.World;
using Xunit;

namespace Vintoska.Tests.World;

public class CameraTests
{
    private static (SceneObject Cam, Camera Camera) MainCamera() => (Camera.Main!.Owner, Camera.Main!);

    /// <summary>A press that starts on a pad opens its menu (which freezes the camera); these tests drag over open ground.</summary>
    private static void ClearPads(CityRun city)
    {
        foreach (var pad in city.Pads) pad.Owner.GetComponent<BoxCollider>()!.Enabled = false;
    }

    [Fact]
    public void A_mouse_drag_pans_the_city_camera_with_the_ground_and_stops_at_the_bounds()
    {
        using var city = new CityRun();
        ClearPads(city);
        var (cam, _) = MainCamera();
        cam.Position = new Vector3(0, cam.Position.Y, 0);
        var start = cam.Position;
        // Dragging a tenth of the width to the left moves the camera 9 units to +x.
        city.Host.Drag(new Vector2(800, 400), new Vector2(640, 400), 8);
        Assert.Equal(start.X + 0.1f * CameraManager.panSpeed, cam.Position.X, 3);
        Assert.Equal(start.Y, cam.Position.Y, 3);
        Assert.Equal(start.Z, cam.Position.Z, 3);

        city.Host.Drag(new Vector2(1500, 400), new Vector2(100, 400), 8);
        Assert.Equal(22f, cam.Position.X, 3);
        city.Host.Drag(new Vector2(800, 100), new Vector2(800, 700), 8);
        Assert.Equal(-65f, cam.Position.Z, 3);
    }

    [Fact]
    public void The_wheel_zooms_within_the_field_of_view_bounds()
    {
        using var city = new CityRun();
        var (_, camera) = MainCamera();
        camera.FieldOfView = 40;
        city.Host.Scroll(0.1f);
        Assert.Equal(37.5f, camera.FieldOfView, 3);
        for (int i = 0; i < 20; i++) city.Host.Scroll(0.1f);
        Assert.Equal(22f, camera.FieldOfView, 3);
        for (int i = 0; i < 40; i++) city.Host.Scroll(-0.1f);
        Assert.Equal(65f, camera.FieldOfView, 3);
    }

    [Fact]
    public void An_open_panel_freezes_the_city_camera()
    {
        using var city = new CityRun();
        var (cam, camera) = MainCamera();
        var before = cam.Position;
        float fov = camera.FieldOfView;
        city.Gm.uiOpen = true;
        city.Host.Drag(new Vector2(800, 400), new Vector2(500, 300), 8);
        city.Host.Scroll(0.3f);
        Assert.Equal(before, cam.Position);
        Assert.Equal(fov, camera.FieldOfView);
    }

    [Fact]
    public void Touches_pan_with_one_finger_and_pinch_with_two_from_the_second_frame()
    {
        using var city = new CityRun();
        ClearPads(city);
        city.Host.Engine.TouchSupported = true;
        var (cam, camera) = MainCamera();
        cam.Position = new Vector3(0, cam.Position.Y, 0);
        camera.FieldOfView = 50;
        var h = city.Host;
        h.TouchFrame(new Touch(3, new Vector2(800, 400), Vector2.Zero, TouchPhase.Began));
        h.TouchFrame(new Touch(3, new Vector2(640, 400), new Vector2(-160, 0), TouchPhase.Moved));
        Assert.Equal(9f, cam.Position.X, 3);
        h.TouchFrame(new Touch(3, new Vector2(640, 400), Vector2.Zero, TouchPhase.Stationary));
        Assert.Equal(9f, cam.Position.X, 3);

        h.TouchFrame(new Touch(0, new Vector2(700, 400), Vector2.Zero, TouchPhase.Began), new Touch(1, new Vector2(900, 400), Vector2.Zero, TouchPhase.Began));
        Assert.Equal(50f, camera.FieldOfView, 3);
        h.TouchFrame(new Touch(0, new Vector2(695, 400), Vector2.Zero, TouchPhase.Moved), new Touch(1, new Vector2(905, 400), Vector2.Zero, TouchPhase.Moved));
        Assert.Equal(40f, camera.FieldOfView, 3);
        h.TouchFrame();
        h.TouchFrame();
    }
}
