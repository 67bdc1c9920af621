using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.World;

/// <summary>The city camera: drag pans over the ground within fixed bounds, pinch or wheel zooms the field of view.</summary>
public sealed class CameraManager : Behaviour
{
    public const float panSpeed = 90f;
    public const float zoomSpeedTouch = 1f;
    public const float zoomSpeedMouse = 25f;
    public static readonly float[] boundsX = { -20f, 22f };
    public static readonly float[] boundsZ = { -65f, 34f };
    public static readonly float[] zoomBounds = { 22f, 65f };

    public Camera? mainCamera;
    public Vector3 lastPanPosition;
    public int panFingerID;
    public bool wasZoomingLastFrame;
    public Vector2[] lastZoomPositions = new Vector2[2];

    protected internal override void Created() => mainCamera = Owner.GetComponent<Camera>();

    protected internal override void EachFrame()
    {
        if (GameManager.instance?.uiOpen ?? false) return;
        if (Input.TouchSupported) HandleTouch();
        else HandleMouse();
    }

    private void HandleTouch()
    {
        var touches = Input.Touches;
        if (touches.Count == 2)
        {
            var pair = new[] { touches[0].Position, touches[1].Position };
            if (wasZoomingLastFrame)
            {
                float offset = Vector2.Distance(pair[0], pair[1]) - Vector2.Distance(lastZoomPositions[0], lastZoomPositions[1]);
                ZoomCamera(offset, zoomSpeedTouch);
            }
            else wasZoomingLastFrame = true;
            lastZoomPositions = pair;
            return;
        }
        wasZoomingLastFrame = false;
        if (touches.Count != 1) return;
        var t = touches[0];
        if (t.Phase == TouchPhase.Began)
        {
            lastPanPosition = new Vector3(t.Position, 0);
            panFingerID = t.FingerId;
        }
        else if (t.FingerId == panFingerID && t.Phase == TouchPhase.Moved)
        {
            PanCamera(new Vector3(t.Position, 0));
        }
    }

    private void HandleMouse()
    {
        var p = Input.PointerPosition;
        if (Input.PointerPressed) lastPanPosition = new Vector3(p, 0);
        else if (Input.PointerHeld) PanCamera(new Vector3(p, 0));
        ZoomCamera(Input.Scroll, zoomSpeedMouse);
    }

    /// <summary>Moves the camera by the drag, so the ground follows the pointer, and keeps it in bounds.</summary>
    private void PanCamera(Vector3 newPanPosition)
    {
        if (mainCamera == null) return;
        var d = lastPanPosition - newPanPosition;
        var delta = mainCamera.ScreenToViewport(new Vector2(d.X, d.Y));
        var pos = Owner.Position + new Vector3(delta.X * panSpeed, 0, delta.Y * panSpeed);
        pos.X = Clamp(pos.X, boundsX[0], boundsX[1]);
        pos.Z = Clamp(pos.Z, boundsZ[0], boundsZ[1]);
        Owner.Position = pos;
        lastPanPosition = newPanPosition;
    }

    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    private void ZoomCamera(float offset, float speed)
    {
        if (offset == 0 || mainCamera == null) return;
        mainCamera.FieldOfView = Clamp(mainCamera.FieldOfView - offset * speed, zoomBounds[0], zoomBounds[1]);
    }
}
