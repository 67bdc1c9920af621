using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// Keeps its object over the whole window whatever its parent and wherever that parent moves
/// (a question inside a scrolling list entry): the click-away background and the dim of a
/// panel cover the window at every size.
/// </summary>
public sealed class ScreenCover : Behaviour
{
    protected internal override void OnShown() => Cover();

    protected internal override void BeforeFirstFrame() => Cover();

    // After the frame's moves (scrolling, a new window size), ready for the next frame's taps.
    protected internal override void AfterFrame() => Cover();

    public void Cover()
    {
        var rt = Owner.GetComponent<RectTransform>();
        if (rt == null) return;
        var screen = Owner.GetComponentInParent<Canvas>()?.CanvasRect
            ?? new UiRect(0, 0, Screen.Width / Canvas.ScaleFactor, Screen.Height / Canvas.ScaleFactor);
        var parent = Owner.Parent?.GetComponent<RectTransform>()?.Rect ?? screen;
        rt.Place(screen.X - parent.X, screen.Y - parent.Y, screen.Width, screen.Height);
        rt.IgnoresClip = true;
    }
}
