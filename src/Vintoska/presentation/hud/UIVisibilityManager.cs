using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// Closes a panel when the player taps beside it: an invisible background is laid just behind
/// the panel, shown and hidden with it, and a tap on it hides the panel.
/// </summary>
public sealed class UIVisibilityManager : Behaviour
{
    /// <summary>The panel to hide.</summary>
    public SceneObject? currentObject;

    /// <summary>The transparent background made for the panel.</summary>
    public SceneObject? invisibleBG;

    /// <summary>
    /// The panel's own close action, run instead of hiding it: a panel whose closing does more
    /// (clears the open-panel flag, commits an upgrade) closes beside it exactly as by its button.
    /// </summary>
    public Action? closeWith;

    protected internal override void Created() => SetupInvisibleBG();

    /// <summary>
    /// Makes the background: white at alpha 0 (unseen but hit by taps), just behind the panel,
    /// over the whole window at any size (not the reference canvas only), even when the panel
    /// stands in a scrolling list that clips what lies outside it.
    /// </summary>
    public void SetupInvisibleBG()
    {
        if (invisibleBG != null && !invisibleBG.IsDestroyed) return;
        var bg = new SceneObject("InvisibleBG");
        bg.AddComponent<RectTransform>().Anchor(0.5f, 0.5f, 0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        bg.AddComponent<ScreenCover>();
        bg.AddComponent(new Image { Color = new Color(255, 255, 255, 0) });
        bg.AddComponent<InvisibleBGCtrl>().SetParentCtrl(this);
        int index = Owner.SiblingIndex;
        if (Owner.Parent != null)
        {
            bg.SetParent(Owner.Parent, false);
            bg.SiblingIndex = index;
        }
        else if (Owner.Scene != null)
        {
            Owner.Scene.Add(bg);
            bg.SiblingIndex = index;
        }
        invisibleBG = bg;
    }

    protected internal override void OnShown() => invisibleBG?.SetActive(true);

    // A panel closed some other way must not leave an unseen wall of taps behind it.
    protected internal override void OnHidden()
    {
        if (invisibleBG != null && !invisibleBG.IsDestroyed) invisibleBG.SetActive(false);
    }

    /// <summary>Hides the panel and its background.</summary>
    public void Hide()
    {
        if (closeWith != null && currentObject is { IsDestroyed: false } shown && shown.ActiveInHierarchy) closeWith();
        currentObject?.SetActive(false);
        if (invisibleBG != null && !invisibleBG.IsDestroyed) invisibleBG.SetActive(false);
    }

    protected internal override void Destroyed()
    {
        if (invisibleBG != null && !invisibleBG.IsDestroyed) invisibleBG.Destroy();
    }
}
