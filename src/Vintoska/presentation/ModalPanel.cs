using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// A HUD panel that holds the open-panel flag while shown: however it closes (its close button,
/// a tap beside it, a save button) the flag is cleared, so the city takes taps again.
/// </summary>
public sealed class ModalPanel : Behaviour
{
    /// <summary>Inner dialogs (a confirmation) that close with the panel, so it opens afresh.</summary>
    public List<SceneObject> closeWith = new();

    protected internal override void OnHidden()
    {
        var game = SingleInstance.Live(GameManager.instance);
        if (game != null) game.uiOpen = false;
        foreach (var o in closeWith)
            if (o != null && !o.IsDestroyed) o.SetActive(false);
    }
}
