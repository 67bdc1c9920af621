using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.World;

/// <summary>
/// The map camera: drag pans over the map within bounds that keep the view on the map, pinch or
/// wheel changes the height. Zoomed in, the bounds widen so the edges of the map can be reached.
/// An open panel does not hold it.
/// </summary>
public sealed class WorldMapCamera : PanZoomCamera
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

    public Vector3 minBoundary = DefaultMinBoundary;
    public Vector3 maxBoundary = DefaultMaxBoundary;
    public float newY;
    public bool boundsIncreased;
    public float halfHeight;
    public float halfWidth;

    protected override float PanSpeed => panSpeed;
    protected override float ZoomSpeedTouch => zoomSpeedTouch;
    protected override float ZoomSpeedMouse => zoomSpeedMouse;

    protected internal override void BeforeFirstFrame()
    {
        minBoundary = DefaultMinBoundary;
        maxBoundary = DefaultMaxBoundary;
        halfHeight = mainCamera?.OrthographicSize ?? 0f;
        halfWidth = halfHeight * Screen.Width / Math.Max(1, Screen.Height);
    }

    /// <summary>Keeps the view's edges inside the bounds.</summary>
    protected override Vector3 ClampPan(Vector3 p) =>
        new(Clamp(p.X, minBoundary.X + halfWidth, maxBoundary.X - halfWidth), p.Y,
            Clamp(p.Z, minBoundary.Z + halfHeight, maxBoundary.Z - halfHeight));

    protected override void Zoom(float offset, float speed)
    {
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
