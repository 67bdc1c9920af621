/*
 * Checks how the camera answers mouse, wheel, touch and gamepad, in the city and on the world map,
 * by feeding input to a simulated run and reading the camera back. In the city the camera pans at
 * a fixed height and zooms by its field of view, both held within bounds; on the map the wheel
 * changes the height instead. Tests that measure a pan first put the camera at x and z 0, so that
 * the expected distances are plain numbers. Ground turns a pointer position into a spot on the
 * ground for the zoom checks.
 */
using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Tests.City;
using Vintoska.Tests.World;
using Vintoska.World;
using Xunit;

namespace Vintoska.Tests.World;

public class CameraTests
{
    /// <summary>
    /// Reads Camera.Main at the time of the call, so it needs a running scene, and a pair fetched
    /// earlier does not follow a change of scene.
    /// </summary>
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

        // 1400 of 1600 pixels would be 78.75 units at 90 per screen width, so the camera is
        // stopped at 22. The next drag does the same for z, where a rising screen y leads to the
        // lower bound, -65.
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
        // A scroll of 0.1 narrows the view by 2.5 degrees. The twenty that follow would take off
        // 50 and the forty back would add 100, so both loops run into their bound, 22 and 65.
        Assert.Equal(37.5f, camera.FieldOfView, 3);
        for (int i = 0; i < 20; i++) city.Host.Scroll(0.1f);
        Assert.Equal(22f, camera.FieldOfView, 3);
        for (int i = 0; i < 40; i++) city.Host.Scroll(-0.1f);
        Assert.Equal(65f, camera.FieldOfView, 3);
    }

    [Fact]
    public void The_pads_right_stick_pans_and_its_triggers_zoom_unless_a_panel_is_open()
    {
        using var city = new CityRun();
        var (cam, camera) = MainCamera();
        cam.Position = new Vector3(0, cam.Position.Y, 0);
        camera.FieldOfView = 40;
        // A quarter second of the stick fully right: the view moves as a drag of 0.7 / 4 screen widths to the left does.
        city.Host.HoldSticks(15, right: new Vector2(1, 0));
        Assert.Equal(PanZoomCamera.PadPanPerSecond * CameraManager.panSpeed / 4, cam.Position.X, 1);
        Assert.Equal(0f, cam.Position.Z, 3);
        // Down on the stick shows what lies lower on the screen, nearer the player.
        city.Host.HoldSticks(120, right: new Vector2(0, 1));
        Assert.Equal(34f, cam.Position.Z, 3);

        // The right trigger zooms in, the left out, both within the bounds.
        city.Host.HoldSticks(30, rightTrigger: 1);
        Assert.True(camera.FieldOfView < 40 && camera.FieldOfView >= 22, "the right trigger zooms in: " + camera.FieldOfView);
        city.Host.HoldSticks(600, leftTrigger: 1);
        Assert.Equal(65f, camera.FieldOfView, 3);

        var before = cam.Position;
        city.Gm.uiOpen = true;
        // The camera stands at z 34 and 65 degrees, both at a bound. The stick and the trigger
        // push away from those bounds, so an unchanged camera shows the freeze and not the
        // clamping.
        city.Host.HoldSticks(30, right: new Vector2(-1, -1), rightTrigger: 1);
        Assert.Equal(before, cam.Position);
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

        // The first frame with two fingers sets the distance to measure from, 200 pixels, and must
        // not zoom. In the next frame they are 210 apart, and the 10 pixels more narrow the view
        // by 10 degrees.
        h.TouchFrame(new Touch(0, new Vector2(700, 400), Vector2.Zero, TouchPhase.Began), new Touch(1, new Vector2(900, 400), Vector2.Zero, TouchPhase.Began));
        Assert.Equal(50f, camera.FieldOfView, 3);
        h.TouchFrame(new Touch(0, new Vector2(695, 400), Vector2.Zero, TouchPhase.Moved), new Touch(1, new Vector2(905, 400), Vector2.Zero, TouchPhase.Moved));
        Assert.Equal(40f, camera.FieldOfView, 3);
        h.TouchFrame();
        h.TouchFrame();
    }

    /// <summary>Where the ray through a screen point meets the ground.</summary>
    private static Vector3 Ground(Camera camera, Vector2 screen)
    {
        var ray = camera.ScreenPointToRay(screen);
        // Solves Origin.Y + t * Direction.Y = 0 for t: from a height of 50 with a downward
        // direction of -0.5, t is 100. The ray must not run level with the ground, as a
        // Direction.Y of 0 gives no usable point.
        return ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
    }

    [Fact]
    public void The_wheel_zooms_toward_the_point_under_the_cursor()
    {
        using var city = new CityRun();
        var (cam, camera) = MainCamera();
        cam.Position = new Vector3(0, cam.Position.Y, 0);
        camera.FieldOfView = 50;
        var pointer = new Vector2(1200, 500);
        // The pointer must be in place before the scroll. It lies right of the middle, 800, which
        // is why the camera is expected to move to +x.
        city.Host.Input.PointerPosition = pointer;
        var before = Ground(camera, pointer);
        city.Host.Scroll(0.1f);
        Assert.Equal(47.5f, camera.FieldOfView, 3);
        var after = Ground(camera, pointer);
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Z, after.Z, 2);
        Assert.True(cam.Position.X > 0, "the view moved toward the pointer's side");

        // Still within the bounds: zooming at the edge of the city stops at its edge.
        for (int i = 0; i < 30; i++) city.Host.Scroll(0.1f);
        Assert.Equal(22f, camera.FieldOfView, 3);
        Assert.InRange(cam.Position.X, CameraManager.boundsX[0], CameraManager.boundsX[1]);
        Assert.InRange(cam.Position.Z, CameraManager.boundsZ[0], CameraManager.boundsZ[1]);
    }

    [Fact]
    public void The_map_wheel_zooms_toward_the_point_under_the_cursor()
    {
        using var map = new MapRun();
        var obj = map.Host.Find("Main Camera");
        var camera = obj.GetComponent<Camera>()!;
        var pointer = new Vector2(600, 420);
        map.Host.Input.PointerPosition = pointer;
        var before = Ground(camera, pointer);
        map.Host.Scroll(1f);
        // On the map one unit of scroll lowers the camera by 25, and the point under the cursor is
        // compared to one decimal.
        Assert.Equal(WorldMapScene.StartHeight - 25, obj.Position.Y, 3);
        var after = Ground(camera, pointer);
        Assert.Equal(before.X, after.X, 1);
        Assert.Equal(before.Z, after.Z, 1);
    }

    [Fact]
    public void Returning_from_the_map_frames_the_city_as_a_fresh_start_does()
    {
        using var city = new CityRun();
        var fresh = Camera.Main!.Owner.Position;
        float fov = Camera.Main!.FieldOfView;
        city.Host.PressButton("Main Canvas/HudButtons/WorldMapButton");
        Assert.Equal("WorldMap", city.Host.ActiveScene.Name);
        // The first visit's help panel closes with Escape.
        city.Host.PressKey(Key.Escape);
        Assert.False(city.Host.Find("Map Canvas/WorldMapHelp").ActiveSelf);
        var gate = city.Host.Get<CityRequirements>("Gates/HumanCity1").Owner.Position + new Vector3(0, 12, 0);
        // A player's click lasts a few frames: the city opens on the press, under a button still held.
        city.Host.Hold(city.Host.ScreenPointOf(gate), 6);
        Assert.Equal("HumanCity1", city.Host.ActiveScene.Name);
        city.Host.Frame(3);
        // Camera.Main is read again because the city scene was loaded anew. The comparison is
        // exact, so a pan or zoom caused by the button still held would fail it.
        Assert.Equal(fresh, Camera.Main!.Owner.Position);
        Assert.Equal(fov, Camera.Main!.FieldOfView);
    }

    [Fact]
    public void A_gates_name_plate_opens_it_like_its_picture()
    {
        using var map = new MapRun();
        map.Host.PressButton(MapRun.Canvas + "/GateLabels/HumanCity1");
        // The plate leads to the same scene as the click on the gate in the test above.
        Assert.Equal("HumanCity1", map.Host.ActiveScene.Name);
    }
}
