using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// Keeps a centred window below the strip of balances when the window is tall enough for both,
/// so the player sees the gold while a panel is open; a panel too tall for that moves up only
/// as far as it must to stay inside the window.
/// </summary>
public sealed class ClearOfBalances : Behaviour
{
    /// <summary>Room kept free below the window.</summary>
    public const float BottomMargin = 8f;

    protected internal override void OnShown() => Place();

    protected internal override void EachFrame() => Place();

    public void Place()
    {
        var rt = Owner.GetComponent<RectTransform>();
        var parent = Owner.Parent?.GetComponent<RectTransform>();
        if (rt == null || parent == null) return;
        float spare = (parent.Rect.Height - rt.SizeDelta.Y) / 2;
        float offset = Math.Clamp(Theme.HudBandHeight / 2, 0, Math.Max(0, spare - BottomMargin));
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, offset);
    }
}
