using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.World;

/// <summary>
/// The input handling both hand-moved cameras share: a one-finger drag (or the primary button)
/// pans, a two-finger pinch (or the wheel) zooms, the pinch from its second frame on. The
/// cameras differ in their speeds, in what a zoom changes, in their bounds and in what blocks them.
/// </summary>
public abstract class PanZoomCamera : Behaviour
{
    public Camera? mainCamera;
    public Vector3 lastPanPosition;
    public int panFingerID;
    public bool wasZoomingLastFrame;
    public Vector2[] lastZoomPositions = new Vector2[2];

    // A drag pans only from a press this camera saw: a button still held from the scene before
    // (the click on a map gate) must not throw the new view across the city.
    private bool _panning;

    /// <summary>World units moved per full screen width or height of drag.</summary>
    protected abstract float PanSpeed { get; }
    protected abstract float ZoomSpeedTouch { get; }
    protected abstract float ZoomSpeedMouse { get; }

    /// <summary>True when input must be ignored this frame.</summary>
    protected virtual bool Blocked => false;

    /// <summary>Keeps a panned position inside the camera's bounds.</summary>
    protected abstract Vector3 ClampPan(Vector3 position);

    /// <summary>Applies a zoom step of <paramref name="offset"/> × <paramref name="speed"/>; never called with offset 0.</summary>
    protected abstract void Zoom(float offset, float speed);

    protected internal override void Created() => mainCamera = Owner.GetComponent<Camera>();

    protected internal override void EachFrame()
    {
        if (Blocked) return;
        if (Input.TouchSupported) HandleTouch();
        else HandleMouse();
        HandlePad();
    }

    /// <summary>Screen widths a fully pushed right stick moves the view in a second.</summary>
    public const float PadPanPerSecond = 0.7f;

    /// <summary>Scroll-axis units a fully pulled trigger zooms in a second (four wheel notches).</summary>
    public const float PadZoomPerSecond = 0.4f;

    /// <summary>The pad's right stick moves the view as a drag would; the right trigger zooms in, the left out.</summary>
    private void HandlePad()
    {
        var pad = Input.Pad;
        if (!pad.Connected) return;
        float dt = GameTime.Delta;
        var stick = pad.RightStick;
        if (stick != Vector2.Zero)
        {
            // Pushing right shows what lies to the right, as dragging the ground to the left does.
            var move = stick * PadPanPerSecond * dt;
            Owner.Position = ClampPan(Owner.Position + new Vector3(move.X * PanSpeed, 0, move.Y * PanSpeed));
        }
        float zoom = (pad.RightTrigger - pad.LeftTrigger) * PadZoomPerSecond * dt;
        if (zoom != 0) ZoomCamera(zoom, ZoomSpeedMouse, new Vector2(Screen.Width, Screen.Height) / 2);
    }

    private void HandleTouch()
    {
        var touches = Input.Touches;
        if (touches.Count == 2)
        {
            Vector2 a = touches[0].Position, b = touches[1].Position;
            if (wasZoomingLastFrame)
            {
                float offset = Vector2.Distance(a, b) - Vector2.Distance(lastZoomPositions[0], lastZoomPositions[1]);
                ZoomCamera(offset, ZoomSpeedTouch, (a + b) / 2);
            }
            else wasZoomingLastFrame = true;
            lastZoomPositions[0] = a;
            lastZoomPositions[1] = b;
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
        if (Input.PointerPressed)
        {
            lastPanPosition = new Vector3(p, 0);
            _panning = true;
        }
        else if (Input.PointerHeld && _panning) PanCamera(new Vector3(p, 0));
        if (!Input.PointerHeld) _panning = false;
        ZoomCamera(Input.Scroll, ZoomSpeedMouse, p);
    }

    /// <summary>Moves the camera by the drag, so the ground follows the pointer, and keeps it in bounds.</summary>
    private void PanCamera(Vector3 newPanPosition)
    {
        if (mainCamera == null) return;
        var d = lastPanPosition - newPanPosition;
        var delta = mainCamera.ScreenToViewport(new Vector2(d.X, d.Y));
        Owner.Position = ClampPan(Owner.Position + new Vector3(delta.X * PanSpeed, 0, delta.Y * PanSpeed));
        lastPanPosition = newPanPosition;
    }

    /// <summary>
    /// Zooms, then moves the camera over the ground so that the point under <paramref name="toward"/>
    /// stays under it (within the bounds): the wheel zooms toward what the player points at.
    /// </summary>
    private void ZoomCamera(float offset, float speed, Vector2 toward)
    {
        if (offset == 0 || mainCamera == null) return;
        bool aimed = GroundPoint(toward, out var before);
        Zoom(offset, speed);
        if (aimed && GroundPoint(toward, out var after))
            Owner.Position = ClampPan(Owner.Position + new Vector3(before.X - after.X, 0, before.Z - after.Z));
    }

    /// <summary>
    /// Moves the camera over the ground, within its bounds, until <paramref name="point"/> stands
    /// in the middle of the screen (the keyboard's pad cursor reaching past the edge of the view).
    /// </summary>
    public void Bring(Vector3 point)
    {
        if (mainCamera == null) return;
        if (!GroundPoint(new Vector2(Screen.Width, Screen.Height) / 2, out var middle)) return;
        Owner.Position = ClampPan(Owner.Position + new Vector3(point.X - middle.X, 0, point.Z - middle.Z));
    }

    /// <summary>Where the ray through a screen point meets the ground plane (y = 0).</summary>
    private bool GroundPoint(Vector2 screen, out Vector3 point)
    {
        point = default;
        var ray = mainCamera!.ScreenPointToRay(screen);
        if (ray.Direction.Y > -1e-4f) return false;
        float t = -ray.Origin.Y / ray.Direction.Y;
        point = ray.Origin + ray.Direction * t;
        return true;
    }

    /// <summary>Below the lower limit gives the lower limit, else above the upper gives the upper (the limits may cross).</summary>
    protected static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
