using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.World;

/// <summary>The city camera: drag pans over the ground within fixed bounds, pinch or wheel zooms the field of view.</summary>
public sealed class CameraManager : PanZoomCamera
{
    public const float panSpeed = 90f;
    public const float zoomSpeedTouch = 1f;
    public const float zoomSpeedMouse = 25f;
    public static readonly float[] boundsX = { -20f, 22f };
    public static readonly float[] boundsZ = { -65f, 34f };
    public static readonly float[] zoomBounds = { 22f, 65f };

    protected override float PanSpeed => panSpeed;
    protected override float ZoomSpeedTouch => zoomSpeedTouch;
    protected override float ZoomSpeedMouse => zoomSpeedMouse;

    /// <summary>An open panel holds the city camera still.</summary>
    protected override bool Blocked => GameManager.instance?.uiOpen ?? false;

    protected override Vector3 ClampPan(Vector3 p) =>
        new(Clamp(p.X, boundsX[0], boundsX[1]), p.Y, Clamp(p.Z, boundsZ[0], boundsZ[1]));

    protected override void Zoom(float offset, float speed) =>
        mainCamera!.FieldOfView = Clamp(mainCamera.FieldOfView - offset * speed, zoomBounds[0], zoomBounds[1]);
}
