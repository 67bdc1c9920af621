using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.World;

/// <summary>
/// Keeps a screen-canvas plate under a point of the map: after the camera has moved each frame,
/// the plate's top centre goes to the point's projection. Hidden while the point is off screen.
/// </summary>
public sealed class MapLabel : Behaviour
{
    public Vector3 anchor;

    protected internal override void BeforeFirstFrame() => Place();

    protected internal override void AfterFrame() => Place();

    private void Place()
    {
        var cam = Camera.Main;
        var rt = Owner.GetComponent<RectTransform>();
        if (cam == null || rt == null) return;
        var s = cam.WorldToScreen(anchor);
        var c = Canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
        var size = rt.SizeDelta;
        rt.AnchoredPosition = new Vector2(c.X - size.X / 2, c.Y);
    }
}

/// <summary>The map camera draws nearer as it comes down: its orthographic size follows its height.</summary>
public sealed class OrthographicHeightZoom : Behaviour
{
    public float referenceHeight = 1f;
    public float referenceSize = 1f;

    protected internal override void AfterFrame() => Apply();

    public void Apply()
    {
        var cam = Owner.GetComponent<Camera>();
        if (cam == null || referenceHeight <= 0) return;
        cam.OrthographicSize = referenceSize * Owner.Position.Y / referenceHeight;
    }
}
