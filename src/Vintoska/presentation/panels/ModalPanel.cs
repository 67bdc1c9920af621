using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// A HUD panel that holds the open-panel flag while shown: however it closes (its close button,
/// a tap beside it, a save button) the flag is cleared, so the city takes taps again.
/// </summary>
public sealed class ModalPanel : Behaviour
{
    protected internal override void OnHidden()
    {
        var game = SingleInstance.Live(GameManager.instance);
        if (game != null) game.uiOpen = false;
    }
}
