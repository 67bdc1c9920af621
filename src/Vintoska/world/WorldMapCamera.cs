using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.World;

/// <summary>
/// The map camera: drag pans over the map within bounds that keep the view on the map, pinch or
/// wheel changes the height. Zoomed in, the bounds widen so the edges of the map can be reached.
/// An open panel does not hold it.
/// </summary>
public sealed class WorldMapCamera : Behaviour
{
    public const float panSpeed = 200f;
    public const float zoomSpeedTouch = 2f;
    public const float zoomSpeedMouse = 25f;
    public static readonly float[] zoomBounds = { 310f, 574f };

    /// <summary>Above this height the default bounds apply; at or below it they are widened.</summary>
    public const float WideBoundsHeight = 520f;
    public const float BoundsWidening = 50f;
    public static readonly Vector3 DefaultMinBoundary = new(-468f, 10f, -326f);
    public static readonly Vector3 DefaultMaxBoundary = new(532f, 130f, 304f);

    public Camera? mainCamera;
    public Vector3 lastPanPosition;
    public int panFingerID;
    public bool wasZoomingLastFrame;
    public Vector2[] lastZoomPositions = new Vector2[2];

    public Vector3 minBoundary = DefaultMinBoundary;
    public Vector3 maxBoundary = DefaultMaxBoundary;
    public float newY;
    public bool boundsIncreased;
    public float halfHeight;
    public float halfWidth;

    protected internal override void Created() => mainCamera = Owner.GetComponent<Camera>();

    protected internal override void BeforeFirstFrame()
    {
        minBoundary = DefaultMinBoundary;
        maxBoundary = DefaultMaxBoundary;
        halfHeight = mainCamera?.OrthographicSize ?? 0f;
        halfWidth = halfHeight * Screen.Width / Math.Max(1, Screen.Height);
    }

    protected internal override void EachFrame()
    {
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

    /// <summary>Moves the camera by the drag and keeps the view's edges inside the bounds.</summary>
    private void PanCamera(Vector3 newPanPosition)
    {
        if (mainCamera == null) return;
        var d = lastPanPosition - newPanPosition;
        var delta = mainCamera.ScreenToViewport(new Vector2(d.X, d.Y));
        var pos = Owner.Position + new Vector3(delta.X * panSpeed, 0, delta.Y * panSpeed);
        pos.X = Clamp(pos.X, minBoundary.X + halfWidth, maxBoundary.X - halfWidth);
        pos.Z = Clamp(pos.Z, minBoundary.Z + halfHeight, maxBoundary.Z - halfHeight);
        Owner.Position = pos;
        lastPanPosition = newPanPosition;
    }

    /// <summary>Below the lower limit gives the lower limit, else above the upper gives the upper (as the bounds may cross).</summary>
    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    private void ZoomCamera(float offset, float speed)
    {
        if (offset == 0) return;
        var pos = Owner.Position;
        newY = Clamp(pos.Y - offset * speed, zoomBounds[0], zoomBounds[1]);
        Owner.Position = new Vector3(pos.X, newY, pos.Z);
        if (newY > WideBoundsHeight)
        {
            minBoundary = DefaultMinBoundary;
            maxBoundary = DefaultMaxBoundary;
            boundsIncreased = false;
            return;
        }
        if (boundsIncreased) return;
        minBoundary = new Vector3(minBoundary.X - BoundsWidening, minBoundary.Y, minBoundary.Z - BoundsWidening);
        maxBoundary = new Vector3(maxBoundary.X + BoundsWidening, maxBoundary.Y, maxBoundary.Z + BoundsWidening);
        boundsIncreased = true;
    }
}
