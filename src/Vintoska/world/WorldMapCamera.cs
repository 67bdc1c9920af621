using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.World;

/// <summary>
/// The map camera: drag pans over the map within bounds that keep the view on the map, pinch or
/// wheel changes the height. Zoomed in, the bounds widen so the edges of the map can be reached.
/// An open panel does not hold it. The bounds apply to the part of the map the tilted camera
/// looks at, measured at its current height and the window's current shape, so every gate
/// can be brought into view at every window size and zoom.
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

    /// <summary>
    /// Keeps the edges of the ground in view inside the bounds; where the view is wider (or
    /// deeper) than the bounds, it stays centred on them.
    /// </summary>
    protected override Vector3 ClampPan(Vector3 p)
    {
        var fwd = Vector3.Transform(-Vector3.UnitZ, Owner.Rotation);
        float down = Math.Max(0.05f, -fwd.Y);
        float size = OrthographicSizeAt(p.Y);
        halfHeight = size;
        halfWidth = size * Screen.Width / Math.Max(1, Screen.Height);
        // The ground point at the middle of the view, in map plan coordinates.
        float toGround = p.Y * fwd.Z / down - WorldMapLandscape.ShiftZ;
        float depth = size / down;
        float x = Fit(p.X, minBoundary.X, maxBoundary.X, halfWidth);
        float z = Fit(p.Z + toGround, minBoundary.Z, maxBoundary.Z, depth) - toGround;
        return new Vector3(x, p.Y, z);
    }

    private static float Fit(float v, float lo, float hi, float half) =>
        lo + half <= hi - half ? Clamp(v, lo + half, hi - half) : (lo + hi) / 2;

    /// <summary>The orthographic size the camera has at a height (it follows the height).</summary>
    private float OrthographicSizeAt(float height)
    {
        var follow = Owner.GetComponent<OrthographicHeightZoom>();
        return follow != null && follow.referenceHeight > 0
            ? follow.referenceSize * height / follow.referenceHeight
            : mainCamera?.OrthographicSize ?? 0f;
    }

    protected override void Zoom(float offset, float speed)
    {
        var pos = Owner.Position;
        newY = Clamp(pos.Y - offset * speed, zoomBounds[0], zoomBounds[1]);
        Owner.Position = new Vector3(pos.X, newY, pos.Z);
        // The view draws nearer at once, so the zoom can keep the point under the pointer.
        Owner.GetComponent<OrthographicHeightZoom>()?.Apply();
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
